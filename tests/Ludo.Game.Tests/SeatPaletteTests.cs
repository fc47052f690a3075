/*
 * Computes how far apart the seat colours look and checks that they stay distinguishable. Lab
 * turns a colour into CIELAB as one kind of vision sees it, DeltaE2000 measures two such results,
 * and Closest takes the smallest difference among the seats of a board, which the tests hold
 * against ApartEnough. The formula itself is tested against reference pairs, because the palette
 * tests mean nothing if it is wrong. The last two tests leave the arithmetic and run the real
 * scene and menu: the mark on the pawns, and the settings switch with its static repaint hook.
 */
using Ludo.Engine;
using Ludo.Engine.Widgets;

namespace Ludo.Game.Tests;

/// <summary>
/// The seat colours as players with a colour-vision deficiency see them: each colour simulated
/// for full protanopia, deuteranopia and tritanopia (Machado, Oliveira and Fernandes 2009, on
/// linear RGB), then compared in CIELAB with the CIEDE2000 colour difference.
/// </summary>
public class SeatPaletteTests
{
    public enum Vision { Normal, Protanopia, Deuteranopia, Tritanopia }

    /// <summary>
    /// Each matrix is applied to linear RGB, one row per output channel. The rows sum to about 1
    /// (0.152286 + 1.052583 - 0.204868), so white and greys pass almost unchanged. Normal names its
    /// element type because its whole-number literals would otherwise make an int array.
    /// </summary>
    private static readonly Dictionary<Vision, float[,]> Simulation = new()
    {
        [Vision.Normal] = new float[,] { { 1, 0, 0 }, { 0, 1, 0 }, { 0, 0, 1 } },
        [Vision.Protanopia] = new[,] { { 0.152286f, 1.052583f, -0.204868f }, { 0.114503f, 0.786281f, 0.099216f }, { -0.003882f, -0.048116f, 1.051998f } },
        [Vision.Deuteranopia] = new[,] { { 0.367322f, 0.860646f, -0.227968f }, { 0.280085f, 0.672501f, 0.047413f }, { -0.011820f, 0.042940f, 0.968881f } },
        [Vision.Tritanopia] = new[,] { { 1.255528f, -0.076749f, -0.178779f }, { -0.078411f, 0.930809f, 0.147602f }, { 0.004733f, 0.691367f, 0.303900f } },
    };

    /// <summary>
    /// Undoes the sRGB curve, since the matrices and the weights in Lab hold for linear light. Near
    /// black the curve is a straight line, above it a power: 0.5 becomes about 0.214.
    /// </summary>
    private static double Linear(double c) => c <= 0.04045 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4);

    public static (double L, double A, double B) Lab(Color c, Vision v)
    {
        double[] rgb = [Linear(c.R), Linear(c.G), Linear(c.B)];
        var m = Simulation[v];
        var s = new double[3];
        // The matrices have negative factors and factors above 1, so a strong colour can leave the
        // range: pure green under protanopia gives red 1.052583 and blue -0.048116. Clamping
        // brings it back to what a screen can show.
        for (int i = 0; i < 3; i++) s[i] = Math.Clamp(m[i, 0] * rgb[0] + m[i, 1] * rgb[1] + m[i, 2] * rgb[2], 0, 1);
        double x = 0.4124 * s[0] + 0.3576 * s[1] + 0.1805 * s[2];
        double y = 0.2126 * s[0] + 0.7152 * s[1] + 0.0722 * s[2];
        double z = 0.0193 * s[0] + 0.1192 * s[1] + 0.9505 * s[2];
        // Cube root for brighter values and a straight line near zero, where the root would be too
        // steep. Both give 6/29 at the limit, so there is no jump.
        static double F(double t) => t > 216.0 / 24389 ? Math.Cbrt(t) : (24389.0 / 27 * t + 16) / 116;
        // Dividing by the white point makes white come out at L 100 with A and B near 0.
        double fx = F(x / 0.95047), fy = F(y), fz = F(z / 1.08883);
        return (116 * fy - 16, 500 * (fx - fy), 200 * (fy - fz));
    }

    /// <summary>CIEDE2000 (Sharma, Wu and Dalal 2005).</summary>
    public static double DeltaE2000((double L, double A, double B) p, (double L, double A, double B) q)
    {
        static double Rad(double d) => d * Math.PI / 180;
        double c1 = Math.Sqrt(p.A * p.A + p.B * p.B), c2 = Math.Sqrt(q.A * q.A + q.B * q.B), cMean = (c1 + c2) / 2;
        // Stretches the A axis for dull colours: g is 0.5 when both chromas are 0 and falls
        // towards 0 as they grow.
        double g = 0.5 * (1 - Math.Sqrt(Math.Pow(cMean, 7) / (Math.Pow(cMean, 7) + Math.Pow(25, 7))));
        double a1 = (1 + g) * p.A, a2 = (1 + g) * q.A;
        double c1p = Math.Sqrt(a1 * a1 + p.B * p.B), c2p = Math.Sqrt(a2 * a2 + q.B * q.B);
        // Hue in degrees from 0 up to 360; Atan2 gives -90 for a hue that is stored as 270. A grey
        // has no hue and gets 0.
        double h1 = c1p == 0 ? 0 : (Math.Atan2(p.B, a1) * 180 / Math.PI + 360) % 360;
        double h2 = c2p == 0 ? 0 : (Math.Atan2(q.B, a2) * 180 / Math.PI + 360) % 360;
        double dL = q.L - p.L, dC = c2p - c1p;
        // Takes the short way round the circle: from 350 to 10 is -340, which becomes 20.
        double dh = c1p * c2p == 0 ? 0 : h2 - h1 > 180 ? h2 - h1 - 360 : h2 - h1 < -180 ? h2 - h1 + 360 : h2 - h1;
        double dH = 2 * Math.Sqrt(c1p * c2p) * Math.Sin(Rad(dh / 2));
        double lMean = (p.L + q.L) / 2, cpMean = (c1p + c2p) / 2;
        // The mean must also lie on the short side: 350 and 10 give 0, not 180. If one colour is
        // grey, its hue is 0 and the sum is simply the other's hue.
        double hMean = c1p * c2p == 0 ? h1 + h2 : Math.Abs(h1 - h2) <= 180 ? (h1 + h2) / 2 : h1 + h2 < 360 ? (h1 + h2 + 360) / 2 : (h1 + h2 - 360) / 2;
        double t = 1 - 0.17 * Math.Cos(Rad(hMean - 30)) + 0.24 * Math.Cos(Rad(2 * hMean)) + 0.32 * Math.Cos(Rad(3 * hMean + 6)) - 0.20 * Math.Cos(Rad(4 * hMean - 63));
        double theta = 30 * Math.Exp(-Math.Pow((hMean - 275) / 25, 2));
        double rc = 2 * Math.Sqrt(Math.Pow(cpMean, 7) / (Math.Pow(cpMean, 7) + Math.Pow(25, 7)));
        double sl = 1 + 0.015 * Math.Pow(lMean - 50, 2) / Math.Sqrt(20 + Math.Pow(lMean - 50, 2));
        double sc = 1 + 0.045 * cpMean, sh = 1 + 0.015 * cpMean * t;
        // theta peaks at 30 for a mean hue of 275 and fades quickly on both sides, so this cross
        // term counts mainly for saturated blues.
        double rt = -Math.Sin(Rad(2 * theta)) * rc;
        return Math.Sqrt(Math.Pow(dL / sl, 2) + Math.Pow(dC / sc, 2) + Math.Pow(dH / sh, 2) + rt * (dC / sc) * (dH / sh));
    }

    /// <summary>
    /// The second pair exercises the wrap-around: its hues are 0 and 270, so the difference becomes
    /// -90 and the mean 315. Results must agree to four decimals.
    /// </summary>
    [Theory] // pairs from the published test data of the formula
    [InlineData(50, 2.6772, -79.7751, 50, 0, -82.7485, 2.0425)]
    [InlineData(50, 2.5, 0, 50, 0, -2.5, 4.3065)]
    [InlineData(60.2574, -34.0099, 36.2677, 60.4626, -34.1751, 39.4387, 1.2644)]
    [InlineData(22.7233, 20.0904, -46.694, 23.0331, 14.973, -42.5619, 2.0373)]
    public void The_colour_difference_matches_its_published_values(double l1, double a1, double b1, double l2, double a2, double b2, double expected) =>
        Assert.Equal(expected, DeltaE2000((l1, a1, b1), (l2, a2, b2)), 4);

    /// <summary>The closest two seats of a board under a vision: their difference.</summary>
    private static double Closest(IReadOnlyList<SeatPalette.Tone> palette, int seats, Vision v)
    {
        // Compares each pair once, 6 pairs for four seats and 15 for six, using the first tones of
        // the palette. With fewer than two seats the starting value would come back and pass any
        // lower limit.
        double least = double.MaxValue;
        for (int i = 0; i < seats; i++)
            for (int j = i + 1; j < seats; j++)
                least = Math.Min(least, DeltaE2000(Lab(palette[i].Base, v), Lab(palette[j].Base, v)));
        return least;
    }

    public const double ApartEnough = 12;

    [Theory]
    [InlineData(4, Vision.Normal)] [InlineData(4, Vision.Protanopia)] [InlineData(4, Vision.Deuteranopia)] [InlineData(4, Vision.Tritanopia)]
    [InlineData(6, Vision.Normal)] [InlineData(6, Vision.Protanopia)] [InlineData(6, Vision.Deuteranopia)] [InlineData(6, Vision.Tritanopia)]
    public void The_colour_blind_seat_colours_of_both_boards_stay_apart(int seats, Vision v)
    {
        double least = Closest(SeatPalette.ColourBlind, seats, v);
        Assert.True(least >= ApartEnough, $"{seats} seats under {v}: the closest two colours differ by {least:0.0}");
    }

    [Fact]
    public void The_simulation_sees_the_usual_red_and_green_run_together_for_a_deuteranope()
    {
        // Why the colour-blind set exists: the usual colours, fine for most players, are not for all.
        Assert.True(Closest(SeatPalette.Standard, 6, Vision.Normal) >= ApartEnough);
        Assert.True(DeltaE2000(Lab(SeatPalette.Standard[1].Base, Vision.Deuteranopia), Lab(SeatPalette.Standard[2].Base, Vision.Deuteranopia)) < 5);
    }

    [Fact]
    public void Every_colours_pawns_carry_a_mark_of_their_own_shape()
    {
        using var g = new GameFixture();
        g.Start(WIFI.offline, 6);
        // Single throws if the pawns of one seat carry different marks, so each entry stands for a
        // whole seat.
        var marks = g.Round.PlayerControllers.Select(seat => seat.PawnsMoved.Select(p => p.Owner.FindChild("Mark")!.GetComponent<Sprite>()!.SpriteName).Distinct().Single()).ToList();
        Assert.Equal(6, marks.Distinct().Count());
        for (int k = 0; k < 6; k++)
            Assert.Equal("mark_" + ModeGroups.ColourName(g.GM.playerColors[k]), marks[k]);
        Assert.All(g.Round.PlayerControllers, seat => Assert.All(seat.PawnsMoved, p => Assert.True(p.Owner.FindChild("Mark")!.ActiveInHierarchy)));
    }

    [Fact]
    public void The_settings_switch_keeps_the_choice_and_has_the_pictures_painted_again()
    {
        var chosen = new List<bool>();
        // The hook is static and outlives this test, so it is kept here and put back in the
        // finally block even when an assertion fails.
        var before = SeatPalette.Repaint;
        SeatPalette.Repaint = chosen.Add;
        try
        {
            using var f = new MenuFixture();
            f.Tap("ProfilePanel/Settings");
            Assert.True(f.Shown("SettingPanel/Card/ColourBlind/Off"));
            // The object on show names the current state, so tapping Off turns the set on, and
            // tapping On turns it off again.
            f.Tap("SettingPanel/Card/ColourBlind/Off");
            Assert.Equal("true", f.E.Settings.GetString(SeatPalette.Key));
            Assert.True(f.Shown("SettingPanel/Card/ColourBlind/On"));
            f.Tap("SettingPanel/Card/ColourBlind/On");
            Assert.Equal([true, false], chosen);
            Assert.Equal("false", f.E.Settings.GetString(SeatPalette.Key));
        }
        finally
        {
            SeatPalette.Repaint = before;
        }
    }
}
