// Strength and speed of the computer levels: whole games played headlessly with the rules of
// Ludo.Rules, per pairing the hero's win rate with its 95% interval (seats rotated, fixed seed), its
// mean points against the others', the captures it made and suffered per game, and the time per
// decision of each level.
//   dotnet run -c Release --project bench/Ludo.Ai.Bench -- --games 10000
// Options: --games N, --seed S, --jobs J (games in parallel; a single game and each decision
// always run on one core), --players 2,4,6, --variants classic,quick, --clock on,off,
// --round 600 (seconds), --against random,below,self,untuned (untuned: medium against the heuristic's first, hand-set
// weights), --pace 1.0,1.2,0.2 (a bot's pause before rolling, between roll and move, and per square walked: the server's
// bot pacing), --hero easy,medium,hard, --medium w1,...,w7 (medium's weights, for tuning; see HeuristicWeights),
// --diagnose on (per pairing: the hero's captured pawns traced to the move that exposed them, see Diagnosis.cs),
// --truth n,p[,m] (n games of hard against medium, in each the first decision past a random turn where hard's two best moves
// are less than m apart (0.01) played on p times each with common dice, to the clock's end: which really wins more; see Truth.cs),
// --capture-gain g (hard's worth of a capture in reach to the capturer with three or more seats; default: tuned per variant),
// --hero-playouts p[,m[,k]] (hard's k best moves within m of the best played out p times each; see Headroom.cs),
// --budget w (hard's work budget for a further roll of look-ahead; default SearchMoveChooser.DefaultBudget),
// --learned on (hard judges four-seat positions by its fitted win chance), --record FILE (the hero's positions in games with the clock, with the game's outcome), --fit FILE (fits hard's
// four-seat win chance to a recorded file and prints the weights for SearchMoveChooser),
// --skip players/variant/clock/hero/against,... (pairings left out, e.g. 6/quick/false/hard/hard: that control's games
// barely end).
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Ludo.Rules;

var o = BenchOptions.Parse(args);
if (o.FitFile is { } fitFile)
{
    WinChanceFit.Run(fitFile);
    return 0;
}

if (o.TruthSamples is { } truth)
{
    Truth.Run(o, (int)truth[0], (int)truth[1], truth.Length > 2 ? truth[2] : 0.01, o.Variants[0], o.Players[0], Console.Out);
    return 0;
}

using StreamWriter? record = o.RecordFile is { } recordFile ? new StreamWriter(recordFile) : null;
Console.WriteLine($"# Ludo.Ai.Bench: {o.Games} games a pairing, seed {o.Seed}, {o.Jobs} job(s), round {o.RoundSeconds:0} s, " +
    $"pace roll {o.RollSeconds} s + move {o.MoveSeconds} s + {o.WalkSeconds} s a square");
Console.WriteLine();
Console.WriteLine("| players | variant | clock | hero | against | games | hero wins | 95% interval | control 1/n | turns/game | hero pts | others' pts | hero hits made / suffered |");
Console.WriteLine("|---|---|---|---|---|---|---|---|---|---|---|---|---|");

var times = new ConcurrentDictionary<ComputerLevel, ConcurrentBag<long[]>>();
var total = Stopwatch.StartNew();
foreach (int players in o.Players)
{
    foreach (GameVariant variant in o.Variants)
    {
        foreach (bool clock in o.Clock)
        {
            foreach (var (hero, against) in Pairings(o.Heroes, o.Against))
            {
                if (o.Skip.Contains($"{players}/{variant}/{clock}/{hero}/{Name(against)}".ToLowerInvariant()))
                {
                    continue;
                }

                var diagnosis = o.Diagnose ? new Diagnosis() : null;
                var result = Play(o, players, variant, clock, hero, against, times, record, diagnosis);
                (double lo, double hi) = Wilson(result.Wins, o.Games);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"| {players} | {variant.ToString().ToLowerInvariant()} | {(clock ? $"{o.RoundSeconds:0} s" : "none")} | {ComputerLevels.Name(hero)} | {players - 1} x {Name(against)} | {o.Games} | {result.Wins / o.Games:0.000} | {lo:0.000} - {hi:0.000} | {1.0 / players:0.000} | {result.Turns / o.Games:0} | {result.HeroPoints:0} | {result.OtherPoints:0} | {result.HeroHits / o.Games:0.0} / {result.HeroHitsSuffered / o.Games:0.0} |"));
                diagnosis?.Print(Console.Out);
            }
        }
    }
}

Console.WriteLine();
Console.WriteLine("Time per decision (positions with two or more legal moves, every pairing above):");
Console.WriteLine();
Console.WriteLine("| level | decisions | p50 ms | p99 ms | max ms |");
Console.WriteLine("|---|---|---|---|---|");
foreach (ComputerLevel level in ComputerLevels.All)
{
    if (!times.TryGetValue(level, out var bag))
    {
        continue;
    }

    long[] all = bag.SelectMany(x => x).ToArray();
    Array.Sort(all);
    if (all.Length == 0)
    {
        continue;
    }

    double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"| {ComputerLevels.Name(level)} | {all.Length} | {Ms(all[all.Length / 2]):0.000} | {Ms(all[(int)(all.Length * 0.99)]):0.000} | {Ms(all[^1]):0.000} |"));
}

if (o.HeroPlayouts is not null)
{
    Console.WriteLine();
    Console.WriteLine(PlayoutChooser.Summary);
}

Console.WriteLine();
Console.WriteLine($"wall time {total.Elapsed.TotalSeconds:0} s");
return 0;

// Each level against random movers, against the level below it, and against itself.
static IEnumerable<(ComputerLevel Hero, Opponent Against)> Pairings(IReadOnlyList<ComputerLevel> heroes, ISet<string> against)
{
    foreach (ComputerLevel hero in heroes)
    {
        if (against.Contains("random"))
        {
            yield return (hero, Opponent.Random);
        }

        if (hero > ComputerLevel.Easy && against.Contains("below"))
        {
            yield return (hero, Opponent.Level(hero - 1));
        }

        if (hero == ComputerLevel.Medium && against.Contains("untuned"))
        {
            yield return (hero, Opponent.Untuned);
        }

        if (against.Contains("self"))
        {
            yield return (hero, Opponent.Level(hero));
        }
    }
}

static string Name(Opponent against) => against.Name;

static IMoveChooser Create(ComputerLevel level, BenchOptions o) => level switch
{
    ComputerLevel.Medium when o.MediumWeights is { } w => new HeuristicMoveChooser(w),
    ComputerLevel.Hard when o.HeroPlayouts is { } p => new PlayoutChooser((int)p[0], p.Length > 1 ? p[1] : 0.02, p.Length > 2 ? (int)p[2] : 3),
    ComputerLevel.Hard when o.Learned || o.CaptureGain is not null || o.Budget is not null =>
        new SearchMoveChooser(budget: o.Budget ?? SearchMoveChooser.DefaultBudget, learned: o.Learned, captureGain: o.CaptureGain),
    _ => ComputerLevels.Create(level),
};

static PairingResult Play(BenchOptions o, int players, GameVariant variant, bool clock, ComputerLevel hero,
    Opponent against, ConcurrentDictionary<ComputerLevel, ConcurrentBag<long[]>> times, StreamWriter? record, Diagnosis? diagnosis)
{
    // Wins are counted in sixtieths, so that shared wins add up exactly whatever the order.
    long wins60 = 0, turns = 0, hits = 0, suffered = 0;
    double heroPoints = 0, otherPoints = 0;
    object sums = new();
    var heroTimes = times.GetOrAdd(hero, _ => []);
    Parallel.For(0, o.Games, new ParallelOptions { MaxDegreeOfParallelism = o.Jobs }, () => new List<long>(),
        (g, _, local) =>
        {
            List<double[]>? positions = record is not null && clock ? [] : null;
            var r = PlayGame(o, players, variant, clock, hero, against, g, local, positions, diagnosis);
            lock (sums)
            {
                if (positions is not null)
                {
                    // One line a position: variant, the hero's share of the win, its features.
                    foreach (double[] f in positions)
                    {
                        record!.WriteLine(string.Create(CultureInfo.InvariantCulture,
                            $"{variant.ToString().ToLowerInvariant()},{r.Wins60 / 60.0},{string.Join(",", f.Select(x => x.ToString("R", CultureInfo.InvariantCulture)))}"));
                    }
                }

                wins60 += r.Wins60;
                turns += r.Turns;
                hits += r.HeroHits;
                suffered += r.HeroHitsSuffered;
                heroPoints += r.HeroPoints;
                otherPoints += r.OtherPoints;
            }

            return local;
        },
        local => heroTimes.Add(local.ToArray()));
    return new PairingResult(wins60 / 60.0, turns, heroPoints / o.Games, otherPoints / o.Games, hits, suffered);
}

static GameResult PlayGame(BenchOptions o, int players, GameVariant variant, bool clock,
    ComputerLevel hero, Opponent against, int g, List<long> decisionTimes, List<double[]>? positions, Diagnosis? diagnosis)
{
    // The same dice for game g of every pairing with these settings.
    int seed = unchecked((int)Mix((ulong)(uint)o.Seed << 32 | (uint)(players * 1000 + (int)variant * 10 + (clock ? 1 : 0)), (ulong)g));
    var dice = new Random(seed);
    var state = GameState.ForPlayers(players, variant);
    int heroSeat = state.Seats[g % players];
    IMoveChooser heroChooser = Create(hero, o);
    IMoveChooser others = against.Kind switch
    {
        OpponentKind.Level => Create(against.Of, o),
        OpponentKind.Untuned => new HeuristicMoveChooser(HeuristicWeights.Untuned),
        _ => new RandomMoveChooser(new Random(~seed)),
    };
    var legal = new List<Move>();
    var trace = diagnosis?.Start(state, heroSeat);
    double elapsed = 0;
    int played = 0;
    while (!state.IsOver && played < 20_000)
    {
        int die = dice.Next(1, 7);
        double decideAt = elapsed + o.RollSeconds + o.MoveSeconds;
        if (clock && decideAt >= o.RoundSeconds)
        {
            break;
        }

        var roundClock = clock ? RoundClock.Observe(o.RoundSeconds - decideAt, elapsed, played) : RoundClock.None;
        bool isHero = state.CurrentSeat == heroSeat;
        if (positions is not null && played % 3 == 0)
        {
            // The position as the search's evaluation sees it: the seat to move about to roll.
            var f = new double[SearchMoveChooser.FeatureCount];
            SearchMoveChooser.Features(state, roundClock.TurnsLeft, heroSeat, f);
            positions.Add(f);
        }

        IMoveChooser chooser = isHero ? heroChooser : others;
        Move? move;
        if (isHero)
        {
            state.GetLegalMoves(die, legal);
            long start = Stopwatch.GetTimestamp();
            move = chooser.Choose(state, die, roundClock);
            long spent = Stopwatch.GetTimestamp() - start;
            if (legal.Count >= 2)
            {
                decisionTimes.Add(spent);
            }
        }
        else
        {
            move = chooser.Choose(state, die, roundClock);
        }

        if (isHero && move is { } chosen && trace is not null)
        {
            trace.HeroDecision(die, chosen, (chooser as SearchMoveChooser)?.LastValues);
        }

        double predicted = trace?.Predict() ?? 0;
        if (move is { } m)
        {
            if (!state.IsLegal(m, die))
            {
                throw new InvalidOperationException($"{chooser.GetType().Name} chose an illegal move {m} in {state}");
            }

            var outcome = state.Apply(m, die);
            trace?.Played(outcome, predicted);
            elapsed = decideAt + o.WalkSeconds * Math.Max(1, m.Steps);
        }
        else
        {
            if (state.HasLegalMove(die))
            {
                throw new InvalidOperationException($"{chooser.GetType().Name} passed with a legal move in {state}");
            }

            trace?.Played(state.ApplyNoMove(die), predicted);
            elapsed = decideAt;
        }

        played++;
    }

    int sharing = Standings.TopSharedBy(state, heroSeat);
    int otherSum = state.Seats.Where(s => s != heroSeat).Sum(state.Score);
    return new GameResult(sharing > 0 ? 60 / sharing : 0, played, state.Score(heroSeat), otherSum / (double)(players - 1),
        state.CapturesMade(heroSeat), state.CapturesSuffered(heroSeat));
}

// A fixed mix (HashCode differs from run to run).
static ulong Mix(ulong a, ulong b)
{
    ulong x = a * 0x9E3779B97F4A7C15UL ^ b;
    x ^= x >> 31;
    x *= 0xBF58476D1CE4E5B9UL;
    x ^= x >> 29;
    return x;
}

// Wilson score interval at 95%.
static (double Lo, double Hi) Wilson(double wins, int n)
{
    const double z = 1.959964;
    double p = wins / n;
    double denom = 1 + z * z / n;
    double centre = (p + z * z / (2 * n)) / denom;
    double half = z * Math.Sqrt(p * (1 - p) / n + z * z / (4.0 * n * n)) / denom;
    return (Math.Max(0, centre - half), Math.Min(1, centre + half));
}

internal enum OpponentKind { Random, Level, Untuned }

internal sealed record Opponent(OpponentKind Kind, ComputerLevel Of, string Name)
{
    public static Opponent Random { get; } = new(OpponentKind.Random, ComputerLevel.Easy, "random");

    public static Opponent Untuned { get; } = new(OpponentKind.Untuned, ComputerLevel.Medium, "untuned medium");

    public static Opponent Level(ComputerLevel level) => new(OpponentKind.Level, level, ComputerLevels.Name(level));
}

internal sealed record PairingResult(double Wins, long Turns, double HeroPoints, double OtherPoints, double HeroHits, double HeroHitsSuffered);

internal readonly record struct GameResult(long Wins60, long Turns, int HeroPoints, double OtherPoints, int HeroHits, int HeroHitsSuffered);

internal sealed class BenchOptions
{
    public int Games { get; private set; } = 10_000;
    public int Seed { get; private set; } = 20261224;
    public int Jobs { get; private set; } = 1;
    public List<int> Players { get; private set; } = [2, 4, 6];
    public List<GameVariant> Variants { get; private set; } = [GameVariant.Classic, GameVariant.Quick];
    public List<bool> Clock { get; private set; } = [true, false];
    public List<ComputerLevel> Heroes { get; private set; } = [.. ComputerLevels.All];
    public HashSet<string> Against { get; private set; } = ["random", "below", "untuned", "self"];
    public double RoundSeconds { get; private set; } = 600;
    public double RollSeconds { get; private set; } = 1.0;
    public double MoveSeconds { get; private set; } = 1.2;
    public double WalkSeconds { get; private set; } = 0.2;
    public HeuristicWeights? MediumWeights { get; private set; }
    public HashSet<string> Skip { get; private set; } = [];
    public string? RecordFile { get; private set; }
    public bool Learned { get; private set; }
    public bool Diagnose { get; private set; }
    public double? CaptureGain { get; private set; }
    public double[]? HeroPlayouts { get; private set; }
    public int? Budget { get; private set; }
    public double[]? TruthSamples { get; private set; }
    public string? FitFile { get; private set; }

    public static BenchOptions Parse(string[] args)
    {
        var o = new BenchOptions();
        for (int i = 0; i < args.Length; i++)
        {
            string value = i + 1 < args.Length ? args[i + 1] : throw new ArgumentException($"{args[i]} needs a value");
            IEnumerable<string> List() => value.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            double Num(string s) => double.Parse(s, CultureInfo.InvariantCulture);
            switch (args[i])
            {
                case "--games": o.Games = int.Parse(value, CultureInfo.InvariantCulture); break;
                case "--seed": o.Seed = int.Parse(value, CultureInfo.InvariantCulture); break;
                case "--jobs": o.Jobs = Math.Max(1, int.Parse(value, CultureInfo.InvariantCulture)); break;
                case "--players": o.Players = [.. List().Select(s => int.Parse(s, CultureInfo.InvariantCulture))]; break;
                case "--variants": o.Variants = [.. List().Select(s => Enum.Parse<GameVariant>(s, ignoreCase: true))]; break;
                case "--clock": o.Clock = [.. List().Select(s => s == "on")]; break;
                case "--round": o.RoundSeconds = Num(value); break;
                case "--against": o.Against = [.. List()]; break;
                case "--hero":
                    o.Heroes = [.. List().Select(s => ComputerLevels.TryParse(s, out var l) ? l : throw new ArgumentException($"unknown level {s}"))];
                    break;
                case "--medium": o.MediumWeights = HeuristicWeights.Parse(value); break;
                case "--record": o.RecordFile = value; break;
                case "--learned": o.Learned = value == "on"; break;
                case "--diagnose": o.Diagnose = value == "on"; break;
                case "--capture-gain": o.CaptureGain = Num(value); break;
                case "--budget": o.Budget = int.Parse(value, CultureInfo.InvariantCulture); break;
                case "--hero-playouts": o.HeroPlayouts = [.. List().Select(Num)]; break;
                case "--truth":
                    o.TruthSamples = [.. List().Select(Num)];
                    if (o.TruthSamples.Length is not (2 or 3)) throw new ArgumentException("--truth needs games,playouts[,margin]");
                    break;
                case "--fit": o.FitFile = value; break;
                case "--skip": o.Skip = [.. List().Select(x => x.ToLowerInvariant())]; break;
                case "--pace":
                    var pace = List().Select(Num).ToArray();
                    if (pace.Length != 3) throw new ArgumentException("--pace needs roll,move,walk");
                    (o.RollSeconds, o.MoveSeconds, o.WalkSeconds) = (pace[0], pace[1], pace[2]);
                    break;
                default: throw new ArgumentException($"unknown option {args[i]}");
            }

            i++;
        }

        if (o.Games < 1 || o.Players.Any(p => p is < 2 or > 6)) throw new ArgumentException("games >= 1, players 2..6");
        return o;
    }
}
