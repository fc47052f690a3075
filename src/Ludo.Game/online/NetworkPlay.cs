using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Ludo.Game;

/// <summary>
/// Play over the local network: this game's embedded server opened to the network, and the
/// address of another player's game typed in to play on its server.
/// </summary>
public static class NetworkPlay
{
    /// <summary>Opens the embedded server to the network and returns the address others type ("host:port"), or null with a reason.</summary>
    public static Func<(string? address, string? error)>? HostOnNetwork { get; set; }

    /// <summary>Reads a typed "host" or "host:port" (an IPv6 address in brackets); the port defaults to <paramref name="defaultPort"/>.</summary>
    public static bool TryParseAddress(string? typed, int defaultPort, out string url, out string error)
    {
        url = "";
        error = "";
        var text = (typed ?? "").Trim();
        if (text.StartsWith("http://", StringComparison.OrdinalIgnoreCase)) text = text[7..];
        text = text.TrimEnd('/');
        if (text.Length == 0 || text.Length > 255 || text.Any(c => char.IsWhiteSpace(c) || char.IsControl(c) || c is '/' or '\\' or '@' or '?' or '#'))
        {
            error = "Type the other game's address as host:port, for example 192.168.1.20:3000.";
            return false;
        }

        string host = text;
        int port = defaultPort;
        int colon = text.LastIndexOf(':');
        bool bracketed = text.StartsWith('[');
        if (bracketed)
        {
            int close = text.IndexOf(']');
            if (close < 0 || (close + 1 < text.Length && text[close + 1] != ':'))
            {
                error = "An IPv6 address goes in brackets: [fe80::1]:3000.";
                return false;
            }
            host = text[1..close];
            colon = close + 1 < text.Length ? close + 1 : -1;
        }
        else if (colon >= 0 && text.IndexOf(':') != colon)
        {
            error = "An IPv6 address goes in brackets: [fe80::1]:3000.";
            return false;
        }
        if (colon >= 0)
        {
            var p = text[(colon + 1)..];
            if (!bracketed) host = text[..colon];
            if (!int.TryParse(p, NumberStyles.None, CultureInfo.InvariantCulture, out port) || port is < 1 or > 65535)
            {
                error = "The port is a number from 1 to 65535.";
                return false;
            }
        }

        var kind = Uri.CheckHostName(host);
        if (kind == UriHostNameType.Unknown || (bracketed && kind != UriHostNameType.IPv6) || (!bracketed && kind == UriHostNameType.IPv6))
        {
            error = $"'{host}' is not a host name or address.";
            return false;
        }
        var shown = kind == UriHostNameType.IPv6 ? "[" + host + "]" : host;
        url = "http://" + shown + ":" + port.ToString(CultureInfo.InvariantCulture);
        return true;
    }

    /// <summary>This machine's addresses on its networks (IPv4, not loopback), most likely first.</summary>
    public static List<string> LocalAddresses()
    {
        var list = new List<string>();
        try
        {
            foreach (var nic in System.Net.NetworkInformation.NetworkInterface.GetAllNetworkInterfaces())
            {
                if (nic.OperationalStatus != System.Net.NetworkInformation.OperationalStatus.Up
                    || nic.NetworkInterfaceType == System.Net.NetworkInformation.NetworkInterfaceType.Loopback) continue;
                foreach (var a in nic.GetIPProperties().UnicastAddresses)
                    if (a.Address.AddressFamily == AddressFamily.InterNetwork && !IPAddress.IsLoopback(a.Address))
                        list.Add(a.Address.ToString());
            }
        }
        catch (System.Net.NetworkInformation.NetworkInformationException)
        {
            // No network information: the player is told there is no address to show.
        }
        return list;
    }
}
