// Attacks on the limits of events and room codes, beside the floods (run with --floods): a
// stranger guessing codes on many connections while honest creators hold theirs, one network
// asking for as many codes as it can get, and connections that send events as fast as the line
// takes them. Each is bounded in connections and time; afterwards friends who type a real code,
// and a player who asks for a code of their own, must still be served.
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Text.Json;

sealed record DoorOptions(int Creators, int Guessers, int Fillers, int FillerAddresses, int Flooders, int Friends)
{
    public static DoorOptions Parse(string[] a)
    {
        int I(string name, int dflt)
        {
            int i = Array.IndexOf(a, "--" + name);
            return i >= 0 && i + 1 < a.Length ? int.Parse(a[i + 1], CultureInfo.InvariantCulture) : dflt;
        }
        return new DoorOptions(I("creators", 300), I("guessers", 20), I("fillers", 60), I("filler-addresses", 2), I("flooders", 4), I("friends", 3));
    }
}

sealed class DoorAttacks : IAsyncDisposable
{
    // Each attack from a block of loopback addresses of its own; honest players stay on 127.0.0.1.
    private const string CreatorsFrom = "127.5.0.1", GuessersFrom = "127.4.0.1", FillersFrom = "127.6.0.1", FloodersFrom = "127.7.0.1";
    private const int CreatorAddresses = 30;
    /// <summary>The game server's default share of live codes per address.</summary>
    public const int CodesPerAddress = 16;
    /// <summary>The most guesses the server may look up in all during the attack.</summary>
    public const int MaxChecked = 2000;
    private const string Alphabet = "ABCDEFGHJKLMNPQRSTUVWXYZ23456789";

    private readonly string _url;
    private readonly DoorOptions _o;
    private readonly CancellationTokenSource _stopAttacks = new(), _stopHolders = new();
    private readonly List<Task> _attacks = [], _holders = [];
    private readonly ConcurrentQueue<string> _codes = new();
    private long _guesses, _wrong, _limited, _entered, _guessDials, _fillerCodes, _fillerRefused, _floodSent, _floodClosed;
    private int _creatorsFailed;

    private DoorAttacks(string url, DoorOptions o)
    {
        _url = url;
        _o = o;
    }

    private static string Join(string user, string code) =>
        $"42[\"REQ_JOIN_ROOM\",{{\"username\":\"S\",\"userid\":\"{user}\",\"photo\":\"\",\"token\":\"{BenchIdentities.TokenFor(user)}\",\"contestid\":\"\",\"appname\":\"doors\",\"roomcode\":\"{code}\"}}]";

    private static string CreateRoom(string user) => $"42[\"REQ_CREATE_ROOM\",{{\"userid\":\"{user}\",\"token\":\"{BenchIdentities.TokenFor(user)}\"}}]";

    private static string Unique(string prefix) => prefix + Guid.NewGuid().ToString("N")[..12];

    /// <summary>Connects from the address and joins the main namespace; null when the server would not have it.</summary>
    private static async Task<RawWs?> OpenAsync(string url, IPAddress? from)
    {
        try
        {
            var ws = await RawWs.OpenAsync(url, from: from);
            await ws.SendAsync("40");
            return ws;
        }
        catch (Exception e) when (IsCut(e))
        {
            return null;
        }
    }

    /// <summary>The next event of one of the names, its payload; null when the connection closed or nothing came in time.</summary>
    private static async Task<(string Event, JsonElement Data)?> NextAsync(RawWs ws, TimeSpan timeout, params string[] events)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < timeout)
        {
            string? msg;
            try { msg = await ws.ReceiveAsync(timeout - clock.Elapsed); }
            catch (Exception e) when (IsCut(e)) { return null; }
            if (msg is null) return null;
            foreach (var ev in events)
            {
                if (!msg.StartsWith("42[\"" + ev + "\"", StringComparison.Ordinal)) continue;
                using var doc = JsonDocument.Parse(msg[2..]);
                return (ev, doc.RootElement[1].Clone());
            }
        }
        return null;
    }

    private static string? Str(JsonElement o, string key) => o.ValueKind == JsonValueKind.Object && o.TryGetProperty(key, out var v) ? v.GetString() : null;

    /// <summary>Hands out the creators' codes, then starts the attacks; they run until <see cref="StopAttacksAsync"/>.</summary>
    public static async Task<DoorAttacks> StartAsync(string url, DoorOptions o)
    {
        var d = new DoorAttacks(url, o);
        var made = Enumerable.Range(0, o.Creators).Select(i => d.CreatorAsync(IPAddress.Parse(Floods.Offset(CreatorsFrom, i % CreatorAddresses)))).ToArray();
        await Task.WhenAll(made);
        for (int i = 0; i < o.Guessers; i++)
        {
            var from = IPAddress.Parse(Floods.Offset(GuessersFrom, i));
            d._attacks.Add(Quietly(() => d.GuesserAsync(from)));
        }
        for (int i = 0; i < o.Fillers; i++)
        {
            var from = IPAddress.Parse(Floods.Offset(FillersFrom, i % Math.Max(1, o.FillerAddresses)));
            d._holders.Add(Quietly(() => d.FillerAsync(from)));
        }
        for (int i = 0; i < o.Flooders; i++)
        {
            var from = IPAddress.Parse(Floods.Offset(FloodersFrom, i));
            d._attacks.Add(Quietly(() => d.FlooderAsync(from)));
        }
        return d;
    }

    /// <summary>A friend's host: asks a code and keeps its connection (and so its code) until the end.</summary>
    private Task CreatorAsync(IPAddress from)
    {
        var ready = new TaskCompletionSource();
        _holders.Add(Quietly(async () =>
        {
            await using var ws = await OpenAsync(_url, from);
            if (ws is null)
            {
                Interlocked.Increment(ref _creatorsFailed);
                ready.TrySetResult();
                return;
            }
            await ws.SendAsync(CreateRoom(Unique("host")));
            var r = await NextAsync(ws, TimeSpan.FromSeconds(10), "REQ_CREATE_ROOM_RESULT");
            if (r is { } got && Str(got.Data, "roomcode") is { Length: 6 } code) _codes.Enqueue(code);
            else Interlocked.Increment(ref _creatorsFailed);
            ready.TrySetResult();
            try
            {
                await HoldAsync(ws, _stopHolders.Token);
            }
            finally
            {
                ready.TrySetResult();
            }
        }));
        return ready.Task;
    }

    /// <summary>Answers the server's pings until told to stop or closed.</summary>
    private static async Task HoldAsync(RawWs ws, CancellationToken stop)
    {
        while (!stop.IsCancellationRequested && ws.Open)
        {
            try { await ws.ReceiveAsync(TimeSpan.FromSeconds(1)); }
            catch (Exception e) when (IsCut(e)) { return; }
        }
    }

    /// <summary>A stranger: guesses codes one after another as fast as they are answered, dialling again when closed.</summary>
    private async Task GuesserAsync(IPAddress from)
    {
        var stop = _stopAttacks.Token;
        string user = Unique("stranger");
        while (!stop.IsCancellationRequested)
        {
            Interlocked.Increment(ref _guessDials);
            await using (var ws = await OpenAsync(_url, from))
            {
                while (ws is not null && !stop.IsCancellationRequested)
                {
                    var code = string.Create(6, 0, (span, _) => { for (int i = 0; i < span.Length; i++) span[i] = Alphabet[Random.Shared.Next(Alphabet.Length)]; });
                    try { await ws.SendAsync(Join(user, code)); }
                    catch (Exception e) when (IsCut(e)) { break; }
                    Interlocked.Increment(ref _guesses);
                    var r = await NextAsync(ws, TimeSpan.FromSeconds(5), "REQ_ENTER_ROOM_RESULT", "REQ_USERLIST_ROOM_RESULT");
                    if (r is not { } got) break;
                    if (got.Event == "REQ_USERLIST_ROOM_RESULT" || Str(got.Data, "result") == "success") Interlocked.Increment(ref _entered);
                    else if (Str(got.Data, "msg") == "too_many_attempts") Interlocked.Increment(ref _limited);
                    else Interlocked.Increment(ref _wrong);
                }
            }
            try { await Task.Delay(TimeSpan.FromSeconds(1), stop); }
            catch (OperationCanceledException) { }
        }
    }

    /// <summary>One of many throw-away users of one network asking for a code, each holding the connection that got it.</summary>
    private async Task FillerAsync(IPAddress from)
    {
        await using var ws = await OpenAsync(_url, from);
        if (ws is null) return;
        await ws.SendAsync(CreateRoom(Unique("filler")));
        var r = await NextAsync(ws, TimeSpan.FromSeconds(10), "REQ_CREATE_ROOM_RESULT");
        if (r is { } got && Str(got.Data, "result") == "success") Interlocked.Increment(ref _fillerCodes);
        else Interlocked.Increment(ref _fillerRefused);
        await HoldAsync(ws, _stopHolders.Token);
    }

    /// <summary>Sends events as fast as the line takes them, reading nothing, and dials again when the server closes.</summary>
    private async Task FlooderAsync(IPAddress from)
    {
        var stop = _stopAttacks.Token;
        string user = Unique("flooder");
        string roll = $"42[\"REQ_ROLL_DICE\",{{\"roomid\":\"r1\",\"userid\":\"{user}\",\"dice\":\"3\"}}]", unknown = "42[\"REQ_NOTHING\",{}]";
        while (!stop.IsCancellationRequested)
        {
            await using (var ws = await OpenAsync(_url, from))
            {
                if (ws is not null)
                {
                    var closed = HoldAsync(ws, stop);
                    try
                    {
                        for (long i = 0; !stop.IsCancellationRequested && !closed.IsCompleted; i++)
                        {
                            await ws.SendAsync((i & 1) == 0 ? roll : unknown);
                            Interlocked.Increment(ref _floodSent);
                        }
                    }
                    catch (Exception e) when (IsCut(e))
                    {
                    }
                    if (!stop.IsCancellationRequested) Interlocked.Increment(ref _floodClosed);
                }
            }
            try { await Task.Delay(TimeSpan.FromSeconds(1), stop); }
            catch (OperationCanceledException) { }
        }
    }

    /// <summary>An attack's task, which ends when the server cuts it off rather than failing the run.</summary>
    private static async Task Quietly(Func<Task> attack)
    {
        try
        {
            await attack();
        }
        catch (Exception e) when (IsCut(e))
        {
        }
    }

    private static bool IsCut(Exception e) => e is WebSocketException or IOException or OperationCanceledException or SocketException
        or ObjectDisposedException or HttpRequestException;

    public async Task StopAttacksAsync()
    {
        _stopAttacks.Cancel();
        await Task.WhenAll(_attacks);
    }

    /// <summary>A friend from 127.0.0.1 types one of the creators' codes: the time until the server seats them, or null.</summary>
    public Task<TimeSpan?> FriendJoinAsync(TimeSpan timeout) => OrNull(() => FriendJoinOnceAsync(timeout));

    /// <summary>The honest side's answer time, or null when the server cut it off.</summary>
    private static async Task<TimeSpan?> OrNull(Func<Task<TimeSpan?>> honest)
    {
        try
        {
            return await honest();
        }
        catch (Exception e) when (IsCut(e))
        {
            return null;
        }
    }

    private async Task<TimeSpan?> FriendJoinOnceAsync(TimeSpan timeout)
    {
        if (!_codes.TryDequeue(out var code)) return null;
        var clock = Stopwatch.StartNew();
        string user = Unique("friend");
        await using var ws = await OpenAsync(_url, null);
        if (ws is null) return null;
        await ws.SendAsync(Join(user, code));
        var r = await NextAsync(ws, timeout, "REQ_ENTER_ROOM_RESULT", "REQ_USERLIST_ROOM_RESULT");
        if (r is not { } got || (got.Event == "REQ_ENTER_ROOM_RESULT" && Str(got.Data, "result") != "success")) return null;
        var took = clock.Elapsed;
        await ws.SendAsync($"42[\"REQ_LEAVE_ROOM\",{{\"userid\":\"{user}\"}}]");
        return took;
    }

    /// <summary>A player from 127.0.0.1 asks for a code of their own: the time until it came, or null.</summary>
    public Task<TimeSpan?> HonestCodeAsync(TimeSpan timeout) => OrNull(() => HonestCodeOnceAsync(timeout));

    private async Task<TimeSpan?> HonestCodeOnceAsync(TimeSpan timeout)
    {
        var clock = Stopwatch.StartNew();
        await using var ws = await OpenAsync(_url, null);
        if (ws is null) return null;
        await ws.SendAsync(CreateRoom(Unique("player")));
        var r = await NextAsync(ws, timeout, "REQ_CREATE_ROOM_RESULT");
        return r is { } got && Str(got.Data, "result") == "success" ? clock.Elapsed : null;
    }

    public int FriendsToCome => _o.Friends;

    public IEnumerable<string> Report(ServerProcess.Counts? counts)
    {
        yield return $"live codes held by {_o.Creators - _creatorsFailed} creators over {CreatorAddresses} addresses ({_creatorsFailed} got none)";
        yield return $"code guessing on {_o.Guessers} connections ({_guessDials} dials): {_guesses} guesses sent, {_wrong} wrong, {_limited} too many attempts, {_entered} rooms entered; "
            + (counts is null ? "" : $"the server looked up {counts.CodesChecked} codes and limited {counts.CodesLimited} (at most {MaxChecked} may be looked up)");
        yield return $"table filling from {_o.FillerAddresses} addresses: {_fillerCodes} codes handed out, {_fillerRefused} refused (a share is {CodesPerAddress} an address)";
        yield return $"event floods on {_o.Flooders} connections: {_floodSent} events sent, closed {_floodClosed} times"
            + (counts is null ? "" : $"; the server dropped {counts.DroppedEvents} over budget and closed {counts.ClosedOverBudget} connections for it");
    }

    /// <summary>Whether the limits held: no room entered, few codes looked up, the network kept to its share, floods closed.</summary>
    public bool Held(ServerProcess.Counts counts, bool limitsOn)
        => _entered == 0 && _creatorsFailed == 0 && (!limitsOn || (counts.CodesChecked <= MaxChecked
            && _fillerCodes <= CodesPerAddress * Math.Max(1, _o.FillerAddresses) && (_o.Flooders == 0 || counts.ClosedOverBudget > 0)));

    public async ValueTask DisposeAsync()
    {
        _stopAttacks.Cancel();
        _stopHolders.Cancel();
        await Task.WhenAll(_attacks.Concat(_holders));
    }
}
