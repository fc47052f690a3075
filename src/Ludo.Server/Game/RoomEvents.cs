using Ludo.Rules;
using Ludo.Server.Configuration;
using Ludo.Server.Protocol;
using SocketIo.Server;

namespace Ludo.Server.Game;

// Six types: the base and its five kinds of event, read together as one closed set.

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
