/*
 * Paints the chat faces, one for each Mood, on a square canvas. Emoji turns the index into a Mood,
 * lays down the shaded disc, then adds eyes, mouth and a final highlight on top. Eyes and mouth
 * are chosen by two separate switches, so moods can share a mouth while their eyes differ.
 */
using Ludo.Engine;
using Ludo.Engine.Graphics;
using static Ludo.Engine.Graphics.Shapes;

namespace Ludo.App.Art;

/// <summary>The chat's emoji "emoji_0" to "emoji_7": round yellow faces, each with its own mood.</summary>
internal static class EmojiArt
{
    /// <summary>
    /// Must match the number of Mood members, because the index is cast straight to that enum.
    /// </summary>
    public const int Count = 8;
    private const int Size = 96;

    /// <summary>
    /// The order fixes the names: Smile is "emoji_0" and Angry is "emoji_7". Smile has no case of
    /// its own and is drawn by the default branches.
    /// </summary>
    private enum Mood { Smile, Laugh, Wink, Cool, Love, Surprised, Sad, Angry }

    public static string NameOf(int index) => "emoji_" + index.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static PaintedSprite Emoji(int index)
    {
        // The cast accepts any integer; one outside 0 to 7 matches no case and gives the smiling
        // face under that number.
        var mood = (Mood)index;
        var c = new Canvas(Size, Size);
        var face = Circle(48, 49, 42);
        var g = mood == Mood.Angry ? Hue.Of(0xFF7A45, 0xFFB08A, 0xC8401A) : Palette.Gold;
        c.Shadow(face, 0, 3, 6, new Color(0, 0, 0, 0.3f));
        c.Fill(face, Paint.Radial(36, 32, 70, (0f, g.Light), (0.5f, g.Base), (1f, g.Dark)));
        c.Stroke(face, 2f, g.Dark);
        var ink = Color.FromRgb(0x4A2C0A);

        // Eyes.
        switch (mood)
        {
            case Mood.Laugh:
                c.Fill(Polyline(4, (28, 40), (35, 34), (42, 40)), ink);
                c.Fill(Polyline(4, (54, 40), (61, 34), (68, 40)), ink);
                break;
            case Mood.Wink:
                c.Fill(Ellipse(35, 38, 5, 7), ink);
                c.Fill(Line(54, 39, 68, 39, 4), ink);
                break;
            case Mood.Cool:
                c.Fill(RoundedRect(22, 31, 24, 15, 5), Color.FromRgb(0x1B1B24));
                c.Fill(RoundedRect(50, 31, 24, 15, 5), Color.FromRgb(0x1B1B24));
                c.Fill(Line(44, 35, 52, 35, 3), Color.FromRgb(0x1B1B24));
                c.Fill(Line(26, 35, 33, 35, 2), new Color(1, 1, 1, 0.5f));
                break;
            case Mood.Love:
                c.Fill(Shapes.Heart(35, 40, 20), Color.FromRgb(0xE8253A));
                c.Fill(Shapes.Heart(61, 40, 20), Color.FromRgb(0xE8253A));
                break;
            case Mood.Surprised:
                c.Fill(Ellipse(35, 37, 6, 8), ink);
                c.Fill(Ellipse(61, 37, 6, 8), ink);
                break;
            case Mood.Sad:
                c.Fill(Ellipse(35, 40, 5, 6), ink);
                c.Fill(Ellipse(61, 40, 5, 6), ink);
                // A small heart turned half round about its own centre has its tip upward and
                // reads as a tear.
                c.Fill(Shapes.Heart(68, 56, 10).Rotate(180, 68, 56), Color.FromRgb(0x5EB6FF));
                break;
            case Mood.Angry:
                c.Fill(Line(25, 30, 42, 37, 4), ink);
                c.Fill(Line(54, 37, 71, 30, 4), ink);
                c.Fill(Ellipse(35, 42, 5, 5), ink);
                c.Fill(Ellipse(61, 42, 5, 5), ink);
                break;
            default:
                c.Fill(Ellipse(35, 38, 5, 7), ink);
                c.Fill(Ellipse(61, 38, 5, 7), ink);
                break;
        }

        // Mouth.
        switch (mood)
        {
            case Mood.Laugh:
            case Mood.Love:
                // The ellipse spans y 45 to 75; keeping the part from 60 down gives a flat upper
                // lip. The tongue would reach 77, so it is clipped to this shape.
                var open = Ellipse(48, 60, 22, 15).Intersect(Rect(20, 60, 56, 20));
                c.Fill(open, Color.FromRgb(0x7A1F1F));
                c.Fill(Ellipse(48, 72, 11, 5).Intersect(open), Color.FromRgb(0xFF7C8A));
                break;
            case Mood.Surprised:
                c.Fill(Ellipse(48, 66, 8, 10), Color.FromRgb(0x7A1F1F));
                break;
            case Mood.Sad:
            case Mood.Angry:
                // Angles run clockwise from the top, so 290 plus 140 passes over the top to 70 and
                // the mouth arches into a frown, highest at y 80 - 15 = 65.
                c.Fill(Arc(48, 80, 15, 4, 290, 140), ink);
                break;
            default:
                // From 110 to 250 degrees the arc passes the bottom at 180, which makes a smile,
                // lowest at y 52 + 20 = 72. Wink and Cool use it too.
                c.Fill(Arc(48, 52, 20, 4, 110, 140), ink);
                break;
        }

        c.Fill(Ellipse(32, 24, 12, 6).Rotate(-30, 32, 24), new Color(1, 1, 1, 0.45f), Blend.SourceAtop);
        return PaintedSprite.From(NameOf(index), c);
    }
}
