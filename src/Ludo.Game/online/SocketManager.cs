using Ludo.Engine;
using Ludo.Engine.Platform;

namespace Ludo.Game;

/// <summary>
/// Holds the one Socket.IO connection for the whole run and watches its state once a
/// frame. A later copy (the menu loaded again) destroys itself at once.
/// </summary>
public sealed class SocketManager : Component
{
    [ThreadStatic] private static SocketManager? _instance;

    /// <summary>Makes the connection; the app sets it, tests hand in a scripted one.</summary>
    public static Func<GameEngine, ISocketClient> ClientFactory
    {
        get => _factory ?? DefaultFactory;
        set => _factory = value;
    }

    [ThreadStatic] private static Func<GameEngine, ISocketClient>? _factory;

    public static Func<GameEngine, ISocketClient> DefaultFactory { get; set; } = e =>
        ServerAddresses.IsEmpty(GameConfig.Current.ServerUrl) && StartServer is { } start
            ? new ServerOnDemandClient(start, url => new SocketIoClient(e, new SocketClientOptions { Url = url }))
            : new SocketIoClient(e, new SocketClientOptions { Url = GameConfig.Current.ServerUrl });

    /// <summary>
    /// Starts the game's own server and gives its address (null when it cannot start), when no
    /// other server is configured: the app sets it, and the server starts at the first connect.
    /// </summary>
    public static Func<Task<string?>>? StartServer { get; set; }

    public static SocketManager Instance => _instance is { IsDestroyed: false } i ? i : null!;
    public static bool HasInstance => _instance is { IsDestroyed: false };

    /// <summary>The menu's connecting panel, when the menu has one.</summary>
    public SceneObject? ConnectingPanel;
    /// <summary>Called on the first connection of the run, after the identity was taken over (the menu's room entry).</summary>
    public Action? OnFirstConnection;

    private ISocketClient? _client;
    private bool _wasConnected;

    /// <summary>The event of a game server that stops and comes back (its rounds are kept).</summary>
    public const string RestartingEvent = "SERVER_RESTARTING";

    private bool _restarting;

    /// <summary>The server said it is restarting, and no new connection has come up since.</summary>
    public static bool ServerRestarting => HasInstance && Instance._restarting;

    private void OnRestarting(System.Text.Json.Nodes.JsonObject _)
    {
        Debug.Log("the game server is restarting");
        _restarting = true;
    }

    protected override void Awake()
    {
        if (HasInstance)
        {
            GameEngine.DestroyImmediate(Owner);
            return;
        }
        _instance = this;
        Engine.KeepAcrossLoads(Owner);
        _client = MakeClient();
        if (GameConfig.Current.AutoConnect) _client.Connect();
    }

    /// <summary>A bad server address leaves the game without a connection, never without its local rounds.</summary>
    private ISocketClient MakeClient()
    {
        try
        {
            var client = ClientFactory(Engine);
            client.On(RestartingEvent, OnRestarting);
            return client;
        }
        catch (ArgumentException e)
        {
            Debug.LogWarning("no game server: " + e.Message);
            return new OfflineSocketClient();
        }
    }

    public ISocketClient GetSocketIOComponent() => _client ??= MakeClient();

    /// <summary>
    /// Plays on another game server from now on: a new connection to it, and the current scene
    /// built again so that its controllers listen on the new connection.
    /// </summary>
    public void SwitchServer(string url)
    {
        UseServer(url);
        _client!.Connect();
        _switchedTo = url;
        _switchedAt = Engine.UnscaledTime;
        if (Engine.CurrentScene is { } scene) Engine.LoadScene(scene);
    }

    private string? _switchedTo;
    private float _switchedAt;

    /// <summary>
    /// The address switched to, once, when nothing has answered there for <paramref name="seconds"/>
    /// (a well-formed address of a game that is not there): the menu says so.
    /// </summary>
    public string? TakeUnansweredSwitch(float seconds)
    {
        if (_switchedTo == null || Engine.UnscaledTime - _switchedAt < seconds || (_client?.IsConnected ?? false)) return null;
        var url = _switchedTo;
        _switchedTo = null;
        return url;
    }

    /// <summary>Plays on this server from now on, without building the scene again (nothing in it listens yet).</summary>
    public void UseServer(string url)
    {
        Debug.Log("playing on the game server at " + url);
        _client?.Dispose();
        GameConfig.Current.ServerUrl = url;
        _client = MakeClient();
        _wasConnected = false;
    }

    protected override void Update()
    {
        var c = _client;
        if (c == null) return;
        bool up = c.IsConnected;
        if (up) _switchedTo = null;
        if (up && !_wasConnected)
        {
            _restarting = false;
            Debug.Log("Login Start connected...");
            Debug.Log("connecting panel 2");
            ConnectingPanel?.SetActive(false);
            if (GameManager.HasInstance)
            {
                var gm = GameManager.Instance;
                if (!gm.isTestModeActive && !gm.isOpenFirst)
                {
                    var lp = Engine.Launch;
                    gm.UserID = lp.Get("userid");
                    gm.UserName = lp.Get("name");
                    gm.AvatarURL = lp.Get("pic");
                    gm.DeviceToken = lp.Get("token");
                    gm.ContestId = lp.Get("contestid");
                    gm.appname = lp.Get("appname");
                    gm.isOpenFirst = true;
                    OnFirstConnection?.Invoke();
                }
            }
        }
        else if (!up && _wasConnected)
        {
            Debug.Log("Disconnected....");
            c.Connect();
        }
        _wasConnected = up;
    }

    protected override void OnDestroy()
    {
        if (_instance != this) return;
        _instance = null;
        _client?.Dispose();
    }
}
