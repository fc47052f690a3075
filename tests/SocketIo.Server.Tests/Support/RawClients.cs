/*
 * Test clients that speak Engine.IO by hand, so a test sees the raw payloads and decides what to
 * send. RawPolling opens a session with a GET that has no sid, then adds the sid it was given to
 * its later GETs and POSTs. RawWebSocket gathers a whole message into one buffer and answers
 * heartbeats only inside its receive loop, so a test that stops reading also stops answering
 * pings. Instances come from static async factories, since opening a session needs awaited calls.
 * Until covers what no reply reports: it polls a condition until it holds or time runs out.
 */
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;

namespace SocketIo.Server.Tests.Support;

/// <summary>A bare Engine.IO long-polling client, to speak the protocol byte by byte.</summary>
public sealed class RawPolling : IDisposable
{
    /// <summary>
    /// One bound for several waits: HTTP requests here, the WebSocket connect and receives, the
    /// blocking reads of RawFrames and the deadline in Until.
    /// </summary>
    public static readonly TimeSpan Wait = TimeSpan.FromSeconds(10);
    private readonly HttpClient _http;
    private readonly string _base;

    private RawPolling(TestServer server)
    {
        _http = new HttpClient { Timeout = Wait };
        _base = server.BaseUrl + "/socket.io/?EIO=4&transport=polling";
    }

    public string Sid { get; private set; } = "";
    public JsonElement Open { get; private set; }

    public static async Task<RawPolling> OpenAsync(TestServer server)
    {
        var c = new RawPolling(server);
        var body = await c._http.GetStringAsync(c._base);
        // The first character of an Engine.IO packet is its type, and 0 means open. Dropping that
        // one digit leaves the JSON that holds the sid.
        Assert.StartsWith("0{", body);
        c.Open = JsonDocument.Parse(body[1..]).RootElement;
        c.Sid = c.Open.GetProperty("sid").GetString()!;
        return c;
    }

    /// <summary>
    /// Valid only once OpenAsync has set Sid; before that the session parameter would be empty.
    /// </summary>
    private string Url => _base + "&sid=" + Uri.EscapeDataString(Sid);

    public async Task<(int Status, string Body)> GetAsync()
    {
        using var res = await _http.GetAsync(Url);
        return ((int)res.StatusCode, await res.Content.ReadAsStringAsync());
    }

    public async Task<string> GetOkAsync()
    {
        var (status, body) = await GetAsync();
        Assert.Equal(200, status);
        return body;
    }

    public async Task<(int Status, string Body)> PostAsync(string payload)
    {
        using var res = await _http.PostAsync(Url, new StringContent(payload, Encoding.UTF8, "text/plain"));
        return ((int)res.StatusCode, await res.Content.ReadAsStringAsync());
    }

    public async Task PostOkAsync(string payload)
    {
        var (status, body) = await PostAsync(payload);
        Assert.Equal((200, "ok"), (status, body));
    }

    /// <summary>Polls until a payload other than a lone ping or noop comes.</summary>
    public async Task<string> NextAsync()
    {
        while (true)
        {
            var body = await GetOkAsync();
            // A ping (2) is answered with a pong (3) in a POST of its own before the next poll.
            // The whole body is compared, so a ping batched with other packets goes back to the
            // caller unanswered.
            if (body == "2") { await PostOkAsync("3"); continue; }
            if (body != "6") return body;
        }
    }

    public void Dispose() => _http.Dispose();
}

/// <summary>A bare Engine.IO WebSocket client.</summary>
public sealed class RawWebSocket : IDisposable
{
    private readonly ClientWebSocket _ws = new();
    /// <summary>
    /// Reused by each receive, so only one may run at a time; the result is turned into a string
    /// before the buffer is used again. A whole message has to fit in its 1,048,576 bytes.
    /// </summary>
    private readonly byte[] _buffer = new byte[1 << 20];

    public ClientWebSocket Socket => _ws;
    public JsonElement Open { get; private set; }

    /// <summary>The Socket.IO id of the main namespace, once joined.</summary>
    public string SocketId { get; private set; } = "";

    /// <summary>
    /// With a sid the socket attaches to an existing session, so no open packet is awaited. With
    /// readOpen false the caller has to read that packet itself. In both cases Open keeps its
    /// default value.
    /// </summary>
    public static async Task<RawWebSocket> ConnectAsync(TestServer server, string? sid = null, bool readOpen = true)
    {
        var c = new RawWebSocket();
        var url = server.BaseUrl.Replace("http://", "ws://") + "/socket.io/?EIO=4&transport=websocket";
        if (sid is not null) url += "&sid=" + Uri.EscapeDataString(sid);
        using var cts = new CancellationTokenSource(RawPolling.Wait);
        await c._ws.ConnectAsync(new Uri(url), cts.Token);
        if (sid is null && readOpen)
        {
            // A close gives null, turned into an empty string here so that the assertion below
            // reports it.
            var open = await c.ReceiveAsync() ?? "";
            Assert.StartsWith("0{", open);
            c.Open = JsonDocument.Parse(open[1..]).RootElement;
        }
        return c;
    }

    /// <summary>Opens a session and joins the main namespace.</summary>
    public static async Task<RawWebSocket> ConnectSocketIoAsync(TestServer server)
    {
        var c = await ConnectAsync(server);
        await c.SendAsync("40");
        var ack = await c.ReceiveAsync() ?? "";
        Assert.StartsWith("40{\"sid\":", ack);
        // Two digits come before the JSON: 4 for an Engine.IO message and 0 for a Socket.IO
        // connect. 40{"sid":"abc"} is cut to {"sid":"abc"}.
        c.SocketId = JsonDocument.Parse(ack[2..]).RootElement.GetProperty("sid").GetString()!;
        return c;
    }

    public Task SendAsync(string text) =>
        _ws.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true, CancellationToken.None);

    public Task SendBinaryAsync(byte[] data) =>
        _ws.SendAsync(data, WebSocketMessageType.Binary, true, CancellationToken.None);

    /// <summary>Next message other than a ping (answered); binary as "bin:" + hex; null when closed.</summary>
    public async Task<string?> ReceiveAsync(bool answerPings = true)
    {
        while (true)
        {
            // Made anew on each turn, so an answered ping restarts the ten seconds. When they run
            // out, the receive is cancelled and ClientWebSocket aborts the connection, which
            // cannot be used afterwards.
            using var cts = new CancellationTokenSource(RawPolling.Wait);
            int n = 0;
            WebSocketReceiveResult r;
            do
            {
                // A message may arrive in pieces, so each one is written behind the last: pieces
                // of 4000 and 1000 bytes leave n at 5000.
                r = await _ws.ReceiveAsync(new ArraySegment<byte>(_buffer, n, _buffer.Length - n), cts.Token);
                n += r.Count;
            } while (!r.EndOfMessage);
            if (r.MessageType == WebSocketMessageType.Close) return null;
            if (r.MessageType == WebSocketMessageType.Binary) return "bin:" + Convert.ToHexString(_buffer, 0, n);
            var text = Encoding.UTF8.GetString(_buffer, 0, n);
            if (text == "2" && answerPings)
            {
                await SendAsync("3");
                continue;
            }
            return text;
        }
    }

    /// <summary>Reads until the server closes; returns the close status it gave, or null if it cut the line.</summary>
    public async Task<WebSocketCloseStatus?> WaitClosedAsync()
    {
        try
        {
            // Only a close message yields null, and CloseStatus is set by then. A timeout is not
            // caught below, so a server that never closes fails the test instead of looking like a
            // cut line.
            while (await ReceiveAsync() is not null) { }
            return _ws.CloseStatus;
        }
        catch (WebSocketException)
        {
            return null;
        }
    }

    public void Dispose() => _ws.Dispose();
}

public static class Until
{
    /// <summary>Waits for a condition the server reaches on its own, bounded in time.</summary>
    public static async Task TrueAsync(Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow + RawPolling.Wait;
        // The condition is tested before the deadline, so one that already holds returns without a
        // delay. It runs about every 10 ms and should be cheap and free of side effects.
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("never true: " + what);
            await Task.Delay(10);
        }
    }
}
