using Microsoft.Extensions.Configuration;
using SocketIo.Server;

namespace Ludo.Server.Configuration;

/// <summary>
/// The game server's limits on connections ("Server:Limits"): what one client may hold of it. The
/// Socket.IO library has them all off; a game server faces the internet, so they are on here.
/// </summary>
public sealed class ConnectionLimitOptions
{
    public const string Section = "Server:Limits";

    /// <summary>Open TCP connections from one address (loopback included); a game client needs one. 0: no cap.</summary>
    public int PerAddress { get; set; } = 64;

    /// <summary>Open TCP connections in all; 0: only the cap from the file limit.</summary>
    public int MaxConnections { get; set; }

    /// <summary>File handles kept free below the process's limit of open files for everything else; 0: no cap from it.</summary>
    public int FileReserve { get; set; } = 256;

    /// <summary>From accept to the first request head (the Engine.IO handshake). 0: Kestrel's own.</summary>
    public double HandshakeSeconds { get; set; } = 10;

    /// <summary>From the Engine.IO handshake to the Socket.IO connect.</summary>
    public double ConnectSeconds { get; set; } = 10;

    /// <summary>
    /// A connection whose socket joins no room (no waiting room, no round) in this time is closed;
    /// the game client connects again on its own when it needs to. 0: never.
    /// </summary>
    public double UnsettledSeconds { get; set; } = 120;

    /// <summary>
    /// Events a connection may send each second, steadily. A player rolls and moves once a turn and
    /// may chat once a second; ten a second leaves room for a slow line that delivers in bursts. 0: no budget.
    /// </summary>
    public double EventsPerSecond { get; set; } = 10;

    /// <summary>Events a connection may send at once: a reconnection replays its join, its seat and its start together.</summary>
    public int EventBurst { get; set; } = 60;

    /// <summary>A connection that keeps sending over its budget is closed once its dropped events make this many seconds of the rate.</summary>
    public double EventDebtSeconds { get; set; } = 10;

    /// <summary>
    /// The section from <paramref name="configuration"/> (the web host's: appsettings.json beside
    /// the program and the environment), then from environment variables with the prefix "LUDO_",
    /// as the rest of the server's settings.
    /// </summary>
    public static ConnectionLimitOptions FromConfiguration(IConfiguration configuration)
    {
        var options = new ConnectionLimitOptions();
        configuration.GetSection(Section).Bind(options);
        new ConfigurationBuilder().AddEnvironmentVariables("LUDO_").Build().GetSection(Section).Bind(options);
        return options;
    }

    /// <summary>Sets the library's limits. <paramref name="roomsSettle"/>: the server puts its players in Socket.IO rooms, so a socket in none is idle.</summary>
    public void ApplyTo(SocketIoOptions o, bool roomsSettle)
    {
        o.Limits.MaxConnectionsPerAddress = PerAddress;
        o.Limits.MaxConnections = MaxConnections;
        o.Limits.FileHandleReserve = FileReserve;
        o.Limits.HandshakeTimeout = TimeSpan.FromSeconds(HandshakeSeconds);
        if (ConnectSeconds > 0) o.ConnectTimeout = TimeSpan.FromSeconds(ConnectSeconds);
        o.Limits.EventsPerSecond = EventsPerSecond;
        o.Limits.EventBurst = EventBurst;
        o.Limits.EventDebtLimit = TimeSpan.FromSeconds(EventDebtSeconds);
        o.Limits.UnsettledTimeout = roomsSettle ? TimeSpan.FromSeconds(UnsettledSeconds) : TimeSpan.Zero;
    }
}
