using Ludo.Engine.Rendering;

namespace Ludo.Engine.Widgets;

/// <summary>A plain filled rectangle (backgrounds, dimmers), rounded when asked.</summary>
public sealed class Quad : Widget
{
    public float CornerRadius;

    internal override void Emit(List<DrawItem> into, in DrawContext ctx) =>
        into.Add(DrawItem.For(this, ctx) with { Kind = DrawKind.Rect, CornerRadius = CornerRadius });
}
