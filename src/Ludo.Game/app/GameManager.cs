using System.Text.Json;
using System.Text.Json.Nodes;
using Ludo.Engine;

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
        playTime = cfg.LocalRoundSeconds;
        for (int i = 0; i < playerNames.Length; i++)
            playerNames[i] = i < cfg.PlayerNames.Length ? cfg.PlayerNames[i] : "Player " + (i + 1);
    }

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    protected override void Update()
    {
        if (!Engine.Input.BackPressed) return;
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

    public void ReadSettingData()
    {
        try
        {
            if (!File.Exists(SettingPath)) return;
            var text = File.ReadAllText(SettingPath);
            settingData = JsonSerializer.Deserialize<Setting>(text) ?? settingData;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidOperationException)
        {
            Debug.LogWarning("setting.json could not be read: " + e.Message);
        }
    }
}
