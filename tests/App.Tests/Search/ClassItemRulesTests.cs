/*
 * Checks the static rules in ClassItemRules that turn one ServerClassItem into the texts, button
 * states and addresses of a list entry. Class builds a complete item, a test changes the fields
 * its rule reads, and the result is compared with a literal or a rebuilt address. No screen or
 * backend is involved. The expected texts are English, and a ProfileSandbox surrounds each test
 * case because profile state is shared between test classes, which is also why the class belongs
 * to the ProfileState collection.
 */
using Campus.App.Net;
using Campus.App.Screens.Search;
using Campus.App.Tests.Data;

namespace Campus.App.Tests.Search;

/// <summary>The texts and links of one class element, in the user's language.</summary>
[Collection(ProfileState.Name)]
public sealed class ClassItemRulesTests : IDisposable
{
    private readonly ProfileSandbox _sandbox = new();

    /// <summary>
    /// Only the dates and the duration are parameters; tests that need other values overwrite the
    /// fields afterwards. The start and end times set here supply the 10:00-11:30 in the expected
    /// occasion lines.
    /// </summary>
    private static ServerClassItem Class(string? dates = "", string? duration = "90") => new()
    {
        classKey = "BOK-101{G1}2024/25/1", className = "Biokémia I.", courseCode = "BOK-101", classCode = "G1", semester = "2024/25/1",
        dates = dates, start = "10:00", end = "11:30", duration = duration, language = "magyar", location = "QOR-A101",
        locationName = "Nagyelőadó", locationNameEn = "Great Lecture Hall", locationNameDe = "Großer Hörsaal",
    };

    public void Dispose() => _sandbox.Dispose();

    /// <summary>
    /// Empty entries at the end are dropped, so two dates followed by a comma count as 2, and null
    /// counts as 0. The singular word is used for 0 as well as for 1.
    /// </summary>
    [Theory]
    [InlineData("2024-09-09 10:00:00,2024-09-16 10:00:00,", 2, "2 lessons")]
    [InlineData("2024-09-09 10:00:00", 1, "1 lesson")]
    [InlineData("2024-09-09 10:00:00,,,", 1, "1 lesson")]
    [InlineData("", 0, "0 lesson")]
    [InlineData(null, 0, "0 lesson")]
    public void OccasionsAreCountedWithoutTheTrailingCommas(string? dates, int count, string text)
    {
        var list = ClassItemRules.DateList(dates);
        Assert.Equal(count, list.Length);
        Assert.Equal(text, ClassItemRules.OccasionText(list.Length));
    }

    /// <summary>
    /// The walk takes the first date later than now: on 10 September the lesson of the 9th is over,
    /// so the 16th is shown. Once no date lies ahead, the last entry is shown under the other
    /// label.
    /// </summary>
    [Theory]
    [InlineData("2024-09-01 08:00", "Next time:", "2024.09.09 10:00-11:30")]  // before the first occasion
    [InlineData("2024-09-10 08:00", "Next time:", "2024.09.16 10:00-11:30")]  // between the two
    [InlineData("2024-09-20 08:00", "Last time:", "2024.09.16 10:00-11:30")]  // after the last
    public void TheNextOccasionIsShownUntilThereIsNoneThenTheLast(string now, string label, string text)
    {
        var c = Class("2024-09-09 10:00:00,2024-09-16 10:00:00,");
        Assert.Equal((label, text), ClassItemRules.NextOccasion(c, DateTime.Parse(now)));
    }

    /// <summary>
    /// The fallback line is made from the entry's text and not from a parsed date, which is why the
    /// impossible 2024-13-45 appears as 2024.13.45. With no entry at all the date part is empty and
    /// the line starts with a space. In the third case 2036 lies ahead of the 2035 clock, yet the
    /// empty entry stops the walk before it, so it appears as the last one.
    /// </summary>
    [Theory]
    [InlineData("", " 10:00-11:30")]
    [InlineData("not a date,2024-13-45 99:99,", "2024.13.45 10:00-11:30")] // unreadable dates never count as ahead, nor throw
    [InlineData("2020-01-01 10:00:00,,2036-01-01 10:00:00", "2036.01.01 10:00-11:30")] // the walk ends at an empty entry
    public void OccasionsThatCannotBeReadFallBackToTheLastEntry(string dates, string text)
    {
        var (label, line) = ClassItemRules.NextOccasion(Class(dates), new DateTime(2035, 1, 1));
        Assert.Equal("Last time:", label);
        Assert.Equal(text, line);
    }

    /// <summary>
    /// A missing duration stays blank, whereas zero or a text that is not a number becomes a dash.
    /// </summary>
    [Theory]
    [InlineData("90", "90 minutes")]
    [InlineData("0", "-")]
    [InlineData("ninety", "-")]
    [InlineData("", "")]
    [InlineData(null, "")]
    public void Duration(string? duration, string text) => Assert.Equal(text, ClassItemRules.DurationText(duration));

    /// <summary>
    /// The order is the name in the user's language, then the room code, then a dash. The Hungarian
    /// name is no fallback for other languages: with English and the code both empty the result is
    /// a dash although the Hungarian name is filled.
    /// </summary>
    [Theory]
    [InlineData("en", "Nagyelőadó", "Great Lecture Hall", "QOR-A101", "Great Lecture Hall")]
    [InlineData("de", "Nagyelőadó", "Great Lecture Hall", "QOR-A101", "QOR-A101")]       // no German name: the code
    [InlineData("hu", "Nagyelőadó", "", "QOR-A101", "Nagyelőadó")]
    [InlineData("en", "Nagyelőadó", "", "", "-")]
    [InlineData("en", "", "", null, "-")]
    public void LocationFollowsTheLanguageThenFallsBack(string language, string hu, string en, string? code, string text)
    {
        var c = Class();
        (c.locationName, c.locationNameEn, c.locationNameDe, c.location) = (hu, en, "", code);
        Assert.Equal(text, ClassItemRules.LocationText(c, language));
    }

    /// <summary>
    /// A code is needed, and the codes ending in ONLINE, TEREMIGENY and KULSO are refused even
    /// though they are filled in.
    /// </summary>
    [Theory]
    [InlineData("QOR-A101", true)]
    [InlineData("QOR-ONLINE", false)]
    [InlineData("QOR-TEREMIGENY", false)]
    [InlineData("QOR-KULSO", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void OnlyARoomWithAPlaceHasALocationButton(string? code, bool shown)
    {
        var c = Class();
        c.location = code;
        Assert.Equal(shown, ClassItemRules.HasLocation(c));
    }

    /// <summary>
    /// The list is split at commas, entries are compared whole, and spaces around them are ignored.
    /// A plain substring search would wrongly accept C123,X in ABC123,XYZ999.
    /// </summary>
    [Theory]
    [InlineData("ABC123,XYZ999", "ABC123", true)]
    [InlineData("ABC123, XYZ999", "XYZ999", true)]
    [InlineData("ABC1234,XYZ999", "ABC123", false)]   // a longer id that contains it
    [InlineData("XABC123", "ABC123", false)]
    [InlineData("ABC123,XYZ999", "C123,X", false)]    // a piece across two entries
    [InlineData("ABC123,,XYZ999", "", false)]         // an empty id matches nobody, not even an empty entry
    [InlineData("ABC123", "  ", false)]
    [InlineData("", "ABC123", false)]
    public void StudentMembershipIsAnExactEntry(string students, string studentId, bool member)
    {
        var c = Class();
        c.students = students;
        Assert.Equal(member, ClassItemRules.IsStudentOf(c, studentId));
    }

    /// <summary>
    /// The check for an existing domain ignores case, and an id that already has it is returned as
    /// typed.
    /// </summary>
    [Theory]
    [InlineData("ABC123", "ABC123@campus.example")]
    [InlineData("ABC123@campus.example", "ABC123@campus.example")]
    [InlineData("ABC123@Campus.Example", "ABC123@Campus.Example")]
    public void WikiUserGetsTheDomainOnce(string studentId, string user) => Assert.Equal(user, ClassItemRules.WikiUser(studentId, "campus.example"));

    /// <summary>
    /// ABC123 is in the student list and gets the course link; XYZ999 is not and gets the public
    /// one. If the preferred link is empty the other is used. The wiki root is cut off, leaving a
    /// path such as /kurzus/BOK.
    /// </summary>
    [Theory]
    [InlineData("http://w/wiki/kurzus/BOK/hallgatoknak", "http://w/wiki/kurzus/BOK", "ABC123", "/kurzus/BOK/hallgatoknak")]
    [InlineData("http://w/wiki/kurzus/BOK/hallgatoknak", "http://w/wiki/kurzus/BOK", "XYZ999", "/kurzus/BOK")]
    [InlineData("http://w/wiki/kurzus/BOK/hallgatoknak", "", "XYZ999", "/kurzus/BOK/hallgatoknak")]
    [InlineData("", "http://w/wiki/kurzus/BOK", "ABC123", "/kurzus/BOK")]
    public void WikiLinkIsTheCoursePageForItsStudentsAndThePublicOneForOthers(string course, string open, string studentId, string link)
    {
        var c = Class();
        (c.courseLink, c.publicCourseLink, c.students) = (course, open, "ABC123,DEF456");
        // Both values are escaped as query data, so the @ and the slashes cannot be read as part
        // of the address.
        Assert.Equal("http://b/app/varoPediaLogin.php?user=" + Uri.EscapeDataString(studentId + "@campus.example") + "&link=" + Uri.EscapeDataString(link),
            ClassItemRules.WikiLoginAddress(c, studentId, "http://b/app", "http://w/wiki", "campus.example"));
        Assert.True(ClassItemRules.HasWikiLink(c));
    }

    /// <summary>
    /// Null and an empty string both count as no link, and the login address is then null.
    /// </summary>
    [Fact]
    public void AClassWithoutWikiLinksHasNone()
    {
        var c = Class();
        (c.courseLink, c.publicCourseLink) = ("", null);
        Assert.False(ClassItemRules.HasWikiLink(c));
        Assert.Null(ClassItemRules.WikiLoginAddress(c, "ABC123", "http://b/app", "http://w/wiki", "campus.example"));
    }

    /// <summary>
    /// Form encoding turns a space into a plus sign, and the ampersand becomes %26 so that it stays
    /// inside q and does not start another parameter.
    /// </summary>
    [Fact]
    public void AStreetAddressGoesToTheMapServiceAsAFormValue() =>
        Assert.Equal("http://m/ext/maps?q=Szigeti+%C3%BAt+12%2C+P%C3%A9cs+%26+more",
            ClassItemRules.ExternalMapAddress("http://m/ext", "Szigeti út 12, Pécs & more"));
}
