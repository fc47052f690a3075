/*
 * Checks the history and leaderboard endpoints on a running server whose SQLite file a second
 * store also has open. Setup starts the host, opens that store and registers Ana and Ben; the
 * tests then settle rounds built by Round straight into the store and read them back through Get.
 * Expected ranks, totals and times follow from the figures given to Round. The remaining tests
 * cover refused requests, the start of the week and the read limit per address.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using Ludo.Server.Accounts;
using Ludo.Server.Storage;
using Ludo.Server.Tests.Support;

namespace Ludo.Server.Tests;

/// <summary>
/// A player's history and the week's leaderboard over HTTP, on a real server and its SQLite file;
/// the rounds go in as the server settles them, through a second store on the same file.
/// </summary>
public sealed class HistoryEndpointTests : IAsyncLifetime
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "ludo-history-" + Guid.NewGuid().ToString("N"));
    private static readonly HttpClient Http = new();
    /// <summary>
    /// Filled by InitializeAsync, which xUnit runs before the test; null! only quiets the compiler
    /// until then.
    /// </summary>
    private TestHost _host = null!;
    private SqliteGameStore _store = null!;
    private Made _ana = null!, _ben = null!;

    private sealed record Made(string Userid, string Token);

    /// <summary>
    /// The order matters: the server and the second store share one file, and registering needs the
    /// running host.
    /// </summary>
    public async Task InitializeAsync()
    {
        _host = await TestHost.StartAsync(dataDirectory: _dir);
        _store = SqliteGameStore.Open(_dir);
        _ana = await Register("Ana");
        _ben = await Register("Ben");
    }

    /// <summary>
    /// The host and the store close first, then the pools are cleared, because a pooled connection
    /// keeps the file open after disposal and the directory could then not be deleted on Windows.
    /// </summary>
    public async Task DisposeAsync()
    {
        await _host.DisposeAsync();
        _store.Dispose();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    private async Task<Made> Register(string name)
    {
        var r = await Http.PostAsync(_host.Url + AccountsEndpoint.Path, new StringContent(JsonSerializer.Serialize(new { name, photo = "" }), Encoding.UTF8, "application/json"));
        Assert.Equal(HttpStatusCode.Created, r.StatusCode);
        return (await r.Content.ReadFromJsonAsync<Made>())!;
    }

    /// <summary>
    /// The token goes only into the Authorization header, and null sends no header at all, which
    /// the missing-token cases need.
    /// </summary>
    private Task<HttpResponseMessage> Get(string pathAndQuery, string? token)
    {
        var request = new HttpRequestMessage(HttpMethod.Get, _host.Url + pathAndQuery);
        if (token != null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        return Http.SendAsync(request);
    }

    private static async Task<JsonElement> Json(HttpResponseMessage r) => (await r.Content.ReadFromJsonAsync<JsonElement>());

    /// <summary>
    /// Rank is one more than the first position of the score in the descending list, so equal
    /// scores share a rank: 200, 200, 90 gives 1, 1, 3. The round is made to start eight minutes
    /// before its end, and each player's seat is their position in the argument list.
    /// </summary>
    private static RoundHistoryRow Round(string id, string mode, DateTimeOffset ended, params (string User, string Name, int Score, bool Bot, int Captures)[] players)
    {
        var scores = players.Select(p => p.Score).OrderDescending().ToList();
        return new RoundHistoryRow(id, mode, "c-" + mode, "Quick", ended.AddMinutes(-8), ended, "time_up",
            [.. players.Select((p, i) => new RoundPlayerRow(p.User, p.Name, i, p.Score, scores.IndexOf(p.Score) + 1, p.Bot, p.Captures))]);
    }

    [Fact]
    public async Task A_player_reads_their_rounds_with_every_player_and_their_figures()
    {
        var now = DateTimeOffset.UtcNow;
        await _store.SettleRoundAsync(Round("r1", "online", now.AddMinutes(-30), (_ana.Userid, "Ana", 120, false, 2), (_ben.Userid, "Ben", 200, false, 1)), []);
        await _store.SettleRoundAsync(Round("r2", "jackpot", now.AddMinutes(-10), (_ana.Userid, "Ana", 250, false, 3), ("bot-7", "Ravi", 90, true, 0)), []);
        // Ana is not in r3, so it must be missing from her history even though it is the newest
        // round.
        await _store.SettleRoundAsync(Round("r3", "online", now.AddMinutes(-5), (_ben.Userid, "Ben", 40, false, 0), ("bot-8", "Mia", 30, true, 0)), []);

        var r = await Get($"/api/accounts/{_ana.Userid}/history", _ana.Token);
        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        var doc = await Json(r);
        var rounds = doc.GetProperty("rounds").EnumerateArray().ToList();
        // Ordered by end time, newest first: r2 ended 10 minutes ago, r1 30.
        Assert.Equal(["r2", "r1"], rounds.Select(x => x.GetProperty("roundid").GetString()));
        var r2 = rounds[0];
        Assert.Equal(("jackpot", "Quick", "time_up"), (r2.GetProperty("mode").GetString(), r2.GetProperty("variant").GetString(), r2.GetProperty("reason").GetString()));
        Assert.Equal(now.AddMinutes(-10).ToUnixTimeMilliseconds(), r2.GetProperty("ended").GetInt64());
        // Ended 10 minutes ago and lasted 8, so it started 18 minutes ago.
        Assert.Equal(now.AddMinutes(-18).ToUnixTimeMilliseconds(), r2.GetProperty("started").GetInt64());
        // The opponents are listed with the owner, best score first, and bots are marked as such.
        Assert.Equal([("Ana", 250, 1, false), ("Ravi", 90, 2, true)], r2.GetProperty("players").EnumerateArray()
            .Select(p => (p.GetProperty("name").GetString(), p.GetProperty("score").GetInt32(), p.GetProperty("rank").GetInt32(), p.GetProperty("bot").GetBoolean())));

        var stats = doc.GetProperty("stats");
        // Ana won r2 with 250 against 90 and lost r1 with 120 against 200, which gives one win in
        // jackpot and none in online.
        Assert.Equal([("jackpot", 1, 1), ("online", 1, 0)], stats.GetProperty("modes").EnumerateArray()
            .Select(m => (m.GetProperty("mode").GetString(), m.GetProperty("played").GetInt32(), m.GetProperty("won").GetInt32())));
        // The best score is the higher of 120 and 250; captures add up over both rounds, 2 + 3.
        Assert.Equal((250, 5), (stats.GetProperty("bestScore").GetInt32(), stats.GetProperty("captures").GetInt32()));

        // Bounded by the asked limit.
        var one = await Json(await Get($"/api/accounts/{_ana.Userid}/history?limit=1", _ana.Token));
        Assert.Equal(["r2"], one.GetProperty("rounds").EnumerateArray().Select(x => x.GetProperty("roundid").GetString()));
        Assert.DoesNotContain(_host.Logs.Lines, l => l.Contains(_ana.Token, StringComparison.Ordinal));
    }

    /// <summary>
    /// A registered player without rounds gets empty lists and a best score of 0, so a client needs
    /// no special case for null or for a missing account.
    /// </summary>
    [Fact]
    public async Task A_new_player_has_an_empty_history()
    {
        var doc = await Json(await Get($"/api/accounts/{_ana.Userid}/history", _ana.Token));
        Assert.Empty(doc.GetProperty("rounds").EnumerateArray());
        Assert.Empty(doc.GetProperty("stats").GetProperty("modes").EnumerateArray());
        Assert.Equal(0, doc.GetProperty("stats").GetProperty("bestScore").GetInt32());
    }

    /// <summary>
    /// Names the ways a history request can be refused. Owner is the accepted caller and has no row
    /// in Refusals.
    /// </summary>
    public enum Who { Owner, Other, Wrong, WrongLength, None, InQuery, Unknown, BadId, BadLimit, HugeLimit }

    /// <summary>
    /// Another player's token and a made-up one get the same answer, so it does not tell whether a
    /// token belongs to somebody. A token in the query counts as missing, because only the header
    /// is read.
    /// </summary>
    public static TheoryData<Who, HttpStatusCode, string> Refusals => new()
    {
        { Who.Other, HttpStatusCode.Unauthorized, "invalid_token" },
        { Who.Wrong, HttpStatusCode.Unauthorized, "invalid_token" },
        { Who.WrongLength, HttpStatusCode.Unauthorized, "invalid_token" },
        { Who.None, HttpStatusCode.Unauthorized, "missing_token" },
        { Who.InQuery, HttpStatusCode.Unauthorized, "missing_token" },
        { Who.Unknown, HttpStatusCode.NotFound, "unknown_user" },
        { Who.BadId, HttpStatusCode.BadRequest, "invalid_userid" },
        { Who.BadLimit, HttpStatusCode.BadRequest, "invalid_limit" },
        { Who.HugeLimit, HttpStatusCode.BadRequest, "invalid_limit" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task A_history_is_read_only_with_its_owners_token_in_the_header(Who who, HttpStatusCode status, string error)
    {
        // Stores a round first, so that there is something to leak; the last assertion then looks
        // for its id in the refusal.
        await _store.SettleRoundAsync(Round("r1", "online", DateTimeOffset.UtcNow, (_ana.Userid, "Ana", 120, false, 2), (_ben.Userid, "Ben", 200, false, 1)), []);
        // The Unknown id is well formed but belongs to nobody, while BadId is refused for its 65
        // characters. WrongLength adds one character to the right token. The default arm serves
        // HugeLimit, one above the allowed maximum.
        var (path, token) = who switch
        {
            Who.Other => ($"/api/accounts/{_ana.Userid}/history", _ben.Token),
            Who.Wrong => ($"/api/accounts/{_ana.Userid}/history", AccountTokens.NewToken()),
            Who.WrongLength => ($"/api/accounts/{_ana.Userid}/history", _ana.Token + "x"),
            Who.None => ($"/api/accounts/{_ana.Userid}/history", null),
            Who.InQuery => ($"/api/accounts/{_ana.Userid}/history?token={_ana.Token}", null),
            Who.Unknown => ("/api/accounts/a000000000000000/history", AccountTokens.NewToken()),
            Who.BadId => ($"/api/accounts/{new string('a', 65)}/history", _ana.Token),
            Who.BadLimit => ($"/api/accounts/{_ana.Userid}/history?limit=ten", _ana.Token),
            _ => ($"/api/accounts/{_ana.Userid}/history?limit={HistoryEndpoints.MaxRounds + 1}", _ana.Token),
        };
        var r = await Get(path, token);
        Assert.Equal(status, r.StatusCode);
        var body = await r.Content.ReadAsStringAsync();
        Assert.Equal(error, JsonDocument.Parse(body).RootElement.GetProperty("error").GetString());
        Assert.DoesNotContain("r1", body, StringComparison.Ordinal);
    }

    [Fact]
    public async Task The_leaderboard_ranks_this_weeks_points_with_names_only_and_the_askers_own_line()
    {
        var now = DateTimeOffset.UtcNow;
        var week = HistoryEndpoints.WeekStart(now);
        var cy = await Register("Cy");
        // Ends one minute before the week starts, so Cy's 900 points, which would otherwise lead
        // the table, must not count.
        await _store.SettleRoundAsync(Round("last-week", "online", week.AddMinutes(-1), (cy.Userid, "Cy", 900, false, 0)), []);
        // The bot has the highest score of the round, which shows that bots are left out of the
        // ranking.
        await _store.SettleRoundAsync(Round("r1", "online", week.AddSeconds(1), (_ana.Userid, "Ana", 100, false, 0), (_ben.Userid, "Ben", 150, false, 0), ("bot-1", "Ravi", 500, true, 0)), []);
        // Gives Ana a second round to add up, 100 + 80 = 180, which lifts her above Ben's 150.
        // Cy's -1 must earn no line.
        await _store.SettleRoundAsync(Round("r2", "online", week.AddSeconds(2), (_ana.Userid, "Ana", 80, false, 0), (cy.Userid, "Cy", -1, false, 0)), []);

        var open = await Get(HistoryEndpoints.LeaderboardPath, null);
        Assert.Equal(HttpStatusCode.OK, open.StatusCode);
        var body = await open.Content.ReadAsStringAsync();
        var doc = JsonDocument.Parse(body).RootElement;
        Assert.Equal(week.ToUnixTimeMilliseconds(), doc.GetProperty("since").GetInt64());
        Assert.Equal(week.AddDays(7).ToUnixTimeMilliseconds(), doc.GetProperty("until").GetInt64());
        Assert.Equal([(1, "Ana", 180L), (2, "Ben", 150L)], doc.GetProperty("top").EnumerateArray()
            .Select(x => (x.GetProperty("rank").GetInt32(), x.GetProperty("name").GetString(), x.GetProperty("points").GetInt64())));
        // Nobody was named in the request, so "own" is present but null.
        Assert.Equal(JsonValueKind.Null, doc.GetProperty("own").ValueKind);
        // The table is open to callers without a token, so it shows names and must not give away
        // user ids.
        Assert.DoesNotContain(_ana.Userid, body, StringComparison.Ordinal);

        // Asking for one's own line takes the user id in the query and that user's token in the
        // header.
        var mine = await Json(await Get($"{HistoryEndpoints.LeaderboardPath}?userid={_ben.Userid}", _ben.Token));
        Assert.Equal((2, "Ben", 150L), (mine.GetProperty("own").GetProperty("rank").GetInt32(), mine.GetProperty("own").GetProperty("name").GetString(),
            mine.GetProperty("own").GetProperty("points").GetInt64()));
        // Cy won nothing this week: no line of their own.
        Assert.Equal(JsonValueKind.Null, (await Json(await Get($"{HistoryEndpoints.LeaderboardPath}?userid={cy.Userid}", cy.Token))).GetProperty("own").ValueKind);

        // Ana's token does not open Ben's line, although the same table can be read without any
        // token.
        Assert.Equal(HttpStatusCode.Unauthorized, (await Get($"{HistoryEndpoints.LeaderboardPath}?userid={_ben.Userid}", _ana.Token)).StatusCode);
        // %22 decodes to a double quote, which is not allowed in a user id; the answer is 400 and
        // not 401, even with no token sent.
        Assert.Equal(HttpStatusCode.BadRequest, (await Get($"{HistoryEndpoints.LeaderboardPath}?userid=a%22b", null)).StatusCode);
    }

    [Fact]
    public async Task The_leaderboard_holds_fifty_lines_at_most()
    {
        var now = DateTimeOffset.UtcNow;
        // With a size of 50 this makes 55 players with one round each, scoring 10 to 64. The ids
        // are not registered accounts: the names come from the settled rounds.
        for (int i = 0; i < HistoryEndpoints.LeaderboardSize + 5; i++)
            await _store.SettleRoundAsync(Round("r" + i, "online", now.AddSeconds(-i), ("u" + i, "Player " + i, 10 + i, false, 0)), []);
        var doc = await Json(await Get(HistoryEndpoints.LeaderboardPath, null));
        var top = doc.GetProperty("top").EnumerateArray().ToList();
        Assert.Equal(HistoryEndpoints.LeaderboardSize, top.Count);
        // The last player has the highest score, 10 + 54 = 64. The name is written out for a size
        // of 50, so it has to change if LeaderboardSize does.
        Assert.Equal("Player 54", top[0].GetProperty("name").GetString());
    }

    /// <summary>
    /// The two rows with an offset show the conversion: 15:30 at +05:30 is 10:00 UTC on the same
    /// Wednesday, while 02:00 on Monday at +05:00 is still 21:00 UTC on Sunday and so falls in the
    /// earlier week.
    /// </summary>
    public static TheoryData<string, string> Weeks => new()
    {
        { "2027-01-04T00:00:00Z", "2027-01-04T00:00:00Z" }, // a Monday at midnight starts its own week
        { "2027-01-03T23:59:59Z", "2026-12-28T00:00:00Z" }, // a Sunday belongs to the week before
        { "2027-01-06T15:30:00+05:30", "2027-01-04T00:00:00Z" }, // weeks are counted in UTC
        { "2027-01-04T02:00:00+05:00", "2026-12-28T00:00:00Z" },
    };

    /// <summary>
    /// DateTimeOffset equality compares instants, so this checks the moment the week starts but not
    /// the offset of the result.
    /// </summary>
    [Theory]
    [MemberData(nameof(Weeks))]
    public void The_week_starts_on_monday_at_midnight_utc(string now, string start) =>
        Assert.Equal(DateTimeOffset.Parse(start, System.Globalization.CultureInfo.InvariantCulture),
            HistoryEndpoints.WeekStart(DateTimeOffset.Parse(now, System.Globalization.CultureInfo.InvariantCulture)));

    [Fact]
    public async Task One_address_reads_its_share_and_then_waits()
    {
        // The bucket refills a quarter every 15 s on its own clock, which may tick once while the reads run.
        int refill = HistoryEndpoints.PerAddressPerMinute / 4, ok = 0;
        HttpStatusCode last = HttpStatusCode.OK;
        // Asks once more than a full bucket plus one refill allows, and stops at the first answer
        // that is not OK, so that the last status is the refusal.
        for (int i = 0; i <= HistoryEndpoints.PerAddressPerMinute + refill && last == HttpStatusCode.OK; i++)
        {
            last = (await Get(HistoryEndpoints.LeaderboardPath, null)).StatusCode;
            if (last == HttpStatusCode.OK) ok++;
        }
        Assert.Equal(HttpStatusCode.TooManyRequests, last);
        // Setup has already registered two accounts from this address; the lower bound shows that
        // they took nothing from the reading allowance.
        Assert.InRange(ok, HistoryEndpoints.PerAddressPerMinute, HistoryEndpoints.PerAddressPerMinute + refill);
        // New accounts have their own allowance.
        await Register("Dee");
    }
}
