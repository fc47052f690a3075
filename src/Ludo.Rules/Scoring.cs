namespace Ludo.Rules;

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
