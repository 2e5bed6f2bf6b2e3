/*
 * Measures the headless app with a page shown and prints the figures to the test output. The one
 * test first scrolls a long page for four seconds, timing each frame step and counting new
 * pictures, then changes a plain page's colour twenty times and times how long the picture takes
 * to show it. Both loops share one stopwatch and use Pace to hold 60 frames per second. The
 * assertions cover loading only, not speed.
 */
using System.Diagnostics;
using Campus.App.Platform;
using Campus.App.Tests.Support;
using Campus.Engine;
using Xunit.Abstractions;

namespace Campus.App.Tests.WebView;

/// <summary>Runs only when CAMPUS_MEASURE=1: a measurement to read, not a check.</summary>
public sealed class MeasurementFactAttribute : FactAttribute
{
    public MeasurementFactAttribute()
    {
        // Skip is set while the attribute is constructed; any value other than exactly "1" leaves
        // the test skipped.
        if (Environment.GetEnvironmentVariable("CAMPUS_MEASURE") != "1") Skip = "a measurement: set CAMPUS_MEASURE=1 to run it";
    }
}

/// <summary>
/// Frame times of the whole app while a page is shown and scrolled, and the time from a change in the
/// page to its picture on the screen. Run with
/// CAMPUS_MEASURE=1 dotnet test tests/App.Tests --filter WebViewMeasurements --logger "console;verbosity=detailed"
/// </summary>
public sealed class WebViewMeasurements(ITestOutputHelper output) : IDisposable
{
    private const double FrameBudgetMs = 1000.0 / 60;
    private readonly AppHarness app = new(start: false);

    [MeasurementFact]
    public void FrameTimesWhileScrollingAndPageToScreenLatency()
    {
        var view = SharedWebView.AttachToScene(app.Scene, app.Settings)!;
        app.Host.Width = app.Settings.WindowWidth;
        app.Host.Height = app.Settings.WindowHeight;
        app.Host.Step();
        var driver = new SceneWebViewDriver(app.Host, view);
        var file = Path.Combine(AppPlatform.PersistentDataPath, "measure.html");
        File.WriteAllText(file, "<html><body style='margin:0;font:16px sans-serif'>" +
            string.Concat(Enumerable.Range(0, 400).Select(i => $"<p style='margin:0;padding:8px;background:hsl({i * 7 % 360},60%,85%)'>Line {i} of a long page that scrolls</p>")) +
            "</body></html>");
        view.Show();
        view.LoadLocalFile(file);
        Assert.True(driver.WaitForPage("measure.html"));
        var picture = view.PageElement.GetComponent<RawImage>()!;
        // The first picture comes after the page has loaded, and the texture is read without a
        // null check below.
        Assert.True(driver.RunUntil(() => picture.Texture is not null));

        // Scrolling: a wheel step every frame, frames paced at 60 per second.
        var panel = view.ReferenceRectangle!.RectTransform!.ScreenRect;
        app.Host.MovePointer(panel.Center);
        var times = new List<double>();
        var updates = 0;
        var lastVersion = picture.Texture!.Version;
        var lastTexture = picture.Texture;
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(4))
        {
            var start = clock.Elapsed.TotalMilliseconds;
            app.Host.Wheel(-0.2f);
            app.Host.Step();
            // Taken before Pace, so the figure holds the work of the frame and not the waiting.
            var spent = clock.Elapsed.TotalMilliseconds - start;
            times.Add(spent);
            // A new picture may come as another texture object or as a new version of the same
            // one, so both are compared.
            if (!ReferenceEquals(picture.Texture, lastTexture) || picture.Texture!.Version != lastVersion)
            {
                updates++;
                lastTexture = picture.Texture;
                lastVersion = picture.Texture!.Version;
            }
            Pace(clock, start);
        }
        var scrolled = driver.ScriptNumber("scrollY");
        times.Sort();
        output.WriteLine($"window {app.Host.Width}x{app.Host.Height}, page {picture.Texture!.Width}x{picture.Texture.Height} px, scrolled {scrolled:0} CSS px");
        // The sorted list is read by position: of 240 frames the median is entry 120 and the 95th
        // percentile entry 228.
        output.WriteLine($"frame step while scrolling: {times.Count} frames, mean {times.Average():0.00} ms, median {times[times.Count / 2]:0.00} ms, 95th {times[(int)(times.Count * 0.95)]:0.00} ms, max {times[^1]:0.00} ms");
        // Divided by the four seconds of the loop: 120 updates give 30.0.
        output.WriteLine($"page pictures shown: {updates / 4.0:0.0} per second");

        // Latency: a colour change in the page until the picture in the rectangle shows it.
        File.WriteAllText(file, "<html><body style='margin:0;background:#000'></body></html>");
        view.LoadLocalFile(file);
        Assert.True(driver.WaitForPage("measure.html"));
        var latencies = new List<double>();
        for (var i = 1; i <= 20; i++)
        {
            // Runs from 12 to 240, so it fits a byte, and neighbouring values lie 12 apart: the
            // tolerance of 3 can't take the previous colour for the new one.
            var red = (byte)(i * 12);
            var started = clock.Elapsed.TotalMilliseconds;
            view.EvaluateJavaScript($"document.body.style.background = 'rgb({red},0,0)'");
            // Gives up after three seconds; a change that never shows is then counted with about
            // 3000 ms.
            while (clock.Elapsed.TotalMilliseconds - started < 3000)
            {
                var frameStart = clock.Elapsed.TotalMilliseconds;
                app.Host.Step();
                // Reads the red value of the centre pixel, at four bytes a pixel: in a 400x300
                // picture that is (150 * 400 + 200) * 4 = 240800.
                if (picture.Texture is { } t && Math.Abs(t.Pixels[((t.Height / 2) * t.Width + t.Width / 2) * 4] - red) <= 3) break;
                Pace(clock, frameStart);
            }
            latencies.Add(clock.Elapsed.TotalMilliseconds - started);
        }
        latencies.Sort();
        output.WriteLine($"page to screen: {latencies.Count} changes, median {latencies[latencies.Count / 2]:0.0} ms, 95th {latencies[(int)(latencies.Count * 0.95)]:0.0} ms, max {latencies[^1]:0.0} ms (frames paced at 60 per second)");
        view.Dispose();
    }

    private static void Pace(Stopwatch clock, double frameStart)
    {
        // Sleeps for the whole milliseconds left and spins through the rest, as Sleep is too
        // coarse to hit the end of the frame. After 6.2 ms of work, 10.47 remain: it sleeps 10 and
        // spins for what is left. A frame over budget returns at once.
        var rest = FrameBudgetMs - (clock.Elapsed.TotalMilliseconds - frameStart);
        if (rest > 1) Thread.Sleep((int)rest);
        while (clock.Elapsed.TotalMilliseconds - frameStart < FrameBudgetMs) Thread.SpinWait(50);
    }

    public void Dispose() => app.Dispose();
}
