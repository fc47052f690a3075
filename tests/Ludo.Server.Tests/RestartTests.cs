/*
 * Ends a game server on a SQLite data directory, by kill, termination, disposal or a fault inside
 * a settlement, and checks what clients and the store report afterwards. RoundUnderWay and
 * PrizeRound bring a fresh server to a known point and hand back connected players; most tests
 * then let the first server go before a second one opens the same directory. The players outlive
 * the first server and keep their id, token and log, so a test notes the log length before
 * reconnecting and looks only at what comes later. AssertSettledOnce goes past the server and
 * reads the store itself.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using Ludo.Server.Accounts;
using Ludo.Server.Configuration;
using Ludo.Server.Game;
using Ludo.Server.Hosting;
using Ludo.Server.Storage;
using Ludo.Server.Tests.Support;

namespace Ludo.Server.Tests;

/// <summary>
/// Restarts of the standalone server on its SQLite file: rounds killed with SIGKILL or stopped with
/// SIGTERM go on where they stood, and each round's result is settled once, whatever fails between
/// settling it and telling it.
/// </summary>
public sealed class RestartTests : IDisposable
{
    private static readonly HttpClient Http = new();
    /// <summary>
    /// xUnit makes a new instance for each test case, so every theory row has its own directory,
    /// and this is what carries a round from one server to the next.
    /// </summary>
    private readonly string _dir = TestHost.NewDataDirectory();

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private sealed record Made(string Userid, string Token);

    /// <summary>
    /// Registers over HTTP and connects with the id and token the server gave out, where the other
    /// players here choose their own id. The caller must dispose the player.
    /// </summary>
    private static async Task<ScriptedPlayer> Account(string url, string name)
    {
        var r = await Http.PostAsync(url + AccountsEndpoint.Path, new StringContent(JsonSerializer.Serialize(new { name, photo = "" }), Encoding.UTF8, "application/json"));
        Assert.Equal(HttpStatusCode.Created, r.StatusCode);
        var made = (await r.Content.ReadFromJsonAsync<Made>())!;
        var p = new ScriptedPlayer(made.Userid, name) { Token = made.Token };
        await p.ConnectAsync(url);
        return p;
    }

    /// <summary>Until neither player has heard anything for half a second.</summary>
    private static async Task Quiet(params ScriptedPlayer[] players)
    {
        // A count is never negative, so there is at least one wait. With 12 entries logged, it
        // waits once and ends if there are still 12; if 2 more came in, 14 differs from 12 and it
        // waits again.
        int seen = -1;
        while (players.Sum(p => p.LogCount) != seen)
        {
            seen = players.Sum(p => p.LogCount);
            await Task.Delay(500);
        }
    }

    /// <summary>
    /// Both events carry the whole board and whose turn it is, so the later of them is the current
    /// position. Throws if neither has arrived.
    /// </summary>
    private static Received LastRecord(ScriptedPlayer p) => p.Log.Last(r => r.Event is "START_GAME_RESULT" or "REQ_MOVE_TOKEN_RESULT");

    /// <summary>
    /// Flattens the board to one string so that two records compare with a plain Equal. The users
    /// stay in the order sent, so a changed order counts as a difference too.
    /// </summary>
    private static string Board(Received r) => string.Join(" ", r.Array("allusers").Select(u =>
        $"{u.GetProperty("userid").GetString()}:{u.GetProperty("moved").GetString()}:{u.GetProperty("score").GetString()}:{u.GetProperty("skipchance").GetString()}"));

    /// <summary>Two players in a free round that has gone some moves, both then still.</summary>
    private static async Task<(ScriptedPlayer A, ScriptedPlayer B)> RoundUnderWay(string url)
    {
        var a = new ScriptedPlayer("ra") { ActionDelay = TimeSpan.FromMilliseconds(20) };
        var b = new ScriptedPlayer("rb") { ActionDelay = TimeSpan.FromMilliseconds(20) };
        await a.ConnectAsync(url);
        await b.ConnectAsync(url);
        await a.JoinAsync(TestHost.TwoPlayers);
        await a.WaitFor("REQ_USERLIST_ROOM_RESULT");
        await b.JoinAndEnterAsync(TestHost.TwoPlayers);
        // Counts results in a's log whoever moved, so the board compared later is no longer the
        // starting one.
        await Wait.Until(() => a.Of("REQ_MOVE_TOKEN_RESULT").Count >= 10, "ten moves");
        // Must come before Quiet: players that go on playing keep their logs growing, and the wait
        // would not end.
        a.Behaviour = b.Behaviour = Behaviour.Manual;
        await Quiet(a, b);
        return (a, b);
    }

    /// <summary>
    /// False kills the process, which leaves it no chance to save anything on its way out; true
    /// lets it shut down in order and exit with 0.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_round_goes_on_where_it_stood_after_the_server_is_killed_or_stopped(bool sigterm)
    {
        var first = await ServerProcess.StartAsync(_dir);
        var (a, b) = await RoundUnderWay(first.Url);
        // A deconstructed tuple cannot be declared with await using, so these second names exist
        // only to dispose the players.
        await using var _a = a;
        await using var _b = b;
        var before = LastRecord(a);
        Assert.Equal(Board(before), Board(LastRecord(b)));

        if (sigterm)
        {
            Assert.Equal(0, await first.TerminateAsync());
            // Told before the connection closed, and the game client shows it instead of an error.
            foreach (var p in new[] { a, b })
            {
                var notice = await p.WaitFor("SERVER_RESTARTING");
                Assert.Contains(p.Log, r => r.Event == "disconnect" && r.Index > notice.Index);
            }
        }
        else
        {
            first.Kill();
            // The old process must be gone before another one opens the same directory.
            await first.ExitedAsync();
        }

        await first.DisposeAsync();
        // The time the server was down does not count on the round clock.
        await Task.Delay(2000);
        await using var again = await ServerProcess.StartAsync(_dir);
        // Looks at the lines once, without waiting, so the server has to write this one before
        // StartAsync returns.
        Assert.Contains(again.Lines, l => l.Contains("1 rounds were running when the server stopped", StringComparison.Ordinal));

        a.Behaviour = b.Behaviour = Behaviour.Play;
        var back = new List<Received>();
        foreach (var p in new[] { a, b })
        {
            // The log still holds the first server's START_GAME_RESULT; waiting from here skips
            // it.
            int from = p.LogCount;
            await p.MoveToAsync(again.Url);
            // The old session is unknown to the new process: user, room and token are enough.
            await p.ReconnectedAsync("");
            // This record arrives on reconnecting, before the player asks for the game. The answer
            // to StartGameAsync is a second one, so the wait for it begins one past this index.
            back.Add(await p.WaitFor("START_GAME_RESULT", from));
            await p.StartGameAsync();
            await p.WaitFor("START_GAME_RESULT", back[^1].Index + 1);
        }

        // Player b's record must match as well, although a is back earlier: no move may be made
        // until both have returned.
        foreach (var r in back)
        {
            Assert.Equal(Board(before), Board(r));
            Assert.Equal(before.Str("turnuser"), r.Str("turnuser"));
            Assert.Equal(before.Str("dice"), r.Str("dice"));
            // The clock runs down and may lose up to 3 between the two records: from 290, the
            // values 287 to 290 pass, and 291 would mean time was given back.
            Assert.InRange(r.Int("totalTime"), before.Int("totalTime") - 3, before.Int("totalTime"));
        }

        // And the round plays on.
        int moves = a.Of("REQ_MOVE_TOKEN_RESULT").Count;
        await Wait.Until(() => a.Of("REQ_MOVE_TOKEN_RESULT").Count >= moves + 4 && b.Of("REQ_MOVE_TOKEN_RESULT").Count >= moves + 4, "four more moves");
        Assert.Empty(a.Violations);
        Assert.Empty(b.Violations);
    }

    /// <summary>
    /// False stops the player before its roll, true after the roll but before the move. Either way
    /// the new server must give the turn to the same player.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_round_against_a_bot_goes_on_after_a_restart_in_the_middle_of_its_player_s_turn(bool rolled)
    {
        var first = await ServerProcess.StartAsync(_dir);
        await using var p = new ScriptedPlayer("rh") { ActionDelay = TimeSpan.FromMilliseconds(20) };
        await p.ConnectAsync(first.Url);
        await p.JoinAndEnterAsync("b2");
        await Wait.Until(() => p.Of("REQ_MOVE_TOKEN_RESULT").Count >= 6, "six moves");
        // Still at its own turn: before its roll, or after it (the roll is not stored: the turn starts over).
        p.Behaviour = rolled ? Behaviour.RollOnly : Behaviour.Manual;
        // A move would add its own result to the log, so a roll result as the last entry means
        // that the die has not been used yet.
        await Wait.Until(() => LastRecord(p).Str("turnuser") == p.UserId && (!rolled || p.Log[^1].Event == "REQ_ROLL_DICE_RESULT"), "its own turn");
        await Quiet(p);
        first.Kill();
        await first.ExitedAsync();
        await first.DisposeAsync();

        await using var again = await ServerProcess.StartAsync(_dir);
        p.Behaviour = Behaviour.Play;
        int from = p.LogCount, moves = p.Of("REQ_MOVE_TOKEN_RESULT").Count;
        await p.MoveToAsync(again.Url);
        await p.ReconnectedAsync("");
        Assert.Equal(p.UserId, (await p.WaitFor("START_GAME_RESULT", from)).Str("turnuser"));
        // The total alone could be reached without this player, so one of the new moves must be
        // its own. With 6 before the restart, the log must reach 10.
        await Wait.Until(() => p.Log.Skip(from).Count(r => r.Event == "REQ_MOVE_TOKEN_RESULT" && r.Str("mover") == p.UserId) > 0
            && p.Of("REQ_MOVE_TOKEN_RESULT").Count >= moves + 4, "its move and the bot's after the restart");
        Assert.Empty(p.Violations);
    }

    /// <summary>
    /// A round of the fee contest between two new accounts (100 each): the first moves once, the
    /// second leaves, so the first wins the prize. Returns the players and the room.
    /// </summary>
    private static async Task<(ScriptedPlayer Winner, ScriptedPlayer Leaver)> PrizeRound(string url)
    {
        var a = await Account(url, "Asha");
        var b = await Account(url, "Bela");
        b.Behaviour = Behaviour.Manual;
        await a.JoinAsync("fee");
        await a.WaitFor("REQ_USERLIST_ROOM_RESULT");
        await b.JoinAndEnterAsync("fee");
        // The leave waits for a's own move, so the round to be settled has one in it; b is Manual
        // and makes none.
        await a.WaitFor("REQ_MOVE_TOKEN_RESULT", r => r.Str("mover") == a.UserId);
        await b.LeaveAsync();
        return (a, b);
    }

    /// <summary>
    /// The figures hold only where the server gives 100 on welcome and the fee contest takes 10 and
    /// pays 30. The winner then has 120; a prize paid twice would make it 150 and add a ledger row.
    /// </summary>
    private static async Task AssertSettledOnce(string dir, string room, string winner, string leaver)
    {
        // Opens the file while a server is still running on it.
        using var store = SqliteGameStore.Open(dir);
        Assert.Equal(100 - 10 + 30, await store.BalanceAsync(winner));
        Assert.Equal(100 - 10, await store.BalanceAsync(leaver));
        // The ledger comes newest first, and the limit of 10 leaves room for a surplus row to show
        // up.
        Assert.Equal(["prize", "entry", "welcome"], (await store.LedgerAsync(winner, 10)).Select(e => e.Reason));
        Assert.Equal(["entry", "welcome"], (await store.LedgerAsync(leaver, 10)).Select(e => e.Reason));
        var round = await store.FindRoundAsync(room);
        Assert.NotNull(round);
        Assert.Equal(("leave game", "online", "fee"), (round.Reason, round.Mode, round.ContestId));
        Assert.Equal([(winner, 1), (leaver, 2)], round.Players.Select(p => (p.UserId, p.Rank)));
        // A score of -1 marks the player who left.
        Assert.Equal(-1, round.Players.Single(p => p.UserId == leaver).Score);
        Assert.Empty(await store.LiveRoundsAsync());
    }

    [Fact]
    public async Task A_room_code_handed_out_before_a_restart_still_opens_its_room()
    {
        string kept, replaced;
        await using (var first = await TestHost.StartAsync(dataDirectory: _dir))
        {
            // Disposed at the end of the block before the host is, so the code must outlast its
            // creator's leaving as well as the restart.
            await using var creator = new ScriptedPlayer("a") { Behaviour = Behaviour.Manual };
            await creator.ConnectAsync(first.Url);
            replaced = await creator.CreateCodeAsync();
            kept = await creator.CreateCodeAsync();
        }

        await using var again = await TestHost.StartAsync(dataDirectory: _dir);
        await using var friend = new ScriptedPlayer("b") { Behaviour = Behaviour.Manual };
        await friend.ConnectAsync(again.Url);
        int from = friend.LogCount;
        await friend.JoinAsync(TestHost.Private2, code: replaced);
        // Accepts either answer, so a wrong outcome fails at the comparison instead of running
        // into a timeout.
        var refused = await friend.WaitFor(r => r.Event is "REQ_ENTER_ROOM_RESULT" or "REQ_USERLIST_ROOM_RESULT", from);
        Assert.Equal(("fail", "invalid_roomcode"), (refused.Str("result"), refused.Str("msg")));

        from = friend.LogCount;
        await friend.JoinAsync(TestHost.Private2, code: kept);
        Assert.Equal("REQ_USERLIST_ROOM_RESULT", (await friend.WaitFor(r => r.Event is "REQ_ENTER_ROOM_RESULT" or "REQ_USERLIST_ROOM_RESULT", from)).Event);
    }

    /// <summary>
    /// A failure before settling leaves nothing stored; one after it leaves the payment made, and
    /// the next try must not pay again.
    /// </summary>
    [Theory]
    [InlineData(SettlementPoint.BeforeSettling)]
    [InlineData(SettlementPoint.AfterSettling)]
    public async Task A_settlement_that_fails_is_tried_again_and_pays_once(SettlementPoint point)
    {
        int failures = 0;
        var game = TestHost.FastOptions();
        game.TurnSeconds = 30;
        game.WelcomeCredit = 100;
        game.Contests.Add(new ContestOptions { Id = "fee", RoomSize = 2, EntryFee = 10, Prizes = [30] });
        // One more than the welcome credit of 100, so a new account cannot pay it.
        game.Contests.Add(new ContestOptions { Id = "dear", RoomSize = 2, EntryFee = 101 });
        await using var host = new LudoServerHost(new LudoServerHostOptions
        {
            Port = 0,
            Game = game,
            DataDirectory = _dir,
            SettlementFaults = (at, _) =>
            {
                // Only calls at the chosen point are counted. Calls 1 and 2 throw and call 3
                // passes, which is why failures ends at 3.
                if (at == point && Interlocked.Increment(ref failures) <= 2) throw new IOException("injected");
            },
        });
        await host.StartAsync();
        var (a, b) = await PrizeRound(host.Address!);
        await using var _a = a;
        await using var _b = b;
        var end = await a.GameEnd();
        Assert.Equal("leave game", end.Str("reason"));
        // Gives a second GAME_END time to arrive before the log is checked for exactly one.
        await Task.Delay(300);
        Assert.Single(a.Of("GAME_END"));
        Assert.Equal(3, failures);
        await AssertSettledOnce(_dir, a.RoomId, a.UserId, b.UserId);

        // The wallet refuses what it cannot pay.
        await using var poor = await Account(host.Address!, "Cira");
        await poor.JoinAsync("dear");
        var refused = await poor.WaitFor("REQ_ENTER_ROOM_RESULT");
        Assert.Equal(("fail", "no_balance"), (refused.Str("result"), refused.Str("msg")));
    }

    [Theory]
    [InlineData(SettlementPoint.BeforeSettling)]
    [InlineData(SettlementPoint.AfterSettling)]
    public async Task A_server_that_dies_in_a_settlement_settles_once_and_tells_the_result_after_its_restart(SettlementPoint point)
    {
        // The process ends itself when the settlement reaches the point, so the test waits for its
        // exit and does not kill it.
        var first = await ServerProcess.StartAsync(_dir, "--Server:Testing:DieAt=" + point);
        var (a, b) = await PrizeRound(first.Url);
        await using var _a = a;
        await using var _b = b;
        await first.ExitedAsync();
        await first.DisposeAsync();
        // Nobody has been told yet, so the GAME_END awaited below can only come from the second
        // server.
        Assert.Empty(a.Of("GAME_END"));

        await using var again = await ServerProcess.StartAsync(_dir);
        int from = a.LogCount;
        await a.MoveToAsync(again.Url);
        await a.ReconnectedAsync("");
        var end = await a.WaitFor("GAME_END", from);
        Assert.Equal("leave game", end.Str("reason"));
        Assert.Equal("-1", end.User(b.UserId).GetProperty("finalScore").GetString());
        Assert.NotEqual("-1", end.User(a.UserId).GetProperty("finalScore").GetString());
        await AssertSettledOnce(_dir, a.RoomId, a.UserId, b.UserId);
    }
}
