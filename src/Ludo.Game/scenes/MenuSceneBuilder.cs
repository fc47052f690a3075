/*
 * Registers the menu scene and assembles it in code. Build makes the root and camera, puts the
 * MenuManager on the camera, then runs one private builder per screen. Each panel builder lays out
 * labels, buttons and inputs with the MenuKit and UiKit helpers, binds taps to controller methods
 * by name, and stores the result in the MenuManager, which is the state they share. Some panels
 * are built at once; the others wait as jobs in menu.PendingPanels, so their manager fields are
 * set only when their job runs. Panels that can be backed out of also get an entry in
 * menu.Overlays, added after the panel exists. Apart from the building, Choose prepares a local
 * round in the GameManager without touching a panel.
 */
using System.Globalization;
using Ludo.Engine;
using Ludo.Engine.Audio;
using Ludo.Engine.Tweens;
using Ludo.Engine.Widgets;
using static Ludo.Game.MenuKit;
using static Ludo.Game.UiKit;

namespace Ludo.Game;

/// <summary>
/// Builds "MenuScene": the profile bar and home screen, the mode panel, the settings screen,
/// the play-with-friends panel, the rules, the sign-in, the message, connecting and quit
/// panels, with every name and path the controllers look up.
/// </summary>
public static class MenuSceneBuilder
{
    public const string SceneName = "MenuScene";

    /// <summary>The stakes of the mode panel and what a win pays at each (shown only).</summary>
    public static readonly int[] Stakes = [10, 25, 50, 100, 250, 500, 1000];
    /// <summary>
    /// Paired with Stakes by index, so both arrays must keep the same length and order: stake 25 at
    /// index 1 pays 45. Each win is 1.8 times its stake.
    /// </summary>
    public static readonly int[] Wins = [18, 45, 90, 180, 450, 900, 1800];

    /// <summary>
    /// Hands Build over as a delegate; nothing is created by this call itself.
    /// </summary>
    public static void Register(GameEngine engine) => engine.RegisterScene(SceneName, Build);

    /// <summary>Creates the objects that live across scenes (each keeps only its first copy).</summary>
    public static void EnsureAppState()
    {
        // The guards make repeated calls harmless: Build comes through here each time the scene is
        // built, and a manager that still lives is left alone.
        if (!GameManager.HasInstance) new SceneObject("GameManager").AddComponent<GameManager>();
        if (!SocketManager.HasInstance) new SceneObject("SocketManager").AddComponent<SocketManager>();
        // The pattern fails for null and for a destroyed manager alike, so a reference left over
        // from a destroyed object still leads to a new one.
        if (ExitManager._instance is not { IsDestroyed: false }) new SceneObject("ExitManager").AddComponent<ExitManager>();
    }

    /// <summary>Sets up a local round in the app state, as the mode panel does (the command line's --play).</summary>
    public static void Choose(WIFI mode, int players, GameMode variant, PlayerType colour)
    {
        // The choices are written straight into the shared GameManager, so they replace whatever
        // an earlier round left in these fields.
        var gm = GameManager.Instance;
        gm._Wifi = mode;
        // The enum's numeric value is the player count, and the clamp keeps it within 2 to 6: a
        // count of 1 is stored as 2, and 9 as 6.
        gm._GamePlayType = (GamePlayType)Math.Clamp(players, 2, 6);
        gm._GameMode = variant;
        gm._PlayerType = colour;
        // All six entries are filled whatever the player count, so no colour from an earlier,
        // larger round stays behind in the unused seats.
        for (int i = 0; i < 6; i++) gm.playerColors[i] = SeatColours(i, players, colour);
        // A name that is already set wins. Otherwise the first configured name is used, and "You"
        // only when the list gives none.
        if (string.IsNullOrEmpty(gm.UserName)) gm.UserName = GameConfig.Current.PlayerNames.FirstOrDefault() ?? "You";
        // Seat 0 is the local player, which is also the seat whose colour the other seats are
        // turned from.
        gm.playerNames[0] = gm.UserName;
        gm.Online_Bot_Mode = false;
    }

    /// <summary>The colour of seat k: the colours turn round the board from the local player's, as the mode panel turns them.</summary>
    public static int SeatColours(int seat, int players, PlayerType colour)
    {
        // The turn runs over four colours only when both the player count and the chosen colour
        // fit in four; either one above four makes it six. With 2 players and colour 3, m is 4:
        // seats 0 to 3 are turned by BoardGeometry, while seats 4 and 5 take the fixed colours 5
        // and 6. With 4 players and colour 5, m is 6 and all six seats are turned.
        int m = players <= 4 && (int)colour <= 4 ? 4 : 6;
        return seat < m ? BoardGeometry.SeatColour((int)colour, seat, players) : seat + 1;
    }

    /// <summary>
    /// The order matters. The MenuManager has to exist before the builders, because they bind to it
    /// and store their panels in it, and the panels have to exist before they are handed to the
    /// testing manager and to the overlay list.
    /// </summary>
    public static void Build(GameEngine engine)
    {
        // Comes first because BuildMessages later asks the GameManager whether this is the first
        // menu of the run.
        EnsureAppState();
        var root = new SceneObject("UI Root");
        root.AddComponent<Panel>();
        var camera = Node("Camera", root);
        // The lowest depths in the scene: the backdrop at -100 and the glow at -99 lie under the
        // panels, which start at 10. The glow is a white ring at 5% opacity, so it only tints the
        // backdrop.
        Box(camera, "Background", 0, 0, 1600, 1000, Night, -100);
        Image(camera, "Glow", "ring", 0, 60, 1000, 1000, -99).Color = new Color(1, 1, 1, 0.05f);
        var music = Node("BackgroundMusic", camera).AddComponent<SoundPlayer>();
        music.Clip = SoundBank.Get("menu_music");
        music.Loop = true;
        music.Volume = 0.35f;

        // The menu's controller sits on the camera, the parent of its panels.
        var menu = camera.AddComponent<MenuManager>();
        camera.AddComponent<KeyboardNavigator>();

        BuildProfileBar(camera, menu);
        BuildHome(camera, menu);
        var friends = BuildFriendsPanel(camera, menu);
        BuildMessages(camera, menu);
        BuildConnecting(camera, menu);
        BuildSignIn(camera, menu);
        BuildExit(camera, menu);
        // Takes the connecting panel that BuildConnecting has just stored, so it must stay below
        // that call. The object is kept in a local because the queued settings job binds its
        // switch to it later.
        var testing = new SceneObject("TestingDataManager").AddComponent<TestingDataManager>();
        testing.connectingPanel = menu.connectingPanel;
        testing.playWithFriendsPanel = friends;
        OnlineScreens.Build(camera, menu, friends, null);

        // Each entry pairs a panel with the action that leaves it. The panel is read from the menu
        // right here, so an entry placed above its builder would store null. The start panel's way
        // out is the same handler as its "Let's go" button: it leads on to the sign-in and doesn't
        // merely close.
        menu.Overlays.Add((friends, menu.Off_PlayWithFriends));
        menu.Overlays.Add((menu.messagePanel!, menu.CloseMessage));
        menu.Overlays.Add((menu.connectingPanel!, menu.CancelConnecting));
        menu.Overlays.Add((menu.StartPanel!, menu.On_LoginInput));
        menu.Overlays.Add((menu.LoginPanel!, () =>
        {
            // Without a profile there is nothing behind the sign-in but the quit question.
            if (LocalProfile.Exists(engine)) { menu.LoginPanel!.SetActive(false); menu.On_Home(); }
            else menu.AskQuit();
        }));

        // The panels that start hidden are built one a frame after the menu first shows (or at
        // once when a button needs one first), so the first frame waits only for what it shows.
        void Later(Action build) => menu.PendingPanels.Enqueue(() => { using (engine.Batch()) build(); });
        // The overlay entry is added inside the job because the panel does not exist before it.
        // The test switch is bound last, since it looks for objects that BuildSettings makes.
        Later(() =>
        {
            var settings = BuildSettings(camera, menu, music);
            menu.Overlays.Add((settings.Owner, settings.OnExit));
            BindTestModeSwitch(settings.Owner, testing);
        });
        // BuildModePanel stores the panel's object in the menu itself, and the controller it
        // returns is stored here. The online screens were built earlier without a mode panel, so
        // they receive it now.
        Later(() =>
        {
            var modes = BuildModePanel(camera, menu);
            menu.ModePanel = modes;
            OnlineScreens.UseModePanel(menu, modes);
            menu.Overlays.Add((modes.Owner, modes.HidenPanel));
        });
        // BuildRules returns nothing; the panel is picked up from the menu field it sets, so the
        // two statements must keep this order.
        Later(() =>
        {
            BuildRules(camera, menu);
            menu.Overlays.Add((menu.HowToPlayPanel!, menu.CloseHowToPlay));
        });
        // One job builds two panels, because BuildMore also makes the responsibility page that one
        // of its buttons opens.
        Later(() =>
        {
            BuildMore(camera, menu);
            menu.Overlays.Add((menu.MorePanel!, menu.CloseMore));
            menu.Overlays.Add((menu.ResponsibilityPanel!, menu.CloseResponsibility));
        });
        // Build runs while the entry is being made, but menu.MyGames is read only when the panel
        // is closed, because the way out is a lambda.
        Later(() => menu.Overlays.Add((MyGamesPanelBuilder.Build(camera, menu).Owner, () => menu.MyGames!.Close())));
        // The money panel has no closing method without an argument, so its way out hides it
        // directly.
        Later(() =>
        {
            BuildAccountPanels(camera, menu);
            menu.Overlays.Add((menu.OTP_Panel!, menu.Off_OTPPanel));
            menu.Overlays.Add((menu.AddMoneyPanel!, () => menu.AddMoneyPanel!.SetActive(false)));
        });
    }

    /// <summary>The settings screen's test-mode switch, whose halves the testing manager shows and answers.</summary>
    private static void BindTestModeSwitch(SceneObject settings, TestingDataManager testing)
    {
        // BuildSettings adds this row only when test identities are configured. Without them the
        // search finds nothing and the testing manager's two halves are left as they were.
        if (settings.Find("Card/TestMode") is { } test)
        {
            // Each half is labelled with the present state, and a tap leaves that state: "On"
            // shows while test mode is on and calls TestModeOff. The two lie on the same spot, so
            // exactly one is made active, following isTestModeEnable.
            testing.OnTest = test.FindChild("On");
            testing.OffTest = test.FindChild("Off");
            Bind(testing.OnTest!, testing, nameof(TestingDataManager.TestModeOff));
            Bind(testing.OffTest!, testing, nameof(TestingDataManager.TestModeOn));
            testing.OnTest!.SetActive(testing.isTestModeEnable);
            testing.OffTest!.SetActive(!testing.isTestModeEnable);
        }
    }

    /// <summary>
    /// Expects an object that already carries a Button, as those made by Flat do; without one the
    /// call fails on null.
    /// </summary>
    private static void Bind(SceneObject o, Component target, string method) =>
        o.GetComponent<Button>()!.OnClickHandlers.Add(target, method);

    /// <summary>
    /// Text takes the centre of a line's box, so a left-aligned line is shifted by half its width.
    /// With x -500 and width 160 the centre is -420, and the box runs from -500 to -340. With other
    /// alignments x is the centre itself.
    /// </summary>
    private static Label Line(SceneObject parent, string name, string text, float x, float y, int size, Color color, float width,
        TextAlignment align = TextAlignment.Center, int depth = 4, bool bold = false) =>
        // A left-aligned line is placed by its left edge.
        Text(parent, name, text, align == TextAlignment.Left ? x + width / 2 : x, y, size, color, width, align, depth, bold);

    // ---- the profile bar and home ----

    private static void BuildProfileBar(SceneObject camera, MenuManager menu)
    {
        // The bar is its own Panel at depth 10, so the depths below count only within it: card 0,
        // edit button 1, avatar 2, texts and the other buttons 3.
        var bar = Node("ProfilePanel", camera, 0, 318);
        bar.AddComponent<Panel>().Depth = 10;
        CardBox(bar, "Back", 0, 0, 1260, 70, Navy, 0, 16);
        var avatar = Image(bar, "Avatar", "10", -590, 0, 52, 52, 2);
        // One wide button lies under the avatar, name and hint, from x -620 to -320, so a tap on
        // any of the three edits the profile. It has no text of its own, so Flat makes no label,
        // and its face is repainted in the bar's colour to blend in.
        var edit = Flat(bar, "EditProfile", "", -470, 0, 300, 60, menu, nameof(MenuManager.EditProfile), style: ButtonStyle.Secondary, depth: 1);
        edit.Owner.GetComponent<Quad>()!.Color = Navy;
        // Starts empty; the label is handed to the menu, which has the profile name to show. The
        // hint below it is fixed text, so no reference to it is kept.
        menu.ProfileName = Line(bar, "Name", "", -552, 8, 24, Paper, 230, TextAlignment.Left, 3, bold: true);
        Line(bar, "Hint", "Edit profile", -552, -18, 16, Mist, 230, TextAlignment.Left, 3);
        menu.ProfileAvatar = avatar;
        Flat(bar, "MyGames", "My games", 75, 0, 160, 48, menu, nameof(MenuManager.OpenMyGames), style: ButtonStyle.Secondary, depth: 3, fontSize: 20);
        Flat(bar, "HowToPlay", "How to play", 250, 0, 170, 48, menu, nameof(MenuManager.OpenRulesFromHome), style: ButtonStyle.Secondary, depth: 3, fontSize: 20);
        Flat(bar, "Settings", "Settings", 425, 0, 150, 48, menu, nameof(MenuManager.On_Settings), style: ButtonStyle.Secondary, depth: 3, fontSize: 20);
        Flat(bar, "Quit", "Quit", 565, 0, 100, 48, menu, nameof(MenuManager.AskQuit), style: ButtonStyle.Danger, depth: 3, fontSize: 20);
        menu.ProfilePanel = bar;
    }

    private static void BuildHome(SceneObject camera, MenuManager menu)
    {
        // Shares depth 10 with the profile bar; the two are kept apart by position, not by depth.
        var home = Node("HomePanel", camera);
        home.AddComponent<Panel>().Depth = 10;
        var title = Line(home, "Title", "LUDO", 0, 200, 96, Gold, 600, depth: 5, bold: true);
        title.Outline = Color.FromRgb(0x7A4A00);
        Line(home, "Subtitle", "Race your four pawns home", 0, 134, 26, Mist, 700, depth: 5);
        (string name, string title, string sub, string method)[] tiles =
        [
            ("PlayComputer", "Play vs Computer", "You against the computer", nameof(MenuManager.On_VsComputer)),
            ("PassAndPlay", "Pass and Play", "2 to 6 players at this computer", nameof(MenuManager.On_PassAndPlay)),
            ("PlayOnline", "Play Online", "Random rooms for 2 or 4", nameof(MenuManager.On_PlayOnline)),
            ("PlayFriends", "Play with Friends", "A private room", nameof(MenuManager.On_PrivateRooms)),
            ("PrizeContest", "Prize Contest", "The contest room", nameof(MenuManager.On_Jackpot)),
            ("More", "More", "Help, pages, play responsibly", nameof(MenuManager.OpenMore)),
        ];
        // The six tiles fill a grid of three columns and two rows, left to right. Tile 4, for
        // example, has column 1 and row 1, which gives x 0 and y -140. A seventh tile would start
        // a third row at y -300, on the connection status line.
        for (int i = 0; i < tiles.Length; i++)
        {
            var (name, t, sub, method) = tiles[i];
            float x = -400 + (i % 3) * 400, y = 20 - (i / 3) * 160;
            // The text is left empty because a tile has two lines, added below by hand. The first
            // keeps the name "Label", the child that MenuKit.Restyle recolours.
            var b = Flat(home, name, "", x, y, 370, 136, menu, method, style: i == 0 ? ButtonStyle.Primary : ButtonStyle.Secondary, depth: 6);
            // Must follow the style chosen above: the first tile has a gold face and needs dark
            // text, the others have a navy face and need light text.
            var ink = i == 0 ? Ink : Paper;
            Line(b.Owner, "Label", t, 0, 16, 32, ink, 340, depth: 7, bold: true);
            Line(b.Owner, "Sub", sub, 0, -30, 19, i == 0 ? Ink : Mist, 340, depth: 7);
        }
        menu.ConnectionStatus = Line(home, "ConnectionStatus", "", 0, -300, 20, Mist, 900, depth: 5);
        menu.HomePanel = home;
    }

    // ---- the mode panel ----

    private static MultiplayerModeSettings BuildModePanel(SceneObject camera, MenuManager menu)
    {
        // The title is passed empty, so Sheet makes none. The panel adds its own below and keeps
        // the label in m.Title, a reference that Sheet would not give back.
        var panel = Sheet(camera, "MultiplayerModePanel", "", 1080, 660, 40, out var card);
        var m = panel.AddComponent<MultiplayerModeSettings>();
        m.menuManager = menu;
        m.Title = Line(card, "Title", "Play", 0, 282, 36, Ink, 900, depth: 3, bold: true);

        Line(card, "RulesLabel", "Rules", -500, 196, 24, Ink, 160, TextAlignment.Left, bold: true);
        string[] variants = ["Classic", "Quick", "Arrow"];
        // Made without a handler, since target and method are null. The array keeps the order of
        // the names, so index 0 is Classic, 1 is Quick and 2 is Arrow.
        m.GameModes = variants.Select((v, i) => Flat(card, "Variant" + v, v, -250 + i * 160, 196, 150, 54, null, null, style: ButtonStyle.Secondary, depth: 4)).ToArray();

        var count = Node("PlayersNumber", card, 0, 118);
        Line(count, "Label", "Players", -500, 0, 24, Ink, 160, TextAlignment.Left, bold: true);
        var countButtons = new List<Button>();
        // The list index is the player count minus 2. All five buttons are created at x 0 of the
        // row; this loop does not spread them out.
        for (int n = 2; n <= 6; n++)
        {
            var b = Flat(count, n.ToString(CultureInfo.InvariantCulture), n.ToString(CultureInfo.InvariantCulture), 0, 0, 100, 54, null, null, style: ButtonStyle.Secondary, depth: 4);
            var toggle = b.Owner.AddComponent<Toggle>();
            // The five toggles share one group number. SwitchPair numbers its groups from 101
            // upwards, so 41 cannot meet one of those.
            toggle.Group = 41;
            toggle.OnChange.Add(m, nameof(MultiplayerModeSettings.RefreshFaces));
            countButtons.Add(b);
        }
        m.NumberOfPlayers = countButtons.ToArray();
        m.PlayersNumber = count;

        Line(card, "ColourLabel", "Colour", -500, 40, 24, Ink, 160, TextAlignment.Left, bold: true);
        // Two rows lie on the same spot: the first without name inputs for online and private
        // rooms, the second with them for local games. The mode lists below decide which one
        // belongs to a mode.
        var row1 = ColourRow(card, "Colours", withNames: false);
        var row2 = ColourRow(card, "Colours2", withNames: true);
        m.SelectPlayer = row1.Select(o => o.GetComponent<TapTrigger>()!).ToArray();
        m.SelectPlayer2 = row2.Select(o => o.GetComponent<TapTrigger>()!).ToArray();
        Line(card, "ColourHint", "Tap a pawn to turn the colours round the board; yours is the first.", 60, -118, 19, Muted, 900);

        // The computer level and the stakes share the place at y -180. That works because no mode
        // list holds both.
        var level = Node("ComputerLevel", card, 0, -180);
        Line(level, "Label", "Computer", -500, 0, 24, Ink, 180, TextAlignment.Left, bold: true);
        m.LevelButtons = new[] { "Easy", "Medium", "Hard" }
            .Select((t, i) => Flat(level, "Level" + t, t, -250 + i * 160, 0, 150, 54, null, null, style: ButtonStyle.Secondary, depth: 4)).ToArray();

        var stakes = Node("Stakes", card, 0, -180);
        Line(stakes, "Label", "Stake", -500, 0, 24, Ink, 160, TextAlignment.Left, bold: true);
        Flat(stakes, "Minus", "-", -280, 0, 60, 54, m, nameof(MultiplayerModeSettings.Minus), style: ButtonStyle.Secondary, depth: 4, fontSize: 30);
        Image(stakes, "Coin", "coin", -215, 0, 34, 34, 4);
        m.stake_money = Line(stakes, "StakeMoney", "", -150, 0, 28, Ink, 110, bold: true);
        Flat(stakes, "Plus", "+", -60, 0, 60, 54, m, nameof(MultiplayerModeSettings.Plus), style: ButtonStyle.Secondary, depth: 4, fontSize: 30);
        Line(stakes, "WinLabel", "Win", 40, 0, 24, Ink, 80, bold: true);
        m.win_money = Line(stakes, "WinMoney", "", 140, 0, 28, GoGreen, 120, bold: true);
        Line(stakes, "Note", "for show", 270, 0, 18, Muted, 140);
        // Copied into lists, so changes to the panel's own lists do not reach the shared arrays.
        m.stakes = Stakes.ToList();
        m.wins = Wins.ToList();

        Flat(card, "Back", "Back", -360, -270, 200, 62, m, nameof(MultiplayerModeSettings.HidenPanel), style: ButtonStyle.Secondary, depth: 4);
        // Both start buttons have the same place and size, and each mode list holds exactly one of
        // them. The local one goes to the panel's controller, the online one to the menu.
        var startLocal = Flat(card, "StartLocal", "Play", 330, -270, 260, 62, m, nameof(MultiplayerModeSettings.OnStart), style: ButtonStyle.Go, depth: 4);
        var startOnline = Flat(card, "StartOnline", "Find players", 330, -270, 260, 62, menu, nameof(MenuManager.On_JoinOnline), style: ButtonStyle.Go, depth: 4);

        // These lists say which parts belong to which mode. A pawn's parent is its whole colour
        // row, so row2[0].Parent stands for all six pawns with their inputs. A new part that
        // depends on the mode must be added to each list that needs it.
        m.offlinemodes = [row2[0].Parent!, startLocal.Owner];
        m.vscomputermodes = [row2[0].Parent!, level, startLocal.Owner];
        m.onlinemodes = [stakes, row1[0].Parent!, startOnline.Owner];
        m.privatemodes = [stakes, row1[0].Parent!, startOnline.Owner];
        // Hides every mode-dependent part until a mode is chosen. Two lists are enough: the
        // offline parts are all among the computer ones, and the private list equals the online
        // one.
        foreach (var o in m.vscomputermodes.Concat(m.onlinemodes)) o.SetActive(false);
        menu.MultiplayerModePanel = panel;
        return m;
    }

    /// <summary>
    /// Returns the six pawn objects in colour order; callers reach the row itself through a pawn's
    /// Parent.
    /// </summary>
    private static SceneObject[] ColourRow(SceneObject card, string name, bool withNames)
    {
        var row = Node(name, card, 60, 40);
        var buttons = new SceneObject[6];
        for (int i = 0; i < 6; i++)
        {
            // PlayerType values start at 1, so pawn 0 takes value 1. The enum member's name
            // becomes part of the picture's name, so renaming a member also changes which picture
            // is asked for.
            var colour = ((PlayerType)(i + 1)).ToString();
            var pawn = Image(row, "Player" + i, "pawn_" + colour, -300 + i * 125, 0, 50, 62, 4);
            // The tap area is larger than the 50 by 62 picture, yet narrower than the 125 between
            // pawns, so neighbours do not overlap.
            pawn.Owner.AddComponent<BoxCollider>().Size = new Vec2(100, 80);
            pawn.Owner.AddComponent<TapTrigger>();
            // An input is made under each pawn in both rows, then hidden where it is not wanted,
            // so the child "PlayerName" can be found in either row.
            var field = Input(pawn.Owner, "PlayerName", "Name", 0, -62, 112, 38, LocalProfile.MaxNameLength, depth: 5);
            if (i == 0)
            {
                // The first seat is the player's own: the profile name, not typed here.
                field.Owner.SetActive(false);
                Line(pawn.Owner, "You", "You", 0, -62, 20, Ink, 110, bold: true);
            }
            else if (!withNames) field.Owner.SetActive(false);
            buttons[i] = pawn.Owner;
        }
        // The row without names starts hidden. The row with names is hidden later by
        // BuildModePanel, with the other mode-dependent parts.
        row.SetActive(withNames);
        return buttons;
    }

    // ---- settings ----

    private static SettingController BuildSettings(SceneObject camera, MenuManager menu, SoundPlayer music)
    {
        // Sheet returns the panel already inactive, so the settings can be filled in here without
        // showing.
        var panel = Sheet(camera, "SettingPanel", "Settings", 760, 600, 40, out var card);
        var s = panel.AddComponent<SettingController>();
        s.menuManager = menu;
        s.BackgroundMusic = music;
        s.myJackpotTrans = Node("Jackpots", card, 0, -230);

        // A running height for the rows: each one is placed at y, then y drops by 58, giving 200,
        // 142, 84 and so on. Rows that are left out therefore leave no gap.
        float y = 200;
        const float step = 58;
        Line(card, "MusicLabel", "Music", -330, y, 26, Ink, 240, TextAlignment.Left, bold: true);
        // Two buttons on one spot, each labelled with the present state, so the "On" button is
        // bound to turning the music off. The controller receives both objects in order to show
        // one of them. The sound row works the same way.
        s.OnMusic = Flat(card, "OnMusic", "On", 230, y, 140, 50, s, nameof(SettingController.TurnOFF_Music), style: ButtonStyle.Go, depth: 4).Owner;
        s.OffMusic = Flat(card, "OffMusic", "Off", 230, y, 140, 50, s, nameof(SettingController.TurnON_Music), style: ButtonStyle.Secondary, depth: 4).Owner;
        y -= step;
        Line(card, "SoundLabel", "Sound effects", -330, y, 26, Ink, 280, TextAlignment.Left, bold: true);
        s.OnSound = Flat(card, "OnSound", "On", 230, y, 140, 50, s, nameof(SettingController.TurnOFF_Sound), style: ButtonStyle.Go, depth: 4).Owner;
        s.OffSound = Flat(card, "OffSound", "Off", 230, y, 140, 50, s, nameof(SettingController.TurnON_Sound), style: ButtonStyle.Secondary, depth: 4).Owner;
        y -= step;
        Line(card, "VibrationLabel", "Shake on your turn", -330, y, 26, Ink, 320, TextAlignment.Left, bold: true);
        var vib = Node("VibrationSwitch", card, 230, y);
        var vc = SwitchPair(vib);
        vc.isVibrateToggle = true;
        s.Switches = [vc];
        y -= step;
        // Without test identities y stays at 26 and the options move up into this row's place.
        // BindTestModeSwitch finds the row by the path "Card/TestMode" and its halves by the names
        // "On" and "Off", so these names must stay.
        if (GameConfig.Current.TestIdentities.Count > 0)
        {
            Line(card, "TestLabel", "Test identities", -330, y, 26, Ink, 320, TextAlignment.Left, bold: true);
            var test = Node("TestMode", card, 230, y);
            Flat(test, "On", "On", 0, 0, 140, 50, null, null, style: ButtonStyle.Go, depth: 4);
            Flat(test, "Off", "Off", 0, 0, 140, 50, null, null, style: ButtonStyle.Secondary, depth: 4);
            y -= step;
        }
        // The second option is placed at y - step because y itself moves only after both are made.
        s.Options =
        [
            OptionSwitch(card, "Hints", "First round hints", y, FirstRoundHints.Key, true),
            OptionSwitch(card, "ColourBlind", "Colour-blind colours", y - step, SeatPalette.Key, false),
        ];
        // Picks the colour-blind option by its position, so reordering the array above would
        // attach the palette change to another switch.
        s.Options[1].Changed = SeatPalette.Choose;
        y -= 2 * step;
        Flat(card, "Rules", "How to play", -230, y, 220, 52, menu, nameof(MenuManager.OpenRulesFromSettings), style: ButtonStyle.Secondary, depth: 4, fontSize: 20);
        if (SettingController.HasWebSite)
        {
            Flat(card, "Terms", "Terms", -10, y, 150, 52, s, nameof(SettingController.On_Click_TermsCondition), style: ButtonStyle.Secondary, depth: 4, fontSize: 20);
            Flat(card, "Privacy", "Privacy", 150, y, 150, 52, s, nameof(SettingController.On_Click_Privacy), style: ButtonStyle.Secondary, depth: 4, fontSize: 20);
            Flat(card, "FAQ", "FAQ", 300, y, 120, 52, s, nameof(SettingController.On_Click_FAQ), style: ButtonStyle.Secondary, depth: 4, fontSize: 20);
        }
        s.PageError = Line(card, "PageError", "", 0, y - 40, 20, DangerRed, 680);
        Flat(card, "Back", "Back", 0, -250, 220, 60, s, nameof(SettingController.OnExit), style: ButtonStyle.Primary, depth: 4);
        menu.SettingPanel = panel;
        // The menu keeps the controller as well as the panel object.
        menu.Settings = s;
        return s;
    }

    /// <summary>A row of the settings: its name and one button that says "On" or "Off".</summary>
    private static SettingSwitch OptionSwitch(SceneObject card, string name, string label, float y, string key, bool fallback)
    {
        // The key names the stored setting, and the fallback becomes the switch's Default. Both
        // halves lie on one spot, and each calls the opposite state: tapping "On" runs TurnOff.
        Line(card, name + "Label", label, -330, y, 26, Ink, 360, TextAlignment.Left, bold: true);
        var holder = Node(name, card, 230, y);
        var sw = holder.AddComponent<SettingSwitch>();
        sw.Key = key;
        sw.Default = fallback;
        sw.OnButton = Flat(holder, "On", "On", 0, 0, 140, 46, sw, nameof(SettingSwitch.TurnOff), style: ButtonStyle.Go, depth: 4).Owner;
        sw.OffButton = Flat(holder, "Off", "Off", 0, 0, 140, 46, sw, nameof(SettingSwitch.TurnOn), style: ButtonStyle.Secondary, depth: 4).Owner;
        return sw;
    }

    /// <summary>
    /// Counts up for as long as the program runs and is not reset when the scene is built again, so
    /// each pair gets a number no earlier pair had. The first one is 101.
    /// </summary>
    private static int _switchGroups = 100;

    /// <summary>A two-position switch: an "Off" and an "On" toggle side by side; the chosen one is highlighted.</summary>
    private static ToggleController SwitchPair(SceneObject holder)
    {
        // Both toggles of a pair take the same number; a shared number between two pairs would tie
        // separate settings together.
        int group = ++_switchGroups;
        foreach (var (name, x) in new[] { ("Off", -45f), ("On", 45f) })
        {
            // Centres 90 apart with a width of 86 leave a gap of 4 between the two halves.
            var b = Flat(holder, name, name, x, 0, 86, 50, null, null, style: ButtonStyle.Secondary, depth: 4);
            var t = b.Owner.AddComponent<Toggle>();
            t.Group = group;
            var o = b.Owner;
            // The handler captures this pass's own name and object, so each half recolours itself:
            // green for a chosen "On", red for a chosen "Off", and the plain style when not
            // chosen.
            t.OnChange.Add(() => Restyle(o, t.Value ? (name == "On" ? ButtonStyle.Go : ButtonStyle.Danger) : ButtonStyle.Secondary));
        }
        // Added last, when both toggles are already in place under the holder.
        return holder.AddComponent<ToggleController>();
    }

    // ---- play with friends ----

    private static SceneObject BuildFriendsPanel(SceneObject camera, MenuManager menu)
    {
        // The two pages share one place on the card, and the TabGroup switches between them. The
        // state at opening is set by hand here: the join page and its mark are hidden, the create
        // page and its mark stay on.
        var panel = Sheet(camera, "PlayWithFriendsPanel", "Play with Friends", 860, 560, 40, out var card);
        var tabs = panel.AddComponent<TabGroup>();
        var create = Node("CreateRoomPanel", card, 0, -20);
        // Two sentences: the second line is replaced by the room's messages, each a sentence of its own.
        Line(create, "Text", "Set up a private room: choose the rules and your colour.", 0, 60, 22, Ink, 760);
        Line(create, "Text2", "Then share the room's code with a friend.", 0, 28, 22, Ink, 760);
        Flat(create, "SetUp", "Set up room", 0, -50, 260, 60, menu, nameof(MenuManager.On_PrivateRoomSetup), style: ButtonStyle.Go, depth: 4);
        var join = Node("JoinRoomPanel", card, 0, -20);
        Line(join, "Text", "Type the room code a friend shared with you.", 0, 60, 22, Ink, 760);
        Input(join, "RoomCode", "Room code", -80, -20, 300, 54, 12, depth: 4).Validation = InputValidation.Alphanumeric;
        // Joining by code is the private rooms' own work; the button shows once it is bound.
        Flat(join, "JoinButton", "Join", 170, -20, 160, 54, null, null, style: ButtonStyle.Go, depth: 4).Owner.SetActive(false);
        join.SetActive(false);
        var createMark = Box(card, "createMark", -130, 150, 200, 6, Gold, 4, 3).Owner;
        var joinMark = Box(card, "joinMark", 130, 150, 200, 6, Gold, 4, 3).Owner;
        joinMark.SetActive(false);
        // The tab's argument is its index into Pages and Marks, so 0 must stay the create page and
        // 1 the join page in both arrays.
        Flat(card, "CreateTab", "Create", -130, 186, 200, 54, tabs, nameof(TabGroup.Select), 0, ButtonStyle.Secondary, 4);
        Flat(card, "JoinTab", "Join", 130, 186, 200, 54, tabs, nameof(TabGroup.Select), 1, ButtonStyle.Secondary, 4);
        tabs.Pages = [create, join];
        tabs.Marks = [createMark, joinMark];
        // The test identities' entry buttons, each with its marker; shown once bound to the room entry.
        var ids = GameConfig.Current.TestIdentities;
        // Two entries are made however many identities are configured. One without a configured
        // name gets a numbered label: with a single identity the second button reads "Test
        // identity 2".
        var entries = Node("TestIdentities", card, 0, -170);
        for (int i = 0; i < 2; i++)
        {
            var label = i < ids.Count && ids[i].Name.Length > 0 ? "Play as " + ids[i].Name : "Test identity " + (i + 1);
            var b = Flat(entries, i == 0 ? "TestUser1" : "TestUser2", label, -170 + i * 340, 0, 310, 54, null, null, style: ButtonStyle.Secondary, depth: 4, fontSize: 20);
            Box(b.Owner, i == 0 ? "twoPlayers" : "fourPlayers", 0, -34, 120, 5, Gold, 5, 2);
            b.Owner.SetActive(false);
        }
        Flat(card, "Back", "Back", 0, -240, 200, 56, menu, nameof(MenuManager.Off_PlayWithFriends), style: ButtonStyle.Primary, depth: 4);
        menu.PlayWithFriendsPanel = panel;
        menu.CreateRoomPanel = create;
        menu.JoinRoomPanel = join;
        return panel;
    }

    // ---- rules, more, messages ----

    public static readonly (string title, string[] lines)[] RulesText =
    [
        ("Classic", [
            "Every pawn starts on your start square.",
            "Roll the die, then tap a pawn to walk it that many squares.",
            "Land alone on an opponent: it goes back to its start, you gain 10 and they lose 10.",
            "Stars are safe squares.",
            "Walk once round the board, then up your home column; home scores 50.",
            "A six, a capture or reaching home gives another roll.",
            "Every step scores a point: the most points wins when the clock ends.",
        ]),
        ("Quick", [
            "The classic rules, but without home columns:",
            "a pawn finishes on the last square of the track and scores 50 there,",
            "with no extra roll for finishing; alone there, it can still be captured.",
        ]),
        ("Arrow", [
            "The classic rules on the arrow board.",
        ]),
        ("Prize contests", [
            "Pawns begin in the yard and leave it on a six.",
        ]),
    ];

    /// <summary>The keys of a round, shown beside the short sections at the foot of the rules.</summary>
    public static readonly string[] KeysText =
    [
        "Space rolls your die; Tab or the arrows pick a marked pawn,",
        "Enter moves it; Escape closes a panel or leaves the round.",
    ];

    private static void BuildRules(SceneObject camera, MenuManager menu)
    {
        var panel = Sheet(camera, "HowToPlayPanel", "How to play", 1100, 660, 50, out var card);
        float y = 240, keysAt = 0;
        foreach (var (title, lines) in RulesText)
        {
            Line(card, "Title" + title, title, -500, y, 26, Ink, 500, TextAlignment.Left, bold: true);
            y -= 34;
            for (int i = 0; i < lines.Length; i++)
            {
                Line(card, title + "Line" + i, lines[i], -490, y, 20, Ink, 1000, TextAlignment.Left);
                y -= 28;
            }
            y -= 8;
            // Remembers where the section after Quick begins, which is -124 with the present
            // texts. The match is by title: if that section were renamed, keysAt would stay 0 and
            // the keys would land among the longer lines.
            if (title == "Quick") keysAt = y;
        }
        // Beside the one-line sections, on the right half.
        Line(card, "TitleKeys", "Keys", -90, keysAt, 26, Ink, 500, TextAlignment.Left, bold: true);
        // These lines start at x -80, while the sections to their left start at -490. The texts
        // beside them therefore have to stay short, although their boxes are 1000 wide.
        for (int i = 0; i < KeysText.Length; i++) Line(card, "KeysLine" + i, KeysText[i], -80, keysAt - 34 - i * 28, 20, Ink, 500, TextAlignment.Left);
        Flat(card, "Close", "Close", 0, -286, 200, 56, menu, nameof(MenuManager.CloseHowToPlay), style: ButtonStyle.Primary, depth: 4);
        menu.HowToPlayPanel = panel;
    }

    private static void BuildMore(SceneObject camera, MenuManager menu)
    {
        // Depth 45 lies below the rules at 50 and the responsibility page at 55, so both appear
        // over this panel when opened from it.
        var panel = Sheet(camera, "MorePanel", "More", 560, 460, 45, out var card);
        Flat(card, "HowToPlay", "How to play", 0, 110, 320, 56, menu, nameof(MenuManager.OpenRulesFromHome), style: ButtonStyle.Secondary, depth: 4);
        Flat(card, "Settings", "Settings", 0, 40, 320, 56, menu, nameof(MenuManager.On_Settings), style: ButtonStyle.Secondary, depth: 4);
        Flat(card, "Responsibility", "Play responsibly", 0, -30, 320, 56, menu, nameof(MenuManager.OpenResponsibility), style: ButtonStyle.Secondary, depth: 4);
        Flat(card, "Close", "Close", 0, -160, 200, 56, menu, nameof(MenuManager.CloseMore), style: ButtonStyle.Primary, depth: 4);
        menu.MorePanel = panel;

        var resp = Sheet(camera, "ResponsibilityPanel", "Play responsibly", 720, 420, 55, out var rc);
        string[] lines =
        [
            "Ludo is a game of chance and a little skill.",
            "Take breaks, and stop when it stops being fun.",
            "Prize contests are for adults only.",
        ];
        for (int i = 0; i < lines.Length; i++) Line(rc, "Line" + i, lines[i], 0, 90 - i * 40, 22, Ink, 640);
        Flat(rc, "Ok", "OK", 0, -140, 200, 56, menu, nameof(MenuManager.CloseResponsibility), style: ButtonStyle.Primary, depth: 4);
        menu.ResponsibilityPanel = resp;
    }

    private static void BuildMessages(SceneObject camera, MenuManager menu)
    {
        // One panel serves all messages: title and body start empty, and their labels go to the
        // menu to be filled in. The title is made here, not by Sheet, so that a reference to it
        // can be kept.
        var msg = Sheet(camera, "messagePanel", "", 640, 320, 70, out var mc);
        menu.MessageTitle = Line(mc, "Title", "", 0, 100, 30, Ink, 580, depth: 3, bold: true);
        menu.MessageBody = Line(mc, "Body", "", 0, 30, 21, Ink, 580, depth: 3);
        Flat(mc, "Ok", "OK", 0, -100, 200, 56, menu, nameof(MenuManager.CloseMessage), style: ButtonStyle.Primary, depth: 4);
        menu.messagePanel = msg;

        // A short note at the top that goes by itself, once.
        var notify = Node("NotifyPanel", camera, 0, -258); // under the tiles, clear of the logo
        // Depth 12 puts the note over the home screen and profile bar at 10, and below the popups,
        // which start at 40.
        notify.AddComponent<Panel>().Depth = 12;
        CardBox(notify, "Back", 0, 0, 520, 50, Gold, 0, 14);
        Line(notify, "Label", "Welcome! Choose a game below.", 0, 0, 22, Ink, 500, depth: 2, bold: true);
        notify.AddComponent<AutoTimeOutScript>().timeOut = 4f;
        notify.SetActive(!(GameManager.HasInstance && GameManager.Instance.isOnApp)); // the first menu of the run only
        menu.NotifyPanel = notify;
    }

    private static void BuildConnecting(SceneObject camera, MenuManager menu)
    {
        // Depth 80 lies over the other popups built here, the message panel at 70 included, and
        // only the quit question at 89 and 90 goes above it.
        var panel = Sheet(camera, "connectingPanel", "", 560, 300, 80, out var card);
        var spinner = Image(card, "Spinner", "spinner", 0, 60, 64, 64, 4);
        var spin = spinner.Owner.AddComponent<TweenRotation>();
        // A full turn ends on the same picture it began with, so the loop shows no jump.
        spin.From = 0; spin.To = -360; spin.Duration = 1.2f; spin.Style = TweenStyle.Loop;
        Line(card, "Label", MenuManager.ConnectingText, 0, -20, 24, Ink, 520, depth: 3, bold: true);
        Flat(card, "Cancel", "Cancel", 0, -100, 200, 56, menu, nameof(MenuManager.CancelConnecting), style: ButtonStyle.Secondary, depth: 4);
        menu.connectingPanel = panel;
    }

    // ---- sign-in ----

    private static void BuildSignIn(SceneObject camera, MenuManager menu)
    {
        // Built before the start panel, which uses depth 61 to lie over this one at 60.
        var login = Sheet(camera, "LoginPanel", "Your profile", 860, 600, 60, out var card);
        Line(card, "NameLabel", "Name", -390, 190, 24, Ink, 200, TextAlignment.Left, bold: true);
        menu.NameInput = Input(card, "NameInput", "Type your name", 60, 190, 520, 54, LocalProfile.MaxNameLength, depth: 4);
        menu.NameInput.Validation = InputValidation.None;
        menu.NameInput.OnChangeHandlers.Add(menu, nameof(MenuManager.ClearSignInWarning));
        Line(card, "AvatarLabel", "Picture", -390, 110, 24, Ink, 200, TextAlignment.Left, bold: true);
        var avatars = new List<Sprite>();
        for (int i = 0; i < LocalProfile.AvatarCount; i++)
        {
            // One string serves as the picture's name, part of the object's name and the argument
            // given to ChooseAvatar, so the tapped picture and the chosen avatar cannot differ.
            var name = (LocalProfile.FirstAvatar + i).ToString(CultureInfo.InvariantCulture);
            // Six pictures to a row, 92 apart: picture 7 has column 1 and row 1, giving x -108 and
            // y 8. There is room for two rows; a third would lie at y -84, on the picture address
            // input.
            float x = -200 + (i % 6) * 92, y = 100 - (i / 6) * 92;
            var a = Image(card, "Avatar" + name, name, x, y, 76, 76, 4);
            a.Owner.AddComponent<BoxCollider>().Size = new Vec2(84, 84);
            a.Owner.AddComponent<Button>().OnClickHandlers.Add(menu, nameof(MenuManager.ChooseAvatar), name);
            avatars.Add(a);
        }
        // Kept in the order they were made, so index i is the avatar named FirstAvatar + i.
        menu.AvatarChoices = avatars.ToArray();
        Line(card, "PictureLabel", "or a picture address", -390, -60, 20, Muted, 220, TextAlignment.Left);
        menu.PictureInput = Input(card, "PictureInput", "https://...", 60, -60, 520, 50, 300, depth: 4);
        menu.SignInWarning = Line(card, "Warning", "", 0, -120, 20, DangerRed, 760);
        var save = Flat(card, "Loginbutton", "Save and play", 0, -220, 300, 62, menu, nameof(MenuManager.OnSignIn), style: ButtonStyle.Go, depth: 4);
        menu.LoginbuttonButton = save.Owner;
        login.SetActive(false);
        menu.LoginPanel = login;

        // Sheet gets no title here either, because the large game title below takes its place.
        var start = Sheet(camera, "StartPanel", "", 760, 420, 61, out var sc); // its own dimmer sets it apart from the profile card under it
        CardBox(sc, "TitleBand", 0, 120, 420, 116, Navy, 2, 18); // gold reads on navy, not on the light card
        var t = Line(sc, "Title", "LUDO", 0, 120, 80, Gold, 400, depth: 3, bold: true);
        t.Outline = Color.FromRgb(0x7A4A00);
        Line(sc, "Welcome", "Welcome! Tell us your name and pick a picture.", 0, 20, 24, Ink, 700, depth: 3);
        Flat(sc, "Begin", "Let's go", 0, -110, 260, 62, menu, nameof(MenuManager.On_LoginInput), style: ButtonStyle.Go, depth: 4);
        menu.StartPanel = start;
    }

    /// <summary>The phone-code and money panels stay closed: nothing here sends a code or takes money.</summary>
    private static void BuildAccountPanels(SceneObject camera, MenuManager menu)
    {
        var otp = Sheet(camera, "OTP_Panel", "Phone code", 560, 300, 62, out var oc);
        Line(oc, "Text", "Signing in by phone is not offered here.", 0, 20, 22, Ink, 500);
        var warning = Line(oc, "OTPWarningMessage", "", 0, -30, 20, DangerRed, 500);
        // The menu receives the warning's object, not its label, unlike the sign-in warning.
        menu.OTPWarningMessage = warning.Owner;
        Flat(oc, "Close", "Close", 0, -100, 200, 56, menu, nameof(MenuManager.Off_OTPPanel), style: ButtonStyle.Primary, depth: 4);
        menu.OTP_Panel = otp;

        var add = Sheet(camera, "AddMoneyPanel", "Add money", 560, 300, 62, out var ac);
        Line(ac, "Text", "Payments are not part of this game.", 0, 20, 22, Ink, 500);
        // The panel itself is passed as the handler's argument, telling Off_Panel what it is to
        // act on.
        Flat(ac, "Close", "Close", 0, -100, 200, 56, menu, nameof(MenuManager.Off_Panel), add, ButtonStyle.Primary, 4);
        menu.AddMoneyPanel = add;
    }

    private static void BuildExit(SceneObject camera, MenuManager menu)
    {
        // The dimmer is a separate object at depth 89, just under the question at 90, which is why
        // Sheet is called without one. Its collider takes the taps that miss the card. Both
        // objects start hidden, and the manager holds the dimmer because hiding the question would
        // not hide it too.
        var back = Node("Blackbg", camera);
        back.AddComponent<Panel>().Depth = 89;
        Box(back, "Dim", 0, 0, 1600, 1000, Dim, 0).Owner.AddComponent<BoxCollider>().Size = new Vec2(1600, 1000);
        back.SetActive(false);
        var exit = Sheet(camera, "ExitPanel", "Quit the game?", 560, 280, 90, out var card, dimmer: false);
        Line(card, "Note", "Your profile and settings stay for next time.", 0, 20, 21, Ink, 500, depth: 3);
        var m = exit.AddComponent<ExitPanelManager>();
        m.Blackbg = back;
        Flat(card, "Yes", "Quit", -120, -60, 200, 62, m, nameof(ExitPanelManager.Exit), style: ButtonStyle.Danger, depth: 4);
        Flat(card, "No", "Stay", 120, -60, 200, 62, m, nameof(ExitPanelManager.ClosePanel), style: ButtonStyle.Primary, depth: 4);
        menu.ExitPanel = m;
    }
}
