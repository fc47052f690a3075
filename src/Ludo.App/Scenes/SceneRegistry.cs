using Ludo.Engine;

namespace Ludo.App.Scenes;

/// <summary>The one place where the game's scenes are registered and the first one is chosen.</summary>
public static class SceneRegistry
{
    public const string MenuScene = "MenuScene";

    public static void RegisterAll(GameEngine engine)
    {
        engine.RegisterScene(TitleScene.Name, TitleScene.Build);
        // The game's own scenes come from Ludo.Game, e.g.:
        // engine.RegisterScene("MenuScene", MenuSceneBuilder.Build);
        // engine.RegisterScene("GameScene", GameSceneBuilder.Build);
    }

    /// <summary>The menu once it is registered; the title screen until then.</summary>
    public static string FirstScene(GameEngine engine) => engine.HasScene(MenuScene) ? MenuScene : TitleScene.Name;
}
