using Campus.App.Data;
using Campus.App.Design;
using Campus.App.Net;
using Campus.App.Platform;
using Campus.App.Widgets;
using Campus.Engine;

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
        OwnerOnly.Folder(storage);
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
        PlatformLog.Clock = AppClock.Time;
        try
        {
            PlatformLog.OpenFile(Path.Combine(storage, "campus.log"), settings.FileLogLevel);
            OwnerOnly.File(Path.Combine(storage, "campus.log"));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { PlatformLog.Info("no log file: " + ex.Message); }
        PlatformLog.Info("settings: " + settings);
        TapSlop.Pixels = settings.TapSlop;
        PictureCache.Shared = PictureCache.For(settings.PictureMemoryBytes, ReplyStore.Pictures);
        LoadFonts();

        Time.Reset();
        // A new app: the servers count as answering and no screen shows kept lists yet.
        Campus.App.Net.ConnectionState.Reset();
        ConnectionLine.ResetMarks();
        InputField.ResetFocus();
        Utils.ResetNavigation();
        var scene = new Scene();
        var view = webView ?? new RecordingWebView();
        AppPlatform.WebView = view;
        AppScene.Build(scene);
        AttachPush(scene, settings);
        if (view is RecordingWebView rec && rec.Element == null) rec.Element = Navigation.Of(scene).WebViewElement;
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
