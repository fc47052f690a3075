using System.Text.Json;
using SocketIo.Server.Protocol;

namespace SocketIo.Server;

/// <summary>The arguments of an event or of an acknowledgement, as JSON, with binary attachments.</summary>
public class SocketIoPayload
{
    private readonly JsonElement _array;
    private readonly int _offset;
    private readonly IReadOnlyList<ReadOnlyMemory<byte>> _buffers;
    private readonly JsonSerializerOptions _json;

    internal SocketIoPayload(JsonElement array, int offset, List<ReadOnlyMemory<byte>>? buffers, JsonSerializerOptions json)
    {
        _array = array;
        _offset = offset;
        _buffers = (IReadOnlyList<ReadOnlyMemory<byte>>?)buffers ?? Array.Empty<ReadOnlyMemory<byte>>();
        _json = json;
        Count = array.GetArrayLength() - offset;
    }

    /// <summary>Number of arguments.</summary>
    public int Count { get; }

    /// <summary>The argument at index; a binary argument reads as its placeholder object.</summary>
    public JsonElement this[int index]
    {
        get
        {
            if ((uint)index >= (uint)Count) throw new ArgumentOutOfRangeException(nameof(index));
            return _array[index + _offset];
        }
    }

    /// <summary>All arguments, in order.</summary>
    public IReadOnlyList<JsonElement> Args
    {
        get
        {
            var list = new JsonElement[Count];
            for (int i = 0; i < Count; i++) list[i] = this[i];
            return list;
        }
    }

    /// <summary>The binary attachments, in the order their placeholders number them.</summary>
    public IReadOnlyList<ReadOnlyMemory<byte>> Attachments => _buffers;

    /// <summary>Deserializes the argument at index.</summary>
    public T? GetValue<T>(int index) => this[index].Deserialize<T>(_json);

    /// <summary>The argument at index as a string, or null if it is not one (or holds a lone UTF-16 surrogate).</summary>
    public string? GetString(int index)
    {
        if (index >= Count || this[index].ValueKind != JsonValueKind.String) return null;
        try
        {
            return this[index].GetString();
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>The bytes of a binary argument at index.</summary>
    public ReadOnlyMemory<byte> GetBinary(int index)
        => TryGetBinary(this[index], out var b) ? b : throw new InvalidOperationException($"argument {index} is not binary");

    /// <summary>Resolves a placeholder found anywhere in the arguments to its bytes.</summary>
    public bool TryGetBinary(JsonElement element, out ReadOnlyMemory<byte> bytes)
    {
        if (Placeholder.TryGetIndex(element, out int n) && n >= 0 && n < _buffers.Count)
        {
            bytes = _buffers[n];
            return true;
        }
        bytes = default;
        return false;
    }

    public override string ToString() => _array.GetRawText();
}

/// <summary>An event received from a client.</summary>
public sealed class SocketIoMessage : SocketIoPayload
{
    private readonly long _ackId;
    private int _acked;

    internal SocketIoMessage(SocketIoSocket socket, string ev, SioPacket packet, JsonSerializerOptions json)
        : base(packet.Payload!.Value, 1, packet.Buffers, json)
    {
        Socket = socket;
        Event = ev;
        _ackId = packet.AckId;
    }

    /// <summary>The socket the event came from.</summary>
    public SocketIoSocket Socket { get; }

    /// <summary>The event name.</summary>
    public string Event { get; }

    /// <summary>Whether the client waits for an acknowledgement.</summary>
    public bool HasAck => _ackId >= 0;

    /// <summary>Answers the client's acknowledgement; only the first call counts.</summary>
    public bool Ack(params object?[] args)
    {
        if (_ackId < 0 || Interlocked.Exchange(ref _acked, 1) != 0) return false;
        return Socket.SendAck(_ackId, args);
    }
}
