using Ludo.Engine.Rendering;

namespace Ludo.Engine.Widgets;

/// <summary>
/// Something drawn: a rectangle of Width x Height around the object's origin (by its
/// pivot), in depth order, with a tint whose alpha multiplies the alpha of enclosing panels.
/// </summary>
public abstract class Widget : Component
{
    public int Depth;
    public Color Color = Color.White;
    public float Width = 100;
    public float Height = 100;
    /// <summary>0,0 = bottom-left, 0.5,0.5 = centre, 1,1 = top-right.</summary>
    public Vec2 Pivot = new(0.5f, 0.5f);

    public float Alpha
    {
        get => Color.A;
        set => Color = Color.WithAlpha(Math.Clamp(value, 0f, 1f));
    }

    public Vec2 Size
    {
        get => new(Width, Height);
        set { Width = value.X; Height = value.Y; }
    }

    /// <summary>The local rectangle covered by the widget.</summary>
    public Rect LocalRect => new(-Pivot.X * Width, -Pivot.Y * Height, Width, Height);

    /// <summary>Where the widget system keeps it in its drawing list; -1 while not drawn.</summary>
    internal int _drawSlot = -1;

    internal abstract void Emit(List<DrawItem> into, in DrawContext ctx);
}
