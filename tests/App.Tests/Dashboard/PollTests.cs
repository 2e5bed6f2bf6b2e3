/*
 * Feeds poll replies straight into PollReceived and checks the card, the dialog and the requests
 * that follow. The constructor gives the recording server to a DashboardApp and switches the news
 * panel off, so the poll leads the page. A vote runs from a click on an answer button through the
 * modal dialog to a GET whose query carries the user, the poll and the answer's index; a user who
 * is not logged in is sent to the profile instead. Time is driven by hand: WaitForTransfers lets
 * requests finish and Step runs the frames that show their effect.
 */
using Campus.App.Data;
using Campus.App.Screens.Dashboard;
using Campus.App.Screens.Profile;
using Campus.App.Tests.Net;
using Campus.App.Widgets;
using Campus.Engine;

namespace Campus.App.Tests.Dashboard;

/// <summary>The poll card against a recording HTTP server: its states, the reversed answer buttons and the confirmed vote.</summary>
public class PollTests : IDisposable
{
    /// <summary>
    /// The query must match SignIn and Poll3: user 7, student id AB 12 with its space escaped as
    /// %20, poll 5, and answer 2, which is C counted from zero.
    /// </summary>
    private const string VotePath = "/app/server/backend.php?command=pollVote&userId=7&studentId=AB%2012&pollId=5&answer=2";

    private readonly TestHttpServer _server = new();
    private readonly DashboardApp _d;

    public PollTests()
    {
        _server.Answer(VotePath, 200, "ok");
        _d = new DashboardApp(servers: _server.Base);
        // The news off, so the poll card is the first panel and in view.
        UserProfile.ToggleDashboardPanel(0);
        _d.ComeBack();
    }

    public void Dispose()
    {
        // The app goes first, while the server its requests point to still exists.
        _d.Dispose();
        _server.Dispose();
    }

    private ControllerMainMenu C => _d.Controller;
    private string Poll3 => DashboardApp.Poll(5, "Which day?", "Pick the day of the open lecture.", "A", "B", "C");
    private int Requests(string command) => _server.Requests.Count(r => r.Contains("command=" + command, StringComparison.Ordinal));

    private void SignIn()
    {
        UserProfile.profile.logged = true;
        UserProfile.profile.user!.id = 7;
        UserProfile.profile.user.studentId = "AB 12";
    }

    [Fact]
    public void A_poll_lays_its_answers_on_the_buttons_in_reverse_and_the_card_grows_54_per_answer()
    {
        _d.Reply(C.PollReceived, Poll3);
        Assert.True(C.hasPoll);
        Assert.True(_d.Shown("Poll Item"));
        Assert.Equal("Which day?", _d.Text("Poll Item/Poll Title"));
        Assert.Equal(new[] { "C", "B", "A" }, Enumerable.Range(1, 3).Select(k => _d.Text($"Poll Item/Poll Answer{k}/Text")));
        Assert.Equal(new[] { true, true, true, false, false, false, false, false, false, false },
            Enumerable.Range(1, 10).Select(k => _d.Shown("Poll Item/Poll Answer" + k)));
        float description = _d.Find("Poll Item/Poll Description").RectTransform!.Height;
        Assert.True(description > 0);
        // 102 plus 54 for each of three answers makes 264 units on top of the description's own
        // height, however the text wraps.
        Assert.Equal(description + 102 + 3 * 54, _d.Find("Poll Item").RectTransform!.Height);
        Assert.Equal(322 - new LeadingGap().Gap, _d.Y("Poll Item"));
        // The panel below starts under the grown card.
        Assert.Equal(_d.Y("Poll Item") - _d.Find("Poll Item").RectTransform!.Height - 30, _d.Y("Events Title"), 3);
    }

    [Theory]
    [InlineData("error_no_poll")]
    [InlineData("error_already_voted")]
    [InlineData("")]
    [InlineData("error")]
    [InlineData("<html><body>500</body></html>")]
    [InlineData("{\"id\":5,\"name\":\"no answers\"}")]
    public void A_refresh_hides_the_card_and_a_reply_that_is_no_poll_keeps_it_hidden(string body)
    {
        _d.Reply(C.PollReceived, Poll3);
        C.RefreshDashboard();
        Assert.False(C.hasPoll);
        Assert.False(_d.Shown("Poll Item"));
        // Lets running transfers end first, so no late answer can land after the body fed below
        // and decide the result.
        _d.Host.WaitForTransfers();
        _d.Reply(C.PollReceived, body);
        Assert.False(C.hasPoll);
        Assert.False(_d.Shown("Poll Item"));
        Assert.Equal(322, _d.Y("Events Title")); // the hidden card takes no room
    }

    [Fact]
    public void A_switched_off_poll_panel_keeps_an_open_poll_hidden()
    {
        UserProfile.ToggleDashboardPanel(1);
        _d.ComeBack();
        _d.Reply(C.PollReceived, Poll3);
        // hasPoll tells that a poll is open, not that its card is seen; the panel switch is a
        // separate condition.
        Assert.True(C.hasPoll);
        Assert.False(_d.Shown("Poll Item"));
    }

    [Fact]
    public void A_user_who_has_not_signed_in_lands_on_the_profile_without_dialog_or_request()
    {
        _d.Reply(C.PollReceived, Poll3);
        _d.App.Click("Poll Item/Poll Answer1");
        Assert.Equal("Canvas Profile", Utils.currentMenu);
        Assert.Equal("Canvas Main Menu", _d.App.Get<ControllerProfile>("Canvas Profile").returnMenu);
        Assert.False(_d.Find("Canvas Modal Dialog").ActiveSelf);
        Assert.Equal(0, Requests("pollVote"));
    }

    [Fact]
    public void A_confirmed_vote_sends_the_answers_index_and_the_card_stays_hidden_until_the_next_refresh()
    {
        SignIn();
        _d.Reply(C.PollReceived, Poll3);

        // Button 1 carries the last answer, C, of index 2. Cancelling sends nothing.
        _d.App.Click("Poll Item/Poll Answer1");
        Assert.True(_d.Find("Canvas Modal Dialog").ActiveSelf);
        Assert.Equal("Are you sure to sumbit yout vote?", _d.Text("Floating Panel/Modal Message"));
        Assert.Contains("POLLVOTE 5 2", _d.App.Log);
        _d.App.Click("Floating Panel/Cancel Button Small");
        // A request sent in spite of the cancel gets time to reach the server, so the count of
        // zero below means something.
        _d.Host.WaitForTransfers();
        _d.Host.Step();
        Assert.Equal(0, Requests("pollVote"));
        Assert.True(_d.Shown("Poll Item"));

        _d.App.Click("Poll Item/Poll Answer1");
        _d.App.Click("Floating Panel/Ok Button Small");
        _d.Host.WaitForTransfers();
        _d.Host.Step();
        // The space after the path closes the request target, so a query with anything more at its
        // end would not match.
        Assert.Single(_server.Requests, r => r.StartsWith("GET " + VotePath + " ", StringComparison.Ordinal));
        Assert.Equal("Vote accepted!", _d.Text("Floating Panel/Modal Message"));
        Assert.True(_d.Shown("Poll Item")); // until the dialog is closed

        _d.App.Click("Floating Panel/Ok Button");
        _d.Host.Step(2);
        Assert.False(C.hasPoll);
        Assert.False(_d.Shown("Poll Item"));
        _d.ComeBack();
        Assert.False(_d.Shown("Poll Item"));
    }

    [Fact]
    public void A_click_at_the_end_of_a_page_drag_is_no_vote()
    {
        // Signed in, because a click by a signed-out user opens the profile instead of the dialog,
        // and the last check would pass anyway.
        SignIn();
        _d.Reply(C.PollReceived, Poll3);
        var at = HeadlessHost.CenterOf(_d.Find("Poll Item/Poll Answer1"));
        float top = _d.Y("Poll Item");
        // The page follows the finger, so the release is over the pressed button.
        _d.Host.Drag(at, at + new System.Numerics.Vector2(0, 40), 5, release: false);
        // 40 pixels of finger travel move the page 20 canvas units, as one unit is two pixels
        // here.
        Assert.Equal(top + 20, _d.Y("Poll Item"), 3);
        _d.Host.PointerUp();
        _d.Host.Step();
        Assert.False(_d.Find("Canvas Modal Dialog").ActiveSelf);
    }
}
