using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Ludo.Server.Game;

/// <summary>
/// Reading the clients' flat string objects and writing what they read: every scalar a
/// JSON string, numbers as decimal text.
/// </summary>
public static class Wire
{
    public const int MaxIdLength = 64;
    public const int MaxTextLength = 128;
    public const int MaxUrlLength = 1024;

    /// <summary>
    /// The game's built-in faces as its client names them in "photo": "avatar:10" to "avatar:21"
    /// (the faces of its sign-in screen).
    /// </summary>
    public const string FacePrefix = "avatar:";
    public const int FirstFace = 10, FaceCount = 12;

    /// <summary>A device or account token, or a launch identity's signature.</summary>
    public const int MaxTokenLength = 512;

    /// <summary>Chat codes: emoji from 0, canned message k as -2 - k, -1 a message without its text.</summary>
    public const int MinChatCode = -33, MaxChatCode = 99;

    /// <summary>The code of a "REQ_CHAT" ("message"), checked against the emoji and canned messages there are; null otherwise.</summary>
    public static int? ParseChat(JsonElement o) => Int(o, "message", MinChatCode, MaxChatCode);

    /// <summary>The fields of a reconnection (user, room, the old socket id), each checked; null when any is malformed.</summary>
    public static (string User, string RoomId, string OldSocket)? ParseReconnect(JsonElement o)
    {
        var user = Str(o, "userid", MaxIdLength);
        var roomId = Str(o, "roomid", MaxIdLength);
        var old = Str(o, "old_socketID", MaxIdLength);
        if (user is null || roomId is null || old is null || !IsUsableId(user)) return null;
        return (user, roomId, old);
    }

    /// <summary>The fields of a room entry, each checked; null when any of them is malformed.</summary>
    public static EntryFields? ParseJoin(JsonElement o)
    {
        var name = Str(o, "username");
        var user = Str(o, "userid", MaxIdLength);
        var photo = Str(o, "photo", MaxUrlLength);
        // A picture no client should fetch is no reason to refuse a seat: the player gets the
        // face the clients draw for a player without one.
        if (photo is not null) photo = Photo(photo) ?? "";
        var token = Str(o, "token", MaxTokenLength);
        var contestId = Str(o, "contestid", MaxIdLength);
        var app = Str(o, "appname");
        var count = OptionalStr(o, "playercount", 2);
        var mode = OptionalStr(o, "gamemode", 2);
        var code = OptionalStr(o, "roomcode", 32);
        if (name is null || user is null || photo is null || token is null || contestId is null || app is null
            || count is null || mode is null || code is null || !IsUsableId(user) || user.StartsWith(BotNames.IdPrefix, StringComparison.Ordinal)
            || (count is not ("" or "2" or "4")) || (mode is not ("" or "0" or "1" or "2")) || (code != "" && !IsUsableId(code)))
            return null;
        return new EntryFields(name, user, photo, token, contestId, app, count, mode, code);
    }

    /// <summary>The event's one argument, when it is a JSON object.</summary>
    public static bool TryGetObject(SocketIo.Server.SocketIoMessage message, out JsonElement obj)
    {
        obj = default;
        if (message.Count < 1) return false;
        obj = message[0];
        return obj.ValueKind == JsonValueKind.Object;
    }

    /// <summary>
    /// A string field; null when it is missing, not a string, longer than allowed, or not text
    /// at all (a lone UTF-16 surrogate in it or in a key of the object).
    /// </summary>
    public static string? Str(JsonElement obj, string key, int maxLength = MaxTextLength)
    {
        try
        {
            if (!obj.TryGetProperty(key, out var v) || v.ValueKind != JsonValueKind.String) return null;
            var s = v.GetString();
            return s is not null && s.Length <= maxLength ? s : null;
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>An optional string field: absent gives "", present but unusable gives null.</summary>
    public static string? OptionalStr(JsonElement obj, string key, int maxLength = MaxTextLength)
    {
        try
        {
            if (!obj.TryGetProperty(key, out _)) return "";
        }
        catch (InvalidOperationException)
        {
            return null;
        }
        return Str(obj, key, maxLength);
    }

    /// <summary>A whole number sent as decimal text within [min, max]; null otherwise.</summary>
    public static int? Int(JsonElement obj, string key, int min, int max)
    {
        var s = Str(obj, key, 12);
        if (s is null || s.Length == 0) return null;
        foreach (char c in s.AsSpan(s[0] == '-' ? 1 : 0))
            if (c is < '0' or > '9') return null;
        if (!int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n)) return null;
        return n >= min && n <= max ? n : null;
    }

    /// <summary>
    /// A user id the clients can tell apart: they read a value up to its first double quote and
    /// do not decode escapes, so quotes, backslashes and control characters cannot be in one.
    /// </summary>
    public static bool IsUsableId(string id)
    {
        if (id.Length == 0 || id.Length > MaxIdLength) return false;
        foreach (char c in id)
            if (c is '"' or '\\' || char.IsControl(c)) return false;
        return true;
    }

    /// <summary>
    /// Text relayed to other clients, without what their reader would cut or show raw, and without
    /// the bidirectional controls that would turn the rest of a line around on their screens.
    /// </summary>
    public static string Clean(string text)
    {
        foreach (char c in text)
        {
            if (Dropped(c)) return string.Concat(text.Where(ch => !Dropped(ch)));
        }

        return text;
    }

    private static bool Dropped(char c) => c is '"' or '\\' || char.IsControl(c) || IsBidiControl(c);

    /// <summary>The embeddings, overrides, isolates and marks of the bidirectional algorithm.</summary>
    public static bool IsBidiControl(char c) => c is >= '\u202A' and <= '\u202E' or >= '\u2066' and <= '\u2069' or '\u200E' or '\u200F' or '\u061C';

    /// <summary>
    /// A "photo" the server passes on, cleaned as relayed text: "" (no picture), one of the game's
    /// built-in faces ("avatar:NN"), or an https address of at most <see cref="MaxUrlLength"/>
    /// characters with a host and no user name in it; null for anything else.
    /// </summary>
    public static string? Photo(string text)
    {
        var t = Clean(text).Trim();
        if (t.Length == 0) return "";
        if (t.Length > MaxUrlLength) return null;
        if (t.StartsWith(FacePrefix, StringComparison.Ordinal))
        {
            var digits = t.AsSpan(FacePrefix.Length);
            return digits.Length is 1 or 2 && !digits.ContainsAnyExceptInRange('0', '9') && digits[0] != '0'
                && int.Parse(digits, CultureInfo.InvariantCulture) is >= FirstFace and < FirstFace + FaceCount ? t : null;
        }
        return Uri.TryCreate(t, UriKind.Absolute, out var u) && u.Scheme == Uri.UriSchemeHttps && u.Host.Length > 0
            && u.UserInfo.Length == 0 && t.StartsWith("https://", StringComparison.OrdinalIgnoreCase)
            ? t : null;
    }

    /// <summary>
    /// Outside text as a log line takes it: cut to <paramref name="max"/> characters, and control
    /// characters (a terminal's escape sequences among them) written as \uXXXX.
    /// </summary>
    public static string LogText(string? text, int max) => SocketIo.Server.LogText.Of(text, max);

    /// <summary>A payload for the log: the device token is never written out, long texts are cut.</summary>
    public static string ForLog(JsonElement obj)
    {
        var sb = new System.Text.StringBuilder("{");
        foreach (var p in obj.EnumerateObject())
        {
            if (sb.Length > 1) sb.Append(',');
            // A key that is not text is logged as its raw JSON.
            string name = RawName(p);
            sb.Append(name.Length <= 32 ? name : name[..32]).Append('=');
            string v = name == "token" ? "(hidden)" : p.Value.GetRawText();
            sb.Append(v.Length <= 64 ? v : v[..64] + "...");
            if (sb.Length > 400)
            {
                sb.Append(",...");
                break;
            }
        }

        return sb.Append('}').ToString();
    }

    private static string RawName(JsonProperty p)
    {
        try
        {
            return p.Name;
        }
        catch (InvalidOperationException)
        {
            var raw = p.ToString();
            int colon = raw.IndexOf("\":", StringComparison.Ordinal);
            return colon > 0 ? raw[..(colon + 1)] : "(not text)";
        }
    }

    public static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);

    public static JsonObject Obj(params (string Key, string Value)[] fields)
    {
        var o = new JsonObject();
        foreach (var (k, v) in fields) o[k] = v;
        return o;
    }
}

/// <summary>A room entry as it came: the six keys and the optional player count, variant and room code ("" when absent).</summary>
public sealed record EntryFields(string Name, string User, string Photo, string Token, string ContestId, string App,
    string PlayerCount, string GameMode, string RoomCode);
