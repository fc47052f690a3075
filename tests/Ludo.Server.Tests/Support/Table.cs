namespace Ludo.Server.Tests.Support;

/// <summary>Puts players into one room, in order, and disposes them with the server.</summary>
public sealed class Table : IAsyncDisposable
{
    private Table(ITestServer host, ScriptedPlayer[] players)
    {
        Host = host;
        Players = players;
    }

    public ITestServer Host { get; }

    public ScriptedPlayer[] Players { get; }

    public ScriptedPlayer this[int i] => Players[i];

    /// <summary>
    /// Starts a server, connects <paramref name="count"/> players and lets them join one after
    /// the other, so the member list is in their order; returns once every one has entered.
    /// </summary>
    public static async Task<Table> SeatAsync(string contest, int count, Action<ScriptedPlayer>? setup = null,
        TestHost? host = null, Action<Ludo.Server.Configuration.LudoServerOptions>? configure = null, Ludo.Server.Game.IDiceSource? dice = null,
        TimeProvider? time = null)
        => await SeatAsync(host ?? await TestHost.StartAsync(configure, dice, time), contest, count, setup);

    /// <summary>The same on a server of either host; player i connects to its i-th entry point.</summary>
    public static async Task<Table> SeatAsync(HostKind kind, string contest, int count, Action<ScriptedPlayer>? setup = null,
        Ludo.Server.Game.IDiceSource? dice = null, Action<Ludo.Server.Configuration.LudoServerOptions>? configure = null)
        => await SeatAsync(await TestServers.StartAsync(kind, configure, dice), contest, count, setup);

    /// <summary>The same on a running server, which goes with the table.</summary>
    public static async Task<Table> SeatAsync(ITestServer host, string contest, int count, Action<ScriptedPlayer>? setup = null)
    {
        var players = Enumerable.Range(1, count).Select(i => new ScriptedPlayer("u" + i, "Name" + i)).ToArray();
        for (int i = 0; i < count; i++)
        {
            setup?.Invoke(players[i]);
            await players[i].ConnectAsync(host.UrlOf(i));
        }

        for (int i = 0; i < count; i++)
        {
            int from = players[i].LogCount;
            await players[i].JoinAsync(contest);
            await players[i].WaitFor("REQ_USERLIST_ROOM_RESULT", r => r.Array("userlist").Length == i + 1, from);
        }

        foreach (var p in players) await p.WaitFor("REQ_ENTER_ROOM_RESULT");
        return new Table(host, players);
    }

    public void AssertNoViolations()
    {
        foreach (var p in Players) Assert.True(p.Violations.Count == 0, p.UserId + ":\n" + string.Join("\n", p.Violations));
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var p in Players) await p.DisposeAsync();
        await Host.DisposeAsync();
    }
}
