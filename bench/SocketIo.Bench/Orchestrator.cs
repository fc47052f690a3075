using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace SocketIo.Bench;

/// <summary>
/// Runs every scenario against our server and the reference server, with the same generator
/// processes, and prints the table. Server and generator run on disjoint CPU sets.
/// </summary>
internal sealed class Orchestrator
{
    /// <summary>
    /// This program's own assembly, run again through dotnet as both our server and the generators.
    /// </summary>
    private readonly string _self = typeof(Orchestrator).Assembly.Location;
    private readonly string _root;
    private readonly int _workers;
    private readonly double _warmup;
    private readonly double _seconds;
    private readonly string _serverCpus;
    private readonly string _loadCpus;
    private readonly int _loadCores;

    private readonly string[] _servers;

    /// <param name="serverCpus">taskset list for the servers; the first half of the CPUs when null.</param>
    /// <param name="loadCpus">taskset list for the generator; the other half when null.</param>
    public Orchestrator(string root, int workers, double warmup, double seconds, string[] servers,
        string? serverCpus = null, string? loadCpus = null)
    {
        _servers = servers;
        _root = root;
        _workers = workers;
        _warmup = warmup;
        _seconds = seconds;
        int n = Environment.ProcessorCount;
        int serverCores = n / 2;
        // With 8 CPUs the servers get 0-3 and the generator 4-7. The defaults need at least two
        // CPUs.
        _serverCpus = serverCpus ?? $"0-{serverCores - 1}";
        _loadCpus = loadCpus ?? $"{serverCores}-{n - 1}";
        _loadCores = CountCpus(_loadCpus);
    }

    /// <summary>How many CPUs a taskset list such as "0-2,6" names.</summary>
    private static int CountCpus(string list) => list.Split(',').Sum(part =>
    {
        // "0-2,6" gives 3 for the range and 1 for the single CPU, 4 in all.
        var ends = part.Split('-');
        return ends.Length == 1 ? 1 : int.Parse(ends[1], CultureInfo.InvariantCulture) - int.Parse(ends[0], CultureInfo.InvariantCulture) + 1;
    });

    /// <summary>
    /// LoadCpu and ServerCpu are in cores, averaged over the measured window. At 300,000 received
    /// per second and 1.5 server cores, PerCore is 200,000.
    /// </summary>
    public sealed record Result(string Server, string Scenario, int Clients, int Workers, double SentPerSec,
        double ReceivedPerSec, double P50, double P99, double LoadCpu, double ServerCpu, int Dead, long ServerRss = 0, long ServerPeakRss = 0)
    {
        /// <summary>Messages delivered per second of server CPU.</summary>
        public double PerCore => ServerCpu > 0 ? ReceivedPerSec / ServerCpu : 0;
    }

    /// <summary>
    /// An empty filter runs everything. Otherwise it lists names made of mode and client count,
    /// such as "echo1000" or "open10000", and "calibrate" for the generator check.
    /// </summary>
    public async Task<int> RunAsync(string[] only)
    {
        Console.WriteLine($"# cores {Environment.ProcessorCount}: servers on CPUs {_serverCpus}, generator on CPUs {_loadCpus}; " +
                          $"{_workers} generator processes, warm-up {_warmup}s, measured {_seconds}s");
        var scenarios = new (string Mode, int Clients)[] { ("echo", 1000), ("room", 1000), ("echo", 10000), ("room", 10000), ("open", 10000) };
        var results = new List<Result>();

        // Is the generator the limit? The same load from fewer processes must not be slower.
        if (only.Length == 0 || only.Contains("calibrate"))
        {
            await using var ours = await StartServerAsync("ours");
            var two = await LoadAsync(ours, "echo", 1000, 2);
            var many = await LoadAsync(ours, "echo", 1000, _workers);
            Console.WriteLine($"# calibration, echo at 1,000 against ours: 2 generator processes {two.ReceivedPerSec:N0}/s " +
                              $"(generator {two.LoadCpu:F1} of {_loadCores} cores), {_workers} processes {many.ReceivedPerSec:N0}/s " +
                              $"(generator {many.LoadCpu:F1} of {_loadCores} cores)");
        }

        foreach (var (mode, clients) in scenarios)
        {
            if (only.Length > 0 && !only.Contains(mode + clients)) continue;
            foreach (var kind in _servers)
            {
                // Disposed at the end of each pass, so the server is gone before the next kind
                // starts on the same CPUs.
                await using var server = await StartServerAsync(kind);
                var r = await LoadAsync(server, mode, clients, _workers);
                results.Add(r);
                Console.WriteLine($"# {kind,-12} {mode} {clients,6}: {r.ReceivedPerSec,10:N0} msg/s received, p50 {r.P50:F2} ms, " +
                                  $"p99 {r.P99:F2} ms, server {r.ServerCpu:F2} cores ({r.PerCore:N0} msg per core-second, {r.ServerRss / 1_000_000} MB resident, peak {r.ServerPeakRss / 1_000_000} MB), " +
                                  $"generator {r.LoadCpu:F2} cores, dropped {r.Dead}");
            }
        }
        PrintTable(results);
        return 0;
    }

    private void PrintTable(List<Result> results)
    {
        Console.WriteLine();
        Console.WriteLine("| scenario | clients | server | msg/s sent | msg/s delivered | p50 ms | p99 ms | server cores | msg per core-s | resident MB | ratio (msg/s) | ratio per core |");
        Console.WriteLine("|---|---:|---|---:|---:|---:|---:|---:|---:|---:|---:|---:|");
        foreach (var g in results.GroupBy(r => (r.Scenario, r.Clients)))
        {
            // Null when the reference was not among the servers run; the ratio columns then stay
            // blank.
            var refr = g.FirstOrDefault(r => r.Server == "reference");
            foreach (var r in g)
            {
                // No ratio for the open loop: the generator sets its rate, 20,000 events a second
                // for 10,000 clients, so throughput there does not rank the servers.
                string ratio = r.Server != "reference" && refr is not null && r.Scenario != "open" ? (r.ReceivedPerSec / refr.ReceivedPerSec).ToString("F2", CultureInfo.InvariantCulture) + "x" : "";
                string perCore = r.Server != "reference" && refr is { PerCore: > 0 } && r.Scenario != "open" ? (r.PerCore / refr.PerCore).ToString("F2", CultureInfo.InvariantCulture) + "x" : "";
                string name = r.Scenario switch { "echo" => "closed loop echo", "room" => "closed loop rooms of 4", _ => "open loop 2/s echo" };
                Console.WriteLine($"| {name} | {r.Clients:N0} | {r.Server} | {r.SentPerSec:N0} | {r.ReceivedPerSec:N0} | {r.P50:F2} | {r.P99:F2} | {r.ServerCpu:F2} | {r.PerCore:N0} | {r.ServerRss / 1_000_000} | {ratio} | {perCore} |");
            }
        }
    }

    private sealed class ServerProcess(Process process, string kind, int port) : IAsyncDisposable
    {
        public Process Process { get; } = process;
        public string Kind { get; } = kind;
        public int Port { get; } = port;

        public async ValueTask DisposeAsync()
        {
            // Kill throws when the process has already exited, which is fine here.
            try { Process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            await Process.WaitForExitAsync();
            Process.Dispose();
            await Task.Delay(500);
        }
    }

    private async Task<ServerProcess> StartServerAsync(string kind)
    {
        int port = FreePort();
        // taskset sets the CPU list and then replaces itself with the command, so this Process is
        // the server itself and its CPU time and memory can be read directly.
        var psi = new ProcessStartInfo("taskset") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add("-c");
        psi.ArgumentList.Add(_serverCpus);
        if (kind.StartsWith("ours", StringComparison.Ordinal))
        {
            // Workstation GC (the project's setting) with a 16 MB gen0 budget (BENCH_GEN0 sets
            // another): each gen0 collection at 10,000 connections costs about the same whatever
            // the budget, so 2 MB spent a fifth of the time in collections; the default budget
            // keeps tens of MB more resident. The runtime reads this one from the environment only.
            psi.Environment["DOTNET_GCgen0size"] = Environment.GetEnvironmentVariable("BENCH_GEN0") ?? "0x1000000";
            psi.ArgumentList.Add("dotnet");
            psi.ArgumentList.Add(_self);
            psi.ArgumentList.Add("server");
            psi.ArgumentList.Add(port.ToString(CultureInfo.InvariantCulture));
            // "ours-inline": the runtime's sockets complete on their own threads, one a server
            // CPU, and Kestrel runs the connection's code there too. "ours-sockets" is Kestrel's
            // socket transport, "ours-epoll" our own event loop; plain "ours" is the server's default.
            string variant = kind.Length > 5 ? kind[5..] : "default";
            if (variant == "inline")
            {
                psi.Environment["DOTNET_SYSTEM_NET_SOCKETS_INLINE_COMPLETIONS"] = "1";
                psi.Environment["DOTNET_SYSTEM_NET_SOCKETS_THREAD_COUNT"] = CountCpus(_serverCpus).ToString(CultureInfo.InvariantCulture);
            }
            // The text after "ours-" goes on as the transport name: "ours-epoll" passes "epoll",
            // and plain "ours" passes "default".
            psi.ArgumentList.Add(variant);
        }
        else
        {
            psi.ArgumentList.Add("node");
            psi.ArgumentList.Add(Path.Combine(_root, "bench", "socketio-reference", "server.js"));
            psi.ArgumentList.Add(port.ToString(CultureInfo.InvariantCulture));
            psi.WorkingDirectory = Path.Combine(_root, "bench", "socketio-reference");
        }
        var p = Process.Start(psi)!;
        // Waiting for this line means the port is open before any generator connects; a server
        // that stays silent for 30 s fails the run.
        var line = await p.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(30));
        if (line is null || !line.StartsWith("listening", StringComparison.Ordinal))
            throw new InvalidOperationException($"{kind} server did not start: {line} {await p.StandardError.ReadToEndAsync()}");
        // Both pipes are read to the end in the background; a full pipe would block the server at
        // its next write.
        _ = p.StandardOutput.ReadToEndAsync();
        _ = p.StandardError.ReadToEndAsync();
        return new ServerProcess(p, kind, port);
    }

    private async Task<Result> LoadAsync(ServerProcess server, string mode, int clients, int workers)
    {
        var procs = new List<Process>();
        int per = clients / workers;
        for (int w = 0; w < workers; w++)
        {
            int count = w == workers - 1 ? clients - per * (workers - 1) : per;
            var psi = new ProcessStartInfo("taskset")
            {
                RedirectStandardOutput = true,
                RedirectStandardInput = true,
                UseShellExecute = false,
            };
            psi.Environment["DOTNET_gcServer"] = "0";
            psi.Environment["DOTNET_GCgen0size"] = "0x4000000";
            foreach (var a in new[]
            {
                "-c", _loadCpus, "dotnet", _self, "load",
                "--port", server.Port.ToString(CultureInfo.InvariantCulture),
                "--bind", $"127.0.{1 + w / 200}.{10 + w % 200}",
                "--clients", count.ToString(CultureInfo.InvariantCulture),
                "--id-base", (w * per).ToString(CultureInfo.InvariantCulture),
                "--mode", mode,
                "--warmup", _warmup.ToString(CultureInfo.InvariantCulture),
                "--seconds", _seconds.ToString(CultureInfo.InvariantCulture),
            }) psi.ArgumentList.Add(a);
            procs.Add(Process.Start(psi)!);
        }
        foreach (var p in procs)
        {
            var line = await p.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(120));
            if (line != "READY") throw new InvalidOperationException("generator did not connect: " + line);
        }
        foreach (var p in procs) await p.StandardInput.WriteLineAsync("GO");
        // Server CPU over the generators' measured window only, as their counts are: the warm-up
        // (tiering, pool growth) and the clients' leaving stay out.
        await Task.Delay(TimeSpan.FromSeconds(_warmup));
        server.Process.Refresh();
        var cpu0 = server.Process.TotalProcessorTime;
        var sw = Stopwatch.StartNew();
        await Task.Delay(TimeSpan.FromSeconds(_seconds));
        server.Process.Refresh();
        double serverCpu = (server.Process.TotalProcessorTime - cpu0).TotalSeconds / sw.Elapsed.TotalSeconds;
        var hist = LoadWorker.NewHistogram();
        double sent = 0, received = 0, loadCpu = 0;
        int dead = 0;
        foreach (var p in procs)
        {
            string? line;
            while ((line = await p.StandardOutput.ReadLineAsync()) is not null && !line.StartsWith("RESULT ", StringComparison.Ordinal)) { }
            if (line is null) throw new InvalidOperationException("generator failed");
            var parts = line.Split(' ', 7);
            double elapsed = double.Parse(parts[3], CultureInfo.InvariantCulture);
            sent += long.Parse(parts[1], CultureInfo.InvariantCulture) / elapsed;
            received += long.Parse(parts[2], CultureInfo.InvariantCulture) / elapsed;
            loadCpu += double.Parse(parts[4], CultureInfo.InvariantCulture);
            dead += int.Parse(parts[5], CultureInfo.InvariantCulture);
            hist.AddSerialized(parts.Length > 6 ? parts[6] : "");
            await p.WaitForExitAsync();
            p.Dispose();
        }
        server.Process.Refresh();
        // Resident memory right after the run (the clients have just gone).
        long rss = server.Process.WorkingSet64;
        return new Result(server.Kind, mode, clients, workers, sent, received, hist.Percentile(0.5), hist.Percentile(0.99), loadCpu, serverCpu, dead, rss,
            PeakResident(server.Process.Id));
    }

    /// <summary>The process's highest resident memory so far (VmHWM), in bytes; 0 where it cannot be read.</summary>
    private static long PeakResident(int pid)
    {
        try
        {
            // A line such as "VmHWM: 2048 kB" yields 2048 * 1024 = 2,097,152 bytes.
            foreach (var line in File.ReadLines($"/proc/{pid}/status"))
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                    return long.Parse(line.AsSpan(6).Trim().TrimEnd("kB").Trim(), CultureInfo.InvariantCulture) * 1024;
        }
        catch (IOException) { }
        return 0;
    }

    /// <summary>A port nobody listens on now; the machine is shared with other runs.</summary>
    private static int FreePort()
    {
        // Port 0 lets the system choose a free port; the probe is closed on return so that the
        // server can bind it.
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    /// <summary>
    /// Walks up from the program's directory to the first one that holds the solution file, and
    /// throws if it reaches the top without finding it.
    /// </summary>
    public static string FindRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Ludo.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("repository root not found");
    }
}
