using System.Collections;
using Ludo.Engine;
using Ludo.Engine.Audio;
using Ludo.Engine.Widgets;

namespace Ludo.Game;

/// <summary>
/// Short words where something happens on the board: "Six!" by the die, "Captured!" on the
/// square, "+10" / "-10" / "+50" by the scores, "Home!" where a pawn arrives; each rises and fades.
/// </summary>
public sealed class Callouts : Component
{
    /// <summary>A dark pill with a label, copied for each callout.</summary>
    public SceneObject? Template;
    public AudioClip? SixSound;
    public float Seconds = 1.2f;

    /// <summary>The callouts on the screen now, newest last (tests and the window read them).</summary>
    public List<(string Text, SceneObject Obj)> Live { get; } = new();

    private static GameManager GM => GameManager.Instance;

    public void Six(SceneObject die)
    {
        Show("Six!", die);
        if (SixSound != null && Setting.Sound && GetComponent<SoundPlayer>() is { } player) player.PlayOneShot(SixSound);
    }

    public void Captured(SceneObject square, LudoPlayerController by, LudoPlayerController victim)
    {
        Show("Captured!", square);
        Points(by, "+10");
        Points(victim, "-10");
    }

    public void Home(SceneObject square, LudoPlayerController seat)
    {
        Show("Home!", square);
        Points(seat, "+50");
    }

    private void Points(LudoPlayerController seat, string text)
    {
        if (seat.lbScore != null) Show(text, seat.lbScore.Owner, 34);
    }

    /// <summary>Shows a word over an object, raised a little.</summary>
    public void Show(string text, SceneObject at, float raise = 40)
    {
        if (Template == null) return;
        var p = Owner.WorldTransform.Inverse().Apply(at.WorldTransform.Apply(Vec2.Zero));
        // Copies are kept for the next callouts: a round calls out often.
        var c = _spare.Count > 0 ? _spare.Pop() : Engine.Instantiate(Template, Owner);
        c.Name = "Callout";
        c.LocalPosition = new Vec3(p.X, p.Y + raise, 0);
        if (c.GetComponentInChildren<Label>(true) is { } l) l.Text = text;
        c.SetActive(true);
        Live.Add((text, c));
        StartRoutine(Rise(c, text));
    }

    private IEnumerator Rise(SceneObject c, string text)
    {
        var panel = c.GetComponent<Panel>();
        var start = c.LocalPosition;
        for (float t = 0; t < Seconds; t += Engine.DeltaTime)
        {
            float k = t / Seconds;
            c.LocalPosition = new Vec3(start.X, start.Y + 36 * k, 0);
            float pop = k < 0.15f ? 0.7f + 2f * k : 1f;
            c.LocalScale = new Vec3(pop, pop, 1);
            if (panel != null) panel.Alpha = k < 0.7f ? 1 : 1 - (k - 0.7f) / 0.3f;
            yield return null;
        }
        Live.RemoveAll(x => x.Obj == c);
        c.SetActive(false);
        _spare.Push(c);
    }

    [NotCopied] private readonly Stack<SceneObject> _spare = new();
}
