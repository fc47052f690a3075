/*
 * Plays whole rounds between scripted players at a seated table and checks how each round ends:
 * the reason, the final scores and whether it is a refund. Table.SeatAsync sets the players'
 * behaviour and the server options, then the test waits on one player's message log for GAME_END.
 * Scores of players still in the round are compared with the replica a client builds during play,
 * while players who are out must show "-1". Players are named u1, u2 and so on in index order, so
 * t[0] is u1.
 */
using Ludo.Server.Tests.Support;

namespace Ludo.Server.Tests;

/// <summary>The other ways a round ends: the clock, lost lives, players leaving or not coming back.</summary>
public class EndTests
{
    /// <summary>
    /// Scores travel as strings in GAME_END, which is why the tests compare with "-1" and "0" and
    /// not with numbers.
    /// </summary>
    private static string Final(Received end, string user) => end.User(user).GetProperty("finalScore").GetString()!;

    /// <summary>
    /// The index is a player's place in the table, not a seat: PlayingSeats maps it to the seat
    /// used for that player count. The player must have a replica by then.
    /// </summary>
    private static int ReplicaScore(ScriptedPlayer p, int index, int count)
        => p.Replica!.Score(Ludo.Rules.Seating.ForPlayers(count).PlayingSeats[index]);

    [Fact]
    public async Task The_round_clock_running_out_ends_the_round_with_time_up()
    {
        // Actions 30 ms apart leave time for several moves within the 1.5 seconds, so the scores
        // and the falling clock have something to show.
        await using var t = await Table.SeatAsync(TestHost.TwoPlayers, 2, p => p.ActionDelay = TimeSpan.FromMilliseconds(30),
            configure: o => o.RoundSeconds = 1.5);

        var end = await t[0].GameEnd();
        t.AssertNoViolations();
        Assert.Equal("time up", end.Str("reason"));
        Assert.False(end.Data.GetProperty("isRefund").GetBoolean());
        Assert.Equal(ReplicaScore(t[0], 0, 2).ToString(), Final(end, "u1"));
        Assert.Equal(ReplicaScore(t[0], 1, 2).ToString(), Final(end, "u2"));

        // The clock counts down from the round's length and never goes up again.
        int total = t[0].Of("START_GAME_RESULT").First().Int("totalTime");
        // The length of 1.5 s is sent as a whole number, so either rounding, 1 or 2, is accepted.
        Assert.InRange(total, 1, 2);
        var left = t[0].Of("REQ_MOVE_TOKEN_RESULT").Select(m => m.Int("timeLeft")).ToList();
        Assert.NotEmpty(left);
        // Pairs each value with the next one: 2, 1, 1 gives (2,1) and (1,1), and neither pair may
        // rise. Equal neighbours are fine because several moves fit in one second.
        Assert.True(left.Zip(left.Skip(1)).All(p => p.Second <= p.First) && left[0] <= total, string.Join(",", left));
    }

    /// <summary>
    /// RollOnly covers a player who rolls but does not go on to move, which has to count as a
    /// missed turn just as doing nothing does.
    /// </summary>
    public static TheoryData<int, Behaviour> IdlePlayers => new()
    {
        { 2, Behaviour.Idle },
        { 2, Behaviour.RollOnly },
        { 4, Behaviour.Idle },
    };

    [Theory]
    [MemberData(nameof(IdlePlayers))]
    public async Task Three_missed_turns_put_a_player_out_and_too_few_lives_end_the_round(int count, Behaviour idle)
    {
        // Only u1 plays; with the others out, one player is left and the round must end.
        await using var t = await Table.SeatAsync(count == 2 ? TestHost.TwoPlayers : TestHost.FourPlayers, count,
            p => p.Behaviour = p.UserId == "u1" ? Behaviour.Play : idle);

        var end = await t[0].GameEnd();
        t.AssertNoViolations();
        Assert.Equal("life end", end.Str("reason"));
        Assert.Equal(ReplicaScore(t[0], 0, count).ToString(), Final(end, "u1"));
        for (int i = 2; i <= count; i++) Assert.Equal("-1", Final(end, "u" + i));

        // Each missed turn was counted once, passed on with nobody moving, and an idle player
        // had no turn after its third.
        var results = t[0].Of("REQ_MOVE_TOKEN_RESULT");
        for (int i = 2; i <= count; i++)
        {
            string id = "u" + i;
            var counts = results.Select(r => int.Parse(r.User(id).GetProperty("skipchance").GetString()!)).ToList();
            // From one result to the next a count may stay or grow by one. A larger step would be
            // a turn counted twice, a negative one a life given back.
            Assert.All(counts.Zip(counts.Skip(1)), p => Assert.InRange(p.Second - p.First, 0, 1));
            // The miss that ends the round may be told by GAME_END alone, so that player's move
            // results can stop at 2. A player put out earlier, as in the four-player case, can
            // show 3.
            Assert.InRange(counts.Max(), 2, 3);
            var outAt = results.FirstOrDefault(r => r.User(id).GetProperty("skipchance").GetString() == "3");
            // The check includes the result that first shows "3": that message must already hand
            // the turn to someone else.
            if (outAt is not null) Assert.DoesNotContain(results, r => r.Index >= outAt.Index && r.Str("turnuser") == id);
        }

        Assert.All(results.Where(r => r.Str("mover") == ""), r => Assert.Equal("pathmove", r.Str("status")));
    }

    [Fact]
    public async Task In_a_four_player_round_players_who_leave_or_lose_their_lives_are_passed_over_until_one_is_left()
    {
        await using var t = await Table.SeatAsync(TestHost.FourPlayers, 4, p => p.Behaviour = p.UserId == "u3" ? Behaviour.Idle : Behaviour.Play);

        // Keeps the message that shows u3 out, as the mark after which u3 may not be given a turn.
        var out3 = await t[0].WaitFor("REQ_MOVE_TOKEN_RESULT", r => r.User("u3").GetProperty("skipchance").GetString() == "3");
        // Play goes on among the other three.
        int from = t[0].LogCount;
        // Searching on from Index + 1 makes each wait find a new message, so six passes mean six
        // further results.
        for (int i = 0; i < 6; i++) from = (await t[0].WaitFor("REQ_MOVE_TOKEN_RESULT", from)).Index + 1;
        Assert.DoesNotContain(t[0].Of("REQ_MOVE_TOKEN_RESULT"), r => r.Index > out3.Index && r.Str("turnuser") == "u3");

        // With u3 already out, these two departures leave only u4, whose log is the one to watch
        // for the end.
        await t[1].LeaveAsync();
        await t[0].LeaveAsync();
        var end = await t[3].GameEnd();
        t.AssertNoViolations();
        Assert.Equal("leave game", end.Str("reason"));
        Assert.Equal(new[] { "-1", "-1", "-1" }, new[] { Final(end, "u1"), Final(end, "u2"), Final(end, "u3") });
        Assert.Equal(ReplicaScore(t[3], 3, 4).ToString(), Final(end, "u4"));
        // A player who has left is no longer told how the round ended.
        Assert.DoesNotContain(t[1].Log, r => r.Event == "GAME_END");
    }

    [Fact]
    public async Task A_player_leaving_during_their_turn_passes_it_on_with_nobody_moving()
    {
        // Manual players send only what the test tells them to. The turn therefore stays with u1
        // until the departure moves it on.
        await using var t = await Table.SeatAsync(TestHost.FourPlayers, 4, p => p.Behaviour = Behaviour.Manual);
        foreach (var p in t.Players) await p.StartGameAsync();
        var first = await t[1].WaitFor("START_GAME_RESULT");
        Assert.Equal("u1", first.Str("turnuser"));

        // Taken before leaving, so the wait below cannot miss an answer that arrives quickly.
        int from = t[1].LogCount;
        await t[0].LeaveAsync();
        var passed = await t[1].WaitFor("REQ_MOVE_TOKEN_RESULT", from);
        Assert.Equal("", passed.Str("mover"));
        Assert.Equal("u2", passed.Str("turnuser"));
        Assert.DoesNotContain(t[1].Log, r => r.Event == "GAME_END");
    }

    /// <summary>
    /// With nobody having moved, the player who stays gets "0" and not a win, and the wallet must
    /// receive the same refund flag as the clients.
    /// </summary>
    [Fact]
    public async Task Leaving_before_any_move_ends_a_two_player_round_with_a_refund()
    {
        await using var t = await Table.SeatAsync(TestHost.TwoPlayers, 2, p => p.Behaviour = Behaviour.Manual);
        await t[1].LeaveAsync();
        var end = await t[0].GameEnd();
        Assert.Equal("leave game", end.Str("reason"));
        Assert.True(end.Data.GetProperty("isRefund").GetBoolean());
        Assert.Equal("-1", Final(end, "u2"));
        Assert.Equal("0", Final(end, "u1"));
        var settled = Assert.Single(t.Host.Wallet.Rounds);
        Assert.True(settled.IsRefund);
    }

    [Fact]
    public async Task Leaving_after_moves_ends_a_two_player_round_without_refund()
    {
        await using var t = await Table.SeatAsync(TestHost.TwoPlayers, 2);
        // A recorded move by u2 is what separates this case from the refund above, so the test
        // must not leave before it.
        await t[1].WaitFor("REQ_MOVE_TOKEN_RESULT", r => r.Str("mover") == "u2");
        await t[1].LeaveAsync();
        var end = await t[0].GameEnd();
        t.AssertNoViolations();
        Assert.Equal("leave game", end.Str("reason"));
        Assert.False(end.Data.GetProperty("isRefund").GetBoolean());
        Assert.Equal("-1", Final(end, "u2"));
    }

    /// <summary>
    /// The connection is dropped without a leave request. After the 0.3 s allowed for coming back,
    /// the server must end the round with the same reason and scores as for a player who left.
    /// </summary>
    [Fact]
    public async Task A_lost_connection_that_does_not_come_back_in_time_counts_as_leaving()
    {
        await using var t = await Table.SeatAsync(TestHost.TwoPlayers, 2, configure: o => o.ReconnectSeconds = 0.3);
        await t[1].WaitFor("REQ_MOVE_TOKEN_RESULT", r => r.Str("mover") == "u2");
        await t[1].DisconnectAsync();
        var end = await t[0].GameEnd();
        Assert.Equal("leave game", end.Str("reason"));
        Assert.Equal("-1", Final(end, "u2"));
        Assert.Equal(ReplicaScore(t[0], 0, 2).ToString(), Final(end, "u1"));
    }
}
