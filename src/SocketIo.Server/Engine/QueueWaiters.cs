/*
 * Gives queue waiters one Wake call with two lifetimes. AsyncSignal serves a single consumer
 * repeatedly: wakes that arrive with no wait pending collapse into one, which the next WaitAsync
 * consumes. PollWaiter completes its task once, and later wakes do nothing.
 */
using System.Threading.Tasks.Sources;

namespace SocketIo.Server.Engine;

/// <summary>Something that waits for the queue: the WebSocket pump or a pending poll.</summary>
internal interface IQueueWaiter
{
    void Wake();
}

/// <summary>A reusable, allocation-free wake-up for one consumer.</summary>
internal sealed class AsyncSignal : IQueueWaiter, IValueTaskSource<bool>
{
    private ManualResetValueTaskSourceCore<bool> _core = new() { RunContinuationsAsynchronously = true };
    private int _state; // 0 idle, 1 waiting, 2 set

    /// <summary>
    /// One wait at a time: the previous one must be finished, since Reset reuses its _core.
    /// </summary>
    public ValueTask<bool> WaitAsync()
    {
        if (Interlocked.CompareExchange(ref _state, 0, 2) == 2) return new ValueTask<bool>(true);
        // Must precede the move to 1, after which a Wake may call SetResult at any moment.
        _core.Reset();
        if (Interlocked.CompareExchange(ref _state, 1, 0) == 0) return new ValueTask<bool>(this, _core.Version);
        // A Wake got in after the first check and left 2; it is consumed here.
        Volatile.Write(ref _state, 0);
        return new ValueTask<bool>(true);
    }

    public void Wake()
    {
        while (true)
        {
            int s = Volatile.Read(ref _state);
            if (s == 2) return;
            if (s == 0)
            {
                if (Interlocked.CompareExchange(ref _state, 2, 0) == 0) return;
                continue;
            }
            // Only the Wake that moves 1 to 0 completes the wait; a second SetResult would throw.
            if (Interlocked.CompareExchange(ref _state, 0, 1) == 1)
            {
                _core.SetResult(true);
                return;
            }
        }
    }

    public bool GetResult(short token) => _core.GetResult(token);
    public ValueTaskSourceStatus GetStatus(short token) => _core.GetStatus(token);
    public void OnCompleted(Action<object?> continuation, object? state, short token, ValueTaskSourceOnCompletedFlags flags)
        => _core.OnCompleted(continuation, state, token, flags);
}

/// <summary>The one-shot wait of a pending long-poll request.</summary>
internal sealed class PollWaiter : IQueueWaiter
{
    private readonly TaskCompletionSource _tcs = new(TaskCreationOptions.RunContinuationsAsynchronously);
    public Task Task => _tcs.Task;
    public void Wake() => _tcs.TrySetResult();
}
