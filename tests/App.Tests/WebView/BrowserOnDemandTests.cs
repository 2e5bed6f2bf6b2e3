using System.Diagnostics;
using Campus.App.Platform;
using Campus.App.Tests.Net;
using Campus.App.Tests.Support;

namespace Campus.App.Tests.WebView;

/// <summary>
/// The app's browser runs only while pages are wanted: none with the dashboard and no page, one from the first page
/// on, and none again after the idle time without a shown page; its profile folder lives and goes with it, in the
/// app's storage, also when the browser is killed.
/// </summary>
public sealed class BrowserOnDemandTests(Xunit.Abstractions.ITestOutputHelper output) : IDisposable
{
    private readonly AppHarness app = new(start: false);

    public void Dispose() => app.Dispose();

    /// <summary>Processes below this one whose command line names the app's storage: the browser, its helpers and its watchdog.</summary>
    private int BrowserProcesses() => Descendants(Environment.ProcessId).Count(pid => CommandLine(pid).Contains(app.Storage, StringComparison.Ordinal));

    private static IEnumerable<int> Descendants(int root)
    {
        var parents = new Dictionary<int, int>();
        foreach (var dir in Directory.GetDirectories("/proc"))
            if (int.TryParse(Path.GetFileName(dir), out var pid))
                try
                {
                    var stat = File.ReadAllText(Path.Combine(dir, "stat"));
                    // The fields after the command's name, which may hold spaces and brackets.
                    var rest = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                    parents[pid] = int.Parse(rest[1]);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException) { }
        bool Below(int pid)
        {
            for (int guard = 0; guard < 64 && parents.TryGetValue(pid, out var parent); guard++)
            {
                if (parent == root) return true;
                pid = parent;
            }
            return false;
        }
        return parents.Keys.Where(Below).ToList();
    }

    private static string CommandLine(int pid)
    {
        try { return File.ReadAllText($"/proc/{pid}/cmdline").Replace('\0', ' '); }
        catch (IOException) { return ""; }
    }

    private SharedWebView Attach()
    {
        var view = SharedWebView.AttachToScene(app.Scene, app.Settings)!;
        app.Host.Step();
        return view;
    }

    private void StepFor(TimeSpan time)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < time)
        {
            app.Host.Step();
            Thread.Sleep(5);
        }
    }

    [Fact]
    public void The_browser_starts_with_the_first_page_and_closes_with_its_profile_after_the_idle_time_without_a_shown_page()
    {
        using var server = new TestHttpServer();
        var address = server.Page("/first/", "<html><body style='background:#0a5'>First page</body></html>");
        var view = Attach();
        var driver = new SceneWebViewDriver(app.Host, view);
        view.Browser.IdleTimeout = TimeSpan.FromSeconds(1);

        // The dashboard with no page, and a page closed (the blank page loaded): no browser, for longer than a launch takes.
        view.Load("about:blank");
        StepFor(TimeSpan.FromSeconds(3));
        Assert.Equal(WebViewBrowserState.Idle, view.Browser.State);
        Assert.Equal(0, BrowserProcesses());

        // The first page starts it, and shows.
        var tapped = Stopwatch.StartNew();
        view.Show();
        view.Load(address);
        Assert.True(driver.RunUntil(() => view.FramesShown > 0), string.Join("\n", app.Log));
        output.WriteLine($"first page shown {tapped.ElapsedMilliseconds} ms after it was asked for (a browser launch included)");
        Assert.True(BrowserProcesses() > 0);
        var profile = view.Browser.ProfileFolder;
        Assert.NotNull(profile);
        Assert.StartsWith(app.Storage, profile);
        Assert.True(Directory.Exists(profile));

        // Hidden for the idle time: the browser and its profile folder are gone.
        view.Hide();
        Assert.True(driver.RunUntil(() => view.Browser.State == WebViewBrowserState.Idle && BrowserProcesses() == 0 && !Directory.Exists(profile)),
            $"state {view.Browser.State}, {BrowserProcesses()} browser processes, profile kept: {Directory.Exists(profile)}\n" + string.Join("\n", app.Log));

        // Shown again, the browser starts again with the page shown last.
        int shownBefore = view.FramesShown;
        view.Show();
        Assert.True(driver.RunUntil(() => view.FramesShown > shownBefore && view.CurrentAddress == address), string.Join("\n", app.Log));
        Assert.True(BrowserProcesses() > 0);
    }

    [Fact]
    public void A_killed_browser_leaves_no_profile_behind_once_the_app_closes_it()
    {
        using var server = new TestHttpServer();
        var view = Attach();
        var driver = new SceneWebViewDriver(app.Host, view);
        view.Show();
        view.Load(server.Page("/p/", "<html><body>Page</body></html>"));
        Assert.True(driver.RunUntil(() => view.Browser.State == WebViewBrowserState.Ready && view.Browser.BrowserProcessId is not null), string.Join("\n", app.Log));
        var profile = view.Browser.ProfileFolder!;
        // The browser is told its profile: left to itself PuppeteerSharp would make one in the temporary folder.
        Assert.All(Descendants(Environment.ProcessId).Where(p => CommandLine(p).Contains("--user-data-dir", StringComparison.Ordinal)),
            p => Assert.Contains("--user-data-dir=" + profile, CommandLine(p)));

        using (var browser = Process.GetProcessById(view.Browser.BrowserProcessId!.Value)) browser.Kill(entireProcessTree: true);
        Assert.True(driver.RunUntil(() => view.Browser.State == WebViewBrowserState.Failed), string.Join("\n", app.Log));
        view.Dispose();
        Assert.False(Directory.Exists(profile), "the killed browser's profile was left behind");
        Assert.Equal(0, BrowserProcesses());
    }
}
