using Ludo.Server.Cluster.Hosting;
using Microsoft.Extensions.DependencyInjection;
using Orleans.Placement;

namespace Ludo.Server.Cluster.Grains;

/// <summary>A live private-room code as stored: whose it is, until when, and the room it fills.</summary>
[GenerateSerializer(GenerateFieldIds = GenerateFieldIds.PublicProperties)]
public sealed class RoomCodeRecord
{
    public string Owner { get; set; } = "";

    /// <summary>Wall-clock time (Unix milliseconds) after which the code is no longer good.</summary>
    public long UntilMs { get; set; }

    /// <summary>The room that everyone with the code goes to; null until the first of them comes.</summary>
    public string? Room { get; set; }

    /// <summary>How long the code outlives its owner's last connection, in milliseconds.</summary>
    public long GraceMs { get; set; }

    /// <summary>Wall-clock time (Unix milliseconds) at which the code ends since its owner left; 0 while the owner is connected.</summary>
    public long GoneUntilMs { get; set; }
}

/// <summary>
/// One private-room code. One activation per code across the cluster makes it unique: a code is
/// handed out only if its grain has no live record. Everyone who brings the code goes into its one
/// room, in order of arrival (one call at a time); once that room starts, the code is used up and
/// its record deleted, so a later join with it is refused as a code never handed out is. The
/// record is written before anyone is seated, so a node that dies loses neither the code nor the
/// room its first players wait in.
/// </summary>
[PreferLocalPlacement] // activated by the owner's user grain, on the owner's node
public sealed class RoomCodeGrain([PersistentState("code", ClusterNode.RoomStorage)] IPersistentState<RoomCodeRecord> stored, ClusterNodeOptions node,
    [FromKeyedServices(TimeProviderNames.Grains)] TimeProvider time)
    : Grain, IRoomCodeGrain
{
    private IGrainTimer? _expiry;

    private RoomCodeRecord State => stored.State;

    private string Code => this.GetPrimaryKeyString();

    // Wall-clock time: the record outlives the node that wrote it.
    private long NowMs => time.GetUtcNow().ToUnixTimeMilliseconds();

    private bool Live => stored.RecordExists && State.Owner != "" && NowMs < EndMs;

    private long EndMs => State.GoneUntilMs > 0 ? Math.Min(State.UntilMs, State.GoneUntilMs) : State.UntilMs;

    public override async Task OnActivateAsync(CancellationToken cancellationToken)
    {
        if (Live) ArmExpiry();
        else if (stored.RecordExists) await End(notifyOwner: true);
    }

    public async Task<bool> Reserve(string userId, TimeSpan lifetime, TimeSpan grace)
    {
        if (Live) return false;
        stored.State = new RoomCodeRecord
        {
            Owner = userId, UntilMs = NowMs + (long)lifetime.TotalMilliseconds, GraceMs = (long)grace.TotalMilliseconds,
        };
        await stored.WriteStateAsync();
        ArmExpiry();
        return true;
    }

    public async Task End(string userId)
    {
        if (Live && State.Owner == userId) await End(notifyOwner: false);
    }

    public Task<bool> IsLive() => Task.FromResult(Live);

    public Task OwnerLeft(string userId) => SetGone(userId, NowMs + State.GraceMs);

    public Task OwnerBack(string userId) => SetGone(userId, 0);

    private async Task SetGone(string userId, long untilMs)
    {
        if (!Live || State.Owner != userId || State.GoneUntilMs == untilMs) return;
        State.GoneUntilMs = untilMs;
        await stored.WriteStateAsync();
        ArmExpiry();
    }

    public async Task<string?> Join(RoomSpec spec, Entrant entrant)
    {
        for (int attempt = 0; attempt < 8; attempt++)
        {
            if (!Live) return null;
            if (State.Room is null)
            {
                State.Room = ContestGrain.NewRoomId();
                await stored.WriteStateAsync();
            }

            string room = State.Room;
            switch (await RoomPlacement.TryAdd(GrainFactory, node, room, spec, entrant))
            {
                case AddResult.Added:
                    return room;
                case AddResult.Started:
                    await End(notifyOwner: true);
                    return room;
                default:
                    // Everyone left the room before it started: the code is still good, for a new room.
                    State.Room = null;
                    break;
            }
        }

        throw new InvalidOperationException($"no room of its code took {entrant.UserId}");
    }

    private void ArmExpiry()
    {
        var left = TimeSpan.FromMilliseconds(Math.Max(0, EndMs - NowMs));
        // Kept in memory until then, so its timer deletes the record of a code nobody used.
        DelayDeactivation(left + TimeSpan.FromSeconds(5));
        _expiry?.Dispose();
        _expiry = this.RegisterGrainTimer(async () =>
        {
            if (stored.RecordExists && !Live) await End(notifyOwner: true);
        }, new GrainTimerCreationOptions(left, Timeout.InfiniteTimeSpan) { KeepAlive = true });
    }

    private async Task End(bool notifyOwner)
    {
        string owner = State.Owner;
        _expiry?.Dispose();
        _expiry = null;
        await stored.ClearStateAsync();
        if (notifyOwner && owner != "") _ = GrainFactory.GetGrain<IUserGrain>(owner).CodeEnded(Code);
        DeactivateOnIdle();
    }
}
