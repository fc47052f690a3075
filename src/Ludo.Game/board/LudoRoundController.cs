using System.Collections;
using System.Text.Json.Nodes;
using Ludo.Engine;
using Ludo.Engine.Audio;
using Ludo.Engine.Widgets;

namespace Ludo.Game;

/// <summary>
/// The game scene's central controller: set-up and seating, the turn cycle and round
/// clock, keeping in step with the server, and the end of the round.
/// </summary>
public sealed partial class LudoRoundController : Component
{
    public SceneObject? Loading;
    public SceneObject? SomethingWentWrongPanel;
    public Label? timerText;
    public int TurnId = -1;
    public int MoveSteps;
    public bool isData = true, isAskTurn = true;
    public bool isDiceResult, isTurnOn;
    public string _roller = "";
    public List<LudoPlayerController> PlayerControllers = new();
    public List<UserDetail> UserDetails = new();
    public SceneObject? Firework;
    /// <summary>Words shown where something happens ("Six!", "Captured!", points).</summary>
    public Callouts? Callouts;
    public AudioClip? token_start, token_walk, token_cut, token_finish, star_path, token_quick_move, token_arrow, wait_timer;
    public SceneObject? Line4p, Board4p, Pawns4p, Yards4P, Paths4p;
    public SceneObject? Line6p, Board6p, Pawns6p, Yards6P, Paths6p;
    public SceneObject? DiceController;
    public SceneObject[] players4p = [];
    public SceneObject[] players6p = [];
    public SceneObject? GameEndPopup, RankGridTop, RankGridBottom, RankItem;
    public Label? winText;
    public Sprite? winlostHeading;
    public Label? GameOverReason;
    public int playerCount;
    public ISocketClient? socket;
    public string socketID = "";
    public UserInfo firstUser = new();
    public int firstTurnId;
    public string turnuser = "";
    public int diceNumber = 1;
    public SceneObject? DisconnectedPanel;
    /// <summary>Shown when a round taken back after a restart is no longer on the server.</summary>
    public SceneObject? RoundGonePanel;
    public List<UserInfo> buffUsers = new();
    public bool alreadyPlayedTimer;
    public SceneObject? ExitPanel;
    public List<Label> moverNameList = new();
    public int rollEvent;
    public List<int> Ranking = new();

    private static GameManager GM => GameManager.Instance;

    /// <summary>The sound player the pawns and squares play through.</summary>
    public SoundPlayer? Sound => Owner.GetComponent<SoundPlayer>();

    /// <summary>Plays a clip of the round, only while sound effects are switched on.</summary>
    public void PlayClip(AudioClip? clip)
    {
        if (clip == null || !Setting.Sound || Sound is not { } player) return;
        player.Clip = clip;
        player.Play();
    }

    // ---- creation (set-up and seating) ----

    protected override void Awake()
    {
        GM.EndGame = false;
        if (GM._Wifi is WIFI.online or WIFI.privateRoom) Loading?.SetActive(true);
        playerCount = (int)GM._GamePlayType;
        if (GM._Wifi.IsLocal())
        {
            // A stale record of an earlier online room must not steer a local round.
            GM.evtData = null;
            GM.timercheck = false;
            GM.playTime = LocalRoundLength;
        }
        if (GM._Wifi == WIFI.vsComputer) GM.computerLevel = ComputerLevelSetting.Read(Engine.Settings);

        if (playerCount < 5) SeatOnFourSeatBoard();
        else SeatOnSixSeatBoard();

        ShowVariant();
        NameSeats();
        ApplyDiceRule(players6p);
        if (GM._Wifi == WIFI.vsComputer)
        {
            ReArray();
            StartRoutine(PlayTimer(1), nameof(PlayTimer));
        }
    }

    private string Colour(int k) => ModeGroups.ColourName(GM.playerColors[k]);

    /// <summary>Two to four players: the four-seat board, its seats in play and their colours.</summary>
    private void SeatOnFourSeatBoard()
    {
        Line4p?.SetActive(true);
        Board4p?.SetActive(true);
        if (Board4p?.GetComponent<Sprite>() is { } bs) bs.SpriteName = "board4p_" + GM._PlayerType;
        Pawns4p?.SetActive(true);
        Paths4p?.SetActive(true);
        Line6p?.SetActive(false); Board6p?.SetActive(false); Pawns6p?.SetActive(false); Paths6p?.SetActive(false);
        Yards6P?.SetActive(false); // the unused board's yards are hidden with it
        DiceController?.SetActive(false);
        ColourSets(Pawns4p, Yards4P, 4, Colour);
        var seats = new List<int> { 0, 1, 2, 3 };
        if (playerCount == 3) players4p[3].SetActive(false);
        if (playerCount == 2)
        {
            seats = [0, 2];
            players4p[1].SetActive(false);
            players4p[3].SetActive(false);
        }
        foreach (var s in seats)
        {
            PlayerControllers.Add(players4p[s].GetComponent<LudoPlayerController>()!);
            UserDetails.Add(new UserDetail());
        }
        for (int i = 0; i < PlayerControllers.Count; i++)
            if (PlayerControllers[i].Pawns is { } holder)
                foreach (var pawn in holder.GetComponentsInChildren<LudoPawnController>(true)) pawn.turnId = i;
        if (playerCount == 2)
        {
            ShowSeat(players4p[0], Colour(0));
            ShowSeat(players4p[2], Colour(2));
        }
        else
            for (int i = 0; i < playerCount && i < seats.Count; i++) ShowSeat(players4p[seats[i]], Colour(i));
        if (players4p[0].FindChild("Nickname")?.GetComponent<Label>() is { } nick) nick.Text = GM.UserName;
        DressYards(Yards4P, players4p);
        ApplyDiceRule(players4p);
        for (int i = 0; i < players6p.Length; i++) players6p[i].SetActive(false);
    }

    /// <summary>Five or six players: the six-seat board, its seats in play and their colours.</summary>
    private void SeatOnSixSeatBoard()
    {
        Line6p?.SetActive(true);
        Board6p?.SetActive(true);
        if (Board6p?.GetComponent<Sprite>() is { } bs) bs.SpriteName = "board6p_" + GM._PlayerType;
        Pawns6p?.SetActive(true);
        Paths6p?.SetActive(true);
        DiceController?.SetActive(true);
        Line4p?.SetActive(false); Board4p?.SetActive(false); Pawns4p?.SetActive(false); Paths4p?.SetActive(false);
        Yards4P?.SetActive(false);
        for (int i = 0; i < players4p.Length; i++) players4p[i].SetActive(false);
        if (playerCount == 5) players6p[5].SetActive(false);
        ColourSets(Pawns6p, Yards6P, 6, Colour);
        for (int k = 0; k < 6; k++)
        {
            if (k < playerCount) ShowSeat(players6p[k], Colour(k));
            PlayerControllers.Add(players6p[k].GetComponent<LudoPlayerController>()!);
            UserDetails.Add(new UserDetail());
        }
        DressYards(Yards6P, players6p);
    }

    /// <summary>The arrow board's marks, or quick play's stars.</summary>
    private void ShowVariant()
    {
        var board = playerCount < 5 ? Board4p : Board6p;
        if (GM._GameMode == GameMode.arrow && board is { ChildCount: > 0 }) board.GetChild(0).SetActive(true);
        if (GM._GameMode == GameMode.quick)
        {
            foreach (var pc in PlayerControllers) pc.Owner.FindChild("QuickMode")?.SetActive(true);
            // Said once at the start by the player's own star; afterwards on hover.
            if (PlayerControllers.Count > 0 && PlayerControllers[0].Owner.FindChild("QuickMode")?.GetComponent<Tooltip>() is { } note)
                note.Announce(GameSceneBuilder.QuickStarText, 6f);
        }
    }

    /// <summary>Each seat's name (the room's members online, the mode panel's names otherwise) and, online, the room's order.</summary>
    private void NameSeats()
    {
        if (GM._Wifi.IsOnline())
        {
            firstUser = GM.Users.Count > 0 ? GM.Users[0] : new UserInfo();
            ReArray();
            firstTurnId = Math.Max(0, GM.Users.IndexOf(firstUser));
            _roller = GM.Users.Count > 0 ? GM.Users[0].userid : "";
            for (int i = 0; i < playerCount && i < PlayerControllers.Count; i++)
            {
                if (i >= GM.Users.Count) break;
                if (PlayerControllers[i].NickNameLabel is { } l) l.Text = GM.Users[i].name;
                UserDetails[i].username = GM.Users[i].name;
                UserDetails[i].userid = GM.Users[i].userid;
            }
        }
        else
        {
            for (int i = 0; i < PlayerControllers.Count; i++)
            {
                var name = i < GM.playerNames.Length ? GM.playerNames[i] ?? "" : "";
                if (PlayerControllers[i].NickNameLabel is { } l) l.Text = name;
                UserDetails[i].username = name;
            }
        }
    }

    /// <summary>Length of a local round's clock, from the configuration.</summary>
    public static int LocalRoundLength => Math.Max(1, GameConfig.Current.LocalRoundSeconds);

    private static void ColourSets(SceneObject? pawns, SceneObject? yards, int n, Func<int, string> colour)
    {
        for (int k = 0; k < n; k++)
        {
            if (pawns != null && k < pawns.ChildCount)
                foreach (var p in pawns.GetChild(k).Children)
                {
                    if (p.GetComponent<Sprite>() is { } s) s.SpriteName = "pawn_" + colour(k);
                    if (p.FindChild("Mark")?.GetComponent<Sprite>() is { } m) m.SpriteName = "mark_" + colour(k);
                }
            if (yards != null && k < yards.ChildCount)
                foreach (var y in yards.GetChild(k).Children)
                    if (y.Name != YardEmblem && y.GetComponent<Sprite>() is { } s) s.SpriteName = "pawnBg_" + colour(k);
        }
    }

    /// <summary>The face a yard shows where no pawn ever waits in it.</summary>
    public const string YardEmblem = "Emblem";

    /// <summary>
    /// Pawns wait in the yard only in jackpot rounds: there it shows its slots; elsewhere empty
    /// slots would look like missing pawns, so a seat's yard shows its player's face, and an
    /// unused seat's yard shows nothing.
    /// </summary>
    private void DressYards(SceneObject? yards, SceneObject[] seats)
    {
        if (yards == null) return;
        bool slots = GM._Wifi == WIFI.jackpot;
        for (int k = 0; k < yards.ChildCount; k++)
        {
            bool inPlay = k < seats.Length && seats[k].ActiveSelf;
            // In jackpot rounds every yard shows its slots and no emblem. Otherwise slots are
            // hidden and the emblem follows inPlay: with two players, yards 0 and 2 show it while
            // 1 and 3 stay bare.
            foreach (var child in yards.GetChild(k).Children)
                child.SetActive(child.Name == YardEmblem ? !slots && inPlay : slots);
        }
    }

    private static void ShowSeat(SceneObject seat, string colour)
    {
        seat.SetActive(true);
        if (seat.Find("GameObject/Timer/Timer")?.GetComponent<Sprite>() is { } ring) ring.SpriteName = "timer_circle_" + colour;
        if (seat.Find("GameObject/FramePanel/Image")?.GetComponent<Sprite>() is { } mark) mark.SpriteName = "TurnMark_" + colour;
    }

    private void ApplyDiceRule(SceneObject[] seats)
    {
        for (int s = 0; s < seats.Length; s++)
        {
            var pc = seats[s].GetComponent<LudoPlayerController>();
            var die = pc?.DiceController;
            if (pc == null || die == null) continue;
            // Offline, every seat gets the active die set-up. In other modes only seat 0 does, the
            // place ReArray gives the own user; against the computer the remaining seats are also
            // set to play automatically.
            if (GM._Wifi == WIFI.offline) die.Active_DiceInit_Click();
            else if (s == 0) die.Active_DiceInit_Click();
            else
            {
                die.NoneActive_DiceInit_Click();
                if (GM._Wifi == WIFI.vsComputer)
                {
                    pc.isAUTO = true;
                    pc.ShowLevel(GM.computerLevel);
                }
            }
        }
    }

    public void ReArray()
    {
        buffUsers.Clear();
        buffUsers.AddRange(GM.Users);
        int i = 0;
        for (int k = 0; k < buffUsers.Count; k++)
            if (buffUsers[k].userid == GM.UserID) i = k;
        string[] names = ["First Mover", "Second Mover", "Third Mover", "Fourth Mover"];
        if (playerCount == 4)
        {
            if (i >= 0 && i <= 3)
                for (int label = 0; label < 4 && label < moverNameList.Count; label++)
                    // The label of seat entry k names member (i + k): the same player is the same mover in every window.
                    moverNameList[label].Text = names[(label + i) % 4];
            foreach (var l in moverNameList) l.Owner.Parent?.SetActive(true);
        }
        else if (playerCount == 2)
        {
            if (moverNameList.Count >= 4)
            {
                if (i == 1) { moverNameList[0].Text = "Second Mover"; moverNameList[2].Text = "First Mover"; }
                else if (i == 0) { moverNameList[0].Text = "First Mover"; moverNameList[2].Text = "Second Mover"; }
                moverNameList[0].Owner.Parent?.SetActive(true);
                moverNameList[2].Owner.Parent?.SetActive(true);
                moverNameList[1].Owner.Parent?.SetActive(false);
                moverNameList[3].Owner.Parent?.SetActive(false);
            }
        }
        int n = buffUsers.Count;
        GM.Users.Clear();
        for (int k = 0; k < n; k++) GM.Users.Add(buffUsers[(i + k) % n]);
    }

    // ---- start ----

    protected override void Start()
    {
        GM.JoinTM = false;
        socket = SocketManager.HasInstance ? SocketManager.Instance.GetSocketIOComponent() : null;
        socketID = socket?.SessionId ?? "";
        RegisterEvents();
        bool online = GM._Wifi is WIFI.online or WIFI.privateRoom;
        bool resumed = online && GM.ResumeSocketId != "";
        if (resumed)
        {
            // Back after a restart: the server gives the seat to this connection and sends the board as it stands.
            socketID = GM.ResumeSocketId;
            GM.ResumeSocketId = "";
            // A restarted game connects when it goes online, and it is online now.
            socket?.Connect();
            StartRoutine(Reconnect(afterDrop: false), nameof(Reconnect));
            StartRoutine(AwaitTheRoundBack(), nameof(AwaitTheRoundBack));
        }
        ShowFaces();
        // A round taken back gets its board from the answer to "RECONNECTED"; a start request would
        // reach the server before the seat is this connection's, and be turned away.
        if (!resumed) STARTGAME();
        if (online) KeepForRestart(null);
        if (GM._Wifi.IsLocal()) BeginLocalRound();
    }

    protected override void OnDestroy()
    {
        DisableEvents();
        if (_rematchOn) socket?.Off("REQ_REMATCH_RESULT", OnRematchResult);
    }

    /// <summary>
    /// Every seat's face, on its card and in its yard: online the members' own (the same in every
    /// window), locally the player's chosen face and, for the others, their seat's face unless
    /// the player chose that one.
    /// </summary>
    private void ShowFaces()
    {
        bool members = GM._Wifi.IsOnline() || GM.Online_Bot_Mode;
        // Online the others see the face the join sent; locally a player without one keeps seat 0's own.
        string mine = members || GM.AvatarSprite.Length > 0 ? Faces.SpriteOf(Faces.PhotoOf(GM), GM.UserID)
            : LocalProfile.FirstAvatar.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var yards = playerCount < 5 ? Yards4P : Yards6P;
        for (int k = 0; k < PlayerControllers.Count; k++)
        {
            var seat = PlayerControllers[k];
            string? photo;
            string sprite;
            if (k == 0) { photo = GM.AvatarURL; sprite = mine; }
            else if (members && k < GM.Users.Count) { photo = GM.Users[k].photo; sprite = Faces.SpriteOf(photo, GM.Users[k].userid); }
            // The computer players of a search that found nobody keep the faces the search screen gave them.
            else if (GM.Online_Bot_Mode && k < GM.playerNames.Length) { photo = null; sprite = Faces.SpriteOf("", GM.playerNames[k] ?? ""); }
            else
            {
                photo = null;
                sprite = (LocalProfile.FirstAvatar + seat.SeatNumber).ToString(System.Globalization.CultureInfo.InvariantCulture);
                if (sprite == mine) sprite = LocalProfile.FirstAvatar.ToString(System.Globalization.CultureInfo.InvariantCulture);
            }
            var face = seat.Photo?.Owner.Parent?.FindChild("Avatar")?.GetComponent<Sprite>();
            if (k == 0 && GM.AvatarImage != null && seat.Photo != null && Faces.AddressOf(photo) == null) seat.Photo.Texture = GM.AvatarImage;
            Faces.Show(face, seat.Photo?.GetComponent<ImageDownload>(), photo, sprite);
            if (yards != null && seat.SeatNumber < yards.ChildCount
                && yards.GetChild(seat.SeatNumber).FindChild(YardEmblem)?.GetComponent<Sprite>() is { } emblem)
                emblem.SpriteName = sprite;
        }
    }
}
