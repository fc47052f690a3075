namespace SocketIo.Server;

/// <summary>
/// What one client may hold of the server: TCP connections per address and in all, and how long
/// a connection may sit before it has sent its request head and before its socket is settled.
/// Every limit is off by default. The connection caps and the handshake deadline are kept by the
/// transport under Kestrel (the event loops and Kestrel's sockets alike) for every TCP endpoint of
/// the host; they read the options registered with <c>AddSocketIo</c>.
/// </summary>
public sealed class ConnectionLimits
{
    /// <summary>
    /// Most open TCP connections from one remote address (IPv6: from one /64); 0 for no cap.
    /// Loopback counts like any other address. One over the cap is closed at once, unread.
    /// </summary>
    public int MaxConnectionsPerAddress { get; set; }

    /// <summary>Most open TCP connections in all; 0 for no cap of its own (see <see cref="FileHandleReserve"/>).</summary>
    public int MaxConnections { get; set; }

    /// <summary>
    /// When positive, the connections in all are also kept this many below the process's limit of
    /// open files (RLIMIT_NOFILE, where the system has one), so that accepting, logging and the
    /// application's own files never run out of handles. 0: no cap from the file limit.
    /// </summary>
    public int FileHandleReserve { get; set; }

    /// <summary>
    /// Time from accepting a connection until its first request head has been read (for a
    /// Socket.IO client: its Engine.IO handshake, which is answered at once); a connection that
    /// takes longer, silent or stalled midway, is closed. It also caps Kestrel's
    /// <c>RequestHeadersTimeout</c> for the later requests of a connection. Zero: off.
    /// </summary>
    public TimeSpan HandshakeTimeout { get; set; }

    /// <summary>
    /// A socket that neither joins a room other than its own nor is settled by the application
    /// (<see cref="SocketIoSocket.Settle"/>) within this time after its connect is disconnected and
    /// its connection closed. Zero: off. (The deadline for the Socket.IO connect itself is
    /// <see cref="SocketIoOptions.ConnectTimeout"/>.)
    /// </summary>
    public TimeSpan UnsettledTimeout { get; set; }

    /// <summary>
    /// The steady rate of Socket.IO packets (events, acknowledgements, connects) one connection may
    /// send; a token bucket of <see cref="EventBurst"/> refilled at this rate. A packet that finds
    /// the bucket empty is dropped and counted (<see cref="SocketIoServer.DroppedEvents"/>). Zero: off.
    /// </summary>
    public double EventsPerSecond { get; set; }

    /// <summary>Packets a connection may send at once before the rate applies (the bucket's size).</summary>
    public int EventBurst { get; set; } = 100;

    /// <summary>
    /// A connection that keeps sending over its budget is closed: each dropped packet adds to its
    /// debt and the rate pays it off, and a debt of this many seconds of the rate closes it. A client
    /// sending twice its rate goes after about this time, a flood at once.
    /// </summary>
    public TimeSpan EventDebtLimit { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>IPv4 (mapped or not) by its address; IPv6 by its /64: the key the per-address caps count by.</summary>
    public static UInt128 AddressKey(System.Net.IPAddress address) => Listeners.ConnectionGate.Key(address);

    internal bool CapsConnections => MaxConnectionsPerAddress > 0 || MaxConnections > 0 || FileHandleReserve > 0;

    /// <summary>Whether the transport has anything to keep for each connection.</summary>
    internal bool Active => CapsConnections || HandshakeTimeout > TimeSpan.Zero;

    internal void Validate()
    {
        if (MaxConnectionsPerAddress < 0 || MaxConnections < 0 || FileHandleReserve < 0)
            throw new ArgumentException("Connection caps must not be negative.");
        if (HandshakeTimeout < TimeSpan.Zero || UnsettledTimeout < TimeSpan.Zero)
            throw new ArgumentException("Connection time-outs must not be negative.");
        if (EventsPerSecond < 0 || double.IsNaN(EventsPerSecond) || EventBurst < 1 || EventDebtLimit < TimeSpan.Zero)
            throw new ArgumentException("The event budget needs a rate of at least zero, a burst of at least one and a debt limit of at least zero.");
    }
}
