using System.Collections.Concurrent;
using System.Reflection;
using Microsoft.Extensions.Logging;

namespace Ludo.Engine;

/// <summary>
/// The engine's runtime: scene roots, component lifecycle, the frame step, routines,
/// scene loading and the services the game uses. One per main thread.
/// </summary>
public sealed class GameEngine : IDisposable
{
    [ThreadStatic] private static GameEngine? _current;
    private static long _stamp;

    /// <summary>The engine of the calling thread.</summary>
    public static GameEngine? Current => _current;

    internal static long NextStamp() => Interlocked.Increment(ref _stamp);

    private readonly List<SceneObject> _roots = new();
    private readonly List<SceneObject> _persistentRoots = new();
    private readonly List<Component?> _updatables = new();
    private readonly List<Component?> _lateUpdatables = new();
    private readonly List<Component> _pendingStart = new();
    private readonly List<SceneObject> _destroyQueue = new();
    private readonly List<(double due, SceneObject? obj, Component? comp)> _delayedDestroys = new();
    private readonly Dictionary<string, Action<GameEngine>> _sceneBuilders = new();
    private readonly ConcurrentQueue<Action> _mainThreadQueue = new();
    private readonly List<Component?> _widgets = new();
    private int _batchDepth;
    private readonly List<Component> _batchAwake = new();
    private string? _pendingScene;
    private long _order;
    private double _time, _unscaledTime;
    private bool _quitting;
    private readonly Thread _thread;

    /// <summary>
    /// A routine waiting for background work (<see cref="WaitForTask"/>) holds its frame until the
    /// work is done. Headless runs step game time far faster than the clock; without this the work
    /// would seem to take ages of game time there. Off in the window, where no frame waits.
    /// </summary>
    public bool FramesWaitForBackgroundWork { get; set; }

    public GameEngine(EngineOptions? options = null)
    {
        Options = options ?? new EngineOptions();
        _thread = Thread.CurrentThread;
        _current = this;
        Scheduler = new Scheduler(this);
        Input = new InputState();
        Random = new RandomSource(Options.Seed);
        Log = Options.Logger ?? GameLog.CreateDefault(Options.DataFolder);
        Paths = new AppPaths(Options.DataFolder, Options.ConfigFolder);
        Settings = new SettingsStore(Path.Combine(Paths.ConfigFolder, "settings.json"), Log);
        Platform = Options.Platform ?? new NullPlatform();
        Sprites = Options.Sprites ?? new SpriteAtlas();
        Launch = Options.Launch ?? new LaunchParameters();
        Device = new DeviceServices(this);
    }

    public EngineOptions Options { get; }
    public Scheduler Scheduler { get; }
    public InputState Input { get; }
    public RandomSource Random { get; }
    public ILogger Log { get; }
    public AppPaths Paths { get; }
    public SettingsStore Settings { get; }
    public IPlatform Platform { get; }
    public SpriteAtlas Sprites { get; }
    public LaunchParameters Launch { get; }
    public DeviceServices Device { get; }

    /// <summary>Errors thrown by components, caught so one faulty controller does not stop the game.</summary>
    public List<Exception> Errors { get; } = new();

    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    public float Time => (float)_time;
    internal double TimeExact => _time;
    public float UnscaledTime => (float)_unscaledTime;
    internal double UnscaledTimeExact => _unscaledTime;
    public long FrameCount { get; private set; }
    public float TimeScale { get; set; } = 1f;
    public string? CurrentScene { get; private set; }
    public bool QuitRequested { get; private set; }
    public bool IsMainThread => Thread.CurrentThread == _thread;

    /// <summary>Makes this engine the current one of the calling thread (the thread that steps it).</summary>
    public void MakeCurrent() => _current = this;

    internal long NextOrder() => ++_order;

    // ---- roots ----

    internal void AddRoot(SceneObject o) => _roots.Add(o);
    internal void RemoveRoot(SceneObject o) { _roots.Remove(o); _persistentRoots.Remove(o); }
    internal int RootIndex(SceneObject o) => _roots.IndexOf(o);

    /// <summary>Root objects of the current scene and the kept ones.</summary>
    public IReadOnlyList<SceneObject> Roots => _roots;

    /// <summary>Keeps a root object (and its children) across scene loads.</summary>
    public void KeepAcrossLoads(SceneObject obj)
    {
        var root = obj.Root;
        if (root._persistent) return;
        root._persistent = true;
        _persistentRoots.Add(root);
    }

    // ---- finding ----

    /// <summary>
    /// Finds an object by name (depth first through every root) or by a path from a root
    /// such as "UI Root/Camera/ExitPanel". Inactive objects are found too.
    /// </summary>
    public SceneObject? Find(string nameOrPath)
    {
        if (nameOrPath.Contains('/'))
        {
            var parts = nameOrPath.Split('/', 2, StringSplitOptions.RemoveEmptyEntries);
            foreach (var r in _roots)
                if (!r._destroyed && r.Name == parts[0])
                {
                    var hit = parts.Length == 1 ? r : r.Find(parts[1]);
                    if (hit != null) return hit;
                }
            return null;
        }
        foreach (var r in _roots)
        {
            if (r._destroyed) continue;
            if (r.Name == nameOrPath) return r;
        }
        foreach (var r in _roots)
        {
            if (r._destroyed) continue;
            var hit = r.FindDeep(nameOrPath);
            if (hit != null) return hit;
        }
        return null;
    }

    /// <summary>The first live component of the type anywhere in the scene.</summary>
    public T? FindComponent<T>(bool includeInactive = true) where T : class
    {
        foreach (var r in _roots)
        {
            if (r._destroyed) continue;
            var c = r.GetComponentInChildren<T>(includeInactive);
            if (c != null) return c;
        }
        return null;
    }

    public List<T> FindComponents<T>(bool includeInactive = true) where T : class
    {
        var list = new List<T>();
        foreach (var r in _roots)
            if (!r._destroyed) list.AddRange(r.GetComponentsInChildren<T>(includeInactive));
        return list;
    }

    // ---- component lifecycle ----

    internal void OnComponentAdded(Component c)
    {
        var o = c.Owner;
        if (!o.ActiveInHierarchy) return; // Awake waits for the first activation
        if (_batchDepth > 0) { _batchAwake.Add(c); return; }
        Awaken(c);
    }

    private void Awaken(Component c)
    {
        if (c._awoken || c._destroyed) return;
        c._awoken = true;
        Guard(c.Awake, c, "Awake");
        if (c._destroyed || c._owner == null) return;
        if (c._enabled && c.Owner.ActiveInHierarchy) DoEnable(c);
    }

    private void DoEnable(Component c)
    {
        if (c._enabledCalled || c._destroyed) return;
        c._enabledCalled = true;
        var (update, late) = MethodCache.HooksOf(c.GetType());
        if (update && c._updateSlot < 0) { c._updateSlot = _updatables.Count; _updatables.Add(c); }
        if (late && c._lateSlot < 0) { c._lateSlot = _lateUpdatables.Count; _lateUpdatables.Add(c); }
        if (c is Widgets.Widget && c._widgetSlot < 0) { c._widgetSlot = _widgets.Count; _widgets.Add(c); }
        if (!c._started) _pendingStart.Add(c);
        Guard(c.OnEnable, c, "OnEnable");
    }

    private void DoDisable(Component c)
    {
        if (!c._enabledCalled) return;
        c._enabledCalled = false;
        Unregister(c);
        Guard(c.OnDisable, c, "OnDisable");
    }

    private void Unregister(Component c)
    {
        if (c._updateSlot >= 0) { _updatables[c._updateSlot] = null; c._updateSlot = -1; _updatesDirty = true; }
        if (c._lateSlot >= 0) { _lateUpdatables[c._lateSlot] = null; c._lateSlot = -1; _updatesDirty = true; }
        if (c._widgetSlot >= 0) { _widgets[c._widgetSlot] = null; c._widgetSlot = -1; _updatesDirty = true; }
    }

    private bool _updatesDirty;

    private static void Compact(List<Component?> list, Action<Component, int> set)
    {
        int w = 0;
        for (int r = 0; r < list.Count; r++)
        {
            var c = list[r];
            if (c == null) continue;
            list[w] = c;
            set(c, w);
            w++;
        }
        list.RemoveRange(w, list.Count - w);
    }

    internal void OnComponentEnabledChanged(Component c)
    {
        if (!c.Owner.ActiveInHierarchy) return;
        if (c._enabled)
        {
            if (!c._awoken) Awaken(c);
            else DoEnable(c);
        }
        else DoDisable(c);
    }

    internal void PropagateActive(SceneObject root, bool active)
    {
        // Collect first: hooks may change the tree while we walk it.
        var objs = new List<SceneObject>();
        Collect(root, active, objs);
        if (active)
        {
            foreach (var o in objs) o._activeInHierarchy = true;
            foreach (var o in objs)
                foreach (var c in o._components.ToArray())
                {
                    if (c._destroyed || !c._owner!.ActiveInHierarchy) continue;
                    if (!c._awoken)
                    {
                        if (_batchDepth > 0) _batchAwake.Add(c); else Awaken(c);
                    }
                    else if (c._enabled) DoEnable(c);
                }
        }
        else
        {
            Scheduler.StopAllOn(objs); // routines end when their object goes inactive
            foreach (var o in objs)
            {
                foreach (var c in o._components.ToArray()) DoDisable(c);
                o._activeInHierarchy = false;
            }
        }
        if (root._activeSelf || !active) root._activeInHierarchy = active;
    }

    private static void Collect(SceneObject o, bool activating, List<SceneObject> into)
    {
        // When activating, only branches that are themselves active light up.
        if (activating && !o._activeSelf) return;
        if (!activating && !o._activeInHierarchy) return;
        into.Add(o);
        foreach (var c in o._children) Collect(c, activating, into);
    }

    /// <summary>
    /// Builds a tree without running Awake until the whole tree exists, as a scene load
    /// does; controllers may then look up their children in Awake.
    /// </summary>
    public IDisposable Batch()
    {
        _batchDepth++;
        return new BatchScope(this);
    }

    private sealed class BatchScope(GameEngine e) : IDisposable
    {
        private bool _done;
        public void Dispose()
        {
            if (_done) return;
            _done = true;
            e.EndBatch();
        }
    }

    private void EndBatch()
    {
        if (--_batchDepth > 0) return;
        while (_batchAwake.Count > 0)
        {
            var list = _batchAwake.ToArray();
            _batchAwake.Clear();
            foreach (var c in list)
                if (!c._destroyed && c._owner != null && c._owner.ActiveInHierarchy) Awaken(c);
        }
    }

    // ---- destroying ----

    /// <summary>Destroys the object at the end of the frame (or after <paramref name="delay"/> seconds).</summary>
    public static void Destroy(SceneObject? obj, float delay = 0)
    {
        if (obj == null || obj._destroyed) return;
        var e = obj._engine;
        if (delay > 0) { e._delayedDestroys.Add((e._time + delay, obj, null)); return; }
        if (obj._pendingDestroy) return;
        obj._pendingDestroy = true;
        e._destroyQueue.Add(obj);
    }

    /// <summary>Removes one component at the end of the frame.</summary>
    public static void Destroy(Component? c, float delay = 0)
    {
        if (c?._owner == null || c._destroyed) return;
        var e = c._owner._engine;
        e._delayedDestroys.Add((e._time + delay, null, c));
    }

    /// <summary>Destroys the object now: its components get OnDisable and OnDestroy at once.</summary>
    public static void DestroyImmediate(SceneObject? obj)
    {
        if (obj == null || obj._destroyed) return;
        obj._engine.DestroyNow(obj);
    }

    private void DestroyNow(SceneObject obj)
    {
        if (obj._destroyed) return;
        var all = new List<SceneObject>();
        void Walk(SceneObject o) { all.Add(o); foreach (var ch in o._children) Walk(ch); }
        Walk(obj);
        foreach (var o in all)
            foreach (var c in o._components.ToArray())
            {
                if (c._enabledCalled) DoDisable(c);
                Scheduler.CancelAllFor(c);
            }
        foreach (var o in all)
        {
            foreach (var c in o._components.ToArray())
            {
                if (c._awoken) Guard(c.OnDestroy, c, "OnDestroy");
                c._destroyed = true;
                Unregister(c);
            }
            o._destroyed = true;
            o._activeInHierarchy = false;
        }
        if (obj._parent != null) obj._parent._children.Remove(obj);
        else RemoveRoot(obj);
    }

    private void DestroyComponentNow(Component c)
    {
        if (c._destroyed || c._owner == null) return;
        if (c._enabledCalled) DoDisable(c);
        Scheduler.CancelAllFor(c);
        if (c._awoken) Guard(c.OnDestroy, c, "OnDestroy");
        c._destroyed = true;
        Unregister(c);
        c._owner._components.Remove(c);
    }

    // ---- copying templates ----

    /// <summary>Copies <paramref name="template"/> with its children and components under <paramref name="parent"/>.</summary>
    public SceneObject Instantiate(SceneObject template, SceneObject? parent = null)
    {
        var map = new CloneMap();
        SceneObject copy;
        using (Batch())
        {
            copy = CloneTree(template, parent, map, true);
            map.Fixup();
        }
        return copy;
    }

    private SceneObject CloneTree(SceneObject src, SceneObject? parent, CloneMap map, bool top)
    {
        var dst = new SceneObject(src.Name, parent)
        {
            LocalPosition = src.LocalPosition,
            LocalRotation = src.LocalRotation,
            LocalScale = src.LocalScale,
        };
        map.Add(src, dst);
        if (!src._activeSelf)
        {
            dst._activeSelf = false;
            dst._activeInHierarchy = false;
        }
        else if (parent != null) dst._activeInHierarchy = parent._activeInHierarchy;
        foreach (var c in src._components)
        {
            if (c._destroyed) continue;
            var cc = CloneMap.ShallowCopy(c);
            map.Add(c, cc);
            dst.AttachComponent(cc);
        }
        foreach (var ch in src._children)
            if (!ch._destroyed) CloneTree(ch, dst, map, false);
        return dst;
    }

    // ---- messages ----

    /// <summary>Calls a method by name on every component of the object that declares it.</summary>
    public static void SendMessage(SceneObject obj, string methodName, object? arg = null)
    {
        foreach (var c in obj._components.ToArray())
        {
            if (c._destroyed) continue;
            var m = MethodCache.Find(c.GetType(), methodName, arg == null ? 0 : 1)
                ?? (arg == null ? null : MethodCache.Find(c.GetType(), methodName, 0));
            if (m == null) continue;
            var args = m.GetParameters().Length == 0 ? null : new[] { arg };
            obj._engine.Guard(() => m.Invoke(c, args), c, methodName);
        }
    }

    // ---- scenes ----

    public void RegisterScene(string name, Action<GameEngine> builder) => _sceneBuilders[name] = builder;

    public bool HasScene(string name) => _sceneBuilders.ContainsKey(name);

    /// <summary>Replaces the current scene with the named one at the end of the frame; kept objects stay.</summary>
    public void LoadScene(string name)
    {
        if (!_sceneBuilders.ContainsKey(name)) throw new ArgumentException($"unknown scene '{name}'", nameof(name));
        _pendingScene = name;
    }

    /// <summary>Loads a scene at once (used to open the first scene).</summary>
    public void LoadSceneNow(string name)
    {
        _pendingScene = name;
        PerformSceneLoad();
    }

    private void PerformSceneLoad()
    {
        var name = _pendingScene!;
        _pendingScene = null;
        foreach (var r in _roots.ToArray())
            if (!r._persistent) DestroyNow(r);
        _destroyQueue.Clear();
        CurrentScene = name;
        Log.LogInformation("scene {Scene}", name);
        using (Batch())
            _sceneBuilders[name](this);
    }

    // ---- main thread ----

    /// <summary>Queues work for the main thread; it runs between frames. Safe from any thread.</summary>
    public void Post(Action action) => _mainThreadQueue.Enqueue(action);

    // ---- the frame ----

    /// <summary>Runs one frame of <paramref name="dt"/> seconds.</summary>
    public void Step(float dt)
    {
        _current = this;
        UnscaledDeltaTime = dt;
        DeltaTime = dt * TimeScale;
        _unscaledTime += dt;
        _time += DeltaTime;
        FrameCount++;

        // Work handed over from other threads (network events, downloads) runs between frames.
        int budget = _mainThreadQueue.Count;
        while (budget-- > 0 && _mainThreadQueue.TryDequeue(out var work))
            Guard(work, null, "main-thread work");

        Input.BeginFrame(_unscaledTime);
        Ui.Dispatch(this);

        RunStarts();

        int n = _updatables.Count;
        for (int i = 0; i < n; i++)
        {
            var c = _updatables[i];
            if (c == null || c._destroyed || !c._enabledCalled || c._owner!._pendingDestroy) continue;
            try { c.Update(); }
            catch (Exception e) { ReportError(e, c, "Update"); }
        }

        Scheduler.Tick();

        n = _lateUpdatables.Count;
        for (int i = 0; i < n; i++)
        {
            var c = _lateUpdatables[i];
            if (c == null || c._destroyed || !c._enabledCalled) continue;
            try { c.LateUpdate(); }
            catch (Exception e) { ReportError(e, c, "LateUpdate"); }
        }

        if (_delayedDestroys.Count > 0)
        {
            var due = _delayedDestroys.Where(d => d.due <= _time + 1e-6).ToList();
            _delayedDestroys.RemoveAll(d => d.due <= _time + 1e-6);
            foreach (var d in due)
            {
                if (d.obj != null) DestroyNow(d.obj);
                else if (d.comp != null) DestroyComponentNow(d.comp);
            }
        }
        while (_destroyQueue.Count > 0)
        {
            var list = _destroyQueue.ToArray();
            _destroyQueue.Clear();
            foreach (var o in list) DestroyNow(o);
        }

        if (_pendingScene != null) PerformSceneLoad();

        if (_updatesDirty)
        {
            _updatesDirty = false;
            Compact(_updatables, (c, i) => c._updateSlot = i);
            Compact(_lateUpdatables, (c, i) => c._lateSlot = i);
            Compact(_widgets, (c, i) => c._widgetSlot = i);
        }
        Input.EndFrame();
    }

    private void RunStarts()
    {
        if (_pendingStart.Count == 0) return;
        var list = _pendingStart.ToArray();
        _pendingStart.Clear();
        foreach (var c in list)
        {
            if (c._started || c._destroyed || !c._enabledCalled) continue;
            if (c._owner!._pendingDestroy) continue;
            c._started = true;
            Guard(c.Start, c, "Start");
        }
    }

    /// <summary>Live, enabled widgets of active objects (for drawing and hit tests).</summary>
    internal IEnumerable<Widgets.Widget> ActiveWidgets()
    {
        foreach (var c in _widgets)
            if (c is Widgets.Widget w && !w._destroyed && w._enabledCalled) yield return w;
    }

    internal Widgets.UiDispatcher Ui { get; } = new();

    /// <summary>The object of the topmost enabled collider at a design-space point (what a tap there reaches).</summary>
    public SceneObject? HitTest(Vec2 designPoint) => Widgets.UiDispatcher.HitTest(this, designPoint);

    /// <summary>The text field that takes typing now, if any.</summary>
    public Widgets.TextField? FocusedField => Ui.Focused;

    /// <summary>Delivers a tap to an object's handlers now, as the pointer would (keyboard activation).</summary>
    public void Click(SceneObject target) => Ui.Click(this, target);

    /// <summary>Tells every component that the window lost or regained focus.</summary>
    public void NotifyFocus(bool hasFocus)
    {
        foreach (var c in AllComponents())
            if (c._enabledCalled) Guard(() => c.OnApplicationFocus(hasFocus), c, "OnApplicationFocus");
    }

    private List<Component> AllComponents()
    {
        var list = new List<Component>();
        foreach (var r in _roots.ToArray()) list.AddRange(r.GetComponentsInChildren<Component>(true));
        return list;
    }

    /// <summary>Asks the host to quit after this frame.</summary>
    public void Quit() => QuitRequested = true;

    /// <summary>Runs the quit hooks once (the host calls it when the program ends).</summary>
    public void Shutdown()
    {
        if (_quitting) return;
        _quitting = true;
        foreach (var c in AllComponents())
            if (c._awoken && !c._destroyed) Guard(c.OnApplicationQuit, c, "OnApplicationQuit");
    }

    public void Dispose()
    {
        Shutdown();
        foreach (var r in _roots.ToArray()) DestroyNow(r);
        if (_current == this) _current = null;
        (Log as IDisposable)?.Dispose();
    }

    // ---- errors ----

    internal void Guard(Action action, Component? c, string where)
    {
        try { action(); }
        catch (TargetInvocationException e) when (e.InnerException != null) { ReportError(e.InnerException, c, where); }
        catch (Exception e) { ReportError(e, c, where); }
    }

    internal void ReportError(Exception e, Component? c, string where)
    {
        Errors.Add(e);
        Log.LogError(e, "{Where} failed in {Component} on {Object}", where, c?.GetType().Name ?? "-", c?._owner?.Path ?? "-");
        if (Options.ThrowOnError) throw new ComponentException($"{where} failed in {c?.GetType().Name} on {c?._owner?.Path}", e);
    }
}

/// <summary>An exception of a component, rethrown when the engine is told to fail fast (tests).</summary>
public sealed class ComponentException(string message, Exception inner) : Exception(message, inner);

public sealed class EngineOptions
{
    /// <summary>Seed of the random source; null seeds from the clock.</summary>
    public int? Seed { get; init; }
    public string? DataFolder { get; init; }
    public string? ConfigFolder { get; init; }
    public ILogger? Logger { get; init; }
    public IPlatform? Platform { get; init; }
    public SpriteAtlas? Sprites { get; init; }
    public LaunchParameters? Launch { get; init; }
    /// <summary>Rethrow component errors instead of logging them (tests).</summary>
    public bool ThrowOnError { get; init; }
    /// <summary>The client pictures are downloaded with (on <c>PictureDownloader.CreateHandler</c>); a shared one when null.</summary>
    public HttpClient? PictureClient { get; init; }
}
