using System.Diagnostics;
using Ludo.Engine;
using Ludo.Engine.Headless;
using Ludo.Engine.Widgets;
using Ludo.Game;

namespace Ludo.EndToEnd.Tests;

/// <summary>
/// One game client on a thread of its own: a headless engine that opens the menu scene and
/// follows a script of taps and waits, as a player would, at the pace of the clock (real time,
/// or the frames of a <see cref="FrameClock"/> shared with the server). In a round its die rolls by
/// itself and it taps a highlighted pawn when it has a choice.
/// </summary>
internal sealed class MenuClient
{
    public required HeadlessRunner Run { get; init; }
    public GameEngine E => Run.Engine;
    public GameManager GM => GameManager.Instance;
    public List<string> Lines { get; } = new();
    private Stopwatch Clock { get; } = Stopwatch.StartNew();
    public FrameClock? Frames { get; init; }

    /// <summary>Seconds since the start on the client's clock: the frames' when it has them.</summary>
    public double Now => Frames?.Seconds ?? Clock.Elapsed.TotalSeconds;
    public string Name { get; init; } = "";
    /// <summary>The engine's log lines so far.</summary>
    public List<string> EngineLog { get; init; } = new();

    public bool Logged(string text)
    {
        lock (EngineLog) return EngineLog.Any(l => l.Contains(text, StringComparison.Ordinal));
    }
    /// <summary>Seconds from the start to the first frame of the game scene; -1 before it.</summary>
    public double GameSceneAt { get; private set; } = -1;
    public LudoRoundController? Round => E.CurrentScene == GameSceneBuilder.SceneName
        ? E.Find("LudoRoundController")?.GetComponent<LudoRoundController>() : null;

    public SceneObject Find(string path) => E.Find(path) ?? throw new InvalidOperationException($"{Name}: no '{path}' in {E.CurrentScene}");

    /// <summary>Whether the object is there, shown and the topmost under its centre.</summary>
    public bool CanTap(string path) => E.Find(path) is { ActiveInHierarchy: true } o && Run.IsTappable(o);

    public void Tap(string path)
    {
        Lines.Add($"{Now:0.00} tap {path}");
        Run.Tap(Find(path));
    }

    public void Type(string path, string text)
    {
        Tap(path);
        Run.Type(text);
    }

    public Label LabelAt(string path) => Find(path).GetComponentInChildren<Label>(true)!;

    /// <summary>
    /// Runs a client: the configuration is made on its thread, the script yields conditions to
    /// wait for (null = one frame). Returns what <paramref name="result"/> reads at the end.
    /// </summary>
    public static Task<T> Start<T>(string name, string url, int seed, Action<GameConfig>? configure,
        Func<MenuClient, IEnumerable<Func<bool>?>> script, Func<MenuClient, T> result, TimeSpan limit, FrameClock? frames = null) =>
        Task.Factory.StartNew(() =>
        {
            var config = new GameConfig { ServerUrl = url, AutoConnect = true, EnableBot = 0 };
            configure?.Invoke(config);
            GameConfig.Current = config;
            SocketManager.ClientFactory = SocketManager.DefaultFactory;
            var lines = new List<string>();
            using var run = new HeadlessRunner(new EngineOptions { Seed = seed, ThrowOnError = false, Logger = new LineLogger(lines) }, 1f / 30f);
            var c = new MenuClient { Run = run, Name = name, EngineLog = lines, Frames = frames };
            var e = run.Engine;
            MenuSceneBuilder.Register(e);
            GameSceneBuilder.Register(e);
            e.Settings.SetString("isAutoRollDice", "true");
            e.LoadSceneNow(MenuSceneBuilder.SceneName);
            var steps = script(c).GetEnumerator();
            Func<bool>? waiting = null;
            bool done = false;
            var deadline = DateTime.UtcNow + limit;
            double last = 0;
            string? failure = null;
            var socket = SocketManager.Instance.GetSocketIOComponent();
            frames?.Enter();
            try
            {
                while (!done)
                {
                    if (DateTime.UtcNow > deadline)
                    {
                        failure = $"{name}: the script timed out in {e.CurrentScene}";
                        break;
                    }
                    e.MakeCurrent();
                    if (frames != null)
                    {
                        e.Step(FrameClock.FrameSeconds);
                        frames.EndFrame(lineDown: !socket.IsConnected);
                    }
                    else
                    {
                        double t = c.Now;
                        e.Step((float)Math.Min(0.1, t - last));
                        last = t;
                    }
                    double now = c.Now;
                    if (c.GameSceneAt < 0 && e.CurrentScene == GameSceneBuilder.SceneName) c.GameSceneAt = now;
                    c.PlayOwnTurn();
                    if (waiting == null || waiting())
                    {
                        if (!steps.MoveNext()) done = true;
                        else waiting = steps.Current;
                    }
                    if (frames == null) Thread.Sleep(5);
                }
                return result(c);
            }
            finally
            {
                frames?.Leave();
                lock (lines) c.Lines.AddRange(lines.TakeLast(80));
                if (failure != null)
                    throw new TimeoutException(failure + "\n" + string.Join("\n", c.Lines.TakeLast(60)));
            }
        }, TaskCreationOptions.LongRunning);

    /// <summary>In a round, a pawn with a choice is tapped as a player would.</summary>
    private void PlayOwnTurn()
    {
        var round = Round;
        if (round == null || round.PlayerControllers.Count == 0 || round.TurnId != 0 || GM.Pawnmoved) return;
        var seat = round.PlayerControllers[0];
        if (seat.DiceController is not { isRolled: true }) return;
        var choice = seat.PawnsMoved.FirstOrDefault(p => p.Owner.GetChild(0).ActiveSelf);
        if (choice != null) Run.Tap(choice.real_paths[choice.currentPath].Owner);
    }

    // ---- the ways through the menu ----

    /// <summary>The first start without an identity: the welcome, a name, and the home screen.</summary>
    public IEnumerable<Func<bool>?> SignIn(string playerName)
    {
        yield return () => CanTap("UI Root/Camera/StartPanel/Card/Begin");
        Tap("UI Root/Camera/StartPanel/Card/Begin");
        yield return () => CanTap("UI Root/Camera/LoginPanel/Card/NameInput");
        Type("UI Root/Camera/LoginPanel/Card/NameInput", playerName);
        Tap("UI Root/Camera/LoginPanel/Card/Loginbutton");
        yield return () => CanTap("UI Root/Camera/HomePanel/PlayOnline");
    }

    /// <summary>Home, Play Online, the number of players, Find players.</summary>
    public IEnumerable<Func<bool>?> PlayOnline(int players)
    {
        Tap("UI Root/Camera/HomePanel/PlayOnline");
        var count = "UI Root/Camera/MultiplayerModePanel/Card/PlayersNumber/" + players;
        yield return () => CanTap(count);
        Tap(count);
        yield return () => CanTap("UI Root/Camera/MultiplayerModePanel/Card/StartOnline");
        PlayPressedAt = Now;
        Tap("UI Root/Camera/MultiplayerModePanel/Card/StartOnline");
    }

    /// <summary>When Find players was pressed, in seconds from the start.</summary>
    public double PlayPressedAt { get; private set; } = -1;

    public bool InGame => Round != null;
}

internal sealed class LineLogger(List<string> lines) : Microsoft.Extensions.Logging.ILogger
{
    public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
    public bool IsEnabled(Microsoft.Extensions.Logging.LogLevel logLevel) => true;
    public void Log<TState>(Microsoft.Extensions.Logging.LogLevel logLevel, Microsoft.Extensions.Logging.EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
    {
        lock (lines) lines.Add($"{logLevel}: {formatter(state, exception)}");
    }
}

internal sealed class LineProvider(List<string> lines) : Microsoft.Extensions.Logging.ILoggerProvider
{
    public Microsoft.Extensions.Logging.ILogger CreateLogger(string categoryName) => new LineLogger(lines);
    public void Dispose() { }
}
