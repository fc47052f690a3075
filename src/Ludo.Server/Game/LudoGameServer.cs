using System.Collections.Concurrent;
using System.Text.Json.Nodes;
using Ludo.Server.Configuration;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Ludo.Server.Accounts;
using Ludo.Server.Protocol;
using Ludo.Server.Storage;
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

/// <summary>The points of a round's settlement where a test may make it fail.</summary>
public enum SettlementPoint
{
    BeforeSettling,

    /// <summary>The settlement is committed; the round is not yet closed nor its end told.</summary>
    AfterSettling,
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
/// The game server in one process: the rooms of <see cref="GameProtocol"/>'s events live here, waiting
/// rooms in the lobby's mailbox and each running round in a mailbox of its own, with nothing stored.
/// </summary>
public sealed class LudoGameServer : IRoomHost
{
    private readonly ConcurrentDictionary<string, long> _ended = new(StringComparer.Ordinal);
    private long _started;
    private int _running;

    public LudoGameServer(SocketIoServer io, LudoServerOptions options, IWallet? wallet = null, IDiceSource? dice = null,
        ILoggerFactory? loggerFactory = null, TimeProvider? time = null, Identities? identities = null, IGameStore? store = null)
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
        Store = store;
        Writer = store is null ? null : new LiveRoundWriter(store, Log, Time);
        Lobby = new Lobby(this);
        Codes = new RoomCodes(TimeSpan.FromSeconds(options.RoomCodeSeconds), Time, TimeSpan.FromSeconds(options.RoomCodeGraceSeconds));
        if (store is not null) Codes.Ended = code => _ = KeepCodeAsync("forgotten", () => store.DropCodeAsync(code));
        Protocol = new GameProtocol(io, this, options, Wallet, identities ?? new Identities(new MemoryAccountStore(), null, Log, Time), Log);
    }

    public SocketIoServer Io { get; }

    /// <summary>The database of running rounds, results and wallets; null: rounds live in this process only.</summary>
    public IGameStore? Store { get; }

    /// <summary>The writer of running rounds' states; null without a database.</summary>
    public LiveRoundWriter? Writer { get; }

    /// <summary>Called at the points of each settlement, for tests that make it fail there; null otherwise.</summary>
    public Action<SettlementPoint, string>? SettlementFaults { get; set; }

    /// <summary>The event that tells every client the server is stopping and will be back.</summary>
    public const string RestartingEvent = "SERVER_RESTARTING";

    /// <summary>The events and their checks, shared with the cluster's nodes.</summary>
    public GameProtocol Protocol { get; }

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

    internal void Refused(SocketIoSocket? socket, string ev, string why) => Refusals.Refused(Log, socket, ev, why);

    internal void Late(SocketIoSocket? socket, string ev, string roomId)
        => Refusals.Late(Log, ev, socket?.Id, socket is null ? null : SocketUser.Of(socket), roomId);

    // ---- the rooms of the protocol ----------------------------------------------------------

    void IRoomHost.Opened(SocketIoSocket socket)
    {
    }

    bool IRoomHost.Recovered(SocketIoSocket socket, string user)
    {
        if (!Directory.TryTakeOver(user, socket, out var previous)) return false;
        var roomId = Directory.RoomOf(user);
        if (previous is { Connected: true } && previous != socket)
        {
            // The user came back on another connection meanwhile; that one keeps the seat.
            Directory.TryTakeOver(user, previous, out _);
            foreach (var r in socket.Rooms) if (r != socket.Id) socket.Leave(r);
            socket.Data.TryRemove(SocketUser.Key, out _);
            return false;
        }

        // Rooms the user has left meanwhile are left here too.
        foreach (var r in socket.Rooms)
            if (r != socket.Id && r != roomId) socket.Leave(r);
        Codes.OwnerBack(user);
        Log.LogDebug("{User} recovered the connection {Socket}", user, socket.Id);
        if (roomId is not null && Rooms.TryGetValue(roomId, out var room)) room.Post(new RecoveredEvent(socket, user));
        return true;
    }

    void IRoomHost.Closed(SocketIoSocket socket, string user, bool onPurpose)
    {
        var roomId = Directory.RoomOf(user);
        if (Directory.Release(user, socket)) Codes.OwnerLeft(user);
        if (roomId is not null && Rooms.TryGetValue(roomId, out var room)) room.Post(new DroppedEvent(socket, user, onPurpose));
    }

    Task<bool> IRoomHost.ClaimAsync(string user, SocketIoSocket socket)
    {
        if (!Directory.TryTakeOver(user, socket, out _)) return Task.FromResult(false);
        Codes.OwnerBack(user);
        return Task.FromResult(true);
    }

    Task<bool> IRoomHost.IsCodeLiveAsync(string code) => Task.FromResult(Codes.IsLive(code));

    async Task<string?> IRoomHost.IssueCodeAsync(string user, TimeSpan lifetime, TimeSpan grace)
    {
        var code = Codes.Issue(user);
        // Kept before it is told, so a code the creator passed on still opens the room after a restart.
        if (code is not null && Store is { } store)
            await KeepCodeAsync("kept", () => store.PutCodeAsync(new RoomCodeRow(code, user, "", Time.GetUtcNow() + lifetime))).ConfigureAwait(false);
        return code;
    }

    /// <summary>A code's row written or removed; a database that fails costs only the code's life across a restart.</summary>
    private async Task KeepCodeAsync(string done, Func<Task> write)
    {
        try
        {
            await write().ConfigureAwait(false);
        }
        catch (Exception e)
        {
            Log.LogWarning("a room code could not be {Done} in the database: {Why}", done, e.Message);
        }
    }

    Task<JoinOutcome> IRoomHost.JoinAsync(JoinRequest request)
    {
        // A user who starts a new search gives up a seat held in a round that still runs.
        if (Directory.RoomOf(request.UserId) is { } prior && Rooms.TryGetValue(prior, out var priorRoom) && priorRoom is Round)
            priorRoom.Post(new AbandonEvent(request.UserId));
        return Lobby.Join(request);
    }

    void IRoomHost.Act(SocketIoSocket socket, string user, string roomId, RoomAct act)
    {
        if (Directory.RoomOf(user) != roomId || !Rooms.TryGetValue(roomId, out var room))
        {
            if (_recentlyEnded.ContainsKey(roomId)) Late(socket, act.EventName, roomId);
            else Refused(socket, act.EventName, "not a room of this user");
            return;
        }

        room.Post(new ActEvent(socket, user, act));
    }

    async Task IRoomHost.ReconnectAsync(SocketIoSocket socket, string user, string roomId, string oldSocketId)
    {
        if (roomId.Length > 0 && Rooms.TryGetValue(roomId, out var room)
            && (Directory.RoomOf(user) == roomId || room is Round { IsOver: true } ended && ended.HasPlayer(user)))
        {
            room.Post(new ReconnectEvent(socket, user, oldSocketId));
            return;
        }

        // A round that ended while its player was away, or whose end was settled but not told before a crash: its result.
        if (roomId.Length > 0 && Store is not null && await FindResultAsync(roomId) is { } round && round.Players.Any(p => p.UserId == user && !p.IsBot))
        {
            Log.LogInformation("{User} came back to room {Room}, which is over: its result", user, roomId);
            socket.Emit("GAME_END", EndMessage(round));
            return;
        }

        Refused(socket, "RECONNECTED", $"{user} is not in room {roomId}");
    }

    private async Task<RoundHistoryRow?> FindResultAsync(string roomId)
    {
        try
        {
            return await Store!.FindRoundAsync(roomId).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            Log.LogError(e, "the result of room {Room} could not be read", roomId);
            return null;
        }
    }

    /// <summary>"GAME_END" of a settled round, as the room sent it.</summary>
    public static JsonObject EndMessage(RoundHistoryRow round)
    {
        bool refund = round.Reason == Settlement.RefundReason;
        var all = new JsonArray();
        foreach (var p in round.Players.OrderBy(p => p.Seat)) all.Add(Wire.Obj(("userid", p.UserId), ("finalScore", Wire.Num(p.Score))));
        return new JsonObject { ["isRefund"] = refund, ["reason"] = refund ? "" : round.Reason, ["allusers"] = all };
    }

    // ---- restarts ---------------------------------------------------------------------------

    /// <summary>
    /// The rounds that were running when the server last stopped, read back and resumed: each where it
    /// stood, its clocks going on from the time they had used, every seat waiting for its player.
    /// Returns how many came back.
    /// </summary>
    public async Task<int> RestoreAsync(CancellationToken cancel = default)
    {
        if (Store is null) return 0;
        int restored = 0;
        foreach (var row in await Store.LiveRoundsAsync(cancel).ConfigureAwait(false))
        {
            Round round;
            try
            {
                round = Round.Restored(this, LiveRound.Decode(row.RoundId, row.State));
            }
            catch (Exception e) when (e is InvalidDataException or ArgumentException)
            {
                // Kept as it is for a later version or a person to look at; never played on wrong.
                Log.LogError(e, "room {Room}: its stored state cannot be read, it is left in the database", row.RoundId);
                continue;
            }

            Rooms[round.Id] = round;
            foreach (var user in round.SeatedUsers) Directory.SetRoom(user, round.Id);
            round.Resume();
            restored++;
        }

        if (restored > 0) Log.LogInformation("{Count} rounds were running when the server stopped; they go on", restored);
        foreach (var c in await Store.LiveCodesAsync(Time.GetUtcNow(), cancel).ConfigureAwait(false)) Codes.Restore(c.Code, c.UserId, c.Until);
        return restored;
    }

    /// <summary>
    /// The server stops and will be back: every client is told (<see cref="RestartingEvent"/>), every
    /// round stops where it stands with its clock's time written, and the writer finishes.
    /// </summary>
    public async Task StopForRestartAsync()
    {
        Io.Emit(RestartingEvent, Wire.Obj(("msg", "restarting")));
        var rounds = Rooms.Values.OfType<Round>().ToList();
        await Task.WhenAll(rounds.Select(r => r.FreezeAsync())).ConfigureAwait(false);
        if (Writer is not null) await Writer.DrainAsync().ConfigureAwait(false);
        Log.LogInformation("stopping: {Count} running rounds written", rounds.Count);
    }
}
