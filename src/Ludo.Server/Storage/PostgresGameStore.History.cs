/*
 * Answers history questions with read-only SQL, mostly from round_players, whose rows carry the
 * round's mode and end time so that figures need no join. Recent rounds only select and order the
 * round heads here; ReadRoundsAsync then attaches the players. Statistics and the leaderboard
 * aggregate in the database on each call, so nothing is cached between calls.
 */
namespace Ludo.Server.Storage;

// What players read of their past: their rounds, their figures, the week's leaderboard.
public sealed partial class PostgresGameStore
{
    public async Task<IReadOnlyList<RoundHistoryRow>> RecentRoundsAsync(string userId, int limit, CancellationToken cancel = default)
        => await ReadRoundsAsync("""
            SELECT r.round_id, r.mode, r.contest_id, r.variant, r.started, r.ended, r.reason
            FROM round_players p JOIN rounds r ON r.round_id = p.round_id
            WHERE p.user_id = $1 ORDER BY p.ended DESC, r.round_id COLLATE "C" LIMIT $2
            """, [userId, limit], cancel);

    /// <summary>
    /// A win needs rank 1 and a score of at least 0: a player ranked first with −1 counts as having
    /// played, not won.
    /// </summary>
    public async Task<PlayerStats> StatsAsync(string userId, CancellationToken cancel = default)
    {
        var modes = new List<ModeStats>();
        await using (var cmd = Command("""
            SELECT mode, count(*)::int, (count(*) FILTER (WHERE rank = 1 AND score >= 0))::int FROM round_players WHERE user_id = $1
            GROUP BY mode ORDER BY mode COLLATE "C"
            """, userId))
        await using (var r = await cmd.ExecuteReaderAsync(cancel))
        {
            while (await r.ReadAsync(cancel)) modes.Add(new ModeStats(r.GetString(0), r.GetInt32(1), r.GetInt32(2)));
        }

        await using var all = Command("SELECT COALESCE(max(score), 0), COALESCE(sum(captures), 0)::int FROM round_players WHERE user_id = $1", userId);
        await using var a = await all.ExecuteReaderAsync(cancel);
        // An aggregate without GROUP BY yields exactly one row even for a user without rounds, and
        // COALESCE turns its nulls into 0, so the result of the read needs no check.
        await a.ReadAsync(cancel);
        return new PlayerStats(modes, a.GetInt32(0), a.GetInt32(1));
    }

    /// <summary>
    /// Rank is one plus the number of players with strictly more points, so ties share a rank and
    /// the next is skipped: 50, 50, 30 rank 1, 1, 3. Among equals, the one whose last round ended
    /// earlier is listed first, then the user id decides.
    /// </summary>
    public async Task<(IReadOnlyList<LeaderRow> Top, LeaderRow? Own)> LeaderboardAsync(DateTimeOffset since, int top, string userId,
        CancellationToken cancel = default)
    {
        // Points won: a forfeit's −1 takes nothing away. The name is the one of the player's last round.
        const string Points = """
            WITH points AS (
                SELECT user_id, sum(greatest(score, 0))::bigint AS won, max(ended) AS last
                FROM round_players WHERE NOT is_bot AND ended >= $1 GROUP BY user_id HAVING sum(greatest(score, 0)) > 0),
            ranked AS (
                SELECT p.user_id, p.won, p.last, (SELECT count(*) FROM points o WHERE o.won > p.won)::int + 1 AS rank,
                       (SELECT name FROM round_players q WHERE q.user_id = p.user_id ORDER BY q.ended DESC LIMIT 1) AS name
                FROM points p)
            """;
        var rows = new List<LeaderRow>();
        await using (var cmd = Command(Points + "SELECT rank, user_id, name, won FROM ranked ORDER BY won DESC, last, user_id COLLATE \"C\" LIMIT $2",
            Utc(since), top))
        await using (var r = await cmd.ExecuteReaderAsync(cancel))
        {
            while (await r.ReadAsync(cancel)) rows.Add(new LeaderRow(r.GetInt32(0), r.GetString(1), r.GetString(2), r.GetInt64(3)));
        }

        var own = rows.FirstOrDefault(x => x.UserId == userId);
        // Only a user outside the top rows costs a second query. It ranks against the same full
        // set, and finds no row when their points since then sum to 0, which leaves null.
        if (own is null)
        {
            await using var cmd = Command(Points + "SELECT rank, user_id, name, won FROM ranked WHERE user_id = $2", Utc(since), userId);
            await using var r = await cmd.ExecuteReaderAsync(cancel);
            if (await r.ReadAsync(cancel)) own = new LeaderRow(r.GetInt32(0), r.GetString(1), r.GetString(2), r.GetInt64(3));
        }
        return (rows, own);
    }
}
