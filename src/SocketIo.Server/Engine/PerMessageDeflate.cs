using System.Net.WebSockets;
using Microsoft.Extensions.Primitives;

namespace SocketIo.Server.Engine;

/// <summary>The server's side of the permessage-deflate negotiation (RFC 7692).</summary>
internal static class PerMessageDeflate
{
    public const string Name = "permessage-deflate";

    /// <summary>
    /// Takes the first offer the WebSocket can honour; null when the client offers none.
    /// The answer repeats what the offer asked of the server and limits the client only
    /// where the client said it can be limited.
    /// </summary>
    public static (WebSocketDeflateOptions Options, string Response)? Negotiate(StringValues header)
    {
        foreach (var line in header)
        {
            if (line is null) continue;
            foreach (var offer in line.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
            {
                if (TryAccept(offer) is { } accepted) return accepted;
            }
        }
        return null;
    }

    private static (WebSocketDeflateOptions, string)? TryAccept(string offer)
    {
        var parts = offer.Split(';', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0 || !parts[0].Equals(Name, StringComparison.OrdinalIgnoreCase)) return null;
        var options = new WebSocketDeflateOptions();
        var response = new List<string> { Name };
        var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        for (int i = 1; i < parts.Length; i++)
        {
            int eq = parts[i].IndexOf('=');
            string key = (eq < 0 ? parts[i] : parts[i][..eq]).Trim();
            string? value = eq < 0 ? null : parts[i][(eq + 1)..].Trim().Trim('"');
            // A parameter twice makes the offer invalid.
            if (!seen.Add(key)) return null;
            switch (key.ToLowerInvariant())
            {
                case "server_no_context_takeover":
                    if (value is not null) return null;
                    options.ServerContextTakeover = false;
                    response.Add(key);
                    break;
                case "client_no_context_takeover":
                    if (value is not null) return null;
                    options.ClientContextTakeover = false;
                    response.Add(key);
                    break;
                case "server_max_window_bits":
                    if (!TryBits(value, out int serverBits)) return null;
                    options.ServerMaxWindowBits = serverBits;
                    response.Add($"server_max_window_bits={serverBits}");
                    break;
                case "client_max_window_bits":
                    // Without a value the client only says it accepts a limit; it keeps the full window.
                    if (value is null) break;
                    if (!TryBits(value, out int clientBits)) return null;
                    options.ClientMaxWindowBits = clientBits;
                    response.Add($"client_max_window_bits={clientBits}");
                    break;
                default:
                    return null;
            }
        }
        return (options, string.Join("; ", response));
    }

    // The WebSocket's deflater supports windows of 2^9 to 2^15 bytes.
    private static bool TryBits(string? value, out int bits)
        => int.TryParse(value, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out bits)
           && bits is >= 9 and <= 15;
}
