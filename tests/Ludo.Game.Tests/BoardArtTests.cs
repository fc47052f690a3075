/*
 * Checks the painted boards by sampling pixels at points taken from the rules' own board, so that
 * the picture and the squares played on can't drift apart unnoticed. BoardPictures paints a board
 * or arrow overlay when first asked, and the tests share the canvases, so they must only read
 * them. PixelOf maps a board point to a pixel, At reads it, and the colour helpers judge it with
 * some tolerance. The later tests record texture creation through CountingPlatform to check
 * painting on demand, and compare bytes between different ways of painting and converting.
 */
using System.Collections.Concurrent;
using System.Numerics;
using Ludo.Engine;
using Ludo.Engine.Graphics;
using Ludo.Engine.Platform;
using Ludo.Engine.Rendering;
using Ludo.Rules;

namespace Ludo.Game.Tests;

/// <summary>Board pictures painted once for all tests of the class.</summary>
public sealed class BoardPictures
{
    public const int Pixels = 512;
    private readonly ConcurrentDictionary<(BoardKind, int), Canvas> _boards = new();
    private readonly ConcurrentDictionary<BoardKind, Canvas> _arrows = new();

    /// <summary>
    /// If two threads ask for the same board at once, GetOrAdd may paint it twice, but both callers
    /// get the one canvas that was stored.
    /// </summary>
    public Canvas Board(BoardKind kind, int colour) => _boards.GetOrAdd((kind, colour), k => BoardArt.Paint(k.Item1, k.Item2, Pixels));
    public Canvas Arrows(BoardKind kind) => _arrows.GetOrAdd(kind, k => BoardArt.PaintArrows(k, Pixels));
}

/// <summary>
/// The test framework makes a new instance of this class for each test but hands them all the same
/// BoardPictures, which is what saves the repainting.
/// </summary>
public class BoardArtTests(BoardPictures pictures) : IClassFixture<BoardPictures>
{
    private const int Pixels = BoardPictures.Pixels;

    // The player colours by PlayerType value (1 blue ... 6 orange), the tones the pawns are painted in.
    private static readonly Color[] Seat =
    [
        Color.FromRgb(0x2D7FF9), Color.FromRgb(0xF0434A), Color.FromRgb(0x25B85A),
        Color.FromRgb(0xFFC21F), Color.FromRgb(0x8C5AF0), Color.FromRgb(0xFF8624),
    ];

    /// <summary>The picture pixel under a board point, scaled as the scene scales the picture and its squares.</summary>
    private static (int x, int y) PixelOf(BoardKind kind, Vector2 p)
    {
        var g = BoardGeometry.For(kind);
        var d = g.ToDesign(p);
        // k is pixels per design unit, and the board's centre falls on the picture's centre. Y is
        // subtracted because board points count upwards and pixel rows downwards.
        float k = Pixels / g.PictureSize;
        return ((int)MathF.Floor(Pixels / 2f + d.X * k), (int)MathF.Floor(Pixels / 2f - d.Y * k));
    }

    private static Vector2 BoardPointOf(BoardKind kind, int x, int y)
    {
        var g = BoardGeometry.For(kind);
        // The reverse of PixelOf, taken at the middle of the pixel, hence the 0.5. Here k is board
        // squares per pixel: the picture size over the pixels gives design units, and dividing by
        // Cell turns them into squares.
        float k = g.PictureSize / Pixels / g.Cell;
        return new Vector2((x + 0.5f - Pixels / 2f) * k, (Pixels / 2f - y - 0.5f) * k);
    }

    private static Color At(Canvas c, BoardKind kind, Vector2 p)
    {
        var (x, y) = PixelOf(kind, p);
        return c.GetPixel(x, y);
    }

    /// <summary>
    /// Straight-line distance between the colour channels. Alpha is left out, so AssertColour and
    /// IsLight check opacity themselves.
    /// </summary>
    private static float Distance(Color a, Color b) =>
        MathF.Sqrt((a.R - b.R) * (a.R - b.R) + (a.G - b.G) * (a.G - b.G) + (a.B - b.B) * (a.B - b.B));

    /// <summary>The player colour (1..6) nearest to a pixel, or 0 when white or grey is nearer.</summary>
    private static int NearestSeatColour(Color c)
    {
        int best = 0;
        // The search starts from the nearer of white and the grey, so a player colour has to be
        // strictly closer to win; a tie stays 0.
        float bestD = MathF.Min(Distance(c, Color.White), Distance(c, Color.FromRgb(0xD3D9E3)));
        for (int i = 0; i < Seat.Length; i++)
        {
            float d = Distance(c, Seat[i]);
            if (d < bestD) { bestD = d; best = i + 1; }
        }
        return best;
    }

    /// <summary>
    /// The limit of 0.93 is about 237 of 255, so the grey used in NearestSeatColour, whose red is
    /// 211, doesn't pass as light.
    /// </summary>
    private static bool IsLight(Color c) => c.A > 0.99f && c.R > 0.93f && c.G > 0.93f && c.B > 0.93f;

    private static void AssertColour(int expected, Color actual, string where)
    {
        Assert.True(actual.A > 0.99f, $"{where}: not opaque ({actual})");
        int got = NearestSeatColour(actual);
        Assert.True(expected == got, $"{where}: expected colour {(PlayerType)expected}, got {(got == 0 ? "white/grey" : ((PlayerType)got).ToString())} ({actual})");
        // Being nearest is not enough: a washed-out tone can still be closest to the right colour,
        // so the distance is limited too.
        Assert.True(Distance(actual, Seat[expected - 1]) < 0.2f, $"{where}: {actual} is far from {(PlayerType)expected}");
    }

    public static TheoryData<BoardKind, int> LocalColours => new()
    {
        { BoardKind.FourSeat, 1 },
        { BoardKind.FourSeat, 3 },
        { BoardKind.FourSeat, 6 }, // a colour of the six-colour ring on the four-seat board
        { BoardKind.SixSeat, 1 },
        { BoardKind.SixSeat, 4 },
    };

    [Theory]
    [MemberData(nameof(LocalColours))]
    public void Each_seats_start_square_home_column_yard_and_home_sector_take_its_colour(BoardKind kind, int local)
    {
        var board = Board.For(kind);
        var c = pictures.Board(kind, local);
        foreach (var seat in board.Seats)
        {
            // The colours go round with the local player's choice, so the expected one is worked
            // out for each seat.
            int colour = BoardGeometry.SeatColour(local, seat.Seat, board.SeatCount);
            var start = board.Squares[seat.StartSquare];
            // Towards a corner, off the star in the middle.
            AssertColour(colour, At(c, kind, Vector2.Lerp(start.Position, start.Outline[0], 0.7f)), $"seat {seat.Seat} start square");
            Assert.True(IsLight(At(c, kind, start.Position)), $"seat {seat.Seat}: no white star on the start square");
            foreach (int id in seat.HomeColumn)
                AssertColour(colour, At(c, kind, board.Squares[id].Position), $"seat {seat.Seat} {board.Squares[id]}");
            AssertColour(colour, At(c, kind, board.Squares[seat.HomeSquare].Position), $"seat {seat.Seat} home sector");
            // The yard corner nearest the board's centre. A quarter of the way from it to the
            // yard's centre lies on the coloured rim, outside the white panel.
            var inner = seat.YardArea.MinBy(v => v.Length());
            AssertColour(colour, At(c, kind, Vector2.Lerp(inner, seat.YardCentre, 0.25f)), $"seat {seat.Seat} yard");
            // The white panel between the four slots.
            Assert.True(IsLight(At(c, kind, seat.YardCentre)), $"seat {seat.Seat}: no white panel in the yard");
        }
    }

    [Theory]
    [InlineData(BoardKind.FourSeat)]
    [InlineData(BoardKind.SixSeat)]
    public void Track_cells_are_light_and_a_star_marks_route_index_8_of_every_seat(BoardKind kind)
    {
        var board = Board.For(kind);
        var c = pictures.Board(kind, 2);
        // Index 8 is counted along each seat's own route, so it gives a different track square per
        // seat; the set turns these into ids the loop can look up.
        var starAt8 = board.Seats.Select(s => board.SquareIdAt(s.Seat, 8)).ToHashSet();
        var starts = board.Seats.Select(s => s.StartSquare).ToHashSet();
        for (int t = 0; t < board.TrackLength; t++)
        {
            var sq = board.Squares[t];
            var centre = At(c, kind, sq.Position);
            var corner = At(c, kind, Vector2.Lerp(sq.Position, sq.Outline[2], 0.7f));
            // Start squares carry a player colour and a white star, which the seat colour test
            // covers, so the light-cell rule doesn't apply to them.
            if (starts.Contains(t)) continue;
            Assert.True(IsLight(corner), $"{sq}: the cell is not light ({corner})");
            // The star has to differ clearly from white and yet be nearer to white or grey than to
            // a player colour, which rules out a coloured one.
            if (starAt8.Contains(t))
                Assert.True(Distance(centre, Color.White) > 0.15f && NearestSeatColour(centre) == 0, $"{sq}: no star ({centre})");
            else
                Assert.True(IsLight(centre), $"{sq}: a plain cell is not light ({centre})");
        }
    }

    [Theory]
    [InlineData(BoardKind.FourSeat)]
    [InlineData(BoardKind.SixSeat)]
    public void Grid_lines_run_on_the_square_outlines(BoardKind kind)
    {
        var board = Board.For(kind);
        var c = pictures.Board(kind, 1);
        foreach (var sq in board.Squares.Where(q => q.Kind == SquareKind.Track && !q.IsStar))
        {
            // The middle of an edge is darker than the cell a little inside it.
            var edge = (sq.Outline[0] + sq.Outline[1]) / 2;
            var onLine = At(c, kind, edge);
            var inside = At(c, kind, Vector2.Lerp(edge, sq.Position, 0.3f));
            // The sum of the three channels stands for brightness. The 0.05 applies to the whole
            // sum, so a faint line passes but an edge as bright as the cell fails.
            Assert.True(onLine.R + onLine.G + onLine.B < inside.R + inside.G + inside.B - 0.05f, $"{sq}: no grid line at its outline");
        }
    }

    [Theory]
    [InlineData(BoardKind.FourSeat, 300)]
    [InlineData(BoardKind.SixSeat, 257)]
    public void The_picture_has_the_asked_size_and_is_clear_beyond_the_board(BoardKind kind, int pixels)
    {
        var c = BoardArt.Paint(kind, 5, pixels);
        Assert.Equal((pixels, pixels), (c.Width, c.Height));
        var arrows = BoardArt.PaintArrows(kind, pixels);
        Assert.Equal((pixels, pixels), (arrows.Width, arrows.Height));
        // The rounded outer corners leave the picture's corners clear.
        Assert.Equal(0, c.AlphaAt(0, 0));
        Assert.Equal(0, c.AlphaAt(pixels - 1, 0));
        // The alpha is compared exactly. For 257 pixels the integer division gives 128, the true
        // middle pixel.
        Assert.Equal(1, c.AlphaAt(pixels / 2, pixels / 2));
    }

    [Theory]
    [InlineData(BoardKind.FourSeat)]
    [InlineData(BoardKind.SixSeat)]
    public void The_arrow_overlay_is_clear_off_the_squares_and_points_into_every_home_column(BoardKind kind)
    {
        var board = Board.For(kind);
        var a = pictures.Arrows(kind);
        // Home squares are left out, so arrow paint on them counts as being off the squares.
        var cells = board.Squares.Where(q => q.Kind != SquareKind.Home).ToArray();
        // One and a half pixels expressed in board squares, to let the softened rim of an arrow
        // reach slightly over an outline.
        float margin = 1.5f * BoardGeometry.For(kind).PictureSize / Pixels / BoardGeometry.For(kind).Cell;
        int painted = 0;
        for (int y = 0; y < Pixels; y++)
        {
            for (int x = 0; x < Pixels; x++)
            {
                if (a.AlphaAt(x, y) <= 0) continue;
                painted++;
                var p = BoardPointOf(kind, x, y);
                Assert.True(cells.Any(q => Inside(q.Outline, p, margin)), $"arrow paint at pixel ({x}, {y}), board point {p}, off the squares");
            }
        }
        // Without this an empty overlay would pass the loop above. At 512 pixels it asks for more
        // than 2621 painted ones, one in a hundred.
        Assert.True(painted > Pixels * Pixels / 100, "hardly any arrows");

        foreach (var seat in board.Seats)
        {
            var entry = board.Squares[seat.HomeEntrySquare].Position;
            var first = board.Squares[seat.HomeColumn[0]].Position;
            // Halfway between the two centres is the border between the track and the home column,
            // so paint there shows an arrow crossing it.
            var shaft = At(a, kind, Vector2.Lerp(entry, first, 0.5f));
            Assert.True(IsLight(shaft), $"seat {seat.Seat}: no arrow from its last track square into its home column ({shaft})");
        }
        // The yards and the centre carry no arrows.
        foreach (var seat in board.Seats)
        {
            Assert.Equal(0, a.AlphaAt(PixelOf(kind, seat.YardCentre).x, PixelOf(kind, seat.YardCentre).y));
            var home = PixelOf(kind, board.Squares[seat.HomeSquare].Position);
            Assert.Equal(0, a.AlphaAt(home.x, home.y));
        }
    }

    [Fact]
    public void Track_arrows_follow_the_direction_of_play()
    {
        // On seat 0's side of its arm the track runs inwards, up the picture: the arrow's head is
        // nearer the centre than its tail, so more paint lies beyond the cell's middle towards the centre.
        var kind = BoardKind.FourSeat;
        var board = Board.For(kind);
        var a = pictures.Arrows(kind);
        // Not every one of these squares need carry an arrow, so those with no paint across the
        // middle are dropped; the check after it makes sure some remain. The vector gives only a
        // direction, as Painted ignores its length.
        var withArrow = Enumerable.Range(1, 4).Select(i => board.SquareAt(0, i))
            .Where(sq => Painted(a, kind, sq.Position, new Vector2(0, 0.4f)) > 0).ToList();
        Assert.NotEmpty(withArrow);
        foreach (var sq in withArrow)
        {
            // Looks the square up on seat 0's route again and takes the one after it, so the
            // direction comes from the walk itself.
            var next = board.SquareAt(0, board.RouteIndexOf(0, sq.Id) + 1).Position;
            var dir = Vector2.Normalize(next - sq.Position);
            // Both samples lie 0.18 squares from the centre, one on each side. The wider head
            // covers more of the cross line, so the larger sum tells which way the arrow points.
            float ahead = Painted(a, kind, sq.Position + dir * 0.18f, dir);
            float behind = Painted(a, kind, sq.Position - dir * 0.18f, dir);
            Assert.True(ahead > behind, $"{sq}: the arrow points against the walk");
        }
    }

    // Paint summed across the track at a point: a head is wider than the tail of the shaft.
    private static float Painted(Canvas a, BoardKind kind, Vector2 at, Vector2 along)
    {
        // Turns the direction by a quarter to get the line across the track, then scales it to
        // length 1. A zero direction would give NaN.
        var side = new Vector2(-along.Y, along.X);
        side = side / side.Length();
        float sum = 0;
        // Steps of 0.02 over 0.6 squares give about thirty samples. Each call takes the same
        // number, so sums can be compared with each other.
        for (float s = -0.3f; s <= 0.3f; s += 0.02f)
        {
            var (x, y) = PixelOf(kind, at + side * s);
            sum += a.AlphaAt(x, y);
        }
        return sum;
    }

    /// <summary>
    /// Tests a point against a convex outline listed counter-clockwise; in clockwise order, inner
    /// points would be rejected.
    /// </summary>
    private static bool Inside(IReadOnlyList<Vector2> ccw, Vector2 p, float margin)
    {
        for (int i = 0; i < ccw.Count; i++)
        {
            var a = ccw[i];
            var b = ccw[(i + 1) % ccw.Count];
            var e = b - a;
            float cross = e.X * (p.Y - a.Y) - e.Y * (p.X - a.X);
            // A negative cross product means the point is to the right of the edge, and divided by
            // the edge's length it is the distance. For the edge (0, 0) to (1, 0) and the point
            // (0.5, -0.1) it is -0.1: inside with a margin of 0.2, outside with 0.05.
            if (cross < -margin * e.Length()) return false;
        }
        return true;
    }

    // ---- registration ----

    private sealed class CountingPlatform : NullPlatform
    {
        public ConcurrentQueue<(string name, int width, int height, byte[] rgba)> Created { get; } = new();

        /// <summary>
        /// Notes the request, then lets NullPlatform make the texture so that callers still get
        /// one. The queue holds the array passed in, not a copy.
        /// </summary>
        public override Texture CreateTexture(int width, int height, byte[] rgba, string name)
        {
            Created.Enqueue((name, width, height, rgba));
            return base.CreateTexture(width, height, rgba, name);
        }
    }

    private static readonly string[] AllNames =
    [
        "board4p_blue", "board4p_red", "board4p_green", "board4p_yellow", "board4p_purple", "board4p_orange", "board4p_arrow",
        "board6p_blue", "board6p_red", "board6p_green", "board6p_yellow", "board6p_purple", "board6p_orange", "board6p_arrow",
    ];

    [Fact]
    public void Register_adds_every_board_and_overlay_and_paints_each_only_when_first_asked_for()
    {
        var atlas = new SpriteAtlas();
        var platform = new CountingPlatform();
        BoardArt.Register(atlas, platform, 96);

        // Both sides are sorted, so only the set of names matters, not the order of registration.
        Assert.Equal(AllNames.Order(), atlas.Names.Order());
        Assert.Equal(AllNames.Order(), BoardArt.SpriteNames().Order());
        // Registering must not create a texture; the first one appears with the Get below.
        Assert.Empty(platform.Created);

        var frame = atlas.Get("board6p_purple");
        Assert.NotNull(frame);
        Assert.Equal(("board6p_purple", 96, 96), (frame.Name, frame.Width, frame.Height));
        Assert.Same(frame, atlas.Get("board6p_purple"));
        // Two requests for the same name have led to one texture, and no other board was painted
        // along with it.
        var (name, w, h, rgba) = Assert.Single(platform.Created);
        Assert.Equal(("board6p_purple", 96, 96, 96 * 96 * 4), (name, w, h, rgba.Length));
        // The centre pixel is the local player's home sector corner, opaque; the picture's corner is clear.
        Assert.Equal(255, rgba[(48 * 96 + 48) * 4 + 3]);
        // A pixel takes four bytes with alpha last, so index 3 belongs to pixel (0, 0), and the
        // index above, 18627, to pixel (48, 48).
        Assert.Equal(0, rgba[3]);
    }

    [Theory]
    [InlineData(4, GameMode.classic, PlayerType.red, new[] { "board4p_red" })]
    [InlineData(2, GameMode.arrow, PlayerType.yellow, new[] { "board4p_yellow", "board4p_arrow" })]
    [InlineData(6, GameMode.arrow, PlayerType.orange, new[] { "board6p_orange", "board6p_arrow" })]
    public void The_game_scene_draws_only_the_board_it_shows(int players, GameMode mode, PlayerType colour, string[] painted)
    {
        using var g = new GameFixture();
        var platform = new CountingPlatform();
        // Registered before the game starts, so that the boards the scene asks for are created on
        // the counting platform.
        BoardArt.Register(g.E.Sprites, platform, 96);
        g.Start(WIFI.offline, players, mode, colour);
        var drawn = g.Run.DrawList().Where(d => d.Frame != null).Select(d => d.Frame!.Name).ToHashSet();
        // Exact equality: painting a board or overlay that isn't shown fails just as a missing one
        // does.
        Assert.Equal(painted.Order(), platform.Created.Select(c => c.name).Order());
        // Subset takes the larger set first: the scene may draw other sprites, but these must be
        // among them.
        Assert.Subset(drawn, painted.ToHashSet());
    }

    [Theory]
    [InlineData(BoardKind.FourSeat, 5)]
    [InlineData(BoardKind.SixSeat, 16)]
    public void Painting_in_parallel_bands_gives_the_pixels_of_one_pass(BoardKind kind, int bands)
    {
        var layout = BoardLayout.For(kind);
        const int px = 320;
        // A single band is the reference. With 16 bands each covers 20 of the 320 rows, and the
        // byte comparison would show any seam or shape cut off at a band's edge.
        var one = BoardPainter.PaintBands(layout, px, p => BoardPainter.Board(p, layout, 3), bands: 1);
        var many = BoardPainter.PaintBands(layout, px, p => BoardPainter.Board(p, layout, 3), bands: bands);
        Assert.Equal(one.ToRgba(), many.ToRgba());
        var arrowsOne = BoardPainter.PaintBands(layout, px, p => BoardPainter.Arrows(p, layout), bands: 1);
        var arrowsMany = BoardPainter.PaintBands(layout, px, p => BoardPainter.Arrows(p, layout), bands: bands);
        Assert.Equal(arrowsOne.ToRgba(), arrowsMany.ToRgba());
    }

    [Theory]
    [InlineData(BoardKind.SixSeat, false)]
    [InlineData(BoardKind.FourSeat, true)]
    public void The_parallel_upload_bytes_match_the_canvas_own_including_the_bleed_around_edges(BoardKind kind, bool arrows)
    {
        var c = arrows ? BoardArt.PaintArrows(kind, 128) : BoardArt.Paint(kind, 2, 128);
        var mine = BoardArt.ToRgba(c);
        Assert.Equal(c.ToRgba(), mine);
        int bled = 0;
        // Starts at the first alpha byte and steps by pixel; the three bytes before it are the
        // colour. Counting clear pixels that still hold a colour matters because the two
        // conversions would also agree if neither spread it. Texture filtering mixes in that
        // colour at the edges.
        for (int i = 3; i < mine.Length; i += 4)
            if (mine[i] == 0 && (mine[i - 1] | mine[i - 2] | mine[i - 3]) != 0) bled++;
        Assert.True(bled > 0, "no transparent pixel took its neighbours' colour");
    }

    [Theory]
    [InlineData(0, 512)]
    [InlineData(7, 512)]
    [InlineData(1, 16)]
    public void Paint_refuses_an_unknown_colour_or_a_useless_size(int colour, int pixels)
    {
        // 0 and 7 lie just outside the colours 1 to 6. The last case has a valid colour, so only
        // its size can cause the exception.
        Assert.Throws<ArgumentOutOfRangeException>(() => BoardArt.Paint(BoardKind.FourSeat, colour, pixels));
    }

    [Fact]
    public void Yard_slots_sit_inside_the_white_panel()
    {
        // The scene lays its slot sprites (1.05 squares wide) on the yard slots: all of each one lies on white.
        foreach (var kind in BoardArt.Kinds)
        {
            var board = Board.For(kind);
            var c = pictures.Board(kind, 1);
            foreach (var seat in board.Seats)
            {
                foreach (var slot in seat.YardSlots)
                {
                    // The point of a slot farthest from the yard's centre is where it comes
                    // closest to the panel's edge, so one sample per slot is enough.
                    var away = Vector2.Normalize(slot - seat.YardCentre);
                    // Half of 1.05 is 0.525, so 0.53 lies just beyond the sprite's rim.
                    var rim = At(c, kind, slot + away * 0.53f);
                    Assert.True(NearestSeatColour(rim) == 0, $"{kind} seat {seat.Seat}: a slot reaches over the panel's edge ({rim})");
                }
            }
        }
    }
}
