/*
 * Checks the server's origin rule by sending hand-written HTTP requests, where the Origin header
 * can be absent, empty or oddly spelt, and looking only at the status code. StatusAsync builds and
 * sends each request; the theories pair it with a server whose AllowedOrigins holds one entry, is
 * empty or is left unset, and run on the event loops and on Kestrel's sockets. Polling, WebSocket
 * upgrade and preflight requests are covered, both for new handshakes and for a session that is
 * already open. The last theory needs no host, because bad entries already fail in the
 * SocketIoServer constructor.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using SocketIo.Server.Tests.Support;

namespace SocketIo.Server.Tests;

/// <summary>Requests that name a web origin are served only from the allowed ones, on both transports.</summary>
public class OriginTests
{
    private const string Allowed = "https://play.example.org";

    /// <summary>The status line's code of one raw HTTP/1.1 request on a fresh TCP connection.</summary>
    private static async Task<int> StatusAsync(TestServer server, string method, string query, string? origin, bool webSocket = false)
    {
        using var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        await s.ConnectAsync(IPAddress.Loopback, server.Url.Port);
        var head = new StringBuilder($"{method} /socket.io/?EIO=4&{query} HTTP/1.1\r\nHost: 127.0.0.1\r\n");
        // Null leaves the header out, as a native client does, while an empty string still sends
        // an Origin line with no value; the handshake cases expect 200 for the first and 403 for
        // the second.
        if (origin is not null) head.Append("Origin: ").Append(origin).Append("\r\n");
        if (webSocket)
            head.Append("Connection: Upgrade\r\nUpgrade: websocket\r\nSec-WebSocket-Version: 13\r\nSec-WebSocket-Key: dGhlIHNhbXBsZSBub25jZQ==\r\n");
        // The one-byte body has to match Content-Length: 1, or the server would wait for more or
        // read a stray byte as the next request.
        if (method == "POST") head.Append("Content-Type: text/plain\r\nContent-Length: 1\r\n\r\n3");
        else head.Append("\r\n");
        await s.SendAsync(Encoding.ASCII.GetBytes(head.ToString()));
        var buf = new byte[1024];
        using var cts = new CancellationTokenSource(RawPolling.Wait);
        // One receive is enough, since only the first 12 bytes matter. A connection closed without
        // an answer gives n = 0 and fails the prefix check below; silence ends in a cancellation.
        int n = await s.ReceiveAsync(buf, cts.Token);
        var line = Encoding.ASCII.GetString(buf, 0, n);
        Assert.StartsWith("HTTP/1.1 ", line);
        // "HTTP/1.1 " fills positions 0 to 8, so in "HTTP/1.1 403 Forbidden" the three characters
        // from 9 are "403".
        return int.Parse(line.AsSpan(9, 3), System.Globalization.CultureInfo.InvariantCulture);
    }

    public static TheoryData<bool, string?, int> Handshakes()
    {
        var cases = new TheoryData<bool, string?, int>();
        foreach (bool eventLoop in new[] { true, false })
        {
            cases.Add(eventLoop, null, 200);                            // a native client
            cases.Add(eventLoop, Allowed, 200);
            cases.Add(eventLoop, "HTTPS://Play.Example.org:443", 200);  // the same origin, written otherwise
            cases.Add(eventLoop, "https://evil.example", 403);
            cases.Add(eventLoop, "http://play.example.org", 403);       // another scheme is another origin
            cases.Add(eventLoop, "https://play.example.org:8443", 403);
            cases.Add(eventLoop, "https://play.example.org.evil.example", 403);
            cases.Add(eventLoop, "null", 403);                          // a sandboxed frame or a local file
            cases.Add(eventLoop, "", 403);
        }
        return cases;
    }

    [Theory]
    [MemberData(nameof(Handshakes))]
    public async Task A_handshake_is_served_only_without_an_origin_or_from_an_allowed_one(bool eventLoop, string? origin, int expected)
    {
        // The trailing slash is deliberate: an entry written with it must still match the Origin
        // header, which comes without one.
        await using var server = await TestServer.StartAsync(o => o.AllowedOrigins = [Allowed + "/"], eventLoop: eventLoop);
        Assert.Equal(expected, await StatusAsync(server, "GET", "transport=polling", origin));
        // The expected code is that of the polling GET; a served upgrade answers 101 instead of
        // 200, and a served preflight 204.
        Assert.Equal(expected == 200 ? 101 : 403, await StatusAsync(server, "GET", "transport=websocket", origin, webSocket: true));
        Assert.Equal(expected == 200 ? 204 : 403, await StatusAsync(server, "OPTIONS", "transport=polling", origin));
        // Checked for refusals only, because the served requests above do open sessions.
        if (expected == 403) Assert.Equal(0, server.Io.SessionCount);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_session_opened_natively_takes_no_request_from_a_foreign_page(bool eventLoop)
    {
        // An empty list is not the same as an unset one: here no origin is allowed, so even the
        // address in Allowed gets 403 below.
        await using var server = await TestServer.StartAsync(o => o.AllowedOrigins = [], eventLoop: eventLoop);
        using var polling = await RawPolling.OpenAsync(server);
        string sid = "sid=" + Uri.EscapeDataString(polling.Sid);

        // A page that learnt the session id can neither post into it, poll it nor take it over by an upgrade.
        Assert.Equal(403, await StatusAsync(server, "POST", "transport=polling&" + sid, Allowed));
        Assert.Equal(403, await StatusAsync(server, "GET", "transport=polling&" + sid, "https://evil.example"));
        Assert.Equal(403, await StatusAsync(server, "GET", "transport=websocket&" + sid, "https://evil.example", webSocket: true));

        // The session itself is untouched.
        await polling.PostOkAsync("3");
        Assert.Equal(1, server.Io.SessionCount);
        // The same upgrade without an Origin header succeeds, so the 403 above came from the
        // origin and not from the session id.
        Assert.Equal(101, await StatusAsync(server, "GET", "transport=websocket&" + sid, null, webSocket: true));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task Without_a_list_every_origin_is_served(bool eventLoop)
    {
        await using var server = await TestServer.StartAsync(eventLoop: eventLoop);
        Assert.Equal(200, await StatusAsync(server, "GET", "transport=polling", "https://anywhere.example"));
        Assert.Equal(101, await StatusAsync(server, "GET", "transport=websocket", "null", webSocket: true));
    }

    [Theory]
    [InlineData("https://example.org/path")]
    [InlineData("https://example.org?x=1")]
    [InlineData("https://user@example.org")]
    [InlineData("example.org")]
    [InlineData("*")]
    public void An_allowed_origin_that_is_no_origin_is_refused_at_start(string origin)
    {
        var e = Assert.Throws<ArgumentException>(() => new SocketIoServer(new SocketIoOptions { AllowedOrigins = [origin] }));
        // The message has to quote the bad entry, so that whoever configured the list can find it.
        Assert.Contains(origin, e.Message, StringComparison.Ordinal);
    }
}
