/*
 * Two public reads build a URL and pass it to GetAsync, which sends the request and turns whatever
 * comes back into a HistoryStatus. A JsonDocument is handed on with Ok alone, and the public
 * method then owns and disposes it after copying the values into plain records. Network failures
 * and JSON of the wrong shape come back as statuses with empty results, so callers check Status
 * before using the data. The calls share one HttpClient and no other state.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;

namespace Ludo.Game;

/// <summary>
/// Reads the player's history and the week's leaderboard from the game server they play on. The
/// account's token goes in the Authorization header only; it is never logged.
/// </summary>
public static class HistoryClient
{
    /// <summary>
    /// Sent as the limit in the query; the answer is not cut to this length here.
    /// </summary>
    public const int Rounds = 50;
    private static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(8) };

    public static async Task<ServerHistory> HistoryAsync(string server, string userId, string token)
    {
        // The id is escaped because it is a path segment: a slash in it would otherwise change the
        // route.
        var (status, doc) = await GetAsync($"{server}/api/accounts/{Uri.EscapeDataString(userId)}/history?limit={Rounds}", token).ConfigureAwait(false);
        using (doc)
        {
            if (status != HistoryStatus.Ok || doc == null) return new(status, [], null);
            try
            {
                var root = doc.RootElement;
                // ToList runs the query here, inside the try and before the document is disposed;
                // a lazy sequence would read the elements too late. One malformed round discards
                // the whole answer.
                var rounds = root.GetProperty("rounds").EnumerateArray().Select(r => new PlayedRound
                {
                    mode = r.GetProperty("mode").GetString() ?? "",
                    variant = r.GetProperty("variant").GetString() ?? "",
                    reason = r.GetProperty("reason").GetString() ?? "",
                    startedMs = r.GetProperty("started").GetInt64(),
                    endedMs = r.GetProperty("ended").GetInt64(),
                    players = [.. r.GetProperty("players").EnumerateArray().Select(p => new PlayedSeat
                    {
                        name = p.GetProperty("name").GetString() ?? "",
                        score = p.GetProperty("score").GetInt32(),
                        rank = p.GetProperty("rank").GetInt32(),
                        bot = p.GetProperty("bot").GetBoolean(),
                        captures = p.GetProperty("captures").GetInt32(),
                        you = p.GetProperty("userid").GetString() == userId,
                    })],
                }).ToList();
                var s = root.GetProperty("stats");
                var modes = s.GetProperty("modes").EnumerateArray()
                    .Select(m => new ModeFigures(m.GetProperty("mode").GetString() ?? "", m.GetProperty("played").GetInt32(), m.GetProperty("won").GetInt32())).ToList();
                return new(HistoryStatus.Ok, rounds, new ServerFigures(modes, s.GetProperty("bestScore").GetInt32(), s.GetProperty("captures").GetInt32()));
            }
            catch (Exception x) when (x is KeyNotFoundException or InvalidOperationException or FormatException)
            {
                // A missing property, a wrong JSON type or a number that does not fit lands here,
                // so a 200 can still end as NoHistory.
                return new(HistoryStatus.NoHistory, [], null);
            }
        }
    }

    /// <summary>The week's leaderboard; with an account, its own line too.</summary>
    public static async Task<Leaderboard> LeaderboardAsync(string server, string? userId, string? token)
    {
        // Id and token go together or not at all: with either one empty, the board is read
        // anonymously.
        var query = userId is { Length: > 0 } && token is { Length: > 0 } ? "?userid=" + Uri.EscapeDataString(userId) : "";
        var (status, doc) = await GetAsync(server + "/api/leaderboard" + query, query.Length > 0 ? token : null).ConfigureAwait(false);
        using (doc)
        {
            if (status != HistoryStatus.Ok || doc == null) return new(status, default, [], null);
            try
            {
                var root = doc.RootElement;
                static LeaderLine Line(JsonElement x) => new(x.GetProperty("rank").GetInt32(), x.GetProperty("name").GetString() ?? "", x.GetProperty("points").GetInt64());
                var top = root.GetProperty("top").EnumerateArray().Select(Line).ToList();
                // A missing or null "own" is normal and gives null, but an object lacking a field
                // fails the whole read.
                var own = root.TryGetProperty("own", out var o) && o.ValueKind == JsonValueKind.Object ? Line(o) : null;
                return new(HistoryStatus.Ok, DateTimeOffset.FromUnixTimeMilliseconds(root.GetProperty("since").GetInt64()), top, own);
            }
            catch (Exception x) when (x is KeyNotFoundException or InvalidOperationException or FormatException)
            {
                return new(HistoryStatus.NoHistory, default, [], null);
            }
        }
    }

    private static async Task<(HistoryStatus, JsonDocument?)> GetAsync(string url, string? token)
    {
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, url);
            // Set on the request, not on the shared client, so one call's token cannot reach
            // another call.
            if (token is { Length: > 0 }) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
            using var answer = await Http.SendAsync(request).ConfigureAwait(false);
            var text = await answer.Content.ReadAsStringAsync().ConfigureAwait(false);
            JsonDocument? doc = null;
            // A body that is not JSON leaves doc null, and the status code still decides: 429 with
            // plain text is Busy, 200 with HTML is NoHistory.
            try { doc = JsonDocument.Parse(text); }
            catch (JsonException) { }
            // The kind is checked first because TryGetProperty throws on anything but an object.
            var error = doc is { RootElement.ValueKind: JsonValueKind.Object } && doc.RootElement.TryGetProperty("error", out var e) && e.ValueKind == JsonValueKind.String
                ? e.GetString() : null;
            // The error text separates cases sharing a code: 404 with "unknown_user" is NotKnown,
            // any other 404 is NoHistory.
            var status = (answer.StatusCode, error) switch
            {
                (HttpStatusCode.OK, _) when doc is { RootElement.ValueKind: JsonValueKind.Object } => HistoryStatus.Ok,
                (HttpStatusCode.Unauthorized, "invalid_token" or "missing_token") or (HttpStatusCode.NotFound, "unknown_user") => HistoryStatus.NotKnown,
                (HttpStatusCode.TooManyRequests, _) => HistoryStatus.Busy,
                // The server could not read its database: as good as not there for now.
                (HttpStatusCode.ServiceUnavailable, _) => HistoryStatus.Unreachable,
                _ => HistoryStatus.NoHistory,
            };
            if (status == HistoryStatus.Ok) return (status, doc);
            doc?.Dispose();
            return (status, null);
        }
        catch (Exception x) when (x is HttpRequestException or TaskCanceledException or InvalidOperationException or UriFormatException)
        {
            // The client's eight-second timeout arrives as TaskCanceledException, and an unusable
            // server address also ends here.
            return (HistoryStatus.Unreachable, null);
        }
    }
}
