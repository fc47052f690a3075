/*
 * Exercises named clips and state machines by stepping the inherited Run through game time and
 * reading the results from the components. Both tests put an EndListener on the same object as the
 * player, so an end event, which is given as a method name, has a Done method to call. Its counter
 * then shows whether a clip ran to its end.
 */
using Ludo.Engine;
using Ludo.Engine.Animation;
using Ludo.Engine.Widgets;
using EngineAnimation = Ludo.Engine.Animation.Animation;

namespace Ludo.Engine.Tests;

public class AnimationTests : EngineTest
{
    private sealed class EndListener : Component
    {
        public int Ends;
        public void Done() => Ends++;
    }

    [Fact]
    public void A_clip_plays_by_name_its_end_event_fires_once_and_a_flip_book_shows_its_frames()
    {
        var o = new SceneObject("die");
        var sprite = o.AddComponent<Sprite>();
        var listener = o.AddComponent<EndListener>();
        var anim = o.AddComponent<EngineAnimation>();
        // Three frames at 10 per second take 0.1 s each, so the clip ends at 0.3 s. At 0.12 s the
        // second frame, B, shows.
        anim.AddClip(AnimationClip.SpriteFrames("roll", ["A", "B", "C"], 10f).WithEndEvent(nameof(EndListener.Done)));
        Assert.False(anim.Play("missing"));
        Assert.True(anim.Play("roll"));
        Assert.Equal("A", sprite.SpriteName);
        Run.Step(6); // 0.12 s
        Assert.Equal("B", sprite.SpriteName);
        // This brings the time to 0.42 s, past the end, where the last frame stays on the sprite.
        Run.RunFor(0.3f);
        Assert.Equal("C", sprite.SpriteName);
        Assert.Equal(1, listener.Ends);
        Assert.False(anim.IsPlaying);
        anim.Play("roll");
        // Stopping before the end must not raise the end event, so the count stays at 1.
        anim.Stop();
        Run.RunFor(0.5f);
        Assert.Equal(1, listener.Ends);
    }

    [Fact]
    public void A_state_machine_can_be_asked_and_set_and_moves_on_when_a_state_ends()
    {
        var o = new SceneObject("panel");
        var listener = o.AddComponent<EndListener>();
        var m = o.AddComponent<Animator>();
        // The clip lasts 0.2 s, so after 0.3 s the machine has already followed next into idle.
        m.AddState("open", new AnimationClip("open", 0.2f, (_, _) => { }).WithEndEvent(nameof(EndListener.Done)), next: "idle");
        m.AddState("idle", new AnimationClip("idle", 1f, (_, _) => { }, loop: true));
        m.AddState("close", null);
        Assert.True(m.Play("open"));
        Assert.True(m.IsInState("open"));
        Run.RunFor(0.3f);
        Assert.Equal("idle", m.CurrentState);
        Assert.Equal(1, listener.Ends);
        m.Play("close");
        Assert.Equal("close", m.CurrentState);
        Assert.False(m.Play("nope"));
        Assert.Equal("close", m.CurrentState);
    }
}
