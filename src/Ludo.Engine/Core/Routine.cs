using System.Collections;
using System.Reflection;

namespace Ludo.Engine;

/// <summary>Something a routine can yield to wait on. Plain <c>null</c> waits one frame.</summary>
public abstract class YieldInstruction
{
    /// <summary>Whether the routine may go on this frame.</summary>
    internal abstract bool Ready(GameEngine engine);
    /// <summary>Called once when the routine starts waiting on it.</summary>
    internal virtual void Begin(GameEngine engine) { }
}

/// <summary>Waits a number of seconds of game time.</summary>
public sealed class WaitSeconds : YieldInstruction
{
    private readonly double _seconds;
    private double _due;
    public WaitSeconds(float seconds) => _seconds = seconds;
    internal override void Begin(GameEngine engine) => _due = engine.TimeExact + _seconds;
    // A small tolerance so that fixed frame steps that add up to the wait are not a frame late.
    internal override bool Ready(GameEngine engine) => engine.TimeExact >= _due - 1e-6;
}

/// <summary>Waits a number of seconds of unscaled time.</summary>
public sealed class WaitSecondsRealtime : YieldInstruction
{
    private readonly double _seconds;
    private double _due;
    public WaitSecondsRealtime(float seconds) => _seconds = seconds;
    internal override void Begin(GameEngine engine) => _due = engine.UnscaledTimeExact + _seconds;
    internal override bool Ready(GameEngine engine) => engine.UnscaledTimeExact >= _due - 1e-6;
}

/// <summary>Waits until the next frame.</summary>
public sealed class WaitFrame : YieldInstruction
{
    public static readonly WaitFrame Instance = new();
    internal override bool Ready(GameEngine engine) => true;
}

/// <summary>Waits until a condition holds (checked once a frame).</summary>
public sealed class WaitUntil : YieldInstruction
{
    private readonly Func<bool> _condition;
    public WaitUntil(Func<bool> condition) => _condition = condition;
    internal override bool Ready(GameEngine engine) => _condition();
}

/// <summary>
/// Waits for work on another thread, checked once a frame, so that no frame waits for it (except
/// in headless runs that ask frames to wait, see <see cref="GameEngine.FramesWaitForBackgroundWork"/>).
/// The routine then reads the task's result or fault itself.
/// </summary>
public sealed class WaitForTask : YieldInstruction
{
    private readonly Task _task;
    public WaitForTask(Task task) => _task = task ?? throw new ArgumentNullException(nameof(task));

    internal override bool Ready(GameEngine engine)
    {
        if (!_task.IsCompleted && engine.FramesWaitForBackgroundWork)
            ((IAsyncResult)_task).AsyncWaitHandle.WaitOne();
        return _task.IsCompleted;
    }
}

/// <summary>Waits while a condition holds.</summary>
public sealed class WaitWhile : YieldInstruction
{
    private readonly Func<bool> _condition;
    public WaitWhile(Func<bool> condition) => _condition = condition;
    internal override bool Ready(GameEngine engine) => !_condition();
}

/// <summary>A running routine; yield it from another routine to wait for its end.</summary>
public sealed class Routine : YieldInstruction
{
    internal readonly Component Owner;
    internal readonly Stack<IEnumerator> Stack = new();
    internal YieldInstruction? Waiting;
    internal bool WaitingOneFrame;
    internal long ResumeFrame;
    public string? Name { get; }
    public bool IsRunning { get; private set; } = true;

    internal Routine(Component owner, IEnumerator body, string? name)
    {
        Owner = owner;
        Stack.Push(body);
        Name = name;
    }

    public void Stop()
    {
        IsRunning = false;
        Stack.Clear();
        Waiting = null;
    }

    internal override bool Ready(GameEngine engine) => !IsRunning;
}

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
            return r;
        }
        // The first step runs at once.
        Advance(r);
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
            int n = _invokes.Count;
            for (int k = 0; k < n; k++)
            {
                var inv = _invokes[k];
                if (inv.Cancelled || inv.Target._destroyed) { inv.Cancelled = true; continue; }
                if (_engine.TimeExact < inv.Due - 1e-6) continue;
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
                if (r.Owner._destroyed || r.Owner._owner == null || !r.Owner._owner.ActiveInHierarchy) { r.Stop(); continue; }
                if (r.WaitingOneFrame)
                {
                    if (r.ResumeFrame > _engine.FrameCount) continue;
                    r.WaitingOneFrame = false;
                }
                else if (r.Waiting != null)
                {
                    bool ready;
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
            if (!r.IsRunning) return; // stopped itself
            if (!moved)
            {
                r.Stack.Pop();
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
                    if (y.Ready(_engine) && y is not WaitSeconds and not WaitSecondsRealtime) continue;
                    r.Waiting = y;
                    return;
                default:
                    r.WaitingOneFrame = true;
                    r.ResumeFrame = _engine.FrameCount + 1;
                    return;
            }
        }
        r.Stop();
    }
}
