/*
 * Pins down how the two boards are numbered and laid out. Three numberings are tied together: a
 * square's id, its index on the shared track, and its index on one seat's route. Most tests take a
 * board from Board.For, walk its seats and compare the routes with the squares and seat layouts
 * they point to. The later ones fix absolute positions, as grid cells for the four-seat board and
 * as arm angles for the six-seat one. Geometry supplies the touching, overlap and area checks.
 */
using System.Numerics;

namespace Ludo.Rules.Tests;

public class BoardTopologyTests
{
    /// <summary>
    /// Each arm adds 13 track squares: 4 x 13 = 52 and 6 x 13 = 78. A full route is the track less
    /// one square, plus five column squares and the home square: 51 + 5 + 1 = 57. A quick route is
    /// the track part alone, 51.
    /// </summary>
    public static TheoryData<BoardKind, int, int, int, int> Sizes => new()
    {
        // board, seats, track, full route, quick route
        { BoardKind.FourSeat, 4, 52, 57, 51 },
        { BoardKind.SixSeat, 6, 78, 83, 77 },
    };

    /// <summary>
    /// Built from the enums, so a new board or variant is covered without a change here.
    /// </summary>
    public static TheoryData<BoardKind, GameVariant> BoardsAndVariants()
    {
        var data = new TheoryData<BoardKind, GameVariant>();
        foreach (BoardKind b in Enum.GetValues<BoardKind>())
        {
            foreach (GameVariant v in Enum.GetValues<GameVariant>())
            {
                data.Add(b, v);
            }
        }

        return data;
    }

    public static TheoryData<BoardKind> Boards => new() { BoardKind.FourSeat, BoardKind.SixSeat };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Sizes_and_special_indices(BoardKind kind, int seats, int track, int full, int quick)
    {
        Board board = Board.For(kind);
        Assert.Equal(seats, board.SeatCount);
        Assert.Equal(track, board.TrackLength);
        Assert.Equal(full, board.FullRouteLength);
        Assert.Equal(full, board.RouteLength(GameVariant.Classic));
        Assert.Equal(full, board.RouteLength(GameVariant.Arrow));
        Assert.Equal(quick, board.RouteLength(GameVariant.Quick));
        Assert.Equal(full - 1, board.HomeRouteIndex);
        // The route leaves out one track square and counts from 0, hence track - 2: 50 on the
        // four-seat board, 76 on the six-seat one.
        Assert.Equal(track - 2, board.LastTrackRouteIndex);
        // Six squares per seat come on top of the track, five in the column and one home: 52 + 24
        // = 76 and 78 + 36 = 114.
        Assert.Equal(track + seats * 6, board.Squares.Count);
        // An id is also the position in Squares. The other tests rely on this whenever they index
        // Squares with an id from a route.
        Assert.All(board.Squares.Select((sq, i) => (sq, i)), x => Assert.Equal(x.i, x.sq.Id));
    }

    [Theory]
    [MemberData(nameof(BoardsAndVariants))]
    public void Consecutive_route_squares_touch_and_are_one_step_apart(BoardKind kind, GameVariant variant)
    {
        Board board = Board.For(kind);
        for (int s = 0; s < board.SeatCount; s++)
        {
            IReadOnlyList<int> route = board.Route(s, variant);
            Assert.Equal(board.RouteLength(variant), route.Count);
            // No route may visit a square twice, or looking up a route index from a square id
            // would be ambiguous.
            Assert.Equal(route.Count, route.Distinct().Count());
            for (int i = 1; i < route.Count; i++)
            {
                BoardSquare a = board.Squares[route[i - 1]];
                BoardSquare b = board.Squares[route[i]];
                // Touching without overlapping allows a shared edge or just a shared corner, as
                // where a route turns diagonally from one arm into the next.
                Assert.True(Geometry.Distance(a.Outline, b.Outline) < Geometry.Eps, $"seat {s}: {a} and {b} do not touch");
                Assert.False(Geometry.Overlap(a.Outline, b.Outline), $"seat {s}: {a} overlaps {b}");
                float step = Vector2.Distance(a.Position, b.Position);
                // A straight step measures 1 and a diagonal one about 1.414; the limits leave a
                // little room for rounding. On the six-seat board the step onto the home square,
                // measured to the triangle's centroid, is about 1.37.
                Assert.InRange(step, 0.99f, 1.42f);
            }
        }
    }

    [Theory]
    [MemberData(nameof(Boards))]
    public void Each_seat_starts_13_track_squares_after_the_previous_one(BoardKind kind)
    {
        Board board = Board.For(kind);
        for (int s = 0; s < board.SeatCount; s++)
        {
            for (int i = 0; i <= board.LastTrackRouteIndex; i++)
            {
                BoardSquare sq = board.SquareAt(s, i);
                Assert.Equal(SquareKind.Track, sq.Kind);
                // The track is a ring, so later seats wrap round: seat 3 on the four-seat board at
                // route index 20 gives (39 + 20) % 52 = 7.
                Assert.Equal((13 * s + i) % board.TrackLength, sq.TrackIndex);
                Assert.Equal(sq.TrackIndex, board.TrackIndexAt(s, i));
                // RouteIndexOf has to undo SquareAt for the same seat.
                Assert.Equal(i, board.RouteIndexOf(s, sq.Id));
            }

            // The next seat's start is 13 squares on.
            int next = (s + 1) % board.SeatCount;
            // The last seat wraps round to seat 0, so this also checks that the starts close the
            // ring.
            Assert.Equal(board.Seats[next].StartSquare, board.Route(s, GameVariant.Classic)[13]);
        }
    }

    [Theory]
    [MemberData(nameof(Boards))]
    public void Routes_of_different_seats_share_exactly_the_track(BoardKind kind)
    {
        Board board = Board.For(kind);
        var trackIds = board.Squares.Where(q => q.Kind == SquareKind.Track).Select(q => q.Id).ToHashSet();
        Assert.Equal(board.TrackLength, trackIds.Count);
        var union = new HashSet<int>();
        for (int s = 0; s < board.SeatCount; s++)
        {
            var mine = board.Route(s, GameVariant.Classic).ToHashSet();
            union.UnionWith(mine.Intersect(trackIds));
            // Every track square but the one just before its own start.
            int skipped = (13 * s + board.TrackLength - 1) % board.TrackLength;
            // On the four-seat board seat 0 skips track index 51, and seat 1 skips (13 + 51) % 52
            // = 12.
            Assert.Equal(trackIds.Except([skipped]).ToHashSet(), mine.Intersect(trackIds).ToHashSet());
            Assert.DoesNotContain(skipped, mine);
            for (int o = 0; o < board.SeatCount; o++)
            {
                if (o == s)
                {
                    continue;
                }

                var shared = mine.Intersect(board.Route(o, GameVariant.Classic)).ToHashSet();
                Assert.Subset(trackIds, shared);
                // Two seats skip different squares, so their routes share the track less two: 50
                // squares on the four-seat board and 76 on the six-seat one.
                Assert.Equal(board.TrackLength - 2, shared.Count);
            }
        }

        // A square that one seat skips lies on the others' routes, so together they cover the
        // whole track.
        Assert.Equal(trackIds, union);
    }

    [Theory]
    [MemberData(nameof(Boards))]
    public void Home_columns_and_home_squares_belong_to_their_seat_and_end_the_route(BoardKind kind)
    {
        Board board = Board.For(kind);
        for (int s = 0; s < board.SeatCount; s++)
        {
            SeatLayout seat = board.Seats[s];
            IReadOnlyList<int> route = board.Route(s, GameVariant.Classic);
            // Sequence order counts: the column must be listed from its outer end inwards,
            // straight after the last track square. On the four-seat board these are route indices
            // 51 to 55.
            Assert.Equal(seat.HomeColumn, route.Skip(board.LastTrackRouteIndex + 1).Take(5));
            Assert.Equal(seat.HomeSquare, route[^1]);
            Assert.Equal(seat.HomeEntrySquare, route[board.LastTrackRouteIndex]);
            Assert.Equal(seat.StartSquare, route[0]);
            for (int j = 0; j < 5; j++)
            {
                BoardSquare col = board.Squares[seat.HomeColumn[j]];
                // ColumnStep runs from 0 next to the home entry to 4 next to the centre.
                Assert.Equal((SquareKind.HomeColumn, s, j, s), (col.Kind, col.Seat, col.ColumnStep, col.Arm));
            }

            BoardSquare home = board.Squares[seat.HomeSquare];
            Assert.Equal((SquareKind.Home, s), (home.Kind, home.Seat));
            Assert.Equal(seat.CentreSector, home.Outline);
            Assert.True(Geometry.Contains(board.Centre, home.Position));
            Assert.Equal(Geometry.Centroid(home.Outline).X, home.Position.X, 4);
            Assert.Equal(Geometry.Centroid(home.Outline).Y, home.Position.Y, 4);

            // The home column runs from the home entry square straight towards the centre.
            var toward = Vector2.Normalize(home.Position - board.Squares[seat.HomeEntrySquare].Position);
            foreach (int id in seat.HomeColumn)
            {
                var dir = Vector2.Normalize(board.Squares[id].Position - board.Squares[seat.HomeEntrySquare].Position);
                // Both vectors have length 1, so the dot product is the cosine of the angle
                // between them; 0.9999 allows less than one degree.
                Assert.True(Vector2.Dot(dir, toward) > 0.9999f);
            }

            // No other seat's route enters this seat's column or home.
            for (int o = 0; o < board.SeatCount; o++)
            {
                if (o != s)
                {
                    Assert.Empty(board.Route(o, GameVariant.Classic).Intersect(seat.HomeColumn.Append(seat.HomeSquare)));
                }
            }
        }
    }

    [Theory]
    [MemberData(nameof(Boards))]
    public void Stars_are_route_indices_0_and_8_of_every_seat_and_nothing_else(BoardKind kind)
    {
        Board board = Board.For(kind);
        var expected = new HashSet<int>();
        for (int s = 0; s < board.SeatCount; s++)
        {
            Assert.True(board.SquareAt(s, 0).IsStar);
            Assert.True(board.SquareAt(s, 8).IsStar);
            expected.Add(board.SquareAt(s, 0).Id);
            expected.Add(board.SquareAt(s, 8).Id);
            // The order is fixed too: the start square first, then the star at index 8.
            Assert.Equal([board.SquareAt(s, 0).Id, board.SquareAt(s, 8).Id], board.Seats[s].StarSquares);
        }

        // A set drops duplicates, so this count proves that no two seats share a star.
        Assert.Equal(2 * board.SeatCount, expected.Count);
        Assert.Equal(expected, board.Squares.Where(q => q.IsStar).Select(q => q.Id).ToHashSet());
        Assert.All(board.Squares.Where(q => q.IsStar), q => Assert.Equal(SquareKind.Track, q.Kind));
    }

    [Theory]
    [MemberData(nameof(Boards))]
    public void Quick_routes_are_the_full_routes_without_home_column_and_home(BoardKind kind)
    {
        Board board = Board.For(kind);
        for (int s = 0; s < board.SeatCount; s++)
        {
            IReadOnlyList<int> full = board.Route(s, GameVariant.Classic);
            IReadOnlyList<int> quick = board.Route(s, GameVariant.Quick);
            // The six squares left out are the five of the column and the home square: 57 - 6 =
            // 51.
            Assert.Equal(full.Take(full.Count - 6), quick);
            Assert.Equal(board.Seats[s].HomeEntrySquare, quick[^1]);
            Assert.All(quick, id => Assert.Equal(SquareKind.Track, board.Squares[id].Kind));
            // The arrow variant changes nothing about the path itself.
            Assert.Equal(full, board.Route(s, GameVariant.Arrow));
        }
    }

    // The four-seat board as a 15 x 15 grid: (column, row) counted from the top-left cell.
    [Theory]
    [InlineData(0, 0, 6, 13)]   // start: bottom arm, left column, one up from the edge
    [InlineData(0, 4, 6, 9)]
    [InlineData(0, 5, 5, 8)]    // diagonal into the left arm
    [InlineData(0, 8, 2, 8)]    // the second star
    [InlineData(0, 11, 0, 7)]
    [InlineData(0, 13, 1, 6)]   // seat 1's start
    [InlineData(0, 50, 7, 14)]  // home entry: outer end of the own arm
    [InlineData(0, 51, 7, 13)]
    [InlineData(0, 55, 7, 9)]
    [InlineData(1, 0, 1, 6)]    // top-left seat starts in the left arm
    [InlineData(1, 51, 1, 7)]
    [InlineData(2, 0, 8, 1)]    // top-right seat
    [InlineData(2, 55, 7, 5)]
    [InlineData(3, 0, 13, 8)]   // bottom-right seat
    [InlineData(3, 8, 8, 12)]
    [InlineData(3, 51, 13, 7)]
    public void Four_seat_squares_sit_on_the_familiar_grid(int seat, int routeIndex, int column, int row)
    {
        BoardSquare sq = Board.FourSeat.SquareAt(seat, routeIndex);
        // The board's centre is the origin and y points up, while rows count down. The middle cell
        // (7, 7) becomes (0, 0), and seat 0's start at (6, 13) becomes (-1, -6).
        Assert.Equal(new Vector2(column - 7, 7 - row), sq.Position);
        Assert.Equal(0f, sq.Rotation);
    }

    [Theory]
    [InlineData(0, 0, -1)]
    [InlineData(1, -1, 0)]
    [InlineData(2, 0, 1)]
    [InlineData(3, 1, 0)]
    public void Four_seat_home_squares_are_the_centre_triangles(int seat, float x, float y)
    {
        Board board = Board.FourSeat;
        BoardSquare home = board.SquareAt(seat, 56);
        // The position is the triangle's centroid. For seat 0 the corners are (0, 0), (-1.5, -1.5)
        // and (1.5, -1.5), which average to (0, -1).
        Assert.Equal(new Vector2(x, y), home.Position);
        // The triangle has a base of 3 and a height of 1.5, so its area is 3 x 1.5 / 2 = 2.25.
        Assert.Equal(1.5f * 1.5f, Math.Abs(Geometry.SignedArea(home.Outline)), 4);
        Assert.Contains(Vector2.Zero, home.Outline);
    }

    [Theory]
    [InlineData(0, -4.5, -4.5)]
    [InlineData(1, -4.5, 4.5)]
    [InlineData(2, 4.5, 4.5)]
    [InlineData(3, 4.5, -4.5)]
    public void Four_seat_yards_run_clockwise_from_the_bottom_left(int seat, float x, float y)
    {
        SeatLayout layout = Board.FourSeat.Seats[seat];
        // Each yard is a 6 by 6 corner block reaching from 1.5 to 7.5 on both axes, which puts its
        // centre at 4.5 and gives its incircle a radius of 3.
        Assert.Equal(new Vector2(x, y), layout.YardCentre);
        Assert.Equal(36f, Geometry.SignedArea(layout.YardArea), 3);
        Assert.Equal(3f, layout.YardRadius, 4);
    }

    [Fact]
    public void Six_seat_board_follows_the_same_plan_around_a_hexagon()
    {
        Board board = Board.SixSeat;
        // Seat 0 starts in the bottom arm's left column, like on the four-seat board.
        BoardSquare start = board.SquareAt(0, 0);
        Assert.Equal(-1f, start.Position.X, 4);
        // The same square lies at y = -6 on the four-seat board. Here the arm begins further out,
        // about 2.6 from the centre instead of 1.5.
        Assert.True(start.Position.Y < -6);
        Assert.True(board.Seats[0].YardCentre is { X: < 0, Y: < 0 });
        // Seats run clockwise: each arm turns 60 degrees the other way.
        for (int s = 0; s < 6; s++)
        {
            float expected = -90 - 60 * s;
            float actual = board.Seats[s].ArmAngle;
            // Angles that differ by full turns are equal: for seat 5 the expected value is -390,
            // which is the same direction as -30 or 330.
            Assert.Equal(0, ((actual - expected) % 360 + 360) % 360, 3);
        }

        // The centre is a regular hexagon of side 3 (an arm's width).
        Assert.Equal(6, board.Centre.Count);
        for (int i = 0; i < 6; i++)
        {
            Assert.Equal(3f, Vector2.Distance(board.Centre[i], board.Centre[(i + 1) % 6]), 4);
            // Equal sides alone would not make the hexagon regular; corners that are also equally
            // far from the centre do.
            Assert.Equal(3f, board.Centre[i].Length(), 4);
        }

        Assert.Equal(6, board.Outline.Count);
    }

    [Fact]
    public void Bad_seats_and_route_indices_are_refused()
    {
        // Valid seats are 0 to 3 here, and valid route indices on the six-seat board are 0 to 82,
        // so 4 and 83 are the first values past the end.
        Assert.Throws<ArgumentOutOfRangeException>(() => Board.FourSeat.Route(4, GameVariant.Classic));
        Assert.Throws<ArgumentOutOfRangeException>(() => Board.SixSeat.SquareAt(0, 83));
        Assert.Throws<ArgumentOutOfRangeException>(() => Board.FourSeat.SquareAt(-1, 0));
        // A search that finds nothing answers -1 instead of throwing, both for an id that no
        // square has and for a real square that is not on this seat's route.
        Assert.Equal(-1, Board.FourSeat.RouteIndexOf(0, 999));
        Assert.Equal(-1, Board.FourSeat.RouteIndexOf(0, Board.FourSeat.Seats[1].HomeSquare));
    }
}
