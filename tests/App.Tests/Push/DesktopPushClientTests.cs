/*
 * Runs the desktop push client against the push endpoints of local servers and checks what its
 * callbacks deliver. The client hands over results when Pump is called, so PumpUntil plays the
 * frame loop and marks the pumping thread, which lets a callback tell whether it runs inside a
 * pump. PushAdmin stands on the other side: it registers a device and posts messages over HTTP.
 */
using Campus.App.Platform;
using Campus.App.Tests.Support;
using Campus.Servers.Push;

namespace Campus.App.Tests.Push;

/// <summary>The desktop push client against the real push channel of the local servers.</summary>
public sealed class DesktopPushClientTests(LocalServers servers) : IClassFixture<LocalServers>
{
    /// <summary>
    /// The short retry times, 100 ms growing to at most 400 ms, keep the reconnection well inside
    /// the 15 seconds that PumpUntil waits.
    /// </summary>
    private PushChannelOptions Options(string deviceId, string savedToken = "") =>
        new(servers.Origin + "/push", deviceId, savedToken) { FirstRetry = TimeSpan.FromMilliseconds(100), LongestRetry = TimeSpan.FromMilliseconds(400) };

    /// <summary>The thread inside <see cref="DesktopPushClient.Pump"/> right now; -1 outside it.</summary>
    private static int pumping = -1;

    /// <summary>Whether the caller runs inside a pump, on the pumping thread (the frame loop's main thread).</summary>
    private static bool InsidePump() => pumping == Environment.CurrentManagedThreadId;

    /// <summary>Pumps on this thread, as the frame loop does, until the condition holds.</summary>
    private static void PumpUntil(DesktopPushClient client, Func<bool> condition, int timeoutMs = 15000)
    {
        // The condition is tested before each pump, so one that already holds returns without
        // pumping. Passing the deadline fails the test instead of hanging it. The tick count does
        // not jump when the system clock is changed.
        var deadline = Environment.TickCount64 + timeoutMs;
        while (!condition())
        {
            Assert.True(Environment.TickCount64 < deadline, "timed out waiting for the push client");
            pumping = Environment.CurrentManagedThreadId;
            // The finally block resets the mark even when a callback throws, so a failed assertion
            // does not leave this thread looking as if it were still pumping.
            try { client.Pump(); }
            finally { pumping = -1; }
            Thread.Sleep(5);
        }
    }

    [Fact]
    public async Task Pending_live_and_reconnected_messages_arrive_in_order_on_the_pumping_thread()
    {
        const string saved = "desktop-test-token-1";
        // A message that waits for the device before the app starts.
        Assert.Equal(saved, await PushAdmin.Register(servers.Origin, "desk-1", saved));
        await PushAdmin.Send(servers.Origin, "news", "12", saved);

        using var client = new DesktopPushClient(Options("desk-1", saved));
        PushDependencyStatus? status = null;
        var tokens = new List<string>();
        var messages = new List<(string Id, string Command, string Param)>();
        var outsidePump = 0;
        // The handlers are attached inside the answer to the dependency check, although a message
        // is already waiting. The message must therefore not be delivered before this callback has
        // run.
        client.CheckDependencies(s =>
        {
            status = s;
            if (!InsidePump()) outsidePump++;
            client.MessageReceived += (sender, id, data) =>
            {
                Assert.Equal(PushHub.Sender, sender);
                if (!InsidePump()) outsidePump++;
                messages.Add((id, data.GetValueOrDefault("command", ""), data.GetValueOrDefault("param", "")));
            };
            client.TokenReceived += (_, t) => tokens.Add(t);
        });
        PumpUntil(client, () => messages.Count == 1 && tokens.Count == 1);
        Assert.Equal(PushDependencyStatus.Available, status);
        Assert.Equal([saved], tokens);
        Assert.Equal(("news", "12"), (messages[0].Command, messages[0].Param));

        // Waits for the open stream, so the next message travels live and not with the fetch of
        // pending ones.
        PumpUntil(client, () => client.Connected);
        await PushAdmin.Send(servers.Origin, "menu", "map", saved);
        PumpUntil(client, () => messages.Count == 2);
        Assert.Equal(("menu", "map"), (messages[1].Command, messages[1].Param));

        // The servers go away (the stream drops); a message queued meanwhile arrives after the reconnection.
        var before = client.Connections;
        await servers.Stop();
        // With the servers stopped, the command line tool queues the message through their data
        // directory; exit code 0 means that it was accepted.
        Assert.Equal(0, PushCommandLine.Run(["--command", "post", "--param", "3", "--device", saved, "--data", servers.DataDir]));
        await servers.Restart();
        // The message comes with the pending fetch after the new registration, then the stream opens again.
        PumpUntil(client, () => messages.Count == 3);
        PumpUntil(client, () => client.Connections > before);
        Assert.Equal(("post", "3"), (messages[2].Command, messages[2].Param));

        // Three different ids among the three messages show that the reconnection did not deliver
        // an earlier one again.
        Assert.Equal(3, messages.Select(m => m.Id).Distinct().Count());
        Assert.Equal(0, outsidePump);
        // Registering again after the restart gives the same token, which must not be announced a
        // second time.
        Assert.Equal([saved], tokens);
    }

    /// <summary>
    /// An empty channel address counts as missing. An address where no server is expected to
    /// answer, and a path on the running servers that is not a push channel, both count as
    /// unavailable for another reason.
    /// </summary>
    [Theory]
    [InlineData("", PushDependencyStatus.UnavailableMissing)]
    [InlineData("http://127.0.0.1:9/push", PushDependencyStatus.UnavailableOther)]
    [InlineData("{origin}/no-push-here", PushDependencyStatus.UnavailableOther)]
    public void Without_a_channel_the_check_answers_not_available_and_nothing_arrives(string channel, PushDependencyStatus expected)
    {
        using var client = new DesktopPushClient(new PushChannelOptions(channel.Replace("{origin}", servers.Origin), "desk-none"));
        PushDependencyStatus? status = null;
        var events = 0;
        client.TokenReceived += (_, _) => events++;
        client.MessageReceived += (_, _, _) => events++;
        client.CheckDependencies(s => status = s);
        PumpUntil(client, () => status != null);
        Assert.Equal(expected, status);
        // The check has already answered, so a pause and one more pump give a stray event the
        // chance to show up before the count is read.
        Thread.Sleep(200);
        client.Pump();
        Assert.Equal(0, events);
    }
}

/// <summary>The channel's own endpoints, as a device and the admin use them.</summary>
internal static class PushAdmin
{
    private static readonly HttpClient Http = new();

    /// <summary>
    /// Registers as a device would and returns the token the channel answers with; an error status
    /// or a reply without a token throws. Device id and token enter the query as given, so they
    /// must need no escaping.
    /// </summary>
    public static async Task<string> Register(string origin, string deviceId, string token)
    {
        using var request = GameUtils.Utils.BuildGet($"{origin}/push/register?deviceId={deviceId}&token={token}", "hu", DateTime.Now);
        using var response = await Http.SendAsync(request);
        response.EnsureSuccessStatusCode();
        return System.Text.Json.JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.GetProperty("token").GetString()!;
    }

    /// <summary>
    /// Posts one message as the admin. Without a device the parameter is left out of the query
    /// altogether; command and param are escaped, the device is not. An error status throws, so a
    /// failed post ends the test here and not in a later timeout.
    /// </summary>
    public static async Task Send(string origin, string command, string param, string? device = null)
    {
        var query = $"command={Uri.EscapeDataString(command)}&param={Uri.EscapeDataString(param)}" + (device is null ? "" : "&device=" + device);
        using var request = new HttpRequestMessage(HttpMethod.Post, $"{origin}/push/send?{query}");
        request.Headers.Add("X-Admin-Key", "campus-admin-demo");
        using var response = await Http.SendAsync(request);
        response.EnsureSuccessStatusCode();
    }
}
