using Ludo.Engine.Widgets;

namespace Ludo.Engine;

public enum DrawKind { Sprite, Picture, Text, Rect }

/// <summary>One thing to draw this frame, in design space (origin at the centre, y up).</summary>
public readonly record struct DrawItem
{
    public DrawKind Kind { get; init; }
    /// <summary>Object space to design space.</summary>
    public Affine Transform { get; init; }
    /// <summary>The widget's rectangle in object space.</summary>
    public Rect Local { get; init; }
    public Color Color { get; init; }
    public Rect? Clip { get; init; }
    public SpriteFrame? Frame { get; init; }
    public bool Sliced { get; init; }
    public FillMode Fill { get; init; }
    public float FillAmount { get; init; }
    public bool FillClockwise { get; init; }
    public bool FlipX { get; init; }
    public Texture? Texture { get; init; }
    public MaskShape Mask { get; init; }
    public float CornerRadius { get; init; }
    public string? Text { get; init; }
    public int FontSize { get; init; }
    public TextAlignment Alignment { get; init; }
    public bool ShrinkToFit { get; init; }
    public bool Bold { get; init; }
    public Color? Outline { get; init; }
    public string? ObjectPath { get; init; }

    internal static DrawItem For(Widget w, in DrawContext ctx) => new()
    {
        Transform = w.Owner.WorldTransform,
        Local = w.LocalRect,
        Color = w.Color.WithAlpha(ctx.Alpha * w.Color.A),
        Clip = ctx.Clip,
    };
}

internal readonly record struct DrawContext(SpriteAtlas Sprites, float Alpha, Rect? Clip);

/// <summary>Collects the widgets of active objects into drawing order.</summary>
public static class DrawListBuilder
{
    private readonly record struct Entry(int PanelDepth, int Depth, long Order, Widget Widget, float Alpha, Rect? Clip);

    /// <summary>What the panels above an object do to it: their alpha, the nearest one's depth, their clip.</summary>
    private readonly record struct PanelContext(float Alpha, int Depth, Rect? Clip);

    // Reused from frame to frame (drawing happens on the engine's one thread).
    [ThreadStatic] private static Dictionary<SceneObject, PanelContext>? _contexts;
    [ThreadStatic] private static List<Entry>? _entries;

    private static readonly Comparison<Entry> DrawOrder = (a, b) =>
    {
        int c = a.PanelDepth.CompareTo(b.PanelDepth);
        if (c != 0) return c;
        c = a.Depth.CompareTo(b.Depth);
        return c != 0 ? c : a.Order.CompareTo(b.Order);
    };

    public static List<DrawItem> Build(GameEngine engine)
    {
        var contexts = _contexts ??= new Dictionary<SceneObject, PanelContext>();
        var entries = _entries ??= new List<Entry>();
        contexts.Clear();
        entries.Clear();
        foreach (var w in engine.ActiveWidgets())
        {
            if (w.Color.A <= 0) continue;
            var ctx = ContextOf(w.Owner, contexts);
            if (ctx.Alpha <= 0) continue;
            entries.Add(new Entry(ctx.Depth, w.Depth, w.Owner._order, w, ctx.Alpha, ctx.Clip));
        }
        entries.Sort(DrawOrder);
        var items = new List<DrawItem>(entries.Count + entries.Count / 4);
        foreach (var e in entries)
            e.Widget.Emit(items, new DrawContext(engine.Sprites, e.Alpha, e.Clip));
        entries.Clear();
        contexts.Clear();
        return items;
    }

    /// <summary>The enabled panels on the object and above it, worked out once a frame for each object.</summary>
    private static PanelContext ContextOf(SceneObject? o, Dictionary<SceneObject, PanelContext> known)
    {
        if (o == null) return new PanelContext(1f, 0, null);
        if (known.TryGetValue(o, out var ctx)) return ctx;
        var above = ContextOf(o.Parent, known);
        if (o.GetComponent<Panel>() is { Enabled: true } p)
        {
            Rect? clip = above.Clip;
            if (p.Clipping) clip = clip is { } c ? c.Intersect(p.ClipRectWorld) : p.ClipRectWorld;
            ctx = new PanelContext(above.Alpha * p.Alpha, p.Depth, clip); // the nearest panel's depth orders it
        }
        else ctx = above;
        known[o] = ctx;
        return ctx;
    }
}
