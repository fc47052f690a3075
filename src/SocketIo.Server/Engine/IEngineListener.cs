using System.Net;
using System.Net.WebSockets;
using Microsoft.Extensions.Logging;

namespace SocketIo.Server.Engine;

/// <summary>What the Socket.IO layer receives from an Engine.IO session.</summary>
internal interface IEngineListener
{
    /// <summary>A message packet; text without its Engine.IO type byte. Calls never overlap.</summary>
    ValueTask OnMessageAsync(ReadOnlyMemory<byte> data, bool binary);

    /// <summary>The session closed; called once.</summary>
    void OnClose(string reason);
}
