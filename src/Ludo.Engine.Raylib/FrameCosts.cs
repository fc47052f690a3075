namespace Ludo.Engine.Raylib;

/// <summary>
/// The main thread's own CPU time per frame (input, the engine's step, the draw list and its
/// emission into the batch; not the GL driver's flushes and swap), kept as a histogram of
/// 10 microsecond buckets so a long run costs no memory.
/// </summary>
public sealed class FrameCosts
{
    private const double BucketMs = 0.01;
    private readonly int[] _buckets = new int[5000]; // up to 50 ms; longer frames land in the last
    private double _maxMs;

    public int Frames { get; private set; }

    /// <summary>Counts one frame that cost <paramref name="ms"/> milliseconds.</summary>
    public void Add(double ms)
    {
        ms = Math.Max(ms, 0);
        _buckets[Math.Min((int)(ms / BucketMs), _buckets.Length - 1)]++;
        if (ms > _maxMs) _maxMs = ms;
        Frames++;
    }

    public double MaxMs => _maxMs;

    /// <summary>The cost that <paramref name="share"/> of the frames stay within (0.99 for p99), in milliseconds.</summary>
    public double Percentile(double share)
    {
        if (Frames == 0) return 0;
        long need = (long)Math.Ceiling(share * Frames);
        long seen = 0;
        for (int i = 0; i < _buckets.Length; i++)
        {
            seen += _buckets[i];
            if (seen >= need) return (i + 1) * BucketMs;
        }
        return _maxMs;
    }
}
