using Ludo.Server.Storage;
using Microsoft.Data.Sqlite;

namespace Ludo.Server.Tests.Storage;

public sealed class SqliteGameStoreTests : GameStoreContract
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "ludo-store-" + Guid.NewGuid().ToString("N"));

    protected override IGameStore Open() => SqliteGameStore.Open(_dir);

    public override void Dispose()
    {
        base.Dispose();
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public async Task A_database_of_the_first_schema_keeps_its_accounts_when_brought_up_to_date()
    {
        Directory.CreateDirectory(_dir);
        await using (var c = new SqliteConnection($"Data Source={Path.Combine(_dir, SqliteGameStore.FileName)};Pooling=False"))
        {
            await c.OpenAsync();
            await using var cmd = c.CreateCommand();
            cmd.CommandText = """
                CREATE TABLE accounts (user_id TEXT PRIMARY KEY NOT NULL, name TEXT NOT NULL, photo TEXT NOT NULL,
                    token_hash BLOB NOT NULL, created_ms INTEGER NOT NULL) STRICT;
                INSERT INTO accounts VALUES ('ana', 'Ana', '', x'0102', 1000);
                PRAGMA user_version = 1;
                """;
            await cmd.ExecuteNonQueryAsync();
        }

        Assert.Equal(2, Store.SchemaVersion);
        Assert.Equal(new AccountRecord("ana", "Ana", "", [1, 2], DateTimeOffset.FromUnixTimeMilliseconds(1000)) with { TokenHash = [] },
            (await Store.FindAsync("ana"))! with { TokenHash = [] });
        Assert.Equal(PostOutcome.Posted, await Store.PostAsync([new LedgerEntry("ana", 5, LedgerReasons.Welcome, "", DateTimeOffset.UnixEpoch)]));
    }
}
