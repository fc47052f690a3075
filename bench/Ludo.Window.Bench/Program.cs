using System.Diagnostics;
using System.Globalization;

// Measures the built game: time from process start to the first frame shown, and resident
// memory after some seconds on the first scene. Run it under a display, e.g.
//   xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --project bench/Ludo.Window.Bench -- [--runs N] [--seconds S] [--app PATH]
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
double seconds = 10;
string? app = null;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--runs": runs = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--seconds": seconds = double.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--app": app = args[++i]; break;
        default: Console.Error.WriteLine($"unknown option {args[i]} (use --runs N, --seconds S, --app PATH)"); return 2;
    }
}
app ??= FindApp();
if (app == null || !File.Exists(app))
{
    Console.Error.WriteLine("Ludo.App not found: build it with 'dotnet build src/Ludo.App -c Release' or pass --app PATH");
    return 2;
}
if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
{
    Console.Error.WriteLine("no display: run under xvfb-run");
    return 2;
}

Console.WriteLine($"game: {app}");
var firstFrames = new List<double>();
var memories = new List<double>();
for (int r = 0; r < runs; r++)
{
    var (first, rssMb) = Measure(app, seconds, measureMemory: r == 0 || runs <= 2 || r == runs - 1);
    if (first is { } f) firstFrames.Add(f);
    if (rssMb is { } m) memories.Add(m);
    Console.WriteLine($"run {r + 1}: first frame {(first is { } ff ? $"{ff:0} ms" : "not seen")}" +
        (rssMb is { } mm ? $", resident memory after {seconds:0} s {mm:0.0} MB" : ""));
}
if (firstFrames.Count > 0)
{
    firstFrames.Sort();
    Console.WriteLine($"first frame: median {firstFrames[firstFrames.Count / 2]:0} ms, best {firstFrames[0]:0} ms, worst {firstFrames[^1]:0} ms (target 1500 ms)");
}
if (memories.Count > 0)
    Console.WriteLine($"resident memory after {seconds:0} s: {memories.Average():0.0} MB (target 150 MB)");
// The same figures for an empty window of the same size: what the GL driver and runtime cost alone.
var self = Environment.ProcessPath!;
var (baseFirst, baseRss) = Measure(self, seconds, measureMemory: true, "--empty-window", (seconds + 5).ToString(CultureInfo.InvariantCulture));
Console.WriteLine($"baseline (empty Raylib window): first frame {baseFirst:0} ms, resident memory after {seconds:0} s {baseRss:0.0} MB");
return 0;

static (double? firstMs, double? rssMb) Measure(string app, double seconds, bool measureMemory, params string[] appArgs)
{
    var psi = new ProcessStartInfo(app) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
    foreach (var a in appArgs) psi.ArgumentList.Add(a);
    psi.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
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
    double? rss = null;
    if (measureMemory && seen.IsSet)
    {
        var wait = TimeSpan.FromSeconds(seconds) - clock.Elapsed;
        if (wait > TimeSpan.Zero) Thread.Sleep(wait);
        rss = ResidentMb(p.Id);
    }
    if (!p.HasExited) p.Kill();
    p.WaitForExit(5000);
    return (first, rss);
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
