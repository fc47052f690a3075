using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Ludo.Testing.Cluster;
using Ludo.Engine.Headless;
using Ludo.Game;
using Ludo.Server.Configuration;
using Xunit.Abstractions;

namespace Ludo.EndToEnd.Tests;

/// <summary>A game client given several addresses of one game server moves on when the one it is on fails.</summary>
public class ServerListTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData("refused")]
    [InlineData("silent")]
    public async Task The_client_goes_past_an_address_that_fails_and_on_from_a_server_that_dies(string firstAddress)
    {
        // A closed port refuses at once; a listener that never answers runs into the connect time-out.
        using var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        int port = firstAddress == "silent" ? ((IPEndPoint)silent.LocalEndpoint).Port : ChildProcess.FreePort();
        string bad = "http://127.0.0.1:" + port.ToString(CultureInfo.InvariantCulture);
        await using var one = new EchoServer();
        await using var two = new EchoServer();
        using var run = new HeadlessRunner();
        using var client = new SocketIoClient(run.Engine, new SocketClientOptions
        {
            Url = $"{bad}, {one.Url}; {two.Url}",
            ConnectTimeout = TimeSpan.FromSeconds(2), // long enough for a fresh server on a busy machine
            ReconnectDelay = TimeSpan.FromMilliseconds(200),
        });
        var hellos = new List<string>();
        var echoes = new List<string>();
        client.On("hello", o => hellos.Add(o["sid"]!.GetValue<string>()));
        client.On("echo_result", o => echoes.Add(o["n"]!.GetValue<string>()));
        client.Connect();
        Assert.True(run.RunUntil(() => hellos.Count == 1, 10, realTime: true), "never connected past " + bad);
        Assert.Equal(one.Url, client.Url);
        lock (one.Sockets) Assert.Single(one.Sockets);

        await one.KillAsync();
        // A server on its way down may still take one more connection and greet it before it is cut,
        // so wait for the greeting of the second server, not for any second greeting.
        bool OnTwo()
        {
            lock (two.Sockets) return two.Sockets.Count == 1 && hellos.Contains(two.Sockets[0].Id) && client.SessionId == two.Sockets[0].Id;
        }
        Assert.True(run.RunUntil(OnTwo, 15, realTime: true), "never moved on from the dead server");
        Assert.Equal(two.Url, client.Url);
        client.Emit("echo", new JsonObject { ["n"] = "after" });
        Assert.True(run.RunUntil(() => echoes.Count == 1, 10, realTime: true));
        lock (two.Sockets) Assert.Single(two.Sockets);
    }

    [Theory]
    [InlineData("", 0)]
    [InlineData(" , ;", 0)]
    [InlineData("http://127.0.0.1:3000", 1)]
    [InlineData("http://a:1,http://b:2", 2)]
    [InlineData(" http://a:1 ; http://b:2  http://a:1\n", 2)]
    public void An_address_setting_holds_one_or_several_addresses_each_once(string setting, int count)
    {
        var list = ServerAddresses.Parse(setting);
        Assert.Equal(count, list.Count);
        Assert.Equal(count == 0, ServerAddresses.IsEmpty(setting));
        Assert.All(list, a => Assert.Equal(a.Trim(), a));
        if (count == 2) Assert.Equal(["http://a:1", "http://b:2"], list);
    }

    private static LudoServerOptions Game()
    {
        var o = LudoServerOptions.CreateDefault();
        o.DefaultContest = "e2e";
        o.RoundSeconds = 40;
        o.Bots = false;
        o.Contests = [new ContestOptions { Id = "e2e", RoomSize = 2, Kind = ContestKind.online, Bots = false }];
        return OnlineRoundTests.WithLaunchKey(o);
    }

    /// <summary>
    /// Two cluster nodes on one Redis, a game client on each (each given both addresses, its own
    /// first), in one room; the node that runs the room is killed mid-round, or hangs (stopped, its
    /// sockets open and silent) until the client is back and then goes on. The client that was on it
    /// moves to the other node by itself (from a silent node at once, without trying it again),
    /// names its seat again, and both play the round to its end.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_game_client_whose_node_dies_mid_round_moves_to_the_next_address_and_the_round_ends_for_both(bool hang)
    {
        await using var redis = await RedisProcess.StartAsync();
        string clusterId = "e" + Guid.NewGuid().ToString("N")[..8];
        await using var a = await NodeProcess.StartAsync(redis.Endpoint, clusterId, Game());
        await using var b = await NodeProcess.StartAsync(redis.Endpoint, clusterId, Game());
        NodeProcess[] nodes = [a, b];
        NodeProcess? victim = null;
        long killedAt = 0;
        Task resumed = Task.CompletedTask;
        void KillTheRoomsNode(int moves)
        {
            if (moves != 4 || victim != null) return;
            victim = nodes.Single(n => n.Logged(": round starts"));
            killedAt = Environment.TickCount64;
            if (!hang)
            {
                victim.Kill();
                return;
            }

            victim.Hang();
            var (hung, survivor) = (victim, nodes.Single(n => n != victim));
            string mover = victim == a ? "alice" : "bob";
            // Back from its hang once its player is back elsewhere: it finds itself declared dead, and its late writes lose.
            resumed = Task.Run(async () =>
            {
                await survivor.WaitForLine(new Regex($@"room \S+: {mover} reconnected"), TimeSpan.FromSeconds(90));
                hung.Resume();
            });
        }

        var limit = TimeSpan.FromSeconds(100);
        var alice = Task.Factory.StartNew(() => OnlineRoundTests.PlayClient($"{a.Url},{b.Url}", "alice", "e2e", limit, 1, KillTheRoomsNode),
            TaskCreationOptions.LongRunning);
        var bob = Task.Factory.StartNew(() => OnlineRoundTests.PlayClient($"{b.Url},{a.Url}", "bob", "e2e", limit, 2),
            TaskCreationOptions.LongRunning);
        var ra = await alice;
        var rb = await bob;
        Assert.NotNull(victim);
        await resumed;
        var survivor = nodes.Single(n => n != victim);
        var (moved, stayed) = victim == a ? (ra, rb) : (rb, ra);
        string mover = victim == a ? "alice" : "bob";
        try
        {
            Assert.Empty(ra.Errors);
            Assert.Empty(rb.Errors);
            Assert.True(ra.Ended && rb.Ended, $"alice: {ra} | bob: {rb}");
            Assert.Equal(ra.Reason, rb.Reason);
            Assert.Equal(["alice", "bob"], ra.SeatUsers);
            Assert.Equal(["bob", "alice"], rb.SeatUsers);
            Assert.Equal(ra.Scores[0], rb.Scores[1]);
            Assert.Equal(ra.Scores[1], rb.Scores[0]);
            // The round went on after the kill.
            Assert.True(ra.Moves > 8 && rb.Moves > 8, $"moves: alice {ra.Moves}, bob {rb.Moves}");

            // Only the client on the dead node moved, by itself, to the survivor; the other stayed where it was.
            Assert.Equal(survivor.Url, moved.Url);
            Assert.Equal(survivor.Url, stayed.Url);
            Assert.Contains(moved.Lines, l => l.Contains("trying the next server address " + survivor.Url, StringComparison.Ordinal));
            if (hang) Assert.DoesNotContain(moved.Lines, l => l.Contains("no connection to " + victim.Url, StringComparison.Ordinal));
            Assert.DoesNotContain(stayed.Lines, l => l.Contains("trying the next server address", StringComparison.Ordinal));
            var (restoredAt, _) = await survivor.WaitForLine(new Regex(@"room \S+: restored"), TimeSpan.FromSeconds(1));
            var (backAt, _) = await survivor.WaitForLine(new Regex($@"room \S+: {mover} reconnected"), TimeSpan.FromSeconds(1));
            output.WriteLine($"{mover}'s node {(hang ? "hung" : "killed")} at the 4th move; the room ran again on the survivor after {restoredAt - killedAt} ms, "
                + $"{mover} was back in its seat after {backAt - killedAt} ms; moves seen: alice {ra.Moves}, bob {rb.Moves}");
        }
        catch
        {
            foreach (var n in nodes) output.WriteLine($"--- node {n.Url}\n{n.Tail(60)}");
            output.WriteLine($"--- alice\n{ra.Log}\n--- bob\n{rb.Log}");
            throw;
        }
    }
}
