/*
 * Drives the app against local servers to check the ticket QR code, ticket deletion, the article
 * and event pages filled from templates, and the ticket request sent from such a page. The app
 * tests build a ProfileApp on the servers the class shares, act through clicks or screen methods,
 * and call Settle or Host.Step before they assert what those actions led to. The template tests
 * call PageTemplates directly. Two things are shared state: the static UserProfile.profile, which
 * tests that replace it put back in a finally block, and the page file at PageTemplates.PagePath,
 * which holds the last page filled.
 */
using System.Text;
using Campus.App.Data;
using Campus.App.Net;
using Campus.App.Platform;
using Campus.App.Screens.Dashboard;
using Campus.App.Tests.Support;
using Campus.Engine;

namespace Campus.App.Tests.Profile;

/// <summary>Tickets on the profile (QR overlay, deletion) and the dashboard's article and event pages with the ticket request.</summary>
[Collection(ServersAndBrowsers.Name)]
public sealed class TicketPageTests(LocalServers servers) : IClassFixture<LocalServers>
{
    // ---------------------------------------------------------------- QR overlay and deletion

    [Fact]
    public void A_tickets_QR_icon_shows_its_hash_as_a_code_170_wide_and_closing_clears_the_picture()
    {
        using var p = new ProfileApp(servers);
        p.Open();
        p.SignIn();
        // The ticket comes from the profile's list and the icon clicked next from the first row,
        // so the test relies on rows and list having the same order.
        var ticket = UserProfile.profile.user!.tickets![0]!;
        p.Host.Click(p.Tickets()[0].Transform.Find("Event Qr Icon")!.Element);
        Assert.True(p.Shown("Qr Code Overlay"));
        Assert.Equal(ticket.hash, p.Profile.currentHash);
        // The picture comes with a later frame, not within the click, so one step is needed before
        // the texture can be read.
        p.Host.Step();
        var image = p.App.Get<RawImage>("Qr Code Image");
        // Reading the texture back with a scanner proves that the picture carries the whole hash,
        // not just that some picture is there.
        Assert.Equal(ticket.hash, new QrScanner().Decode(image.Texture!));
        Assert.Equal(170, image.Element.RectTransform!.Width, 3);
        Assert.Equal(170, image.Element.RectTransform!.Height, 3);
        Assert.Contains(p.App.Log, line => line == "QR encode result: Encode successfully !");
        // The encoder's result is logged, but no log line may hold the hash itself.
        Assert.DoesNotContain(p.App.Log, line => line.Contains(ticket.hash!));

        // The back key closes the code first and stays on the profile.
        p.Profile.BackButton();
        Assert.Null(image.Texture);
        Assert.Equal("", p.Profile.currentHash);
        Assert.False(p.Shown("Qr Code Overlay"));
        Assert.Equal("Canvas Profile", Utils.currentMenu);
    }

    [Fact]
    public void A_ticket_rows_two_line_event_name_stays_clear_of_its_start()
    {
        using var p = new ProfileApp(servers);
        p.Open();
        p.SignIn();
        foreach (var row in p.Tickets())
        {
            // Both rectangles are in screen coordinates, so they can be compared although they
            // belong to different elements. Either vertical order passes, and touching edges count
            // as clear: a name at 100 with height 40 passes beside an info at 140, but not at 139.
            var name = row.Transform.Find("Event Name")!.Element.RectTransform!.ScreenRect;
            var info = row.Transform.Find("Event Info")!.Element.RectTransform!.ScreenRect;
            // The name has room for two lines, above the start text.
            Assert.True(name.Y + name.Height <= info.Y || info.Y + info.Height <= name.Y, name + " overlaps " + info);
        }
    }

    [Fact]
    public void The_overlay_never_shows_another_tickets_code()
    {
        using var p = new ProfileApp(servers);
        p.Open();
        p.SignIn();
        var tickets = UserProfile.profile.user!.tickets!;
        p.Profile.ShowQrCode(tickets[0]!.hash!);
        p.Host.Step();
        // A second ticket replaces the first: its picture is cleared at once and the first's late code is dropped.
        p.Profile.ShowQrCode(tickets[1]!.hash!);
        var image = p.App.Get<RawImage>("Qr Code Image");
        Assert.Null(image.Texture);
        // Hands in the first ticket's finished picture by hand, with the hash it was made for. The
        // current hash is the second ticket's by now, and this difference is how a late result is
        // told from the wanted one.
        p.Profile.QrEncodeFinished(AppPlatform.QrEncoder.Encode(tickets[0]!.hash!)!, tickets[0]!.hash!);
        Assert.Null(image.Texture);
        // Dropping the late picture must not stop the second ticket's own, which the next frame
        // brings.
        p.Host.Step();
        Assert.Equal(tickets[1]!.hash, new QrScanner().Decode(image.Texture!));
    }

    [Fact]
    public void Deleting_a_ticket_asks_first_then_cancels_it_on_the_backend_and_the_row_is_gone()
    {
        using var p = new ProfileApp(servers);
        p.Open();
        p.SignIn("ben");
        int before = p.Tickets().Length;
        // Takes the first ticket whose state id is 1. First throws when there is none, so the demo
        // data must hold such a ticket for this user.
        var hash = UserProfile.profile.user!.tickets!.First(t => t!.ticketState?.id == 1)!.hash!;
        p.Profile.ShowQrCode(hash);

        p.App.Click("Delete Ticket Button");
        Assert.Equal(Language.Find("DELETE_TICKET_CONFIRM"), p.ModalText);
        // Refusing must leave the overlay open and the row count as it was; the Settle that
        // follows gives a wrongly sent deletion time to show.
        p.AnswerModal(ok: false);
        p.Settle();
        Assert.True(p.Shown("Qr Code Overlay"));
        Assert.Equal(before, p.Tickets().Length);

        p.App.Click("Delete Ticket Button");
        p.AnswerModal(ok: true);
        // The user leaves at once: the deletion and the synchronisation still land.
        Utils.ActivateMenu("Canvas Main Menu", "", false, "");
        p.Settle();
        Assert.False(p.Shown("Qr Code Overlay"));
        // The rows are what is drawn and the profile's list is the data behind them; both must
        // have lost the ticket.
        Assert.Equal(before - 1, p.Tickets().Length);
        Assert.DoesNotContain(UserProfile.profile.user!.tickets!, t => t!.hash == hash);
    }

    // ---------------------------------------------------------------- templates

    [Theory]
    [InlineData("", "placeholder_gradient.jpg")]
    [InlineData(null, "placeholder_gradient.jpg")]
    [InlineData("http://example.org/pictures/", "placeholder_gradient.jpg")]
    [InlineData("http://example.org/a.jpg", "http://example.org/a.jpg")]
    public void An_article_without_a_picture_gets_the_gradient(string? img, string expected)
    {
        // The template is just placeholders between bars, so the expected text shows each
        // replacement in its place. An empty or null address and one that ends in a slash, with no
        // file name, give the gradient, while a full address is kept. Title and content go in as
        // they are, entities and tags included, and "2024-03-05 08:00" becomes 2024.03.05 without
        // its time.
        var page = PageTemplates.Article("%IMAGE%|%TITLE%|%DATE%|%CONTENT%", new ServerNewsItem { img = img, title = "T &amp; <b>x</b>", newsDate = "2024-03-05 08:00", content = "<p>c</p>" });
        Assert.Equal(expected + "|T &amp; <b>x</b>|2024.03.05|<p>c</p>", page);
    }

    /// <summary>
    /// In each row 2024-03-05 gives the month in the user's language and the day as 5, without a
    /// leading zero. The date and the joined times have a non-breaking space between them, and
    /// ticketing becomes the CSS value block or none. Unlike an article, an event keeps an image
    /// address that ends in a slash.
    /// </summary>
    [Theory]
    [InlineData("hu", true, "MÁR|5|2024.03.05 &nbsp; 10:00-12:00|block|http://example.org/e/")]
    [InlineData("en", false, "MAR|5|2024.03.05 &nbsp; 10:00-12:00|none|http://example.org/e/")]
    [InlineData("de", true, "MÄR|5|2024.03.05 &nbsp; 10:00-12:00|block|http://example.org/e/")]
    public void An_event_page_gets_the_short_month_in_capitals_the_day_the_time_span_and_the_ticket_display(string language, bool ticketing, string expected)
    {
        // The page takes its language from the static profile. The old one has to come back even
        // when an assertion fails, or later tests would run in this row's language.
        var old = UserProfile.profile;
        try
        {
            UserProfile.profile = UserProfile.NewProfile(language);
            var item = new ServerEventsItem { eventDate = "2024-03-05", startTime = "10:00", endTime = "12:00", img = "http://example.org/e/" };
            Assert.True(Utils.TryReadDate(item.eventDate, out var date));
            Assert.Equal(expected, PageTemplates.Event("%MONTH%|%DAY%|%DATETIME%|%DISPLAYTICKET%|%IMAGE%", item, date, ticketing));
        }
        finally { UserProfile.profile = old; }
    }

    [Fact]
    public void The_packed_event_template_has_every_placeholder_and_a_ticket_element_that_sends_get_ticket()
    {
        // Reads the template packed with the app instead of a test string, so a placeholder lost
        // from the real page is noticed here.
        var template = Encoding.UTF8.GetString(PackedResources.Read("event.html")!);
        foreach (var placeholder in new[] { "%TITLE%", "%IMAGE%", "%PLACE%", "%DATETIME%", "%CONTENT%", "%DISPLAYTICKET%", "%MONTH%", "%DAY%" })
            Assert.Contains(placeholder, template);
        // Event fills in only block or none, which has an effect only as the value of the display
        // style.
        Assert.Contains("style=\"display: %DISPLAYTICKET%\"", template);
        // The link is built with the same helper the app's messages use, so the template cannot
        // drift from the message name the dashboard listens for.
        Assert.Contains("href=\"" + Campus.Shared.PageMessages.Build("get_ticket") + "\"", template);
        var article = Encoding.UTF8.GetString(PackedResources.Read("article.html")!);
        foreach (var placeholder in new[] { "%TITLE%", "%IMAGE%", "%DATE%", "%CONTENT%" }) Assert.Contains(placeholder, article);
    }

    [Theory]
    [InlineData("hu", "Jegyigénylés")]
    [InlineData("en", "Request a ticket")]
    [InlineData("de", "Ticket anfordern")]
    public void The_event_pages_ticket_button_is_labelled_in_the_users_language_only(string language, string label)
    {
        var old = UserProfile.profile;
        try
        {
            UserProfile.profile = UserProfile.NewProfile(language);
            var template = Encoding.UTF8.GetString(PackedResources.Read("event.html")!);
            // An event whose text holds the label's placeholder keeps it as text: the label goes in before the event.
            var item = new ServerEventsItem { title = "T", eventDate = "2024-03-05", content = "<p>" + PageTemplates.TicketLabel + "</p>" };
            var page = PageTemplates.Event(template, item, new DateTime(2024, 3, 5), ticketing: true);
            // Cuts the page from the button's id to the page's first closing link tag, so the
            // label is sought inside the button. This needs the button to be the first link: an
            // earlier one would put the end before the start, and the range would throw.
            var button = page[page.IndexOf("id=\"ticket-button\"", StringComparison.Ordinal)..page.IndexOf("</a>", StringComparison.Ordinal)];
            Assert.Contains(label, button);
            // The other two labels may not occur anywhere on the page, not just inside the button.
            foreach (var other in new[] { "Jegyigénylés", "Request a ticket", "Ticket anfordern" }.Where(o => o != label))
                Assert.DoesNotContain(other, page);
            Assert.Contains("<p>" + PageTemplates.TicketLabel + "</p>", page);
        }
        finally { UserProfile.profile = old; }
    }

    /// <summary>
    /// Success takes a JSON reply with a hash. Two error words have texts of their own; the rest,
    /// even "ok", an empty reply or a gateway's HTML page, reads as the unknown error, so an
    /// unexpected answer is not reported as a ticket.
    /// </summary>
    [Theory]
    [InlineData("error_event_full", "TICKET_ERROR_EVENT_FULL")]
    [InlineData("error_unknown", "TICKET_ERROR_UNKNOWN")]
    [InlineData("error_already_required", "TICKET_ERROR_ALREADY_REQUIRED")]
    [InlineData("error", "TICKET_ERROR_UNKNOWN")]
    [InlineData("ok", "TICKET_ERROR_UNKNOWN")]
    [InlineData("", "TICKET_ERROR_UNKNOWN")]
    [InlineData("<html>502 Bad Gateway</html>", "TICKET_ERROR_UNKNOWN")]
    [InlineData("{\"hash\":\"0123456789ABCDEF0123456789ABCDEF\"}", "TICKET_SUCCESS")]
    public void Only_a_ticket_reads_as_a_successful_request(string reply, string key) =>
        Assert.Equal(key, ControllerMainMenu.TicketReplyKey(reply));

    // ---------------------------------------------------------------- pages from the dashboard

    private int TicketedEvent(bool seatsLeft) => DemoEvents.Ticketed(servers, seatsLeft);

    /// <summary>
    /// Asks the servers directly, past the app, to learn what the app ought to show. The language
    /// must match the app's user where translated text is compared.
    /// </summary>
    private static string Fetch(string uri, string language = "en") => DemoEvents.Fetch(uri, language);

    /// <summary>
    /// Reads the page as the app wrote it to disk, so it is current only after the reply has been
    /// settled.
    /// </summary>
    private static string PageText() => File.ReadAllText(PageTemplates.PagePath);

    [Fact]
    public void An_article_opens_filled_in_the_users_language_as_index_html_without_a_byte_order_mark()
    {
        using var p = new ProfileApp(servers, "de");
        var news = Records.Read<ServerNews>(Fetch(Settings.ContentApiBase + "/fetch-news"))!._embedded!.items![0]!;
        p.Dashboard.OpenNewsItem(news.ID);
        // The view and its title appear at once, while the details are still on their way; the
        // address is checked only after Settle.
        Assert.True(p.View.Visible);
        Assert.Equal("Nachrichten", p.Text("Header Menu Sub/Title"));
        p.Settle();
        Assert.Equal(PageTemplates.PageAddress, p.View.CurrentAddress);
        Assert.Same(p.Find("Canvas Main Menu/Background/WebView Reference Panel"), p.View.ReferenceRectangle);
        var bytes = File.ReadAllBytes(PageTemplates.PagePath);
        // The mark is the three bytes EF BB BF; checking the length first keeps a shorter file
        // from failing on the index.
        Assert.False(bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF);
        var details = Records.Read<ServerNewsItem>(Fetch(Settings.ContentApiBase + "/fetch-news-details/" + news.ID, "de"))!;
        Assert.Contains("<h1>" + details.title + "</h1>", PageText());
        Assert.Contains(Utils.NiceDate(details.newsDate), PageText());
        Assert.DoesNotContain("%CONTENT%", PageText());
    }

    [Fact]
    public void A_page_closed_or_replaced_before_its_reply_fills_and_loads_nothing()
    {
        using var p = new ProfileApp(servers);
        var items = Records.Read<ServerNews>(Fetch(Settings.ContentApiBase + "/fetch-news"))!._embedded!.items!;
        // There is no Settle between opening and closing, so the reply can only arrive after the
        // page was closed. Loads keeps the addresses the view was given, and the page's own must
        // not be among them.
        p.Dashboard.OpenNewsItem(items[0]!.ID);
        p.Dashboard.BackButton();
        p.Settle();
        Assert.DoesNotContain(p.View.Loads, l => l == PageTemplates.PageAddress);

        // The user goes to another screen, whose page the late reply must not replace.
        p.Dashboard.OpenNewsItem(items[0]!.ID);
        Utils.ActivateMenu("Canvas Search", "", false, "");
        // Plays the other screen's use of the same view, so a late reply would show up as a
        // changed address.
        p.View.Show();
        p.View.Load(Settings.WebsiteBase + "/hu/egyseg/680");
        p.Settle();
        Assert.Equal(Settings.WebsiteBase + "/hu/egyseg/680", p.View.CurrentAddress);
        Assert.DoesNotContain(p.View.Loads, l => l == PageTemplates.PageAddress);
        p.View.Hide();
        Utils.ActivateMenu("Canvas Main Menu", "", false, "");

        p.Dashboard.OpenNewsItem(items[0]!.ID);
        p.Dashboard.OpenNewsItem(items[1]!.ID);
        p.Settle();
        // Two openings without a Settle between them give one load, for the second item. Single
        // covers the whole test, so it also confirms that the two earlier parts loaded nothing.
        Assert.Single(p.View.Loads, l => l == PageTemplates.PageAddress);
        var second = Records.Read<ServerNewsItem>(Fetch(Settings.ContentApiBase + "/fetch-news-details/" + items[1]!.ID))!;
        Assert.Contains(second.title!, PageText());
    }

    [Fact]
    public void Signed_out_an_event_page_has_no_ticket_element_signed_in_a_ticketed_one_has()
    {
        using var p = new ProfileApp(servers);
        int id = TicketedEvent(seatsLeft: true);
        p.Dashboard.OpenEventsItem(id);
        p.Settle();
        Assert.Contains("display: none", PageText());
        // The event's record is kept even while signed out, so it is the missing sign-in alone
        // that hides the element here.
        Assert.NotNull(p.Dashboard.ownEvent);

        servers.SignInDemoUser("clara");
        // The display value is written when the page is filled, so the sign-in shows only after
        // the page is opened anew.
        p.Dashboard.BackButton();
        p.Dashboard.OpenEventsItem(id);
        p.Settle();
        Assert.Contains("display: block", PageText());
        Assert.Equal("Events", p.Text("Header Menu Sub/Title"));

        // An event the backend has no record of has no ticket element, signed in or not.
        var plain = Records.Read<ServerEvents>(Fetch(Settings.ContentApiBase + ControllerMainMenu.EventsQuery))!._embedded!.items!
            .First(e => Fetch(Settings.BackendBase + "/server/backend.php?command=checkEvent&id=" + e!.ID) == "error")!;
        p.Dashboard.BackButton();
        p.Dashboard.OpenEventsItem(plain.ID);
        p.Settle();
        // The backend answered "error" for this event, which leaves ownEvent null; the element
        // stays hidden although a user is signed in.
        Assert.Null(p.Dashboard.ownEvent);
        Assert.Contains("display: none", PageText());
    }

    [Fact]
    public void A_ticket_request_from_the_event_page_closes_it_and_tells_success_then_already_and_a_full_event_tells_sold_out()
    {
        using var p = new ProfileApp(servers);
        servers.SignInDemoUser("peter");
        int id = TicketedEvent(seatsLeft: true);

        // Plays one whole request: opens the page, sends its message, checks that the page made
        // way for the header, and returns the dialog's text. The dialog is answered before
        // returning, so the next call reads its own text and not this one's.
        string Request(int eventId)
        {
            p.Dashboard.OpenEventsItem(eventId);
            p.Settle();
            Assert.Equal(PageTemplates.PageAddress, p.View.CurrentAddress);
            p.View.Deliver("get_ticket");
            p.Settle();
            Assert.False(p.View.Visible, p.LogText);
            Assert.True(p.Shown("Header Menu"));
            var text = p.ModalText;
            p.AnswerModal(ok: true);
            return text;
        }

        // The order matters: the second request is refused because the first one took a ticket for
        // the same event.
        Assert.Equal(Language.Find("TICKET_SUCCESS"), Request(id));
        Assert.Equal(Language.Find("TICKET_ERROR_ALREADY_REQUIRED"), Request(id));
        Assert.Equal(Language.Find("TICKET_ERROR_EVENT_FULL"), Request(TicketedEvent(seatsLeft: false)));

        // The new ticket is on the profile.
        p.Open();
        var name = Records.Read<ServerOwnEventsItem>(Fetch(Settings.BackendBase + "/server/backend.php?command=checkEvent&id=" + id))!.name;
        Assert.Contains(p.Tickets(), t => ProfileApp.TextIn(t, "Event Name") == name);
    }

    [Fact]
    public void A_get_ticket_message_counts_only_from_the_filled_page_while_it_is_shown()
    {
        using var p = new ProfileApp(servers);
        servers.SignInDemoUser("anna");
        int id = TicketedEvent(seatsLeft: true);
        // Counts the tickets on the backend and not in the app, so a request that slipped through
        // without a dialog would still be seen.
        int Tickets() => Records.Read<ServerUser>(Fetch(Settings.BackendBase + "/server/backend.php?command=updateStudent&studentId=QX7K2M&name=&language=en&email=&affiliation=&classes=&deviceId=t"))!.tickets!.Length;
        int before = Tickets();

        p.Dashboard.OpenEventsItem(id);
        p.Settle();
        // Another page in the view sends it.
        p.View.Load(Settings.WebsiteBase + "/hu/hirek/hir/1");
        p.View.Deliver("get_ticket");
        p.Settle();
        // No dialog at all may appear, not even an error: the message is dropped before any
        // request.
        Assert.False(p.Shown("Canvas Modal Dialog"));

        // The page was closed: the event is forgotten.
        p.View.LoadLocalFile(PageTemplates.PagePath);
        p.Dashboard.BackButton();
        // The view is made visible again after the close, so being hidden cannot be why the
        // message is ignored; what is left is the event forgotten on closing.
        p.View.Show();
        p.View.Deliver("get_ticket");
        p.Settle();
        Assert.False(p.Shown("Canvas Modal Dialog"));
        Assert.Equal(before, Tickets());
        Assert.Contains(p.App.Log, line => line.StartsWith("get_ticket ignored", StringComparison.Ordinal));
    }
}
