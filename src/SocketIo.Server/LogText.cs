using System.Globalization;
using System.Text;

namespace SocketIo.Server;

/// <summary>Text that came from a client, made fit for a log line.</summary>
public static class LogText
{
    /// <summary>
    /// Cut to <paramref name="max"/> characters (with "..." when cut), and control and format
    /// characters (a terminal's escape sequences, right-to-left overrides) written as \uXXXX.
    /// </summary>
    public static string Of(string? text, int max)
    {
        if (string.IsNullOrEmpty(text)) return text ?? "";
        bool cut = text.Length > max;
        var part = cut ? text[..max] : text;
        if (!part.Any(IsHidden)) return cut ? part + "..." : part;
        var sb = new StringBuilder(part.Length + 16);
        foreach (char c in part)
        {
            if (IsHidden(c)) sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
            else sb.Append(c);
        }

        return cut ? sb.Append("...").ToString() : sb.ToString();
    }

    /// <summary>A character that moves, hides or colours what a log reader sees instead of showing itself.</summary>
    public static bool IsHidden(char c) => char.IsControl(c) || char.GetUnicodeCategory(c) == UnicodeCategory.Format;
}
