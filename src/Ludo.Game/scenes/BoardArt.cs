using System.Runtime.CompilerServices;
using Ludo.Engine;
using Ludo.Engine.Graphics;
using Ludo.Engine.Platform;
using Ludo.Engine.Rendering;
using Ludo.Rules;

// The tests compare pictures painted in one band and in many.
[assembly: InternalsVisibleTo("Ludo.Game.Tests")]

namespace Ludo.Game;

/// <summary>
/// The board pictures of the atlas, painted from the rules library's board data so every cell,
/// yard slot and home sector lies exactly where the scene puts its squares and pawns: one
/// picture per board and local colour ("board4p_red" ...) and the arrow overlay of each board.
/// </summary>
public static class BoardArt
{
    public const int DefaultPixels = 1024;

    /// <summary>The seat colours the pawns are painted in too: base, lit and shaded tone, in player-type order (1 blue ... 6 orange).</summary>
    internal static IReadOnlyList<SeatPalette.Tone> Hues => SeatPalette.Current;

    public static IReadOnlyList<BoardKind> Kinds { get; } = [BoardKind.FourSeat, BoardKind.SixSeat];

    /// <summary>The board picture for a local player of colour <paramref name="localColour"/> (a PlayerType value).</summary>
    public static string PictureName(BoardKind kind, int localColour)
    {
        CheckColour(localColour);
        return "board" + Tag(kind) + "_" + (PlayerType)localColour;
    }

    public static string ArrowName(BoardKind kind) => "board" + Tag(kind) + "_arrow";

    /// <summary>Every sprite name <see cref="Register"/> adds.</summary>
    public static IEnumerable<string> SpriteNames()
    {
        foreach (var kind in Kinds)
        {
            for (int c = 1; c <= 6; c++) yield return PictureName(kind, c);
            yield return ArrowName(kind);
        }
    }

    /// <summary>
    /// Adds both boards for all six local colours and both arrow overlays to the atlas. Nothing is
    /// painted here: each picture is painted and uploaded the first time the atlas is asked for it.
    /// </summary>
    public static void Register(SpriteAtlas atlas, IPlatform platform, int pixelSize = DefaultPixels)
    {
        ArgumentNullException.ThrowIfNull(atlas);
        ArgumentNullException.ThrowIfNull(platform);
        CheckPixels(pixelSize);
        foreach (var kind in Kinds)
        {
            for (int c = 1; c <= 6; c++)
            {
                int colour = c;
                string name = PictureName(kind, colour);
                atlas.AddLazy(name, () => Upload(platform, name, Paint(kind, colour, pixelSize)));
            }
            string arrow = ArrowName(kind);
            atlas.AddLazy(arrow, () => Upload(platform, arrow, PaintArrows(kind, pixelSize)));
        }
    }

    /// <summary>The board pictures painted again in the seat colours now in use, each when next shown; old textures are released.</summary>
    public static void Repaint(SpriteAtlas atlas, IPlatform platform, int pixelSize = DefaultPixels)
    {
        foreach (var kind in Kinds)
            for (int c = 1; c <= 6; c++)
                if (atlas.Remove(PictureName(kind, c)) is { } old) platform.ReleaseTexture(old.Texture);
        Register(atlas, platform, pixelSize);
    }

    /// <summary>
    /// Paints both boards and overlays small, in rounds with short pauses, and throws them away. The
    /// runtime first runs new code unoptimised and optimises what keeps being called once it has been
    /// idle for a moment; warmed up like this, the first real board paints at full speed (several times
    /// faster). Stops once a round is quick. Meant for a background thread soon after start-up: about
    /// half a second of processor time, most of it the runtime compiling, spread over about a second.
    /// </summary>
    public static void WarmUp()
    {
        double first = 0;
        for (int round = 0; round < 8; round++)
        {
            var clock = System.Diagnostics.Stopwatch.StartNew();
            foreach (var kind in Kinds)
            {
                var layout = BoardLayout.For(kind);
                ToRgba(BoardPainter.PaintBands(layout, 128, p => BoardPainter.Board(p, layout, 1 + round % 6), bands: 2));
                ToRgba(BoardPainter.PaintBands(layout, 128, p => BoardPainter.Arrows(p, layout), bands: 2));
            }
            double took = clock.Elapsed.TotalMilliseconds;
            if (round == 0) first = took;
            else if (took < first / 3) return;
            Thread.Sleep(200);
        }
    }

    /// <summary>The board picture, <paramref name="pixels"/> square, covering the scene's picture size.</summary>
    public static Canvas Paint(BoardKind kind, int localColour, int pixels)
    {
        CheckColour(localColour);
        CheckPixels(pixels);
        var layout = BoardLayout.For(kind);
        return BoardPainter.PaintBands(layout, pixels, p => BoardPainter.Board(p, layout, localColour));
    }

    /// <summary>The arrow overlay: the direction of play and the way into each home column, transparent elsewhere.</summary>
    public static Canvas PaintArrows(BoardKind kind, int pixels)
    {
        CheckPixels(pixels);
        var layout = BoardLayout.For(kind);
        return BoardPainter.PaintBands(layout, pixels, p => BoardPainter.Arrows(p, layout));
    }

    private static SpriteFrame Upload(IPlatform platform, string name, Canvas c) =>
        new(name, platform.CreateTexture(c.Width, c.Height, ToRgba(c), name));

    /// <summary>
    /// The canvas's pixels as straight-alpha RGBA bytes, rows top to bottom, like <see cref="Canvas.ToRgba"/>:
    /// transparent pixels within two pixels of the picture take its colour so filtered edges do not darken.
    /// The bleeding, the slow part on a million pixels, runs in parallel by rows.
    /// </summary>
    public static byte[] ToRgba(Canvas c)
    {
        int w = c.Width, h = c.Height;
        var rgba = c.ToRgba(bleed: false);
        var filled = new byte[w * h];
        const int Rows = 32;
        int chunks = (h + Rows - 1) / Rows;
        Parallel.For(0, chunks, k => { for (int y = k * Rows; y < Math.Min(h, k * Rows + Rows); y++) MarkRow(y, w, rgba, filled); });
        // Two rings of bleeding, each from the pixels filled before it.
        for (byte ring = 2; ring <= 3; ring++)
        {
            byte r = ring;
            Parallel.For(0, chunks, k => { for (int y = k * Rows; y < Math.Min(h, k * Rows + Rows); y++) BleedRow(y, w, h, rgba, filled, r); });
        }
        return rgba;
    }

    // The first painting of a board runs these before the runtime has had a chance to optimise them.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void MarkRow(int y, int w, byte[] rgba, byte[] filled)
    {
        for (int x = 0, i = y * w; x < w; x++, i++) filled[i] = rgba[i * 4 + 3] > 0 ? (byte)1 : (byte)0;
    }

    /// <summary>Gives each unfilled pixel of a row the mean colour of its neighbours filled before this ring.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void BleedRow(int y, int w, int h, byte[] rgba, byte[] filled, byte ring)
    {
        for (int x = 0; x < w; x++)
        {
            int i = y * w + x;
            if (filled[i] != 0) continue;
            int sr = 0, sg = 0, sb = 0, n = 0;
            for (int yy = Math.Max(0, y - 1); yy <= Math.Min(h - 1, y + 1); yy++)
            {
                for (int xx = Math.Max(0, x - 1); xx <= Math.Min(w - 1, x + 1); xx++)
                {
                    // Pixels of this ring, being filled by other rows at the same time, are not read.
                    byte f = filled[yy * w + xx];
                    if (f == 0 || f == ring) continue;
                    int k = (yy * w + xx) * 4;
                    sr += rgba[k]; sg += rgba[k + 1]; sb += rgba[k + 2]; n++;
                }
            }
            if (n == 0) continue;
            rgba[i * 4] = (byte)(sr / n); rgba[i * 4 + 1] = (byte)(sg / n); rgba[i * 4 + 2] = (byte)(sb / n);
            filled[i] = ring;
        }
    }

    private static string Tag(BoardKind kind) => kind switch
    {
        BoardKind.FourSeat => "4p",
        BoardKind.SixSeat => "6p",
        _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, "unknown board"),
    };

    private static void CheckColour(int colour)
    {
        if (colour is < 1 or > 6) throw new ArgumentOutOfRangeException(nameof(colour), colour, "colours are 1 (blue) to 6 (orange)");
    }

    private static void CheckPixels(int pixels)
    {
        // A picture under 64 pixels has cells of a few pixels; over 4096 it is a waste of memory.
        if (pixels is < 64 or > 4096) throw new ArgumentOutOfRangeException(nameof(pixels), pixels, "a board picture is 64 to 4096 pixels");
    }
}
