using Ludo.Engine;
using Ludo.Game;

namespace Ludo.App;

/// <summary>The game's configuration and its first scene, from appsettings.json, the environment and the command line.</summary>
public static class GameSetup
{
    /// <summary>
    /// appsettings.json beside the program, then LUDO_-prefixed environment variables ("LUDO_Game__ServerUrl").
    /// A value that cannot be read is named in <paramref name="problems"/> and keeps its default.
    /// </summary>
    public static GameConfig LoadConfig(AppOptions options, ICollection<string>? problems = null)
    {
        problems ??= new List<string>();
        var values = ConfigReader.NewValues();
        ConfigReader.AddJsonFile(values, Path.Combine(AppContext.BaseDirectory, "appsettings.json"), problems);
        ConfigReader.AddEnvironment(values, "LUDO_", Environment.GetEnvironmentVariables());
        var config = new GameConfig();
        ConfigReader.Bind(config, values, "Game", problems);
        if (options.RoundSeconds is { } s) config.LocalRoundSeconds = s;
        if (options.Server != null) config.ServerUrl = options.Server;
        if (options.TestMode is { } tm) config.TestModeOverride = tm;
        return config;
    }

    /// <summary>Opens the local round the command line asks for, or the first screen.</summary>
    public static void OpenFirstScene(GameEngine engine, AppOptions options)
    {
        if (options.Level is { } level) ComputerLevelSetting.Write(engine.Settings, level);
        if (options.Play == null)
        {
            engine.LoadSceneNow(MenuSceneBuilder.SceneName);
            if (engine.Find("UI Root/Camera")?.GetComponent<MenuManager>() is { } menu)
                switch (options.Menu)
                {
                    case "modes": menu.On_VsComputer(); break;
                    case "settings": menu.On_Settings(); break;
                }
            return;
        }
        MenuSceneBuilder.EnsureAppState();
        var mode = options.Play == "offline" ? WIFI.offline : WIFI.vsComputer;
        MenuSceneBuilder.Choose(mode, options.Players, Enum.Parse<GameMode>(options.Variant), Enum.Parse<PlayerType>(options.Colour));
        engine.LoadSceneNow(GameSceneBuilder.SceneName);
        if (options.AutoPlay && engine.Find("LudoRoundController")?.GetComponent<LudoRoundController>() is { } round)
            foreach (var seat in round.PlayerControllers) seat.isAUTO = true;
    }
}
