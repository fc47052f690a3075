using System.Diagnostics;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;
using Ludo.Server.Protocol;
using SocketIo.Server;

namespace Ludo.Server.Game;

/// <summary>
/// One running round on the single server: the shared referee, with every event, timer and
/// disconnect of the room run through the room's mailbox, and the room's Socket.IO room for sending.
/// </summary>
public sealed class Round : RoomTarget, IRoundHost<Round.Seat>
{
    public sealed class Seat(Player player) : RoundSeat(new MemorySeatRecord(player.UserId, player.IsBot)
    {
        LastSocketId = player.Socket?.Id ?? player.DroppedSocketId,
        LastSessionId = player.Socket?.SessionId ?? player.DroppedSessionId,
    })
    {
        public Player Player { get; } = player;

        public override bool Connected => Player.Socket is not null;
    }

    private readonly LudoGameServer _server;
    private readonly Mailbox _mailbox;
    private readonly RoundReferee<Seat> _referee;
    private readonly Seat[] _seats;
    private readonly IReadOnlyDictionary<Player, TimeSpan> _awayLeft;

    internal Round(LudoGameServer server, string id, RoomSettings settings, IReadOnlyList<Player> players,
        IReadOnlyDictionary<Player, TimeSpan> awayLeft) : base(id)
    {
        _awayLeft = awayLeft;
        _server = server;
        _mailbox = new Mailbox("room " + id, server.Log);
        _seats = [.. players.Select(p => new Seat(p))];
        _referee = new RoundReferee<Seat>(id, settings, _seats, new MemoryRoundRecord(), this,
            server.Timing, server.Dice, server.Wallet, server.Time, server.Log);
    }

    public override void Post(RoomEvent ev) => _mailbox.Post(() => OnEvent(ev));

    internal void Start() => _mailbox.Post(() =>
    {
        _server.RoundStarted();
        _referee.Start(_seats.Where(s => _awayLeft.ContainsKey(s.Player)).ToDictionary(s => s, s => _awayLeft[s.Player]));
    });

    // ---- client events ---------------------------------------------------------------

    private void OnEvent(RoomEvent ev)
    {
        if (_referee.IsOver)
        {
            if (ev is ActEvent a) _server.Late(ev.Socket, a.Act.EventName, Id);
            else if (ev is ReconnectEvent) _server.Late(ev.Socket, "RECONNECTED", Id);
            return;
        }

        var seat = _referee.Find(ev.UserId);
        if (seat is null || seat.IsBot)
        {
            if (ev is ActEvent or ReconnectEvent) _server.Refused(ev.Socket, NameOf(ev), $"{ev.UserId} has no seat in room {Id}");
            return;
        }

        switch (ev)
        {
            case ReconnectEvent r:
                OnReconnect(seat, r);
                return;
            case AbandonEvent:
                _referee.Leave(seat, "joined another room");
                return;
            case DroppedEvent d:
                if (seat.Player.Socket != d.Socket || seat.Out == SeatOut.Left) return;
                seat.Player.Socket = null;
                _referee.Dropped(seat);
                return;
            case RecoveredEvent rec:
                OnRecovered(seat, rec.Socket!);
                return;
            case ActEvent act:
                if (_referee.RefuseAct(seat, seat.Player.Socket == ev.Socket) is { } why)
                {
                    _server.Refused(ev.Socket, act.Act.EventName, why);
                    return;
                }

                _referee.Act(seat, act.Act);
                if (act.Act.Action == RoomAction.Roll) _server.RollTimes.Add(Stopwatch.GetElapsedTime(act.ReceivedAt));
                return;
        }
    }

    private static string NameOf(RoomEvent ev) => ev is ActEvent a ? a.Act.EventName : "RECONNECTED";

    private void OnRecovered(Seat seat, SocketIoSocket socket)
    {
        if (seat.Out == SeatOut.Left || !socket.Connected)
        {
            socket.Leave(Id);
            return;
        }

        // The same socket id as before: the client has every event of the round and plays on.
        if (socket.Id != seat.Record.LastSocketId) return;
        seat.Player.Socket = socket;
        _referee.Recovered(seat, socket.SessionId);
    }

    private void OnReconnect(Seat seat, ReconnectEvent r)
    {
        var socket = r.Socket!;
        if (seat.Out != SeatOut.Left && socket == seat.Player.Socket) return;
        if (_referee.RefuseReconnect(seat) is { } why)
        {
            _server.Refused(socket, "RECONNECTED", why);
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

        _referee.Reconnected(seat, socket.Id, socket.SessionId);
    }

    // ---- the host of the referee ----------------------------------------------------------

    IRoundTimer IRoundHost<Seat>.NewTimer() => new MailboxTimer(_mailbox, _server.Time);

    // Nothing is stored: a round lives as long as this process.
    void IRoundHost<Seat>.Changed()
    {
    }

    void IRoundHost<Seat>.Broadcast(string ev, JsonObject msg) => _server.Io.To(Id).Emit(ev, msg);

    void IRoundHost<Seat>.Send(Seat seat, string ev, JsonObject msg) => seat.Player.Socket?.Emit(ev, msg);

    void IRoundHost<Seat>.Refused(Seat seat, string ev, string why) => _server.Refused(seat.Player.Socket, ev, why);

    void IRoundHost<Seat>.Gone(Seat seat)
    {
        seat.Player.Socket?.Leave(Id);
        _server.Directory.ClearRoom(seat.UserId, Id);
    }

    void IRoundHost<Seat>.Ended(string reason)
    {
        _server.Rooms.TryRemove(new KeyValuePair<string, RoomTarget>(Id, this));
        _server.RoundEnded(Id, reason);
    }
}
