using Npgsql;

namespace Ludo.Server.Storage;

/// <summary>
/// The game store of the cluster and of operators: a PostgreSQL database, brought to the current
/// schema when opened (its version in the table "schema_version"). The same behaviour as
/// <see cref="SqliteGameStore"/>; the wallet's rows are locked by the writes that change them, so
/// settlements from several nodes at once are safe.
/// </summary>
public sealed partial class PostgresGameStore : IGameStore
{
    // Any number, the same on every node: migrations of nodes that start together wait for each other.
    private const long MigrationLock = 0x4c75646f;

    private readonly NpgsqlDataSource _db;
    private readonly string? _password;

    private PostgresGameStore(NpgsqlConnectionStringBuilder settings)
    {
        _password = string.IsNullOrEmpty(settings.Password) ? null : settings.Password;
        Describe = $"the database {settings.Database ?? settings.Username ?? "?"} on {settings.Host}:{settings.Port}";
        _db = NpgsqlDataSource.Create(settings);
    }

    /// <summary>Host, port and database: what log lines and errors name. Never the password.</summary>
    public string Describe { get; }

    /// <summary>
    /// Connects with <paramref name="connectionString"/> (Npgsql's form: Host, Port, Database,
    /// Username, Password; a password may also come from PGPASSWORD or a .pgpass file) and migrates
    /// the database. One of a newer schema, or a database with tables that are not ours, is left as
    /// it is: <see cref="StoreException"/>.
    /// </summary>
    public static PostgresGameStore Open(string connectionString)
    {
        NpgsqlConnectionStringBuilder settings;
        try
        {
            settings = new NpgsqlConnectionStringBuilder(connectionString);
        }
        catch (ArgumentException e)
        {
            // The text of the setting may hold the password: only the reason is told.
            throw new StoreException("the PostgreSQL connection setting cannot be read: " + e.Message.Split('\'', 2)[0].TrimEnd(), e);
        }

        var store = new PostgresGameStore(settings);
        try
        {
            store.Migrate();
            return store;
        }
        catch (StoreException)
        {
            store.Dispose();
            throw;
        }
        catch (Exception e) when (e is NpgsqlException or InvalidOperationException or TimeoutException)
        {
            store.Dispose();
            throw new StoreException($"{store.Describe} cannot be opened: {store.Scrub(e.Message)}", e);
        }
    }

    /// <summary>A server's message on one line, with the password taken out should it ever quote it.</summary>
    private string Scrub(string message)
    {
        string line = string.Join(' ', message.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        return _password is null ? line : line.Replace(_password, "***", StringComparison.Ordinal);
    }

    public int SchemaVersion
    {
        get
        {
            using var c = _db.OpenConnection();
            return VersionOf(c, null);
        }
    }

    private static int VersionOf(NpgsqlConnection c, NpgsqlTransaction? tx)
    {
        using var cmd = new NpgsqlCommand("SELECT to_regclass('schema_version') IS NOT NULL", c, tx);
        if (!(bool)cmd.ExecuteScalar()!) return 0;
        cmd.CommandText = "SELECT version FROM schema_version";
        return cmd.ExecuteScalar() is int v ? v : 0;
    }

    private void Migrate()
    {
        using var c = _db.OpenConnection();
        using var tx = c.BeginTransaction();
        using (var lk = new NpgsqlCommand($"SELECT pg_advisory_xact_lock({MigrationLock})", c, tx)) lk.ExecuteNonQuery();
        int version = VersionOf(c, tx);
        int latest = PostgresMigrations.Steps.Length;
        if (version > latest)
            throw new StoreException($"{Describe} has schema version {version}, newer than this server's {latest}");
        if (version == latest) return;
        if (version == 0)
        {
            // An empty schema becomes ours; one with tables of something else is not touched.
            using var any = new NpgsqlCommand("SELECT count(*) FROM pg_tables WHERE schemaname = current_schema()", c, tx);
            if ((long)any.ExecuteScalar()! != 0)
                throw new StoreException($"{Describe} holds tables but no schema_version: not a database of this server");
            using var make = new NpgsqlCommand("CREATE TABLE schema_version (version integer NOT NULL); INSERT INTO schema_version VALUES (0)", c, tx);
            make.ExecuteNonQuery();
        }

        for (int v = version; v < latest; v++)
        {
            using var step = new NpgsqlCommand(PostgresMigrations.Steps[v] + $"\nUPDATE schema_version SET version = {v + 1};", c, tx);
            step.ExecuteNonQuery();
        }

        tx.Commit();
    }

    private static DateTime Utc(DateTimeOffset t) => t.UtcDateTime;

    /// <summary>A command of the pool's with positional parameters ($1, $2, ...).</summary>
    private NpgsqlCommand Command(string sql, params object[] values)
    {
        var cmd = _db.CreateCommand(sql);
        foreach (var v in values) cmd.Parameters.Add(new NpgsqlParameter { Value = v });
        return cmd;
    }

    private static NpgsqlCommand Command(NpgsqlConnection c, NpgsqlTransaction? tx, string sql, params object[] values)
    {
        var cmd = new NpgsqlCommand(sql, c, tx);
        foreach (var v in values) cmd.Parameters.Add(new NpgsqlParameter { Value = v });
        return cmd;
    }

    public async Task<bool> CreateAsync(AccountRecord a, CancellationToken cancel = default)
    {
        await using var cmd = Command("INSERT INTO accounts (user_id, name, photo, token_hash, created) VALUES ($1, $2, $3, $4, $5) ON CONFLICT DO NOTHING",
            Args(a));
        return await cmd.ExecuteNonQueryAsync(cancel) == 1;
    }

    public async Task PutAsync(AccountRecord a, CancellationToken cancel = default)
    {
        await using var cmd = Command("""
            INSERT INTO accounts (user_id, name, photo, token_hash, created) VALUES ($1, $2, $3, $4, $5)
            ON CONFLICT (user_id) DO UPDATE SET name = excluded.name, photo = excluded.photo, token_hash = excluded.token_hash
            """, Args(a));
        await cmd.ExecuteNonQueryAsync(cancel);
    }

    public async Task<AccountRecord?> FindAsync(string userId, CancellationToken cancel = default)
    {
        await using var cmd = Command("SELECT name, photo, token_hash, created FROM accounts WHERE user_id = $1", userId);
        await using var r = await cmd.ExecuteReaderAsync(cancel);
        if (!await r.ReadAsync(cancel)) return null;
        return new AccountRecord(userId, r.GetString(0), r.GetString(1), (byte[])r.GetValue(2), r.GetFieldValue<DateTimeOffset>(3));
    }

    private static object[] Args(AccountRecord a) => [a.UserId, a.Name, a.Photo, a.TokenHash, Utc(a.Created)];

    public void Dispose() => _db.Dispose();
}
