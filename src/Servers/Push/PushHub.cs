using System.Security.Cryptography;
using Campus.Servers.Data;
using Campus.Servers.Backend;
using Campus.Servers.Infrastructure;
using System.Data.Common;

namespace Campus.Servers.Push;

/// <summary>A push message as the app's push client receives it: its id, the sender and the data map.</summary>
public sealed record PushMessage(string messageId, string from, IReadOnlyDictionary<string, string> data);

/// <summary>
/// The push channel. Messages and their per-device deliveries live in the database, so a message
/// waits until its device fetches it (pending) or is streamed to it at once (live). A send wakes
/// every open stream; a one-second watch of the message table also wakes them for messages that
/// the admin command line queued from another process. On PostgreSQL every queued message also raises a
/// notification that each server process listens for, so a message sent on one process reaches a
/// stream held by another at once; the message table stays the source of truth (a process that was
/// away reads what it missed from it).
/// </summary>
public sealed class PushHub(Database db, TimeProvider time) : BackgroundService
{
    public const string Sender = "campus-servers";
    /// <summary>The PostgreSQL notification channel of queued messages.</summary>
    public const string Channel = "campus_push";
    private TaskCompletionSource signal = NewSignal();

    /// <summary>Completes at the next send.</summary>
    public Task NextSignal() => Volatile.Read(ref signal).Task;

    private void Wake() => Interlocked.Exchange(ref signal, NewSignal()).TrySetResult();

    private static TaskCompletionSource NewSignal() => new(TaskCreationOptions.RunContinuationsAsynchronously);

    public static string NewToken() => Convert.ToHexString(RandomNumberGenerator.GetBytes(20)).ToLowerInvariant();

    public static bool IsToken(string? token) =>
        token is { Length: >= 8 and <= Limits.Token } && token.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or ':' or '.');

    /// <summary>The device's token: the given one when it is well-formed, else a new one; registered either way.</summary>
    public async Task<string> RegisterAsync(string deviceId, string? token)
    {
        var now = Clock.Now(time);
        // A token that another device holds is not moved: this device gets a new one.
        return await db.WriteAsync((c, tx) =>
        {
            var chosen = IsToken(token) ? token! : NewToken();
            var owner = c.Scalar<string>("SELECT device_id FROM push_devices WHERE token = $t", tx, ("$t", chosen));
            if (owner is not null && owner != deviceId) chosen = NewToken();
            c.Execute("""
                INSERT INTO push_devices (token, device_id, updated) VALUES ($t, $d, $now)
                ON CONFLICT (token) DO UPDATE SET updated = excluded.updated
                """, tx, ("$t", chosen), ("$d", deviceId), ("$now", now));
            return chosen;
        });
    }

    /// <summary>Queues a message for one device or, without a target, for every registered device, and wakes the streams.</summary>
    public async Task<(long Id, int Recipients)> SendAsync(string command, string param, string? target)
    {
        var result = await db.WriteAsync((c, tx) => Queue(c, tx, command, param, target, Clock.Now(time)));
        Wake();
        return result;
    }

    public static (long Id, int Recipients) Queue(DbConnection c, DbTransaction tx, string command, string param, string? target, string now)
    {
        var id = c.Insert("INSERT INTO push_messages (command, param, target, created) VALUES ($c, $p, $t, $now)", tx,
            ("$c", command), ("$p", param), ("$t", target ?? ""), ("$now", now));
        // Delivered to the listening processes when the transaction commits, never before.
        if (c.IsPostgres()) c.Execute("SELECT pg_notify('" + Channel + "', $id)", tx, ("$id", id.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        var recipients = target is null
            ? c.Execute("INSERT INTO push_deliveries (message_id, token) SELECT $id, token FROM push_devices", tx, ("$id", id))
            : c.Execute("INSERT INTO push_deliveries (message_id, token) SELECT $id, token FROM push_devices WHERE token = $t", tx, ("$id", id), ("$t", target));
        return (id, recipients);
    }

    /// <summary>The device's undelivered messages, oldest first.</summary>
    public List<(long Id, PushMessage Message)> Pending(string token)
    {
        using var c = db.OpenRead();
        return c.List("""
            SELECT m.id, m.command, m.param FROM push_deliveries d JOIN push_messages m ON m.id = d.message_id
            WHERE d.token = $t AND d.delivered = '' ORDER BY m.id LIMIT 100
            """, null, r => (r.GetInt64(0), new PushMessage(r.GetInt64(0).ToString(System.Globalization.CultureInfo.InvariantCulture), Sender,
                new Dictionary<string, string> { ["command"] = r.GetString(1), ["param"] = r.GetString(2) })), ("$t", token));
    }

    public Task MarkDeliveredAsync(string token, IEnumerable<long> ids)
    {
        var list = ids.ToList();
        if (list.Count == 0) return Task.CompletedTask;
        var now = Clock.Now(time);
        return db.WriteAsync((c, tx) =>
        {
            foreach (var id in list)
                c.Execute("UPDATE push_deliveries SET delivered = $now WHERE token = $t AND message_id = $id", tx, ("$now", now), ("$t", token), ("$id", id));
            return 0;
        });
    }

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        if (db.Postgres != null) { await ListenAsync(db.Postgres, stoppingToken); return; }
        long last = LatestId();
        using var timer = new PeriodicTimer(TimeSpan.FromSeconds(1), time);
        try
        {
            while (await timer.WaitForNextTickAsync(stoppingToken))
            {
                var latest = LatestId();
                if (latest != last) { last = latest; Wake(); }
            }
        }
        catch (OperationCanceledException) { }
    }

    /// <summary>
    /// Wakes the streams on every notification of a queued message, and once a second when the table
    /// has a newer message (a notification lost while the listening connection was being replaced).
    /// </summary>
    private async Task ListenAsync(Npgsql.NpgsqlDataSource source, CancellationToken stoppingToken)
    {
        long last = LatestId();
        Npgsql.NpgsqlConnection? listener = null;
        try
        {
            while (!stoppingToken.IsCancellationRequested)
            {
                var notified = false;
                try
                {
                    if (listener == null)
                    {
                        listener = await source.OpenConnectionAsync(stoppingToken);
                        listener.Execute("LISTEN " + Channel, null);
                    }
                    notified = await listener.WaitAsync(TimeSpan.FromSeconds(1), stoppingToken);
                }
                catch (Exception e) when (e is Npgsql.NpgsqlException or IOException or InvalidOperationException)
                {
                    listener?.Dispose();
                    listener = null;
                    await Task.Delay(TimeSpan.FromMilliseconds(500), stoppingToken);
                }
                var latest = LatestId();
                if (notified || latest != last) { last = latest; Wake(); }
            }
        }
        catch (OperationCanceledException) { }
        finally
        {
            listener?.Dispose();
        }
    }

    private long LatestId()
    {
        using var c = db.OpenRead();
        return c.Scalar<long>("SELECT COALESCE(MAX(id), 0) FROM push_messages", null);
    }
}
