using System.Collections.Concurrent;
using System.Collections.Immutable;
using Ludo.Server.Cluster.Grains;
using Microsoft.Extensions.Logging;

namespace Ludo.Server.Cluster.Hosting;

/// <summary>
/// What this node's rooms send the connections on other nodes, gathered per node: the events that
/// every room here queued for a node while the thread pool was busy go out as one call. On a busy
/// node that is one message for several events instead of one for each; on an idle one it is one
/// call an event, a work item later. Each event keeps its room's number, so the node that gets
/// them hands them on in each room's order whichever call brings them.
/// </summary>
public sealed class NodeOutbox(ILogger<NodeOutbox> log)
{
    private sealed class Queue(IConnectionSink sink)
    {
        public readonly IConnectionSink Sink = sink;
        public readonly ConcurrentQueue<RoomDelivery> Items = new();
        public int Scheduled;
    }

    private readonly ConcurrentDictionary<IConnectionSink, Queue> _queues = new();
    private long _calls, _events;

    /// <summary>Calls made to other nodes, and the events they carried.</summary>
    public (long Calls, long Events) Sent => (Interlocked.Read(ref _calls), Interlocked.Read(ref _events));

    public void Post(IConnectionSink sink, RoomDelivery d)
    {
        var q = _queues.GetOrAdd(sink, static s => new Queue(s));
        q.Items.Enqueue(d);
        if (Interlocked.CompareExchange(ref q.Scheduled, 1, 0) == 0)
            ThreadPool.UnsafeQueueUserWorkItem(static s => s.Outbox.Flush(s.Queue), (Outbox: this, Queue: q), preferLocal: false);
    }

    private void Flush(Queue q)
    {
        Volatile.Write(ref q.Scheduled, 0);
        if (q.Items.IsEmpty) return;
        var batch = ImmutableArray.CreateBuilder<RoomDelivery>(q.Items.Count);
        while (q.Items.TryDequeue(out var d)) batch.Add(d);
        Interlocked.Increment(ref _calls);
        Interlocked.Add(ref _events, batch.Count);
        try
        {
            q.Sink.Deliver(batch.DrainToImmutable()).Ignore();
        }
        catch (Exception e)
        {
            // The node is gone: its members' rooms find that out from the membership and count them as dropped.
            log.LogWarning("{Count} events did not reach a node ({Error})", batch.Count, e.GetType().Name);
        }
    }
}
