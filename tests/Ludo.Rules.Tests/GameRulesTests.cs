/*
 * Pins down the rules of GameState by playing single turns from hand-built positions. Most tests
 * follow one path: Make places the pawns, Resolve turns a request (kind, list index, die) into a
 * Move, Apply plays it, and the asserts read both the TurnOutcome and the state left behind.
 * Positions are route indices counted from each seat's own start, so a meeting of two seats has to
 * be worked out through track numbers. On the four-seat board seat s starts at track 13 times s,
 * and the track has 52 squares. Each test builds its own state, so none depends on another.
 */
namespace Ludo.Rules.Tests;

public class GameRulesTests
{
    private const GameVariant Classic = GameVariant.Classic;
    private const GameVariant Quick = GameVariant.Quick;

    /// <summary>
    /// Seat 0 moves first unless told otherwise, so a test about another seat must pass first.
    /// Seats without an entry in positions are left for FromPositions to place.
    /// </summary>
    private static GameState Make(int players, GameVariant variant = Classic, bool yard = false, int first = 0,
        params SeatPosition[] positions) =>
        GameState.FromPositions(GameSetup.ForPlayers(players, variant, yard) with { FirstSeat = first }, positions);

    /// <summary>
    /// Fails at once with the request in the message, so a refused move is not mistaken for a wrong
    /// outcome later in the test. The path is an index into the seat's board list, or into its yard
    /// list for LeaveYard, not a pawn number.
    /// </summary>
    private static Move Resolve(GameState state, MoveKind kind, int path, int die)
    {
        Assert.True(state.TryResolveMove(kind, path, die, out Move move), $"{kind} {path} with {die} refused");
        return move;
    }

    [Theory]
    [InlineData(2, false)]
    [InlineData(3, false)]
    [InlineData(4, true)]
    [InlineData(5, false)]
    [InlineData(6, true)]
    public void A_round_starts_on_the_start_squares_or_in_the_yard(int players, bool yard)
    {
        GameState state = GameState.ForPlayers(players, Classic, yard);
        Assert.Equal(Seating.ForPlayers(players).PlayingSeats, state.Seats);
        Assert.Equal(state.Seats[0], state.CurrentSeat);
        foreach (int s in state.Seats)
        {
            Assert.Equal(0, state.Score(s));
            // The collection order is checked too: lists and the start square hold pawns 0 to 3 in
            // that order, which later decides which pawn a request moves.
            Assert.Equal(yard ? [] : [0, 1, 2, 3], state.PawnsOnBoard(s));
            Assert.Equal(yard ? [0, 1, 2, 3] : [], state.PawnsInYard(s));
            Assert.Equal(yard ? [] : [0, 0, 0, 0], state.MovedRouteIndices(s));
            int start = state.Board.Seats[s].StartSquare;
            Assert.Equal(yard ? [] : Enumerable.Range(0, 4).Select(p => new PawnRef(s, p)), state.PawnsOn(start));
        }

        Assert.False(state.IsOver);
        // Hidden seats have no pawns.
        Assert.All(Seating.ForPlayers(players).HiddenSeats, h => Assert.False(state.Plays(h)));
    }

    /// <summary>
    /// Pawns on one square are interchangeable to a request, which moves the first of them, so the
    /// four collapse into a single move of pawn 0. The last two numbers of a Move are the route
    /// indices it leaves and reaches, here 0 and 3.
    /// </summary>
    [Fact]
    public void Four_pawns_on_the_start_square_give_one_move()
    {
        GameState state = GameState.ForPlayers(4);
        Move move = Assert.Single(state.LegalMoves(3));
        Assert.Equal(new Move(MoveKind.Advance, 0, 0, 0, 0, 3), move);
    }

    [Theory]
    // players, variant, from, die, legal
    [InlineData(2, Classic, 50, 6, true)]   // straight to the home square
    [InlineData(2, Classic, 52, 4, true)]
    [InlineData(2, Classic, 52, 5, false)]  // would pass home: overshoot is not allowed
    [InlineData(2, Classic, 56, 1, false)]  // at home nothing more moves
    [InlineData(2, GameVariant.Arrow, 55, 1, true)]
    [InlineData(6, Classic, 76, 6, true)]
    [InlineData(6, Classic, 78, 4, true)]
    [InlineData(6, Classic, 78, 5, false)]
    [InlineData(5, Classic, 82, 1, false)]
    [InlineData(2, Quick, 46, 4, true)]     // quick routes end on the last track square
    [InlineData(2, Quick, 46, 5, false)]
    [InlineData(2, Quick, 50, 1, false)]
    [InlineData(6, Quick, 76, 1, false)]
    [InlineData(6, Quick, 70, 6, true)]
    public void A_move_must_end_on_the_route(int players, GameVariant variant, int from, int die, bool legal)
    {
        // The other three pawns stand on the last route index and cannot move, so the single
        // lookup, HasLegalMove and the move count all depend on pawn 0 alone. For two players in
        // Classic that index is 56: from 52 a 4 fits and a 5 does not. In the rows where pawn 0
        // starts at the end too, no pawn has a move left.
        int last = Board.For(Seating.ForPlayers(players).Board).RouteLength(variant) - 1;
        GameState state = Make(players, variant, positions: new SeatPosition(0, [from, last, last, last]));
        Assert.Equal(legal, state.TryResolveMove(MoveKind.Advance, 0, die, out _));
        Assert.Equal(legal, state.HasLegalMove(die));
        Assert.Equal(legal ? 1 : 0, state.LegalMoves(die).Count);
    }

    [Fact]
    public void Yard_pawns_leave_only_on_a_six_one_at_a_time_and_score_nothing()
    {
        GameState state = GameState.ForPlayers(2, Classic, pawnsStartInYard: true);
        // Both ways of asking must agree: no move is listed, and a direct request is refused as
        // well.
        for (int die = 1; die <= 5; die++)
        {
            Assert.Empty(state.LegalMoves(die));
            Assert.False(state.TryResolveMove(MoveKind.LeaveYard, 0, die, out _));
        }

        // Four yard pawns are listed as one move, that of the first in the yard. It comes from
        // route index -1, meaning off the board, and goes to 0.
        Move leave = Assert.Single(state.LegalMoves(6));
        Assert.Equal(new Move(MoveKind.LeaveYard, 0, 0, 0, -1, 0), leave);

        // The request names a yard position; that very pawn comes out and joins the end of the board list.
        TurnOutcome outcome = state.Apply(Resolve(state, MoveKind.LeaveYard, 2, 6), 6);
        // The six that opens the yard is not walked, so it adds no points, yet it still keeps the
        // turn.
        Assert.Equal(0, outcome.PointsGained);
        Assert.True(outcome.ExtraTurn);
        Assert.Equal(0, state.CurrentSeat);
        Assert.Equal([2], state.PawnsOnBoard(0));
        Assert.Equal([0, 1, 3], state.PawnsInYard(0));
        Assert.Equal([0], state.MovedRouteIndices(0));

        // With a six the seat may bring out another pawn or walk the one outside.
        IReadOnlyList<Move> moves = state.LegalMoves(6);
        // Leaving the yard is listed before walking, and the order is part of what is checked.
        Assert.Equal([MoveKind.LeaveYard, MoveKind.Advance], moves.Select(m => m.Kind));
        state.Apply(Resolve(state, MoveKind.LeaveYard, 0, 6), 6);
        Assert.Equal([2, 0], state.PawnsOnBoard(0));
        Assert.Equal([1, 3], state.PawnsInYard(0));
        // Only pawns 1 and 3 remain in the yard, so index 2 is now past the end although it was
        // valid at the start.
        Assert.False(state.TryResolveMove(MoveKind.LeaveYard, 2, 6, out _));
    }

    /// <summary>
    /// These values stay below six and meet neither a pawn nor home, so nothing can keep the turn.
    /// From index 10 the pawn reaches 11, 14 or 15, far from seat 2's start on track 26.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    [InlineData(5)]
    public void Walking_scores_the_die_and_passes_the_turn(int die)
    {
        GameState state = Make(2, positions: new SeatPosition(0, [10, 0, 0, 0], Score: 7));
        TurnOutcome outcome = state.Apply(Resolve(state, MoveKind.Advance, 0, die), die);
        Assert.Equal(die, outcome.StepPoints);
        Assert.Equal(7 + die, state.Score(0));
        Assert.Empty(outcome.Captures);
        Assert.False(outcome.ExtraTurn);
        // Two players sit on seats 0 and 2, so the next seat is 2 and not 1.
        Assert.Equal(2, outcome.NextSeat);
        Assert.Equal(2, state.CurrentSeat);
        Assert.Equal([10 + die, 0, 0, 0], state.MovedRouteIndices(0));
    }

    // Seat 0's route index r is track square r; seat 2's route index i is track square (26 + i) mod 52.
    [Theory]
    // victim score, points lost
    [InlineData(25, 10)]
    [InlineData(10, 10)]
    [InlineData(4, 4)]
    [InlineData(0, 0)]
    public void Landing_on_a_lone_opponent_captures_it(int victimScore, int lost)
    {
        // Seat 0 walks from track 27 to 30, and seat 2's index 4 is 26 + 4 = 30, so the two meet
        // there.
        GameState state = Make(2, positions:
        [
            new SeatPosition(0, [27, 0, 0, 0], Score: 20),
            new SeatPosition(2, [4, 0, 0, 0], Score: victimScore),   // track 30, an ordinary square
        ]);
        int square = state.Board.SquareAt(2, 4).Id;
        TurnOutcome outcome = state.Apply(Resolve(state, MoveKind.Advance, 0, 3), 3);

        Capture capture = Assert.Single(outcome.Captures);
        Assert.Equal(new Capture(2, 0, square, lost), capture);
        // The capturer's gain does not depend on what the victim could pay: 20 + 3 + 10 = 33 in
        // each row, even when the victim had nothing to lose.
        Assert.Equal(20 + 3 + Scoring.CaptureBonus, state.Score(0));
        Assert.Equal(victimScore - lost, state.Score(2));
        // A 3 would pass the turn, so the extra turn here comes from the capture alone.
        Assert.True(outcome.ExtraTurn);
        Assert.Equal(0, state.CurrentSeat);
        Assert.Equal((1, 1), (state.CapturesMade(0), state.CapturesSuffered(2)));

        // The captured pawn is back on its start square, last in that square's order, same list place.
        Assert.Equal([0, 0, 0, 0], state.MovedRouteIndices(2));
        Assert.Equal(new PawnRef(2, 0), state.PawnsOn(state.Board.Seats[2].StartSquare)[^1]);
        Assert.Equal([new PawnRef(0, 0)], state.PawnsOn(square));
    }

    [Fact]
    public void A_captured_pawn_returns_to_the_yard_in_prize_rooms()
    {
        // Pawns on the board take the lowest numbers and the yard gets the rest, so seat 2 has
        // pawns 0 and 1 outside and 2 and 3 inside. Its pawn 1, on index 4, stands on track 30,
        // where seat 0 lands.
        GameState state = Make(2, yard: true, positions:
        [
            new SeatPosition(0, [27], InYard: 3),
            new SeatPosition(2, [10, 4], InYard: 2, Score: 30),
        ]);
        TurnOutcome outcome = state.Apply(Resolve(state, MoveKind.Advance, 0, 3), 3);
        Assert.Equal(new Capture(2, 1, state.Board.SquareAt(2, 4).Id, 10), Assert.Single(outcome.Captures));
        Assert.Equal([0], state.PawnsOnBoard(2));
        // The captured pawn joins the end of the yard list instead of going back to its number's
        // place, so a later request for yard index 2 brings out pawn 1.
        Assert.Equal([2, 3, 1], state.PawnsInYard(2));
        Assert.Equal(-1, state.RouteIndex(2, 1));
        Assert.Equal([10], state.MovedRouteIndices(2));
        Assert.Equal(20, state.Score(2));
    }

    /// <summary>
    /// In each row pawn 0 of seat 0 moves by 3. The star is track 34 (31 + 3 and 26 + 8), the start
    /// square is track 26 (23 + 3 and 26 + 0), and the other rows meet on track 30. The own-pawn
    /// row has one pawn on an ordinary square, so only its seat protects it.
    /// </summary>
    public static TheoryData<string, SeatPosition[], int, int> SafeLandings => new()
    {
        // what, positions, seat 0's die, pawns expected on the square afterwards
        { "star eight squares on", [new(0, [31, 0, 0, 0]), new(2, [8, 0, 0, 0])], 3, 2 },
        { "opponent's start square", [new(0, [23, 0, 0, 0]), new(2, [0, 10, 11, 12])], 3, 2 },
        { "two opponents", [new(0, [27, 0, 0, 0]), new(2, [4, 4, 0, 0])], 3, 3 },
        { "own pawn", [new(0, [27, 30, 0, 0]), new(2, [1, 0, 0, 0])], 3, 2 },
        { "own pawn and an opponent", [new(0, [27, 30, 0, 0]), new(2, [4, 0, 0, 0])], 3, 3 },
    };

    [Theory]
    [MemberData(nameof(SafeLandings))]
    public void Stars_and_squares_with_two_or_more_pawns_are_safe(string what, SeatPosition[] positions, int die, int expected)
    {
        GameState state = Make(2, positions: positions);
        Move move = Resolve(state, MoveKind.Advance, 0, die);
        // Read from the resolved move before it is applied, so the count taken next is that of the
        // square before the landing.
        int square = state.Board.SquareAt(0, move.To).Id;
        int before = state.PawnsOn(square).Count;
        TurnOutcome outcome = state.Apply(move, die);
        Assert.True(outcome.Captures.Count == 0, what);
        Assert.Equal(die, outcome.PointsGained);
        Assert.Equal(expected, state.PawnsOn(square).Count);
        // Checks the table itself: the expected count must be exactly one more than before, so a
        // row cannot pass while its pawns miss the square.
        Assert.Equal(before + 1, expected);
        // A newcomer goes to the end of the square's order, so the pawns already there will be
        // moved first.
        Assert.Equal(new PawnRef(0, 0), state.PawnsOn(square)[^1]);
        Assert.Equal(2, state.CurrentSeat);
    }

    /// <summary>
    /// The two pawns belong to different opponents, so counting pawns per seat would wrongly find
    /// each of them alone.
    /// </summary>
    [Fact]
    public void A_mixed_stack_of_two_seats_is_safe_too()
    {
        // Three players; seat 0's route index r is track r, seat 1's route index i is track 13 + i.
        GameState state = Make(3, positions:
        [
            new SeatPosition(0, [25, 0, 0, 0]),
            new SeatPosition(1, [15, 0, 0, 0]),   // track 28
            new SeatPosition(2, [2, 0, 0, 0]),    // track 28
        ]);
        TurnOutcome outcome = state.Apply(Resolve(state, MoveKind.Advance, 0, 3), 3);
        Assert.Empty(outcome.Captures);
        // All three meet on track 28: 25 + 3 for seat 0, 13 + 15 for seat 1 and 26 + 2 for seat 2.
        // The mover is last in the square's order.
        Assert.Equal([new PawnRef(1, 0), new PawnRef(2, 0), new PawnRef(0, 0)], state.PawnsOn(state.Board.SquareAt(0, 28).Id));
    }

    /// <summary>
    /// The seat to move has the highest number, which shows that the points go to the mover and not
    /// to a seat fixed by order. It walks from track 39 + 5 = 44 to 46, where seat 2 stands with 26
    /// + 20.
    /// </summary>
    [Fact]
    public void A_capture_by_the_last_seat_pays_that_seat()
    {
        // Four players; seat 3's route index r is track 39 + r, seat 2's is 26 + r.
        GameState state = Make(4, first: 3, positions:
        [
            new SeatPosition(2, [20, 0, 0, 0], Score: 40),    // track 46
            new SeatPosition(3, [5, 0, 0, 0], Score: 12),     // track 44
        ]);
        TurnOutcome outcome = state.Apply(Resolve(state, MoveKind.Advance, 0, 2), 2);
        Assert.Equal(2, Assert.Single(outcome.Captures).Seat);
        // The bonus is written as a plain 10 here, so changing the Scoring constant would fail
        // this test.
        Assert.Equal(12 + 2 + 10, state.Score(3));
        Assert.Equal(30, state.Score(2));
        Assert.Equal(3, state.CurrentSeat);
    }

    /// <summary>
    /// Each row ends exactly on the last index, 56 on the four-seat board and 82 on the larger one,
    /// using dice from 1 to 6 so that the extra turn is not owed to a six alone.
    /// </summary>
    [Theory]
    // players, variant, from, die
    [InlineData(2, Classic, 50, 6)]
    [InlineData(4, Classic, 53, 3)]
    [InlineData(3, GameVariant.Arrow, 55, 1)]
    [InlineData(6, Classic, 77, 5)]
    [InlineData(5, Classic, 81, 1)]
    public void Reaching_home_scores_50_and_another_turn(int players, GameVariant variant, int from, int die)
    {
        // The arriving pawn is number 1 behind a pawn still at the start, so mixing up list place
        // 1 with the first pawn would show.
        GameState state = Make(players, variant, positions: new SeatPosition(0, [0, from, 0, 0], Score: 3));
        TurnOutcome outcome = state.Apply(Resolve(state, MoveKind.Advance, 1, die), die);
        Assert.True(outcome.Arrived);
        Assert.Equal(die + Scoring.ArrivalBonus, outcome.PointsGained);
        // The step points are paid on top of the bonus: arriving with a 3 from a score of 3 gives
        // 3 + 3 + 50 = 56.
        Assert.Equal(3 + die + 50, state.Score(0));
        Assert.True(outcome.ExtraTurn);
        Assert.Equal(0, state.CurrentSeat);
        Assert.Equal(1, state.FinishedCount(0));
        Assert.Equal(state.Board.Seats[0].HomeSquare, state.SquareOf(0, 1));
        // A pawn at home drops out of the legal moves, while pawns left at the start may still
        // have one.
        Assert.DoesNotContain(state.LegalMoves(die), m => m.Pawn == 1);
    }

    /// <summary>
    /// A quick route ends at index 50, the entry to the home column. The pawn counts as finished
    /// there but has not arrived, so it gets no 50 points, and its 4 passes the turn.
    /// </summary>
    [Fact]
    public void Quick_pawns_stop_on_the_last_track_square_without_arrival()
    {
        GameState state = Make(2, Quick, positions: new SeatPosition(0, [46, 0, 0, 0]));
        TurnOutcome outcome = state.Apply(Resolve(state, MoveKind.Advance, 0, 4), 4);
        Assert.False(outcome.Arrived);
        Assert.Equal(4, outcome.PointsGained);
        Assert.False(outcome.ExtraTurn);
        Assert.Equal(state.Board.Seats[0].HomeEntrySquare, state.SquareOf(0, 0));
        Assert.Equal(1, state.FinishedCount(0));
    }

    [Fact]
    public void A_quick_pawn_at_the_end_of_its_route_can_still_be_captured()
    {
        // Seat 0's last quick square is track 50 = seat 2's route index 24.
        GameState state = Make(2, Quick, first: 2, positions:
        [
            new SeatPosition(0, [50, 0, 0, 0], Score: 60),
            new SeatPosition(2, [20, 0, 0, 0]),
        ]);
        // Seat 2 goes from index 20 to 24, which is track 26 + 24 = 50. Being finished gives no
        // shelter: the pawn returns to index 0 and seat 0 drops from 60 to 50.
        TurnOutcome outcome = state.Apply(Resolve(state, MoveKind.Advance, 0, 4), 4);
        Assert.Equal(0, Assert.Single(outcome.Captures).Seat);
        Assert.Equal(0, state.RouteIndex(0, 0));
        Assert.Equal(50, state.Score(0));
    }

    /// <summary>
    /// Each row that keeps the turn has just one reason for it. Seat 2's pawn on index 20 is on
    /// track 46, out of the way of seat 0's landings on 13, 16 and home; on index 4 it is on track
    /// 30, where 27 + 3 lands.
    /// </summary>
    [Theory]
    // die, seat 0's pawn, seat 2's pawn, expected next seat
    [InlineData(3, 10, 20, 2)]   // plain move: next seat
    [InlineData(6, 10, 20, 0)]   // a six
    [InlineData(3, 27, 4, 0)]    // a capture
    [InlineData(3, 53, 20, 0)]   // an arrival
    public void The_turn_stays_after_a_six_a_capture_or_an_arrival(int die, int mine, int theirs, int next)
    {
        GameState state = Make(2, positions: [new SeatPosition(0, [mine, 0, 0, 0]), new SeatPosition(2, [theirs, 0, 0, 0])]);
        TurnOutcome outcome = state.Apply(Resolve(state, MoveKind.Advance, 0, die), die);
        Assert.Equal(next, outcome.NextSeat);
        // Seat 0 is the mover in each row, so next being 0 is the same as an extra turn.
        Assert.Equal(next == 0, outcome.ExtraTurn);
    }

    [Fact]
    public void An_arrival_in_quick_play_keeps_nothing_but_a_capture_still_does()
    {
        // There is no arrival in quick play; the end of the route is an ordinary landing.
        GameState state = Make(2, Quick, positions: [new SeatPosition(0, [47, 0, 0, 0]), new SeatPosition(2, [24, 0, 0, 0])]);
        // Track 50 is the end of seat 0's route and also seat 2's index 24, so this landing
        // finishes the pawn and captures at once. Only the capture explains the extra turn.
        TurnOutcome outcome = state.Apply(Resolve(state, MoveKind.Advance, 0, 3), 3);
        Assert.False(outcome.Arrived);
        Assert.Single(outcome.Captures);
        Assert.True(outcome.ExtraTurn);
    }

    /// <summary>
    /// Each list ends with seat 0 again to cover the wrap from the last seat to the first.
    /// </summary>
    [Theory]
    [InlineData(2, new[] { 0, 2, 0 })]
    [InlineData(3, new[] { 0, 1, 2, 0 })]
    [InlineData(5, new[] { 0, 1, 2, 3, 4, 0 })]
    public void Turns_go_round_the_playing_seats_and_skip_hidden_ones(int players, int[] order)
    {
        GameState state = GameState.ForPlayers(players);
        foreach (int seat in order)
        {
            Assert.Equal(seat, state.CurrentSeat);
            // A 2 without a move passes the turn, so each pass of the loop advances exactly one
            // seat.
            state.ApplyNoMove(2);
        }
    }

    [Fact]
    public void No_move_with_a_six_keeps_the_turn_and_a_missed_turn_never_does()
    {
        GameState state = GameState.ForPlayers(2, Classic, pawnsStartInYard: true);
        // The state takes the caller's word that nothing was moved: a yard pawn could leave on
        // this six, yet the call is accepted and the turn stays.
        Assert.True(state.ApplyNoMove(6).ExtraTurn);
        Assert.Equal(0, state.CurrentSeat);
        Assert.False(state.ApplyNoMove(5).ExtraTurn);
        Assert.Equal(2, state.CurrentSeat);
        // SkipTurn needs no die and returns the seat that is next, here back from 2 to 0.
        Assert.Equal(0, state.SkipTurn());
        // All three calls count as turns played, including the one that left the turn where it
        // was.
        Assert.Equal(3, state.TurnsPlayed);
        Assert.All(state.Seats, s => Assert.Equal(0, state.Score(s)));
    }

    /// <summary>
    /// Three pawns are already at the end and pawn 1 completes the set, with the other seat still
    /// far behind. One seat finishing is enough to end the round.
    /// </summary>
    [Theory]
    [InlineData(Classic, 50, 6, 56)]
    [InlineData(Quick, 46, 4, 50)]
    public void The_game_ends_when_a_seat_has_all_pawns_at_the_end_of_their_route(GameVariant variant, int from, int die, int end)
    {
        GameState state = Make(2, variant, positions: new SeatPosition(0, [end, from, end, end]));
        Assert.False(state.IsOver);
        TurnOutcome outcome = state.Apply(Resolve(state, MoveKind.Advance, 1, die), die);
        Assert.True(outcome.GameOver);
        // In the Classic row a six and an arrival would both keep the turn, but the end of the
        // game takes precedence and leaves no next seat.
        Assert.Null(outcome.NextSeat);
        Assert.True(state.IsOver);
        // After the end, asking for moves gives an empty list, while trying to pass a turn throws;
        // callers have to check IsOver before passing.
        Assert.Empty(state.LegalMoves(3));
        Assert.Throws<InvalidOperationException>(() => state.ApplyNoMove(3));
        Assert.Throws<InvalidOperationException>(() => state.SkipTurn());
        Assert.Equal(0, state.Ranking()[0]);
    }

    [Fact]
    public void A_request_moves_the_first_pawn_of_the_seat_on_that_square()
    {
        // Pawns 0 and 2 share route index 5; pawn 0 was placed first.
        GameState state = Make(2, positions: new SeatPosition(0, [5, 10, 5, 0]));
        // List index 2 names pawn 2, but the move that comes back is for pawn 0, the first on that
        // square.
        Move move = Resolve(state, MoveKind.Advance, 2, 3);
        Assert.Equal(new Move(MoveKind.Advance, 0, 0, 0, 5, 8), move);
        // Three moves for four pawns, one for each occupied square: indices 5, 10 and 0.
        Assert.Equal(3, state.LegalMoves(3).Count);
        state.Apply(move, 3);
        Assert.Equal([8, 10, 5, 0], state.MovedRouteIndices(0));

        // A pawn that arrives later lines up behind: pawn 3 walks onto pawn 2's square.
        state.SkipTurn();
        // Seat 2 was skipped first because only the seat to move can be resolved. The 5 passes the
        // turn again, hence the second skip before the last request.
        state.Apply(Resolve(state, MoveKind.Advance, 3, 5), 5);
        state.SkipTurn();
        Assert.Equal([8, 10, 5, 5], state.MovedRouteIndices(0));
        // Index 3 names pawn 3, yet pawn 2 has stood on the square longer and moves first.
        Assert.Equal(2, Resolve(state, MoveKind.Advance, 3, 1).Pawn);
    }

    /// <summary>
    /// Bad input is answered in three ways: TryResolveMove returns false, LegalMoves throws for a
    /// die outside 1 to 6, and Apply throws for a move that is not legal now.
    /// </summary>
    [Fact]
    public void Bad_requests_and_foreign_moves_are_refused()
    {
        GameState state = Make(2, positions: new SeatPosition(0, [5, 10, 5, 0]));
        Assert.False(state.TryResolveMove(MoveKind.Advance, 4, 3, out _));
        Assert.False(state.TryResolveMove(MoveKind.Advance, -1, 3, out _));
        // There are no yard pawns in this round, so even a six cannot bring one out.
        Assert.False(state.TryResolveMove(MoveKind.LeaveYard, 0, 6, out _));
        Assert.False(state.TryResolveMove((MoveKind)7, 0, 3, out _));
        Assert.Throws<ArgumentOutOfRangeException>(() => state.LegalMoves(0));
        Assert.Throws<ArgumentOutOfRangeException>(() => state.LegalMoves(7));

        // Not the first pawn on its square, the wrong seat, the wrong destination.
        Move[] forged =
        [
            new(MoveKind.Advance, 0, 2, 2, 5, 8),
            new(MoveKind.Advance, 2, 0, 0, 0, 3),
            new(MoveKind.Advance, 0, 1, 1, 10, 14),
        ];
        foreach (Move move in forged)
        {
            Assert.False(state.IsLegal(move, 3));
            Assert.Throws<ArgumentException>(() => state.Apply(move, 3));
        }

        // A refused move must leave no trace, neither a counted turn nor a shifted pawn.
        Assert.Equal(0, state.TurnsPlayed);
        Assert.Equal([5, 10, 5, 0], state.MovedRouteIndices(0));
    }

    [Fact]
    public void A_clone_is_independent()
    {
        // The move played on the copy is a capture, because it changes the lists, squares and
        // scores of both seats; anything shared between the two states would show up in the
        // original.
        GameState state = Make(2, positions: [new SeatPosition(0, [27, 0, 0, 0]), new SeatPosition(2, [4, 0, 0, 0], Score: 15)]);
        GameState copy = state.Clone();
        copy.Apply(Resolve(copy, MoveKind.Advance, 0, 3), 3);
        Assert.Equal([30, 0, 0, 0], copy.MovedRouteIndices(0));
        Assert.Equal([27, 0, 0, 0], state.MovedRouteIndices(0));
        Assert.Equal([4, 0, 0, 0], state.MovedRouteIndices(2));
        Assert.Equal((0, 15), (state.Score(0), state.Score(2)));
        Assert.Equal(0, state.TurnsPlayed);
        // And the copy plays on exactly like the original would.
        state.Apply(Resolve(state, MoveKind.Advance, 0, 3), 3);
        // The text form is compared as a summary of the state, after the same move has been made
        // on both.
        Assert.Equal(copy.ToString(), state.ToString());
    }

    [Fact]
    public void Ranking_is_by_score_with_ties_in_turn_order()
    {
        GameState state = Make(4, positions:
        [
            new SeatPosition(0, [0, 0, 0, 0], Score: 30),
            new SeatPosition(1, [0, 0, 0, 0], Score: 45),
            new SeatPosition(2, [0, 0, 0, 0], Score: 30),
            new SeatPosition(3, [0, 0, 0, 0], Score: 10),
        ]);
        // Seats 0 and 2 tie on 30 points and the earlier one in turn order comes first, so the
        // result is the same on each call.
        Assert.Equal([1, 0, 2, 3], state.Ranking());
    }

    /// <summary>
    /// Each row breaks one rule, in this order: too few seats, a seat given twice, a seat not on
    /// the board, a first seat that does not play, an unknown variant, pawns for a seat that does
    /// not play, three pawns, a yard pawn where rounds start on the board, an index past 56, an
    /// index past 50 in Quick, a negative score, and one seat placed twice.
    /// </summary>
    public static TheoryData<GameSetup, SeatPosition[]> BadSetups => new()
    {
        { new GameSetup(BoardKind.FourSeat, Classic, [0]), [] },
        { new GameSetup(BoardKind.FourSeat, Classic, [0, 0, 1]), [] },
        { new GameSetup(BoardKind.FourSeat, Classic, [0, 4]), [] },
        { new GameSetup(BoardKind.FourSeat, Classic, [0, 2], FirstSeat: 1), [] },
        { new GameSetup(BoardKind.FourSeat, (GameVariant)9, [0, 2]), [] },
        { new GameSetup(BoardKind.FourSeat, Classic, [0, 2]), [new(1, [0, 0, 0, 0])] },
        { new GameSetup(BoardKind.FourSeat, Classic, [0, 2]), [new(0, [0, 0, 0])] },
        { new GameSetup(BoardKind.FourSeat, Classic, [0, 2]), [new(0, [0, 0, 0], InYard: 1)] },
        { new GameSetup(BoardKind.FourSeat, Classic, [0, 2]), [new(0, [0, 0, 0, 57])] },
        { new GameSetup(BoardKind.FourSeat, Quick, [0, 2]), [new(0, [0, 0, 0, 51])] },
        { new GameSetup(BoardKind.FourSeat, Classic, [0, 2], true), [new(0, [0], InYard: 3, Score: -1)] },
        { new GameSetup(BoardKind.FourSeat, Classic, [0, 2]), [new(0, [0, 0, 0, 0]), new(0, [1, 1, 1, 1])] },
    };

    [Theory]
    [MemberData(nameof(BadSetups))]
    public void Impossible_setups_are_refused(GameSetup setup, SeatPosition[] positions)
    {
        // Accepts ArgumentException and its subclasses, so an out-of-range error also counts as a
        // refusal.
        Assert.ThrowsAny<ArgumentException>(() => GameState.FromPositions(setup, positions));
    }
}
