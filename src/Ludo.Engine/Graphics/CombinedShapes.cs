/*
 * Joins, overlaps or cuts two shapes by combining the signed distances both give for one point, so
 * a result can serve as an operand again.
 */
using System.Runtime.CompilerServices;

namespace Ludo.Engine.Graphics;

internal sealed class UnionShape(Shape a, Shape b, float k) : Shape
{
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override float Distance(float x, float y)
    {
        float da = a.Distance(x, y), db = b.Distance(x, y);
        if (k <= 0) return MathF.Min(da, db);
        // With k = 4 and da = db = 1, h is 0.5 and the result is 1 - 4 * 0.25 = 0: the edge moves
        // out a pixel at the joint.
        float h = Math.Clamp(0.5f + 0.5f * (db - da) / k, 0, 1);
        return db + (da - db) * h - k * h * (1 - h);
    }
    public override Bounds Bounds => a.Bounds.Union(b.Bounds);
}

internal sealed class IntersectShape(Shape a, Shape b) : Shape
{
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override float Distance(float x, float y) => MathF.Max(a.Distance(x, y), b.Distance(x, y));
    public override Bounds Bounds => a.Bounds.Intersect(b.Bounds);
}

internal sealed class SubtractShape(Shape a, Shape b) : Shape
{
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override float Distance(float x, float y) => MathF.Max(a.Distance(x, y), -b.Distance(x, y));
    /// <summary>
    /// Cutting only removes area, so the box of a still holds the result.
    /// </summary>
    public override Bounds Bounds => a.Bounds;
}
