/*
 * Checks the "My games" panel against a LudoServerHost, with and without a data directory. Each
 * test starts the host, settles on an account, and calls OpenMyGames, which stores a profile and
 * one local round, opens the menu and waits until the panel has its answers; the assertions then
 * read labels by path. One engine is stepped on the test's own flow, with no second thread as in
 * MenuClient. The game's folders and the server's database lie under one temporary directory,
 * removed in Dispose.
 */
using Ludo.Engine;
using Ludo.Engine.Headless;
using Ludo.Engine.Widgets;
using Ludo.Game;
using Ludo.Server.Hosting;
using Ludo.Server.Storage;

namespace Ludo.EndToEnd.Tests;

/// <summary>
/// The menu's "My games" against the real game server and its SQLite file: the online rounds
/// and figures of the kept account beside this computer's own, and the week's leaderboard.
/// </summary>
public sealed class MyGamesOnlineTests : IDisposable
{
    private const string Card = "UI Root/Camera/MyGamesPanel/Card/";
    /// <summary>
    /// xUnit makes a new instance for each test, so the Guid gives each test a directory of its own
    /// and no rounds carry over.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "ludo-mygames-e2e-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Pooled connections keep the database file open after they are closed, which would block
        // the delete on Windows. A directory that still cannot be removed does not fail the test.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private sealed class Client : IDisposable
    {
        public required HeadlessRunner Run;
        public required List<string> Log;
        public GameEngine E => Run.Engine;
        public MyGamesPanel Panel => E.Find("UI Root/Camera")!.GetComponent<MenuManager>()!.MyGames!;
        /// <summary>
        /// Throws with the path when the label is missing, whereas Shown answers false for a
        /// missing object, so it can also check that a row is absent.
        /// </summary>
        public string Text(string path) => (E.Find(Card + path) ?? throw new InvalidOperationException(path)).GetComponent<Label>()!.Text;
        public bool Shown(string path) => E.Find(Card + path)?.ActiveInHierarchy == true;

        /// <summary>
        /// Steps one frame after the tap, so that the caller can read its effect at once.
        /// </summary>
        public void Tap(string path)
        {
            Run.Tap(E.Find(path) ?? throw new InvalidOperationException(path));
            Run.Step();
        }

        /// <summary>
        /// The configuration is static, so it is put back to defaults, or the next test would start
        /// with this server's address.
        /// </summary>
        public void Dispose()
        {
            Run.Dispose();
            GameConfig.Current = new GameConfig();
        }
    }

    /// <summary>A game on <paramref name="server"/> with a profile, the account (when given) and one local round kept.</summary>
    private Client OpenMyGames(string server, AccountClient.Account? account, long localEndedMs)
    {
        // Set before the engine is made and before ServerKey is asked for. AutoConnect is off and
        // the socket factory replaced, because the panel is tested on its own requests and not on
        // a game connection.
        GameConfig.Current = new GameConfig { ServerUrl = server, AutoConnect = false, SignIn = true };
        SocketManager.ClientFactory = e => new ScriptedSocketClient(e);
        var log = new List<string>();
        var run = new HeadlessRunner(new EngineOptions
        {
            DataFolder = Path.Combine(_dir, "game", "data"), ConfigFolder = Path.Combine(_dir, "game", "config"), Logger = new LineLogger(log),
        });
        var c = new Client { Run = run, Log = log };
        LocalProfile.Save(c.E, "Asha", "12", "");
        // The account is kept as user id and token with a line break between them, under a key for
        // the server in use.
        if (account is { } a) c.E.Settings.SetString(AccountClient.KeyPrefix + AccountClient.ServerKey(), a.UserId + "\n" + a.Token);
        c.E.Settings.Save();
        // A local win by 90 to 30 with one capture, lasting 60,000 ms up to the given end. The
        // figures asserted later include it.
        LocalHistory.Add(c.E, new PlayedRound
        {
            mode = "offline", variant = "Arrow", reason = "finished", startedMs = localEndedMs - 60_000, endedMs = localEndedMs,
            players = [new PlayedSeat { name = "Asha", score = 90, rank = 1, you = true, captures = 1 }, new PlayedSeat { name = "Kai", score = 30, rank = 2 }],
        });
        MenuSceneBuilder.Register(c.E);
        GameSceneBuilder.Register(c.E);
        c.E.LoadSceneNow(MenuSceneBuilder.SceneName);
        // Panels still waiting to open could cover the profile's button, so they are let through
        // first.
        Assert.True(run.RunUntil(() => c.E.Find("UI Root/Camera")!.GetComponent<MenuManager>()!.PendingPanels.Count == 0, 2));
        c.Tap("UI Root/Camera/ProfilePanel/MyGames");
        // The answers come over a real connection, so the frames have to take real time; stepping
        // at full speed could use up the limit before they arrive.
        Assert.True(run.RunUntil(() => c.Panel.Settled, 20, realTime: true), "the server's answers did not come");
        return c;
    }

    /// <summary>
    /// Builds a settled round that began five minutes before its end. Seats follow the order of the
    /// arguments, and ranks come from the scores: 120 and 200 give ranks 2 and 1.
    /// </summary>
    private static RoundHistoryRow Round(string id, string mode, DateTimeOffset ended, params (string User, string Name, int Score, bool Bot, int Captures)[] players)
    {
        var scores = players.Select(p => p.Score).ToList();
        return new RoundHistoryRow(id, mode, "c-" + mode, "classic", ended.AddMinutes(-5), ended, "time_up",
            [.. players.Select((p, i) => new RoundPlayerRow(p.User, p.Name, i, p.Score, LocalHistory.RankOf(p.Score, scores), p.Bot, p.Captures))]);
    }

    [Fact]
    public async Task My_games_shows_the_servers_rounds_beside_the_local_ones_and_the_weeks_leaderboard()
    {
        await using var host = new LudoServerHost(new LudoServerHostOptions { Address = "127.0.0.1", Port = 0, DataDirectory = Path.Combine(_dir, "server") });
        await host.StartAsync();
        var asha = (await AccountClient.RegisterAsync(host.Address!, "Asha", ""))!.Value;
        var ben = (await AccountClient.RegisterAsync(host.Address!, "Ben", ""))!.Value;
        // Within this week's leaderboard, whenever the test runs.
        var t0 = new[] { DateTimeOffset.UtcNow.AddSeconds(-30), Ludo.Server.Accounts.HistoryEndpoints.WeekStart(DateTimeOffset.UtcNow) }.Max();
        // Writes the rounds straight into the database of the running server, which saves playing
        // them. The store is closed before the client asks for them.
        using (var store = SqliteGameStore.Open(Path.Combine(_dir, "server")))
        {
            // The rounds end 10 s and 20 s after t0 and the local one at t0, which fixes their
            // order in the list.
            await store.SettleRoundAsync(Round("r1", "online", t0.AddSeconds(10), (asha.UserId, "Asha", 120, false, 2), (ben.UserId, "Ben", 200, false, 1)), []);
            await store.SettleRoundAsync(Round("r2", "jackpot", t0.AddSeconds(20), (asha.UserId, "Asha", 250, false, 3), ("bot-3", "Ravi", 90, true, 0)), []);
        }

        using var c = OpenMyGames(host.Address!, asha, t0.ToUnixTimeMilliseconds());
        Assert.StartsWith("Online rounds from the game server", c.Text("Status"));
        // Newest first, with server and local rounds mixed: t0 + 20 s, t0 + 10 s, then t0.
        Assert.Equal(["Prize contest · Classic", "Online · Classic", "Pass and play · Arrow"],
            Enumerable.Range(0, 3).Select(i => c.Text($"RoundsPage/Round{i}/Game")));
        Assert.Equal("1st · 250", c.Text("RoundsPage/Round0/You"));
        Assert.Equal("Ben 200, You 120", c.Text("RoundsPage/Round1/Players"));
        Assert.Equal("2nd · 120", c.Text("RoundsPage/Round1/You"));
        Assert.False(c.Shown("RoundsPage/Round3"));
        var figures = Enumerable.Range(0, MyGamesPanel.FigureRows).Select(i => c.Text($"RoundsPage/Figure{i}")).ToList();
        // The local round is counted under its own mode, beside the server's figures.
        Assert.Equal("Pass and play: 1 round, 1 won", figures[0]);
        Assert.Contains("Prize contest: 1 round, 1 won", figures);
        Assert.Contains("Online: 1 round, 0 won", figures);
        // The highest of 250, 120 and the local 90.
        Assert.Equal("Best score: 250", c.Text("RoundsPage/BestScore"));
        // Two and three captures from the server's rounds and one from the local round make 6.
        Assert.Equal("Pawns captured: 6", c.Text("RoundsPage/Captures"));

        c.Tap(Card + "LeaderboardTab");
        // Two rows only: the computer player's 90 points earn it no place.
        Assert.True(c.Shown("LeaderboardPage/Leader1") && !c.Shown("LeaderboardPage/Leader2"));
        // Asha's 370 is 120 + 250 from the server's rounds; the 90 of the local round does not
        // count. Ben has his single 200.
        Assert.Equal([("1st", "Asha", "370"), ("2nd", "Ben", "200")], Enumerable.Range(0, 2)
            .Select(i => (c.Text($"LeaderboardPage/Leader{i}/Rank"), c.Text($"LeaderboardPage/Leader{i}/Name"), c.Text($"LeaderboardPage/Leader{i}/Points"))));
        Assert.Equal("You are 1st this week with 370 points.", c.Text("LeaderboardPage/Own"));
        Assert.Equal(MyGamesPanel.OwnLine, c.E.Find(Card + "LeaderboardPage/Leader0/Back")!.GetComponent<Quad>()!.Color);
        Assert.Contains("since Monday", c.Text("LeaderboardPage/Week"));
        // The account's token must not reach the log. The lock is the one LineLogger takes when it
        // adds a line.
        lock (c.Log) Assert.DoesNotContain(c.Log, l => l.Contains(asha.Token, StringComparison.Ordinal));
        Assert.Empty(c.E.Errors);
    }

    [Fact]
    public async Task A_server_without_history_leaves_the_local_rounds_and_says_so()
    {
        // Our server without a database answers as any other program would: no such address.
        await using var host = new LudoServerHost(new LudoServerHostOptions { Address = "127.0.0.1", Port = 0 });
        await host.StartAsync();
        // Registration works without a data directory, so the account is valid and only the
        // history is missing.
        var made = (await AccountClient.RegisterAsync(host.Address!, "Asha", ""))!.Value;

        using var c = OpenMyGames(host.Address!, made, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
        Assert.Contains("keeps no history", c.Text("Status"));
        Assert.Equal("Pass and play · Arrow", c.Text("RoundsPage/Round0/Game"));
        // Only the local round fills a row.
        Assert.False(c.Shown("RoundsPage/Round1"));
        c.Tap(Card + "LeaderboardTab");
        Assert.True(c.Shown("LeaderboardPage/NoLeaders"));
        Assert.False(c.Shown("LeaderboardPage/Leader0"));
        // Without a leaderboard there is no place to report, so the player's own line stays empty.
        Assert.Equal("", c.Text("LeaderboardPage/Own"));
    }

    [Fact]
    public async Task An_account_the_server_does_not_know_is_told_apart_from_a_missing_server()
    {
        await using var host = new LudoServerHost(new LudoServerHostOptions { Address = "127.0.0.1", Port = 0, DataDirectory = Path.Combine(_dir, "server") });
        await host.StartAsync();
        // This host does keep history, but the account was never registered on it, so the refusal
        // concerns the account alone. The local round ends at 1000 ms, as its date plays no part
        // here.
        using var c = OpenMyGames(host.Address!, new AccountClient.Account("a0000000000000000", Ludo.Server.Accounts.AccountTokens.NewToken()), 1000);
        Assert.Contains("does not know your account", c.Text("Status"));
        // The refusal must not hide what is kept on this computer.
        Assert.Equal("Pass and play · Arrow", c.Text("RoundsPage/Round0/Game"));
    }
}
