/*
 * Paints shapes on small canvases and compares single pixels, or the summed alpha, with geometry
 * worked out by hand. Most checks go through Painted, which fills one shape with opaque white
 * unless told otherwise, so a pixel's alpha is the share of it that the shape covers. The later
 * tests layer several fills, shadows or canvases, where the order of the calls is part of what is
 * checked. Coordinates run right and down, and pixel (x, y) has its centre at x + 0.5, y + 0.5.
 */
using Ludo.Engine.Graphics;
using static Ludo.Engine.Graphics.Shapes;

namespace Ludo.Engine.Raylib.Tests;

/// <summary>The software painter: which pixels a shape covers, how its edge fades, how layers combine.</summary>
public sealed class PainterTests
{
    private static Canvas Painted(Shape s, int size = 64, Paint? paint = null)
    {
        var c = new Canvas(size, size);
        c.Fill(s, paint ?? Color.White);
        return c;
    }

    /// <summary>
    /// Adds up all alpha values, which gives the painted area in pixels: a half-covered pixel
    /// counts as 0.5.
    /// </summary>
    private static float Coverage(Canvas c)
    {
        float sum = 0;
        for (int y = 0; y < c.Height; y++)
            for (int x = 0; x < c.Width; x++) sum += c.AlphaAt(x, y);
        return sum;
    }

    [Fact]
    public void Circle_coverage_follows_the_distance_to_its_edge()
    {
        var c = Painted(Circle(32, 32, 20));
        int partial = 0;
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
            {
                // Signed distance from the pixel's centre to the rim, negative inside. Coverage
                // should be 0.5 - d, held between 0 and 1: a centre right on the rim gives 0.5,
                // one half a pixel inside gives 1.
                float d = MathF.Sqrt((x + 0.5f - 32) * (x + 0.5f - 32) + (y + 0.5f - 32) * (y + 0.5f - 32)) - 20;
                float a = c.AlphaAt(x, y);
                Assert.InRange(a, Math.Clamp(0.5f - d, 0, 1) - 0.02f, Math.Clamp(0.5f - d, 0, 1) + 0.02f);
                if (a > 0.02f && a < 0.98f) { partial++; Assert.InRange(MathF.Abs(d), 0, 0.72f); }
            }
        // The rim is about 126 pixels long (2 x pi x 20), so a hard, unsmoothed edge would fall
        // far short of 60 partly covered pixels.
        Assert.True(partial > 60, $"an anti-aliased rim of {partial} pixels");
        Assert.InRange(Coverage(c), MathF.PI * 400 * 0.99f, MathF.PI * 400 * 1.01f);
    }

    /// <summary>
    /// Expected areas come from plain geometry. The rounded rectangle loses (4 - pi) x 8² at its
    /// corners, about 55 of 1200. The ring's 25 is its outer radius, with 19 inside. The arc's 20
    /// is the radius of its middle line: a quarter turn 4 wide is about 125.7, and two round caps
    /// add a full disc of radius 2, about 12.6. The union counts its 10 x 20 overlap once, 800 -
    /// 200.
    /// </summary>
    public static TheoryData<string, Shape, float> Areas => new()
    {
        { "square", Rect(10, 12, 30, 20), 600 },
        { "square as a polygon", Polygon((10, 12), (40, 12), (40, 32), (10, 32)), 600 },
        { "rounded rectangle", RoundedRect(10, 10, 40, 30, 8), 40 * 30 - (4 - MathF.PI) * 64 },
        { "ring", Ring(32, 32, 25, 6), MathF.PI * (25 * 25 - 19 * 19) },
        { "ellipse", Ellipse(32, 32, 24, 12), MathF.PI * 24 * 12 },
        { "thick line", Line(10, 30, 50, 30, 6, roundCaps: false), 40 * 6 },
        { "rotated square", Rect(22, 22, 20, 20).Rotate(30, 32, 32), 400 },
        { "quarter arc", Arc(32, 32, 20, 4, 0, 90), MathF.PI * 2 * 20 / 4 * 4 + MathF.PI * 4 },
        { "square minus a hole", Rect(12, 12, 40, 40).Subtract(Rect(22, 22, 20, 20)), 1600 - 400 },
        { "overlapping union", Rect(10, 10, 20, 20).Union(Rect(20, 10, 20, 20)), 600 },
    };

    [Theory]
    [MemberData(nameof(Areas))]
    public void Shapes_cover_their_area(string what, Shape shape, float area)
    {
        var c = Painted(shape);
        // The tolerance is 2 percent plus 2 pixels, so an area of 600 may be off by 14.
        Assert.True(MathF.Abs(Coverage(c) - area) <= area * 0.02f + 2, $"{what}: covered {Coverage(c):0.0}, expected {area:0.0}");
    }

    [Fact]
    public void Polygon_and_star_are_inside_where_they_should_be()
    {
        var star = Painted(Star(32, 32, 28, 11));
        Assert.Equal(1f, star.AlphaAt(32, 32), 2);
        Assert.Equal(1f, star.AlphaAt(32, 8), 2);   // the top point
        Assert.Equal(0f, star.AlphaAt(10, 12), 2);  // between two points
        var tri = Painted(Polygon((8, 56), (32, 8), (56, 56)));
        Assert.Equal(1f, tri.AlphaAt(32, 40), 2);
        Assert.Equal(0f, tri.AlphaAt(10, 12), 2);
    }

    [Fact]
    public void Arc_covers_only_its_sweep_clockwise_from_the_top()
    {
        var c = Painted(Arc(32, 32, 20, 4, 0, 90));
        Assert.True(c.AlphaAt(32, 12) > 0.9f, "12 o'clock");
        Assert.True(c.AlphaAt(46, 17) > 0.9f, "half past one");
        Assert.True(c.AlphaAt(51, 31) > 0.5f, "3 o'clock, the round cap");
        // Six o'clock, nine o'clock and the centre lie outside the sweep or the stroke and must
        // stay fully clear.
        Assert.Equal(0f, c.AlphaAt(32, 51));
        Assert.Equal(0f, c.AlphaAt(12, 32));
        Assert.Equal(0f, c.AlphaAt(32, 32));
    }

    [Fact]
    public void Heart_stays_in_its_bounds()
    {
        var heart = Heart(32, 32, 40);
        var c = Painted(heart);
        var b = heart.Bounds;
        // A pixel reaches from x to x + 1, so it passes when that span touches the bounds, even if
        // its corner lies just before them.
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
                if (c.AlphaAt(x, y) > 0.01f)
                    Assert.True(x + 1 >= b.X0 && x <= b.X1 && y + 1 >= b.Y0 && y <= b.Y1, $"({x}, {y}) outside {b}");
        Assert.Equal(1f, c.AlphaAt(32, 32), 2);
        Assert.True(c.AlphaAt(32, 14) < 0.1f, "the notch at the top is open");
    }

    [Fact]
    public void Linear_and_radial_gradients_run_between_their_stops()
    {
        var red = new Color(1, 0, 0);
        var blue = new Color(0, 0, 1);
        var lin = Painted(Rect(0, 0, 64, 64), paint: Paint.Linear(0, 0, 64, 0, red, blue));
        Assert.True(lin.GetPixel(0, 10).R > 0.98f && lin.GetPixel(63, 10).B > 0.98f);
        // The centre of pixel 31 is at 31.5 / 64 = 0.492 of the way, so red is about 0.508 and
        // blue 0.492.
        var mid = lin.GetPixel(31, 50);
        Assert.InRange(mid.R, 0.48f, 0.53f);
        Assert.InRange(mid.B, 0.47f, 0.52f);

        var rad = Painted(Rect(0, 0, 64, 64), paint: Paint.Radial(32, 32, 32, red, blue));
        Assert.True(rad.GetPixel(32, 32).R > 0.97f);
        Assert.True(rad.GetPixel(32, 0).B > 0.97f);
        // The corner is about 44.5 from the centre, well past the radius of 32.
        Assert.True(rad.GetPixel(63, 63).B > 0.99f, "beyond the radius the last stop holds");
    }

    public static TheoryData<Blend, float, float, float> Blends => new()
    {
        // blend, source alpha 0.5 white onto: opaque black -> (grey, alpha); onto empty -> alpha
        { Blend.SourceOver, 0.5f, 1f, 0.5f },
        { Blend.DestinationOver, 0f, 1f, 0.5f },
        { Blend.SourceAtop, 0.5f, 1f, 0f },
        { Blend.DestinationOut, 0f, 0.5f, 0f },
        { Blend.Add, 0.5f, 1f, 0.5f },
    };

    [Theory]
    [MemberData(nameof(Blends))]
    public void Blend_modes_combine_as_porter_duff(Blend blend, float greyOnBlack, float alphaOnBlack, float alphaOnEmpty)
    {
        // Pixel 0 is painted black first and pixel 1 stays empty, so one blended fill across both
        // gives the two cases side by side.
        var c = new Canvas(2, 1);
        c.Fill(Rect(0, 0, 1, 1), Color.Black);
        c.Fill(Rect(0, 0, 2, 1), new Color(1, 1, 1, 0.5f), blend);
        var onBlack = c.GetPixel(0, 0);
        Assert.Equal(alphaOnBlack, onBlack.A, 3);
        // Red times alpha is the premultiplied grey that the table lists.
        Assert.Equal(greyOnBlack, onBlack.R * onBlack.A, 3);
        Assert.Equal(alphaOnEmpty, c.GetPixel(1, 0).A, 3);
    }

    [Fact]
    public void Shadow_is_soft_moved_and_beneath_when_asked()
    {
        var c = new Canvas(80, 80);
        c.Fill(Rect(30, 30, 20, 20), Color.White);
        // The square spans 30 to 50 and its shadow 36 to 56 before blurring. The square is already
        // there, so DestinationOver puts the shadow under it.
        c.Shadow(Rect(30, 30, 20, 20), 6, 6, 8, Color.Black, Blend.DestinationOver);
        Assert.Equal(Color.White, c.GetPixel(40, 40)); // the body is untouched
        // The shadow shows past the body's lower right edge, fading outwards.
        float near = c.AlphaAt(52, 45), far = c.AlphaAt(58, 45), gone = c.AlphaAt(70, 45);
        Assert.True(near > far && far > gone, $"fades: {near}, {far}, {gone}");
        Assert.True(c.AlphaAt(27, 40) < c.AlphaAt(53, 40), "moved to the right");
        Assert.Equal(0f, gone, 2);
    }

    [Fact]
    public void Shadow_behind_everything_follows_the_painted_outline()
    {
        var c = new Canvas(64, 64);
        c.Fill(Circle(32, 28, 14), new Color(1, 0, 0));
        // The disc ends at y = 42 and its shadow, 8 lower, at about 50, so y = 46 shows shadow
        // alone.
        c.ShadowBehind(0, 8, 4, Color.Black);
        Assert.Equal(new Color(1, 0, 0), c.GetPixel(32, 28));
        Assert.True(c.AlphaAt(32, 46) > 0.3f, "below the disc");
        Assert.True(c.AlphaAt(32, 11) < 0.05f, "not above it");
    }

    [Fact]
    public void Bytes_are_straight_alpha_and_clear_pixels_take_their_neighbours_colour()
    {
        var c = new Canvas(8, 1);
        c.Fill(Rect(0, 0, 2, 1), new Color(1, 0, 0, 0.5f));
        var px = c.ToRgba();
        Assert.Equal(new byte[] { 255, 0, 0, 128 }, px[0..4]);
        // Pixel 2 is clear but red, so filtering at the edge does not turn it dark.
        Assert.Equal(new byte[] { 255, 0, 0, 0 }, px[8..12]);
        // The last pixel is too far from any paint to take a colour, so it stays zero.
        Assert.Equal(new byte[] { 0, 0, 0, 0 }, px[28..32]);
    }

    [Fact]
    public void Canvases_compose_at_an_offset()
    {
        var dot = new Canvas(4, 4);
        dot.FillAll(new Color(0, 1, 0));
        var c = new Canvas(10, 10);
        c.Draw(dot, 5, 6);
        Assert.Equal(0f, c.AlphaAt(4, 6));
        Assert.Equal(new Color(0, 1, 0), c.GetPixel(5, 6));
        Assert.Equal(new Color(0, 1, 0), c.GetPixel(8, 9));
        // The first copy covers x 5 to 8, so pixel (9, 9) can only come from this second one.
        c.Draw(dot, 8, 8); // partly outside: clipped, not thrown
        Assert.Equal(new Color(0, 1, 0), c.GetPixel(9, 9));
    }
}
