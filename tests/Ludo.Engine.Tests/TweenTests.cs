/*
 * Plays position, scale, alpha and transform tweens on scene objects and checks the values they
 * leave behind. Time moves only when a test steps the runner, by 0.02 s a frame, so each check
 * falls at a known point of the tween.
 */
using Ludo.Engine;
using Ludo.Engine.Tweens;
using Ludo.Engine.Widgets;

namespace Ludo.Engine.Tests;

public class TweenTests : EngineTest
{
    [Fact]
    public void Lands_exactly_on_its_end_value_after_delay_plus_duration_and_calls_back_once()
    {
        var o = new SceneObject("pawn");
        var t = o.AddComponent<TweenPosition>();
        t.From = new Vec3(0.1f, 0.2f);
        t.To = new Vec3(33.3f, -71.7f);
        t.Duration = 0.2f;
        t.Delay = 0.1f;
        t.Easing = Ease.EaseInOut;
        int done = 0;
        t.OnFinished.Add(() => done++);
        t.ResetToBeginning();
        t.PlayForward();
        Run.Step(5); // 0.1 s: the delay
        Assert.Equal(t.From, o.LocalPosition);
        // Ten steps make 0.2 s: the delay is over and the 0.2 s tween is about half done.
        Run.Step(5);
        Assert.NotEqual(t.To, o.LocalPosition);
        // Sixteen steps make 0.32 s, just past delay plus duration at 0.3 s. The comparison after
        // it is exact, so the end value must be set outright and not left to rounding.
        Run.Step(6);
        Assert.Equal(t.To, o.LocalPosition);
        Assert.Equal(1, done);
        Assert.False(t.Enabled);
        Run.Step(10);
        Assert.Equal(1, done);
    }

    [Fact]
    public void Plays_backward_to_its_start_value()
    {
        var o = new SceneObject("s");
        var t = o.AddComponent<TweenScale>();
        t.From = Vec3.One;
        t.To = new Vec3(1.5f, 1.5f, 1);
        t.Duration = 0.1f;
        t.ResetToBeginning();
        Run.RunFor(0.2f);
        Assert.Equal(t.To, o.LocalScale);
        t.PlayReverse();
        Run.RunFor(0.2f);
        Assert.Equal(t.From, o.LocalScale);
    }

    [Fact]
    public void Alpha_and_transform_tweens_and_the_ping_pong_style()
    {
        var o = new SceneObject("mark");
        var sprite = o.AddComponent<Sprite>();
        var a = o.AddComponent<TweenAlpha>();
        // Each leg lasts 0.3 s, so alpha is at 0.5 after one and back at 1 after two. The tween
        // stays enabled because this style does not finish.
        a.From = 1; a.To = 0.5f; a.Duration = 0.3f; a.Style = TweenStyle.PingPong;
        Run.RunFor(0.3f);
        Assert.Equal(0.5f, sprite.Alpha, 3);
        Run.RunFor(0.3f);
        Assert.Equal(1f, sprite.Alpha, 2);
        Assert.True(a.Enabled);

        var t = new SceneObject("x").AddComponent<TweenTransform>();
        t.From = new Pose(Vec3.Zero, 0, Vec3.One);
        t.To = new Pose(new Vec3(10, 20), 90, new Vec3(2, 2, 1));
        t.Duration = 0.5f;
        Run.RunFor(0.6f);
        Assert.Equal(Pose.Of(t.Owner), t.To);
    }
}
