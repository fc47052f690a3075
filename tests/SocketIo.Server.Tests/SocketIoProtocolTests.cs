/*
 * Sends Socket.IO packets as literal WebSocket frames or polling bodies and compares the literal
 * replies. In the strings the first 4 is the Engine.IO message type and the next digit the
 * Socket.IO type: 0 connect, 1 disconnect, 2 event, 3 acknowledgement, 4 connect error, 5 binary
 * event. Each test starts its own server and opens raw clients against it. Server-side tables and
 * disconnect reports change a little after the frames that cause them, so tests wait with
 * Until.TrueAsync before asserting on them.
 */
using System.Collections.Concurrent;
using System.Net.WebSockets;
using SocketIo.Server.Tests.Support;

namespace SocketIo.Server.Tests;

/// <summary>Socket.IO protocol 5 packets by hand, and how faults stay within one connection.</summary>
public class SocketIoProtocolTests
{
    [Fact]
    public async Task Connect_answers_sid_or_connect_error_per_namespace()
    {
        await using var server = await TestServer.StartStandardAsync();
        // A concurrent queue, because the disconnect handler adds to it on the server's side while
        // the test polls it.
        var reasons = new ConcurrentQueue<string>();
        server.Io.Of("/admin").OnConnection(s => s.Disconnected += (_, r) => reasons.Enqueue(r));
        // ConnectAsync stops before any namespace is joined, so the test sends the 40 packets
        // itself. ConnectSocketIoAsync, used elsewhere, returns a client that can send events at
        // once.
        using var ws = await RawWebSocket.ConnectAsync(server);

        await ws.SendAsync("40/nope,");
        Assert.Equal("44/nope,{\"message\":\"Invalid namespace\"}", await ws.ReceiveAsync());
        await ws.SendAsync("40/private,{\"token\":\"wrong\"}");
        Assert.Equal("44/private,{\"message\":\"not allowed\",\"data\":{\"code\":42}}", await ws.ReceiveAsync());
        await ws.SendAsync("40/admin,{\"token\":\"k\"}");
        Assert.StartsWith("40/admin,{\"sid\":\"", await ws.ReceiveAsync());
        Assert.Equal("42/admin,[\"welcome\",{\"nsp\":\"/admin\",\"token\":\"k\"}]", await ws.ReceiveAsync());

        // The refused namespaces left nothing behind and the connection is still fine.
        Assert.Empty(server.Io.Of("/private").Sockets);
        Assert.Empty(server.Io.Of("/private").Adapter.Rooms);
        await ws.SendAsync("41/admin,");
        // The socket leaves the table before its disconnect handlers have run: wait for both.
        await Until.TrueAsync(() => server.Io.Of("/admin").Sockets.Count == 0 && !reasons.IsEmpty, "namespace left");
        Assert.Equal(DisconnectReason.ClientNamespaceDisconnect, Assert.Single(reasons));
    }

    [Fact]
    public async Task Acks_and_binary_packets_with_several_attachments()
    {
        await using var server = await TestServer.StartStandardAsync();
        using var ws = await RawWebSocket.ConnectSocketIoAsync(server);

        // The 7 after 42 is the acknowledgement id and comes back after 43, with 1 + 2.5 = 3.5 as
        // the result.
        await ws.SendAsync("427[\"sum\",1,2.5]");
        Assert.Equal("437[3.5]", await ws.ReceiveAsync());

        // 452- announces two attachments, and num picks one by order of arrival: the first
        // argument, num 1, gets BB CC, while AA is num 0. Only the top-level argument is returned
        // as bytes, so the reply announces one attachment and numbers it 0.
        await ws.SendAsync("452-[\"echo\",{\"_placeholder\":true,\"num\":1},{\"x\":{\"_placeholder\":true,\"num\":0}}]");
        await ws.SendBinaryAsync([0xAA]);
        await ws.SendBinaryAsync([0xBB, 0xCC]);
        // Arguments come back as sent: the nested one stays a placeholder object, the top one is bytes.
        Assert.Equal("451-[\"echo\",{\"_placeholder\":true,\"num\":0},{\"x\":{\"_placeholder\":true,\"num\":0}}]", await ws.ReceiveAsync());
        Assert.Equal("bin:BBCC", await ws.ReceiveAsync());

        // The server asks, the client answers with an ack packet.
        await ws.SendAsync("42[\"ask\"]");
        // Here the server chose the id, 0, so the client's answer must be 430 for the server to
        // match it to its question.
        Assert.Equal("420[\"question\",\"q1\"]", await ws.ReceiveAsync());
        await ws.SendAsync("430[\"forty-two\"]");
        Assert.Equal("42[\"result\",\"forty-two\"]", await ws.ReceiveAsync());
    }

    /// <summary>
    /// Each row is the sequence of frames one client sends, passed to the test as a single array.
    /// An entry starting with "bin:" is hex for a binary frame, the rest are text. Rows with two
    /// entries need the first to set up the fault: 451-["echo"] leaves the server waiting for one
    /// attachment, so the text after it is the error.
    /// </summary>
    public static TheoryData<string[]> BadFrames => new()
    {
        new[] { "4" },                                   // message without a packet
        new[] { "49" },                                  // unknown packet type
        new[] { "4x" },
        new[] { "42" },                                  // event without payload
        new[] { "42{\"a\":1}" },                         // event payload not an array
        new[] { "42[1]" },                               // event name not a string
        new[] { "42[\"disconnect\"]" },                  // reserved name
        new[] { "42[\"echo\"" },                         // broken JSON
        new[] { "42[\"echo\"] trailing" },
        new[] { "43[\"no id\"]" },                       // ack without id
        new[] { "41{\"a\":1}" },                         // disconnect with payload
        new[] { "44{\"message\":\"x\"}" },               // CONNECT_ERROR from a client
        new[] { "40[]" },                                // auth not an object
        new[] { "45[\"echo\"]" },                        // binary event without attachment count
        new[] { "9" },                                   // unknown engine packet type
        new[] { "" },
        new[] { "2" },                                   // ping from the client
        new[] { "5" },                                   // upgrade outside an upgrade
        new[] { "0" },                                   // open from the client
        new[] { "bin:01" },                              // attachment with no packet before it
        new[] { "451-[\"echo\",{\"_placeholder\":true,\"num\":3}]", "bin:01" }, // placeholder out of range
        new[] { "451-[\"echo\"]", "42[\"echo\",1]" },    // text while attachments are awaited
        new[] { "4999999999-[\"echo\"]" },               // absurd attachment count
    };

    [Theory]
    [MemberData(nameof(BadFrames))]
    public async Task A_bad_frame_closes_only_its_own_connection(string[] frames)
    {
        await using var server = await TestServer.StartStandardAsync();
        using var bad = await RawWebSocket.ConnectSocketIoAsync(server);
        // Connected before the bad frames are sent, so the check below is on a connection that was
        // already open when the fault happened.
        using var good = await RawWebSocket.ConnectSocketIoAsync(server);

        foreach (var f in frames)
        {
            // The slice drops the four characters of "bin:", so "bin:01" is sent as the single
            // byte 01.
            if (f.StartsWith("bin:")) await bad.SendBinaryAsync(Convert.FromHexString(f[4..]));
            else await bad.SendAsync(f);
        }
        var status = await bad.WaitClosedAsync();
        Assert.Equal(WebSocketCloseStatus.ProtocolError, status);

        await good.SendAsync("42[\"echo\",\"still here\"]");
        Assert.Equal("42[\"echo\",\"still here\"]", await good.ReceiveAsync());
        await Until.TrueAsync(() => server.Io.SessionCount == 1, "bad session released");
        // The disconnect event runs on the socket's own queue, just after the session is gone.
        await Until.TrueAsync(() => !server.Disconnects.IsEmpty, "disconnect reported");
        // Single also proves that the good connection was not reported as disconnected and that
        // the bad one was reported once.
        Assert.Equal((bad.SocketId, DisconnectReason.ParseError), Assert.Single(server.Disconnects));
    }

    [Fact]
    public async Task A_bad_polling_payload_is_answered_400_and_ends_the_session()
    {
        await using var server = await TestServer.StartStandardAsync();
        using var c = await RawPolling.OpenAsync(server);
        await c.PostOkAsync("40");
        Assert.StartsWith("40{", await c.NextAsync());

        // The character U+001E separates packets in a polling body. The first packet lacks its
        // closing bracket and the second is valid, yet the whole request is answered 400.
        Assert.Equal(400, (await c.PostAsync("42[\"echo\"\u001e42[\"echo\",1]")).Status);
        await Until.TrueAsync(() => server.Io.SessionCount == 0, "session released");
        // The disconnect event runs on the socket's own queue, just after the session is gone.
        await Until.TrueAsync(() => !server.Disconnects.IsEmpty, "disconnect reported");
        Assert.Equal(DisconnectReason.ParseError, Assert.Single(server.Disconnects).Reason);
    }

    [Fact]
    public async Task A_session_that_never_connects_is_closed_after_the_connect_timeout()
    {
        // The timeout concerns clients that join no namespace: idle never sends a 40, joined does.
        await using var server = await TestServer.StartStandardAsync(o => o.ConnectTimeout = TimeSpan.FromMilliseconds(200));
        using var idle = await RawWebSocket.ConnectAsync(server);
        using var joined = await RawWebSocket.ConnectSocketIoAsync(server);

        // Closed as a normal end and not as a protocol error, since the idle client sent nothing
        // wrong.
        Assert.Equal(WebSocketCloseStatus.NormalClosure, await idle.WaitClosedAsync());
        await joined.SendAsync("42[\"echo\",1]");
        Assert.Equal("42[\"echo\",1]", await joined.ReceiveAsync());
        Assert.Equal(1, server.Io.SessionCount);
    }

    [Fact]
    public async Task A_client_that_does_not_read_is_dropped_when_its_queue_overflows()
    {
        await using var server = await TestServer.StartStandardAsync(o => o.MaxSendQueueBytes = 256 * 1024);
        using var reader = await RawWebSocket.ConnectSocketIoAsync(server);
        using var sleeper = await RawWebSocket.ConnectSocketIoAsync(server); // never reads from here on
        // Fetched before the flood, because a dropped socket leaves the table and could no longer
        // be looked up by id.
        var sleeperSocket = server.Io.Main.Sockets[sleeper.SocketId];

        var chunk = new string('z', 64 * 1024);
        // Emit returning false ends the loop. Four chunks of 64 KiB already make up the 256 KiB
        // limit, but network buffers take some first, so the number of successful emits is not
        // fixed. The cap of 5000, about 312 MiB, keeps the loop finite if the queue never refuses.
        int sent = 0;
        while (sleeperSocket.Emit("flood", chunk) && sent < 5000) sent++;

        Assert.True(sent < 5000, "the queue never filled");
        await Until.TrueAsync(() => server.Disconnects.Contains((sleeper.SocketId, DisconnectReason.SendQueueOverflow)), "slow reader dropped");
        await reader.SendAsync("42[\"echo\",\"fine\"]");
        Assert.Equal("42[\"echo\",\"fine\"]", await reader.ReceiveAsync());
        await Until.TrueAsync(() => server.Io.SessionCount == 1, "slow session released");
    }

    [Fact]
    public async Task Events_of_one_socket_reach_async_handlers_in_order_and_emits_from_many_threads_all_arrive()
    {
        var seen = new ConcurrentQueue<int>();
        // Without this option TrySetResult could run the rest of the test inline, inside the
        // server's event handler.
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        await using var server = await TestServer.StartAsync(setup: io => io.OnConnection(async socket =>
        {
            await Task.Yield(); // an async connection handler: events wait for it
            socket.On("seq", async m =>
            {
                int n = m[0].GetInt32();
                // Every third event is slower than its neighbours. If handlers overlapped, 1 could
                // be recorded while 0 was still in its delay, and the sequence check below would
                // fail.
                if (n % 3 == 0) await Task.Delay(1);
                seen.Enqueue(n);
                if (n == 199) done.TrySetResult();
            });
        }));
        using var ws = await RawWebSocket.ConnectSocketIoAsync(server);
        for (int i = 0; i < 200; i++) await ws.SendAsync($"42[\"seq\",{i}]");
        await done.Task.WaitAsync(RawPolling.Wait);
        Assert.Equal(Enumerable.Range(0, 200), seen);

        var socket = server.Io.Main.Sockets.Values.Single();
        // Eight tasks send 50 events each, 400 in all. Their events may interleave in any way, so
        // only the order within one task is checked.
        await Task.WhenAll(Enumerable.Range(0, 8).Select(t => Task.Run(() =>
        {
            for (int i = 0; i < 50; i++) socket.Emit("n", t, i);
        })));
        var last = new int[8];
        // Starts at -1 so that the first number expected from each task is 0.
        Array.Fill(last, -1);
        for (int k = 0; k < 400; k++)
        {
            var msg = await ws.ReceiveAsync();
            // The prefix 42["n", is seven characters and the last one is the closing bracket, so
            // 42["n",3,17] leaves 3,17: task 3, number 17.
            var parts = msg![7..^1].Split(',');
            int t = int.Parse(parts[0]), i = int.Parse(parts[1]);
            // Exactly one more than the last from this task: a gap, a repeat or a swap fails here.
            Assert.Equal(last[t] + 1, i);
            last[t] = i;
        }
        Assert.All(last, v => Assert.Equal(49, v));
    }

    [Fact]
    public async Task Closed_sessions_leave_no_session_socket_or_room_behind()
    {
        await using var server = await TestServer.StartStandardAsync();
        var clients = new List<RawWebSocket>();
        var polls = new List<RawPolling>();
        for (int i = 0; i < 10; i++)
        {
            var c = await RawWebSocket.ConnectSocketIoAsync(server);
            await c.SendAsync("420[\"join\",\"lobby\"]");
            // Waiting for the acknowledgement makes sure the join has run, so there is a room to
            // clean up when the client leaves.
            Assert.Equal("430[]", await c.ReceiveAsync());
            clients.Add(c);
            var p = await RawPolling.OpenAsync(server);
            await p.PostOkAsync("40");
            polls.Add(p);
        }
        // Ten WebSocket and ten polling clients. The polling ones never read their connect answer,
        // so the table is what tells that all have joined.
        await Until.TrueAsync(() => server.Io.Main.Sockets.Count == 20, "all connected");
        foreach (var c in clients)
        {
            await c.Socket.CloseAsync(WebSocketCloseStatus.NormalClosure, null, CancellationToken.None);
            c.Dispose();
        }
        foreach (var p in polls)
        {
            // A lone 1 is the Engine.IO close packet, the polling counterpart of the closing
            // handshake above.
            await p.PostOkAsync("1");
            p.Dispose();
        }
        await Until.TrueAsync(() => server.Io.SessionCount == 0, "sessions released");
        // A socket leaves the table before its disconnect handlers run: wait for those too.
        await Until.TrueAsync(() => server.Io.Main.Sockets.Count == 0 && server.Disconnects.Count >= 20, "sockets released");
        Assert.Empty(server.Io.Main.Adapter.Rooms);
        // The wait above accepts 20 or more, so a client reported twice fails here on the exact
        // count.
        Assert.Equal(20, server.Disconnects.Count);
        Assert.All(server.Disconnects, d => Assert.Equal(DisconnectReason.TransportClose, d.Reason));
    }

    /// <summary>
    /// One second either side of the two-minute limit set below: 119 is still inside the 120
    /// seconds, 121 is past them.
    /// </summary>
    [Theory]
    [InlineData(119, true)]
    [InlineData(121, false)]
    public async Task A_lost_socket_comes_back_with_its_id_and_missed_packets_within_the_recovery_time(int awaySeconds, bool recovers)
    {
        // This clock moves only on Advance, so the absence takes no real time and its length is
        // exact.
        var clock = new Microsoft.Extensions.Time.Testing.FakeTimeProvider();
        await using var server = await TestServer.StartStandardAsync(o =>
        {
            o.TimeProvider = clock;
            o.ConnectionStateRecovery = new() { MaxDisconnectionDuration = TimeSpan.FromMinutes(2) };
        });
        using var first = await RawWebSocket.ConnectAsync(server);
        await first.SendAsync("40");
        // Skips the two type digits of "40", leaving the JSON object to parse.
        var connect = System.Text.Json.JsonDocument.Parse((await first.ReceiveAsync())![2..]).RootElement;
        // The client presents the pid when it returns; the sid is the id that shows whether it got
        // its old socket back.
        string sid = connect.GetProperty("sid").GetString()!, pid = connect.GetProperty("pid").GetString()!;
        // Sent without an acknowledgement id, so nothing answers it and the next frame read is the
        // echo.
        await first.SendAsync("42[\"join\",\"r1\"]");
        await first.SendAsync("42[\"echo\",\"hi\"]");
        var echo = System.Text.Json.JsonDocument.Parse((await first.ReceiveAsync())![2..]).RootElement;
        Assert.Equal(("echo", "hi"), (echo[0].GetString(), echo[1].GetString()));
        string offset = echo[2].GetString()!; // the offset comes last

        await first.SendAsync("42[\"kill-and-send\",\"r1\"]");
        await first.WaitClosedAsync();
        // The clock must not move before the session is stored, or the time away could be counted
        // from after the jump and the 121-second case would look recent.
        await Until.TrueAsync(() => server.Io.Main.Recovery!.SessionCount == 1, "session kept");
        clock.Advance(TimeSpan.FromSeconds(awaySeconds));

        using var back = await RawWebSocket.ConnectAsync(server);
        // With two dollar signs only double braces are filled in, so the single ones stay as JSON.
        // The offset tells the server the last event this client saw, and the replay starts after
        // it.
        await back.SendAsync($$"""40{"pid":"{{pid}}","offset":"{{offset}}"}""");
        var again = System.Text.Json.JsonDocument.Parse((await back.ReceiveAsync())![2..]).RootElement;
        Assert.Equal(recovers, again.GetProperty("sid").GetString() == sid);
        if (recovers)
        {
            Assert.Equal(pid, again.GetProperty("pid").GetString());
            for (int i = 1; i <= 3; i++)
            {
                // The missed events follow the connect answer directly, numbered 1 to 3 in the
                // order they were sent.
                var missed = System.Text.Json.JsonDocument.Parse((await back.ReceiveAsync())![2..]).RootElement;
                Assert.Equal(("missed", i), (missed[0].GetString(), missed[1].GetInt32()));
            }
        }
        // In the expired case this acknowledgement must be the very next frame after the connect
        // answer, so a replayed event would fail the comparison.
        await back.SendAsync("420[\"recovered\"]");
        Assert.Equal($"430[{(recovers ? "true" : "false")}]", await back.ReceiveAsync());
    }
}
