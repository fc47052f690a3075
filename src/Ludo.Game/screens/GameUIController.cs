using System.Collections;
using Ludo.Engine;
using Ludo.Engine.Tweens;
using Ludo.Engine.Widgets;

namespace Ludo.Game;

/// <summary>The game scene's side panels, the chat icons, the periodic warning and keeping the screen awake.</summary>
public sealed class GameUIController : Component
{
    public bool isOpenAnyPanel;
    public SceneObject? ChatPanel;
    public SceneObject? SettingsPanel;
    public SceneObject? GameRulePanel;
    public SceneObject? ChatIcon1;
    public SceneObject? ChatIcon2;
    public SceneObject? Warning;

    protected override void Start()
    {
        var mode = GameManager.Instance._Wifi;
        if (mode.IsLocal())
        {
            ChatIcon1?.SetActive(false);
            ChatIcon2?.SetActive(false);
        }
        if (mode is WIFI.online or WIFI.privateRoom) StartRoutine(WarningLoop(), nameof(WarningLoop));
        ShowClockRules(mode);
        Engine.Device.SetKeepAwake(true);
    }

    protected override void OnDestroy() => Engine.Device.SetKeepAwake(false);

    /// <summary>What the turn clock does to a player who does not act, as the round of this mode really plays it.</summary>
    public static (string Clock, string Missed) ClockRules(WIFI mode) => mode switch
    {
        WIFI.offline => ("A turn lasts ten seconds, but you may roll late.", "A roll left unplayed is played for you."),
        WIFI.vsComputer => ("A turn lasts ten seconds, but you may roll late.", "A roll left unplayed is a missed turn."),
        _ => ("Roll and move within ten seconds of your turn.", "Three missed turns and you are out."),
    };

    private void ShowClockRules(WIFI mode)
    {
        var (clock, missed) = ClockRules(mode);
        if (GameRulePanel?.FindChild("Line5")?.GetComponent<Label>() is { } l5) l5.Text = clock;
        if (GameRulePanel?.FindChild("Line6")?.GetComponent<Label>() is { } l6) l6.Text = missed;
    }

    private IEnumerator WarningLoop()
    {
        while (true)
        {
            if (Warning?.GetComponent<TweenTransform>() is { } t)
            {
                Warning.SetActive(true);
                t.ResetToBeginning();
                t.PlayForward();
            }
            yield return new WaitSeconds(300f);
        }
    }

    private void Slide(SceneObject? panel, bool open)
    {
        if (panel == null) return;
        if (open) panel.SetActive(true);
        if (panel.GetComponent<TweenPosition>() is { } t) t.Play(open);
        isOpenAnyPanel = open;
    }

    public void OpenChat() => Slide(ChatPanel, true);
    public void CloseChat() => Slide(ChatPanel, false);
    public void OpenSettings() => Slide(SettingsPanel, true);
    public void CloseSettings() => Slide(SettingsPanel, false);
    public void OpenGameRule() => Slide(GameRulePanel, true);
    public void CloseGameRule() => Slide(GameRulePanel, false);
}

/// <summary>
/// Switches a sliding panel off once it rests at its hidden end, so it is not drawn off-screen
/// every frame; opening it (<see cref="GameUIController"/>) switches it on again.
/// </summary>
public sealed class HideWhenSlidOut : Component
{
    protected override void Update()
    {
        if (GetComponent<TweenPosition>() is { Enabled: false, Factor: <= 0f }) Owner.SetActive(false);
    }
}
