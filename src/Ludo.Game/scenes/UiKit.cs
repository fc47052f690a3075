using Ludo.Engine;
using Ludo.Engine.Tweens;
using Ludo.Engine.Widgets;

namespace Ludo.Game;

/// <summary>Small builders for the scenes' widgets, so the scene code reads as a layout.</summary>
public static class UiKit
{
    public static readonly Color Ink = Color.FromRgb(0x1F2A44);
    public static readonly Color Paper = Color.FromRgb(0xFFFFFF);
    public static readonly Color Panel = Color.FromRgb(0x24305E);
    public static readonly Color PanelLight = Color.FromRgb(0x374785);
    public static readonly Color Accent = Color.FromRgb(0xF8B400);
    public static readonly Color Dim = new(0.04f, 0.06f, 0.12f, 0.72f);

    public static SceneObject Node(string name, SceneObject? parent, float x = 0, float y = 0) =>
        new(name, parent) { LocalPosition = new Vec3(x, y) };

    public static Label Text(SceneObject? parent, string name, string text, float x, float y, int size = 24,
        Color? color = null, float width = 300, TextAlignment align = TextAlignment.Center, int depth = 10, bool bold = false)
    {
        var o = Node(name, parent, x, y);
        var l = o.AddComponent<Label>();
        l.Text = text;
        l.FontSize = size;
        l.Color = color ?? Paper;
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
        if (text.Length > 0) Text(s.Owner, "Label", text, 0, 0, (int)MathF.Min(28, h * 0.42f), Paper, w - 16, depth: depth + 1, bold: true);
        return b;
    }

    /// <summary>A full-screen panel with a dimmer that swallows taps, and a card in the middle.</summary>
    public static SceneObject Popup(SceneObject? parent, string name, float w, float h, int depth, out SceneObject card)
    {
        var o = Node(name, parent);
        var p = o.AddComponent<Panel>();
        p.Depth = depth;
        var dim = Box(o, "Blackbg", 0, 0, 1280, 720, Dim, 0);
        dim.Owner.AddComponent<BoxCollider>().Size = new Vec2(1280, 720);
        var c = Image(o, "Card", "panel", 0, 0, w, h, 1);
        c.Type = SpriteType.Sliced;
        card = c.Owner;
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
        t.Enabled = false;
        panel.LocalPosition = hidden;
        return t;
    }
}
