/*
 * Moves, scales and turns an object by writing its local transform from eased progress. The base
 * tweener drives each Apply from its Update. The static Begin methods take the current value as
 * the start, while TweenTransform can read its end poses from other objects on enabling.
 */
using Ludo.Engine.Widgets;

namespace Ludo.Engine.Tweens;

public sealed class TweenPosition : Tweener
{
    public Vec3 From;
    public Vec3 To;
    protected override void Apply(float t) => Owner.LocalPosition = Lerp(From, To, t);

    public static TweenPosition Begin(SceneObject obj, float duration, Vec3 to)
    {
        var t = Begin<TweenPosition>(obj, duration);
        t.From = obj.LocalPosition;
        t.To = to;
        // Jumps to the end within this call; progress stays 0, so a later Update still finishes
        // the tween and runs OnFinished.
        if (duration <= 0) t.Sample(1);
        return t;
    }
}

public sealed class TweenScale : Tweener
{
    public Vec3 From = Vec3.One;
    public Vec3 To = Vec3.One;
    protected override void Apply(float t) => Owner.LocalScale = Lerp(From, To, t);

    public static TweenScale Begin(SceneObject obj, float duration, Vec3 to)
    {
        var t = Begin<TweenScale>(obj, duration);
        t.From = obj.LocalScale;
        t.To = to;
        return t;
    }
}

public sealed class TweenRotation : Tweener
{
    public float From;
    public float To;
    /// <summary>
    /// Plain number interpolation with no wrap-around: 350 to 10 passes 180 at halfway.
    /// </summary>
    protected override void Apply(float t) => Owner.LocalRotation = Lerp(From, To, t);
}

/// <summary>Position, rotation and scale together.</summary>
public readonly record struct Pose(Vec3 Position, float Rotation, Vec3 Scale)
{
    public static Pose Of(SceneObject o) => new(o.LocalPosition, o.LocalRotation, o.LocalScale);
}

public sealed class TweenTransform : Tweener
{
    public Pose From = new(Vec3.Zero, 0, Vec3.One);
    public Pose To = new(Vec3.Zero, 0, Vec3.One);
    /// <summary>When set, the end poses are read from these objects when the tween starts.</summary>
    public SceneObject? FromObject;
    public SceneObject? ToObject;

    protected internal override void OnEnable()
    {
        // Poses are read on each enable, so later movement of these objects is not followed; local
        // values are used without converting between parents.
        if (FromObject != null) From = Pose.Of(FromObject);
        if (ToObject != null) To = Pose.Of(ToObject);
        base.OnEnable();
    }

    protected override void Apply(float t)
    {
        Owner.LocalPosition = Lerp(From.Position, To.Position, t);
        Owner.LocalRotation = Lerp(From.Rotation, To.Rotation, t);
        Owner.LocalScale = Lerp(From.Scale, To.Scale, t);
    }
}
