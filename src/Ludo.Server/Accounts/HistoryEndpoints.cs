using System.Globalization;
using Ludo.Server.Game;
using Ludo.Server.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Ludo.Server.Accounts;

/// <summary>
/// What a player reads of their past: "GET /api/accounts/{userid}/history" (their last rounds and
/// their figures, with the account's token in the Authorization header) and "GET /api/leaderboard"
/// (the week's top players by points won, names and points only; the asking player's own line with
/// their user id and token). The token travels in a header only: a query string lands in logs.
/// </summary>
public static class HistoryEndpoints
{
    public const string HistoryPath = "/api/accounts/{userid}/history";
    public const string LeaderboardPath = "/api/leaderboard";
    private const string Policy = "history";

    /// <summary>Rounds a history answer holds by default, and at most.</summary>
    public const int DefaultRounds = 20, MaxRounds = 50;

    /// <summary>Lines of the leaderboard.</summary>
    public const int LeaderboardSize = 50;

    /// <summary>
    /// Reads one address may make: a burst of this many, refilled at this many a minute. A class
    /// behind one address opens the panel together; each opening asks twice.
    /// </summary>
    public const int PerAddressPerMinute = 240;

    public static void AddHistoryLimits(this IServiceCollection services) =>
        services.AddRateLimiter(o => o.AddPolicy(Policy, ctx => AccountsEndpoint.PerAddress(ctx, PerAddressPerMinute)));

    /// <summary>The start of the leaderboard's week: the last Monday 00:00 UTC at or before <paramref name="now"/>.</summary>
    public static DateTimeOffset WeekStart(DateTimeOffset now)
    {
        var day = now.UtcDateTime.Date;
        int back = ((int)day.DayOfWeek + 6) % 7;
        return new DateTimeOffset(day.AddDays(-back), TimeSpan.Zero);
    }

    /// <summary>Maps both endpoints; the rate limiter's middleware is in place already (the accounts endpoint adds it).</summary>
    public static void MapHistory(this WebApplication app, IGameStore store, Identities identities, TimeProvider time)
    {
        var log = app.Services.GetService<ILoggerFactory>()?.CreateLogger("Ludo.Server.History");

        app.MapGet(HistoryPath, async (HttpContext ctx, string userid) =>
        {
            if (!Wire.IsUsableId(userid)) return Refused(StatusCodes.Status400BadRequest, "invalid_userid");
            int limit = DefaultRounds;
            if (ctx.Request.Query.TryGetValue("limit", out var l)
                && (l.Count != 1 || !int.TryParse(l[0], NumberStyles.None, CultureInfo.InvariantCulture, out limit) || limit is < 1 or > MaxRounds))
                return Refused(StatusCodes.Status400BadRequest, "invalid_limit");
            try
            {
                if (await ProveAsync(ctx, userid, store, identities) is { } refusal) return refusal;
                var rounds = await store.RecentRoundsAsync(userid, limit, ctx.RequestAborted);
                var stats = await store.StatsAsync(userid, ctx.RequestAborted);
                return Results.Json(new
                {
                    userid,
                    rounds = rounds.Select(r => new
                    {
                        roundid = r.RoundId, mode = r.Mode, contestid = r.ContestId, variant = r.Variant,
                        started = r.Started.ToUnixTimeMilliseconds(), ended = r.Ended.ToUnixTimeMilliseconds(), reason = r.Reason,
                        players = r.Players.OrderBy(p => p.Seat).Select(p => new
                        {
                            userid = p.UserId, name = p.Name, seat = p.Seat, score = p.Score, rank = p.Rank, bot = p.IsBot, captures = p.Captures,
                        }),
                    }),
                    stats = new
                    {
                        modes = stats.Modes.Select(m => new { mode = m.Mode, played = m.Played, won = m.Won }),
                        bestScore = stats.BestScore,
                        captures = stats.Captures,
                    },
                });
            }
            catch (Exception e) when (e is StoreException or System.Data.Common.DbException)
            {
                log?.LogError(e, "the history of {User} could not be read from {Store}", userid, store.Describe);
                return Refused(StatusCodes.Status503ServiceUnavailable, "store_unavailable");
            }
        }).RequireRateLimiting(Policy);

        app.MapGet(LeaderboardPath, async (HttpContext ctx) =>
        {
            // Only the asking player's own line needs to know who asks, and then proof of it.
            string userid = ctx.Request.Query.TryGetValue("userid", out var u) && u.Count == 1 ? u[0] ?? "" : "";
            if (u.Count > 1 || (u.Count == 1 && !Wire.IsUsableId(userid))) return Refused(StatusCodes.Status400BadRequest, "invalid_userid");
            var since = WeekStart(time.GetUtcNow());
            try
            {
                if (userid.Length > 0 && await ProveAsync(ctx, userid, store, identities) is { } refusal) return refusal;
                var (top, own) = await store.LeaderboardAsync(since, LeaderboardSize, userid, ctx.RequestAborted);
                return Results.Json(new
                {
                    since = since.ToUnixTimeMilliseconds(),
                    until = since.AddDays(7).ToUnixTimeMilliseconds(),
                    top = top.Select(r => new { rank = r.Rank, name = r.Name, points = r.Points }),
                    own = own is null ? null : new { rank = own.Rank, name = own.Name, points = own.Points },
                });
            }
            catch (Exception e) when (e is StoreException or System.Data.Common.DbException)
            {
                log?.LogError(e, "the leaderboard could not be read from {Store}", store.Describe);
                return Refused(StatusCodes.Status503ServiceUnavailable, "store_unavailable");
            }
        }).RequireRateLimiting(Policy);
    }

    /// <summary>
    /// Null when the Authorization header's bearer token proves <paramref name="userid"/>; otherwise
    /// 401 (no token, or a token that is not this user's) or 404 (no such account).
    /// </summary>
    private static async Task<IResult?> ProveAsync(HttpContext ctx, string userid, IGameStore store, Identities identities)
    {
        var header = ctx.Request.Headers.Authorization;
        const string Bearer = "Bearer ";
        if (header.Count != 1 || header[0] is not { } h || !h.StartsWith(Bearer, StringComparison.OrdinalIgnoreCase) || h.Length == Bearer.Length)
            return Refused(StatusCodes.Status401Unauthorized, "missing_token");
        switch (await identities.CheckAsync(userid, h[Bearer.Length..].Trim(), ctx.RequestAborted))
        {
            case Proof.Proven: return null;
            case Proof.Unavailable: return Refused(StatusCodes.Status503ServiceUnavailable, "store_unavailable");
        }

        return await store.FindAsync(userid, ctx.RequestAborted) is null
            ? Refused(StatusCodes.Status404NotFound, "unknown_user")
            : Refused(StatusCodes.Status401Unauthorized, "invalid_token");
    }

    private static IResult Refused(int status, string error) => Results.Json(new { error }, statusCode: status);
}
