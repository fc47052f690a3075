/*
 * Keeps the state of unfinished rounds and the private-room codes in SQLite, for a server that
 * starts again. A running round is saved over its previous state until DropLiveRoundAsync or
 * SettleRoundAsync deletes it; a code lives until it is dropped or LiveCodesAsync finds it
 * expired. Each call opens its own connection, and times are stored as integers through Ms and
 * read back through At.
 */
namespace Ludo.Server.Storage;

// Running rounds and private-room codes: what a restart must find again.
public sealed partial class SqliteGameStore
{
    public async Task SaveLiveRoundsAsync(IReadOnlyList<LiveRoundRow> rounds, CancellationToken cancel = default)
    {
        await using var c = Connect();
        // One transaction for the batch means one commit instead of one a round, and a failure or
        // cancellation halfway leaves the earlier states in place.
        await using var tx = c.BeginTransaction();
        // The command is built once and run for each round; the values given here only create the
        // parameters, and the loop sets all three before each run.
        await using var cmd = Command(c, tx, """
            INSERT INTO live_rounds (round_id, state, updated_ms) VALUES ($g, $s, $t)
            ON CONFLICT (round_id) DO UPDATE SET state = excluded.state, updated_ms = excluded.updated_ms
            """, ("$g", ""), ("$s", Array.Empty<byte>()), ("$t", 0L));
        foreach (var round in rounds)
        {
            cmd.Parameters["$g"].Value = round.RoundId;
            cmd.Parameters["$s"].Value = round.State;
            cmd.Parameters["$t"].Value = Ms(round.Updated);
            // Rows are written one after another, so for a round given twice the later element
            // wins.
            await cmd.ExecuteNonQueryAsync(cancel);
        }
        await tx.CommitAsync(cancel);
    }

    public async Task<IReadOnlyList<LiveRoundRow>> LiveRoundsAsync(CancellationToken cancel = default)
    {
        await using var c = Connect();
        await using var cmd = Command(c, null, "SELECT round_id, state, updated_ms FROM live_rounds ORDER BY round_id");
        await using var r = await cmd.ExecuteReaderAsync(cancel);
        var rows = new List<LiveRoundRow>();
        while (await r.ReadAsync(cancel))
            rows.Add(new LiveRoundRow(r.GetString(0), (byte[])r.GetValue(1), At(r.GetInt64(2))));
        return rows;
    }

    public async Task DropLiveRoundAsync(string roundId, CancellationToken cancel = default)
    {
        await using var c = Connect();
        await using var cmd = Command(c, null, "DELETE FROM live_rounds WHERE round_id = $g", ("$g", roundId));
        // Deleting a round that has no row is not an error; it just affects nothing.
        await cmd.ExecuteNonQueryAsync(cancel);
    }

    public async Task PutCodeAsync(RoomCodeRow code, CancellationToken cancel = default)
    {
        await using var c = Connect();
        // Putting an existing code again hands it to the new user, address and end time.
        await using var cmd = Command(c, null, """
            INSERT INTO room_codes (code, user_id, address, until_ms) VALUES ($c, $u, $a, $t)
            ON CONFLICT (code) DO UPDATE SET user_id = excluded.user_id, address = excluded.address, until_ms = excluded.until_ms
            """, ("$c", code.Code), ("$u", code.UserId), ("$a", code.Address), ("$t", Ms(code.Until)));
        await cmd.ExecuteNonQueryAsync(cancel);
    }

    public async Task DropCodeAsync(string code, CancellationToken cancel = default)
    {
        await using var c = Connect();
        await using var cmd = Command(c, null, "DELETE FROM room_codes WHERE code = $c", ("$c", code));
        await cmd.ExecuteNonQueryAsync(cancel);
    }

    public async Task<IReadOnlyList<RoomCodeRow>> LiveCodesAsync(DateTimeOffset now, CancellationToken cancel = default)
    {
        await using var c = Connect();
        // Expired codes are deleted before the read, so what remains is live at the given time.
        // The bound is inclusive: with now at 5000 ms, a code until 5000 goes and one until 5001
        // stays.
        await using (var sweep = Command(c, null, "DELETE FROM room_codes WHERE until_ms <= $t", ("$t", Ms(now))))
            await sweep.ExecuteNonQueryAsync(cancel);
        await using var cmd = Command(c, null, "SELECT code, user_id, address, until_ms FROM room_codes ORDER BY code");
        await using var r = await cmd.ExecuteReaderAsync(cancel);
        var rows = new List<RoomCodeRow>();
        while (await r.ReadAsync(cancel))
            rows.Add(new RoomCodeRow(r.GetString(0), r.GetString(1), r.GetString(2), At(r.GetInt64(3))));
        return rows;
    }
}
