using System.Text.Json.Nodes;
using Ludo.Engine;

namespace Ludo.Game;

/// <summary>
/// The game's Socket.IO connection. Every message is an event with one JSON object.
/// Handlers are identified by the pair (event name, handler) and run on the main thread
/// between frames, in the order the events arrived.
/// </summary>
public interface ISocketClient : IDisposable
{
    /// <summary>Whether the connection is up, as seen from the main thread.</summary>
    bool IsConnected { get; }

    /// <summary>Whether a connection is being opened.</summary>
    bool IsConnecting { get; }

    /// <summary>The session id the server gave this connection; empty when not connected.</summary>
    string SessionId { get; }

    /// <summary>Opens the connection and keeps it open; nothing changes when it is connected or connecting.</summary>
    void Connect();

    /// <summary>Closes the connection and stops reconnecting.</summary>
    void Disconnect();

    void On(string eventName, Action<JsonObject> handler);

    /// <summary>Removes only this handler of this event.</summary>
    void Off(string eventName, Action<JsonObject> handler);

    /// <summary>Sends one event; while the connection is down it waits in a bounded queue.</summary>
    void Emit(string eventName, JsonObject data);
}

/// <summary>The table of (event name, handler) pairs shared by the client implementations.</summary>
public sealed class SocketHandlers
{
    private readonly Dictionary<string, List<Action<JsonObject>>> _handlers = new(StringComparer.Ordinal);

    public void On(string e, Action<JsonObject> h)
    {
        if (!_handlers.TryGetValue(e, out var list)) _handlers[e] = list = new();
        list.Add(h);
    }

    public void Off(string e, Action<JsonObject> h)
    {
        if (_handlers.TryGetValue(e, out var list)) list.Remove(h);
    }

    public bool Has(string e) => _handlers.TryGetValue(e, out var l) && l.Count > 0;

    /// <summary>Runs the event's handlers; an event nobody listens to is dropped.</summary>
    public void Dispatch(string e, JsonObject data, GameEngine engine)
    {
        if (!_handlers.TryGetValue(e, out var list) || list.Count == 0) return;
        foreach (var h in list.ToArray())
        {
            // Each handler gets its own copy, so one cannot change what the next one reads.
            var copy = (JsonObject)data.DeepClone();
            engine.RunGuarded(() => h(copy), "socket event " + e);
        }
    }
}

/// <summary>A connection that never opens (no server configured): handlers stay registered, messages are dropped.</summary>
public sealed class OfflineSocketClient : ISocketClient
{
    private readonly SocketHandlers _handlers = new();
    public bool IsConnected => false;
    public bool IsConnecting => false;
    public string SessionId => "";
    public int Dropped { get; private set; }
    public void Connect() { }
    public void Disconnect() { }
    public void On(string eventName, Action<JsonObject> handler) => _handlers.On(eventName, handler);
    public void Off(string eventName, Action<JsonObject> handler) => _handlers.Off(eventName, handler);
    public void Emit(string eventName, JsonObject data) => Dropped++;
    public void Dispose() { }
}
