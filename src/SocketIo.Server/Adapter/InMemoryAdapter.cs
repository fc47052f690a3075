/*
 * Maps room names to member sets and hands packets to the sockets that a selection picks. Join and
 * Leave change a room under that room's lock and drop its cached array. Broadcast and FetchSockets
 * get the array through Get and walk it outside the lock, so a slow delivery does not hold up a
 * join. Several rooms are merged into a set first, so a socket in two of them gets the packet
 * once.
 */
using System.Collections.Concurrent;
using SocketIo.Server.Protocol;

namespace SocketIo.Server.Adapter;

/// <summary>Rooms in this process. Each room has its own lock and a cached member array.</summary>
public sealed class InMemoryAdapter(SocketIoNamespace ns) : ISocketIoAdapter
{
    private readonly ConcurrentDictionary<string, Room> _rooms = new(StringComparer.Ordinal);

    private sealed class Room
    {
        public readonly HashSet<SocketIoSocket> Members = new(ReferenceEqualityComparer.Instance);
        /// <summary>
        /// Built by the first Get after a change and not altered afterwards, so readers can walk it
        /// unlocked. Whatever changes Members must also null this under the lock, or broadcasts
        /// would use the old members.
        /// </summary>
        public SocketIoSocket[]? Snapshot;
        public bool Removed;

        public SocketIoSocket[] Get()
        {
            lock (this) return Snapshot ??= [.. Members];
        }
    }

    public IReadOnlyCollection<string> Rooms => [.. _rooms.Keys];

    public bool Join(SocketIoSocket socket, string room)
    {
        while (true)
        {
            var r = _rooms.GetOrAdd(room, static _ => new Room());
            lock (r)
            {
                if (r.Removed) continue; // lost a race with the last leave; take the new room
                if (!r.Members.Add(socket)) return false;
                r.Snapshot = null;
                return true;
            }
        }
    }

    public bool Leave(SocketIoSocket socket, string room)
    {
        if (!_rooms.TryGetValue(room, out var r)) return false;
        lock (r)
        {
            if (!r.Members.Remove(socket)) return false;
            r.Snapshot = null;
            if (r.Members.Count == 0)
            {
                r.Removed = true;
                // The entry goes while the lock is still held, so a Join that then finds Removed
                // set gets a new Room on its retry instead of meeting this one again.
                _rooms.TryRemove(new KeyValuePair<string, Room>(room, r));
            }
            return true;
        }
    }

    public void Broadcast(EncodedPacket packet, BroadcastOptions options)
    {
        var except = Excluded(options);
        if (options.Rooms.Count == 0)
        {
            // Enumerating the pairs takes no lock, unlike Values.
            foreach (var kv in ns.Sockets)
                if (Keep(kv.Value, options, except)) kv.Value.Deliver(packet);
            return;
        }
        if (options.Rooms.Count == 1)
        {
            if (!_rooms.TryGetValue(options.Rooms[0], out var r)) return;
            foreach (var socket in r.Get())
                if (Keep(socket, options, except)) socket.Deliver(packet);
            return;
        }
        foreach (var socket in Union(options.Rooms))
            if (Keep(socket, options, except)) socket.Deliver(packet);
    }

    public IReadOnlyList<SocketIoSocket> FetchSockets(BroadcastOptions options)
    {
        var except = Excluded(options);
        IEnumerable<SocketIoSocket> source = options.Rooms.Count == 0
            ? ns.Sockets.Select(kv => kv.Value)
            : Union(options.Rooms);
        var list = new List<SocketIoSocket>();
        foreach (var s in source) if (Keep(s, options, except)) list.Add(s);
        return list;
    }

    private HashSet<SocketIoSocket> Union(IReadOnlyList<string> rooms)
    {
        var set = new HashSet<SocketIoSocket>(ReferenceEqualityComparer.Instance);
        foreach (var name in rooms)
            if (_rooms.TryGetValue(name, out var r)) set.UnionWith(r.Get());
        return set;
    }

    private HashSet<SocketIoSocket>? Excluded(BroadcastOptions options)
    {
        if (options.ExceptRooms.Count == 0) return null;
        var set = new HashSet<SocketIoSocket>(ReferenceEqualityComparer.Instance);
        foreach (var name in options.ExceptRooms)
            if (_rooms.TryGetValue(name, out var r)) set.UnionWith(r.Get());
        return set;
    }

    /// <summary>
    /// Exclusion wins over selection: with Rooms [a, b] and ExceptRooms [b], a socket in both rooms
    /// is skipped. Connected is read here, per socket, because a snapshot can still hold one that
    /// has since gone.
    /// </summary>
    private static bool Keep(SocketIoSocket s, BroadcastOptions o, HashSet<SocketIoSocket>? except)
        => s.Connected && (o.ExceptSocketId is null || s.Id != o.ExceptSocketId) && (except is null || !except.Contains(s));
}
