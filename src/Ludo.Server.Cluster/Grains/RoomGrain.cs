using System.Collections.Immutable;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using Ludo.Rules;
using Ludo.Server.Cluster.Hosting;
using Ludo.Server.Configuration;
using Ludo.Server.Game;
using Orleans.Placement;
using Orleans.Storage;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Ludo.Server.Cluster.Grains;

/// <summary>
/// One room on the cluster: the waiting room while it fills, then its round, played by the same
/// referee as the single server's round. Its state is written to the grain storage after every
/// accepted move and turn change, before the room hears of it, so a node that dies loses no
/// confirmed move; the next activation replays it and goes on.
/// </summary>
[NearFirstMember] // on the node of the member who opens the room, else at random
public sealed partial class RoomGrain : Grain, IRoomGrain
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

    private sealed class Seat(SeatRecord stored) : RoundSeat(stored)
    {
        public SeatRecord Stored { get; } = stored;

        public Link? Link
        {
            get => Stored.Link;
            set => Stored.Link = value;
        }

        public override bool Connected => Link is not null;
    }

    private readonly IPersistentState<RoomRecord> _stored;
    private readonly IPersistentState<WaitingRecord> _waiting;
    private readonly LudoServerOptions _options;
    private readonly LudoServerTiming _timing;
    private readonly IDiceSource _dice;
    private readonly IWallet _wallet;
    private readonly IRoomIndex _index;
    private readonly NodeStats _stats;
    private readonly ILogger _log;
    private readonly IClusterMembershipService _membership;
    private readonly List<Seat> _seats = [];
    // Waiting members whose line was cut: the wait for each, and since when (Environment.TickCount64).
    private readonly Dictionary<Seat, (RoomTimer Timer, long Since)> _away = [];
    private LocalSinks? _sinks;
    private NodeOutbox? _outbox;

    // What this activation sent each other node so far: the node puts the room's events back in this order.
    // Activations of a room are seconds apart (a failover takes that long), more than the clocks of a cluster's machines differ.
    private readonly long _epoch = DateTime.UtcNow.Ticks;
    private readonly Dictionary<IConnectionSink, long> _sent = [];

    // What the referee sent or asked for during the current call, done in order once it returns.
    private readonly List<Effect> _effects = [];
    private bool _dirty;
    private bool _flushing;
    // A newer activation wrote the room: this one writes and sends nothing more, and goes.
    private bool _superseded;

    private Phase _phase;
    private RoomSpec _spec = null!;
    private RoomTimer _fillTimer = null!, _resyncTimer = null!;
    private RoundReferee<Seat>? _referee;

    public RoomGrain([PersistentState("room", ClusterNode.RoomStorage)] IPersistentState<RoomRecord> stored,
        [PersistentState("waiting", ClusterNode.RoomStorage)] IPersistentState<WaitingRecord> waiting, LudoServerOptions options,
        LudoServerTiming timing, IDiceSource dice, IWallet wallet, IRoomIndex index, NodeStats stats, IClusterMembershipService membership, ILogger<RoomGrain> log)
    {
        _membership = membership;
        _stored = stored;
        _waiting = waiting;
        _options = options;
        _timing = timing;
        _dice = dice;
        _wallet = wallet;
        _index = index;
        _stats = stats;
        _log = log;
    }

    private string Id => this.GetPrimaryKeyString();

    /// <summary>
    /// One thing to do after the referee returns: an event for the connections of one node (most of
    /// them, no closure to allocate), or some other work.
    /// </summary>
    private readonly record struct Effect(IConnectionSink? Sink, ImmutableArray<string> SocketIds, string? Event, byte[]? Json, Func<Task>? Work)
    {
        public static Effect Of(Func<Task> work) => new(null, default, null, null, work);
    }

    private Seat? SeatOf(string userId)
    {
        foreach (var s in _seats)
            if (s.UserId == userId) return s;
        return null;
    }

    private RoomRecord Record => _stored.State;

    public override async Task OnActivateAsync(CancellationToken cancellationToken)
    {
        _fillTimer = new RoomTimer(this);
        _resyncTimer = new RoomTimer(this);
        await Claim();
        await RestoreStored();
    }

    /// <summary>
    /// Writes what was read back at once, before anything else: the record's version (its storage
    /// tag, checked on every write) is then this activation's, so an owner that was declared dead
    /// but still runs fails its next write instead of overwriting the room. If such a write came
    /// between the read and this one, what it wrote is read and claimed (a few times, then the
    /// activation fails and the next call tries again).
    /// </summary>
    private async Task Claim()
    {
        for (int attempt = 1; ; attempt++)
        {
            try
            {
                if (_stored.RecordExists && !Record.Ended) await _stored.WriteStateAsync();
                else if (_waiting.RecordExists) await _waiting.WriteStateAsync();
                return;
            }
            catch (InconsistentStateException) when (attempt < 3)
            {
                await _stored.ReadStateAsync();
                await _waiting.ReadStateAsync();
            }
        }
    }

    /// <summary>A write of the room's state; one that meets a newer owner's write stops this activation.</summary>
    private async Task Write<T>(IPersistentState<T> state, bool clear = false)
    {
        if (_superseded) throw new InconsistentStateException($"room {Id} is owned by a newer activation");
        try
        {
            await (clear ? state.ClearStateAsync() : state.WriteStateAsync());
        }
        catch (InconsistentStateException)
        {
            Superseded();
            throw;
        }
    }

    private void Superseded()
    {
        if (_superseded) return;
        _superseded = true;
        _log.LogWarning("room {Room}: a newer activation owns the room (its node was declared dead?); this one stops", Id);
        _fillTimer.Dispose();
        _resyncTimer.Dispose();
        foreach (var (timer, _) in _away.Values) timer.Dispose();
        DeactivateOnIdle();
    }

    // ---- waiting -----------------------------------------------------------------------

    public Task<AddResult> TryAdd(RoomSpec spec, Entrant entrant)
    {
        RoomPlacement.Forget();
        if (_phase == Phase.New)
        {
            _phase = Phase.Waiting;
            _spec = spec;
            Record.Spec = spec;
        }

        if (_phase != Phase.Waiting || _spec.MatchKey != spec.MatchKey) return Task.FromResult(AddResult.Closed);
        // Seated already (a join tried again after a node died): the seat moves to this connection.
        if (SeatOf(entrant.UserId) is not null)
            return Reseat(spec, entrant);
        if (_seats.Count >= _spec.Size) return Task.FromResult(AddResult.Closed);
        return AddAsync(entrant);
    }

    private async Task<AddResult> AddAsync(Entrant e)
    {
        var seat = new Seat(new SeatRecord { UserId = e.UserId, Name = e.Name, Photo = e.Photo });
        Bind(seat, e.Link);
        _seats.Add(seat);
        await User(e.UserId).SetRoom(Id);
        await SaveWaiting();
        _log.LogInformation("room {Room}: {User} joined ({Count}/{Size})", Id, e.UserId, _seats.Count, _spec.Size);
        await SendUserList();
        // A member whose node died is not taken into a round.
        await DropUnreachable();
        if (_seats.Count >= _spec.Size)
        {
            await StartRound();
            return AddResult.Started;
        }

        if (_spec.Bots && !_fillTimer.Pending)
            _fillTimer.Start(TimeSpan.FromSeconds(_spec.BotWaitSeconds), FillWithBots);
        return AddResult.Added;
    }

    public async Task<bool> Rejoin(string matchKey, Entrant entrant)
    {
        var seat = SeatOf(entrant.UserId);
        if (seat is null) return false;
        if (_phase == Phase.Waiting)
        {
            if (_spec.MatchKey == matchKey)
            {
                // The same search again: keep the seat, on this connection.
                Bind(seat, entrant.Link);
                if (Back(seat)) _log.LogInformation("room {Room}: {User} is back while waiting", Id, seat.UserId);
                await SaveWaiting();
                await SendUserList();
                return true;
            }

            await RemoveWaiting(seat);
            return false;
        }

        if (_phase == Phase.Playing && _referee is { } r)
        {
            r.Leave(seat, "joined another room");
            await Flush();
        }

        return false;
    }

    private async Task RemoveWaiting(Seat seat)
    {
        Back(seat);
        _seats.Remove(seat);
        await User(seat.UserId).ClearRoom(Id);
        await SaveWaiting();
        if (_seats.Count == 0)
        {
            _phase = Phase.Ended;
            _fillTimer.Dispose();
            DeactivateOnIdle();
            return;
        }

        // A code's one room takes whoever brings the code next; a contest's room tells the contest.
        if (_spec.RoomCode == "") _ = GrainFactory.GetGrain<IContestGrain>(_spec.MatchKey).Vacancy(Id);
        await SendUserList();
    }

    private async Task FillWithBots()
    {
        await DropUnreachable();
        if (_phase != Phase.Waiting || _seats.Count == 0) return;
        if (_seats.TrueForAll(s => s.Link is null))
        {
            // Nobody is there to play against the bots yet: look again once the wait has passed once more.
            _log.LogDebug("room {Room}: no member is connected, the bots wait", Id);
            _fillTimer.Start(TimeSpan.FromSeconds(_spec.BotWaitSeconds), FillWithBots);
            return;
        }

        var taken = _seats.Select(s => s.Stored.Name).ToHashSet(StringComparer.Ordinal);
        while (_seats.Count < _spec.Size)
        {
            var bot = BotNames.NewBot(taken);
            _seats.Add(new Seat(new SeatRecord { UserId = bot.UserId, Name = bot.Name, Photo = bot.Photo, IsBot = true }));
        }

        _log.LogInformation("room {Room}: filled with bots after {Wait} s", Id, _spec.BotWaitSeconds);
        await SendUserList();
        await StartRound();
    }

    private Task SendUserList()
    {
        var list = new JsonArray();
        foreach (var s in _seats)
            list.Add(Wire.Obj(("username", s.Stored.Name), ("photo", s.Stored.Photo), ("userid", s.UserId)));
        QueueBroadcast("REQ_USERLIST_ROOM_RESULT", new JsonObject { ["roomid"] = Id, ["userlist"] = list });
        return Flush();
    }

    // ---- the round ------------------------------------------------------------------------

    private static RoomSettings SettingsOf(RoomSpec spec) => new(spec.ContestId, (ContestKind)spec.Kind, spec.Size, (GameVariant)spec.Variant,
        spec.RoomCode, TimeSpan.FromSeconds(spec.RoundSeconds), TimeSpan.FromSeconds(spec.TurnSeconds), spec.Bots,
        TimeSpan.FromSeconds(spec.BotWaitSeconds),
        // Rooms stored before the level was part of the RoomSpec had medium bots.
        spec.BotLevel is { } level ? (ComputerLevel)level : ComputerLevel.Medium);

    private RoundReferee<Seat> NewReferee() => new(Id, SettingsOf(_spec), _seats, Record, new Host(this), _timing, _dice, _wallet,
        TimeProvider.System, _log);

    private async Task StartRound()
    {
        _fillTimer.Dispose();
        _phase = Phase.Playing;
        Record.Seats.Clear();
        Record.Seats.AddRange(_seats.Select(s => s.Stored));
        _referee = NewReferee();
        _stats.RoundStarted();
        _referee.Start();
        // A member that dropped while the room was filling keeps its seat for the rest of its time.
        foreach (var (seat, (timer, since)) in _away)
        {
            timer.Dispose();
            _referee.AwaitReturn(seat, _timing.Reconnect - TimeSpan.FromMilliseconds(Environment.TickCount64 - since));
        }

        _away.Clear();
        await _index.Add(Id);
        await Flush();
        await EndWaiting();
    }

    /// <summary>The round as it was last written, after its node died: the clocks resume where they stood.</summary>
    private void Restore()
    {
        _spec = Record.Spec!;
        _phase = Phase.Playing;
        foreach (var s in Record.Seats) _seats.Add(new Seat(s));
        var referee = _referee = NewReferee();
        _stats.RoundStarted();
        referee.Restore();
        // Members still connected elsewhere get the current record, which puts their boards and turn back in step.
        _resyncTimer.Start(TimeSpan.Zero, () =>
        {
            referee.SendRecordToConnected();
            return Flush();
        });
    }

    public Task<bool> Resume()
    {
        if (_phase == Phase.Waiting) return ResumeWaiting();
        if (_phase == Phase.New) DeactivateOnIdle();
        return Task.FromResult(_phase == Phase.Playing);
    }

    // ---- client events ---------------------------------------------------------------------

    public async Task Act(string userId, string socketId, long seq, RoomAction action, int value)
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

        var seat = SeatOf(userId);
        if (seat is null || seat.IsBot)
        {
            Refused(userId, ev, $"{userId} has no seat in room {Id}");
            return;
        }

        if (seat.Link?.SocketId != socketId || seat.Out == SeatOut.Left)
        {
            Refused(userId, ev, $"not the live connection of {userId} in room {Id}");
            return;
        }

        if (!ActNumbers.Take(seat.Stored, socketId, seq))
        {
            // Sent again after a node died, and done the first time.
            _log.LogInformation("room {Room}: {Event} {Seq} of {User} came again; it was done", Id, ev, seq, userId);
            return;
        }

        if (_referee is not { } r)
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
                r.StartGame(seat);
                break;
            case RoomAction.Roll:
                r.Roll(seat, value);
                break;
            case RoomAction.LeaveYard:
                r.Move(seat, MoveRequest.LeaveYard, value);
                break;
            case RoomAction.Advance:
                r.Move(seat, MoveRequest.Advance, value);
                break;
            case RoomAction.NoMove:
                r.Move(seat, MoveRequest.NoMove, value);
                break;
            case RoomAction.Leave:
                r.Leave(seat, "left the game");
                break;
            case RoomAction.Chat:
                r.Chat(seat, value);
                break;
        }

        await Flush();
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

    // ---- leaving and reconnecting -------------------------------------------------------------

    public async Task Dropped(string userId, string socketId, bool onPurpose)
    {
        var seat = SeatOf(userId);
        if (seat is null || seat.Link?.SocketId != socketId || seat.Out == SeatOut.Left) return;
        if (_phase == Phase.Waiting)
        {
            if (onPurpose)
            {
                _log.LogInformation("room {Room}: {User} left before the start (disconnected)", Id, userId);
                await RemoveWaiting(seat);
            }
            else
            {
                Away(seat);
            }

            return;
        }

        if (_phase != Phase.Playing || _referee is not { } r) return;
        seat.Link = null;
        r.Dropped(seat);
        await Flush();
    }

    public async Task<bool> Reconnect(string userId, Link link, string oldSocketId)
    {
        var seat = SeatOf(userId);
        if (_phase != Phase.Playing || _referee is not { } r || seat is null || seat.IsBot)
        {
            Refused(userId, "RECONNECTED", $"{userId} is not in room {Id}");
            if (_phase == Phase.New) DeactivateOnIdle();
            return false;
        }

        if (seat.Out != SeatOut.Left && seat.Link?.SocketId == link.SocketId) return true;
        if (r.RefuseReconnect(seat, oldSocketId) is { } why)
        {
            Refused(userId, "RECONNECTED", why);
            return false;
        }

        var previous = await User(userId).TakeOver(link);
        var old = seat.Link;
        Bind(seat, link);
        await User(userId).SetRoom(Id);
        foreach (var stale in new[] { old, previous })
            if (stale is not null && stale.SocketId != link.SocketId) _ = stale.Sink.Close(stale.SocketId);

        r.Reconnected(seat, link.SocketId, link.SessionId);
        await Flush();
        return true;
    }

    // ---- the referee's host -------------------------------------------------------------------

    /// <summary>Sends, storage and clocks of the referee: queued while it runs, done in order after each call.</summary>
    private sealed class Host(RoomGrain g) : IRoundHost<Seat>
    {
        public IRoundTimer NewTimer() => new Timer(g);

        public void Changed()
        {
            if (g._phase != Phase.Ended) g._dirty = true;
        }

        public void Broadcast(string ev, JsonObject msg) => g.QueueBroadcast(ev, msg);

        public void Send(Seat seat, string ev, JsonObject msg)
        {
            if (seat.Link is not { } l) return;
            g._effects.Add(new Effect(l.Sink, [l.SocketId], ev, JsonSerializer.SerializeToUtf8Bytes(msg, Json), null));
        }

        public void Refused(Seat seat, string ev, string why) => g.Refused(seat.UserId, ev, why);

        public void Gone(Seat seat)
        {
            seat.Link = null;
            if (!seat.IsBot) g._effects.Add(Effect.Of(() => g.User(seat.UserId).ClearRoom(g.Id)));
        }

        public void Ended(string reason)
        {
            g._phase = Phase.Ended;
            g._resyncTimer.Dispose();
            g._stats.RoundEnded(reason);
            g._effects.Add(Effect.Of(async () =>
            {
                // What is left is a tombstone: a contest or code that still names the room finds it ended, never new.
                g._stored.State = new RoomRecord { Ended = true };
                await g.Write(g._stored);
                await g._index.Remove(g.Id);
                g.DeactivateOnIdle();
            }));
        }
    }

    /// <summary>A referee's clock on a grain timer; what the tick sent or changed is done before the tick returns.</summary>
    private sealed class Timer(RoomGrain g) : IRoundTimer
    {
        private readonly RoomTimer _timer = new(g);
        private readonly Func<Task> _flush = g.Flush;

        public void Start(TimeSpan due, Action work) => _timer.Start(due, work, _flush);

        public void Cancel() => _timer.Cancel();

        public void Dispose() => _timer.Dispose();
    }

    /// <summary>Writes the round if it changed, then sends what is queued, in order; each write comes before anything queued after it.</summary>
    private async Task Flush()
    {
        if (_superseded) _effects.Clear();
        if (_flushing || _superseded) return;
        _flushing = true;
        try
        {
            for (int i = 0; ; i++)
            {
                if (_dirty)
                {
                    _dirty = false;
                    await Write(_stored);
                }

                if (i >= _effects.Count) break;
                var e = _effects[i];
                if (e.Work is { } work) await work();
                else Send(e.Sink!, e.SocketIds, e.Event!, e.Json!);
            }
        }
        finally
        {
            _effects.Clear();
            _flushing = false;
        }
    }

    // ---- delivery ----------------------------------------------------------------------------

    private static void Bind(Seat seat, Link link)
    {
        seat.Link = link;
        seat.Stored.LastSocketId = link.SocketId;
        seat.Stored.LastSessionId = link.SessionId;
    }

    private IUserGrain User(string userId) => GrainFactory.GetGrain<IUserGrain>(userId);

    /// <summary>
    /// One message per node that holds members of the room, naming their connections there, to the
    /// members in the room as it is now. Each is awaited before the room goes on, which keeps every
    /// member's events in the room's order.
    /// </summary>
    private void QueueBroadcast(string ev, JsonObject msg)
    {
        // A handful of seats: grouped by node in place, the payload encoded once for all.
        byte[]? json = null;
        for (int i = 0; i < _seats.Count; i++)
        {
            if (Audience(_seats[i]) is not { } sink) continue;
            bool seen = false;
            for (int j = 0; j < i && !seen; j++) seen = sink.Equals(Audience(_seats[j]));
            if (seen) continue;
            int count = 1;
            for (int k = i + 1; k < _seats.Count; k++)
                if (sink.Equals(Audience(_seats[k]))) count++;
            var ids = ImmutableArray.CreateBuilder<string>(count);
            for (int k = i; k < _seats.Count; k++)
                if (sink.Equals(Audience(_seats[k]))) ids.Add(_seats[k].Link!.SocketId);
            json ??= JsonSerializer.SerializeToUtf8Bytes(msg, Json);
            _effects.Add(new Effect(sink, ids.MoveToImmutable(), ev, json, null));
        }
    }

    /// <summary>The node a seat's events go to: null for a seat without a connection or one that left.</summary>
    private static IConnectionSink? Audience(Seat s) => s.Link is { } l && s.Out != SeatOut.Left ? l.Sink : null;

    /// <summary>
    /// Hands the event to the gateway of the connections: directly on this node, otherwise numbered
    /// for that node to the node's outbox. Members on a node the cluster declared dead count as
    /// dropped and may reconnect elsewhere.
    /// </summary>
    private void Send(IConnectionSink sink, ImmutableArray<string> socketIds, string ev, byte[] json)
    {
        if ((_sinks ??= ServiceProvider.GetRequiredService<LocalSinks>()).Local(sink) is { } local)
        {
            local.DeliverNow(socketIds, ev, json);
            return;
        }

        if (NodeOf(sink) is { } node && _membership.CurrentSnapshot.GetSiloStatus(node) == SiloStatus.Dead)
        {
            _log.LogWarning("room {Room}: {Event} is for a node that is dead; its members count as dropped", Id, ev);
            DropMembersOf(sink);
            return;
        }

        long seq = _sent[sink] = _sent.GetValueOrDefault(sink) + 1;
        (_outbox ??= ServiceProvider.GetRequiredService<NodeOutbox>()).Post(sink, new RoomDelivery(Id, _epoch, seq, socketIds, ev, json));
    }

    private SiloAddress? NodeOf(IConnectionSink sink)
    {
        foreach (var s in _seats)
            if (s.Link is { } l && l.Sink.Equals(sink)) return l.Node;
        return null;
    }

    private void DropMembersOf(IConnectionSink sink)
    {
        _sent.Remove(sink);
        // Their clients learn it only once their node has been silent for the ping's interval and time-out: the wait counts from then.
        var silence = ServiceProvider.GetRequiredService<ClusterNodeOptions>().ClientSilence;
        foreach (var seat in _seats.Where(s => s.Link is { } l && l.Sink.Equals(sink)))
        {
            seat.Link = null;
            if (_phase != Phase.Playing || _referee is not { } r) continue;
            r.Dropped(seat);
            r.AwaitReturn(seat, _timing.Reconnect + silence);
        }
    }

    public async Task Resync(IConnectionSink sink)
    {
        var members = _seats.Where(s => s.Link is { } l && l.Sink.Equals(sink) && s.Out != SeatOut.Left).ToList();
        if (_phase == Phase.New) DeactivateOnIdle();
        if (members.Count == 0) return;
        _log.LogInformation("room {Room}: a node missed an event; {Users} get the room again", Id, string.Join(", ", members.Select(s => s.UserId)));
        if (_phase == Phase.Waiting) await SendUserList();
        else if (_phase == Phase.Playing && _referee is { } r)
        {
            foreach (var seat in members) r.SendRecord(seat);
            await Flush();
        }
    }
}
