using System.Text;
using System.Text.Json;

/// <summary>
/// The Engine.IO/Socket.IO packets the bench clients send over a bare WebSocket: the namespace
/// CONNECT, the answer to a ping, and an event with one object of string fields.
/// </summary>
internal static class SocketIoFrames
{
    /// <summary>CONNECT to the main namespace, without auth.</summary>
    public const string Connect = "40";

    /// <summary>The Engine.IO ping the server sends, and the pong that answers it.</summary>
    public const string Ping = "2", Pong = "3";

    /// <summary>A CONNECT carrying an auth object, as a client that recovers its session sends it.</summary>
    public static string ConnectWith(object auth) => Connect + JsonSerializer.Serialize(auth);

    /// <summary>42["name",{"key":"value",...}], every value a JSON string.</summary>
    public static string Event(string name, params ReadOnlySpan<(string Key, string Value)> fields)
    {
        var sb = new StringBuilder("42[").Append(JsonSerializer.Serialize(name)).Append(",{");
        for (int i = 0; i < fields.Length; i++)
        {
            if (i > 0) sb.Append(',');
            sb.Append(JsonSerializer.Serialize(fields[i].Key)).Append(':').Append(JsonSerializer.Serialize(fields[i].Value));
        }

        return sb.Append("}]").ToString();
    }

    /// <summary>
    /// 42["name","text"] written into <paramref name="into"/> without allocating, for a generator's
    /// own ASCII names and texts; the bytes written. A byte JSON would have to escape is refused.
    /// </summary>
    public static int WriteEvent(Span<byte> into, ReadOnlySpan<byte> name, ReadOnlySpan<byte> text)
    {
        if (NeedsEscape(name) || NeedsEscape(text)) throw new ArgumentException("only ASCII without quotes, backslashes or control characters");
        int n = 0;
        "42[\""u8.CopyTo(into);
        n += 4;
        name.CopyTo(into[n..]);
        n += name.Length;
        "\",\""u8.CopyTo(into[n..]);
        n += 3;
        text.CopyTo(into[n..]);
        n += text.Length;
        "\"]"u8.CopyTo(into[n..]);
        return n + 2;
    }

    private static bool NeedsEscape(ReadOnlySpan<byte> s)
    {
        foreach (var b in s)
            if (b is < 0x20 or (byte)'"' or (byte)'\\' or >= 0x80) return true;
        return false;
    }
}
