using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

// Measures the built game in a window, with an empty Raylib window of the same size as the
// baseline of the same run:
//   - time from process start to the first frame shown (median of the runs), target 500 ms;
//   - resident memory of the default start after some seconds, at most 40 MB above the empty window;
//   - CPU of the still first screen (share of one core over its last seconds), target 10%;
//   - CPU per frame of the game's own code (all but the GL driver) in a six-player round, p99 target 1 ms.
// Run it under a display, e.g.
//   xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --project bench/Ludo.Window.Bench -- [--runs N] [--rounds R] [--seconds S] [--round-frames F] [--app PATH]...
// With several --app builds (say before and after a change) each round measures them in turn
// against the same baseline, and the figures are given per build as their range over the rounds.
// The game must be built first: dotnet build src/Ludo.App -c Release.
// With --walk it instead clicks through the menu's panels with xdotool (three laps) and prints
// the game's own frame statistics: the longest frame while the panels open and close.

if (args is ["--empty-window", var secs])
{
    // The baseline child: an empty window drawn at 60 frames a second, nothing else.
    Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
    Raylib_cs.Raylib.InitWindow(1280, 720, "baseline");
    Raylib_cs.Raylib.SetTargetFPS(60);
    var until = Stopwatch.StartNew();
    bool told = false;
    while (until.Elapsed.TotalSeconds < double.Parse(secs, CultureInfo.InvariantCulture) && !Raylib_cs.Raylib.WindowShouldClose())
    {
        Raylib_cs.Raylib.BeginDrawing();
        Raylib_cs.Raylib.ClearBackground(Raylib_cs.Color.DarkBlue);
        Raylib_cs.Raylib.EndDrawing();
        if (!told) { Console.WriteLine("first frame shown"); told = true; }
    }
    Raylib_cs.Raylib.CloseWindow();
    return 0;
}

if (args is ["--walk", ..])
{
    var game = args.Length > 2 && args[1] == "--app" ? args[2] : FindApp();
    if (game == null || !File.Exists(game)) { Console.Error.WriteLine("Ludo.App not found: build it first"); return 2; }
    return Walk(game);
}

int runs = 5;
int rounds = 1;
double seconds = 10;
int roundFrames = 1800;
var apps = new List<string>();
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--runs": runs = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--rounds": rounds = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--seconds": seconds = double.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--round-frames": roundFrames = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--app": apps.Add(args[++i]); break;
        default: Console.Error.WriteLine($"unknown option {args[i]} (use --runs N, --rounds R, --seconds S, --round-frames F, --app PATH [--app PATH...])"); return 2;
    }
}
if (apps.Count == 0 && FindApp() is { } found) apps.Add(found);
if (apps.Count == 0 || apps.Any(a => !File.Exists(a)))
{
    Console.Error.WriteLine("Ludo.App not found: build it with 'dotnet build src/Ludo.App -c Release' or pass --app PATH");
    return 2;
}
if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
{
    Console.Error.WriteLine("no display: run under xvfb-run");
    return 2;
}
// The still screen is measured over the last seconds of each run, after start-up settled.
double stillSeconds = Math.Min(4, seconds / 2);
// The game's settings store is the bench's own, so a player's stored settings change nothing.
var benchHome = Path.Combine(Path.GetTempPath(), "ludo-bench-" + Guid.NewGuid().ToString("N"));
Directory.CreateDirectory(benchHome);

for (int a = 0; a < apps.Count; a++) Console.WriteLine($"game {(char)('A' + a)}: {apps[a]}");
var self = Environment.ProcessPath!;
// Several builds are measured in turn within each round, so the machine's load falls on all alike.
var results = apps.Select(_ => new List<Figures>()).ToArray();
for (int round = 0; round < rounds; round++)
{
    var baseline = Measure(self, seconds, stillSeconds, benchHome, "--empty-window", (seconds + 5).ToString(CultureInfo.InvariantCulture));
    Console.WriteLine($"round {round + 1}, baseline (empty Raylib window): first frame {baseline.FirstMs:0} ms, resident memory after {seconds:0} s {baseline.RssMb:0.0} MB ({baseline.Detail}), CPU {baseline.CpuShare * 100:0.0}% of a core");
    var firstFrames = apps.Select(_ => new List<double>()).ToArray();
    var memories = apps.Select(_ => new List<double>()).ToArray();
    var cpus = apps.Select(_ => new List<double>()).ToArray();
    for (int r = 0; r < runs; r++)
        for (int a = 0; a < apps.Count; a++)
        {
            var m = Measure(apps[a], seconds, stillSeconds, benchHome);
            if (m.FirstMs is { } f) firstFrames[a].Add(f);
            if (m.RssMb is { } mb) memories[a].Add(mb);
            if (m.CpuShare is { } c) cpus[a].Add(c);
            Console.WriteLine($"round {round + 1}, game {(char)('A' + a)}, run {r + 1}: first frame {(m.FirstMs is { } ff ? $"{ff:0} ms" : "not seen")}" +
                (m.RssMb is { } mm ? $", resident memory after {seconds:0} s {mm:0.0} MB ({m.Detail})" : "") +
                (m.CpuShare is { } cc ? $", still screen CPU {cc * 100:0.0}% of a core" : ""));
        }
    for (int a = 0; a < apps.Count; a++)
    {
        // A six-player round that plays by itself, drawn for roundFrames frames; the game logs its own cost per frame.
        var rr = RunRound(apps[a], roundFrames, benchHome);
        firstFrames[a].Sort();
        var fig = new Figures(
            firstFrames[a].Count > 0 ? firstFrames[a][firstFrames[a].Count / 2] : null,
            memories[a].Count > 0 && baseline.RssMb is { } baseRss ? memories[a].Average() - baseRss : null,
            cpus[a].Count > 0 ? cpus[a].Average() : null,
            rr?.p99, rr?.settledP99, rr?.fps);
        results[a].Add(fig);
        Console.WriteLine($"round {round + 1}, game {(char)('A' + a)}: " + (rr is { } x
            ? $"six-player round p99 {x.p99:0.00} ms, p50 {x.p50:0.00} ms, max {x.max:0.00} ms over {x.frames} frames drawn at {x.fps:0.0} a second"
              + (x.settledP99 is { } sp ? $"; p99 {sp:0.00} ms from the sixth second on" : "")
            : "the round did not report its costs"));
    }
}
try { Directory.Delete(benchHome, true); } catch (IOException) { }

Console.WriteLine();
Console.WriteLine("figures (the range over the rounds):");
for (int a = 0; a < apps.Count; a++)
{
    var f = results[a];
    Console.WriteLine($"game {(char)('A' + a)}: {apps[a]}");
    Console.WriteLine($"  start to first frame, median: {Range(f.Select(x => x.FirstMs), "0")} ms (target at most 500 ms)");
    Console.WriteLine($"  resident memory above the empty window: {Range(f.Select(x => x.AboveEmptyMb), "0.0")} MB (target at most 40 MB)");
    Console.WriteLine($"  still first screen: {Range(f.Select(x => x.StillCpu * 100), "0.0")}% of one core (target at most 10%)");
    Console.WriteLine($"  own code per frame, six-player round, p99: {Range(f.Select(x => x.RoundP99), "0.00")} ms; from the sixth second on {Range(f.Select(x => x.SettledP99), "0.00")} ms;"
        + $" {Range(f.Select(x => x.Fps), "0.0")} frames a second (target p99 at most 1 ms)");
}
return 0;

static string Range(IEnumerable<double?> values, string format)
{
    var v = values.Where(x => x.HasValue).Select(x => x!.Value).ToList();
    if (v.Count == 0) return "none";
    return v.Count == 1 ? v[0].ToString(format, CultureInfo.InvariantCulture)
        : string.Join(" / ", v.Select(x => x.ToString(format, CultureInfo.InvariantCulture)));
}

static Measurement Measure(string app, double seconds, double stillSeconds, string home, params string[] appArgs)
{
    var psi = Start(app, appArgs, home);
    var clock = Stopwatch.StartNew();
    using var p = Process.Start(psi) ?? throw new InvalidOperationException("could not start the game");
    double? first = null;
    var seen = new ManualResetEventSlim();
    p.OutputDataReceived += (_, e) =>
    {
        if (e.Data != null && e.Data.Contains("first frame shown", StringComparison.Ordinal) && !seen.IsSet)
        {
            first = clock.Elapsed.TotalMilliseconds;
            seen.Set();
        }
    };
    p.ErrorDataReceived += (_, _) => { };
    p.BeginOutputReadLine();
    p.BeginErrorReadLine();
    seen.Wait(TimeSpan.FromSeconds(30));
    double? rss = null, cpu = null;
    string detail = "";
    if (seen.IsSet)
    {
        var wait = TimeSpan.FromSeconds(seconds - stillSeconds) - clock.Elapsed;
        if (wait > TimeSpan.Zero) Thread.Sleep(wait);
        var cpu0 = CpuSeconds(p.Id);
        var wall0 = clock.Elapsed;
        Thread.Sleep(TimeSpan.FromSeconds(stillSeconds));
        var cpu1 = CpuSeconds(p.Id);
        if (cpu0 is { } a && cpu1 is { } b) cpu = (b - a) / (clock.Elapsed - wall0).TotalSeconds;
        rss = ResidentMb(p.Id);
        detail = MemoryDetail(p.Id);
    }
    if (!p.HasExited) p.Kill();
    p.WaitForExit(5000);
    return new Measurement(first, rss, cpu, detail);
}

static (double p50, double p99, double max, int frames, double fps, double? settledP99)? RunRound(string app, int frames, string home)
{
    var shot = Path.Combine(Path.GetTempPath(), $"ludo-bench-round-{Environment.ProcessId}.png");
    var psi = Start(app, ["--play", "offline", "--players", "6", "--autoplay", "--no-server",
        "--screenshot", shot, "--screenshot-frame", frames.ToString(CultureInfo.InvariantCulture)], home);
    using var p = Process.Start(psi) ?? throw new InvalidOperationException("could not start the game");
    string? line = null, settled = null;
    p.OutputDataReceived += (_, e) =>
    {
        if (e.Data == null) return;
        if (e.Data.Contains("own code per frame after", StringComparison.Ordinal)) settled = e.Data;
        else if (e.Data.Contains("own code per frame", StringComparison.Ordinal)) line = e.Data;
    };
    p.ErrorDataReceived += (_, _) => { };
    p.BeginOutputReadLine();
    p.BeginErrorReadLine();
    if (!p.WaitForExit(TimeSpan.FromSeconds(frames / 20.0 + 60))) p.Kill();
    p.WaitForExit();
    try { File.Delete(shot); } catch (IOException) { }
    if (line == null) return null;
    var m = Regex.Match(line, @"p50 ([\d.,]+) ms, p99 ([\d.,]+) ms, max ([\d.,]+) ms over (\d+) frames drawn \(([\d.,]+) a second\)");
    if (!m.Success) return null;
    static double D(string s) => double.Parse(s.Replace(',', '.'), CultureInfo.InvariantCulture);
    var s = settled == null ? null : Regex.Match(settled, @"p99 ([\d.,]+) ms");
    return (D(m.Groups[1].Value), D(m.Groups[2].Value), D(m.Groups[3].Value), int.Parse(m.Groups[4].Value, CultureInfo.InvariantCulture),
        D(m.Groups[5].Value), s is { Success: true } ? D(s.Groups[1].Value) : null);
}

static ProcessStartInfo Start(string app, IEnumerable<string> appArgs, string home)
{
    var psi = new ProcessStartInfo(app) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
    foreach (var a in appArgs) psi.ArgumentList.Add(a);
    psi.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
    psi.Environment["HOME"] = home;
    psi.Environment["XDG_CONFIG_HOME"] = Path.Combine(home, ".config");
    psi.Environment["XDG_DATA_HOME"] = Path.Combine(home, ".local", "share");
    return psi;
}

// Where the resident memory lies: anonymous (heaps), file-backed (code) and shared (GPU buffers).
static string MemoryDetail(int pid)
{
    try
    {
        var kb = File.ReadLines($"/proc/{pid}/status")
            .Where(l => l.StartsWith("RssAnon:", StringComparison.Ordinal) || l.StartsWith("RssFile:", StringComparison.Ordinal) || l.StartsWith("RssShmem:", StringComparison.Ordinal))
            .Select(l => l.Split([' ', '\t'], StringSplitOptions.RemoveEmptyEntries))
            .Select(f => $"{f[0].TrimEnd(':')[3..].ToLowerInvariant()} {double.Parse(f[1], CultureInfo.InvariantCulture) / 1024.0:0.0}");
        return string.Join(", ", kb);
    }
    catch (IOException) { return ""; }
}

static double? CpuSeconds(int pid)
{
    // utime and stime, the 14th and 15th fields of /proc/PID/stat, in clock ticks (100 a second on Linux).
    var stat = $"/proc/{pid}/stat";
    try
    {
        var text = File.ReadAllText(stat);
        var fields = text[(text.LastIndexOf(')') + 2)..].Split(' ');
        return (long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture)) / 100.0;
    }
    catch (IOException) { return null; }
}

static double? ResidentMb(int pid)
{
    var status = $"/proc/{pid}/status";
    if (!File.Exists(status)) return null;
    foreach (var line in File.ReadLines(status))
        if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
            return double.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) / 1024.0;
    return null;
}

static string? FindApp()
{
    for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
    {
        var candidate = Path.Combine(dir.FullName, "src", "Ludo.App", "bin", "Release", "net10.0", OperatingSystem.IsWindows() ? "Ludo.App.exe" : "Ludo.App");
        if (File.Exists(candidate)) return candidate;
    }
    return null;
}

// Clicks through the menu panels of a running game (a 1280x720 screen: design point = pixel offset from the centre).
static int Walk(string app)
{
    var home = Path.Combine(Path.GetTempPath(), "ludo-walk-" + Guid.NewGuid().ToString("N"));
    Directory.CreateDirectory(home);
    var psi = new ProcessStartInfo(app) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
    foreach (var a in new[] { "--no-server", "--userid", "bench00001", "--name", "Bench" }) psi.ArgumentList.Add(a);
    psi.Environment["HOME"] = home;
    psi.Environment["XDG_CONFIG_HOME"] = Path.Combine(home, ".config");
    psi.Environment["XDG_DATA_HOME"] = Path.Combine(home, ".local", "share");
    psi.Environment["LUDO_FRAME_STATS"] = "1";
    using var p = Process.Start(psi)!;
    var lines = new System.Collections.Concurrent.ConcurrentQueue<string>();
    var shown = new ManualResetEventSlim();
    p.OutputDataReceived += (_, e) => { if (e.Data == null) return; lines.Enqueue(e.Data); if (e.Data.Contains("first frame shown", StringComparison.Ordinal)) shown.Set(); };
    p.ErrorDataReceived += (_, _) => { };
    p.BeginOutputReadLine();
    p.BeginErrorReadLine();
    if (!shown.Wait(TimeSpan.FromSeconds(30))) { p.Kill(); Console.Error.WriteLine("the game showed no frame"); return 1; }
    Thread.Sleep(1500);
    (int x, int y)[] lap =
    [
        (-400, 20), (-360, -270),   // vs computer, back
        (425, 318), (0, -250),      // settings, back
        (250, 318), (0, -286),      // how to play, close
        (-400, -140), (0, -240),    // play with friends, back
        (400, 20), (-360, -270),    // online, back
        (400, -140), (0, -160),     // more, close
        (0, 20), (260, 118), (-360, -270), // pass and play, six players, back
    ];
    for (int l = 0; l < 3; l++)
        foreach (var (x, y) in lap)
        {
            Click(x, y);
            Thread.Sleep(800);
        }
    Click(565, 318);
    Thread.Sleep(600);
    Click(-120, -60); // "Quit"
    if (!p.WaitForExit(20_000)) { p.Kill(); Console.Error.WriteLine("the game did not quit"); }
    p.WaitForExit();
    foreach (var line in lines.Where(l => l.Contains("frame stats", StringComparison.Ordinal))) Console.WriteLine(line);
    try { Directory.Delete(home, true); } catch (IOException) { }
    return 0;
}

static void Click(int x, int y)
{
    var psi = new ProcessStartInfo("xdotool") { UseShellExecute = false };
    foreach (var a in new[] { "mousemove", (x + 640).ToString(CultureInfo.InvariantCulture), (360 - y).ToString(CultureInfo.InvariantCulture),
        "mousedown", "1", "sleep", "0.15", "mouseup", "1" }) psi.ArgumentList.Add(a);
    using var p = Process.Start(psi)!;
    p.WaitForExit(10_000);
}
internal readonly record struct Measurement(double? FirstMs, double? RssMb, double? CpuShare, string Detail);
internal readonly record struct Figures(double? FirstMs, double? AboveEmptyMb, double? StillCpu, double? RoundP99, double? SettledP99, double? Fps);
