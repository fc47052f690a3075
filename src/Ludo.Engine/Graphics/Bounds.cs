/*
 * Shapes report these boxes and the canvas clips them to its own area before visiting pixels, so a
 * box smaller than its shape cuts paint off. Intersecting boxes that do not meet gives inverted
 * edges, which IsEmpty reports.
 */
namespace Ludo.Engine.Graphics;

/// <summary>An axis-aligned box in canvas pixels (x right, y down).</summary>
public readonly record struct Bounds(float X0, float Y0, float X1, float Y1)
{
    public static readonly Bounds Empty = new(0, 0, 0, 0);
    public static readonly Bounds Infinite = new(float.NegativeInfinity, float.NegativeInfinity, float.PositiveInfinity, float.PositiveInfinity);
    public float Width => X1 - X0;
    public float Height => Y1 - Y0;
    public bool IsEmpty => X1 <= X0 || Y1 <= Y0;
    public Bounds Inflate(float d) => new(X0 - d, Y0 - d, X1 + d, Y1 + d);
    /// <summary>
    /// An empty side is dropped whole, so its coordinates cannot stretch the result.
    /// </summary>
    public Bounds Union(Bounds o) => IsEmpty ? o : o.IsEmpty ? this : new(MathF.Min(X0, o.X0), MathF.Min(Y0, o.Y0), MathF.Max(X1, o.X1), MathF.Max(Y1, o.Y1));
    public Bounds Intersect(Bounds o) => new(MathF.Max(X0, o.X0), MathF.Max(Y0, o.Y0), MathF.Min(X1, o.X1), MathF.Min(Y1, o.Y1));
    public Bounds Offset(float dx, float dy) => new(X0 + dx, Y0 + dy, X1 + dx, Y1 + dy);
}
