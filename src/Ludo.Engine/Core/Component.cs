using System.Collections;
using System.Reflection;

namespace Ludo.Engine;

/// <summary>
/// Behaviour attached to a scene object. Hooks run on the main thread in this order:
/// Awake (once, when the object is first active), OnEnable, Start (before the first
/// frame update), Update/LateUpdate every frame, OnDisable, OnDestroy; OnApplicationQuit at quit.
/// </summary>
public abstract class Component
{
    internal SceneObject? _owner;
    internal bool _enabled = true;
    internal bool _awoken;
    internal bool _started;
    internal bool _enabledCalled; // OnEnable ran and OnDisable has not
    internal bool _destroyed;
    internal int _updateSlot = -1;
    internal int _lateSlot = -1;

    /// <summary>The object this component is attached to.</summary>
    public SceneObject Owner => _owner ?? throw new InvalidOperationException("component is not attached");

    public string Name => Owner.Name;

    public GameEngine Engine => Owner._engine;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value || _destroyed) return;
            _enabled = value;
            Owner._engine.OnComponentEnabledChanged(this);
        }
    }

    public bool IsActiveAndEnabled => _enabled && !_destroyed && _owner != null && _owner.ActiveInHierarchy;

    public bool IsDestroyed => _destroyed;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnApplicationQuit() { }
    /// <summary>The window lost (false) or regained (true) focus, or was minimised and restored.</summary>
    protected internal virtual void OnApplicationFocus(bool hasFocus) { }

    /// <summary>Called on a copy made by <see cref="GameEngine.Instantiate"/>, after its fields were copied.</summary>
    protected internal virtual void OnCloned(CloneMap map) { }

    internal Component CloneShallow()
    {
        var c = (Component)MemberwiseClone();
        c._owner = null;
        c._awoken = c._started = c._enabledCalled = c._destroyed = false;
        c._updateSlot = c._lateSlot = -1;
        return c;
    }

    // ---- helpers ----

    public T? GetComponent<T>() where T : class => Owner.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        Owner.GetComponentInChildren<T>(includeInactive);

    // ---- routines ----

    public Routine StartRoutine(IEnumerator routine, string? name = null) =>
        Owner._engine.Scheduler.Start(this, routine, name);

    /// <summary>Starts the routine method with this name (a method returning IEnumerator).</summary>
    public Routine StartRoutine(string methodName, params object?[] args)
    {
        var m = MethodCache.Find(GetType(), methodName, args.Length)
            ?? throw new MissingMethodException(GetType().Name, methodName);
        var it = m.Invoke(this, args) as IEnumerator
            ?? throw new InvalidOperationException($"{GetType().Name}.{methodName} is not a routine");
        return StartRoutine(it, methodName);
    }

    public void StopRoutine(Routine? routine) => routine?.Stop();

    /// <summary>Stops every routine of this component started by that method name.</summary>
    public void StopRoutine(string methodName) => Owner._engine.Scheduler.StopByName(this, methodName);

    public void StopAllRoutines() => Owner._engine.Scheduler.StopAll(this);

    // ---- delayed calls by name ----

    /// <summary>Calls the parameterless method <paramref name="methodName"/> after <paramref name="delay"/> seconds of game time.</summary>
    public void Invoke(string methodName, float delay)
    {
        var m = MethodCache.Find(GetType(), methodName, 0)
            ?? throw new MissingMethodException(GetType().Name, methodName);
        Owner._engine.Scheduler.AddInvoke(this, m, delay, -1);
    }

    /// <summary>Calls the method after <paramref name="delay"/> seconds, then every <paramref name="interval"/> seconds.</summary>
    public void InvokeRepeating(string methodName, float delay, float interval)
    {
        var m = MethodCache.Find(GetType(), methodName, 0)
            ?? throw new MissingMethodException(GetType().Name, methodName);
        Owner._engine.Scheduler.AddInvoke(this, m, delay, MathF.Max(interval, 0.0001f));
    }

    public void CancelInvoke(string methodName) => Owner._engine.Scheduler.CancelInvoke(this, methodName);
    public void CancelInvoke() => Owner._engine.Scheduler.CancelInvoke(this, null);
    public bool IsInvoking(string methodName) => Owner._engine.Scheduler.IsInvoking(this, methodName);

    /// <summary>Calls the method by name on every component of this object that has it.</summary>
    public void SendMessage(string methodName, object? arg = null) => GameEngine.SendMessage(Owner, methodName, arg);
}

internal static class MethodCache
{
    private static readonly Dictionary<(Type, string, int), MethodInfo?> Cache = new();
    private static readonly Dictionary<Type, (bool update, bool late)> Hooks = new();
    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    public static MethodInfo? Find(Type type, string name, int argCount)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue((type, name, argCount), out var m)) return m;
            m = null;
            for (var t = type; t != null && m == null; t = t.BaseType)
                m = t.GetMethods(Flags | BindingFlags.DeclaredOnly)
                    .FirstOrDefault(x => x.Name == name && x.GetParameters().Length == argCount);
            Cache[(type, name, argCount)] = m;
            return m;
        }
    }

    /// <summary>Whether the type overrides Update / LateUpdate, so only those are ticked.</summary>
    public static (bool update, bool late) HooksOf(Type type)
    {
        lock (Hooks)
        {
            if (Hooks.TryGetValue(type, out var h)) return h;
            bool Overrides(string n) =>
                type.GetMethod(n, Flags, null, Type.EmptyTypes, null) is { } mi
                && mi.GetBaseDefinition().DeclaringType == typeof(Component)
                && mi.DeclaringType != typeof(Component);
            h = (Overrides(nameof(Component.Update)), Overrides(nameof(Component.LateUpdate)));
            Hooks[type] = h;
            return h;
        }
    }
}
