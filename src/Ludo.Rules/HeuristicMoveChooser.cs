namespace Ludo.Rules;

/// <summary>
/// A computer player for the server's bots: it plays each legal move on a copy of the state and
/// keeps the one that leaves its seat best off. Captures, arrivals and safe squares count, and so
/// does the chance that an opponent hits a lone pawn on its next roll.
/// </summary>
public sealed class HeuristicMoveChooser : IMoveChooser
{
    // A scratch list per thread: one chooser may serve many rooms at once.
    [ThreadStatic] private static List<Move>? t_moves;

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
        Move best = moves[0];
        double bestValue = double.NegativeInfinity;
        foreach (Move move in moves)
        {
            GameState after = state.Clone();
            TurnOutcome outcome = after.Apply(move, die);
            double value = Evaluate(after, seat);
            if (outcome.GameOver)
            {
                value += 1000;
            }
            else if (outcome.ExtraTurn && die != 6)
            {
                // Another roll is worth something beyond the points already counted.
                value += 4;
            }

            if (value > bestValue)
            {
                bestValue = value;
                best = move;
            }
        }

        return best;
    }

    /// <summary>How good a position is for a seat: its own points and progress less risk, less the opponents' progress.</summary>
    public static double Evaluate(GameState state, int seat)
    {
        ArgumentNullException.ThrowIfNull(state);
        double value = state.Score(seat);
        foreach (int s in state.Seats)
        {
            double progress = 0;
            for (int p = 0; p < GameState.PawnsPerSeat; p++)
            {
                progress += PawnValue(state, s, p);
            }

            if (s == seat)
            {
                value += progress;
                for (int p = 0; p < GameState.PawnsPerSeat; p++)
                {
                    int r = state.RouteIndex(s, p);
                    if (r >= 0)
                    {
                        value -= Threat(state, s, p) * (r + 20 + Scoring.CapturePenalty);
                    }
                }
            }
            else
            {
                value -= 0.5 * (progress + state.Score(s));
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

    private static double PawnValue(GameState state, int seat, int pawn)
    {
        int r = state.RouteIndex(seat, pawn);
        if (r < 0)
        {
            return 0;
        }

        // Out of the yard a pawn no longer waits for a six; the home column is out of reach of captures.
        double value = (state.PawnsStartInYard ? 30 : 0) + r;
        if (r > state.Board.LastTrackRouteIndex)
        {
            value += 10;
        }

        return value;
    }
}
