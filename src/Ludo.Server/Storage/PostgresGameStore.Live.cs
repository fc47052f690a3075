/*
 * Keeps the state of unfinished rounds and the private-room codes in PostgreSQL, so that a server
 * started later can read them back. Saves are upserts by primary key: a round or a code has one
 * row, and writing it again replaces that row. The statements run through the pool's Command, so
 * each commits on its own and no transaction spans two of them. Times pass through Utc first,
 * whatever offset the caller's value had.
 */
namespace Ludo.Server.Storage;

// Running rounds and private-room codes: what a restart must find again.
public sealed partial class PostgresGameStore
{
    public async Task SaveLiveRoundsAsync(IReadOnlyList<LiveRoundRow> rounds, CancellationToken cancel = default)
    {
        // With nothing to save, the database is not called at all.
        if (rounds.Count == 0) return;
        if (rounds.Count == 1)
        {
            // The write of a move: the plain statement, which costs the server less than unnesting arrays.
            var r = rounds[0];
            await using var one = Command("""
                INSERT INTO live_rounds (round_id, state, updated) VALUES ($1, $2, $3)
                ON CONFLICT (round_id) DO UPDATE SET state = excluded.state, updated = excluded.updated
                """, r.RoundId, r.State, Utc(r.Updated));
            await one.ExecuteNonQueryAsync(cancel);
            return;
        }

        // One statement for the whole batch: its arrays, unnested into rows. The newest state of a round
        // given twice wins, as it would row by row.
        var newest = new Dictionary<string, LiveRoundRow>(rounds.Count);
        // PostgreSQL refuses an ON CONFLICT DO UPDATE that would touch the same row twice in one
        // statement, so repeated ids have to go before the insert. Given A1, B1, A2, the
        // dictionary keeps A2 and B1.
        foreach (var r in rounds) newest[r.RoundId] = r;
        // Keys and Values of an unchanged dictionary enumerate in the same order, so element i of
        // the three arrays belongs to the same round.
        await using var cmd = Command("""
            INSERT INTO live_rounds (round_id, state, updated) SELECT * FROM unnest($1::text[], $2::bytea[], $3::timestamptz[])
            ON CONFLICT (round_id) DO UPDATE SET state = excluded.state, updated = excluded.updated
            """, newest.Keys.ToArray(), newest.Values.Select(r => r.State).ToArray(), newest.Values.Select(r => Utc(r.Updated)).ToArray());
        await cmd.ExecuteNonQueryAsync(cancel);
    }

    public async Task<IReadOnlyList<LiveRoundRow>> LiveRoundsAsync(CancellationToken cancel = default)
    {
        // The "C" collation compares ids by their bytes, so the order does not depend on the
        // database's locale.
        await using var cmd = Command("SELECT round_id, state, updated FROM live_rounds ORDER BY round_id COLLATE \"C\"");
        await using var r = await cmd.ExecuteReaderAsync(cancel);
        var rows = new List<LiveRoundRow>();
        while (await r.ReadAsync(cancel))
            rows.Add(new LiveRoundRow(r.GetString(0), (byte[])r.GetValue(1), r.GetFieldValue<DateTimeOffset>(2)));
        return rows;
    }

    public async Task DropLiveRoundAsync(string roundId, CancellationToken cancel = default)
    {
        await using var cmd = Command("DELETE FROM live_rounds WHERE round_id = $1", roundId);
        await cmd.ExecuteNonQueryAsync(cancel);
    }

    public async Task PutCodeAsync(RoomCodeRow code, CancellationToken cancel = default)
    {
        await using var cmd = Command("""
            INSERT INTO room_codes (code, user_id, address, until) VALUES ($1, $2, $3, $4)
            ON CONFLICT (code) DO UPDATE SET user_id = excluded.user_id, address = excluded.address, until = excluded.until
            """, code.Code, code.UserId, code.Address, Utc(code.Until));
        await cmd.ExecuteNonQueryAsync(cancel);
    }

    public async Task DropCodeAsync(string code, CancellationToken cancel = default)
    {
        await using var cmd = Command("DELETE FROM room_codes WHERE code = $1", code);
        await cmd.ExecuteNonQueryAsync(cancel);
    }

    public async Task<IReadOnlyList<RoomCodeRow>> LiveCodesAsync(DateTimeOffset now, CancellationToken cancel = default)
    {
        // Expired codes go first, so the query below needs no time filter. The bound is inclusive:
        // a code valid until 12:00 is deleted when now is 12:00.
        await using (var sweep = Command("DELETE FROM room_codes WHERE until <= $1", Utc(now)))
            await sweep.ExecuteNonQueryAsync(cancel);
        await using var cmd = Command("SELECT code, user_id, address, until FROM room_codes ORDER BY code COLLATE \"C\"");
        await using var r = await cmd.ExecuteReaderAsync(cancel);
        var rows = new List<RoomCodeRow>();
        while (await r.ReadAsync(cancel))
            rows.Add(new RoomCodeRow(r.GetString(0), r.GetString(1), r.GetString(2), r.GetFieldValue<DateTimeOffset>(3)));
        return rows;
    }
}
