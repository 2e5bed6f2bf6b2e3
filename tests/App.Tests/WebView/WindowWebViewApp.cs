using System.Numerics;
using System.Text.Json;
using Campus.App.Platform;
using Campus.Engine;

namespace Campus.App.Tests.WebView;

/// <summary>
/// The whole app in the raylib window as the program runs it: its scene, the shared web view on the system's
/// Chromium attached as at start-up, and the window host's own frame loop and input. Waits count frames, with
/// room for a busy machine; the user's pointer and keys are real X events.
/// </summary>
public sealed class WindowWebViewApp : IDisposable
{
    /// <summary>At most this many frames (a minute at 60 per second) for anything the browser does.</summary>
    public const int Patience = 3600;

    private XServerInput? x;

    public WindowWebViewApp(int width, int height, string servers = "http://127.0.0.1:9", params string[] settings)
        : this(width, height, servers, browser: true, settings) { }

    /// <summary>The app in its window with the recording stand-in for the web view: no browser is started.</summary>
    public static WindowWebViewApp WithoutBrowser(int width, int height, params string[] settings) =>
        new(width, height, "http://127.0.0.1:9", browser: false, settings);

    private WindowWebViewApp(int width, int height, string servers, bool browser, string[] settings)
    {
        Storage = Directory.CreateTempSubdirectory("campus-window-").FullName;
        var args = new List<string> { "--Storage", Storage, "--Language", "en", "--Servers", servers,
            "--WindowWidth", width.ToString(), "--WindowHeight", height.ToString() };
        args.AddRange(settings);
        Settings = AppSettings.Load(args.ToArray(), AppContext.BaseDirectory);
        PlatformLog.Console = false;
        PlatformLog.Capture = Log;
        Scene = CampusApp.Compose(Settings);
        view = browser ? SharedWebView.AttachToScene(Scene, Settings)! : null;
        Host = new WindowHost(Scene, new WindowHostOptions { Width = width, Height = height, Resizable = false, Sound = false, Title = "Campus web view test" });
        Host.Open();
        Host.Run(2);
        MainThread = Environment.CurrentManagedThreadId;
    }

    public string Storage { get; }
    public AppSettings Settings { get; }
    public Scene Scene { get; }
    private readonly SharedWebView? view;
    public SharedWebView View => view ?? throw new InvalidOperationException("this app runs without the browser");
    public WindowHost Host { get; }
    public LogLines Log { get; } = new();
    public int MainThread { get; }
    /// <summary>The log so far (lines arrive from the browser's worker too: copied, not enumerated).</summary>
    public string LogText => string.Join("\n", Log.ToArray());

    /// <summary>The X server's input, opened on first use.</summary>
    public XServerInput X => x ??= XServerInput.Open() ?? throw new InvalidOperationException("no X server with XTEST on DISPLAY");

    /// <summary>Runs window frames until the condition holds; false when it did not within <paramref name="frames"/>.</summary>
    public bool RunUntil(Func<bool> condition, int frames = Patience)
    {
        for (var i = 0; i < frames; i++)
        {
            if (condition()) return true;
            Host.Run(1);
        }
        return condition();
    }

    public void RunFrames(int frames) => Host.Run(frames);

    /// <summary>Starts the browser (the app starts it with its first page) and waits until it is ready.</summary>
    public bool WaitForBrowser()
    {
        View.Browser.Start();
        return RunUntil(() => View.Browser.State == WebViewBrowserState.Ready);
    }

    /// <summary>Runs a script in the page and waits for its result as JSON (default when it failed).</summary>
    public JsonElement Script(string script)
    {
        string? result = null;
        var done = false;
        View.Browser.EvaluateJavaScript(script, r => { result = r; done = true; });
        Assert.True(RunUntil(() => done), "no answer to " + script + "\n" + LogText);
        return result is null ? default : JsonDocument.Parse(result).RootElement.Clone();
    }

    public string? ScriptText(string script) => Script(script) is { ValueKind: JsonValueKind.String } s ? s.GetString() : null;

    /// <summary>
    /// Waits until the page whose address contains the text has loaded and a picture has come since the call
    /// (made right after the load: the browser starts the navigation on its worker, the frames are counted here).
    /// </summary>
    public void WaitForPage(string addressPart)
    {
        var frames = View.FramesShown;
        Assert.True(RunUntil(() => View.CurrentAddress.Contains(addressPart, StringComparison.Ordinal)), $"the page {addressPart} did not open (at {View.CurrentAddress})\n{LogText}");
        Assert.True(RunUntil(() => ScriptText("document.readyState") == "complete"), "the page did not finish loading\n" + LogText);
        Assert.True(RunUntil(() => View.FramesShown > frames), "no picture of the page arrived\n" + LogText);
        // Time for the last paint's picture.
        RunFrames(20);
    }

    /// <summary>An element's rectangle in window pixels from the top left (x, y, width, height).</summary>
    public static Rect InWindow(Element e)
    {
        var r = e.RectTransform!.ScreenRect;
        return new Rect(r.X, Screen.Height - (r.Y + r.Height), r.Width, r.Height);
    }

    /// <summary>The reference rectangle in window pixels from the top-left corner (x, y, width, height).</summary>
    public (float X, float Y, float Width, float Height) PanelInWindow()
    {
        var r = View.ReferenceRectangle!.RectTransform!.ScreenRect;
        return (r.X, Screen.Height - (r.Y + r.Height), r.Width, r.Height);
    }

    /// <summary>The window pixel (from the top left) over the centre of a page element, through the reference rectangle.</summary>
    public Vector2 WindowPointOf(string selector)
    {
        var r = Script($"(() => {{ const r = document.querySelector({JsonSerializer.Serialize(selector)}).getBoundingClientRect(); return [r.left + r.width / 2, r.top + r.height / 2, innerWidth, innerHeight]; }})()");
        Assert.Equal(JsonValueKind.Array, r.ValueKind);
        var panel = PanelInWindow();
        return new Vector2(panel.X + (float)(r[0].GetDouble() / r[2].GetDouble()) * panel.Width,
            panel.Y + (float)(r[1].GetDouble() / r[3].GetDouble()) * panel.Height);
    }

    /// <summary>Moves the X pointer over a window pixel and waits until the window reads it there.</summary>
    public void PointAt(Vector2 windowPoint)
    {
        var origin = Host.ScreenPosition;
        X.MoveTo((int)MathF.Round(origin.X + windowPoint.X), (int)MathF.Round(origin.Y + windowPoint.Y));
        var expected = new Vector2(MathF.Round(windowPoint.X), Screen.Height - MathF.Round(windowPoint.Y));
        Assert.True(RunUntil(() => Vector2.Distance(Input.PointerPosition, expected) < 2), $"pointer at {Input.PointerPosition}, not {expected}");
    }

    /// <summary>A click of the left button on the page element, each of press and release seen in a frame of its own.</summary>
    public void Click(string selector)
    {
        PointAt(WindowPointOf(selector));
        X.Button(1, true);
        Assert.True(RunUntil(() => Input.GetMouseButton(0)), "the press did not arrive");
        X.Button(1, false);
        Assert.True(RunUntil(() => !Input.GetMouseButton(0)), "the release did not arrive");
        RunFrames(2);
    }

    /// <summary>Types characters one key at a time (capitals with Shift); the window reads each as typed text.</summary>
    public void Type(string text)
    {
        foreach (var c in text)
        {
            var shift = char.IsUpper(c);
            if (shift) X.Key(XServerInput.ShiftLeft, true);
            X.Key(char.ToLowerInvariant(c), true);
            Assert.True(RunUntil(() => Input.TypedText.Contains(c)), $"'{c}' was not typed");
            X.Key(char.ToLowerInvariant(c), false);
            if (shift) X.Key(XServerInput.ShiftLeft, false);
            RunFrames(1);
        }
    }

    /// <summary>Presses and releases a key, holding it until the window has seen it down.</summary>
    public void Press(uint keysym, Key key)
    {
        X.Key(keysym, true);
        Assert.True(RunUntil(() => Input.GetKey(key)), $"{key} did not arrive");
        X.Key(keysym, false);
        RunFrames(2);
    }

    /// <summary>Saves the window as it is now and reads the picture back.</summary>
    public Texture2D Screenshot(string path)
    {
        File.Delete(path);
        ScreenCapture.CaptureScreenshot(path);
        // The host reads the frame at the end of the next frame's drawing and writes the file on the thread pool,
        // which on a busy machine takes a good number of frames.
        RunUntil(() => File.Exists(path), 600);
        Assert.True(File.Exists(path), "no screenshot " + path + "\n" + LogText);
        return Texture2D.Decode(File.ReadAllBytes(path)) ?? throw new InvalidDataException(path + " is not a picture");
    }

    public void Dispose()
    {
        x?.Dispose();
        view?.Dispose();
        Host.Dispose();
        PlatformLog.Capture = null;
        PlatformLog.CloseFile();
        try { Directory.Delete(Storage, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
