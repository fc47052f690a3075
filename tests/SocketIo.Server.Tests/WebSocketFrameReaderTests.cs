/*
 * Checks a WebSocket frame reader against hand-built client frames, and the frame writer against
 * exact header bytes. The reading tests build wire bytes and pass them to Feed, which plays the
 * part of the connection: it offers the bytes in chunks and segments, drives the reader until it
 * asks for more, and turns each result into a Found record. The tests then compare the whole list,
 * so a missing, extra or misplaced result fails as surely as a wrong payload. Each Feed call makes
 * its own reader, so no state passes from one run to the next.
 */
using System.Buffers;
using System.Net.WebSockets;
using System.Text;
using SocketIo.Server.Engine;
using SocketIo.Server.Tests.Support;

namespace SocketIo.Server.Tests;

/// <summary>The WebSocket frame format alone: client frames read off buffers split as a connection splits them, and our headers.</summary>
public class WebSocketFrameReaderTests
{
    /// <summary>
    /// The top bit of a frame's first byte, combined with an opcode: Fin | Text is 0x81, a whole
    /// text message, while Text alone opens a fragmented one that continuation frames must finish.
    /// </summary>
    private const byte Fin = 0x80;
    private const byte Text = 0x1, Binary = 0x2, Continuation = 0x0, Close = 0x8, Ping = 0x9, Pong = 0xA;
    /// <summary>
    /// The four bytes all differ, so unmasking that loses its place in the key, for example after a
    /// split, yields a wrong payload.
    /// </summary>
    private static readonly byte[] Mask = [0x9A, 0x3C, 0x57, 0xE1];

    /// <summary>What the reader found, its payload copied out of the buffer.</summary>
    private sealed record Found(string Kind, string Payload, bool Binary = false)
    {
        /// <summary>
        /// Gives readable results in the failure message that the broken-frame test joins together.
        /// </summary>
        public override string ToString() => $"{Kind} {Payload}{(Binary ? " binary" : "")}";
    }

    /// <summary>
    /// Feeds the bytes to a reader <paramref name="chunk"/> at a time, as a pipe hands over what has come:
    /// what the reader took is dropped, the rest is offered again with the next chunk, in segments of
    /// <paramref name="segment"/> bytes. Stops at a close or a failure, as the transport does.
    /// </summary>
    private static List<Found> Feed(byte[] wire, int chunk = int.MaxValue, int segment = int.MaxValue, int maxPayload = 1 << 20)
    {
        var reader = new WebSocketFrameReader(maxPayload);
        var found = new List<Found>();
        var pending = new List<byte>();
        Span<byte> control = stackalloc byte[WebSocketFrame.MaxControlPayload];
        for (int at = 0; at < wire.Length; at += chunk)
        {
            // The bytes are copied, so the reader works on a copy and the same wire array can be
            // fed again with another chunk size.
            pending.AddRange(wire.AsSpan(at, Math.Min(chunk, wire.Length - at)).ToArray());
            var buffer = Segments([.. pending], segment);
            long offered = buffer.Length;
            // One chunk may complete several frames, so the reader is called until it answers
            // More. It moves the start of the buffer forward through the ref parameter as it takes
            // bytes.
            while (true)
            {
                var step = reader.Read(ref buffer, control, out var message, out bool binary);
                if (step == FrameRead.More) break;
                // Payloads become hex strings here, before the next read can reuse the control
                // span or the message memory. A failure is recorded as its decimal close status,
                // such as "1002".
                found.Add(step switch
                {
                    FrameRead.Message => new Found("message", Hex(message.Span), binary),
                    FrameRead.Ping => new Found("ping", Hex(control[..reader.PingLength])),
                    FrameRead.Close => new Found("close", ""),
                    _ => new Found("fail", ((int)reader.FailStatus).ToString()),
                });
                // Comes after the payload has been turned into text, because this call tells the
                // reader that the message memory is no longer needed.
                if (step == FrameRead.Message) reader.MessageHandled();
                if (step is FrameRead.Close or FrameRead.Fail) return found;
            }

            // What the reader took is the drop in buffer length: with 10 bytes offered and 4 left,
            // the first 6 go and the 4 are offered again ahead of the next chunk.
            pending.RemoveRange(0, (int)(offered - buffer.Length));
        }

        return found;
    }

    /// <summary>
    /// Cuts the bytes into linked segments of the given size, the last one possibly shorter: 126
    /// bytes at 5 make 25 full segments and one of a single byte. An array that fits, including an
    /// empty one, stays a single segment.
    /// </summary>
    private static ReadOnlySequence<byte> Segments(byte[] bytes, int size)
    {
        if (bytes.Length <= size) return new ReadOnlySequence<byte>(bytes);
        Segment first = new(bytes.AsMemory(0, size), 0), last = first;
        for (int at = size; at < bytes.Length; at += size) last = last.Append(bytes.AsMemory(at, Math.Min(size, bytes.Length - at)));
        return new ReadOnlySequence<byte>(first, 0, last, last.Memory.Length);
    }

    private sealed class Segment : ReadOnlySequenceSegment<byte>
    {
        public Segment(ReadOnlyMemory<byte> memory, long runningIndex)
        {
            Memory = memory;
            RunningIndex = runningIndex;
        }

        public Segment Append(ReadOnlyMemory<byte> memory)
        {
            // The running index is the count of bytes before the segment; the sequence computes
            // its length and positions from it, so it must grow by exactly the previous segment's
            // length.
            var next = new Segment(memory, RunningIndex + Memory.Length);
            Next = next;
            return next;
        }
    }

    private static string Hex(ReadOnlySpan<byte> bytes) => Convert.ToHexString(bytes);

    private static byte[] Frame(byte first, byte[] payload) => RawFrames.Frame(first, payload, mask: Mask);

    /// <summary>
    /// Since 7 is odd, the values wrap through all 256 bytes before repeating (index 37 gives 260,
    /// stored as 4), so a dropped or shifted byte shows up.
    /// </summary>
    private static byte[] Bytes(int length) => [.. Enumerable.Range(0, length).Select(i => (byte)(i * 7 + 1))];

    private static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);

    /// <summary>
    /// Lengths up to 125 fit in the second byte, up to 65535 take two more bytes and beyond that
    /// eight more. With the four mask bytes the headers are 6, 8 and 14 bytes long, so chunks of 1,
    /// 3 or 7 and segments of 5 cut inside them.
    /// </summary>
    public static TheoryData<int, int, int> Splits => new()
    {
        // length, bytes a chunk, bytes a segment: each header form at its edges, whole, in chunks, in segments.
        { 0, int.MaxValue, int.MaxValue },
        { 1, 1, int.MaxValue },
        { 125, int.MaxValue, int.MaxValue },
        { 125, 1, int.MaxValue },
        { 126, int.MaxValue, int.MaxValue },
        { 126, 3, int.MaxValue },
        { 126, int.MaxValue, 5 },
        { 65535, int.MaxValue, int.MaxValue },
        { 65535, 4093, 1000 },
        { 65536, int.MaxValue, int.MaxValue },
        { 65536, 7, int.MaxValue },
        { 65536, int.MaxValue, 4097 },
        { 70_001, 3001, 333 },
    };

    [Theory]
    [MemberData(nameof(Splits))]
    public void A_frame_arrives_unmasked_and_whole_however_the_connection_splits_it(int length, int chunk, int segment)
    {
        var payload = Bytes(length);
        var found = Feed(Frame(Fin | Binary, payload), chunk, segment);
        Assert.Equal([new Found("message", Hex(payload), Binary: true)], found);
    }

    /// <summary>
    /// The ping comes first in the results because it is complete before the last fragment arrives,
    /// and the pong leaves no entry. The last message is 1 + 70,000 bytes, within Feed's default
    /// limit of 1,048,576.
    /// </summary>
    [Fact]
    public void Fragments_gather_into_one_message_with_control_frames_between_them()
    {
        byte[] wire =
        [
            .. Frame(Text, Utf8("42[\"ec")),
            .. Frame(Fin | Ping, [1, 2, 3]),
            .. Frame(Continuation, Utf8("ho\",\"frag")),
            .. Frame(Fin | Pong, [9]),
            .. Frame(Fin | Continuation, Utf8("ments\"]")),
            // A message gathered in a buffer, then one read in place, then a binary one that outgrows its first fragment.
            .. Frame(Fin | Text, Utf8("42[\"echo\",1]")),
            .. Frame(Binary, [5]),
            .. Frame(Fin | Continuation, Bytes(70_000)),
        ];

        foreach (int chunk in new[] { int.MaxValue, 1, 13 })
        {
            var found = Feed(wire, chunk);
            Assert.Equal(
            [
                new Found("ping", "010203"),
                new Found("message", Hex(Utf8("42[\"echo\",\"fragments\"]"))),
                new Found("message", Hex(Utf8("42[\"echo\",1]"))),
                new Found("message", Hex([5, .. Bytes(70_000)]), Binary: true),
            ], found);
        }
    }

    /// <summary>
    /// A ping may be empty or carry up to 125 bytes. The close is recorded without its body (0x03E8
    /// is 1000), and the text behind it gets no entry because Feed returns at the close.
    /// </summary>
    [Fact]
    public void Pings_are_handed_over_with_their_payload_and_a_close_ends_the_reading()
    {
        var found = Feed([.. Frame(Fin | Ping, []), .. Frame(Fin | Ping, Bytes(125)), .. Frame(Fin | Close, [0x03, 0xE8]), .. Frame(Fin | Text, Utf8("after"))]);
        Assert.Equal([new Found("ping", ""), new Found("ping", Hex(Bytes(125))), new Found("close", "")], found);
        Assert.Equal([new Found("close", "")], Feed(Frame(Fin | Close, [])));
    }

    /// <summary>
    /// The statuses are 1002 for a protocol error, 1007 for invalid text and 1009 for too much
    /// data. The size rows rely on the limit of 1500 set by the test: 900 + 601 is one byte over.
    /// The announced length is 2^32, whose low 32 bits are zero, so cutting it to an int would make
    /// it look empty. In the text rows 0xC3 needs a continuation byte, which 0x28 is not, even
    /// across fragments.
    /// </summary>
    public static TheoryData<string, byte[], int> BadFrames => new()
    {
        { "unmasked", RawFrames.Frame(Fin | Text, Utf8("42"), masked: false), 1002 },
        { "reserved bit", Frame(Fin | 0x40 | Text, Utf8("42")), 1002 },
        { "unknown data opcode", Frame(Fin | 0x3, Utf8("x")), 1002 },
        { "unknown control opcode", Frame(Fin | 0xB, []), 1002 },
        { "continuation first", Frame(Fin | Continuation, Utf8("x")), 1002 },
        { "new message inside a fragmented one", [.. Frame(Text, Utf8("42")), .. Frame(Fin | Text, Utf8("x"))], 1002 },
        { "ping of 126 bytes", Frame(Fin | Ping, new byte[126]), 1002 },
        { "fragmented ping", Frame(Ping, [1]), 1002 },
        { "close with a one-byte body", Frame(Fin | Close, [3]), 1002 },
        { "64-bit length with its top bit set", [Fin | Binary, 0x80 | 127, 0x80, 0, 0, 0, 0, 0, 0, 1, 1, 2, 3, 4], 1002 },
        { "text that is not UTF-8", Frame(Fin | Text, [(byte)'4', (byte)'2', 0xC3, 0x28]), 1007 },
        { "fragmented text that is not UTF-8", [.. Frame(Text, [(byte)'4', 0xC3]), .. Frame(Fin | Continuation, [0x28])], 1007 },
        { "longer than maxPayload", Frame(Fin | Binary, new byte[1501]), 1009 },
        { "fragments longer than maxPayload", [.. Frame(Binary, new byte[900]), .. Frame(Fin | Continuation, new byte[601])], 1009 },
        // Only the header of a huge frame: refused at once, without waiting for its bytes.
        { "announced past maxPayload", [Fin | Text, 0x80 | 127, 0, 0, 0, 1, 0, 0, 0, 0, 1, 2, 3, 4], 1009 },
    };

    [Theory]
    [MemberData(nameof(BadFrames))]
    public void A_broken_frame_fails_with_the_close_status_that_answers_it(string what, byte[] wire, int status)
    {
        // The failure must be the only result, with the same status, whether the frame comes whole
        // or byte by byte.
        foreach (int chunk in new[] { int.MaxValue, 1 })
        {
            var found = Feed(wire, chunk, maxPayload: 1500);
            Assert.True(found.SequenceEqual([new Found("fail", status.ToString())]), $"{what}, {chunk} a chunk: {string.Join(", ", found)}");
        }
    }

    /// <summary>
    /// The limit is inclusive and counts the message, not the frame: 700 + 800 is exactly 1500. The
    /// bytes C3 28 are refused as text but pass as binary.
    /// </summary>
    [Fact]
    public void Binary_need_not_be_UTF8_and_a_message_at_maxPayload_passes()
    {
        var found = Feed([.. Frame(Fin | Binary, [0xC3, 0x28]), .. Frame(Binary, new byte[700]), .. Frame(Fin | Continuation, new byte[800])], maxPayload: 1500);
        Assert.Equal([new Found("message", "C328", Binary: true), new Found("message", Hex(new byte[1500]), Binary: true)], found);
    }

    [Theory]
    [InlineData(0, "8100")]
    [InlineData(125, "817D")]
    [InlineData(126, "817E007E")]
    [InlineData(65535, "817EFFFF")]
    [InlineData(65536, "817F0000000000010000")]
    public void Our_headers_take_the_shortest_length_form(int length, string header)
    {
        // Ten bytes hold the longest header without a mask: two fixed bytes and a 64-bit length.
        Span<byte> span = stackalloc byte[10];
        int n = WebSocketFrame.WriteHeader(span, WebSocketFrame.OpText, length);
        // The count written must also match HeaderLength, which gives 2, 4 or 10 for the three
        // forms.
        Assert.Equal((header, n), (Hex(span[..n]), WebSocketFrame.HeaderLength(length)));
    }

    [Fact]
    public void A_control_frame_and_a_close_are_written_whole()
    {
        Assert.Equal("8A03010203", Hex(WebSocketFrame.Encode(WebSocketFrame.OpPong, [1, 2, 3])));
        Span<byte> close = stackalloc byte[4];
        Assert.Equal(4, WebSocketFrame.WriteClose(close, WebSocketCloseStatus.MessageTooBig));
        // 0x88 is Fin with the close opcode, 02 the body length, and 03F1 is 1009 in big-endian
        // order.
        Assert.Equal("880203F1", Hex(close));
    }
}
