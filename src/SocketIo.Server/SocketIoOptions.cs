using System.Text.Json;
using Microsoft.AspNetCore.Http;
using SocketIo.Server.Adapter;

namespace SocketIo.Server;

/// <summary>Settings of a Socket.IO server; the defaults follow the reference server.</summary>
public sealed class SocketIoOptions
{
    /// <summary>How often the server pings each session.</summary>
    public TimeSpan PingInterval { get; set; } = TimeSpan.FromSeconds(25);

    /// <summary>How long the server waits for the pong before it drops the session.</summary>
    public TimeSpan PingTimeout { get; set; } = TimeSpan.FromSeconds(20);

    /// <summary>Largest message (WebSocket) or request body (polling) accepted, in bytes.</summary>
    public int MaxPayload { get; set; } = 1_000_000;

    /// <summary>A session that joins no namespace within this time is closed (the deadline for the Socket.IO connect).</summary>
    public TimeSpan ConnectTimeout { get; set; } = TimeSpan.FromSeconds(45);

    /// <summary>Time a client has to finish the upgrade to WebSocket once it started it.</summary>
    public TimeSpan UpgradeTimeout { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>Default time an <c>EmitWithAckAsync</c> waits for the client's answer.</summary>
    public TimeSpan AckTimeout { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>Allow HTTP long-polling.</summary>
    public bool AllowPolling { get; set; } = true;

    /// <summary>Allow WebSocket, both directly and as an upgrade from polling.</summary>
    public bool AllowWebSocket { get; set; } = true;

    /// <summary>Offer the upgrade from polling to WebSocket in the handshake.</summary>
    public bool AllowUpgrades { get; set; } = true;

    /// <summary>A client whose unsent packets pass this many bytes is dropped.</summary>
    public long MaxSendQueueBytes { get; set; } = 4 * 1024 * 1024;

    /// <summary>A client whose unsent packets pass this count is dropped.</summary>
    public int MaxSendQueuePackets { get; set; } = 8192;

    /// <summary>A client with more events than this waiting for a busy handler is dropped.</summary>
    public int MaxPendingEvents { get; set; } = 1024;

    /// <summary>Most binary attachments one packet may announce.</summary>
    public int MaxAttachments { get; set; } = 64;

    /// <summary>Compress WebSocket messages with permessage-deflate when the client offers it.</summary>
    public bool PerMessageDeflate { get; set; }

    /// <summary>Messages smaller than this many bytes are sent uncompressed even when deflate is on.</summary>
    public int PerMessageDeflateThreshold { get; set; } = 1024;

    /// <summary>
    /// Lets a client that lost its connection come back with its socket id, rooms, data and the
    /// packets it missed; off when null.
    /// </summary>
    public ConnectionStateRecoveryOptions? ConnectionStateRecovery { get; set; }

    /// <summary>The clock of every timer: heartbeats, time-outs, the close of idle transports.</summary>
    public TimeProvider TimeProvider { get; set; } = TimeProvider.System;

    /// <summary>Caps on connections and deadlines before a client has settled; all off by default.</summary>
    public ConnectionLimits Limits { get; set; } = new();

    /// <summary>Serializer settings for event arguments, both ways.</summary>
    public JsonSerializerOptions Json { get; set; } = new(JsonSerializerDefaults.General);

    /// <summary>
    /// The web origins ("https://example.com", "http://localhost:8080") a request with an Origin
    /// header may come from, on polling and WebSocket alike; a request from any other origin is
    /// answered 403 before anything else is read. A browser always sends one across origins, so an
    /// empty list keeps every web page out. Requests without the header (native clients) are served
    /// whatever the list. Null: no check, as the reference server. The polling transport also needs
    /// <see cref="Cors"/> for a page of an allowed origin to read its answers.
    /// </summary>
    public IList<string>? AllowedOrigins { get; set; }

    /// <summary>Cross-origin settings for the polling transport; off unless configured.</summary>
    public SocketIoCorsOptions Cors { get; set; } = new();

    /// <summary>Decides whether a new session may open; a refusal answers 403.</summary>
    public Func<HttpContext, ValueTask<bool>>? AllowRequest { get; set; }

    /// <summary>Makes the adapter that holds rooms of a namespace; in-memory by default.</summary>
    public Func<SocketIoNamespace, ISocketIoAdapter>? AdapterFactory { get; set; }

    internal void Validate()
    {
        if (PingInterval <= TimeSpan.Zero || PingTimeout <= TimeSpan.Zero)
            throw new ArgumentException("PingInterval and PingTimeout must be positive.");
        if (MaxPayload < 16)
            throw new ArgumentException("MaxPayload is too small.");
        if (!AllowPolling && !AllowWebSocket)
            throw new ArgumentException("At least one transport must be allowed.");
        if (MaxSendQueueBytes <= 0 || MaxSendQueuePackets <= 0)
            throw new ArgumentException("Send queue limits must be positive.");
        if (PerMessageDeflateThreshold < 0)
            throw new ArgumentException("PerMessageDeflateThreshold must not be negative.");
        if (ConnectionStateRecovery is { MaxDisconnectionDuration: var d } && d <= TimeSpan.Zero)
            throw new ArgumentException("MaxDisconnectionDuration must be positive.");
        ArgumentNullException.ThrowIfNull(TimeProvider);
        ArgumentNullException.ThrowIfNull(Limits);
        Limits.Validate();
        if (AllowedOrigins is not null)
        {
            foreach (var o in AllowedOrigins)
                if (Engine.OriginCheck.Canonical(o) is null)
                    throw new ArgumentException($"AllowedOrigins: \"{o}\" is not an origin (scheme, host and optional port, no path).");
        }
    }
}

/// <summary>How long and how a lost connection may be recovered.</summary>
public sealed class ConnectionStateRecoveryOptions
{
    /// <summary>How long the server keeps a lost socket's state and the packets it misses.</summary>
    public TimeSpan MaxDisconnectionDuration { get; set; } = TimeSpan.FromMinutes(2);

    /// <summary>A recovered socket skips the namespace's middleware, which it passed before.</summary>
    public bool SkipMiddlewares { get; set; } = true;
}

/// <summary>CORS for the polling requests; WebSocket requests are not subject to CORS.</summary>
public sealed class SocketIoCorsOptions
{
    /// <summary>Origins allowed, exactly as sent in the Origin header; "*" allows any.</summary>
    public IList<string> AllowedOrigins { get; set; } = new List<string>();

    /// <summary>A custom check of the Origin header, consulted when the list does not match.</summary>
    public Func<string, bool>? IsOriginAllowed { get; set; }

    /// <summary>Send Access-Control-Allow-Credentials.</summary>
    public bool AllowCredentials { get; set; }

    /// <summary>Headers a browser may send; empty echoes what the preflight asks for.</summary>
    public IList<string> AllowedHeaders { get; set; } = new List<string>();

    /// <summary>How long a browser may cache the preflight answer.</summary>
    public TimeSpan? MaxAge { get; set; }

    internal bool Enabled => AllowedOrigins.Count > 0 || IsOriginAllowed is not null;

    internal bool Allows(string origin)
    {
        foreach (var o in AllowedOrigins)
        {
            if (o == "*" || string.Equals(o, origin, StringComparison.OrdinalIgnoreCase))
                return true;
        }
        return IsOriginAllowed?.Invoke(origin) ?? false;
    }

    internal bool AllowsAny => AllowedOrigins.Contains("*") && !AllowCredentials;
}
