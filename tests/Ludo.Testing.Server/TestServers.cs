using Ludo.Cluster.Tests.Support;
using Ludo.Server.Configuration;
using Ludo.Server.Game;

namespace Ludo.Server.Tests.Support;

/// <summary>The two hosts of the game's protocol: one process (with rounds in memory, or in a SQLite file), or a cluster of nodes.</summary>
public enum HostKind
{
    Single,
    Cluster,

    /// <summary>The single server with a database: every change of a round is written before it is told.</summary>
    Stored,
}

/// <summary>A running game server of either host, as the protocol tests see it.</summary>
public interface ITestServer : IAsyncDisposable
{
    /// <summary>Where a client connects; the cluster's first node.</summary>
    string Url { get; }

    /// <summary>The address of the i-th entry point, so that players of one room sit on different nodes of a cluster.</summary>
    string UrlOf(int i);

    ListLogger Logs { get; }

    TestWallet Wallet { get; }
}

public static class TestServers
{
    public static TheoryData<HostKind> Both => new(HostKind.Single, HostKind.Cluster, HostKind.Stored);

    /// <summary>A single server, or two nodes in this process (memory storage), with the tests' short times on the real clock.</summary>
    public static async Task<ITestServer> StartAsync(HostKind kind, Action<LudoServerOptions>? configure = null, IDiceSource? dice = null)
        => kind switch
        {
            HostKind.Single => await TestHost.StartAsync(configure, dice),
            HostKind.Stored => await TestHost.StartAsync(configure, dice, dataDirectory: TestHost.NewDataDirectory(), ownsData: true),
            _ => await InProcessCluster.StartAsync(2, configure, dice, realTime: true),
        };

    /// <summary>Every case of a table on both hosts.</summary>
    public static TheoryData<HostKind, string> OnBoth(IEnumerable<string> cases)
    {
        var data = new TheoryData<HostKind, string>();
        foreach (var c in cases)
        {
            data.Add(HostKind.Single, c);
            data.Add(HostKind.Cluster, c);
            data.Add(HostKind.Stored, c);
        }

        return data;
    }
}
