using SocketIo.Server.Adapter;
using SocketIo.Server.Protocol;

namespace SocketIo.Server;

/// <summary>Selects sockets of a namespace by room, for emitting to all of them at once.</summary>
public sealed class BroadcastOperator
{
    private readonly SocketIoNamespace _ns;
    private readonly BroadcastOptions _options;

    internal BroadcastOperator(SocketIoNamespace ns, BroadcastOptions options)
    {
        _ns = ns;
        _options = options;
    }

    /// <summary>Also reach the members of this room.</summary>
    public BroadcastOperator To(string room) => new(_ns, _options with { Rooms = Add(_options.Rooms, room) });

    public BroadcastOperator To(IEnumerable<string> rooms)
    {
        var op = this;
        foreach (var r in rooms) op = op.To(r);
        return op;
    }

    /// <summary>Same as To.</summary>
    public BroadcastOperator In(string room) => To(room);

    /// <summary>Leave out the members of this room.</summary>
    public BroadcastOperator Except(string room) => new(_ns, _options with { ExceptRooms = Add(_options.ExceptRooms, room) });

    /// <summary>Emits to every selected socket; arguments are encoded once for all of them.</summary>
    public void Emit(string ev, params object?[] args)
    {
        SocketIoSocket.CheckEventName(ev);
        var packet = PacketEncoder.Event(_ns.Name, ev, args, -1, _ns.Server.Json);
        _ns.Adapter.Broadcast(packet, _options);
    }

    /// <summary>The selected sockets of this process.</summary>
    public IReadOnlyList<SocketIoSocket> FetchSockets() => _ns.Adapter.FetchSockets(_options);

    /// <summary>Makes the selected sockets join a room.</summary>
    public void SocketsJoin(string room)
    {
        foreach (var s in FetchSockets()) s.Join(room);
    }

    /// <summary>Makes the selected sockets leave a room.</summary>
    public void SocketsLeave(string room)
    {
        foreach (var s in FetchSockets()) s.Leave(room);
    }

    /// <summary>Disconnects the selected sockets.</summary>
    public void DisconnectSockets(bool close = false)
    {
        foreach (var s in FetchSockets()) s.Disconnect(close);
    }

    private static string[] Add(IReadOnlyList<string> list, string item)
    {
        foreach (var x in list) if (x == item) return [.. list];
        var a = new string[list.Count + 1];
        for (int i = 0; i < list.Count; i++) a[i] = list[i];
        a[^1] = item;
        return a;
    }
}
