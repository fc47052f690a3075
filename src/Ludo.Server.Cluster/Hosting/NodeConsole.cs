using System.Globalization;
using Microsoft.Extensions.DependencyInjection;

namespace Ludo.Server.Cluster.Hosting;

/// <summary>
/// What a node answers on its standard input to a program that started it (the load program):
/// "stats" its counts, "heap" its live heap, "allocations" what it was asked to sum. The runtime's
/// GC events (LUDO_GC_EVENTS=1, or LUDO_ALLOCATION_TYPES=1 with the allocations by type) and
/// Orleans' message sizes (LUDO_MESSAGE_SIZES=1) cost something for every collection or message,
/// so they are summed only when asked for.
/// </summary>
public sealed class NodeConsole : IDisposable
{
    private readonly ClusterNode _node;
    private readonly GcWatch? _gc;
    private readonly MessageSizes? _messages;

    public NodeConsole(ClusterNode node, Func<string, string?> environment)
    {
        _node = node;
        bool allocations = environment("LUDO_ALLOCATION_TYPES") == "1";
        if (allocations || environment("LUDO_GC_EVENTS") == "1") _gc = new GcWatch(allocations);
        if (environment("LUDO_MESSAGE_SIZES") == "1") _messages = new MessageSizes();
    }

    /// <summary>Whether the runtime's GC events are listened to.</summary>
    public bool WatchesGc => _gc is not null;

    /// <summary>The lines answering one line of input (none for a line it does not know).</summary>
    public IEnumerable<string> Answer(string line)
    {
        switch (line)
        {
            case "heap":
                // The live heap, for the memory per connection: one full collection, asked for once while every room plays.
                GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
                yield return $"HEAP {_node.Gateway!.Connections} {GC.GetTotalMemory(false)}";
                break;
            case "allocations":
                if (_messages is not null) yield return "MESSAGES " + _messages.Summary();
                if (_gc is { Sampling: true }) yield return "ALLOCATIONS " + _gc.TopAllocations(40);
                break;
            case "stats":
                yield return Stats();
                break;
        }
    }

    private string Stats()
    {
        var s = _node.Stats;
        var (calls, carried) = _node.Services.GetRequiredService<NodeOutbox>().Sent;
        var gc = GC.GetGCMemoryInfo();
        var links = _node.Services.GetKeyedService<Microsoft.AspNetCore.Connections.IConnectionFactory>(SiloSockets.FactoryKey) is SiloLinks l
            ? $"silo links opened over unix {l.Opened.Unix} tcp {l.Opened.Tcp}" : "silo links on Orleans' sockets";
        return string.Create(CultureInfo.InvariantCulture,
            $"STATS connections {_node.Gateway!.Connections}, rounds started {s.RoundsStarted}, running {s.Running}, "
            + $"ended {string.Join(" ", s.RoundsEnded.Select(kv => kv.Key.Replace(' ', '_') + "=" + kv.Value))}; "
            + $"events in {s.EventsIn} out {s.EventsOut}, missed {s.Gaps}, to other nodes {carried} in {calls} calls; {links}; "
            + $"GCs {GC.CollectionCount(0)}/{GC.CollectionCount(1)}/{GC.CollectionCount(2)}, paused {GC.GetTotalPauseDuration().TotalMilliseconds:F0} ms, allocated {GC.GetTotalAllocatedBytes() / 1_000_000} MB, "
            + $"heap after the last collection {(gc.HeapSizeBytes - gc.FragmentedBytes) / 1_000_000} MB, working set {Environment.WorkingSet / 1_000_000} MB, server GC {System.Runtime.GCSettings.IsServerGC}; "
            + $"{_gc?.Summary() ?? "GC events not asked for"}; cpu {Environment.CpuUsage.TotalTime.TotalSeconds:F2} s");
    }

    public void Dispose()
    {
        _gc?.Dispose();
        _messages?.Dispose();
    }
}
