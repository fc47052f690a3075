using System.Text.Json;
using System.Text.Json.Nodes;
using Ludo.Engine;
using Ludo.Engine.Platform;

namespace Ludo.Game;

/// <summary>
/// The app state that lives across both scenes: mode, identity, room, members and the
/// hand-over flags. Exactly one lives; a later copy destroys itself at once.
/// </summary>
public sealed class GameManager : Component
{
    [ThreadStatic] private static GameManager? _instance;

    public static GameManager Instance => _instance is { IsDestroyed: false } i ? i : null!;
    public static bool HasInstance => _instance is { IsDestroyed: false };

    public Texture? AvatarImage;
    /// <summary>The built-in picture chosen at the desktop's sign-in (a sprite name), used when there is no picture address.</summary>
    public string AvatarSprite = "";
    public string AvatarURL = "";
    public string DeviceToken = "";
    public string appname = "";
    public string ContestId = "";
    public string UserName = "";
    public bool isTestModeActive;
    public bool isOpenFirst;
    public int PlayerTurnId;
    public JsonObject? evtData;
    public bool isAutoRollDice;
    public int playTime;
    public string UserID = "";
    public int Timer;
    public int EnableBot;
    public bool Pawnmoved;
    public bool JoinTM;
    public bool EnableStartGame;
    public bool EndGame;
    public bool timercheck;
    public bool isOnApp;
    public WIFI _Wifi;
    public GameMode _GameMode = GameMode.classic;
    public GamePlayType _GamePlayType = GamePlayType.two;
    public PlayerType _PlayerType = PlayerType.blue;
    public bool Online_Bot_Mode;
    public int[] playerColors = [1, 2, 3, 4, 5, 6];
    public string[] playerNames = new string[6];
    public string RoomID = "";
    /// <summary>The last socket id of a round taken back after a restart; empty otherwise.</summary>
    public string ResumeSocketId = "";
    public string PrivateRoomId = "";
    public bool isCreateRoom;
    public List<UserInfo> Users = new();
    public Setting settingData = new();
    /// <summary>The current scene's own use of the back key; true when it used the key (the menu closes its top panel).</summary>
    public Func<bool>? BackKeyHandler;
    /// <summary>A finished round asked to play again: the menu enters a new room (online) or reopens the mode panel (local).</summary>
    public bool PlayAgain;
    /// <summary>The computer seats' level in `vsComputer`, read from the settings when such a round starts.</summary>
    public Ludo.Rules.ComputerLevel computerLevel = Ludo.Rules.ComputerLevels.Default;

    protected override void Awake()
    {
        Engine.Device.SetTargetFrameRate(60);
        if (HasInstance)
        {
            GameEngine.DestroyImmediate(Owner);
            return;
        }
        _instance = this;
        Engine.KeepAcrossLoads(Owner);
        var cfg = GameConfig.Current;
        _Wifi = cfg.StartMode;
        EnableBot = cfg.EnableBot;
        // Known before the menu's first screen decides between the sign-in and the test panel.
        isTestModeActive = TestingDataManager.StoredTestMode(Engine);
        playTime = cfg.LocalRoundSeconds;
        for (int i = 0; i < playerNames.Length; i++) playerNames[i] = DefaultPlayerName(i);
    }

    /// <summary>The name of seat entry k when nobody typed one for it.</summary>
    public static string DefaultPlayerName(int k)
    {
        var names = GameConfig.Current.PlayerNames;
        return k < names.Length ? names[k] : "Player " + (k + 1);
    }

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    protected override void Update()
    {
        if (!Engine.Input.BackPressed) return;
        if (BackKeyHandler?.Invoke() == true) return;
        // Shown or hidden, the exit panel is looked up by its path in the current scene.
        Engine.Find("UI Root/Camera/ExitPanel")?.SetActive(true);
    }

    public void Vibrating()
    {
        if (Setting.Vibration) Engine.Device.Vibrate();
    }

    /// <summary>Rounds to two decimals, halves to even, in single precision.</summary>
    public float ConvertToDecimal(float amount) => MathF.Round(amount * 100f, MidpointRounding.ToEven) * 0.01f;

    private string SettingPath => Path.Combine(Engine.Paths.DataFolder, "setting.json");

    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true };

    public void WriteSettingData()
    {
        var text = JsonSerializer.Serialize(settingData, Indented);
        try
        {
            Directory.CreateDirectory(Engine.Paths.DataFolder);
            var tmp = SettingPath + ".tmp";
            File.WriteAllText(tmp, text);
            File.Move(tmp, SettingPath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("setting.json could not be written: " + e.Message);
            return;
        }
        Debug.Log("Path & Data : " + text);
    }

    /// <summary>Reads "setting.json"; false when it is missing or unreadable (the current record stays).</summary>
    public bool ReadSettingData()
    {
        try
        {
            if (!File.Exists(SettingPath)) return false;
            var text = File.ReadAllText(SettingPath);
            if (JsonSerializer.Deserialize<Setting>(text) is not { } read) return false;
            settingData = read;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidOperationException)
        {
            Debug.LogWarning("setting.json could not be read: " + e.Message);
            return false;
        }
    }
}
