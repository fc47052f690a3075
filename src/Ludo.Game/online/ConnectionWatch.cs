using Ludo.Engine;
using Ludo.Engine.Net;
using Ludo.Engine.Widgets;

namespace Ludo.Game;

/// <summary>
/// The menu's connecting panel: it waits for the game server, and when none answers in time
/// it says so and offers a retry instead of waiting for ever.
/// </summary>
public sealed class ConnectingPanelController : Component
{
    public Label? Message;
    public SceneObject? RetryButton;
    public SceneObject? CloseButton;
    public float TimeoutSeconds = 8f;

    private ISocketClient? _client;
    private float _waited;

    public const string Waiting = "Connecting to the game server...";
    public const string Unreachable = "The game server cannot be reached. Check the network and try again.";

    protected override void OnEnable()
    {
        _waited = 0;
        Show(Waiting, false);
    }

    protected override void Update()
    {
        _client ??= SocketManager.HasInstance ? SocketManager.Instance.GetSocketIOComponent() : null;
        if (_client == null) return;
        if (_client.IsConnected)
        {
            Owner.SetActive(false);
            return;
        }
        _waited += Engine.DeltaTime;
        if (_waited >= TimeoutSeconds && RetryButton is { ActiveSelf: false }) Show(Unreachable, true);
    }

    public void Retry()
    {
        _waited = 0;
        Show(Waiting, false);
        _client?.Connect();
    }

    /// <summary>Closes the panel: local rounds need no server.</summary>
    public void Close() => Owner.SetActive(false);

    private void Show(string text, bool failed)
    {
        if (Message != null) Message.Text = text;
        RetryButton?.SetActive(failed);
        CloseButton?.SetActive(failed);
    }
}

/// <summary>
/// An online round while its connection is down: the reconnecting panel shows until the
/// connection is back (the round then announces itself again) and leaving stays possible.
/// </summary>
public sealed class RoundConnectionWatch : Component
{
    public SceneObject? DisconnectedPanel;

    private ISocketClient? _client;
    private bool _wasUp;

    protected override void Start()
    {
        _client = SocketManager.Instance.GetSocketIOComponent();
        _wasUp = _client.IsConnected;
    }

    protected override void Update()
    {
        if (_client == null || DisconnectedPanel == null) return;
        var gm = GameManager.Instance;
        bool up = _client.IsConnected;
        if (!up && _wasUp && gm._Wifi.IsOnline() && !gm.EndGame)
        {
            Debug.Log("round: connection lost, reconnecting");
            DisconnectedPanel.SetActive(true);
        }
        else if (up && DisconnectedPanel.ActiveSelf) DisconnectedPanel.SetActive(false);
        _wasUp = up;
    }
}
