using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Campus.Servers.Data;

/// <summary>
/// SQLite's commit notification on the connections a <see cref="Database"/> hands out: a commit on a read
/// connection (a write past the write path, whose tables are not known) changes everything in
/// <see cref="DataChanges"/> before the committing statement returns; the writer's commits are entered by the write
/// path with their tables. Either way the write-ahead log is checkpointed at SQLite's own threshold, which its
/// default notification applies and this one replaces.
/// </summary>
internal sealed partial class ChangeWatch(DataChanges changes)
{
    private const int CheckpointPages = 1000;
    private const int Writer = 0;

    private static readonly ConcurrentDictionary<int, DataChanges> ById = new();
    private static readonly Dictionary<DataChanges, int> IdOf = [];
    private static readonly Lock RegisterGate = new();

    private readonly int id = Register(changes);

    // One id per store's changes, which last as long as the process: every Database on a store shares it, so the
    // ids stay as few as the stores however often a store is opened.
    private static int Register(DataChanges changes)
    {
        lock (RegisterGate)
        {
            if (IdOf.TryGetValue(changes, out var known)) return known;
            var id = IdOf.Count + 1;
            IdOf[changes] = id;
            ById[id] = changes;
            return id;
        }
    }

    /// <summary>Watches a read connection: its commits change everything.</summary>
    public void Watch(SqliteConnection connection) => Hook(connection, id);

    /// <summary>Watches the writer: only its write-ahead log is looked after.</summary>
    public static void WatchWriter(SqliteConnection connection) => Hook(connection, Writer);

    private static unsafe void Hook(SqliteConnection connection, int id) =>
        sqlite3_wal_hook(connection.Handle!.DangerousGetHandle(), &Committed, id);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Committed(nint id, nint db, nint schema, int walPages)
    {
        if (id != Writer && ById.TryGetValue((int)id, out var changes)) changes.ChangedEverything();
        if (walPages >= CheckpointPages) sqlite3_wal_checkpoint(db, schema);
        return raw.SQLITE_OK;
    }

    [LibraryImport("e_sqlite3")]
    private static unsafe partial nint sqlite3_wal_hook(nint db, delegate* unmanaged[Cdecl]<nint, nint, nint, int, int> callback, nint argument);

    [LibraryImport("e_sqlite3")]
    private static partial int sqlite3_wal_checkpoint(nint db, nint schema);
}
