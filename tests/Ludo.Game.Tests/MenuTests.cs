/*
 * Plays the menu scene through a MenuFixture, which taps objects by path, types into fields and
 * advances frames on demand, so each test sees what a player would see. State is then read back
 * from the shown panels, the app state in f.GM, the settings store and the messages sent. Time
 * moves when a test runs it, so a wait stands between closing a panel and touching what lies
 * behind it. Tests that need a second launch open two fixtures one after the other on one folder
 * and delete it at the end. Where joining a room matters, a JoinRecorder takes the join and keeps
 * its arguments for checking.
 */
using System.Text.RegularExpressions;
using Ludo.Engine;
using Ludo.Engine.Animation;
using Ludo.Engine.Audio;
using Ludo.Engine.Input;
using Ludo.Engine.Platform;
using Ludo.Engine.Rendering;
using Ludo.Engine.Widgets;

namespace Ludo.Game.Tests;

/// <summary>The menu scene played frame by frame: start-up, sign-in, every mode up to its round or join, the back key and the keyboard.</summary>
public sealed class MenuTests
{
    [Fact]
    public void A_fresh_install_asks_for_a_profile_which_is_the_identity_from_then_on()
    {
        // The GUID gives each run its own folder, so stored data from another run cannot decide
        // whether the login panel appears.
        var folder = Path.Combine(Path.GetTempPath(), "ludo-menu-" + Guid.NewGuid().ToString("N"));
        try
        {
            string userId;
            // With a null profile no identity is supplied, which is what brings up the login
            // panel. The block ends before the second fixture opens the same folder.
            using (var f = new MenuFixture(folder: folder, profile: null))
            {
                Assert.True(f.Shown("LoginPanel") && f.Shown("StartPanel"));
                Assert.False(f.Shown("ResponsibilityPanel") || f.Shown("SettingPanel") || f.Shown("MultiplayerModePanel") || f.Shown("NotifyPanel"));
                // Nothing may go to the server while there is no user to speak for.
                Assert.Empty(f.Socket.Sent);
                f.Tap("StartPanel/Card/Begin");
                Assert.False(f.Shown("StartPanel"));

                // The first press comes with an empty name, so the panel has to stay open and say
                // why.
                f.Tap("LoginPanel/Card/Loginbutton");
                Assert.True(f.Shown("LoginPanel"));
                Assert.Equal("Please type your name.", f.Menu.SignInWarning!.Text);
                // The limit counts the leading spaces: two spaces plus "<b>Mira</b> of" make
                // exactly sixteen characters, and trimming then leaves fourteen. The tags are kept
                // as plain text.
                f.Type("LoginPanel/Card/NameInput", "  <b>Mira</b> of the North Wind  ");
                Assert.Equal("", f.Menu.SignInWarning.Text); // a name is there now
                // An address with the file scheme must be refused even though the name is already
                // valid, so sign-in depends on both fields.
                f.Type("LoginPanel/Card/PictureInput", "file:///etc/passwd");
                f.Tap("LoginPanel/Card/Avatar15");
                f.Tap("LoginPanel/Card/Loginbutton");
                Assert.True(f.Shown("LoginPanel"));
                Assert.StartsWith("A picture address", f.Menu.SignInWarning.Text);
                // The value is set directly to empty the field. An empty address is accepted, and
                // the avatar chosen earlier stands as the picture.
                f.Obj("LoginPanel/Card/PictureInput").GetComponent<TextField>()!.Value = "";
                f.Tap("LoginPanel/Card/Loginbutton");

                Assert.False(f.Shown("LoginPanel"));
                Assert.True(f.Shown("HomePanel"));
                Assert.Equal("<b>Mira</b> of", f.GM.UserName); // at most sixteen characters typed, trimmed, shown as typed
                Assert.Contains("<b>Mira</b> of", f.Texts());
                Assert.Matches(new Regex("^[a-z0-9]{10}$"), f.GM.UserID);
                userId = f.GM.UserID;
            }
            // The profile is null again, so the same id, name and avatar can only come from what
            // the first launch stored in the folder.
            using (var again = new MenuFixture(folder: folder, profile: null))
            {
                Assert.False(again.Shown("LoginPanel"));
                Assert.Equal((userId, "<b>Mira</b> of"), (again.GM.UserID, again.GM.UserName));
                Assert.Equal("15", again.Menu.ProfileAvatar!.SpriteName);
            }
        }
        finally { MenuFixture.DeleteFolder(folder); }
    }

    [Fact]
    public void A_launch_identity_enters_a_room_as_soon_as_the_server_is_connected()
    {
        var rooms = new JoinRecorder();
        var launch = new LaunchParameters(new Dictionary<string, string> { ["userid"] = "host000001", ["name"] = "Host Player", ["contestid"] = "30001" });
        // The profile is null, so the identity has to come from the launch values, and autoConnect
        // starts the connection without any tap.
        using var f = new MenuFixture(MenuFixture.Config(autoConnect: true), profile: null, launch: launch, rooms: rooms);
        Assert.False(f.Shown("LoginPanel") || f.Shown("ProfilePanel/EditProfile")); // the host program gave the identity
        // The result of the wait is not checked here; if no join came in time, Single on the next
        // line throws and fails the test.
        f.Run.RunUntil(() => rooms.Joins.Count > 0, 2);
        Assert.Equal((WIFI.online, "host000001", true), (rooms.Joins.Single().mode, rooms.Joins[0].user, rooms.Joins[0].connected));
        Assert.Equal(("Host Player", "30001"), (f.GM.UserName, f.GM.ContestId));
    }

    // tile, players, variant, colour presses, level, mode, players, variant, colours, name typed under button, level stored
    public static IEnumerable<object?[]> LocalRounds =>
    [
        ["PlayComputer", "3", "VariantQuick", 1, "LevelHard", WIFI.vsComputer, GamePlayType.three, GameMode.quick, new[] { 2, 3, 4, 1, 5, 6 }, 1, "hard"],
        ["PassAndPlay", "6", "VariantArrow", 2, null, WIFI.offline, GamePlayType.six, GameMode.arrow, new[] { 3, 4, 5, 6, 1, 2 }, 5, null],
        ["PassAndPlay", "2", "VariantClassic", 0, null, WIFI.offline, GamePlayType.two, GameMode.classic, new[] { 1, 2, 3, 4, 5, 6 }, 2, null],
        ["PlayComputer", "4", "VariantClassic", 3, "LevelEasy", WIFI.vsComputer, GamePlayType.four, GameMode.classic, new[] { 4, 1, 2, 3, 5, 6 }, 3, "easy"],
    ];

    /// <summary>
    /// Each row is played from the home screen into the round. The expected colours follow the
    /// presses: one press with three players gives 2, 3, 4, 1, 5, 6, because up to four players
    /// turn the first four colours and leave 5 and 6 alone, while two presses with six players turn
    /// all six into 3, 4, 5, 6, 1, 2.
    /// </summary>
    [Theory]
    [MemberData(nameof(LocalRounds))]
    public void A_local_mode_is_chosen_on_the_mode_panel_and_its_round_starts_with_the_typed_name(string tile, string players, string variant,
        int presses, string? level, WIFI mode, GamePlayType count, GameMode rules, int[] colours, int nameButton, string? storedLevel)
    {
        using var f = new MenuFixture();
        f.Tap("HomePanel/" + tile);
        Assert.True(f.Shown("MultiplayerModePanel"));
        Assert.False(f.Shown("HomePanel"));
        f.Tap("PlayersNumber/" + players);
        f.Tap("MultiplayerModePanel/Card/" + variant);
        for (int i = 0; i < presses; i++) f.Tap("Colours2/Player0");
        // Rows for pass-and-play carry null, as a computer level is chosen just for rounds against
        // the computer.
        if (level != null) f.Tap("ComputerLevel/" + level);
        // The spaces round the name check that it is trimmed before it reaches the round.
        f.Type($"Colours2/Player{nameButton}/PlayerName", "  Zoë  ");
        f.Tap("StartLocal");
        // The scene has changed once a frame has run after the tap, so the round's objects are
        // looked up after this step.
        f.Run.Step();

        Assert.Equal(GameSceneBuilder.SceneName, f.E.CurrentScene);
        // The local player's colour is the first entry of the turned order, hence the cast of
        // colours[0].
        Assert.Equal((mode, count, rules, (PlayerType)colours[0]), (f.GM._Wifi, f.GM._GamePlayType, f.GM._GameMode, f.GM._PlayerType));
        Assert.Equal(colours, f.GM.playerColors);
        if (storedLevel != null) Assert.Equal(storedLevel, f.E.Settings.GetString(ComputerLevelSetting.Key));
        var round = f.Obj("LudoRoundController").GetComponent<LudoRoundController>()!;
        var seating = Ludo.Rules.Seating.ForPlayers((int)count);
        // The number of a name field is a seat on the board, while PlayerControllers is ordered by
        // turn. The seating translates one into the other; the two-player row types under button
        // 2, which is not a turn number in a round of two.
        int turn = seating.SeatEntries.ToList().IndexOf(nameButton);
        Assert.Equal("Zoë", round.PlayerControllers[turn].NickNameLabel!.Text);
        // The first turn belongs to the local player, who keeps the profile name whatever was
        // typed under another button.
        Assert.Equal("Asha", round.PlayerControllers[0].NickNameLabel!.Text);
        Assert.Equal("12", round.PlayerControllers[0].Photo!.Owner.Parent!.FindChild("Avatar")!.GetComponent<Sprite>()!.SpriteName);
    }

    /// <summary>
    /// Plays two rounds with a return to the menu between them. The name is typed for the first
    /// alone, so the second must fall back to the default name instead of a value left in the app
    /// state.
    /// </summary>
    [Fact]
    public void A_name_typed_for_an_earlier_round_does_not_come_back_under_an_empty_field()
    {
        using var f = new MenuFixture();
        var seating = Ludo.Rules.Seating.ForPlayers(4);
        int turn = seating.SeatEntries.ToList().IndexOf(2);
        // The controller is looked up at each call because every round builds a new one; a
        // reference kept from the first round would show the old label.
        string NameOfSeat() => f.Obj("LudoRoundController").GetComponent<LudoRoundController>()!.PlayerControllers[turn].NickNameLabel!.Text;
        f.Tap("HomePanel/PassAndPlay");
        f.Tap("PlayersNumber/4");
        f.Type("Colours2/Player2/PlayerName", "Zoë");
        f.Tap("StartLocal");
        f.Run.Step();
        Assert.Equal("Zoë", NameOfSeat());
        f.E.LoadSceneNow(MenuSceneBuilder.SceneName);
        // Panels waiting to be shown after the load could lie over the home buttons, so the queue
        // has to empty before the next tap.
        Assert.True(f.Run.RunUntil(() => f.Menu.PendingPanels.Count == 0, 2));
        f.Tap("HomePanel/PassAndPlay");
        f.Tap("PlayersNumber/4");
        Assert.Equal("", f.Obj("Colours2/Player2/PlayerName").GetComponent<TextField>()!.Value);
        f.Tap("StartLocal");
        f.Run.Step();
        Assert.Equal(GameManager.DefaultPlayerName(turn), NameOfSeat());
    }

    /// <summary>
    /// Each row lists the taps that lead from the home screen to the connection. The contest tile
    /// connects straight away, while the other two pass through panels and end on StartOnline.
    /// </summary>
    public static TheoryData<string[], WIFI, GamePlayType> OnlineModes => new()
    {
        { ["HomePanel/PlayOnline", "PlayersNumber/4", "StartOnline"], WIFI.online, GamePlayType.four },
        { ["HomePanel/PlayFriends", "PlayWithFriendsPanel/Card/CreateRoomPanel/SetUp", "StartOnline"], WIFI.privateRoom, GamePlayType.two },
        { ["HomePanel/PrizeContest"], WIFI.jackpot, GamePlayType.two },
    };

    [Theory]
    [MemberData(nameof(OnlineModes))]
    public void An_online_mode_connects_with_progress_shown_then_hands_the_join_to_the_room_entry(string[] taps, WIFI mode, GamePlayType count)
    {
        var rooms = new JoinRecorder();
        // The socket is held unanswered so that the connecting panel can be observed; a connection
        // accepted at once could pass before the check.
        using var f = new MenuFixture(acceptConnection: false, rooms: rooms);
        foreach (var t in taps)
        {
            f.Tap(t);
            f.Run.RunFor(0.6f); // panels finish opening and closing
        }
        Assert.True(f.Shown("connectingPanel"));
        // A join before the connection stands would have no server to go to, so none may be
        // recorded yet.
        Assert.Empty(rooms.Joins);
        f.Socket.Accept();
        Assert.True(f.Run.RunUntil(() => rooms.Joins.Count > 0, 2));
        // One more frame lets the connecting panel close after the join has been handed over.
        f.Run.Step();
        Assert.False(f.Shown("connectingPanel"));
        var user = LocalProfile.UserId(f.E);
        // Single also proves that the join was handed over once and not repeated on a later frame.
        // The last value says that the socket was connected at that moment.
        Assert.Equal((mode, count, user, true), rooms.Joins.Single());
        Assert.Equal("Asha", f.GM.UserName);
    }

    [Fact]
    public void The_online_panels_offer_two_or_four_players_and_a_server_that_never_answers_ends_in_a_message()
    {
        using var f = new MenuFixture(acceptConnection: false, rooms: new JoinRecorder());
        f.Tap("HomePanel/PlayOnline");
        // The range covers 2 to 6, so the check also shows that 3, 5 and 6 are hidden online.
        var shown = Enumerable.Range(2, 5).Where(n => f.Shown("PlayersNumber/" + n)).ToArray();
        Assert.Equal([2, 4], shown);
        Assert.True(f.Shown("Stakes"));
        Assert.False(f.Shown("StartLocal") || f.Shown("ComputerLevel"));
        f.Tap("StartOnline");
        // Runs half a second past the limit, so the time-out has fired whichever frame it falls
        // on.
        f.Run.RunFor(MenuManager.ConnectSeconds + 0.5f);
        Assert.False(f.Shown("connectingPanel"));
        Assert.True(f.Shown("messagePanel"));
        Assert.Equal("Could not connect", f.Menu.MessageTitle!.Text);
        Assert.True(f.Shown("HomePanel"));
    }

    /// <summary>
    /// Up to four players share a board of four colours, and five or six share one of six. Going
    /// from 6 to 5 stays on the same board and keeps the turned order, while going from 6 to 4
    /// crosses over and resets it to 1 to 6. A reshow after 6 also resets, since the panel comes
    /// back with a smaller count, but after 3 it keeps the order.
    /// </summary>
    public static TheoryData<string[], int[], PlayerType, bool, bool> Rotations => new()
    {
        // steps (a count, "p" for a colour press, "reshow"), the colour order, the local colour, buttons 4 and 5 shown
        { ["p"], [2, 3, 4, 1, 5, 6], PlayerType.red, false, false },
        { ["4", "p", "p", "p", "p"], [1, 2, 3, 4, 5, 6], PlayerType.blue, false, false },
        { ["p", "5"], [1, 2, 3, 4, 5, 6], PlayerType.blue, true, false },
        { ["5", "p"], [2, 3, 4, 5, 6, 1], PlayerType.red, true, false },
        { ["6", "p", "p"], [3, 4, 5, 6, 1, 2], PlayerType.green, true, true },
        { ["6", "p", "4"], [1, 2, 3, 4, 5, 6], PlayerType.blue, false, false },
        { ["6", "p", "5"], [2, 3, 4, 5, 6, 1], PlayerType.red, true, false },
        { ["3", "p", "reshow"], [2, 3, 4, 1, 5, 6], PlayerType.red, false, false },
        { ["6", "p", "reshow"], [1, 2, 3, 4, 5, 6], PlayerType.blue, false, false },
    };

    /// <summary>
    /// Replays the steps of a row in order and then compares the order, the local colour, the
    /// visible buttons and the sprites, since all of them must move together when the rotation
    /// changes.
    /// </summary>
    [Theory]
    [MemberData(nameof(Rotations))]
    public void Colour_presses_turn_every_colour_round_the_board_and_crossing_boards_resets_them(string[] steps, int[] colours, PlayerType local, bool fifth, bool sixth)
    {
        using var f = new MenuFixture();
        f.Tap("HomePanel/PassAndPlay");
        foreach (var s in steps)
        {
            if (s == "p") f.Tap("Colours2/Player0");
            else if (s == "reshow")
            {
                f.Tap("MultiplayerModePanel/Card/Back");
                // The mode panel needs this time to close before the home tile behind it can be
                // tapped again.
                f.Run.RunFor(0.6f);
                f.Tap("HomePanel/PassAndPlay");
            }
            else f.Tap("PlayersNumber/" + s);
        }
        Assert.Equal(colours, f.Modes.players);
        Assert.Equal(local, f.GM._PlayerType);
        Assert.Equal((fifth, sixth), (f.Shown("Colours2/Player4"), f.Shown("Colours2/Player5")));
        Assert.Equal(f.Modes.PlayerCount, (int)f.GM._GamePlayType); // the toggles, the buttons and the app state agree
        // All six sprites are checked, including those of hidden buttons, so that a button shown
        // later already carries the right colour. Colour 1 is blue, so an unturned board has
        // pawn_blue on the first.
        foreach (var i in Enumerable.Range(0, 6))
            Assert.Equal("pawn_" + ((PlayerType)colours[i]), f.Obj("Colours/Player" + i).GetComponent<Sprite>()!.SpriteName);
    }

    [Fact]
    public void Stakes_step_within_their_list_and_start_from_the_first_at_every_show()
    {
        using var f = new MenuFixture();
        f.Tap("HomePanel/PlayOnline");
        // Joins stake and winnings into one text, so a step that moved one without the other would
        // be caught.
        string Shown() => f.Modes.stake_money!.Text + "/" + f.Modes.win_money!.Text;
        Assert.Equal("10/18", Shown());
        // The list is already at its first entry, so a further step down has to leave both texts
        // alone.
        f.Tap("Stakes/Minus");
        Assert.Equal("10/18", Shown());
        // From the first entry, Length - 1 presses reach the last. Length + 2 therefore press
        // three times beyond the end, where the index must stay put; the single Minus afterwards
        // would not show 500 if the index had run on.
        for (int i = 0; i < MenuSceneBuilder.Stakes.Length + 2; i++) f.Tap("Stakes/Plus");
        Assert.Equal("1000/1800", Shown());
        f.Tap("Stakes/Minus");
        Assert.Equal("500/900", Shown());
        f.Tap("MultiplayerModePanel/Card/Back");
        f.Run.RunFor(0.6f);
        f.Tap("HomePanel/PlayOnline");
        Assert.Equal("10/18", Shown());

        // A list of winnings shorter than the stakes, or no stakes at all, never reads past its end.
        f.Modes.wins = [5];
        // The step reaches index 1, where the stakes hold 25 but the winnings have no entry, so
        // the winnings are shown empty.
        f.Modes.Plus();
        Assert.Equal("25/", Shown());
        f.Modes.stakes = [];
        // With no stakes there is nothing to step to, and both calls leave the texts as they were.
        f.Modes.Plus();
        f.Modes.Minus();
        Assert.Equal("25/", Shown());
    }

    [Fact]
    public void The_switches_survive_a_restart_in_the_store_and_the_settings_file_and_music_follows_its_switch()
    {
        var folder = Path.Combine(Path.GetTempPath(), "ludo-menu-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The first launch switches all three off from their default of on and leaves the
            // folder for the second launch to read.
            using (var f = new MenuFixture(folder: folder))
            {
                var music = f.Obj("BackgroundMusic").GetComponent<SoundPlayer>()!;
                Assert.True(music.IsPlaying);
                f.Tap("ProfilePanel/Settings");
                f.Run.RunFor(0.2f);
                f.Tap("SettingPanel/Card/OnMusic");
                Assert.False(music.IsPlaying);
                f.Tap("SettingPanel/Card/OnSound");
                f.Tap("VibrationSwitch/Off");
                // The store keeps the switches as text, "False" and not false, under these three
                // keys.
                Assert.Equal(["False", "False", "False"], new[] { "Music", "Sound", "Vibration" }.Select(k => f.E.Settings.GetString(k)));
                // The file holds an empty object even after the changes: the values live in the
                // store, so nothing should be looked for here.
                Assert.Equal("{}", File.ReadAllText(Path.Combine(folder, "data", "setting.json")));
            }
            using (var f = new MenuFixture(folder: folder))
            {
                var music = f.Obj("BackgroundMusic").GetComponent<SoundPlayer>()!;
                // Music must already be silent after start-up, without the settings panel being
                // opened first.
                Assert.False(music.IsPlaying);
                Assert.False(Setting.Sound || Setting.Vibration);
                f.Tap("ProfilePanel/Settings");
                f.Run.RunFor(0.2f);
                // Music and sound each have a pair of buttons of which one is shown, and the
                // visible one names the current state. Tapping OnMusic therefore switches music
                // off, and OffMusic switches it on.
                Assert.True(f.Shown("SettingPanel/Card/OffMusic") && f.Shown("SettingPanel/Card/OffSound"));
                Assert.False(f.Shown("SettingPanel/Card/OnMusic") || f.Shown("SettingPanel/Card/OnSound"));
                // Vibration is a pair of toggles instead, so the state is read from the Off
                // toggle's value and not from which object is visible.
                Assert.True(f.Obj("VibrationSwitch/Off").GetComponent<Toggle>()!.Value);
                f.Tap("SettingPanel/Card/OffMusic");
                Assert.True(music.IsPlaying);
            }
        }
        finally { MenuFixture.DeleteFolder(folder); }
    }

    /// <summary>
    /// The rows differ in how they fail: broken text cannot be parsed at all, while "null" is valid
    /// JSON that yields no object and needs its own handling. The last row damages the store
    /// instead of the settings file.
    /// </summary>
    [Theory]
    [InlineData("data/setting.json", "{ not json")]
    [InlineData("data/setting.json", "null")]
    [InlineData("config/settings.json", "[1, 2")]
    public void A_corrupt_settings_file_or_store_reads_as_the_defaults_and_is_written_anew(string file, string content)
    {
        var folder = Path.Combine(Path.GetTempPath(), "ludo-menu-" + Guid.NewGuid().ToString("N"));
        try
        {
            var path = Path.Combine(folder, file);
            // The folder and the bad file must exist before the fixture starts, because the
            // settings are read during start-up.
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, content);
            // Declared inside the try, the fixture is disposed when that block ends, before the
            // finally deletes its folder.
            using var f = new MenuFixture(folder: folder, profile: null);
            Assert.True(Setting.Music && Setting.Sound);
            Assert.True(f.Obj("BackgroundMusic").GetComponent<SoundPlayer>()!.IsPlaying);
            Assert.Equal("{}", File.ReadAllText(Path.Combine(folder, "data", "setting.json")));
            // Start-up writes the defaults back, so the key is in the store without any switch
            // having been touched.
            Assert.Contains("\"Music\"", File.ReadAllText(Path.Combine(folder, "config", "settings.json")));
        }
        finally { MenuFixture.DeleteFolder(folder); }
    }

    [Fact]
    public void Each_show_of_the_settings_asks_for_the_jackpot_information_a_second_later_and_the_pages_open_in_the_browser()
    {
        using var f = new MenuFixture();
        // The second pass shows that the delay starts afresh with each show and is not a one-time
        // request.
        for (int show = 1; show <= 2; show++)
        {
            f.Tap("ProfilePanel/Settings");
            f.Run.RunFor(0.8f);
            // At 0.8 seconds the request of this show is still missing, and at 1.1 seconds it is
            // there, which brackets the one-second delay.
            Assert.Equal(show - 1, f.Sent("REQ_CHECK_JACKPOTINFO").Count);
            f.Run.RunFor(0.3f);
            Assert.Equal(show, f.Sent("REQ_CHECK_JACKPOTINFO").Count);
            Assert.Equal(f.GM.UserID, f.Sent("REQ_CHECK_JACKPOTINFO")[^1].data["userid"]!.GetValue<string>());
            f.Tap("SettingPanel/Card/Back");
            f.Run.RunFor(0.6f);
            Assert.True(f.Shown("HomePanel"));
        }
        f.Tap("ProfilePanel/Settings");
        // The device records the addresses in the order of the taps, so the comparison covers both
        // which page each button opens and that each opens once.
        f.Tap("SettingPanel/Card/Terms");
        f.Tap("SettingPanel/Card/Privacy");
        f.Tap("SettingPanel/Card/FAQ");
        Assert.Equal(["https://ludo.example/termscondition.php", "https://ludo.example/privacy.php", "https://ludo.example/faq.php"], f.E.Device.OpenedUrls);
    }

    /// <summary>
    /// An address that is not a web page still gets its buttons and fails on the tap; an empty
    /// address leaves the buttons out altogether.
    /// </summary>
    [Theory]
    [InlineData("ftp://ludo.example", true)]
    [InlineData("", false)]
    public void Pages_that_cannot_open_say_so_and_without_a_web_site_there_are_no_page_buttons(string site, bool buttons)
    {
        var config = MenuFixture.Config();
        config.WebSite = site;
        using var f = new MenuFixture(config);
        f.Tap("ProfilePanel/Settings");
        Assert.Equal(buttons, f.Has("SettingPanel/Card/Terms"));
        // Without buttons there is nothing to tap, so this row ends here.
        if (!buttons) return;
        f.Tap("SettingPanel/Card/Terms");
        Assert.Empty(f.E.Device.OpenedUrls);
        Assert.Equal("The page could not be opened.", f.Menu.Settings!.PageError!.Text);
        f.Tap("SettingPanel/Card/Back"); // the menu stays usable
        f.Run.RunFor(0.6f);
        Assert.True(f.Shown("HomePanel"));
    }

    [Fact]
    public void Escape_closes_the_top_panel_and_on_the_home_screen_asks_to_quit()
    {
        using var f = new MenuFixture();
        // On the bare home screen Escape opens the quit question, and with the question on top the
        // same key closes it. Both happen without any extra time being run.
        f.Run.PressKey(Key.Escape);
        Assert.True(f.Shown("UI Root/Camera/ExitPanel") && f.Shown("Blackbg"));
        f.Run.PressKey(Key.Escape);
        Assert.False(f.Shown("UI Root/Camera/ExitPanel") || f.Shown("Blackbg"));

        f.Tap("ProfilePanel/Settings");
        f.Tap("SettingPanel/Card/Rules");
        f.Run.RunFor(0.3f);
        Assert.True(f.Shown("HowToPlayPanel"));
        // The rules replace the settings on screen instead of lying over them, so closing the
        // rules has to bring the settings back.
        Assert.False(f.Shown("SettingPanel"));
        f.Run.PressKey(Key.Escape);
        f.Run.RunFor(0.6f);
        Assert.False(f.Shown("HowToPlayPanel"));
        Assert.True(f.Shown("SettingPanel")); // the rules opened from the settings go back there
        f.Run.PressKey(Key.Escape);
        f.Run.RunFor(0.6f);
        Assert.False(f.Shown("SettingPanel"));
        Assert.True(f.Shown("HomePanel"));

        f.Tap("HomePanel/PlayComputer");
        f.Run.PressKey(Key.Escape);
        f.Run.RunFor(0.6f);
        Assert.False(f.Shown("MultiplayerModePanel"));
        Assert.True(f.Shown("HomePanel"));
        // One press must close one layer: the key that closed the mode panel may not also open the
        // quit question.
        Assert.False(f.Shown("UI Root/Camera/ExitPanel"));

        f.Run.PressKey(Key.Escape);
        f.Tap("UI Root/Camera/ExitPanel/Card/Yes");
        // Yes sets a request on the engine, which the test reads; the process running the tests
        // goes on.
        Assert.True(f.E.QuitRequested);
    }

    [Fact]
    public void A_click_right_after_a_popup_closes_reaches_what_is_under_it()
    {
        using var f = new MenuFixture();
        f.Tap("ProfilePanel/Quit");
        f.Tap("UI Root/Camera/ExitPanel/Card/No");
        // A tenth of a second is shorter than the closing of a popup, so the next tap falls while
        // the first closing may still be pending. If that closing were not dropped, it would hide
        // the reopened question within the following second.
        f.Run.RunFor(0.1f);
        f.Tap("ProfilePanel/Quit"); // the question comes back and stays
        f.Run.RunFor(1f);
        Assert.True(f.Shown("UI Root/Camera/ExitPanel") && f.Shown("Blackbg"));
        f.Tap("UI Root/Camera/ExitPanel/Card/No");
        f.Run.RunFor(1f);
        Assert.False(f.Shown("UI Root/Camera/ExitPanel") || f.Shown("Blackbg"));

        // The same sequence on a popup of another kind, opened from a home tile.
        f.Tap("HomePanel/More");
        f.Tap("MorePanel/Card/Close");
        f.Run.RunFor(0.1f);
        f.Tap("HomePanel/More");
        f.Run.RunFor(1f);
        Assert.True(f.Shown("MorePanel"));
    }

    [Fact]
    public void A_long_name_in_a_small_field_shows_its_end_at_a_readable_size()
    {
        using var f = new MenuFixture();
        f.Tap("HomePanel/PassAndPlay");
        f.Tap("PlayersNumber/4");
        // The name is exactly sixteen characters long, the most a field takes, while the field
        // shows at most fifteen, so it has to be cut.
        f.Type("Colours2/Player2/PlayerName", "Bartholomew Jone");
        var field = f.Obj("Colours2/Player2/PlayerName").GetComponent<TextField>()!;
        Assert.Equal("Bartholomew Jone", field.Value);
        Assert.InRange(field.ShownChars, 6, 15);
        Assert.EndsWith("Jone|", field.Label!.Text); // typing: the caret's end
        Assert.StartsWith("…", field.Label.Text);
        // The limit of one more than ShownChars includes the ellipsis and the caret, and it holds
        // again below when the caret is gone.
        Assert.True(field.Label.Text.Length <= field.ShownChars + 1);
        f.Tap("MultiplayerModePanel/Card/VariantClassic"); // the field loses the keys
        Assert.EndsWith("Jone", field.Label.Text);
        Assert.True(field.Label.Text.Length <= field.ShownChars + 1);
    }

    [Fact]
    public void The_welcome_note_leaves_the_logo_free()
    {
        using var f = new MenuFixture(); // the first menu of the run shows the note
        Assert.True(f.Shown("NotifyPanel"));
        // The boxes come from the draw list, so the test compares what is really drawn and not the
        // sizes set on the objects.
        var items = DrawListBuilder.Build(f.E, withPaths: true);
        Rect Box(string path)
        {
            var d = items.First(i => i.ObjectPath?.EndsWith(path, StringComparison.Ordinal) == true);
            // Two opposite corners are taken through the item's transform to bring both boxes into
            // one space. The minimum and the absolute value keep the size positive if the
            // transform flips an axis.
            Vec2 a = d.Transform.Apply(new Vec2(d.Local.X, d.Local.Y)), b = d.Transform.Apply(new Vec2(d.Local.XMax, d.Local.YMax));
            return new Rect(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
        }
        var logo = Box("HomePanel/Title");
        var note = Box("NotifyPanel/Back");
        var both = logo.Intersect(note);
        // An overlap without area is allowed, so the boxes may touch along an edge.
        Assert.True(both.Width * both.Height == 0, $"logo {logo} note {note}");
    }

    [Fact]
    public void Settings_opened_from_more_are_on_top()
    {
        using var f = new MenuFixture();
        f.Tap("HomePanel/More");
        f.Tap("MorePanel/Card/Settings");
        f.Run.RunFor(1f);
        Assert.True(f.Shown("SettingPanel"));
        Assert.False(f.Shown("MorePanel"));
        // Being shown is not enough, as another panel could lie over the settings; the button must
        // also receive the tap.
        Assert.True(f.Run.IsTappable(f.Obj("SettingPanel/Card/Back")));
    }

    [Fact]
    public void Tab_arrows_and_enter_reach_every_control_of_the_top_panel_only()
    {
        using var f = new MenuFixture();
        var nav = f.Obj("UI Root/Camera").GetComponent<KeyboardNavigator>()!;
        var seen = new List<string>();
        // The limit of twelve makes a ring that never reaches the tile fail at the check below
        // instead of looping for ever.
        for (int i = 0; i < 12 && nav.Focused?.Name != "PassAndPlay"; i++)
        {
            f.Run.PressKey(Key.Tab);
            seen.Add(nav.Focused!.Name);
        }
        Assert.Equal("PassAndPlay", nav.Focused!.Name);
        Assert.Contains("Settings", seen);
        Assert.True(f.Shown("FocusFrame"));
        // The arrows move by position on the screen and not in Tab order: right of PassAndPlay is
        // PlayOnline, More lies below that, and two steps left and one up end on PlayComputer.
        f.Run.PressKey(Key.Right);
        Assert.Equal("PlayOnline", nav.Focused!.Name);
        f.Run.PressKey(Key.Down);
        Assert.Equal("More", nav.Focused!.Name);
        f.Run.PressKey(Key.Left);
        f.Run.PressKey(Key.Left);
        f.Run.PressKey(Key.Up);
        Assert.Equal("PlayComputer", nav.Focused!.Name);
        f.Run.PressKey(Key.Enter);
        f.Run.RunFor(0.3f);
        Assert.True(f.Shown("MultiplayerModePanel"));

        // The home tiles still exist behind the panel, so every path is checked to make sure that
        // focus cannot leave the top panel.
        var controls = nav.Controls();
        Assert.NotEmpty(controls);
        Assert.All(controls, c => Assert.Contains("MultiplayerModePanel", c.Path));
        // Every control of the panel is on the Tab ring, and a name field takes typing once entered.
        var ring = new HashSet<string>();
        // Pressing Tab as many times as there are controls must visit each path; a skipped or
        // repeated control would leave the two sets unequal.
        for (int i = 0; i < controls.Count; i++)
        {
            f.Run.PressKey(Key.Tab);
            ring.Add(nav.Focused!.Path);
        }
        Assert.Equal(controls.Select(c => c.Path).ToHashSet(), ring);
        while (nav.Focused!.Name != "PlayerName") f.Run.PressKey(Key.Tab);
        var field = nav.Focused.GetComponent<TextField>()!;
        // The first Enter gives the framed field the keys, and the second, after typing, takes
        // them away again.
        f.Run.PressKey(Key.Enter);
        f.Run.Type("Kai");
        f.Run.PressKey(Key.Space); // typed, not a press of the framed control
        f.Run.PressKey(Key.Enter);
        // The space typed before Enter may stay at the end of the value, so it is trimmed for the
        // comparison.
        Assert.Equal("Kai", field.Value.TrimEnd());
        Assert.False(field.IsFocused);
    }

    [Fact]
    public void A_popup_closes_with_its_animation_or_without_and_reopens_with_the_other()
    {
        using var f = new MenuFixture();
        var panel = f.Obj("MorePanel");
        var animator = panel.GetComponent<Animator>()!;
        var popup = panel.GetComponent<UIPopup>()!;
        // Activating the panel directly, without playing the open state, is what selects the
        // tweens for this opening.
        panel.SetActive(true);
        f.Run.RunFor(0.1f);
        Assert.Null(animator.CurrentState); // the first open runs the tweens
        Assert.True(panel.GetComponent<Ludo.Engine.Tweens.TweenAlpha>()!.Enabled);
        popup.Close();
        // The panel is still active after 0.45 seconds and gone after 0.55, so closing without the
        // animator takes about half a second.
        f.Run.RunFor(0.45f);
        Assert.True(panel.ActiveSelf);
        f.Run.RunFor(0.1f);
        Assert.False(panel.ActiveSelf);
        Assert.Null(animator.CurrentState); // not open by the animator: no close clip either

        panel.SetActive(true);
        // With the open state playing, the popup counts as opened by the animator, so Close must
        // answer with the close state at once.
        animator.Play(UIPopup.OpenState);
        f.Run.RunFor(0.3f);
        popup.Close();
        Assert.Equal(UIPopup.CloseState, animator.CurrentState);
        f.Run.RunFor(0.6f);
        Assert.False(panel.ActiveSelf);
        // After a close by the animator, activating the panel is enough to play the open state
        // again, without a call to Play.
        panel.SetActive(true);
        Assert.Equal(UIPopup.OpenState, animator.CurrentState);
    }

    [Fact]
    public void The_self_hiding_note_counts_only_while_shown_and_hides_again_at_once_after()
    {
        using var f = new MenuFixture();
        var note = new SceneObject("Note", f.Obj("UI Root/Camera"));
        note.AddComponent<AutoTimeOutScript>();
        // The note counts 10 seconds while shown and none of the 20 while hidden. With 4.9 more it
        // stands at 14.9 and is still visible; at 15.1 it has hidden itself.
        f.Run.RunFor(10f);
        note.SetActive(false);
        f.Run.RunFor(20f);
        note.SetActive(true);
        f.Run.RunFor(4.9f);
        Assert.True(note.ActiveSelf);
        f.Run.RunFor(0.2f);
        Assert.False(note.ActiveSelf);
        // The count is not reset when the note is activated again, so it is already past its limit
        // and hides on the next frame.
        note.SetActive(true);
        f.Run.Step();
        Assert.False(note.ActiveSelf);
    }

    [Fact]
    public void The_quit_logger_and_the_app_state_stay_single_across_menu_loads()
    {
        using var f = new MenuFixture();
        // Both references are taken before the menu is loaded again, as the fixture's own lookups
        // afterwards could return a new object unnoticed.
        var exit = ExitManager._instance;
        var gm = f.GM;
        f.E.LoadSceneNow(MenuSceneBuilder.SceneName);
        f.Run.Step();
        Assert.Same(exit, ExitManager._instance);
        Assert.Same(gm, GameManager.Instance);
        // The roots are counted too, because a duplicate could stay in the scene even while the
        // static reference still points to the first object.
        Assert.Single(f.E.Roots, r => r.Name == "ExitManager");
        Assert.Single(f.E.Roots, r => r.Name == "GameManager");
    }

    /// <summary>
    /// Starts a local round with whatever the mode panel offers by default. The home panel has to
    /// be shown and tappable, and the returned controller belongs to this round alone.
    /// </summary>
    private static LudoRoundController StartRound(MenuFixture f, string tile)
    {
        f.Tap("HomePanel/" + tile);
        f.Tap("StartLocal");
        f.Run.Step();
        return f.Obj("LudoRoundController").GetComponent<LudoRoundController>()!;
    }

    [Fact]
    public void Leaving_a_round_or_closing_its_ranking_goes_home_and_play_again_plays_the_same_round_again()
    {
        using var f = new MenuFixture();
        var round = StartRound(f, "PlayComputer");
        round.ClickExitGame();
        // Yes here leaves the round for the menu; it must not ask the engine to quit, as the Yes
        // of the home screen's question does.
        round.ClickYes();
        f.Run.Step();
        Assert.Equal(MenuSceneBuilder.SceneName, f.E.CurrentScene);
        Assert.True(f.Shown("HomePanel") && f.Shown("ProfilePanel"));
        Assert.False(f.E.QuitRequested);

        round = StartRound(f, "PassAndPlay");
        round.CloseRankingPanel();
        f.Run.RunFor(0.6f);
        Assert.Equal(MenuSceneBuilder.SceneName, f.E.CurrentScene);
        Assert.True(f.Shown("HomePanel"));

        round = StartRound(f, "PassAndPlay");
        round.PlayAgainButton();
        f.Run.RunFor(0.6f);
        Assert.Equal(GameSceneBuilder.SceneName, f.E.CurrentScene);
        // A different controller proves that the scene was loaded anew and the finished round was
        // not simply kept on screen.
        Assert.NotSame(round, f.Obj("LudoRoundController").GetComponent<LudoRoundController>());
        Assert.Equal(WIFI.offline, f.GM._Wifi);
        Assert.False(f.E.QuitRequested);
    }

    [Fact]
    public void Play_again_after_an_online_round_enters_a_new_room_from_the_profile_screen()
    {
        using var f = new MenuFixture();
        var round = StartRound(f, "PlayComputer");
        // The round is started locally and then marked as an online one that has ended, so the
        // path can be tested without a server or opponents.
        f.GM._Wifi = WIFI.online;
        f.GM.EndGame = true;
        round.PlayAgainButton();
        // The wait stops as soon as the menu scene is current. The recorder has to be put in place
        // before the next frame, because that frame enters the room.
        f.Run.RunUntil(() => f.E.CurrentScene == MenuSceneBuilder.SceneName, 1);
        var rooms = new JoinRecorder();
        f.Menu.Roommanager = rooms;
        f.Run.Step();
        Assert.Single(rooms.Joins);
        Assert.True(f.Shown("ProfilePanel"));
        Assert.False(f.Shown("HomePanel") || f.Shown("connectingPanel") || f.Shown("LoginPanel"));
        // The mark of the ended round must be cleared, or it would carry over into the new one.
        Assert.False(f.GM.EndGame);
    }

    [Fact]
    public void The_game_scenes_settings_panel_opens_switches_sound_and_vibration_and_leaves_the_round()
    {
        using var f = new MenuFixture();
        StartRound(f, "PlayComputer");
        var ui = f.Obj("UI Root/Camera").GetComponent<GameUIController>()!;
        f.Tap("SettingsButton");
        f.Run.RunFor(0.4f);
        Assert.True(ui.isOpenAnyPanel);
        f.Tap("SoundToggle");
        Assert.False(Setting.Sound);
        // Switching the sound writes the settings file from within the round too, not just from
        // the menu's own panel.
        Assert.True(File.Exists(Path.Combine(f.Folder, "data", "setting.json")));
        f.Tap("VibrationToggle");
        Assert.False(Setting.Vibration);
        f.Tap("SoundToggle");
        Assert.True(Setting.Sound);
        f.Tap("SettingsPanel/Close");
        f.Run.RunFor(0.4f);
        Assert.False(ui.isOpenAnyPanel);
        f.Tap("SettingsButton");
        f.Run.RunFor(0.4f);
        // Leaving asks first: the tap brings up the quit question, and the round is still there
        // until it is answered.
        f.Tap("SettingsPanel/Leave");
        Assert.True(f.Shown("UI Root/Camera/ExitPanel"));
    }
}
