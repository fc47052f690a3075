/*
 * Carries Socket.IO packets between one Engine.IO session and the sockets of the namespaces it has
 * joined. Inbound messages enter at OnMessageAsync, which joins a binary packet with its
 * attachments, and DispatchAsync then applies the event budget and hands the packet to the
 * namespace's socket or to ConnectAsync. Outbound packets leave through Send as frames on the
 * engine. The lock guards the socket table; reassembly, early events and the budget are kept
 * without it, so OnMessageAsync must be called for one message at a time, awaited before the next.
 */
using Microsoft.Extensions.Logging;
using SocketIo.Server.Engine;
using SocketIo.Server.Protocol;

namespace SocketIo.Server;

/// <summary>The Socket.IO side of one Engine.IO session: its namespaces and binary reassembly.</summary>
internal sealed class SioConnection : IEngineListener
{
    private readonly SocketIoServer _server;
    private readonly EngineSession _engine;
    private readonly EngineContext _context;
    private readonly Lock _lock = new();
    /// <summary>
    /// Keyed by namespace name. A socket is entered once its middleware has passed but before it is
    /// marked connected, so finding one here does not yet mean it takes events.
    /// </summary>
    private readonly Dictionary<string, SocketIoSocket> _sockets = new(StringComparer.Ordinal);
    // Let go once a namespace connects: a disposed timer still holds a few hundred bytes.
    private ITimer? _connectTimer;
    /// <summary>
    /// The cap covers the whole connection, not one namespace; events past it are dropped without a
    /// reply.
    /// </summary>
    private const int MaxEarlyEvents = 16;
    /// <summary>
    /// The packet whose text part has come and whose attachments have not. While it is set only
    /// binary messages are accepted, and while it is null only text.
    /// </summary>
    private SioPacket? _pending;
    private List<SioPacket>? _early;
    private long _pendingBytes;
    // The event budget: tokens left (negative: the debt of dropped packets) and when they were last counted.
    private double _tokens;
    private long _tokensAt;

    public SioConnection(SocketIoServer server, EngineSession engine, EngineContext context)
    {
        _server = server;
        _engine = engine;
        _context = context;
        _tokens = server.Options.Limits.EventBurst;
        _tokensAt = server.Options.TimeProvider.GetTimestamp();
        // Fires once, as the period is infinite. It bounds how long a session may stay open
        // without joining a namespace.
        _connectTimer = server.Options.TimeProvider.CreateTimer(static s => ((SioConnection)s!).OnConnectTimeout(), this,
            server.Options.ConnectTimeout, Timeout.InfiniteTimeSpan);
    }

    public string SessionId => _engine.Id;

    public string TransportName => _engine.Transport.Name;

    private void OnConnectTimeout()
    {
        bool none;
        // Sockets are entered only after middleware has finished, so the time middleware takes
        // counts against the time-out. The check is still needed, since a callback may already be
        // under way when the timer is disposed.
        lock (_lock) none = _sockets.Count == 0;
        if (none)
        {
            _server.Logger.LogDebug("session {Sid} joined no namespace in time", _engine.Id);
            _engine.Close(DisconnectReason.ForcedClose, CloseMode.Discard);
        }
    }

    // ---- inbound ----------------------------------------------------------------------

    public ValueTask OnMessageAsync(ReadOnlyMemory<byte> data, bool binary)
    {
        SioPacket packet;
        if (binary)
        {
            var p = _pending ?? throw new ProtocolViolationException("binary data without a packet");
            // The limit holds for the attachments of one packet together: with a limit of 1000
            // bytes, two of 600 fail at the second, when the sum reaches 1200.
            _pendingBytes += data.Length;
            if (_pendingBytes > _server.Options.MaxPayload) throw new ProtocolViolationException("attachments too large");
            // Copied because the packet outlives this call, while the memory passed in belongs to
            // the caller.
            p.Buffers!.Add(data.ToArray());
            if (p.Buffers.Count < p.Attachments) return default;
            // Cleared before the check, so a packet that fails it does not stay pending.
            _pending = null;
            p.CheckPlaceholders();
            packet = p;
        }
        else
        {
            if (_pending is not null) throw new ProtocolViolationException("text while waiting for attachments");
            packet = SioPacket.Parse(data.Span, _server.Options.MaxAttachments);
            if (packet.Attachments > 0)
            {
                _pending = packet;
                _pendingBytes = 0;
                return default;
            }
            // A binary type may announce zero attachments; it skips the wait above, so its
            // placeholders are checked here.
            if (packet.Type is SioPacketType.BinaryEvent or SioPacketType.BinaryAck) packet.CheckPlaceholders();
        }
        return DispatchAsync(packet);
    }

    private ValueTask DispatchAsync(SioPacket p)
    {
        // A packet costs one token however many attachments it has, and a CONNECT costs one too. A
        // rate of zero or less turns the budget off.
        if (_server.Options.Limits.EventsPerSecond > 0 && !WithinBudget()) return default;
        if (p.Type == SioPacketType.Connect) return ConnectAsync(p);
        SocketIoSocket? socket;
        lock (_lock) _sockets.TryGetValue(p.Namespace, out socket);
        if (socket is null || !socket.Connected)
        {
            // SocketIOClient may send its first events just ahead of its CONNECT; the reference
            // drops them. A few are held here and handed over once that namespace connects.
            if (p.Type is SioPacketType.Event or SioPacketType.BinaryEvent && socket is null)
            {
                _early ??= new List<SioPacket>();
                if (_early.Count < MaxEarlyEvents) _early.Add(p);
            }
            return default;
        }
        switch (p.Type)
        {
            case SioPacketType.Disconnect:
                socket.PostClose(DisconnectReason.ClientNamespaceDisconnect);
                return default;
            case SioPacketType.Event:
            case SioPacketType.BinaryEvent:
                socket.PostEvent(p);
                return default;
            default:
                socket.OnAck(p);
                return default;
        }
    }

    /// <summary>Takes a token for a packet; false when it is dropped (and the connection closed once its debt is too large).</summary>
    private bool WithinBudget()
    {
        var limits = _server.Options.Limits;
        var time = _server.Options.TimeProvider;
        long now = time.GetTimestamp();
        double rate = limits.EventsPerSecond;
        // The refill follows elapsed time and is capped at the burst. At 10 events per second, 0.5
        // s gives back 5 tokens, so a balance of -3 becomes 2, and 1 once this packet is paid.
        _tokens = Math.Min(limits.EventBurst, _tokens + time.GetElapsedTime(_tokensAt, now).TotalSeconds * rate);
        _tokensAt = now;
        _tokens -= 1;
        if (_tokens >= 0) return true;
        _server.Budget.Dropped(_context.RemoteAddress);
        // Dropped packets are charged as well, so a client that keeps sending sinks deeper. At 10
        // per second and a debt limit of 2 s the session closes at -20; the floor of 1 keeps a
        // tiny limit from closing it on a fraction of a token.
        if (_tokens <= -Math.Max(1, rate * limits.EventDebtLimit.TotalSeconds))
        {
            _server.Budget.Closing(_context.RemoteAddress);
            _engine.Close(DisconnectReason.EventBudgetExceeded, CloseMode.Abort);
        }
        return false;
    }

    private async ValueTask ConnectAsync(SioPacket p)
    {
        string nsp = p.Namespace;
        if (!_server.TryGetNamespace(nsp, out var ns))
        {
            SendControl(PacketEncoder.ConnectError(nsp, "Invalid namespace", null, _server.Json));
            return;
        }
        lock (_lock)
        {
            if (_sockets.ContainsKey(nsp)) return;
        }
        // Comes after the duplicate check because the store gives a session back only once.
        var restored = TryRestore(ns, p.Payload);
        var socket = new SocketIoSocket(ns, this, new SocketIoHandshake(_context, p.Payload, _server.Options.TimeProvider.GetUtcNow()),
            restored?.Session);
        bool skipMiddleware = restored is not null && _server.Options.ConnectionStateRecovery!.SkipMiddlewares;
        try
        {
            if (!skipMiddleware) await ns.RunMiddlewareAsync(socket);
        }
        catch (Exception e)
        {
            socket.Discard();
            // Only the message of a deliberate rejection reaches the client; other failures are
            // logged and sent as a plain "Server error".
            string message = e is ConnectionRejectedException ? e.Message : "Server error";
            if (e is not ConnectionRejectedException) _server.Logger.LogError(e, "middleware of {Namespace} failed", nsp);
            SendControl(PacketEncoder.ConnectError(nsp, message, (e as ConnectionRejectedException)?.Details, _server.Json));
            return;
        }
        lock (_lock)
        {
            // Checked again because middleware may have awaited: meanwhile the session can have
            // closed or the namespace been taken.
            if (!_engine.IsOpen || _sockets.ContainsKey(nsp))
            {
                socket.Discard();
                return;
            }
            _sockets[nsp] = socket;
        }
        Interlocked.Exchange(ref _connectTimer, null)?.Dispose(); // never armed again
        ns.Add(socket);
        if (!socket.TryMarkConnected())
        {
            // The session closed in between.
            ns.Remove(socket);
            socket.Discard();
            return;
        }
        if (restored is not null) socket.Join(restored.Session.Rooms);
        socket.WatchSettle(_server.Options.Limits.UnsettledTimeout);
        // The client must see the CONNECT reply before any event of the namespace, so the missed
        // packets follow it, oldest first.
        SendControl(PacketEncoder.Connect(nsp, socket.Id, socket.Pid));
        if (restored is not null)
        {
            foreach (var missed in restored.Missed) Send(missed);
        }
        socket.PostConnected();
        // Posted after PostConnected and in order of arrival; events held for other namespaces
        // stay in the list.
        if (_early is { Count: > 0 } early)
        {
            foreach (var e in early)
                if (e.Namespace == nsp) socket.PostEvent(e);
            early.RemoveAll(e => e.Namespace == nsp);
        }
    }

    /// <summary>The session a client asks back with its private id and last offset, when it can be had.</summary>
    private static RestoredSession? TryRestore(SocketIoNamespace ns, System.Text.Json.JsonElement? auth)
    {
        if (ns.Recovery is not { } store || auth is not { ValueKind: System.Text.Json.JsonValueKind.Object } a) return null;
        try
        {
            if (!a.TryGetProperty("pid"u8, out var pid) || pid.ValueKind != System.Text.Json.JsonValueKind.String
                || !a.TryGetProperty("offset"u8, out var offset) || offset.ValueKind != System.Text.Json.JsonValueKind.String)
                return null;
            // The same socket id must not be live twice in the namespace.
            var restored = store.Restore(pid.GetString()!, offset.GetString()!);
            // Checked after the restore, because the socket id is known only from the stored
            // session.
            if (restored is not null && ns.Sockets.ContainsKey(restored.Session.Sid)) return null;
            return restored;
        }
        catch (InvalidOperationException)
        {
            return null; // a key or value that is not text
        }
    }

    // ---- outbound ---------------------------------------------------------------------

    public bool Send(EncodedPacket packet)
    {
        if (packet.Attachments is not { } att) return _engine.Send(new OutFrame(packet.Text, FrameKind.Text));
        // Two attachments make three frames, text first. They go to the engine in one call, since
        // the receiver expects the attachments directly after their text.
        var frames = new OutFrame[att.Length + 1];
        frames[0] = new OutFrame(packet.Text, FrameKind.Text);
        for (int i = 0; i < att.Length; i++) frames[i + 1] = new OutFrame(att[i], FrameKind.Binary);
        return _engine.Send(frames);
    }

    private void SendControl(byte[] frame) => _engine.Send(new OutFrame(frame, FrameKind.Text));

    public void SendDisconnect(string nsp) => SendControl(PacketEncoder.Control(SioPacketType.Disconnect, nsp, default));

    // ---- closing ----------------------------------------------------------------------

    internal void Remove(SocketIoSocket socket)
    {
        lock (_lock)
        {
            // Compared by reference, so a late removal of an old socket leaves a newer one under
            // the same name in place.
            if (_sockets.TryGetValue(socket.Namespace.Name, out var s) && ReferenceEquals(s, socket))
                _sockets.Remove(socket.Namespace.Name);
        }
    }

    /// <summary>Disconnects every namespace, then closes the session once those packets are out.</summary>
    public void DisconnectAll()
    {
        SocketIoSocket[] all;
        // A snapshot, so sockets are called outside the lock and a Remove during the loop cannot
        // disturb the enumeration.
        lock (_lock) all = [.. _sockets.Values];
        foreach (var s in all) s.Disconnect();
        _engine.Close(DisconnectReason.ForcedClose, CloseMode.Flush);
    }

    public void CloseTransport() => _engine.Close(DisconnectReason.ForcedClose, CloseMode.Flush);

    public void OnClose(string reason)
    {
        // The session may close before any namespace connected, with the timer still armed. The
        // exchange lets only one of this and ConnectAsync dispose it.
        Interlocked.Exchange(ref _connectTimer, null)?.Dispose();
        SocketIoSocket[] all;
        lock (_lock) all = [.. _sockets.Values];
        // A handler that awaits an ack of this client must not wait for its time-out.
        foreach (var s in all) s.FailPendingAcks();
        // Each socket hears of it after the events that came before.
        foreach (var s in all) s.PostClose(reason);
    }

    public void Abort(string reason) => _engine.Close(reason, CloseMode.Abort);
}
