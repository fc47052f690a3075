// Exactly-once settlement: --rounds rounds (1,000) of a contest with an entry fee of 10 and a
// first prize of 30, on the game server with its SQLite file, each settlement made to fail one to
// three times at a point drawn at random (before its transaction, or after the commit, before the
// round is closed and told). Each round is a private room of its own code. Every fourth round is
// called off before its first move (refunds);
// in the others the first player moves once and the second leaves (a prize). Then the ledger is
// read back: rounds settled once, prizes and refunds paid once, nobody unpaid.
//   dotnet run -c Release --project bench/Ludo.Settlement.Bench -- --rounds 1000
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using Ludo.Server.Configuration;
using Ludo.Server.Game;
using Ludo.Server.Hosting;
using Ludo.Server.Storage;
using Microsoft.Extensions.Logging;

// Every client comes from 127.0.0.1: no cap per address.
Environment.SetEnvironmentVariable("LUDO_Server__Limits__PerAddress", Environment.GetEnvironmentVariable("LUDO_Server__Limits__PerAddress") ?? "0");
// parallel is how many rounds are played at once; the gate below holds the others back.
int rounds = 1000, parallel = 50;
bool log = false;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--rounds": rounds = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--parallel": parallel = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--log": log = true; break;
        default: throw new ArgumentException("unknown option " + args[i]);
    }
}

const long Fee = 10, Prize = 30, Start = 1000;
var dir = Directory.CreateTempSubdirectory("ludo-settle-").FullName;
var game = new LudoServerOptions
{
    LaunchIdentityKey = BenchIdentities.Key,
    DefaultContest = "bench",
    TurnSeconds = 30,
    WalkSecondsPerSquare = 0,
    StartWaitSeconds = 0,
    Bots = false,
    Contests = [new ContestOptions { Id = "bench", RoomSize = 2, EntryFee = Fee, Prizes = [Prize] }],
};

// Per room: where its settlement fails and how many times.
var plan = new ConcurrentDictionary<string, (SettlementPoint Point, int Times)>();
// Raised with Interlocked, since settlements of several rounds can fail at the same time.
int injected = 0;
await using var host = new LudoServerHost(new LudoServerHostOptions
{
    Port = 0,
    Game = game,
    DataDirectory = dir,
    // --log: the server's warnings and errors (every injected failure is one).
    Logging = log ? l => l.AddSimpleConsole(c => c.SingleLine = true).SetMinimumLevel(Microsoft.Extensions.Logging.LogLevel.Information) : null,
    SettlementFaults = (point, room) =>
    {
        // The first call for a room draws its plan and later calls find the same one: Next(2)
        // gives point 0 or 1, and 1 + Next(3) gives one to three failures.
        var p = plan.GetOrAdd(room, _ => ((SettlementPoint)Random.Shared.Next(2), 1 + Random.Shared.Next(3)));
        // Calls at the other point pass untouched, and so do calls once the count is used up. With
        // Times 2 the settlement fails twice at its point and gets past it on the third try.
        if (p.Point != point || p.Times <= 0) return;
        plan[room] = p with { Times = p.Times - 1 };
        Interlocked.Increment(ref injected);
        throw new IOException($"injected at {point}");
    },
});
await host.StartAsync();
// A second store on the host's own directory: it credits the players, and later reads the outcome
// from the database instead of asking the server.
using var store = SqliteGameStore.Open(dir);

var results = new ConcurrentBag<(string Room, string A, string B, bool Refund, int Ends)>();
var problems = new ConcurrentQueue<string>();
var clock = Stopwatch.StartNew();
using var gate = new SemaphoreSlim(parallel);
// ToArray starts a task for each round straight away; the gate then decides how many of them are
// past their first line.
var all = Enumerable.Range(0, rounds).Select(async n =>
{
    await gate.WaitAsync();
    try
    {
        // Both names carry the round's number, so a player takes part in one round only and its
        // final balance can be worked out exactly.
        string a = "sa" + n.ToString(CultureInfo.InvariantCulture), b = "sb" + n.ToString(CultureInfo.InvariantCulture);
        await store.PostAsync([new LedgerEntry(a, Start, LedgerReasons.Welcome, "", DateTimeOffset.UtcNow)]);
        await store.PostAsync([new LedgerEntry(b, Start, LedgerReasons.Welcome, "", DateTimeOffset.UtcNow)]);
        // Rounds 0, 4, 8 and so on are the refunded ones.
        results.Add(await PlayRound(host.Address!, a, b, refund: n % 4 == 0));
    }
    catch (Exception e)
    {
        // A round that throws never reaches results, so the checks below pass over it; it still
        // counts against the exit status through problems.
        problems.Enqueue($"round {n}: {e.GetType().Name} {e.Message}");
    }
    finally
    {
        gate.Release();
    }
}).ToArray();
await Task.WhenAll(all);
// The last settlements may still be tried again.
await host.Game!.Writer!.DrainAsync();
await Task.Delay(3000);
// This time includes the drain and the three-second pause as well as the play.
var played = clock.Elapsed;

int unsettled = 0, paidTwice = 0, unpaid = 0, wrongBalance = 0, endsNotOnce = 0;
foreach (var r in results)
{
    if (await store.FindRoundAsync(r.Room) is null) unsettled++;
    if (r.Ends != 1) endsNotOnce++;
    // The first player wins whenever there is no refund, because the second is the one who leaves.
    foreach (var (user, won) in new[] { (r.A, !r.Refund), (r.B, false) })
    {
        var rows = (await store.LedgerAsync(user, 20)).Where(e => e.RoundId == r.Room).ToList();
        int entries = rows.Count(e => e.Reason == LedgerReasons.Entry);
        int paid = rows.Count(e => e.Reason is LedgerReasons.Prize or LedgerReasons.Refund);
        // One payment is due to both players of a refunded round and to the winner of a played
        // one; a loser is due none.
        int due = r.Refund || won ? 1 : 0;
        // A second entry fee counts here too, as does a payment to a loser, whose due is 0.
        if (entries > 1 || paid > due) paidTwice++;
        // Looks only at players charged exactly once: their prize or refund has to be there.
        if (entries == 1 && paid < due) unpaid++;
        // With these constants a refunded player ends at 1000 - 10 + 10 = 1000, a winner at 1000 -
        // 10 + 30 = 1020 and a loser at 990.
        long expected = Start - Fee + (r.Refund ? Fee : won ? Prize : 0);
        if (await store.BalanceAsync(user) != expected) wrongBalance++;
    }
}

Console.WriteLine($"{results.Count} rounds of {rounds} played in {played.TotalSeconds:F1} s ({rounds / 4} refunded), {injected} failures injected into settlements");
Console.WriteLine($"rounds not settled: {unsettled}; paid twice: {paidTwice}; unpaid: {unpaid}; balances not as due: {wrongBalance}; "
    + $"GAME_END not heard exactly once: {endsNotOnce}");
// Printed for the reader only: the exit status does not depend on it.
Console.WriteLine($"live rounds left in the database: {(await store.LiveRoundsAsync()).Count}");
foreach (var p in problems.Take(10)) Console.WriteLine("problem: " + p);
// The host and the store let go of the database before its directory is deleted, since a file
// still open can block that on some systems.
await host.StopAsync();
store.Dispose();
Directory.Delete(dir, recursive: true);
// The sum is taken before the comparison, so 0 is returned only when all five counters and the
// number of problems are zero.
return unsettled + paidTwice + unpaid + wrongBalance + endsNotOnce + problems.Count == 0 ? 0 : 1;

// Two players: the first moves once, then the second leaves; or the second leaves at once (a refund).
static async Task<(string, string, string, bool, int)> PlayRound(string url, string a, string b, bool refund)
{
    await using var pa = await Bare.ConnectAsync(url, a);
    await using var pb = await Bare.ConnectAsync(url, b);
    // A room of their own: a private room's code, so that rounds played at once do not mix their players.
    await pa.EmitAsync("REQ_CREATE_ROOM", ("userid", a), ("token", BenchIdentities.TokenFor(a)));
    string code = (await pa.WaitAsync("REQ_CREATE_ROOM_RESULT")).GetProperty("roomcode").GetString()!;
    await pa.JoinAsync(code);
    // The first player has to be seated before the second joins, because allusers[0] is read below
    // as the first player's entry.
    await pa.WaitAsync("REQ_USERLIST_ROOM_RESULT");
    await pb.JoinAsync(code);
    // This one event supplies the room id, the die and the starting positions for the rest of the
    // round, so nothing is asked for again.
    var entered = await pa.WaitAsync("REQ_ENTER_ROOM_RESULT");
    await pb.WaitAsync("REQ_ENTER_ROOM_RESULT");
    string room = entered.GetProperty("roomid").GetString()!;
    if (!refund)
    {
        // The die is already told on entering; the roll and the move both send this same value.
        int die = int.Parse(entered.GetProperty("dice").GetString()!, CultureInfo.InvariantCulture);
        await pa.EmitAsync("REQ_ROLL_DICE", BotMoves.Roll(room, a, die));
        // The move is sent only after the roll is answered, which keeps the two in order at the
        // server.
        await pa.WaitAsync("REQ_ROLL_DICE_RESULT");
        // The positions come as one string of numbers parted by commas, so "0,0,0,0" becomes a
        // list of four zeros.
        var moved = entered.GetProperty("allusers")[0].GetProperty("moved").GetString()!.Split(',').Select(int.Parse).ToList();
        await pa.EmitAsync("REQ_MOVE_TOKEN", BotMoves.Move(room, a, moved, die));
        await pa.WaitAsync("REQ_MOVE_TOKEN_RESULT");
    }

    // The same leave ends both kinds of round: before any move it must give a refund, after the
    // first player's move a prize.
    await pb.EmitAsync("REQ_LEAVE_ROOM", ("roomid", room), ("username", b), ("userid", b), ("token", BenchIdentities.TokenFor(b)));
    var end = await pa.WaitAsync("GAME_END");
    // A wrong kind of ending throws here and is listed among the problems.
    if (end.GetProperty("isRefund").GetBoolean() != refund) throw new InvalidOperationException($"room {room}: isRefund is not {refund}");
    // The pause gives a repeated GAME_END time to arrive; counting at once would miss it.
    await Task.Delay(200);
    return (room, a, b, refund, pa.Count("GAME_END"));
}

/// <summary>A player on a bare Socket.IO WebSocket: what it sends, and every event it heard.</summary>
sealed class Bare : IAsyncDisposable
{
    private readonly ClientWebSocket _ws = new();
    private readonly string _user;
    /// <summary>
    /// Guarded by locking the list itself. Events are only added, so one that arrived before
    /// anybody waited for it is still found.
    /// </summary>
    private readonly List<(string Event, JsonElement Data)> _heard = [];
    /// <summary>
    /// ClientWebSocket allows one send at a time, and both the caller's events and the receive
    /// loop's replies go out through it.
    /// </summary>
    private readonly SemaphoreSlim _send = new(1, 1);
    private readonly TaskCompletionSource _ready = new(TaskCreationOptions.RunContinuationsAsynchronously);
    /// <summary>
    /// Completed and replaced under the lock on _heard at each new event, which wakes the waiters
    /// to search again.
    /// </summary>
    private TaskCompletionSource _changed = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private Task? _loop;

    private Bare(string user) => _user = user;

    public static async Task<Bare> ConnectAsync(string url, string user)
    {
        var b = new Bare(user);
        await b._ws.ConnectAsync(new Uri(url.Replace("http://", "ws://", StringComparison.Ordinal) + "/socket.io/?EIO=4&transport=websocket"), CancellationToken.None);
        // The loop has to run before _ready is awaited, since it is the loop that answers the
        // handshake and completes it.
        b._loop = Task.Run(b.ReceiveAsync);
        await b._ready.Task.WaitAsync(TimeSpan.FromSeconds(10));
        return b;
    }

    public int Count(string ev)
    {
        lock (_heard) return _heard.Count(h => h.Event == ev);
    }

    public Task JoinAsync(string code) => EmitAsync("REQ_JOIN_ROOM", ("username", _user), ("userid", _user), ("photo", ""), ("token", BenchIdentities.TokenFor(_user)),
        ("contestid", "bench"), ("appname", "bench"), ("roomcode", code));

    /// <summary>
    /// Returns the first event of that name, at once if it has been heard already. Waiting twice
    /// for one name therefore gives the same data twice, and Count is the way to see repeats.
    /// </summary>
    public async Task<JsonElement> WaitAsync(string ev)
    {
        // The 30 seconds cover the whole wait; other events that wake the loop do not extend them.
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        while (true)
        {
            Task changed;
            lock (_heard)
            {
                foreach (var h in _heard)
                    if (h.Event == ev) return h.Data;
                // Taken under the same lock as the search, so an event arriving just afterwards
                // completes this very task and cannot be missed.
                changed = _changed.Task;
            }

            try
            {
                await changed.WaitAsync(limit.Token);
            }
            catch (OperationCanceledException)
            {
                throw new TimeoutException($"{_user} waited in vain for {ev}");
            }
        }
    }

    /// <summary>
    /// Builds a Socket.IO event frame: event X with the field a = b becomes 42["X",{"a":"b"}].
    /// Values are escaped by the serializer, but event and field names go in as they are, so they
    /// must need no escaping.
    /// </summary>
    public Task EmitAsync(string ev, params (string, string)[] fields)
    {
        var sb = new StringBuilder("42[\"").Append(ev).Append("\",{");
        for (int i = 0; i < fields.Length; i++)
        {
            if (i > 0) sb.Append(',');
            sb.Append('"').Append(fields[i].Item1).Append("\":").Append(JsonSerializer.Serialize(fields[i].Item2));
        }

        return SendAsync(sb.Append("}]").ToString());
    }

    private async Task SendAsync(string text)
    {
        await _send.WaitAsync();
        try
        {
            await _ws.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true, CancellationToken.None);
        }
        finally
        {
            _send.Release();
        }
    }

    private async Task ReceiveAsync()
    {
        var buffer = new byte[16 * 1024];
        // Gathers the pieces of one message. Decoding waits for the last piece, so a character
        // split between two reads stays whole.
        var acc = new MemoryStream();
        try
        {
            while (_ws.State == WebSocketState.Open)
            {
                var r = await _ws.ReceiveAsync(buffer, CancellationToken.None);
                if (r.MessageType == WebSocketMessageType.Close) return;
                acc.Write(buffer, 0, r.Count);
                if (!r.EndOfMessage) continue;
                // GetBuffer returns the whole underlying array, so the length has to be given to
                // leave out unused or older bytes.
                var text = Encoding.UTF8.GetString(acc.GetBuffer(), 0, (int)acc.Length);
                acc.SetLength(0);
                // The server's opening "0" is answered with "40" to join the namespace, and each
                // ping "2" with "3", without which the server would drop the connection. A "40"
                // coming back means the player may send.
                if (text.StartsWith('0')) await SendAsync("40");
                else if (text == "2") await SendAsync("3");
                else if (text.StartsWith("40", StringComparison.Ordinal)) _ready.TrySetResult();
                else if (text.StartsWith("42", StringComparison.Ordinal))
                {
                    using var doc = JsonDocument.Parse(text.AsMemory(2));
                    lock (_heard)
                    {
                        // Clone is needed because the document is disposed at the end of this
                        // block while the data stays in the list.
                        _heard.Add((doc.RootElement[0].GetString()!, doc.RootElement[1].Clone()));
                        var c = _changed;
                        // The new signal is in place before the old one completes, so a woken
                        // waiter that finds nothing takes a fresh task and does not spin on a
                        // finished one.
                        _changed = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                        c.TrySetResult();
                    }
                }
            }
        }
        catch (Exception e) when (e is WebSocketException or ObjectDisposedException)
        {
        }
    }

    /// <summary>
    /// Closing is given one second and its failure is swallowed; disposing the socket then ends a
    /// receive still pending.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        try
        {
            using var t = new CancellationTokenSource(TimeSpan.FromSeconds(1));
            await _ws.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, t.Token);
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException)
        {
        }

        _ws.Dispose();
        // ContinueWith completes whether the loop ended, failed or outlasted the two seconds, so
        // disposal does not throw because of it.
        if (_loop is not null) await _loop.WaitAsync(TimeSpan.FromSeconds(2)).ContinueWith(_ => { });
    }
}
