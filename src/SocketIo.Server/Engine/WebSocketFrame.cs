using System.Buffers.Binary;
using System.Net.WebSockets;

namespace SocketIo.Server.Engine;

/// <summary>
/// The WebSocket frame format (RFC 6455) of the server's side: opcodes, and the headers of the
/// frames it sends (unmasked, never fragmented).
/// </summary>
internal static class WebSocketFrame
{
    public const byte OpContinuation = 0x0, OpText = 0x1, OpBinary = 0x2, OpClose = 0x8, OpPing = 0x9, OpPong = 0xA;
    public const int MaxControlPayload = 125;

    /// <summary>The header's length for a payload of <paramref name="length"/> bytes.</summary>
    public static int HeaderLength(int length) => length < 126 ? 2 : length <= ushort.MaxValue ? 4 : 10;

    public static int WriteHeader(Span<byte> span, byte opcode, int length)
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

    /// <summary>A close frame with its status and no reason: 4 bytes.</summary>
    public static int WriteClose(Span<byte> span, WebSocketCloseStatus status)
    {
        span[0] = 0x80 | OpClose;
        span[1] = 2;
        BinaryPrimitives.WriteUInt16BigEndian(span[2..], (ushort)status);
        return 4;
    }

    /// <summary>A whole control frame, as the control queue keeps it.</summary>
    public static byte[] Encode(byte opcode, ReadOnlySpan<byte> payload)
    {
        var frame = new byte[2 + payload.Length];
        WriteHeader(frame, opcode, payload.Length);
        payload.CopyTo(frame.AsSpan(2));
        return frame;
    }
}
