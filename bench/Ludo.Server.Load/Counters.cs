using System.Collections.Concurrent;

/// <summary>Counts shared by all clients of a run.</summary>
sealed class Counters
{
    public long EventsIn;
    public long EventsOut;
    public int Connected;
    public int Playing;
    public int MaxPlaying;
    public int Dropped;
    public readonly ConcurrentDictionary<string, int> Ends = new();
    public readonly ConcurrentDictionary<string, byte> RoomsStarted = new();
    public readonly ConcurrentDictionary<string, int> RoomsEnded = new();
    /// <summary>Per client: (time the roll was sent, round trip), in stopwatch ticks.</summary>
    public readonly ConcurrentBag<(long At, long Took)[]> Latencies = [];
    public readonly ConcurrentQueue<string> Problems = new();
}
