/*
 * Paints the stock avatars, one per row of a table of looks, with no image files. Avatar(index)
 * picks the row and paints back to front on a canvas of its own: disc, hair behind the head, body,
 * head, top hair, face, extra, then the trim to the disc. DrawHairTop and DrawExtra fill in the
 * parts that vary by row. The calls share only the read-only table, so AtlasArt can run several at
 * once.
 */
using Ludo.Engine;
using Ludo.Engine.Graphics;
using static Ludo.Engine.Graphics.Shapes;

namespace Ludo.App.Art;

/// <summary>The stock avatars "10" to "21": friendly flat faces, each with its own look.</summary>
internal static class AvatarArt
{
    /// <summary>
    /// The drawing code uses plain pixel positions for a 160 pixel canvas with its centre at 80, so
    /// changing Size alone moves or scales nothing.
    /// </summary>
    public const int First = 10, Size = 160;

    private enum Hair { Short, Long, Bun, Spiky, Curly, Bald, Bob, Cap }
    private enum Extra { None, Glasses, Beard, Freckles, Bow, Headphones }

    /// <summary>
    /// Colours are 0xRRGGBB. HairColor also colours the brows, the beard and, for Hair.Cap, the cap
    /// itself.
    /// </summary>
    private sealed record Look(int Bg, int Skin, int HairColor, Hair Hair, int Shirt, Extra Extra, bool OpenSmile);

    /// <summary>
    /// A row's position decides its avatar's name, so a row inserted in the middle renames those
    /// after it; one added at the end gets the next free number.
    /// </summary>
    private static readonly Look[] Looks =
    [
        new(0x7CC4FF, 0xF5C9A5, 0x3B2A20, Hair.Short, 0x2D7FF9, Extra.None, true),
        new(0xFFB8C6, 0xE8B08A, 0x6B3A1E, Hair.Long, 0xF0434A, Extra.Bow, false),
        new(0xB6E8A8, 0x8D5A3B, 0x1E1A18, Hair.Curly, 0x25B85A, Extra.None, true),
        new(0xFFE08A, 0xF2D0B5, 0xE0A84A, Hair.Bob, 0x8C5AF0, Extra.Freckles, false),
        new(0xCDB8FF, 0xC68A62, 0x2A201C, Hair.Bald, 0xFF8624, Extra.Beard, true),
        new(0xFFC39A, 0xF5C9A5, 0xC2412D, Hair.Spiky, 0x2D7FF9, Extra.Glasses, false),
        new(0x9FE3E0, 0x6E4530, 0x15110F, Hair.Bun, 0xFFC21F, Extra.None, true),
        new(0xC9D3E6, 0xEBC3A0, 0x9CA1AB, Hair.Short, 0x5B6985, Extra.Glasses, false),
        new(0xFF9E9E, 0xD9A07A, 0x2D2D5A, Hair.Cap, 0xF0434A, Extra.None, true),
        new(0xB8F0C8, 0xF7D6BE, 0xA0522D, Hair.Long, 0x25B85A, Extra.Headphones, false),
        new(0xFFD1F0, 0xA8704C, 0x3A2418, Hair.Bob, 0x8C5AF0, Extra.Glasses, true),
        new(0xA9C8FF, 0xF0C8A8, 0x1B1B1B, Hair.Spiky, 0xFF8624, Extra.Headphones, true),
    ];

    public static int Count => Looks.Length;

    /// <summary>
    /// Index 3 gives "13". The atlas registers the picture under this name, and Avatar puts the
    /// same name on the sprite.
    /// </summary>
    public static string NameOf(int index) => (First + index).ToString(System.Globalization.CultureInfo.InvariantCulture);

    private static Color C(int rgb, float a = 1) => Color.FromRgb(rgb, a);

    /// <summary>
    /// Multiplies the colour channels and keeps alpha: k below 1 darkens.
    /// </summary>
    private static Color Shade(Color c, float k) => new(c.R * k, c.G * k, c.B * k, c.A);

    /// <summary>
    /// The index must be from 0 to Count - 1; the table lookup throws otherwise.
    /// </summary>
    public static PaintedSprite Avatar(int index)
    {
        var look = Looks[index];
        var c = new Canvas(Size, Size);
        const float cx = 80, cy = 72;
        var frame = Circle(80, 80, 78);
        var bg = C(look.Bg);
        c.Fill(frame, Paint.Radial(60, 50, 110, Color.Lerp(bg, Color.White, 0.35f), bg));

        var skin = C(look.Skin);
        var skinShade = Shade(skin, 0.86f);
        var hair = C(look.HairColor);
        var shirt = C(look.Shirt);

        // Hair that falls behind the head.
        if (look.Hair == Hair.Long) c.Fill(RoundedRect(42, 48, 76, 86, 32), hair);
        // Painted before the head, which then covers the middle and leaves hair showing at the
        // sides.
        if (look.Hair == Hair.Bob) c.Fill(RoundedRect(40, 46, 80, 66, 28), hair);

        // Shoulders and neck.
        c.Fill(Ellipse(80, 164, 60, 48), Paint.Linear(0, 120, 0, 160, Color.Lerp(shirt, Color.White, 0.15f), shirt));
        c.Fill(RoundedRect(69, 96, 22, 24, 8), skinShade);
        // The collar spans y 112 to 124 but the shoulders start at 116, so the intersection cuts
        // off what would lie on the neck.
        c.Fill(Ellipse(80, 118, 16, 6).Intersect(Ellipse(80, 164, 60, 48)), Shade(shirt, 0.8f));

        // Ears and head.
        c.Fill(Circle(47, 78, 8), skinShade);
        c.Fill(Circle(113, 78, 8), skinShade);
        // Spans x 47 to 113, the ears' centres, so painting it after them hides their inner
        // halves.
        var head = Ellipse(cx, cy, 33, 37);
        c.Fill(head, Paint.Radial(68, 58, 52, Color.Lerp(skin, Color.White, 0.18f), skin));

        // After the head, which it overlaps, and before the face, so that hair never covers eyes
        // or brows.
        DrawHairTop(c, look.Hair, hair, cx, cy);

        // Face.
        var ink = C(0x2A2230);
        foreach (var ex in new[] { 67f, 93f })
        {
            c.Fill(Ellipse(ex, 78, 4, 5), ink);
            c.Fill(Circle(ex + 1.3f, 76.3f, 1.4f), new Color(1, 1, 1, 0.9f));
            // The bald look has no hair to match, so its brows are a darker skin tone.
            c.Fill(Line(ex - 6, 66, ex + 5, 65, 3), look.Hair == Hair.Bald ? Shade(skin, 0.6f) : hair);
        }
        c.Fill(Circle(58, 90, 6.5f), C(0xFF6F8A, 0.35f));
        c.Fill(Circle(102, 90, 6.5f), C(0xFF6F8A, 0.35f));
        if (look.OpenSmile)
        {
            // The circle spans y 77 to 99; the rectangle keeps it from 89 down, which leaves an
            // open half-moon.
            var mouth = Circle(80, 88, 11).Intersect(Rect(60, 89, 40, 20));
            c.Fill(mouth, C(0x7A2433));
            // Starts at y 97, so only a sliver of tongue shows at the bottom of the mouth.
            c.Fill(Circle(80, 104, 7).Intersect(mouth), C(0xF27B8C));
        }
        else c.Fill(Arc(80, 86, 10, 3.5f, 125, 110), ink);

        DrawExtra(c, look.Extra, ink, hair, head);

        // Everything stays inside the round frame.
        c.Fill(Rect(0, 0, Size, Size).Subtract(frame), Color.White, Blend.DestinationOut);
        // Drawn after the trim so that it stays whole, along radius 77, just inside the disc's
        // edge at 78.
        c.Stroke(frame.Inflate(-1), 2, new Color(1, 1, 1, 0.9f));
        return PaintedSprite.From(NameOf(index), c);
    }

    /// <summary>What sets a face apart: glasses, a beard, freckles, a bow or headphones.</summary>
    private static void DrawExtra(Canvas c, Extra extra, Color ink, Color hair, Shape head)
    {
        switch (extra)
        {
            case Extra.Glasses:
                foreach (var ex in new[] { 67f, 93f }) c.Stroke(Circle(ex, 78, 10), 3, ink);
                c.Fill(Line(77, 77, 83, 77, 3), ink);
                c.Fill(Line(57, 76, 49, 73, 3), ink);
                c.Fill(Line(103, 76, 111, 73, 3), ink);
                break;
            case Extra.Beard:
                // The lower part of a wide ellipse joined to a chin, with a hole that lets the
                // mouth painted earlier show through.
                var beard = Ellipse(80, 88, 34, 22).Intersect(Rect(40, 86, 80, 40)).Union(Ellipse(80, 104, 22, 14))
                    .Subtract(Ellipse(80, 92, 9, 5));
                // Clipped to 3 pixels beyond the head, so the chin, which reaches y 118, ends near
                // 112 and follows the jaw.
                c.Fill(beard.Intersect(head.Inflate(3)), hair);
                break;
            case Extra.Freckles:
                foreach (var (fx, fy) in new[] { (60f, 86f), (64f, 90f), (57f, 92f), (100f, 86f), (96f, 90f), (103f, 92f) })
                    c.Fill(Circle(fx, fy, 1.4f), C(0xB0643A, 0.7f));
                break;
            case Extra.Bow:
                var bow = C(0xFF4F8B);
                c.Fill(Polygon([(104, 40), (124, 30), (122, 54)]), bow);
                c.Fill(Polygon([(104, 40), (86, 28), (90, 52)]), bow);
                c.Fill(Circle(104, 41, 5), Shade(bow, 0.8f));
                break;
            case Extra.Headphones:
                var band = C(0x2A2F3D);
                // With radius 44 the band comes down at x 36 and 124, over the middle of the two
                // ear cups.
                c.Fill(Arc(80, 72, 44, 6, 270, 180), band);
                c.Fill(RoundedRect(30, 64, 14, 28, 6), band);
                c.Fill(RoundedRect(116, 64, 14, 28, 6), band);
                c.Fill(RoundedRect(33, 68, 6, 20, 3), C(0xFF4F8B));
                c.Fill(RoundedRect(121, 68, 6, 20, 3), C(0xFF4F8B));
                break;
        }
    }

    private static void DrawHairTop(Canvas c, Hair style, Color hair, float cx, float cy)
    {
        // Covers y 32 to 62, above the brows at about 66, and is 3 pixels wider than the head on
        // each side. Hair.Cap and Hair.Bald don't use it.
        var cap = Ellipse(cx, cy - 8, 36, 32).Intersect(Rect(0, 0, 160, cy - 10));
        switch (style)
        {
            case Hair.Short:
                c.Fill(cap.Union(Ellipse(cx - 14, cy - 22, 22, 10).Rotate(-12, cx - 14, cy - 22)), hair);
                break;
            case Hair.Long:
                c.Fill(cap.Union(Ellipse(cx + 10, cy - 24, 26, 12).Rotate(14, cx + 10, cy - 24)), hair);
                break;
            case Hair.Bob:
                c.Fill(cap.Union(Rect(cx - 30, cy - 24, 60, 12)), hair);
                break;
            case Hair.Bun:
                c.Fill(cap.Union(Circle(cx, cy - 44, 15)), hair);
                c.Fill(Ellipse(cx - 4, cy - 50, 6, 3), new Color(1, 1, 1, 0.2f), Blend.SourceAtop);
                break;
            case Hair.Spiky:
                var pts = new List<(float, float)>();
                for (int i = 0; i <= 8; i++)
                {
                    // Nine points fan from -100 to 100 degrees, 0 being straight up, in steps of
                    // 25. Even ones are valleys at radius 36, odd ones tips at 50, so the row
                    // starts and ends on a valley: i = 4 gives (80, 30).
                    float a = (-100 + 200f * i / 8) * MathF.PI / 180;
                    float r = i % 2 == 0 ? 36 : 50;
                    pts.Add((cx + r * MathF.Sin(a), cy - 6 - r * MathF.Cos(a)));
                }
                // The fan ends on the right, so the base runs right to left; swapped, these two
                // points would make the outline cross itself.
                pts.Add((cx + 30, cy - 14));
                pts.Add((cx - 30, cy - 14));
                c.Fill(Polygon(pts.ToArray()).Union(cap), hair);
                break;
            case Hair.Curly:
                Shape curls = cap;
                for (int i = 0; i < 9; i++)
                {
                    // The curls' centres are about 14 pixels apart and their radius is 11, so
                    // neighbours overlap without gaps.
                    float a = (-95 + 190f * i / 8) * MathF.PI / 180;
                    curls = curls.Union(Circle(cx + 34 * MathF.Sin(a), cy - 8 - 32 * MathF.Cos(a), 11));
                }
                c.Fill(curls, hair);
                break;
            case Hair.Cap:
                // Cut at y 58, higher than the hair cap, to make room for the brim, which is
                // centred on that edge and shifted 22 pixels right.
                var crown = Ellipse(cx, cy - 12, 38, 30).Intersect(Rect(0, 0, 160, cy - 14));
                c.Fill(crown, hair);
                c.Fill(Ellipse(cx + 22, cy - 14, 32, 7), Shade(hair, 0.75f));
                c.Fill(Circle(cx, cy - 42, 4), Shade(hair, 0.75f));
                c.Fill(Ellipse(cx - 12, cy - 32, 12, 6), new Color(1, 1, 1, 0.18f), Blend.SourceAtop);
                break;
            case Hair.Bald:
                // Only a shine on the bare skin.
                c.Fill(Ellipse(cx - 12, cy - 24, 10, 5).Rotate(-20, cx - 12, cy - 24), new Color(1, 1, 1, 0.25f), Blend.SourceAtop);
                break;
        }
    }
}
