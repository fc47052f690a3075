using SocketIo.Server;

namespace Ludo.Server.Game;

/// <summary>The first checks of a "REQ_JOIN_ROOM", the same on every server: its fields, and whose connection it is.</summary>
public static class EntryRequests
{
    /// <summary>The entry's fields; null (refused, and answered where the client waits for one) when they cannot be used.</summary>
    public static EntryFields? Read(SocketIoSocket socket, SocketIoMessage m, string? boundUser, Action<string> refused)
    {
        if (!Wire.TryGetObject(m, out var o))
        {
            refused("payload is not an object");
            return null;
        }

        if (Wire.ParseJoin(o) is not { } fields)
        {
            refused("malformed payload " + Wire.ForLog(o));
            Refuse(socket, "invalid_request");
            return null;
        }

        if (boundUser is not null && boundUser != fields.User)
        {
            refused($"the connection is bound to {boundUser}");
            Refuse(socket, "invalid_user");
            return null;
        }

        return fields;
    }

    /// <summary>"REQ_ENTER_ROOM_RESULT" turning the entry down.</summary>
    public static void Refuse(SocketIoSocket socket, string msg)
        => socket.Emit("REQ_ENTER_ROOM_RESULT", Wire.Obj(("result", "fail"), ("msg", msg)));
}
