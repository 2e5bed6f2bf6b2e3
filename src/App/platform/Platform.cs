using Campus.Engine;

namespace Campus.App.Platform;

/// <summary>
/// The platform services the app reaches, set once when the app is put together (the window host, the
/// tour or a test) and read by the screens. They belong to the flow of work that set them (<see cref="Flow"/>):
/// the app's run, or one test and what it starts.
/// </summary>
public static class AppPlatform
{
    private sealed class Services
    {
        public AppSettings Settings = new();
        public IWebView WebView = new RecordingWebView();
        public ISystemBars Bars = new DesktopSystemBars();
        public IDeviceInfo Device = new DesktopDeviceInfo(Path.GetTempPath());
        public IAddressOpener Opener = new DesktopAddressOpener();
        public IPushClient Push = new UnavailablePushClient();
        public IImagePicker Picker = new DesktopImagePicker();
        public IQrEncoder QrEncoder = new QrEncoder();
        public IQrScanner QrScanner = new QrScanner();
        public IDesktopNotifier Notifier = new NoDesktopNotifier();
        public string PersistentDataPath = Path.GetTempPath();
    }

    private static readonly FlowLocal<Services> PerFlow = new(() => new Services());

    public static AppSettings Settings { get => PerFlow.Value.Settings; set => PerFlow.Own.Settings = value; }
    public static IWebView WebView { get => PerFlow.Value.WebView; set => PerFlow.Own.WebView = value; }
    public static ISystemBars Bars { get => PerFlow.Value.Bars; set => PerFlow.Own.Bars = value; }
    public static IDeviceInfo Device { get => PerFlow.Value.Device; set => PerFlow.Own.Device = value; }
    public static IAddressOpener Opener { get => PerFlow.Value.Opener; set => PerFlow.Own.Opener = value; }
    public static IPushClient Push { get => PerFlow.Value.Push; set => PerFlow.Own.Push = value; }
    public static IImagePicker Picker { get => PerFlow.Value.Picker; set => PerFlow.Own.Picker = value; }
    public static IQrEncoder QrEncoder { get => PerFlow.Value.QrEncoder; set => PerFlow.Own.QrEncoder = value; }
    public static IQrScanner QrScanner { get => PerFlow.Value.QrScanner; set => PerFlow.Own.QrScanner = value; }
    public static IDesktopNotifier Notifier { get => PerFlow.Value.Notifier; set => PerFlow.Own.Notifier = value; }

    /// <summary>Private storage: the app's own data folder.</summary>
    public static string PersistentDataPath { get => PerFlow.Value.PersistentDataPath; set => PerFlow.Own.PersistentDataPath = value; }
}
