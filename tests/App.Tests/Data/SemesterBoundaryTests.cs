using System.Globalization;
using Campus.App.Data;
using Campus.App.Net;
using Campus.App.Screens.Search;
using Campus.App.Tests.Profile;
using Campus.App.Tests.Support;
using Campus.Engine;
using Campus.Servers.Seed;

namespace Campus.App.Tests.Data;

/// <summary>
/// The semester on both sides at the instants where it changes, in the campus's zone: the app's semester and
/// teaching week, the servers' demo classes, the class search, the class download, the dashboard's week and the
/// calendar export, each read through one clock that both the app and the in-process servers use.
/// </summary>
[Collection(ProfileState.Name)]
public sealed class SemesterBoundaryTests
{
    /// <summary>
    /// Budapest wall-clock time, the app's semester ("" for none), the semester the servers' classes belong to, and
    /// the teaching week of that moment in the servers' demo timetable (0: outside its 14 weeks or no semester).
    /// </summary>
    public static TheoryData<string, string, string, int> Boundaries => new()
    {
        { "2027-01-15 10:00:00", "", "2026/27/2", 0 },              // January
        { "2027-01-31 23:59:59", "", "2026/27/2", 0 },              // the last instant before spring
        { "2027-02-01 00:00:00", "2026/27/2", "2026/27/2", 0 },     // the first instant of spring; teaching begins on 8 February
        { "2027-03-10 10:00:00", "2026/27/2", "2026/27/2", 5 },     // a teaching day
        { "2027-03-28 01:59:59", "2026/27/2", "2026/27/2", 7 },     // the night summer time begins, before the change
        { "2027-03-28 03:00:00", "2026/27/2", "2026/27/2", 7 },     // and after it
        { "2027-07-30 23:59:59", "2026/27/2", "2026/27/2", 13 },    // 31 July before midnight
        { "2027-07-31 00:00:00", "2026/27/2", "2026/27/2", 13 },    // the last instant of spring
        { "2027-07-31 00:00:01", "", "2027/28/1", 0 },              // 31 July after midnight
        { "2027-08-15 10:00:00", "", "2027/28/1", 0 },              // August
        { "2027-09-01 00:00:00", "2027/28/1", "2027/28/1", 0 },     // the first instant of autumn; teaching begins on 13 September
        { "2027-10-31 02:30:00", "2027/28/1", "2027/28/1", 7 },     // the night summer time ends (the earlier 02:30)
        { "2027-12-30 23:59:59", "2027/28/1", "2027/28/1", 13 },    // 31 December before midnight
        { "2027-12-31 00:00:00", "2027/28/1", "2027/28/1", 13 },    // the last instant of autumn
        { "2027-12-31 00:00:01", "", "2027/28/2", 0 },              // 31 December after midnight
        { "2028-02-29 12:00:00", "2027/28/2", "2027/28/2", 4 },     // a leap day
    };

    private static DateTime Local(string text) => DateTime.ParseExact(text, "yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);

    [Theory]
    [MemberData(nameof(Boundaries))]
    public void The_app_and_the_servers_seed_read_one_semester_from_one_clock(string local, string semester, string seeded, int week)
    {
        using var _ = TestClock.Use(TestClock.Fixed(Local(local)));
        Assert.Equal(Local(local), AppClock.LocalNow);
        Assert.Equal(semester, Utils.GetSemester(AppClock.LocalNow));

        // The servers read the same moment through their own clock, as the in-process servers do.
        var servers = new AppClockForServers();
        var seed = Semester.For(servers.GetLocalNow().DateTime);
        Assert.Equal(seeded, seed.Name);
        if (semester.Length > 0) Assert.Equal(semester, seed.Name);
        Assert.Equal(DayOfWeek.Monday, seed.TeachingStart.DayOfWeek);

        // The teaching week of that moment, counted from the seeded classes' start as the app counts it.
        var box = new ProfileSandbox();
        try
        {
            UserProfile.AddClass(new ServerClassItem { classKey = "K{1}", classId = "1", semester = seed.Name, timeTableStart = Clock(seed.TeachingStart) });
            Assert.Equal(semester.Length == 0 ? 0 : week, semester.Length == 0 ? 0 : Utils.GetSemesterWeek(AppClock.LocalNow));
        }
        finally { box.Dispose(); }
    }

    [Fact]
    public void The_same_instant_is_spring_in_Budapest_and_January_in_UTC()
    {
        var instant = new DateTimeOffset(2027, 1, 31, 23, 30, 0, TimeSpan.Zero);
        using (TestClock.Use(TestClock.Fixed(instant)))
            Assert.Equal("2026/27/2", Utils.GetSemester(AppClock.LocalNow));
        var utc = new Microsoft.Extensions.Time.Testing.FakeTimeProvider(instant);
        using (TestClock.Use(utc))
            Assert.Equal("", Utils.GetSemester(AppClock.LocalNow));
    }

    private static string Clock(DateTime d) => d.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);

    /// <summary>
    /// The whole road on the live servers seeded at the moment: the class download asks for the app's semester and
    /// gets the student's classes of it (or, outside the teaching half-years, nothing is changed and both tabs of the
    /// class search say there is no timetable), the dashboard shows the moment's week, and the export writes every
    /// occasion at its hour.
    /// </summary>
    [Theory]
    [MemberData(nameof(Boundaries))]
    public async Task On_every_boundary_the_class_download_search_week_and_export_agree(string local, string semester, string seeded, int week)
    {
        _ = seeded;
        var moment = Local(local);
        var servers = LocalServers.On(TestClock.Fixed(moment));
        await servers.InitializeAsync();
        var folder = Directory.CreateTempSubdirectory("campus-boundary-export-").FullName;
        try
        {
            using var p = new ProfileApp(servers);
            p.Open();
            p.SignIn();

            p.App.Click("Get Classes Button");
            p.AnswerModal(ok: true);
            p.Settle();
            var marked = UserProfile.profile.classes!.Where(c => c != null).Select(c => c!).ToArray();
            if (semester.Length == 0)
            {
                // No semester to ask for: the backend refuses the empty one and nothing is stored.
                Assert.Empty(marked);
                foreach (var tab in new[] { "my", "all" })
                {
                    Utils.ActivateMenu("Canvas Class Search", tab, false, "");
                    p.Settle();
                    Assert.Equal(Language.Find("CLASS_SEARCH_NO_TIMETABLE"), p.Text("Canvas Class Search/Background/Message Text"));
                }
            }
            else
            {
                Assert.Equal("Canvas Class Search", Utils.currentMenu);
                var downloaded = marked.Where(c => c.semester == semester).ToArray();
                Assert.True(downloaded.Length > 1, "anna's classes of " + semester + " came");
                Assert.All(downloaded, c => Assert.Equal(14, ClassItemRules.DateList(c.dates).Length));

                // The class search finds the semester's classes by name.
                Utils.ActivateMenu("Canvas Class Search", "all", false, "");
                p.Settle();
                p.App.Get<InputField>("Class Search Input").Value = "biokémia";
                p.Host.Step((int)MathF.Ceiling(0.25f / p.Host.FrameTime));
                p.Settle();
                var found = p.Find("Class Items").Transform.Children.Select(c => c.Element).Where(e => !e.IsDestroyed && e.Name == "Class Item").ToArray();
                Assert.NotEmpty(found);
                Assert.All(found, e => Assert.EndsWith("(" + semester + ")", e.Transform.Find("Class Code")!.Element.GetComponent<Text>()!.Value));
            }

            // The dashboard's week: the moment's Monday to Sunday, today marked, the teaching week in the title.
            Utils.ActivateMenu("Canvas Main Menu", "", false, "");
            p.Host.Step(2);
            var monday = moment.Date.AddDays(-(((int)moment.DayOfWeek + 6) % 7));
            for (int i = 0; i < 7; i++)
            {
                var day = "My Class Day" + (i + 1) + "/Background/";
                Assert.Equal(monday.AddDays(i).ToString("yyyy.MM.dd", CultureInfo.InvariantCulture), p.Text(day + "Date Text"));
                Assert.Equal(monday.AddDays(i) == moment.Date, p.Find(day + "Date Today").ActiveSelf);
            }
            var title = p.Text("My Classes Title/Week");
            Assert.Equal(semester.Length == 0 || week == 0 ? "" : week + "/14", title);
            if (semester.Length == 0)
                Assert.Equal(Language.Find("MAIN_MENU_NO_TIMETABLE"), p.Text("My Class Day1/Background/Message Text"));

            // The export: one event per occasion of the semester's classes, each at its Budapest hour.
            var result = TimetableExport.Write(UserProfile.profile.classes!, Utils.GetSemester(AppClock.LocalNow), "en", folder, AppClock.NowUtc);
            if (semester.Length == 0)
            {
                Assert.False(result.Written);
                Assert.Equal(Language.Find("CLASS_SEARCH_NO_TIMETABLE"), result.Error);
                return;
            }
            Assert.True(result.Written, result.Error);
            var occasions = marked.Where(c => c.semester == semester).Sum(c => ClassItemRules.DateList(c.dates).Length);
            var events = Ical.Net.Calendar.Load(File.ReadAllText(result.Path))!.Events;
            Assert.Equal(occasions, events.Count);
            Assert.All(events, e =>
            {
                var start = TimeZoneInfo.ConvertTimeFromUtc(e.DtStart!.AsUtc, TestClock.Budapest);
                Assert.Contains(marked, c => c.start == start.ToString("HH:mm", CultureInfo.InvariantCulture));
            });
        }
        finally
        {
            await servers.DisposeAsync();
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }
}
