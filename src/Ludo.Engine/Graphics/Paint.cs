using System.Runtime.CompilerServices;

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
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override Premul At(float x, float y) => _p;
    public override bool IsSolid => true;
}
