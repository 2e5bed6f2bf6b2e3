/*
 * Checks the parts of the Chromium web view that can be tested without launching a browser:
 * finding the executable, the launch switches, the render scale, the address form and the size
 * read from picture bytes. The tests call static methods directly, so nothing is pumped or waited
 * for. The search tests use two temporary folders as the entries of a search path; Place puts
 * files in them, and Dispose removes both, as xUnit creates a new instance for each test case.
 */
using Campus.App.Tests.Support;
using Campus.App.Platform;

namespace Campus.App.Tests.WebView;

[Collection(ServersAndBrowsers.Name)]
public sealed class ChromiumLocatorTests : IDisposable
{
    private readonly string first = Directory.CreateTempSubdirectory("campus-path-a-").FullName;
    private readonly string second = Directory.CreateTempSubdirectory("campus-path-b-").FullName;

    /// <summary>
    /// The name ranks before the folder: in the second case chromium in the second folder beats
    /// google-chrome in the first.
    /// </summary>
    [Theory]
    [InlineData(new[] { "b:google-chrome", "a:chromium-browser" }, "a:chromium-browser")]
    [InlineData(new[] { "a:google-chrome", "b:chromium" }, "b:chromium")]
    [InlineData(new[] { "b:google-chrome" }, "b:google-chrome")]
    [InlineData(new string[0], null)]
    public void PathIsSearchedByNameInPreferenceOrder(string[] installed, string? expected)
    {
        foreach (var entry in installed) File.WriteAllText(Place(entry), "");
        var path = first + Path.PathSeparator + second;
        Assert.Equal(expected is null ? null : Place(expected), ChromiumLocator.Find(null, path));
    }

    [Fact]
    public void TheSettingWinsAndAMissingSettingFindsNothing()
    {
        File.WriteAllText(Place("a:chromium"), "");
        var configured = Place("b:my-browser");
        File.WriteAllText(configured, "");
        Assert.Equal(configured, ChromiumLocator.Find(configured, first));
        // The first folder still holds a chromium, so null shows that a configured path that does
        // not exist is not replaced by a search.
        Assert.Null(ChromiumLocator.Find(Path.Combine(second, "absent"), first));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheSandboxIsOnlyLeftOffForRoot(bool root)
    {
        var args = ChromiumLocator.Arguments(1.25, root);
        Assert.Equal(root, args.Contains("--no-sandbox"));
        Assert.Contains("--headless", args);
        Assert.Contains("--disable-quic", args);
        Assert.Contains("--force-device-scale-factor=1.25", args);
        // Pictures in pages get the app's own pixel budget: 4096 × 4096 pixels of four bytes.
        Assert.Contains("--max-decoded-image-size-mb=64", args);
    }

    [Theory]
    [InlineData(450, 375)]
    [InlineData(430, 375)]
    [InlineData(750, 375)]
    [InlineData(600, 285)]
    public void TheRenderScaleNeverRoundsAPageAPixelWider(int windowPixels, int cssWidth)
    {
        var scale = windowPixels / 375.0;
        foreach (var asGiven in new[] { scale, (float)scale })
        {
            // (float)1.2 lies slightly above 1.2, and 375 times it rounds up to 451 pixels instead
            // of 450. The scale handed out must therefore be the exact one or at most 0.0001 below
            // it.
            var given = ChromiumLocator.RenderableScale(asGiven);
            Assert.InRange(given, scale - 1e-4, scale);
            Assert.Equal(Math.Round(scale * cssWidth), Math.Ceiling((float)given * cssWidth));
        }
    }

    [Theory]
    [InlineData("about:blank", "about:blank")]
    [InlineData("http://127.0.0.1:5080/saml/www/?login=1", "http://127.0.0.1:5080/saml/www/?login=1")]
    [InlineData("/tmp/store/index.html", "file:///tmp/store/index.html")]
    [InlineData("/tmp/a b/ő.html", "file:///tmp/a%20b/%C5%91.html")]
    public void AddressesStayAndFilePathsBecomeFileAddresses(string given, string expected) =>
        Assert.Equal(expected, ChromiumWebView.ToAddress(given));

    [Fact]
    public void PictureSizesAreReadFromTheirHeaders()
    {
        // A PNG header of 3 x 2 pixels and a baseline JPEG header of 450 x 720.
        byte[] png = [0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R', 0, 0, 0, 3, 0, 0, 0, 2, 8, 6, 0, 0, 0];
        // Two segments come before the frame header and have to be passed by their lengths. Height
        // is stored before width: 0x02D0 is 720 and 0x01C2 is 450.
        byte[] jpeg = [0xFF, 0xD8, 0xFF, 0xE0, 0, 4, 0, 0, 0xFF, 0xC4, 0, 3, 0, 0xFF, 0xC0, 0, 11, 8, 0x02, 0xD0, 0x01, 0xC2, 3, 0, 0, 0];
        Assert.True(WebViewImageSize.TryRead(png, out var w, out var h));
        Assert.Equal((3, 2), (w, h));
        Assert.True(WebViewImageSize.TryRead(jpeg, out w, out h));
        Assert.Equal((450, 720), (w, h));
        Assert.False(WebViewImageSize.TryRead([0xFF, 0xD8, 0xFF], out _, out _));
        Assert.False(WebViewImageSize.TryRead("not a picture"u8, out _, out _));
    }

    /// <summary>
    /// The letter picks the folder and the name starts after the colon: "b:chromium" is chromium in
    /// the second folder.
    /// </summary>
    private string Place(string entry) => Path.Combine(entry[0] == 'a' ? first : second, entry[2..]);

    public void Dispose()
    {
        Directory.Delete(first, true);
        Directory.Delete(second, true);
    }
}
