/*
 * Fills the dashboard from running local servers and compares it with the replies those servers
 * give when asked directly, so no demo text is written into the tests. ServerItems and Fetch read
 * the expected values through the same request builder the app offers, with the language passed
 * along. Filled builds the app and waits until the cards' pictures have been dealt with too. The
 * tests that leave the servers running share them through the class fixture; the one that stops
 * its servers starts a set of its own.
 */
using System.Collections;
using System.Text.Json;
using Campus.App.Data;
using Campus.App.Screens.Dashboard;
using Campus.App.Tests.Support;
using Campus.App.Widgets;
using Campus.Engine;

namespace Campus.App.Tests.Dashboard;

/// <summary>The whole app on the headless host against the real local servers on 127.0.0.1.</summary>
[Collection(ServersAndBrowsers.Name)]
public class LiveServersTests(TeachingDayServers servers) : IClassFixture<TeachingDayServers>
{
    /// <summary>
    /// One row per strip: its name, the query that fills it, the shape of the reply and the height
    /// of its pictures. When posts is true, the items lie at the root, the title is called name and
    /// the picture is in a gallery; otherwise the items lie under _embedded, with title and img.
    /// </summary>
    private static readonly (string strip, string path, bool posts, float pictureHeight)[] Strips =
    {
        (ControllerMainMenu.NewsStrip, "/api/fetch-news", false, ControllerMainMenu.NewsPictureHeight),
        (ControllerMainMenu.EventsStrip, "/api" + ControllerMainMenu.EventsQuery, false, ControllerMainMenu.EventPictureHeight),
        (ControllerMainMenu.WellBeingStrip, "/api" + ControllerMainMenu.WellBeingQuery, false, ControllerMainMenu.EventPictureHeight),
        (ControllerMainMenu.SocialStrip, "/app/server/backend.php?command=getPosts&order=hot", true, ControllerMainMenu.EventPictureHeight),
    };

    /// <summary>The items of a strip's reply as the servers give it in a language, read straight from the wire.</summary>
    private static JsonElement[] ServerItems(string origin, string path, bool posts, string language)
    {
        using var request = Utils.BuildGet(origin + path, language, AppClock.LocalNow);
        using var response = Utils.SharedHttp.Send(request);
        using var doc = JsonDocument.Parse(response.Content.ReadAsStream());
        var list = posts ? doc.RootElement.GetProperty("items") : doc.RootElement.GetProperty("_embedded").GetProperty("items");
        // The elements are cloned because the document is disposed on return, and elements that
        // still belonged to it could no longer be read.
        return list.EnumerateArray().Select(e => e.Clone()).ToArray();
    }

    private static DashboardApp Filled(string language, string origin)
    {
        var d = new DashboardApp(language, origin);
        // The constructor has already waited once, but that was for the feeds. The cards built
        // from them start transfers of their own, so a second wait is needed.
        d.Host.WaitForTransfers(); // the pictures that the cards asked for
        d.Host.Step(2);
        return d;
    }

    [Theory]
    [InlineData("hu")]
    [InlineData("en")]
    [InlineData("de")]
    public void The_dashboard_fills_from_the_servers_in_the_users_language_pictures_included(string language)
    {
        using var d = Filled(language, servers.Origin);
        foreach (var (strip, path, posts, pictureHeight) in Strips)
        {
            var items = ServerItems(servers.Origin, path, posts, language);
            var cards = d.Cards(strip);
            // With one card or none, the checks of the strip's range and of the pictures further
            // along would prove little.
            Assert.True(items.Length > 1, strip + " has demo content");
            Assert.Equal(items.Length, cards.Length);
            // Cards are 325 apart and the strip moves left, so four cards give (1 - 4) * 325 =
            // -975 as its far end.
            Assert.Equal((1 - items.Length) * 325f, d.Strip(strip).minPosX);
            for (int i = 0; i < cards.Length; i++)
            {
                var title = items[i].GetProperty(posts ? "name" : "title").GetString();
                Assert.Equal(Utils.DecodeHtmlChars(title), d.In<Text>(cards[i], "Title").Value);
                // A post without pictures has an empty gallery, for which FirstOrDefault gives
                // null, the same as a missing img.
                var url = posts
                    ? items[i].GetProperty("gallery").EnumerateArray().Select(g => g.GetProperty("imageUrl").GetString()).FirstOrDefault()
                    : items[i].GetProperty("img").GetString();
                // A card's picture comes once the card is near the view: the page and the strip are brought to it.
                d.App.Get<ScrollPanelVertical>(ControllerMainMenu.PageName).BringIntoView(d.Find(strip));
                // Puts card i at the front, for example -650 for card 2. The step after it lets
                // the card ask for its picture, and the wait must follow that step or there would
                // be nothing to wait for.
                d.Strip(strip).scrollX = -i * 325f;
                d.Host.Step();
                d.Host.WaitForTransfers();
                d.Host.Step(2);
                var image = d.In<RawImage>(cards[i], "Mask/Image");
                var size = image.Element.RectTransform!.Rect;
                // The server itself is asked whether it has the picture, so the test need not know
                // which demo card lacks one.
                if (!Serves(url))
                {
                    // No picture, or one the website does not have (the demo has such a card): the template's stays.
                    Assert.Same(DashboardArt.Placeholder, image.Texture);
                    Assert.Equal(pictureHeight, size.Height, 3);
                    continue;
                }
                Assert.True(image.Texture != null && !ReferenceEquals(image.Texture, DashboardArt.Placeholder), $"{strip} card {i} shows its picture");
                Assert.Equal(pictureHeight, size.Height, 3);
                // The height is fixed and the width follows the picture's own shape: 800 by 400
                // shown 150 high would be 300 wide.
                Assert.Equal(image.Texture!.Width * pictureHeight / image.Texture.Height, size.Width, 3);
            }
        }
        // Nobody has signed in: the open demo poll is offered, in the user's language.
        using var poll = JsonDocument.Parse(Fetch(servers.Origin + "/app/server/backend.php?command=getPoll&userId=0", language));
        Assert.True(d.Controller.hasPoll);
        Assert.True(d.Shown("Poll Item"));
        Assert.Equal(poll.RootElement.GetProperty("name").GetString(), d.Text("Poll Item/Poll Title"));
        int answers = poll.RootElement.GetProperty("answers").GetArrayLength();
        // The first answer is expected under the highest number: with three answers its label
        // stands in Poll Answer3.
        Assert.Equal(poll.RootElement.GetProperty("answers")[0].GetProperty("label").GetString(), d.Text($"Poll Item/Poll Answer{answers}/Text"));
    }

    private static bool Serves(string? url)
    {
        // No address means no picture, and no request is sent for it.
        if (string.IsNullOrEmpty(url)) return false;
        using var response = Utils.SharedHttp.Send(new HttpRequestMessage(HttpMethod.Get, url));
        return response.IsSuccessStatusCode;
    }

    private static string Fetch(string uri, string language)
    {
        using var request = Utils.BuildGet(uri, language, AppClock.LocalNow);
        using var response = Utils.SharedHttp.Send(request);
        using var reader = new StreamReader(response.Content.ReadAsStream());
        return reader.ReadToEnd();
    }

    [Fact]
    public void The_tour_shows_the_filled_dashboard_in_each_language_and_a_students_week()
    {
        using var d = new DashboardApp("en", servers.Origin);
        // The timetable shows the demo student's own classes: only she, signed in, may fetch them.
        servers.SignInDemoUser("anna");
        // Made into an array because the steps are run by index further down. The check of the
        // file names pins that order: three languages, then the feeds, then the timetable.
        var steps = new DashboardTourSteps().Steps().ToArray();
        Assert.Equal(new[] { "Canvas Main Menu - hu.png", "Canvas Main Menu - en.png", "Canvas Main Menu - de.png", "Canvas Main Menu - feeds.png", "Canvas Main Menu - timetable.png" },
            steps.Select(s => s.FileName));
        // A task host inside the app runs the steps, so they advance with the host's frames.
        var runner = d.Find("Main Menu Tasks").GetComponent<TaskHost>()!;

        // Runs one step to its end. The wrapper yields the step's preparation and sets done when
        // it has finished; frames are run until then, and a step that is not done after 2000
        // frames fails under its file name.
        void Run(TourStep step)
        {
            bool done = false;
            IEnumerator Wrapped() { yield return step.Prepare(); done = true; }
            runner.StartTask(Wrapped());
            Assert.True(d.Host.RunUntil(() => done, maxFrames: 2000), step.FileName);
        }

        // Zip pairs the first three steps with the language and the logo they should show, in the
        // order of the file names checked above.
        foreach (var (step, language, logo) in steps.Take(3).Zip(new[] { ("hu", "Logo Button Hu"), ("en", "Logo Button En"), ("de", "Logo Button De") }, (s, l) => (s, l.Item1, l.Item2)))
        {
            Run(step);
            Assert.Equal("Canvas Main Menu", Utils.currentMenu);
            Assert.True(d.Shown(logo), step.FileName);
            Assert.Equal(322, d.Y("News Title"));
            var first = ServerItems(servers.Origin, "/api/fetch-news", false, language)[0].GetProperty("title").GetString();
            Assert.Equal(Utils.DecodeHtmlChars(first), d.In<Text>(d.Card(ControllerMainMenu.NewsStrip, 0), "Title").Value);
            Assert.All(Strips, s => Assert.NotEmpty(d.Cards(s.strip)));
            // The step must not finish before the first card's picture has replaced the
            // placeholder.
            Assert.NotSame(DashboardArt.Placeholder, d.In<RawImage>(d.Card(ControllerMainMenu.NewsStrip, 0), "Mask/Image").Texture);
        }

        Run(steps[3]);
        d.Host.Step();
        Assert.Equal(d.Page.initialY - new LeadingGap().Gap, d.Y("Poll Item"), 3); // clear of the header

        Run(steps[4]);
        d.Host.Step();
        Assert.Equal("en", UserProfile.profile.user!.language); // the user's own language again
        Assert.Equal("MONDAY", d.Text("My Class Day1/Background/Title Text"));
        // At the page's top, or as near as the far bound lets it come.
        Assert.True(d.Y("My Classes Title") == d.Page.initialY || d.Y(d.Page.GetMovedItems()[0]) == d.Page.maxPosY);
        Assert.True(d.Y("My Classes Title") > 0);
        // Adds up the class rows of all seven days, since which days have classes depends on the
        // demo data.
        int rows = Enumerable.Range(1, 7).Sum(i => d.Find($"My Class Day{i}/Background/My Class Items").Transform.Children.Count);
        Assert.True(rows > 0, "the demo student's week has classes");

        // The user's own (empty) classes come back once the picture is taken.
        Assert.True(d.Host.RunUntil(() => UserProfile.CountClasses() == 0, maxFrames: 200));
        Assert.Equal("en", UserProfile.profile.user!.language);
    }

    [Fact]
    public async Task With_the_servers_stopped_a_refresh_keeps_the_cards_and_the_frames_go_on()
    {
        // These servers are stopped half-way, so the shared fixture cannot be used: other tests
        // still need it running.
        var own = new LocalServers();
        await own.InitializeAsync();
        try
        {
            using var d = Filled("en", own.Origin);
            // Both the card elements and their texts are kept. Texts alone would not show that
            // cards had been thrown away and built again with the same content.
            var before = Strips.Select(s => d.Cards(s.strip)).ToArray();
            var texts = before.Select(cards => cards.Select(c => d.In<Text>(c, "Title").Value).ToArray()).ToArray();
            Assert.All(before, cards => Assert.NotEmpty(cards));
            await own.Stop();

            d.Controller.RefreshDashboard();
            d.Host.WaitForTransfers();
            d.Host.Step(2);
            // The refused requests must have ended, not been left open, or later waits for
            // transfers would hang on them.
            Assert.Equal(0, d.Host.Scene.Tasks.TransfersInFlight);

            for (int s = 0; s < Strips.Length; s++)
            {
                Assert.Equal(before[s], d.Cards(Strips[s].strip));
                Assert.Equal(texts[s], d.Cards(Strips[s].strip).Select(c => d.In<Text>(c, "Title").Value));
            }
            // Asked again, and no poll came: the one the last reply offered is shown from the store.
            Assert.True(d.Shown("Poll Item"));
            Assert.Equal("Canvas Main Menu", Utils.currentMenu);

            // The page still scrolls.
            float top = d.Y("News Title");
            d.Host.Drag(new System.Numerics.Vector2(375, 600), new System.Numerics.Vector2(375, 900), 10, holdFrames: 10);
            // 300 pixels of finger travel move the page by 150 units, so it still answers to the
            // finger after the failed refresh.
            Assert.Equal(top + 150, d.Y("News Title"), 3);
        }
        finally
        {
            // In the finally block, so the servers are cleaned up even when an assertion above has
            // thrown.
            await own.DisposeAsync();
        }
    }
}
