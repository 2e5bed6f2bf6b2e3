using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.Json;
using Campus.App.Platform;

namespace Campus.App.Tests.WebView;

/// <summary>
/// A real Chromium web view in a fresh private storage folder, pumped by the test thread the way the
/// frame loop pumps it, with helpers that wait for what the page reports.
/// </summary>
public sealed class ChromiumHarness : IDisposable
{
    // Generous: a browser launch on a loaded machine can take many seconds; a passing test never waits this long.
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    public ChromiumHarness(string? executablePath = null, int width = 375, int height = 600, double scale = 1)
    {
        Storage = Directory.CreateTempSubdirectory("campus-webview-").FullName;
        View = new ChromiumWebView(Storage, executablePath, line => Log.Enqueue(line));
        View.SetViewport(width, height, scale);
        View.VerboseLogging = Environment.GetEnvironmentVariable("WEBVIEW_VERBOSE") == "1";
        View.PageMessageReceived += m => { Messages.Add(m); MessageThreads.Add(Environment.CurrentManagedThreadId); };
        View.PageFinished += address => Finished.Add(address);
        View.CloseRequested += () => CloseRequests++;
    }

    public string Storage { get; }
    public ChromiumWebView View { get; }
    public ConcurrentQueue<string> Log { get; } = new();
    public List<PageMessage> Messages { get; } = [];
    public List<int> MessageThreads { get; } = [];
    public List<string> Finished { get; } = [];
    public int CloseRequests { get; private set; }

    /// <summary>Pumps until the condition holds; false when it did not within the patience.</summary>
    public bool PumpUntil(Func<bool> condition, TimeSpan? patience = null)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < (patience ?? Patience))
        {
            View.Pump();
            if (condition()) return true;
            Thread.Sleep(5);
        }
        return false;
    }

    /// <summary>Pumps for a while regardless, to show that something does not happen.</summary>
    public void PumpFor(TimeSpan time) => PumpUntil(() => false, time);

    public void LoadAndWait(string address)
    {
        var before = Finished.Count;
        View.Load(address);
        Assert.True(PumpUntil(() => Finished.Count > before), "the page did not finish loading: " + address + "\n" + string.Join("\n", Log));
    }

    public JsonElement Evaluate(string script)
    {
        string? result = null;
        var done = false;
        View.EvaluateJavaScript(script, r => { result = r; done = true; });
        Assert.True(PumpUntil(() => done), "the script did not answer: " + script);
        if (result is null && View.VerboseLogging) Console.WriteLine(string.Join("\n", Log));
        return result is null ? default : JsonDocument.Parse(result).RootElement.Clone();
    }

    /// <summary>Centre of the first element matching the selector, in page CSS pixels.</summary>
    public (double X, double Y) CenterOf(string selector)
    {
        var rect = Evaluate($"(() => {{ const r = document.querySelector({JsonSerializer.Serialize(selector)}).getBoundingClientRect(); return {{ x: r.left + r.width / 2, y: r.top + r.height / 2 }}; }})()");
        return (rect.GetProperty("x").GetDouble(), rect.GetProperty("y").GetDouble());
    }

    public void Click(string selector)
    {
        var (x, y) = CenterOf(selector);
        View.MouseMove(x, y);
        View.MouseDown(x, y);
        View.MouseUp(x, y);
    }

    public string WriteFile(string name, string html)
    {
        var path = Path.Combine(Storage, name);
        File.WriteAllText(path, html);
        return path;
    }

    public void Dispose()
    {
        View.Dispose();
        try { Directory.Delete(Storage, true); } catch (Exception) { }
    }
}
