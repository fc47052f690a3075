/*
 * Checks the server's connection caps and early deadlines from the outside, through raw TCP
 * sockets, and from the inside, through the counters of its ConnectionGate. Each server test
 * starts a server of its own and runs with eventLoop on and off. The helpers open a connection
 * from a chosen loopback address and tell whether it is served, closed or refused. Deadline tests
 * drive a fake clock, so server time moves only when they advance it, while the probes wait in
 * real time. Two table tests call ConnectionGate directly, without a server.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Time.Testing;
using SocketIo.Server.Tests.Support;
using SocketIo.Server.Listeners;

namespace SocketIo.Server.Tests;

/// <summary>The caps on connections and the deadlines before a client settles, on both transports.</summary>
public class ConnectionLimitsTests
{
    /// <summary>
    /// The blank line at the end completes the request head; without it the server would go on
    /// waiting for more.
    /// </summary>
    private static readonly byte[] Handshake = Encoding.ASCII.GetBytes("GET /socket.io/?EIO=4&transport=polling HTTP/1.1\r\nHost: t\r\n\r\n");

    /// <summary>A TCP connection to the server from <paramref name="from"/> (any 127.x.y.z works on loopback).</summary>
    private static async Task<Socket> OpenAsync(TestServer server, string from = "127.0.0.1")
    {
        var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { ReceiveTimeout = 10_000 };
        // Binding before the connect fixes the source address the server sees; port 0 takes any
        // free one.
        s.Bind(new IPEndPoint(IPAddress.Parse(from), 0));
        await s.ConnectAsync(IPAddress.Loopback, server.Url.Port);
        return s;
    }

    /// <summary>Whether the server answers an Engine.IO handshake on the connection (false: it closed it).</summary>
    private static async Task<bool> ServedAsync(Socket s)
    {
        try
        {
            await s.SendAsync(Handshake);
            var buf = new byte[4096];
            // Silence for 10 seconds throws OperationCanceledException, which is not caught here:
            // a server that neither answers nor closes fails the test instead of counting as "not
            // served".
            using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(10));
            int n = await s.ReceiveAsync(buf, cts.Token);
            return n > 0 && Encoding.ASCII.GetString(buf, 0, n).StartsWith("HTTP/1.1 200", StringComparison.Ordinal);
        }
        catch (SocketException)
        {
            return false;
        }
    }

    /// <summary>Whether the server ends the connection within the time, without it sending anything.</summary>
    private static async Task<bool> ClosedAsync(Socket s, TimeSpan within)
    {
        var buf = new byte[256];
        using var cts = new CancellationTokenSource(within);
        try
        {
            // Bytes that arrive are dropped and the reading goes on, so a leftover answer is not
            // taken for a close. A read of 0 is an orderly end and a SocketException a reset; both
            // count as closed. The one token limits the whole loop, not each read.
            while (true)
            {
                int n = await s.ReceiveAsync(buf, cts.Token);
                if (n == 0) return true;
            }
        }
        catch (SocketException)
        {
            return true;
        }
        catch (OperationCanceledException)
        {
            return false;
        }
    }

    /// <summary>Whether a new connection is refused: reset while it connects, or closed unanswered right after.</summary>
    private static async Task<bool> RefusedAsync(TestServer server, string from = "127.0.0.1")
    {
        Socket s;
        try
        {
            // Which form a refusal takes depends on timing: the reset may arrive during the
            // connect or only after it. Any other connect error is passed on and fails the test.
            s = await OpenAsync(server, from);
        }
        catch (SocketException e) when (e.SocketErrorCode == SocketError.ConnectionReset)
        {
            return true;
        }
        using (s) return await ClosedAsync(s, TimeSpan.FromSeconds(5));
    }

    /// <summary>
    /// The instance the running server itself counts with, so Open and Refused show its live state.
    /// </summary>
    private static ConnectionGate Gate(TestServer server) => server.Services.GetRequiredService<ConnectionGate>();

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task Connections_over_the_cap_of_their_address_are_closed_at_once_and_others_still_get_in(bool eventLoop)
    {
        await using var server = await TestServer.StartAsync(o => o.Limits.MaxConnectionsPerAddress = 3, eventLoop: eventLoop);
        var held = new List<Socket>();
        for (int i = 0; i < 3; i++) held.Add(await OpenAsync(server));
        // A connect can complete on the client's side before the server has accepted and counted
        // it, so the count is polled rather than read once.
        await Until.TrueAsync(() => Gate(server).Open == 3, "three admitted");
        foreach (var s in held) Assert.True(await ServedAsync(s));

        Assert.True(await RefusedAsync(server));
        // The refused fourth connection raises this counter by one.
        Assert.Equal(1, Gate(server).Refused.PerAddress);

        // Another address has a cap of its own.
        using (var other = await OpenAsync(server, "127.0.0.2"))
        {
            Assert.True(await ServedAsync(other));
        }

        // A closed connection gives its place back.
        held[0].Dispose();
        await Until.TrueAsync(() => Gate(server).Open == 2, "the place given back");
        using (var again = await OpenAsync(server))
        {
            Assert.True(await ServedAsync(again));
        }
        // held[0] is disposed a second time here, which a Socket allows.
        foreach (var s in held) s.Dispose();
        await Until.TrueAsync(() => Gate(server).Open == 0, "every place given back");
    }

    /// <summary>
    /// Each connection has an address of its own, so nothing but the total can turn the third away.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task Connections_over_the_cap_in_all_are_closed_whatever_their_address(bool eventLoop)
    {
        await using var server = await TestServer.StartAsync(o => o.Limits.MaxConnections = 2, eventLoop: eventLoop);
        using var a = await OpenAsync(server, "127.0.0.3");
        using var b = await OpenAsync(server, "127.0.0.4");
        await Until.TrueAsync(() => Gate(server).Open == 2, "two admitted");
        Assert.True(await RefusedAsync(server, "127.0.0.5"));
        // The first number counts refusals by address and stays 0; the second shows that the total
        // cap refused.
        Assert.Equal((0L, 1L), Gate(server).Refused);
        Assert.True(await ServedAsync(a));
    }

    /// <summary>
    /// The limits are set far above what two sessions use, to show that switching them on disturbs
    /// neither the traffic nor the counting.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task Under_every_limit_sessions_on_both_transports_carry_events_and_give_their_places_back(bool eventLoop)
    {
        await using var server = await TestServer.StartStandardAsync(o =>
        {
            o.Limits.MaxConnectionsPerAddress = 100;
            o.Limits.MaxConnections = 1000;
            o.Limits.FileHandleReserve = 64;
            o.Limits.HandshakeTimeout = TimeSpan.FromSeconds(10);
            o.Limits.UnsettledTimeout = TimeSpan.FromSeconds(60);
        }, eventLoop);
        using (var ws = await RawWebSocket.ConnectSocketIoAsync(server))
        {
            // "42" marks a Socket.IO event inside an Engine.IO message; the echo handler sends the
            // same packet back.
            await ws.SendAsync("42[\"echo\",\"over websocket\"]");
            Assert.Equal("42[\"echo\",\"over websocket\"]", await ws.ReceiveAsync());
            using var polling = await RawPolling.OpenAsync(server);
            // Over polling the test sends the Socket.IO connect packet "40" itself and must see
            // its answer, "40{...", before it sends events.
            await polling.PostOkAsync("40");
            Assert.StartsWith("40{", await polling.NextAsync());
            await polling.PostOkAsync("42[\"echo\",\"over polling\"]");
            Assert.Equal("42[\"echo\",\"over polling\"]", await polling.NextAsync());
            Assert.True(Gate(server).Open >= 2);
        }
        // Checked after the block, because both clients are disposed only when it ends.
        await Until.TrueAsync(() => Gate(server).Open == 0, "every place given back");
    }

    /// <summary>
    /// The cap is the file limit less the reserve, 20,000 - 256 = 19,744, unless a lower maximum is
    /// set, as with 5,000. A maximum of 0 leaves it to the reserve. A reserve above the file limit
    /// (100 - 200) still leaves room for 1, and with both at 0 the result is 0.
    /// </summary>
    [Theory]
    [InlineData(20_000, 256, 0, 19_744)]
    [InlineData(20_000, 256, 5_000, 5_000)]
    [InlineData(1_000, 0, 300, 300)]
    [InlineData(100, 200, 0, 1)]
    [InlineData(1_000, 0, 0, 0)]
    public void The_cap_in_all_stays_the_reserve_below_the_file_limit(int fileLimit, int reserve, int max, int expected)
    {
        var gate = new ConnectionGate(new ConnectionLimits { FileHandleReserve = reserve, MaxConnections = max }, TimeProvider.System, null, fileLimit);
        Assert.Equal(expected, gate.MaxOpen);
    }

    /// <summary>
    /// An IPv4 address equals its IPv6-mapped form, and two IPv4 hosts stay apart. IPv6 addresses
    /// count as one when their first four groups agree: 2001:db8:1:2 matches whatever follows,
    /// 2001:db8:1:3 does not. The IPv4 and IPv6 loopbacks have separate keys.
    /// </summary>
    [Theory]
    [InlineData("10.1.2.3", "::ffff:10.1.2.3", true)]
    [InlineData("10.1.2.3", "10.1.2.4", false)]
    [InlineData("2001:db8:1:2::1", "2001:db8:1:2:ffff::7", true)]
    [InlineData("2001:db8:1:2::1", "2001:db8:1:3::1", false)]
    [InlineData("127.0.0.1", "::1", false)]
    public void Addresses_count_together_by_host_or_by_their_64_bit_prefix(string a, string b, bool same)
        => Assert.Equal(same, ConnectionGate.Key(IPAddress.Parse(a)) == ConnectionGate.Key(IPAddress.Parse(b)));

    /// <summary>
    /// The stalled client sends either nothing at all or a head that breaks off inside the Host
    /// line, so a few bytes must not put the deadline off.
    /// </summary>
    [Theory]
    [InlineData(true, "")]
    [InlineData(false, "")]
    [InlineData(true, "GET /socket.io/?EIO=4&transport=polling HTTP/1.1\r\nHo")]
    [InlineData(false, "GET /socket.io/?EIO=4&transport=polling HTTP/1.1\r\nHo")]
    public async Task A_connection_without_a_whole_request_head_is_closed_at_the_handshake_deadline(bool eventLoop, string sent)
    {
        var clock = new FakeTimeProvider();
        await using var server = await TestServer.StartAsync(o =>
        {
            o.TimeProvider = clock;
            o.Limits.HandshakeTimeout = TimeSpan.FromSeconds(10);
        }, eventLoop: eventLoop);
        using var stalled = await OpenAsync(server);
        using var honest = await OpenAsync(server);
        // Both must be admitted before the clock moves, or a deadline could start late and the
        // seconds below would not add up.
        await Until.TrueAsync(() => Gate(server).Open == 2, "both admitted");
        if (sent.Length > 0) await stalled.SendAsync(Encoding.ASCII.GetBytes(sent));
        Assert.True(await ServedAsync(honest));

        // At 9 of 10 seconds the connection must still be open; the 200 ms of real time give a
        // premature close the chance to show.
        clock.Advance(TimeSpan.FromSeconds(9));
        Assert.False(await ClosedAsync(stalled, TimeSpan.FromMilliseconds(200)));
        // This makes 10 seconds in all, the deadline itself.
        clock.Advance(TimeSpan.FromSeconds(1));
        Assert.True(await ClosedAsync(stalled, TimeSpan.FromSeconds(5)));
        await Until.TrueAsync(() => Gate(server).Open == 1, "the stalled one's place given back");
        // The one whose handshake came in time stays.
        Assert.False(await ClosedAsync(honest, TimeSpan.FromMilliseconds(200)));
    }

    /// <summary>
    /// Of three connected sockets one stays idle, one joins a room and one is settled; either of
    /// the last two steps must be enough to lift the deadline.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_socket_that_neither_joins_a_room_nor_is_settled_is_closed_after_the_unsettled_time(bool eventLoop)
    {
        var clock = new FakeTimeProvider();
        await using var server = await TestServer.StartAsync(o =>
        {
            o.TimeProvider = clock;
            // At an hour, no ping or ping timeout falls into the minute the clock advances, so
            // neither can close a socket or slip a packet in before the expected ones.
            o.PingInterval = o.PingTimeout = TimeSpan.FromHours(1);
            o.Limits.UnsettledTimeout = TimeSpan.FromSeconds(60);
        }, io => io.OnConnection(s =>
        {
            s.On("join", m => { s.Join(m.GetString(0)!); m.Ack(); });
            s.On("settle", m => { s.Settle(); m.Ack(s.Settled); });
        }), eventLoop: eventLoop);

        async Task<RawWebSocket> Connected(string? ev)
        {
            var c = await RawWebSocket.ConnectSocketIoAsync(server);
            if (ev is not null)
            {
                // The 1 after "42" asks for an acknowledgement, which comes back as "431[...".
                // Waiting for it makes sure the handler has run before the clock moves.
                await c.SendAsync($"421[\"{ev}\",\"room\"]");
                Assert.StartsWith("431[", await c.ReceiveAsync());
            }
            return c;
        }

        using var idle = await Connected(null);
        using var joined = await Connected("join");
        using var settled = await Connected("settle");
        clock.Advance(TimeSpan.FromSeconds(59));
        // Real time for a wrong close at 59 seconds to reach the socket count.
        await Task.Delay(100);
        Assert.Equal(3, server.Io.Main.Sockets.Count);
        clock.Advance(TimeSpan.FromSeconds(1));
        // "41" is the Socket.IO disconnect packet: the idle client is told before its connection
        // closes.
        Assert.Equal("41", await idle.ReceiveAsync());
        await idle.WaitClosedAsync();
        await Until.TrueAsync(() => server.Io.Main.Sockets.Count == 2, "the idle socket gone");
        // An acknowledged event with id 2 proves that the joined socket still works past the
        // deadline, and the answer carries Settled, now true.
        await joined.SendAsync("422[\"settle\"]");
        Assert.Equal("432[true]", await joined.ReceiveAsync());
    }
}
