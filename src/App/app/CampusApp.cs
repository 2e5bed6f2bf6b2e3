using Campus.App.Design;
using Campus.App.Platform;
using Campus.Engine;
using GameUtils;

namespace Campus.App;

/// <summary>Puts the app together: settings and platform services, fonts, private storage, the log and the scene.</summary>
public static class CampusApp
{
    private static bool _fontsLoaded;
    private static readonly Lock FontsLock = new();

    /// <summary>Builds the scene on the given platform services; the caller's host then runs its frames.</summary>
    public static Scene Compose(AppSettings settings, IWebView? webView = null, ISystemBars? bars = null, IDeviceInfo? device = null)
    {
        var storage = settings.PrivateStorage;
        Directory.CreateDirectory(storage);
        AppPlatform.Settings = settings;
        AppPlatform.PersistentDataPath = storage;
        AppPlatform.Device = device ?? new DesktopDeviceInfo(storage, settings.Language);
        AppPlatform.Bars = bars ?? new DesktopSystemBars { StatusBarHeight = settings.StatusBarHeight, NavigationBarHeight = settings.NavigationBarHeight };
        AppPlatform.Picker = new DesktopImagePicker(settings.Pictures);
        if (string.Equals(settings.ConsoleLog, "errors", StringComparison.OrdinalIgnoreCase))
        {
            PlatformLog.Console = false;
            PlatformLog.ConsoleErrors = true;
        }
        try { PlatformLog.OpenFile(Path.Combine(storage, "campus.log")); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { PlatformLog.Info("no log file: " + ex.Message); }
        PlatformLog.Info("settings: " + settings);
        TapSlop.Pixels = settings.TapSlop;
        LoadFonts();

        Time.Reset();
        InputField.ResetFocus();
        Utils.ResetNavigation();
        var scene = new Scene();
        var view = webView ?? new RecordingWebView();
        AppPlatform.WebView = view;
        AppScene.Build(scene);
        AttachPush(scene, settings);
        if (view is RecordingWebView rec && rec.Element == null) rec.Element = scene.Find(Main.WebViewElementName);
        return scene;
    }

    /// <summary>
    /// The desktop push client on the servers' push channel, unless push is off ("PushChannel" "none") or the app
    /// runs in doorman mode; otherwise the platform has no push client and the push controller says so once.
    /// </summary>
    private static void AttachPush(Scene scene, AppSettings settings)
    {
        (AppPlatform.Push as IDisposable)?.Dispose();
        AppPlatform.Push = new UnavailablePushClient();
        var channel = settings.PushChannelAddress;
        if (settings.Doorman || channel.Length == 0) return;
        DesktopPushClient.AttachToScene(scene, new PushChannelOptions(channel, AppPlatform.Device.DeviceId)
        {
            // The token an earlier run kept in the profile, which loads after the scene is built.
            ReadSavedToken = () => UserProfile.profile?.token,
            ConnectTimeout = settings.Limits.Connect,
            RequestTimeout = settings.Limits.Transfer,
        });
    }

    /// <summary>
    /// Loads the three Poppins faces once per process (their metrics lay text out in every host); a call while
    /// another thread loads them waits for that load.
    /// </summary>
    public static void LoadFonts()
    {
        lock (FontsLock) LoadFontsOnce();
    }

    private static void LoadFontsOnce()
    {
        if (_fontsLoaded) return;
        var regular = PackedResources.Read("Poppins-Regular.ttf");
        var semi = PackedResources.Read("Poppins-SemiBold.ttf");
        var bold = PackedResources.Read("Poppins-Bold.ttf");
        if (regular != null && semi != null && bold != null)
        {
            Fonts.Load(regular, semi, bold);
            _fontsLoaded = true;
        }
        else PlatformLog.Error("packed fonts missing; text uses fallback metrics");
    }
}
