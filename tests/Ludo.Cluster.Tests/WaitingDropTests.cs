using Ludo.Cluster.Tests.Support;
using Ludo.Server.Tests.Support;

namespace Ludo.Cluster.Tests;

/// <summary>
/// A waiting member whose line is cut keeps the seat for the time a seat waits for a
/// reconnection, as on the single server: the same search again, from any node, takes it back; a
/// member that said goodbye, or does not come back in time, is let go.
/// </summary>
public class WaitingDropTests
{
    private static bool Logged(InProcessCluster cluster, string text) => cluster.Logs.Lines.Any(l => l.Contains(text, StringComparison.Ordinal));

    private static Task LoggedAsync(InProcessCluster cluster, string text) => Wait.Until(() => Logged(cluster, text), "the log line: " + text);

    private static readonly TimeSpan Reconnect = TimeSpan.FromSeconds(1.5);

    private static IEnumerable<string?> Ids(Received list) => list.Array("userlist").Select(u => u.GetProperty("userid").GetString());

    /// <summary>
    /// How the waiting member goes: cut and back within the time, cut without returning, or a
    /// regular disconnect.
    /// </summary>
    public enum Drop
    {
        CutAndBack,
        CutForGood,
        Goodbye,
    }

    [Theory]
    [InlineData(Drop.CutAndBack)]
    [InlineData(Drop.CutForGood)]
    [InlineData(Drop.Goodbye)]
    public async Task A_cut_line_keeps_the_waiting_seat_for_a_while_and_a_goodbye_gives_it_up(Drop drop)
    {
        await using var cluster = await InProcessCluster.StartAsync(2, o => o.ReconnectSeconds = Reconnect.TotalSeconds);
        await using var a = new RecoveringClient(cluster.Url(0), "a");
        await using var polite = new ScriptedPlayer("a") { Behaviour = Behaviour.Manual };
        if (drop == Drop.Goodbye)
        {
            await polite.ConnectAsync(cluster.Url(0));
            await polite.JoinAsync(TestHost.FourPlayers);
            await polite.WaitFor("REQ_USERLIST_ROOM_RESULT");
        }
        else
        {
            await a.ConnectAsync();
            await a.JoinAsync(TestHost.FourPlayers);
            await a.WaitFor("REQ_USERLIST_ROOM_RESULT");
        }

        await using var b = new ScriptedPlayer("b") { Behaviour = Behaviour.Manual };
        await b.ConnectAsync(cluster.Url(1));
        await b.JoinAsync(TestHost.FourPlayers);
        await b.WaitFor("REQ_USERLIST_ROOM_RESULT", r => r.Array("userlist").Length == 2);
        string room = b.RoomId;

        if (drop == Drop.Goodbye)
        {
            await polite.DisconnectAsync();
            await LoggedAsync(cluster, $"room {room}: a left before the start (disconnected)");
            Assert.Equal(["b"], Ids(await b.WaitFor("REQ_USERLIST_ROOM_RESULT", r => r.Array("userlist").Length == 1)));
            return;
        }

        await a.CutAsync();
        await LoggedAsync(cluster, $"room {room}: a lost the connection while waiting");
        if (drop == Drop.CutForGood)
        {
            // The room armed the seat's wait in the call that logged the cut; b's same search again goes
            // through the room after that call, so the clock moves on past an armed wait.
            int from = b.LogCount;
            await b.JoinAsync(TestHost.FourPlayers);
            await b.WaitFor("REQ_USERLIST_ROOM_RESULT", from);
            cluster.Time.Advance(Reconnect);
            await LoggedAsync(cluster, $"room {room}: a left before the start (did not come back in time)");
            Assert.Equal(["b"], Ids(await b.WaitFor("REQ_USERLIST_ROOM_RESULT", r => r.Array("userlist").Length == 1)));
            return;
        }

        // Back through the other node with the same search: the seat it had, ahead of b.
        await using var back = new RecoveringClient(cluster.Url(1), "a");
        await back.ConnectAsync();
        await back.JoinAsync(TestHost.FourPlayers);
        var list = await back.WaitFor("REQ_USERLIST_ROOM_RESULT");
        Assert.Equal(room, list.Str("roomid"));
        Assert.Equal(["a", "b"], Ids(list));
        await LoggedAsync(cluster, $"room {room}: a is back while waiting");

        // Past the time the seat waited: the seat is a's for good. A third player's join goes through
        // the room after that time's tick, and finds a still seated.
        cluster.Time.Advance(Reconnect + TimeSpan.FromSeconds(0.5));
        await using var c = new ScriptedPlayer("c") { Behaviour = Behaviour.Manual };
        await c.ConnectAsync(cluster.Url(0));
        await c.JoinAsync(TestHost.FourPlayers);
        Assert.Equal(["a", "b", "c"], Ids(await c.WaitFor("REQ_USERLIST_ROOM_RESULT")));
        Assert.Equal(["a", "b", "c"], Ids(await b.WaitFor("REQ_USERLIST_ROOM_RESULT", r => r.Array("userlist").Length == 3)));
        Assert.False(Logged(cluster, "a left before the start"));
        Assert.DoesNotContain(b.Of("REQ_USERLIST_ROOM_RESULT"), r => r.Array("userlist").Length == 1);
    }

    [Fact]
    public async Task A_round_that_fills_while_a_seat_waits_starts_with_it_and_holds_it_for_the_rest_of_its_time()
    {
        await using var cluster = await InProcessCluster.StartAsync(2, o =>
        {
            o.ReconnectSeconds = Reconnect.TotalSeconds;
            o.TurnSeconds = 60;
        });
        await using var a = new RecoveringClient(cluster.Url(0), "a");
        await a.ConnectAsync();
        await a.JoinAsync(TestHost.TwoPlayers);
        await a.WaitFor("REQ_USERLIST_ROOM_RESULT");
        await a.CutAsync();
        await LoggedAsync(cluster, "a lost the connection while waiting");

        await using var b = new ScriptedPlayer("b") { Behaviour = Behaviour.Manual };
        await b.ConnectAsync(cluster.Url(1));
        var entered = await b.JoinAndEnterAsync(TestHost.TwoPlayers);
        Assert.Equal(2, entered.Array("allusers").Length);
        // Just short of the seat's time the round still waits for a; then its time is up.
        cluster.Time.Advance(Reconnect - TimeSpan.FromSeconds(0.1));
        await b.ChatAsync("3");
        await b.WaitFor("REQ_CHAT_RESULT");
        Assert.Empty(b.Of("GAME_END"));
        cluster.Time.Advance(TimeSpan.FromSeconds(0.1));
        var end = await b.WaitFor("GAME_END");
        Assert.Equal(("leave game", "-1"), (end.Str("reason"), end.User("a").GetProperty("finalScore").GetString()));
        Assert.True(Logged(cluster, "a did not come back in time"));
    }
}
