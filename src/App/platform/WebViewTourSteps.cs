using System.Collections;
using Campus.Engine;

namespace Campus.App.Platform;

/// <summary>
/// The shared web view in the tour: a page over the dashboard's reference panel. The page is the app's own
/// sample, so the picture does not depend on the servers: a red frame on the page's edges shows whether the
/// page covers the rectangle exactly, a circle and a square of equal sides show whether it is stretched.
/// Without a browser the picture shows the view's short message instead.
/// </summary>
public sealed class WebViewTourSteps : ITourSteps
{
    public const string FileName = "Canvas Main Menu - web view.png";
    public const string SampleFileName = "web-view-sample.html";

    /// <summary>How long the tour waits for the page's picture (a browser starting on a busy machine).</summary>
    public const float Patience = 30f;

    public int Order => 50;

    public IEnumerable<TourStep> Steps()
    {
        yield return new TourStep(FileName, ShowSample, HidePage);
    }

    /// <summary>Opens the dashboard, shows the sample page over its panel and waits for its first picture.</summary>
    public static IEnumerator ShowSample()
    {
        // A page is shown once its screen has settled: no progress overlay over it.
        Utils.FindGo("Canvas Modal Dialog")?.SetActive(false);
        Utils.ProgressEnd();
        Utils.ActivateMenu("Canvas Main Menu", "", false, "");
        yield return new WaitSeconds(0.5f);
        var view = AppPlatform.WebView;
        var path = Path.Combine(AppPlatform.PersistentDataPath, SampleFileName);
        File.WriteAllText(path, SamplePage);
        view.Show();
        view.LoadLocalFile(path);
        yield return WaitForPicture(SampleFileName);
    }

    /// <summary>
    /// Waits until the page whose address ends with <paramref name="addressEnd"/> has finished loading and a picture
    /// of it has been shown (at most <see cref="Patience"/> seconds); without a browser, only until the view shows its message.
    /// </summary>
    public static IEnumerator WaitForPicture(string addressEnd) =>
        WaitForPicture(address => address.EndsWith(addressEnd, StringComparison.Ordinal), addressEnd);

    /// <summary>The same for the page whose finished address <paramref name="isPage"/> accepts, named <paramref name="name"/> in the log.</summary>
    public static IEnumerator WaitForPicture(Func<string, bool> isPage, string name)
    {
        var view = AppPlatform.WebView;
        var shared = view as SharedWebView;
        var framesAtFinish = -1;
        // Counted when the load's end is handed out: a picture handed out by the same pump comes after it.
        void OnFinished(IWebView _, string address)
        {
            if (isPage(address) && framesAtFinish < 0 && shared != null) framesAtFinish = shared.FramesShown;
        }
        view.PageFinished += OnFinished;
        try
        {
            if (shared == null) yield break;
            var waited = 0f;
            while (waited < Patience)
            {
                if (shared.StatusText is not null) break;
                // A picture that arrived after the load ended shows the finished page.
                if (framesAtFinish >= 0 && shared.FramesShown > framesAtFinish) break;
                yield return null;
                waited += Time.DeltaTime;
            }
            if (waited >= Patience) TourRunner.StepFailed("the web view showed no picture of " + name);
            // A few more frames for the page's last paint to arrive.
            yield return new WaitSeconds(0.3f);
        }
        finally
        {
            view.PageFinished -= OnFinished;
        }
    }

    public static void HidePage()
    {
        AppPlatform.WebView.Hide();
        AppPlatform.WebView.Load("about:blank");
    }

    /// <summary>Colours of the sample page that a test looks for in the window.</summary>
    public const string FrameColor = "#d0021b", CircleColor = "#2e86de", SquareColor = "#f5a623";

    /// <summary>The frame's width in CSS pixels; the shapes' side.</summary>
    public const int FrameWidth = 4, ShapeSide = 96;

    public static readonly string SamplePage = $$"""
        <!doctype html>
        <html lang="en"><head><meta charset="utf-8"><title>Web view</title>
        <style>
          html, body { margin: 0; min-height: 100%; background: #ffffff; color: #1b2233; font: 15px/1.45 sans-serif; }
          .frame { position: fixed; inset: 0; border: {{FrameWidth}}px solid {{FrameColor}}; pointer-events: none; }
          header { background: #173b6c; color: #fff; padding: 20px 20px 16px; }
          header h1 { margin: 0; font-size: 20px; }
          header p { margin: 4px 0 0; font-size: 13px; opacity: .8; }
          main { padding: 14px 20px; }
          .shapes { display: flex; gap: 24px; align-items: center; margin: 16px 0; }
          .circle { width: {{ShapeSide}}px; height: {{ShapeSide}}px; border-radius: 50%; background: {{CircleColor}}; }
          .square { width: {{ShapeSide}}px; height: {{ShapeSide}}px; background: {{SquareColor}}; }
          .muted { color: #67708a; font-size: 13px; }
        </style></head>
        <body>
          <div class="frame"></div>
          <header><h1>Web view</h1><p>A page over the dashboard's panel</p></header>
          <main>
            <p>The red frame runs along the edges of the panel. The circle and the square have equal sides:
               a page stretched in one direction would turn them into an oval and an oblong.</p>
            <div class="shapes"><div class="circle"></div><div class="square"></div></div>
            <p class="muted">Links open in this view; the pointer, the wheel and the keyboard go to the page.</p>
            <p><a href="#top">A link</a> · <input placeholder="A text field" style="font:inherit;padding:6px 8px;width:60%"></p>
          </main>
        </body></html>
        """;
}
