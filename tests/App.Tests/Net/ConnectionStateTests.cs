/*
 * Checks how the app decides that a server is gone, when it probes it again, and what the user
 * reads meanwhile. ConnectionStateTests reports failures, answers and probe results to a
 * ConnectionState by hand and advances a fake clock, so no request is sent and no real time
 * passes. The state is kept per server: calls take full addresses, while probes go to the server's
 * root. ConnectionLineTests runs the whole app with unanswering servers, marks the age of kept
 * lists on a screen and reads the line's text after a frame.
 */
using Campus.App.Net;
using Campus.App.Tests.Support;

namespace Campus.App.Tests.Net;

/// <summary>The connection state on a clock of the test's own: when servers count as gone, the probes' back-off, the end by itself.</summary>
public sealed class ConnectionStateTests
{
    /// <summary>
    /// The path and query are there on purpose: they must not matter when servers are compared, and
    /// must be missing from the probe's address.
    /// </summary>
    private const string Backend = "http://backend.example:8080/app/server/backend.php?command=getPosts";
    private const string Content = "https://content.example/api/fetch-news";

    /// <summary>
    /// Time stands still until a test calls Advance, so waits can be checked to the millisecond.
    /// </summary>
    private readonly Microsoft.Extensions.Time.Testing.FakeTimeProvider clock = TestClock.Fixed(TestClock.TeachingDay);

    [Fact]
    public void A_failure_ends_the_servers_transfers_under_way_and_an_answer_ends_the_state_and_counts_a_restoration()
    {
        var state = new ConnectionState(clock);
        // The token has to be taken before the failure, as it stands for a transfer already
        // running. Asking for it does not mark the server as gone.
        var underWay = state.Lost(Backend);
        Assert.False(state.Offline);

        state.Failed(Backend, "refused");
        Assert.True(underWay.IsCancellationRequested);
        Assert.True(state.Offline);
        Assert.True(state.IsOffline("http://backend.example:8080/other"));
        // Another server of the app is not the one that failed.
        Assert.False(state.IsOffline(Content));
        Assert.False(state.Lost(Content).IsCancellationRequested);

        // A second failure of the same server changes nothing; an answer from it ends the state once.
        state.Failed(Backend, "again");
        state.Answered(Backend);
        state.Answered(Backend);
        Assert.False(state.Offline);
        // Two answers came in but only the first ended an offline state, so only one restoration
        // is counted.
        Assert.Equal(1, state.Restorations);
        // A cancelled token can't be revived, so transfers begun after the restoration must be
        // given a new one.
        Assert.False(state.Lost(Backend).IsCancellationRequested);
    }

    [Fact]
    public void The_time_to_the_next_probe_is_what_a_waiting_window_is_woken_for()
    {
        var state = new ConnectionState(clock);
        // Null means there is no probe to wait for, unlike zero, which means one is due now.
        Assert.Null(state.NextProbeIn());
        state.Failed(Backend, "refused");
        var backoff = state.Backoff(Backend);
        Assert.Equal(backoff, state.NextProbeIn());
        clock.Advance(backoff / 2);
        // Subtracting the half already advanced, instead of expecting another half, stays right if
        // the division rounds.
        Assert.Equal(backoff - backoff / 2, state.NextProbeIn());
        // One and a half back-offs have now passed, and the remaining time stops at zero instead
        // of going negative.
        clock.Advance(backoff);
        Assert.Equal(TimeSpan.Zero, state.NextProbeIn());
        // While the probe is under way none waits; after it, the next back-off does.
        Assert.NotNull(state.ProbeDue());
        Assert.Null(state.NextProbeIn());
        state.ProbeEnded("http://backend.example:8080/", answered: false);
        // The failed probe has lengthened the back-off, and the new wait counts from the moment
        // the probe ended.
        Assert.Equal(state.Backoff(Backend), state.NextProbeIn());
        state.RetryNow();
        Assert.Equal(TimeSpan.Zero, state.NextProbeIn());
    }

    [Fact]
    public void Probes_come_after_a_back_off_that_doubles_up_to_a_minute_one_at_a_time_and_a_retry_sends_one_at_once()
    {
        var state = new ConnectionState(clock);
        state.Failed(Backend, "refused");
        var waits = new List<double>();
        for (int i = 0; i < 8; i++)
        {
            var backoff = state.Backoff(Backend);
            clock.Advance(backoff - TimeSpan.FromMilliseconds(1));
            // One millisecond before the back-off is over nothing is due; at exactly its end the
            // probe is.
            Assert.Null(state.ProbeDue());
            clock.Advance(TimeSpan.FromMilliseconds(1));
            // Asking also hands the probe out: from here it counts as under way until ProbeEnded
            // is called, so a caller that gets an address must report back.
            Assert.Equal("http://backend.example:8080/", state.ProbeDue());
            // One probe at a time.
            Assert.Null(state.ProbeDue());
            state.ProbeEnded("http://backend.example:8080/", answered: false);
            waits.Add(backoff.TotalSeconds);
        }
        // The wait doubles after each failed probe. After 32 s it would be 64, which the cap cuts
        // to 60, where it stays.
        Assert.Equal([2, 4, 8, 16, 32, 60, 60, 60], waits);

        state.RetryNow();
        // The clock has not moved since the last failed probe, so only RetryNow can have made this
        // one due.
        Assert.Equal("http://backend.example:8080/", state.ProbeDue());
        state.ProbeEnded("http://backend.example:8080/", answered: true);
        Assert.False(state.Offline);
        Assert.Null(state.ProbeDue());
        // An answered probe also resets the back-off, so a later failure starts again from the
        // shortest wait.
        Assert.Equal(ConnectionState.FirstRetry, state.Backoff(Backend));
    }

    [Fact]
    public void A_held_server_stays_gone_without_probes_until_it_is_let_go()
    {
        var state = new ConnectionState(clock);
        state.Hold(Content, true);
        Assert.True(state.IsOffline(Content));
        // Five minutes is well beyond the longest back-off of one minute, so it is the hold that
        // keeps the probe away.
        clock.Advance(TimeSpan.FromMinutes(5));
        Assert.Null(state.ProbeDue());
        // Even an answer does not bring a held server back; only letting it go does.
        state.Answered(Content);
        Assert.True(state.IsOffline(Content));

        state.Hold(Content, false);
        // Letting go makes a probe due at once, without a back-off to wait out.
        Assert.Equal("https://content.example/", state.ProbeDue());
    }
}

/// <summary>The connection line in each of the app's languages, over an app whose servers do not answer.</summary>
[Collection(ServersAndBrowsers.Name)]
public sealed class ConnectionLineTests
{
    [Theory]
    [InlineData("hu", "Nincs kapcsolat", "Nincs kapcsolat · Mentve: 09:42", "Újra")]
    [InlineData("en", "No connection", "No connection · From 09:42", "Retry")]
    [InlineData("de", "Keine Verbindung", "Keine Verbindung · Stand: 09:42", "Erneut")]
    public void The_line_says_no_connection_and_the_time_of_the_kept_lists_of_the_screen_in_front_in_the_users_language(
        string language, string none, string withTime, string retry)
    {
        // The clock is put in place before the app is built and, as using declarations unwind in
        // reverse, is removed only after the app is disposed.
        using var clock = TestClock.Use(TestClock.Fixed(TestClock.TeachingDay));
        using var app = new AppHarness(language: language);
        app.Host.WaitForTransfers();
        app.Host.Step(2);
        const string line = Campus.App.Design.ConnectionLine.CanvasName + "/" + Campus.App.Design.ConnectionLine.LineName;
        Assert.True(app.Find(line).ActiveInHierarchy);
        Assert.Equal(none, app.Get<Campus.Engine.Text>(line + "/Text").Value);
        Assert.Equal(retry, app.Get<Campus.Engine.Text>(line + "/Retry Button/Text").Value);

        // Two kept lists of the dashboard: the older one's time, in the user's zone (10:00 in Budapest is 09:00 UTC).
        var dashboard = app.Get<Campus.App.Screens.Dashboard.ControllerMainMenu>(Canvases.MainMenu);
        Campus.App.Design.ConnectionLine.Mark(dashboard, "news", new DateTime(2027, 3, 10, 8, 50, 0, DateTimeKind.Utc));
        // Budapest is one hour ahead of UTC in March, so 08:42 UTC reads 09:42. It wins over 08:50
        // because the line names the oldest list on show.
        Campus.App.Design.ConnectionLine.Mark(dashboard, "events", new DateTime(2027, 3, 10, 8, 42, 0, DateTimeKind.Utc));
        app.Host.Step();
        Assert.Equal(withTime, app.Get<Campus.Engine.Text>(line + "/Text").Value);

        // Another screen in front shows nothing kept; the fresh lists clear the dashboard's marks.
        Utils.ActivateMenu(Canvases.Search, "", false, "");
        app.Host.Step();
        Assert.Equal(none, app.Get<Campus.Engine.Text>(line + "/Text").Value);
        Utils.ActivateMenu(Canvases.MainMenu, "", false, "");
        // Null removes a mark. Both must go, as the time of either one left would still be shown.
        Campus.App.Design.ConnectionLine.Mark(dashboard, "news", null);
        Campus.App.Design.ConnectionLine.Mark(dashboard, "events", null);
        app.Host.Step();
        Assert.Equal(none, app.Get<Campus.Engine.Text>(line + "/Text").Value);
    }

    [Fact]
    public void The_doormans_screens_hide_the_line_of_the_screen_beneath_them()
    {
        using var clock = TestClock.Use(TestClock.Fixed(TestClock.TeachingDay));
        using var app = new AppHarness(language: "hu");
        app.Host.WaitForTransfers();
        const string line = Campus.App.Design.ConnectionLine.CanvasName + "/" + Campus.App.Design.ConnectionLine.LineName;
        var dashboard = app.Get<Campus.App.Screens.Dashboard.ControllerMainMenu>(Canvases.MainMenu);
        Campus.App.Design.ConnectionLine.Mark(dashboard, "news", new DateTime(2027, 3, 10, 8, 50, 0, DateTimeKind.Utc));
        app.Host.Step();
        Assert.True(app.Find(line).ActiveInHierarchy);

        // The doorman's screens switch among themselves outside navigation: the dashboard stays the screen named in it.
        var scan = app.Find(Canvases.DoormanScan);
        // Activated directly and not through Utils.ActivateMenu, so currentMenu goes on naming the
        // dashboard and can't be what hides the line.
        scan.SetActive(true);
        app.Host.Step();
        Assert.Equal(Canvases.MainMenu, Utils.currentMenu);
        Assert.False(app.Find(line).ActiveInHierarchy);

        scan.SetActive(false);
        app.Host.Step();
        // The line returns with the screen beneath it, with no navigation or new mark needed.
        Assert.True(app.Find(line).ActiveInHierarchy);
    }
}
