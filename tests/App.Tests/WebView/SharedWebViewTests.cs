/*
 * Drives one SharedWebView against real Chromium in a headless scene and compares what the page,
 * the picture and the message handlers report. The constructor builds a canvas with a reference
 * panel and ties the view to it. A typical test then shows the view, loads a small HTML file from
 * the temporary folder, waits for the page, sends input through the host and reads the outcome
 * back by running scripts in the page. Waiting goes through RunUntil and the driver behind it,
 * because the browser answers in its own time and nothing can be checked directly after a call.
 */
using Campus.App.Tests.Support;
using System.Numerics;
using Campus.App.Platform;
using Campus.Engine;
using Campus.Shared;

namespace Campus.App.Tests.WebView;

/// <summary>
/// The shared web view component in a headless scene on real Chromium: placement over the reference
/// rectangle, frames as the picture, pointer, wheel and keys passed to the page, messages on the main thread.
/// </summary>
[Collection(ServersAndBrowsers.Name)]
public sealed class SharedWebViewTests : IDisposable
{
    /// <summary>
    /// Holds both the browser's own data and the pages written by WriteFile, so it may only be
    /// deleted once the view is disposed.
    /// </summary>
    private readonly string storage = Directory.CreateTempSubdirectory("campus-shared-webview-").FullName;
    private readonly Scene scene;
    private readonly HeadlessHost host;
    private readonly SharedWebView view;
    private readonly RectTransform panel;
    private readonly Element panelElement;
    /// <summary>
    /// Filled by the browser's log callback and joined by Log() for failure messages. Both sides
    /// lock the list itself, since it is not safe to read while a line is being added.
    /// </summary>
    private readonly List<string> log = [];

    public SharedWebViewTests()
    {
        // Time is static and outlives a test, so it is reset before the scene is built.
        Time.Reset();
        scene = new Scene();
        host = new HeadlessHost(scene, 450, 800);
        // The scene callback can't assign readonly fields, so it fills these locals and the
        // constructor copies them afterwards.
        Element? reference = null;
        SharedWebView? created = null;
        scene.Load(() =>
        {
            var screen = scene.CreateUI("Canvas Main Menu", null);
            screen.AddComponent<Canvas>();
            var background = scene.CreateUI("Background", screen);
            background.RectTransform!.Stretch();
            background.AddComponent<Image>();
            reference = scene.CreateUI("WebView Reference Panel", background);
            // 40 units below the top, 20 above the bottom, full width.
            reference.RectTransform!.Stretch(0, 20, 0, 40);
            created = SharedWebView.Create(scene, new ChromiumWebView(storage, null, line => { lock (log) log.Add(line); }));
        });
        panelElement = reference!;
        panel = panelElement.RectTransform!;
        view = created!;
        view.SetReferenceRectangle(panelElement);
    }

    [Fact]
    public void ThePageCoversTheReferenceRectangleExactlyAndFollowsIt()
    {
        view.Show();
        view.LoadLocalFile(WriteFile("plain.html", "<html><body style='margin:0;background:#0a0'>page</body></html>"));
        AssertCovers();

        // The insets and the window size both change without any call to the view, which must
        // follow by itself. The panel now ends 10 units below the top and 100 above the bottom.
        panel.Stretch(30, 100, 60, 10);
        host.Width = 600;
        host.Height = 900;
        AssertCovers();
    }

    /// <summary>
    /// The picture lies exactly on the panel, the page is as wide in CSS pixels as the panel in canvas
    /// units, and the frame has the panel's shape: drawn over it, it is not stretched.
    /// </summary>
    private void AssertCovers()
    {
        var picture = view.PageElement.GetComponent<RawImage>()!;
        var unitsWide = 0.0;
        // The conditions must hold together in one evaluation, and the script comes last so that
        // the page is only asked once the geometry fits. Dividing the texture's width by the
        // render scale gives CSS pixels: 900 texels at scale 2 stand for 450 units. One pixel of
        // slack allows for rounding, and unitsWide is rounded because innerWidth is a whole
        // number.
        Assert.True(RunUntil(() =>
        {
            var screen = panel.ScreenRect;
            unitsWide = Math.Round(screen.Width / Canvas.PixelsPerUnit);
            return Same(view.PageElement.RectTransform!.ScreenRect, screen)
                && picture.Texture is { } t
                && Math.Abs(t.Width / view.Browser.RenderScale - unitsWide) <= 1
                && Math.Abs(t.Height / (double)t.Width - screen.Height / screen.Width) < 0.01
                && ScriptNumber("innerWidth") == unitsWide;
        }), $"{view.PageElement.RectTransform!.ScreenRect} vs {panel.ScreenRect}, texture {picture.Texture?.Width}x{picture.Texture?.Height}, scale {view.Browser.RenderScale}\n" + Log());
    }

    [Fact]
    public void AFormFilledByForwardedPointerAndKeysSendsItsMessageToTheHandlersOnTheMainThread()
    {
        var received = new List<(PageMessage Message, int Thread)>();
        Action<IWebView, PageMessage> handler = (_, m) => received.Add((m, Environment.CurrentManagedThreadId));
        // Marks its entries with -1. If removal failed, the one message would be recorded twice
        // and Assert.Single would fail.
        Action<IWebView, PageMessage> removed = (_, m) => received.Add((m, -1));
        view.AddPageMessageHandler(handler);
        view.AddPageMessageHandler(removed);
        view.RemovePageMessageHandler(removed);
        view.Show();
        view.LoadLocalFile(WriteFile("form.html", ChromiumWebViewTests.SignInPage));
        // Both halves are needed: the address alone can change before the document is parsed, and
        // readyState alone can still be that of the page before.
        Assert.True(RunUntil(() => view.CurrentAddress.EndsWith("form.html") && ScriptNumber("document.readyState === 'complete' ? 1 : 0") == 1), Log());

        host.Tap(ScreenPointOf("#user"));
        // The final x is there for Backspace to delete, so the expected "kovacs.anna" shows that
        // the key edited the field.
        host.Type("kovacs.annax");
        host.Step();
        host.PressKey(Key.Backspace);
        host.Step();
        host.PressKey(Key.Tab);
        host.Step();
        // Seven characters, one of them accented. The secretLength of 7 in the message shows that
        // none was lost or split on the way.
        host.Type("Jelszó1");
        host.Step();
        host.Tap(ScreenPointOf("#send"));

        Assert.True(RunUntil(() => received.Count > 0), Log());
        var (message, thread) = Assert.Single(received);
        // The test's own thread runs the frames inside RunUntil, so equal ids mean the handler was
        // called from there and not from a browser thread.
        Assert.Equal(Environment.CurrentManagedThreadId, thread);
        Assert.Equal("login_ready", message.Path);
        Assert.Equal("""{"displayName":"kovacs.anna","mail":"kovacs.anna@example.org","secretLength":7}""", message.Arguments["attr"]);
    }

    [Fact]
    public void TheWheelOverTheRectangleScrollsThePage()
    {
        view.Show();
        view.LoadLocalFile(WriteFile("long.html", "<html><body style='margin:0'><div style='height:5000px;background:linear-gradient(#fff,#00f)'></div></body></html>"));
        Assert.True(RunUntil(() => view.CurrentAddress.EndsWith("long.html") && ScriptNumber("document.readyState === 'complete' ? 1 : 0") == 1), Log());

        host.MovePointer(panel.ScreenRect.Center);
        // Negative notches scroll down, so -3 should end at a scrollY of three times WheelStep.
        // The page is 5000 pixels high to leave room for that distance.
        host.Wheel(-3);
        host.Step();

        Assert.True(RunUntil(() => Math.Abs(ScriptNumber("scrollY") - 3 * SharedWebView.WheelStep) < 0.5), $"scrollY {ScriptNumber("scrollY")}\n" + Log());
    }

    [Fact]
    public void APressOutsideTheRectangleTakesTheKeyboardFromThePage()
    {
        view.Show();
        view.LoadLocalFile(WriteFile("field.html", "<html><body style='margin:0'><input id='f' style='width:300px;height:60px'></body></html>"));
        Assert.True(RunUntil(() => view.CurrentAddress.EndsWith("field.html") && ScriptNumber("document.readyState === 'complete' ? 1 : 0") == 1), Log());
        host.Tap(ScreenPointOf("#f"));
        Assert.True(view.HasKeyboardFocus);
        host.Type("ab");
        host.Step();
        // The first text must have reached the page before the outside press, or a late "ab" would
        // blur what the final comparison proves.
        Assert.True(RunUntil(() => ScriptText("document.getElementById('f').value") == "ab"));

        // Ten pixels past the panel's edge, so the press misses the rectangle.
        host.Tap(new Vector2(panel.ScreenRect.Center.X, panel.ScreenRect.Y + panel.ScreenRect.Height + 10));
        Assert.False(view.HasKeyboardFocus);
        host.Type("cd");
        // Nothing signals that keys were not forwarded, so ten frames give a stray "cd" time to
        // arrive before the field is read.
        host.Step(10);

        Assert.Equal("ab", ScriptText("document.getElementById('f').value"));
    }

    [Fact]
    public void WithoutABrowserTheRectangleShowsAMessageAndTheAppRunsOn()
    {
        // The storage folder exists but this path below it does not, so the browser can't start.
        // The second view shares the scene and the reference panel with the first.
        using var noBrowser = new ChromiumWebView(storage, Path.Combine(storage, "missing", "chromium"));
        Element? message = null;
        SharedWebView? broken = null;
        scene.Load(() => broken = SharedWebView.Create(scene, noBrowser));
        broken!.SetReferenceRectangle(panelElement);
        broken.Show();
        broken.Load("about:blank");
        // The message element is present from creation, which is why it can be looked up before
        // the failure; the wait below is for it to become active.
        message = broken.PageElement.SelfAndDescendants().Single(e => e.Name == SharedWebView.MessageName);

        Assert.True(RunUntil(() => message!.ActiveInHierarchy && broken.StatusText is not null));
        Assert.Equal(broken.StatusText, message!.GetComponent<Text>()!.Value);
        Assert.Null(broken.PageElement.GetComponent<RawImage>()!.Texture);
        Assert.True(Same(panel.ScreenRect, broken.PageElement.RectTransform!.ScreenRect));
    }

    /// <summary>
    /// With no handler (null) the view hides on the page's request. A handler's true lets it hide,
    /// and false keeps it shown.
    /// </summary>
    [Theory]
    [InlineData(null, false)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void ThePagesCloseRequestIsAnsweredByTheHandler(bool? answer, bool staysShown)
    {
        var asked = 0;
        if (answer is { } a) view.CloseRequestHandler = () => { asked++; return a; };
        var finished = 0;
        view.PageFinished += (_, _) => finished++;
        view.Show();
        view.LoadLocalFile(WriteFile("close.html", "<html><body>x</body></html>"));
        Assert.True(RunUntil(() => finished > 0), Log());

        view.EvaluateJavaScript("window.close()");
        // Sent after the close request, so reading the title back shows that the page still runs
        // scripts afterwards.
        view.EvaluateJavaScript("document.title = 'closed'");

        Assert.True(RunUntil(() => ScriptText("document.title") == "closed"));
        // The request comes through the page's binding, which may arrive after the script's own answer.
        Assert.True(RunUntil(() => answer is null ? !view.Visible : asked > 0), Log());
        // The handler counts before it returns its answer, so asked can be 1 while the view has
        // yet to act on it. These frames let a hide take effect before Visible is read.
        host.Step(3);
        Assert.Equal(staysShown, view.Visible);
    }

    [Fact]
    public void PageFinishedAndMessagesArriveWhileHidden()
    {
        var finished = new List<string>();
        var messages = new List<string>();
        view.PageFinished += (_, address) => finished.Add(address);
        view.AddPageMessageHandler((_, m) => messages.Add(m.Path));
        view.Hide();
        // A blank page alone starts no browser: this one runs as after an earlier page.
        view.Browser.Start();
        view.Load("about:blank");
        Assert.True(RunUntil(() => finished.Contains("about:blank")), Log());

        // Going to a message address from script stands in for a tapped link, as a hidden view
        // takes no pointer.
        view.EvaluateJavaScript($"location.href = '{PageMessages.Build("logout_ready")}'");

        Assert.True(RunUntil(() => messages.Count == 1));
        Assert.Equal("logout_ready", messages[0]);
    }

    // ---- helpers ----

    /// <summary>Equal to a hundredth of a pixel (canvas units and pixels convert through float scales).</summary>
    private static bool Same(Rect a, Rect b) =>
        Math.Abs(a.X - b.X) < 0.01 && Math.Abs(a.Y - b.Y) < 0.01 && Math.Abs(a.Width - b.Width) < 0.01 && Math.Abs(a.Height - b.Height) < 0.01;

    /// <summary>
    /// Built anew on each use from the same host and view, so the helpers below keep nothing in a
    /// driver between calls.
    /// </summary>
    private SceneWebViewDriver Driver => new(host, view);

    private bool RunUntil(Func<bool> condition) => Driver.RunUntil(condition);

    private double ScriptNumber(string script) => Driver.ScriptNumber(script);

    private string? ScriptText(string script) => Driver.ScriptText(script);

    private Vector2 ScreenPointOf(string selector) => Driver.ScreenPointOf(selector);

    /// <summary>
    /// xUnit creates a new instance, and with it a new folder, for each test case, so equal names
    /// in different tests don't collide.
    /// </summary>
    private string WriteFile(string name, string html)
    {
        var path = Path.Combine(storage, name);
        File.WriteAllText(path, html);
        return path;
    }

    private string Log()
    {
        lock (log) return string.Join("\n", log);
    }

    public void Dispose()
    {
        // The view goes first because its browser works in the storage folder. A failed delete is
        // ignored: it leaves a temporary folder behind but doesn't fail the test.
        view.Dispose();
        try { Directory.Delete(storage, true); } catch (Exception) { }
    }
}

