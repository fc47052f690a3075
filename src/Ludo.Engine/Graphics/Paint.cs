/*
 * Decides the colour a shape gets at each canvas pixel. Canvas.Fill calls At with pixel centres in
 * canvas coordinates, so a gradient stays fixed to the canvas rather than to the shape; a solid
 * paint is sampled once. The linear and radial gradients only reduce a point to a position t, and
 * their shared base turns t into a colour from its sorted stops. Colours are premultiplied on
 * construction, so sampling yields values ready to be scaled by coverage.
 */
namespace Ludo.Engine.Graphics;

/// <summary>A colour as premultiplied float channels, the canvas's working form.</summary>
public readonly record struct Premul(float R, float G, float B, float A)
{
    /// <summary>
    /// Opaque colours pass unchanged; (1, 0.5, 0) at alpha 0.5 becomes (0.5, 0.25, 0, 0.5).
    /// </summary>
    public static Premul From(Color c) => new(c.R * c.A, c.G * c.A, c.B * c.A, c.A);
    public static Premul Lerp(in Premul a, in Premul b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
}

/// <summary>What fills a shape: one colour or a gradient, sampled per pixel.</summary>
public abstract class Paint
{
    public abstract Premul At(float x, float y);

    /// <summary>True when every pixel gets the same colour (the canvas then skips sampling).</summary>
    public virtual bool IsSolid => false;

    /// <summary>
    /// Lets callers pass a Color directly wherever a Paint is expected.
    /// </summary>
    public static implicit operator Paint(Color c) => new SolidPaint(c);

    public static Paint Solid(Color c) => new SolidPaint(c);

    /// <summary>A gradient along the line from (x0, y0) to (x1, y1), with stops at 0..1.</summary>
    public static Paint Linear(float x0, float y0, float x1, float y1, params (float at, Color color)[] stops) =>
        new LinearGradient(x0, y0, x1, y1, stops);

    public static Paint Linear(float x0, float y0, float x1, float y1, Color from, Color to) =>
        new LinearGradient(x0, y0, x1, y1, [(0f, from), (1f, to)]);

    /// <summary>A gradient from the centre outwards to radius r (ry for an elliptic one).</summary>
    public static Paint Radial(float cx, float cy, float r, params (float at, Color color)[] stops) =>
        new RadialGradient(cx, cy, r, r, stops);

    public static Paint Radial(float cx, float cy, float r, Color inner, Color outer) =>
        new RadialGradient(cx, cy, r, r, [(0f, inner), (1f, outer)]);

    public static Paint RadialEllipse(float cx, float cy, float rx, float ry, params (float at, Color color)[] stops) =>
        new RadialGradient(cx, cy, rx, ry, stops);
}

internal sealed class SolidPaint(Color c) : Paint
{
    private readonly Premul _p = Premul.From(c);
    public override Premul At(float x, float y) => _p;
    public override bool IsSolid => true;
}

internal abstract class GradientPaint : Paint
{
    /// <summary>
    /// Runs parallel to _colors and is ascending, which the search in Sample depends on.
    /// </summary>
    private readonly float[] _at;
    private readonly Premul[] _colors;

    protected GradientPaint((float at, Color color)[] stops)
    {
        if (stops.Length == 0) throw new ArgumentException("a gradient needs a stop", nameof(stops));
        // OrderBy is stable, so stops sharing a position keep the caller's order and form a hard
        // edge between their colours.
        var sorted = stops.OrderBy(s => s.at).ToArray();
        _at = sorted.Select(s => s.at).ToArray();
        // Mixing premultiplied values keeps the hidden colour of a fully transparent stop from
        // tinting the blend.
        _colors = sorted.Select(s => Premul.From(s.color)).ToArray();
    }

    /// <summary>
    /// Positions outside the stops take the nearest end colour. With stops at 0, 0.5 and 1, t =
    /// 0.75 stops the search at i = 2 and mixes the last two colours half and half.
    /// </summary>
    protected Premul Sample(float t)
    {
        if (t <= _at[0]) return _colors[0];
        int n = _at.Length;
        if (t >= _at[n - 1]) return _colors[n - 1];
        // The early returns leave t strictly between the first and last stops, so the search ends
        // before running off the array.
        int i = 1;
        while (_at[i] < t) i++;
        float span = _at[i] - _at[i - 1];
        return Premul.Lerp(_colors[i - 1], _colors[i], span <= 0 ? 1 : (t - _at[i - 1]) / span);
    }
}

internal sealed class LinearGradient : GradientPaint
{
    private readonly float _x0, _y0, _dx, _dy, _inv;

    public LinearGradient(float x0, float y0, float x1, float y1, (float, Color)[] stops) : base(stops)
    {
        _x0 = x0; _y0 = y0; _dx = x1 - x0; _dy = y1 - y0;
        float l2 = _dx * _dx + _dy * _dy;
        // Coinciding end points would divide by zero; 0 makes every pixel sample t = 0 instead.
        _inv = l2 > 0 ? 1 / l2 : 0;
    }

    /// <summary>
    /// Projects the point onto the gradient line: from (0, 0) to (10, 0), x = 2.5 gives 25 * 0.01 =
    /// 0.25, whatever y is.
    /// </summary>
    public override Premul At(float x, float y) => Sample(((x - _x0) * _dx + (y - _y0) * _dy) * _inv);
}

internal sealed class RadialGradient((float, float, float, float) geo, (float, Color)[] stops) : GradientPaint(stops)
{
    public RadialGradient(float cx, float cy, float rx, float ry, (float, Color)[] stops) : this((cx, cy, rx, ry), stops) { }

    public override Premul At(float x, float y)
    {
        var (cx, cy, rx, ry) = geo;
        // Dividing by each radius puts t = 1 on the ellipse itself: with rx 20, a point 10 to the
        // right of the centre gets 0.5.
        float dx = (x - cx) / rx, dy = (y - cy) / ry;
        return Sample(MathF.Sqrt(dx * dx + dy * dy));
    }
}
