using Ludo.Server.Cluster.Hosting;
using Ludo.Server.Configuration;
using Ludo.Server.Game;
using Ludo.Server.Hosting;
using Ludo.Server.Tests.Support;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Time.Testing;

namespace Ludo.Cluster.Tests.Support;

/// <summary>
/// Nodes in this process, each with its own Kestrel, Socket.IO server and silo, on free loopback
/// ports, forming one cluster with development clustering (the first node keeps the membership).
/// Every node's game runs on <see cref="Time"/>: a fake clock that only the test moves, so turns,
/// seats and codes wait for the test, not for real seconds (Orleans' own clocks stay real).
/// </summary>
public sealed class InProcessCluster : ITestServer
{
    private InProcessCluster(ClusterNode[] nodes, TestWallet wallet, ListLogger logs, FakeTimeProvider time)
    {
        Time = time;
        Nodes = nodes;
        Wallet = wallet;
        Logs = logs;
    }

    public ClusterNode[] Nodes { get; }

    /// <summary>The clock of every node's rooms, codes and seats, unless the cluster was started on real time.</summary>
    public FakeTimeProvider Time { get; }

    public TestWallet Wallet { get; }

    /// <summary>What every node logged.</summary>
    public ListLogger Logs { get; }

    public string Url(int node) => Nodes[node].Address!;

    string ITestServer.Url => Url(0);

    public string UrlOf(int i) => Url(i % Nodes.Length);

    public static async Task<InProcessCluster> StartAsync(int count, Action<LudoServerOptions>? configure = null, IDiceSource? dice = null,
        Action<ClusterNodeOptions>? cluster = null, bool realTime = false, string? postgres = null)
    {
        var options = TestHost.FastOptions();
        configure?.Invoke(options);
        var wallet = new TestWallet();
        var logs = new ListLogger();
        var time = new FakeTimeProvider();
        string clusterId = "t" + Guid.NewGuid().ToString("N")[..8];
        var nodes = new List<ClusterNode>();
        try
        {
            for (int i = 0; i < count; i++)
            {
                var nodeOptions = new ClusterNodeOptions
                {
                    ClusterId = clusterId,
                    SiloPort = 0,
                    PrimarySiloPort = i == 0 ? 0 : nodes[0].SiloPort,
                };
                cluster?.Invoke(nodeOptions);
                var node = new ClusterNode(new LudoServerHostOptions
                {
                    Address = "127.0.0.1",
                    Port = 0,
                    Game = options,
                    Wallet = wallet,
                    Dice = dice,
                    TimeProvider = realTime ? TimeProvider.System : time,
                    // Scripted players play at machine speed, far over the budget of a person's client; the budget has tests of its own.
                    SocketIo = o => o.Limits.EventsPerSecond = 0,
                    Postgres = postgres,
                    Logging = l => l.AddProvider(logs).SetMinimumLevel(LogLevel.Information).AddFilter("Orleans", LogLevel.Warning)
                        .AddFilter("Microsoft", LogLevel.Warning),
                }, nodeOptions);
                await node.StartAsync();
                nodes.Add(node);
            }
        }
        catch
        {
            foreach (var n in nodes) await n.DisposeAsync();
            throw;
        }

        return new InProcessCluster([.. nodes], wallet, logs, time);
    }

    /// <summary>
    /// Connects players u1..un, player i to node i (plus firstNode) modulo the node count, and lets them join one
    /// after the other so the member list is in their order; returns once every one has entered.
    /// </summary>
    public async Task<ScriptedPlayer[]> SeatAsync(string contest, int count, Action<ScriptedPlayer>? setup = null, string? code = null,
        string prefix = "u", int firstNode = 0)
    {
        var players = Enumerable.Range(1, count).Select(i => new ScriptedPlayer(prefix + i, "Name" + i)).ToArray();
        for (int i = 0; i < count; i++)
        {
            setup?.Invoke(players[i]);
            await players[i].ConnectAsync(Url((i + firstNode) % Nodes.Length));
        }

        for (int i = 0; i < count; i++)
        {
            int from = players[i].LogCount;
            await players[i].JoinAsync(contest, code);
            await players[i].WaitFor("REQ_USERLIST_ROOM_RESULT", r => r.Array("userlist").Length == i + 1, from);
        }

        foreach (var p in players) await p.WaitFor("REQ_ENTER_ROOM_RESULT");
        return players;
    }

    /// <summary>The one round the wallet settled; the room settles it right after its "GAME_END".</summary>
    public async Task<Ludo.Server.Game.RoundResult> SettledRound()
    {
        await Wait.Until(() => !Wallet.Rounds.IsEmpty, "the wallet to settle the round");
        return Assert.Single(Wallet.Rounds);
    }

    public async ValueTask DisposeAsync()
    {
        // The membership's keeper goes last.
        for (int i = Nodes.Length - 1; i >= 0; i--) await Nodes[i].DisposeAsync();
    }
}
