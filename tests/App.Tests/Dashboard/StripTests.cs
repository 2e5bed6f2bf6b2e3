/*
 * Checks the card rows of the dashboard: how a server reply becomes cards and scroll bounds, and
 * where a tap on a card or header button leads. Replies go through Reply into the controller's
 * NewsReceived, EventsReceived or PostsReceived, and the tests then read the strip's bounds, its
 * cards and their texts. Cards stand 325 units apart from x 0, so a row of one or more cards can
 * move left until its last card is at the start. The language is set in the static UserProfile
 * while the app is already running.
 */
using System.Numerics;
using Campus.App.Data;
using Campus.App.Screens.Community;
using Campus.App.Screens.Dashboard;
using Campus.App.Screens.Profile;
using Campus.Engine;

namespace Campus.App.Tests.Dashboard;

public class StripTests : IDisposable
{
    private readonly DashboardApp _d = new();
    public void Dispose() => _d.Dispose();

    private ControllerMainMenu C => _d.Controller;

    /// <summary>
    /// Twelve cards give -(12 - 1) * 325 = -3575, one card gives 0, and no cards give +325, a
    /// minimum above the maximum of 0.
    /// </summary>
    [Theory]
    [InlineData(12, -3575f, 3575f)]
    [InlineData(1, 0f, 0f)]
    [InlineData(0, 325f, 0f)]
    public void A_reply_sets_the_bounds_from_the_first_card_to_the_last(int count, float min, float lastX)
    {
        // A first row of three shows that the next reply replaces the cards instead of adding to
        // them: for 12 the count is 12, not 15.
        _d.Reply(C.NewsReceived, DashboardApp.News(3));
        _d.Reply(C.NewsReceived, DashboardApp.News(count));
        var strip = _d.Strip(ControllerMainMenu.NewsStrip);
        Assert.Equal(min, strip.minPosX);
        Assert.Equal(0, strip.maxPosX);
        var cards = _d.Cards(ControllerMainMenu.NewsStrip);
        Assert.Equal(count, cards.Length);
        // An empty row has no last card to measure, so its lastX in the table goes unused.
        if (count > 0) Assert.Equal(new Vector3(lastX, 0, 0), cards[^1].Transform.LocalPosition);
        // The clamp puts the minimum first: an empty row is held at 325.
        Assert.Equal(count == 0 ? 325 : 0, _d.Find(ControllerMainMenu.NewsStrip).Transform.LocalPosition.X);
    }

    [Theory]
    [InlineData("")]
    [InlineData("error")]
    [InlineData("<html><body>502 Bad Gateway</body></html>")]
    [InlineData("{\"id\":3,\"name\":\"a poll\"}")]
    [InlineData("{\"_embedded\":{\"items\":\"none\"}}")]
    [InlineData("[1,2,3]")]
    public void A_reply_that_is_not_the_strips_record_changes_nothing(string body)
    {
        // Good replies come first, so that there are cards and bounds to lose.
        _d.Reply(C.NewsReceived, DashboardApp.News(3));
        _d.Reply(C.PostsReceived, DashboardApp.Posts((1, "Post", 1, 2, 3, null)));
        var before = _d.Cards(ControllerMainMenu.NewsStrip);

        _d.Reply(C.NewsReceived, body);
        _d.Reply(C.PostsReceived, body);
        Assert.Equal(before, _d.Cards(ControllerMainMenu.NewsStrip));
        // Still the bound of three cards, -(3 - 1) * 325; comparing the cards alone would miss a
        // bound that was reset.
        Assert.Equal(-650, _d.Strip(ControllerMainMenu.NewsStrip).minPosX);
        Assert.Single(_d.Cards(ControllerMainMenu.SocialStrip));
    }

    [Fact]
    public void Cards_show_their_records()
    {
        _d.Reply(C.NewsReceived, DashboardApp.NewsOf((7, "Caf&#233; &amp; more", "2024-03-05 10:00:00", null)));
        var news = _d.Card(ControllerMainMenu.NewsStrip, 0);
        // The numeric entity for é is decoded, while the named one for the ampersand stays as it
        // came.
        Assert.Equal("Café &amp; more", _d.In<Text>(news, "Title").Value);
        Assert.Equal("2024.03.05", _d.In<Text>(news, "Continue Button").Value);

        _d.Reply(C.EventsReceived, DashboardApp.Events((3, "Open day", "Aula", "2024-03-05", "10:00", "12:00", null)));
        var ev = _d.Card(ControllerMainMenu.EventsStrip, 0);
        Assert.Equal("Open day", _d.In<Text>(ev, "Title").Value);
        Assert.Equal("Aula\n2024.03.05   10:00 - 12:00", _d.In<Text>(ev, "Event Info").Value);
        // The badge drops the leading zero of 05, which the date line above keeps.
        Assert.Equal("5", _d.In<Text>(ev, "Date Badge/Day").Value);
        Assert.Equal("MAR", _d.In<Text>(ev, "Date Badge/Month").Value);

        // A post without pictures still gets its card, and so do the posts after it.
        _d.Reply(C.PostsReceived, DashboardApp.Posts((1, "No picture", 4, 1, 9, null), (2, "Second", 0, 0, 0, null)));
        var posts = _d.Cards(ControllerMainMenu.SocialStrip);
        Assert.Equal(2, posts.Length);
        Assert.Equal(new[] { "4", "1", "9" }, new[] { "Like Count", "Dislike Count", "Comment Count" }.Select(c => _d.In<Text>(posts[0], "Icon Bar/" + c).Value));
        Assert.Equal("Second", _d.In<Text>(posts[1], "Title").Value);
        Assert.Equal(new Vector3(325, 0, 0), posts[1].Transform.LocalPosition);
    }

    [Fact]
    public void A_refresh_keeps_the_strips_offset_and_the_strip_clamps_it_into_the_new_bounds()
    {
        _d.Reply(C.NewsReceived, DashboardApp.News(5));
        var strip = _d.Find(ControllerMainMenu.NewsStrip);
        var from = _d.CenterOf(_d.Card(ControllerMainMenu.NewsStrip, 0));
        // 1300 pixels are 650 units, two cards along; the ten still frames before the release take
        // the speed out, so no flick carries the row on.
        _d.Host.Drag(from, from - new Vector2(1300, 0), 10, holdFrames: 10);
        Assert.Equal(-650, strip.Transform.LocalPosition.X, 3);
        _d.Reply(C.NewsReceived, DashboardApp.News(2));
        // Two cards allow no further than -325, so the old offset of -650 is pulled to that bound.
        Assert.Equal(-325, strip.Transform.LocalPosition.X, 3);
    }

    [Theory]
    [InlineData("en", "News")]
    [InlineData("hu", "Hírek")]
    [InlineData("de", "Nachrichten")]
    public void A_tap_on_a_news_card_opens_its_page_under_the_sub_header_and_back_closes_it(string language, string title)
    {
        UserProfile.profile.user!.language = language;
        _d.Reply(C.NewsReceived, DashboardApp.News(2));
        _d.Host.Click(_d.Card(ControllerMainMenu.NewsStrip, 0).Transform.Find("Continue Button")!.Element);
        Assert.True(_d.App.WebView.Visible);
        Assert.False(_d.Shown("Header Menu"));
        Assert.True(_d.Shown("Header Menu Sub"));
        Assert.Equal(title, _d.Text("Header Menu Sub/Title"));
        Assert.Contains("open article 1", _d.App.Log);

        _d.Host.PressKey(Key.Escape);
        _d.Host.Step();
        Assert.False(_d.App.WebView.Visible);
        // Closing also leaves the article for a blank page, besides hiding the view.
        Assert.Equal("about:blank", _d.App.WebView.CurrentAddress);
        Assert.True(_d.Shown("Header Menu"));
        Assert.False(_d.Shown("Header Menu Sub"));
    }

    [Fact]
    public void A_community_card_opens_its_post_in_the_feed()
    {
        _d.Reply(C.PostsReceived, DashboardApp.Posts((42, "Post", 0, 0, 0, null)));
        _d.Host.Click(_d.Card(ControllerMainMenu.SocialStrip, 0).Transform.Find("Continue Button")!.Element);
        Assert.Equal("Canvas Social", Utils.currentMenu);
        // The card passes on the post's own id, 42, not its place in the row, 0.
        Assert.Equal(42, _d.App.Get<ControllerSocial>("Canvas Social").currentPostId);
    }

    [Theory]
    [InlineData("hu", "Logo Button Hu")]
    [InlineData("en", "Logo Button En")]
    [InlineData("de", "Logo Button De")]
    public void The_header_shows_the_logo_of_the_app_language(string language, string logo)
    {
        UserProfile.profile.user!.language = language;
        _d.ComeBack();
        foreach (var name in new[] { "Logo Button Hu", "Logo Button En", "Logo Button De" })
            Assert.Equal(name == logo, _d.Shown(name));
    }

    [Fact]
    public void The_profile_button_opens_the_profile_to_return_to_the_dashboard()
    {
        _d.App.Click("Header Menu/Profile Button");
        Assert.Equal("Canvas Profile", Utils.currentMenu);
        Assert.Equal("", _d.App.Get<ControllerProfile>("Canvas Profile").returnMenu);
    }
}
