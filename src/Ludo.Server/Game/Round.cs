using System.Diagnostics;
using System.Text;
using System.Text.Json.Nodes;
using Ludo.Rules;
using Microsoft.Extensions.Logging;
using SocketIo.Server;

namespace Ludo.Server.Game;

/// <summary>
/// One running round: the authority over turns, dice, moves, missed turns, the round clock and
/// the end. Every event, timer and disconnect of the room runs through its mailbox.
/// </summary>
public sealed class Round : RoomTarget
{
    private enum Exit
    {
        None,
        Lives,
        Left,
    }

    private sealed class Seat(Player player, int boardSeat, Mailbox mailbox, TimeProvider time)
    {
        public Player Player { get; } = player;
        public int BoardSeat { get; } = boardSeat;
        public int Missed { get; set; }
        public Exit Out { get; set; }
        public string LastSocketId { get; set; } = player.Socket?.Id ?? player.DroppedSocketId;
        public string LastSessionId { get; set; } = player.Socket?.SessionId ?? player.DroppedSessionId;
        public MailboxTimer Reconnect { get; } = new(mailbox, time);
        public long LastChatMs { get; set; } = long.MinValue / 2;
        public string UserId => Player.UserId;
        public bool IsBot => Player.IsBot;
    }

    private readonly LudoGameServer _server;
    private readonly RoomSettings _settings;
    private readonly Mailbox _mailbox;
    private readonly List<Seat> _seats = [];
    private readonly Seat?[] _byBoardSeat;
    private readonly GameState _state;
    private readonly MailboxTimer _turnTimer;
    private readonly MailboxTimer _botTimer;
    private readonly MailboxTimer _clockTimer;
    private readonly MailboxTimer _endTimer;
    private long _startedAt;

    // The chooser keeps scratch lists, so each room has its own.
    private readonly IMoveChooser _bot;

    private int _die = 1;
    private bool _rolled;
    private int _turnNumber;
    private bool _firstTurnStarted;
    private bool _anyMove;
    private bool _ending;
    private bool _ended;

    internal Round(LudoGameServer server, string id, RoomSettings settings, IReadOnlyList<Player> players) : base(id)
    {
        _server = server;
        _settings = settings;
        _mailbox = new Mailbox("room " + id, server.Log);
        var seating = Seating.ForPlayers(players.Count);
        _state = new GameState(new GameSetup(seating.Board, settings.Variant, seating.PlayingSeats, settings.StartInYard,
            seating.PlayingSeats[0]));
        _byBoardSeat = new Seat?[_state.Board.SeatCount];
        _bot = ComputerLevels.Create(settings.BotLevel);
        for (int i = 0; i < players.Count; i++)
        {
            // Member-list order is turn order; two players sit on opposite corners.
            var seat = new Seat(players[i], seating.PlayingSeats[i], _mailbox, server.Time);
            _seats.Add(seat);
            _byBoardSeat[seat.BoardSeat] = seat;
        }

        _turnTimer = new MailboxTimer(_mailbox, server.Time);
        _botTimer = new MailboxTimer(_mailbox, server.Time);
        _clockTimer = new MailboxTimer(_mailbox, server.Time);
        _endTimer = new MailboxTimer(_mailbox, server.Time);
    }

    public override void Post(RoomEvent ev) => _mailbox.Post(() => OnEvent(ev));

    internal void Start() => _mailbox.Post(OnStart);

    private Seat Current => _byBoardSeat[_state.CurrentSeat]!;

    private TimeSpan Elapsed => _startedAt == 0 ? TimeSpan.Zero : _server.Time.GetElapsedTime(_startedAt);

    private int SecondsLeft => Math.Max(0, (int)Math.Ceiling((_settings.Round - Elapsed).TotalSeconds));

    private LudoServerTiming Timing => _server.Timing;

    // ---- start and turns -------------------------------------------------------------

    private void OnStart()
    {
        _server.RoundStarted();
        _startedAt = _server.Time.GetTimestamp();
        _clockTimer.Start(_settings.Round, () => End("time up"));
        _server.Log.LogInformation("room {Room}: round starts, {Players}", Id, string.Join(", ", _seats.Select(s => s.UserId)));
        // A member that dropped while the room was filling keeps its seat for the rest of its time.
        foreach (var s in _seats)
            if (!s.IsBot && s.Player.Socket is null) AwaitReturn(s, Timing.Reconnect - _server.Time.GetElapsedTime(s.Player.DroppedAt));
        BeginTurn(Timing.StartWait);
        var msg = TurnRecord();
        msg.Insert(0, "result", "success");
        msg.Insert(1, "msg", "");
        msg.Insert(2, "roomid", Id);
        Broadcast("REQ_ENTER_ROOM_RESULT", msg);
    }

    /// <summary>
    /// Gives the turn to the state's current seat (passing over players who are out) and draws
    /// its die. The clients start the turn only once the previous pawn has walked, so that time
    /// comes first.
    /// </summary>
    private void BeginTurn(TimeSpan before)
    {
        while (Current.Out != Exit.None) _state.SkipTurn();
        int die = _server.Dice.Roll(Id);
        _die = die is >= 1 and <= 6 ? die : CryptoDice.Instance.Roll(Id);
        _rolled = false;
        _turnNumber++;
        _turnTimer.Start(before + _settings.Turn + Timing.Grace, OnTurnTimeout);
        if (Current.IsBot)
            _botTimer.Start(before + Timing.BotRoll, BotRoll);
        else
            _botTimer.Cancel();
    }

    private void OnTurnTimeout()
    {
        if (_ending) return;
        var seat = Current;
        seat.Missed++;
        _server.Log.LogInformation("room {Room}: {User} missed a turn ({Missed})", Id, seat.UserId, seat.Missed);
        if (seat.Missed >= Timing.MaxMissedTurns)
        {
            seat.Out = Exit.Lives;
            if (CheckEnd(Exit.Lives)) return;
        }

        PassTurn();
    }

    /// <summary>Hands the turn on without a move, and tells the room ("mover" "").</summary>
    private void PassTurn()
    {
        _state.SkipTurn();
        BeginTurn(TimeSpan.Zero);
        SendMoveResult("pathmove", "", 0);
    }

    private void SendMoveResult(string status, string mover, int path)
    {
        var msg = TurnRecord();
        msg.Insert(0, "timeLeft", Wire.Num(SecondsLeft));
        msg.Insert(1, "status", status);
        msg.Insert(2, "mover", mover);
        msg.Insert(3, "path", Wire.Num(path));
        Broadcast("REQ_MOVE_TOKEN_RESULT", msg);
    }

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

            all.Add(Wire.Obj(("userid", s.UserId), ("skipchance", Wire.Num(s.Missed)), ("moved", moved.ToString()),
                ("score", Wire.Num(_state.Score(s.BoardSeat)))));
        }

        return new JsonObject
        {
            ["turnuser"] = noTurn ? "" : Current.UserId,
            ["dice"] = Wire.Num(_die),
            ["totalTime"] = Wire.Num(SecondsLeft),
            ["allusers"] = all,
        };
    }

    // ---- client events ---------------------------------------------------------------

    private void OnEvent(RoomEvent ev)
    {
        if (_ended)
        {
            if (ev is not (DroppedEvent or AbandonEvent or RecoveredEvent)) _server.Late(ev.Socket, ev.GetType().Name, Id);
            return;
        }

        var seat = _seats.Find(s => s.UserId == ev.UserId);
        if (seat is null || seat.IsBot)
        {
            _server.Refused(ev.Socket, ev.GetType().Name, $"{ev.UserId} has no seat in room {Id}");
            return;
        }

        switch (ev)
        {
            case ReconnectEvent r:
                OnReconnect(seat, r);
                return;
            case AbandonEvent:
                if (seat.Out != Exit.Left) Leave(seat, "joined another room");
                return;
            case DroppedEvent d:
                OnDropped(seat, d.Socket!);
                return;
            case RecoveredEvent rec:
                OnRecovered(seat, rec.Socket!);
                return;
        }

        if (seat.Player.Socket != ev.Socket || seat.Out == Exit.Left)
        {
            _server.Refused(ev.Socket, ev.GetType().Name, $"not the live connection of {seat.UserId} in room {Id}");
            return;
        }

        switch (ev)
        {
            case StartGameEvent:
                OnStartGame(seat);
                break;
            case RollEvent r:
                OnRoll(seat, r.Dice);
                _server.RollTimes.Add(Stopwatch.GetElapsedTime(r.ReceivedAt));
                break;
            case MoveEvent m:
                OnMove(seat, m.Kind, m.Path);
                break;
            case LeaveEvent:
                Leave(seat, "left the game");
                break;
            case ChatEvent c:
                OnChat(seat, c.Message);
                break;
        }
    }

    private void OnStartGame(Seat seat)
    {
        if (!_firstTurnStarted && _turnNumber == 1 && seat == Current && !_rolled)
        {
            // The first player's ring starts when its game scene is up, not when the room filled.
            _firstTurnStarted = true;
            _turnTimer.Start(_settings.Turn + Timing.Grace, OnTurnTimeout);
        }

        seat.Player.Socket!.Emit("START_GAME_RESULT", TurnRecord(_ending));
    }

    private void OnRoll(Seat seat, int dice)
    {
        if (_ending || seat != Current || _rolled)
        {
            _server.Refused(seat.Player.Socket, "REQ_ROLL_DICE", _rolled && seat == Current ? "already rolled" : "not this player's turn");
            return;
        }

        if (dice != _die)
            _server.Log.LogInformation("room {Room}: {User} rolled announcing {Claimed}, the turn's die is {Die}", Id, seat.UserId, dice, _die);
        Roll(seat);
    }

    private void Roll(Seat seat)
    {
        _rolled = true;
        Broadcast("REQ_ROLL_DICE_RESULT", Wire.Obj(("roller", seat.UserId), ("dice", Wire.Num(_die))));
    }

    private void OnMove(Seat seat, MoveRequest kind, int path)
    {
        if (_ending || seat != Current)
        {
            _server.Refused(seat.Player.Socket, "REQ_MOVE_TOKEN", "not this player's turn");
            return;
        }

        if (!_rolled)
        {
            _server.Refused(seat.Player.Socket, "REQ_MOVE_TOKEN", "the die has not been rolled");
            return;
        }

        if (!TryPlay(seat, kind, path, out string why))
            _server.Refused(seat.Player.Socket, "REQ_MOVE_TOKEN", why);
    }

    /// <summary>Checks a move against the rules with the turn's die and plays it.</summary>
    private bool TryPlay(Seat seat, MoveRequest kind, int path, out string why)
    {
        why = "";
        if (kind == MoveRequest.NoMove)
        {
            if (_state.HasLegalMove(_die))
            {
                why = $"no move reported with a legal move for a {_die}";
                return false;
            }

            _state.ApplyNoMove(_die);
            BeginTurn(TimeSpan.Zero);
            SendMoveResult("pathmove", "", 0);
            return true;
        }

        var moveKind = kind == MoveRequest.LeaveYard ? MoveKind.LeaveYard : MoveKind.Advance;
        if (!_state.TryResolveMove(moveKind, path, _die, out Move move))
        {
            why = $"{kind} {path} is not a legal move for a {_die}";
            return false;
        }

        _state.Apply(move, _die);
        _anyMove = true;
        string status = kind == MoveRequest.LeaveYard ? "startmove" : "pathmove";
        var walk = Timing.WalkPerSquare * Math.Max(1, move.Steps);
        if (_state.IsOver)
        {
            _ending = true;
            _turnTimer.Cancel();
            _botTimer.Cancel();
            SendMoveResultWithoutTurn(status, seat.UserId, path);
            // Let the last pawn arrive on the screens before the result covers the board.
            _endTimer.Start(walk, () => End("all_pawn_home"));
            return true;
        }

        BeginTurn(walk);
        SendMoveResult(status, seat.UserId, path);
        return true;
    }

    private void SendMoveResultWithoutTurn(string status, string mover, int path)
    {
        var msg = TurnRecord(noTurn: true);
        msg.Insert(0, "timeLeft", Wire.Num(SecondsLeft));
        msg.Insert(1, "status", status);
        msg.Insert(2, "mover", mover);
        msg.Insert(3, "path", Wire.Num(path));
        Broadcast("REQ_MOVE_TOKEN_RESULT", msg);
    }

    private void OnChat(Seat seat, int message)
    {
        long now = (long)_server.Time.GetElapsedTime(0).TotalMilliseconds;
        if (now - seat.LastChatMs < Timing.ChatInterval.TotalMilliseconds)
        {
            _server.Refused(seat.Player.Socket, "REQ_CHAT", "more than one message a second");
            return;
        }

        seat.LastChatMs = now;
        Broadcast("REQ_CHAT_RESULT", Wire.Obj(("result", "success"), ("username", seat.UserId), ("message", Wire.Num(message))));
    }

    // ---- leaving and reconnecting ------------------------------------------------------

    private void Leave(Seat seat, string why)
    {
        _server.Log.LogInformation("room {Room}: {User} {Why}", Id, seat.UserId, why);
        bool hadTurn = !_ending && seat == Current;
        bool wasIn = seat.Out == Exit.None;
        seat.Out = Exit.Left;
        seat.Reconnect.Cancel();
        seat.Player.Socket?.Leave(Id);
        _server.Directory.ClearRoom(seat.UserId, Id);
        if (!wasIn || _ending) return;
        if (CheckEnd(Exit.Left)) return;
        if (hadTurn) PassTurn();
    }

    private void OnDropped(Seat seat, SocketIoSocket socket)
    {
        if (seat.Player.Socket != socket || seat.Out == Exit.Left) return;
        seat.Player.Socket = null;
        _server.Log.LogInformation("room {Room}: {User} lost the connection", Id, seat.UserId);
        AwaitReturn(seat, Timing.Reconnect);
    }

    private void AwaitReturn(Seat seat, TimeSpan wait)
    {
        seat.Reconnect.Start(wait, () =>
        {
            if (seat.Player.Socket is null && seat.Out != Exit.Left && !_ended) Leave(seat, "did not come back in time");
        });
    }

    private void OnRecovered(Seat seat, SocketIoSocket socket)
    {
        if (seat.Out == Exit.Left || !socket.Connected)
        {
            socket.Leave(Id);
            return;
        }

        // The same socket id as before: the client has every event of the round and plays on.
        if (socket.Id != seat.LastSocketId) return;
        seat.Player.Socket = socket;
        seat.LastSessionId = socket.SessionId;
        seat.Reconnect.Cancel();
        _server.Log.LogInformation("room {Room}: {User} is back (recovered)", Id, seat.UserId);
    }

    private void OnReconnect(Seat seat, ReconnectEvent r)
    {
        var socket = r.Socket!;
        if (seat.Out == Exit.Left)
        {
            _server.Refused(socket, "RECONNECTED", $"{seat.UserId} has left room {Id}");
            return;
        }

        if (socket == seat.Player.Socket) return;
        if (r.OldSocketId.Length == 0 || (r.OldSocketId != seat.LastSocketId && r.OldSocketId != seat.LastSessionId))
        {
            _server.Refused(socket, "RECONNECTED", $"old session of {seat.UserId} does not match");
            return;
        }

        if (!_server.Directory.TryTakeOver(seat.UserId, socket, out var previous))
        {
            _server.Refused(socket, "RECONNECTED", "the connection belongs to another user");
            return;
        }

        if (!socket.Connected)
        {
            _server.Directory.Release(seat.UserId, socket);
            return;
        }

        var old = seat.Player.Socket;
        seat.Player.Socket = socket;
        seat.LastSocketId = socket.Id;
        seat.LastSessionId = socket.SessionId;
        seat.Reconnect.Cancel();
        _server.Directory.SetRoom(seat.UserId, Id);
        socket.Join(Id);
        foreach (var stale in new[] { old, previous })
        {
            if (stale is not null && stale != socket)
            {
                stale.Leave(Id);
                if (stale.Connected) stale.Disconnect(close: true);
            }
        }

        _server.Log.LogInformation("room {Room}: {User} reconnected", Id, seat.UserId);
        // The current turn record puts the client's board and turn back in step at once.
        socket.Emit("START_GAME_RESULT", TurnRecord(_ending));
    }

    // ---- bots ------------------------------------------------------------------------

    private void BotRoll()
    {
        if (_ending || !Current.IsBot || _rolled) return;
        Roll(Current);
        _botTimer.Start(Timing.BotMove, BotMove);
    }

    private void BotMove()
    {
        if (_ending || !Current.IsBot || !_rolled) return;
        var seat = Current;
        var clock = RoundClock.Observe((_settings.Round - Elapsed).TotalSeconds, Elapsed.TotalSeconds, _turnNumber);
        Move? move = _bot.Choose(_state, _die, clock);
        bool played = move is { } m
            ? TryPlay(seat, m.Kind == MoveKind.LeaveYard ? MoveRequest.LeaveYard : MoveRequest.Advance, m.Path, out _)
            : TryPlay(seat, MoveRequest.NoMove, 0, out _);
        if (!played)
        {
            _server.Log.LogWarning("room {Room}: bot {User} found no playable move", Id, seat.UserId);
            PassTurn();
        }
    }

    // ---- the end ---------------------------------------------------------------------

    /// <summary>
    /// Ends the round when fewer than two players or no person is left in it; the reason is
    /// how the last one went out. True when it ended.
    /// </summary>
    private bool CheckEnd(Exit cause)
    {
        int active = _seats.Count(s => s.Out == Exit.None);
        int people = _seats.Count(s => s.Out == Exit.None && !s.IsBot);
        if (active >= 2 && people >= 1) return false;
        End(cause == Exit.Left ? "leave game" : "life end");
        return true;
    }

    private void End(string reason)
    {
        if (_ended) return;
        _ended = true;
        _ending = true;
        _turnTimer.Dispose();
        _botTimer.Dispose();
        _clockTimer.Dispose();
        _endTimer.Dispose();
        bool refund = !_anyMove;
        var all = new JsonArray();
        var players = new List<(string, int, bool)>();
        foreach (var s in _seats)
        {
            int final = s.Out != Exit.None ? -1 : _state.Score(s.BoardSeat);
            all.Add(Wire.Obj(("userid", s.UserId), ("finalScore", Wire.Num(final))));
            players.Add((s.UserId, final, s.IsBot));
        }

        _server.Log.LogInformation("room {Room}: round over, {Reason}{Refund}", Id, reason, refund ? " (refund)" : "");
        Broadcast("GAME_END", new JsonObject { ["isRefund"] = refund, ["reason"] = reason, ["allusers"] = all });
        foreach (var s in _seats)
        {
            s.Reconnect.Dispose();
            s.Player.Socket?.Leave(Id);
            _server.Directory.ClearRoom(s.UserId, Id);
        }

        _server.Rooms.TryRemove(new KeyValuePair<string, RoomTarget>(Id, this));
        _server.RoundEnded(Id, reason);
        try
        {
            _server.Wallet.RoundEnded(new RoundResult(Id, _settings.ContestId, _settings.Kind, reason, refund, players));
        }
        catch (Exception e)
        {
            _server.Log.LogError(e, "room {Room}: the wallet failed to settle the round", Id);
        }
    }

    private void Broadcast(string ev, JsonObject msg) => _server.Io.To(Id).Emit(ev, msg);
}
