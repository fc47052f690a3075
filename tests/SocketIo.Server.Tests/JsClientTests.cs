/*
 * Drives the server with a node script: RunAsync hands scenarios.js a scenario name, the server's
 * base URL and a transport, and the tests assert on the JSON it returns. The client's half of each
 * scenario lives in that script, so the property names read here must match what it writes. Where
 * the server's own view of a lost client matters, a test also looks at server.Disconnects.
 */
using System.Text.Json;
using SocketIo.Server.Tests.Support;

namespace SocketIo.Server.Tests;

/// <summary>The reference JavaScript client (socket.io-client on node) against the server.</summary>
public class JsClientTests
{
    /// <summary>
    /// The JsonDocument stays undisposed because the returned element reads from its memory;
    /// disposing it here would make the callers' GetProperty calls throw. Output that is not one
    /// valid JSON value already fails in Parse.
    /// </summary>
    private static async Task<JsonElement> RunAsync(TestServer server, string scenario, string transport = "")
    {
        var output = await Repo.RunNodeAsync("scenarios.js", scenario, server.BaseUrl, transport);
        return JsonDocument.Parse(output).RootElement;
    }

    [Theory]
    [InlineData("websocket")]
    [InlineData("polling")]
    [InlineData("")]
    public async Task Events_acks_and_binary_travel_both_ways(string transport)
    {
        await using var server = await TestServer.StartStandardAsync();
        var r = await RunAsync(server, "events", transport);

        var echo = r.GetProperty("echo");
        Assert.Equal(4, echo.GetArrayLength());
        Assert.Equal("string", echo[0].GetProperty("type").GetString());
        Assert.Equal("text", echo[0].GetProperty("value").GetString());
        Assert.Equal(42, echo[1].GetProperty("value").GetInt32());
        // GetRawText compares the JSON as written, so property order and spacing count too.
        Assert.Equal("""{"a":[1,"b"],"n":null}""", echo[2].GetProperty("value").GetRawText());
        // Binary values are reported as an array of byte values under "buffer", since JSON has no
        // type for bytes.
        Assert.Equal("[1,2,3]", echo[3].GetProperty("buffer").GetRawText());
        Assert.Equal(5, r.GetProperty("sum").GetDouble());
        Assert.Equal("[6,5]", r.GetProperty("binAck").GetProperty("buffer").GetRawText());
        Assert.Equal("answer:q1", r.GetProperty("result").GetString());
        // With an empty transport the test names none, so there is no expected value to compare.
        if (transport != "") Assert.Equal(transport, r.GetProperty("transport").GetString());
    }

    [Fact]
    public async Task Custom_namespaces_auth_and_connect_errors()
    {
        await using var server = await TestServer.StartStandardAsync();
        var r = await RunAsync(server, "namespaces", "websocket");

        Assert.Equal("/admin", r.GetProperty("welcome").GetProperty("nsp").GetString());
        Assert.Equal("secret", r.GetProperty("welcome").GetProperty("token").GetString());
        Assert.Equal("Invalid namespace", r.GetProperty("unknown").GetString());
        // A refusal carries a message and a data object, and both have to reach the client.
        Assert.Equal("not allowed", r.GetProperty("denied").GetProperty("message").GetString());
        Assert.Equal(42, r.GetProperty("denied").GetProperty("data").GetProperty("code").GetInt32());
        Assert.True(r.GetProperty("allowed").GetBoolean());
    }

    [Theory]
    [InlineData("websocket")]
    [InlineData("polling")]
    public async Task Rooms_and_broadcasts_reach_exactly_their_members(string transport)
    {
        await using var server = await TestServer.StartStandardAsync();
        var r = await RunAsync(server, "rooms", transport);

        // Raw text of the whole list, so a missing, extra or reordered event fails the comparison.
        string Events(string who) => r.GetProperty(who).GetRawText();
        // a sent to r1 except itself; the server sent to r1; c sent to all but itself; b left before the last.
        Assert.Equal("""[["room-msg","from-server"],["others","from-c"],["room-msg","after-leave"]]""", Events("a"));
        Assert.Equal("""[["room-msg","from-a"],["room-msg","from-server"],["others","from-c"]]""", Events("b"));
        Assert.Equal("[]", Events("c"));
    }

    [Fact]
    public async Task Polling_upgrades_to_websocket()
    {
        await using var server = await TestServer.StartStandardAsync();
        var r = await RunAsync(server, "upgrade");

        // The three values follow the switch: the transport at the start, a reply to a message
        // after the upgrade, and the transport named at the end.
        Assert.Equal("polling", r.GetProperty("first").GetString());
        Assert.Equal("after-upgrade", r.GetProperty("reply").GetString());
        Assert.Equal("websocket", r.GetProperty("serverTransport").GetString());
    }

    [Theory]
    [InlineData("websocket")]
    [InlineData("polling")]
    public async Task Client_reconnects_after_the_server_closes_its_session(string transport)
    {
        await using var server = await TestServer.StartStandardAsync();
        var r = await RunAsync(server, "reconnect", transport);

        // The two ends name the same loss differently: the client sees "transport close", while
        // the server records ForcedClose.
        Assert.Equal("transport close", r.GetProperty("reasons")[0].GetString());
        Assert.True(r.GetProperty("changed").GetBoolean());
        Assert.Equal("again", r.GetProperty("reply").GetString());
        Assert.Contains(server.Disconnects, d => d.Reason == DisconnectReason.ForcedClose);
    }

    [Theory]
    [InlineData("websocket")]
    [InlineData("polling")]
    public async Task Server_drops_a_client_that_stops_answering_pings(string transport)
    {
        await using var server = await TestServer.StartStandardAsync(o =>
        {
            // Short times keep the test quick: 200 ms to the next ping and 1000 ms waiting for its
            // answer, so a silent client is due to go after about 1.2 seconds.
            o.PingInterval = TimeSpan.FromMilliseconds(200);
            o.PingTimeout = TimeSpan.FromMilliseconds(1000);
        });
        var r = await RunAsync(server, "pingtimeout", transport);

        Assert.Equal("back", r.GetProperty("reply").GetString());
        Assert.Contains(server.Disconnects, d => d.Reason == DisconnectReason.PingTimeout);
    }

    [Theory]
    [InlineData("websocket")]
    [InlineData("polling")]
    public async Task A_dropped_client_recovers_its_id_rooms_and_missed_packets(string transport)
    {
        // Setting the options object is what turns recovery on; its defaults are enough here. The
        // next test runs the same scenario without it and expects the opposite results.
        await using var server = await TestServer.StartStandardAsync(o => o.ConnectionStateRecovery = new());
        var r = await RunAsync(server, "recovery", transport);

        Assert.True(r.GetProperty("recovered").GetBoolean());
        Assert.True(r.GetProperty("serverSays").GetBoolean());
        Assert.True(r.GetProperty("sameId").GetBoolean());
        Assert.Equal("[1,2,3]", r.GetProperty("got").GetRawText());
        Assert.Equal("after", r.GetProperty("afterMsg").GetString());
    }

    [Fact]
    public async Task Without_recovery_a_dropped_client_starts_afresh()
    {
        await using var server = await TestServer.StartStandardAsync();
        var r = await RunAsync(server, "recovery", "websocket");

        Assert.False(r.GetProperty("recovered").GetBoolean());
        Assert.False(r.GetProperty("sameId").GetBoolean());
        // The events missed while away, [1,2,3] with recovery, are not delivered to a client that
        // starts afresh.
        Assert.Equal("[]", r.GetProperty("got").GetRawText());
    }

    [Fact]
    public async Task A_room_broadcast_collects_every_acknowledgement_or_times_out()
    {
        await using var server = await TestServer.StartStandardAsync();
        var r = await RunAsync(server, "votes", "websocket");

        // The answers are compared as one list, so both members must be in it, x before y. The
        // separate "late" value covers the request that ends in a timeout.
        Assert.Equal("""["x:q","y:q"]""", r.GetProperty("answers").GetRawText());
        Assert.Equal("timeout", r.GetProperty("late").GetString());
    }
}
