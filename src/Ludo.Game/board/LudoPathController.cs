/*
 * Runs one board square from a pawn's departure to another's landing. OnClick or OnlineClick picks
 * a pawn of the seat whose turn it is, and StartWalk takes it off the list and sets it walking;
 * Land ends a walk here, settles captures, adds the pawn and pays for reaching home. The list of
 * pawns must match who stands here, because choice, capture and layout all read it. The round's
 * MoveSteps and the game manager's Pawnmoved flag are shared with the die and the other squares.
 */
using System.Collections;
using Ludo.Engine;
using Ludo.Engine.Widgets;

namespace Ludo.Game;

/// <summary>
/// One square: the pawns standing on it and their layout, the choice of a pawn on a tap,
/// and the landing rules (star safety, capture, home arrival) with every change of points.
/// </summary>
public sealed class LudoPathController : Component, IClickHandler
{
    public List<LudoPawnController> Pawns = new();
    public int PawnDepth = 2;
    public bool IsStarPos;
    public LudoRoundController? RoundController;
    /// <summary>
    /// Entry n - 2 holds the x offsets for n pawns, n from 2 to 7; Offsets relies on this order.
    /// </summary>
    public List<float[]> deltaWidth = new();

    public float[] reducePawnDeltaX2 = [-10, 10];
    public float[] reducePawnDeltaX3 = [-10, 0, 10];
    public float[] reducePawnDeltaX4 = [-10, -3.5f, 3.5f, 10];
    public float[] reducePawnDeltaX5 = [-10, -5, 0, 5, 10];
    public float[] reducePawnDeltaX6 = [-12, -7.5f, -2.5f, 2.5f, 7.5f, 12];
    public float[] reducePawnDeltaX7 = [-12, -8.5f, -4, 0, 4, 8.5f, 12];

    /// <summary>Home squares are children of the object named "Center".</summary>
    public bool IsHomeSquare => Owner.Parent?.Name == "Center";

    private static GameManager GM => GameManager.Instance;

    protected override void Start()
    {
        RoundController = Engine.Find("LudoRoundController")?.GetComponent<LudoRoundController>();
        EnsureTables();
    }

    private void EnsureTables()
    {
        // Six tables mean the list is already built, so repeated calls cost nothing. Offsets and
        // LayOut call this too and so do not depend on Start having run.
        if (deltaWidth.Count == 6) return;
        deltaWidth.Clear();
        deltaWidth.AddRange([reducePawnDeltaX2, reducePawnDeltaX3, reducePawnDeltaX4, reducePawnDeltaX5, reducePawnDeltaX6, reducePawnDeltaX7]);
    }

    private LudoRoundController? Round => RoundController ??= Engine.Find("LudoRoundController")?.GetComponent<LudoRoundController>();

    public void OnClick()
    {
        var round = Round;
        // Zero steps means there is no roll to spend, and Pawnmoved blocks a second pawn once one
        // has been started.
        if (round == null || GM.timercheck || GM.Pawnmoved || Pawns.Count == 0 || round.MoveSteps == 0) return;
        bool online = GM._Wifi.IsOnline();
        // Online, seat 0 is this computer's player; a square without its pawns ignores the tap.
        if (online && !Pawns.Any(p => p.turnId == 0)) return;
        LudoPawnController? chosen = null;
        foreach (var p in Pawns)
        {
            // The first match in list order wins. Online both seat tests must hold, so a tap moves
            // a pawn only while TurnId is 0.
            if (p.turnId != round.TurnId) continue;
            if (online && p.turnId != 0) continue;
            if (!p.IsMovePossible()) continue;
            chosen = p;
            break;
        }
        if (chosen != null)
        {
            StartWalk(chosen, round);
            if (online)
            {
                var local = round.PlayerControllers[0];
                // The pawn is reported by its index in PawnsMoved, not in this square's list,
                // which StartWalk has just taken it out of.
                round.Move_Token_Event(local.PawnsMoved.IndexOf(chosen));
            }
        }
        TidyUp();
    }

    /// <summary>
    /// Works like OnClick without the seat 0 tests and without reporting the move, so it can start
    /// a pawn of whichever seat has the turn.
    /// </summary>
    public void OnlineClick()
    {
        var round = Round;
        if (round == null || GM.timercheck || GM.Pawnmoved || Pawns.Count == 0 || round.MoveSteps == 0) return;
        var chosen = Pawns.FirstOrDefault(p => p.turnId == round.TurnId && p.IsMovePossible());
        if (chosen != null) StartWalk(chosen, round);
        TidyUp();
    }

    private void StartWalk(LudoPawnController pawn, LudoRoundController round)
    {
        var seat = round.PlayerControllers[pawn.turnId];
        seat.OnDisable_PawnHighlight();
        pawn.Owner.LocalScale = pawn.tokenScale;
        var here = Owner.LocalPosition;
        pawn.Owner.LocalPosition = new Vec3(here.X, here.Y, 0);
        pawn.Depth = 3;
        // From here both click methods return early until the flag is cleared.
        GM.Pawnmoved = true;
        pawn.Move();
        Pawns.Remove(pawn);
        CheckPawns();
        // The walk itself earns its steps: a roll of 4 passes 4 to AddScore, apart from any
        // capture or home points given in Land.
        seat.AddScore(round.MoveSteps);
    }

    /// <summary>
    /// Recentres a lone remaining pawn at once, where CheckPawns waits first. When one of two pawns
    /// leaves, the other is put back immediately; two left out of three wait for LayOut.
    /// </summary>
    private void TidyUp()
    {
        if (Pawns.Count != 1) return;
        var p = Pawns[0];
        p.Owner.LocalScale = p.tokenScale;
        var here = Owner.LocalPosition;
        p.Owner.LocalPosition = new Vec3(here.X, here.Y, 0);
        p.Depth = PawnDepth;
    }

    public const float CaptureSlideSeconds = 0.6f;

    public void CheckPawns(float after = 0.2f) => StartRoutine(LayOut(after), nameof(LayOut));

    private IEnumerator LayOut(float after)
    {
        yield return new WaitSeconds(after);
        EnsureTables();
        // Counted after the wait, so pawns that came or went meanwhile are included.
        int n = Pawns.Count;
        var here = Owner.LocalPosition;
        if (n >= 2)
        {
            var table = Offsets(n);
            for (int k = 0; k < n; k++)
            {
                var p = Pawns[k];
                p.Owner.LocalScale = Vec3.One;
                p.Owner.LocalPosition = new Vec3(here.X + table[k], here.Y, 0);
            }
        }
        else if (n == 1)
        {
            var p = Pawns[0];
            p.Owner.LocalScale = p.tokenScale;
            p.Owner.LocalPosition = new Vec3(here.X, here.Y, 0);
            p.Depth = PawnDepth;
        }
    }

    /// <summary>The x offsets for n pawns; beyond seven the pawns are spread evenly over the widest table's span.</summary>
    public float[] Offsets(int n)
    {
        EnsureTables();
        // Two pawns use entry 0, seven use entry 5.
        if (n >= 2 && n <= 7) return deltaWidth[n - 2];
        var r = new float[n];
        // Eight pawns start at -12 and stand 24/7, about 3.43, apart, ending at 12. The case n ==
        // 1 avoids dividing by zero.
        for (int k = 0; k < n; k++) r[k] = n == 1 ? 0 : -12 + 24f * k / (n - 1);
        return r;
    }

    /// <summary>The end of a walk on this square: star safety, capture, joining and home arrival.</summary>
    public void Land(LudoPawnController m)
    {
        var round = Round!;
        var seatM = round.PlayerControllers[m.turnId];
        // A star square skips the capture branch, so pawns of different seats can share it.
        if (IsStarPos)
        {
            round.PlayClip(round.star_path);
        }
        else if (Pawns.Count == 1)
        {
            seatM.isCaptureToken = true;
            seatM.Owner.FindChild("QuickMode")?.SetActive(false);
            var captured = new List<LudoPawnController>();
            foreach (var v in Pawns.ToArray())
            {
                if (v.turnId == m.turnId || captured.Contains(v)) continue;
                round.PlayClip(round.token_cut);
                seatM.captured_opponent++;
                v.Owner.LocalScale = m.tokenScale_init;
                v.Owner.LocalRotation = 0;
                // The path is reset before real_paths[0] is read below as the square to return to.
                v.currentPath = 0;
                v.Init_Paths();
                if (GM._Wifi == WIFI.jackpot)
                {
                    // In a jackpot round the pawn slides to its initPosition and later moves from
                    // PawnsMoved to PawnsStatic; in other modes it goes to the first square of its
                    // path and stays in PawnsMoved.
                    v.Slide(v.Owner.LocalPosition, v.initPosition);
                }
                else
                {
                    var start = v.real_paths[0];
                    // Slow enough to be seen going back; the start square lays its pawns out once it is there.
                    v.Slide(v.Owner.LocalPosition, start.Owner.LocalPosition, CaptureSlideSeconds);
                    start.Pawns.Add(v);
                    // The layout waits 0.65 s against a slide of 0.6 s; an earlier one would set
                    // the pawn's position in mid-slide.
                    start.CheckPawns(CaptureSlideSeconds + 0.05f);
                    v.SetCollider(false);
                }
                // Replaces the steps just walked with 6, the value the die publishes for a six.
                round.MoveSteps = 6;
                captured.Add(v);
            }
            if (captured.Count > 0)
            {
                if (m.particle_caputre_instance != null)
                {
                    m.particle_caputre_instance.SetActive(true);
                    m.StartRoutine(m.ResetParticle(), nameof(m.ResetParticle));
                }
                foreach (var v in captured)
                {
                    var seatV = round.PlayerControllers[v.turnId];
                    if (GM._Wifi == WIFI.jackpot)
                    {
                        v.SetCollider(true);
                        seatV.PawnsMoved.Remove(v);
                        seatV.PawnsStatic.Add(v);
                    }
                    Pawns.Remove(v);
                    seatV.captured_mine++;
                    round.Callouts?.Captured(Owner, seatM, seatV);
                    seatV.AddScore(-10, floorAtZero: true);
                    // A walk of 4 that captures thus passes 4 and then 10 to the capturer's
                    // AddScore.
                    seatM.AddScore(10);
                }
            }
        }
        Pawns.Add(m);
        m.Depth = PawnDepth;
        CheckPawns();
        // Both tests are needed: the square must end this pawn's own path and also be a child of
        // "Center".
        if (m.real_paths.Count > 0 && m.real_paths[^1] == this && IsHomeSquare)
        {
            round.PlayClip(round.token_finish);
            if (m.particle_arrive != null)
            {
                var fx = Engine.Instantiate(m.particle_arrive, m.Owner);
                fx.LocalPosition = Vec3.Zero;
                fx.SetActive(true);
            }
            OnFinalPath();
            round.Callouts?.Home(Owner, seatM);
        }
    }

    public void OnFinalPath()
    {
        var round = Round!;
        if (Pawns.Count > 0)
        {
            // Land adds the arriving pawn before calling this, so the list is not empty then; the
            // 50 points go to the seat of its first pawn.
            round.PlayerControllers[Pawns[0].turnId].AddScore(50);
            foreach (var p in Pawns) round.PlayerControllers[p.turnId].RefreshScore();
        }
        if (GM._GameMode != GameMode.quick) round.MoveSteps = 6;
        foreach (var seat in round.PlayerControllers) seat.OnDisable_PawnHighlight();
    }
}
