namespace SocketIo.Server;

/// <summary>The reasons a socket gives when it disconnects, as the reference server names them.</summary>
public static class DisconnectReason
{
    public const string ServerNamespaceDisconnect = "server namespace disconnect";
    public const string ClientNamespaceDisconnect = "client namespace disconnect";
    public const string ServerShuttingDown = "server shutting down";
    public const string PingTimeout = "ping timeout";
    public const string TransportClose = "transport close";
    public const string TransportError = "transport error";
    public const string ParseError = "parse error";
    public const string ForcedClose = "forced close";
    /// <summary>The client read too slowly and its send queue passed the limit.</summary>
    public const string SendQueueOverflow = "send queue overflow";
    /// <summary>The client sent events faster than its handlers finished them.</summary>
    public const string PendingEventsOverflow = "pending events overflow";
    /// <summary>The client kept sending packets over its budget (<see cref="ConnectionLimits.EventsPerSecond"/>).</summary>
    public const string EventBudgetExceeded = "event budget exceeded";
}
