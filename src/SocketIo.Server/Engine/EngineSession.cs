using System.Buffers;
using System.Net;
using System.Net.WebSockets;
using Microsoft.Extensions.Logging;

namespace SocketIo.Server.Engine;

/// <summary>What the Socket.IO layer receives from an Engine.IO session.</summary>
internal interface IEngineListener
{
    /// <summary>A message packet; text without its Engine.IO type byte. Calls never overlap.</summary>
    ValueTask OnMessageAsync(ReadOnlyMemory<byte> data, bool binary);

    /// <summary>The session closed; called once.</summary>
    void OnClose(string reason);
}

internal enum TransportKind { Polling, WebSocket }

internal enum CloseMode
{
    /// <summary>Deliver what is queued, then close.</summary>
    Flush,
    /// <summary>Drop what is queued, send the close now.</summary>
    Discard,
    /// <summary>Cut the connection at once (the peer is not reading).</summary>
    Abort,
}

/// <summary>One Engine.IO session: its transports, heartbeat and send queue.</summary>
internal sealed class EngineSession
{
    private static readonly TimeSpan PollCloseTimeout = TimeSpan.FromSeconds(3);
    private static readonly TimeSpan WebSocketCloseTimeout = TimeSpan.FromSeconds(2);
    private const int ReceiveBufferSize = 1024;

    private readonly EngineServer _server;
    private readonly SocketIoOptions _options;
    private readonly Lock _lock = new();
    private readonly Timer _heartbeat;
    private readonly SemaphoreSlim _inbound = new(1, 1);
    private bool _awaitingPong;
    private int _state; // 0 open, 1 closing, 2 closed
    private string? _closeReason;
    private CloseMode _closeMode;
    private WebSocketCloseStatus _closeStatus = WebSocketCloseStatus.NormalClosure;

    private PollWaiter? _pollWaiter;
    private bool _pollActive;
    private const int MaxQueuedPosts = 4;
    private readonly SemaphoreSlim _postGate = new(1, 1);
    private int _postsWaiting;
    private Timer? _closeTimer;

    private WebSocket? _ws;
    private WebSocket? _upgradingWs;
    private bool _upgrading;

    public EngineSession(EngineServer server, string id, TransportKind transport, SocketIoOptions options)
    {
        _server = server;
        _options = options;
        Id = id;
        Transport = transport;
        Queue = new OutboundQueue(options.MaxSendQueueBytes, options.MaxSendQueuePackets);
        _heartbeat = new Timer(static s => ((EngineSession)s!).OnHeartbeat(), this, Timeout.Infinite, Timeout.Infinite);
    }

    public string Id { get; }
    public TransportKind Transport { get; private set; }
    public OutboundQueue Queue { get; }
    public IEngineListener? Listener { get; set; }
    public bool IsOpen => Volatile.Read(ref _state) == 0;
    public bool IsUpgrading { get { lock (_lock) return _upgrading; } }
    private ILogger Log => _server.Logger;

    public void StartHeartbeat() => _heartbeat.Change(_options.PingInterval, Timeout.InfiniteTimeSpan);

    /// <summary>Queues frames; a client over its limit is dropped. False when not queued.</summary>
    public bool Send(OutFrame frame) => Handle(Queue.Enqueue(frame));

    public bool Send(ReadOnlySpan<OutFrame> frames) => Handle(Queue.Enqueue(frames));

    private bool Handle(OutboundQueue.Result r)
    {
        if (r == OutboundQueue.Result.Ok) return true;
        if (r == OutboundQueue.Result.Overflow)
        {
            Log.LogInformation("session {Sid}: send queue over its limit, dropping the client", Id);
            Close(DisconnectReason.SendQueueOverflow, CloseMode.Abort, WebSocketCloseStatus.PolicyViolation);
        }
        return false;
    }

    // ---- heartbeat --------------------------------------------------------------------

    private void OnHeartbeat()
    {
        bool timedOut = false;
        lock (_lock)
        {
            if (_state != 0) return;
            if (_awaitingPong) timedOut = true;
            else
            {
                _awaitingPong = true;
                _heartbeat.Change(_options.PingTimeout, Timeout.InfiniteTimeSpan);
            }
        }
        if (timedOut) Close(DisconnectReason.PingTimeout, CloseMode.Discard);
        else Send(new OutFrame(Frames.Ping, FrameKind.Text));
    }

    private void OnPong()
    {
        lock (_lock)
        {
            if (_state != 0 || !_awaitingPong) return;
            _awaitingPong = false;
            _heartbeat.Change(_options.PingInterval, Timeout.InfiniteTimeSpan);
        }
    }

    // ---- closing ----------------------------------------------------------------------

    public void Close(string reason, CloseMode mode, WebSocketCloseStatus status = WebSocketCloseStatus.NormalClosure)
    {
        WebSocket? ws, upgrading;
        PollWaiter? poll;
        TransportKind transport;
        lock (_lock)
        {
            if (_state != 0) return;
            _state = 1;
            _closeReason = reason;
            _closeMode = mode;
            _closeStatus = status;
            ws = _ws;
            upgrading = _upgradingWs;
            poll = _pollWaiter;
            transport = Transport;
            _heartbeat.Change(Timeout.Infinite, Timeout.Infinite);
        }
        _heartbeat.Dispose();
        Log.LogDebug("session {Sid} closing: {Reason}", Id, reason);

        Queue.Complete(discard: mode != CloseMode.Flush);
        upgrading?.Abort();
        if (transport == TransportKind.WebSocket)
        {
            if (mode == CloseMode.Abort) ws?.Abort();
            if (ws is null) Finish();
        }
        else
        {
            poll?.Wake();
            if (mode == CloseMode.Abort) Finish();
            else
            {
                // The close packet waits for the next poll; a client that never polls again is let go.
                var t = new Timer(static s => ((EngineSession)s!).Finish(), this, Timeout.Infinite, Timeout.Infinite);
                lock (_lock) _closeTimer = t;
                t.Change(PollCloseTimeout, Timeout.InfiniteTimeSpan);
            }
        }
        try
        {
            Listener?.OnClose(reason);
        }
        catch (Exception e)
        {
            Log.LogError(e, "session {Sid}: close handler failed", Id);
        }
    }

    /// <summary>Releases the session: gone from the table, no timer left.</summary>
    private void Finish()
    {
        lock (_lock)
        {
            if (_state == 2) return;
            _state = 2;
        }
        _closeTimer?.Dispose();
        _server.Remove(this);
    }

    // ---- inbound ----------------------------------------------------------------------

    /// <summary>Handles one Engine.IO packet from the client; throws if it breaks the protocol.</summary>
    private async ValueTask OnPacketAsync(ReadOnlyMemory<byte> packet, bool binary)
    {
        if (binary)
        {
            await DeliverAsync(packet, true);
            return;
        }
        if (packet.Length == 0) throw new ProtocolViolationException("empty packet");
        switch (packet.Span[0])
        {
            case EnginePacketType.Message:
                await DeliverAsync(packet[1..], false);
                break;
            case EnginePacketType.Pong:
                OnPong();
                break;
            case EnginePacketType.Close:
                Close(DisconnectReason.TransportClose, CloseMode.Discard);
                break;
            case EnginePacketType.Noop:
                break;
            case EnginePacketType.Ping:
                throw new ProtocolViolationException("invalid heartbeat direction");
            default:
                throw new ProtocolViolationException("unexpected packet type");
        }
    }

    private async ValueTask DeliverAsync(ReadOnlyMemory<byte> data, bool binary)
    {
        var listener = Listener;
        if (listener is null || !IsOpen) return;
        await _inbound.WaitAsync();
        try
        {
            if (IsOpen) await listener.OnMessageAsync(data, binary);
        }
        finally
        {
            _inbound.Release();
        }
    }

    private void OnProtocolError(Exception e)
    {
        Log.LogDebug("session {Sid}: protocol error: {Message}", Id, e.Message);
        Close(DisconnectReason.ParseError, CloseMode.Discard, WebSocketCloseStatus.ProtocolError);
    }

    // ---- polling ----------------------------------------------------------------------

    public async Task HandlePollAsync(Microsoft.AspNetCore.Http.HttpContext ctx)
    {
        lock (_lock)
        {
            if (!_pollActive) _pollActive = true;
            else goto overlap;
        }
        var batch = new List<OutFrame>();
        try
        {
            var ct = ctx.RequestAborted;
            while (true)
            {
                var waiter = new PollWaiter();
                lock (_lock) _pollWaiter = waiter;
                if (Queue.TryDrain(batch, _options.MaxPayload, waiter)) break;
                if (ct.IsCancellationRequested)
                {
                    Queue.ClearWaiter(waiter);
                    Close(DisconnectReason.TransportClose, CloseMode.Abort);
                    return;
                }
                bool moving;
                lock (_lock) moving = _upgrading || Transport != TransportKind.Polling;
                if (moving)
                {
                    // Answer a noop so the client can pause polling and finish the upgrade.
                    Queue.ClearWaiter(waiter);
                    break;
                }
                using (ct.Register(static s => ((PollWaiter)s!).Wake(), waiter))
                    await waiter.Task;
            }
            bool closing = false;
            foreach (var f in batch) if (f.Kind == FrameKind.Close) closing = true;
            await WritePayloadAsync(ctx, batch);
            if (closing) Finish();
        }
        catch (Exception e) when (e is OperationCanceledException or IOException)
        {
            Close(DisconnectReason.TransportClose, CloseMode.Abort);
        }
        finally
        {
            lock (_lock)
            {
                _pollActive = false;
                _pollWaiter = null;
            }
        }
        return;
    overlap:
        // Two polls at once: the reference closes the session.
        ctx.Response.StatusCode = 400;
        Close(DisconnectReason.TransportError, CloseMode.Discard);
    }

    private static async Task WritePayloadAsync(Microsoft.AspNetCore.Http.HttpContext ctx, List<OutFrame> batch)
    {
        int size = 0;
        foreach (var f in batch)
        {
            size += f.Kind == FrameKind.Binary ? 1 + ((f.Data.Length + 2) / 3) * 4 : f.Data.Length;
            size++;
        }
        if (batch.Count == 0) size = 2;
        byte[] buf = ArrayPool<byte>.Shared.Rent(size);
        try
        {
            int n = 0;
            if (batch.Count == 0) buf[n++] = EnginePacketType.Noop;
            for (int i = 0; i < batch.Count; i++)
            {
                if (i > 0) buf[n++] = Frames.Separator;
                var f = batch[i];
                if (f.Kind == FrameKind.Binary)
                {
                    buf[n++] = (byte)'b';
                    System.Buffers.Text.Base64.EncodeToUtf8(f.Data, buf.AsSpan(n), out _, out int written);
                    n += written;
                }
                else
                {
                    f.Data.CopyTo(buf.AsSpan(n));
                    n += f.Data.Length;
                }
            }
            var res = ctx.Response;
            res.StatusCode = 200;
            res.ContentType = "text/plain; charset=UTF-8";
            res.ContentLength = n;
            await res.Body.WriteAsync(buf.AsMemory(0, n), ctx.RequestAborted);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buf);
        }
    }

    public async Task HandlePostAsync(Microsoft.AspNetCore.Http.HttpContext ctx)
    {
        // Some clients (SocketIOClient among them) let POSTs overlap; the reference refuses that
        // and drops the session. Here they queue and run in arrival order, a few at most.
        if (Interlocked.Increment(ref _postsWaiting) > MaxQueuedPosts)
        {
            Interlocked.Decrement(ref _postsWaiting);
            ctx.Response.StatusCode = 400;
            Close(DisconnectReason.TransportError, CloseMode.Discard);
            return;
        }
        try
        {
            await _postGate.WaitAsync(ctx.RequestAborted);
        }
        catch (OperationCanceledException)
        {
            Interlocked.Decrement(ref _postsWaiting);
            Close(DisconnectReason.TransportError, CloseMode.Abort);
            return;
        }
        try
        {
            var req = ctx.Request;
            int max = _options.MaxPayload;
            if (req.ContentType is { } type && type.StartsWith("application/octet-stream", StringComparison.OrdinalIgnoreCase))
            {
                ctx.Response.StatusCode = 400;
                Close(DisconnectReason.TransportError, CloseMode.Discard);
                return;
            }
            var body = req.ContentLength > max ? null : await ReadBodyAsync(req.Body, max, ctx.RequestAborted);
            if (body is null)
            {
                ctx.Response.StatusCode = 413;
                Close(DisconnectReason.TransportError, CloseMode.Discard);
                return;
            }
            try
            {
                await ProcessPayloadAsync(body.Value);
            }
            catch (Exception e) when (e is ProtocolViolationException or FormatException)
            {
                OnProtocolError(e);
                ctx.Response.StatusCode = 400;
                return;
            }
            ctx.Response.StatusCode = 200;
            ctx.Response.ContentType = "text/html";
            ctx.Response.ContentLength = Ok.Length;
            await ctx.Response.Body.WriteAsync(Ok, ctx.RequestAborted);
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or Microsoft.AspNetCore.Http.BadHttpRequestException)
        {
            Close(DisconnectReason.TransportError, CloseMode.Abort);
        }
        finally
        {
            Interlocked.Decrement(ref _postsWaiting);
            _postGate.Release();
        }
    }

    private static readonly byte[] Ok = "ok"u8.ToArray();

    private static async Task<ReadOnlyMemory<byte>?> ReadBodyAsync(Stream body, int max, CancellationToken ct)
    {
        byte[] buf = new byte[Math.Min(max + 1, 4096)];
        int n = 0;
        while (true)
        {
            if (n == buf.Length)
            {
                if (buf.Length > max) return null;
                Array.Resize(ref buf, (int)Math.Min((long)buf.Length * 2, max + 1L));
            }
            int r = await body.ReadAsync(buf.AsMemory(n), ct);
            if (r == 0) break;
            n += r;
            if (n > max) return null;
        }
        return buf.AsMemory(0, n);
    }

    private static byte[] DecodeBase64(ReadOnlySpan<byte> b64)
    {
        var bytes = new byte[System.Buffers.Text.Base64.GetMaxDecodedFromUtf8Length(b64.Length)];
        if (System.Buffers.Text.Base64.DecodeFromUtf8(b64, bytes, out _, out int written) != OperationStatus.Done)
            throw new FormatException("bad base64");
        return written == bytes.Length ? bytes : bytes.AsSpan(0, written).ToArray();
    }

    private async ValueTask ProcessPayloadAsync(ReadOnlyMemory<byte> payload)
    {
        int start = 0;
        while (start <= payload.Length)
        {
            int idx = payload.Span[start..].IndexOf(Frames.Separator);
            int end = idx < 0 ? payload.Length : start + idx;
            var part = payload[start..end];
            if (part.Length == 0) throw new ProtocolViolationException("empty packet");
            if (part.Span[0] == (byte)'b')
            {
                await OnPacketAsync(DecodeBase64(part.Span[1..]), true);
            }
            else
            {
                if (part.Span[0] == EnginePacketType.Upgrade) throw new ProtocolViolationException("upgrade over polling");
                await OnPacketAsync(part, false);
            }
            if (!IsOpen) return;
            if (idx < 0) break;
            start = end + 1;
        }
    }

    // ---- WebSocket --------------------------------------------------------------------

    /// <summary>Runs a session that opened directly over WebSocket, until it closes.</summary>
    public Task RunWebSocketAsync(WebSocket ws, byte[] openPacket)
    {
        lock (_lock) _ws = ws;
        Send(new OutFrame(openPacket, FrameKind.Text));
        var pump = StartSending(ws);
        return RunReceiveAsync(ws, pump);
    }

    /// <summary>Claims the upgrade for a new WebSocket; false if one is running or done.</summary>
    public bool TryBeginUpgrade(WebSocket ws)
    {
        lock (_lock)
        {
            if (_state != 0 || _upgrading || Transport != TransportKind.Polling) return false;
            _upgrading = true;
            _upgradingWs = ws;
            return true;
        }
    }

    /// <summary>Probe, then upgrade packet, then the WebSocket takes over the session.</summary>
    public async Task RunUpgradeAsync(WebSocket ws)
    {
        byte[] buf = new byte[64];
        bool upgraded = false;
        try
        {
            using var cts = new CancellationTokenSource(_options.UpgradeTimeout);
            bool probed = false;
            while (!upgraded)
            {
                var r = await ws.ReceiveAsync(buf.AsMemory(), cts.Token);
                if (r.MessageType == WebSocketMessageType.Close || !r.EndOfMessage || r.MessageType != WebSocketMessageType.Text)
                    break;
                var msg = buf.AsSpan(0, r.Count);
                if (!probed && msg.SequenceEqual("2probe"u8))
                {
                    probed = true;
                    await ws.SendAsync(Frames.PongProbe, WebSocketMessageType.Text, true, cts.Token);
                    // The pending poll answers a noop so the client can pause polling.
                    PollWaiter? pw;
                    lock (_lock) pw = _pollWaiter;
                    pw?.Wake();
                }
                else if (probed && msg.SequenceEqual("5"u8))
                {
                    lock (_lock)
                    {
                        if (_state != 0) break;
                        Transport = TransportKind.WebSocket;
                        _ws = ws;
                        _upgrading = false;
                        _upgradingWs = null;
                        _pollWaiter?.Wake();
                    }
                    upgraded = true;
                }
                else break;
            }
        }
        catch (Exception e) when (e is OperationCanceledException or WebSocketException or IOException)
        {
        }
        finally
        {
            if (!upgraded)
            {
                lock (_lock)
                {
                    if (ReferenceEquals(_upgradingWs, ws))
                    {
                        _upgrading = false;
                        _upgradingWs = null;
                    }
                }
            }
        }
        if (!upgraded)
        {
            ws.Abort();
            return;
        }
        var pump = StartSending(ws);
        await RunReceiveAsync(ws, pump);
    }

    private async Task RunReceiveAsync(WebSocket ws, Task pump)
    {
        byte[] buf = ArrayPool<byte>.Shared.Rent(ReceiveBufferSize);
        int len = 0;
        try
        {
            while (true)
            {
                if (len == buf.Length)
                {
                    if (len > _options.MaxPayload)
                    {
                        Close(DisconnectReason.TransportError, CloseMode.Discard, WebSocketCloseStatus.MessageTooBig);
                        break;
                    }
                    var bigger = ArrayPool<byte>.Shared.Rent(Math.Min(buf.Length * 2, _options.MaxPayload + 1));
                    buf.AsSpan(0, len).CopyTo(bigger);
                    ArrayPool<byte>.Shared.Return(buf);
                    buf = bigger;
                }
                var r = await ws.ReceiveAsync(buf.AsMemory(len), CancellationToken.None);
                if (r.MessageType == WebSocketMessageType.Close)
                {
                    Close(DisconnectReason.TransportClose, CloseMode.Discard);
                    break;
                }
                len += r.Count;
                if (len > _options.MaxPayload)
                {
                    Close(DisconnectReason.TransportError, CloseMode.Discard, WebSocketCloseStatus.MessageTooBig);
                    break;
                }
                if (!r.EndOfMessage) continue;
                try
                {
                    await OnPacketAsync(buf.AsMemory(0, len), r.MessageType == WebSocketMessageType.Binary);
                }
                catch (Exception e) when (e is ProtocolViolationException)
                {
                    OnProtocolError(e);
                    break;
                }
                len = 0;
                if (!IsOpen) break;
                if (buf.Length > 64 * 1024)
                {
                    ArrayPool<byte>.Shared.Return(buf);
                    buf = ArrayPool<byte>.Shared.Rent(ReceiveBufferSize);
                }
            }
        }
        catch (Exception e) when (e is WebSocketException or IOException or OperationCanceledException or ObjectDisposedException)
        {
            Close(DisconnectReason.TransportClose, CloseMode.Abort);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buf);
        }
        await pump;
    }

    // ---- WebSocket sending --------------------------------------------------------------
    // No pump task: the thread that queues into an idle session writes to the WebSocket itself,
    // until a write has to wait; then the drain goes on asynchronously. One drain at a time:
    // the queue wakes its waiter once, and the waiter is set again only by an idle drain.

    private sealed class Drainer(EngineSession session, WebSocket ws) : IQueueWaiter
    {
        public readonly WebSocket Socket = ws;
        public readonly List<OutFrame> Batch = new(16);
        public readonly TaskCompletionSource Done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public void Wake() => _ = session.DrainAsync(this);
    }

    /// <summary>Starts sending the queue to the WebSocket; the task ends with the end marker.</summary>
    private Task StartSending(WebSocket ws)
    {
        var d = new Drainer(this, ws);
        _ = DrainAsync(d);
        return d.Done.Task;
    }

    private async Task DrainAsync(Drainer d)
    {
        var ws = d.Socket;
        var batch = d.Batch;
        try
        {
            while (true)
            {
                batch.Clear();
                if (!Queue.TryDrain(batch, 256 * 1024, d)) return; // idle: the next frame wakes d
                foreach (var f in batch)
                {
                    if (f.Kind == FrameKind.Close)
                    {
                        batch.Clear();
                        await CloseWebSocketAsync(ws);
                        Finish();
                        d.Done.TrySetResult();
                        return;
                    }
                    await ws.SendAsync(f.Data, f.Kind == FrameKind.Binary ? WebSocketMessageType.Binary : WebSocketMessageType.Text,
                        true, CancellationToken.None);
                }
            }
        }
        catch (Exception e) when (e is WebSocketException or IOException or OperationCanceledException or ObjectDisposedException)
        {
            Close(DisconnectReason.TransportError, CloseMode.Abort);
            ws.Abort();
            Finish();
            d.Done.TrySetResult();
        }
    }

    private async Task CloseWebSocketAsync(WebSocket ws)
    {
        try
        {
            if (_closeMode != CloseMode.Abort && ws.State is WebSocketState.Open or WebSocketState.CloseReceived)
            {
                using var cts = new CancellationTokenSource(WebSocketCloseTimeout);
                await ws.CloseOutputAsync(_closeStatus, null, cts.Token);
                _ = AbortLaterAsync(ws);
            }
            else ws.Abort();
        }
        catch (Exception e) when (e is WebSocketException or IOException or OperationCanceledException or ObjectDisposedException)
        {
            ws.Abort();
        }
    }

    private static async Task AbortLaterAsync(WebSocket ws)
    {
        await Task.Delay(WebSocketCloseTimeout);
        ws.Abort();
    }

    internal IPAddress? RemoteAddress { get; init; }
}
