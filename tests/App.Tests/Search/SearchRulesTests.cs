/*
 * Checks the rules that turn server hits into what the search screen shows and opens: grouping and
 * headings, link, photo and mail addresses, staff details and the month and day of an event. The
 * tests call SearchRules directly with small hand-made hits, without a screen or a server.
 * Headings and month names follow the language in the shared user profile, so each test runs
 * inside its own ProfileSandbox, and a test that needs a certain language sets it before the call.
 */
using Campus.App.Data;
using Campus.App.Net;
using Campus.App.Screens.Search;
using Campus.App.Tests.Data;

namespace Campus.App.Tests.Search;

/// <summary>The general search's groups, addresses and card texts.</summary>
[Collection(ProfileState.Name)]
public sealed class SearchRulesTests : IDisposable
{
    private const string Site = "http://127.0.0.1:9/web";
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so a language set in one case is
    /// undone by Dispose before the next.
    /// </summary>
    private readonly ProfileSandbox _sandbox = new();

    public void Dispose() => _sandbox.Dispose();

    private static ServerSearchResultItem Hit(string type, string title = "x") => new() { typeID = type, title = title };

    [Fact]
    public void TheBuiltInLinksAreOneGroupOfNineWithTheirIconsInOrder()
    {
        var items = SearchRules.DefaultResultItems("http://w", "http://f", "http://a");
        // Assert.Single returns the only group, so this line both proves that there is just one
        // and unpacks it.
        var (group, hits) = Assert.Single(SearchRules.Grouped(items));
        Assert.Equal("RECOMMENDED LINKS", SearchRules.GroupTitle(group));
        Assert.Equal(Enumerable.Range(1, 9), hits.Select(h => h.icon));
        Assert.Equal(["SEARCH_VAROPEDIA", "SEARCH_VEREVOV", "SEARCH_ADVISING", "SEARCH_IDEABOX", "SEARCH_HOK", "SEARCH_TENDERS",
            "SEARCH_INSTITUTIONS", "SEARCH_CLINICS", "SEARCH_OFFICES"], hits.Select(h => h.title));
        // The three arguments become the first three addresses in the order given. The idea box
        // has the marker "builtin" instead of an address, and the last five are site paths that
        // LinkAddress completes with site and language.
        Assert.Equal(["http://w", "http://f", "http://a", "builtin", "/egyseg/680", "/palyazatok", "/intezetek", "/klinikak", "/hivatalok"],
            hits.Select(h => h.url));
    }

    [Fact]
    public void GroupsComeInTheirOrderWithAtMostTenHitsInServerOrderAndUnknownKindsLeftOut()
    {
        // The kinds are deliberately out of order, with an empty entry and a kind that has no
        // group among them.
        var items = new List<ServerSearchResultItem?> { Hit("LINK"), Hit("DOKUMENTUM"), null, Hit("MUNKATARS") };
        items.AddRange(Enumerable.Range(1, 12).Select(n => Hit("HIR", "news " + n)));
        items.Add(Hit("ESEMENY"));

        var groups = SearchRules.Grouped(items);

        // LINK came first in the input but is shown last: the order of the groups comes from the
        // rules, not from the server.
        Assert.Equal(["HIR", "ESEMENY", "MUNKATARS", "LINK"], groups.Select(g => g.Group.TypeId));
        Assert.Equal(Enumerable.Range(1, 10).Select(n => "news " + n), groups[0].Hits.Select(h => h.title));
        // Count gives the full number of hits, 12, while the group itself is cut to 10.
        Assert.Equal(12, SearchRules.Count(items, SearchRules.Groups[0]));
        Assert.Equal(["NEWS", "EVENTS", "STAFF", "EXTERNAL LINKS"], groups.Select(g => SearchRules.GroupTitle(g.Group)));
        Assert.Empty(SearchRules.Grouped([]));
    }

    [Fact]
    public void GroupTitlesFollowTheUsersLanguage()
    {
        UserProfile.profile.user!.language = "hu";
        // This is the complete table of groups in display order; index 6, used below, is the
        // recommended links.
        Assert.Equal(["HÍREK", "ESEMÉNYEK", "SZERVEZETI EGYSÉGEK", "MENÜPONTOK", "ALMENÜK", "MUNKATÁRSAK", "AJÁNLOTT LINKEK", "KÜLSŐ LINKEK"],
            SearchRules.Groups.Select(SearchRules.GroupTitle));
        UserProfile.profile.user.language = "de";
        Assert.Equal("EMPFOHLENE LINKS", SearchRules.GroupTitle(SearchRules.Groups[6]));
    }

    /// <summary>
    /// The numbers are event, institute, menu and news id, and each kind uses only its own: ALMENU
    /// with institute 12 and menu 5 gives "/egyseg/12/0/almenu/5". A menu item's own web address
    /// wins over its id. A QORLINK path gets site and language in front, while a full address stays
    /// as it is.
    /// </summary>
    [Theory]
    [InlineData("HIR", 0, 0, 0, 7, "", "en", Site + "/en/hirek/hir/7")]
    [InlineData("ESEMENY", 8, 0, 0, 0, "", "de", Site + "/de/esemenyek/esemeny/8")]
    [InlineData("EGYSEG", 0, 12, 0, 0, "", "hu", Site + "/hu/egyseg/12")]
    [InlineData("ALMENU", 0, 12, 5, 0, "", "en", Site + "/en/egyseg/12/0/almenu/5")]
    [InlineData("MENUPONT", 0, 0, 42, 0, "", "en", Site + "/en/menupont/42")]
    [InlineData("MENUPONT", 0, 0, 42, 0, "http://x.example/menu", "en", "http://x.example/menu")]
    [InlineData("QORLINK", 0, 0, 0, 0, "/egyseg/680", "en", Site + "/en/egyseg/680")]
    [InlineData("QORLINK", 0, 0, 0, 0, "https://wiki.example/a?b=1", "en", "https://wiki.example/a?b=1")]
    [InlineData("LINK", 0, 0, 0, 0, "https://other.example/", "en", "https://other.example/")]
    public void EachKindOpensItsAddress(string type, int eventId, int instituteId, int menuId, int newsId, string url, string language, string address)
    {
        var hit = new ServerSearchResultItem { typeID = type, eventID = eventId, instituteID = instituteId, menuID = menuId, newsID = newsId, url = url };
        Assert.Equal(address, SearchRules.LinkAddress(hit, language, Site));
    }

    /// <summary>
    /// A refused address gives null. "//evil.example/x" names a host without a scheme, and
    /// "httpjavascript:" shows that merely beginning with "http" is not enough.
    /// </summary>
    [Theory]
    [InlineData("LINK", "javascript:alert(document.cookie)")]
    [InlineData("LINK", "file:///etc/passwd")]
    [InlineData("LINK", "data:text/html,<script>alert(1)</script>")]
    [InlineData("LINK", "")]
    [InlineData("LINK", null)]
    [InlineData("LINK", "//evil.example/x")]
    [InlineData("MENUPONT", "javascript:alert(1)")]
    [InlineData("QORLINK", "httpjavascript:alert(1)")]
    [InlineData("DOKUMENTUM", "https://ok.example/doc.pdf")] // a kind that is not opened
    public void OnlyAbsoluteWebAddressesAreOpened(string type, string? url) =>
        Assert.Null(SearchRules.LinkAddress(new ServerSearchResultItem { typeID = type, url = url }, "en", Site));

    /// <summary>
    /// The name is escaped as one path segment: "/" becomes "%2F" and "?" becomes "%3F", so it can
    /// neither leave the photo folder nor start a query. Without a name there is no address.
    /// </summary>
    [Theory]
    [InlineData("kovacs.anna", Site + "/img/munkatarsak/kovacs.anna.jpg")]
    [InlineData("dr kovács/../../secret?x=1#y", Site + "/img/munkatarsak/dr%20kov%C3%A1cs%2F..%2F..%2Fsecret%3Fx%3D1%23y.jpg")]
    [InlineData("", null)]
    [InlineData(null, null)]
    public void StaffPhotoNameIsEncodedIntoItsAddress(string? image, string? address) =>
        Assert.Equal(address, SearchRules.StaffPhotoAddress(Site, image));

    /// <summary>
    /// Each paragraph becomes one line with its own line break, so one paragraph gives one trailing
    /// "\n". Entities are decoded, "&amp;#225;" to "á", and missing content gives an empty text,
    /// not null.
    /// </summary>
    [Theory]
    [InlineData("<p>Telefon: +36 72 536 000</p><p>Egyetemi tan&#225;r, Anat&#243;miai Int&#233;zet</p>",
        "+36 72 536 000\nEgyetemi tanár, Anatómiai Intézet\n")]
    [InlineData("<p><b>Dékán</b></p>", "Dékán\n")]
    [InlineData(null, "")]
    public void StaffDetailsAreLinesWithoutTagsOrThePhoneWord(string? content, string details) =>
        Assert.Equal(details, SearchRules.StaffDetails(content));

    /// <summary>
    /// Spaces around the address are trimmed. A "?" would add mail fields such as a subject and a
    /// comma a second recipient, so such values give null instead of a shortened address.
    /// </summary>
    [Theory]
    [InlineData("kovacs.anna@campus.example", "mailto:kovacs.anna@campus.example")]
    [InlineData(" kovacs.anna@campus.example ", "mailto:kovacs.anna@campus.example")]
    [InlineData("a@campus.example?subject=x&body=y", null)]
    [InlineData("a@campus.example,b@other.example", null)]
    [InlineData("Anna <a@campus.example>", null)]
    [InlineData("not an address", null)]
    [InlineData("", null)]
    [InlineData(null, null)]
    public void OnlyAPlainAddressBecomesAMailto(string? email, string? mailto) => Assert.Equal(mailto, SearchRules.MailtoAddress(email));

    /// <summary>
    /// The time of day is optional, and the day loses its leading zero: "2024-03-05" gives "MAR"
    /// and "5". A date that cannot be read leaves both parts empty.
    /// </summary>
    [Theory]
    [InlineData("2024-03-05 10:00:00", "en", "MAR", "5")]
    [InlineData("2024-12-24 18:00:00", "de", "DEZ", "24")]
    [InlineData("2024-05-01", "hu", "MÁJ", "1")]
    [InlineData("tomorrow", "en", "", "")]
    [InlineData(null, "en", "", "")]
    public void EventLeafShowsMonthAndDayOrNothing(string? date, string language, string month, string day)
    {
        // EventCalendar takes no language argument; it reads the profile, so the language must be
        // set before the call.
        UserProfile.profile.user!.language = language;
        Assert.Equal((month, day), SearchRules.EventCalendar(date));
    }
}
