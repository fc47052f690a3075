namespace Ludo.Engine;

/// <summary>The engine's one random source.</summary>
public sealed class RandomSource
{
    private Random _random;
    public RandomSource(int? seed) => _random = seed is { } s ? new Random(s) : new Random();
    public void Reseed(int seed) => _random = new Random(seed);

    /// <summary>A uniform integer in [min, max); max itself is never drawn. An empty range gives min.</summary>
    public int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : _random.Next(minInclusive, maxExclusive);

    /// <summary>A uniform float in [min, max], both ends included.</summary>
    public float Range(float minInclusive, float maxInclusive)
    {
        if (maxInclusive <= minInclusive) return minInclusive;
        // Draw on a closed grid so both ends can come up.
        const int steps = 1 << 24;
        int k = _random.Next(0, steps + 1);
        return minInclusive + (maxInclusive - minInclusive) * (k / (float)steps);
    }

    public double NextDouble() => _random.NextDouble();
}

/// <summary>Shorthand for the current engine's random source.</summary>
public static class Rng
{
    private static RandomSource R => (GameEngine.Current ?? throw new InvalidOperationException("no engine on this thread")).Random;
    public static int Range(int minInclusive, int maxExclusive) => R.Range(minInclusive, maxExclusive);
    public static float Range(float minInclusive, float maxInclusive) => R.Range(minInclusive, maxInclusive);
}
