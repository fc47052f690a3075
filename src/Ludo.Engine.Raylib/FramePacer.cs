using System.Diagnostics;

namespace Ludo.Engine.Raylib;

/// <summary>
/// Keeps the loop at its frame rate by sleeping until each frame is due: frames are due on a
/// fixed grid, so short sleeps and long ones even out; a loop that fell far behind starts a
/// new grid instead of racing to catch up.
/// </summary>
internal sealed class FramePacer
{
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private double _due;
    private double _last;

    /// <summary>Seconds since the last call.</summary>
    public double SinceLast()
    {
        double now = _clock.Elapsed.TotalSeconds;
        double dt = now - _last;
        _last = now;
        return dt;
    }

    /// <summary>
    /// Sleeps until the next frame at <paramref name="rate"/> frames a second is due. One sleep,
    /// not naps: a thread woken every few milliseconds comes back to cold caches and runs its
    /// frames markedly slower.
    /// </summary>
    public void Wait(int rate)
    {
        double period = 1.0 / rate;
        double now = _clock.Elapsed.TotalSeconds;
        _due += period;
        if (_due < now - period) _due = now; // far behind: no burst of frames
        double wait = _due - now;
        if (wait > 0.0005) Thread.Sleep(TimeSpan.FromMilliseconds(Math.Max(1, Math.Round(wait * 1000))));
    }
}
