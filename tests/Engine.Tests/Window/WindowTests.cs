using System.Numerics;

namespace Campus.Engine.Tests.Window;

/// <summary>
/// The raylib window host under Xvfb: what it draws lands where the layout says, at any window size, and the
/// mouse and keyboard of the real window reach the UI.
/// </summary>
[Collection(RealWindow.Name)]
public sealed partial class WindowTests : IDisposable
{
    private static readonly Color Page = Color.Rgb(236, 240, 246);
    private static readonly Color Red = Color.Rgb(200, 40, 40);
    private static readonly Color Blue = Color.Rgb(40, 80, 220);
    private static readonly Color Orange = Color.Rgb(230, 140, 60);

    private readonly string _folder = Directory.CreateTempSubdirectory("campus-window-").FullName;

    private readonly Xunit.Abstractions.ITestOutputHelper _output;

    public WindowTests(Xunit.Abstractions.ITestOutputHelper output)
    {
        _output = output;
        Time.Reset();
        InputField.ResetFocus();
        PlatformLog.Console = false;
        ProbeScene.LoadFonts();
    }

    public void Dispose()
    {
        // CAMPUS_KEEP_SHOTS keeps the screenshots for a look.
        if (Environment.GetEnvironmentVariable("CAMPUS_KEEP_SHOTS") == null)
            try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    private sealed class PixelProbe
    {
        public required Scene Scene;
        public required Camera Camera;
        public required Vector3 BoxTop, BoxFront, BoxCenter, LabelPoint;
    }

    /// <summary>
    /// A page band across the top with a rounded red box, centred text, a masked blue picture and a raw image of
    /// four coloured texels; below it, the sky and a lit orange box on the right of the camera with a label.
    /// Positions are canvas units from the top left.
    /// </summary>
    private static PixelProbe BuildPixelProbe()
    {
        var scene = new Scene();
        var canvas = ProbeScene.Canvas(scene, "Canvas");
        var band = ProbeScene.TopBand(scene, "Band", canvas, 0, 240);
        band.AddComponent<Image>().Color = Page;

        var red = ProbeScene.At(scene, "Red", band, 20, 20, 120, 70).AddComponent<Image>();
        red.Color = Red;
        red.CornerRadius = 20;

        ProbeScene.Label(scene, band, "HH", 170, 20, 180, 60, 40, FontStyle.Bold, Color.Black, TextAnchor.MiddleCenter);

        var mask = ProbeScene.At(scene, "Mask", band, 20, 120, 120, 80);
        mask.AddComponent<Image>();
        mask.AddComponent<Mask>().ShowMaskGraphic = false;
        ProbeScene.At(scene, "Masked", mask, -40, -40, 200, 200).AddComponent<Image>().Color = Blue;

        var raw = ProbeScene.At(scene, "Raw", band, 170, 120, 120, 80).AddComponent<RawImage>();
        raw.Texture = new Texture2D(2, 2, new byte[]
        {
            255, 0, 0, 255, /**/ 0, 255, 0, 255,     // top row: red, green
            0, 0, 255, 255, /**/ 255, 255, 255, 255, // bottom row: blue, white
        });

        var camera = scene.Create("Camera");
        var cam = camera.AddComponent<Camera>();
        cam.IsMain = true;
        cam.FieldOfView = 60;
        camera.Transform.Position = new Vector3(0, 5, -9);
        camera.Transform.LookAt(new Vector3(0, 1.5f, 4));

        var center = new Vector3(1.6f, 0, 4);
        var box = scene.Create("Box");
        box.Transform.Position = center;
        box.Transform.LocalEulerAngles = new Vector3(0, 25, 0);
        var mesh = box.AddComponent<BoxMesh>();
        mesh.Size = new Vector3(2, 2, 2);
        mesh.Color = Orange;
        var label = scene.Create("Label", box);
        label.Transform.LocalPosition = new Vector3(0, 2.4f, 0);
        label.AddComponent<WorldLabel>().Text = "Lab";

        return new PixelProbe
        {
            Scene = scene,
            Camera = cam,
            BoxCenter = center,
            BoxTop = center + new Vector3(0, 1, 0),
            BoxFront = box.Transform.TransformPoint(new Vector3(0, 0, -1)),
            LabelPoint = label.Transform.Position,
        };
    }

    private string Capture(WindowHost host, string name)
    {
        var path = Path.Combine(_folder, name);
        ScreenCapture.CaptureScreenshot(path);
        host.Run(1);
        host.WaitForScreenshots();
        Assert.True(File.Exists(path), "the screenshot was not written");
        return path;
    }

    [WindowTheory]
    [InlineData(360, 720)]
    [InlineData(480, 860)]
    public void The_window_draws_the_ui_and_the_world_where_the_layout_puts_them(int width, int height)
    {
        var probe = BuildPixelProbe();
        using var host = new WindowHost(probe.Scene, new WindowHostOptions { Width = width, Height = height, Resizable = false, Sound = false });
        host.Run(3);
        Assert.True(host.IsOpen);
        Assert.Equal((width, height), (Screen.Width, Screen.Height));
        var shot = Picture.Load(Capture(host, $"probe-{width}x{height}.png"));
        Assert.Equal((width, height), (shot.Width, shot.Height));

        float s = width / 375f;
        (int, int, int) At(float x, float y) => shot.At(x * s, y * s);
        var page = Picture.Rgb(Page);

        // The rounded box: filled to its edges, nothing outside them, corners cut round.
        Assert.True(Picture.Near(At(80, 55), Picture.Rgb(Red)), $"box centre {At(80, 55)}");
        foreach (var (x, y) in new[] { (23f, 55f), (137f, 55f), (80f, 23f), (80f, 87f) })
            Assert.True(Picture.Near(At(x, y), Picture.Rgb(Red)), $"inside the box edge at ({x}, {y}): {At(x, y)}");
        foreach (var (x, y) in new[] { (16f, 55f), (144f, 55f), (80f, 16f), (80f, 94f), (22f, 22f), (138f, 88f) })
            Assert.True(Picture.Near(At(x, y), page), $"outside the box or in a round corner at ({x}, {y}): {At(x, y)}");

        // The text: ink only inside its rectangle, centred on it both ways (the baseline sits where the layout says).
        int ink = 0; double sumX = 0, sumY = 0;
        for (int py = (int)(10 * s); py < (int)(100 * s); py++)
            for (int px = (int)(160 * s); px < (int)(360 * s); px++)
            {
                var (r, g, b) = shot.At(px, py);
                if (r + g + b > 200) continue;
                bool inside = px >= 170 * s && px < 350 * s && py >= 20 * s && py < 80 * s;
                Assert.True(inside, $"ink outside the text's rectangle at pixel ({px}, {py})");
                ink++; sumX += px; sumY += py;
            }
        Assert.True(ink > 400 * s * s, $"too little ink: {ink}");
        Assert.InRange(sumX / ink / s, 257, 263);
        Assert.InRange(sumY / ink / s, 47, 53);

        // The mask: its child fills it and stops at its edges.
        Assert.True(Picture.Near(At(80, 160), Picture.Rgb(Blue)), $"masked centre {At(80, 160)}");
        Assert.True(Picture.Near(At(23, 123), Picture.Rgb(Blue)), $"masked corner {At(23, 123)}");
        foreach (var (x, y) in new[] { (14f, 160f), (146f, 160f), (80f, 114f), (80f, 206f) })
            Assert.True(Picture.Near(At(x, y), page), $"outside the mask at ({x}, {y}): {At(x, y)}");

        // The raw image: its texels the right way up and round.
        Assert.True(Picture.Near(At(200, 140), (255, 0, 0), 16), $"top left texel {At(200, 140)}");
        Assert.True(Picture.Near(At(260, 140), (0, 255, 0), 16), $"top right texel {At(260, 140)}");
        Assert.True(Picture.Near(At(200, 180), (0, 0, 255), 16), $"bottom left texel {At(200, 180)}");
        Assert.True(Picture.Near(At(260, 180), (255, 255, 255), 16), $"bottom right texel {At(260, 180)}");

        // The world: the box where the camera projects it (on the right, as in a left-handed world), its faces
        // lit differently, sky on the mirrored side, and its label drawn over it.
        (double X, double Y) Pixel(Vector3 world)
        {
            var p = probe.Camera.WorldToScreenPoint(world);
            Assert.True(p.Z > 0 && p.Y < height - 250 * s, "the probe's box must lie below the band");
            return (p.X, height - p.Y);
        }
        var top = Pixel(probe.BoxTop);
        var front = Pixel(probe.BoxFront);
        var centre = Pixel(probe.BoxCenter);
        Assert.True(centre.X > width / 2.0, "the box lies right of the camera's axis");
        var topColor = shot.At(top.X, top.Y + 4);
        var frontColor = shot.At(front.X, front.Y);
        foreach (var c in new[] { topColor, frontColor })
            Assert.True(c.R > c.G && c.G > c.B + 30, $"not the box's orange: {c}");
        Assert.True(Math.Abs(topColor.R + topColor.G + topColor.B - frontColor.R - frontColor.G - frontColor.B) > 24,
            $"top {topColor} and front {frontColor} are lit alike");
        var mirrored = shot.At(width - centre.X, centre.Y);
        Assert.True(mirrored.B > mirrored.R + 10, $"no sky where the mirrored box would be: {mirrored}");
        var label = Pixel(probe.LabelPoint);
        Assert.True(shot.DarkPixels(label.X - 20 * s, label.Y - 10 * s, label.X + 20 * s, label.Y + 10 * s) > 10, "the label's text is missing");
    }

    /// <summary>Sleeps in the step of one frame and notes the frame statistics each frame sees.</summary>
    private sealed class SlowFrame : Component
    {
        public int Frame;
        public WindowHost? Host;
        public readonly List<(int Number, double Step)> Seen = new();

        protected override void Update()
        {
            if (Seen.Count == 0 || Seen[^1].Number != Host!.Stats.LastNumber) Seen.Add((Host!.Stats.LastNumber, Host.Stats.Last.Step));
            if (Time.FrameCount == Frame) Thread.Sleep(40);
        }
    }

    [WindowFact]
    public void The_frame_statistics_name_the_frame_whose_times_they_hold()
    {
        // The times of a frame are known only after it; a probe that changed something in frame 8 must find that
        // frame's times under its number, not under the frame in which they arrived.
        var scene = new Scene();
        ProbeScene.Canvas(scene, "Canvas");
        var slow = scene.Create("Slow").AddComponent<SlowFrame>();
        slow.Frame = 8;
        using var host = new WindowHost(scene, new WindowHostOptions { Width = 200, Height = 200, Resizable = false, Sound = false });
        slow.Host = host;
        host.Run(14);
        var slowest = slow.Seen.MaxBy(s => s.Step);
        Assert.True(slowest.Step >= 40, $"no slow frame seen: {string.Join(", ", slow.Seen)}");
        Assert.Equal(8, slowest.Number);
    }

    [WindowTheory]
    [InlineData(10)]
    [InlineData(1000)]
    public void A_masked_strip_draws_what_shows_whatever_it_holds_and_what_moves_into_view(int items)
    {
        // Cards 150 units apart behind a 280-unit viewport; each holds a title and a picture. At 375 pixels wide a
        // canvas unit is a pixel; the viewport spans x 20 to 300 and y 20 to 120 from the top left.
        var green = Color.Rgb(40, 190, 90);
        var scene = new Scene();
        var canvas = ProbeScene.Canvas(scene, "Canvas");
        ProbeScene.TopBand(scene, "Band", canvas, 0, 240).AddComponent<Image>().Color = Page;
        var viewport = ProbeScene.At(scene, "Viewport", canvas, 20, 20, 280, 100);
        viewport.AddComponent<Image>();
        viewport.AddComponent<Mask>().ShowMaskGraphic = false;
        var content = ProbeScene.At(scene, "Content", viewport, 0, 0, 280, 100);
        var cards = new Element[items];
        for (int i = 0; i < items; i++)
        {
            cards[i] = ProbeScene.At(scene, $"Card {i}", content, i * 150, 0, 90, 100);
            cards[i].AddComponent<Image>().Color = i % 2 == 0 ? Red : Blue;
            ProbeScene.Label(scene, cards[i], "Hír", 5, 5, 80, 20, 12);
            ProbeScene.At(scene, "Picture", cards[i], 5, 40, 80, 50).AddComponent<Image>().Color = i == 4 ? green : Orange;
        }
        using var host = new WindowHost(scene, new WindowHostOptions { Width = 375, Height = 700, Resizable = false, Sound = false });
        host.Run(3);
        // Cards 0 and 1 show, and only they are drawn: the band, then per card its box, its title and its picture.
        Assert.Equal(1 + 2 * 3, host.LastFrame.UiGraphics);

        // The strip moves 250 units on (cards 2 and 3 show), and the picture of card 4, still outside, moves 120
        // units back into the viewport.
        content.RectTransform!.AnchoredPosition -= new Vector2(250, 0);
        cards[4].Transform.Find("Picture")!.Element.RectTransform!.AnchoredPosition -= new Vector2(120, 0);
        host.Run(1);
        var shot = Picture.Load(Capture(host, $"strip-{items}.png"));
        // Cards 2 and 3 whole; of card 4 its box (outside, clipped) and its picture, not its title.
        Assert.Equal(1 + 2 * 3 + 2, host.LastFrame.UiGraphics);
        Assert.True(Picture.Near(shot.At(20 + 95, 30), Picture.Rgb(Red)), $"card 2 {shot.At(115, 30)}");
        Assert.True(Picture.Near(shot.At(20 + 245, 30), Picture.Rgb(Blue)), $"card 3 {shot.At(265, 30)}");
        Assert.True(Picture.Near(shot.At(20 + 270, 85), Picture.Rgb(green)), $"the moved picture {shot.At(290, 85)}");
        Assert.True(Picture.Near(shot.At(20 + 285, 30), Picture.Rgb(Page)), $"past the viewport {shot.At(305, 30)}");
    }

    [WindowFact]
    public void A_picture_shown_at_a_quarter_of_its_size_is_the_average_of_its_pixels_not_a_sample()
    {
        // Stripes one pixel wide, white and fully transparent black, shown four times smaller over the page: each
        // shown pixel covers two white and two clear pixels, so it is half white over the page colour, everywhere.
        const int size = 256;
        var stripes = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x += 2)
            {
                int i = (y * size + x) * 4;
                stripes[i] = stripes[i + 1] = stripes[i + 2] = stripes[i + 3] = 255;
            }
        var scene = new Scene();
        var canvas = ProbeScene.Canvas(scene, "Canvas");
        ProbeScene.TopBand(scene, "Band", canvas, 0, 240).AddComponent<Image>().Color = Color.Black;
        ProbeScene.At(scene, "Stripes", canvas, 20, 20, size / 4, size / 4).AddComponent<RawImage>().Texture = new Texture2D(size, size, stripes);
        using var host = new WindowHost(scene, new WindowHostOptions { Width = 375, Height = 700, Resizable = false, Sound = false });
        host.Run(3);
        var shot = Picture.Load(Capture(host, "stripes.png"));
        for (int y = 24; y < 20 + size / 4 - 4; y += 7)
            for (int x = 24; x < 20 + size / 4 - 4; x += 3)
                Assert.True(Picture.Near(shot.At(x, y), (128, 128, 128), 24), $"at ({x}, {y}): {shot.At(x, y)}");
    }

    [WindowFact]
    public void A_picture_whose_card_copy_is_dropped_leaves_the_card_unless_drawn_and_is_drawn_again_when_shown()
    {
        var scene = new Scene();
        var canvas = ProbeScene.Canvas(scene, "Canvas");
        ProbeScene.TopBand(scene, "Band", canvas, 0, 240).AddComponent<Image>().Color = Page;
        var shown = ProbeScene.At(scene, "Shown", canvas, 20, 20, 60, 60);
        var picture = Texture2D.Solid(8, 8, Red);
        shown.AddComponent<RawImage>().Texture = picture;
        var other = ProbeScene.At(scene, "Other", canvas, 120, 20, 60, 60);
        var shared = Texture2D.Solid(8, 8, Blue);
        other.AddComponent<RawImage>().Texture = shared;
        using var host = new WindowHost(scene, new WindowHostOptions { Width = 375, Height = 700, Resizable = false, Sound = false });
        host.Run(2);
        Assert.NotNull(picture.GpuHandle);

        // Drawn in the frame that asks: the copy stays (another card shows the same picture).
        shared.DropGpuCopy();
        host.Run(2);
        Assert.NotNull(shared.GpuHandle);

        // Not drawn: the copy goes at the end of the frame, the pixels stay.
        shown.SetActive(false);
        host.Run(1);
        picture.DropGpuCopy();
        host.Run(1);
        Assert.Null(picture.GpuHandle);

        shown.SetActive(true);
        host.Run(2);
        Assert.NotNull(picture.GpuHandle);
        var shot = Picture.Load(Capture(host, "dropped.png"));
        Assert.True(Picture.Near(shot.At(50, 50), Picture.Rgb(Red)), $"the picture is drawn again {shot.At(50, 50)}");
    }

    [WindowFact]
    public void The_frame_census_counts_what_was_drawn_by_kind_and_leaves_out_what_was_not()
    {
        var scene = new Scene();
        var canvas = ProbeScene.Canvas(scene, "Canvas");
        var card = ProbeScene.At(scene, "Card", canvas, 20, 20, 200, 100).AddComponent<Image>();
        card.CornerRadius = 8;
        card.ShadowSize = 6;
        ProbeScene.At(scene, "Plain", canvas, 20, 140, 100, 50).AddComponent<Image>().Color = Blue;
        ProbeScene.At(scene, "Photo", canvas, 20, 200, 80, 60).AddComponent<RawImage>().Texture = Texture2D.Solid(8, 6, Red);
        ProbeScene.At(scene, "Icon", canvas, 120, 200, 20, 20).AddComponent<Image>().Sprite = Texture2D.Solid(4, 4, Orange);
        ProbeScene.Label(scene, canvas, "Hello", 20, 300, 200, 30, 16, FontStyle.Bold);
        ProbeScene.Label(scene, canvas, "Abc", 20, 340, 200, 30, 12);
        var hidden = ProbeScene.At(scene, "Hidden", canvas, 20, 400, 50, 50);
        hidden.AddComponent<Image>();
        hidden.SetActive(false);
        ProbeScene.At(scene, "Outside", canvas, 20, 5000, 50, 50).AddComponent<Image>(); // below the window: passed over
        using var host = new WindowHost(scene, new WindowHostOptions { Width = 375, Height = 700, Resizable = false, Sound = false });
        host.Census(take: true);
        host.Run(3);

        var c = host.Census()!;
        Assert.Equal((2, 1, 1, 1, 1, 2), (c.Rectangles, c.RoundedRectangles, c.Shadows, c.Pictures, c.Sprites, c.Texts));
        Assert.Equal(200 * 100 + 100 * 50, c.RectangleArea, 1);
        Assert.Equal(80 * 60, c.PictureArea, 1);
        Assert.Equal((3, 0, 5), (c.Glyphs[(int)FontStyle.Regular], c.Glyphs[(int)FontStyle.SemiBold], c.Glyphs[(int)FontStyle.Bold]));
        Assert.Equal(5 * 16, c.GlyphPixels[(int)FontStyle.Bold], 1);
        Assert.Equal(0, c.Boxes);
    }

    [WindowFact]
    public void Real_mouse_and_keyboard_events_reach_a_button_and_a_text_field()
    {
        using var x = XServerInput.Open();
        Assert.NotNull(x);
        var scene = new Scene();
        var canvas = ProbeScene.Canvas(scene, "Canvas");
        var bg = scene.CreateUI("Background", canvas);
        bg.RectTransform!.Stretch();
        bg.AddComponent<Image>().Color = Page;
        var buttonElement = ProbeScene.At(scene, "Button", canvas, 60, 100, 255, 80);
        buttonElement.AddComponent<Image>().Color = Blue;
        var button = buttonElement.AddComponent<Button>();
        int clicks = 0;
        button.AddListener(() => clicks++);
        var fieldElement = ProbeScene.At(scene, "Field", canvas, 60, 240, 255, 50);
        fieldElement.AddComponent<Image>();
        var field = fieldElement.AddComponent<InputField>();
        field.TextComponent = ProbeScene.Label(scene, fieldElement, "", 10, 0, 235, 50, 16, align: TextAnchor.MiddleLeft);

        using var host = new WindowHost(scene, new WindowHostOptions { Width = 400, Height = 700, Resizable = false, Sound = false });
        host.Run(3);
        float s = Screen.Width / 375f;

        bool RunUntil(Func<bool> condition)
        {
            for (int i = 0; i < 600 && !condition(); i++) host.Run(1);
            return condition();
        }

        void Tap(float cx, float cy, Func<bool> pressed, Func<bool> done)
        {
            var origin = host.ScreenPosition;
            x!.MoveTo((int)(origin.X + cx * s), (int)(origin.Y + cy * s));
            var expected = new Vector2(cx * s, Screen.Height - cy * s);
            Assert.True(RunUntil(() => Vector2.Distance(Input.PointerPosition, expected) < 2), $"pointer at {Input.PointerPosition}, not {expected}");
            x.Button(1, true);
            Assert.True(RunUntil(pressed), "the press did not arrive");
            x.Button(1, false);
            Assert.True(RunUntil(done), "the release did not arrive");
        }

        Tap(187, 140, () => button.IsPressed, () => clicks > 0);
        Assert.Equal(1, clicks);

        Tap(187, 265, () => Input.GetMouseButton(0), () => field.IsFocused);
        x!.Key('q', true);
        x.Key('q', false);
        Assert.True(RunUntil(() => field.Value == "q"), $"typed '{field.Value}'");
        Assert.Equal(1, clicks);
    }
}
