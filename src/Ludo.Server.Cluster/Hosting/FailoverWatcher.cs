using Ludo.Server.Cluster.Grains;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Ludo.Server.Cluster.Hosting;

/// <summary>
/// Brings back the rooms of a node that died: when the membership declares a silo dead, the
/// oldest live silo calls every waiting or running room once. A room still active elsewhere
/// answers at once (a waiting one lets go of members whose connection was on the dead node);
/// one that lived on the dead node activates here from its stored state, so its clocks and bots
/// go on even before its players reconnect.
/// </summary>
internal sealed class FailoverWatcher(IClusterMembershipService membership, ILocalSiloDetails self, IGrainFactory grains, IRoomIndex index,
    ILogger<FailoverWatcher> log) : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        var dead = new HashSet<SiloAddress>();
        try
        {
            await foreach (var snapshot in membership.MembershipUpdates.WithCancellation(stoppingToken))
            {
                bool newDeath = false;
                foreach (var (silo, member) in snapshot.Members)
                    if (member.Status == SiloStatus.Dead && dead.Add(silo)) newDeath = true;
                if (!newDeath) continue;
                var oldest = snapshot.Members.Values.Where(m => m.Status == SiloStatus.Active).MinBy(m => m.SiloAddress.Generation);
                if (oldest?.SiloAddress.Equals(self.SiloAddress) != true) continue;
                _ = ResumeAll(stoppingToken);
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    private async Task ResumeAll(CancellationToken cancel)
    {
        var rooms = await index.All();
        int back = 0;
        await Parallel.ForEachAsync(rooms, new ParallelOptions { MaxDegreeOfParallelism = 64, CancellationToken = cancel }, async (id, _) =>
        {
            try
            {
                if (await grains.GetGrain<IRoomGrain>(id).Resume()) Interlocked.Increment(ref back);
                else await index.Remove(id);
            }
            catch (Exception e)
            {
                log.LogWarning(e, "room {Room} did not come back", id);
            }
        });
        log.LogInformation("after a node's death: {Rooms} rooms checked, {Back} wait or run", rooms.Count, back);
    }
}
