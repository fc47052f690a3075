namespace Ludo.Engine.Widgets;

public enum FillMode { None, Horizontal, Vertical, Radial360 }
public enum TextAlignment { Left, Center, Right }
public enum SpriteType { Simple, Sliced }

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

    internal abstract void Emit(List<DrawItem> into, in DrawContext ctx);
}

/// <summary>Groups widgets: an alpha for all of them, a depth that orders whole panels, and optional clipping.</summary>
public sealed class Panel : Component
{
    public float Alpha = 1f;
    public int Depth;
    public bool Clipping;
    /// <summary>Clip rectangle in the panel's local space (centre and size).</summary>
    public Vec2 ClipCenter;
    public Vec2 ClipSize = new(100, 100);

    public Rect ClipRectWorld
    {
        get
        {
            var w = Owner.WorldTransform;
            var c = w.Apply(ClipCenter);
            return Rect.FromCenter(c, new Vec2(ClipSize.X * w.ScaleX, ClipSize.Y * w.ScaleY));
        }
    }
}

/// <summary>Text. Upper-case display shows the text in capitals without changing it.</summary>
public sealed class Label : Widget
{
    public string Text = "";
    public int FontSize = 24;
    public bool UpperCase;
    public bool Bold;
    public TextAlignment Alignment = TextAlignment.Center;
    /// <summary>Text wider than <see cref="Widget.Width"/> is scaled down to fit.</summary>
    public bool ShrinkToFit = true;
    public Color? Outline;

    public string DisplayText => UpperCase ? Text.ToUpperInvariant() : Text;

    internal override void Emit(List<DrawItem> into, in DrawContext ctx)
    {
        if (string.IsNullOrEmpty(Text)) return;
        into.Add(DrawItem.For(this, ctx) with
        {
            Kind = DrawKind.Text, Text = DisplayText, FontSize = FontSize, Alignment = Alignment,
            ShrinkToFit = ShrinkToFit, Outline = Outline, Bold = Bold,
        });
    }
}

/// <summary>A sprite of the atlas by name, with an optional fill (bars and the turn ring).</summary>
public sealed class Sprite : Widget
{
    public string SpriteName = "";
    public SpriteType Type = SpriteType.Simple;
    public FillMode Fill = FillMode.None;
    public bool FillClockwise = true;
    public bool FlipX;

    private float _fillAmount = 1f;

    /// <summary>0..1; clamped.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Sets the size to the sprite's own pixel size.</summary>
    public void MakePixelPerfect()
    {
        if (Engine.Sprites.Get(SpriteName) is { } f) { Width = f.Width; Height = f.Height; }
    }

    internal override void Emit(List<DrawItem> into, in DrawContext ctx)
    {
        var frame = ctx.Sprites.Get(SpriteName);
        if (frame == null) return;
        if (Fill != FillMode.None && _fillAmount <= 0) return;
        into.Add(DrawItem.For(this, ctx) with
        {
            Kind = DrawKind.Sprite, Frame = frame, Sliced = Type == SpriteType.Sliced,
            Fill = Fill, FillAmount = _fillAmount, FillClockwise = FillClockwise, FlipX = FlipX,
        });
    }
}

public enum MaskShape { None, Circle, RoundedRect }

/// <summary>A picture (downloaded or made in code); with a mask it is cut to a circle or rounded rectangle.</summary>
public sealed class Picture : Widget
{
    public Texture? Texture;
    public MaskShape Mask = MaskShape.None;
    /// <summary>Corner radius of a rounded mask, as a fraction of the smaller side.</summary>
    public float CornerRadius = 0.2f;

    internal override void Emit(List<DrawItem> into, in DrawContext ctx)
    {
        if (Texture == null || Texture.Released) return;
        into.Add(DrawItem.For(this, ctx) with { Kind = DrawKind.Picture, Texture = Texture, Mask = Mask, CornerRadius = CornerRadius });
    }
}

/// <summary>A plain filled rectangle (backgrounds, dimmers), rounded when asked.</summary>
public sealed class Quad : Widget
{
    public float CornerRadius;

    internal override void Emit(List<DrawItem> into, in DrawContext ctx) =>
        into.Add(DrawItem.For(this, ctx) with { Kind = DrawKind.Rect, CornerRadius = CornerRadius });
}
