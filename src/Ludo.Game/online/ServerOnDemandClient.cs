using System.Text.Json.Nodes;
using Ludo.Engine;
using Ludo.Engine.Platform;

namespace Ludo.Game;

/// <summary>
/// The connection to a game server that starts only when first connected to (the embedded
/// one): until then it holds the handlers and the messages; once the server gives its address
/// the real connection is made on the main thread, takes them over and opens.
/// </summary>
public sealed class ServerOnDemandClient : ISocketClient
{
    /// <summary>Messages kept while the server starts, as many as a connection's own queue.</summary>
    public const int QueueLimit = 256;

    private readonly Func<Task<string?>> _startServer;
    private readonly Func<string, ISocketClient> _connect;
    private readonly List<(string name, Action<JsonObject> handler)> _handlers = new();
    private readonly Queue<(string name, JsonObject data)> _queued = new();
    private Task<string?>? _server;
    private readonly System.Diagnostics.Stopwatch _starting = new();
    private ISocketClient? _inner;
    private string _address = "";
    private bool _wantConnected, _failed, _disposed, _everUp;
    // While the server played on does not answer: how long, and the start asked for again.
    private readonly System.Diagnostics.Stopwatch _down = new();
    private Task<string?>? _retake;

    /// <summary>How long the server may be gone before the game asks for a server again (another game's that closed: its own then).</summary>
    public TimeSpan RetakeAfter { get; init; } = TimeSpan.FromSeconds(3);

    /// <summary>Said to the player while the server is being taken over; empty otherwise.</summary>
    public string Note { get; private set; } = "";

    public const string HostGoneNote = "The game that ran the server has closed.\nStarting this game's own server...";

    /// <param name="startServer">Starts the server (once) and gives its address, or null when it could not start.</param>
    /// <param name="connect">Makes the connection to an address.</param>
    public ServerOnDemandClient(Func<Task<string?>> startServer, Func<string, ISocketClient> connect)
    {
        _startServer = startServer;
        _connect = connect;
    }

    /// <summary>Whether something asked for the server yet.</summary>
    public bool Requested => _server != null;

    /// <summary>Whether the server could not be had: the game stays on its local rounds.</summary>
    public bool Failed
    {
        get
        {
            Poll();
            return _failed;
        }
    }

    public bool IsConnected => Poll()?.IsConnected ?? false;
    public bool IsConnecting => Poll() is { } c ? c.IsConnecting : _wantConnected && !_failed;
    public string SessionId => Poll()?.SessionId ?? "";

    public void Connect()
    {
        if (_disposed) return;
        _wantConnected = true;
        if (Poll() is { } c) { c.Connect(); return; }
        if (_server != null) return;
        _starting.Start();
        _server = _startServer();
    }

    public void Disconnect()
    {
        _wantConnected = false;
        _inner?.Disconnect();
    }

    public void On(string eventName, Action<JsonObject> handler)
    {
        _handlers.Add((eventName, handler));
        _inner?.On(eventName, handler);
    }

    public void Off(string eventName, Action<JsonObject> handler)
    {
        int i = _handlers.FindIndex(h => h.name == eventName && h.handler == handler);
        if (i >= 0) _handlers.RemoveAt(i);
        _inner?.Off(eventName, handler);
    }

    public void Emit(string eventName, JsonObject data)
    {
        if (Poll() is { } c) { c.Emit(eventName, data); return; }
        if (_failed || _disposed) return;
        if (_queued.Count == QueueLimit) _queued.Dequeue(); // the oldest gives way, as in the connection's own queue
        _queued.Enqueue((eventName, data));
    }

    /// <summary>The real connection once the server is there, made at the first look after that.</summary>
    private ISocketClient? Poll()
    {
        if (_inner != null && !_disposed) Watch();
        if (_inner != null || _disposed || _failed || _server is not { IsCompleted: true } server) return _inner;
        string? address = server.IsCompletedSuccessfully ? server.Result : null;
        if (address == null)
        {
            _failed = true;
            _queued.Clear();
            Debug.LogWarning("no game server could be started: local games only");
            return null;
        }
        Debug.Log($"game server ready {_starting.ElapsedMilliseconds} ms after the first connect");
        if (!Attach(address)) return null;
        while (_queued.TryDequeue(out var m)) _inner!.Emit(m.name, m.data);
        return _inner;
    }

    private bool Attach(string address)
    {
        GameConfig.Current.ServerUrl = address;
        try { _inner = _connect(address); }
        catch (ArgumentException e)
        {
            _failed = true;
            _queued.Clear();
            Debug.LogWarning("no game server: " + e.Message);
            return false;
        }
        _address = address;
        foreach (var (name, handler) in _handlers) _inner.On(name, handler);
        if (_wantConnected) _inner.Connect();
        return true;
    }

    /// <summary>
    /// The server played on has gone for a while (another game's that closed): ask for a server
    /// again, which starts this game's own when nobody else has one. A new address gets a new
    /// connection; on the same one the connection's own retries find the new server.
    /// </summary>
    private void Watch()
    {
        var c = _inner!;
        if (c.IsConnected)
        {
            _everUp = true;
            _down.Reset();
            Note = "";
            return;
        }
        if (!_everUp || !_wantConnected) return;
        if (!_down.IsRunning) _down.Restart();
        if (_retake == null && _down.Elapsed >= RetakeAfter)
        {
            Debug.Log("the game server at " + _address + " does not answer: asking for a server again");
            Note = HostGoneNote;
            _retake = _startServer();
        }
        if (_retake is not { IsCompleted: true } retake) return;
        _retake = null;
        _down.Restart(); // still down later: ask again after another while
        var address = retake.IsCompletedSuccessfully ? retake.Result : null;
        if (address == null || address == _address) return;
        Debug.Log("playing on the game server at " + address + " from now on");
        c.Dispose();
        _inner = null;
        Attach(address);
    }

    public void Dispose()
    {
        _disposed = true;
        _queued.Clear();
        _inner?.Dispose();
    }
}
