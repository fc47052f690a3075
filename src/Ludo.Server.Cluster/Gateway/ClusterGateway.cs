using System.Collections.Concurrent;
using System.Collections.Immutable;
using System.Diagnostics;
using System.Text.Json;
using System.Text.Json.Serialization;
using Ludo.Rules;
using Ludo.Server.Cluster.Grains;
using Ludo.Server.Cluster.Hosting;
using Ludo.Server.Configuration;
using Ludo.Server.Accounts;
using Ludo.Server.Game;
using Ludo.Server.Protocol;
using Microsoft.Extensions.Logging;
using SocketIo.Server;

namespace Ludo.Server.Cluster.Gateway;

/// <summary>
/// A node's rooms for the game's protocol: <see cref="GameProtocol"/> checks every event as on the
/// single server, and this host hands it to the grain it concerns wherever that lives. It is also
/// the node's <see cref="IConnectionSink"/>: what rooms send comes back through it to the
/// connections on this node.
/// </summary>
public sealed class ClusterGateway : IRoomHost, IConnectionSink, IDisposable
{
    private const string RoomKey = "ludo.roomid";
    private const string RoomRefKey = "ludo.roomgrain";
    private const string SentKey = "ludo.sent";
    private const string EndedKey = "ludo.ended";

    private readonly SocketIoServer _io;
    private readonly IGrainFactory _grains;
    private readonly NodeStats _stats;
    private readonly ILogger _log;
    private readonly ConcurrentDictionary<string, SocketIoSocket> _sockets = new(StringComparer.Ordinal);
    private IConnectionSink? _self;
    private SiloAddress? _node;
    private readonly DeliveryOrder _order;
    private readonly CancellationTokenSource _closed = new();
    // Orleans' messaging clock: what waits here waits for calls and deaths that Orleans sees in real time.
    private readonly TimeProvider _time;

    public ClusterGateway(SocketIoServer io, IGrainFactory grains, LudoServerOptions options, IWallet wallet, Identities identities, NodeStats stats,
        ILogger log, TimeProvider time)
    {
        _time = time;
        _io = io;
        _grains = grains;
        _stats = stats;
        _log = log;
        _order = new DeliveryOrder(DeliverNow, OnGap, time, GapWait, TimeSpan.FromMinutes(10));
        Protocol = new GameProtocol(io, this, options, wallet, identities, log);
    }

    /// <summary>The events and their checks, the same as the single server's.</summary>
    public GameProtocol Protocol { get; }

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

    // ---- the rooms of the protocol -------------------------------------------------------

    private Link LinkOf(SocketIoSocket socket) => new(socket.Id, socket.SessionId, Sink, _node);

    void IRoomHost.Opened(SocketIoSocket socket) => _sockets[socket.Id] = socket;

    // Sessions are not recovered across nodes: the client starts afresh and names its seat again.
    bool IRoomHost.Recovered(SocketIoSocket socket, string user) => false;

    void IRoomHost.Closed(SocketIoSocket socket, string user, bool onPurpose) => OnClosed(socket, user, onPurpose).Ignore();

    private async Task OnClosed(SocketIoSocket socket, string user, bool onPurpose)
    {
        _sockets.TryRemove(new KeyValuePair<string, SocketIoSocket>(socket.Id, socket));
        try
        {
            var roomId = await _grains.GetGrain<IUserGrain>(user).Release(socket.Id);
            // The room this connection was seated in, even if the user's grain came back empty after its node died.
            roomId ??= socket.Data.TryGetValue(RoomKey, out var r) ? r as string : null;
            if (roomId is not null) await _grains.GetGrain<IRoomGrain>(roomId).Dropped(user, socket.Id, onPurpose);
        }
        catch (Exception e)
        {
            _log.LogWarning(e, "the end of a connection of {User} did not reach its grains", user);
        }
    }

    Task<bool> IRoomHost.ClaimAsync(string user, SocketIoSocket socket)
    {
        var link = LinkOf(socket);
        return Retry("claim", async () =>
        {
            await _grains.GetGrain<IUserGrain>(user).TakeOver(link);
            return true;
        });
    }

    Task<bool> IRoomHost.IsCodeLiveAsync(string code) => Retry("REQ_JOIN_ROOM", _grains.GetGrain<IRoomCodeGrain>(code).IsLive);

    Task<string?> IRoomHost.IssueCodeAsync(string user, TimeSpan lifetime, TimeSpan grace)
        => Retry("REQ_CREATE_ROOM", () => _grains.GetGrain<IUserGrain>(user).NewCode(lifetime, grace));

    async Task<JoinOutcome> IRoomHost.JoinAsync(JoinRequest request)
    {
        var socket = request.Socket;
        var spec = RoomSpec.From(request.Settings);
        var entrant = new Entrant(request.UserId, request.Name, request.Photo, LinkOf(socket));
        // A user who searches again gives up a seat elsewhere, or keeps it in the same waiting room.
        if (await Retry("REQ_JOIN_ROOM", _grains.GetGrain<IUserGrain>(request.UserId).RoomOf) is { } prior
            && await Retry("REQ_JOIN_ROOM", () => _grains.GetGrain<IRoomGrain>(prior).Rejoin(spec.MatchKey, entrant)))
        {
            socket.Data[RoomKey] = prior;
            return JoinOutcome.Seated;
        }

        // Gone while the grains were asked: nothing to hold a seat for.
        if (!socket.Connected) return JoinOutcome.Gone;
        // Everyone with a code goes to the code's room; the others to their contest's.
        var code = request.Settings.RoomCode;
        var roomId = code != ""
            ? await Retry("REQ_JOIN_ROOM", () => _grains.GetGrain<IRoomCodeGrain>(code).Join(spec, entrant))
            : await Retry("REQ_JOIN_ROOM", () => _grains.GetGrain<IContestGrain>(spec.MatchKey).Join(spec, entrant));
        if (roomId is null) return JoinOutcome.CodeNotLive;
        // A close that comes meanwhile waits behind this handler, and finds the room here.
        socket.Data[RoomKey] = roomId;
        return JoinOutcome.Seated;
    }

    void IRoomHost.Act(SocketIoSocket socket, string user, string roomId, RoomAct act)
    {
        if (!ContestGrain.IsRoomId(roomId))
        {
            Refusals.Refused(_log, socket, act.EventName, "not a room of this user");
            return;
        }

        if (socket.Data.TryGetValue(EndedKey, out var ended) && ended as string == roomId)
        {
            // Ordinary at the end of a round (a roll on its way when the clock ran out), and no need to wake the ended room's grain again.
            Refusals.Late(_log, act.EventName, socket.Id, user, roomId);
            return;
        }

        _stats.Received();
        var room = RoomOf(socket, ref roomId);
        var sent = socket.Data.TryGetValue(SentKey, out var v) && v is SentEvents e ? e : (SentEvents)(socket.Data[SentKey] = new SentEvents(_time));
        Act(room, socket.Id, sent.Add(roomId, user, act));
    }

    async Task IRoomHost.ReconnectAsync(SocketIoSocket socket, string user, string roomId, string oldSocketId)
    {
        if (!ContestGrain.IsRoomId(roomId))
        {
            Refusals.Refused(_log, socket, "RECONNECTED", $"{user} is not in room {roomId}");
            return;
        }

        var link = LinkOf(socket);
        if (!await Retry("RECONNECTED", () => _grains.GetGrain<IRoomGrain>(roomId).Reconnect(user, link, oldSocketId))) return;
        SocketUser.Bind(socket, user);
        socket.Data[RoomKey] = roomId;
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

        public Sent Add(string roomId, string user, RoomAct act)
        {
            lock (_recent)
            {
                var s = new Sent(++_seq, time.GetTimestamp(), roomId, user, act.Action, act.Value);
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

    /// <summary>
    /// A call to a room whose node just died fails until the membership declares the node dead and
    /// the room comes back elsewhere: try again for a while. A node that hangs instead answers
    /// nothing, and a call to it would wait out the whole response time-out, past the moment its
    /// rooms come back elsewhere: each try waits a few seconds at most. A repeated event that did
    /// arrive the first time is refused by the rules (a second roll, a move out of turn), and a
    /// seat taken again by the same connection stays as it is.
    /// </summary>
    private async Task<T> Retry<T>(string ev, Func<Task<T>> call)
    {
        long since = _time.GetTimestamp();
        while (true)
        {
            try
            {
                return await call().WaitAsync(AttemptTime, _time);
            }
            catch (Exception e) when (_time.GetElapsedTime(since) < RetryTime)
            {
                _log.LogInformation("{Event} did not reach its room ({Error}); trying again", ev, e.GetType().Name);
                await Task.Delay(TimeSpan.FromMilliseconds(250), _time);
            }
        }
    }

    // A hung node is declared dead about 8 s after it stops, and its clients come here at about 5 s.
    private static readonly TimeSpan RetryTime = TimeSpan.FromSeconds(20);
    private static readonly TimeSpan AttemptTime = TimeSpan.FromSeconds(3);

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
