using System.Numerics;

namespace Ludo.Rules;

/// <summary>
/// Topology and geometry of one board. Each seat owns one arm of three columns: pawns walk
/// inwards on the arm's clockwise side (where the start square is, second from the outer end),
/// cross to the next arm clockwise, walk out on its other side, round its outer end and in again.
/// Each seat starts 13 track squares after the previous one. A full route is the start square and
/// the track (route indices 0 .. <see cref="LastTrackRouteIndex"/>), the five home-column squares
/// up the middle column of the seat's own arm, and the home square in the centre.
/// </summary>
/// <remarks>
/// Square ids: track square t has id t; seat s's home column step j has id
/// TrackLength + 6s + j, its home square TrackLength + 6s + 5.
/// </remarks>
public sealed class Board
{
    /// <summary>Track squares between one seat's start and the next one's.</summary>
    public const int SeatSpacing = 13;

    public const int HomeColumnLength = 5;

    public const int YardSlotCount = 4;

    /// <summary>Route indices of every seat's star squares (the start square and eight squares on).</summary>
    public static IReadOnlyList<int> StarRouteIndices { get; } = Array.AsReadOnly(new[] { 0, 8 });

    // The arm is 3 columns wide and 6 squares long.
    private const int ArmLength = 6;
    private const double HalfWidth = 1.5;

    /// <summary>
    /// Where each of an arm's 13 track squares lies, as (row, across): out along the arm's
    /// anticlockwise side (6), round its outer end (1) and in along its clockwise side (6).
    /// Row 1 is next to the centre, 6 the outer end; across -1, 0, +1 are the arm's three columns.
    /// </summary>
    // Before the boards below: static fields are set in the order they are written.
    private static readonly (int Row, int Across)[] ArmTrack =
    [
        (1, -1), (2, -1), (3, -1), (4, -1), (5, -1), (6, -1),
        (6, 0),
        (6, 1), (5, 1), (4, 1), (3, 1), (2, 1), (1, 1),
    ];

    public static Board FourSeat { get; } = new(BoardKind.FourSeat);

    public static Board SixSeat { get; } = new(BoardKind.SixSeat);

    public static Board For(BoardKind kind) => kind switch
    {
        BoardKind.FourSeat => FourSeat,
        BoardKind.SixSeat => SixSeat,
        _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, "unknown board"),
    };

    private readonly int[][] fullRoutes;
    private readonly IReadOnlyList<int>[] fullRouteViews;
    private readonly IReadOnlyList<int>[] quickRouteViews;
    private readonly int[][] routeIndexOfSquare;

    private Board(BoardKind kind)
    {
        Kind = kind;
        SeatCount = (int)kind;
        TrackLength = SeatCount * SeatSpacing;
        LastTrackRouteIndex = TrackLength - 2;
        HomeRouteIndex = LastTrackRouteIndex + HomeColumnLength + 1;
        FullRouteLength = HomeRouteIndex + 1;

        // Apothem of the centre polygon whose sides are the arms' inner ends.
        double apothem = HalfWidth / Math.Tan(Math.PI / SeatCount);
        var arms = new Arm[SeatCount];
        for (int a = 0; a < SeatCount; a++)
        {
            // Arm 0 points straight down; the others follow clockwise.
            double angle = -90.0 - 360.0 / SeatCount * a;
            arms[a] = new Arm(angle);
        }

        var squares = MakeSquares(arms, apothem);
        Squares = Array.AsReadOnly(squares);

        fullRoutes = new int[SeatCount][];
        fullRouteViews = new IReadOnlyList<int>[SeatCount];
        quickRouteViews = new IReadOnlyList<int>[SeatCount];
        routeIndexOfSquare = new int[SeatCount][];
        for (int s = 0; s < SeatCount; s++)
        {
            var route = MakeRoute(s);
            fullRoutes[s] = route;
            fullRouteViews[s] = Array.AsReadOnly(route);
            quickRouteViews[s] = Array.AsReadOnly(route[..(LastTrackRouteIndex + 1)]);
            routeIndexOfSquare[s] = RouteIndexOfEachSquare(route, squares.Length);
        }

        var seats = new SeatLayout[SeatCount];
        var centre = new Vector2[SeatCount];
        var outline = new Vector2[SeatCount];
        for (int s = 0; s < SeatCount; s++)
        {
            seats[s] = MakeSeat(s, arms, apothem, squares, out centre[s], out outline[s]);
        }

        Seats = Array.AsReadOnly(seats);
        // Corners were collected going clockwise; outlines are counter-clockwise.
        Centre = Array.AsReadOnly(Ccw(centre));
        Outline = Array.AsReadOnly(Ccw(outline));
    }

    /// <summary>Every square by id: the track, then each seat's home column and home.</summary>
    private BoardSquare[] MakeSquares(Arm[] arms, double apothem)
    {
        var squares = new BoardSquare[TrackLength + SeatCount * (HomeColumnLength + 1)];
        var stars = new HashSet<int>();
        for (int s = 0; s < SeatCount; s++)
        {
            foreach (int r in StarRouteIndices)
            {
                stars.Add(TrackOf(s, r));
            }
        }

        for (int t = 0; t < TrackLength; t++)
        {
            // Seat b's start is the second square of arm b's walk.
            int u = (t + 8) % TrackLength;
            int arm = u / SeatSpacing;
            (int row, int across) = ArmTrack[u % SeatSpacing];
            squares[t] = MakeSquare(t, SquareKind.Track, t, -1, -1, arm, arms[arm], apothem, row, across, stars.Contains(t));
        }

        for (int s = 0; s < SeatCount; s++)
        {
            for (int j = 0; j < HomeColumnLength; j++)
            {
                int id = HomeColumnId(s, j);
                squares[id] = MakeSquare(id, SquareKind.HomeColumn, -1, s, j, s, arms[s], apothem, HomeColumnLength - j, 0, false);
            }

            var sector = Array.AsReadOnly(Ccw([Vector2.Zero, Snap(arms[s].At(apothem, -HalfWidth)), Snap(arms[s].At(apothem, HalfWidth))]));
            int home = HomeId(s);
            squares[home] = new BoardSquare(home, SquareKind.Home, -1, s, -1, s,
                Snap(arms[s].At(apothem * 2 / 3, 0)), arms[s].Rotation, sector, false);
        }

        return squares;
    }

    /// <summary>A seat's full route as square ids: the track from its start square, its home column, its home.</summary>
    private int[] MakeRoute(int seat)
    {
        var route = new int[FullRouteLength];
        for (int i = 0; i <= LastTrackRouteIndex; i++)
        {
            route[i] = TrackOf(seat, i);
        }

        for (int j = 0; j < HomeColumnLength; j++)
        {
            route[LastTrackRouteIndex + 1 + j] = HomeColumnId(seat, j);
        }

        route[HomeRouteIndex] = HomeId(seat);
        return route;
    }

    /// <summary>The route index of every square id on a route, -1 where the route does not pass.</summary>
    private static int[] RouteIndexOfEachSquare(int[] route, int squareCount)
    {
        var back = new int[squareCount];
        Array.Fill(back, -1);
        for (int i = 0; i < route.Length; i++)
        {
            back[route[i]] = i;
        }

        return back;
    }

    /// <summary>A seat's layout: its yard between its arm and the next clockwise, the yard's slots, its squares.</summary>
    private SeatLayout MakeSeat(int s, Arm[] arms, double apothem, BoardSquare[] squares, out Vector2 centreCorner, out Vector2 outlineCorner)
    {
        double outer = apothem + ArmLength;
        Arm arm = arms[s];
        Arm next = arms[(s + 1) % SeatCount];
        // Bisector between this arm and the next clockwise: the yard lies along it.
        Vector2D bis = (arm.Out + next.Out).Normalized();
        double cosHalf = bis.Dot(arm.Out);
        Vector2D inner = bis * (apothem / cosHalf);
        Vector2D corner = bis * (outer / cosHalf);
        centreCorner = Snap(inner);
        outlineCorner = Snap(corner);

        var yard = Array.AsReadOnly(Ccw([Snap(inner), Snap(arm.At(outer, HalfWidth)), Snap(corner), Snap(next.At(outer, -HalfWidth))]));
        // Incircle of the yard: on the bisector, as far from the arm's side as from the board edge.
        double sinHalf = Math.Abs(bis.Dot(arm.Right));
        double t = (outer - apothem) / (cosHalf + sinHalf);
        Vector2D yardCentre = inner + bis * t;
        double yardRadius = t * sinHalf;
        Vector2D across = new(-bis.Y, bis.X);
        double gap = Math.Sqrt(2);
        Vector2[] slots =
        [
            Snap(yardCentre - bis * gap),
            Snap(yardCentre - across * gap),
            Snap(yardCentre + across * gap),
            Snap(yardCentre + bis * gap),
        ];

        int[] column = new int[HomeColumnLength];
        for (int j = 0; j < HomeColumnLength; j++)
        {
            column[j] = HomeColumnId(s, j);
        }

        return new SeatLayout(s, Clean(Normalize180(arm.Angle)), fullRoutes[s][0],
            fullRoutes[s][LastTrackRouteIndex], Array.AsReadOnly(column), HomeId(s),
            Array.AsReadOnly(StarRouteIndices.Select(i => fullRoutes[s][i]).ToArray()),
            yard, Snap(yardCentre), (float)yardRadius, Array.AsReadOnly(slots), squares[HomeId(s)].Outline);
    }

    public BoardKind Kind { get; }

    public int SeatCount { get; }

    /// <summary>Squares of the shared track: 52 or 78.</summary>
    public int TrackLength { get; }

    /// <summary>Route index of a seat's last track square: 50 or 76.</summary>
    public int LastTrackRouteIndex { get; }

    /// <summary>Route index of the home square on a full route: 56 or 82.</summary>
    public int HomeRouteIndex { get; }

    /// <summary>Squares of a full route: 57 or 83.</summary>
    public int FullRouteLength { get; }

    /// <summary>Every square, indexed by id: the track first, then each seat's home column and home.</summary>
    public IReadOnlyList<BoardSquare> Squares { get; }

    public IReadOnlyList<SeatLayout> Seats { get; }

    /// <summary>The centre (square or hexagon), counter-clockwise.</summary>
    public IReadOnlyList<Vector2> Centre { get; }

    /// <summary>The whole board's outline (15 x 15 square, or a regular hexagon), counter-clockwise.</summary>
    public IReadOnlyList<Vector2> Outline { get; }

    /// <summary>Route length in a variant: the full route, or in <see cref="GameVariant.Quick"/> up to the last track square.</summary>
    public int RouteLength(GameVariant variant) =>
        variant == GameVariant.Quick ? LastTrackRouteIndex + 1 : FullRouteLength;

    /// <summary>A seat's route in a variant, as square ids; the position is the route index.</summary>
    public IReadOnlyList<int> Route(int seat, GameVariant variant)
    {
        CheckSeat(seat);
        return variant == GameVariant.Quick ? quickRouteViews[seat] : fullRouteViews[seat];
    }

    /// <summary>The square at a route index of a seat's full route (the quick route is its prefix).</summary>
    public BoardSquare SquareAt(int seat, int routeIndex) => Squares[SquareIdAt(seat, routeIndex)];

    public int SquareIdAt(int seat, int routeIndex)
    {
        CheckSeat(seat);
        if ((uint)routeIndex >= (uint)FullRouteLength)
        {
            throw new ArgumentOutOfRangeException(nameof(routeIndex), routeIndex, "outside the route");
        }

        return fullRoutes[seat][routeIndex];
    }

    /// <summary>The route index of a square on a seat's full route, or -1 when the route does not pass it.</summary>
    public int RouteIndexOf(int seat, int squareId)
    {
        CheckSeat(seat);
        return (uint)squareId < (uint)Squares.Count ? routeIndexOfSquare[seat][squareId] : -1;
    }

    /// <summary>The shared track index of a seat's route index, or -1 in the home column and home.</summary>
    public int TrackIndexAt(int seat, int routeIndex) => SquareAt(seat, routeIndex).TrackIndex;

    internal int[] FullRoute(int seat) => fullRoutes[seat];

    private int TrackOf(int seat, int routeIndex) => (SeatSpacing * seat + routeIndex) % TrackLength;

    private int HomeColumnId(int seat, int step) => TrackLength + seat * (HomeColumnLength + 1) + step;

    private int HomeId(int seat) => TrackLength + seat * (HomeColumnLength + 1) + HomeColumnLength;

    private void CheckSeat(int seat)
    {
        if ((uint)seat >= (uint)SeatCount)
        {
            throw new ArgumentOutOfRangeException(nameof(seat), seat, $"the {Kind} board has seats 0..{SeatCount - 1}");
        }
    }

    private static BoardSquare MakeSquare(int id, SquareKind kind, int track, int seat, int step, int armIndex,
        Arm arm, double apothem, int row, int across, bool star)
    {
        Vector2D centre = arm.At(apothem + row - 0.5, across);
        Vector2[] outline =
        [
            Snap(centre - arm.Out * 0.5 - arm.Right * 0.5),
            Snap(centre - arm.Out * 0.5 + arm.Right * 0.5),
            Snap(centre + arm.Out * 0.5 + arm.Right * 0.5),
            Snap(centre + arm.Out * 0.5 - arm.Right * 0.5),
        ];
        return new BoardSquare(id, kind, track, seat, step, armIndex, Snap(centre), arm.Rotation, Array.AsReadOnly(Ccw(outline)), star);
    }

    private static double Normalize180(double degrees)
    {
        double d = degrees % 360;
        if (d <= -180)
        {
            d += 360;
        }
        else if (d > 180)
        {
            d -= 360;
        }

        return d;
    }

    // Rounding keeps the four-seat board on exact half units.
    private static Vector2 Snap(Vector2D v) => new(Clean(v.X), Clean(v.Y));

    // Adding 0.0 turns a negative zero into zero.
    private static float Clean(double value) => (float)(Math.Round(value, 6) + 0.0);

    private static Vector2[] Ccw(Vector2[] points)
    {
        double area = 0;
        for (int i = 0; i < points.Length; i++)
        {
            Vector2 p = points[i];
            Vector2 q = points[(i + 1) % points.Length];
            area += (double)p.X * q.Y - (double)q.X * p.Y;
        }

        if (area < 0)
        {
            Array.Reverse(points);
        }

        return points;
    }

    private readonly record struct Vector2D(double X, double Y)
    {
        public static Vector2D operator +(Vector2D a, Vector2D b) => new(a.X + b.X, a.Y + b.Y);

        public static Vector2D operator -(Vector2D a, Vector2D b) => new(a.X - b.X, a.Y - b.Y);

        public static Vector2D operator *(Vector2D a, double k) => new(a.X * k, a.Y * k);

        public double Dot(Vector2D b) => X * b.X + Y * b.Y;

        public Vector2D Normalized()
        {
            double len = Math.Sqrt(X * X + Y * Y);
            return new Vector2D(X / len, Y / len);
        }
    }

    /// <summary>An arm's frame: Out points away from the centre, Right is its clockwise side.</summary>
    private sealed class Arm
    {
        public Arm(double angleDegrees)
        {
            Angle = angleDegrees;
            double rad = angleDegrees * Math.PI / 180;
            Out = new Vector2D(Math.Cos(rad), Math.Sin(rad));
            Right = new Vector2D(Math.Sin(rad), -Math.Cos(rad));
            // A square looks the same every quarter turn: the least tilt that lines it up with the arm.
            double r = (angleDegrees + 90) % 90;
            if (r > 45)
            {
                r -= 90;
            }
            else if (r <= -45)
            {
                r += 90;
            }

            Rotation = Clean(r);
        }

        public double Angle { get; }

        public Vector2D Out { get; }

        public Vector2D Right { get; }

        public float Rotation { get; }

        public Vector2D At(double along, double across) => Out * along + Right * across;
    }
}
