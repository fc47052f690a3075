using System.Text;
using System.Text.Json.Nodes;
using Ludo.Rules;
using Ludo.Server.Protocol;
using Microsoft.Extensions.Logging;

namespace Ludo.Server.Game;

/// <summary>
/// The authority over one running round, whichever host runs it (the single server's mailbox, or a
/// room grain): turns, dice, moves checked by the rules, missed turns, the round clock, bots,
/// reconnections, the end, and the turn record that goes with every change. The host calls it one
/// call at a time and does the sending, storing and clocks.
/// </summary>
public sealed class RoundReferee<TSeat> where TSeat : RoundSeat
{
    private readonly string _id;
    private readonly RoomSettings _settings;
    private readonly LudoServerTiming _timing;
    private readonly IDiceSource _dice;
    private readonly IWallet _wallet;
    private readonly TimeProvider _time;
    private readonly ILogger _log;
    private readonly IRoundHost<TSeat> _host;
    private readonly IRoundRecord _record;
    private readonly List<TSeat> _seats;
    private readonly TSeat?[] _byBoardSeat;
    private readonly GameSetup _setup;
    private readonly IRoundTimer _turnTimer, _botTimer, _clockTimer, _endTimer;

    // The chooser keeps scratch lists, so each room has its own.
    private readonly IMoveChooser _bot;
    private GameState _state;
    private long _clockBaseMs;
    private long _clockStartedAt;
    private bool _rolled;
    private bool _ended;

    // Captures made before the board was last rebuilt from positions, which starts the rules' counts again.
    private readonly int[] _capturesBefore;

    /// <param name="seats">The members in turn order (the member list's order).</param>
    /// <param name="record">A fresh record for a new round, or the stored one of a round that comes back.</param>
    public RoundReferee(string id, RoomSettings settings, IReadOnlyList<TSeat> seats, IRoundRecord record, IRoundHost<TSeat> host,
        LudoServerTiming timing, IDiceSource dice, IWallet wallet, TimeProvider time, ILogger log)
    {
        _id = id;
        _settings = settings;
        _timing = timing;
        _dice = dice;
        _wallet = wallet;
        _time = time;
        _log = log;
        _host = host;
        _record = record;
        var seating = Seating.ForPlayers(seats.Count);
        _setup = new GameSetup(seating.Board, settings.Variant, seating.PlayingSeats, settings.StartInYard, seating.PlayingSeats[0]);
        _state = RoundPlays.Replay(record, _setup);
        _byBoardSeat = new TSeat?[_state.Board.SeatCount];
        _capturesBefore = new int[_state.Board.SeatCount];
        _seats = [.. seats];
        for (int i = 0; i < _seats.Count; i++)
        {
            // Member-list order is turn order; two players sit on opposite corners.
            var seat = _seats[i];
            seat.BoardSeat = seating.PlayingSeats[i];
            seat.Reconnect = host.NewTimer();
            _byBoardSeat[seat.BoardSeat] = seat;
        }

        _bot = ComputerLevels.Create(settings.BotLevel);
        _turnTimer = host.NewTimer();
        _botTimer = host.NewTimer();
        _clockTimer = host.NewTimer();
        _endTimer = host.NewTimer();
    }

    public bool IsOver => _ended;

    public TSeat? Find(string userId) => _seats.Find(s => s.UserId == userId);

    private TSeat Current => _byBoardSeat[_state.CurrentSeat]!;

    private long ElapsedMs => _clockBaseMs + (long)_time.GetElapsedTime(_clockStartedAt).TotalMilliseconds;

    private TimeSpan Elapsed => TimeSpan.FromMilliseconds(ElapsedMs);

    private int SecondsLeft => Math.Max(0, (int)Math.Ceiling((_settings.Round - Elapsed).TotalSeconds));

    private TimeSpan TurnTime(TimeSpan before) => before + _settings.Turn + _timing.Grace;

    // ---- start and turns -------------------------------------------------------------

    /// <summary>
    /// The round starts: the first turn, and "REQ_ENTER_ROOM_RESULT" to the room. Members whose line
    /// was cut while the room filled keep their seat for the rest of their wait (<paramref name="awayLeft"/>).
    /// </summary>
    public void Start(IReadOnlyDictionary<TSeat, TimeSpan>? awayLeft = null)
    {
        foreach (var (seat, left) in awayLeft ?? new Dictionary<TSeat, TimeSpan>()) AwaitReturn(seat, left);
        _clockBaseMs = 0;
        _clockStartedAt = _time.GetTimestamp();
        _clockTimer.Start(_settings.Round, () => End("time up"));
        _log.LogInformation("room {Room}: round starts, {Players}", _id, string.Join(", ", _seats.Select(s => s.UserId)));
        BeginTurn(_timing.StartWait);
        Changed();
        var msg = TurnRecord();
        msg.Insert(0, "result", "success");
        msg.Insert(1, "msg", "");
        msg.Insert(2, "roomid", _id);
        _host.Broadcast("REQ_ENTER_ROOM_RESULT", msg);
    }

    /// <summary>
    /// The round as it was last written, after its node died: the clocks go on from the time used up,
    /// the turn starts over, and the board is the one the members rebuild from the next turn record.
    /// Nothing is sent: the host calls <see cref="SendRecordToConnected"/> once it can send.
    /// </summary>
    public void Restore()
    {
        int plays = _record.Plays.Count;
        Rebase();
        _rolled = false;
        _clockBaseMs = _record.ElapsedMs;
        _clockStartedAt = _time.GetTimestamp();
        _clockTimer.Start(_settings.Round - TimeSpan.FromMilliseconds(_clockBaseMs), () => End("time up"));
        if (_record.Ending)
        {
            _endTimer.Start(TimeSpan.Zero, () => End("all_pawn_home"));
        }
        else
        {
            // The turn starts over: its player had no fair chance while the room was away.
            _turnTimer.Start(TurnTime(_timing.Grace), OnTurnTimeout);
            if (Current.IsBot) _botTimer.Start(_timing.BotRoll, BotRoll);
        }

        // Members on nodes that died are found out by the first message that cannot reach them.
        foreach (var s in _seats.Where(s => !s.IsBot && s.Out != SeatOut.Left && !s.Connected)) WaitForReconnect(s);
        _log.LogInformation("room {Room}: restored after {Plays} plays, {Left} s left on the round clock", _id, plays, SecondsLeft);
    }

    /// <summary>The current record to every connected member, which puts their boards and turn back in step.</summary>
    public void SendRecordToConnected()
    {
        if (_ended) return;
        foreach (var s in _seats)
            if (s.Connected && s.Out != SeatOut.Left) _host.Send(s, "START_GAME_RESULT", TurnRecord(_record.Ending));
    }

    /// <summary>
    /// Gives the turn to the state's current seat (passing over players who are out) and draws its
    /// die. The clients start the turn only once the previous pawn has walked, so that time comes first.
    /// </summary>
    private void BeginTurn(TimeSpan before)
    {
        while (Current.Out != SeatOut.Playing) Skip();
        int die = _dice.Roll(_id);
        _record.Die = die is >= 1 and <= 6 ? die : CryptoDice.Instance.Roll(_id);
        _rolled = false;
        _record.TurnNumber++;
        _turnTimer.Start(TurnTime(before), OnTurnTimeout);
        if (Current.IsBot)
            _botTimer.Start(before + _timing.BotRoll, BotRoll);
        else
            _botTimer.Cancel();
    }

    private void Skip()
    {
        _state.SkipTurn();
        _record.Plays.Add(RoundPlays.Skip);
    }

    private void Rebase()
    {
        foreach (var s in _seats) _capturesBefore[s.BoardSeat] += _state.CapturesMade(s.BoardSeat);
        _state = RoundPlays.Rebase(_record, _state, _setup);
    }

    /// <summary>The captures the seat made in the round.</summary>
    public int Captures(TSeat seat) => _capturesBefore[seat.BoardSeat] + _state.CapturesMade(seat.BoardSeat);

    /// <summary>
    /// The seat's captures the record's plays do not replay (made before the board was last rebuilt);
    /// a host that stores rounds keeps them beside the record and hands them back before <see cref="Restore"/>.
    /// </summary>
    public int CapturesBeforeBase(TSeat seat) => _capturesBefore[seat.BoardSeat];

    public void SetCapturesBeforeBase(TSeat seat, int captures) => _capturesBefore[seat.BoardSeat] = captures;

    /// <summary>The round clock's time used up goes into the record, and the host writes it (a server that stops).</summary>
    public void Touch()
    {
        if (!_ended) Changed();
    }

    /// <summary>Ends a restored round that had ended, with the reason it ended for.</summary>
    public void Finish(string reason) => End(reason);

    private void Changed()
    {
        _record.ElapsedMs = ElapsedMs;
        _host.Changed();
    }

    private void OnTurnTimeout()
    {
        if (_record.Ending || _ended) return;
        var seat = Current;
        seat.Record.Missed++;
        _log.LogInformation("room {Room}: {User} missed a turn ({Missed})", _id, seat.UserId, seat.Record.Missed);
        if (seat.Record.Missed >= _timing.MaxMissedTurns)
        {
            seat.Record.Out = (int)SeatOut.OutOfLives;
            if (CheckEnd(SeatOut.OutOfLives)) return;
        }

        PassTurn();
    }

    /// <summary>Hands the turn on without a move, and tells the room ("mover" "").</summary>
    private void PassTurn()
    {
        Skip();
        BeginTurn(TimeSpan.Zero);
        Changed();
        SendMoveResult("pathmove", "", 0, noTurn: false);
    }

    private void SendMoveResult(string status, string mover, int path, bool noTurn)
    {
        var msg = TurnRecord(noTurn);
        msg.Insert(0, "timeLeft", Wire.Num(SecondsLeft));
        msg.Insert(1, "status", status);
        msg.Insert(2, "mover", mover);
        msg.Insert(3, "path", Wire.Num(path));
        _host.Broadcast("REQ_MOVE_TOKEN_RESULT", msg);
    }

    /// <summary>Whose turn it is with its die, the clock, and per member its missed turns, its pawns on the board in list order and its score.</summary>
    private JsonObject TurnRecord(bool noTurn = false)
    {
        var all = new JsonArray();
        var moved = new StringBuilder();
        foreach (var s in _seats)
        {
            moved.Clear();
            foreach (int r in _state.MovedRouteIndices(s.BoardSeat))
            {
                if (moved.Length > 0) moved.Append(',');
                moved.Append(Wire.Num(r));
            }

            all.Add(Wire.Obj(("userid", s.UserId), ("skipchance", Wire.Num(s.Record.Missed)), ("moved", moved.ToString()),
                ("score", Wire.Num(_state.Score(s.BoardSeat)))));
        }

        return new JsonObject
        {
            ["turnuser"] = noTurn ? "" : Current.UserId,
            ["dice"] = Wire.Num(_record.Die),
            ["totalTime"] = Wire.Num(SecondsLeft),
            ["allusers"] = all,
        };
    }

    /// <summary>
    /// A member rebuilds its board from a "START_GAME_RESULT" alone, and the record does not say which
    /// of a seat's pawns on a shared square came first, which is the pawn a move from there takes.
    /// Where the room's board could not be rebuilt so, the room's board is rebuilt from the record
    /// and every member gets it; otherwise only this one.
    /// </summary>
    public void SendRecord(TSeat seat)
    {
        if (RoundPlays.InListOrder(_state))
        {
            _host.Send(seat, "START_GAME_RESULT", TurnRecord(_record.Ending));
            return;
        }

        Rebase();
        Changed();
        _log.LogInformation("room {Room}: the board is rebuilt from the turn record for every member", _id);
        _host.Broadcast("START_GAME_RESULT", TurnRecord(_record.Ending));
    }

    // ---- client events ---------------------------------------------------------------

    /// <summary>"START_GAME": the member's game scene is up.</summary>
    public void StartGame(TSeat seat)
    {
        if (_ended) return;
        if (!_record.FirstTurnStarted && _record.TurnNumber == 1 && seat == Current && !_rolled)
        {
            // The first player's ring starts when its game scene is up, not when the room filled.
            _record.FirstTurnStarted = true;
            _turnTimer.Start(TurnTime(TimeSpan.Zero), OnTurnTimeout);
        }

        SendRecord(seat);
    }

    public void Roll(TSeat seat, int dice)
    {
        if (_ended) return;
        if (_record.Ending || seat != Current || _rolled)
        {
            _host.Refused(seat, "REQ_ROLL_DICE", _rolled && seat == Current ? "already rolled" : "not this player's turn");
            return;
        }

        if (dice != _record.Die)
            _log.LogInformation("room {Room}: {User} rolled announcing {Claimed}, the turn's die is {Die}", _id, seat.UserId, dice, _record.Die);
        RollNow(seat);
    }

    private void RollNow(TSeat seat)
    {
        _rolled = true;
        _host.Broadcast("REQ_ROLL_DICE_RESULT", Wire.Obj(("roller", seat.UserId), ("dice", Wire.Num(_record.Die))));
    }

    public void Move(TSeat seat, MoveRequest kind, int path)
    {
        if (_ended) return;
        if (_record.Ending || seat != Current)
        {
            _host.Refused(seat, "REQ_MOVE_TOKEN", "not this player's turn");
            return;
        }

        if (!_rolled)
        {
            _host.Refused(seat, "REQ_MOVE_TOKEN", "the die has not been rolled");
            return;
        }

        if (TryPlay(seat, kind, path) is { } why) _host.Refused(seat, "REQ_MOVE_TOKEN", why);
    }

    /// <summary>Checks a move against the rules with the turn's die and plays it; the reason when it is refused.</summary>
    private string? TryPlay(TSeat seat, MoveRequest kind, int path)
    {
        int die = _record.Die;
        if (kind == MoveRequest.NoMove)
        {
            if (_state.HasLegalMove(die)) return $"no move reported with a legal move for a {die}";
            _state.ApplyNoMove(die);
            _record.Plays.Add(RoundPlays.NoMove(die));
            BeginTurn(TimeSpan.Zero);
            Changed();
            SendMoveResult("pathmove", "", 0, noTurn: false);
            return null;
        }

        var moveKind = kind == MoveRequest.LeaveYard ? MoveKind.LeaveYard : MoveKind.Advance;
        if (!_state.TryResolveMove(moveKind, path, die, out Move move)) return $"{kind} {path} is not a legal move for a {die}";

        _state.Apply(move, die);
        _record.Plays.Add(RoundPlays.Of(move, die));
        _record.AnyMove = true;
        string status = kind == MoveRequest.LeaveYard ? "startmove" : "pathmove";
        var walk = _timing.WalkPerSquare * Math.Max(1, move.Steps);
        if (_state.IsOver)
        {
            _record.Ending = true;
            _turnTimer.Cancel();
            _botTimer.Cancel();
            Changed();
            SendMoveResult(status, seat.UserId, path, noTurn: true);
            // Let the last pawn arrive on the screens before the result covers the board.
            _endTimer.Start(walk, () => End("all_pawn_home"));
            return null;
        }

        BeginTurn(walk);
        Changed();
        SendMoveResult(status, seat.UserId, path, noTurn: false);
        return null;
    }

    /// <summary>Why an in-room act is refused before the rules see it: it must come from the seat's live connection. Null when it goes on.</summary>
    public string? RefuseAct(TSeat seat, bool onItsConnection)
        => !onItsConnection || seat.Out == SeatOut.Left ? $"not the live connection of {seat.UserId} in room {_id}" : null;

    /// <summary>An in-room act of a seated member, checked for form and sender; the rules decide the rest.</summary>
    public void Act(TSeat seat, RoomAct act)
    {
        switch (act.Action)
        {
            case RoomAction.StartGame:
                StartGame(seat);
                break;
            case RoomAction.Roll:
                Roll(seat, act.Value);
                break;
            case RoomAction.LeaveYard:
                Move(seat, MoveRequest.LeaveYard, act.Value);
                break;
            case RoomAction.Advance:
                Move(seat, MoveRequest.Advance, act.Value);
                break;
            case RoomAction.NoMove:
                Move(seat, MoveRequest.NoMove, act.Value);
                break;
            case RoomAction.Leave:
                Leave(seat, "left the game");
                break;
            case RoomAction.Chat:
                Chat(seat, act.Value);
                break;
        }
    }

    public void Chat(TSeat seat, int message)
    {
        if (_ended) return;
        long now = (long)_time.GetElapsedTime(0).TotalMilliseconds;
        if (now - seat.LastChatMs < _timing.ChatInterval.TotalMilliseconds)
        {
            _host.Refused(seat, "REQ_CHAT", "more than one message a second");
            return;
        }

        seat.LastChatMs = now;
        _host.Broadcast("REQ_CHAT_RESULT", Wire.Obj(("result", "success"), ("username", seat.UserId), ("message", Wire.Num(message))));
    }

    // ---- leaving and reconnecting ------------------------------------------------------

    /// <summary>The member is out of the round for good.</summary>
    public void Leave(TSeat seat, string why)
    {
        if (_ended || seat.Out == SeatOut.Left) return;
        _log.LogInformation("room {Room}: {User} {Why}", _id, seat.UserId, why);
        bool hadTurn = !_record.Ending && seat == Current;
        bool wasIn = seat.Out == SeatOut.Playing;
        seat.Record.Out = (int)SeatOut.Left;
        seat.Reconnect?.Cancel();
        _host.Gone(seat);
        if (!wasIn || _record.Ending)
        {
            Changed();
            return;
        }

        if (CheckEnd(SeatOut.Left)) return;
        if (hadTurn) PassTurn();
        else Changed();
    }

    /// <summary>The member's connection closed (the host has let go of it): the seat waits for "RECONNECTED".</summary>
    public void Dropped(TSeat seat)
    {
        if (_ended || seat.Out == SeatOut.Left) return;
        _log.LogInformation("room {Room}: {User} lost the connection", _id, seat.UserId);
        WaitForReconnect(seat);
    }

    private void WaitForReconnect(TSeat seat) => AwaitReturn(seat, _timing.Reconnect);

    /// <summary>The seat of a member that is away goes when it is not back within the time.</summary>
    public void AwaitReturn(TSeat seat, TimeSpan wait) => seat.Reconnect?.Start(wait < TimeSpan.Zero ? TimeSpan.Zero : wait, () =>
    {
        if (!seat.Connected && seat.Out != SeatOut.Left && !_ended) Leave(seat, "did not come back in time");
    });

    /// <summary>
    /// Why a "RECONNECTED" of the seat's player (its token proved the user) may not take the seat;
    /// null when it may. The old session need not match: after a restart it is not known.
    /// </summary>
    public string? RefuseReconnect(TSeat seat) => seat.Out == SeatOut.Left ? $"{seat.UserId} has left room {_id}" : null;

    /// <summary>The host has moved the seat to a new connection: the member gets the record, and plays on.</summary>
    public void Reconnected(TSeat seat, string socketId, string sessionId)
    {
        if (_ended) return;
        seat.Record.LastSocketId = socketId;
        seat.Record.LastSessionId = sessionId;
        seat.Reconnect?.Cancel();
        // The session the client will name next time.
        Changed();
        _log.LogInformation("room {Room}: {User} reconnected", _id, seat.UserId);
        // The current turn record puts the client's board and turn back in step at once.
        SendRecord(seat);
    }

    /// <summary>A dropped connection came back with its session and every event it missed: nothing is sent again.</summary>
    public void Recovered(TSeat seat, string sessionId)
    {
        seat.Record.LastSessionId = sessionId;
        seat.Reconnect?.Cancel();
        _log.LogInformation("room {Room}: {User} is back (recovered)", _id, seat.UserId);
    }

    // ---- bots ------------------------------------------------------------------------

    private void BotRoll()
    {
        if (_record.Ending || _ended || !Current.IsBot || _rolled) return;
        RollNow(Current);
        _botTimer.Start(_timing.BotMove, BotMove);
    }

    private void BotMove()
    {
        if (_record.Ending || _ended || !Current.IsBot || !_rolled) return;
        var seat = Current;
        var clock = RoundClock.Observe((_settings.Round - Elapsed).TotalSeconds, Elapsed.TotalSeconds, _record.TurnNumber);
        Move? move = _bot.Choose(_state, _record.Die, clock);
        var why = move is { } m
            ? TryPlay(seat, m.Kind == MoveKind.LeaveYard ? MoveRequest.LeaveYard : MoveRequest.Advance, m.Path)
            : TryPlay(seat, MoveRequest.NoMove, 0);
        if (why is not null)
        {
            _log.LogWarning("room {Room}: bot {User} found no playable move", _id, seat.UserId);
            PassTurn();
        }
    }

    // ---- the end ---------------------------------------------------------------------

    /// <summary>
    /// Ends the round when fewer than two players or no person is left in it; the reason is how the
    /// last one went out. True when it ended.
    /// </summary>
    private bool CheckEnd(SeatOut cause)
    {
        int active = _seats.Count(s => s.Out == SeatOut.Playing);
        int people = _seats.Count(s => s.Out == SeatOut.Playing && !s.IsBot);
        if (active >= 2 && people >= 1) return false;
        End(cause == SeatOut.Left ? "leave game" : "life end");
        return true;
    }

    private void End(string reason)
    {
        if (_ended) return;
        _ended = true;
        _record.Ending = true;
        foreach (var t in new[] { _turnTimer, _botTimer, _clockTimer, _endTimer }) t.Dispose();
        bool refund = !_record.AnyMove;
        var all = new JsonArray();
        var players = new List<(string, int, bool)>();
        foreach (var s in _seats)
        {
            int final = s.Out != SeatOut.Playing ? -1 : _state.Score(s.BoardSeat);
            all.Add(Wire.Obj(("userid", s.UserId), ("finalScore", Wire.Num(final))));
            players.Add((s.UserId, final, s.IsBot));
        }

        _log.LogInformation("room {Room}: round over, {Reason}{Refund}", _id, reason, refund ? " (refund)" : "");
        _host.Broadcast("GAME_END", new JsonObject { ["isRefund"] = refund, ["reason"] = reason, ["allusers"] = all });
        foreach (var s in _seats)
        {
            s.Reconnect?.Dispose();
            _host.Gone(s);
        }

        _host.Ended(reason);
        try
        {
            _wallet.RoundEnded(new RoundResult(_id, _settings.ContestId, _settings.Kind, reason, refund, players));
        }
        catch (Exception e)
        {
            _log.LogError(e, "room {Room}: the wallet failed to settle the round", _id);
        }
    }
}
