/*
 * Checks window calculations against numbers worked out by hand, without opening a window. The
 * design area is 1280 x 720 with its origin in the middle and y upwards, while window points count
 * from the top left with y downwards. The text tests pass in a fake measuring function, so line
 * widths do not depend on an installed font. The mipmap tests read all levels from one byte array,
 * the largest level first.
 */
using Ludo.Engine.Input;
using Ludo.Engine.Widgets;
using Raylib_cs;

namespace Ludo.Engine.Raylib.Tests;

/// <summary>The pure parts of the window: letterbox geometry, key mapping, text layout, mipmaps, picture sniffing.</summary>
public sealed class LetterboxTests
{
    /// <summary>
    /// The smaller of the two ratios wins. For 1000 x 700 they are 0.78125 and 0.972, so the
    /// picture is 562.5 high and the bars are 68.75 each, expected as the whole pixel 69.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1f, 0, 0)]
    [InlineData(1920, 1080, 1.5f, 0, 0)]
    [InlineData(1000, 700, 0.78125f, 0, 69)]   // taller: bars above and below
    [InlineData(2000, 720, 1f, 360, 0)]         // wider: bars left and right
    [InlineData(640, 640, 0.5f, 0, 140)]
    public void Fits_the_design_area_and_centres_it(int w, int h, float scale, float offX, float offY)
    {
        var box = Letterbox.Fit(w, h);
        Assert.Equal(scale, box.Scale, 4);
        Assert.Equal(offX, box.OffsetX);
        Assert.Equal(offY, box.OffsetY);
        Assert.True(box.Width <= w && box.Height <= h);
        // The picture must fill the window along at least one axis, give or take a pixel of
        // rounding.
        Assert.True(box.Width == w || box.Height == h || Math.Abs(box.Width - w) < 1 || Math.Abs(box.Height - h) < 1);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1000, 700)]
    [InlineData(2560, 1080)]
    public void Window_points_and_design_points_map_both_ways(int w, int h)
    {
        var box = Letterbox.Fit(w, h);
        foreach (var p in new[] { new Vec2(0, 0), new Vec2(-640, 360), new Vec2(640, -360), new Vec2(123.5f, -77) })
        {
            var (x, y) = box.ToWindow(p);
            var back = box.ToDesign(x, y);
            Assert.Equal(p.X, back.X, 3);
            Assert.Equal(p.Y, back.Y, 3);
        }
        // The top-left of the design area is the top-left of the picture; y goes up in design space.
        var tl = box.ToDesign(box.OffsetX, box.OffsetY);
        Assert.Equal(-640, tl.X, 2);
        Assert.Equal(360, tl.Y, 2);
        // The transform used for drawing must agree with the point mapping, or taps would miss
        // what is drawn.
        Assert.Equal(box.ToWindow(new Vec2(10, 20)), (box.DesignToWindow().Apply(new Vec2(10, 20)).X, box.DesignToWindow().Apply(new Vec2(10, 20)).Y));
        // Only 1000 x 700 has bars above and below here; the point tested lies in the middle of
        // the upper bar.
        if (box.OffsetY > 0) Assert.False(box.Contains(w / 2f, box.OffsetY / 2));
        Assert.True(box.Contains(w / 2f, h / 2f));
    }

    [Fact]
    public void Every_engine_key_has_a_window_key_and_both_enters_mean_enter()
    {
        // None is left out because it is the answer for a key without a mapping, as Q shows below.
        foreach (var k in Enum.GetValues<Key>().Where(k => k != Key.None))
            Assert.Contains(WindowInput.KeyMap, m => m.engine == k);
        Assert.Equal(Key.Enter, WindowInput.Map(KeyboardKey.KpEnter));
        Assert.Equal(Key.Escape, WindowInput.Map(KeyboardKey.Escape));
        Assert.Equal(Key.None, WindowInput.Map(KeyboardKey.Q));
    }
}

public sealed class TextLayoutTests
{
    // Every letter is 10 units wide at a base size of 20.
    private static float Measure(string s) => s.Length * 10;
    /// <summary>
    /// Spans x from -100 to 100 and y from -20 to 20, so its top edge is at 20.
    /// </summary>
    private static readonly Rect Box = new(-100, -20, 200, 40);

    [Theory]
    [InlineData(TextAlignment.Left, -100)]
    [InlineData(TextAlignment.Center, -20)]  // 4 letters at size 20: 40 wide
    [InlineData(TextAlignment.Right, 60)]
    public void Lines_are_aligned_in_the_rectangle(TextAlignment align, float x)
    {
        var l = TextLayout.Of("abcd", 20, Box, align, shrinkToFit: true, Measure, 20);
        Assert.Equal(x, l.LineX[0], 3);
        Assert.Equal(1f, l.Fit);
        Assert.Equal(10, l.Top, 3); // a 20-high line centred in the box
    }

    [Fact]
    public void Too_wide_text_shrinks_only_when_asked()
    {
        // 40 letters are 400 wide in a box of 200: the fit is 0.5, the size 10, and the line
        // starts at the left edge.
        var shrunk = TextLayout.Of(new string('x', 40), 20, Box, TextAlignment.Center, shrinkToFit: true, Measure, 20);
        Assert.Equal(0.5f, shrunk.Fit, 3);
        Assert.Equal(10, shrunk.Size, 3);
        Assert.Equal(-100, shrunk.LineX[0], 3);
        var kept = TextLayout.Of(new string('x', 40), 20, Box, TextAlignment.Center, shrinkToFit: false, Measure, 20);
        Assert.Equal(20, kept.Size);
        // Unshrunk, the 400 units stay centred and stick out by 100 on both sides.
        Assert.Equal(-200, kept.LineX[0], 3);
    }

    [Fact]
    public void Several_lines_stack_downwards_and_shrink_to_the_height()
    {
        var l = TextLayout.Of("ab\nabcd\nab", 20, Box, TextAlignment.Right, shrinkToFit: true, Measure, 20);
        Assert.Equal(3, l.Lines.Length);
        // One line of 20 plus two steps of 24 make 68, so the height limits the fit to 40 / 68,
        // about 0.588. The middle line is then about 23.5 wide and starts near 76.5.
        float block = 20 * (1 + 2 * 1.2f);
        Assert.Equal(40 / block, l.Fit, 3);
        Assert.Equal(100 - 40 * l.Fit, l.LineX[1], 3);
        Assert.Equal(20, l.Top, 3);
    }
}

public sealed class MipmapTests
{
    [Theory]
    [InlineData(1, 1, 1)]
    [InlineData(4, 4, 3)]
    [InlineData(200, 100, 8)]
    [InlineData(130, 130, 8)]
    public void Levels_go_down_to_one_pixel(int w, int h, int levels)
    {
        // Each side halves, rounding down but not below 1: 200 x 100 goes 200, 100, 50, 25, 12, 6,
        // 3, 1 in width, which is 8 levels.
        Assert.Equal(levels, Mipmaps.LevelCount(w, h));
        var data = Mipmaps.Build(new byte[w * h * 4], w, h, 4, out int n);
        Assert.Equal(levels, n);
        long expected = 0;
        for (int l = 0, lw = w, lh = h; l < n; l++, lw = Math.Max(1, lw / 2), lh = Math.Max(1, lh / 2)) expected += lw * lh * 4;
        Assert.Equal(expected, data.Length);
    }

    [Fact]
    public void Clear_pixels_do_not_darken_the_smaller_levels()
    {
        // One opaque red pixel and three clear black ones.
        byte[] px = [255, 0, 0, 255, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0];
        var data = Mipmaps.Build(px, 2, 2, 4, out _);
        // Level 1 starts after the 16 bytes of level 0. Alpha averages to 255 / 4, rounded to 64,
        // while red is weighted by alpha and stays 255; a plain average would darken it to 64.
        Assert.Equal(new byte[] { 255, 0, 0, 64 }, data[16..20]);
        byte[] ga = [255, 200, 0, 0, 0, 0, 0, 0];
        var g = Mipmaps.Build(ga, 2, 2, 2, out _);
        // With two channels the last one is alpha: 200 / 4 gives 50, and the grey value stays 255.
        Assert.Equal(new byte[] { 255, 50 }, g[8..10]);
    }

    /// <summary>
    /// Too short, unknown and empty heads give null instead of throwing.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0 }, ".png")]
    [InlineData(new byte[] { 0xFF, 0xD8, 0xFF, 0xE0 }, ".jpg")]
    [InlineData(new byte[] { 0x47, 0x49, 0x46, 0x38, 0x39, 0x61 }, null)]
    [InlineData(new byte[] { 0x89, 0x50, 0x4E }, null)]
    [InlineData(new byte[0], null)]
    public void Pictures_are_told_apart_by_their_signature(byte[] head, string? ext) =>
        Assert.Equal(ext, RaylibPlatform.SniffImage(head));
}
