/*
 * Runs the app with its desktop push client against local servers, so that a message passes
 * through the real channel, the controller and the screens. Tests start the app, wait for the
 * token or the stream, send through PushAdmin and then step frames until the expected state
 * appears, since delivery and replies arrive in real time. Results are read from the app and, for
 * registrations, straight from the servers' database. The direct opening period is steered by
 * setting the controller's start stamp. The class shares one set of servers, while each test
 * starts its own app.
 */
using System.Diagnostics;
using Campus.App.Data;
using Campus.App.Platform;
using Campus.App.Screens.Dashboard;
using Campus.App.Screens.Push;
using Campus.App.Tests.Support;
using Campus.Servers.Data;

namespace Campus.App.Tests.Push;

/// <summary>The whole app with the desktop push client on the local servers' real push channel.</summary>
[Collection(ServersAndBrowsers.Name)]
public sealed class PushChannelRoutingTests(LocalServers servers) : IClassFixture<LocalServers>
{
    /// <summary>Steps frames in real time (the channel delivers from its own thread) until the condition holds.</summary>
    private static void StepUntil(AppHarness h, Func<bool> condition, string what, int timeoutMs = 15000)
    {
        // The condition is tested first, so one that already holds costs no frame. The short sleep
        // lets the channel's thread and the servers work between frames, and a condition that
        // never holds fails the test with its name instead of hanging it.
        var deadline = Environment.TickCount64 + timeoutMs;
        while (!condition())
        {
            Assert.True(Environment.TickCount64 < deadline, "timed out waiting for " + what);
            h.Host.Step();
            Thread.Sleep(2);
        }
    }

    private AppHarness StartApp(out DesktopPushClient client)
    {
        // The app's own client: on the push channel below the servers' root.
        var h = new AppHarness(["--Servers", servers.Origin]);
        // Fails at once if the platform holds any other type of client, since the tests need this
        // one's Token and Connected.
        client = Assert.IsType<DesktopPushClient>(AppPlatform.Push);
        return h;
    }

    /// <summary>The device row the backend's "token" command wrote: device name and student id.</summary>
    private string[]? Registered(string token)
    {
        // Reads the servers' own database, so it shows what was really stored and not what the app
        // believes it sent. Callers take null to mean that the row is not there yet.
        using var db = new Database(servers.DataDir);
        using var c = db.OpenRead();
        return c.Single("SELECT device_name, student_id FROM push_devices WHERE token = $t AND app = 'qorapp'", null,
            r => new[] { r.GetString(0), r.GetString(1) }, ("$t", token));
    }

    [Fact]
    public async Task Every_row_of_the_routing_table_reaches_its_screen_and_mode_through_the_channel()
    {
        using var h = StartApp(out var client);
        var controller = h.Get<FirebaseController>(PushBanner.CanvasName);
        StepUntil(h, () => UserProfile.profile.token is { Length: > 0 }, "the token");
        var token = UserProfile.profile.token!;
        Assert.Equal(client.Token, token);
        // Waits for the row and for the app's transfers to end, so that no start-up request is
        // still running when the first message is sent.
        StepUntil(h, () => h.Scene.Tasks.TransfersInFlight == 0 && Registered(token) != null, "the token registration");
        var device = AppPlatform.Device;
        // Nobody is signed in, so the student id is stored as an empty string.
        Assert.Equal(["Desktop_" + device.DeviceModel + "_" + device.DeviceName, ""], Registered(token));

        foreach (var row in FirebaseControllerTests.Rows())
        {
            var (command, param, screen, mode) = ((string)row[0], (string?)row[1] ?? "", (string)row[2], (string)row[3]);
            // The rows run one after another in real time. Without a fresh stamp for each, a later
            // row could fall outside the ten seconds and wait in the banner instead of opening.
            controller.appStartTimestamp = Stopwatch.GetTimestamp();
            await PushAdmin.Send(servers.Origin, command, param, token);
            StepUntil(h, () => Utils.currentMenu == screen && FirebaseControllerTests.ModeOf(h, screen) == mode, $"{command} {param}");
            // Back to a neutral state for the next row.
            h.WebView.Hide();
            // Visits another screen and then the dashboard, so that no row finds its target
            // already current. After the map row that other screen is the social one, since
            // activating the map again would change nothing.
            Utils.ActivateMenu(screen == "Canvas Map" ? "Canvas Social" : "Canvas Map", "", false, "");
            Utils.ActivateMenu("Canvas Main Menu", "", false, "");
            // ModeOf reads the dashboard's mode from the log, so an "open" line left from an
            // earlier row could be taken for the next row's result.
            h.Log.Clear();
        }
    }

    [Fact]
    public async Task A_message_sent_long_after_start_waits_in_the_banner_and_a_click_opens_it()
    {
        using var h = StartApp(out var client);
        var controller = h.Get<FirebaseController>(PushBanner.CanvasName);
        // The message is sent only once the stream is up, so that it is delivered live.
        StepUntil(h, () => client.Connected, "the stream");
        // Sets the start a minute back, well past the ten seconds, so the message goes to the
        // banner.
        controller.appStartTimestamp = Stopwatch.GetTimestamp() - 60 * Stopwatch.Frequency;
        await PushAdmin.Send(servers.Origin, "news", "12", client.Token);
        var banner = h.Get<PushBanner>(PushBanner.CanvasName);
        StepUntil(h, () => banner.Visible, "the banner");
        Assert.Equal("Canvas Main Menu", Utils.currentMenu);
        Assert.Equal("", FirebaseControllerTests.ModeOf(h, "Canvas Main Menu"));
        // The banner names the article, as the content API gives its title in the user's language.
        var article = await ContentTitle("/fetch-news-details/12");
        // The banner is visible before its title has been fetched, hence a second wait. The
        // expected text is shortened by the same method and limit that the banner uses.
        StepUntil(h, () => banner.Title == PushBanner.Shorten(article, PushBanner.MaxTitleChars), "the article's title");
        h.Click("Canvas Push/Push Banner");
        Assert.Equal("article 12", FirebaseControllerTests.ModeOf(h, "Canvas Main Menu"));
        // The inbox keeps the title in full; shortening is done only for display.
        Assert.Equal(article, PushInbox.Entries[0].title);
    }

    private async Task<string> ContentTitle(string path)
    {
        using var http = new HttpClient();
        // Asks the content API in English, the language the app uses while nobody is signed in, so
        // both get the same title.
        using var request = Utils.BuildGet(servers.Origin + Campus.Servers.Infrastructure.Bases.ContentApi + path, "en", AppClock.LocalNow);
        using var response = await http.SendAsync(request);
        return System.Text.Json.JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.GetProperty("title").GetString()!;
    }

    [Fact]
    public async Task The_message_list_names_each_event_and_post_and_is_there_again_after_a_restart()
    {
        var kept = Path.Combine(Path.GetTempPath(), "campus-kept-messages-" + Guid.NewGuid().ToString("N"));
        string eventTitle;
        using (var h = StartApp(out var client))
        {
            StepUntil(h, () => client.Connected, "the stream");
            // Keeps both messages out of direct opening, so they stay unread for the badge checked
            // after the restart.
            h.Get<FirebaseController>(PushBanner.CanvasName).appStartTimestamp = Stopwatch.GetTimestamp() - 60 * Stopwatch.Frequency;
            await PushAdmin.Send(servers.Origin, "event", "2", client.Token);
            await PushAdmin.Send(servers.Origin, "post", "1", client.Token);
            eventTitle = await ContentTitle("/fetch-event-details/2");
            // Entries run from newest to oldest, so the post sent last is at 0 and the event at 1.
            // "Community" is the post's name by kind, and a different title there means that the
            // fetched one has arrived.
            StepUntil(h, () => PushInbox.Entries.Count == 2 && PushInbox.Entries[1].title == eventTitle && PushInbox.Entries[0].title != "Community",
                "the titles");
            // Kept where a new start finds it: the storage folder outlives this run.
            File.Copy(PushInbox.FilePath, kept, overwrite: true);
        }
        using var again = new AppHarness(["--Servers", servers.Origin]);
        File.Move(kept, PushInbox.FilePath, overwrite: true);
        // Drops the list held in memory, so that the next use reads the file just moved into
        // place. The frame stepped afterwards lets the bell show the new count.
        PushInbox.Reset();
        again.Host.Step();
        Assert.Equal("2", again.Get<Campus.Engine.Text>("Header Menu/" + MessageBell.ButtonName + "/Unread Badge/Count").Value);
        again.Click("Header Menu/" + MessageBell.ButtonName);
        var list = again.Get<PushMessageList>(PushBanner.CanvasName);
        Assert.Equal(PushBanner.Shorten(eventTitle, PushMessageList.RowTitleChars), list.rows[1].Title.Value);
        again.Click("Canvas Push/" + PushMessageList.ListName + "/Panel/Row 1");
        Assert.Equal("event 2", FirebaseControllerTests.ModeOf(again, "Canvas Main Menu"));

        // A message that came while the servers did not answer has only its kind for a name: the list asks again.
        again.Get<ControllerMainMenu>("Canvas Main Menu").BackButton();
        // Adds the entry directly to the inbox, past the controller, so nothing has asked for its
        // title yet. Opening the list is then what sets off the request.
        PushInbox.Add("kept-while-away", "news", "12", PushBanner.TitleFor("news", "12"));
        again.Click("Header Menu/" + MessageBell.ButtonName);
        var article = PushBanner.Shorten(await ContentTitle("/fetch-news-details/12"), PushMessageList.RowTitleChars);
        StepUntil(again, () => list.rows[0].Title.Value == article, "the article's title in the list");
    }

    [Fact]
    public void A_signed_in_students_token_is_registered_with_the_student_id_and_the_sign_in_token()
    {
        // Held back from starting so that the sign-in is in place before the first frame. The
        // token's registration then carries the student id.
        using var h = new AppHarness(["--Servers", servers.Origin], start: false);
        var anna = servers.SignInDemoUser("anna");
        var client = Assert.IsType<DesktopPushClient>(AppPlatform.Push);
        h.Host.Step();
        StepUntil(h, () => client.Token.Length > 0 && UserProfile.profile.token == client.Token, "the token");
        // The pattern asks for exactly two columns, ignores the device name and requires the
        // student id.
        StepUntil(h, () => h.Scene.Tasks.TransfersInFlight == 0 && Registered(client.Token) is [_, "QX7K2M"], "the registration as the student");
        // The row is stored before the reply reaches the app, and the reply's handler runs in a later frame.
        StepUntil(h, () => h.Log.ToArray().Any(l => l.StartsWith("backend.php?command=token&") && l.EndsWith("Received: ok")), "the reply ok");
        // Three values must stay out of the log: the student id, the push token and the sign-in
        // token.
        Assert.DoesNotContain(h.Log.ToArray(), l => l.Contains("QX7K2M") || l.Contains(client.Token) || l.Contains(anna.Token));
    }
}
