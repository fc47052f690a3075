using Ludo.Server.Cluster.Hosting;
using Ludo.Server.Game;
using Orleans.Placement;

namespace Ludo.Server.Cluster.Grains;

/// <summary>A user as stored: the live connection, the room and the private-room code.</summary>
[GenerateSerializer(GenerateFieldIds = GenerateFieldIds.PublicProperties)]
public sealed class UserRecord
{
    public Link? Live { get; set; }
    public string? RoomId { get; set; }
    public string? Code { get; set; }
}

/// <summary>
/// Who is connected as this user, on which node, in which room, with which room code. Written
/// before each answer, so a node that dies takes none of it along: a reconnection finds the
/// user's room, and a connection left on the dead node counts as closed, since that node does
/// not answer. Cleared once the user has none of the three.
/// </summary>
[PreferLocalPlacement] // the gateway that holds the user's connection calls it most
public sealed class UserGrain([PersistentState("user", ClusterNode.RoomStorage)] IPersistentState<UserRecord> stored) : Grain, IUserGrain
{
    private UserRecord State => stored.State;

    private string UserId => this.GetPrimaryKeyString();

    public async Task<Link?> TakeOver(Link link)
    {
        var previous = State.Live is { } p && p.SocketId != link.SocketId ? p : null;
        bool back = State.Live is null;
        State.Live = link;
        await Save();
        if (back && State.Code is { } code) await Code(code).OwnerBack(UserId);
        return previous;
    }

    public async Task<string?> Release(string socketId)
    {
        var room = State.RoomId;
        if (State.Live?.SocketId == socketId)
        {
            State.Live = null;
            // Read before the save, which forgets a user with nothing left.
            var code = State.Code;
            await Save();
            if (code is not null) await Code(code).OwnerLeft(UserId);
        }

        return room;
    }

    public Task<string?> RoomOf() => Task.FromResult(State.RoomId);

    public async Task SetRoom(string roomId)
    {
        if (State.RoomId == roomId) return;
        State.RoomId = roomId;
        await Save();
    }

    public async Task ClearRoom(string roomId)
    {
        if (State.RoomId != roomId) return;
        State.RoomId = null;
        await Save();
    }

    public async Task<string?> NewCode(TimeSpan lifetime, TimeSpan grace)
    {
        string? code = null;
        // Codes are unique by their grain: a taken one refuses, and another is drawn.
        for (int i = 0; i < 16 && code is null; i++)
        {
            var c = RoomCodes.Draw();
            if (await Code(c).Reserve(UserId, lifetime, grace)) code = c;
        }

        if (code is null) return null;
        if (State.Code is { } old) await Code(old).End(UserId);
        State.Code = code;
        await Save();
        return code;
    }

    public async Task CodeEnded(string code)
    {
        if (State.Code != code) return;
        State.Code = null;
        await Save();
    }

    private IRoomCodeGrain Code(string code) => GrainFactory.GetGrain<IRoomCodeGrain>(code);

    private async Task Save()
    {
        if (State is { Live: not null } or { RoomId: not null } or { Code: not null })
        {
            await stored.WriteStateAsync();
            return;
        }

        // Nothing left to keep: no stored user lingers for every player who ever came.
        if (stored.RecordExists) await stored.ClearStateAsync();
        DeactivateOnIdle();
    }
}
