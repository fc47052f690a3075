/*
 * Tests the painted sprites by looking at their pixels, without stored reference images.
 * PaintedAtlas paints the set once, and xUnit hands that same instance to each test, so tests must
 * only read the shared arrays. Px, MeanColour, HueGap and CountBlobs turn pixels into facts that
 * can be asserted, such as a hue or a number of pips. The last two tests go on to SpriteAtlas and
 * check what gets registered and when textures are created.
 */
using Ludo.App.Art;
using Ludo.Engine;
using Ludo.Engine.Platform;
using Ludo.Engine.Rendering;

namespace Ludo.App.Tests;

/// <summary>Paints the atlas once for all the tests of the class.</summary>
public sealed class PaintedAtlas
{
    public PaintedSprite[] Sprites { get; } = AtlasArt.PaintAll();
    /// <summary>
    /// Single throws when the name is missing or occurs twice, so a lookup in a test also fails on
    /// a bad set of names.
    /// </summary>
    public PaintedSprite this[string name] => Sprites.Single(s => s.Name == name);
}

/// <summary>The sprites drawn at start-up: every name the game asks for, with sane sizes and the right look.</summary>
public sealed class AtlasTests(PaintedAtlas atlas) : IClassFixture<PaintedAtlas>
{
    public static readonly string[] Colours = ["blue", "red", "green", "yellow", "purple", "orange"];

    /// <summary>
    /// The names are matched letter for letter, odd spellings included, so a sprite renamed in the
    /// art has to be renamed here too. The list comes to 71: five for each of six colours, twelve
    /// dice, twelve avatars and seventeen single ones.
    /// </summary>
    public static IEnumerable<string> RequiredNames()
    {
        foreach (var c in Colours)
        {
            yield return "pawn_" + c;
            yield return "pawnBg_" + c;
            yield return "timer_circle_" + c;
            yield return "TurnMark_" + c;
            yield return "button_" + c;
        }
        for (int n = 1; n <= 6; n++) { yield return "Dice" + n; yield return "DiceRoll" + n; }
        for (int a = 10; a <= 21; a++) yield return a.ToString();
        foreach (var s in new[] { "Heart", "Heart_broken", "AutoRoll_true", "AutoRoll_false", "avtar_border_win", "avtar_border_lose",
                     "Win_Title", "Lost_title", "panel", "white", "ring", "star", "coin", "crown", "arrow", "close", "check" })
            yield return s;
    }

    private static (byte r, byte g, byte b, byte a) Px(PaintedSprite s, int x, int y)
    {
        // Rows run from the top, four bytes a pixel: in a sprite 160 wide, x 2 and y 1 give (160 +
        // 2) * 4 = 648. The coordinates are not checked against the width, so an x too large reads
        // from a later row.
        int i = (y * s.Width + x) * 4;
        return (s.Rgba[i], s.Rgba[i + 1], s.Rgba[i + 2], s.Rgba[i + 3]);
    }

    [Fact]
    public void Every_required_sprite_is_there_once_with_a_sane_size_and_something_to_see()
    {
        var names = atlas.Sprites.Select(s => s.Name).ToList();
        // Uniqueness is checked over the whole set, not just the required names, because the
        // lookup by name depends on it.
        Assert.Equal(names.Count, names.Distinct().Count());
        foreach (var name in RequiredNames())
        {
            Assert.Contains(name, names);
            var s = atlas[name];
            Assert.Equal(s.Width * s.Height * 4, s.Rgba.Length);
            if (name != "white") Assert.InRange(s.Width, 32, 1024);
            if (name != "white") Assert.InRange(s.Height, 32, 1024);
            int visible = 0;
            for (int i = 3; i < s.Rgba.Length; i += 4) if (s.Rgba[i] > 128) visible++;
            // More than a twentieth of the pixels must be over half opaque: 160 by 160 is 25600
            // pixels, so at least 1281. This catches a sprite that has the right size but was left
            // blank.
            Assert.True(visible > s.Width * s.Height / 20, $"{name} shows only {visible} pixels");
        }
    }

    [Fact]
    public void Pieces_have_clear_corners_and_a_soft_edge()
    {
        // The plain white sprite, the panel and the buttons are left out, so their corners and
        // edges are not held to this rule.
        foreach (var name in RequiredNames().Where(n => n is not ("white" or "panel") && !n.StartsWith("button_")))
        {
            var s = atlas[name];
            Assert.True(Px(s, 0, 0).a == 0 && Px(s, s.Width - 1, s.Height - 1).a == 0, $"{name} fills its corners");
            int partial = 0;
            // Only alpha from 11 to 244 counts as partly clear. A shape drawn without smoothing
            // has just 0 and 255 and would give none.
            for (int i = 3; i < s.Rgba.Length; i += 4) if (s.Rgba[i] is > 10 and < 245) partial++;
            Assert.True(partial > 20, $"{name} has hard edges ({partial} partly clear pixels)");
        }
    }

    [Fact]
    public void Each_colour_piece_is_painted_in_its_own_colour()
    {
        foreach (var prefix in new[] { "pawn_", "pawnBg_", "timer_circle_", "TurnMark_", "button_" })
            foreach (var (c, _) in Palette.Players)
            {
                // The mean is compared with each player's base hue and the closest must be the
                // sprite's own. No fixed tolerance is needed, and shading may vary as long as no
                // other player's colour comes nearer.
                var mean = MeanColour(atlas[prefix + c]);
                var nearest = Palette.Players.MinBy(p => HueGap(mean, p.hue.Base)).name;
                Assert.True(nearest == c, $"{prefix}{c} looks {nearest} (mean {mean})");
            }
    }

    /// <summary>
    /// Averages the channels of the strongly coloured, nearly opaque pixels and scales them to
    /// 0..1. The sprite needs at least one such pixel, since with none the division is 0 by 0 and
    /// the result is NaN.
    /// </summary>
    private static Color MeanColour(PaintedSprite s)
    {
        double r = 0, g = 0, b = 0, n = 0;
        for (int i = 0; i < s.Rgba.Length; i += 4)
        {
            byte a = s.Rgba[i + 3];
            // Saturated pixels only: white dishes, dark outlines and shadows say nothing of the hue.
            int max = Math.Max(s.Rgba[i], Math.Max(s.Rgba[i + 1], s.Rgba[i + 2])), min = Math.Min(s.Rgba[i], Math.Min(s.Rgba[i + 1], s.Rgba[i + 2]));
            // The spread between the largest and smallest channel stands for saturation: (200, 60,
            // 50) has 150 and counts, (250, 240, 230) has 20 and is skipped.
            if (a < 200 || max - min < 60) continue;
            r += s.Rgba[i]; g += s.Rgba[i + 1]; b += s.Rgba[i + 2]; n++;
        }
        return new Color((float)(r / n / 255), (float)(g / n / 255), (float)(b / n / 255));
    }

    /// <summary>Difference of hue in degrees: lighter and darker shades of a colour keep its hue.</summary>
    private static float HueGap(Color a, Color b)
    {
        // Hue is a circle, so the shorter way round is taken: 350 and 10 differ by 340, which
        // becomes 20.
        float d = MathF.Abs(Hue(a) - Hue(b)) % 360;
        return d > 180 ? 360 - d : d;
    }

    /// <summary>
    /// Hue in degrees from 0 up to 360, found from which channel is largest and how the other two
    /// differ. Grey has no hue and gives 0, the same as pure red.
    /// </summary>
    private static float Hue(Color c)
    {
        float max = MathF.Max(c.R, MathF.Max(c.G, c.B)), min = MathF.Min(c.R, MathF.Min(c.G, c.B)), d = max - min;
        if (d <= 0) return 0;
        // The largest channel picks the third of the circle, in units of 60 degrees: pure green
        // gives 2, so 120. With red largest the value can be negative, as (1, 0, 0.5) gives -0.5
        // or -30 degrees, which the next line turns into 330.
        float h = max == c.R ? (c.G - c.B) / d % 6 : max == c.G ? (c.B - c.R) / d + 2 : (c.R - c.G) / d + 4;
        return (h * 60 + 360) % 360;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    public void A_die_face_shows_as_many_dark_pips_as_its_value(int value)
    {
        var s = atlas["Dice" + value];
        // Pips are found as separate dark, opaque areas. Blue may go up to 109 where red and green
        // stop at 89, so a slightly bluish dark still counts.
        Assert.Equal(value, CountBlobs(s, p => p.a > 200 && p.r < 90 && p.g < 90 && p.b < 110));
        // White body: the centre of an even face is white.
        if (value % 2 == 0) Assert.True(Px(s, s.Width / 2, s.Height / 2).r > 220);
    }

    /// <summary>
    /// Counts connected areas of pixels that pass the test, by flood fill from each one not yet
    /// seen. Neighbours are the four sides, not the diagonals, so areas touching only at a corner
    /// count as two.
    /// </summary>
    private static int CountBlobs(PaintedSprite s, Func<(byte r, byte g, byte b, byte a), bool> inside)
    {
        var seen = new bool[s.Width * s.Height];
        int blobs = 0;
        for (int y = 0; y < s.Height; y++)
            for (int x = 0; x < s.Width; x++)
            {
                if (seen[y * s.Width + x] || !inside(Px(s, x, y))) continue;
                int size = 0;
                var stack = new Stack<(int, int)>();
                stack.Push((x, y));
                seen[y * s.Width + x] = true;
                while (stack.Count > 0)
                {
                    var (cx, cy) = stack.Pop();
                    size++;
                    foreach (var (nx, ny) in new[] { (cx + 1, cy), (cx - 1, cy), (cx, cy + 1), (cx, cy - 1) })
                        if (nx >= 0 && ny >= 0 && nx < s.Width && ny < s.Height && !seen[ny * s.Width + nx] && inside(Px(s, nx, ny)))
                        {
                            // Marked when pushed, not when popped; otherwise a pixel reached from
                            // two neighbours would be stacked twice and counted twice in the size.
                            seen[ny * s.Width + nx] = true;
                            stack.Push((nx, ny));
                        }
                }
                // Areas under 30 pixels are taken for specks and ignored.
                if (size >= 30) blobs++;
            }
        return blobs;
    }

    [Fact]
    public void Avatars_are_twelve_different_round_faces()
    {
        var avatars = Enumerable.Range(10, 12).Select(n => atlas[n.ToString()]).ToArray();
        Assert.All(avatars, a => Assert.Equal((160, 160), (a.Width, a.Height)));
        for (int i = 0; i < avatars.Length; i++)
            for (int j = i + 1; j < avatars.Length; j++)
            {
                double diff = 0;
                for (int k = 0; k < avatars[i].Rgba.Length; k++) diff += Math.Abs(avatars[i].Rgba[k] - avatars[j].Rgba[k]);
                // The mean difference per byte, alpha included, on a scale of 0 to 255. Each of
                // the 66 pairs must exceed 8, so two faces differing in a few details only would
                // fail.
                diff /= avatars[i].Rgba.Length;
                Assert.True(diff > 8, $"avatars {avatars[i].Name} and {avatars[j].Name} look alike ({diff:0.0})");
            }
        // Round: clear outside the frame circle, opaque inside.
        Assert.All(avatars, a => Assert.True(Px(a, 6, 6).a == 0 && Px(a, 80, 4).a > 200 && Px(a, 80, 80).a == 255, a.Name));
    }

    [Fact]
    public void Switches_hearts_and_rings_differ_where_they_should()
    {
        // Returns the average x of the opaque, near-white pixels, or 0 when there are none; Max
        // keeps the division from failing then.
        int KnobX(PaintedSprite s)
        {
            // The knob is the whitest part of the switch.
            long sx = 0, n = 0;
            for (int y = 0; y < s.Height; y++)
                for (int x = 0; x < s.Width; x++)
                {
                    var p = Px(s, x, y);
                    if (p.a > 200 && p.r > 225 && p.g > 225 && p.b > 225) { sx += x; n++; }
                }
            return (int)(sx / Math.Max(n, 1));
        }
        Assert.True(KnobX(atlas["AutoRoll_true"]) > 64, "on: knob on the right");
        Assert.True(KnobX(atlas["AutoRoll_false"]) < 64, "off: knob on the left");

        var heart = MeanColour(atlas["Heart"]);
        Assert.True(heart.R > 0.7f && heart.G < 0.4f, $"the heart is red ({heart})");
        var broken = atlas["Heart_broken"];
        // One pixel at the exact centre is sampled, so the crack has to pass through it.
        var mid = Px(broken, broken.Width / 2, broken.Height / 2);
        Assert.True(mid.a < 60, "the broken heart has a crack down its middle");

        var ring = atlas["timer_circle_blue"];
        Assert.Equal(0, Px(ring, ring.Width / 2, ring.Height / 2).a);
        Assert.True(Px(ring, ring.Width / 2, 8).a > 200, "the ring is solid at the top");
    }

    [Fact]
    public void Sliced_sprites_carry_borders_that_fit_them()
    {
        foreach (var name in new[] { "panel" }.Concat(Colours.Select(c => "button_" + c)))
        {
            var s = atlas[name];
            Assert.True(s.BorderLeft > 0 && s.BorderRight > 0 && s.BorderTop > 0 && s.BorderBottom > 0, $"{name} has no border");
            // The borders must leave at least one pixel between them each way, the part that is
            // stretched when the sprite is drawn larger.
            Assert.True(s.BorderLeft + s.BorderRight < s.Width && s.BorderTop + s.BorderBottom < s.Height, $"{name}: borders overlap");
        }
    }

    [Fact]
    public void Registering_puts_every_sprite_in_the_atlas_through_the_platform()
    {
        var platform = new NullPlatform();
        var sprites = new SpriteAtlas();
        AtlasArt.Register(atlas.Sprites, sprites, platform);
        // Equal counts show that no sprite was dropped or took the place of another.
        Assert.Equal(atlas.Sprites.Length, sprites.Count);
        var button = sprites.Get("button_green")!;
        Assert.Equal((160, 80), (button.Width, button.Height));
        Assert.True(button.HasBorder);
        Assert.Equal("button_green", button.Texture.Name);
    }

    [Fact]
    public void The_round_s_own_sprites_are_uploaded_only_when_first_drawn_and_then_all_of_them()
    {
        // Counts texture creations to show when uploads happen. Registering the menu's sprites
        // creates theirs at once; registering the round's makes the names known and creates
        // nothing until one is fetched.
        var platform = new CountingPlatform();
        var sprites = new SpriteAtlas();
        var menu = AtlasArt.PaintForMenu();
        AtlasArt.Register(menu, sprites, platform);
        AtlasArt.RegisterForRound(sprites, platform);
        var later = atlas.Sprites.Where(s => AtlasArt.ForRoundOnly(s.Name)).ToList();
        Assert.NotEmpty(later);
        // With the check below that each name is known, this shows that the menu's sprites and the
        // round's together make up the full set.
        Assert.Equal(atlas.Sprites.Length, menu.Length + later.Count);
        Assert.All(atlas.Sprites, s => Assert.True(sprites.Contains(s.Name), s.Name));
        // Read after the Contains calls, so it also shows that asking for a name uploads nothing.
        Assert.Equal(menu.Length, platform.Created);

        // This first Get of a round sprite brings in the rest of its group, which the count below
        // confirms.
        var ring = sprites.Get("timer_circle_red")!;
        Assert.Equal((atlas["timer_circle_red"].Width, atlas["timer_circle_red"].Height), (ring.Width, ring.Height));
        // All of the round's at once but the chat's emoji, which wait for the chat.
        int emoji = later.Count(s => s.Name.StartsWith("emoji_", StringComparison.Ordinal));
        Assert.True(emoji > 0);
        Assert.Equal(atlas.Sprites.Length - emoji, platform.Created);
        // The first emoji fetched uploads all the emoji, bringing the count to the full set; the
        // later fetches must leave it there.
        Assert.Equal(atlas["emoji_3"].Width, sprites.Get("emoji_3")!.Width);
        Assert.Equal(atlas.Sprites.Length, platform.Created);
        Assert.All(later, s => Assert.Equal(s.Width, sprites.Get(s.Name)!.Width));
        Assert.Equal(atlas.Sprites.Length, platform.Created);
    }

    private sealed class CountingPlatform : NullPlatform
    {
        public int Created;

        public override Texture CreateTexture(int width, int height, byte[] rgba, string name)
        {
            Created++;
            return base.CreateTexture(width, height, rgba, name);
        }
    }
}
