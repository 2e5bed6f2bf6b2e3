/*
 * Runs DesktopPushClient against live push endpoints: registration, waiting messages, the stream,
 * reconnecting, and the answer when there is no channel. The client hands over its events inside
 * Pump, so a test sees nothing unless it pumps; PumpUntil does that on the test's thread until a
 * condition holds. PushAdmin makes the admin's and the device's plain HTTP calls, and
 * BreakableProxy sits between client and servers to cut connections. Tests that send messages use
 * a device id and token of their own, since the servers are shared within the class.
 */
using Campus.App.Data;
using Campus.App.Platform;
using Campus.App.Tests.Support;
using Campus.Servers.Push;
using Xunit.Abstractions;

namespace Campus.App.Tests.Push;

/// <summary>The desktop push client against the real push channel of the local servers.</summary>
[Collection(ServersAndBrowsers.Name)]
public sealed class DesktopPushClientTests(LocalServers servers, ITestOutputHelper output) : IClassFixture<LocalServers>
{
    /// <summary>
    /// Short retry waits, from 100 to 400 ms, let a lost stream come back well within the time
    /// PumpUntil allows.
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
        // TickCount64 does not jump when the clock is set. The condition is tested before the
        // first pump, so one that already holds pumps nothing.
        var deadline = Environment.TickCount64 + timeoutMs;
        while (!condition())
        {
            Assert.True(Environment.TickCount64 < deadline, "timed out waiting for the push client");
            // Taken afresh for each pump, because a test may go on with another thread after an
            // await. The finally block resets it even when an assertion in a callback throws, so
            // that InsidePump is true only during a pump.
            pumping = Environment.CurrentManagedThreadId;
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
        // The handlers are added only inside the status callback, yet the waiting message and the
        // token must reach them, so the client may raise neither before the check has answered.
        client.CheckDependencies(s =>
        {
            status = s;
            // Counted here and asserted at the end, so events from the whole run, reconnection
            // included, are covered.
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

        // Waits for the open stream first, so the next message travels live and not with the fetch
        // of waiting ones.
        PumpUntil(client, () => client.Connected);
        await PushAdmin.Send(servers.Origin, "menu", "map", saved);
        PumpUntil(client, () => messages.Count == 2);
        Assert.Equal(("menu", "map"), (messages[1].Command, messages[1].Param));

        // The servers go away (the stream drops); a message queued meanwhile arrives after the reconnection.
        var before = client.Connections;
        await servers.Stop();
        // The command line tool writes into the servers' data directory while they are down; exit
        // code 0 means the message was stored, and the restarted servers find it there.
        Assert.Equal(0, PushCommandLine.Run(["--command", "post", "--param", "3", "--device", saved, "--data", servers.DataDir]));
        await servers.Restart();
        // The message comes with the pending fetch after the new registration, then the stream opens again.
        PumpUntil(client, () => messages.Count == 3);
        PumpUntil(client, () => client.Connections > before);
        Assert.Equal(("post", "3"), (messages[2].Command, messages[2].Param));

        // Three messages with three different ids: reconnecting did not bring an earlier one
        // again.
        Assert.Equal(3, messages.Select(m => m.Id).Distinct().Count());
        Assert.Equal(0, outsidePump);
        // The client registered again after the restart, but the token stayed the same and so was
        // not announced a second time.
        Assert.Equal([saved], tokens);
    }

    /// <summary>A client whose handler keeps each message's (id, param) as the app is shown them.</summary>
    private static DesktopPushClient Listening(PushChannelOptions options, List<(string Id, string Param)> shown)
    {
        // The handler is added in the check's callback, so the list holds the messages from the
        // first one on. It is filled only while the test pumps, on the same thread, and needs no
        // lock.
        var client = new DesktopPushClient(options);
        client.CheckDependencies(_ => client.MessageReceived += (_, id, data) => shown.Add((id, data.GetValueOrDefault("param", ""))));
        return client;
    }

    [Fact]
    public async Task Every_message_is_shown_exactly_once_while_the_stream_breaks_at_random_moments()
    {
        const string saved = "desktop-test-token-breaks";
        Assert.Equal(saved, await PushAdmin.Register(servers.Origin, "desk-breaks", saved));
        await using var proxy = BreakableProxy.Start(servers.Origin);
        var shown = new List<(string Id, string Param)>();
        using var client = Listening(Options("desk-breaks", saved) with { ChannelBase = proxy.Origin + "/push" }, shown);
        PumpUntil(client, () => client.Connected);

        const int count = 200;
        // Fixed seeds repeat the same pauses in each run, though not how they fall against the
        // network's timing.
        var random = new Random(26);
        var sending = Task.Run(async () =>
        {
            for (int i = 1; i <= count; i++)
            {
                // Sent straight to the servers and not through the proxy, so a cut connection can
                // disturb the client but not the sending.
                await PushAdmin.Send(servers.Origin, "news", i.ToString(), saved);
                await Task.Delay(random.Next(0, 12));
            }
        });
        using var done = new CancellationTokenSource();
        var breaking = Task.Run(async () =>
        {
            var pauses = new Random(2026);
            while (!done.IsCancellationRequested)
            {
                // Cuts come 20 to 299 ms apart; cancelling ends the pause at once, so the loop
                // does not outlast the test.
                try { await Task.Delay(pauses.Next(20, 300), done.Token); } catch (OperationCanceledException) { return; }
                proxy.Break();
            }
        });
        // The test is for at least 200, not exactly 200: a message shown twice then ends the wait
        // and is caught by the comparisons below, instead of running into the timeout.
        PumpUntil(client, () => sending.IsCompleted && shown.Count >= count, 90000);
        done.Cancel();
        await Task.WhenAll(sending, breaking);
        // With hardly any cuts the test would prove nothing, so it asks for at least five.
        Assert.True(proxy.Breaks >= 5, $"only {proxy.Breaks} connections were cut");
        output.WriteLine($"{count} messages shown once each over {client.Connections} streams, {proxy.Breaks} connections cut");

        // Every message is acknowledged in the end, and nothing more comes: each was shown exactly once.
        PumpUntil(client, () => PushAdmin.PendingCount(servers.Origin, saved).Result == 0, 30000);
        // The pause and one more pump let a late repeat come through before the lists are
        // compared.
        Thread.Sleep(300);
        client.Pump();
        // Sorts the numbers held as text: by character first, giving 1, 10, 2, then by length,
        // which keeps the earlier order among equals and gives 1, 2, 10. A gap or a repeat breaks
        // the equality; the order of arrival is not tested here.
        Assert.Equal(Enumerable.Range(1, count).Select(i => i.ToString()), shown.Select(m => m.Param).Order(StringComparer.Ordinal).OrderBy(p => p.Length));
        Assert.Equal(count, shown.Select(m => m.Id).Distinct().Count());
    }

    [Fact]
    public async Task A_stream_opened_again_resumes_after_the_last_message_shown()
    {
        const string saved = "desktop-test-token-resume";
        Assert.Equal(saved, await PushAdmin.Register(servers.Origin, "desk-resume", saved));
        await PushAdmin.Send(servers.Origin, "news", "1", saved);
        await using var proxy = BreakableProxy.Start(servers.Origin);
        var shown = new List<(string Id, string Param)>();
        using var client = Listening(Options("desk-resume", saved) with { ChannelBase = proxy.Origin + "/push" }, shown);
        // Waits for the open stream too, so the second message is sent when it can arrive live.
        PumpUntil(client, () => shown.Count == 1 && client.Connected);
        await PushAdmin.Send(servers.Origin, "news", "2", saved);
        PumpUntil(client, () => shown.Count == 2);

        proxy.Break();
        PumpUntil(client, () => client.Connections == 2);
        // Finds each stream request in the text the client sent: the request line and the header
        // lines after it. Each header line needs at least one character, so the match stops at the
        // empty line that ends the headers.
        var streams = System.Text.RegularExpressions.Regex.Matches(proxy.SentText, @"GET /push/stream\?[^\r]*\r\n(?:[^\r]+\r\n)*");
        Assert.Equal(2, streams.Count);
        // The first stream starts after the message the pending reply brought; the second after the live one.
        Assert.Contains("Last-Event-ID: " + shown[0].Id + "\r\n", streams[0].Value, StringComparison.OrdinalIgnoreCase);
        // Case is ignored because HTTP header names may be written either way.
        Assert.Contains("Last-Event-ID: " + shown[1].Id + "\r\n", streams[1].Value, StringComparison.OrdinalIgnoreCase);

        await PushAdmin.Send(servers.Origin, "news", "3", saved);
        PumpUntil(client, () => shown.Count == 3);
        // Gives a message sent twice time to appear; the final comparison then checks number and
        // order at once.
        Thread.Sleep(200);
        client.Pump();
        Assert.Equal(["1", "2", "3"], shown.Select(m => m.Param));
    }

    /// <summary>
    /// The client gives up a stream that is silent for 700 ms. Keep-alives every 150 ms prevent
    /// that, so one connection lasts the 3 seconds; at 60000 ms none arrives in that time, and the
    /// client must open at least a second stream.
    /// </summary>
    [Theory]
    [InlineData(150, 1)]
    [InlineData(60000, 2)]
    public async Task Keep_alives_keep_a_quiet_stream_open_and_a_silent_one_is_opened_again(int keepAliveMs, int leastConnections)
    {
        var quiet = LocalServers.With("--Campus:PushKeepAliveMilliseconds=" + keepAliveMs);
        await quiet.InitializeAsync();
        try
        {
            var token = await PushAdmin.Register(quiet.Origin, "desk-quiet", "desktop-test-token-quiet");
            using var client = new DesktopPushClient(new PushChannelOptions(quiet.Origin + "/push", "desk-quiet", token)
            {
                IdleTimeout = TimeSpan.FromMilliseconds(700), FirstRetry = TimeSpan.FromMilliseconds(50), LongestRetry = TimeSpan.FromMilliseconds(100),
            });
            // The status is of no interest here, but the call is needed to set the client going.
            client.CheckDependencies(_ => { });
            PumpUntil(client, () => client.Connected);
            // Uses PumpUntil as a timed wait: the client is still pumped for 3 seconds, well under
            // the default limit of 15.
            var quietUntil = Environment.TickCount64 + 3000;
            PumpUntil(client, () => Environment.TickCount64 > quietUntil);
            if (leastConnections == 1) Assert.Equal(1, client.Connections);
            else Assert.True(client.Connections >= leastConnections, $"{client.Connections} connection(s)");
        }
        finally { await quiet.DisposeAsync(); }
    }

    /// <summary>
    /// An empty address counts as missing. An address where nothing answers and one where the
    /// servers offer no channel both count as unavailable for another reason.
    /// </summary>
    [Theory]
    [InlineData("", PushDependencyStatus.UnavailableMissing)]
    [InlineData("http://127.0.0.1:9/push", PushDependencyStatus.UnavailableOther)]
    [InlineData("{origin}/no-push-here", PushDependencyStatus.UnavailableOther)]
    public void Without_a_channel_the_check_answers_not_available_and_nothing_arrives(string channel, PushDependencyStatus expected)
    {
        // Attribute values must be constants, while the servers' origin is known only at run time,
        // so it is put in here.
        using var client = new DesktopPushClient(new PushChannelOptions(channel.Replace("{origin}", servers.Origin), "desk-none"));
        PushDependencyStatus? status = null;
        var events = 0;
        client.TokenReceived += (_, _) => events++;
        client.MessageReceived += (_, _, _) => events++;
        client.CheckDependencies(s => status = s);
        PumpUntil(client, () => status != null);
        Assert.Equal(expected, status);
        // An event raised late, after the answer, would be counted by the pump that follows.
        Thread.Sleep(200);
        client.Pump();
        Assert.Equal(0, events);
    }
}

/// <summary>The channel's own endpoints, as a device and the admin use them.</summary>
internal static class PushAdmin
{
    private static readonly HttpClient Http = new();

    public static async Task<string> Register(string origin, string deviceId, string token)
    {
        // Both values go into the query as they are, so they must be plain text that needs no
        // escaping, as the ids and tokens here are.
        using var request = Utils.BuildGet($"{origin}/push/register?deviceId={deviceId}&token={token}", "hu", AppClock.LocalNow);
        using var response = await Http.SendAsync(request);
        response.EnsureSuccessStatusCode();
        // Returns the token from the reply and not the argument, so a caller can compare them and
        // see whether its saved token was kept.
        return System.Text.Json.JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.GetProperty("token").GetString()!;
    }

    /// <summary>How many messages wait for the device's acknowledgement.</summary>
    public static async Task<int> PendingCount(string origin, string token)
    {
        using var request = Utils.BuildGet($"{origin}/push/pending?token={token}", "hu", AppClock.LocalNow);
        using var response = await Http.SendAsync(request);
        response.EnsureSuccessStatusCode();
        return System.Text.Json.JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.GetProperty("items").GetArrayLength();
    }

    public static async Task Send(string origin, string command, string param, string? device = null)
    {
        // Without a device the parameter is left out altogether, not sent empty.
        var query = $"command={Uri.EscapeDataString(command)}&param={Uri.EscapeDataString(param)}" + (device is null ? "" : "&device=" + device);
        using var request = new HttpRequestMessage(HttpMethod.Post, $"{origin}/push/send?{query}");
        request.Headers.Add("X-Admin-Key", "campus-admin-demo");
        using var response = await Http.SendAsync(request);
        // A refused request throws here, so a test fails at the sending and not later, in a wait
        // for a message that was not accepted.
        response.EnsureSuccessStatusCode();
    }
}
