/*
 * Runs bots against a game server and reports rates, latencies and lost rooms. The arguments
 * choose the role of the process: the link benchmark, the server (--serve), one share of the
 * clients (--child), or the parent. The parent takes a given URL or starts a server or a cluster,
 * and RunClients spreads the rooms over child processes. In each child a LoadRun drives BotClients
 * that share one Counters, and its LoadResult goes back to be summed and printed. Processes talk
 * in lines told apart by prefixes such as LISTENING, STATS, HEAP and RESULT, so writer and reader
 * must change together.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using Ludo.Server.Configuration;
using Ludo.Server.Hosting;
using Microsoft.Extensions.Logging;

// Load program for the game server: many bot clients on loopback playing whole rounds.
//   dotnet run -c Release --project bench/Ludo.Server.Load -- --rooms 2500
// It starts the server as a child process of its own (each process then holds one end of
// every connection) unless --url names a running server.

// The cost of one message between node processes, TCP against a Unix socket (LinkBench.cs).
// Every client of the load comes from 127.0.0.1: no cap per address, here and in every server
// process started from here (they inherit the variable).
Environment.SetEnvironmentVariable("LUDO_Server__Limits__PerAddress", Environment.GetEnvironmentVariable("LUDO_Server__Limits__PerAddress") ?? "0");
// Tested before LoadOptions.Parse, which throws on words it does not know; the benchmark parses
// the remaining arguments itself.
if (args.Length > 0 && args[0] == "links") return await LinkBench.RunAsync(args[1..]);

var opts = LoadOptions.Parse(args);
if (opts.Serve)
{
    await Serve(opts);
    return 0;
}

// Ten thousand clients wake up in bursts; a warm thread pool keeps their own delays out of the figures.
ThreadPool.SetMinThreads(Environment.ProcessorCount * 4, Environment.ProcessorCount * 4);
if (opts.Child)
{
    // One share of the clients, in a process of its own; the parent adds the shares up.
    var share = await new LoadRun(opts, opts.Url!).RunAsync();
    // Taken after the run, so it covers the whole life of this process, start-up included.
    share.ClientCpuSeconds = Process.GetCurrentProcess().TotalProcessorTime.TotalSeconds;
    // RunClients looks for this prefix and reads by line, so the JSON must stay on one line, as
    // the serializer writes it unless told to indent.
    Console.WriteLine("RESULT " + JsonSerializer.Serialize(share, LoadResult.Json));
    return 0;
}

Process? server = null;
ClusterRun? cluster = null;
string url = opts.Url ?? "";
// --cluster is tested first and replaces a --url given beside it. With a --url alone nothing is
// started here, and both variables stay null, so nothing is stopped at the end either.
if (opts.ClusterNodes > 0)
{
    cluster = await ClusterRun.StartAsync(opts);
    url = string.Join(",", cluster.Urls);
}
else if (url == "")
{
    (server, url) = await StartServerProcess(opts);
}

try
{
    using var watch = cluster?.WatchNodes();
    var result = await RunClients(opts, url);
    // Must come before the finally block, which kills the server that answers.
    if (server is not null) result.ServerStats = await ServerOutput.StatsAsync();
    result.Print(opts);
    cluster?.Print();
    // The exit code is 0 only when no room was lost and as many rounds finished as rooms were
    // asked for, so a script can test the run.
    return result.Lost == 0 && result.Finished == result.Rooms ? 0 : 1;
}
finally
{
    if (server is { HasExited: false })
    {
        // The wait after the kill makes sure the server is gone before this process ends.
        server.Kill(entireProcessTree: true);
        await server.WaitForExitAsync();
    }

    if (cluster is not null) await cluster.DisposeAsync();
}

/// <summary>Runs the clients in --client-procs processes, each with its own contest so its rooms hold only its clients.</summary>
static async Task<LoadResult> RunClients(LoadOptions o, string url)
{
    // Each process gets at least one room, so 3 rooms with 4 processes asked for start 3.
    int procs = Math.Clamp(o.ClientProcesses, 1, o.Rooms);
    Console.WriteLine($"{o.Rooms * o.Players} clients in {procs} processes for {o.Rooms} rooms of {o.Players} against {url}, round {o.RoundSeconds} s, think {o.ThinkMs} ms");
    var tasks = new List<Task<LoadResult>>();
    for (int i = 0; i < procs; i++)
    {
        // The first processes take the remainder: 10 rooms over 4 processes give 3, 3, 2 and 2.
        int rooms = o.Rooms / procs + (i < o.Rooms % procs ? 1 : 0);
        var psi = o.Start("dotnet", o.Pinned ? o.ClientCpuList : null);
        psi.RedirectStandardOutput = true;
        // User ids start a million apart, so the shares stay distinct while none has more than a
        // million clients. The servers started here define contests load0 to load63, which is the
        // range i has to stay in. The connect rate is divided so that all processes together come
        // near the rate asked for.
        foreach (var a in new[]
        {
            typeof(LoadOptions).Assembly.Location, "--child", "--url", url, "--contest", "load" + i, "--id-base", (i * 1_000_000).ToString(CultureInfo.InvariantCulture),
            "--rooms", rooms.ToString(CultureInfo.InvariantCulture), "--players", o.Players.ToString(CultureInfo.InvariantCulture),
            "--round", o.RoundSeconds.ToString(CultureInfo.InvariantCulture), "--think", o.ThinkMs.ToString(CultureInfo.InvariantCulture),
            "--connect-rate", Math.Max(1, o.ConnectPerSecond / procs).ToString(CultureInfo.InvariantCulture),
            "--spread", o.RandomSpread ? "random" : "even",
        })
            psi.ArgumentList.Add(a);
        // A for loop has one i for all passes, and the task may run after it has moved on; the
        // copy keeps this process's own number.
        int n = i;
        tasks.Add(Task.Run(async () =>
        {
            using var p = Process.Start(psi)!;
            LoadResult? r = null;
            // The output is read to its end before the wait for exit; a child whose pipe is full
            // would block and not end.
            while (await p.StandardOutput.ReadLineAsync() is { } line)
            {
                // Progress lines begin with two spaces and are shown for process 0 alone; other
                // lines are shown for all, with the process number in front.
                if (line.StartsWith("RESULT ", StringComparison.Ordinal)) r = JsonSerializer.Deserialize<LoadResult>(line[7..], LoadResult.Json);
                else if (n == 0 || !line.StartsWith("  ", StringComparison.Ordinal)) Console.WriteLine($"[{n}] {line}");
            }

            await p.WaitForExitAsync();
            // A child that ended without a RESULT line fails the whole run, as a sum without its
            // share would look like a smaller load.
            return r ?? throw new InvalidOperationException($"client process {n} gave no result");
        }));
    }

    return LoadResult.Sum(await Task.WhenAll(tasks));
}

// The server role: starts the host with the load's contests, announces its address, then answers
// "stats" lines on standard input until the host stops.
static async Task Serve(LoadOptions o)
{
    // The key comes from BenchIdentities, as do the tokens the bots send when joining, so both
    // sides have to use the same class. There are 65 contests, load0 to load63 for the client
    // processes and the plain "load", all with rooms of the size the clients were told; another
    // size would leave rooms waiting or split the groups.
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
    // Port 0 lets the system choose a port, so the address is known only once the host has
    // started.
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
    // StartServerProcess waits for this very prefix and takes the rest of the line as the URL.
    // Printed after StartAsync so that clients do not connect too early.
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
                // The answer has to be one line starting with STATS, since ServerOutput reads by
                // line. Spaces inside an end's name become underscores because spaces separate the
                // pairs: "time up" is shown as time_up=12.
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

// Adds the times of the database writer to the counts, or nothing when the game has no writer.
static string Writes(LudoServerHost host) => host.Game!.Writer is { } w
    ? string.Create(CultureInfo.InvariantCulture, $"; write per move p50 {w.WriteTimes.Percentile(0.5):F1} ms, p99 {w.WriteTimes.Percentile(0.99):F1} ms, rounds per commit p50 {w.BatchSizes.Percentile(0.5):F0}, p99 {w.BatchSizes.Percentile(0.99):F0}")
    : "";

// Starts this same assembly again with --serve and returns once it listens. The caller owns the
// returned process and must end it.
static async Task<(Process, string)> StartServerProcess(LoadOptions o)
{
    var self = typeof(LoadOptions).Assembly.Location;
    var psi = new ProcessStartInfo("dotnet")
    {
        RedirectStandardOutput = true,
        RedirectStandardInput = true,
        UseShellExecute = false,
    };
    psi.ArgumentList.Add(self);
    psi.ArgumentList.Add("--serve");
    // Only the round time, the players and the data folder are handed on; other options keep their
    // defaults in the server.
    psi.ArgumentList.Add("--round");
    psi.ArgumentList.Add(o.RoundSeconds.ToString(CultureInfo.InvariantCulture));
    psi.ArgumentList.Add("--players");
    psi.ArgumentList.Add(o.Players.ToString(CultureInfo.InvariantCulture));
    if (o.DataDirectory is { } data)
    {
        psi.ArgumentList.Add("--data");
        psi.ArgumentList.Add(data);
    }

    var p = Process.Start(psi)!;
    while (await p.StandardOutput.ReadLineAsync() is { } line)
    {
        if (line.StartsWith("LISTENING ", StringComparison.Ordinal))
        {
            // From here ServerOutput is the one reader of the child's output; this loop must not
            // read on, or the two would take lines from each other.
            ServerOutput.Attach(p);
            return (p, line["LISTENING ".Length..]);
        }

        Console.WriteLine("server: " + line);
    }

    // Reached when the output ends without a LISTENING line.
    throw new InvalidOperationException("the server process ended before it listened");
}

/// <summary>
/// Redis and cluster nodes as child processes on loopback (--cluster N), with the load's
/// contests and times; their own counts are read every few seconds while the clients play.
/// </summary>
sealed class ClusterRun : IAsyncDisposable
{
    /// <summary>
    /// In order of start, with Redis first when there is one; DisposeAsync goes through it
    /// backwards.
    /// </summary>
    private readonly List<Process> _procs = [];
    private readonly List<(Process Node, string Url)> _nodes = [];
    /// <summary>
    /// Node URL to the text of its counts when it had the most connections; Print takes its
    /// per-event figures from it.
    /// </summary>
    private readonly ConcurrentDictionary<string, string> _busiest = new();
    private readonly ConcurrentDictionary<string, int> _maxConnections = new();
    /// <summary>
    /// Node URL to the answer to the single "heap" request: connections and live bytes.
    /// </summary>
    private readonly ConcurrentDictionary<string, (int Connections, long Bytes)> _heap = new();
    /// <summary>
    /// Clients of all processes together; the heap is not asked for before this many are connected.
    /// </summary>
    private int _expected;
    /// <summary>
    /// The previous reading of each node's CPU seconds and when it came, from which the next
    /// reading makes a rate.
    /// </summary>
    private readonly ConcurrentDictionary<string, (long At, double Cpu)> _lastCpu = new();
    /// <summary>
    /// The highest rate between two readings, in cores.
    /// </summary>
    private readonly ConcurrentDictionary<string, double> _peakCpu = new();
    /// <summary>
    /// How many five-second checks with everyone connected must pass before the heap is asked for.
    /// </summary>
    private int _heapCheck;

    public IEnumerable<string> Urls => _nodes.Select(n => n.Url);

    /// <summary>
    /// Starts Redis if wanted, then the nodes one after another, and leaves a task per node reading
    /// its output. The order matters: nodes are given Redis's port, and without Redis the later
    /// nodes need the silo port the first one prints.
    /// </summary>
    public static async Task<ClusterRun> StartAsync(LoadOptions o)
    {
        // With rounds of 60 s the heap check is number (30 + 10) / 5 = 8, about 40 s after all
        // have connected.
        var run = new ClusterRun { _expected = o.Rooms * o.Players, _heapCheck = (int)Math.Ceiling((o.RoundSeconds * 0.5 + 10) / 5) };
        int redisPort = FreePort();
        if (!o.NoRedis)
        {
            var rpsi = o.Start("redis-server", o.Pinned ? o.ClientCpuList : null);
            rpsi.RedirectStandardOutput = true;
            // An empty --save and --appendonly no turn off Redis's writing to disk, which would
            // otherwise add to the load.
            foreach (var a in new[] { "--port", redisPort.ToString(CultureInfo.InvariantCulture), "--bind", "127.0.0.1", "--save", "", "--appendonly", "no" })
                rpsi.ArgumentList.Add(a);
            var redis = Process.Start(rpsi)!;
            run._procs.Add(redis);
            // The nodes get this port next, so they are not started before Redis says it accepts
            // connections.
            while (await redis.StandardOutput.ReadLineAsync() is { } line && !line.Contains("Ready to accept connections", StringComparison.Ordinal))
            {
            }

            // Goes on emptying the pipe; if nobody read it, a full pipe could block Redis.
            _ = redis.StandardOutput.ReadToEndAsync();
        }

        // Stays 0 for the first node, which has no other to join, and then holds that node's silo
        // port.
        int primarySilo = 0;
        // The same for all nodes of this run, and different for another run going on at the same
        // time, so the two do not join into one cluster.
        string id = "load" + Environment.ProcessId;
        var dll = o.NodeDll ?? Path.Combine(AppContext.BaseDirectory, "Ludo.Server.Cluster.dll");
        for (int n = 0; n < o.ClusterNodes; n++)
        {
            var psi = o.Start("dotnet", o.Pinned ? o.NodeCpus(n) : null);
            psi.RedirectStandardOutput = true;
            psi.RedirectStandardInput = true;
            // The node sums the runtime's GC events only when asked; --node-env LUDO_GC_EVENTS=0 leaves them off.
            psi.Environment["LUDO_GC_EVENTS"] = "1";
            // Splits at the first equals sign, so A=b=c sets A to b=c; an entry without one
            // throws. Applied after the line above, so it can replace that value.
            foreach (var kv in o.NodeEnv) psi.Environment[kv[..kv.IndexOf('=')]] = kv[(kv.IndexOf('=') + 1)..];
            // Without Redis: development clustering around the first node, rooms in memory.
            var store = o.NoRedis ? $"--Cluster:PrimarySiloPort={primarySilo}" : $"--Cluster:Redis=127.0.0.1:{redisPort}";
            // Both ports are 0, so several nodes fit on one machine; the real ones are read from
            // the line each prints when it listens.
            foreach (var a in new[] { dll, "--Server:Port=0", "--Cluster:SiloPort=0", store, "--Cluster:ClusterId=" + id,
                "--Logging:LogLevel:Default=Warning", BenchIdentities.Setting, "--Ludo:DefaultContest=load", "--Ludo:RoundSeconds=" + o.RoundSeconds.ToString(CultureInfo.InvariantCulture),
                "--Ludo:TurnSeconds=10", "--Ludo:TurnGraceSeconds=3", "--Ludo:WalkSecondsPerSquare=0", "--Ludo:StartWaitSeconds=5", "--Ludo:Bots=false" })
                psi.ArgumentList.Add(a);
            // The clients' contests replace the node's own, which appsettings.json lists first.
            for (int i = 0; i < 65; i++)
            {
                // Numbers 0 to 63 are load0 to load63 and number 64 is the plain "load", the same
                // list the single server gets in Serve.
                psi.ArgumentList.Add($"--Ludo:Contests:{i}:Id=" + (i < 64 ? "load" + i : "load"));
                psi.ArgumentList.Add($"--Ludo:Contests:{i}:RoomSize={o.Players}");
                // Every field the node's own list may set, so none of its values stays behind.
                psi.ArgumentList.Add($"--Ludo:Contests:{i}:Kind=online");
                psi.ArgumentList.Add($"--Ludo:Contests:{i}:Variant=Classic");
                psi.ArgumentList.Add($"--Ludo:Contests:{i}:Bots=false");
                psi.ArgumentList.Add($"--Ludo:Contests:{i}:BotWaitSeconds=20");
                psi.ArgumentList.Add($"--Ludo:Contests:{i}:RoundSeconds=" + o.RoundSeconds.ToString(CultureInfo.InvariantCulture));
                psi.ArgumentList.Add($"--Ludo:Contests:{i}:TurnSeconds=10");
            }

            var p = Process.Start(psi)!;
            run._procs.Add(p);
            string? url = null;
            // Shows lines until the node says where it listens; the end of the output leaves url
            // null, which throws below.
            while (url is null && await p.StandardOutput.ReadLineAsync() is { } line)
            {
                var at = line.IndexOf("listening on ", StringComparison.Ordinal);
                if (at >= 0)
                {
                    // 13 is the length of "listening on "; the URL runs from there to the next
                    // comma.
                    url = line[(at + 13)..line.IndexOf(',', at)];
                    // The silo port is the last word of the same line.
                    if (n == 0) primarySilo = int.Parse(line[(line.LastIndexOf(' ') + 1)..], CultureInfo.InvariantCulture);
                }
                else Console.WriteLine("node: " + line);
            }

            run._nodes.Add((p, url ?? throw new InvalidOperationException("a node ended before it listened")));
            // The key of this node in all the dictionaries; Urls and Print use the same string.
            var node = url;
            _ = Task.Run(async () =>
            {
                while (await p.StandardOutput.ReadLineAsync() is { } line)
                {
                    if (line.StartsWith("HEAP ", StringComparison.Ordinal))
                    {
                        var parts = line.Split(' ');
                        // The words after HEAP are the connections and the live bytes.
                        run._heap[node] = (int.Parse(parts[1], CultureInfo.InvariantCulture), long.Parse(parts[2], CultureInfo.InvariantCulture));
                        continue;
                    }

                    if (!line.StartsWith("STATS ", StringComparison.Ordinal))
                    {
                        Console.WriteLine("node: " + line);
                        continue;
                    }

                    // Keeps the counts from the moment with the most connections.
                    var text = line[6..];
                    // The CPU seconds stand last in the text: from "... cpu 12.5 s" the part after
                    // "cpu " is trimmed to 12.5. Text without them skips the rate but still counts
                    // below.
                    var cpuAt = text.LastIndexOf("cpu ", StringComparison.Ordinal);
                    if (cpuAt >= 0 && double.TryParse(text[(cpuAt + 4)..].TrimEnd(' ', 's'), CultureInfo.InvariantCulture, out var cpu))
                    {
                        var now = Stopwatch.GetTimestamp();
                        if (run._lastCpu.TryGetValue(node, out var last))
                        {
                            // CPU seconds gained over seconds passed: from 10 to 17.5 within 5 s
                            // is 1.5 cores. The first reading has nothing to compare with and is
                            // just stored.
                            var share = (cpu - last.Cpu) / Stopwatch.GetElapsedTime(last.At, now).TotalSeconds;
                            if (share > run._peakCpu.GetValueOrDefault(node)) run._peakCpu[node] = share;
                        }

                        run._lastCpu[node] = (now, cpu);
                    }

                    // The second word of the counts, split at spaces and commas, is the number of
                    // connections.
                    int conns = int.Parse(text.Split(' ', ',')[1], CultureInfo.InvariantCulture);
                    // Equal counts replace the text too, so while the number of connections holds,
                    // the newest and fullest counts are kept.
                    if (conns >= run._maxConnections.GetValueOrDefault(node))
                    {
                        run._maxConnections[node] = conns;
                        run._busiest[node] = text;
                    }
                }
            });
        }

        Console.WriteLine($"redis on 127.0.0.1:{redisPort}, nodes {string.Join(", ", run.Urls)}");
        return run;
    }

    /// <summary>
    /// Asks each node for its counts every five seconds. The answers do not come back here: the
    /// reading tasks begun in StartAsync store them, and this loop looks at what they stored.
    /// </summary>
    public IDisposable WatchNodes()
    {
        var stop = new CancellationTokenSource();
        bool heapAsked = false;
        // Raised only on passes where the connections add up to the expected number, because the
        // && before it stops earlier passes. It meets _heapCheck once.
        int fullChecks = 0;
        _ = Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested)
            {
                try
                {
                    await Task.Delay(5000, stop.Token);
                }
                catch (OperationCanceledException)
                {
                    return;
                }

                foreach (var (p, _) in _nodes)
                {
                    await p.StandardInput.WriteLineAsync("stats");
                    await p.StandardInput.FlushAsync();
                }

                // Once every client is connected and the clients' steady stretch (half a round from when every
                // room plays) is over, so its forced collection stays out of the latencies: the live heap of each node, once.
                if (!heapAsked && _maxConnections.Values.Sum() >= _expected && ++fullChecks == _heapCheck)
                {
                    heapAsked = true;
                    foreach (var (p, _) in _nodes)
                    {
                        // The types that allocated most, when the node samples them (LUDO_ALLOCATION_TYPES=1); before the heap's full collection.
                        await p.StandardInput.WriteLineAsync("allocations");
                        await p.StandardInput.WriteLineAsync("heap");
                        await p.StandardInput.FlushAsync();
                    }
                }
            }
        });
        return stop;
    }

    /// <summary>
    /// Must run before DisposeAsync, as it still asks the node processes for their CPU times.
    /// </summary>
    public void Print()
    {
        // Per event in or out at a gateway, all nodes together, from each node's counts at its busiest.
        double cpuAll = 0, allocated = 0;
        long events = 0;
        foreach (var text in _busiest.Values)
        {
            // Follows the wording of the nodes' STATS line; a text that does not match is left out
            // of both the events and the costs, so the ratio stays fair.
            var m = System.Text.RegularExpressions.Regex.Match(text, @"events in (\d+) out (\d+).*allocated (\d+) MB.*cpu ([\d.]+) s");
            if (!m.Success) continue;
            events += long.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) + long.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture);
            // The node gives megabytes; the sum is kept in bytes and divided by 1000 when printed
            // as KB.
            allocated += double.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture) * 1e6;
            cpuAll += double.Parse(m.Groups[4].Value, CultureInfo.InvariantCulture);
        }

        if (events > 0)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"per event through a gateway (in or out, all nodes): {cpuAll * 1e6 / events:F1} µs CPU, {allocated / events / 1000:F2} KB allocated"));
        foreach (var (p, url) in _nodes)
        {
            // Process.StartTime is local time, so it is compared with DateTime.Now and not with
            // UTC.
            var wall = (DateTime.Now - p.StartTime).TotalSeconds;
            var cpu = p.TotalProcessorTime.TotalSeconds;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"node {url}: {cpu:F0} CPU s in {wall:F0} s ({cpu / wall:F2} cores; the busiest 5 s {_peakCpu.GetValueOrDefault(url):F2} cores)"));
            Console.WriteLine($"node {url} at its busiest: {_busiest.GetValueOrDefault(url) ?? "no counts"}");
            // Skips nodes that gave no heap answer, and a count of 0, which could not be divided
            // by.
            if (_heap.TryGetValue(url, out var h) && h.Connections > 0)
                Console.WriteLine($"node {url} while every room played: live heap {h.Bytes / 1_000_000} MB for {h.Connections} connections, {h.Bytes / h.Connections / 1000} KB each");
        }
    }

    /// <summary>
    /// Binding to port 0 makes the system pick a free port. The listener is closed on return, so
    /// Redis can take that port.
    /// </summary>
    private static int FreePort()
    {
        using var l = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        l.Start();
        return ((System.Net.IPEndPoint)l.LocalEndpoint).Port;
    }

    /// <summary>
    /// Ends the nodes before Redis, which they use. Waiting for each exit before disposing keeps
    /// the Process object valid for as long as it is needed.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        foreach (var p in Enumerable.Reverse(_procs))
        {
            if (!p.HasExited) p.Kill(entireProcessTree: true);
            await p.WaitForExitAsync();
            p.Dispose();
        }
    }
}

/// <summary>Command line of the load program.</summary>
sealed class LoadOptions
{
    /// <summary>
    /// Serve and Child are set by the parent on the processes it starts and choose their role; a
    /// run by hand normally has neither.
    /// </summary>
    public bool Serve;
    public bool Child;
    /// <summary>
    /// One address, or several with commas between them, over which the clients are spread; null
    /// makes the parent start a server.
    /// </summary>
    public string? Url;
    /// <summary>
    /// 0 means a single server instead of a cluster.
    /// </summary>
    public int ClusterNodes;
    public bool NoRedis;
    /// <summary>
    /// The contest the bots ask to join; RunClients gives each process its own, so rooms do not mix
    /// clients of two processes.
    /// </summary>
    public string Contest = "load";
    /// <summary>
    /// Added to a client's index to make its user id, and also the seed of the random spread.
    /// </summary>
    public int IdBase;
    public int ClientProcesses = 4;
    public int Rooms = 500;
    public int Players = 4;
    public double RoundSeconds = 60;
    /// <summary>
    /// The bots' pause before a roll or a move. It is not part of the measured round trip, which
    /// starts when the roll is sent.
    /// </summary>
    public int ThinkMs = 150;
    /// <summary>
    /// For the whole run in the parent; a child gets its share of it.
    /// </summary>
    public int ConnectPerSecond = 1000;
    /// <summary>Each client on a node drawn at random instead of client i on node i mod N.</summary>
    public bool RandomSpread;
    /// <summary>Cores each node process may run on (taskset); 0 leaves every process unpinned.</summary>
    public int CpusPerNode;
    /// <summary>The first core of the nodes' shares; Redis and the clients get the cores after them.</summary>
    public int FirstCpu;
    /// <summary>Cores for Redis and the client processes together, when pinned.</summary>
    public int ClientCpus = 3;
    /// <summary>Environment variables for the node processes (runtime knobs to compare), NAME=VALUE.</summary>
    public List<string> NodeEnv = [];
    /// <summary>Another build of the node program to run (to compare builds); by default the one beside this program.</summary>
    public string? NodeDll;
    /// <summary>The single server's data folder (its SQLite database); none: rounds in memory only.</summary>
    public string? DataDirectory;

    /// <summary>
    /// Reads the options from left to right, a later one replacing an earlier one. An unknown word
    /// throws, and so does an option whose value is missing at the end.
    /// </summary>
    public static LoadOptions Parse(string[] args)
    {
        var o = new LoadOptions();
        for (int i = 0; i < args.Length; i++)
        {
            // Moves the loop's own i on, so the value is not taken for the next option.
            string Next() => args[++i];
            switch (args[i])
            {
                case "--serve": o.Serve = true; break;
                case "--child": o.Child = true; break;
                case "--contest": o.Contest = Next(); break;
                case "--id-base": o.IdBase = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--client-procs": o.ClientProcesses = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--url": o.Url = Next(); break;
                case "--cluster": o.ClusterNodes = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--no-redis": o.NoRedis = true; break;
                case "--rooms": o.Rooms = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--players": o.Players = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--round": o.RoundSeconds = double.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--think": o.ThinkMs = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--connect-rate": o.ConnectPerSecond = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--cpus-per-node": o.CpusPerNode = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--first-cpu": o.FirstCpu = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--client-cpus": o.ClientCpus = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                // May be given several times; each adds one variable.
                case "--node-env": o.NodeEnv.Add(Next()); break;
                case "--node-dll": o.NodeDll = Next(); break;
                case "--data": o.DataDirectory = Next(); break;
                case "--spread":
                    o.RandomSpread = Next() switch
                    {
                        "even" => false,
                        "random" => true,
                        var v => throw new ArgumentException("--spread is even or random, not " + v),
                    };
                    break;
                default: throw new ArgumentException("unknown option " + args[i]);
            }
        }

        if (o.Players is not (2 or 4)) throw new ArgumentException("--players must be 2 or 4");
        // All shares must fit: from core 0, 3 nodes of 2 cores and 3 for the clients need 0 + 6 +
        // 3 = 9 processors.
        if (o.CpusPerNode > 0 && o.FirstCpu + o.CpusPerNode * Math.Max(1, o.ClusterNodes) + o.ClientCpus > Environment.ProcessorCount)
            throw new ArgumentException("the nodes' and the clients' cores do not fit on this machine");
        return o;
    }

    /// <summary>
    /// Both are needed: --cpus-per-node without a cluster leaves the single server and the clients
    /// unpinned.
    /// </summary>
    public bool Pinned => CpusPerNode > 0 && ClusterNodes > 0;

    /// <summary>The cores of node n, as taskset reads them ("4-5").</summary>
    public string NodeCpus(int n) => Range(FirstCpu + n * CpusPerNode, CpusPerNode);

    /// <summary>The cores shared by Redis and the client processes, after every node's share.</summary>
    public string ClientCpuList => Range(FirstCpu + ClusterNodes * CpusPerNode, ClientCpus);

    /// <summary>
    /// From core 4 with 2 cores a node, node 2 gets "8-9"; behind three such nodes, 3 client cores
    /// are "10-12". A single core is written without a dash.
    /// </summary>
    private static string Range(int first, int count)
        => count == 1 ? first.ToString(CultureInfo.InvariantCulture) : string.Create(CultureInfo.InvariantCulture, $"{first}-{first + count - 1}");

    /// <summary>A child process, on the given cores when pinned: taskset before the program.</summary>
    public ProcessStartInfo Start(string program, string? cpus)
    {
        if (cpus is null) return new ProcessStartInfo(program) { UseShellExecute = false };
        var psi = new ProcessStartInfo("taskset") { UseShellExecute = false };
        psi.ArgumentList.Add("-c");
        psi.ArgumentList.Add(cpus);
        // Comes last, because what the caller adds to ArgumentList afterwards has to follow the
        // program and reach it, not taskset.
        psi.ArgumentList.Add(program);
        return psi;
    }
}

/// <summary>Reads the server child's output lines: its counts when asked, anything else is shown.</summary>
static class ServerOutput
{
    private static Process? _p;
    /// <summary>
    /// The question now waiting for its answer; null until the first one, when a STATS line is
    /// simply dropped.
    /// </summary>
    private static TaskCompletionSource<string>? _stats;

    /// <summary>
    /// Takes over the child's output after its LISTENING line and reads it to the end, which also
    /// keeps the pipe from filling up.
    /// </summary>
    public static void Attach(Process p)
    {
        _p = p;
        _ = Task.Run(async () =>
        {
            while (await p.StandardOutput.ReadLineAsync() is { } line)
            {
                // TrySetResult does not throw when the question is already settled, so a second
                // answer cannot end this loop.
                if (line.StartsWith("STATS ", StringComparison.Ordinal)) _stats?.TrySetResult(line[6..]);
                else Console.WriteLine("server: " + line);
            }
        });
    }

    /// <summary>
    /// Gives null when no server was started here or when no answer comes within five seconds, and
    /// the report then leaves its server line out.
    /// </summary>
    public static async Task<string?> StatsAsync()
    {
        if (_p is null) return null;
        // Set before the question is sent, since the answer may arrive at once on the reading
        // task. The option keeps the waiting code from running inside that reading loop.
        _stats = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        await _p.StandardInput.WriteLineAsync("stats");
        await _p.StandardInput.FlushAsync();
        try { return await _stats.Task.WaitAsync(TimeSpan.FromSeconds(5)); }
        catch (TimeoutException) { return null; }
    }
}

/// <summary>Counts shared by all clients of a run.</summary>
sealed class Counters
{
    /// <summary>
    /// Changed with Interlocked by many clients at once, as are the other plain numbers here; an
    /// ordinary ++ would lose counts.
    /// </summary>
    public long EventsIn;
    public long EventsOut;
    public int Connected;
    /// <summary>
    /// Rooms, not clients: raised by the first member to enter and lowered by the first to see the
    /// end.
    /// </summary>
    public int Playing;
    public int MaxPlaying;
    public int Dropped;
    /// <summary>
    /// End reason to the number of clients told of it, so it has to be divided by the players of a
    /// room to give rooms.
    /// </summary>
    public readonly ConcurrentDictionary<string, int> Ends = new();
    /// <summary>
    /// Used as a set of room ids; the value carries nothing.
    /// </summary>
    public readonly ConcurrentDictionary<string, byte> RoomsStarted = new();
    /// <summary>
    /// Room id to the number of its members that saw the end; the room is finished when this equals
    /// the players.
    /// </summary>
    public readonly ConcurrentDictionary<string, int> RoomsEnded = new();
    /// <summary>Per client: (time the roll was sent, round trip), in stopwatch ticks.</summary>
    public readonly ConcurrentBag<(long At, long Took)[]> Latencies = [];
    public readonly ConcurrentQueue<string> Problems = new();
}

/// <summary>
/// Plays one process's share of the clients. The clients write into the shared _c, and RunAsync
/// turns it into a LoadResult once they are done or out of time.
/// </summary>
sealed class LoadRun(LoadOptions o, string url)
{
    private readonly Counters _c = new();

    public async Task<LoadResult> RunAsync()
    {
        // With several node addresses the members of each room spread over the nodes.
        var wsUrls = url.Split(',').Select(u => new Uri(u.Replace("http://", "ws://", StringComparison.Ordinal) + "/socket.io/?EIO=4&transport=websocket")).ToArray();
        int total = o.Rooms * o.Players;
        var clients = new BotClient[total];
        var done = new Task[total];
        var clock = Stopwatch.StartNew();
        _ = Task.Run(async () =>
        {
            while (true)
            {
                await Task.Delay(5000);
                // The two leading spaces mark progress for RunClients, which hides such lines of
                // all but the first process. The loop runs until the process ends.
                Console.WriteLine($"  {clock.Elapsed.TotalSeconds,5:F0} s: {Volatile.Read(ref _c.Connected)} connected, {Volatile.Read(ref _c.Playing)} rooms playing, "
                    + $"{_c.RoomsEnded.Count} rooms ended, {Interlocked.Read(ref _c.EventsIn)} events in");
            }
        });

        // Even: client i on node i mod N, a room's members as evenly over the nodes as they go. Random: as a
        // balancer in front of the nodes would place them.
        var spread = o.RandomSpread ? new Random(o.IdBase + 1) : null;

        // Clients join in room-sized groups, so every room fills with the clients of one group.
        for (int i = 0; i < total; i++)
        {
            clients[i] = new BotClient("L" + (o.IdBase + i).ToString(CultureInfo.InvariantCulture), o, _c);
            // Not awaited: the client goes on by itself and its task is kept for the wait below.
            // The random spread has a fixed seed, so two runs with the same options place the
            // clients alike.
            done[i] = clients[i].RunAsync(wsUrls[spread is null ? i % wsUrls.Length : spread.Next(wsUrls.Length)]);
            // Twenty pauses a second: at 1000 a second, 50 clients start between pauses of 50 ms.
            // Below 20 a second the step is held at 1, as a remainder by 0 would throw.
            if ((i + 1) % Math.Max(1, o.ConnectPerSecond / 20) == 0) await Task.Delay(50);
        }

        // Events per second and the steady figures are taken over the stretch when every room plays.
        long steadyFrom = 0, steadyTo = 0;
        var steady = Task.Run(async () =>
        {
            while (Volatile.Read(ref _c.Playing) < o.Rooms && clock.Elapsed.TotalSeconds < 120) await Task.Delay(100);
            // Reached when all rooms play or the clock shows 120 s, so a run whose rooms do not
            // all start still gives figures.
            long inAtStart = Interlocked.Read(ref _c.EventsIn), outAtStart = Interlocked.Read(ref _c.EventsOut);
            var t0 = clock.Elapsed;
            steadyFrom = Stopwatch.GetTimestamp();
            // Half a round, so that rounds are still going when it ends: 30 s for 60 s rounds, and
            // at least 5 s.
            await Task.Delay(TimeSpan.FromSeconds(Math.Max(5, o.RoundSeconds * 0.5)));
            steadyTo = Stopwatch.GetTimestamp();
            // The rates are divided by the time that really passed, as a delay may last longer
            // than asked on a busy machine.
            var secs = (clock.Elapsed - t0).TotalSeconds;
            return ((Interlocked.Read(ref _c.EventsIn) - inAtStart) / secs, (Interlocked.Read(ref _c.EventsOut) - outAtStart) / secs);
        });

        // Ends when all clients are done or after the round time plus 120 s, whichever comes
        // first, so a stuck room cannot hold the run for good.
        await Task.WhenAny(Task.WhenAll(done), Task.Delay(TimeSpan.FromSeconds(o.RoundSeconds + 120)));
        // Awaited before the latencies are sorted out, because this task sets steadyFrom and
        // steadyTo.
        var (inRate, outRate) = await steady;
        foreach (var cl in clients) cl.Stop();

        var whole = new Histogram();
        var calm = new Histogram();
        foreach (var (at, took) in _c.Latencies.SelectMany(a => a))
        {
            whole.Add(took);
            // A roll belongs to the steady stretch by the time it was sent, not by when its answer
            // came.
            if (at >= steadyFrom && at <= steadyTo) calm.Add(took);
        }

        // Counts started rooms whose end was not seen by exactly all players, plus rooms that
        // ended for a reason other than the two normal ones. The second part counts clients first:
        // 8 clients told of another reason in rooms of 4 are 2 rooms.
        int lost = _c.RoomsStarted.Keys.Count(r => !_c.RoomsEnded.TryGetValue(r, out int n) || n != o.Players)
            + _c.Ends.Where(kv => kv.Key is not ("all_pawn_home" or "time up")).Sum(kv => kv.Value) / o.Players;
        // ClientCpuSeconds is not set here; the child role fills it in before it sends the result.
        return new LoadResult
        {
            Rooms = o.Rooms,
            Connections = total,
            MaxPlaying = _c.MaxPlaying,
            Finished = _c.RoomsEnded.Count(kv => kv.Value == o.Players),
            Lost = lost,
            Dropped = _c.Dropped,
            Ends = _c.Ends.ToDictionary(kv => kv.Key, kv => kv.Value / o.Players),
            EventsInPerSecond = inRate,
            EventsOutPerSecond = outRate,
            Whole = whole.Buckets,
            Steady = calm.Buckets,
            Problems = _c.Problems.Take(10).ToList(),
            WallSeconds = clock.Elapsed.TotalSeconds,
        };
    }
}

/// <summary>Round trips in tenths of a millisecond, as bucket -> count, so shares of several processes add up.</summary>
sealed class Histogram
{
    /// <summary>
    /// The key is the time in tenths of a millisecond, rounded down: bucket 123 holds 12.3 ms up to
    /// just under 12.4.
    /// </summary>
    public Dictionary<int, long> Buckets { get; init; } = [];

    public void Add(long ticks)
    {
        // Scaling to 10000 a second turns stopwatch ticks into tenths of a millisecond: 0.0123 s
        // gives 123. Anything of 10 s or more lands in bucket 100000.
        int b = (int)Math.Min(100_000, ticks * 10_000 / Stopwatch.Frequency);
        Buckets[b] = Buckets.GetValueOrDefault(b) + 1;
    }

    public static long Count(Dictionary<int, long> h) => h.Values.Sum();

    /// <summary>
    /// Gives milliseconds, or NaN when nothing was counted. The result is the lower edge of the
    /// bucket in which the wanted sample lies.
    /// </summary>
    public static double Percentile(Dictionary<int, long> h, double p)
    {
        long total = Count(h);
        if (total == 0) return double.NaN;
        // The rank of the wanted sample, rounded up: p = 0.99 of 150 is 148.5, so the 149th. At
        // least 1, so p = 0 gives the smallest.
        long want = Math.Max(1, (long)Math.Ceiling(p * total)), seen = 0;
        // A dictionary has no order of its own, and the running count means something only from
        // small to large.
        foreach (var kv in h.OrderBy(kv => kv.Key))
        {
            seen += kv.Value;
            if (seen >= want) return kv.Key / 10.0;
        }

        // A p above 1 asks for more samples than there are and gets the largest bucket.
        return h.Keys.Max() / 10.0;
    }

    /// <summary>
    /// Adds bucket by bucket into a new dictionary, so percentiles of the merged counts equal those
    /// of one process that had seen everything. The parts are not changed.
    /// </summary>
    public static Dictionary<int, long> Merge(IEnumerable<Dictionary<int, long>> parts)
    {
        var m = new Dictionary<int, long>();
        foreach (var h in parts)
            foreach (var kv in h) m[kv.Key] = m.GetValueOrDefault(kv.Key) + kv.Value;
        return m;
    }
}

sealed class LoadResult
{
    /// <summary>
    /// System.Text.Json leaves out fields unless told otherwise. Both the child that writes and the
    /// parent that reads use this object.
    /// </summary>
    public static readonly JsonSerializerOptions Json = new() { IncludeFields = true };

    public int Rooms, Connections, MaxPlaying, Finished, Lost, Dropped;
    /// <summary>
    /// Here in rooms, already divided by the players, unlike the counts per client in Counters.
    /// </summary>
    public Dictionary<string, int> Ends = [];
    public double EventsInPerSecond, EventsOutPerSecond;
    /// <summary>
    /// All rolls of the run, and those sent while the steady stretch lasted, as bucket to count.
    /// </summary>
    public Dictionary<int, long> Whole = [], Steady = [];
    public List<string> Problems = [];
    /// <summary>
    /// Set by the parent after summing, and only when it started a single server itself.
    /// </summary>
    public string? ServerStats;
    public double ClientCpuSeconds, WallSeconds;

    /// <summary>
    /// Adds up what the processes did side by side. The wall time is therefore the longest and not
    /// the sum, MaxPlaying adds the peaks of the parts, and no more than ten problems are kept.
    /// RunClients passes at least one part, which Max needs.
    /// </summary>
    public static LoadResult Sum(IReadOnlyList<LoadResult> parts) => new()
    {
        Rooms = parts.Sum(p => p.Rooms),
        Connections = parts.Sum(p => p.Connections),
        MaxPlaying = parts.Sum(p => p.MaxPlaying),
        Finished = parts.Sum(p => p.Finished),
        Lost = parts.Sum(p => p.Lost),
        Dropped = parts.Sum(p => p.Dropped),
        Ends = parts.SelectMany(p => p.Ends).GroupBy(kv => kv.Key).ToDictionary(g => g.Key, g => g.Sum(kv => kv.Value)),
        EventsInPerSecond = parts.Sum(p => p.EventsInPerSecond),
        EventsOutPerSecond = parts.Sum(p => p.EventsOutPerSecond),
        Whole = Histogram.Merge(parts.Select(p => p.Whole)),
        Steady = Histogram.Merge(parts.Select(p => p.Steady)),
        Problems = parts.SelectMany(p => p.Problems).Take(10).ToList(),
        ClientCpuSeconds = parts.Sum(p => p.ClientCpuSeconds),
        WallSeconds = parts.Max(p => p.WallSeconds),
    };

    /// <summary>
    /// Writes the table and the details below it; a latency column shows NaN when no roll was
    /// counted.
    /// </summary>
    public void Print(LoadOptions o)
    {
        static string Ms(double v) => v.ToString("F1", CultureInfo.InvariantCulture);
        Console.WriteLine();
        Console.WriteLine("| rooms | connections | rooms at once | rounds finished | rooms lost | events/s to clients | events/s from clients | rolls (all rooms playing) | p50 ms | p99 ms | max ms | rolls (whole run) | p50 ms | p99 ms | max ms |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|---|---|---|---|---|---|---|");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"| {Rooms} | {Connections} | {MaxPlaying} | {Finished} | {Lost} | {EventsInPerSecond:F0} | {EventsOutPerSecond:F0} | "
            + $"{Histogram.Count(Steady)} | {Ms(Histogram.Percentile(Steady, 0.5))} | {Ms(Histogram.Percentile(Steady, 0.99))} | {Ms(Histogram.Percentile(Steady, 1))} | "
            + $"{Histogram.Count(Whole)} | {Ms(Histogram.Percentile(Whole, 0.5))} | {Ms(Histogram.Percentile(Whole, 0.99))} | {Ms(Histogram.Percentile(Whole, 1))} |"));
        Console.WriteLine();
        Console.WriteLine("ends seen by clients: " + string.Join(", ", Ends.Select(kv => $"{kv.Key} {kv.Value} rooms")));
        if (ServerStats is not null) Console.WriteLine("server: " + ServerStats);
        Console.WriteLine($"dropped connections: {Dropped}");
        // CPU seconds over wall seconds give the cores in use, with the wall time taken as at
        // least 1 to keep the division sound.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"client processes: {ClientCpuSeconds:F0} CPU s in {WallSeconds:F0} s ({ClientCpuSeconds / Math.Max(1, WallSeconds):F2} cores)"));
        foreach (var p in Problems) Console.WriteLine("problem: " + p);
    }
}

/// <summary>
/// A bot on a bare Engine.IO/Socket.IO WebSocket connection: it joins, plays its turns by the
/// rules (a random legal move after a short think) and measures each roll's round trip.
/// </summary>
sealed class BotClient(string userId, LoadOptions o, Counters c)
{
    private readonly ClientWebSocket _ws = new();
    /// <summary>
    /// A ClientWebSocket allows one send at a time, and a ping's answer from the receive loop may
    /// meet a roll or move sent after the think time.
    /// </summary>
    private readonly SemaphoreSlim _send = new(1, 1);
    /// <summary>
    /// Filled by the receive loop and handed to the shared bag once, at the end, so a roll takes no
    /// shared lock.
    /// </summary>
    private readonly List<(long, long)> _lat = new(256);
    private readonly CancellationTokenSource _stop = new();
    private string _room = "";
    /// <summary>
    /// True from entering the room to GAME_END; a close by the server in between counts as a
    /// failure.
    /// </summary>
    private bool _inRound;
    private long _rollSentAt; // written by the acting task, read by the receive loop
    /// <summary>
    /// Raised by each move result. An action waiting out its think time compares it with the value
    /// at planning and is dropped if the turn has passed.
    /// </summary>
    private int _turnKey;
    private volatile bool _done;

    public void Stop() => _stop.Cancel();

    /// <summary>
    /// The whole life of one client. Failures are counted and noted but not thrown, so one bad
    /// connection does not fail the wait for all the others.
    /// </summary>
    public async Task RunAsync(Uri url)
    {
        try
        {
            // Turns off the WebSocket's own keep-alive frames; the connection is kept up by the
            // Engine.IO pings answered in OnPacket.
            _ws.Options.KeepAliveInterval = TimeSpan.Zero;
            await _ws.ConnectAsync(url, _stop.Token);
            Interlocked.Increment(ref c.Connected);
            await ReceiveLoop();
        }
        catch (OperationCanceledException) when (_stop.IsCancellationRequested)
        {
        }
        catch (Exception e)
        {
            // Reached by network errors and also by the exceptions this class throws itself, such
            // as a refused entry or a close during a round.
            Interlocked.Increment(ref c.Dropped);
            c.Problems.Enqueue($"{userId}: {e.GetType().Name} {e.Message}");
        }
        finally
        {
            // In the finally block, so the rolls measured before a failure or a stop still count.
            c.Latencies.Add([.. _lat]);
            // Set before the socket goes, so that an action still in its think time finds it and
            // does not send.
            _done = true;
            _ws.Abort();
            _ws.Dispose();
        }
    }

    private async Task ReceiveLoop()
    {
        var buffer = new byte[16 * 1024];
        var acc = new MemoryStream();
        while (!_stop.IsCancellationRequested)
        {
            var r = await _ws.ReceiveAsync(buffer, _stop.Token);
            if (r.MessageType == WebSocketMessageType.Close)
            {
                if (_inRound) throw new InvalidOperationException("the server closed the connection during a round");
                return;
            }

            // A message may come in several pieces. They are gathered and decoded as a whole,
            // because a UTF-8 character can be cut between two pieces.
            acc.Write(buffer, 0, r.Count);
            if (!r.EndOfMessage) continue;
            // GetBuffer gives the whole inner array, which may be longer than the message, so the
            // length is passed along.
            var text = Encoding.UTF8.GetString(acc.GetBuffer(), 0, (int)acc.Length);
            // Empties the stream but keeps its memory for the next message.
            acc.SetLength(0);
            if (await OnPacket(text)) return;
        }
    }

    private Task SendText(string text)
    {
        return Send(text);

        async Task Send(string t)
        {
            var bytes = Encoding.UTF8.GetBytes(t);
            // Outside the try: if the wait is cancelled the semaphore was not taken, and a release
            // would let two sends run at once.
            await _send.WaitAsync(_stop.Token);
            try { await _ws.SendAsync(bytes, WebSocketMessageType.Text, true, _stop.Token); }
            finally { _send.Release(); }
        }
    }

    /// <summary>
    /// Builds a Socket.IO event by hand: event X with field a = b becomes 42["X",{"a":"b"}]. Only
    /// the values are escaped, so event and field names must need no escaping.
    /// </summary>
    private Task Emit(string ev, params (string, string)[] fields)
    {
        var sb = new StringBuilder("42[\"").Append(ev).Append("\",{");
        for (int i = 0; i < fields.Length; i++)
        {
            if (i > 0) sb.Append(',');
            sb.Append('"').Append(fields[i].Item1).Append("\":").Append(JsonSerializer.Serialize(fields[i].Item2));
        }

        Interlocked.Increment(ref c.EventsOut);
        return SendText(sb.Append("}]").ToString());
    }

    /// <summary>Handles one Engine.IO packet; true when this client is done.</summary>
    private async Task<bool> OnPacket(string p)
    {
        if (p.Length == 0) return false;
        switch (p[0])
        {
            // The server's open packet; "40" asks to connect to the default namespace, which must
            // be confirmed before events are sent.
            case '0':
                await SendText("40");
                return false;
            // A ping; a server that gets no pong in time closes the connection.
            case '2':
                await SendText("3");
                return false;
            case '1':
                throw new InvalidOperationException("the server closed the session");
            case '4':
                break;
            default:
                return false;
        }

        // The namespace is connected, so the bot can ask for a room.
        if (p.StartsWith("40", StringComparison.Ordinal))
        {
            await Emit("REQ_JOIN_ROOM", ("username", "Bot " + userId), ("userid", userId), ("photo", ""), ("token", BenchIdentities.TokenFor(userId)), ("contestid", o.Contest), ("appname", "load"));
            return false;
        }

        if (!p.StartsWith("42", StringComparison.Ordinal)) return false;
        // Taken before the JSON is parsed, so the bot's own parsing does not add to the round
        // trip.
        long now = Stopwatch.GetTimestamp();
        Interlocked.Increment(ref c.EventsIn);
        using var doc = JsonDocument.Parse(p.AsMemory(2));
        var ev = doc.RootElement[0].GetString();
        var data = doc.RootElement[1];
        switch (ev)
        {
            case "REQ_USERLIST_ROOM_RESULT":
                // Comes before the entry result, which uses the room id as the key of the shared
                // counts.
                _room = data.GetProperty("roomid").GetString()!;
                break;
            case "REQ_ENTER_ROOM_RESULT":
                if (data.GetProperty("result").GetString() != "success") throw new InvalidOperationException("entry refused: " + data.GetRawText());
                _inRound = true;
                // Succeeds for the first member alone, so a room of four raises Playing once.
                if (c.RoomsStarted.TryAdd(_room, 0))
                {
                    int playing = Interlocked.Increment(ref c.Playing);
                    int max;
                    // Raises the shared maximum without a lock: if another client changed it
                    // between the read and the exchange, it is read again, and the loop ends once
                    // the stored value is as high as this one.
                    while (playing > (max = Volatile.Read(ref c.MaxPlaying)) && Interlocked.CompareExchange(ref c.MaxPlaying, playing, max) != max)
                    {
                    }
                }

                await Emit("START_GAME", ("userid", userId), ("roomid", _room), ("token", ""));
                break;
            case "START_GAME_RESULT":
            case "REQ_MOVE_TOKEN_RESULT":
                // Raised before Later takes the key, so the bot's own new roll carries the current
                // turn while actions of the turn before go stale.
                if (ev == "REQ_MOVE_TOKEN_RESULT") _turnKey++;
                // Roll reads the record now and returns the sending for later; the JSON document
                // is disposed when this method returns, so the delayed part must not touch it.
                if (data.GetProperty("turnuser").GetString() == userId) Later(Roll(data), _turnKey);
                break;
            case "REQ_ROLL_DICE_RESULT":
                // The time is non-zero only between sending a roll and its answer, so a repeated
                // result or one for a roll not sent here is not measured and starts no move.
                if (data.GetProperty("roller").GetString() == userId && _rollSentAt != 0)
                {
                    _lat.Add((_rollSentAt, now - _rollSentAt));
                    _rollSentAt = 0;
                    Later(Move(int.Parse(data.GetProperty("dice").GetString()!, CultureInfo.InvariantCulture)), _turnKey);
                }

                break;
            case "GAME_END":
                string reason = data.GetProperty("reason").GetString()!;
                // Each client adds itself, so a room of four adds 4 to its reason.
                c.Ends.AddOrUpdate(reason, 1, (_, n) => n + 1);
                _inRound = false;
                _done = true;
                // AddOrUpdate gives the new count, which is 1 for the first member to report, so
                // Playing falls once for each room.
                if (c.RoomsEnded.AddOrUpdate(_room, 1, (_, n) => n + 1) == 1) Interlocked.Decrement(ref c.Playing);
                return true;
        }

        return false;
    }

    /// <summary>
    /// This bot's "moved" numbers from the latest record in which it had the turn; Move chooses
    /// from them.
    /// </summary>
    private List<int> _moved = [];
    /// <summary>
    /// The "dice" value of the same record, passed to BotMoves.Roll when the roll is sent.
    /// </summary>
    private int _announced;

    /// <summary>
    /// Copies what it needs from the record at once and returns the action that sends the roll.
    /// </summary>
    private Func<Task> Roll(JsonElement record)
    {
        _announced = int.Parse(record.GetProperty("dice").GetString()!, CultureInfo.InvariantCulture);
        foreach (var u in record.GetProperty("allusers").EnumerateArray())
        {
            if (u.GetProperty("userid").GetString() != userId) continue;
            // Empty entries are dropped, so an empty text gives an empty list instead of a parse
            // error.
            _moved = u.GetProperty("moved").GetString()!.Split(',', StringSplitOptions.RemoveEmptyEntries)
                .Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToList();
        }

        return () =>
        {
            // Set when the roll goes out, after the think time, so the pause is not measured. It
            // is set before Emit, since the answer may come before the send returns.
            _rollSentAt = Stopwatch.GetTimestamp();
            return Emit("REQ_ROLL_DICE", BotMoves.Roll(_room, userId, _announced));
        };
    }

    private Func<Task> Move(int die)
    {
        // The move is chosen now, from the state the die belongs to; the returned action only
        // sends it.
        var fields = BotMoves.Move(_room, userId, _moved, die);
        return () => Emit("REQ_MOVE_TOKEN", fields);
    }

    /// <summary>Acts after the bot's think time, unless the turn has moved on meanwhile.</summary>
    private void Later(Func<Task> action, int key)
        => BotMoves.Later(o.ThinkMs, () => key == _turnKey && !_done, action, _stop.Token, e => c.Problems.Enqueue($"{userId}: {e.Message}"));
}
