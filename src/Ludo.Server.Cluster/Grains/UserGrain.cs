namespace Ludo.Server.Cluster.Grains;

/// <summary>
/// Who is connected as this user, on which node, and in which room. Kept in memory: after a node
/// dies the room's stored seats carry what a reconnection needs, and the reconnection sets the
/// live connection here again.
/// </summary>
public sealed class UserGrain : Grain, IUserGrain
{
    private static readonly TimeSpan ProbeTime = TimeSpan.FromSeconds(2);

    private Link? _live;
    private string? _roomId;

    public async Task<bool> TryClaim(Link link)
    {
        if (_live is { } other && other.SocketId != link.SocketId && await IsOpen(other)) return false;
        _live = link;
        return true;
    }

    public Task<Link?> TakeOver(Link link)
    {
        var previous = _live is { } p && p.SocketId != link.SocketId ? p : null;
        _live = link;
        return Task.FromResult(previous);
    }

    public Task<string?> Release(string socketId)
    {
        if (_live?.SocketId == socketId) _live = null;
        Idle();
        return Task.FromResult(_roomId);
    }

    public Task<string?> RoomOf() => Task.FromResult(_roomId);

    public Task SetRoom(string roomId)
    {
        _roomId = roomId;
        return Task.CompletedTask;
    }

    public Task ClearRoom(string roomId)
    {
        if (_roomId == roomId) _roomId = null;
        Idle();
        return Task.CompletedTask;
    }

    // A connection on a node that died never reports its end: ask the node, and take no answer for closed.
    private static async Task<bool> IsOpen(Link link)
    {
        try
        {
            return await link.Sink.IsOpen(link.SocketId).WaitAsync(ProbeTime);
        }
        catch (Exception)
        {
            return false;
        }
    }

    private void Idle()
    {
        if (_live is null && _roomId is null) DeactivateOnIdle();
    }
}
