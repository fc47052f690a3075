/*
 * Starts the server processes of a chaos run, does the chosen fault to them and clears them away.
 * StartAsync builds either one standalone server on a data folder or Redis with several nodes,
 * depending on the fault. Each start method reads its child's standard output until a line says it
 * is ready, so a returned start means a listening process. Inflict then works on the entry of
 * _nodes at the victim's index or on _redis, so it must follow StartAsync. DisposeAsync ends
 * whatever still runs before it deletes the temporary folders.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Ludo.Server.Chaos;

/// <summary>
/// Redis with its append-only file and N node processes on loopback, and the faults done to them;
/// or, for the faults of a standalone server, that server alone on its SQLite file.
/// </summary>
sealed class Cluster : IAsyncDisposable
{
    private readonly ChaosOptions _o;
    private readonly string _dataDir = Directory.CreateTempSubdirectory("ludo-chaos-data-").FullName;
    /// <summary>
    /// Picked once per cluster, so that a server started again by Inflict comes back at the address
    /// already in Urls.
    /// </summary>
    private readonly int _serverPort = FreePort();
    private readonly string _redisDir = Directory.CreateTempSubdirectory("ludo-chaos-redis-").FullName;
    /// <summary>
    /// Nodes get this port on their command line only when they start, so a restarted Redis must
    /// listen on the same one.
    /// </summary>
    private readonly int _redisPort = FreePort();
    /// <summary>
    /// A node's position is its number, which Inflict uses to find the victim. In standalone mode
    /// the server is the single entry, at index 0.
    /// </summary>
    private readonly List<Process> _nodes = [];
    private Process? _redis;

    private Cluster(ChaosOptions o) => _o = o;

    /// <summary>
    /// In the same order as the processes. A killed node's address stays in the list, so clients
    /// may still try it.
    /// </summary>
    public List<string> Urls { get; } = [];

    public static async Task<Cluster> StartAsync(ChaosOptions o)
    {
        var c = new Cluster(o);
        if (o.Fault is Fault.ServerKill or Fault.ServerTerm)
        {
            await c.StartServer();
            Console.WriteLine($"standalone server {c.Urls[0]}, database in {c._dataDir}");
            return c;
        }

        // Redis must accept connections before the first node starts, because each node is pointed
        // at it.
        await c.StartRedis();
        // One value shared by all nodes of this run; taking it from the process id keeps runs
        // going on at the same time apart.
        string id = "chaos" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture);
        for (int n = 0; n < o.Nodes; n++) await c.StartNode(id);
        Console.WriteLine($"redis on 127.0.0.1:{c._redisPort} (append-only file in {c._redisDir}), nodes {string.Join(", ", c.Urls)}");
        return c;
    }

    private async Task StartRedis()
    {
        var psi = new ProcessStartInfo("redis-server") { UseShellExecute = false, RedirectStandardOutput = true };
        foreach (var a in new[] { "--port", _redisPort.ToString(CultureInfo.InvariantCulture), "--bind", "127.0.0.1", "--save", "",
            "--appendonly", "yes", "--appendfsync", "everysec", "--dir", _redisDir })
            psi.ArgumentList.Add(a);
        var redis = Process.Start(psi)!;
        // Also ends when the output closes, which is what happens if Redis exits early.
        while (await redis.StandardOutput.ReadLineAsync() is { } line && !line.Contains("Ready to accept connections", StringComparison.Ordinal))
        {
        }

        // Keeps emptying the redirected output; a full pipe would block Redis on its next write.
        _ = redis.StandardOutput.ReadToEndAsync();
        _redis = redis;
    }

    /// <summary>The game's settings of every server process: the chaos contest, its clocks, no bots.</summary>
    private string[] GameArgs()
    {
        var o = _o;
        // Culture-independent, so 2.5 is passed as "2.5" even where the decimal sign is a comma.
        string N(double v) => v.ToString(CultureInfo.InvariantCulture);
        return ["--Logging:LogLevel:Default=Warning", BenchIdentities.Setting, "--Ludo:DefaultContest=chaos", "--Ludo:RoundSeconds=" + N(o.RoundSeconds),
            "--Ludo:TurnSeconds=" + N(o.TurnSeconds), "--Ludo:TurnGraceSeconds=3", "--Ludo:WalkSecondsPerSquare=0", "--Ludo:StartWaitSeconds=5", "--Ludo:Bots=false",
            // The server's own first contest is replaced field by field.
            "--Ludo:Contests:0:Id=chaos", $"--Ludo:Contests:0:RoomSize={o.Players}", "--Ludo:Contests:0:Kind=online",
            "--Ludo:Contests:0:Variant=Classic", "--Ludo:Contests:0:Bots=false", "--Ludo:Contests:0:BotWaitSeconds=20",
            "--Ludo:Contests:0:RoundSeconds=" + N(o.RoundSeconds), "--Ludo:Contests:0:TurnSeconds=" + N(o.TurnSeconds)];
    }

    /// <summary>The standalone server on its fixed port and data folder, as an operator's service runs it.</summary>
    private async Task StartServer()
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Ludo.Server.dll"), "--Server:Port=" + _serverPort, "--Server:DataDirectory=" + _dataDir }
            .Concat(GameArgs()))
            psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        string? url = null;
        while (url is null && await p.StandardOutput.ReadLineAsync() is { } line)
        {
            const string ready = "Ludo server listening on ";
            if (line.StartsWith(ready, StringComparison.Ordinal)) url = line[ready.Length..];
            else if (_o.NodeLog) Console.WriteLine("server: " + line);
        }

        // Reads on for the life of the process even when logging is off, since an unread pipe
        // would fill and stall the server.
        _ = Task.Run(async () =>
        {
            while (await p.StandardOutput.ReadLineAsync() is { } line)
                if (_o.NodeLog) Console.WriteLine("server: " + line);
        });
        // After a restart the old entry is already disposed; dropping it puts the new process at
        // the victim's index and keeps DisposeAsync off the old one.
        _nodes.Clear();
        _nodes.Add(p);
        if (Urls.Count == 0) Urls.Add(url ?? throw new InvalidOperationException("the server ended before it listened"));
    }

    private async Task StartNode(string clusterId)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Ludo.Server.Cluster.dll"), "--Server:Port=0", "--Cluster:SiloPort=0",
            $"--Cluster:Redis=127.0.0.1:{_redisPort}", "--Cluster:ClusterId=" + clusterId }.Concat(GameArgs()))
            psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        string? url = null;
        while (url is null && await p.StandardOutput.ReadLineAsync() is { } line)
        {
            var at = line.IndexOf("listening on ", StringComparison.Ordinal);
            // The address lies between "listening on ", 13 characters long, and the next comma, so
            // the node's line must have a comma after it.
            if (at >= 0) url = line[(at + 13)..line.IndexOf(',', at)];
        }

        // Taken before the process is added, so it equals the index the node is about to get; the
        // log task keeps this copy while the list grows.
        int n = _nodes.Count;
        _ = Task.Run(async () =>
        {
            while (await p.StandardOutput.ReadLineAsync() is { } line)
                if (_o.NodeLog) Console.WriteLine($"node {n}: {line}");
        });
        _nodes.Add(p);
        Urls.Add(url ?? throw new InvalidOperationException("a node ended before it listened"));
    }

    /// <summary>Does the fault and returns once it is over (the hung node let go, Redis back).</summary>
    public async Task Inflict(Fault fault, Action<string> note)
    {
        // Looked up for Redis faults too, so the victim's index must be valid whatever the fault.
        var victim = _nodes[_o.Victim];
        switch (fault)
        {
            case Fault.ServerKill or Fault.ServerTerm:
                if (fault == Fault.ServerKill) victim.Kill();
                else Signal(victim.Id, "TERM");
                // The old process must be gone before the next one binds the same port and opens
                // the same database; ExitCode can also be read only after exit.
                await victim.WaitForExitAsync();
                note(fault == Fault.ServerKill ? "server killed (SIGKILL)" : $"server stopped (SIGTERM), exit code {victim.ExitCode}");
                victim.Dispose();
                await StartServer();
                note("server started again on the same database");
                break;
            case Fault.Kill:
                // The node is not started again and stays in _nodes, so the other nodes keep their
                // numbers.
                victim.Kill();
                note($"node {_o.Victim} killed (SIGKILL)");
                break;
            case Fault.Hang:
                // A stopped process keeps its sockets open but answers nothing, so its clients
                // meet silence instead of a closed connection.
                Signal(victim.Id, "STOP");
                note($"node {_o.Victim} hung (SIGSTOP) for {_o.HangSeconds} s");
                await Task.Delay(TimeSpan.FromSeconds(_o.HangSeconds));
                Signal(victim.Id, "CONT");
                note($"node {_o.Victim} let go (SIGCONT)");
                break;
            case Fault.RedisKeep or Fault.RedisEmpty:
                var redis = _redis!;
                if (fault == Fault.RedisKeep)
                {
                    // As an operator restarts it: its append-only file is complete.
                    Signal(redis.Id, "TERM");
                }
                else
                {
                    redis.Kill();
                }

                await redis.WaitForExitAsync();
                // Emptied only after the exit, so the old process cannot write files back and the
                // new one finds nothing to load.
                if (fault == Fault.RedisEmpty)
                    foreach (var f in Directory.EnumerateFileSystemEntries(_redisDir))
                        if (Directory.Exists(f)) Directory.Delete(f, true);
                        else File.Delete(f);
                note(fault == Fault.RedisKeep ? "redis stopped (SIGTERM), its data kept" : "redis killed (SIGKILL), its data thrown away");
                await Task.Delay(TimeSpan.FromSeconds(_o.RedisAwaySeconds));
                await StartRedis();
                note("redis started again");
                break;
        }
    }

    private static void Signal(int pid, string signal)
    {
        // Process.Kill can send only SIGKILL, so other signals go through the system's kill
        // command, and waiting for it means the signal has been sent on return.
        using var kill = Process.Start("kill", ["-" + signal, pid.ToString(CultureInfo.InvariantCulture)]);
        kill.WaitForExit();
    }

    private static int FreePort()
    {
        // Port 0 makes the system choose a free port; the listener closes on return so that the
        // child process can bind it.
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var p in _nodes.Append(_redis))
        {
            if (p is null) continue;
            try
            {
                // Wakes a node still stopped by an unfinished hang before it is killed.
                Signal(p.Id, "CONT");
                if (!p.HasExited) p.Kill(entireProcessTree: true);
                await p.WaitForExitAsync();
            }
            catch (InvalidOperationException)
            {
            }

            p.Dispose();
        }

        // Both folders exist in either mode, because the field initializers create them.
        Directory.Delete(_redisDir, recursive: true);
        Directory.Delete(_dataDir, recursive: true);
    }
}
