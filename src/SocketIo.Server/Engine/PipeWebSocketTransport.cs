using System.Buffers;
using System.Buffers.Binary;
using System.IO.Pipelines;
using System.Net.WebSockets;
using System.Numerics;
using System.Runtime.InteropServices;
using Microsoft.AspNetCore.Http.Features;

namespace SocketIo.Server.Engine;

/// <summary>
/// A WebSocket framed here (RFC 6455) on the HTTP/1.1 connection's own pipes once the upgrade is
/// answered. A message is unmasked where it lies in the connection's input and handed on from
/// there; every frame queued for the client is written into the output and leaves with one flush.
/// The runtime's WebSocket would add two streams, its own buffers and an async step per frame.
/// </summary>
internal sealed class PipeWebSocketTransport : WebSocketTransport, IQueueWaiter
{
    private const byte OpContinuation = 0x0, OpText = 0x1, OpBinary = 0x2, OpClose = 0x8, OpPing = 0x9, OpPong = 0xA;
    private const int MaxControlPayload = 125;
    private const long MaxBatchBytes = 256 * 1024;
    private const int DrainIdle = 0, DrainRunning = 1, DrainStopped = 2;

    private enum Step { More, Message, Stop }

    private readonly IHttpRequestLifetimeFeature _lifetime;
    private readonly PipeReader _input;
    private readonly PipeWriter _output;
    private readonly int _maxPayload;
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

    // A message that comes in fragments or larger than one read is gathered here.
    private byte[]? _msg;
    private int _msgLen;
    private bool _msgBinary;
    private bool _inMessage;
    // The data frame whose payload is being copied into _msg.
    private bool _streaming;
    private long _frameLeft;
    private bool _frameFin;
    private uint _mask;

    public PipeWebSocketTransport(EngineSession session, IHttpRequestLifetimeFeature lifetime, IDuplexPipe connection) : base(session)
    {
        _lifetime = lifetime;
        _input = connection.Input;
        _output = connection.Output;
        _maxPayload = session.Options.MaxPayload;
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
                        _msgLen = 0;
                        ReleaseMessageBuffer();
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
        _inMessage = _streaming = false;
        ReleaseMessageBuffer();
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
    /// yet). A message whole in one piece of the input is unmasked in place and handed on from
    /// there; others are gathered in a buffer of their own.
    /// </summary>
    private Step Parse(ref ReadOnlySequence<byte> buffer, out ReadOnlyMemory<byte> message, out bool binary)
    {
        message = default;
        binary = false;
        Span<byte> head = stackalloc byte[14];
        Span<byte> control = stackalloc byte[MaxControlPayload];
        while (true)
        {
            if (_streaming)
            {
                long take = Math.Min(_frameLeft, buffer.Length);
                foreach (var segment in buffer.Slice(0, take))
                {
                    var dest = _msg.AsSpan(_msgLen, segment.Length);
                    segment.Span.CopyTo(dest);
                    _mask = Unmask(dest, _mask);
                    _msgLen += segment.Length;
                }
                buffer = buffer.Slice(take);
                _frameLeft -= take;
                if (_frameLeft > 0) return Step.More;
                _streaming = false;
                if (!_frameFin) continue;
                _inMessage = false;
                message = _msg.AsMemory(0, _msgLen);
                binary = _msgBinary;
                return Complete(message.Span, binary);
            }

            if (buffer.Length < 2) return Step.More;
            int have = (int)Math.Min(14, buffer.Length);
            buffer.Slice(0, have).CopyTo(head);
            bool fin = (head[0] & 0x80) != 0;
            int opcode = head[0] & 0x0F;
            int len7 = head[1] & 0x7F;
            // No extension was agreed, so no reserved bit may be set; a client must mask.
            if ((head[0] & 0x70) != 0 || (head[1] & 0x80) == 0) return Fail(WebSocketCloseStatus.ProtocolError);
            int headLen = 2 + (len7 == 126 ? 2 : len7 == 127 ? 8 : 0) + 4;
            if (have < headLen) return Step.More;
            long length = len7 switch
            {
                126 => BinaryPrimitives.ReadUInt16BigEndian(head[2..]),
                127 => (long)BinaryPrimitives.ReadUInt64BigEndian(head[2..]),
                _ => len7,
            };
            if (length < 0) return Fail(WebSocketCloseStatus.ProtocolError);
            uint mask = BinaryPrimitives.ReadUInt32LittleEndian(head[(headLen - 4)..]);

            if (opcode >= OpClose)
            {
                if (opcode > OpPong || !fin || length > MaxControlPayload) return Fail(WebSocketCloseStatus.ProtocolError);
                if (buffer.Length < headLen + length) return Step.More;
                var payload = control[..(int)length];
                buffer.Slice(headLen, length).CopyTo(payload);
                Unmask(payload, mask);
                buffer = buffer.Slice(headLen + length);
                if (opcode == OpPing)
                {
                    QueueControl(Encode(OpPong, payload));
                    continue;
                }
                if (opcode == OpPong) continue;
                if (length == 1) return Fail(WebSocketCloseStatus.ProtocolError);
                // The client closes: our close answers it (the drain sends it), or it answers ours.
                if (_upgraded) Session.Close(DisconnectReason.TransportClose, CloseMode.Discard);
                return Step.Stop;
            }

            if (opcode is not (OpContinuation or OpText or OpBinary)) return Fail(WebSocketCloseStatus.ProtocolError);
            if ((opcode == OpContinuation) != _inMessage) return Fail(WebSocketCloseStatus.ProtocolError);
            long total = (opcode == OpContinuation ? _msgLen : 0) + length;
            if (total > _maxPayload) return Fail(WebSocketCloseStatus.MessageTooBig);
            if (opcode != OpContinuation)
            {
                _msgBinary = opcode == OpBinary;
                _msgLen = 0;
                if (fin && buffer.Length >= headLen + length)
                {
                    var whole = buffer.Slice(headLen, length);
                    if (whole.IsSingleSegment)
                    {
                        var mem = MemoryMarshal.AsMemory(whole.First);
                        Unmask(mem.Span, mask);
                        buffer = buffer.Slice(headLen + length);
                        message = mem;
                        binary = _msgBinary;
                        return Complete(mem.Span, binary);
                    }
                }
                _inMessage = true;
            }
            EnsureMessageBuffer((int)total);
            buffer = buffer.Slice(headLen);
            _streaming = true;
            _frameLeft = length;
            _frameFin = fin;
            _mask = mask;
        }
    }

    private Step Complete(ReadOnlySpan<byte> message, bool binary)
    {
        // The runtime's WebSocket refuses text that is not UTF-8 in the same way.
        if (!binary && !System.Text.Unicode.Utf8.IsValid(message)) return Fail(WebSocketCloseStatus.InvalidPayloadData);
        return Step.Message;
    }

    private Step Fail(WebSocketCloseStatus status)
    {
        if (_upgraded) Session.Close(DisconnectReason.TransportError, CloseMode.Discard, status);
        return Step.Stop;
    }

    /// <summary>An idle connection holds no buffer of its own.</summary>
    private void ReleaseMessageBuffer()
    {
        if (_msg is not { } msg || _inMessage || _streaming) return;
        _msg = null;
        _msgLen = 0;
        ArrayPool<byte>.Shared.Return(msg);
    }

    private void EnsureMessageBuffer(int size)
    {
        if (_msg is { } have && have.Length >= size) return;
        var bigger = ArrayPool<byte>.Shared.Rent(Math.Max(size, 256));
        if (_msg is { } old)
        {
            old.AsSpan(0, _msgLen).CopyTo(bigger);
            ArrayPool<byte>.Shared.Return(old);
        }
        _msg = bigger;
    }

    /// <summary>XORs data with the mask (little-endian, its first byte first); returns the mask turned for what follows.</summary>
    internal static uint Unmask(Span<byte> data, uint mask)
    {
        if (mask == 0 || data.IsEmpty) return mask;
        int i = 0;
        ulong wide = mask | ((ulong)mask << 32);
        if (Vector.IsHardwareAccelerated && data.Length >= 2 * Vector<byte>.Count)
        {
            var m = Vector.AsVectorByte(new Vector<ulong>(wide));
            var words = MemoryMarshal.Cast<byte, Vector<byte>>(data);
            for (int w = 0; w < words.Length; w++) words[w] ^= m;
            i = words.Length * Vector<byte>.Count;
        }
        for (; i + 8 <= data.Length; i += 8)
        {
            var word = data.Slice(i, 8);
            BinaryPrimitives.WriteUInt64LittleEndian(word, BinaryPrimitives.ReadUInt64LittleEndian(word) ^ wide);
        }
        for (; i < data.Length; i++) data[i] ^= (byte)(mask >> (i & 3) * 8);
        return BitOperations.RotateRight(mask, (data.Length & 3) * 8);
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
        int h = n < 126 ? 2 : n <= ushort.MaxValue ? 4 : 10;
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
        var span = _output.GetSpan(4);
        span[0] = 0x80 | OpClose;
        span[1] = 2;
        BinaryPrimitives.WriteUInt16BigEndian(span[2..], (ushort)status);
        _output.Advance(4);
    }

    private static int WriteHeader(Span<byte> span, byte opcode, int length)
    {
        span[0] = (byte)(0x80 | opcode);
        if (length < 126)
        {
            span[1] = (byte)length;
            return 2;
        }
        if (length <= ushort.MaxValue)
        {
            span[1] = 126;
            BinaryPrimitives.WriteUInt16BigEndian(span[2..], (ushort)length);
            return 4;
        }
        span[1] = 127;
        BinaryPrimitives.WriteUInt64BigEndian(span[2..], (ulong)length);
        return 10;
    }

    private static byte[] Encode(byte opcode, ReadOnlySpan<byte> payload)
    {
        var frame = new byte[2 + payload.Length];
        WriteHeader(frame, opcode, payload.Length);
        payload.CopyTo(frame.AsSpan(2));
        return frame;
    }
}
