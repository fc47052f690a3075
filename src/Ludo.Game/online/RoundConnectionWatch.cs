using Ludo.Engine;
using Ludo.Engine.Platform;

namespace Ludo.Game;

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
        if (!up && DisconnectedPanel.ActiveSelf && DisconnectedPanel.Find("Card/Label")?.GetComponent<Ludo.Engine.Widgets.Label>() is { } label)
            label.Text = Says(_client);
        _wasUp = up;
    }

    public const string Reconnecting = "Connection lost. Reconnecting...";

    public const string Restarting = "The server is restarting...\nYour game goes on once it is back.";

    /// <summary>What the reconnecting panel says: that the server restarts, or its host has gone, when that is why.</summary>
    public static string Says(ISocketClient client) =>
        SocketManager.ServerRestarting ? Restarting
        : client is ServerOnDemandClient { Note.Length: > 0 } own ? own.Note : Reconnecting;
}
