using System.Collections.Concurrent;
using System.Diagnostics.Metrics;
using System.Globalization;

namespace Ludo.Server.Cluster.Hosting;

/// <summary>
/// Orleans' own message size instruments, summed for the load program: how many messages this
/// silo sent and received, and their bytes. Orleans records them only while someone listens, at a
/// cost per message, so the node listens only when asked.
/// </summary>
public sealed class MessageSizes : IDisposable
{
    private readonly MeterListener _listener = new();
    private readonly ConcurrentDictionary<string, (long Count, long Bytes)> _sums = new(StringComparer.Ordinal);

    public MessageSizes()
    {
        _listener.InstrumentPublished = (instrument, listener) =>
        {
            if (instrument.Meter.Name.StartsWith("Microsoft.Orleans", StringComparison.Ordinal) && instrument.Name.EndsWith("messages-size", StringComparison.Ordinal))
                listener.EnableMeasurementEvents(instrument);
        };
        _listener.SetMeasurementEventCallback<int>((instrument, value, _, _) =>
            _sums.AddOrUpdate(instrument.Name, (1, value), (_, s) => (s.Count + 1, s.Bytes + value)));
        _listener.Start();
    }

    // The dictionary's own ToArray takes a snapshot under its locks; LINQ's copy would size its array
    // first and fail when Orleans publishes another instrument in between.
    public string Summary() => string.Join(", ", _sums.ToArray().OrderBy(kv => kv.Key, StringComparer.Ordinal).Select(kv =>
        string.Create(CultureInfo.InvariantCulture, $"{kv.Key} {kv.Value.Count} messages, {kv.Value.Bytes / 1000} KB ({kv.Value.Bytes / Math.Max(1, kv.Value.Count)} B each)")));

    public void Dispose() => _listener.Dispose();
}
