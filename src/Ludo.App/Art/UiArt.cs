using Ludo.Engine;
using Ludo.Engine.Graphics;
using Ludo.Engine.Rendering;
using static Ludo.Engine.Graphics.Shapes;

namespace Ludo.App.Art;

/// <summary>Panels, buttons, the auto-roll switch, avatar borders and the result banners.</summary>
internal static class UiArt
{
    /// <summary>A white rounded panel with a soft shadow, nine-sliced (border 32), to be tinted.</summary>
    public static PaintedSprite Panel()
    {
        var c = new Canvas(96, 96);
        var body = RoundedRect(6, 5, 84, 84, 22);
        c.Shadow(body, 0, 2, 6, new Color(0, 0, 0, 0.28f));
        c.Fill(body, Paint.Linear(0, 5, 0, 89, Color.White, Color.FromRgb(0xF3F5F9)));
        c.Stroke(body.Inflate(-0.75f), 1.5f, Color.FromRgb(0xDDE2EA));
        return PaintedSprite.From("panel", c, border: 32);
    }

    /// <summary>Contrast a button's face keeps with its white label, a little above the 4.5:1 text needs.</summary>
    private const double FaceContrast = 5.0;

    /// <summary>
    /// A raised, glossy button in one colour, nine-sliced. The face is the hue taken as deep as a
    /// white label needs, and the gloss stays above the label.
    /// </summary>
    public static PaintedSprite Button(string name, Hue hue)
    {
        var c = new Canvas(160, 80);
        var face = RoundedRect(6, 5, 148, 62, 24);
        var (top, bottom) = DeepFace(hue);
        c.Shadow(face.Translate(0, 6), 0, 2, 6, new Color(0, 0, 0, 0.35f));
        c.Fill(face.Translate(0, 6), Mix(bottom, Color.Black, 0.3f));
        c.Fill(face, Paint.Linear(0, 5, 0, 67, top, bottom));
        c.Fill(RoundedRect(18, 8, 124, 10, 5), Paint.Linear(0, 8, 0, 18, new Color(1, 1, 1, 0.4f), new Color(1, 1, 1, 0.04f)), Blend.SourceAtop);
        c.Stroke(face.Inflate(-0.75f), 1.5f, Mix(bottom, Color.Black, 0.3f).WithAlpha(0.6f));
        return new PaintedSprite(name, c.Width, c.Height, c.ToRgba(), 36, 36, 32, 36);
    }

    /// <summary>The top and bottom of a button's face: the lightest shades from the hue down to its dark side (and on towards black) that white text reads on.</summary>
    internal static (Color top, Color bottom) DeepFace(Hue hue)
    {
        Color Shade(float t) => t <= 1 ? Mix(hue.Base, hue.Dark, t) : Mix(hue.Dark, Color.Black, (t - 1) * 0.5f);
        float start = 0;
        while (start < 2 && Contrast.Ratio(Shade(start), Color.White) < FaceContrast) start += 0.05f;
        return (Shade(start), Shade(MathF.Min(2, start + 0.35f)));
    }

    public static PaintedSprite White(string name)
    {
        var c = new Canvas(4, 4);
        c.FillAll(Color.White);
        return PaintedSprite.From(name, c);
    }

    public static PaintedSprite Circle(string name)
    {
        var c = new Canvas(128, 128);
        c.Fill(Shapes.Circle(64, 64, 63), Color.White);
        return PaintedSprite.From(name, c);
    }

    /// <summary>The auto-roll switch: a green track with the knob right when on, grey with the knob left when off.</summary>
    public static PaintedSprite AutoRollSwitch(string name, bool on)
    {
        var c = new Canvas(128, 64);
        var hue = on ? Palette.Player("green") : Palette.Grey;
        var track = RoundedRect(4, 8, 120, 48, 24);
        c.Shadow(track, 0, 2, 4, new Color(0, 0, 0, 0.3f));
        c.Fill(track, Paint.Linear(0, 8, 0, 56, hue.Dark, hue.Base));
        c.Fill(RoundedRect(6, 10, 116, 14, 7), new Color(0, 0, 0, 0.12f), Blend.SourceAtop);
        // A circling arrow on the free side of the track: "rolls by itself".
        float ix = on ? 40 : 88;
        var loop = Arc(ix, 32, 11, 4.5f, 40, 270);
        float a = (40 + 270) * MathF.PI / 180;
        float ex = ix + 11 * MathF.Sin(a), ey = 32 - 11 * MathF.Cos(a);
        var head = Polygon([(ex - 7, ey - 5), (ex + 4, ey - 9), (ex + 1, ey + 3)]);
        c.Fill(loop.Union(head), new Color(1, 1, 1, on ? 0.95f : 0.7f));
        float kx = on ? 92 : 36;
        var knob = Shapes.Circle(kx, 32, 20);
        c.Shadow(knob, 0, 2, 4, new Color(0, 0, 0, 0.35f));
        c.Fill(knob, Paint.Linear(0, 12, 0, 52, Color.White, Color.FromRgb(0xE2E6EE)));
        c.Stroke(knob, 1.2f, Color.FromRgb(0xB9C1CE));
        c.Stroke(track, 1.5f, hue.Dark);
        return PaintedSprite.From(name, c);
    }

    /// <summary>The frame around a player's picture on the results: gold with stars for the winner, silver otherwise.</summary>
    public static PaintedSprite AvatarBorder(string name, bool win)
    {
        var c = new Canvas(160, 160);
        var hue = win ? Palette.Gold : Palette.Silver;
        var ring = Ring(80, 82, 70, 11);
        c.Shadow(ring, 0, 2, 5, new Color(0, 0, 0, 0.3f));
        c.Fill(ring, Paint.Linear(0, 12, 0, 152, (0f, hue.Light), (0.5f, hue.Base), (1f, hue.Dark)));
        c.Stroke(Shapes.Circle(80, 82, 70), 1.5f, hue.Dark);
        c.Stroke(Shapes.Circle(80, 82, 59), 1.5f, hue.Dark);
        c.Fill(Arc(80, 82, 65, 3, 300, 80), new Color(1, 1, 1, 0.6f), Blend.SourceAtop);
        if (win)
        {
            foreach (var (x, y, r) in new[] { (80f, 13f, 13f), (50f, 21f, 8f), (110f, 21f, 8f) })
            {
                var s = Star(x, y, r, r * 0.45f).Inflate(1);
                c.Shadow(s, 0, 1.5f, 3, new Color(0, 0, 0, 0.3f));
                c.Fill(s, Paint.Linear(0, y - r, 0, y + r, hue.Light, hue.Base));
                c.Stroke(s, 1.5f, hue.Dark);
            }
        }
        return PaintedSprite.From(name, c);
    }

    /// <summary>The banner of the result heading: a gold ribbon with stars, or a silver one; light, so the heading on it is ink.</summary>
    public static PaintedSprite TitleBanner(string name, bool win)
    {
        var c = new Canvas(512, 176);
        var hue = win ? Palette.Gold : Palette.Silver;
        float top = 62, h = 76;
        // Folded ends behind the band.
        var leftEnd = Polygon([(14, top + 22), (94, top + 22), (94, top + h + 20), (14, top + h + 20), (40, top + 21 + (h - 2) / 2)]);
        var rightEnd = Polygon([(498, top + 22), (418, top + 22), (418, top + h + 20), (498, top + h + 20), (472, top + 21 + (h - 2) / 2)]);
        var foldL = Polygon([(70, top + h), (94, top + h), (94, top + h + 20)]);
        var foldR = Polygon([(442, top + h), (418, top + h), (418, top + h + 20)]);
        var band = RoundedRect(70, top, 372, h, 10);
        var all = leftEnd.Union(rightEnd).Union(band);
        c.Shadow(all, 0, 5, 10, new Color(0, 0, 0, 0.35f));
        c.Fill(leftEnd, hue.Dark);
        c.Fill(rightEnd, hue.Dark);
        c.Fill(foldL, Mix(hue.Dark, Color.Black, 0.3f));
        c.Fill(foldR, Mix(hue.Dark, Color.Black, 0.3f));
        c.Fill(band, Paint.Linear(0, top, 0, top + h, (0f, hue.Light), (0.7f, hue.Base), (1f, Mix(hue.Base, hue.Dark, 0.5f))));
        c.Fill(RoundedRect(80, top + 6, 352, 16, 8), new Color(1, 1, 1, 0.3f), Blend.SourceAtop);
        c.Stroke(band, 2.5f, Mix(hue.Dark, Color.Black, 0.2f));
        c.Stroke(leftEnd, 2f, Mix(hue.Dark, Color.Black, 0.2f));
        c.Stroke(rightEnd, 2f, Mix(hue.Dark, Color.Black, 0.2f));
        if (win)
        {
            var g = Palette.Gold;
            foreach (var (x, y, r) in new[] { (256f, 30f, 26f), (196f, 42f, 16f), (316f, 42f, 16f) })
            {
                var s = Star(x, y, r, r * 0.45f).Inflate(1.5f);
                c.Shadow(s, 0, 2, 4, new Color(0, 0, 0, 0.3f));
                c.Fill(s, Paint.Linear(0, y - r, 0, y + r, g.Light, g.Base));
                c.Stroke(s, 2f, g.Dark);
            }
        }
        else
        {
            // Three dim dots where the winner's stars would be.
            foreach (var x in new[] { 226f, 256f, 286f })
                c.Fill(Shapes.Circle(x, 42, 6), hue.Dark.WithAlpha(0.8f));
        }
        return PaintedSprite.From(name, c);
    }

    private static Color Mix(Color a, Color b, float t) => Color.Lerp(a, b, t);
}
