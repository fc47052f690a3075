using Ludo.Engine.Rendering;

namespace Ludo.Engine.Widgets;

public enum FillMode { None, Horizontal, Vertical, Radial360 }

public enum SpriteType { Simple, Sliced }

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
