/*
 * Starts this assembly again with --serve and returns the child with its address once it listens.
 * StartAsync reads the child's output itself up to the LISTENING line, then Attach hands the
 * stream to one background loop, so it has a single reader at a time. StatsAsync writes a request
 * to the child's input and waits for that loop to complete the shared _stats with the reply.
 */
using System.Diagnostics;
using System.Globalization;

/// <summary>The server child (--serve) of a one-node run: started, then its output lines read: its counts when asked, anything else is shown.</summary>
static class ServerProcess
{
    private static Process? _p;
    /// <summary>
    /// Holds one request at a time: a new StatsAsync call replaces the source an earlier one waits
    /// on, so calls must follow one another.
    /// </summary>
    private static TaskCompletionSource<string>? _stats;

    public static async Task<(Process, string)> StartAsync(LoadOptions o)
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
        // A null line means the child closed its output without listening, which leads to the
        // exception below.
        while (await p.StandardOutput.ReadLineAsync() is { } line)
        {
            if (line.StartsWith("LISTENING ", StringComparison.Ordinal))
            {
                Attach(p);
                return (p, line["LISTENING ".Length..]);
            }

            Console.WriteLine("server: " + line);
        }

        throw new InvalidOperationException("the server process ended before it listened");
    }

    private static void Attach(Process p)
    {
        _p = p;
        _ = Task.Run(async () =>
        {
            while (await p.StandardOutput.ReadLineAsync() is { } line)
            {
                // A STATS line that comes before the first request finds _stats null and is
                // dropped.
                if (line.StartsWith("STATS ", StringComparison.Ordinal)) _stats?.TrySetResult(line[6..]);
                else Console.WriteLine("server: " + line);
            }
        });
    }

    public static async Task<string?> StatsAsync()
    {
        if (_p is null) return null;
        // The source must be in place before the request is written, or a quick reply would find
        // nothing to complete.
        _stats = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        await _p.StandardInput.WriteLineAsync("stats");
        await _p.StandardInput.FlushAsync();
        try { return await _stats.Task.WaitAsync(TimeSpan.FromSeconds(5)); }
        catch (TimeoutException) { return null; }
    }
}
