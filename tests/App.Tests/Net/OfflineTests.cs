using System.Net;
using System.Net.Sockets;
using Campus.App.Data;
using Campus.App.Design;
using Campus.App.Net;
using Campus.App.Screens.Dashboard;
using Campus.App.Tests.Support;
using Campus.Engine;

namespace Campus.App.Tests.Net;

/// <summary>
/// The app with the real local servers stopped and started again: what a first run showed comes back at once from
/// the reply store, marked with its time, and one connection state says the servers are gone until they answer.
/// </summary>
[Collection(ServersAndBrowsers.Name)]
public sealed class OfflineTests : IAsyncLifetime
{
    private readonly LocalServers servers = new();
    private readonly string storage = Directory.CreateTempSubdirectory("campus-offline-").FullName;

    public Task InitializeAsync() => servers.InitializeAsync();

    public async Task DisposeAsync()
    {
        await servers.DisposeAsync();
        try { Directory.Delete(storage, true); } catch (IOException) { }
    }

    private const string LinePath = ConnectionLine.CanvasName + "/" + ConnectionLine.LineName;

    private AppHarness Start(params string[] settings) =>
        new(["--Servers", servers.Origin, .. settings], storage: storage);

    private static string[] Titles(AppHarness app, string strip) =>
        app.Find(strip).Transform.Children.Select(c => c.Element).Where(e => !e.IsDestroyed && e.Name != "Placeholder Card")
            .Select(e => e.Transform.Find("Title")!.Element.GetComponent<Text>()!.Value).ToArray();

    private static string[] Posts(AppHarness app) =>
        app.Find("Canvas Social/Background/Post Items").Transform.Children.Select(c => c.Element).Where(e => !e.IsDestroyed).Select(e => e.Name).ToArray();

    private static string[] Tickets(AppHarness app) =>
        app.Find("Canvas Profile/Background/Ticket Items").Transform.Children.Select(c => c.Element).Where(e => !e.IsDestroyed && e.ActiveSelf)
            .Select(e => e.Transform.Find("Event Name")!.Element.GetComponent<Text>()!.Value).ToArray();

    /// <summary>The comment items under the post items shown.</summary>
    private static string[] Comments(AppHarness app)
    {
        var found = new List<string>();
        void Walk(Transform t)
        {
            foreach (var child in t.Children)
            {
                if (child.Element.IsDestroyed) continue;
                if (child.Element.Name.StartsWith("Comment Item ", StringComparison.Ordinal)) found.Add(child.Element.Name);
                Walk(child);
            }
        }
        Walk(app.Find("Canvas Social/Background/Post Items").Transform);
        return found.ToArray();
    }

    /// <summary>The first post of the feed that has comments, opened alone with them.</summary>
    private static int OpenPostWithComments(AppHarness app, int postId = 0)
    {
        if (postId == 0)
        {
            var list = Records.Read<ServerPostList>(Utils.FetchText(Settings.BackendBase + "/server/backend.php?command=getPosts&order=hot", "hu",
                AppClock.LocalNow, Utils.Limits).Result)!;
            postId = list.items!.First(p => p!.commentCount > 0)!.id;
        }
        app.Get<Screens.Community.ControllerSocial>(Canvases.Social).ClickPost(postId);
        return postId;
    }

    private static string Line(AppHarness app) => app.Find(LinePath).ActiveInHierarchy ? app.Get<Text>(LinePath + "/Text").Value : "";

    /// <summary>Runs frames until the condition holds, in real time (the probes' back-off runs on the real clock here).</summary>
    private static bool Within(AppHarness app, TimeSpan limit, Func<bool> condition)
    {
        var deadline = Environment.TickCount64 + (long)limit.TotalMilliseconds;
        while (!condition() && Environment.TickCount64 < deadline)
        {
            app.Host.Step();
            Thread.Sleep(5);
        }
        return condition();
    }

    private static void Settle(AppHarness app)
    {
        app.Host.WaitForTransfers();
        app.Host.Step(3);
        app.Host.WaitForTransfers();
        app.Host.Step(3);
    }

    /// <summary>A first run against the servers: the dashboard, the feed and a signed-in person's tickets, as shown.</summary>
    private (string[] news, string[] posts, string[] feed, string[] tickets, string time, int post, string[] comments) FirstRun()
    {
        using var app = Start();
        servers.SignInDemoUser("anna");
        Settle(app);
        Utils.ActivateMenu(Canvases.Social, "-1", false, "");
        Settle(app);
        var feed = Posts(app);
        var post = OpenPostWithComments(app);
        Settle(app);
        var comments = Comments(app);
        Utils.ActivateMenu(Canvases.Social, "-1", false, "");
        app.Get<Screens.Community.ControllerSocial>(Canvases.Social).RefreshPosts(-1);
        Settle(app);
        Utils.ActivateMenu(Canvases.Profile, "", false, "");
        Settle(app);
        var tickets = Tickets(app);
        Utils.ActivateMenu(Canvases.MainMenu, "", false, "");
        Settle(app);
        Assert.Equal("", Line(app));
        var time = ConnectionLine.TimeOfData(AppClock.NowUtc);
        return (Titles(app, ControllerMainMenu.NewsStrip), Titles(app, ControllerMainMenu.SocialStrip), feed, tickets, time, post, comments);
    }

    [Fact]
    public async Task A_start_without_the_servers_shows_the_dashboard_the_feed_and_the_tickets_from_the_store_with_their_time_until_the_servers_answer_again()
    {
        var first = FirstRun();
        Assert.NotEmpty(first.news);
        Assert.NotEmpty(first.posts);
        Assert.NotEmpty(first.feed);
        Assert.NotEmpty(first.tickets);
        Assert.NotEmpty(first.comments);
        await servers.Stop();
        // A new process has none of the pictures in memory.
        PictureCache.Shared.Clear();

        using var app = Start();
        // Within a second of frames from the first one (the host's frames are 1/60 s).
        Assert.True(app.Host.RunUntil(() => Titles(app, ControllerMainMenu.NewsStrip).Length > 0 && Titles(app, ControllerMainMenu.SocialStrip).Length > 0
            && ConnectionState.Current.Offline, maxFrames: 60),
            "the kept dashboard within a second");
        // A strip builds its first cards in the reply's frame and the rest in the next few.
        app.Host.Step(5);
        Assert.Equal(first.news, Titles(app, ControllerMainMenu.NewsStrip));
        Assert.Equal(first.posts, Titles(app, ControllerMainMenu.SocialStrip));
        Assert.Equal("No connection · From " + first.time, Line(app));
        // The cards' pictures come from the disk as well.
        app.Host.WaitForTransfers();
        var firstCard = app.Find(ControllerMainMenu.NewsStrip).Transform.Children.First(c => !c.Element.IsDestroyed && c.Element.Name != "Placeholder Card");
        var picture = firstCard.Find("Mask/Image")!.Element.GetComponent<RawImage>()!;
        Assert.True(picture.Texture != null && !ReferenceEquals(picture.Texture, DashboardArt.Placeholder), "the first news card shows its kept picture");
        Assert.Contains(app.Log, line => line.Contains("kept reply shown: fetch-news of "));
        Assert.True(app.Find(LinePath + "/Retry Button").ActiveInHierarchy);

        Utils.ActivateMenu(Canvases.Social, "-1", false, "");
        Assert.True(app.Host.RunUntil(() => Posts(app).Length > 0, maxFrames: 60), "the kept feed within a second");
        Assert.Equal(first.feed, Posts(app));
        Assert.Equal("No connection · From " + first.time, Line(app));
        // An opened post's comments as well.
        OpenPostWithComments(app, first.post);
        Assert.True(app.Host.RunUntil(() => Comments(app).Length > 0, maxFrames: 60), "the kept comments within a second");
        Assert.Equal(first.comments, Comments(app));
        Utils.ActivateMenu(Canvases.Social, "-1", false, "");
        app.Get<Screens.Community.ControllerSocial>(Canvases.Social).RefreshPosts(-1);
        app.Host.RunUntil(() => Posts(app).Length > 1, maxFrames: 60);

        Utils.ActivateMenu(Canvases.Profile, "", false, "");
        Assert.True(app.Host.RunUntil(() => Tickets(app).Length > 0, maxFrames: 60), "the stored tickets within a second");
        Assert.Equal(first.tickets, Tickets(app));
        Assert.Equal("No connection · From " + first.time, Line(app));

        // The servers come back: the next probe finds them, the state ends by itself and the screens load afresh.
        Utils.ActivateMenu(Canvases.MainMenu, "", false, "");
        await servers.Restart();
        Assert.True(Within(app, TimeSpan.FromSeconds(20), () => !ConnectionState.Current.Offline), "the state ends by itself");
        Settle(app);
        Assert.Equal("", Line(app));
        Assert.Equal(first.news, Titles(app, ControllerMainMenu.NewsStrip));
        Assert.Contains(app.Log, line => line.Contains("answers again"));
    }

    [Fact]
    public async Task While_the_servers_are_gone_requests_end_at_once_the_retry_probes_them_and_a_first_start_shows_the_empty_states_with_the_line()
    {
        // A clock that moves only when the test moves it: the probes' back-off is the test's to pass.
        var clock = TestClock.Fixed(TestClock.TeachingDay);
        using var inUse = TestClock.Use(clock);
        await servers.Stop();
        using var app = Start();
        Settle(app);
        var connection = ConnectionState.Current;
        Assert.True(connection.Offline);
        // Nothing kept yet: the line has no time, the dashboard's strips keep their empty cards, the feed its message.
        Assert.Equal("No connection", Line(app));
        Assert.Empty(Titles(app, ControllerMainMenu.NewsStrip));
        // Each strip's empty card lies in its strip, not over the next title.
        foreach (var strip in new[] { ControllerMainMenu.NewsStrip, ControllerMainMenu.EventsStrip })
        {
            var band = app.Find(strip).RectTransform!.ScreenRect;
            var card = app.Find(strip + "/Placeholder Card").RectTransform!.ScreenRect;
            Assert.InRange(card.Y, band.Y - 0.5f, band.Y + band.Height - card.Height + 0.5f);
        }
        Utils.ActivateMenu(Canvases.Social, "-1", false, "");
        Settle(app);
        Assert.Equal("The posts could not be loaded.", app.Get<Text>("Canvas Social/Background/Message Text").Value);
        Assert.Equal("No connection", Line(app));

        // No probe before its time; then one, after which the next waits twice as long.
        Assert.Equal(ConnectionState.FirstRetry, connection.Backoff(servers.Origin));
        app.Host.Step(30);
        Assert.Equal(ConnectionState.FirstRetry, connection.Backoff(servers.Origin));
        clock.Advance(ConnectionState.FirstRetry);
        Assert.True(Within(app, TimeSpan.FromSeconds(20), () => connection.Backoff(servers.Origin) == 2 * ConnectionState.FirstRetry));
        // The retry probes at once, while the servers are still gone.
        app.Click(LinePath + "/Retry Button");
        Assert.True(Within(app, TimeSpan.FromSeconds(20), () => connection.Backoff(servers.Origin) == 4 * ConnectionState.FirstRetry));
        Assert.True(connection.Offline);

        await servers.Restart();
        app.Click(LinePath + "/Retry Button");
        Assert.True(Within(app, TimeSpan.FromSeconds(20), () => !connection.Offline), "a retry finds the servers back");
        Settle(app);
        Assert.Equal("", Line(app));
        Assert.NotEmpty(Posts(app));
    }

    [Fact]
    public void Against_a_server_that_accepts_and_never_answers_only_the_first_request_waits_the_answer_limit()
    {
        using var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start(100);
        var held = new List<Socket>();
        var asked = new System.Text.StringBuilder();
        int Asked(string what) { lock (asked) return asked.ToString().Split(what).Length - 1; }
        using var accepting = new CancellationTokenSource();
        _ = Task.Run(async () =>
        {
            try
            {
                while (true)
                {
                    var socket = await silent.AcceptSocketAsync(accepting.Token);
                    lock (held) held.Add(socket);
                    _ = Task.Run(async () =>
                    {
                        // Reads what the app asks and never answers.
                        var buffer = new byte[4096];
                        try
                        {
                            int n;
                            while ((n = await socket.ReceiveAsync(buffer, SocketFlags.None, accepting.Token)) > 0)
                                lock (asked) asked.Append(System.Text.Encoding.ASCII.GetString(buffer, 0, n));
                        }
                        catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException) { }
                    });
                }
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException) { }
        });
        var origin = "http://127.0.0.1:" + ((IPEndPoint)silent.LocalEndpoint).Port;
        try
        {
            // A transfer limit no test waits out: whatever ends, ends because the state is known.
            using var app = new AppHarness(["--Servers", origin, "--AnswerTimeoutSeconds", "1", "--TransferTimeoutSeconds", "600"]);
            Assert.True(Within(app, TimeSpan.FromSeconds(20), () => ConnectionState.Current.Offline));
            // Every one of the start's requests ended when the first found no answer.
            app.Host.WaitForTransfers(realTimeoutMs: 20_000);
            Assert.Equal(0, app.Scene.Tasks.TransfersInFlight);
            Assert.Equal("No connection", Line(app));
            Assert.Contains(app.Log, line => line.Contains("does not answer (no answer in time)"));

            // From now on a screen's request is not even sent: the feed shows its message at once.
            int feeds = Asked("command=getPosts");
            Assert.True(feeds > 0, "the dashboard asked for posts");
            Utils.ActivateMenu(Canvases.Social, "-1", false, "");
            app.Host.WaitForTransfers(realTimeoutMs: 20_000);
            Assert.Equal("The posts could not be loaded.", app.Get<Text>("Canvas Social/Background/Message Text").Value);
            Assert.Equal(feeds, Asked("command=getPosts"));
        }
        finally
        {
            accepting.Cancel();
            lock (held) foreach (var s in held) s.Dispose();
        }
    }
}
