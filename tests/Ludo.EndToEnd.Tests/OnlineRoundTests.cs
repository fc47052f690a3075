using System.Text.Json.Nodes;
using Ludo.Engine;
using Ludo.Engine.Headless;
using Ludo.Game;
using Ludo.Server.Configuration;
using Ludo.Server.Hosting;
using Microsoft.Extensions.Logging;

namespace Ludo.EndToEnd.Tests;

/// <summary>
/// Two game clients, each its own headless engine on its own thread, play an online round
/// through the real game server over loopback, every seat playing by itself.
/// </summary>
public class OnlineRoundTests
{
    internal sealed class Outcome
    {
        public bool Ended;
        public string Reason = "";
        public int[] Scores = [];
        public string[] SeatUsers = [];
        public List<Exception> Errors = new();
        public int Rolls;
        public int Moves;
        public int Taps;
        public string Covered = "";
        public bool Crashed;
        public bool Resumed;
        public string Trace = "";
        public string Log = "";
        /// <summary>The whole log of the client.</summary>
        public string[] Lines = [];
        /// <summary>The server address the client was on (or trying) at the end.</summary>
        public string Url = "";
        /// <summary>The game left the round's scene before the round ended.</summary>
        public bool LeftRound;
        public override string ToString() => $"ended {Ended} left {LeftRound} covered '{Covered}' rolls {Rolls} moves {Moves} {Trace}";
    }

    /// <summary>
    /// One game client: it joins a room and plays; with <paramref name="crashAfterMoves"/> it stops dead
    /// after that many moves (no leave, no close); with <paramref name="resume"/> it starts on the first
    /// screen instead, which takes it back into the round it finds on disk. With <paramref name="frames"/> its
    /// frames move the server's clock on with the other clients'; without it, frames follow real time.
    /// </summary>
    internal static LudoServerOptions WithLaunchKey(LudoServerOptions options)
    {
        options.LaunchIdentityKey = LaunchIdentity.Key;
        return options;
    }

    internal static Outcome PlayClient(string url, string user, string contest, TimeSpan limit, int seed, Action<int>? onMove = null,
        string? dataFolder = null, int crashAfterMoves = 0, bool resume = false, FrameClock? frames = null)
    {
        var outcome = new Outcome();
        GameConfig.Current = new GameConfig { ServerUrl = url, AutoConnect = true };
        SocketManager.ClientFactory = SocketManager.DefaultFactory;
        var lines = new List<string>();
        // The connection logs from the thread pool into the same list.
        void Note(string line)
        {
            lock (lines) lines.Add(line);
        }
        using var run = new HeadlessRunner(new EngineOptions
        {
            Seed = seed, ThrowOnError = false, Logger = new LineLogger(lines), DataFolder = dataFolder, ConfigFolder = dataFolder,
        }, 1f / 30f);
        var e = run.Engine;
        GameSceneBuilder.Register(e);
        MenuSceneBuilder.Register(e);
        MenuSceneBuilder.EnsureAppState();
        var gm = GameManager.Instance;
        gm.UserID = user;
        gm.UserName = "N-" + user;
        gm.DeviceToken = LaunchIdentity.TokenFor(user);
        gm.ContestId = contest;
        gm.isOpenFirst = true; // the identity is ours, not the launch parameters'
        var socket = SocketManager.Instance.GetSocketIOComponent();
        bool listed = false, entered = false, joined = resume;
        LudoRoundController? round = null;
        if (resume)
        {
            e.Settings.SetString("isAutoRollDice", "true");
            e.LoadSceneNow(MenuSceneBuilder.SceneName);
        }

        // The room entry of the menu, reduced to what a test needs.
        socket.On("REQ_USERLIST_ROOM_RESULT", o =>
        {
            gm.RoomID = Global.Field(o, "roomid") ?? "";
            gm.Users.Clear();
            foreach (var node in o["userlist"]!.AsArray())
                gm.Users.Add(new UserInfo { userid = Global.Field(node!.AsObject(), "userid") ?? "", name = Global.Field(node.AsObject(), "username") ?? "" });
            listed = true;
        });
        socket.On("REQ_ENTER_ROOM_RESULT", o =>
        {
            if (Global.Field(o, "result") == "success") { gm.evtData = o; entered = true; }
        });
        socket.On("REQ_ROLL_DICE_RESULT", o => { outcome.Rolls++; Note($"{e.Time:0.0} RX roll {o.ToJsonString()}"); });
        socket.On("REQ_MOVE_TOKEN_RESULT", o =>
        {
            outcome.Moves++;
            Note($"{e.Time:0.0} RX move {o.ToJsonString()}");
            onMove?.Invoke(outcome.Moves);
        });
        socket.On("START_GAME_RESULT", o => Note($"{e.Time:0.0} RX start {o.ToJsonString()}"));

        var deadline = DateTime.UtcNow + limit;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        double last = 0;
        frames?.Enter();
        try
        {
            while (DateTime.UtcNow < deadline)
            {
                e.MakeCurrent();
                if (frames != null)
                {
                    // Frames of the round's one clock, which the server's turns follow too.
                    e.Step(FrameClock.FrameSeconds);
                    frames.EndFrame(lineDown: !socket.IsConnected);
                }
                else
                {
                    // Frames at the pace of the clock, as a window runs them: the server's turns are in real seconds.
                    double now = clock.Elapsed.TotalSeconds;
                    e.Step((float)Math.Min(0.1, now - last));
                    last = now;
                    Thread.Sleep(8);
                }
                if (!joined && socket.IsConnected)
                {
                    joined = true;
                    socket.Emit("REQ_JOIN_ROOM", new JsonObject
                    {
                        ["username"] = gm.UserName, ["userid"] = gm.UserID, ["photo"] = "", ["token"] = gm.DeviceToken,
                        ["contestid"] = gm.ContestId, ["appname"] = "e2e",
                    });
                }
                if (round == null && resume && e.Find("LudoRoundController")?.GetComponent<LudoRoundController>() is { } back)
                {
                    round = back;
                    outcome.Resumed = true;
                }
                if (crashAfterMoves > 0 && outcome.Moves >= crashAfterMoves)
                {
                    // Gone without a word: the process died.
                    outcome.Crashed = true;
                    break;
                }
                if (round == null && listed && entered)
                {
                    gm._Wifi = WIFI.online;
                    gm._GamePlayType = (GamePlayType)gm.Users.Count;
                    e.Settings.SetString("isAutoRollDice", "true"); // the seat reads its switch from the settings store
                    e.LoadSceneNow(GameSceneBuilder.SceneName);
                    round = e.Find("LudoRoundController")!.GetComponent<LudoRoundController>()!;
                    // The die rolls by itself (the auto-roll switch); the player taps a highlighted pawn when there is a choice.
                }
                if (round != null && !round.Owner.ActiveInHierarchy)
                {
                    // The game left the round's scene (a notice's "Menu", say): nothing more to play here.
                    outcome.LeftRound = true;
                    break;
                }
                if (round != null && round.TurnId == 0 && !gm.Pawnmoved && round.PlayerControllers[0].DiceController!.isRolled)
                {
                    var choice = round.PlayerControllers[0].PawnsMoved.FirstOrDefault(p => p.Owner.GetChild(0).ActiveSelf);
                    var square = choice?.real_paths[choice.currentPath].Owner;
                    if (square != null && run.IsTappable(square)) { run.Tap(square); outcome.Taps++; }
                    else if (square != null && outcome.Covered == "")
                    {
                        // A player taps what they see: a panel over the pawn takes the tap, so wait it out, and say what it was.
                        var c = square.GetComponent<Ludo.Engine.Widgets.BoxCollider>();
                        outcome.Covered = c == null ? "no collider" : run.HitTest(square.WorldTransform.Apply(c.Center))?.Path ?? "nothing";
                        Note($"{e.Time:0.0} pawn square {square.Path} covered by {outcome.Covered}");
                    }
                }
                if (round != null && round.GameEndPopup!.ActiveSelf)
                {
                    outcome.Ended = true;
                    outcome.Reason = round.GameOverReason!.Text;
                    outcome.Scores = round.PlayerControllers.Select(p => p.Score).ToArray();
                    outcome.SeatUsers = round.PlayerControllers.Select(p => p.userid).ToArray();
                    break;
                }
            }
        }
        finally
        {
            frames?.Leave();
        }
        outcome.Errors.AddRange(e.Errors);
        lock (lines) outcome.Lines = [.. lines];
        outcome.Log = string.Join("\n", outcome.Lines.TakeLast(60));
        outcome.Url = (socket as SocketIoClient)?.Url ?? "";
        outcome.Trace = $"listed {listed} entered {entered} joined {joined} connected {socket.IsConnected} scene {round != null} turn {round?.TurnId} mode {gm._Wifi} users {gm.Users.Count} playTime {gm.playTime} timercheck {gm.timercheck} steps {round?.MoveSteps} scores {string.Join(",", round?.PlayerControllers.Select(p => p.Score) ?? [])} endGame {gm.EndGame} loading {round?.Loading?.ActiveSelf}";
        return outcome;
    }

    /// <summary>The game server on loopback, on the round's clock, logging into <paramref name="lines"/>.</summary>
    private static LudoServerHost Server(LudoServerOptions options, List<string> lines, FrameClock frames) => new(new LudoServerHostOptions
    {
        Address = "127.0.0.1", Port = 0, Game = WithLaunchKey(options), TimeProvider = frames.Time,
        Logging = lb => { lb.SetMinimumLevel(LogLevel.Debug); lb.AddProvider(new LineProvider(lines)); },
    });

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Two_clients_play_an_online_round_to_its_end_and_agree_on_the_result(bool cutMidRound)
    {
        var options = LudoServerOptions.CreateDefault();
        options.Contests.Add(new ContestOptions { Id = "e2e", RoomSize = 2, Kind = ContestKind.online, Bots = false, RoundSeconds = 35 });
        var serverLines = new List<string>();
        var frames = new FrameClock(2);
        await using var server = Server(options, serverLines, frames);
        await server.StartAsync();
        var url = server.Address!;
        var limit = TimeSpan.FromSeconds(80);
        // The line of one client is cut in the middle of the round; it comes back with its session.
        Action<int>? cut = cutMidRound ? n =>
        {
            if (n != 3) return;
            foreach (var s in server.Game!.Io.Main.Sockets.Values)
                if (Ludo.Server.Protocol.SocketUser.Of(s) == "alice") s.CloseConnection();
        } : null;
        var a = Task.Factory.StartNew(() => PlayClient(url, "alice", "e2e", limit, 1, cut, frames: frames), TaskCreationOptions.LongRunning);
        var b = Task.Factory.StartNew(() => PlayClient(url, "bob", "e2e", limit, 2, frames: frames), TaskCreationOptions.LongRunning);
        var ra = await a;
        var rb = await b;

        Assert.Empty(ra.Errors);
        Assert.Empty(rb.Errors);
        Assert.True(ra.Ended && rb.Ended, $"alice: {ra} | bob: {rb}");
        Assert.Equal(ra.Reason, rb.Reason);
        // The players chose their own moves: a pawn square under a panel is not tapped, so this fails if every one was.
        Assert.True(ra.Taps + rb.Taps > 0, $"no pawn tapped; covered: alice {ra.Covered}, bob {rb.Covered}");
        Assert.True(ra.Rolls > 4 && ra.Moves > 4, $"rolls {ra.Rolls}, moves {ra.Moves}\nALICE\n{ra.Log}\nBOB\n{rb.Log}\nSERVER\n{string.Join("\n", serverLines.TakeLast(40))}");
        // Each client sits at its own seat 0; both show the server's final scores.
        Assert.Equal(["alice", "bob"], ra.SeatUsers);
        Assert.Equal(["bob", "alice"], rb.SeatUsers);
        Assert.Equal(ra.Scores[0], rb.Scores[1]);
        Assert.Equal(ra.Scores[1], rb.Scores[0]);
        Assert.True(ra.Scores.Sum() > 0);
        // Nothing was missed: both saw every move, and the cut client never had to ask to rejoin.
        lock (serverLines) Assert.DoesNotContain(serverLines, l => l.Contains("did not come back", StringComparison.Ordinal));
        Assert.Equal(ra.Moves, rb.Moves);
        if (cutMidRound)
        {
            lock (serverLines)
            {
                Assert.Contains(serverLines, l => l.Contains("alice is back (recovered)", StringComparison.Ordinal));
                Assert.DoesNotContain(serverLines, l => l.Contains("alice reconnected", StringComparison.Ordinal));
            }
        }
    }

    [Fact]
    public async Task A_client_that_crashes_mid_round_goes_back_into_it_when_started_again()
    {
        var options = LudoServerOptions.CreateDefault();
        options.Contests.Add(new ContestOptions { Id = "e2e", RoundSeconds = 40, RoomSize = 2, Kind = ContestKind.online, Bots = false });
        var serverLines = new List<string>();
        var frames = new FrameClock(2);
        await using var server = Server(options, serverLines, frames);
        await server.StartAsync();
        var url = server.Address!;
        var dir = Directory.CreateTempSubdirectory("ludo-e2e-alice-").FullName;
        try
        {
            var limit = TimeSpan.FromSeconds(80);
            var b = Task.Factory.StartNew(() => PlayClient(url, "bob", "e2e", limit, 2, frames: frames), TaskCreationOptions.LongRunning);
            var first = await Task.Factory.StartNew(() => PlayClient(url, "alice", "e2e", limit, 1, dataFolder: dir, crashAfterMoves: 3, frames: frames),
                TaskCreationOptions.LongRunning);
            Assert.True(first.Crashed, first.ToString());
            Assert.True(File.Exists(Path.Combine(dir, RoundResume.FileName)));

            var again = await Task.Factory.StartNew(() => PlayClient(url, "alice", "e2e", limit, 3, dataFolder: dir, resume: true, frames: frames),
                TaskCreationOptions.LongRunning);
            var rb = await b;

            Assert.Empty(again.Errors);
            Assert.Empty(rb.Errors);
            Assert.True(again.Resumed, again.ToString());
            Assert.True(again.Ended && rb.Ended, $"alice: {again} | bob: {rb}\nALICE\n{again.Log}");
            Assert.Equal(rb.Reason, again.Reason);
            Assert.Equal(["alice", "bob"], again.SeatUsers);
            Assert.Equal(again.Scores[0], rb.Scores[1]);
            Assert.Equal(again.Scores[1], rb.Scores[0]);
            Assert.True(again.Moves > 0, "the restarted client played on");
            Assert.False(File.Exists(Path.Combine(dir, RoundResume.FileName)), "the finished round is forgotten");
            lock (serverLines)
            {
                Assert.Contains(serverLines, l => l.Contains("alice reconnected", StringComparison.Ordinal));
                Assert.DoesNotContain(serverLines, l => l.Contains("alice did not come back", StringComparison.Ordinal));
                // The seat comes back through "RECONNECTED" alone: nothing the restarted game sends is turned away.
                Assert.DoesNotContain(serverLines, l => l.StartsWith("Warning: refused", StringComparison.Ordinal));
            }
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
