using System.Data;
using System.Data.Common;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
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
/// The servers' database, in SQLite or PostgreSQL; it keeps the pictures' bytes too, so processes on one PostgreSQL
/// database need nothing of each other's data folders.
/// Reads use pooled connections and run side by side. Every write runs as one transaction whose statements
/// keep the rules row by row (unique keys, conditional updates, ON CONFLICT, counts changed by the statement
/// that changes what they count, a row lock on the one row a check needs), so writes need no common lock:
/// SQLite: one dedicated writer connection behind a gate (write-ahead log, so reads never wait for it).
/// PostgreSQL: read-committed transactions of any number of processes side by side; one that meets a
/// serialization failure, a deadlock or a unique key taken meanwhile runs again, a bounded number of times.
/// </summary>
public sealed class Database : IDisposable
{
    private const int WriteAttempts = 5;
    private readonly string? sqliteConnectionString;
    private readonly SqliteConnection? writer;
    private readonly SemaphoreSlim writeGate;
    private readonly NpgsqlDataSource? postgres;
    private readonly NpgsqlDataSource? checks;
    private readonly ChangeWatch? watch;
    private readonly CancellationTokenSource stopping = new();
    private long foreignSeen;
    private long nextProbe;

    /// <summary>Which tables changed when: what the reply cache asks before it serves a kept reply.</summary>
    public DataChanges Changes { get; }

    public StoreKind Kind { get; }
    /// <summary>The SQLite file; empty on PostgreSQL.</summary>
    public string FilePath { get; } = "";
    /// <summary>The PostgreSQL data source (its connection string names the database); null on SQLite.</summary>
    public NpgsqlDataSource? Postgres => postgres;

    /// <summary>The embedded SQLite store in <paramref name="dataDir"/>.</summary>
    public Database(string dataDir) : this(dataDir, StoreKind.Sqlite, null) { }

    /// <summary>
    /// The store of <paramref name="kind"/>, its schema brought to the latest version. On PostgreSQL a database that
    /// cannot be reached yet is waited for up to <paramref name="waitForDatabase"/> (default
    /// <see cref="DefaultWait"/>), with a line in the log every few seconds; one that cannot be used (rights,
    /// version, credentials) or is still unreachable then ends the start with a <see cref="DatabaseUnusableException"/>.
    /// <paramref name="reset"/> drops PostgreSQL's tables first, under the start-up lock (SQLite's file is deleted by
    /// <see cref="Reset"/> before it is opened).
    /// </summary>
    public Database(string dataDir, StoreKind kind, string? postgresConnection, bool reset = false, ILogger? log = null, TimeSpan? waitForDatabase = null)
    {
        log ??= NullLogger.Instance;
        Kind = kind;
        Directory.CreateDirectory(dataDir);
        if (kind == StoreKind.Postgres)
        {
            if (string.IsNullOrWhiteSpace(postgresConnection))
                throw new InvalidOperationException("The PostgreSQL store needs a connection string (setting Campus:Postgres).");
            // The servers' connections go by one name, which tells the change trigger that the servers announce their writes themselves.
            var target = new NpgsqlConnectionStringBuilder(postgresConnection) { ApplicationName = DataChanges.ApplicationName };
            var where = $"{target.Database} on {target.Host}:{target.Port}";
            var store = DataChanges.PostgresStore(target.Host, target.Port, target.Database);
            var pool = target.MaxPoolSize;
            postgres = NpgsqlDataSource.Create(target.ConnectionString);
            // The ready check has a pool of its own: under load every pooled connection may be busy, and the
            // balancer must not take a process out for that.
            target.MinPoolSize = 0;
            target.MaxPoolSize = 2;
            target.Timeout = 2;
            checks = NpgsqlDataSource.Create(target.ConnectionString);
            // Writers of this process beyond three quarters of the pool wait here, holding no connection, so that
            // reads always find one.
            writeGate = new SemaphoreSlim(Math.Max(1, pool * 3 / 4));
            StartupCheck.WaitUntilUsable(postgres, where, log, waitForDatabase ?? DefaultWait);
            // Several processes may start at once: one at a time resets (when asked) and brings the schema up to date.
            StartupCheck.Usable(where, () => Exclusive(() =>
            {
                if (reset)
                {
                    using (var c = postgres.OpenConnection()) c.Execute("DROP SCHEMA public CASCADE; CREATE SCHEMA public;", null);
                    DeletePictures(dataDir);
                }
                Schema.Migrate(kind, postgresConnection, log);
                using (var c = postgres.OpenConnection()) Schema.WatchChanges(c);
            }));
            Changes = DataChanges.For(store);
            Changes.Announcer ??= postgres;
            _ = Task.Run(() => AnnounceUntilStopped(Changes));
            return;
        }
        writeGate = new SemaphoreSlim(1, 1);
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
        Changes = DataChanges.For(DataChanges.StoreOf(writer));
        watch = new ChangeWatch(Changes);
        ChangeWatch.WatchWriter(writer);
        Schema.Migrate(kind, sqliteConnectionString, log);
        foreignSeen = writer.Scalar<long>("PRAGMA data_version", null);
        Changes.ChangedEverything();
    }

    private async Task AnnounceUntilStopped(DataChanges changes)
    {
        try { await changes.AnnounceAsync(stopping.Token); }
        catch (OperationCanceledException) { }
    }

    /// <summary>How often <see cref="LookForOtherWriters"/> asks SQLite at most.</summary>
    public static readonly TimeSpan ProbeInterval = TimeSpan.FromMilliseconds(1);
    private static readonly long ProbeTicks = (long)(ProbeInterval.TotalSeconds * System.Diagnostics.Stopwatch.Frequency);

    /// <summary>
    /// On SQLite, looks (at most once per <see cref="ProbeInterval"/>, and only when the writer is free) for commits
    /// another process made: the writer's data version moves only for commits of other connections. Each write
    /// looks too, before it starts. PostgreSQL's other processes announce their writes.
    /// </summary>
    public void LookForOtherWriters()
    {
        if (writer is null) return;
        var now = System.Diagnostics.Stopwatch.GetTimestamp();
        if (now < Volatile.Read(ref nextProbe) || !writeGate.Wait(0)) return;
        try
        {
            Volatile.Write(ref nextProbe, now + ProbeTicks);
            SawOtherWriters();
        }
        catch (SqliteException) { }
        finally { writeGate.Release(); }
    }

    // Under the write gate.
    private void SawOtherWriters()
    {
        var version = writer!.Scalar<long>("PRAGMA data_version", null);
        if (version == foreignSeen) return;
        foreignSeen = version;
        Changes.ChangedEverything();
    }

    /// <summary>How long a start waits for a PostgreSQL database that cannot be reached.</summary>
    public static readonly TimeSpan DefaultWait = TimeSpan.FromSeconds(120);

    /// <summary>A connection for reading; dispose it when done.</summary>
    public DbConnection OpenRead()
    {
        if (postgres != null) return postgres.OpenConnection();
        var connection = new SqliteConnection(sqliteConnectionString);
        connection.Open();
        watch!.Watch(connection);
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
        using var written = DataChanges.CollectWrites();
        try
        {
            SawOtherWriters();
            using var transaction = writer!.BeginTransaction();
            var result = work(writer, transaction);
            transaction.Commit();
            Changes.Committed(written.Tables);
            return result;
        }
        finally
        {
            writeGate.Release();
        }
    }

    private async Task<T> WritePostgresAsync<T>(Func<DbConnection, DbTransaction, T> work)
    {
        await writeGate.WaitAsync();
        try { return await WritePostgresLockedAsync(work); }
        finally { writeGate.Release(); }
    }

    private async Task<T> WritePostgresLockedAsync<T>(Func<DbConnection, DbTransaction, T> work)
    {
        using var written = DataChanges.CollectWrites();
        for (var attempt = 1; ; attempt++)
        {
            await using var connection = await postgres!.OpenConnectionAsync();
            try
            {
                await using var transaction = await connection.BeginTransactionAsync(IsolationLevel.ReadCommitted);
                var result = work(connection, transaction);
                await transaction.CommitAsync();
                Changes.Committed(written.Tables);
                return result;
            }
            catch (PostgresException e) when (IsConflict(e))
            {
                if (attempt >= WriteAttempts) throw new WriteConflictException(e);
                await Task.Delay(Random.Shared.Next(1, 5 * attempt));
            }
        }
    }

    /// <summary>Serialization failure, deadlock, or a unique key another transaction took since this one looked.</summary>
    private static bool IsConflict(PostgresException e) => e.SqlState is "40001" or "40P01" or "23505";

    /// <summary>
    /// Whether a failure means the database cannot be reached or used for now (a lost or refused connection, a
    /// server shutting down, no connection free, a write that met conflicts on every attempt), not a fault of the request.
    /// </summary>
    public static bool IsUnavailable(Exception e)
    {
        for (Exception? x = e; x is not null; x = x.InnerException)
        {
            if (x is WriteConflictException or TimeoutException) return true;
            if (x is NpgsqlException n && StartupCheck.IsUnreachable(n)) return true;
            if (x is PostgresException { SqlState: [ '0', '8', ..] or "57P02" }) return true;
            if (x is SqliteException { SqliteErrorCode: 5 or 6 }) return true;
        }
        return false;
    }

    /// <summary>
    /// Whether a failure means the connection to the database was lost or refused (not a busy pool, whose connections
    /// are sound): the idle pooled connections may have died with it.
    /// </summary>
    public static bool IsConnectionLost(Exception e)
    {
        for (Exception? x = e; x is not null; x = x.InnerException)
        {
            if (x is WriteConflictException or TimeoutException) return false;
            if (x is PostgresException p) return p.SqlState is [ '0', '8', ..] or "57P01" or "57P02" or "57P03";
            if (x is NpgsqlException { InnerException: not TimeoutException } n && StartupCheck.IsUnreachable(n)) return true;
        }
        return false;
    }

    /// <summary>Drops the idle pooled connections (after a failure, since they may have died with the database).</summary>
    public void ForgetIdleConnections() => postgres?.Clear();

    /// <summary>The ready check: the database answers a trivial query in time, on a connection the load cannot take.</summary>
    public async Task<bool> AnswersAsync(CancellationToken cancel)
    {
        try
        {
            await using var connection = checks is not null ? await checks.OpenConnectionAsync(cancel) : OpenRead();
            await using var command = connection.CreateCommand();
            command.CommandText = "SELECT 1";
            await command.ExecuteScalarAsync(cancel);
            return true;
        }
        catch (Exception e) when (e is DbException or TimeoutException or InvalidOperationException
            || (e is OperationCanceledException && !cancel.IsCancellationRequested))
        {
            // The check's own connections may have died with the database, and so may the others.
            checks?.Clear();
            ForgetIdleConnections();
            return false;
        }
    }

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
        stopping.Cancel();
        if (postgres is not null && Changes?.Announcer == postgres)
        {
            Changes.Flush(postgres);
            Changes.Announcer = null;
        }
        writer?.Dispose();
        postgres?.Dispose();
        checks?.Dispose();
        writeGate.Dispose();
    }

    /// <summary>Deletes the SQLite database of the data folder (and pictures an earlier version kept beside it) so that the next start seeds anew.</summary>
    public static void Reset(string dataDir)
    {
        SqliteConnection.ClearAllPools();
        foreach (var name in new[] { "campus.db", "campus.db-wal", "campus.db-shm" })
        {
            var path = Path.Combine(dataDir, name);
            if (File.Exists(path)) File.Delete(path);
        }
        DeletePictures(dataDir);
    }

    private static void DeletePictures(string dataDir)
    {
        foreach (var folder in Pictures.PictureFiles.OldFolders.SelectMany(f => new[] { f, f + ".in-database" }))
        {
            var path = Path.Combine(dataDir, folder);
            if (Directory.Exists(path)) Directory.Delete(path, recursive: true);
        }
    }
}

/// <summary>A write that met conflicts on every one of its bounded attempts; the request answers its error.</summary>
public sealed class WriteConflictException(Exception inner) : Exception("The write met a conflict on every attempt.", inner);
