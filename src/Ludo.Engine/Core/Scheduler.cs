/*
 * Drives coroutines and timed reflection calls from the engine's Tick, which runs between Update
 * and LateUpdate. Start runs a routine's first step itself, and Tick later calls Advance whenever
 * the stored wait is over. Stopping and cancelling only mark entries; Tick removes them after each
 * loop, so code running inside a loop may stop, cancel or add without shifting its indices.
 */
using System.Collections;
using System.Reflection;

namespace Ludo.Engine;

/// <summary>Runs routines and delayed calls; both end with their component.</summary>
public sealed class Scheduler
{
    private readonly GameEngine _engine;
    private readonly List<Routine> _routines = new();
    private readonly List<PendingInvoke> _invokes = new();

    private sealed class PendingInvoke
    {
        public required Component Target;
        public required MethodInfo Method;
        public double Due;
        /// <summary>
        /// Zero is not "once": it repeats on every Tick.
        /// </summary>
        public float Interval; // < 0: once
        public bool Cancelled;
    }

    internal Scheduler(GameEngine engine) => _engine = engine;

    public int RoutineCount => _routines.Count;
    public int InvokeCount => _invokes.Count;

    internal Routine Start(Component owner, IEnumerator body, string? name)
    {
        if (owner._destroyed || owner._owner == null)
            throw new InvalidOperationException("cannot start a routine on a destroyed component");
        var r = new Routine(owner, body, name);
        if (!owner.Owner.ActiveInHierarchy)
        {
            // An inactive object runs no routines.
            r.Stop();
            // The caller gets an already ended routine, not null, so yielding it causes no wait.
            return r;
        }
        // The first step runs at once.
        Advance(r);
        // A body that finished or failed in its first step never enters the list.
        if (r.IsRunning) _routines.Add(r);
        return r;
    }

    internal void StopByName(Component owner, string name)
    {
        foreach (var r in _routines)
            if (r.Owner == owner && r.Name == name) r.Stop();
    }

    internal void StopAll(Component owner)
    {
        foreach (var r in _routines)
            if (r.Owner == owner) r.Stop();
    }

    /// <summary>Stops the routines of components on any of these objects, in one pass over the routines.</summary>
    internal void StopAllOn(IReadOnlyCollection<SceneObject> objects)
    {
        if (_routines.Count == 0) return;
        // Reuses the caller's set when it is one, otherwise copies, so each routine costs a single
        // lookup.
        var set = objects as ISet<SceneObject> ?? new HashSet<SceneObject>(objects);
        foreach (var r in _routines)
            if (r.Owner._owner is { } o && set.Contains(o)) r.Stop();
    }

    internal void AddInvoke(Component target, MethodInfo method, float delay, float interval) =>
        _invokes.Add(new PendingInvoke
        {
            Target = target, Method = method, Due = _engine.TimeExact + Math.Max(0, delay), Interval = interval,
        });

    internal void CancelInvoke(Component target, string? name)
    {
        // A null name matches every call of the target.
        foreach (var i in _invokes)
            if (i.Target == target && (name == null || i.Method.Name == name)) i.Cancelled = true;
    }

    internal bool IsInvoking(Component target, string name)
    {
        foreach (var i in _invokes)
            if (!i.Cancelled && i.Target == target && i.Method.Name == name) return true;
        return false;
    }

    internal void CancelAllFor(Component c)
    {
        CancelInvoke(c, null);
        StopAll(c);
    }

    /// <summary>One pass: due delayed calls, then every routine whose wait is over.</summary>
    internal void Tick()
    {
        if (_invokes.Count > 0)
        {
            // The count is taken up front, so calls added during this loop wait for the next Tick.
            int n = _invokes.Count;
            for (int k = 0; k < n; k++)
            {
                var inv = _invokes[k];
                if (inv.Cancelled || inv.Target._destroyed) { inv.Cancelled = true; continue; }
                // The tolerance keeps a call from slipping a frame when summed frame times land
                // just short of Due.
                if (_engine.TimeExact < inv.Due - 1e-6) continue;
                // Settled before the call runs, so a one-time method asking IsInvoking about
                // itself gets false. Repeats step from Due, not from now: due 1.0, interval 0.5,
                // run at 1.2 gives 1.5. A long frame still makes one call per Tick.
                if (inv.Interval < 0) inv.Cancelled = true;
                else inv.Due += inv.Interval;
                // A delayed call on an inactive object is skipped, as a disabled behaviour would be.
                if (inv.Target._owner is { } o && o.ActiveInHierarchy)
                    _engine.Guard(() => inv.Method.Invoke(inv.Target, null), inv.Target, inv.Method.Name);
            }
            _invokes.RemoveAll(i => i.Cancelled);
        }

        if (_routines.Count > 0)
        {
            int count = _routines.Count;
            for (int k = 0; k < count; k++)
            {
                var r = _routines[k];
                if (!r.IsRunning) continue;
                // Deactivating the object ends the routine for good; activating it again does not
                // resume it.
                if (r.Owner._destroyed || r.Owner._owner == null || !r.Owner._owner.ActiveInHierarchy) { r.Stop(); continue; }
                if (r.WaitingOneFrame)
                {
                    // A routine started in Update of frame 7 that yields null is already listed
                    // when that frame's Tick comes; ResumeFrame 8 holds it back until the next
                    // one.
                    if (r.ResumeFrame > _engine.FrameCount) continue;
                    r.WaitingOneFrame = false;
                }
                else if (r.Waiting != null)
                {
                    bool ready;
                    // Ready can run game code, such as the condition of WaitUntil, so it may
                    // throw.
                    try { ready = r.Waiting.Ready(_engine); }
                    catch (Exception e) { _engine.ReportError(e, r.Owner, r.Name ?? "routine"); r.Stop(); continue; }
                    if (!ready) continue;
                    r.Waiting = null;
                }
                Advance(r);
            }
            _routines.RemoveAll(r => !r.IsRunning);
        }
    }

    /// <summary>
    /// Runs the innermost enumerator until something has to wait or the stack is empty, which ends
    /// the routine.
    /// </summary>
    private void Advance(Routine r)
    {
        while (r.IsRunning && r.Stack.Count > 0)
        {
            var top = r.Stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                _engine.ReportError(e, r.Owner, r.Name ?? "routine");
                r.Stop();
                return;
            }
            // Stop has cleared the stack, so going on would pop an empty stack or store a wait on
            // an ended routine.
            if (!r.IsRunning) return; // stopped itself
            if (!moved)
            {
                r.Stack.Pop();
                // The outer enumerator continues in the same step, so finishing a nested one costs
                // no frame.
                continue;
            }
            switch (top.Current)
            {
                case null:
                case WaitFrame:
                    r.WaitingOneFrame = true;
                    r.ResumeFrame = _engine.FrameCount + 1;
                    return;
                case IEnumerator nested:
                    r.Stack.Push(nested);
                    continue;
                case YieldInstruction y:
                    y.Begin(_engine);
                    // A condition that already holds goes on at once, but timed waits always give
                    // up control, even with a zero duration. Begin comes first so that Ready
                    // judges a wait that has started.
                    if (y.Ready(_engine) && y is not WaitSeconds and not WaitSecondsRealtime) continue;
                    r.Waiting = y;
                    return;
                default:
                    // Any other yielded value, such as a number, waits one frame like null.
                    r.WaitingOneFrame = true;
                    r.ResumeFrame = _engine.FrameCount + 1;
                    return;
            }
        }
        r.Stop();
    }
}
