using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;
using SocketIo.Server.Adapter;
using SocketIo.Server.Protocol;

namespace SocketIo.Server;

/// <summary>
/// One client connected to one namespace. Handlers of one socket run one at a time, in the
/// order the events arrived. Emits, joins and disconnects are safe from any thread.
/// </summary>
public sealed class SocketIoSocket
{
    private readonly SioConnection _conn;
    private readonly Lock _lock = new();
    private readonly Dictionary<string, Delegate[]> _handlers = new(StringComparer.Ordinal);
    private readonly HashSet<string> _rooms = new(StringComparer.Ordinal);
    // Made on first use: most sockets never wait for an acknowledgement.
    private Dictionary<long, TaskCompletionSource<SocketIoPayload>>? _acks;
    private Delegate[] _any = [];
    private int _state; // 0 connecting, 1 connected, 2 disconnected
    private int _settled;
    private ITimer? _unsettledTimer;

    internal SocketIoSocket(SocketIoNamespace ns, SioConnection conn, SocketIoHandshake handshake, PersistedSession? restored = null)
    {
        Namespace = ns;
        _conn = conn;
        Handshake = handshake;
        if (restored is not null)
        {
            Id = restored.Sid;
            Pid = restored.Pid;
            Recovered = true;
            foreach (var kv in restored.Data) Data[kv.Key] = kv.Value;
        }
        else
        {
            Id = Engine.EngineServer.NewId();
            if (ns.Recovery is not null) Pid = Engine.EngineServer.NewId();
        }
    }

    /// <summary>The private id a client shows to recover this socket; null when recovery is off.</summary>
    internal string? Pid { get; }

    /// <summary>Whether the socket came back after a lost connection, with its id, rooms, data and missed packets.</summary>
    public bool Recovered { get; }

    /// <summary>The socket's id, also the name of its own room.</summary>
    public string Id { get; }

    public SocketIoNamespace Namespace { get; }

    public SocketIoHandshake Handshake { get; }

    /// <summary>The id of the underlying Engine.IO session, shared by all namespaces of the client.</summary>
    public string SessionId => _conn.SessionId;

    /// <summary>"polling" or "websocket".</summary>
    public string Transport => _conn.TransportName;

    public bool Connected => Volatile.Read(ref _state) == 1;

    /// <summary>Free storage for the application.</summary>
    public ConcurrentDictionary<string, object?> Data
    {
        // Made on first use: most sockets never store anything, and an empty one is several hundred bytes.
        get => Volatile.Read(ref _data) ?? Interlocked.CompareExchange(ref _data, new(), null) ?? _data;
    }

    private ConcurrentDictionary<string, object?>? _data;

    /// <summary>Raised before the socket leaves its rooms, with the reason.</summary>
    public event Action<SocketIoSocket, string>? Disconnecting;

    /// <summary>Raised once the socket is gone, with the reason (see <see cref="DisconnectReason"/>).</summary>
    public event Action<SocketIoSocket, string>? Disconnected;

    /// <summary>The rooms the socket is in, its own included.</summary>
    public IReadOnlyCollection<string> Rooms
    {
        get { lock (_lock) return [.. _rooms]; }
    }

    // ---- handlers ---------------------------------------------------------------------

    public void On(string ev, Action<SocketIoMessage> handler) => AddHandler(ev, handler);

    public void On(string ev, Func<SocketIoMessage, Task> handler) => AddHandler(ev, handler);

    /// <summary>A handler called for every event, before the event's own handlers.</summary>
    public void OnAny(Action<SocketIoMessage> handler)
    {
        lock (_lock) _any = [.. _any, handler];
    }

    public void OffAny(Action<SocketIoMessage> handler)
    {
        lock (_lock) _any = _any.Where(d => !d.Equals(handler)).ToArray();
    }

    /// <summary>Removes every handler of the event.</summary>
    public void Off(string ev)
    {
        lock (_lock) _handlers.Remove(ev);
    }

    public void Off(string ev, Action<SocketIoMessage> handler) => RemoveHandler(ev, handler);

    public void Off(string ev, Func<SocketIoMessage, Task> handler) => RemoveHandler(ev, handler);

    private void AddHandler(string ev, Delegate handler)
    {
        ArgumentNullException.ThrowIfNull(ev);
        ArgumentNullException.ThrowIfNull(handler);
        lock (_lock)
        {
            _handlers[ev] = _handlers.TryGetValue(ev, out var list) ? [.. list, handler] : [handler];
        }
    }

    private void RemoveHandler(string ev, Delegate handler)
    {
        lock (_lock)
        {
            if (!_handlers.TryGetValue(ev, out var list)) return;
            int i = Array.FindLastIndex(list, d => d.Equals(handler));
            if (i < 0) return;
            if (list.Length == 1) _handlers.Remove(ev);
            else _handlers[ev] = [.. list[..i], .. list[(i + 1)..]];
        }
    }

    // ---- the socket's serial executor ---------------------------------------------------
    // Events, the connection handlers and the close run one after the other, in arrival order.
    // A handler that awaits does not stall the connection: later events wait here instead, so
    // an acknowledgement the handler awaits can still come in.

    private readonly struct Work(SioPacket? packet, string? closeReason)
    {
        public readonly SioPacket? Packet = packet;
        public readonly string? CloseReason = closeReason;
    }

    private readonly Queue<Work> _inbox = new();
    private bool _busy;

    internal void PostEvent(SioPacket packet) => Post(new Work(packet, null));

    internal void PostConnected() => Post(new Work(null, null));

    internal void PostClose(string reason) => Post(new Work(null, reason));

    private void Post(Work work)
    {
        lock (_inbox)
        {
            if (_busy)
            {
                if (work.Packet is not null && _inbox.Count >= Namespace.Server.Options.MaxPendingEvents)
                {
                    Namespace.Server.Logger.LogInformation("a client with too many events waiting for handlers is dropped ({Address})", Handshake.RemoteAddress);
                    Namespace.Server.Logger.LogDebug("socket {Id}: too many events wait for handlers", Id);
                    _conn.Abort(DisconnectReason.PendingEventsOverflow);
                    return;
                }
                _inbox.Enqueue(work);
                return;
            }
            _busy = true;
        }
        while (true)
        {
            var vt = ExecuteAsync(work);
            if (!vt.IsCompleted)
            {
                _ = ResumeAsync(vt);
                return;
            }
            vt.GetAwaiter().GetResult();
            lock (_inbox)
            {
                if (!_inbox.TryDequeue(out work))
                {
                    _busy = false;
                    return;
                }
            }
        }
    }

    private async Task ResumeAsync(ValueTask pending)
    {
        await pending;
        while (true)
        {
            Work work;
            lock (_inbox)
            {
                if (!_inbox.TryDequeue(out work))
                {
                    _busy = false;
                    return;
                }
            }
            await ExecuteAsync(work);
        }
    }

    private ValueTask ExecuteAsync(Work work)
    {
        if (work.CloseReason is not null)
        {
            OnClose(work.CloseReason);
            return default;
        }
        if (work.Packet is null) return Namespace.RunConnectionHandlersAsync(this);
        return Connected ? OnEventAsync(work.Packet) : default;
    }

    private async ValueTask OnEventAsync(SioPacket packet)
    {
        var ev = packet.EventName!;
        Delegate[]? list;
        Delegate[] any;
        lock (_lock)
        {
            _handlers.TryGetValue(ev, out list);
            any = _any;
        }
        if (list is null && any.Length == 0) return;
        var msg = new SocketIoMessage(this, ev, packet, Namespace.Server.Json);
        foreach (var d in any) await InvokeAsync(d, msg);
        if (list is not null)
            foreach (var d in list) await InvokeAsync(d, msg);
    }

    private ValueTask InvokeAsync(Delegate d, SocketIoMessage msg)
    {
        try
        {
            if (d is Action<SocketIoMessage> a)
            {
                a(msg);
                return default;
            }
            var t = ((Func<SocketIoMessage, Task>)d)(msg);
            return t.IsCompletedSuccessfully ? default : AwaitHandler(t, msg);
        }
        catch (Exception e)
        {
            LogHandlerError(e, msg);
            return default;
        }
    }

    private async ValueTask AwaitHandler(Task t, SocketIoMessage msg)
    {
        try { await t; }
        catch (Exception e) { LogHandlerError(e, msg); }
    }

    private void LogHandlerError(Exception e, SocketIoMessage msg)
        => Namespace.Server.Logger.LogError(e, "handler of \"{Event}\" failed in {Namespace}", LogText.Of(msg.Event, 40), Namespace.Name);

    internal void OnAck(SioPacket packet)
    {
        TaskCompletionSource<SocketIoPayload>? tcs;
        lock (_lock)
        {
            if (_acks is null || !_acks.Remove(packet.AckId, out tcs)) return;
        }
        tcs.TrySetResult(new SocketIoPayload(packet.Payload!.Value, 0, packet.Buffers, Namespace.Server.Json));
    }

    // ---- emitting ---------------------------------------------------------------------

    /// <summary>Sends an event to this client. False if the socket is gone or its queue is full.</summary>
    public bool Emit(string ev, params object?[] args)
    {
        CheckEventName(ev);
        if (!Connected) return false;
        if (Namespace.Recovery is { } store)
        {
            // Kept like a broadcast to the socket's own room, so it is not lost while the client is away.
            return Deliver(store.Store(Namespace.Name, ev, args, BroadcastOptions.All with { Rooms = [Id] }, Namespace.Server.Json));
        }
        return Deliver(PacketEncoder.Event(Namespace.Name, ev, args, -1, Namespace.Server.Json));
    }

    /// <summary>Sends an event and waits for the client's acknowledgement, within the default time.</summary>
    public Task<SocketIoPayload> EmitWithAckAsync(string ev, params object?[] args)
        => EmitWithAckAsync(Namespace.Server.Options.AckTimeout, ev, args);

    /// <summary>Sends an event and waits for the client's acknowledgement; TimeoutException past the time.</summary>
    public async Task<SocketIoPayload> EmitWithAckAsync(TimeSpan timeout, string ev, params object?[] args)
    {
        CheckEventName(ev);
        var tcs = new TaskCompletionSource<SocketIoPayload>(TaskCreationOptions.RunContinuationsAsynchronously);
        long id;
        lock (_lock)
        {
            if (_state == 2) throw new InvalidOperationException("the socket is disconnected");
            id = Namespace.NextAckId();
            (_acks ??= new())[id] = tcs;
        }
        if (!Deliver(PacketEncoder.Event(Namespace.Name, ev, args, id, Namespace.Server.Json)))
        {
            lock (_lock) _acks?.Remove(id);
            throw new InvalidOperationException("the socket is disconnected");
        }
        try
        {
            return await tcs.Task.WaitAsync(timeout, Namespace.Server.Options.TimeProvider);
        }
        catch (TimeoutException)
        {
            lock (_lock) _acks?.Remove(id);
            throw;
        }
    }

    /// <summary>Waits for the answer to a packet sent under that ack id; false if the socket is gone.</summary>
    internal bool ExpectAck(long id, TaskCompletionSource<SocketIoPayload> tcs)
    {
        lock (_lock)
        {
            if (_state == 2) return false;
            (_acks ??= new())[id] = tcs;
            return true;
        }
    }

    internal void ForgetAck(long id)
    {
        lock (_lock) _acks?.Remove(id);
    }

    internal bool SendAck(long id, object?[] args)
    {
        if (!Connected) return false;
        return Deliver(PacketEncoder.Ack(Namespace.Name, args, id, Namespace.Server.Json));
    }

    /// <summary>Queues an encoded packet for this client (adapters deliver broadcasts with it).</summary>
    public bool Deliver(EncodedPacket packet) => _conn.Send(packet);

    internal static void CheckEventName(string ev)
    {
        ArgumentNullException.ThrowIfNull(ev);
        if (SioPacket.IsReserved(ev)) throw new ArgumentException($"\"{ev}\" is a reserved event name", nameof(ev));
    }

    // ---- rooms ------------------------------------------------------------------------

    /// <summary>Joins a room; a room other than its own settles the socket (<see cref="Settle"/>).</summary>
    public void Join(string room)
    {
        ArgumentNullException.ThrowIfNull(room);
        lock (_lock)
        {
            if (Volatile.Read(ref _state) == 2 || !_rooms.Add(room)) return;
            Namespace.Adapter.Join(this, room);
        }
        if (room != Id) Settle();
    }

    public void Join(IEnumerable<string> rooms)
    {
        foreach (var r in rooms) Join(r);
    }

    public void Leave(string room)
    {
        lock (_lock)
        {
            if (!_rooms.Remove(room)) return;
            Namespace.Adapter.Leave(this, room);
        }
    }

    /// <summary>Emit to the room's members except this socket.</summary>
    public BroadcastOperator To(string room) => Broadcast.To(room);

    public BroadcastOperator In(string room) => To(room);

    public BroadcastOperator Except(string room) => Broadcast.Except(room);

    /// <summary>Emit to every socket of the namespace except this one.</summary>
    public BroadcastOperator Broadcast => new(Namespace, BroadcastOptions.All with { ExceptSocketId = Id });

    // ---- life cycle -------------------------------------------------------------------

    /// <summary>
    /// Keeps the socket past <see cref="ConnectionLimits.UnsettledTimeout"/>: for an application
    /// whose clients are known by something else than a room (a sign-in, a seat). Joining a room
    /// other than its own does the same. Safe from any thread; once settled, for good.
    /// </summary>
    public void Settle()
    {
        if (Interlocked.Exchange(ref _settled, 1) != 0) return;
        Interlocked.Exchange(ref _unsettledTimer, null)?.Dispose();
    }

    /// <summary>Whether the application settled the socket or it joined a room other than its own.</summary>
    public bool Settled => Volatile.Read(ref _settled) != 0;

    /// <summary>Starts the time the socket has to settle; it is disconnected, its connection closed, when it has not.</summary>
    internal void WatchSettle(TimeSpan timeout)
    {
        if (timeout <= TimeSpan.Zero || Settled) return;
        var timer = Namespace.Server.Options.TimeProvider.CreateTimer(static s => ((SocketIoSocket)s!).OnUnsettled(), this,
            timeout, Timeout.InfiniteTimeSpan);
        Volatile.Write(ref _unsettledTimer, timer);
        // Settled or gone while the timer was made.
        if (Settled || Volatile.Read(ref _state) == 2) Interlocked.Exchange(ref _unsettledTimer, null)?.Dispose();
    }

    private void OnUnsettled()
    {
        Interlocked.Exchange(ref _unsettledTimer, null)?.Dispose();
        if (Settled || !Connected) return;
        Namespace.Server.Logger.LogDebug("socket {Id} did not settle in time", Id);
        Disconnect(close: true);
    }

    /// <summary>Connecting to connected; false if the socket was closed meanwhile.</summary>
    internal bool TryMarkConnected()
    {
        if (Interlocked.CompareExchange(ref _state, 1, 0) != 0) return false;
        Join(Id);
        return true;
    }

    /// <summary>Disconnects from this namespace; with close, ends the whole connection.</summary>
    public void Disconnect(bool close = false)
    {
        if (close)
        {
            _conn.DisconnectAll();
            return;
        }
        if (!Connected) return;
        _conn.SendDisconnect(Namespace.Name);
        OnClose(DisconnectReason.ServerNamespaceDisconnect);
    }

    /// <summary>The server goes away: the client is told, then the socket closes with the reason.</summary>
    internal void OnCloseFromServer(string reason)
    {
        if (!Connected) return;
        _conn.SendDisconnect(Namespace.Name);
        OnClose(reason);
    }

    /// <summary>
    /// Closes the underlying connection without a DISCONNECT packet, as a lost connection
    /// would end; the client's reconnection logic then takes over.
    /// </summary>
    public void CloseConnection() => _conn.CloseTransport();

    internal void FailPendingAcks()
    {
        TaskCompletionSource<SocketIoPayload>[] pending;
        lock (_lock)
        {
            if (_acks is null) return;
            pending = [.. _acks.Values];
            _acks.Clear();
        }
        foreach (var t in pending) t.TrySetException(new InvalidOperationException("the socket disconnected"));
    }

    /// <summary>Undoes a connect that middleware refused: no events, rooms released.</summary>
    internal void Discard()
    {
        Volatile.Write(ref _state, 2);
        LeaveAll();
    }

    private void LeaveAll()
    {
        lock (_lock)
        {
            foreach (var r in _rooms) Namespace.Adapter.Leave(this, r);
            _rooms.Clear();
        }
    }

    internal void OnClose(string reason)
    {
        if (Interlocked.Exchange(ref _state, 2) == 2) return;
        var log = Namespace.Server.Logger;
        try { Disconnecting?.Invoke(this, reason); }
        catch (Exception e) { log.LogError(e, "disconnecting handler failed in {Namespace}", Namespace.Name); }

        if (Namespace.Recovery is { } store && Pid is not null && RecoveryStore.IsRecoverable(reason))
        {
            string[] rooms;
            lock (_lock) rooms = [.. _rooms];
            store.Persist(new PersistedSession(Id, Pid, rooms, Volatile.Read(ref _data) is { } data ? [.. data] : [],
                Namespace.Server.Options.TimeProvider.GetTimestamp()));
        }

        Interlocked.Exchange(ref _unsettledTimer, null)?.Dispose();
        LeaveAll();
        Namespace.Remove(this);
        _conn.Remove(this);
        FailPendingAcks();

        try { Disconnected?.Invoke(this, reason); }
        catch (Exception e) { log.LogError(e, "disconnect handler failed in {Namespace}", Namespace.Name); }
    }
}
