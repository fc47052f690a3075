// Headless frame rate of a busy scene: 500 objects, 100 running tweens, 50 routines.
// Run: dotnet run -c Release --project bench/Ludo.Engine.Bench [-- frames]
using System.Collections;
using System.Diagnostics;
using Ludo.Engine;
using Ludo.Engine.Headless;
using Ludo.Engine.Tweens;
using Ludo.Engine.Widgets;

int frames = args.Length > 0 ? int.Parse(args[0]) : 200_000;
// The mask's lowest bit is the first core; the platform check is there because ProcessorAffinity
// works only on these systems.
if (OperatingSystem.IsLinux() || OperatingSystem.IsWindows())
    Process.GetCurrentProcess().ProcessorAffinity = 1; // one core

using var run = new HeadlessRunner(frameTime: 0.02f);
var root = new SceneObject("root");
for (int i = 0; i < 500; i++)
{
    // Integer division lays the objects out in rows of 40, ten units apart: i = 45 lands at (50,
    // 10).
    var o = new SceneObject("o" + i, root) { LocalPosition = new Vec3(i % 40 * 10, i / 40 * 10) };
    o.AddComponent<Sprite>().SpriteName = "pawn_red";
    if (i < 100)
    {
        var t = o.AddComponent<TweenPosition>();
        t.From = o.LocalPosition;
        t.To = o.LocalPosition + new Vec3(50, 50);
        // Seven durations from 0.5 to 1.1 s keep the tweens from all turning round on the same
        // frame.
        t.Duration = 0.5f + i % 7 * 0.1f;
        t.Style = TweenStyle.PingPong;
    }
    // Walkers start where the tweens stop, so no object has its position written by both.
    if (i >= 100 && i < 150) o.AddComponent<Walker>();
}

run.Step(1000); // warm up
var sw = Stopwatch.StartNew();
run.Step(frames);
sw.Stop();
double us = sw.Elapsed.TotalMicroseconds / frames;
Console.WriteLine($"objects=500 tweens=100 routines=50 frames={frames}");
Console.WriteLine($"{frames / sw.Elapsed.TotalSeconds:N0} frames/s, {us:0.00} us/frame, routines running={run.Engine.Scheduler.RoutineCount}");

sealed class Walker : Component
{
    protected override void Start() => StartRoutine(Walk());

    private IEnumerator Walk()
    {
        int step = 0;
        // Steps of +1 and -1 alternate, so the object never drifts. The counter has already moved
        // on when it is tested, so the third, sixth and later multiples of three wait 0.1 s and
        // the others resume after a plain yield.
        while (true)
        {
            Owner.LocalPosition = Owner.LocalPosition + new Vec3(step++ % 2 == 0 ? 1 : -1, 0);
            if (step % 3 == 0) yield return new WaitSeconds(0.1f);
            else yield return null;
        }
    }
}
