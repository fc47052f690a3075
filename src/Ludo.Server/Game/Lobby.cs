using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Ludo.Server.Protocol;
using Microsoft.Extensions.Logging;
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
    private readonly Dictionary<string, LobbyRoom> _open = new(StringComparer.Ordinal);
    private readonly Dictionary<string, LobbyRoom> _byUser = new(StringComparer.Ordinal);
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

    /// <summary>A room that fills in the lobby's mailbox: the shared rules, with this process's Socket.IO room and no storage.</summary>
    private sealed class LobbyRoom : RoomTarget, IWaitingRoomHost<Player>
    {
        private readonly Lobby _lobby;

        public LobbyRoom(string id, RoomSettings settings, Lobby lobby) : base(id)
        {
            _lobby = lobby;
            Rules = new WaitingRoom<Player>(id, settings, this, lobby._server.Timing.Reconnect, lobby._server.Log);
        }

        public WaitingRoom<Player> Rules { get; }

        public Round? StartedAs { get; private set; }

        public override void Post(RoomEvent ev) => _lobby._mailbox.Post(() => _lobby.OnEvent(this, ev));

        IRoundTimer IWaitingRoomHost<Player>.NewTimer() => new MailboxTimer(_lobby._mailbox, _lobby._server.Time);

        TimeProvider IWaitingRoomHost<Player>.Time => _lobby._server.Time;

        void IWaitingRoomHost<Player>.Broadcast(string ev, JsonObject msg) => _lobby._server.Io.To(Id).Emit(ev, msg);

        void IWaitingRoomHost<Player>.Seated(Player p)
        {
            _lobby._byUser[p.UserId] = this;
            _lobby._server.Directory.SetRoom(p.UserId, Id);
            p.Socket?.Join(Id);
        }

        void IWaitingRoomHost<Player>.Unseated(Player p)
        {
            _lobby._byUser.Remove(p.UserId);
            p.Socket?.Leave(Id);
            _lobby._server.Directory.ClearRoom(p.UserId, Id);
        }

        // Nothing is stored: a waiting room lives as long as this process.
        void IWaitingRoomHost<Player>.Changed()
        {
        }

        // The open room of its match key takes the next player anyway.
        void IWaitingRoomHost<Player>.Vacancy()
        {
        }

        void IWaitingRoomHost<Player>.Emptied()
        {
            _lobby.Forget(this);
            _lobby._server.Rooms.TryRemove(new KeyValuePair<string, RoomTarget>(Id, this));
        }

        Player IWaitingRoomHost<Player>.NewBot(Player bot) => bot;

        void IWaitingRoomHost<Player>.Start(IReadOnlyList<Player> seats, IReadOnlyDictionary<Player, TimeSpan> awayLeft)
        {
            _lobby.Forget(this);
            foreach (var m in seats) _lobby._byUser.Remove(m.UserId);
            var server = _lobby._server;
            if (Rules.Settings.RoomCode != "") server.Codes.UseUp(Rules.Settings.RoomCode);
            var round = new Round(server, Id, Rules.Settings, seats, awayLeft);
            StartedAs = round;
            server.Rooms[Id] = round;
            round.Start();
        }
    }

    /// <summary>The room no longer waits: it is not the open one of its match key, nor counted.</summary>
    private void Forget(LobbyRoom room)
    {
        var key = room.Rules.Settings.MatchKey;
        if (_open.TryGetValue(key, out var o) && o == room) _open.Remove(key);
        Interlocked.Decrement(ref _waitingCount);
    }

    private JoinOutcome OnJoin(JoinRequest r)
    {
        // Gone before its turn in the queue: nothing to hold a seat for.
        if (!r.Socket.Connected) return JoinOutcome.Gone;

        var key = r.Settings.MatchKey;
        _byUser.TryGetValue(r.UserId, out var current);
        // The code was live when the join came, but its room may have started since (the wallet answers
        // in between): a fresh room under a used-up code could never fill.
        if (r.Settings.RoomCode != "" && !_server.Codes.IsLive(r.Settings.RoomCode) && current?.Rules.Settings.MatchKey != key)
            return JoinOutcome.CodeNotLive;

        if (current is not null)
        {
            var me = current.Rules.Find(r.UserId)!;
            if (current.Rules.Settings.MatchKey == key)
            {
                // The same search again: keep the seat, on this connection.
                if (me.Socket != r.Socket)
                {
                    me.Socket?.Leave(current.Id);
                    me.Socket = r.Socket;
                    r.Socket.Join(current.Id);
                }

                current.Rules.Rejoined(me);
                return JoinOutcome.Seated;
            }

            current.Rules.Remove(me, null);
        }

        if (!_open.TryGetValue(key, out var room))
        {
            room = new LobbyRoom(NewRoomId(), r.Settings, this);
            _open[key] = room;
            _server.Rooms[room.Id] = room;
            Interlocked.Increment(ref _waitingCount);
        }

        room.Rules.Add(new Player { UserId = r.UserId, Name = r.Name, Photo = r.Photo, Socket = r.Socket });
        return JoinOutcome.Seated;
    }

    private void OnEvent(LobbyRoom room, RoomEvent ev)
    {
        if (room.StartedAs is { } round)
        {
            // Came in while the room was filling up: the round handles it now.
            round.Post(ev);
            return;
        }

        var rules = room.Rules;
        if (!rules.IsOpen) return;
        var me = rules.Find(ev.UserId);
        switch (ev)
        {
            // A leave may come from the user's new connection while the seat waits for the old one.
            case ActEvent { Act.Action: RoomAction.Leave } when me is not null && (me.Socket == ev.Socket || me.Socket is null):
                rules.Remove(me, "leave");
                break;
            case DroppedEvent d when me is not null && me.Socket == ev.Socket:
                if (!d.OnPurpose) me.Drop();
                rules.Dropped(me, d.OnPurpose);
                break;
            case AbandonEvent when me is not null:
                rules.Remove(me, null);
                break;
            case RecoveredEvent when me is not null && (me.Socket is null || me.Socket == ev.Socket):
                me.Socket = ev.Socket;
                rules.Recovered(me);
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

    private static string NewRoomId() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(6));
}
