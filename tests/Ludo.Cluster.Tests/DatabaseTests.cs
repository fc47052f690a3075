/*
 * Runs clusters of one or two nodes in this process on fresh PostgreSQL databases and compares
 * three accounts of a round: what the players were told, what the cluster settled and what the
 * database holds. A test makes its database, starts the cluster on it and opens a second store on
 * the same database, to read results or plant one without going through a node. Reads of the store
 * come after GameEnd or SettledRound, since the row is certain to be there only then. Players go
 * first, then store and cluster, and the databases are dropped last.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text;
using Ludo.Cluster.Tests.Support;
using Ludo.Server.Accounts;
using Ludo.Server.Cluster.Grains;
using Ludo.Server.Storage;
using Ludo.Server.Tests.Support;
using Microsoft.Extensions.DependencyInjection;

namespace Ludo.Cluster.Tests;

/// <summary>
/// Nodes on one real PostgreSQL (the test run's own, see PostgresServer): accounts that every node
/// knows, and each round's result written there once, also when its room comes back on an
/// activation after its node had settled it.
/// </summary>
public sealed class DatabaseTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit makes a new instance of the class for a test, so this holds the databases of the
    /// running test alone.
    /// </summary>
    private readonly List<string> _databases = [];

    public Task InitializeAsync() => Task.CompletedTask;

    /// <summary>
    /// Runs after the test method has disposed its cluster and store. The server cannot be null
    /// inside the loop: a name gets into the list only after RequireAsync gave a server, and an
    /// empty list asks for none.
    /// </summary>
    public async Task DisposeAsync()
    {
        foreach (var db in _databases) await (await PostgresServer.GetAsync())!.DropDatabaseAsync(db);
    }

    private async Task<string> NewDatabaseAsync()
    {
        string db = await (await PostgresServer.RequireAsync()).CreateDatabaseAsync();
        // Noted before any cluster starts on it, so a failed start still gets its database
        // dropped.
        _databases.Add(db);
        return db;
    }

    /// <summary>
    /// The web defaults of ReadFromJsonAsync ignore case, so these names match the answer's fields
    /// however they are capitalised.
    /// </summary>
    private record Made(string Userid, string Token);

    private static readonly HttpClient Http = new();

    /// <summary>
    /// The caller owns both and must dispose them. The store is opened after the cluster has
    /// started.
    /// </summary>
    private async Task<(InProcessCluster Cluster, PostgresGameStore Store)> StartAsync(int nodes)
    {
        string db = await NewDatabaseAsync();
        return (await InProcessCluster.StartAsync(nodes, postgres: db), PostgresGameStore.Open(db));
    }

    [SkippableFact]
    public async Task An_account_made_on_one_node_plays_on_the_other_and_the_round_lands_once()
    {
        var (cluster, store) = await StartAsync(2);
        await using var _ = cluster;
        using var __ = store;
        var r = await Http.PostAsync(cluster.Url(0) + AccountsEndpoint.Path, new StringContent("""{"name": "Asha", "photo": ""}""", Encoding.UTF8, "application/json"));
        Assert.Equal(HttpStatusCode.Created, r.StatusCode);
        var made = (await r.Content.ReadFromJsonAsync<Made>())!;
        // Read straight from the database, not through node 0: this is where node 1 can find the
        // account too.
        Assert.NotNull(await store.FindAsync(made.Userid));

        // Asha on node 1 with her token, a launch identity on node 0.
        var players = new[] { new ScriptedPlayer("u1", "Name1"), new ScriptedPlayer(made.Userid, "Asha") { Token = made.Token } };
        try
        {
            // Nobody rolls or moves by itself, so the scores stay as they were at the start until
            // player 0 leaves.
            foreach (var p in players) p.Behaviour = Behaviour.Manual;
            await players[0].ConnectAsync(cluster.Url(0));
            await players[1].ConnectAsync(cluster.Url(1));
            await players[0].JoinAsync(TestHost.TwoPlayers);
            // The first player must be seated before the second joins: the checks on the row below
            // rely on Name1 coming before Asha.
            await players[0].WaitFor("REQ_USERLIST_ROOM_RESULT");
            await players[1].JoinAsync(TestHost.TwoPlayers);
            foreach (var p in players) await p.WaitFor("REQ_ENTER_ROOM_RESULT");

            await players[0].LeaveAsync();
            var end = await players[1].GameEnd();
            var result = await cluster.SettledRound();

            var row = await store.FindRoundAsync(players[1].RoomId);
            Assert.NotNull(row);
            // No pawn moved: the round is called off, and history says so.
            Assert.True(result.IsRefund);
            Assert.Equal(("online", TestHost.TwoPlayers, "refund"), (row.Mode, row.ContestId, row.Reason));
            Assert.Equal(result.Players.Select(p => (p.UserId, p.FinalScore)), row.Players.Select(p => (p.UserId, p.Score)));
            // Rows come in seating order, not by rank: Name1, who left, is listed first with rank
            // 2.
            Assert.Equal([("Name1", 2), ("Asha", 1)], row.Players.Select(p => (p.Name, p.Rank)));
            Assert.Equal(end.User(made.Userid).GetProperty("finalScore").GetString(), row.Players[1].Score.ToString());
            // The limit of 10 leaves room for a second copy of the round to show up.
            Assert.Single(await store.RecentRoundsAsync(made.Userid, 10));
        }
        finally
        {
            foreach (var p in players) await p.DisposeAsync();
        }
    }

    [SkippableFact]
    public async Task A_round_played_to_its_end_on_two_nodes_lands_with_its_scores_ranks_and_captures()
    {
        var (cluster, store) = await StartAsync(2);
        await using var _ = cluster;
        using var __ = store;
        var players = await cluster.SeatAsync(TestHost.TwoPlayers, 2);
        try
        {
            var ends = await Task.WhenAll(players.Select(p => p.GameEnd()));
            await cluster.SettledRound();
            var row = await store.FindRoundAsync(players[0].RoomId);
            Assert.NotNull(row);
            Assert.Equal(("all_pawn_home", "classic", "online"), (row.Reason, row.Variant, row.Mode));
            Assert.True(row.Started <= row.Ended);

            // What the clients were told and what their own replay of the moves counts.
            var replica = players[0].Replica!;
            foreach (var p in row.Players)
            {
                Assert.Equal(ends[0].User(p.UserId).GetProperty("finalScore").GetString(), p.Score.ToString(System.Globalization.CultureInfo.InvariantCulture));
                // Rank is one more than the number of players with a higher score: 160 and 40 give
                // 1 and 2, and a tie at the top would give 1 twice.
                Assert.Equal(1 + row.Players.Count(o => o.Score > p.Score), p.Rank);
                Assert.Equal(replica.CapturesMade(p.Seat), p.Captures);
            }

            Assert.Equal(players.Select(p => p.Name), row.Players.Select(p => p.Name));
        }
        finally
        {
            foreach (var p in players) await p.DisposeAsync();
        }
    }

    /// <summary>
    /// The database stops taking connections as a round ends: the room holds its "GAME_END" and
    /// tries again, and once the database is back the result lands, once, and the end goes out.
    /// </summary>
    [SkippableFact]
    public async Task A_round_that_ends_while_the_database_is_away_is_told_once_it_is_settled()
    {
        var server = await PostgresServer.RequireAsync();
        string db = await NewDatabaseAsync();
        // SQL takes a database name as an identifier, not as a parameter, so the bare name is put
        // into the statements. It stands unquoted there, which PostgreSQL folds to lower case.
        string name = new Npgsql.NpgsqlConnectionStringBuilder(db).Database!;
        await using var cluster = await InProcessCluster.StartAsync(1, postgres: db);
        var players = await cluster.SeatAsync(TestHost.TwoPlayers, 2, p => p.Behaviour = Behaviour.Manual);
        try
        {
            // New connections are barred first, then the open ones are ended, as barring leaves
            // those alive. The other way round, a node could connect again in between. The pid
            // check spares the connection that runs the statement.
            await Admin(server, $"ALTER DATABASE {name} ALLOW_CONNECTIONS false",
                $"SELECT pg_terminate_backend(pid) FROM pg_stat_activity WHERE datname = '{name}' AND pid <> pg_backend_pid()");
            await players[0].LeaveAsync();
            // Without this wait the check for no "GAME_END" could pass just because the room had
            // not tried to settle yet.
            await Wait.Until(() => cluster.Logs.Lines.Any(l => l.Contains("trying again", StringComparison.Ordinal)), "a failed settlement");
            Assert.Empty(players[1].Of("GAME_END"));

            await Admin(server, $"ALTER DATABASE {name} ALLOW_CONNECTIONS true");
            var end = await players[1].GameEnd();
            // Opened this late because the database refused connections until now.
            using var store = PostgresGameStore.Open(db);
            var row = await store.FindRoundAsync(players[1].RoomId);
            Assert.NotNull(row);
            Assert.Equal(end.User("u2").GetProperty("finalScore").GetString(), row.Players.Single(p => p.UserId == "u2").Score.ToString());
            // The failed tries left no extra round in the wallet.
            Assert.Single(cluster.Wallet.Rounds);
        }
        finally
        {
            foreach (var p in players) await p.DisposeAsync();
        }
    }

    /// <summary>
    /// Runs the statements in order on one connection without a transaction, so one has taken
    /// effect before the next starts. The connection must be to another database: PostgreSQL does
    /// not let a session bar connections to its own.
    /// </summary>
    private static async Task Admin(PostgresServer server, params string[] statements)
    {
        await using var c = new Npgsql.NpgsqlConnection(server.AdminConnection);
        await c.OpenAsync();
        foreach (var sql in statements)
        {
            await using var cmd = new Npgsql.NpgsqlCommand(sql, c);
            await cmd.ExecuteNonQueryAsync();
        }
    }

    /// <summary>
    /// The room's node settled the round and died before it wrote the round's end: the room's next
    /// activation finds the result, tells it to the members and pays nothing again.
    /// </summary>
    [SkippableFact]
    public async Task A_room_back_after_its_round_was_settled_ends_as_settled_and_pays_nothing_again()
    {
        var (cluster, store) = await StartAsync(1);
        await using var _ = cluster;
        using var __ = store;
        var players = await cluster.SeatAsync(TestHost.TwoPlayers, 2, p => p.Behaviour = Behaviour.Manual);
        try
        {
            string roomId = players[0].RoomId;
            var t = DateTimeOffset.UtcNow;
            // Stands for what the dead node wrote. With manual players no pawn gets home, so this
            // reason and these scores can reach the members only from the database.
            var settled = new RoundHistoryRow(roomId, "online", TestHost.TwoPlayers, "classic", t, t, "all_pawn_home",
                [new RoundPlayerRow("u1", "Name1", 0, 160, 1, false, 3), new RoundPlayerRow("u2", "Name2", 2, 40, 2, false, 0)]);
            Assert.True(await store.SettleRoundAsync(settled, [new LedgerEntry("u1", 50, LedgerReasons.Prize, roomId, t)]));

            var grains = cluster.Nodes[0].Services.GetRequiredService<IGrainFactory>();
            var room = grains.GetGrain<IRoomGrain>(roomId);
            // Drops the activation from memory. The call to Resume that follows makes Orleans
            // activate the room anew, and false says it has no round to go on with.
            await grains.GetGrain<IManagementGrain>(0).DeactivateGrain(room.GetGrainId());
            Assert.False(await room.Resume());

            var ends = await Task.WhenAll(players.Select(p => p.GameEnd()));
            Assert.All(ends, e => Assert.Equal("all_pawn_home", e.Str("reason")));
            // Read from u2's message: the other member is told u1's stored score as well.
            Assert.Equal("160", ends[1].User("u1").GetProperty("finalScore").GetString());

            // The round is closed for good: a room that comes back again is its tombstone, and the ledger holds one prize.
            await Wait.Until(() => cluster.Logs.Lines.Any(l => l.Contains("ends as settled", StringComparison.Ordinal)), "the room to end as settled");
            await grains.GetGrain<IManagementGrain>(0).DeactivateGrain(room.GetGrainId());
            Assert.False(await room.Resume());
            // A second payment would make this 100.
            Assert.Equal(50, await store.BalanceAsync("u1"));
            Assert.Single(await store.LedgerAsync("u1", 10));
            // The result was written through the store, so an entry here would mean the room had
            // settled the round itself.
            Assert.Empty(cluster.Wallet.Rounds);
        }
        finally
        {
            foreach (var p in players) await p.DisposeAsync();
        }
    }
}
