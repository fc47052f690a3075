/*
 * Polygons and thick line segments as signed distance functions. Both project the point onto a
 * segment, clamp it to the ends and measure what is left; the polygon repeats this for its edges
 * and finds the sign separately, while a segment with square ends is measured as a turned box.
 */
using System.Runtime.CompilerServices;

namespace Ludo.Engine.Graphics;

internal sealed class PolygonShape : Shape
{
    private readonly float[] _x, _y;
    private readonly Bounds _bounds;

    public PolygonShape((float x, float y)[] pts)
    {
        if (pts.Length < 3) throw new ArgumentException("a polygon needs three points", nameof(pts));
        // The corners are copied, so later changes to the caller's array have no effect.
        _x = pts.Select(p => p.x).ToArray();
        _y = pts.Select(p => p.y).ToArray();
        _bounds = new Bounds(_x.Min(), _y.Min(), _x.Max(), _y.Max());
    }

    // Exact distance to the outline; the sign flips at each crossing of a horizontal ray.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override float Distance(float px, float py)
    {
        int n = _x.Length;
        // Distances stay squared in the loop, leaving one square root for the end.
        float d = (px - _x[0]) * (px - _x[0]) + (py - _y[0]) * (py - _y[0]);
        float s = 1;
        // Starting j at the last corner includes the closing edge, so callers need not repeat the
        // first point.
        for (int i = 0, j = n - 1; i < n; j = i, i++)
        {
            float ex = _x[j] - _x[i], ey = _y[j] - _y[i];
            float wx = px - _x[i], wy = py - _y[i];
            float t = Math.Clamp((wx * ex + wy * ey) / (ex * ex + ey * ey), 0, 1);
            float bx = wx - ex * t, by = wy - ey * t;
            d = MathF.Min(d, bx * bx + by * by);
            // One end is inclusive and the other is not, so a ray through a corner counts once: at
            // py = 10, an edge from y 0 to 10 is skipped and one from 10 to 20 may flip. An even
            // number of flips means outside, so doubly covered areas become holes.
            bool c1 = py >= _y[i], c2 = py < _y[j], c3 = ex * wy > ey * wx;
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) s = -s;
        }
        return s * MathF.Sqrt(d);
    }
    public override Bounds Bounds => _bounds;
}

internal sealed class SegmentShape(float x0, float y0, float x1, float y1, float halfWidth, bool round) : Shape
{
    /// <summary>
    /// The floor keeps the divisions for square ends finite when both points coincide.
    /// </summary>
    private readonly float _len = MathF.Max(MathF.Sqrt((x1 - x0) * (x1 - x0) + (y1 - y0) * (y1 - y0)), 1e-6f);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]

    public override float Distance(float px, float py)
    {
        float ex = x1 - x0, ey = y1 - y0, wx = px - x0, wy = py - y0;
        if (round)
        {
            float t = Math.Clamp((wx * ex + wy * ey) / (ex * ex + ey * ey), 0, 1);
            float bx = wx - ex * t, by = wy - ey * t;
            return MathF.Sqrt(bx * bx + by * by) - halfWidth;
        }
        // An oriented box along the segment.
        float ux = ex / _len, uy = ey / _len;
        // Both are measured from the middle of the segment: at length 10, a point 12 along gives
        // 7, and qx = 7 - 5 = 2 beyond the end.
        float along = wx * ux + wy * uy - _len / 2, across = -wx * uy + wy * ux;
        float qx = MathF.Abs(along) - _len / 2, qy = MathF.Abs(across) - halfWidth;
        float ox = MathF.Max(qx, 0), oy = MathF.Max(qy, 0);
        return MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0);
    }
    public override Bounds Bounds => new Bounds(MathF.Min(x0, x1), MathF.Min(y0, y1), MathF.Max(x0, x1), MathF.Max(y0, y1)).Inflate(halfWidth);
}
