namespace Ludo.Rules.Tests;

public class MoveChoiceTests
{
    private static GameState Make(int players, bool yard = false, GameVariant variant = GameVariant.Classic, int first = 0,
        params SeatPosition[] positions) =>
        GameState.FromPositions(GameSetup.ForPlayers(players, variant, yard) with { FirstSeat = first }, positions);

    [Theory]
    // on-board route indices, die, expected pawn (-1: no move)
    [InlineData(new[] { 10, 20, 0, 0 }, 3, 0)]     // first in list order, not furthest ahead
    [InlineData(new[] { 20, 10, 0, 0 }, 3, 0)]
    [InlineData(new[] { 54, 10, 0, 0 }, 3, 1)]     // the first cannot move
    [InlineData(new[] { 56, 56, 56, 53 }, 3, 3)]
    [InlineData(new[] { 56, 56, 56, 53 }, 4, -1)]
    public void Automatic_move_takes_the_first_listed_pawn_that_can_move(int[] moved, int die, int pawn)
    {
        GameState state = Make(2, positions: new SeatPosition(0, moved));
        Move? move = AutomaticMoveChooser.Default.Choose(state, die);
        Assert.Equal(pawn, move?.Pawn ?? -1);
    }

    [Fact]
    public void Automatic_move_brings_a_yard_pawn_out_first_on_a_six()
    {
        GameState state = Make(2, yard: true, positions: new SeatPosition(0, [10, 20], InYard: 2));
        Move? move = AutomaticMoveChooser.Default.Choose(state, 6);
        Assert.Equal(new Move(MoveKind.LeaveYard, 0, 2, 0, -1, 0), move);
        Assert.Equal(0, AutomaticMoveChooser.Default.Choose(state, 5)?.Pawn);
        Assert.Null(AutomaticMoveChooser.Default.Choose(GameState.ForPlayers(2, pawnsStartInYard: true), 4));
    }

    [Fact]
    public void Automatic_move_from_a_shared_square_moves_the_pawn_that_came_first()
    {
        // Pawn 1 is listed first among the flagged ones, but pawn 0 arrived on that square before it.
        GameState state = Make(2, positions: new SeatPosition(0, [7, 7, 0, 0]));
        var chooser = new AutomaticMoveChooser(preferred: p => p.Pawn == 1, isBot: _ => true);
        Assert.Equal(new Move(MoveKind.Advance, 0, 0, 0, 7, 9), chooser.Choose(state, 2));
    }

    [Theory]
    // flagged pawn, computer seat, die, expected pawn (-1: no move)
    [InlineData(2, true, 3, 2)]     // only flagged computer pawns are considered
    [InlineData(2, false, 3, -1)]   // a flag without a computer seat leaves nothing eligible
    [InlineData(3, true, 3, -1)]    // the flagged pawn is at home: the turn ends unmoved
    public void Automatic_move_with_preferred_pawns(int flagged, bool bot, int die, int pawn)
    {
        GameState state = Make(2, positions: new SeatPosition(0, [10, 20, 30, 56]));
        var chooser = new AutomaticMoveChooser(preferred: p => p.Pawn == flagged, isBot: _ => bot);
        Assert.Equal(pawn, chooser.Choose(state, die)?.Pawn ?? -1);
    }

    public static TheoryData<string, int, bool, SeatPosition, int, MoveCheckDecision, int> CheckCases => new()
    {
        // case, players, yard, seat 0, die, decision, pawn moved or highlighted count
        { "all on the start square", 2, false, new(0, [0, 0, 0, 0]), 3, MoveCheckDecision.Forced, 0 },
        { "three would pass home", 2, false, new(0, [55, 54, 30, 53]), 4, MoveCheckDecision.Forced, 2 },
        { "start square or stuck", 2, false, new(0, [0, 54, 0, 56]), 3, MoveCheckDecision.Forced, 0 },
        { "two can move", 2, false, new(0, [10, 20, 56, 56]), 3, MoveCheckDecision.PlayerChooses, 2 },
        { "none can move", 2, false, new(0, [56, 55, 54, 53]), 5, MoveCheckDecision.NoMove, 0 },
        { "yard only, six", 2, true, new(0, [], InYard: 4), 6, MoveCheckDecision.Forced, 0 },
        { "yard only, no six", 2, true, new(0, [], InYard: 4), 3, MoveCheckDecision.NoMove, 0 },
        { "yard and a movable pawn, six", 2, true, new(0, [10], InYard: 3), 6, MoveCheckDecision.PlayerChooses, 4 },
        { "yard and a movable pawn, no six", 2, true, new(0, [10], InYard: 3), 2, MoveCheckDecision.PlayerChooses, 1 },
        // Sound behaviour: a six with a yard pawn is never "no move".
        { "yard and stuck pawns, six", 2, true, new(0, [56, 56, 53], InYard: 1), 6, MoveCheckDecision.Forced, 3 },
        { "yard and one stuck pawn, six", 2, true, new(0, [56], InYard: 3), 6, MoveCheckDecision.Forced, 1 },
        // The survey measures against the real end of the route, not a fixed 56.
        { "six-seat board, long routes", 6, false, new(0, [60, 70, 75, 10]), 3, MoveCheckDecision.PlayerChooses, 4 },
        { "six-seat board, three stuck", 6, false, new(0, [80, 81, 82, 10]), 3, MoveCheckDecision.Forced, 3 },
        { "quick, three stuck", 2, false, new(0, [48, 49, 50, 10]), 3, MoveCheckDecision.Forced, 3 },
    };

    [Theory]
    [MemberData(nameof(CheckCases))]
    public void Move_check_forces_only_the_one_real_choice(string what, int players, bool yard, SeatPosition seat, int die,
        MoveCheckDecision decision, int expected)
    {
        GameVariant variant = what.StartsWith("quick", StringComparison.Ordinal) ? GameVariant.Quick : GameVariant.Classic;
        GameState state = Make(players, yard, variant, positions: seat);
        MoveCheckResult result = MoveCheck.Evaluate(state, die);
        Assert.Equal(decision, result.Decision);
        switch (decision)
        {
            case MoveCheckDecision.Forced:
                Move move = Assert.IsType<Move>(result.Move);
                Assert.Equal(expected, move.Pawn);
                Assert.True(state.IsLegal(move, die), what);
                Assert.Empty(result.Highlighted);
                break;
            case MoveCheckDecision.PlayerChooses:
                Assert.Null(result.Move);
                Assert.Equal(expected, result.Highlighted.Count);
                Assert.Equal(result.Highlighted.Count, result.Highlighted.Distinct().Count());
                break;
            default:
                Assert.Null(result.Move);
                Assert.False(state.HasLegalMove(die));
                break;
        }
    }

    public static TheoryData<string, SeatPosition[], int, int> HeuristicCases => new()
    {
        // case, positions (seat 0 to move), die, pawn it should move (never the first listed one)
        // Pawn 1 can hit seat 2's lone pawn on track 30; pawn 0 would just walk.
        { "capture", [new(0, [10, 27, 0, 0]), new(2, [4, 0, 0, 0])], 3, 1 },
        // Pawn 1 reaches home; pawn 0 would walk on the open track.
        { "arrival", [new(0, [10, 53, 0, 0]), new(2, [40, 0, 0, 0])], 3, 1 },
        // Seat 2's pawns on track 26 and 30 can both hit pawn 1 on track 32; a six takes it out of reach.
        { "escape", [new(0, [14, 32, 0, 0]), new(2, [4, 0, 0, 0])], 6, 1 },
        // Pawn 1 can reach the star at 21; pawn 0 would stop two squares in front of an opponent.
        { "safety", [new(0, [40, 17, 0, 0]), new(2, [16, 0, 0, 0])], 4, 1 },
    };

    [Theory]
    [MemberData(nameof(HeuristicCases))]
    public void Heuristic_prefers_captures_arrivals_and_safety(string what, SeatPosition[] positions, int die, int pawn)
    {
        GameState state = Make(2, positions: positions);
        Move? move = HeuristicMoveChooser.Instance.Choose(state, die);
        Assert.True(move is not null, what);
        Assert.Equal(pawn, move.Value.Pawn);
        Assert.True(state.IsLegal(move.Value, die));
    }

    [Theory]
    // players, variant, yard, games, wins at least
    [InlineData(2, GameVariant.Classic, false, 60, 36)]
    [InlineData(2, GameVariant.Classic, true, 60, 36)]
    [InlineData(2, GameVariant.Quick, false, 60, 36)]
    [InlineData(4, GameVariant.Classic, false, 40, 16)]
    [InlineData(6, GameVariant.Classic, true, 120, 34)]
    public void Heuristic_beats_the_automatic_move(int players, GameVariant variant, bool yard, int games, int atLeast)
    {
        int wins = 0;
        for (int g = 0; g < games; g++)
        {
            var dice = new Random(g);
            GameState state = GameState.ForPlayers(players, variant, yard);
            int hero = state.Seats[g % state.Seats.Count];
            while (!state.IsOver)
            {
                IMoveChooser chooser = state.CurrentSeat == hero ? HeuristicMoveChooser.Instance : AutomaticMoveChooser.Default;
                chooser.PlayTurn(state, dice.Next(1, 7));
            }

            wins += state.Ranking()[0] == hero ? 1 : 0;
        }

        Assert.True(wins >= atLeast, $"won {wins} of {games}");
    }

    [Fact]
    public void Threat_counts_opponents_one_to_six_squares_behind_a_lone_pawn()
    {
        // Seat 0 at track 30; seat 2 pawns at track 27 (route 1) and 29 (route 3): two of six rolls hit.
        GameState state = Make(2, positions: [new SeatPosition(0, [30, 0, 0, 0]), new SeatPosition(2, [1, 3, 10, 10])]);
        Assert.Equal(2 / 6.0, MediumOracle.Threat(state, 0, 0), 6);
        Assert.Equal(0, MediumOracle.Threat(state, 0, 1));   // on the start star
        GameState stacked = Make(2, positions: [new SeatPosition(0, [30, 30, 0, 0]), new SeatPosition(2, [1, 3, 10, 10])]);
        Assert.Equal(0, MediumOracle.Threat(stacked, 0, 0));
    }
}
