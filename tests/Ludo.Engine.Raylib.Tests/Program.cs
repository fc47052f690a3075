/*
 * Opens a real window, runs one scene in it and reports through a screenshot, console facts and
 * the exit code. Main opens the host first, because textures, pictures and sound go through its
 * platform, and then creates the engine on top of it. Sprites are added and pictures decoded
 * before the scene loads, since the pattern scene names those sprites and reads the pictures from
 * static fields while it is built. host.Run then drives the frames, and the last facts are printed
 * once it returns. The two components at the end act inside that loop at a chosen frame.
 */
using System.Globalization;
using Ludo.Engine.Audio;
using Ludo.Engine.Raylib.Tests.Support;
using Ludo.Engine.Rendering;
using Ludo.Engine.Widgets;
using Microsoft.Extensions.Logging;
using Ludo.Testing;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Ludo.Engine.Raylib.Tests;

/// <summary>
/// The window program of the window tests (this test assembly run with dotnet): draws the
/// pattern scene, writes the screenshot and prints facts ("FACT key value") the tests check.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        string? shot = null;
        // Zero for quitAt or growAtlasAt means that the step is left out.
        int width = 1280, height = 720, frame = 3, quitAt = 0, growAtlasAt = 0;
        string scene = PatternScene.Name;
        bool audio = true;
        for (int i = 0; i < args.Length; i++)
            switch (args[i])
            {
                // Options with a value move i on to it, so the loop does not take the value for an
                // option.
                case "--screenshot": shot = args[++i]; break;
                case "--width": width = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--height": height = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--frame": frame = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--quit-at": quitAt = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--grow-atlas-at": growAtlasAt = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--scene": scene = args[++i]; break;
                case "--no-audio": audio = false; break;
                // Exit code 2 marks a bad command line, before any window is opened; otherwise the
                // code comes from host.Run.
                default: Console.Error.WriteLine("unknown argument " + args[i]); return 2;
            }
        // The process id keeps runs at the same time out of each other's data folder.
        var data = Path.Combine(Path.GetTempPath(), "ludo-window-test-" + Environment.ProcessId);
        // The window tests read the program's console lines.
        using var logs = LoggerFactory.Create(b =>
        {
            b.SetMinimumLevel(LogLevel.Debug);
            b.AddSimpleConsole(o => { o.SingleLine = true; o.TimestampFormat = "HH:mm:ss.fff "; });
        });
        var log = logs.CreateLogger("Ludo");
        try
        {
            // Host and engine are disposed in reverse order when the try block ends: the engine
            // goes first, while its platform still exists, and the data folder is deleted after
            // both.
            using var host = new RaylibHost(new HostOptions
            {
                Title = "window test", Width = width, Height = height, ScreenshotPath = shot, ScreenshotFrame = frame,
                Background = PatternScene.Background, Bars = Color.Black, Audio = audio,
            }, log);
            host.Open();
            using var engine = new GameEngine(new EngineOptions { Platform = host.Platform, Logger = log, DataFolder = data, Seed = 1, Systems = [new WidgetSystem()] });
            var platform = host.Platform;
            AddTextures(engine, platform);
            DecodePictures(platform);
            PlayASound(platform);

            var temp = platform.CreateTexture(16, 16, new byte[16 * 16 * 4], "temp");
            platform.ReleaseTexture(temp);
            Fact("released", temp.Released);
            Fact("escape-closes", WindowShouldClose());

            engine.RegisterScene(PatternScene.Name, PatternScene.Build);
            engine.RegisterScene(ScriptScene.Name, ScriptScene.Build);
            // The scene is built before this returns, so the lookups of "Root" below can find it.
            // A scene used with those options needs an object of that name.
            engine.LoadSceneNow(scene);
            if (quitAt > 0) engine.Find("Root")!.AddComponent<QuitAtFrame>().Frame = quitAt;
            if (growAtlasAt > 0)
            {
                // Big glyphs until the glyph atlas doubles, after the scene's own text went into it.
                var fonts = host.Fonts!;
                // Only stored here; it runs later, inside the frame loop, when GrowAtlasAtFrame
                // reaches its frame.
                GrowAtlasAtFrame.Grow = () =>
                {
                    int before = fonts.AtlasWidth;
                    // Stops at the first glyph that changes the atlas width, or after 400 code
                    // points. If the atlas did not grow, the fact shows the same width twice.
                    for (int cp = 0x4E00; fonts.AtlasWidth == before && cp < 0x4E00 + 400; cp++) fonts.TryCell(fonts.FaceOf(cp, false), cp, 244, out _);
                    Fact("atlas", $"{before}->{fonts.AtlasWidth}");
                };
                engine.Find("Root")!.AddComponent<GrowAtlasAtFrame>().Frame = growAtlasAt;
            }
            // Blocks until the run is over, so the facts below hold final counts.
            int code = host.Run(engine);
            Fact("screenshot-written", host.ScreenshotWritten);
            Fact("frames", host.Frames);
            Fact("errors", engine.Errors.Count);
            return code;
        }
        finally
        {
            // Cleaning up is best effort: a missing folder or a file in use must not replace the
            // run's result or hide its exception.
            try { Directory.Delete(data, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>
    /// The invariant culture keeps numbers the same on every machine, as the tests compare text.
    /// </summary>
    private static void Fact(string key, object? value) =>
        Console.WriteLine($"FACT {key} {Convert.ToString(value, CultureInfo.InvariantCulture) ?? "null"}");

    private static void AddTextures(GameEngine engine, RaylibPlatform platform)
    {
        // Plain white, so that a sprite's own colour decides what is seen.
        var white = Enumerable.Repeat((byte)255, 4 * 4 * 4).ToArray();
        engine.Sprites.Add(new SpriteFrame("white", platform.CreateTexture(4, 4, white, "white")));

        var frame = new byte[12 * 12 * 4];
        for (int y = 0; y < 12; y++)
            for (int x = 0; x < 12; x++)
            {
                // Columns and rows 0 to 3 and 8 to 11 are red, which leaves a 4 x 4 blue middle.
                bool border = x < 4 || y < 4 || x >= 8 || y >= 8;
                // Four bytes per pixel, row by row: x 5, y 2 starts at (2 * 12 + 5) * 4 = 116.
                int i = (y * 12 + x) * 4;
                frame[i] = (byte)(border ? 255 : 0); frame[i + 2] = (byte)(border ? 0 : 255); frame[i + 3] = 255;
            }
        // The four insets equal the frame's width, so the slices are cut exactly where red meets
        // blue.
        engine.Sprites.Add(new SpriteFrame("frame12", platform.CreateTexture(12, 12, frame, "frame12"), 4, 4, 4, 4));

        // A tab with a clear band above and below a green face (the clear pixels carry white, as
        // a bled edge does): a middle squeezed to a few pixels must not smear the face into the band.
        var tab = new byte[128 * 64 * 4];
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 128; x++)
            {
                // Rows 12 to 51 are the face, leaving 12 clear rows above and 12 below.
                bool face = y >= 12 && y < 52;
                int i = (y * 128 + x) * 4;
                tab[i] = (byte)(face ? 0 : 255); tab[i + 1] = 255; tab[i + 2] = (byte)(face ? 0 : 255); tab[i + 3] = (byte)(face ? 255 : 0);
            }
        // Insets of 24 leave a middle of 128 - 48 = 80 texels across, which the scene squeezes
        // into 4 pixels.
        engine.Sprites.Add(new SpriteFrame("tab", platform.CreateTexture(128, 64, tab, "tab"), 24, 24, 24, 24));

        var halves = new byte[8 * 4 * 4];
        for (int y = 0; y < 4; y++)
            for (int x = 0; x < 8; x++)
            {
                int i = (y * 8 + x) * 4;
                // Red on the left and green on the right, so a mirrored drawing can be told from a
                // plain one.
                halves[i] = (byte)(x < 4 ? 255 : 0); halves[i + 1] = (byte)(x < 4 ? 0 : 255); halves[i + 3] = 255;
            }
        engine.Sprites.Add(new SpriteFrame("halves", platform.CreateTexture(8, 4, halves, "halves")));
    }

    private static void DecodePictures(RaylibPlatform platform)
    {
        var yellow = new byte[64 * 64 * 4];
        for (int i = 0; i < yellow.Length; i += 4) { yellow[i] = 255; yellow[i + 1] = 255; yellow[i + 3] = 255; }
        var png = platform.DecodeImage(Png.Encode(64, 64, yellow));
        Fact("png", png == null ? "none" : $"{png.Width}x{png.Height}");
        // Handed to the scene through a static field; when decoding gives null, the scene leaves
        // this picture out.
        PatternScene.PngPicture = png;

        var jpg = platform.DecodeImage(TestPictures.Jpeg);
        Fact("jpg", jpg == null ? "none" : $"{jpg.Width}x{jpg.Height}");
        PatternScene.JpegPicture = jpg;

        // Bytes that are no picture must give null, not an exception.
        Fact("garbage", platform.DecodeImage([1, 2, 3, 4, 5, 6, 7, 8, 9, 10]) == null ? "refused" : "decoded");
        var huge = Png.Encode(1, 1, [0, 0, 0, 255]);
        // In a PNG the width follows the 8-byte signature and the header chunk's 4-byte length and
        // 4-byte type, so it starts at byte 16, highest byte first.
        huge[16] = 0x00; huge[17] = 0x01; huge[18] = 0x00; huge[19] = 0x00; // claims 65536 pixels wide
        // The height, at byte 20, gets the same 65536. Decoded at four bytes a pixel this would
        // need 16 GiB, so it has to be refused.
        huge[20] = 0x00; huge[21] = 0x01; huge[22] = 0x00; huge[23] = 0x00;
        Fact("huge", platform.DecodeImage(huge) == null ? "refused" : "decoded");
    }

    private static void PlayASound(RaylibPlatform platform)
    {
        var samples = new float[4410];
        // 4410 samples at 44100 a second last a tenth of a second: 44 full waves of a quiet 440 Hz
        // tone.
        for (int i = 0; i < samples.Length; i++) samples[i] = 0.2f * MathF.Sin(i * 2 * MathF.PI * 440 / 44100);
        var clip = new AudioClip("beep", samples, 44100);
        var handle = platform.PlaySound(clip, 0.1f, loop: false);
        Fact("audio-ready", platform.AudioReady);
        Fact("sound-handle", handle == null ? "none" : "voice");
        // Without a voice there is nothing to ask about, so the playing and stopped facts are not
        // printed at all.
        if (handle != null)
        {
            Fact("sound-playing", platform.IsSoundPlaying(handle));
            // The mixer runs on a thread of its own: on a busy machine it may not have taken a sample
            // yet. A device that plays nothing takes the clip's tenth of a second at once, so wait for that.
            var mixing = System.Diagnostics.Stopwatch.StartNew();
            while (platform.IsSoundPlaying(handle) && mixing.Elapsed < TimeSpan.FromSeconds(3)) Thread.Sleep(5);
            // Reached whether the clip ended by itself or the three seconds ran out; in both cases
            // the voice must then count as not playing.
            platform.StopSound(handle);
            Fact("sound-stopped", !platform.IsSoundPlaying(handle));
        }
    }
}

/// <summary>Ends the game at a given frame, as a player closing it would.</summary>
public sealed class GrowAtlasAtFrame : Component
{
    /// <summary>
    /// Static, so Main can set it before adding the component; while it is null, nothing happens.
    /// </summary>
    public static Action? Grow;
    public long Frame;
    /// <summary>
    /// Tests for equality, so the atlas grows in one frame only, after earlier frames have drawn
    /// with the old one.
    /// </summary>
    protected override void Update() { if (Engine.FrameCount == Frame) Grow?.Invoke(); }
}

public sealed class QuitAtFrame : Component
{
    public long Frame;
    /// <summary>
    /// Asks again on each later frame too, so a frame number already passed still ends the run.
    /// </summary>
    protected override void Update() { if (Engine.FrameCount >= Frame) Engine.Quit(); }
}
