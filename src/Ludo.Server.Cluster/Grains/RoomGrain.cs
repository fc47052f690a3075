using System.Collections.Immutable;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using Ludo.Rules;
using Ludo.Server.Cluster.Hosting;
using Ludo.Server.Configuration;
using Ludo.Server.Game;
using Ludo.Server.Protocol;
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

    private sealed class Seat(SeatRecord stored) : RoundSeat(stored), IWaitingSeat
    {
        public SeatRecord Stored { get; } = stored;

        public string Name => Stored.Name;

        public string Photo => Stored.Photo;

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
    private readonly TimeProvider _time;
    private readonly List<Seat> _seats = [];
    private LocalSinks? _sinks;
    private NodeOutbox? _outbox;

    // What this activation sent each other node so far: the node puts the room's events back in this order.
    // Activations of a room are seconds apart (a failover takes that long), more than the clocks of a cluster's machines differ.
    private readonly long _epoch = DateTime.UtcNow.Ticks;
    private readonly Dictionary<IConnectionSink, long> _sent = [];

    // What the referee sent or asked for during the current call, done in order once it returns.
    private readonly List<Effect> _effects = [];
    private bool _dirty, _waitingDirty;
    private bool _flushing;
    // A newer activation wrote the room: this one writes and sends nothing more, and goes.
    private bool _superseded;

    private Phase _phase;
    private RoomSpec _spec = null!;
    private RoomTimer _resyncTimer = null!;
    private WaitingRoom<Seat>? _waitingRoom;
    private RoundReferee<Seat>? _referee;

    public RoomGrain([PersistentState("room", ClusterNode.RoomStorage)] IPersistentState<RoomRecord> stored,
        [PersistentState("waiting", ClusterNode.RoomStorage)] IPersistentState<WaitingRecord> waiting, LudoServerOptions options,
        LudoServerTiming timing, IDiceSource dice, IWallet wallet, IRoomIndex index, NodeStats stats, IClusterMembershipService membership, ILogger<RoomGrain> log,
        [FromKeyedServices(TimeProviderNames.Grains)] TimeProvider time)
    {
        _time = time;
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
        _resyncTimer = new RoomTimer(this, _time);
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
        _waitingRoom?.Stop();
        _resyncTimer.Dispose();
        DeactivateOnIdle();
    }

    // ---- waiting -----------------------------------------------------------------------

    public async Task<AddResult> TryAdd(RoomSpec spec, Entrant entrant)
    {
        RoomPlacement.Forget();
        if (_phase == Phase.New) StartWaiting(spec);
        if (_phase != Phase.Waiting || _waitingRoom is not { } room || _spec.MatchKey != spec.MatchKey) return AddResult.Closed;
        // Seated already (a join tried again after a node died): the seat moves to this connection.
        if (SeatOf(entrant.UserId) is not null) return await Rejoin(spec.MatchKey, entrant) ? AddResult.Added : AddResult.Closed;
        if (room.IsFull) return AddResult.Closed;
        var seat = new Seat(new SeatRecord { UserId = entrant.UserId, Name = entrant.Name, Photo = entrant.Photo });
        Bind(seat, entrant.Link);
        room.Add(seat);
        await Flush();
        return _phase == Phase.Playing ? AddResult.Started : AddResult.Added;
    }

    public async Task<bool> Rejoin(string matchKey, Entrant entrant)
    {
        var seat = SeatOf(entrant.UserId);
        if (seat is null) return false;
        if (_phase == Phase.Waiting && _waitingRoom is { } room)
        {
            bool same = _spec.MatchKey == matchKey;
            if (same)
            {
                // The same search again: keep the seat, on this connection.
                Bind(seat, entrant.Link);
                room.Rejoined(seat);
            }
            else
            {
                room.Remove(seat, null);
            }

            await Flush();
            return same;
        }

        if (_phase == Phase.Playing && _referee is { } r)
        {
            r.Leave(seat, "joined another room");
            await Flush();
        }

        return false;
    }

    // ---- the round ------------------------------------------------------------------------

    private static RoomSettings SettingsOf(RoomSpec spec) => new(spec.ContestId, (ContestKind)spec.Kind, spec.Size, (GameVariant)spec.Variant,
        spec.RoomCode, TimeSpan.FromSeconds(spec.RoundSeconds), TimeSpan.FromSeconds(spec.TurnSeconds), spec.Bots,
        TimeSpan.FromSeconds(spec.BotWaitSeconds),
        // Rooms stored before the level was part of the RoomSpec had medium bots.
        spec.BotLevel is { } level ? (ComputerLevel)level : ComputerLevel.Medium);

    private RoundReferee<Seat> NewReferee() => new(Id, SettingsOf(_spec), _seats, Record, new Host(this), _timing, _dice, new Settler(this),
        _time, _log);

    /// <summary>The room is full: the round starts, and what it needs is in the round's record from now on.</summary>
    private void StartRound(IReadOnlyDictionary<Seat, TimeSpan> awayLeft)
    {
        _phase = Phase.Playing;
        _waitingRoom = null;
        _waitingDirty = false;
        Record.Seats.Clear();
        Record.Seats.AddRange(_seats.Select(s => s.Stored));
        Record.StartedMs = _time.GetUtcNow().ToUnixTimeMilliseconds();
        _referee = NewReferee();
        _stats.RoundStarted();
        _effects.Add(Effect.Of(() => _index.Add(Id)));
        _referee.Start(awayLeft);
        _effects.Add(Effect.Of(EndWaiting));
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
        var act = new RoomAct(action, value);
        string ev = act.EventName;
        if (_phase == Phase.New)
        {
            Refused(userId, ev, "not a room of this user");
            DeactivateOnIdle();
            return;
        }

        if (_phase == Phase.Ended)
        {
            Refusals.Late(_log, ev, socketId, userId, Id);
            return;
        }

        var seat = SeatOf(userId);
        if (seat is null || seat.IsBot)
        {
            Refused(userId, ev, $"{userId} has no seat in room {Id}");
            return;
        }

        bool live = seat.Link?.SocketId == socketId;
        if ((_referee is { } referee ? referee.RefuseAct(seat, live) : live ? null : $"not the live connection of {userId} in room {Id}") is { } why)
        {
            Refused(userId, ev, why);
            return;
        }

        if (!ActNumbers.Take(seat.Stored, socketId, seq))
        {
            // Sent again after a node died, and done the first time.
            _log.LogInformation("room {Room}: {Event} {Seq} of {User} came again; it was done", Id, ev, seq, userId);
            return;
        }

        if (_referee is { } r)
        {
            r.Act(seat, act);
            await Flush();
        }
        else if (action == RoomAction.Leave && _waitingRoom is { } room)
        {
            room.Remove(seat, "leave");
            await Flush();
        }
        else
        {
            Refused(userId, ev, $"room {Id} has not started");
        }
    }

    private void Refused(string userId, string ev, string why) => Refusals.Refused(_log, ev, null, userId, why);

    // ---- leaving and reconnecting -------------------------------------------------------------

    public async Task Dropped(string userId, string socketId, bool onPurpose)
    {
        var seat = SeatOf(userId);
        if (seat is null || seat.Link?.SocketId != socketId || seat.Out == SeatOut.Left) return;
        if (_phase == Phase.Waiting && _waitingRoom is { } room)
        {
            if (!onPurpose) seat.Link = null;
            room.Dropped(seat, onPurpose);
            await Flush();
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
        if (r.RefuseReconnect(seat) is { } why)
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

        public void Broadcast(string ev, JsonObject msg)
        {
            if (ev == "GAME_END") g._endAt = g._effects.Count;
            g.QueueBroadcast(ev, msg);
        }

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
        private readonly RoomTimer _timer = new(g, g._time);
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

                if (_waitingDirty)
                {
                    _waitingDirty = false;
                    await SaveWaiting();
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
        if (_phase == Phase.Waiting && _waitingRoom is { } room)
        {
            room.SendUserList();
            await Flush();
        }
        else if (_phase == Phase.Playing && _referee is { } r)
        {
            foreach (var seat in members) r.SendRecord(seat);
            await Flush();
        }
    }
}
