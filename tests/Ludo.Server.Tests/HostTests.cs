/*
 * Runs the game server as an embedded host and checks its life cycle, its limits and its settings.
 * Tests that need a live server start their own LudoServerHost on a free port and reach it over
 * real sockets, through ScriptedPlayer, HttpClient, a bare WebSocket or TcpClient, and then read
 * the host's counters. The settings tests build options with
 * LudoServerHostOptions.FromConfiguration or spoil a good set, and expect bad ones to fail before
 * anything listens. One theory launches the standalone server as a child process, because exit
 * code and error output can be seen only from outside.
 */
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
        // The port is chosen at start, so there is no address to report before StartAsync.
        Assert.Null(host.Address);
        await host.StartAsync();
        Assert.True(host.IsRunning);
        Assert.Matches(@"^http://127\.0\.0\.1:\d+$", host.Address);
        Assert.NotEqual(0, host.Port);
        // A running host refuses a second start with an exception, and the first start stays in
        // force: the player below still connects to it.
        await Assert.ThrowsAsync<InvalidOperationException>(() => host.StartAsync());

        await using var p = new ScriptedPlayer("a");
        await p.ConnectAsync(host.Address!);
        await p.WaitFor("Connect_Result");
        await p.JoinAsync(TestHost.TwoPlayers);
        await p.WaitFor("REQ_USERLIST_ROOM_RESULT");
        // One player in a contest for two leaves the room waiting, which shows that the join
        // reached this host's game.
        Assert.Equal(1, host.Game!.Stats.WaitingRooms);

        // Stop is the synchronous way down. IsRunning must be false when it returns, while the
        // player learns of the closing a little later and is therefore waited for.
        host.Stop();
        Assert.False(host.IsRunning);
        await p.WaitFor("disconnect");
        // After Stop, both StopAsync and DisposeAsync must still complete without throwing, so an
        // owner may call them in this order.
        await host.StopAsync();
        await host.DisposeAsync();
    }

    /// <summary>
    /// Each row gives the configured origin, the Origin header sent and the status expected. A
    /// request without the header passes even when no origin is configured, since only browsers
    /// attach it. A loopback page on another port is foreign like any other, hence the 403 of the
    /// third row.
    /// </summary>
    [Theory]
    [InlineData(null, null, 200)]
    [InlineData(null, "https://play.example.org", 403)]
    [InlineData(null, "http://127.0.0.1:8080", 403)]
    [InlineData("https://play.example.org", "https://play.example.org", 200)]
    [InlineData("https://play.example.org", "https://other.example.org", 403)]
    public async Task Web_pages_reach_the_server_only_from_configured_origins(string? configured, string? origin, int expected)
    {
        await using var host = new LudoServerHost(new LudoServerHostOptions
        {
            Port = 0, Game = TestHost.FastOptions(), AllowedOrigins = configured is null ? [] : [configured],
        });
        await host.StartAsync();
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };

        using var poll = new HttpRequestMessage(HttpMethod.Get, host.Address + "/socket.io/?EIO=4&transport=polling");
        if (origin is not null) poll.Headers.Add("Origin", origin);
        using var polled = await http.SendAsync(poll);
        Assert.Equal(expected, (int)polled.StatusCode);
        // A page of an allowed origin can read the answers too.
        Assert.Equal(expected == 200 && origin is not null, polled.Headers.Contains("Access-Control-Allow-Origin"));

        // A page's form posts without asking first: no accounts for a foreign one either.
        using var post = new HttpRequestMessage(HttpMethod.Post, host.Address + Ludo.Server.Accounts.AccountsEndpoint.Path)
        {
            Content = new StringContent("{\"name\":\"Asha\",\"photo\":\"\"}", System.Text.Encoding.UTF8, "text/plain"),
        };
        if (origin is not null) post.Headers.Add("Origin", origin);
        using var posted = await http.SendAsync(post);
        // An accepted post creates an account and answers 201. The refusal has to come from the
        // server itself, because a text/plain post is sent by browsers without a preflight
        // request.
        Assert.Equal(expected == 200 ? 201 : 403, (int)posted.StatusCode);
    }

    [Fact]
    public async Task The_game_server_closes_a_connection_that_floods_it_with_events_and_serves_the_others()
    {
        // The host's own limits, as a player meets them: ten events a second, sixty at once.
        await using var host = LudoServerHost.ForLoopback(TestHost.FastOptions());
        await host.StartAsync();
        using var flood = new System.Net.WebSockets.ClientWebSocket();
        await flood.ConnectAsync(new Uri(host.Address!.Replace("http://", "ws://") + "/socket.io/?EIO=4&transport=websocket"), CancellationToken.None);
        // In the Socket.IO wire format 4 marks a message and 2 an event, so this is one event with
        // a name and an empty object.
        var frame = System.Text.Encoding.UTF8.GetBytes("42[\"REQ_NOTHING\",{}]");
        // The server may close at any moment of the loop. The state check catches a close already
        // noticed, the catch below one that happens during a send.
        for (int i = 0; i < 1000 && flood.State == System.Net.WebSockets.WebSocketState.Open; i++)
        {
            try { await flood.SendAsync(frame, System.Net.WebSockets.WebSocketMessageType.Text, true, CancellationToken.None); }
            catch (System.Net.WebSockets.WebSocketException) { break; }
        }

        await Wait.Until(() => host.Game!.Io.ClosedOverBudget == 1, "the flooding connection closed");
        // At least one event was dropped before the close. At most 1000 were sent and the first
        // sixty fit the burst, so no more than 940 can have been dropped.
        Assert.InRange(host.Game!.Io.DroppedEvents, 1, 1000 - 60);

        // A new connection from the same address is still served, so the penalty falls on the
        // flooding connection and not on its address.
        await using var p = new ScriptedPlayer("a");
        await p.ConnectAsync(host.Address!);
        await p.JoinAsync(TestHost.TwoPlayers);
        await p.WaitFor("REQ_USERLIST_ROOM_RESULT");
    }

    [Fact]
    public void Configuration_gives_the_address_contests_and_times()
    {
        // Numbered key parts such as Contests:0 and AllowedOrigins:0 are list positions, which is
        // how flat keys fill a list.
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
            ["Server:AllowedOrigins:0"] = "https://play.example.org",
        }).Build();
        var o = LudoServerHostOptions.FromConfiguration(config);
        Assert.Equal(("127.0.0.1", 4123), (o.Address, o.Port));
        Assert.Equal(["https://play.example.org"], o.AllowedOrigins);
        Assert.Equal(7.5, o.Game.TurnSeconds);
        // The list holds the configured contest and nothing else, so built-in contests do not
        // remain beside it.
        var c = Assert.Single(o.Game.Contests);
        Assert.Equal((4, ContestKind.jackpot, GameVariant.Quick, (bool?)false), (c.RoomSize, c.Kind, c.Variant, c.Bots));
        Assert.Equal((ComputerLevel?)ComputerLevel.Easy, c.BotLevel);
        // The level set on the contest stays with the contest: it is Easy there while the
        // server-wide level is still Hard.
        Assert.Equal(ComputerLevel.Hard, o.Game.BotLevel);
        Assert.Same(c, o.Game.FindContest(""));
    }

    [Fact]
    public async Task The_command_line_sets_the_connection_limits()
    {
        var config = new ConfigurationBuilder().AddCommandLine(["--Server:Port=0", "--Server:Limits:PerAddress=2"]).Build();
        var o = LudoServerHostOptions.FromConfiguration(config);
        // This test stores nothing, so it clears the directory that came with the options.
        o.DataDirectory = null;
        await using var host = new LudoServerHost(o);
        await host.StartAsync();

        // Two connections of one address are served, the third is closed before it is read.
        var open = new List<System.Net.Sockets.TcpClient>();
        try
        {
            var answers = new List<string>();
            for (int i = 0; i < 3; i++)
            {
                var tcp = new System.Net.Sockets.TcpClient();
                // Each client is kept and stays open until the finally block. Were one closed
                // inside the loop, its place under the limit of two could become free and the
                // third might be served.
                open.Add(tcp);
                var buffer = new byte[64];
                int n;
                try
                {
                    // A refused connection may be reset at any step: the connect, the request or the answer.
                    await tcp.ConnectAsync("127.0.0.1", host.Port);
                    var stream = tcp.GetStream();
                    await stream.WriteAsync("GET /socket.io/?EIO=4&transport=polling HTTP/1.1\r\nHost: x\r\n\r\n"u8.ToArray());
                    // Running out of time raises a cancellation, which the catch below does not
                    // cover. A server that neither answers nor closes therefore fails the test
                    // instead of passing as a refusal.
                    using var time = new CancellationTokenSource(TimeSpan.FromSeconds(10));
                    n = await stream.ReadAsync(buffer, time.Token);
                }
                catch (Exception e) when (e is IOException or System.Net.Sockets.SocketException)
                {
                    n = 0;
                }
                // Only the status line counts. A closed or reset connection gives n = 0, which
                // decodes to an empty string and so to the "" expected third.
                answers.Add(System.Text.Encoding.ASCII.GetString(buffer, 0, n).Split('\r')[0]);
            }
            Assert.Equal(["HTTP/1.1 200 OK", "HTTP/1.1 200 OK", ""], answers);
        }
        finally
        {
            foreach (var t in open) t.Dispose();
        }
    }

    [Theory]
    [InlineData("--Server:AllowedOrigins:0=not an origin", "AllowedOrigins")]
    [InlineData("--Ludo:MaxMissedTurns=0", "MaxMissedTurns")]
    public async Task A_setting_that_cannot_be_stops_the_standalone_server_with_one_line(string setting, string named)
    {
        var data = TestHost.NewDataDirectory();
        var psi = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Ludo.Server.dll"), "--Server:Port=0", "--Server:DataDirectory=" + data, setting })
            psi.ArgumentList.Add(a);
        using var p = System.Diagnostics.Process.Start(psi)!;
        // Both streams are read from the start, before waiting for the exit. A child that fills an
        // unread pipe would block and never end.
        var error = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEndAsync();
        await p.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(30));
        Assert.Equal(1, p.ExitCode);
        // Exactly one line of error text also rules out a stack trace.
        var line = Assert.Single((await error).Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("Ludo server cannot start: the settings: ", line);
        Assert.Contains(named, line);
        Assert.DoesNotContain("listening", await output);
        Directory.Delete(data, recursive: true);
    }

    [Fact]
    public void The_shipped_settings_are_valid_and_listen_on_loopback_port_3000()
    {
        // The test runs from a build output folder, so it climbs to the folder holding Ludo.slnx
        // and reads the settings from the source tree.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (!File.Exists(Path.Combine(dir!.FullName, "Ludo.slnx"))) dir = dir.Parent;
        var config = new ConfigurationBuilder().AddJsonFile(Path.Combine(dir.FullName, "src", "Ludo.Server", "appsettings.json")).Build();
        var o = LudoServerHostOptions.FromConfiguration(config);
        o.Game.Validate();
        Assert.Equal(("127.0.0.1", 3000), (o.Address, o.Port));
        Assert.Empty(o.AllowedOrigins);
        Assert.NotNull(o.Game.FindContest(""));
        Assert.Contains(o.Game.Contests, c => c.Kind == ContestKind.jackpot);
        // Bots that fill an online search play the hard level unless a contest says otherwise.
        Assert.Equal(ComputerLevel.Hard, o.Game.BotLevel);
    }

    /// <summary>
    /// Each entry breaks one thing in otherwise working options, so a refusal can be traced to that
    /// one setting.
    /// </summary>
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
        // The constructor itself throws, so bad options are caught before StartAsync and before a
        // port is taken.
        Assert.Throws<ArgumentException>(() => new LudoServerHost(new LudoServerHostOptions { Port = 0, Game = o }));
        // The text only labels the case. It is used here because the xUnit analyzer reports theory
        // parameters that a test ignores.
        Assert.NotNull(what);
    }
}
