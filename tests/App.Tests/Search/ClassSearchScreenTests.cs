/*
 * Drives the class search screen through the whole app: searching, marking classes, the two tabs,
 * the map, the wiki page and the calendar export. A test registers a reply with Answer, opens the
 * screen, types a term through SearchApp and reads the list through Items. The reply must be
 * registered before typing, because the request goes out while the host is stepped. The clock, the
 * opener and the profile are shared by the whole app, so each test starts a fresh SearchApp and
 * disposes it at the end.
 */
using System.Text.Json;
using Campus.App.Data;
using Campus.App.Net;
using Campus.App.Screens.Dashboard;
using Campus.App.Tests.Net;
using Campus.Engine;

namespace Campus.App.Tests.Search;

/// <summary>"Canvas Class Search" on the headless host against a scripted backend, on a fixed autumn day.</summary>
public sealed class ClassSearchScreenTests : IDisposable
{
    /// <summary>
    /// This day lies between the two dates that Class gives, so one lesson is past and 7 October is
    /// next. It also falls inside the teaching period of semester 2024/25/1, which the scripted
    /// search address names.
    /// </summary>
    private static readonly DateTime Autumn = new(2024, 10, 1, 9, 0, 0);
    /// <summary>
    /// Field initializers run before the constructor body, so the backend already has its address
    /// when Start puts it into the settings.
    /// </summary>
    private readonly TestHttpServer _backend = new();
    private readonly string _folder = Directory.CreateTempSubdirectory("campus-export-").FullName;
    private SearchApp _s;

    public ClassSearchScreenTests() => _s = Start(Autumn);

    private SearchApp Start(DateTime now) => new(now: now, settings: ["--BackendBase", _backend.Base + "/app", "--ExternalMapService", "http://maps.example"]);

    /// <summary>
    /// The app goes first, while the backend it talks to is still running; its disposal also puts
    /// back the clock and the opener. A folder that cannot be deleted is left behind so that it
    /// does not fail the test.
    /// </summary>
    public void Dispose()
    {
        _s.Dispose();
        _backend.Dispose();
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    /// <summary>
    /// The property names are the JSON names of the backend's reply. The key appears in the class
    /// name as well, so a test can tell items apart by their visible text.
    /// </summary>
    private static object Class(string key, string room = "ET-001", string address = "") => new
    {
        classKey = key, classId = key, className = "Biokémia " + key, courseCode = "AOK-BIOKEM1", classCode = key, semester = "2024/25/1",
        dates = "2024-09-09 10:00:00,2024-10-07 10:00:00,", start = "10:00", end = "11:30", duration = "90", language = "magyar",
        location = room, locationName = "Előadó", locationNameEn = "Lecture Hall", locationAddress = address,
    };

    /// <summary>
    /// The reply is tied to the full address, with semester and keyword escaped, so a search for
    /// another term or semester does not get it. The delay in milliseconds holds the reply back,
    /// letting a test act while the request is still open.
    /// </summary>
    private void Answer(string keyword, int delayMs, params object[] classes) =>
        _backend.Answer("/app/server/backend.php?command=searchClass&semester=2024%2F25%2F1&keyword=" + Uri.EscapeDataString(keyword), 200,
            JsonSerializer.Serialize(new { items = classes }), delayMs);

    /// <summary>
    /// The list is read anew on each use, so an index refers to what is on screen at that moment.
    /// On the my tab, index 0 is the export panel and the classes start at 1.
    /// </summary>
    private Element[] Items => _s.Items("Class Items");
    private string[] Names => Items.Select(i => SearchApp.TextOf(i, "Class Name")).ToArray();
    private bool Highlighted(string tab) => _s.App.Find(tab + "/Highlight").ActiveSelf;

    [Fact]
    public void FoundClassesShowTheirLinesAndTheTabsTheirStateAndCount()
    {
        Answer("biok", 0, Class("G1"), Class("G2", room: "QOR-ONLINE"));
        _s.Open("Canvas Class Search", "all");
        Assert.Equal("Enter a search term to find classes.\nYou can search for class name, class code and location.", _s.Message("Canvas Class Search"));
        _s.Type("Class Search Input", "biok");

        Assert.Equal(["Biokémia G1", "Biokémia G2"], Names);
        var first = Items[0];
        Assert.Equal("AOK-BIOKEM1 / G1 (2024/25/1)", SearchApp.TextOf(first, "Class Code"));
        Assert.Equal("2 lessons", SearchApp.TextOf(first, "Occasion Label/Occasion Text"));
        Assert.Equal("90 minutes", SearchApp.TextOf(first, "Duration Label/Duration Text"));
        Assert.Equal(("Next time:", "2024.10.07 10:00-11:30"), (SearchApp.TextOf(first, "Next Course Label"), SearchApp.TextOf(first, "Next Course Label/Next Course Text")));
        Assert.Equal("Lecture Hall", SearchApp.TextOf(first, "Location Label/Location Text"));
        Assert.True(SearchApp.Shown(first, "Add Button") && !SearchApp.Shown(first, "Remove Button") && SearchApp.Shown(first, "Location Button"));
        Assert.False(SearchApp.Shown(first, "VaroPedia Button"));
        // The second class has an online room code, which has no place to show.
        Assert.False(SearchApp.Shown(Items[1], "Location Button"));
        Assert.Equal("MY CLASSES  <color=grey>0</color>", _s.App.Get<Text>("My Classes Tab/Text").Value);
        Assert.True(Highlighted("All Classes Tab") && !Highlighted("My Classes Tab"));

        // Back from the map names no tab: the list stays and neither tab is lit.
        _s.ClassSearch.ClickTab("");
        _s.Host.Step(2);
        Assert.Equal(2, Items.Length);
        Assert.False(Highlighted("All Classes Tab") || Highlighted("My Classes Tab"));
    }

    /// <summary>
    /// Signed out, the add button leads to the profile screen and stores nothing. Signed in, it
    /// marks the class.
    /// </summary>
    [Fact]
    public void MarkingNeedsASignInThenMarksWithoutRebuildingAndTheMyTabListsTheMarkedOnes()
    {
        Answer("biok", 0, Class("G1"), Class("G2"));
        _s.Open("Canvas Class Search", "all");
        _s.Type("Class Search Input", "biok");
        _s.Click(Items[0], "Add Button");
        Assert.Equal("Canvas Profile", Utils.currentMenu);
        Assert.Equal(0, UserProfile.CountClasses());

        SearchApp.SignIn();
        // The term is not typed again: opening the screen and waiting for the transfers is enough
        // to have the two classes back.
        _s.Open("Canvas Class Search", "all");
        _s.Host.WaitForTransfers();
        _s.Host.Step(2);
        var first = Items[0];
        _s.Click(first, "Add Button");
        _s.Click(Items[1], "Add Button");
        // The same element object shows that marking swaps the buttons in place; a rebuilt list
        // would hold new elements.
        Assert.Same(first, Items[0]);
        Assert.True(SearchApp.Shown(first, "Remove Button") && !SearchApp.Shown(first, "Add Button"));
        Assert.Equal("MY CLASSES  <color=grey>2</color>", _s.App.Get<Text>("My Classes Tab/Text").Value);

        _s.Host.Click(_s.App.Find("My Classes Tab"));
        _s.Host.Step(2);
        Assert.Equal("Export Panel", Items[0].Name);
        Assert.Equal(["Biokémia G1", "Biokémia G2"], Items[1..].Select(i => SearchApp.TextOf(i, "Class Name")));
        _s.Click(Items[1], "Remove Button");
        // Three items are the export panel and two classes. The stored count falls to 1 at once,
        // while the list keeps the unmarked class so that it can be added back.
        Assert.Equal(3, Items.Length);  // the unmarked class stays in view with its add button
        Assert.True(SearchApp.Shown(Items[1], "Add Button"));
        Assert.Equal(1, UserProfile.CountClasses());
    }

    [Fact]
    public void AReplyThatArrivesAfterTheUserSwitchedTabsIsDropped()
    {
        SearchApp.SignIn();
        // The anonymous object goes through JSON to become a ServerClassItem. The serializer skips
        // public fields unless IncludeFields is set.
        UserProfile.AddClass(JsonSerializer.Deserialize<ServerClassItem>(JsonSerializer.Serialize(Class("MINE")), new JsonSerializerOptions { IncludeFields = true })!);
        Answer("late", 500, Class("LATE"));
        _s.Open("Canvas Class Search", "all");
        // The order matters here: the 0.3 second wait lets the search start, the tab changes while
        // the 500 ms reply is still pending, and waiting for the transfers then lets the late
        // reply arrive. Settling at once would deliver it before the switch.
        _s.Type("Class Search Input", "late", settle: false);
        _s.Wait(0.3f);
        _s.ClassSearch.ClickTab("my");
        _s.Host.WaitForTransfers();
        _s.Host.Step(2);

        Assert.Equal(["Export Panel", "Class Item"], Items.Select(i => i.Name));
        Assert.Equal("Biokémia MINE", SearchApp.TextOf(Items[1], "Class Name"));
    }

    [Fact]
    public void ACampusRoomOpensTheMapAndAStreetAddressTheMapService()
    {
        Answer("rooms", 0, Class("G1", room: "ET-001"), Class("G2", room: "KULSO-SPORT", address: "Szigeti út 12, Pécs"));
        _s.Open("Canvas Class Search", "all");
        _s.Type("Class Search Input", "rooms");

        // The street address is clicked first because it opens outside the app and leaves the list
        // on screen, while the campus room moves on to the map screen.
        _s.Click(Items[1], "Location Button");
        Assert.Equal(["http://maps.example/maps?q=Szigeti+%C3%BAt+12%2C+P%C3%A9cs"], _s.Opener.Opened);
        _s.Click(Items[0], "Location Button");
        Assert.Equal("Canvas Map", Utils.currentMenu);
    }

    [Fact]
    public void TheWikiButtonOpensTheBackendsLoginPageWithTheStudentsCourse()
    {
        SearchApp.SignIn(studentId: "QX7K2M");
        // The signed-in student is in the students list, so the course link must win over the
        // public one. The link sent to the login page is its path below the wiki root.
        var mine = new { classKey = "W1", classId = "W1", className = "Élettan", semester = "2024/25/1", dates = "", students = "QX7K2M,NB5R1K",
            courseLink = AppPlatformWiki + "/kurzus/AOK-ELET1/hallgatoknak", publicCourseLink = AppPlatformWiki + "/kurzus/AOK-ELET1" };
        Answer("wiki", 0, mine);
        _s.Open("Canvas Class Search", "all");
        _s.Type("Class Search Input", "wiki");

        _s.Click(Items[0], "VaroPedia Button");

        Assert.True(_s.WebView.Visible);
        Assert.Equal(_backend.Base + "/app/varoPediaLogin.php?user=QX7K2M%40campus.example&link=%2Fkurzus%2FAOK-ELET1%2Fhallgatoknak", _s.WebView.Loads[^1]);
        Assert.Equal("VaroPedia", _s.Title("Canvas Class Search"));
        _s.ClassSearch.BackButton();
        // Back closes the web view and restores the screen's own title.
        Assert.Equal(("Subject finder", false), (_s.Title("Canvas Class Search"), _s.WebView.Visible));
    }

    /// <summary>
    /// Read from the settings on each use, so the links in the test start with the same wiki root
    /// that the app strips.
    /// </summary>
    private static string AppPlatformWiki => Campus.App.Platform.AppPlatform.Settings.ElearningWikiAddress;

    [Fact]
    public void OutsideTheTeachingPeriodBothTabsSayThereIsNoTimetableAndNothingIsAsked()
    {
        // The autumn app from the constructor has to go before the January one starts. A SearchApp
        // remembers the clock and opener it finds and restores them on disposal, so overlapping
        // ones would leave the autumn clock behind for later tests.
        _s.Dispose();
        _s = Start(new DateTime(2025, 1, 15, 10, 0, 0));
        _s.Open("Canvas Class Search", "all");
        _s.Type("Class Search Input", "biok");
        Assert.Equal("Timetable is not available currently.", _s.Message("Canvas Class Search"));
        _s.ClassSearch.ClickTab("my");
        Assert.Equal("Timetable is not available currently.", _s.Message("Canvas Class Search"));
        // The message alone would not show that the search was held back, so the backend's request
        // log is checked too.
        Assert.DoesNotContain(_backend.Requests, r => r.Contains("searchClass", StringComparison.Ordinal));
    }

    [Fact]
    public void TheDashboardsTimetableOpensTheMyTabAndTheExportWritesTheCalendarWhereTheUserSaid()
    {
        SearchApp.SignIn();
        UserProfile.AddClass(JsonSerializer.Deserialize<ServerClassItem>(JsonSerializer.Serialize(Class("G1")), new JsonSerializerOptions { IncludeFields = true })!);
        _s.App.Get<ControllerMainMenu>("Canvas Main Menu").MyClassesButton();
        _s.Host.Step(2);
        Assert.Equal("Canvas Class Search", Utils.currentMenu);
        Assert.True(Highlighted("My Classes Tab"));

        var panel = Items[0];
        // The folder has to be entered before the click, since the export writes to the folder
        // named in this field.
        panel.Transform.Find("Export Folder Input")!.Element.GetComponent<InputField>()!.Value = _folder;
        _s.Click(panel, "Export Button");
        _s.Host.Step(2);

        // The slashes of semester 2024/25/1 become dashes, as they would otherwise split the file
        // name into folders.
        var file = Path.Combine(_folder, "timetable-2024-25-1.ics");
        // The file is read back with a calendar library; the two events are the two dates of the
        // one marked class.
        Assert.Equal(2, Ical.Net.Calendar.Load(File.ReadAllText(file))!.Events.Count);
        Assert.True(_s.App.Find("Canvas Modal Dialog").ActiveSelf);
        Assert.Equal("The timetable was saved as a calendar file (2 occasions):\n" + file, _s.App.Get<Text>("Modal Message").Value);
    }

    [Fact]
    public void TappingATabStacksTheNewListFromTheTopWithoutRoomForTheListItReplaced()
    {
        Answer("biok", 0, Class("G1"), Class("G2"), Class("G3"));
        SearchApp.SignIn();
        _s.Open("Canvas Class Search", "all");
        _s.Type("Class Search Input", "biok");
        _s.Click(Items[0], "Add Button");

        // The tap rebuilds the list in the frame of the click, while the old items are still going.
        _s.Host.Click(_s.App.Find("My Classes Tab"));
        _s.Host.Step(3);
        // The elements being replaced can still be children of the container, so destroyed ones
        // are filtered out before positions are compared.
        var shown = _s.App.Find("Class Items").Transform.Children.Where(c => !c.Element.IsDestroyed).ToArray();
        Assert.Equal(["Export Panel", "Class Item"], shown.Select(c => c.Element.Name));
        // The first item sits at 0 and the second one panel height plus the spacing below it. If
        // the replaced items still took up room, both would be pushed further down.
        Assert.Equal(0, shown[0].LocalPosition.Y, 3);
        Assert.Equal(-(shown[0].Element.RectTransform!.Rect.Height + _s.ClassSearch.Page!.Panel.spacing), shown[1].LocalPosition.Y, 3);
    }
}
