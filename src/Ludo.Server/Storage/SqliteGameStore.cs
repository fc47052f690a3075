using Microsoft.Data.Sqlite;

namespace Ludo.Server.Storage;

/// <summary>
/// The standalone and embedded servers' database: one SQLite file in the data folder, in WAL mode
/// so that readers never wait for the writer, brought to the current schema when opened.
/// </summary>
public sealed partial class SqliteGameStore : IGameStore
{
    public const string FileName = "ludo.db";

    private readonly string _connectionString;

    private SqliteGameStore(string path)
    {
        Path = path;
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 10,
        }.ToString();
    }

    /// <summary>The database file.</summary>
    public string Path { get; }

    public string Describe => "the database " + Path;

    /// <summary>
    /// Opens (or creates) the database in <paramref name="directory"/> and migrates it. A file that
    /// is not a database of ours, or of a newer schema, is left as it is: <see cref="StoreException"/>.
    /// </summary>
    public static SqliteGameStore Open(string directory)
    {
        string path = System.IO.Path.Combine(directory, FileName);
        try
        {
            Directory.CreateDirectory(directory);
            var store = new SqliteGameStore(path);
            store.Migrate();
            return store;
        }
        catch (StoreException)
        {
            throw;
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            throw new StoreException($"the database {path} cannot be opened: {e.Message}", e);
        }
    }

    /// <summary>The schema version the file is at.</summary>
    public int SchemaVersion
    {
        get
        {
            using var c = Connect();
            return UserVersion(c);
        }
    }

    private static long Ms(DateTimeOffset t) => t.ToUnixTimeMilliseconds();

    private static DateTimeOffset At(long ms) => DateTimeOffset.FromUnixTimeMilliseconds(ms);

    private SqliteConnection Connect()
    {
        var c = new SqliteConnection(_connectionString);
        c.Open();
        // A connection's own setting, not the file's: every pooled connection needs it, or a write
        // waits for a disk flush or not depending on which connection it gets. In WAL mode NORMAL
        // loses nothing to a killed process, only to a power cut.
        using var sync = c.CreateCommand();
        sync.CommandText = "PRAGMA synchronous=NORMAL";
        sync.ExecuteNonQuery();
        return c;
    }

    private static int UserVersion(SqliteConnection c)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = "PRAGMA user_version";
        return Convert.ToInt32(cmd.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
    }

    private void Migrate()
    {
        using var c = Connect();
        using (var wal = c.CreateCommand())
        {
            wal.CommandText = "PRAGMA journal_mode=WAL; PRAGMA synchronous=NORMAL;";
            wal.ExecuteNonQuery();
        }

        int version = UserVersion(c);
        if (version > SqliteMigrations.Steps.Length)
            throw new StoreException($"the database {Path} has schema version {version}, newer than this server's {SqliteMigrations.Steps.Length}");
        for (int v = version; v < SqliteMigrations.Steps.Length; v++)
        {
            using var tx = c.BeginTransaction();
            using var cmd = c.CreateCommand();
            cmd.Transaction = tx;
            cmd.CommandText = SqliteMigrations.Steps[v] + $"\nPRAGMA user_version = {v + 1};";
            cmd.ExecuteNonQuery();
            tx.Commit();
        }
    }

    public async Task<bool> CreateAsync(AccountRecord a, CancellationToken cancel = default)
    {
        await using var c = Connect();
        await using var cmd = c.CreateCommand();
        cmd.CommandText = "INSERT INTO accounts (user_id, name, photo, token_hash, created_ms) VALUES ($id, $name, $photo, $hash, $created) ON CONFLICT DO NOTHING";
        Bind(cmd, a);
        return await cmd.ExecuteNonQueryAsync(cancel) == 1;
    }

    public async Task PutAsync(AccountRecord a, CancellationToken cancel = default)
    {
        await using var c = Connect();
        await using var cmd = c.CreateCommand();
        cmd.CommandText = """
            INSERT INTO accounts (user_id, name, photo, token_hash, created_ms) VALUES ($id, $name, $photo, $hash, $created)
            ON CONFLICT (user_id) DO UPDATE SET name = excluded.name, photo = excluded.photo, token_hash = excluded.token_hash
            """;
        Bind(cmd, a);
        await cmd.ExecuteNonQueryAsync(cancel);
    }

    public async Task<AccountRecord?> FindAsync(string userId, CancellationToken cancel = default)
    {
        await using var c = Connect();
        await using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT name, photo, token_hash, created_ms FROM accounts WHERE user_id = $id";
        cmd.Parameters.AddWithValue("$id", userId);
        await using var r = await cmd.ExecuteReaderAsync(cancel);
        if (!await r.ReadAsync(cancel)) return null;
        return new AccountRecord(userId, r.GetString(0), r.GetString(1), (byte[])r.GetValue(2), DateTimeOffset.FromUnixTimeMilliseconds(r.GetInt64(3)));
    }

    private static void Bind(SqliteCommand cmd, AccountRecord a)
    {
        cmd.Parameters.AddWithValue("$id", a.UserId);
        cmd.Parameters.AddWithValue("$name", a.Name);
        cmd.Parameters.AddWithValue("$photo", a.Photo);
        cmd.Parameters.AddWithValue("$hash", a.TokenHash);
        cmd.Parameters.AddWithValue("$created", a.Created.ToUnixTimeMilliseconds());
    }

    // Pooled connections keep the file open: let it go, so the folder can be removed or the file copied.
    public void Dispose() => SqliteConnection.ClearAllPools();
}
