using System.Collections.Immutable;
using Ludo.Server.Game;
using Ludo.Server.Protocol;
using Orleans.Concurrency;

namespace Ludo.Server.Cluster.Grains;

/// <summary>
/// A node's connections, as the grains reach them: one object per node, registered as a grain
/// observer. A room sends each of its messages once per node that holds members, with the
/// connections on that node it is for.
/// </summary>
public interface IConnectionSink : IGrainObserver
{
    /// <summary>
    /// Sends events of rooms (each with its JSON payload, UTF-8) to the named connections of this
    /// node. One-way: the rooms do not wait for an answer, so a delivery costs one message and no
    /// hop back, and one call carries what several rooms had for this node at the time. Every
    /// activation of a room (its epoch) numbers what it sends to this node from 1; the node hands
    /// events on in that order and asks the room to <see cref="IRoomGrain.Resync"/> its connections
    /// when one is missing.
    /// </summary>
    [OneWay]
    Task Deliver(ImmutableArray<RoomDelivery> events);

    /// <summary>Closes a connection that a reconnection replaced.</summary>
    [OneWay]
    Task Close(string socketId);

    /// <summary>Whether the connection is still open on this node.</summary>
    Task<bool> IsOpen(string socketId);
}

/// <summary>
/// One event of a room for connections of one node, numbered by the room's activation
/// (<c>Epoch</c>) for that node. The payload is not changed once sent, so Orleans need not copy it
/// between nodes of one process.
/// </summary>
[GenerateSerializer, Immutable]
public sealed record RoomDelivery(string RoomId, long Epoch, long Seq, ImmutableArray<string> SocketIds, string Event, byte[] Json);
