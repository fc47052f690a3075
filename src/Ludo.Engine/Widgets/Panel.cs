namespace Ludo.Engine.Widgets;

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
