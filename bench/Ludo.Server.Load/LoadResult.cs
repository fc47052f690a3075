/*
 * Carries the figures of one client process, or of all of them added up, and prints them as a
 * table. Round trips are kept as serialized histograms, since percentiles cannot be added or
 * averaged: Sum reads the parts into one histogram and serializes it again, and Print reads that
 * back to take p50, p99 and the maximum.
 */
using System.Globalization;
using System.Text.Json;

sealed class LoadResult
{
    /// <summary>
    /// System.Text.Json skips fields by default, and the figures here are fields; writer and reader
    /// both need this option or the values are lost.
    /// </summary>
    public static readonly JsonSerializerOptions Json = new() { IncludeFields = true };

    public int Rooms, Connections, MaxPlaying, Finished, Lost, Dropped;
    public Dictionary<string, int> Ends = [];
    public double EventsInPerSecond, EventsOutPerSecond;
    /// <summary>Roll round trips, serialized so that the shares of the client processes add up.</summary>
    public string Whole = "", Steady = "";
    public List<string> Problems = [];
    /// <summary>
    /// Not filled by Sum; null leaves out the server line in Print.
    /// </summary>
    public string? ServerStats;
    public double ClientCpuSeconds, WallSeconds;

    /// <summary>Round trips in tenths of a millisecond, up to 10 s.</summary>
    public static LatencyHistogram NewHistogram() => new(stepMicros: 100, capMillis: 10_000);

    /// <summary>
    /// Adds the parts into one fresh histogram; with no parts it stays empty.
    /// </summary>
    private static LatencyHistogram Read(params IEnumerable<string> parts)
    {
        var h = NewHistogram();
        foreach (var p in parts) h.AddSerialized(p);
        return h;
    }

    /// <summary>
    /// Counts and rates add up because the parts run side by side, and for the same reason the wall
    /// time is the longest one, not the sum. MaxPlaying adds each part's own peak. An empty list
    /// throws at Max.
    /// </summary>
    public static LoadResult Sum(IReadOnlyList<LoadResult> parts) => new()
    {
        Rooms = parts.Sum(p => p.Rooms),
        Connections = parts.Sum(p => p.Connections),
        MaxPlaying = parts.Sum(p => p.MaxPlaying),
        Finished = parts.Sum(p => p.Finished),
        Lost = parts.Sum(p => p.Lost),
        Dropped = parts.Sum(p => p.Dropped),
        Ends = parts.SelectMany(p => p.Ends).GroupBy(kv => kv.Key).ToDictionary(g => g.Key, g => g.Sum(kv => kv.Value)),
        EventsInPerSecond = parts.Sum(p => p.EventsInPerSecond),
        EventsOutPerSecond = parts.Sum(p => p.EventsOutPerSecond),
        Whole = Read(parts.Select(p => p.Whole)).Serialize(),
        Steady = Read(parts.Select(p => p.Steady)).Serialize(),
        Problems = parts.SelectMany(p => p.Problems).Take(10).ToList(),
        ClientCpuSeconds = parts.Sum(p => p.ClientCpuSeconds),
        WallSeconds = parts.Max(p => p.WallSeconds),
    };

    public void Print(LoadOptions o)
    {
        // The invariant culture keeps the decimal point whatever the machine's language.
        static string Ms(double v) => v.ToString("F1", CultureInfo.InvariantCulture);
        var steady = Read(Steady);
        var whole = Read(Whole);
        Console.WriteLine();
        Console.WriteLine("| rooms | connections | rooms at once | rounds finished | rooms lost | events/s to clients | events/s from clients | rolls (all rooms playing) | p50 ms | p99 ms | max ms | rolls (whole run) | p50 ms | p99 ms | max ms |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|---|---|---|---|---|---|---|");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"| {Rooms} | {Connections} | {MaxPlaying} | {Finished} | {Lost} | {EventsInPerSecond:F0} | {EventsOutPerSecond:F0} | "
            + $"{steady.Count} | {Ms(steady.Percentile(0.5))} | {Ms(steady.Percentile(0.99))} | {Ms(steady.Percentile(1))} | "
            + $"{whole.Count} | {Ms(whole.Percentile(0.5))} | {Ms(whole.Percentile(0.99))} | {Ms(whole.Percentile(1))} |"));
        Console.WriteLine();
        Console.WriteLine("ends seen by clients: " + string.Join(", ", Ends.Select(kv => $"{kv.Key} {kv.Value} rooms")));
        if (ServerStats is not null) Console.WriteLine("server: " + ServerStats);
        Console.WriteLine($"dropped connections: {Dropped}");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"client processes: {ClientCpuSeconds:F0} CPU s in {WallSeconds:F0} s ({ClientCpuSeconds / Math.Max(1, WallSeconds):F2} cores)"));
        foreach (var p in Problems) Console.WriteLine("problem: " + p);
    }
}
