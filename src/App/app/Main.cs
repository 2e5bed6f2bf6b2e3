using System.Numerics;
using Campus.App.Data;
using Campus.App.Map;
using Campus.App.Platform;
using Campus.App.Screens.Dashboard;
using Campus.App.Screens.Doorman;
using Campus.App.Widgets;
using Campus.Engine;

namespace Campus.App;

/// <summary>
/// The root component: loads the profile when enabled, runs the start-up sequence when it starts, and each
/// frame steps the campus animations, keeps the screens clear of the system bars and serves the development keys
/// ("s" screenshot, "c" location check) and the back key (Escape, or Backspace outside an input field).
/// </summary>
public sealed class Main : Component
{
    /// <summary>Files packed with the app and copied into private storage at every start, in this order.</summary>
    public static readonly string[] PackedFiles =
    {
        "article.html", "event.html", "style.css", "Poppins-Regular.ttf", "Poppins-SemiBold.ttf", "Poppins-Bold.ttf",
        "placeholder.jpg", "placeholder_gradient.jpg",
    };

    /// <summary>Element that shows the shared web view.</summary>
    public const string WebViewElementName = "Shared Web View";

    public IWebView? webView;
    public float lastStatusBarHeight;
    public float lastNavigationBarHeight;
    /// <summary>The pages that keep clear of the system bars, with their scroll panels and first item's y (from the screen table).</summary>
    public readonly List<(RectTransform page, ScrollPanelVertical? panel, float pageY)> insetPages = new();
    public RectTransform? floatingMenuRect;
    public SystemBarComponent? statusNavigation;
    public int shotIndex = 1;

    protected override void OnEnable()
    {
        UserProfile.Init();
    }

    protected override void Start()
    {
        MoveObject.Init();
        foreach (var f in PackedFiles) Utils.CopyResourceToPersistent(f);
        ConfigWebView();
        Language.Translate();
        var navigation = Navigation.Of(Element.Scene);
        LevelSettings.Init();
        MoveCamera.Init();
        if (AppPlatform.Settings.Doorman) DoormanMode.Start();
        else ScreenTable.Open<ControllerMainMenu>();
        Time.TargetFrameRate = 60;

        foreach (var entry in ScreenTable.All)
        {
            if (!entry.Inset || navigation.Page(entry.Name) is not { RectTransform: { } page } background) continue;
            var panel = entry.PageY.HasValue ? background.GetComponent<ScrollPanelVertical>() : null;
            insetPages.Add((page, panel, entry.PageY ?? 0));
        }
        floatingMenuRect = navigation.FloatingMenu?.RectTransform;
        statusNavigation = navigation.SystemBars;
        navigation.Fps?.SetActive(false);
    }

    /// <summary>Configures the shared web view once at start-up: placement, logging, toolbar, user agent, close handling.</summary>
    public void ConfigWebView()
    {
        webView = AppPlatform.WebView;
        var reference = Navigation.Of(Element.Scene).Get<ControllerMainMenu>()?.WebViewPanel;
        if (reference != null) webView.SetReferenceRectangle(reference);
        webView.SetVerboseLogging();
        HideToolbar();
        SetUserAgent();
        PreventClose();
        webView.Hide();
    }

    public void HideToolbar() => webView?.HideToolbarAndSpinner();

    public void SetUserAgent()
    {
        var agent = AppPlatform.Settings.ProductName.ToLowerInvariant() + "-" + AppPlatform.Device.PlatformWord;
        webView?.SetUserAgent(agent);
        PlatformLog.Info("user agent: " + agent);
    }

    /// <summary>The view never closes itself: only the screens' back operations close it.</summary>
    public void PreventClose()
    {
        if (webView != null) webView.CloseRequestHandler = () => false;
    }

    protected override void Update()
    {
        MoveCamera.Tick();
        MoveObject.Tick();
        OrbitCamera.Tick();

        // Development keys and the back key; not while typing into an input field.
        if (!Input.Current.KeyboardTaken)
        {
            if (Input.GetKeyDown(Key.S))
            {
                PlatformLog.Info("screenshot captured (" + shotIndex + ")");
                ScreenCapture.CaptureScreenshot("vivori_shot_" + shotIndex + ".png");
                shotIndex++;
            }
            if (Input.GetKeyDown(Key.C)) Utils.ServerLocationsCheck();
            if (Input.GetKeyDown(Key.Escape) || Input.GetKeyDown(Key.Backspace)) AndroidBackButton();
        }

        var bars = statusNavigation;
        if (bars == null) return;
        if (bars.StatusBarHeight != lastStatusBarHeight)
        {
            lastStatusBarHeight = bars.StatusBarHeight;
            float nav = bars.NavigationBarHeight;
            foreach (var (page, panel, pageY) in insetPages)
            {
                ApplyInsets(page, nav);
                Rearrange(panel, pageY);
            }
        }
        if (bars.NavigationBarHeight != lastNavigationBarHeight)
        {
            lastNavigationBarHeight = bars.NavigationBarHeight;
            if (floatingMenuRect != null) floatingMenuRect.AnchoredPosition = new Vector2(0, lastNavigationBarHeight + 17);
        }
        bars.ShowBars();
    }

    private void ApplyInsets(RectTransform rect, float navigationBarHeight)
    {
        rect.OffsetMax = new Vector2(0, -lastStatusBarHeight);
        rect.OffsetMin = new Vector2(0, navigationBarHeight);
    }

    private void Rearrange(ScrollPanelVertical? panel, float baseY)
    {
        if (panel == null) return;
        float before = panel.initialY;
        panel.initialY = baseY - lastStatusBarHeight;
        // The page keeps how far it is scrolled from its top, not its first item's y: a page at its top stays at
        // its (new) top, its first item fully below the header that the bar moved down.
        panel.ShiftItems(panel.initialY - before);
        panel.DoArrange(true);
    }

    /// <summary>The device back key: runs the back operation of the current screen (from the screen table).</summary>
    public void AndroidBackButton()
    {
        PlatformLog.Info("AndroidBackButton");
        ScreenTable.Back();
    }
}

/// <summary>
/// The system bar component on "Safe Zone": reports the bars' heights and shows them. Where the platform draws
/// no bars of its own (a desktop simulating a phone's), its two bands stand for them: opaque, over every screen,
/// so that a page scrolled under the status bar is not seen through it.
/// </summary>
public sealed class SystemBarComponent : Component
{
    public const string StatusBandName = "Status Bar Band", NavigationBandName = "Navigation Bar Band";

    /// <summary>The two bands, set by the design.</summary>
    internal RectTransform? statusBand, navigationBand;

    public float StatusBarHeight => AppPlatform.Bars.StatusBarHeight;
    public float NavigationBarHeight => AppPlatform.Bars.NavigationBarHeight;

    public void ShowBars()
    {
        AppPlatform.Bars.ShowBars();
        Fit(statusBand, AppPlatform.Bars.DrawsBars ? 0 : StatusBarHeight);
        Fit(navigationBand, AppPlatform.Bars.DrawsBars ? 0 : NavigationBarHeight);
    }

    private static void Fit(RectTransform? band, float height)
    {
        if (band == null) return;
        if (band.Element.ActiveSelf != height > 0) band.Element.SetActive(height > 0);
        // One unit more than the bar: the band overlaps the page's edge, so that the two soft edges meeting on a
        // fractional pixel leave no seam for what scrolls beneath to show through.
        float size = height > 0 ? height + 1 : 0;
        if (band.SizeDelta.Y != size) band.SizeDelta = band.SizeDelta with { Y = size };
    }
}
