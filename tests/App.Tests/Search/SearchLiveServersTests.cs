/*
 * Drives the general search and the class search from typed keyword to opened page, against the
 * local servers that the class fixture shares between the tests. The first two tests click through
 * the screens with SearchApp and read what the web view was told to load, then fetch some of those
 * addresses themselves to prove that the server answers them. The last two use a real browser view
 * on the booking page, once inside the app and once with the prefill script alone. Each test makes
 * its own app, and those that need a student sign in the demo user after that.
 */
using Campus.App.Data;
using Campus.App.Screens.Dashboard;
using Campus.App.Screens.Search;
using Campus.App.Tests.Support;
using Campus.App.Tests.WebView;
using Campus.Engine;

namespace Campus.App.Tests.Search;

/// <summary>Both search screens on the headless host against the real local servers on 127.0.0.1.</summary>
[Collection(ServersAndBrowsers.Name)]
public sealed class SearchLiveServersTests(TeachingDayServers servers) : IClassFixture<TeachingDayServers>
{
    /// <summary>
    /// Fetches a page synchronously and fails the test with the address and status when the answer
    /// is not a success. The token travels in the userToken header and is left out when null. The
    /// body is HTML-decoded so that accented names written as entities compare equal to plain text.
    /// </summary>
    private static string Get(string address, string? token = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, address);
        if (token != null) request.Headers.Add("userToken", token);
        using var response = Utils.SharedHttp.Send(request);
        Assert.True(response.IsSuccessStatusCode, address + " answered " + (int)response.StatusCode);
        return System.Net.WebUtility.HtmlDecode(new StreamReader(response.Content.ReadAsStream()).ReadToEnd());
    }

    /// <summary>
    /// Keeps the group headings and skips hits and staff cards, so the result is the list of groups
    /// in display order.
    /// </summary>
    private static string[] Titles(SearchApp s) =>
        s.Items("Search Items").Where(i => i.Name == "Search Result Title").Select(i => SearchApp.TextOf(i, "Title")).ToArray();

    [Fact]
    public void AnatShowsGroupedHitsWithAStaffCardAndItsPhotoAndAHitOpensItsPageAndBackReturns()
    {
        using var s = new SearchApp(servers.Origin);
        s.Open("Canvas Search");
        s.Type("General Search Input", "anat");
        s.Host.WaitForTransfers();  // the staff photos
        s.Host.Step(2);

        // The same three headings are checked again after going back, which shows that the result
        // list outlives a visit to a page.
        Assert.Equal(["NEWS", "ORGANISATIONAL UNITS", "STAFF"], Titles(s));
        var card = s.Items("Search Items").First(i => i.Name == "Search Business Card" && SearchApp.TextOf(i, "Name") == "Dr. Papp Eszter");
        var photo = card.Transform.Find("Image Mask/Image")!.Element.GetComponent<RawImage>()!;
        // A photo that failed to load would leave the placeholder texture in place, so a different
        // texture shows that the transfer arrived.
        Assert.NotSame(DashboardArt.Placeholder, photo.Texture);
        Assert.Equal(SearchDesign.StaffPhotoWidth, photo.Element.RectTransform!.Rect.Width, 3);
        card.Transform.Find("Email")!.Element.GetComponent<Button>()!.Click();  // the card may lie under the bottom bar
        Assert.Equal(["mailto:eszter.papp@campus.example"], s.Opener.Opened);

        var news = s.Items("Search Items").First(i => i.Name == "Search Result Item");
        s.Host.Click(news);
        // The newest entry of Loads is the page this click asked for.
        var page = s.WebView.Loads[^1];
        Assert.StartsWith(servers.Origin + "/web/en/hirek/hir/", page);
        // The page is fetched separately because the assertion above proves only the form of the
        // address, not that an article on the keyword lies behind it.
        Assert.Contains("anatomy", Get(page), StringComparison.OrdinalIgnoreCase);

        s.Search.BackButton();
        Assert.False(s.WebView.Visible);
        Assert.Equal(["NEWS", "ORGANISATIONAL UNITS", "STAFF"], Titles(s));
    }

    [Fact]
    public void AStudentMarksTwoClassesSeesThemOnBothTimetablesOpensTheRoomAndTheWikiAndExportsTheCalendar()
    {
        var folder = Directory.CreateTempSubdirectory("campus-live-export-").FullName;
        using var s = new SearchApp(servers.Origin);
        var anna = servers.SignInDemoUser("anna");
        s.Open("Canvas Class Search", "all");
        // Collects the class names in the order of marking; the "my" tab and the dashboard are
        // compared with this list later.
        var names = new List<string>();
        foreach (var keyword in new[] { "biokémia", "élettan" })
        {
            s.Type("Class Search Input", keyword);
            var found = s.Items("Class Items");
            Assert.NotEmpty(found);
            // Marks the first hit of each keyword. The name is read from the same element, so it
            // belongs to the class whose button was clicked.
            s.Click(found[0], "Add Button");
            names.Add(SearchApp.TextOf(found[0], "Class Name"));
        }
        // Both marks must be in the profile before the tab that lists them is opened.
        Assert.Equal(2, UserProfile.CountClasses());

        s.ClassSearch.ClickTab("my");
        s.Host.Step(2);
        // The list also holds the export panel, so class rows are picked by element name before
        // their order is compared.
        var mine = s.Items("Class Items").Where(i => i.Name == "Class Item").ToArray();
        Assert.Equal(names, mine.Select(i => SearchApp.TextOf(i, "Class Name")));

        // The wiki button: the backend's login page greets the signed-in student with the token the web view sends.
        var wiki = mine.First(i => SearchApp.Shown(i, "VaroPedia Button"));
        s.Click(wiki, "VaroPedia Button");
        var login = s.WebView.Loads[^1];
        // The user part is the student number with the mail domain, escaped so that "@" becomes
        // "%40". The link value is the escaped form of "/kurzus/"; only its beginning is compared
        // because the rest depends on the class.
        Assert.StartsWith(servers.Origin + "/app/varoPediaLogin.php?user=" + Uri.EscapeDataString(anna.User.studentId + "@campus.example") + "&link=%2Fkurzus%2F", login);
        Assert.Contains(anna.User.name!, Get(login, anna.Token));
        s.ClassSearch.BackButton();

        // The export writes one event per occasion of the two classes.
        var exportPanel = s.Items("Class Items")[0];
        exportPanel.Transform.Find("Export Folder Input")!.Element.GetComponent<InputField>()!.Value = folder;
        s.Click(exportPanel, "Export Button");
        // The expected number is taken from the profile itself: empty slots are skipped and the
        // dates of each class counted, so two classes with 12 and 14 dates would need 26 events.
        var occasions = UserProfile.profile.classes!.Where(c => c != null).Sum(c => ClassItemRules.DateList(c!.dates).Length);
        // Single also fails when the export leaves more than one calendar file.
        var file = Directory.GetFiles(folder, "*.ics").Single();
        Assert.Equal(occasions, Ical.Net.Calendar.Load(File.ReadAllText(file))!.Events.Count);
        // The dialog is switched off directly, so that the list can be clicked again.
        s.App.Find("Canvas Modal Dialog").SetActive(false);

        // The room of a marked class on the 3D map.
        var room = s.Items("Class Items").First(i => i.Name == "Class Item" && SearchApp.Shown(i, "Location Button"));
        s.Click(room, "Location Button");
        Assert.Equal("Canvas Map", Utils.currentMenu);

        // The dashboard's week timetable lists both.
        s.Open("Canvas Main Menu");
        s.Host.Step(3);
        // A class with several occasions in the week appears in several rows; the set reduces them
        // to one name each.
        var rows = s.App.Scene.AllElements.Where(e => e.Name == "Class Name" && e.ActiveInHierarchy).Select(e => e.GetComponent<Text>()!.Value).ToHashSet();
        // The first argument is the larger set: other classes may be on the timetable, but both
        // marked names must be.
        Assert.Subset(rows, names.ToHashSet());
        // The test's result does not depend on the clean-up, so a folder that cannot be deleted is
        // left where it is.
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    [Fact]
    public void TheAdvisingLinkOpensTheBookingPageInTheAppsWebViewFilledForTheSignedInStudentWithoutHeaderAndFooter()
    {
        using var app = new AppHarness(["--Servers", servers.Origin], start: false);
        // The web view is attached before the first step, so it is part of the scene from the
        // first frame on.
        using var view = Campus.App.Platform.SharedWebView.AttachToScene(app.Scene, app.Settings)!;
        app.Host.Step();
        var driver = new SceneWebViewDriver(app.Host, view);
        var anna = servers.SignInDemoUser("anna");
        Utils.ActivateMenu("Canvas Search", "", false, "");
        app.Host.Step(2);
        // Index 0 is the heading and indexes 1 and 2 are the two links before this one, so
        // advising is at 3. Destroyed children are filtered out first because they would shift the
        // index.
        var advising = app.Find("Search Items").Transform.Children.Select(c => c.Element).Where(e => !e.IsDestroyed).ElementAt(3);
        Assert.Equal("Academic advising", SearchApp.TextOf(advising, "Title"));

        app.Host.Click(advising);

        // A browser launch that fails on a busy machine is tried again by the next load, as the user's next tap would.
        for (int attempt = 0; attempt < 2 && view.Browser.State != Campus.App.Platform.WebViewBrowserState.Ready; attempt++)
            if (driver.RunUntil(() => view.Browser.State is Campus.App.Platform.WebViewBrowserState.Ready or Campus.App.Platform.WebViewBrowserState.Failed)
                && view.Browser.State == Campus.App.Platform.WebViewBrowserState.Failed)
                view.Load(Campus.App.Platform.AppPlatform.Settings.AdvisingPageAddress);
        Assert.True(driver.WaitForPage("/ext/advising"), string.Join("\n", app.Log));
        // The form may not exist yet, so the query yields an empty text for a missing field
        // instead of raising a script error, and is repeated until the student number appears.
        Assert.True(driver.RunUntil(() => driver.ScriptText("document.getElementById('70187378-71ab-43ed-bca0-0a91792a336f')?.value ?? ''") == anna.User.studentId),
            string.Join("\n", app.Log));
        Assert.Equal(anna.User.name, driver.ScriptText("document.getElementById('TextField10').value"));
        Assert.Equal(anna.User.email, driver.ScriptText("document.getElementById('TextField15').value"));
        // getComputedStyle needs an element, so "none none" means that banner and footer are still
        // in the page and merely hidden.
        Assert.Equal("none none", driver.ScriptText(
            "getComputedStyle(document.querySelector('[role=banner]')).display + ' ' + getComputedStyle(document.querySelector('[role=contentinfo]')).display"));
    }

    [Fact]
    public void TheBookingPageOfTheServersIsFilledForTheDemoStudentInChromium()
    {
        using var s = new SearchApp(servers.Origin);
        var anna = servers.SignInDemoUser("anna");
        using var h = new ChromiumHarness();
        var advising = servers.Origin + "/ext/advising";
        h.LoadAndWait(advising);
        // The script is built once from the student's data and the configured page address, then
        // run unchanged on every attempt.
        var script = AdvisingPrefill.Script(anna.User.name, anna.User.email, anna.User.studentId, Campus.App.Platform.AppPlatform.Settings.AdvisingPageAddress);

        // The page builds its form a moment after loading; the attempts go on until it is there.
        Assert.True(h.PumpUntil(() =>
        {
            // Each attempt runs the whole script, gives the page 100 ms and reads the field back;
            // the loop ends once the student number is there.
            h.View.EvaluateJavaScript(script);
            h.PumpFor(TimeSpan.FromMilliseconds(100));
            return h.Evaluate("document.getElementById('70187378-71ab-43ed-bca0-0a91792a336f')?.value ?? ''").GetString() == anna.User.studentId;
        }));
        Assert.Equal(anna.User.name, h.Evaluate("document.getElementById('TextField10').value").GetString());
        Assert.Equal(anna.User.email, h.Evaluate("document.getElementById('TextField15').value").GetString());
        Assert.Equal("none none", h.Evaluate(
            "getComputedStyle(document.querySelector('[role=banner]')).display + ' ' + getComputedStyle(document.querySelector('[role=contentinfo]')).display").GetString());
    }
}
