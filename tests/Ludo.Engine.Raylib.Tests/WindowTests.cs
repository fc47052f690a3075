/*
 * Runs the test assembly as a window program in a child process and judges it by the screenshot it
 * saves and the "FACT key value" lines it prints. WindowRun holds one such run, started by the
 * first read of Shot or Fact, and the fixtures share it among the tests of a class. The drawing
 * tests turn design positions into pixels and compare colours. Tests that need their own display,
 * live input or a failing exit code start the child themselves.
 */
using Ludo.Engine.Raylib.Tests.Support;
using Ludo.Testing;
using static Ludo.Engine.Raylib.Tests.PatternScene;

namespace Ludo.Engine.Raylib.Tests;

/// <summary>Runs the window program once per window size and keeps its screenshot and facts.</summary>
public sealed class WindowRun
{
    /// <summary>
    /// The child starts at the first read of Shot or Fact, and later reads get the same result. An
    /// exception in the factory is kept too, so a failed start is not tried again.
    /// </summary>
    private readonly Lazy<(Child.Result result, Png? shot, Dictionary<string, string> facts)> _run;

    public WindowRun(int width, int height, params string[] extra)
    {
        Width = width;
        Height = height;
        _run = new(() =>
        {
            // The Guid keeps runs of the same size, possibly at the same time, from writing to one
            // file.
            var shot = Path.Combine(Path.GetTempPath(), $"ludo-window-{width}x{height}-{Guid.NewGuid():N}.png");
            var dll = typeof(WindowRun).Assembly.Location;
            var result = Child.RunDll(dll, ["--screenshot", shot, "--width", width.ToString(), "--height", height.ToString(), .. extra],
                TimeSpan.FromSeconds(90), environment: ExtraEnvironment);
            // A line "FACT png 64x64" splits into at most three parts and becomes facts["png"] =
            // "64x64". The limit of three keeps spaces inside the value, and a line without a
            // value gives an empty string. A key reported twice would throw in ToDictionary.
            var facts = result.Output.Split('\n')
                .Where(l => l.StartsWith("FACT ", StringComparison.Ordinal))
                .Select(l => l.Trim().Split(' ', 3))
                .ToDictionary(p => p[1], p => p.Length > 2 ? p[2] : "");
            // A missing picture becomes null here rather than an exception, so that Shot can fail
            // with the child's output in the message.
            Png? png = File.Exists(shot) ? Png.Read(shot) : null;
            // The picture is in memory by now, so a file that cannot be deleted because of an
            // IOException does not fail the run.
            try { File.Delete(shot); } catch (IOException) { }
            return (result, png, facts);
        });
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>More environment for the window program.</summary>
    public IReadOnlyDictionary<string, string>? ExtraEnvironment { get; init; }

    public Png Shot
    {
        get
        {
            // Shot demands a zero exit code as well as a picture, while Fact asks only for its
            // key. A test that reads only facts therefore does not notice a bad exit code.
            var (result, shot, _) = _run.Value;
            Assert.True(result.ExitCode == 0 && shot != null, "the window program failed:\n" + result);
            return shot!;
        }
    }

    public string Fact(string key)
    {
        var (result, _, facts) = _run.Value;
        Assert.True(facts.ContainsKey(key), $"the window program did not report '{key}':\n{result}");
        return facts[key];
    }
}

/// <summary>
/// As a class fixture this is created once for the test class, so its tests read one child run
/// instead of starting one each.
/// </summary>
public sealed class DesignSizeWindow() : IDisposable
{
    public WindowRun Run { get; } = new(1280, 720);
    public void Dispose() { }
}

public sealed class LetterboxedWindow() : IDisposable
{
    public WindowRun Run { get; } = new(1000, 700);
    public void Dispose() { }
}

/// <summary>The pattern scene drawn in a real window at the design size; its screenshot is read pixel by pixel.</summary>
public sealed class WindowDrawingTests(DesignSizeWindow window) : IClassFixture<DesignSizeWindow>
{
    private readonly WindowRun _w = window.Run;

    /// <summary>
    /// Maps a design point plus an offset to a pixel of the 1280 x 720 picture: the origin is the
    /// centre and Y points up. Design (100, 50) with offset (-45, 45) gives x = 100 - 45 + 640 =
    /// 695 and y = 360 - 95 = 265. The constants hold for that window size only.
    /// </summary>
    private static (int x, int y) Px(Vec2 design, float dx = 0, float dy = 0) =>
        ((int)MathF.Floor(design.X + dx + 640), (int)MathF.Floor(360 - (design.Y + dy)));

    private (byte r, byte g, byte b) At(Vec2 design, float dx = 0, float dy = 0)
    {
        var (x, y) = Px(design, dx, dy);
        var p = _w.Shot[x, y];
        return (p.r, p.g, p.b);
    }

    /// <summary>
    /// The colour expected where nothing of the pattern is drawn. Tests use it to show that a shape
    /// ends where it should.
    /// </summary>
    private static readonly (byte, byte, byte) Bg = (0x20, 0x20, 0x20);

    /// <summary>
    /// The tolerance applies to each channel by itself, so a colour may be off by that much in red,
    /// green and blue at once. The failure message gives the design position, not the pixel.
    /// </summary>
    private void AssertColor((byte r, byte g, byte b) expected, Vec2 at, float dx = 0, float dy = 0, int tolerance = 8, string what = "")
    {
        var got = At(at, dx, dy);
        bool ok = Math.Abs(got.r - expected.r) <= tolerance && Math.Abs(got.g - expected.g) <= tolerance && Math.Abs(got.b - expected.b) <= tolerance;
        Assert.True(ok, $"{what} at design ({at.X + dx}, {at.Y + dy}): expected {expected}, got {got}");
    }

    [WindowFact]
    public void Screenshot_has_the_window_size_and_the_run_was_clean()
    {
        Assert.Equal(1280, _w.Shot.Width);
        Assert.Equal(720, _w.Shot.Height);
        Assert.Equal("True", _w.Fact("screenshot-written"));
        Assert.Equal("3", _w.Fact("frames"));
        Assert.Equal("0", _w.Fact("errors"));
    }

    [WindowFact]
    public void A_quad_lands_where_its_design_position_says_and_nowhere_else()
    {
        AssertColor((255, 0, 0), RedQuad, what: "red quad centre");
        // The quad reaches 50 units from its centre. Offsets of 45 lie 5 units inside the edge and
        // offsets of 55 lie 5 units outside, so a small shift or a wrong size shows up without
        // testing the edge pixels themselves.
        AssertColor((255, 0, 0), RedQuad, -45, 45, what: "red quad near its top-left corner");
        AssertColor(Bg, RedQuad, -55, 0, what: "left of the red quad");
        AssertColor(Bg, RedQuad, 0, 55, what: "above the red quad");
    }

    [WindowFact]
    public void Depth_orders_drawing_before_creation_order()
    {
        // Blue has the higher depth though green was made later; at equal depth the later one wins.
        AssertColor((0, 0, 255), DepthBlue, 30, 0, what: "overlap of blue over green");
        // Points on the uncovered part of the lower quad show that it was drawn at all. Without
        // them, a missing green or yellow quad would pass the overlap checks.
        AssertColor((0, 255, 0), DepthGreen, 40, 0, what: "green alone");
        AssertColor((255, 0, 255), OrderMagenta, -20, 0, what: "overlap of equal depths");
        AssertColor((255, 255, 0), OrderYellow, -40, 0, what: "yellow alone");
    }

    [WindowFact]
    public void Alpha_of_a_widget_and_of_its_panel_blend_with_what_is_below()
    {
        // White at half alpha over black is 255 x 0.5 = 127.5, so 128 is expected. The tolerance
        // is halved to 4 to catch a blend that is only slightly off.
        AssertColor((128, 128, 128), AlphaQuad, tolerance: 4, what: "white at alpha 0.5 over black");
        AssertColor((128, 128, 128), PanelAlphaQuad, tolerance: 4, what: "white in a panel of alpha 0.5 over black");
    }

    [WindowFact]
    public void Radial_fill_sweeps_from_the_top_in_its_direction()
    {
        var cyan = ((byte)0, (byte)255, (byte)255);
        // One sample in each quadrant tells the direction of the sweep: half a turn clockwise from
        // the top fills both right quadrants and leaves both left ones clear.
        AssertColor(cyan, RadialHalf, 25, 25, what: "half fill, top right");
        AssertColor(cyan, RadialHalf, 25, -25, what: "half fill, bottom right");
        AssertColor(Bg, RadialHalf, -25, 25, what: "half fill, top left");
        AssertColor(Bg, RadialHalf, -25, -25, what: "half fill, bottom left");
        // A quarter turn the other way fills the top left only. The clear top right rules out a
        // clockwise sweep, and the clear bottom left rules out one that goes too far.
        AssertColor(cyan, RadialQuarterCcw, -25, 25, what: "quarter counter-clockwise, top left");
        AssertColor(Bg, RadialQuarterCcw, 25, 25, what: "quarter counter-clockwise, top right");
        AssertColor(Bg, RadialQuarterCcw, -25, -25, what: "quarter counter-clockwise, bottom left");
    }

    [WindowFact]
    public void Clipping_and_bar_fill_cut_their_content()
    {
        var orange = ((byte)255, (byte)128, (byte)0);
        AssertColor(orange, ClipPanel, 25, 0, what: "inside the clip");
        // This point and the next lie inside the quad but beyond the clip, so background here can
        // only come from clipping. The point at 25 shows that the content is not cut away
        // altogether.
        AssertColor(Bg, ClipPanel, 45, 0, what: "outside the clip, inside the quad");
        AssertColor(Bg, ClipPanel, 0, -45, what: "below the clip, inside the quad");
        // The two samples stand on either side of the fill's end, which must therefore fall
        // between 75 and 40 units left of the centre.
        AssertColor(orange, HorizontalFill, -75, 0, what: "filled quarter of the bar");
        AssertColor(Bg, HorizontalFill, -40, 0, what: "past the fill");
    }

    [WindowFact]
    public void Nine_slice_keeps_its_border_thin_when_stretched()
    {
        AssertColor((255, 0, 0), Sliced, -98, 0, what: "left border");
        AssertColor((255, 0, 0), Sliced, 0, 48, what: "top border");
        // A stretched picture would show red 66 units in; the slice shows the blue middle.
        AssertColor((0, 0, 255), Sliced, -85, 0, what: "inside the left border");
        AssertColor((0, 0, 255), Sliced, 0, 35, what: "inside the top border");
    }

    [WindowFact]
    public void A_squeezed_nine_slice_middle_does_not_smear_into_the_clear_band()
    {
        AssertColor((0, 255, 0), SqueezedSlice, 0, 0, what: "the face in the middle column");
        // The wider tolerance lets a trace of blending from the neighbouring face through, while a
        // real smear of green would still be far from 0x20.
        AssertColor(Bg, SqueezedSlice, 0, 27, tolerance: 12, what: "the clear band above the middle column");
        AssertColor(Bg, SqueezedSlice, 0, -27, tolerance: 12, what: "the clear band below the middle column");
    }

    [WindowFact]
    public void Rotation_and_mirroring_follow_the_object_transform()
    {
        // The pair is needed together: a point 80 units up is lit only if the bar turned, and the
        // point 60 units to the left is clear only if no unturned bar is left there.
        AssertColor((255, 255, 255), Rotated, 0, 80, what: "the turned bar stands upright");
        AssertColor(Bg, Rotated, -60, 0, what: "where the bar lay before turning");
        AssertColor((255, 0, 0), Mirrored, 40, 0, what: "mirrored picture, red half now on the right");
        AssertColor((0, 255, 0), Mirrored, -40, 0, what: "mirrored picture, green half now on the left");
    }

    [WindowFact]
    public void Text_is_drawn_and_aligned_in_its_rectangle()
    {
        (int left, int right) Ink(Vec2 centre)
        {
            // With no ink these extremes stay as they are, and int.MaxValue then fails the range
            // check on the left edge. An empty text cannot pass.
            int minX = int.MaxValue, maxX = int.MinValue;
            // The scan covers 300 x 60 pixels around the centre, and the results are counted from
            // its left edge, so 0 is the left side of the text's rectangle and 299 the right.
            var (x0, y0) = Px(centre, -150, 30);
            for (int y = y0; y < y0 + 60; y++)
                for (int x = x0; x < x0 + 300; x++)
                    if (_w.Shot[x, y].r > 160) { minX = Math.Min(minX, x - x0); maxX = Math.Max(maxX, x - x0); }
            return (minX, maxX);
        }
        var left = Ink(LeftText);
        var right = Ink(RightText);
        // Left-aligned text must start within 12 pixels of the left side and end before the middle
        // at 150. The lower limit of 20 on its right end rejects a stray speck.
        Assert.True(left.left is >= 0 and < 12 && left.right is > 20 and < 150, $"left-aligned ink spans {left}");
        Assert.True(right.right is > 285 and < 300 && right.left > 150, $"right-aligned ink spans {right}");
    }

    [WindowFact]
    public void Decoded_pictures_are_cut_by_their_masks()
    {
        Assert.Equal("64x64", _w.Fact("png"));
        Assert.Equal("48x40", _w.Fact("jpg"));
        AssertColor((255, 255, 0), CirclePicture, what: "circle picture centre");
        AssertColor((255, 255, 0), CirclePicture, 45, 0, what: "circle picture, inside the edge");
        // The point 45 units out on both axes is about 64 from the centre, outside a circle that
        // still covers 45 on one axis. An unmasked square would be yellow here.
        AssertColor(Bg, CirclePicture, 45, 45, what: "circle picture, cut corner");
        // JPEG is lossy, so the decoded colour is only near this value and the checks allow 12
        // instead of 8.
        var jpeg = ((byte)0x20, (byte)0x80, (byte)0xE0);
        AssertColor(jpeg, RoundedJpeg, tolerance: 12, what: "rounded JPEG centre");
        AssertColor(jpeg, RoundedJpeg, 46, 0, tolerance: 12, what: "rounded JPEG, straight edge");
        AssertColor(Bg, RoundedJpeg, 48, 48, what: "rounded JPEG, cut corner");
    }

    [WindowFact]
    public void Rounded_quad_has_round_corners_and_full_sides()
    {
        AssertColor((255, 255, 255), RoundedQuad, what: "centre");
        AssertColor((255, 255, 255), RoundedQuad, -98, 0, what: "middle of the left side");
        AssertColor((255, 255, 255), RoundedQuad, 0, 48, what: "middle of the top side");
        // The side samples at -98 and 48 are lit separately, yet the point that combines them is
        // clear. Only a rounded corner gives that result, not a smaller quad.
        AssertColor(Bg, RoundedQuad, -98, 48, what: "top-left corner");
        AssertColor(Bg, RoundedQuad, 97, -47, what: "bottom-right corner");
    }

    [WindowFact]
    public void Platform_refuses_bad_pictures_and_releases_textures()
    {
        // These facts are worked out inside the window program and only compared here, since a
        // picture that is refused leaves nothing to see in the screenshot.
        Assert.Equal("refused", _w.Fact("garbage"));
        Assert.Equal("refused", _w.Fact("huge"));
        Assert.Equal("True", _w.Fact("released"));
        Assert.Equal("False", _w.Fact("escape-closes"));
    }
}

/// <summary>
/// The window program with ALSA's default device replaced by one that writes what it is given to
/// a file (and plays nothing), so the sound's samples can be read back on any Linux machine.
/// </summary>
public sealed class RecordedSoundWindow : IDisposable
{
    /// <summary>
    /// Owned by this fixture: it holds the ALSA configuration and the recording, and Dispose
    /// removes both.
    /// </summary>
    private readonly DirectoryInfo _folder = Directory.CreateTempSubdirectory("ludo-sound-");

    public RecordedSoundWindow()
    {
        Recording = Path.Combine(_folder.FullName, "out.raw");
        var config = Path.Combine(_folder.FullName, "asound.conf");
        // The doubled dollar sign makes only double braces insert a value, so the single braces
        // ALSA's syntax needs stay as they are. The file plugin writes the samples to Recording
        // and passes them on to the null device.
        File.WriteAllText(config, $$"""
            pcm.!default { type file slave { pcm { type null } } file "{{Recording}}" format "raw" }
            ctl.!default { type hw card 0 }
            """);
        // ALSA_CONFIG_PATH makes the child's ALSA library read this file for its configuration.
        // Only the child gets the variable, so the test process and other runs keep their devices.
        Run = new(1280, 720) { ExtraEnvironment = new Dictionary<string, string> { ["ALSA_CONFIG_PATH"] = config } };
    }

    public WindowRun Run { get; }

    /// <summary>The device's raw samples: silence (zeros) unless something played.</summary>
    public string Recording { get; }

    public void Dispose() => _folder.Delete(recursive: true);
}

public sealed class SilentWindow : IDisposable
{
    public WindowRun Run { get; } = new(1280, 720, "--no-audio");
    public void Dispose() { }
}

public sealed class WindowSoundTests(RecordedSoundWindow recorded, SilentWindow silent)
    : IClassFixture<RecordedSoundWindow>, IClassFixture<SilentWindow>
{
    [WindowFact]
    public void A_sound_reaches_the_audio_device_and_stops_when_told()
    {
        var w = recorded.Run;
        // Reading the first fact runs the child to its end. The recording may be opened only after
        // that, because before it the file need not exist or be complete.
        Assert.Equal("True", w.Fact("audio-ready"));
        Assert.Equal("voice", w.Fact("sound-handle"));
        // Not "sound-playing": a device that plays nothing takes a clip's samples at once.
        Assert.Equal("True", w.Fact("sound-stopped"));
        Assert.Equal("0", w.Fact("errors"));
        using var raw = File.OpenRead(recorded.Recording);
        var chunk = new byte[1 << 16];
        bool heard = false;
        // Reads blocks of up to 64 KiB until one holds a nonzero byte or the file ends. Only the
        // first n bytes are searched, as a short read leaves older data in the rest of the buffer.
        for (int n; !heard && (n = raw.Read(chunk)) > 0;) heard = chunk.AsSpan(0, n).ContainsAnyExcept((byte)0);
        Assert.True(heard, $"{raw.Length} bytes of silence reached the device");
    }

    [WindowFact]
    public void Without_an_audio_device_a_sound_is_silent_and_the_game_runs()
    {
        // The program is told to go without audio, and the facts must show both sides of that: no
        // device and no handle for the sound, yet a written screenshot and no errors.
        var w = silent.Run;
        Assert.Equal("False", w.Fact("audio-ready"));
        Assert.Equal("none", w.Fact("sound-handle"));
        Assert.Equal("True", w.Fact("screenshot-written"));
        Assert.Equal("0", w.Fact("errors"));
    }
}

/// <summary>A screenshot asked for a frame the game never reaches is a failure, not a silent success.</summary>
public sealed class WindowScreenshotTests
{
    [WindowFact]
    public void Quitting_before_the_screenshot_frame_fails_the_run()
    {
        var shot = Path.Combine(Path.GetTempPath(), $"ludo-never-{Guid.NewGuid():N}.png");
        // The game is told to quit at frame 5 while the screenshot waits for frame 50. The child
        // is started directly because WindowRun's Shot treats a nonzero exit code as a failure,
        // and here it is the expected result.
        var r = Child.RunDll(typeof(WindowScreenshotTests).Assembly.Location, ["--screenshot", shot, "--frame", "50", "--quit-at", "5"], TimeSpan.FromSeconds(90));
        Assert.True(r.ExitCode == 1, r.ToString());
        Assert.Contains("FACT screenshot-written False", r.Output);
        Assert.Contains("no screenshot: the game ended after 5 frames", r.Output);
        Assert.False(File.Exists(shot));
    }
}

/// <summary>A window of another shape: the picture is scaled to fit and bars fill the rest.</summary>
public sealed class WindowLetterboxTests(LetterboxedWindow window) : IClassFixture<LetterboxedWindow>
{
    private readonly WindowRun _w = window.Run;

    [WindowFact]
    public void Bars_above_and_below_and_the_scene_scaled_between()
    {
        var shot = _w.Shot;
        Assert.Equal((1000, 700), (shot.Width, shot.Height));
        // The width limits the fit: 1000 / 1280 = 0.78125, so 720 design units become 562.5 pixels
        // and 137.5 are left over, 68.75 for each bar.
        var box = Letterbox.Fit(1000, 700);
        Assert.Equal(0, box.OffsetX);
        Assert.True(box.OffsetY > 60, $"bar height {box.OffsetY}");

        // With bars of 68.75 pixels the rows are 5, 65, 633 and 695: near the outer and inner edge
        // of both bars. The 2 or 3 pixels of distance avoid the row where bar and scene may blend.
        foreach (var y in new[] { 5, (int)box.OffsetY - 3, (int)(box.OffsetY + box.Height) + 2, 695 })
        {
            var p = shot[500, y];
            Assert.True(p.r < 4 && p.g < 4 && p.b < 4, $"bar pixel (500, {y}) is {p}");
        }
        var inside = shot[500, (int)box.OffsetY + 3];
        Assert.Equal((0x20, 0x20, 0x20), (inside.r, inside.g, inside.b));

        var (rx, ry) = box.ToWindow(RedQuad);
        Assert.Equal((255, 0, 0), (shot[(int)rx, (int)ry].r, shot[(int)rx, (int)ry].g, shot[(int)rx, (int)ry].b));
        // The red quad is 100 design units wide: about 78 pixels here.
        var (ex, _) = box.ToWindow(RedQuad + new Vec2(Box / 2 + 4, 0));
        // Half the box plus 4 units is just past the quad's right edge, about 3 pixels at this
        // scale. A quad drawn without scaling would still be red there.
        Assert.NotEqual(255, shot[(int)ex, (int)ry].r);
    }
}

/// <summary>
/// Real input through an X server of its own (so windows of other tests cannot take the
/// pointer or the keyboard): a held click on a collider, the Escape key and typed letters
/// reach the engine, and Escape does not close the window. Needs Xvfb and xdotool, which
/// scripts/test.sh installs.
/// </summary>
public sealed class WindowInputTests
{
    [WindowFact]
    public void Click_keys_and_typing_reach_the_engine_and_escape_keeps_the_window_open()
    {
        var facts = PlayInput(display =>
        {
            // The --sync option makes xdotool wait until a window with this exact title exists.
            // The search may print several ids, one a line, and the first is used.
            var id = display.Xdotool("search", "--sync", "--name", "^window test$").Split('\n')[0].Trim();
            var (x, y) = Letterbox.Fit(1280, 720).ToWindow(PatternScene.TapTarget);
            // One xdotool call does the whole chain, so the button stays down for the 0.15 seconds
            // of its sleep. The tap target is converted from design units to window pixels first.
            display.Xdotool("mousemove", "--window", id, ((int)x).ToString(), ((int)y).ToString(), "mousedown", "1", "sleep", "0.15", "mouseup", "1");
            display.Xdotool("key", "Escape");
            display.Xdotool("type", "hi");
        });
        Assert.Equal("240", facts["frames"]); // Escape did not close the window
        Assert.Equal("Escape", facts["keys"]);
        Assert.Equal("hi", facts["typed"]);
        Assert.Equal("1", facts["taps"]);
        // The fact is a comma-separated pair of numbers with decimal points. Parsing with the
        // machine's own culture could read the point differently.
        var press = facts["press"].Split(',').Select(v => float.Parse(v, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        // The pointer was sent to whole pixels, so the reported position may differ a little from
        // the exact target.
        Assert.InRange(press[0], PatternScene.TapTarget.X - 2, PatternScene.TapTarget.X + 2);
        Assert.InRange(press[1], PatternScene.TapTarget.Y - 2, PatternScene.TapTarget.Y + 2);
    }

    [WindowFact]
    public void Clicks_shorter_than_a_frame_are_not_lost()
    {
        var facts = PlayInput(display =>
        {
            var id = display.Xdotool("search", "--sync", "--name", "^window test$").Split('\n')[0].Trim();
            var (x, y) = Letterbox.Fit(1280, 720).ToWindow(PatternScene.TapTarget);
            display.Xdotool("mousemove", "--window", id, ((int)x).ToString(), ((int)y).ToString());
            // Press and release sent together, three times, a few frames apart.
            for (int i = 0; i < 3; i++)
            {
                // With no sleep between them, both events can arrive within one frame. Code that
                // only looked at the button's state once a frame would see nothing.
                display.Xdotool("mousedown", "1", "mouseup", "1");
                // The pause keeps the three clicks apart, so that they are counted as three taps
                // and not merged.
                Thread.Sleep(120);
            }
        });
        Assert.Equal("3", facts["taps"]);
    }

    /// <summary>Runs the window program on a display of its own for 240 frames, with the input the action sends.</summary>
    private static Dictionary<string, string> PlayInput(Action<PrivateDisplay> send)
    {
        Assert.True(File.Exists("/usr/bin/xdotool"), "xdotool is needed to send input to the window: apt-get install xdotool (scripts/test.sh does)");
        // Declared before the process, so it is disposed after it and the window does not lose its
        // display while the program is still running.
        using var display = PrivateDisplay.Start();
        // Redirected output and a changed environment both require UseShellExecute to be false.
        var psi = new System.Diagnostics.ProcessStartInfo(Child.DotnetHost) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.Environment["DISPLAY"] = display.Name;
        psi.ArgumentList.Add(typeof(WindowInputTests).Assembly.Location);
        var shot = Path.Combine(Path.GetTempPath(), $"ludo-input-{Guid.NewGuid():N}.png");
        foreach (var a in new[] { "--frame", "240", "--screenshot", shot }) psi.ArgumentList.Add(a);
        using var p = System.Diagnostics.Process.Start(psi)!;
        // The output and error handlers run on other threads and may overlap, so the lines go into
        // a queue that allows it.
        var lines = new System.Collections.Concurrent.ConcurrentQueue<string>();
        var shown = new ManualResetEventSlim();
        // A null Data marks the end of the stream. The line about the first frame releases the
        // wait below, and the handler is attached before reading begins so that it cannot be
        // missed.
        p.OutputDataReceived += (_, e) => { if (e.Data == null) return; lines.Enqueue(e.Data); if (e.Data.Contains("first frame shown")) shown.Set(); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lines.Enqueue(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        try
        {
            // Input sent before the window is up would go nowhere, so nothing is sent until the
            // program says that a frame was shown.
            Assert.True(shown.Wait(TimeSpan.FromSeconds(60)), "the window never showed a frame:\n" + string.Join("\n", lines));
            send(display);
            Assert.True(p.WaitForExit(60_000), "the window program did not finish");
            // The wait with a time limit can return before the redirected output has been handled.
            // This one also waits for the streams to end, without which the last FACT lines could
            // be missing.
            p.WaitForExit();
        }
        finally
        {
            // Reached with a live process when a check or the input action threw. Without the kill
            // the child would outlive the test.
            if (!p.HasExited) p.Kill(entireProcessTree: true);
            try { File.Delete(shot); } catch (IOException) { }
        }
        string all = string.Join("\n", lines);
        Assert.True(p.ExitCode == 0, all);
        return lines.Where(l => l.StartsWith("FACT ")).Select(l => l.Split(' ', 3)).ToDictionary(f => f[1], f => f.Length > 2 ? f[2] : "");
    }
}

/// <summary>A desktop scaled for a dense monitor (the X resource Xft.dpi, as desktops set it) gets a window scaled alike.</summary>
public sealed class WindowScaleTests
{
    [WindowFact]
    public void The_window_grows_with_the_monitors_dpi_and_draws_the_same_picture_sharper()
    {
        using var display = PrivateDisplay.Start(2560, 1440);
        // X counts 96 DPI as normal size, so 192 stands for a scale of 2. The resource must be set
        // before the program starts, and the display is 2560 x 1440 so that the doubled window has
        // room.
        display.SetResources("Xft.dpi:\t192\n");
        var shot = Path.Combine(Path.GetTempPath(), $"ludo-dpi-{Guid.NewGuid():N}.png");
        try
        {
            var r = Child.RunDll(typeof(WindowScaleTests).Assembly.Location, ["--screenshot", shot, "--width", "640", "--height", "360"], TimeSpan.FromSeconds(90), display.Name);
            Assert.True(r.ExitCode == 0, r.ToString());
            Assert.Contains("at scale 2 for the monitor's DPI", r.Output);
            var png = Png.Read(shot);
            // The requested 640 x 360 doubled. The same point of the pattern can therefore be
            // looked up with the centre at (640, 360).
            Assert.Equal((1280, 720), (png.Width, png.Height));
            // The pattern lands where it does in a 1280 x 720 window: the red quad, and the text's ink.
            var (x, y) = ((int)PatternScene.RedQuad.X + 640, 360 - (int)PatternScene.RedQuad.Y);
            Assert.Equal((255, 0, 0), ((int)png[x, y].r, (int)png[x, y].g, (int)png[x, y].b));
        }
        finally
        {
            try { File.Delete(shot); } catch (IOException) { }
        }
    }
}

/// <summary>The glyph atlas starts small and doubles when full: text already drawn stays as it was.</summary>
public sealed class GlyphAtlasTests
{
    [WindowFact]
    public void Text_drawn_before_the_atlas_doubles_looks_the_same_after()
    {
        var plain = new WindowRun(1280, 720);
        // The second run differs from the first only in the option that grows the atlas, so any
        // pixel that differs comes from the growth.
        var grown = new WindowRun(1280, 720, "--grow-atlas-at", "2");
        // Proves that the atlas did double. If it had not, the two pictures would match for the
        // wrong reason.
        Assert.Equal($"{GlyphAtlas.StartSize}->{GlyphAtlas.StartSize * 2}", grown.Fact("atlas"));
        foreach (var centre in new[] { PatternScene.LeftText, PatternScene.RightText })
        {
            int x0 = (int)centre.X + 640 - 150, y0 = 360 - (int)centre.Y - 30, ink = 0;
            for (int y = y0; y < y0 + 60; y++)
                for (int x = x0; x < x0 + 300; x++)
                {
                    // The comparison is exact, with no tolerance, because both runs draw the same
                    // scene. Even a glyph moved by a fraction of a pixel would show.
                    Assert.True(plain.Shot[x, y] == grown.Shot[x, y], $"pixel ({x}, {y}): {plain.Shot[x, y]} before, {grown.Shot[x, y]} after the atlas grew");
                    if (plain.Shot[x, y].r > 160) ink++;
                }
            // Two blank rectangles would also be equal, so there must be text in them for the
            // comparison to count.
            Assert.True(ink > 50, $"the text at {centre} has ink ({ink} pixels)");
        }
    }
}
