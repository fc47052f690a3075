using StackExchange.Redis;

namespace Ludo.Server.Cluster.Hosting;

/// <summary>The rooms that wait or play somewhere in the cluster, so a survivor can bring back those of a dead node.</summary>
public interface IRoomIndex
{
    Task Add(string roomId);

    Task Remove(string roomId);

    Task<IReadOnlyList<string>> All();
}

/// <summary>One node alone: nothing to bring back from elsewhere.</summary>
public sealed class LocalRoomIndex : IRoomIndex
{
    public Task Add(string roomId) => Task.CompletedTask;

    public Task Remove(string roomId) => Task.CompletedTask;

    public Task<IReadOnlyList<string>> All() => Task.FromResult<IReadOnlyList<string>>([]);
}

/// <summary>A Redis set per cluster of the rooms that wait or play.</summary>
public sealed class RedisRoomIndex(IConnectionMultiplexer redis, string clusterId) : IRoomIndex
{
    private readonly RedisKey _key = $"ludo:{clusterId}:rooms";

    public Task Add(string roomId) => redis.GetDatabase().SetAddAsync(_key, roomId);

    public Task Remove(string roomId) => redis.GetDatabase().SetRemoveAsync(_key, roomId);

    public async Task<IReadOnlyList<string>> All()
        => (await redis.GetDatabase().SetMembersAsync(_key)).Select(v => v.ToString()).ToArray();
}
