using Ludo.Server.Cluster.Hosting;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

// One node of the clustered game server: appsettings.json beside the program, then environment (LUDO_...) and command line.
var configuration = new ConfigurationBuilder()
    .SetBasePath(AppContext.BaseDirectory)
    .AddJsonFile("appsettings.json", optional: true)
    .AddEnvironmentVariables("LUDO_")
    .AddCommandLine(args)
    .Build();

var node = ClusterNode.FromConfiguration(configuration, logging =>
{
    logging.AddConfiguration(configuration.GetSection("Logging"));
    logging.AddSimpleConsole(o => o.SingleLine = true);
});
await node.StartAsync();
Console.WriteLine($"Ludo cluster node listening on {node.Address}, silo port {node.SiloPort}");
if (Console.IsInputRedirected)
{
    // A load program that started the node asks for its counts with a line "stats", for its live heap with "heap".
    var gcWatch = new GcWatch(Environment.GetEnvironmentVariable("LUDO_ALLOCATION_TYPES") == "1");
    var messages = Environment.GetEnvironmentVariable("LUDO_MESSAGE_SIZES") == "1" ? new MessageSizes() : null;
    _ = Task.Run(async () =>
    {
        while (await Console.In.ReadLineAsync() is { } line)
        {
            if (line == "heap")
            {
                // The live heap, for the memory per connection: one full collection, asked for once while every room plays.
                GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
                Console.WriteLine($"HEAP {node.Gateway!.Connections} {GC.GetTotalMemory(false)}");
                Console.Out.Flush();
                continue;
            }

            if (line == "allocations")
            {
                if (messages is not null) Console.WriteLine("MESSAGES " + messages.Summary());
                Console.Out.Flush();
                if (!gcWatch.Sampling) continue;
                Console.WriteLine("ALLOCATIONS " + gcWatch.TopAllocations(40));
                Console.Out.Flush();
                continue;
            }

            if (line != "stats") continue;
            var s = node.Stats;
            var (calls, carried) = node.Services.GetRequiredService<NodeOutbox>().Sent;
            var gc = GC.GetGCMemoryInfo();
            Console.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"STATS connections {node.Gateway!.Connections}, rounds started {s.RoundsStarted}, running {s.Running}, "
                + $"ended {string.Join(" ", s.RoundsEnded.Select(kv => kv.Key.Replace(' ', '_') + "=" + kv.Value))}; "
                + $"events in {s.EventsIn} out {s.EventsOut}, missed {s.Gaps}, to other nodes {carried} in {calls} calls; "
                + $"GCs {GC.CollectionCount(0)}/{GC.CollectionCount(1)}/{GC.CollectionCount(2)}, paused {GC.GetTotalPauseDuration().TotalMilliseconds:F0} ms, allocated {GC.GetTotalAllocatedBytes() / 1_000_000} MB, "
                + $"heap after the last collection {(gc.HeapSizeBytes - gc.FragmentedBytes) / 1_000_000} MB, working set {Environment.WorkingSet / 1_000_000} MB, server GC {System.Runtime.GCSettings.IsServerGC}; {gcWatch.Summary()}; cpu {Environment.CpuUsage.TotalTime.TotalSeconds:F2} s"));
            Console.Out.Flush();
        }
    });
}

await node.RunAsync();
