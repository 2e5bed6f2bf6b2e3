/*
 * Checks where the layout lands in windows of several shapes, by element rectangles, by screenshot
 * pixels and by real clicks and drags. The expected places are worked out here from a layout of
 * 375 by 667 units: the scale is the smaller of width / 375 and height / 667, and the layout, 375
 * units wide, is centred. The theory takes each screen table entry but the push banner through
 * Open, the checks and Close. The other tests cover clicks in a landscape window, resizing, and
 * system bars.
 */
using System.Numerics;
using Campus.App.Design;
using Campus.App.Platform;
using Campus.App.Screens.Dashboard;
using Campus.App.Tests.Support;
using Campus.App.Tests.WebView;
using Campus.App.Widgets;
using Campus.Engine;

namespace Campus.App.Tests.Shell;

/// <summary>
/// The app in real windows of a phone's, a square and a landscape shape under the test's X display: the layout
/// keeps the phone's proportions, scaled to the window's height and centred where the window is wider, so every
/// header, the bottom bar and every dialog's buttons lie inside the window; simulated system bars keep the pages'
/// first items visible and their own bands opaque.
/// </summary>
[Collection(RealWindow.Name)]
public sealed class WindowShapeTests(LocalServers servers) : IClassFixture<LocalServers>, IDisposable
{
    /// <summary>
    /// Colours as red, green and blue, to be compared with screenshot pixels through Near and a
    /// tolerance.
    /// </summary>
    private static readonly (int R, int G, int B) PageColour = WindowPixels.Rgb(UiKit.Page);
    private static readonly (int R, int G, int B) White = (255, 255, 255);
    private static readonly (int R, int G, int B) NavyColour = WindowPixels.Rgb(UiKit.Navy);

    private readonly TestPictures shots = new("campus-shape-pictures-");
    private string pictures => shots.Folder;

    public void Dispose() => shots.Dispose();

    /// <summary>
    /// One pixel of slack on each side absorbs rounding: a left edge at -0.8 passes for an area
    /// starting at 0, one at -1.2 fails.
    /// </summary>
    private static void AssertInside(Rect r, Rect area, string what)
    {
        const float slack = 1f;
        Assert.True(r.X >= area.X - slack && r.Y >= area.Y - slack && r.X + r.Width <= area.X + area.Width + slack
            && r.Y + r.Height <= area.Y + area.Height + slack, $"{what} at {r} is not inside {area}");
    }

    /// <summary>
    /// Searches inside one canvas because names such as "Submit Button" or "Header Menu" occur in
    /// several of them, and a search of the whole scene could return another canvas's element.
    /// </summary>
    private static Element Under(string canvas, string name) =>
        Utils.FindGo(canvas)!.SelfAndDescendants().FirstOrDefault(e => e.Name == name)
        ?? throw new InvalidOperationException($"no {name} in {canvas}");

    /// <summary>
    /// Brings an entry up in the way its sort needs. The modal dialog gets its buttons and text
    /// from Utils.ModalDialog over the main menu; another dialog is opened over the screen named in
    /// TourOver. For a plain screen TourOver is no screen name but the mode passed to ActivateMenu.
    /// </summary>
    private static void Open(WindowWebViewApp app, ScreenEntry entry)
    {
        if (entry.Name == "Canvas Modal Dialog")
        {
            Utils.ActivateMenu("Canvas Main Menu", "", false, "");
            Utils.ModalDialog("OKCANCEL", "Biztosan törlöd a jegyet?", null);
        }
        else if (entry.IsDialog)
        {
            Utils.ActivateMenu(entry.TourOver, "", false, "");
            app.RunFrames(1);
            Utils.ActivateMenu(entry.Name, "", true, "");
        }
        else Utils.ActivateMenu(entry.Name, entry.TourOver, false, "");
        // Gives the screen time to settle before it is measured and photographed.
        app.RunFrames(40);
    }

    /// <summary>
    /// A dialog left active could cover the next entry's screenshot; a plain screen needs no
    /// closing, as the next navigation replaces it.
    /// </summary>
    private static void Close(ScreenEntry entry)
    {
        if (entry.IsDialog) Utils.FindGo(entry.Name)?.SetActive(false);
    }

    [WindowTheory]
    [InlineData(390, 844)]
    [InlineData(800, 800)]
    [InlineData(1280, 720)]
    public void Every_screens_header_bottom_bar_and_dialog_buttons_lie_inside_the_window(int width, int height)
    {
        using var app = WindowWebViewApp.WithoutBrowser(width, height, "--Servers", servers.Origin);
        app.RunFrames(30);
        var window = new Rect(0, 0, width, height);
        // For 390x844 the width decides, 390 / 375 = 1.04. For 800x800 and 1280x720 the height
        // does, giving about 1.199 and 1.079.
        float scale = MathF.Min(width / 375f, height / 667f);
        // At 1280x720 the layout is about 404.8 pixels wide and starts at 437.6. Its height is the
        // window's, not 667 * scale: at 390x844 that product would be only about 694.
        var canvas = new Rect((width - 375 * scale) / 2, 0, 375 * scale, height);

        foreach (var entry in ScreenTable.All)
        {
            // The push banner is no page: it has its own tests.
            if (entry.Name == Canvases.PushBanner) continue;
            Open(app, entry);
            var picture = app.Screenshot(Path.Combine(pictures, $"{width}x{height} {entry.Name}.png"));
            var name = entry.Name;
            // The canvas: the phone's width, scaled to fit, centred, the window's full height.
            var drawn = WindowWebViewApp.InWindow(Utils.FindGo(name)!);
            Assert.True(Math.Abs(drawn.X - canvas.X) < 1 && Math.Abs(drawn.Width - canvas.Width) < 1 && Math.Abs(drawn.Height - height) < 1,
                $"{name}: canvas at {drawn}, expected {canvas}");

            if (!entry.IsDialog)
            {
                var header = Under(name, "Header Menu");
                AssertInside(WindowWebViewApp.InWindow(header), canvas, name + " header");
                var menu = WindowWebViewApp.InWindow(Utils.FindGo("Floating Menu")!);
                AssertInside(menu, canvas, name + " bottom bar");
                // Between the second and third buttons the bar's own white shows.
                var gap = WindowPixels.At(picture, menu.X + 74.6f * scale, menu.Y + menu.Height / 2);
                Assert.True(WindowPixels.Near(gap, White, 12), $"{name}: the bottom bar is not drawn at its place ({gap})");
                // At 390x844 the layout fills the width and canvas.X is 0, so there is no side to
                // sample.
                if (canvas.X >= 4)
                {
                    // Beside the layout: the page's colour, or the campus for the map, which fills the window.
                    var side = WindowPixels.At(picture, canvas.X / 2, height / 2f);
                    // The map is tested the other way round: its side must differ from the page's
                    // colour.
                    if (name == "Canvas Map") Assert.False(WindowPixels.Near(side, PageColour, 6), $"the map does not fill the window ({side})");
                    else Assert.True(WindowPixels.Near(side, PageColour, 3), $"{name}: beside the layout {side}, not the page's colour");
                }
            }
            else
            {
                var buttons = name == "Canvas Modal Dialog"
                    ? new[] { "Ok Button Small", "Cancel Button Small" }
                    : new[] { "Submit Button", "Close Button" };
                // The panel only has to stay in the window, while its buttons below must lie in
                // the narrower layout.
                AssertInside(WindowWebViewApp.InWindow(Under(name, name == "Canvas Modal Dialog" ? "Floating Panel" : "Dialog Box")), window, name + " panel");
                foreach (var b in buttons)
                {
                    var r = WindowWebViewApp.InWindow(Under(name, b));
                    AssertInside(r, canvas, $"{name} {b}");
                    // Only the confirming button has its colour checked; for the other one the
                    // place alone counts.
                    if (b is "Submit Button" or "Ok Button Small")
                        Assert.True(WindowPixels.Near(WindowPixels.At(picture, r.X + r.Width / 2, r.Y + r.Height * 0.25f), NavyColour, 16),
                            $"{name}: {b} is not drawn at its place");
                }
            }
            Close(entry);
        }
    }

    [WindowFact]
    public void In_a_landscape_window_real_clicks_reach_the_centred_layout_but_not_what_lies_beyond_its_sides()
    {
        using var app = WindowWebViewApp.WithoutBrowser(1280, 720, "--Servers", servers.Origin);
        var strip = Utils.FindGo(ControllerMainMenu.NewsStrip)!;
        // The cards arrive from the local servers some frames after the start, and the second one
        // is needed below.
        Assert.True(app.RunUntil(() => strip.Transform.Children.Count >= 2), "no news cards\n" + app.LogText);
        app.RunFrames(30);
        float scale = 720 / 667f;
        // The layout's right edge is the window's centre plus half the layout's width, here (1280
        // + 404.8) / 2 = 842.4.
        float right = (1280 + 375 * scale) / 2;

        // The second card reaches beyond the layout's right side, where it is neither drawn nor clickable.
        var second = strip.Transform.Children[1].Element;
        var card = WindowWebViewApp.InWindow(second);
        // A precondition of the test: the card must reach 40 pixels past the edge so that the
        // point 20 pixels past it still lies on the card's rectangle.
        Assert.True(card.X + card.Width > right + 40, $"the second card ends at {card.X + card.Width}, the layout at {right}");
        // Max covers a card that begins only beyond the edge; the point is then counted from the
        // card's own left side.
        var beyond = new Vector2(MathF.Max(card.X, right) + 20, card.Y + card.Height / 2);
        var picture = app.Screenshot(Path.Combine(pictures, "landscape beyond the layout.png"));
        Assert.True(WindowPixels.Near(WindowPixels.At(picture, beyond.X, beyond.Y), PageColour, 3), "the card is drawn beyond the layout");
        app.PointAt(beyond);
        app.X.Button(1, true);
        // The release is sent only after the app has seen the press, so the two fall into
        // different frames.
        Assert.True(app.RunUntil(() => Input.GetMouseButton(0)), "the press did not arrive");
        app.X.Button(1, false);
        // Leaves time for a wrongly accepted tap to show in the log or the web view before its
        // absence is asserted.
        app.RunFrames(20);
        Assert.DoesNotContain(app.Log.ToArray(), l => l.Contains("open article"));
        Assert.False(AppPlatform.WebView.Visible);

        // The bottom bar's map button, scaled and centred, answers a real click.
        var map = WindowWebViewApp.InWindow(Utils.FindGo("Map Button")!);
        app.PointAt(new Vector2(map.X + map.Width / 2, map.Y + map.Height / 2));
        app.X.Button(1, true);
        Assert.True(app.RunUntil(() => Input.GetMouseButton(0)), "the press did not arrive");
        app.X.Button(1, false);
        Assert.True(app.RunUntil(() => Utils.currentMenu == "Canvas Map"), $"the map did not open (current: {Utils.currentMenu})");
    }

    [WindowFact]
    public void Resizing_the_window_refits_the_layout_at_once()
    {
        using var app = WindowWebViewApp.WithoutBrowser(390, 844);
        app.RunFrames(5);
        var main = Utils.FindGo("Canvas Main Menu")!;
        Assert.Equal(390, WindowWebViewApp.InWindow(main).Width, 1);

        // The window system resizes in its own time, so frames run until Screen reports the new
        // size; from then on the layout gets a single frame to follow.
        Raylib_cs.Raylib.SetWindowSize(1280, 720);
        Assert.True(app.RunUntil(() => Screen.Width == 1280 && Screen.Height == 720), $"the window is {Screen.Width}x{Screen.Height}");
        app.RunFrames(1);
        var r = WindowWebViewApp.InWindow(main);
        float scale = 720 / 667f;
        // With the height now deciding, the canvas must be about 404.8 wide and start at 437.6.
        Assert.Equal(375 * scale, r.Width, 1);
        Assert.Equal((1280 - 375 * scale) / 2, r.X, 1);
        AssertInside(WindowWebViewApp.InWindow(Utils.FindGo("Floating Menu")!), new Rect(0, 0, 1280, 720), "bottom bar");
    }

    [WindowFact]
    public void With_system_bars_the_first_item_shows_below_the_header_and_the_status_band_hides_what_scrolls_under_it()
    {
        using var app = WindowWebViewApp.WithoutBrowser(390, 844, "--Servers", servers.Origin, "--StatusBarHeight", "44", "--NavigationBarHeight", "34");
        var strip = Utils.FindGo(ControllerMainMenu.NewsStrip)!;
        Assert.True(app.RunUntil(() => strip.Transform.Children.Count >= 1), "no news cards\n" + app.LogText);
        app.RunFrames(30);
        // The width decides in this window, so the scale is 1.04 and bar heights given in layout
        // units grow by it.
        float scale = 390 / 375f;

        // The very first arrangement after start-up: the heading fully below the header, the header below the bar.
        var header = WindowWebViewApp.InWindow(Under("Canvas Main Menu", "Header Menu"));
        var heading = WindowWebViewApp.InWindow(Utils.FindGo("News Title")!);
        // The status bar's 44 units become 45.76 pixels, where the header has to begin.
        Assert.Equal(44 * scale, header.Y, 1);
        Assert.True(heading.Y >= header.Y + header.Height - 0.5f, $"the first heading at {heading.Y} is under the header ending at {header.Y + header.Height}");
        Assert.Equal(278, Utils.FindGo(ControllerMainMenu.PageName)!.GetComponent<ScrollPanelVertical>()!.initialY);
        app.Screenshot(Path.Combine(pictures, "bars at start.png"));

        // A real drag scrolls the cards up under the header and the bar; the bar's band stays opaque white.
        var from = new Vector2(195, 700);
        app.PointAt(from);
        app.X.Button(1, true);
        Assert.True(app.RunUntil(() => Input.GetMouseButton(0)), "the press did not arrive");
        // Ten moves of 45 pixels, one per frame, take the pointer from y 700 up to 250, so the app
        // sees a drag and not one jump.
        for (int i = 1; i <= 10; i++)
        {
            app.PointAt(from - new Vector2(0, 45 * i));
            app.RunFrames(1);
        }
        app.X.Button(1, false);
        // The page may coast after the release; the frames let it come to rest before it is
        // measured.
        app.RunFrames(90);
        var card = WindowWebViewApp.InWindow(strip.Transform.Children[0].Element);
        // Without a card under the band, the white pixels checked below would prove nothing.
        Assert.True(card.Y < 0, $"the first card was not scrolled under the bar (top at {card.Y})");
        var picture = app.Screenshot(Path.Combine(pictures, "bars scrolled.png"));
        // The sampled heights, 4 to 40, all lie within the band of 45.76 pixels.
        foreach (var x in new[] { 20f, 120f, 200f, 300f, 370f })
            foreach (var y in new[] { 4f, 22f, 40f })
                Assert.True(WindowPixels.Near(WindowPixels.At(picture, x, y), White, 4), $"the status band shows {WindowPixels.At(picture, x, y)} at ({x}, {y})");
        // The navigation band is 34 * 1.04, about 35.4 pixels high, so it starts near y 808.6 and
        // the samples at 834 lie inside it.
        foreach (var x in new[] { 20f, 200f, 370f })
            Assert.True(WindowPixels.Near(WindowPixels.At(picture, x, 844 - 10), White, 4), $"the navigation band shows {WindowPixels.At(picture, x, 834)}");
    }
}
