/*
 * Runs the game server in a process of its own, set up from the load options, and reports its
 * counters on request. RunAsync starts the host, prints its address on a LISTENING line, then
 * leaves a background loop answering each "stats" line from standard input with one STATS line
 * while the host runs. ServerProcess reads both prefixes at the other end, so their spelling and
 * their one-line form must change on both sides together.
 */
using System.Diagnostics;
using System.Globalization;
using Ludo.Server.Configuration;
using Ludo.Server.Hosting;
using Microsoft.Extensions.Logging;

/// <summary>--serve: the game server the load plays against, in a process of its own; its counts on a "stats" line.</summary>
static class ServeMode
{
    public static async Task RunAsync(LoadOptions o)
    {
        // The list comes to 65 contests, load0 to load63 and the plain "load" that DefaultContest
        // names, all with the same room size.
        var game = new LudoServerOptions
        {
            DefaultContest = "load",
            LaunchIdentityKey = BenchIdentities.Key,
            RoundSeconds = o.RoundSeconds,
            TurnSeconds = 10,
            TurnGraceSeconds = 3,
            WalkSecondsPerSquare = 0,
            StartWaitSeconds = 5,
            Bots = false,
            Contests = Enumerable.Range(0, 64).Select(i => new ContestOptions { Id = "load" + i, RoomSize = o.Players })
                .Append(new ContestOptions { Id = "load", RoomSize = o.Players }).ToList(),
        };
        // Port 0 lets the system pick a free port, so the address is known only once StartAsync
        // has returned.
        var host = new LudoServerHost(new LudoServerHostOptions
        {
            Port = 0,
            Game = game,
            HandleConsoleSignals = true,
            Logging = l => l.AddSimpleConsole(c => c.SingleLine = true).SetMinimumLevel(LogLevel.Warning),
            // --data: the database on, as the standalone server runs.
            DataDirectory = o.DataDirectory,
        });
        await host.StartAsync();
        Console.WriteLine("LISTENING " + host.Address);
        Console.Out.Flush();
        var stats = Task.Run(async () =>
        {
            // The parent asks for the server's own counts by a line on standard input.
            while (await Console.In.ReadLineAsync() is { } line)
            {
                if (line == "stats")
                {
                    var s = host.Game!.Stats;
                    // Spaces in a key become underscores because the pairs are themselves parted
                    // by spaces: a key "a b" counted 3 times prints as a_b=3.
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"STATS started {s.RoundsStarted}, running {s.Rounds}, ended {string.Join(" ", s.RoundsEnded.Select(kv => kv.Key.Replace(' ', '_') + "=" + kv.Value))}; roll in the server p50 {s.RollP50Ms:F1} ms, p99 {s.RollP99Ms:F1} ms; "
                        + $"GCs {GC.CollectionCount(0)}/{GC.CollectionCount(1)}/{GC.CollectionCount(2)}, paused {GC.GetTotalPauseDuration().TotalMilliseconds:F0} ms, "
                        + $"heap {GC.GetTotalMemory(false) / 1_000_000} MB, server GC {System.Runtime.GCSettings.IsServerGC}") + Writes(host));
                    Console.Out.Flush();
                }
            }
        });
        await host.RunAsync();
    }

    /// <summary>
    /// Without a writer the STATS line just ends after the server GC flag.
    /// </summary>
    private static string Writes(LudoServerHost host) => host.Game!.Writer is { } w
        ? string.Create(CultureInfo.InvariantCulture, $"; write per move p50 {w.WriteTimes.Percentile(0.5):F1} ms, p99 {w.WriteTimes.Percentile(0.99):F1} ms, rounds per commit p50 {w.BatchSizes.Percentile(0.5):F0}, p99 {w.BatchSizes.Percentile(0.99):F0}")
        : "";
}
