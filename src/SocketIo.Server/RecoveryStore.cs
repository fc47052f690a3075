using System.Globalization;
using System.Text.Json;
using SocketIo.Server.Adapter;
using SocketIo.Server.Protocol;

namespace SocketIo.Server;

/// <summary>The state of a socket that lost its connection, kept for its return.</summary>
internal sealed record PersistedSession(string Sid, string Pid, string[] Rooms, KeyValuePair<string, object?>[] Data, long DisconnectedAt);

/// <summary>A session given back, with the packets it missed, oldest first.</summary>
internal sealed record RestoredSession(PersistedSession Session, List<EncodedPacket> Missed);

/// <summary>
/// Connection state recovery of one namespace: every event sent without an acknowledgement gets
/// an offset (its last argument) and is kept for the recovery time, so a socket that comes back
/// with its private id and the last offset it saw gets the rest, in order. Sessions and packets
/// older than the recovery time are let go.
/// </summary>
internal sealed class RecoveryStore
{
    private readonly TimeSpan keep;
    private readonly TimeProvider time;
    private readonly ITimer _sweep;

    public RecoveryStore(TimeSpan keep, TimeProvider time)
    {
        this.keep = keep;
        this.time = time;
        // What expires goes even when nothing new comes in to trigger a prune.
        var every = TimeSpan.FromTicks(Math.Min(keep.Ticks, TimeSpan.FromMinutes(1).Ticks));
        _sweep = time.CreateTimer(static s => ((RecoveryStore)s!).Sweep(), this, every, every);
    }

    private void Sweep()
    {
        lock (_lock)
        {
            Prune(time.GetTimestamp());
            // A busy spell leaves the queues and the table at their largest: their arrays go back
            // once they are mostly empty, so a quiet server does not keep them.
            if (_peak > 1024 && _packets.Count + _sessions.Count < _peak / 4)
            {
                _packets.TrimExcess();
                _byAge.TrimExcess();
                _sessions.TrimExcess();
                _peak = _packets.Count + _sessions.Count;
            }
        }
    }

    public void Dispose() => _sweep.Dispose();

    private sealed class Stored(long offset, long at, BroadcastOptions options)
    {
        public readonly long Offset = offset;
        public readonly long At = at;
        public readonly BroadcastOptions Options = options;
        private EncodedPacket? _packet;

        public EncodedPacket? Packet
        {
            get => Volatile.Read(ref _packet);
            set => Volatile.Write(ref _packet, value);
        }

        /// <summary>The packet, once its sender has encoded it (a moment after it took its place).</summary>
        public EncodedPacket Wait()
        {
            var spin = new SpinWait();
            EncodedPacket? p;
            while ((p = Packet) is null) spin.SpinOnce();
            return p;
        }
    }

    private readonly Lock _lock = new();
    private readonly Queue<Stored> _packets = new();
    private readonly Dictionary<string, PersistedSession> _sessions = new(StringComparer.Ordinal);
    private readonly Queue<PersistedSession> _byAge = new();
    private int _peak;
    // Offsets count up from a random start, so a stale offset from another server run rarely matches.
    private long _next = Random.Shared.NextInt64(1, long.MaxValue / 2);

    public int SessionCount
    {
        get { lock (_lock) return _sessions.Count; }
    }

    public int PacketCount
    {
        get { lock (_lock) return _packets.Count; }
    }

    /// <summary>
    /// Encodes an event with its offset and keeps it. The offset and the place in the kept order
    /// are taken under one lock, so they agree; the encoding is done outside it.
    /// </summary>
    public EncodedPacket Store(string nsp, string ev, ReadOnlySpan<object?> args, BroadcastOptions options, JsonSerializerOptions json)
    {
        Stored slot;
        lock (_lock)
        {
            long now = time.GetTimestamp();
            Prune(now);
            slot = new Stored(_next++, now, options);
            _packets.Enqueue(slot);
            _peak = Math.Max(_peak, _packets.Count + _sessions.Count);
        }
        try
        {
            var packet = PacketEncoder.Event(nsp, ev, args, -1, json, Offset(slot.Offset));
            slot.Packet = packet;
            return packet;
        }
        catch
        {
            // An argument that cannot be encoded: the place is kept empty, nobody waits on it.
            slot.Packet = Empty;
            throw;
        }
    }

    private static readonly EncodedPacket Empty = new([], null);

    private static string Offset(long n) => n.ToString(CultureInfo.InvariantCulture);

    public void Persist(PersistedSession session)
    {
        lock (_lock)
        {
            Prune(session.DisconnectedAt);
            _sessions[session.Pid] = session;
            _byAge.Enqueue(session);
            _peak = Math.Max(_peak, _packets.Count + _sessions.Count);
        }
    }

    /// <summary>The session of that private id with the packets after that offset, or null when it cannot be recovered.</summary>
    public RestoredSession? Restore(string pid, string offset)
    {
        if (!long.TryParse(offset, NumberStyles.None, CultureInfo.InvariantCulture, out long last)) return null;
        lock (_lock)
        {
            long now = time.GetTimestamp();
            Prune(now);
            if (!_sessions.TryGetValue(pid, out var session)) return null;
            // The last packet the client saw must still be here, or what came after it may be lost.
            bool found = false;
            var missed = new List<EncodedPacket>();
            foreach (var p in _packets)
            {
                if (!found)
                {
                    found = p.Offset == last;
                    continue;
                }
                if (Reaches(p.Options, session) && p.Wait() is { Text.Length: > 0 } packet) missed.Add(packet);
            }
            if (!found) return null;
            _sessions.Remove(pid);
            return new RestoredSession(session, missed);
        }
    }

    private static bool Reaches(BroadcastOptions o, PersistedSession s)
    {
        if (o.ExceptSocketId == s.Sid) return false;
        bool included = o.Rooms.Count == 0;
        foreach (var r in s.Rooms)
        {
            foreach (var x in o.ExceptRooms) if (x == r) return false;
            if (!included) foreach (var x in o.Rooms) if (x == r) { included = true; break; }
        }
        return included;
    }

    private void Prune(long now)
    {
        while (_packets.TryPeek(out var p) && time.GetElapsedTime(p.At, now) > keep) _packets.Dequeue();
        while (_byAge.TryPeek(out var s) && time.GetElapsedTime(s.DisconnectedAt, now) > keep)
        {
            _byAge.Dequeue();
            if (_sessions.TryGetValue(s.Pid, out var current) && ReferenceEquals(current, s)) _sessions.Remove(s.Pid);
        }
    }

    /// <summary>The reasons after which a socket may come back: its connection was lost, not closed on purpose.</summary>
    public static bool IsRecoverable(string reason) => reason is DisconnectReason.TransportError or DisconnectReason.TransportClose
        or DisconnectReason.ForcedClose or DisconnectReason.PingTimeout or DisconnectReason.ServerShuttingDown;
}
