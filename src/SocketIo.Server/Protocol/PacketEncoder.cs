/*
 * Turns events, acks and control packets into Engine.IO text frames and moves byte arrays out of
 * the JSON into attachments. Event and Ack go through Encode, which writes the arguments with the
 * thread's JSON writer; nested byte arrays reach WritePlaceholder through the converters that
 * Prepare installs, and top-level ones directly. WritePlaceholder collects the bytes in
 * t_attachments, and Assemble then puts the packet header before the JSON. Writer, buffer and
 * lists belong to the thread, so encoding has to stay synchronous, and the buffer's content must
 * be copied out before the next call of Writer on that thread.
 */
using System.Buffers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace SocketIo.Server.Protocol;

/// <summary>
/// A packet ready to send: the Engine.IO text frame ("4" + Socket.IO packet) and its binary
/// attachments. Encoded once and shared by every recipient of a broadcast.
/// </summary>
public sealed class EncodedPacket
{
    /// <summary>
    /// Both arrays are kept as given, not copied. Since one packet goes to many recipients, nobody
    /// may change them afterwards.
    /// </summary>
    internal EncodedPacket(byte[] text, byte[][]? attachments)
    {
        Text = text;
        Attachments = attachments;
    }

    /// <summary>The Engine.IO message frame, UTF-8.</summary>
    public byte[] Text { get; }

    /// <summary>Binary attachments sent right after the text frame, or null.</summary>
    public byte[][]? Attachments { get; }

    public override string ToString() => Encoding.UTF8.GetString(Text);
}

internal static class PacketEncoder
{
    /// <summary>
    /// The written bytes hold only until the next call of Writer on this thread, which starts the
    /// buffer again from zero.
    /// </summary>
    [ThreadStatic] private static ArrayBufferWriter<byte>? t_buffer;
    [ThreadStatic] private static Utf8JsonWriter? t_writer;
    /// <summary>
    /// Set only while Encode writes its arguments. Null tells WritePlaceholder that there is
    /// nowhere to put an attachment.
    /// </summary>
    [ThreadStatic] internal static List<byte[]>? t_attachments;
    [ThreadStatic] private static List<byte[]>? t_spareAttachments;

    [ThreadStatic] private static System.Text.Encodings.Web.JavaScriptEncoder? t_encoder;

    /// <summary>The thread's writer, made again when the server's encoder differs from the one it was made with.</summary>
    private static (ArrayBufferWriter<byte>, Utf8JsonWriter) Writer(JsonSerializerOptions json)
    {
        var buffer = t_buffer ??= new ArrayBufferWriter<byte>(512);
        buffer.ResetWrittenCount();
        // A Utf8JsonWriter takes its encoder when it is made and Reset cannot change it, so other
        // options with another encoder need a new writer.
        if (t_writer == null || !ReferenceEquals(t_encoder, json.Encoder))
        {
            t_writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { SkipValidation = true, Encoder = json.Encoder });
            t_encoder = json.Encoder;
        }
        var writer = t_writer;
        // Also clears what an encode that threw halfway left behind, such as an array still open.
        writer.Reset(buffer);
        return (buffer, writer);
    }

    /// <summary>Adds the converters that turn byte arrays into attachments.</summary>
    public static JsonSerializerOptions Prepare(JsonSerializerOptions source)
    {
        var o = new JsonSerializerOptions(source);
        // The serializer takes the first converter in the list that fits, so inserting at the
        // front puts these before any the source has for the same types.
        o.Converters.Insert(0, new BytesConverter());
        o.Converters.Insert(0, new MemoryConverter());
        o.Converters.Insert(0, new ReadOnlyMemoryConverter());
        o.Converters.Insert(0, new SegmentConverter());
        // Locks the options against later changes, and fills in the default type resolver when the
        // source has none.
        o.MakeReadOnly(populateMissingResolver: true);
        return o;
    }

    /// <summary>An event; with an offset (connection state recovery) that comes last, after the arguments.</summary>
    public static EncodedPacket Event(string nsp, string ev, ReadOnlySpan<object?> args, long ackId, JsonSerializerOptions json,
        string? offset = null)
        => Encode(SioPacketType.Event, nsp, ev, args, ackId, json, offset);

    public static EncodedPacket Ack(string nsp, ReadOnlySpan<object?> args, long ackId, JsonSerializerOptions json)
        => Encode(SioPacketType.Ack, nsp, null, args, ackId, json, null);

    /// <summary>
    /// An event "msg" in "/chat" with ack id 12 and a two-byte array becomes
    /// 451-/chat,12["msg",{"_placeholder":true,"num":0}] plus one attachment. A negative ackId
    /// leaves the id out.
    /// </summary>
    private static EncodedPacket Encode(SioPacketType type, string nsp, string? ev, ReadOnlySpan<object?> args, long ackId,
        JsonSerializerOptions json, string? offset)
    {
        var (buffer, w) = Writer(json);
        var previous = t_attachments;
        // The thread's list, unless a converter encodes a packet inside this one.
        var attachments = t_attachments = previous is null ? t_spareAttachments ??= new List<byte[]>() : new List<byte[]>(0);
        attachments.Clear();
        try
        {
            w.WriteStartArray();
            if (ev is not null) w.WriteStringValue(ev);
            foreach (var a in args) WriteValue(w, a, json);
            if (offset is not null) w.WriteStringValue(offset);
            w.WriteEndArray();
            // The writer holds bytes back until it is flushed; without this, WrittenSpan would
            // miss the end of the JSON.
            w.Flush();
        }
        finally
        {
            // Runs after a throw as well. A list left in place would make a later ConnectError on
            // this thread write placeholders for attachments that nobody sends.
            t_attachments = previous;
        }
        bool binary = attachments.Count > 0;
        // Whether a packet is binary is known only once the arguments are written, so the header
        // comes last. Event (2) turns into BinaryEvent (5), Ack (3) into BinaryAck (6).
        if (binary) type = type == SioPacketType.Event ? SioPacketType.BinaryEvent : SioPacketType.BinaryAck;
        var text = Assemble(type, binary ? attachments.Count : 0, nsp, ackId, buffer.WrittenSpan);
        // ToArray copies the list, not the byte arrays in it: a byte[] argument is sent from the
        // caller's own array and must stay unchanged until it is out.
        var packet = new EncodedPacket(text, binary ? attachments.ToArray() : null);
        attachments.Clear(); // holds no caller's bytes past the call
        return packet;
    }

    /// <summary>
    /// Common types are written directly, so a converter in json for string or int is used only for
    /// nested values. The default case passes the runtime type, because the declared type is just
    /// object and the properties must come from the real one.
    /// </summary>
    private static void WriteValue(Utf8JsonWriter w, object? value, JsonSerializerOptions json)
    {
        switch (value)
        {
            case null: w.WriteNullValue(); break;
            case string s: w.WriteStringValue(s); break;
            case JsonElement e: e.WriteTo(w); break;
            case int i: w.WriteNumberValue(i); break;
            case long l: w.WriteNumberValue(l); break;
            case double d: w.WriteNumberValue(d); break;
            case bool b: w.WriteBooleanValue(b); break;
            case byte[] bytes: WritePlaceholder(w, bytes); break;
            default: JsonSerializer.Serialize(w, value, value.GetType(), json); break;
        }
    }

    /// <summary>
    /// The index is the list's count before the array is added, so the first attachment gets num 0
    /// and the second num 1, matching the order in which they are sent. Outside Encode the bytes go
    /// into the JSON as base64.
    /// </summary>
    internal static void WritePlaceholder(Utf8JsonWriter w, byte[] bytes)
    {
        var list = t_attachments;
        if (list is null)
        {
            w.WriteBase64StringValue(bytes);
            return;
        }
        w.WriteStartObject();
        w.WriteBoolean("_placeholder"u8, true);
        w.WriteNumber("num"u8, list.Count);
        w.WriteEndObject();
        list.Add(bytes);
    }

    /// <summary>Packets without arguments: CONNECT, CONNECT_ERROR, DISCONNECT.</summary>
    public static byte[] Control(SioPacketType type, string nsp, ReadOnlySpan<byte> json)
        => Assemble(type, 0, nsp, -1, json);

    /// <summary>
    /// Gives 40{"sid":"..."} for the main namespace. The pid is written only when there is one.
    /// </summary>
    public static byte[] Connect(string nsp, string sid, string? pid = null)
    {
        var (buffer, w) = Writer(JsonSerializerOptions.Default);
        w.WriteStartObject();
        w.WriteString("sid"u8, sid);
        if (pid is not null) w.WriteString("pid"u8, pid);
        w.WriteEndObject();
        w.Flush();
        return Control(SioPacketType.Connect, nsp, buffer.WrittenSpan);
    }

    /// <summary>
    /// No attachment list is active here, so byte arrays in data are written as base64; a control
    /// frame has no attachments. For "/" without data the frame reads 44{"message":"Invalid
    /// namespace"}.
    /// </summary>
    public static byte[] ConnectError(string nsp, string message, object? data, JsonSerializerOptions json)
    {
        var (buffer, w) = Writer(json);
        w.WriteStartObject();
        w.WriteString("message"u8, message);
        if (data is not null)
        {
            w.WritePropertyName("data"u8);
            WriteValue(w, data, json);
        }
        w.WriteEndObject();
        w.Flush();
        return Control(SioPacketType.ConnectError, nsp, buffer.WrittenSpan);
    }

    /// <summary>
    /// Measures every part first, so the result is allocated once at its exact size. It also copies
    /// the JSON out of the thread's buffer, which makes the frame independent of later encodes.
    /// </summary>
    private static byte[] Assemble(SioPacketType type, int attachments, string nsp, long ackId, ReadOnlySpan<byte> json)
    {
        bool mainNsp = nsp == "/";
        // The main namespace is left out of the frame; any other takes its UTF-8 length plus one
        // byte for the comma, so "/chat" needs 6.
        int nspLen = mainNsp ? 0 : Encoding.UTF8.GetByteCount(nsp) + 1;
        // Large enough for the two leading digits, an int of at most 10 digits and the dash, 13
        // bytes in all.
        Span<byte> head = stackalloc byte[48];
        int h = 0;
        head[h++] = (byte)'4';
        head[h++] = (byte)('0' + (int)type);
        if (attachments > 0)
        {
            attachments.TryFormat(head[h..], out int n);
            h += n;
            head[h++] = (byte)'-';
        }
        Span<byte> id = stackalloc byte[20];
        int idLen = 0;
        if (ackId >= 0) ackId.TryFormat(id, out idLen);
        var result = new byte[h + nspLen + idLen + json.Length];
        head[..h].CopyTo(result);
        int p = h;
        if (!mainNsp)
        {
            p += Encoding.UTF8.GetBytes(nsp, result.AsSpan(p));
            result[p++] = (byte)',';
        }
        id[..idLen].CopyTo(result.AsSpan(p));
        p += idLen;
        json.CopyTo(result.AsSpan(p));
        return result;
    }

    private sealed class BytesConverter : JsonConverter<byte[]>
    {
        public override byte[]? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
            => reader.TokenType == JsonTokenType.Null ? null : reader.GetBytesFromBase64();
        public override void Write(Utf8JsonWriter writer, byte[] value, JsonSerializerOptions options) => WritePlaceholder(writer, value);
    }

    /// <summary>
    /// ToArray copies the bytes, so unlike with a byte[] the caller may reuse the memory once the
    /// packet is encoded.
    /// </summary>
    private sealed class MemoryConverter : JsonConverter<Memory<byte>>
    {
        public override Memory<byte> Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) => reader.GetBytesFromBase64();
        public override void Write(Utf8JsonWriter writer, Memory<byte> value, JsonSerializerOptions options) => WritePlaceholder(writer, value.ToArray());
    }

    private sealed class ReadOnlyMemoryConverter : JsonConverter<ReadOnlyMemory<byte>>
    {
        public override ReadOnlyMemory<byte> Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) => reader.GetBytesFromBase64();
        public override void Write(Utf8JsonWriter writer, ReadOnlyMemory<byte> value, JsonSerializerOptions options) => WritePlaceholder(writer, value.ToArray());
    }

    /// <summary>
    /// Without this converter the serializer would see the segment as a collection and write an
    /// array of numbers. ToArray takes only the segment's own range of the array.
    /// </summary>
    private sealed class SegmentConverter : JsonConverter<ArraySegment<byte>>
    {
        public override ArraySegment<byte> Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) => reader.GetBytesFromBase64();
        public override void Write(Utf8JsonWriter writer, ArraySegment<byte> value, JsonSerializerOptions options) => WritePlaceholder(writer, value.ToArray());
    }
}
