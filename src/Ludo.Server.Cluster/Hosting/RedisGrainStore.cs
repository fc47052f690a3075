using System.Collections.Concurrent;
using System.Globalization;
using System.Text;
using Microsoft.Extensions.Logging;
using Orleans.Storage;
using StackExchange.Redis;

namespace Ludo.Server.Cluster.Hosting;

/// <summary>
/// The grains' storage on Redis (same keys and fields as Orleans' Redis storage, so a stored round
/// reads either way), made to ride out the store going away:
/// <list type="bullet">
/// <item>While Redis does not answer, a write is taken into memory and the grain goes on; the
/// latest state of each record waits and is written when Redis answers again, in the order the
/// grain made its changes (each write is the whole record, so the last one stands for those before).</item>
/// <item>An ETag is this write's id followed by the ids of the seven writes before it. A write
/// whose answer was lost (it did land) is recognised by its own id, one that timed out and landed
/// later by its id in the chain of the write after it; a store that came back with
/// less than it had (its last second of writes not on disk) holds an earlier id of the chain, and
/// a store that came back empty holds nothing; in both cases the grain's state is written back
/// instead of failing with a version conflict. Any other ETag is another owner's, and the write
/// fails as before.</item>
/// <item>A record cleared by its owner leaves a tombstone for ten minutes, so a missing record
/// that was deleted (not lost) still refuses a write from an owner that missed the delete.</item>
/// <item>What this node's live grains last wrote is kept, so after the store lost data
/// (<see cref="StoreWatch"/>) every record is written back even if its grain never writes again.</item>
/// </list>
/// </summary>
public sealed class RedisGrainStore(StoreLink link, string serviceId, IGrainStorageSerializer serializer, IGrainContextAccessor contexts,
    ILogger<RedisGrainStore> log) : IGrainStorage
{
    // KEYS[1] the record, KEYS[2] its tombstone; ARGV[1] the ETag expected, ARGV[2] the new one, ARGV[3] the data,
    // ARGV[4] the mode (w: write, d: delete, r: put the expected ETag and data back if the store lost them), ARGV[5] a tombstone's seconds,
    // ARGV[6] the ids of this node's writes of the record that timed out (".a.b."), any of which may have landed since.
    // 0 done, 1 nothing to do, -1 a version conflict.
    private const string Script = """
        local stored = redis.call('HGET', KEYS[1], 'etag')
        local expected, mode = ARGV[1], ARGV[4]
        if stored == expected and mode == 'r' then return 1 end
        if stored and mode == 'w' and stored == ARGV[2] then return 1 end
        local ok
        if not stored then
          ok = mode == 'd' or expected == '' or redis.call('EXISTS', KEYS[2]) == 0
        elseif stored == expected then
          ok = true
        else
          -- An earlier write of this grain's: the store went back, or a write that timed out landed after all.
          local head = '.' .. string.match(stored, '^[^.]*') .. '.'
          ok = (expected ~= '' and string.find('.' .. expected .. '.', head, 1, true) ~= nil)
            or (mode == 'w' and string.find('.' .. ARGV[2] .. '.', head, 1, true) ~= nil)
            or string.find(ARGV[6], head, 1, true) ~= nil
        end
        if not ok then return -1 end
        if mode == 'd' then
          redis.call('DEL', KEYS[1])
          redis.call('SET', KEYS[2], expected, 'EX', ARGV[5])
        else
          redis.call('HSET', KEYS[1], 'etag', ARGV[2], 'data', ARGV[3])
          redis.call('DEL', KEYS[2])
        end
        return 0
        """;

    private const int ChainLength = 8;
    private static readonly RedisValue TombstoneSeconds = 600;
    private static readonly TimeSpan ReadPatience = TimeSpan.FromSeconds(10);

    private readonly byte[] _prefix = Encoding.UTF8.GetBytes($"{serviceId}/state/");
    private readonly ConcurrentDictionary<string, Record> _records = new(StringComparer.Ordinal);

    /// <summary>One stored record as this node knows it.</summary>
    private sealed class Record(RedisKey key, GrainId grain)
    {
        public RedisKey Key { get; } = key;

        public RedisKey Tombstone { get; } = key.Append("~gone");

        public GrainId Grain { get; } = grain;

        /// <summary>What the grain holds: its ETag and data, written or waiting; null data once cleared.</summary>
        public string? Etag;

        public byte[]? Data;

        /// <summary>The ETag Redis has, as far as this node knows: what the next write to Redis expects.</summary>
        public string Stored = "";

        /// <summary>Ids of writes that timed out since the last one that was answered: any of them may have landed.</summary>
        public string Unsure = ".";

        /// <summary>Writes wait for the store; one loop writes the latest.</summary>
        public bool Behind;

        /// <summary>A write that waited found another owner's ETag: the grain's next write fails.</summary>
        public bool Conflict;

        /// <summary>The activation that holds it; null once it is gone.</summary>
        public IGrainContext? Holder;
    }

    private Record Track(string stateName, GrainId grainId)
    {
        var key = KeyOf(stateName, grainId);
        var record = _records.GetOrAdd(key.ToString(), static (_, a) => new Record(a.key, a.grainId), (key, grainId));
        if (contexts.GrainContext is { } holder)
        {
            lock (record)
            {
                if (ReferenceEquals(record.Holder, holder)) return record;
                record.Holder = holder;
            }

            holder.Deactivated.ContinueWith(_ => Release(record, holder), TaskScheduler.Default);
        }

        return record;
    }

    private void Release(Record record, IGrainContext holder)
    {
        lock (record)
        {
            if (!ReferenceEquals(record.Holder, holder)) return;
            record.Holder = null;
            if (record.Behind) return;
        }

        _records.TryRemove(new KeyValuePair<string, Record>(record.Key.ToString(), record));
    }

    // As Orleans' Redis storage names them: {service}/state/{grain type}/{grain key}/{state name}.
    private RedisKey KeyOf(string stateName, GrainId grainId)
    {
        var type = IdSpan.UnsafeGetArray(grainId.Type.Value) ?? [];
        var key = IdSpan.UnsafeGetArray(grainId.Key) ?? [];
        var name = Encoding.UTF8.GetBytes(stateName);
        var bytes = new byte[_prefix.Length + type.Length + 1 + key.Length + 1 + name.Length];
        int at = 0;
        _prefix.CopyTo(bytes, at);
        at += _prefix.Length;
        type.CopyTo(bytes, at);
        at += type.Length;
        bytes[at++] = (byte)'/';
        key.CopyTo(bytes, at);
        at += key.Length;
        bytes[at++] = (byte)'/';
        name.CopyTo(bytes, at);
        return bytes;
    }

    /// <summary>A new ETag: a fresh id, then the ids of the chain before it.</summary>
    internal static string NextEtag(string? previous)
    {
        var id = Random.Shared.NextInt64(1L << 47, long.MaxValue >> 15).ToString("x12", CultureInfo.InvariantCulture);
        if (string.IsNullOrEmpty(previous)) return id;
        int cut = 0;
        for (int i = 1, at = -1; i < ChainLength; i++)
        {
            at = previous.IndexOf('.', at + 1);
            if (at < 0)
            {
                cut = previous.Length;
                break;
            }

            cut = at;
        }

        return id + "." + previous[..cut];
    }

    private async Task<int> Run(Record r, string expected, string etag, byte[]? data, string mode)
    {
        string unsure;
        lock (r) unsure = r.Unsure;
        try
        {
            var result = await link.Redis.GetDatabase()
                .ScriptEvaluateAsync(Script, [r.Key, r.Tombstone], [expected, etag, data ?? [], mode, TombstoneSeconds, unsure])
                .WaitAsync(StoreLink.CommandTimeout).ConfigureAwait(false);
            if (mode != "r")
                lock (r)
                    r.Unsure = ".";
            return (int)result;
        }
        catch (Exception e) when (StoreLink.Unreachable(e) && etag != "" && mode == "w")
        {
            // It may still be sent and done once Redis is back.
            lock (r) r.Unsure += etag[..(etag.IndexOf('.') is var dot and >= 0 ? dot : etag.Length)] + ".";
            throw;
        }
    }

    public async Task ReadStateAsync<T>(string stateName, GrainId grainId, IGrainState<T> grainState)
    {
        var record = Track(stateName, grainId);
        lock (record)
        {
            if (record.Behind)
            {
                // Written here and still waiting for the store: that is the record, not what Redis has.
                Take(grainState, record.Etag, record.Data);
                return;
            }
        }

        var until = Environment.TickCount64 + (long)ReadPatience.TotalMilliseconds;
        HashEntry[] entries;
        while (true)
        {
            try
            {
                await link.WhenUp().WaitAsync(ReadPatience).ConfigureAwait(false);
                entries = await link.Redis.GetDatabase().HashGetAllAsync(record.Key).WaitAsync(StoreLink.CommandTimeout).ConfigureAwait(false);
                break;
            }
            catch (Exception e) when (StoreLink.Unreachable(e) && Environment.TickCount64 < until)
            {
                link.MarkDown(e);
            }
        }

        string? etag = null;
        byte[]? data = null;
        foreach (var e in entries)
        {
            if (e.Name == "etag") etag = e.Value;
            else if (e.Name == "data") data = e.Value;
        }

        if (etag is null) data = null;
        lock (record)
        {
            if (!record.Behind)
            {
                record.Stored = etag ?? "";
                record.Etag = etag;
                record.Data = data;
                record.Conflict = false;
            }
        }

        Take(grainState, etag, data);
    }

    private void Take<T>(IGrainState<T> grainState, string? etag, byte[]? data)
    {
        grainState.ETag = etag;
        grainState.RecordExists = etag is not null;
        if (etag is not null)
            grainState.State = data is { Length: > 0 } ? serializer.Deserialize<T>(new BinaryData(data))! : Activator.CreateInstance<T>();
    }

    public Task WriteStateAsync<T>(string stateName, GrainId grainId, IGrainState<T> grainState)
    {
        var data = serializer.Serialize(grainState.State).ToArray();
        return Change(stateName, grainId, grainState, data);
    }

    public Task ClearStateAsync<T>(string stateName, GrainId grainId, IGrainState<T> grainState) => Change(stateName, grainId, grainState, null);

    private async Task Change<T>(string stateName, GrainId grainId, IGrainState<T> grainState, byte[]? data)
    {
        var record = Track(stateName, grainId);
        string expected = grainState.ETag ?? "";
        string? etag = data is null ? null : NextEtag(expected);
        lock (record)
        {
            if (record.Conflict) throw Conflict(stateName, grainId, expected);
            if (record.Behind)
            {
                Accept(record, grainState, etag, data);
                return;
            }
        }

        if (!link.Down)
        {
            try
            {
                int result = await Run(record, expected, etag ?? "", data, data is null ? "d" : "w").ConfigureAwait(false);
                if (result < 0) throw Conflict(stateName, grainId, expected);
                lock (record)
                {
                    if (!record.Behind) record.Stored = etag ?? "";
                    Accept(record, grainState, etag, data);
                }

                return;
            }
            catch (Exception e) when (StoreLink.Unreachable(e))
            {
                link.MarkDown(e);
            }
        }

        bool start;
        lock (record)
        {
            start = !record.Behind;
            if (start)
            {
                record.Behind = true;
                record.Stored = expected;
            }

            Accept(record, grainState, etag, data);
        }

        if (start) _ = WriteBehind(record);
    }

    private static void Accept<T>(Record record, IGrainState<T> grainState, string? etag, byte[]? data)
    {
        record.Etag = etag;
        record.Data = data;
        grainState.ETag = etag;
        grainState.RecordExists = etag is not null;
    }

    private static InconsistentStateException Conflict(string stateName, GrainId grainId, string expected)
        => new($"version conflict writing {stateName} of {grainId}: another owner wrote it since ETag {expected}");

    /// <summary>Writes the latest state of a record that waited, once the store answers; again while it does not.</summary>
    private async Task WriteBehind(Record record)
    {
        while (true)
        {
            await link.WhenUp().ConfigureAwait(false);
            string expected;
            string? etag;
            byte[]? data;
            lock (record) (expected, etag, data) = (record.Stored, record.Etag, record.Data);
            try
            {
                int result = await Run(record, expected, etag ?? "", data, data is null ? "d" : "w").ConfigureAwait(false);
                lock (record)
                {
                    if (result < 0)
                    {
                        record.Conflict = true;
                        record.Behind = false;
                        log.LogError("a write of {Grain} that waited for the store found another owner's record; the grain's next write fails", record.Grain);
                    }
                    else
                    {
                        record.Stored = etag ?? "";
                        if (!ReferenceEquals(record.Data, data) || record.Etag != etag) continue;
                        record.Behind = false;
                    }

                    if (record.Holder is not null) return;
                }

                _records.TryRemove(new KeyValuePair<string, Record>(record.Key.ToString(), record));
                return;
            }
            catch (Exception e) when (StoreLink.Unreachable(e))
            {
                link.MarkDown(e);
            }
            catch (Exception e)
            {
                log.LogError(e, "a write of {Grain} that waited for the store failed; trying again", record.Grain);
                await Task.Delay(1000).ConfigureAwait(false);
            }
        }
    }

    /// <summary>Records being written or waiting to be: the live grains' state on this node.</summary>
    public int Waiting => _records.Values.Count(r => r.Behind);

    /// <summary>
    /// After the store lost data: every record this node's live grains hold is put back where the
    /// store lost it or holds an earlier write of it; one written since, by its grain or another
    /// owner, is left as it is. Returns how many were put back.
    /// </summary>
    public async Task<int> RestoreAll(CancellationToken cancel)
    {
        int restored = 0;
        await Parallel.ForEachAsync(_records.Values.ToArray(), new ParallelOptions { MaxDegreeOfParallelism = 32, CancellationToken = cancel }, async (r, _) =>
        {
            string? etag;
            byte[]? data;
            lock (r)
            {
                if (r.Behind || r.Conflict || r.Holder is null) return;
                (etag, data) = (r.Etag, r.Data);
            }

            if (etag is null || data is null) return;
            if (await Run(r, etag, etag, data, "r").ConfigureAwait(false) == 0) Interlocked.Increment(ref restored);
        }).ConfigureAwait(false);
        return restored;
    }

    /// <summary>The keys of this node's live grains of one type that hold a record of the given state.</summary>
    public IEnumerable<string> LiveKeys(GrainType type, string stateName)
    {
        var suffix = "/" + stateName;
        foreach (var r in _records.Values)
        {
            if (!r.Grain.Type.Equals(type) || r.Holder is null || r.Data is null) continue;
            if (r.Key.ToString().EndsWith(suffix, StringComparison.Ordinal)) yield return r.Grain.Key.ToString()!;
        }
    }
}
