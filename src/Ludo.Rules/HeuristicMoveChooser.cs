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
    // A scratch list per thread: one chooser may serve many rooms at once.
    [ThreadStatic] private static List<Move>? t_moves;

    // Null: the tuned weights for the round's variant and number of players.
    private readonly HeuristicWeights? weights = weights;

    public static HeuristicMoveChooser Instance { get; } = new();

    public Move? Choose(GameState state, int die)
    {
        ArgumentNullException.ThrowIfNull(state);
        var moves = t_moves ??= [];
        state.GetLegalMoves(die, moves);
        if (moves.Count <= 1)
        {
            return moves.Count == 0 ? null : moves[0];
        }

        int seat = state.CurrentSeat;
        HeuristicWeights w = weights ?? HeuristicWeights.For(state.Variant, state.Seats.Count);
        Move best = moves[0];
        double bestValue = double.NegativeInfinity;
        foreach (Move move in moves)
        {
            GameState after = state.Clone();
            TurnOutcome outcome = after.Apply(move, die);
            double value = WithOutcome(Evaluate(after, seat, w), outcome, die, w);
            if (value > bestValue)
            {
                bestValue = value;
                best = move;
            }
        }

        return best;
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
    public static double Evaluate(GameState state, int seat, HeuristicWeights weights)
    {
        ArgumentNullException.ThrowIfNull(state);
        ArgumentNullException.ThrowIfNull(weights);
        double value = state.Score(seat);
        foreach (int s in state.Seats)
        {
            double progress = 0;
            for (int p = 0; p < GameState.PawnsPerSeat; p++)
            {
                progress += PawnValue(state, s, p, weights);
            }

            if (s == seat)
            {
                value += progress;
                for (int p = 0; p < GameState.PawnsPerSeat; p++)
                {
                    int r = state.RouteIndex(s, p);
                    if (r >= 0)
                    {
                        value -= Threat(state, s, p) * (weights.ThreatPerSquare * r + weights.ThreatBase);
                    }
                }
            }
            else
            {
                value -= weights.Opponents * (progress + state.Score(s));
            }
        }

        return value;
    }

    /// <summary>
    /// Chance that some opponent lands exactly on this pawn with its next roll while the pawn stands
    /// alone on an ordinary square (one roll per opponent, extra turns left out).
    /// </summary>
    public static double Threat(GameState state, int seat, int pawn)
    {
        ArgumentNullException.ThrowIfNull(state);
        int square = state.SquareOf(seat, pawn);
        if (square < 0)
        {
            return 0;
        }

        BoardSquare sq = state.Board.Squares[square];
        if (sq.Kind != SquareKind.Track || sq.IsStar || state.PawnsOn(square).Count != 1)
        {
            return 0;
        }

        double safe = 1;
        foreach (int o in state.Seats)
        {
            if (o == seat)
            {
                continue;
            }

            int target = state.Board.RouteIndexOf(o, square);
            if (target < 0 || target >= state.RouteLength)
            {
                continue;
            }

            int hits = 0;
            for (int d = 1; d <= 6; d++)
            {
                int from = target - d;
                bool any = false;
                for (int p = 0; p < GameState.PawnsPerSeat && !any && from >= 0; p++)
                {
                    any = state.RouteIndex(o, p) == from;
                }

                hits += any ? 1 : 0;
            }

            safe *= 1 - hits / 6.0;
        }

        return 1 - safe;
    }

    private static double PawnValue(GameState state, int seat, int pawn, HeuristicWeights weights)
    {
        int r = state.RouteIndex(seat, pawn);
        if (r < 0)
        {
            return 0;
        }

        // Out of the yard a pawn no longer waits for a six; the home column is out of reach of captures.
        double value = (state.PawnsStartInYard ? weights.OutOfYard : 0) + weights.Progress * r;
        if (r > state.Board.LastTrackRouteIndex)
        {
            value += weights.HomeColumn;
        }

        return value;
    }
}
