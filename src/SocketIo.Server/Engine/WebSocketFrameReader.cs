using System.Buffers;
using System.Buffers.Binary;
using System.Net.WebSockets;
using System.Numerics;
using System.Runtime.InteropServices;
using static SocketIo.Server.Engine.WebSocketFrame;

namespace SocketIo.Server.Engine;

/// <summary>What <see cref="WebSocketFrameReader.Read"/> found on the buffer.</summary>
internal enum FrameRead
{
    /// <summary>The rest of a frame has not come yet; what was taken is kept.</summary>
    More,
    Message,
    /// <summary>A ping, its payload copied into the control span; pongs are passed over.</summary>
    Ping,
    /// <summary>The client's close frame.</summary>
    Close,
    /// <summary>A frame the format forbids; <see cref="WebSocketFrameReader.FailStatus"/> says which close answers it.</summary>
    Fail,
}

/// <summary>
/// Client frames (RFC 6455) as a server reads them off the connection's input: headers parsed,
/// payloads unmasked, fragments gathered into one message. A message whole in one piece of the
/// input is unmasked in place and handed on from there; others are gathered in a buffer of their
/// own, taken from the pool and given back once the connection is idle.
/// </summary>
internal sealed class WebSocketFrameReader(int maxPayload)
{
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

    /// <summary>The length of the last ping's payload.</summary>
    public int PingLength { get; private set; }

    /// <summary>The close status that answers the last <see cref="FrameRead.Fail"/>.</summary>
    public WebSocketCloseStatus FailStatus { get; private set; }

    /// <summary>
    /// Takes frames off the buffer until a message is complete, a ping or a close comes, or a frame
    /// breaks the format (More when the rest has not come yet). <paramref name="control"/> holds at
    /// least <see cref="WebSocketFrame.MaxControlPayload"/> bytes.
    /// </summary>
    // Over 80 lines: one pass over the buffer per frame, sharing the stack-allocated head; split, the parts would pass it around.
    public FrameRead Read(ref ReadOnlySequence<byte> buffer, Span<byte> control, out ReadOnlyMemory<byte> message, out bool binary)
    {
        message = default;
        binary = false;
        Span<byte> head = stackalloc byte[14];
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
                if (_frameLeft > 0) return FrameRead.More;
                _streaming = false;
                if (!_frameFin) continue;
                _inMessage = false;
                message = _msg.AsMemory(0, _msgLen);
                binary = _msgBinary;
                return Complete(message.Span, binary);
            }

            if (buffer.Length < 2) return FrameRead.More;
            int have = (int)Math.Min(14, buffer.Length);
            buffer.Slice(0, have).CopyTo(head);
            bool fin = (head[0] & 0x80) != 0;
            int opcode = head[0] & 0x0F;
            int len7 = head[1] & 0x7F;
            // No extension was agreed, so no reserved bit may be set; a client must mask.
            if ((head[0] & 0x70) != 0 || (head[1] & 0x80) == 0) return Fail(WebSocketCloseStatus.ProtocolError);
            int headLen = 2 + (len7 == 126 ? 2 : len7 == 127 ? 8 : 0) + 4;
            if (have < headLen) return FrameRead.More;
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
                if (buffer.Length < headLen + length) return FrameRead.More;
                var payload = control[..(int)length];
                buffer.Slice(headLen, length).CopyTo(payload);
                Unmask(payload, mask);
                buffer = buffer.Slice(headLen + length);
                if (opcode == OpPing)
                {
                    PingLength = (int)length;
                    return FrameRead.Ping;
                }
                if (opcode == OpPong) continue;
                if (length == 1) return Fail(WebSocketCloseStatus.ProtocolError);
                return FrameRead.Close;
            }

            if (opcode is not (OpContinuation or OpText or OpBinary)) return Fail(WebSocketCloseStatus.ProtocolError);
            if ((opcode == OpContinuation) != _inMessage) return Fail(WebSocketCloseStatus.ProtocolError);
            long total = (opcode == OpContinuation ? _msgLen : 0) + length;
            if (total > maxPayload) return Fail(WebSocketCloseStatus.MessageTooBig);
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

    /// <summary>The message handed on has been handled: its buffer goes back unless a message is under way.</summary>
    public void MessageHandled()
    {
        _msgLen = 0;
        ReleaseMessageBuffer();
    }

    /// <summary>The connection ends: whatever was under way is dropped and the buffer goes back.</summary>
    public void Reset()
    {
        _inMessage = _streaming = false;
        ReleaseMessageBuffer();
    }

    private FrameRead Complete(ReadOnlySpan<byte> message, bool binary)
    {
        // The runtime's WebSocket refuses text that is not UTF-8 in the same way.
        if (!binary && !System.Text.Unicode.Utf8.IsValid(message)) return Fail(WebSocketCloseStatus.InvalidPayloadData);
        return FrameRead.Message;
    }

    private FrameRead Fail(WebSocketCloseStatus status)
    {
        FailStatus = status;
        return FrameRead.Fail;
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
}
