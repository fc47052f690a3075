using Ludo.Engine;
using Ludo.Engine.Headless;
using Ludo.Engine.Platform;
using Ludo.Engine.Rendering;
using Ludo.Engine.Widgets;

namespace Ludo.Game.Tests;

/// <summary>
/// The menu scene played headless with a scripted connection, over data and config folders
/// that a second fixture can take over (a restart of the program).
/// </summary>
public sealed class MenuFixture : IDisposable
{
    public static GameConfig Config(bool autoConnect = false) => new()
    {
        AutoConnect = autoConnect,
        // The scripted sockets stand for a server of the event tables alone, without accounts.
        SignIn = false,
        WebSite = "https://ludo.example",
        TestIdentities =
        [
            new TestIdentity { UserId = "tst0000001", Name = "Tester One", ContestId = "20001", AppName = "ludo-desktop", Token = "t1" },
            new TestIdentity { UserId = "tst0000002", Name = "Tester Two", ContestId = "20001", AppName = "ludo-desktop", Token = "t2" },
        ],
    };

    public HeadlessRunner Run { get; }
    public ScriptedSocketClient Socket { get; private set; } = null!;
    public GameEngine E => Run.Engine;
    public string Folder { get; }
    private readonly bool _ownsFolder;

    /// <param name="profile">A name to sign in with before the scene opens (null: a fresh install with no profile).</param>
    public MenuFixture(GameConfig? config = null, string? folder = null, string? profile = "Asha",
        LaunchParameters? launch = null, bool acceptConnection = true, JoinRecorder? rooms = null,
        Func<Task<string?>>? startServer = null)
    {
        GameConfig.Current = config ?? Config();
        _ownsFolder = folder == null;
        Folder = folder ?? Path.Combine(Path.GetTempPath(), "ludo-menu-" + Guid.NewGuid().ToString("N"));
        Run = new HeadlessRunner(new EngineOptions
        {
            DataFolder = Path.Combine(Folder, "data"),
            ConfigFolder = Path.Combine(Folder, "config"),
            Launch = launch,
        }, 1f / 60f);
        // With startServer, the game's own server that starts at the first connect, then the scripted one.
        SocketManager.ClientFactory = startServer == null
            ? e => Socket = new ScriptedSocketClient(e) { AutoAccept = acceptConnection }
            : e => new ServerOnDemandClient(startServer, _ => Socket = new ScriptedSocketClient(e) { AutoAccept = acceptConnection });
        if (profile != null) LocalProfile.Save(E, profile, "12", "");
        MenuSceneBuilder.Register(E);
        GameSceneBuilder.Register(E);
        E.LoadSceneNow(MenuSceneBuilder.SceneName);
        if (rooms != null) Menu.Roommanager = rooms;
        Run.Step(2); // the stored settings apply a frame after the menu first shows
        // and the hidden panels are built, one a frame (unless the menu went straight into a round kept from before)
        Assert.True(Run.RunUntil(() => E.CurrentScene != MenuSceneBuilder.SceneName || Menu.PendingPanels.Count == 0, 1));
    }

    public GameManager GM => GameManager.Instance;
    public MenuManager Menu => Run.Find("UI Root/Camera").GetComponent<MenuManager>()!;
    public MultiplayerModeSettings Modes => Run.Find("MultiplayerModePanel").GetComponent<MultiplayerModeSettings>()!;

    /// <summary>An object by name, by a path from a root, or by a path from the first object of that name.</summary>
    public SceneObject Obj(string path)
    {
        if (E.Find(path) is { } o) return o;
        var parts = path.Split('/', 2);
        return (parts.Length == 2 ? E.Find(parts[0])?.Find(parts[1]) : null) ?? throw new InvalidOperationException($"no object '{path}'");
    }

    public bool Has(string path) => E.Find(path) != null || (path.Split('/', 2) is [var a, var b] && E.Find(a)?.Find(b) != null);

    public bool Shown(string path) => Obj(path).ActiveInHierarchy;

    /// <summary>A tap that must reach the object (it is the topmost control under its centre).</summary>
    public void Tap(string nameOrPath)
    {
        var o = Obj(nameOrPath);
        Assert.True(Run.IsTappable(o), $"'{o.Path}' cannot be tapped now");
        Run.Tap(o);
        Run.Step();
    }

    public void Type(string field, string text)
    {
        Tap(field);
        Run.Type(text);
    }

    /// <summary>The visible text of every label drawn now.</summary>
    public List<string> Texts() => Run.DrawList().Where(i => i.Kind == DrawKind.Text).Select(i => i.Text!).ToList();

    public List<(string e, System.Text.Json.Nodes.JsonObject data)> Sent(string name) => Socket.Sent.Where(s => s.e == name).ToList();

    public void Dispose()
    {
        Run.Dispose();
        GameConfig.Current = new GameConfig();
        if (_ownsFolder) DeleteFolder(Folder);
    }

    public static void DeleteFolder(string folder)
    {
        try { Directory.Delete(folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>The room entry as the menu sees it: it records each join the menu hands over.</summary>
public sealed class JoinRecorder : IRoomEntry
{
    public List<(WIFI mode, GamePlayType players, string user, bool connected)> Joins { get; } = new();

    public void Join_Room()
    {
        var gm = GameManager.Instance;
        Joins.Add((gm._Wifi, gm._GamePlayType, gm.UserID, SocketManager.Instance.GetSocketIOComponent().IsConnected));
    }
}
