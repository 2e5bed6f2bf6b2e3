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
public sealed class PushHub(Database db, TimeProvider time, ILogger<PushHub> log) : BackgroundService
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
            // Registered, or already this device's: kept; held by another device (even one registering at this moment): a new one.
            while (c.Execute("""
                       INSERT INTO push_devices (token, device_id, updated) VALUES ($t, $d, $now)
                       ON CONFLICT (token) DO UPDATE SET updated = excluded.updated WHERE push_devices.device_id = excluded.device_id
                       """, tx, ("$t", chosen), ("$d", deviceId), ("$now", now)) == 0)
                chosen = NewToken();
            return chosen;
        });
    }

    /// <summary>Whether the token was handed out by <see cref="RegisterAsync"/> (made-up tokens get no stream).</summary>
    public bool IsRegistered(string token)
    {
        using var c = db.OpenRead();
        return c.Scalar<long>("SELECT COUNT(*) FROM push_devices WHERE token = $t", null, ("$t", token)) > 0;
    }

    private readonly Dictionary<string, int> _streamsByAddress = new(StringComparer.Ordinal);
    private readonly Lock _streamsLock = new();

    /// <summary>
    /// Takes one of the address's stream places; false when it holds <paramref name="cap"/> already. Each place taken
    /// is given back with <see cref="LeaveStream"/>. Counted per process: behind a balancer each process allows the cap.
    /// </summary>
    public bool TryEnterStream(string address, int cap)
    {
        lock (_streamsLock)
        {
            var held = _streamsByAddress.GetValueOrDefault(address);
            if (held >= cap) return false;
            _streamsByAddress[address] = held + 1;
            return true;
        }
    }

    public void LeaveStream(string address)
    {
        lock (_streamsLock)
        {
            if (!_streamsByAddress.TryGetValue(address, out var held)) return;
            if (held <= 1) _streamsByAddress.Remove(address);
            else _streamsByAddress[address] = held - 1;
        }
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

    /// <summary>Most messages one read of <see cref="Pending"/> gives.</summary>
    public const int PendingBatch = 100;

    /// <summary>The device's unacknowledged messages after message <paramref name="after"/>, oldest first.</summary>
    public List<(long Id, PushMessage Message)> Pending(string token, long after = 0)
    {
        using var c = db.OpenRead();
        return c.List($"""
            SELECT m.id, m.command, m.param FROM push_deliveries d JOIN push_messages m ON m.id = d.message_id
            WHERE d.token = $t AND d.delivered = '' AND m.id > $after ORDER BY m.id LIMIT {PendingBatch}
            """, null, r => (r.GetInt64(0), new PushMessage(r.GetInt64(0).ToString(System.Globalization.CultureInfo.InvariantCulture), Sender,
                new Dictionary<string, string> { ["command"] = r.GetString(1), ["param"] = r.GetString(2) })), ("$t", token), ("$after", after));
    }

    /// <summary>Records the device's acknowledgement of these messages; the number newly delivered.</summary>
    public Task<int> MarkDeliveredAsync(string token, IEnumerable<long> ids)
    {
        var list = ids.ToList();
        if (list.Count == 0) return Task.FromResult(0);
        var now = Clock.Now(time);
        return db.WriteAsync((c, tx) =>
        {
            var changed = 0;
            foreach (var id in list)
                changed += c.Execute("UPDATE push_deliveries SET delivered = $now WHERE token = $t AND message_id = $id AND delivered = ''", tx,
                    ("$now", now), ("$t", token), ("$id", id));
            return changed;
        });
    }

    /// <summary>
    /// Wakes the streams when a message was queued: on PostgreSQL at each notification, and on either store once a
    /// second when the table has a newer message (the push command line, or a notification missed while the
    /// listening connection was being replaced). The same connection hears the table changes other processes
    /// announce, for the reply cache (<see cref="DataChanges"/>). A lost database is retried with a growing pause
    /// (at most <see cref="MaxRetryPause"/>), never ending the service; the streams are woken when it is back.
    /// </summary>
    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        long? last = null;
        var pause = MinRetryPause;
        Npgsql.NpgsqlConnection? listener = null;
        var pushed = 0;
        var nextLook = time.GetTimestamp();
        using var timer = new PeriodicTimer(TimeSpan.FromSeconds(1), time);
        try
        {
            while (!stoppingToken.IsCancellationRequested)
            {
                try
                {
                    if (db.Postgres is { } source)
                    {
                        if (listener == null)
                        {
                            listener = await source.OpenConnectionAsync(stoppingToken);
                            listener.Notification += (_, n) =>
                            {
                                if (n.Channel == DataChanges.Channel) db.Changes.Notified(n.Payload);
                                else Volatile.Write(ref pushed, 1);
                            };
                            listener.Execute("LISTEN " + Channel + "; LISTEN " + DataChanges.Channel, null);
                            db.Changes.Listening(true);
                            // Whatever was queued while nobody listened is read from the table now.
                            pushed = 1;
                        }
                        var wait = time.GetElapsedTime(time.GetTimestamp(), nextLook);
                        if (Volatile.Read(ref pushed) == 0 && wait > TimeSpan.Zero) await listener.WaitAsync(wait, stoppingToken);
                    }
                    else await timer.WaitForNextTickAsync(stoppingToken);
                    var notified = Interlocked.Exchange(ref pushed, 0) == 1;
                    // On PostgreSQL the table is looked at once a second besides the notifications (table changes wake the wait too).
                    if (db.Postgres is not null && !notified && time.GetTimestamp() < nextLook) continue;
                    nextLook = time.GetTimestamp() + time.TimestampFrequency;
                    var latest = LatestId();
                    if (notified || latest != last) { last = latest; Wake(); }
                    pause = MinRetryPause;
                }
                catch (Exception e) when (!stoppingToken.IsCancellationRequested && e is not OperationCanceledException)
                {
                    db.Changes.Listening(false);
                    listener?.Dispose();
                    listener = null;
                    log.LogWarning("The push listener lost the database ({Reason}); trying again in {Pause} ms", e.Message, pause.TotalMilliseconds);
                    await Task.Delay(pause, time, stoppingToken);
                    pause = TimeSpan.FromMilliseconds(Math.Min(MaxRetryPause.TotalMilliseconds, pause.TotalMilliseconds * 2));
                }
            }
        }
        catch (OperationCanceledException) { }
        finally
        {
            db.Changes.Listening(false);
            listener?.Dispose();
        }
    }

    public static readonly TimeSpan MinRetryPause = TimeSpan.FromMilliseconds(100);
    public static readonly TimeSpan MaxRetryPause = TimeSpan.FromSeconds(1);

    public long LatestId()
    {
        using var c = db.OpenRead();
        return c.Scalar<long>("SELECT COALESCE(MAX(id), 0) FROM push_messages", null);
    }
}
