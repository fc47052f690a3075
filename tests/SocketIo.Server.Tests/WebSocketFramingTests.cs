/*
 * Checks the server's WebSocket framing by sending exact bytes and comparing what comes back. One
 * test sends valid but awkward input through the echo handler: fragments, split and joined writes,
 * long messages and attachments. The other sends one input per theory row that must end the
 * connection, then checks the close code, the recorded disconnect and that a second client still
 * works. Both start from the private ConnectAsync, which returns a client already joined to the
 * main namespace.
 */
using System.Text;
using SocketIo.Server.Tests.Support;

namespace SocketIo.Server.Tests;

/// <summary>The server's own WebSocket framing, frame by frame over a bare TCP socket.</summary>
public class WebSocketFramingTests
{
    /// <summary>
    /// Combined with an opcode to form the first byte of a frame: Fin | Text is 0x81. An opcode
    /// without Fin starts or continues a fragmented message.
    /// </summary>
    private const byte Fin = 0x80;
    private const byte Text = 0x1, Binary = 0x2, Continuation = 0x0, Close = 0x8, Ping = 0x9;

    private static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);

    private static async Task<RawFrames> ConnectAsync(TestServer server)
    {
        var c = await RawFrames.ConnectAsync(server, "EIO=4&transport=websocket");
        Assert.Equal(101, c.Status);
        // The open packet comes unasked after the upgrade and has to be read before the join
        // reply. From then on an Engine.IO ping may arrive between replies, so it is skipped.
        Assert.StartsWith("0{", c.Read().Text);
        c.SendText("40");
        Assert.StartsWith("40{", c.ReadSkippingPings().Text);
        return c;
    }

    [Fact]
    public async Task Fragments_pings_split_writes_and_large_messages_arrive_whole()
    {
        await using var server = await TestServer.StartStandardAsync();
        using var c = await ConnectAsync(server);

        // A message in three fragments with a ping between them: the pong comes first, with the ping's bytes.
        c.SendFrame(Text, Utf8("42[\"ec"));
        c.SendFrame(Fin | Ping, [1, 2, 3]);
        // The cuts fall inside the event name and inside its argument, so no fragment can be
        // parsed alone; only joined do they read 42["echo","fragments"].
        c.SendFrame(Continuation, Utf8("ho\",\"frag"));
        c.SendFrame(Fin | Continuation, Utf8("ments\"]"));
        var pong = c.Read();
        Assert.Equal((0xA, "010203"), (pong.Opcode, Convert.ToHexString(pong.Payload)));
        Assert.Equal("42[\"echo\",\"fragments\"]", c.ReadSkippingPings().Text);

        // One frame a byte per write, then two frames in one write.
        c.SendRaw(RawFrames.Frame(Fin | Text, Utf8("42[\"echo\",\"slow\"]")), chunk: 1);
        Assert.Equal("42[\"echo\",\"slow\"]", c.ReadSkippingPings().Text);
        c.SendRaw([.. RawFrames.Frame(Fin | Text, Utf8("42[\"echo\",1]")), .. RawFrames.Frame(Fin | Text, Utf8("42[\"echo\",2]"))]);
        // The second frame has to be decoded from bytes that were received together with the
        // first; dropping them would leave the next read without a reply.
        Assert.Equal("42[\"echo\",1]", c.ReadSkippingPings().Text);
        Assert.Equal("42[\"echo\",2]", c.ReadSkippingPings().Text);

        // Larger than one buffer of the connection, with 16-bit and 64-bit lengths, in uneven writes.
        foreach (int size in new[] { 5000, 70_000 })
        {
            string big = "42[\"echo\",\"" + new string('b', size) + "\"]";
            // 5000 letters make a payload of 5013 bytes, which takes the 16-bit length; 70,000
            // make 70,013, past 65,535, and take the 64-bit one.
            c.SendRaw(RawFrames.Frame(Fin | Text, Utf8(big)), chunk: 3001);
            var back = c.ReadSkippingPings();
            // Fin is compared too: the reply must come back as one unfragmented frame.
            Assert.Equal((true, big), (back.Fin, back.Text));
        }

        // Binary attachments over the same framing.
        c.SendFrame(Fin | Text, Utf8("451-[\"echo\",{\"_placeholder\":true,\"num\":0}]"));
        // The header 451- means message, binary event, one attachment. The event is complete only
        // with this frame, so the echo cannot come before it.
        c.SendFrame(Fin | Binary, [9, 8, 7]);
        Assert.Equal("451-[\"echo\",{\"_placeholder\":true,\"num\":0}]", c.ReadSkippingPings().Text);
        var bin = c.ReadSkippingPings();
        Assert.Equal((2, "090807"), (bin.Opcode, Convert.ToHexString(bin.Payload)));
    }

    /// <summary>
    /// Each row holds a name, the bytes and the expected close code: 1002 protocol error, 1007
    /// invalid text, 1009 too big, 1000 normal. Sizes are chosen around limits: a ping may carry
    /// 125 bytes, so 126 is one too many. Against the test's maxPayload of 1500, one frame carries
    /// 2013 bytes, while two fragments of 900 fit singly but add up to 1800. 0xC3 needs a
    /// continuation byte, which 0x28 is not. The lone header announces 4,294,967,296 bytes.
    /// </summary>
    public static TheoryData<string, byte[], int> BadFrames => new()
    {
        { "unmasked", RawFrames.Frame(Fin | Text, Utf8("42[\"echo\",1]"), masked: false), 1002 },
        { "reserved bit", RawFrames.Frame(Fin | 0x40 | Text, Utf8("42[\"echo\",1]")), 1002 },
        { "unknown opcode", RawFrames.Frame(Fin | 0x3, Utf8("x")), 1002 },
        { "continuation first", RawFrames.Frame(Fin | Continuation, Utf8("x")), 1002 },
        { "new message inside a fragmented one", [.. RawFrames.Frame(Text, Utf8("42")), .. RawFrames.Frame(Fin | Text, Utf8("x"))], 1002 },
        { "long ping", RawFrames.Frame(Fin | Ping, new byte[126]), 1002 },
        { "fragmented ping", RawFrames.Frame(Ping, [1]), 1002 },
        { "close with a one-byte body", RawFrames.Frame(Fin | Close, [3]), 1002 },
        { "text that is not UTF-8", RawFrames.Frame(Fin | Text, [(byte)'4', (byte)'2', 0xC3, 0x28]), 1007 },
        { "longer than maxPayload", RawFrames.Frame(Fin | Text, Utf8("42[\"echo\",\"" + new string('x', 2000) + "\"]")), 1009 },
        { "fragments longer than maxPayload", [.. RawFrames.Frame(Text, new byte[900]), .. RawFrames.Frame(Fin | Continuation, new byte[900])], 1009 },
        // Only the header of a huge frame: refused at once, without waiting for its bytes.
        { "announced past maxPayload", [Fin | Text, 0x80 | 127, 0, 0, 0, 1, 0, 0, 0, 0, 1, 2, 3, 4], 1009 },
        { "client close", RawFrames.Frame(Fin | Close, [0x03, 0xE8]), 1000 },
    };

    [Theory]
    [MemberData(nameof(BadFrames))]
    public async Task A_broken_frame_closes_its_connection_with_the_matching_code(string what, byte[] frames, int code)
    {
        await using var server = await TestServer.StartStandardAsync(o => o.MaxPayload = 1500);
        // Stays connected throughout, which is why one session is expected to remain after the
        // other is gone.
        using var bystander = await ConnectAsync(server);
        using var c = await ConnectAsync(server);

        c.SendRaw(frames);
        // The row's name is the failure message, so a failing case can be told from the others.
        Assert.True(code == c.ReadCloseCode(), what);
        // The session leaves the table before its socket's disconnect handlers have run: wait for both.
        await Until.TrueAsync(() => server.Io.SessionCount == 1 && !server.Disconnects.IsEmpty, "the broken session released");
        // Only the row in which the client itself closes with 1000 counts as a normal transport
        // close; the others must be reported as errors.
        string expected = code == 1000 ? DisconnectReason.TransportClose : DisconnectReason.TransportError;
        // Single also proves that the disconnect was recorded once and that the bystander was not
        // dropped.
        Assert.Equal(expected, Assert.Single(server.Disconnects).Reason);

        bystander.SendText("42[\"echo\",\"still here\"]");
        Assert.Equal("42[\"echo\",\"still here\"]", bystander.ReadSkippingPings().Text);
    }
}
