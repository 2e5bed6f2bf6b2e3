/*
 * Drives the push controller through a client that answers at once, so no network or real push
 * service decides the result. The constructor builds a headless app, swaps in the scripted client
 * and steps one frame, in which start-up checks dependencies, subscribes and asks permission.
 * Tests then raise tokens and messages by hand and read the outcome from the log, the current
 * screen, the banner and the inbox. Screen, profile, platform and inbox are static state, so they
 * reflect whichever app acted last. The routing rows and the mode reader also serve the tests on
 * the real channel.
 */
using System.Diagnostics;
using Campus.App.Data;
using Campus.App.Net;
using Campus.App.Platform;
using Campus.App.Screens.Community;
using Campus.App.Screens.Dashboard;
using Campus.App.Screens.Profile;
using Campus.App.Screens.Push;
using Campus.App.Screens.Search;
using Campus.App.Tests.Support;
using Campus.Engine;

namespace Campus.App.Tests.Push;

/// <summary>A push client whose answers and events the test gives, on the main thread as the platform's are.</summary>
internal sealed class ScriptedPushClient(PushDependencyStatus status = PushDependencyStatus.Available) : IPushClient
{
    public event Action<object, string>? TokenReceived;
    public event Action<object, string, IReadOnlyDictionary<string, string>>? MessageReceived;
    /// <summary>
    /// Read when permission is requested, which happens in the app's first frame, so another answer
    /// has to be set before that frame runs.
    /// </summary>
    public (PermissionOutcome, IReadOnlyList<PushError>) Permission = (PermissionOutcome.Completed, []);
    public int Checks, PermissionRequests;
    /// <summary>
    /// True only while both events have a handler, so a controller that hooks up just one of them
    /// counts as not subscribed.
    /// </summary>
    public bool Subscribed => TokenReceived != null && MessageReceived != null;

    /// <summary>
    /// The answer comes before this call returns. The start-up chain therefore runs through in a
    /// single frame, and tests need not wait for it.
    /// </summary>
    public void CheckDependencies(Action<PushDependencyStatus> answer) { Checks++; answer(status); }
    public void RequestPermission(Action<PermissionOutcome, IReadOnlyList<PushError>> answer) { PermissionRequests++; answer(Permission.Item1, Permission.Item2); }
    public void Token(string token) => TokenReceived?.Invoke(this, token);
    /// <summary>
    /// A null param leaves the key out of the data altogether, which differs from sending an empty
    /// one. The id matters when a test sends the same command and param twice: with the default id
    /// the second would be dropped as a repeat.
    /// </summary>
    public void Message(string command, string? param = null, string id = "m-1")
    {
        var data = new Dictionary<string, string> { ["command"] = command };
        if (param != null) data["param"] = param;
        MessageReceived?.Invoke("campus-servers", id, data);
    }
}

/// <summary>The push controller on the headless app with a scripted push client.</summary>
public sealed class FirebaseControllerTests : IDisposable
{
    private readonly ScriptedPushClient push;
    private readonly AppHarness app;

    /// <summary>
    /// xUnit builds a new instance for each test case, so each theory row gets a freshly started
    /// app as well.
    /// </summary>
    public FirebaseControllerTests() : this(PushDependencyStatus.Available) { }

    private FirebaseControllerTests(PushDependencyStatus status)
    {
        push = new ScriptedPushClient(status);
        app = Start(push);
    }

    /// <summary>
    /// The order matters: the harness is built without starting, the client is replaced, and only
    /// then does the first frame run. With the usual start, the controller would already have
    /// checked and subscribed to the harness's own client.
    /// </summary>
    internal static AppHarness Start(IPushClient client, string[]? settings = null)
    {
        var h = new AppHarness(settings, start: false);
        AppPlatform.Push = client;
        h.Host.Step();
        return h;
    }

    public void Dispose() => app.Dispose();

    private FirebaseController Controller => app.Get<FirebaseController>(PushBanner.CanvasName);
    private PushBanner Banner => app.Get<PushBanner>(PushBanner.CanvasName);

    /// <summary>
    /// Moves the recorded start into the past instead of waiting. The stamp is in Stopwatch ticks,
    /// so seconds are multiplied by the ticks per second: Later(15) makes the app look fifteen
    /// seconds old, past the ten in which messages are opened directly.
    /// </summary>
    private void Later(double seconds) => Controller.appStartTimestamp = Stopwatch.GetTimestamp() - (long)(seconds * Stopwatch.Frequency);

    [Fact]
    public void Start_up_checks_subscribes_asks_permission_and_logs_in_order()
    {
        Assert.Equal(1, push.Checks);
        Assert.True(push.Subscribed);
        Assert.Equal(1, push.PermissionRequests);
        Assert.True(Controller.isFirebaseInitialized);
        Assert.Equal(PushDependencyStatus.Available, Controller.dependencyStatus);
        var log = app.Log.ToArray();
        // IndexOf gives -1 for a missing line. A missing second line fails this comparison, but a
        // missing first line would pass it, hence the Contains check that follows.
        Assert.True(Array.IndexOf(log, "Firebase Messaging Initialized") < Array.IndexOf(log, "RequestPermissionAsync completed"));
        Assert.Contains("Firebase Messaging Initialized", log);
    }

    [Fact]
    public void Without_the_push_dependencies_nothing_is_subscribed_registered_or_routed()
    {
        var failing = new ScriptedPushClient(PushDependencyStatus.UnavailableMissing);
        // This second app runs beside the one from the constructor, with its own client. The
        // assertions below therefore ask h and failing, not the fields.
        using var h = Start(failing);
        var c = h.Get<FirebaseController>(PushBanner.CanvasName);
        Assert.Equal(PushDependencyStatus.UnavailableMissing, c.dependencyStatus);
        Assert.False(c.isFirebaseInitialized);
        Assert.False(failing.Subscribed);
        Assert.Contains("error: Could not resolve all Firebase dependencies: UnavailableMissing", h.Log.ToArray());
        // With no handler attached both calls end at the null check in the client. The two frames
        // after them would bring out any routing that was put off to a later frame.
        failing.Token("never-registered");
        failing.Message("menu", "map");
        h.Host.Step(2);
        Assert.Equal("Canvas Main Menu", Utils.currentMenu);
        Assert.Null(UserProfile.profile.token);
    }

    /// <summary>
    /// Each row holds an outcome, its errors, the expected log lines and the returned flag. An
    /// error with a code is logged as "Error.PermissionDenied: denied", one with a null code as its
    /// bare message "io", and only completion returns true.
    /// </summary>
    public static TheoryData<PermissionOutcome, PushError[], string[], bool> Outcomes() => new()
    {
        { PermissionOutcome.Cancelled, [], ["Op canceled."], false },
        { PermissionOutcome.Failed, [new("PermissionDenied", "denied"), new(null, "io")], ["Op encounted an error.", "Error.PermissionDenied: denied", "io"], false },
        { PermissionOutcome.Completed, [], ["Op completed"], true },
    };

    [Theory]
    [MemberData(nameof(Outcomes))]
    public void Task_completion_is_logged_as_its_outcome(PermissionOutcome outcome, PushError[] errors, string[] lines, bool completed)
    {
        // Start-up has already logged its own permission result. Without clearing, the exact
        // comparison below would meet those lines too.
        app.Log.Clear();
        Assert.Equal(completed, FirebaseController.LogTaskCompletion(new PushTaskResult(outcome, errors), "Op"));
        // The app's start-up requests to its absent servers may end meanwhile and log the connection's state.
        Assert.Equal(lines, app.Log.Where(line => !line.StartsWith("warning: connection:", StringComparison.Ordinal)).ToArray());
    }

    [Fact]
    public void A_token_received_while_signed_out_is_kept_and_registered_with_an_empty_student_id()
    {
        // The token holds a space and a slash to show the escaping: "tok en/1" becomes
        // "tok%20en%2F1". The studentId parameter stays in the address with nothing after it while
        // nobody is signed in.
        var address = FirebaseController.TokenRegistrationAddress("tok en/1");
        var device = AppPlatform.Device;
        Assert.Equal(Settings.BackendBase + "/server/backend.php?command=token&app=qorapp&deviceId=" + Uri.EscapeDataString(device.DeviceId)
                     + "&deviceName=" + Uri.EscapeDataString("Desktop_" + device.DeviceModel + "_" + device.DeviceName)
                     + "&token=tok%20en%2F1&studentId=&language=en", address);

        push.Token("secret-token-42");
        Assert.Equal("secret-token-42", Controller.firebaseToken);
        Assert.Equal("secret-token-42", UserProfile.profile.token);
        // Loading the profile anew shows that the token was stored and not merely set in memory.
        Assert.True(UserProfile.Load());
        Assert.Equal("secret-token-42", UserProfile.profile.token);
        // The registration request has to end before the log is copied. Otherwise its line might
        // be missing, and the check that the token is absent would pass for want of anything to
        // search.
        app.Host.WaitForTransfers();
        var lines = app.Log.ToArray();
        Assert.Contains("Received Registration Token", lines);
        Assert.Contains(lines, l => l.StartsWith("backend.php?command=token&app=qorapp&", StringComparison.Ordinal) && l.Contains("&token=(hidden)&studentId=&language=en"));
        Assert.DoesNotContain(lines, l => l.Contains("secret-token-42"));
    }

    [Fact]
    public void The_signed_in_students_id_is_registered_but_never_logged()
    {
        // The address is built from the profile as it stands when the token arrives, so the
        // sign-in has to be set up before push.Token.
        UserProfile.profile.logged = true;
        UserProfile.profile.user = new ServerUser { studentId = "QX7K2M", language = "hu" };
        Assert.EndsWith("&studentId=QX7K2M&language=hu", FirebaseController.TokenRegistrationAddress("t"));
        push.Token("another-token-7");
        app.Host.WaitForTransfers();
        Assert.DoesNotContain(app.Log.ToArray(), l => l.Contains("QX7K2M") || l.Contains("another-token-7"));
    }

    /// <summary>
    /// Columns are command, param, expected screen and expected mode, the mode being what ModeOf
    /// reads there. Articles and events open over the dashboard, so their screen stays "Canvas Main
    /// Menu" and only the mode tells them apart; "wellbeing" 5 ends as "event 5". The social screen
    /// opened without a post reports -1.
    /// </summary>
    public static TheoryData<string, string?, string, string> Rows() => new()
    {
        { "menu", "map", "Canvas Map", "" },
        { "menu", "social", "Canvas Social", "-1" },
        { "menu", "search", "Canvas Search", "" },
        { "menu", "class", "Canvas Class Search", "all" },
        { "menu", "profile", "Canvas Profile", "Canvas Main Menu" },
        { "post", "42", "Canvas Social", "42" },
        { "news", "12", "Canvas Main Menu", "article 12" },
        { "event", "3", "Canvas Main Menu", "event 3" },
        { "wellbeing", "5", "Canvas Main Menu", "event 5" },
        { "link", "https://example.org/a?b=1", "Canvas Search", "https://example.org/a?b=1" },
    };

    /// <summary>The screen's mode as its controller took it, or what the dashboard opened.</summary>
    internal static string ModeOf(AppHarness h, string screen) => screen switch
    {
        "Canvas Social" => h.Get<ControllerSocial>(screen).currentPostId.ToString(System.Globalization.CultureInfo.InvariantCulture),
        "Canvas Class Search" => h.Get<ControllerClassSearch>(screen).tab,
        "Canvas Profile" => h.Get<ControllerProfile>(screen).returnMenu,
        "Canvas Search" => h.WebView.Visible ? h.WebView.CurrentAddress : "",
        "Canvas Main Menu" => h.Log.ToArray().LastOrDefault(l => l.StartsWith("open article ") || l.StartsWith("open event "))?["open ".Length..] ?? "",
        _ => "",
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void A_message_within_ten_seconds_opens_its_row_of_the_routing_table(string command, string? param, string screen, string mode)
    {
        push.Message(command, param);
        // One frame would not do for less than a link, whose page loads in the frame after its
        // screen opens; two leave a frame to spare.
        app.Host.Step(2);
        Assert.Equal(screen, Utils.currentMenu);
        // For the dashboard ModeOf takes the last "open article" or "open event" line of the log
        // and cuts the first five characters, so "open article 12" gives "article 12". No such
        // line gives an empty mode.
        Assert.Equal(mode, ModeOf(app, screen));
        Assert.False(Banner.Visible);
    }

    /// <summary>
    /// The rows cover a missing param, menu names without a row, ids that are not plain numbers (a
    /// sign, a letter, a leading space, 99999999999, which is beyond a 32-bit integer), links that
    /// are not absolute http or https addresses, and unknown or empty commands.
    /// </summary>
    [Theory]
    [InlineData("menu", null)]
    [InlineData("menu", "main")]
    [InlineData("menu", "settings")]
    [InlineData("post", "4x")]
    [InlineData("post", "-3")]
    [InlineData("news", "")]
    [InlineData("news", "99999999999")]
    [InlineData("event", " 3")]
    [InlineData("link", "javascript:alert(1)")]
    [InlineData("link", "file:///etc/passwd")]
    [InlineData("link", "/relative/page")]
    [InlineData("link", "vivori://open")]
    [InlineData("unknown", "1")]
    [InlineData("", "")]
    public void Messages_outside_the_routing_table_change_nothing(string command, string? param)
    {
        push.Message(command, param);
        app.Host.Step(2);
        Assert.Equal("Canvas Main Menu", Utils.currentMenu);
        Assert.False(app.WebView.Visible);
        Assert.Empty(app.WebView.Loads.Where(l => l != "about:blank"));
        // The first sending fell in the period of direct opening; the second falls after it, where
        // a routable message would raise the banner. Both paths have to refuse the message.
        Later(20);
        push.Message(command, param);
        app.Host.Step();
        Assert.False(Banner.Visible);
    }

    [Fact]
    public void A_link_opens_the_search_screen_then_one_frame_later_the_page_and_back_closes_it()
    {
        push.Message("link", "http://127.0.0.1:9/page");
        // Checked before any frame is stepped: the screen changes inside the message handler
        // itself, while the web view waits for the next frame.
        Assert.Equal("Canvas Search", Utils.currentMenu);
        Assert.False(app.WebView.Visible);
        app.Host.Step();
        Assert.True(app.WebView.Visible);
        Assert.Equal("http://127.0.0.1:9/page", app.WebView.CurrentAddress);
        app.Get<ControllerSearch>("Canvas Search").BackButton();
        Assert.False(app.WebView.Visible);
        Assert.Equal("Canvas Search", Utils.currentMenu);
    }

    [Fact]
    public void The_profile_opened_by_a_message_returns_to_the_screen_that_was_current()
    {
        // Leaves the dashboard first, so that a return to "Canvas Map" can only come from the
        // remembered screen and not from a default.
        Utils.ActivateMenu("Canvas Map", "", false, "");
        push.Message("menu", "profile");
        Assert.Equal("Canvas Profile", Utils.currentMenu);
        app.Get<ControllerProfile>("Canvas Profile").BackButton();
        Assert.Equal("Canvas Map", Utils.currentMenu);

        // Over a dialog, which navigation leaves behind, the profile returns to the dashboard.
        Utils.ModalDialog("OK", "Saved", null);
        // The new id is needed, since the same id, command and param as before would count as a
        // repeat and open nothing.
        push.Message("menu", "profile", "m-2");
        Assert.Equal("", app.Get<ControllerProfile>("Canvas Profile").returnMenu);
    }

    [Fact]
    public void A_later_message_shows_the_banner_whose_click_routes_it_and_which_goes_away_by_itself()
    {
        Later(15);
        push.Message("news", "42");
        app.Host.Step();
        Assert.Equal("Canvas Main Menu", Utils.currentMenu);
        // An empty mode shows that no article was opened yet: the message waits for the click.
        Assert.Equal("", ModeOf(app, "Canvas Main Menu"));
        Assert.True(Banner.Visible);
        Assert.Equal("News", Banner.Title);

        // Another screen meanwhile: the click still opens the article over the dashboard.
        Utils.ActivateMenu("Canvas Map", "", false, "");
        app.Host.Step(20);
        app.Click("Canvas Push/Push Banner");
        Assert.False(Banner.Visible);
        Assert.Equal("Canvas Main Menu", Utils.currentMenu);
        Assert.Equal("article 42", ModeOf(app, "Canvas Main Menu"));

        push.Message("menu", "map", "m-2");
        app.Host.Step();
        Assert.Equal("Map", Banner.Title);
        // Turns the display time into frames at sixty a second and adds two, so that the check
        // does not fall on the banner's last visible frame.
        app.Host.Step((int)(PushBanner.ShownSeconds * 60) + 2);
        Assert.False(Banner.Visible);
        Assert.Equal("Canvas Main Menu", Utils.currentMenu);
    }

    /// <summary>
    /// The scheme is matched without regard to case, a host is required, and the text is taken as
    /// it is: a leading space makes the address invalid instead of being trimmed.
    /// </summary>
    [Theory]
    [InlineData("https://example.org", true)]
    [InlineData("http://127.0.0.1:5080/web/hu/hirek/hir/3", true)]
    [InlineData("HTTPS://EXAMPLE.ORG/x", true)]
    [InlineData("ftp://example.org", false)]
    [InlineData("mailto:a@b.c", false)]
    [InlineData("https://", false)]
    [InlineData(" https://example.org", false)]
    [InlineData("example.org", false)]
    public void Only_absolute_web_addresses_count_as_links(string link, bool web) =>
        Assert.Equal(web, FirebaseController.IsWebAddress(link));

    private const string Bell = "Header Menu/" + MessageBell.ButtonName;
    private PushMessageList List => app.Get<PushMessageList>(PushBanner.CanvasName);

    [Fact]
    public void A_message_sent_again_is_dropped_and_one_outside_the_table_is_not_kept()
    {
        push.Message("news", "42", "7");
        Assert.Equal("article 42", ModeOf(app, "Canvas Main Menu"));
        app.Log.Clear();
        // Its acknowledgement was lost: the channel sends it again, in this run or the next.
        push.Message("news", "42", "7");
        // One repeat was sent within the first ten seconds, where it would have opened the article
        // again; the next comes after them, where it would have shown the banner. Dropping has to
        // come before either path.
        Later(20);
        push.Message("news", "42", "7");
        app.Host.Step();
        Assert.False(Banner.Visible);
        Assert.DoesNotContain(app.Log.ToArray(), l => l.StartsWith("open article"));
        push.Message("menu", "settings", "8");
        // Only the first message is in the inbox: the repeats added nothing, and "settings" has no
        // row in the routing table.
        Assert.Equal([("7", "news", "42")], PushInbox.Entries.Select(e => (e.id, e.command, e.param)));
        // Routed at start, it was seen.
        Assert.Equal(0, PushInbox.Unread);
    }

    [Fact]
    public void The_bell_counts_unread_messages_and_its_list_opens_each_as_its_banner_does()
    {
        // Past the direct opening period messages stay unread, which is what the badge counts.
        Later(15);
        push.Message("news", "42", "1");
        push.Message("menu", "map", "2");
        app.Host.Step();
        var badge = app.Find(Bell + "/Unread Badge");
        Assert.True(badge.ActiveSelf);
        Assert.Equal("2", app.Get<Text>(Bell + "/Unread Badge/Count").Value);
        // Two messages came before the frame; the banner shows the later one, while the badge
        // counts both.
        Assert.Equal("Map", Banner.Title);

        app.Click(Bell);
        Assert.True(List.Visible);
        // Opening the list clears the badge, yet the rows that were unread at that moment keep
        // their dots, so the user can still see which are new.
        Assert.False(badge.ActiveSelf);
        // Rows without a message are inactive and have to be filtered out. The rest run from
        // newest to oldest.
        Assert.Equal(["Map", "News"], List.rows.Where(r => r.Element.ActiveSelf).Select(r => r.Title.Value));
        Assert.All(List.rows.Take(2), r => Assert.True(r.Dot.ActiveSelf));
        // Rows are numbered from zero, so Row 1 is the second newest message, the article.
        app.Click("Canvas Push/" + PushMessageList.ListName + "/Panel/Row 1");
        Assert.False(List.Visible);
        Assert.Equal("Canvas Main Menu", Utils.currentMenu);
        Assert.Equal("article 42", ModeOf(app, "Canvas Main Menu"));

        // More than a page: the older ones are a turn away, and the shade closes the list.
        app.Get<ControllerMainMenu>("Canvas Main Menu").BackButton();
        for (int i = 3; i <= 10; i++) push.Message("post", i.ToString(), i.ToString());
        // Ten messages are kept by now, but the first two were read when the list opened, which
        // leaves eight unread.
        Assert.Equal("8", app.Get<Text>(Bell + "/Unread Badge/Count").Value);
        app.Click(Bell);
        Assert.Equal(PushMessageList.RowsPerPage, List.rows.Count(r => r.Element.ActiveSelf));
        app.Click("Canvas Push/" + PushMessageList.ListName + "/Panel/Older Button");
        // The second page holds what the first had no room for: of ten messages the three oldest
        // remain, post 3 and the first two.
        Assert.Equal(["Community", "Map", "News"], List.rows.Where(r => r.Element.ActiveSelf).Select(r => r.Title.Value));
        var panel = app.Find("Canvas Push/" + PushMessageList.ListName + "/Panel").RectTransform!.ScreenRect;
        // Taps 40 units beyond the panel's Min.Y edge, level with its centre, and so hits the
        // shade and not the panel.
        app.Host.Tap(new System.Numerics.Vector2(panel.Center.X, panel.Min.Y - 40));
        Assert.False(List.Visible);
    }
}
