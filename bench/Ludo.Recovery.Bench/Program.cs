// Recovery of a dropped connection in the middle of a round: two players in a private room of
// the game server on loopback; one of them loses its line for --cut seconds while the other
// plays on, then connects again with its session id and last offset. Measures the time from the
// start of the new connection to the moment it has every room event the other player has, and
// checks that none is missing or out of order.
using System.Diagnostics;
using System.Globalization;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using Ludo.Server.Configuration;
using Ludo.Server.Hosting;

int cuts = Arg("cuts", 5);
int cutSeconds = Arg("cut", 10);

var game = LudoServerOptions.CreateDefault();
game.LaunchIdentityKey = BenchIdentities.Key;
game.Contests.Add(new ContestOptions { Id = "probe", Kind = ContestKind.online, Bots = false, RoomSize = 2, RoundSeconds = 900, TurnSeconds = 60 });
game.StartWaitSeconds = 0;
game.WalkSecondsPerSquare = 0;
await using var host = new LudoServerHost(new LudoServerHostOptions { Port = 0, Game = game });
await host.StartAsync();
var url = host.Address!;

var a = new Client("ra", url);
var b = new Client("rb", url);
await a.ConnectAsync();
await b.ConnectAsync();
await a.JoinAsync();
await b.JoinAsync();
var until = Stopwatch.StartNew();
while ((a.RoomEvents.Count < 4 || b.RoomEvents.Count < 4) && until.Elapsed < TimeSpan.FromSeconds(30)) await Task.Delay(20);
if (a.RoomEvents.Count < 4 || b.RoomEvents.Count < 4)
{
    // Without a round under way there is nothing to recover: say so rather than measure nothing.
    Console.WriteLine("the two players did not get a round going within 30 s");
    return 1;
}

var times = new List<double>();
int missedTotal = 0, faults = 0;
for (int i = 0; i < cuts; i++)
{
    // The cut comes as the other player's turn begins, so the round goes on while this one is away.
    var wait = Stopwatch.StartNew();
    while (wait.Elapsed < TimeSpan.FromSeconds(30) && !LastIsTurnOf(b, "rb")) await Task.Delay(1);
    a.Cut();
    int before = b.RoomEvents.Count;
    await Task.Delay(TimeSpan.FromSeconds(cutSeconds));
    int during = b.RoomEvents.Count - before;
    var clock = Stopwatch.StartNew();
    bool recovered = await a.ConnectAsync();
    // In step: every room event the other player saw, the same and in the same order.
    while (clock.Elapsed < TimeSpan.FromSeconds(10) && !InStep()) await Task.Delay(1);
    double ms = clock.Elapsed.TotalMilliseconds;
    bool ok = recovered && InStep();
    if (!ok) faults++;
    times.Add(ms);
    missedTotal += during;
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"cut {i + 1}: recovered {recovered}, {during} events while away, in step after {ms:F1} ms{(ok ? "" : " — NOT IN STEP")}"));
}
times.Sort();
Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
    $"{cuts} cuts of {cutSeconds} s: {missedTotal} events missed and replayed, reconnect to board in step median {times[times.Count / 2]:F1} ms, max {times[^1]:F1} ms, faults {faults}"));
await a.DisposeAsync();
await b.DisposeAsync();
return faults == 0 ? 0 : 1;

static bool LastIsTurnOf(Client c, string user)
{
    lock (c.RoomEvents)
        return c.RoomEvents.Count > 0 && c.RoomEvents[^1].StartsWith("REQ_MOVE_TOKEN_RESULT", StringComparison.Ordinal)
            && c.RoomEvents[^1].Contains("\"turnuser\":\"" + user + "\"", StringComparison.Ordinal);
}

bool InStep()
{
    string[] x, y;
    lock (a.RoomEvents) x = [.. a.RoomEvents];
    lock (b.RoomEvents) y = [.. b.RoomEvents];
    return x.Length >= y.Length && x.AsSpan(0, y.Length).SequenceEqual(y);
}

int Arg(string name, int dflt)
{
    int i = Array.IndexOf(args, "--" + name);
    return i >= 0 && i + 1 < args.Length ? int.Parse(args[i + 1], CultureInfo.InvariantCulture) : dflt;
}

/// <summary>A player on a bare WebSocket that keeps its session id and last offset, as the game client does.</summary>
sealed class Client(string user, string url) : IAsyncDisposable
{
    private ClientWebSocket? _ws;
    private string? _pid, _offset;
    private string _room = "";
    private Task? _reader;
    // A roll that may have been lost with the line; sent again once it is back.
    private volatile string? _pendingRoll;
    private readonly SemaphoreSlim _send = new(1, 1);

    /// <summary>The room's broadcasts in arrival order, without their offsets.</summary>
    public List<string> RoomEvents { get; } = [];

    public async Task<bool> ConnectAsync()
    {
        var ws = new ClientWebSocket();
        await ws.ConnectAsync(new Uri(url.Replace("http://", "ws://") + "/socket.io/?EIO=4&transport=websocket"), CancellationToken.None);
        _ws = ws;
        await ReceiveAsync(ws); // open
        string? oldPid = _pid;
        await SendAsync(_pid is not null && _offset is not null ? SocketIoFrames.ConnectWith(new { pid = _pid, offset = _offset }) : SocketIoFrames.Connect);
        while (true)
        {
            var msg = await ReceiveAsync(ws) ?? throw new IOException("closed before connect");
            if (msg == SocketIoFrames.Ping) { await SendAsync(SocketIoFrames.Pong); continue; }
            if (!msg.StartsWith(SocketIoFrames.Connect, StringComparison.Ordinal)) continue;
            using var doc = JsonDocument.Parse(msg[2..]);
            _pid = doc.RootElement.GetProperty("pid").GetString();
            break;
        }
        _reader = Task.Run(() => ReadLoopAsync(ws));
        if (_pendingRoll is { } again) await SendAsync(again);
        return oldPid is not null && oldPid == _pid;
    }

    public Task JoinAsync() => SendAsync(Ev("REQ_JOIN_ROOM", ("username", "N" + user), ("userid", user), ("photo", ""), ("token", BenchIdentities.TokenFor(user)),
        ("contestid", "probe"), ("appname", "bench"), ("roomcode", "")));

    /// <summary>The line goes dead: no close, no goodbye.</summary>
    public void Cut() => _ws?.Abort();

    private static string Ev(string name, params (string K, string V)[] f) => SocketIoFrames.Event(name, f);

    private async Task SendAsync(string text)
    {
        await _send.WaitAsync();
        try { await _ws!.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true, CancellationToken.None); }
        finally { _send.Release(); }
    }

    private static async Task<string?> ReceiveAsync(ClientWebSocket ws)
    {
        var buf = new byte[64 * 1024];
        int n = 0;
        ValueWebSocketReceiveResult r;
        do
        {
            r = await ws.ReceiveAsync(buf.AsMemory(n), CancellationToken.None);
            n += r.Count;
        } while (!r.EndOfMessage);
        return r.MessageType == WebSocketMessageType.Close ? null : Encoding.UTF8.GetString(buf, 0, n);
    }

    private async Task ReadLoopAsync(ClientWebSocket ws)
    {
        try
        {
            while (await ReceiveAsync(ws) is { } msg)
            {
                if (msg == SocketIoFrames.Ping) { await SendAsync(SocketIoFrames.Pong); continue; }
                if (!msg.StartsWith("42[", StringComparison.Ordinal)) continue;
                using var doc = JsonDocument.Parse(msg[2..]);
                var args = doc.RootElement;
                string name = args[0].GetString()!;
                int len = args.GetArrayLength();
                if (_pid is not null && len >= 3 && args[len - 1].ValueKind == JsonValueKind.String) _offset = args[len - 1].GetString();
                var data = len > 1 ? args[1] : default;
                if (name is "REQ_ROLL_DICE_RESULT" or "REQ_MOVE_TOKEN_RESULT" or "GAME_END" or "REQ_ENTER_ROOM_RESULT")
                    lock (RoomEvents) RoomEvents.Add(name + data.GetRawText());
                await PlayAsync(name, data);
            }
        }
        catch (Exception e) when (e is WebSocketException or IOException or ObjectDisposedException or OperationCanceledException)
        {
        }
    }

    private static string F(JsonElement o, string k) => o.ValueKind == JsonValueKind.Object && o.TryGetProperty(k, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : "";

    private async Task PlayAsync(string name, JsonElement o)
    {
        if (name == "REQ_ENTER_ROOM_RESULT") _room = F(o, "roomid");
        // At a person's pace, so that a round lasts longer than the cuts.
        if (name is "REQ_ENTER_ROOM_RESULT" or "REQ_MOVE_TOKEN_RESULT" or "START_GAME_RESULT" && F(o, "turnuser") == user)
        {
            var roll = Ev("REQ_ROLL_DICE", ("roomid", _room), ("roller", user), ("token", "t"), ("dice", F(o, "dice")));
            _pendingRoll = roll;
            _ = Task.Delay(300).ContinueWith(_ => SendAsync(roll));
        }
        if (name == "REQ_ROLL_DICE_RESULT" && F(o, "roller") == user) _pendingRoll = null;
        if (name == "REQ_ROLL_DICE_RESULT" && F(o, "roller") == user)
        {
            for (int p = 0; p < 4; p++)
            {
                string path = p.ToString(CultureInfo.InvariantCulture);
                await SendAsync(Ev("REQ_MOVE_TOKEN", ("roomid", _room), ("mover", user), ("token", "t"), ("status", "startmove"), ("path", path)));
                await SendAsync(Ev("REQ_MOVE_TOKEN", ("roomid", _room), ("mover", user), ("token", "t"), ("type", "posmove"), ("status", "pathmove"), ("path", path)));
            }
            await SendAsync(Ev("REQ_MOVE_TOKEN", ("roomid", _room), ("mover", user), ("token", "t"), ("type", "noMove"), ("status", "pathmove"), ("path", "0")));
        }
    }

    public async ValueTask DisposeAsync()
    {
        _ws?.Abort();
        if (_reader is not null) await _reader;
    }
}
