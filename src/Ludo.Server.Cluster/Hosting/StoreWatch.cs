using System.Globalization;
using Ludo.Server.Cluster.Grains;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using StackExchange.Redis;

namespace Ludo.Server.Cluster.Hosting;

/// <summary>
/// Notices when Redis lost its data and puts back this node's share: every second it looks for a
/// marker key that the cluster keeps in Redis, and for its own membership row. When either is
/// gone (Redis came back empty) the node writes the membership rows it last read (its own and
/// those of the other members, so a member that dies now is still declared dead), the records of
/// its live grains and its rooms in the room index. After Redis came back with its data, the
/// grains' records are checked all the same: those whose last writes did not reach its disk are
/// written again.
/// </summary>
internal sealed class StoreWatch(StoreLink link, RedisGrainStore store, IRoomIndex index, IMembershipTable table, IClusterMembershipService membership,
    ILocalSiloDetails self, IGrainFactory grains, ClusterNodeOptions options, ILogger<StoreWatch> log) : BackgroundService
{
    private static readonly TimeSpan Every = TimeSpan.FromSeconds(1);

    private const string RaiseVersion = """
        local v = tonumber(redis.call('HGET', KEYS[1], 'Version') or '-1')
        if v < tonumber(ARGV[1]) then redis.call('HSET', KEYS[1], 'Version', ARGV[1]) end
        return 0
        """;

    private readonly RedisKey _marker = $"ludo:{options.ClusterId}:store";

    // Orleans' Redis membership table: {service id}/members/{cluster id}, both the cluster's id here.
    private readonly RedisKey _table = $"{options.ClusterId}/members/{options.ClusterId}";
    private readonly Dictionary<SiloAddress, MembershipEntry> _rows = [];
    private string? _generation;
    private volatile bool _reconnected;

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        link.Redis.ConnectionRestored += (_, _) => _reconnected = true;
        var roomType = grains.GetGrain<IRoomGrain>("-").GetGrainId().Type;
        using var timer = new PeriodicTimer(Every);
        try
        {
            while (await timer.WaitForNextTickAsync(stoppingToken).ConfigureAwait(false))
            {
                try
                {
                    await Look(roomType, stoppingToken).ConfigureAwait(false);
                }
                catch (Exception e) when (StoreLink.Unreachable(e) || e is RedisException)
                {
                    log.LogDebug("the store watch could not look: {Why}", e.Message);
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    private async Task Look(GrainType roomType, CancellationToken cancel)
    {
        if (membership.CurrentSnapshot.GetSiloStatus(self.SiloAddress) != SiloStatus.Active) return;
        var db = link.Redis.GetDatabase();
        string proposed = Guid.NewGuid().ToString("N");
        // The marker is made once per store: a new one (or another node's new one) means this store started empty.
        await db.StringSetAsync(_marker, proposed, when: When.NotExists).WaitAsync(StoreLink.CommandTimeout, cancel).ConfigureAwait(false);
        string? generation = await db.StringGetAsync(_marker).WaitAsync(StoreLink.CommandTimeout, cancel).ConfigureAwait(false);
        bool emptied = _generation is not null && generation != _generation;
        _generation = generation;

        bool missingRow;
        try
        {
            var data = await table.ReadAllAsync(cancel).WaitAsync(StoreLink.CommandTimeout, cancel).ConfigureAwait(false);
            missingRow = data.TryGet(self.SiloAddress) is null;
            if (!missingRow)
            {
                _rows.Clear();
                foreach (var (entry, _) in data.Members) _rows[entry.SiloAddress] = entry;
            }
        }
        catch (Exception e) when (!StoreLink.Unreachable(e) && e is not OperationCanceledException)
        {
            // The table's version row is gone with the rest.
            missingRow = true;
        }

        if (emptied || missingRow)
        {
            log.LogWarning("the store lost its data (marker {Marker}, membership row {Row}); writing back this node's share",
                emptied ? "new" : "kept", missingRow ? "gone" : "kept");
            await RestoreMembership(cancel).ConfigureAwait(false);
            await RestoreRecords(roomType, cancel).ConfigureAwait(false);
            _reconnected = false;
        }
        else if (_reconnected)
        {
            _reconnected = false;
            await RestoreRecords(roomType, cancel).ConfigureAwait(false);
        }
    }

    private async Task RestoreRecords(GrainType roomType, CancellationToken cancel)
    {
        int records = await store.RestoreAll(cancel).ConfigureAwait(false);
        var rooms = store.LiveKeys(roomType, "room").Concat(store.LiveKeys(roomType, "waiting")).Distinct().ToArray();
        if (index is RedisRoomIndex redis) await redis.Restore(rooms).ConfigureAwait(false);
        log.LogWarning("wrote back {Records} records of live grains and {Rooms} rooms of the index", records, rooms.Length);
    }

    /// <summary>
    /// Puts back the rows of the membership table as this node last read them, each with a fresh
    /// I-am-alive time; a row already there (written by its own node or another) is left. The
    /// table's version goes on from the highest this node has seen, since a node takes only a
    /// table newer than the one it has.
    /// </summary>
    private async Task RestoreMembership(CancellationToken cancel)
    {
        await table.InitializeMembershipTableAsync(true, cancel).ConfigureAwait(false);
        var now = DateTime.UtcNow;
        if (!_rows.ContainsKey(self.SiloAddress))
        {
            _rows[self.SiloAddress] = new MembershipEntry
            {
                SiloAddress = self.SiloAddress,
                SiloName = self.Name,
                HostName = self.DnsHostName,
                Status = SiloStatus.Active,
                StartTime = now,
                SuspectTimes = [],
            };
        }

        for (int attempt = 0; attempt < 20; attempt++)
        {
            var data = await table.ReadAllAsync(cancel).ConfigureAwait(false);
            var missing = _rows.Values.Where(r => data.TryGet(r.SiloAddress) is null).ToList();
            if (missing.Count == 0) break;
            long seen = membership.CurrentSnapshot.Version.Value;
            if (data.Version.Version < seen)
            {
                // The table's own inserts go up by one: its version row is raised to where this node stands first.
                await link.Redis.GetDatabase().ScriptEvaluateAsync(RaiseVersion, [_table], [seen]).WaitAsync(StoreLink.CommandTimeout, cancel).ConfigureAwait(false);
                continue;
            }

            var version = data.Version;
            foreach (var row in missing)
            {
                var next = version.Next();
                var copy = Copy(row, now);
                if (!await table.InsertRowAsync(copy, next, cancel).ConfigureAwait(false)) break;
                version = new TableVersion(next.Version, next.Version.ToString(CultureInfo.InvariantCulture));
                log.LogInformation("membership row of {Silo} ({Status}) written back", row.SiloAddress, row.Status);
            }
        }

        await membership.Refresh(default, cancel).ConfigureAwait(false);
    }

    private static MembershipEntry Copy(MembershipEntry row, DateTime now) => new()
    {
        SiloAddress = row.SiloAddress,
        Status = row.Status,
        SuspectTimes = row.SuspectTimes is { } s ? [.. s] : [],
        ProxyPort = row.ProxyPort,
        HostName = row.HostName,
        SiloName = row.SiloName,
        RoleName = row.RoleName,
        UpdateZone = row.UpdateZone,
        FaultZone = row.FaultZone,
        StartTime = row.StartTime,
        IAmAliveTime = now,
    };
}
