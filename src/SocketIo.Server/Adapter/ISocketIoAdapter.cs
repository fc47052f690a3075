using SocketIo.Server.Protocol;

namespace SocketIo.Server.Adapter;

/// <summary>Whom a broadcast reaches: sockets in any of Rooms (all when empty), less the exceptions.</summary>
public readonly record struct BroadcastOptions(
    IReadOnlyList<string> Rooms,
    IReadOnlyList<string> ExceptRooms,
    string? ExceptSocketId)
{
    public static readonly BroadcastOptions All = new([], [], null);
}

/// <summary>
/// Keeps the rooms of one namespace and delivers broadcasts. The in-memory adapter serves one
/// process; a distributed one would also forward packets and room changes to its peers.
/// Every member may be called from any thread.
/// </summary>
public interface ISocketIoAdapter
{
    /// <summary>Adds the socket to the room; false if it was in it already.</summary>
    bool Join(SocketIoSocket socket, string room);

    /// <summary>Removes the socket from the room; false if it was not in it.</summary>
    bool Leave(SocketIoSocket socket, string room);

    /// <summary>Sends an encoded packet to the sockets the options select.</summary>
    void Broadcast(EncodedPacket packet, BroadcastOptions options);

    /// <summary>The local sockets the options select.</summary>
    IReadOnlyList<SocketIoSocket> FetchSockets(BroadcastOptions options);

    /// <summary>The names of the rooms that have members.</summary>
    IReadOnlyCollection<string> Rooms { get; }
}
