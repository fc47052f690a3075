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

    [Fact]
    public async Task Names_and_picture_addresses_reach_other_clients_without_escapes_or_quotes()
    {
        await using var host = await TestHost.StartAsync();
        using var ws = new ClientWebSocket();
        await ws.ConnectAsync(new Uri(host.Url.Replace("http", "ws") + "/socket.io/?EIO=4&transport=websocket"), CancellationToken.None);
        await ReadUntil(ws, "0");
        await ws.SendAsync("40"u8.ToArray(), WebSocketMessageType.Text, true, CancellationToken.None);
        await ReadUntil(ws, "40");
        var join = new JsonObject
        {
            ["username"] = "Zoë \"Z\" \\o/", ["userid"] = "u1", ["photo"] = "https://p.example/a.png?x=1&y=<2>+é",
            ["token"] = "t", ["contestid"] = TestHost.FourPlayers, ["appname"] = "a",
        };
        var frame = "42" + new JsonArray("REQ_JOIN_ROOM", join).ToJsonString();
        await ws.SendAsync(Encoding.UTF8.GetBytes(frame), WebSocketMessageType.Text, true, CancellationToken.None);
        var list = await ReadUntil(ws, "42[\"REQ_USERLIST_ROOM_RESULT\"");

        Assert.True(list.Contains("\"username\":\"Zoë Z o/\""), list);
        Assert.Contains("\"photo\":\"https://p.example/a.png?x=1&y=<2>+é\"", list);
        Assert.Contains("\"userid\":\"u1\"", list);
    }
}
