using Ludo.Server.Storage;
using Ludo.Server.Tests.Support;
using Npgsql;

namespace Ludo.Server.Tests.Storage;

/// <summary>The store's contract on a real PostgreSQL, a fresh database for each test.</summary>
public sealed class PostgresGameStoreTests : GameStoreContract
{
    private string? _connection;

    private string Connection => _connection ??= PostgresServer.RequireAsync().GetAwaiter().GetResult().CreateDatabaseAsync().GetAwaiter().GetResult();

    protected override IGameStore Open() => PostgresGameStore.Open(Connection);

    public override void Dispose()
    {
        base.Dispose();
        if (_connection is not null) PostgresServer.GetAsync().GetAwaiter().GetResult()!.DropDatabaseAsync(_connection).GetAwaiter().GetResult();
    }

    private async Task Sql(string sql)
    {
        await using var c = new NpgsqlConnection(Connection);
        await c.OpenAsync();
        await using var cmd = new NpgsqlCommand(sql, c);
        await cmd.ExecuteNonQueryAsync();
    }

    [SkippableFact]
    public async Task A_database_of_the_first_schema_keeps_its_accounts_when_brought_up_to_date()
    {
        await Sql("""
            CREATE TABLE schema_version (version integer NOT NULL); INSERT INTO schema_version VALUES (1);
            CREATE TABLE accounts (user_id text PRIMARY KEY, name text NOT NULL, photo text NOT NULL, token_hash bytea NOT NULL, created timestamptz NOT NULL);
            INSERT INTO accounts VALUES ('ana', 'Ana', '', '\x0102', to_timestamp(1));
            """);

        Assert.Equal(2, Store.SchemaVersion);
        Assert.Equal(new AccountRecord("ana", "Ana", "", [1, 2], DateTimeOffset.FromUnixTimeMilliseconds(1000)) with { TokenHash = [] },
            (await Store.FindAsync("ana"))! with { TokenHash = [] });
        Assert.Equal(PostOutcome.Posted, await Store.PostAsync([new LedgerEntry("ana", 5, LedgerReasons.Welcome, "", DateTimeOffset.UnixEpoch)]));
    }

    [SkippableTheory]
    [InlineData("CREATE TABLE schema_version (version integer NOT NULL); INSERT INTO schema_version VALUES (99)", "schema version 99, newer")]
    [InlineData("CREATE TABLE players (id integer)", "not a database of this server")]
    public async Task A_database_it_cannot_take_is_refused_and_left_as_it_was(string setup, string why)
    {
        await Sql(setup);
        var e = Assert.Throws<StoreException>(() => PostgresGameStore.Open(Connection));
        Assert.Contains(why, e.Message);
        Assert.Contains(new NpgsqlConnectionStringBuilder(Connection).Database!, e.Message);

        await using var c = new NpgsqlConnection(Connection);
        await c.OpenAsync();
        await using var cmd = new NpgsqlCommand("SELECT count(*) FROM pg_tables WHERE schemaname = 'public'", c);
        Assert.Equal(1L, await cmd.ExecuteScalarAsync());
    }

    [SkippableFact]
    public async Task Batches_over_the_same_wallets_in_opposite_orders_never_deadlock()
    {
        using var other = PostgresGameStore.Open(Connection);
        var t = DateTimeOffset.UnixEpoch;
        var posted = await Task.WhenAll(Enumerable.Range(0, 60).Select(i => (i % 2 == 0 ? Store : other).PostAsync(i % 2 == 0
            ? [new("ana", 1, LedgerReasons.Prize, "r" + i, t), new("ben", 1, LedgerReasons.Prize, "r" + i, t)]
            : [new("ben", 1, LedgerReasons.Prize, "r" + i, t), new("ana", 1, LedgerReasons.Prize, "r" + i, t)])));

        Assert.All(posted, p => Assert.Equal(PostOutcome.Posted, p));
        Assert.Equal((60L, 60L), (await Store.BalanceAsync("ana"), await Store.BalanceAsync("ben")));
    }

    [SkippableFact]
    public async Task Nodes_that_start_together_on_an_empty_database_migrate_it_once()
    {
        string db = Connection;
        var stores = await Task.WhenAll(Enumerable.Range(0, 4).Select(_ => Task.Run(() => PostgresGameStore.Open(db))));
        try
        {
            Assert.All(stores, s => Assert.Equal(2, s.SchemaVersion));
            Assert.True(await stores[0].CreateAsync(new AccountRecord("ana", "Ana", "", [1], DateTimeOffset.UnixEpoch)));
            Assert.NotNull(await stores[3].FindAsync("ana"));
        }
        finally
        {
            foreach (var s in stores) s.Dispose();
        }
    }

    [Theory]
    [InlineData("Host=127.0.0.1;Port={port};Database=ludo;Username=ludo;Password=s3cret-pass;Timeout=2", "the database ludo on 127.0.0.1:{port} cannot be opened: ")]
    [InlineData("Host=127.0.0.1;Password=s3cret-pass;Bogus Key=1", "the PostgreSQL connection setting cannot be read: ")]
    public void A_database_it_cannot_reach_or_read_is_named_without_the_password(string setting, string start)
    {
        string port = PostgresServer.FreePort().ToString(System.Globalization.CultureInfo.InvariantCulture);
        var e = Assert.Throws<StoreException>(() => PostgresGameStore.Open(setting.Replace("{port}", port)));
        Assert.StartsWith(start.Replace("{port}", port), e.Message);
        Assert.DoesNotContain("s3cret-pass", e.ToString());
    }

    [SkippableFact]
    public async Task Nodes_that_settle_one_round_at_once_pay_it_once()
    {
        // Two stores as two nodes; each tries every round at the same moment.
        using var other = PostgresGameStore.Open(Connection);
        var t = new DateTimeOffset(2027, 1, 4, 12, 0, 0, TimeSpan.Zero);
        var settled = await Task.WhenAll(Enumerable.Range(0, 40).SelectMany(i =>
        {
            var round = new RoundHistoryRow("r" + i, "online", "c", "classic", t, t, "finished", [new RoundPlayerRow("ana", "Ana", 0, 10, 1, false, 0)]);
            LedgerEntry[] prize = [new("ana", 7, LedgerReasons.Prize, "r" + i, t)];
            return new[] { Store.SettleRoundAsync(round, prize), other.SettleRoundAsync(round, prize) };
        }));

        Assert.Equal(40, settled.Count(s => s));
        Assert.Equal(40 * 7, await Store.BalanceAsync("ana"));
        Assert.Equal(40, (await Store.LedgerAsync("ana", 100)).Count);
    }
}
