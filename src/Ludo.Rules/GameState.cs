namespace Ludo.Rules;

/// <summary>How a round starts.</summary>
/// <param name="Board">The board in use.</param>
/// <param name="Variant">The rule variant; decides the routes.</param>
/// <param name="Seats">The board seats that play (turn order is ascending seat number).</param>
/// <param name="PawnsStartInYard">Prize rooms: pawns begin in the yard and leave it on a six.
/// Otherwise all four pawns begin on their start square.</param>
/// <param name="FirstSeat">The seat that plays first; the lowest playing seat when null.</param>
public sealed record GameSetup(
    BoardKind Board,
    GameVariant Variant,
    IReadOnlyList<int> Seats,
    bool PawnsStartInYard = false,
    int? FirstSeat = null)
{
    /// <summary>The usual seating for a number of players (see <see cref="Seating"/>).</summary>
    public static GameSetup ForPlayers(int playerCount, GameVariant variant = GameVariant.Classic,
        bool pawnsStartInYard = false)
    {
        Seating seating = Seating.ForPlayers(playerCount);
        return new GameSetup(seating.Board, variant, seating.PlayingSeats, pawnsStartInYard);
    }
}

/// <summary>A seat's position: on-board route indices in list order, pawns in the yard, score.</summary>
public sealed record SeatPosition(int Seat, IReadOnlyList<int> Moved, int InYard = 0, int Score = 0);

/// <summary>
/// The authoritative state of one round: pawns, their order on squares and in the seats'
/// lists, scores and whose turn it is. No drawing, no clock, no dice: the die's value is given
/// to each call. Seats are board seat numbers. Cloning copies a few small arrays.
/// </summary>
/// <remarks>
/// A seat's pawns are kept in two ordered lists as the game client keeps them: on the board in
/// order of entry, and in the yard. A pawn moved by a request is the first pawn of that seat on
/// the requested pawn's square (squares keep their pawns in order of arrival), which is the pawn
/// every client moves when it replays the request.
/// </remarks>
public sealed class GameState
{
    public const int PawnsPerSeat = 4;

    private readonly Board board;
    private readonly GameVariant variant;
    private readonly int[] seats;
    private readonly IReadOnlyList<int> seatView;
    private readonly bool[] plays;
    private readonly bool startInYard;
    private readonly int routeLength;

    // All mutable numbers live in one array so that a clone is a single copy:
    // per pawn (seat * 4 + pawn) its route index and arrival stamp, per seat four list slots for
    // the on-board and yard lists, then per seat the list lengths, score and capture counters.
    private readonly int[] data;
    private readonly int pawnSlots;
    private readonly int seatSlots;

    private Span<int> routeIndex => data.AsSpan(0, pawnSlots);

    private Span<int> arrival => data.AsSpan(pawnSlots, pawnSlots);

    private Span<int> onBoard => data.AsSpan(2 * pawnSlots, pawnSlots);

    private Span<int> yard => data.AsSpan(3 * pawnSlots, pawnSlots);

    private Span<int> onBoardCount => data.AsSpan(4 * pawnSlots, seatSlots);

    private Span<int> yardCount => data.AsSpan(4 * pawnSlots + seatSlots, seatSlots);

    private Span<int> score => data.AsSpan(4 * pawnSlots + 2 * seatSlots, seatSlots);

    private Span<int> capturesMade => data.AsSpan(4 * pawnSlots + 3 * seatSlots, seatSlots);

    private Span<int> capturesSuffered => data.AsSpan(4 * pawnSlots + 4 * seatSlots, seatSlots);

    private int arrivalClock;
    private int current;
    private int turns;

    public GameState(GameSetup setup)
    {
        ArgumentNullException.ThrowIfNull(setup);
        board = Board.For(setup.Board);
        if (!Enum.IsDefined(setup.Variant))
        {
            throw new ArgumentOutOfRangeException(nameof(setup), setup.Variant, "unknown variant");
        }

        variant = setup.Variant;
        startInYard = setup.PawnsStartInYard;
        routeLength = board.RouteLength(variant);
        int n = board.SeatCount;
        plays = new bool[n];
        foreach (int s in setup.Seats)
        {
            if ((uint)s >= (uint)n)
            {
                throw new ArgumentOutOfRangeException(nameof(setup), s, $"the {board.Kind} board has seats 0..{n - 1}");
            }

            if (plays[s])
            {
                throw new ArgumentException($"seat {s} is listed twice", nameof(setup));
            }

            plays[s] = true;
        }

        seats = Enumerable.Range(0, n).Where(s => plays[s]).ToArray();
        seatView = Array.AsReadOnly(seats);
        if (seats.Length < 2)
        {
            throw new ArgumentException("a round needs at least two seats", nameof(setup));
        }

        pawnSlots = n * PawnsPerSeat;
        seatSlots = n;
        data = new int[4 * pawnSlots + 5 * seatSlots];
        routeIndex.Fill(-1);
        foreach (int s in seats)
        {
            for (int p = 0; p < PawnsPerSeat; p++)
            {
                if (startInYard)
                {
                    yard[s * PawnsPerSeat + yardCount[s]++] = p;
                }
                else
                {
                    // Placed in pawn order, so the start square lists them 0, 1, 2, 3.
                    onBoard[s * PawnsPerSeat + onBoardCount[s]++] = p;
                    routeIndex[s * PawnsPerSeat + p] = 0;
                    arrival[s * PawnsPerSeat + p] = ++arrivalClock;
                }
            }
        }

        int first = setup.FirstSeat ?? seats[0];
        if ((uint)first >= (uint)n || !plays[first])
        {
            throw new ArgumentException($"first seat {first} does not play", nameof(setup));
        }

        current = first;
    }

    private GameState(GameState other)
    {
        board = other.board;
        variant = other.variant;
        seats = other.seats;
        seatView = other.seatView;
        plays = other.plays;
        startInYard = other.startInYard;
        routeLength = other.routeLength;
        pawnSlots = other.pawnSlots;
        seatSlots = other.seatSlots;
        data = (int[])other.data.Clone();
        arrivalClock = other.arrivalClock;
        current = other.current;
        turns = other.turns;
    }

    /// <summary>
    /// A round restored from the seats' positions, as a turn record carries them: per seat the route
    /// indices of its on-board pawns in list order ("moved"), how many pawns are in the yard, and
    /// the score. Pawns are numbered in that order (board first, then yard) and are placed seat by
    /// seat in list order, which is their order on shared squares. Seats not listed start as usual.
    /// The turn is the setup's first seat.
    /// </summary>
    public static GameState FromPositions(GameSetup setup, IEnumerable<SeatPosition> positions)
    {
        ArgumentNullException.ThrowIfNull(positions);
        var state = new GameState(setup);
        var seen = new HashSet<int>();
        foreach (SeatPosition pos in positions.OrderBy(p => p.Seat))
        {
            int s = state.CheckSeat(pos.Seat);
            if (!seen.Add(s))
            {
                throw new ArgumentException($"seat {s} is listed twice", nameof(positions));
            }

            if (pos.Moved.Count + pos.InYard != PawnsPerSeat || pos.InYard < 0)
            {
                throw new ArgumentException($"seat {s} must have {PawnsPerSeat} pawns", nameof(positions));
            }

            if (pos.InYard > 0 && !state.startInYard)
            {
                throw new ArgumentException("pawns start on the board in this round; none can be in the yard", nameof(positions));
            }

            if (pos.Score < 0)
            {
                throw new ArgumentException($"seat {s} has a negative score", nameof(positions));
            }

            state.onBoardCount[s] = 0;
            state.yardCount[s] = 0;
            for (int k = 0; k < PawnsPerSeat; k++)
            {
                int slot = s * PawnsPerSeat + k;
                if (k < pos.Moved.Count)
                {
                    int r = pos.Moved[k];
                    if ((uint)r >= (uint)state.routeLength)
                    {
                        throw new ArgumentException($"seat {s}: route index {r} is off the route", nameof(positions));
                    }

                    state.onBoard[s * PawnsPerSeat + state.onBoardCount[s]++] = k;
                    state.routeIndex[slot] = r;
                    state.arrival[slot] = ++state.arrivalClock;
                }
                else
                {
                    state.yard[s * PawnsPerSeat + state.yardCount[s]++] = k;
                    state.routeIndex[slot] = -1;
                }
            }

            state.score[s] = pos.Score;
        }

        return state;
    }

    public static GameState ForPlayers(int playerCount, GameVariant variant = GameVariant.Classic,
        bool pawnsStartInYard = false) => new(GameSetup.ForPlayers(playerCount, variant, pawnsStartInYard));

    public Board Board => board;

    public GameVariant Variant => variant;

    /// <summary>The playing seats in turn order.</summary>
    public IReadOnlyList<int> Seats => seatView;

    public bool PawnsStartInYard => startInYard;

    /// <summary>Squares of every route in this round's variant.</summary>
    public int RouteLength => routeLength;

    /// <summary>The seat whose turn it is.</summary>
    public int CurrentSeat => current;

    /// <summary>Turns played so far (each move or no-move counts one).</summary>
    public int TurnsPlayed => turns;

    /// <summary>
    /// The game is over when a seat has all four pawns on the last square of its route (at home;
    /// in quick play on its last track square, where a lone pawn can still be captured).
    /// </summary>
    public bool IsOver
    {
        get
        {
            foreach (int s in seats)
            {
                if (FinishedCount(s) == PawnsPerSeat)
                {
                    return true;
                }
            }

            return false;
        }
    }

    public GameState Clone() => new(this);

    /// <summary>Whether <paramref name="other"/> comes from the same round (a clone of it, or of a clone).</summary>
    internal bool SameRound(GameState other) => ReferenceEquals(other.seats, seats) && other.variant == variant && other.startInYard == startInYard;

    /// <summary>Makes this state a copy of <paramref name="other"/>, a clone of the same round, without allocating.</summary>
    internal void CopyFrom(GameState other)
    {
        if (!ReferenceEquals(other.seats, seats) || other.variant != variant || other.startInYard != startInYard)
        {
            throw new ArgumentException("not a state of the same round", nameof(other));
        }

        other.data.CopyTo(data, 0);
        arrivalClock = other.arrivalClock;
        current = other.current;
        turns = other.turns;
    }

    // Raw views for the search: route index per pawn slot (seat * 4 + pawn), scores per seat, playing seats.
    internal ReadOnlySpan<int> RouteIndexSlots => data.AsSpan(0, pawnSlots);

    internal ReadOnlySpan<int> ScoreSlots => data.AsSpan(4 * pawnSlots + 2 * seatSlots, seatSlots);

    internal ReadOnlySpan<int> SeatList => seats;

    public bool Plays(int seat) => (uint)seat < (uint)plays.Length && plays[seat];

    public int Score(int seat) => score[CheckSeat(seat)];

    /// <summary>Opponent pawns this seat has captured.</summary>
    public int CapturesMade(int seat) => capturesMade[CheckSeat(seat)];

    /// <summary>Pawns of this seat captured by others.</summary>
    public int CapturesSuffered(int seat) => capturesSuffered[CheckSeat(seat)];

    /// <summary>Route index of a pawn, or -1 while it is in the yard.</summary>
    public int RouteIndex(int seat, int pawn) => routeIndex[PawnSlot(seat, pawn)];

    /// <summary>Route index of a pawn, or -1 while it is in the yard.</summary>
    public int RouteIndex(PawnRef pawn) => RouteIndex(pawn.Seat, pawn.Pawn);

    /// <summary>Square id of a pawn, or -1 while it is in the yard.</summary>
    public int SquareOf(int seat, int pawn)
    {
        int r = RouteIndex(seat, pawn);
        return r < 0 ? -1 : board.FullRoute(seat)[r];
    }

    /// <summary>The seat's pawns on the board, in order of entry (the game's on-board list).</summary>
    public IReadOnlyList<int> PawnsOnBoard(int seat)
    {
        CheckSeat(seat);
        return onBoard.Slice(seat * PawnsPerSeat, onBoardCount[seat]).ToArray();
    }

    /// <summary>The seat's pawns in the yard, in list order (the game's yard list).</summary>
    public IReadOnlyList<int> PawnsInYard(int seat)
    {
        CheckSeat(seat);
        return yard.Slice(seat * PawnsPerSeat, yardCount[seat]).ToArray();
    }

    /// <summary>Route indices of the seat's on-board pawns in list order: the turn record's "moved".</summary>
    public IReadOnlyList<int> MovedRouteIndices(int seat)
    {
        CheckSeat(seat);
        var result = new int[onBoardCount[seat]];
        for (int k = 0; k < result.Length; k++)
        {
            result[k] = routeIndex[seat * PawnsPerSeat + onBoard[seat * PawnsPerSeat + k]];
        }

        return result;
    }

    /// <summary>Pawns on the last square of their route.</summary>
    public int FinishedCount(int seat)
    {
        CheckSeat(seat);
        int count = 0;
        for (int p = 0; p < PawnsPerSeat; p++)
        {
            if (routeIndex[seat * PawnsPerSeat + p] == routeLength - 1)
            {
                count++;
            }
        }

        return count;
    }

    /// <summary>The pawns standing on a square, in the order in which they came.</summary>
    public IReadOnlyList<PawnRef> PawnsOn(int squareId)
    {
        var found = new List<(int Order, PawnRef Pawn)>();
        foreach (int s in seats)
        {
            int[] route = board.FullRoute(s);
            for (int p = 0; p < PawnsPerSeat; p++)
            {
                int slot = s * PawnsPerSeat + p;
                int r = routeIndex[slot];
                if (r >= 0 && route[r] == squareId)
                {
                    found.Add((arrival[slot], new PawnRef(s, p)));
                }
            }
        }

        found.Sort((a, b) => a.Order.CompareTo(b.Order));
        return found.Select(f => f.Pawn).ToArray();
    }

    /// <summary>The seat after <paramref name="seat"/> in turn order.</summary>
    public int NextSeatAfter(int seat)
    {
        CheckSeat(seat);
        foreach (int s in seats)
        {
            if (s > seat)
            {
                return s;
            }
        }

        return seats[0];
    }

    /// <summary>The current seat's legal moves for a die value, one per distinct outcome.</summary>
    public IReadOnlyList<Move> LegalMoves(int die)
    {
        var moves = new List<Move>(PawnsPerSeat + 1);
        GetLegalMoves(die, moves);
        return moves;
    }

    /// <summary>
    /// Fills <paramref name="moves"/> with the current seat's legal moves: leaving the yard (on a
    /// six, one move since yard pawns are alike) and one move per square holding its pawns whose
    /// walk stays on the route. Nothing once the game is over.
    /// </summary>
    public void GetLegalMoves(int die, List<Move> moves)
    {
        ArgumentNullException.ThrowIfNull(moves);
        CheckDie(die);
        moves.Clear();
        if (IsOver)
        {
            return;
        }

        int s = current;
        if (die == 6 && yardCount[s] > 0)
        {
            moves.Add(new Move(MoveKind.LeaveYard, s, yard[s * PawnsPerSeat], 0, -1, 0));
        }

        for (int k = 0; k < onBoardCount[s]; k++)
        {
            int r = routeIndex[s * PawnsPerSeat + onBoard[s * PawnsPerSeat + k]];
            if (r + die >= routeLength)
            {
                continue;
            }

            bool seen = false;
            foreach (Move m in moves)
            {
                seen |= m.Kind == MoveKind.Advance && m.From == r;
            }

            if (!seen)
            {
                int pawn = FirstOnRouteIndex(s, r);
                moves.Add(new Move(MoveKind.Advance, s, pawn, PathOf(s, pawn), r, r + die));
            }
        }
    }

    public bool HasLegalMove(int die)
    {
        CheckDie(die);
        if (IsOver)
        {
            return false;
        }

        if (die == 6 && yardCount[current] > 0)
        {
            return true;
        }

        for (int k = 0; k < onBoardCount[current]; k++)
        {
            if (routeIndex[current * PawnsPerSeat + onBoard[current * PawnsPerSeat + k]] + die < routeLength)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Interprets a move request of the current seat: <paramref name="kind"/> and the request's
    /// "path" index (into the yard list when leaving the yard, into the on-board list otherwise).
    /// False when the index is out of range or the move is not allowed with this die.
    /// </summary>
    public bool TryResolveMove(MoveKind kind, int path, int die, out Move move)
    {
        CheckDie(die);
        move = default;
        if (IsOver)
        {
            return false;
        }

        int s = current;
        if (kind == MoveKind.LeaveYard)
        {
            if (die != 6 || (uint)path >= (uint)yardCount[s])
            {
                return false;
            }

            move = new Move(MoveKind.LeaveYard, s, yard[s * PawnsPerSeat + path], path, -1, 0);
            return true;
        }

        if (kind != MoveKind.Advance || (uint)path >= (uint)onBoardCount[s])
        {
            return false;
        }

        int r = routeIndex[s * PawnsPerSeat + onBoard[s * PawnsPerSeat + path]];
        if (r + die >= routeLength)
        {
            return false;
        }

        int first = FirstOnRouteIndex(s, r);
        move = new Move(MoveKind.Advance, s, first, PathOf(s, first), r, r + die);
        return true;
    }

    /// <summary>Whether <paramref name="move"/> is exactly a move the current seat may make with this die.</summary>
    public bool IsLegal(Move move, int die) =>
        move.Seat == current && TryResolveMove(move.Kind, move.Path, die, out Move resolved) && resolved == move;

    /// <summary>
    /// Plays a move: the pawn leaves the yard, or walks and lands by the square rules (a lone
    /// opponent on an ordinary square is captured; star squares and squares with two or more
    /// pawns are safe; reaching home scores). Then the turn passes on unless it was a six, a
    /// capture or, outside quick play, an arrival.
    /// </summary>
    public TurnOutcome Apply(Move move, int die)
    {
        if (IsOver)
        {
            throw new InvalidOperationException("the game is over");
        }

        if (!IsLegal(move, die))
        {
            throw new ArgumentException($"{move} is not a legal move for seat {current} with a {die}", nameof(move));
        }

        int s = current;
        int slot = s * PawnsPerSeat + move.Pawn;
        turns++;
        if (move.Kind == MoveKind.LeaveYard)
        {
            RemoveAt(yard, yardCount, s, move.Path);
            onBoard[s * PawnsPerSeat + onBoardCount[s]++] = move.Pawn;
            routeIndex[slot] = 0;
            arrival[slot] = ++arrivalClock;
            return Finish(s, die, move, 0, [], false);
        }

        // Points for the walk are counted when the pawn sets out.
        score[s] += die;
        int target = board.FullRoute(s)[move.To];
        IReadOnlyList<Capture> captures = [];
        if (!board.Squares[target].IsStar && TrySingleOccupant(target, out PawnRef lone) && lone.Seat != s)
        {
            int lost = Math.Min(Scoring.CapturePenalty, score[lone.Seat]);
            score[lone.Seat] -= lost;
            score[s] += Scoring.CaptureBonus;
            capturesMade[s]++;
            capturesSuffered[lone.Seat]++;
            SendBack(lone);
            captures = [new Capture(lone.Seat, lone.Pawn, target, lost)];
        }

        routeIndex[slot] = move.To;
        arrival[slot] = ++arrivalClock;
        bool arrived = board.Squares[target].Kind == SquareKind.Home && move.To == routeLength - 1;
        if (arrived)
        {
            score[s] += Scoring.ArrivalBonus;
        }

        return Finish(s, die, move, die, captures, arrived);
    }

    /// <summary>
    /// The current seat rolled but did not move (nothing could move, or its time ran out after
    /// the roll). A six still keeps the turn.
    /// </summary>
    public TurnOutcome ApplyNoMove(int die)
    {
        CheckDie(die);
        if (IsOver)
        {
            throw new InvalidOperationException("the game is over");
        }

        turns++;
        return Finish(current, die, null, 0, [], false);
    }

    /// <summary>The current seat missed its turn without rolling: the next seat plays.</summary>
    public int SkipTurn()
    {
        if (IsOver)
        {
            throw new InvalidOperationException("the game is over");
        }

        turns++;
        current = NextSeatAfter(current);
        return current;
    }

    /// <summary>Seats by score, highest first; equal scores keep turn order.</summary>
    public IReadOnlyList<int> Ranking() => seats.OrderByDescending(s => score[s]).ToArray();

    public override string ToString()
    {
        var parts = seats.Select(s =>
            $"seat {s}: {score[s]} pts, board [{string.Join(",", MovedRouteIndices(s))}], yard {yardCount[s]}");
        return $"{board.Kind} {variant}, turn of seat {current}; " + string.Join("; ", parts);
    }

    private TurnOutcome Finish(int s, int die, Move? move, int stepPoints, IReadOnlyList<Capture> captures, bool arrived)
    {
        bool extra = die == 6 || captures.Count > 0 || (arrived && variant != GameVariant.Quick);
        if (!extra)
        {
            current = NextSeatAfter(s);
        }

        int? next = IsOver ? null : current;
        return new TurnOutcome(s, die, move, stepPoints, captures, arrived, extra, next);
    }

    private void SendBack(PawnRef pawn)
    {
        int slot = pawn.Seat * PawnsPerSeat + pawn.Pawn;
        if (startInYard)
        {
            RemoveAt(onBoard, onBoardCount, pawn.Seat, PathOf(pawn.Seat, pawn.Pawn));
            yard[pawn.Seat * PawnsPerSeat + yardCount[pawn.Seat]++] = pawn.Pawn;
            routeIndex[slot] = -1;
        }
        else
        {
            // Back on its start square, joining the end of that square's pawns.
            routeIndex[slot] = 0;
            arrival[slot] = ++arrivalClock;
        }
    }

    private bool TrySingleOccupant(int squareId, out PawnRef pawn)
    {
        pawn = default;
        int count = 0;
        foreach (int s in seats)
        {
            int[] route = board.FullRoute(s);
            for (int p = 0; p < PawnsPerSeat; p++)
            {
                int r = routeIndex[s * PawnsPerSeat + p];
                if (r >= 0 && route[r] == squareId)
                {
                    count++;
                    pawn = new PawnRef(s, p);
                }
            }
        }

        return count == 1;
    }

    private int FirstOnRouteIndex(int s, int r)
    {
        int best = -1;
        for (int p = 0; p < PawnsPerSeat; p++)
        {
            int slot = s * PawnsPerSeat + p;
            if (routeIndex[slot] == r && (best < 0 || arrival[slot] < arrival[s * PawnsPerSeat + best]))
            {
                best = p;
            }
        }

        return best;
    }

    private int PathOf(int s, int pawn)
    {
        for (int k = 0; k < onBoardCount[s]; k++)
        {
            if (onBoard[s * PawnsPerSeat + k] == pawn)
            {
                return k;
            }
        }

        return -1;
    }

    private static void RemoveAt(Span<int> list, Span<int> counts, int s, int index)
    {
        int start = s * PawnsPerSeat;
        list.Slice(start + index + 1, counts[s] - index - 1).CopyTo(list.Slice(start + index));
        counts[s]--;
    }

    private int PawnSlot(int seat, int pawn)
    {
        CheckSeat(seat);
        if ((uint)pawn >= PawnsPerSeat)
        {
            throw new ArgumentOutOfRangeException(nameof(pawn), pawn, "pawns are 0..3");
        }

        return seat * PawnsPerSeat + pawn;
    }

    private int CheckSeat(int seat)
    {
        if (!Plays(seat))
        {
            throw new ArgumentOutOfRangeException(nameof(seat), seat, "this seat does not play");
        }

        return seat;
    }

    private static void CheckDie(int die)
    {
        if (die is < 1 or > 6)
        {
            throw new ArgumentOutOfRangeException(nameof(die), die, "a die shows 1 to 6");
        }
    }
}
