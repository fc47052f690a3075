namespace Ludo.Engine.Graphics;

/// <summary>
/// A shape by its signed distance in pixels: negative inside, positive outside. The canvas
/// turns the distance into coverage, which gives anti-aliased edges for every shape.
/// </summary>
public abstract class Shape
{
    /// <summary>Signed distance from the point to the shape's edge, in pixels.</summary>
    public abstract float Distance(float x, float y);

    /// <summary>A box that holds every point of the shape.</summary>
    public abstract Bounds Bounds { get; }

    public Shape Union(Shape other) => new UnionShape(this, other, 0);
    /// <summary>A union whose joint is rounded over <paramref name="k"/> pixels.</summary>
    public Shape SmoothUnion(Shape other, float k) => new UnionShape(this, other, k);
    public Shape Intersect(Shape other) => new IntersectShape(this, other);
    public Shape Subtract(Shape other) => new SubtractShape(this, other);
    /// <summary>Grows (positive) or shrinks (negative) the shape; corners get rounded.</summary>
    public Shape Inflate(float d) => new InflateShape(this, d);
    /// <summary>A band of <paramref name="width"/> pixels centred on the edge (a stroke).</summary>
    public Shape Outline(float width) => new OutlineShape(this, width * 0.5f);
    public Shape Translate(float dx, float dy) => new TransformShape(this, 1, 0, 0, 1, dx, dy, 1);
    /// <summary>Turned by degrees (clockwise on screen) about a point.</summary>
    public Shape Rotate(float degrees, float cx, float cy)
    {
        float r = degrees * MathF.PI / 180f, c = MathF.Cos(r), s = MathF.Sin(r);
        // Forward map: p' = R (p - c) + c.
        return new TransformShape(this, c, s, -s, c, cx - c * cx + s * cy, cy - s * cx - c * cy, 1);
    }
    /// <summary>Scaled about a point; distances are scaled by the smaller factor.</summary>
    public Shape Scale(float sx, float sy, float cx, float cy) =>
        new TransformShape(this, sx, 0, 0, sy, cx - sx * cx, cy - sy * cy, MathF.Min(MathF.Abs(sx), MathF.Abs(sy)));
}
