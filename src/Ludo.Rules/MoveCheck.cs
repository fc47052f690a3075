namespace Ludo.Rules;

public enum MoveCheckDecision
{
    /// <summary>Only one real choice: the move is made without waiting for the player.</summary>
    Forced,

    /// <summary>The highlighted pawns may move; the player picks one.</summary>
    PlayerChooses,

    /// <summary>Nothing can move: report it and end the turn.</summary>
    NoMove,
}

/// <summary>Result of the move check after a roll.</summary>
public sealed record MoveCheckResult(MoveCheckDecision Decision, Move? Move, IReadOnlyList<PawnRef> Highlighted);

/// <summary>
/// The game client's move check once the die shows its value: it surveys the on-board pawns,
/// makes a forced move by itself, otherwise highlights the pawns that can move.
/// </summary>
/// <remarks>
/// The survey counts pawns that would pass the end of their route (whatever its length) and pawns
/// still on the start square; a move is forced when all four listed pawns are on the start square
/// or cannot move, or exactly three cannot. On a six with pawns in the yard and no board pawn able
/// to move, the yard pawn comes out instead of the turn ending without a move.
/// </remarks>
public static class MoveCheck
{
    public static MoveCheckResult Evaluate(GameState state, int die)
    {
        ArgumentNullException.ThrowIfNull(state);
        ArgumentOutOfRangeException.ThrowIfLessThan(die, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(die, 6);
        int s = state.CurrentSeat;
        int last = state.RouteLength - 1;
        IReadOnlyList<int> onBoard = state.PawnsOnBoard(s);
        IReadOnlyList<int> inYard = state.PawnsInYard(s);

        int forcedIndex = 0;
        int fit = GameState.PawnsPerSeat;
        int blocked = 0;
        var movable = new List<PawnRef>();
        for (int k = 0; k < onBoard.Count; k++)
        {
            int at = state.RouteIndex(s, onBoard[k]);
            bool passes = at + die > last;
            if (passes)
            {
                fit--;
            }
            else
            {
                forcedIndex = k;
                movable.Add(new PawnRef(s, onBoard[k]));
            }

            if (at == 0 || passes)
            {
                blocked++;
                if (at == 0)
                {
                    forcedIndex = k;
                }
            }
        }

        bool forced = blocked == GameState.PawnsPerSeat || fit == 1;
        if (die == 6 && onBoard.Count == 0)
        {
            return Leave();
        }

        if (forced && onBoard.Count > 0 && state.TryResolveMove(MoveKind.Advance, forcedIndex, die, out Move move))
        {
            return new MoveCheckResult(MoveCheckDecision.Forced, move, []);
        }

        var highlighted = new List<PawnRef>();
        if (die == 6)
        {
            highlighted.AddRange(inYard.Select(p => new PawnRef(s, p)));
        }

        highlighted.AddRange(movable);
        if (movable.Count > 0)
        {
            return new MoveCheckResult(MoveCheckDecision.PlayerChooses, null, highlighted);
        }

        return die == 6 && inYard.Count > 0 ? Leave() : new MoveCheckResult(MoveCheckDecision.NoMove, null, []);

        MoveCheckResult Leave() =>
            state.TryResolveMove(MoveKind.LeaveYard, 0, die, out Move leave)
                ? new MoveCheckResult(MoveCheckDecision.Forced, leave, [])
                : new MoveCheckResult(MoveCheckDecision.NoMove, null, []);
    }
}
