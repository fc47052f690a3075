using System.Buffers;
using System.IO.Pipelines;
using System.Net.WebSockets;
using Microsoft.AspNetCore.Http.Features;
using static SocketIo.Server.Engine.WebSocketFrame;

namespace SocketIo.Server.Engine;

/// <summary>
/// A WebSocket framed here (RFC 6455) on the HTTP/1.1 connection's own pipes once the upgrade is
/// answered: the Engine.IO probe and upgrade, the drain of the session's queue and the close.
/// A message is unmasked where it lies in the connection's input (<see cref="WebSocketFrameReader"/>)
/// and handed on from there; every frame queued for the client is written into the output and
/// leaves with one flush. The runtime's WebSocket would add two streams, its own buffers and an
/// async step per frame.
/// </summary>
internal sealed class PipeWebSocketTransport : WebSocketTransport, IQueueWaiter
{
    private const long MaxBatchBytes = 256 * 1024;
    private const int DrainIdle = 0, DrainRunning = 1, DrainStopped = 2;

    private enum Step { More, Message, Stop }

    private readonly IHttpRequestLifetimeFeature _lifetime;
    private readonly PipeReader _input;
    private readonly PipeWriter _output;
    private readonly WebSocketFrameReader _reader;
    private readonly Lock _lock = new();
    private readonly List<OutFrame> _batch = new(16);
    private readonly TaskCompletionSource _sent = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TaskCompletionSource _drainStopped = new(TaskCreationOptions.RunContinuationsAsynchronously);

    // Only the drain writes, and one drain at a time: whoever wakes an idle transport runs it.
    private int _drain;
    private int _wanted;
    private int _ended;
    private bool _closeSent;
    private List<byte[]>? _controls; // pongs and the probe answer, ahead of the queue; under _lock

    private volatile bool _upgraded;
    private PollingTransport? _polling;
    private bool _probeOver; // upgraded or timed out; under _lock
    private bool _finished;  // the request is over: the connection is no longer ours; under _lock
    private ITimer? _timer;  // the upgrade time-out, later the wait for the client's close; under _lock
    private bool _stop;

    public PipeWebSocketTransport(EngineSession session, IHttpRequestLifetimeFeature lifetime, IDuplexPipe connection) : base(session)
    {
        _lifetime = lifetime;
        _input = connection.Input;
        _output = connection.Output;
        _reader = new WebSocketFrameReader(session.Options.MaxPayload);
    }

    public override void OnClosing(CloseMode mode)
    {
        // The drain reaches the end marker and sends the close; an abort does not wait for it.
        if (mode == CloseMode.Abort) Abort();
    }

    public override void Abort()
    {
        lock (_lock)
        {
            // Once the request is over the connection belongs to the server again.
            if (_finished) return;
            _lifetime.Abort();
            _input.CancelPendingRead();
        }
    }

    public override Task RunAsync(byte[] openPacket)
    {
        _upgraded = true;
        Session.Send(new OutFrame(openPacket, FrameKind.Text));
        Wake();
        return RunCoreAsync();
    }

    public override Task RunUpgradeAsync(PollingTransport polling)
    {
        _polling = polling;
        lock (_lock)
        {
            _timer = Session.Time.CreateTimer(static s => ((PipeWebSocketTransport)s!).OnUpgradeTimeout(), this,
                Session.Options.UpgradeTimeout, Timeout.InfiniteTimeSpan);
        }
        return RunCoreAsync();
    }

    public override async Task RefuseAsync()
    {
        try
        {
            WriteClose(WebSocketCloseStatus.NormalClosure);
            await _output.FlushAsync();
            lock (_lock)
            {
                _timer = Session.Time.CreateTimer(static s => ((PipeWebSocketTransport)s!).Abort(), this, CloseTimeout,
                    Timeout.InfiniteTimeSpan);
            }
            // The client's close, its end of the line or the time-out, whichever comes first.
            var r = await _input.ReadAsync();
            _input.AdvanceTo(r.Buffer.End);
        }
        catch (Exception e) when (e is IOException or OperationCanceledException or ObjectDisposedException or InvalidOperationException)
        {
        }
        await EndAsync();
    }

    private void OnUpgradeTimeout()
    {
        lock (_lock)
        {
            if (_probeOver) return;
            _probeOver = true;
        }
        Abort();
    }

    /// <summary>Waits until the drain is done for good; after that nothing touches the connection.</summary>
    private async Task EndAsync()
    {
        if (_upgraded && !_sent.Task.IsCompleted)
        {
            // A client that stopped reading must not hold the close back for ever.
            if (await Task.WhenAny(_sent.Task, Task.Delay(CloseTimeout, Session.Time)) != _sent.Task) Abort();
            await _sent.Task;
        }
        Interlocked.Exchange(ref _ended, 1);
        if (Interlocked.CompareExchange(ref _drain, DrainStopped, DrainIdle) == DrainRunning) await _drainStopped.Task;
        ITimer? timer;
        lock (_lock)
        {
            _finished = true;
            timer = _timer;
            _timer = null;
        }
        timer?.Dispose();
    }

    // ---- receiving ----------------------------------------------------------------------

    /// <summary>Reads until the connection ends, then lets the session and the connection go.</summary>
    private async Task RunCoreAsync()
    {
        try
        {
            while (!_stop)
            {
                if (!_input.TryRead(out var result)) result = await _input.ReadAsync();
                var buffer = result.Buffer;
                try
                {
                    if (result.IsCanceled) break;
                    while (!_stop)
                    {
                        var step = Parse(ref buffer, out var message, out bool binary);
                        if (step == Step.More) break;
                        if (step == Step.Stop)
                        {
                            _stop = true;
                            break;
                        }
                        var pending = OnMessageAsync(message, binary);
                        if (pending.IsCompletedSuccessfully) pending.GetAwaiter().GetResult();
                        else await pending;
                        _reader.MessageHandled();
                        if (_upgraded && !Session.IsOpen) _stop = true;
                    }
                }
                finally
                {
                    // The bytes of a handed-on message stay in the input until it has been handled.
                    _input.AdvanceTo(buffer.Start, result.Buffer.End);
                }
                if (result.IsCompleted && !_stop) break;
            }
        }
        catch (ProtocolViolationException e)
        {
            Session.OnProtocolError(e);
        }
        catch (Exception e) when (e is IOException or OperationCanceledException or ObjectDisposedException or InvalidOperationException)
        {
        }
        _reader.Reset();
        // Whatever ended the reading, the session is over once this socket carries it.
        if (_upgraded) Session.Close(DisconnectReason.TransportClose, CloseMode.Abort);
        else
        {
            Session.AbandonUpgrade(this);
            Abort();
        }
        await EndAsync();
    }

    private ValueTask OnMessageAsync(ReadOnlyMemory<byte> data, bool binary)
    {
        if (_upgraded) return Session.OnPacketAsync(data, binary);
        var probe = ProbeAsync(data, binary, _polling!);
        // The answer is only queued here, so the step is always complete.
        var step = probe.IsCompletedSuccessfully ? probe.Result : ProbeStep.Refuse;
        if (step == ProbeStep.Answered) return default;
        if (step == ProbeStep.Upgrade)
        {
            lock (_lock)
            {
                if (_probeOver)
                {
                    _stop = true;
                    return default;
                }
                _probeOver = true;
                _timer?.Dispose();
                _timer = null;
            }
            if (Session.CompleteUpgrade(this))
            {
                _upgraded = true;
                Wake();
            }
            else _stop = true;
            return default;
        }
        _stop = true;
        return default;
    }

    /// <summary>
    /// Takes frames off the buffer until a message is complete (More when the rest has not come
    /// yet); pings are answered on the way.
    /// </summary>
    private Step Parse(ref ReadOnlySequence<byte> buffer, out ReadOnlyMemory<byte> message, out bool binary)
    {
        Span<byte> control = stackalloc byte[MaxControlPayload];
        while (true)
        {
            switch (_reader.Read(ref buffer, control, out message, out binary))
            {
                case FrameRead.More:
                    return Step.More;
                case FrameRead.Message:
                    return Step.Message;
                case FrameRead.Ping:
                    QueueControl(Encode(OpPong, control[.._reader.PingLength]));
                    continue;
                case FrameRead.Close:
                    // The client closes: our close answers it (the drain sends it), or it answers ours.
                    if (_upgraded) Session.Close(DisconnectReason.TransportClose, CloseMode.Discard);
                    return Step.Stop;
                default:
                    return Fail(_reader.FailStatus);
            }
        }
    }

    private Step Fail(WebSocketCloseStatus status)
    {
        if (_upgraded) Session.Close(DisconnectReason.TransportError, CloseMode.Discard, status);
        return Step.Stop;
    }

    // ---- sending ------------------------------------------------------------------------

    protected override ValueTask SendProbeAnswerAsync()
    {
        QueueControl(Encode(OpText, Frames.PongProbe));
        return default;
    }

    private void QueueControl(byte[] frame)
    {
        lock (_lock) (_controls ??= new List<byte[]>(2)).Add(frame);
        Wake();
    }

    /// <summary>The queue has frames, or a control frame waits: runs the drain unless one runs.</summary>
    public void Wake()
    {
        Interlocked.Exchange(ref _wanted, 1);
        if (Interlocked.CompareExchange(ref _drain, DrainRunning, DrainIdle) == DrainIdle) _ = DrainAsync();
    }

    private async Task DrainAsync()
    {
        var batch = _batch;
        try
        {
            while (true)
            {
                Interlocked.Exchange(ref _wanted, 0);
                if (Volatile.Read(ref _ended) != 0 || _closeSent)
                {
                    StopDrain();
                    return;
                }
                List<byte[]>? controls;
                lock (_lock)
                {
                    controls = _controls;
                    _controls = null;
                }
                batch.Clear();
                // Idle, the queue keeps this transport as its waiter for the next frame.
                if (_upgraded) Session.Queue.TryDrain(batch, MaxBatchBytes, this);
                if (controls is null && batch.Count == 0)
                {
                    Interlocked.Exchange(ref _drain, DrainIdle);
                    if (Volatile.Read(ref _ended) != 0)
                    {
                        if (Interlocked.CompareExchange(ref _drain, DrainStopped, DrainIdle) == DrainIdle) _drainStopped.TrySetResult();
                        return;
                    }
                    if (Volatile.Read(ref _wanted) == 0 || Interlocked.CompareExchange(ref _drain, DrainRunning, DrainIdle) != DrainIdle) return;
                    continue;
                }

                bool close = false;
                if (controls is not null)
                    foreach (var c in controls) _output.Write(c);
                foreach (var f in batch)
                {
                    if (f.Kind == FrameKind.Close)
                    {
                        close = true;
                        break;
                    }
                    WriteFrame(f.Kind == FrameKind.Binary ? OpBinary : OpText, f.Data);
                }
                batch.Clear();
                bool abort = close && Session.CloseMode == CloseMode.Abort;
                if (close && !abort) WriteClose(Session.CloseStatus);
                var flush = _output.FlushAsync();
                var flushed = flush.IsCompletedSuccessfully ? flush.Result : await flush;
                if (close)
                {
                    _closeSent = true;
                    if (abort) Abort();
                    else WaitForClientClose();
                    Session.Finish();
                    _sent.TrySetResult();
                    continue;
                }
                if (flushed.IsCompleted || flushed.IsCanceled) throw new IOException("the connection is gone");
            }
        }
        catch (Exception e) when (e is IOException or OperationCanceledException or ObjectDisposedException or InvalidOperationException)
        {
            _closeSent = true;
            // While probing the session is still on polling and goes on there.
            if (_upgraded)
            {
                Session.Close(DisconnectReason.TransportError, CloseMode.Abort);
                Session.Finish();
            }
            Abort();
            _sent.TrySetResult();
            StopDrain();
        }
    }

    private void StopDrain()
    {
        Volatile.Write(ref _drain, DrainStopped);
        _drainStopped.TrySetResult();
    }

    /// <summary>After our close frame the client has a moment to answer with its own; then the line is cut.</summary>
    private void WaitForClientClose()
    {
        lock (_lock)
        {
            if (_finished) return;
            _timer?.Dispose();
            _timer = Session.Time.CreateTimer(static s => ((PipeWebSocketTransport)s!).Abort(), this, CloseTimeout, Timeout.InfiniteTimeSpan);
        }
    }

    private void WriteFrame(byte opcode, ReadOnlySpan<byte> payload)
    {
        int n = payload.Length;
        int h = HeaderLength(n);
        if (h + n <= 4096)
        {
            var span = _output.GetSpan(h + n);
            WriteHeader(span, opcode, n);
            payload.CopyTo(span[h..]);
            _output.Advance(h + n);
            return;
        }
        WriteHeader(_output.GetSpan(h), opcode, n);
        _output.Advance(h);
        _output.Write(payload);
    }

    private void WriteClose(WebSocketCloseStatus status)
    {
        _output.Advance(WebSocketFrame.WriteClose(_output.GetSpan(4), status));
    }
}
