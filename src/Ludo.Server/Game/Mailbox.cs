using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace Ludo.Server.Game;

/// <summary>
/// Runs posted work one item at a time, in order, on the thread pool. Everything a room does
/// (client events, timers, disconnects) goes through its mailbox, so a room needs no locks.
/// A failing item is logged and the mailbox goes on with the next one.
/// </summary>
public sealed class Mailbox
{
    private readonly ConcurrentQueue<Action> _queue = new();
    private readonly ILogger _log;
    private readonly string _name;
    private int _scheduled;

    public Mailbox(string name, ILogger log)
    {
        _name = name;
        _log = log;
    }

    public void Post(Action work)
    {
        _queue.Enqueue(work);
        if (Interlocked.CompareExchange(ref _scheduled, 1, 0) == 0)
            ThreadPool.UnsafeQueueUserWorkItem(static m => m.Drain(), this, preferLocal: false);
    }

    private void Drain()
    {
        while (true)
        {
            int budget = 64;
            while (budget-- > 0 && _queue.TryDequeue(out var work))
            {
                try { work(); }
                catch (Exception e) { _log.LogError(e, "{Mailbox}: a handler failed", _name); }
            }

            if (budget < 0)
            {
                // Many items waiting: yield the thread so one busy room does not starve the others.
                ThreadPool.UnsafeQueueUserWorkItem(static m => m.Drain(), this, preferLocal: false);
                return;
            }

            Volatile.Write(ref _scheduled, 0);
            if (_queue.IsEmpty || Interlocked.CompareExchange(ref _scheduled, 1, 0) != 0) return;
        }
    }
}

/// <summary>
/// A one-shot timer that posts its work to a mailbox. Starting it again, or cancelling it,
/// makes an earlier pending firing do nothing, even one already queued in the mailbox.
/// Use it only from inside the mailbox it posts to.
/// </summary>
public sealed class MailboxTimer : IRoundTimer
{
    private readonly Mailbox _mailbox;
    private readonly TimeProvider _time;
    private readonly ITimer _timer;
    private readonly Action _run;
    private Action? _work;
    private long _due;
    private bool _disposed;

    public MailboxTimer(Mailbox mailbox, TimeProvider time)
    {
        _mailbox = mailbox;
        _time = time;
        _run = Run;
        _timer = time.CreateTimer(static s => ((MailboxTimer)s!).Fire(), this, Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
    }

    private long NowMs => (long)_time.GetElapsedTime(0).TotalMilliseconds;

    public bool Pending => _work is not null;

    public void Start(TimeSpan due, Action work)
    {
        if (_disposed) return;
        if (due < TimeSpan.Zero) due = TimeSpan.Zero;
        _work = work;
        _due = NowMs + (long)Math.Ceiling(due.TotalMilliseconds);
        _timer.Change(due, Timeout.InfiniteTimeSpan);
    }

    public void Cancel()
    {
        _work = null;
        if (!_disposed) _timer.Change(Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
    }

    private void Fire() => _mailbox.Post(_run);

    private void Run()
    {
        if (_work is null) return;
        // A firing of an earlier start can arrive after a restart: it only re-arms the timer.
        long early = _due - NowMs;
        if (early > 0)
        {
            if (!_disposed) _timer.Change(TimeSpan.FromMilliseconds(early), Timeout.InfiniteTimeSpan);
            return;
        }

        var w = _work;
        _work = null;
        w();
    }

    public void Dispose()
    {
        _work = null;
        if (_disposed) return;
        _disposed = true;
        _timer.Dispose();
    }
}
