/*
 * Runs the app with its desktop push client against local servers, so that a message goes from
 * PushAdmin.Send over the channel to the controller and on to a screen or the banner. The servers
 * are a class fixture shared by the tests, while each test starts its own app. A message is
 * addressed to the client's token, so a test first waits for the token or the stream. Since
 * delivery takes real time, results are awaited with StepUntil before they are checked, and
 * Registered polls the servers' database in the same way.
 */
using System.Diagnostics;
using Campus.App.Platform;
using Campus.App.Tests.Support;
using Campus.Servers.Data;
using GameUtils;

namespace Campus.App.Tests.Push;

/// <summary>The whole app with the desktop push client on the local servers' real push channel.</summary>
public sealed class PushChannelRoutingTests(LocalServers servers) : IClassFixture<LocalServers>
{
    /// <summary>Steps frames in real time (the channel delivers from its own thread) until the condition holds.</summary>
    private static void StepUntil(AppHarness h, Func<bool> condition, string what, int timeoutMs = 15000)
    {
        // The condition is tested before the deadline, so one that already holds passes without a
        // frame. A timeout fails the test with the text in what, not with a bare false.
        var deadline = Environment.TickCount64 + timeoutMs;
        while (!condition())
        {
            Assert.True(Environment.TickCount64 < deadline, "timed out waiting for " + what);
            h.Host.Step();
            // Leaves the channel's thread time to deliver between frames.
            Thread.Sleep(2);
        }
    }

    private AppHarness StartApp(out DesktopPushClient client)
    {
        // The app's own client: on the push channel below the servers' root.
        var h = new AppHarness(["--Servers", servers.Origin]);
        // IsType wants exactly this type, so an app with another client fails here and not later
        // in a timeout.
        client = Assert.IsType<DesktopPushClient>(AppPlatform.Push);
        return h;
    }

    /// <summary>The device row the backend's "token" command wrote: device name and student id.</summary>
    private string[]? Registered(string token)
    {
        // The database is opened anew for each call, so each poll sees what the server has written
        // meanwhile. Null means that the row is not there yet.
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
        // Both halves are needed: no transfer is in flight before the request starts either, and
        // the row exists before its reply has been handled.
        StepUntil(h, () => h.Scene.Tasks.TransfersInFlight == 0 && Registered(token) != null, "the token registration");
        var device = AppPlatform.Device;
        Assert.Equal(["Desktop_" + device.DeviceModel + "_" + device.DeviceName, ""], Registered(token));

        foreach (var row in FirebaseControllerTests.Rows())
        {
            var (command, param, screen, mode) = ((string)row[0], (string?)row[1] ?? "", (string)row[2], (string)row[3]);
            // Earlier rows use up the ten seconds in which a message is routed at once, so the
            // clock starts again for each row; otherwise later ones would end in the banner.
            controller.appStartTimestamp = Stopwatch.GetTimestamp();
            await PushAdmin.Send(servers.Origin, command, param, token);
            // The screen alone is not enough: news and event rows stay on the dashboard, where the
            // loop already is, and a link's page comes a frame after its screen.
            StepUntil(h, () => Utils.currentMenu == screen && FirebaseControllerTests.ModeOf(h, screen) == mode, $"{command} {param}");
            // Back to a neutral state for the next row.
            h.WebView.Hide();
            // The detour avoids the screen just tested, so there is a real change of screen before
            // the return to the dashboard.
            Utils.ActivateMenu(screen == "Canvas Map" ? "Canvas Social" : "Canvas Map", "", false, "");
            Utils.ActivateMenu("Canvas Main Menu", "", false, "");
            // ModeOf reads the last "open" line on the dashboard, so a line left by the news row
            // would still be reported when the next row begins.
            h.Log.Clear();
        }
    }

    [Fact]
    public async Task A_message_sent_long_after_start_waits_in_the_banner_and_a_click_opens_it()
    {
        using var h = StartApp(out var client);
        var controller = h.Get<FirebaseController>(PushBanner.CanvasName);
        StepUntil(h, () => client.Connected, "the stream");
        // Sets the start back by 60 seconds' worth of ticks, well past the ten seconds of direct
        // routing.
        controller.appStartTimestamp = Stopwatch.GetTimestamp() - 60 * Stopwatch.Frequency;
        await PushAdmin.Send(servers.Origin, "news", "12", client.Token);
        var banner = h.Get<PushBanner>(PushBanner.CanvasName);
        StepUntil(h, () => banner.Visible, "the banner");
        // The banner is up, but neither the screen nor the mode may have changed before the click.
        Assert.Equal("Canvas Main Menu", Utils.currentMenu);
        Assert.Equal("", FirebaseControllerTests.ModeOf(h, "Canvas Main Menu"));
        h.Host.Step(20);
        h.Click("Canvas Push/Push Banner");
        Assert.Equal("article 12", FirebaseControllerTests.ModeOf(h, "Canvas Main Menu"));
    }

    [Fact]
    public void A_signed_in_students_token_is_registered_with_the_student_id_and_the_sign_in_token()
    {
        // The app is held before its first frame so that the student is signed in by the time the
        // token arrives and is registered.
        using var h = new AppHarness(["--Servers", servers.Origin], start: false);
        var anna = servers.SignInDemoUser("anna");
        var client = Assert.IsType<DesktopPushClient>(AppPlatform.Push);
        h.Host.Step();
        StepUntil(h, () => client.Token.Length > 0 && UserProfile.profile.token == client.Token, "the token");
        // The pattern wants two columns, any device name and then this student id, so a row stored
        // without the student keeps the wait going.
        StepUntil(h, () => h.Scene.Tasks.TransfersInFlight == 0 && Registered(client.Token) is [_, "QX7K2M"], "the registration as the student");
        // The row is stored before the reply reaches the app, and the reply's handler runs in a later frame.
        StepUntil(h, () => h.Log.ToArray().Any(l => l.StartsWith("backend.php?command=token&") && l.EndsWith("Received: ok")), "the reply ok");
        // Checked after the reply has been logged, so the log holds the whole exchange when it is
        // searched for the id and both tokens.
        Assert.DoesNotContain(h.Log.ToArray(), l => l.Contains("QX7K2M") || l.Contains(client.Token) || l.Contains(anna.Token));
    }
}
