/*
 * Opens a game from command-line options without a window and follows the level to two places: the
 * settings store, as the text given, and the second seat's controller, as the enum value. The
 * configuration is static, so it is set before the runner starts and put back at the end.
 */
using Ludo.App.Scenes;
using Ludo.Engine.Headless;
using Ludo.Game;

namespace Ludo.App.Tests;

/// <summary>The command line's level: kept in the settings store, played by the computer seats.</summary>
public sealed class LevelOptionTests
{
    [Theory]
    [InlineData("hard", Ludo.Rules.ComputerLevel.Hard)]
    [InlineData("easy", Ludo.Rules.ComputerLevel.Easy)]
    public void The_level_given_on_the_command_line_is_stored_and_played(string level, Ludo.Rules.ComputerLevel expected)
    {
        GameConfig.Current = new GameConfig { AutoConnect = false };
        SocketManager.ClientFactory = e => new ScriptedSocketClient(e);
        try
        {
            using var run = new HeadlessRunner();
            SceneRegistry.RegisterAll(run.Engine);
            GameSetup.OpenFirstScene(run.Engine, AppOptions.Parse(["--play", "vsComputer", "--players", "2", "--level", level]));
            // One step runs before the round's controller is looked up in the scene.
            run.Step();
            Assert.Equal(level, run.Engine.Settings.GetString(ComputerLevelSetting.Key));
            var round = run.Engine.Find("LudoRoundController")!.GetComponent<LudoRoundController>()!;
            Assert.Equal(expected, round.PlayerControllers[1].Level);
        }
        finally
        {
            GameConfig.Current = new GameConfig();
        }
    }
}
