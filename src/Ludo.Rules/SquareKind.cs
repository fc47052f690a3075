namespace Ludo.Rules;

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
