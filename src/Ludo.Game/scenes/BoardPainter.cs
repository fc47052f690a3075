/*
 * Paints the coloured board and the transparent arrow overlay as vector shapes on a pixel canvas.
 * PaintBands cuts the canvas into horizontal strips and runs the caller's draw action, Board or
 * Arrows, once per strip on parallel threads, each with its own pen. The whole action runs again
 * for each strip, so it may only read shared data such as the layout and seat tones, and keeps
 * what it builds in locals. Within a picture the call order is the layering: body, yards, arms,
 * coloured squares, grid lines, stars, centre, and last the drop shadow blended in beneath them.
 */
using System.Numerics;
using Ludo.Engine;
using Ludo.Engine.Graphics;
using Ludo.Rules;
using static Ludo.Engine.Graphics.Shapes;

namespace Ludo.Game;

/// <summary>
/// Sizes here are in board units, where one square is 1. Lengths go through the pen's U and points
/// through its P before they reach a shape, so the same code serves any picture size.
/// </summary>
internal static class BoardPainter
{
    // Board-unit sizes.
    private const float GridLine = 0.04f;
    /// <summary>
    /// Taken together with YardCorner: Rounded first moves a yard's edges in by 0.14 + 0.46 = 0.60
    /// units, then grows the result back by 0.46. A yard area less than 1.2 units across would turn
    /// inside out.
    /// </summary>
    private const float YardGap = 0.14f;
    private const float YardCorner = 0.46f;

    private static readonly Color BoardTop = Color.FromRgb(0xFFFCF4);
    private static readonly Color BoardBottom = Color.FromRgb(0xF2EBDD);
    private static readonly Color BoardEdge = Color.FromRgb(0xDCCFB8);
    private static readonly Color Cell = Color.FromRgb(0xFFFFFF);
    /// <summary>
    /// Translucent, so two grid lines laid over each other would show darker than one.
    /// </summary>
    private static readonly Color Grid = new(0.30f, 0.24f, 0.14f, 0.26f);
    private static readonly Color StarFill = Color.FromRgb(0xD3D9E3);
    private static readonly Color StarLine = Color.FromRgb(0x8F99AD);
    private static readonly Color Slate = Color.FromRgb(0x4A5672);
    private static readonly Color ShadowTone = new(0.05f, 0.07f, 0.14f, 0.55f);

    /// <summary>
    /// Paints the picture in horizontal bands in parallel. Each band's pen writes only its own rows,
    /// whole tiles high, so the bands share one canvas without touching the same pixels.
    /// </summary>
    public static Canvas PaintBands(BoardLayout layout, int pixels, Action<Pen> draw, int bands = 0)
    {
        var result = new Canvas(pixels, pixels);
        float scale = layout.PixelsPerUnit(pixels);
        // Rounded up, so a last, partly used row of tiles still counts.
        int tiles = (pixels + Pen.Tile - 1) / Pen.Tile;
        // Every band sets up every shape, so a band should hold a fair share of pixels.
        if (bands <= 0) bands = Math.Min(Environment.ProcessorCount * 2, pixels / 64);
        // No more bands than tile rows, since two bands must not share one; the lower limit also
        // lifts the 0 that pixels / 64 gives for a picture under 64 pixels.
        bands = Math.Clamp(bands, 1, tiles);
        // Rounded up to whole tiles so the bands reach the bottom: 10 tile rows in 4 bands gives 3
        // rows each, starting at rows 0, 3, 6 and 9, the last band holding a single row.
        int height = (tiles + bands - 1) / bands * Pen.Tile;
        Parallel.For(0, bands, b =>
        {
            int top = b * height;
            // Rounding the height up can leave bands with nothing to do: 10 tile rows in 6 bands
            // gives 2 rows each, so the sixth would start at row 10, below the picture.
            if (top >= pixels) return;
            draw(new Pen(result, scale, pixels / 2f, new Bounds(0, top, pixels, Math.Min(pixels, top + height))));
        });
        return result;
    }

    // ---- the board ----

    public static void Board(Pen p, BoardLayout l, int localColour)
    {
        var board = l.Board;
        var hue = new (Color Base, Color Light, Color Dark)[l.Seats];
        var tones = BoardArt.Hues;
        for (int s = 0; s < l.Seats; s++)
        {
            // SeatColour counts from 1, the tones from 0. Local colour 3 on four seats gives
            // colours 3, 4, 1, 2 for seats 0 to 3; local colour 5 wraps at six instead and gives
            // 5, 6, 1, 2.
            var t = tones[BoardGeometry.SeatColour(localColour, s, l.Seats) - 1];
            hue[s] = (t.Base, t.Light, t.Dark);
        }

        float corner = board.Kind == BoardKind.FourSeat ? 0.6f : 0.8f;
        var body = Rounded(p.Pts(board.Outline), 0, p.U(corner));
        var yards = board.Seats.Select(s => Rounded(p.Pts(s.YardArea), p.U(YardGap), p.U(YardCorner))).ToArray();
        // Each arm is painted as one white piece first, so cells have no seams for the board to show through.
        var arms = Enumerable.Range(0, l.Seats).Select(a => p.Poly(l.ArmOutline(a))).ToArray();
        var (_, y0) = p.P(new Vector2(0, l.Geometry.Extent));
        var (_, y1) = p.P(new Vector2(0, -l.Geometry.Extent));
        // The shapes passed as hidden are ones that later steps fill over the body; a shape that
        // is no longer painted below must leave this list too.
        p.Fill(body, Paint.Linear(0, y0, 0, y1, BoardTop, BoardBottom), hidden: [.. yards, .. arms]);
        // The path is pulled in 0.03 units, more than half the line width of 0.04, so a stroke
        // centred on it stays inside the body's edge.
        p.Stroke(body.Inflate(-p.U(0.03f)), p.U(0.04f), BoardEdge);

        for (int s = 0; s < l.Seats; s++) Yard(p, board.Seats[s], yards[s], hue[s]);

        // The white arms must go down before the home columns and start squares, which lie on them
        // and would otherwise be covered.
        foreach (var arm in arms) p.Fill(arm, Cell);
        for (int s = 0; s < l.Seats; s++)
        {
            var h = hue[s];
            var seat = board.Seats[s];
            var column = p.Poly(l.ColumnOutline(s));
            // The gradient spans the five column squares, from the outer end at Apothem + 5,
            // lighter, to the inner end at Apothem, in the plain base tone.
            var (ox, oy) = p.P(l.Out[s] * (l.Apothem + 5));
            var (ix, iy) = p.P(l.Out[s] * l.Apothem);
            p.Fill(column, Paint.Linear(ox, oy, ix, iy, Color.Lerp(h.Base, h.Light, 0.3f), h.Base));
            var start = p.Poly(board.Squares[seat.StartSquare].Outline);
            var b = start.Bounds;
            p.Fill(start, Paint.Linear(0, b.Y0, 0, b.Y1, Color.Lerp(h.Base, h.Light, 0.3f), h.Base));
        }
        // Each cell draws its half of the shared lines, so they are painted once.
        foreach (var sq in board.Squares)
            if (sq.Kind != SquareKind.Home) p.InnerStroke(p.Poly(sq.Outline), p.U(GridLine / 2), Grid);

        foreach (var sq in board.Squares)
        {
            // The start test comes first, so a square found in both sets gets the white star of a
            // start square, not the grey one.
            if (l.StartOf.ContainsKey(sq.Id))
            {
                var star = StarShape(p, sq, 0.38f);
                p.Shadow(star, 0, p.U(0.03f), p.U(0.05f), new Color(0, 0, 0, 0.18f));
                p.Fill(star, Color.White);
            }
            else if (l.OtherStars.Contains(sq.Id))
            {
                var star = StarShape(p, sq, 0.34f);
                p.Fill(star, StarFill);
                p.Stroke(star, p.U(0.04f), StarLine);
            }
        }

        Centre(p, l, hue);

        // The board's drop shadow, beneath everything painted.
        p.Shadow(body, 0, p.U(0.12f), p.U(0.3f), ShadowTone, Blend.DestinationOver, covered: true);
    }

    private static void Yard(Pen p, SeatLayout seat, Shape yard, (Color Base, Color Light, Color Dark) h)
    {
        // The white panel: a rounded square along the square the four slots form.
        var c = seat.YardCentre;
        // Slots 1 and 2 must both be neighbours of slot 0, not the one diagonally across, or these
        // two directions are not at right angles and the panel comes out skewed.
        var e1 = Vector2.Normalize(seat.YardSlots[1] - seat.YardSlots[0]);
        var e2 = Vector2.Normalize(seat.YardSlots[2] - seat.YardSlots[0]);
        float half = 0.73f * seat.YardRadius;
        // The corners run round the panel in order, each side 1.46 yard radii long. Either
        // direction of travel will do, as Inset works out the winding itself.
        var panel = Rounded(p.Pts([c - (e1 + e2) * half, c + (e1 - e2) * half, c + (e1 + e2) * half, c - (e1 - e2) * half]), 0, p.U(0.5f));
        var b = yard.Bounds;
        p.Fill(yard, Paint.Linear(0, b.Y0, 0, b.Y1, Color.Lerp(h.Base, h.Light, 0.35f), Color.Lerp(h.Base, h.Dark, 0.12f)), hidden: [panel]);
        p.Stroke(yard, p.U(0.03f), h.Dark.WithAlpha(0.45f));
        // The shadow goes on after the yard's fill and before the panel's, so it falls on the yard
        // and the panel stays clean.
        p.Shadow(panel, 0, p.U(0.07f), p.U(0.16f), h.Dark.WithAlpha(0.55f), covered: true);
        var pb = panel.Bounds;
        // No slots painted: the scene lays its slot sprites here only where pawns wait in the yard.
        p.Fill(panel, Paint.Linear(0, pb.Y0, 0, pb.Y1, Color.White, Color.FromRgb(0xEEF1F6)));
    }

    private static void Centre(Pen p, BoardLayout l, (Color Base, Color Light, Color Dark)[] hue)
    {
        var (zx, zy) = p.P(Vector2.Zero);
        for (int s = 0; s < l.Seats; s++)
        {
            var tri = p.Poly(l.Board.Seats[s].CentreSector);
            var h = hue[s];
            var (ex, ey) = p.P(l.Out[s] * l.Apothem);
            p.Fill(tri, Paint.Linear(zx, zy, ex, ey, Color.Lerp(h.Base, h.Light, 0.45f), h.Base));
            p.InnerStroke(tri, p.U(0.025f), Color.White.WithAlpha(0.9f));
        }
        // Drawn after all the sectors, so that no sector's fill covers part of the outline.
        p.Stroke(p.Poly(l.Board.Centre), p.U(GridLine), Grid);
    }

    private static Shape StarShape(Pen p, BoardSquare sq, float radius)
    {
        var (x, y) = p.P(sq.Position);
        float round = p.U(0.04f);
        // The star is built smaller by the rounding and then grown back, which rounds its tips but
        // keeps their reach: for radius 0.38 the tips start at 0.34 and end at 0.38. The inner
        // radius, 0.45 of the outer, must stay above 0.04 units for this to work.
        return Star(x, y, p.U(radius) - round, p.U(radius * 0.45f) - round, 5, -sq.Rotation).Inflate(round);
    }

    // ---- the arrow overlay ----

    public static void Arrows(Pen p, BoardLayout l)
    {
        var board = l.Board;
        var track = Slate.WithAlpha(0.7f);
        for (int t = 0; t < board.TrackLength; t++)
        {
            var sq = board.Squares[t];
            // The loop index serves as the square's id, which holds because the track squares come
            // first in board.Squares. Lane 0, the middle of an arm, never matches.
            if (sq.IsStar || !TrackArrowAt(l.Row[t], l.Lane[t])) continue;
            var at = sq.Position;
            var into = Vector2.Normalize(at - l.PreviousOnTrack(t).Position);
            var on = Vector2.Normalize(l.NextOnTrack(t).Position - at);
            // A dot product above 0.95 means the path turns by less than about 18 degrees here and
            // a straight arrow will do; at a right-angled corner it is 0, and the arrow bends at
            // the square's centre.
            Shape arrow = Vector2.Dot(into, on) > 0.95f
                ? LineArrow(p, at - on * 0.3f, at + on * 0.32f)
                : BentArrow(p, at - into * 0.32f, at, at + on * 0.32f);
            p.Fill(arrow, track);
        }

        for (int s = 0; s < l.Seats; s++)
        {
            var seat = board.Seats[s];
            var entry = board.Squares[seat.HomeEntrySquare].Position;
            var first = board.Squares[seat.HomeColumn[0]].Position;
            var dir = Vector2.Normalize(first - entry);
            // Runs from 0.3 units behind the entry square's centre to 0.05 past the first column
            // square's; with centres one unit apart that is 1.35 units.
            var arrow = FatArrow(p, entry - dir * 0.3f, first + dir * 0.05f, 0.17f, 0.5f, 0.36f);
            p.Shadow(arrow, 0, p.U(0.04f), p.U(0.08f), new Color(0, 0, 0, 0.35f));
            p.Fill(arrow, Color.White);
            p.Stroke(arrow, p.U(0.035f), Slate.WithAlpha(0.85f));
            // Chevrons up the column to the home sector.
            for (int j = 1; j < Ludo.Rules.Board.HomeColumnLength; j++)
            {
                // Column square 0 already holds the arrow's tip, so the chevrons begin at index 1.
                // They reuse dir, which relies on the column running straight on from the entry
                // square.
                var at = board.Squares[seat.HomeColumn[j]].Position;
                p.Fill(Chevron(p, at, dir, 0.2f), Color.White.WithAlpha(0.85f));
            }
        }
    }

    /// <summary>The track squares that carry an arrow: two on each side of every arm and the outer corners.</summary>
    private static bool TrackArrowAt(int row, int lane) => (row, lane) switch
    {
        (2 or 5 or 6, -1) => true,
        (1 or 3 or 6, 1) => true,
        _ => false,
    };

    private static Shape LineArrow(Pen p, Vector2 from, Vector2 to)
    {
        var dir = Vector2.Normalize(to - from);
        var baseOfHead = to - dir * 0.2f;
        var (ax, ay) = p.P(from);
        var (bx, by) = p.P(baseOfHead + dir * 0.02f);
        // The shaft ends 0.18 units before the tip while the head begins 0.22 before it, so they
        // overlap by 0.04 and leave no gap. Joined into one shape, the overlap is filled once and
        // the translucent colour does not double there.
        return Line(ax, ay, bx, by, p.U(0.1f)).Union(Head(p, to, dir, 0.22f, 0.28f));
    }

    private static Shape BentArrow(Pen p, Vector2 from, Vector2 knee, Vector2 to)
    {
        var dir = Vector2.Normalize(to - knee);
        var baseOfHead = to - dir * 0.18f;
        return Polyline(p.U(0.1f), p.P(from), p.P(knee), p.P(baseOfHead + dir * 0.02f)).Union(Head(p, to, dir, 0.2f, 0.28f));
    }

    private static Shape Head(Pen p, Vector2 tip, Vector2 dir, float length, float width)
    {
        var side = new Vector2(-dir.Y, dir.X) * (width / 2);
        var back = tip - dir * length;
        float r = p.U(0.02f);
        // The corner point sits 0.03 units short of the requested tip, and rounding trims it a
        // little more, so the head never passes it.
        return Rounded([p.P(tip - dir * 0.03f), p.P(back + side), p.P(back - side)], 0, r);
    }

    private static Shape FatArrow(Pen p, Vector2 from, Vector2 to, float shaft, float head, float headLength)
    {
        var dir = Vector2.Normalize(to - from);
        var side = new Vector2(-dir.Y, dir.X);
        // The head must be shorter than the whole arrow, or the neck falls behind the tail and the
        // outline crosses itself.
        var neck = to - dir * headLength;
        (float x, float y)[] pts =
        [
            p.P(from + side * shaft / 2), p.P(neck + side * shaft / 2), p.P(neck + side * head / 2), p.P(to),
            p.P(neck - side * head / 2), p.P(neck - side * shaft / 2), p.P(from - side * shaft / 2),
        ];
        // This outline has inward corners at the neck, so it cannot go through Rounded, which
        // handles convex polygons only.
        return Polygon(pts);
    }

    private static Shape Chevron(Pen p, Vector2 at, Vector2 dir, float size)
    {
        var side = new Vector2(-dir.Y, dir.X) * size;
        // Tip and ends lie 0.6 and 0.4 of size either side of the centre, so the depth equals the
        // half width and each stroke slants at 45 degrees.
        var tip = at + dir * (size * 0.6f);
        var back = at - dir * (size * 0.4f);
        return Polyline(p.U(0.07f), p.P(back + side), p.P(tip), p.P(back - side));
    }

    // ---- shapes ----

    /// <summary>A convex polygon moved in by <paramref name="inset"/> pixels, its corners rounded with <paramref name="radius"/>.</summary>
    private static Shape Rounded((float x, float y)[] pts, float inset, float radius) =>
        Polygon(Inset(pts, inset + radius)).Inflate(radius);

    /// <summary>A convex polygon with every edge moved inwards by d.</summary>
    private static (float x, float y)[] Inset((float x, float y)[] pts, float d)
    {
        int n = pts.Length;
        float area = 0;
        for (int i = 0; i < n; i++)
        {
            var (ax, ay) = pts[i];
            var (bx, by) = pts[(i + 1) % n];
            area += ax * by - bx * ay;
        }
        // Only the sign of the summed area matters: it tells the winding, so the edges move
        // inwards whichever way the points run.
        float sign = area > 0 ? 1 : -1;
        var lines = new (float px, float py, float dx, float dy)[n];
        for (int i = 0; i < n; i++)
        {
            var (ax, ay) = pts[i];
            var (bx, by) = pts[(i + 1) % n];
            float dx = bx - ax, dy = by - ay, len = MathF.Sqrt(dx * dx + dy * dy);
            // Neighbouring points must differ, as an edge of zero length would divide by zero
            // here.
            dx /= len; dy /= len;
            // The left normal points inside a polygon of positive area.
            lines[i] = (ax - dy * d * sign, ay + dx * d * sign, dx, dy);
        }
        var result = new (float x, float y)[n];
        for (int i = 0; i < n; i++)
        {
            var a = lines[(i + n - 1) % n];
            var b = lines[i];
            float cross = a.dx * b.dy - a.dy * b.dx;
            // Neighbouring edges in one line have no single crossing point, so the corner is
            // simply moved inwards with its edge.
            if (MathF.Abs(cross) < 1e-6f) { result[i] = (b.px, b.py); continue; }
            // How far along line a it meets line b. For the square (0,0), (10,0), (10,10), (0,10)
            // and d = 2, corner 0 has a through (2,10) heading (0,-1) and b through (0,2) heading
            // (1,0); cross is 1, t is 8, and the corner lands on (2,2).
            float t = ((b.px - a.px) * b.dy - (b.py - a.py) * b.dx) / cross;
            result[i] = (a.px + a.dx * t, a.py + a.dy * t);
        }
        return result;
    }
}
