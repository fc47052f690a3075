using Orleans.Serialization;
using Orleans.Storage;

namespace Ludo.Server.Cluster.Hosting;

/// <summary>
/// How the rooms' rounds are written to grain storage: Orleans' own binary form, which the
/// records' field ids keep readable across versions. The storage's default, JSON with a type name
/// on every object, cost more than all else a move does, since a round is written after every
/// move. Rounds that an older node stored in that JSON still read, so a cluster can be upgraded
/// while rounds run.
/// </summary>
public sealed class RoundSerializer(Serializer serializer, IGrainStorageSerializer json) : IGrainStorageSerializer
{
    private readonly OrleansGrainStorageSerializer _binary = new(serializer);

    // Written through a pooled buffer into one array of the exact size (the default grows a fresh buffer each time).
    public BinaryData Serialize<T>(T? input) => new(serializer.SerializeToArray(input));

    public T? Deserialize<T>(BinaryData input)
    {
        var bytes = input.ToMemory().Span;
        // Stored JSON is an object; the binary form starts with a field header, never with '{'.
        return bytes.Length > 0 && bytes[0] == (byte)'{' ? json.Deserialize<T>(input) : _binary.Deserialize<T>(input);
    }
}
