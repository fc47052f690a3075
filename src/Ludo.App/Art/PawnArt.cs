using Ludo.Engine;
using Ludo.Engine.Graphics;
using static Ludo.Engine.Graphics.Shapes;

namespace Ludo.App.Art;

/// <summary>The pieces of one player colour: the pawn, its yard slot, the turn ring and the turn mark.</summary>
internal static class PawnArt
{
    public const int PawnWidth = 96, PawnHeight = 128;

    /// <summary>
    /// The mark a colour's pawns carry on their heads, so seats are told apart by shape too: a white
    /// shape with a dark rim, readable on every seat colour.
    /// </summary>
    public static PaintedSprite Mark(string name, string shape)
    {
        var c = new Canvas(64, 64);
        const float m = 32;
        var s = shape switch
        {
            "circle" => Circle(m, m, 17),
            "triangle" => RegularPolygon(m, m + 3, 22, 3),
            "square" => RoundedRect(m - 16, m - 16, 32, 32, 3),
            "diamond" => RegularPolygon(m, m, 22, 4),
            "star" => Star(m, m + 1, 23, 10, 5),
            "cross" => Rect(m - 6, m - 20, 12, 40).Union(Rect(m - 20, m - 6, 40, 12)),
            _ => throw new ArgumentOutOfRangeException(nameof(shape), shape, "no such mark"),
        };
        c.Fill(s.Inflate(3.5f), Palette.Ink.WithAlpha(0.85f));
        c.Fill(s, Color.White);
        return PaintedSprite.From(name, c);
    }

    /// <summary>A classic pawn (ball head, collar, bell body, round foot), glossy, with a soft shadow.</summary>
    public static PaintedSprite Pawn(string name, Hue hue)
    {
        var c = new Canvas(PawnWidth, PawnHeight);
        const float cx = 48;

        var foot = Ellipse(cx, 106, 33, 12);
        var footTop = Ellipse(cx, 102, 31, 10);
        var bodyPts = new List<(float x, float y)>();
        bodyPts.AddRange(Curve((cx - 11, 50), (cx - 12, 86), (cx - 30, 102), 10));
        bodyPts.AddRange(Curve((cx + 30, 102), (cx + 12, 86), (cx + 11, 50), 10));
        var body = Polygon(bodyPts.ToArray());
        var collar = Ellipse(cx, 54, 19, 6.5f);
        var head = Circle(cx, 31, 22);
        var silhouette = head.Union(collar).Union(body.SmoothUnion(footTop, 4)).Union(foot);

        c.Shadow(Ellipse(cx, 114, 32, 8), 0, 0, 7, new Color(0, 0, 0, 0.45f));

        // Body and foot lit from the left, like a turned wooden piece.
        var side = Paint.Linear(cx - 34, 0, cx + 34, 0, (0f, hue.Light), (0.38f, hue.Base), (1f, hue.Dark));
        c.Fill(foot, Paint.Linear(cx - 34, 0, cx + 34, 0, (0f, hue.Base), (1f, hue.Dark)));
        c.Fill(footTop, side);
        c.Fill(body, side);
        c.Fill(collar, Paint.Linear(cx - 20, 0, cx + 20, 0, (0f, hue.Light), (0.5f, hue.Base), (1f, hue.Dark)));
        c.Fill(head, Paint.Radial(cx - 8, 22, 30, (0f, Mix(hue.Light, Color.White, 0.35f)), (0.45f, hue.Base), (1f, hue.Dark)));

        // Gloss: a bright spot on the head, a soft streak down the body.
        c.Fill(Ellipse(cx - 8, 21, 8, 5.5f).Rotate(-30, cx - 8, 21), new Color(1, 1, 1, 0.75f), Blend.SourceAtop);
        c.Fill(Line(cx - 9, 64, cx - 19, 96, 5), new Color(1, 1, 1, 0.28f), Blend.SourceAtop);
        c.Fill(Ellipse(cx - 12, 103, 10, 3), new Color(1, 1, 1, 0.25f), Blend.SourceAtop);

        c.Stroke(silhouette, 2.2f, hue.Dark.WithAlpha(0.9f));
        c.Stroke(collar, 1.5f, hue.Dark.WithAlpha(0.6f));
        return PaintedSprite.From(name, c);
    }

    /// <summary>A pawn's home slot in the yard: a recessed white dish with a coloured rim.</summary>
    public static PaintedSprite YardSlot(string name, Hue hue)
    {
        var c = new Canvas(96, 96);
        c.Shadow(Circle(48, 50, 41), 0, 2, 6, new Color(0, 0, 0, 0.3f));
        c.Fill(Circle(48, 48, 42), Paint.Linear(0, 6, 0, 90, hue.Light, hue.Base));
        c.Fill(Circle(48, 48, 33), Paint.Linear(0, 15, 0, 81, Color.FromRgb(0xDCE1EA), Color.White));
        // The dish's inner shadow falls from the top rim.
        c.Fill(Ring(48, 48, 33, 4), Paint.Linear(0, 15, 0, 60, new Color(0, 0, 0, 0.16f), new Color(0, 0, 0, 0)));
        c.Fill(Circle(48, 48, 9), hue.Base.WithAlpha(0.35f));
        c.Stroke(Circle(48, 48, 42), 1.5f, hue.Dark.WithAlpha(0.8f));
        return PaintedSprite.From(name, c);
    }

    /// <summary>The turn clock around a player's picture: a coloured ring, drawn filled clockwise from the top.</summary>
    public static PaintedSprite TimerRing(string name, Hue hue)
    {
        var c = new Canvas(200, 200);
        var ring = Ring(100, 100, 96, 14);
        c.Fill(ring, Paint.Linear(0, 4, 0, 196, hue.Light, hue.Base));
        c.Fill(Ring(100, 100, 93, 3), new Color(1, 1, 1, 0.35f), Blend.SourceAtop);
        c.Stroke(Circle(100, 100, 96), 1.2f, hue.Dark.WithAlpha(0.7f));
        c.Stroke(Circle(100, 100, 82), 1.2f, hue.Dark.WithAlpha(0.7f));
        return PaintedSprite.From(name, c);
    }

    /// <summary>The mark of the seat whose turn it is: a glowing halo around the picture.</summary>
    public static PaintedSprite TurnMark(string name, Hue hue)
    {
        var c = new Canvas(220, 220);
        var ring = Ring(110, 110, 96, 8);
        c.Shadow(ring, 0, 0, 18, hue.Light.WithAlpha(0.95f));
        c.Fill(ring, Paint.Linear(0, 14, 0, 206, Mix(hue.Light, Color.White, 0.4f), hue.Base));
        c.Fill(Ring(110, 110, 96, 8).Inflate(-2.5f), new Color(1, 1, 1, 0.45f), Blend.SourceAtop);
        return PaintedSprite.From(name, c);
    }

    public static Color Mix(Color a, Color b, float t) => Color.Lerp(a, b, t);
}
