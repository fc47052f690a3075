/*
 * Takes the queued pointer events in order, finds the object under each with HitTest and remembers
 * the pressed one until the release, so a click needs down and up on the same object. Once the
 * queue is empty, the keyboard input goes to the focused field as one edit, so a tap that moves
 * the focus also decides where that typing lands.
 */
using Ludo.Engine.Input;

namespace Ludo.Engine.Widgets;

/// <summary>Routes pointer events to the topmost collider under the pointer, and typing to the focused field.</summary>
internal sealed class UiDispatcher
{
    private SceneObject? _pressed;
    public TextField? Focused { get; private set; }

    public void Focus(TextField? field)
    {
        // Focused changes before either field refreshes, because Refresh reads it to decide
        // whether to show the caret.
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
                // The release goes to the object that took the press, even when the pointer has
                // left it, and comes before any click.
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
        // Looping over a copy lets a handler add or remove components; the destroyed check skips
        // those an earlier handler destroyed.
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
            // Panel depth decides first, then widget depth, then order: (1, 0, 5) beats (0, 99,
            // 9). On equal keys the first collider found stays.
            var key = KeyOf(col.Owner);
            if (best == null || key.CompareTo(bestKey) > 0) { best = col.Owner; bestKey = key; }
        }
        return best;
    }

    private static bool InsideClips(SceneObject o, Vec2 p)
    {
        // A point outside any clipping panel on the way up to the root rules the object out.
        for (var x = o; x != null; x = x.Parent)
            if (x.GetComponent<Panel>() is { Clipping: true } panel && !panel.ClipRectWorld.Contains(p)) return false;
        return true;
    }

    private static (int, int, long) KeyOf(SceneObject o)
    {
        // Only the nearest panel counts, starting with the object itself; without one the depth is
        // 0.
        int panelDepth = 0;
        for (var x = o; x != null; x = x.Parent)
            if (x.GetComponent<Panel>() is { } p) { panelDepth = p.Depth; break; }
        // An object without its own widget ranks as its deepest child widget: depths 2 and 5 give
        // 5 and that child's order. With no widget at all it stays at the minimum, below others of
        // equal panel depth.
        int depth = int.MinValue;
        long order = o._order;
        if (o.GetComponent<Widget>() is { } w) depth = w.Depth;
        else
            foreach (var cw in o.GetComponentsInChildren<Widget>())
                if (cw.Depth > depth) { depth = cw.Depth; order = cw.Owner._order; }
        return (panelDepth, depth, order);
    }
}
