using System.Security.Cryptography;
using Ludo.Engine;
using Ludo.Engine.Net;

namespace Ludo.Game;

/// <summary>
/// The desktop's own sign-in: a name and a picture (a built-in avatar or a picture address)
/// kept in the settings store with a user id made once, used when no launch identity is given.
/// </summary>
public static class LocalProfile
{
    public const string NameKey = "profileName";
    public const string AvatarKey = "profileAvatar";
    public const string PictureKey = "profilePicture";
    public const string UserIdKey = "profileUserId";
    public const int MaxNameLength = 16;
    public const int AvatarCount = 12;
    public const int FirstAvatar = 10;
    private const string IdLetters = "abcdefghijklmnopqrstuvwxyz0123456789";

    public static bool Exists(GameEngine e) => Name(e).Length > 0;

    public static string Name(GameEngine e) => CleanName(e.Settings.GetString(NameKey));

    /// <summary>The chosen built-in avatar's sprite name ("10" ... "21").</summary>
    public static string Avatar(GameEngine e)
    {
        var a = e.Settings.GetString(AvatarKey);
        return int.TryParse(a, out var n) && n >= FirstAvatar && n < FirstAvatar + AvatarCount ? a : FirstAvatar.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public static string Picture(GameEngine e) => CleanPicture(e.Settings.GetString(PictureKey)) ?? "";

    /// <summary>The player's user id: ten letters and digits, made on first use and kept.</summary>
    public static string UserId(GameEngine e)
    {
        var id = e.Settings.GetString(UserIdKey);
        if (id.Length == 10 && id.All(c => IdLetters.Contains(c))) return id;
        id = RandomNumberGenerator.GetString(IdLetters, 10);
        e.Settings.SetString(UserIdKey, id);
        e.Settings.Save();
        return id;
    }

    /// <summary>Trimmed, control characters removed, at most <see cref="MaxNameLength"/> characters.</summary>
    public static string CleanName(string? s)
    {
        var t = ShownName(s).Trim();
        return t.Length > MaxNameLength ? t[..MaxNameLength].TrimEnd() : t;
    }

    /// <summary>
    /// A name as it may be shown: without control characters and without the bidirectional
    /// controls that would turn the rest of its line around (or make "gpj.exe" read "exe.jpg").
    /// </summary>
    public static string ShownName(string? s)
    {
        s ??= "";
        return s.Any(Hidden) ? new string(s.Where(c => !Hidden(c)).ToArray()) : s;
    }

    private static bool Hidden(char c) =>
        char.IsControl(c) || c is >= '\u202A' and <= '\u202E' or >= '\u2066' and <= '\u2069' or '\u200E' or '\u200F' or '\u061C';

    /// <summary>An https picture address (the only kind the game servers pass on), or null for anything else.</summary>
    public static string? CleanPicture(string? s)
    {
        var t = (s ?? "").Trim();
        if (t.Length == 0 || t.Length > 500) return null;
        return PictureDownloader.IsAllowed(t, out var u) ? u!.AbsoluteUri : null;
    }

    public static void Save(GameEngine e, string name, string avatar, string picture)
    {
        e.Settings.SetString(NameKey, CleanName(name));
        e.Settings.SetString(AvatarKey, avatar);
        e.Settings.SetString(PictureKey, CleanPicture(picture) ?? "");
        e.Settings.Save();
        UserId(e);
    }

    /// <summary>Puts the stored identity into the app state (the join request and the seats read it from there).</summary>
    public static void Install(GameEngine e, GameManager gm)
    {
        gm.UserName = Name(e);
        gm.UserID = UserId(e);
        gm.DeviceToken = "";
        // On a server of ours the player is its account there, proven by the account's token.
        if (AccountClient.Stored(e) is { } account)
        {
            gm.UserID = account.UserId;
            gm.DeviceToken = account.Token;
        }
        gm.AvatarURL = Picture(e);
        gm.AvatarSprite = Avatar(e);
        gm.playerNames[0] = gm.UserName;
        if (gm.appname.Length == 0) gm.appname = "ludo-desktop";
    }
}
