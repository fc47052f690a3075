/*
 * Creates the scene objects of online play and ties their scripts to each other. Build makes the
 * RoomManager first, because buttons on the later screens call it, then the search screen, the
 * friends panel and the two refusal sheets, and last sets the links from the room back to them.
 * The menu and the mode settings may be null: their links are then left out, and UseModePanel can
 * join a mode panel to the search screen later. The friends panel is not made here but filled in,
 * reusing children found by name and creating the ones that are missing.
 */
using Ludo.Engine;
using Ludo.Engine.Tweens;
using Ludo.Engine.Widgets;
using static Ludo.Game.MenuKit;
using static Ludo.Game.UiKit;

namespace Ludo.Game;

/// <summary>
/// The menu scene's online screens: the room entry object, the opponent search screen with its
/// time-out panel, the play-with-friends panel and the two refusal panels.
/// </summary>
public static class OnlineScreens
{
    /// <summary>
    /// What Build hands back to its caller. The required fields make the compiler reject a Parts
    /// that leaves one out.
    /// </summary>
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

    /// <summary>Builds the screens under the menu's <paramref name="camera"/> and fills its play-with-friends panel.</summary>
    public static Parts Build(SceneObject camera, MenuManager? menu, SceneObject friendsPanel, MultiplayerModeSettings? modeSettings)
    {
        // Must exist before the calls below: both builders store it, and the refusal sheets bind
        // their buttons to it.
        var roomObj = Node("RoomManager", camera);
        var room = roomObj.AddComponent<RoomManager>();
        room.Menumanager = menu;

        var search = BuildSearch(camera, room, modeSettings);
        var friends = BuildFriends(friendsPanel, room, menu);
        // The manager was added to friendsPanel itself, so its owner is that panel. The link has
        // to wait until both builders have run.
        search.PlayWithFriendPanel = friends.Owner;

        var coins = Sheet(camera, "InsufficientCoinsPanel", "Not enough coins", 600, 300, 92, out var cc);
        Text(cc, "Label", "Your balance does not cover this room's entry.", 0, 20, 22, Ink, 540, depth: 3);
        Flat(cc, "Ok", "Menu", -120, -90, 200, 60, room, nameof(RoomManager.CloseErrorPanels), style: ButtonStyle.Primary, depth: 4);
        Flat(cc, "Quit", "Quit", 120, -90, 200, 60, room, nameof(RoomManager.GameForceEnd), style: ButtonStyle.Danger, depth: 4);

        var wrong = Sheet(camera, "SomethingWentWrongPanel", "Something went wrong", 600, 300, 92, out var wc);
        Text(wc, "Label", "The server did not let you in. Please try again.", 0, 20, 22, Ink, 540, depth: 3);
        Flat(wc, "Ok", "Menu", -120, -90, 200, 60, room, nameof(RoomManager.CloseErrorPanels), style: ButtonStyle.Primary, depth: 4);
        Flat(wc, "Quit", "Quit", 120, -90, 200, 60, room, nameof(RoomManager.quite_game_app), style: ButtonStyle.Danger, depth: 4);

        // The room was made before these screens, so its references to them can only be filled in
        // now.
        room.SManager = search;
        room.searchPanel = search.Owner;
        room.PrivateRoomManager = friends;
        room.InsufficientCoinsPanel = coins;
        room.SomethingWentWrongPanel = wrong;
        if (menu != null) menu.Roommanager = room;
        // With no mode settings yet, neither this link nor the search manager's MMS is set;
        // UseModePanel sets both once the mode panel exists.
        if (modeSettings != null) modeSettings.SearchUserManage = search.Owner;
        return new Parts { Room = room, Search = search, Friends = friends, InsufficientCoinsPanel = coins, SomethingWentWrongPanel = wrong };
    }

    /// <summary>A round picture that a player's photo address is downloaded into when its loader is enabled.</summary>
    private static void AddPhoto(SceneObject o, int depth)
    {
        var pic = o.AddComponent<Picture>();
        pic.Width = pic.Height = 120;
        pic.Mask = MaskShape.Circle;
        // The caller picks a depth one above the placeholder, so the photo covers it: 5 over the
        // avatar at 4 on seat 0, 6 over the face at 5 on the other seats.
        pic.Depth = depth;
        var loader = o.AddComponent<ImageDownload>();
        loader.pixelPerfect = false;
        loader.Enabled = false;
    }

    /// <summary>The mode panel, built after the first frame: its start opens the game when a search ends.</summary>
    public static void UseModePanel(MenuManager menu, MultiplayerModeSettings modes)
    {
        // Does nothing unless Build has already run with this menu, since that is what sets
        // Roommanager and, through the room, SManager. The two lines after it tie both sides
        // together, as Build does when it is given the settings.
        if (menu.Roommanager is not RoomManager room || room.SManager == null) return;
        room.SManager.MMS = modes;
        modes.SearchUserManage = room.SManager.Owner;
    }

    /// <summary>
    /// Lays out the pictures and labels, adds the manager, then the buttons that need it as their
    /// target, and last fills the manager's fields. The screen is returned switched off, so it has
    /// to be activated to be seen.
    /// </summary>
    private static SearchUserManager BuildSearch(SceneObject camera, RoomManager room, MultiplayerModeSettings? modeSettings)
    {
        var screen = Node("SearchPanel", camera);
        screen.AddComponent<Panel>().Depth = 70;
        var back = Box(screen, "Background", 0, 0, 1280, 720, Color.FromRgb(0x16203A), 0);
        back.Owner.AddComponent<BoxCollider>().Size = new Vec2(1280, 720);
        Image(screen, "Glow", "ring", 0, 20, 820, 820, 1).Color = new Color(1, 1, 1, 0.06f);

        var seats = new SceneObject[6];
        // One fewer than the seats, because seat 0 has no reel. Seat k fills entry k - 1, so seat
        // 3 owns reels[2].
        var reels = new SceneObject[5];
        for (int k = 0; k < 6; k++) seats[k] = BuildSearchSeat(screen, k, reels);

        var title = Text(screen, "Title", "Finding opponents", 0, 336, 24, Accent, 400, depth: 8, bold: true);
        title.Owner.SetActive(false);
        var timer = Text(screen, "Timer", "00:60", -540, 318, 34, Accent, 180, depth: 8, bold: true);
        var vs = Text(screen, "VS", "VS", 0, 30, 64, Accent, 200, depth: 8, bold: true);
        vs.Outline = Color.FromRgb(0x7A4A00);
        var coinBox = Image(screen, "CoinBox", "coin", 0, 30, 110, 110, 9);
        coinBox.Owner.SetActive(false);
        var coin = Image(screen, "Coin", "coin", 0, 0, 40, 40, 10);
        // Only the easing is set here, not the end points. The coin starts hidden with its tween
        // disabled, so a flight needs its ends set, the coin shown and the tween enabled.
        var ct = coin.Owner.AddComponent<TweenPosition>();
        ct.Easing = Ease.EaseIn;
        ct.Enabled = false;
        coin.Owner.SetActive(false);
        var wait = Text(screen, "WaitLabel", "Searching for player...", 420, 318, 24, Paper, 400, depth: 8, bold: true);
        var reconnecting = Text(screen, "Reconnecting", RoundConnectionWatch.Reconnecting, 300, -320, 20, Accent, 640, depth: 8, bold: true);
        reconnecting.Owner.SetActive(false);

        // Only the card is handed to the manager, not the empty Code label inside it, so the label
        // has to be reached through the card's children. Its name and place in the tree matter.
        var codeCard = Image(screen, "PrivateRoomID", "panel", 500, 150, 240, 130, 7);
        codeCard.Type = SpriteType.Sliced;
        Text(codeCard.Owner, "Caption", "Room code", 0, 36, 20, Ink, 220, depth: 8, bold: true);
        Text(codeCard.Owner, "Code", "", 0, -14, 40, Ink, 220, depth: 8, bold: true);
        codeCard.Owner.SetActive(false);

        // Added before the buttons below, which take it as the target of their clicks.
        var manager = screen.AddComponent<SearchUserManager>();
        var share = Button(screen, "ShareButton", "Copy code", 500, 50, 200, 56, manager, nameof(SearchUserManager.ShareRoomCode), sprite: "button_blue", depth: 9);
        share.Owner.SetActive(false);
        Button(screen, "Cancel", "Cancel", -530, -318, 180, 56, manager, nameof(SearchUserManager.CancelSearch), sprite: "button_red", depth: 9);

        // Depth 95 lifts it over the search screen at 70 and over the reels' clipping panels at
        // 71.
        var timeout = Sheet(screen, "SearchingTimeoutPanel", "No opponent found", 640, 300, 95, out var tc);
        Text(tc, "Label", "Nobody came in time.", 0, 30, 22, Ink, 580, depth: 3);
        Flat(tc, "Exit", "Search again", -200, -90, 180, 60, manager, nameof(SearchUserManager.Exit), style: ButtonStyle.Go, depth: 4);
        Flat(tc, "Menu", "Menu", 0, -90, 180, 60, manager, nameof(SearchUserManager.CancelSearch), style: ButtonStyle.Primary, depth: 4);
        Flat(tc, "Quit", "Quit", 200, -90, 180, 60, manager, nameof(SearchUserManager.quite_game_app), style: ButtonStyle.Danger, depth: 4);

        // May be null here, when the mode panel is built later; UseModePanel then supplies it.
        manager.MMS = modeSettings;
        manager.Timer = timer;
        // Indexed by seat number, while avatar_List starts at seat 1: avatar_List[0] goes with
        // players[1].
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
        // Every reel reports its own end and passes itself along, so FinishSearch can be told
        // which one stopped and runs once per finished reel, not once per search. The lookup can't
        // give null, as BuildSearchSeat puts a tween on each reel it stores.
        foreach (var reel in reels)
            reel.GetComponent<TweenPosition>()!.OnFinished.Add(manager, nameof(SearchUserManager.FinishSearch), reel);
        screen.SetActive(false);
        return manager;
    }

    /// <summary>A seat of the search screen: the player's own picture at seat 0, a reel of faces at the others.</summary>
    private static SceneObject BuildSearchSeat(SceneObject screen, int k, SceneObject[] reels)
    {
        var seat = Node("Player" + k, screen);
        // Shares its spot with the Name label that seat 0 also gets, so the two would overlap
        // there if both were shown. It starts hidden.
        var username = Text(seat, "username", "", 0, -86, 22, Paper, 220, depth: 8, bold: true);
        username.Owner.SetActive(false);
        Image(seat, "Ring", "circle", 0, 0, 132, 132, 3).Color = k == 0 ? Accent : PanelLight;
        if (k == 0)
        {
            Text(seat, "Name", "", 0, -86, 22, Paper, 220, depth: 8, bold: true);
            Image(seat, "Avatar", "10", 0, 0, 120, 120, 4);
            AddPhoto(seat, 5);
        }
        else
        {
            var mask = Node("Mask", seat);
            var clip = mask.AddComponent<Panel>();
            // One above the search screen's 70, so the clipped faces draw over the screen's own
            // pictures.
            clip.Depth = 71;
            clip.Clipping = true;
            // As tall as one grid cell below, so the window shows one face at a time when the reel
            // rests on a cell.
            clip.ClipSize = new Vec2(120, 120);
            // The name is one above the seat index: seat 1 holds reel "2", seat 5 holds reel "6".
            var reel = Node((k + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), mask);
            var grid = reel.AddComponent<Grid>();
            grid.Arrangement = GridArrangement.Vertical;
            grid.CellHeight = 120;
            Image(reel, "Avatar", "10", 0, 0, 116, 116, 4);
            var tween = reel.AddComponent<TweenPosition>();
            tween.Enabled = false;
            reels[k - 1] = reel;
            // A child of the mask and not of the reel, so it stays still while the reel moves, yet
            // is clipped by the same window. It starts hidden, to be shown in the reel's place.
            var photo = Node("userphoto", mask);
            // Gives each seat its own placeholder: seat 1 gets "11", seat 5 gets "15".
            Image(photo, "Face", "1" + (k % 10).ToString(System.Globalization.CultureInfo.InvariantCulture), 0, 0, 120, 120, 5);
            AddPhoto(photo, 6);
            photo.SetActive(false);
        }
        seat.SetActive(false);
        return seat;
    }

    /// <summary>
    /// Fills the menu's play-with-friends panel: a room code made on the create tab, the typed
    /// code of the join tab, a third tab for play over the local network, the test identities.
    /// </summary>
    private static PlayWithFriendsManager BuildFriends(SceneObject panel, RoomManager room, MenuManager? menu)
    {
        // A panel without a Card child serves as the card itself, so everything below lands
        // directly on it.
        var card = panel.FindChild("Card") ?? panel;
        var m = panel.AddComponent<PlayWithFriendsManager>();
        m.Rommanager = room;
        var create = card.FindChild("CreateRoomPanel") ?? Node("CreateRoomPanel", card);
        var join = card.FindChild("JoinRoomPanel") ?? Node("JoinRoomPanel", card);

        // Create: a code first; the room's rules are then chosen on the mode panel, whose start enters the room.
        Flat(create, "GetCode", "Get a room code", -200, -45, 300, 56, m, nameof(PlayWithFriendsManager.OnCreateRoom), style: ButtonStyle.Primary, depth: 4);
        // Without a code the room is a plain private room, as on a server that gives no codes.
        var setUp = create.FindChild("SetUp")
            ?? Flat(create, "SetUp", "Enter room", 200, -45, 260, 56, m, nameof(PlayWithFriendsManager.OnEnterCreatedRoom), style: ButtonStyle.Go, depth: 4).Owner;
        // Puts a button found on the panel where a newly made one would stand. A found one is only
        // moved: OnEnterCreatedRoom is bound just to the button made here.
        setUp.LocalPosition = new Vec3(200, -45);
        var code = Text(create, "Code", "", -60, -104, 44, Ink, 300, depth: 4, bold: true);
        var copy = Flat(create, "CopyButton", "Copy", 170, -104, 130, 48, m, nameof(PlayWithFriendsManager.CopyCode), style: ButtonStyle.Secondary, depth: 4);
        copy.Owner.SetActive(false);
        // A Text2 label already on the panel takes the messages; a label is made only when there
        // is none.
        var createMsg = create.FindChild("Text2")?.GetComponent<Label>() ?? Text(create, "Message", "", 0, 28, 22, Ink, 760, depth: 4);

        var input = join.FindChild("RoomCode")?.GetComponent<TextField>() ?? Input(join, "RoomCode", "Room code", -80, -20, 300, 54, 12, depth: 4);
        // Submitting the field does the same as pressing the Join button.
        input.OnSubmit.Add(m, nameof(PlayWithFriendsManager.OnJoinPrivateRoom));
        var joinButton = join.FindChild("JoinButton")
            ?? Flat(join, "JoinButton", "Join", 170, -20, 160, 54, null, null, style: ButtonStyle.Go, depth: 4).Owner;
        // Bound here for a found button and a new one alike. That is why the new one is made with
        // a null target: giving it the handler there as well would join twice per click. A found
        // JoinButton must carry a Button component, or this line throws.
        joinButton.GetComponent<Button>()!.OnClickHandlers.Add(m, nameof(PlayWithFriendsManager.OnJoinPrivateRoom));
        // A button that was already on the panel may be switched off.
        joinButton.SetActive(true);
        var joinMsg = Text(join, "Message", "", 0, -76, 20, Ink, 760, depth: 4);

        // A third tab beside the menu's two.
        var network = Node("NetworkPanel", card, 0, -20);
        Text(network, "Text", "Host this game on your network, or play on a friend's game by its address.", 0, 60, 20, Ink, 780, depth: 4);
        Flat(network, "HostButton", "Host on this network", -200, 0, 320, 56, m, nameof(PlayWithFriendsManager.OnHostNetwork), style: ButtonStyle.Primary, depth: 4);
        var address = Input(network, "Address", "host:port", 110, 0, 260, 54, 64, depth: 4);
        address.OnSubmit.Add(m, nameof(PlayWithFriendsManager.OnJoinNetwork));
        Flat(network, "PlayThere", "Play there", 330, 0, 150, 54, m, nameof(PlayWithFriendsManager.OnJoinNetwork), style: ButtonStyle.Go, depth: 4);
        var networkMsg = Text(network, "Message", "", 0, -60, 22, Ink, 780, depth: 4, bold: true);
        network.SetActive(false);
        // Stays null when the panel has no TabGroup. The network page is then built but has no tab
        // to open it.
        var networkMark = AddNetworkTab(panel, card, network);

        // The test identities' entry buttons.
        var entries = card.FindChild("TestIdentities");
        var two = entries?.FindChild("TestUser1");
        var four = entries?.FindChild("TestUser2");
        two?.GetComponent<Button>()?.OnClickHandlers.Add(m, nameof(PlayWithFriendsManager.Select_TwoPlayer));
        four?.GetComponent<Button>()?.OnClickHandlers.Add(m, nameof(PlayWithFriendsManager.Select_FourPlayer));
        // Holds two entries in every case, and either may be null, so a reader has to check each
        // one.
        m.TestEntries = [two, four];

        m.CreateRoomPanel = create;
        m.JoinRoomPanel = join;
        // This mark and the next are looked up by name and stay null if the card lacks them.
        m.createMark = card.FindChild("createMark");
        m.joinMark = card.FindChild("joinMark");
        m.twoPlayers = two?.FindChild("twoPlayers");
        m.fourPlayers = four?.FindChild("fourPlayers");
        m.inputRoomCode = input;
        // Each edit of the code clears the join message, so an old refusal does not stand beside a
        // new code.
        input.OnChangeHandlers.Add(m, nameof(PlayWithFriendsManager.ClearJoinMessage));
        m.CodeLabel = code;
        m.CopyButton = copy.Owner;
        m.EnterButton = setUp;
        m.CreateMessage = createMsg;
        m.JoinMessage = joinMsg;
        m.NetworkPanel = network;
        m.networkMark = networkMark;
        m.inputAddress = address;
        m.NetworkMessage = networkMsg;
        // Closing the panel goes through the menu's On_Home; without a menu OnClose is left as it
        // was.
        if (menu != null) m.OnClose = menu.On_Home;
        return m;
    }

    /// <summary>The network page's tab beside the menu's two, which move to make room; returns its mark, or null without tabs.</summary>
    private static SceneObject? AddNetworkTab(SceneObject panel, SceneObject card, SceneObject network)
    {
        SceneObject? networkMark = null;
        if (panel.GetComponent<TabGroup>() is { } tabs)
        {
            // Centres for three tabs, each 200 wide and 260 apart, which leaves gaps of 60. The
            // first two entries go with the names below by index, the last with the new tab.
            float[] xs = [-260, 0, 260];
            string[] names = ["CreateTab", "JoinTab"];
            for (int i = 0; i < names.Length; i++)
            {
                if (card.FindChild(names[i]) is { } t) t.LocalPosition = new Vec3(xs[i], t.LocalPosition.Y);
                // Relies on the marks being in the same order as the names, create first and then
                // join. Only the X changes, so the heights read below are still the old ones.
                if (i < tabs.Marks.Length) tabs.Marks[i].LocalPosition = new Vec3(xs[i], tabs.Marks[i].LocalPosition.Y);
            }
            // Takes the height of the existing marks and tabs so that the new one lines up; 150
            // and 186 serve only when there is none to copy.
            var markY = tabs.Marks.Length > 0 ? tabs.Marks[0].LocalPosition.Y : 150;
            var tabY = card.FindChild("CreateTab")?.LocalPosition.Y ?? 186;
            networkMark = Box(card, "networkMark", xs[2], markY, 200, 6, Gold, 4, 3).Owner;
            networkMark.SetActive(false);
            // The page count is read before the new page is appended, so it equals that page's
            // index: with two pages the button selects 2. Appending first would make it point past
            // the end.
            Flat(card, "NetworkTab", "Network", xs[2], tabY, 200, 54, tabs, nameof(TabGroup.Select), tabs.Pages.Length, ButtonStyle.Secondary, 4);
            tabs.Pages = [.. tabs.Pages, network];
            // The mark goes with the new page only if Marks was as long as Pages before this.
            tabs.Marks = [.. tabs.Marks, networkMark];
        }
        return networkMark;
    }
}
