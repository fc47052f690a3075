using SocketIo.Server.Adapter;
using SocketIo.Server.Protocol;

namespace SocketIo.Server;

/// <summary>Selects sockets of a namespace by room, for emitting to all of them at once.</summary>
public sealed class BroadcastOperator
{
    private readonly SocketIoNamespace _ns;
    private readonly BroadcastOptions _options;
    private readonly TimeSpan? _timeout;

    internal BroadcastOperator(SocketIoNamespace ns, BroadcastOptions options, TimeSpan? timeout = null)
    {
        _ns = ns;
        _options = options;
        _timeout = timeout;
    }

    /// <summary>The time <see cref="EmitWithAckAsync"/> waits for every answer.</summary>
    public BroadcastOperator Timeout(TimeSpan timeout) => new(_ns, _options, timeout);

    /// <summary>Also reach the members of this room.</summary>
    public BroadcastOperator To(string room) => new(_ns, _options with { Rooms = Add(_options.Rooms, room) }, _timeout);

    public BroadcastOperator To(IEnumerable<string> rooms)
    {
        var op = this;
        foreach (var r in rooms) op = op.To(r);
        return op;
    }

    /// <summary>Same as To.</summary>
    public BroadcastOperator In(string room) => To(room);

    /// <summary>Leave out the members of this room.</summary>
    public BroadcastOperator Except(string room) => new(_ns, _options with { ExceptRooms = Add(_options.ExceptRooms, room) }, _timeout);

    /// <summary>Emits to every selected socket; arguments are encoded once for all of them.</summary>
    public void Emit(string ev, params object?[] args)
    {
        SocketIoSocket.CheckEventName(ev);
        var packet = _ns.Recovery is { } store
            ? store.Store(_ns.Name, ev, args, _options, _ns.Server.Json)
            : PacketEncoder.Event(_ns.Name, ev, args, -1, _ns.Server.Json);
        _ns.Adapter.Broadcast(packet, _options);
    }

    /// <summary>
    /// Emits to every selected socket and waits for all their acknowledgements, within the time
    /// set by <see cref="Timeout"/> (the server's AckTimeout otherwise). The answers come in the
    /// order of the sockets; TimeoutException when one did not answer in time. The packet is
    /// encoded once: its ack id is unique in the namespace.
    /// </summary>
    public async Task<IReadOnlyList<SocketIoPayload>> EmitWithAckAsync(string ev, params object?[] args)
    {
        SocketIoSocket.CheckEventName(ev);
        var sockets = FetchSockets();
        long id = _ns.NextAckId();
        var packet = PacketEncoder.Event(_ns.Name, ev, args, id, _ns.Server.Json);
        var waits = new List<(SocketIoSocket Socket, Task<SocketIoPayload> Answer)>(sockets.Count);
        foreach (var s in sockets)
        {
            var tcs = new TaskCompletionSource<SocketIoPayload>(TaskCreationOptions.RunContinuationsAsynchronously);
            // A socket that went away in between is left out, as the reference does.
            if (!s.ExpectAck(id, tcs)) continue;
            if (!s.Deliver(packet))
            {
                s.ForgetAck(id);
                continue;
            }
            waits.Add((s, tcs.Task));
        }
        try
        {
            await Task.WhenAll(waits.Select(w => w.Answer))
                .WaitAsync(_timeout ?? _ns.Server.Options.AckTimeout, _ns.Server.Options.TimeProvider);
        }
        catch (TimeoutException)
        {
            foreach (var w in waits) w.Socket.ForgetAck(id);
            throw;
        }
        catch (InvalidOperationException)
        {
            // A recipient disconnected before it answered: the others' answers still count.
        }
        var answers = new List<SocketIoPayload>(waits.Count);
        foreach (var w in waits)
            if (w.Answer.IsCompletedSuccessfully) answers.Add(w.Answer.Result);
        return answers;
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
