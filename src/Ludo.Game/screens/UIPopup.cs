using Ludo.Engine;
using Ludo.Engine.Animation;
using Ludo.Engine.Tweens;
using Ludo.Engine.Widgets;

namespace Ludo.Game;

/// <summary>Plays a panel's open and close animation and deactivates the panel once it has closed.</summary>
public sealed class UIPopup : Component
{
    public const string OpenState = "PopupOpen";
    public const string CloseState = "PopupClose";

    public Animator? animator;

    protected override void Awake() => animator = GetComponent<Animator>();

    protected override void OnEnable() => Open();

    public void Open()
    {
        // Opened again while it was closing: it stays, and takes taps again.
        CancelInvoke(nameof(DisableGameObject));
        RestoreTaps();
        if (animator?.CurrentState == CloseState)
        {
            animator.Play(OpenState);
            return;
        }
        if (GetComponent<TweenAlpha>() is not { } alpha) return;
        foreach (var t in new Tweener?[] { alpha, GetComponent<TweenScale>(), GetComponent<TweenPosition>() })
        {
            if (t == null) continue;
            t.Play(true);
            t.ResetToBeginning();
        }
        Invoke(nameof(OnFinish_Tween), 0.8f);
    }

    public void Close()
    {
        if (animator?.CurrentState == OpenState) animator.Play(CloseState);
        // A closing panel no longer catches taps: a click right after "Close" reaches what is under it.
        foreach (var c in Owner.GetComponentsInChildren<BoxCollider>(false))
            if (c.Enabled) { c.Enabled = false; _muted.Add(c); }
        CancelInvoke(nameof(DisableGameObject));
        Invoke(nameof(DisableGameObject), 0.5f);
    }

    private readonly List<BoxCollider> _muted = new();

    private void RestoreTaps()
    {
        foreach (var c in _muted) if (!c.IsDestroyed) c.Enabled = true;
        _muted.Clear();
    }

    public bool IsClosing => IsInvoking(nameof(DisableGameObject));

    public void DisableGameObject()
    {
        RestoreTaps();
        Owner.SetActive(false);
    }

    /// <summary>Shows a panel; one that is still closing opens again instead of vanishing a moment later.</summary>
    public static void Show(SceneObject? panel)
    {
        if (panel == null) return;
        if (panel.ActiveSelf && panel.GetComponent<UIPopup>() is { IsClosing: true } p) p.Open();
        else panel.SetActive(true);
    }

    public void OnFinish_Tween()
    {
        if (GetComponent<TweenPosition>() is { } p) p.Enabled = false;
    }

    /// <summary>Closes a panel with its animation when it has one, at once otherwise.</summary>
    public static void CloseOrHide(SceneObject? panel)
    {
        // An inactive panel is skipped, so no delayed hide is queued for it.
        if (panel == null || !panel.ActiveSelf) return;
        if (panel.GetComponent<UIPopup>() is { } p) p.Close();
        else panel.SetActive(false);
    }
}
