using Microsoft.Extensions.Logging;
using Ludo.Server.Game;
using SocketIo.Server;

namespace Ludo.Server.Protocol;

/// <summary>
/// The log lines of refused events, the same whichever host refused them: the protocol layer,
/// a room in this process or a room grain on another node.
/// </summary>
public static class Refusals
{
    /// <remarks>The event's name, the user and the reason may hold what a client sent: they are cut and escaped here.</remarks>
    public static void Refused(ILogger log, string ev, string? socketId, string? user, string why, LogLevel level = LogLevel.Warning)
    {
        if (!log.IsEnabled(level)) return;
        log.Log(level, "refused {Event} from {Socket} ({User}): {Why}", Wire.LogText(ev, 40), socketId ?? "-",
            user is null ? "unbound" : Wire.LogText(user, Wire.MaxIdLength), Wire.LogText(why, 500));
    }

    public static void Refused(ILogger log, SocketIoSocket? socket, string ev, string why, LogLevel level = LogLevel.Warning)
        => Refused(log, ev, socket?.Id, socket is null ? null : SocketUser.Of(socket), why, level);

    /// <summary>An event that arrives after its room ended: ordinary at the end of a round.</summary>
    public static void Late(ILogger log, string ev, string? socketId, string? user, string roomId)
        => Refused(log, ev, socketId, user, $"room {roomId} has ended", LogLevel.Information);
}
