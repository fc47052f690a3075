using Ludo.Engine;
using Ludo.Engine.Graphics;
using static Ludo.Engine.Graphics.Shapes;

namespace Ludo.App.Art;

/// <summary>White dice with rounded corners and dark pips: the six faces and the rolling frames.</summary>
internal static class DiceArt
{
    public const int Size = 128;
    private static readonly Color Pip = Color.FromRgb(0x2A2F3D);
    private static readonly Color Edge = Color.FromRgb(0xC9D0DC);

    /// <summary>Pip centres of each face on a -1..1 grid.</summary>
    public static (float x, float y)[] Pips(int face) => face switch
    {
        1 => [(0, 0)],
        2 => [(1, -1), (-1, 1)],
        3 => [(1, -1), (0, 0), (-1, 1)],
        4 => [(-1, -1), (1, -1), (-1, 1), (1, 1)],
        5 => [(-1, -1), (1, -1), (0, 0), (-1, 1), (1, 1)],
        6 => [(-1, -1), (1, -1), (-1, 0), (1, 0), (-1, 1), (1, 1)],
        _ => throw new ArgumentOutOfRangeException(nameof(face)),
    };

    public static PaintedSprite Face(string name, int face)
    {
        var c = new Canvas(Size, Size);
        Die(c, face, 0, 64, 62, 104, 1f, shadow: true);
        return PaintedSprite.From(name, c);
    }

    /// <summary>A frame of the roll: the die tilted, with faint copies trailing behind it.</summary>
    public static PaintedSprite Rolling(string name, int frame)
    {
        var c = new Canvas(Size, Size);
        float angle = frame * 37f % 90f - 45f;
        int face = (frame * 4 + 1) % 6 + 1;
        float scale = 0.86f + 0.04f * (frame % 3);
        for (int k = 2; k >= 1; k--)
            Die(c, face, angle - 14 * k, 64 - 3 * k, 62 + 2 * k, 104 * scale, 0.18f / k, shadow: false);
        Die(c, face, angle, 64, 62, 104 * scale, 1f, shadow: true);
        return PaintedSprite.From(name, c);
    }

    /// <summary>One die of side <paramref name="side"/> centred at (cx, cy), turned by <paramref name="angle"/> degrees.</summary>
    public static void Die(Canvas c, int face, float angle, float cx, float cy, float side, float opacity, bool shadow)
    {
        float h = side / 2, r = side * 0.2f;
        Shape Turn(Shape s) => angle == 0 ? s : s.Rotate(angle, cx, cy);
        var body = Turn(RoundedRect(cx - h, cy - h, side, side, r));
        if (shadow) c.Shadow(body, 0, side * 0.06f, side * 0.1f, new Color(0, 0, 0, 0.35f * opacity));
        // A darker rim below the face gives the die its thickness.
        c.Fill(body.Translate(0, side * 0.045f), Edge, opacity: opacity);
        c.Fill(body, Paint.Linear(cx, cy - h, cx, cy + h, Color.White, Color.FromRgb(0xEEF1F6)), opacity: opacity);
        c.Fill(body.Outline(1.5f), Color.FromRgb(0xB7BFCC), opacity: opacity);
        float step = side * 0.27f, pr = side * 0.085f;
        foreach (var (px, py) in Pips(face))
        {
            float x = cx + px * step, y = cy + py * step;
            var pip = Turn(Circle(x, y, face == 1 ? pr * 1.35f : pr));
            c.Fill(pip, Pip, opacity: opacity);
            // A glint on the lower edge of the pip makes it read as a dimple.
            c.Fill(Turn(Circle(x, y + pr * 0.45f, pr * 0.55f)).Intersect(pip), new Color(1, 1, 1, 0.12f * opacity));
        }
    }
}
