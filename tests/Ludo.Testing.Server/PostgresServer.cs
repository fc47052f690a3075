using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Npgsql;

namespace Ludo.Server.Tests.Support;

/// <summary>
/// The PostgreSQL of a test run: the server named by LUDO_TEST_POSTGRES (a connection string with
/// the right to create databases), or a private one this process starts (initdb in a temporary
/// folder, a free loopback port; as root, under the user "postgres" or "nobody", since PostgreSQL
/// refuses root) and stops when it exits. Each test takes a fresh database of it.
/// </summary>
public sealed partial class PostgresServer : IDisposable
{
    public const string Variable = "LUDO_TEST_POSTGRES";

    private static readonly Lazy<Task<PostgresServer?>> Shared = new(StartAsync);
    private static string? _missing;
    private string _admin;
    private Process? _process;
    private string? _folder;

    private PostgresServer(string admin) => _admin = admin;

    /// <summary>The run's server; null, with <see cref="Missing"/> saying why, where the machine has none.</summary>
    public static Task<PostgresServer?> GetAsync() => Shared.Value;

    /// <summary>Why there is no server: nothing installed and no LUDO_TEST_POSTGRES.</summary>
    public static string? Missing => _missing;

    /// <summary>The connection string of the server's first database, as its superuser.</summary>
    public string AdminConnection => _admin;

    /// <summary>A new, empty database; its connection string.</summary>
    public async Task<string> CreateDatabaseAsync()
    {
        string name = "ludo_t" + Guid.NewGuid().ToString("N")[..12];
        await using (var c = new NpgsqlConnection(_admin))
        {
            await c.OpenAsync();
            await using var cmd = new NpgsqlCommand($"CREATE DATABASE {name}", c);
            await cmd.ExecuteNonQueryAsync();
        }

        // Pooled, as a server's connections are.
        return new NpgsqlConnectionStringBuilder(_admin) { Database = name, Pooling = true }.ConnectionString;
    }

    /// <summary>Drops a database of <see cref="CreateDatabaseAsync"/>, its sessions ended: a server that outlives the run keeps nothing of it.</summary>
    public async Task DropDatabaseAsync(string connection)
    {
        string name = new NpgsqlConnectionStringBuilder(connection).Database!;
        await using var c = new NpgsqlConnection(_admin);
        await c.OpenAsync();
        await using var cmd = new NpgsqlCommand($"DROP DATABASE IF EXISTS {name} WITH (FORCE)", c);
        await cmd.ExecuteNonQueryAsync();
    }

    private static string? Binaries()
    {
        const string Root = "/usr/lib/postgresql";
        if (!Directory.Exists(Root)) return null;
        return Directory.GetDirectories(Root)
            .Select(d => (Dir: Path.Combine(d, "bin"), Version: int.TryParse(Path.GetFileName(d), out int v) ? v : 0))
            .Where(d => File.Exists(Path.Combine(d.Dir, "initdb")))
            .OrderByDescending(d => d.Version).Select(d => d.Dir).FirstOrDefault();
    }

    private static async Task<PostgresServer?> StartAsync()
    {
        if (Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } given) return new PostgresServer(given);
        if (Binaries() is not { } bin)
        {
            _missing = $"PostgreSQL is not installed here (scripts/test.sh installs it; or name a server in {Variable})";
            return null;
        }

        var server = new PostgresServer("");
        await server.StartPrivateAsync(bin, durable: false);
        AppDomain.CurrentDomain.ProcessExit += (_, _) => server.Stop();
        return server;
    }

    /// <summary>
    /// A private server of the caller's own, stopped by <see cref="Dispose"/> (a bench's); with
    /// <paramref name="durable"/> every commit is flushed to disk as PostgreSQL does by default
    /// (the tests' shared one skips that).
    /// </summary>
    public static async Task<PostgresServer> StartOwnAsync(bool durable)
    {
        var bin = Binaries() ?? throw new InvalidOperationException("PostgreSQL is not installed here (the Debian package postgresql)");
        var server = new PostgresServer("");
        return await server.StartPrivateAsync(bin, durable);
    }

    public void Dispose() => Stop();

    private string? _user;

    /// <summary>Folders of earlier runs whose server is gone (their test host ended before it could remove them).</summary>
    private static void SweepEarlierRuns()
    {
        foreach (var dir in Directory.GetDirectories(Path.GetTempPath(), "ludo-pg-*"))
        {
            try
            {
                if (Directory.GetLastWriteTimeUtc(dir) > DateTime.UtcNow.AddMinutes(-2)) continue;
                string pidFile = Path.Combine(dir, "data", "postmaster.pid");
                if (File.Exists(pidFile) && int.TryParse(File.ReadLines(pidFile).FirstOrDefault(), out int pid) && kill(pid, 0) == 0) continue;
                Directory.Delete(dir, recursive: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
        }
    }

    private async Task<PostgresServer> StartPrivateAsync(string bin, bool durable)
    {
        SweepEarlierRuns();
        _folder = Directory.CreateTempSubdirectory("ludo-pg-").FullName;
        if (Run("id", "-u").Output.Trim() == "0")
        {
            _user = Run("id", "-u", "postgres").Ok ? "postgres" : "nobody";
            var chown = Run("chown", _user, _folder);
            if (!chown.Ok) throw new InvalidOperationException("chown of the PostgreSQL folder failed: " + chown.Output);
        }

        string data = Path.Combine(_folder, "data");
        var init = Run(Wrapped(Path.Combine(bin, "initdb"), "-D", data, "-A", "trust", "-U", "ludo", "--no-sync", "-E", "UTF8", "--locale=C"));
        if (!init.Ok) throw new InvalidOperationException("initdb failed:\n" + init.Output);

        int port = FreePort();
        string[] server = [Path.Combine(bin, "postgres"), "-D", data, "-p", port.ToString(CultureInfo.InvariantCulture), "-k", _folder,
            "-c", "listen_addresses=127.0.0.1", "-c", "max_connections=300",
            .. durable ? Array.Empty<string>() : new[] { "-c", "fsync=off", "-c", "synchronous_commit=off", "-c", "full_page_writes=off" }];
        var args = Wrapped(server);
        var info = new ProcessStartInfo(args[0]) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args.Skip(1)) info.ArgumentList.Add(a);
        _process = StartOnOwnThread(info);
        var log = new System.Collections.Concurrent.ConcurrentQueue<string>();
        _process.OutputDataReceived += (_, e) => { if (e.Data is { } l) log.Enqueue(l); };
        _process.ErrorDataReceived += (_, e) => { if (e.Data is { } l) log.Enqueue(l); };
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();

        var admin = new NpgsqlConnectionStringBuilder { Host = "127.0.0.1", Port = port, Username = "ludo", Database = "postgres", Pooling = false };
        _admin = admin.ConnectionString;
        var until = DateTime.UtcNow.AddSeconds(30);
        while (true)
        {
            try
            {
                await using var c = new NpgsqlConnection(admin.ConnectionString);
                await c.OpenAsync();
                return this;
            }
            catch (NpgsqlException) when (DateTime.UtcNow < until && !_process.HasExited)
            {
                await Task.Delay(100);
            }
            catch (Exception e)
            {
                Stop();
                throw new InvalidOperationException("the test's PostgreSQL did not start:\n" + string.Join("\n", log), e);
            }
        }
    }

    /// <summary>
    /// The command under setpriv: the server ends with this process whatever way it ends, and as
    /// root it runs as <see cref="_user"/>.
    /// </summary>
    private string[] Wrapped(params string[] command)
    {
        var args = new List<string> { "/usr/bin/setpriv" };
        if (_user is { } u) args.AddRange(["--reuid", u, "--regid", Run("id", "-g", u).Output.Trim(), "--clear-groups"]);
        args.AddRange(["--pdeathsig", "TERM", "--", .. command]);
        return [.. args];
    }

    /// <summary>
    /// Started from a thread that lives as long as this process: the parent-death signal is sent
    /// when the thread that started the child ends, and pool threads come and go.
    /// </summary>
    private static Process StartOnOwnThread(ProcessStartInfo info)
    {
        Process? started = null;
        Exception? failed = null;
        using var ready = new ManualResetEventSlim();
        var keeper = new Thread(() =>
        {
            try
            {
                started = Process.Start(info);
            }
            catch (Exception e)
            {
                failed = e;
            }

            ready.Set();
            Thread.Sleep(Timeout.Infinite);
        }) { IsBackground = true, Name = "PostgreSQL keeper" };
        keeper.Start();
        ready.Wait();
        return started ?? throw new InvalidOperationException("PostgreSQL did not start", failed);
    }

    /// <summary>
    /// An immediate shutdown (SIGQUIT: the postmaster ends its backends and goes, nothing to keep),
    /// then the folder. A test host may be ended before this finishes: the next run sweeps it.
    /// </summary>
    private void Stop()
    {
        try
        {
            if (_process is { HasExited: false } p)
            {
                kill(p.Id, 3);
                if (!p.WaitForExit(3_000))
                {
                    p.Kill(entireProcessTree: true);
                    p.WaitForExit(5_000);
                }
            }
        }
        catch (InvalidOperationException)
        {
        }

        for (int attempt = 0; attempt < 20 && _folder is not null && Directory.Exists(_folder); attempt++)
        {
            try
            {
                Directory.Delete(_folder, recursive: true);
            }
            catch (IOException)
            {
                Thread.Sleep(100);
            }
        }
    }

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int sig);

    private static (bool Ok, string Output) Run(params string[] command)
    {
        var info = new ProcessStartInfo(command[0]) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in command.Skip(1)) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        p.WaitForExit();
        return (p.ExitCode == 0, output.Result + error.Result);
    }

    public static int FreePort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }
}
