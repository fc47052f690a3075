using System.Diagnostics;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;
using Ludo.Server.Protocol;
using Ludo.Server.Storage;
using SocketIo.Server;

namespace Ludo.Server.Game;

/// <summary>
/// One running round on the single server: the shared referee, with every event, timer and
/// disconnect of the room run through the room's mailbox, and the room's Socket.IO room for sending.
/// With a database, the round's state is handed to the server's writer at every change, and what the
/// referee sends after a change is held until that state is committed; its end is settled in the
/// database before "GAME_END" leaves.
/// </summary>
public sealed class Round : RoomTarget, IRoundHost<Round.Seat>
{
    public sealed class Seat : RoundSeat
    {
        public Seat(Player player) : this(player, new MemorySeatRecord(player.UserId, player.IsBot)
        {
            LastSocketId = player.Socket?.Id ?? player.DroppedSocketId,
            LastSessionId = player.Socket?.SessionId ?? player.DroppedSessionId,
        })
        {
        }

        public Seat(Player player, MemorySeatRecord record) : base(record)
        {
            Player = player;
            Stored = record;
        }

        public Player Player { get; }

        internal MemorySeatRecord Stored { get; }

        /// <summary>The entry fee of the round was taken from the player's wallet.</summary>
        internal bool Paid { get; set; }

        public override bool Connected => Player.Socket is not null;
    }

    private readonly LudoGameServer _server;
    private readonly Mailbox _mailbox;
    private readonly RoundReferee<Seat> _referee;
    private readonly Seat[] _seats;
    private readonly IReadOnlyDictionary<Player, TimeSpan> _awayLeft;
    private readonly RoomSettings _settings;
    private readonly MemoryRoundRecord _record;
    private readonly DateTimeOffset _started;
    private readonly long _fee;
    private readonly IReadOnlyList<long> _prizes;

    // Writes handed to the writer (numbered) and committed; sends wait for the write before them.
    private readonly LiveRoundWriter? _writer;
    private readonly List<Action> _heldThisItem = [];
    private readonly Queue<(long Write, Action Send)> _held = new();
    private long _issued, _committed;
    private bool _dirty;
    private Func<CancellationToken, Task>? _settle;
    private bool _settleIssued;
    private string _endReason = "";
    private bool _frozen;
    private JsonObject? _endMessage;
    private volatile bool _over;

    internal Round(LudoGameServer server, string id, RoomSettings settings, IReadOnlyList<Player> players,
        IReadOnlyDictionary<Player, TimeSpan> awayLeft)
        : this(server, id, settings, [.. players.Select(p => new Seat(p))], new MemoryRoundRecord(), server.Time.GetUtcNow(),
            server.Options.FindContest(settings.ContestId) is { } c && server.Store is not null ? c.EntryFee : 0,
            server.Options.FindContest(settings.ContestId)?.Prizes.ToArray() ?? [], awayLeft)
    {
    }

    private Round(LudoGameServer server, string id, RoomSettings settings, Seat[] seats, MemoryRoundRecord record, DateTimeOffset started,
        long fee, IReadOnlyList<long> prizes, IReadOnlyDictionary<Player, TimeSpan> awayLeft) : base(id)
    {
        _awayLeft = awayLeft;
        _server = server;
        _settings = settings;
        _record = record;
        _started = started;
        _fee = fee;
        _prizes = prizes;
        _writer = server.Writer;
        _mailbox = new Mailbox("room " + id, server.Log);
        _seats = seats;
        _referee = new RoundReferee<Seat>(id, settings, _seats, record, this,
            server.Timing, server.Dice, new Settler(this), server.Time, server.Log);
    }

    /// <summary>A round read back from the database after a restart; <see cref="Resume"/> starts it.</summary>
    internal static Round Restored(LudoGameServer server, LiveRound live)
    {
        var seats = live.Seats.Select(s => new Seat(new Player { UserId = s.UserId, Name = s.Name, Photo = s.Photo, IsBot = s.IsBot }, s.Record) { Paid = s.Paid })
            .ToArray();
        var round = new Round(server, live.Id, live.Settings, seats, live.Record, live.Started, live.EntryFee, live.Prizes,
            new Dictionary<Player, TimeSpan>());
        for (int i = 0; i < seats.Length; i++) round._referee.SetCapturesBeforeBase(seats[i], live.Seats[i].CapturesBefore);
        round._endReason = live.EndReason;
        return round;
    }

    /// <summary>The round is over; its end may still be on its way to the database and the players.</summary>
    internal bool IsOver => _over;

    /// <summary>Whether the user is one of the round's people, whether or not they left.</summary>
    internal bool HasPlayer(string userId) => _seats.Any(s => !s.IsBot && s.UserId == userId);

    /// <summary>The people still seated, for the server's directory of who is in which room.</summary>
    internal IEnumerable<string> SeatedUsers => _seats.Where(s => !s.IsBot && s.Out != SeatOut.Left).Select(s => s.UserId);

    public override void Post(RoomEvent ev) => Run(() => OnEvent(ev));

    /// <summary>Work in the room's turn, followed by the write of what it changed.</summary>
    private void Run(Action work) => _mailbox.Post(() =>
    {
        if (_frozen) return;
        work();
        AfterItem();
    });

    internal void Start() => Run(() =>
    {
        _server.RoundStarted();
        AfterEntryFees(unpaid =>
        {
            _referee.Start(_seats.Where(s => _awayLeft.ContainsKey(s.Player)).ToDictionary(s => s, s => _awayLeft[s.Player]));
            foreach (var s in unpaid) _referee.Leave(s, "could not pay the entry fee");
        });
    });

    /// <summary>The restored round goes on where it stood (or ends, when it had ended), with every seat waiting for its player.</summary>
    internal void Resume() => Run(() =>
    {
        _server.RoundStarted();
        if (_endReason != "")
        {
            Begin(() =>
            {
                _referee.Restore();
                _referee.Finish(_endReason);
            });
            return;
        }

        AfterEntryFees(unpaid =>
        {
            // Stored while its fees were taken, before its first turn: it starts now, with every person away.
            if (_record.TurnNumber == 0) _referee.Start(_seats.Where(s => !s.IsBot).ToDictionary(s => s, _ => _server.Timing.Reconnect));
            else _referee.Restore();
            foreach (var s in unpaid) _referee.Leave(s, "could not pay the entry fee");
        });
    });

    // Events that came before the round began (while its entry fees were taken), handled once it has.
    private bool _begun;
    private List<RoomEvent>? _early;

    private void Begin(Action start)
    {
        _begun = true;
        start();
        if (_early is not { } early) return;
        _early = null;
        foreach (var ev in early) OnEvent(ev);
    }

    /// <summary>
    /// Stops the round where it stands, with its clock's time written (a server that stops); what
    /// comes later is not done. Completes once the state is handed to the writer.
    /// </summary>
    internal Task FreezeAsync()
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        _mailbox.Post(() =>
        {
            if (!_frozen)
            {
                // A round still taking its entry fees has no clock yet: its state is written as it is.
                if (_begun) _referee.Touch();
                AfterItem();
                _frozen = true;
            }

            done.TrySetResult();
        });
        return done.Task;
    }

    // ---- storing and the sends that wait for it -------------------------------------------

    /// <summary>
    /// The round begins once the entry fee of every person who has not paid it yet is taken, each in
    /// a ledger row of the round, so a fee taken before a crash is found taken after it. The round's
    /// state is written first: money is never taken for a round that a restart would not find. The
    /// writer does it, off the room's thread, and tries again until the database answers;
    /// <paramref name="start"/> gets the seats that could not pay.
    /// </summary>
    private void AfterEntryFees(Action<List<Seat>> start)
    {
        var due = _fee > 0 && _writer is not null ? _seats.Where(s => !s.IsBot && !s.Paid && s.Out != SeatOut.Left).ToList() : [];
        if (due.Count == 0)
        {
            Begin(() => start([]));
            return;
        }

        var store = _server.Store!;
        var state = new LiveRoundRow(Id, Snapshot().Encode(), _server.Time.GetUtcNow());
        var outcomes = new PostOutcome[due.Count];
        _writer!.Run(Id, async cancel =>
        {
            await store.SaveLiveRoundsAsync([state], cancel).ConfigureAwait(false);
            for (int i = 0; i < due.Count; i++)
            {
                var entry = new LedgerEntry(due[i].UserId, -_fee, LedgerReasons.Entry, Id, _server.Time.GetUtcNow());
                // A row of an earlier try that got in is a fee paid.
                outcomes[i] = await store.PostAsync([entry], cancel).ConfigureAwait(false);
            }
        }, () => Run(() =>
        {
            var unpaid = new List<Seat>();
            for (int i = 0; i < due.Count; i++)
            {
                if (outcomes[i] == PostOutcome.Insufficient) unpaid.Add(due[i]);
                else due[i].Paid = true;
            }

            _dirty = true;
            Begin(() => start(unpaid));
        }));
    }

    private LiveRound Snapshot() => new(Id, _settings, _started, _fee, _prizes,
        [.. _seats.Select(s => new LiveSeat(s.UserId, s.Player.Name, s.Player.Photo, s.IsBot, s.Stored, s.Paid, _referee.CapturesBeforeBase(s)))],
        _record, _endReason);

    /// <summary>Sends now, or after the writes that came before it.</summary>
    private void Out(Action send)
    {
        if (_writer is null) send();
        else if (_dirty || _referee.IsOver) _heldThisItem.Add(send);
        else if (_issued > _committed) _held.Enqueue((_issued, send));
        else send();
    }

    /// <summary>After each turn of the room: its state (and its settlement) to the writer, the sends of the turn behind them.</summary>
    private void AfterItem()
    {
        if (_writer is null) return;
        if (_dirty && !_settleIssued)
        {
            long n = ++_issued;
            _writer.Save(Id, Snapshot().Encode(), () => Committed(n));
        }

        _dirty = false;
        if (_settle is { } settle)
        {
            _settle = null;
            _settleIssued = true;
            long n = ++_issued;
            _writer.Run(Id, settle, () => Committed(n));
        }

        foreach (var send in _heldThisItem) _held.Enqueue((_issued, send));
        _heldThisItem.Clear();
    }

    private void Committed(long write) => _mailbox.Post(() =>
    {
        _committed = Math.Max(_committed, write);
        while (_held.TryPeek(out var h) && h.Write <= _committed)
        {
            _held.Dequeue();
            h.Send();
        }
    });

    /// <summary>The referee's wallet: the round's result, settled in the database (and told to the operator's wallet).</summary>
    private sealed class Settler(Round round) : IWallet
    {
        public ValueTask<EntryDecision> CheckEntryAsync(EntryRequest request, CancellationToken cancel) => round._server.Wallet.CheckEntryAsync(request, cancel);

        public void RoundEnded(RoundResult result)
        {
            round.Settle(result);
            round._server.Wallet.RoundEnded(result);
        }
    }

    private void Settle(RoundResult result)
    {
        if (_server.Store is not { } store) return;
        _endReason = result.Reason;
        _dirty = true;
        var seats = _seats.Select((s, i) => new SettlingSeat(s.UserId, s.Player.Name, s.BoardSeat, result.Players[i].FinalScore, s.IsBot,
            _referee.Captures(s), s.Paid)).ToList();
        var (row, entries) = Settlement.For(Id, _settings, _started, _server.Time.GetUtcNow(), result.Reason, result.IsRefund, seats, _fee, _prizes);
        var faults = _server.SettlementFaults;
        _settle = async cancel =>
        {
            faults?.Invoke(SettlementPoint.BeforeSettling, Id);
            // False when an earlier attempt got in before it failed: the round is settled either way.
            bool first = await store.SettleRoundAsync(row, entries, cancel).ConfigureAwait(false);
            faults?.Invoke(SettlementPoint.AfterSettling, Id);
            if (!first) _server.Log.LogInformation("room {Room}: settled before", Id);
        };
    }

    // ---- client events ---------------------------------------------------------------

    private void OnEvent(RoomEvent ev)
    {
        if (!_begun)
        {
            (_early ??= []).Add(ev);
            return;
        }

        if (_referee.IsOver)
        {
            if (ev is ActEvent a) _server.Late(ev.Socket, a.Act.EventName, Id);
            else if (ev is ReconnectEvent { Socket: { } socket } r && _endMessage is { } end && HasPlayer(r.UserId))
            {
                // A player back while the end is settled (a restored round that had ended): its result, once it is written.
                _server.Log.LogInformation("room {Room}: {User} came back after the end: its result", Id, r.UserId);
                Out(() => socket.Emit("GAME_END", end));
            }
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

    IRoundTimer IRoundHost<Seat>.NewTimer() => new RoundTimer(this, new MailboxTimer(_mailbox, _server.Time));

    /// <summary>A referee's timer whose work is followed by the write of what it changed, like any other turn of the room.</summary>
    private sealed class RoundTimer(Round round, MailboxTimer inner) : IRoundTimer
    {
        public void Start(TimeSpan due, Action work) => inner.Start(due, () =>
        {
            if (round._frozen) return;
            work();
            round.AfterItem();
        });

        public void Cancel() => inner.Cancel();

        public void Dispose() => inner.Dispose();
    }

    // Without a database nothing is stored: the round lives as long as this process.
    void IRoundHost<Seat>.Changed()
    {
        if (_writer is not null && !_referee.IsOver) _dirty = true;
    }

    void IRoundHost<Seat>.Broadcast(string ev, JsonObject msg)
    {
        if (ev == "GAME_END") _endMessage = msg;
        Out(() => _server.Io.To(Id).Emit(ev, msg));
    }

    void IRoundHost<Seat>.Send(Seat seat, string ev, JsonObject msg)
    {
        var socket = seat.Player.Socket;
        Out(() => socket?.Emit(ev, msg));
    }

    void IRoundHost<Seat>.Refused(Seat seat, string ev, string why) => _server.Refused(seat.Player.Socket, ev, why);

    void IRoundHost<Seat>.Gone(Seat seat)
    {
        // Out of the Socket.IO room only after what was sent to it before.
        var socket = seat.Player.Socket;
        Out(() => socket?.Leave(Id));
        _server.Directory.ClearRoom(seat.UserId, Id);
    }

    void IRoundHost<Seat>.Ended(string reason)
    {
        _over = true;
        _server.RoundEnded(Id, reason);
        // The room answers late events until its end is settled and told.
        Out(() => _server.Rooms.TryRemove(new KeyValuePair<string, RoomTarget>(Id, this)));
    }
}
