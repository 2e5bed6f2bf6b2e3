using System.Numerics;
using Campus.Engine;

namespace Campus.App.Platform;

/// <summary>
/// The shared web view in the scene, on Chromium. It sits on the web view's canvas, which stays active,
/// so the browser's reports are pumped every frame even while the page is hidden. The canvas's child,
/// the shared web view element, is the page: its active flag is "shown", and while shown it draws the
/// newest frame of the page exactly over the reference rectangle and passes the pointer, the wheel and
/// (while the page has the keyboard focus) the keys on. From a load until that page has finished loading it
/// shows a blank page in the app's background colour, never the previous page or one of the browser's own
/// (its new-tab page, its error pages); a page that cannot be loaded shows the app's own short message.
/// </summary>
public sealed class SharedWebView : Component, IWebView, IDisposable
{
    public const string MessageName = "Shared Web View Message";

    /// <summary>Above the screens, dialogs and modal dialog, below the progress overlay.</summary>
    public const int SortingOrder = 50;

    /// <summary>CSS pixels scrolled per wheel notch.</summary>
    public const float WheelStep = 100f;

    /// <summary>The app's page background: what the view shows until a page has loaded.</summary>
    private static readonly Color Blank = Design.UiKit.Page;
    private static readonly Color Unavailable = Color.Rgb(238, 238, 238);

    /// <summary>The message over the blank page when a page cannot be loaded.</summary>
    public const string LoadFailedText = "This page could not be loaded.\nCheck the connection and try again.";

    private readonly List<Action<IWebView, PageMessage>> handlers = [];
    private ChromiumWebView browser = null!;
    private Element page = null!;
    private RawImage picture = null!;
    private InputField keyboard = null!;
    private Element messageElement = null!;
    private Text message = null!;
    private Element? reference;
    private string userAgent = "";
    private bool wasShown;
    private bool pressed;
    private Vector2 lastPointer = new(float.NaN, float.NaN);
    private Texture2D? spare;
    /// <summary>A page was asked for and has not finished loading (or is the blank page): its frames are held back.</summary>
    private bool loading;
    private WebViewFrame? heldFrame;
    private string? loadFailure;
    private (int Width, int Height, float Scale) viewport;
    /// <summary>When a page was asked for while no browser ran (0: none): the log tells how long until it showed.</summary>
    private long askedWithoutBrowser;

    /// <summary>
    /// Puts the web view on a shared web view element that the scene already has (a child of its own
    /// canvas): the component goes on that canvas, the element gets the picture and the status message.
    /// The browser starts in the background when the component starts.
    /// </summary>
    public static SharedWebView Attach(Element pageElement, ChromiumWebView browser)
    {
        var scene = pageElement.Scene;
        var canvas = pageElement.Parent ?? throw new ArgumentException("The shared web view element needs a canvas as its parent.");
        var rt = pageElement.RectTransform ?? throw new ArgumentException("The shared web view element needs a rectangle.");
        var wasActive = pageElement.ActiveSelf;
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
        rt.AnchoredPosition = rt.SizeDelta = Vector2.Zero;
        var picture = pageElement.GetComponent<RawImage>() ?? pageElement.AddComponent<RawImage>();
        picture.Color = Blank;
        picture.RaycastTarget = true;
        // The page's keys must not reach the app's shortcuts: an input field that holds the focus while
        // the page has it tells the frame that the keyboard is taken. Multi-line, so Enter keeps it.
        var keyboard = pageElement.GetComponent<InputField>() ?? pageElement.AddComponent<InputField>();
        keyboard.LineType = LineType.MultiLine;
        // While a page shows, Tab, Enter and Escape are the page's, not the buttons' of the screen under it.
        (pageElement.GetComponent<FocusScope>() ?? pageElement.AddComponent<FocusScope>()).Navigates = false;
        var messageElement = scene.CreateUI(MessageName, pageElement);
        messageElement.RectTransform!.Stretch(16, 16, 16, 16);
        var text = messageElement.AddComponent<Text>();
        text.Alignment = TextAnchor.MiddleCenter;
        text.Color = Color.Grey;
        text.FontSize = 14;
        messageElement.SetActive(false);
        var view = new SharedWebView
        {
            browser = browser,
            page = pageElement,
            picture = picture,
            keyboard = keyboard,
            messageElement = messageElement,
            message = text,
        };
        browser.FrameDecoder ??= bytes => Texture2D.Decode(bytes);
        browser.PageMessageReceived += view.Deliver;
        browser.PageFinished += view.OnPageFinished;
        browser.LoadFailed += view.OnLoadFailed;
        browser.DocumentReady += view.OnDocumentReady;
        browser.CloseRequested += view.OnCloseRequested;
        browser.StatusChanged += _ => view.ShowStatus();
        browser.FrameReady += view.OnFrame;
        canvas.AddComponent(view);
        pageElement.SetActive(wasActive);
        return view;
    }

    /// <summary>A canvas of its own with the shared web view element on it, hidden, and the view on the browser.</summary>
    public static SharedWebView Create(Scene scene, ChromiumWebView browser, string canvasName = Canvases.WebView)
    {
        var canvas = scene.CreateUI(canvasName, null);
        canvas.AddComponent<Canvas>().SortingOrder = SortingOrder;
        var page = scene.CreateUI(Main.WebViewElementName, canvas);
        page.SetActive(false);
        return Attach(page, browser);
    }

    /// <summary>
    /// Replaces the app's web view by one on Chromium (the configured one, else the first on PATH), its
    /// profile in private storage, on the scene's shared web view element. Call before the first frame.
    /// </summary>
    public static SharedWebView? AttachToScene(Scene scene, AppSettings settings)
    {
        var element = Navigation.Of(scene).WebViewElement;
        if (element is null) return null;
        var chromium = string.IsNullOrWhiteSpace(settings.Chromium) ? null : settings.Chromium;
        var browser = new ChromiumWebView(settings.PrivateStorage, chromium, PlatformLog.Info, settings.Limits.MaxPicturePixels)
        {
            IdleTimeout = settings.BrowserIdleSeconds > 0 ? TimeSpan.FromSeconds(settings.BrowserIdleSeconds) : null,
            Clock = Data.AppClock.Time,
        };
        var view = Attach(element, browser);
        // Headers asked of the stand-in view while the scene was built (the stored sign-in) carry over.
        if (AppPlatform.WebView is RecordingWebView before)
            foreach (var ((prefix, name), value) in before.RequestHeaders) view.SetRequestHeader(prefix, name, value);
        AppPlatform.WebView = view;
        return view;
    }

    public ChromiumWebView Browser => browser;

    /// <summary>The shared web view element.</summary>
    public Element PageElement => page;

    /// <summary>Whether keys go to the page: it was clicked last, and is shown.</summary>
    public bool HasKeyboardFocus => keyboard.IsFocused && Visible;

    public bool Visible => page.ActiveSelf;

    public void Show() => page.SetActive(true);

    public void Hide() => page.SetActive(false);

    public Element? ReferenceRectangle => reference;

    public void SetReferenceRectangle(Element element) => reference = element;

    public void Load(string address)
    {
        // Closing a page loads the blank one: with no browser running, none is started for it.
        if (browser.State == WebViewBrowserState.Idle && ChromiumWebView.ToAddress(address) == "about:blank")
        {
            BeginLoad(wantsBrowser: false);
            browser.ForgetPage();
            return;
        }
        BeginLoad();
        browser.Load(address);
    }

    public void LoadLocalFile(string path)
    {
        BeginLoad();
        browser.Load(Path.GetFullPath(path));
    }

    /// <summary>Until the new page has loaded, the view shows the blank page.</summary>
    private void BeginLoad(bool wantsBrowser = true)
    {
        if (wantsBrowser) NoteStart();
        loading = true;
        heldFrame = null;
        loadFailure = null;
        if (picture.Texture is { } old) spare = old;
        picture.Texture = null;
        ShowStatus();
    }

    public string CurrentAddress => browser.Url;

    public string UserAgent => userAgent;

    public void SetUserAgent(string agent)
    {
        userAgent = agent;
        browser.SetUserAgent(agent);
    }

    public void SetRequestHeader(string addressPrefix, string name, string? value) => browser.SetRequestHeader(addressPrefix, name, value);

    public void AddPageMessageHandler(Action<IWebView, PageMessage> handler) => handlers.Add(handler);

    public void RemovePageMessageHandler(Action<IWebView, PageMessage> handler) => handlers.Remove(handler);

    public event Action<IWebView, string>? PageFinished;

    public void EvaluateJavaScript(string script) => browser.EvaluateJavaScript(script);

    public Func<bool>? CloseRequestHandler { get; set; }

    /// <summary>Nothing to do: this view never shows a toolbar or a spinner.</summary>
    public void HideToolbarAndSpinner() { }

    public void SetVerboseLogging() => browser.VerboseLogging = true;

    /// <summary>A short message shown in the rectangle while no browser is available; null otherwise.</summary>
    public string? StatusText => browser.StatusText;

    /// <summary>Pictures of the page put into the rectangle since start-up (a tour or a test waits for the next one).</summary>
    public int FramesShown { get; private set; }

    /// <summary>
    /// The browser starts with the first page loaded or shown, not with the app: until then no browser runs (see
    /// <see cref="ChromiumWebView.IdleTimeout"/> for when it closes again).
    /// </summary>
    protected override void Start()
    {
        // The browser renders at the scale it was launched with: give it the window's before it starts.
        var scale = Canvas.PixelsPerUnit;
        if (scale > 0) browser.SetViewport((int)Canvas.ReferenceWidth, (int)MathF.Round(Screen.Height / scale), scale);
        browser.SetShown(Visible);
    }

    protected override void Update()
    {
        browser.Pump();
        var shown = Visible;
        if (shown != wasShown)
        {
            wasShown = shown;
            OnShownChanged(shown);
        }
        if (shown) ForwardInput();
    }

    protected override void LateUpdate()
    {
        if (Visible) Place();
    }

    protected override void OnDestroy() => Dispose();

    public void Dispose() => browser.Dispose();

    private void OnShownChanged(bool shown)
    {
        pressed = false;
        if (!shown) keyboard.EndEdit();
        browser.SetShown(shown);
        browser.SetFramesEnabled(shown);
        if (!shown) return;
        NoteStart();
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
        var canvasScale = Canvas.PixelsPerUnit;
        var rt = page.RectTransform!;
        if (reference?.RectTransform is not { } referenceRect || !Element.Exists(reference) || canvasScale <= 0)
        {
            rt.SizeDelta = Vector2.Zero;
            return;
        }
        var screen = referenceRect.ScreenRect;
        // The page's anchor is its canvas's bottom-left corner, which a wide window puts right of the window's.
        var canvasCorner = rt.Parent is RectTransform canvasRect ? canvasRect.ScreenRect : default;
        rt.AnchoredPosition = new Vector2(screen.X - canvasCorner.X, screen.Y - canvasCorner.Y) / canvasScale;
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
        if (reference?.RectTransform is not { } referenceRect || browser.State != WebViewBrowserState.Ready || viewport.Width == 0) return;
        var input = Input.Current;
        var screen = referenceRect.ScreenRect;
        var point = input.PointerPosition;
        var inside = screen.Contains(point) && screen.Width > 0 && screen.Height > 0;
        var x = (point.X - screen.X) / screen.Width * viewport.Width;
        var y = (screen.Y + screen.Height - point.Y) / screen.Height * viewport.Height;

        if (input.PointerDown)
        {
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

        // The field only marks the focus; what it collected is the page's.
        keyboard.Value = "";
        if (!keyboard.IsFocused) return;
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
        if (!Visible || frame.Decoded is not Texture2D) return;
        if (loading)
        {
            heldFrame = frame;
            return;
        }
        Present(frame);
    }

    /// <summary>A page is wanted: with no browser running, it starts now, and the time until its first picture is noted.</summary>
    private void NoteStart()
    {
        if (askedWithoutBrowser == 0 && browser.State is WebViewBrowserState.Idle or WebViewBrowserState.Failed)
            askedWithoutBrowser = Data.AppClock.Time.GetTimestamp();
    }

    private void Present(WebViewFrame frame)
    {
        if (frame.Decoded is not Texture2D decoded) return;
        FramesShown++;
        if (askedWithoutBrowser != 0)
        {
            PlatformLog.Info($"web view: first page shown {Data.AppClock.Time.GetElapsedTime(askedWithoutBrowser).TotalMilliseconds:0} ms after it was asked for, the browser's start included");
            askedWithoutBrowser = 0;
        }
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

    /// <summary>The browser's status (no browser) first, else a failed load, over the blank page.</summary>
    private void ShowStatus()
    {
        var status = browser.StatusText;
        var shown = status ?? loadFailure;
        messageElement.SetActive(shown is not null);
        message.Value = shown ?? "";
        picture.Color = status is null ? Blank : Unavailable;
        if (shown is not null) picture.Texture = null;
    }

    /// <summary>The message shown in the view, if any (no browser, or a page that could not be loaded).</summary>
    public string? ShownMessage => messageElement.ActiveSelf ? message.Value : null;

    private void Deliver(PageMessage pageMessage)
    {
        foreach (var handler in handlers.ToArray())
        {
            try { handler(this, pageMessage); }
            catch (Exception ex) { PlatformLog.Error("web view: page message handler failed: " + ex); }
        }
    }

    private void OnPageFinished(string address)
    {
        OnDocumentReady(address);
        PageFinished?.Invoke(this, address);
    }

    /// <summary>The blank page stays the app's blank page; any other page shows from its newest picture on.</summary>
    private void OnDocumentReady(string address)
    {
        if (!loading || address == "about:blank" || loadFailure is not null || ChromiumWebView.IsBrowserPage(address)) return;
        loading = false;
        var frame = heldFrame;
        heldFrame = null;
        // A picture held back from before the document came is of the page before it: the next one will come.
        if (frame is not null && frame.Sequence > browser.DocumentStartSequence) Present(frame);
    }

    private void OnLoadFailed(string address, string reason)
    {
        // Only the failure of the page asked for last counts: an older navigation's is past.
        if (!loading || address != browser.LastRequestedAddress) return;
        loadFailure = LoadFailedText;
        heldFrame = null;
        ShowStatus();
    }

    private void OnCloseRequested()
    {
        // Without a handler the page may close the view, as the page asked.
        if (CloseRequestHandler?.Invoke() ?? true) Hide();
    }
}
