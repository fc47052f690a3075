using Microsoft.Extensions.Logging;

namespace Ludo.App;

/// <summary>
/// A logger usable at once while the real one is still being built (building the console
/// logger takes a few hundred milliseconds, time the window needs to open): lines written
/// before it is ready are kept and written through it, in order, when it is.
/// </summary>
internal sealed class PendingLogger(Task<ILogger> inner) : ILogger
{
    private readonly Queue<(LogLevel level, EventId id, string text, Exception? error)> _held = new();
    private readonly object _lock = new();

    public ILogger Inner => inner.Result;

    public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

    public bool IsEnabled(LogLevel logLevel) => !inner.IsCompletedSuccessfully || inner.Result.IsEnabled(logLevel);

    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
    {
        lock (_lock)
        {
            if (!inner.IsCompletedSuccessfully)
            {
                _held.Enqueue((logLevel, eventId, formatter(state, exception), exception));
                return;
            }
            FlushLocked();
        }
        inner.Result.Log(logLevel, eventId, state, exception, formatter);
    }

    /// <summary>Waits for the real logger and writes the lines held so far.</summary>
    public ILogger Flush()
    {
        var real = inner.Result;
        lock (_lock) FlushLocked();
        return real;
    }

    private void FlushLocked()
    {
        while (_held.TryDequeue(out var l))
            inner.Result.Log(l.level, l.id, l.text, l.error, static (s, _) => s);
    }
}
