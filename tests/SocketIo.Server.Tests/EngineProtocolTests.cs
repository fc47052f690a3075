/*
 * Checks the server's side of Engine.IO at the level of packets and frames, using hand-written
 * clients for polling, WebSocket messages and raw WebSocket frames. A typical test opens a
 * session, connects the main namespace with "40", triggers one situation and compares the packets,
 * status codes and close codes it gets back. Session counts, waiting polls and disconnect reasons
 * are read straight from the server object. Tests of timeouts run on a fake clock, so they must
 * know that the server has reached a state before they move time on; PongTaken and PollWaits give
 * that answer.
 */
using System.Net;
using System.Net.WebSockets;
using System.Text.Json;
using Microsoft.Extensions.Time.Testing;
using SocketIo.Server.Tests.Support;

namespace SocketIo.Server.Tests;

/// <summary>Engine.IO protocol 4, spoken by hand over polling and WebSocket.</summary>
public class EngineProtocolTests
{
    [Fact]
    public async Task Handshakes_announce_the_session_and_its_settings()
    {
        // The three settings differ from one another, so two swapped fields would show. The times
        // are announced in milliseconds.
        await using var server = await TestServer.StartStandardAsync(o =>
        {
            o.PingInterval = TimeSpan.FromMilliseconds(1500);
            o.PingTimeout = TimeSpan.FromMilliseconds(700);
            o.MaxPayload = 5000;
        });
        using var polling = await RawPolling.OpenAsync(server);
        using var ws = await RawWebSocket.ConnectAsync(server);

        foreach (var open in new[] { polling.Open, ws.Open })
        {
            Assert.Equal(20, open.GetProperty("sid").GetString()!.Length);
            Assert.Equal(1500, open.GetProperty("pingInterval").GetInt32());
            Assert.Equal(700, open.GetProperty("pingTimeout").GetInt32());
            Assert.Equal(5000, open.GetProperty("maxPayload").GetInt32());
        }
        // A polling session may move up to WebSocket, while one that began there has nothing left
        // to upgrade to.
        Assert.Equal("""["websocket"]""", polling.Open.GetProperty("upgrades").GetRawText());
        Assert.Equal("[]", ws.Open.GetProperty("upgrades").GetRawText());
        Assert.NotEqual(polling.Sid, ws.Open.GetProperty("sid").GetString());
        Assert.Equal(2, server.Io.SessionCount);
    }

    /// <summary>
    /// Columns are method, query, HTTP status and the code in the JSON body. A missing or old EIO
    /// gives 5, an unknown or missing transport 0, an unknown sid 1, a handshake that isn't a GET
    /// 2, a WebSocket transport asked for by a plain GET 3, and a refusal by AllowRequest 4.
    /// </summary>
    [Theory]
    [InlineData("GET", "EIO=3&transport=polling", 400, 5)]
    [InlineData("GET", "transport=polling", 400, 5)]
    [InlineData("GET", "EIO=4&transport=carrier-pigeon", 400, 0)]
    [InlineData("GET", "EIO=4", 400, 0)]
    [InlineData("GET", "EIO=4&transport=polling&sid=nosuchsession", 400, 1)]
    [InlineData("POST", "EIO=4&transport=polling&sid=nosuchsession", 400, 1)]
    [InlineData("POST", "EIO=4&transport=polling", 400, 2)]
    [InlineData("PUT", "EIO=4&transport=polling", 400, 2)]
    [InlineData("GET", "EIO=4&transport=websocket", 400, 3)]
    [InlineData("GET", "EIO=4&transport=polling&deny=1", 403, 4)]
    public async Task Bad_requests_are_refused_with_the_protocol_error_code(string method, string query, int status, int code)
    {
        // The hook refuses only a query with "deny", so the other rows fail for their own reason
        // and not because of it.
        await using var server = await TestServer.StartAsync(o =>
            o.AllowRequest = ctx => ValueTask.FromResult(!ctx.Request.Query.ContainsKey("deny")));
        using var http = new HttpClient();
        using var res = await http.SendAsync(new HttpRequestMessage(new HttpMethod(method), server.BaseUrl + "/socket.io/?" + query));

        Assert.Equal(status, (int)res.StatusCode);
        var body = JsonDocument.Parse(await res.Content.ReadAsStringAsync()).RootElement;
        Assert.Equal(code, body.GetProperty("code").GetInt32());
        Assert.False(string.IsNullOrEmpty(body.GetProperty("message").GetString()));
        // A refused request must leave no session behind.
        Assert.Equal(0, server.Io.SessionCount);
    }

    [Fact]
    public async Task Polling_payloads_are_joined_by_the_record_separator_and_binary_is_base64()
    {
        await using var server = await TestServer.StartStandardAsync();
        using var c = await RawPolling.OpenAsync(server);

        await c.PostOkAsync("40");
        Assert.StartsWith("40{\"sid\":", await c.NextAsync());

        // One POST body can carry several packets, split by the character U+001E.
        await c.PostOkAsync("42[\"echo\",\"a\"]\u001e42[\"echo\",2]");
        var both = await c.NextAsync();
        // The server may answer with both echoes in one poll or one in each of two polls. Joining
        // the two bodies with the separator makes both cases compare equal.
        if (!both.Contains('\u001e')) both += "\u001e" + await c.NextAsync();
        Assert.Equal("42[\"echo\",\"a\"]\u001e42[\"echo\",2]", both);

        // "451-" reads as message (4), binary event (5) and one attachment (1-). The placeholder's
        // num 0 points to the first attachment, which follows as its own packet, with "b" marking
        // base64.
        await c.PostOkAsync("451-[\"echo\",{\"_placeholder\":true,\"num\":0}]\u001ebAQID");
        var binary = await c.NextAsync();
        if (!binary.Contains('\u001e')) binary += "\u001e" + await c.NextAsync();
        Assert.Equal("451-[\"echo\",{\"_placeholder\":true,\"num\":0}]\u001ebAQID", binary);
    }

    [Fact]
    public async Task Upgrade_probes_then_moves_the_session_and_refuses_the_old_transport()
    {
        await using var server = await TestServer.StartStandardAsync();
        using var c = await RawPolling.OpenAsync(server);
        await c.PostOkAsync("40");
        Assert.StartsWith("40{", await c.NextAsync());

        // Started before the probe and left unawaited, so that the server holds a poll it can
        // answer with the noop.
        var pendingPoll = c.GetAsync();
        using var ws = await RawWebSocket.ConnectAsync(server, c.Sid);
        // The order is fixed: probe, its answer, release of the pending poll, then "5" to complete
        // the upgrade. Only after "5" does the session send its messages over the WebSocket.
        await ws.SendAsync("2probe");
        Assert.Equal("3probe", await ws.ReceiveAsync());
        Assert.Equal((200, "6"), await pendingPoll); // the noop lets the client pause polling
        await ws.SendAsync("5");

        await ws.SendAsync("42[\"echo\",\"over ws\"]");
        Assert.Equal("42[\"echo\",\"over ws\"]", await ws.ReceiveAsync());
        Assert.Equal("websocket", server.Io.Main.Sockets.Values.Single().Transport);

        // The sid is still known but now belongs to another transport, so the refusal carries code
        // 3 and not the code 1 of an unknown session.
        var (getStatus, getBody) = await c.GetAsync();
        Assert.Equal(400, getStatus);
        Assert.Equal(3, JsonDocument.Parse(getBody).RootElement.GetProperty("code").GetInt32());
        Assert.Equal(400, (await c.PostAsync("42[\"echo\",1]")).Status);

        // A second WebSocket for the upgraded session completes its handshake, then is closed.
        using var again = await RawFrames.ConnectAsync(server, "EIO=4&transport=websocket&sid=" + c.Sid);
        Assert.Equal(101, again.Status);
        var close = again.Read();
        Assert.Equal((8, 0), (close.Opcode, close.Payload.Length)); // a close frame without a status code
        // The refused second socket must not disturb the first, which still carries the session.
        await ws.SendAsync("42[\"echo\",\"still here\"]");
        Assert.Equal("42[\"echo\",\"still here\"]", await ws.ReceiveAsync());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task Heartbeat_pings_and_a_missing_pong_closes_the_session(bool websocket)
    {
        // Time stands still unless the test advances it, so 25 and 20 seconds pass at once and a
        // slow machine can't cause a timeout.
        var clock = new FakeTimeProvider();
        await using var server = await TestServer.StartStandardAsync(o =>
        {
            o.TimeProvider = clock;
            o.PingInterval = TimeSpan.FromSeconds(25);
            o.PingTimeout = TimeSpan.FromSeconds(20);
        });
        if (websocket)
        {
            using var ws = await RawWebSocket.ConnectSocketIoAsync(server);
            clock.Advance(TimeSpan.FromSeconds(25));
            // With answerPings off the helper hands the ping to the test, which decides whether to
            // send a pong.
            Assert.Equal("2", await ws.ReceiveAsync(answerPings: false));
            await ws.SendAsync("3");
            // The clock must wait for the pong to be read. If it were still outstanding, the 19 +
            // 6 seconds below would pass the 20 second timeout and close the session.
            await Until.TrueAsync(() => PongTaken(server), "pong taken");
            // 19 seconds after the pong the session must be alive with no ping due. Another 6 make
            // 25, a full interval, and bring the next ping.
            clock.Advance(TimeSpan.FromSeconds(19));
            await ws.SendAsync("42[\"echo\",\"alive\"]");
            Assert.Equal("42[\"echo\",\"alive\"]", await ws.ReceiveAsync(answerPings: false));
            clock.Advance(TimeSpan.FromSeconds(6));
            Assert.Equal("2", await ws.ReceiveAsync(answerPings: false));
            // No pong this time.
            clock.Advance(TimeSpan.FromSeconds(20));
            Assert.Equal(WebSocketCloseStatus.NormalClosure, await ws.WaitClosedAsync());
        }
        else
        {
            using var c = await RawPolling.OpenAsync(server);
            await c.PostOkAsync("40");
            Assert.StartsWith("40{", await c.GetOkAsync());
            // No poll is open when the ping falls due, so it waits in the session until the next
            // GET fetches it.
            clock.Advance(TimeSpan.FromSeconds(25));
            Assert.Equal("2", await c.GetOkAsync());
            await c.PostOkAsync("3");
            // No PongTaken wait here: the pong went in a POST that has already been answered, and
            // the test takes that as the sign that it was read.
            clock.Advance(TimeSpan.FromSeconds(25));
            Assert.Equal("2", await c.GetOkAsync());
            var waiting = c.GetAsync();
            // The GET runs unawaited, so the clock may move only once the server is holding it;
            // otherwise the timeout could find no poll to carry the close packet.
            await Until.TrueAsync(() => server.Io.SessionCount == 1 && !waiting.IsCompleted && PollWaits(server), "poll waiting");
            clock.Advance(TimeSpan.FromSeconds(20));
            Assert.Equal((200, "1"), await waiting); // the close packet on the poll that waited
            Assert.Equal((400, UnknownSid), await c.GetAsync());
        }
        Assert.Equal(0, server.Io.SessionCount);
        // The disconnect event runs on the socket's own queue, just after the session is gone.
        await Until.TrueAsync(() => !server.Disconnects.IsEmpty, "disconnect reported");
        Assert.Equal(DisconnectReason.PingTimeout, Assert.Single(server.Disconnects).Reason);
    }

    /// <summary>
    /// Compared as the whole body, so a change in the wording or the field order fails the tests
    /// that use it.
    /// </summary>
    private const string UnknownSid = """{"code":1,"message":"Session ID unknown"}""";

    // The pong is read on the server's own thread: a ping timer re-armed for the interval shows it came.
    private static bool PongTaken(TestServer server) => server.Io.Engine.AwaitingPong == 0;

    /// <summary>
    /// Starting a GET doesn't mean that it has reached the server, so tests ask the engine. The
    /// count is for the whole server, which works while just one client is polling.
    /// </summary>
    private static bool PollWaits(TestServer server) => server.Io.Engine.WaitingPolls == 1;

    /// <summary>
    /// Each name selects a case in the switch below. A name without a case would leave the session
    /// alive and fail the count of 0.
    /// </summary>
    public static TheoryData<string> Endings => new() { "ping timeout", "close packet", "bad packet", "overlapping polls" };

    [Theory]
    [MemberData(nameof(Endings))]
    public async Task A_polling_session_that_ended_is_unknown_at_once(string ending)
    {
        var clock = new FakeTimeProvider();
        // The intervals aren't set here, so the 25 and 20 seconds in the ping timeout case rely on
        // the server's defaults.
        await using var server = await TestServer.StartStandardAsync(o => o.TimeProvider = clock);
        using var c = await RawPolling.OpenAsync(server);
        await c.PostOkAsync("40");
        Assert.StartsWith("40{", await c.GetOkAsync());

        switch (ending)
        {
            case "ping timeout":
                clock.Advance(TimeSpan.FromSeconds(25));
                Assert.Equal("2", await c.GetOkAsync());
                clock.Advance(TimeSpan.FromSeconds(20)); // no poll waits for the close packet
                break;
            case "close packet":
                await c.PostOkAsync("1");
                break;
            case "bad packet":
                // 9 is not a packet type, so the POST is refused and the session ends with it.
                Assert.Equal(400, (await c.PostAsync("9")).Status);
                break;
            case "overlapping polls":
                var first = c.GetAsync();
                // Without this wait either GET could arrive first, and the test couldn't tell
                // which one gets the 400.
                await Until.TrueAsync(() => PollWaits(server), "first poll waiting");
                Assert.Equal(400, (await c.GetAsync()).Status);
                // The second poll ends the session, and the poll that was already waiting learns
                // it through the close packet.
                Assert.Equal((200, "1"), await first);
                break;
        }

        // Checked without a retry: the session must be gone by the time the ending's last answer
        // came back, not some time later.
        Assert.Equal(0, server.Io.SessionCount);
        Assert.Equal((400, UnknownSid), await c.GetAsync());
        Assert.Equal((400, UnknownSid), await c.PostAsync("42[\"echo\",1]"));
    }

    [Fact]
    public async Task A_close_packet_answers_the_waiting_poll_with_a_noop()
    {
        await using var server = await TestServer.StartStandardAsync();
        using var c = await RawPolling.OpenAsync(server);
        await c.PostOkAsync("40");
        Assert.StartsWith("40{", await c.GetOkAsync());

        var waiting = c.GetAsync();
        await Until.TrueAsync(() => PollWaits(server), "poll waiting");
        await c.PostOkAsync("1");
        // The client asked for the close, so its waiting poll is released with the noop "6" and
        // not with a close packet of the server's own.
        Assert.Equal((200, "6"), await waiting);
        Assert.Equal((400, UnknownSid), await c.GetAsync());
        await Until.TrueAsync(() => !server.Disconnects.IsEmpty, "disconnect reported");
        Assert.Equal(DisconnectReason.TransportClose, Assert.Single(server.Disconnects).Reason);
    }

    [Fact]
    public async Task Oversized_messages_end_the_session_on_both_transports()
    {
        await using var server = await TestServer.StartStandardAsync(o => o.MaxPayload = 1000);

        using var c = await RawPolling.OpenAsync(server);
        // The "4" and 1001 letters make 1002 characters, over the limit of 1000.
        var (status, _) = await c.PostAsync("4" + new string('x', 1001));
        Assert.Equal(413, status);
        Assert.Equal((400, UnknownSid), await c.GetAsync()); // the session ended with the refusal

        using var ws = await RawWebSocket.ConnectSocketIoAsync(server);
        // The text around the letters takes 13 characters, so this message has 1013 and goes over
        // the limit; the one below, with 980 letters, has 993 and passes.
        await ws.SendAsync("42[\"echo\",\"" + new string('x', 1000) + "\"]");
        Assert.Equal(WebSocketCloseStatus.MessageTooBig, await ws.WaitClosedAsync());

        // Just under the limit still passes.
        using var ok = await RawWebSocket.ConnectSocketIoAsync(server);
        var small = "42[\"echo\",\"" + new string('y', 980) + "\"]";
        await ok.SendAsync(small);
        Assert.Equal(small, await ok.ReceiveAsync());
        // The session of ok is the one left. The wait allows for the oversized WebSocket session
        // being released a little after its close frame arrives.
        await Until.TrueAsync(() => server.Io.SessionCount == 1, "oversized sessions released");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task Forced_close_sends_disconnect_then_closes(bool websocket)
    {
        await using var server = await TestServer.StartStandardAsync();
        if (websocket)
        {
            using var ws = await RawWebSocket.ConnectSocketIoAsync(server);
            server.Io.Main.Sockets.Values.Single().Disconnect(close: true);
            // The namespace disconnect "41" must come before the close, or the client would see
            // only a lost connection.
            Assert.Equal("41", await ws.ReceiveAsync());
            Assert.Equal(WebSocketCloseStatus.NormalClosure, await ws.WaitClosedAsync());
        }
        else
        {
            using var c = await RawPolling.OpenAsync(server);
            await c.PostOkAsync("40");
            Assert.StartsWith("40{", await c.GetOkAsync());
            server.Io.Main.Sockets.Values.Single().Disconnect(close: true);
            // No poll was open at the disconnect, so both packets were kept for this GET: "41" for
            // the namespace, the separator, then "1" for the connection.
            Assert.Equal("41\u001e1", await c.GetOkAsync());
        }
        await Until.TrueAsync(() => server.Io.SessionCount == 0, "session released");
        // The disconnect event runs on the socket's own queue, just after the session is gone.
        await Until.TrueAsync(() => !server.Disconnects.IsEmpty, "disconnect reported");
        // Disconnecting and then closing must report one event, with the reason of the first step.
        Assert.Equal(DisconnectReason.ServerNamespaceDisconnect, Assert.Single(server.Disconnects).Reason);
    }

    // Clients tell a server's close ("transport close") from a failure ("transport error") by
    // whether their next poll gets the close packet or a refusal.
    [Fact]
    public async Task A_connection_closed_between_polls_gives_the_next_poll_the_close_packet()
    {
        await using var server = await TestServer.StartStandardAsync();
        using var c = await RawPolling.OpenAsync(server);
        await c.PostOkAsync("40");
        Assert.StartsWith("40{", await c.GetOkAsync());
        // Closes the connection without a namespace disconnect, so the next poll gets "1" alone,
        // with no "41" before it.
        server.Io.Main.Sockets.Values.Single().CloseConnection();
        Assert.Equal((200, "1"), await c.GetAsync());
        await Until.TrueAsync(() => server.Io.SessionCount == 0, "session released");
        Assert.Equal((400, UnknownSid), await c.GetAsync());
    }

    /// <summary>
    /// Columns are the server's setting, the client's offer and the expected answer, where null
    /// means no extension header. A client_max_window_bits without a value is accepted but not
    /// repeated, while =12 is. An offer of server_max_window_bits=8 is declined, so the server
    /// takes the next offer if there is one.
    /// </summary>
    [Theory]
    [InlineData(true, "permessage-deflate; client_max_window_bits", "permessage-deflate")]
    [InlineData(true, "permessage-deflate; server_no_context_takeover; client_max_window_bits=12",
        "permessage-deflate; server_no_context_takeover; client_max_window_bits=12")]
    [InlineData(true, "permessage-deflate; server_max_window_bits=8, permessage-deflate", "permessage-deflate")]
    [InlineData(true, "permessage-deflate; server_max_window_bits=8", null)]
    [InlineData(true, "x-webkit-deflate-frame", null)]
    [InlineData(true, null, null)]
    [InlineData(false, "permessage-deflate; client_max_window_bits", null)]
    public async Task Per_message_deflate_is_negotiated_and_spares_small_frames(bool enabled, string? offer, string? answer)
    {
        await using var server = await TestServer.StartStandardAsync(o =>
        {
            o.PerMessageDeflate = enabled;
            o.PerMessageDeflateThreshold = 200;
        });
        // A frame-level client is needed because the RSV1 bit, which marks a compressed message,
        // is checked below.
        using var c = await RawFrames.ConnectAsync(server, "EIO=4&transport=websocket", offer);
        Assert.Equal(101, c.Status);
        Assert.Equal(answer, c.Headers.GetValueOrDefault("Sec-WebSocket-Extensions"));
        bool deflated = answer is not null;

        var open = c.Read();
        Assert.False(open.Rsv1); // the open packet is small
        Assert.StartsWith("0{", open.Text);
        c.SendText("40");
        Assert.StartsWith("40{", c.ReadSkippingPings().Text);

        // With 13 characters around the letters the messages are 33, 5013 and 33 long, against a
        // threshold of 200. The last one shows that plain frames still work after a compressed
        // one.
        foreach (int size in new[] { 20, 5000, 20 })
        {
            string echo = "42[\"echo\",\"" + new string('z', size) + "\"]";
            c.SendText(echo);
            var f = c.ReadSkippingPings();
            bool big = echo.Length >= 200;
            Assert.Equal(deflated && big, f.Rsv1);
            Assert.Equal(echo, f.Rsv1 ? Inflate(f.Payload) : f.Text);
            // 5013 / 10 is 501 bytes, which a run of one letter stays far below if it was really
            // compressed.
            if (f.Rsv1) Assert.True(f.Payload.Length < echo.Length / 10);
        }
    }

    private static string Inflate(byte[] payload)
    {
        // The sender of a compressed message leaves off these four closing bytes, and the reader
        // must put them back. A fresh stream is enough because a connection here gets one
        // compressed message, so it can't refer back to an earlier one.
        using var input = new MemoryStream([.. payload, 0x00, 0x00, 0xff, 0xff]);
        using var deflate = new System.IO.Compression.DeflateStream(input, System.IO.Compression.CompressionMode.Decompress);
        using var output = new MemoryStream();
        var buf = new byte[4096];
        try
        {
            int n;
            while ((n = deflate.Read(buf)) > 0) output.Write(buf, 0, n);
        }
        catch (InvalidDataException)
        {
            // The stream has no final block: what came before it is the message.
        }
        return System.Text.Encoding.UTF8.GetString(output.ToArray());
    }

    [Fact]
    public async Task Cors_answers_allowed_origins_only()
    {
        await using var server = await TestServer.StartAsync(o =>
        {
            o.Cors.AllowedOrigins.Add("http://game.example");
            o.Cors.AllowCredentials = true;
        });
        using var http = new HttpClient();
        // HttpClient doesn't enforce CORS itself, so the test sees the server's headers as sent,
        // for allowed and foreign origins alike. An OPTIONS request also names the header it wants
        // to use, as a browser's preflight does.
        async Task<HttpResponseMessage> Send(HttpMethod method, string origin)
        {
            var req = new HttpRequestMessage(method, server.BaseUrl + "/socket.io/?EIO=4&transport=polling");
            req.Headers.Add("Origin", origin);
            if (method == HttpMethod.Options) req.Headers.Add("Access-Control-Request-Headers", "content-type");
            return await http.SendAsync(req);
        }

        using var preflight = await Send(HttpMethod.Options, "http://game.example");
        Assert.Equal(HttpStatusCode.NoContent, preflight.StatusCode);
        // The answer must name the origin itself, since browsers reject the wildcard "*" when
        // credentials are allowed.
        Assert.Equal("http://game.example", preflight.Headers.GetValues("Access-Control-Allow-Origin").Single());
        Assert.Equal("true", preflight.Headers.GetValues("Access-Control-Allow-Credentials").Single());
        Assert.Contains("POST", preflight.Headers.GetValues("Access-Control-Allow-Methods").Single());
        Assert.Equal("content-type", preflight.Headers.GetValues("Access-Control-Allow-Headers").Single());

        using var handshake = await Send(HttpMethod.Get, "http://game.example");
        Assert.Equal(HttpStatusCode.OK, handshake.StatusCode);
        Assert.True(handshake.Headers.Contains("Access-Control-Allow-Origin"));

        using var foreign = await Send(HttpMethod.Get, "http://elsewhere.example");
        // What counts is the missing header, on which a browser would withhold the response from
        // the page; the status isn't checked.
        Assert.False(foreign.Headers.Contains("Access-Control-Allow-Origin"));
    }
}
