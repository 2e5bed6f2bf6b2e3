/*
 * Tests how the user's panel settings reach the dashboard page: which panels show, and in what
 * order they stack. The settings live in the static UserProfile, outside the DashboardApp held by
 * _d, so a test changes them there and then calls ComeBack to have the page lay itself out again.
 * Places are read with Y, where a lower place on the page has a smaller value and 322 is the
 * header's edge.
 */
using Campus.App.Data;
using Campus.App.Screens.Dashboard;

namespace Campus.App.Tests.Dashboard;

public class PanelStateTests : IDisposable
{
    private readonly DashboardApp _d = new();
    public void Dispose() => _d.Dispose();

    [Fact]
    public void Switching_the_news_panel_off_hides_its_elements_and_the_next_panel_moves_up()
    {
        _d.Reply(_d.Controller.NewsReceived, DashboardApp.News(3));
        float top = _d.Y("News Title");
        Assert.Equal(322, top);

        UserProfile.ToggleDashboardPanel(0);
        _d.ComeBack();
        Assert.False(_d.Shown("News Title"));
        Assert.False(_d.Shown(ControllerMainMenu.NewsStrip));
        Assert.Equal(top, _d.Y("Events Title")); // the poll is shut, so the events come first

        UserProfile.ToggleDashboardPanel(0);
        _d.ComeBack();
        Assert.True(_d.Shown("News Title"));
        Assert.Equal(top, _d.Y("News Title"));
    }

    [Fact]
    public void The_page_stacks_the_panels_in_the_users_order()
    {
        // The argument names the panel, not its place: were it a place, the second call would move
        // the poll down and restore the starting order.
        UserProfile.MoveDownDashboardPanel(0);
        UserProfile.MoveDownDashboardPanel(0); // order 1, 2, 0, 3, 4, 5
        _d.ComeBack();
        Assert.Equal(322, _d.Y("Events Title"));
        Assert.True(_d.Y("News Title") < _d.Y("Events Side Scroll"));
        Assert.True(_d.Y("Well Being Title") < _d.Y("News Side Scroll"));
        // Poll Item is listed though no poll is open; it takes no room, so Events Title stands at
        // 322.
        Assert.Equal(
            new[] { "Poll Item", "Events Title", "Events Side Scroll", "News Title", "News Side Scroll" },
            _d.Page.GetMovedItems().Take(5));
        Assert.Equal(17, _d.Page.GetMovedItems().Length);
    }

    [Fact]
    public void A_poll_put_first_by_the_users_order_stands_clear_of_the_header_and_the_page_returns_there()
    {
        UserProfile.MoveUpDashboardPanel(1); // order 1, 0, 2, …: the poll, then the news
        _d.ComeBack();
        Assert.Equal(322, _d.Y("News Title")); // no poll yet: the news are on top
        _d.Reply(_d.Controller.PollReceived, DashboardApp.Poll(5, "Which day?", "Pick one.", "A", "B"));
        _d.Host.Step(2);
        var header = _d.Find("Canvas Main Menu/Background/Header Menu").RectTransform!.ScreenRect;
        var card = _d.Find("Poll Item").RectTransform!.ScreenRect;
        float top = _d.Y("Poll Item");
        Assert.True(top < 322, $"the card's top at {top} touches the header's edge at 322");
        Assert.True(card.Y + card.Height < header.Y - 10, $"card {card} under header {header}"); // screen y grows upwards
        Assert.Equal(top - _d.Find("Poll Item").RectTransform!.Height - 30, _d.Y("News Title"), 3);

        // Scrolled down and back up by the wheel, the page comes to rest at the same place.
        _d.Host.MovePointer(new System.Numerics.Vector2(195, 600));
        _d.Host.Wheel(-3);
        _d.Host.Step(90);
        Assert.True(_d.Y("Poll Item") > top);
        // Ten times the way down, so the page runs into its upper limit, which must lie at the
        // poll's lowered place and not at 322.
        _d.Host.Wheel(30);
        _d.Host.Step(90);
        Assert.Equal(top, _d.Y("Poll Item"), 3);
    }

    [Fact]
    public void Changes_of_the_panel_states_wait_for_the_next_activation()
    {
        UserProfile.ToggleDashboardPanel(5);
        _d.Host.Step(3);
        Assert.True(_d.Shown("My Class Day1"));
        _d.ComeBack();
        Assert.False(_d.Shown("My Classes Title"));
        Assert.All(Enumerable.Range(1, 7), i => Assert.False(_d.Shown("My Class Day" + i)));
        // The 17 entries less the classes title and its seven day cards leave nine with a name.
        Assert.Equal(9, _d.Page.GetMovedItems().Count(n => n.Length > 0));
    }
}
