using Ludo.App.Art;
using Ludo.App.Scenes;
using Ludo.Engine;
using Ludo.Engine.Headless;
using Ludo.Engine.Input;
using Ludo.Engine.Rendering;
using Ludo.Game;

namespace Ludo.App.Tests;

/// <summary>
/// A screen as a player meets it: the game with its real pictures in a headless runner whose
/// textures keep their pixels, played up to the state to look at.
/// </summary>
public sealed class Screen : IDisposable
{
    public Screen(PaintedAtlas atlas)
    {
        GameConfig.Current = new GameConfig { AutoConnect = false, LocalRoundSeconds = 600 };
        SocketManager.ClientFactory = e => new ScriptedSocketClient(e);
        Run = new HeadlessRunner(new EngineOptions { Platform = new PixelPlatform() });
        AtlasArt.Register(atlas.Sprites, Engine.Sprites, Engine.Platform);
        BoardArt.Register(Engine.Sprites, Engine.Platform);
        SceneRegistry.RegisterAll(Engine);
    }

    public HeadlessRunner Run { get; }
    public GameEngine Engine => Run.Engine;
    public LudoRoundController Round => Run.Find("LudoRoundController").GetComponent<LudoRoundController>()!;
    public GameUIController Overlays => Run.Find("UI Root/Camera").GetComponent<GameUIController>()!;

    public MenuManager Menu => Run.Find("UI Root/Camera").GetComponent<MenuManager>()!;

    /// <summary>The menu as a signed-in player (or, with no name, a fresh install) meets it, its hidden panels built.</summary>
    public Screen FirstScene(string? profile = "Asha")
    {
        if (profile != null) LocalProfile.Save(Engine, profile, "12", "");
        Engine.LoadSceneNow(SceneRegistry.FirstScene(Engine));
        Run.Step(2);
        Run.RunUntil(() => Menu.PendingPanels.Count == 0, 1);
        Run.RunFor(1f); // what opens at start-up has finished its animation
        return this;
    }

    /// <summary>A menu panel opened by its operation, its animation done.</summary>
    public Screen MenuPanel(Action<MenuManager> open)
    {
        FirstScene();
        open(Menu);
        Run.RunFor(1f);
        return this;
    }

    /// <summary>"My games" with a round against the computer kept, on one of its tabs; the game's own server not started.</summary>
    public Screen MyGames(int tab)
    {
        FirstScene();
        GameConfig.Current.ServerUrl = "";
        long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        LocalHistory.Add(Engine, new PlayedRound
        {
            mode = "vsComputer", variant = "Classic", reason = "time_up", startedMs = now - 600_000, endedMs = now,
            players = [new PlayedSeat { name = "Asha", score = 120, rank = 1, you = true, captures = 2 }, new PlayedSeat { name = "Ravi", score = 80, rank = 2, bot = true }],
        });
        Menu.OpenMyGames();
        Menu.MyGames!.Tabs!.Select(tab);
        Run.RunFor(1f);
        return this;
    }

    /// <summary>A local round from the first screen, played for a while (by default until the turn's banner has gone).</summary>
    public Screen Round_(WIFI mode, int players, GameMode variant = GameMode.classic, PlayerType colour = PlayerType.blue, float seconds = 2f)
    {
        FirstScene();
        var gm = GameManager.Instance;
        gm._Wifi = mode;
        gm._GamePlayType = (GamePlayType)players;
        gm._GameMode = variant;
        gm._PlayerType = colour;
        for (int i = 0; i < 6; i++) gm.playerColors[i] = MenuSceneBuilder.SeatColours(i, players, colour);
        Engine.LoadSceneNow(GameSceneBuilder.SceneName);
        Run.RunFor(seconds);
        return this;
    }

    /// <summary>The round ends on its clock with these scores, seat 0 first; the ranking panel is up.</summary>
    public Screen Ended(params int[] scores)
    {
        for (int i = 0; i < scores.Length; i++) Round.PlayerControllers[i].Score = scores[i];
        Round.EndLocalRound("time up");
        Run.RunFor(1.5f);
        return this;
    }

    /// <summary>The game server takes its time to answer, so the menu shows that it is connecting.</summary>
    public Screen ServerSilent()
    {
        SocketManager.ClientFactory = e => new ScriptedSocketClient(e) { AutoAccept = false };
        return this;
    }

    public Screen AutoRollOn()
    {
        Engine.Settings.SetString("isAutoRollDice", "true");
        return this;
    }

    /// <summary>The pointer rests on an object until its tooltip shows.</summary>
    public Screen Hover(string path)
    {
        Engine.Input.PointerMove(Run.Find(path).WorldTransform.Apply(Vec2.Zero));
        Run.RunFor(0.6f);
        return this;
    }

    /// <summary>Lets the tweens of what was just opened come to rest.</summary>
    public Screen Settle()
    {
        Run.RunFor(0.6f);
        return this;
    }

    public List<ContrastFault> Unreadable() => ContrastCheck.Check(Engine, PixelPlatform.PixelsOf);

    public void Dispose()
    {
        Run.Dispose();
        GameConfig.Current = new GameConfig();
    }
}

/// <summary>Every label of every screen stands out from what is drawn under it.</summary>
public sealed class ReadableTextTests(PaintedAtlas atlas) : IClassFixture<PaintedAtlas>
{
    /// <summary>
    /// The screens to look at, each with a text it must show (so a screen that was not reached
    /// cannot pass): a new screen or panel is checked by adding its line here.
    /// </summary>
    private static readonly Dictionary<string, (Action<Screen> Reach, string Shows)> Screens = new()
    {
        ["menu home"] = (s => s.FirstScene(), "LUDO"),
        ["menu, sign-in of a fresh install"] = (s => s.FirstScene(profile: null), "Your profile"),
        ["menu, quit question"] = (s => { s.FirstScene().Run.PressKey(Key.Escape); s.Settle(); }, "Quit the game?"),
        ["menu, pass and play"] = (s => s.MenuPanel(m => m.On_PassAndPlay()), "Pass and Play"),
        ["menu, against the computer"] = (s => s.MenuPanel(m => m.On_VsComputer()), "Play vs Computer"),
        ["menu, online"] = (s => s.MenuPanel(m => m.On_PlayOnline()), "Play Online"),
        ["menu, settings"] = (s => s.MenuPanel(m => m.On_Settings()), "Settings"),
        ["menu, play with friends"] = (s => s.MenuPanel(m => m.On_PrivateRooms()), "Play with Friends"),
        ["menu, how to play"] = (s => s.MenuPanel(m => m.OpenRulesFromHome()), "How to play"),
        ["menu, more"] = (s => s.MenuPanel(m => m.OpenMore()), "More"),
        ["menu, message"] = (s => s.MenuPanel(m => m.ShowMessage("Could not connect", "The game server did not answer.")), "Could not connect"),
        ["menu, my games"] = (s => s.MyGames(0), "Vs computer · Classic"),
        ["menu, my games, leaderboard"] = (s => s.MyGames(1), "This week's points won"),
        ["menu, connecting"] = (s => s.ServerSilent().MenuPanel(m => { m.On_PlayOnline(); m.On_JoinOnline(); }), "Connecting to the game server..."),
        ["four seats against the computer"] = (s => s.Round_(WIFI.vsComputer, 4), "First Mover"),
        ["two seats pass and play, quick"] = (s => s.Round_(WIFI.offline, 2, GameMode.quick, PlayerType.red), "Auto roll"),
        ["three seats, arrow board"] = (s => s.Round_(WIFI.vsComputer, 3, GameMode.arrow, PlayerType.green), "Auto roll"),
        ["six seats"] = (s => s.Round_(WIFI.vsComputer, 6, colour: PlayerType.purple), "Auto roll"),
        ["your turn banner"] = (s => s.Round_(WIFI.vsComputer, 4, seconds: 0.4f), "Your turn"),
        ["pass and play banner, six seats"] = (s => s.Round_(WIFI.offline, 6, seconds: 0.4f), "Your turn"),
        ["auto roll note at the start"] = (s => s.AutoRollOn().Round_(WIFI.vsComputer, 4, seconds: 0.4f), TurnCue.AutoRollOnText),
        ["auto roll note at the start, six seats"] = (s => s.AutoRollOn().Round_(WIFI.vsComputer, 6, seconds: 0.4f), TurnCue.AutoRollOnText),
        ["auto roll switch explained"] = (s => s.Round_(WIFI.vsComputer, 4).Hover("UI Root/Camera/Player4p_0/AutoRoll"), "Auto roll: your die rolls by itself\nwhen your turn starts"),
        ["leave question"] = (s => s.Round_(WIFI.vsComputer, 4).Round.ClickExitGame(), "Leave the game?"),
        ["how to play"] = (s => { s.Round_(WIFI.vsComputer, 4).Overlays.OpenGameRule(); s.Settle(); }, "How to play"),
        ["missed turns card"] = (s => s.Round_(WIFI.vsComputer, 4).Round.PlayerControllers[0].Click_ChanceBtn(), "A roll left unplayed is a missed turn."),
        ["waiting panel"] = (s => s.Round_(WIFI.vsComputer, 4).Round.Loading!.SetActive(true), "Please wait..."),
        ["refund panel"] = (s => s.Round_(WIFI.vsComputer, 4).Round.SomethingWentWrongPanel!.SetActive(true), "Something went wrong"),
        ["connection lost"] = (s => s.Round_(WIFI.vsComputer, 4).Round.DisconnectedPanel!.SetActive(true), "Connection lost. Reconnecting..."),
        ["ranking, two seats, won"] = (s => s.Round_(WIFI.vsComputer, 2).Ended(40, 12), "You Won"),
        ["ranking, two seats, lost"] = (s => s.Round_(WIFI.vsComputer, 2).Ended(3, 30), "You Lose"),
        ["ranking, four seats"] = (s => s.Round_(WIFI.vsComputer, 4).Ended(10, 25, 5, 18), "Your Rank : 3"),
        ["ranking, six seats"] = (s => s.Round_(WIFI.vsComputer, 6).Ended(1, 2, 3, 4, 5, 6), "Results"),
    };

    public static TheoryData<string> ScreenNames => new(Screens.Keys);

    [Theory]
    [MemberData(nameof(ScreenNames))]
    public void Every_label_stands_out_from_what_is_drawn_under_it(string screen)
    {
        using var s = new Screen(atlas);
        var (reach, shows) = Screens[screen];
        reach(s);
        var upper = shows.ToUpperInvariant();
        Assert.Contains(s.Run.DrawList(), i => i.Kind == DrawKind.Text && (i.Text == shows || i.Text == upper));
        var faults = s.Unreadable();
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }
}
