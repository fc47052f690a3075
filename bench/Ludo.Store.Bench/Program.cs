/*
 * Times the saving of round states through three libraries on two databases and prints the
 * latencies as a Markdown table. For each pair the top-level code makes a fresh database through
 * the product's store, takes a matching Writer from Writer.For, warms it up, then times single
 * saves and batches. The writers share the live_rounds table, so the store can read back a row
 * that any of them wrote, and the run stops if its state differs. Rows are built outside the timed
 * stretch, while the connections and contexts that Dapper and EF Core open per save fall inside
 * it.
 */
using System.Data.Common;
using System.Diagnostics;
using System.Globalization;
using Dapper;
using Ludo.Server.Storage;
using Ludo.Server.Tests.Support;
using Microsoft.Data.Sqlite;
using Microsoft.EntityFrameworkCore;
using Npgsql;

// The write per move: one running round's state (about 1 KB) upserted, and the batch of many, with
// plain ADO.NET (the product's stores), Dapper and EF Core, on SQLite (the server's file, WAL) and on
// PostgreSQL (a private server with its default durability, or --postgres CONNECTION).
//   dotnet run -c Release --project bench/Ludo.Store.Bench -- [--writes 3000] [--batches 300] [--batch 100] [--postgres CONN]
int writes = 3000, batches = 300, batchSize = 100, stateBytes = 1024;
// Left null, a PostgreSQL server is started for this run alone. A connection given here must have
// the right to drop and create databases.
string? postgres = null;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--writes": writes = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--batches": batches = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--batch": batchSize = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--bytes": stateBytes = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--postgres": postgres = args[++i]; break;
        default: Console.Error.WriteLine("unknown option " + args[i]); return 2;
    }
}

// The fixed seed makes runs with the same options draw the same states and the same choice of
// rooms.
var random = new Random(7);
byte[] State()
{
    var b = new byte[stateBytes];
    random.NextBytes(b);
    return b;
}

using PostgresServer? own = postgres is null ? await PostgresServer.StartOwnAsync(durable: true) : null;
// own is null only when a connection was given, so one of the two is there.
string pgBase = postgres ?? own!.AdminConnection;
string dir = Directory.CreateTempSubdirectory("ludo-store-bench-").FullName;
Console.WriteLine($"{writes} single writes and {batches} batches of {batchSize}, {stateBytes} B a state; ms a write (p50 / p99 / max)");
Console.WriteLine();
Console.WriteLine("| database | library | one round's state: p50 / p99 / max | a batch of " + batchSize + ": p50 / p99 / max | per state in a batch (p50) |");
Console.WriteLine("|---|---|---|---|---|");
try
{
    foreach (var db in new[] { "SQLite", "PostgreSQL" })
    {
        foreach (var lib in new[] { "ADO.NET", "Dapper", "EF Core" })
        {
            // Each pair on a fresh database made by the product's migrations.
            string name = $"bench_{db}_{lib}".Replace(" ", "", StringComparison.Ordinal).Replace(".", "", StringComparison.Ordinal).ToLowerInvariant();
            IGameStore store;
            string conn;
            if (db == "SQLite")
            {
                string folder = Path.Combine(dir, name);
                // The store is opened before the writer in both branches, because opening it
                // creates the live_rounds table that the other libraries write to through conn.
                store = SqliteGameStore.Open(folder);
                conn = new SqliteConnectionStringBuilder { DataSource = Path.Combine(folder, SqliteGameStore.FileName), Pooling = true, DefaultTimeout = 10 }
                    .ToString();
            }
            else
            {
                await using (var c = new NpgsqlConnection(pgBase))
                {
                    await c.OpenAsync();
                    // The name stands unquoted in the SQL, which works because it was lowered and
                    // lost its spaces and dots: PostgreSQL with EF Core gives
                    // bench_postgresql_efcore.
                    await using var cmd = new NpgsqlCommand($"DROP DATABASE IF EXISTS {name}; ", c);
                    await cmd.ExecuteNonQueryAsync();
                    // Sent as a command of its own: PostgreSQL refuses to create or drop a
                    // database inside a transaction, and statements sent together run as one.
                    cmd.CommandText = $"CREATE DATABASE {name}";
                    await cmd.ExecuteNonQueryAsync();
                }

                conn = new NpgsqlConnectionStringBuilder(pgBase) { Database = name, Pooling = true }.ConnectionString;
                store = PostgresGameStore.Open(conn);
            }

            using var _ = store;
            // Declared after the store, so it is disposed first, while the store is still open.
            await using var writer = Writer.For(db, lib, store, conn);
            var ids = Enumerable.Range(0, 500).Select(i => "room" + i.ToString("D4", CultureInfo.InvariantCulture)).ToArray();
            // Each call takes the first batchSize rooms with new states. The warm-up has already
            // inserted them, so a timed batch updates rows and adds none.
            var batchRows = () => ids.Take(batchSize).Select(id => new LiveRoundRow(id, State(), DateTimeOffset.UtcNow)).ToList();

            // Warm-up: every statement prepared, every row there.
            await writer.SaveBatchAsync(ids.Select(id => new LiveRoundRow(id, State(), DateTimeOffset.UtcNow)).ToList());
            // The single save gets a warm-up too, since it can run other statements than the batch
            // does.
            for (int i = 0; i < 200; i++) await writer.SaveOneAsync(new LiveRoundRow(ids[i % ids.Length], State(), DateTimeOffset.UtcNow));

            var one = new double[writes];
            for (int i = 0; i < writes; i++)
            {
                // The row and its random bytes are made before the clock is read, so only the save
                // is measured.
                var row = new LiveRoundRow(ids[random.Next(ids.Length)], State(), DateTimeOffset.UtcNow);
                long t = Stopwatch.GetTimestamp();
                await writer.SaveOneAsync(row);
                one[i] = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
            }

            var many = new double[batches];
            for (int i = 0; i < batches; i++)
            {
                var rows = batchRows();
                long t = Stopwatch.GetTimestamp();
                await writer.SaveBatchAsync(rows);
                many[i] = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
            }

            // What was written is what the store reads back.
            var check = new LiveRoundRow("check", State(), DateTimeOffset.UtcNow);
            await writer.SaveOneAsync(check);
            // Single also throws when the row is missing or there twice, so a save that did
            // nothing cannot pass.
            if (!(await store.LiveRoundsAsync()).Single(r => r.RoundId == "check").State.AsSpan().SequenceEqual(check.State))
                throw new InvalidOperationException($"{db} {lib}: the state read back differs");

            // The last column divides the median batch by its size: 5 ms for 100 states shows as
            // 0.050.
            Console.WriteLine($"| {db} | {lib} | {Figures(one)} | {Figures(many)} | {Pct(many, 0.5) / batchSize:0.000} |");
        }
    }
}
finally
{
    // Removes the SQLite files only; databases made on a server given by --postgres stay there
    // until a later run drops them by name.
    Directory.Delete(dir, recursive: true);
}

return 0;

// Takes the nearest rank from a sorted copy, without interpolation. For 3000 values the median is
// at index 1500 - 1 = 1499; for 10 values p 0.99 gives ceil(9.9) - 1 = 9, the largest. The array
// must not be empty.
static double Pct(double[] v, double p)
{
    var s = v.Order().ToArray();
    return s[Math.Min(s.Length - 1, (int)Math.Ceiling(p * s.Length) - 1)];
}

static string Figures(double[] v) => $"{Pct(v, 0.5):0.000} / {Pct(v, 0.99):0.000} / {v.Max():0.00}";

/// <summary>One way of writing running rounds' states.</summary>
internal abstract class Writer : IAsyncDisposable
{
    public abstract Task SaveOneAsync(LiveRoundRow row);

    public abstract Task SaveBatchAsync(IReadOnlyList<LiveRoundRow> rows);

    /// <summary>
    /// Nothing to release by default: StoreWriter leaves its store to the caller, who opened it.
    /// </summary>
    public virtual ValueTask DisposeAsync() => ValueTask.CompletedTask;

    /// <summary>
    /// A library name other than the first two falls through to EF Core.
    /// </summary>
    public static Writer For(string db, string lib, IGameStore store, string conn) => lib switch
    {
        "ADO.NET" => new StoreWriter(store),
        "Dapper" => new DapperWriter(db == "SQLite", conn),
        _ => new EfWriter(db == "SQLite", conn),
    };
}

/// <summary>The product's own code: plain ADO.NET commands.</summary>
internal sealed class StoreWriter(IGameStore store) : Writer
{
    /// <summary>
    /// A single save is a batch of one, so both figures for ADO.NET come from the same store
    /// method.
    /// </summary>
    public override Task SaveOneAsync(LiveRoundRow row) => store.SaveLiveRoundsAsync([row]);

    public override Task SaveBatchAsync(IReadOnlyList<LiveRoundRow> rows) => store.SaveLiveRoundsAsync(rows);
}

/// <summary>The same upsert through Dapper: its parameters from an object, a batch as one execution per row in a transaction.</summary>
internal sealed class DapperWriter(bool sqlite, string conn) : Writer
{
    /// <summary>
    /// excluded is the row that failed to insert, so an existing round takes over the new state and
    /// time. The two statements differ in the time column, updated_ms here and updated for
    /// PostgreSQL.
    /// </summary>
    private const string SqliteUpsert = """
        INSERT INTO live_rounds (round_id, state, updated_ms) VALUES (@RoundId, @State, @Ms)
        ON CONFLICT (round_id) DO UPDATE SET state = excluded.state, updated_ms = excluded.updated_ms
        """;

    private const string PostgresUpsert = """
        INSERT INTO live_rounds (round_id, state, updated) VALUES (@RoundId, @State, @At)
        ON CONFLICT (round_id) DO UPDATE SET state = excluded.state, updated = excluded.updated
        """;

    /// <summary>
    /// Owns the PostgreSQL connections and is disposed with the writer; for SQLite it stays null
    /// and conn is opened directly.
    /// </summary>
    private readonly NpgsqlDataSource? _pg = sqlite ? null : NpgsqlDataSource.Create(conn);

    /// <summary>
    /// Called once per save, and the caller disposes what it returns. With pooling on, that hands
    /// the connection back for the next save.
    /// </summary>
    private async Task<DbConnection> OpenAsync()
    {
        if (!sqlite)
        {
            var pg = _pg!.CreateConnection();
            await pg.OpenAsync();
            return pg;
        }

        return await Sqlite.OpenAsync(conn);
    }

    private static object Args(LiveRoundRow r) => new { r.RoundId, r.State, Ms = r.Updated.ToUnixTimeMilliseconds(), At = r.Updated.UtcDateTime };

    public override async Task SaveOneAsync(LiveRoundRow row)
    {
        await using var c = await OpenAsync();
        await c.ExecuteAsync(sqlite ? SqliteUpsert : PostgresUpsert, Args(row));
    }

    public override async Task SaveBatchAsync(IReadOnlyList<LiveRoundRow> rows)
    {
        await using var c = await OpenAsync();
        // One transaction makes the batch a single commit; without it each row would commit alone,
        // and a failure midway would leave part of the batch saved.
        await using var tx = await c.BeginTransactionAsync();
        await c.ExecuteAsync(sqlite ? SqliteUpsert : PostgresUpsert, rows.Select(Args), tx);
        await tx.CommitAsync();
    }

    public override async ValueTask DisposeAsync()
    {
        if (_pg is not null) await _pg.DisposeAsync();
    }
}

/// <summary>A pooled SQLite connection as the product's store has it: WAL, and commits not flushed one by one.</summary>
internal static class Sqlite
{
    public static async Task<SqliteConnection> OpenAsync(string conn)
    {
        var c = new SqliteConnection(conn);
        await c.OpenAsync();
        await using var cmd = c.CreateCommand();
        // SQLite keeps this setting per connection and not in the file, so it is given again at
        // each opening, and its small cost counts in the timed save.
        cmd.CommandText = "PRAGMA synchronous=NORMAL";
        await cmd.ExecuteNonQueryAsync();
        return c;
    }
}

/// <summary>EF Core as it is meant to be used: a context per unit of work, tracked entities, SaveChanges.</summary>
internal sealed class EfWriter(bool sqlite, string conn) : Writer
{
    /// <summary>
    /// Has a property for either database's time column; the model maps one and ignores the other.
    /// </summary>
    private sealed class LiveRound
    {
        public string RoundId { get; set; } = "";
        public byte[] State { get; set; } = [];
        public long UpdatedMs { get; set; }
        public DateTime Updated { get; set; }
    }

    private sealed class Rounds(DbContextOptions<Rounds> options, bool sqlite) : DbContext(options)
    {
        public DbSet<LiveRound> Live => Set<LiveRound>();

        /// <summary>
        /// EF Core caches the built model separately for each database provider, so this branch
        /// holds although both databases are measured in one process.
        /// </summary>
        protected override void OnModelCreating(ModelBuilder b)
        {
            var e = b.Entity<LiveRound>().ToTable("live_rounds");
            e.HasKey(r => r.RoundId);
            e.Property(r => r.RoundId).HasColumnName("round_id");
            e.Property(r => r.State).HasColumnName("state");
            // The unused property has to be ignored by name, or EF Core would map it by convention
            // to a column the table does not have.
            if (sqlite)
            {
                e.Property(r => r.UpdatedMs).HasColumnName("updated_ms");
                e.Ignore(r => r.Updated);
            }
            else
            {
                e.Property(r => r.Updated).HasColumnName("updated");
                e.Ignore(r => r.UpdatedMs);
            }
        }
    }

    /// <summary>
    /// The PostgreSQL options serve for all contexts, whereas the SQLite ones are built per call
    /// because they hold that call's open connection.
    /// </summary>
    private readonly DbContextOptions<Rounds>? _pg = sqlite ? null : new DbContextOptionsBuilder<Rounds>().UseNpgsql(conn).Options;

    /// <summary>
    /// The connection is returned beside the context because EF Core does not dispose one that was
    /// opened for it; the caller disposes both. For PostgreSQL it is null, which await using
    /// accepts.
    /// </summary>
    private async Task<(Rounds Context, SqliteConnection? Connection)> OpenAsync()
    {
        if (!sqlite) return (new Rounds(_pg!, false), null);
        var c = await Sqlite.OpenAsync(conn);
        return (new Rounds(new DbContextOptionsBuilder<Rounds>().UseSqlite(c).Options, true), c);
    }

    private void Set(LiveRound e, LiveRoundRow r)
    {
        e.State = r.State;
        if (sqlite) e.UpdatedMs = r.Updated.ToUnixTimeMilliseconds();
        else e.Updated = r.Updated.UtcDateTime;
    }

    public override async Task SaveOneAsync(LiveRoundRow row)
    {
        var (ctx, c) = await OpenAsync();
        await using var _ = ctx;
        await using var __ = c;
        // The context is new and tracks nothing, so this reads the row from the database first: a
        // save costs a query and then an insert or update, where the other writers send one
        // upsert.
        var e = await ctx.Live.FindAsync(row.RoundId);
        if (e is null) ctx.Live.Add(e = new LiveRound { RoundId = row.RoundId });
        Set(e, row);
        await ctx.SaveChangesAsync();
    }

    public override async Task SaveBatchAsync(IReadOnlyList<LiveRoundRow> rows)
    {
        var (ctx, c) = await OpenAsync();
        await using var _ = ctx;
        await using var __ = c;
        var ids = rows.Select(r => r.RoundId).ToList();
        // A single query fetches the rows that exist, so the batch does not look them up one by
        // one.
        var found = await ctx.Live.Where(r => ids.Contains(r.RoundId)).ToDictionaryAsync(r => r.RoundId);
        foreach (var row in rows)
        {
            // A new entity also goes into found, so a round repeated in the batch reuses it and
            // the last state wins; adding a second entity with the same key would throw.
            if (!found.TryGetValue(row.RoundId, out var e)) ctx.Live.Add(found[row.RoundId] = e = new LiveRound { RoundId = row.RoundId });
            Set(e, row);
        }

        // Sends all the inserts and updates in one transaction, so the batch is saved whole or not
        // at all.
        await ctx.SaveChangesAsync();
    }
}
