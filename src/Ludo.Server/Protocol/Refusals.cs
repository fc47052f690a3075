using Microsoft.Extensions.Logging;
using SocketIo.Server;

namespace Ludo.Server.Protocol;

/// <summary>
/// The log lines of refused events, the same whichever host refused them: the protocol layer,
/// a room in this process or a room grain on another node.
/// </summary>
public static class Refusals
{
    public static void Refused(ILogger log, string ev, string? socketId, string? user, string why, LogLevel level = LogLevel.Warning)
        => log.Log(level, "refused {Event} from {Socket} ({User}): {Why}", ev, socketId ?? "-", user ?? "unbound", why);

    public static void Refused(ILogger log, SocketIoSocket? socket, string ev, string why, LogLevel level = LogLevel.Warning)
        => Refused(log, ev, socket?.Id, socket is null ? null : SocketUser.Of(socket), why, level);

    /// <summary>An event that arrives after its room ended: ordinary at the end of a round.</summary>
    public static void Late(ILogger log, string ev, string? socketId, string? user, string roomId)
        => Refused(log, ev, socketId, user, $"room {roomId} has ended", LogLevel.Information);
}
