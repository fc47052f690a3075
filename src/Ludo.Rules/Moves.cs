namespace Ludo.Rules;

/// <summary>A pawn: its board seat and its number 0..3 within the seat.</summary>
public readonly record struct PawnRef(int Seat, int Pawn);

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

/// <summary>A captured pawn and the points its seat actually lost (10, or less near 0).</summary>
public readonly record struct Capture(int Seat, int Pawn, int Square, int PointsLost);

/// <summary>Point values of the scoring events.</summary>
public static class Scoring
{
    /// <summary>Gained by the capturing seat per captured pawn.</summary>
    public const int CaptureBonus = 10;

    /// <summary>Lost by the captured pawn's seat, but never below 0.</summary>
    public const int CapturePenalty = 10;

    /// <summary>Gained when a pawn reaches its home square.</summary>
    public const int ArrivalBonus = 50;
}

/// <summary>What a turn did: the move (none when nothing moved), its points, and who plays next.</summary>
public sealed class TurnOutcome
{
    internal TurnOutcome(int seat, int die, Move? move, int stepPoints, IReadOnlyList<Capture> captures,
        bool arrived, bool extraTurn, int? nextSeat)
    {
        Seat = seat;
        Die = die;
        Move = move;
        StepPoints = stepPoints;
        Captures = captures;
        Arrived = arrived;
        ExtraTurn = extraTurn;
        NextSeat = nextSeat;
    }

    /// <summary>The seat that played.</summary>
    public int Seat { get; }

    public int Die { get; }

    /// <summary>The move made, or null when the seat did not move.</summary>
    public Move? Move { get; }

    /// <summary>Points for the steps walked (the die's value; 0 for leaving the yard or no move).</summary>
    public int StepPoints { get; }

    public IReadOnlyList<Capture> Captures { get; }

    /// <summary>Points the mover gained from captures.</summary>
    public int CapturePoints => Captures.Count * Scoring.CaptureBonus;

    /// <summary>The pawn reached its home square.</summary>
    public bool Arrived { get; }

    public int ArrivalPoints => Arrived ? Scoring.ArrivalBonus : 0;

    /// <summary>Everything the mover gained in this turn.</summary>
    public int PointsGained => StepPoints + CapturePoints + ArrivalPoints;

    /// <summary>The same seat plays again: a six, a capture, or (outside quick play) an arrival.</summary>
    public bool ExtraTurn { get; }

    /// <summary>The seat that has the turn now; null once the game is over.</summary>
    public int? NextSeat { get; }

    public bool GameOver => NextSeat is null;
}
