/*
 * Wraps one shape to grow it, trace its edge or move it, by changing the distance it returns or
 * the point it is asked about. Wrappers nest, and each derives its box from the one inside.
 */
using System.Runtime.CompilerServices;

namespace Ludo.Engine.Graphics;

internal sealed class InflateShape(Shape s, float d) : Shape
{
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override float Distance(float x, float y) => s.Distance(x, y) - d;
    /// <summary>
    /// Shrinking keeps the old box, which is larger than needed but still holds the shape.
    /// </summary>
    public override Bounds Bounds => s.Bounds.Inflate(MathF.Max(d, 0));
}

internal sealed class OutlineShape(Shape s, float half) : Shape
{
    /// <summary>
    /// Taking the absolute value treats both sides of the edge alike: with half = 2, a point 1
    /// pixel inside gives 1 - 2 = -1 and is painted.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override float Distance(float x, float y) => MathF.Abs(s.Distance(x, y)) - half;
    public override Bounds Bounds => s.Bounds.Inflate(half);
}

/// <summary>A shape moved by p' = M p + t; points are mapped back by the inverse.</summary>
internal sealed class TransformShape : Shape
{
    private readonly Shape _s;
    /// <summary>
    /// These hold the inverse of the map, as Distance receives canvas points and the wrapped shape
    /// expects its own. The scale turns its answer back into canvas pixels: at double size, 1 pixel
    /// off the edge is 0.5 inside and 0.5 * 2 = 1.
    /// </summary>
    private readonly float _ia, _ib, _ic, _id, _itx, _ity, _distScale;
    private readonly Bounds _bounds;

    // x' = a x + c y + tx ; y' = b x + d y + ty
    public TransformShape(Shape s, float a, float b, float c, float d, float tx, float ty, float distScale)
    {
        _s = s;
        _distScale = distScale;
        float det = a * d - b * c;
        _ia = d / det; _ib = -b / det; _ic = -c / det; _id = a / det;
        _itx = -(_ia * tx + _ic * ty); _ity = -(_ib * tx + _id * ty);
        var sb = s.Bounds;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        // A turn can make any corner the outermost one, so all four are mapped.
        foreach (var (x, y) in new[] { (sb.X0, sb.Y0), (sb.X1, sb.Y0), (sb.X0, sb.Y1), (sb.X1, sb.Y1) })
        {
            float px = a * x + c * y + tx, py = b * x + d * y + ty;
            minX = MathF.Min(minX, px); maxX = MathF.Max(maxX, px);
            minY = MathF.Min(minY, py); maxY = MathF.Max(maxY, py);
        }
        _bounds = new Bounds(minX, minY, maxX, maxY);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]

    public override float Distance(float x, float y) =>
        _s.Distance(_ia * x + _ic * y + _itx, _ib * x + _id * y + _ity) * _distScale;
    public override Bounds Bounds => _bounds;
}
