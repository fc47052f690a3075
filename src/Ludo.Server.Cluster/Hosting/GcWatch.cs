using System.Diagnostics.Tracing;
using System.Globalization;

namespace Ludo.Server.Cluster.Hosting;

/// <summary>
/// The runtime's own GC events, summed for the load program: how long the threads took to stop
/// (suspension), how long the collections took, and what each generation's collections promoted.
/// On a node of one core the suspension and the survivors are what a pause is made of.
/// </summary>
public sealed class GcWatch(bool allocations) : EventListener
{
    private const int AllocationTick = 10, MarkWithType = 202;

    // What the mark phase of the collections below gen2 found alive, by where it found it (the runtime's root kinds).
    private static readonly string[] RootKinds = ["stacks", "finalizer queue", "handles", "older generations", "sized refs", "overflow", "dependent handles", "new finalizer queue", "steal", "free list"];
    private readonly long[] _marked = new long[RootKinds.Length];
    private readonly Dictionary<string, long> _allocated = new(StringComparer.Ordinal);

    /// <summary>Whether allocations are sampled by type.</summary>
    public bool Sampling => allocations;

    private const string Runtime = "Microsoft-Windows-DotNETRuntime";

    // Event ids of the runtime's GC keyword.
    private const int GcStart = 1, GcEnd = 2, RestartEnd = 3, HeapStats = 4, SuspendEnd = 8, SuspendBegin = 9;

    private readonly Lock _lock = new();
    private long _suspendBegin, _start, _depth;
    private readonly long[] _count = new long[3], _busy = new long[3], _whole = new long[3], _promoted = new long[3], _longest = new long[3];
    private long _suspended, _pinned, _handles, _stats;

    protected override void OnEventSourceCreated(EventSource source)
    {
        // Verbose adds the allocation ticks: one event for every 100 KB allocated, naming the type that crossed it.
        if (source.Name == Runtime) EnableEvents(source, allocations ? EventLevel.Verbose : EventLevel.Informational, (EventKeywords)0x1);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        long t = e.TimeStamp.Ticks;
        lock (_lock)
        {
            switch (e.EventId)
            {
                case MarkWithType:
                    int kind = Convert.ToInt32(e.Payload![2], CultureInfo.InvariantCulture);
                    if (_depth < 2 && kind >= 0 && kind < _marked.Length) _marked[kind] += Convert.ToInt64(e.Payload[3], CultureInfo.InvariantCulture);
                    break;
                case AllocationTick:
                    var type = e.Payload![5] as string ?? "?";
                    _allocated[type] = _allocated.GetValueOrDefault(type) + Convert.ToInt64(e.Payload[3], CultureInfo.InvariantCulture);
                    break;
                case SuspendBegin:
                    _suspendBegin = t;
                    break;
                case SuspendEnd:
                    if (_suspendBegin != 0) _suspended += t - _suspendBegin;
                    break;
                case GcStart:
                    _start = t;
                    _depth = Math.Clamp(Convert.ToInt64(e.Payload![1], CultureInfo.InvariantCulture), 0, 2);
                    break;
                case GcEnd:
                    if (_start != 0)
                    {
                        _count[_depth]++;
                        _busy[_depth] += t - _start;
                    }

                    break;
                case HeapStats:
                    // Promoted out of gen0 and out of gen1 in this collection; pinned objects seen.
                    _promoted[0] += Convert.ToInt64(e.Payload![1], CultureInfo.InvariantCulture);
                    _promoted[1] += Convert.ToInt64(e.Payload[3], CultureInfo.InvariantCulture);
                    _pinned += Convert.ToInt64(e.Payload[10], CultureInfo.InvariantCulture);
                    _handles += Convert.ToInt64(e.Payload[12], CultureInfo.InvariantCulture);
                    _stats++;
                    break;
                case RestartEnd:
                    if (_suspendBegin != 0)
                    {
                        long whole = t - _suspendBegin;
                        _whole[_depth] += whole;
                        _longest[_depth] = Math.Max(_longest[_depth], whole);
                    }

                    _suspendBegin = 0;
                    _start = 0;
                    break;
            }
        }
    }

    /// <summary>The types that allocated most, by the allocation ticks (empty unless asked for).</summary>
    public string TopAllocations(int count)
    {
        lock (_lock)
        {
            long total = Math.Max(1, _allocated.Values.Sum());
            return string.Join(", ", _allocated.OrderByDescending(kv => kv.Value).Take(count)
                .Select(kv => string.Create(CultureInfo.InvariantCulture, $"{kv.Key} {100.0 * kv.Value / total:F1}%")));
        }
    }

    /// <summary>One line: per generation the collections, their mean pause (stop to restart), the mean collection itself, the longest; then suspension and survivors.</summary>
    public string Summary()
    {
        lock (_lock)
        {
            static double Ms(long ticks, long n) => n == 0 ? 0 : ticks / (double)TimeSpan.TicksPerMillisecond / n;
            var parts = new List<string>();
            for (int g = 0; g < 3; g++)
                parts.Add(string.Create(CultureInfo.InvariantCulture,
                    $"gen{g} {_count[g]}x pause {Ms(_whole[g], _count[g]):F1} (gc {Ms(_busy[g], _count[g]):F1}, max {Ms(_longest[g], 1):F1}) ms"));
            long n = _count.Sum();
            return string.Join(", ", parts) + string.Create(CultureInfo.InvariantCulture,
                $"; suspension {Ms(_suspended, n):F2} ms a GC; promoted a GC: from gen0 {(_stats == 0 ? 0 : _promoted[0] / _stats / 1000)} KB, from gen1 {(_stats == 0 ? 0 : _promoted[1] / _stats / 1000)} KB; pinned {(_stats == 0 ? 0 : _pinned / _stats)}, handles {(_stats == 0 ? 0 : _handles / _stats)} a GC; marked below gen2 a GC, by root: ")
                + string.Join(" ", RootKinds.Select((k, i) => (k, i)).Where(x => _marked[x.i] > 0)
                    .Select(x => string.Create(CultureInfo.InvariantCulture, $"{x.k.Replace(' ', '_')} {_marked[x.i] / Math.Max(1, _count[0] + _count[1]) / 1000} KB")));
        }
    }
}
