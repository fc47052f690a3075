/*
 * Splits the load's rooms over several child processes of the load program and adds up what they
 * report. RunAsync starts each child with its own contest, id range and share of the rooms, and
 * reads its output on a separate task until it ends. A child hands back its figures as a line of
 * JSON after the word RESULT, and LoadResult.Sum joins them once all children have finished.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

/// <summary>The load's clients in --client-procs processes of their own (--child), their shares added up.</summary>
static class ClientProcesses
{
    /// <summary>Runs the clients in --client-procs processes, each with its own contest so its rooms hold only its clients.</summary>
    public static async Task<LoadResult> RunAsync(LoadOptions o, string url)
    {
        // No more processes than rooms, so that each child has at least one.
        int procs = Math.Clamp(o.ClientProcesses, 1, o.Rooms);
        Console.WriteLine($"{o.Rooms * o.Players} clients in {procs} processes for {o.Rooms} rooms of {o.Players} against {url}, round {o.RoundSeconds} s, think {o.ThinkMs} ms");
        var tasks = new List<Task<LoadResult>>();
        for (int i = 0; i < procs; i++)
        {
            // The remainder goes one each to the first processes: 10 rooms over 3 processes make
            // 4, 3 and 3.
            int rooms = o.Rooms / procs + (i < o.Rooms % procs ? 1 : 0);
            var psi = o.Start("dotnet", o.Pinned ? o.ClientCpuList : null);
            psi.RedirectStandardOutput = true;
            foreach (var a in new[]
            {
                typeof(LoadOptions).Assembly.Location, "--child", "--url", url, "--contest", "load" + i, "--id-base", (i * 1_000_000).ToString(CultureInfo.InvariantCulture),
                "--rooms", rooms.ToString(CultureInfo.InvariantCulture), "--players", o.Players.ToString(CultureInfo.InvariantCulture),
                "--round", o.RoundSeconds.ToString(CultureInfo.InvariantCulture), "--think", o.ThinkMs.ToString(CultureInfo.InvariantCulture),
                "--connect-rate", Math.Max(1, o.ConnectPerSecond / procs).ToString(CultureInfo.InvariantCulture),
                "--spread", o.RandomSpread ? "random" : "even",
            })
                psi.ArgumentList.Add(a);
            // The lambda needs a copy, since a for loop's variable is shared by its iterations and
            // may have moved on when the task reads it.
            int n = i;
            tasks.Add(Task.Run(async () =>
            {
                using var p = Process.Start(psi)!;
                LoadResult? r = null;
                while (await p.StandardOutput.ReadLineAsync() is { } line)
                {
                    // Indented lines pass from child 0 only; other lines come through from each
                    // child under its number.
                    if (line.StartsWith("RESULT ", StringComparison.Ordinal)) r = JsonSerializer.Deserialize<LoadResult>(line[7..], LoadResult.Json);
                    else if (n == 0 || !line.StartsWith("  ", StringComparison.Ordinal)) Console.WriteLine($"[{n}] {line}");
                }

                await p.WaitForExitAsync();
                return r ?? throw new InvalidOperationException($"client process {n} gave no result");
            }));
        }

        return LoadResult.Sum(await Task.WhenAll(tasks));
    }
}
