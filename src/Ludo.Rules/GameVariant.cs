namespace Ludo.Rules;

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
