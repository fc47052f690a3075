using Ludo.Server.Hosting;
using Ludo.Server.Storage;
using Ludo.Server.Tests.Support;
using Microsoft.Extensions.Configuration;

namespace Ludo.Server.Tests.Storage;

/// <summary>The store a configuration names, and a server whose database cannot be opened.</summary>
public sealed class GameStoresTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "ludo-stores-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    private static LudoServerHostOptions Configured(params (string Key, string Value)[] settings) => LudoServerHostOptions.FromConfiguration(
        new ConfigurationBuilder().AddInMemoryCollection(settings.Select(s => KeyValuePair.Create(s.Key, (string?)s.Value))).Build());

    [SkippableFact]
    public async Task The_configuration_names_sqlite_in_the_data_folder_or_postgres_by_its_connection()
    {
        int version;
        using (var sqlite = GameStores.Open(Configured(("Server:DataDirectory", _dir))))
        {
            Assert.Equal(Path.Combine(_dir, SqliteGameStore.FileName), Assert.IsType<SqliteGameStore>(sqlite).Path);
            version = sqlite.SchemaVersion;
        }

        Assert.Null(GameStores.Open(new LudoServerHostOptions()));

        var server = await PostgresServer.RequireAsync();
        string db = await server.CreateDatabaseAsync();
        using (var pg = GameStores.Open(Configured(("Server:DataDirectory", _dir), ("Server:Postgres", db))))
        {
            Assert.IsType<PostgresGameStore>(pg);
            // Both schemas move together.
            Assert.Equal(version, pg!.SchemaVersion);
        }

        await server.DropDatabaseAsync(db);
    }

    [Fact]
    public async Task A_server_whose_database_cannot_be_reached_does_not_start_and_names_it_without_its_password()
    {
        int port = PostgresServer.FreePort();
        var options = Configured(("Server:Port", "0"), ("Server:Postgres", $"Host=127.0.0.1;Port={port};Database=ludo;Username=ludo;Password=pw-9f3k;Timeout=2"));
        await using var host = new LudoServerHost(options);
        var e = await Assert.ThrowsAsync<StoreException>(() => host.StartAsync());
        Assert.StartsWith($"the database ludo on 127.0.0.1:{port} cannot be opened: ", e.Message);
        Assert.DoesNotContain("pw-9f3k", e.ToString());
        Assert.DoesNotContain('\n', e.Message);
        Assert.False(host.IsRunning);
    }
}
