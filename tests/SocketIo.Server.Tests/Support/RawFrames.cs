/*
 * Speaks the WebSocket protocol by hand over TCP, so tests can look at header bits and send frames
 * that a normal client would not produce. ConnectAsync performs the HTTP upgrade, stores the
 * status and headers, and leaves the stream at the first byte after the head. From there Read
 * parses one server frame at a time, with ReadSkippingPings and ReadCloseCode built on it, while
 * SendFrame and SendText write client frames. Reads are synchronous and block the caller, up to
 * the timeout set in the constructor.
 */
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;

namespace SocketIo.Server.Tests.Support;

/// <summary>One WebSocket frame as it came off the wire.</summary>
public readonly record struct WireFrame(bool Fin, bool Rsv1, int Opcode, byte[] Payload)
{
    public string Text => Encoding.UTF8.GetString(Payload);
}

/// <summary>A WebSocket spoken over a bare TCP socket, to see the handshake and frame bits the server sends.</summary>
public sealed class RawFrames : IDisposable
{
    private readonly TcpClient _tcp;
    private readonly NetworkStream _stream;

    private RawFrames(TcpClient tcp)
    {
        _tcp = tcp;
        _stream = tcp.GetStream();
        // Applies to synchronous reads, which are the only kind used here; when it runs out, the
        // read throws an IOException instead of hanging the test.
        _stream.ReadTimeout = (int)RawPolling.Wait.TotalMilliseconds;
    }

    public int Status { get; private set; }

    public Dictionary<string, string> Headers { get; } = new(StringComparer.OrdinalIgnoreCase);

    public static async Task<RawFrames> ConnectAsync(TestServer server, string query, string? extensions = null, int receiveBuffer = 0)
    {
        var tcp = new TcpClient();
        // Set before connecting, because the receive window's scaling is agreed in the TCP
        // handshake; zero keeps the system's default.
        if (receiveBuffer > 0) tcp.ReceiveBufferSize = receiveBuffer;
        await tcp.ConnectAsync(server.Url.Host, server.Url.Port);
        var c = new RawFrames(tcp);
        string key = Convert.ToBase64String(RandomNumberGenerator.GetBytes(16));
        var req = new StringBuilder()
            .Append($"GET /socket.io/?{query} HTTP/1.1\r\n")
            .Append($"Host: {server.Url.Host}:{server.Url.Port}\r\n")
            .Append("Upgrade: websocket\r\nConnection: Upgrade\r\n")
            .Append($"Sec-WebSocket-Key: {key}\r\nSec-WebSocket-Version: 13\r\n");
        if (extensions is not null) req.Append($"Sec-WebSocket-Extensions: {extensions}\r\n");
        req.Append("\r\n");
        await c._stream.WriteAsync(Encoding.ASCII.GetBytes(req.ToString()));
        var head = new StringBuilder();
        // Read byte by byte so that nothing past the blank line is consumed: the server may send
        // its first frame right behind the head, and Read must find it on the stream.
        while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
        {
            int b = c._stream.ReadByte();
            if (b < 0) break;
            head.Append((char)b);
        }
        var lines = head.ToString().Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
        // The status is stored, not checked, so a refused upgrade also returns an object and the
        // test can assert on the code.
        c.Status = int.Parse(lines[0].Split(' ')[1]);
        foreach (var line in lines.Skip(1))
        {
            int colon = line.IndexOf(':');
            // Splits at the first colon only, so a value with colons stays whole; a repeated
            // header keeps its last value.
            if (colon > 0) c.Headers[line[..colon].Trim()] = line[(colon + 1)..].Trim();
        }
        return c;
    }

    /// <summary>The next frame; pings of Engine.IO are not answered here.</summary>
    public WireFrame Read()
    {
        int b0 = ReadByte(), b1 = ReadByte();
        long len = b1 & 0x7f;
        // Lengths are big-endian: after 126 the bytes 0x01 0x00 mean 256, and after 127 eight
        // bytes follow.
        if (len == 126) len = (ReadByte() << 8) | ReadByte();
        else if (len == 127)
        {
            len = 0;
            for (int i = 0; i < 8; i++) len = (len << 8) | (uint)ReadByte();
        }
        var payload = new byte[len];
        int n = 0;
        // A single read may return only part of the payload, so the loop goes on until len bytes
        // are in.
        while (n < len)
        {
            int r = _stream.Read(payload, n, (int)len - n);
            if (r == 0) throw new EndOfStreamException();
            n += r;
        }
        // The top bit is FIN, the next RSV1 and the low four the opcode: 0xC1 gives Fin, Rsv1 and
        // opcode 1. RSV2 and RSV3 are not reported.
        return new WireFrame((b0 & 0x80) != 0, (b0 & 0x40) != 0, b0 & 0x0f, payload);
    }

    /// <summary>The next frame that is not an Engine.IO ping.</summary>
    public WireFrame ReadSkippingPings()
    {
        while (true)
        {
            var f = Read();
            if (!(f.Opcode == 1 && f.Text == "2")) return f;
        }
    }

    /// <summary>One frame as given: first byte (FIN, RSV, opcode), masked unless told otherwise.</summary>
    public void SendFrame(byte first, byte[] payload, bool masked = true) => SendRaw(Frame(first, payload, masked));

    /// <summary>Bytes straight onto the line, in as many writes as given.</summary>
    public void SendRaw(byte[] bytes, int chunk = int.MaxValue)
    {
        // Ten bytes with a chunk of 4 go out as 4, 4 and 2. The chunk must be positive for the
        // loop to advance.
        for (int i = 0; i < bytes.Length; i += chunk)
        {
            _stream.Write(bytes, i, Math.Min(chunk, bytes.Length - i));
            _stream.Flush();
        }
    }

    /// <summary>A client's frame: masked with <paramref name="mask"/>, a random one when none is given, or not at all.</summary>
    public static byte[] Frame(byte first, byte[] payload, bool masked = true, byte[]? mask = null)
    {
        var frame = new List<byte> { first };
        byte maskBit = masked ? (byte)0x80 : (byte)0;
        // A payload of 200 bytes gets the length bytes 126, 0, 200, with the mask bit added to the
        // first; 70,000 bytes get 127 and then eight bytes ending in 0x01 0x11 0x70.
        if (payload.Length < 126) frame.Add((byte)(maskBit | payload.Length));
        else if (payload.Length <= ushort.MaxValue)
        {
            frame.Add((byte)(maskBit | 126));
            frame.Add((byte)(payload.Length >> 8));
            frame.Add((byte)payload.Length);
        }
        else
        {
            frame.Add((byte)(maskBit | 127));
            // The cast to long matters: an int shift count wraps at 32, so the upper four bytes
            // would repeat the lower ones.
            for (int i = 7; i >= 0; i--) frame.Add((byte)((long)payload.Length >> (8 * i)));
        }
        // A mask passed in needs at least four bytes, since the loop below indexes it by i % 4; it
        // is not used when masked is false.
        mask = masked ? mask ?? RandomNumberGenerator.GetBytes(4) : [0, 0, 0, 0];
        if (masked) frame.AddRange(mask);
        for (int i = 0; i < payload.Length; i++) frame.Add((byte)(payload[i] ^ mask[i % 4]));
        return [.. frame];
    }

    /// <summary>Frames until the server's close frame; its status code, or null when the line ended without one.</summary>
    public int? ReadCloseCode()
    {
        try
        {
            while (true)
            {
                var f = Read();
                // Two payload bytes form the code, so 0x03 0xE8 is 1000. A close frame without a
                // code gives 0, which keeps it apart from null.
                if (f.Opcode == 8) return f.Payload.Length >= 2 ? (f.Payload[0] << 8) | f.Payload[1] : 0;
            }
        }
        catch (Exception e) when (e is EndOfStreamException or IOException)
        {
            // A read timeout arrives as an IOException too, so null can also mean that no close
            // frame came in time.
            return null;
        }
    }

    public void SendText(string text)
    {
        var payload = Encoding.UTF8.GetBytes(text);
        var frame = new List<byte> { 0x81 };
        if (payload.Length < 126) frame.Add((byte)(0x80 | payload.Length));
        else
        {
            frame.Add(0x80 | 126);
            // Two length bytes hold at most 65,535, the limit for texts sent this way; SendFrame
            // covers longer ones.
            frame.Add((byte)(payload.Length >> 8));
            frame.Add((byte)payload.Length);
        }
        var mask = RandomNumberGenerator.GetBytes(4);
        frame.AddRange(mask);
        for (int i = 0; i < payload.Length; i++) frame.Add((byte)(payload[i] ^ mask[i % 4]));
        _stream.Write(frame.ToArray());
    }

    private int ReadByte()
    {
        int b = _stream.ReadByte();
        return b < 0 ? throw new EndOfStreamException() : b;
    }

    public void Dispose() => _tcp.Dispose();
}
