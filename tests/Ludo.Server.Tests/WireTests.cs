using System.Net.WebSockets;
using System.Text;
using System.Text.Json.Nodes;
using Ludo.Server.Tests.Support;

namespace Ludo.Server.Tests;

/// <summary>What the game client's raw reader sees: it takes a value up to its next quote and decodes no escapes.</summary>
public class WireTests
{
    /// <summary>
    /// Frames that don't match are lost, so a caller can't go back for one it skipped. The ten
    /// seconds cover the whole call, not a single frame; when they run out the receive throws.
    /// </summary>
    private static async Task<string> ReadUntil(ClientWebSocket ws, string prefix)
    {
        var buffer = new byte[64 * 1024];
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        while (true)
        {
            var sb = new StringBuilder();
            WebSocketReceiveResult r;
            // A message may arrive in several pieces, and the prefix must be tested on the joined
            // text, so this reads on until EndOfMessage.
            do
            {
                r = await ws.ReceiveAsync(buffer, cts.Token);
                sb.Append(Encoding.UTF8.GetString(buffer, 0, r.Count));
            }
            while (!r.EndOfMessage);
            var text = sb.ToString();
            // "2" is the server's ping. Without the "3" in reply a long wait could end in a ping
            // timeout.
            if (text == "2") await ws.SendAsync("3"u8.ToArray(), WebSocketMessageType.Text, true, cts.Token);
            if (text.StartsWith(prefix, StringComparison.Ordinal)) return text;
        }
    }

    private static async Task<string> JoinRaw(TestHost host, JsonObject join)
    {
        using var ws = new ClientWebSocket();
        await ws.ConnectAsync(new Uri(host.Url.Replace("http", "ws") + "/socket.io/?EIO=4&transport=websocket"), CancellationToken.None);
        await ReadUntil(ws, "0");
        await ws.SendAsync("40"u8.ToArray(), WebSocketMessageType.Text, true, CancellationToken.None);
        await ReadUntil(ws, "40");
        // The array becomes the parent of join, and a JsonNode can have only one, so the same
        // object can't be sent twice.
        var frame = "42" + new JsonArray("REQ_JOIN_ROOM", join).ToJsonString();
        await ws.SendAsync(Encoding.UTF8.GetBytes(frame), WebSocketMessageType.Text, true, CancellationToken.None);
        return await ReadUntil(ws, "42[\"REQ_USERLIST_ROOM_RESULT\"");
    }

    private static JsonObject Join(string name, string photo) => new()
    {
        ["username"] = name, ["userid"] = "u1", ["photo"] = photo, ["token"] = TestHost.TokenFor("u1"), ["contestid"] = TestHost.FourPlayers, ["appname"] = "a",
    };

    [Fact]
    public async Task Quotes_backslashes_and_control_characters_are_taken_out_of_relayed_names()
    {
        await using var host = await TestHost.StartAsync();
        // Dropping the leading "42" leaves a JSON array with the event name at index 0 and its
        // data at index 1. The name sent is Ann "A" \o/ plus a line feed; without quotes,
        // backslash and line feed it is Ann A o/.
        var list = JsonNode.Parse((await JoinRaw(host, Join("Ann \"A\" \\o/\n", "https://p.example/\"a\".png")))[2..])!;
        var me = list[1]!["userlist"]![0]!;
        Assert.Equal("Ann A o/", (string?)me["username"]);
        Assert.Equal("https://p.example/a.png", (string?)me["photo"]);
    }

    [Fact]
    public async Task Picture_addresses_and_names_reach_the_raw_reader_unescaped()
    {
        await using var host = await TestHost.StartAsync();
        var list = await JoinRaw(host, Join("Zoë", "https://p.example/a.png?x=1&y=2+é"));
        // The raw frame is searched, not parsed: a parser would turn an escaped & or ë back into
        // the character and hide the escape.
        Assert.Contains("\"username\":\"Zoë\"", list);
        Assert.Contains("\"photo\":\"https://p.example/a.png?x=1&y=2+é\"", list);
    }

    [Fact]
    public async Task Bidirectional_controls_are_taken_out_of_relayed_names()
    {
        await using var host = await TestHost.StartAsync();
        var list = JsonNode.Parse((await JoinRaw(host, Join("\u202Egpj.\u2066Ann\u2069\u200E\u200F\u061C\u202A\u202B\u202C\u202D\u2067\u2068", "")))[2..])!;
        Assert.Equal("gpj.Ann", (string?)list[1]!["userlist"]![0]!["username"]);
    }

    public static TheoryData<string, string> Photos => new()
    {
        { "", "" },
        { "avatar:10", "avatar:10" },
        { "avatar:21", "avatar:21" },
        { "https://p.example/faces/a.png", "https://p.example/faces/a.png" },
        { " https://p.example:8443/a.png?s=92 ", "https://p.example:8443/a.png?s=92" },
        // What no client should fetch or show: the built-in face instead.
        { "avatar:9", "" },
        { "avatar:22", "" },
        { "avatar:010", "" },
        { "avatar:+12", "" },
        { "avatar:", "" },
        { "http://p.example/a.png", "" },
        { "https://user:secret@p.example/a.png", "" },
        { "https:p.example/a.png", "" },
        { "https://", "" },
        { "javascript:alert(1)", "" },
        { "file:///etc/passwd", "" },
        { "ftp://p.example/a.png", "" },
        { "//p.example/a.png", "" },
        { "a picture", "" },
    };

    [Theory]
    [MemberData(nameof(Photos))]
    public async Task A_join_passes_on_an_https_address_or_a_built_in_face_and_nothing_else(string photo, string relayed)
    {
        await using var host = await TestHost.StartAsync();
        var list = JsonNode.Parse((await JoinRaw(host, Join("Ann", photo)))[2..])!;
        Assert.Equal(relayed, (string?)list[1]!["userlist"]![0]!["photo"]);
    }

    private static async Task<ClientWebSocket> OpenRaw(TestHost host)
    {
        // There is no using here, because the caller owns the returned socket and disposes it.
        var ws = new ClientWebSocket();
        await ws.ConnectAsync(new Uri(host.Url.Replace("http", "ws") + "/socket.io/?EIO=4&transport=websocket"), CancellationToken.None);
        await ReadUntil(ws, "0");
        await SendRaw(ws, "40");
        await ReadUntil(ws, "40");
        return ws;
    }

    private static Task SendRaw(ClientWebSocket ws, string frame)
        => ws.SendAsync(Encoding.UTF8.GetBytes(frame), WebSocketMessageType.Text, true, CancellationToken.None);

    private static readonly string GoodJoin = $$"""{"username":"n","userid":"u9","photo":"","token":"{{TestHost.TokenFor("u9")}}","contestid":"c4","appname":""}""";

    // The JSON escape of a lone surrogate, as a client written in JavaScript may send it.
    public static TheoryData<string, string> LoneSurrogates => new()
    {
        { "REQ_JOIN_ROOM", """{"username":"\ud800","userid":"u1","photo":"","token":"","contestid":"c4","appname":""}""" },
        { "REQ_JOIN_ROOM", """{"username":"n","userid":"u1\udfff","photo":"","token":"","contestid":"c4","appname":""}""" },
        { "REQ_JOIN_ROOM", """{"username":"n","userid":"u1","photo":"","token":"","contestid":"c4","appname":"","\udc00":"x"}""" },
        { "REQ_JOIN_ROOM", """{"username":"n","userid":"u1","photo":"","token":"","contestid":"c4","appname":"","roomcode":"\ud800"}""" },
        { "START_GAME", """{"roomid":"\ud800","userid":"u1"}""" },
        { "START_GAME", """{"roomid":"r1","userid":"\ud800"}""" },
        { "REQ_LEAVE_ROOM", """{"roomid":"r1","userid":"u1","\ud800":""}""" },
        { "REQ_ROLL_DICE", """{"roomid":"r1","roller":"u1","dice":"\ud800"}""" },
        { "REQ_MOVE_TOKEN", """{"roomid":"r1","mover":"u1","status":"\ud800","path":"0"}""" },
        { "REQ_CHAT", """{"roomid":"r1","username":"u1","message":"\udbff"}""" },
        { "RECONNECTED", """{"roomid":"r1","userid":"u1","old_socketID":"\ud800"}""" },
    };

    [Theory]
    [MemberData(nameof(LoneSurrogates))]
    public async Task A_lone_surrogate_in_any_field_is_a_malformed_field(string ev, string payload)
    {
        await using var host = await TestHost.StartAsync();
        using var ws = await OpenRaw(host);
        await SendRaw(ws, "42[\"" + ev + "\"," + payload + "]");
        if (ev == "REQ_JOIN_ROOM")
            Assert.Contains("\"result\":\"fail\",\"msg\":\"invalid_request\"", await ReadUntil(ws, "42[\"REQ_ENTER_ROOM_RESULT\""));

        // The connection goes on: a good join after it is served.
        await SendRaw(ws, "42[\"REQ_JOIN_ROOM\"," + GoodJoin + "]");
        await ReadUntil(ws, "42[\"REQ_USERLIST_ROOM_RESULT\"");
        // The log is read after the good join is answered, so the refusal of the frame sent before
        // it has had its turn.
        Assert.Contains(host.Logs.Lines, l => l.StartsWith("Warning: refused " + ev, StringComparison.Ordinal));
        Assert.DoesNotContain(host.Logs.Lines, l => l.StartsWith("Error", StringComparison.Ordinal));
    }

    [Fact]
    public async Task An_event_name_that_is_not_text_ends_the_connection_as_a_parse_error()
    {
        await using var host = await TestHost.StartAsync();
        using var ws = await OpenRaw(host);
        // Here the lone surrogate is in the event name, not in a field, and the whole connection
        // ends instead of one request being refused.
        await SendRaw(ws, """42["REQ_\ud800",{}]""");
        var buffer = new byte[1024];
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        WebSocketReceiveResult r;
        // Data frames before the close frame are dropped unread, so the small buffer need not hold
        // a whole message.
        do r = await ws.ReceiveAsync(buffer, cts.Token);
        while (r.MessageType != WebSocketMessageType.Close);
        Assert.Equal(WebSocketCloseStatus.ProtocolError, r.CloseStatus);
        Assert.DoesNotContain(host.Logs.Lines, l => l.StartsWith("Error", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("room 1 has ended", 40, "room 1 has ended")]
    [InlineData("REQ_\u001b[31mRED\u001b[0m", 40, "REQ_\\u001b[31mRED\\u001b[0m")]
    [InlineData("bell\u0007", 40, "bell\\u0007")]
    [InlineData("abcdefghij", 4, "abcd...")]
    [InlineData("", 4, "")]
    public void Outside_text_reaches_a_log_line_cut_and_without_control_characters(string text, int max, string logged)
        => Assert.Equal(logged, Ludo.Server.Game.Wire.LogText(text, max));
}
