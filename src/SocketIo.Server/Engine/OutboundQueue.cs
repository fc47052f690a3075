using System.Threading.Tasks.Sources;

namespace SocketIo.Server.Engine;

internal enum FrameKind : byte
{
    /// <summary>A text frame, Engine.IO packet type included.</summary>
    Text,
    /// <summary>A binary message (raw bytes on WebSocket, "b" + base64 on polling).</summary>
    Binary,
    /// <summary>The end of the stream: the transport closes once it reaches it.</summary>
    Close,
}

internal readonly struct OutFrame(byte[] data, FrameKind kind)
{
    public readonly byte[] Data = data;
    public readonly FrameKind Kind = kind;
}

/// <summary>
/// The bounded send queue of one session. Producers are any thread; the consumer is the
/// active transport. Past the byte or packet limit it refuses, and the caller drops the client.
/// </summary>
internal sealed class OutboundQueue(long maxBytes, int maxPackets)
{
    private readonly Lock _lock = new();
    private readonly Queue<OutFrame> _frames = new();
    private long _bytes;
    private IQueueWaiter? _waiter;
    private bool _closed;

    public enum Result { Ok, Closed, Overflow }

    public Result Enqueue(OutFrame frame)
    {
        IQueueWaiter? w;
        lock (_lock)
        {
            if (_closed) return Result.Closed;
            if (_frames.Count >= maxPackets || _bytes + frame.Data.Length > maxBytes) return Result.Overflow;
            _frames.Enqueue(frame);
            _bytes += frame.Data.Length;
            w = _waiter;
            _waiter = null;
        }
        w?.Wake();
        return Result.Ok;
    }

    /// <summary>Adds frames that must stay together (a packet and its attachments).</summary>
    public Result Enqueue(ReadOnlySpan<OutFrame> frames)
    {
        IQueueWaiter? w;
        lock (_lock)
        {
            if (_closed) return Result.Closed;
            long size = 0;
            foreach (var f in frames) size += f.Data.Length;
            if (_frames.Count + frames.Length > maxPackets || _bytes + size > maxBytes) return Result.Overflow;
            foreach (var f in frames) _frames.Enqueue(f);
            _bytes += size;
            w = _waiter;
            _waiter = null;
        }
        w?.Wake();
        return Result.Ok;
    }

    /// <summary>
    /// Appends the end marker, carrying the packet polling answers with last (close or noop);
    /// later packets are refused. Discard drops what waits.
    /// </summary>
    public void Complete(bool discard, byte[] endPacket)
    {
        IQueueWaiter? w;
        lock (_lock)
        {
            if (_closed) return;
            _closed = true;
            if (discard)
            {
                _frames.Clear();
                _bytes = 0;
            }
            _frames.Enqueue(new OutFrame(endPacket, FrameKind.Close));
            w = _waiter;
            _waiter = null;
        }
        w?.Wake();
    }

    public bool IsCompleted
    {
        get { lock (_lock) return _closed; }
    }

    public int Count
    {
        get { lock (_lock) return _frames.Count; }
    }

    /// <summary>
    /// Moves frames into batch (at least one, then up to maxBytes). When nothing waits,
    /// registers the waiter to be woken by the next frame and returns false.
    /// </summary>
    public bool TryDrain(List<OutFrame> batch, long maxBytes, IQueueWaiter? waiter)
    {
        lock (_lock)
        {
            if (_frames.Count == 0)
            {
                if (waiter is not null) _waiter = waiter;
                return false;
            }
            long taken = 0;
            while (_frames.Count > 0)
            {
                var f = _frames.Peek();
                if (batch.Count > 0 && taken + f.Data.Length > maxBytes) break;
                _frames.Dequeue();
                batch.Add(f);
                taken += f.Data.Length;
                if (f.Kind == FrameKind.Close) break;
            }
            _bytes -= taken;
            if (_bytes < 0) _bytes = 0;
            return true;
        }
    }

    public void ClearWaiter(IQueueWaiter waiter)
    {
        lock (_lock)
        {
            if (ReferenceEquals(_waiter, waiter)) _waiter = null;
        }
    }
}
