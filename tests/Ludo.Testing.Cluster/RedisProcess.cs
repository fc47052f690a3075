using System.Globalization;
using System.Text.RegularExpressions;

namespace Ludo.Testing.Cluster;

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
