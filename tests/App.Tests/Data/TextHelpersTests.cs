/*
 * Checks the Utils helpers for easing, text and dates, and Language.Count, mostly through tables
 * that pair an input with the exact result. The easing and text tests are plain calls without
 * setup. The date tests depend on shared static state: the language and classes in
 * UserProfile.profile, and the clock in AppClock.Time. They therefore join the ProfileState
 * collection, create a sandbox and a fixed clock for each row, and dispose the sandbox afterwards,
 * since xUnit builds a new instance of the class per test case.
 */
using Campus.App.Data;
using Campus.App.Net;
using Campus.App.Tests.Support;

namespace Campus.App.Tests.Data;

public sealed class EaseTests
{
    /// <summary>
    /// The arguments are elapsed time, start value, change and duration, so linear gives b + c * t
    /// / d: 10 - 4 * 3 / 6 = 8. An unknown or null curve name gives the linear result. With a
    /// duration of 0 the easeInOutQuad row expects the end value, 3 + 4 = 7. The easeInExpo rows
    /// pin both ends exactly, because the bare formula 2^(10(t-1)) would give about 0.00098 at 0.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0f, 1f, 1f, "easeOutQuart", 0.9375f)]
    [InlineData(0.5f, 0f, 1f, 1f, "easeInQuart", 0.0625f)]
    [InlineData(2f, 0f, 1f, 1f, "easeInOutQuad", 1f)]       // the one curve that clamps
    [InlineData(0f, 3f, 4f, 0f, "easeInOutQuad", 7f)]
    [InlineData(0.25f, 0f, 1f, 1f, "easeInOutQuad", 0.125f)]
    [InlineData(0.75f, 0f, 1f, 1f, "easeInOutQuad", 0.875f)]
    [InlineData(0f, 0f, 1f, 1f, "easeInExpo", 0f)]
    [InlineData(1f, 0f, 1f, 1f, "easeInExpo", 1f)]
    [InlineData(0.5f, 0f, 1f, 1f, "easeInExpo", 0.03125f)]
    [InlineData(1f, 0f, 1f, 1f, "easeOutBounce", 1f)]
    [InlineData(0.5f, 0f, 1f, 1f, "easeOutBounce", 0.765625f)]
    [InlineData(0.5f, 0f, 1f, 1f, "unknown", 0.5f)]
    [InlineData(0.5f, 0f, 1f, 1f, null, 0.5f)]
    [InlineData(3f, 10f, -4f, 6f, "linear", 8f)]
    [InlineData(2f, 0f, 1f, 1f, "easeInQuad", 4f)]          // no clamping
    [InlineData(2f, 0f, 1f, 1f, "easeInCubic", 8f)]
    [InlineData(0.5f, 2f, 2f, 1f, "easeInOutBack", 3f)]
    [InlineData(1f, 0f, 1f, 1f, "easeInOutBack", 1f)]
    public void Curves(float t, float b, float c, float d, string? type, float expected)
    {
        // Compares to five decimal places, so float rounding in the curves does not fail a row.
        Assert.Equal(expected, Utils.Ease(t, b, c, d, type), 5);
    }

    /// <summary>
    /// The table's rows for this curve sit at the middle and the end, where an overshoot cannot be
    /// seen; these two points lie in the dips outside the range from 0 to 1.
    /// </summary>
    [Fact]
    public void EaseInOutBack_overshoots_below_the_start_early_on()
    {
        Assert.True(Utils.Ease(0.1f, 0f, 1f, 1f, "easeInOutBack") < 0f);
        Assert.True(Utils.Ease(0.9f, 0f, 1f, 1f, "easeInOutBack") > 1f);
    }
}

public sealed class TextTests
{
    /// <summary>
    /// A tag needs its "&lt;" and "&gt;" on the same line. In the link row only the closing tag
    /// meets that, so it goes while the opening one stays.
    /// </summary>
    [Theory]
    [InlineData("<p>Hi <b>there</b></p>", "Hi there")]
    [InlineData("a < b and c", "a < b and c")]              // a "<" without ">" stays
    [InlineData("<a\nhref='x'>link</a>", "<a\nhref='x'>link")] // a tag does not reach over a line break
    [InlineData("Fish &amp; Chips", "Fish &amp; Chips")]    // entities are left alone
    [InlineData("", "")]
    [InlineData(null, "")]
    public void StripHtml(string? input, string expected) => Assert.Equal(expected, Utils.StripHtml(input));

    /// <summary>
    /// Only "&amp;#", decimal digits and ";" together form a reference. Anything else after
    /// "&amp;#" loses just those two characters and keeps the rest. The large number wraps: 65601 -
    /// 65536 = 65, which is "A".
    /// </summary>
    [Theory]
    [InlineData("&#337;szi", "őszi")]
    [InlineData("Fish &#38; Chips", "Fish & Chips")]
    [InlineData("no references", "no references")]
    [InlineData("a&#x27;b", "ax27;b")]                      // hexadecimal is not decoded and loses "&#"
    [InlineData("a&#;b", "a;b")]
    [InlineData("a&#12b", "a12b")]                           // no ";"
    [InlineData("&#65;&#66;&#67;", "ABC")]
    [InlineData("&#65601;", "A")]                           // modulo 65536
    [InlineData("end&#", "end")]
    public void DecodeHtmlChars(string source, string expected) => Assert.Equal(expected, Utils.DecodeHtmlChars(source));

    /// <summary>
    /// At most the first ten characters are kept, which drops a time of day, and dashes become
    /// dots.
    /// </summary>
    [Theory]
    [InlineData("", "")]
    [InlineData(null, "")]
    [InlineData("2024-03-05", "2024.03.05")]
    [InlineData("2024-03-05 10:00", "2024.03.05")]
    [InlineData("2024-3", "2024.3")]                        // shorter than a date: what there is
    public void NiceDate(string? date, string expected) => Assert.Equal(expected, Utils.NiceDate(date));

    /// <summary>
    /// Each "{" becomes "/", and the text ends at the "}", so the "x" behind it is lost.
    /// </summary>
    [Theory]
    [InlineData("ABC{12}x", "ABC/12")]
    [InlineData("A{1{2}", "A/1/2")]
    [InlineData("PLAIN", "PLAIN")]
    [InlineData(null, "")]
    public void NiceClassKey(string? key, string expected) => Assert.Equal(expected, Utils.NiceClassKey(key));
}

[Collection(ProfileState.Name)]
public sealed class DateTests : IDisposable
{
    private readonly ProfileSandbox _box = new();
    /// <summary>
    /// The row of 31 days counts back from here over a leap February: 5 days to February 29, then
    /// 26 more to February 3.
    /// </summary>
    private static readonly DateTime Now = new(2024, 3, 5, 12, 0, 0);

    public DateTests() => AppClock.Time = TestClock.Fixed(Now);

    public void Dispose() => _box.Dispose();

    /// <summary>
    /// The raw seconds choose the unit and the amount is then rounded up. So 61 seconds are 2 mins,
    /// and 3599 seconds are 60 mins rather than 1 hr. Rounding up also turns -1.5 minutes into -1.
    /// At 31 days the answer is the date itself.
    /// </summary>
    [Theory]
    [InlineData("en", 30, "1 min")]
    [InlineData("en", 61, "2 mins")]
    [InlineData("en", 3599, "60 mins")]
    [InlineData("en", 3600, "1 hr")]
    [InlineData("en", 3601, "2 hrs")]
    [InlineData("en", 86399, "24 hrs")]
    [InlineData("en", 86400, "1 day")]
    [InlineData("en", 86401, "2 days")]
    [InlineData("hu", 300, "5 perce")]
    [InlineData("hu", 7200, "2 órája")]
    [InlineData("de", 3 * 86400, "3 Tage")]
    [InlineData("en", 31 * 86400, "2024.02.03")]
    [InlineData("de", 3600, "1 Stunde")]
    [InlineData("hu", 86400, "1 napja")]
    [InlineData("en", -90, "-1 min")]                        // a date in the future
    public void NiceDateAgo(string language, int secondsAgo, string expected)
    {
        UserProfile.profile.user!.language = language;

        Assert.Equal(expected, Utils.NiceDateAgo(Now.AddSeconds(-secondsAgo).ToString("yyyy-MM-dd HH:mm:ss")));
    }

    [Theory]
    [InlineData("en", 1, "1 comment")]
    [InlineData("en", 0, "0 comments")]
    [InlineData("en", 4, "4 comments")]
    [InlineData("hu", 4, "4 komment")]
    [InlineData("de", 1, "1 Kommentar")]
    [InlineData("de", 2, "2 Kommentare")]
    public void A_count_takes_the_singular_row_for_one_and_the_plural_row_otherwise(string language, int n, string expected)
    {
        UserProfile.profile.user!.language = language;
        Assert.Equal(expected, Language.Count(n, "SOCIAL_COMMENT", "SOCIAL_COMMENTS"));
    }

    /// <summary>
    /// The last row has the shape of a date but no such month or day; it too must give an empty
    /// text instead of an exception.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData(null)]
    [InlineData("yesterday")]
    [InlineData("2024-13-45 10:00")]
    public void NiceDateAgo_of_an_unreadable_date_is_empty(string? date) => Assert.Equal("", Utils.NiceDateAgo(date));

    /// <summary>
    /// The label holds the year the school year began, the last two digits of the next year, and
    /// the half. March 2024 therefore belongs to 2023/24, and 1999 is followed by 00. January and
    /// August lie in no semester.
    /// </summary>
    [Theory]
    [InlineData("2024-03-05 00:00", "2023/24/2")]
    [InlineData("2023-10-10 00:00", "2023/24/1")]
    [InlineData("2024-08-15 00:00", "")]
    [InlineData("2024-01-20 00:00", "")]
    [InlineData("2024-07-31 12:00", "")]                     // the bound is the first instant of July 31
    [InlineData("2024-07-31 00:00", "2023/24/2")]
    [InlineData("2024-02-01 00:00", "2023/24/2")]
    [InlineData("2024-01-31 23:59", "")]
    [InlineData("2024-09-01 00:00", "2024/25/1")]
    [InlineData("2024-12-31 00:00", "2024/25/1")]
    [InlineData("2024-12-31 00:01", "")]
    [InlineData("1999-10-01 00:00", "1999/00/1")]
    public void GetSemester(string when, string expected) =>
        Assert.Equal(expected, Utils.GetSemester(DateTime.Parse(when, System.Globalization.CultureInfo.InvariantCulture)));

    /// <summary>
    /// The week is the number of whole sevens of days plus one, and only 1 to 14 count: 97.9 days
    /// give 13 + 1 = 14, while 98 would give 15 and so answers 0, as does a day before the start.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(0.5, 1)]
    [InlineData(6.9, 1)]
    [InlineData(7, 2)]
    [InlineData(13, 2)]
    [InlineData(97.9, 14)]
    [InlineData(98, 0)]
    [InlineData(-1, 0)]
    public void GetSemesterWeek_counts_from_the_first_stored_class(double daysAfterStart, int expected)
    {
        var start = new DateTime(2024, 2, 5);
        // Filled before slot 2 but standing behind it, so slot order must decide. Its start in
        // 2020 is far more than 14 weeks back and would turn every expected week into 0.
        UserProfile.profile.classes![4] = new ServerClassItem { classKey = "later", timeTableStart = "2020-01-01" };
        UserProfile.profile.classes[2] = new ServerClassItem { classKey = "first", timeTableStart = "2024-02-05 00:00:00" };

        Assert.Equal(expected, Utils.GetSemesterWeek(start.AddDays(daysAfterStart)));
    }

    /// <summary>
    /// Covers no class at all, a class without a start, and a start that is no date.
    /// </summary>
    [Theory]
    [InlineData(false, null)]
    [InlineData(true, null)]
    [InlineData(true, "soon")]
    public void GetSemesterWeek_without_a_readable_start_is_0(bool withClass, string? start)
    {
        if (withClass) UserProfile.profile.classes![0] = new ServerClassItem { classKey = "k", timeTableStart = start };

        Assert.Equal(0, Utils.GetSemesterWeek(new DateTime(2024, 3, 5)));
    }
}
