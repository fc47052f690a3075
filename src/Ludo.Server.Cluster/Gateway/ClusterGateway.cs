using System.Collections.Concurrent;
using System.Collections.Immutable;
using System.Diagnostics;
using System.Text.Json;
using System.Text.Json.Serialization;
using Ludo.Rules;
using Ludo.Server.Cluster.Grains;
using Ludo.Server.Cluster.Hosting;
using Ludo.Server.Configuration;
using Ludo.Server.Game;
using Microsoft.Extensions.Logging;
using SocketIo.Server;

namespace Ludo.Server.Cluster.Gateway;

/// <summary>
/// A node's side of the game's Socket.IO events: checks every event for form and for the sender's
/// identity, as the single server does, and hands it to the grain it concerns wherever that lives.
/// It is also the node's <see cref="IConnectionSink"/>: what rooms send comes back through it to
/// the connections on this node.
/// </summary>
public sealed class ClusterGateway : IConnectionSink, IDisposable
{
    private const string BoundKey = "ludo.userid";
    private const string RoomKey = "ludo.roomid";
    private const string RoomRefKey = "ludo.roomgrain";
    private const string SentKey = "ludo.sent";
    private const string EndedKey = "ludo.ended";

    private readonly SocketIoServer _io;
    private readonly IGrainFactory _grains;
    private readonly LudoServerOptions _options;
    private readonly IWallet _wallet;
    private readonly NodeStats _stats;
    private readonly ILogger _log;
    private readonly ConcurrentDictionary<string, SocketIoSocket> _sockets = new(StringComparer.Ordinal);
    private IConnectionSink? _self;
    private SiloAddress? _node;
    private readonly DeliveryOrder _order;
    private readonly CancellationTokenSource _closed = new();
    // Orleans' messaging clock: what waits here waits for calls and deaths that Orleans sees in real time.
    private readonly TimeProvider _time;

    public ClusterGateway(SocketIoServer io, IGrainFactory grains, LudoServerOptions options, IWallet wallet, NodeStats stats, ILogger log,
        TimeProvider time)
    {
        _time = time;
        _io = io;
        _grains = grains;
        _options = options;
        _wallet = wallet;
        _stats = stats;
        _log = log;
        _order = new DeliveryOrder(DeliverNow, OnGap, time, GapWait, TimeSpan.FromMinutes(10));
        io.OnConnection(OnConnection);
    }

    /// <summary>How long an event that came early waits for a missing one before it goes out anyway.</summary>
    private static readonly TimeSpan GapWait = TimeSpan.FromSeconds(1);

    /// <summary>Registers this node's sink with the silo, and with the rooms of this process; connections are refused events until then.</summary>
    public void Open(LocalSinks local, SiloAddress node, IClusterMembershipService membership)
    {
        _node = node;
        _self = _grains.CreateObjectReference<IConnectionSink>(this);
        local.Add(_self, this);
        WatchMembership(membership).Ignore();
    }

    public int Connections => _sockets.Count;

    /// <summary>This node's sink as the grains reach it.</summary>
    public IConnectionSink Sink => _self ?? throw new InvalidOperationException("the gateway is not open");

    /// <summary>The order of the rooms' events from other nodes.</summary>
    public DeliveryOrder Order => _order;

    public void Dispose()
    {
        _closed.Cancel();
        _order.Dispose();
    }

    // ---- the sink ----------------------------------------------------------------------

    public Task Deliver(ImmutableArray<RoomDelivery> events)
    {
        foreach (var d in events) _order.Accept(d.RoomId, d.Epoch, d.Seq, new RoomEvent(d.SocketIds, d.Event, d.Json));
        return Task.CompletedTask;
    }

    private void OnGap(string roomId)
    {
        _stats.Gap();
        _log.LogWarning("an event of room {Room} did not arrive; the room sends its state again", roomId);
        _grains.GetGrain<IRoomGrain>(roomId).Resync(Sink).Ignore();
    }

    private void DeliverNow(RoomEvent e) => DeliverNow(e.SocketIds, e.Event, e.Json);

    /// <summary>An event of a room to connections of this node, at once: the room is on this node, or its order is kept.</summary>
    public void DeliverNow(ImmutableArray<string> socketIds, string ev, byte[] json)
    {
        // The room wrote the payload as the clients read it: it goes out as it is, encoded once for all.
        var payload = new RawJson(json);
        _stats.Sent(socketIds.Length);
        if (ev == "GAME_END")
        {
            // What the connection still sends its room after this is late, as at the end of any round.
            foreach (var id in socketIds)
                if (_sockets.TryGetValue(id, out var member) && member.Data.TryGetValue(RoomKey, out var room) && room is string)
                    member.Data[EndedKey] = room;
        }

        if (socketIds.Length == 1)
        {
            if (_sockets.TryGetValue(socketIds[0], out var s)) s.Emit(ev, payload);
        }
        else
        {
            // Every connection is the only member of the room named by its id.
            var to = _io.To(socketIds[0]);
            for (int i = 1; i < socketIds.Length; i++) to = to.To(socketIds[i]);
            to.Emit(ev, payload);
        }
    }

    public Task Close(string socketId)
    {
        if (_sockets.TryGetValue(socketId, out var s) && s.Connected) s.Disconnect(close: true);
        return Task.CompletedTask;
    }

    public Task<bool> IsOpen(string socketId) => Task.FromResult(_sockets.TryGetValue(socketId, out var s) && s.Connected);

    // ---- connections -------------------------------------------------------------------

    private static string? BoundUser(SocketIoSocket socket) => socket.Data.TryGetValue(BoundKey, out var v) ? v as string : null;

    private Link LinkOf(SocketIoSocket socket) => new(socket.Id, socket.SessionId, Sink, _node);

    private void Refused(SocketIoSocket socket, string ev, string why)
        => _log.LogWarning("refused {Event} from {Socket} ({User}): {Why}", ev, socket.Id, BoundUser(socket) ?? "unbound", why);

    private void OnConnection(SocketIoSocket socket)
    {
        _sockets[socket.Id] = socket;
        socket.On("REQ_JOIN_ROOM", m => OnJoin(socket, m));
        socket.On("START_GAME", m => OnRoomEvent(socket, m, "userid", (_, _) => (RoomAction.StartGame, 0)));
        socket.On("REQ_ROLL_DICE", m => OnRoomEvent(socket, m, "roller", (o, _) =>
            Wire.Int(o, "dice", 1, 6) is { } d ? (RoomAction.Roll, d) : null));
        socket.On("REQ_MOVE_TOKEN", m => OnRoomEvent(socket, m, "mover", (o, _) => ParseMove(o)));
        socket.On("REQ_LEAVE_ROOM", m => OnRoomEvent(socket, m, "userid", (_, _) => (RoomAction.Leave, 0)));
        socket.On("REQ_CHAT", m => OnRoomEvent(socket, m, "username", (o, _) =>
            Wire.ParseChat(o) is { } n ? (RoomAction.Chat, n) : null));
        socket.On("RECONNECTED", m => OnReconnected(socket, m));
        socket.On("REQ_CHECK_JACKPOTINFO", _ => { });
        socket.On("REQ_CREATE_ROOM", m => OnCreateRoom(socket, m));
        socket.OnAny(m =>
        {
            if (m.Event is not ("REQ_JOIN_ROOM" or "START_GAME" or "REQ_ROLL_DICE" or "REQ_MOVE_TOKEN" or "REQ_LEAVE_ROOM"
                or "REQ_CHAT" or "RECONNECTED" or "REQ_CHECK_JACKPOTINFO" or "REQ_CREATE_ROOM"))
                Refused(socket, m.Event, "unknown event");
        });
        socket.Disconnected += (s, reason) => OnDisconnected(s, reason == DisconnectReason.ClientNamespaceDisconnect).Ignore();
        socket.Emit("Connect_Result", new System.Text.Json.Nodes.JsonObject());
    }

    private async Task OnDisconnected(SocketIoSocket socket, bool onPurpose)
    {
        _sockets.TryRemove(new KeyValuePair<string, SocketIoSocket>(socket.Id, socket));
        var user = BoundUser(socket);
        if (user is null) return;
        try
        {
            var roomId = await _grains.GetGrain<IUserGrain>(user).Release(socket.Id);
            // The room this connection was seated in, even if the user's grain came back empty after its node died.
            roomId ??= socket.Data.TryGetValue(RoomKey, out var r) ? r as string : null;
            if (roomId is not null) await _grains.GetGrain<IRoomGrain>(roomId).Dropped(user, socket.Id, onPurpose);
        }
        catch (Exception e)
        {
            _log.LogWarning(e, "the end of {Socket} ({User}) did not reach its grains", socket.Id, user);
        }
    }

    private static (RoomAction, int)? ParseMove(JsonElement o)
    {
        if (Wire.Str(o, "status") == "startmove")
            return Wire.Int(o, "path", 0, GameState.PawnsPerSeat - 1) is { } p ? (RoomAction.LeaveYard, p) : null;
        return Wire.Str(o, "type") switch
        {
            "posmove" => Wire.Int(o, "path", 0, GameState.PawnsPerSeat - 1) is { } p ? (RoomAction.Advance, p) : null,
            "noMove" => (RoomAction.NoMove, 0),
            _ => null,
        };
    }

    /// <summary>
    /// An in-room event: the sender must be the connection's user, named under <paramref name="userKey"/>;
    /// the room checks that the user sits there on this very connection.
    /// </summary>
    private Task OnRoomEvent(SocketIoSocket socket, SocketIoMessage m, string userKey, Func<JsonElement, string, (RoomAction, int)?> parse)
    {
        if (!Wire.TryGetObject(m, out var o))
        {
            Refused(socket, m.Event, "payload is not an object");
            return Task.CompletedTask;
        }

        var roomId = Wire.Str(o, "roomid", Wire.MaxIdLength);
        if (roomId == "")
        {
            // A local round also announces its start, with no room: nothing to do here.
            _log.LogDebug("{Event} from {Socket} without a room", m.Event, socket.Id);
            return Task.CompletedTask;
        }

        var bound = BoundUser(socket);
        if (bound is null)
        {
            Refused(socket, m.Event, "the connection has not joined");
            return Task.CompletedTask;
        }

        if (Wire.Str(o, userKey, Wire.MaxIdLength) != bound)
        {
            Refused(socket, m.Event, $"\"{userKey}\" names another user");
            return Task.CompletedTask;
        }

        if (roomId is null || !ContestGrain.IsRoomId(roomId))
        {
            Refused(socket, m.Event, "not a room of this user");
            return Task.CompletedTask;
        }

        if (socket.Data.TryGetValue(EndedKey, out var ended) && ended as string == roomId)
        {
            // Ordinary at the end of a round (a roll on its way when the clock ran out): refused quietly, as the single server does,
            // and without waking the room's grain again.
            _log.LogInformation("refused {Event} from {Socket} ({User}): room {Room} has ended", m.Event, socket.Id, bound, roomId);
            return Task.CompletedTask;
        }

        if (parse(o, bound) is not { } action)
        {
            Refused(socket, m.Event, "malformed payload " + Wire.ForLog(o));
            return Task.CompletedTask;
        }

        _stats.Received();
        var room = RoomOf(socket, ref roomId);
        var sent = socket.Data.TryGetValue(SentKey, out var v) && v is SentEvents e ? e : (SentEvents)(socket.Data[SentKey] = new SentEvents(_time));
        var act = sent.Add(roomId, bound, action.Item1, action.Item2);
        Act(room, socket.Id, act);
        return Task.CompletedTask;
    }

    private void Act(IRoomGrain room, string socketId, SentEvents.Sent act)
    {
        try
        {
            room.Act(act.User, socketId, act.Seq, act.Action, act.Value).Ignore();
        }
        catch (Exception e)
        {
            _log.LogWarning("{Action} of {User} did not go out ({Error})", act.Action, act.User, e.GetType().Name);
        }
    }

    /// <summary>
    /// A connection's recent in-room events with their numbers. A one-way call to a room whose node
    /// has just died is lost without a word; once the cluster declares the node dead, every
    /// gateway sends its connections' events of the last seconds again, and each room does the
    /// ones it had not done (the others it knows by their numbers).
    /// </summary>
    private sealed class SentEvents(TimeProvider time)
    {
        public readonly record struct Sent(long Seq, long At, string RoomId, string User, RoomAction Action, int Value);

        private readonly Queue<Sent> _recent = new();
        private long _seq;

        public Sent Add(string roomId, string user, RoomAction action, int value)
        {
            lock (_recent)
            {
                var s = new Sent(++_seq, time.GetTimestamp(), roomId, user, action, value);
                _recent.Enqueue(s);
                Trim(s.At);
                return s;
            }
        }

        public Sent[] Recent()
        {
            lock (_recent)
            {
                Trim(time.GetTimestamp());
                return [.. _recent];
            }
        }

        private void Trim(long now)
        {
            while (_recent.TryPeek(out var first) && time.GetElapsedTime(first.At, now) > ResendWindow) _recent.Dequeue();
        }
    }

    /// <summary>How far back events go out again when a node died: its death is declared a few seconds after it went.</summary>
    private static readonly TimeSpan ResendWindow = TimeSpan.FromSeconds(10);

    private async Task WatchMembership(IClusterMembershipService membership)
    {
        var dead = membership.CurrentSnapshot.Members.Values.Where(m => m.Status == SiloStatus.Dead).Select(m => m.SiloAddress).ToHashSet();
        try
        {
            await foreach (var snapshot in membership.MembershipUpdates.WithCancellation(_closed.Token))
            {
                bool died = false;
                foreach (var m in snapshot.Members.Values)
                    if (m.Status == SiloStatus.Dead && dead.Add(m.SiloAddress)) died = true;
                if (died) ResendRecent().Ignore();
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    private async Task ResendRecent()
    {
        // Twice: for a moment this node may still place a room on the dead node.
        foreach (var wait in new[] { TimeSpan.FromMilliseconds(500), TimeSpan.FromSeconds(2) })
        {
            await Task.Delay(wait, _time, _closed.Token);
            int count = 0;
            foreach (var socket in _sockets.Values)
            {
                if (!socket.Data.TryGetValue(SentKey, out var v) || v is not SentEvents sent) continue;
                foreach (var act in sent.Recent())
                {
                    string roomId = act.RoomId;
                    Act(RoomOf(socket, ref roomId), socket.Id, act);
                    count++;
                }
            }

            _log.LogInformation("a node died: {Count} recent events of this node's connections sent again", count);
        }
    }

    /// <summary>
    /// The connection's room grain, kept with the connection: making a grain reference looks up
    /// the interface's attributes every time, and every roll and move would pay for it. The room id
    /// becomes the kept one, so the events kept for sending again hold no new string of their own.
    /// </summary>
    private IRoomGrain RoomOf(SocketIoSocket socket, ref string roomId)
    {
        if (socket.Data.TryGetValue(RoomRefKey, out var v) && v is (string id, IRoomGrain grain) && id == roomId)
        {
            roomId = id;
            return grain;
        }

        var room = _grains.GetGrain<IRoomGrain>(roomId);
        socket.Data[RoomRefKey] = (roomId, room);
        return room;
    }

    private async Task OnReconnected(SocketIoSocket socket, SocketIoMessage m)
    {
        if (!Wire.TryGetObject(m, out var o))
        {
            Refused(socket, m.Event, "payload is not an object");
            return;
        }

        if (Wire.ParseReconnect(o) is not var (user, roomId, old))
        {
            Refused(socket, m.Event, "malformed payload " + Wire.ForLog(o));
            return;
        }

        var bound = BoundUser(socket);
        if (bound is not null && bound != user)
        {
            Refused(socket, m.Event, "\"userid\" names another user");
            return;
        }

        if (!ContestGrain.IsRoomId(roomId))
        {
            Refused(socket, m.Event, $"{user} is not in room {roomId}");
            return;
        }

        var link = LinkOf(socket);
        if (!await Retry(m.Event, () => _grains.GetGrain<IRoomGrain>(roomId).Reconnect(user, link, old))) return;
        socket.Data[BoundKey] = user;
        socket.Data[RoomKey] = roomId;
    }

    private async Task OnJoin(SocketIoSocket socket, SocketIoMessage m)
    {
        if (EntryRequests.Read(socket, m, BoundUser(socket), why => Refused(socket, m.Event, why)) is not var (name, user, photo, token, contestId, app, count, mode, code))
            return;

        var codeGrain = code != "" ? _grains.GetGrain<IRoomCodeGrain>(code) : null;
        if (codeGrain is not null && !await Retry(m.Event, codeGrain.IsLive))
        {
            _log.LogInformation("{User} asked for room code {Code}, which is not live", user, code);
            EntryRequests.Refuse(socket, "invalid_roomcode");
            return;
        }

        var contest = _options.FindContest(contestId);
        if (contest is null)
        {
            Refused(socket, m.Event, $"no contest {contestId}");
            EntryRequests.Refuse(socket, "unknown_contest");
            return;
        }

        var userGrain = _grains.GetGrain<IUserGrain>(user);
        var link = LinkOf(socket);
        if (!await Retry(m.Event, () => userGrain.TryClaim(link)))
        {
            Refused(socket, m.Event, $"{user} is connected elsewhere");
            EntryRequests.Refuse(socket, "already_connected");
            return;
        }

        socket.Data[BoundKey] = user;
        var decision = await _wallet.DecideEntryAsync(new EntryRequest(user, name, token, app, contest), _log);
        if (!decision.Allowed)
        {
            EntryRequests.Refuse(socket, decision.Reason.Length > 0 ? decision.Reason : "refused");
            return;
        }

        var spec = SpecFor(contest, count, mode, code);
        var entrant = new Entrant(user, Wire.Clean(name), Wire.Clean(photo), link);
        // A user who searches again gives up a seat elsewhere, or keeps it in the same waiting room.
        if (await Retry(m.Event, userGrain.RoomOf) is { } prior
            && await Retry(m.Event, () => _grains.GetGrain<IRoomGrain>(prior).Rejoin(spec.MatchKey, entrant)))
        {
            socket.Data[RoomKey] = prior;
            return;
        }

        // Gone while the grains were asked: nothing to hold a seat for.
        if (!socket.Connected) return;
        // Everyone with a code goes to the code's room; the others to their contest's.
        var roomId = codeGrain is not null
            ? await Retry(m.Event, () => codeGrain.Join(spec, entrant))
            : await Retry(m.Event, () => _grains.GetGrain<IContestGrain>(spec.MatchKey).Join(spec, entrant));
        if (roomId is null)
        {
            // Its room started, or its time ran out, while the wallet was asked.
            _log.LogInformation("{User} came with room code {Code}, which is no longer live", user, code);
            EntryRequests.Refuse(socket, "invalid_roomcode");
            return;
        }

        // A close that comes meanwhile waits behind this handler, and finds the room here.
        socket.Data[RoomKey] = roomId;
    }

    /// <summary>"REQ_CREATE_ROOM": a fresh code of a private room for the user, who then joins with it as "roomcode".</summary>
    private async Task OnCreateRoom(SocketIoSocket socket, SocketIoMessage m)
    {
        var user = RoomCodes.ReadRequest(socket, m, why => Refused(socket, m.Event, why));
        if (user is null) return;

        // The code is the user's: the connection speaks for that user from now on, as a join would make it,
        // so nobody else can hand out (and so end) another player's code.
        var bound = BoundUser(socket);
        var userGrain = _grains.GetGrain<IUserGrain>(user);
        var link = LinkOf(socket);
        if ((bound is not null && bound != user) || !await Retry(m.Event, () => userGrain.TryClaim(link)))
        {
            Refused(socket, m.Event, $"{user} is bound elsewhere");
            socket.Emit(RoomCodes.ResultEvent, RoomCodes.Failure("invalid_user"));
            return;
        }

        socket.Data[BoundKey] = user;
        var lifetime = TimeSpan.FromSeconds(_options.RoomCodeSeconds);
        var code = await Retry(m.Event, () => userGrain.NewCode(lifetime));
        if (code is null)
        {
            _log.LogWarning("no room code for {User}: every code drawn was taken", user);
            socket.Emit(RoomCodes.ResultEvent, RoomCodes.Failure("busy"));
            return;
        }

        _log.LogInformation("room code {Code} for {User}", code, user);
        socket.Emit(RoomCodes.ResultEvent, RoomCodes.Success(code, lifetime));
    }

    /// <summary>The contest decides kind, size, variant and times; the join's optional keys choose size and variant.</summary>
    private RoomSpec SpecFor(ContestOptions contest, string count, string mode, string code)
    {
        int size = count != "" ? count[0] - '0' : contest.RoomSize;
        int variant = mode != "" ? mode[0] - '0' : (int)contest.Variant;
        var settings = new RoomSettings(contest.Id, code != "" ? ContestKind.privateRoom : contest.Kind, size, (GameVariant)variant, code,
            TimeSpan.Zero, TimeSpan.Zero, false, TimeSpan.Zero);
        return new RoomSpec(contest.Id, (int)settings.Kind, size, variant, code,
            contest.RoundSeconds ?? _options.RoundSeconds,
            contest.TurnSeconds ?? _options.TurnSeconds,
            code == "" && (contest.Bots ?? _options.Bots),
            contest.BotWaitSeconds ?? _options.BotWaitSeconds,
            settings.MatchKey,
            (int)(contest.BotLevel ?? _options.BotLevel));
    }

    /// <summary>
    /// A call to a room whose node just died fails until the membership declares the node dead and
    /// the room comes back elsewhere: try again for a while. A repeated event that did arrive the
    /// first time is refused by the rules (a second roll, a move out of turn).
    /// </summary>
    private async Task<T> Retry<T>(string ev, Func<Task<T>> call)
    {
        long since = _time.GetTimestamp();
        while (true)
        {
            try
            {
                return await call();
            }
            catch (Exception e) when (_time.GetElapsedTime(since) < RetryTime)
            {
                _log.LogInformation("{Event} did not reach its room ({Error}); trying again", ev, e.GetType().Name);
                await Task.Delay(TimeSpan.FromMilliseconds(250), _time);
            }
        }
    }

    private static readonly TimeSpan RetryTime = TimeSpan.FromSeconds(10);

}

/// <summary>A JSON text (UTF-8) written into a packet unchanged.</summary>
[JsonConverter(typeof(Converter))]
internal sealed class RawJson(byte[] json)
{
    private sealed class Converter : JsonConverter<RawJson>
    {
        public override RawJson Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
            => throw new NotSupportedException("raw JSON is only written");

        public override void Write(Utf8JsonWriter writer, RawJson value, JsonSerializerOptions options)
            => writer.WriteRawValue(value._json, skipInputValidation: true);
    }

    private readonly byte[] _json = json;
}
