namespace Ludo.Rules;

/// <summary>A captured pawn and the points its seat actually lost (10, or less near 0).</summary>
public readonly record struct Capture(int Seat, int Pawn, int Square, int PointsLost);
