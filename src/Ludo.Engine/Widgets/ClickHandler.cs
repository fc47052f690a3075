using System.Reflection;

namespace Ludo.Engine.Widgets;

/// <summary>Receives taps (a press and release on the same collider).</summary>
public interface IClickHandler { void OnClick(); }

/// <summary>Receives the press and the release of the pointer on its collider.</summary>
public interface IPressHandler { void OnPress(bool down); }

/// <summary>
/// One click handler: a method on a component called by name with one argument, or a
/// plain callback. Copies of a template call the copied component.
/// </summary>
public sealed class ClickHandler : ICloneRemappable
{
    private MethodInfo? _method;

    public ClickHandler(Component target, string method, object? argument = null)
    {
        Target = target;
        MethodName = method;
        Argument = argument;
    }

    public ClickHandler(Action<object?> callback, object? argument = null)
    {
        Callback = callback;
        Argument = argument;
        MethodName = callback.Method.Name;
    }

    public Component? Target { get; private set; }
    public string MethodName { get; }
    public object? Argument { get; }
    public Action<object?>? Callback { get; }

    public void Invoke()
    {
        if (Callback != null) { Callback(Argument); return; }
        if (Target == null || Target.IsDestroyed) return;
        _method ??= MethodCache.Find(Target.GetType(), MethodName, 1) ?? MethodCache.Find(Target.GetType(), MethodName, 0)
            ?? throw new MissingMethodException(Target.GetType().Name, MethodName);
        var args = _method.GetParameters().Length == 0 ? null : new[] { ConvertArg(_method.GetParameters()[0].ParameterType) };
        try { _method.Invoke(Target, args); }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
        }
    }

    private object? ConvertArg(Type t)
    {
        if (Argument == null || t.IsInstanceOfType(Argument)) return Argument;
        if (t.IsEnum) return Enum.ToObject(t, Argument);
        return Convert.ChangeType(Argument, t, System.Globalization.CultureInfo.InvariantCulture);
    }

    public object Remap(CloneMap map) =>
        Callback != null ? this : new ClickHandler(map.Map(Target!), MethodName, Argument);
}

/// <summary>A list of click handlers run in order; a failing one does not stop the rest.</summary>
public sealed class ClickHandlers : List<ClickHandler>
{
    public void Add(Component target, string method, object? argument = null) => Add(new ClickHandler(target, method, argument));
    public void Add(Action callback) => Add(new ClickHandler(_ => callback()));

    internal void Run(GameEngine engine, Component owner)
    {
        foreach (var h in ToArray())
            engine.Guard(h.Invoke, owner, "click " + h.MethodName);
    }
}
