/*
 * Keeps one node of the scene tree, with its place among parent and children, its transform, its
 * active state and its components. Links run both ways, so code that sets _parent also edits the
 * parent's _children or the engine's list of roots. The transform setters only mark the local part
 * dirty; EnsureWorld rebuilds the world transform when it is next read, walking up to the root and
 * comparing stamps. SetActive and SetParent hand changes of the active state to the engine's
 * PropagateActive, and AttachComponent reports new components to it. Searches by name or component
 * type pass over entries marked destroyed.
 */
namespace Ludo.Engine;

/// <summary>
/// A node of the scene: a name, a parent, ordered children, an active flag, a local
/// transform and components. Everything runs on the engine's main thread.
/// </summary>
public sealed class SceneObject
{
    private string _name;
    internal SceneObject? _parent;
    internal readonly List<SceneObject> _children = new();
    internal readonly List<Component> _components = new();
    internal bool _activeSelf = true;
    internal bool _activeInHierarchy;
    internal bool _destroyed;
    internal bool _pendingDestroy;
    internal bool _persistent;
    internal GameEngine _engine;
    internal long _order; // creation order, a tie-breaker for drawing

    private Vec3 _localPosition;
    private float _localRotation;
    private Vec3 _localScale = Vec3.One;
    /// <summary>
    /// The world transform is cached. This flag covers changes to the node itself, while
    /// _parentStampSeen covers changes higher up, so moving a parent need not visit its
    /// descendants.
    /// </summary>
    private bool _localDirty = true;
    private long _worldStamp;
    /// <summary>
    /// Starts at -1 because a root uses 0 as its parent stamp, so the first comparison in
    /// EnsureWorld fails even without a parent.
    /// </summary>
    private long _parentStampSeen = -1;
    private Affine _world = Affine.Identity;

    /// <summary>Creates an object under <paramref name="parent"/>, or as a root of the current scene.</summary>
    public SceneObject(string name, SceneObject? parent = null)
    {
        _name = name;
        // A child joins its parent's engine; only a root needs an engine current on this thread.
        _engine = parent?._engine ?? GameEngine.Current
            ?? throw new InvalidOperationException("no engine is running on this thread");
        _order = _engine.NextOrder();
        if (parent != null)
        {
            // Checked before either side is linked, so a refused object never shows up in the
            // parent's children.
            if (parent._destroyed) throw new InvalidOperationException($"parent '{parent.Name}' is destroyed");
            _parent = parent;
            parent._children.Add(this);
            // A new object has _activeSelf true, so the parent's state alone decides.
            _activeInHierarchy = parent._activeInHierarchy;
        }
        else
        {
            _engine.AddRoot(this);
            _activeInHierarchy = true;
        }
    }

    public string Name { get => _name; set => _name = value ?? ""; }
    public SceneObject? Parent => _parent;
    public IReadOnlyList<SceneObject> Children => _children;
    public int ChildCount => _children.Count;
    public SceneObject GetChild(int index) => _children[index];
    public bool ActiveSelf => _activeSelf;
    /// <summary>
    /// A destroyed object reads as inactive whatever the stored flag says.
    /// </summary>
    public bool ActiveInHierarchy => _activeInHierarchy && !_destroyed;
    public bool IsDestroyed => _destroyed;
    /// <summary>
    /// Only the flag on the topmost ancestor counts; one set lower down has no effect here.
    /// </summary>
    public bool IsPersistent => Root._persistent;
    public GameEngine Engine => _engine;
    public SceneObject Root { get { var o = this; while (o._parent != null) o = o._parent; return o; } }

    /// <summary>Index among the parent's children (or among the scene's roots).</summary>
    public int SiblingIndex => _parent?._children.IndexOf(this) ?? _engine.RootIndex(this);

    public string Path => _parent == null ? _name : _parent.Path + "/" + _name;

    public override string ToString() => Path;

    // ---- transform ----

    public Vec3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; _localDirty = true; }
    }

    /// <summary>Rotation about the view axis, in degrees, counter-clockwise.</summary>
    public float LocalRotation
    {
        get => _localRotation;
        set { _localRotation = value; _localDirty = true; }
    }

    public Vec3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; _localDirty = true; }
    }

    public Affine LocalTransform => Affine.FromTrs(_localPosition, _localRotation, _localScale);

    /// <summary>The transform from this object's space to the design space.</summary>
    public Affine WorldTransform
    {
        get { EnsureWorld(); return _world; }
    }

    /// <summary>
    /// Brings _world up to date and returns its stamp. Ancestors are refreshed first by recursion.
    /// If this node last saw parent stamp 7 and the parent has since moved and been restamped 9, 9
    /// differs from 7, so this node is rebuilt and takes a new stamp, which its own children will
    /// notice in turn.
    /// </summary>
    internal long EnsureWorld()
    {
        long parentStamp = 0;
        Affine parentWorld = Affine.Identity;
        if (_parent != null)
        {
            parentStamp = _parent.EnsureWorld();
            parentWorld = _parent._world;
        }
        if (_localDirty || parentStamp != _parentStampSeen || _worldStamp == 0)
        {
            _world = parentWorld.Then(LocalTransform);
            _localDirty = false;
            _parentStampSeen = parentStamp;
            _worldStamp = GameEngine.NextStamp();
        }
        return _worldStamp;
    }

    /// <summary>Position in design space.</summary>
    public Vec3 Position
    {
        // X and Y come from the world transform, but Z is the local value and does not add up
        // through the parents. The setter follows the same rule.
        get { var w = WorldTransform; return new Vec3(w.Tx, w.Ty, _localPosition.Z); }
        set
        {
            // Undoes the parent's transform, so that applying it again in EnsureWorld lands on the
            // requested point.
            var parentWorld = _parent?.WorldTransform ?? Affine.Identity;
            var p = parentWorld.Inverse().Apply(value.XY);
            LocalPosition = new Vec3(p.X, p.Y, value.Z);
        }
    }

    /// <summary>Changes the parent; with <paramref name="keepWorld"/> the object stays where it is on screen.</summary>
    public void SetParent(SceneObject? parent, bool keepWorld = false)
    {
        if (parent == _parent) return;
        // Walks up from the new parent before anything is changed. A loop in the tree would make
        // Root, Path and EnsureWorld run without end.
        for (var p = parent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException("an object cannot be its own ancestor");
        // Both values must be read before relinking, while they still describe the old place.
        var world = WorldTransform;
        bool wasActive = ActiveInHierarchy;
        if (_parent != null) _parent._children.Remove(this); else _engine.RemoveRoot(this);
        _parent = parent;
        if (parent != null) parent._children.Add(this); else _engine.AddRoot(this);
        if (keepWorld)
        {
            // EnsureWorld computes the parent's world followed by local, so the inverse of the new
            // parent's world followed by the old world gives the local transform needed. It is
            // stored as position, rotation and scale, and both Z values stay as they were.
            var inv = (parent?.WorldTransform ?? Affine.Identity).Inverse();
            var local = inv.Then(world);
            _localPosition = new Vec3(local.Tx, local.Ty, _localPosition.Z);
            _localRotation = local.RotationDegrees;
            _localScale = new Vec3(local.ScaleX, local.ScaleY, _localScale.Z);
        }
        // The fields above were written past their setters, and without keepWorld nothing has
        // marked the cache stale, so it is done by hand.
        _localDirty = true;
        _parentStampSeen = -1;
        bool nowActive = (parent == null || parent._activeInHierarchy) && _activeSelf;
        if (nowActive != wasActive) _engine.PropagateActive(this, nowActive);
        else _activeInHierarchy = (parent == null || parent._activeInHierarchy);
    }

    /// <summary>Moves the object to the given place among its siblings.</summary>
    public void SetSiblingIndex(int index)
    {
        var list = _parent?._children;
        if (list == null) return;
        list.Remove(this);
        // The object is already out of the list, so Count is one lower. With four siblings and
        // index 10, the clamp gives 3, which is the end. Roots returned earlier and keep their
        // order.
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    // ---- activation ----

    public void SetActive(bool active)
    {
        if (_destroyed || _activeSelf == active) return;
        _activeSelf = active;
        bool parentActive = _parent == null || _parent._activeInHierarchy;
        // Under an inactive parent the object's own flag is stored, but the state passed on stays
        // false.
        _engine.PropagateActive(this, parentActive && active);
    }

    // ---- components ----

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AttachComponent(c);
        return c;
    }

    public Component AddComponent(Type type)
    {
        // The type must derive from Component and have a public parameterless constructor, or this
        // throws before anything is attached.
        var c = (Component)(Activator.CreateInstance(type)
            ?? throw new InvalidOperationException($"cannot create {type}"));
        AttachComponent(c);
        return c;
    }

    internal void AttachComponent(Component c)
    {
        if (_destroyed) throw new InvalidOperationException($"'{Name}' is destroyed");
        // Owner and list are set before the engine is told, so its handler finds the component
        // already in place.
        c._owner = this;
        _components.Add(c);
        _engine.OnComponentAdded(c);
    }

    public IReadOnlyList<Component> Components => _components;

    /// <summary>
    /// Returns the first match in the order of attachment. T may also be an interface or base
    /// class.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c._destroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        var c = GetComponent<T>();
        component = c!;
        return c != null;
    }

    public T? GetComponentInParent<T>() where T : class
    {
        // The search begins with this object itself and does not look at active states.
        for (var o = this; o != null; o = o._parent)
        {
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive object ends the search for its whole branch. Otherwise the object's own
        // components come first, then each child's branch in order.
        if (!includeInactive && !ActiveInHierarchy) return null;
        var c = GetComponent<T>();
        if (c != null) return c;
        foreach (var child in _children)
        {
            var r = child.GetComponentInChildren<T>(includeInactive);
            if (r != null) return r;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectComponents(list, includeInactive);
        return list;
    }

    /// <summary>
    /// One list is passed down the recursion, so results come out parent first, then child by
    /// child.
    /// </summary>
    private void CollectComponents<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        foreach (var c in _components)
            if (c is T t && !c._destroyed) list.Add(t);
        foreach (var child in _children) child.CollectComponents(list, includeInactive);
    }

    // ---- finding ----

    /// <summary>A direct child by name, active or not.</summary>
    public SceneObject? FindChild(string name)
    {
        foreach (var c in _children)
            if (c._name == name && !c._destroyed) return c;
        return null;
    }

    /// <summary>A descendant by relative path such as "GameObject/Timer/Timer", active or not.</summary>
    public SceneObject? Find(string relativePath)
    {
        var o = this;
        // Empty parts are dropped, so "/A//B/" means "A/B" and an empty path returns this object.
        // Each step takes the first child of that name and never goes back to try a later one with
        // the same name.
        foreach (var part in relativePath.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            o = o.FindChild(part);
            if (o == null) return null;
        }
        return o;
    }

    /// <summary>The first descendant (depth first) with this name, active or not.</summary>
    public SceneObject? FindDeep(string name)
    {
        foreach (var c in _children)
        {
            // Skips the whole branch below a destroyed child. A match deep under an earlier child
            // wins over a later direct child.
            if (c._destroyed) continue;
            if (c._name == name) return c;
            var r = c.FindDeep(name);
            if (r != null) return r;
        }
        return null;
    }

    /// <summary>Destroys every child (at the end of the frame).</summary>
    public void DestroyChildren()
    {
        // Loops over a copy, so the list of children may change while they are being destroyed.
        foreach (var c in _children.ToArray()) GameEngine.Destroy(c);
    }
}
