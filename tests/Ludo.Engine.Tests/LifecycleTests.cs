/*
 * Pins down when component hooks run, using a Probe component that logs its hooks and counts its
 * updates. Creating, activating and destroying objects happens directly in the test, while
 * Run.Step advances frames, so the asserts between them show which hooks run at once and which
 * wait for a frame. Small private components cover what Probe can't: looking up a child from
 * Awake, and throwing from Update.
 */
using Ludo.Engine;

namespace Ludo.Engine.Tests;

public class LifecycleTests : EngineTest
{
    [Fact]
    public void Hooks_run_in_order_over_a_components_life()
    {
        var o = new SceneObject("a");
        var p = o.AddComponent<Probe>();
        // Awake and OnEnable have run by the time AddComponent returns; Start waits for the first
        // frame and comes before Update.
        Assert.Equal(["Awake", "OnEnable"], p.Log);
        Run.Step();
        Assert.Equal(["Awake", "OnEnable", "Start", "Update"], p.Log);
        o.SetActive(false);
        o.SetActive(true);
        GameEngine.Destroy(o);
        Assert.False(o.IsDestroyed); // destroyed at the end of the frame
        Run.Step();
        Assert.True(o.IsDestroyed);
        // Switching the object off and on adds OnDisable and OnEnable but no second Awake or
        // Start.
        Assert.Equal(["Awake", "OnEnable", "Start", "Update", "OnDisable", "OnEnable", "OnDisable", "OnDestroy"], p.Log);
    }

    [Fact]
    public void Awake_waits_until_the_object_is_first_active()
    {
        var parent = new SceneObject("p");
        parent.SetActive(false);
        var child = new SceneObject("c", parent);
        var p = child.AddComponent<Probe>();
        Run.Step();
        Assert.Empty(p.Log);
        parent.SetActive(true);
        Assert.Equal(["Awake", "OnEnable"], p.Log);
        Run.Step();
        Assert.Contains("Start", p.Log);
    }

    [Fact]
    public void A_batch_runs_Awake_only_after_the_whole_tree_exists()
    {
        SceneObject? childSeenInAwake = null;
        using (E.Batch())
        {
            var root = new SceneObject("root");
            // Seen is assigned after AddComponent returns, and the child is made later still.
            // Awake must therefore wait until the batch is disposed; otherwise it would call the
            // empty default handler and the variable would stay null.
            root.AddComponent<LookForChild>().Seen = o => childSeenInAwake = o;
            new SceneObject("kid", root);
        }
        Assert.NotNull(childSeenInAwake);
    }

    private sealed class LookForChild : Component
    {
        public Action<SceneObject?> Seen = _ => { };
        protected internal override void Awake() => Seen(Owner.FindChild("kid"));
    }

    [Fact]
    public void Disabling_a_component_stops_its_updates_and_enabling_resumes_them()
    {
        var p = new SceneObject("a").AddComponent<Probe>();
        Run.Step(3);
        Assert.Equal(3, p.Updates);
        p.Enabled = false;
        Run.Step(3);
        Assert.Equal(3, p.Updates);
        p.Enabled = true;
        Run.Step(2);
        Assert.Equal(5, p.Updates);
    }

    [Fact]
    public void Destroy_with_a_delay_and_destroy_now()
    {
        var later = new SceneObject("later");
        var now = new SceneObject("now");
        var probe = now.AddComponent<Probe>();
        GameEngine.Destroy(later, 0.1f);
        GameEngine.DestroyImmediate(now);
        Assert.True(now.IsDestroyed);
        // Immediate destruction runs OnDestroy inside the call, with no frame in between.
        Assert.Equal("OnDestroy", probe.Log[^1]);
        Run.Step(4); // 0.08 s
        Assert.False(later.IsDestroyed);
        // A step is 0.02 s, so the fifth one reaches the delay of 0.1 s.
        Run.Step(1);
        Assert.True(later.IsDestroyed);
        Assert.Null(E.Find("later"));
    }

    [Fact]
    public void Quit_hooks_run_once_at_shutdown()
    {
        var p = new SceneObject("a").AddComponent<Probe>();
        E.Shutdown();
        E.Shutdown();
        Assert.Single(p.Log, "Quit");
    }

    [Fact]
    public void A_failing_component_is_reported_and_the_frame_goes_on()
    {
        // This test needs its own runner because ThrowOnError must be off, so that exceptions are
        // collected in Errors. Objects created from here on belong to this newer engine, which is
        // why run and not Run is stepped.
        using var run = new Ludo.Engine.Headless.HeadlessRunner(new EngineOptions { ThrowOnError = false });
        new SceneObject("bad").AddComponent<Thrower>();
        var ok = new SceneObject("ok").AddComponent<Probe>();
        run.Step(2);
        Assert.Equal(2, ok.Updates);
        // One throw in each of two frames gives two errors, while the healthy component still gets
        // both updates.
        Assert.Equal(2, run.Engine.Errors.Count);
    }

    private sealed class Thrower : Component
    {
        protected internal override void Update() => throw new InvalidOperationException("boom");
    }
}
