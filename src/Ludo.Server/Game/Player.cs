using Ludo.Rules;
using Ludo.Server.Configuration;
using Ludo.Server.Protocol;
using SocketIo.Server;

namespace Ludo.Server.Game;

/// <summary>A room member: a person on a connection, or a bot.</summary>
public sealed class Player : IWaitingSeat
{
    public required string UserId { get; init; }
    public required string Name { get; init; }
    public required string Photo { get; init; }
    public bool IsBot { get; init; }

    /// <summary>The member's current connection; null for bots and while it is dropped.</summary>
    public SocketIoSocket? Socket { get; set; }

    public bool Connected => Socket is not null;

    /// <summary>While dropped: the ids of the lost connection, which a recovered or reconnecting client names.</summary>
    public string DroppedSocketId { get; private set; } = "";
    public string DroppedSessionId { get; private set; } = "";

    /// <summary>The connection went away: its seat waits for it.</summary>
    public void Drop()
    {
        DroppedSocketId = Socket?.Id ?? "";
        DroppedSessionId = Socket?.SessionId ?? "";
        Socket = null;
    }
}
