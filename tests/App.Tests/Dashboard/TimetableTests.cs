/*
 * Tests the seven day cards of the dashboard's timetable: the dates they show, the classes they
 * list, the teaching week in the title and the way into the class search. A test can set the clock
 * by passing now to DashboardApp, and Open puts marked classes into the static profile before
 * ComeBack makes the page read them. Card 1 is Monday and card 7 Sunday of the shown week. The
 * week buttons, or classesDate with UpdateMyClasses, change that week; ComeBack keeps it and
 * RefreshDashboard returns to the current one.
 */
using Campus.App.Data;
using Campus.App.Net;
using Campus.App.Screens.Search;
using Campus.Engine;

namespace Campus.App.Tests.Dashboard;

public class TimetableTests
{
    // Sunday 10 March 2024, in the spring semester; its teaching period started on Monday 5 February.
    private static readonly DateTime Sunday = new(2024, 3, 10, 15, 30, 0);

    /// <summary>
    /// Builds a class to mark; dates holds the single days it meets on, separated by commas or
    /// semicolons, and timeTableStart is the Monday the teaching weeks are counted from.
    /// </summary>
    private static ServerClassItem Class(string name, string start, string end, string dates, string? classId = "1") => new()
    {
        classKey = name, classId = classId, className = name, start = start, end = end, dates = dates,
        timeTableStart = "2024-02-05", semester = "2023/24/2",
    };

    private static void Mark(params ServerClassItem[] classes)
    {
        UserProfile.profile.classes = new ServerClassItem?[UserProfile.ClassSlots];
        // Slots 1, 4, 7 and so on, with null between them, so the code under test has to pass over
        // gaps and cannot rely on a packed or ordered list.
        for (int i = 0; i < classes.Length; i++) UserProfile.profile.classes[i * 3 + 1] = classes[i]; // any slots
    }

    /// <summary>The dashboard at <paramref name="now"/>, come back to after the classes were marked (as from the class search).</summary>
    private static DashboardApp Open(DateTime now, params ServerClassItem[] classes)
    {
        var d = new DashboardApp(now: now);
        Mark(classes);
        d.ComeBack();
        return d;
    }

    /// <summary>
    /// Builds the path of a part inside card i; an empty child leaves a trailing slash, which the
    /// caller has to trim to get the card's own background.
    /// </summary>
    private static string Day(int i, string child) => $"My Class Day{i}/Background/{child}";

    [Fact]
    public void On_a_sunday_the_week_starts_on_the_monday_before_and_only_today_is_marked()
    {
        using var d = new DashboardApp(now: Sunday);
        Assert.Equal("MONDAY", d.Text(Day(1, "Title Text")));
        Assert.Equal("2024.03.04", d.Text(Day(1, "Date Text")));
        Assert.Equal("SUNDAY", d.Text(Day(7, "Title Text")));
        Assert.Equal("2024.03.10", d.Text(Day(7, "Date Text")));
        Assert.Equal(new[] { false, false, false, false, false, false, true },
            Enumerable.Range(1, 7).Select(i => d.Shown(Day(i, "Date Today"))));
        Assert.Equal("TODAY", d.Text(Day(7, "Date Today/Text")));
    }

    [Theory]
    [InlineData(2024, 3, 10, 2024, 3, 4)] // Sunday: six days back
    [InlineData(2024, 3, 4, 2024, 3, 4)]  // Monday: the day itself
    [InlineData(2024, 3, 6, 2024, 3, 4)]
    public void The_week_starts_at_monday_midnight(int y, int m, int day, int y0, int m0, int d0)
    {
        using var d = new DashboardApp();
        // The 18:05 passed in is dropped too: Wednesday the 6th goes two days back and ends at
        // 00:00 on the 4th.
        Assert.Equal(new DateTime(y0, m0, d0), d.Controller.StartOfWeek(new DateTime(y, m, day, 18, 5, 0), DayOfWeek.Monday));
    }

    [Fact]
    public void A_day_lists_its_classes_by_start_time_20_apart_and_grows_for_each_further_row()
    {
        // The 6th is a Wednesday, card 3. Three classes meet then and are given out of order;
        // Physics meets on the 5th and belongs to card 2.
        using var d = Open(Sunday,
            Class("Anatomy", "10:00", "11:30", "2024-03-06,2024-03-13"),
            Class("Biology", "08:00", "09:30", "2024-03-06"),
            Class("Chemistry", "12:15", "13:00", "2024-03-01;2024-03-06"),
            Class("Physics", "09:00", "10:00", "2024-03-05"));
        var rows = d.Find(Day(3, "My Class Items")).Transform.Children.Select(t => t.Element).ToArray();
        Assert.Equal(new[] { "Biology", "Anatomy", "Chemistry" }, rows.Select(r => d.In<Text>(r, "Name Clip/Class Name").Value));
        Assert.Equal(new[] { "08:00-09:30", "10:00-11:30", "12:15-13:00" }, rows.Select(r => d.In<Text>(r, "Class Time").Value));
        Assert.Equal(new[] { 0f, -20f, -40f }, rows.Select(r => r.Transform.LocalPosition.Y));
        // A card is 90 high with no row or one, and each further row adds its 20: 90 + 2 * 20 =
        // 130.
        Assert.Equal(130, d.Find("My Class Day3").RectTransform!.Height);
        Assert.Equal("", d.Text(Day(3, "Message Text")));
        Assert.Equal(90, d.Find("My Class Day2").RectTransform!.Height); // one row
        Assert.Equal(90, d.Find("My Class Day1").RectTransform!.Height); // none
        Assert.Equal("No scheduled classes on this day.", d.Text(Day(1, "Message Text")));
        // The profile's list is sorted in place: marked classes first, by start time.
        Assert.Equal(new[] { "08:00", "09:00", "10:00", "12:15" }, UserProfile.profile.classes!.Take(4).Select(c => c!.start));
        // The cards that grew push the ones below them down.
        Assert.Equal(d.Y("My Class Day3") - 130 - 30, d.Y("My Class Day4"), 3);
    }

    [Fact]
    public void A_class_name_longer_than_its_room_ends_in_an_ellipsis_before_the_time()
    {
        using var d = Open(Sunday,
            Class("Orvosi biokémia, molekuláris és sejtbiológia II. gyakorlat", "08:00", "09:30", "2024-03-06"),
            Class("Anatomy", "10:00", "11:30", "2024-03-06"));
        var names = d.Find(Day(3, "My Class Items")).Transform.Children.Select(t => d.In<Text>(t.Element, "Name Clip/Class Name")).ToArray();
        var cut = names[0].Layout;
        Assert.True(cut.Cut);
        Assert.Equal('…', (char)cut.Glyphs[^1].Codepoint);
        Assert.True(cut.Width <= names[0].Element.RectTransform!.Rect.Width + 0.01f);
        Assert.False(names[1].Layout.Cut);
        // The text itself stays whole.
        Assert.Equal("Orvosi biokémia, molekuláris és sejtbiológia II. gyakorlat", names[0].Value);
    }

    [Fact]
    public void The_week_buttons_step_whole_weeks_and_the_teaching_week_follows()
    {
        using var d = Open(Sunday, Class("Anatomy", "10:00", "11:30", "2024-03-13"));
        // From Monday 5 February to Monday 4 March are 28 days, four full weeks, so this is week
        // 5.
        Assert.Equal("5/14", d.Text("My Classes Title/Week"));
        Assert.Empty(d.Find(Day(3, "My Class Items")).Transform.Children);

        d.App.Click("Next Week Button");
        d.Host.Step();
        Assert.Equal("2024.03.11", d.Text(Day(1, "Date Text")));
        Assert.Equal("6/14", d.Text("My Classes Title/Week"));
        Assert.Single(d.Find(Day(3, "My Class Items")).Transform.Children);
        Assert.All(Enumerable.Range(1, 7), i => Assert.False(d.Shown(Day(i, "Date Today"))));

        for (int i = 0; i < 6; i++) d.App.Click("Previous Week Button");
        d.Host.Step();
        Assert.Equal("2024.01.29", d.Text(Day(1, "Date Text")));
        Assert.Equal("", d.Text("My Classes Title/Week")); // before the first teaching week

        // Week 14 begins on 6 May, so 14 May lies in what would be week 15. UpdateMyClasses
        // redraws the cards for the date set here.
        d.Controller.classesDate = new DateTime(2024, 5, 14);
        d.Controller.UpdateMyClasses();
        Assert.Equal("", d.Text("My Classes Title/Week")); // past the 14th

        d.Controller.RefreshDashboard(); // back to the current week
        Assert.Equal("2024.03.04", d.Text(Day(1, "Date Text")));
    }

    [Fact]
    public void Outside_the_semesters_every_card_says_there_is_no_timetable_and_still_lists_its_classes()
    {
        // A Wednesday, so the class below appears on card 3, which still carries the same message
        // as the empty days.
        var august = new DateTime(2024, 8, 14, 9, 0, 0);
        using var d = Open(august, Class("Summer school", "09:00", "12:00", "2024-08-14"));
        Assert.All(Enumerable.Range(1, 7), i => Assert.Equal("Timetable is not available currently.", d.Text(Day(i, "Message Text"))));
        Assert.Single(d.Find(Day(3, "My Class Items")).Transform.Children);
    }

    [Theory]
    [InlineData("1", "my")]
    [InlineData(null, "all")] // a marked class without classId does not count
    public void A_day_card_opens_the_class_search_on_the_users_classes_when_there_are_any(string? classId, string tab)
    {
        using var d = Open(Sunday, Class("Anatomy", "10:00", "11:30", "2024-03-06", classId));
        // Card 4 is Thursday, a day without classes: the tab depends on whether the user has any
        // class, not on the day clicked.
        d.App.Click(Day(4, "").TrimEnd('/'));
        Assert.Equal("Canvas Class Search", Utils.currentMenu);
        Assert.Equal(tab, d.App.Get<ControllerClassSearch>("Canvas Class Search").tab);
    }

    [Fact]
    public void Returning_to_the_dashboard_shows_newly_marked_classes_in_the_week_that_was_shown()
    {
        using var d = new DashboardApp(now: Sunday);
        d.App.Click("Next Week Button");
        // The 12th is a Tuesday in the week after the clock's own, so it shows on card 2 only if
        // ComeBack keeps the week chosen by the button.
        Mark(Class("Anatomy", "10:00", "11:30", "2024-03-12"));
        d.ComeBack();
        Assert.Equal("2024.03.11", d.Text(Day(1, "Date Text")));
        Assert.Single(d.Find(Day(2, "My Class Items")).Transform.Children);
    }
}
