namespace Ludo.Engine.Raylib;

/// <summary>
/// Where the design area (1280 x 720, origin at the centre, y up) sits in the window: scaled
/// to fit, centred, with bars on the two free sides. Offsets are whole pixels so the
/// picture stays sharp.
/// </summary>
public readonly record struct Letterbox(float Scale, float OffsetX, float OffsetY, float Width, float Height)
{
    public const float DesignWidth = 1280;
    public const float DesignHeight = 720;

    public static Letterbox Fit(float windowWidth, float windowHeight)
    {
        float s = MathF.Max(MathF.Min(windowWidth / DesignWidth, windowHeight / DesignHeight), 1e-4f);
        float w = MathF.Round(DesignWidth * s), h = MathF.Round(DesignHeight * s);
        return new Letterbox(s, MathF.Floor((windowWidth - w) / 2), MathF.Floor((windowHeight - h) / 2), w, h);
    }

    /// <summary>A window point (pixels, y down) in design units.</summary>
    public Vec2 ToDesign(float x, float y) =>
        new((x - OffsetX) / Scale - DesignWidth / 2, DesignHeight / 2 - (y - OffsetY) / Scale);

    /// <summary>A design point in window pixels.</summary>
    public (float x, float y) ToWindow(Vec2 p) =>
        (OffsetX + (p.X + DesignWidth / 2) * Scale, OffsetY + (DesignHeight / 2 - p.Y) * Scale);

    /// <summary>Design space to window pixels, moved by a shake offset in pixels.</summary>
    public Affine DesignToWindow(float shakeX = 0, float shakeY = 0) =>
        new(Scale, 0, 0, -Scale, OffsetX + DesignWidth / 2 * Scale + shakeX, OffsetY + DesignHeight / 2 * Scale + shakeY);

    /// <summary>Whether a window point lies on the picture rather than on a bar.</summary>
    public bool Contains(float x, float y) => x >= OffsetX && x < OffsetX + Width && y >= OffsetY && y < OffsetY + Height;
}
