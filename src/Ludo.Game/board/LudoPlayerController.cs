using System.Collections;
using Ludo.Engine;
using Ludo.Engine.Platform;
using Ludo.Engine.Tweens;
using Ludo.Engine.Widgets;
using Ludo.Engine.Audio;
using Ludo.Rules;
using EngineAnimation = Ludo.Engine.Animation.Animation;

namespace Ludo.Game;

/// <summary>
/// One seat: its pawns sorted by where they are, its die, score, name and picture, the
/// ten-second turn ring, missed turns, pawn highlights and the move choice of its turns.
/// </summary>
public sealed class LudoPlayerController : Component
{
    public bool isAUTO;
    public bool isIgnored;
    public Sprite? AutoModeToggle;
    /// <summary>Tells the player at this device that their turn has begun.</summary>
    public TurnCue? Cue;
    public float limitTime;
    public bool isChecked;
    public bool buffAuto;
    public LudoRoundController? RoundController;
    public LudoDiceController? DiceController;
    public Label? NickNameLabel;
    public Picture? Photo;
    public Sprite? Timer;
    public SceneObject? Chat;
    public int TurnId;
    public int MoveSteps;
    public int Score;
    public string userid = "";
    public Label? lbScore;
    public float speed = 10f;
    public bool Paused = true;
    public int captured_opponent;
    public int captured_mine;
    public bool isCaptureToken;
    public int timeChance;
    public SceneObject? TurnMark;
    public SceneObject? Pawns;
    public List<LudoPawnController> PawnsMoved = new();
    public List<LudoPawnController> PawnsStatic = new();
    public int remainTime;
    public DateTime pausedTime;
    public TimeSpan ts;
    public SceneObject? Leave;
    public Vec3 emojiStartPosition;
    public Vec3 emojiEndPosition;
    public SceneObject? backmode;
    public float time;
    /// <summary>How a computer seat of `vsComputer` picks its moves; easy is the first-pawn rule.</summary>
    public ComputerLevel Level = ComputerLevel.Easy;
    /// <summary>Shows a computer seat's level by the seat (the label sits on its own small panel, shown with it).</summary>
    public Label? LevelLabel;

    private static GameManager GM => GameManager.Instance;

    // Counts this seat's turns, so a move routine that wakes after its turn has ended leaves the next turn alone.
    private int _turnSerial;

    /// <summary>How many turns this seat has started.</summary>
    public int TurnsStarted => _turnSerial;

    /// <summary>Where the seat sits on its board (0 = the device player's seat).</summary>
    public int SeatNumber => TurnId;

    protected override void Awake()
    {
        RoundController = Engine.Find("LudoRoundController")?.GetComponent<LudoRoundController>();
        Photo ??= Owner.Find("GameObject/PhotoPanel") is { ChildCount: > 0 } pp ? pp.GetChild(0).GetComponent<Picture>() : null;
        Chat ??= Owner.FindChild("Chat");
        Timer ??= Owner.Find("GameObject/Timer") is { ChildCount: > 0 } tm ? tm.GetChild(0).GetComponent<Sprite>() : null;
        if (Timer != null)
        {
            Timer.Owner.SetActive(false);
            Timer.Owner.GetComponent<SoundPlayer>()?.Stop();
        }
        if (NickNameLabel != null) NickNameLabel.UpperCase = true;
        if (Pawns != null)
            foreach (var child in Pawns.Children)
                if (child.GetComponent<LudoPawnController>() is { } pawn)
                    (GM._Wifi == WIFI.jackpot ? PawnsStatic : PawnsMoved).Add(pawn);
        if (AutoModeToggle != null)
        {
            AutoModeToggle.Owner.SetActive(true);
            GM.isAutoRollDice = Engine.Settings.GetString("isAutoRollDice", "false") == "true";
            ShowAutoToggle();
        }
    }

    protected override void OnEnable() => Pawns?.SetActive(true);

    protected override void Start()
    {
        Leave?.SetActive(false);
        if (GM._Wifi != WIFI.jackpot)
            foreach (var p in PawnsMoved) p.InitStartMove();
        Invoke(nameof(OP), 1f);
        StartRoutine(Clock(), nameof(Clock));
    }

    public void OP()
    {
        if (DiceController == null) return;
        if (isAUTO)
        {
            DiceController.isBotDice = true;
            foreach (var p in PawnsMoved) p.isBot = true;
        }
        else DiceController.isBotDice = false;
    }

    private void ShowAutoToggle()
    {
        if (AutoModeToggle == null) return;
        AutoModeToggle.SpriteName = GM.isAutoRollDice ? "AutoRoll_true" : "AutoRoll_false";
    }

    public void TurnOn(int caller)
    {
        _turnSerial++;
        if (TurnId == 0) GM.Vibrating();
        if (DiceController != null) DiceController.isRolling = false;
        if (Timer != null)
        {
            Timer.Owner.SetActive(true);
            Timer.FillAmount = 1f;
        }
        time = 0;
        if (DiceController != null) DiceController.isTurn = true;
        MoveSteps = 0;
        if (TurnMark?.GetComponent<TweenAlpha>() is { } ta)
        {
            ta.From = 1f; ta.To = 0.5f; ta.Duration = 0.3f;
            ta.Enabled = true;
        }
        Paused = false;
        CancelInvoke(nameof(ClearChecked));
        Invoke(nameof(ClearChecked), 0.1f);
        if (DiceController != null)
        {
            DiceController.isRolled = false;
            DiceController.OnEnable_DiceInit();
        }
        GM.Pawnmoved = false;
        Cue?.TurnStarted(this);
        if (TurnId == 0 && GM.isAutoRollDice) DiceController?.Dice_Roll();
        // A local round has no server to roll for the computer: its seats roll their own die.
        else if (isAUTO && GM._Wifi.IsLocal()) DiceController?.Dice_Roll();
    }

    private void ClearChecked() => isChecked = false;

    public void TurnOff()
    {
        Initialize(0);
        DiceController?.OnDisable_DiceInit();
    }

    public void Initialize(int caller)
    {
        if (Timer != null)
        {
            Timer.FillAmount = 1f;
            Timer.Owner.SetActive(false);
        }
        time = 0;
        if (DiceController != null) DiceController.isTurn = false;
        if (TurnMark != null)
        {
            if (TurnMark.GetComponent<TweenAlpha>() is { } ta) ta.Enabled = false;
            if (TurnMark.GetComponent<Sprite>() is { } s) s.Alpha = 1f;
        }
        Paused = true;
        OnDisable_PawnHighlight();
    }

    public void Dice_Init()
    {
        DiceController?.DiceValue_Disable();
        if (DiceController != null) DiceController.isRolling = false;
        MoveSteps = 0;
    }

    public bool isCheckInit() =>
        DiceController != null && !DiceController.isRolled && DiceController.isTurn && (GM.timercheck || GM.EndGame);

    private IEnumerator Clock()
    {
        yield return new WaitSeconds(1.3f);
        time = 0;
        while (true)
        {
            limitTime = isAUTO ? 3 : 0;
            if (!Paused) Advance(Engine.DeltaTime);
            yield return null;
        }
    }

    private void Advance(float dt)
    {
        if (Timer == null || DiceController == null || RoundController == null) return;
        Timer.FillAmount = Timer.FillAmount - dt / speed;
        time += dt;
        GM.Timer = (int)(speed - time);
        if (isChecked || Timer.FillAmount > limitTime) return;
        bool online = GM._Wifi.IsOnline();
        if (!DiceController.isRolled && Timer.Owner.ActiveSelf)
        {
            if (online && !GM.timercheck) MissTurn();
            // Local players may still roll once their ring is empty.
        }
        if (!DiceController.isRolled) return;
        if (isIgnored)
        {
            isChecked = true;
            StartRoutine(CheckBoard(), nameof(CheckBoard));
        }
        if (GM._Wifi == WIFI.offline || isAUTO)
        {
            isChecked = true;
            if (!isIgnored)
            {
                // Pass and play moves for a player whose time ran out; say so, or the move looks like the game's whim.
                if (!isAUTO) Cue?.Notice(TurnCue.MovedForYouText);
                StartRoutine(CheckBoard(), nameof(CheckBoard));
            }
            return;
        }
        if (isIgnored) return;
        MissTurn();
    }

    private void MissTurn()
    {
        timeChance += 1;
        if (TurnId == 0 && GM._Wifi.IsOnline()) Debug.Log("TimeChance : >>>>>  " + timeChance);
        // A roll left unplayed earns nothing: a six that was not moved must not keep the turn.
        if (GM._Wifi.IsLocal()) RoundController!.MoveSteps = 0;
        RoundController!.Initialize_Dices(20);
        // Online the miss stays pending until the server's next record. A local round has already
        // handed the turn on inside Initialize_Dices; a pending flag now would freeze the next seat.
        if (GM._Wifi.IsOnline()) GM.timercheck = true;
    }

    public void TimerCheck1()
    {
        string? heart = timeChance switch { 1 => "life3", 2 => "life2", 3 => "life1", _ => null };
        if (heart != null && Owner.FindChild(heart)?.GetComponent<Sprite>() is { } s) s.SpriteName = "Heart_broken";
    }

    public void ControlPawnsArray(LudoPawnController pawn)
    {
        PawnsStatic.Remove(pawn);
        if (!PawnsMoved.Contains(pawn)) PawnsMoved.Add(pawn);
    }

    public void AddScore(int delta, bool floorAtZero = false)
    {
        Score += delta;
        if (floorAtZero && Score < 0) Score = 0;
        RefreshScore();
    }

    public void RefreshScore()
    {
        if (lbScore != null) lbScore.Text = Score.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    // ---- presentation ----

    public void Click_ChanceBtn()
    {
        var panel = Owner.FindChild("ChancePanel");
        if (panel == null) return;
        // Only an online round puts a player out; say what this round's clock really does.
        if (panel.FindChild("Label")?.GetComponent<Label>() is { } l) l.Text = GameUIController.ClockRules(GM._Wifi).Missed;
        panel.SetActive(true);
    }
    public void Click_CloseChanceBtn() => Owner.FindChild("ChancePanel")?.SetActive(false);

    public void OnValueChange_AutoToggle()
    {
        GM.isAutoRollDice = !GM.isAutoRollDice;
        Engine.Settings.SetString("isAutoRollDice", GM.isAutoRollDice ? "true" : "false");
        Engine.Settings.Save();
        ShowAutoToggle();
        // Switched on while this seat waits to roll: it rolls now, as it would at the start of the turn.
        if (GM.isAutoRollDice && TurnId == 0 && RoundController?.TurnId == 0 && !GM.EndGame
            && DiceController is { isTurn: true, isRolled: false, isRolling: false } die)
            die.Dice_Roll();
    }

    public void ShowOut() => isIgnored = true;

    public void HidenOut()
    {
        isIgnored = false;
        backmode?.SetActive(false);
    }

    public void PausedTime()
    {
        pausedTime = DateTime.Now;
        remainTime = GM.Timer;
    }

    public void ResumedTime()
    {
        ts = DateTime.Now - pausedTime;
        int s = (int)ts.TotalSeconds;
        if (s < remainTime && Timer != null) Timer.FillAmount = Timer.FillAmount - s / speed;
    }

    public void Stopplay()
    {
        buffAuto = isAUTO;
        Paused = true;
        isAUTO = false;
        Initialize(0);
    }

    public void ResumePlay()
    {
        Paused = false;
        isAUTO = buffAuto;
    }

    protected override void OnApplicationFocus(bool hasFocus)
    {
        if (hasFocus) ResumedTime(); else PausedTime();
    }

    // ---- highlights ----

    public void OnCheck_PawnHighlight(LudoPawnController pawn)
    {
        if (GM._Wifi.IsLocal() || RoundController?.TurnId == TurnId)
            if (pawn.Owner.ChildCount > 0) pawn.Owner.GetChild(0).SetActive(true);
    }

    public void disablePawn(LudoPawnController pawn)
    {
        if (pawn.Owner.ChildCount > 0) pawn.Owner.GetChild(0).SetActive(false);
    }

    public void OnDisable_PawnHighlight()
    {
        if (Pawns == null) return;
        foreach (var child in Pawns.Children)
        {
            if (child.GetComponent<LudoPawnController>() is not { } pawn) continue;
            disablePawn(pawn);
            pawn.StopAnim();
            child.GetComponent<EngineAnimation>()?.Stop();
            child.LocalScale = new Vec3(1, 1, 1);
        }
    }

    // ---- move choice ----

    public void CheckMove() => StartRoutine(CheckingMove(), nameof(CheckingMove));

    public void CheckDice() => StartRoutine(CheckBoard(), nameof(CheckBoard));

    private IEnumerator CheckingMove()
    {
        // Survey at once. Each pawn's own last route index decides whether it fits, on every board and variant.
        int activePawns_path = 0;
        bool isAutoMove;
        int fit = 4, blocked = 0;
        for (int k = 0; k < PawnsMoved.Count; k++)
        {
            var p = PawnsMoved[k];
            int last = p.real_paths.Count - 1;
            bool over = p.currentPath + MoveSteps > last;
            if (over) fit--; else activePawns_path = k;
            if (p.currentPath == 0 || over)
            {
                blocked++;
                if (p.currentPath == 0) activePawns_path = k;
            }
        }
        isAutoMove = blocked == 4 || fit == 1;

        int serial = _turnSerial;
        yield return new WaitSeconds(0.2f);
        if (!StillMyTurn(serial)) yield break;
        var round = RoundController!;
        if (MoveSteps == 6)
        {
            if (PawnsMoved.Count == 0)
            {
                if (PawnsStatic.Count > 0) PawnsStatic[0].StartMove();
                yield break;
            }
            foreach (var p in PawnsStatic) { OnCheck_PawnHighlight(p); p.InitializeAnim(); }
            foreach (var p in PawnsMoved)
                if (p.IsMovePossible()) { OnCheck_PawnHighlight(p); p.InitializeAnim(); }
            // With a pawn still in the yard the player may bring it out instead: no forced move then.
            if (isAutoMove && PawnsStatic.Count == 0) { ForcedMove(activePawns_path); yield break; }
            if (PawnsMoved.Any(p => p.IsMovePossible()) || PawnsStatic.Count > 0) yield break;
            NoMove();
            yield break;
        }
        if (MoveSteps > 6) yield break;
        if (PawnsMoved.Count == 0)
        {
            // Everything still in the yard: tell the server, or it would count a missed turn.
            if (TurnId == 0) round.No_Move_Token_Event();
            round.Initialize_Dices(30);
            yield break;
        }
        if (isAutoMove) { ForcedMove(activePawns_path); yield break; }
        if (PawnsMoved.Any(p => p.IsMovePossible()))
        {
            foreach (var p in PawnsMoved)
                if (p.IsMovePossible()) { OnCheck_PawnHighlight(p); p.InitializeAnim(); }
            yield break;
        }
        NoMove();
    }

    private void ForcedMove(int index)
    {
        var p = PawnsMoved[index];
        if (p.IsMovePossible()) Click(p, online: false);
        else NoMove();
    }

    private void NoMove()
    {
        if (TurnId == 0) RoundController!.No_Move_Token_Event();
        RoundController!.Initialize_Dices(31);
    }

    private static void Click(LudoPawnController p, bool online)
    {
        if (p.currentPath < 0 || p.currentPath >= p.real_paths.Count) return;
        var square = p.real_paths[p.currentPath];
        if (online) square.OnlineClick(); else square.OnClick();
    }

    /// <summary>Makes this a computer seat of the given level and shows the level by the seat.</summary>
    public void ShowLevel(ComputerLevel level)
    {
        Level = level;
        if (LevelLabel == null) return;
        LevelLabel.Text = ComputerLevels.Name(level);
        (LevelLabel.Owner.Parent ?? LevelLabel.Owner).SetActive(true);
    }

    private IEnumerator CheckBoard()
    {
        Debug.Log("check board call 1");
        int serial = _turnSerial;
        // The search runs off the frame while the seat takes its usual moment.
        var search = UsesLevel ? StartSearch() : null;
        yield return new WaitSeconds(Rng.Range(0.05f, 0.1f));
        if (search != null) yield return new WaitForTask(search);
        if (!StillMyTurn(serial)) yield break;
        var round = RoundController!;
        if (search != null && PlaySearched(search)) yield break;
        if (MoveSteps == 6)
        {
            if (PawnsMoved.Count == 0 || PawnsStatic.Count > 0)
            {
                if (PawnsStatic.Count > 0) PawnsStatic[0].StartMove();
                yield break;
            }
            var pick = Eligible();
            if (pick != null) { Click(pick, isIgnored); yield break; }
            // Nothing this routine may move: end the turn as with a lower roll. Leaving it to the
            // move check would highlight the other pawns and wait for a player who is not there.
            round.Initialize_Dices(32);
            yield break;
        }
        if (MoveSteps > 6) yield break;
        var chosen = PawnsMoved.Count > 0 ? Eligible() : null;
        if (chosen != null) { Click(chosen, isIgnored); yield break; }
        round.Initialize_Dices(33);
    }

    // A walk under way ends the turn itself when it lands; a second decision would pass the turn mid-walk.
    private bool StillMyTurn(int serial) =>
        serial == _turnSerial && !GM.EndGame && !GM.Pawnmoved && RoundController is { } r
        && r.TurnId >= 0 && r.TurnId < r.PlayerControllers.Count && r.PlayerControllers[r.TurnId] == this;

    private bool UsesLevel => isAUTO && !isIgnored && Level != ComputerLevel.Easy && GM._Wifi == WIFI.vsComputer;

    /// <summary>The seat's choice for the rolled value, searched on a worker thread from a copy of the board.</summary>
    private Task<Move?>? StartSearch()
    {
        var round = RoundController;
        if (round == null || MoveSteps is < 1 or > 6) return null;
        GameState state;
        try
        {
            state = Snapshot(round);
        }
        catch (ArgumentException e)
        {
            Debug.LogError("the board does not read as a position: " + e.Message);
            return null;
        }
        int elapsed = LudoRoundController.LocalRoundLength - GM.playTime;
        int turns = round.PlayerControllers.Sum(pc => pc.TurnsStarted);
        var clock = RoundClock.Observe(Math.Max(0, GM.playTime), Math.Max(0, elapsed), turns);
        var chooser = ComputerLevels.Create(Level);
        int die = MoveSteps;
        return Task.Run(() => chooser.Choose(state, die, clock));
    }

    /// <summary>The round as the rules see it, with this seat to move.</summary>
    private GameState Snapshot(LudoRoundController round)
    {
        int players = Math.Min(round.playerCount, round.PlayerControllers.Count);
        var seats = round.PlayerControllers.Take(players).ToList();
        var variant = GM._GameMode switch { GameMode.quick => GameVariant.Quick, GameMode.arrow => GameVariant.Arrow, _ => GameVariant.Classic };
        var setup = new GameSetup(players < 5 ? BoardKind.FourSeat : BoardKind.SixSeat, variant,
            seats.Select(pc => pc.SeatNumber).ToArray(), GM._Wifi == WIFI.jackpot, SeatNumber);
        return GameState.FromPositions(setup, seats.Select(pc => new SeatPosition(pc.SeatNumber,
            pc.PawnsMoved.Select(p => p.currentPath).ToArray(), pc.PawnsStatic.Count, Math.Max(0, pc.Score))));
    }

    /// <summary>Plays the searched move; false when there is none to play, so the first-pawn rule decides.</summary>
    private bool PlaySearched(Task<Move?> search)
    {
        if (!search.IsCompletedSuccessfully)
        {
            Debug.LogError("the move search failed: " + search.Exception?.GetBaseException().Message);
            return false;
        }
        if (search.Result is not { } move) return false;
        if (move.Kind == MoveKind.LeaveYard)
        {
            if (move.Path >= PawnsStatic.Count) return false;
            PawnsStatic[move.Path].StartMove();
            return true;
        }
        // The board may have changed since the copy: play the move only if it still starts where it did.
        if (move.Path >= PawnsMoved.Count || PawnsMoved[move.Path].currentPath != move.From) return false;
        Click(PawnsMoved[move.Path], online: false);
        return true;
    }

    /// <summary>The first pawn that may move, keeping to the flagged pawns when any pawn carries the preference flag.</summary>
    private LudoPawnController? Eligible()
    {
        bool preference = PawnsMoved.Any(p => p.IntelBotmove);
        return PawnsMoved.FirstOrDefault(p => p.IsMovePossible() && ((p.isBot && p.IntelBotmove) || !preference));
    }
}
