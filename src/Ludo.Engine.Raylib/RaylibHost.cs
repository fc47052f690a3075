using System.Diagnostics;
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

    /// <summary>Frames drawn so far.</summary>
    public long FramesDrawn { get; private set; }

    /// <summary>What the game's own code cost per frame so far.</summary>
    public FrameCosts Costs { get; } = new();

    /// <summary>Whether the screenshot asked for was written (null when none was asked for).</summary>
    public bool? ScreenshotWritten { get; private set; }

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
        SetConfigFlags(ConfigFlags.ResizableWindow);
        InitWindow(Math.Max(_options.Width, 160), Math.Max(_options.Height, 90), _options.Title);
        if (!IsWindowReady()) throw new InvalidOperationException("the window could not be opened (no OpenGL 3.3?)");
        _open = true;
        SetWindowMinSize(320, 180);
        SetExitKey(KeyboardKey.Null); // Escape is the game's back key
        SetTargetFPS(_options.TargetFrameRate);
        bool audio = false;
        if (_options.Audio)
        {
            AlsaQuiet.Run(InitAudioDevice);
            audio = IsAudioDeviceReady();
            if (!audio) _log.LogInformation("no audio device: sounds play silently");
        }
        _platform = new RaylibPlatform(_log, audio);
        _fonts = FontSet.Load(fonts.Result, _log);
        _renderer = new DrawListRenderer(_fonts, _log);
        if (_options.Fullscreen) ToggleFullScreen();
    }

    /// <summary>Borderless full screen on the window's monitor, and back.</summary>
    public void ToggleFullScreen()
    {
        ToggleBorderlessWindowed();
        _log.LogInformation("full screen {State}", IsWindowState(ConfigFlags.BorderlessWindowMode) ? "on" : "off");
    }

    /// <summary>The letterbox of the window as it is now.</summary>
    public static Letterbox CurrentLetterbox() => Letterbox.Fit(GetScreenWidth(), GetScreenHeight());

    /// <summary>
    /// Plays until the window closes, the engine asks to quit or the screenshot is written;
    /// then runs the engine's quit hooks. Returns the process exit code.
    /// </summary>
    public int Run(GameEngine engine)
    {
        if (!_open) Open();
        engine.MakeCurrent();
        var started = Stopwatch.StartNew();
        int exit = 0;
        try
        {
            while (!WindowShouldClose() && !engine.QuitRequested)
            {
                Costs.Begin();
                var box = CurrentLetterbox();
                if (_input.Poll(engine.Input, box)) ToggleFullScreen();
                CheckFocus(engine);

                float dt = FramesDrawn == 0 ? 1f / Math.Max(_options.TargetFrameRate, 1) : GetFrameTime();
                engine.Step(Math.Clamp(dt, 0f, MaxFrameStep));
                _platform!.Update();

                var items = DrawListBuilder.Build(engine);
                BeginDrawing();
                ClearBackground(ToR(_options.Bars));
                box = CurrentLetterbox(); // the step may have resized the window
                DrawRectangle((int)box.OffsetX, (int)box.OffsetY, (int)box.Width, (int)box.Height, ToR(_options.Background));
                var (sx, sy) = _platform.ShakeOffset();
                _renderer!.Draw(items, box, sx * box.Scale, sy * box.Scale);
                Costs.End();
                FramesDrawn++;
                bool shoot = _options.ScreenshotPath != null && FramesDrawn == _options.ScreenshotFrame;
                if (shoot)
                {
                    ScreenshotWritten = WriteScreenshot(_options.ScreenshotPath!);
                    if (ScreenshotWritten != true) exit = 1;
                }
                EndDrawing();
                if (FramesDrawn == 1) ReportFirstFrame();
                if (FramesDrawn == 60) NativeMemory.Trim();
                if (shoot) break;
            }
        }
        finally
        {
            engine.Shutdown();
        }
        _log.LogInformation("window closed after {Frames} frames in {Seconds:0.0} s", FramesDrawn, started.Elapsed.TotalSeconds);
        _log.LogInformation("own code per frame: p50 {P50:0.00} ms, p99 {P99:0.00} ms, max {Max:0.00} ms over {Count} frames",
            Costs.Percentile(0.5), Costs.Percentile(0.99), Costs.MaxMs, Costs.Frames);
        if (_options.ScreenshotPath != null && ScreenshotWritten == null)
        {
            ScreenshotWritten = false;
            _log.LogError("no screenshot: the game ended after {Frames} frames, before frame {Frame}", FramesDrawn, _options.ScreenshotFrame);
            exit = 1;
        }
        return exit;
    }

    private void ReportFirstFrame()
    {
        var sinceStart = DateTime.Now - Process.GetCurrentProcess().StartTime;
        _log.LogInformation("first frame shown after {Ms} ms", (long)sinceStart.TotalMilliseconds);
    }

    private void CheckFocus(GameEngine engine)
    {
        bool focus = IsWindowFocused() && !IsWindowMinimized();
        if (focus == _hasFocus) return;
        _hasFocus = focus;
        _log.LogDebug("window focus {State}", focus ? "regained" : "lost");
        engine.NotifyFocus(focus);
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
                _log.LogInformation("screenshot of frame {Frame} written to {Path} ({Width} x {Height})", FramesDrawn, full, image.Width, image.Height);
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
        _fonts?.Unload();
        if (_platform?.AudioReady == true) CloseAudioDevice();
        CloseWindow();
    }
}
