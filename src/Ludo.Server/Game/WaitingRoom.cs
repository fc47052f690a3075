using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;

namespace Ludo.Server.Game;

/// <summary>A member of a room that still fills, as its host knows it.</summary>
public interface IWaitingSeat
{
    string UserId { get; }
    string Name { get; }
    string Photo { get; }
    bool IsBot { get; }

    /// <summary>Whether a live connection is there for it (never, for bots).</summary>
    bool Connected { get; }
}

/// <summary>What a waiting room needs of the host that keeps it: clocks, sending, storing, and the round it becomes.</summary>
public interface IWaitingRoomHost<TSeat> where TSeat : class, IWaitingSeat
{
    IRoundTimer NewTimer();

    TimeProvider Time { get; }

    /// <summary>To every connected member, in the room's order.</summary>
    void Broadcast(string ev, JsonObject msg);

    /// <summary>The member is in this room now: its user's room is this one.</summary>
    void Seated(TSeat seat);

    /// <summary>The member is out of this room: its connection leaves it, its user's room is cleared.</summary>
    void Unseated(TSeat seat);

    /// <summary>Who waits changed. A host that stores rooms writes it before anything sent after this call leaves.</summary>
    void Changed();

    /// <summary>A member left a room that still has others: the matchmaking may send the next player here.</summary>
    void Vacancy();

    /// <summary>The last member left: the room is closed.</summary>
    void Emptied();

    /// <summary>A bot's seat for the player <paramref name="bot"/> that <see cref="BotNames"/> made.</summary>
    TSeat NewBot(Player bot);

    /// <summary>
    /// The room is full: its round starts with these members; <paramref name="awayLeft"/> holds
    /// the members whose line was cut, with the rest of the time their seat waits for them.
    /// </summary>
    void Start(IReadOnlyList<TSeat> seats, IReadOnlyDictionary<TSeat, TimeSpan> awayLeft);
}

/// <summary>
/// The rules of a room while it fills, the same on every host: members in order of arrival, the
/// member list after every change, the start when it is full, bots after the wait where allowed,
/// and a seat kept for a member whose line was cut until the reconnect time runs out. The host
/// calls it one call at a time (the lobby's mailbox, a room grain).
/// </summary>
public sealed class WaitingRoom<TSeat> where TSeat : class, IWaitingSeat
{
    private readonly string _id;
    private readonly RoomSettings _settings;
    private readonly IWaitingRoomHost<TSeat> _host;
    private readonly TimeSpan _reconnect;
    private readonly ILogger _log;
    private readonly List<TSeat> _seats = [];
    private readonly IRoundTimer _fill;

    // Members whose line was cut: the wait for each, and since when (the host's clock).
    private readonly Dictionary<TSeat, (IRoundTimer Timer, long Since)> _away = [];
    private bool _fillPending;

    public WaitingRoom(string id, RoomSettings settings, IWaitingRoomHost<TSeat> host, TimeSpan reconnect, ILogger log)
    {
        _id = id;
        _settings = settings;
        _host = host;
        _reconnect = reconnect;
        _log = log;
        _fill = host.NewTimer();
    }

    public IReadOnlyList<TSeat> Seats => _seats;

    public RoomSettings Settings => _settings;

    /// <summary>Open while it takes members; no longer once it started or emptied.</summary>
    public bool IsOpen { get; private set; } = true;

    public bool IsFull => _seats.Count >= _settings.Size;

    public TSeat? Find(string userId) => _seats.Find(s => s.UserId == userId);

    /// <summary>Whether the member's line was cut and its seat waits for it.</summary>
    public bool IsAway(TSeat seat) => _away.ContainsKey(seat);

    /// <summary>When the bots come, on the host's wall clock; null while no bot wait runs.</summary>
    public DateTimeOffset? FillAt { get; private set; }

    /// <summary>Back from storage: the members who waited, and when the bots were to come.</summary>
    public void Restore(IEnumerable<TSeat> seats, DateTimeOffset? fillAt)
    {
        _seats.AddRange(seats);
        if (_settings.Bots) StartFill(fillAt is { } at ? at - _host.Time.GetUtcNow() : _settings.BotWait);
    }

    /// <summary>A new member, at the end of the list. The room starts when it is full with it.</summary>
    public void Add(TSeat seat)
    {
        if (!IsOpen) return;
        _seats.Add(seat);
        _host.Seated(seat);
        _host.Changed();
        _log.LogInformation("room {Room}: {User} joined ({Count}/{Size})", _id, seat.UserId, _seats.Count, _settings.Size);
        SendUserList();
        // A member that no message reaches is not taken into a round.
        DropUnreachable();
        if (!IsOpen) return;
        if (IsFull) Start();
        else if (_settings.Bots && !_fillPending) StartFill(_settings.BotWait);
    }

    /// <summary>The same search again from the member, on the connection the host has bound to the seat.</summary>
    public void Rejoined(TSeat seat)
    {
        if (Back(seat)) _log.LogInformation("room {Room}: {User} is back while waiting", _id, seat.UserId);
        _host.Changed();
        SendUserList();
    }

    /// <summary>
    /// The member's session came back on its own connection: it has every list it missed, so
    /// nothing is sent again.
    /// </summary>
    public void Recovered(TSeat seat)
    {
        if (Back(seat)) _log.LogInformation("room {Room}: {User} is back while waiting", _id, seat.UserId);
    }

    /// <summary>The member's line closed; on purpose (a goodbye) the seat goes at once, else it waits.</summary>
    public void Dropped(TSeat seat, bool onPurpose)
    {
        if (onPurpose)
        {
            Remove(seat, "disconnected");
            return;
        }

        if (!_away.TryGetValue(seat, out var away)) away = (_host.NewTimer(), _host.Time.GetTimestamp());
        _away[seat] = away;
        away.Timer.Start(_reconnect, () =>
        {
            if (!IsOpen || seat.Connected || !_seats.Contains(seat)) return;
            Remove(seat, "did not come back in time");
        });
        // Once the wait runs: whoever reads the line may move the clock on.
        _log.LogInformation("room {Room}: {User} lost the connection while waiting", _id, seat.UserId);
    }

    /// <summary>The member leaves before the start; <paramref name="why"/> goes into the log line, none for a new search elsewhere.</summary>
    public void Remove(TSeat seat, string? why)
    {
        if (!_seats.Contains(seat)) return;
        if (why is not null) _log.LogInformation("room {Room}: {User} left before the start ({Why})", _id, seat.UserId, why);
        Back(seat);
        _seats.Remove(seat);
        _host.Unseated(seat);
        _host.Changed();
        if (_seats.Count == 0)
        {
            Close();
            _host.Emptied();
            return;
        }

        _host.Vacancy();
        SendUserList();
    }

    /// <summary>
    /// Lets go of members that no message reaches and that no seat waits for (their node died);
    /// true when any went.
    /// </summary>
    public bool DropUnreachable()
    {
        bool any = false;
        foreach (var seat in _seats.Where(s => !s.IsBot && !s.Connected && !_away.ContainsKey(s)).ToList())
        {
            if (!IsOpen) break;
            Remove(seat, "connection lost with its node");
            any = true;
        }

        return any;
    }

    /// <summary>The member list as it stands, to those who wait (also after a node missed one).</summary>
    public void SendUserList()
    {
        var list = new JsonArray();
        foreach (var s in _seats)
            list.Add(Wire.Obj(("username", s.Name), ("photo", s.Photo), ("userid", s.UserId)));
        _host.Broadcast("REQ_USERLIST_ROOM_RESULT", new JsonObject { ["roomid"] = _id, ["userlist"] = list });
    }

    /// <summary>The host gives the room up (another owner has it): every wait ends, and nothing more happens.</summary>
    public void Stop() => Close();

    private bool Back(TSeat seat)
    {
        if (!_away.Remove(seat, out var away)) return false;
        away.Timer.Dispose();
        return true;
    }

    private void StartFill(TimeSpan due)
    {
        _fillPending = true;
        FillAt = _host.Time.GetUtcNow() + (due < TimeSpan.Zero ? TimeSpan.Zero : due);
        _fill.Start(due, FillWithBots);
    }

    private void FillWithBots()
    {
        _fillPending = false;
        FillAt = null;
        DropUnreachable();
        if (!IsOpen || _seats.Count == 0) return;
        if (_seats.TrueForAll(s => !s.Connected))
        {
            // Nobody is there to play against the bots yet: look again once the wait has passed once more.
            _log.LogDebug("room {Room}: no member is connected, the bots wait", _id);
            StartFill(_settings.BotWait);
            return;
        }

        var taken = _seats.Select(s => s.Name).ToHashSet(StringComparer.Ordinal);
        while (_seats.Count < _settings.Size) _seats.Add(_host.NewBot(BotNames.NewBot(taken)));
        _log.LogInformation("room {Room}: filled with bots after {Wait} s", _id, _settings.BotWait.TotalSeconds);
        SendUserList();
        Start();
    }

    private void Start()
    {
        var awayLeft = new Dictionary<TSeat, TimeSpan>();
        foreach (var (seat, (timer, since)) in _away)
        {
            timer.Dispose();
            // A member that dropped while the room was filling keeps its seat for the rest of its time.
            awayLeft[seat] = _reconnect - _host.Time.GetElapsedTime(since);
        }

        _away.Clear();
        Close();
        _host.Start(_seats, awayLeft);
    }

    private void Close()
    {
        IsOpen = false;
        _fillPending = false;
        FillAt = null;
        _fill.Dispose();
        foreach (var (timer, _) in _away.Values) timer.Dispose();
        _away.Clear();
    }
}
