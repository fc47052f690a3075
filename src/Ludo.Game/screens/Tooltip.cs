using System.Collections;
using Ludo.Engine;
using Ludo.Engine.Widgets;

namespace Ludo.Game;

/// <summary>
/// A note that appears while the pointer rests on its object (over the object's collider), and
/// that the game can also show for a few seconds with a message of its own.
/// </summary>
public sealed class Tooltip : Component
{
    /// <summary>The note: shown and hidden, its label's text set.</summary>
    public SceneObject? Tip;
    public Label? TipText;
    /// <summary>What the note says on hover.</summary>
    public string Text = "";
    /// <summary>How long the pointer rests before the note appears.</summary>
    public float Delay = 0.35f;

    [NotCopied] private float _rested;
    [NotCopied] private bool _announcing;

    public bool Showing => Tip is { ActiveSelf: true };

    protected override void Start()
    {
        if (!_announcing) Tip?.SetActive(false);
    }

    protected override void Update()
    {
        if (_announcing || Tip == null) return;
        bool over = PointerOver();
        _rested = over ? _rested + Engine.DeltaTime : 0;
        bool show = over && _rested >= Delay;
        if (show == Tip.ActiveSelf) return;
        if (show && TipText != null) TipText.Text = Text;
        Tip.SetActive(show);
    }

    private bool PointerOver()
    {
        if (GetComponent<BoxCollider>() is not { } col || !col.IsActiveAndEnabled) return false;
        var local = Owner.WorldTransform.Inverse().Apply(Engine.Input.PointerPosition) - col.Center;
        return MathF.Abs(local.X) <= col.Size.X / 2 && MathF.Abs(local.Y) <= col.Size.Y / 2;
    }

    /// <summary>Shows the note with this message for a while, whatever the pointer does.</summary>
    public void Announce(string message, float seconds)
    {
        StopRoutine(nameof(Announcing));
        StartRoutine(Announcing(message, seconds), nameof(Announcing));
    }

    private IEnumerator Announcing(string message, float seconds)
    {
        _announcing = true;
        if (TipText != null) TipText.Text = message;
        Tip?.SetActive(true);
        yield return new WaitSeconds(seconds);
        Tip?.SetActive(false);
        _announcing = false;
    }
}
