// A bounded fuzzer: hostile Engine.IO and Socket.IO frames over WebSocket and polling against the
// game server (or the bare Socket.IO server), while players and bots play whole rounds beside it.
// Stops after --seconds or --frames, whichever comes first; the same --seed sends the same frames.
// Exits 1 on any server exception or on a round that did not end normally.
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Text;
using Ludo.Server.Configuration;
using Ludo.Server.Hosting;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using SocketIo.Server;

if (args.Contains("--flood-worker")) return await FloodWorker.RunAsync(args);
var opt = FuzzOptions.Parse(args);
if (args.Contains("--serve")) return await ServerProcess.ServeAsync(opt);
if (opt.Floods) return await Floods.RunAsync(args);
Console.WriteLine($"fuzz: target {opt.Target}, seed {opt.Seed}, {opt.Seconds} s after a warm-up of {opt.Warmup} s, at most {opt.Frames} frames, {opt.Rooms} rooms, {opt.Workers} workers");

// The server runs in a process of its own, so that its memory is not mixed with the fuzzer's.
await using var server = await ServerProcess.StartAsync(args);
var baseUrl = server.Url;
var stats = new RunStats();

// The warm-up plays the same mix, so the memory taken after it is that of a server that has
// compiled and sized what the run needs; both figures are taken at the same point: every round
// over, every session gone, and what recovery keeps let go.
if (opt.Warmup > 0) await RunPhaseAsync(opt.Warmup, opt.Seed + 7919, opt.Frames);
// The call returns only after the child has settled, which with the default recovery of 120 s
// takes about three minutes once the last session has gone.
var before = await server.MeasureAsync();
var fuzzTime = await RunPhaseAsync(opt.Seconds, opt.Seed, opt.Frames);
var after = await server.MeasureAsync();
// The child's counters run from its start and are not reset, so they include the warm-up. Asking
// after the second measurement matters: the collection forced there lets finalizers report task
// exceptions that nobody observed.
var counts = await server.CountsAsync();

var reasons = stats.EndReasons.GroupBy(r => r).Select(g => $"{g.Key}={g.Count()}");
// A round counts as started when the room is entered and as ended only on GAME_END. A lost
// connection or a silent server leaves the difference: 40 started and 39 ended gives 1 broken
// round, which fails the run.
int broken = stats.Started - stats.Ended;
Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
    $"frames sent {stats.Frames} in {stats.Sessions} hostile sessions over {fuzzTime.TotalSeconds:F1} s ({stats.Frames / fuzzTime.TotalSeconds:F0}/s)"));
Console.WriteLine($"server exceptions {counts.Exceptions}, refusals {counts.Refusals}, protocol errors {counts.ProtocolErrors}");
Console.WriteLine($"  thrown and caught inside the server: {counts.Thrown}");
Console.WriteLine($"rounds started {stats.Started}, ended {stats.Ended} ({string.Join(" ", reasons)}), broken {broken}");
// The factor 100.0 turns the integer difference into a floating-point percentage, and the two-part
// format always shows a sign: 200 MB before and 210 MB after prints +5.0%.
Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
    $"server resident memory before {before.Rss / 1_000_000} MB, after {after.Rss / 1_000_000} MB ({(after.Rss - before.Rss) * 100.0 / before.Rss:+0.0;-0.0}%); managed heap before {before.Heap / 1_000_000} MB, after {after.Heap / 1_000_000} MB"));
Console.WriteLine("  before: " + before.Detail);
Console.WriteLine("  after:  " + after.Detail);
foreach (var e in counts.Samples) Console.WriteLine("  exception: " + e);
// The last condition keeps a game run from passing when no player ever got into a room, since
// exceptions and broken rounds could both be 0 then. The plain target has no players, so it is
// exempt. Refusals and protocol errors do not affect the result.
bool ok = counts.Exceptions == 0 && broken == 0 && (opt.Target != "game" || stats.Started > 0);
Console.WriteLine(ok ? "fuzz: passed" : "fuzz: FAILED");
return ok ? 0 : 1;

// Players play rounds while hostile sessions run for that long; then the rounds under way end
// (by their clock at the latest) and the players go.
async Task<TimeSpan> RunPhaseAsync(double seconds, int seed, long maxFrames)
{
    using var stop = new CancellationTokenSource();
    var players = new List<Player>();
    var playerTasks = new List<Task>();
    // The target is tested in the loop condition, so the plain server gets no players. The contest
    // name "fuzz" plus i must equal an Id that Target.StartAsync adds, one for each room.
    for (int i = 0; i < opt.Rooms && opt.Target == "game"; i++)
    {
        var p = new Player("fz" + i.ToString(CultureInfo.InvariantCulture), "fuzz" + i.ToString(CultureInfo.InvariantCulture), baseUrl);
        players.Add(p);
        playerTasks.Add(Task.Run(() => p.RunAsync(stop.Token)));
    }

    // The worker lambdas capture these two locals and share them, which is why they are changed
    // through Interlocked.
    long frames = 0, sessions = 0;
    var clock = Stopwatch.StartNew();
    var deadline = TimeSpan.FromSeconds(seconds);
    var workers = Enumerable.Range(0, opt.Workers).Select(w => Task.Run(async () =>
    {
        // A separate random source for each worker keeps its choices independent of how the
        // workers are scheduled. Seed 1 with 8 workers gives 1000 to 1007, and seed 2 starts at
        // 2000, so the ranges stay apart up to 1000 workers.
        var rng = new Random(seed * 1000 + w);
        // The lambda runs again whenever a value is built, so it sees the rooms in play at that
        // moment; players between rounds have an empty id and are filtered out. The player list
        // itself no longer changes once the workers start.
        using var fuzz = new Fuzzer(baseUrl, rng, () => players.Select(p => p.RoomId).Where(r => r.Length > 0).ToArray());
        // Both limits are tested between sessions only, so the total can pass maxFrames by what
        // the sessions under way still send.
        while (clock.Elapsed < deadline && Interlocked.Read(ref frames) < maxFrames)
        {
            try
            {
                // The count arrives only when a session ends normally. One that throws adds no
                // frames but is still counted as a session below. An exception type outside the
                // filter faults the worker and surfaces at WhenAll.
                int n = await fuzz.RunOneAsync();
                Interlocked.Add(ref frames, n);
            }
            catch (Exception e) when (e is WebSocketException or HttpRequestException or IOException or OperationCanceledException
                                          or TimeoutException)
            {
                // The server may drop a hostile client at any point: that is its right.
            }
            Interlocked.Increment(ref sessions);
        }
    })).ToArray();
    await Task.WhenAll(workers);
    // Read before the rounds are drained, so the wait for the players does not lengthen the
    // reported fuzzing time.
    var took = clock.Elapsed;

    // Players look at this flag between rounds, so a round under way is played to its end and no
    // further one begins.
    foreach (var p in players) p.StopAfterThisRound = true;
    // The limit is the round length plus 30 s, 50 s by default. Past it the phase goes on, and a
    // round that is still open shows up as broken.
    var wait = Stopwatch.StartNew();
    while (players.Any(p => p.InRound) && wait.Elapsed < TimeSpan.FromSeconds(opt.RoundSeconds + 30)) await Task.Delay(200);
    // Cancelling any earlier would cut off rounds under way and count them as broken. Players test
    // the token between messages, not while they wait for one.
    stop.Cancel();
    // ContinueWith gives a task that completes whatever became of the player, so one faulted
    // player does not keep the totals from being added.
    await Task.WhenAll(playerTasks.Select(t => t.ContinueWith(_ => { })));
    stats.Add(frames, sessions, players);
    return took;
}

/// <summary>What the players and the hostile sessions of both phases did.</summary>
sealed class RunStats
{
    public long Frames, Sessions;
    public int Started, Ended;
    public List<string> EndReasons { get; } = [];

    /// <summary>
    /// Called once a phase, after the workers and players have finished, so plain additions and
    /// reads are enough here.
    /// </summary>
    public void Add(long frames, long sessions, List<Player> players)
    {
        Frames += frames;
        Sessions += sessions;
        Started += players.Sum(p => p.RoundsStarted);
        Ended += players.Sum(p => p.RoundsEnded);
        EndReasons.AddRange(players.SelectMany(p => p.EndReasons));
    }
}

/// <summary>
/// The server under test, in a child process (this program with --serve): it starts the target
/// and answers "measure" and "counts" on its standard input, one line each.
/// </summary>
sealed class ServerProcess : IAsyncDisposable
{
    private readonly Process _child;

    private ServerProcess(Process child, string url)
    {
        _child = child;
        Url = url;
    }

    public string Url { get; }

    /// <summary>
    /// Rss and Heap are in bytes; Detail is text for the report only.
    /// </summary>
    public sealed record Memory(long Rss, long Heap, string Detail);

    /// <param name="CodesChecked">Room codes the server looked up for joins; <paramref name="CodesLimited"/> answered "too_many_attempts" without.</param>
    /// <param name="DroppedEvents">Packets over their connection's event budget; <paramref name="ClosedOverBudget"/> connections closed for it.</param>
    public sealed record Counts(long Exceptions, long Refusals, long ProtocolErrors, long CodesChecked, long CodesLimited, long DroppedEvents,
        long ClosedOverBudget, string Thrown, string[] Samples);

    /// <summary>
    /// Starts the child with the same arguments plus --serve and waits for its first line. The
    /// server is already listening when that line is printed, so the returned Url can be used at
    /// once.
    /// </summary>
    public static async Task<ServerProcess> StartAsync(string[] args)
    {
        var self = typeof(ServerProcess).Assembly.Location;
        var psi = new ProcessStartInfo(Environment.ProcessPath!)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        // Run through the dotnet host, or as the program itself.
        if (!Path.GetFileNameWithoutExtension(Environment.ProcessPath!).Equals(Path.GetFileNameWithoutExtension(self), StringComparison.Ordinal))
            psi.ArgumentList.Add(self);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.ArgumentList.Add("--serve");
        var child = Process.Start(psi) ?? throw new InvalidOperationException("the server process did not start");
        // A null line means the child closed its output, usually because it failed while starting.
        // Its error output is not redirected and so appears on this process's own.
        var line = await child.StandardOutput.ReadLineAsync() ?? throw new InvalidOperationException("the server process ended at start");
        if (!line.StartsWith("url ", StringComparison.Ordinal)) throw new InvalidOperationException("the server process said: " + line);
        return new ServerProcess(child, line[4..]);
    }

    /// <summary>
    /// One command gets one line back, with nothing to tell which answer belongs to which question.
    /// Calls must therefore not overlap: wait for one before making the next.
    /// </summary>
    private async Task<string> AskAsync(string command)
    {
        await _child.StandardInput.WriteLineAsync(command);
        await _child.StandardInput.FlushAsync();
        return await _child.StandardOutput.ReadLineAsync() ?? throw new InvalidOperationException("the server process ended");
    }

    /// <summary>The server's resident memory now, without a collection first.</summary>
    public async Task<long> RssAsync() => long.Parse(await AskAsync("rss"), CultureInfo.InvariantCulture);

    public async Task<Memory> MeasureAsync()
    {
        // The fields are resident bytes, heap bytes and the detail text, in the order ServeAsync
        // writes them. Change both sides together.
        var f = (await AskAsync("measure")).Split('\t');
        return new Memory(long.Parse(f[0], CultureInfo.InvariantCulture), long.Parse(f[1], CultureInfo.InvariantCulture), f[2]);
    }

    public async Task<Counts> CountsAsync()
    {
        var f = (await AskAsync("counts")).Split('\t');
        long L(int i) => long.Parse(f[i], CultureInfo.InvariantCulture);
        return new Counts(L(0), L(1), L(2), L(3), L(4), L(5), L(6), f[7], f[8..]);
    }

    public async ValueTask DisposeAsync()
    {
        // Closing the input makes the child's ReadLineAsync return null, which ends its loop and
        // disposes the target. A child that has not gone after 10 s is killed, so that no server
        // outlives the run.
        _child.StandardInput.Close();
        if (!_child.WaitForExit(TimeSpan.FromSeconds(10))) _child.Kill();
        await _child.WaitForExitAsync();
        _child.Dispose();
    }

    /// <summary>The child's side: the target, then one answer a command until its input closes.</summary>
    public static async Task<int> ServeAsync(FuzzOptions opt)
    {
        var log = new CountingLog();
        TaskScheduler.UnobservedTaskException += (_, e) => { log.Unobserved(e.Exception); e.SetObserved(); };
        // Exceptions the server throws and catches itself, by type: the cost of hostile input.
        var thrown = new ConcurrentDictionary<string, long>();
        AppDomain.CurrentDomain.FirstChanceException += (_, e) => thrown.AddOrUpdate(e.Exception.GetType().Name, 1, (_, n) => n + 1);
        await using var target = await Target.StartAsync(opt, log);
        Console.WriteLine("url " + target.Url);
        while (await Console.In.ReadLineAsync() is { } command)
        {
            if (command == "measure")
            {
                await target.SettleAsync(opt.Settle);
                long rss = Rss(), heap = GC.GetTotalMemory(false);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{rss}\t{heap}\t{Detail()}"));
            }
            else if (command == "rss") Console.WriteLine(ResidentNow().ToString(CultureInfo.InvariantCulture));
            else if (command == "counts")
            {
                var d = target.Doors;
                Console.WriteLine(string.Join('\t', new[] { log.Exceptions, log.Refusals, log.ProtocolErrors, d.CodesChecked, d.CodesLimited, d.Dropped, d.Closed }
                    .Select(v => v.ToString(CultureInfo.InvariantCulture))
                    .Append(string.Join(", ", thrown.OrderByDescending(kv => kv.Value).Select(kv => $"{kv.Key} {kv.Value}")))
                    .Concat(log.Samples.Select(x => x.Replace('\t', ' ').Replace('\n', ' ')))));
            }
        }
        return 0;
    }

    // Opened once: a server out of file handles could not open it to answer.
    private static readonly FileStream? s_statm = File.Exists("/proc/self/statm") ? new FileStream("/proc/self/statm", FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1) : null;

    /// <summary>Resident bytes now, from /proc/self/statm (the second field, in pages).</summary>
    private static long ResidentNow()
    {
        if (s_statm is null) return Environment.WorkingSet;
        var buf = new byte[256];
        s_statm.Seek(0, SeekOrigin.Begin);
        int n = s_statm.Read(buf);
        var fields = Encoding.ASCII.GetString(buf, 0, n).Split(' ');
        return long.Parse(fields[1], CultureInfo.InvariantCulture) * Environment.SystemPageSize;
    }

    /// <summary>
    /// Not a plain reading: it first runs a full compacting collection, so that garbage waiting to
    /// be collected is not mistaken for growth between the two measurements.
    /// </summary>
    private static long Rss()
    {
        // The runtime puts this setting back to its default after the next blocking full
        // collection, so it has to be set again for each measurement.
        System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        using var p = Process.GetCurrentProcess();
        return p.WorkingSet64;
    }

    /// <summary>Where the resident memory is: anonymous, file-backed and shared (compiled code) pages, the GC's commit, threads.</summary>
    private static string Detail()
    {
        // Takes the second space-separated word of the line that starts with key and divides it by
        // 1000: "RssAnon: 204800 kB" gives "204". A missing line gives "?".
        string Kb(string[] status, string key) => status.FirstOrDefault(l => l.StartsWith(key, StringComparison.Ordinal))?
            .Split(' ', StringSplitOptions.RemoveEmptyEntries)[1] is { } kb ? (long.Parse(kb, CultureInfo.InvariantCulture) / 1000).ToString(CultureInfo.InvariantCulture) : "?";
        // /proc exists on Linux. Elsewhere the array is empty and the three page figures print as
        // "?".
        var st = File.Exists("/proc/self/status") ? File.ReadAllLines("/proc/self/status") : [];
        var gc = GC.GetGCMemoryInfo(GCKind.Any);
        return string.Create(CultureInfo.InvariantCulture,
            $"anonymous {Kb(st, "RssAnon:")} MB, files {Kb(st, "RssFile:")} MB, shared {Kb(st, "RssShmem:")} MB; GC committed {gc.TotalCommittedBytes / 1_000_000} MB; {Process.GetCurrentProcess().Threads.Count} threads");
    }
}

sealed record FuzzOptions(string Target, int Seed, double Seconds, long Frames, int Rooms, int Workers, double RoundSeconds, double Settle,
    double Warmup, double Recovery, bool Floods, bool LimitsOff)
{
    public static FuzzOptions Parse(string[] a)
    {
        string Get(string name, string dflt)
        {
            int i = Array.IndexOf(a, "--" + name);
            return i >= 0 && i + 1 < a.Length ? a[i + 1] : dflt;
        }
        var target = Get("target", "game");
        if (target is not ("game" or "plain")) throw new ArgumentException("--target is game or plain");
        return new FuzzOptions(target, int.Parse(Get("seed", "1"), CultureInfo.InvariantCulture),
            double.Parse(Get("seconds", "30"), CultureInfo.InvariantCulture), long.Parse(Get("frames", "100000000"), CultureInfo.InvariantCulture),
            int.Parse(Get("rooms", "20"), CultureInfo.InvariantCulture), int.Parse(Get("workers", "8"), CultureInfo.InvariantCulture),
            double.Parse(Get("round-seconds", "20"), CultureInfo.InvariantCulture), double.Parse(Get("settle", "-1"), CultureInfo.InvariantCulture),
            WarmupSeconds(Get("warmup", "-1"), Get("recovery", "120")), double.Parse(Get("recovery", "120"), CultureInfo.InvariantCulture),
            a.Contains("--floods"), Get("limits", "on") == "off");
    }

    // By default the warm-up lasts past the recovery time, so the server holds as much kept
    // traffic at the first measurement as it does later: the steady state, not a cold start.
    private static double WarmupSeconds(string warmup, string recovery)
    {
        double w = double.Parse(warmup, CultureInfo.InvariantCulture);
        return w >= 0 ? w : double.Parse(recovery, CultureInfo.InvariantCulture) + 30;
    }
}

/// <summary>Counts what the server logs: errors are exceptions it did not expect, warnings its refusals.</summary>
sealed class CountingLog : ILoggerProvider
{
    private long _exceptions, _refusals, _protocol;
    /// <summary>
    /// Holds roughly the first ten error messages, to keep the answer to "counts" short; later
    /// errors are only counted.
    /// </summary>
    public ConcurrentQueue<string> Samples { get; } = new();
    public long Exceptions => Interlocked.Read(ref _exceptions);
    public long Refusals => Interlocked.Read(ref _refusals);
    public long ProtocolErrors => Interlocked.Read(ref _protocol);

    /// <summary>
    /// Counted together with logged errors, so a forgotten failing task on the server fails the
    /// run. GetBaseException gets at the cause inside the AggregateException.
    /// </summary>
    public void Unobserved(Exception e)
    {
        Interlocked.Increment(ref _exceptions);
        if (Samples.Count < 10) Samples.Enqueue("unobserved: " + e.GetBaseException().Message);
    }

    /// <summary>
    /// Every category shares this one set of counters; the category name is dropped.
    /// </summary>
    public ILogger CreateLogger(string categoryName) => new Logger(this);
    public void Dispose() { }

    private sealed class Logger(CountingLog owner) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        /// <summary>
        /// Protocol errors are looked for at Debug level. Raising this level, or the minimum level
        /// set in Target.StartAsync, would silently leave their count at 0.
        /// </summary>
        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Debug;

        public void Log<TState>(LogLevel level, EventId id, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            // The level alone decides: an error without an exception object still counts as an
            // exception, while a warning that carries one counts as a refusal. Debug messages are
            // matched by their text, so rewording "protocol error" in the server changes the
            // count.
            if (level >= LogLevel.Error)
            {
                Interlocked.Increment(ref owner._exceptions);
                if (owner.Samples.Count < 10) owner.Samples.Enqueue(formatter(state, exception) + (exception is null ? "" : " " + exception.GetType().Name + ": " + exception.Message));
            }
            else if (level == LogLevel.Warning) Interlocked.Increment(ref owner._refusals);
            else if (level == LogLevel.Debug && formatter(state, exception).Contains("protocol error", StringComparison.Ordinal))
                Interlocked.Increment(ref owner._protocol);
        }
    }
}

/// <summary>The server under test, in this process so that its log can be counted.</summary>
sealed class Target : IAsyncDisposable
{
    /// <summary>
    /// Exactly one of _game and _plain is set, according to the target. SettleAsync and
    /// DisposeAsync rely on the null checks to tell which.
    /// </summary>
    private readonly LudoServerHost? _game;
    private readonly WebApplication? _plain;

    private readonly SocketIoServer _io;
    private readonly TimeSpan _recovery;

    private Target(string url, LudoServerHost? game, WebApplication? plain, SocketIoServer io, TimeSpan recovery)
    {
        Url = url;
        _game = game;
        _plain = plain;
        _io = io;
        _recovery = recovery;
    }

    public string Url { get; }

    /// <summary>What the server's doors turned away: codes looked up and limited, packets over budget and the connections closed for them.</summary>
    public (long CodesChecked, long CodesLimited, long Dropped, long Closed) Doors
        => (_game?.Game?.Protocol.Codes.Checked ?? 0, _game?.Game?.Protocol.Codes.Limited ?? 0, _io.DroppedEvents, _io.ClosedOverBudget);

    /// <summary>
    /// Waits until no session and no room is left (a hostile session that never closes goes at its
    /// ping time-out), then until what recovery keeps has expired and been swept, or for
    /// <paramref name="settle"/> seconds instead when that is not negative.
    /// </summary>
    public async Task SettleAsync(double settle)
    {
        // Three minutes at most, so that a session that never goes cannot hang the measurement;
        // after that it is taken anyway. For the plain server the room test is false on null and
        // only sessions are waited for.
        var wait = Stopwatch.StartNew();
        while (wait.Elapsed < TimeSpan.FromMinutes(3)
               && (_io.SessionCount > 0 || _game?.Game?.Stats is { WaitingRooms: > 0 } or { Rounds: > 0 }))
            await Task.Delay(100);
        // The sweep allowance is the recovery time, capped at one minute. Recovery 120 waits 120 +
        // 60 + 1 = 181 s, recovery 10 waits 10 + 10 + 1 = 21 s, and --settle 0 does not wait at
        // all.
        var sweep = TimeSpan.FromTicks(Math.Min(_recovery.Ticks, TimeSpan.FromMinutes(1).Ticks));
        await Task.Delay(settle >= 0 ? TimeSpan.FromSeconds(settle) : _recovery + sweep + TimeSpan.FromSeconds(1));
    }

    /// <summary>
    /// Given to both kinds of server and used by Fuzzer to size its frames, so that the oversized
    /// ones stay just above the limit when this value changes.
    /// </summary>
    public const int MaxPayload = 100_000;

    public static async Task<Target> StartAsync(FuzzOptions o, CountingLog log)
    {
        if (o.Target == "game")
        {
            var game = LudoServerOptions.CreateDefault();
            game.LaunchIdentityKey = BenchIdentities.Key;
            // A contest of its own for each player, so that every room is one player and three bots.
            for (int i = 0; i < o.Rooms; i++)
            {
                game.Contests.Add(new ContestOptions
                {
                    Id = "fuzz" + i.ToString(CultureInfo.InvariantCulture), RoomSize = 4, Bots = true, BotWaitSeconds = 0.2,
                    RoundSeconds = o.RoundSeconds, TurnSeconds = 2,
                });
            }
            game.StartWaitSeconds = 0.5;
            game.WalkSecondsPerSquare = 0.01;
            game.BotRollSeconds = 0.1;
            game.BotMoveSeconds = 0.1;
            game.TurnGraceSeconds = 0.5;
            var host = new LudoServerHost(new LudoServerHostOptions
            {
                Port = 0,
                Game = game,
                Logging = l => l.AddProvider(log).SetMinimumLevel(LogLevel.Debug),
                SocketIo = s =>
                {
                    s.MaxPayload = MaxPayload;
                    // The frame fuzzer's players and hostile sessions all come from 127.0.0.1; the floods
                    // keep the game's cap per address, as their attacks and the honest client come from their own.
                    if (!o.Floods) s.Limits.MaxConnectionsPerAddress = 0;
                    // --limits off: the library's defaults, to see what a flood does without them.
                    if (o.LimitsOff) s.Limits = new ConnectionLimits();
                },
                RecoveryWindow = TimeSpan.FromSeconds(o.Recovery),
            });
            await host.StartAsync();
            return new Target(host.Address!, host, null, host.Game!.Io, TimeSpan.FromSeconds(o.Recovery));
        }
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.Logging.AddProvider(log).SetMinimumLevel(LogLevel.Debug);
        builder.WebHost.UseKestrel(k => k.Listen(IPAddress.Loopback, 0));
        builder.Services.AddSocketIo(s =>
        {
            s.MaxPayload = MaxPayload;
            s.ConnectionStateRecovery = new ConnectionStateRecoveryOptions { MaxDisconnectionDuration = TimeSpan.FromSeconds(o.Recovery) };
        });
        var app = builder.Build();
        app.MapSocketIo();
        var io = app.Services.GetRequiredService<SocketIoServer>();
        io.OnConnection(s =>
        {
            s.On("echo", m => s.Emit("echo", m.Count > 0 ? m[0] : null));
            s.On("join", m => { if (m.GetString(0) is { Length: < 64 } r) s.Join(r); });
            s.On("to-room", m => { if (m.GetString(0) is { Length: < 64 } r) io.To(r).Emit("room", m.Count > 1 ? m[1] : null); });
        });
        await app.StartAsync();
        var url = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new Target(url, null, app, io, TimeSpan.FromSeconds(o.Recovery));
    }

    public async ValueTask DisposeAsync()
    {
        if (_game is not null) await _game.DisposeAsync();
        if (_plain is not null) await _plain.DisposeAsync();
    }
}

/// <summary>A bare Engine.IO WebSocket connection.</summary>
sealed class RawWs : IAsyncDisposable
{
    private readonly ClientWebSocket _ws = new();
    /// <summary>
    /// Reused for every message on this connection, so only one ReceiveAsync may run at a time.
    /// </summary>
    private readonly byte[] _buf = new byte[256 * 1024];

    // Kept while the connection lives: it holds the socket bound to the chosen source address.
    private HttpMessageInvoker? _invoker;

    /// <param name="from">The source address (any 127.x.y.z on loopback); the system's choice when null.</param>
    public static async Task<RawWs> OpenAsync(string baseUrl, string? sid = null, bool readOpen = true, IPAddress? from = null)
    {
        var c = new RawWs();
        var url = baseUrl.Replace("http://", "ws://") + "/socket.io/?EIO=4&transport=websocket" + (sid is null ? "" : "&sid=" + Uri.EscapeDataString(sid));
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(5));
        if (from is null) await c._ws.ConnectAsync(new Uri(url), cts.Token);
        else
        {
            c._invoker = new HttpMessageInvoker(new SocketsHttpHandler
            {
                ConnectCallback = async (ctx, ct) =>
                {
                    var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                    try
                    {
                        s.Bind(new IPEndPoint(from, 0));
                        await s.ConnectAsync(ctx.DnsEndPoint.Host, ctx.DnsEndPoint.Port, ct);
                        return new NetworkStream(s, ownsSocket: true);
                    }
                    catch
                    {
                        s.Dispose();
                        throw;
                    }
                },
            });
            await c._ws.ConnectAsync(new Uri(url), c._invoker, cts.Token);
        }
        if (readOpen && sid is null) await c.ReceiveAsync(TimeSpan.FromSeconds(5));
        return c;
    }

    public bool Open => _ws.State == WebSocketState.Open;

    public Task SendAsync(string text) => _ws.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true, CancellationToken.None);

    public Task SendBinaryAsync(byte[] data) => _ws.SendAsync(data, WebSocketMessageType.Binary, true, CancellationToken.None);

    /// <summary>The next text message (pings answered), or null when closed or nothing came in time.</summary>
    public async Task<string?> ReceiveAsync(TimeSpan timeout)
    {
        // One time limit covers the whole call, so pings and skipped binary messages do not extend
        // it. Cancelling a pending receive aborts the socket, so after a null the connection is
        // finished, and callers do not go on reading.
        using var cts = new CancellationTokenSource(timeout);
        try
        {
            while (true)
            {
                // A message may arrive in several pieces; n is where the next piece goes in the
                // buffer, and the text is decoded only once the pieces are together.
                int n = 0;
                ValueWebSocketReceiveResult r;
                do
                {
                    r = await _ws.ReceiveAsync(_buf.AsMemory(n), cts.Token);
                    n += r.Count;
                } while (!r.EndOfMessage && n < _buf.Length);
                if (r.MessageType == WebSocketMessageType.Close) return null;
                if (r.MessageType != WebSocketMessageType.Text) continue;
                var text = Encoding.UTF8.GetString(_buf, 0, n);
                // "2" is the Engine.IO ping and "3" its pong. Pings are answered only while
                // somebody is receiving; an unanswered one makes the server drop the session.
                if (text == "2")
                {
                    await SendAsync("3");
                    continue;
                }
                return text;
            }
        }
        catch (OperationCanceledException)
        {
            return null;
        }
    }

    public async ValueTask DisposeAsync()
    {
        try
        {
            if (_ws.State == WebSocketState.Open)
            {
                using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(1));
                await _ws.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, cts.Token);
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException)
        {
        }
        _ws.Dispose();
        _invoker?.Dispose();
    }
}

/// <summary>
/// A person in a room of bots who plays every turn: rolls when the turn is theirs and offers the
/// server each possible move until it takes one (the rest are refused, as they should be).
/// </summary>
sealed class Player(string userId, string contest, string baseUrl)
{
    private volatile string _roomId = "";
    public string RoomId => _roomId;
    public int RoundsStarted;
    public int RoundsEnded;
    public volatile bool InRound;
    public volatile bool StopAfterThisRound;
    public ConcurrentQueue<string> EndReasons { get; } = new();

    public async Task RunAsync(CancellationToken stop)
    {
        while (!stop.IsCancellationRequested && !StopAfterThisRound)
        {
            try
            {
                await PlayRoundAsync(stop);
            }
            catch (Exception e) when (e is WebSocketException or IOException or OperationCanceledException)
            {
                if (InRound) EndReasons.Enqueue("connection lost");
                InRound = false;
            }
        }
    }

    private static string Field(string json, string key)
    {
        int i = json.IndexOf("\"" + key + "\":\"", StringComparison.Ordinal);
        if (i < 0) return "";
        i += key.Length + 4;
        int j = json.IndexOf('"', i);
        return j < 0 ? "" : json[i..j];
    }

    private static string Ev(string name, params (string K, string V)[] fields) => SocketIoFrames.Event(name, fields);

    private async Task PlayRoundAsync(CancellationToken stop)
    {
        await using var ws = await RawWs.OpenAsync(baseUrl);
        await ws.SendAsync("40");
        await ws.SendAsync(Ev("REQ_JOIN_ROOM", ("username", "P " + userId), ("userid", userId), ("photo", ""), ("token", BenchIdentities.TokenFor(userId)),
            ("contestid", contest), ("appname", "fuzz")));
        var quiet = TimeSpan.FromSeconds(60);
        while (!stop.IsCancellationRequested)
        {
            var msg = await ws.ReceiveAsync(quiet);
            if (msg is null)
            {
                if (InRound) EndReasons.Enqueue("silent");
                InRound = false;
                return;
            }
            if (!msg.StartsWith("42[\"", StringComparison.Ordinal)) continue;
            int q = msg.IndexOf('"', 4);
            var name = msg[4..q];
            switch (name)
            {
                case "REQ_ENTER_ROOM_RESULT" when Field(msg, "result") == "success":
                    _roomId = Field(msg, "roomid");
                    InRound = true;
                    Interlocked.Increment(ref RoundsStarted);
                    await ws.SendAsync(Ev("START_GAME", ("userid", userId), ("roomid", _roomId), ("token", "t")));
                    await MaybeRoll(ws, msg);
                    break;
                case "START_GAME_RESULT" or "REQ_MOVE_TOKEN_RESULT":
                    await MaybeRoll(ws, msg);
                    break;
                case "REQ_ROLL_DICE_RESULT" when Field(msg, "roller") == userId:
                    for (int p = 0; p < 4; p++)
                    {
                        await ws.SendAsync(Ev("REQ_MOVE_TOKEN", ("roomid", _roomId), ("mover", userId), ("token", "t"), ("status", "startmove"), ("path", p.ToString(CultureInfo.InvariantCulture))));
                        await ws.SendAsync(Ev("REQ_MOVE_TOKEN", ("roomid", _roomId), ("mover", userId), ("token", "t"), ("type", "posmove"), ("status", "pathmove"), ("path", p.ToString(CultureInfo.InvariantCulture))));
                    }
                    await ws.SendAsync(Ev("REQ_MOVE_TOKEN", ("roomid", _roomId), ("mover", userId), ("token", "t"), ("type", "noMove"), ("status", "pathmove"), ("path", "0")));
                    break;
                case "GAME_END":
                    Interlocked.Increment(ref RoundsEnded);
                    EndReasons.Enqueue(Field(msg, "reason"));
                    InRound = false;
                    _roomId = "";
                    return;
            }
        }
    }

    private async Task MaybeRoll(RawWs ws, string record)
    {
        if (Field(record, "turnuser") != userId) return;
        await ws.SendAsync(Ev("REQ_ROLL_DICE", ("roomid", _roomId), ("roller", userId), ("token", "t"), ("dice", Field(record, "dice"))));
    }
}

/// <summary>Hostile sessions, one at a time, chosen and shaped by the seeded random source.</summary>
sealed class Fuzzer(string baseUrl, Random rng, Func<string[]> liveRooms) : IDisposable
{
    /// <summary>
    /// A poll can be held open by the server, so the limit matters. A time-out surfaces as an
    /// OperationCanceledException, which the worker loop catches.
    /// </summary>
    private readonly HttpClient _http = new() { Timeout = TimeSpan.FromSeconds(5) };
    private readonly List<string> _sids = [];

    public void Dispose() => _http.Dispose();

    private string PollUrl(string? sid) => baseUrl + "/socket.io/?EIO=4&transport=polling" + (sid is null ? "" : "&sid=" + Uri.EscapeDataString(sid));

    /// <summary>
    /// The list must not be empty. Any added or removed draw from rng shifts the ones after it, so
    /// a given seed then produces other frames.
    /// </summary>
    private T Pick<T>(IReadOnlyList<T> items) => items[rng.Next(items.Count)];

    private static readonly string[] Events =
        ["REQ_JOIN_ROOM", "START_GAME", "REQ_ROLL_DICE", "REQ_MOVE_TOKEN", "REQ_LEAVE_ROOM", "REQ_CHAT", "RECONNECTED", "REQ_CHECK_JACKPOTINFO", "nope"];

    private static readonly string[] Keys =
        ["username", "userid", "photo", "token", "contestid", "appname", "roomid", "roller", "mover", "dice", "path", "type", "status", "message", "old_socketID", "playercount", "gamemode", "roomcode"];

    /// <summary>A JSON value of a wrong or hostile kind.</summary>
    private string Value()
    {
        // Read once, so that the length test and the pick below use the same array.
        var rooms = liveRooms();
        // The surrogates are JSON escapes in plain ASCII, so they survive the UTF-8 encoding and
        // come to light only when the server decodes the string. With the default 20 rooms, half
        // of the "fz" ids, 0 to 39, belong to real players.
        return rng.Next(16) switch
        {
            0 => "7",
            1 => "null",
            2 => "[1,2]",
            3 => "{\"a\":{}}",
            4 => "\"\\ud800\"",
            5 => "\"x\\udc00y\"",
            6 => "\"" + new string('x', rng.Next(100, 3000)) + "\"",
            7 => "\"-1\"",
            8 => "\"1e3\"",
            9 => "\"" + (rooms.Length > 0 ? Pick(rooms) : "r") + "\"",
            10 => "\"fz" + rng.Next(40) + "\"",
            11 => "\"c2\"",
            12 => "\"" + rng.Next(-3, 9) + "\"",
            13 => "true",
            14 => "\"a\\\"b\\\\\"",
            _ => "\"\"",
        };
    }

    private string GameEvent()
    {
        var sb = new StringBuilder("42[\"").Append(Pick(Events)).Append("\",");
        // One event in eight carries a bare value instead of an object. Otherwise there are 0 to 7
        // fields, and a key may repeat, as in {"token":7,"token":null}.
        if (rng.Next(8) == 0) sb.Append(Value());
        else
        {
            sb.Append('{');
            int n = rng.Next(0, 8);
            for (int i = 0; i < n; i++)
            {
                if (i > 0) sb.Append(',');
                sb.Append('"').Append(rng.Next(10) == 0 ? "\\ud800" : Pick(Keys)).Append("\":").Append(Value());
            }
            sb.Append('}');
        }
        return sb.Append(']').ToString();
    }

    private string Hostile()
    {
        // Cases 16 and 17 both reach the default, so well-formed game events get 2 chances in 18.
        // Case 6 is 100,002 to 101,000 characters long, just over MaxPayload; case 7 announces
        // attachments without sending them; case 14 has an id too large for an int.
        return rng.Next(18) switch
        {
            0 => "",
            1 => Pick(new[] { "7", "9abc", "x", "4", "5", "3probe", "2", "0", "6x" }),
            2 => "42[\"REQ_JOIN_ROOM\",{\"username\":",
            3 => "42" + new string('[', rng.Next(10, 5000)) + new string(']', rng.Next(0, 5000)),
            4 => "42[\"e\"," + new string('{', 1) + string.Concat(Enumerable.Repeat("\"a\":{", rng.Next(10, 300))) + "}]",
            5 => "42[\"\\ud800\",{}]",
            6 => "4" + new string('x', Target.MaxPayload + rng.Next(1, 1000)),
            7 => "45" + rng.Next(0, 100) + "-[\"e\",{\"_placeholder\":true,\"num\":" + rng.Next(-2, 5) + "}]",
            8 => "40/nope," + (rng.Next(2) == 0 ? "{\"token\":1}" : ""),
            9 => "42/nope,[\"e\"]",
            10 => "43" + rng.Next(0, 1000) + "[1]",
            11 => "44{\"message\":\"x\"}",
            12 => "41/,",
            13 => "42" + rng.Next(0, int.MaxValue) + "[\"e\"]",
            14 => "4299999999999[\"e\"]",
            15 => Mutate(GameEvent()),
            _ => GameEvent(),
        };
    }

    private string Mutate(string s)
    {
        var c = s.ToCharArray();
        int n = rng.Next(1, 4);
        for (int i = 0; i < n && c.Length > 0; i++) c[rng.Next(c.Length)] = (char)rng.Next(0, 0x80);
        // After 1 to 3 characters are overwritten, the text is cut to between half and all of its
        // length: 8 characters keep 4 to 8. An empty string stays empty.
        return new string(c, 0, rng.Next(c.Length / 2, c.Length + 1));
    }

    public async Task<int> RunOneAsync()
    {
        // Values 4 and 5 both fall to the default, so plain WebSocket sessions are 2 in 6 and the
        // other kinds 1 in 6 each. The result is the number of frames and requests sent.
        return rng.Next(6) switch
        {
            0 => await BeforeConnectAsync(),
            1 => await ForeignSidAsync(),
            2 => await PollingAsync(),
            3 => await AttachmentsAsync(),
            _ => await WebSocketAsync(),
        };
    }

    private async Task<int> WebSocketAsync()
    {
        await using var ws = await RawWs.OpenAsync(baseUrl);
        await ws.SendAsync("40");
        int sent = 1, n = rng.Next(1, 40);
        for (int i = 0; i < n && ws.Open; i++)
        {
            await ws.SendAsync(Hostile());
            sent++;
        }
        // The reply is not looked at; the call leaves the server up to 20 ms before the connection
        // is closed.
        await ws.ReceiveAsync(TimeSpan.FromMilliseconds(20));
        return sent;
    }

    /// <summary>
    /// Sends an event before the namespace is connected, then connects, half the time with a
    /// made-up recovery id and offset, and sends another event.
    /// </summary>
    private async Task<int> BeforeConnectAsync()
    {
        await using var ws = await RawWs.OpenAsync(baseUrl);
        await ws.SendAsync(GameEvent());
        await ws.SendAsync(rng.Next(2) == 0 ? "40" : "40{\"pid\":\"x\",\"offset\":\"\\ud800\"}");
        await ws.SendAsync(GameEvent());
        await ws.ReceiveAsync(TimeSpan.FromMilliseconds(20));
        return 3;
    }

    private async Task<int> AttachmentsAsync()
    {
        await using var ws = await RawWs.OpenAsync(baseUrl);
        await ws.SendAsync("40");
        int announced = rng.Next(0, 80);
        // The header announces a number of binary attachments and the placeholder index may lie
        // outside it. With 3 announced, num runs from -1 to 4, and 0 to 5 attachments follow: too
        // few, enough or too many.
        await ws.SendAsync("45" + announced + "-[\"echo\",{\"_placeholder\":true,\"num\":" + rng.Next(-1, announced + 2) + "}]");
        int sent = 2, given = rng.Next(0, announced + 3);
        for (int i = 0; i < given && ws.Open; i++)
        {
            await ws.SendBinaryAsync(new byte[rng.Next(0, rng.Next(2) == 0 ? 10 : Target.MaxPayload / 2)]);
            sent++;
        }
        // When attachments are still owed, this text frame arrives where a binary one is due.
        if (ws.Open) { await ws.SendAsync(GameEvent()); sent++; }
        return sent;
    }

    private async Task<int> ForeignSidAsync()
    {
        var sid = await HandshakeAsync();
        int sent = 1;
        // Remembers the last 64 ids, so older picks may name sessions the server has already
        // dropped.
        if (sid is not null) lock (_sids) { _sids.Add(sid); if (_sids.Count > 64) _sids.RemoveAt(0); }
        string other;
        // Half the time an id from the list, possibly the one just made; otherwise eight random
        // bytes in base64, which the server has not handed out.
        lock (_sids) other = _sids.Count > 0 && rng.Next(2) == 0 ? _sids[rng.Next(_sids.Count)] : Convert.ToBase64String(BitConverter.GetBytes(rng.NextInt64()));
        switch (rng.Next(3))
        {
            case 0:
                await using (var ws = await RawWs.OpenAsync(baseUrl, other))
                {
                    // "2probe" and "5" are the two client steps of an Engine.IO upgrade, sent
                    // without waiting for the "3probe" answer between them.
                    await ws.SendAsync("2probe");
                    await ws.SendAsync("5");
                    await ws.SendAsync(GameEvent());
                    sent += 3;
                }
                break;
            case 1:
                using (var r = await _http.PostAsync(PollUrl(other), new StringContent(Hostile())))
                    sent++;
                break;
            default:
                using (var r = await _http.GetAsync(PollUrl(other)))
                    sent++;
                break;
        }
        return sent;
    }

    private async Task<string?> HandshakeAsync()
    {
        // Throws HttpRequestException when the status is not a success, which ends the session in
        // the worker loop. The body looks like 0{"sid":"abc",...}, and the 7 below is the length
        // of "sid":" with its quotes.
        var body = await _http.GetStringAsync(PollUrl(null));
        int i = body.IndexOf("\"sid\":\"", StringComparison.Ordinal);
        if (i < 0) return null;
        i += 7;
        return body[i..body.IndexOf('"', i)];
    }

    private async Task<int> PollingAsync()
    {
        var sid = await HandshakeAsync();
        if (sid is null) return 1;
        int sent = 1;
        using (var r = await _http.PostAsync(PollUrl(sid), new StringContent("40")))
            sent++;
        int n = rng.Next(1, 10);
        for (int i = 0; i < n; i++)
        {
            // U+001E separates packets in a polling body, so case 0 sends 1 to 5 at once and case
            // 2 only empty ones. A leading "b" marks a base64 binary packet, here with damaged
            // content.
            string payload = rng.Next(5) switch
            {
                0 => string.Join("\u001e", Enumerable.Range(0, rng.Next(1, 6)).Select(_ => Hostile())),
                1 => "b" + Mutate("AAECAwQ="),
                2 => "\u001e\u001e",
                _ => Hostile(),
            };
            using var r = await _http.PostAsync(PollUrl(sid), new StringContent(payload));
            sent++;
            // Stops at the first refusal, since the server may have closed the session.
            if (r.StatusCode != HttpStatusCode.OK) break;
        }
        if (rng.Next(3) == 0)
        {
            // Two polls at once.
            var a = _http.GetAsync(PollUrl(sid));
            // Started before the first is awaited, so that both are open on the same session
            // together.
            var b = _http.GetAsync(PollUrl(sid));
            // Each has a try of its own, so that a failure of the first still leaves the second
            // awaited and disposed.
            try { (await a).Dispose(); } catch (HttpRequestException) { }
            try { (await b).Dispose(); } catch (HttpRequestException) { }
            sent += 2;
        }
        return sent;
    }
}
