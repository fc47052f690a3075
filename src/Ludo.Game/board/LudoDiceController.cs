using Ludo.Engine;
using Ludo.Engine.Widgets;

namespace Ludo.Game;

/// <summary>
/// A seat's die: takes roll requests, plays the roll and publishes the value it holds as
/// the turn's steps. Online the value comes from the server; in a local round the die
/// draws it from the engine's random source when the roll starts.
/// </summary>
public sealed class LudoDiceController : Component
{
    public SceneObject? diceInit;
    public SceneObject? diceRoll;
    public SceneObject? diceValue;
    public LudoRoundController? RoundController;
    public bool isTurn;
    public bool isRolled;
    public int value = 1;
    public bool isBotDice;
    public bool isRolling;

    private static GameManager GM => GameManager.Instance;
    [NotCopied] private GameUIController? _ui;

    protected override void Awake()
    {
        diceRoll = Owner.FindChild("diceRoll");
        diceValue = Owner.FindChild("diceValue");
        RoundController = Engine.Find("LudoRoundController")?.GetComponent<LudoRoundController>();
        OnDisable_DiceInit();
        Dice_Init();
        if (diceInit?.GetComponent<TapTrigger>() is { } t) t.OnClickHandlers.Add(this, nameof(Dice_Roll));
        else if (diceInit?.GetComponent<Button>() is { } b) b.OnClickHandlers.Add(this, nameof(Dice_Roll));
    }

    private LudoRoundController? Round => RoundController ??= Engine.Find("LudoRoundController")?.GetComponent<LudoRoundController>();

    protected override void Update()
    {
        if (!GameManager.HasInstance || diceRoll == null) return;
        if (GM._GamePlayType is not (GamePlayType.five or GamePlayType.six)) return;
        // Looked up once: a search of the scene every frame for every die is wasted work.
        _ui ??= Engine.Find("UI Root/Camera")?.GetComponent<GameUIController>();
        bool hide = _ui != null && _ui.isOpenAnyPanel;
        if (diceRoll.GetComponent<Sprite>() is { } s) s.Enabled = !hide;
    }

    public void Dice_Roll()
    {
        if (isRolling) return;
        isRolling = true;
        if (!isBotDice || isRolled)
        {
            Rool();
            return;
        }
        CancelInvoke(nameof(Rool));
        Invoke(nameof(Rool), Rng.Range(0.7f, 3.0f));
    }

    public void Rool()
    {
        var round = Round;
        if (round == null) return;
        GM.PlayerTurnId = round.TurnId;
        if (GM.EndGame || !isTurn || isRolled || (diceRoll != null && diceRoll.ActiveSelf)) return;
        // A local round has no server to draw the die: it is drawn here, as the roll starts.
        if (GM._Wifi.IsLocal()) value = Rng.Range(1, 7);
        diceInit?.SetActive(false);
        diceRoll?.SetActive(true);
        if (GM._Wifi.IsOnline() && round.TurnId == 0) round.Roll_Event();
    }

    public void Dice_RandomValue()
    {
        var round = Round;
        if (round == null) return;
        // Prize rooms publish the value too: without it no pawn could ever leave the yard.
        round.MoveSteps = value;
        if (diceValue != null)
        {
            if (diceValue.GetComponent<Sprite>() is { } face) { face.SpriteName = "Dice" + value; face.Alpha = 1f; }
            diceValue.SetActive(true);
            if (value == 6) round.Callouts?.Six(diceValue);
        }
        if (round.TurnId >= 0 && round.TurnId < round.PlayerControllers.Count)
        {
            var seat = round.PlayerControllers[round.TurnId];
            seat.MoveSteps = value;
            seat.CheckMove();
        }
        isRolled = true;
    }

    public void Dice_Init()
    {
        diceInit?.SetActive(true);
        diceRoll?.SetActive(false);
        if (diceValue != null)
        {
            if (diceValue.GetComponent<Sprite>() is { } face) face.Alpha = 1f;
            diceValue.SetActive(false);
        }
        isRolled = false;
    }

    public void DiceValue_Disable()
    {
        diceInit?.SetActive(false);
        diceRoll?.SetActive(false);
        if (diceValue != null)
        {
            diceValue.SetActive(true);
            if (diceValue.GetComponent<Sprite>() is { } face) face.Alpha = 0.5f;
        }
        isRolled = false;
    }

    public void OnDisable_DiceInit()
    {
        if (diceInit?.GetComponent<Sprite>() is { } s) s.Alpha = 0.5f;
    }

    public void OnEnable_DiceInit()
    {
        if (diceInit?.GetComponent<Sprite>() is { } s) s.Alpha = 1f;
        Dice_Init();
    }

    public void NoneActive_DiceInit_Click()
    {
        if (diceInit?.GetComponent<BoxCollider>() is { } c) c.Enabled = false;
    }

    public void Active_DiceInit_Click()
    {
        if (diceInit?.GetComponent<BoxCollider>() is { } c) c.Enabled = true;
    }
}

/// <summary>Sits on the rolling picture and tells the die when the roll starts and ends.</summary>
public sealed class LudoDiceRollController : Component
{
    private LudoDiceController? Die => Owner.Parent?.GetComponent<LudoDiceController>();

    protected override void OnEnable()
    {
        if (!GameManager.HasInstance) return;
        if (GameManager.Instance.PlayerTurnId == 1) Die?.Dice_RandomValue();
    }

    /// <summary>The end event of the roll animation.</summary>
    public void Finish_RollDice()
    {
        Owner.SetActive(false);
        if (GameManager.Instance.PlayerTurnId != 1) Die?.Dice_RandomValue();
    }
}
