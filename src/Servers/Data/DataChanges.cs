using System.Collections.Concurrent;
using System.Data.Common;
using System.Text.RegularExpressions;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Campus.Servers.Data;

/// <summary>
/// Which tables of one store changed, and when, on one clock of the process: the reply cache keeps a reply as long
/// as none of the tables it was read from changed since it was made. One instance per store and process, shared by
/// every <see cref="Database"/> on it. Writes of this process are entered when they commit (their tables are taken
/// from the statements they ran); on PostgreSQL they are announced to the other processes with a notification on
/// <see cref="Channel"/>, a few at a time after their commits, and writes of other programs by a trigger on every
/// table. On SQLite, commits this process did not make are found by <see cref="Database"/> and change everything.
/// </summary>
public sealed partial class DataChanges
{
    /// <summary>The notification channel of table changes; a payload is "SENDER table,table…" ("*" for a trigger).</summary>
    public const string Channel = "campus_changes";
    /// <summary>The application name of the servers' PostgreSQL connections: the trigger leaves their writes to the servers' own announcements.</summary>
    public const string ApplicationName = "campus-servers";

    private static readonly ConcurrentDictionary<string, DataChanges> ByStore = new(StringComparer.Ordinal);
    private static readonly AsyncLocal<HashSet<string>?> Reading = new(), Writing = new();
    private static readonly ConcurrentDictionary<string, (string[] Read, string[] Written)> TablesOfStatement = new(StringComparer.Ordinal);

    [GeneratedRegex(@"\b(?:FROM|JOIN)\s+([a-z_][a-z0-9_]*)")]
    private static partial Regex ReadPattern();

    [GeneratedRegex(@"\b(?:INSERT INTO|UPDATE|DELETE FROM)\s+([a-z_][a-z0-9_]*)")]
    private static partial Regex WritePattern();

    private long clock;
    private long everything;
    private readonly ConcurrentDictionary<string, long> tables = new(StringComparer.Ordinal);
    private readonly Lock pendingGate = new();
    private HashSet<string> pending = new(StringComparer.Ordinal);
    private readonly SemaphoreSlim announce = new(0);
    private volatile bool listening;

    /// <summary>This process's name in the notifications it sends, so that it skips its own.</summary>
    public string Sender { get; } = Guid.NewGuid().ToString("N");

    /// <summary>Where this process's writes are announced (PostgreSQL), or null.</summary>
    internal NpgsqlDataSource? Announcer { get; set; }

    /// <summary>Whether changes by other processes reach this one now: on PostgreSQL while the listener is connected.</summary>
    public bool Known => Announcer is null || listening;

    public static DataChanges For(string store) => ByStore.GetOrAdd(store, _ => new DataChanges());

    /// <summary>The store a connection is to: SQLite's file, or PostgreSQL's server and database.</summary>
    public static string StoreOf(DbConnection connection) => connection switch
    {
        SqliteConnection s => "sqlite " + Path.GetFullPath(s.DataSource),
        NpgsqlConnection n => PostgresStore(n.Host, n.Port, n.Database),
        _ => "other " + connection.ConnectionString,
    };

    public static string PostgresStore(string? host, int port, string? database) => $"postgres {host}:{port}/{database}";

    /// <summary>A moment on this clock: <see cref="UnchangedSince"/> tells whether tables changed after it.</summary>
    public long Now() => Interlocked.Read(ref clock);

    public bool UnchangedSince(long moment, IReadOnlyList<string> names)
    {
        if (Interlocked.Read(ref everything) > moment) return false;
        foreach (var name in names)
            if (tables.TryGetValue(name, out var changed) && changed > moment) return false;
        return true;
    }

    /// <summary>Enters a committed change of the tables (of this process, or announced by another).</summary>
    public void Changed(IEnumerable<string> names)
    {
        var moment = Interlocked.Increment(ref clock);
        foreach (var name in names) tables.AddOrUpdate(name, moment, (_, before) => Math.Max(before, moment));
    }

    /// <summary>A change whose tables are not known (another process's commit, notifications that may have been missed).</summary>
    public void ChangedEverything() => InterlockedMax(ref everything, Interlocked.Increment(ref clock));

    private static void InterlockedMax(ref long target, long value)
    {
        for (var seen = Interlocked.Read(ref target); seen < value; seen = Interlocked.Read(ref target))
            if (Interlocked.CompareExchange(ref target, value, seen) == seen) return;
    }

    /// <summary>Whether the listener of other processes' notifications is connected; a new connection may have missed some.</summary>
    public void Listening(bool connected)
    {
        if (connected) ChangedEverything();
        listening = connected;
    }

    /// <summary>Enters a notification of <see cref="Channel"/>: the tables another process or program changed.</summary>
    public void Notified(string payload)
    {
        var space = payload.IndexOf(' ');
        if (space < 0 || payload[..space] == Sender) return;
        Changed(payload[(space + 1)..].Split(',', StringSplitOptions.RemoveEmptyEntries));
    }

    /// <summary>Enters this process's committed write and, on PostgreSQL, queues its announcement.</summary>
    public void Committed(IReadOnlyCollection<string> names)
    {
        if (names.Count == 0) return;
        Changed(names);
        if (Announcer is null) return;
        lock (pendingGate) pending.UnionWith(names);
        announce.Release();
    }

    /// <summary>
    /// Sends the queued announcements, a few commits' worth in one notification (a notifying commit takes a lock
    /// that all of them share, so the writes themselves never notify); kept and sent again after a failure.
    /// </summary>
    internal async Task AnnounceAsync(CancellationToken stop)
    {
        var pause = TimeSpan.FromMilliseconds(50);
        while (!stop.IsCancellationRequested)
        {
            await announce.WaitAsync(stop);
            await Task.Delay(2, stop);
            while (announce.CurrentCount > 0) announce.Wait(0);
            var sending = TakePending();
            if (sending.Count == 0 || Announcer is not { } source) continue;
            try
            {
                await using var c = await source.OpenConnectionAsync(stop);
                await using var command = Notification(c, sending);
                await command.ExecuteNonQueryAsync(stop);
                pause = TimeSpan.FromMilliseconds(50);
            }
            catch (Exception e) when (e is NpgsqlException or InvalidOperationException or TimeoutException)
            {
                lock (pendingGate) pending.UnionWith(sending);
                await Task.Delay(pause, stop);
                pause = TimeSpan.FromMilliseconds(Math.Min(1000, pause.TotalMilliseconds * 2));
                announce.Release();
            }
        }
    }

    /// <summary>Sends what is still queued now, once (a process about to end, such as the push command line).</summary>
    internal void Flush(NpgsqlDataSource source)
    {
        var sending = TakePending();
        if (sending.Count == 0) return;
        try
        {
            using var c = source.OpenConnection();
            using var command = Notification(c, sending);
            command.ExecuteNonQuery();
        }
        catch (Exception e) when (e is NpgsqlException or InvalidOperationException or TimeoutException) { }
    }

    /// <summary>The queued tables, taken out of the queue, which starts empty again.</summary>
    private HashSet<string> TakePending()
    {
        HashSet<string> taken;
        lock (pendingGate) (taken, pending) = (pending, new HashSet<string>(StringComparer.Ordinal));
        return taken;
    }

    /// <summary>The statement that announces the tables on <see cref="Channel"/> in this process's name.</summary>
    private NpgsqlCommand Notification(NpgsqlConnection connection, IEnumerable<string> names)
    {
        var command = new NpgsqlCommand("SELECT pg_notify(@c, @p)", connection);
        command.Parameters.AddWithValue("c", Channel);
        command.Parameters.AddWithValue("p", Sender + " " + string.Join(',', names));
        return command;
    }

    /// <summary>Collects the tables the statements run until disposal read (for a reply being made).</summary>
    public static Collector CollectReads() => new(Reading);

    /// <summary>Collects the tables the statements of a write transaction change.</summary>
    internal static Collector CollectWrites() => new(Writing);

    public sealed class Collector : IDisposable
    {
        private readonly AsyncLocal<HashSet<string>?> slot;
        private readonly HashSet<string>? outer;
        public HashSet<string> Tables { get; } = new(StringComparer.Ordinal);

        internal Collector(AsyncLocal<HashSet<string>?> slot)
        {
            this.slot = slot;
            outer = slot.Value;
            slot.Value = Tables;
        }

        public void Dispose() => slot.Value = outer;
    }

    /// <summary>Notes the tables of a statement about to run for the collectors of this flow.</summary>
    internal static void Saw(string sql, DbTransaction? transaction)
    {
        if (Reading.Value is null && Writing.Value is null) return;
        var (read, written) = Tables(sql);
        if (Reading.Value is { } reads) lock (reads) reads.UnionWith(read);
        if (transaction is not null && written.Length > 0 && Writing.Value is { } writes) lock (writes) writes.UnionWith(written);
    }

    /// <summary>Enters a write statement that ran outside a transaction (it committed as it ran).</summary>
    internal static void RanAlone(DbConnection connection, string sql, DbTransaction? transaction)
    {
        if (transaction is not null) return;
        var written = Tables(sql).Written;
        if (written.Length > 0) For(StoreOf(connection)).Committed(written);
    }

    private static (string[] Read, string[] Written) Tables(string sql)
    {
        if (TablesOfStatement.TryGetValue(sql, out var known)) return known;
        (string[] Read, string[] Written) found = ([.. ReadPattern().Matches(sql).Select(m => m.Groups[1].Value).Distinct()],
            [.. WritePattern().Matches(sql).Select(m => m.Groups[1].Value).Distinct()]);
        // Statements are few and fixed; a text made anew each time (ids written into it) is not kept.
        if (TablesOfStatement.Count < 4096) TablesOfStatement[sql] = found;
        return found;
    }
}
