using System.Collections;
using System.Reflection;

namespace Ludo.Engine;

/// <summary>An entry of a copied component that points into the copied tree and must follow it.</summary>
public interface ICloneRemappable
{
    object Remap(CloneMap map);
}

/// <summary>
/// Pairs of template objects and their copies. After a tree is copied, references from
/// the copy's components into the template are pointed at the matching copies.
/// </summary>
public sealed class CloneMap
{
    private readonly Dictionary<object, object> _map = new(ReferenceEqualityComparer.Instance);
    private readonly List<Component> _copies = new();
    private static readonly Dictionary<Type, FieldInfo[]> FieldCache = new();

    internal void Add(SceneObject src, SceneObject dst) => _map[src] = dst;
    internal void Add(Component src, Component dst) { _map[src] = dst; _copies.Add(dst); }

    internal static Component ShallowCopy(Component c) => c.CloneShallow();

    /// <summary>The copy of a template object or component, or the reference itself when it lies outside the template.</summary>
    public T Map<T>(T value) where T : class => value != null && _map.TryGetValue(value, out var m) ? (T)m : value!;

    internal void Fixup()
    {
        foreach (var c in _copies)
        {
            foreach (var f in FieldsOf(c.GetType()))
            {
                var v = f.GetValue(c);
                if (v == null) continue;
                var nv = MapValue(v);
                if (!ReferenceEquals(nv, v)) f.SetValue(c, nv);
            }
            c.Owner._engine.Guard(() => c.OnCloned(this), c, "OnCloned");
        }
    }

    private object MapValue(object v)
    {
        switch (v)
        {
            case SceneObject or Component:
                return _map.TryGetValue(v, out var m) ? m : v;
            case ICloneRemappable r:
                return r.Remap(this);
            case string:
                return v;
            case Array arr:
            {
                var copy = (Array)arr.Clone();
                for (int i = 0; i < copy.Length; i++)
                    if (copy.GetValue(i) is { } e && !e.GetType().IsValueType) copy.SetValue(MapValue(e), i);
                return copy;
            }
            case IList list when IsOwnedList(v.GetType()):
            {
                // Lists are owned by their component: the copy gets its own.
                var copy = (IList)Activator.CreateInstance(v.GetType())!;
                foreach (var e in list) copy.Add(e == null || e.GetType().IsValueType ? e : MapValue(e));
                return copy;
            }
            default:
                return v;
        }
    }

    private static bool IsOwnedList(Type t)
    {
        for (var x = t; x != null; x = x.BaseType)
            if (x.IsGenericType && x.GetGenericTypeDefinition() == typeof(List<>)) return t.GetConstructor(Type.EmptyTypes) != null;
        return false;
    }

    private static FieldInfo[] FieldsOf(Type t)
    {
        lock (FieldCache)
        {
            if (FieldCache.TryGetValue(t, out var fs)) return fs;
            var list = new List<FieldInfo>();
            for (var x = t; x != null && x != typeof(Component); x = x.BaseType)
                list.AddRange(x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                    .Where(f => !f.FieldType.IsValueType && f.GetCustomAttribute<NotCopiedAttribute>() == null));
            fs = list.ToArray();
            FieldCache[t] = fs;
            return fs;
        }
    }
}

/// <summary>Marks a field that a copy must not share or remap (it is rebuilt by the copy itself).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotCopiedAttribute : Attribute;
