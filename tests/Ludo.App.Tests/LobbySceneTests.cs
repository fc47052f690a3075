/*
 * Drives the lobby without a window by finding objects by name, tapping them and reading the state
 * left in GameManager and the scene. Start prepares the static configuration and socket factory,
 * then registers sprites and scenes before loading the first one, so each lobby test begins on a
 * drawn menu. A second class skips the menu and opens a round straight from command-line options.
 */
using Ludo.App.Art;
using Ludo.App.Scenes;
using Ludo.Engine;
using Ludo.Engine.Headless;
using Ludo.Game;

namespace Ludo.App.Tests;

/// <summary>The first screen played headless: the choices of a local round, the start of the round, the back key.</summary>
public sealed class LobbySceneTests(PaintedAtlas atlas) : IClassFixture<PaintedAtlas>, IDisposable
{
    /// <summary>
    /// A fresh runner for each test, while the painted atlas is shared by the class through the
    /// fixture.
    /// </summary>
    private readonly HeadlessRunner _run = Start(atlas);

    private static HeadlessRunner Start(PaintedAtlas atlas)
    {
        // No connection is attempted on its own, and the scripted client stands in wherever a
        // socket is asked for.
        GameConfig.Current = new GameConfig { AutoConnect = false };
        SocketManager.ClientFactory = e => new ScriptedSocketClient(e);
        var run = new HeadlessRunner();
        AtlasArt.Register(atlas.Sprites, run.Engine.Sprites, run.Engine.Platform);
        SceneRegistry.RegisterAll(run.Engine);
        run.Engine.LoadSceneNow(SceneRegistry.FirstScene(run.Engine));
        run.Step();
        return run;
    }

    public void Dispose()
    {
        _run.Dispose();
        GameConfig.Current = new GameConfig();
    }

    [Fact]
    public void The_first_screen_draws_only_known_sprites_and_starts_the_chosen_round()
    {
        Assert.Equal(LobbySceneBuilder.SceneName, _run.Engine.CurrentScene);
        var items = _run.DrawList();
        Assert.Contains(items, i => i.Kind == DrawKind.Text && i.Text == "LUDO");
        // A sprite missing from the registry is caught here by its frame's name.
        Assert.All(items.Where(i => i.Kind == DrawKind.Sprite), i => Assert.True(_run.Engine.Sprites.Contains(i.Frame!.Name)));

        // The three choices come before PlayComputer, because that tap leaves the lobby with
        // whatever is chosen by then.
        _run.Tap(_run.Find("Players3"));
        _run.Tap(_run.Find("VariantQuick"));
        _run.Tap(_run.Find("Colour_green"));
        _run.Tap(_run.Find("PlayComputer"));
        _run.Step();
        Assert.Equal(GameSceneBuilder.SceneName, _run.Engine.CurrentScene);
        var gm = GameManager.Instance;
        Assert.Equal((WIFI.vsComputer, GamePlayType.three, GameMode.quick, PlayerType.green),
            (gm._Wifi, gm._GamePlayType, gm._GameMode, gm._PlayerType));
        // The colour order is turned so that the chosen one leads: with green it runs 3, 4, then
        // wraps to 1, 2.
        Assert.Equal([3, 4, 1, 2], gm.playerColors.Take(4));
        var round = _run.Find("LudoRoundController").GetComponent<LudoRoundController>()!;
        // Four controllers exist although three players were chosen, so this count is not the
        // number of players.
        Assert.Equal(4, round.PlayerControllers.Count);
    }

    [Fact]
    public void Pass_and_play_and_the_back_key_shows_the_quit_question()
    {
        // Escape must only open the question. Answering No hides it again, and the lobby must
        // still take taps, which the next one proves.
        _run.PressKey(Key.Escape);
        Assert.True(_run.Find("UI Root/Camera/ExitPanel").ActiveSelf);
        _run.Tap(_run.Find("UI Root/Camera/ExitPanel/Card/No"));
        Assert.False(_run.Find("UI Root/Camera/ExitPanel").ActiveSelf);
        _run.Tap(_run.Find("PassAndPlay"));
        _run.Step();
        Assert.Equal(WIFI.offline, GameManager.Instance._Wifi);
        Assert.Equal(GameSceneBuilder.SceneName, _run.Engine.CurrentScene);
    }
}

/// <summary>The command line's level: kept in the settings store, played by the computer seats.</summary>
public sealed class LevelOptionTests
{
    [Theory]
    [InlineData("hard", Ludo.Rules.ComputerLevel.Hard)]
    [InlineData("easy", Ludo.Rules.ComputerLevel.Easy)]
    public void The_level_given_on_the_command_line_is_stored_and_played(string level, Ludo.Rules.ComputerLevel expected)
    {
        // Set before the engine is built, so the scene never starts with another test's
        // configuration.
        GameConfig.Current = new GameConfig { AutoConnect = false };
        SocketManager.ClientFactory = e => new ScriptedSocketClient(e);
        try
        {
            using var run = new HeadlessRunner();
            SceneRegistry.RegisterAll(run.Engine);
            GameSetup.OpenFirstScene(run.Engine, AppOptions.Parse(["--play", "vsComputer", "--players", "2", "--level", level]));
            run.Step();
            Assert.Equal(level, run.Engine.Settings.GetString(ComputerLevelSetting.Key));
            var round = run.Engine.Find("LudoRoundController")!.GetComponent<LudoRoundController>()!;
            // Index 1 is the second seat, played by the computer in a vsComputer round of two.
            Assert.Equal(expected, round.PlayerControllers[1].Level);
        }
        finally
        {
            GameConfig.Current = new GameConfig();
        }
    }
}
