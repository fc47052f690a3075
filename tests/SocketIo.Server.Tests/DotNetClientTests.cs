/*
 * Runs the SocketIOClient package against a live test server, mostly once over WebSocket and once
 * over polling, to show that a stock client gets events, acks, rooms, namespaces and disconnects
 * right. NewClient sets the options, and Next and EmitWithAck turn the package's callbacks into
 * tasks with a time limit. Listeners are registered before the emit or connect that triggers them,
 * since an event without a listener is lost. Tests also look into the server through server.Io and
 * server.Disconnects to compare both sides. The last test needs no server and checks the payload
 * accessors alone.
 */
using System.Collections.Concurrent;
using System.Text.Json;
using SocketIo.Server.Tests.Support;
using SocketIOClient;
using SocketIOClient.Transport;
using Client = SocketIOClient.SocketIO;

namespace SocketIo.Server.Tests;

/// <summary>The SocketIOClient package over both transports against the server.</summary>
public class DotNetClientTests
{
    /// <summary>
    /// Limits both the connection attempt and the waits for events, so a lost message fails the
    /// test with a timeout instead of hanging it.
    /// </summary>
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(10);

    public static TheoryData<TransportProtocol> Transports => [TransportProtocol.WebSocket, TransportProtocol.Polling];

    /// <summary>
    /// AutoUpgrade is off so that a polling test stays on polling, and Reconnection is off so that
    /// a dropped connection isn't hidden by a new one. configure runs last and can override any of
    /// these. nsp is appended to the address, so "/admin" selects that namespace.
    /// </summary>
    private static Client NewClient(TestServer server, TransportProtocol transport, string nsp = "", Action<SocketIOOptions>? configure = null)
    {
        var options = new SocketIOOptions
        {
            EIO = 4,
            Transport = transport,
            AutoUpgrade = false,
            Reconnection = false,
            ConnectionTimeout = Wait,
        };
        configure?.Invoke(options);
        return new Client(server.BaseUrl + nsp, options);
    }

    /// <summary>
    /// Not async on purpose of order: the listener is in place when the call returns, so call it
    /// first, then emit, then await the task. The time limit starts at the call, and the first
    /// event wins because TrySetResult ignores later ones.
    /// </summary>
    private static Task<SocketIOResponse> Next(Client client, string ev)
    {
        // The test's continuation runs on another thread, so the client's callback isn't held up
        // by the test's next steps.
        var tcs = new TaskCompletionSource<SocketIOResponse>(TaskCreationOptions.RunContinuationsAsynchronously);
        client.On(ev, r => tcs.TrySetResult(r));
        return tcs.Task.WaitAsync(Wait);
    }

    /// <summary>
    /// Once this returns, the server has handled the event and answered it, which lets tests use it
    /// as a barrier between steps.
    /// </summary>
    private static async Task<SocketIOResponse> EmitWithAck(Client client, string ev, params object[] args)
    {
        var tcs = new TaskCompletionSource<SocketIOResponse>(TaskCreationOptions.RunContinuationsAsynchronously);
        await client.EmitAsync(ev, r => tcs.TrySetResult(r), args);
        return await tcs.Task.WaitAsync(Wait);
    }

    [Theory]
    [MemberData(nameof(Transports))]
    public async Task Events_acks_and_binary_travel_both_ways(TransportProtocol transport)
    {
        await using var server = await TestServer.StartStandardAsync();
        using var client = NewClient(server, transport);
        await client.ConnectAsync();

        var echo = Next(client, "echo");
        // The byte array travels apart from the JSON as a binary attachment and must come back in
        // its place, at index 3. Indices count the arguments after the event name.
        await client.EmitAsync("echo", "text", 42, new { a = new object[] { 1, "b" } }, new byte[] { 1, 2, 3 });
        var r = await echo;
        Assert.Equal("text", r.GetValue<string>(0));
        Assert.Equal(42, r.GetValue<int>(1));
        Assert.Equal("""{"a":[1,"b"]}""", r.GetValue(2).GetRawText());
        Assert.Equal(new byte[] { 1, 2, 3 }, r.GetValue<byte[]>(3));

        Assert.Equal(5, (await EmitWithAck(client, "sum", 2, 3)).GetValue<double>(0));
        // The handler answers with the bytes reversed, 5,6 as 6,5, so a plain echo of the
        // attachment would fail here.
        Assert.Equal(new byte[] { 6, 5 }, (await EmitWithAck(client, "bin-ack", new byte[] { 5, 6 })).GetValue<byte[]>(0));

        // The answer's send is awaited before the client is disposed: over polling the server's
        // "result" can arrive before the answer's request has completed, and a handler that
        // throws on a disposed client would take the test host down with it.
        var answered = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        client.On("question", async q =>
        {
            try
            {
                await q.CallbackAsync("answer:" + q.GetValue<string>(0));
                answered.TrySetResult();
            }
            catch (Exception e)
            {
                answered.TrySetException(e);
            }
        });
        // "ask" makes the server send "question" with q1; the handler above acks it with
        // answer:q1, and the server sends that back as "result". Both listeners must exist before
        // the emit.
        var result = Next(client, "result");
        await client.EmitAsync("ask");
        Assert.Equal("answer:q1", (await result).GetValue<string>(0));
        await answered.Task.WaitAsync(Wait);
    }

    [Theory]
    [MemberData(nameof(Transports))]
    public async Task Handshake_carries_auth_query_and_address(TransportProtocol transport)
    {
        await using var server = await TestServer.StartStandardAsync();
        using var client = NewClient(server, transport, configure: o =>
        {
            // Auth travels in the namespace's CONNECT packet and the query in the request address,
            // so the two values reach the server by different ways.
            o.Auth = new { token = "abc" };
            o.Query = [new KeyValuePair<string, string>("room", "q1")];
        });
        await client.ConnectAsync();

        var h = (await EmitWithAck(client, "handshake")).GetValue(0);
        Assert.Equal("abc", h.GetProperty("auth").GetProperty("token").GetString());
        Assert.Equal("q1", h.GetProperty("query").GetString());
        Assert.Equal("127.0.0.1", h.GetProperty("address").GetString());
    }

    [Theory]
    [MemberData(nameof(Transports))]
    public async Task Custom_namespace_connects_with_its_own_handlers(TransportProtocol transport)
    {
        await using var server = await TestServer.StartStandardAsync();
        using var client = NewClient(server, transport, "/admin", o => o.Auth = new { token = "t1" });
        // The server sends "welcome" as soon as the namespace connects, so listening after
        // ConnectAsync could miss it.
        var welcome = Next(client, "welcome");
        await client.ConnectAsync();

        var w = (await welcome).GetValue(0);
        Assert.Equal("/admin", w.GetProperty("nsp").GetString());
        Assert.Equal("t1", w.GetProperty("token").GetString());
        Assert.Single(server.Io.Of("/admin").Sockets);
        // Connecting to /admin must not also create a socket in the main namespace.
        Assert.Empty(server.Io.Main.Sockets);
    }

    [Theory]
    [MemberData(nameof(Transports))]
    public async Task Rooms_and_broadcast_to_all_but_the_sender(TransportProtocol transport)
    {
        await using var server = await TestServer.StartStandardAsync();
        var names = new[] { "a", "b", "c" };
        // Handlers add to the queues on the clients' own threads; a queue also keeps arrival
        // order, which the assertions compare.
        var got = names.ToDictionary(n => n, _ => new ConcurrentQueue<string>());
        var markers = new List<Task>();
        // Filled before each connect, so the finally block disposes the clients made so far even
        // if a later one fails to connect.
        var clients = new List<Client>();
        try
        {
            foreach (var n in names)
            {
                var c = NewClient(server, transport);
                clients.Add(c);
                c.On("room-msg", r => got[n].Enqueue("room:" + r.GetValue<string>(0)));
                c.On("others", r => got[n].Enqueue("others:" + r.GetValue<string>(0)));
                var marker = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                c.On("marker", _ => marker.TrySetResult());
                // The time limit starts here, so the first client's ten seconds also cover the
                // other connects and all the room traffic below.
                markers.Add(marker.Task.WaitAsync(Wait));
                await c.ConnectAsync();
            }
            // The joins are awaited through their acks; a message sent to the room before b had
            // joined would not reach b. Client c stays outside r1 and can still send to it.
            await EmitWithAck(clients[0], "join", "r1");
            await EmitWithAck(clients[1], "join", "r1");
            await EmitWithAck(clients[0], "to-room", "r1", "from-a");
            await EmitWithAck(clients[2], "to-room-all", "r1", "from-server");
            await EmitWithAck(clients[2], "to-others", "from-c");
            // The marker goes to all three clients after the other messages. Once it has arrived,
            // a message wrongly sent to c would be in its queue too, so the empty check isn't just
            // a matter of looking too early.
            await EmitWithAck(clients[2], "marker");
            await Task.WhenAll(markers);

            // a misses "from-a" because it sent it, while b gets it. "from-server" goes to both
            // members of r1, and "from-c" to all but its sender c.
            Assert.Equal(["room:from-server", "others:from-c"], got["a"]);
            Assert.Equal(["room:from-a", "room:from-server", "others:from-c"], got["b"]);
            Assert.Empty(got["c"]);
        }
        finally
        {
            foreach (var c in clients) c.Dispose();
        }
    }

    [Theory]
    [MemberData(nameof(Transports))]
    public async Task Client_reconnects_after_the_server_closes_its_session(TransportProtocol transport)
    {
        await using var server = await TestServer.StartStandardAsync();
        using var client = NewClient(server, transport, configure: o =>
        {
            o.Reconnection = true;
            // Short delays, in milliseconds, keep the reconnect well within Wait.
            o.ReconnectionDelay = 50;
            o.ReconnectionDelayMax = 200;
        });
        // This client raises OnConnected again, not OnReconnected, when it is back.
        var connected = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var reconnected = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        int connects = 0;
        client.OnConnected += (_, _) =>
        {
            // The first connect completes one task and the second the other; a third would change
            // nothing. The count is atomic because the event may be raised on different threads.
            int n = Interlocked.Increment(ref connects);
            (n == 1 ? connected : reconnected).TrySetResult();
        };
        await client.ConnectAsync();
        // The package may return before the namespace's CONNECT came in.
        await connected.Task.WaitAsync(Wait);
        // Must be read before the session is killed, as the reconnect gives the client a new id.
        string firstId = client.Id;

        // Sent without an ack, because the session that would carry the answer is the one being
        // closed.
        await client.EmitAsync("kill-session");
        await reconnected.Task.WaitAsync(Wait);

        Assert.NotEqual(firstId, client.Id);
        var echo = Next(client, "echo");
        await client.EmitAsync("echo", "again");
        Assert.Equal("again", (await echo).GetValue<string>(0));
        // Matched by the first id, so the entry is proved to be for the old socket and not the one
        // that replaced it.
        Assert.Contains(server.Disconnects, d => d.Id == firstId && d.Reason == DisconnectReason.ForcedClose);
    }

    [Theory]
    [MemberData(nameof(Transports))]
    public async Task Server_disconnect_reaches_the_client_and_both_sides_learn_the_reason(TransportProtocol transport)
    {
        await using var server = await TestServer.StartStandardAsync();
        using var client = NewClient(server, transport);
        var disconnected = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        client.OnDisconnected += (_, reason) => disconnected.TrySetResult(reason);
        await client.ConnectAsync();

        // Single also checks that there is exactly one socket; it throws otherwise.
        server.Io.Main.Sockets.Values.Single().Disconnect(close: true);

        // The client gives this reason for a disconnect packet, not for a bare close, so the
        // packet must get through before the connection goes.
        Assert.Equal("io server disconnect", await disconnected.Task.WaitAsync(Wait));
        Assert.Contains(server.Disconnects, d => d.Reason == DisconnectReason.ServerNamespaceDisconnect);
    }

    [Theory]
    [MemberData(nameof(Transports))]
    public async Task Client_disconnect_is_seen_by_the_server(TransportProtocol transport)
    {
        var seen = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        // The reason is caught through a handler set at connection time, as this test uses its own
        // setup in place of the standard one.
        await using var server = await TestServer.StartAsync(setup: io =>
            io.OnConnection(s => s.Disconnected += (_, reason) => seen.TrySetResult(reason)));
        using var client = NewClient(server, transport);
        await client.ConnectAsync();
        // The client's own disconnect sends nothing until it has taken the namespace's answer in.
        await Until.TrueAsync(() => client.Connected, "the client connected");

        await client.DisconnectAsync();

        Assert.Equal(DisconnectReason.ClientNamespaceDisconnect, await seen.Task.WaitAsync(Wait));
    }

    [Fact]
    public void Json_arguments_deserialize_into_types()
    {
        // Unit check of the payload accessors used by handlers.
        var doc = JsonDocument.Parse("""["ev",{"x":1,"y":"z"},[1,2]]""").RootElement;
        // The 1 is the index of the first argument and steps over the event name, so three array
        // items give a Count of 2 and GetValue(0) reads the object.
        var payload = new SocketIoPayload(doc, 1, null, new JsonSerializerOptions());
        Assert.Equal(2, payload.Count);
        Assert.Equal(1, payload.GetValue<Point>(0)!.x);
        Assert.Equal([1, 2], payload.GetValue<int[]>(1)!);
        // Argument 0 is an object, and asking for it as a string gives null instead of an
        // exception.
        Assert.Null(payload.GetString(0));
    }

    /// <summary>
    /// The lower-case names must match the JSON keys, as the default serializer options compare
    /// names by case.
    /// </summary>
    private sealed record Point(int x, string y);
}
