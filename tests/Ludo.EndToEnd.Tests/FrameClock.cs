using System.Diagnostics;
using Microsoft.Extensions.Time.Testing;

namespace Ludo.EndToEnd.Tests;

/// <summary>
/// The one clock of a round's server and its game clients: a fake clock that the clients' frames
/// move on, one frame's length once every client has drawn its frame. The server's turns and round
/// clock and the clients' rings, dice and walks keep one pace however fast or slow the machine draws,
/// so a round of 35 s takes a few real seconds instead of 35. It goes at most eight times as fast as
/// real time: the server's pings want their answer within 20 s of this clock, 2.5 real seconds, which
/// a busy machine still gives. While the test waits for something real (a client's line is down and
/// comes back in real time, or a client it expects is not there yet or any more) the clock goes no
/// faster than real time.
/// </summary>
internal sealed class FrameClock
{
    public const float FrameSeconds = 1f / 30f;

    private static readonly TimeSpan Frame = TimeSpan.FromSeconds(FrameSeconds);
    private static readonly TimeSpan Stuck = TimeSpan.FromSeconds(60);
    private const int MostSpeed = 8;

    private readonly Barrier _frames;
    private readonly int _clients;
    private readonly Stopwatch _sinceTick = Stopwatch.StartNew();
    private int _realPace;

    /// <param name="clients">How many game clients play at once when nobody is missing.</param>
    public FrameClock(int clients)
    {
        _clients = clients;
        _frames = new Barrier(0, _ => Tick());
    }

    /// <summary>The server's clock (hand it to the host) and the clients' frames.</summary>
    public FakeTimeProvider Time { get; } = new();

    /// <summary>Seconds of game time since the start.</summary>
    public double Seconds => (Time.GetUtcNow() - Time.Start).TotalSeconds;

    /// <summary>A client starts drawing frames on this clock.</summary>
    public void Enter() => _frames.AddParticipant();

    /// <summary>A client stops drawing (its round is over, or it crashed): the others go on without it.</summary>
    public void Leave() => _frames.RemoveParticipant();

    /// <summary>
    /// The end of a client's frame: returns once every client has drawn it and the clock has moved on.
    /// <paramref name="lineDown"/>: the client waits for its connection, which comes back in real time.
    /// </summary>
    public void EndFrame(bool lineDown)
    {
        if (lineDown) Volatile.Write(ref _realPace, 1);
        if (!_frames.SignalAndWait(Stuck)) throw new TimeoutException("a client of the round stopped drawing frames");
    }

    private void Tick()
    {
        bool realPace = Interlocked.Exchange(ref _realPace, 0) != 0 || _frames.ParticipantCount < _clients;
        // Also the moment for what is on its way over loopback: an answer comes a frame or two later, as in play.
        var left = (realPace ? Frame : Frame / MostSpeed) - _sinceTick.Elapsed;
        if (left > TimeSpan.Zero) Thread.Sleep(left);
        _sinceTick.Restart();
        Time.Advance(Frame);
    }
}
