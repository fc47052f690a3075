using Ludo.Engine;
using Ludo.Engine.Animation;
using Ludo.Engine.Tweens;
using Ludo.Engine.Widgets;
using static Ludo.Game.UiKit;

namespace Ludo.Game;

/// <summary>How a flat button looks: each face is paired with a text colour of at least 4.5:1 against it.</summary>
public enum ButtonStyle { Primary, Secondary, Danger, Go, Light }

/// <summary>
/// The menu's widgets: flat cards and buttons in solid colours, so every label's contrast
/// with what lies under it is known when the colours are chosen.
/// </summary>
public static class MenuKit
{
    public static readonly Color Night = Color.FromRgb(0x16203A);
    public static readonly Color Navy = Color.FromRgb(0x24305E);
    public static readonly Color NavyLight = Color.FromRgb(0x374785);
    public static readonly Color Gold = Color.FromRgb(0xF8B400);
    public static readonly Color Card = Color.FromRgb(0xF3F5F9);
    public static readonly Color Muted = Color.FromRgb(0x4A5573);
    public static readonly Color Mist = Color.FromRgb(0xD5DCF0);
    public static readonly Color DangerRed = Color.FromRgb(0xAE2229);
    public static readonly Color GoGreen = Color.FromRgb(0x177A3B);
    public static readonly Color Field = Color.White;

    public static (Color face, Color text) Colours(ButtonStyle style) => style switch
    {
        ButtonStyle.Primary => (Gold, Ink),
        ButtonStyle.Secondary => (NavyLight, Paper),
        ButtonStyle.Danger => (DangerRed, Paper),
        ButtonStyle.Go => (GoGreen, Paper),
        _ => (Card, Ink),
    };

    /// <summary>A rounded card in one colour.</summary>
    public static Quad CardBox(SceneObject parent, string name, float x, float y, float w, float h, Color color, int depth, float radius = 18) =>
        Box(parent, name, x, y, w, h, color, depth, radius);

    /// <summary>A flat button: face, label, collider; a tap runs the handler (when one is given).</summary>
    public static Button Flat(SceneObject parent, string name, string text, float x, float y, float w, float h,
        Component? target, string? method, object? argument = null, ButtonStyle style = ButtonStyle.Primary, int depth = 20, int fontSize = 0)
    {
        var (face, ink) = Colours(style);
        var q = Box(parent, name, x, y, w, h, face, depth, MathF.Min(16, h / 3));
        q.Owner.AddComponent<BoxCollider>().Size = new Vec2(w, h);
        var b = q.Owner.AddComponent<Button>();
        if (target != null && method != null) b.OnClickHandlers.Add(target, method, argument);
        if (text.Length > 0)
            Text(q.Owner, "Label", text, 0, 0, fontSize > 0 ? fontSize : (int)MathF.Min(26, h * 0.4f), ink, w - 16, depth: depth + 1, bold: true);
        return b;
    }

    /// <summary>Sets a flat button's face and label colours to a style (a chosen option shows as Primary).</summary>
    public static void Restyle(SceneObject button, ButtonStyle style)
    {
        var (face, ink) = Colours(style);
        if (button.GetComponent<Quad>() is { } q) q.Color = face;
        if (button.FindChild("Label")?.GetComponent<Label>() is { } l) l.Color = ink;
    }

    /// <summary>A one-line text input on a white field with a dark text.</summary>
    public static TextField Input(SceneObject parent, string name, string hint, float x, float y, float w, float h, int maxLength, int depth = 20)
    {
        var q = Box(parent, name, x, y, w, h, Field, depth, 8);
        q.Owner.AddComponent<BoxCollider>().Size = new Vec2(w, h);
        int size = (int)MathF.Min(22, h * 0.5f);
        var label = Text(q.Owner, "Text", "", 0, 0, size, Ink, w - 14, depth: depth + 1);
        var f = q.Owner.AddComponent<TextField>();
        // A long value shows its end (or the part around the caret) at a readable size instead of shrinking.
        f.ShownChars = Math.Max(6, (int)((w - 14) / (size * 0.62f)));
        f.Label = label;
        f.DefaultText = hint;
        f.MaxLength = maxLength;
        return f;
    }

    /// <summary>
    /// A popup: a dimmer that swallows taps, a light card and a title, with the open and close
    /// animation states and the alpha, scale and position tweens that <see cref="UIPopup"/> plays.
    /// </summary>
    public static SceneObject Sheet(SceneObject parent, string name, string title, float w, float h, int depth, out SceneObject card, bool dimmer = true)
    {
        var o = Node(name, parent);
        var panel = o.AddComponent<Panel>();
        panel.Depth = depth;
        if (dimmer)
        {
            var dim = Box(o, "Dim", 0, 0, 1600, 1000, Dim, 0);
            dim.Owner.AddComponent<BoxCollider>().Size = new Vec2(1600, 1000);
        }
        var c = CardBox(o, "Card", 0, 0, w, h, Card, 1, 22);
        c.Owner.AddComponent<BoxCollider>().Size = new Vec2(w, h); // taps on the card never fall through
        card = c.Owner;
        if (title.Length > 0) Text(card, "Title", title, 0, h / 2 - 42, 34, Ink, w - 80, depth: 3, bold: true);
        AddPopupMotion(o);
        o.SetActive(false);
        return o;
    }

    /// <summary>The open and close animations of a popup object.</summary>
    public static void AddPopupMotion(SceneObject o)
    {
        var animator = o.AddComponent<Animator>();
        animator.AddState(UIPopup.OpenState, new AnimationClip(UIPopup.OpenState, 0.22f, (obj, t) => Fade(obj, t / 0.22f)));
        animator.AddState(UIPopup.CloseState, new AnimationClip(UIPopup.CloseState, 0.22f, (obj, t) => Fade(obj, 1 - t / 0.22f)));
        var alpha = o.AddComponent<TweenAlpha>();
        alpha.From = 0; alpha.To = 1; alpha.Duration = 0.22f; alpha.Enabled = false;
        var scale = o.AddComponent<TweenScale>();
        scale.From = new Vec3(0.92f, 0.92f, 1); scale.To = Vec3.One; scale.Duration = 0.22f; scale.Easing = Ease.BackOut; scale.Enabled = false;
        var pos = o.AddComponent<TweenPosition>();
        pos.From = new Vec3(0, -24); pos.To = Vec3.Zero; pos.Duration = 0.22f; pos.Easing = Ease.EaseOut; pos.Enabled = false;
        o.AddComponent<UIPopup>();
    }

    private static void Fade(SceneObject o, float k)
    {
        k = Math.Clamp(k, 0, 1);
        if (o.GetComponent<Panel>() is { } p) p.Alpha = k;
        float s = 0.92f + 0.08f * k;
        o.LocalScale = new Vec3(s, s, 1);
    }
}
