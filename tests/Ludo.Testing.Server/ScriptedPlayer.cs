using System.Text.Json;
using System.Text.Json.Nodes;
using Ludo.Rules;
using SocketIOClient;
using SocketIOClient.Transport;
using Client = SocketIOClient.SocketIO;

namespace Ludo.Server.Tests.Support;

/// <summary>One event the player received.</summary>
public sealed record Received(int Index, string Event, JsonElement Data)
{
    public string? Str(string key) => Data.ValueKind == JsonValueKind.Object && Data.TryGetProperty(key, out var v)
        && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    public int Int(string key) => int.Parse(Str(key) ?? throw new KeyNotFoundException(key));

    public JsonElement[] Array(string key) => Data.GetProperty(key).EnumerateArray().ToArray();

    /// <summary>An entry of "allusers" by user id.</summary>
    public JsonElement User(string userId) => Array("allusers").Single(u => u.GetProperty("userid").GetString() == userId);

    public override string ToString() => $"{Event} {Data.GetRawText()}";
}

public enum Behaviour
{
    /// <summary>Rolls and moves by the rules whenever it has the turn.</summary>
    Play,

    /// <summary>Never rolls: its turns run out.</summary>
    Idle,

    /// <summary>Rolls but never moves: its turns run out after the roll.</summary>
    RollOnly,

    /// <summary>Only does what the test tells it to.</summary>
    Manual,
}

/// <summary>
/// A game client for tests on the SocketIOClient package. It sends what the game client sends,
/// keeps every event it receives, can play by the rules on its own, and keeps its own copy of the
/// round, replaying every confirmed move with the rules to check the server's records: pawn
/// lists, scores, and that every scalar is a JSON string.
/// </summary>
public sealed class ScriptedPlayer : IAsyncDisposable
{
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(20);
    private static readonly string[] Events =
    [
        "Connect_Result", "REQ_CREATE_ROOM_RESULT", "REQ_ENTER_ROOM_RESULT", "REQ_USERLIST_ROOM_RESULT", "START_GAME_RESULT", "REQ_ROLL_DICE_RESULT",
        "REQ_MOVE_TOKEN_RESULT", "GAME_END", "REQ_CHAT_RESULT", "SERVER_RESTARTING",
    ];

    private readonly Lock _lock = new();
    private readonly List<Received> _log = [];
    private readonly List<string> _violations = [];
    private TaskCompletionSource _changed = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private Client _client = null!;
    private List<string> _members = [];
    private GameState? _replica;
    private Seating? _seating;
    private int _moveResults;
    private int _actedOnTurn = -1;
    private int _lastRoll;
    private bool _resync;

    public ScriptedPlayer(string userId, string? name = null)
    {
        UserId = userId;
        Token = TestHost.TokenFor(userId);
        Name = name ?? "Player " + userId;
        var chooser = new HeuristicMoveChooser();
        Strategy = chooser.Choose;
    }

    public string UserId { get; }
    public string Name { get; }
    public string Photo { get; set; } = "https://pictures.example/a.png?size=64&v=2";
    /// <summary>What proves the user: a launch identity that the test servers' key signed.</summary>
    public string Token { get; set; }
    public string AppName { get; set; } = "host-app";
    public string RoomId { get; private set; } = "";
    public Behaviour Behaviour { get; set; } = Behaviour.Play;

    /// <summary>Pause before each action this player takes by itself.</summary>
    public TimeSpan ActionDelay { get; set; }

    /// <summary>The move this player picks; the rules' heuristic bot by default.</summary>
    public Func<GameState, int, Move?> Strategy { get; set; }

    public GameVariant Variant { get; set; } = GameVariant.Classic;
    public bool Jackpot { get; set; }

    /// <summary>The session id the game client would send as "old_socketID".</summary>
    public string SessionId => _client.Id;

    public IReadOnlyList<string> Members
    {
        get { lock (_lock) return [.. _members]; }
    }

    /// <summary>This player's own replay of the round.</summary>
    public GameState? Replica => _replica;

    public IReadOnlyList<string> Violations
    {
        get { lock (_lock) return [.. _violations]; }
    }

    public IReadOnlyList<Received> Log
    {
        get { lock (_lock) return [.. _log]; }
    }

    public int LogCount
    {
        get { lock (_lock) return _log.Count; }
    }

    public IReadOnlyList<Received> Of(string ev) => Log.Where(r => r.Event == ev).ToArray();

    private Client NewClient()
    {
        var c = new Client(Url!, new SocketIOOptions
        {
            EIO = 4,
            Transport = TransportProtocol.WebSocket,
            AutoUpgrade = false,
            Reconnection = false,
            ConnectionTimeout = TimeSpan.FromSeconds(10),
        });
        // The log also notes the end of each connection, as the event "disconnect".
        c.OnDisconnected += (_, reason) => OnEvent("disconnect", JsonDocument.Parse(JsonSerializer.Serialize(reason ?? "")).RootElement.Clone());
        foreach (var ev in Events)
        {
            string name = ev;
            c.On(name, r => OnEvent(name, r.GetValue(0).Clone()));
        }

        return c;
    }

    private string? Url { get; set; }

    /// <summary>The server address of the current connection.</summary>
    public string? ConnectedTo => Url;

    public async Task ConnectAsync(string url)
    {
        Url = url;
        _client = NewClient();
        await _client.ConnectAsync();
    }

    /// <summary>Drops the connection and opens a new one, as the game client does after a network loss.</summary>
    public async Task<string> DropAndReconnectAsync()
    {
        string old = _client.Id;
        lock (_lock) _resync = true;
        await _client.DisconnectAsync();
        _client.Dispose();
        _client = NewClient();
        await _client.ConnectAsync();
        return old;
    }

    /// <summary>
    /// Opens a new connection to another server address after this one was lost, as a client does
    /// whose server went away; returns the old session id for "RECONNECTED".
    /// </summary>
    public async Task<string> MoveToAsync(string url)
    {
        string old = _client.Id;
        lock (_lock) _resync = true;
        _client.Dispose();
        Url = url;
        _client = NewClient();
        await _client.ConnectAsync();
        return old;
    }

    /// <summary>
    /// The next "START_GAME_RESULT" puts the replica back in step, as the game client's board: a
    /// room that came back from its stored state may hold a move whose result never arrived.
    /// </summary>
    public void ExpectResync()
    {
        lock (_lock) _resync = true;
    }

    public Task DisconnectAsync() => _client.DisconnectAsync();

    public Task EmitAsync(string ev, object payload) => _client.EmitAsync(ev, payload);

    public Task EmitAsync(string ev, params (string Key, string Value)[] fields)
    {
        var o = new JsonObject();
        foreach (var (k, v) in fields) o[k] = v;
        return _client.EmitAsync(ev, o);
    }

    // ---- what the game client sends ------------------------------------------------------

    public Task JoinAsync(string contestId, string? code = null, string? playerCount = null, string? gameMode = null)
    {
        var o = new JsonObject
        {
            ["username"] = Name, ["userid"] = UserId, ["photo"] = Photo, ["token"] = Token,
            ["contestid"] = contestId, ["appname"] = AppName,
        };
        if (playerCount is not null) o["playercount"] = playerCount;
        if (gameMode is not null) o["gamemode"] = gameMode;
        if (code is not null) o["roomcode"] = code;
        return _client.EmitAsync("REQ_JOIN_ROOM", o);
    }

    public Task StartGameAsync() => EmitAsync("START_GAME", ("userid", UserId), ("roomid", RoomId), ("token", Token));

    public Task RollAsync(int dice) => EmitAsync("REQ_ROLL_DICE", ("roomid", RoomId), ("roller", UserId), ("token", Token), ("dice", dice.ToString()));

    public Task StartMoveAsync(int path) => EmitAsync("REQ_MOVE_TOKEN", ("roomid", RoomId), ("mover", UserId), ("path", path.ToString()), ("status", "startmove"));

    public Task MoveAsync(int path) => EmitAsync("REQ_MOVE_TOKEN", ("roomid", RoomId), ("mover", UserId), ("token", Token), ("type", "posmove"),
        ("path", path.ToString()), ("status", "pathmove"));

    public Task NoMoveAsync() => EmitAsync("REQ_MOVE_TOKEN", ("roomid", RoomId), ("mover", UserId), ("type", "noMove"), ("status", "pathmove"));

    public Task LeaveAsync() => EmitAsync("REQ_LEAVE_ROOM", ("roomid", RoomId), ("username", Name), ("userid", UserId), ("token", Token));

    /// <summary>Asks the server for a fresh private room code.</summary>
    public async Task<string> CreateCodeAsync()
    {
        int from = LogCount;
        await EmitAsync("REQ_CREATE_ROOM", ("userid", UserId), ("token", Token));
        var r = await WaitFor("REQ_CREATE_ROOM_RESULT", from);
        return r.Str("roomcode") ?? throw new InvalidOperationException("no room code: " + r.Str("msg"));
    }

    public Task ChatAsync(string message) => EmitAsync("REQ_CHAT", ("roomid", RoomId), ("username", UserId), ("message", message));

    public Task ReconnectedAsync(string oldSocketId, string? token = null) => EmitAsync("RECONNECTED", ("roomid", RoomId), ("username", Name),
        ("userid", UserId), ("old_socketID", oldSocketId), ("token", token ?? Token));

    // ---- waiting -------------------------------------------------------------------------

    /// <summary>The first event from index <paramref name="from"/> on that matches.</summary>
    public async Task<Received> WaitFor(Func<Received, bool> match, int from = 0, string? what = null, TimeSpan? within = null)
    {
        using var cts = new CancellationTokenSource(within ?? Wait);
        while (true)
        {
            Task changed;
            lock (_lock)
            {
                for (int i = from; i < _log.Count; i++)
                {
                    if (match(_log[i])) return _log[i];
                }

                changed = _changed.Task;
            }

            try
            {
                await changed.WaitAsync(cts.Token);
            }
            catch (OperationCanceledException)
            {
                throw new TimeoutException($"{UserId} waited in vain for {what ?? "an event"}; last events:\n"
                    + string.Join("\n", Log.TakeLast(8)));
            }
        }
    }

    public Task<Received> WaitFor(string ev, int from = 0) => WaitFor(r => r.Event == ev, from, ev);

    public Task<Received> WaitFor(string ev, Func<Received, bool> match, int from = 0) => WaitFor(r => r.Event == ev && match(r), from, ev);

    /// <summary>Joins and waits for the room to fill; sends START_GAME like the game scene does.</summary>
    public async Task<Received> JoinAndEnterAsync(string contestId, string? code = null)
    {
        int from = LogCount;
        await JoinAsync(contestId, code);
        return await WaitFor("REQ_ENTER_ROOM_RESULT", from);
    }

    public Task<Received> GameEnd() => WaitFor("GAME_END");

    /// <summary>The round's end, for a round that has longer than usual still to play.</summary>
    public Task<Received> GameEnd(TimeSpan within) => WaitFor(r => r.Event == "GAME_END", 0, "GAME_END", within);

    // ---- receiving -----------------------------------------------------------------------

    private void OnEvent(string ev, JsonElement data)
    {
        List<Func<Task>> actions = [];
        lock (_lock)
        {
            var r = new Received(_log.Count, ev, data);
            _log.Add(r);
            CheckScalars(ev, data, "");
            try
            {
                Handle(r, actions);
            }
            catch (Exception e)
            {
                _violations.Add($"{ev}: {e.Message}");
            }

            var c = _changed;
            _changed = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            c.TrySetResult();
        }

        foreach (var a in actions) _ = Run(a);
    }

    private async Task Run(Func<Task> action)
    {
        try
        {
            if (ActionDelay > TimeSpan.Zero) await Task.Delay(ActionDelay);
            await action();
        }
        catch (Exception e)
        {
            lock (_lock) _violations.Add("send failed: " + e.Message);
        }
    }

    private void CheckScalars(string ev, JsonElement e, string path)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                foreach (var p in e.EnumerateObject()) CheckScalars(ev, p.Value, path + "." + p.Name);
                break;
            case JsonValueKind.Array:
                foreach (var x in e.EnumerateArray()) CheckScalars(ev, x, path + "[]");
                break;
            case JsonValueKind.String:
                if (ev == "GAME_END" && path == ".isRefund") _violations.Add("isRefund is a string");
                break;
            case JsonValueKind.True or JsonValueKind.False when ev == "GAME_END" && path == ".isRefund":
                break;
            default:
                _violations.Add($"{ev}{path} is not a JSON string: {e.GetRawText()}");
                break;
        }
    }

    private void Handle(Received r, List<Func<Task>> actions)
    {
        switch (r.Event)
        {
            case "REQ_USERLIST_ROOM_RESULT":
                RoomId = r.Str("roomid")!;
                _members = r.Array("userlist").Select(u => u.GetProperty("userid").GetString()!).ToList();
                break;
            case "REQ_ENTER_ROOM_RESULT" when r.Str("result") == "success":
                _seating = Seating.ForPlayers(_members.Count);
                _replica = new GameState(new GameSetup(_seating.Board, Variant, _seating.PlayingSeats, Jackpot, _seating.PlayingSeats[0]));
                _moveResults = 0;
                _actedOnTurn = -1;
                CheckRecord(r);
                if (Behaviour != Behaviour.Manual) actions.Add(StartGameAsync);
                break;
            case "START_GAME_RESULT":
                bool away = _resync;
                if (away) Resync(r);
                CheckRecord(r);
                // In step, the game client still rebuilds its board from the record: the same
                // positions, with each seat's pawns on a shared square in list order.
                if (!away) Rebuild(r);
                MaybeRoll(r, actions);
                break;
            case "REQ_ROLL_DICE_RESULT":
                _lastRoll = r.Int("dice");
                if (r.Str("roller") == UserId && Behaviour == Behaviour.Play) actions.Add(() => PlayMove(_lastRoll));
                break;
            case "REQ_MOVE_TOKEN_RESULT":
                Replay(r);
                _moveResults++;
                CheckRecord(r);
                MaybeRoll(r, actions);
                break;
        }
    }

    private void MaybeRoll(Received r, List<Func<Task>> actions)
    {
        if (r.Str("turnuser") != UserId || _actedOnTurn == _moveResults) return;
        if (Behaviour is not (Behaviour.Play or Behaviour.RollOnly)) return;
        _actedOnTurn = _moveResults;
        int dice = r.Int("dice");
        actions.Add(() => RollAsync(dice));
    }

    private Task PlayMove(int die)
    {
        Move? move;
        lock (_lock)
        {
            if (_replica is null) return Task.CompletedTask;
            SyncTurn(_replica, Seat(UserId));
            move = Strategy(_replica, die);
        }

        if (move is not { } m) return NoMoveAsync();
        return m.Kind == MoveKind.LeaveYard ? StartMoveAsync(m.Path) : MoveAsync(m.Path);
    }

    private int Seat(string userId) => _seating!.PlayingSeats[_members.IndexOf(userId)];

    private static void SyncTurn(GameState state, int seat)
    {
        for (int i = 0; i < 8 && state.CurrentSeat != seat; i++) state.SkipTurn();
    }

    /// <summary>Plays a confirmed move on the replica with the die the room saw rolled.</summary>
    private void Replay(Received r)
    {
        if (_replica is null) return;
        string mover = r.Str("mover")!;
        if (mover == "") return;
        SyncTurn(_replica, Seat(mover));
        var kind = r.Str("status") == "startmove" ? MoveKind.LeaveYard : MoveKind.Advance;
        if (!_replica.TryResolveMove(kind, r.Int("path"), _lastRoll, out var move))
        {
            _violations.Add($"confirmed move is not legal on the replica: {r}");
            return;
        }

        _replica.Apply(move, _lastRoll);
    }

    /// <summary>After missing events while away, the replica starts again from the record, as the game client does.</summary>
    private void Resync(Received r)
    {
        _resync = false;
        Rebuild(r);
        // The turn's roll may have come while this player was away: the record carries its die.
        _lastRoll = r.Int("dice");
        _actedOnTurn = -1;
    }

    /// <summary>The replica as the record alone gives it: positions and scores, pawns placed in list order.</summary>
    private void Rebuild(Received r)
    {
        if (_seating is null) return;
        string turn = r.Str("turnuser")!;
        var positions = r.Array("allusers").Select(u =>
        {
            string id = u.GetProperty("userid").GetString()!;
            var moved = u.GetProperty("moved").GetString()!.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(int.Parse).ToList();
            return new SeatPosition(Seat(id), moved, 4 - moved.Count, int.Parse(u.GetProperty("score").GetString()!));
        }).ToList();
        _replica = GameState.FromPositions(new GameSetup(_seating.Board, Variant, _seating.PlayingSeats, Jackpot,
            turn == "" ? _replica?.CurrentSeat : Seat(turn)), positions);
    }

    /// <summary>The record's pawn lists and scores must be the replica's.</summary>
    private void CheckRecord(Received r)
    {
        if (_replica is null) return;
        foreach (var u in r.Array("allusers"))
        {
            string id = u.GetProperty("userid").GetString()!;
            int seat = Seat(id);
            string moved = string.Join(",", _replica.MovedRouteIndices(seat));
            string got = u.GetProperty("moved").GetString()!;
            int score = int.Parse(u.GetProperty("score").GetString()!);
            if (got != moved || score != _replica.Score(seat))
                _violations.Add($"{r.Event} #{r.Index}: {id} has moved \"{got}\" score {score}, the rules give \"{moved}\" score {_replica.Score(seat)}");
        }
    }

    public async ValueTask DisposeAsync()
    {
        if (_client is null) return;
        try
        {
            if (_client.Connected) await _client.DisconnectAsync();
            _client.Dispose();
        }
        catch
        {
            // Already gone.
        }
    }
}
