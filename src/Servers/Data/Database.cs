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
/// Reads use pooled connections and run side by side. Every write runs as one transaction, one at a time
/// across all writers, so concurrent requests never interleave a check-then-write (ticket limit, one vote
/// per user, counts recounted from their rows) with another:
/// SQLite: one dedicated writer connection behind a gate (write-ahead log, so reads never wait for it).
/// PostgreSQL: each write transaction first takes a transaction-scoped advisory lock that every server
/// process on the database shares, so the same rule holds across processes; the lock goes with the commit.
/// A write that still meets a conflict (a unique key or deadlock reported by the database) runs again.
/// </summary>
public sealed class Database : IDisposable
{
    private const int WriteAttempts = 5;
    private const long WriteLockKey = 7210532;
    private readonly string? sqliteConnectionString;
    private readonly SqliteConnection? writer;
    private readonly SemaphoreSlim writeGate = new(1, 1);
    private readonly NpgsqlDataSource? postgres;
    private readonly ChangeWatch? changes;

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
        changes = new ChangeWatch(FilePath, sqliteConnectionString);
        changes.Watch(writer);
        Schema.Create(writer);
    }

    /// <summary>
    /// A value that changes whenever a write is committed to the database. On SQLite the generation of
    /// <see cref="ChangeWatch"/>: at once for the writes of this process's connections, within a millisecond for
    /// other processes'. On PostgreSQL the write-ahead log position, which every commit of the cluster moves on.
    /// Null when it cannot be told (kept replies are then not used).
    /// </summary>
    public long? DataVersion()
    {
        if (postgres != null)
        {
            try
            {
                using var c = postgres.OpenConnection();
                return c.Scalar<long>("SELECT (pg_current_wal_insert_lsn() - '0/0'::pg_lsn)::bigint", null);
            }
            catch (Exception e) when (e is NpgsqlException or InvalidOperationException) { return null; }
        }
        try { return changes!.Generation(); }
        catch (SqliteException) { return null; }
    }

    /// <summary>A connection for reading; dispose it when done.</summary>
    public DbConnection OpenRead()
    {
        if (postgres != null) return postgres.OpenConnection();
        var connection = new SqliteConnection(sqliteConnectionString);
        connection.Open();
        changes!.Watch(connection);
        return connection;
    }

    /// <summary>
    /// Runs <paramref name="work"/> in one write transaction; it commits when work returns. On PostgreSQL
    /// the work may run again after a conflict the database reports, so it must not act outside the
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
        // Writers of this process wait here, not on the database's lock: a waiting writer then holds no
        // pooled connection, and the pool stays free for the reads.
        await writeGate.WaitAsync();
        try { return await WritePostgresLockedAsync(work); }
        finally { writeGate.Release(); }
    }

    private async Task<T> WritePostgresLockedAsync<T>(Func<DbConnection, DbTransaction, T> work)
    {
        for (var attempt = 1; ; attempt++)
        {
            await using var connection = await postgres!.OpenConnectionAsync();
            try
            {
                await using var transaction = await connection.BeginTransactionAsync(IsolationLevel.ReadCommitted);
                // Every statement after the lock sees what the previous writer committed.
                connection.Execute("SELECT pg_advisory_xact_lock($k)", transaction, ("$k", WriteLockKey));
                var result = work(connection, transaction);
                await transaction.CommitAsync();
                return result;
            }
            catch (PostgresException e) when (attempt < WriteAttempts && IsConflict(e))
            {
                await Task.Delay(Random.Shared.Next(1, 5 * attempt));
            }
        }
    }

    /// <summary>Serialization failure, deadlock, or a unique key taken by a writer outside the lock (a start-up seed).</summary>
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
        changes?.Dispose();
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
