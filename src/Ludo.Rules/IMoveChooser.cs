namespace Ludo.Rules;

/// <summary>Picks the current seat's move for a die value; null means no move.</summary>
public interface IMoveChooser
{
    Move? Choose(GameState state, int die);

    /// <summary>The same with the round clock known; choosers that ignore the clock need not override it.</summary>
    Move? Choose(GameState state, int die, RoundClock clock) => Choose(state, die);
}

public static class MoveChooserExtensions
{
    /// <summary>Lets the chooser play the current seat's turn with a rolled die.</summary>
    public static TurnOutcome PlayTurn(this IMoveChooser chooser, GameState state, int die) =>
        chooser.PlayTurn(state, die, RoundClock.None);

    /// <summary>Lets the chooser play the current seat's turn with a rolled die and the round clock.</summary>
    public static TurnOutcome PlayTurn(this IMoveChooser chooser, GameState state, int die, RoundClock clock)
    {
        ArgumentNullException.ThrowIfNull(chooser);
        ArgumentNullException.ThrowIfNull(state);
        Move? move = chooser.Choose(state, die, clock);
        return move is { } m ? state.Apply(m, die) : state.ApplyNoMove(die);
    }
}
