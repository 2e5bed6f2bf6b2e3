/*
 * Types keywords into the search screen and checks which requests go out, which results appear and
 * what a click on them does. A local test server stands in for both the content API and the
 * website; a test first scripts the answer for a keyword and then types it. The constructor opens
 * the screen with an empty field, so every test starts from the recommended links. Items is read
 * from the live scene on each use, and the web view records its loads, so no real page is shown.
 */
using System.Text.Json;
using Campus.App.Data;
using Campus.App.Tests.Net;
using Campus.Engine;

namespace Campus.App.Tests.Search;

/// <summary>"Canvas Search" on the headless host against a scripted content API.</summary>
public sealed class SearchScreenTests : IDisposable
{
    private readonly TestHttpServer _api = new();
    private readonly SearchApp _s;

    public SearchScreenTests()
    {
        // Both base addresses point to the test server, so searches and staff photos land in the
        // same request list.
        _s = new SearchApp(settings: ["--ContentApiBase", _api.Base, "--WebsiteBase", _api.Base + "/web"]);
        _s.Open("Canvas Search");
    }

    public void Dispose()
    {
        // The app is closed first, while the server it talks to is still up.
        _s.Dispose();
        _api.Dispose();
    }

    /// <summary>
    /// The property names of the anonymous objects become the JSON names unchanged, so they must be
    /// spelled as the server spells them, like typeID.
    /// </summary>
    private static string Hits(params object[] hits) => JsonSerializer.Serialize(hits);
    private static object News(int id, string title) => new { typeID = "HIR", newsID = id, title };

    private Element[] Items => _s.Items("Search Items");
    /// <summary>
    /// Counts searches only; photo requests go to the same server but start with another path.
    /// </summary>
    private int SearchRequests => _api.Requests.Count(r => r.StartsWith("GET /search", StringComparison.Ordinal));

    [Fact]
    public void AnEmptyFieldShowsTheNineRecommendedLinksWithTheirOwnIcons()
    {
        var items = Items;
        // One heading plus nine links.
        Assert.Equal(10, items.Length);
        Assert.Equal("RECOMMENDED LINKS", SearchApp.TextOf(items[0], "Title"));
        Assert.Equal(["VaroPedia", "VEREVOV - Give us feedback!", "Academic advising", "Idea Box", "Hungarian Student Council (HÖK)", "Tenders",
            "Institutes", "Clinics", "Offices"], items[1..].Select(i => SearchApp.TextOf(i, "Title")));
        // The heading takes index 0, so link n is at index n and must show icon n and none of the
        // other eight.
        for (int n = 1; n <= 9; n++)
            Assert.Equal([n], Enumerable.Range(1, 9).Where(k => SearchApp.Shown(items[n], "Icon" + k)));
        Assert.Equal(0, SearchRequests);
    }

    [Fact]
    public void TwoCharactersShowTheHelpAndAThirdSendsOneRequestAfterTheQuietTime()
    {
        _api.Answer("/search?keyword=ana", 200, Hits(News(1, "Anatomy day")));
        _s.Type("General Search Input", "an");
        // Two characters replace the recommended links with the help text and an empty list.
        Assert.Equal(Language.Find("SEARCH_HELP"), _s.Message("Canvas Search"));
        Assert.Empty(Items);

        // Without settling, the test controls the time itself: nothing may be sent after 0.1 s,
        // and the request must be out after 0.3 s in total.
        _s.Type("General Search Input", "ana", settle: false);
        _s.Wait(0.1f);
        Assert.Equal(0, SearchRequests);
        _s.Wait(0.2f);
        _s.Host.WaitForTransfers();
        _s.Host.Step(2);

        Assert.Equal(1, SearchRequests);
        Assert.Equal(["NEWS", "Anatomy day"], Items.Select(i => SearchApp.TextOf(i, "Title")));
        Assert.Equal("", _s.Message("Canvas Search"));
    }

    [Fact]
    public void AGroupShowsItsFirstTenHitsAndNoHitsShowTheNotFoundMessage()
    {
        // Twelve news hits and one document: the news are cut to ten, and the document gets
        // neither a heading nor a row.
        _api.Answer("/search?keyword=many", 200, Hits(Enumerable.Range(1, 12).Select(i => News(i, "news " + i)).Cast<object>()
            .Append(new { typeID = "DOKUMENTUM", title = "doc", url = "https://x.example/doc.pdf" }).ToArray()));
        _s.Type("General Search Input", "many");
        Assert.Equal(["NEWS", .. Enumerable.Range(1, 10).Select(i => "news " + i)], Items.Select(i => SearchApp.TextOf(i, "Title")));

        _api.Answer("/search?keyword=none", 200, "[]");
        _s.Type("General Search Input", "none");
        Assert.Empty(Items);
        Assert.Equal("No results found for this keyword.", _s.Message("Canvas Search"));

        // A failed request also empties the list but shows no message, because "not found" would
        // be a wrong statement about the keyword.
        _api.Answer("/search?keyword=broken", 500, "<html>error</html>");
        _s.Type("General Search Input", "broken");
        Assert.Empty(Items);
        Assert.Equal("", _s.Message("Canvas Search"));
    }

    [Fact]
    public void AReplyForAnOlderKeywordIsDroppedWhicheverArrivesLast()
    {
        // The older answer is held back for 600 ms, so it arrives after the newer one.
        _api.Answer("/search?keyword=slow", 200, Hits(News(1, "slow hit")), delayMs: 600);
        _api.Answer("/search?keyword=fast", 200, Hits(News(2, "fast hit")));
        _s.Type("General Search Input", "slow", settle: false);
        // The wait is longer than the quiet time, so the request for "slow" is really on its way
        // before the next keyword is typed.
        _s.Wait(0.3f);
        _s.Type("General Search Input", "fast");
        // The late answer must have arrived before the check; otherwise the test would pass
        // without ever meeting it.
        _s.Host.RunUntil(() => _s.Host.Scene.Tasks.TransfersInFlight == 0, realTimeoutMs: 5000);
        _s.Host.WaitForTransfers();
        _s.Host.Step(2);

        // Both searches were sent, so the old result was dropped on arrival and not held back
        // earlier.
        Assert.Equal(2, SearchRequests);
        Assert.Equal(["NEWS", "fast hit"], Items.Select(i => SearchApp.TextOf(i, "Title")));
    }

    [Fact]
    public void AHitOpensItsPageInTheWebViewAndBackReturnsToTheList()
    {
        _api.Answer("/search?keyword=day", 200, Hits(News(7, "Open day &#8211; 2025"), new { typeID = "ESEMENY", eventID = 9, title = "Ball", date = "2025-03-14 19:00:00" }));
        _s.Type("General Search Input", "day");
        var items = Items;
        // The list is heading, news, heading, event, so the event is at index 3.
        Assert.Equal(("MAR", "14"), (SearchApp.TextOf(items[3], "Calendar/Month"), SearchApp.TextOf(items[3], "Calendar/Day")));

        _s.Host.Click(items[1]);

        Assert.True(_s.WebView.Visible);
        Assert.Equal(_api.Base + "/web/en/hirek/hir/7", _s.WebView.Loads[^1]);
        Assert.Same(_s.App.Find("Canvas Search/Background/WebView Reference Panel"), _s.WebView.ReferenceRectangle);
        // The page title is the hit's title with the entity "&#8211;" decoded to a dash.
        Assert.Equal("Open day \u2013 2025", _s.Title("Canvas Search"));

        _s.Search.BackButton();
        Assert.False(_s.WebView.Visible);
        // Going back also loads an empty page, so the article does not stay in the hidden view.
        Assert.Equal("about:blank", _s.WebView.Loads[^1]);
        Assert.Equal("Search", _s.Title("Canvas Search"));
        Assert.Equal(4, Items.Length);

        // The list is read again because the screen has been left and shown once more since the
        // first reading.
        _s.Host.Click(Items[3]);
        Assert.Equal(_api.Base + "/web/en/esemenyek/esemeny/9", _s.WebView.Loads[^1]);
        // The first call closes the page and the second, with no page open, leaves the search for
        // the main menu.
        _s.Search.BackButton();
        _s.Search.BackButton();
        Assert.Equal("Canvas Main Menu", Utils.currentMenu);
    }

    [Fact]
    public void AHitWhoseAddressIsNoWebAddressIsNotOpenedAndIsLogged()
    {
        _api.Answer("/search?keyword=evil", 200, Hits(new { typeID = "LINK", title = "click me", url = "javascript:alert(document.cookie)" }));
        _s.Type("General Search Input", "evil");
        // Counted before the click, so that the comparison shows that this click loaded nothing.
        var loads = _s.WebView.Loads.Count;

        _s.Host.Click(Items[1]);

        Assert.False(_s.WebView.Visible);
        Assert.Equal(loads, _s.WebView.Loads.Count);
        Assert.Contains(_s.App.Log, l => l.Contains("not opened: LINK javascript:alert(document.cookie)"));
    }

    [Fact]
    public void TheIdeaBoxLinkOpensTheDialogOverTheSearchAndNoPage()
    {
        var loads = _s.WebView.Loads.Count;
        // Index 4 is the idea box, whose address is the marker "builtin": it opens a dialog, not a
        // page.
        _s.Host.Click(Items[4]);
        _s.Host.Step();

        Assert.True(_s.App.Find("Canvas Idea Box Dialog").ActiveSelf);
        Assert.True(_s.App.Find("Canvas Search").ActiveSelf);
        Assert.Equal(loads, _s.WebView.Loads.Count);
    }

    [Fact]
    public void AReleaseAfterADragOverAHitDoesNotOpenIt()
    {
        var hit = Items[1];
        var at = SearchApp.Center(hit);
        // The pointer goes down on the hit and is released 60 units away after 6 steps, which must
        // count as scrolling and not as a click.
        _s.Host.Drag(at, at + new System.Numerics.Vector2(0, -60), 6);
        _s.Host.Step(2);
        Assert.False(_s.WebView.Visible);
    }

    [Fact]
    public void AStaffCardShowsItsLinesItsPhotoNameEncodedAndWritesMailThroughTheOpener()
    {
        // The image name holds a space and "../" to show that it reaches the server as a single
        // escaped path segment.
        _api.Answer("/search?keyword=papp", 200, Hits(new
        {
            typeID = "MUNKATARS", title = "Dr. Papp Eszter", email = "eszter.papp@campus.example", image = "papp eszter/../x",
            content = "<p>Telefon: +36 62 545-501</p><p>docens, Anat&#243;mia</p>",
        }));
        _s.Type("General Search Input", "papp");
        var card = Items[1];
        Assert.Equal(("Dr. Papp Eszter", "+36 62 545-501\ndocens, Anatómia\n", "eszter.papp@campus.example"),
            (SearchApp.TextOf(card, "Name"), SearchApp.TextOf(card, "Details"), SearchApp.TextOf(card, "Email")));
        // The space at the end of the expected text is the one after the path in the request line,
        // so nothing may follow ".jpg".
        Assert.Contains(_api.Requests, r => r.StartsWith("GET /web/img/munkatarsak/papp%20eszter%2F..%2Fx.jpg ", StringComparison.Ordinal));

        _s.Click(card, "Email");

        Assert.Equal(["mailto:eszter.papp@campus.example"], _s.Opener.Opened);
    }
}
