using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;

namespace Ludo.Server.Tests.Support;

/// <summary>
/// The standalone server (its own Program) as a child process on a data folder, which a test can
/// kill with SIGKILL or stop with SIGTERM and start again on the same folder.
/// </summary>
public sealed class ServerProcess : IAsyncDisposable
{
    private readonly Process _process;

    private ServerProcess(Process process, string url)
    {
        _process = process;
        Url = url;
    }

    public string Url { get; }

    public ConcurrentQueue<string> Lines { get; } = new();

    /// <summary>The tests' contests: "c2" free, "b2" free and filled with a bot at once, "fee" with an entry fee of 10 and a first prize of 30; new accounts get 100.</summary>
    public static async Task<ServerProcess> StartAsync(string dataDirectory, params string[] extra)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[]
        {
            Path.Combine(AppContext.BaseDirectory, "Ludo.Server.dll"), "--Server:Port=0", "--Server:DataDirectory=" + dataDirectory,
            "--Ludo:LaunchIdentityKey=" + TestHost.LaunchKey, "--Ludo:DefaultContest=c2", "--Ludo:RoundSeconds=600", "--Ludo:TurnSeconds=30",
            "--Ludo:TurnGraceSeconds=0.1", "--Ludo:WalkSecondsPerSquare=0", "--Ludo:StartWaitSeconds=0", "--Ludo:ReconnectSeconds=30",
            "--Ludo:WelcomeCredit=100",
            "--Ludo:Contests:0:Id=c2", "--Ludo:Contests:0:RoomSize=2", "--Ludo:Contests:0:Kind=online", "--Ludo:Contests:0:Bots=false",
            "--Ludo:Contests:1:Id=fee", "--Ludo:Contests:1:RoomSize=2", "--Ludo:Contests:1:Kind=online", "--Ludo:Contests:1:Bots=false",
            "--Ludo:Contests:1:EntryFee=10", "--Ludo:Contests:1:Prizes:0=30",
            "--Ludo:Contests:2:Id=b2", "--Ludo:Contests:2:RoomSize=2", "--Ludo:Contests:2:Kind=online", "--Ludo:Contests:2:Bots=true",
            "--Ludo:Contests:2:BotWaitSeconds=0.2", "--Ludo:BotRollSeconds=0.05", "--Ludo:BotMoveSeconds=0.05",
        }.Concat(extra))
            psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        var lines = new ConcurrentQueue<string>();
        _ = Task.Run(async () =>
        {
            while (await p.StandardError.ReadLineAsync() is { } line) lines.Enqueue(line);
        });
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        string? url = null;
        while (url is null && await p.StandardOutput.ReadLineAsync(cts.Token) is { } line)
        {
            lines.Enqueue(line);
            const string ready = "Ludo server listening on ";
            if (line.StartsWith(ready, StringComparison.Ordinal)) url = line[ready.Length..];
        }

        if (url is null)
        {
            p.Kill();
            throw new InvalidOperationException("the server did not start:\n" + string.Join("\n", lines));
        }

        var server = new ServerProcess(p, url);
        foreach (var l in lines) server.Lines.Enqueue(l);
        _ = Task.Run(async () =>
        {
            while (await p.StandardOutput.ReadLineAsync() is { } line) server.Lines.Enqueue(line);
        });
        return server;
    }

    public void Kill() => _process.Kill();

    /// <summary>SIGTERM, as an operator's service manager stops it; the exit code once it ended.</summary>
    public async Task<int> TerminateAsync()
    {
        using (var kill = Process.Start("kill", ["-TERM", _process.Id.ToString(CultureInfo.InvariantCulture)])) await kill.WaitForExitAsync();
        await _process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(20));
        return _process.ExitCode;
    }

    public Task ExitedAsync() => _process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(20));

    public async ValueTask DisposeAsync()
    {
        if (!_process.HasExited) _process.Kill();
        await _process.WaitForExitAsync();
        _process.Dispose();
    }
}
