namespace Ludo.Engine.Widgets;

/// <summary>
/// The widgets' part of the frame: the list of enabled widgets in the order they were
/// enabled (what the draw list is built from) and the routing of taps and typing.
/// </summary>
public sealed class WidgetSystem : IEngineSystem
{
    private readonly List<Widget?> _widgets = new();
    private bool _holes;

    internal UiDispatcher Ui { get; } = new();

    public void ComponentEnabled(Component component)
    {
        if (component is not Widget w || Holds(w)) return;
        w._drawSlot = _widgets.Count;
        _widgets.Add(w);
    }

    public void ComponentDisabled(Component component)
    {
        if (component is not Widget w || !Holds(w)) return;
        _widgets[w._drawSlot] = null;
        w._drawSlot = -1;
        _holes = true;
    }

    // A copy made by Instantiate carries its template's slot: only the widget in the slot holds it.
    private bool Holds(Widget w) => w._drawSlot >= 0 && w._drawSlot < _widgets.Count && ReferenceEquals(_widgets[w._drawSlot], w);

    public void BeforeUpdates(GameEngine engine) => Ui.Dispatch(engine);

    public void EndOfFrame()
    {
        if (!_holes) return;
        _holes = false;
        GameEngine.Compact(_widgets, (w, i) => w._drawSlot = i);
    }

    /// <summary>Live, enabled widgets of active objects (for drawing and hit tests).</summary>
    internal IEnumerable<Widget> Active()
    {
        foreach (var w in _widgets)
            if (w != null && !w._destroyed && w._enabledCalled) yield return w;
    }
}

/// <summary>What an engine with widgets answers: the tap under a point, the focused text field, a click by keyboard.</summary>
public static class EngineWidgets
{
    extension(GameEngine engine)
    {
        /// <summary>The object of the topmost enabled collider at a design-space point (what a tap there reaches).</summary>
        public SceneObject? HitTest(Vec2 designPoint) => UiDispatcher.HitTest(engine, designPoint);

        /// <summary>The text field that takes typing now, if any.</summary>
        public TextField? FocusedField => WidgetsOf(engine).Ui.Focused;

        /// <summary>Delivers a tap to an object's handlers now, as the pointer would (keyboard activation).</summary>
        public void Click(SceneObject target) => WidgetsOf(engine).Ui.Click(engine, target);

        internal UiDispatcher Ui => WidgetsOf(engine).Ui;

        internal IEnumerable<Widget> ActiveWidgets() => WidgetsOf(engine).Active();
    }

    private static WidgetSystem WidgetsOf(GameEngine engine) =>
        engine.System<WidgetSystem>() ?? throw new InvalidOperationException("this engine was made without a WidgetSystem");
}
