using System.Collections.Immutable;
using Ludo.Server.Game;
using Ludo.Server.Protocol;
using Orleans.Concurrency;

namespace Ludo.Server.Cluster.Grains;

/// <summary>
/// A node's connections, as the grains reach them: one object per node, registered as a grain
/// observer. A room sends each of its messages once per node that holds members, with the
/// connections on that node it is for.
/// </summary>
public interface IConnectionSink : IGrainObserver
{
    /// <summary>
    /// Sends events of rooms (each with its JSON payload, UTF-8) to the named connections of this
    /// node. One-way: the rooms do not wait for an answer, so a delivery costs one message and no
    /// hop back, and one call carries what several rooms had for this node at the time. Every
    /// activation of a room (its epoch) numbers what it sends to this node from 1; the node hands
    /// events on in that order and asks the room to <see cref="IRoomGrain.Resync"/> its connections
    /// when one is missing.
    /// </summary>
    [OneWay]
    Task Deliver(ImmutableArray<RoomDelivery> events);

    /// <summary>Closes a connection that a reconnection replaced.</summary>
    [OneWay]
    Task Close(string socketId);

    /// <summary>Whether the connection is still open on this node.</summary>
    Task<bool> IsOpen(string socketId);
}

/// <summary>
/// One event of a room for connections of one node, numbered by the room's activation
/// (<c>Epoch</c>) for that node. The payload is not changed once sent, so Orleans need not copy it
/// between nodes of one process.
/// </summary>
[GenerateSerializer, Immutable]
public sealed record RoomDelivery(string RoomId, long Epoch, long Seq, ImmutableArray<string> SocketIds, string Event, byte[] Json);

/// <summary>
/// A live connection: where it is and how the client names it in "RECONNECTED". <c>Node</c> is the
/// silo of its gateway, which tells a room that the connection went with a node the cluster
/// declared dead (null in links stored before nodes were named).
/// </summary>
[GenerateSerializer, Immutable]
public sealed record Link(string SocketId, string SessionId, IConnectionSink Sink, SiloAddress? Node = null)
{
    private static readonly TimeSpan ProbeTime = TimeSpan.FromSeconds(2);

    /// <summary>
    /// Asks the connection's node whether it is still open. A connection on a node that died never
    /// reports its end, so no answer in time counts as closed.
    /// </summary>
    public async Task<bool> IsOpen()
    {
        try
        {
            return await Sink.IsOpen(SocketId).WaitAsync(ProbeTime);
        }
        catch (Exception)
        {
            return false;
        }
    }
}

/// <summary>The settings a room plays by, as the gateway derived them from the contest and the join. <c>BotLevel</c> is a <c>ComputerLevel</c>.</summary>
[GenerateSerializer, Immutable]
public sealed record RoomSpec(
    string ContestId,
    int Kind,
    int Size,
    int Variant,
    string RoomCode,
    double RoundSeconds,
    double TurnSeconds,
    bool Bots,
    double BotWaitSeconds,
    string MatchKey,
    int? BotLevel = null)
{
    /// <summary>The settings as a grain call carries them.</summary>
    public static RoomSpec From(RoomSettings s) => new(s.ContestId, (int)s.Kind, s.Size, (int)s.Variant, s.RoomCode,
        s.Round.TotalSeconds, s.Turn.TotalSeconds, s.Bots, s.BotWait.TotalSeconds, s.MatchKey, (int)s.BotLevel);
}

/// <summary>A person entering a room.</summary>
[GenerateSerializer, Immutable]
public sealed record Entrant(string UserId, string Name, string Photo, Link Link);

public enum AddResult
{
    Added,
    /// <summary>The room no longer takes players: it started or closed.</summary>
    Closed,
    /// <summary>Added, and the room was full with it: its round started.</summary>
    Started,
}

/// <summary>
/// One room, from its first member to the end of its round: the authority over turns, dice,
/// moves, missed turns, the clocks (grain timers) and the end. Orleans runs one call at a time.
/// </summary>
public interface IRoomGrain : IGrainWithStringKey
{
    /// <summary>Seats a player while the room waits; Closed once it started or emptied.</summary>
    Task<AddResult> TryAdd(RoomSpec spec, Entrant entrant);

    /// <summary>
    /// The user searches again while seated here: in a waiting room with the same match key the
    /// seat is kept, moved to the new connection (true); otherwise the seat is given up (false).
    /// </summary>
    Task<bool> Rejoin(string matchKey, Entrant entrant);

    /// <summary>
    /// An in-room event from the user's connection, numbered by its gateway for that connection
    /// (<paramref name="seq"/>). One-way: nothing waits for an answer; the room's events are the
    /// answer. After a node died the gateways send their connections' recent events again, and
    /// the room does each connection's numbers only once (the last one is stored with the round).
    /// </summary>
    [OneWay]
    Task Act(string userId, string socketId, long seq, RoomAction action, int value);

    /// <summary>"RECONNECTED": moves the seat to a new connection when the old session matches.</summary>
    Task<bool> Reconnect(string userId, Link link, string oldSocketId);

    /// <summary>
    /// The user's connection closed; <paramref name="onPurpose"/> when the client said goodbye
    /// instead of being cut off. A waiting room keeps a seat whose line was cut for the time a seat
    /// waits for a reconnection.
    /// </summary>
    Task Dropped(string userId, string socketId, bool onPurpose);

    /// <summary>
    /// After a node died: brings the room back from its stored state if it lived there, and lets go
    /// of waiting members whose connection was there. False when the room neither waits nor plays.
    /// </summary>
    Task<bool> Resume();

    /// <summary>
    /// A node missed one of the room's events for its connections: they get the room as it is
    /// now (the turn record while it plays, who waits while it waits), as after a reconnection.
    /// </summary>
    [OneWay]
    Task Resync(IConnectionSink sink);
}

/// <summary>
/// Matchmaking for one match key (contest, size and variant): rooms fill in order of arrival.
/// </summary>
public interface IContestGrain : IGrainWithStringKey
{
    /// <summary>Seats the entrant in the open room, or in a new one; returns its room id.</summary>
    Task<string> Join(RoomSpec spec, Entrant entrant);

    /// <summary>A member left a waiting room of this match key before it started: the next join takes the seat.</summary>
    [OneWay]
    Task Vacancy(string roomId);
}

/// <summary>One user: the one-live-connection rule and the room the user is in.</summary>
public interface IUserGrain : IGrainWithStringKey
{
    /// <summary>A reconnection takes the user's place; returns the link it replaced.</summary>
    Task<Link?> TakeOver(Link link);

    /// <summary>The connection closed; returns the user's room, if any.</summary>
    Task<string?> Release(string socketId);

    Task<string?> RoomOf();

    Task SetRoom(string roomId);

    /// <summary>Clears the user's room if it still is this one.</summary>
    Task ClearRoom(string roomId);

    /// <summary>
    /// A fresh private-room code for this user, good for <paramref name="lifetime"/> while the user is
    /// connected and <paramref name="grace"/> after; the user's earlier code ends. Null when none could be had.
    /// </summary>
    Task<string?> NewCode(TimeSpan lifetime, TimeSpan grace);

    /// <summary>The code's room started or its time ran out.</summary>
    [OneWay]
    Task CodeEnded(string code);
}

/// <summary>
/// One private-room code (the key): handed out once across the cluster, live until its room starts,
/// its time runs out or its owner asks for another, and the matchmaking of its one room.
/// </summary>
public interface IRoomCodeGrain : IGrainWithStringKey
{
    /// <summary>Takes the code for the user unless it is live already; <paramref name="grace"/>: how long it outlives its owner's connection.</summary>
    Task<bool> Reserve(string userId, TimeSpan lifetime, TimeSpan grace);

    /// <summary>The owner asked for another code: this one ends.</summary>
    Task End(string userId);

    Task<bool> IsLive();

    /// <summary>The owner's last connection closed: the code lives on for the owner's grace.</summary>
    Task OwnerLeft(string userId);

    /// <summary>The owner is connected again: the code is good for the rest of its time.</summary>
    Task OwnerBack(string userId);

    /// <summary>Seats the entrant in the code's room; its room id, or null when the code is not live.</summary>
    Task<string?> Join(RoomSpec spec, Entrant entrant);
}
