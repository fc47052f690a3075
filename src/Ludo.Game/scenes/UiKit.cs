using Ludo.Engine;
using Ludo.Engine.Tweens;
using Ludo.Engine.Widgets;

namespace Ludo.Game;

/// <summary>What a label sits on. The screen's background is dark; cards are light or dark.</summary>
public enum Surface { Dark, Light }

/// <summary>What a label says: ordinary text, a quieter line, or an emphasised one (titles, scores, reasons).</summary>
public enum TextRole { Body, Muted, Strong }

/// <summary>The text colours for one kind of surface, chosen together so that each reads on it.</summary>
public readonly record struct Tone(Color Card, Color Body, Color Muted, Color Strong)
{
    public Color For(TextRole role) => role switch { TextRole.Muted => Muted, TextRole.Strong => Strong, _ => Body };
}

/// <summary>Marks an object as a light or dark surface: labels made under it take that surface's text colours.</summary>
public sealed class SurfaceTone : Component
{
    public Surface Kind;
}

/// <summary>Small builders for the scenes' widgets, so the scene code reads as a layout.</summary>
public static class UiKit
{
    public static readonly Color Ink = Color.FromRgb(0x1F2A44);
    public static readonly Color Paper = Color.FromRgb(0xFFFFFF);
    public static readonly Color Panel = Color.FromRgb(0x24305E);
    public static readonly Color PanelLight = Color.FromRgb(0x374785);
    public static readonly Color Accent = Color.FromRgb(0xF8B400);
    public static readonly Color Dim = new(0.04f, 0.06f, 0.12f, 0.72f);

    // The one theme: every pair below is at least 4.5:1 (the white card is the "panel" sprite, white to #F3F5F9).
    public static readonly Tone OnLight = new(Paper, Ink, Color.FromRgb(0x4A5670), Color.FromRgb(0x8A5300));
    public static readonly Tone OnDark = new(Panel, Paper, Color.FromRgb(0xC9D2EA), Accent);

    /// <summary>Text on every button: their faces are painted deep enough for it.</summary>
    public static readonly Color ButtonText = Paper;

    public static Tone ToneOf(Surface s) => s == Surface.Light ? OnLight : OnDark;

    /// <summary>The surface an object sits on: the nearest marked ancestor's, else the dark screen.</summary>
    public static Surface SurfaceOf(SceneObject? o)
    {
        for (; o != null; o = o.Parent)
            if (o.GetComponent<SurfaceTone>() is { } t) return t.Kind;
        return Surface.Dark;
    }

    /// <summary>The colour of text of a role on whatever <paramref name="parent"/> sits on.</summary>
    public static Color TextColour(SceneObject? parent, TextRole role = TextRole.Body) => ToneOf(SurfaceOf(parent)).For(role);

    /// <summary>A sliced card of the theme, marked so the labels made on it read on it.</summary>
    public static Sprite Card(SceneObject? parent, string name, float x, float y, float w, float h, Surface kind, int depth = 1)
    {
        var c = Image(parent, name, "panel", x, y, w, h, depth);
        c.Type = SpriteType.Sliced;
        c.Color = ToneOf(kind).Card;
        c.Owner.AddComponent<SurfaceTone>().Kind = kind;
        return c;
    }

    /// <summary>A label whose colour is its role's on the surface it sits on.</summary>
    public static Label Text(SceneObject? parent, string name, string text, float x, float y, TextRole role, int size = 24,
        float width = 300, TextAlignment align = TextAlignment.Center, int depth = 10, bool bold = false) =>
        Text(parent, name, text, x, y, size, TextColour(parent, role), width, align, depth, bold);

    public static SceneObject Node(string name, SceneObject? parent, float x = 0, float y = 0) =>
        new(name, parent) { LocalPosition = new Vec3(x, y) };

    public static Label Text(SceneObject? parent, string name, string text, float x, float y, int size = 24,
        Color? color = null, float width = 300, TextAlignment align = TextAlignment.Center, int depth = 10, bool bold = false)
    {
        var o = Node(name, parent, x, y);
        var l = o.AddComponent<Label>();
        l.Text = text;
        l.FontSize = size;
        l.Color = color ?? TextColour(parent);
        l.Width = width;
        l.Height = size * 1.4f;
        l.Alignment = align;
        l.Depth = depth;
        l.Bold = bold;
        return l;
    }

    public static Sprite Image(SceneObject? parent, string name, string sprite, float x, float y, float w, float h, int depth = 5)
    {
        var o = Node(name, parent, x, y);
        var s = o.AddComponent<Sprite>();
        s.SpriteName = sprite;
        s.Width = w;
        s.Height = h;
        s.Depth = depth;
        return s;
    }

    public static Quad Box(SceneObject? parent, string name, float x, float y, float w, float h, Color color, int depth = 0, float radius = 0)
    {
        var o = Node(name, parent, x, y);
        var q = o.AddComponent<Quad>();
        q.Width = w;
        q.Height = h;
        q.Color = color;
        q.Depth = depth;
        q.CornerRadius = radius;
        return q;
    }

    /// <summary>A rounded button with a label; the handler runs on a tap.</summary>
    public static Button Button(SceneObject? parent, string name, string text, float x, float y, float w, float h,
        Component target, string method, object? argument = null, string sprite = "button_green", int depth = 20)
    {
        var s = Image(parent, name, sprite, x, y, w, h, depth);
        s.Type = SpriteType.Sliced;
        var col = s.Owner.AddComponent<BoxCollider>();
        col.Size = new Vec2(w, h);
        var b = s.Owner.AddComponent<Button>();
        b.OnClickHandlers.Add(target, method, argument);
        if (text.Length > 0) Text(s.Owner, "Label", text, 0, 0, (int)MathF.Min(28, h * 0.42f), ButtonText, w - 16, depth: depth + 1, bold: true);
        return b;
    }

    /// <summary>A full-screen panel with a dimmer that swallows taps, and a card in the middle (light unless asked).</summary>
    public static SceneObject Popup(SceneObject? parent, string name, float w, float h, int depth, out SceneObject card) =>
        Popup(parent, name, w, h, depth, Surface.Light, out card);

    public static SceneObject Popup(SceneObject? parent, string name, float w, float h, int depth, Surface kind, out SceneObject card)
    {
        var o = Node(name, parent);
        var p = o.AddComponent<Panel>();
        p.Depth = depth;
        var dim = Box(o, "Blackbg", 0, 0, 1280, 720, Dim, 0);
        dim.Owner.AddComponent<BoxCollider>().Size = new Vec2(1280, 720);
        card = Card(o, "Card", 0, 0, w, h, kind).Owner;
        o.SetActive(false);
        return o;
    }

    public static TweenPosition Slider(SceneObject panel, Vec3 hidden, Vec3 shown, float duration = 0.3f)
    {
        var t = panel.AddComponent<TweenPosition>();
        t.From = hidden;
        t.To = shown;
        t.Duration = duration;
        t.Easing = Ease.EaseOut;
        t.IgnoreTimeScale = true; // a paused round's panels still slide
        t.Enabled = false;
        panel.LocalPosition = hidden;
        return t;
    }
}
