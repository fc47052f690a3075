using System.Collections;
using System.Globalization;
using Ludo.Engine;
using Ludo.Engine.Platform;
using Ludo.Engine.Tweens;
using Ludo.Engine.Widgets;

namespace Ludo.Game;

/// <summary>
/// The opponent search screen: the local seat and one rolling avatar reel per opponent, a
/// 60-second countdown, opponents shown as the member lists come in, and on success a coin
/// flight and the game scene 2.5 s later. Computer opponents step in when none come in time.
/// </summary>
public sealed class SearchUserManager : Component
{
    /// <summary>The mode panel, whose start operation opens the game scene.</summary>
    public MultiplayerModeSettings? MMS;
    public Label? Timer;
    /// <summary>The seats: 0 the local player, 1 to 5 the opponents.</summary>
    public SceneObject[] players = [];
    /// <summary>The reel of opponent seat k at k - 1.</summary>
    public SceneObject[] avatar_List = [];
    /// <summary>
    /// Visible during the search; CoinBox takes its place once the seats are filled, and OnDisable
    /// swaps them back.
    /// </summary>
    public SceneObject? VS;
    public SceneObject? CoinBox;
    /// <summary>
    /// The template Collect_Coins clones; without it the names and photos still appear, only the
    /// flight is left out.
    /// </summary>
    public SceneObject? Coin;
    public SceneObject? WaitLabel;
    /// <summary>
    /// Seconds left. CoinEffect takes the frame time off it, and its loop runs only while this is
    /// above zero.
    /// </summary>
    public float estimatedTime = 60f;
    /// <summary>
    /// Seconds one pass of a reel takes, from its first picture to its last.
    /// </summary>
    public float roolTime = 9f;
    /// <summary>
    /// True means the seats are filled, despite the name: CoinEffect starts the game on it, while
    /// FinishSearch, OnLosePlayer and the rejoin in Update hold back.
    /// </summary>
    public bool searching;
    public SceneObject? PlayWithFriendPanel;
    public RoomManager? Rommanager;
    public SceneObject? SearchingTimeoutPanel;
    public SceneObject? PrivateRoomID;
    public SceneObject? ShareButton;
    /// <summary>
    /// The pool of names for computer opponents; only its first 20 entries are drawn from.
    /// </summary>
    public string[] randomNames = [];
    public ISocketClient? socket;
    /// <summary>
    /// The rounded seconds as two digits. CoinEffect compares this text, not the number, to choose
    /// its moments.
    /// </summary>
    public string strTime = "";
    /// <summary>Shown while the connection is down during a search.</summary>
    public SceneObject? ReconnectingLabel;

    /// <summary>
    /// One row per table size, from 2 to 6 players, with one position per seat in seat order.
    /// </summary>
    private static readonly Vec2[][] SeatPositions =
    [
        [new(-300, 35), new(300, 35)],
        [new(0, 293), new(-261, -130), new(261, -130)],
        [new(0, 293), new(-300, -93), new(0, -279), new(300, -93)],
        [new(0, 293), new(-300, 0), new(-166, -293), new(166, -293), new(300, 0)],
        [new(0, 293), new(-300, 147), new(-300, -171), new(0, -293), new(300, -171), new(300, 147)],
    ];

    /// <summary>How far under a seat's picture its name stands, and the lowest a name may go (half the screen less a line).</summary>
    public const float NameBelow = 86, BottomEdge = 336;

    /// <summary>The label of the local seat that shows the player's name: the first label after its "username" one.</summary>
    public static Label? LocalName(SceneObject local) =>
        local.Children.Where(c => c.Name != "username").Select(c => c.GetComponent<Label>()).FirstOrDefault(l => l != null);

    /// <summary>
    /// SeatPosition(4, 2) reads row 2, entry 2, which is (0, -279). Players must be 2 to 6 and seat
    /// below players, or the lookup throws.
    /// </summary>
    public static Vec2 SeatPosition(int players, int seat) => SeatPositions[players - 2][seat];

    private static GameManager GM => GameManager.Instance;
    /// <summary>
    /// Seats in use, at least 2 and at most 6 or the number of seat objects. Needs two or more
    /// entries in players, since Math.Clamp throws when its upper bound is below its lower one.
    /// </summary>
    private int Count => Math.Clamp((int)GM._GamePlayType, 2, Math.Min(6, players.Length));

    /// <summary>The second at which computer opponents come in, drawn at each show.</summary>
    public int randBotSearch { get; private set; }
    /// <summary>
    /// True from the start of the countdown until the seats are filled, so that after the loop it
    /// tells a timeout from a success.
    /// </summary>
    public bool isFromNoMatch { get; private set; }

    protected override void OnEnable()
    {
        var gm = GM;
        socket = SocketManager.Instance.GetSocketIOComponent();
        bool creator = gm._Wifi == WIFI.privateRoom && gm.isCreateRoom;
        PrivateRoomID?.SetActive(creator);
        ShareButton?.SetActive(creator);
        if (creator && (PrivateRoomID?.FindChild("Code") ?? PrivateRoomID)?.GetComponentInChildren<Label>(true) is { } code) code.Text = gm.PrivateRoomId;
        Timer?.Owner.SetActive(!creator);
        estimatedTime = 60f;

        if (players.Length > 0)
        {
            var local = players[0];
            Faces.Show(local.FindChild("Avatar")?.GetComponent<Sprite>(), local.GetComponentInChildren<ImageDownload>(true),
                gm.AvatarURL, Faces.SpriteOf(Faces.PhotoOf(gm), gm.UserID));
            if (LocalName(local) is { } name) name.Text = gm.UserName;
        }

        int n = Count;
        for (int k = 0; k < players.Length; k++)
        {
            players[k].SetActive(k < n);
            if (k < n)
            {
                var p = SeatPosition(n, k);
                players[k].LocalPosition = new Vec3(p.X, p.Y, 0);
                // A seat at the bottom edge has its name above its picture, where it is not cut off.
                float nameY = p.Y - NameBelow < -BottomEdge ? NameBelow : -NameBelow;
                foreach (var label in new[] { players[k].FindChild("username"), k == 0 ? LocalName(players[k])?.Owner : null })
                    if (label != null) label.LocalPosition = new Vec3(label.LocalPosition.X, nameY, 0);
            }
        }
        for (int i = 0; i < n - 1 && i < avatar_List.Length; i++)
        {
            var reel = avatar_List[i];
            if (reel.ChildCount == 1)
            {
                var template = reel.GetChild(0);
                for (int pass = 0; pass < 3; pass++)
                    foreach (int number in GetRandomInt(12, 10, 22))
                    {
                        var copy = Engine.Instantiate(template, reel);
                        copy.Name = number.ToString(CultureInfo.InvariantCulture);
                        if (copy.GetComponent<Sprite>() is { } s) s.SpriteName = copy.Name;
                        copy.SetActive(true);
                    }
                template.SetActive(false);
            }
            reel.GetComponent<Grid>()?.Reposition();
            StartRoutine(SearchEffect(reel));
        }
        gm.Online_Bot_Mode = false;
        ReconnectingLabel?.SetActive(false);
        _wasUp = socket.IsConnected;
        _sid = _wasUp ? socket.SessionId : "";
        _dropped = false;
        StartRoutine(CoinEffect(), nameof(CoinEffect));
    }

    protected override void OnDisable()
    {
        // Cleared here, or the next show's countdown would find the seats filled on its first
        // frame.
        searching = false;
        for (int k = 1; k < players.Length; k++)
        {
            players[k].FindChild("username")?.SetActive(false);
            if (k - 1 < avatar_List.Length)
            {
                var reel = avatar_List[k - 1];
                reel.LocalPosition = Vec3.Zero;
                reel.Parent?.FindChild("userphoto")?.SetActive(false);
            }
            players[k].SetActive(false);
        }
        VS?.SetActive(true);
        CoinBox?.SetActive(false);
        SetWait("Searching for player...");
    }

    /// <summary><paramref name="length"/> distinct integers from [<paramref name="min"/>, <paramref name="max"/>).</summary>
    public int[] GetRandomInt(int length, int min, int max)
    {
        // Without this cap the draw below would never end once all values are taken: asked for 6
        // out of [0, 4), it returns 4.
        length = Math.Min(length, max - min);
        var result = new int[length];
        var taken = new HashSet<int>();
        for (int i = 0; i < length; i++)
        {
            int v;
            do v = Engine.Random.Range(min, max);
            while (!taken.Add(v));
            result[i] = v;
        }
        return result;
    }

    /// <summary>
    /// Rolls the reel until its last copy stands where the reel began: with that copy at y = -700,
    /// an unscaled reel moves from 0 to 700.
    /// </summary>
    private IEnumerator SearchEffect(SceneObject reel)
    {
        yield return new WaitSeconds(0.1f);
        if (reel.GetComponent<TweenPosition>() is not { } t) yield break;
        var last = reel.GetChild(reel.ChildCount - 1).LocalPosition;
        t.From = Vec3.Zero;
        t.To = new Vec3(last.X, -last.Y, last.Z);
        t.Duration = roolTime;
        // OnFindPlayer may have switched the tween off, so it is enabled before it is rewound and
        // played.
        t.Enabled = true;
        t.ResetToBeginning();
        t.PlayForward();
    }

    /// <summary>A reel reached its end: it rolls again from the top while the search goes on.</summary>
    public void FinishSearch(SceneObject ava)
    {
        if (searching) return;
        // The object's name is the seat number counted from 1, digits only: "2" is the first
        // opponent and maps to reel 0. Other names are ignored.
        if (!int.TryParse(ava.Name, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 2 || n - 2 >= avatar_List.Length) return;
        var reel = avatar_List[n - 2];
        reel.LocalPosition = Vec3.Zero;
        // A tween that is switched off belongs to a seat already filled, and its reel must not
        // start again.
        if (reel.GetComponent<TweenPosition>() is { Enabled: true } t)
        {
            t.ResetToBeginning();
            t.PlayForward();
        }
    }

    private IEnumerator CoinEffect()
    {
        isFromNoMatch = true;
        randBotSearch = Engine.Random.Range(10, 15);
        var gm = GM;
        while (estimatedTime > 0)
        {
            // Checked at the top of each frame, so a flag set further down by the
            // computer-opponent branch takes effect one frame later.
            if (searching)
            {
                int n = Count;
                if (gm.Online_Bot_Mode)
                {
                    // One name is drawn per seat, the local one included; entry 0 is then
                    // overwritten with the player's own name, and opponent j gets entry j + 1.
                    var picks = GetRandomInt(n, 0, Math.Min(20, randomNames.Length));
                    for (int k = 0; k < picks.Length && k < gm.playerNames.Length; k++) gm.playerNames[k] = randomNames[picks[k]];
                    gm.playerNames[0] = gm.UserName;
                    for (int j = 0; j < n - 1; j++) OnFindPlayer(j, gm.playerNames[j + 1], "");
                }
                isFromNoMatch = false;
                estimatedTime = 0;
                VS?.SetActive(false);
                CoinBox?.SetActive(true);
                SetWait("Loading...");
                for (int k = 0; k < n; k++) Collect_Coins(players[k], k);
                StartRoutine(StartGame(), nameof(StartGame));
                break;
            }
            // The creator of a private room sees no clock, though the countdown runs all the same.
            if (gm._Wifi != WIFI.privateRoom || !gm.isCreateRoom) Timer?.Owner.SetActive(true);
            estimatedTime -= Engine.DeltaTime;
            int rounded = (int)MathF.Round(estimatedTime, MidpointRounding.ToEven);
            strTime = rounded.ToString("00", CultureInfo.InvariantCulture);
            if (Timer != null) Timer.Text = "00:" + strTime;
            if (gm.EnableBot == 1)
            {
                // Both texts have two digits, as the drawn second is never below 10. A draw of 12
                // matches at about 12.5 seconds left, some 47.5 seconds into the search.
                if (strTime == randBotSearch.ToString(CultureInfo.InvariantCulture))
                {
                    // The server may still fill the room: leave it before playing the computer here.
                    Rommanager?.Cancel_Join();
                    gm._Wifi = WIFI.vsComputer;
                    gm.Online_Bot_Mode = true;
                    searching = true;
                }
            }
            else if (gm._Wifi != WIFI.privateRoom && strTime == "00")
            {
                // The text turns "00" at half a second left, so this normally closes the screen
                // before the loop runs out. A private room without computer opponents goes on to
                // the timeout panel instead.
                Rommanager?.Cancel_Join();
                Owner.SetActive(false);
                yield break;
            }
            yield return null;
        }
        if (isFromNoMatch)
        {
            Rommanager?.Cancel_Join();
            SearchingTimeoutPanel?.SetActive(true);
        }
    }

    /// <summary>
    /// Here index is the seat, with 0 the local player, unlike the opponent index of OnFindPlayer.
    /// Names are written only for computer rounds; otherwise the label keeps what it has.
    /// </summary>
    public void Collect_Coins(SceneObject ava, int index)
    {
        var gm = GM;
        var name = ava.FindChild("username");
        name?.SetActive(true);
        if (gm.Online_Bot_Mode && name?.GetComponent<Label>() is { } l && index < gm.playerNames.Length) l.Text = gm.playerNames[index];
        if (index >= 1 && index - 1 < avatar_List.Length)
        {
            var reel = avatar_List[index - 1];
            if (reel.GetComponent<TweenPosition>() is { } t) t.Enabled = false;
            reel.Parent?.FindChild("userphoto")?.SetActive(true);
        }
        if (Coin == null) return;
        // Coins leave 0.1 seconds apart and fly for 1.5, so the last lands after 2.1 seconds,
        // inside StartGame's 2.5-second wait. Each is destroyed as its own flight ends.
        for (int c = 0; c < 7; c++)
        {
            var coin = Engine.Instantiate(Coin, Owner);
            coin.SetActive(true);
            coin.LocalPosition = ava.LocalPosition;
            if (coin.GetComponent<TweenPosition>() is { } t)
            {
                t.From = ava.LocalPosition;
                t.To = Vec3.Zero;
                t.Duration = 1.5f;
                t.Delay = c * 0.1f;
                t.Enabled = true;
                t.ResetToBeginning();
                t.PlayForward();
            }
            GameEngine.Destroy(coin, c * 0.1f + 1.5f);
        }
    }

    private IEnumerator StartGame()
    {
        Debug.Log("SearchManager--ConC");
        yield return new WaitSeconds(2.5f);
        // Without a mode panel the local name is set and the scene loaded directly.
        if (MMS != null) MMS.OnStartGame();
        else
        {
            GM.playerNames[0] = GM.UserName;
            Engine.LoadScene(GameSceneBuilder.SceneName);
        }
    }

    /// <summary>Shows opponent <paramref name="index"/> (0-based among the opponents) with its name and photo.</summary>
    public void OnFindPlayer(int index, string name, string photoURL, string userid = "")
    {
        if (index < 0 || index + 1 >= players.Length || index >= avatar_List.Length) return;
        var seat = players[index + 1];
        var label = seat.FindChild("username");
        label?.SetActive(true);
        if (label?.GetComponent<Label>() is { } l) l.Text = name;
        var reel = avatar_List[index];
        if (reel.GetComponent<TweenPosition>() is { } t) t.Enabled = false;
        var photo = reel.Parent?.FindChild("userphoto");
        if (photo == null) return;
        Faces.Show(photo.FindChild("Face")?.GetComponent<Sprite>(), photo.GetComponent<ImageDownload>(), photoURL,
            Faces.SpriteOf(photoURL, userid.Length > 0 ? userid : name));
        photo.SetActive(true);
    }

    /// <summary>Opponent <paramref name="index"/> left the room before the start: its reel rolls again.</summary>
    public void OnLosePlayer(int index)
    {
        // Once the seats are filled, a leaver no longer changes the screen.
        if (searching || index < 0 || index + 1 >= players.Length || index >= avatar_List.Length) return;
        var label = players[index + 1].FindChild("username");
        // A hidden name means the seat was empty, so a repeated call does not restart a reel that
        // is already rolling.
        if (label == null || !label.ActiveSelf) return;
        label.SetActive(false);
        var reel = avatar_List[index];
        reel.Parent?.FindChild("userphoto")?.SetActive(false);
        if (!Owner.ActiveInHierarchy) return;
        reel.LocalPosition = Vec3.Zero;
        StartRoutine(SearchEffect(reel));
    }

    /// <summary>The countdown has run out in a private room, or the player gives up: a new search, or the test panel.</summary>
    public void Exit() => GameForceEnd(1);

    /// <summary>
    /// The value of nf is only logged. The screen is closed before the new join, so that OnDisable
    /// has reset the seats first.
    /// </summary>
    public void GameForceEnd(int nf)
    {
        Debug.Log("gmqen " + nf.ToString(CultureInfo.InvariantCulture));
        var gm = GM;
        gm.EndGame = true;
        SearchingTimeoutPanel?.SetActive(false);
        Owner.SetActive(false);
        if (gm.isTestModeActive) PlayWithFriendPanel?.SetActive(true);
        else Rommanager?.Join_Room();
    }

    public void quite_game_app() => Engine.Quit();

    /// <summary>The player calls the search off: the room is left and the menu shows again.</summary>
    public void CancelSearch()
    {
        Rommanager?.Cancel_Join();
        SearchingTimeoutPanel?.SetActive(false);
        Owner.SetActive(false);
        Rommanager?.Menumanager?.On_Home();
    }

    /// <summary>Copies the room code, for the creator to pass on.</summary>
    public void ShareRoomCode()
    {
        if (GM.PrivateRoomId.Length > 0) Engine.Device.CopyToClipboard(GM.PrivateRoomId);
    }

    /// <summary>
    /// _wasUp is the connection state of the previous frame; _dropped stays set from a loss until
    /// the connection is back.
    /// </summary>
    private bool _wasUp, _dropped;
    private string _sid = "";

    protected override void Update()
    {
        // A search survives a lost connection: the holder reconnects, and the join goes out again on the new one.
        if (socket == null) return;
        bool up = socket.IsConnected;
        if (!up && _wasUp)
        {
            _dropped = true;
            ReconnectingLabel?.SetActive(true);
        }
        if (!up && ReconnectingLabel?.GetComponent<Label>() is { } l) l.Text = RoundConnectionWatch.Says(socket).Replace('\n', ' ');
        if (up)
        {
            // A connection that came back between two frames shows only as a new session.
            if (_sid.Length > 0 && socket.SessionId != _sid) _dropped = true;
            _sid = socket.SessionId;
            if (_dropped)
            {
                _dropped = false;
                ReconnectingLabel?.SetActive(false);
                if (!searching) Rommanager?.Rejoin();
            }
        }
        _wasUp = up;
    }

    private void SetWait(string text)
    {
        if (WaitLabel?.GetComponentInChildren<Label>(true) is { } l) l.Text = text;
    }
}
