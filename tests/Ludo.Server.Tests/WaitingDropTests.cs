using Microsoft.Extensions.Time.Testing;
using Ludo.Server.Tests.Support;

namespace Ludo.Server.Tests;

/// <summary>
/// A player whose line drops while the room is still filling keeps the seat for the time a seat
/// waits for a reconnection (5 s in the test server): it comes back by recovering its session or
/// by joining the same search again, also into a round that started meanwhile.
/// </summary>
public class WaitingDropTests
{
    private sealed class Room(TestHost host, FakeTimeProvider clock, RecoveringClient a) : IAsyncDisposable
    {
        public TestHost Host { get; } = host;
        public FakeTimeProvider Clock { get; } = clock;

        /// <summary>The first member, on a line that can be cut and recovered.</summary>
        public RecoveringClient A { get; } = a;

        /// <summary>A waits alone in a room of <paramref name="contest"/>, then its line is cut.</summary>
        public static async Task<Room> DroppedAsync(string contest)
        {
            var clock = new FakeTimeProvider();
            // Turns long enough that only the seat's wait runs out in these tests.
            var host = await TestHost.StartAsync(o => o.TurnSeconds = 60, time: clock, dice: new ScriptedDice(4, 2, 3));
            var a = new RecoveringClient(host.Url, "a");
            await a.ConnectAsync();
            await a.JoinAsync(contest);
            await a.WaitFor("REQ_USERLIST_ROOM_RESULT");
            await a.CutAsync();
            await host.LoggedAsync("a lost the connection while waiting");
            return new Room(host, clock, a);
        }

        public async Task<ScriptedPlayer> JoinAsync(string userId, string contest)
        {
            var p = new ScriptedPlayer(userId) { Behaviour = Behaviour.Manual };
            await p.ConnectAsync(Host.Url);
            await p.JoinAsync(contest);
            await p.WaitFor("REQ_USERLIST_ROOM_RESULT");
            return p;
        }

        public async ValueTask DisposeAsync()
        {
            await A.DisposeAsync();
            await Host.DisposeAsync();
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_short_drop_while_waiting_keeps_the_seat_and_the_player_comes_back_into_the_round(bool roundStartsMeanwhile)
    {
        await using var room = await Room.DroppedAsync(TestHost.TwoPlayers);
        string roomId = room.A.RoomId;
        room.Clock.Advance(TimeSpan.FromSeconds(4));
        await using var b = roundStartsMeanwhile ? await room.JoinAsync("b", TestHost.TwoPlayers) : null;
        if (roundStartsMeanwhile) await room.Host.LoggedAsync("round starts, a, b");
        room.Clock.Advance(TimeSpan.FromSeconds(0.9));

        int from = room.A.LogCount;
        await room.A.ConnectAsync();
        Assert.True(room.A.Recovered);
        await using var late = roundStartsMeanwhile ? null : await room.JoinAsync("b", TestHost.TwoPlayers);
        var other = b ?? late!;

        // A gets the round's start on its recovered line (replayed, or live), in the room it waited in.
        var entered = await room.A.WaitFor("REQ_ENTER_ROOM_RESULT", from: from);
        Assert.Equal(("success", roomId, "a"), (entered.Str("result"), entered.Str("roomid"), entered.Str("turnuser")));
        Assert.Equal(["a", "b"], other.Members);
        Assert.Equal(["a", "b"], room.A.Of("REQ_USERLIST_ROOM_RESULT").Last().Array("userlist").Select(u => u.GetProperty("userid").GetString()));
        Assert.DoesNotContain(room.Host.Logs.Lines, l => l.Contains("a left before the start", StringComparison.Ordinal));

        // Its seat is live: its game scene starts and it plays its turn.
        await room.A.StartGameAsync();
        Assert.Equal("4", (await room.A.WaitFor("START_GAME_RESULT")).Str("dice"));
        await room.A.RollAsync(4);
        var rolled = await other.WaitFor("REQ_ROLL_DICE_RESULT");
        Assert.Equal(("a", "4"), (rolled.Str("roller"), rolled.Str("dice")));
        if (roundStartsMeanwhile) Assert.Contains(room.Host.Logs.Lines, l => l.Contains("a is back (recovered)", StringComparison.Ordinal));
        else Assert.Contains(room.Host.Logs.Lines, l => l.Contains("a is back while waiting", StringComparison.Ordinal));

        // The seat's wait is over: the time that passes now does not put it out.
        room.Clock.Advance(TimeSpan.FromSeconds(2));
        await room.A.MoveAsync(0);
        Assert.Equal("4,0,0,0", (await other.WaitFor("REQ_MOVE_TOKEN_RESULT")).User("a").GetProperty("moved").GetString());
        await other.LeaveAsync();
        var end = await room.A.WaitFor("GAME_END");
        Assert.Equal(("leave game", "4"), (end.Str("reason"), end.User("a").GetProperty("finalScore").GetString()));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task The_seat_goes_when_its_time_is_up_also_in_a_round_that_started_meanwhile(bool roundStartsMeanwhile)
    {
        await using var room = await Room.DroppedAsync(roundStartsMeanwhile ? TestHost.TwoPlayers : TestHost.FourPlayers);
        room.Clock.Advance(TimeSpan.FromSeconds(3));
        await using var b = await room.JoinAsync("b", roundStartsMeanwhile ? TestHost.TwoPlayers : TestHost.FourPlayers);
        if (roundStartsMeanwhile)
        {
            // The round holds the seat for the rest of its time, not for a new one.
            await room.Host.LoggedAsync("round starts, a, b");
            room.Clock.Advance(TimeSpan.FromSeconds(2));
            var end = await b.WaitFor("GAME_END");
            Assert.Equal(("leave game", "-1"), (end.Str("reason"), end.User("a").GetProperty("finalScore").GetString()));
            Assert.Contains(room.Host.Logs.Lines, l => l.Contains("a did not come back in time", StringComparison.Ordinal));
            return;
        }

        Assert.Equal(["a", "b"], b.Members);
        room.Clock.Advance(TimeSpan.FromSeconds(2));
        await b.WaitFor("REQ_USERLIST_ROOM_RESULT", r => r.Array("userlist").Length == 1);
        Assert.Equal(["b"], b.Members);
        await room.Host.LoggedAsync("a left before the start (did not come back in time)");

        // Its session comes back, but not into the room it has left.
        await room.A.ConnectAsync();
        Assert.True(room.A.Recovered);
        await using var c = await room.JoinAsync("c", TestHost.FourPlayers);
        Assert.Equal(["b", "c"], c.Members);
        Assert.Equal(1, room.Host.Game.Stats.WaitingRooms);
    }

    [Fact]
    public async Task The_same_search_from_a_new_connection_takes_the_waiting_seat_and_a_leave_from_it_gives_it_up()
    {
        await using var room = await Room.DroppedAsync(TestHost.FourPlayers);
        await using var b = await room.JoinAsync("b", TestHost.FourPlayers);
        await using var again = await room.JoinAsync("a", TestHost.FourPlayers);
        Assert.Equal(["a", "b"], again.Members);
        await room.Host.LoggedAsync("a is back while waiting");

        // The seat is the new connection's now: the old session comes back as a fresh start, outside the room.
        room.Clock.Advance(TimeSpan.FromSeconds(6));
        int from = room.A.LogCount;
        await room.A.ConnectAsync();
        await room.A.WaitFor("Connect_Result", from: from);
        Assert.Equal(["a", "b"], b.Members);

        await again.LeaveAsync();
        await b.WaitFor("REQ_USERLIST_ROOM_RESULT", r => r.Array("userlist").Length == 1);
        Assert.Equal(["b"], b.Members);
        // It saw the lists it missed while away, but none since it came back.
        Assert.DoesNotContain(room.A.Log, r => r.Event == "REQ_USERLIST_ROOM_RESULT" && r.Array("userlist").Length == 1 && r.Index >= from);
    }

    [Fact]
    public async Task Bots_fill_the_room_only_once_its_player_is_back()
    {
        await using var room = await Room.DroppedAsync(TestHost.Bots2);
        room.Clock.Advance(TimeSpan.FromSeconds(0.3));
        await room.Host.LoggedAsync("no member is connected, the bots wait");
        Assert.DoesNotContain(room.Host.Logs.Lines, l => l.Contains("filled with bots", StringComparison.Ordinal));

        await room.A.ConnectAsync();
        Assert.True(room.A.Recovered);
        await room.Host.LoggedAsync("a is back while waiting");
        room.Clock.Advance(TimeSpan.FromSeconds(0.3));
        var entered = await room.A.WaitFor("REQ_ENTER_ROOM_RESULT");
        Assert.Equal(2, entered.Array("allusers").Length);
    }
}
