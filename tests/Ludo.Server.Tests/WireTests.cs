using System.Net.WebSockets;
using System.Text;
using System.Text.Json.Nodes;
using Ludo.Server.Tests.Support;

namespace Ludo.Server.Tests;

/// <summary>What the game client's raw reader sees: it takes a value up to its next quote and decodes no escapes.</summary>
public class WireTests
{
    private static async Task<string> ReadUntil(ClientWebSocket ws, string prefix)
    {
        var buffer = new byte[64 * 1024];
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        while (true)
        {
            var sb = new StringBuilder();
            WebSocketReceiveResult r;
            do
            {
                r = await ws.ReceiveAsync(buffer, cts.Token);
                sb.Append(Encoding.UTF8.GetString(buffer, 0, r.Count));
            }
            while (!r.EndOfMessage);
            var text = sb.ToString();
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
        var frame = "42" + new JsonArray("REQ_JOIN_ROOM", join).ToJsonString();
        await ws.SendAsync(Encoding.UTF8.GetBytes(frame), WebSocketMessageType.Text, true, CancellationToken.None);
        return await ReadUntil(ws, "42[\"REQ_USERLIST_ROOM_RESULT\"");
    }

    private static JsonObject Join(string name, string photo) => new()
    {
        ["username"] = name, ["userid"] = "u1", ["photo"] = photo, ["token"] = "t", ["contestid"] = TestHost.FourPlayers, ["appname"] = "a",
    };

    [Fact]
    public async Task Quotes_backslashes_and_control_characters_are_taken_out_of_relayed_names()
    {
        await using var host = await TestHost.StartAsync();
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
        Assert.Contains("\"username\":\"Zoë\"", list);
        Assert.Contains("\"photo\":\"https://p.example/a.png?x=1&y=2+é\"", list);
    }
}
