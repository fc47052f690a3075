using System.Runtime.CompilerServices;
using Ludo.Engine.Graphics;

namespace Ludo.Game;

/// <summary>A shape whose edge fades over <c>blur</c> pixels: a soft shadow painted pixel by pixel, so it can be painted in bands.</summary>
internal sealed class SoftShape(Shape shape, float blur) : Shape
{
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override float Distance(float x, float y)
    {
        float t = Math.Clamp((shape.Distance(x, y) + blur) / (2 * blur), 0, 1);
        float cover = 1 - t * t * (3 - 2 * t);
        return 0.5f - cover;
    }

    public override Bounds Bounds => shape.Bounds.Inflate(blur);
}
