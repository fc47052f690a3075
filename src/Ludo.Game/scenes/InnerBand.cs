using System.Runtime.CompilerServices;
using Ludo.Engine.Graphics;

namespace Ludo.Game;

/// <summary>The band of <c>width</c> pixels just inside a shape's edge.</summary>
internal sealed class InnerBand(Shape shape, float width) : Shape
{
    // Called for every pixel of the picture's first painting: compiled optimised at once.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override float Distance(float x, float y)
    {
        float d = shape.Distance(x, y);
        return MathF.Max(d, -d - width);
    }

    public override Bounds Bounds => shape.Bounds;
}
