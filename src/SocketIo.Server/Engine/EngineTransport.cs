using System.Net;
using System.Net.WebSockets;
using Microsoft.Extensions.Logging;

namespace SocketIo.Server.Engine;

internal enum TransportKind { Polling, WebSocket }

/// <summary>What carries a session: long-polling requests or one WebSocket.</summary>
internal abstract class EngineTransport(EngineSession session)
{
    protected EngineSession Session { get; } = session;

    public abstract TransportKind Kind { get; }

    public string Name => Kind == TransportKind.WebSocket ? "websocket" : "polling";

    /// <summary>The session is closing; the queue already holds its end marker.</summary>
    public abstract void OnClosing(CloseMode mode);

    /// <summary>The session is released.</summary>
    public virtual void OnFinished() { }

    /// <summary>An upgrade moved the session to another transport.</summary>
    public virtual void OnReplaced() { }
}
