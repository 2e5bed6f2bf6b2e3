/*
 * Runs the general search and the class search in a real window, with the teaching-day servers
 * supplying the data. The helpers find scene elements by name, read their texts and turn an
 * element's place on screen into X pointer events; the tests then run frames until the expected
 * state appears. Input, replies and page loads arrive over several frames, so each step waits for
 * its result before the next one uses it. Lists are read again through Items after they change,
 * rather than kept from before.
 */
using System.Numerics;
using Campus.App.Data;
using Campus.App.Screens.Search;
using Campus.App.Tests.Support;
using Campus.Engine;

namespace Campus.App.Tests.WebView;

/// <summary>
/// Both search screens in the app's real window against the local servers: the user's pointer and keys as X
/// events, hits opened in real Chromium. Set CAMPUS_TEST_PICTURES to a folder to keep the window's pictures.
/// </summary>
[Collection(RealWindow.Name)]
public sealed class SearchWindowTests(TeachingDayServers servers) : IClassFixture<TeachingDayServers>
{
    private static Element Find(WindowWebViewApp app, string name) => app.Scene.Find(name) ?? throw new InvalidOperationException("no " + name);

    /// <summary>
    /// Destroyed and inactive children are left out, so positions and counts in the tests refer to
    /// the items shown in the list.
    /// </summary>
    private static Element[] Items(WindowWebViewApp app, string container) =>
        Find(app, container).Transform.Children.Select(c => c.Element).Where(e => !e.IsDestroyed && e.ActiveSelf).ToArray();

    /// <summary>
    /// The path is relative to the element and must exist and lead to a Text; otherwise the test
    /// stops with a null reference.
    /// </summary>
    private static string TextOf(Element e, string path) => e.Transform.Find(path)!.Element.GetComponent<Text>()!.Value;

    /// <summary>A left click over the centre of a scene element, press and release each seen in a frame of its own.</summary>
    private static void Click(WindowWebViewApp app, Element e)
    {
        // ScreenRect measures Y from the bottom and the pointer from the top, hence the flip. In a
        // window 880 high, an element at Y 100 with height 40 has its centre at 120, so the
        // pointer goes to 760.
        var r = e.RectTransform!.ScreenRect;
        app.PointAt(new Vector2(r.X + r.Width / 2, Screen.Height - (r.Y + r.Height / 2)));
        app.X.Button(1, true);
        Assert.True(app.RunUntil(() => Input.GetMouseButton(0)), "the press did not arrive");
        app.X.Button(1, false);
        Assert.True(app.RunUntil(() => !Input.GetMouseButton(0)), "the release did not arrive");
        // A few more frames let the app act on the click before the caller looks at the result.
        app.RunFrames(3);
    }

    private static void Click(WindowWebViewApp app, Element e, string child) => Click(app, e.Transform.Find(child)!.Element);

    private static void Picture(WindowWebViewApp app, string name)
    {
        // An empty variable counts as not set; the pictures then go to the app's own storage
        // folder.
        var folder = Environment.GetEnvironmentVariable("CAMPUS_TEST_PICTURES") is { Length: > 0 } f ? f : app.Storage;
        Directory.CreateDirectory(folder);
        app.Screenshot(Path.Combine(folder, name));
    }

    /// <summary>Clears the focused field with Backspace, one key per character, and types the new text.</summary>
    private static void Retype(WindowWebViewApp app, InputField field, string text)
    {
        while (field.Value.Length > 0) app.Press(XServerInput.BackSpace, Key.Backspace);
        app.Type(text);
    }

    [WindowFact]
    public void A_user_searches_opens_a_news_hit_goes_back_and_writes_to_a_staff_member()
    {
        using var app = new WindowWebViewApp(430, 880, servers.Origin);
        Assert.True(app.WaitForBrowser(), app.LogText);
        Utils.ActivateMenu("Canvas Search", "", false, "");
        app.RunFrames(5);
        Assert.Equal("Academic advising", TextOf(Items(app, "Search Items")[3], "Title"));

        Click(app, Find(app, "General Search Input"));
        app.Type("anat");
        // The hits come in some time after the typing, so this waits for a staff card before the
        // headings are read.
        Assert.True(app.RunUntil(() => Items(app, "Search Items").Any(i => i.Name == "Search Business Card")), app.LogText);
        var titles = Items(app, "Search Items").Where(i => i.Name == "Search Result Title").Select(i => TextOf(i, "Title"));
        Assert.Equal(["NEWS", "ORGANISATIONAL UNITS", "STAFF"], titles);
        app.RunFrames(30);  // the staff photos
        Picture(app, "search-results.png");

        var news = Items(app, "Search Items").First(i => i.Name == "Search Result Item");
        // Kept as text because it is compared twice: with the page that the hit opens, and with
        // the first hit in the list after going back.
        var newsTitle = TextOf(news, "Title");
        Click(app, news);
        app.WaitForPage("/hirek/hir/");
        Assert.True(app.View.Visible);
        Assert.Contains(newsTitle, app.ScriptText("document.body.innerText") ?? "");
        Picture(app, "search-page.png");

        // The button is looked for under the search screen first; if it is not at that path, the
        // first Back Button visible in the scene is used.
        Click(app, Find(app, "Canvas Search").Transform.Find("Background/Header Menu/Back Button")?.Element
            ?? app.Scene.AllElements.First(e => e.Name == "Back Button" && e.ActiveInHierarchy));
        Assert.True(app.RunUntil(() => !app.View.Visible), app.LogText);
        Assert.Equal(newsTitle, TextOf(Items(app, "Search Items").First(i => i.Name == "Search Result Item"), "Title"));
        Assert.Equal("Canvas Search", Utils.currentMenu);

        var card = Items(app, "Search Items").First(i => i.Name == "Search Business Card");
        var email = TextOf(card, "Email");
        Click(app, card, "Email");
        // The app logs the address it is asked to open, so the test can check the mail link there.
        Assert.Contains("open address: mailto:" + email, app.LogText);
        Picture(app, "search-back.png");
    }

    [WindowFact]
    public void A_student_marks_two_classes_sees_them_on_the_my_tab_opens_a_room_and_exports_the_timetable()
    {
        // There is no wait for the browser here, as this test reads nothing from a web page.
        using var app = new WindowWebViewApp(430, 880, servers.Origin);
        servers.SignInDemoUser("anna");
        var folder = Path.Combine(app.Storage, "calendar");
        Directory.CreateDirectory(folder);
        Utils.ActivateMenu("Canvas Class Search", "all", false, "");
        app.RunFrames(5);

        var field = Find(app, "Class Search Input");
        var input = field.GetComponent<InputField>()!;
        var names = new List<string>();
        foreach (var keyword in new[] { "biok", "lettan" })
        {
            // The field needs the focus before Retype, whose keys go to the focused field. In the
            // second round it still holds the first keyword, which Retype deletes.
            Click(app, field);
            Retype(app, input, keyword);
            // The hits for this keyword (the last keyword's stay until the quiet time has passed and the reply is in).
            Assert.True(app.RunUntil(() => Items(app, "Class Items").FirstOrDefault(i => i.Name == "Class Item") is { } c
                && TextOf(c, "Class Name").Contains(keyword, StringComparison.OrdinalIgnoreCase)), app.LogText);
            var first = Items(app, "Class Items").First(i => i.Name == "Class Item");
            // Names are collected in the order of marking; the My tab is later expected to list
            // the classes in that same order.
            names.Add(TextOf(first, "Class Name"));
            Click(app, first, "Add Button");
            // The same item swaps its buttons: a visible Remove Button means that the class was
            // marked.
            Assert.True(first.Transform.Find("Remove Button")!.Element.ActiveSelf, "the class was not marked\n" + app.LogText);
        }
        Picture(app, "class-results.png");
        Assert.Equal(2, UserProfile.CountClasses());
        Assert.Contains("  <color=grey>2</color>", TextOf(Find(app, "My Classes Tab"), "Text"));

        Click(app, Find(app, "My Classes Tab"));
        // Three items are the panel with the export controls and the two marked classes.
        Assert.True(app.RunUntil(() => Items(app, "Class Items").Length == 3));
        app.RunFrames(3);
        var panel = Items(app, "Class Items")[0];
        // The list starts at the page's top, with no room left for the hits it replaced.
        Assert.Equal(0, panel.Transform.LocalPosition.Y, 3);
        var mine = Items(app, "Class Items").Where(i => i.Name == "Class Item").ToArray();
        Assert.Equal(names, mine.Select(i => TextOf(i, "Class Name")));
        Picture(app, "class-my.png");

        Click(app, panel, "Export Folder Input");
        app.Type(folder);
        Click(app, panel, "Export Button");
        var file = Directory.GetFiles(folder, "*.ics").Single();
        // Each date of a marked class must become one calendar event. The class array can have
        // empty places, which are passed over.
        var occasions = UserProfile.profile.classes!.Where(c => c != null).Sum(c => ClassItemRules.DateList(c!.dates).Length);
        Assert.Equal(occasions, Ical.Net.Calendar.Load(File.ReadAllText(file))!.Events.Count);
        Assert.True(Find(app, "Canvas Modal Dialog").ActiveSelf);
        Picture(app, "class-export.png");
        // The export's dialog is put away so that the next click can reach the list.
        Find(app, "Canvas Modal Dialog").SetActive(false);

        // Not every class has a location to open, so the first one whose button is shown is taken;
        // at least one of the two must have it.
        var room = mine.First(i => i.Transform.Find("Location Button")!.Element.ActiveSelf);
        Click(app, room, "Location Button");
        Assert.Equal("Canvas Map", Utils.currentMenu);
    }
}
