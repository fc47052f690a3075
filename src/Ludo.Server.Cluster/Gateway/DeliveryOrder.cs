using System.Collections.Immutable;

namespace Ludo.Server.Cluster.Gateway;

/// <summary>One event of a room for some connections of this node.</summary>
public readonly record struct RoomEvent(ImmutableArray<string> SocketIds, string Event, byte[] Json);

/// <summary>
/// Puts the events that rooms on other nodes send this node back in the order each room sent
/// them. Deliveries are one-way calls, which Orleans may hand over out of order; every activation
/// of a room (its epoch) numbers its events for this node from 1. An event that comes early waits
/// for the ones before it; when a missing one has not come within <c>gapWait</c> the waiting
/// events go out and the room is told, so that it sends its connections here the room as it is.
/// </summary>
public sealed class DeliveryOrder : IDisposable
{
    private sealed class Stream
    {
        public long Epoch;
        public long Next = 1;
        public readonly SortedDictionary<long, RoomEvent> Early = [];
        public ITimer? GapTimer;
        public long LastUsed;
    }

    private readonly Lock _lock = new();
    private readonly Dictionary<string, Stream> _rooms = new(StringComparer.Ordinal);
    private readonly Action<RoomEvent> _deliver;
    private readonly Action<string> _gap;
    private readonly TimeProvider _time;
    private readonly TimeSpan _gapWait;
    private readonly TimeSpan _idle;
    private readonly ITimer _sweep;

    /// <param name="deliver">Hands an event to its connections, in order.</param>
    /// <param name="gap">Called with the room whose events here skipped one.</param>
    /// <param name="idle">A room not heard from for this long is forgotten (its round is long over).</param>
    public DeliveryOrder(Action<RoomEvent> deliver, Action<string> gap, TimeProvider time, TimeSpan gapWait, TimeSpan idle)
    {
        _deliver = deliver;
        _gap = gap;
        _time = time;
        _gapWait = gapWait;
        _idle = idle;
        _sweep = time.CreateTimer(static s => ((DeliveryOrder)s!).Sweep(), this, idle, idle);
    }

    /// <summary>Rooms whose order is kept here.</summary>
    public int Rooms
    {
        get
        {
            lock (_lock) return _rooms.Count;
        }
    }

    /// <summary>Events that went out after one before them had gone missing.</summary>
    public long Gaps { get; private set; }

    /// <summary>Events of an older activation of their room, or sent twice, that were dropped.</summary>
    public long Stale { get; private set; }

    public void Accept(string roomId, long epoch, long seq, RoomEvent e)
    {
        lock (_lock)
        {
            if (!_rooms.TryGetValue(roomId, out var s) || epoch > s.Epoch)
            {
                // A new activation of the room (or one forgotten): its numbers start again from 1.
                s?.GapTimer?.Dispose();
                s = _rooms[roomId] = new Stream { Epoch = epoch };
            }

            s.LastUsed = _time.GetTimestamp();
            if (epoch < s.Epoch || seq < s.Next)
            {
                Stale++;
                return;
            }

            if (seq > s.Next)
            {
                s.Early[seq] = e;
                s.GapTimer ??= ArmGap(roomId);
                return;
            }

            _deliver(e);
            s.Next++;
            Drain(s);
        }
    }

    private void Drain(Stream s)
    {
        while (s.Early.Remove(s.Next, out var next))
        {
            _deliver(next);
            s.Next++;
        }

        if (s.Early.Count == 0)
        {
            s.GapTimer?.Dispose();
            s.GapTimer = null;
        }
    }

    private ITimer ArmGap(string roomId) => _time.CreateTimer(static st => ((DeliveryOrder)((object[])st!)[0]).GapTimedOut((string)((object[])st)[1]),
        new object[] { this, roomId }, _gapWait, Timeout.InfiniteTimeSpan);

    private void GapTimedOut(string roomId)
    {
        bool told = false;
        lock (_lock)
        {
            if (!_rooms.TryGetValue(roomId, out var s) || s.GapTimer is null) return;
            s.GapTimer.Dispose();
            s.GapTimer = null;
            if (s.Early.Count == 0) return;
            // What is missing is not coming: the rest goes out, and the room sends the state it is in.
            Gaps++;
            s.Next = s.Early.Keys.First();
            Drain(s);
            if (s.Early.Count > 0) s.GapTimer = ArmGap(roomId);
            told = true;
        }

        if (told) _gap(roomId);
    }

    private void Sweep()
    {
        lock (_lock)
        {
            long now = _time.GetTimestamp();
            foreach (var (id, s) in _rooms.ToList())
                if (s.Early.Count == 0 && _time.GetElapsedTime(s.LastUsed, now) >= _idle)
                    _rooms.Remove(id);
        }
    }

    public void Dispose()
    {
        _sweep.Dispose();
        lock (_lock)
        {
            foreach (var s in _rooms.Values) s.GapTimer?.Dispose();
            _rooms.Clear();
        }
    }
}
