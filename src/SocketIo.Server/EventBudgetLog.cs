using System.Net;
using Microsoft.Extensions.Logging;

namespace SocketIo.Server;

/// <summary>
/// Counts the packets dropped over the event budget and the connections closed for it, and logs
/// them as one line per interval at most: the first drop after a quiet interval at once (with the
/// address it came from), later ones summed into the next line. A flood costs a few lines, not one
/// a packet.
/// </summary>
internal sealed class EventBudgetLog(ILogger log, TimeProvider time)
{
    private static readonly TimeSpan Interval = TimeSpan.FromSeconds(10);
    private long _dropped, _closed, _droppedReported, _closedReported;
    // Zero until the first line: the first drop is always told.
    private long _reportedAt;

    public long DroppedTotal => Interlocked.Read(ref _dropped);

    public long ClosedTotal => Interlocked.Read(ref _closed);

    public void Dropped(IPAddress? from)
    {
        Interlocked.Increment(ref _dropped);
        Report(from);
    }

    public void Closing(IPAddress? from)
    {
        Interlocked.Increment(ref _closed);
        Report(from);
    }

    private void Report(IPAddress? from)
    {
        long at = Volatile.Read(ref _reportedAt), now = time.GetTimestamp();
        if (at != 0 && time.GetElapsedTime(at, now) < Interval) return;
        if (Interlocked.CompareExchange(ref _reportedAt, now, at) != at) return;
        long dropped = DroppedTotal, closed = ClosedTotal;
        long newDropped = dropped - Interlocked.Exchange(ref _droppedReported, dropped);
        long newClosed = closed - Interlocked.Exchange(ref _closedReported, closed);
        log.LogWarning("event budget: {Dropped} packets dropped and {Closed} connections closed since the last report (the latest from {Address}); {Total} dropped in all",
            newDropped, newClosed, from?.ToString() ?? "-", dropped);
    }
}
