using System.Numerics;
using Campus.Engine;

namespace Campus.App.Platform;

/// <summary>
/// The shared web view in the scene, on Chromium. It lives on a root element with its own top-most
/// canvas that is always active, so the browser's reports are pumped every frame even while the page
/// is hidden. Its child <see cref="ElementName"/> is the shared web view element: its active flag is
/// "shown", and while shown it draws the newest frame of the page exactly over the reference
/// rectangle and passes the pointer, the wheel and (while the page has the focus) the keyboard on.
/// </summary>
public sealed class SharedWebView : Component, IWebView, IDisposable
{
    /// <summary>Name of the shared web view element (shown or hidden).</summary>
    public const string ElementName = "Shared WebView";
    public const string HostName = "Shared WebView Host";
    public const string MessageName = "Shared WebView Message";

    /// <summary>Above every screen and dialog canvas.</summary>
    public const int SortingOrder = 30000;

    /// <summary>CSS pixels scrolled per wheel notch.</summary>
    public const float WheelStep = 100f;

    private static readonly Color Blank = Color.White;
    private static readonly Color Unavailable = Color.Rgb(238, 238, 238);

    private readonly List<PageMessageHandler> handlers = [];
    private ChromiumWebView browser = null!;
    private Element page = null!;
    private RawImage picture = null!;
    private Element messageElement = null!;
    private Text message = null!;
    private RectTransform? reference;
    private string? userAgent;
    private bool wasShown;
    private bool focused;
    private bool pressed;
    private Vector2 lastPointer = new(float.NaN, float.NaN);
    private Texture2D? spare;
    private (int Width, int Height, float Scale) viewport;

    /// <summary>
    /// Builds the host with its canvas, the shared web view element (hidden) and the status message,
    /// on the given browser. The browser starts in the background when the component starts.
    /// </summary>
    public static SharedWebView Create(Scene scene, ChromiumWebView browser)
    {
        var host = scene.CreateUI(HostName, null);
        host.AddComponent<Canvas>().SortingOrder = SortingOrder;
        var page = scene.CreateUI(ElementName, host);
        var rt = page.RectTransform!;
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
        var picture = page.AddComponent<RawImage>();
        picture.Color = Blank;
        var messageElement = scene.CreateUI(MessageName, page);
        messageElement.RectTransform!.Stretch(16, 16, 16, 16);
        var text = messageElement.AddComponent<Text>();
        text.Alignment = TextAnchor.MiddleCenter;
        text.Color = Color.Grey;
        text.FontSize = 14;
        messageElement.SetActive(false);
        var view = new SharedWebView
        {
            browser = browser,
            page = page,
            picture = picture,
            messageElement = messageElement,
            message = text,
        };
        browser.FrameDecoder ??= bytes => Texture2D.Decode(bytes);
        browser.PageMessageReceived += view.Deliver;
        browser.PageFinished += view.OnPageFinished;
        browser.CloseRequested += view.OnCloseRequested;
        browser.StatusChanged += _ => view.ShowStatus();
        browser.FrameReady += view.OnFrame;
        host.AddComponent(view);
        page.SetActive(false);
        return view;
    }

    /// <summary>A view on the system's Chromium (or the one configured), its profile in private storage.</summary>
    public static SharedWebView Create(Scene scene, string privateStorage, string? chromiumPath) =>
        Create(scene, new ChromiumWebView(privateStorage, chromiumPath, PlatformLog.Info));

    /// <summary>The shared web view of the scene, found from its element.</summary>
    public static IWebView? Find(Scene scene) => scene.Find(ElementName)?.GetComponentInParent<IWebView>();

    public ChromiumWebView Browser => browser;

    /// <summary>The shared web view element.</summary>
    public Element PageElement => page;

    /// <summary>Whether keys go to the page: it was pressed last, and is shown. App shortcuts should stay quiet then.</summary>
    public bool HasKeyboardFocus => focused && IsShown;

    public bool IsShown => page.ActiveSelf;

    public void Show() => page.SetActive(true);

    public void Hide() => page.SetActive(false);

    public RectTransform? ReferenceRectangle => reference;

    public void SetReferenceRectangle(RectTransform rectangle) => reference = rectangle;

    public void Load(string address) => browser.Load(address);

    public void LoadLocalFile(string path) => browser.Load(Path.GetFullPath(path));

    public string Url => browser.Url;

    public string? UserAgent => userAgent;

    public void SetUserAgent(string agent)
    {
        userAgent = agent;
        browser.SetUserAgent(agent);
    }

    public void AddPageMessageHandler(PageMessageHandler handler)
    {
        if (!handlers.Contains(handler)) handlers.Add(handler);
    }

    public void RemovePageMessageHandler(PageMessageHandler handler) => handlers.Remove(handler);

    public event Action<string>? PageFinished;

    public void EvaluateJavaScript(string script) => browser.EvaluateJavaScript(script);

    public Func<bool>? CloseRequestHandler { get; set; }

    public bool VerboseLogging
    {
        get => browser.VerboseLogging;
        set => browser.VerboseLogging = value;
    }

    public string? StatusText => browser.StatusText;

    protected override void Start()
    {
        // The browser renders at the scale it was launched with: give it the window's before it starts.
        var scale = Screen.Width / Canvas.ReferenceWidth;
        if (scale > 0) browser.SetViewport((int)Canvas.ReferenceWidth, (int)MathF.Round(Screen.Height / scale), scale);
        browser.Start();
    }

    protected override void Update()
    {
        browser.Pump();
        var shown = IsShown;
        if (shown != wasShown)
        {
            wasShown = shown;
            OnShownChanged(shown);
        }
        if (shown) ForwardInput();
    }

    protected override void LateUpdate()
    {
        if (IsShown) Place();
    }

    protected override void OnDestroy() => Dispose();

    public void Dispose() => browser.Dispose();

    private void OnShownChanged(bool shown)
    {
        focused = pressed = false;
        browser.SetFramesEnabled(shown);
        if (!shown) return;
        // A page hidden earlier may still be in the picture: show a blank page until a new frame comes.
        if (picture.Texture is { } old) spare = old;
        picture.Texture = null;
        if (browser.State is WebViewBrowserState.Failed or WebViewBrowserState.Idle) browser.Start();
        ShowStatus();
        Place();
    }

    /// <summary>Covers the reference rectangle and sizes the page to it: CSS pixels are canvas units.</summary>
    private void Place()
    {
        var canvasScale = Screen.Width / Canvas.ReferenceWidth;
        var rt = page.RectTransform!;
        if (reference is null || !Element.Exists(reference.Element) || canvasScale <= 0)
        {
            rt.SizeDelta = Vector2.Zero;
            return;
        }
        var screen = reference.ScreenRect;
        rt.AnchoredPosition = new Vector2(screen.X, screen.Y) / canvasScale;
        rt.SizeDelta = new Vector2(screen.Width, screen.Height) / canvasScale;
        var wanted = ((int)MathF.Round(screen.Width / canvasScale), (int)MathF.Round(screen.Height / canvasScale), canvasScale);
        if (wanted != viewport && wanted.Item1 > 0 && wanted.Item2 > 0)
        {
            viewport = wanted;
            browser.SetViewport(wanted.Item1, wanted.Item2, canvasScale);
        }
    }

    private void ForwardInput()
    {
        if (reference is null || browser.State != WebViewBrowserState.Ready || viewport.Width == 0) return;
        var input = Input.Current;
        var screen = reference.ScreenRect;
        var point = input.PointerPosition;
        var inside = screen.Contains(point) && screen.Width > 0 && screen.Height > 0;
        var x = (point.X - screen.X) / screen.Width * viewport.Width;
        var y = (screen.Y + screen.Height - point.Y) / screen.Height * viewport.Height;

        if (input.PointerDown)
        {
            focused = inside;
            if (inside)
            {
                pressed = true;
                browser.MouseDown(x, y);
            }
        }
        else if (point != lastPointer && (inside || pressed))
        {
            browser.MouseMove(x, y);
        }
        if (input.PointerUp && pressed)
        {
            pressed = false;
            browser.MouseUp(x, y);
        }
        lastPointer = point;
        if (inside && input.Wheel != 0) browser.MouseWheel(x, y, 0, -input.Wheel * WheelStep);

        if (!focused) return;
        var typed = new string(input.TypedText.Where(c => !char.IsControl(c)).ToArray());
        if (typed.Length > 0) browser.TypeText(typed);
        foreach (var key in input.KeysDown)
            if (ToPageKey(key) is { } pageKey) browser.PressKey(pageKey);
    }

    private static WebViewKey? ToPageKey(Key key) => key switch
    {
        Key.Backspace => WebViewKey.Backspace,
        Key.Delete => WebViewKey.Delete,
        Key.Enter => WebViewKey.Enter,
        Key.Tab => WebViewKey.Tab,
        Key.Escape => WebViewKey.Escape,
        Key.Left => WebViewKey.ArrowLeft,
        Key.Right => WebViewKey.ArrowRight,
        Key.Up => WebViewKey.ArrowUp,
        Key.Down => WebViewKey.ArrowDown,
        Key.Home => WebViewKey.Home,
        Key.End => WebViewKey.End,
        Key.PageUp => WebViewKey.PageUp,
        Key.PageDown => WebViewKey.PageDown,
        _ => null,
    };

    private void OnFrame(WebViewFrame frame)
    {
        if (!IsShown || frame.Decoded is not Texture2D decoded) return;
        var target = picture.Texture ?? spare;
        spare = null;
        if (target is not null && target.Width == decoded.Width && target.Height == decoded.Height)
        {
            target.SetPixels(decoded.Pixels);
            picture.Texture = target;
        }
        else
        {
            picture.Texture = decoded;
        }
    }

    private void ShowStatus()
    {
        var status = browser.StatusText;
        messageElement.SetActive(status is not null);
        message.Value = status ?? "";
        picture.Color = status is null ? Blank : Unavailable;
        if (status is not null) picture.Texture = null;
    }

    private void Deliver(PageMessage pageMessage)
    {
        foreach (var handler in handlers.ToArray())
        {
            try { handler(this, pageMessage); }
            catch (Exception ex) { PlatformLog.Error("web view: page message handler failed: " + ex); }
        }
    }

    private void OnPageFinished(string address) => PageFinished?.Invoke(address);

    private void OnCloseRequested()
    {
        if (CloseRequestHandler?.Invoke() == true) Hide();
    }
}
