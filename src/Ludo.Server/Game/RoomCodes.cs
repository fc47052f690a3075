using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;
using SocketIo.Server;

namespace Ludo.Server.Game;

/// <summary>
/// The codes of private rooms: handed out by the server on request, good until their room
/// starts or their time runs out, one live code per user, and only while its creator is
/// connected or for <c>grace</c> after the creator's last connection closed. Safe from any thread.
/// </summary>
public sealed class RoomCodes(TimeSpan lifetime, TimeProvider? time = null, TimeSpan? grace = null)
{
    /// <summary>Letters and digits that cannot be taken for one another when read aloud or typed.</summary>
    public const string Alphabet = "ABCDEFGHJKLMNPQRSTUVWXYZ23456789";
    public const int Length = 6;
    private const int MaxLive = 100_000;

    private readonly TimeProvider _time = time ?? TimeProvider.System;
    private readonly Lock _lock = new();
    // Until: the end of the code's time; Gone: the end of its grace once its creator left, else MaxValue.
    private readonly Dictionary<string, (string User, DateTimeOffset Until, DateTimeOffset Gone)> _codes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _byUser = new(StringComparer.Ordinal);

    public TimeSpan Lifetime { get; } = lifetime;

    /// <summary>How long a code stays good after its creator's last connection closed.</summary>
    public TimeSpan Grace { get; } = grace ?? TimeSpan.FromMinutes(2);

    /// <summary>The answer to a code request.</summary>
    public const string ResultEvent = "REQ_CREATE_ROOM_RESULT";

    /// <summary>A code drawn at random; whether it is taken is the caller's to check.</summary>
    public static string Draw() => RandomNumberGenerator.GetString(Alphabet, Length);

    /// <summary>
    /// The user a "REQ_CREATE_ROOM" asks a code for, and the token that proves it; null when the request is malformed, which is
    /// then answered ("invalid_request" for a payload without a usable "userid") and told to <paramref name="refused"/> for the log.
    /// </summary>
    public static (string User, string Token)? ReadRequest(SocketIoSocket socket, SocketIoMessage m, Action<string> refused)
    {
        if (!Wire.TryGetObject(m, out var o))
        {
            refused("payload is not an object");
            return null;
        }

        var user = Wire.Str(o, "userid", Wire.MaxIdLength);
        var token = Wire.OptionalStr(o, "token", Wire.MaxTokenLength);
        if (user is not null && token is not null && Wire.IsUsableId(user)) return (user, token);
        refused("malformed payload " + Wire.ForLog(o));
        socket.Emit(ResultEvent, Failure("invalid_request"));
        return null;
    }

    /// <summary>"REQ_CREATE_ROOM_RESULT" with a fresh code, good for <paramref name="lifetime"/>.</summary>
    public static JsonObject Success(string code, TimeSpan lifetime)
        => Wire.Obj(("result", "success"), ("msg", ""), ("roomcode", code), ("validity", Wire.Num((int)lifetime.TotalSeconds)));

    /// <summary>"REQ_CREATE_ROOM_RESULT" refusing: "invalid_request", "invalid_token", "invalid_user", "too_many_attempts" or "busy".</summary>
    public static JsonObject Failure(string msg) => Wire.Obj(("result", "fail"), ("msg", msg));

    /// <summary>Told, outside the table's lock, of each code that ends before its time: used up, or replaced by its user's next one.</summary>
    public Action<string>? Ended { get; set; }

    /// <summary>A fresh code for a user; the user's earlier code ends. Null when too many codes are live.</summary>
    public string? Issue(string userId)
    {
        var now = _time.GetUtcNow();
        string? old;
        string? code = null;
        lock (_lock)
        {
            if (_byUser.Remove(userId, out old)) _codes.Remove(old);
            if (_codes.Count >= MaxLive) Sweep(now);
            if (_codes.Count < MaxLive)
            {
                do code = Draw();
                while (_codes.ContainsKey(code));
                _codes[code] = (userId, now + Lifetime, DateTimeOffset.MaxValue);
                _byUser[userId] = code;
            }
        }

        if (old is not null) Ended?.Invoke(old);
        return code;
    }

    /// <summary>
    /// A code kept from before a restart, good until <paramref name="until"/>. Its creator is not
    /// connected yet, so it ends after <see cref="Grace"/> unless they come back.
    /// </summary>
    public void Restore(string code, string userId, DateTimeOffset until)
    {
        var now = _time.GetUtcNow();
        lock (_lock)
        {
            if (until <= now || _codes.ContainsKey(code) || _byUser.ContainsKey(userId)) return;
            _codes[code] = (userId, until, now + Grace);
            _byUser[userId] = code;
        }
    }

    /// <summary>Whether a code was handed out and may still be used.</summary>
    public bool IsLive(string code)
    {
        lock (_lock)
            return _codes.TryGetValue(code, out var e) && Live(e, _time.GetUtcNow());
    }

    private static bool Live((string User, DateTimeOffset Until, DateTimeOffset Gone) e, DateTimeOffset now) => e.Until > now && e.Gone > now;

    /// <summary>The user's last connection closed: the user's code lives on for <see cref="Grace"/>.</summary>
    public void OwnerLeft(string userId) => SetGone(userId, _time.GetUtcNow() + Grace);

    /// <summary>The user is connected again: the code is good for the rest of its time, if its grace had not run out.</summary>
    public void OwnerBack(string userId) => SetGone(userId, DateTimeOffset.MaxValue);

    private void SetGone(string userId, DateTimeOffset gone)
    {
        var now = _time.GetUtcNow();
        lock (_lock)
        {
            if (!_byUser.TryGetValue(userId, out var code) || !_codes.TryGetValue(code, out var e) || !Live(e, now)) return;
            _codes[code] = e with { Gone = gone };
        }
    }

    /// <summary>The code's room has started: nobody else can join it.</summary>
    public void UseUp(string code)
    {
        lock (_lock)
        {
            if (!_codes.Remove(code, out var e)) return;
            if (_byUser.TryGetValue(e.User, out var c) && c == code) _byUser.Remove(e.User);
        }

        Ended?.Invoke(code);
    }

    private void Sweep(DateTimeOffset now)
    {
        foreach (var (code, e) in _codes.Where(kv => !Live(kv.Value, now)).ToList())
        {
            _codes.Remove(code);
            if (_byUser.TryGetValue(e.User, out var c) && c == code) _byUser.Remove(e.User);
        }
    }
}
