using System.Collections.Immutable;
using Ludo.Server.Game;
using Ludo.Server.Protocol;
using Orleans.Concurrency;

namespace Ludo.Server.Cluster.Grains;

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
