/*
 * Enabling the panel runs Open, which plays the open state or restarts the tweens; Close plays the
 * close state and deactivates the owner through a delayed Invoke.
 */
using Ludo.Engine;
using Ludo.Engine.Animation;
using Ludo.Engine.Tweens;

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
        // Only an animator standing in the close state is sent back to open; otherwise the tweens
        // are tried.
        if (animator?.CurrentState == CloseState)
        {
            animator.Play(OpenState);
            return;
        }
        // Without a TweenAlpha the scale and position tweens are not started either.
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
        // Scheduled even when no close state was played, so the panel still hides after 0.5 s.
        Invoke(nameof(DisableGameObject), 0.5f);
    }

    public void DisableGameObject() => Owner.SetActive(false);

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
