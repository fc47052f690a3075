using Ludo.Rules;
using Ludo.Server.Configuration;
using Ludo.Server.Hosting;
using Ludo.Server.Tests.Support;
using Microsoft.Extensions.Configuration;

namespace Ludo.Server.Tests;

/// <summary>The embeddable host and its configuration.</summary>
public class HostTests
{
    [Fact]
    public async Task The_host_serves_on_a_free_loopback_port_and_stop_closes_every_connection()
    {
        var host = LudoServerHost.ForLoopback(TestHost.FastOptions());
        Assert.Null(host.Address);
        await host.StartAsync();
        Assert.True(host.IsRunning);
        Assert.Matches(@"^http://127\.0\.0\.1:\d+$", host.Address);
        Assert.NotEqual(0, host.Port);
        await Assert.ThrowsAsync<InvalidOperationException>(() => host.StartAsync());

        await using var p = new ScriptedPlayer("a");
        await p.ConnectAsync(host.Address!);
        await p.WaitFor("Connect_Result");
        await p.JoinAsync(TestHost.TwoPlayers);
        await p.WaitFor("REQ_USERLIST_ROOM_RESULT");
        Assert.Equal(1, host.Game!.Stats.WaitingRooms);

        host.Stop();
        Assert.False(host.IsRunning);
        await p.WaitFor("disconnect");
        await host.StopAsync();
        await host.DisposeAsync();
    }

    [Fact]
    public async Task The_game_server_closes_a_connection_that_floods_it_with_events_and_serves_the_others()
    {
        // The host's own limits, as a player meets them: ten events a second, sixty at once.
        await using var host = LudoServerHost.ForLoopback(TestHost.FastOptions());
        await host.StartAsync();
        using var flood = new System.Net.WebSockets.ClientWebSocket();
        await flood.ConnectAsync(new Uri(host.Address!.Replace("http://", "ws://") + "/socket.io/?EIO=4&transport=websocket"), CancellationToken.None);
        var frame = System.Text.Encoding.UTF8.GetBytes("42[\"REQ_NOTHING\",{}]");
        for (int i = 0; i < 1000 && flood.State == System.Net.WebSockets.WebSocketState.Open; i++)
        {
            try { await flood.SendAsync(frame, System.Net.WebSockets.WebSocketMessageType.Text, true, CancellationToken.None); }
            catch (System.Net.WebSockets.WebSocketException) { break; }
        }

        await Wait.Until(() => host.Game!.Io.ClosedOverBudget == 1, "the flooding connection closed");
        Assert.InRange(host.Game!.Io.DroppedEvents, 1, 1000 - 60);

        await using var p = new ScriptedPlayer("a");
        await p.ConnectAsync(host.Address!);
        await p.JoinAsync(TestHost.TwoPlayers);
        await p.WaitFor("REQ_USERLIST_ROOM_RESULT");
    }

    [Fact]
    public void Configuration_gives_the_address_contests_and_times()
    {
        var config = new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?>
        {
            ["Server:Port"] = "4123",
            ["Ludo:TurnSeconds"] = "7.5",
            ["Ludo:DefaultContest"] = "x",
            ["Ludo:Contests:0:Id"] = "x",
            ["Ludo:Contests:0:RoomSize"] = "4",
            ["Ludo:Contests:0:Kind"] = "jackpot",
            ["Ludo:Contests:0:Variant"] = "quick",
            ["Ludo:Contests:0:Bots"] = "false",
            ["Ludo:Contests:0:BotLevel"] = "easy",
        }).Build();
        var o = LudoServerHostOptions.FromConfiguration(config);
        Assert.Equal(("127.0.0.1", 4123), (o.Address, o.Port));
        Assert.Equal(7.5, o.Game.TurnSeconds);
        var c = Assert.Single(o.Game.Contests);
        Assert.Equal((4, ContestKind.jackpot, GameVariant.Quick, (bool?)false), (c.RoomSize, c.Kind, c.Variant, c.Bots));
        Assert.Equal((ComputerLevel?)ComputerLevel.Easy, c.BotLevel);
        Assert.Equal(ComputerLevel.Hard, o.Game.BotLevel);
        Assert.Same(c, o.Game.FindContest(""));
    }

    [Fact]
    public void The_shipped_settings_are_valid_and_listen_on_loopback_port_3000()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (!File.Exists(Path.Combine(dir!.FullName, "Ludo.slnx"))) dir = dir.Parent;
        var config = new ConfigurationBuilder().AddJsonFile(Path.Combine(dir.FullName, "src", "Ludo.Server", "appsettings.json")).Build();
        var o = LudoServerHostOptions.FromConfiguration(config);
        o.Game.Validate();
        Assert.Equal(("127.0.0.1", 3000), (o.Address, o.Port));
        Assert.NotNull(o.Game.FindContest(""));
        Assert.Contains(o.Game.Contests, c => c.Kind == ContestKind.jackpot);
        // Bots that fill an online search play the hard level unless a contest says otherwise.
        Assert.Equal(ComputerLevel.Hard, o.Game.BotLevel);
    }

    public static TheoryData<string, Action<LudoServerOptions>> BadOptions => new()
    {
        { "no contest", o => o.Contests.Clear() },
        { "room of three", o => o.Contests[0].RoomSize = 3 },
        { "twice the same id", o => o.Contests.Add(new ContestOptions { Id = o.Contests[0].Id }) },
        { "unknown default", o => o.DefaultContest = "nosuch" },
        { "no turn time", o => o.TurnSeconds = 0 },
        { "no lives", o => o.MaxMissedTurns = 0 },
    };

    [Theory]
    [MemberData(nameof(BadOptions))]
    public void Settings_that_cannot_work_are_refused_at_start(string what, Action<LudoServerOptions> spoil)
    {
        var o = TestHost.FastOptions();
        spoil(o);
        Assert.Throws<ArgumentException>(() => new LudoServerHost(new LudoServerHostOptions { Port = 0, Game = o }));
        Assert.NotNull(what);
    }
}
