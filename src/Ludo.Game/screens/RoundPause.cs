using Ludo.Engine;

namespace Ludo.Game;

/// <summary>
/// A local round stands still while the leave or settings dialog is open: game time stops, so the
/// round clock, the seats' clocks, the computer's moves and walking pawns wait. An online round
/// is the server's and cannot wait.
/// </summary>
public sealed class RoundPause : Component
{
    public SceneObject? ExitPanel;
    public GameUIController? Ui;
    /// <summary>Shown while the round stands still.</summary>
    public SceneObject? Note;

    public bool IsPaused { get; private set; }

    protected override void Awake() => Engine.TimeScale = 1f;

    protected override void Update()
    {
        bool pause = GameManager.Instance._Wifi.IsLocal() && !GameManager.Instance.EndGame
            && (ExitPanel is { ActiveSelf: true } || RoundKeys.IsSlidOpen(Ui?.SettingsPanel));
        if (pause == IsPaused) return;
        IsPaused = pause;
        Engine.TimeScale = pause ? 0f : 1f;
        Note?.SetActive(pause);
    }

    protected override void OnDestroy() => Engine.TimeScale = 1f;
}
