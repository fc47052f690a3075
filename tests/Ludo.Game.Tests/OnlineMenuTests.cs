/*
 * Takes the menu from a join request to the game scene, or to the panel that explains why not,
 * with the test speaking for the server. The constructor loads the menu scene, gathers the screens
 * and puts the shared state in g.GM into a known online, two-player form. A test then changes
 * mode, player count or flags there, and must do so before it calls Join_Room or opens a panel,
 * since these read them. Send plays a server message into the scripted socket and Sent reads back
 * what the client sent, while the clock moves only when g.Run is stepped.
 */
using System.Text.Json.Nodes;
using Ludo.Engine;
using Ludo.Engine.Tweens;
using Ludo.Engine.Widgets;

namespace Ludo.Game.Tests;

/// <summary>Room entry, the search screen and the private-room panel, played in a menu scene with a scripted server.</summary>
public class OnlineMenuTests : IDisposable
{
    private const string Scene = MenuSceneBuilder.SceneName;
    private readonly GameFixture g;
    private readonly Screens p;

    /// <summary>
    /// The parts of the menu the tests look at, found once from the RoomManager so that each test
    /// need not repeat the lookups and null checks.
    /// </summary>
    private sealed record Screens(RoomManager Room, SearchUserManager Search, PlayWithFriendsManager Friends,
        SceneObject InsufficientCoinsPanel, SceneObject SomethingWentWrongPanel);

    public OnlineMenuTests()
    {
        // Without AutoConnect the tests decide when the socket opens. The two identities are used
        // only by tests that turn test mode on: t1 creates a room and t2 joins by code.
        g = new GameFixture(config: new GameConfig
        {
            AutoConnect = false,
            TestModeOverride = true,
            TestIdentities =
            [
                new TestIdentity { UserId = "t1", Name = "One", Token = "k1", ContestId = "7", AppName = "app" },
                new TestIdentity { UserId = "t2", Name = "Two", Token = "k2", ContestId = "7", AppName = "app" },
            ],
        });
        // The scene has to be registered before it can be loaded by name.
        MenuSceneBuilder.Register(g.E);
        g.GM.isTestModeActive = true;
        g.E.LoadSceneNow(Scene);
        g.Run.Step(2);
        var room = g.E.Find("UI Root/Camera/RoomManager")!.GetComponent<RoomManager>()!;
        p = new Screens(room, room.SManager!, room.PrivateRoomManager!, room.InsufficientCoinsPanel!, room.SomethingWentWrongPanel!);
        // Opening this panel sets the mode to privateRoom, so it is closed before the mode is set
        // to online below. The tests also read its being open as a result.
        p.Friends.Owner.SetActive(false);
        g.GM.UserID = "me";
        g.GM.UserName = "Me";
        g.GM.ContestId = "7";
        // Stands for an identity handed over to the game. With this and test mode both off,
        // Join_Room sends nothing and shows the error panel.
        g.GM.isOpenFirst = true;
        g.GM.isTestModeActive = false;
        g.GM._Wifi = WIFI.online;
        g.GM._GamePlayType = GamePlayType.two;
    }

    public void Dispose() => g.Dispose();

    /// <summary>
    /// A copy in the order of sending, so index 1 is the second request of that name; messages sent
    /// later need a new call.
    /// </summary>
    private List<JsonObject> Sent(string e) => g.Socket.Sent.Where(m => m.e == e).Select(m => m.data).ToList();

    /// <summary>
    /// The two frames let the message be handled and the screens react before the test looks at
    /// them.
    /// </summary>
    private void Send(string e, JsonObject o)
    {
        g.Socket.ServerSend(e, o);
        g.Run.Step(2);
    }

    /// <summary>
    /// The list names everyone in the room, the local player included: List("r9", "a", "me") gives
    /// the users N-a and N-me.
    /// </summary>
    private static JsonObject List(string room, params string[] users)
    {
        var list = new JsonArray();
        foreach (var u in users) list.Add(new JsonObject { ["username"] = "N-" + u, ["photo"] = "", ["userid"] = u });
        return new JsonObject { ["roomid"] = room, ["userlist"] = list };
    }

    private static JsonObject Entry(string result, string msg) => new() { ["result"] = result, ["msg"] = msg };

    private SceneObject Seat(int k) => p.Search.players[k];
    /// <summary>
    /// Seat 0 is the local player's, so opponent 0 sits at seat 1.
    /// </summary>
    private bool Shown(int opponent) => Seat(opponent + 1).FindChild("username")!.ActiveSelf;

    [Fact]
    public void A_join_sends_the_six_keys_in_order_and_the_choices_a_server_may_honour_after_them()
    {
        p.Room.Join_Room();
        var join = Assert.Single(Sent("REQ_JOIN_ROOM"));
        // The first six keys are the fixed part; playercount and gamemode follow them in an online
        // join.
        Assert.Equal(["username", "userid", "photo", "token", "contestid", "appname", "playercount", "gamemode"], join.Select(kv => kv.Key));
        Assert.True(p.Search.Owner.ActiveSelf);

        g.GM._Wifi = WIFI.jackpot;
        p.Room.Join_Room();
        // A jackpot join carries the six keys alone, with none of the choices.
        Assert.Equal(6, Sent("REQ_JOIN_ROOM")[1].Count);

        g.GM._Wifi = WIFI.privateRoom;
        g.GM.PrivateRoomId = "ABC234";
        p.Room.Join_Room();
        // Only the code is checked here; it comes from PrivateRoomId, which must be set before the
        // join.
        Assert.Equal("ABC234", Sent("REQ_JOIN_ROOM")[2]["roomcode"]!.GetValue<string>());
    }

    [Fact]
    public void A_join_without_a_handed_over_identity_sends_nothing_and_says_so()
    {
        g.GM.isOpenFirst = false;
        g.GM.isTestModeActive = false;
        p.Room.Join_Room();
        Assert.Empty(Sent("REQ_JOIN_ROOM"));
        Assert.True(p.SomethingWentWrongPanel.ActiveSelf);
    }

    /// <summary>
    /// The last column names the one screen that must come up. Both "friends" rows lead to the same
    /// panel and differ in its message, and the last row shows that a success does not depend on
    /// its msg.
    /// </summary>
    [Theory]
    [InlineData("fail", "no_balance", "coins")]
    [InlineData("fail", "already_connected", "wrong")]
    [InlineData("fail", "invalid_roomcode", "friends")]
    [InlineData("fail", "too_many_attempts", "friends-wait")]
    [InlineData("fail", "no_game_left", "quit")]
    [InlineData("success", "whatever", "search")]
    public void Each_entry_result_leads_to_its_screen(string result, string msg, string expected)
    {
        p.Room.Join_Room();
        Send("REQ_ENTER_ROOM_RESULT", Entry(result, msg));
        g.Run.RunFor(0.5f);
        // All five outcomes are checked for each row, so a result that opened its own screen and a
        // second one as well would fail.
        Assert.Equal(expected == "coins", p.InsufficientCoinsPanel.ActiveSelf);
        Assert.Equal(expected == "wrong", p.SomethingWentWrongPanel.ActiveSelf);
        Assert.Equal(expected.StartsWith("friends", StringComparison.Ordinal), p.Friends.Owner.ActiveSelf);
        Assert.Equal(expected == "quit", g.E.QuitRequested);
        Assert.Equal(expected == "search", p.Search.Owner.ActiveSelf);
        if (expected == "friends") Assert.Contains("No room has this code", p.Friends.JoinMessage!.Text);
        if (expected == "friends-wait") Assert.Contains("Too many wrong codes", p.Friends.JoinMessage!.Text);
    }

    [Fact]
    public void Opponents_appear_a_second_after_their_list_and_one_who_leaves_frees_the_seat()
    {
        g.GM._GamePlayType = GamePlayType.four;
        p.Room.Join_Room();
        // The local player stands in the middle of the list on purpose: it is skipped, and "a" and
        // "b" take seats 1 and 2 without a gap.
        Send("REQ_USERLIST_ROOM_RESULT", List("r9", "a", "me", "b"));
        Assert.Equal("r9", g.GM.RoomID);
        Assert.Equal(["a", "me", "b"], g.GM.Users.Select(u => u.userid));
        Assert.Equal(["N-a", "N-b"], p.Room.players);
        // The list is already stored, but the name stays hidden until its second is over; 1.05
        // seconds is just past it.
        Assert.False(Shown(0));
        g.Run.RunFor(1.05f);
        Assert.True(Shown(0) && Shown(1) && !Shown(2));
        Assert.Equal("N-b", Seat(2).FindChild("username")!.GetComponent<Label>()!.Text);
        // The reels are indexed by opponent, not by seat: reel 0 belongs to seat 1.
        Assert.False(p.Search.avatar_List[0].GetComponent<TweenPosition>()!.Enabled); // the reel stopped

        // With "a" gone, "b" moves up from seat 2 to seat 1, and it is seat 2 that becomes free.
        Send("REQ_USERLIST_ROOM_RESULT", List("r9", "me", "b"));
        g.Run.RunFor(1.05f);
        Assert.True(Shown(0) && !Shown(1));
        Assert.Equal("N-b", Seat(1).FindChild("username")!.GetComponent<Label>()!.Text);
        // The reel starts again a little after the name is hidden, hence the extra wait.
        g.Run.RunFor(0.15f);
        Assert.True(p.Search.avatar_List[1].GetComponent<TweenPosition>()!.Enabled); // rolling again

        // A list with a broken entry changes nothing.
        var bad = List("r9", "me", "c");
        // A number where a string is expected. The rest of the list is valid, so "c" would show up
        // among the users if the list were applied in part.
        bad["userlist"]!.AsArray()[1]!.AsObject()["userid"] = 5;
        Send("REQ_USERLIST_ROOM_RESULT", bad);
        Assert.Equal(["me", "b"], g.GM.Users.Select(u => u.userid));
    }

    /// <summary>Where the search screen puts each seat, by number of players (2 to 6).</summary>
    private static readonly Vec2[][] SearchSeats =
    [
        [new(-300, 35), new(300, 35)],
        [new(0, 293), new(-261, -130), new(261, -130)],
        [new(0, 293), new(-300, -93), new(0, -279), new(300, -93)],
        [new(0, 293), new(-300, 0), new(-166, -293), new(166, -293), new(300, 0)],
        [new(0, 293), new(-300, 147), new(-300, -171), new(0, -293), new(300, -171), new(300, 147)],
    ];

    [Fact]
    public void The_search_shows_every_seat_where_it_belongs_with_reels_of_three_shuffled_passes()
    {
        for (int n = 2; n <= 6; n++)
        {
            // The enum's number is the number of players, which the cast relies on.
            g.GM._GamePlayType = (GamePlayType)n;
            // The seats are laid out when the screen opens, so it is closed at the end of each
            // pass and opened anew for the next count.
            p.Search.Owner.SetActive(true);
            g.Run.Step();
            for (int k = 0; k < 6; k++)
            {
                Assert.Equal(k < n, Seat(k).ActiveSelf);
                // The table starts at two players, hence n - 2.
                if (k < n) Assert.Equal(SearchSeats[n - 2][k], new Vec2(Seat(k).LocalPosition.X, Seat(k).LocalPosition.Y));
            }
            // The countdown starts at sixty and is written as 60 seconds, not as "01:00".
            Assert.Equal("00:60", p.Search.Timer!.Text);
            p.Search.Owner.SetActive(false);
        }
        var reel = p.Search.avatar_List[0];
        var names = reel.Children.Where(c => c.ActiveSelf).Select(c => c.Name).ToList();
        Assert.Equal(36, names.Count);
        // Each dozen is sorted before it is compared, so any shuffle passes as long as the
        // pictures 10 to 21 each come once in it. A shuffle over all 36 would fail.
        for (int pass = 0; pass < 3; pass++)
            Assert.Equal(Enumerable.Range(10, 12).Select(i => i.ToString()), names.Skip(pass * 12).Take(12).Order());
    }

    [Theory]
    [InlineData(WIFI.online)]
    [InlineData(WIFI.privateRoom)]
    public void With_computer_opponents_allowed_they_come_in_between_45_and_50_seconds(WIFI mode)
    {
        g.GM._Wifi = mode;
        g.GM.EnableBot = 1;
        p.Room.Join_Room();
        // The mode must hold for 45.4 seconds and change within the next 4.2, so by 49.6; both
        // ends lie inside the promised 45 to 50.
        g.Run.RunFor(45.4f);
        Assert.Equal(mode, g.GM._Wifi);
        g.Run.RunUntil(() => g.GM._Wifi == WIFI.vsComputer, 4.2f);
        Assert.Equal(WIFI.vsComputer, g.GM._Wifi);
        Assert.True(g.GM.Online_Bot_Mode);
        Assert.Single(Sent("REQ_LEAVE_ROOM")); // the server's room is given up
        g.Run.Step(2);
        var names = g.GM.playerNames.Take(2).ToArray();
        Assert.Equal("Me", names[0]);
        // The computer's name is drawn at random, so only its being from the list can be checked;
        // the seat must then show the same one.
        Assert.Contains(names[1], OnlineScreens.RandomNames);
        Assert.Equal(names[1], Seat(1).FindChild("username")!.GetComponent<Label>()!.Text);
        // Read now, because the search screen goes away with the menu scene and the round has to
        // be compared with it.
        string searchFace = Seat(1).Find("Mask/userphoto/Face")!.GetComponent<Sprite>()!.SpriteName;
        Assert.Equal("Loading...", p.Search.WaitLabel!.GetComponent<Label>()!.Text);
        // Long enough for the two and a half seconds between a found opponent and the game scene.
        g.Run.RunFor(2.6f);
        Assert.Equal(GameSceneBuilder.SceneName, g.E.CurrentScene);
        g.Run.Step();
        // The computer player wears in the round the face the search screen showed.
        var round = g.E.Find("LudoRoundController")!.GetComponent<LudoRoundController>()!;
        Assert.Equal(searchFace, round.PlayerControllers[1].Photo!.Owner.Parent!.FindChild("Avatar")!.GetComponent<Sprite>()!.SpriteName);
    }

    /// <summary>
    /// The search is still open at 59.3 seconds and over at 60.3. An online search closes itself; a
    /// private one stays open with the time-out panel on it. That is why one flag answers for both
    /// checks, and the room is given up once either way.
    /// </summary>
    [Theory]
    [InlineData(WIFI.online, false)]
    [InlineData(WIFI.privateRoom, true)]
    public void Without_computer_opponents_the_search_ends_by_itself_or_on_the_time_out_panel(WIFI mode, bool panel)
    {
        g.GM._Wifi = mode;
        g.GM.EnableBot = 0;
        p.Room.Join_Room();
        g.Run.RunFor(59.3f);
        Assert.True(p.Search.Owner.ActiveSelf);
        g.Run.RunFor(1f);
        Assert.Equal(panel, p.Search.Owner.ActiveSelf);
        Assert.Equal(panel, p.Search.SearchingTimeoutPanel!.ActiveSelf);
        Assert.Single(Sent("REQ_LEAVE_ROOM"));
    }

    [Fact]
    public void A_success_lets_the_coins_fly_and_opens_the_game_two_and_a_half_seconds_later()
    {
        p.Room.Join_Room();
        Send("REQ_USERLIST_ROOM_RESULT", List("r1", "me", "op"));
        Send("REQ_ENTER_ROOM_RESULT", Entry("success", ""));
        // The server's answer is kept in the shared state as it came.
        Assert.Equal("success", g.GM.evtData!["result"]!.GetValue<string>());
        Assert.False(p.Search.VS!.ActiveSelf);
        Assert.True(p.Search.CoinBox!.ActiveSelf);
        // Counts the flying coins alone: the children named "Coin..." except the two the screen
        // itself holds on to.
        Assert.Equal(14, p.Search.Owner.Children.Count(c => c.Name.StartsWith("Coin") && c != p.Search.Coin && c != p.Search.CoinBox));
        // Just short of the two and a half seconds: the coins are already gone but the menu is
        // still there. The next 0.2 seconds take it over the mark.
        g.Run.RunFor(2.4f);
        Assert.Equal(Scene, g.E.CurrentScene);
        Assert.Equal(0, p.Search.Owner.Children.Count(c => c.Name.StartsWith("Coin") && c != p.Search.Coin && c != p.Search.CoinBox));
        g.Run.RunFor(0.2f);
        Assert.Equal(GameSceneBuilder.SceneName, g.E.CurrentScene);
    }

    [Fact]
    public void A_called_off_search_leaves_the_room_and_turns_down_a_late_success()
    {
        p.Room.Join_Room();
        Send("REQ_USERLIST_ROOM_RESULT", List("r1", "me"));
        g.Run.Tap(p.Search.Owner.FindChild("Cancel")!);
        Assert.False(p.Search.Owner.ActiveSelf);
        // The request names the room that the user list gave.
        Assert.Equal("r1", Sent("REQ_LEAVE_ROOM").Single()["roomid"]!.GetValue<string>());
        Send("REQ_ENTER_ROOM_RESULT", Entry("success", ""));
        // Longer than a success takes to open the game, so a scene that has not changed by now
        // shows that the late answer was refused.
        g.Run.RunFor(3f);
        Assert.False(p.Search.Owner.ActiveSelf);
        Assert.Equal(Scene, g.E.CurrentScene);
        // One request for the cancel and a second for the room that the late success would have
        // held.
        Assert.Equal(2, Sent("REQ_LEAVE_ROOM").Count);
    }

    [Fact]
    public void A_dropped_connection_during_the_search_shows_it_and_joins_again_when_it_is_back()
    {
        g.Socket.Connect();
        g.Run.Step(2);
        p.Room.Join_Room();
        g.Run.Step();
        // The socket stays down until Accept is called, so the test can look at the screen in
        // between.
        g.Socket.AutoAccept = false;
        g.Socket.Drop();
        g.Run.Step(2);
        Assert.True(p.Search.ReconnectingLabel!.ActiveSelf);
        // Nothing is sent while the connection is down; the second join waits for Accept.
        Assert.Single(Sent("REQ_JOIN_ROOM"));
        g.Socket.Accept();
        g.Run.Step(2);
        Assert.False(p.Search.ReconnectingLabel.ActiveSelf);
        Assert.Equal(2, Sent("REQ_JOIN_ROOM").Count);

        // Gone and back between two frames: only the new session tells.
        g.Socket.Drop();
        // No frame runs between the drop and this, so the client never sees a closed connection
        // and has to notice the changed session to join again.
        g.Socket.Accept();
        g.Run.Step(2);
        Assert.Equal(3, Sent("REQ_JOIN_ROOM").Count);
    }

    /// <summary>
    /// Besides spaces and dashes, characters outside the alphabet are dropped: "a1b0o2" loses 1, 0
    /// and O and becomes AB2. Nine letters are cut to six.
    /// </summary>
    [Theory]
    [InlineData(" abc-234 ", "ABC234")]
    [InlineData("a1b0o2", "AB2")]
    [InlineData("zzzzzzzzz", "ZZZZZZ")]
    [InlineData("\"x\\y", "XY")]
    public void A_typed_code_is_trimmed_upper_cased_and_kept_to_the_code_alphabet_and_length(string typed, string code) =>
        Assert.Equal(code, PlayWithFriendsManager.NormaliseCode(typed));

    /// <summary>
    /// A missing port becomes the 3000 passed in, and a scheme and closing slash are accepted. An
    /// IPv6 address needs its brackets, since its own colons could be taken for the one before a
    /// port. Ports 0 and 70000 are outside 1 to 65535.
    /// </summary>
    [Theory]
    [InlineData("192.168.1.20:3001", "http://192.168.1.20:3001")]
    [InlineData(" 192.168.1.20 ", "http://192.168.1.20:3000")]
    [InlineData("http://game-pc.lan:4000/", "http://game-pc.lan:4000")]
    [InlineData("[fe80::1]:3000", "http://[fe80::1]:3000")]
    [InlineData("fe80::1", null)]
    [InlineData("host:0", null)]
    [InlineData("host:70000", null)]
    [InlineData("host:12ab", null)]
    [InlineData("a b", null)]
    [InlineData("user@host", null)]
    [InlineData("host/path", null)]
    [InlineData("", null)]
    public void A_typed_server_address_must_be_a_host_and_port(string typed, string? url)
    {
        // The address counts only on success; on failure there must be a text to show the player.
        Assert.Equal(url != null, NetworkPlay.TryParseAddress(typed, 3000, out var got, out var error));
        if (url != null) Assert.Equal(url, got);
        else Assert.NotEmpty(error);
    }

    [Fact]
    public void The_friends_panel_creates_a_room_by_code_and_joins_one_by_a_typed_code()
    {
        g.GM.isTestModeActive = true;
        // Set to online first, so that privateRoom after the next frame can only come from opening
        // the panel.
        g.GM._Wifi = WIFI.online;
        p.Friends.Owner.SetActive(true);
        g.Run.Step();
        Assert.Equal(WIFI.privateRoom, g.GM._Wifi);

        g.Socket.Connect();
        g.Run.Step(2);
        g.Run.Tap(p.Friends.CreateRoomPanel!.FindChild("GetCode")!);
        Assert.Equal("t1", Sent("REQ_CREATE_ROOM").Single()["userid"]!.GetValue<string>());
        // Refused at first: its network holds its share of codes.
        Send("REQ_CREATE_ROOM_RESULT", new JsonObject { ["result"] = "fail", ["msg"] = "too_many_attempts" });
        Assert.Contains("Too many room codes", p.Friends.CreateMessage!.Text);
        // A refusal must leave the button usable, as the second request goes through the same one.
        g.Run.Tap(p.Friends.CreateRoomPanel!.FindChild("GetCode")!);
        Send("REQ_CREATE_ROOM_RESULT", new JsonObject { ["result"] = "success", ["msg"] = "", ["roomcode"] = "QW3RTY" });
        Assert.Equal("QW3RTY", p.Friends.CodeLabel!.Text);
        g.Run.Tap(p.Friends.CopyButton!);
        Assert.Equal("QW3RTY", g.Run.Platform.Clipboard);
        g.Run.Tap(p.Friends.EnterButton!); // the room's rules on the mode panel, then its start
        g.Run.RunFor(0.6f);
        Assert.False(p.Friends.Owner.ActiveSelf);
        g.Run.Tap(g.Run.Find("UI Root/Camera/MultiplayerModePanel/Card/StartOnline"));
        Assert.Equal("QW3RTY", Sent("REQ_JOIN_ROOM").Single()["roomcode"]!.GetValue<string>());
        // Marks the player as the room's maker; the one who joins by a typed code below has it
        // false.
        Assert.True(g.GM.isCreateRoom);
        Assert.True(p.Search.PrivateRoomID!.ActiveSelf);
        Assert.False(p.Search.Timer!.Owner.ActiveSelf);

        p.Search.Owner.SetActive(false);
        p.Friends.Owner.SetActive(true);
        g.Run.Step();
        g.Run.Tap(p.Friends.Owner.Find("Card/JoinTab")!);
        g.Run.Tap(p.Friends.inputRoomCode!.Owner);
        // Three characters of six. The tap on Join then leaves the panel open with a message that
        // names the length.
        g.Run.Type("qw3");
        g.Run.Tap(p.Friends.JoinRoomPanel!.FindChild("JoinButton")!);
        Assert.True(p.Friends.Owner.ActiveSelf); // too short: stays open
        Assert.Contains("6", p.Friends.JoinMessage!.Text);
        g.Run.Tap(p.Friends.inputRoomCode.Owner);
        // Typed after what is already in the field, so the code becomes "qw3rty" and is sent in
        // upper case.
        g.Run.Type("rty");
        Assert.Equal("", p.Friends.JoinMessage.Text); // the old line goes with the new code
        g.Run.Tap(p.Friends.JoinRoomPanel.FindChild("JoinButton")!);
        // Index 1 is the creator's join plus one, so the tap with the short code sent nothing.
        var join = Sent("REQ_JOIN_ROOM")[1];
        Assert.Equal(("t2", "QW3RTY"), (join["userid"]!.GetValue<string>(), join["roomcode"]!.GetValue<string>()));
        Assert.False(g.GM.isCreateRoom);
    }

    [Theory]
    [InlineData(GamePlayType.two)]
    [InlineData(GamePlayType.four)]
    [InlineData(GamePlayType.six)]
    public void Every_name_on_the_search_screen_stands_inside_the_screen(GamePlayType players)
    {
        g.GM._GamePlayType = players;
        p.Room.Join_Room();
        g.Run.Step();
        for (int k = 0; k < (int)players; k++)
        {
            var seat = Seat(k);
            // The local player's name is found through LocalName, the others' as the seat's
            // "username" child.
            var name = k == 0 ? SearchUserManager.LocalName(seat)!.Owner : seat.FindChild("username")!;
            // The place on the screen, with the offsets of all parents in it; the local position
            // alone would not tell whether the name is inside.
            float y = name.WorldTransform.Apply(Vec2.Zero).Y;
            Assert.InRange(y, -SearchUserManager.BottomEdge, 360 - 11);
            Assert.Equal(Vec3.Zero, seat.FindChild("Ring")!.LocalPosition); // the picture's ring stays round the picture
        }
        Assert.Equal("Me", SearchUserManager.LocalName(Seat(0))!.Text);
    }

    [Fact]
    public void A_server_without_room_codes_still_gives_a_private_room_after_a_short_wait()
    {
        g.GM.isTestModeActive = true;
        p.Friends.Owner.SetActive(true);
        g.Run.Step();
        g.Socket.Connect();
        g.Run.Step(2);
        g.Run.Tap(p.Friends.CreateRoomPanel!.FindChild("GetCode")!);
        // The server never answers the request for a code. Once CodeWaitSeconds are over the panel
        // offers the way in without one.
        g.Run.RunFor(PlayWithFriendsManager.CodeWaitSeconds + 0.1f);
        Assert.True(p.Friends.EnterButton!.ActiveSelf);
        g.Run.Tap(p.Friends.EnterButton);
        g.Run.RunFor(0.6f);
        g.Run.Tap(g.Run.Find("UI Root/Camera/MultiplayerModePanel/Card/StartOnline"));
        var join = Sent("REQ_JOIN_ROOM").Single();
        // Six keys are the fixed part alone, so no roomcode is sent, and the player does not count
        // as the maker of a coded room.
        Assert.Equal(6, join.Count);
        Assert.False(g.GM.isCreateRoom);
    }

    [Fact]
    public void Both_test_player_buttons_start_a_two_player_search_with_one_request()
    {
        g.GM.isTestModeActive = true;
        foreach (var (button, user) in new[] { ("TestUser1", "t1"), ("TestUser2", "t2") })
        {
            p.Search.Owner.SetActive(false);
            // Set to six before each tap, so that finding two afterwards proves the button set it.
            g.GM._GamePlayType = GamePlayType.six;
            p.Friends.Owner.SetActive(true);
            g.Run.Step();
            g.Run.Tap(p.Friends.Owner.Find("Card/TestIdentities/" + button)!);
            Assert.Equal(GamePlayType.two, g.GM._GamePlayType);
            Assert.Equal(user, Sent("REQ_JOIN_ROOM").Last()["userid"]!.GetValue<string>());
        }
        // One join for each button: a tap that sent its request twice would pass the check of the
        // last one but fail here.
        Assert.Equal(2, Sent("REQ_JOIN_ROOM").Count);
    }
}
