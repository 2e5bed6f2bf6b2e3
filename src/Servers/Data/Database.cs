using Microsoft.Data.Sqlite;

namespace Campus.Servers.Data;

/// <summary>
/// The SQLite database in the data folder. Reads use pooled connections and run side by side
/// (write-ahead log); every write runs on one dedicated connection behind a gate, one transaction
/// at a time, so concurrent requests never meet SQLITE_BUSY and a check-then-write (ticket limit,
/// one vote per user) cannot interleave with another.
/// </summary>
public sealed class Database : IDisposable
{
    private readonly string connectionString;
    private readonly SqliteConnection writer;
    private readonly SemaphoreSlim writeGate = new(1, 1);
    private readonly System.Collections.Concurrent.ConcurrentBag<SqliteCommand> versionProbes = new();

    public string FilePath { get; }
    public string MediaDir { get; }
    public string UploadDir { get; }

    public Database(string dataDir)
    {
        Directory.CreateDirectory(dataDir);
        FilePath = Path.Combine(dataDir, "campus.db");
        MediaDir = Path.Combine(dataDir, "media");
        UploadDir = Path.Combine(dataDir, "uploads");
        Directory.CreateDirectory(MediaDir);
        Directory.CreateDirectory(UploadDir);
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = FilePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            ForeignKeys = true,
            DefaultTimeout = 30,
        }.ToString();
        writer = new SqliteConnection(connectionString);
        writer.Open();
        Execute(writer, "PRAGMA journal_mode=WAL; PRAGMA synchronous=NORMAL; PRAGMA busy_timeout=10000;");
        Schema.Create(writer);
    }

    /// <summary>
    /// A number that changes whenever a write is committed to the database, by any connection of any process
    /// (SQLite's data version as one connection that never writes sees it); kept replies compare it.
    /// </summary>
    public long DataVersion()
    {
        // One prepared probe per concurrent caller, each on a connection of its own (they are cheap and few).
        if (!versionProbes.TryTake(out var probe))
        {
            var connection = new SqliteConnection(connectionString);
            connection.Open();
            probe = connection.CreateCommand();
            probe.CommandText = "PRAGMA data_version";
            probe.Prepare();
        }
        try { return (long)probe.ExecuteScalar()!; }
        finally { versionProbes.Add(probe); }
    }

    /// <summary>A connection for reading; dispose it when done.</summary>
    public SqliteConnection OpenRead()
    {
        var connection = new SqliteConnection(connectionString);
        connection.Open();
        return connection;
    }

    /// <summary>Runs <paramref name="work"/> in one write transaction; it commits when work returns.</summary>
    public async Task<T> WriteAsync<T>(Func<SqliteConnection, SqliteTransaction, T> work)
    {
        await writeGate.WaitAsync();
        try
        {
            using var transaction = writer.BeginTransaction();
            var result = work(writer, transaction);
            transaction.Commit();
            return result;
        }
        finally
        {
            writeGate.Release();
        }
    }

    /// <summary>Synchronous form of <see cref="WriteAsync{T}"/> for start-up work (seeding).</summary>
    public T Write<T>(Func<SqliteConnection, SqliteTransaction, T> work) => WriteAsync(work).GetAwaiter().GetResult();

    private static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    public void Dispose()
    {
        writer.Dispose();
        while (versionProbes.TryTake(out var probe))
        {
            probe.Connection?.Dispose();
            probe.Dispose();
        }
        writeGate.Dispose();
    }

    /// <summary>Deletes the database and its pictures so that the next start seeds anew.</summary>
    public static void Reset(string dataDir)
    {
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
