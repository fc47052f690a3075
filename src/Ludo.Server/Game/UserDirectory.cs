using Ludo.Server.Protocol;
using SocketIo.Server;

namespace Ludo.Server.Game;

/// <summary>
/// Who is connected as whom and in which room. One short lock guards it and nothing is called
/// while it is held, so rooms and handlers may use it from anywhere.
/// </summary>
public sealed class UserDirectory
{
    private readonly Lock _lock = new();
    private readonly Dictionary<string, Entry> _users = new(StringComparer.Ordinal);

    private sealed class Entry
    {
        public SocketIoSocket? Live;
        public string? RoomId;
    }

    /// <summary>
    /// A reconnection takes the user's place: the connection becomes the user's live one even if
    /// an older one is still open. Returns that older one, if any. False when the connection is
    /// bound to someone else.
    /// </summary>
    public bool TryTakeOver(string userId, SocketIoSocket socket, out SocketIoSocket? previous)
    {
        previous = null;
        var bound = SocketUser.Of(socket);
        if (bound is not null && bound != userId) return false;
        lock (_lock)
        {
            var e = GetOrAdd(userId);
            if (e.Live != socket) previous = e.Live;
            e.Live = socket;
        }

        SocketUser.Bind(socket, userId);
        return true;
    }

    /// <summary>A connection went away; it stops being its user's live one. True when it was.</summary>
    public bool Release(string userId, SocketIoSocket socket)
    {
        lock (_lock)
        {
            if (!_users.TryGetValue(userId, out var e) || e.Live != socket) return false;
            e.Live = null;
            if (e.RoomId is null) _users.Remove(userId);
            return true;
        }
    }

    public string? RoomOf(string userId)
    {
        lock (_lock) return _users.TryGetValue(userId, out var e) ? e.RoomId : null;
    }

    public void SetRoom(string userId, string roomId)
    {
        lock (_lock) GetOrAdd(userId).RoomId = roomId;
    }

    /// <summary>Clears the user's room if it still is this one.</summary>
    public void ClearRoom(string userId, string roomId)
    {
        lock (_lock)
        {
            if (_users.TryGetValue(userId, out var e) && e.RoomId == roomId)
            {
                e.RoomId = null;
                if (e.Live is null) _users.Remove(userId);
            }
        }
    }

    private Entry GetOrAdd(string userId)
    {
        if (!_users.TryGetValue(userId, out var e))
        {
            e = new Entry();
            _users[userId] = e;
        }

        return e;
    }
}
