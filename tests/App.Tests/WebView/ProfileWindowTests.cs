using Campus.App.Data;
using Campus.App.Net;
using Campus.App.Screens.Dashboard;
using Campus.App.Screens.Profile;
using Campus.App.Tests.Profile;
using Campus.App.Tests.Support;
using Campus.Engine;
using Campus.Shared;

namespace Campus.App.Tests.WebView;

/// <summary>
/// Sign-in and the event page's ticket button in the app's real window: real Chromium on the local servers' pages
/// and the app's filled page, the user's pointer and keys as X events.
/// </summary>
[Collection(RealWindow.Name)]
public sealed class ProfileWindowTests(LocalServers servers) : IClassFixture<LocalServers>
{
    private static ControllerProfile Profile(WindowWebViewApp app) => app.Scene.Find("Canvas Profile")!.GetComponent<ControllerProfile>()!;
    private static ControllerMainMenu Dashboard(WindowWebViewApp app) => app.Scene.Find("Canvas Main Menu")!.GetComponent<ControllerMainMenu>()!;

    /// <summary>Anna's synchronisation with the given token, whatever the app has stored.</summary>
    private static string SyncWith(string token)
    {
        using var request = Utils.BuildGet(Settings.BackendBase + "/server/backend.php?command=updateStudent&studentId=QX7K2M&name=&language=en&email=&affiliation=&classes=&deviceId=w", "hu", AppClock.LocalNow);
        request.Headers.Remove(UserTokens.Header);
        request.Headers.Add(UserTokens.Header, token);
        using var response = Utils.SharedHttp.Send(request);
        return new StreamReader(response.Content.ReadAsStream()).ReadToEnd();
    }

    [WindowFact]
    public void Typing_into_the_sign_in_page_reaches_the_profile_and_the_sign_out_page_revokes_the_token()
    {
        using var app = new WindowWebViewApp(430, 880, servers.Origin);
        // As the program runs it: the web view logs its page messages.
        app.View.SetVerboseLogging();
        Assert.True(app.WaitForBrowser(), app.LogText);
        Utils.ActivateMenu("Canvas Profile", "", false, "");
        app.RunFrames(5);
        var token = SignInInWindow(app);

        var name = app.Scene.Find("Profile Name Input")!.GetComponent<InputField>()!;
        Assert.True(app.RunUntil(() => name.Value == "Kovács Anna"), app.LogText);
        Assert.False(app.View.Visible);
        Assert.True(UserTokens.IsWellFormed(token));
        Assert.StartsWith("{", SyncWith(token));

        Profile(app).LogoutButton();
        Assert.True(app.RunUntil(() => !UserProfile.profile.logged), "no sign-out\n" + app.LogText);
        Assert.Null(SignInToken.Current);
        // The web view sent the token to the sign-out page, which revoked it.
        Assert.Equal("error", SyncWith(token));
        Assert.Contains(app.Log.ToArray(), l => l.Contains("page message login_ready"));
        Assert.DoesNotContain(app.Log.ToArray(), l => l.Contains(token, StringComparison.OrdinalIgnoreCase));
        // Nor do the log files the sign-in and sign-out wrote in storage.
        foreach (var file in Directory.GetFiles(app.Storage, "*.log*", SearchOption.AllDirectories))
            Assert.DoesNotContain(token, File.ReadAllText(file), StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>Signs Anna in through the sign-in page in the window, as she types it; the token it gave.</summary>
    private static string SignInInWindow(WindowWebViewApp app)
    {
        var before = SignInToken.Current;
        Profile(app).LoginButton();
        app.WaitForPage("/saml/www/");
        app.Click("#username");
        app.Type("anna");
        app.Press(XServerInput.Tab, Key.Tab);
        app.Type("anna-demo");
        app.Press(XServerInput.Return, Key.Enter);
        Assert.True(app.RunUntil(() => UserProfile.profile.logged && SignInToken.Current is { } t && t != before && UserProfile.profile.user!.id > 0), app.LogText);
        return SignInToken.Current!;
    }

    [WindowFact]
    public void A_new_sign_in_replaces_this_devices_token_and_signing_out_everywhere_ends_the_others()
    {
        using var app = new WindowWebViewApp(430, 880, servers.Origin);
        Assert.True(app.WaitForBrowser(), app.LogText);
        Utils.ActivateMenu("Canvas Profile", "", false, "");
        app.RunFrames(5);
        var first = SignInInWindow(app);
        // Signed in again on this device (the app kept its token, the web view names the device): the old token ends.
        var second = SignInInWindow(app);
        Assert.Equal("error", SyncWith(first));
        Assert.StartsWith("{", SyncWith(second));
        // Anna on another computer.
        var elsewhere = DemoSignIn.SignInAttributes(servers.Origin, "anna", "anna-demo").userToken!;
        Assert.StartsWith("{", SyncWith(elsewhere));

        app.RunFrames(3);
        Assert.True(app.Scene.Find("Logout Everywhere Button")!.ActiveInHierarchy);
        Profile(app).LogoutEverywhereButton();
        Assert.True(app.RunUntil(() => !UserProfile.profile.logged), "no sign-out\n" + app.LogText);
        Assert.Null(SignInToken.Current);
        Assert.Equal("error", SyncWith(second));
        Assert.Equal("error", SyncWith(elsewhere));
    }

    [WindowFact]
    public void The_event_pages_ticket_button_reaches_the_app_and_a_get_ticket_from_another_page_is_ignored()
    {
        using var app = new WindowWebViewApp(430, 880, servers.Origin);
        Assert.True(app.WaitForBrowser(), app.LogText);
        servers.SignInDemoUser("clara");
        int id = DemoEvents.Ticketed(servers, seatsLeft: true);

        // Another page sends the same message while the event's ticketing is known: nothing happens.
        Dashboard(app).OpenEventsItem(id);
        app.WaitForPage(PageTemplates.PageFile);
        Assert.NotNull(Dashboard(app).ownEvent);
        var other = Path.Combine(app.Storage, "other.html");
        File.WriteAllText(other, "<html><body><a id='go' href='" + PageMessages.Build("get_ticket") + "' style='display:block;font-size:40px'>ticket</a></body></html>");
        app.View.LoadLocalFile(other);
        app.WaitForPage("other.html");
        app.Click("#go");
        Assert.True(app.RunUntil(() => app.LogText.Contains("get_ticket ignored")), app.LogText);
        app.RunFrames(30);
        Assert.False(app.Scene.Find("Canvas Modal Dialog")!.ActiveSelf);

        // The filled page's own button asks for the ticket.
        Dashboard(app).BackButton();
        Dashboard(app).OpenEventsItem(id);
        app.WaitForPage(PageTemplates.PageFile);
        Assert.Equal("block", app.ScriptText("getComputedStyle(document.getElementById('ticket')).display"));
        app.Click("#ticket-button");
        Assert.True(app.RunUntil(() => app.Scene.Find("Canvas Modal Dialog")!.ActiveSelf), app.LogText);
        Assert.Equal(Language.Find("TICKET_SUCCESS"), app.Scene.Find("Modal Message")!.GetComponent<Text>()!.Value);
        Assert.False(app.View.Visible);
    }
}
