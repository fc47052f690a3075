namespace Ludo.Rules;

public enum MoveKind
{
    /// <summary>A yard pawn comes out onto its start square (only on a six).</summary>
    LeaveYard,

    /// <summary>A pawn on the board walks the die's value along its route.</summary>
    Advance,
}

/// <summary>
/// A move of the seat that has the turn. <see cref="Path"/> is the index the game's move request
/// carries: the pawn's position in the seat's yard list for <see cref="MoveKind.LeaveYard"/>, in
/// its on-board list (order of entry) for <see cref="MoveKind.Advance"/>. From and To are route
/// indices; From is -1 for a yard pawn.
/// </summary>
public readonly record struct Move(MoveKind Kind, int Seat, int Pawn, int Path, int From, int To)
{
    /// <summary>Squares walked (0 for leaving the yard).</summary>
    public int Steps => Kind == MoveKind.Advance ? To - From : 0;
}
