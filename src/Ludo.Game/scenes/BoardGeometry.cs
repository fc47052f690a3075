using Ludo.Engine;
using Ludo.Rules;

namespace Ludo.Game;

/// <summary>The board data of the rules library, scaled to the game's design units.</summary>
public sealed class BoardGeometry
{
    public const float FourSeatCell = 42f;

    private BoardGeometry(Board board, float cell)
    {
        Board = board;
        Cell = cell;
    }

    public Board Board { get; }
    /// <summary>Design units per board square.</summary>
    public float Cell { get; }
    public float PictureSize => Board.Kind == BoardKind.FourSeat ? 15 * Cell : 2 * Extent * Cell;

    /// <summary>Half the side of the square that holds the whole board, in board units.</summary>
    public float Extent
    {
        get
        {
            float m = 0;
            foreach (var p in Board.Outline) m = MathF.Max(m, MathF.Max(MathF.Abs(p.X), MathF.Abs(p.Y)));
            return m;
        }
    }

    public static BoardGeometry For(BoardKind kind)
    {
        var board = Board.For(kind);
        if (kind == BoardKind.FourSeat) return new BoardGeometry(board, FourSeatCell);
        var g = new BoardGeometry(board, 1);
        return new BoardGeometry(board, 650f / (2 * g.Extent));
    }

    public Vec3 ToDesign(System.Numerics.Vector2 p) => new(p.X * Cell, p.Y * Cell);

    /// <summary>The colour of seat k on the board picture of a local player in colour <paramref name="local"/>.</summary>
    public static int SeatColour(int local, int seat, int seats)
    {
        int m = seats <= 4 && local <= 4 ? 4 : 6;
        return (local - 1 + seat) % m + 1;
    }
}
