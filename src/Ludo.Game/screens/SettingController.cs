/*
 * Holds the sound, music and vibration controls of the menu and of a running round, which share
 * their state through the static Setting options. In the menu, SettingController shows the stored
 * options when enabled and passes them to its ToggleController switches, whose Set applies them
 * after a short delay. A click on a switch travels the other way: its toggle's change handler
 * calls Store, which updates Setting and then asks GameManager to write the data.
 * SettingController2 does the same job inside a round with inverted check boxes, and also closes
 * its panel or leaves the round.
 */
using Ludo.Engine;
using Ludo.Engine.Audio;
using Ludo.Engine.Platform;
using Ludo.Engine.Widgets;

namespace Ludo.Game;

/// <summary>
/// The menu's settings screen: music and sound switches, the player's jackpot request a
/// second after each show, the operator's pages in the browser, and the way home.
/// </summary>
public sealed class SettingController : Component
{
    public const string TermsPath = "/termscondition.php";
    public const string PrivacyPath = "/privacy.php";
    public const string FaqPath = "/faq.php";

    public MenuManager? menuManager;
    public SceneObject? MyProfilePanel;
    public ISocketClient? socket;
    /// <summary>
    /// Each pair shows one object at a time: the On object while the option is true, the Off object
    /// while it is false.
    /// </summary>
    public SceneObject? OnMusic, OffMusic, OnSound, OffSound;
    public SoundPlayer? BackgroundMusic;
    public SceneObject? myJackpotTrans;
    /// <summary>Tells the player when a page could not be opened.</summary>
    public Label? PageError;
    /// <summary>Two-position switches on the screen, set to their stored option at each show.</summary>
    public ToggleController[] Switches = [];
    /// <summary>The options kept under keys of their own (first round hints, colour-blind colours).</summary>
    public SettingSwitch[] Options = [];

    private bool _started;

    protected override void Start()
    {
        // A socket assigned beforehand is kept. With no SocketManager yet it stays null, and
        // GetJackpotInfo looks again before it sends.
        socket ??= SocketManager.HasInstance ? SocketManager.Instance.GetSocketIOComponent() : null;
        // The search begins at the parent object, so a MenuManager on this object itself is not
        // considered.
        menuManager ??= Owner.Parent?.GetComponentInParent<MenuManager>();
        if (!_started) Debug.Log("GameManager.Instance.settingData.music : " + Bool(Setting.Music));
        _started = true;
    }

    protected override void OnEnable()
    {
        bool music = Setting.Music, sound = Setting.Sound;
        OnMusic?.SetActive(music);
        OffMusic?.SetActive(!music);
        Debug.Log((music ? "MUsicTureToggle" : "MUsicFalseToggle") + Bool(music));
        OnSound?.SetActive(sound);
        OffSound?.SetActive(!sound);
        Debug.Log((sound ? "SoundTrueToggle" : "SoundFalesToggle") + Bool(sound));
        if (PageError != null) PageError.Text = "";
        // Vibration is tested first, so a switch carrying both flags would show the vibration
        // option; one with neither flag is left as it is.
        foreach (var sw in Switches)
            if (sw.isVibrateToggle) sw.Set(Setting.Vibration);
            else if (sw.isSoundToggle) sw.Set(Setting.Sound);
        Invoke(nameof(GetJackpotInfo), 1f);
    }

    private static string Bool(bool v) => v ? "True" : "False";

    private static void Save()
    {
        // Without a GameManager the Setting value still changes, but no write is requested.
        if (GameManager.HasInstance) GameManager.Instance.WriteSettingData();
    }

    public void TurnOFF_Music()
    {
        Debug.Log("menu manag tfff");
        OnMusic?.SetActive(false);
        OffMusic?.SetActive(true);
        // The option changes before Save, so the write that follows comes after the new value is
        // in place.
        Setting.Music = false;
        Save();
        BackgroundMusic?.Stop();
    }

    public void TurnON_Music()
    {
        Debug.Log("menu manag muon");
        OnMusic?.SetActive(true);
        OffMusic?.SetActive(false);
        Setting.Music = true;
        Save();
        // Switching the music on plays it again at once: a player expects to hear it.
        if (BackgroundMusic is { IsPlaying: false } m && m.IsActiveAndEnabled) m.Play();
    }

    public void TurnOFF_Sound()
    {
        OnSound?.SetActive(false);
        OffSound?.SetActive(true);
        Setting.Sound = false;
        Save();
    }

    public void TurnON_Sound()
    {
        OnSound?.SetActive(true);
        OffSound?.SetActive(false);
        Setting.Sound = true;
        Save();
    }

    /// <summary>
    /// Runs by name from the Invoke in OnEnable. It sends nothing when there is no socket or no
    /// GameManager, because the request carries the user's id.
    /// </summary>
    public void GetJackpotInfo()
    {
        socket ??= SocketManager.HasInstance ? SocketManager.Instance.GetSocketIOComponent() : null;
        if (socket == null || !GameManager.HasInstance) return;
        socket.Emit("REQ_CHECK_JACKPOTINFO", new System.Text.Json.Nodes.JsonObject { ["userid"] = GameManager.Instance.UserID });
    }

    public void closeSettingScreen() => myJackpotTrans?.DestroyChildren();

    /// <summary>
    /// UIPopup.Close would deactivate the panel after 0.5 s; Return runs at 0.4 s, so the panel is
    /// hidden and the home screen requested just before that. Without a UIPopup the same wait
    /// applies.
    /// </summary>
    public void OnExit()
    {
        Owner.GetComponent<UIPopup>()?.Close();
        Invoke(nameof(Return), 0.4f);
    }

    private void Return()
    {
        Owner.SetActive(false);
        menuManager?.On_Home();
    }

    public void OnClick_MyBalance()
    {
        // Does nothing when the panel is missing or already active.
        if (MyProfilePanel is { ActiveSelf: false } p) p.SetActive(true);
    }

    public void On_Click_TermsCondition() => OpenPage(TermsPath);
    public void On_Click_Privacy() => OpenPage(PrivacyPath);
    public void On_Click_FAQ() => OpenPage(FaqPath);

    /// <summary>Whether the operator's pages can be offered at all (a web site is configured).</summary>
    public static bool HasWebSite => Uri.TryCreate(GameConfig.Current.WebSite, UriKind.Absolute, out _);

    private void OpenPage(string path)
    {
        // The page paths begin with a slash, so trailing slashes of the site are cut to avoid a
        // double one.
        var site = GameConfig.Current.WebSite.TrimEnd('/');
        bool ok = Engine.Device.OpenUrl(site + path);
        if (!ok) Debug.LogWarning("page not opened: " + site + path);
        // A successful opening also clears the message left by an earlier failure.
        if (PageError != null) PageError.Text = ok ? "" : "The page could not be opened.";
    }
}

/// <summary>The game scene's settings panel: sound and vibration (a checked box means off) and leaving the round.</summary>
public sealed class SettingController2 : Component
{
    public Toggle? soundToggle;
    public Toggle? vibratToggle;

    protected override void Start()
    {
        Debug.Log("vibratehng = " + (Setting.Vibration ? "True" : "False"));
        // Goes through the same methods as a click, so the boxes match the stored options; each
        // option is set again to the value it already had.
        if (Setting.Vibration) TurnON_Vibration(); else TurnOFF_Vibration();
        if (Setting.Sound) TurnON_Sound(); else TurnOFF_Sound();
    }

    public void TurnON_Vibration()
    {
        // The box is inverted: unchecked stands for vibration on.
        vibratToggle?.Set(false);
        Setting.Vibration = true;
    }

    public void TurnOFF_Vibration()
    {
        vibratToggle?.Set(true);
        Setting.Vibration = false;
    }

    public void TurnON_Sound()
    {
        soundToggle?.Set(false);
        Setting.Sound = true;
        if (GameManager.HasInstance) GameManager.Instance.WriteSettingData();
        Debug.Log("SoundToggle on " + (Setting.Sound ? "True" : "False"));
    }

    public void TurnOFF_Sound()
    {
        soundToggle?.Set(true);
        Setting.Sound = false;
        if (GameManager.HasInstance) GameManager.Instance.WriteSettingData();
        Debug.Log("SoundToggle on " + (Setting.Sound ? "True" : "False"));
    }

    public void OnSoundValueChange()
    {
        // Reads the box after it changed: checked turns the sound off. A missing toggle counts as
        // unchecked and turns it on.
        if (soundToggle?.Value == true) TurnOFF_Sound(); else TurnON_Sound();
    }

    public void OnVibrationValueChange()
    {
        if (vibratToggle?.Value == true) TurnOFF_Vibration(); else TurnON_Vibration();
    }

    /// <summary>Slides the panel out through the overlay controller, so its "a panel is open" flag is cleared too.</summary>
    public void Exit()
    {
        // CloseSettings is used only when the controller's settings panel is this very object;
        // otherwise the panel's own position tween is played backwards, if it has one.
        if (Engine.Find("UI Root/Camera")?.GetComponent<GameUIController>() is { } ui && ui.SettingsPanel == Owner) ui.CloseSettings();
        else Owner.GetComponent<Ludo.Engine.Tweens.TweenPosition>()?.PlayReverse();
    }

    public void LeaveGame()
    {
        if (Engine.Find("LudoRoundController")?.GetComponent<LudoRoundController>() is { } round) round.ClickExitGame();
    }
}

/// <summary>A two-position switch (off toggle, on toggle) that stores the sound or vibration option.</summary>
public sealed class ToggleController : Component
{
    public Toggle? Off;
    public Toggle? On;
    public bool value;
    public bool isSoundToggle;
    public bool isMusicToggle;
    public bool isVibrateToggle;

    protected override void Awake()
    {
        // Child order matters: the first child must hold the off toggle and the second the on
        // toggle. References assigned earlier are overwritten, and a missing child leaves null.
        Off = Owner.ChildCount > 0 ? Owner.GetChild(0).GetComponent<Toggle>() : null;
        On = Owner.ChildCount > 1 ? Owner.GetChild(1).GetComponent<Toggle>() : null;
        On?.OnChange.Add(this, nameof(OnValueChange_On));
        Off?.OnChange.Add(this, nameof(OnValueChange_Off));
    }

    public void OnValueChange_On()
    {
        // Reacts only when this side becomes checked, so in a flip from off to on the side being
        // unchecked stores nothing.
        if (On?.Value == true) Store(true);
    }

    public void OnValueChange_Off()
    {
        if (Off?.Value == true) Store(false);
    }

    private void Store(bool on)
    {
        value = on;
        // The two flags are checked independently; a switch with neither only remembers its value.
        if (isSoundToggle)
        {
            Setting.Sound = on;
            GameManager.Instance?.WriteSettingData();
            Debug.Log((on ? "MUsic111Toggle value soun" : "MUsic111Toggle") + (Setting.Sound ? "True" : "False"));
        }
        if (isVibrateToggle)
        {
            Setting.Vibration = on;
            GameManager.Instance?.WriteSettingData();
        }
    }

    /// <summary>
    /// Returns at once: the toggle and value change about 0.1 s later, so reading value straight
    /// after Set still gives the old state.
    /// </summary>
    public void Set(bool val) => StartRoutine(SetLater(val), nameof(SetLater));

    private System.Collections.IEnumerator SetLater(bool val)
    {
        yield return new WaitSeconds(0.1f);
        // Only the wanted side is checked here; the opposite toggle is not unchecked by this code.
        if (val) { if (On != null) On.Value = true; }
        else if (Off != null) Off.Value = true;
        value = val;
    }
}
