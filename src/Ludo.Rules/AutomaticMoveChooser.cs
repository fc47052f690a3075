namespace Ludo.Rules;

/// <summary>
/// The game client's automatic move for computer seats and players who are out: on a six a yard
/// pawn comes out first; otherwise the first pawn of the on-board list that can move, in list
/// order. Pawns can carry a preference flag: when some on-board pawn has it, only pawns that
/// have it and belong to a computer seat are considered.
/// </summary>
public sealed class AutomaticMoveChooser : IMoveChooser
{
    private readonly Func<PawnRef, bool>? preferred;
    private readonly Func<PawnRef, bool>? isBot;

    /// <param name="preferred">The pawns' preference flag; none set when null.</param>
    /// <param name="isBot">Pawns marked as a computer seat's; none when null.</param>
    public AutomaticMoveChooser(Func<PawnRef, bool>? preferred = null, Func<PawnRef, bool>? isBot = null)
    {
        this.preferred = preferred;
        this.isBot = isBot;
    }

    public static AutomaticMoveChooser Default { get; } = new();

    public Move? Choose(GameState state, int die)
    {
        ArgumentNullException.ThrowIfNull(state);
        int s = state.CurrentSeat;
        IReadOnlyList<int> onBoard = state.PawnsOnBoard(s);
        if (die == 6 && (onBoard.Count == 0 || state.PawnsInYard(s).Count > 0))
        {
            return state.TryResolveMove(MoveKind.LeaveYard, 0, die, out Move leave) ? leave : null;
        }

        bool preferenceSet = preferred is not null && onBoard.Any(p => preferred(new PawnRef(s, p)));
        for (int k = 0; k < onBoard.Count; k++)
        {
            var pawn = new PawnRef(s, onBoard[k]);
            bool eligible = !preferenceSet || (isBot?.Invoke(pawn) == true && preferred!(pawn));
            // The move starts from the pawn's square, which moves the seat's first pawn there.
            if (eligible && state.TryResolveMove(MoveKind.Advance, k, die, out Move move))
            {
                return move;
            }
        }

        return null;
    }
}
