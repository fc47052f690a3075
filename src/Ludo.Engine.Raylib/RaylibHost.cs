using System.Diagnostics;
using Ludo.Engine.Rendering;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;

namespace Ludo.Engine.Raylib;

/// <summary>How the window opens and what the run does besides playing.</summary>
public sealed record HostOptions
{
    public string Title { get; init; } = "Ludo";
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public bool Fullscreen { get; init; }
    public int TargetFrameRate { get; init; } = 60;
    /// <summary>Writes the window's picture of frame <see cref="ScreenshotFrame"/> to this PNG file, then quits.</summary>
    public string? ScreenshotPath { get; init; }
    /// <summary>1 for the first frame drawn.</summary>
    public int ScreenshotFrame { get; init; } = 10;
    /// <summary>Colour of the design area behind everything the scene draws.</summary>
    public Color Background { get; init; } = Color.FromRgb(0x141A2E);
    /// <summary>Colour of the bars around the design area.</summary>
    public Color Bars { get; init; } = Color.Black;
    /// <summary>Opens the sound device (off for tests that need silence).</summary>
    public bool Audio { get; init; } = true;
}

/// <summary>
/// The desktop host: opens a resizable window, plays the engine frame by frame and draws
/// its draw list letterboxed into the window. Open the window first (textures need it),
/// build the engine with <see cref="Platform"/>, then <see cref="Run"/>.
/// </summary>
public sealed class RaylibHost : IDisposable
{
    /// <summary>The longest frame step handed to the engine, so a stall does not jump the game ahead.</summary>
    public const float MaxFrameStep = 0.1f;

    private readonly HostOptions _options;
    private ILogger _log;
    private FontSet? _fonts;
    private DrawListRenderer? _renderer;
    private RaylibPlatform? _platform;
    private readonly WindowInput _input = new();
    private bool _open;
    private bool _hasFocus = true;

    public RaylibHost(HostOptions? options = null, ILogger? log = null)
    {
        _options = options ?? new HostOptions();
        _log = log ?? NullLogger.Instance;
    }

    public HostOptions Options => _options;

    /// <summary>The platform to hand to the engine; there once the window is open.</summary>
    public RaylibPlatform Platform => _platform ?? throw new InvalidOperationException("open the window first");

    public bool IsOpen => _open;

    internal FontSet? Fonts => _fonts;

    /// <summary>Frames played so far (the engine stepped once each).</summary>
    public long Frames { get; private set; }

    /// <summary>Frames drawn so far: a still picture is not drawn again every frame.</summary>
    public long FramesDrawn { get; private set; }

    /// <summary>What the game's own code cost per frame drawn so far.</summary>
    public FrameCosts Costs { get; } = new();

    /// <summary>The same, from the sixth second on, once the runtime has compiled what the frames run.</summary>
    public FrameCosts SettledCosts { get; } = new();

    /// <summary>Seconds after which frames count as settled.</summary>
    public const double SettleSeconds = 5;

    /// <summary>Whether the screenshot asked for was written (null when none was asked for).</summary>
    public bool? ScreenshotWritten { get; private set; }

    /// <summary>Runs once the first frame is on the screen (start-up work that can wait until then).</summary>
    public event Action? FirstFrameShown;

    /// <summary>Uses this logger from now on (the engine's, once it exists).</summary>
    public void UseLogger(ILogger log) => _log = log;

    /// <summary>Opens the window, the sound device and the fonts.</summary>
    public void Open()
    {
        if (_open) return;
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            throw new InvalidOperationException("no display: set DISPLAY (or run under xvfb-run) to open the window");
        // Glyphs are rasterised while the window and the GL driver start up.
        var fonts = Task.Run(FontSet.Prepare);
        SetTraceLogLevel(TraceLogLevel.Warning);
        // Sized for the monitor's DPI: the window and its pixels grow with the desktop's scale.
        SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow);
        InitWindow(Math.Max(_options.Width, 160), Math.Max(_options.Height, 90), _options.Title);
        if (!IsWindowReady()) throw new InvalidOperationException("the window could not be opened (no OpenGL 3.3?)");
        _open = true;
        FitToMonitor();
        SetWindowMinSize(320, 180);
        SetExitKey(KeyboardKey.Null); // Escape is the game's back key
        _input.Raw = RawButtons.Open();
        SetTargetFPS(0); // the loop keeps its own pace and sleeps between frames
        bool audio = false;
        if (_options.Audio)
        {
            AlsaQuiet.Run(InitAudioDevice);
            audio = IsAudioDeviceReady();
            if (!audio) _log.LogInformation("no audio device: sounds play silently");
        }
        _platform = new RaylibPlatform(_log, audio);
        _fonts = fonts.Result;
        _fonts.Load(_log);
        _renderer = new DrawListRenderer(_fonts, _log);
        _fonts.BeforeAtlasReset = _renderer.FlushBatch;
        if (_options.Fullscreen) ToggleFullScreen();
    }

    /// <summary>How many window pixels one unit of the window's size covers (the monitor's scale, 1 on most screens).</summary>
    public static float PixelDensity => GetScreenWidth() > 0 ? MathF.Max(GetRenderWidth() / (float)GetScreenWidth(), 1f) : 1f;

    /// <summary>A window scaled beyond its monitor is made to fit it, keeping its shape.</summary>
    private void FitToMonitor()
    {
        var scale = GetWindowScaleDPI();
        int monitor = GetCurrentMonitor();
        float mw = GetMonitorWidth(monitor) / MathF.Max(scale.X, 1), mh = GetMonitorHeight(monitor) / MathF.Max(scale.Y, 1);
        int w = GetScreenWidth(), h = GetScreenHeight();
        if (mw > 0 && mh > 0 && (w > mw || h > mh))
        {
            float k = MathF.Min(mw * 0.95f / w, mh * 0.9f / h);
            SetWindowSize(Math.Max((int)(w * k), 320), Math.Max((int)(h * k), 180));
        }
        _log.LogInformation("window {Width} x {Height} at scale {Scale:0.##} for the monitor's DPI", GetScreenWidth(), GetScreenHeight(), scale.X);
    }

    /// <summary>Borderless full screen on the window's monitor, and back.</summary>
    public void ToggleFullScreen()
    {
        ToggleBorderlessWindowed();
        _log.LogInformation("full screen {State}", IsWindowState(ConfigFlags.BorderlessWindowMode) ? "on" : "off");
    }

    /// <summary>The letterbox of the window as it is now.</summary>
    public static Letterbox CurrentLetterbox() => Letterbox.Fit(GetScreenWidth(), GetScreenHeight());

    /// <summary>A still picture is drawn again this often anyway (a window uncovered by another needs it).</summary>
    public const double StillRedrawSeconds = 2.0;

    /// <summary>
    /// Plays until the window closes, the engine asks to quit or the screenshot is written;
    /// then runs the engine's quit hooks. Returns the process exit code. Every frame steps the
    /// engine; a frame whose picture is the same as the last one is not drawn again, and the
    /// loop sleeps until the next frame is due instead of spinning.
    /// </summary>
    public int Run(GameEngine engine)
    {
        if (!_open) Open();
        engine.MakeCurrent();
        var started = Stopwatch.StartNew();
        int exit = 0;
        var pace = new FramePacer();
        List<DrawItem>? shown = null;
        // Two lists in turn: the one last drawn, to compare with, and the one this frame builds.
        var building = new List<DrawItem>();
        Letterbox shownBox = default;
        double shownAt = double.NegativeInfinity;
        try
        {
            while (!WindowShouldClose() && !engine.QuitRequested)
            {
                double frameStart = ThreadClock.NowMs();
                int rate = Math.Max(_platform!.TargetFrameRate > 0 ? _platform.TargetFrameRate : _options.TargetFrameRate, 1);
                var box = CurrentLetterbox();
                if (_input.Poll(engine.Input, box)) ToggleFullScreen(); // the events of the last frame's poll
                bool focusChanged = CheckFocus(engine);

                float dt = (float)pace.SinceLast();
                if (Frames == 0) dt = 1f / rate;
                engine.Step(Math.Clamp(dt, 0f, MaxFrameStep));
                Frames++;
                _platform.Update();

                var items = building;
                DrawListBuilder.BuildInto(engine, items);
                box = CurrentLetterbox(); // the step may have resized the window
                var (sx, sy) = _platform.ShakeOffset();
                bool shoot = _options.ScreenshotPath != null && Frames >= _options.ScreenshotFrame;
                double now = started.Elapsed.TotalSeconds;
                bool still = shown != null && box == shownBox && sx == 0 && sy == 0 && !focusChanged && !shoot
                    && now - shownAt < StillRedrawSeconds && SamePicture(items, shown);
                if (still)
                {
                    PollInputEvents(); // what EndDrawing would do, without drawing and swapping
                }
                else
                {
                    BeginDrawing();
                    ClearBackground(ToR(_options.Bars));
                    DrawRectangle((int)box.OffsetX, (int)box.OffsetY, (int)box.Width, (int)box.Height, ToR(_options.Background));
                    _renderer!.Draw(items, box, sx * box.Scale, sy * box.Scale, PixelDensity);
                    double cost = ThreadClock.NowMs() - frameStart - _renderer.DriverMs;
                    Costs.Add(cost);
                    if (now >= SettleSeconds) SettledCosts.Add(cost);
                    FramesDrawn++;
                    building = shown ?? new List<DrawItem>();
                    shown = items;
                    shownBox = box;
                    shownAt = now;
                    if (shoot)
                    {
                        ScreenshotWritten = WriteScreenshot(_options.ScreenshotPath!);
                        if (ScreenshotWritten != true) exit = 1;
                    }
                    EndDrawing();
                    if (FramesDrawn == 1) { ReportFirstFrame(); FirstFrameShown?.Invoke(); }
                    if (shoot) break;
                }
                if (Frames == 60) { NativeMemory.Trim(); ReportMemory(); }
                pace.Wait(rate);
            }
        }
        finally
        {
            engine.Shutdown();
        }
        if (!ReportEnd(started.Elapsed.TotalSeconds)) exit = 1;
        return exit;
    }

    /// <summary>Logs the run's frame costs; false when a screenshot was asked for and never written.</summary>
    private bool ReportEnd(double seconds)
    {
        _log.LogInformation("window closed after {Frames} frames in {Seconds:0.0} s", Frames, seconds);
        _log.LogInformation("own code per frame: p50 {P50:0.00} ms, p99 {P99:0.00} ms, max {Max:0.00} ms over {Count} frames drawn ({Fps:0.0} a second) of {Frames} stepped",
            Costs.Percentile(0.5), Costs.Percentile(0.99), Costs.MaxMs, Costs.Frames, Costs.Frames / Math.Max(seconds, 1e-3), Frames);
        if (SettledCosts.Frames > 0)
            _log.LogInformation("own code per frame after {Settle} s: p50 {P50:0.00} ms, p99 {P99:0.00} ms over {Count} frames",
                SettleSeconds, SettledCosts.Percentile(0.5), SettledCosts.Percentile(0.99), SettledCosts.Frames);
        if (_options.ScreenshotPath != null && ScreenshotWritten == null)
        {
            ScreenshotWritten = false;
            _log.LogError("no screenshot: the game ended after {Frames} frames, before frame {Frame}", Frames, _options.ScreenshotFrame);
            return false;
        }
        return true;
    }

    /// <summary>Whether two frames' draw lists draw the same picture.</summary>
    internal static bool SamePicture(List<DrawItem> a, List<DrawItem> b)
    {
        if (a.Count != b.Count) return false;
        for (int i = 0; i < a.Count; i++)
            if (!a[i].Equals(b[i])) return false;
        return true;
    }

    private void ReportMemory()
    {
        var gc = GC.GetGCMemoryInfo();
        _log.LogDebug("memory: GC heap {Heap:0.0} MB ({Committed:0.0} MB committed), {Count} textures of {Textures:0.0} MB",
            gc.HeapSizeBytes / 1048576.0, gc.TotalCommittedBytes / 1048576.0, _platform!.TextureCount, _platform.TextureBytes / 1048576.0);
    }

    private void ReportFirstFrame()
    {
        var sinceStart = SinceProcessStart();
        _log.LogInformation("first frame shown after {Ms} ms", (long)sinceStart.TotalMilliseconds);
    }

    /// <summary>
    /// Time since the process started: on Linux from /proc (10 ms steps), which spares the
    /// client the process library's code for one figure of the log.
    /// </summary>
    internal static TimeSpan SinceProcessStart()
    {
        if (OperatingSystem.IsLinux())
        {
            try
            {
                var stat = File.ReadAllText("/proc/self/stat");
                var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                double startTicks = double.Parse(fields[19], System.Globalization.CultureInfo.InvariantCulture); // starttime, the 22nd field
                double uptime = double.Parse(File.ReadAllText("/proc/uptime").Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture);
                return TimeSpan.FromSeconds(Math.Max(uptime - startTicks / 100.0, 0));
            }
            catch (Exception e) when (e is IOException or FormatException or IndexOutOfRangeException or UnauthorizedAccessException) { }
        }
        return FromProcessInfo();
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static TimeSpan FromProcessInfo() => DateTime.Now - Process.GetCurrentProcess().StartTime;

    private bool CheckFocus(GameEngine engine)
    {
        bool focus = IsWindowFocused() && !IsWindowMinimized();
        if (focus == _hasFocus) return false;
        _hasFocus = focus;
        _log.LogDebug("window focus {State}", focus ? "regained" : "lost");
        engine.NotifyFocus(focus);
        return true;
    }

    /// <summary>The picture in the window's back buffer as a PNG file; must be called before the buffers swap.</summary>
    private unsafe bool WriteScreenshot(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var image = LoadImageFromScreen();
        try
        {
            int size = 0;
            byte* png;
            fixed (byte* ext = ".png\0"u8) png = ExportImageToMemory(image, (sbyte*)ext, &size);
            if (png == null || size <= 0)
            {
                _log.LogError("screenshot could not be encoded");
                return false;
            }
            try
            {
                var full = Path.GetFullPath(path);
                var dir = Path.GetDirectoryName(full);
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                using (var f = new FileStream(full, FileMode.Create, FileAccess.Write))
                    f.Write(new ReadOnlySpan<byte>(png, size));
                _log.LogInformation("screenshot of frame {Frame} written to {Path} ({Width} x {Height})", Frames, full, image.Width, image.Height);
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                _log.LogError("screenshot could not be written to {Path}: {Error}", path, e.Message);
                return false;
            }
            finally { MemFree(png); }
        }
        finally { UnloadImage(image); }
    }

    private static RColor ToR(Color c) => new(
        (byte)(Math.Clamp(c.R, 0f, 1f) * 255f + 0.5f), (byte)(Math.Clamp(c.G, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.B, 0f, 1f) * 255f + 0.5f), (byte)(Math.Clamp(c.A, 0f, 1f) * 255f + 0.5f));

    /// <summary>Frees the window's resources and closes it.</summary>
    public void Dispose()
    {
        if (!_open) return;
        _open = false;
        _platform?.ReleaseAll();
        _renderer?.Unload();
        _fonts?.Dispose();
        _input.Raw?.Dispose();
        if (_platform?.AudioReady == true) CloseAudioDevice();
        CloseWindow();
    }
}
