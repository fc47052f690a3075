/*
 * Fades a panel or widget, or tints a widget: the base tweener feeds eased progress to Apply,
 * which writes to the component on the same object.
 */
using Ludo.Engine.Widgets;

namespace Ludo.Engine.Tweens;

/// <summary>Alpha of the widget on the object, or of its panel when it has one.</summary>
public sealed class TweenAlpha : Tweener
{
    public float From = 1f;
    public float To = 1f;

    public float Value
    {
        get => Owner.GetComponent<Panel>()?.Alpha ?? Owner.GetComponent<Widget>()?.Alpha ?? 1f;
        set
        {
            if (Owner.GetComponent<Panel>() is { } p) p.Alpha = value;
            else if (Owner.GetComponent<Widget>() is { } w) w.Alpha = value;
        }
    }

    protected override void Apply(float t) => Value = Lerp(From, To, t);

    public static TweenAlpha Begin(SceneObject obj, float duration, float to)
    {
        var t = Begin<TweenAlpha>(obj, duration);
        // Begin rewinds progress but applies nothing, so this reads the current alpha: a fade
        // restarted at 0.4 continues from 0.4.
        t.From = t.Value;
        t.To = to;
        return t;
    }
}

public sealed class TweenColor : Tweener
{
    public Color From = Color.White;
    public Color To = Color.White;
    protected override void Apply(float t)
    {
        // BackOut easing can push t past 1; To is used then.
        if (Owner.GetComponent<Widget>() is { } w) w.Color = t <= 0 ? From : t >= 1 ? To : Color.Lerp(From, To, t);
    }
}
