using System.Collections.Concurrent;
using System.Text.Json;
using System.Text.Json.Nodes;
using Ludo.Rules;
using Ludo.Server.Configuration;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using SocketIo.Server;

namespace Ludo.Server.Game;

/// <summary>The server-wide times, taken from the options once.</summary>
public sealed class LudoServerTiming(LudoServerOptions o)
{
    public TimeSpan Grace { get; } = TimeSpan.FromSeconds(o.TurnGraceSeconds);
    public TimeSpan WalkPerSquare { get; } = TimeSpan.FromSeconds(o.WalkSecondsPerSquare);
    public TimeSpan StartWait { get; } = TimeSpan.FromSeconds(o.StartWaitSeconds);
    public TimeSpan Reconnect { get; } = TimeSpan.FromSeconds(o.ReconnectSeconds);
    public TimeSpan BotRoll { get; } = TimeSpan.FromSeconds(o.BotRollSeconds);
    public TimeSpan BotMove { get; } = TimeSpan.FromSeconds(o.BotMoveSeconds);
    public TimeSpan ChatInterval { get; } = TimeSpan.FromSeconds(o.ChatIntervalSeconds);
    public int MaxMissedTurns { get; } = o.MaxMissedTurns;
}

/// <summary>Counts of what the server did, for the host and the load program.</summary>
/// <param name="RollP50Ms">Median time from reading a "REQ_ROLL_DICE" to handing its result to the connections.</param>
public sealed record LudoServerStats(int WaitingRooms, int Rounds, long RoundsStarted, IReadOnlyDictionary<string, long> RoundsEnded,
    double RollP50Ms, double RollP99Ms);

/// <summary>A histogram of durations in tenths of a millisecond, up to ten seconds; safe from any thread.</summary>
public sealed class DurationHistogram
{
    private readonly long[] _buckets = new long[100_001];

    public void Add(TimeSpan d)
    {
        long i = Math.Clamp((long)(d.TotalMilliseconds * 10), 0, _buckets.Length - 1);
        Interlocked.Increment(ref _buckets[i]);
    }

    /// <summary>The duration below which a share p of the samples lie, in milliseconds; 0 without samples.</summary>
    public double Percentile(double p)
    {
        // No copy of the buckets: an array that size goes to the large object heap, and asking for
        // the figures every few seconds brought on full collections. Samples added between the two
        // passes only move the answer by what they add.
        long total = 0;
        for (int i = 0; i < _buckets.Length; i++) total += Interlocked.Read(ref _buckets[i]);
        if (total == 0) return 0;
        long want = Math.Max(1, (long)Math.Ceiling(p * total)), seen = 0;
        for (int i = 0; i < _buckets.Length; i++)
        {
            seen += Interlocked.Read(ref _buckets[i]);
            if (seen >= want) return i / 10.0;
        }

        return (_buckets.Length - 1) / 10.0;
    }
}

/// <summary>
/// The game server on a Socket.IO server: checks every client event for form and identity,
/// then hands it to the lobby or to the room it concerns.
/// </summary>
public sealed partial class LudoGameServer
{
    private readonly ConcurrentDictionary<string, long> _ended = new(StringComparer.Ordinal);
    private long _started;
    private int _running;

    public LudoGameServer(SocketIoServer io, LudoServerOptions options, IWallet? wallet = null, IDiceSource? dice = null,
        ILoggerFactory? loggerFactory = null, TimeProvider? time = null)
    {
        Time = time ?? io.Options.TimeProvider;
        ArgumentNullException.ThrowIfNull(io);
        ArgumentNullException.ThrowIfNull(options);
        options.Validate();
        Io = io;
        Options = options;
        Timing = new LudoServerTiming(options);
        Wallet = wallet ?? OpenWallet.Instance;
        Dice = dice ?? CryptoDice.Instance;
        Log = (ILogger?)loggerFactory?.CreateLogger("Ludo.Server") ?? NullLogger.Instance;
        Lobby = new Lobby(this);
        Codes = new RoomCodes(TimeSpan.FromSeconds(options.RoomCodeSeconds));
        io.OnConnection(OnConnection);
    }

    public SocketIoServer Io { get; }

    /// <summary>The clock of the rooms' turn, round, reconnect and chat timers.</summary>
    public TimeProvider Time { get; }
    public LudoServerOptions Options { get; }
    public LudoServerTiming Timing { get; }
    public IWallet Wallet { get; }
    public IDiceSource Dice { get; }
    internal ILogger Log { get; }
    internal Lobby Lobby { get; }
    internal UserDirectory Directory { get; } = new();

    /// <summary>The codes of private rooms handed out and not yet used.</summary>
    public RoomCodes Codes { get; }

    /// <summary>Waiting rooms and running rounds by room id.</summary>
    internal ConcurrentDictionary<string, RoomTarget> Rooms { get; } = new(StringComparer.Ordinal);

    public LudoServerStats Stats => new(Lobby.WaitingRooms, Volatile.Read(ref _running), Interlocked.Read(ref _started),
        new Dictionary<string, long>(_ended), RollTimes.Percentile(0.5), RollTimes.Percentile(0.99));

    /// <summary>Time from reading each roll request to handing its result to the connections.</summary>
    public DurationHistogram RollTimes { get; } = new();

    internal void RoundStarted()
    {
        Interlocked.Increment(ref _started);
        Interlocked.Increment(ref _running);
    }

    // Rooms that ended lately, so the events still under way to them are not taken for attacks.
    // A room is kept for a minute; the table is swept once a minute, so it never outgrows the last two.
    private readonly ConcurrentDictionary<string, long> _recentlyEnded = new(StringComparer.Ordinal);
    private const long RecentlyEndedMs = 60_000;
    private long _recentlySwept;

    internal void RoundEnded(string roomId, string reason)
    {
        long now = (long)Time.GetElapsedTime(0).TotalMilliseconds;
        _recentlyEnded[roomId] = now;
        long swept = Volatile.Read(ref _recentlySwept);
        if (now - swept > RecentlyEndedMs && Interlocked.CompareExchange(ref _recentlySwept, now, swept) == swept)
        {
            foreach (var kv in _recentlyEnded)
                if (now - kv.Value > RecentlyEndedMs) _recentlyEnded.TryRemove(kv);
        }

        Interlocked.Decrement(ref _running);
        _ended.AddOrUpdate(reason, 1, (_, n) => n + 1);
    }

    /// <summary>Logs a refused or malformed event; nothing is sent back.</summary>
    internal void Refused(SocketIoSocket? socket, string ev, string why, LogLevel level = LogLevel.Warning)
        => Log.Log(level, "refused {Event} from {Socket} ({User}): {Why}", ev, socket?.Id ?? "-",
            socket is null ? "-" : UserDirectory.BoundUser(socket) ?? "unbound", why);

    /// <summary>An event that arrives after its room ended: ordinary at the end of a round.</summary>
    internal void Late(SocketIoSocket? socket, string ev, string roomId)
        => Refused(socket, ev, $"room {roomId} has ended", LogLevel.Information);

    private void OnConnection(SocketIoSocket socket)
    {
        socket.On("REQ_JOIN_ROOM", m => OnJoin(socket, m));
        socket.On("START_GAME", m => OnRoomEvent(socket, m, "userid", (u, _) => new StartGameEvent(socket, u)));
        socket.On("REQ_ROLL_DICE", m => OnRoomEvent(socket, m, "roller", (u, o) =>
            Wire.Int(o, "dice", 1, 6) is { } d ? new RollEvent(socket, u, d) : null));
        socket.On("REQ_MOVE_TOKEN", m => OnRoomEvent(socket, m, "mover", (u, o) => ParseMove(socket, u, o)));
        socket.On("REQ_LEAVE_ROOM", m => OnRoomEvent(socket, m, "userid", (u, _) => new LeaveEvent(socket, u)));
        socket.On("REQ_CHAT", m => OnRoomEvent(socket, m, "username", (u, o) =>
            Wire.ParseChat(o) is { } n ? new ChatEvent(socket, u, n) : null));
        socket.On("RECONNECTED", m => OnReconnected(socket, m));
        socket.On("REQ_CHECK_JACKPOTINFO", _ => { });
        socket.On("REQ_CREATE_ROOM", m => OnCreateRoom(socket, m));
        socket.OnAny(m =>
        {
            if (m.Event is not ("REQ_JOIN_ROOM" or "START_GAME" or "REQ_ROLL_DICE" or "REQ_MOVE_TOKEN" or "REQ_LEAVE_ROOM"
                or "REQ_CHAT" or "RECONNECTED" or "REQ_CHECK_JACKPOTINFO" or "REQ_CREATE_ROOM"))
                Refused(socket, m.Event, "unknown event");
        });
        socket.Disconnected += OnDisconnected;
        // A recovered connection is the same one to the client: no fresh start for it.
        if (!socket.Recovered || !OnRecovered(socket)) socket.Emit("Connect_Result", new JsonObject());
    }

    /// <summary>
    /// Puts a recovered connection back in its user's place, in the room the user is still in;
    /// false when it cannot be (the user is live elsewhere), so the client starts afresh.
    /// </summary>
    private bool OnRecovered(SocketIoSocket socket)
    {
        var user = UserDirectory.BoundUser(socket);
        if (user is null) return true; // it had not joined: nothing to put back
        if (!Directory.TryTakeOver(user, socket, out var previous)) return false;
        var roomId = Directory.RoomOf(user);
        if (previous is { Connected: true } && previous != socket)
        {
            // The user came back on another connection meanwhile; that one keeps the seat.
            Directory.TryTakeOver(user, previous, out _);
            foreach (var r in socket.Rooms) if (r != socket.Id) socket.Leave(r);
            socket.Data.TryRemove(UserDirectory.BoundKey, out _);
            return false;
        }

        // Rooms the user has left meanwhile are left here too.
        foreach (var r in socket.Rooms)
            if (r != socket.Id && r != roomId) socket.Leave(r);
        Log.LogInformation("{User} recovered the connection {Socket}", user, socket.Id);
        if (roomId is not null && Rooms.TryGetValue(roomId, out var room)) room.Post(new RecoveredEvent(socket, user));
        return true;
    }

    private void OnDisconnected(SocketIoSocket socket, string reason)
    {
        var user = UserDirectory.BoundUser(socket);
        if (user is null) return;
        var roomId = Directory.RoomOf(user);
        Directory.Release(user, socket);
        if (roomId is not null && Rooms.TryGetValue(roomId, out var room)) room.Post(new DroppedEvent(socket, user, reason == DisconnectReason.ClientNamespaceDisconnect));
    }

    private static MoveEvent? ParseMove(SocketIoSocket socket, string user, JsonElement o)
    {
        if (Wire.Str(o, "status") == "startmove")
            return Wire.Int(o, "path", 0, GameState.PawnsPerSeat - 1) is { } p ? new MoveEvent(socket, user, MoveRequest.LeaveYard, p) : null;
        return Wire.Str(o, "type") switch
        {
            "posmove" => Wire.Int(o, "path", 0, GameState.PawnsPerSeat - 1) is { } p ? new MoveEvent(socket, user, MoveRequest.Advance, p) : null,
            "noMove" => new MoveEvent(socket, user, MoveRequest.NoMove, 0),
            _ => null,
        };
    }

    /// <summary>
    /// An in-room event: the sender must be the connection's user, named under
    /// <paramref name="userKey"/>, and the room must be the one that user is in.
    /// </summary>
    private void OnRoomEvent(SocketIoSocket socket, SocketIoMessage m, string userKey, Func<string, JsonElement, RoomEvent?> parse)
    {
        if (!Wire.TryGetObject(m, out var o))
        {
            Refused(socket, m.Event, "payload is not an object");
            return;
        }

        if (Wire.Str(o, "roomid", Wire.MaxIdLength) == "")
        {
            // A local round also announces its start, with no room: nothing to do here.
            Log.LogDebug("{Event} from {Socket} without a room", m.Event, socket.Id);
            return;
        }

        var bound = UserDirectory.BoundUser(socket);
        if (bound is null)
        {
            Refused(socket, m.Event, "the connection has not joined");
            return;
        }

        var named = Wire.Str(o, userKey, Wire.MaxIdLength);
        if (named != bound)
        {
            Refused(socket, m.Event, $"\"{userKey}\" names another user");
            return;
        }

        var roomId = Wire.Str(o, "roomid", Wire.MaxIdLength);
        if (roomId is null || Directory.RoomOf(bound) != roomId || !Rooms.TryGetValue(roomId, out var room))
        {
            if (roomId is not null && _recentlyEnded.ContainsKey(roomId)) Late(socket, m.Event, roomId);
            else Refused(socket, m.Event, "not a room of this user");
            return;
        }

        var ev = parse(bound, o);
        if (ev is null)
        {
            Refused(socket, m.Event, "malformed payload " + Wire.ForLog(o));
            return;
        }

        room.Post(ev);
    }

    private void OnReconnected(SocketIoSocket socket, SocketIoMessage m)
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

        var bound = UserDirectory.BoundUser(socket);
        if (bound is not null && bound != user)
        {
            Refused(socket, m.Event, "\"userid\" names another user");
            return;
        }

        if (roomId.Length == 0 || Directory.RoomOf(user) != roomId || !Rooms.TryGetValue(roomId, out var room))
        {
            Refused(socket, m.Event, $"{user} is not in room {roomId}");
            return;
        }

        room.Post(new ReconnectEvent(socket, user, old));
    }

    private async Task OnJoin(SocketIoSocket socket, SocketIoMessage m)
    {
        if (EntryRequests.Read(socket, m, UserDirectory.BoundUser(socket), why => Refused(socket, m.Event, why)) is not var (name, user, photo, token, contestId, app, count, mode, code))
            return;

        if (code != "" && !Codes.IsLive(code))
        {
            Log.LogInformation("{User} asked for room code {Code}, which is not live", user, code);
            EntryRequests.Refuse(socket, "invalid_roomcode");
            return;
        }

        var contest = Options.FindContest(contestId);
        if (contest is null)
        {
            Refused(socket, m.Event, $"no contest {contestId}");
            EntryRequests.Refuse(socket, "unknown_contest");
            return;
        }

        if (!Directory.TryClaim(user, socket))
        {
            Refused(socket, m.Event, $"{user} is connected elsewhere");
            EntryRequests.Refuse(socket, "already_connected");
            return;
        }

        var decision = await Wallet.DecideEntryAsync(new EntryRequest(user, name, token, app, contest), Log);
        if (!decision.Allowed)
        {
            EntryRequests.Refuse(socket, decision.Reason.Length > 0 ? decision.Reason : "refused");
            return;
        }

        var settings = new RoomSettings(
            contest.Id,
            code != "" ? ContestKind.privateRoom : contest.Kind,
            count != "" ? count[0] - '0' : contest.RoomSize,
            mode != "" ? (GameVariant)(mode[0] - '0') : contest.Variant,
            code,
            TimeSpan.FromSeconds(contest.RoundSeconds ?? Options.RoundSeconds),
            TimeSpan.FromSeconds(contest.TurnSeconds ?? Options.TurnSeconds),
            code == "" && (contest.Bots ?? Options.Bots),
            TimeSpan.FromSeconds(contest.BotWaitSeconds ?? Options.BotWaitSeconds),
            contest.BotLevel ?? Options.BotLevel);

        // A user who starts a new search gives up a seat held in a round that still runs.
        if (Directory.RoomOf(user) is { } prior && Rooms.TryGetValue(prior, out var priorRoom) && priorRoom is Round)
            priorRoom.Post(new AbandonEvent(user));

        Lobby.Join(new JoinRequest(socket, user, Wire.Clean(name), Wire.Clean(photo), settings));
    }
}
