/*
 * Finds the repository folder and the node program, and runs the JavaScript test scripts with
 * them. Both paths are searched for once, in static initialisers, so a failed search reaches
 * callers as a TypeInitializationException with the real message inside. RunNodeAsync checks that
 * the client package is installed before it starts a process.
 */
using System.Diagnostics;

namespace SocketIo.Server.Tests.Support;

/// <summary>Finds the repository (the folder with Ludo.slnx) and node.</summary>
public static class Repo
{
    public static string Root { get; } = FindRoot();

    private static string FindRoot()
    {
        // Climbs from the test output folder towards the file system root, whose Parent is null;
        // that ends the loop and leads to the exception.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Ludo.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("repository root (Ludo.slnx) not found");
    }

    public static string JsDir => Path.Combine(Root, "tests", "js");

    public static string Node { get; } = FindNode();

    private static string FindNode()
    {
        foreach (var p in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            // The first match in PATH order wins, as in a shell.
            var candidate = Path.Combine(p, "node");
            if (File.Exists(candidate)) return candidate;
        }
        throw new InvalidOperationException("node is not on PATH");
    }

    /// <summary>Runs a node script in tests/js; returns stdout, fails on a non-zero exit.</summary>
    public static async Task<string> RunNodeAsync(params string[] args)
    {
        if (!Directory.Exists(Path.Combine(JsDir, "node_modules", "socket.io-client")))
            throw new InvalidOperationException("tests/js/node_modules is missing: run npm install in tests/js (scripts/test.sh does)");
        var psi = new ProcessStartInfo(Node)
        {
            WorkingDirectory = JsDir,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both pipes are drained from the start. If one filled up unread, node would block on its
        // write and the wait for its exit would run into the limit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        try
        {
            await p.WaitForExitAsync(cts.Token);
        }
        catch (OperationCanceledException)
        {
            // Cancelling only ends the wait, so node has to be killed. Its end closes the error
            // pipe, which lets the read of stderr below complete.
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("node did not finish: " + await stderr);
        }
        if (p.ExitCode != 0) throw new Exception($"node exited {p.ExitCode}: {await stderr}{await stdout}");
        return await stdout;
    }
}
