/*
 * Decodes the Socket.IO packets that clients send and checks their form. Parse reads the header
 * fields from left to right, gives the rest to the JSON reader and lets Validate apply the rules
 * of each packet type. For a packet with attachments, Parse only prepares Buffers: the connection
 * adds the binary frames and calls CheckPlaceholders once all have come. What breaks the format is
 * reported as a ProtocolViolationException.
 */
using System.Text.Json;
using SocketIo.Server.Engine;

namespace SocketIo.Server.Protocol;

/// <summary>
/// The values are the digits on the wire: Assemble adds them to '0' and Parse subtracts '0' again,
/// so they must not be renumbered.
/// </summary>
internal enum SioPacketType : byte
{
    Connect = 0,
    Disconnect = 1,
    Event = 2,
    Ack = 3,
    ConnectError = 4,
    BinaryEvent = 5,
    BinaryAck = 6,
}

/// <summary>A decoded Socket.IO packet; its JSON is a private copy, safe to keep.</summary>
internal sealed class SioPacket
{
    public SioPacketType Type;
    public string Namespace = "/";
    /// <summary>
    /// The count the header announced; Buffers.Count shows how many have arrived.
    /// </summary>
    public int Attachments;
    /// <summary>
    /// Minus one means that no id was sent; 0 is a valid id.
    /// </summary>
    public long AckId = -1;
    public JsonElement? Payload;
    /// <summary>The event's name, read once when the packet is checked.</summary>
    public string? EventName;
    /// <summary>
    /// Made by Validate only when a binary packet announces at least one attachment, otherwise
    /// null.
    /// </summary>
    public List<ReadOnlyMemory<byte>>? Buffers;

    /// <summary>
    /// Validate refuses client events with these names. The comparison is exact, so "Connect" is
    /// not reserved.
    /// </summary>
    private static readonly string[] Reserved =
        ["connect", "connect_error", "disconnect", "disconnecting", "newListener", "removeListener"];

    public static bool IsReserved(string name) => Array.IndexOf(Reserved, name) >= 0;

    /// <summary>Parses "type[attachments-][/nsp,][id][json]"; throws on any fault.</summary>
    public static SioPacket Parse(ReadOnlySpan<byte> s, int maxAttachments)
    {
        if (s.Length == 0) throw new ProtocolViolationException("empty packet");
        int t = s[0] - '0';
        if (t is < 0 or > 6) throw new ProtocolViolationException("unknown packet type");
        var p = new SioPacket { Type = (SioPacketType)t };
        int i = 1;
        if (p.Type is SioPacketType.BinaryEvent or SioPacketType.BinaryAck)
        {
            int start = i;
            long n = 0;
            while (i < s.Length && s[i] is >= (byte)'0' and <= (byte)'9')
            {
                n = n * 10 + (s[i] - '0');
                // Tested after each digit, so a long run of digits stops here before n can
                // overflow.
                if (n > maxAttachments) throw new ProtocolViolationException("too many attachments");
                i++;
            }
            // At least one digit and the dash are required: "5-" and "51" both fail. "50-" passes
            // and announces no attachments.
            if (i == start || i >= s.Length || s[i] != (byte)'-') throw new ProtocolViolationException("illegal attachments");
            i++;
            p.Attachments = (int)n;
        }
        if (i < s.Length && s[i] == (byte)'/')
        {
            int comma = s[i..].IndexOf((byte)',');
            // Without a comma the namespace runs to the end, so "1/chat" disconnects "/chat" and
            // has no id or payload.
            int end = comma < 0 ? s.Length : i + comma;
            p.Namespace = System.Text.Encoding.UTF8.GetString(s[i..end]);
            i = comma < 0 ? end : end + 1;
        }
        if (i < s.Length && s[i] is >= (byte)'0' and <= (byte)'9')
        {
            long id = 0;
            while (i < s.Length && s[i] is >= (byte)'0' and <= (byte)'9')
            {
                id = id * 10 + (s[i] - '0');
                // Also tested after each digit, which keeps the long from overflowing.
                if (id > int.MaxValue) throw new ProtocolViolationException("ack id too large");
                i++;
            }
            p.AckId = id;
        }
        if (i < s.Length)
        {
            var reader = new Utf8JsonReader(s[i..], new JsonReaderOptions { MaxDepth = 64 });
            try
            {
                p.Payload = JsonElement.ParseValue(ref reader);
            }
            catch (JsonException)
            {
                throw new ProtocolViolationException("invalid payload");
            }
            // ParseValue stops after one value, so whatever follows has to be looked at here. Only
            // JSON whitespace may remain: 2["a"]x is refused.
            if (s[(i + (int)reader.BytesConsumed)..].Trim(" \t\r\n"u8).Length != 0)
                throw new ProtocolViolationException("trailing data");
        }
        p.Validate();
        return p;
    }

    /// <summary>
    /// An event needs an array whose first item is a usable name, which is stored in EventName on
    /// the way; an ack needs an id and an array; DISCONNECT takes no payload at all.
    /// </summary>
    private void Validate()
    {
        bool ok = Type switch
        {
            SioPacketType.Connect => Payload is null || Payload.Value.ValueKind == JsonValueKind.Object,
            SioPacketType.Disconnect => Payload is null,
            SioPacketType.Event or SioPacketType.BinaryEvent =>
                Payload is { ValueKind: JsonValueKind.Array } a && a.GetArrayLength() > 0
                && TryReadName(a[0], out EventName) && !IsReserved(EventName),
            SioPacketType.Ack or SioPacketType.BinaryAck =>
                AckId >= 0 && Payload is { ValueKind: JsonValueKind.Array },
            _ => false, // CONNECT_ERROR never comes from a client
        };
        if (!ok) throw new ProtocolViolationException("invalid packet format");
        // The "or" belongs to the type pattern, so the test of the count applies to both binary
        // types.
        if (Type is SioPacketType.BinaryEvent or SioPacketType.BinaryAck && Attachments > 0) Buffers = new(Attachments);
    }

    // The names this thread read last, by their raw JSON text: an event name is read on every
    // event, and a few names make up nearly all of them.
    [ThreadStatic] private static (byte[] Raw, string Name)[]? t_names;
    /// <summary>
    /// The slot to overwrite next. It goes round from 7 to 0, so the name added longest ago gives
    /// way first.
    /// </summary>
    [ThreadStatic] private static int t_nextName;
    private const int NameCacheSize = 8;

    /// <summary>An event name that is text; one with a lone UTF-16 surrogate is none.</summary>
    private static bool TryReadName(JsonElement e, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out string? name)
    {
        name = null;
        if (e.ValueKind != JsonValueKind.String) return false;
        // The raw text includes the quotes and leaves escapes undecoded, so a hit in the cache
        // needs no new string.
        var raw = System.Runtime.InteropServices.JsonMarshal.GetRawUtf8Value(e);
        var cache = t_names ??= new (byte[], string)[NameCacheSize];
        foreach (var (r, n) in cache)
        {
            // Slots are filled from the front, so the first empty one ends the search.
            if (r is null) break;
            if (raw.SequenceEqual(r))
            {
                name = n;
                return true;
            }
        }
        try
        {
            name = e.GetString();
        }
        catch (InvalidOperationException)
        {
            // GetString throws this for a lone surrogate; returning false lets Validate report it
            // as a protocol fault.
            return false;
        }
        if (name is null) return false;
        // Only plain names: one with an escape has other spellings of the same text.
        if (raw.Length <= 66 && raw.IndexOf((byte)'\\') < 0)
        {
            cache[t_nextName] = (raw.ToArray(), name);
            t_nextName = (t_nextName + 1) % NameCacheSize;
        }
        return true;
    }

    /// <summary>Checks that every placeholder names an attachment that came.</summary>
    public void CheckPlaceholders()
    {
        // With one attachment only num 0 is allowed. Without Buffers the count is 0 and every
        // placeholder found is refused. The recursion is bounded, as Parse limits the payload to a
        // depth of 64.
        if (Payload is { } root) Walk(root, Buffers?.Count ?? 0, 0);

        static void Walk(JsonElement e, int count, int depth)
        {
            switch (e.ValueKind)
            {
                case JsonValueKind.Array:
                    foreach (var x in e.EnumerateArray()) Walk(x, count, depth + 1);
                    break;
                case JsonValueKind.Object:
                    if (Placeholder.TryGetIndex(e, out int n))
                    {
                        if (n < 0 || n >= count) throw new ProtocolViolationException("illegal attachments");
                        return;
                    }
                    foreach (var x in e.EnumerateObject()) Walk(x.Value, count, depth + 1);
                    break;
            }
        }
    }
}

internal static class Placeholder
{
    /// <summary>
    /// True with index -1 means a placeholder whose num is missing or is a number that is no int,
    /// such as 1.5. Callers must therefore check the range, as Walk does.
    /// </summary>
    public static bool TryGetIndex(JsonElement e, out int index)
    {
        index = -1;
        if (e.ValueKind != JsonValueKind.Object) return false;
        try
        {
            if (!e.TryGetProperty("_placeholder"u8, out var ph) || ph.ValueKind != JsonValueKind.True) return false;
            if (!e.TryGetProperty("num"u8, out var num) || !num.TryGetInt32(out index)) { index = -1; return true; }
        }
        catch (InvalidOperationException)
        {
            // A key that is not text (a lone UTF-16 surrogate): no placeholder of ours.
            index = -1;
            return false;
        }
        return true;
    }
}
