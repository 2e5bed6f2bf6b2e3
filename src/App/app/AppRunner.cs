using System.Diagnostics;
using System.Runtime.InteropServices;
using Campus.App.Platform;
using Campus.Engine;

namespace Campus.App;

/// <summary>
/// Runs the composed app in a host: the raylib window (the normal case; on a machine without a display the app
/// starts itself again under Xvfb), or the headless host with "--headless". Both run the same scene.
/// </summary>
public static class AppRunner
{
    /// <summary>Set on the process started under Xvfb, so that it never starts another one.</summary>
    private const string UnderXvfbVariable = "CAMPUS_UNDER_XVFB";

    /// <summary>The virtual screen: large enough for a portrait window, 24-bit colour for OpenGL.</summary>
    public const string XvfbScreen = "-screen 0 1280x1024x24";

    public static int Run(AppSettings settings, RunOptions options)
    {
        if (options.Headless) return RunHeadless(settings, options);
        if (!WindowHost.DisplayAvailable)
        {
            if (RelaunchUnderXvfb() is { } code) return code;
            Console.Error.WriteLine("error: no display to open the window on (set DISPLAY, install xvfb, or pass --headless)");
            return 2;
        }
        return RunWindow(settings, options);
    }

    private static int RunWindow(AppSettings settings, RunOptions options)
    {
        var host = new WindowHost(new WindowHostOptions
        {
            Width = settings.WindowWidth,
            Height = settings.WindowHeight,
            Title = settings.ProductName,
            FrameStats = options.FrameStats,
            // The window comes back where the user left it; the tour's pictures keep the settings' size.
            PlacementFile = options.TourDir is null ? Path.Combine(settings.PrivateStorage, "window.json") : null,
            RestoreSize = !settings.WindowSizeGiven,
            // A run of a given number of frames counts frames: it draws every one.
            WaitWhenIdle = settings.WaitWhenIdle && options.MaxFrames <= 0,
        });
        SharedWebView? webView = null;
        using var signals = EndOnSignals(host.RequestExit);
        // Push messages that come while the window is behind others show on the desktop too (not during the tour).
        using var notifier = options.TourDir is null ? new FreedesktopNotifier(appName: settings.ProductName) : null;
        if (notifier != null) AppPlatform.Notifier = notifier;
        try
        {
            var scene = OpenWhileComposing(host, settings);
            webView = SharedWebView.AttachToScene(scene, settings);
            var tour = options.TourDir is { } dir ? AddTour(scene, dir, () => host.RequestExit()) : null;
            if (options.Screen is { } screen) OpenAfterStart(scene, screen);
            host.Run(options.MaxFrames);
            host.WaitForScreenshots();
            return TourResult(tour, drawn: true, Console.Error);
        }
        finally
        {
            AppPlatform.Notifier = new NoDesktopNotifier();
            webView?.Dispose();
            host.Dispose();
            PlatformLog.CloseFile();
        }
    }

    /// <summary>
    /// Composes the scene on a worker thread while this thread opens the window (the window and its OpenGL objects
    /// belong to the thread that draws): the two take about as long as each other, and neither needs the other until
    /// the first frame, where the start-up sequence runs as before. Composing touches no window and no OpenGL.
    /// Beside both, <see cref="StartWarmUp"/> does ahead what composing and the first replies would wait for.
    /// </summary>
    public static Scene OpenWhileComposing(WindowHost host, AppSettings settings)
    {
        // The platform services, the profile and the log that composing sets are this flow's, shared with the worker.
        Flow.Own();
        StartWarmUp.Begin();
        var composing = Task.Run(() => CampusApp.Compose(settings));
        try { host.Open(); }
        catch
        {
            composing.Wait();
            throw;
        }
        var scene = composing.GetAwaiter().GetResult();
        scene.MakeCurrent();
        host.SetScene(scene);
        return scene;
    }

    private static int RunHeadless(AppSettings settings, RunOptions options)
    {
        var scene = CampusApp.Compose(settings);
        var host = new HeadlessHost(scene, settings.WindowWidth, settings.WindowHeight);
        bool exit = false;
        var tour = options.TourDir is { } dir ? AddTour(scene, dir, () => exit = true) : null;
        if (options.Screen is { } screen) OpenAfterStart(scene, screen);
        int frames = options.MaxFrames > 0 ? options.MaxFrames : tour != null ? 60 * 60 * 5 : 1;
        for (int i = 0; i < frames && !exit; i++)
        {
            if (scene.Tasks.TransfersInFlight > 0) Thread.Sleep(1);
            host.Step();
        }
        PlatformLog.CloseFile();
        return TourResult(tour, drawn: false, Console.Error);
    }

    /// <summary>
    /// SIGTERM and SIGHUP end the app as closing its window does (the frame loop stops, the browser is closed);
    /// should the loop not stop within a few seconds, the process exits, and its exit handler kills the browser.
    /// </summary>
    private static IDisposable EndOnSignals(Action requestExit)
    {
        void Handle(PosixSignalContext context)
        {
            context.Cancel = true;
            PlatformLog.Info("ending on " + context.Signal);
            requestExit();
            int code = 128 + (context.Signal == PosixSignal.SIGHUP ? 1 : 15);
            _ = Task.Delay(TimeSpan.FromSeconds(5)).ContinueWith(_ => Environment.Exit(code), TaskScheduler.Default);
        }
        var registrations = new[] { PosixSignal.SIGTERM, PosixSignal.SIGHUP }.Select(s => PosixSignalRegistration.Create(s, Handle)).ToList();
        return new Registrations(registrations);
    }

    private sealed class Registrations(List<PosixSignalRegistration> all) : IDisposable
    {
        public void Dispose() => all.ForEach(r => r.Dispose());
    }

    /// <summary>Adds the tour to the scene; <paramref name="exit"/> stops the host once every picture is taken.</summary>
    public static TourRunner AddTour(Scene scene, string folder, Action exit)
    {
        var element = scene.Create("Tour");
        element.Internal = true;
        var tour = element.AddComponent<TourRunner>();
        tour.Folder = folder;
        tour.Finished = exit;
        return tour;
    }

    /// <summary>Opens a screen once the start-up sequence has opened the first one.</summary>
    public static void OpenAfterStart(Scene scene, string screen)
    {
        var element = scene.Create("Start Screen");
        element.Internal = true;
        element.AddComponent<StartScreen>().Screen = screen;
    }

    private sealed class StartScreen : Component
    {
        public string Screen = "";

        protected override void Start() => StartTask(Open());

        private System.Collections.IEnumerator Open()
        {
            yield return null;
            if (Utils.FindGo(Screen) == null) PlatformLog.Error($"no screen '{Screen}'");
            else Utils.ActivateMenu(Screen, "", false, "");
        }
    }

    /// <summary>
    /// The tour's exit code: 0 when every step showed its picture (and, in the window, every picture was saved); 1,
    /// with a line on <paramref name="error"/> per failed step naming it, otherwise.
    /// </summary>
    internal static int TourResult(TourRunner? tour, bool drawn, TextWriter error)
    {
        if (tour == null) return 0;
        if (!tour.Done)
        {
            error.WriteLine("error: the tour did not finish (the window was closed or the frame limit reached)");
            return 1;
        }
        var failures = new List<string>(tour.Failures);
        if (drawn) failures.AddRange(tour.Written.Where(p => !File.Exists(p)).Select(p => Path.GetFileName(p) + ": the picture was not saved"));
        if (failures.Count > 0)
        {
            foreach (var f in failures) error.WriteLine("error: tour step " + f);
            error.WriteLine($"error: the tour failed: {failures.Count} of {tour.Written.Count} steps");
            return 1;
        }
        var line = drawn
            ? $"tour: {tour.Written.Count} pictures in {Path.GetFullPath(tour.Folder)}"
            : $"tour: {tour.Written.Count} screens visited; the headless host draws nothing, so no pictures were saved";
        PlatformLog.Info(line);
        // The tour's result is the command's answer: shown even when the console shows only errors.
        if (!PlatformLog.Console && PlatformLog.ConsoleErrors) Console.WriteLine(line);
        return 0;
    }

    /// <summary>Starts this program again under xvfb-run and waits for it; null when xvfb-run is not installed.</summary>
    private static int? RelaunchUnderXvfb()
    {
        if (Environment.GetEnvironmentVariable(UnderXvfbVariable) == "1") return null;
        var xvfbRun = FindOnPath("xvfb-run");
        if (xvfbRun == null) return null;
        var process = Environment.ProcessPath;
        if (process == null) return null;
        var start = new ProcessStartInfo(xvfbRun) { UseShellExecute = false };
        start.ArgumentList.Add("-a");
        start.ArgumentList.Add("-s");
        start.ArgumentList.Add(XvfbScreen);
        start.ArgumentList.Add(process);
        var args = Environment.GetCommandLineArgs();
        // Run as "dotnet Campus.App.dll ...", the first argument is the program's file; as the apphost it is not.
        bool viaDotnet = Path.GetFileNameWithoutExtension(process).Equals("dotnet", StringComparison.OrdinalIgnoreCase);
        if (viaDotnet) start.ArgumentList.Add(typeof(AppRunner).Assembly.Location);
        foreach (var a in args.Skip(1)) start.ArgumentList.Add(a);
        start.Environment[UnderXvfbVariable] = "1";
        PlatformLog.Info("no display: running on a virtual one (xvfb-run)");
        using var child = Process.Start(start);
        if (child == null) return null;
        child.WaitForExit();
        return child.ExitCode;
    }

    private static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (dir.Length == 0) continue;
            var path = Path.Combine(dir, name);
            if (File.Exists(path)) return path;
        }
        return null;
    }
}
