using Ludo.Engine;
using Ludo.Game;

namespace Ludo.App.Scenes;

/// <summary>The one place where the game's scenes are registered and the first one is chosen.</summary>
public static class SceneRegistry
{
    public const string MenuScene = "MenuScene";

    public static void RegisterAll(GameEngine engine)
    {
        MenuSceneBuilder.Register(engine);
        GameSceneBuilder.Register(engine);
    }

    /// <summary>The menu scene.</summary>
    public static string FirstScene(GameEngine engine) => MenuScene;
}
