using Microsoft.Extensions.Logging;

namespace Ludo.Engine;

/// <summary>The engine's scene graph: roots, finding, destroying, copying templates, messages by name, scene loading.</summary>
public sealed partial class GameEngine
{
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
}
