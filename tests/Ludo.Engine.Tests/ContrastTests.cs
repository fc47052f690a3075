/*
 * Builds small scenes on a headless engine and checks which labels ContrastCheck reports as hard
 * to read. The helpers Box, Text and AddCardSprite put widgets into the scene, one Step draws it,
 * and the check then reads the colours beneath each label through PixelPlatform.PixelsOf. The
 * ratio formula is tested on its own, without a scene.
 */
using Ludo.Engine.Headless;
using Ludo.Engine.Platform;
using Ludo.Engine.Rendering;
using Ludo.Engine.Widgets;

namespace Ludo.Engine.Tests;

/// <summary>The check that labels stand out from what is drawn beneath them.</summary>
public sealed class ContrastTests : IDisposable
{
    /// <summary>
    /// The platform must be a PixelPlatform, since the check asks it for the pixels of the textures
    /// it created.
    /// </summary>
    private readonly HeadlessRunner _run = new(new EngineOptions { Platform = new PixelPlatform() });
    private GameEngine E => _run.Engine;

    public void Dispose() => _run.Dispose();

    [Theory]
    [InlineData(0x000000, 0xFFFFFF, 21.0)]
    [InlineData(0x777777, 0xFFFFFF, 4.48)]
    [InlineData(0xFFFFFF, 0xF8B400, 1.82)]
    [InlineData(0x1F2A44, 0xFFFFFF, 14.26)]
    public void Ratios_follow_the_relative_luminance_of_both_colours(int a, int b, double expected)
    {
        // The ratio is (lighter + 0.05) / (darker + 0.05) in relative luminance, so black and
        // white give 1.05 / 0.05 = 21. The next line checks that the order of the colours does not
        // matter.
        Assert.Equal(expected, Contrast.Ratio(Color.FromRgb(a), Color.FromRgb(b)), 0.01);
        Assert.Equal(Contrast.Ratio(Color.FromRgb(a), Color.FromRgb(b)), Contrast.Ratio(Color.FromRgb(b), Color.FromRgb(a)), 6);
    }

    /// <summary>A 12 x 12 card: a 4-pixel dark border around a white middle, sliced so the middle stretches.</summary>
    private void AddCardSprite()
    {
        var px = new byte[12 * 12 * 4];
        for (int y = 0; y < 12; y++)
            for (int x = 0; x < 12; x++)
            {
                bool middle = x is >= 4 and < 8 && y is >= 4 and < 8;
                byte v = middle ? (byte)255 : (byte)20;
                // Four bytes a pixel, row by row: x = 5, y = 4 starts at (4 x 12 + 5) x 4 = 212.
                // The same value in red, green and blue gives a grey, and the fourth byte makes it
                // opaque.
                px[(y * 12 + x) * 4] = px[(y * 12 + x) * 4 + 1] = px[(y * 12 + x) * 4 + 2] = v;
                px[(y * 12 + x) * 4 + 3] = 255;
            }
        E.Sprites.Add(new SpriteFrame("card", E.Platform.CreateTexture(12, 12, px, "card"), 4, 4, 4, 4));
    }

    /// <summary>
    /// The default depth of 10 puts a label above a Box at depth 0, whichever was made first.
    /// </summary>
    private Label Text(string text, int colour, float x = 0, float alpha = 1, int depth = 10)
    {
        var o = new SceneObject("Label", null) { LocalPosition = new Vec3(x, 0) };
        var l = o.AddComponent<Label>();
        l.Text = text;
        l.FontSize = 20;
        l.Width = 200;
        l.Height = 28;
        l.Depth = depth;
        l.Color = Color.FromRgb(colour, alpha);
        return l;
    }

    private void Box(int colour, float x, float w, float h = 100, int depth = 0)
    {
        var q = new SceneObject("Box", null) { LocalPosition = new Vec3(x, 0) }.AddComponent<Quad>();
        q.Width = w;
        q.Height = h;
        q.Color = Color.FromRgb(colour);
        q.Depth = depth;
    }

    public static TheoryData<string, bool> Scenes => new()
    {
        { "white on white", false },
        { "ink on white", true },
        { "white on a card tinted dark", true },
        { "ink on the stretched middle of a sliced card", true },
        { "ink on the dark border of a sliced card", false },
        { "white half over white", false },
        { "faint ink on white", false },
        { "ink on white under a white label", true },
        { "white over the clear corner of a round picture on black", true },
    };

    [Theory]
    [MemberData(nameof(Scenes))]
    public void Labels_are_checked_against_what_is_drawn_beneath_them(string scene, bool readable)
    {
        switch (scene)
        {
            case "white on white": Box(0xFFFFFF, 0, 400); Text("Leave the game?", 0xFFFFFF); break;
            case "ink on white": Box(0xFFFFFF, 0, 400); Text("Leave the game?", 0x1F2A44); break;
            case "white on a card tinted dark":
            case "ink on the stretched middle of a sliced card":
            case "ink on the dark border of a sliced card":
            {
                AddCardSprite();
                var s = new SceneObject("Card", null).AddComponent<Sprite>();
                s.SpriteName = "card";
                s.Type = SpriteType.Sliced;
                s.Width = 300;
                // The card's borders are 4 pixels at the top and 4 at the bottom, so a height of 8
                // leaves no room for the white middle and the dark ink lies on dark rows.
                s.Height = scene.Contains("border") ? 8 : 100; // squeezed: only the border rows remain
                // As an RGB number 0x30 is red 0, green 0, blue 48: a tint dark enough for white
                // text.
                if (scene.Contains("tinted")) s.Color = Color.FromRgb(0x30, 1);
                Text("How to play", scene.Contains("white") ? 0xFFFFFF : 0x1F2A44);
                break;
            }
            // The dark box spans -200 to 0 and the white one 0 to 200, while the label spans -100
            // to 100. Half of it is readable, and it must still be reported.
            case "white half over white": Box(0x101830, -100, 200); Box(0xFFFFFF, 100, 200); Text("Your Rank : 1", 0xFFFFFF); break;
            case "faint ink on white": Box(0xFFFFFF, 0, 400); Text("You Won", 0x1F2A44, alpha: 0.25f); break;
            // The white label spans 500 to 700 and the white box ends at 200, so it is not white
            // on white, and neither label may be reported.
            case "ink on white under a white label": Box(0xFFFFFF, 0, 400); Text("score", 0x1F2A44); Text("other", 0xFFFFFF, x: 600); break;
            case "white over the clear corner of a round picture on black":
            {
                var white = new byte[8 * 8 * 4];
                Array.Fill(white, (byte)255);
                var p = new SceneObject("Photo", null).AddComponent<Picture>();
                p.Texture = E.Platform.CreateTexture(8, 8, white, "photo");
                p.Mask = MaskShape.Circle;
                p.Width = p.Height = 200;
                var label = Text("AB", 0xFFFFFF);
                // The label spans -103 to -73 across and 74 to 102 up. Its point nearest the
                // centre, (-73, 74), is about 104 away, outside the circle's radius of 100, so the
                // white picture must not count as its background.
                label.Owner.LocalPosition = new Vec3(-88, 88); // in the corner the circle leaves clear
                label.Width = 30;
                break;
            }
        }
        // The check looks at what was drawn, so a frame has to run after the scene is built.
        _run.Step();
        var faults = ContrastCheck.Check(E, PixelPlatform.PixelsOf);
        if (readable) Assert.Empty(faults);
        else Assert.Single(faults);
    }

    [Fact]
    public void A_fault_names_the_label_and_a_piece_without_pixels_is_reported_not_passed()
    {
        Box(0xFFFFFF, 0, 400);
        var holder = new SceneObject("Card", null);
        var l = Text("Quit the game?", 0xFFFFFF);
        // The parent gives the label a path, which the fault must report as "Card/Label".
        l.Owner.SetParent(holder);
        // This texture is made directly and not by the platform, so there are no pixels to find
        // for it.
        E.Sprites.Add(new SpriteFrame("blank", new Texture(4, 4, "blank")));
        var s = new SceneObject("Blank", null) { LocalPosition = new Vec3(0, 300) }.AddComponent<Sprite>();
        s.SpriteName = "blank";
        // At 300 units up the label is clear of the white box, which ends at 50, and only the
        // blank sprite lies beneath it.
        Text("Over nothing known", 0x1F2A44).Owner.LocalPosition = new Vec3(0, 300);
        _run.Step();
        var faults = ContrastCheck.Check(E, PixelPlatform.PixelsOf);
        Assert.Equal(2, faults.Count);
        Assert.Equal("Card/Label", faults[0].Where);
        // White on white is a ratio of 1, the lowest there is.
        Assert.InRange(faults[0].Ratio, 1, 1.01);
        Assert.Contains("Quit the game?", faults[0].ToString());
        Assert.Equal("blank", faults[1].Missing);
    }
}
