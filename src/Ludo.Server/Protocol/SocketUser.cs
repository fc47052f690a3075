using SocketIo.Server;

namespace Ludo.Server.Protocol;

/// <summary>Which user a connection speaks for: set by its first join, code request or reconnection.</summary>
public static class SocketUser
{
    public const string Key = "ludo.userid";

    /// <summary>The user a connection is bound to, or null before it joined.</summary>
    public static string? Of(SocketIoSocket socket) => socket.Data.TryGetValue(Key, out var v) ? v as string : null;

    public static void Bind(SocketIoSocket socket, string user) => socket.Data[Key] = user;
}
