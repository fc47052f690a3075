/*
 * Answers what a player asks about past rounds, from the rows that SettleRoundAsync writes to
 * "rounds" and "round_players". The methods only read, and each opens a connection of its own.
 * Mode and end time are stored with each player's row too, so the figures and the leaderboard need
 * no join with "rounds".
 */
namespace Ludo.Server.Storage;

// What players read of their past: their rounds, their figures, the week's leaderboard.
public sealed partial class SqliteGameStore
{
    public async Task<IReadOnlyList<RoundHistoryRow>> RecentRoundsAsync(string userId, int limit, CancellationToken cancel = default)
    {
        await using var c = Connect();
        // The latest round comes first, and rounds that ended in the same millisecond are ordered
        // by id, so the limit cuts at a stable place. The columns must stand in the order
        // ReadRoundsAsync reads them.
        return await ReadRoundsAsync(c, """
            SELECT r.round_id, r.mode, r.contest_id, r.variant, r.started_ms, r.ended_ms, r.reason
            FROM round_players p JOIN rounds r ON r.round_id = p.round_id
            WHERE p.user_id = $u ORDER BY p.ended_ms DESC, r.round_id LIMIT $n
            """, [("$u", userId), ("$n", limit)], cancel);
    }

    public async Task<PlayerStats> StatsAsync(string userId, CancellationToken cancel = default)
    {
        await using var c = Connect();
        var modes = new List<ModeStats>();
        // A comparison is 1 or 0 in SQLite, so the SUM counts wins. First place with a negative
        // score is no win: ranks 1, 1, 2 with scores 40, −1, 10 give three rounds and one win.
        await using (var cmd = Command(c, null, """
            SELECT mode, COUNT(*), SUM(rank = 1 AND score >= 0) FROM round_players WHERE user_id = $u GROUP BY mode ORDER BY mode
            """, ("$u", userId)))
        await using (var r = await cmd.ExecuteReaderAsync(cancel))
        {
            while (await r.ReadAsync(cancel)) modes.Add(new ModeStats(r.GetString(0), r.GetInt32(1), r.GetInt32(2)));
        }

        // An aggregate without GROUP BY yields exactly one row, so the read below needs no check;
        // COALESCE turns its nulls into zeros for a player without rounds.
        await using var all = Command(c, null, "SELECT COALESCE(MAX(score), 0), COALESCE(SUM(captures), 0) FROM round_players WHERE user_id = $u", ("$u", userId));
        await using var a = await all.ExecuteReaderAsync(cancel);
        await a.ReadAsync(cancel);
        return new PlayerStats(modes, a.GetInt32(0), a.GetInt32(1));
    }

    public async Task<(IReadOnlyList<LeaderRow> Top, LeaderRow? Own)> LeaderboardAsync(DateTimeOffset since, int top, string userId,
        CancellationToken cancel = default)
    {
        // Points won: a forfeit's −1 takes nothing away. The name is the one of the player's last round.
        const string Ranked = """
            WITH points AS (
                SELECT user_id, SUM(MAX(score, 0)) AS won, MAX(ended_ms) AS last
                FROM round_players WHERE is_bot = 0 AND ended_ms >= $since GROUP BY user_id HAVING won > 0),
            ranked AS (
                SELECT p.user_id, p.won, p.last, (SELECT COUNT(*) FROM points o WHERE o.won > p.won) + 1 AS rank,
                       (SELECT name FROM round_players q WHERE q.user_id = p.user_id ORDER BY q.ended_ms DESC LIMIT 1) AS name
                FROM points p)
            SELECT rank, user_id, name, won FROM ranked
            """;
        await using var c = Connect();
        // A rank is one more than the number of players with more points, so 50, 50, 30 rank 1, 1,
        // 3. Among equals, the one whose last round ended earlier is listed first.
        var rows = await ReadLeadersAsync(Command(c, null, Ranked + " ORDER BY won DESC, last, user_id LIMIT $n", ("$since", Ms(since)), ("$n", top)), cancel);
        // A player below the cut is looked up alone, yet ranked against everyone, since the filter
        // applies after ranking. Without points since the given time there is no row, and the
        // result is null.
        var own = rows.FirstOrDefault(x => x.UserId == userId)
            ?? (await ReadLeadersAsync(Command(c, null, Ranked + " WHERE user_id = $u", ("$since", Ms(since)), ("$u", userId)), cancel)).FirstOrDefault();
        return (rows, own);
    }

    private static async Task<List<LeaderRow>> ReadLeadersAsync(Microsoft.Data.Sqlite.SqliteCommand command, CancellationToken cancel)
    {
        // The command is owned here from now on, so callers can pass a new one inline.
        await using var cmd = command;
        await using var r = await cmd.ExecuteReaderAsync(cancel);
        var rows = new List<LeaderRow>();
        while (await r.ReadAsync(cancel)) rows.Add(new LeaderRow(r.GetInt32(0), r.GetString(1), r.GetString(2), r.GetInt64(3)));
        return rows;
    }
}
