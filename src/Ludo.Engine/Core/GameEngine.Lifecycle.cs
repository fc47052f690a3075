/*
 * Moves components between awake, enabled and disabled as they are added, switched on or off, or
 * as their object's branch changes activity. Awaken and DoEnable lead in; DoDisable and Unregister
 * lead out. Flags on the component keep repeated calls harmless, and its slot numbers tie it to
 * the update lists. While a batch is open, additions and activations only queue components for
 * Awake; closing the outermost batch wakes them.
 */
namespace Ludo.Engine;

/// <summary>The components' lifecycle: Awake, OnEnable and OnDisable as objects and components come and go, and batched building.</summary>
public sealed partial class GameEngine
{
    // ---- component lifecycle ----

    internal void OnComponentAdded(Component c)
    {
        var o = c.Owner;
        if (!o.ActiveInHierarchy) return; // Awake waits for the first activation
        // Instantiate relies on this wait: it remaps the copies' references inside a batch, so
        // Awake sees the copied tree and not the template.
        if (_batchDepth > 0) { _batchAwake.Add(c); return; }
        Awaken(c);
    }

    /// <summary>
    /// A disabled component on an active object still gets Awake, only OnEnable is held back. The
    /// checks are repeated after Awake because the hook may destroy the component or deactivate its
    /// object.
    /// </summary>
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
        // Set before any hook runs, so a nested call from OnEnable returns at once.
        c._enabledCalled = true;
        var (update, late) = MethodCache.HooksOf(c.GetType());
        if (update && c._updateSlot < 0) { c._updateSlot = _updatables.Count; _updatables.Add(c); }
        if (late && c._lateSlot < 0) { c._lateSlot = _lateUpdatables.Count; _lateUpdatables.Add(c); }
        foreach (var s in _systems) s.ComponentEnabled(c);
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
        // The entry is nulled, not removed, so the slots of later components stay right until the
        // list is compacted.
        if (c._updateSlot >= 0) { _updatables[c._updateSlot] = null; c._updateSlot = -1; _updatesDirty = true; }
        if (c._lateSlot >= 0) { _lateUpdatables[c._lateSlot] = null; c._lateSlot = -1; _updatesDirty = true; }
        foreach (var s in _systems) s.ComponentDisabled(c);
    }

    private bool _updatesDirty;

    /// <summary>
    /// Closes the gaps in order and reports new indexes through set: [A, null, B] becomes [A, B],
    /// with B told slot 1. w never passes r, so no unread entry is overwritten.
    /// </summary>
    internal static void Compact<T>(List<T?> list, Action<T, int> set) where T : class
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
            // The whole branch is marked first, so a hook already sees its relatives as active;
            // the check below skips those an earlier hook turned off again.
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
                // Cleared after the object's OnDisable hooks, which therefore still see it as
                // active.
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
            // A second Dispose must not lower the depth again, or it would end an enclosing batch
            // early.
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
            // Taken as a snapshot because an Awake that opens its own batch refills the same list.
            var list = _batchAwake.ToArray();
            _batchAwake.Clear();
            foreach (var c in list)
                if (!c._destroyed && c._owner != null && c._owner.ActiveInHierarchy) Awaken(c);
        }
    }
}
