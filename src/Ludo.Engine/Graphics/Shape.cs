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
    public Bounds Union(Bounds o) => IsEmpty ? o : o.IsEmpty ? this : new(MathF.Min(X0, o.X0), MathF.Min(Y0, o.Y0), MathF.Max(X1, o.X1), MathF.Max(Y1, o.Y1));
    public Bounds Intersect(Bounds o) => new(MathF.Max(X0, o.X0), MathF.Max(Y0, o.Y0), MathF.Min(X1, o.X1), MathF.Min(Y1, o.Y1));
    public Bounds Offset(float dx, float dy) => new(X0 + dx, Y0 + dy, X1 + dx, Y1 + dy);
}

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

/// <summary>The shapes the atlas is drawn from. Coordinates are canvas pixels, y down; angles in degrees, 0 at the top, clockwise.</summary>
public static class Shapes
{
    public static Shape Circle(float cx, float cy, float r) => new CircleShape(cx, cy, r);
    public static Shape Ellipse(float cx, float cy, float rx, float ry) => new EllipseShape(cx, cy, rx, ry);
    public static Shape Rect(float x, float y, float w, float h) => new RoundedRectShape(x, y, w, h, 0);
    public static Shape RoundedRect(float x, float y, float w, float h, float radius) => new RoundedRectShape(x, y, w, h, radius);
    /// <summary>A ring of outer radius <paramref name="outer"/> and the given thickness.</summary>
    public static Shape Ring(float cx, float cy, float outer, float thickness) =>
        new CircleShape(cx, cy, outer - thickness / 2).Outline(thickness);
    /// <summary>A stroked arc with round caps, <paramref name="sweep"/> degrees from <paramref name="start"/>.</summary>
    public static Shape Arc(float cx, float cy, float radius, float width, float start, float sweep) =>
        new ArcShape(cx, cy, radius, width / 2, start, sweep);
    /// <summary>A polygon of any outline (convex or not) by its corners.</summary>
    public static Shape Polygon(params (float x, float y)[] points) => new PolygonShape(points);
    public static Shape RegularPolygon(float cx, float cy, float r, int sides, float rotation = 0)
    {
        var pts = new (float, float)[sides];
        for (int i = 0; i < sides; i++)
        {
            float a = (rotation + 360f * i / sides) * MathF.PI / 180f;
            pts[i] = (cx + r * MathF.Sin(a), cy - r * MathF.Cos(a));
        }
        return new PolygonShape(pts);
    }
    public static Shape Star(float cx, float cy, float outer, float inner, int points = 5, float rotation = 0)
    {
        var pts = new (float, float)[points * 2];
        for (int i = 0; i < points * 2; i++)
        {
            float r = i % 2 == 0 ? outer : inner;
            float a = (rotation + 180f * i / points) * MathF.PI / 180f;
            pts[i] = (cx + r * MathF.Sin(a), cy - r * MathF.Cos(a));
        }
        return new PolygonShape(pts);
    }
    /// <summary>A line of the given width; round caps, or square ends cut at the end points.</summary>
    public static Shape Line(float x0, float y0, float x1, float y1, float width, bool roundCaps = true) =>
        new SegmentShape(x0, y0, x1, y1, width / 2, roundCaps);
    /// <summary>A line through several points with round joints.</summary>
    public static Shape Polyline(float width, params (float x, float y)[] points)
    {
        Shape? s = null;
        for (int i = 1; i < points.Length; i++)
        {
            var seg = Line(points[i - 1].x, points[i - 1].y, points[i].x, points[i].y, width);
            s = s == null ? seg : s.Union(seg);
        }
        return s ?? Circle(points[0].x, points[0].y, width / 2);
    }
    /// <summary>A heart whose width is about <paramref name="size"/>, centred on the point.</summary>
    public static Shape Heart(float cx, float cy, float size) => new HeartShape(cx, cy, size);
    /// <summary>Points along a quadratic curve, for building outlines.</summary>
    public static IEnumerable<(float x, float y)> Curve((float x, float y) a, (float x, float y) control, (float x, float y) b, int steps)
    {
        for (int i = 0; i <= steps; i++)
        {
            float t = i / (float)steps, u = 1 - t;
            yield return (u * u * a.x + 2 * u * t * control.x + t * t * b.x, u * u * a.y + 2 * u * t * control.y + t * t * b.y);
        }
    }
}

internal sealed class CircleShape(float cx, float cy, float r) : Shape
{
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
    public override float Distance(float x, float y)
    {
        float px = (x - cx) / rx, py = (y - cy) / ry;
        float k0 = MathF.Sqrt(px * px + py * py);
        if (k0 < 1e-6f) return -MathF.Min(rx, ry);
        float gx = px / rx, gy = py / ry;
        float k1 = MathF.Sqrt(gx * gx + gy * gy);
        return k0 * (k0 - 1) / MathF.Max(k1, 1e-6f);
    }
    public override Bounds Bounds => new(cx - rx, cy - ry, cx + rx, cy + ry);
}

internal sealed class RoundedRectShape(float x, float y, float w, float h, float radius) : Shape
{
    private readonly float _cx = x + w / 2, _cy = y + h / 2, _hx = w / 2, _hy = h / 2;
    private readonly float _r = Math.Clamp(radius, 0, MathF.Min(w, h) / 2);

    public override float Distance(float px, float py)
    {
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

    public override float Distance(float x, float y)
    {
        float dx = x - cx, dy = y - cy;
        float ang = Norm(MathF.Atan2(dx, -dy) * 180f / MathF.PI);
        float rel = Norm(ang - _start);
        if (rel <= _sweep || _sweep >= 360f) return MathF.Abs(MathF.Sqrt(dx * dx + dy * dy) - r) - halfWidth;
        var (ax, ay) = End(_start);
        var (bx, by) = End(_start + _sweep);
        float da = MathF.Sqrt((x - ax) * (x - ax) + (y - ay) * (y - ay));
        float db = MathF.Sqrt((x - bx) * (x - bx) + (y - by) * (y - by));
        return MathF.Min(da, db) - halfWidth;
    }
    public override Bounds Bounds => new Bounds(cx - r, cy - r, cx + r, cy + r).Inflate(halfWidth);
}

internal sealed class PolygonShape : Shape
{
    private readonly float[] _x, _y;
    private readonly Bounds _bounds;

    public PolygonShape((float x, float y)[] pts)
    {
        if (pts.Length < 3) throw new ArgumentException("a polygon needs three points", nameof(pts));
        _x = pts.Select(p => p.x).ToArray();
        _y = pts.Select(p => p.y).ToArray();
        _bounds = new Bounds(_x.Min(), _y.Min(), _x.Max(), _y.Max());
    }

    // Exact distance to the outline; the sign flips at each crossing of a horizontal ray.
    public override float Distance(float px, float py)
    {
        int n = _x.Length;
        float d = (px - _x[0]) * (px - _x[0]) + (py - _y[0]) * (py - _y[0]);
        float s = 1;
        for (int i = 0, j = n - 1; i < n; j = i, i++)
        {
            float ex = _x[j] - _x[i], ey = _y[j] - _y[i];
            float wx = px - _x[i], wy = py - _y[i];
            float t = Math.Clamp((wx * ex + wy * ey) / (ex * ex + ey * ey), 0, 1);
            float bx = wx - ex * t, by = wy - ey * t;
            d = MathF.Min(d, bx * bx + by * by);
            bool c1 = py >= _y[i], c2 = py < _y[j], c3 = ex * wy > ey * wx;
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) s = -s;
        }
        return s * MathF.Sqrt(d);
    }
    public override Bounds Bounds => _bounds;
}

internal sealed class SegmentShape(float x0, float y0, float x1, float y1, float halfWidth, bool round) : Shape
{
    private readonly float _len = MathF.Max(MathF.Sqrt((x1 - x0) * (x1 - x0) + (y1 - y0) * (y1 - y0)), 1e-6f);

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
        float along = wx * ux + wy * uy - _len / 2, across = -wx * uy + wy * ux;
        float qx = MathF.Abs(along) - _len / 2, qy = MathF.Abs(across) - halfWidth;
        float ox = MathF.Max(qx, 0), oy = MathF.Max(qy, 0);
        return MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0);
    }
    public override Bounds Bounds => new Bounds(MathF.Min(x0, x1), MathF.Min(y0, y1), MathF.Max(x0, x1), MathF.Max(y0, y1)).Inflate(halfWidth);
}

internal sealed class HeartShape(float cx, float cy, float size) : Shape
{
    // The unit heart spans x in [-0.6, 0.6] and y in [0, 1.05] (y up, tip at 0); scaled to the size.
    private readonly float _k = size / 1.2f;

    public override float Distance(float x, float y)
    {
        float px = MathF.Abs((x - cx) / _k), py = (cy - y) / _k + 0.52f;
        float d;
        if (py + px > 1f)
        {
            float ax = px - 0.25f, ay = py - 0.75f;
            d = MathF.Sqrt(ax * ax + ay * ay) - MathF.Sqrt(2f) / 4f;
        }
        else
        {
            float a = px * px + (py - 1) * (py - 1);
            float m = 0.5f * MathF.Max(px + py, 0);
            float b = (px - m) * (px - m) + (py - m) * (py - m);
            d = MathF.Sqrt(MathF.Min(a, b)) * MathF.Sign(px - py);
        }
        return d * _k;
    }
    public override Bounds Bounds => new(cx - 0.62f * _k, cy - 0.6f * _k, cx + 0.62f * _k, cy + 0.53f * _k);
}

internal sealed class UnionShape(Shape a, Shape b, float k) : Shape
{
    public override float Distance(float x, float y)
    {
        float da = a.Distance(x, y), db = b.Distance(x, y);
        if (k <= 0) return MathF.Min(da, db);
        float h = Math.Clamp(0.5f + 0.5f * (db - da) / k, 0, 1);
        return db + (da - db) * h - k * h * (1 - h);
    }
    public override Bounds Bounds => a.Bounds.Union(b.Bounds);
}

internal sealed class IntersectShape(Shape a, Shape b) : Shape
{
    public override float Distance(float x, float y) => MathF.Max(a.Distance(x, y), b.Distance(x, y));
    public override Bounds Bounds => a.Bounds.Intersect(b.Bounds);
}

internal sealed class SubtractShape(Shape a, Shape b) : Shape
{
    public override float Distance(float x, float y) => MathF.Max(a.Distance(x, y), -b.Distance(x, y));
    public override Bounds Bounds => a.Bounds;
}

internal sealed class InflateShape(Shape s, float d) : Shape
{
    public override float Distance(float x, float y) => s.Distance(x, y) - d;
    public override Bounds Bounds => s.Bounds.Inflate(MathF.Max(d, 0));
}

internal sealed class OutlineShape(Shape s, float half) : Shape
{
    public override float Distance(float x, float y) => MathF.Abs(s.Distance(x, y)) - half;
    public override Bounds Bounds => s.Bounds.Inflate(half);
}

/// <summary>A shape moved by p' = M p + t; points are mapped back by the inverse.</summary>
internal sealed class TransformShape : Shape
{
    private readonly Shape _s;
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
        foreach (var (x, y) in new[] { (sb.X0, sb.Y0), (sb.X1, sb.Y0), (sb.X0, sb.Y1), (sb.X1, sb.Y1) })
        {
            float px = a * x + c * y + tx, py = b * x + d * y + ty;
            minX = MathF.Min(minX, px); maxX = MathF.Max(maxX, px);
            minY = MathF.Min(minY, py); maxY = MathF.Max(maxY, py);
        }
        _bounds = new Bounds(minX, minY, maxX, maxY);
    }

    public override float Distance(float x, float y) =>
        _s.Distance(_ia * x + _ic * y + _itx, _ib * x + _id * y + _ity) * _distScale;
    public override Bounds Bounds => _bounds;
}
