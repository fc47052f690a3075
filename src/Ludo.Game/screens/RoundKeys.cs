using Ludo.Engine;
using Ludo.Engine.Input;
using Ludo.Engine.Tweens;
using Ludo.Engine.Widgets;

namespace Ludo.Game;

/// <summary>
/// The keyboard in a round: Space rolls, Tab and the arrows cycle through the pawns that may
/// move, Enter moves the framed one (or rolls when nothing is framed). With a panel open the keys
/// work its controls instead, and Escape closes the topmost panel before it offers to leave.
/// </summary>
public sealed class RoundKeys : Component
{
    public LudoRoundController? Round;
    public GameUIController? Ui;
    public KeyboardNavigator? Navigator;
    public SceneObject? ExitPanel;
    /// <summary>Popups that cover the board (the result, notices, waits): no play by keys under them.</summary>
    public List<SceneObject> Covers = new();

    /// <summary>The pawn the focus frame is on, if any.</summary>
    public LudoPawnController? FocusedPawn { get; private set; }

    private static GameManager GM => GameManager.Instance;

    protected override void Start()
    {
        if (Navigator != null) Navigator.Manual = true;
        GM.BackKeyHandler = OnBack;
    }

    protected override void OnDestroy()
    {
        if (GameManager.HasInstance && GM.BackKeyHandler == OnBack) GM.BackKeyHandler = null;
    }

    protected override void Update()
    {
        var input = Engine.Input;
        bool next = input.GetKeyDown(Key.Tab) || input.GetKeyDown(Key.Right) || input.GetKeyDown(Key.Down);
        bool back = input.GetKeyDown(Key.Left) || input.GetKeyDown(Key.Up);
        bool enter = input.GetKeyDown(Key.Enter), space = input.GetKeyDown(Key.Space);
        if (!next && !back && !enter && !space)
        {
            // A frame without keys costs next to nothing: only a framed pawn that can no longer move loses its frame.
            if (FocusedPawn is { } f && (GM.Pawnmoved || f.Owner.ChildCount == 0 || !f.Owner.GetChild(0).ActiveSelf)) Frame(null);
            Navigator?.Step();
            return;
        }
        if (AnyPanelOpen())
        {
            FocusedPawn = null;
            Navigator?.Step();
            return;
        }
        var movable = MovablePawns();
        if (FocusedPawn != null && !movable.Contains(FocusedPawn)) Frame(null);
        if (movable.Count > 0 && (next || back || enter))
        {
            if (enter) Move(FocusedPawn ?? movable[0]);
            else
            {
                int i = FocusedPawn == null ? (back ? 0 : -1) : movable.IndexOf(FocusedPawn);
                Frame(movable[((i + (back ? -1 : 1)) % movable.Count + movable.Count) % movable.Count]);
            }
            return;
        }
        if ((space || (enter && Navigator?.Focused == null)) && TryRoll()) return;
        if (space) return; // Space is the die's key in a round, never a button's
        Navigator?.Step();
    }

    /// <summary>The seat whose turn this device may play now: its own, or in pass-and-play any human seat's.</summary>
    public LudoPlayerController? PlayableSeat()
    {
        if (Round is not { } r || GM.EndGame || r.TurnId < 0 || r.TurnId >= r.PlayerControllers.Count) return null;
        var seat = r.PlayerControllers[r.TurnId];
        if (seat.isAUTO || (r.TurnId != 0 && GM._Wifi != WIFI.offline)) return null;
        return seat;
    }

    /// <summary>The highlighted pawns of the playable seat, in seat order.</summary>
    public List<LudoPawnController> MovablePawns()
    {
        var list = new List<LudoPawnController>();
        if (PlayableSeat() is not { Pawns: { } pawns } || GM.Pawnmoved || GM.timercheck) return list;
        var squares = new HashSet<LudoPathController>();
        foreach (var child in pawns.Children)
            if (child.ActiveInHierarchy && child.ChildCount > 0 && child.GetChild(0).ActiveSelf
                && child.GetComponent<LudoPawnController>() is { } p)
            {
                // Pawns stacked on one square are one choice: a tap there moves the same pawn.
                bool onBoard = p.currentPath >= 0 && p.currentPath < p.real_paths.Count && !(p.Seat?.PawnsStatic.Contains(p) ?? false);
                if (onBoard && !squares.Add(p.real_paths[p.currentPath])) continue;
                list.Add(p);
            }
        return list;
    }

    private bool TryRoll()
    {
        if (PlayableSeat()?.DiceController is not { diceInit: { } rest } die) return false;
        if (!die.isTurn || die.isRolled || die.isRolling || !rest.ActiveInHierarchy) return false;
        if (rest.GetComponent<BoxCollider>() is not { IsActiveAndEnabled: true }) return false;
        Frame(null);
        Engine.Click(rest);
        return true;
    }

    private void Move(LudoPawnController pawn)
    {
        Frame(null);
        var seat = pawn.Seat;
        // A pawn in the yard is tapped itself; one on the board through its square, as a tap would.
        if (seat != null && seat.PawnsStatic.Contains(pawn)) Engine.Click(pawn.Owner);
        else if (pawn.currentPath >= 0 && pawn.currentPath < pawn.real_paths.Count) Engine.Click(pawn.real_paths[pawn.currentPath].Owner);
    }

    private void Frame(LudoPawnController? pawn)
    {
        FocusedPawn = pawn;
        Navigator?.SetFocus(pawn?.Owner);
    }

    public static bool IsSlidOpen(SceneObject? panel) =>
        panel != null && panel.ActiveInHierarchy && panel.GetComponent<TweenPosition>() is { Forward: true } t && (t.Enabled || t.Factor >= 1f);

    private IEnumerable<SceneObject> ChancePanels()
    {
        if (Round == null) yield break;
        foreach (var seat in Round.PlayerControllers)
            if (seat.Owner.FindChild("ChancePanel") is { ActiveInHierarchy: true } c) yield return c;
    }

    public bool AnyPanelOpen() =>
        ExitPanel is { ActiveSelf: true } || Covers.Any(c => c.ActiveSelf) || ChancePanels().Any()
        || IsSlidOpen(Ui?.SettingsPanel) || IsSlidOpen(Ui?.GameRulePanel) || IsSlidOpen(Ui?.ChatPanel);

    /// <summary>Escape: closes the topmost open panel; false when none is open, so the leave dialog opens.</summary>
    public bool OnBack()
    {
        if (ChancePanels().FirstOrDefault() is { } chance) { chance.SetActive(false); return true; }
        if (Ui != null)
        {
            if (IsSlidOpen(Ui.GameRulePanel)) { Ui.CloseGameRule(); return true; }
            if (IsSlidOpen(Ui.ChatPanel)) { Ui.CloseChat(); return true; }
            if (IsSlidOpen(Ui.SettingsPanel)) { Ui.CloseSettings(); return true; }
        }
        if (ExitPanel is { ActiveSelf: true }) { Round?.ClickNo(); return true; }
        // Over the result or a notice the leave dialog is not offered a second time.
        return Covers.Any(c => c.ActiveSelf && c.Name != "Loading");
    }
}
