using System.Text.Json;
using Campus.App.Data;
using Campus.App.Platform;
using Campus.App.Tests.Support;
using Campus.Engine;
using Campus.Shared;

namespace Campus.App.Tests.WebView;

/// <summary>
/// The shared web view in the app's real window under the test's X display: real Chromium, the local servers'
/// sign-in page, the user's pointer and keys as X events through the window's input, and the window's own pixels.
/// </summary>
[Collection(RealWindow.Name)]
public sealed class WebViewWindowTests(LocalServers servers) : IClassFixture<LocalServers>, IDisposable
{
    private readonly TestPictures shots = new("campus-webview-pictures-");
    private string pictures => shots.Folder;

    public void Dispose() => shots.Dispose();

    private static List<(PageMessage Message, int Thread)> Record(WindowWebViewApp app)
    {
        var received = new List<(PageMessage, int)>();
        app.View.AddPageMessageHandler((_, m) => received.Add((m, Environment.CurrentManagedThreadId)));
        return received;
    }

    [WindowFact]
    public void Signing_in_on_the_servers_page_with_real_pointer_and_keys_hands_login_ready_to_the_main_thread()
    {
        using var app = new WindowWebViewApp(430, 880, servers.Origin);
        var received = Record(app);
        Assert.True(app.WaitForBrowser(), app.LogText);
        app.View.Show();
        app.View.Load(Settings.SAML_URL + "?login=1");
        app.WaitForPage("/saml/www/");

        app.Click("#username");
        Assert.True(app.View.HasKeyboardFocus);
        // "s" and Backspace are also the app's screenshot and back keys: here they must only edit the field.
        app.Type("annas");
        app.Press(XServerInput.BackSpace, Key.Backspace);
        app.Press(XServerInput.Tab, Key.Tab);
        app.Type("anna-demo");
        // The script runs after the typed keys: every command goes to the page in order.
        Assert.Equal("""["anna","anna-demo"]""", app.Script("[document.querySelector('#username').value, document.querySelector('#password').value]").GetRawText());
        app.Screenshot(Path.Combine(pictures, "sign-in filled.png"));
        app.Press(XServerInput.Return, Key.Enter);

        Assert.True(app.RunUntil(() => received.Count > 0), "no page message\n" + app.LogText);
        var (message, thread) = Assert.Single(received);
        Assert.Equal(app.MainThread, thread);
        Assert.Equal("login_ready", message.Path);
        var attributes = JsonDocument.Parse(message.Arguments["attr"]).RootElement;
        Assert.Equal("Kovács Anna", attributes.GetProperty("displayName").GetString());
        Assert.Equal("QX7K2M", attributes.GetProperty("niifPersonOrgID").GetString());
        Assert.EndsWith("@campus.example", attributes.GetProperty("mail").GetString());
        // The keys were the page's, not the app's: no screenshot, no back step (it would have hidden the view).
        Assert.DoesNotContain(app.Log.ToArray(), line => line.Contains("screenshot captured") || line.Contains("AndroidBackButton"));
        Assert.True(app.View.Visible);
        Assert.True(app.Scene.Find("Canvas Main Menu")!.ActiveSelf);
    }

    [WindowFact]
    public void A_link_in_a_local_file_to_the_message_address_clicked_in_the_window_delivers_its_arguments()
    {
        using var app = new WindowWebViewApp(430, 880);
        var received = Record(app);
        var link = PageMessages.Build("get_ticket", ("event", "12"), ("title", "Nyílt nap & ünnep"));
        var file = Path.Combine(app.Storage, "ticket.html");
        File.WriteAllText(file, $"<html><body style='margin:0'><p>Open day</p><a id='ticket' href='{link.Replace("&", "&amp;")}' " +
            "style='display:block;margin:40px 20px;height:60px;background:#173b6c;color:#fff'>Jegy</a></body></html>");
        app.View.Show();
        app.View.LoadLocalFile(file);
        app.WaitForPage("ticket.html");

        app.Click("#ticket");

        Assert.True(app.RunUntil(() => received.Count > 0), "no page message\n" + app.LogText);
        var (message, thread) = Assert.Single(received);
        Assert.Equal(app.MainThread, thread);
        Assert.Equal("get_ticket", message.Path);
        Assert.Equal("12", message.Arguments["event"]);
        Assert.Equal("Nyílt nap & ünnep", message.Arguments["title"]);
        // The message address is never loaded: the page stays.
        app.RunFrames(30);
        Assert.EndsWith("ticket.html", app.View.CurrentAddress);
    }

    [WindowFact]
    public void A_script_run_in_the_shown_page_changes_the_page_and_its_picture_in_the_window()
    {
        using var app = new WindowWebViewApp(430, 880);
        var file = Path.Combine(app.Storage, "form.html");
        File.WriteAllText(file, "<html><body style='margin:0;background:#fff'><input id='TextField10'><header role='banner'>head</header></body></html>");
        app.View.Show();
        app.View.LoadLocalFile(file);
        app.WaitForPage("form.html");
        var frames = app.View.FramesShown;

        app.View.EvaluateJavaScript("""
            var f = document.getElementById('TextField10'); f.value = 'Kovács Anna'; f.dispatchEvent(new Event('input', { bubbles: true }));
            document.querySelector('[role="banner"]').style.display = 'none';
            document.body.style.background = 'rgb(0, 160, 80)';
            """);

        Assert.True(app.RunUntil(() => app.ScriptText("document.getElementById('TextField10').value") == "Kovács Anna"), app.LogText);
        Assert.Equal("none", app.ScriptText("document.querySelector('[role=\"banner\"]').style.display"));
        Assert.True(app.RunUntil(() => app.View.FramesShown > frames), "no new picture after the script");
        var panel = app.PanelInWindow();
        var (cx, cy) = (panel.X + panel.Width / 2, panel.Y + panel.Height * 0.75f);
        Assert.True(app.RunUntil(() => WindowPixels.Near(WindowPixels.At(app.Screenshot(Path.Combine(pictures, "script.png")), cx, cy), (0, 160, 80)), 120),
            "the window does not show the page's new colour");
    }

    /// <summary>
    /// The tour's sample page over the dashboard's panel: its frame lies on the panel's edges, and its circle and
    /// square keep their sides (no offset, no stretching) at a narrow tall window and a wide short one.
    /// </summary>
    [WindowTheory]
    [InlineData(430, 880)]
    [InlineData(720, 1000)]
    public void The_page_covers_the_dashboards_panel_exactly_without_stretching(int width, int height)
    {
        using var app = new WindowWebViewApp(width, height);
        ShowSample(app);
        AssertCoversPanel(app, $"Canvas Main Menu - web view {width}x{height}.png");
    }

    [WindowFact]
    public void After_the_window_is_resized_the_page_covers_the_panel_again()
    {
        using var app = new WindowWebViewApp(430, 880);
        ShowSample(app);
        AssertCoversPanel(app, "resize-before.png");

        Raylib_cs.Raylib.SetWindowSize(600, 960);
        Assert.True(app.RunUntil(() => Screen.Width == 600 && Screen.Height == 960), $"the window is {Screen.Width}x{Screen.Height}");
        // The page is laid out anew for the panel's new height; its pictures keep the scale the browser started with.
        var picture = app.View.PageElement.GetComponent<RawImage>()!;
        Assert.True(app.RunUntil(() => picture.Texture is { } t && app.PanelInWindow() is var p
            && Math.Abs(t.Height / (float)t.Width - p.Height / p.Width) < 0.005f), "no picture of the page at the panel's new shape");
        AssertCoversPanel(app, "resize-after.png");
    }

    private static void ShowSample(WindowWebViewApp app)
    {
        var file = Path.Combine(app.Storage, WebViewTourSteps.SampleFileName);
        File.WriteAllText(file, WebViewTourSteps.SamplePage);
        app.View.Show();
        app.View.LoadLocalFile(file);
        app.WaitForPage(WebViewTourSteps.SampleFileName);
    }

    /// <summary>The window's picture shows the sample page's frame on the panel's edges and its shapes unstretched where the page has them.</summary>
    private void AssertCoversPanel(WindowWebViewApp app, string fileName)
    {
        var (x, y, w, h) = app.PanelInWindow();
        Assert.True(w > 100 && h > 100, $"panel {w}x{h}");
        var scale = Canvas.PixelsPerUnit;
        var circle = app.Script("(() => { const r = document.querySelector('.circle').getBoundingClientRect(); return [r.left + r.width / 2, r.top + r.height / 2]; })()");
        var path = Path.Combine(pictures, fileName);
        Texture2D picture = null!;
        // The picture of the finished page (with its circle) may come a few frames after the load.
        Assert.True(app.RunUntil(() => WindowPixels.Near(WindowPixels.At(picture = app.Screenshot(path),
            x + (float)circle[0].GetDouble() * scale, y + (float)circle[1].GetDouble() * scale), WindowPixels.Parse(WebViewTourSteps.CircleColor)), 120),
            "the page's circle is not where the page has it");
        Assert.Equal((Screen.Width, Screen.Height), (picture.Width, picture.Height));

        var frame = WindowPixels.Parse(WebViewTourSteps.FrameColor);
        // Chromium draws a border a whole number of device pixels wide (the CSS width times its scale, rounded
        // down); the window shows those pixels at its own scale.
        var renderScale = (float)app.View.Browser.RenderScale;
        var band = MathF.Floor(WebViewTourSteps.FrameWidth * renderScale + 0.001f) * scale / renderScale;
        var faults = new List<string>();
        void Expect(bool red, float px, float py, string where)
        {
            var seen = WindowPixels.At(picture, px, py);
            if (WindowPixels.Near(seen, frame, 40) != red) faults.Add($"{where} at ({px:0.0}, {py:0.0}): {seen}");
        }
        // Each edge, by the distance from it: the frame from the edge to the band's width, then the page's white.
        // The checks keep 1.5 pixels from the band's inner side, where the JPEG frames and the filtering blend.
        float inner = band - 2.5f, outer = band + 1.5f;
        float right = x + w - 1, bottom = y + h - 1;
        foreach (var f in new[] { 0.2f, 0.5f, 0.8f })
        {
            float ex = x + w * f, ey = y + h * f;
            Expect(false, ex, y - 2, "above the panel");
            foreach (var (d, red) in new[] { (1f, true), (inner, true), (outer, false) })
            {
                Expect(red, ex, y + d, "top");
                Expect(red, x + d, ey, "left");
                Expect(red, right - d, ey, "right");
                Expect(red, ex, bottom - d, "bottom");
            }
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));

        // The shapes: where the page puts them, as wide as high, the page's size times the window's scale. A page
        // drawn at another scale than the window's (after a resize) has its pixel rounding magnified too.
        var side = WebViewTourSteps.ShapeSide * scale;
        var slack = 0.5f + 1.5f * MathF.Max(1, scale / renderScale);
        foreach (var (selector, colour) in new[] { (".circle", WebViewTourSteps.CircleColor), (".square", WebViewTourSteps.SquareColor) })
        {
            var box = app.Script($"(() => {{ const r = document.querySelector('{selector}').getBoundingClientRect(); return [r.left, r.top]; }})()");
            var expectLeft = x + (float)box[0].GetDouble() * scale;
            var expectTop = y + (float)box[1].GetDouble() * scale;
            var (left, top, across, down) = WindowPixels.Extent(picture, WindowPixels.Parse(colour), expectLeft + side / 2, expectTop + side / 2);
            Assert.True(Math.Abs(left - expectLeft) <= slack && Math.Abs(top - expectTop) <= slack,
                $"{selector} at ({left}, {top}), expected ({expectLeft:0.0}, {expectTop:0.0})");
            Assert.True(Math.Abs(across - side) <= slack + 1 && Math.Abs(down - side) <= slack + 1, $"{selector} {across}x{down} px, expected {side:0.0} square");
        }
    }

    [WindowFact]
    public void Without_Chromium_the_panel_shows_the_short_message_and_the_app_keeps_running()
    {
        var missing = Path.Combine(Path.GetTempPath(), "no-such-chromium-" + Guid.NewGuid().ToString("N"));
        using var app = new WindowWebViewApp(430, 880, "http://127.0.0.1:9", "--Chromium", missing);
        app.View.Show();
        app.View.Load("https://example.invalid/");
        Assert.True(app.RunUntil(() => app.View.StatusText is not null), app.LogText);
        Assert.Contains(app.Log.ToArray(), line => line.Contains("no Chromium found") && line.Contains(missing));
        app.RunFrames(10);
        var picture = app.Screenshot(Path.Combine(pictures, "Canvas Main Menu - web view unavailable.png"));

        // The panel is the grey of the message, with the message's text in its middle.
        var (x, y, w, h) = app.PanelInWindow();
        foreach (var (fx, fy) in new[] { (0.1f, 0.1f), (0.9f, 0.1f), (0.1f, 0.9f), (0.9f, 0.9f) })
            Assert.True(WindowPixels.Near(WindowPixels.At(picture, x + w * fx, y + h * fy), (238, 238, 238), 6), $"panel at {fx}, {fy}");
        var text = WindowPixels.Count(picture, x + 16, y + h / 2 - 40, x + w - 16, y + h / 2 + 40, p => p.R < 200 && p.G < 200 && p.B < 200);
        Assert.True(text > 50, $"only {text} text pixels in the panel's middle");

        // The app goes on: frames run, screens open, and a later show tries the browser again.
        app.View.Hide();
        Utils.ActivateMenu("Canvas Search", "", false, "");
        app.RunFrames(30);
        Assert.True(app.Scene.Find("Canvas Search")!.ActiveSelf);
        var attempts = app.Log.ToArray().Count(l => l.Contains("no Chromium found"));
        Utils.ActivateMenu("Canvas Main Menu", "", false, "");
        app.View.Show();
        Assert.True(app.RunUntil(() => app.Log.ToArray().Count(l => l.Contains("no Chromium found")) > attempts), app.LogText);
        Assert.NotNull(app.View.StatusText);
    }

    private static readonly (int R, int G, int B) AppBackground = WindowPixels.Rgb(Design.UiKit.Page);

    /// <summary>The panel's colour at five points (its centre and near its corners) in a picture of the window.</summary>
    private static bool PanelIs(WindowWebViewApp app, Texture2D picture, (int R, int G, int B) colour, int tolerance = 3)
    {
        var (x, y, w, h) = app.PanelInWindow();
        return new[] { (0.5f, 0.5f), (0.15f, 0.15f), (0.85f, 0.15f), (0.15f, 0.85f), (0.85f, 0.85f) }
            .All(p => WindowPixels.Near(WindowPixels.At(picture, x + w * p.Item1, y + h * p.Item2), colour, tolerance));
    }

    [WindowFact]
    public void Until_a_page_has_loaded_the_view_shows_the_apps_background_never_the_page_before_or_the_browsers_own()
    {
        using var server = new Net.TestHttpServer();
        var first = server.Page("/first", "<html><body style='margin:0;background:rgb(200,40,40)'>first</body></html>");
        // The slow page's reply waits until the test lets it go.
        var release = new TaskCompletionSource();
        server.AnswerRaw("/slow", async (stream, stop) =>
        {
            await release.Task.WaitAsync(stop);
            var body = System.Text.Encoding.UTF8.GetBytes("<html><body style='margin:0;background:rgb(0,160,80)'>slow</body></html>");
            var head = $"HTTP/1.1 200 OK\r\nContent-Type: text/html; charset=utf-8\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n";
            await stream.WriteAsync(System.Text.Encoding.ASCII.GetBytes(head), stop);
            await stream.WriteAsync(body, stop);
        });
        var slow = server.Base + "/slow";
        using var app = new WindowWebViewApp(430, 880);
        Assert.True(app.WaitForBrowser(), app.LogText);
        // The browser's first tab is its blank page, not its new-tab page.
        Assert.Equal("about:blank", app.View.CurrentAddress);
        app.View.Show();
        app.View.Load(first);
        app.WaitForPage("/first");
        Assert.True(app.RunUntil(() => PanelIs(app, app.Screenshot(Path.Combine(pictures, "load-first.png")), (200, 40, 40), 24), 120), "the first page is not shown");

        app.View.Load(slow);
        // While the slow page's reply is on its way: the app's background, with the previous page gone at once.
        app.RunFrames(2);
        Assert.True(PanelIs(app, app.Screenshot(Path.Combine(pictures, "load-waiting-1.png")), AppBackground), "the previous page still shows");
        app.RunFrames(60);
        Assert.True(PanelIs(app, app.Screenshot(Path.Combine(pictures, "load-waiting-2.png")), AppBackground), "not the app's background while loading");
        Assert.Null(app.View.ShownMessage);

        release.SetResult();
        app.WaitForPage("/slow");
        Assert.True(app.RunUntil(() => PanelIs(app, app.Screenshot(Path.Combine(pictures, "load-slow.png")), (0, 160, 80), 24), 120), "the loaded page is not shown");

        // The blank page the screens load on closing is the app's background too.
        app.View.Load("about:blank");
        Assert.True(app.RunUntil(() => app.View.CurrentAddress == "about:blank"), app.LogText);
        app.RunFrames(30);
        Assert.True(PanelIs(app, app.Screenshot(Path.Combine(pictures, "load-blank.png")), AppBackground), "the blank page is not the app's background");
    }

    [WindowFact]
    public void A_page_that_cannot_be_loaded_shows_the_apps_own_message_not_the_browsers_error_page()
    {
        using var app = new WindowWebViewApp(430, 880);
        Assert.True(app.WaitForBrowser(), app.LogText);
        app.View.Show();
        var failed = new List<string>();
        app.View.Browser.LoadFailed += (address, _) => failed.Add(address);
        var address = Net.TestHttpServer.ClosedBase() + "/article";
        app.View.Load(address);

        Assert.True(app.RunUntil(() => app.View.ShownMessage == SharedWebView.LoadFailedText), "no message\n" + app.LogText);
        Assert.Equal([address], failed);
        // Long enough for the browser's own error page to have been drawn, were it shown.
        app.RunFrames(60);
        var picture = app.Screenshot(Path.Combine(pictures, "Canvas Main Menu - web view failed.png"));
        Assert.Null(app.View.PageElement.GetComponent<RawImage>()!.Texture);
        Assert.True(PanelIs(app, picture, AppBackground), "the panel is not the app's background");
        var (x, y, w, h) = app.PanelInWindow();
        var text = WindowPixels.Count(picture, x + 16, y + h / 2 - 40, x + w - 16, y + h / 2 + 40, p => p.R < 200 && p.G < 200 && p.B < 200);
        Assert.True(text > 50, $"only {text} text pixels in the panel's middle");

        // The next page that loads replaces the message.
        var file = Path.Combine(app.Storage, "after.html");
        File.WriteAllText(file, "<html><body style='margin:0;background:rgb(0,160,80)'>after</body></html>");
        app.View.LoadLocalFile(file);
        app.WaitForPage("after.html");
        Assert.Null(app.View.ShownMessage);
        Assert.True(app.RunUntil(() => PanelIs(app, app.Screenshot(Path.Combine(pictures, "after-failure.png")), (0, 160, 80), 24), 120), "the next page is not shown");
    }
}

/// <summary>Reads pixels of a window picture (rows from the top).</summary>
public static class WindowPixels
{
    public static (int R, int G, int B) At(Texture2D picture, float x, float y)
    {
        int ix = Math.Clamp((int)x, 0, picture.Width - 1), iy = Math.Clamp((int)y, 0, picture.Height - 1);
        var i = (iy * picture.Width + ix) * 4;
        return (picture.Pixels[i], picture.Pixels[i + 1], picture.Pixels[i + 2]);
    }

    public static bool Near((int R, int G, int B) a, (int R, int G, int B) b, int tolerance = 24) =>
        Math.Abs(a.R - b.R) <= tolerance && Math.Abs(a.G - b.G) <= tolerance && Math.Abs(a.B - b.B) <= tolerance;

    public static (int R, int G, int B) Rgb(Color c) => ((int)MathF.Round(c.R * 255), (int)MathF.Round(c.G * 255), (int)MathF.Round(c.B * 255));

    /// <summary>A colour written "#rrggbb".</summary>
    public static (int R, int G, int B) Parse(string hex) =>
        (Convert.ToInt32(hex[1..3], 16), Convert.ToInt32(hex[3..5], 16), Convert.ToInt32(hex[5..7], 16));

    public static int Count(Texture2D picture, float x0, float y0, float x1, float y1, Func<(int R, int G, int B), bool> match)
    {
        var n = 0;
        for (var y = (int)y0; y < (int)y1; y++)
            for (var x = (int)x0; x < (int)x1; x++)
                if (match(At(picture, x, y))) n++;
        return n;
    }

    /// <summary>
    /// The run of the colour through a point: its left and top ends, its width along the point's row and its
    /// height along the point's column.
    /// </summary>
    public static (int Left, int Top, int Across, int Down) Extent(Texture2D picture, (int R, int G, int B) colour, float x, float y)
    {
        int cx = (int)x, cy = (int)y;
        bool Is(int px, int py) => px >= 0 && py >= 0 && px < picture.Width && py < picture.Height && Near(At(picture, px, py), colour, 40);
        int left = cx, right = cx, top = cy, bottom = cy;
        while (Is(left - 1, cy)) left--;
        while (Is(right + 1, cy)) right++;
        while (Is(cx, top - 1)) top--;
        while (Is(cx, bottom + 1)) bottom++;
        return (left, top, right - left + 1, bottom - top + 1);
    }
}
