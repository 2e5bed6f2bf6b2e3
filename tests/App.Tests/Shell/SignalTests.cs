using System.Diagnostics;
using Campus.App.Platform;

namespace Campus.App.Tests.Shell;

/// <summary>The program ended by a signal, as a session manager or a terminal ends it: its browser goes with it.</summary>
[Collection(RealWindow.Name)]
public sealed class SignalTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("campus-signal-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    /// <summary>The processes below <paramref name="root"/> (children, grandchildren ...), from /proc.</summary>
    private static List<int> Descendants(int root)
    {
        var parents = new Dictionary<int, int>();
        foreach (var dir in Directory.GetDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), out var pid)) continue;
            try
            {
                // A process can end between the listing and this read; the exception then just
                // leaves it out.
                var stat = File.ReadAllText(Path.Combine(dir, "stat"));
                // The name in parentheses may itself hold spaces or parentheses, so the cut is
                // made after the last one. From "42 (my app) S 7 ..." there remains "S 7 ...",
                // where fields[1] is the parent id 7.
                var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                parents[pid] = int.Parse(fields[1]);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException) { }
        }
        var found = new List<int>();
        var queue = new Queue<int>([root]);
        while (queue.Count > 0)
        {
            int p = queue.Dequeue();
            foreach (var (child, parent) in parents)
                if (parent == p) { found.Add(child); queue.Enqueue(child); }
        }
        return found;
    }

    private static bool IsBrowser(int pid)
    {
        try { return File.ReadAllText($"/proc/{pid}/cmdline").Contains("chrom", StringComparison.OrdinalIgnoreCase); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    /// <summary>
    /// An ended process stays in /proc with state Z until its parent collects it, so that state
    /// counts as not alive.
    /// </summary>
    private static bool Alive(int pid) => Directory.Exists($"/proc/{pid}") && File.ReadAllText($"/proc/{pid}/stat").Split(") ")[1][0] != 'Z';

    private static bool WaitFor(Func<bool> condition, TimeSpan within)
    {
        var end = DateTime.UtcNow + within;
        while (DateTime.UtcNow < end)
        {
            if (condition()) return true;
            Thread.Sleep(200);
        }
        // One last try after the deadline, so a condition that came true during the final sleep
        // still counts.
        return condition();
    }

    [WindowTheory]
    [InlineData("TERM")]
    [InlineData("HUP")]
    [InlineData("KILL")]   // no chance to clean up: the browser's watchdog ends it
    public void Ending_the_app_by_a_signal_leaves_no_browser_process(string signal)
    {
        Assert.NotNull(ChromiumLocator.Find(null));
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var a in new[]
        {
            Path.Combine(AppContext.BaseDirectory, "Campus.App.dll"),
            "--Storage", Path.Combine(_root, "storage"), "--Servers", "http://127.0.0.1:9",
            // The browser starts with the first page: the tour opens pages (the sign-in page, a sample page).
            "--tour", Path.Combine(_root, "tour"),
        })
            start.ArgumentList.Add(a);
        using var app = new Process { StartInfo = start };
        // Collected as it comes: the browser inherits the app's output, so reading it to its end would wait for the browser.
        var output = new System.Text.StringBuilder();
        app.OutputDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        app.ErrorDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        app.Start();
        app.BeginOutputReadLine();
        app.BeginErrorReadLine();
        string Output() { lock (output) return output.ToString(); }
        List<int> browser = [];
        try
        {
            // The browser with its helpers, once the web view reports it ready and its first page had a moment.
            Assert.True(WaitFor(() => Output().Contains("web view: Chromium") && Output().Contains(" ready in "), TimeSpan.FromSeconds(120)),
                "the web view did not report its browser ready\n" + Output());
            Thread.Sleep(1000);
            Assert.True(WaitFor(() => (browser = Descendants(app.Id).Where(IsBrowser).ToList()).Count >= 3, TimeSpan.FromSeconds(10)),
                "no browser started below " + app.Id + ": " + string.Join(", ", Descendants(app.Id)) + "\n" + Output());
            using (var kill = Process.Start("kill", ["-" + signal, app.Id.ToString()])) kill.WaitForExit();

            Assert.True(app.WaitForExit(TimeSpan.FromSeconds(30)), "the app did not end");
            Assert.True(WaitFor(() => !browser.Any(Alive), TimeSpan.FromSeconds(15)),
                $"browser processes left: {string.Join(", ", browser.Where(Alive))}\n{Output()}");
        }
        finally
        {
            if (!app.HasExited) app.Kill(entireProcessTree: true);
            foreach (var pid in browser.Where(Alive))
                try { Process.GetProcessById(pid).Kill(); } catch (ArgumentException) { } catch (InvalidOperationException) { }
        }
    }
}
