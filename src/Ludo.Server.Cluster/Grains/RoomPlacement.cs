using Ludo.Server.Cluster.Hosting;
using Orleans.Placement;
using Orleans.Runtime.Placement;

namespace Ludo.Server.Cluster.Grains;

/// <summary>
/// Where a new room activates: with <see cref="ClusterNodeOptions.RoomNearFirstMember"/>, on the
/// node of the member whose join opens it, when that node is live (Orleans' placement hint, given
/// to <see cref="RoomPlacementDirector"/>: Orleans' own random placement passes it by); otherwise at random. With players spread over the nodes at
/// random a room then has more of its members on its own node than on any other one, and fewer of
/// their events cross nodes. A room that comes back after its node died is placed at random.
/// </summary>
internal static class RoomPlacement
{
    public static async Task<AddResult> TryAdd(IGrainFactory grains, ClusterNodeOptions options, string room, RoomSpec spec, Entrant entrant)
    {
        var target = grains.GetGrain<IRoomGrain>(room);
        if (!options.RoomNearFirstMember || entrant.Link.Node is null) return await target.TryAdd(spec, entrant);
        RequestContext.Set(IPlacementDirector.PlacementHintKey, entrant.Link.Node);
        try
        {
            return await target.TryAdd(spec, entrant);
        }
        finally
        {
            RequestContext.Remove(IPlacementDirector.PlacementHintKey);
        }
    }

    /// <summary>In the room: the hint was for its own placement, not for the grains it calls.</summary>
    public static void Forget() => RequestContext.Remove(IPlacementDirector.PlacementHintKey);
}

/// <summary>A room's placement: the hint of the join that opens it, else at random.</summary>
[GenerateSerializer, Immutable, SuppressReferenceTracking]
public sealed class RoomPlacementStrategy : PlacementStrategy
{
    internal static RoomPlacementStrategy Instance { get; } = new();
}

[AttributeUsage(AttributeTargets.Class, AllowMultiple = false)]
public sealed class NearFirstMemberAttribute() : PlacementAttribute(RoomPlacementStrategy.Instance);

internal sealed class RoomPlacementDirector : IPlacementDirector
{
    public Task<SiloAddress> OnAddActivation(PlacementStrategy strategy, PlacementTarget target, IPlacementContext context)
    {
        var silos = context.GetCompatibleSilos(target);
        return Task.FromResult(IPlacementDirector.GetPlacementHint(target.RequestContextData, silos) ?? silos[Random.Shared.Next(silos.Length)]);
    }
}
