/*
 * Runs the script built by AdvisingPrefill in real Chromium against pages from a local test
 * server, and checks the address rule that decides which page counts as the booking page.
 * PrefillBrowser owns the server and the browser; xUnit creates it once for the test class and
 * passes it to the constructor. The browser tests serve the same markup under a chosen path, have
 * buildForm create the fields, run the script and read the result back with JavaScript. Because
 * they share one browser, each loads its own page first, which discards the window state left by
 * the previous one.
 */
using Campus.App.Tests.Support;
using Campus.App.Platform;
using Campus.App.Screens.Search;
using Campus.App.Tests.Net;
using Campus.App.Tests.WebView;

namespace Campus.App.Tests.Search;

/// <summary>One browser for the pre-fill tests, started before the first of them; a launch that fails on a busy machine is tried again, as the app's next load would.</summary>
public sealed class PrefillBrowser : IDisposable
{
    public TestHttpServer Server { get; } = new();
    public ChromiumHarness Harness { get; } = new();

    /// <summary>
    /// Each attempt notes how many loads have finished before it starts, so an earlier finish
    /// cannot pass for this one. A Failed state ends the pumping early, and the second count check
    /// then tells a failure from a success.
    /// </summary>
    public PrefillBrowser()
    {
        var blank = Server.Page("/blank", "<html><body></body></html>");
        for (int attempt = 0; attempt < 3; attempt++)
        {
            var before = Harness.Finished.Count;
            Harness.View.Load(blank);
            if (Harness.PumpUntil(() => Harness.Finished.Count > before || Harness.View.State == WebViewBrowserState.Failed)
                && Harness.Finished.Count > before) return;
        }
        throw new InvalidOperationException("the browser did not start:\n" + string.Join("\n", Harness.Log));
    }

    public void Dispose()
    {
        Harness.Dispose();
        Server.Dispose();
    }
}

/// <summary>The advising pre-fill script in real Chromium, with values that try to break out of their strings.</summary>
[Collection(ServersAndBrowsers.Name)]
public sealed class AdvisingPrefillTests(PrefillBrowser browser) : IClassFixture<PrefillBrowser>
{
    // A booking page like the real one: header and footer roles, a form built a moment after loading. The fields
    // are text areas here so that a line break in a value shows too (a one-line input drops it by design).
    private const string Page = """
        <html><body>
        <header role="banner">Booking</header><main id="m"></main><footer role="contentinfo">Faculty</footer>
        <script>
        window.inputs = [];
        document.addEventListener('input', function (e) { window.inputs.push(e.target.id); });
        window.buildForm = function () {
          document.getElementById('m').innerHTML =
            '<textarea id="TextField10"></textarea><textarea id="TextField15"></textarea>' +
            '<textarea id="70187378-71ab-43ed-bca0-0a91792a336f"></textarea>';
        };
        </script></body></html>
        """;

    private static readonly string[] Hostile =
    [
        "Kovács \"Anna\" O'Brien",
        "back\\slash \\\" \\u0041",
        "two\nlines\nand a tab\t",
        "sep\u2028arator\u2029",
        "</script><script>window.pwned = 1</script>",
        "'); window.pwned = 1; ('",
        "\"]]; window.pwned = 1; [[\"",
        "${window.pwned = 1}` + (window.pwned = 1) + `",
        "<!-- <img src=x onerror='window.pwned=1'>",
    ];

    /// <summary>
    /// The page packs the three values into one JSON string, so line breaks and quotes come back
    /// unchanged. The order is TextField10, TextField15, then the long id, matching name, email and
    /// student id in the script's arguments.
    /// </summary>
    private static string[] Values(ChromiumHarness h) => System.Text.Json.JsonSerializer.Deserialize<string[]>(h.Evaluate(
        "JSON.stringify([document.getElementById('TextField10').value, document.getElementById('TextField15').value," +
        " document.getElementById('70187378-71ab-43ed-bca0-0a91792a336f').value])").GetString()!)!;

    [Fact]
    public void HostileValuesFillTheirFieldsExactlyAndRunNothing()
    {
        var (server, h) = (browser.Server, browser.Harness);
        var address = server.Page("/ext/advising", Page);

        foreach (var value in Hostile)
        {
            // Loading again for each value resets window.inputs and window.pwned; without it the
            // count of three events below would include those of the value before.
            h.LoadAndWait(address);
            var script = AdvisingPrefill.Script(value, value + "@campus.example", "ID" + value, server.Base + "/ext/advising");

            h.Evaluate(script);  // before the page has built its form: stops at the first field, harmlessly
            h.Evaluate("window.buildForm()");
            Assert.Equal(["", "", ""], Values(h));
            // This call hands back no result to wait on, so the test pumps until the page has
            // recorded three input events.
            h.View.EvaluateJavaScript(script);

            Assert.True(h.PumpUntil(() => h.Evaluate("window.inputs.length").GetInt32() == 3), value);
            Assert.Equal([value, value + "@campus.example", "ID" + value], Values(h));
            Assert.Equal(System.Text.Json.JsonValueKind.Undefined, h.Evaluate("window.pwned").ValueKind);
            Assert.Equal("none none", h.Evaluate(
                "document.querySelector('[role=banner]').style.display + ' ' + document.querySelector('[role=contentinfo]').style.display").GetString());
            // One input event per field, in filling order, shows that the script announces its
            // changes to the page and fills no field twice.
            Assert.Equal("[\"TextField10\",\"TextField15\",\"70187378-71ab-43ed-bca0-0a91792a336f\"]",
                h.Evaluate("JSON.stringify(window.inputs)").GetString());
        }
    }

    [Fact]
    public void OnAnyOtherPageTheScriptTouchesNothing()
    {
        var (server, h) = (browser.Server, browser.Harness);
        h.LoadAndWait(server.Page("/ext/other", Page));
        h.Evaluate("window.buildForm()");

        h.View.EvaluateJavaScript(AdvisingPrefill.Script("Anna", "a@campus.example", "ABC123", server.Base + "/ext/advising"));
        // Nothing signals that a script did nothing, so the test gives it a fixed 300 ms in which
        // a wrong fill would show.
        h.PumpFor(TimeSpan.FromMilliseconds(300));

        Assert.Equal(["", "", ""], Values(h));
        // An empty inline display means the header was never hidden.
        Assert.Equal("", h.Evaluate("document.querySelector('[role=banner]').style.display").GetString());
    }

    /// <summary>
    /// A trailing slash, a query and a fragment are ignored, while scheme, host, port and the whole
    /// path must agree: /ext/advisingx shares the prefix but is refused. A null or empty address
    /// simply gives false.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:5080/ext/advising", true)]
    [InlineData("http://127.0.0.1:5080/ext/advising/", true)]
    [InlineData("http://127.0.0.1:5080/ext/advising?slot=2#top", true)]
    [InlineData("http://127.0.0.1:5080/ext/advising/other", false)]
    [InlineData("http://127.0.0.1:5080/ext/advisingx", false)]
    [InlineData("http://127.0.0.1:5081/ext/advising", false)]
    [InlineData("https://127.0.0.1:5080/ext/advising", false)]
    [InlineData("http://evil.example/ext/advising", false)]
    [InlineData("about:blank", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void OnlyTheBookingPageCounts(string? shown, bool advising) =>
        Assert.Equal(advising, AdvisingPrefill.IsAdvisingPage(shown, "http://127.0.0.1:5080/ext/advising"));
}
