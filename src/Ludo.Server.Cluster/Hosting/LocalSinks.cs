using System.Collections.Concurrent;
using Ludo.Server.Cluster.Gateway;
using Ludo.Server.Cluster.Grains;

namespace Ludo.Server.Cluster.Hosting;

/// <summary>
/// The connection sinks of this process. A room whose members are connected to its own node hands
/// their events to that node's gateway directly instead of through an observer call, which would
/// cost a message, a callback and a response for each event.
/// </summary>
public sealed class LocalSinks
{
    private readonly ConcurrentDictionary<IConnectionSink, ClusterGateway> _sinks = new();

    public void Add(IConnectionSink reference, ClusterGateway gateway) => _sinks[reference] = gateway;

    /// <summary>The gateway behind the sink when it lives in this process.</summary>
    public ClusterGateway? Local(IConnectionSink sink) => _sinks.GetValueOrDefault(sink);
}
