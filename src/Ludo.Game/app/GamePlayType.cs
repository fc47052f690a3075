namespace Ludo.Game;

/// <summary>Number of players.</summary>
public enum GamePlayType
{
    two = 2,
    three = 3,
    four = 4,
    five = 5,
    six = 6,
}
