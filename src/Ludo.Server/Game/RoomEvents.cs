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

/// <summary>The settings one room plays by: its contest, with the join request's choices.</summary>
public sealed record RoomSettings(
    string ContestId,
    ContestKind Kind,
    int Size,
    GameVariant Variant,
    string RoomCode,
    TimeSpan Round,
    TimeSpan Turn,
    bool Bots,
    TimeSpan BotWait,
    ComputerLevel BotLevel = ComputerLevel.Hard)
{
    public bool StartInYard => Kind == ContestKind.jackpot;

    /// <summary>
    /// Rooms that may share players: same contest, size and variant; with a room code, everyone
    /// with that code, whatever contest they came from: the first to enter chooses size and
    /// variant, so a friend who typed the code meets them whatever the friend's own choices.
    /// </summary>
    public string MatchKey => RoomCode != ""
        ? $"code\n{RoomCode}"
        : $"contest\n{ContestId}\n{Size}\n{(int)Variant}";
}

public enum MoveRequest
{
    LeaveYard,
    Advance,
    NoMove,
}

/// <summary>What reaches a room, already checked for form and for the sender's identity.</summary>
public abstract record RoomEvent(SocketIoSocket? Socket, string UserId);

/// <summary>An in-room act of the member on that connection.</summary>
public sealed record ActEvent(SocketIoSocket Socket, string UserId, RoomAct Act) : RoomEvent(Socket, UserId)
{
    /// <summary>When the server read the request (stopwatch ticks), for the roll's time in the server.</summary>
    public long ReceivedAt { get; } = System.Diagnostics.Stopwatch.GetTimestamp();
}

public sealed record ReconnectEvent(SocketIoSocket Socket, string UserId, string OldSocketId) : RoomEvent(Socket, UserId);

/// <summary>The member's connection closed; <paramref name="OnPurpose"/> when the client said goodbye instead of being cut off.</summary>
public sealed record DroppedEvent(SocketIoSocket Socket, string UserId, bool OnPurpose = false) : RoomEvent(Socket, UserId);

/// <summary>A dropped connection came back with its session: it missed nothing, so nothing is sent again.</summary>
public sealed record RecoveredEvent(SocketIoSocket Socket, string UserId) : RoomEvent(Socket, UserId);

/// <summary>The member joined another room from a new session: its seat here is given up.</summary>
public sealed record AbandonEvent(string UserId) : RoomEvent(null, UserId);

/// <summary>A waiting room or a running round.</summary>
public abstract class RoomTarget
{
    protected RoomTarget(string id) => Id = id;

    public string Id { get; }

    public abstract void Post(RoomEvent ev);
}
