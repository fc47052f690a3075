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
    private readonly Thread _thread;
    private readonly TaskCompletionSource _ended = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public LiveRoundWriter(IGameStore store, ILogger log, TimeProvider? time = null)
    {
        _store = store;
        _log = log;
        _time = time ?? TimeProvider.System;
        // A thread of its own: the database's calls block (SQLite's async calls run synchronously), and the rooms' threads are the pool's.
        _thread = new Thread(Loop) { IsBackground = true, Name = "round writer" };
        _thread.Start();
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

    private void Loop()
    {
        try
        {
            Run();
        }
        catch (Exception e)
        {
            _log.LogCritical(e, "the round writer stopped: no round is written from now on");
        }
        finally
        {
            _ended.TrySetResult();
        }
    }

    private void Run()
    {
        var batch = new List<Op>();
        var latest = new Dictionary<string, LiveRoundRow>(StringComparer.Ordinal);
        var reader = _ops.Reader;
        try
        {
            while (reader.WaitToReadAsync(_stop.Token).AsTask().GetAwaiter().GetResult())
            {
                batch.Clear();
                latest.Clear();
                while (batch.Count < 20_000 && reader.TryRead(out var op)) batch.Add(op);
                var now = _time.GetUtcNow();
                foreach (var op in batch)
                    if (op.State is { } s) latest[op.RoundId] = new LiveRoundRow(op.RoundId, s, now);

                if (latest.Count > 0)
                {
                    Save([.. latest.Values]);
                    BatchSizes.Add(TimeSpan.FromMilliseconds(latest.Count));
                }

                foreach (var op in batch)
                {
                    if (op.Work is { } work && !Try(op, work)) continue;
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
    private void Save(IReadOnlyList<LiveRoundRow> rows)
    {
        for (int attempt = 1; ; attempt++)
        {
            try
            {
                _store.SaveLiveRoundsAsync(rows, _stop.Token).GetAwaiter().GetResult();
                return;
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                _log.LogError(e, "the states of {Count} rounds could not be written to {Store} (attempt {Attempt}); trying again", rows.Count, _store.Describe, attempt);
                Task.Delay(Backoff(attempt), _time, _stop.Token).GetAwaiter().GetResult();
            }
        }
    }

    private bool Try(Op op, Func<CancellationToken, Task> work)
    {
        try
        {
            work(_stop.Token).GetAwaiter().GetResult();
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
            await _ended.Task.WaitAsync(TimeSpan.FromSeconds(10)).ConfigureAwait(false);
        }
        catch (TimeoutException)
        {
            _log.LogWarning("the round writer did not finish within 10 s");
        }

        _stop.Cancel();
        await _ended.Task.ConfigureAwait(false);
        _stop.Dispose();
    }
}
