using System.Text.Json.Nodes;
using Ludo.Engine;

namespace Ludo.Game;

/// <summary>
/// A socket client without a network, for scenes whose server a test plays: it records what
/// the game sends and delivers what the test sends, through the same handler table.
/// </summary>
public sealed class ScriptedSocketClient(GameEngine engine) : ISocketClient
{
    private readonly SocketHandlers _handlers = new();
    public List<(string e, JsonObject data)> Sent { get; } = new();
    public bool IsConnected { get; private set; }
    public bool IsConnecting { get; private set; }
    public string SessionId { get; private set; } = "";
    public int ConnectCalls { get; private set; }
    public bool AutoAccept { get; set; } = true;
    private int _sessions;

    public void Connect()
    {
        ConnectCalls++;
        if (IsConnected || IsConnecting) return;
        IsConnecting = true;
        if (AutoAccept) engine.Post(Accept);
    }

    /// <summary>The server accepts the pending connection.</summary>
    public void Accept()
    {
        IsConnecting = false;
        IsConnected = true;
        SessionId = "sid-" + (++_sessions);
    }

    /// <summary>The connection drops (the game must reconnect by itself).</summary>
    public void Drop()
    {
        IsConnected = false;
        SessionId = "";
    }

    public void Disconnect() { IsConnected = false; IsConnecting = false; SessionId = ""; }
    public void On(string eventName, Action<JsonObject> handler) => _handlers.On(eventName, handler);
    public void Off(string eventName, Action<JsonObject> handler) => _handlers.Off(eventName, handler);
    public bool HasHandler(string eventName) => _handlers.Has(eventName);
    public void Emit(string eventName, JsonObject data) => Sent.Add((eventName, (JsonObject)data.DeepClone()));

    /// <summary>The server sends an event; it is delivered between the next frames.</summary>
    public void ServerSend(string eventName, JsonObject data) => engine.Post(() => _handlers.Dispatch(eventName, data, engine));

    public void Dispose() { }
}
