using System.Text.Json.Nodes;
using Ludo.Server.Game;
using Microsoft.Extensions.Logging;

namespace Ludo.Server.Cluster.Grains;

/// <summary>A waiting room as stored: its settings and who waits there, in order of arrival.</summary>
[GenerateSerializer(GenerateFieldIds = GenerateFieldIds.PublicProperties)]
public sealed class WaitingRecord
{
    public RoomSpec? Spec { get; set; }
    public List<SeatRecord> Seats { get; set; } = [];

    /// <summary>Wall-clock time (Unix milliseconds) when bots fill the room; 0 without bots.</summary>
    public long FillAtMs { get; set; }
}

/// <summary>
/// The room while it waits: the shared waiting-room rules, with the grain as their host. Who waits
/// is written after every change of membership, before anyone is told, so the room comes back on
/// another node with its members when its node dies. The wait for a member whose line was cut is
/// not stored: after its node died, a room lets go of members no message reaches.
/// </summary>
public sealed partial class RoomGrain : IWaitingRoomHost<RoomGrain.Seat>
{
    private void StartWaiting(RoomSpec spec)
    {
        _phase = Phase.Waiting;
        _spec = spec;
        Record.Spec = spec;
        _waitingRoom = new WaitingRoom<Seat>(Id, SettingsOf(spec), this, _timing.Reconnect, _log);
    }

    private async Task RestoreStored()
    {
        if (_stored.RecordExists && Record.Ended)
        {
            _phase = Phase.Ended;
        }
        else if (_stored.RecordExists && Record.Spec is not null)
        {
            if (!await CloseSettled()) Restore();
            // Written just before the round's start was: it is over.
            if (_waiting.RecordExists) await Write(_waiting, clear: true);
        }
        else if (_waiting.RecordExists && _waiting.State.Spec is { } spec)
        {
            StartWaiting(spec);
            var seats = _waiting.State.Seats.Select(r => new Seat(r)).ToList();
            _seats.AddRange(seats);
            long fillAt = _waiting.State.FillAtMs;
            _waitingRoom!.Restore(seats, fillAt > 0 ? DateTimeOffset.FromUnixTimeMilliseconds(fillAt) : null);
            _log.LogInformation("room {Room}: restored waiting, {Players}", Id, string.Join(", ", _seats.Select(s => s.UserId)));
        }
    }

    /// <summary>Writes who waits; an empty room leaves nothing behind.</summary>
    private async Task SaveWaiting()
    {
        if (_seats.Count == 0)
        {
            if (_waiting.RecordExists) await Write(_waiting, clear: true);
            await _index.Remove(Id);
            return;
        }

        bool first = !_waiting.RecordExists;
        var w = _waiting.State;
        w.Spec = _spec;
        w.Seats = [.. _seats.Select(s => s.Stored)];
        w.FillAtMs = _waitingRoom?.FillAt?.ToUnixTimeMilliseconds() ?? 0;
        await Write(_waiting);
        // Listed with the running rounds, so that a survivor brings it back when its node dies.
        if (first) await _index.Add(Id);
    }

    /// <summary>The round started: what it needs is in the round's record now.</summary>
    private async Task EndWaiting()
    {
        if (_waiting.RecordExists) await Write(_waiting, clear: true);
    }

    /// <summary>
    /// After a node died: members whose connection was there are let go, as after any lost
    /// connection while a room waits (their clients join again, and come back to this room if it
    /// still has a seat); the others are told who still waits.
    /// </summary>
    private async Task<bool> ResumeWaiting()
    {
        var probes = _seats.Where(s => !s.IsBot).Select(async s => (Seat: s, Open: s.Link is { } l && await l.IsOpen())).ToList();
        foreach (var (seat, open) in await Task.WhenAll(probes))
            if (!open) seat.Link = null;
        if (_waitingRoom is { } room && !room.DropUnreachable()) room.SendUserList();
        await Flush();
        return _phase == Phase.Waiting;
    }

    // ---- the rules' host ------------------------------------------------------------------------

    IRoundTimer IWaitingRoomHost<Seat>.NewTimer() => new Timer(this);

    TimeProvider IWaitingRoomHost<Seat>.Time => _time;

    void IWaitingRoomHost<Seat>.Broadcast(string ev, JsonObject msg) => QueueBroadcast(ev, msg);

    void IWaitingRoomHost<Seat>.Seated(Seat seat)
    {
        _seats.Add(seat);
        _effects.Add(Effect.Of(() => User(seat.UserId).SetRoom(Id)));
    }

    void IWaitingRoomHost<Seat>.Unseated(Seat seat)
    {
        _seats.Remove(seat);
        _effects.Add(Effect.Of(() => User(seat.UserId).ClearRoom(Id)));
    }

    void IWaitingRoomHost<Seat>.Changed() => _waitingDirty = true;

    // A code's one room takes whoever brings the code next; a contest's room tells the contest.
    void IWaitingRoomHost<Seat>.Vacancy()
    {
        if (_spec.RoomCode == "") _ = GrainFactory.GetGrain<IContestGrain>(_spec.MatchKey).Vacancy(Id);
    }

    void IWaitingRoomHost<Seat>.Emptied()
    {
        _phase = Phase.Ended;
        _waitingRoom = null;
        _effects.Add(Effect.Of(() =>
        {
            DeactivateOnIdle();
            return Task.CompletedTask;
        }));
    }

    Seat IWaitingRoomHost<Seat>.NewBot(Player bot)
    {
        var seat = new Seat(new SeatRecord { UserId = bot.UserId, Name = bot.Name, Photo = bot.Photo, IsBot = true });
        _seats.Add(seat);
        return seat;
    }

    void IWaitingRoomHost<Seat>.Start(IReadOnlyList<Seat> seats, IReadOnlyDictionary<Seat, TimeSpan> awayLeft) => StartRound(awayLeft);
}
