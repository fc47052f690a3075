using Ludo.Engine.Platform;
using Ludo.Engine.Widgets;

namespace Ludo.Engine.Rendering;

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

    /// <summary>The widgets' sorting buffer, kept: a window builds a list every frame.</summary>
    [ThreadStatic] private static List<Entry>? _entries;

    public static List<DrawItem> Build(GameEngine engine) => Build(engine, withPaths: false);

    /// <param name="withPaths">Name each item's object by its path (for checks and messages; it costs a string an item).</param>
    public static List<DrawItem> Build(GameEngine engine, bool withPaths)
    {
        var items = new List<DrawItem>();
        Fill(engine, items, withPaths);
        return items;
    }

    /// <summary>Builds into a list of the caller's (emptied first): a loop that reuses its lists makes no garbage a frame.</summary>
    public static void BuildInto(GameEngine engine, List<DrawItem> items) => Fill(engine, items, withPaths: false);

    private static void Fill(GameEngine engine, List<DrawItem> items, bool withPaths)
    {
        items.Clear();
        var entries = _entries ??= new List<Entry>();
        entries.Clear();
        foreach (var w in engine.ActiveWidgets())
        {
            if (w.Color.A <= 0) continue;
            float alpha = 1f;
            int panelDepth = 0;
            bool panelFound = false;
            Rect? clip = null;
            for (var o = w.Owner; o != null; o = o.Parent)
            {
                if (o.GetComponent<Panel>() is not { } p || !p.Enabled) continue;
                alpha *= p.Alpha;
                if (!panelFound) { panelDepth = p.Depth; panelFound = true; }
                if (p.Clipping) clip = clip is { } c ? c.Intersect(p.ClipRectWorld) : p.ClipRectWorld;
            }
            if (alpha <= 0) continue;
            entries.Add(new Entry(panelDepth, w.Depth, w.Owner._order, w, alpha, clip));
        }
        entries.Sort((a, b) =>
        {
            int c = a.PanelDepth.CompareTo(b.PanelDepth);
            if (c != 0) return c;
            c = a.Depth.CompareTo(b.Depth);
            return c != 0 ? c : a.Order.CompareTo(b.Order);
        });
        items.EnsureCapacity(entries.Count);
        foreach (var e in entries)
        {
            int before = items.Count;
            e.Widget.Emit(items, new DrawContext(engine.Sprites, e.Alpha, e.Clip));
            if (withPaths)
                for (int i = before; i < items.Count; i++) items[i] = items[i] with { ObjectPath = e.Widget.Owner.Path };
        }
        entries.Clear(); // no widget held past the frame
    }
}
