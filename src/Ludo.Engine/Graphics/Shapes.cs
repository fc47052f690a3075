namespace Ludo.Engine.Graphics;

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
