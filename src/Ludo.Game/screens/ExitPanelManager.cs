using Ludo.Engine;
using Ludo.Engine.Platform;

namespace Ludo.Game;

/// <summary>The quit question: its dark backdrop follows it, "Stay" closes it, "Quit" ends the program.</summary>
public sealed class ExitPanelManager : Component
{
    public SceneObject? Blackbg;

    protected override void OnEnable() => Blackbg?.SetActive(true);

    /// <summary>Opens the question, also while it is still fading out after "Stay".</summary>
    public void Show()
    {
        UIPopup.Show(Owner);
        Blackbg?.SetActive(true);
    }
    protected override void OnDisable() => Blackbg?.SetActive(false);

    public void ClosePanel()
    {
        Blackbg?.SetActive(false); // at once: the backdrop would swallow the next click while the panel fades
        if (GetComponent<UIPopup>() is { } p) p.Close();
        else Owner.SetActive(false);
    }

    public void KeepPlay() => Owner.SetActive(false);

    public void Exit() => Engine.Device.Quit();
}

/// <summary>One object for the whole run that logs the program's end; a later copy removes itself.</summary>
public sealed class ExitManager : Component
{
    [ThreadStatic] public static ExitManager? _instance;

    protected override void Awake()
    {
        if (_instance is { IsDestroyed: false })
        {
            GameEngine.DestroyImmediate(Owner);
            return;
        }
        _instance = this;
        Engine.KeepAcrossLoads(Owner);
    }

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    protected override void OnApplicationQuit() => Debug.Log("Application Quit.");
}

/// <summary>Hides its object once it has been shown for <see cref="timeOut"/> seconds in all; the count is made once.</summary>
public sealed class AutoTimeOutScript : Component
{
    public float timeOut = 15f;
    public float timer;

    protected override void Start() => timer = timeOut;

    protected override void Update()
    {
        timer -= Engine.DeltaTime;
        if (timer <= 0) Owner.SetActive(false);
    }
}
