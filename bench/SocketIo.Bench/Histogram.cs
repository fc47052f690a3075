/*
 * Counts latencies in fixed buckets, so that recording costs two atomic increments and results
 * from several processes can be merged exactly. A generator records into one instance and
 * serializes it to text; the reader parses each text and adds it to a sum before asking for
 * percentiles.
 */
namespace SocketIo.Bench;

/// <summary>Round-trip times in 10 µs steps up to 2 s, then one overflow bucket.</summary>
internal sealed class Histogram
{
    public const int Buckets = 200_000;
    public readonly long[] Counts = new long[Buckets + 1];
    public long Total;

    public void Record(long micros)
    {
        long b = micros / 10;
        // 1,234 µs lands in bucket 123; 2,000,000 µs or more lands in the last one.
        Interlocked.Increment(ref Counts[b < Buckets ? b : Buckets]);
        Interlocked.Increment(ref Total);
    }

    public void Add(Histogram other)
    {
        // Plain additions, unlike Record: nothing else may write to this instance meanwhile.
        for (int i = 0; i < Counts.Length; i++) Counts[i] += other.Counts[i];
        Total += other.Total;
    }

    /// <summary>The value at the quantile, in milliseconds.</summary>
    public double Percentile(double q)
    {
        if (Total == 0) return double.NaN;
        long rank = (long)Math.Ceiling(q * Total);
        long seen = 0;
        for (int i = 0; i < Counts.Length; i++)
        {
            seen += Counts[i];
            // Reports the bucket's upper edge, so bucket 123 gives 1.24 ms.
            if (seen >= rank) return (i + 1) * 10 / 1000.0;
        }
        return double.PositiveInfinity;
    }

    public string Serialize()
    {
        var parts = new List<string>();
        // Only filled buckets are written, as index:count pairs such as "123:7,125:2".
        for (int i = 0; i < Counts.Length; i++) if (Counts[i] != 0) parts.Add(i + ":" + Counts[i]);
        return string.Join(",", parts);
    }

    public static Histogram Parse(string s)
    {
        var h = new Histogram();
        if (s.Length == 0) return h;
        foreach (var p in s.Split(','))
        {
            var kv = p.Split(':');
            long c = long.Parse(kv[1]);
            h.Counts[int.Parse(kv[0])] += c;
            h.Total += c;
        }
        return h;
    }
}
