/*
 * Curved shapes as signed distance functions, each with a box the canvas uses to limit its loop.
 * Distance first moves the point into a frame around the shape's centre, then measures there; the
 * canvas makes coverage from the result, so values near the edge must be in pixels. Fields hold
 * what can be worked out once, since Distance runs for each pixel.
 */
using System.Runtime.CompilerServices;

namespace Ludo.Engine.Graphics;

internal sealed class CircleShape(float cx, float cy, float r) : Shape
{
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override float Distance(float x, float y)
    {
        float dx = x - cx, dy = y - cy;
        return MathF.Sqrt(dx * dx + dy * dy) - r;
    }
    public override Bounds Bounds => new(cx - r, cy - r, cx + r, cy + r);
}

internal sealed class EllipseShape(float cx, float cy, float rx, float ry) : Shape
{
    // The first-order distance (value over gradient length): exact on the edge, which is what coverage needs.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override float Distance(float x, float y)
    {
        float px = (x - cx) / rx, py = (y - cy) / ry;
        float k0 = MathF.Sqrt(px * px + py * py);
        // At the centre the formula below would give 0, which reads as the edge and leaves a
        // half-covered dot; the shorter radius is the true depth.
        if (k0 < 1e-6f) return -MathF.Min(rx, ry);
        float gx = px / rx, gy = py / ry;
        float k1 = MathF.Sqrt(gx * gx + gy * gy);
        // For radii 10 and 5 and a point 12 to the right, k0 is 1.2 and k1 is 0.12, giving 1.2 *
        // 0.2 / 0.12 = 2 pixels.
        return k0 * (k0 - 1) / MathF.Max(k1, 1e-6f);
    }
    public override Bounds Bounds => new(cx - rx, cy - ry, cx + rx, cy + ry);
}

internal sealed class RoundedRectShape(float x, float y, float w, float h, float radius) : Shape
{
    private readonly float _cx = x + w / 2, _cy = y + h / 2, _hx = w / 2, _hy = h / 2;
    /// <summary>
    /// Corners larger than half the shorter side would overlap, so a large radius ends in a pill or
    /// a circle.
    /// </summary>
    private readonly float _r = Math.Clamp(radius, 0, MathF.Min(w, h) / 2);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]

    public override float Distance(float px, float py)
    {
        // Symmetry folds the point into one quadrant, and q is measured from the box shrunk by the
        // radius. With _hx = 10 and _r = 3, a point 12 right of the centre has qx = 5, and 5 - 3
        // leaves 2 pixels.
        float qx = MathF.Abs(px - _cx) - _hx + _r, qy = MathF.Abs(py - _cy) - _hy + _r;
        float ox = MathF.Max(qx, 0), oy = MathF.Max(qy, 0);
        return MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0) - _r;
    }
    public override Bounds Bounds => new(x, y, x + w, y + h);
}

internal sealed class ArcShape(float cx, float cy, float r, float halfWidth, float start, float sweep) : Shape
{
    private readonly float _start = Norm(start);
    private readonly float _sweep = Math.Clamp(sweep, 0, 360);

    private static float Norm(float deg) { deg %= 360f; return deg < 0 ? deg + 360f : deg; }

    private (float x, float y) End(float deg)
    {
        float a = deg * MathF.PI / 180f;
        return (cx + r * MathF.Sin(a), cy - r * MathF.Cos(a));
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]

    public override float Distance(float x, float y)
    {
        float dx = x - cx, dy = y - cy;
        // Passing dx first and -dy second puts 0 at the top and turns clockwise, matching End: a
        // point straight right gives 90.
        float ang = Norm(MathF.Atan2(dx, -dy) * 180f / MathF.PI);
        // Measuring from the start lets an arc cross the top: start 350 and angle 10 give 20.
        float rel = Norm(ang - _start);
        if (rel <= _sweep || _sweep >= 360f) return MathF.Abs(MathF.Sqrt(dx * dx + dy * dy) - r) - halfWidth;
        var (ax, ay) = End(_start);
        var (bx, by) = End(_start + _sweep);
        // Outside the sweep the nearer end point decides, which makes the round caps.
        float da = MathF.Sqrt((x - ax) * (x - ax) + (y - ay) * (y - ay));
        float db = MathF.Sqrt((x - bx) * (x - bx) + (y - by) * (y - by));
        return MathF.Min(da, db) - halfWidth;
    }
    /// <summary>
    /// The whole circle's box is used whatever the sweep, so short arcs visit more pixels than they
    /// paint.
    /// </summary>
    public override Bounds Bounds => new Bounds(cx - r, cy - r, cx + r, cy + r).Inflate(halfWidth);
}

internal sealed class HeartShape(float cx, float cy, float size) : Shape
{
    // The unit heart spans x in [-0.6, 0.6] and y in [0, 1.05] (y up, tip at 0); scaled to the size.
    private readonly float _k = size / 1.2f;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]

    public override float Distance(float x, float y)
    {
        // The heart is mirrored, so only its right half is solved; 0.52 places the given centre
        // about halfway up.
        float px = MathF.Abs((x - cx) / _k), py = (cy - y) / _k + 0.52f;
        float d;
        if (py + px > 1f)
        {
            // Beyond the line px + py = 1 the edge is the round lobe, a circle about (0.25, 0.75).
            float ax = px - 0.25f, ay = py - 0.75f;
            d = MathF.Sqrt(ax * ax + ay * ay) - MathF.Sqrt(2f) / 4f;
        }
        else
        {
            // Elsewhere the nearest edge is the notch at (0, 1) or the straight diagonal side; m
            // is held at 0 so that points below measure to the tip.
            float a = px * px + (py - 1) * (py - 1);
            float m = 0.5f * MathF.Max(px + py, 0);
            float b = (px - m) * (px - m) + (py - m) * (py - m);
            d = MathF.Sqrt(MathF.Min(a, b)) * MathF.Sign(px - py);
        }
        return d * _k;
    }
    public override Bounds Bounds => new(cx - 0.62f * _k, cy - 0.6f * _k, cx + 0.62f * _k, cy + 0.53f * _k);
}
