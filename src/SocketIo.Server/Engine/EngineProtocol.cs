/*
 * Holds the constants of the Engine.IO wire format: packet types, error codes with their texts,
 * and ready-made control frames. A type is the ASCII digit that starts a text packet, so Message
 * is byte 0x34 and not 4.
 */
namespace SocketIo.Server.Engine;

internal static class EnginePacketType
{
    public const byte Open = (byte)'0';
    public const byte Close = (byte)'1';
    public const byte Ping = (byte)'2';
    public const byte Pong = (byte)'3';
    public const byte Message = (byte)'4';
    public const byte Upgrade = (byte)'5';
    public const byte Noop = (byte)'6';
}

/// <summary>The Engine.IO error codes answered with HTTP 400 (403 for Forbidden).</summary>
internal enum EngineError
{
    UnknownTransport = 0,
    UnknownSid = 1,
    BadHandshakeMethod = 2,
    BadRequest = 3,
    Forbidden = 4,
    UnsupportedProtocolVersion = 5,
}

/// <summary>
/// ErrorAsync sends the enum's number as the code beside this text, so renumbering EngineError
/// would change what clients see.
/// </summary>
internal static class EngineErrors
{
    public static string Message(EngineError e) => e switch
    {
        EngineError.UnknownTransport => "Transport unknown",
        EngineError.UnknownSid => "Session ID unknown",
        EngineError.BadHandshakeMethod => "Bad handshake method",
        EngineError.BadRequest => "Bad request",
        EngineError.Forbidden => "Forbidden",
        EngineError.UnsupportedProtocolVersion => "Unsupported protocol version",
        _ => "Bad request",
    };
}

/// <summary>Raised when a peer breaks the protocol; it ends that one connection.</summary>
internal sealed class ProtocolViolationException(string message) : Exception(message);

internal static class Frames
{
    /// <summary>
    /// Engine.IO v4 puts this ASCII record separator between packets that share one polling body.
    /// </summary>
    public const byte Separator = 0x1e;
    /// <summary>
    /// These arrays are shared by the sessions, so their contents must not be modified.
    /// </summary>
    public static readonly byte[] Ping = "2"u8.ToArray();
    public static readonly byte[] Pong = "3"u8.ToArray();
    public static readonly byte[] PongProbe = "3probe"u8.ToArray();
    public static readonly byte[] Noop = "6"u8.ToArray();
    public static readonly byte[] Close = "1"u8.ToArray();
}
