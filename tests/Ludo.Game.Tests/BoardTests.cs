/*
 * Checks the rules of pawn movement by playing short turns on a four-seat offline round. Each test
 * places pawns by seat, pawn number and route index, hands a seat an already rolled die, taps the
 * square a pawn stands on, then runs game time forward and reads the route index, scores, turn and
 * square lists. The waits matter: a walk takes one square every 0.2 s, so results that come at its
 * end can only be read after enough time has run.
 */
using Ludo.Engine;

namespace Ludo.Game.Tests;

/// <summary>Pawns walking, stacking, capturing and arriving, played on the real scene.</summary>
public class BoardTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of this class for each test and each data row, so no pawn, score
    /// or turn carries over in the fixture; Dispose ends it afterwards.
    /// </summary>
    private readonly GameFixture g = new();

    public BoardTests()
    {
        g.Start(WIFI.offline, 4);
        g.Run.RunFor(1.5f);
        g.Freeze();
        g.Run.Step();
    }

    public void Dispose() => g.Dispose();

    /// <summary>
    /// Counts over the whole list of sounds played so far, so a test takes the number before its
    /// move and compares the difference.
    /// </summary>
    private int WalkSounds => g.Run.Platform.SoundsPlayed.Count(s => s == "token_walk");

    [Fact]
    public void A_walk_goes_square_by_square_scores_its_steps_when_chosen_and_hands_the_turn_on()
    {
        var p = g.Place(1, 0, 14);
        g.Run.RunFor(0.3f);
        g.GiveRolledTurn(1, 3);
        int sounds = WalkSounds;
        g.Square(p).OnClick();
        Assert.Equal(3, g.Seat(1).Score); // counted before the pawn has moved
        Assert.True(g.GM.Pawnmoved);
        Assert.Equal(15, p.currentPath); // the first step starts at once, one square every 0.2 s
        g.Run.RunFor(0.2f);
        Assert.Equal(16, p.currentPath);
        // The steps from 14 fall at 0, 0.2 and 0.4 s, so this wait covers the last one with time
        // left for the landing and the change of turn.
        g.Run.RunFor(1f);
        Assert.Equal(17, p.currentPath);
        Assert.Equal(3, WalkSounds - sounds);
        Assert.Equal(p.real_paths[17].Owner.LocalPosition, p.Owner.LocalPosition);
        Assert.Contains(p, p.real_paths[17].Pawns);
        Assert.Equal(2, g.Round.TurnId); // a 3 passes the turn on
        Assert.Equal(p.real_paths[17].Owner.LocalRotation, p.Owner.LocalRotation);
    }

    /// <summary>
    /// With four seats numbered 0 to 3, seat 3 rolling a 3 wraps round to 0, while seat 1 rolling a
    /// 6 stays at 1. MoveSteps must be back at 0 in both cases, also when the same seat goes on.
    /// </summary>
    [Theory]
    [InlineData(3, 3, 0)] // the last seat passes to the first
    [InlineData(6, 1, 1)] // a six plays again
    public void The_turn_passes_in_order_except_after_a_six(int die, int seat, int next)
    {
        var p = g.Place(seat, 0, 20);
        g.Run.RunFor(0.3f);
        g.GiveRolledTurn(seat, die);
        g.Square(p).OnClick();
        g.Run.RunFor(2f);
        Assert.Equal(seat == 3 && die == 3 ? 0 : next == 1 ? seat : next, g.Round.TurnId);
        Assert.Equal(0, g.Round.MoveSteps);
    }

    /// <summary>
    /// The route ends at index 56 and must be reached exactly. From 52 a 5 would give 57, so that
    /// pawn is refused and its tap starts no walk; from 50 a 6 gives 56, which scores the 6 steps
    /// plus 50.
    /// </summary>
    [Fact]
    public void Arriving_home_scores_50_and_plays_again_and_overshooting_is_refused()
    {
        var p = g.Place(0, 0, 50);
        var q = g.Place(0, 1, 52);
        g.Run.RunFor(0.3f);
        g.GiveRolledTurn(0, 5);
        Assert.False(q.IsMovePossible());
        g.Square(q).OnClick();
        Assert.False(g.GM.Pawnmoved);
        g.GiveRolledTurn(0, 6);
        g.Square(p).OnClick();
        g.Run.RunFor(2f);
        Assert.Equal(56, p.currentPath);
        Assert.True(p.IsHome);
        Assert.Equal(6 + 50, g.Seat(0).Score);
        Assert.Equal(0, g.Round.TurnId); // another turn
        Assert.Contains("token_finish", g.Run.Platform.SoundsPlayed);
        Assert.Equal("Center", p.real_paths[56].Owner.Parent!.Name);
    }

    /// <summary>
    /// Each seat has its own route over shared squares, so the same square has a different index
    /// for each. The hunter earns its 2 steps plus 10 for the capture, and the victim goes back to
    /// index 0 of its own route.
    /// </summary>
    [Fact]
    public void Landing_alone_on_an_opponent_captures_it_with_the_points_floored_at_zero()
    {
        var victim = g.Place(2, 0, 20);
        // Put at the start first only to have a pawn whose route can be searched; the same pawn is
        // placed again two squares short of the target.
        var hunter = g.Place(1, 0, 0);
        // The square of the victim, seen from seat 1's route.
        int target = hunter.real_paths.IndexOf(victim.real_paths[20]);
        // IndexOf gives -1 when the two routes do not share the square, which would make the
        // placing below meaningless.
        Assert.True(target > 0);
        g.Place(1, 0, target - 2);
        g.Run.RunFor(0.3f);
        // A small score, so that the loss for being captured would take it below zero if it were
        // not floored.
        g.Seat(2).Score = 4;
        g.GiveRolledTurn(1, 2);
        g.Square(hunter).OnClick();
        g.Run.RunFor(1.5f);
        Assert.Equal(0, victim.currentPath);
        Assert.Contains(victim, victim.real_paths[0].Pawns);
        Assert.Equal(victim.real_paths[0].Owner.LocalPosition.Y, victim.Owner.LocalPosition.Y, 2);
        Assert.Equal(0, g.Seat(2).Score);
        Assert.Equal(2 + 10, g.Seat(1).Score);
        Assert.Equal(1, g.Seat(1).captured_opponent);
        Assert.Equal(1, g.Seat(2).captured_mine);
        Assert.Equal(1, g.Round.TurnId); // a capture plays again
        Assert.True(hunter.particle_caputre_instance!.ActiveSelf);
        // The capture effect is still on 1.5 s after the tap and must have switched itself off by
        // 4.6 s.
        g.Run.RunFor(3.1f);
        Assert.False(hunter.particle_caputre_instance.ActiveSelf);
    }

    /// <summary>
    /// The mover always lands by a roll of 3 on an occupied square. Nobody is sent back, so the
    /// square holds everyone: two pawns on the star or with an own pawn, three with the pair. The
    /// score is the 3 steps alone and the turn passes on.
    /// </summary>
    [Theory]
    [InlineData("star")]
    [InlineData("two opponents")]
    [InlineData("own pawn")]
    public void No_capture_on_a_star_on_a_pair_or_on_an_own_pawn(string case_)
    {
        var mover = g.Place(1, 0, 0);
        LudoPathController square;
        if (case_ == "star")
        {
            square = mover.real_paths[8];
            Assert.True(square.IsStarPos);
            g.Place(2, 0, g.Seat(2).PawnsMoved[0].real_paths.IndexOf(square));
        }
        else if (case_ == "two opponents")
        {
            square = mover.real_paths[20];
            // Seat 2 reaches this square at another index than seat 1, so the index is looked up
            // on seat 2's own route.
            int idx = g.Seat(2).PawnsMoved[0].real_paths.IndexOf(square);
            g.Place(2, 0, idx);
            g.Place(2, 1, idx);
        }
        else
        {
            square = mover.real_paths[20];
            g.Place(1, 1, 20);
        }
        int at = mover.real_paths.IndexOf(square);
        g.Place(1, 0, at - 3);
        g.Run.RunFor(0.3f);
        g.GiveRolledTurn(1, 3);
        g.Square(mover).OnClick();
        g.Run.RunFor(1.5f);
        Assert.Equal(case_ == "two opponents" ? 3 : 2, square.Pawns.Count);
        Assert.Equal(0, g.Seat(1).captured_opponent);
        Assert.Equal(3, g.Seat(1).Score);
        Assert.NotEqual(1, g.Round.TurnId);
        // isCaptureToken has to be set, with the QuickMode object hidden, when the mover joins its
        // own pawn; in the other two cases the two conditions must not hold together.
        Assert.Equal(case_ == "own pawn", !g.Seat(1).Owner.FindChild("QuickMode")!.ActiveSelf && g.Seat(1).isCaptureToken);
    }

    [Theory]
    [InlineData(2, new[] { -10f, 10f })]
    [InlineData(3, new[] { -10f, 0f, 10f })]
    [InlineData(5, new[] { -10f, -5f, 0f, 5f, 10f })]
    [InlineData(6, new[] { -12f, -7.5f, -2.5f, 2.5f, 7.5f, 12f })]
    [InlineData(7, new[] { -12f, -8.5f, -4f, 0f, 4f, 8.5f, 12f })]
    public void Stacks_are_laid_out_by_the_offset_tables(int n, float[] offsets)
    {
        var square = g.Seat(1).PawnsMoved[0].real_paths[30];
        // Three pawns from each of three seats give up to nine, cut to n. For 7 that is three of
        // seat 0, three of seat 1 and one of seat 2, so mixed colours share one stack.
        var pawns = g.Round.PlayerControllers.Take(3).SelectMany(s => s.PawnsMoved.Take(3)).Take(n).ToList();
        foreach (var p in pawns)
        {
            int idx = p.real_paths.IndexOf(square);
            // The index is written directly here, so the pawn is first taken off the lists of its
            // path squares; otherwise it could stay listed on the square it left.
            foreach (var sq in p.paths) sq.Pawns.Remove(p);
            p.currentPath = idx;
            p.DirectMove();
        }
        g.Run.RunFor(0.3f);
        Assert.Equal(n, square.Pawns.Count);
        var xs = square.Pawns.Select(p => p.Owner.LocalPosition.X - square.Owner.LocalPosition.X).ToArray();
        // Compared in the order of the square's list, so the first pawn listed must stand furthest
        // left.
        Assert.Equal(offsets, xs);
        Assert.All(square.Pawns, p => Assert.Equal(Vec3.One, p.Owner.LocalScale));
    }

    /// <summary>
    /// A stacked pawn stands off centre at scale 1, a lone one in the centre at its tokenScale of
    /// 1.11. The walk of a must therefore make b lay itself out again, though b itself never moves.
    /// </summary>
    [Fact]
    public void A_pair_splits_and_the_one_left_returns_to_the_centre_at_its_own_scale()
    {
        var a = g.Place(1, 0, 15);
        var b = g.Place(1, 1, 15);
        g.Run.RunFor(0.3f);
        Assert.Equal(-10f, a.Owner.LocalPosition.X - g.Square(a).Owner.LocalPosition.X);
        g.GiveRolledTurn(1, 2);
        g.Square(a).OnClick();
        g.Run.RunFor(0.3f);
        Assert.Equal(g.Square(b).Owner.LocalPosition.X, b.Owner.LocalPosition.X);
        Assert.Equal(b.tokenScale, b.Owner.LocalScale);
        Assert.Equal(new Vec3(1.11f, 1.11f, 1.11f), b.tokenScale);
    }

    /// <summary>
    /// Each row breaks one condition of an otherwise valid tap that would take the pawn from 12 to
    /// 16: a flag is set, the die is 0, or the turn belongs to seat 2.
    /// </summary>
    [Theory]
    [InlineData("timercheck")]
    [InlineData("pawnmoved")]
    [InlineData("no value")]
    [InlineData("not its turn")]
    public void Taps_that_must_be_ignored_move_nothing(string why)
    {
        var p = g.Place(1, 0, 12);
        g.Run.RunFor(0.3f);
        g.GiveRolledTurn(why == "not its turn" ? 2 : 1, why == "no value" ? 0 : 4);
        if (why == "timercheck") g.GM.timercheck = true;
        if (why == "pawnmoved") g.GM.Pawnmoved = true;
        g.Square(p).OnClick();
        g.Run.RunFor(1.5f);
        Assert.Equal(12, p.currentPath);
        Assert.Equal(0, g.Seat(1).Score);
    }

    [Fact]
    public void Sound_effects_play_only_while_the_sound_setting_is_on()
    {
        Setting.Sound = false;
        var p = g.Place(1, 0, 14);
        g.Run.RunFor(0.3f);
        g.GiveRolledTurn(1, 2);
        int before = g.Run.Platform.SoundsPlayed.Count;
        g.Square(p).OnClick();
        g.Run.RunFor(1f);
        // Proves that the walk took place, so the unchanged sound count cannot come from a move
        // that never happened.
        Assert.Equal(16, p.currentPath);
        Assert.Equal(before, g.Run.Platform.SoundsPlayed.Count);
    }
}
