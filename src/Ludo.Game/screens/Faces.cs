using System.Globalization;
using Ludo.Engine;
using Ludo.Engine.Widgets;

namespace Ludo.Game;

/// <summary>
/// Players' faces: a picture's https address, or one of the built-in faces. A player without an address
/// sends the face chosen at sign-in as "avatar:NN" in the photo field; a player who sends neither
/// gets a face drawn from the user id, so every window shows the same face for the same player.
/// </summary>
public static class Faces
{
    public const string Prefix = "avatar:";

    /// <summary>What this player sends as "photo".</summary>
    public static string PhotoOf(GameManager gm) =>
        AddressOf(gm.AvatarURL) ?? (gm.AvatarSprite.Length > 0 ? Prefix + gm.AvatarSprite : "");

    /// <summary>An address to download, or null when the photo names no picture.</summary>
    public static string? AddressOf(string? photo) => LocalProfile.CleanPicture(photo);

    /// <summary>The built-in face shown for a player (also under a downloaded picture).</summary>
    public static string SpriteOf(string? photo, string userid)
    {
        if (photo != null && photo.StartsWith(Prefix, StringComparison.Ordinal)
            && int.TryParse(photo.AsSpan(Prefix.Length), NumberStyles.None, CultureInfo.InvariantCulture, out int n)
            && n >= LocalProfile.FirstAvatar && n < LocalProfile.FirstAvatar + LocalProfile.AvatarCount)
            return n.ToString(CultureInfo.InvariantCulture);
        // FNV-1a: the same in every process, unlike the string hash.
        uint h = 2166136261;
        foreach (char c in userid) { h ^= c; h *= 16777619; }
        return (LocalProfile.FirstAvatar + h % LocalProfile.AvatarCount).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Shows a face: the built-in sprite at once, and the picture at the address when there is one.</summary>
    public static void Show(Sprite? face, ImageDownload? loader, string? photo, string sprite)
    {
        if (face != null) face.SpriteName = sprite;
        if (loader == null) return;
        var address = AddressOf(photo);
        loader.url = address ?? "";
        loader.Enabled = false;
        // A player without a picture shows the face, not the picture of the seat's last player.
        if (address == null) loader.Clear();
        loader.Enabled = address != null;
    }
}
