using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;
using Ludo.Server.Configuration;

namespace Ludo.Testing.Cluster;

/// <summary>A child process whose output lines are kept, and which is killed with the test.</summary>
public abstract class ChildProcess : IAsyncDisposable
{
    private readonly TaskCompletionSource _exited = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private TaskCompletionSource _line = new(TaskCreationOptions.RunContinuationsAsynchronously);

    protected ChildProcess(string file, IEnumerable<string> args)
    {
        var info = new ProcessStartInfo(file)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        foreach (var a in args) info.ArgumentList.Add(a);
        Process = new Process { StartInfo = info, EnableRaisingEvents = true };
        Process.OutputDataReceived += (_, e) => Add(e.Data);
        Process.ErrorDataReceived += (_, e) => Add(e.Data);
        Process.Exited += (_, _) => _exited.TrySetResult();
        Process.Start();
        Process.BeginOutputReadLine();
        Process.BeginErrorReadLine();
    }

    public Process Process { get; }

    public ConcurrentQueue<(long At, string Text)> Lines { get; } = new();

    private void Add(string? line)
    {
        if (line is null) return;
        Lines.Enqueue((Environment.TickCount64, line));
        Interlocked.Exchange(ref _line, new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously)).TrySetResult();
    }

    /// <summary>The first output line that matches, waiting for it.</summary>
    public async Task<(long At, Match Match)> WaitForLine(Regex pattern, TimeSpan within)
    {
        using var cts = new CancellationTokenSource(within);
        while (true)
        {
            var next = Volatile.Read(ref _line).Task;
            foreach (var (at, text) in Lines)
                if (pattern.Match(text) is { Success: true } m) return (at, m);
            if (_exited.Task.IsCompleted) throw new InvalidOperationException($"{GetType().Name} exited:\n{Tail()}");
            try
            {
                await Task.WhenAny(next, _exited.Task).WaitAsync(cts.Token);
            }
            catch (OperationCanceledException)
            {
                throw new TimeoutException($"no line like {pattern} from {GetType().Name}:\n{Tail()}");
            }
        }
    }

    public bool Logged(string text) => Lines.Any(l => l.Text.Contains(text, StringComparison.Ordinal));

    public string Tail(int n = 30) => string.Join("\n", Lines.Select(l => l.Text).TakeLast(n));

    /// <summary>Asks it to stop (SIGTERM), as an operator's restart does.</summary>
    public void Terminate()
    {
        if (Process.HasExited) return;
        using var kill = System.Diagnostics.Process.Start("kill", ["-TERM", Process.Id.ToString(CultureInfo.InvariantCulture)]);
        kill.WaitForExit();
    }

    /// <summary>Kills it at once, as a crash would.</summary>
    public void Kill()
    {
        if (!Process.HasExited) Process.Kill(entireProcessTree: true);
    }

    /// <summary>Stops it without ending it (SIGSTOP), as a machine that hangs: its sockets stay open and nothing answers.</summary>
    public void Hang() => Signal(19);

    /// <summary>Lets a hung one go on (SIGCONT).</summary>
    public void Resume() => Signal(18);

    private void Signal(int signal)
    {
        if (kill(Process.Id, signal) != 0) throw new InvalidOperationException($"signal {signal} to {Process.Id} failed: {Marshal.GetLastPInvokeError()}");
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int sig);

    public virtual async ValueTask DisposeAsync()
    {
        Kill();
        await Process.WaitForExitAsync();
        Process.Dispose();
    }

    public static int FreePort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }
}

/// <summary>
/// A Redis server of the test's own on a free loopback port. By default it keeps nothing on disk;
/// with a data folder it keeps its append-only file there, so it can be restarted with its data.
/// </summary>
public sealed class RedisProcess : ChildProcess
{
    private RedisProcess(int port, string? folder) : base(Executable, [
        "--port", port.ToString(CultureInfo.InvariantCulture), "--bind", "127.0.0.1", "--save", "",
        .. folder is null ? new[] { "--appendonly", "no" } : ["--appendonly", "yes", "--dir", folder]])
    {
        Port = port;
        Folder = folder;
    }

    /// <summary>scripts/test.sh installs the distribution's package.</summary>
    public const string Executable = "/usr/bin/redis-server";

    public int Port { get; }

    public string? Folder { get; }

    // Restarted: the folder is the next process's now.
    private bool _handedOn;

    public string Endpoint => $"127.0.0.1:{Port}";

    /// <summary>A Redis on a free port; with <paramref name="durable"/> its append-only file in a folder of its own.</summary>
    public static Task<RedisProcess> StartAsync(bool durable = false)
        => StartAsync(FreePort(), durable ? Directory.CreateTempSubdirectory("ludo-redis-").FullName : null);

    private static async Task<RedisProcess> StartAsync(int port, string? folder)
    {
        if (!File.Exists(Executable)) throw new InvalidOperationException($"{Executable} is missing: run scripts/test.sh, which installs redis-server");
        var r = new RedisProcess(port, folder);
        await r.WaitForLine(new Regex("Ready to accept connections"), TimeSpan.FromSeconds(20));
        return r;
    }

    /// <summary>
    /// Stops this Redis and starts another on the same port: with its data (stopped as an operator
    /// would, so its file is complete), or empty (killed, its file thrown away).
    /// </summary>
    public async Task<RedisProcess> RestartAsync(bool keepData, TimeSpan away)
    {
        _handedOn = true;
        if (keepData)
        {
            Terminate();
            await Process.WaitForExitAsync();
        }
        else
        {
            Kill();
            await Process.WaitForExitAsync();
            if (Folder is not null) foreach (var f in Directory.EnumerateFileSystemEntries(Folder)) DeleteEntry(f);
        }

        await Task.Delay(away);
        return await StartAsync(Port, Folder);
    }

    private static void DeleteEntry(string path)
    {
        if (Directory.Exists(path)) Directory.Delete(path, recursive: true);
        else File.Delete(path);
    }

    public override async ValueTask DisposeAsync()
    {
        await base.DisposeAsync();
        if (!_handedOn && Folder is not null && Directory.Exists(Folder)) Directory.Delete(Folder, recursive: true);
    }
}

/// <summary>A cluster node as its own process, started from the node's program beside the tests.</summary>
public sealed class NodeProcess : ChildProcess
{
    private static readonly Regex Listening = new(@"listening on (http://[^,]+), silo port (\d+)");

    private NodeProcess(IEnumerable<string> args) : base("dotnet", [Path.Combine(AppContext.BaseDirectory, "Ludo.Server.Cluster.dll"), .. args])
    {
    }

    public string Url { get; private set; } = "";

    public int SiloPort { get; private set; }

    /// <param name="settings">More settings for the command line ("--Cluster:ProbeTimeoutSeconds=2").</param>
    public static async Task<NodeProcess> StartAsync(string redis, string clusterId, LudoServerOptions game, params string[] settings)
    {
        var node = new NodeProcess([
            "--Server:Port=0", "--Cluster:SiloPort=0", "--Cluster:Redis=" + redis, "--Cluster:ClusterId=" + clusterId,
            "--Logging:LogLevel:Default=Information", .. GameArgs(game), .. settings]);
        var (_, m) = await node.WaitForLine(Listening, TimeSpan.FromSeconds(60));
        node.Url = m.Groups[1].Value;
        node.SiloPort = int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture);
        return node;
    }

    /// <summary>The times on the command line; the contests given replace the first ones of the node's appsettings.json.</summary>
    private static IEnumerable<string> GameArgs(LudoServerOptions o)
    {
        static string N(double v) => v.ToString(CultureInfo.InvariantCulture);
        yield return "--Ludo:DefaultContest=" + o.DefaultContest;
        yield return "--Ludo:LaunchIdentityKey=" + o.LaunchIdentityKey;
        yield return "--Ludo:RoundSeconds=" + N(o.RoundSeconds);
        yield return "--Ludo:TurnSeconds=" + N(o.TurnSeconds);
        yield return "--Ludo:TurnGraceSeconds=" + N(o.TurnGraceSeconds);
        yield return "--Ludo:WalkSecondsPerSquare=" + N(o.WalkSecondsPerSquare);
        yield return "--Ludo:StartWaitSeconds=" + N(o.StartWaitSeconds);
        yield return "--Ludo:ReconnectSeconds=" + N(o.ReconnectSeconds);
        yield return "--Ludo:MaxMissedTurns=" + o.MaxMissedTurns;
        yield return "--Ludo:Bots=" + o.Bots;
        yield return "--Ludo:BotWaitSeconds=" + N(o.BotWaitSeconds);
        yield return "--Ludo:BotRollSeconds=" + N(o.BotRollSeconds);
        yield return "--Ludo:BotMoveSeconds=" + N(o.BotMoveSeconds);
        for (int i = 0; i < o.Contests.Count; i++)
        {
            var c = o.Contests[i];
            yield return $"--Ludo:Contests:{i}:Id={c.Id}";
            yield return $"--Ludo:Contests:{i}:RoomSize={c.RoomSize}";
            yield return $"--Ludo:Contests:{i}:Kind={c.Kind}";
            yield return $"--Ludo:Contests:{i}:Variant={c.Variant}";
            if (c.Bots is { } b) yield return $"--Ludo:Contests:{i}:Bots={b}";
        }
    }
}
