using System.Numerics;
using Ludo.Rules;

namespace Ludo.Game;

/// <summary>
/// What the board painter reads off the board data: each arm's frame, each track square's row
/// (1 at the centre .. 6 at the outer end) and lane (-1 outward side, 0 middle, +1 inward side),
/// and the way the track runs through every square.
/// </summary>
internal sealed class BoardLayout
{
    private static readonly BoardLayout Four = new(BoardGeometry.For(BoardKind.FourSeat));
    private static readonly BoardLayout Six = new(BoardGeometry.For(BoardKind.SixSeat));

    public static BoardLayout For(BoardKind kind) => kind == BoardKind.FourSeat ? Four : Six;

    private BoardLayout(BoardGeometry geometry)
    {
        Geometry = geometry;
        var board = geometry.Board;
        int n = board.SeatCount;
        Out = new Vector2[n];
        Right = new Vector2[n];
        for (int a = 0; a < n; a++)
        {
            float rad = board.Seats[a].ArmAngle * MathF.PI / 180f;
            Out[a] = new Vector2(MathF.Cos(rad), MathF.Sin(rad));
            Right[a] = new Vector2(MathF.Sin(rad), -MathF.Cos(rad));
        }

        // The inner end of the arms: half a square inside the innermost cell centres.
        float inner = float.MaxValue;
        foreach (var sq in board.Squares)
            if (sq.Kind != SquareKind.Home) inner = MathF.Min(inner, Vector2.Dot(sq.Position, Out[sq.Arm]));
        Apothem = inner - 0.5f;

        Row = new int[board.Squares.Count];
        Lane = new int[board.Squares.Count];
        foreach (var sq in board.Squares)
        {
            if (sq.Kind == SquareKind.Home) continue;
            Row[sq.Id] = (int)MathF.Round(Vector2.Dot(sq.Position, Out[sq.Arm]) - Apothem + 0.5f);
            Lane[sq.Id] = (int)MathF.Round(Vector2.Dot(sq.Position, Right[sq.Arm]));
        }

        var starts = new Dictionary<int, int>();
        var stars = new HashSet<int>();
        for (int s = 0; s < n; s++)
        {
            starts[board.Seats[s].StartSquare] = s;
            foreach (int id in board.Seats[s].StarSquares)
                if (id != board.Seats[s].StartSquare) stars.Add(id);
        }
        StartOf = starts;
        OtherStars = stars;
    }

    public BoardGeometry Geometry { get; }
    public Board Board => Geometry.Board;
    public int Seats => Board.SeatCount;

    /// <summary>Distance from the centre to the arms' inner ends, in board units.</summary>
    public float Apothem { get; }

    /// <summary>Unit vector from the centre along arm a.</summary>
    public Vector2[] Out { get; }

    /// <summary>Unit vector across arm a towards its clockwise side.</summary>
    public Vector2[] Right { get; }

    public int[] Row { get; }
    public int[] Lane { get; }

    /// <summary>Start squares by id, with their seat.</summary>
    public IReadOnlyDictionary<int, int> StartOf { get; }

    /// <summary>The star squares that are no start square (route index 8 of some seat).</summary>
    public IReadOnlySet<int> OtherStars { get; }

    /// <summary>The track square a pawn on track square <paramref name="track"/> walks to next.</summary>
    public BoardSquare NextOnTrack(int track) => Board.Squares[(track + 1) % Board.TrackLength];

    public BoardSquare PreviousOnTrack(int track) => Board.Squares[(track + Board.TrackLength - 1) % Board.TrackLength];

    /// <summary>The rectangle that holds all squares of arm a (track and home column).</summary>
    public Vector2[] ArmOutline(int arm) =>
        Frame(arm, Board.Squares.Where(q => q.Kind != SquareKind.Home && q.Arm == arm));

    /// <summary>The rectangle of seat s's five home-column squares.</summary>
    public Vector2[] ColumnOutline(int seat) =>
        Frame(seat, Board.Seats[seat].HomeColumn.Select(id => Board.Squares[id]));

    // The squares' corners in the arm's frame, boxed: counter-clockwise like every outline.
    private Vector2[] Frame(int arm, IEnumerable<BoardSquare> squares)
    {
        float a0 = float.MaxValue, a1 = float.MinValue, c0 = float.MaxValue, c1 = float.MinValue;
        foreach (var q in squares)
        {
            foreach (var v in q.Outline)
            {
                float along = Vector2.Dot(v, Out[arm]), across = Vector2.Dot(v, Right[arm]);
                a0 = MathF.Min(a0, along); a1 = MathF.Max(a1, along);
                c0 = MathF.Min(c0, across); c1 = MathF.Max(c1, across);
            }
        }
        Vector2 At(float along, float across) => Out[arm] * along + Right[arm] * across;
        // Out then Right is a clockwise frame, so this order runs counter-clockwise.
        return [At(a0, c0), At(a0, c1), At(a1, c1), At(a1, c0)];
    }

    /// <summary>Board units to picture pixels for a picture of <paramref name="pixels"/> square, as the scene scales it.</summary>
    public float PixelsPerUnit(int pixels) => pixels * Geometry.Cell / Geometry.PictureSize;
}
