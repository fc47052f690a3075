/*
 * Starts real servers on a temporary SQLite directory, talks to them over HTTP and as scripted
 * players, and checks who may speak for a user id. Most tests follow one path: Register posts to
 * the accounts endpoint, JoinAs takes the returned id and token to a table, and the event that
 * answers the join tells acceptance from refusal. Others open the database file directly, to count
 * rows or to look for a token in plain bytes. FailingAccounts replaces the store where a test
 * needs reads to fail while the server runs.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using Ludo.Cluster.Tests.Support;
using Ludo.Server.Accounts;
using Ludo.Server.Storage;
using Ludo.Server.Tests.Support;

namespace Ludo.Server.Tests;

/// <summary>
/// Accounts: made by "POST /api/accounts", kept in the server's database as a hash of their token,
/// and the only way besides a host application's launch identity to speak for a user id.
/// </summary>
public sealed class AccountTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each gets its own directory name and no
    /// accounts from another test. The directory is only named here; the server, the store or the
    /// test creates it.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "ludo-accounts-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// Read with the web JSON defaults, which ignore case, so "userid" and "token" in the answer
    /// fill these properties.
    /// </summary>
    private record Made(string Userid, string Token);

    private static readonly HttpClient Http = new();

    private static Task<HttpResponseMessage> Post(string url, string body)
        => Http.PostAsync(url + AccountsEndpoint.Path, new StringContent(body, Encoding.UTF8, "application/json"));

    /// <summary>
    /// Insists on 201 before reading the body, so a refused registration fails here rather than
    /// later as a missing token.
    /// </summary>
    private static async Task<Made> Register(string url, string name = "Asha", string photo = "")
    {
        var r = await Post(url, JsonSerializer.Serialize(new { name, photo }));
        Assert.Equal(HttpStatusCode.Created, r.StatusCode);
        return (await r.Content.ReadFromJsonAsync<Made>())!;
    }

    /// <summary>
    /// A join that passes the token check is answered with REQ_USERLIST_ROOM_RESULT; a refused one
    /// gets REQ_ENTER_ROOM_RESULT with "result" and "msg". Waiting for either from log index 0 lets
    /// one helper serve both outcomes. The player is disposed on return, so callers only inspect
    /// the message.
    /// </summary>
    private static async Task<Received> JoinAs(string url, string user, string token)
    {
        await using var p = new ScriptedPlayer(user) { Behaviour = Behaviour.Manual, Token = token };
        await p.ConnectAsync(url);
        await p.JoinAsync(TestHost.FourPlayers);
        return await p.WaitFor(r => r.Event is "REQ_USERLIST_ROOM_RESULT" or "REQ_ENTER_ROOM_RESULT", 0, "the join's answer");
    }

    [Fact]
    public async Task A_new_account_plays_with_its_token_only_and_the_database_keeps_no_token()
    {
        // Declared outside the block because the same id and token are used again after the first
        // host is disposed.
        Made made;
        await using (var host = await TestHost.StartAsync(dataDirectory: _dir))
        {
            made = await Register(host.Url, "Asha", "https://pictures.example/asha.png");
            Assert.Equal(AccountTokens.TokenLength, made.Token.Length);
            Assert.Matches("^[a-z0-9]{16}$", made.Userid);
            // Repeats the name "Asha" on purpose: names need not be unique, ids must be. This and
            // the next line also make the second and third accounts that are counted after the
            // restart.
            Assert.NotEqual(made.Userid, (await Register(host.Url)).Userid);
            Assert.NotEqual(made.Userid, (await Register(host.Url, "Ravi", "avatar:12")).Userid);

            Assert.Equal("REQ_USERLIST_ROOM_RESULT", (await JoinAs(host.Url, made.Userid, made.Token)).Event);
            // Changes only the last character, to 'B' if it was 'A' and to 'A' otherwise. The
            // length stays right, so the refusal comes from the token's content.
            var wrong = await JoinAs(host.Url, made.Userid, made.Token[..^1] + (made.Token[^1] == 'A' ? 'B' : 'A'));
            Assert.Equal(("fail", "invalid_token"), (wrong.Str("result"), wrong.Str("msg")));
            Assert.DoesNotContain(host.Logs.Lines, l => l.Contains(made.Token, StringComparison.Ordinal));

            // Searches the raw bytes of the file, so the token would be found in whatever table or
            // column it was written; -1 means not found.
            var file = await File.ReadAllBytesAsync(Path.Combine(_dir, SqliteGameStore.FileName));
            Assert.Equal(-1, file.AsSpan().IndexOf(Encoding.UTF8.GetBytes(made.Token)));
        }

        // Kept across a restart on the same data.
        await using var again = await TestHost.StartAsync(dataDirectory: _dir);
        Assert.Equal(3, await CountAccounts());
        Assert.Equal("REQ_USERLIST_ROOM_RESULT", (await JoinAs(again.Url, made.Userid, made.Token)).Event);
    }

    private async Task<long> CountAccounts()
    {
        // Without pooling, disposing the connection closes the file, so it does not stay open when
        // Dispose deletes the directory.
        await using var c = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(_dir, SqliteGameStore.FileName)};Pooling=False");
        await c.OpenAsync();
        await using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT count(*) FROM accounts";
        // SQLite integers arrive as a boxed long, and unboxing needs that exact type: a direct
        // cast to int would throw.
        return (long)(await cmd.ExecuteScalarAsync())!;
    }

    public static TheoryData<string, HttpStatusCode> BadBodies => new()
    {
        { "not json", HttpStatusCode.BadRequest },
        { "[\"Asha\"]", HttpStatusCode.BadRequest },
        { """{"photo":""}""", HttpStatusCode.BadRequest },
        { """{"name":"   ","photo":""}""", HttpStatusCode.BadRequest },
        { """{"name":7,"photo":""}""", HttpStatusCode.BadRequest },
        { $$"""{"name":"{{new string('n', 129)}}","photo":""}""", HttpStatusCode.BadRequest },
        { $$"""{"name":"Asha","photo":"https://p.example/{{new string('p', 1024)}}"}""", HttpStatusCode.BadRequest },
        { """{"name":"Asha","photo":{"url":"x"}}""", HttpStatusCode.BadRequest },
        { """{"name":"Asha","photo":"http://p.example/a.png"}""", HttpStatusCode.BadRequest },
        { """{"name":"Asha","photo":"avatar:99"}""", HttpStatusCode.BadRequest },
        { """{"name":"\u202e\u2066","photo":""}""", HttpStatusCode.BadRequest },
        { $$"""{"name":"Asha","photo":"","pad":"{{new string('x', 5000)}}"}""", HttpStatusCode.RequestEntityTooLarge },
    };

    /// <summary>
    /// The status alone would not show that nothing was stored, so the rows are counted too. The
    /// count also needs the accounts table to exist, which the started server has seen to.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadBodies))]
    public async Task A_bad_request_makes_no_account(string body, HttpStatusCode status)
    {
        await using var host = await TestHost.StartAsync(dataDirectory: _dir);
        var r = await Post(host.Url, body);
        Assert.Equal(status, r.StatusCode);
        Assert.Equal(0, await CountAccounts());
    }

    [Fact]
    public async Task One_address_makes_a_hundred_and_twenty_accounts_at_once_and_then_waits()
    {
        await using var host = await TestHost.StartAsync();
        // One after the other, on few connections: the server also caps connections per address.
        // The bucket refills a quarter every 15 s on its own clock, which may tick once while the posts run.
        int refill = AccountsEndpoint.PerAddressPerMinute / 4, made = 0;
        var last = HttpStatusCode.Created;
        // With a limit of 120, refill is 30 and i runs from 0 to 150: at most 151 posts, one more
        // than a full bucket plus one refill can pay for. The loop therefore ends on a refusal
        // unless more than one refill arrives.
        for (int i = 0; i <= AccountsEndpoint.PerAddressPerMinute + refill && last == HttpStatusCode.Created; i++)
        {
            last = (await Post(host.Url, """{"name":"Class 4b","photo":""}""")).StatusCode;
            if (last == HttpStatusCode.Created) made++;
        }
        Assert.Equal(HttpStatusCode.TooManyRequests, last);
        // The lower bound catches a refusal that comes too early, the upper one a bucket that
        // gives more than one refill.
        Assert.InRange(made, AccountsEndpoint.PerAddressPerMinute, AccountsEndpoint.PerAddressPerMinute + refill);
    }

    /// <summary>
    /// Accounts listed in the options go through the same join check as registered ones, and their
    /// tokens must be just as absent from the database file.
    /// </summary>
    [Fact]
    public async Task A_configured_account_plays_with_its_configured_token()
    {
        const string token = "configured-token-of-tester-one";
        await using var host = await TestHost.StartAsync(o => o.Accounts.Add(new ConfiguredAccount { UserId = "tester-1", Name = "Tester", Token = token }),
            dataDirectory: _dir);
        Assert.Equal("REQ_USERLIST_ROOM_RESULT", (await JoinAs(host.Url, "tester-1", token)).Event);
        // A token derived from the user id by the test helper, with "x" added, must not open an
        // account that has its own configured token.
        Assert.Equal("invalid_token", (await JoinAs(host.Url, "tester-1", TestHost.TokenFor("tester-1") + "x")).Str("msg"));
        var file = await File.ReadAllBytesAsync(Path.Combine(_dir, SqliteGameStore.FileName));
        Assert.Equal(-1, file.AsSpan().IndexOf(Encoding.UTF8.GetBytes(token)));
    }

    /// <summary>
    /// The account is made through node 0 and used only on node 1, so node 1 must be able to find
    /// it. The second join, with a fresh token, shows that node 1 checks the token and does not
    /// simply accept a known id.
    /// </summary>
    [Fact]
    public async Task An_account_made_on_one_node_plays_on_the_other()
    {
        await using var cluster = await InProcessCluster.StartAsync(2, realTime: true);
        var made = await Register(cluster.Url(0));
        Assert.Equal("REQ_USERLIST_ROOM_RESULT", (await JoinAs(cluster.Url(1), made.Userid, made.Token)).Event);
        Assert.Equal("invalid_token", (await JoinAs(cluster.Url(1), made.Userid, AccountTokens.NewToken())).Str("msg"));
    }

    /// <summary>Accounts in memory, with a switch that makes every read fail as a database that went away does.</summary>
    private sealed class FailingAccounts : IAccountStore
    {
        private readonly MemoryAccountStore _kept = new();
        /// <summary>
        /// Volatile because the test sets it while server threads read it; they must see the change
        /// without a lock.
        /// </summary>
        public volatile bool Away;

        public Task<bool> CreateAsync(AccountRecord account, CancellationToken cancel = default) => _kept.CreateAsync(account, cancel);

        /// <summary>
        /// Throws at the call itself, before any task exists, so a caller meets the error even if
        /// it does not await the result. Creating and putting accounts keep working while Away is
        /// set.
        /// </summary>
        public Task<AccountRecord?> FindAsync(string userId, CancellationToken cancel = default)
            => Away ? throw new IOException("the database went away") : _kept.FindAsync(userId, cancel);

        public Task PutAsync(AccountRecord account, CancellationToken cancel = default) => _kept.PutAsync(account, cancel);
    }

    [Fact]
    public async Task Accounts_that_cannot_be_read_answer_busy_never_invalid_token()
    {
        // A client told "invalid_token" makes a new account and gives up its old one.
        var accounts = new FailingAccounts();
        var game = TestHost.FastOptions();
        game.Accounts.Add(new ConfiguredAccount { UserId = "asha", Name = "Asha", Token = "the-token-of-asha-16" });
        // Port 0 lets the system pick a free port, so the address is known only after StartAsync.
        await using var host = new Ludo.Server.Hosting.LudoServerHost(new Ludo.Server.Hosting.LudoServerHostOptions { Port = 0, Game = game, AccountStore = accounts });
        await host.StartAsync();
        // Set after the start, so the host comes up with a readable store and only later reads
        // fail.
        accounts.Away = true;

        // The token is the right one, so only the failed read can be behind this refusal.
        var join = await JoinAs(host.Address!, "asha", "the-token-of-asha-16");
        Assert.Equal(("fail", "busy"), (join.Str("result"), join.Str("msg")));
        await using (var p = new ScriptedPlayer("asha") { Behaviour = Behaviour.Manual, Token = "the-token-of-asha-16" })
        {
            await p.ConnectAsync(host.Address!);
            // Creating a room checks the token by a separate request, which must also answer
            // "busy" when the account cannot be read.
            await p.EmitAsync("REQ_CREATE_ROOM", ("userid", "asha"), ("token", p.Token));
            var code = await p.WaitFor("REQ_CREATE_ROOM_RESULT");
            Assert.Equal(("fail", "busy"), (code.Str("result"), code.Str("msg")));
        }

        // The same token is accepted as soon as reads work, so the failure leaves no lasting
        // refusal behind.
        accounts.Away = false;
        Assert.Equal("REQ_USERLIST_ROOM_RESULT", (await JoinAs(host.Address!, "asha", "the-token-of-asha-16")).Event);
    }

    [Fact]
    public void A_file_that_is_not_our_database_stops_the_start_and_stays_as_it_was()
    {
        // The directory must exist before the junk file can be written; here the store has not
        // been opened yet to make it.
        Directory.CreateDirectory(_dir);
        var path = Path.Combine(_dir, SqliteGameStore.FileName);
        var junk = Encoding.UTF8.GetBytes(new string('x', 8192));
        File.WriteAllBytes(path, junk);
        var e = Assert.Throws<StoreException>(() => SqliteGameStore.Open(_dir));
        Assert.Contains(path, e.Message);
        // Compares byte by byte: a failed open must not overwrite or truncate a file that may be
        // someone's data.
        Assert.Equal(junk, File.ReadAllBytes(path));
    }

    [Fact]
    public async Task A_database_of_a_newer_schema_is_refused_and_an_empty_one_is_brought_up_to_date()
    {
        // Opening with no file present creates the database and brings its schema to version 1 or
        // higher. The using closes the store before the next connection edits the same file.
        using (var store = SqliteGameStore.Open(_dir)) Assert.True(store.SchemaVersion >= 1);
        await using (var c = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(_dir, SqliteGameStore.FileName)};Pooling=False"))
        {
            await c.OpenAsync();
            await using var cmd = c.CreateCommand();
            // user_version is an integer SQLite keeps in the file header. Setting it to 999
            // imitates a newer schema without changing any table.
            cmd.CommandText = "PRAGMA user_version = 999";
            await cmd.ExecuteNonQueryAsync();
        }

        var e = Assert.Throws<StoreException>(() => SqliteGameStore.Open(_dir));
        Assert.Contains("schema version 999", e.Message);
    }
}
