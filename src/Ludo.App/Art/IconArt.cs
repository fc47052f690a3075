/*
 * Paints small UI symbols in code instead of loading images. Each public method creates its own
 * canvas, lays shapes down from back to front and hands the result to PaintedSprite.From under a
 * sprite name. Later fills cover earlier ones, so the order of the drawing calls is part of the
 * picture. Coordinates are absolute canvas pixels, so resizing a canvas means reworking the shapes
 * and gradients on it. Body shades both kinds of heart, and Badge paints the disc under the close
 * and check symbols.
 */
using Ludo.Engine;
using Ludo.Engine.Graphics;
using static Ludo.Engine.Graphics.Shapes;

namespace Ludo.App.Art;

/// <summary>Hearts, star, coin, crown and the small symbols (arrow, close, check, glow ring).</summary>
internal static class IconArt
{
    private static readonly Color SoftShadow = new(0, 0, 0, 0.3f);

    /// <summary>A life: a glossy red heart, or a grey one cracked in two.</summary>
    public static PaintedSprite Heart(string name, bool broken)
    {
        var c = new Canvas(96, 96);
        // The Shapes prefix is required: inside this class the plain name Heart finds this method,
        // not the statically imported shape.
        var heart = Shapes.Heart(48, 50, broken ? 72 : 80);
        // Palette.Player searches by name and throws if there is no match, so "red" must remain in
        // Palette.Players.
        var hue = broken ? Palette.Grey : Palette.Player("red");
        if (!broken)
        {
            c.Shadow(heart, 0, 3, 6, SoftShadow);
            Body(c, heart, hue);
            return PaintedSprite.From(name, c);
        }
        // The crack runs from the top notch to the tip; the halves lean apart.
        (float, float)[] crack = [(48, 22), (41, 38), (53, 52), (43, 66), (49, 80), (48, 100)];
        // Both cutting polygons share the crack points, so the halves fit exactly before they
        // move. Their outer corners lie beyond the 96-pixel canvas, so only the crack cuts the
        // heart.
        var left = Polygon([(-10, -10), (48, -10), .. crack, (-10, 110)]);
        var right = Polygon([(106, -10), (48, -10), .. crack, (106, 110)]);
        // Each half turns about a point near the tip, so the gap opens widest at the top; the
        // shifts add 2 pixels per side.
        var l = heart.Intersect(left).Rotate(-8, 44, 84).Translate(-2, 0);
        var r = heart.Intersect(right).Rotate(8, 52, 84).Translate(2, 0);
        // One shadow for the union, cast before either half is filled, keeps the right half's
        // shadow off the left half.
        c.Shadow(l.Union(r), 0, 3, 6, SoftShadow);
        Body(c, l, hue);
        Body(c, r, hue);
        return PaintedSprite.From(name, c);
    }

    private static void Body(Canvas c, Shape s, Hue hue)
    {
        // The gradient is fixed to the canvas, not to the shape, so two halves are shaded as one
        // heart.
        c.Fill(s, Paint.Radial(34, 30, 70, (0f, hue.Light), (0.45f, hue.Base), (1f, hue.Dark)));
        c.Fill(Ellipse(31, 33, 11, 7).Rotate(-35, 31, 33), new Color(1, 1, 1, 0.6f), Blend.SourceAtop);
        c.Stroke(s, 2f, hue.Dark);
    }

    public static PaintedSprite GlowRing()
    {
        var c = new Canvas(128, 128);
        var ring = Ring(64, 64, 50, 6);
        // With no offset, the white shadow spreads evenly around the ring as a glow.
        c.Shadow(ring, 0, 0, 16, new Color(1, 1, 1, 0.9f));
        c.Fill(ring, Color.White);
        return PaintedSprite.From("ring", c);
    }

    /// <summary>A wait's spinner: a faint track and a gold arc with round ends, turned by its tween.</summary>
    public static PaintedSprite Spinner()
    {
        var c = new Canvas(96, 96);
        c.Fill(Ring(48, 48, 38, 9), Palette.Ink.WithAlpha(0.12f));
        // The arc's radius is its centre line: the track spans 29 to 38, whose middle is 33.5, so
        // the arc covers its full width.
        c.Fill(Arc(48, 48, 33.5f, 9, 90, 250), Paint.Linear(0, 10, 0, 86, Palette.Gold.Light, Palette.Gold.Dark));
        return PaintedSprite.From("spinner", c);
    }

    public static PaintedSprite Star()
    {
        var c = new Canvas(96, 96);
        var star = Shapes.Star(48, 51, 42, 19).Inflate(2.5f);
        c.Shadow(star, 0, 3, 6, SoftShadow);
        var g = Palette.Gold;
        c.Fill(star, Paint.Linear(0, 8, 0, 92, (0f, g.Light), (0.5f, g.Base), (1f, g.Dark)));
        // The facets: the left half of every point a shade lighter.
        c.Fill(Shapes.Star(48, 51, 30, 13).Intersect(Rect(0, 0, 48, 96)), new Color(1, 1, 1, 0.22f), Blend.SourceAtop);
        c.Stroke(star, 2f, g.Dark);
        return PaintedSprite.From("star", c);
    }

    public static PaintedSprite Coin()
    {
        var c = new Canvas(96, 96);
        var g = Palette.Gold;
        var disc = Circle(48, 48, 42);
        c.Shadow(disc, 0, 3, 6, SoftShadow);
        // The face painted next hides all but the lowest 3 pixels of this darker copy, which reads
        // as the coin's thickness.
        c.Fill(disc.Translate(0, 3), g.Dark);
        c.Fill(disc, Paint.Linear(0, 6, 0, 90, g.Light, g.Base));
        c.Fill(Ring(48, 48, 34, 3), g.Dark.WithAlpha(0.55f));
        var star = Shapes.Star(48, 49, 20, 9).Inflate(1.5f);
        c.Fill(star.Translate(0, 1.5f), g.Dark.WithAlpha(0.6f));
        c.Fill(star, g.Light);
        // Angles run clockwise from the top, so this glint goes from 290 through 0 to 20 degrees,
        // along the upper left rim.
        c.Fill(Arc(48, 48, 38, 4, 290, 90), new Color(1, 1, 1, 0.55f), Blend.SourceAtop);
        c.Stroke(disc, 2f, g.Dark);
        return PaintedSprite.From("coin", c);
    }

    public static PaintedSprite Crown()
    {
        var c = new Canvas(128, 96);
        var g = Palette.Gold;
        var top = Polygon([(14, 74), (10, 28), (38, 50), (64, 16), (90, 50), (118, 28), (114, 74)]).Inflate(2);
        // The band starts at 68, above the points' base at 74, so the union has no gap and its
        // outline shows no seam.
        var band = RoundedRect(12, 68, 104, 18, 5);
        var shape = top.Union(band);
        c.Shadow(shape, 0, 3, 6, SoftShadow);
        c.Fill(top, Paint.Linear(0, 16, 0, 80, g.Light, g.Base));
        c.Fill(band, Paint.Linear(0, 68, 0, 86, g.Base, g.Dark));
        foreach (var (x, y) in new[] { (10f, 26f), (64f, 13f), (118f, 26f) })
        {
            c.Fill(Circle(x, y, 7), Paint.Radial(x - 2, y - 2, 9, g.Light, g.Base));
            c.Stroke(Circle(x, y, 7), 1.5f, g.Dark);
        }
        (float x, Color col)[] gems = [(36, Color.FromRgb(0xF0434A)), (64, Color.FromRgb(0x2D7FF9)), (92, Color.FromRgb(0x25B85A))];
        foreach (var (x, col) in gems)
        {
            // The gems sit on the band's middle line: 68 + 18 / 2 = 77.
            var gem = Circle(x, 77, 5.5f);
            c.Fill(gem, col);
            c.Fill(Circle(x - 1.8f, 75.2f, 2), new Color(1, 1, 1, 0.7f));
        }
        c.Stroke(shape, 2f, g.Dark);
        return PaintedSprite.From("crown", c);
    }

    /// <summary>A white arrow pointing right, for tinting.</summary>
    public static PaintedSprite Arrow()
    {
        var c = new Canvas(96, 96);
        var arrow = Polygon([(14, 38), (50, 38), (50, 20), (84, 48), (50, 76), (50, 58), (14, 58)]).Inflate(3);
        c.Shadow(arrow, 0, 3, 5, SoftShadow);
        c.Fill(arrow, Paint.Linear(0, 16, 0, 80, Color.White, Color.FromRgb(0xE4E8EF)));
        return PaintedSprite.From("arrow", c);
    }

    public static PaintedSprite Close()
    {
        var c = new Canvas(96, 96);
        var hue = Palette.Player("red");
        // The badge must come first, since its opaque disc would cover the cross.
        Badge(c, hue);
        var cross = Line(33, 33, 63, 63, 10).Union(Line(63, 33, 33, 63, 10));
        c.Fill(cross.Translate(0, 2), hue.Dark.WithAlpha(0.5f));
        c.Fill(cross, Color.White);
        return PaintedSprite.From("close", c);
    }

    public static PaintedSprite Check()
    {
        var c = new Canvas(96, 96);
        var hue = Palette.Player("green");
        Badge(c, hue);
        var tick = Polyline(10, (28, 50), (42, 64), (68, 34));
        c.Fill(tick.Translate(0, 2), hue.Dark.WithAlpha(0.5f));
        c.Fill(tick, Color.White);
        return PaintedSprite.From("check", c);
    }

    /// <summary>
    /// Expects a 96 by 96 canvas and leaves it open for the caller to draw a symbol on. The disc
    /// spans 7 to 87 vertically, matching its gradient's ends.
    /// </summary>
    private static void Badge(Canvas c, Hue hue)
    {
        var disc = Circle(48, 47, 40);
        c.Shadow(disc, 0, 3, 6, SoftShadow);
        c.Fill(disc.Translate(0, 3), hue.Dark);
        c.Fill(disc, Paint.Linear(0, 7, 0, 87, hue.Light, hue.Base));
        c.Fill(Ellipse(48, 24, 24, 10), new Color(1, 1, 1, 0.25f), Blend.SourceAtop);
    }
}
