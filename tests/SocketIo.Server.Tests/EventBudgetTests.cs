/*
 * Drives a live test server with raw Socket.IO packets on a clock that moves only when a test
 * advances it, so tokens can be counted exactly. StartAsync sets a burst of three, a debt limit of
 * four seconds and an echo handler. The echoes show which packets got through, and the server's
 * counters show drops and closes. A rate of zero turns the limit off in the second test.
 */
using Microsoft.Extensions.Time.Testing;
using SocketIo.Server.Tests.Support;

namespace SocketIo.Server.Tests;

/// <summary>The token bucket of packets per connection: a burst, a rate, drops counted, and the close of a client that stays over.</summary>
public class EventBudgetTests
{
    private static Task<TestServer> StartAsync(FakeTimeProvider time, double rate) => TestServer.StartAsync(o =>
    {
        o.TimeProvider = time;
        o.Limits.EventsPerSecond = rate;
        o.Limits.EventBurst = 3;
        o.Limits.EventDebtLimit = TimeSpan.FromSeconds(4);
    }, io => io.OnConnection(s => s.On("echo", m => s.Emit("echo", m.GetString(0)))));

    [Fact]
    public async Task Packets_over_the_burst_are_dropped_the_rate_refills_and_a_client_that_stays_over_is_closed()
    {
        var time = new FakeTimeProvider(DateTimeOffset.UtcNow);
        await using var server = await StartAsync(time, rate: 1);
        using var ws = await RawWebSocket.ConnectSocketIoAsync(server); // the connect took one token

        await ws.SendAsync("42[\"echo\",\"a\"]");
        await ws.SendAsync("42[\"echo\",\"b\"]");
        Assert.Equal("42[\"echo\",\"a\"]", await ws.ReceiveAsync());
        Assert.Equal("42[\"echo\",\"b\"]", await ws.ReceiveAsync());

        await ws.SendAsync("42[\"echo\",\"dropped\"]");
        // A dropped packet gets no echo, so the test waits on the counter instead.
        await Until.TrueAsync(() => server.Io.DroppedEvents == 1, "one packet dropped");

        // Two seconds pay the debt of one and give one token.
        time.Advance(TimeSpan.FromSeconds(2));
        await ws.SendAsync("42[\"echo\",\"c\"]");
        Assert.Equal("42[\"echo\",\"c\"]", await ws.ReceiveAsync());
        Assert.Equal(0, server.Io.ClosedOverBudget);

        // Four seconds of debt: the connection goes.
        for (int i = 0; i < 10; i++)
        {
            // The server may close in mid-loop, which can make a later send throw.
            try { await ws.SendAsync("42[\"echo\",\"flood\"]"); }
            catch (System.Net.WebSockets.WebSocketException) { break; }
        }
        await ws.WaitClosedAsync();
        Assert.Equal(1, server.Io.ClosedOverBudget);
        // The clock stands still during the loop: the balance is 0 after "c", so four floods take
        // it to -4, four seconds of debt at one token per second. Those four and the earlier drop
        // make five.
        Assert.Equal(5, server.Io.DroppedEvents);
    }

    [Fact]
    public async Task Without_a_rate_nothing_is_dropped()
    {
        var time = new FakeTimeProvider(DateTimeOffset.UtcNow);
        await using var server = await StartAsync(time, rate: 0);
        using var ws = await RawWebSocket.ConnectSocketIoAsync(server);
        for (int i = 0; i < 50; i++) await ws.SendAsync($"42[\"echo\",\"{i}\"]");
        for (int i = 0; i < 50; i++) Assert.Equal($"42[\"echo\",\"{i}\"]", await ws.ReceiveAsync());
        Assert.Equal(0, server.Io.DroppedEvents);
    }
}
