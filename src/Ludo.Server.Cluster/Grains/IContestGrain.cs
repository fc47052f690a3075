using System.Collections.Immutable;
using Ludo.Server.Game;
using Ludo.Server.Protocol;
using Orleans.Concurrency;

namespace Ludo.Server.Cluster.Grains;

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
