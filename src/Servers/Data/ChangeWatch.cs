using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Campus.Servers.Data;

/// <summary>
/// A generation number of a SQLite file that moves on after every commit, cheap enough to ask on every request.
/// Commits through a connection of this process that <see cref="Watch"/> saw (every connection the
/// <see cref="Database"/> hands out, and its writer) move it in SQLite's commit notification, which runs after the
/// commit is visible and before the committing statement returns: a reader that starts after such a write has
/// returned always sees the new generation. Commits by other processes (or connections opened past the
/// <see cref="Database"/>) are found by a probe connection's data version, asked at most once per
/// <see cref="ProbeInterval"/>, so they are seen within that time.
/// </summary>
internal sealed partial class ChangeWatch : IDisposable
{
    public static readonly TimeSpan ProbeInterval = TimeSpan.FromMilliseconds(1);
    private static readonly long ProbeTicks = (long)(ProbeInterval.TotalSeconds * Stopwatch.Frequency);

    // SQLite's own threshold for checkpointing the write-ahead log, which its default commit notification applies
    // and which this one replaces.
    private const int CheckpointPages = 1000;

    /// <summary>The generation of one file, shared by every <see cref="Database"/> of the process on that file.</summary>
    private sealed class FileGeneration(int id)
    {
        public readonly int Id = id;
        public long Value;
    }

    private static readonly ConcurrentDictionary<string, FileGeneration> ByPath = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<int, FileGeneration> ById = new();
    private static int lastId;

    private readonly FileGeneration file;
    private readonly string connectionString;
    private readonly Lock probeGate = new();
    private SqliteConnection? probe;
    private sqlite3_stmt? probeStatement;
    private long probeSeen;
    private long nextProbe;
    private bool disposed;

    public ChangeWatch(string filePath, string connectionString)
    {
        this.connectionString = connectionString;
        file = ByPath.GetOrAdd(Path.GetFullPath(filePath), _ =>
        {
            var made = new FileGeneration(Interlocked.Increment(ref lastId));
            ById[made.Id] = made;
            return made;
        });
    }

    /// <summary>Moves the generation on after every commit made through <paramref name="connection"/> (an open connection to this file).</summary>
    public unsafe void Watch(SqliteConnection connection) =>
        sqlite3_wal_hook(connection.Handle.DangerousGetHandle(), &Committed, file.Id);

    /// <summary>The current generation: it differs from every earlier one when a commit completed in between.</summary>
    public long Generation()
    {
        var now = Stopwatch.GetTimestamp();
        if (now >= Volatile.Read(ref nextProbe) && probeGate.TryEnter())
        {
            try
            {
                if (now >= nextProbe && !disposed)
                {
                    Probe();
                    Volatile.Write(ref nextProbe, now + ProbeTicks);
                }
            }
            finally { probeGate.Exit(); }
        }
        return Interlocked.Read(ref file.Value);
    }

    // SQLite's data version changes when another connection (of any process) committed since this one last asked.
    private void Probe()
    {
        if (probeStatement == null)
        {
            // A new probe has no earlier value to compare with: what happened before it is taken as a change.
            var connection = new SqliteConnection(connectionString);
            try
            {
                connection.Open();
                raw.sqlite3_busy_timeout(connection.Handle, 10000);
                Check(connection, raw.sqlite3_prepare_v2(connection.Handle, "PRAGMA data_version", out var statement));
                probeSeen = Read(connection, statement);
                (probe, probeStatement) = (connection, statement);
            }
            catch
            {
                connection.Dispose();
                throw;
            }
            Interlocked.Increment(ref file.Value);
            return;
        }
        var seen = Read(probe!, probeStatement);
        if (seen == probeSeen) return;
        probeSeen = seen;
        Interlocked.Increment(ref file.Value);
    }

    private static long Read(SqliteConnection connection, sqlite3_stmt statement)
    {
        try
        {
            var rc = raw.sqlite3_step(statement);
            if (rc != raw.SQLITE_ROW) Check(connection, rc);
            return raw.sqlite3_column_int64(statement, 0);
        }
        finally { raw.sqlite3_reset(statement); }
    }

    private static void Check(SqliteConnection connection, int rc)
    {
        if (rc is not (raw.SQLITE_OK or raw.SQLITE_ROW or raw.SQLITE_DONE))
            throw new SqliteException(raw.sqlite3_errmsg(connection.Handle).utf8_to_string(), rc);
    }

    public void Dispose()
    {
        lock (probeGate)
        {
            disposed = true;
            probeStatement?.Dispose();
            probe?.Dispose();
            probeStatement = null;
            probe = null;
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Committed(nint id, nint db, nint schema, int walPages)
    {
        if (ById.TryGetValue((int)id, out var generation)) Interlocked.Increment(ref generation.Value);
        if (walPages >= CheckpointPages) sqlite3_wal_checkpoint(db, schema);
        return raw.SQLITE_OK;
    }

    [LibraryImport("e_sqlite3")]
    private static unsafe partial nint sqlite3_wal_hook(nint db, delegate* unmanaged[Cdecl]<nint, nint, nint, int, int> callback, nint argument);

    [LibraryImport("e_sqlite3")]
    private static partial int sqlite3_wal_checkpoint(nint db, nint schema);
}
