using Ludo.Engine;
using Ludo.Engine.Tweens;
using Ludo.Engine.Widgets;
using static Ludo.Game.UiKit;

namespace Ludo.Game;

/// <summary>
/// The menu scene's online screens: the room entry object, the opponent search screen with its
/// time-out panel, the play-with-friends panel and the two refusal panels.
/// </summary>
public static class OnlineScreens
{
    public sealed class Parts
    {
        public required RoomManager Room;
        public required SearchUserManager Search;
        public required PlayWithFriendsManager Friends;
        public required SceneObject InsufficientCoinsPanel, SomethingWentWrongPanel;
    }

    /// <summary>Names for computer opponents, at least twenty.</summary>
    public static readonly string[] RandomNames =
    [
        "Aarav", "Diya", "Vihaan", "Anaya", "Reyansh", "Ishaan", "Saanvi", "Kiara", "Vivaan", "Myra",
        "Advik", "Zara", "Kabir", "Aadhya", "Rohan", "Tara", "Arnav", "Nisha", "Dev", "Leela",
    ];

    /// <summary>
    /// Builds the screens under <paramref name="camera"/>. <paramref name="friendsPanel"/> is the
    /// menu's play-with-friends panel to fill, or null for a panel of its own.
    /// </summary>
    public static Parts Build(SceneObject camera, SceneObject? connectingPanel, SceneObject? friendsPanel = null, Component? modeSettings = null)
    {
        var roomObj = Node("RoomManager", camera);
        var room = roomObj.AddComponent<RoomManager>();
        room.connectingPanel = connectingPanel;

        var search = BuildSearch(camera, room, modeSettings);
        var friends = BuildFriends(camera, friendsPanel, room);
        search.PlayWithFriendPanel = friends.Owner;

        var coins = Popup(camera, "InsufficientCoinsPanel", 560, 280, 92, out var cc);
        Text(cc, "Title", "Not enough coins", 0, 80, 32, Accent, 520, depth: 2, bold: true);
        Text(cc, "Label", "Your balance does not cover this room's entry.", 0, 20, 22, Paper, 520, depth: 2);
        Button(cc, "Ok", "Menu", -120, -80, 200, 64, room, nameof(RoomManager.CloseErrorPanels), depth: 3);
        Button(cc, "Quit", "Quit", 120, -80, 200, 64, room, nameof(RoomManager.GameForceEnd), sprite: "button_red", depth: 3);

        var wrong = Popup(camera, "SomethingWentWrongPanel", 560, 280, 92, out var wc);
        Text(wc, "Title", "Something went wrong", 0, 80, 32, Accent, 520, depth: 2, bold: true);
        Text(wc, "Label", "The server did not let you in. Please try again.", 0, 20, 22, Paper, 520, depth: 2);
        Button(wc, "Ok", "Menu", -120, -80, 200, 64, room, nameof(RoomManager.CloseErrorPanels), depth: 3);
        Button(wc, "Quit", "Quit", 120, -80, 200, 64, room, nameof(RoomManager.quite_game_app), sprite: "button_red", depth: 3);

        room.SManager = search;
        room.searchPanel = search.Owner;
        room.PrivateRoomManager = friends;
        room.InsufficientCoinsPanel = coins;
        room.SomethingWentWrongPanel = wrong;
        return new Parts { Room = room, Search = search, Friends = friends, InsufficientCoinsPanel = coins, SomethingWentWrongPanel = wrong };
    }

    private static SearchUserManager BuildSearch(SceneObject camera, RoomManager room, Component? modeSettings)
    {
        var screen = Node("SearchPanel", camera);
        screen.AddComponent<Panel>().Depth = 70;
        var back = Box(screen, "Background", 0, 0, 1280, 720, Color.FromRgb(0x16203A), 0);
        back.Owner.AddComponent<BoxCollider>().Size = new Vec2(1280, 720);
        Image(screen, "Glow", "ring", 0, 20, 820, 820, 1).Color = new Color(1, 1, 1, 0.06f);

        var seats = new SceneObject[6];
        var reels = new SceneObject[5];
        for (int k = 0; k < 6; k++)
        {
            var seat = Node("Player" + k, screen);
            var username = Text(seat, "username", "", 0, -86, 22, Paper, 220, depth: 8, bold: true);
            username.Owner.SetActive(false);
            Image(seat, "Ring", "circle", 0, 0, 132, 132, 3).Color = k == 0 ? Accent : PanelLight;
            if (k == 0)
            {
                Text(seat, "Name", "", 0, -86, 22, Paper, 220, depth: 8, bold: true);
                Image(seat, "Avatar", "10", 0, 0, 120, 120, 4);
                var pic = seat.AddComponent<Picture>();
                pic.Width = pic.Height = 120;
                pic.Mask = MaskShape.Circle;
                pic.Depth = 5;
                var loader = seat.AddComponent<ImageDownload>();
                loader.pixelPerfect = false;
                loader.Enabled = false;
            }
            else
            {
                var mask = Node("Mask", seat);
                var clip = mask.AddComponent<Panel>();
                clip.Depth = 71;
                clip.Clipping = true;
                clip.ClipSize = new Vec2(120, 120);
                var reel = Node((k + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), mask);
                var grid = reel.AddComponent<Grid>();
                grid.Arrangement = GridArrangement.Vertical;
                grid.CellHeight = 120;
                Image(reel, "Avatar", "10", 0, 0, 116, 116, 4);
                var tween = reel.AddComponent<TweenPosition>();
                tween.Enabled = false;
                reels[k - 1] = reel;
                var photo = Node("userphoto", mask);
                Image(photo, "Face", "1" + (k % 10).ToString(System.Globalization.CultureInfo.InvariantCulture), 0, 0, 120, 120, 5);
                var pic = photo.AddComponent<Picture>();
                pic.Width = pic.Height = 120;
                pic.Mask = MaskShape.Circle;
                pic.Depth = 6;
                var loader = photo.AddComponent<ImageDownload>();
                loader.pixelPerfect = false;
                loader.Enabled = false;
                photo.SetActive(false);
            }
            seats[k] = seat;
            seat.SetActive(false);
        }

        var title = Text(screen, "Title", "Finding opponents", 0, 336, 24, Accent, 400, depth: 8, bold: true);
        title.Owner.SetActive(false);
        var timer = Text(screen, "Timer", "00:60", -540, 318, 34, Accent, 180, depth: 8, bold: true);
        var vs = Text(screen, "VS", "VS", 0, 30, 64, Accent, 200, depth: 8, bold: true);
        vs.Outline = Color.FromRgb(0x7A4A00);
        var coinBox = Image(screen, "CoinBox", "coin", 0, 30, 110, 110, 9);
        coinBox.Owner.SetActive(false);
        var coin = Image(screen, "Coin", "coin", 0, 0, 40, 40, 10);
        var ct = coin.Owner.AddComponent<TweenPosition>();
        ct.Easing = Ease.EaseIn;
        ct.Enabled = false;
        coin.Owner.SetActive(false);
        var wait = Text(screen, "WaitLabel", "Searching for player...", 420, 318, 24, Paper, 400, depth: 8, bold: true);
        var reconnecting = Text(screen, "Reconnecting", "Connection lost. Reconnecting...", 400, -320, 22, Accent, 440, depth: 8, bold: true);
        reconnecting.Owner.SetActive(false);

        var codeCard = Image(screen, "PrivateRoomID", "panel", 500, 150, 240, 130, 7);
        codeCard.Type = SpriteType.Sliced;
        Text(codeCard.Owner, "Caption", "Room code", 0, 36, 20, Ink, 220, depth: 8, bold: true);
        Text(codeCard.Owner, "Code", "", 0, -14, 40, Ink, 220, depth: 8, bold: true);
        codeCard.Owner.SetActive(false);

        var manager = screen.AddComponent<SearchUserManager>();
        var share = Button(screen, "ShareButton", "Copy code", 500, 50, 200, 56, manager, nameof(SearchUserManager.ShareRoomCode), sprite: "button_blue", depth: 9);
        share.Owner.SetActive(false);
        Button(screen, "Cancel", "Cancel", -530, -318, 180, 56, manager, nameof(SearchUserManager.CancelSearch), sprite: "button_red", depth: 9);

        var timeout = Popup(screen, "SearchingTimeoutPanel", 580, 300, 95, out var tc);
        Text(tc, "Title", "No opponent found", 0, 90, 32, Accent, 540, depth: 2, bold: true);
        Text(tc, "Label", "Nobody came in time.", 0, 36, 22, Paper, 540, depth: 2);
        Button(tc, "Exit", "Search again", -180, -80, 160, 60, manager, nameof(SearchUserManager.Exit), depth: 3);
        Button(tc, "Menu", "Menu", 0, -80, 160, 60, manager, nameof(SearchUserManager.CancelSearch), sprite: "button_blue", depth: 3);
        Button(tc, "Quit", "Quit", 180, -80, 160, 60, manager, nameof(SearchUserManager.quite_game_app), sprite: "button_red", depth: 3);

        manager.MMS = modeSettings;
        manager.Timer = timer;
        manager.players = seats;
        manager.avatar_List = reels;
        manager.VS = vs.Owner;
        manager.CoinBox = coinBox.Owner;
        manager.Coin = coin.Owner;
        manager.WaitLabel = wait.Owner;
        manager.Rommanager = room;
        manager.SearchingTimeoutPanel = timeout;
        manager.PrivateRoomID = codeCard.Owner;
        manager.ShareButton = share.Owner;
        manager.randomNames = RandomNames;
        manager.ReconnectingLabel = reconnecting.Owner;
        foreach (var reel in reels)
            reel.GetComponent<TweenPosition>()!.OnFinished.Add(manager, nameof(SearchUserManager.FinishSearch), reel);
        screen.SetActive(false);
        return manager;
    }

    private static PlayWithFriendsManager BuildFriends(SceneObject camera, SceneObject? shell, RoomManager room)
    {
        SceneObject panel, card;
        if (shell == null)
        {
            panel = Popup(camera, "PlayWithFriendsPanel", 780, 560, 85, out card);
        }
        else
        {
            panel = shell;
            card = shell.FindChild("Card") ?? shell;
        }
        var m = panel.AddComponent<PlayWithFriendsManager>();
        m.Rommanager = room;
        Text(card, "FriendsTitle", "Play with friends", 0, 240, 32, Accent, 600, depth: 2, bold: true);
        var createMark = Image(card, "CreateMark", "button_green", -240, 170, 230, 62, 2);
        createMark.Type = SpriteType.Sliced;
        var joinMark = Image(card, "JoinMark", "button_green", 0, 170, 230, 62, 2);
        joinMark.Type = SpriteType.Sliced;
        joinMark.Owner.SetActive(false);
        var networkMark = Image(card, "NetworkMark", "button_green", 240, 170, 230, 62, 2);
        networkMark.Type = SpriteType.Sliced;
        networkMark.Owner.SetActive(false);
        Button(card, "CreateTab", "Create room", -240, 170, 220, 56, m, nameof(PlayWithFriendsManager.OnCreatePanel), sprite: "button_blue", depth: 3);
        Button(card, "JoinTab", "Join room", 0, 170, 220, 56, m, nameof(PlayWithFriendsManager.OnJoinPanel), sprite: "button_blue", depth: 3);
        Button(card, "NetworkTab", "Local network", 240, 170, 220, 56, m, nameof(PlayWithFriendsManager.OnNetworkPanel), sprite: "button_blue", depth: 3);

        var create = Node("CreateRoomPanel", card);
        Button(create, "CreateButton", "Get a room code", 0, 90, 300, 60, m, nameof(PlayWithFriendsManager.OnCreateRoom), depth: 4);
        var codeBack = Image(create, "CodeBack", "panel", 0, 0, 360, 90, 3);
        codeBack.Type = SpriteType.Sliced;
        var code = Text(create, "Code", "", 0, 0, 60, Ink, 340, depth: 4, bold: true);
        var copy = Button(create, "CopyButton", "Copy", 250, 0, 120, 56, m, nameof(PlayWithFriendsManager.CopyCode), sprite: "button_blue", depth: 4);
        copy.Owner.SetActive(false);
        var enter = Button(create, "EnterButton", "Enter room", 0, -90, 300, 60, m, nameof(PlayWithFriendsManager.OnEnterCreatedRoom), sprite: "button_orange", depth: 4);
        enter.Owner.SetActive(false);
        var createMsg = Text(create, "Message", "", 0, -150, 20, Paper, 700, depth: 4);

        var join = Node("JoinRoomPanel", card);
        var inputBack = Image(join, "InputBack", "panel", -80, 60, 360, 80, 3);
        inputBack.Type = SpriteType.Sliced;
        inputBack.Owner.AddComponent<BoxCollider>().Size = new Vec2(360, 80);
        var inputLabel = Text(inputBack.Owner, "Label", "", 0, 0, 44, Ink, 340, depth: 4, bold: true);
        var input = inputBack.Owner.AddComponent<TextField>();
        input.Label = inputLabel;
        input.DefaultText = "Room code";
        input.MaxLength = 16;
        input.OnSubmit.Add(m, nameof(PlayWithFriendsManager.OnJoinPrivateRoom));
        Button(join, "JoinButton", "Join", 200, 60, 160, 64, m, nameof(PlayWithFriendsManager.OnJoinPrivateRoom), sprite: "button_orange", depth: 4);
        var joinMsg = Text(join, "Message", "", 0, -30, 20, Paper, 700, depth: 4);
        join.SetActive(false);

        var network = Node("NetworkPanel", card);
        Button(network, "HostButton", "Host on this network", 0, 90, 340, 60, m, nameof(PlayWithFriendsManager.OnHostNetwork), depth: 4);
        var addressBack = Image(network, "AddressBack", "panel", -80, 0, 420, 70, 3);
        addressBack.Type = SpriteType.Sliced;
        addressBack.Owner.AddComponent<BoxCollider>().Size = new Vec2(420, 70);
        var addressLabel = Text(addressBack.Owner, "Label", "", 0, 0, 28, Ink, 400, depth: 4, bold: true);
        var address = addressBack.Owner.AddComponent<TextField>();
        address.Label = addressLabel;
        address.DefaultText = "host:port";
        address.MaxLength = 64;
        address.OnSubmit.Add(m, nameof(PlayWithFriendsManager.OnJoinNetwork));
        Button(network, "PlayThere", "Play there", 230, 0, 160, 64, m, nameof(PlayWithFriendsManager.OnJoinNetwork), sprite: "button_orange", depth: 4);
        var networkMsg = Text(network, "Message", "", 0, -80, 20, Paper, 700, depth: 4);
        network.SetActive(false);

        Text(card, "QuickCaption", "Or a quick private room as a test player:", 0, -180, 18, Paper, 700, depth: 3);
        var two = Button(card, "TestPlayer1", "Test player 1", -150, -236, 260, 56, m, nameof(PlayWithFriendsManager.Select_TwoPlayer), sprite: "button_blue", depth: 3);
        var four = Button(card, "TestPlayer2", "Test player 2", 150, -236, 260, 56, m, nameof(PlayWithFriendsManager.Select_FourPlayer), sprite: "button_blue", depth: 3);
        Button(card, "CloseFriends", "", 360, 250, 48, 48, m, nameof(PlayWithFriendsManager.Close), sprite: "close", depth: 4);

        m.CreateRoomPanel = create;
        m.JoinRoomPanel = join;
        m.createMark = createMark.Owner;
        m.joinMark = joinMark.Owner;
        // Each entry button has a marker; the last one pressed hides its own and shows the other's.
        m.twoPlayers = Image(two.Owner, "Marker", "check", -110, 0, 30, 30, 5).Owner;
        m.fourPlayers = Image(four.Owner, "Marker", "check", -110, 0, 30, 30, 5).Owner;
        m.inputRoomCode = input;
        m.CodeLabel = code;
        m.CopyButton = copy.Owner;
        m.EnterButton = enter.Owner;
        m.CreateMessage = createMsg;
        m.JoinMessage = joinMsg;
        m.NetworkPanel = network;
        m.networkMark = networkMark.Owner;
        m.inputAddress = address;
        m.NetworkMessage = networkMsg;
        panel.SetActive(false);
        return m;
    }
}
