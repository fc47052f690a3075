using System.Numerics;
using Ludo.Engine;
using Ludo.Engine.Graphics;
using static Ludo.Engine.Graphics.Shapes;

namespace Ludo.Game;

/// <summary>
/// Board units to the pixels of the picture (y down), and fills that touch only the rows of one band
/// (so bands can be painted in parallel into one canvas) and visit large shapes tile by tile: tiles wholly inside are filled without the shape's edge
/// test, tiles wholly outside are skipped, so the cost follows the edges rather than the area.
/// </summary>
internal sealed class Pen(Canvas canvas, float scale, float half, Bounds rows)
{
    public const int Tile = 16;

    public Canvas C { get; } = canvas;

    /// <summary>Pixels per board unit.</summary>
    public float S { get; } = scale;

    public (float x, float y) P(Vector2 v) => (half + v.X * S, half - v.Y * S);

    public float U(float units) => units * S;

    public (float x, float y)[] Pts(IEnumerable<Vector2> points) => points.Select(P).ToArray();

    public Shape Poly(IEnumerable<Vector2> points) => Polygon(Pts(points));

    /// <summary>Fills a shape; tiles well inside one of the <paramref name="hidden"/> shapes (opaque ones painted later) are left out.</summary>
    public void Fill(Shape shape, Paint paint, Blend blend = Blend.SourceOver, IReadOnlyList<Shape>? hidden = null) =>
        Tiled(shape, shape, 0, Inside.Fill, paint, blend, hidden);

    /// <summary>A line of <paramref name="width"/> pixels centred on the shape's edge.</summary>
    public void Stroke(Shape shape, float width, Paint paint) =>
        Tiled(shape.Outline(width), shape, width / 2, Inside.Skip, paint, Blend.SourceOver, null);

    /// <summary>A line of <paramref name="width"/> pixels just inside the edge: neighbouring cells share a line without painting it twice.</summary>
    public void InnerStroke(Shape shape, float width, Paint paint) =>
        Tiled(new InnerBand(shape, width), shape, width, Inside.Skip, paint, Blend.SourceOver, null);

    /// <summary>
    /// A soft shadow of the shape, moved by (dx, dy), fading over <paramref name="blur"/> pixels. With
    /// <paramref name="covered"/> the shape itself is opaque over the shadow's core, which is then left out.
    /// </summary>
    public void Shadow(Shape shape, float dx, float dy, float blur, Color color, Blend blend = Blend.SourceOver, bool covered = false)
    {
        var moved = shape.Translate(dx, dy);
        Tiled(new SoftShape(moved, blur), moved, blur, covered ? Inside.Skip : Inside.Fill, color, blend, null);
    }

    private enum Inside { Fill, Skip }

    /// <param name="drawn">What is filled.</param>
    /// <param name="edge">A true distance whose edge lies within <paramref name="reach"/> pixels of every change of coverage.</param>
    /// <param name="inside">What to do well inside <paramref name="edge"/>: the coverage is full there.</param>
    private void Tiled(Shape drawn, Shape edge, float reach, Inside inside, Paint paint, Blend blend, IReadOnlyList<Shape>? hidden)
    {
        var b = drawn.Bounds.Inflate(1).Intersect(rows);
        if (b.X1 <= b.X0 || b.Y1 <= b.Y0) return;
        if ((b.X1 - b.X0) * (b.Y1 - b.Y0) < 6 * Tile * Tile)
        {
            C.Fill(drawn.Intersect(Rect(rows.X0, rows.Y0, rows.X1 - rows.X0, rows.Y1 - rows.Y0)), paint, blend);
            return;
        }
        int tx0 = (int)MathF.Floor(b.X0 / Tile), ty0 = (int)MathF.Floor(b.Y0 / Tile);
        int tx1 = (int)MathF.Ceiling(b.X1 / Tile), ty1 = (int)MathF.Ceiling(b.Y1 / Tile);
        const float halfDiagonal = Tile * 0.7072f;
        float margin = halfDiagonal + reach + 1;
        for (int ty = ty0; ty < ty1; ty++)
        {
            for (int tx = tx0; tx < tx1; tx++)
            {
                float x0 = tx * Tile, y0 = ty * Tile, cx = x0 + Tile / 2f, cy = y0 + Tile / 2f;
                float d = edge.Distance(cx, cy);
                if (d > margin) continue;
                bool core = d < -margin;
                if (core && inside == Inside.Skip) continue;
                if (hidden != null && Hidden(hidden, cx, cy, halfDiagonal + 1)) continue;
                var tile = Rect(x0, y0, Tile, Tile);
                C.Fill(core ? tile : drawn.Intersect(tile), paint, blend);
            }
        }
    }

    private static bool Hidden(IReadOnlyList<Shape> shapes, float x, float y, float margin)
    {
        foreach (var s in shapes)
            if (s.Distance(x, y) < -margin) return true;
        return false;
    }
}
