namespace Ludo.Rules.Tests;

public class ComputerLevelTests
{
    private static GameState Make(int players, int first, params SeatPosition[] positions) =>
        GameState.FromPositions(GameSetup.ForPlayers(players) with { FirstSeat = first }, positions);

    public static TheoryData<string, int, SeatPosition[], int, double?, int> HardCases => new()
    {
        // case, players, positions (seat 0 to move), die, seconds left on the clock (null: none), pawn it must move
        // Pawn 1 hits seat 2's lone pawn on track 30; pawn 0 would just walk.
        { "capture", 2, [new(0, [10, 27, 0, 0]), new(2, [4, 0, 0, 0])], 3, null, 1 },
        // Pawn 1 reaches home; pawn 0 would walk on the open track.
        { "home arrival", 2, [new(0, [10, 53, 0, 0]), new(2, [40, 0, 0, 0])], 3, null, 1 },
        // Pawn 1 steps onto the star at 21; pawn 0 would stop two squares in front of seat 2's pawn on 42.
        { "safe square", 2, [new(0, [40, 17, 0, 0]), new(2, [16, 0, 0, 0])], 4, null, 1 },
        // Pawns of seat 2 on 26 and 30 can both hit pawn 1 on 32; a six takes it out of their reach.
        { "escape", 2, [new(0, [14, 32, 0, 0]), new(2, [4, 0, 0, 0])], 6, null, 1 },
        // Pawn 2 on 46, in reach of seat 2's pawn on 44, can go into its home column, where nothing can hit it.
        { "into the home column", 2, [new(0, [20, 28, 46, 0]), new(2, [14, 18, 30, 30])], 5, null, 2 },
        // Four seats: only pawn 0 can hit seat 1's lone pawn on track 16 (its route 3).
        { "capture among four", 4, [new(0, [12, 33, 0, 0]), new(1, [3, 0, 0, 0]), new(2, [5, 0, 0, 0]), new(3, [9, 0, 0, 0])], 4, null, 0 },
        // The clock ends the round with this move: only the capture puts seat 0 ahead of seat 2.
        { "last move on the clock", 2, [new(0, [27, 45, 0, 0], Score: 100), new(2, [4, 0, 0, 0], Score: 108)], 3, 1.0, 0 },
        // The clock ends with this move: the arrival's 50 points beat the capture's 10.
        { "arrival before the bell", 2, [new(0, [27, 51, 0, 0], Score: 100), new(2, [4, 0, 0, 0], Score: 140)], 5, 1.0, 1 },
    };

    [Theory]
    [MemberData(nameof(HardCases))]
    public void Hard_takes_the_plainly_best_move(string what, int players, SeatPosition[] positions, int die, double? secondsLeft, int pawn)
    {
        GameState state = Make(players, 0, positions);
        string before = state.ToString();
        RoundClock clock = secondsLeft is { } s ? new RoundClock(s, 3) : RoundClock.None;
        // The level as it plays, and with the fitted four-seat win chance.
        foreach (IMoveChooser hard in new[] { ComputerLevels.Create(ComputerLevel.Hard), new SearchMoveChooser(learned: true) })
        {
            Move? move = hard.Choose(state, die, clock);
            Assert.True(move is not null, what);
            Assert.True(state.IsLegal(move.Value, die), what);
            Assert.Equal(pawn, move.Value.Pawn);
            Assert.Equal(before, state.ToString());
        }
    }

    [Fact]
    public void Hard_among_three_or_more_in_quick_goes_after_a_lone_pawn_that_walking_would_leave_alone()
    {
        // Seat 2 to move with a 3: pawn 0 from 13 to 16 stands six behind seat 3's lone pawn (track 48),
        // though seat 3's start pawns are three behind it; pawn 2 would only walk out of the start.
        // A pawn in reach mostly stays in reach for some rounds, which the tuned capture gain counts.
        SeatPosition[] positions =
            [new(0, [13, 6, 0, 0], Score: 19), new(1, [12, 5, 0, 0], Score: 17), new(2, [13, 13, 0, 0], Score: 26), new(3, [13, 9, 0, 0], Score: 22)];
        GameState quick = GameState.FromPositions(GameSetup.ForPlayers(4, GameVariant.Quick) with { FirstSeat = 2 }, positions);
        // Three rolls deep, where the leaves' worth of it decides.
        Assert.Equal(0, new SearchMoveChooser(depth: 3, budget: 0).Choose(quick, 3)?.Pawn);
        Assert.Equal(2, new SearchMoveChooser(depth: 3, budget: 0, captureGain: 1).Choose(quick, 3)?.Pawn);

        // Two seats keep the plain worth of a capture in reach, whatever was asked for.
        var plain = new SearchMoveChooser(depth: 3, budget: 0, captureGain: 1);
        var eager = new SearchMoveChooser(depth: 3, budget: 0, captureGain: 3);
        var dice = new Random(12);
        GameState two = GameState.ForPlayers(2, GameVariant.Quick);
        for (int turn = 0; turn < 150 && !two.IsOver; turn++)
        {
            int die = dice.Next(1, 7);
            Move? move = plain.Choose(two, die);
            Assert.Equal(move, eager.Choose(two, die));
            if (move is { } m)
            {
                two.Apply(m, die);
            }
            else
            {
                two.ApplyNoMove(die);
            }
        }
    }

    [Theory]
    // players, variant, pawns start in the yard
    [InlineData(2, GameVariant.Classic, false)]
    [InlineData(2, GameVariant.Quick, true)]
    [InlineData(3, GameVariant.Arrow, false)]
    [InlineData(4, GameVariant.Classic, true)]
    [InlineData(4, GameVariant.Quick, false)]
    [InlineData(5, GameVariant.Classic, false)]
    [InlineData(6, GameVariant.Quick, false)]
    [InlineData(6, GameVariant.Arrow, true)]
    public void Every_level_returns_a_legal_move_for_every_die_in_positions_of_real_games(int players, GameVariant variant, bool yard)
    {
        var choosers = ComputerLevels.All.ToDictionary(l => l, ComputerLevels.Create);
        var dice = new Random(players * 31 + (int)variant * 7 + (yard ? 1 : 0));
        var play = new RandomMoveChooser(new Random(5));
        int checkedPositions = 0;
        for (int game = 0; game < 3; game++)
        {
            GameState state = GameState.ForPlayers(players, variant, yard);
            for (int turn = 0; !state.IsOver && turn < 1500; turn++)
            {
                if (turn % 23 == 0)
                {
                    checkedPositions++;
                    string before = state.ToString();
                    // Early, mid-round and last-moment clocks, and none.
                    RoundClock clock = (turn / 23 % 4) switch
                    {
                        0 => RoundClock.None,
                        1 => new RoundClock(600 - turn, 3),
                        2 => new RoundClock(4, 3),
                        _ => new RoundClock(0, 3),
                    };
                    for (int die = 1; die <= 6; die++)
                    {
                        foreach (var (level, chooser) in choosers)
                        {
                            Move? move = chooser.Choose(state, die, clock);
                            if (state.HasLegalMove(die))
                            {
                                Assert.True(move is { } m && state.IsLegal(m, die), $"{level} with a {die} in {state}: {move}");
                            }
                            else
                            {
                                Assert.Null(move);
                            }
                        }
                    }

                    Assert.Equal(before, state.ToString());
                }

                play.PlayTurn(state, dice.Next(1, 7));
            }
        }

        Assert.True(checkedPositions > 10);
    }

    [Theory]
    // with the fitted four-seat win chance or without
    [InlineData(false)]
    [InlineData(true)]
    public void Hard_gives_a_position_the_same_move_whatever_it_searched_before(bool learned)
    {
        // One chooser keeps its scratch positions from decision to decision and from round to round;
        // none of that may leak into the next choice.
        SearchMoveChooser Hard() => new(learned: learned);
        var reused = Hard();
        var dice = new Random(77);
        int compared = 0;
        foreach (var (players, variant) in new[] { (4, GameVariant.Classic), (2, GameVariant.Quick), (6, GameVariant.Arrow), (4, GameVariant.Quick) })
        {
            GameState state = GameState.ForPlayers(players, variant);
            for (int turn = 0; !state.IsOver && turn < 120; turn++)
            {
                int die = dice.Next(1, 7);
                var clock = new RoundClock(600 - 2.9 * turn, 2.9);
                Move? move = reused.Choose(state, die, clock);
                if (turn % 10 == 0 && state.LegalMoves(die).Count > 1)
                {
                    Assert.Equal(Hard().Choose(state, die, clock), move);
                    Assert.True(move is { } legal && state.IsLegal(legal, die));
                    compared++;
                }

                if (move is { } m)
                {
                    state.Apply(m, die);
                }
                else
                {
                    state.ApplyNoMove(die);
                }
            }
        }

        Assert.True(compared > 10, $"{compared} positions compared");
    }

    [Theory]
    [InlineData(2, GameVariant.Classic, false)]
    [InlineData(2, GameVariant.Quick, false)]
    [InlineData(4, GameVariant.Classic, true)]
    [InlineData(4, GameVariant.Quick, false)]
    [InlineData(5, GameVariant.Arrow, false)]
    [InlineData(6, GameVariant.Quick, true)]
    public void Medium_and_hards_model_of_it_value_and_choose_as_the_plain_evaluation(int players, GameVariant variant, bool yard)
    {
        // Medium's fast evaluation, which hard also uses to predict the other seats, against the plain one.
        var search = new SearchMoveChooser();
        var medium = new HeuristicMoveChooser();
        var weights = HeuristicWeights.For(variant, players);
        var dice = new Random(players * 13 + (int)variant);
        var play = new HeuristicMoveChooser(HeuristicWeights.Untuned);
        int compared = 0;
        for (int game = 0; game < 4; game++)
        {
            GameState state = GameState.ForPlayers(players, variant, yard);
            for (int turn = 0; !state.IsOver && turn < 800; turn++)
            {
                foreach (int seat in state.Seats)
                {
                    Assert.Equal(MediumOracle.Evaluate(state, seat, weights), HeuristicMoveChooser.Evaluate(state, seat, weights), 9);
                }

                for (int die = 1; die <= 6; die++)
                {
                    Move? expected = MediumOracle.Choose(state, die, weights);
                    Assert.True(expected == medium.Choose(state, die), $"medium, die {die} in {state}");
                    Assert.True(expected == search.PredictOther(state, die), $"hard's model, die {die} in {state}");
                    compared += state.LegalMoves(die).Count > 1 ? 1 : 0;
                }

                play.PlayTurn(state, dice.Next(1, 7));
            }
        }

        Assert.True(compared > 500, $"{compared} choices among several moves");
    }

    [Theory]
    // clock seconds left, seconds gone, turns played, turns left expected
    [InlineData(600, 0, 0, 600 / RoundClock.DefaultSecondsPerTurn)]
    [InlineData(300, 300, 100, 100)]
    [InlineData(0, 600, 200, 0)]
    [InlineData(-5, 600, 200, 0)]
    public void The_clock_counts_the_turns_left_at_the_pace_so_far(double left, double gone, int turns, double expected)
    {
        Assert.Equal(expected, RoundClock.Observe(left, gone, turns).TurnsLeft, 6);
        Assert.True(double.IsPositiveInfinity(RoundClock.None.TurnsLeft));
    }

    [Theory]
    [InlineData("easy", ComputerLevel.Easy)]
    [InlineData(" Hard ", ComputerLevel.Hard)]
    [InlineData("MEDIUM", ComputerLevel.Medium)]
    [InlineData("expert", ComputerLevel.Medium)]
    [InlineData("", ComputerLevel.Medium)]
    [InlineData(null, ComputerLevel.Medium)]
    public void Level_names_read_back_and_unknown_ones_give_medium(string? text, ComputerLevel level)
    {
        Assert.Equal(level, ComputerLevels.ParseOrDefault(text));
        Assert.Equal(level, ComputerLevels.ParseOrDefault(ComputerLevels.Name(level)));
    }
}
