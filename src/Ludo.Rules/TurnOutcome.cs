namespace Ludo.Rules;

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
