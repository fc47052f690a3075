using System.Collections.Immutable;
using Ludo.Server.Game;
using Ludo.Server.Protocol;
using Orleans.Concurrency;

namespace Ludo.Server.Cluster.Grains;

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
