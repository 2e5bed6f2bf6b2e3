using System.Globalization;
using System.Net.ServerSentEvents;
using System.Runtime.CompilerServices;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Campus.Servers.Backend;
using Campus.Servers.Data;
using Campus.Servers.Infrastructure;
using Microsoft.Extensions.Options;

namespace Campus.Servers.Push;

/// <summary>
/// The push channel over HTTP. The app's push client registers for a token, then receives its
/// messages as server-sent events (unacknowledged ones first, then live) or fetches them in one
/// reply, and acknowledges what it has. The admin endpoint sends a message, guarded by the admin key.
/// </summary>
public static class PushEndpoints
{
    public static CommandTable AddPushCommands(this CommandTable table) => table.Add("token", RegisterToken, Naming.StudentWhenGiven);

    /// <summary>The app's registration of its push token with the device, student and language.</summary>
    private static async Task<IResult> RegisterToken(CommandContext c)
    {
        // Any missing value refuses the whole registration before the database is touched.
        var token = c.Query["token"];
        var deviceId = c.Text("deviceId", Limits.DeviceId);
        var deviceName = c.Text("deviceName", Limits.DeviceName);
        var studentId = c.Text("studentId", Limits.StudentId);
        var language = c.Text("language", 8);
        var app = c.Text("app", 32);
        if (!PushHub.IsToken(token) || deviceId is null || deviceName is null || studentId is null || language is null || app is null)
            return Replies.Word(Replies.Error);
        var now = Clock.Now(c.Time);
        // A token stays with the device that registered it: another device's registration changes nothing.
        var changed = await c.Db.WriteAsync((db, tx) => db.Execute("""
            INSERT INTO push_devices (token, device_id, device_name, student_id, language, app, updated) VALUES ($t, $d, $n, $s, $l, $a, $now)
            ON CONFLICT (token) DO UPDATE SET device_name = excluded.device_name, student_id = excluded.student_id,
              language = excluded.language, app = excluded.app, updated = excluded.updated
            WHERE push_devices.device_id = excluded.device_id
            """, tx, ("$t", token), ("$d", deviceId), ("$n", deviceName), ("$s", studentId), ("$l", language), ("$a", app), ("$now", now)));
        // A new row or an update by the same device counts as one change. When the token belongs
        // to another device, the WHERE clause leaves the row alone, the count is 0 and the reply
        // is the error word.
        return Replies.Word(changed == 1 ? Replies.Ok : Replies.Error);
    }

    public static IEndpointRouteBuilder MapPush(this IEndpointRouteBuilder app)
    {
        var client = app.MapGroup(Bases.Push).RequireAppHeaders();
        client.MapGet("/register", Register);
        client.MapGet("/pending", Pending);
        client.MapGet("/stream", Stream);
        client.MapPost("/ack", Acknowledge);
        app.MapPost(Bases.Push + "/send", Send);
        return app;
    }

    /// <summary>
    /// Passes on the token the client sent, if any, and replies with the one the hub returns, which
    /// is the one to use from then on. A missing deviceId is passed on as empty text.
    /// </summary>
    private static async Task<IResult> Register(HttpRequest request, PushHub hub)
    {
        var query = StrictQuery.Parse(request.QueryString.Value);
        var deviceId = query?["deviceId"] ?? "";
        if (query is null || deviceId.Length > Limits.DeviceId) return Replies.Word(Replies.Error, StatusCodes.Status400BadRequest);
        var token = await hub.RegisterAsync(deviceId, query["token"]);
        return Replies.Object(new { token });
    }

    private static async Task<IResult> Pending(HttpRequest request, PushHub hub)
    {
        var token = StrictQuery.Parse(request.QueryString.Value)?["token"];
        if (TokenRefusal(hub, token) is { } refused) return refused;
        var pending = hub.Pending(token!);
        return Replies.Object(new { items = pending.Select(p => p.Message) });
    }

    /// <summary>Most message ids one acknowledgement carries.</summary>
    public const int MaxAckIds = 200;

    /// <summary>
    /// Server-sent events: one "push" event per message, its id the message's; a "keep-alive" event at the start and
    /// after every quiet interval. A stream resumed with Last-Event-ID starts after that message (an id from another
    /// life of the database, larger than any message here, counts as none). A message is sent again on every new
    /// stream until the device acknowledges it, so what a broken stream swallowed is not lost.
    /// </summary>
    private static IResult Stream(HttpContext http, PushHub hub, IHostApplicationLifetime lifetime, IOptions<ServerSettings> settings, TimeProvider time)
    {
        var token = StrictQuery.Parse(http.Request.QueryString.Value)?["token"];
        // Only a registered device gets a stream, and one address holds a bounded number of them.
        if (TokenRefusal(hub, token) is { } refused) return refused;
        var address = http.Connection.RemoteIpAddress?.ToString() ?? "";
        if (!hub.TryEnterStream(address, Math.Max(1, settings.Value.PushStreamsPerAddress)))
        {
            http.Response.Headers.RetryAfter = "15";
            return Replies.Word(Replies.Error, StatusCodes.Status429TooManyRequests);
        }
        // The place is given back when the request ends, however it ends.
        http.Response.RegisterForDispose(new StreamPlace(hub, address));
        var after = long.TryParse(http.Request.Headers["Last-Event-ID"].ToString(), NumberStyles.None, CultureInfo.InvariantCulture, out var id) ? id : 0;
        // Only a resumed stream asks for the latest id: a stream from the start has nothing to check.
        if (after > 0 && after > hub.LatestId()) after = 0;
        var keepAlive = TimeSpan.FromMilliseconds(Math.Max(50, settings.Value.PushKeepAliveMilliseconds));
        return TypedResults.ServerSentEvents(Events(hub, token!, after, keepAlive, time, lifetime.ApplicationStopping, http.RequestAborted));
    }

    /// <summary>One stream's place among its address's, left once.</summary>
    private sealed class StreamPlace(PushHub hub, string address) : IDisposable
    {
        private int left;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref left, 1) == 0) hub.LeaveStream(address);
        }
    }

    private static async IAsyncEnumerable<SseItem<string>> Events(PushHub hub, string token, long after, TimeSpan keepAlive, TimeProvider time,
        CancellationToken stopping, [EnumeratorCancellation] CancellationToken aborted = default)
    {
        // The stream ends when the client leaves or the servers stop, so a shutdown never waits for it.
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(aborted, stopping);
        var cancel = linked.Token;
        // Sent first, so the client has the reply's headers (and knows the stream is open) at once.
        yield return KeepAliveItem;
        while (!cancel.IsCancellationRequested)
        {
            var wake = hub.NextSignal();
            var pending = hub.Pending(token, after);
            foreach (var (messageId, message) in pending)
            {
                after = messageId;
                yield return new SseItem<string>(JsonSerializer.Serialize(message, Replies.Json), "push") { EventId = messageId.ToString(CultureInfo.InvariantCulture) };
            }
            if (pending.Count == PushHub.PendingBatch) continue;
            var quiet = Task.Delay(keepAlive, time, cancel);
            var finished = await Task.WhenAny(wake, quiet);
            if (cancel.IsCancellationRequested) yield break;
            if (finished == quiet) yield return KeepAliveItem;
        }
    }

    private static readonly SseItem<string> KeepAliveItem = new("", "keep-alive");

    /// <summary>The device acknowledges messages it has: they count as delivered from now on.</summary>
    private static async Task<IResult> Acknowledge(HttpRequest request, PushHub hub)
    {
        var query = StrictQuery.Parse(request.QueryString.Value);
        var token = query?["token"];
        var ids = ParseIds(query?["ids"]);
        if (ids is null) return Replies.Word(Replies.Error, StatusCodes.Status400BadRequest);
        if (TokenRefusal(hub, token) is { } refused) return refused;
        var acknowledged = await hub.MarkDeliveredAsync(token!, ids);
        return Replies.Object(new { acknowledged });
    }

    /// <summary>The refusal of a client request by its token: 400 for a malformed one, 403 for one no device registered; null for a registered token.</summary>
    private static IResult? TokenRefusal(PushHub hub, string? token) =>
        !PushHub.IsToken(token) ? Replies.Word(Replies.Error, StatusCodes.Status400BadRequest)
        : !hub.IsRegistered(token!) ? Replies.Word(Replies.Error, StatusCodes.Status403Forbidden)
        : null;

    /// <summary>A comma-separated list of 1 to <see cref="MaxAckIds"/> decimal message ids, or null.</summary>
    public static List<long>? ParseIds(string? text)
    {
        if (string.IsNullOrEmpty(text) || text.Length > MaxAckIds * 20) return null;
        var ids = new List<long>();
        foreach (var part in text.Split(','))
        {
            if (part.Length is 0 or > 18 || !long.TryParse(part, NumberStyles.None, CultureInfo.InvariantCulture, out var id) || id <= 0) return null;
            ids.Add(id);
        }
        return ids.Count <= MaxAckIds ? ids.Distinct().ToList() : null;
    }

    private static async Task<IResult> Send(HttpRequest request, PushHub hub, IOptions<ServerSettings> settings)
    {
        var key = settings.Value.AdminKey;
        var given = request.Headers["X-Admin-Key"].ToString();
        // An empty configured key turns sending off altogether. The comparison takes the same time
        // wherever the bytes differ, and the key is checked before the query, so a wrong key gets
        // 403 whatever else was sent.
        if (key.Length == 0 || !CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(given), Encoding.UTF8.GetBytes(key)))
            return Replies.Word(Replies.Error, StatusCodes.Status403Forbidden);
        var query = StrictQuery.Parse(request.QueryString.Value);
        var command = query?["command"];
        var param = query?["param"] ?? "";
        var device = query?["device"];
        // The same limits as in PushCommandLine: a command of 1 to 32 characters and a param of up
        // to 2000. An unreadable query leaves command null and ends here too.
        if (command is null || command.Length is 0 or > 32 || param.Length > 2000 || (device is not null && !PushHub.IsToken(device)))
            return Replies.Word(Replies.Error, StatusCodes.Status400BadRequest);
        // Zero recipients is still a normal reply, so the caller has to look at the count.
        var (id, recipients) = await hub.SendAsync(command, param, device);
        return Replies.Object(new { id, recipients });
    }
}
