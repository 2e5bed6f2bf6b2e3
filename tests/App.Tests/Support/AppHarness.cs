using Campus.App.Platform;
using Campus.Engine;

namespace Campus.App.Tests.Support;

/// <summary>The whole app on the headless host, with its own private storage and a recording web view.</summary>
public sealed class AppHarness : IDisposable
{
    /// <param name="prepare">Puts files into the storage folder before the app starts (an older version's, say).</param>
    /// <param name="storage">The storage folder of an earlier run to start on (a restart); the caller removes it.</param>
    public AppHarness(string[]? settings = null, DesktopSystemBars? bars = null, string language = "en", bool start = true,
        Action<string>? prepare = null, string? storage = null)
    {
        ownsStorage = storage == null;
        Storage = storage ?? Directory.CreateTempSubdirectory("campus-test-").FullName;
        prepare?.Invoke(Storage);
        var args = new List<string> { "--Storage", Storage, "--Language", language, "--Servers", "http://127.0.0.1:9" };
        if (settings != null) args.AddRange(settings);
        Settings = AppSettings.Load(args.ToArray(), AppContext.BaseDirectory);
        Bars = bars ?? new DesktopSystemBars();
        WebView = new RecordingWebView();
        PlatformLog.Console = false;
        Log = new LogLines();
        PlatformLog.Capture = Log;
        Scene = CampusApp.Compose(Settings, WebView, Bars);
        Host = new HeadlessHost(Scene, 750, 1624);
        if (start) Host.Step();
    }

    public string Storage { get; }
    private readonly bool ownsStorage;
    public AppSettings Settings { get; }
    public DesktopSystemBars Bars { get; }
    public RecordingWebView WebView { get; }
    public Scene Scene { get; }
    public HeadlessHost Host { get; }
    public LogLines Log { get; }

    public Element Find(string path) => Scene.Find(path) ?? throw new InvalidOperationException($"no element '{path}'");
    public T Get<T>(string path) where T : class => Find(path).GetComponent<T>() ?? throw new InvalidOperationException($"'{path}' has no {typeof(T).Name}");
    public void Click(string path) => Host.Click(Find(path));

    public void Dispose()
    {
        // The push client's background task ends with the app.
        (AppPlatform.Push as IDisposable)?.Dispose();
        AppPlatform.Push = new UnavailablePushClient();
        PlatformLog.Capture = null;
        PlatformLog.CloseFile();
        if (ownsStorage) try { Directory.Delete(Storage, true); } catch (IOException) { }
    }
}
