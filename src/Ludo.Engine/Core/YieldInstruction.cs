namespace Ludo.Engine;

/// <summary>Something a routine can yield to wait on. Plain <c>null</c> waits one frame.</summary>
public abstract class YieldInstruction
{
    /// <summary>Whether the routine may go on this frame.</summary>
    internal abstract bool Ready(GameEngine engine);
    /// <summary>Called once when the routine starts waiting on it.</summary>
    internal virtual void Begin(GameEngine engine) { }
}

/// <summary>Waits a number of seconds of game time.</summary>
public sealed class WaitSeconds : YieldInstruction
{
    private readonly double _seconds;
    private double _due;
    public WaitSeconds(float seconds) => _seconds = seconds;
    internal override void Begin(GameEngine engine) => _due = engine.TimeExact + _seconds;
    // A small tolerance so that fixed frame steps that add up to the wait are not a frame late.
    internal override bool Ready(GameEngine engine) => engine.TimeExact >= _due - 1e-6;
}

/// <summary>Waits a number of seconds of unscaled time.</summary>
public sealed class WaitSecondsRealtime : YieldInstruction
{
    private readonly double _seconds;
    private double _due;
    public WaitSecondsRealtime(float seconds) => _seconds = seconds;
    internal override void Begin(GameEngine engine) => _due = engine.UnscaledTimeExact + _seconds;
    internal override bool Ready(GameEngine engine) => engine.UnscaledTimeExact >= _due - 1e-6;
}

/// <summary>Waits until the next frame.</summary>
public sealed class WaitFrame : YieldInstruction
{
    public static readonly WaitFrame Instance = new();
    internal override bool Ready(GameEngine engine) => true;
}
