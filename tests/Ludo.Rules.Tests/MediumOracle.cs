namespace Ludo.Rules.Tests;

/// <summary>
/// The medium level's evaluation written plainly through the public state API: the yardstick that
/// the fast evaluation on the raw arrays must match.
/// </summary>
internal static class MediumOracle
{
    public static double Evaluate(GameState state, int seat, HeuristicWeights weights)
    {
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

    /// <summary>The move medium picks by this evaluation: the best after playing each legal move on a copy, the first of equal ones.</summary>
    public static Move? Choose(GameState state, int die, HeuristicWeights weights)
    {
        IReadOnlyList<Move> moves = state.LegalMoves(die);
        if (moves.Count <= 1)
        {
            return moves.Count == 0 ? null : moves[0];
        }

        Move best = moves[0];
        double bestValue = double.NegativeInfinity;
        foreach (Move move in moves)
        {
            GameState after = state.Clone();
            TurnOutcome outcome = after.Apply(move, die);
            double value = HeuristicMoveChooser.WithOutcome(Evaluate(after, state.CurrentSeat, weights), outcome, die, weights);
            if (value > bestValue)
            {
                bestValue = value;
                best = move;
            }
        }

        return best;
    }

    /// <summary>
    /// Chance that some opponent lands exactly on this pawn with its next roll while the pawn stands
    /// alone on an ordinary square (one roll per opponent, extra turns left out).
    /// </summary>
    public static double Threat(GameState state, int seat, int pawn)
    {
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

        double value = (state.PawnsStartInYard ? weights.OutOfYard : 0) + weights.Progress * r;
        if (r > state.Board.LastTrackRouteIndex)
        {
            value += weights.HomeColumn;
        }

        return value;
    }
}
