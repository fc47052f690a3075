using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Ludo.Server.Chaos;

// Chaos program for the cluster: whole rounds on Redis and node processes of its own while one
// fault is done to them, then what it cost the players.
//   dotnet run -c Release --project bench/Ludo.Server.Chaos -- --fault redis-empty --rooms 20
// The faults server-kill and server-term do it to the standalone server on its SQLite file instead.
// Every client comes from 127.0.0.1, and after a fault all of them reach the survivor: no cap per
// address in the node processes started from here (they inherit the variable).
Environment.SetEnvironmentVariable("LUDO_Server__Limits__PerAddress", Environment.GetEnvironmentVariable("LUDO_Server__Limits__PerAddress") ?? "0");
var o = ChaosOptions.Parse(args);
ThreadPool.SetMinThreads(Environment.ProcessorCount * 4, Environment.ProcessorCount * 4);
await using var cluster = await Cluster.StartAsync(o);
var tally = new Tally();
var clock = Stopwatch.StartNew();
void Note(string what) => Console.WriteLine($"  {clock.Elapsed.TotalSeconds,6:F1} s: {what}");

// Client i starts on node i mod N and moves on through the list from there, so each room has members on every node.
int total = o.Rooms * o.Players;
var clients = new ChaosClient[total];
var done = new Task[total];
for (int i = 0; i < total; i++)
{
    var urls = Enumerable.Range(0, cluster.Urls.Count).Select(k => cluster.Urls[(i + k) % cluster.Urls.Count]).ToArray();
    clients[i] = new ChaosClient("X" + i.ToString(CultureInfo.InvariantCulture), urls, o, tally);
    done[i] = clients[i].RunAsync();
    // Room-sized groups, so that each room fills with one group.
    if ((i + 1) % o.Players == 0) await Task.Delay(20);
}

while (clients.Count(c => c.Playing) < total && clock.Elapsed < TimeSpan.FromSeconds(60)) await Task.Delay(100);
Note($"{tally.RoomsStarted} rooms playing");
await Task.Delay(TimeSpan.FromSeconds(o.FaultAfterSeconds));

// Who was in a round when the fault came; every one of them must be back on the board.
var affected = clients.Where(c => c.Playing).ToArray();
var roomsAtFault = affected.Select(c => c.Room).ToHashSet();
tally.FaultAt = Stopwatch.GetTimestamp();
await cluster.Inflict(o.Fault, Note);

var deadline = TimeSpan.FromSeconds(o.RoundSeconds + o.HangSeconds + 60);
await Task.WhenAny(Task.WhenAll(done), Task.Delay(deadline - clock.Elapsed));
foreach (var c in clients) c.Stop();
Note("done");

// ---- the report ----------------------------------------------------------------------------------
var back = affected.Select(c => c.BackAt == 0 ? double.PositiveInfinity : Stopwatch.GetElapsedTime(tally.FaultAt, c.BackAt).TotalSeconds)
    .Order().ToArray();
double Share(double within) => back.Length == 0 ? 1 : back.Count(s => s <= within) / (double)back.Length;
double Pct(double p) => back.Length == 0 ? 0 : back[Math.Min(back.Length - 1, (int)Math.Ceiling(p * back.Length) - 1)];
var frozen = roomsAtFault.Where(r => !tally.EndedAll(r, o.Players)).ToArray();
int seatsLost = affected.Count(c => c.BackAt == 0 || c.Waiting || !c.Ended);
int dropped = affected.Count(c => c.Drops > 0);
string S(double v) => double.IsInfinity(v) ? "never" : v.ToString("F1", CultureInfo.InvariantCulture) + " s";
Console.WriteLine();
Console.WriteLine($"fault: {o.Fault}{(o.Fault == Fault.Hang ? $" {o.HangSeconds} s" : "")}, {o.Nodes} nodes, {o.Rooms} rooms of {o.Players}, "
    + $"{roomsAtFault.Count} rooms and {affected.Length} players in a round at the fault");
Console.WriteLine($"rooms frozen (a member without GAME_END): {frozen.Length}{(frozen.Length > 0 ? " (" + string.Join(", ", frozen.Take(10)) + ")" : "")}");
Console.WriteLine($"seats lost (never back on the board, or no GAME_END): {seatsLost}");
Console.WriteLine($"points lost (squares a board sent again was behind the one before, summed per room): {tally.PointsLost}");
Console.WriteLine($"players whose connection dropped: {dropped}");
Console.WriteLine($"back on the board after the fault: p50 {S(Pct(0.5))}, p95 {S(Pct(0.95))}, max {S(back.LastOrDefault())}; "
    + string.Create(CultureInfo.InvariantCulture, $"within 10 s {Share(10):P0}, within 20 s {Share(20):P0}"));
// A room is back when every member of it was on the board again within 10 s, and none found its board set back.
int roomsBack = roomsAtFault.Count(r => affected.Where(c => c.Room == r).All(c => c.BackAt != 0
    && Stopwatch.GetElapsedTime(tally.FaultAt, c.BackAt).TotalSeconds <= 10) && !tally.SetBack(r));
Console.WriteLine($"rooms back within 10 s with every pawn and score as before: {roomsBack} of {roomsAtFault.Count}; "
    + $"players whose score was lower on the first board after the fault: {tally.ScoresLower}");
Console.WriteLine($"rounds ended: {string.Join(", ", tally.Reasons.Select(kv => $"{kv.Key} {kv.Value / o.Players}"))}");
foreach (var p in tally.Problems.Take(10)) Console.WriteLine("problem: " + p);
return frozen.Length == 0 && seatsLost == 0 && tally.PointsLost == 0 ? 0 : 1;

enum Fault
{
    Kill,
    Hang,
    RedisKeep,
    RedisEmpty,

    /// <summary>The standalone server killed with SIGKILL and started again on its database.</summary>
    ServerKill,

    /// <summary>The standalone server stopped with SIGTERM and started again on its database.</summary>
    ServerTerm,
}

sealed class ChaosOptions
{
    public Fault Fault = Fault.Kill;
    public int Nodes = 2;
    public int Rooms = 20;
    public int Players = 4;
    public double RoundSeconds = 120;
    public double TurnSeconds = 10;
    public int ThinkMs = 150;
    public double FaultAfterSeconds = 15;
    public double HangSeconds = 50;
    public double RedisAwaySeconds = 2;
    public int Victim;
    public bool NodeLog;

    public static ChaosOptions Parse(string[] args)
    {
        var o = new ChaosOptions();
        for (int i = 0; i < args.Length; i++)
        {
            string Next() => args[++i];
            double Number() => double.Parse(Next(), CultureInfo.InvariantCulture);
            switch (args[i])
            {
                case "--fault":
                    o.Fault = Next() switch
                    {
                        "kill" => Fault.Kill,
                        "hang" => Fault.Hang,
                        "redis-keep" => Fault.RedisKeep,
                        "redis-empty" => Fault.RedisEmpty,
                        "server-kill" => Fault.ServerKill,
                        "server-term" => Fault.ServerTerm,
                        var v => throw new ArgumentException("--fault is kill, hang, redis-keep, redis-empty, server-kill or server-term, not " + v),
                    };
                    break;
                case "--nodes": o.Nodes = (int)Number(); break;
                case "--rooms": o.Rooms = (int)Number(); break;
                case "--players": o.Players = (int)Number(); break;
                case "--round": o.RoundSeconds = Number(); break;
                case "--turn": o.TurnSeconds = Number(); break;
                case "--think": o.ThinkMs = (int)Number(); break;
                case "--fault-after": o.FaultAfterSeconds = Number(); break;
                case "--hang": o.HangSeconds = Number(); break;
                case "--redis-away": o.RedisAwaySeconds = Number(); break;
                case "--victim": o.Victim = (int)Number(); break;
                case "--node-log": o.NodeLog = true; break;
                default: throw new ArgumentException("unknown option " + args[i]);
            }
        }

        if (o.Players is not (2 or 4)) throw new ArgumentException("--players must be 2 or 4");
        if (o.Nodes < 2 && o.Fault is Fault.Kill or Fault.Hang) throw new ArgumentException("a node fault needs --nodes 2 or more");
        if (o.Fault is Fault.ServerKill or Fault.ServerTerm) o.Nodes = 1;
        if (o.Victim >= o.Nodes) throw new ArgumentException("--victim names a node by its index, below --nodes");
        if (o.Fault != Fault.Hang) o.HangSeconds = 0;
        return o;
    }
}

/// <summary>What the clients saw, summed over all of them.</summary>
sealed class Tally
{
    private readonly ConcurrentDictionary<string, int> _started = new();
    private readonly ConcurrentDictionary<string, int> _ended = new();
    private readonly ConcurrentDictionary<string, int> _behind = new();

    public long FaultAt;

    public ConcurrentDictionary<string, int> Reasons { get; } = new();

    public ConcurrentQueue<string> Problems { get; } = new();

    public int RoomsStarted => _started.Count;

    public int PointsLost => _behind.Values.Sum();

    private int _scoresLower;

    public int ScoresLower => Volatile.Read(ref _scoresLower);

    public bool SetBack(string room) => _behind.ContainsKey(room);

    public void ScoreLower() => Interlocked.Increment(ref _scoresLower);

    public void Started(string room) => _started.TryAdd(room, 0);

    public void Ended(string room, string reason)
    {
        _ended.AddOrUpdate(room, 1, (_, n) => n + 1);
        Reasons.AddOrUpdate(reason, 1, (_, n) => n + 1);
    }

    public bool EndedAll(string room, int players) => _ended.GetValueOrDefault(room) >= players;

    /// <summary>The most squares one member of the room found its board set back by.</summary>
    public void Behind(string room, int squares)
    {
        if (squares > 0) _behind.AddOrUpdate(room, squares, (_, n) => Math.Max(n, squares));
    }

    public void Problem(string what) => Problems.Enqueue(what);
}
