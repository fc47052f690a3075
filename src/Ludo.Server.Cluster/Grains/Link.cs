using System.Collections.Immutable;
using Ludo.Server.Game;
using Ludo.Server.Protocol;
using Orleans.Concurrency;

namespace Ludo.Server.Cluster.Grains;

/// <summary>
/// A live connection: where it is and how the client names it in "RECONNECTED". <c>Node</c> is the
/// silo of its gateway, which tells a room that the connection went with a node the cluster
/// declared dead (null in links stored before nodes were named).
/// </summary>
[GenerateSerializer, Immutable]
public sealed record Link(string SocketId, string SessionId, IConnectionSink Sink, SiloAddress? Node = null)
{
    private static readonly TimeSpan ProbeTime = TimeSpan.FromSeconds(2);

    /// <summary>
    /// Asks the connection's node whether it is still open. A connection on a node that died never
    /// reports its end, so no answer in time counts as closed.
    /// </summary>
    public async Task<bool> IsOpen()
    {
        try
        {
            return await Sink.IsOpen(SocketId).WaitAsync(ProbeTime);
        }
        catch (Exception)
        {
            return false;
        }
    }
}
