/*
 * Colours a pixel by reducing its position to one number t and looking that up among sorted stops.
 * The subclasses differ only in how At computes t; the base constructor prepares the stops and
 * Sample blends between them. Stops are premultiplied before blending, so a transparent stop does
 * not tint its neighbours.
 */
using System.Runtime.CompilerServices;

namespace Ludo.Engine.Graphics;

internal abstract class GradientPaint : Paint
{
    private readonly float[] _at;
    private readonly Premul[] _colors;

    protected GradientPaint((float at, Color color)[] stops)
    {
        if (stops.Length == 0) throw new ArgumentException("a gradient needs a stop", nameof(stops));
        // Sample needs ascending positions. The sort is stable, so stops at the same position keep
        // the given order and make a hard edge.
        var sorted = stops.OrderBy(s => s.at).ToArray();
        _at = sorted.Select(s => s.at).ToArray();
        _colors = sorted.Select(s => Premul.From(s.color)).ToArray();
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]

    protected Premul Sample(float t)
    {
        if (t <= _at[0]) return _colors[0];
        int n = _at.Length;
        if (t >= _at[n - 1]) return _colors[n - 1];
        // A single stop has already returned above, so index 1 exists here. With stops at 0, 0.5
        // and 1, t = 0.75 stops at i = 2 and blends halfway.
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
        // Start and end on one point would divide by zero; 0 makes t zero everywhere, a flat
        // colour.
        _inv = l2 > 0 ? 1 / l2 : 0;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]

    public override Premul At(float x, float y) => Sample(((x - _x0) * _dx + (y - _y0) * _dy) * _inv);
}

internal sealed class RadialGradient((float, float, float, float) geo, (float, Color)[] stops) : GradientPaint(stops)
{
    public RadialGradient(float cx, float cy, float rx, float ry, (float, Color)[] stops) : this((cx, cy, rx, ry), stops) { }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]

    public override Premul At(float x, float y)
    {
        var (cx, cy, rx, ry) = geo;
        float dx = (x - cx) / rx, dy = (y - cy) / ry;
        return Sample(MathF.Sqrt(dx * dx + dy * dy));
    }
}
