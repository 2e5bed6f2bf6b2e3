/*
 * Exercises push messaging from end to end: a device registers for a token, a message is queued
 * through the admin endpoint or the command line, and the device gets it from /push/pending or
 * /push/stream until it acknowledges it. The private helpers wrap one request or query each, and
 * StreamReader turns an open event stream into messages. Tests in a class share a server and
 * database, so they register devices under ids of their own and look at messages by token. The
 * stream limit is tested on a separate server that allows three streams per address.
 */
using System.Net;
using System.Text.Json;
using Campus.Servers.Push;

namespace Campus.Servers.Tests;

public sealed class PushTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    /// <summary>
    /// Registers in two steps: /push/register issues the token, then the app's token command
    /// reports it back with the device's details. The devices made here share one student id, so
    /// tests can tell delivery by token from delivery by student.
    /// </summary>
    private async Task<string> RegisteredToken(string device)
    {
        var reply = JsonDocument.Parse(await server.App.GetStringAsync("/push/register?deviceId=" + device)).RootElement;
        var token = reply.GetProperty("token").GetString()!;
        Assert.Equal("ok", await server.Word($"token&app=qorapp&deviceId={device}&deviceName=Desktop_PC_{device}&token={token}&studentId=QX7K2M&language=hu"));
        return token;
    }

    /// <summary>
    /// The right admin key is the default, so only the test of refusals passes another. The caller
    /// disposes the response.
    /// </summary>
    private async Task<HttpResponseMessage> Send(string query, string key = ServerFixture.AdminKey)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, "/push/send?" + query);
        request.Headers.Add("X-Admin-Key", key);
        return await server.Plain.SendAsync(request);
    }

    private async Task<List<JsonElement>> PendingItems(string token) =>
        JsonDocument.Parse(await server.App.GetStringAsync("/push/pending?token=" + token)).RootElement.GetProperty("items").EnumerateArray()
            .Select(e => e.Clone()).ToList();

    private async Task<(HttpStatusCode Status, string Body)> Acknowledge(string query)
    {
        using var response = await server.App.PostAsync("/push/ack?" + query, null);
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// Asks the table rather than the pending endpoint, so a test can see that fetching a message
    /// left its delivery open.
    /// </summary>
    private long Undelivered(string token) => server.Count("SELECT COUNT(*) FROM push_deliveries WHERE token = $t AND delivered = ''", ("$t", token));

    /// <summary>
    /// Returns the id the server gave the message, which is also its event id in a stream and what
    /// an acknowledgement must name. The parameter goes into the query unescaped, so pass plain
    /// values only.
    /// </summary>
    private async Task<long> SendTo(string token, string command, string param)
    {
        using var sent = await Send($"command={command}&param={param}&device={token}");
        return JsonDocument.Parse(await sent.Content.ReadAsStringAsync()).RootElement.GetProperty("id").GetInt64();
    }

    [Fact]
    public async Task A_message_to_one_device_stays_pending_until_the_device_acknowledges_it()
    {
        var token = await RegisteredToken("dev-pending");
        var other = await RegisteredToken("dev-other");
        using var sent = await Send($"command=news&param=12&device={token}");
        var reply = JsonDocument.Parse(await sent.Content.ReadAsStringAsync()).RootElement;
        Assert.Equal(1, reply.GetProperty("recipients").GetInt32());
        var id = reply.GetProperty("id").GetInt64();

        // Fetching (or streaming) is no delivery: the message comes again until it is acknowledged.
        for (int fetch = 0; fetch < 2; fetch++)
        {
            var data = (await PendingItems(token)).Single().GetProperty("data");
            Assert.Equal(("news", "12"), (data.GetProperty("command").GetString(), data.GetProperty("param").GetString()));
        }
        // Both devices belong to the same student, so an empty list here shows that the message
        // was addressed to the token alone.
        Assert.Empty(await PendingItems(other));
        Assert.Equal(1, Undelivered(token));

        // Another device's acknowledgement changes nothing; the device's own delivers the message once.
        Assert.Equal((HttpStatusCode.OK, "{\"acknowledged\":0}"), await Acknowledge($"token={other}&ids={id}"));
        Assert.Equal((HttpStatusCode.OK, "{\"acknowledged\":1}"), await Acknowledge($"token={token}&ids={id}"));
        Assert.Equal((HttpStatusCode.OK, "{\"acknowledged\":0}"), await Acknowledge($"token={token}&ids={id}"));
        Assert.Empty(await PendingItems(token));
        Assert.Equal(0, Undelivered(token));
    }

    /// <summary>
    /// The cases are an empty list, an empty element, a negative id, zero, a space as separator, a
    /// number too large for 64 bits, a malformed token, a missing token and one id too many.
    /// </summary>
    [Theory]
    [InlineData("token=ack-check-token&ids=")]
    [InlineData("token=ack-check-token&ids=1,,2")]
    [InlineData("token=ack-check-token&ids=-1")]
    [InlineData("token=ack-check-token&ids=0")]
    [InlineData("token=ack-check-token&ids=1%202")]
    [InlineData("token=ack-check-token&ids=99999999999999999999")]
    [InlineData("token=bad%20token&ids=1")]
    [InlineData("ids=1")]
    [InlineData("token=ack-check-token&ids={many}")]
    public async Task An_acknowledgement_needs_a_token_and_up_to_200_message_ids(string query)
    {
        // Attribute arguments must be constants, so the long list is built here and put in for
        // {many}. Its ids are all valid and only their number is one over the limit.
        var many = string.Join(',', Enumerable.Range(1, PushEndpoints.MaxAckIds + 1));
        Assert.Equal(HttpStatusCode.BadRequest, (await Acknowledge(query.Replace("{many}", many))).Status);
    }

    /// <summary>Reads a push stream's events (keep-alives left out) as (event id, message).</summary>
    private sealed class StreamReader(Stream stream) : IDisposable
    {
        /// <summary>
        /// One enumerator serves the reader's whole life, because the parser can be enumerated only
        /// once; each call of Next goes on where the last one stopped.
        /// </summary>
        private readonly IAsyncEnumerator<System.Net.ServerSentEvents.SseItem<string>> events =
            System.Net.ServerSentEvents.SseParser.Create(stream).EnumerateAsync().GetAsyncEnumerator();

        public int KeepAlives { get; private set; }

        /// <summary>
        /// Returns the next push event, skipping keep-alives. It throws TimeoutException when
        /// nothing comes for 20 seconds and EndOfStreamException when the server ends the stream.
        /// After a timeout the read is still pending, so the reader must not be used again.
        /// </summary>
        public async Task<(string Id, JsonElement Message)> Next()
        {
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(20));
            // Turned into a task because it is awaited twice, in WhenAny and again below, which a
            // ValueTask does not allow.
            var move = events.MoveNextAsync().AsTask();
            if (await Task.WhenAny(move, Task.Delay(Timeout.Infinite, timeout.Token)) != move) throw new TimeoutException("no push event");
            if (!await move) throw new EndOfStreamException();
            // The recursive call starts a new 20-second wait, so the limit applies to the silence
            // between events and not to the whole call.
            if (events.Current.EventType == "keep-alive") { KeepAlives++; return await Next(); }
            Assert.Equal("push", events.Current.EventType);
            return (events.Current.EventId!, JsonDocument.Parse(events.Current.Data).RootElement.Clone());
        }

        /// <summary>
        /// Closing the body stream drops the connection, which is how the tests break off a stream.
        /// </summary>
        public void Dispose() => stream.Dispose();
    }

    /// <summary>
    /// Returns as soon as the headers are in. The body of an event stream stays open, so waiting
    /// for all of it, as SendAsync does by default, would hang.
    /// </summary>
    private async Task<StreamReader> OpenStream(string token, string? lastEventId = null)
    {
        var request = new HttpRequestMessage(HttpMethod.Get, "/push/stream?token=" + token);
        if (lastEventId != null) request.Headers.Add("Last-Event-ID", lastEventId);
        var response = await server.App.SendAsync(request, HttpCompletionOption.ResponseHeadersRead);
        Assert.Equal("text/event-stream", response.Content.Headers.ContentType?.MediaType);
        return new StreamReader(await response.Content.ReadAsStreamAsync());
    }

    private static string Param((string Id, JsonElement Message) e) => e.Message.GetProperty("data").GetProperty("param").GetString()!;

    [Fact]
    public async Task A_stream_resumes_after_its_last_event_id_and_sends_what_is_not_acknowledged_again()
    {
        var token = await RegisteredToken("dev-resume");
        var ids = new List<long>();
        // Sent one after another, so the ids stand in the same order as the parameters 1, 2 and 3.
        foreach (var p in new[] { "1", "2", "3" }) ids.Add(await SendTo(token, "news", p));

        // Each event's id is its message's id.
        using (var first = await OpenStream(token))
            for (int i = 0; i < 3; i++)
            {
                var e = await first.Next();
                Assert.Equal((ids[i].ToString(), ids[i].ToString(), (i + 1).ToString()), (e.Id, e.Message.GetProperty("messageId").GetString(), Param(e)));
            }

        // Written into a stream that broke: a new stream sends it again, after the last id the client names.
        using (var resumed = await OpenStream(token, ids[0].ToString()))
            Assert.Equal(["2", "3"], [Param(await resumed.Next()), Param(await resumed.Next())]);
        // An id this database never gave (its messages were lost and numbered anew) counts as none.
        using (var fresh = await OpenStream(token, (ids[2] + 1000).ToString()))
            Assert.Equal("1", Param(await fresh.Next()));
        // A last id that is no number is ignored rather than refused, so the stream starts again
        // at message 1.
        using (var junk = await OpenStream(token, "not-a-number"))
            Assert.Equal("1", Param(await junk.Next()));

        // Acknowledged messages stay away: the next event is a new one.
        await Acknowledge($"token={token}&ids={string.Join(',', ids)}");
        // Had an acknowledged message remained, it would come out of this stream before message 4
        // and fail the comparison below.
        using var after = await OpenStream(token);
        var next = await SendTo(token, "event", "4");
        var live = await after.Next();
        Assert.Equal((next.ToString(), "4"), (live.Id, Param(live)));
    }

    [Fact]
    public async Task The_stream_delivers_pending_messages_first_then_live_ones()
    {
        // The device must be registered before the broadcast that follows, or it would not be
        // among the recipients.
        var token = await RegisteredToken("dev-stream");
        (await Send("command=menu&param=map")).Dispose();
        using var reader = await OpenStream(token);
        var received = new List<JsonElement>();

        async Task<JsonElement> NextMessage() => (await reader.Next()).Message;

        // Taking the pending message before sending the next one makes sure that the stream is
        // already running when "post" is queued.
        received.Add(await NextMessage());
        (await Send("command=post&param=3")).Dispose();
        received.Add(await NextMessage());
        // A message queued by the command line in the same data folder arrives too.
        Assert.Equal(0, PushCommandLine.Run(["--command", "event", "--param", "2", "--device", token, "--data", server.DataDir, .. server.CommandLineStoreArguments]));
        received.Add(await NextMessage());

        Assert.Equal([("menu", "map"), ("post", "3"), ("event", "2")],
            received.Select(m => (m.GetProperty("data").GetProperty("command").GetString(), m.GetProperty("data").GetProperty("param").GetString())));
        Assert.All(received, m => Assert.Equal(PushHub.Sender, m.GetProperty("from").GetString()));
    }

    [Theory]
    [InlineData("wrong-key", "command=news&param=1", HttpStatusCode.Forbidden)]
    [InlineData("", "command=news&param=1", HttpStatusCode.Forbidden)]
    [InlineData(ServerFixture.AdminKey, "param=1", HttpStatusCode.BadRequest)]
    [InlineData(ServerFixture.AdminKey, "command=news&device=bad%20token", HttpStatusCode.BadRequest)]
    public async Task The_admin_endpoint_needs_the_key_and_a_command(string key, string query, HttpStatusCode status)
    {
        // Other tests leave messages in the shared table, so a refusal is checked by an unchanged
        // count, not by zero.
        var before = server.Count("SELECT COUNT(*) FROM push_messages");
        using var response = await Send(query, key);
        Assert.Equal(status, response.StatusCode);
        Assert.Equal(before, server.Count("SELECT COUNT(*) FROM push_messages"));
    }

    [Fact]
    public async Task A_message_to_all_reaches_every_registered_device()
    {
        await RegisteredToken("dev-all-1");
        await RegisteredToken("dev-all-2");
        // Escaped so that the address arrives whole as the value of param.
        using var sent = await Send("command=link&param=" + Uri.EscapeDataString("http://127.0.0.1/ext/wiki"));
        // Compared with the table instead of 2, because devices registered by other tests receive
        // the broadcast too.
        Assert.Equal(server.Count("SELECT COUNT(*) FROM push_devices"),
            JsonDocument.Parse(await sent.Content.ReadAsStringAsync()).RootElement.GetProperty("recipients").GetInt32());
    }

    /// <summary>
    /// Exit code 0 means queued, 1 unusable arguments and 2 a well-formed token that no device has.
    /// "no such device!" fails on its form already, hence 1 and not 2.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--command", "news" }, 0)]
    [InlineData(new[] { "--param", "12" }, 1)]
    [InlineData(new[] { "--command", "news", "--device", "no such device!" }, 1)]
    [InlineData(new[] { "--command", "news", "--device", "unknown-device-token" }, 2)]
    [InlineData(new[] { "--command" }, 1)]
    public void The_command_line_checks_its_arguments(string[] args, int exitCode)
    {
        // The store arguments come last, so in the case of a bare --command the next word is
        // --data, an option and not a command name.
        Assert.Equal(exitCode, PushCommandLine.Run([.. args, "--data", server.DataDir, .. server.CommandLineStoreArguments]));
    }
}

/// <summary>A server that lets one address hold three push streams.</summary>
public sealed class FewStreamsServer : ServerFixture
{
    protected override string[] Settings => ["--Campus:PushStreamsPerAddress=3"];
}

/// <summary>Push streams are for registered devices only, and one address holds a bounded number of them.</summary>
public sealed class PushStreamLimitTests(FewStreamsServer server) : IClassFixture<FewStreamsServer>
{
    /// <summary>
    /// Registering is enough to open a stream, so the token command that PushTests also sends is
    /// left out.
    /// </summary>
    private async Task<string> Registered(string device) =>
        JsonDocument.Parse(await server.App.GetStringAsync("/push/register?deviceId=" + device)).RootElement.GetProperty("token").GetString()!;

    /// <summary>
    /// The stream keeps its place under the limit until the caller disposes the response.
    /// </summary>
    private Task<HttpResponseMessage> Open(string token) =>
        server.App.GetAsync("/push/stream?token=" + token, HttpCompletionOption.ResponseHeadersRead);

    [Theory]
    [InlineData("/push/stream?token=")]
    [InlineData("/push/pending?token=")]
    public async Task A_made_up_token_gets_no_stream_and_no_messages(string path)
    {
        // NewToken makes a token no device has registered, so the 403 is about the missing
        // registration and not about the token's form.
        using var response = await server.App.GetAsync(path + PushHub.NewToken(), HttpCompletionOption.ResponseHeadersRead);
        Assert.Equal(HttpStatusCode.Forbidden, response.StatusCode);
    }

    [Fact]
    public async Task An_address_holds_at_most_its_streams_and_a_closed_one_frees_its_place()
    {
        // Four different devices, so the fourth refusal can only come from the address they share
        // and not from a reused token.
        var tokens = await Task.WhenAll(Enumerable.Range(0, 4).Select(i => Registered("cap-" + i)));
        var open = new List<HttpResponseMessage>();
        for (var i = 0; i < 3; i++)
        {
            open.Add(await Open(tokens[i]));
            Assert.Equal(HttpStatusCode.OK, open[i].StatusCode);
        }
        using (var refused = await Open(tokens[3])) Assert.Equal(HttpStatusCode.TooManyRequests, refused.StatusCode);

        open[0].Dispose();
        // The default is no valid status, so the loop below runs at least once. With 200 attempts
        // and 50 ms between them it allows about ten seconds plus the time of the requests.
        HttpStatusCode status = default;
        // The server notices the closed stream when it next writes or reads; try until it has.
        for (var attempt = 0; attempt < 200 && status != HttpStatusCode.OK; attempt++)
        {
            using var again = await Open(tokens[3]);
            status = again.StatusCode;
            if (status != HttpStatusCode.OK) await Task.Delay(50);
        }
        Assert.Equal(HttpStatusCode.OK, status);
        // The first stream was closed above; closing the others gives their places back to the
        // shared server.
        foreach (var r in open.Skip(1)) r.Dispose();
    }
}
