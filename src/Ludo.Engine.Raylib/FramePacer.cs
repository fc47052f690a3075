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

    /// <summary>How often the window's events are read while the loop waits for the next frame.</summary>
    public const double PollSeconds = 0.002;

    /// <summary>
    /// Waits until the next frame at <paramref name="rate"/> frames a second is due, sleeping
    /// in short naps and calling <paramref name="poll"/> after each, so input is read every
    /// few milliseconds rather than once a frame.
    /// </summary>
    public void Wait(int rate, Action poll)
    {
        double period = 1.0 / rate;
        double now = _clock.Elapsed.TotalSeconds;
        _due += period;
        if (_due < now - period) _due = now; // far behind: no burst of frames
        while (true)
        {
            double wait = _due - _clock.Elapsed.TotalSeconds;
            if (wait <= 0.0005) break;
            Thread.Sleep(TimeSpan.FromMilliseconds(Math.Max(1, Math.Round(Math.Min(wait, PollSeconds) * 1000))));
            poll();
        }
    }
}
