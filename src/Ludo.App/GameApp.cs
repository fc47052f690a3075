using Ludo.App.Art;
using Ludo.App.Scenes;
using Ludo.Engine;
using Ludo.Engine.Platform;
using Ludo.Engine.Raylib;
using Ludo.Engine.Widgets;
using Ludo.Game;
using Microsoft.Extensions.Logging;

namespace Ludo.App;

/// <summary>Builds the game from the options and plays it in the window.</summary>
public static class GameApp
{
    public static int Run(AppOptions options, string[] args)
    {
        // The atlas needs no window: paint it while the window opens.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var art = Task.Run(() =>
        {
            var sprites = AtlasArt.PaintForMenu();
            return (sprites, ms: clock.ElapsedMilliseconds);
        });
        _ = Task.Run(WarmUp);
        using var log = AppLog.CreateDefault();
        // The configuration is read off the window's thread: reading settings costs the runtime a while to compile.
        var setup = Task.Run(() =>
        {
            var problems = new List<string>();
            var config = GameSetup.LoadConfig(options, problems);
            return (config, server: EmbeddedServer.IfWanted(options, config), problems);
        });
        using var host = new RaylibHost(new HostOptions
        {
            Width = options.Width,
            Height = options.Height,
            Fullscreen = options.Fullscreen,
            ScreenshotPath = options.ScreenshotPath,
            ScreenshotFrame = options.ScreenshotFrame,
        }, log);
        try
        {
            host.Open();
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine("ludo: " + e.Message);
            if (setup.GetAwaiter().GetResult().server is { } unused) unused.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(5));
            return 3;
        }
        var (config, server, problems) = setup.GetAwaiter().GetResult();
        foreach (var p in problems) log.LogWarning("configuration: {Problem}; its default is kept", p);

        using var engine = new GameEngine(new EngineOptions
        {
            Logger = log,
            Platform = host.Platform,
            Launch = LaunchParameters.From(args),
            Systems = [new WidgetSystem()],
        });
        log.LogDebug("window open after {Ms} ms", clock.ElapsedMilliseconds);
        var (sprites, paintMs) = art.Result;
        RegisterArt(engine, host, sprites, log);
        // The first board then paints in about 0.1 s instead of 0.5 s; its garbage is given back once it is done.
        _ = Task.Run(BoardArt.WarmUp).ContinueWith(_ => ReleaseStartupGarbage(), TaskScheduler.Default);
        log.LogDebug("atlas of {Count} sprites painted in {Paint} ms, uploaded at {Ms} ms", sprites.Length, paintMs, clock.ElapsedMilliseconds);
        sprites = null;
        art = null;
        // The painted pixels are given back once the first frame is on the screen, not before it.
        host.FirstFrameShown += ReleaseStartupGarbage;
        // The menu builds its hidden panels one a frame and reads the settings after it shows; a
        // still menu then allocates too little to ever collect that garbage (some megabytes).
        _ = Task.Delay(TimeSpan.FromSeconds(3)).ContinueWith(_ => ReleaseStartupGarbage(), TaskScheduler.Default);
        UseServer(config, server, engine, log);
        if (Environment.GetEnvironmentVariable("LUDO_FRAME_STATS") == "1") new SceneObject("FrameStats").AddComponent<FrameStats>();
        SceneRegistry.RegisterAll(engine);
        GameSetup.OpenFirstScene(engine, options);
        try
        {
            return host.Run(engine);
        }
        finally
        {
            server?.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(5));
        }
    }

    /// <summary>
    /// The game's own server starts when the player first goes online (or the program that started
    /// the game handed over an identity to enter a room with at once).
    /// </summary>
    private static void UseServer(GameConfig config, EmbeddedServer? server, GameEngine engine, ILogger log)
    {
        if (server != null)
        {
            SocketManager.StartServer = () => server.AddressAsync(log);
            NetworkPlay.HostOnNetwork = () => server.OpenToNetwork(log);
            config.AutoConnect &= engine.Launch.Has("userid");
        }
        else if (ServerAddresses.IsEmpty(config.ServerUrl)) config.AutoConnect = false; // no server to reach
        GameConfig.Current = config;
    }

    /// <summary>The menu's music and the JSON reader of the settings files, made ready off the main thread.</summary>
    private static void WarmUp()
    {
        SoundBank.Get("menu_music");
        System.Text.Json.JsonSerializer.Deserialize<Dictionary<string, string>>("{\"a\":\"b\"}");
        System.Text.Json.JsonSerializer.Serialize(new Setting(), new System.Text.Json.JsonSerializerOptions { WriteIndented = true });
    }

    /// <summary>The menu's painted sprites, the round's and the boards' (painted when first shown), and the seats' palette.</summary>
    private static void RegisterArt(GameEngine engine, RaylibHost host, PaintedSprite[] sprites, ILogger log)
    {
        AtlasArt.Register(sprites, engine.Sprites, host.Platform);
        AtlasArt.RegisterForRound(engine.Sprites, host.Platform); // painted when a round first shows
        BoardArt.Register(engine.Sprites, host.Platform); // painted when a board is first shown
        // The colour-blind colours: the seats' pictures are painted again, each when next drawn.
        SeatPalette.Repaint = colourBlind =>
        {
            if (SeatPalette.InUse == colourBlind) return;
            SeatPalette.InUse = colourBlind;
            AtlasArt.RepaintSeatColours(engine.Sprites, host.Platform);
            BoardArt.Repaint(engine.Sprites, host.Platform);
            log.LogInformation("seat colours: {Palette}", colourBlind ? "colour-blind" : "usual");
        };
        SeatPalette.Choose(SettingSwitch.Read(engine, SeatPalette.Key, false));
    }

    /// <summary>
    /// The painted pixels (tens of megabytes) are garbage once on the GPU, and a quiet title
    /// screen allocates too little to ever collect them: give the memory back now.
    /// </summary>
    private static void ReleaseStartupGarbage()
    {
        System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
    }
}
