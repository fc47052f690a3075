/*
 * Lists the die's legal moves, then draws one with the caller's generator.
 */
namespace Ludo.Rules;

/// <summary>Uniformly random legal moves, for simulations.</summary>
public sealed class RandomMoveChooser(Random random) : IMoveChooser
{
    /// <summary>
    /// Reused by every call, so one instance must not serve concurrent threads.
    /// </summary>
    private readonly List<Move> moves = [];

    public Move? Choose(GameState state, int die)
    {
        ArgumentNullException.ThrowIfNull(state);
        state.GetLegalMoves(die, moves);
        return moves.Count == 0 ? null : moves[random.Next(moves.Count)];
    }
}
