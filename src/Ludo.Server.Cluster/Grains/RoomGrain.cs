using System.Collections.Immutable;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using Ludo.Rules;
using Ludo.Server.Cluster.Hosting;
using Ludo.Server.Configuration;
using Ludo.Server.Game;
using Orleans.Placement;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Ludo.Server.Cluster.Grains;

/// <summary>
/// One room on the cluster: the waiting room while it fills, then its round, with the same rules,
/// records and times as the single server's round. Its state is written to the grain storage
/// after every accepted move and turn change, before the room hears of it, so a node that dies
/// loses no confirmed move; the next activation replays it and goes on.
/// </summary>
[RandomPlacement] // rooms spread over the nodes, whichever node's contest grain opened them
public sealed class RoomGrain : Grain, IRoomGrain
{
    private static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.General)
    {
        // The clients read values raw, without decoding escapes: only what JSON requires is escaped.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private enum Phase
    {
        New,
        Waiting,
        Playing,
        Ended,
    }

    private const int Playing = 0, OutOfLives = 1, Left = 2;

    private static readonly TimeSpan DeliveryTime = TimeSpan.FromSeconds(3);

    private sealed class Seat(SeatRecord record, int boardSeat, RoomTimer reconnect)
    {
        public SeatRecord Record { get; } = record;
        public int BoardSeat { get; } = boardSeat;
        public Link? Link
        {
            get => Record.Link;
            set => Record.Link = value;
        }

        public RoomTimer Reconnect { get; } = reconnect;
        public long LastChatMs { get; set; } = long.MinValue / 2;
        public string UserId => Record.UserId;
        public bool IsBot => Record.IsBot;

        public int Out
        {
            get => Record.Out;
            set => Record.Out = value;
        }
    }

    private readonly IPersistentState<RoomRecord> _stored;
    private readonly LudoServerOptions _options;
    private readonly LudoServerTiming _timing;
    private readonly IDiceSource _dice;
    private readonly IWallet _wallet;
    private readonly IRoomIndex _index;
    private readonly NodeStats _stats;
    private readonly ILogger _log;
    private readonly HeuristicMoveChooser _bot = new();
    private readonly List<Seat> _seats = [];
    private LocalSinks? _sinks;

    private Phase _phase;
    private RoomSpec _spec = null!;
    private RoomTimer _turnTimer = null!, _botTimer = null!, _clockTimer = null!, _endTimer = null!, _fillTimer = null!, _resyncTimer = null!;
    private GameState _state = null!;
    private GameSetup _setup = null!;
    private Seat?[] _byBoardSeat = [];
    private long _clockBaseMs;
    private long _clockStartedAt;
    private bool _rolled;
    private bool _ended;

    public RoomGrain([PersistentState("room", ClusterNode.RoomStorage)] IPersistentState<RoomRecord> stored, LudoServerOptions options,
        LudoServerTiming timing, IDiceSource dice, IWallet wallet, IRoomIndex index, NodeStats stats, ILogger<RoomGrain> log)
    {
        _stored = stored;
        _options = options;
        _timing = timing;
        _dice = dice;
        _wallet = wallet;
        _index = index;
        _stats = stats;
        _log = log;
    }

    private string Id => this.GetPrimaryKeyString();

    private RoomRecord Record => _stored.State;

    public override Task OnActivateAsync(CancellationToken cancellationToken)
    {
        _turnTimer = new RoomTimer(this);
        _botTimer = new RoomTimer(this);
        _clockTimer = new RoomTimer(this);
        _endTimer = new RoomTimer(this);
        _fillTimer = new RoomTimer(this);
        _resyncTimer = new RoomTimer(this);
        if (_stored.RecordExists && Record.Spec is not null) Restore();
        return Task.CompletedTask;
    }

    // ---- waiting -----------------------------------------------------------------------

    public Task<AddResult> TryAdd(RoomSpec spec, Entrant entrant)
    {
        if (_phase == Phase.New)
        {
            _phase = Phase.Waiting;
            _spec = spec;
            Record.Spec = spec;
        }

        if (_phase != Phase.Waiting || _spec.MatchKey != spec.MatchKey || _seats.Count >= _spec.Size) return Task.FromResult(AddResult.Closed);
        return AddAsync(entrant);
    }

    private async Task<AddResult> AddAsync(Entrant e)
    {
        var seat = NewSeat(new SeatRecord { UserId = e.UserId, Name = e.Name, Photo = e.Photo }, -1);
        Bind(seat, e.Link);
        _seats.Add(seat);
        await User(e.UserId).SetRoom(Id);
        _log.LogInformation("room {Room}: {User} joined ({Count}/{Size})", Id, e.UserId, _seats.Count, _spec.Size);
        await SendUserList();
        if (_seats.Count >= _spec.Size)
            await StartRound();
        else if (_spec.Bots && !_fillTimer.Pending)
            _fillTimer.Start(TimeSpan.FromSeconds(_spec.BotWaitSeconds), FillWithBots);
        return AddResult.Added;
    }

    public async Task<bool> Rejoin(string matchKey, Entrant entrant)
    {
        var seat = _seats.Find(s => s.UserId == entrant.UserId);
        if (seat is null) return false;
        if (_phase == Phase.Waiting)
        {
            if (_spec.MatchKey == matchKey)
            {
                // The same search again: keep the seat, on this connection.
                Bind(seat, entrant.Link);
                await SendUserList();
                return true;
            }

            await RemoveWaiting(seat);
            return false;
        }

        if (_phase == Phase.Playing && seat.Out != Left) await Leave(seat, "joined another room");
        return false;
    }

    private async Task RemoveWaiting(Seat seat)
    {
        _seats.Remove(seat);
        await User(seat.UserId).ClearRoom(Id);
        if (_seats.Count == 0)
        {
            _phase = Phase.Ended;
            _fillTimer.Dispose();
            DeactivateOnIdle();
            return;
        }

        _ = GrainFactory.GetGrain<IContestGrain>(_spec.MatchKey).Vacancy(Id);
        await SendUserList();
    }

    private async Task FillWithBots()
    {
        if (_phase != Phase.Waiting || _seats.Count == 0) return;
        var taken = _seats.Select(s => s.Record.Name).ToHashSet(StringComparer.Ordinal);
        while (_seats.Count < _spec.Size)
        {
            var bot = BotNames.NewBot(taken);
            _seats.Add(NewSeat(new SeatRecord { UserId = bot.UserId, Name = bot.Name, Photo = bot.Photo, IsBot = true }, -1));
        }

        _log.LogInformation("room {Room}: filled with bots after {Wait} s", Id, _spec.BotWaitSeconds);
        await SendUserList();
        await StartRound();
    }

    private async Task SendUserList()
    {
        var list = new JsonArray();
        foreach (var s in _seats)
            list.Add(Wire.Obj(("username", s.Record.Name), ("photo", s.Record.Photo), ("userid", s.UserId)));
        await Broadcast("REQ_USERLIST_ROOM_RESULT", new JsonObject { ["roomid"] = Id, ["userlist"] = list });
    }

    // ---- the round ------------------------------------------------------------------------

    private async Task StartRound()
    {
        _fillTimer.Dispose();
        _phase = Phase.Playing;
        var seating = Seating.ForPlayers(_seats.Count);
        var members = _seats.ToList();
        _seats.Clear();
        Record.Seats.Clear();
        for (int i = 0; i < members.Count; i++)
        {
            // Member-list order is turn order; two players sit on opposite corners.
            var seat = NewSeat(members[i].Record, seating.PlayingSeats[i]);
            seat.Link = members[i].Link;
            members[i].Reconnect.Dispose();
            _seats.Add(seat);
            Record.Seats.Add(seat.Record);
        }

        BuildBoard(seating, rebase: false);
        _clockBaseMs = 0;
        _clockStartedAt = Environment.TickCount64;
        _clockTimer.Start(TimeSpan.FromSeconds(_spec.RoundSeconds), () => End("time up"));
        _stats.RoundStarted();
        _log.LogInformation("room {Room}: round starts, {Players}", Id, string.Join(", ", _seats.Select(s => s.UserId)));
        BeginTurn(_timing.StartWait);
        await _index.Add(Id);
        await Commit();
        var msg = TurnRecord();
        msg.Insert(0, "result", "success");
        msg.Insert(1, "msg", "");
        msg.Insert(2, "roomid", Id);
        await Broadcast("REQ_ENTER_ROOM_RESULT", msg);
    }

    private void BuildBoard(Seating seating, bool rebase)
    {
        var setup = new GameSetup(seating.Board, (GameVariant)_spec.Variant, seating.PlayingSeats, _spec.Kind == (int)ContestKind.jackpot,
            seating.PlayingSeats[0]);
        _setup = setup;
        _state = Record.Replay(setup);
        // Every member gets the turn record next and rebuilds its board from it alone.
        if (rebase) _state = Record.Rebase(_state, setup);
        _byBoardSeat = new Seat?[_state.Board.SeatCount];
        foreach (var s in _seats) _byBoardSeat[s.BoardSeat] = s;
    }

    /// <summary>The round as it was last written, after its node died: the clocks resume where they stood.</summary>
    private void Restore()
    {
        _spec = Record.Spec!;
        _phase = Phase.Playing;
        var seating = Seating.ForPlayers(Record.Seats.Count);
        for (int i = 0; i < Record.Seats.Count; i++) _seats.Add(NewSeat(Record.Seats[i], seating.PlayingSeats[i]));
        int plays = Record.Plays.Count;
        BuildBoard(seating, rebase: true);
        _rolled = false;
        _clockBaseMs = Record.ElapsedMs;
        _clockStartedAt = Environment.TickCount64;
        _clockTimer.Start(TimeSpan.FromSeconds(_spec.RoundSeconds) - TimeSpan.FromMilliseconds(_clockBaseMs), () => End("time up"));
        _stats.RoundStarted();
        if (Record.Ending)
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
        foreach (var s in _seats.Where(s => !s.IsBot && s.Out != Left && s.Link is null)) WaitForReconnect(s);
        // Members still connected elsewhere get the current record, which puts their boards and turn back in step.
        _resyncTimer.Start(TimeSpan.Zero, async () =>
        {
            foreach (var s in _seats.Where(s => s.Link is not null && s.Out != Left).ToList())
                await Emit(s, "START_GAME_RESULT", TurnRecord(Record.Ending));
        });
        _log.LogInformation("room {Room}: restored after {Plays} plays, {Left} s left on the round clock", Id, plays, SecondsLeft);
    }

    public Task<bool> Resume()
    {
        if (_phase == Phase.New) DeactivateOnIdle();
        return Task.FromResult(_phase == Phase.Playing);
    }

    private Seat Current => _byBoardSeat[_state.CurrentSeat]!;

    private long ElapsedMs => _clockBaseMs + (Environment.TickCount64 - _clockStartedAt);

    private int SecondsLeft => Math.Max(0, (int)Math.Ceiling(_spec.RoundSeconds - ElapsedMs / 1000.0));

    private TimeSpan TurnTime(TimeSpan before) => before + TimeSpan.FromSeconds(_spec.TurnSeconds) + _timing.Grace;

    /// <summary>
    /// Gives the turn to the state's current seat (passing over players who are out) and draws its
    /// die. The clients start the turn only once the previous pawn has walked, so that time comes first.
    /// </summary>
    private void BeginTurn(TimeSpan before)
    {
        while (Current.Out != Playing) Skip();
        int die = _dice.Roll(Id);
        Record.Die = die is >= 1 and <= 6 ? die : CryptoDice.Instance.Roll(Id);
        _rolled = false;
        Record.TurnNumber++;
        _turnTimer.Start(TurnTime(before), OnTurnTimeout);
        if (Current.IsBot)
            _botTimer.Start(before + _timing.BotRoll, BotRoll);
        else
            _botTimer.Cancel();
    }

    private void Skip()
    {
        _state.SkipTurn();
        Record.Plays.Add(RoomRecord.SkipPlay());
    }

    /// <summary>Writes the round before the room hears of the change.</summary>
    private Task Commit()
    {
        Record.ElapsedMs = ElapsedMs;
        return _stored.WriteStateAsync();
    }

    private async Task OnTurnTimeout()
    {
        if (Record.Ending || _ended) return;
        var seat = Current;
        seat.Record.Missed++;
        _log.LogInformation("room {Room}: {User} missed a turn ({Missed})", Id, seat.UserId, seat.Record.Missed);
        if (seat.Record.Missed >= _timing.MaxMissedTurns)
        {
            seat.Out = OutOfLives;
            if (await CheckEnd(OutOfLives)) return;
        }

        await PassTurn();
    }

    /// <summary>Hands the turn on without a move, and tells the room ("mover" "").</summary>
    private async Task PassTurn()
    {
        Skip();
        BeginTurn(TimeSpan.Zero);
        await Commit();
        await SendMoveResult("pathmove", "", 0, noTurn: false);
    }

    private async Task SendMoveResult(string status, string mover, int path, bool noTurn)
    {
        var msg = TurnRecord(noTurn);
        msg.Insert(0, "timeLeft", Wire.Num(SecondsLeft));
        msg.Insert(1, "status", status);
        msg.Insert(2, "mover", mover);
        msg.Insert(3, "path", Wire.Num(path));
        await Broadcast("REQ_MOVE_TOKEN_RESULT", msg);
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

            all.Add(Wire.Obj(("userid", s.UserId), ("skipchance", Wire.Num(s.Record.Missed)), ("moved", moved.ToString()),
                ("score", Wire.Num(_state.Score(s.BoardSeat)))));
        }

        return new JsonObject
        {
            ["turnuser"] = noTurn ? "" : Current.UserId,
            ["dice"] = Wire.Num(Record.Die),
            ["totalTime"] = Wire.Num(SecondsLeft),
            ["allusers"] = all,
        };
    }

    // ---- client events ---------------------------------------------------------------------

    public async Task Act(string userId, string socketId, RoomAction action, int value)
    {
        string ev = EventName(action);
        if (_phase == Phase.New)
        {
            Refused(userId, ev, "not a room of this user");
            DeactivateOnIdle();
            return;
        }

        if (_phase == Phase.Ended)
        {
            _log.LogInformation("refused {Event} of {User}: room {Room} has ended", ev, userId, Id);
            return;
        }

        var seat = _seats.Find(s => s.UserId == userId);
        if (seat is null || seat.IsBot)
        {
            Refused(userId, ev, $"{userId} has no seat in room {Id}");
            return;
        }

        if (seat.Link?.SocketId != socketId || seat.Out == Left)
        {
            Refused(userId, ev, $"not the live connection of {userId} in room {Id}");
            return;
        }

        if (_phase == Phase.Waiting)
        {
            if (action == RoomAction.Leave)
            {
                _log.LogInformation("room {Room}: {User} left before the start (leave)", Id, userId);
                await RemoveWaiting(seat);
            }
            else
            {
                Refused(userId, ev, $"room {Id} has not started");
            }

            return;
        }

        switch (action)
        {
            case RoomAction.StartGame:
                await OnStartGame(seat);
                break;
            case RoomAction.Roll:
                await OnRoll(seat, value);
                break;
            case RoomAction.LeaveYard or RoomAction.Advance or RoomAction.NoMove:
                await OnMove(seat, action, value);
                break;
            case RoomAction.Leave:
                await Leave(seat, "left the game");
                break;
            case RoomAction.Chat:
                await OnChat(seat, value);
                break;
        }
    }

    private static string EventName(RoomAction a) => a switch
    {
        RoomAction.StartGame => "START_GAME",
        RoomAction.Roll => "REQ_ROLL_DICE",
        RoomAction.Leave => "REQ_LEAVE_ROOM",
        RoomAction.Chat => "REQ_CHAT",
        _ => "REQ_MOVE_TOKEN",
    };

    private void Refused(string userId, string ev, string why) => _log.LogWarning("refused {Event} from {User}: {Why}", ev, userId, why);

    private async Task OnStartGame(Seat seat)
    {
        if (!Record.FirstTurnStarted && Record.TurnNumber == 1 && seat == Current && !_rolled)
        {
            // The first player's ring starts when its game scene is up, not when the room filled.
            Record.FirstTurnStarted = true;
            _turnTimer.Start(TurnTime(TimeSpan.Zero), OnTurnTimeout);
        }

        await Emit(seat, "START_GAME_RESULT", TurnRecord(Record.Ending));
    }

    private async Task OnRoll(Seat seat, int dice)
    {
        if (Record.Ending || seat != Current || _rolled)
        {
            Refused(seat.UserId, "REQ_ROLL_DICE", _rolled && seat == Current ? "already rolled" : "not this player's turn");
            return;
        }

        if (dice != Record.Die)
            _log.LogInformation("room {Room}: {User} rolled announcing {Claimed}, the turn's die is {Die}", Id, seat.UserId, dice, Record.Die);
        await Roll(seat);
    }

    private async Task Roll(Seat seat)
    {
        _rolled = true;
        await Broadcast("REQ_ROLL_DICE_RESULT", Wire.Obj(("roller", seat.UserId), ("dice", Wire.Num(Record.Die))));
    }

    private async Task OnMove(Seat seat, RoomAction kind, int path)
    {
        if (Record.Ending || seat != Current)
        {
            Refused(seat.UserId, "REQ_MOVE_TOKEN", "not this player's turn");
            return;
        }

        if (!_rolled)
        {
            Refused(seat.UserId, "REQ_MOVE_TOKEN", "the die has not been rolled");
            return;
        }

        var why = await TryPlay(seat, kind, path);
        if (why is not null) Refused(seat.UserId, "REQ_MOVE_TOKEN", why);
    }

    /// <summary>Checks a move against the rules with the turn's die and plays it; the reason when it is refused.</summary>
    private async Task<string?> TryPlay(Seat seat, RoomAction kind, int path)
    {
        int die = Record.Die;
        if (kind == RoomAction.NoMove)
        {
            if (_state.HasLegalMove(die)) return $"no move reported with a legal move for a {die}";
            _state.ApplyNoMove(die);
            Record.Plays.Add(RoomRecord.NoMovePlay(die));
            BeginTurn(TimeSpan.Zero);
            await Commit();
            await SendMoveResult("pathmove", "", 0, noTurn: false);
            return null;
        }

        var moveKind = kind == RoomAction.LeaveYard ? MoveKind.LeaveYard : MoveKind.Advance;
        if (!_state.TryResolveMove(moveKind, path, die, out Move move)) return $"{kind} {path} is not a legal move for a {die}";

        _state.Apply(move, die);
        Record.Plays.Add(RoomRecord.MovePlay(move, die));
        Record.AnyMove = true;
        string status = kind == RoomAction.LeaveYard ? "startmove" : "pathmove";
        var walk = _timing.WalkPerSquare * Math.Max(1, move.Steps);
        if (_state.IsOver)
        {
            Record.Ending = true;
            _turnTimer.Cancel();
            _botTimer.Cancel();
            await Commit();
            await SendMoveResult(status, seat.UserId, path, noTurn: true);
            // Let the last pawn arrive on the screens before the result covers the board.
            _endTimer.Start(walk, () => End("all_pawn_home"));
            return null;
        }

        BeginTurn(walk);
        await Commit();
        await SendMoveResult(status, seat.UserId, path, noTurn: false);
        return null;
    }

    private async Task OnChat(Seat seat, int message)
    {
        long now = Environment.TickCount64;
        if (now - seat.LastChatMs < _timing.ChatInterval.TotalMilliseconds)
        {
            Refused(seat.UserId, "REQ_CHAT", "more than one message a second");
            return;
        }

        seat.LastChatMs = now;
        await Broadcast("REQ_CHAT_RESULT", Wire.Obj(("result", "success"), ("username", seat.UserId), ("message", Wire.Num(message))));
    }

    // ---- leaving and reconnecting -------------------------------------------------------------

    private async Task Leave(Seat seat, string why)
    {
        _log.LogInformation("room {Room}: {User} {Why}", Id, seat.UserId, why);
        bool hadTurn = !Record.Ending && seat == Current;
        bool wasIn = seat.Out == Playing;
        seat.Out = Left;
        seat.Reconnect.Cancel();
        seat.Link = null;
        await User(seat.UserId).ClearRoom(Id);
        if (!wasIn || Record.Ending) return;
        if (await CheckEnd(Left)) return;
        if (hadTurn) await PassTurn();
        else await Commit();
    }

    public async Task Dropped(string userId, string socketId)
    {
        var seat = _seats.Find(s => s.UserId == userId);
        if (seat is null || seat.Link?.SocketId != socketId || seat.Out == Left) return;
        if (_phase == Phase.Waiting)
        {
            _log.LogInformation("room {Room}: {User} left before the start (connection lost)", Id, userId);
            await RemoveWaiting(seat);
            return;
        }

        if (_phase != Phase.Playing) return;
        seat.Link = null;
        _log.LogInformation("room {Room}: {User} lost the connection", Id, userId);
        WaitForReconnect(seat);
    }

    private void WaitForReconnect(Seat seat) => seat.Reconnect.Start(_timing.Reconnect, async () =>
    {
        if (seat.Link is null && seat.Out != Left && !_ended) await Leave(seat, "did not come back in time");
    });

    public async Task<bool> Reconnect(string userId, Link link, string oldSocketId)
    {
        var seat = _seats.Find(s => s.UserId == userId);
        if (_phase != Phase.Playing || seat is null || seat.IsBot)
        {
            Refused(userId, "RECONNECTED", $"{userId} is not in room {Id}");
            if (_phase == Phase.New) DeactivateOnIdle();
            return false;
        }

        if (seat.Out == Left)
        {
            Refused(userId, "RECONNECTED", $"{userId} has left room {Id}");
            return false;
        }

        if (seat.Link?.SocketId == link.SocketId) return true;
        if (oldSocketId.Length == 0 || (oldSocketId != seat.Record.LastSocketId && oldSocketId != seat.Record.LastSessionId))
        {
            Refused(userId, "RECONNECTED", $"old session of {userId} does not match");
            return false;
        }

        var previous = await User(userId).TakeOver(link);
        var old = seat.Link;
        Bind(seat, link);
        seat.Reconnect.Cancel();
        await User(userId).SetRoom(Id);
        foreach (var stale in new[] { old, previous })
            if (stale is not null && stale.SocketId != link.SocketId) _ = stale.Sink.Close(stale.SocketId);

        // The client rebuilds its board from the turn record alone; where that would move other
        // pawns from a shared square than the room's board, every board is rebuilt from it.
        bool rebuild = !RoomRecord.InListOrder(_state);
        if (rebuild) _state = Record.Rebase(_state, _setup);
        // The session the client will name next time.
        await Commit();
        _log.LogInformation("room {Room}: {User} reconnected", Id, userId);
        // The current turn record puts the client's board and turn back in step at once.
        if (rebuild)
            await Broadcast("START_GAME_RESULT", TurnRecord(Record.Ending));
        else
            await Emit(seat, "START_GAME_RESULT", TurnRecord(Record.Ending));
        return true;
    }

    // ---- bots ------------------------------------------------------------------------------

    private async Task BotRoll()
    {
        if (Record.Ending || _ended || !Current.IsBot || _rolled) return;
        await Roll(Current);
        _botTimer.Start(_timing.BotMove, BotMove);
    }

    private async Task BotMove()
    {
        if (Record.Ending || _ended || !Current.IsBot || !_rolled) return;
        var seat = Current;
        Move? move = _bot.Choose(_state, Record.Die);
        var why = move is { } m
            ? await TryPlay(seat, m.Kind == MoveKind.LeaveYard ? RoomAction.LeaveYard : RoomAction.Advance, m.Path)
            : await TryPlay(seat, RoomAction.NoMove, 0);
        if (why is not null)
        {
            _log.LogWarning("room {Room}: bot {User} found no playable move", Id, seat.UserId);
            await PassTurn();
        }
    }

    // ---- the end ---------------------------------------------------------------------------

    /// <summary>
    /// Ends the round when fewer than two players or no person is left in it; the reason is how
    /// the last one went out. True when it ended.
    /// </summary>
    private async Task<bool> CheckEnd(int cause)
    {
        int active = _seats.Count(s => s.Out == Playing);
        int people = _seats.Count(s => s.Out == Playing && !s.IsBot);
        if (active >= 2 && people >= 1) return false;
        await End(cause == Left ? "leave game" : "life end");
        return true;
    }

    private async Task End(string reason)
    {
        if (_ended) return;
        _ended = true;
        _phase = Phase.Ended;
        Record.Ending = true;
        foreach (var t in new[] { _turnTimer, _botTimer, _clockTimer, _endTimer, _resyncTimer }) t.Dispose();
        bool refund = !Record.AnyMove;
        var all = new JsonArray();
        var players = new List<(string, int, bool)>();
        foreach (var s in _seats)
        {
            int final = s.Out != Playing ? -1 : _state.Score(s.BoardSeat);
            all.Add(Wire.Obj(("userid", s.UserId), ("finalScore", Wire.Num(final))));
            players.Add((s.UserId, final, s.IsBot));
        }

        _log.LogInformation("room {Room}: round over, {Reason}{Refund}", Id, reason, refund ? " (refund)" : "");
        await Broadcast("GAME_END", new JsonObject { ["isRefund"] = refund, ["reason"] = reason, ["allusers"] = all });
        foreach (var s in _seats)
        {
            s.Reconnect.Dispose();
            s.Link = null;
            if (!s.IsBot) await User(s.UserId).ClearRoom(Id);
        }

        _stats.RoundEnded(reason);
        try
        {
            _wallet.RoundEnded(new RoundResult(Id, _spec.ContestId, (ContestKind)_spec.Kind, reason, refund, players));
        }
        catch (Exception e)
        {
            _log.LogError(e, "room {Room}: the wallet failed to settle the round", Id);
        }

        await _stored.ClearStateAsync();
        await _index.Remove(Id);
        DeactivateOnIdle();
    }

    // ---- delivery ----------------------------------------------------------------------------

    private Seat NewSeat(SeatRecord record, int boardSeat) => new(record, boardSeat, new RoomTimer(this));

    private static void Bind(Seat seat, Link link)
    {
        seat.Link = link;
        seat.Record.LastSocketId = link.SocketId;
        seat.Record.LastSessionId = link.SessionId;
    }

    private IUserGrain User(string userId) => GrainFactory.GetGrain<IUserGrain>(userId);

    private Task Emit(Seat seat, string ev, JsonObject msg)
        => seat.Link is { } l ? Send(l.Sink, [l.SocketId], ev, JsonSerializer.SerializeToUtf8Bytes(msg, Json)) : Task.CompletedTask;

    /// <summary>
    /// One message per node that holds members of the room, naming their connections there. Each
    /// is awaited before the room goes on, which keeps every member's events in the room's order.
    /// </summary>
    private Task Broadcast(string ev, JsonObject msg)
    {
        byte[]? json = null;
        List<Task>? sends = null;
        foreach (var group in _seats.Where(s => s.Link is not null && s.Out != Left).GroupBy(s => s.Link!.Sink))
        {
            json ??= JsonSerializer.SerializeToUtf8Bytes(msg, Json);
            (sends ??= []).Add(Send(group.Key, [.. group.Select(s => s.Link!.SocketId)], ev, json));
        }

        return sends is null ? Task.CompletedTask : sends.Count == 1 ? sends[0] : Task.WhenAll(sends);
    }

    private async Task Send(IConnectionSink sink, ImmutableArray<string> socketIds, string ev, byte[] json)
    {
        try
        {
            await (_sinks ??= ServiceProvider.GetRequiredService<LocalSinks>()).Deliver(sink, socketIds, ev, json).WaitAsync(DeliveryTime);
        }
        catch (Exception e)
        {
            // The node of these connections is gone: its members count as dropped and may reconnect elsewhere.
            _log.LogWarning("room {Room}: {Event} did not reach a node ({Error}); its members count as dropped", Id, ev, e.GetType().Name);
            foreach (var seat in _seats.Where(s => s.Link is { } l && l.Sink.Equals(sink)))
            {
                seat.Link = null;
                if (_phase == Phase.Playing && seat.Out != Left && !_ended) WaitForReconnect(seat);
            }
        }
    }
}
