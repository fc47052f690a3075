/*
 * Starts an optional Redis and a number of cluster nodes, polls the nodes for their own figures
 * and reports what the load cost them. StartAsync brings the processes up one after another and
 * leaves a task reading each node's output. WatchNodes writes commands to their standard input,
 * and the answers come back through those readers into dictionaries keyed by node address. Print
 * works from these and from the live process handles, so it has to run before DisposeAsync, which
 * ends the processes and releases them.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;

/// <summary>
/// Redis and cluster nodes as child processes on loopback (--cluster N), with the load's
/// contests and times; their own counts are read every few seconds while the clients play.
/// </summary>
sealed class ClusterRun : IAsyncDisposable
{
    /// <summary>
    /// In start order, Redis first when it is used; DisposeAsync walks it backwards.
    /// </summary>
    private readonly List<Process> _procs = [];
    private readonly List<(Process Node, string Url)> _nodes = [];
    /// <summary>
    /// The STATS text of each node from its fullest moment, which Print parses again.
    /// </summary>
    private readonly ConcurrentDictionary<string, string> _busiest = new();
    private readonly ConcurrentDictionary<string, int> _maxConnections = new();
    private readonly ConcurrentDictionary<string, (int Connections, long Bytes)> _heap = new();
    private int _expected;
    /// <summary>
    /// The previous sample of each node; the CPU figure is a running total, so a share needs two of
    /// them.
    /// </summary>
    private readonly ConcurrentDictionary<string, (long At, double Cpu)> _lastCpu = new();
    private readonly ConcurrentDictionary<string, double> _peakCpu = new();
    private int _heapCheck;

    public IEnumerable<string> Urls => _nodes.Select(n => n.Url);

    public static async Task<ClusterRun> StartAsync(LoadOptions o)
    {
        // The heap check is the number of 5 s passes to wait for: half a round plus 10 s, so
        // rounds of 120 s give 70 / 5 = 14.
        var run = new ClusterRun { _expected = o.Rooms * o.Players, _heapCheck = (int)Math.Ceiling((o.RoundSeconds * 0.5 + 10) / 5) };
        int redisPort = FreePort();
        if (!o.NoRedis)
        {
            var rpsi = o.Start("redis-server", o.Pinned ? o.ClientCpuList : null);
            rpsi.RedirectStandardOutput = true;
            foreach (var a in new[] { "--port", redisPort.ToString(CultureInfo.InvariantCulture), "--bind", "127.0.0.1", "--save", "", "--appendonly", "no" })
                rpsi.ArgumentList.Add(a);
            var redis = Process.Start(rpsi)!;
            run._procs.Add(redis);
            // Reads on to the ready line, or to the end of the output, before any node is started.
            while (await redis.StandardOutput.ReadLineAsync() is { } line && !line.Contains("Ready to accept connections", StringComparison.Ordinal))
            {
            }

            // Keeps emptying the pipe; a full one would block Redis when it next logs.
            _ = redis.StandardOutput.ReadToEndAsync();
        }

        // Stays 0 while the first node starts, then holds the silo port that node printed. The
        // nodes start one by one because the later ones are given it.
        int primarySilo = 0;
        string id = "load" + Environment.ProcessId;
        var dll = o.NodeDll ?? Path.Combine(AppContext.BaseDirectory, "Ludo.Server.Cluster.dll");
        for (int n = 0; n < o.ClusterNodes; n++)
        {
            var psi = o.Start("dotnet", o.Pinned ? o.NodeCpus(n) : null);
            psi.RedirectStandardOutput = true;
            psi.RedirectStandardInput = true;
            // The node sums the runtime's GC events only when asked; --node-env LUDO_GC_EVENTS=0 leaves them off.
            psi.Environment["LUDO_GC_EVENTS"] = "1";
            // Split at the first equals sign, so A=b=c sets A to b=c. Applied after the default
            // above, which an entry can therefore replace.
            foreach (var kv in o.NodeEnv) psi.Environment[kv[..kv.IndexOf('=')]] = kv[(kv.IndexOf('=') + 1)..];
            // Without Redis: development clustering around the first node, rooms in memory.
            var store = o.NoRedis ? $"--Cluster:PrimarySiloPort={primarySilo}" : $"--Cluster:Redis=127.0.0.1:{redisPort}";
            // Port 0 leaves the choice to the system; the real address is read from the node's
            // output below.
            foreach (var a in new[] { dll, "--Server:Port=0", "--Cluster:SiloPort=0", store, "--Cluster:ClusterId=" + id,
                "--Logging:LogLevel:Default=Warning", BenchIdentities.Setting, "--Ludo:DefaultContest=load", "--Ludo:RoundSeconds=" + o.RoundSeconds.ToString(CultureInfo.InvariantCulture),
                "--Ludo:TurnSeconds=10", "--Ludo:TurnGraceSeconds=3", "--Ludo:WalkSecondsPerSquare=0", "--Ludo:StartWaitSeconds=5", "--Ludo:Bots=false" })
                psi.ArgumentList.Add(a);
            // The clients' contests replace the node's own, which appsettings.json lists first.
            for (int i = 0; i < 65; i++)
            {
                // load0 to load63 match the contests ClientProcesses gives its children, which
                // covers 64 of them; index 64 is plain load, the default contest set above.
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
            // The loop also ends when the node's output does, and url is then still null.
            while (url is null && await p.StandardOutput.ReadLineAsync() is { } line)
            {
                var at = line.IndexOf("listening on ", StringComparison.Ordinal);
                if (at >= 0)
                {
                    // The address runs from behind the 13 characters of "listening on " to the
                    // next comma; the last word of the line is the silo port.
                    url = line[(at + 13)..line.IndexOf(',', at)];
                    if (n == 0) primarySilo = int.Parse(line[(line.LastIndexOf(' ') + 1)..], CultureInfo.InvariantCulture);
                }
                else Console.WriteLine("node: " + line);
            }

            run._nodes.Add((p, url ?? throw new InvalidOperationException("a node ended before it listened")));
            var node = url;
            // Reads for as long as the node writes, which keeps its pipe from filling. Each node
            // has one such reader, so the read-then-write updates of its entries below do not
            // race.
            _ = Task.Run(async () =>
            {
                while (await p.StandardOutput.ReadLineAsync() is { } line)
                {
                    if (line.StartsWith("HEAP ", StringComparison.Ordinal))
                    {
                        var parts = line.Split(' ');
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
                    // The CPU seconds stand at the end of the text, with blanks and the unit s
                    // trimmed off. A text without them still counts for the connections below.
                    var cpuAt = text.LastIndexOf("cpu ", StringComparison.Ordinal);
                    if (cpuAt >= 0 && double.TryParse(text[(cpuAt + 4)..].TrimEnd(' ', 's'), CultureInfo.InvariantCulture, out var cpu))
                    {
                        var now = Stopwatch.GetTimestamp();
                        if (run._lastCpu.TryGetValue(node, out var last))
                        {
                            // Cores in use between two samples: 6 more CPU seconds over 5 s of
                            // clock time are 1.2.
                            var share = (cpu - last.Cpu) / Stopwatch.GetElapsedTime(last.At, now).TotalSeconds;
                            if (share > run._peakCpu.GetValueOrDefault(node)) run._peakCpu[node] = share;
                        }

                        run._lastCpu[node] = (now, cpu);
                    }

                    int conns = int.Parse(text.Split(' ', ',')[1], CultureInfo.InvariantCulture);
                    // An equal count replaces the earlier text, so while all clients stay
                    // connected the latest totals are kept.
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
    /// Asks the nodes for their counts every 5 s in the background without waiting for answers,
    /// which reach the dictionaries through the readers StartAsync left running.
    /// </summary>
    public IDisposable WatchNodes()
    {
        var stop = new CancellationTokenSource();
        bool heapAsked = false;
        // Goes up only on passes where the highest counts add up to the expected clients, since
        // the tests before it short-circuit.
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

    public void Print()
    {
        // Per event in or out at a gateway, all nodes together, from each node's counts at its busiest.
        double cpuAll = 0, allocated = 0;
        long events = 0;
        foreach (var text in _busiest.Values)
        {
            // A text in another form is left out of the sums. Megabytes become bytes here, so that
            // the division below gives KB per event: 500 MB over 100,000 events are 5.00 KB.
            var m = System.Text.RegularExpressions.Regex.Match(text, @"events in (\d+) out (\d+).*allocated (\d+) MB.*cpu ([\d.]+) s");
            if (!m.Success) continue;
            events += long.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) + long.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture);
            allocated += double.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture) * 1e6;
            cpuAll += double.Parse(m.Groups[4].Value, CultureInfo.InvariantCulture);
        }

        // Without events the averages would divide by zero, so the line is left out.
        if (events > 0)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"per event through a gateway (in or out, all nodes): {cpuAll * 1e6 / events:F1} µs CPU, {allocated / events / 1000:F2} KB allocated"));
        foreach (var (p, url) in _nodes)
        {
            // Counts from the start of the process, so start-up and idle time lower the average;
            // the figure for the busiest 5 s comes from the samples instead.
            var wall = (DateTime.Now - p.StartTime).TotalSeconds;
            var cpu = p.TotalProcessorTime.TotalSeconds;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"node {url}: {cpu:F0} CPU s in {wall:F0} s ({cpu / wall:F2} cores; the busiest 5 s {_peakCpu.GetValueOrDefault(url):F2} cores)"));
            Console.WriteLine($"node {url} at its busiest: {_busiest.GetValueOrDefault(url) ?? "no counts"}");
            // The connection count is a divisor in this line, so a heap answer given with none is
            // skipped.
            if (_heap.TryGetValue(url, out var h) && h.Connections > 0)
                Console.WriteLine($"node {url} while every room played: live heap {h.Bytes / 1_000_000} MB for {h.Connections} connections, {h.Bytes / h.Connections / 1000} KB each");
        }
    }

    /// <summary>
    /// Binds port 0 on loopback so that the system picks an unused port, then gives it up on return
    /// for Redis to take.
    /// </summary>
    private static int FreePort()
    {
        using var l = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        l.Start();
        return ((System.Net.IPEndPoint)l.LocalEndpoint).Port;
    }

    public async ValueTask DisposeAsync()
    {
        // The last started goes first, so the nodes end before the Redis they keep their state in.
        foreach (var p in Enumerable.Reverse(_procs))
        {
            if (!p.HasExited) p.Kill(entireProcessTree: true);
            // Kill only asks for the end; the wait makes sure the process is gone before the next
            // one is taken down.
            await p.WaitForExitAsync();
            p.Dispose();
        }
    }
}
