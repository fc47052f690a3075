using Ludo.Server.Tests.Support;

namespace Ludo.Server.Tests;

/// <summary>
/// Short rounds with fixed dice whose outcome is worked out by hand: seating, captures, safe
/// squares, arrivals, the yard, points and who plays next.
/// </summary>
public class RulesOnTheWireTests
{
    /// <summary>
    /// One turn: (player number, die, move). A move "s0" leaves the yard with yard index 0, "p1"
    /// moves on-board pawn 1, "n" reports no move. Player 1 watches: it gets every broadcast of
    /// the room in order, so each turn's results are looked for after the previous turn's.
    /// </summary>
    private static async Task<Received> Play(Table t, int player, int die, string move)
    {
        var p = t[player - 1];
        var watcher = t[0];
        int from = watcher.Of("REQ_MOVE_TOKEN_RESULT").LastOrDefault()?.Index + 1 ?? 0;
        await p.RollAsync(die);
        var roll = await watcher.WaitFor("REQ_ROLL_DICE_RESULT", from);
        Assert.Equal((p.UserId, die.ToString()), (roll.Str("roller"), roll.Str("dice")));
        int path = move.Length > 1 ? move[1] - '0' : 0;
        await (move[0] switch { 's' => p.StartMoveAsync(path), 'p' => p.MoveAsync(path), _ => p.NoMoveAsync() });
        return await watcher.WaitFor("REQ_MOVE_TOKEN_RESULT", roll.Index);
    }

    private static async Task<Received> PlayAll(Table t, params (int Player, int Die, string Move)[] turns)
    {
        Received? last = null;
        foreach (var (player, die, move) in turns)
        {
            last = await Play(t, player, die, move);
            Assert.Equal(move[0] == 'n' ? "" : "u" + player, last.Str("mover"));
        }

        return last!;
    }

    private static async Task<Table> Seat(string contest, int count, params (int, int, string)[] turns)
    {
        var dice = new ScriptedDice(turns.Select(x => x.Item2).ToArray());
        var t = await Table.SeatAsync(contest, count, p =>
        {
            p.Behaviour = Behaviour.Manual;
            p.Jackpot = contest is TestHost.Jackpot2 or TestHost.Jackpot4;
            p.Variant = contest == TestHost.Quick ? Ludo.Rules.GameVariant.Quick : Ludo.Rules.GameVariant.Classic;
        }, dice: dice);
        foreach (var p in t.Players) await p.StartGameAsync();
        await t[0].WaitFor("START_GAME_RESULT");
        return t;
    }

    private static (string Moved, string Score) Of(Received r, string user)
        => (r.User(user).GetProperty("moved").GetString()!, r.User(user).GetProperty("score").GetString()!);

    [Fact]
    public async Task Two_players_sit_opposite_and_a_lone_pawn_is_captured_on_an_ordinary_square()
    {
        // u2's start is 26 squares along the track from u1's; its pawn on its square 3 is u1's square 29.
        (int, int, string)[] turns = [(1, 5, "p0"), (2, 3, "p0"), (1, 6, "p0"), (1, 6, "p0"), (1, 6, "p0"), (1, 6, "p0")];
        await using var t = await Seat(TestHost.TwoPlayers, 2, turns);
        var r = await PlayAll(t, turns);
        Assert.Equal(("29,0,0,0", "39"), Of(r, "u1"));   // 5 + 4 * 6 steps + 10 for the capture
        Assert.Equal(("0,0,0,0", "0"), Of(r, "u2"));     // back on its start square; 3 - 10 stops at 0
        Assert.Equal("u1", r.Str("turnuser"));
        t.AssertNoViolations();
    }

    [Fact]
    public async Task Four_players_sit_clockwise_and_the_capturer_plays_again_after_a_capture_without_a_six()
    {
        // u2's start is 13 squares on: its square 1 is u1's square 14.
        (int, int, string)[] turns = [(1, 4, "p0"), (2, 1, "p0"), (3, 2, "p0"), (4, 2, "p0"), (1, 6, "p0"), (1, 4, "p0")];
        await using var t = await Seat(TestHost.FourPlayers, 4, turns);
        var r = await PlayAll(t, turns);
        Assert.Equal(("14,0,0,0", "24"), Of(r, "u1"));
        Assert.Equal(("0,0,0,0", "0"), Of(r, "u2"));
        Assert.Equal(("2,0,0,0", "2"), Of(r, "u3"));
        Assert.Equal("u1", r.Str("turnuser"));
        t.AssertNoViolations();
    }

    [Fact]
    public async Task Star_squares_and_squares_with_two_pawns_are_safe()
    {
        // u2's square 8 (a star) is u1's 34; u2's square 3 with two of its pawns is u1's 29.
        (int, int, string)[] star = [(1, 2, "p0"), (2, 6, "p0"), (2, 2, "p0"), (1, 6, "p0"), (1, 6, "p0"), (1, 6, "p0"), (1, 6, "p0"), (1, 6, "p0"), (1, 2, "p0")];
        await using (var t = await Seat(TestHost.TwoPlayers, 2, star))
        {
            var r = await PlayAll(t, star);
            Assert.Equal(("34,0,0,0", "34"), Of(r, "u1"));
            Assert.Equal(("8,0,0,0", "8"), Of(r, "u2"));
            Assert.Equal("u2", r.Str("turnuser"));
            t.AssertNoViolations();
        }

        (int, int, string)[] pair = [(1, 1, "p0"), (2, 3, "p0"), (1, 1, "p0"), (2, 3, "p1"), (1, 6, "p0"), (1, 6, "p0"), (1, 6, "p0"), (1, 6, "p0"), (1, 3, "p0")];
        await using (var t = await Seat(TestHost.TwoPlayers, 2, pair))
        {
            var r = await PlayAll(t, pair);
            Assert.Equal(("29,0,0,0", "29"), Of(r, "u1"));
            Assert.Equal(("3,3,0,0", "6"), Of(r, "u2"));
            Assert.Equal("u2", r.Str("turnuser"));
            t.AssertNoViolations();
        }
    }

    [Theory]
    [InlineData(TestHost.TwoPlayers, 9, "56,0,0,0", "106", "u1")] // nine sixes and a two: home, 50 points and another turn
    [InlineData(TestHost.Quick, 8, "50,0,0,0", "50", "u2")]       // the quick route ends on square 50: no arrival
    public async Task A_pawn_reaching_the_end_of_its_route(string contest, int sixes, string moved, string score, string next)
    {
        var turns = Enumerable.Repeat((1, 6, "p0"), sixes).Append((1, 2, "p0")).ToArray();
        await using var t = await Seat(contest, 2, turns);
        var r = await PlayAll(t, turns);
        Assert.Equal((moved, score), Of(r, "u1"));
        Assert.Equal(next, r.Str("turnuser"));
        t.AssertNoViolations();
    }

    [Fact]
    public async Task Jackpot_pawns_leave_the_yard_on_a_six_and_a_captured_pawn_goes_back_to_it()
    {
        (int, int, string)[] turns =
        [
            (1, 6, "s0"), (1, 4, "p0"),                 // u1 out and to square 4
            (2, 6, "s0"), (2, 6, "s0"), (2, 1, "p0"),   // u2: two out, the first to its square 1 (u1's 27)
            (1, 6, "p0"), (1, 6, "p0"), (1, 6, "p0"), (1, 5, "p0"),
        ];
        await using var t = await Seat(TestHost.Jackpot2, 2, turns);
        var enter = t[0].Of("REQ_ENTER_ROOM_RESULT").Single();
        Assert.Equal(("", "0"), Of(enter, "u1"));

        var r = await PlayAll(t, turns);
        Assert.Equal(("27", "37"), Of(r, "u1"));
        Assert.Equal(("0", "0"), Of(r, "u2"));
        Assert.Equal("u1", r.Str("turnuser"));
        var leaves = t[1].Of("REQ_MOVE_TOKEN_RESULT").Where(m => m.Str("status") == "startmove").ToList();
        Assert.Equal(3, leaves.Count);
        t.AssertNoViolations();
    }

    [Fact]
    public async Task With_nothing_to_move_a_no_move_passes_the_turn_and_a_six_keeps_it()
    {
        (int, int, string)[] turns = [(1, 3, "n"), (2, 6, "s0"), (2, 2, "p0"), (1, 6, "s0")];
        await using var t = await Seat(TestHost.Jackpot2, 2, turns);
        var first = await Play(t, 1, 3, "n");
        Assert.Equal(("", "u2"), (first.Str("mover"), first.Str("turnuser")));
        var leave = await Play(t, 2, 6, "s0");
        Assert.Equal(("startmove", "u2", "0"), (leave.Str("status"), leave.Str("turnuser"), leave.Str("path")));
        Assert.Equal(("0", "0"), Of(leave, "u2"));
        t.AssertNoViolations();
    }
}
