using Ludo.Engine;
using Ludo.Engine.Platform;

namespace Ludo.Game;

/// <summary>
/// The test-mode switch of the menu scene and the three panels it shows on request. The
/// switch comes from the configuration and the settings screen (stored under "testMode").
/// </summary>
public sealed class TestingDataManager : Component
{
    public const string TestModeKey = "testMode";

    public bool isTestModeEnable = true;
    [ThreadStatic] public static TestingDataManager? instance;
    public SceneObject? SearchingTimeoutPanel;
    public SceneObject? connectingPanel;
    public SceneObject? playWithFriendsPanel;
    /// <summary>The faces of the settings screen's switch.</summary>
    public SceneObject? OnTest, OffTest;

    /// <summary>The stored switch, else the configured default; test mode needs configured identities.</summary>
    public static bool StoredTestMode(GameEngine engine)
    {
        if (GameConfig.Current.TestIdentities.Count == 0) return false;
        if (GameConfig.Current.TestModeOverride is { } forced) return forced;
        return engine.Settings.HasKey(TestModeKey) ? engine.Settings.GetString(TestModeKey) == "True" : GameConfig.Current.TestMode;
    }

    protected override void Awake() => isTestModeEnable = StoredTestMode(Engine);

    protected override void Start()
    {
        Debug.Log("test mode 2");
        instance = this;
        setPlayWithFriendsPanelVisibility(true);
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public void setPlayWithFriendsPanelVisibility(bool isVisible)
    {
        Debug.Log("I am called");
        if (GameManager.HasInstance) GameManager.Instance.isTestModeActive = isTestModeEnable;
        playWithFriendsPanel?.SetActive(isVisible && isTestModeEnable);
    }

    public void setSearchingPanelVisibility(bool isVisible) => SearchingTimeoutPanel?.SetActive(isVisible);

    public void setConnectingPanelVisibility(bool isVisible)
    {
        Debug.Log("connecting panel 1");
        connectingPanel?.SetActive(isVisible);
    }

    public void TestModeOn() => SetTestMode(true);
    public void TestModeOff() => SetTestMode(false);

    protected override void OnEnable() => ShowFaces();

    private void ShowFaces()
    {
        OnTest?.SetActive(isTestModeEnable);
        OffTest?.SetActive(!isTestModeEnable);
    }

    /// <summary>The settings screen's switch: stored, and in force at once.</summary>
    public void SetTestMode(bool on)
    {
        isTestModeEnable = on && GameConfig.Current.TestIdentities.Count > 0;
        Engine.Settings.SetString(TestModeKey, isTestModeEnable ? "True" : "False");
        Engine.Settings.Save();
        if (GameManager.HasInstance) GameManager.Instance.isTestModeActive = isTestModeEnable;
        ShowFaces();
    }
}
