using System.Collections.Immutable;
using Ludo.Server.Cluster.Gateway;
using Ludo.Server.Cluster.Grains;
using Microsoft.Extensions.Time.Testing;

namespace Ludo.Cluster.Tests;

/// <summary>A node hands each room's events on in the order the room sent them, whatever order they come in.</summary>
public class DeliveryOrderTests
{
    private static readonly TimeSpan GapWait = TimeSpan.FromSeconds(1);

    /// <summary>Arrivals as "epoch:seq", "wait" lets the gap time pass; what goes out, and how often the room is asked for its state.</summary>
    public static TheoryData<string, string, int> Arrivals => new()
    {
        { "1:1 1:2 1:3", "1:1 1:2 1:3", 0 },
        { "1:2 1:1 1:3", "1:1 1:2 1:3", 0 },
        { "1:3 1:2 1:1", "1:1 1:2 1:3", 0 },
        // Sent twice: once is enough.
        { "1:1 1:1 1:2", "1:1 1:2", 0 },
        // One never comes: the rest goes out after the wait, and the room sends its state.
        { "1:1 1:3 1:4 wait", "1:1 1:3 1:4", 1 },
        { "1:1 1:3 wait 1:2 1:4", "1:1 1:3 1:4", 1 },
        { "1:1 1:3 wait 1:5 wait", "1:1 1:3 1:5", 2 },
        // A new activation of the room numbers from 1 again; a straggler of the old one is dropped.
        { "1:1 1:2 2:1 2:2", "1:1 1:2 2:1 2:2", 0 },
        { "2:1 1:3 2:2", "2:1 2:2", 0 },
        { "1:1 2:2 2:1", "1:1 2:1 2:2", 0 },
        // A room this node does not know yet (or forgot) that is past its first events.
        { "1:4 1:5 wait 1:6", "1:4 1:5 1:6", 1 },
    };

    [Theory]
    [MemberData(nameof(Arrivals))]
    public void Events_go_out_in_the_rooms_order(string arrivals, string expected, int gaps)
    {
        var time = new FakeTimeProvider();
        var sent = new List<string>();
        var asked = new List<string>();
        using var order = new DeliveryOrder(e => sent.Add(e.Event), asked.Add, time, GapWait, TimeSpan.FromMinutes(10));
        foreach (var a in arrivals.Split(' '))
        {
            if (a == "wait")
            {
                time.Advance(GapWait);
                continue;
            }

            var (epoch, seq) = (long.Parse(a.Split(':')[0]), long.Parse(a.Split(':')[1]));
            order.Accept("room", epoch, seq, new RoomEvent(["s1"], a, []));
            // Nothing that waits goes out before its time.
            time.Advance(GapWait / 10);
        }

        Assert.Equal(expected.Split(' '), sent);
        Assert.Equal(Enumerable.Repeat("room", gaps), asked);
        Assert.Equal(gaps, order.Gaps);
    }

    [Fact]
    public void Rooms_keep_their_own_order_and_are_forgotten_once_long_silent()
    {
        var time = new FakeTimeProvider();
        var sent = new List<string>();
        using var order = new DeliveryOrder(e => sent.Add(e.Event), _ => { }, time, GapWait, TimeSpan.FromMinutes(10));
        order.Accept("a", 1, 2, new RoomEvent(["s1"], "a2", []));
        order.Accept("b", 1, 1, new RoomEvent(["s2"], "b1", []));
        order.Accept("a", 1, 1, new RoomEvent(["s1"], "a1", []));
        Assert.Equal(["b1", "a1", "a2"], sent);

        time.Advance(TimeSpan.FromMinutes(5));
        order.Accept("b", 1, 2, new RoomEvent(["s2"], "b2", []));
        time.Advance(TimeSpan.FromMinutes(15));
        Assert.Equal(0, order.Rooms);
    }
}

/// <summary>A seat does each of its connection's numbered events once, in whatever order they come.</summary>
public class ActNumbersTests
{
    /// <summary>Events as "socket:seq"; which of them are done.</summary>
    [Theory]
    [InlineData("a:1 a:2 a:3", "a:1 a:2 a:3")]
    [InlineData("a:1 a:2 a:1 a:2 a:3", "a:1 a:2 a:3")]
    // Overtaken on the way: still done, once.
    [InlineData("a:1 a:3 a:2 a:3 a:2", "a:1 a:3 a:2")]
    // A new connection numbers from 1 again.
    [InlineData("a:1 a:2 b:1 b:2 b:1", "a:1 a:2 b:1 b:2")]
    // Far behind the newest: too old to be anything but done.
    [InlineData("a:1 a:100 a:2 a:37 a:36", "a:1 a:100 a:37")]
    [InlineData("a:1 a:70 a:2 a:1", "a:1 a:70")]
    public void Each_event_is_done_once(string events, string done)
    {
        var seat = new SeatRecord();
        var taken = events.Split(' ').Where(e => ActNumbers.Take(seat, e.Split(':')[0], long.Parse(e.Split(':')[1])));
        Assert.Equal(done.Split(' '), taken.ToArray());
    }
}
