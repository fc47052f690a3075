using System.Collections.Concurrent;
using Ludo.Server.Game;

namespace Ludo.Server.Cluster.Hosting;

/// <summary>What this node's rooms and gateway did, for the host and the load program.</summary>
public sealed class NodeStats
{
    private readonly ConcurrentDictionary<string, long> _ended = new(StringComparer.Ordinal);
    private long _started;
    private long _eventsIn, _eventsOut, _gaps;
    private int _running;

    public long RoundsStarted => Interlocked.Read(ref _started);

    /// <summary>Events the gateway took from its connections, and events it sent to them.</summary>
    public long EventsIn => Interlocked.Read(ref _eventsIn);

    public long EventsOut => Interlocked.Read(ref _eventsOut);

    internal void Received() => Interlocked.Increment(ref _eventsIn);

    internal void Sent(int count) => Interlocked.Add(ref _eventsOut, count);

    /// <summary>Times an event of a room on another node went missing and the room was asked for its state again.</summary>
    public long Gaps => Interlocked.Read(ref _gaps);

    internal void Gap() => Interlocked.Increment(ref _gaps);

    /// <summary>Rounds whose grain is active on this node.</summary>
    public int Running => Volatile.Read(ref _running);

    public IReadOnlyDictionary<string, long> RoundsEnded => new Dictionary<string, long>(_ended);

    internal void RoundStarted()
    {
        Interlocked.Increment(ref _started);
        Interlocked.Increment(ref _running);
    }

    internal void RoundEnded(string reason)
    {
        Interlocked.Decrement(ref _running);
        _ended.AddOrUpdate(reason, 1, (_, n) => n + 1);
    }
}
