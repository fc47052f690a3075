using System.Collections;
using Ludo.Engine;
using Ludo.Engine.Platform;
using Ludo.Engine.Widgets;

namespace Ludo.Game;

/// <summary>
/// The menu scene's panels: what shows at start (connecting, entering a room at once, the
/// sign-in), the show and hide operations of the panels' buttons, the way into each mode,
/// and the back key (the top panel closes; on the home screen the quit question opens).
/// </summary>
public sealed class MenuManager : Component
{
    /// <summary>How long the connecting panel waits for the game server before it gives up.</summary>
    public const float ConnectSeconds = 15f;

    public SceneObject? splashPanel, LoginLoading, LoginPanel, StartPanel, PhoneLoginPanel, OTP_Panel, InputNamePanel,
        ProfilePanel, HomePanel, SettingPanel, SettingPanel2, MultiplayerModePanel, PlayWithFriendsPanel, KYCPanel,
        MYProfilePanel, CreateRoomPanel, JoinRoomLobbyPanel, JoinRoomPanel, ReferralCodePanel, messagePanel, NotifyPanel,
        HowToPlayPanel, MorePanel, UPIPanel, MyBalance, WithdrawPanel, AddMoneyPanel, ShareReferPanel, ReferPolicyPanel,
        TransactionPanel, FAQPanel, FAQPopUp, NewTicketPanel1, NewTicketPanel2, HelpdeskPanel, RoomLobbyPanel,
        PlayWithFriend, LivePlayPanel, ResponsibilityPanel, Choosemodal, connectingPanel;
    public TextField? deposit;
    /// <summary>The room entry of the online modes (it sends the join request and shows the search screen).</summary>
    public IRoomEntry? Roommanager;
    public Picture? jackpotImg, roomLobbyImg;
    public SceneObject? LoginbuttonButton, OTPWarningMessage, VerifyButton, VerifyWarningMessage;

    public SettingController? Settings;
    public MultiplayerModeSettings? ModePanel;
    public ExitPanelManager? ExitPanel;
    public SceneObject? ConnectionTrouble;
    public Label? MessageTitle, MessageBody, ConnectionStatus, ProfileName, SignInWarning;
    public Sprite? ProfileAvatar;
    /// <summary>The sign-in's inputs and avatar choice.</summary>
    public TextField? NameInput, PictureInput;
    public Sprite[] AvatarChoices = [];
    public string ChosenAvatar = "10";
    /// <summary>Builders of the panels that start hidden, run one a frame from the second frame on.</summary>
    public readonly Queue<Action> PendingPanels = new();
    /// <summary>Panels that the back key closes, with how each one closes, topmost last.</summary>
    public readonly List<(SceneObject panel, Action close)> Overlays = new();

    private GameManager GM => GameManager.Instance;
    private ISocketClient? Socket => SocketManager.HasInstance ? SocketManager.Instance.GetSocketIOComponent() : null;
    private bool _rulesFromSettings;
    private bool _reopenModes;
    private bool _joinAtStart;
    private int _updates;
    private ShownStatus? _shownStatus;
    private enum ShownStatus { Connected, Later, Down, Restarting }
    public bool HasLaunchIdentity => Engine.Launch.Has("userid");

    protected override void Awake()
    {
        var gm = GM;
        Debug.Log("menu call q1");
        if (GameConfig.Current.AutoConnect) Socket?.Connect();
        StartFirstPopup();
        bool joining = false;
        if (gm.isOpenFirst)
        {
            Debug.Log("menu call q2");
            if (gm.isTestModeActive)
            {
                Debug.Log("menu call q4");
                Debug.Log("helloooooo");
                connectingPanel?.SetActive(false);
                LoginPanel?.SetActive(true);
                StartPanel?.SetActive(true);
            }
            else if (gm.PlayAgain)
            {
                // "Play again": a new room for an online round, the same choices again for a local one.
                if (gm._Wifi.IsOnline()) { _joinAtStart = true; joining = true; }
                else _reopenModes = true;
            }
        }
        gm.PlayAgain = false;
        bool fromRound = gm.EndGame;
        if (gm.EndGame)
        {
            Debug.Log("menu call q5");
            Debug.Log("connecting panel 3");
            Debug.Log("hello1111111");
            HomePanel?.SetActive(false);
            ProfilePanel?.SetActive(true);
            LoginPanel?.SetActive(false);
            StartPanel?.SetActive(false);
            connectingPanel?.SetActive(false);
            gm.EndGame = false;
        }
        SettingPanel?.SetActive(false);
        MultiplayerModePanel?.SetActive(false);
        StartRoutine(ApplyStoredSettings(), nameof(ApplyStoredSettings));
        gm.isOnApp = true;

        // An identity from the program that started the game is not edited here.
        if (HasLaunchIdentity) ProfilePanel?.FindChild("EditProfile")?.SetActive(false);
        if (!HasLaunchIdentity && !gm.isTestModeActive)
        {
            if (LocalProfile.Exists(Engine)) LocalProfile.Install(Engine, gm);
            else OpenSignIn(first: true);
        }
        if (fromRound && !joining) On_Home();
        if (_reopenModes) On_MultiplayerModes();
        gm.BackKeyHandler = OnBack;
        if (SocketManager.HasInstance) SocketManager.Instance.OnFirstConnection = OnIdentityHandedOver;
    }

    protected override void OnDestroy()
    {
        if (GameManager.HasInstance && GameManager.Instance.BackKeyHandler == OnBack) GameManager.Instance.BackKeyHandler = null;
        if (SocketManager.HasInstance && SocketManager.Instance.OnFirstConnection == OnIdentityHandedOver) SocketManager.Instance.OnFirstConnection = null;
    }

    /// <summary>
    /// The stored settings and the music, a frame after the menu first shows: reading and
    /// writing the files then costs the first frame nothing.
    /// </summary>
    private IEnumerator ApplyStoredSettings()
    {
        yield return null;
        var gm = GM;
        if (!gm.ReadSettingData()) gm.WriteSettingData(); // a missing or unreadable file is written anew
        while (Settings == null && PendingPanels.TryDequeue(out var build)) build();
        if (Settings == null) yield break;
        if (Setting.Music) Settings.TurnON_Music(); else Settings.TurnOFF_Music();
        if (Setting.Sound) Settings.TurnON_Sound(); else Settings.TurnOFF_Sound();
    }

    /// <summary>
    /// The connection holder took over the launch identity: with one given, the room is entered
    /// at once (the host program chose the contest); without, the desktop's own sign-in stands.
    /// </summary>
    private void OnIdentityHandedOver()
    {
        if (IsDestroyed) return;
        if (HasLaunchIdentity) { Join_Room(); return; }
        if (LocalProfile.Exists(Engine)) LocalProfile.Install(Engine, GM);
    }

    /// <summary>Builds every panel still waiting to be built (a button needs one now).</summary>
    public void EnsurePanels()
    {
        while (PendingPanels.TryDequeue(out var build)) build();
    }

    protected override void Update()
    {
        if (++_updates > 1 && PendingPanels.TryDequeue(out var build)) build();
        if (SocketManager.HasInstance && SocketManager.Instance.TakeUnansweredSwitch(ConnectSeconds) is { } address)
            ShowMessage("No game there", "Nothing answered at " + address + ". Check the address, and that the other game hosts on its network.");
        var socket = Socket;
        bool up = socket?.IsConnected ?? false;
        // The game's own server that nobody asked for yet is not a missing one.
        bool later = socket is ServerOnDemandClient { Requested: false };
        var shown = up ? ShownStatus.Connected : later ? ShownStatus.Later : SocketManager.ServerRestarting ? ShownStatus.Restarting : ShownStatus.Down;
        if (_shownStatus == shown || ConnectionStatus == null) return;
        _shownStatus = shown;
        ConnectionStatus.Text = shown switch
        {
            ShownStatus.Connected => "Game server connected",
            ShownStatus.Later => "Game server starts when you play online",
            ShownStatus.Restarting => "Game server restarting...",
            _ => "Game server not connected: local games only",
        };
    }

    public void StartFirstPopup() => ResponsibilityPanel?.SetActive(false);

    // ---- the operations of the panels' buttons ----

    public void On_StartPanel() => StartPanel?.SetActive(true);

    public void Off_OTPPanel()
    {
        EnsurePanels();
        OTP_Panel?.SetActive(false);
        LoginbuttonButton?.SetActive(true);
        OTPWarningMessage?.SetActive(false);
    }

    public void On_LoginInput() => StartPanel?.SetActive(false);

    public void On_Home()
    {
        ProfilePanel?.SetActive(true);
        On_PlayWithFriends();
        HomePanel?.SetActive(true);
        Debug.Log("Add money panel  closed ");
        if (AddMoneyPanel is { ActiveSelf: true } add) add.SetActive(false);
    }

    public void On_PlayWithFriends()
    {
        HomePanel?.SetActive(false);
        TestingDataManager.instance?.setPlayWithFriendsPanelVisibility(false);
    }

    public void Off_PlayWithFriends()
    {
        if (PlayWithFriendsPanel?.GetComponent<UIPopup>() is { } p) p.Close();
        Invoke(nameof(Return), 0.4f);
    }

    private void Return() => On_Home();

    public void On_Settings()
    {
        EnsurePanels();
        // From the More sheet the settings take its place rather than opening under it.
        UIPopup.CloseOrHide(MorePanel);
        UIPopup.Show(SettingPanel);
    }

    public void On_GameRules() => SettingPanel?.SetActive(false);

    public void Off_GameRules() => Invoke(nameof(Return_settings), 0.4f);

    private void Return_settings() => On_Settings();

    public void On_MultiplayerModes()
    {
        EnsurePanels();
        HomePanel?.SetActive(false);
        UIPopup.Show(MultiplayerModePanel);
    }

    public void On_Panel(SceneObject panel) => panel?.SetActive(true);

    public void Off_Panel(SceneObject panel) => panel?.SetActive(false);

    // ---- the modes of the home screen ----

    public void On_VsComputer() => OpenModes(WIFI.vsComputer);
    public void On_PassAndPlay() => OpenModes(WIFI.offline);
    public void On_PlayOnline() => OpenModes(WIFI.online);

    private void OpenModes(WIFI mode)
    {
        GM._Wifi = mode;
        GM.Online_Bot_Mode = false;
        On_MultiplayerModes();
    }

    /// <summary>The play-with-friends panel: private rooms for two.</summary>
    public void On_PrivateRooms()
    {
        GM._Wifi = WIFI.privateRoom;
        GM._GamePlayType = GamePlayType.two;
        HomePanel?.SetActive(false);
        UIPopup.Show(PlayWithFriendsPanel);
    }

    /// <summary>The create tab's set-up: the mode panel in its private-room layout.</summary>
    public void On_PrivateRoomSetup()
    {
        UIPopup.CloseOrHide(PlayWithFriendsPanel);
        OpenModes(WIFI.privateRoom);
    }

    /// <summary>A prize contest: straight into the contest's room.</summary>
    public void On_Jackpot()
    {
        GM._Wifi = WIFI.jackpot;
        GM.Online_Bot_Mode = false;
        On_JoinOnline();
    }

    /// <summary>
    /// The start of an online mode: once the game server is connected and the identity handed
    /// over, the room entry sends the join request; until then the connecting panel shows.
    /// </summary>
    public void On_JoinOnline()
    {
        EnsurePanels();
        var s = Socket;
        if (s == null)
        {
            ShowMessage("No game server", "Online play needs a game server. Local games are on the home screen.");
            return;
        }
        UIPopup.CloseOrHide(MultiplayerModePanel);
        if (ReadyToJoin(s) && (HasLaunchIdentity || GM.isTestModeActive || AccountClient.Ready(Engine))) { Join_Room(); return; }
        connectingPanel?.SetActive(true);
        s.Connect();
        StopRoutine(nameof(WaitForConnection));
        StartRoutine(WaitForConnection(s), nameof(WaitForConnection));
    }

    public const string ConnectingText = "Connecting to the game server...";

    public const string RestartingText = "The game server is restarting... you go in once it is back.";

    private void ConnectingSays(string text)
    {
        if (connectingPanel?.Find("Card/Label")?.GetComponent<Ludo.Engine.Widgets.Label>() is { } l && l.Text != text) l.Text = text;
    }

    private bool ReadyToJoin(ISocketClient s) => s.IsConnected && (GM.isOpenFirst || GM.isTestModeActive);

    private IEnumerator WaitForConnection(ISocketClient s)
    {
        float waited = 0;
        while (!ReadyToJoin(s))
        {
            waited += Engine.DeltaTime;
            // A server that said it restarts is waited for; the game's own server that could not start will not answer later either.
            if (SocketManager.ServerRestarting) waited = 0;
            ConnectingSays(SocketManager.ServerRestarting ? RestartingText : ConnectingText);
            if (waited >= ConnectSeconds || s is ServerOnDemandClient { Failed: true })
            {
                connectingPanel?.SetActive(false);
                ShowMessage("Could not connect", "The game server did not answer. Check the connection and try again.");
                On_Home();
                yield break;
            }
            yield return null;
        }
        if (!HasLaunchIdentity && !GM.isTestModeActive && LocalProfile.Exists(Engine))
        {
            // The first time on this server: the player's account there, before the join names it.
            var signIn = AccountClient.Ensure(Engine, LocalProfile.Name(Engine), LocalProfile.Picture(Engine));
            while (signIn.MoveNext()) yield return signIn.Current;
            LocalProfile.Install(Engine, GM);
        }
        connectingPanel?.SetActive(false);
        Join_Room();
    }

    public void CancelConnecting()
    {
        StopRoutine(nameof(WaitForConnection));
        connectingPanel?.SetActive(false);
        On_Home();
    }

    /// <summary>Hands the join over to the room entry.</summary>
    public void Join_Room()
    {
        if (Roommanager == null)
        {
            Debug.LogWarning("no room entry in this menu");
            ShowMessage("Online rooms unavailable", "This game has no room service to join.");
            On_Home();
            return;
        }
        HomePanel?.SetActive(false);
        Roommanager.Join_Room();
    }

    // ---- sign-in ----

    public void OpenSignIn(bool first)
    {
        LoginPanel?.SetActive(true);
        StartPanel?.SetActive(first);
        NotifyPanel?.SetActive(false);
        if (SignInWarning != null) SignInWarning.Text = "";
        if (NameInput != null) NameInput.Value = LocalProfile.Name(Engine);
        if (PictureInput != null) PictureInput.Value = LocalProfile.Picture(Engine);
        ChooseAvatar(LocalProfile.Avatar(Engine));
    }

    public void EditProfile() => OpenSignIn(first: false);

    public void ChooseAvatar(string sprite)
    {
        ChosenAvatar = sprite;
        foreach (var a in AvatarChoices) a.Owner.LocalScale = a.SpriteName == sprite ? new Vec3(1.2f, 1.2f, 1) : Vec3.One;
    }

    /// <summary>A warning about the name goes once the name is being typed.</summary>
    public void ClearSignInWarning()
    {
        if (SignInWarning != null && SignInWarning.Text.Length > 0 && LocalProfile.CleanName(NameInput?.Value).Length > 0) SignInWarning.Text = "";
    }

    public void OnSignIn()
    {
        var name = LocalProfile.CleanName(NameInput?.Value);
        if (name.Length == 0)
        {
            if (SignInWarning != null) SignInWarning.Text = "Please type your name.";
            return;
        }
        var picText = PictureInput?.Value.Trim() ?? "";
        if (picText.Length > 0 && LocalProfile.CleanPicture(picText) == null)
        {
            if (SignInWarning != null) SignInWarning.Text = "A picture address starts with https://";
            return;
        }
        LocalProfile.Save(Engine, name, ChosenAvatar, picText);
        LocalProfile.Install(Engine, GM);
        LoginPanel?.SetActive(false);
        StartPanel?.SetActive(false);
        RefreshProfile();
        On_Home();
    }

    public void RefreshProfile()
    {
        if (ProfileName != null) ProfileName.Text = GM.UserName.Length > 0 ? GM.UserName : LocalProfile.Name(Engine);
        if (ProfileAvatar != null) ProfileAvatar.SpriteName = LocalProfile.Avatar(Engine);
    }

    protected override void Start()
    {
        // An online round that was under way when the game closed: straight back into it.
        if (RoundResume.Load(Engine, DateTime.UtcNow) is { } resume)
        {
            _joinAtStart = false;
            if (resume.NeedsServer is { } address && SocketManager.HasInstance) SocketManager.Instance.UseServer(address);
            StartRoutine(BackIntoRound(resume), nameof(BackIntoRound));
            return;
        }
        RefreshProfile();
        // The new room of "play again" is asked for on the first frame, once every panel is awake.
        if (_joinAtStart) Join_Room();
        _joinAtStart = false;
    }

    // A frame later, once every menu object has started (the room entry clears the member list as it starts).
    private System.Collections.IEnumerator BackIntoRound(RoundResume resume)
    {
        yield return null;
        Debug.Log("back into room " + resume.roomid);
        resume.Apply(GM);
        Engine.LoadScene(GameSceneBuilder.SceneName);
    }

    // ---- panels without behaviour of their own ----

    public void ShowMessage(string title, string body)
    {
        if (MessageTitle != null) MessageTitle.Text = title;
        if (MessageBody != null) MessageBody.Text = body;
        UIPopup.Show(messagePanel);
    }

    public void CloseMessage() => UIPopup.CloseOrHide(messagePanel);

    public void OpenHowToPlay(bool fromSettings)
    {
        EnsurePanels();
        _rulesFromSettings = fromSettings;
        if (fromSettings) On_GameRules();
        UIPopup.Show(HowToPlayPanel);
    }

    public void OpenRulesFromHome() => OpenHowToPlay(false);
    public void OpenRulesFromSettings() => OpenHowToPlay(true);

    public void CloseHowToPlay()
    {
        UIPopup.CloseOrHide(HowToPlayPanel);
        if (_rulesFromSettings) Off_GameRules();
        _rulesFromSettings = false;
    }

    public void OpenMore()
    {
        EnsurePanels();
        UIPopup.Show(MorePanel);
    }
    public void CloseMore() => UIPopup.CloseOrHide(MorePanel);

    /// <summary>The player's rounds and the week's leaderboard.</summary>
    public MyGamesPanel? MyGames;

    public void OpenMyGames()
    {
        EnsurePanels();
        MyGames?.Open();
    }
    public void OpenResponsibility()
    {
        EnsurePanels();
        UIPopup.Show(ResponsibilityPanel);
    }
    public void CloseResponsibility() => UIPopup.CloseOrHide(ResponsibilityPanel);
    public void AskQuit() => ExitPanel?.Show();

    // ---- the back key ----

    /// <summary>Closes the topmost open panel; false on the home screen, where the quit question opens.</summary>
    public bool OnBack()
    {
        if (ExitPanel is { } exit && exit.Owner.ActiveSelf)
        {
            exit.KeepPlay();
            return true;
        }
        (SceneObject panel, Action close)? top = null;
        int topDepth = int.MinValue;
        foreach (var o in Overlays)
        {
            if (!o.panel.ActiveInHierarchy || IsClosing(o.panel)) continue;
            int d = o.panel.GetComponent<Panel>()?.Depth ?? 0;
            if (d >= topDepth) { topDepth = d; top = o; }
        }
        if (top is { } t)
        {
            t.close();
            return true;
        }
        if (ExitPanel == null) return false;
        ExitPanel.Show();
        return true;
    }

    private static bool IsClosing(SceneObject panel) =>
        panel.GetComponent<UIPopup>() is { } p && p.IsInvoking(nameof(UIPopup.DisableGameObject));
}
