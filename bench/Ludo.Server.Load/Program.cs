using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using Ludo.Server.Configuration;
using Ludo.Server.Hosting;
using Microsoft.Extensions.Logging;

// Load program for the game server: many bot clients on loopback playing whole rounds.
//   dotnet run -c Release --project bench/Ludo.Server.Load -- --rooms 2500
// It starts the server as a child process of its own (each process then holds one end of
// every connection) unless --url names a running server.

var opts = LoadOptions.Parse(args);
if (opts.Serve)
{
    await Serve(opts);
    return 0;
}

Process? server = null;
string url = opts.Url ?? "";
if (url == "")
{
    (server, url) = await StartServerProcess(opts);
}

try
{
    var result = await new LoadRun(opts, url).RunAsync();
    result.Print(opts);
    return result.Lost == 0 && result.Finished == result.Rooms ? 0 : 1;
}
finally
{
    if (server is { HasExited: false })
    {
        server.Kill(entireProcessTree: true);
        await server.WaitForExitAsync();
    }
}

static async Task Serve(LoadOptions o)
{
    var game = new LudoServerOptions
    {
        DefaultContest = "load",
        RoundSeconds = o.RoundSeconds,
        TurnSeconds = 10,
        TurnGraceSeconds = 3,
        WalkSecondsPerSquare = 0,
        StartWaitSeconds = 5,
        Bots = false,
        Contests = [new ContestOptions { Id = "load", RoomSize = o.Players }],
    };
    var host = new LudoServerHost(new LudoServerHostOptions
    {
        Port = 0,
        Game = game,
        HandleConsoleSignals = true,
        Logging = l => l.AddSimpleConsole(c => c.SingleLine = true).SetMinimumLevel(LogLevel.Warning),
    });
    await host.StartAsync();
    Console.WriteLine("LISTENING " + host.Address);
    Console.Out.Flush();
    var stats = Task.Run(async () =>
    {
        // The parent asks for the server's own counts by a line on standard input.
        while (await Console.In.ReadLineAsync() is { } line)
        {
            if (line == "stats")
            {
                var s = host.Game!.Stats;
                Console.WriteLine($"STATS {s.RoundsStarted} {s.Rounds} {string.Join(",", s.RoundsEnded.Select(kv => kv.Key.Replace(' ', '_') + "=" + kv.Value))}");
                Console.Out.Flush();
            }
        }
    });
    await host.RunAsync();
}

static async Task<(Process, string)> StartServerProcess(LoadOptions o)
{
    var self = typeof(LoadOptions).Assembly.Location;
    var psi = new ProcessStartInfo("dotnet")
    {
        RedirectStandardOutput = true,
        RedirectStandardInput = true,
        UseShellExecute = false,
    };
    psi.ArgumentList.Add(self);
    psi.ArgumentList.Add("--serve");
    psi.ArgumentList.Add("--round");
    psi.ArgumentList.Add(o.RoundSeconds.ToString(CultureInfo.InvariantCulture));
    psi.ArgumentList.Add("--players");
    psi.ArgumentList.Add(o.Players.ToString(CultureInfo.InvariantCulture));
    psi.Environment["DOTNET_gcServer"] = "1";
    var p = Process.Start(psi)!;
    while (await p.StandardOutput.ReadLineAsync() is { } line)
    {
        if (line.StartsWith("LISTENING ", StringComparison.Ordinal))
        {
            ServerOutput.Attach(p);
            return (p, line["LISTENING ".Length..]);
        }

        Console.WriteLine("server: " + line);
    }

    throw new InvalidOperationException("the server process ended before it listened");
}

/// <summary>Command line of the load program.</summary>
sealed class LoadOptions
{
    public bool Serve;
    public string? Url;
    public int Rooms = 500;
    public int Players = 4;
    public double RoundSeconds = 60;
    public int ThinkMs = 150;
    public int ConnectPerSecond = 1000;

    public static LoadOptions Parse(string[] args)
    {
        var o = new LoadOptions();
        for (int i = 0; i < args.Length; i++)
        {
            string Next() => args[++i];
            switch (args[i])
            {
                case "--serve": o.Serve = true; break;
                case "--url": o.Url = Next(); break;
                case "--rooms": o.Rooms = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--players": o.Players = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--round": o.RoundSeconds = double.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--think": o.ThinkMs = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--connect-rate": o.ConnectPerSecond = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                default: throw new ArgumentException("unknown option " + args[i]);
            }
        }

        if (o.Players is not (2 or 4)) throw new ArgumentException("--players must be 2 or 4");
        return o;
    }
}

/// <summary>Reads the server child's output lines: its counts when asked, anything else is shown.</summary>
static class ServerOutput
{
    private static Process? _p;
    private static TaskCompletionSource<string>? _stats;

    public static void Attach(Process p)
    {
        _p = p;
        _ = Task.Run(async () =>
        {
            while (await p.StandardOutput.ReadLineAsync() is { } line)
            {
                if (line.StartsWith("STATS ", StringComparison.Ordinal)) _stats?.TrySetResult(line[6..]);
                else Console.WriteLine("server: " + line);
            }
        });
    }

    public static async Task<string?> StatsAsync()
    {
        if (_p is null) return null;
        _stats = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        await _p.StandardInput.WriteLineAsync("stats");
        await _p.StandardInput.FlushAsync();
        try { return await _stats.Task.WaitAsync(TimeSpan.FromSeconds(5)); }
        catch (TimeoutException) { return null; }
    }
}

/// <summary>Counts shared by all clients of a run.</summary>
sealed class Counters
{
    public long EventsIn;
    public long EventsOut;
    public int Connected;
    public int Playing;
    public int MaxPlaying;
    public int Dropped;
    public readonly ConcurrentDictionary<string, int> Ends = new();
    public readonly ConcurrentDictionary<string, byte> RoomsStarted = new();
    public readonly ConcurrentDictionary<string, int> RoomsEnded = new();
    public readonly ConcurrentBag<long[]> Latencies = [];
    public readonly ConcurrentQueue<string> Problems = new();
}

sealed class LoadRun(LoadOptions o, string url)
{
    private readonly Counters _c = new();

    public async Task<LoadResult> RunAsync()
    {
        var wsUrl = new Uri(url.Replace("http://", "ws://", StringComparison.Ordinal) + "/socket.io/?EIO=4&transport=websocket");
        int total = o.Rooms * o.Players;
        Console.WriteLine($"{total} clients for {o.Rooms} rooms of {o.Players} against {url}, round {o.RoundSeconds} s, think {o.ThinkMs} ms");
        var clients = new BotClient[total];
        var done = new Task[total];
        var clock = Stopwatch.StartNew();
        var ticker = Task.Run(async () =>
        {
            while (true)
            {
                await Task.Delay(5000);
                Console.WriteLine($"  {clock.Elapsed.TotalSeconds,5:F0} s: {Volatile.Read(ref _c.Connected)} connected, {Volatile.Read(ref _c.Playing)} rooms playing, "
                    + $"{_c.RoomsEnded.Count} rooms ended, {Interlocked.Read(ref _c.EventsIn)} events in");
            }
        });

        // Clients join in room-sized groups, so every room fills with the clients of one group.
        for (int i = 0; i < total; i++)
        {
            clients[i] = new BotClient("L" + i.ToString(CultureInfo.InvariantCulture), o, _c);
            done[i] = clients[i].RunAsync(wsUrl);
            if ((i + 1) % Math.Max(1, o.ConnectPerSecond / 20) == 0) await Task.Delay(50);
        }

        var startedAt = clock.Elapsed;
        long inAtStart = 0, outAtStart = 0;
        // Events per second are taken over the stretch when every room is playing.
        var steady = Task.Run(async () =>
        {
            while (Volatile.Read(ref _c.Playing) < o.Rooms && clock.Elapsed.TotalSeconds < 120) await Task.Delay(100);
            inAtStart = Interlocked.Read(ref _c.EventsIn);
            outAtStart = Interlocked.Read(ref _c.EventsOut);
            var t0 = clock.Elapsed;
            await Task.Delay(TimeSpan.FromSeconds(Math.Max(5, o.RoundSeconds * 0.5)));
            var secs = (clock.Elapsed - t0).TotalSeconds;
            return ((Interlocked.Read(ref _c.EventsIn) - inAtStart) / secs, (Interlocked.Read(ref _c.EventsOut) - outAtStart) / secs);
        });

        var all = Task.WhenAll(done);
        var limit = TimeSpan.FromSeconds(o.RoundSeconds + 120);
        await Task.WhenAny(all, Task.Delay(limit));
        var (inRate, outRate) = await steady;
        var serverStats = await ServerOutput.StatsAsync();
        foreach (var cl in clients) cl.Stop();

        var lat = _c.Latencies.SelectMany(a => a).Where(v => v >= 0).ToArray();
        Array.Sort(lat);
        double Pct(double p) => lat.Length == 0 ? double.NaN : lat[Math.Min(lat.Length - 1, (int)(p * lat.Length))] * 1000.0 / Stopwatch.Frequency;
        int lost = _c.RoomsStarted.Keys.Count(r => !_c.RoomsEnded.TryGetValue(r, out int n) || n != o.Players)
            + _c.Ends.Where(kv => kv.Key is not ("all_pawn_home" or "time up")).Sum(kv => kv.Value) / o.Players;
        return new LoadResult
        {
            Rooms = o.Rooms,
            Connections = total,
            MaxPlaying = _c.MaxPlaying,
            Started = _c.RoomsStarted.Count,
            Finished = _c.RoomsEnded.Count(kv => kv.Value == o.Players),
            Lost = lost,
            Dropped = _c.Dropped,
            Ends = _c.Ends.ToDictionary(),
            EventsInPerSecond = inRate,
            EventsOutPerSecond = outRate,
            Samples = lat.Length,
            P50 = Pct(0.50),
            P99 = Pct(0.99),
            Max = lat.Length == 0 ? double.NaN : lat[^1] * 1000.0 / Stopwatch.Frequency,
            Seconds = (clock.Elapsed - startedAt).TotalSeconds,
            Problems = _c.Problems.Take(10).ToList(),
            ServerStats = serverStats,
        };
    }
}

sealed class LoadResult
{
    public int Rooms, Connections, MaxPlaying, Started, Finished, Lost, Dropped, Samples;
    public Dictionary<string, int> Ends = [];
    public double EventsInPerSecond, EventsOutPerSecond, P50, P99, Max, Seconds;
    public List<string> Problems = [];
    public string? ServerStats;

    public void Print(LoadOptions o)
    {
        Console.WriteLine();
        Console.WriteLine("| rooms | connections | rooms at once | rounds finished | rooms lost | events/s to clients | events/s from clients | roll samples | p50 ms | p99 ms | max ms |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|---|---|---|");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"| {Rooms} | {Connections} | {MaxPlaying} | {Finished} | {Lost} | {EventsInPerSecond:F0} | {EventsOutPerSecond:F0} | {Samples} | {P50:F1} | {P99:F1} | {Max:F1} |"));
        Console.WriteLine();
        Console.WriteLine("ends seen by clients: " + string.Join(", ", Ends.Select(kv => $"{kv.Key} {kv.Value / o.Players} rooms")));
        if (ServerStats is not null) Console.WriteLine("server counts (started, running, ended by reason): " + ServerStats);
        Console.WriteLine($"dropped connections: {Dropped}");
        foreach (var p in Problems) Console.WriteLine("problem: " + p);
    }
}

/// <summary>
/// A bot on a bare Engine.IO/Socket.IO WebSocket connection: it joins, plays its turns by the
/// rules (a random legal move after a short think) and measures each roll's round trip.
/// </summary>
sealed class BotClient(string userId, LoadOptions o, Counters c)
{
    private const int RouteLength = 57;
    private readonly ClientWebSocket _ws = new();
    private readonly SemaphoreSlim _send = new(1, 1);
    private readonly List<long> _lat = new(256);
    private readonly CancellationTokenSource _stop = new();
    private string _room = "";
    private bool _inRound;
    private long _rollSentAt; // written by the acting task, read by the receive loop
    private int _turnKey;
    private volatile bool _done;

    public void Stop() => _stop.Cancel();

    public async Task RunAsync(Uri url)
    {
        try
        {
            _ws.Options.KeepAliveInterval = TimeSpan.Zero;
            await _ws.ConnectAsync(url, _stop.Token);
            Interlocked.Increment(ref c.Connected);
            await ReceiveLoop();
        }
        catch (OperationCanceledException) when (_stop.IsCancellationRequested)
        {
        }
        catch (Exception e)
        {
            Interlocked.Increment(ref c.Dropped);
            c.Problems.Enqueue($"{userId}: {e.GetType().Name} {e.Message}");
        }
        finally
        {
            c.Latencies.Add([.. _lat]);
            _done = true;
            _ws.Abort();
            _ws.Dispose();
        }
    }

    private async Task ReceiveLoop()
    {
        var buffer = new byte[16 * 1024];
        var acc = new MemoryStream();
        while (!_stop.IsCancellationRequested)
        {
            var r = await _ws.ReceiveAsync(buffer, _stop.Token);
            if (r.MessageType == WebSocketMessageType.Close)
            {
                if (_inRound) throw new InvalidOperationException("the server closed the connection during a round");
                return;
            }

            acc.Write(buffer, 0, r.Count);
            if (!r.EndOfMessage) continue;
            var text = Encoding.UTF8.GetString(acc.GetBuffer(), 0, (int)acc.Length);
            acc.SetLength(0);
            if (await OnPacket(text)) return;
        }
    }

    private Task SendText(string text)
    {
        return Send(text);

        async Task Send(string t)
        {
            var bytes = Encoding.UTF8.GetBytes(t);
            await _send.WaitAsync(_stop.Token);
            try { await _ws.SendAsync(bytes, WebSocketMessageType.Text, true, _stop.Token); }
            finally { _send.Release(); }
        }
    }

    private Task Emit(string ev, params (string, string)[] fields)
    {
        var sb = new StringBuilder("42[\"").Append(ev).Append("\",{");
        for (int i = 0; i < fields.Length; i++)
        {
            if (i > 0) sb.Append(',');
            sb.Append('"').Append(fields[i].Item1).Append("\":").Append(JsonSerializer.Serialize(fields[i].Item2));
        }

        Interlocked.Increment(ref c.EventsOut);
        return SendText(sb.Append("}]").ToString());
    }

    /// <summary>Handles one Engine.IO packet; true when this client is done.</summary>
    private async Task<bool> OnPacket(string p)
    {
        if (p.Length == 0) return false;
        switch (p[0])
        {
            case '0':
                await SendText("40");
                return false;
            case '2':
                await SendText("3");
                return false;
            case '1':
                throw new InvalidOperationException("the server closed the session");
            case '4':
                break;
            default:
                return false;
        }

        if (p.StartsWith("40", StringComparison.Ordinal))
        {
            await Emit("REQ_JOIN_ROOM", ("username", "Bot " + userId), ("userid", userId), ("photo", ""), ("token", ""), ("contestid", "load"), ("appname", "load"));
            return false;
        }

        if (!p.StartsWith("42", StringComparison.Ordinal)) return false;
        long now = Stopwatch.GetTimestamp();
        Interlocked.Increment(ref c.EventsIn);
        using var doc = JsonDocument.Parse(p.AsMemory(2));
        var ev = doc.RootElement[0].GetString();
        var data = doc.RootElement[1];
        switch (ev)
        {
            case "REQ_USERLIST_ROOM_RESULT":
                _room = data.GetProperty("roomid").GetString()!;
                break;
            case "REQ_ENTER_ROOM_RESULT":
                if (data.GetProperty("result").GetString() != "success") throw new InvalidOperationException("entry refused: " + data.GetRawText());
                _inRound = true;
                if (c.RoomsStarted.TryAdd(_room, 0))
                {
                    int playing = Interlocked.Increment(ref c.Playing);
                    int max;
                    while (playing > (max = Volatile.Read(ref c.MaxPlaying)) && Interlocked.CompareExchange(ref c.MaxPlaying, playing, max) != max)
                    {
                    }
                }

                await Emit("START_GAME", ("userid", userId), ("roomid", _room), ("token", ""));
                break;
            case "START_GAME_RESULT":
            case "REQ_MOVE_TOKEN_RESULT":
                if (ev == "REQ_MOVE_TOKEN_RESULT") _turnKey++;
                if (data.GetProperty("turnuser").GetString() == userId) Later(Roll(data), _turnKey);
                break;
            case "REQ_ROLL_DICE_RESULT":
                if (data.GetProperty("roller").GetString() == userId && _rollSentAt != 0)
                {
                    _lat.Add(now - _rollSentAt);
                    _rollSentAt = 0;
                    Later(Move(int.Parse(data.GetProperty("dice").GetString()!, CultureInfo.InvariantCulture)), _turnKey);
                }

                break;
            case "GAME_END":
                string reason = data.GetProperty("reason").GetString()!;
                c.Ends.AddOrUpdate(reason, 1, (_, n) => n + 1);
                _inRound = false;
                _done = true;
                if (c.RoomsEnded.AddOrUpdate(_room, 1, (_, n) => n + 1) == 1) Interlocked.Decrement(ref c.Playing);
                return true;
        }

        return false;
    }

    private List<int> _moved = [];
    private int _announced;

    private Func<Task> Roll(JsonElement record)
    {
        _announced = int.Parse(record.GetProperty("dice").GetString()!, CultureInfo.InvariantCulture);
        foreach (var u in record.GetProperty("allusers").EnumerateArray())
        {
            if (u.GetProperty("userid").GetString() != userId) continue;
            _moved = u.GetProperty("moved").GetString()!.Split(',', StringSplitOptions.RemoveEmptyEntries)
                .Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToList();
        }

        return () =>
        {
            _rollSentAt = Stopwatch.GetTimestamp();
            return Emit("REQ_ROLL_DICE", ("roomid", _room), ("roller", userId), ("token", ""), ("dice", _announced.ToString(CultureInfo.InvariantCulture)));
        };
    }

    private Func<Task> Move(int die)
    {
        var legal = new List<int>(4);
        for (int k = 0; k < _moved.Count; k++)
            if (_moved[k] + die < RouteLength) legal.Add(k);
        return () => legal.Count == 0
            ? Emit("REQ_MOVE_TOKEN", ("roomid", _room), ("mover", userId), ("type", "noMove"), ("status", "pathmove"))
            : Emit("REQ_MOVE_TOKEN", ("roomid", _room), ("mover", userId), ("token", ""), ("type", "posmove"),
                ("path", legal[Random.Shared.Next(legal.Count)].ToString(CultureInfo.InvariantCulture)), ("status", "pathmove"));
    }

    /// <summary>Acts after the bot's think time, unless the turn has moved on meanwhile.</summary>
    private void Later(Func<Task> action, int key)
    {
        _ = Task.Run(async () =>
        {
            try
            {
                await Task.Delay(o.ThinkMs / 2 + Random.Shared.Next(o.ThinkMs + 1), _stop.Token);
                if (key == _turnKey && !_done) await action();
            }
            catch (OperationCanceledException)
            {
            }
            catch (Exception e)
            {
                c.Problems.Enqueue($"{userId}: {e.Message}");
            }
        });
    }
}
