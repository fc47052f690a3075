using Ludo.Engine.Platform;
using Ludo.Engine.Rendering;

namespace Ludo.Engine.Widgets;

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
