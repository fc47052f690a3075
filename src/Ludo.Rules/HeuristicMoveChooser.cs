using System.Numerics;

namespace Ludo.Rules;

/// <summary>
/// What the one-move heuristic counts, per point of score. <see cref="Untuned"/> is the first
/// hand-set version, kept as the yardstick the tuned weights are measured against.
/// </summary>
/// <param name="Progress">Per square a pawn has walked.</param>
/// <param name="HomeColumn">For a pawn in its home column, out of reach of captures.</param>
/// <param name="OutOfYard">For a pawn out of the yard (prize rooms), which no longer waits for a six.</param>
/// <param name="ThreatBase">What a lone pawn stands to lose when hit, beyond its progress.</param>
/// <param name="ThreatPerSquare">Share of its progress a hit pawn is taken to lose.</param>
/// <param name="Opponents">How much an opponent's points and progress count against the seat.</param>
/// <param name="ExtraTurn">Another roll, beyond the points already counted.</param>
public sealed record HeuristicWeights(
    double Progress,
    double HomeColumn,
    double OutOfYard,
    double ThreatBase,
    double ThreatPerSquare,
    double Opponents,
    double ExtraTurn)
{
    public static HeuristicWeights Untuned { get; } = new(1, 10, 30, 30, 1, 0.5, 4);

    // Tuned by whole games against the untuned weights (bench/Ludo.Ai.Bench --against untuned), 600 s clock.
    private static readonly HeuristicWeights TwoClassic = new(2, 0, 30, 20, 0, 0.75, 4);
    private static readonly HeuristicWeights ManyClassic = new(2, 10, 30, 20, 0, 0.75, 4);
    private static readonly HeuristicWeights ManyQuick = new(2, 10, 30, 10, 0.5, 0.75, 4);

    /// <summary>
    /// The tuned weights for a round. Two-player quick play keeps the untuned ones: no change of
    /// them played measurably better there.
    /// </summary>
    public static HeuristicWeights For(GameVariant variant, int players) => (variant == GameVariant.Quick, players <= 2) switch
    {
        (false, true) => TwoClassic,
        (false, false) => ManyClassic,
        (true, true) => Untuned,
        (true, false) => ManyQuick,
    };

    /// <summary>Reads "progress,homeColumn,outOfYard,threatBase,threatPerSquare,opponents,extraTurn".</summary>
    public static HeuristicWeights Parse(string text)
    {
        double[] w = text.Split(',').Select(s => double.Parse(s, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        if (w.Length != 7)
        {
            throw new FormatException("seven weights: progress,homeColumn,outOfYard,threatBase,threatPerSquare,opponents,extraTurn");
        }

        return new HeuristicWeights(w[0], w[1], w[2], w[3], w[4], w[5], w[6]);
    }
}

/// <summary>
/// A computer player for the server's bots: it plays each legal move on a copy of the state and
/// keeps the one that leaves its seat best off. Captures, arrivals and safe squares count, and so
/// does the chance that an opponent hits a lone pawn on its next roll.
/// </summary>
public sealed class HeuristicMoveChooser(HeuristicWeights? weights = null) : IMoveChooser
{
    // Scratch space per thread: one chooser may serve many rooms at once.
    [ThreadStatic] private static MediumPlayer? t_player;

    // Null: the tuned weights for the round's variant and number of players.
    private readonly HeuristicWeights? weights = weights;

    public static HeuristicMoveChooser Instance { get; } = new();

    public Move? Choose(GameState state, int die)
    {
        ArgumentNullException.ThrowIfNull(state);
        MediumPlayer player = t_player ??= new MediumPlayer();
        return player.Choose(state, die, weights ?? HeuristicWeights.For(state.Variant, state.Seats.Count));
    }

    /// <summary>A move's value: the position it leaves, and winning the round or another roll that a six would not have given.</summary>
    internal static double WithOutcome(double position, TurnOutcome outcome, int die, HeuristicWeights w)
    {
        if (outcome.GameOver)
        {
            return position + 1000;
        }

        return outcome.ExtraTurn && die != 6 ? position + w.ExtraTurn : position;
    }

    /// <summary>How good a position is for a seat: its own points and progress less risk, less the opponents' progress.</summary>
    public static double Evaluate(GameState state, int seat) =>
        Evaluate(state, seat, HeuristicWeights.For(state.Variant, state.Seats.Count));

    /// <inheritdoc cref="Evaluate(GameState, int)"/>
    /// <remarks>
    /// Per pawn on the board: its progress (and a bonus in the home column or, in prize rooms, for
    /// being out of the yard); the seat's own lone pawns lose what a hit would cost times the chance
    /// that an opponent lands on them with its next roll. Read straight from the state's arrays: the
    /// hard level calls this for every move it predicts.
    /// </remarks>
    public static double Evaluate(GameState state, int seat, HeuristicWeights w)
    {
        ArgumentNullException.ThrowIfNull(state);
        ArgumentNullException.ThrowIfNull(w);
        ReadOnlySpan<int> seats = state.SeatList;
        ReadOnlySpan<int> route = state.RouteIndexSlots;
        ReadOnlySpan<int> score = state.ScoreSlots;
        int trackLength = state.Board.TrackLength;
        int lastTrack = state.Board.LastTrackRouteIndex;
        double outOfYard = state.PawnsStartInYard ? w.OutOfYard : 0;
        Span<byte> count = stackalloc byte[trackLength];
        CountOnTrack(state, count);

        double value = score[seat];
        foreach (int s in seats)
        {
            double progress = 0;
            for (int p = 0; p < GameState.PawnsPerSeat; p++)
            {
                int r = route[s * GameState.PawnsPerSeat + p];
                if (r >= 0)
                {
                    double v = outOfYard + w.Progress * r;
                    if (r > lastTrack)
                    {
                        v += w.HomeColumn;
                    }

                    progress += v;
                }
            }

            if (s != seat)
            {
                value -= w.Opponents * (progress + score[s]);
                continue;
            }

            value += progress;
            for (int p = 0; p < GameState.PawnsPerSeat; p++)
            {
                int r = route[s * GameState.PawnsPerSeat + p];
                if (r >= 0)
                {
                    value -= Threat(route, seats, count, s, r, trackLength, lastTrack) * (w.ThreatPerSquare * r + w.ThreatBase);
                }
            }
        }

        return value;
    }

    /// <summary>
    /// Chance that some opponent lands exactly on a pawn at route index <paramref name="r"/> with its
    /// next roll while the pawn stands alone on an ordinary track square (one roll per opponent,
    /// extra turns left out).
    /// </summary>
    private static double Threat(ReadOnlySpan<int> route, ReadOnlySpan<int> seats, ReadOnlySpan<byte> count,
        int seat, int r, int trackLength, int lastTrack)
    {
        if (r > lastTrack)
        {
            return 0;
        }

        int t = Track(seat, r, trackLength);
        if (count[t] != 1 || IsStar(t))
        {
            return 0;
        }

        double safe = 1;
        foreach (int o in seats)
        {
            if (o == seat)
            {
                continue;
            }

            int target = (t - Board.SeatSpacing * o + trackLength) % trackLength;
            if (target > lastTrack)
            {
                continue;
            }

            // Bit d set: a pawn of this opponent stands d squares behind.
            int mask = 0;
            for (int p = 0; p < GameState.PawnsPerSeat; p++)
            {
                int d = target - route[o * GameState.PawnsPerSeat + p];
                mask |= d is >= 1 and <= 6 && d <= target ? 1 << d : 0;
            }

            safe *= 1 - BitOperations.PopCount((uint)mask) / 6.0;
        }

        return 1 - safe;
    }

    /// <summary>Pawns per shared track square, to tell lone pawns (capturable) from pairs (safe).</summary>
    internal static void CountOnTrack(GameState state, Span<byte> count)
    {
        ReadOnlySpan<int> route = state.RouteIndexSlots;
        int trackLength = state.Board.TrackLength;
        int lastTrack = state.Board.LastTrackRouteIndex;
        count.Clear();
        foreach (int s in state.SeatList)
        {
            for (int p = 0; p < GameState.PawnsPerSeat; p++)
            {
                int r = route[s * GameState.PawnsPerSeat + p];
                if (r >= 0 && r <= lastTrack)
                {
                    count[Track(s, r, trackLength)]++;
                }
            }
        }
    }

    /// <summary>The shared track square of a seat's route index on the track.</summary>
    internal static int Track(int seat, int routeIndex, int trackLength) => (Board.SeatSpacing * seat + routeIndex) % trackLength;

    internal static bool IsStar(int track) => track % Board.SeatSpacing is 0 or 8;
}

/// <summary>
/// The medium level's move choice with its own scratch position: <see cref="HeuristicMoveChooser"/>
/// plays through it, and the hard level predicts the other seats with it.
/// Not thread-safe.
/// </summary>
internal sealed class MediumPlayer
{
    private readonly List<Move> moves = new(GameState.PawnsPerSeat + 1);
    private GameState? scratch;

    /// <summary>Positions evaluated so far, the work a caller counts.</summary>
    public long Evaluations { get; set; }

    public Move? Choose(GameState state, int die, HeuristicWeights w)
    {
        state.GetLegalMoves(die, moves);
        if (moves.Count <= 1)
        {
            return moves.Count == 0 ? null : moves[0];
        }

        return Pick(state, die, moves, w);
    }

    /// <summary>The best of <paramref name="legal"/> for the seat to move (the first of equal ones).</summary>
    public Move Pick(GameState state, int die, List<Move> legal, HeuristicWeights w)
    {
        int seat = state.CurrentSeat;
        Move best = legal[0];
        double bestValue = double.NegativeInfinity;
        for (int i = 0; i < legal.Count; i++)
        {
            GameState after = Scratch(state);
            TurnOutcome outcome = after.Apply(legal[i], die);
            Evaluations++;
            double value = HeuristicMoveChooser.WithOutcome(HeuristicMoveChooser.Evaluate(after, seat, w), outcome, die, w);
            if (value > bestValue)
            {
                bestValue = value;
                best = legal[i];
            }
        }

        return best;
    }

    private GameState Scratch(GameState from)
    {
        if (scratch is null || !scratch.SameRound(from))
        {
            return scratch = from.Clone();
        }

        scratch.CopyFrom(from);
        return scratch;
    }
}
