namespace Ludo.Game;

/// <summary>Colour; the lower-case names are parts of sprite names.</summary>
public enum PlayerType
{
    blue = 1,
    red = 2,
    green = 3,
    yellow = 4,
    purple = 5,
    orange = 6,
}
