using Microsoft.AspNetCore.Http;

namespace SocketIo.Server.Engine;

/// <summary>
/// The origins of <see cref="SocketIoOptions.AllowedOrigins"/>, each as a browser writes it: scheme,
/// host in lower case (IDN as punycode) and the port only when it is not the scheme's default.
/// </summary>
internal sealed class OriginCheck
{
    private readonly HashSet<string> _allowed;

    private OriginCheck(HashSet<string> allowed) => _allowed = allowed;

    /// <summary>Null when the options ask for no check.</summary>
    public static OriginCheck? For(SocketIoOptions options) => options.AllowedOrigins is { } list
        ? new OriginCheck(list.Select(o => Canonical(o)!).ToHashSet(StringComparer.Ordinal))
        : null;

    /// <summary>Whether the request may be served: it names no origin, or an allowed one.</summary>
    public bool Allows(HttpRequest request)
    {
        var origin = request.Headers.Origin;
        if (origin.Count == 0) return true;
        // Two Origin headers, or an opaque origin ("null": a sandboxed frame, a file), are nobody's.
        return origin.Count == 1 && Canonical(origin[0]) is { } o && _allowed.Contains(o);
    }

    /// <summary>The origin in the browser's form; null when the text is not one (a path, a query, user info).</summary>
    public static string? Canonical(string? text)
    {
        if (string.IsNullOrWhiteSpace(text) || text.Length > 512) return null;
        if (text.AsSpan().IndexOfAny('?', '#', '@') >= 0 || !Uri.TryCreate(text.Trim(), UriKind.Absolute, out var u)
            || u.IsFile || u.IsUnc || u.Host.Length == 0 || u.AbsolutePath != "/")
            return null;
        string host = u.HostNameType == UriHostNameType.IPv6 ? u.Host : u.IdnHost;
        string port = u.IsDefaultPort ? "" : ":" + u.Port.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return (u.Scheme + "://" + host + port).ToLowerInvariant();
    }
}
