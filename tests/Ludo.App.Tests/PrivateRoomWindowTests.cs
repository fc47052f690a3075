/*
 * Plays a private room from end to end: a server inside the test process, a virtual display, and
 * two game processes steered by xdotool. The test learns what happened from three places: each
 * game's console output, the log file in its own home folder, and the server's counters and log.
 * Almost every step waits for such a sign before the next click, since the processes run at their
 * own pace. The display name must be set before Launch or Xdotool runs, and a game's Left before
 * it is clicked.
 */
using System.Diagnostics;
using System.Globalization;
using Ludo.App;
using Ludo.Testing;
using Ludo.Server.Configuration;
using Ludo.Server.Hosting;
using Microsoft.Extensions.Logging;

namespace Ludo.App.Tests;

/// <summary>
/// Two game windows on one virtual display, clicked like a player with xdotool: one creates a
/// private room, the other types a wrong code and then the right one, and they meet in a round.
/// </summary>
public sealed class PrivateRoomWindowTests
{
    private static readonly string App = Path.Combine(AppContext.BaseDirectory, "Ludo.App.dll");
    /// <summary>
    /// Half the 1280 x 720 design on each side, so two windows fill the 1280 pixel width of the
    /// display without overlapping.
    /// </summary>
    private const int W = 640, H = 360;

    /// <summary>
    /// One running game and what the test knows of it. Output is filled by reader callbacks on
    /// other threads, so it is locked on each access; Window and Left are filled in once the window
    /// has been found and moved.
    /// </summary>
    private sealed class Game : IDisposable
    {
        public required Process Process;
        public required string Home;
        public readonly List<string> Output = new();
        public string Window = "";
        public int Left;

        public string LogText
        {
            // Gives an empty string until the log folder exists, so callers can poll it from the
            // start. The game still has the file open for writing, hence the ReadWrite sharing.
            // Each call reads the whole file again.
            get
            {
                var dir = Path.Combine(Home, ".local", "share", "ludo-desktop", "logs");
                if (!Directory.Exists(dir)) return "";
                using var f = new FileStream(Directory.GetFiles(dir).First(), FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
                return new StreamReader(f).ReadToEnd();
            }
        }

        public void Dispose()
        {
            // The process tree is ended and waited for before its home folder is deleted, because
            // a living game would still be writing there. A folder that cannot be removed does not
            // fail the test.
            try { if (!Process.HasExited) Process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            Process.WaitForExit(5000);
            Process.Dispose();
            try { Directory.Delete(Home, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>A virtual display of the test's own, so no other test's window lies over the two games.</summary>
    private sealed class OwnDisplay : IDisposable
    {
        public required Process Server;
        public required string Name;

        public static OwnDisplay Start()
        {
            var psi = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            // With -displayfd 1 the X server picks a free display number itself and writes it to
            // standard output when it is ready: a line of 99 becomes the name :99. No number has
            // to be agreed with other tests.
            foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x720x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
            var p = Process.Start(psi)!;
            // The lines are thrown away, but they must be read: a full error pipe would block the
            // X server.
            p.ErrorDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            var line = p.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(20)).GetAwaiter().GetResult();
            return new OwnDisplay { Server = p, Name = ":" + (line ?? "").Trim() };
        }

        public void Dispose()
        {
            try { Server.Kill(); } catch (InvalidOperationException) { }
            Server.WaitForExit(5000);
            Server.Dispose();
        }
    }

    /// <summary>
    /// Set by the test once its display is up; Launch and Xdotool copy it into the environment of
    /// each process they start.
    /// </summary>
    private static string? _display;

    private static Game Launch(string url)
    {
        // A home folder for each game keeps the two profiles and logs apart, and lets LogText find
        // the log of just this game.
        var home = Path.Combine(Path.GetTempPath(), "ludo-window-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(home);
        var psi = new ProcessStartInfo(Child.DotnetHost) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { App, "--server", url, "--test-mode", "on", "--width", W.ToString(CultureInfo.InvariantCulture), "--height", H.ToString(CultureInfo.InvariantCulture) })
            psi.ArgumentList.Add(a);
        psi.Environment["HOME"] = home;
        psi.Environment["DISPLAY"] = _display;
        psi.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        var g = new Game { Process = Process.Start(psi)!, Home = home };
        // Both streams go to one list, so a failure report shows them together. Data is null when
        // a stream ends.
        g.Process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (g.Output) g.Output.Add(e.Data); };
        g.Process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (g.Output) g.Output.Add(e.Data); };
        g.Process.BeginOutputReadLine();
        g.Process.BeginErrorReadLine();
        return g;
    }

    private static string Xdotool(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.Environment["DISPLAY"] = _display;
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit(10_000);
        return output.Trim();
    }

    /// <summary>
    /// Tests the condition about every 100 ms on the calling thread. Conditions may do work of
    /// their own: some here store the window id or room code, or move the window again. The timeout
    /// is caught in the test, which adds the logs.
    /// </summary>
    private static void WaitFor(Func<bool> condition, double seconds, string what)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > until) throw new TimeoutException("waited in vain for " + what);
            Thread.Sleep(100);
        }
    }

    /// <summary>A click at a point of the 1280 x 720 design (origin in the middle, y up).</summary>
    private static void Click(Game g, float x, float y)
    {
        // For the friend's window at Left 640, the point (170, -40) gives x = 640 + 320 + 85 =
        // 1045 and y = 180 + 20 = 200. No top offset is needed, as the windows are moved to y 0.
        int px = g.Left + (int)(W / 2 + x * W / 1280f), py = (int)(H / 2 - y * H / 720f);
        Xdotool("mousemove", px.ToString(CultureInfo.InvariantCulture), py.ToString(CultureInfo.InvariantCulture));
        Thread.Sleep(50);
        Xdotool("mousedown", "1");
        Thread.Sleep(300); // held across a frame or two even when the machine is busy
        Xdotool("mouseup", "1");
        Thread.Sleep(400);
    }

    /// <summary>
    /// Clicks up to 20 times, polling for 1.5 seconds after each, and stops as soon as the sign
    /// appears. Use it only where an extra click does no harm, since a slow answer brings another
    /// one.
    /// </summary>
    private static void ClickUntil(Game g, float x, float y, Func<bool> done, string what)
    {
        for (int i = 0; i < 20 && !done(); i++)
        {
            Click(g, x, y);
            var until = DateTime.UtcNow.AddSeconds(1.5);
            while (!done() && DateTime.UtcNow < until) Thread.Sleep(100);
        }
        if (!done()) throw new TimeoutException("waited in vain for " + what);
    }

    [WindowFact]
    public async Task Two_game_windows_meet_in_a_private_room_by_its_code()
    {
        var lines = new List<string>();
        var options = LudoServerOptions.CreateDefault();
        // The windows play as the test identities of the game's settings: accounts of this server.
        var values = ConfigReader.NewValues();
        var problems = new List<string>();
        ConfigReader.AddJsonFile(values, Path.Combine(AppContext.BaseDirectory, "appsettings.json"), problems);
        var game = new Ludo.Game.GameConfig();
        ConfigReader.Bind(game, values, "Game", problems);
        foreach (var t in game.TestIdentities)
            options.Accounts.Add(new Ludo.Server.Accounts.ConfiguredAccount { UserId = t.UserId, Name = t.Name, Token = t.Token });
        // Port 0 lets the system choose a free port, so Address is read only after StartAsync.
        await using var server = new LudoServerHost(new LudoServerHostOptions
        {
            Address = "127.0.0.1", Port = 0, Game = options,
            Logging = lb => { lb.SetMinimumLevel(LogLevel.Information); lb.AddProvider(new Lines(lines)); },
        });
        await server.StartAsync();
        // Disposal runs in reverse order: the games end first, then their display, then the
        // server.
        using var display = OwnDisplay.Start();
        _display = display.Name;
        using var a = Launch(server.Address!);
        using var b = Launch(server.Address!);
        try
        {
            foreach (var (g, left) in new[] { (a, 0), (b, W) })
            {
                WaitFor(() => { lock (g.Output) return g.Output.Any(l => l.Contains("first frame")); }, 60, "a first frame");
                // The search may list several windows for one process, or none yet; the last is
                // kept, and an empty result is tried again.
                WaitFor(() => (g.Window = Xdotool("search", "--pid", g.Process.Id.ToString(CultureInfo.InvariantCulture)).Split('\n').LastOrDefault() ?? "").Length > 0, 20, "a window");
                // Side by side; a window that was not mapped yet is moved again until it stands there.
                WaitFor(() =>
                {
                    Xdotool("windowmove", "--sync", g.Window, left.ToString(CultureInfo.InvariantCulture), "0");
                    // The newline makes the match exact, so X=640 is not found in a longer number.
                    return Xdotool("getwindowgeometry", "--shell", g.Window).Contains("X=" + left.ToString(CultureInfo.InvariantCulture) + "\n");
                }, 20, "the window in its place");
                g.Left = left;
            }
            WaitFor(() => a.LogText.Contains("Login Start connected") && b.LogText.Contains("Login Start connected"), 20, "both connected");
            Thread.Sleep(800); // the panels' opening animation

            // The creator: a code, the room's rules, then Find players.
            Click(a, -200, -65);
            string code = "";
            // Takes the text after the last "room code " in the log. The length of six also turns
            // away a line that is only partly written.
            WaitFor(() => (code = a.LogText.Split('\n').LastOrDefault(l => l.Contains("room code "))?.Split("room code ")[1].Trim() ?? "").Length == 6, 10, "a room code");
            Click(a, 200, -65);
            // The mode panel opens with an animation (later on a busy machine): Find players until the join goes out.
            ClickUntil(a, 330, -270, () => a.LogText.Contains("my user id = Tester One"), "the creator's join");

            // The friend: the join tab, a wrong code, then the right one.
            Click(b, 0, 186);
            Click(b, 0, 186); // the join tab again: harmless when the first click was taken
            // Keys go to the focused window: the friend's, whichever window opened last.
            Xdotool("windowfocus", "--sync", b.Window);
            Click(b, -80, -40);
            // The wrong code must not happen to be the real one, so a room called ZZZZZZ gets
            // yyyyyy instead.
            Xdotool("type", "--delay", "60", code == "ZZZZZZ" ? "yyyyyy" : "zzzzzz");
            ClickUntil(b, 170, -40, () => b.LogText.Contains("play friend 4"), "the friend's first join");
            // The server runs in this process, so its counter can be read directly. Waiting here
            // makes sure the first code has been checked before it is replaced.
            WaitFor(() => server.Game!.Protocol.Codes.Checked >= 1, 30, "the wrong code's refusal");
            Click(b, -80, -40);
            // One BackSpace for each of the six letters typed before.
            for (int i = 0; i < 6; i++)
            {
                Xdotool("key", "BackSpace");
                Thread.Sleep(120); // one key a frame or more, as fingers do
            }
            // Typed in lower case, so the room must be found whatever the case of the letters.
            Xdotool("type", "--delay", "60", code.ToLowerInvariant());
            Click(b, 170, -40);

            WaitFor(() => server.Game!.Stats.RoundsStarted >= 1, 30, "the round of the two");
            // The counter alone would not tell who plays; the log line names both test users in
            // one round.
            lock (lines) Assert.Contains(lines, l => l.Contains("round starts, test-user-1, test-user-2"));
        }
        catch (TimeoutException e)
        {
            string Tail(Game g) { lock (g.Output) return string.Join("\n", g.Output.TakeLast(40)); }
            lock (lines) throw new TimeoutException($"{e.Message}\n--- server ---\n{string.Join("\n", lines)}\n--- a ---\n{Tail(a)}\n--- b ---\n{Tail(b)}");
        }
    }

    /// <summary>
    /// One object serves as provider and as the logger of each category, so all server messages
    /// land in one list in order of arrival. Log locks the same list that the test locks when it
    /// reads.
    /// </summary>
    private sealed class Lines(List<string> lines) : ILoggerProvider, ILogger
    {
        public ILogger CreateLogger(string categoryName) => this;
        public void Dispose() { }
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => true;
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            lock (lines) lines.Add(formatter(state, exception));
        }
    }
}
