namespace Ludo.Rules;

/// <summary>
/// What a chooser knows of the round clock: the seconds left and how long a turn (one roll of
/// any seat) takes on average. A round without a clock has infinite seconds left.
/// </summary>
public readonly record struct RoundClock(double SecondsLeft, double SecondsPerTurn)
{
    /// <summary>Until someone's pawns are all home.</summary>
    public static RoundClock None { get; } = new(double.PositiveInfinity, 1);

    /// <summary>A turn's length assumed before any turn has been timed.</summary>
    public const double DefaultSecondsPerTurn = 3.5;

    public bool IsRunning => !double.IsPositiveInfinity(SecondsLeft);

    /// <summary>Rolls of all seats together that still fit on the clock.</summary>
    public double TurnsLeft => IsRunning ? Math.Max(0, SecondsLeft) / Math.Max(0.05, SecondsPerTurn) : double.PositiveInfinity;

    /// <summary>
    /// A clock read from the seconds left, the seconds gone and the turns played so far: the
    /// pace is the average so far once a few turns have been played, the default before that.
    /// </summary>
    public static RoundClock Observe(double secondsLeft, double secondsElapsed, int turnsPlayed,
        double defaultSecondsPerTurn = DefaultSecondsPerTurn)
    {
        double pace = turnsPlayed >= 6 && secondsElapsed > 0 ? secondsElapsed / turnsPlayed : defaultSecondsPerTurn;
        return new RoundClock(secondsLeft, pace);
    }
}
