using System.Collections.Concurrent;
using System.Reflection;
using Ludo.Engine.Input;
using Ludo.Engine.Platform;
using Ludo.Engine.Rendering;
using Ludo.Engine.Storage;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Ludo.Engine;

/// <summary>
/// The engine's runtime: scene roots, component lifecycle, the frame step, routines and
/// scene loading. The services it hands to components (platform, sprites, launch parameters,
/// log) come in through <see cref="EngineOptions"/>; systems built on the core (the widgets)
/// join the frame through <see cref="IEngineSystem"/>. One per main thread.
/// </summary>
public sealed partial class GameEngine : IDisposable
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
    private readonly List<IEngineSystem> _systems = new();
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
        // The log is the game's: without one handed in, the engine writes nowhere.
        Log = Options.Logger ?? NullLogger.Instance;
        Paths = new AppPaths(Options.DataFolder, Options.ConfigFolder);
        Platform = Options.Platform ?? new NullPlatform();
        if (Platform is NullPlatform { Clock: null } quiet) quiet.Clock = () => _unscaledTime;
        Sprites = Options.Sprites ?? new SpriteAtlas();
        Sprites.Log ??= Log;
        Launch = Options.Launch ?? new LaunchParameters();
        Device = new DeviceServices(Platform, Log, Quit);
        foreach (var system in Options.Systems ?? []) _systems.Add(system);
    }

    public EngineOptions Options { get; }
    public Scheduler Scheduler { get; }
    public InputState Input { get; }
    public RandomSource Random { get; }
    public ILogger Log { get; }
    public AppPaths Paths { get; }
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

    /// <summary>The engine's system of the type (see <see cref="EngineOptions.Systems"/>), if it has one.</summary>
    public T? System<T>() where T : class, IEngineSystem
    {
        foreach (var s in _systems)
            if (s is T t) return t;
        return null;
    }

    /// <summary>Makes this engine the current one of the calling thread (the thread that steps it).</summary>
    public void MakeCurrent() => _current = this;

    internal long NextOrder() => ++_order;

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
        foreach (var s in _systems) s.BeforeUpdates(this);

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
        }
        foreach (var s in _systems) s.EndOfFrame();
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
    }

    // ---- errors ----

    /// <summary>Runs the game's own work (a network event's handlers) as a hook runs: an error is reported, not thrown, unless the engine fails fast.</summary>
    public void RunGuarded(Action action, string where) => Guard(action, null, where);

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
