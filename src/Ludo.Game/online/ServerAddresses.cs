namespace Ludo.Game;

/// <summary>
/// A server address setting: one address, or several addresses of the same game server (the
/// nodes of a cluster) separated by commas, semicolons or spaces. The client starts with the
/// first and goes on to the next whenever one is refused or does not answer.
/// </summary>
public static class ServerAddresses
{
    private static readonly char[] Separators = [',', ';', ' ', '\t', '\r', '\n'];

    /// <summary>The addresses in their order, each once; none for an empty setting.</summary>
    public static IReadOnlyList<string> Parse(string? setting) =>
        (setting ?? "").Split(Separators, StringSplitOptions.RemoveEmptyEntries).Distinct(StringComparer.Ordinal).ToArray();

    /// <summary>Whether the setting names no address at all (the game then uses its own server).</summary>
    public static bool IsEmpty(string? setting) => Parse(setting).Count == 0;
}
