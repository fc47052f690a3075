namespace Ludo.Engine.Widgets;

/// <summary>The tappable area of an object, a rectangle in its local space.</summary>
public sealed class BoxCollider : Component
{
    public Vec2 Center;
    public Vec2 Size = new(100, 100);

    /// <summary>Sets the area to cover the widget on the same object.</summary>
    public void FitToWidget()
    {
        if (Owner.GetComponent<Widget>() is { } w)
        {
            Size = w.Size;
            var r = w.LocalRect;
            Center = new Vec2(r.X + r.Width / 2, r.Y + r.Height / 2);
        }
    }

    public bool Contains(Vec2 designPoint)
    {
        var local = Owner.WorldTransform.Inverse().Apply(designPoint);
        return MathF.Abs(local.X - Center.X) <= Size.X / 2 && MathF.Abs(local.Y - Center.Y) <= Size.Y / 2;
    }
}
