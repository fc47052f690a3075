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
/// The room while it waits, kept in storage: who waits is written after every change of
/// membership, before anyone is told, so the room comes back on another node with its members
/// when its node dies.
/// </summary>
public sealed partial class RoomGrain
{
    private static long NowMs => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    private async Task RestoreStored()
    {
        if (_stored.RecordExists && Record.Ended)
        {
            _phase = Phase.Ended;
        }
        else if (_stored.RecordExists && Record.Spec is not null)
        {
            Restore();
            // Written just before the round's start was: it is over.
            if (_waiting.RecordExists) await Write(_waiting, clear: true);
        }
        else if (_waiting.RecordExists && _waiting.State.Spec is { } spec)
        {
            _spec = spec;
            Record.Spec = spec;
            _phase = Phase.Waiting;
            foreach (var r in _waiting.State.Seats) _seats.Add(new Seat(r));
            if (_spec.Bots) _fillTimer.Start(TimeSpan.FromMilliseconds(Math.Max(0, _waiting.State.FillAtMs - NowMs)), FillWithBots);
            _log.LogInformation("room {Room}: restored waiting, {Players}", Id, string.Join(", ", _seats.Select(s => s.UserId)));
        }
    }

    /// <summary>
    /// A waiting member whose line was cut keeps the seat for the time a seat waits for a
    /// reconnection: the same search again (from any node) takes it back, and a round that fills
    /// meanwhile starts with the seat waiting there. Not stored: after its node died, a room lets
    /// go of members no message reaches.
    /// </summary>
    private void Away(Seat seat)
    {
        seat.Link = null;
        _log.LogInformation("room {Room}: {User} lost the connection while waiting", Id, seat.UserId);
        if (!_away.TryGetValue(seat, out var away)) away = (new RoomTimer(this), Environment.TickCount64);
        _away[seat] = away;
        away.Timer.Start(_timing.Reconnect, async () =>
        {
            if (_phase != Phase.Waiting || seat.Link is not null || !_seats.Contains(seat)) return;
            _log.LogInformation("room {Room}: {User} left before the start (did not come back in time)", Id, seat.UserId);
            await RemoveWaiting(seat);
        });
    }

    /// <summary>The seat's wait is over (it is back, or gone); true when it was away.</summary>
    private bool Back(Seat seat)
    {
        if (!_away.Remove(seat, out var away)) return false;
        away.Timer.Dispose();
        return true;
    }

    private async Task<AddResult> Reseat(RoomSpec spec, Entrant entrant) => await Rejoin(spec.MatchKey, entrant) ? AddResult.Added : AddResult.Closed;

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
        if (_spec.Bots && w.FillAtMs == 0) w.FillAtMs = NowMs + (long)(_spec.BotWaitSeconds * 1000);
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
        if (!await DropUnreachable()) await SendUserList();
        return _phase == Phase.Waiting;
    }

    /// <summary>Lets go of waiting members that no message reaches any more; true when any went.</summary>
    private async Task<bool> DropUnreachable()
    {
        bool any = false;
        // A seat whose line was cut waits for its member for a while; those of a dead node do not.
        foreach (var seat in _seats.Where(s => s.Link is null && !s.IsBot && !_away.ContainsKey(s)).ToList())
        {
            if (_phase != Phase.Waiting || !_seats.Contains(seat)) continue;
            _log.LogInformation("room {Room}: {User} left before the start (connection lost with its node)", Id, seat.UserId);
            await RemoveWaiting(seat);
            any = true;
        }

        return any;
    }
}
