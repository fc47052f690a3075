/*
 * Keeps one Socket.IO connection to a server and carries JSON events both ways. Connect starts a
 * background loop that retries with growing pauses, swapping in a new package client after each
 * failed attempt. Incoming events are parsed on the package's threads and posted to the engine,
 * which dispatches them to the registered handlers. Outgoing events wait in a bounded queue that a
 * second background loop empties while the connection is up. Background code goes by _ioConnected,
 * while the game sees _connectedMain and _sidMain, which change only in posted actions.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Threading.Channels;
using Microsoft.Extensions.Logging;
using SocketIOClient;
using SocketIOClient.Transport;

namespace Ludo.Engine.Net;

public sealed class SocketClientOptions
{
    /// <summary>The server address, such as http://127.0.0.1:3000.</summary>
    public required string Url { get; init; }
    public string Path { get; init; } = "/socket.io";
    public bool WebSocketOnly { get; init; } = true;
    /// <summary>
    /// Applied twice in one attempt: to the connect call, and again to the wait for the connected
    /// event. At 10 s an attempt can last about 12 + 10 s.
    /// </summary>
    public TimeSpan ConnectTimeout { get; init; } = TimeSpan.FromSeconds(10);
    public TimeSpan ReconnectDelay { get; init; } = TimeSpan.FromSeconds(1);
    public TimeSpan ReconnectDelayMax { get; init; } = TimeSpan.FromSeconds(5);
    /// <summary>Events kept while the connection is down; beyond it the oldest are dropped.</summary>
    public int SendQueueLimit { get; init; } = 256;
}

/// <summary>
/// The Socket.IO client on the SocketIOClient package. Network work happens on the
/// package's threads; connection changes and events reach the game through the engine's
/// main-thread queue, so they arrive in order and between frames.
/// </summary>
public sealed class SocketIoClient : ISocketClient
{
    private readonly GameEngine _engine;
    private readonly SocketClientOptions _options;
    private readonly SocketHandlers _handlers = new();
    /// <summary>
    /// Event names hooked on the current client, read and changed under _gate. Names are never
    /// removed, so each is hooked once per client and can be hooked again on a replacement.
    /// </summary>
    private readonly HashSet<string> _registered = new(StringComparer.Ordinal);
    private readonly Channel<(string e, string json)> _outbox;
    private readonly object _gate = new();
    private SocketIOClient.SocketIO _io;
    /// <summary>
    /// Whether the game wants a connection. Connect sets it, Disconnect and Dispose clear it, and
    /// the connect loop and the disconnect handler read it on other threads.
    /// </summary>
    private volatile bool _wanted;
    private volatile bool _ioConnected;
    private int _connecting; // 1 while a connect loop runs
    private bool _connectedMain;
    private string _sidMain = "";
    private readonly CancellationTokenSource _life = new();

    public SocketIoClient(GameEngine engine, SocketClientOptions options)
    {
        // A relative path or a scheme such as ftp throws here, before a client is made or the send
        // loop starts.
        if (!Uri.TryCreate(options.Url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https" or "ws" or "wss"))
            throw new ArgumentException($"not a server address: '{options.Url}'", nameof(options));
        _engine = engine;
        _options = options;
        _outbox = Channel.CreateBounded<(string, string)>(new BoundedChannelOptions(options.SendQueueLimit)
        {
            FullMode = BoundedChannelFullMode.DropOldest, SingleReader = true,
        });
        _io = CreateIo();
        // Started last, because the loop uses the queue and the client set above.
        _ = Task.Run(SendLoop);
    }

    private SocketIOClient.SocketIO CreateIo()
    {
        var io = new SocketIOClient.SocketIO(_options.Url, new SocketIOOptions
        {
            Path = _options.Path,
            EIO = 4,
            Reconnection = false, // we reconnect ourselves, see ConnectLoop
            ConnectionTimeout = _options.ConnectTimeout,
            Transport = _options.WebSocketOnly ? TransportProtocol.WebSocket : TransportProtocol.Polling,
            AutoUpgrade = !_options.WebSocketOnly,
        });
        io.OnConnected += (_, _) =>
        {
            // Each handler captures its own client, so a late event from a replaced one cannot
            // change the state of its successor.
            if (io != _io) return; // a replaced client
            _ioConnected = true;
            var sid = io.Id ?? "";
            _engine.Post(() => { _connectedMain = true; _sidMain = sid; });
        };
        io.OnDisconnected += (_, reason) =>
        {
            if (io != _io) return;
            _ioConnected = false;
            _engine.Post(() => { _connectedMain = false; _sidMain = ""; });
            _engine.Log.LogInformation("socket disconnected: {Reason}", reason);
            // That reason marks a close asked for on this side; a drop for another reason starts
            // the connect loop again while a connection is still wanted.
            if (_wanted && reason != "io client disconnect") StartConnectLoop();
        };
        io.OnError += (_, err) => _engine.Log.LogWarning("socket error: {Error}", err);
        return io;
    }

    public bool IsConnected => _connectedMain;
    /// <summary>
    /// Stays true through the pauses between attempts, since the loop is still running then.
    /// </summary>
    public bool IsConnecting => Volatile.Read(ref _connecting) == 1 && !_connectedMain;
    public string SessionId => _sidMain;

    public void Connect()
    {
        _wanted = true;
        if (_ioConnected) return;
        StartConnectLoop();
    }

    private void StartConnectLoop()
    {
        // Swaps 0 for 1 atomically: a second caller gets 1 back and leaves, so two loops never run
        // together.
        if (Interlocked.CompareExchange(ref _connecting, 1, 0) != 0) return;
        _ = Task.Run(ConnectLoop);
    }

    private async Task ConnectLoop()
    {
        var delay = _options.ReconnectDelay;
        try
        {
            while (_wanted && !_ioConnected && !_life.IsCancellationRequested)
            {
                try
                {
                    // The outer limit lies 2 s beyond the package's own timeout. When it passes, a
                    // TimeoutException lands in the general catch below and counts as a failed
                    // attempt.
                    await _io.ConnectAsync().WaitAsync(_options.ConnectTimeout + TimeSpan.FromSeconds(2), _life.Token).ConfigureAwait(false);
                    // The package may return before the namespace is joined: wait for its connected event.
                    var until = DateTime.UtcNow + _options.ConnectTimeout;
                    while (!_ioConnected && DateTime.UtcNow < until && !_life.IsCancellationRequested)
                        await Task.Delay(20, _life.Token).ConfigureAwait(false);
                    if (_ioConnected) break;
                }
                catch (OperationCanceledException) when (_life.IsCancellationRequested) { return; }
                catch (Exception e)
                {
                    _engine.Log.LogDebug("socket connect failed: {Error}", e.Message);
                }
                // The connected event may have come even though the call failed; that client is
                // then kept.
                if (_ioConnected || !_wanted) break;
                // A fresh client each attempt: the package does not always recover from a failed one.
                lock (_gate)
                {
                    // Swapped under the same lock that On takes, so a name registered meanwhile is
                    // hooked on the new client and not lost on the old one.
                    var old = _io;
                    _io = CreateIo();
                    foreach (var e in _registered) Hook(_io, e);
                    // The old client is closed in the background, so that a slow close does not
                    // hold up the next attempt.
                    _ = Task.Run(async () =>
                    {
                        try { await old.DisconnectAsync().ConfigureAwait(false); } catch (Exception) { /* already broken */ }
                        try { old.Dispose(); } catch (Exception) { /* already broken */ }
                    });
                }
                try { await Task.Delay(delay, _life.Token).ConfigureAwait(false); }
                catch (OperationCanceledException) { return; }
                // With the default options the pauses are 1, 2, 4, 5, 5 s. A new run of the loop
                // starts again from the first.
                delay = TimeSpan.FromTicks(Math.Min(delay.Ticks * 2, _options.ReconnectDelayMax.Ticks));
            }
        }
        finally
        {
            // Runs on each way out, returns included; otherwise no later loop could start.
            Volatile.Write(ref _connecting, 0);
        }
    }

    public void Disconnect()
    {
        // Cleared before the close, so that the disconnect handler does not reconnect and a
        // running loop stops at its next check.
        _wanted = false;
        _ = Task.Run(async () =>
        {
            try { await _io.DisconnectAsync().ConfigureAwait(false); }
            catch (Exception e) { _engine.Log.LogDebug("socket disconnect: {Error}", e.Message); }
        });
    }

    public void On(string eventName, Action<JsonObject> handler)
    {
        // The handler is added before the hook, so the first event to arrive already finds it.
        _handlers.On(eventName, handler);
        lock (_gate)
            if (_registered.Add(eventName)) Hook(_io, eventName);
    }

    /// <summary>
    /// Removes the handler only; the name stays hooked on the client.
    /// </summary>
    public void Off(string eventName, Action<JsonObject> handler) => _handlers.Off(eventName, handler);

    private void Hook(SocketIOClient.SocketIO io, string eventName)
    {
        io.On(eventName, response =>
        {
            JsonObject data;
            try
            {
                // Only the first argument is read. An event without arguments gives an empty
                // object, while a string, number or array is logged and dropped.
                if (response.Count == 0) data = new JsonObject();
                else
                {
                    var el = response.GetValue(0);
                    if (el.ValueKind != JsonValueKind.Object)
                    {
                        _engine.Log.LogWarning("event {Event} ignored: its argument is not a JSON object", eventName);
                        return;
                    }
                    data = JsonNode.Parse(el.GetRawText())!.AsObject();
                }
            }
            catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentOutOfRangeException)
            {
                _engine.Log.LogWarning("event {Event} ignored: {Error}", eventName, e.Message);
                return;
            }
            _engine.Post(() => _handlers.Dispatch(eventName, data, _engine));
        });
    }

    public void Emit(string eventName, JsonObject data)
    {
        // Serialised now, on the main thread: later changes to the object do not leak into the message.
        _outbox.Writer.TryWrite((eventName, data.ToJsonString()));
    }

    private async Task SendLoop()
    {
        var reader = _outbox.Reader;
        try
        {
            while (await reader.WaitToReadAsync(_life.Token).ConfigureAwait(false))
            {
                while (!_ioConnected) await Task.Delay(20, _life.Token).ConfigureAwait(false);
                // Taken only once connected, so waiting events stay in the queue and its limit
                // applies to them.
                if (!reader.TryRead(out var item)) continue;
                try
                {
                    // Parsed back so that the server receives a JSON object and not a quoted
                    // string; the clone does not depend on the disposed document.
                    using var doc = JsonDocument.Parse(item.json);
                    await _io.EmitAsync(item.e, doc.RootElement.Clone()).ConfigureAwait(false);
                }
                catch (Exception e) when (e is not OperationCanceledException)
                {
                    // The event has already left the queue, so a failed send is not repeated.
                    _engine.Log.LogWarning("could not send {Event}: {Error}", item.e, e.Message);
                }
            }
        }
        catch (OperationCanceledException) { }
    }

    public void Dispose()
    {
        _wanted = false;
        // Ends the waits in both loops before the client is disposed.
        _life.Cancel();
        try { _io.Dispose(); } catch (Exception) { /* closing anyway */ }
    }
}
