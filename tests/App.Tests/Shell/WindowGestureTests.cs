using System.Numerics;
using Campus.App.Platform;
using Campus.App.Screens.Dashboard;
using Campus.App.Tests.Support;
using Campus.App.Tests.WebView;
using Campus.App.Widgets;
using Campus.Engine;

namespace Campus.App.Tests.Shell;

/// <summary>
/// The dashboard's cards and strips under a real mouse in the app's window: a press that travels is a drag and
/// never a tap, a still tap is one (also right after a fling), and the wheel scrolls the page, sideways the strip.
/// </summary>
[Collection(RealWindow.Name)]
public sealed class WindowGestureTests(LocalServers servers) : IClassFixture<LocalServers>
{
    private static WindowWebViewApp Dashboard(LocalServers servers, out Element strip)
    {
        var app = WindowWebViewApp.WithoutBrowser(390, 844, "--Servers", servers.Origin);
        var news = Utils.FindGo(ControllerMainMenu.NewsStrip)!;
        Assert.True(app.RunUntil(() => news.Transform.Children.Count >= 2), "no news cards\n" + app.LogText);
        app.RunFrames(30);
        strip = news;
        return app;
    }

    private static int Opened(WindowWebViewApp app) => app.Log.ToArray().Count(l => l.StartsWith("open article", StringComparison.Ordinal));

    private static void Press(WindowWebViewApp app, bool down)
    {
        app.X.Button(1, down);
        Assert.True(app.RunUntil(() => Input.GetMouseButton(0) == down), down ? "the press did not arrive" : "the release did not arrive");
    }

    private static void CloseArticle() => Utils.FindGo("Canvas Main Menu")!.GetComponent<ControllerMainMenu>()!.BackButton();

    [WindowFact]
    public void A_drag_on_a_card_that_cannot_move_the_page_is_no_tap_but_a_still_tap_opens_the_card_also_after_a_fling()
    {
        using var app = Dashboard(servers, out var strip);
        var card = WindowWebViewApp.InWindow(strip.Transform.Children[0].Element);
        var start = new Vector2(card.X + card.Width / 2, card.Y + 40);

        // 300 pixels down from the card while the page is at its top: the page cannot move, and the finger rests
        // at the end, so no panel is moving at the release, which happens over the same card.
        app.PointAt(start);
        Press(app, true);
        for (int i = 1; i <= 10; i++)
        {
            app.PointAt(start + new Vector2(0, 30 * i));
            app.RunFrames(1);
        }
        app.RunFrames(15);
        Assert.True(WindowWebViewApp.InWindow(strip.Transform.Children[0].Element).Y + card.Height > start.Y + 300, "the release is not over the card");
        Press(app, false);
        app.RunFrames(5);
        Assert.Equal(0, Opened(app));
        Assert.False(AppPlatform.WebView.Visible);

        // A still tap is a tap.
        app.PointAt(start);
        Press(app, true);
        app.RunFrames(2);
        Press(app, false);
        Assert.True(app.RunUntil(() => Opened(app) == 1, 60), "a still tap did not open the card");
        CloseArticle();
        app.RunFrames(5);

        // A fling along the strip, then at once a still tap: the tap opens the card under it.
        var middle = new Vector2(card.X + card.Width / 2, card.Y + card.Height / 2);
        app.PointAt(middle);
        Press(app, true);
        for (int i = 1; i <= 3; i++)
        {
            app.PointAt(middle - new Vector2(50 * i, 0));
            app.RunFrames(1);
        }
        Press(app, false);
        var coasting = strip.GetComponent<ScrollPanel>()!;
        Assert.True(coasting.speedX != 0, "the strip does not coast after the fling");
        Press(app, true);
        Press(app, false);
        Assert.True(app.RunUntil(() => Opened(app) == 2, 60), "a still tap right after the fling did not open a card");
        CloseArticle();
    }

    [WindowFact]
    public void The_wheel_scrolls_the_page_and_with_shift_or_sideways_the_strip_under_the_pointer()
    {
        using var app = Dashboard(servers, out var strip);
        var card = WindowWebViewApp.InWindow(strip.Transform.Children[0].Element);
        var title = Utils.FindGo("News Title")!;
        float StripX() => strip.Transform.LocalPosition.X;
        float PageY() => title.Transform.LocalPosition.Y;
        app.PointAt(new Vector2(card.X + card.Width / 2, card.Y + card.Height / 2));

        // Shift and the wheel turned towards the user: the strip moves on to its later cards; the page stays.
        float x0 = StripX(), y0 = PageY();
        app.X.Key(XServerInput.ShiftLeft, true);
        Assert.True(app.RunUntil(() => Input.GetKey(Key.Shift)), "Shift did not arrive");
        for (int i = 0; i < 3; i++)
        {
            app.X.Wheel(down: true);
            app.RunFrames(2);
        }
        app.X.Key(XServerInput.ShiftLeft, false);
        app.RunFrames(90);
        Assert.True(StripX() < x0 - 50, $"the strip moved from {x0} to {StripX()}");
        Assert.Equal(y0, PageY(), 1);

        // The wheel tilted to the left brings the first cards back.
        float x1 = StripX();
        for (int i = 0; i < 3; i++)
        {
            app.X.Button(6, true);
            app.X.Button(6, false);
            app.RunFrames(2);
        }
        app.RunFrames(90);
        Assert.True(StripX() > x1 + 50, $"the tilted wheel moved the strip from {x1} to {StripX()}");
        Assert.Equal(y0, PageY(), 1);

        // The plain wheel scrolls the page, not the strip.
        float x2 = StripX();
        for (int i = 0; i < 2; i++)
        {
            app.X.Wheel(down: true);
            app.RunFrames(2);
        }
        app.RunFrames(90);
        Assert.True(PageY() > y0 + 50, $"the page moved from {y0} to {PageY()}");
        Assert.Equal(x2, StripX(), 1);
    }
}
