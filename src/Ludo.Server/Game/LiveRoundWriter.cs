using System.Diagnostics;
using System.Threading.Channels;
using Ludo.Server.Storage;
using Microsoft.Extensions.Logging;

namespace Ludo.Server.Game;

/// <summary>
/// The one writer of running rounds: the states that rooms hand in while a transaction is under way
/// go together into the next one (a room's later state replaces its earlier), so thousands of rooms
/// cost a few commits a second. Each room hears back once its state is committed, and only then
/// sends what it held. Other work of a round (entry fees, its settlement) runs after the states of
/// the same batch, in order; work that fails is tried again until it succeeds or the writer stops.
/// </summary>
public sealed class LiveRoundWriter : IAsyncDisposable
{
    private readonly record struct Op(string RoundId, byte[]? State, Func<CancellationToken, Task>? Work, Action Done, long Queued, int Attempt);

    private readonly IGameStore _store;
    private readonly ILogger _log;
    private readonly TimeProvider _time;
    private readonly Channel<Op> _ops = Channel.CreateUnbounded<Op>(new UnboundedChannelOptions { SingleReader = true });
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _loop;

    public LiveRoundWriter(IGameStore store, ILogger log, TimeProvider? time = null)
    {
        _store = store;
        _log = log;
        _time = time ?? TimeProvider.System;
        _loop = Task.Run(RunAsync);
    }

    /// <summary>Time from handing in a state to its commit.</summary>
    public DurationHistogram WriteTimes { get; } = new();

    /// <summary>Rounds per transaction, as a histogram of counts (read as "milliseconds").</summary>
    public DurationHistogram BatchSizes { get; } = new();

    /// <summary>A room's state; <paramref name="committed"/> runs once it is in the database.</summary>
    public void Save(string roundId, byte[] state, Action committed)
        => _ops.Writer.TryWrite(new Op(roundId, state, null, committed, Stopwatch.GetTimestamp(), 0));

    /// <summary>Work of a round after its states so far; <paramref name="done"/> runs once it succeeded.</summary>
    public void Run(string roundId, Func<CancellationToken, Task> work, Action done)
        => _ops.Writer.TryWrite(new Op(roundId, null, work, done, Stopwatch.GetTimestamp(), 0));

    /// <summary>Completes once everything handed in before the call is done (or the writer stopped).</summary>
    public Task DrainAsync()
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        Run("", _ => Task.CompletedTask, () => done.TrySetResult());
        return done.Task;
    }

    private async Task RunAsync()
    {
        var batch = new List<Op>();
        var latest = new Dictionary<string, LiveRoundRow>(StringComparer.Ordinal);
        var reader = _ops.Reader;
        try
        {
            while (await reader.WaitToReadAsync(_stop.Token).ConfigureAwait(false))
            {
                batch.Clear();
                latest.Clear();
                while (batch.Count < 20_000 && reader.TryRead(out var op)) batch.Add(op);
                var now = _time.GetUtcNow();
                foreach (var op in batch)
                    if (op.State is { } s) latest[op.RoundId] = new LiveRoundRow(op.RoundId, s, now);

                if (latest.Count > 0)
                {
                    await SaveAsync([.. latest.Values]).ConfigureAwait(false);
                    BatchSizes.Add(TimeSpan.FromMilliseconds(latest.Count));
                }

                foreach (var op in batch)
                {
                    if (op.Work is { } work && !await TryAsync(op, work).ConfigureAwait(false)) continue;
                    if (op.State is not null) WriteTimes.Add(Stopwatch.GetElapsedTime(op.Queued));
                    Done(op);
                }
            }
        }
        catch (OperationCanceledException) when (_stop.IsCancellationRequested)
        {
        }
    }

    // The states of live rounds must get in: a database that fails holds the rooms back until it works again.
    private async Task SaveAsync(IReadOnlyList<LiveRoundRow> rows)
    {
        for (int attempt = 1; ; attempt++)
        {
            try
            {
                await _store.SaveLiveRoundsAsync(rows, _stop.Token).ConfigureAwait(false);
                return;
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                _log.LogError(e, "the states of {Count} rounds could not be written to {Store} (attempt {Attempt}); trying again", rows.Count, _store.Describe, attempt);
                await Task.Delay(Backoff(attempt), _time, _stop.Token).ConfigureAwait(false);
            }
        }
    }

    private async Task<bool> TryAsync(Op op, Func<CancellationToken, Task> work)
    {
        try
        {
            await work(_stop.Token).ConfigureAwait(false);
            return true;
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            _log.LogError(e, "round {Round}: its write failed (attempt {Attempt}); trying again", op.RoundId, op.Attempt + 1);
            _ = RetryLater(op with { Attempt = op.Attempt + 1 });
            return false;
        }
    }

    private async Task RetryLater(Op op)
    {
        try
        {
            await Task.Delay(Backoff(op.Attempt), _time, _stop.Token).ConfigureAwait(false);
            _ops.Writer.TryWrite(op);
        }
        catch (OperationCanceledException)
        {
        }
    }

    private static TimeSpan Backoff(int attempt) => TimeSpan.FromMilliseconds(Math.Min(2000, 20 << Math.Min(attempt, 7)));

    private void Done(Op op)
    {
        try
        {
            op.Done();
        }
        catch (Exception e)
        {
            _log.LogError(e, "round {Round}: what followed its write failed", op.RoundId);
        }
    }

    /// <summary>Writes what is handed in, then stops; work still failing is left for the next start.</summary>
    public async ValueTask DisposeAsync()
    {
        _ops.Writer.TryComplete();
        try
        {
            await _loop.WaitAsync(TimeSpan.FromSeconds(10)).ConfigureAwait(false);
        }
        catch (TimeoutException)
        {
            _log.LogWarning("the round writer did not finish within 10 s");
        }

        _stop.Cancel();
        try
        {
            await _loop.ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
        }

        _stop.Dispose();
    }
}
