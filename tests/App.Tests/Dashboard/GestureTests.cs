/*
 * Plays drags, taps and wheel turns on the headless host and checks whether the page or a strip
 * moved and whether anything opened. The constructor hands news and events straight to the
 * dashboard's handlers, so no server is needed. Pointer positions are in screen pixels while Y and
 * NewsX are in layout units, two pixels to one unit. Positions are read while the finger is still
 * down, or after frames have been run for the page to come to rest.
 */
using System.Numerics;
using Campus.App.Screens.Dashboard;
using Campus.App.Screens.Search;
using Campus.Engine;

namespace Campus.App.Tests.Dashboard;

/// <summary>The dashboard's page and strips share the finger: one of them keeps each gesture, and a drag is no tap.</summary>
public class GestureTests : IDisposable
{
    private readonly DashboardApp _d = new();
    public void Dispose() => _d.Dispose();

    public GestureTests()
    {
        // Enough content for a page taller than the screen.
        _d.Reply(_d.Controller.NewsReceived, DashboardApp.News(5));
        _d.Reply(_d.Controller.EventsReceived, DashboardApp.Events((1, "A", "Aula", "2024-03-05", "10:00", "12:00", null), (2, "B", "Aula", "2024-03-06", "10:00", "12:00", null)));
    }

    private Element NewsButton(int card) => _d.Card(ControllerMainMenu.NewsStrip, card).Transform.Find("Continue Button")!.Element;
    private float NewsX => _d.Find(ControllerMainMenu.NewsStrip).Transform.LocalPosition.X;

    [Fact]
    public void A_horizontal_drag_on_a_strip_moves_the_strip_leaves_the_page_still_and_opens_nothing()
    {
        float top = _d.Y("News Title");
        var from = _d.CenterOf(NewsButton(0));
        // The finger stays down so that the strip is measured before any movement that follows a
        // release. 200 pixels to the left are 100 units, and the 12 pixels of vertical drift must
        // not reach the page.
        _d.Host.Drag(from, from - new Vector2(200, 12), 10, release: false);
        Assert.Equal(-100, NewsX, 0);
        Assert.Equal(top, _d.Y("News Title"));
        _d.Host.PointerUp();
        _d.Host.Step(60);
        Assert.Equal(top, _d.Y("News Title"));
        Assert.False(_d.App.WebView.Visible); // the release over the card was the end of a drag
    }

    [Fact]
    public void A_vertical_drag_over_a_card_scrolls_the_page_and_opens_nothing()
    {
        float top = _d.Y("News Title");
        var from = _d.CenterOf(NewsButton(0));
        // Mostly vertical, with 6 pixels sideways: the strip has to give the gesture up, which the
        // log entry below confirms, and the page moves by 120 / 2 = 60.
        _d.Host.Drag(from, from + new Vector2(6, 120), 10, release: false);
        Assert.Equal(top + 60, _d.Y("News Title"), 0);
        _d.Host.PointerUp();
        _d.Host.Step();
        Assert.Equal(0, NewsX);
        Assert.False(_d.App.WebView.Visible);
        Assert.Contains("SIDESWIPE CANCELLED ", _d.App.Log);
    }

    [Fact]
    public void A_still_tap_after_a_fling_opens_the_card_though_a_call_while_coasting_does_not()
    {
        var from = _d.CenterOf(NewsButton(0));
        // A quick drag of four steps, released while moving, leaves the strip with a speed of its
        // own.
        _d.Host.Drag(from, from - new Vector2(160, 0), 4);
        var strip = _d.Strip(ControllerMainMenu.NewsStrip);
        Assert.True(strip.speedX != 0);
        _d.Controller.OpenNewsItem(1); // a strip that coasts refuses to open anything
        Assert.False(_d.App.WebView.Visible);

        // Card index 1 is the second card, hence article 2 in the log.
        _d.Host.Click(NewsButton(1));
        Assert.True(_d.App.WebView.Visible);
        Assert.Contains("open article 2", _d.App.Log);
    }

    [Fact]
    public void A_tap_on_a_day_card_right_after_a_page_drag_is_refused_but_a_still_tap_opens_the_class_search()
    {
        var day = _d.Find("My Class Day1/Background");
        // Bring the timetable into view, ending the drag over the card.
        _d.Page.DoArrange(false);
        var target = _d.Page.maxPosY - _d.Y("News Title");
        // target is the way to the far bound in layout units, doubled to get pixels: 250 units
        // would take a drag of 500.
        _d.Host.Drag(new Vector2(375, 300), new Vector2(375, 300 + 2 * target), 20, holdFrames: 10);
        _d.Host.Step(60);
        var at = _d.CenterOf(day);
        // A short drag that ends on the card's centre: the release is over the card, yet the class
        // search must stay closed.
        _d.Host.Drag(at - new Vector2(0, 20), at, 4);
        Assert.Equal("Canvas Main Menu", Utils.currentMenu);

        _d.Host.Click(day);
        Assert.Equal("Canvas Class Search", Utils.currentMenu);
        Assert.Equal("all", _d.App.Get<ControllerClassSearch>("Canvas Class Search").tab);
    }

    [Fact]
    public void The_wheel_over_the_dashboard_scrolls_it()
    {
        float top = _d.Y("News Title");
        _d.Host.MovePointer(new Vector2(375, 800));
        _d.Host.Wheel(-2);
        _d.Host.Step(90);
        Assert.True(_d.Y("News Title") > top + 100);
    }
}
