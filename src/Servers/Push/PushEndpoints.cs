/*
 * Connects HTTP requests to PushHub, which issues tokens, finds pending messages and records
 * delivery. A client first gets a token from Register, then reads with Pending or keeps Stream
 * open; the separate "token" command stores the token with its device and student in push_devices.
 * Stream loops over reading, writing, marking as delivered and waiting for the hub's signal. Send
 * puts new messages into the same hub.
 */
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
/// messages as server-sent events (pending ones first, then live) or fetches pending ones in one
/// reply. The admin endpoint sends a message, guarded by the admin key.
/// </summary>
public static class PushEndpoints
{
    public static readonly TimeSpan KeepAlive = TimeSpan.FromSeconds(15);

    public static CommandTable AddPushCommands(this CommandTable table) => table.Add("token", RegisterToken);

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
        // The header requirement covers only the routes of this group; "/send" is mapped outside
        // it and checks the admin key itself.
        var client = app.MapGroup(Bases.Push).RequireAppHeaders();
        client.MapGet("/register", Register);
        client.MapGet("/pending", Pending);
        client.MapGet("/stream", Stream);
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
        if (!PushHub.IsToken(token)) return Replies.Word(Replies.Error, StatusCodes.Status400BadRequest);
        var pending = hub.Pending(token!);
        // Marking comes before the reply is written here, whereas Stream marks after writing.
        await hub.MarkDeliveredAsync(token!, pending.Select(p => p.Id));
        return Replies.Object(new { items = pending.Select(p => p.Message) });
    }

    /// <summary>Server-sent events: one "push" event per message, a comment line every 15 s to keep the line open.</summary>
    private static async Task Stream(HttpContext http, PushHub hub, IHostApplicationLifetime lifetime)
    {
        var token = StrictQuery.Parse(http.Request.QueryString.Value)?["token"];
        // Must come before the first write, because the status can't change once the response has
        // started.
        if (!PushHub.IsToken(token))
        {
            http.Response.StatusCode = StatusCodes.Status400BadRequest;
            await http.Response.WriteAsync(Replies.Error);
            return;
        }
        // The stream ends when the client leaves or the servers stop, so a shutdown never waits for it.
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(http.RequestAborted, lifetime.ApplicationStopping);
        var aborted = linked.Token;
        http.Response.ContentType = "text/event-stream; charset=utf-8";
        http.Response.Headers.CacheControl = "no-cache";
        // Buffering would hold events back. The comment line and flush that follow send the
        // headers at once, so the client sees an open stream before any message exists.
        http.Features.Get<Microsoft.AspNetCore.Http.Features.IHttpResponseBodyFeature>()?.DisableBuffering();
        await http.Response.WriteAsync(": connected\n\n", aborted);
        await http.Response.Body.FlushAsync(aborted);
        // A client leaving or a shutdown surfaces as a cancelled or failed write; both are a
        // normal end of the stream and are swallowed below.
        try
        {
            while (!aborted.IsCancellationRequested)
            {
                // Taken before the read, so a message queued between reading and waiting still
                // ends the wait; in the other order it could sit until the next keep-alive.
                var wake = hub.NextSignal();
                var pending = hub.Pending(token!);
                // The blank line ends an event, and the JSON must stay on one line to fit its data
                // field.
                foreach (var (id, message) in pending)
                    await http.Response.WriteAsync($"id: {id}\nevent: push\ndata: {JsonSerializer.Serialize(message, Replies.Json)}\n\n", aborted);
                await http.Response.Body.FlushAsync(aborted);
                // Reached only after the flush, so messages whose writing failed are not marked.
                await hub.MarkDeliveredAsync(token!, pending.Select(p => p.Id));
                // A count of 100 is treated as a full batch with perhaps more behind it, so the
                // next read follows without waiting.
                if (pending.Count == 100) continue;
                // WhenAny doesn't throw when the delay is cancelled, hence the check of aborted
                // before the keep-alive is written. A signal leads straight to the next read.
                var finished = await Task.WhenAny(wake, Task.Delay(KeepAlive, aborted));
                if (finished != wake && !aborted.IsCancellationRequested)
                {
                    await http.Response.WriteAsync(": keep-alive\n\n", aborted);
                    await http.Response.Body.FlushAsync(aborted);
                }
            }
        }
        catch (OperationCanceledException) { }
        catch (IOException) { }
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
