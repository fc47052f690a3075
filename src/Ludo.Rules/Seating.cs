namespace Ludo.Rules;

/// <summary>
/// Which board and seats a round uses for a number of players. The seat entries are the
/// round's turn order (the turn index is the position in the list); with three or five players
/// the list carries one hidden seat that never plays and has no pawns on the board.
/// </summary>
public sealed class Seating
{
    private Seating(int playerCount, BoardKind board, int[] entries, int[] playing)
    {
        PlayerCount = playerCount;
        Board = board;
        SeatEntries = Array.AsReadOnly(entries);
        PlayingSeats = Array.AsReadOnly(playing);
        HiddenSeats = Array.AsReadOnly(entries.Except(playing).ToArray());
    }

    public int PlayerCount { get; }

    public BoardKind Board { get; }

    /// <summary>Board seats in turn order, hidden ones included; index = turn index.</summary>
    public IReadOnlyList<int> SeatEntries { get; }

    /// <summary>The seats that take part, in turn order.</summary>
    public IReadOnlyList<int> PlayingSeats { get; }

    /// <summary>Seats shown as empty: seat 3 with three players, seat 5 with five.</summary>
    public IReadOnlyList<int> HiddenSeats { get; }

    /// <summary>The seating for 2 to 6 players.</summary>
    public static Seating ForPlayers(int playerCount) => playerCount switch
    {
        2 => new Seating(2, BoardKind.FourSeat, [0, 2], [0, 2]),
        3 => new Seating(3, BoardKind.FourSeat, [0, 1, 2, 3], [0, 1, 2]),
        4 => new Seating(4, BoardKind.FourSeat, [0, 1, 2, 3], [0, 1, 2, 3]),
        5 => new Seating(5, BoardKind.SixSeat, [0, 1, 2, 3, 4, 5], [0, 1, 2, 3, 4]),
        6 => new Seating(6, BoardKind.SixSeat, [0, 1, 2, 3, 4, 5], [0, 1, 2, 3, 4, 5]),
        _ => throw new ArgumentOutOfRangeException(nameof(playerCount), playerCount, "2 to 6 players"),
    };

    /// <summary>The board seat at a turn index.</summary>
    public int SeatOfTurnIndex(int turnIndex) => SeatEntries[turnIndex];

    /// <summary>The turn index of a board seat, or -1 when the seat has no entry.</summary>
    public int TurnIndexOfSeat(int seat)
    {
        for (int i = 0; i < SeatEntries.Count; i++)
        {
            if (SeatEntries[i] == seat)
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>
    /// The colour value (1 blue .. 6 orange) of a board seat: entry <paramref name="seat"/> of the
    /// round's colour order. With two players seat 2 takes entry 2, not entry 1.
    /// </summary>
    public static int ColourOf(IReadOnlyList<int> playerColors, int seat) => playerColors[seat];

    /// <summary>The colour order before any choice: blue, red, green, yellow, purple, orange.</summary>
    public static IReadOnlyList<int> DefaultColours { get; } = Array.AsReadOnly(new[] { 1, 2, 3, 4, 5, 6 });
}
