using System.Diagnostics;
using System.Globalization;
using System.Text;

/// <summary>
/// Latencies counted in fixed steps up to a cap (one overflow bucket past it), safe to record into
/// from many threads; written as "bucket:count,..." so the shares of several processes add up.
/// </summary>
internal sealed class LatencyHistogram
{
    private readonly long[] _counts;
    private long _total;

    public LatencyHistogram(int stepMicros, int capMillis)
    {
        StepMicros = stepMicros;
        _counts = new long[capMillis * 1000L / stepMicros + 1];
    }

    public int StepMicros { get; }

    public long Count => Interlocked.Read(ref _total);

    public void RecordMicros(long micros)
    {
        long b = Math.Max(0, micros) / StepMicros;
        Interlocked.Increment(ref _counts[Math.Min(b, _counts.Length - 1)]);
        Interlocked.Increment(ref _total);
    }

    public void RecordTicks(long stopwatchTicks) => RecordMicros((long)(stopwatchTicks * 1_000_000.0 / Stopwatch.Frequency));

    /// <summary>
    /// The value at quantile <paramref name="q"/> in milliseconds, by nearest rank: the upper edge of the
    /// step that holds the ceil(q·n)-th smallest sample (at least the first), so it never reads below the
    /// sample itself; NaN when empty, the cap when the sample is past it.
    /// </summary>
    public double Percentile(double q)
    {
        long total = Count;
        if (total == 0) return double.NaN;
        long rank = Math.Max(1, (long)Math.Ceiling(q * total)), seen = 0;
        for (int i = 0; i < _counts.Length - 1; i++)
        {
            seen += _counts[i];
            if (seen >= rank) return (i + 1) * (double)StepMicros / 1000;
        }

        return (_counts.Length - 1) * (double)StepMicros / 1000;
    }

    public void Add(LatencyHistogram other)
    {
        if (other.StepMicros != StepMicros || other._counts.Length != _counts.Length) throw new ArgumentException("histograms of other steps do not add up");
        for (int i = 0; i < _counts.Length; i++) _counts[i] += other._counts[i];
        _total += other._total;
    }

    public string Serialize()
    {
        var sb = new StringBuilder();
        for (int i = 0; i < _counts.Length; i++)
        {
            if (_counts[i] == 0) continue;
            if (sb.Length > 0) sb.Append(',');
            sb.Append(i.ToString(CultureInfo.InvariantCulture)).Append(':').Append(_counts[i].ToString(CultureInfo.InvariantCulture));
        }

        return sb.ToString();
    }

    /// <summary>Adds the counts of <see cref="Serialize"/>'s text, from a histogram of the same steps.</summary>
    public void AddSerialized(string text)
    {
        if (text.Length == 0) return;
        foreach (var part in text.Split(','))
        {
            int colon = part.IndexOf(':');
            long n = long.Parse(part.AsSpan(colon + 1), CultureInfo.InvariantCulture);
            _counts[int.Parse(part.AsSpan(0, colon), CultureInfo.InvariantCulture)] += n;
            _total += n;
        }
    }
}
