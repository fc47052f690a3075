using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;
using Ludo.Server.Protocol;
using SocketIo.Server;

namespace Ludo.Server.Game;

/// <summary>A checked join request.</summary>
public sealed record JoinRequest(SocketIoSocket Socket, string UserId, string Name, string Photo, RoomSettings Settings);

/// <summary>
/// Matchmaking: the rooms that still wait for players, filled in order of arrival. The lobby has
/// its own mailbox; when a room is full it becomes a <see cref="Round"/> with a mailbox of its own.
/// </summary>
public sealed class Lobby
{
    private readonly LudoGameServer _server;
    private readonly Mailbox _mailbox;
    private readonly Dictionary<string, WaitingRoom> _open = new(StringComparer.Ordinal);
    private readonly Dictionary<string, WaitingRoom> _byUser = new(StringComparer.Ordinal);
    private int _waitingCount;

    internal Lobby(LudoGameServer server)
    {
        _server = server;
        _mailbox = new Mailbox("lobby", server.Log);
    }

    /// <summary>Rooms waiting for players.</summary>
    public int WaitingRooms => Volatile.Read(ref _waitingCount);

    public Task<JoinOutcome> Join(JoinRequest request)
    {
        var done = new TaskCompletionSource<JoinOutcome>(TaskCreationOptions.RunContinuationsAsynchronously);
        _mailbox.Post(() => done.TrySetResult(OnJoin(request)));
        return done.Task;
    }

    private sealed class WaitingRoom(string id, RoomSettings settings, Lobby lobby) : RoomTarget(id)
    {
        public RoomSettings Settings { get; } = settings;
        public List<Player> Members { get; } = [];
        public MailboxTimer BotTimer { get; } = new(lobby._mailbox, lobby._server.Time);

        /// <summary>Members whose connection dropped, each with the timer of the wait for it.</summary>
        public Dictionary<Player, MailboxTimer> Away { get; } = [];
        public Round? StartedAs { get; set; }
        public bool Closed { get; set; }

        public override void Post(RoomEvent ev) => lobby._mailbox.Post(() => lobby.OnEvent(this, ev));
    }

    private JoinOutcome OnJoin(JoinRequest r)
    {
        // Gone before its turn in the queue: nothing to hold a seat for.
        if (!r.Socket.Connected) return JoinOutcome.Gone;

        // The code was live when the join came, but its room may have started since (the wallet answers
        // in between): a fresh room under a used-up code could never fill.
        if (r.Settings.RoomCode != "" && !_server.Codes.IsLive(r.Settings.RoomCode)
            && !(_byUser.TryGetValue(r.UserId, out var waiting) && waiting.Settings.MatchKey == r.Settings.MatchKey))
            return JoinOutcome.CodeNotLive;

        var key = r.Settings.MatchKey;
        if (_byUser.TryGetValue(r.UserId, out var current))
        {
            var me = current.Members.Find(m => m.UserId == r.UserId)!;
            if (current.Settings.MatchKey == key)
            {
                // The same search again: keep the seat, on this connection.
                if (me.Socket != r.Socket)
                {
                    me.Socket?.Leave(current.Id);
                    me.Socket = r.Socket;
                    r.Socket.Join(current.Id);
                    Back(current, me);
                }

                SendUserList(current);
                return JoinOutcome.Seated;
            }

            RemoveMember(current, me);
        }

        if (!_open.TryGetValue(key, out var room))
        {
            room = new WaitingRoom(NewRoomId(), r.Settings, this);
            _open[key] = room;
            _server.Rooms[room.Id] = room;
            Interlocked.Increment(ref _waitingCount);
        }

        var player = new Player { UserId = r.UserId, Name = r.Name, Photo = r.Photo, Socket = r.Socket };
        room.Members.Add(player);
        _byUser[r.UserId] = room;
        _server.Directory.SetRoom(r.UserId, room.Id);
        r.Socket.Join(room.Id);
        _server.Log.LogInformation("room {Room}: {User} joined ({Count}/{Size})", room.Id, r.UserId, room.Members.Count, room.Settings.Size);
        SendUserList(room);

        if (room.Members.Count >= room.Settings.Size)
        {
            StartRound(room);
        }
        else if (room.Settings.Bots && !room.BotTimer.Pending)
        {
            room.BotTimer.Start(room.Settings.BotWait, () => FillWithBots(room));
        }

        return JoinOutcome.Seated;
    }

    private void OnEvent(WaitingRoom room, RoomEvent ev)
    {
        if (room.StartedAs is { } round)
        {
            // Came in while the room was filling up: the round handles it now.
            round.Post(ev);
            return;
        }

        if (room.Closed) return;
        var me = room.Members.Find(m => m.UserId == ev.UserId);
        switch (ev)
        {
            // A leave may come from the user's new connection while the seat waits for the old one.
            case ActEvent { Act.Action: RoomAction.Leave } when me is not null && (me.Socket == ev.Socket || me.Socket is null):
                _server.Log.LogInformation("room {Room}: {User} left before the start (leave)", room.Id, ev.UserId);
                RemoveMember(room, me);
                break;
            case DroppedEvent { OnPurpose: true } when me is not null && me.Socket == ev.Socket:
                _server.Log.LogInformation("room {Room}: {User} left before the start (disconnected)", room.Id, ev.UserId);
                RemoveMember(room, me);
                break;
            case DroppedEvent when me is not null && me.Socket == ev.Socket:
                Drop(room, me);
                break;
            case AbandonEvent when me is not null:
                RemoveMember(room, me);
                break;
            case RecoveredEvent when me is not null && (me.Socket is null || me.Socket == ev.Socket):
                me.Socket = ev.Socket;
                Back(room, me);
                break;
            case RecoveredEvent:
                ev.Socket?.Leave(room.Id);
                break;
            case DroppedEvent or AbandonEvent:
                break;
            default:
                _server.Refused(ev.Socket, ev is ActEvent a ? a.Act.EventName : "RECONNECTED", $"room {room.Id} has not started");
                break;
        }
    }

    /// <summary>
    /// A dropped member keeps its seat for the time a seat waits for a reconnection: a client that
    /// recovers its session, or joins the same search again, is back in place, and a round that
    /// fills meanwhile starts with the seat waiting there.
    /// </summary>
    private void Drop(WaitingRoom room, Player me)
    {
        me.Drop(_server.Time.GetTimestamp());
        _server.Log.LogInformation("room {Room}: {User} lost the connection while waiting", room.Id, me.UserId);
        if (!room.Away.TryGetValue(me, out var timer)) room.Away[me] = timer = new MailboxTimer(_mailbox, _server.Time);
        timer.Start(_server.Timing.Reconnect, () =>
        {
            if (room.Closed || me.Socket is not null || !room.Members.Contains(me)) return;
            _server.Log.LogInformation("room {Room}: {User} left before the start (did not come back in time)", room.Id, me.UserId);
            RemoveMember(room, me);
        });
    }

    private void Back(WaitingRoom room, Player me)
    {
        if (!room.Away.Remove(me, out var timer)) return;
        timer.Dispose();
        _server.Log.LogInformation("room {Room}: {User} is back while waiting", room.Id, me.UserId);
    }

    private static void ForgetAway(WaitingRoom room)
    {
        foreach (var t in room.Away.Values) t.Dispose();
        room.Away.Clear();
    }

    private void RemoveMember(WaitingRoom room, Player me)
    {
        if (room.Away.Remove(me, out var timer)) timer.Dispose();
        room.Members.Remove(me);
        _byUser.Remove(me.UserId);
        me.Socket?.Leave(room.Id);
        _server.Directory.ClearRoom(me.UserId, room.Id);
        if (room.Members.Count == 0)
        {
            Close(room);
            return;
        }

        SendUserList(room);
    }

    private void Close(WaitingRoom room)
    {
        room.Closed = true;
        room.BotTimer.Dispose();
        ForgetAway(room);
        if (_open.TryGetValue(room.Settings.MatchKey, out var o) && o == room) _open.Remove(room.Settings.MatchKey);
        _server.Rooms.TryRemove(new KeyValuePair<string, RoomTarget>(room.Id, room));
        Interlocked.Decrement(ref _waitingCount);
    }

    private void FillWithBots(WaitingRoom room)
    {
        if (room.Closed || room.StartedAs is not null || room.Members.Count == 0) return;
        if (room.Members.TrueForAll(m => m.Socket is null))
        {
            // Nobody is there to play against the bots yet: look again once the wait has passed once more.
            _server.Log.LogDebug("room {Room}: no member is connected, the bots wait", room.Id);
            room.BotTimer.Start(room.Settings.BotWait, () => FillWithBots(room));
            return;
        }

        var taken = room.Members.Select(m => m.Name).ToHashSet(StringComparer.Ordinal);
        while (room.Members.Count < room.Settings.Size)
        {
            room.Members.Add(BotNames.NewBot(taken));
        }

        _server.Log.LogInformation("room {Room}: filled with bots after {Wait}", room.Id, room.Settings.BotWait);
        SendUserList(room);
        StartRound(room);
    }

    private void StartRound(WaitingRoom room)
    {
        room.BotTimer.Dispose();
        // A dropped member's seat goes on waiting in the round, for the rest of its time.
        ForgetAway(room);
        room.Closed = true;
        if (_open.TryGetValue(room.Settings.MatchKey, out var o) && o == room) _open.Remove(room.Settings.MatchKey);
        foreach (var m in room.Members) _byUser.Remove(m.UserId);
        Interlocked.Decrement(ref _waitingCount);
        if (room.Settings.RoomCode != "") _server.Codes.UseUp(room.Settings.RoomCode);
        var round = new Round(_server, room.Id, room.Settings, room.Members);
        room.StartedAs = round;
        _server.Rooms[room.Id] = round;
        round.Start();
    }

    private void SendUserList(WaitingRoom room)
    {
        var list = new JsonArray();
        foreach (var m in room.Members)
            list.Add(Wire.Obj(("username", m.Name), ("photo", m.Photo), ("userid", m.UserId)));
        var msg = new JsonObject { ["roomid"] = room.Id, ["userlist"] = list };
        _server.Io.To(room.Id).Emit("REQ_USERLIST_ROOM_RESULT", msg);
    }

    private static string NewRoomId() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(6));
}
