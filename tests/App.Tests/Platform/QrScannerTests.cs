/*
 * Tests reading QR codes from picture files, first through QrScanner.ReadFile and then through the
 * DesktopQrScanner component. Write draws a code into a larger scene and saves it under the test's
 * temporary folder. ReadFile answers a text together with a QrFileProblem, so failures are told
 * apart by value rather than by exception. The component test drops files on the headless host,
 * runs frames until the read lands, and follows the result event and the status text.
 */
using Campus.App.Platform;
using Campus.App.Tests.Support;
using Campus.Engine;
using SkiaSharp;

namespace Campus.App.Tests.Platform;

/// <summary>The desktop QR reader on picture files written from the app's own QR encoder.</summary>
public sealed class QrScannerTests : IDisposable
{
    private const string Hash = "0F3A9C21D4E5B6A7980F1E2D3C4B5A69";
    private readonly string dir = Directory.CreateTempSubdirectory("campus-qr-").FullName;

    public void Dispose()
    {
        // An IOException while deleting the folder is ignored, so a file still in use cannot fail
        // a test that passed.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Writes a picture: "screenshot" puts the code at its own size among other content of a 1280 × 1024 screen;
    /// "photo" puts it small, turned by 7° and a little blurred on a 3000 × 2000 shaded background.
    /// </summary>
    private string Write(string text, string layout, SKEncodedImageFormat format)
    {
        using var code = TicketPictures.Code(text);
        var (w, h) = layout == "photo" ? (3000, 2000) : (1280, 1024);
        using var surface = SKSurface.Create(new SKImageInfo(w, h));
        var canvas = surface.Canvas;
        if (layout == "photo")
        {
            using var shade = new SKPaint { Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(w, h), [new SKColor(120, 110, 100), new SKColor(210, 205, 200)], SKShaderTileMode.Clamp) };
            canvas.DrawRect(0, 0, w, h, shade);
            // Moving before rotating makes the code turn about its own top left corner at (1300,
            // 700) instead of the picture's corner.
            canvas.Translate(1300, 700);
            canvas.RotateDegrees(7);
            using var blur = new SKPaint { ImageFilter = SKImageFilter.CreateBlur(1.2f, 1.2f) };
            // Scaled to 420 pixels, the code takes only 14 percent of the 3000-pixel width.
            canvas.DrawBitmap(code, new SKRect(0, 0, 420, 420), blur);
        }
        else
        {
            canvas.Clear(new SKColor(245, 245, 245));
            using var bar = new SKPaint { Color = new SKColor(30, 60, 120) };
            canvas.DrawRect(0, 0, w, 80, bar);
            canvas.DrawRect(900, 300, 300, 500, bar);
            canvas.DrawBitmap(code, 200, 250);
        }
        // The random part keeps pictures of the same layout from overwriting each other.
        var path = Path.Combine(dir, $"{layout}-{Guid.NewGuid():N}.{(format == SKEncodedImageFormat.Png ? "png" : "jpg")}");
        using var image = surface.Snapshot();
        using var data = image.Encode(format, 80);
        File.WriteAllBytes(path, data.ToArray());
        return path;
    }

    [Theory]
    [InlineData("screenshot", SKEncodedImageFormat.Png)]
    [InlineData("screenshot", SKEncodedImageFormat.Jpeg)]
    [InlineData("photo", SKEncodedImageFormat.Jpeg)]
    [InlineData("photo", SKEncodedImageFormat.Png)]
    public async Task A_ticket_code_is_read_from_a_screenshot_or_a_photo(string layout, SKEncodedImageFormat format)
    {
        var result = await new QrScanner().ReadFile(Write(Hash, layout, format));
        Assert.Equal(new QrFileResult(Hash, QrFileProblem.None), result);
    }

    [Fact]
    public async Task The_code_text_comes_back_exactly_with_a_trailing_newline()
    {
        var result = await new QrScanner().ReadFile(Write(Hash + "\n", "screenshot", SKEncodedImageFormat.Png));
        // A reader that trimmed its result would fail here, since the newline is part of the
        // encoded text.
        Assert.Equal(Hash + "\n", result.Text);
    }

    [Fact]
    public async Task Files_that_hold_no_readable_code_say_why()
    {
        var scanner = new QrScanner();
        var text = Path.Combine(dir, "notes.png");
        // The name ends in .png while the content is text, so the extension alone must not make it
        // a picture.
        File.WriteAllText(text, "this is not a picture at all, only text");
        using (var blank = SKSurface.Create(new SKImageInfo(640, 480)))
        {
            blank.Canvas.Clear(SKColors.White);
            using var data = blank.Snapshot().Encode(SKEncodedImageFormat.Png, 100);
            File.WriteAllBytes(Path.Combine(dir, "blank.png"), data.ToArray());
        }
        // 5000 x 4000 is 20 million pixels, against 6 million for the photo layout that is
        // accepted. Being a single colour, it compresses to a small file.
        using (var huge = SKSurface.Create(new SKImageInfo(5000, 4000)))
        {
            huge.Canvas.Clear(SKColors.White);
            using var data = huge.Snapshot().Encode(SKEncodedImageFormat.Png, 100);
            File.WriteAllBytes(Path.Combine(dir, "huge.png"), data.ToArray());
        }

        Assert.Equal(QrFileProblem.Unreadable, (await scanner.ReadFile(Path.Combine(dir, "missing.png"))).Problem);
        Assert.Equal(QrFileProblem.NotAPicture, (await scanner.ReadFile(text)).Problem);
        Assert.Equal(QrFileProblem.NoCode, (await scanner.ReadFile(Path.Combine(dir, "blank.png"))).Problem);
        Assert.Equal(QrFileProblem.TooLarge, (await scanner.ReadFile(Path.Combine(dir, "huge.png"))).Problem);
    }

    [Fact]
    public void The_scanner_element_feeds_its_result_event_from_a_dropped_picture_and_from_typed_text()
    {
        var scene = new Scene();
        var host = new HeadlessHost(scene, 375, 812);
        var scanner = scene.Create("Scanner").AddComponent<DesktopQrScanner>();
        var results = new List<string>();
        scanner.ScanFinished += results.Add;
        host.Step();

        host.DropFiles(Write(Hash, "screenshot", SKEncodedImageFormat.Png));
        // The dropped file is read while frames go on, so the test runs frames until the result
        // arrives.
        Assert.True(host.RunUntil(() => results.Count == 1));
        Assert.Equal(Hash, results[0]);

        var blank = Path.Combine(dir, "nothing.png");
        File.WriteAllBytes(blank, SKImage.FromBitmap(new SKBitmap(64, 64)).Encode(SKEncodedImageFormat.Png, 100).ToArray());
        host.DropFiles(blank);
        // The status is the Hungarian message that the picture holds no QR code. Waiting for it
        // shows that the read has ended, so the unchanged result count below means something.
        Assert.True(host.RunUntil(() => scanner.Status == "A képen nem található QR-kód."));
        Assert.Single(results);

        scanner.ScanText(" pasted text\n");
        // Typed text is passed on untouched, spaces and newline included, and clears the earlier
        // status.
        Assert.Equal(" pasted text\n", results[1]);
        Assert.Equal("", scanner.Status);

        // A read still under way when the scanner restarts is forgotten.
        scanner.ScanFile(Write(Hash, "photo", SKEncodedImageFormat.Jpeg));
        scanner.Restart();
        // The abandoned read is given time to finish and frames to report in; a result that
        // slipped through would be the third.
        host.WaitForTransfers();
        host.Step(3);
        Assert.Equal(2, results.Count);
    }
}
