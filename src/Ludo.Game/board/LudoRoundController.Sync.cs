using System.Collections;
using System.Globalization;
using System.Text.Json.Nodes;
using Ludo.Engine;
using Ludo.Engine.Platform;

namespace Ludo.Game;

public sealed partial class LudoRoundController
{
    private bool _eventsOn;

    private void RegisterEvents()
    {
        if (socket == null || _eventsOn) return;
        _eventsOn = true;
        socket.On("REQ_ROLL_DICE_RESULT", OnGetRollDiceResult);
        socket.On("REQ_MOVE_TOKEN_RESULT", OnGetMoveTokenResult);
        socket.On("START_GAME_RESULT", StartGameResult);
        socket.On("Connect_Result", reconnect_req);
        socket.On("GAME_END", OnGetEndGameResult);
        if (!_rematchOn)
        {
            // Heard after the end too, while the result shows: removed only with the scene.
            _rematchOn = true;
            socket.On("REQ_REMATCH_RESULT", OnRematchResult);
        }
    }

    private bool _rematchOn;

    public void DisableEvents()
    {
        if (socket == null || !_eventsOn) return;
        _eventsOn = false;
        socket.Off("REQ_ROLL_DICE_RESULT", OnGetRollDiceResult);
        socket.Off("REQ_MOVE_TOKEN_RESULT", OnGetMoveTokenResult);
        socket.Off("START_GAME_RESULT", StartGameResult);
        socket.Off("Connect_Result", reconnect_req);
        socket.Off("GAME_END", OnGetEndGameResult);
    }

    /// <summary>A local round is its own authority: the server's round records do not steer it.</summary>
    private static bool LocalRound => GM._Wifi.IsLocal();

    private void Emit(string name, params (string key, string value)[] fields)
    {
        var o = new JsonObject();
        foreach (var (k, v) in fields) o[k] = v ?? "";
        socket?.Emit(name, o);
    }

    private static string Num(int v) => v.ToString(CultureInfo.InvariantCulture);

    public void STARTGAME() =>
        Emit("START_GAME", ("userid", GM.UserID), ("roomid", GM.RoomID), ("token", GM.DeviceToken));

    public void StartGameResult(JsonObject record)
    {
        _heard++;
        if (LocalRound) return;
        Loading?.SetActive(false);
        ApplyTurnRecord(record, rebuild: true);
    }

    /// <summary>Applies a turn record: the next turn, the round clock, missed turns and any correction of pawns.</summary>
    public void OnGetTurnUser2(JsonObject record) => ApplyTurnRecord(record, rebuild: false);

    /// <param name="rebuild">
    /// A start record (the start, or after a reconnection) rebuilds the board from the record alone,
    /// as the server does then: each seat's pawns on a shared square stand in their list order, since
    /// the first of them is the one a move from there takes. Between start records both sides keep
    /// the order in which the pawns came.
    /// </param>
    private void ApplyTurnRecord(JsonObject record, bool rebuild)
    {
        var tu = Global.Field(record, "turnuser");
        if (tu == null) return;
        if (!LocalRound && !GM.EndGame) KeepForRestart(record);
        turnuser = tu;
        var dice = Global.IntField(record, "dice");
        if (dice == null) return;
        diceNumber = dice.Value;
        if (record["allusers"] is not JsonArray all) return;
        if (!alreadyPlayedTimer && !GM.EndGame)
        {
            var total = Global.IntField(record, "totalTime");
            if (total == null) return;
            GM.playTime = total.Value;
            StartRoutine(PlayTimer(3), nameof(PlayTimer));
        }
        // A start record after a reconnection: the server's clock, which stood still while a restarted server was down.
        else if (rebuild && !GM.EndGame && Global.IntField(record, "totalTime") is { } left and > 0) GM.playTime = left;
        // A turn the ring gave up on while the connection was down is the server's to judge, and a start
        // record gives it (a restarted server starts the turn over): no miss stays pending.
        if (rebuild) GM.timercheck = false;
        foreach (var node in all)
        {
            if (node is not JsonObject el) return;
            var uid = Global.Field(el, "userid");
            var skip = Global.IntField(el, "skipchance");
            var movedText = Global.Field(el, "moved");
            var score = Global.IntField(el, "score");
            if (uid == null || skip == null || movedText == null || score == null) return;
            var moved = new List<int>();
            foreach (var part in movedText.Split(',', StringSplitOptions.RemoveEmptyEntries))
            {
                if (!int.TryParse(part, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v)) return;
                moved.Add(v);
            }
            int k = GM.Users.FindIndex(u => u.userid == uid);
            if (k < 0 || k >= PlayerControllers.Count) continue;
            var seat = PlayerControllers[k];
            // Every heart up to the count: a window that comes back mid-round never saw the earlier ones break.
            for (int c = 1; c <= Math.Min(skip.Value, 3); c++)
            {
                seat.timeChance = c;
                seat.TimerCheck1();
            }
            seat.timeChance = skip.Value;
            seat.RefreshScore();
            if (GM._Wifi == WIFI.jackpot && MatchYard(seat, moved.Count))
            {
                seat.Score = score.Value;
                seat.RefreshScore();
            }
            for (int j = 0; j < moved.Count && j < seat.PawnsMoved.Count; j++)
            {
                var pawn = seat.PawnsMoved[j];
                if (pawn.currentPath == moved[j]) continue;
                // A walk under way lands where the record says and counts its own points; moving the
                // pawn under it would walk it past that square and count the points twice.
                if (pawn.IsWalking) continue;
                // Only squares of the pawn's route exist: a correction off the route is ignored.
                if (moved[j] < 0 || moved[j] >= pawn.real_paths.Count) continue;
                seat.Score = score.Value;
                seat.RefreshScore();
                pawn.currentPath = moved[j];
                foreach (var sq in pawn.paths) sq.Pawns.Remove(pawn);
                pawn.DirectMove();
            }
            if (rebuild) StackInListOrder(seat);
        }
        OnNext_Turn();
    }

    /// <summary>
    /// In a prize room the record may have more or fewer of the seat's pawns on the board than this
    /// device shows (a restarted game, or a start or capture missed while away): yard pawns come out
    /// to be placed by the record, the last ones on the board go back to the yard. True when any moved.
    /// </summary>
    private static bool MatchYard(LudoPlayerController seat, int onBoard)
    {
        bool changed = false;
        while (seat.PawnsMoved.Count < onBoard && seat.PawnsStatic.Count > 0)
        {
            var p = seat.PawnsStatic[0];
            seat.ControlPawnsArray(p);
            p.Owner.LocalScale = p.tokenScale;
            p.SetCollider(false);
            p.currentPath = -1; // placed by the correction that follows
            changed = true;
        }
        while (seat.PawnsMoved.Count > onBoard)
        {
            var p = seat.PawnsMoved[^1];
            foreach (var sq in p.paths)
                if (sq.Pawns.Remove(p)) sq.CheckPawns();
            seat.PawnsMoved.Remove(p);
            seat.PawnsStatic.Add(p);
            if (p.PositionTween is { } slide) slide.Enabled = false;
            p.Owner.LocalScale = p.tokenScale_init;
            p.Owner.LocalRotation = 0;
            p.Owner.LocalPosition = p.initPosition;
            p.currentPath = 0;
            p.SetCollider(true);
            changed = true;
        }
        return changed;
    }

    /// <summary>Puts the seat's pawns on each square it shares with itself in the order of its on-board list, in the places they hold there.</summary>
    private static void StackInListOrder(LudoPlayerController seat)
    {
        var pawns = seat.PawnsMoved;
        for (int k = 1; k < pawns.Count; k++)
        {
            var p = pawns[k];
            if (p.currentPath < 0 || p.currentPath >= p.real_paths.Count) continue;
            var square = p.real_paths[p.currentPath];
            bool shared = false;
            for (int j = 0; j < k && !shared; j++) shared = pawns[j].currentPath >= 0 && pawns[j].currentPath < pawns[j].real_paths.Count
                && pawns[j].real_paths[pawns[j].currentPath] == square;
            if (!shared) continue;
            var mine = square.Pawns.Where(pawns.Contains).ToList();
            var ordered = mine.OrderBy(pawns.IndexOf).ToList();
            if (mine.SequenceEqual(ordered)) continue;
            int next = 0;
            for (int i = 0; i < square.Pawns.Count; i++)
                if (pawns.Contains(square.Pawns[i])) square.Pawns[i] = ordered[next++];
            square.CheckPawns();
        }
    }

    public void Roll_Event()
    {
        if (turnuser != GM.UserID) return;
        Emit("REQ_ROLL_DICE", ("roomid", GM.RoomID), ("roller", turnuser), ("token", GM.DeviceToken), ("dice", Num(diceNumber)));
        _roller = GM.UserID;
        rollEvent++;
    }

    public void OnGetRollDiceResult(JsonObject record)
    {
        _heard++;
        if (LocalRound) return;
        var roller = Global.Field(record, "roller");
        if (roller == null) return;
        var value = Global.IntField(record, "dice");
        if (value == null) return;
        _roller = roller;
        int k = GM.Users.FindIndex(u => u.userid == roller);
        if (k < 0 || k >= PlayerControllers.Count) return;
        TurnId = k;
        var die = PlayerControllers[k].DiceController;
        if (die != null) die.value = value.Value;
        if (isTurnOn)
        {
            isDiceResult = false;
            isTurnOn = false;
            die?.Dice_Roll();
        }
        else isDiceResult = true;
    }

    public void Move_StartToken_Event(int tokenIndex)
    {
        if (turnuser != GM.UserID)
        {
            Debug.LogError("Check turnuser logic again");
            return;
        }
        Emit("REQ_MOVE_TOKEN", ("roomid", GM.RoomID), ("mover", turnuser), ("path", Num(tokenIndex)), ("status", "startmove"));
    }

    public void Move_Token_Event(int tokenIndex)
    {
        if (turnuser != GM.UserID && TurnId != 0)
        {
            Debug.LogError("Check turnuser logic again");
            return;
        }
        Emit("REQ_MOVE_TOKEN", ("roomid", GM.RoomID), ("mover", turnuser), ("token", GM.DeviceToken), ("type", "posmove"),
            ("path", Num(tokenIndex)), ("status", "pathmove"));
    }

    public void No_Move_Token_Event() =>
        Emit("REQ_MOVE_TOKEN", ("roomid", GM.RoomID), ("mover", turnuser), ("type", "noMove"), ("status", "pathmove"));

    public void OnGetMoveTokenResult(JsonObject record)
    {
        _heard++;
        if (LocalRound) return;
        GM.timercheck = false;
        GM.evtData = record;
        var timeLeft = Global.IntField(record, "timeLeft");
        if (timeLeft == null) return;
        GM.playTime = timeLeft.Value;
        var status = Global.Field(record, "status");
        var mover = Global.Field(record, "mover");
        var path = Global.IntField(record, "path");
        if (status == null || mover == null || path == null) return;
        int k = GM.Users.FindIndex(u => u.userid == mover);
        if (k >= 0 && k < PlayerControllers.Count)
        {
            var seat = PlayerControllers[k];
            int p = path.Value;
            if (status == "startmove")
            {
                if (p >= 0 && p < seat.PawnsStatic.Count) seat.PawnsStatic[p].OnlineStartMove();
            }
            else if (p >= 0 && p < seat.PawnsMoved.Count)
            {
                var pawn = seat.PawnsMoved[p];
                if (pawn.currentPath >= 0 && pawn.currentPath < pawn.real_paths.Count)
                    pawn.real_paths[pawn.currentPath].OnlineClick();
            }
        }
        if (isAskTurn && (mover == "" || mover == GM.UserID)) OnGetTurnUser2(record);
        else isData = true;
    }

    public void reconnect_req(JsonObject record) => StartRoutine(Reconnect(afterDrop: true), nameof(Reconnect));

    /// <param name="afterDrop">The connection of a round in play came back (not a round taken back after a restart, which waits in its own way).</param>
    private IEnumerator Reconnect(bool afterDrop)
    {
        Emit("RECONNECTED", ("roomid", GM.RoomID), ("username", GM.UserName), ("userid", GM.UserID), ("old_socketID", socketID),
            ("token", GM.DeviceToken));
        // The server knows the seat by the new connection once it answers; until then the old id stays.
        while (socket is { IsConnected: false }) yield return null;
        yield return null;
        socketID = socket?.SessionId ?? "";
        KeepForRestart(null);
        if (!afterDrop) yield break;
        // A live round sends a record at least once a turn. Silence for longer after coming back
        // means the server does not have the round (another game's server went, this one is new).
        int heard = _heard;
        for (float t = 0; t < ResumeAnswerSeconds + TurnSeconds; t += Engine.DeltaTime)
        {
            if (_heard != heard || GM.EndGame || Loading is { ActiveSelf: true } || socket is { IsConnected: false }) yield break;
            yield return null;
        }
        Debug.LogWarning($"room {GM.RoomID}: no word from the server since the connection came back, the round is over");
        RoundResume.Clear(Engine);
        DisconnectedPanel?.SetActive(false);
        RoundGonePanel?.SetActive(true);
    }

    // Records heard from the server in this round.
    private int _heard;

    /// <summary>A turn's length on the server (the seats' own clocks run as long).</summary>
    public const float TurnSeconds = 10f;

    /// <summary>How long a round taken back after a restart waits for the server to place it, once connected.</summary>
    public const float ResumeAnswerSeconds = 10f;
    /// <summary>How long it waits for a connection at all.</summary>
    public const float ResumeConnectSeconds = 30f;

    /// <summary>
    /// The server is silent on a "RECONNECTED" it cannot place: the round ended while the game was
    /// closed, or the game's own server went down with the game. Silence for a while means the
    /// round is gone, and the player is told so instead of waiting for ever.
    /// </summary>
    private IEnumerator AwaitTheRoundBack()
    {
        float waited = 0, connectedAt = -1;
        while (Loading is { ActiveSelf: true } && !GM.EndGame)
        {
            if (connectedAt < 0 && socket is { IsConnected: true }) connectedAt = waited;
            bool silent = connectedAt >= 0 ? waited - connectedAt > ResumeAnswerSeconds : waited > ResumeConnectSeconds;
            if (silent)
            {
                Debug.LogWarning($"room {GM.RoomID}: the server did not take the round back, it is over");
                RoundResume.Clear(Engine);
                Loading.SetActive(false);
                DisconnectedPanel?.SetActive(false);
                RoundGonePanel?.SetActive(true);
                yield break;
            }
            yield return null;
            waited += Engine.DeltaTime;
        }
    }

    public void LeaveGoneRound()
    {
        RoundGonePanel?.SetActive(false);
        GM.RoomID = "";
        BackToMenu();
    }

    /// <summary>Keeps the round on disk, so a restarted game can go back into it.</summary>
    private void KeepForRestart(JsonObject? record)
    {
        if (GM.RoomID == "" || socketID == "") return;
        RoundResume.Save(Engine, GM, socketID, record);
    }

    // ---- leaving ----

    public void ClickExitGame() => ExitPanel?.SetActive(true);
    public void ClickNo() => ExitPanel?.SetActive(false);

    public void ClickYes()
    {
        ExitPanel?.SetActive(false);
        if (GM.RoomID == "")
        {
            BackToMenu();
            return;
        }
        Loading?.SetActive(true);
        LeaveGame();
    }

    public void LeaveGame()
    {
        GM.EndGame = true;
        RoundResume.Clear(Engine);
        // The connection outlives the scene, so the request still reaches the server.
        Emit("REQ_LEAVE_ROOM", ("roomid", GM.RoomID), ("username", GM.UserName), ("userid", GM.UserID), ("token", GM.DeviceToken));
        GM.RoomID = "";
        BackToMenu();
    }

    public void quite_game_app() => Engine.Quit();
}
