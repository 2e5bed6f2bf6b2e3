/*
 * Runs the app in its harness with the web view attached and checks start-up settings, sign-in,
 * message links, scripts and load reports. The constructor attaches the view, steps the host once
 * so that start-up can configure it, and only then creates the driver and the message recorder.
 * The page tests load from a local server or a file, act through the app's host and wait with the
 * driver until the recorder or the page shows the result.
 */
using Campus.App.Tests.Net;
using Campus.App.Platform;
using Campus.App.Tests.Support;
using Campus.Engine;
using Campus.Shared;

namespace Campus.App.Tests.WebView;

/// <summary>
/// The whole app with the shared web view on real Chromium: pages over the dashboard's reference panel,
/// filled and followed by the user's own pointer and keys, their messages handled on the main thread.
/// </summary>
[Collection(ServersAndBrowsers.Name)]
public sealed class WebViewEndToEndTests : IDisposable
{
    /// <summary>
    /// Created unstarted, so that the view can be attached to its scene before the app's first
    /// frame.
    /// </summary>
    private readonly AppHarness app = new(start: false);
    private readonly SharedWebView view;
    private readonly SceneWebViewDriver driver;
    /// <summary>
    /// Every page message with the id of the thread that delivered it; the tests wait on its count.
    /// </summary>
    private readonly List<(PageMessage Message, int Thread)> received = [];

    public WebViewEndToEndTests()
    {
        view = SharedWebView.AttachToScene(app.Scene, app.Settings)!;
        // Must follow the attaching: the first test relies on the panel, user agent and close
        // handler having been set by now.
        app.Host.Step();
        driver = new SceneWebViewDriver(app.Host, view);
        view.AddPageMessageHandler((_, m) => received.Add((m, Environment.CurrentManagedThreadId)));
    }

    [Fact]
    public void StartUpConfiguresTheViewOverTheDashboardPanelHiddenWithTheAppsUserAgent()
    {
        Assert.Same(view, AppPlatform.WebView);
        Assert.False(view.Visible);
        Assert.Same(app.Find("Canvas Main Menu/Background/WebView Reference Panel"), view.ReferenceRectangle);
        Assert.Equal("vivori-" + AppPlatform.Device.PlatformWord, view.UserAgent);
        // An answer of false refuses a page's close request, so the view stays shown.
        Assert.False(view.CloseRequestHandler!());
        // No page yet: no browser either; the first page starts it.
        Assert.Equal(WebViewBrowserState.Idle, view.Browser.State);
        // The view is still hidden, so the load alone has to take the browser from Idle to Ready.
        // A data address needs no server.
        view.Load("data:text/html,<p>First page</p>");
        Assert.True(driver.RunUntil(() => view.Browser.State == WebViewBrowserState.Ready), string.Join("\n", app.Log));
    }

    [Fact]
    public void ASignInPageFilledByTheUsersPointerAndKeysHandsLoginReadyToTheMainThread()
    {
        using var server = new TestHttpServer();
        view.Show();
        view.Load(server.Page("/saml/www/", ChromiumWebViewTests.SignInPage));
        Assert.True(driver.WaitForPage("/saml/www/"), string.Join("\n", app.Log));

        app.Host.Tap(driver.ScreenPointOf("#user"));
        // The surplus x is removed by the Backspace below, which leaves the "kovacs.anna" expected
        // in the message.
        app.Host.Type("kovacs.annax");
        app.Host.Step();
        app.Host.PressKey(Key.Backspace);
        app.Host.Step();
        app.Host.PressKey(Key.Tab);
        app.Host.Step();
        app.Host.Type("Jelszó1");
        app.Host.Step();
        // Enter in the password field submits the form, so no button is tapped here.
        app.Host.PressKey(Key.Enter);
        app.Host.Step();

        Assert.True(driver.RunUntil(() => received.Count > 0), string.Join("\n", app.Log));
        var (message, thread) = Assert.Single(received);
        Assert.Equal(Environment.CurrentManagedThreadId, thread);
        Assert.Equal("login_ready", message.Path);
        Assert.Equal("""{"displayName":"kovacs.anna","mail":"kovacs.anna@example.org","secretLength":7}""", message.Arguments["attr"]);
        // The sender is the address of the page that raised the message, here the local server's.
        Assert.StartsWith(server.Base + "/saml/www/", message.Sender);
        Assert.Equal("vivori-" + AppPlatform.Device.PlatformWord, server.UserAgentOf("/saml/www/"));
        // The keys were the page's: no screenshot for "s", no back step for Backspace.
        Assert.Empty(app.Host.Screenshots);
        Assert.DoesNotContain("AndroidBackButton", app.Log);
        Assert.True(view.Visible);
    }

    [Fact]
    public void ALinkInALocalFileToTheMessageAddressDeliversItsArguments()
    {
        // The title has accents, spaces and an ampersand, characters that must be escaped in an
        // address and come back unchanged in Arguments.
        var link = PageMessages.Build("get_ticket", ("event", "12"), ("title", "Nyílt nap & ünnep"));
        var file = Path.Combine(AppPlatform.PersistentDataPath, "index.html");
        // Ampersands in the link are written as HTML entities because it stands in an attribute;
        // the browser turns them back before following it. The block style gives the tap a target
        // 80 pixels high.
        File.WriteAllText(file, $"<html><body style='margin:0'><a id='ticket' href='{link.Replace("&", "&amp;")}' style='display:block;height:80px'>Jegy</a></body></html>");
        view.Show();
        view.LoadLocalFile(file);
        Assert.True(driver.WaitForPage("index.html"), string.Join("\n", app.Log));

        app.Host.Tap(driver.ScreenPointOf("#ticket"));

        Assert.True(driver.RunUntil(() => received.Count > 0), string.Join("\n", app.Log));
        var message = Assert.Single(received).Message;
        Assert.Equal("get_ticket", message.Path);
        Assert.Equal("12", message.Arguments["event"]);
        Assert.Equal("Nyílt nap & ünnep", message.Arguments["title"]);
        // The link was taken as a message and not as a navigation, so the local file is still the
        // current page.
        Assert.EndsWith("index.html", view.CurrentAddress);
    }

    [Fact]
    public void AScriptRunInTheShownPageChangesItAndFinishedLoadsAreReported()
    {
        var finished = new List<string>();
        // Subscribed before the load, so that its report can't be missed.
        view.PageFinished += (_, address) => finished.Add(address);
        var file = Path.Combine(AppPlatform.PersistentDataPath, "form.html");
        File.WriteAllText(file, "<html><body><input id='TextField10'><header role='banner'>head</header></body></html>");
        view.Show();
        view.LoadLocalFile(file);
        Assert.True(driver.RunUntil(() => finished.Any(a => a.EndsWith("form.html"))), string.Join("\n", app.Log));

        // Setting a value by script raises no input event, so the script dispatches one itself,
        // bubbling so that listeners further up the page also hear it.
        view.EvaluateJavaScript("""
            var f = document.getElementById('TextField10'); f.value = 'Kovács Anna'; f.dispatchEvent(new Event('input', { bubbles: true }));
            document.querySelector('[role="banner"]').style.display = 'none';
            """);

        Assert.True(driver.RunUntil(() => driver.ScriptText("document.getElementById('TextField10').value") == "Kovács Anna"));
        // Needs no wait of its own: the script runs to its end without a break, so once the value
        // is seen the header is hidden too.
        Assert.Equal("none", driver.ScriptText("document.querySelector('[role=\"banner\"]').style.display"));

        view.Hide();
        view.Load("about:blank");
        // The list already holds the form's address, so taking the last entry can't fail. It also
        // shows that loads are reported while the view is hidden.
        Assert.True(driver.RunUntil(() => finished[^1] == "about:blank"));
    }

    public void Dispose()
    {
        // The view is released first, while the harness with its scene and host still exists.
        view.Dispose();
        app.Dispose();
    }
}
