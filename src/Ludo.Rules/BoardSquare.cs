using System.Numerics;

namespace Ludo.Rules;

/// <summary>
/// One square of a board. Geometry is in board units: origin at the board centre,
/// x to the right, y up; a square is 1 x 1. <see cref="Rotation"/> is in degrees,
/// counter-clockwise, and turns the square so its edges run along its arm.
/// </summary>
public sealed class BoardSquare
{
    internal BoardSquare(int id, SquareKind kind, int trackIndex, int seat, int columnStep, int arm,
        Vector2 position, float rotation, IReadOnlyList<Vector2> outline, bool isStar)
    {
        Id = id;
        Kind = kind;
        TrackIndex = trackIndex;
        Seat = seat;
        ColumnStep = columnStep;
        Arm = arm;
        Position = position;
        Rotation = rotation;
        Outline = outline;
        IsStar = isStar;
    }

    /// <summary>Index in <see cref="Board.Squares"/>.</summary>
    public int Id { get; }

    public SquareKind Kind { get; }

    /// <summary>Index on the shared track (0 = seat 0's start square), or -1 off the track.</summary>
    public int TrackIndex { get; }

    /// <summary>Owning seat of a home-column or home square; -1 for track squares.</summary>
    public int Seat { get; }

    /// <summary>0..4 along a home column (0 is entered first); -1 otherwise.</summary>
    public int ColumnStep { get; }

    /// <summary>The arm the square lies in (for a home square: the arm its sector faces).</summary>
    public int Arm { get; }

    /// <summary>Where a lone pawn on this square is drawn (for a home square: its sector's centroid).</summary>
    public Vector2 Position { get; }

    /// <summary>Drawing rotation in degrees, counter-clockwise, within (-45, 45].</summary>
    public float Rotation { get; }

    /// <summary>Corners counter-clockwise: four for a square, three for a home sector.</summary>
    public IReadOnlyList<Vector2> Outline { get; }

    /// <summary>A safe star square: nothing is captured here.</summary>
    public bool IsStar { get; }

    public override string ToString() => Kind switch
    {
        SquareKind.Track => $"track {TrackIndex}",
        SquareKind.HomeColumn => $"seat {Seat} column {ColumnStep}",
        _ => $"seat {Seat} home",
    };
}
