using Ludo.Engine;
using Ludo.Game;

namespace Ludo.App.Scenes;

/// <summary>The one place where the game's scenes are registered and the first one is chosen.</summary>
public static class SceneRegistry
{
    public const string MenuScene = "MenuScene";

    public static void RegisterAll(GameEngine engine)
    {
        // The local-round chooser stands in for the menu until the menu exists.
        LobbySceneBuilder.Register(engine);
        GameSceneBuilder.Register(engine);
    }

    /// <summary>The menu scene (the local-round chooser until the menu exists).</summary>
    public static string FirstScene(GameEngine engine) => MenuScene;
}
