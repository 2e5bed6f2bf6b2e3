namespace Campus.Engine.Tests.Window;

// Small text in the real window: glyphs drawn at the window's pixel size, evenly spaced.
public sealed partial class WindowTests
{
    private const int Reference = 3;

    /// <summary>Each column's ink in a band of the picture: its darkest pixel, 0 white to 1 black.</summary>
    private static double[] ColumnInk(Picture shot, int y0, int y1)
    {
        var ink = new double[shot.Width];
        for (int x = 0; x < shot.Width; x++)
            for (int y = y0; y < y1; y++)
            {
                var (r, g, b) = shot.At(x, y);
                ink[x] = Math.Max(ink[x], 1 - (r + g + b) / (3 * 255.0));
            }
        return ink;
    }

    /// <summary>The letters' cores of a line: runs of columns at least half inked (start inclusive, end exclusive).</summary>
    private static List<(int Start, int End)> Cores(double[] ink)
    {
        var cores = new List<(int, int)>();
        for (int x = 0; x < ink.Length;)
        {
            if (ink[x] < 0.5) { x++; continue; }
            int start = x;
            while (x < ink.Length && ink[x] >= 0.5) x++;
            cores.Add((start, x));
        }
        return cores;
    }

    /// <summary>The blank (1 − ink) summed over a span of columns given in fractional pixels.</summary>
    private static double Blank(double[] ink, double from, double to)
    {
        double sum = 0;
        for (int x = (int)Math.Floor(from); x < Math.Ceiling(to); x++)
        {
            double overlap = Math.Min(to, x + 1) - Math.Max(from, x);
            if (overlap > 0 && x >= 0 && x < ink.Length) sum += overlap * (1 - ink[x]);
        }
        return sum;
    }

    /// <summary>
    /// A long word at a small pixel size, and the same word three times larger as the reference of where its
    /// letters' gaps lie and how wide they are. Each gap of the small word is the blank between the reference's
    /// letters, scaled down: how far it differs from the reference's own gap is its spacing error.
    /// </summary>
    [WindowTheory]
    [InlineData("Öffnungszeiten", 430, 11f)]
    [InlineData("Bibliotheksausweis", 430, 11f)]
    [InlineData("Medicine", 390, 11f)]
    [InlineData("Öffnungszeiten", 390, 11f)]
    [InlineData("Bibliotheksausweis", 375, 11f)]
    [InlineData("Medicine", 430, 9f)]
    public void Letter_gaps_of_a_long_word_vary_by_at_most_one_pixel(string word, int windowWidth, float pixelSize)
    {
        var scene = new Scene();
        var canvas = ProbeScene.Canvas(scene, "Canvas");
        var page = scene.CreateUI("Page", canvas);
        page.RectTransform!.Stretch();
        page.AddComponent<Image>().Color = Color.White;
        float scale = windowWidth / 375f, left = 10.37f;
        // Both labels start at a fractional pixel, as most labels of a scaled layout do.
        ProbeScene.Label(scene, page, word, left, 20.21f, 360, 30, pixelSize / scale, FontStyle.Regular, Color.Black);
        ProbeScene.Label(scene, page, word, left, 80.6f, 360, 90, Reference * pixelSize / scale, FontStyle.Regular, Color.Black);

        using var host = new WindowHost(scene, new WindowHostOptions { Width = windowWidth, Height = (int)(windowWidth * 2.1f), Resizable = false, Sound = false });
        host.Run(3);
        var path = Path.Combine(_folder, $"gaps-{word}-{windowWidth}-{pixelSize}.png");
        ScreenCapture.CaptureScreenshot(path);
        host.Run(1);
        host.WaitForScreenshots();
        var shot = Picture.Load(path);

        var small = ColumnInk(shot, (int)(18 * scale), (int)(52 * scale));
        var large = ColumnInk(shot, (int)(78 * scale), (int)(172 * scale));
        double origin = left * scale;
        double Scaled(double x) => origin + (x - origin) / Reference;
        var cores = Cores(large);
        Assert.True(cores.Count >= word.Length - 2, $"the reference's letters run together: {cores.Count} of {word.Length}");
        var errors = new List<double>();
        for (int i = 0; i + 1 < cores.Count; i++)
        {
            double from = Scaled(cores[i].End), to = Scaled(cores[i + 1].Start);
            double wanted = Blank(large, cores[i].End, cores[i + 1].Start) / Reference;
            errors.Add(Blank(small, from, to) - wanted);
        }
        var text = string.Join(" ", errors.Select(e => e.ToString("+0.00;-0.00")));
        _output.WriteLine($"{word} at {pixelSize} px in a {windowWidth} px window: gap errors {text}, spread {errors.Max() - errors.Min():0.00}");
        // Within one pixel, and in fact within half of one: glyphs placed at whole pixels stayed within one, yet their
        // jumps of 0.5 to 0.75 px were what showed as "Medic ine".
        Assert.True(errors.Max() - errors.Min() <= 0.5, $"uneven letter gaps (differences from the reference, px): {text}");
    }
}

// Glyph atlases rasterised ahead, beside the first frames, draw as the atlases made at first use do.
public sealed partial class WindowTests
{
    /// <summary>
    /// The same lines in the three faces, once on a canvas shown from the first frame (its atlases rasterised ahead)
    /// and once on a canvas first shown after it (its atlases made when first drawn): the two windows' pictures
    /// are the same, pixel for pixel.
    /// </summary>
    [WindowFact]
    public void Text_whose_atlases_were_rasterised_ahead_draws_as_text_whose_atlases_were_made_at_first_use()
    {
        (int, int, int)[] Shot(bool shownFromStart)
        {
            var scene = new Scene();
            var canvas = ProbeScene.Canvas(scene, "Canvas");
            var page = scene.CreateUI("Page", canvas);
            page.RectTransform!.Stretch();
            page.AddComponent<Image>().Color = Color.White;
            ProbeScene.Label(scene, page, "Élettani Intézet – hír 12", 10.3f, 20.2f, 350, 30, 13, FontStyle.Regular, Color.Black);
            ProbeScene.Label(scene, page, "Anatómia előadás, 10:00 - 11:30", 10.3f, 60.6f, 350, 30, 15, FontStyle.SemiBold, Color.Black);
            ProbeScene.Label(scene, page, "Őszi félév ÁÉÍÓÖŐÚÜŰ", 10.3f, 100.4f, 350, 40, 22, FontStyle.Bold, Color.Black);
            canvas.SetActive(shownFromStart);
            using var host = new WindowHost(scene, new WindowHostOptions { Width = 430, Height = 500, Resizable = false, Sound = false });
            host.Run(1);
            canvas.SetActive(true);
            host.Run(2);
            var path = Path.Combine(_folder, $"atlas-{(shownFromStart ? "ahead" : "at-first-use")}.png");
            ScreenCapture.CaptureScreenshot(path);
            host.Run(1);
            host.WaitForScreenshots();
            var shot = Picture.Load(path);
            return Enumerable.Range(0, shot.Width * 170).Select(i => shot.At(i % shot.Width, i / shot.Width)).ToArray();
        }

        var ahead = Shot(shownFromStart: true);
        var atFirstUse = Shot(shownFromStart: false);
        Assert.Contains(ahead, p => p.Item1 < 100);
        Assert.Equal(atFirstUse, ahead);
    }
}
