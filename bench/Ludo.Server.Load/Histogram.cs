/*
 * Durations are counted into buckets a tenth of a millisecond wide, and a percentile is read by
 * walking the buckets in rising order. The static methods take bare dictionaries, so a merged set
 * is read just like a single one.
 */
using System.Diagnostics;

/// <summary>Round trips in tenths of a millisecond, as bucket -> count, so shares of several processes add up.</summary>
sealed class Histogram
{
    public Dictionary<int, long> Buckets { get; init; } = [];

    public void Add(long ticks)
    {
        int b = (int)Math.Min(100_000, ticks * 10_000 / Stopwatch.Frequency);
        Buckets[b] = Buckets.GetValueOrDefault(b) + 1;
    }

    public static long Count(Dictionary<int, long> h) => h.Values.Sum();

    public static double Percentile(Dictionary<int, long> h, double p)
    {
        long total = Count(h);
        if (total == 0) return double.NaN;
        // The rank is rounded up and is at least 1: p = 0.5 of 5 samples wants the third.
        long want = Math.Max(1, (long)Math.Ceiling(p * total)), seen = 0;
        foreach (var kv in h.OrderBy(kv => kv.Key))
        {
            seen += kv.Value;
            if (seen >= want) return kv.Key / 10.0;
        }

        return h.Keys.Max() / 10.0;
    }

    public static Dictionary<int, long> Merge(IEnumerable<Dictionary<int, long>> parts)
    {
        var m = new Dictionary<int, long>();
        foreach (var h in parts)
            foreach (var kv in h) m[kv.Key] = m.GetValueOrDefault(kv.Key) + kv.Value;
        return m;
    }
}
