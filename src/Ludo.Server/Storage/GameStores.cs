using Ludo.Server.Hosting;

namespace Ludo.Server.Storage;

/// <summary>The game store a server's configuration names.</summary>
public static class GameStores
{
    /// <summary>
    /// PostgreSQL when "Server:Postgres" holds a connection string, else SQLite in
    /// "Server:DataDirectory"; null when neither is set (tests, the bench programs: accounts in
    /// memory). A database that cannot be opened or migrated: <see cref="StoreException"/>.
    /// </summary>
    public static IGameStore? Open(LudoServerHostOptions options) => options.Postgres is { Length: > 0 } pg
        ? PostgresGameStore.Open(pg)
        : options.DataDirectory is { } dir ? SqliteGameStore.Open(dir) : null;
}
