/*
 * Drives a real browser through ChromiumHarness and checks what the view reports back: page
 * messages, finished loads, script results, frames, close requests and browser failures. A test
 * usually sets up the view, writes or serves a page, loads it, sends input or a script, and then
 * pumps until the harness has collected the expected event. Events are handed out while the test
 * thread pumps, so a check made without pumping sees old state. Each test owns its harness, and
 * disposing it ends the view and deletes its storage folder.
 */
using Campus.App.Tests.Support;
using Campus.App.Tests.Net;
using System.Diagnostics;
using Campus.App.Platform;
using Campus.Shared;

namespace Campus.App.Tests.WebView;

/// <summary>The Chromium driver against real Chromium, local files and a local HTTP server.</summary>
[Collection(ServersAndBrowsers.Name)]
public sealed class ChromiumWebViewTests
{
    /// <summary>
    /// Besides accented letters it holds a space, &amp;, = and ?, which have a meaning of their own
    /// in an address. It survives the round trip only if building escapes them and parsing restores
    /// them.
    /// </summary>
    private const string Unicode = "Árvíztűrő tükörfúrógép & ß=1?";

    [Fact]
    public void LinkToTheMessageAddressDeliversItsMessageOnThePumpingThreadAndTheLinkIsNotFollowed()
    {
        using var h = new ChromiumHarness();
        var message = PageMessages.Build("get_ticket", ("id", "7"), ("note", Unicode));
        // Inside an HTML attribute & has to be written as &amp;. The page's parser turns it back,
        // so the link's address equals the built message exactly, which the RawUrl check depends
        // on.
        var file = h.WriteFile("link.html", $"<html><body><a id='go' href='{message.Replace("&", "&amp;")}'>ticket</a></body></html>");
        h.LoadAndWait(file);
        var finishedBefore = h.Finished.Count;

        h.Click("#go");

        Assert.True(h.PumpUntil(() => h.Messages.Count > 0), string.Join("\n", h.Log));
        var received = Assert.Single(h.Messages);
        Assert.Equal("get_ticket", received.Path);
        Assert.Equal("7", received.Arguments["id"]);
        Assert.Equal(Unicode, received.Arguments["note"]);
        Assert.Equal(message, received.RawUrl);
        Assert.Equal(new Uri(file).AbsoluteUri, received.Sender);
        Assert.Equal(Environment.CurrentManagedThreadId, Assert.Single(h.MessageThreads));
        // Not following the link can only be shown by waiting: the extra pumping gives a wrongly
        // started load time to appear in Finished or to change Url.
        h.PumpFor(TimeSpan.FromMilliseconds(300));
        Assert.Equal(finishedBefore, h.Finished.Count);
        Assert.Equal(new Uri(file).AbsoluteUri, h.View.Url);
    }

    [Fact]
    public void ScriptEffectIsReadBackAndTheUserAgentReachesServerAndPage()
    {
        using var server = new TestHttpServer();
        using var h = new ChromiumHarness();
        // Set before the first load, so that the very first request to the server already carries
        // it.
        h.View.SetUserAgent("campus-unknown");
        var address = server.Page("/page", "<html><body><p id='p'>before</p></body></html>");
        h.LoadAndWait(address);

        // This call has no callback and nothing waits for it. The next Evaluate reads its effect,
        // which works because scripts run in the order given; 42 shows that the page computed the
        // sum.
        h.View.EvaluateJavaScript("document.getElementById('p').textContent = 'after ' + (6 * 7)");

        Assert.Equal("after 42", h.Evaluate("document.getElementById('p').textContent").GetString());
        Assert.Equal("campus-unknown", h.Evaluate("navigator.userAgent").GetString());
        Assert.Equal("campus-unknown", server.UserAgentOf("/page"));
        Assert.Equal(address, h.Finished[^1]);
    }

    [Fact]
    public void TheRequestHeaderGoesToAddressesUnderItsPrefixOnlyAndStopsWhenCleared()
    {
        using var server = new TestHttpServer();
        using var h = new ChromiumHarness();
        var backendPage = server.Page("/app/saml/www/", "<html><body><img src='/app/uploads/a.png'><p>sign-out</p></body></html>");
        var otherPage = server.Page("/web/page", "<html><body><p>elsewhere</p></body></html>");
        // The prefix includes the /app/ folder, so /web/page on the same server lies outside it.
        // Matching by host alone would fail this test.
        h.View.SetRequestHeader(server.Base + "/app/", "userToken", "T0KEN");

        h.LoadAndWait(backendPage);
        h.LoadAndWait(otherPage);
        h.View.SetRequestHeader(server.Base + "/app/", "userToken", null);
        h.LoadAndWait(backendPage + "?again=1");

        // The second space-separated word of a recorded request is its target, as in "GET
        // /web/page HTTP/1.1". The whole target is compared, so the load with ?again=1 is told
        // apart from the first one. Null means no such header, but also no such request; the
        // finished loads above ensure that the pages were asked for.
        string? TokenOf(string target) => server.Requests.Where(r => r.Split(' ')[1] == target)
            .Select(r => TestHttpServer.Headers(r).Where(x => x.Name.Equals("userToken", StringComparison.OrdinalIgnoreCase)).Select(x => x.Value).FirstOrDefault())
            .FirstOrDefault();
        Assert.Equal("T0KEN", TokenOf("/app/saml/www/"));
        Assert.Null(TokenOf("/web/page"));
        Assert.Null(TokenOf("/app/saml/www/?again=1"));
    }

    [Fact]
    public void AFailingScriptAnswersNothingAndTheNextOneStillRuns()
    {
        using var h = new ChromiumHarness();
        h.LoadAndWait("about:blank");
        // The harness returns a default JsonElement when the script gave no result, and the kind
        // of that is Undefined. A script that returned null in JSON would have the kind Null
        // instead.
        Assert.Equal(default, h.Evaluate("throw new Error('bad')").ValueKind);
        Assert.Equal(3, h.Evaluate("1 + 2").GetInt32());
    }

    [Fact]
    public void FormFilledByForwardedPointerAndKeysSendsItsMessage()
    {
        using var h = new ChromiumHarness();
        var file = h.WriteFile("form.html", SignInPage);
        h.LoadAndWait(file);

        // The click puts the focus into the user field; the keys that follow go to whatever has
        // the focus in the page.
        h.Click("#user");
        h.View.TypeText("kovacs.annax");
        h.View.PressKey(WebViewKey.Backspace);
        h.View.PressKey(WebViewKey.Tab);
        h.View.TypeText("Jelszó1");
        h.View.PressKey(WebViewKey.Enter);

        Assert.True(h.PumpUntil(() => h.Messages.Count > 0), string.Join("\n", h.Log));
        var message = Assert.Single(h.Messages);
        Assert.Equal("login_ready", message.Path);
        // Backspace removed the x from kovacs.annax, Tab moved on to the password field, and Enter
        // there submitted the form. "Jelszó1" has 7 characters, with ó counted as one.
        Assert.Equal("""{"displayName":"kovacs.anna","mail":"kovacs.anna@example.org","secretLength":7}""", message.Arguments["attr"]);
    }

    /// <summary>A sign-in-like form: on submit it hands the entered user as JSON to the app.</summary>
    public static readonly string SignInPage = $$"""
        <html><body>
        <form id="f">
          <input id="user" name="user" autocomplete="off" style="display:block;width:300px;height:40px">
          <input id="secret" type="password" style="display:block;width:300px;height:40px">
          <button id="send" type="submit" style="display:block;width:300px;height:40px">Sign in</button>
        </form>
        <script>
          document.getElementById('f').addEventListener('submit', (e) => {
            e.preventDefault();
            const user = document.getElementById('user').value;
            const attr = JSON.stringify({ displayName: user, mail: user + '@example.org', secretLength: document.getElementById('secret').value.length });
            location.href = '{{PageMessages.Prefix}}login_ready?attr=' + encodeURIComponent(attr);
          });
        </script>
        </body></html>
        """;

    /// <summary>
    /// Each of the three elements asks for another window in its own way: a link target, a script
    /// call and a form target. The view has to load second.html itself in all of them.
    /// </summary>
    [Theory]
    [InlineData("<a id='go' target='_blank' href='second.html'>next</a>")]
    [InlineData("<button id='go' onclick=\"window.open('second.html', 'other')\">next</button>")]
    [InlineData("<form id='form' action='second.html' target='_blank'><button id='go'>next</button></form>")]
    public void LinksFormsAndNewWindowsOpenInTheViewItself(string element)
    {
        using var h = new ChromiumHarness();
        h.WriteFile("second.html", "<html><body>second</body></html>");
        var first = h.WriteFile("first.html", $"<html><body>{element}</body></html>");
        h.LoadAndWait(first);

        h.Click("#go");

        // Both conditions are needed: Url can name the new page before it has finished loading,
        // and the body is read right after. Finished has at least one entry here, left by the
        // first load.
        Assert.True(h.PumpUntil(() => h.View.Url.Contains("second.html") && h.Finished[^1].Contains("second.html")), string.Join("\n", h.Log));
        Assert.Equal("second", h.Evaluate("document.body.textContent").GetString());
    }

    [Fact]
    public void ThePagesCloseRequestIsHandedToTheAppAndThePageStays()
    {
        using var h = new ChromiumHarness();
        var file = h.WriteFile("close.html", "<html><body><button id='go' onclick='window.close()'>close</button></body></html>");
        h.LoadAndWait(file);

        h.Click("#go");

        Assert.True(h.PumpUntil(() => h.CloseRequests == 1));
        // An answer from the page's script shows that the page is still alive after asking to
        // close.
        Assert.Equal("close", h.Evaluate("document.body.textContent").GetString());
    }

    [Theory]
    [InlineData(300, 200, 1.0)]
    [InlineData(300, 200, 1.5)]
    public void FramesArriveInDevicePixelsAndOnlyTheNewestIsHandedOut(int width, int height, double scale)
    {
        using var h = new ChromiumHarness(width: width, height: height, scale: scale);
        var frames = new List<WebViewFrame>();
        h.View.FrameReady += frames.Add;
        // The box moves on every animation frame, so the browser keeps having something new to
        // draw. A still page could stop sending frames before three had arrived.
        var file = h.WriteFile("anim.html", "<html><body style='margin:0;background:#123456'><div id='box' style='width:40px;height:40px;background:#fff'></div><script>(function f(t){document.getElementById('box').style.marginLeft=(t/5%200)+'px';requestAnimationFrame(f);})(0)</script></body></html>");
        h.LoadAndWait(file);

        Assert.True(h.PumpUntil(() => frames.Count >= 3));
        var frame = frames[^1];
        // At scale 1.5 a view of 300 by 200 gives 450 by 300 device pixels; one pixel either way
        // is allowed for rounding.
        Assert.InRange(frame.Width, (int)(width * scale) - 1, (int)(width * scale) + 1);
        Assert.InRange(frame.Height, (int)(height * scale) - 1, (int)(height * scale) + 1);
        // The size is also read from the encoded picture, so the frame's stated size cannot differ
        // from its data.
        Assert.True(WebViewImageSize.TryRead(frame.Data, out var w, out var hh) && w == frame.Width && hh == frame.Height);
        Assert.Same(frame, h.View.LatestFrame);

        // Pumping slowly skips frames instead of handing out a backlog.
        var before = frames.Count;
        Thread.Sleep(500);
        h.View.Pump();
        // Many frames arrive during the half second without pumping, yet a single Pump raises
        // FrameReady once.
        Assert.Equal(before + 1, frames.Count);
        // Sequence also counts the skipped frames, so a gap larger than one proves that some were
        // dropped.
        Assert.True(frames[^1].Sequence > frames[^2].Sequence + 1);
    }

    [Fact]
    public void NoChromiumGivesAStatusAndALogLineAndALaterLoadTriesAgain()
    {
        var folder = Directory.CreateTempSubdirectory("campus-nochromium-").FullName;
        var executable = Path.Combine(folder, "chromium");
        try
        {
            // Nothing exists at this path yet. The harness is disposed when the try block ends, so
            // the browser is gone before the finally deletes the folder.
            using var h = new ChromiumHarness(executablePath: executable);
            var statuses = new List<string?>();
            h.View.StatusChanged += statuses.Add;
            h.View.Load("about:blank");

            Assert.True(h.PumpUntil(() => h.View.State == WebViewBrowserState.Failed && statuses.Count > 0));
            Assert.False(string.IsNullOrWhiteSpace(h.View.StatusText));
            Assert.Equal(h.View.StatusText, statuses[^1]);
            Assert.Contains(h.Log, line => line.Contains("no Chromium") && line.Contains(executable));

            // The link makes a real browser appear at the same configured path, so the next load
            // has to look there again rather than remember the failure. A browser must be
            // installed on the machine for Find(null) to give a target.
            File.CreateSymbolicLink(executable, ChromiumLocator.Find(null)!);
            var page = h.WriteFile("again.html", "<html><body>again</body></html>");
            h.LoadAndWait(page);
            Assert.Equal(WebViewBrowserState.Ready, h.View.State);
            Assert.Null(h.View.StatusText);
            // Recovery is announced too: the last StatusChanged carries null, which lets a
            // listener clear its message.
            Assert.Null(statuses[^1]);
        }
        finally { Directory.Delete(folder, true); }
    }

    [Fact]
    public void ABrowserThatDiesIsReportedAndTheNextLoadStartsAFreshOne()
    {
        using var h = new ChromiumHarness();
        h.LoadAndWait(h.WriteFile("one.html", "<html><body>one</body></html>"));
        // Single also checks that one browser run has exactly one profile folder.
        var firstProfile = Directory.GetDirectories(Path.Combine(h.Storage, "webview-profiles")).Single();

        // Passing true kills the child processes as well, so no part of the browser stays behind.
        using (var process = Process.GetProcessById(h.View.BrowserProcessId!.Value)) process.Kill(true);

        Assert.True(h.PumpUntil(() => h.View.State == WebViewBrowserState.Failed), string.Join("\n", h.Log));
        Assert.False(string.IsNullOrWhiteSpace(h.View.StatusText));
        Assert.Contains(h.Log, line => line.Contains("Chromium stopped"));

        h.LoadAndWait(h.WriteFile("two.html", "<html><body>two</body></html>"));
        Assert.Equal("two", h.Evaluate("document.body.textContent").GetString());
        // Again there must be exactly one folder, with another name: the fresh browser gets a new
        // profile and the dead one's is gone.
        Assert.NotEqual(firstProfile, Directory.GetDirectories(Path.Combine(h.Storage, "webview-profiles")).Single());
    }

    [Fact]
    public void CommandsGivenBeforeTheBrowserIsReadyWaitForIt()
    {
        using var h = new ChromiumHarness();
        // Nothing pumps between this call and the state check below, so the view has had no chance
        // to move on from Starting. The pumping afterwards completes the launch and then carries
        // out the waiting load.
        h.View.Load(h.WriteFile("early.html", "<html><body><p id='p'>x</p></body></html>"));
        // Load has returned while the browser is still being launched.
        Assert.Equal(WebViewBrowserState.Starting, h.View.State);
        Assert.True(h.PumpUntil(() => h.Finished.Count > 0), string.Join("\n", h.Log));
        Assert.Equal(WebViewBrowserState.Ready, h.View.State);
    }
}
