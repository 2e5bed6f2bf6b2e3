namespace Campus.App.Platform;

/// <summary>
/// The platform services the app reaches, set once when the app is put together (the window host, the
/// tour or a test) and read by the screens.
/// </summary>
public static class AppPlatform
{
    public static AppSettings Settings { get; set; } = new();
    public static IWebView WebView { get; set; } = new RecordingWebView();
    public static ISystemBars Bars { get; set; } = new DesktopSystemBars();
    public static IDeviceInfo Device { get; set; } = new DesktopDeviceInfo(Path.GetTempPath());
    public static IAddressOpener Opener { get; set; } = new DesktopAddressOpener();
    public static IPushClient Push { get; set; } = new UnavailablePushClient();
    public static IImagePicker Picker { get; set; } = new DesktopImagePicker();
    public static IQrEncoder QrEncoder { get; set; } = new QrEncoder();
    public static IQrScanner QrScanner { get; set; } = new QrScanner();

    /// <summary>Private storage: the app's own data folder.</summary>
    public static string PersistentDataPath { get; set; } = Path.GetTempPath();
}
