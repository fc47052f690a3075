using Ludo.Rules;
using Ludo.Server.Configuration;
using Ludo.Server.Protocol;
using SocketIo.Server;

namespace Ludo.Server.Game;

/// <summary>A waiting room or a running round.</summary>
public abstract class RoomTarget
{
    protected RoomTarget(string id) => Id = id;

    public string Id { get; }

    public abstract void Post(RoomEvent ev);
}
