namespace Ludo.Rules;

/// <summary>The two boards: four seats (2 to 4 players) and six seats (5 or 6 players).</summary>
public enum BoardKind
{
    FourSeat = 4,
    SixSeat = 6,
}

/// <summary>Rule variants; the values match the game's `GameMode` values.</summary>
public enum GameVariant
{
    /// <summary>Full route: start square, shared track, home column, home square.</summary>
    Classic = 0,

    /// <summary>The route stops at the last track square: no home column, no arrival.</summary>
    Quick = 1,

    /// <summary>Classic rules; only the board drawing differs.</summary>
    Arrow = 2,
}

/// <summary>What a board square is.</summary>
public enum SquareKind
{
    /// <summary>A square of the shared track.</summary>
    Track,

    /// <summary>One of the five squares of a seat's own home column.</summary>
    HomeColumn,

    /// <summary>A seat's home square: its sector of the centre.</summary>
    Home,
}
