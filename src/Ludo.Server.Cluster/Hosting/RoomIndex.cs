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

/// <summary>
/// A Redis set per cluster of the rooms that wait or play. While Redis does not answer, what each
/// room should be (in or out) waits and goes out when it answers, the last change of each room
/// standing for those before it; a room never waits on the index.
/// </summary>
public sealed class RedisRoomIndex(StoreLink link, string clusterId) : IRoomIndex
{
    private readonly RedisKey _key = $"ludo:{clusterId}:rooms";
    private readonly Dictionary<string, bool> _waiting = new(StringComparer.Ordinal);
    private bool _writing;

    public Task Add(string roomId) => Set(roomId, true);

    public Task Remove(string roomId) => Set(roomId, false);

    private async Task Set(string roomId, bool present)
    {
        lock (_waiting)
        {
            if (_writing || _waiting.Count > 0)
            {
                _waiting[roomId] = present;
                return;
            }
        }

        if (!link.Down)
        {
            try
            {
                await Write(roomId, present).ConfigureAwait(false);
                return;
            }
            catch (Exception e) when (StoreLink.Unreachable(e))
            {
                link.MarkDown(e);
            }
        }

        bool start;
        lock (_waiting)
        {
            _waiting[roomId] = present;
            start = !_writing;
            _writing = true;
        }

        if (start) _ = WriteBehind();
    }

    private Task Write(string roomId, bool present)
    {
        var db = link.Redis.GetDatabase();
        return (present ? db.SetAddAsync(_key, roomId) : db.SetRemoveAsync(_key, roomId)).WaitAsync(StoreLink.CommandTimeout);
    }

    private async Task WriteBehind()
    {
        while (true)
        {
            await link.WhenUp().ConfigureAwait(false);
            KeyValuePair<string, bool> next;
            lock (_waiting)
            {
                if (_waiting.Count == 0)
                {
                    _writing = false;
                    return;
                }

                next = _waiting.First();
            }

            try
            {
                await Write(next.Key, next.Value).ConfigureAwait(false);
                lock (_waiting)
                    if (_waiting.TryGetValue(next.Key, out bool now) && now == next.Value) _waiting.Remove(next.Key);
            }
            catch (Exception e) when (StoreLink.Unreachable(e))
            {
                link.MarkDown(e);
            }
        }
    }

    /// <summary>After the store lost data: the rooms that live on this node go back in.</summary>
    public async Task Restore(IReadOnlyCollection<string> roomIds)
    {
        if (roomIds.Count == 0) return;
        await link.Redis.GetDatabase().SetAddAsync(_key, roomIds.Select(id => (RedisValue)id).ToArray()).WaitAsync(StoreLink.CommandTimeout).ConfigureAwait(false);
    }

    public async Task<IReadOnlyList<string>> All()
        => (await link.Redis.GetDatabase().SetMembersAsync(_key)).Select(v => v.ToString()).ToArray();
}
