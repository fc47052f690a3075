/*
 * Keeps a pawn's logical place, `currentPath` as an index into `real_paths`, in step with where it
 * is drawn. Awake records the yard spot and builds the route, then Start finds the round and hooks
 * up taps. StartMove and OnlineStartMove share LeaveYard, while Move runs the OnMove routine,
 * which walks square by square and lets the last square's Land settle the arrival. Both the start
 * and the walk hand control back through the round's Initialize_Dices. The seat's PawnsStatic and
 * PawnsMoved lists tell whether the pawn is still in the yard.
 */
using System.Collections;
using Ludo.Engine;
using Ludo.Engine.Platform;
using Ludo.Engine.Tweens;
using Ludo.Engine.Widgets;
using EngineAnimation = Ludo.Engine.Animation.Animation;

namespace Ludo.Game;

/// <summary>One pawn: its route, where it stands on it, leaving the yard and walking square by square.</summary>
public sealed class LudoPawnController : Component
{
    /// <summary>
    /// Overwritten by Move with the round's value; IsMovePossible reads the round's MoveSteps, not
    /// this copy.
    /// </summary>
    public int moveSteps = 6;
    public List<LudoPathController> real_paths = new();
    /// <summary>The seat's full path in walking order, start square first, home square last.</summary>
    public LudoPathController[] paths = [];
    /// <summary>
    /// Starts at 0, which is also the start square's index, so 0 alone does not show that the pawn
    /// has left the yard.
    /// </summary>
    public int currentPath;
    public int turnId;
    public bool isMinePawn = true;
    public SceneObject? particle_arrive;
    public SceneObject? particle_capture;
    public SceneObject? particle_caputre_instance;
    public LudoRoundController? RoundController;
    public Vec3 initPosition;
    public float tweenScaleDuration = 0.1f;
    public bool IntelBotmove;
    public bool isBot;
    public float tweenPositionDuration = 0.2f;
    public bool is6p = true;
    /// <summary>
    /// Start replaces both scales according to `is6p`, so values set before then do not last.
    /// </summary>
    public Vec3 tokenScale = new(1.2f, 1.2f, 1);
    public Vec3 tokenScale_init = new(1, 1, 1);
    public EngineAnimation? pawnAnim;

    /// <summary>The clip of <see cref="pawnAnim"/> that marks the pawn as movable.</summary>
    public const string MovableClip = "movable";

    public Sprite? Sprite => Owner.GetComponent<Sprite>();
    public BoxCollider? Collider => Owner.GetComponent<BoxCollider>();
    public TweenPosition? PositionTween => Owner.GetComponent<TweenPosition>();
    public TweenScale? ScaleTween => Owner.GetComponent<TweenScale>();

    /// <summary>The seat whose pawn this is.</summary>
    public LudoPlayerController? Seat =>
        RoundController != null && turnId >= 0 && turnId < RoundController.PlayerControllers.Count ? RoundController.PlayerControllers[turnId] : null;

    public int Depth
    {
        get => Sprite?.Depth ?? 0;
        set { if (Sprite is { } s) s.Depth = value; }
    }

    [NotCopied] private Vec3 _yardSpot;

    protected override void Awake()
    {
        // Read here because the seat's Start may call InitStartMove and move the pawn before this
        // component's own Start runs.
        _yardSpot = Owner.LocalPosition;
        pawnAnim = Owner.GetComponent<EngineAnimation>();
        Init_Paths();
    }

    protected override void Start()
    {
        // The yard spot, even when the seat has already placed the pawn on its start square.
        initPosition = _yardSpot;
        particle_arrive = GameResources.Load("particle_arrive");
        particle_capture = GameResources.Load("particle_capture");
        if (particle_capture != null)
        {
            particle_caputre_instance = Engine.Instantiate(particle_capture, Owner);
            particle_caputre_instance.LocalPosition = Vec3.Zero;
            particle_caputre_instance.SetActive(false);
        }
        RoundController = Engine.Find("LudoRoundController")?.GetComponent<LudoRoundController>();
        // The handler is bound by method name, so StartMove must stay callable without arguments.
        if (Owner.GetComponent<TapTrigger>() is { } trigger) trigger.OnClickHandlers.Add(this, nameof(StartMove));
        if (ScaleTween is { } st) st.Duration = tweenScaleDuration;
        if (PositionTween is { } pt) pt.Duration = tweenPositionDuration;
        if (is6p) { tokenScale = new Vec3(1, 1, 1); tokenScale_init = new Vec3(1, 1, 1); }
        else { tokenScale = new Vec3(1.11f, 1.11f, 1.11f); tokenScale_init = new Vec3(1.06f, 1.06f, 1); }
    }

    private static GameManager GM => GameManager.Instance;

    /// <summary>Rebuilds the route for the variant: quick play never enters the home column.</summary>
    public void Init_Paths()
    {
        real_paths.Clear();
        int n = paths.Length;
        bool quick = GameManager.HasInstance && GM._GameMode == GameMode.quick;
        // Quick play drops the last six squares: a path of 57 would leave 51, with last index 50.
        // The Max keeps a path shorter than six from giving a negative count.
        int count = quick ? Math.Max(0, n - 6) : n;
        for (int i = 0; i < count; i++) real_paths.Add(paths[i]);
    }

    private void PlaceOn(LudoPathController square)
    {
        Owner.LocalPosition = square.Owner.LocalPosition;
        // The pawn joins the list before PawnDepth is read and CheckPawns runs, so both work on a
        // list that includes it.
        square.Pawns.Add(this);
        Depth = square.PawnDepth;
        square.CheckPawns();
    }

    public void InitStartMove()
    {
        if (real_paths.Count == 0) return;
        PlaceOn(real_paths[0]);
        currentPath = 0;
        // A tap on the pawn itself only serves to leave the yard, so a pawn already on its route
        // needs no collider.
        SetCollider(false);
    }

    public void SetCollider(bool on)
    {
        if (Collider is { } c) c.Enabled = on;
    }

    public void StartMove()
    {
        if (GM.Pawnmoved || !isMinePawn) return;
        if (RoundController == null || RoundController.TurnId != turnId || RoundController.MoveSteps != 6) return;
        var seat = Seat;
        if (seat == null || !seat.PawnsStatic.Contains(this)) return; // only a yard pawn can start
        Debug.Log("Move-Start");
        if (GM._Wifi.IsOnline())
        {
            if (turnId != 0) return;
            // The index must be taken before LeaveYard, which removes the pawn from PawnsStatic;
            // afterwards IndexOf would give -1. Online, only seat 0 gets this far, and other
            // seats' pawns start through OnlineStartMove.
            RoundController.Move_StartToken_Event(seat.PawnsStatic.IndexOf(this));
        }
        LeaveYard(seat);
        RoundController.Initialize_Dices(12);
    }

    /// <summary>
    /// Checks turn, six and yard like StartMove, but sends no event and ignores `Pawnmoved` and
    /// `isMinePawn`.
    /// </summary>
    public void OnlineStartMove()
    {
        if (RoundController == null || RoundController.TurnId != turnId || RoundController.MoveSteps != 6) return;
        var seat = Seat;
        if (seat == null || !seat.PawnsStatic.Contains(this)) return;
        LeaveYard(seat);
        RoundController.Initialize_Dices(13);
    }

    /// <summary>
    /// Callers have already checked that the round exists and the pawn is in the yard; the route
    /// must hold at least one square.
    /// </summary>
    private void LeaveYard(LudoPlayerController seat)
    {
        RoundController!.PlayClip(RoundController.token_start);
        Owner.LocalScale = tokenScale;
        seat.ControlPawnsArray(this);
        var start = real_paths[0];
        Slide(initPosition, start.Owner.LocalPosition, 0.2f);
        start.Pawns.Add(this);
        Depth = start.PawnDepth;
        currentPath = 0;
        SetCollider(false);
        start.CheckPawns();
    }

    internal void Slide(Vec3 from, Vec3 to, float? duration = null)
    {
        var t = PositionTween ?? Owner.AddComponent<TweenPosition>();
        t.From = from;
        t.To = to;
        if (duration is { } d) t.Duration = d;
        // A tween that has already played must be rewound, or it would not run again from the new
        // From. A null duration keeps the tween's present one.
        t.ResetToBeginning();
        t.PlayForward();
    }

    private void Pulse(Vec3 from, Vec3 to)
    {
        var t = ScaleTween ?? Owner.AddComponent<TweenScale>();
        t.From = from;
        t.To = to;
        t.Duration = tweenScaleDuration;
        t.ResetToBeginning();
        t.PlayForward();
    }

    /// <summary>
    /// The roll must fit the route. With 51 squares and the pawn on 47, a 3 reaches index 50 and
    /// fits, while a 4 gives 51 and does not.
    /// </summary>
    public bool IsMovePossible() =>
        RoundController != null && currentPath + RoundController.MoveSteps < real_paths.Count;

    public void Move()
    {
        if (RoundController == null) return;
        moveSteps = RoundController.MoveSteps;
        RoundController.TurnOff(2);
        // The steps go in by value, so a later change to the round's MoveSteps cannot alter a walk
        // under way.
        StartRoutine(OnMove(moveSteps), nameof(OnMove));
    }

    /// <summary>Whether a walk is under way.</summary>
    public bool IsWalking { get; private set; }

    private IEnumerator OnMove(int steps)
    {
        // Both ends are fixed before the loop advances `currentPath`: from 4 with 3 steps, it
        // visits 5, 6 and 7.
        int s = currentPath + 1, f = currentPath + steps;
        if (f >= real_paths.Count)
        {
            // A roll that does not fit moves nothing but still reports to the round, so the turn
            // is not left waiting.
            RoundController!.Initialize_Dices(14);
            yield break;
        }
        IsWalking = true;
        for (int i = s; i <= f; i++)
        {
            currentPath++;
            RoundController!.PlayClip(RoundController.token_walk);
            // One square takes two scale waits, 0.1 + 0.1 s by default, which equals the 0.2 s
            // slide. Change one duration alone and the slides get cut short or pause between
            // squares.
            Slide(Owner.LocalPosition, real_paths[i].Owner.LocalPosition, tweenPositionDuration);
            Pulse(tokenScale, new Vec3(1.5f, 1.5f, 1));
            yield return new WaitSeconds(tweenScaleDuration);
            Pulse(new Vec3(1.5f, 1.5f, 1), tokenScale);
            yield return new WaitSeconds(tweenScaleDuration);
            Owner.LocalRotation = real_paths[i].Owner.LocalRotation;
        }
        // Cleared before Land, because IsHome is false during a walk and Land's code may need the
        // settled state.
        IsWalking = false;
        real_paths[f].Land(this);
        RoundController!.Initialize_Dices(15);
    }

    public void InitializeAnim() => pawnAnim?.Play(MovableClip);

    public void StopAnim() => pawnAnim?.Stop();

    /// <summary>
    /// Redraws the pawn at whatever `currentPath` holds, so callers set the index first; one
    /// outside the route changes nothing.
    /// </summary>
    public void DirectMove()
    {
        if (currentPath < 0 || currentPath >= real_paths.Count) return;
        if (PositionTween is { } slide) slide.Enabled = false; // a correction lands at once
        PlaceOn(real_paths[currentPath]);
    }

    public void DirectMove_Completed()
    {
        if (real_paths.Count == 0) return;
        currentPath = real_paths.Count - 1;
        var sq = real_paths[currentPath];
        PlaceOn(sq);
        // A shortened route may end on a square that is not home, hence the check.
        if (sq.IsHomeSquare) sq.OnFinalPath();
    }

    public IEnumerator ResetParticle()
    {
        yield return new WaitSeconds(3f);
        particle_caputre_instance?.SetActive(false);
    }

    /// <summary>Whether the pawn stands on its home square.</summary>
    public bool IsHome => real_paths.Count > 0 && currentPath == real_paths.Count - 1 && real_paths[^1].IsHomeSquare && !IsWalking;
}
