using Ludo.Rules;

/// <summary>Who is on top when a game ends: a seat's share of the win, ties split evenly.</summary>
internal static class Standings
{
    /// <summary>How many seats share the top score, when <paramref name="seat"/> is one of them; 0 when it is not.</summary>
    public static int TopSharedBy(GameState state, int seat)
    {
        int top = state.Seats.Max(state.Score);
        return state.Score(seat) == top ? state.Seats.Count(s => state.Score(s) == top) : 0;
    }

    public static double WinShare(GameState state, int seat) => TopSharedBy(state, seat) is var n and > 0 ? 1.0 / n : 0;
}
