using Ludo.Server.Game;
using SocketIo.Server;

namespace Ludo.Server.Protocol;

/// <summary>How a checked join ended.</summary>
public enum JoinOutcome
{
    /// <summary>Seated in a room (a new one, or the seat the same search held already).</summary>
    Seated,

    /// <summary>The room code stopped being live while the join was checked: answered "invalid_roomcode".</summary>
    CodeNotLive,

    /// <summary>The connection closed before it could be seated: nothing to answer.</summary>
    Gone,
}

/// <summary>
/// Where rooms live and how their state is kept: all that the single server and a cluster node
/// do differently. <see cref="GameProtocol"/> reads every event, checks its form and its sender,
/// decides the entry and logs the refusals; the host finds the user's room, keeps the
/// one-live-connection rule and hands the event to the room, in this process or on whichever
/// node holds it. Calls come from the connections' threads, any number at a time.
/// </summary>
public interface IRoomHost
{
    /// <summary>A new connection; it speaks for nobody yet.</summary>
    void Opened(SocketIoSocket socket);

    /// <summary>
    /// A connection that recovered its Socket.IO session goes back to its user's place; false when
    /// it cannot (the user is live on another connection), so the client starts afresh.
    /// </summary>
    bool Recovered(SocketIoSocket socket, string user);

    /// <summary>The connection closed; <paramref name="onPurpose"/> when the client said goodbye.</summary>
    void Closed(SocketIoSocket socket, string user, bool onPurpose);

    /// <summary>
    /// Makes the connection its user's live one, in place of any other (its token proved the user:
    /// the same person in a new window); false when the connection speaks for another user. The
    /// protocol binds the connection to the user on true.
    /// </summary>
    Task<bool> ClaimAsync(string user, SocketIoSocket socket);

    Task<bool> IsCodeLiveAsync(string code);

    /// <summary>
    /// A fresh private-room code for the user, good for <paramref name="lifetime"/> while the user is
    /// connected and for <paramref name="grace"/> after the user's last connection closed; the user's
    /// earlier one ends. Null when none can be had.
    /// </summary>
    Task<string?> IssueCodeAsync(string user, TimeSpan lifetime, TimeSpan grace);

    /// <summary>
    /// Seats a checked entrant by the matchmaking rules: the same search again keeps its seat on
    /// this connection; a new search gives up a seat held elsewhere.
    /// </summary>
    Task<JoinOutcome> JoinAsync(JoinRequest request);

    /// <summary>An in-room event of the connection's own user for <paramref name="roomId"/>; the host checks the user sits there on this connection.</summary>
    void Act(SocketIoSocket socket, string user, string roomId, RoomAct act);

    /// <summary>"RECONNECTED": the seat of <paramref name="user"/> in the room moves to this connection when the old session matches.</summary>
    Task ReconnectAsync(SocketIoSocket socket, string user, string roomId, string oldSocketId);
}
