using Ludo.Engine;
using Ludo.Engine.Widgets;

namespace Ludo.Game;

/// <summary>
/// A new player's first round: a note by the die (roll it), by a marked pawn (move it) and by
/// the seat's clock and hearts (what they mean), each until it is followed or for a while.
/// Shown once; the settings' "First round hints" switch brings them back or keeps them away.
/// </summary>
public sealed class FirstRoundHints : Component
{
    public const string Key = "firstRoundHints";
    public const string RollText = "Your turn: click your die to roll it\n(or press Space).";
    public const string MoveText = "Click a marked pawn to move it\n(or Tab to pick one, Enter to move).";
    public const float ClockSeconds = 7f;

    public LudoRoundController? Round;
    public SceneObject? Bubble;
    public Label? Text;

    private enum Step { Roll, Move, Clock, Done }
    private Step _step;
    private float _clockShown;
    private bool _shownAny;

    public bool Showing => Bubble is { ActiveSelf: true };
    public string Says => Text?.Text ?? "";

    private static GameManager GM => GameManager.Instance;

    protected override void Start()
    {
        Bubble?.SetActive(false);
        if (!SettingSwitch.Read(Engine, Key, true) || GM._Wifi == WIFI.jackpot) _step = Step.Done;
    }

    protected override void Update()
    {
        if (_step == Step.Done || Round is not { } r || r.PlayerControllers.Count == 0) return;
        var me = r.PlayerControllers[0];
        if (GM.EndGame || me.isAUTO || me.DiceController is not { } die) { Hide(); return; }
        bool myTurn = r.TurnId == 0;
        switch (_step)
        {
            case Step.Roll:
                if (die.isRolling || die.isRolled) { _step = Step.Move; Hide(); break; }
                if (myTurn && die.isTurn && die.diceInit is { ActiveInHierarchy: true } rest) Show(RollText, rest, 150); // above the seat's card
                break;
            case Step.Move:
                if (GM.Pawnmoved && myTurn) { _step = Step.Clock; Hide(); break; }
                var marked = myTurn ? me.PawnsMoved.Concat(me.PawnsStatic).FirstOrDefault(p => p.Owner.ChildCount > 0 && p.Owner.GetChild(0).ActiveSelf) : null;
                if (marked != null) Show(MoveText, marked.Owner);
                else Hide();
                break;
            case Step.Clock:
                if (me.Timer?.Owner.Parent is not { } ring) { _step = Step.Done; break; }
                Show("The ring round your picture is your turn clock.\n" + GameUIController.ClockRules(GM._Wifi).Missed, ring);
                _clockShown += Engine.DeltaTime;
                if (_clockShown >= ClockSeconds) Finish();
                break;
        }
    }

    private void Show(string text, SceneObject near, float above = 90)
    {
        if (Bubble == null) return;
        if (Text != null) Text.Text = text;
        // Above what it is about, kept on the screen.
        var p = Owner.WorldTransform.Inverse().Apply(near.WorldTransform.Apply(Vec2.Zero));
        float x = Math.Clamp(p.X, -640 + 190, 640 - 190), y = p.Y + above;
        if (y > 360 - 50) y = p.Y - above;
        Bubble.LocalPosition = new Vec3(x, y, 0);
        Bubble.SetActive(true);
        _shownAny = true;
    }

    private void Hide() => Bubble?.SetActive(false);

    private void Finish()
    {
        _step = Step.Done;
        Hide();
        Seen();
    }

    private void Seen()
    {
        Engine.Settings.SetString(Key, "false");
        Engine.Settings.Save();
    }

    // A round left half way still counts as seen: the notes are for the very first round only.
    protected override void OnDestroy()
    {
        if (_shownAny && _step != Step.Done) Seen();
    }
}
