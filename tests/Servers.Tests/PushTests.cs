/*
 * Follows push messages from sending to delivery. RegisteredToken gives a device a token and
 * registers it, Send posts a message with the admin key, and the message is then collected by
 * polling /push/pending or by reading /push/stream. PushCommandLine is a second way to queue
 * messages, run against the fixture's data folder and store. Devices registered by one test are
 * not removed by it, so tests use their own device names and compare totals with the database.
 */
using System.Net;
using System.Text.Json;
using Campus.Servers.Push;

namespace Campus.Servers.Tests;

public sealed class PushTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    /// <summary>
    /// Registration takes two steps in this order: /push/register issues the token, then the token
    /// command ties it to the device, a student and a language. The second reply is asserted so
    /// that a failed setup shows here and not later as a missing message.
    /// </summary>
    private async Task<string> RegisteredToken(string device)
    {
        var reply = JsonDocument.Parse(await server.App.GetStringAsync("/push/register?deviceId=" + device)).RootElement;
        var token = reply.GetProperty("token").GetString()!;
        Assert.Equal("ok", await server.Word($"token&app=qorapp&deviceId={device}&deviceName=Desktop_PC_{device}&token={token}&studentId=QX7K2M&language=hu"));
        return token;
    }

    /// <summary>
    /// Sent without the app headers, so the admin key alone must open the endpoint. A query without
    /// a device parameter addresses all registered devices.
    /// </summary>
    private async Task<HttpResponseMessage> Send(string query, string key = ServerFixture.AdminKey)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, "/push/send?" + query);
        request.Headers.Add("X-Admin-Key", key);
        return await server.Plain.SendAsync(request);
    }

    [Fact]
    public async Task A_message_to_one_device_waits_as_pending_until_fetched_once()
    {
        var token = await RegisteredToken("dev-pending");
        var other = await RegisteredToken("dev-other");
        using var sent = await Send($"command=news&param=12&device={token}");
        // Two devices are registered by now, so a count of one shows that the device parameter
        // limited the message.
        Assert.Equal(1, JsonDocument.Parse(await sent.Content.ReadAsStringAsync()).RootElement.GetProperty("recipients").GetInt32());

        var pending = JsonDocument.Parse(await server.App.GetStringAsync("/push/pending?token=" + token)).RootElement.GetProperty("items");
        var data = pending.EnumerateArray().Single().GetProperty("data");
        Assert.Equal(("news", "12"), (data.GetProperty("command").GetString(), data.GetProperty("param").GetString()));
        // Fetching uses the messages up, so the same token gets nothing the second time. The line
        // after it checks that the other device was never given the message.
        Assert.Empty(JsonDocument.Parse(await server.App.GetStringAsync("/push/pending?token=" + token)).RootElement.GetProperty("items").EnumerateArray());
        Assert.Empty(JsonDocument.Parse(await server.App.GetStringAsync("/push/pending?token=" + other)).RootElement.GetProperty("items").EnumerateArray());
    }

    [Fact]
    public async Task The_stream_delivers_pending_messages_first_then_live_ones()
    {
        var token = await RegisteredToken("dev-stream");
        (await Send("command=menu&param=map")).Dispose();
        // Opened only after the first message was sent, so that message is already waiting when
        // the stream starts. The call returns without waiting for the end of the body, which the
        // server keeps open.
        using var stream = await server.App.GetStreamAsync("/push/stream?token=" + token);
        using var reader = new StreamReader(stream);
        var received = new List<JsonElement>();
        // One limit of 20 seconds covers all reads together, so a message that never arrives fails
        // the test instead of hanging it.
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(20));

        // Passes over lines that do not begin with "data: ", such as the blank lines between
        // events, and throws if the server closes the stream.
        async Task<JsonElement> NextMessage()
        {
            while (true)
            {
                var line = await reader.ReadLineAsync(timeout.Token);
                if (line is null) throw new EndOfStreamException();
                if (line.StartsWith("data: ")) return JsonDocument.Parse(line["data: ".Length..]).RootElement.Clone();
            }
        }

        // Reading the first message before sending the second proves that the stream is running,
        // so the second is delivered live and not as another pending one.
        received.Add(await NextMessage());
        (await Send("command=post&param=3")).Dispose();
        received.Add(await NextMessage());
        // A message queued by the command line in the same data folder arrives too.
        Assert.Equal(0, PushCommandLine.Run(["--command", "event", "--param", "2", "--device", token, "--data", server.DataDir, .. server.CommandLineStoreArguments]));
        // The stream is already open at this point, so it has to notice a message that did not
        // come in through /push/send.
        received.Add(await NextMessage());

        Assert.Equal([("menu", "map"), ("post", "3"), ("event", "2")],
            received.Select(m => (m.GetProperty("data").GetProperty("command").GetString(), m.GetProperty("data").GetProperty("param").GetString())));
        Assert.All(received, m => Assert.Equal(PushHub.Sender, m.GetProperty("from").GetString()));
    }

    /// <summary>
    /// A wrong or empty key gives 403. With the right key, a missing command or a device token
    /// containing a space gives 400.
    /// </summary>
    [Theory]
    [InlineData("wrong-key", "command=news&param=1", HttpStatusCode.Forbidden)]
    [InlineData("", "command=news&param=1", HttpStatusCode.Forbidden)]
    [InlineData(ServerFixture.AdminKey, "param=1", HttpStatusCode.BadRequest)]
    [InlineData(ServerFixture.AdminKey, "command=news&device=bad%20token", HttpStatusCode.BadRequest)]
    public async Task The_admin_endpoint_needs_the_key_and_a_command(string key, string query, HttpStatusCode status)
    {
        var before = server.Count("SELECT COUNT(*) FROM push_messages");
        using var response = await Send(query, key);
        Assert.Equal(status, response.StatusCode);
        // A refused request must not leave a message behind that would be delivered later.
        Assert.Equal(before, server.Count("SELECT COUNT(*) FROM push_messages"));
    }

    [Fact]
    public async Task A_message_to_all_reaches_every_registered_device()
    {
        await RegisteredToken("dev-all-1");
        await RegisteredToken("dev-all-2");
        using var sent = await Send("command=link&param=" + Uri.EscapeDataString("http://127.0.0.1/ext/wiki"));
        // Compared with the device table instead of the number 2, because devices from other tests
        // in this class are addressed too.
        Assert.Equal(server.Count("SELECT COUNT(*) FROM push_devices"),
            JsonDocument.Parse(await sent.Content.ReadAsStringAsync()).RootElement.GetProperty("recipients").GetInt32());
    }

    /// <summary>
    /// Exit code 1 stands for bad arguments and 2 for a well-formed token that no device has. "no
    /// such device!" contains spaces and so fails by its form, with 1. In the last row the appended
    /// --data follows --command directly where its value should be, and the expected result is
    /// again 1.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--command", "news" }, 0)]
    [InlineData(new[] { "--param", "12" }, 1)]
    [InlineData(new[] { "--command", "news", "--device", "no such device!" }, 1)]
    [InlineData(new[] { "--command", "news", "--device", "unknown-device-token" }, 2)]
    [InlineData(new[] { "--command" }, 1)]
    public void The_command_line_checks_its_arguments(string[] args, int exitCode)
    {
        Assert.Equal(exitCode, PushCommandLine.Run([.. args, "--data", server.DataDir, .. server.CommandLineStoreArguments]));
    }
}
