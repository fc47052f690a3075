/*
 * Covers routines, delayed calls by name and waiting for background tasks. A routine is an
 * iterator started on a component: it runs to its first yield inside StartRoutine, and later
 * frames resume it once the yielded wait is over. The tests step fixed frames of 0.02 s and look
 * at logs, recorded times or the routine's IsRunning flag. BackgroundWorkTests uses real tasks
 * instead, where frames either run on or wait for the work.
 */
using System.Collections;
using Ludo.Engine;

namespace Ludo.Engine.Tests;

public class RoutineTests : EngineTest
{
    private static IEnumerator Steps(List<string> log)
    {
        log.Add("first");
        yield return null;
        log.Add("second");
        yield return new WaitSeconds(0.1f);
        log.Add("after wait");
    }

    [Fact]
    public void First_step_runs_at_once_then_one_frame_then_the_wait()
    {
        var log = new List<string>();
        var p = new SceneObject("a").AddComponent<Probe>();
        var r = p.StartRoutine(Steps(log));
        Assert.Equal(["first"], log);
        Run.Step();
        Assert.Equal(["first", "second"], log);
        Run.Step(4); // 0.08 s of the 0.1 s wait
        Assert.Equal(2, log.Count);
        // The wait began on the frame that logged "second", so five further frames of 0.02 s
        // complete the 0.1 s.
        Run.Step(1);
        Assert.Equal("after wait", log[^1]);
        Assert.False(r.IsRunning);
    }

    [Fact]
    public void Waits_of_a_second_fire_on_time_with_fixed_frames()
    {
        var times = new List<float>();
        var p = new SceneObject("a").AddComponent<Probe>();
        p.StartRoutine(p.Ticker(1f, times));
        Run.RunFor(3.0f);
        // The first tick is recorded at the start, so three seconds give four times: 0, 1, 2 and
        // 3.
        Assert.Equal(4, times.Count);
        for (int i = 0; i < times.Count; i++) Assert.Equal(i, times[i], 2);
    }

    [Fact]
    public void A_routine_stops_when_its_object_is_deactivated_and_does_not_resume()
    {
        var times = new List<float>();
        var o = new SceneObject("a");
        var p = o.AddComponent<Probe>();
        var r = p.StartRoutine(p.Ticker(0.1f, times));
        Run.RunFor(0.25f);
        o.SetActive(false);
        // The routine ends inside SetActive, without waiting for a frame.
        Assert.False(r.IsRunning);
        int n = times.Count;
        o.SetActive(true);
        Run.RunFor(0.5f);
        // Half a second would leave room for several more ticks of 0.1 s, so an unchanged count
        // shows that reactivating did not revive the routine.
        Assert.Equal(n, times.Count);
    }

    [Fact]
    public void Routines_and_delayed_calls_end_with_their_object()
    {
        var times = new List<float>();
        var o = new SceneObject("a");
        var p = o.AddComponent<Probe>();
        var r = p.StartRoutine(p.Ticker(0.1f, times));
        p.Invoke(nameof(Probe.Ping), 0.5f);
        GameEngine.Destroy(o);
        Run.RunFor(1f);
        Assert.False(r.IsRunning);
        // The one entry is the tick made on starting. The object goes at the end of the next
        // frame, well before the second tick at 0.1 s or the call at 0.5 s.
        Assert.Single(times);
        Assert.Equal(0, p.Calls);
    }

    [Fact]
    public void Delayed_calls_by_name_fire_once_after_their_delay_and_can_be_cancelled()
    {
        var p = new SceneObject("a").AddComponent<Probe>();
        p.Invoke(nameof(Probe.Ping), 0.1f);
        Assert.True(p.IsInvoking(nameof(Probe.Ping)));
        Run.Step(4);
        Assert.Equal(0, p.Calls);
        Run.Step(1);
        Assert.Equal(1, p.Calls);
        Run.RunFor(1f);
        Assert.Equal(1, p.Calls);

        p.Invoke(nameof(Probe.Ping), 0.1f);
        p.CancelInvoke(nameof(Probe.Ping));
        Assert.False(p.IsInvoking(nameof(Probe.Ping)));
        Run.RunFor(1f);
        Assert.Equal(1, p.Calls);
        // An unknown name fails in Invoke itself, not when the delay runs out.
        Assert.Throws<MissingMethodException>(() => p.Invoke("NoSuchMethod", 1f));
    }

    [Fact]
    public void Routines_started_by_name_stop_by_name_and_wait_for_each_other()
    {
        var p = new SceneObject("a").AddComponent<Probe>();
        var times = new List<float>();
        // The routine is named by its method, and the values after the name are passed as that
        // method's arguments.
        p.StartRoutine(nameof(Probe.Ticker), 0.1f, times);
        Run.RunFor(0.3f);
        p.StopRoutine(nameof(Probe.Ticker));
        int n = times.Count;
        Run.RunFor(0.3f);
        Assert.Equal(n, times.Count);

        bool done = false, cond = false;
        IEnumerator Outer()
        {
            // Yielding a started routine makes the outer one wait until the inner one has
            // finished.
            yield return p.StartRoutine(Inner());
            yield return new WaitUntil(() => cond);
            done = true;
        }
        IEnumerator Inner() { yield return new WaitSeconds(0.1f); }
        p.StartRoutine(Outer());
        Run.RunFor(0.5f);
        Assert.False(done);
        // The WaitUntil condition reads this captured local, so changing it here lets the next
        // frame finish the routine.
        cond = true;
        Run.Step();
        Assert.True(done);
    }
}

public class BackgroundWorkTests : EngineTest
{
    private static IEnumerator AwaitWork(Task<int> work, List<int> got)
    {
        yield return new WaitForTask(work);
        // Result does not block here, because the routine resumes only after the task has
        // completed. A failed task would throw at this point.
        got.Add(work.Result);
    }

    [Fact]
    public void Frames_go_on_while_the_work_runs_and_the_routine_picks_up_the_result_on_a_later_frame()
    {
        // With the default setting, a step would wait for a task that this same thread completes
        // only later, after the steps.
        Run.Engine.FramesWaitForBackgroundWork = false;
        var done = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
        var got = new List<int>();
        new SceneObject("a").AddComponent<Probe>().StartRoutine(AwaitWork(done.Task, got));
        Run.Step(5);
        Assert.Empty(got);
        done.SetResult(42);
        Run.Step();
        Assert.Equal([42], got);
    }

    [Fact]
    public void A_headless_frame_waits_for_the_work_so_game_time_does_not_run_ahead_of_it()
    {
        var got = new List<int>();
        var work = Task.Run(() =>
        {
            Thread.Sleep(200);
            return 7;
        });
        new SceneObject("a").AddComponent<Probe>().StartRoutine(AwaitWork(work, got));
        Run.Step();
        Assert.Equal([7], got);
        // The work takes 200 ms of real time, yet game time moves by a single frame.
        Assert.True(Run.Engine.Time < 0.05f);
    }
}
