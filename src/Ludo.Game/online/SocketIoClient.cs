using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Threading.Channels;
using Ludo.Engine;
using Microsoft.Extensions.Logging;

namespace Ludo.Game;

public sealed class SocketClientOptions
{
    /// <summary>
    /// The server address, such as http://127.0.0.1:3000, or several addresses of the same game
    /// server (the nodes of a cluster) as <see cref="ServerAddresses"/> reads them.
    /// </summary>
    public required string Url { get; init; }
    public string Path { get; init; } = "/socket.io";
    public TimeSpan ConnectTimeout { get; init; } = TimeSpan.FromSeconds(10);
    public TimeSpan ReconnectDelay { get; init; } = TimeSpan.FromSeconds(1);
    public TimeSpan ReconnectDelayMax { get; init; } = TimeSpan.FromSeconds(5);
    /// <summary>
    /// Each pause after a failed attempt is the delay give or take this share of it, drawn at random,
    /// so the clients of a server that died do not all knock on the next one at the same moment.
    /// </summary>
    public double ReconnectJitter { get; init; } = 0.5;
    /// <summary>Events kept while the connection is down; beyond it the oldest are dropped.</summary>
    public int SendQueueLimit { get; init; } = 256;
    /// <summary>
    /// Ask the server to recover the session after a drop (the same socket id, rooms and the
    /// events missed meanwhile), where the server keeps sessions for that.
    /// </summary>
    public bool Recovery { get; init; } = true;
}

/// <summary>
/// The game's Socket.IO v4 client over one WebSocket (Engine.IO 4). Network work runs on the
/// thread pool; connection changes and events reach the game through the engine's main-thread
/// queue, so they arrive in order and between frames. After a drop it connects again by itself,
/// with growing pauses, and asks for its session back with the last offset it saw. Given several
/// addresses, an attempt that is refused or times out is followed by one to the next address (in
/// turn, with the same pauses); a drop first tries the same address again, where the session can
/// be recovered, unless the server had gone silent (no ping for its interval and time-out), which
/// a hung server does: then the next address at once. On another node the session is not known, so the server greets a fresh
/// connection and the game names its seat again, as after any lost session.
/// </summary>
public sealed class SocketIoClient : ISocketClient
{
    private readonly GameEngine _engine;
    private readonly SocketClientOptions _options;
    private readonly (string Url, Uri Endpoint)[] _addresses;
    private int _at;
    private readonly SocketHandlers _handlers = new();
    private readonly Channel<string> _outbox;
    private readonly SemaphoreSlim _sendLock = new(1, 1);
    private readonly CancellationTokenSource _life = new();
    private readonly Lock _gate = new();
    private CancellationTokenSource? _session;
    private ClientWebSocket? _ws;
    private Task? _loop;
    private volatile bool _wanted;
    private volatile bool _up;
    private bool _connectedMain;
    private string _sidMain = "";
    // Recovery: the private id the server gave, and the offset of the last event seen.
    private string? _pid;
    private string? _lastOffset;

    public SocketIoClient(GameEngine engine, SocketClientOptions options)
    {
        var urls = ServerAddresses.Parse(options.Url);
        if (urls.Count == 0) throw new ArgumentException($"not a server address: '{options.Url}'", nameof(options));
        _engine = engine;
        _options = options;
        _addresses = urls.Select(url => (url, Endpoint(url, options.Path))).ToArray();
        _outbox = Channel.CreateBounded<string>(new BoundedChannelOptions(options.SendQueueLimit)
        {
            FullMode = BoundedChannelFullMode.DropOldest, SingleReader = true,
        });
        _ = Task.Run(SendLoop);
    }

    private static Uri Endpoint(string url, string path)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https" or "ws" or "wss"))
            throw new ArgumentException($"not a server address: '{url}'", nameof(url));
        return new UriBuilder(uri)
        {
            Scheme = uri.Scheme is "https" or "wss" ? "wss" : "ws",
            Path = "/" + path.Trim('/') + "/",
            Query = "EIO=4&transport=websocket",
        }.Uri;
    }

    /// <summary>The address in use, or the one being tried.</summary>
    public string Url => _addresses[Volatile.Read(ref _at)].Url;

    public bool IsConnected => _connectedMain;
    public bool IsConnecting => _loop is { IsCompleted: false } && !_connectedMain;
    public string SessionId => _sidMain;

    /// <summary>Whether the last connection took the previous session back (nothing was missed).</summary>
    public bool Recovered { get; private set; }

    /// <summary>Raised on the main thread each time the connection is up, with whether it recovered the session.</summary>
    public event Action<bool>? Connected;

    public void Connect()
    {
        _wanted = true;
        lock (_gate)
        {
            if (_loop is { IsCompleted: false }) return;
            _loop = Task.Run(RunAsync);
        }
    }

    public void Disconnect()
    {
        _wanted = false;
        CancellationTokenSource? s;
        lock (_gate) s = _session;
        var ws = _ws;
        _ = Task.Run(async () =>
        {
            try
            {
                if (ws is { State: WebSocketState.Open })
                {
                    await SendFrameAsync(ws, "41", CancellationToken.None).ConfigureAwait(false);
                    using var t = new CancellationTokenSource(TimeSpan.FromSeconds(1));
                    await ws.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, t.Token).ConfigureAwait(false);
                }
            }
            catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException or IOException)
            {
                _engine.Log.LogDebug("socket disconnect: {Error}", e.Message);
            }
            s?.Cancel();
        });
        // A deliberate close gives the session up: the next connection starts afresh.
        _pid = null;
        _lastOffset = null;
    }

    public void On(string eventName, Action<JsonObject> handler) => _handlers.On(eventName, handler);

    public void Off(string eventName, Action<JsonObject> handler) => _handlers.Off(eventName, handler);

    public void Emit(string eventName, JsonObject data)
    {
        // Serialised now, on the main thread: later changes to the object do not leak into the message.
        _outbox.Writer.TryWrite("42" + new JsonArray(eventName, data.DeepClone()).ToJsonString());
    }

    // ---- the connection ---------------------------------------------------------------

    private async Task RunAsync()
    {
        var delay = _options.ReconnectDelay;
        while (_wanted && !_life.IsCancellationRequested)
        {
            bool wasUp = false;
            try
            {
                wasUp = await RunOnceAsync().ConfigureAwait(false);
            }
            catch (Exception e) when (e is WebSocketException or IOException or OperationCanceledException or JsonException
                                          or InvalidOperationException or ObjectDisposedException)
            {
                if (_life.IsCancellationRequested) return;
                _engine.Log.LogDebug("socket connection failed: {Error}", e.Message);
            }
            SetDown();
            if (!_wanted || _life.IsCancellationRequested) return;
            // A server that went silent (hung, or cut off) would only hold the next attempt up to the connect time-out.
            if (!wasUp || _silent) NextAddress(_silent);
            // A connection that was up comes back at once; failing attempts back off.
            if (wasUp) delay = _options.ReconnectDelay;
            try { await Task.Delay(wasUp ? TimeSpan.Zero : Spread(delay, _options.ReconnectJitter), _life.Token).ConfigureAwait(false); }
            catch (OperationCanceledException) { return; }
            if (!wasUp) delay = TimeSpan.FromTicks(Math.Min(delay.Ticks * 2, _options.ReconnectDelayMax.Ticks));
        }
    }

    private static TimeSpan Spread(TimeSpan delay, double jitter)
    {
        jitter = Math.Clamp(jitter, 0, 1);
        return delay * (1 + jitter * (2 * Random.Shared.NextDouble() - 1));
    }

    /// <summary>After a failed attempt: the next address of the list, if there are several.</summary>
    private void NextAddress(bool silent)
    {
        if (_addresses.Length < 2) return;
        int from = _at;
        Volatile.Write(ref _at, (from + 1) % _addresses.Length);
        _engine.Log.LogInformation("socket: {Why} {From}, trying the next server address {Next}", silent ? "nothing heard from" : "no connection to",
            _addresses[from].Url, Url);
    }

    /// <summary>One connection from the handshake until it ends; true if it got as far as connected.</summary>
    private async Task<bool> RunOnceAsync()
    {
        using var session = CancellationTokenSource.CreateLinkedTokenSource(_life.Token);
        lock (_gate) _session = session;
        _silent = false;
        using var ws = new ClientWebSocket();
        ws.Options.KeepAliveInterval = TimeSpan.Zero;
        var ct = session.Token;
        var buffer = new ArrayBufferWriter();
        using (var connectTimeout = CancellationTokenSource.CreateLinkedTokenSource(ct))
        {
            connectTimeout.CancelAfter(_options.ConnectTimeout);
            await ws.ConnectAsync(_addresses[_at].Endpoint, connectTimeout.Token).ConfigureAwait(false);
            var open = await ReceiveTextAsync(ws, buffer, connectTimeout.Token).ConfigureAwait(false);
            if (open is null || !open.StartsWith('0')) throw new InvalidOperationException("no open packet");
            using var openDoc = JsonDocument.Parse(open.AsMemory(1));
            var o = openDoc.RootElement;
            _pingWindow = TimeSpan.FromMilliseconds(o.GetProperty("pingInterval").GetInt32() + o.GetProperty("pingTimeout").GetInt32());
            await SendFrameAsync(ws, "40" + ConnectAuth(), connectTimeout.Token).ConfigureAwait(false);
            while (true)
            {
                var msg = await ReceiveTextAsync(ws, buffer, connectTimeout.Token).ConfigureAwait(false)
                          ?? throw new InvalidOperationException("closed before connect");
                if (msg == "2")
                {
                    await SendFrameAsync(ws, "3", ct).ConfigureAwait(false);
                    continue;
                }
                if (msg.StartsWith("44", StringComparison.Ordinal))
                {
                    _engine.Log.LogWarning("socket connect refused: {Error}", msg[2..]);
                    // The session asked for may be the trouble: the next attempt starts afresh.
                    _pid = null;
                    _lastOffset = null;
                    return false;
                }
                if (msg.StartsWith("40", StringComparison.Ordinal))
                {
                    OnConnected(msg[2..]);
                    break;
                }
                // Events that come ahead of the connect (recovered ones after it) are read like any other.
                OnPacket(msg);
            }
        }
        _ws = ws;
        _up = true;
        try
        {
            await ReceiveLoopAsync(ws, buffer, ct).ConfigureAwait(false);
        }
        finally
        {
            _up = false;
            _ws = null;
        }
        return true;
    }

    private TimeSpan _pingWindow = TimeSpan.FromSeconds(45);
    // The last connection ended because nothing came for the ping window.
    private bool _silent;

    private string ConnectAuth()
    {
        if (!_options.Recovery || _pid is null || _lastOffset is null) return "";
        return new JsonObject { ["pid"] = _pid, ["offset"] = _lastOffset }.ToJsonString();
    }

    private void OnConnected(string json)
    {
        using var doc = JsonDocument.Parse(json.Length == 0 ? "{}" : json);
        var root = doc.RootElement;
        string sid = root.TryGetProperty("sid", out var s) && s.ValueKind == JsonValueKind.String ? s.GetString() ?? "" : "";
        string? pid = root.TryGetProperty("pid", out var p) && p.ValueKind == JsonValueKind.String ? p.GetString() : null;
        bool recovered = pid is not null && pid == _pid;
        if (!recovered) _lastOffset = null;
        _pid = pid;
        if (recovered) _engine.Log.LogInformation("socket session {Sid} recovered", sid);
        else if (_addresses.Length > 1) _engine.Log.LogInformation("socket connected to {Url}", Url);
        _engine.Post(() =>
        {
            _connectedMain = true;
            _sidMain = sid;
            Recovered = recovered;
            Connected?.Invoke(recovered);
        });
    }

    private void SetDown()
    {
        _engine.Post(() =>
        {
            if (!_connectedMain) return;
            _connectedMain = false;
            _sidMain = "";
            _engine.Log.LogInformation("socket disconnected");
        });
    }

    private async Task ReceiveLoopAsync(ClientWebSocket ws, ArrayBufferWriter buffer, CancellationToken ct)
    {
        while (true)
        {
            // No ping within the server's interval and time-out: the line is dead.
            using var watchdog = CancellationTokenSource.CreateLinkedTokenSource(ct);
            watchdog.CancelAfter(_pingWindow);
            string? msg;
            try
            {
                msg = await ReceiveTextAsync(ws, buffer, watchdog.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (!ct.IsCancellationRequested)
            {
                _engine.Log.LogInformation("socket: no ping from the server, connecting again");
                _silent = true;
                ws.Abort();
                return;
            }
            if (msg is null) return;
            switch (msg)
            {
                case "2":
                    await SendFrameAsync(ws, "3", ct).ConfigureAwait(false);
                    continue;
                case "1":
                    return;
                case "6":
                    continue;
            }
            if (msg.StartsWith("41", StringComparison.Ordinal))
            {
                // The server closed the namespace: not a drop, so nothing to recover.
                _pid = null;
                _lastOffset = null;
                ws.Abort();
                return;
            }
            OnPacket(msg);
        }
    }

    /// <summary>An Engine.IO message; events are handed to the main thread, the rest is ignored.</summary>
    private void OnPacket(string msg)
    {
        if (!msg.StartsWith("42", StringComparison.Ordinal)) return;
        int start = 2;
        // An ack id may stand before the array; the game's events carry none.
        while (start < msg.Length && char.IsAsciiDigit(msg[start])) start++;
        JsonArray? args;
        try
        {
            args = JsonNode.Parse(msg.AsSpan(start).ToString()) as JsonArray;
        }
        catch (JsonException e)
        {
            _engine.Log.LogWarning("socket packet ignored: {Error}", e.Message);
            return;
        }
        if (args is null || args.Count == 0 || !TryText(args[0], out var name)) return;
        int count = args.Count;
        // With recovery the server puts the event's offset last.
        if (_pid is not null && count >= 2 && TryText(args[count - 1], out var offset))
        {
            _lastOffset = offset;
            count--;
        }
        JsonObject data;
        if (count < 2) data = new JsonObject();
        else if (args[1] is JsonObject obj)
        {
            args.RemoveAt(1);
            data = obj;
        }
        else
        {
            _engine.Log.LogWarning("event {Event} ignored: its argument is not a JSON object", name);
            return;
        }
        if (!IsTextSafe(data))
        {
            _engine.Log.LogWarning("event {Event} ignored: a field is not text", name);
            return;
        }
        _engine.Post(() => _handlers.Dispatch(name, data, _engine));
    }

    private static bool TryText(JsonNode? node, out string text)
    {
        text = "";
        if (node is not JsonValue v || v.GetValueKind() != JsonValueKind.String) return false;
        try
        {
            text = v.GetValue<string>();
            return true;
        }
        catch (InvalidOperationException)
        {
            return false; // a lone UTF-16 surrogate
        }
    }

    private static bool IsTextSafe(JsonNode node)
    {
        try
        {
            return IsText(node);
        }
        catch (InvalidOperationException)
        {
            return false; // a key that cannot be read
        }
    }

    /// <summary>Every key and string in the object is text (no lone UTF-16 surrogate).</summary>
    private static bool IsText(JsonNode? node)
    {
        switch (node)
        {
            case JsonObject o:
                foreach (var kv in o)
                {
                    if (kv.Key.Any(char.IsSurrogate) && !IsPaired(kv.Key)) return false;
                    if (!IsText(kv.Value)) return false;
                }
                return true;
            case JsonArray a:
                foreach (var x in a) if (!IsText(x)) return false;
                return true;
            case JsonValue v when v.GetValueKind() == JsonValueKind.String:
                return TryText(v, out _);
            default:
                return true;
        }
    }

    private static bool IsPaired(string s)
    {
        for (int i = 0; i < s.Length; i++)
        {
            if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) i++;
            else if (char.IsSurrogate(s[i])) return false;
        }
        return true;
    }

    // ---- frames -----------------------------------------------------------------------

    private sealed class ArrayBufferWriter
    {
        public byte[] Buffer = new byte[4096];
        public int Count;
    }

    private static async Task<string?> ReceiveTextAsync(ClientWebSocket ws, ArrayBufferWriter b, CancellationToken ct)
    {
        while (true)
        {
            b.Count = 0;
            ValueWebSocketReceiveResult r;
            do
            {
                if (b.Count == b.Buffer.Length) Array.Resize(ref b.Buffer, b.Buffer.Length * 2);
                r = await ws.ReceiveAsync(b.Buffer.AsMemory(b.Count), ct).ConfigureAwait(false);
                if (r.MessageType == WebSocketMessageType.Close) return null;
                b.Count += r.Count;
            } while (!r.EndOfMessage);
            // The game sends no binary; a binary message is skipped.
            if (r.MessageType == WebSocketMessageType.Text) return Encoding.UTF8.GetString(b.Buffer, 0, b.Count);
        }
    }

    private async Task SendFrameAsync(ClientWebSocket ws, string text, CancellationToken ct)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        await _sendLock.WaitAsync(ct).ConfigureAwait(false);
        try
        {
            await ws.SendAsync(bytes, WebSocketMessageType.Text, true, ct).ConfigureAwait(false);
        }
        finally
        {
            _sendLock.Release();
        }
    }

    private async Task SendLoop()
    {
        var reader = _outbox.Reader;
        try
        {
            while (await reader.WaitToReadAsync(_life.Token).ConfigureAwait(false))
            {
                var ws = _ws;
                if (!_up || ws is null)
                {
                    await Task.Delay(20, _life.Token).ConfigureAwait(false);
                    continue;
                }
                if (!reader.TryPeek(out var frame)) continue;
                try
                {
                    await SendFrameAsync(ws, frame, _life.Token).ConfigureAwait(false);
                    reader.TryRead(out _);
                }
                catch (Exception e) when (e is WebSocketException or IOException or ObjectDisposedException)
                {
                    // The connection went down under the send: the frame waits for the next one.
                    _engine.Log.LogDebug("socket send failed: {Error}", e.Message);
                    await Task.Delay(20, _life.Token).ConfigureAwait(false);
                }
            }
        }
        catch (OperationCanceledException) { }
    }

    public void Dispose()
    {
        _wanted = false;
        _life.Cancel();
        try { _ws?.Abort(); } catch (ObjectDisposedException) { /* closing anyway */ }
    }
}
