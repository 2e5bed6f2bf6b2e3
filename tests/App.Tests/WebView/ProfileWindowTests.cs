using Campus.App.Tests.Profile;
using Campus.App.Tests.Support;
using Campus.Engine;
using Campus.Shared;
using GameUtils;

namespace Campus.App.Tests.WebView;

/// <summary>
/// Sign-in and the event page's ticket button in the app's real window: real Chromium on the local servers' pages
/// and the app's filled page, the user's pointer and keys as X events.
/// </summary>
public sealed class ProfileWindowTests(LocalServers servers) : IClassFixture<LocalServers>
{
    private static ControllerProfile Profile(WindowWebViewApp app) => app.Scene.Find("Canvas Profile")!.GetComponent<ControllerProfile>()!;
    private static ControllerMainMenu Dashboard(WindowWebViewApp app) => app.Scene.Find("Canvas Main Menu")!.GetComponent<ControllerMainMenu>()!;

    /// <summary>Anna's synchronisation with the given token, whatever the app has stored.</summary>
    private static string SyncWith(string token)
    {
        using var request = Utils.BuildGet(Settings.BackendBase + "/server/backend.php?command=updateStudent&studentId=QX7K2M&name=&language=en&email=&affiliation=&classes=&deviceId=w", "hu", DateTime.Now);
        request.Headers.Remove(UserTokens.Header);
        request.Headers.Add(UserTokens.Header, token);
        using var response = Utils.SharedHttp.Send(request);
        return new StreamReader(response.Content.ReadAsStream()).ReadToEnd();
    }

    [WindowFact]
    public void Typing_into_the_sign_in_page_reaches_the_profile_and_the_sign_out_page_revokes_the_token()
    {
        using var app = new WindowWebViewApp(430, 880, servers.Origin);
        Assert.True(app.WaitForBrowser(), app.LogText);
        Utils.ActivateMenu("Canvas Profile", "", false, "");
        app.RunFrames(5);
        Profile(app).LoginButton();
        app.WaitForPage("/saml/www/");
        app.Click("#username");
        app.Type("anna");
        app.Press(XServerInput.Tab, Key.Tab);
        app.Type("anna-demo");
        app.Press(XServerInput.Return, Key.Enter);

        var name = app.Scene.Find("Profile Name Input")!.GetComponent<InputField>()!;
        Assert.True(app.RunUntil(() => UserProfile.profile.logged && UserProfile.profile.user!.id > 0 && name.Value == "Kovács Anna"), app.LogText);
        Assert.False(app.View.Visible);
        var token = SignInToken.Current!;
        Assert.True(UserTokens.IsWellFormed(token));
        Assert.StartsWith("{", SyncWith(token));

        Profile(app).LogoutButton();
        Assert.True(app.RunUntil(() => !UserProfile.profile.logged), "no sign-out\n" + app.LogText);
        Assert.Null(SignInToken.Current);
        // The web view sent the token to the sign-out page, which revoked it.
        Assert.Equal("error", SyncWith(token));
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
