using System.Diagnostics;
using Campus.Engine;
using Xunit.Abstractions;

namespace Campus.App.Tests.WebView;

/// <summary>
/// The window host's frame times while the shared web view shows a long page and the X wheel scrolls it, and the
/// time from a change in the page to its picture in the window. A measurement to read, not a check: run with
/// CAMPUS_MEASURE=1 xvfb-run -a -s "-screen 0 1280x1024x24" dotnet test tests/App.Tests -c Release
///   --filter WebViewWindowMeasurements --logger "console;verbosity=detailed"
/// </summary>
[Collection(RealWindow.Name)]
public sealed class WebViewWindowMeasurements(ITestOutputHelper output)
{
    [MeasurementFact]
    public void FrameTimesInTheWindowWhileAPageIsShownAndScrolled()
    {
        if (!WindowHost.DisplayAvailable) return;
        Measure(430, 880);
        Measure(720, 1000);
    }

    private void Measure(int width, int height)
    {
        using var app = new WindowWebViewApp(width, height);
        var file = Path.Combine(app.Storage, "long.html");
        File.WriteAllText(file, "<html><body style='margin:0;font:16px sans-serif'>" +
            string.Concat(Enumerable.Range(0, 900).Select(i => $"<p style='margin:0;padding:8px;background:hsl({i * 7 % 360},60%,85%)'>Line {i} of a long page that scrolls</p>")) +
            "</body></html>");
        // The dashboard alone, the page hidden: what the page adds is the difference.
        app.RunFrames(30);
        app.Host.Stats.Reset();
        app.RunFrames(180);
        var hidden = app.Host.Stats.Total;

        app.View.Show();
        app.View.LoadLocalFile(file);
        app.WaitForPage("long.html");
        var picture = app.View.PageElement.GetComponent<RawImage>()!;
        var panel = app.PanelInWindow();
        app.PointAt(new System.Numerics.Vector2(panel.X + panel.Width / 2, panel.Y + panel.Height / 2));

        // Shown, still.
        app.Host.Stats.Reset();
        app.RunFrames(180);
        var still = app.Host.Stats.Total;

        // Shown and scrolled: a wheel notch (100 CSS pixels) every fourth frame for six seconds, then one every
        // frame for three seconds (the page changes faster than it can be shown).
        var x = app.X;
        string Scrolled(int every, int frames)
        {
            app.Host.Stats.Reset();
            var pictures = app.View.FramesShown;
            var collections = (GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2));
            var allocated = GC.GetTotalAllocatedBytes();
            var before = app.Script("scrollY").GetDouble();
            var clock = Stopwatch.StartNew();
            // One run of the host's own loop: runs of one frame at a time would not time the frames.
            void Scroll(WindowHost host) { if (host.FrameCount % every == 0) x.Wheel(down: true); }
            app.Host.FrameEnded += Scroll;
            app.RunFrames(frames);
            app.Host.FrameEnded -= Scroll;
            var seconds = clock.Elapsed.TotalSeconds;
            var stats = app.Host.Stats.Total;
            var shown = (app.View.FramesShown - pictures) / seconds;
            var gc = $"gen0/1/2 collections {GC.CollectionCount(0) - collections.Item1}/{GC.CollectionCount(1) - collections.Item2}/{GC.CollectionCount(2) - collections.Item3}, {(GC.GetTotalAllocatedBytes() - allocated) / seconds / 1e6:0.0} MB allocated per second";
            var scrolled = app.Script("scrollY").GetDouble() - before;
            return $"{stats}\n    {scrolled:0} CSS px in {seconds:0.0} s, {shown:0.0} page pictures per second; {gc}";
        }
        var slow = Scrolled(4, 360);
        var fast = Scrolled(1, 180);

        // Page to screen: a colour change by script until the picture in the rectangle has it.
        File.WriteAllText(file, "<html><body style='margin:0;background:#000'></body></html>");
        app.View.LoadLocalFile(file);
        app.WaitForPage("long.html");
        var latencies = new List<double>();
        for (var i = 1; i <= 20; i++)
        {
            var red = (byte)(i * 12);
            var started = Stopwatch.GetTimestamp();
            app.View.EvaluateJavaScript($"document.body.style.background = 'rgb({red},0,0)'");
            app.RunUntil(() => picture.Texture is { } t && Math.Abs(t.Pixels[(t.Height / 2 * t.Width + t.Width / 2) * 4] - red) <= 3, 600);
            latencies.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
        }
        latencies.Sort();

        output.WriteLine($"window {Screen.Width}x{Screen.Height}, page picture {picture.Texture!.Width}x{picture.Texture.Height} px at scale {app.View.Browser.RenderScale:0.###}");
        output.WriteLine($"page hidden:           {hidden}");
        output.WriteLine($"page shown, still:     {still}");
        output.WriteLine($"scrolled, a notch every 4th frame: {slow}");
        output.WriteLine($"scrolled, a notch every frame:     {fast}");
        output.WriteLine($"page to screen: {latencies.Count} changes, median {latencies[latencies.Count / 2]:0.0} ms, 95th {latencies[(int)(latencies.Count * 0.95)]:0.0} ms, max {latencies[^1]:0.0} ms (until the picture is in the frame being drawn)");
    }
}
