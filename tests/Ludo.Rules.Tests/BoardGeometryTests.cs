using System.Numerics;

namespace Ludo.Rules.Tests;

/// <summary>What a painter relies on: nothing overlaps, everything is on the board, squares line up with their arm.</summary>
public class BoardGeometryTests
{
    // A pawn is drawn a little smaller than a square.
    private const float PawnRadius = 0.4f;

    public static TheoryData<BoardKind> Boards => new() { BoardKind.FourSeat, BoardKind.SixSeat };

    [Theory]
    [MemberData(nameof(Boards))]
    public void No_two_squares_overlap_and_all_lie_on_the_board(BoardKind kind)
    {
        Board board = Board.For(kind);
        IReadOnlyList<BoardSquare> squares = board.Squares;
        for (int i = 0; i < squares.Count; i++)
        {
            Assert.True(Geometry.SignedArea(squares[i].Outline) > 0, $"{squares[i]} is not counter-clockwise");
            Assert.All(squares[i].Outline, p => Assert.True(Geometry.Contains(board.Outline, p), $"{squares[i]} sticks out"));
            for (int j = i + 1; j < squares.Count; j++)
            {
                Assert.False(Geometry.Overlap(squares[i].Outline, squares[j].Outline), $"{squares[i]} overlaps {squares[j]}");
            }
        }
    }

    [Theory]
    [MemberData(nameof(Boards))]
    public void Squares_are_unit_squares_lined_up_with_their_arm(BoardKind kind)
    {
        Board board = Board.For(kind);
        foreach (BoardSquare sq in board.Squares.Where(q => q.Kind != SquareKind.Home))
        {
            Assert.Equal(1f, Geometry.SignedArea(sq.Outline), 4);
            Assert.InRange(sq.Rotation, -45f, 45f);
            // The outline is the unit square turned by the rotation.
            Vector2[] expected = new[] { new Vector2(-0.5f, -0.5f), new(0.5f, -0.5f), new(0.5f, 0.5f), new(-0.5f, 0.5f) }
                .Select(c => sq.Position + Geometry.Rotate(c, sq.Rotation)).ToArray();
            foreach (Vector2 corner in sq.Outline)
            {
                Assert.Contains(expected, e => Vector2.Distance(e, corner) < Geometry.Eps);
            }

            // An edge runs along the arm.
            double arm = board.Seats[sq.Arm].ArmAngle;
            double offset = ((arm - sq.Rotation) % 90 + 90) % 90;
            Assert.True(offset < 1e-3 || offset > 90 - 1e-3, $"{sq} is not aligned with arm {sq.Arm}");
        }
    }

    [Theory]
    [MemberData(nameof(Boards))]
    public void Centre_sectors_fill_the_centre(BoardKind kind)
    {
        Board board = Board.For(kind);
        float sectors = board.Seats.Sum(s => Geometry.SignedArea(s.CentreSector));
        Assert.Equal(Geometry.SignedArea(board.Centre), sectors, 3);
        for (int a = 0; a < board.SeatCount; a++)
        {
            for (int b = a + 1; b < board.SeatCount; b++)
            {
                Assert.False(Geometry.Overlap(board.Seats[a].CentreSector, board.Seats[b].CentreSector));
            }
        }

        // The centre is enclosed by the arms' inner ends: each home column's last square touches its sector.
        foreach (SeatLayout seat in board.Seats)
        {
            Assert.True(Geometry.Distance(board.Squares[seat.HomeColumn[^1]].Outline, seat.CentreSector) < Geometry.Eps);
        }
    }

    [Theory]
    [MemberData(nameof(Boards))]
    public void Yards_hold_four_slots_and_lie_between_the_arms(BoardKind kind)
    {
        Board board = Board.For(kind);
        foreach (SeatLayout seat in board.Seats)
        {
            Assert.True(Geometry.SignedArea(seat.YardArea) > 0);
            Assert.All(seat.YardArea, p => Assert.True(Geometry.Contains(board.Outline, p)));
            Assert.Equal(Board.YardSlotCount, seat.YardSlots.Count);
            foreach (Vector2 slot in seat.YardSlots)
            {
                Assert.True(Geometry.Contains(seat.YardArea, slot, PawnRadius), $"seat {seat.Seat}: slot {slot} too near the yard's edge");
                Assert.True(Vector2.Distance(slot, seat.YardCentre) + PawnRadius <= seat.YardRadius);
            }

            for (int i = 0; i < 4; i++)
            {
                for (int j = i + 1; j < 4; j++)
                {
                    Assert.True(Vector2.Distance(seat.YardSlots[i], seat.YardSlots[j]) >= 2 * PawnRadius);
                }
            }

            // Slot 0 is nearest the board centre.
            Assert.Equal(seat.YardSlots.Min(p => p.Length()), seat.YardSlots[0].Length());

            // The yard's incircle touches the yard's sides but does not cross them.
            Assert.True(Geometry.Contains(seat.YardArea, seat.YardCentre, seat.YardRadius - 1e-3f));

            foreach (BoardSquare sq in board.Squares)
            {
                Assert.False(Geometry.Overlap(seat.YardArea, sq.Outline), $"yard {seat.Seat} overlaps {sq}");
            }

            foreach (SeatLayout other in board.Seats.Where(o => o.Seat != seat.Seat))
            {
                Assert.False(Geometry.Overlap(seat.YardArea, other.YardArea));
            }

            // A pawn leaving the yard steps straight out onto its start square, in the seat's own arm.
            BoardSquare start = board.Squares[seat.StartSquare];
            Assert.True(Geometry.Distance(seat.YardArea, start.Outline) < Geometry.Eps);
            Assert.Equal(seat.Seat, start.Arm);
        }
    }

    [Theory]
    [MemberData(nameof(Boards))]
    public void Board_area_is_squares_yards_and_centre(BoardKind kind)
    {
        // A real board has no holes: track, columns, yards and centre tile the outline.
        Board board = Board.For(kind);
        float tiles = board.Squares.Where(q => q.Kind != SquareKind.Home).Sum(q => Geometry.SignedArea(q.Outline))
            + board.Seats.Sum(s => Geometry.SignedArea(s.YardArea))
            + Geometry.SignedArea(board.Centre);
        Assert.Equal(Geometry.SignedArea(board.Outline), tiles, 2);
    }

    [Fact]
    public void Four_seat_board_is_15_by_15()
    {
        Board board = Board.FourSeat;
        Assert.Equal(225f, Geometry.SignedArea(board.Outline), 3);
        Assert.All(board.Outline, p => Assert.Equal((7.5f, 7.5f), (Math.Abs(p.X), Math.Abs(p.Y))));
    }
}
