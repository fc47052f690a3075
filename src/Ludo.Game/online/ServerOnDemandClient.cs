using System.Text.Json.Nodes;
using Ludo.Engine;
using Ludo.Engine.Net;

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
    private bool _wantConnected, _failed, _disposed;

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
        GameConfig.Current.ServerUrl = address;
        try { _inner = _connect(address); }
        catch (ArgumentException e)
        {
            _failed = true;
            _queued.Clear();
            Debug.LogWarning("no game server: " + e.Message);
            return null;
        }
        foreach (var (name, handler) in _handlers) _inner.On(name, handler);
        while (_queued.TryDequeue(out var m)) _inner.Emit(m.name, m.data);
        if (_wantConnected) _inner.Connect();
        return _inner;
    }

    public void Dispose()
    {
        _disposed = true;
        _queued.Clear();
        _inner?.Dispose();
    }
}
