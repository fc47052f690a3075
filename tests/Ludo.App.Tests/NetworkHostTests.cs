using Ludo.Game;
using Microsoft.Extensions.Logging.Abstractions;

namespace Ludo.App.Tests;

/// <summary>The embedded server opened to the local network from the menu's network tab.</summary>
public sealed class NetworkHostTests
{
    [Fact]
    public async Task The_embedded_server_opens_to_the_network_and_still_serves_this_game_on_loopback()
    {
        var config = new GameConfig { ServerUrl = "", EmbeddedPort = 0 };
        await using var server = EmbeddedServer.StartIfWanted(new AppOptions(), config, ServerData.Folder)!;
        server.Attach(config, NullLogger.Instance);
        Assert.StartsWith("http://127.0.0.1:", config.ServerUrl);
        var (address, error) = server.OpenToNetwork(NullLogger.Instance);
        if (NetworkPlay.LocalAddresses().Count == 0)
        {
            Assert.Null(address);
            Assert.Contains("no network address", error);
            return;
        }
        Assert.Null(error);
        Assert.True(NetworkPlay.TryParseAddress(address, 3000, out var lan, out _), address);
        Assert.EndsWith(":" + new Uri(config.ServerUrl).Port, lan);
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
        foreach (var url in new[] { lan, config.ServerUrl })
        {
            // An Engine.IO handshake answers on both: the other player's address and this game's own.
            var body = await http.GetStringAsync(url + "/socket.io/?EIO=4&transport=polling");
            Assert.StartsWith("0{", body);
        }
        Assert.Equal(address, server.OpenToNetwork(NullLogger.Instance).address); // a second press shows the same address
    }
}
