using System.Reflection;

namespace Ludo.Engine.Widgets;

/// <summary>Receives taps (a press and release on the same collider).</summary>
public interface IClickHandler { void OnClick(); }

/// <summary>Receives the press and the release of the pointer on its collider.</summary>
public interface IPressHandler { void OnPress(bool down); }

/// <summary>The tappable area of an object, a rectangle in its local space.</summary>
public sealed class BoxCollider : Component
{
    public Vec2 Center;
    public Vec2 Size = new(100, 100);

    /// <summary>Sets the area to cover the widget on the same object.</summary>
    public void FitToWidget()
    {
        if (Owner.GetComponent<Widget>() is { } w)
        {
            Size = w.Size;
            var r = w.LocalRect;
            Center = new Vec2(r.X + r.Width / 2, r.Y + r.Height / 2);
        }
    }

    public bool Contains(Vec2 designPoint)
    {
        var local = Owner.WorldTransform.Inverse().Apply(designPoint);
        return MathF.Abs(local.X - Center.X) <= Size.X / 2 && MathF.Abs(local.Y - Center.Y) <= Size.Y / 2;
    }
}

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

/// <summary>A button: runs its handlers on a tap while enabled, and dips in size while pressed.</summary>
public sealed class Button : Component, IClickHandler, IPressHandler
{
    public ClickHandlers OnClickHandlers = new();
    public bool IsEnabled = true;
    public float PressedScale = 0.94f;
    [NotCopied] private Vec3? _restScale;

    public void OnClick()
    {
        if (!IsEnabled || !IsActiveAndEnabled) return;
        OnClickHandlers.Run(Engine, this);
    }

    public void OnPress(bool down)
    {
        if (!IsEnabled || PressedScale == 1f) return;
        if (down) { _restScale = Owner.LocalScale; Owner.LocalScale = Owner.LocalScale * PressedScale; }
        else if (_restScale is { } s) { Owner.LocalScale = s; _restScale = null; }
    }

    protected internal override void OnCloned(CloneMap map) => _restScale = null;
}

/// <summary>A tappable area that is not a button.</summary>
public sealed class TapTrigger : Component, IClickHandler, IPressHandler
{
    public ClickHandlers OnClickHandlers = new();
    public ClickHandlers OnPressHandlers = new();
    public ClickHandlers OnReleaseHandlers = new();

    public void OnClick()
    {
        if (!IsActiveAndEnabled) return;
        OnClickHandlers.Run(Engine, this);
    }

    public void OnPress(bool down)
    {
        if (!IsActiveAndEnabled) return;
        (down ? OnPressHandlers : OnReleaseHandlers).Run(Engine, this);
    }
}

/// <summary>
/// An on/off switch. Its change handlers run only when the value really changes; in a
/// group (radio buttons) switching one on switches the others off.
/// </summary>
public sealed class Toggle : Component, IClickHandler
{
    public int Group;
    /// <summary>Shown while the toggle is on.</summary>
    public SceneObject? ActiveMark;
    public bool StartsActive;
    /// <summary>In a group, whether a tap on the toggle that is on may switch it off.</summary>
    public bool OptionCanBeNone;
    public ClickHandlers OnChange = new();
    [NotCopied] private bool _value;
    [NotCopied] private bool _initialised;

    public bool Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    protected internal override void Awake()
    {
        if (!_initialised) { _initialised = true; _value = StartsActive; ActiveMark?.SetActive(_value); }
    }

    public void Set(bool value, bool notify = true)
    {
        _initialised = true;
        if (_value == value) return;
        _value = value;
        ActiveMark?.SetActive(value);
        if (value && Group != 0)
            foreach (var other in Engine.FindComponents<Toggle>())
                if (other != this && other.Group == Group && other._value) other.Set(false, notify);
        if (notify) OnChange.Run(Engine, this);
    }

    public void OnClick()
    {
        if (!IsActiveAndEnabled) return;
        if (Group != 0 && _value && !OptionCanBeNone) return;
        Value = !_value;
    }

    protected internal override void OnCloned(CloneMap map) { _initialised = false; ActiveMark = map.Map(ActiveMark!); }
}

public enum InputValidation { None, Integer, Alphanumeric, Name }

/// <summary>
/// A one-line text field: a tap focuses it, typing edits it at the caret (Backspace, Delete,
/// the arrows, Home and End; held editing keys repeat), Enter submits it.
/// </summary>
public sealed class TextField : Component, IClickHandler
{
    public Label? Label;
    public string DefaultText = "";
    public int MaxLength;
    public InputValidation Validation = InputValidation.None;
    public ClickHandlers OnSubmit = new();
    public ClickHandlers OnChangeHandlers = new();
    [NotCopied] private string _value = "";
    [NotCopied] private int _caret;

    public string Value
    {
        get => _value;
        set => SetValue(value, int.MaxValue);
    }

    /// <summary>Where typing goes, as an index into <see cref="Value"/>; a new value puts it at the end.</summary>
    public int Caret => _caret;

    private void SetValue(string? value, int caret)
    {
        var v = Filter(value ?? "");
        _caret = Snap(v, Math.Clamp(caret, 0, v.Length));
        if (v == _value) { Refresh(); return; }
        _value = v;
        Refresh();
        OnChangeHandlers.Run(Engine, this);
    }

    /// <summary>A caret never sits between the halves of a surrogate pair.</summary>
    private static int Snap(string s, int i) => i > 0 && i < s.Length && char.IsLowSurrogate(s[i]) && char.IsHighSurrogate(s[i - 1]) ? i - 1 : i;

    private static int Before(string s, int i) => i >= 2 && char.IsLowSurrogate(s[i - 1]) && char.IsHighSurrogate(s[i - 2]) ? i - 2 : Math.Max(i - 1, 0);

    private static int After(string s, int i) => i + 1 < s.Length && char.IsHighSurrogate(s[i]) && char.IsLowSurrogate(s[i + 1]) ? i + 2 : Math.Min(i + 1, s.Length);

    public bool IsFocused => Engine.Ui.Focused == this;

    protected internal override void Start() => Refresh();

    public void OnClick()
    {
        if (IsActiveAndEnabled) Engine.Ui.Focus(this);
    }

    protected internal override void OnDisable()
    {
        if (IsFocused) Engine.Ui.Focus(null);
    }

    /// <summary>What the keyboard did to the field in one frame.</summary>
    internal readonly record struct Edit(string Typed, bool Backspace, bool Delete, bool Left, bool Right, bool Home, bool End, bool Submit)
    {
        public bool Any => Typed.Length > 0 || Backspace || Delete || Left || Right || Home || End || Submit;
    }

    internal void Apply(in Edit e)
    {
        var v = _value;
        int c = Math.Clamp(_caret, 0, v.Length);
        if (e.Backspace && c > 0) { int b = Before(v, c); v = v[..b] + v[c..]; c = b; }
        if (e.Delete && c < v.Length) v = v[..c] + v[After(v, c)..];
        if (e.Left) c = Before(v, c);
        if (e.Right) c = After(v, c);
        if (e.Home) c = 0;
        if (e.End) c = v.Length;
        if (e.Typed.Length > 0)
        {
            // What the filter keeps of the typed text decides how far the caret moves.
            var kept = Filter(e.Typed);
            if (MaxLength > 0) kept = kept[..Snap(kept, Math.Min(kept.Length, Math.Max(MaxLength - v.Length, 0)))];
            v = v[..c] + kept + v[c..];
            c += kept.Length;
        }
        SetValue(v, c);
        if (e.Submit) { OnSubmit.Run(Engine, this); Engine.Ui.Focus(null); }
    }

    private string Filter(string s)
    {
        var chars = s.Where(c => !char.IsControl(c) && Validation switch
        {
            InputValidation.Integer => char.IsAsciiDigit(c),
            InputValidation.Alphanumeric => char.IsAsciiLetterOrDigit(c),
            InputValidation.Name => char.IsLetterOrDigit(c) || c == ' ' || c == '_' || c == '-' || char.IsSurrogate(c) || char.GetUnicodeCategory(c) is System.Globalization.UnicodeCategory.NonSpacingMark or System.Globalization.UnicodeCategory.SpacingCombiningMark,
            _ => true,
        });
        var r = new string(chars.ToArray());
        return MaxLength > 0 && r.Length > MaxLength ? r[..Snap(r, MaxLength)] : r;
    }

    /// <summary>How many characters the field shows at most (0 = all); a longer value shows a window with "…".</summary>
    public int ShownChars;

    internal void Refresh()
    {
        if (Label == null) return;
        if (!IsFocused) { Label.Text = _value.Length == 0 ? DefaultText : Window(_value, _value.Length, false); return; }
        int c = Math.Clamp(_caret, 0, _value.Length);
        Label.Text = Window(_value[..c] + "|" + _value[c..], c, true);
    }

    /// <summary>The part of the text that fits, around the caret (the end when unfocused), cut with an ellipsis.</summary>
    private string Window(string text, int caret, bool withCaret)
    {
        if (ShownChars <= 0 || text.Length <= ShownChars) return text;
        int room = ShownChars - 1;
        int end = Math.Min(text.Length, Math.Max(room, caret + (withCaret ? 1 : 0) + room / 3));
        int start = Math.Max(0, end - room);
        if (start > 0 && char.IsLowSurrogate(text[start])) start++;
        if (end < text.Length && end > 0 && char.IsHighSurrogate(text[end - 1])) end--;
        return (start > 0 ? "…" : "") + text[start..end] + (end < text.Length ? "…" : "");
    }
}

public enum GridArrangement { Horizontal, Vertical }

/// <summary>Lays out its active children in cells, left to right and top to bottom, on request.</summary>
public sealed class Grid : Component
{
    public GridArrangement Arrangement = GridArrangement.Horizontal;
    public float CellWidth = 100;
    public float CellHeight = 100;
    /// <summary>Cells per line; 0 = one line.</summary>
    public int MaxPerLine;
    public bool HideInactive = true;
    public bool SortByName;
    public bool Centered;

    protected internal override void Start() => Reposition();

    /// <summary>Places the children again (call after adding or removing some).</summary>
    public void Reposition()
    {
        var items = Owner.Children.Where(c => !c.IsDestroyed && (!HideInactive || c.ActiveSelf)).ToList();
        if (SortByName) items.Sort((a, b) => string.CompareOrdinal(a.Name, b.Name));
        int n = items.Count;
        int perLine = MaxPerLine > 0 ? MaxPerLine : Math.Max(n, 1);
        int lines = (n + perLine - 1) / perLine;
        for (int i = 0; i < n; i++)
        {
            int a = i % perLine, b = i / perLine;
            float x, y;
            if (Arrangement == GridArrangement.Horizontal) { x = a * CellWidth; y = -b * CellHeight; }
            else { x = b * CellWidth; y = -a * CellHeight; }
            if (Centered)
            {
                int cols = Arrangement == GridArrangement.Horizontal ? Math.Min(n, perLine) : lines;
                int rows = Arrangement == GridArrangement.Horizontal ? lines : Math.Min(n, perLine);
                x -= (cols - 1) * CellWidth / 2;
                y += (rows - 1) * CellHeight / 2;
            }
            items[i].LocalPosition = new Vec3(x, y, items[i].LocalPosition.Z);
        }
    }
}

/// <summary>Routes pointer events to the topmost collider under the pointer, and typing to the focused field.</summary>
internal sealed class UiDispatcher
{
    private SceneObject? _pressed;
    public TextField? Focused { get; private set; }

    public void Focus(TextField? field)
    {
        var old = Focused;
        Focused = field;
        old?.Refresh();
        field?.Refresh();
    }

    public void Dispatch(GameEngine engine)
    {
        while (engine.Input.TryTakePointerEvent(out var e))
        {
            var hit = HitTest(engine, e.Position);
            if (e.Down)
            {
                _pressed = hit;
                if (hit != null) Press(engine, hit, true);
            }
            else
            {
                var pressed = _pressed;
                _pressed = null;
                if (pressed != null && !pressed.IsDestroyed) Press(engine, pressed, false);
                if (hit != null && hit == pressed) Click(engine, hit);
            }
        }
        if (Focused != null)
        {
            if (Focused.IsDestroyed || !Focused.IsActiveAndEnabled) { Focused = null; return; }
            var i = engine.Input;
            var edit = new TextField.Edit(i.TextTyped, i.GetKeyRepeat(Key.Backspace), i.GetKeyRepeat(Key.Delete),
                i.GetKeyRepeat(Key.Left), i.GetKeyRepeat(Key.Right), i.GetKeyDown(Key.Home), i.GetKeyDown(Key.End), i.GetKeyDown(Key.Enter));
            if (edit.Any) Focused.Apply(edit);
        }
    }

    private static void Press(GameEngine engine, SceneObject target, bool down)
    {
        foreach (var c in target.Components.ToArray())
            if (c is IPressHandler p && !c.IsDestroyed) engine.Guard(() => p.OnPress(down), c, "OnPress");
    }

    /// <summary>Delivers a tap to an object's handlers, as if the pointer went down and up on it.</summary>
    public void Click(GameEngine engine, SceneObject target)
    {
        bool focusedField = false;
        foreach (var c in target.Components.ToArray())
        {
            if (c is not IClickHandler h || c.IsDestroyed || !c.Enabled) continue;
            if (c is TextField) focusedField = true;
            engine.Guard(h.OnClick, c, "OnClick");
        }
        if (!focusedField && Focused != null) Focus(null);
    }

    /// <summary>The object of the topmost enabled collider at a design-space point.</summary>
    public static SceneObject? HitTest(GameEngine engine, Vec2 p)
    {
        SceneObject? best = null;
        (int panel, int depth, long order) bestKey = (int.MinValue, int.MinValue, long.MinValue);
        foreach (var col in engine.FindComponents<BoxCollider>(includeInactive: false))
        {
            if (!col.IsActiveAndEnabled || !col.Contains(p)) continue;
            if (!InsideClips(col.Owner, p)) continue;
            var key = KeyOf(col.Owner);
            if (best == null || key.CompareTo(bestKey) > 0) { best = col.Owner; bestKey = key; }
        }
        return best;
    }

    private static bool InsideClips(SceneObject o, Vec2 p)
    {
        for (var x = o; x != null; x = x.Parent)
            if (x.GetComponent<Panel>() is { Clipping: true } panel && !panel.ClipRectWorld.Contains(p)) return false;
        return true;
    }

    private static (int, int, long) KeyOf(SceneObject o)
    {
        int panelDepth = 0;
        for (var x = o; x != null; x = x.Parent)
            if (x.GetComponent<Panel>() is { } p) { panelDepth = p.Depth; break; }
        int depth = int.MinValue;
        long order = o._order;
        if (o.GetComponent<Widget>() is { } w) depth = w.Depth;
        else
            foreach (var cw in o.GetComponentsInChildren<Widget>())
                if (cw.Depth > depth) { depth = cw.Depth; order = cw.Owner._order; }
        return (panelDepth, depth, order);
    }
}
