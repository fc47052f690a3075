using System.Collections.Concurrent;
using System.Collections.Immutable;
using Ludo.Server.Cluster.Grains;

namespace Ludo.Server.Cluster.Hosting;

/// <summary>
/// The connection sinks of this process. A room whose members are connected to its own node hands
/// their events to that node's gateway directly instead of through an observer call, which would
/// cost a message, a callback and a response for each event.
/// </summary>
public sealed class LocalSinks
{
    private readonly ConcurrentDictionary<IConnectionSink, IConnectionSink> _sinks = new();

    public void Add(IConnectionSink reference, IConnectionSink sink) => _sinks[reference] = sink;

    /// <summary>Delivers to the sink: directly when it lives in this process, otherwise through Orleans.</summary>
    public Task Deliver(IConnectionSink sink, ImmutableArray<string> socketIds, string ev, byte[] json)
        => (_sinks.TryGetValue(sink, out var local) ? local : sink).Deliver(socketIds, ev, json);
}
