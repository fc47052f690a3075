using System.Numerics;

namespace Ludo.Rules;

/// <summary>What a board painter needs for one seat, plus the seat's special squares.</summary>
public sealed class SeatLayout
{
    internal SeatLayout(int seat, float armAngle, int startSquare, int homeEntrySquare,
        IReadOnlyList<int> homeColumn, int homeSquare, IReadOnlyList<int> starSquares,
        IReadOnlyList<Vector2> yardArea, Vector2 yardCentre, float yardRadius,
        IReadOnlyList<Vector2> yardSlots, IReadOnlyList<Vector2> centreSector)
    {
        Seat = seat;
        ArmAngle = armAngle;
        StartSquare = startSquare;
        HomeEntrySquare = homeEntrySquare;
        HomeColumn = homeColumn;
        HomeSquare = homeSquare;
        StarSquares = starSquares;
        YardArea = yardArea;
        YardCentre = yardCentre;
        YardRadius = yardRadius;
        YardSlots = yardSlots;
        CentreSector = centreSector;
    }

    public int Seat { get; }

    /// <summary>Direction of the seat's arm from the board centre, degrees counter-clockwise from +x.</summary>
    public float ArmAngle { get; }

    /// <summary>Square id of route index 0 (a star).</summary>
    public int StartSquare { get; }

    /// <summary>The last track square of the seat's route, where it turns into its home column.</summary>
    public int HomeEntrySquare { get; }

    /// <summary>The five home-column square ids, in walking order (outermost first).</summary>
    public IReadOnlyList<int> HomeColumn { get; }

    public int HomeSquare { get; }

    /// <summary>The seat's star squares: route indices 0 and 8.</summary>
    public IReadOnlyList<int> StarSquares { get; }

    /// <summary>
    /// The yard's outline, counter-clockwise: the corner between this seat's arm and the next one
    /// clockwise (a 6 x 6 square on the four-seat board, a kite on the six-seat one).
    /// </summary>
    public IReadOnlyList<Vector2> YardArea { get; }

    /// <summary>Centre of the largest circle inside the yard area.</summary>
    public Vector2 YardCentre { get; }

    /// <summary>Radius of that circle.</summary>
    public float YardRadius { get; }

    /// <summary>Four pawn spots in the yard; slot 0 is the one nearest the board centre.</summary>
    public IReadOnlyList<Vector2> YardSlots { get; }

    /// <summary>The seat's triangle of the centre, counter-clockwise (the home square's outline).</summary>
    public IReadOnlyList<Vector2> CentreSector { get; }
}
