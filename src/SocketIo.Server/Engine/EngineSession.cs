using System.Net;
using System.Net.WebSockets;
using Microsoft.Extensions.Logging;

namespace SocketIo.Server.Engine;

internal enum SessionState
{
    Open,
    /// <summary>Closed for the application; the transport still delivers what is queued.</summary>
    Closing,
    /// <summary>Gone from the session table, no timer left.</summary>
    Closed,
}

internal enum CloseMode
{
    /// <summary>Deliver what is queued, then close.</summary>
    Flush,
    /// <summary>Drop what is queued, send the close now.</summary>
    Discard,
    /// <summary>Cut the connection at once (the peer is not reading).</summary>
    Abort,
}

/// <summary>
/// One Engine.IO session: what both transports share, namely its state, heartbeat, send queue
/// and the packets it receives. The transport that carries it is a <see cref="PollingTransport"/>
/// or, once opened or upgraded so, a <see cref="WebSocketTransport"/>.
/// </summary>
internal sealed class EngineSession
{
    private readonly EngineServer _server;
    private readonly Lock _lock = new();
    private readonly ITimer _heartbeat;
    private readonly SemaphoreSlim _inbound = new(1, 1);
    private bool _awaitingPong;
    // Written under _lock, read without it on every packet.
    private volatile SessionState _state;
    private volatile EngineTransport _transport;
    private WebSocketTransport? _upgrading;

    public EngineSession(EngineServer server, string id, SocketIoOptions options, Func<EngineSession, EngineTransport> transport)
    {
        _server = server;
        Options = options;
        Id = id;
        Queue = new OutboundQueue(options.MaxSendQueueBytes, options.MaxSendQueuePackets);
        _heartbeat = options.TimeProvider.CreateTimer(static s => ((EngineSession)s!).OnHeartbeat(), this,
            Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
        _transport = transport(this);
    }

    public string Id { get; }
    public SocketIoOptions Options { get; }
    public TimeProvider Time => Options.TimeProvider;
    public OutboundQueue Queue { get; }
    public IEngineListener? Listener { get; set; }
    public ILogger Log => _server.Logger;
    internal IPAddress? RemoteAddress { get; init; }

    public SessionState State => _state;

    public bool IsOpen => _state == SessionState.Open;

    internal bool AwaitingPong
    {
        get { lock (_lock) return _awaitingPong; }
    }

    public EngineTransport Transport => _transport;

    public TransportKind TransportKind => Transport.Kind;

    /// <summary>Whether a WebSocket is probing to take the session over from polling.</summary>
    public bool IsUpgrading
    {
        get { lock (_lock) return _upgrading is not null; }
    }

    /// <summary>How the session is being closed; meaningful once it is not open.</summary>
    public CloseMode CloseMode { get; private set; }

    public WebSocketCloseStatus CloseStatus { get; private set; } = WebSocketCloseStatus.NormalClosure;

    public void StartHeartbeat() => _heartbeat.Change(Options.PingInterval, Timeout.InfiniteTimeSpan);

    /// <summary>Queues frames; a client over its limit is dropped. False when not queued.</summary>
    public bool Send(OutFrame frame) => Handle(Queue.Enqueue(frame));

    public bool Send(ReadOnlySpan<OutFrame> frames) => Handle(Queue.Enqueue(frames));

    private bool Handle(OutboundQueue.Result r)
    {
        if (r == OutboundQueue.Result.Ok) return true;
        if (r == OutboundQueue.Result.Overflow)
        {
            Log.LogInformation("a client whose send queue is over its limit is dropped");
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
            if (_state != SessionState.Open) return;
            if (_awaitingPong) timedOut = true;
            else
            {
                _awaitingPong = true;
                _heartbeat.Change(Options.PingTimeout, Timeout.InfiniteTimeSpan);
            }
        }
        if (timedOut) Close(DisconnectReason.PingTimeout, CloseMode.Discard);
        else Send(new OutFrame(Frames.Ping, FrameKind.Text));
    }

    private void OnPong()
    {
        lock (_lock)
        {
            if (_state != SessionState.Open || !_awaitingPong) return;
            _awaitingPong = false;
            _heartbeat.Change(Options.PingInterval, Timeout.InfiniteTimeSpan);
        }
    }

    // ---- upgrade ----------------------------------------------------------------------

    /// <summary>Claims the upgrade for a probing WebSocket; false if the session cannot take one.</summary>
    public bool TryBeginUpgrade(WebSocketTransport ws)
    {
        lock (_lock)
        {
            if (_state != SessionState.Open || _upgrading is not null || _transport.Kind != TransportKind.Polling) return false;
            _upgrading = ws;
            return true;
        }
    }

    /// <summary>The probed WebSocket becomes the session's transport; false if the session closed meanwhile.</summary>
    public bool CompleteUpgrade(WebSocketTransport ws)
    {
        EngineTransport old;
        lock (_lock)
        {
            if (_state != SessionState.Open || !ReferenceEquals(_upgrading, ws)) return false;
            old = _transport;
            _transport = ws;
            _upgrading = null;
        }
        old.OnReplaced();
        return true;
    }

    public void AbandonUpgrade(WebSocketTransport ws)
    {
        lock (_lock)
        {
            if (ReferenceEquals(_upgrading, ws)) _upgrading = null;
        }
    }

    // ---- closing ----------------------------------------------------------------------

    /// <summary>
    /// Ends the session for the application at once. It leaves the session table at once too,
    /// so its sid is unknown to later requests, except while a flushing close still waits for a
    /// poll to carry the queued packets out.
    /// </summary>
    public void Close(string reason, CloseMode mode, WebSocketCloseStatus status = WebSocketCloseStatus.NormalClosure,
        bool byPeer = false)
    {
        EngineTransport transport;
        WebSocketTransport? upgrading;
        lock (_lock)
        {
            if (_state != SessionState.Open) return;
            _state = SessionState.Closing;
            CloseMode = mode;
            CloseStatus = status;
            transport = _transport;
            upgrading = _upgrading;
            _upgrading = null;
        }
        _heartbeat.Dispose();
        Log.LogDebug("session {Sid} closing: {Reason}", Id, reason);

        // A client that sent the close packet itself gets a noop on its waiting poll, not a close.
        Queue.Complete(discard: mode != CloseMode.Flush, byPeer ? Frames.Noop : Frames.Close);
        upgrading?.Abort();
        if (!(mode == CloseMode.Flush && transport.Kind == TransportKind.Polling)) _server.Remove(this);
        transport.OnClosing(mode);
        try
        {
            Listener?.OnClose(reason);
        }
        catch (Exception e)
        {
            Log.LogError(e, "the close handler of a session failed");
        }
    }

    /// <summary>Releases the session: gone from the table, no timer left.</summary>
    public void Finish()
    {
        EngineTransport transport;
        lock (_lock)
        {
            if (_state == SessionState.Closed) return;
            _state = SessionState.Closed;
            transport = _transport;
        }
        _heartbeat.Dispose();
        _server.Remove(this);
        transport.OnFinished();
    }

    // ---- inbound ----------------------------------------------------------------------

    /// <summary>Handles one Engine.IO packet from the client; throws if it breaks the protocol.</summary>
    public ValueTask OnPacketAsync(ReadOnlyMemory<byte> packet, bool binary)
    {
        if (binary) return DeliverAsync(packet, true);
        if (packet.Length == 0) throw new ProtocolViolationException("empty packet");
        switch (packet.Span[0])
        {
            case EnginePacketType.Message:
                return DeliverAsync(packet[1..], false);
            case EnginePacketType.Pong:
                OnPong();
                return default;
            case EnginePacketType.Close:
                Close(DisconnectReason.TransportClose, CloseMode.Discard, byPeer: true);
                return default;
            case EnginePacketType.Noop:
                return default;
            case EnginePacketType.Ping:
                throw new ProtocolViolationException("invalid heartbeat direction");
            default:
                throw new ProtocolViolationException("unexpected packet type");
        }
    }

    /// <summary>One packet at a time to the listener; no state machine when it is free and the listener finishes at once.</summary>
    private ValueTask DeliverAsync(ReadOnlyMemory<byte> data, bool binary)
    {
        var listener = Listener;
        if (listener is null || !IsOpen) return default;
        if (!_inbound.Wait(0)) return DeliverQueuedAsync(listener, data, binary);
        ValueTask pending;
        try
        {
            if (!IsOpen)
            {
                _inbound.Release();
                return default;
            }
            pending = listener.OnMessageAsync(data, binary);
            if (pending.IsCompletedSuccessfully)
            {
                pending.GetAwaiter().GetResult();
                _inbound.Release();
                return default;
            }
        }
        catch
        {
            _inbound.Release();
            throw;
        }
        return ReleaseAfterAsync(pending);
    }

    private async ValueTask ReleaseAfterAsync(ValueTask pending)
    {
        try
        {
            await pending;
        }
        finally
        {
            _inbound.Release();
        }
    }

    private async ValueTask DeliverQueuedAsync(IEngineListener listener, ReadOnlyMemory<byte> data, bool binary)
    {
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

    public void OnProtocolError(Exception e)
    {
        Log.LogDebug("session {Sid}: protocol error: {Message}", Id, e.Message);
        Close(DisconnectReason.ParseError, CloseMode.Discard, WebSocketCloseStatus.ProtocolError);
    }
}
