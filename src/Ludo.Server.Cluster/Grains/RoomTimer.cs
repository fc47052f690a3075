namespace Ludo.Server.Cluster.Grains;

/// <summary>
/// A one-shot clock of a room on a grain timer. Starting it again, or cancelling it, makes an
/// earlier firing do nothing, even one already queued behind the grain's current call. Ticks keep
/// the activation alive, so a running round is never collected as idle. Grain timers run on the
/// node's game clock (Orleans' grain-facing clock, <c>TimeProviderNames.Grains</c>), and so does the
/// due time here, so a fake clock in a test moves both.
/// </summary>
internal sealed class RoomTimer(Grain grain, TimeProvider time) : IDisposable
{
    private IGrainTimer? _timer;
    private Func<Task>? _work;
    private Action? _action;
    private long _due;
    private bool _disposed;

    public bool Pending => _work is not null;

    public void Start(TimeSpan due, Func<Task> work) => Arm(due, work, null);

    /// <summary>
    /// Runs <paramref name="work"/>, then <paramref name="then"/>, when due: the referee's clocks
    /// start often, and this keeps no closure of its own for each start.
    /// </summary>
    public void Start(TimeSpan due, Action work, Func<Task> then) => Arm(due, then, work);

    private void Arm(TimeSpan due, Func<Task> work, Action? action)
    {
        if (_disposed) return;
        if (due < TimeSpan.Zero) due = TimeSpan.Zero;
        _work = work;
        _action = action;
        _due = time.GetTimestamp() + (long)Math.Ceiling(due.TotalSeconds * time.TimestampFrequency);
        _timer ??= grain.RegisterGrainTimer(Fire, new GrainTimerCreationOptions(Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan)
        {
            KeepAlive = true,
        });
        _timer.Change(due, Timeout.InfiniteTimeSpan);
    }

    public void Start(TimeSpan due, Action work) => Start(due, work, static () => Task.CompletedTask);

    public void Cancel()
    {
        _work = null;
        _action = null;
        if (!_disposed) _timer?.Change(Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
    }

    private Task Fire()
    {
        if (_work is null) return Task.CompletedTask;
        long early = _due - time.GetTimestamp();
        if (early > 0)
        {
            // A tick of an earlier start: wait on for this one.
            if (!_disposed) _timer?.Change(TimeSpan.FromTicks(Math.Max(1, (long)(early * ((double)TimeSpan.TicksPerSecond / time.TimestampFrequency)))), Timeout.InfiniteTimeSpan);
            return Task.CompletedTask;
        }

        var (w, a) = (_work, _action);
        _work = null;
        _action = null;
        a?.Invoke();
        return w();
    }

    public void Dispose()
    {
        _work = null;
        _action = null;
        if (_disposed) return;
        _disposed = true;
        _timer?.Dispose();
    }
}
