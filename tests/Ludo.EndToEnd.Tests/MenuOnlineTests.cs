/*
 * Starts a LudoServerHost inside the test process, runs one to four MenuClient scripts against it
 * on their own threads, then asserts on what each client's result function read at the end. A
 * script is an iterator: the code between two yields taps or types, and the yielded condition is
 * polled once per frame until it holds. The random-room, computer and reconnection tests share one
 * FrameClock between host and clients; the refusal and friends tests run in real time. Scripts
 * that depend on one another signal through TaskCompletionSource objects, polled so that the
 * waiting client keeps drawing.
 */
using Ludo.Engine;
using Ludo.Engine.Input;
using Ludo.Engine.Widgets;
using Ludo.Game;
using Ludo.Server.Accounts;
using Ludo.Server.Configuration;
using Ludo.Server.Game;
using Ludo.Server.Hosting;
using Microsoft.Extensions.Logging;

namespace Ludo.EndToEnd.Tests;

/// <summary>
/// Game clients against the real game server over loopback, each driven only through the
/// menu's and the round's buttons: random rooms, the computer fallback, private rooms by code,
/// chat, refusals and lost connections.
/// </summary>
public class MenuOnlineTests
{
    private const string Camera = "UI Root/Camera/";
    private const string Friends = Camera + "PlayWithFriendsPanel/Card/";
    /// <summary>
    /// Real time per client, even on a FrameClock: MenuClient.Start compares it with
    /// DateTime.UtcNow and throws a TimeoutException with the last log lines.
    /// </summary>
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(100);

    private sealed class Server : IAsyncDisposable
    {
        public required LudoServerHost Host;
        public readonly List<string> Lines = new();
        public string Url => Host.Address!;
        public ValueTask DisposeAsync() => Host.DisposeAsync();
    }

    /// <summary>
    /// Port 0 lets the system choose a free port, so Url is known only once StartAsync has
    /// returned. Without frames the host runs on the system clock; with them it must get the same
    /// FrameClock as the clients, or its turns and theirs drift apart.
    /// </summary>
    private static async Task<Server> StartServer(Action<LudoServerOptions>? change = null, IWallet? wallet = null, FrameClock? frames = null)
    {
        var options = LudoServerOptions.CreateDefault();
        options.Contests.Add(new ContestOptions { Id = "e2e", RoomSize = 2, Kind = ContestKind.online, Bots = false, RoundSeconds = 35 });
        options.DefaultContest = "e2e";
        // Runs after the contest is added, so a test can look up "e2e" and alter it, as the
        // four-player test does with RoundSeconds.
        change?.Invoke(options);
        var lines = new List<string>();
        var host = new LudoServerHost(new LudoServerHostOptions
        {
            Address = "127.0.0.1", Port = 0, Game = options, Wallet = wallet, TimeProvider = frames?.Time ?? TimeProvider.System,
            Logging = lb => { lb.SetMinimumLevel(LogLevel.Information); lb.AddProvider(new LineProvider(lines)); },
        });
        await host.StartAsync();
        var s = new Server { Host = host };
        s.Lines.AddRange(lines);
        return s;
    }

    private sealed record RoundOutcome(bool Ended, string Reason, int[] Scores, string[] SeatUsers, double PressToScene, List<Exception> Errors, string Log);

    /// <summary>
    /// Read on the client's thread once its script is over and before its engine is disposed. If
    /// the game scene is not open, the round's values fall back to false, empty text and empty
    /// arrays, so a failed assertion can still print the log.
    /// </summary>
    private static RoundOutcome Outcome(MenuClient c)
    {
        var r = c.Round;
        // Both times are on the client's clock, so with a FrameClock the difference is game time
        // and not what a stopwatch would show.
        return new RoundOutcome(r?.GameEndPopup?.ActiveSelf == true, r?.GameOverReason?.Text ?? "",
            r?.PlayerControllers.Select(p => p.Score).ToArray() ?? [], r?.PlayerControllers.Select(p => p.userid).ToArray() ?? [],
            c.GameSceneAt - c.PlayPressedAt, c.E.Errors.ToList(), string.Join("\n", c.Lines.TakeLast(40)));
    }

    /// <summary>
    /// The inner scripts are passed on condition by condition, since a nested iterator would not
    /// run by itself. InGame has to hold before the popup is asked for, because Round is null until
    /// the game scene is open.
    /// </summary>
    private static IEnumerable<Func<bool>?> PlayRandomRoundToItsEnd(MenuClient c, string name, int players)
    {
        foreach (var s in c.SignIn(name)) yield return s;
        foreach (var s in c.PlayOnline(players)) yield return s;
        yield return () => c.InGame;
        yield return () => c.Round!.GameEndPopup!.ActiveSelf;
    }

    [Fact]
    public async Task Two_players_press_play_meet_in_a_random_room_and_play_it_to_the_end()
    {
        // The number must equal the clients started below: with fewer taking part, the clock keeps
        // to real time.
        var frames = new FrameClock(2);
        await using var server = await StartServer(frames: frames);
        var a = MenuClient.Start("alice", server.Url, 1, null, c => PlayRandomRoundToItsEnd(c, "Alice", 2), Outcome, Limit, frames);
        var b = MenuClient.Start("bob", server.Url, 2, null, c => PlayRandomRoundToItsEnd(c, "Bob", 2), Outcome, Limit, frames);
        var ra = await a;
        var rb = await b;
        Assert.Empty(ra.Errors);
        Assert.Empty(rb.Errors);
        Assert.True(ra.Ended && rb.Ended, ra.Log + "\n---\n" + rb.Log);
        Assert.Equal(ra.Reason, rb.Reason);
        // Each client has itself in seat 0, so two clients list the same pair in opposite order:
        // Alice's [A, B] is Bob's [B, A], and reversing one makes them equal.
        Assert.Equal(ra.SeatUsers, rb.SeatUsers.Reverse());
        // Both signed in on the server the first time they played there: they are its accounts now.
        Assert.All(ra.SeatUsers, u => Assert.Matches("^a[a-z0-9]{15}$", u));
        // Scores follow the seats, so they are mirrored in the same way.
        Assert.Equal(ra.Scores, rb.Scores.Reverse());
        // The game opens after the search screen's 2.5 s start, never before (bench/Ludo.Online.Bench times it).
        Assert.True(Math.Min(ra.PressToScene, rb.PressToScene) >= 2.5, $"{ra.PressToScene} {rb.PressToScene}");
    }

    [Fact]
    public async Task Four_players_meet_in_a_four_player_room()
    {
        var frames = new FrameClock(4);
        // Shortens the round to 20 s of game time. The room for four comes from the number each
        // client taps in the menu.
        await using var server = await StartServer(o => o.Contests.Single(c => c.Id == "e2e").RoundSeconds = 20, frames: frames);
        var names = new[] { "Ann", "Ben", "Cat", "Dan" };
        // Seeds 10 to 13 give each client its own random sequence. All four are started before any
        // is awaited, since the room needs them together.
        var clients = names.Select((n, i) => MenuClient.Start(n, server.Url, 10 + i, null, c => PlayRandomRoundToItsEnd(c, n, 4), Outcome, Limit, frames))
            .ToArray();
        var results = await Task.WhenAll(clients);
        Assert.All(results, r => Assert.True(r.Ended, r.Log));
        // A seat without a player has an empty user id, so four filled ids on every client show
        // that the room was full.
        Assert.All(results, r => Assert.Equal(4, r.SeatUsers.Count(u => u.Length > 0)));
        Assert.Single(results.Select(r => r.Reason).Distinct());
        // Clients can list the seats from different starting points, so the scores are sorted
        // before they are compared: 10,40,20,30 and 20,30,10,40 both become 10,20,30,40.
        Assert.Single(results.Select(r => string.Join(",", r.Scores.Order())).Distinct());
    }

    [Fact]
    public async Task With_nobody_else_searching_computer_opponents_step_in_and_the_servers_room_is_left()
    {
        // The search's count-down to the computer is the client's frames; they move the server's clock as well.
        var frames = new FrameClock(1);
        await using var server = await StartServer(frames: frames);
        // EnableBot overrides the 0 that MenuClient.Start sets, which keeps the computer out of
        // the other tests. The values are read while the round is still on the screen, as Round
        // would be null in another scene.
        var run = MenuClient.Start("solo", server.Url, 3, cfg => cfg.EnableBot = 1, c => Solo(c), c => (c.GM._Wifi, c.GM.Online_Bot_Mode,
            names: c.Round!.PlayerControllers.Take(2).Select(p => p.NickNameLabel!.Text).ToArray(), c.E.Errors.Count), Limit, frames);
        var (mode, bots, names, errors) = await run;
        Assert.Equal(WIFI.vsComputer, mode);
        Assert.True(bots);
        // Seat 0 is the player's own, so index 1 is the opponent, whose name must come from the
        // client's list for computer players.
        Assert.Contains(names[1], OnlineScreens.RandomNames);
        Assert.Equal(0, errors);
        // The client had a room waiting on the server while it searched; none may remain once it
        // plays against the computer.
        Assert.Equal(0, server.Host.Game!.Stats.WaitingRooms);

        static IEnumerable<Func<bool>?> Solo(MenuClient c)
        {
            foreach (var s in c.SignIn("Solo")) yield return s;
            foreach (var s in c.PlayOnline(2)) yield return s;
            yield return () => c.InGame;
            // Taken in the first frame in which the game scene is seen, so the 3 s are game time
            // within the round.
            double at = c.Now;
            yield return () => c.Now > at + 3; // the round plays
        }
    }

    /// <summary>A wallet that turns players away by their name, the way an operator's would.</summary>
    private sealed class RefusingWallet : IWallet
    {
        /// <summary>
        /// The name typed at sign-in picks the answer, so a test chooses its refusal by naming its
        /// player. Any other name is let in.
        /// </summary>
        public ValueTask<EntryDecision> CheckEntryAsync(EntryRequest request, CancellationToken cancel) =>
            ValueTask.FromResult(request.UserName switch
            {
                "Poor" => new EntryDecision(false, "no_balance"),
                "Late" => new EntryDecision(false, "no_game_left"),
                "Odd" => new EntryDecision(false, "blocked"),
                _ => new EntryDecision(true, ""),
            });

        public void RoundEnded(RoundResult result) { }
    }

    /// <summary>
    /// An empty panel name stands for the case without a panel, in which the client asks to quit.
    /// </summary>
    [Theory]
    [InlineData("Poor", "InsufficientCoinsPanel")]
    [InlineData("Odd", "SomethingWentWrongPanel")]
    [InlineData("Late", "")]
    public async Task A_refused_entry_shows_its_panel_or_ends_the_game(string name, string panel)
    {
        // No FrameClock is passed, so server and client run in real time.
        await using var server = await StartServer(wallet: new RefusingWallet());
        var run = MenuClient.Start(name, server.Url, 4, null, c => Refused(c), c => (c.E.QuitRequested, c.E.Find(Camera + "SearchPanel")!.ActiveSelf), Limit);
        var (quit, searching) = await run;
        // Quitting is expected for "Late" alone; "Poor" and "Odd" must leave the client running.
        // The search screen has to be gone in all three cases.
        Assert.Equal(panel == "", quit);
        Assert.False(searching);

        IEnumerable<Func<bool>?> Refused(MenuClient c)
        {
            foreach (var s in c.SignIn(name)) yield return s;
            foreach (var s in c.PlayOnline(2)) yield return s;
            if (panel == "") yield return () => c.E.QuitRequested;
            else
            {
                // Ok must close the panel and lead back to a home screen whose play button can be
                // tapped again.
                yield return () => c.Find(Camera + panel).ActiveSelf;
                c.Tap(Camera + panel + "/Card/Ok");
                yield return () => c.CanTap(Camera + "HomePanel/PlayOnline");
            }
        }
    }

    [Fact]
    public async Task Friends_meet_by_a_room_code_after_a_wrong_one_and_see_each_others_chat()
    {
        // Test mode's identities are accounts of the server, with their tokens.
        const string token1 = "token-of-the-first-test-friend", token2 = "token-of-the-second-test-friend";
        await using var server = await StartServer(o =>
        {
            o.Accounts.Add(new ConfiguredAccount { UserId = "friend1", Name = "Asha", Token = token1 });
            o.Accounts.Add(new ConfiguredAccount { UserId = "friend2", Name = "Bilal", Token = token2 });
        });
        // Carries the room code from the creator's thread to the joiner's. Continuations run
        // asynchronously so that SetResult, called in the middle of a frame, does not run another
        // party's code on the client's thread.
        var code = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        var joinerPlaying = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // Applied on each client's own thread before its engine exists. Both get the same two
        // identities; the chat steps below count on the creator being friend1 and the joiner
        // friend2.
        void TestMode(GameConfig cfg)
        {
            cfg.TestModeOverride = true;
            cfg.TestIdentities =
            [
                new TestIdentity { UserId = "friend1", Name = "Asha", Token = token1, AppName = "e2e" },
                new TestIdentity { UserId = "friend2", Name = "Bilal", Token = token2, AppName = "e2e" },
            ];
        }
        var creator = MenuClient.Start("creator", server.Url, 5, TestMode, c => Create(c), c => c.E.Errors.Count, Limit);
        var joiner = MenuClient.Start("joiner", server.Url, 6, TestMode, c => Join(c), c => c.E.Errors.Count, Limit);
        Assert.Equal(0, await creator);
        Assert.Equal(0, await joiner);

        IEnumerable<Func<bool>?> Create(MenuClient c)
        {
            yield return () => c.CanTap(Friends + "CreateRoomPanel/GetCode");
            c.Tap(Friends + "CreateRoomPanel/GetCode");
            // The label reaches six characters when the code has arrived; only then may it be
            // copied and handed to the joiner.
            yield return () => c.LabelAt(Friends + "CreateRoomPanel/Code").Text.Length == 6;
            Assert.True(c.Find(Friends + "CreateRoomPanel/CopyButton").ActiveSelf);
            code.SetResult(c.LabelAt(Friends + "CreateRoomPanel/Code").Text);
            c.Tap(Friends + "CreateRoomPanel/SetUp");
            yield return () => c.CanTap(Camera + "MultiplayerModePanel/Card/StartOnline");
            c.Tap(Camera + "MultiplayerModePanel/Card/StartOnline");
            yield return () => c.Find(Camera + "SearchPanel/PrivateRoomID").ActiveSelf;
            // Result does not block here, because this same script has already set the code.
            Assert.Equal(code.Task.Result, c.LabelAt(Camera + "SearchPanel/PrivateRoomID/Code").Text);
            yield return () => joinerPlaying.Task.IsCompleted; // a relay reaches only a round that listens
            foreach (var s in ChatBothWays(c, "friend2", sendText: true, () => true)) yield return s;
        }

        IEnumerable<Func<bool>?> Join(MenuClient c)
        {
            yield return () => c.CanTap(Friends + "JoinTab");
            c.Tap(Friends + "JoinTab");
            yield return () => code.Task.IsCompleted;
            // Chosen against the real code, so it is wrong even if the server happened to deal
            // ZZZZZZ.
            var wrong = code.Task.Result == "ZZZZZZ" ? "YYYYYY" : "ZZZZZZ";
            c.Type(Friends + "JoinRoomPanel/RoomCode", wrong);
            c.Tap(Friends + "JoinRoomPanel/JoinButton");
            yield return () => c.Find(Camera + "PlayWithFriendsPanel").ActiveSelf && c.LabelAt(Friends + "JoinRoomPanel/Message").Text.StartsWith("No room");
            c.Tap(Friends + "JoinRoomPanel/RoomCode");
            // Eight presses are more than the six characters typed, so the field is empty before
            // the right code goes in. It is typed in lower case to check that case does not
            // matter.
            for (int i = 0; i < 8; i++) c.Run.PressKey(Key.Backspace);
            c.Run.Type(code.Task.Result.ToLowerInvariant());
            c.Tap(Friends + "JoinRoomPanel/JoinButton");
            // The scene alone is not enough: the creator may send its message only when this
            // side's loading screen has gone.
            yield return () => c.InGame && !c.Round!.Loading!.ActiveSelf;
            joinerPlaying.SetResult();
            // In the round until the creator's side has seen this side's emoji.
            foreach (var s in ChatBothWays(c, "friend1", sendText: false, () => creator.IsCompleted)) yield return s;
        }
    }

    /// <summary>In the round: one side sends a canned message, the other an emoji; each sees the other's on the sender's seat.</summary>
    private static IEnumerable<Func<bool>?> ChatBothWays(MenuClient c, string other, bool sendText, Func<bool> otherSideDone)
    {
        yield return () => c.InGame && !c.Round!.Loading!.ActiveSelf;
        var round = c.Round!;
        var mine = round.PlayerControllers[0];
        // UserDetails and PlayerControllers share their order, so the index of the other's user id
        // is also the index of its seat.
        var theirs = round.PlayerControllers[round.UserDetails.FindIndex(u => u.userid == other)];
        if (sendText)
        {
            // A tap on a player's name opens the chat panel. This side uses its own name and the
            // other side its friend's, so both ways in are covered.
            c.Run.Tap(mine.NickNameLabel!.Owner);
            yield return () => c.Find(Camera + "ChatPanel/ScrollView/MessageScrollView/MessageGrid/Message2").ActiveInHierarchy;
            c.Tap(Camera + "ChatPanel/ScrollView/MessageScrollView/MessageGrid/Message2");
            // The friend's emoji 3 shows on the friend's seat here.
            yield return () => theirs.Chat!.GetChild(1).ActiveSelf && theirs.Chat.GetChild(1).GetComponent<Sprite>()!.SpriteName == "emoji_3";
        }
        else
        {
            // The friend's canned message shows with its text on the friend's seat here.
            yield return () => theirs.Chat!.GetChild(0).ActiveSelf && theirs.Chat.GetChild(0).GetComponentInChildren<Label>()!.Text == "Well played!";
            c.Run.Tap(theirs.NickNameLabel!.Owner);
            yield return () => c.Find(Camera + "ChatPanel/ScrollView/EmojiScrollView/EmojiGrid/Emoji3").ActiveInHierarchy;
            c.Tap(Camera + "ChatPanel/ScrollView/EmojiScrollView/EmojiGrid/Emoji3");
            // A finished script disposes its engine, so this client stays in the round until the
            // other side's wait is over.
            yield return otherSideDone; // the relay reaches the other side
        }
    }

    [Fact]
    public async Task A_connection_lost_during_the_search_and_during_the_round_comes_back()
    {
        var frames = new FrameClock(2);
        await using var server = await StartServer(frames: frames);
        var aliceSearching = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var a = MenuClient.Start("alice", server.Url, 7, null, c => Alice(c), Outcome, Limit, frames);
        var b = MenuClient.Start("bob", server.Url, 8, null, c => Bob(c), Outcome, Limit, frames);
        var ra = await a;
        var rb = await b;
        Assert.True(ra.Ended && rb.Ended, ra.Log + "\n---\n" + rb.Log);
        Assert.Equal(ra.Scores, rb.Scores.Reverse());

        // The connection closes under the client; it is back when it is up on a new session.
        Func<bool> Kick(MenuClient c)
        {
            // Called from within a script, on the client's thread, so the socket is that client's
            // own.
            var socket = SocketManager.Instance.GetSocketIOComponent();
            // Kept from before the cut. IsConnected may still be true in the next frames, and
            // without comparing the ids the wait could pass before the line was ever down.
            var sid = socket.SessionId;
            c.Lines.Add("kicked " + sid);
            server.Host.Game!.Io.To(sid).DisconnectSockets(close: true);
            return () => socket.IsConnected && socket.SessionId != sid;
        }

        IEnumerable<Func<bool>?> Alice(MenuClient c)
        {
            foreach (var s in c.SignIn("Alice")) yield return s;
            foreach (var s in c.PlayOnline(2)) yield return s;
            // A room id together with a live connection means that the server has put Alice in a
            // room, so the cut falls within the search.
            yield return () => c.GM.RoomID.Length > 0 && SocketManager.Instance.GetSocketIOComponent().IsConnected;
            yield return Kick(c);
            yield return () => !c.Find(Camera + "SearchPanel/Reconnecting").ActiveSelf && c.Logged("joining again");
            // Lets Bob start searching only now. Earlier, he could have filled the room of two,
            // and the round would have begun before Alice's line was cut.
            aliceSearching.SetResult();
            yield return () => c.InGame;
            yield return () => c.Round!.GameEndPopup!.ActiveSelf;
        }

        IEnumerable<Func<bool>?> Bob(MenuClient c)
        {
            foreach (var s in c.SignIn("Bob")) yield return s;
            yield return () => aliceSearching.Task.IsCompleted;
            foreach (var s in c.PlayOnline(2)) yield return s;
            yield return () => c.InGame && !c.Round!.Loading!.ActiveSelf;
            double at = c.Now;
            // Four seconds of game time put the cut well inside the 35 s round.
            yield return () => c.Now > at + 4;
            yield return Kick(c);
            // The new session alone is not enough: the round must also have taken down its notice
            // of the lost connection before it is played to the end.
            yield return () => !c.Round!.DisconnectedPanel!.ActiveSelf;
            yield return () => c.Round!.GameEndPopup!.ActiveSelf;
        }
    }
}
