using Ludo.App.Art;
using Ludo.App.Scenes;
using Ludo.Engine;
using Ludo.Engine.Raylib;
using Microsoft.Extensions.Logging;

namespace Ludo.App;

/// <summary>Builds the game from the options and plays it in the window.</summary>
public static class GameApp
{
    public static int Run(AppOptions options, string[] args)
    {
        // The atlas needs no window: paint it while the window opens.
        var art = Task.Run(AtlasArt.PaintAll);
        var log = GameLog.CreateDefault(dataFolder: null);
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
            log.LogError("{Error}", e.Message);
            Console.Error.WriteLine("ludo: " + e.Message);
            (log as IDisposable)?.Dispose();
            return 3;
        }

        using var engine = new GameEngine(new EngineOptions
        {
            Logger = log,
            Platform = host.Platform,
            Launch = LaunchParameters.From(args),
        });
        AtlasArt.Register(art.Result, engine.Sprites, host.Platform);
        SceneRegistry.RegisterAll(engine);
        engine.LoadSceneNow(SceneRegistry.FirstScene(engine));
        return host.Run(engine);
    }
}
