using System.Collections.Immutable;
using Ludo.Server.Game;
using Ludo.Server.Protocol;
using Orleans.Concurrency;

namespace Ludo.Server.Cluster.Grains;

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
