namespace Ludo.Rules;

/// <summary>The two boards: four seats (2 to 4 players) and six seats (5 or 6 players).</summary>
public enum BoardKind
{
    FourSeat = 4,
    SixSeat = 6,
}
