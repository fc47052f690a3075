using System.Diagnostics;
using Ludo.Engine;

namespace Ludo.App;

/// <summary>
/// Wall-clock time between frames for the whole run, printed at quit: the longest frame and
/// the slow end of the spread. Switched on by LUDO_FRAME_STATS=1 for the window benchmark.
/// </summary>
public sealed class FrameStats : Component
{
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly List<double> _ms = new(1 << 14);
    private double _last = -1;

    protected override void Awake() => Engine.KeepAcrossLoads(Owner);

    protected override void Update()
    {
        double now = _clock.Elapsed.TotalMilliseconds;
        // The first frames open the window and build the menu: the start-up figure covers them.
        if (_last >= 0 && Engine.FrameCount > 30) _ms.Add(now - _last);
        _last = now;
    }

    protected override void OnApplicationQuit()
    {
        if (_ms.Count == 0) return;
        var sorted = _ms.OrderBy(v => v).ToArray();
        double P(double q) => sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))];
        Console.WriteLine(FormattableString.Invariant(
            $"frame stats: {sorted.Length} frames, median {P(0.5):0.0} ms, p99 {P(0.99):0.0} ms, longest {sorted[^1]:0.0} ms, over 25 ms {sorted.Count(v => v > 25)}"));
    }
}
