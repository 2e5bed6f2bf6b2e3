using System.Data;
using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Campus.Servers.Data;

/// <summary>Where the servers keep their data.</summary>
public enum StoreKind
{
    /// <summary>An embedded SQLite file in the data folder: one server process.</summary>
    Sqlite,
    /// <summary>A PostgreSQL database shared by any number of identical server processes.</summary>
    Postgres,
}

/// <summary>
/// The servers' database. Pictures always live as files in the data folder (processes that share a
/// PostgreSQL database share that folder too); the rows live in SQLite or PostgreSQL.
/// SQLite: reads use pooled connections and run side by side (write-ahead log); every write runs on one
/// dedicated connection behind a gate, one transaction at a time, so concurrent requests never meet
/// SQLITE_BUSY and a check-then-write (ticket limit, one vote per user) cannot interleave with another.
/// PostgreSQL: every write is a serializable transaction, retried when the database reports a conflict
/// with a concurrent one, so the same check-then-write holds across processes.
/// </summary>
public sealed class Database : IDisposable
{
    private const int WriteAttempts = 60;
    /// <summary>Attempts made side by side with other writers before a write queues behind the write lock.</summary>
    private const int OptimisticAttempts = 3;
    private const long WriteLockKey = 7210532;
    private readonly string? sqliteConnectionString;
    private readonly SqliteConnection? writer;
    private readonly SemaphoreSlim writeGate = new(1, 1);
    private readonly NpgsqlDataSource? postgres;

    public StoreKind Kind { get; }
    /// <summary>The SQLite file; empty on PostgreSQL.</summary>
    public string FilePath { get; } = "";
    public string MediaDir { get; }
    public string UploadDir { get; }
    /// <summary>The PostgreSQL data source (its connection string names the database); null on SQLite.</summary>
    public NpgsqlDataSource? Postgres => postgres;

    /// <summary>The embedded SQLite store in <paramref name="dataDir"/>.</summary>
    public Database(string dataDir) : this(dataDir, StoreKind.Sqlite, null) { }

    public Database(string dataDir, StoreKind kind, string? postgresConnection)
    {
        Kind = kind;
        Directory.CreateDirectory(dataDir);
        MediaDir = Path.Combine(dataDir, "media");
        UploadDir = Path.Combine(dataDir, "uploads");
        Directory.CreateDirectory(MediaDir);
        Directory.CreateDirectory(UploadDir);
        if (kind == StoreKind.Postgres)
        {
            if (string.IsNullOrWhiteSpace(postgresConnection))
                throw new InvalidOperationException("The PostgreSQL store needs a connection string (setting Campus:Postgres).");
            postgres = NpgsqlDataSource.Create(postgresConnection);
            // Several processes may start at once on an empty database: one creates the schema.
            Exclusive(() => { using var c = postgres.OpenConnection(); Schema.Create(c); });
            return;
        }
        FilePath = Path.Combine(dataDir, "campus.db");
        sqliteConnectionString = new SqliteConnectionStringBuilder
        {
            DataSource = FilePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            ForeignKeys = true,
            DefaultTimeout = 30,
        }.ToString();
        writer = new SqliteConnection(sqliteConnectionString);
        writer.Open();
        writer.Execute("PRAGMA journal_mode=WAL; PRAGMA synchronous=NORMAL; PRAGMA busy_timeout=10000;", null);
        Schema.Create(writer);
    }

    /// <summary>A connection for reading; dispose it when done.</summary>
    public DbConnection OpenRead()
    {
        if (postgres != null) return postgres.OpenConnection();
        var connection = new SqliteConnection(sqliteConnectionString);
        connection.Open();
        return connection;
    }

    /// <summary>
    /// Runs <paramref name="work"/> in one write transaction; it commits when work returns. On PostgreSQL
    /// the work may run more than once (after a serialization conflict), so it must not act outside the
    /// database before it returns.
    /// </summary>
    public async Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, T> work)
    {
        if (postgres != null) return await WritePostgresAsync(work);
        await writeGate.WaitAsync();
        try
        {
            using var transaction = writer!.BeginTransaction();
            var result = work(writer, transaction);
            transaction.Commit();
            return result;
        }
        finally
        {
            writeGate.Release();
        }
    }

    private async Task<T> WritePostgresAsync<T>(Func<DbConnection, DbTransaction, T> work)
    {
        for (var attempt = 1; ; attempt++)
        {
            await using var connection = await postgres!.OpenConnectionAsync();
            try
            {
                await using var transaction = await connection.BeginTransactionAsync(IsolationLevel.Serializable);
                // A write that keeps losing to others (many presses on one post) queues behind a lock that
                // the database holds until the transaction ends, so it is sure to get through.
                if (attempt > OptimisticAttempts) connection.Execute("SELECT pg_advisory_xact_lock($k)", transaction, ("$k", WriteLockKey));
                var result = work(connection, transaction);
                await transaction.CommitAsync();
                return result;
            }
            catch (PostgresException e) when (attempt < WriteAttempts && IsConflict(e))
            {
                // A concurrent transaction won; run again on what it committed, after a short random pause.
                await Task.Delay(Random.Shared.Next(1, 2 + Math.Min(attempt, 10) * 3));
            }
        }
    }

    /// <summary>Serialization failure, deadlock, or a unique key taken by a concurrent insert between check and write.</summary>
    private static bool IsConflict(PostgresException e) => e.SqlState is "40001" or "40P01" or "23505";

    /// <summary>Synchronous form of <see cref="WriteAsync{T}"/> for start-up work (seeding).</summary>
    public T Write<T>(Func<DbConnection, DbTransaction, T> work) => WriteAsync(work).GetAwaiter().GetResult();

    /// <summary>
    /// Runs start-up work (schema, seeding) in one process at a time: on PostgreSQL under a session
    /// advisory lock, so processes started together on an empty database seed it once.
    /// </summary>
    public void Exclusive(Action work)
    {
        if (postgres == null) { work(); return; }
        using var connection = postgres.OpenConnection();
        connection.Execute("SELECT pg_advisory_lock(7210531)", null);
        try { work(); }
        finally { connection.Execute("SELECT pg_advisory_unlock(7210531)", null); }
    }

    public void Dispose()
    {
        writer?.Dispose();
        postgres?.Dispose();
        writeGate.Dispose();
    }

    /// <summary>Deletes the database and its pictures so that the next start seeds anew.</summary>
    public static void Reset(string dataDir, StoreKind kind = StoreKind.Sqlite, string? postgresConnection = null)
    {
        if (kind == StoreKind.Postgres && !string.IsNullOrWhiteSpace(postgresConnection))
        {
            using var source = NpgsqlDataSource.Create(postgresConnection);
            using var c = source.OpenConnection();
            c.Execute("DROP SCHEMA public CASCADE; CREATE SCHEMA public;", null);
        }
        SqliteConnection.ClearAllPools();
        foreach (var name in new[] { "campus.db", "campus.db-wal", "campus.db-shm" })
        {
            var path = Path.Combine(dataDir, name);
            if (File.Exists(path)) File.Delete(path);
        }
        foreach (var folder in new[] { "media", "uploads" })
        {
            var path = Path.Combine(dataDir, folder);
            if (Directory.Exists(path)) Directory.Delete(path, recursive: true);
        }
    }
}
