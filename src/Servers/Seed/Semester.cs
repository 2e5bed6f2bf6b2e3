using System.Globalization;
using Campus.Shared;

namespace Campus.Servers.Seed;

/// <summary>
/// The semester the demo classes belong to, computed from a local moment with the app's rule
/// (<see cref="Semesters"/>): the semester that holds the moment or, outside the teaching half-years, the one that
/// comes next, so that on every day the semester the app asks for is the one the seed has classes for.
/// </summary>
public sealed record Semester(string Name, DateTime TeachingStart)
{
    public const int Weeks = 14;

    public DateTime TeachingEnd => TeachingStart.AddDays(7 * (Weeks - 1) + 4);

    public static Semester For(DateTime local)
    {
        var semester = Semesters.HoldingOrNext(local);
        // Only a semester under way moves its teaching weeks to reach today; a coming one starts as usual.
        var today = Semesters.Holding(local) is null ? (DateTime?)null : local.Date;
        return semester.Spring ? Spring(semester.Year, today) : Autumn(semester.Year, today);
    }

    /// <summary>The name of the semester that holds the moment, or "" outside the teaching half-years.</summary>
    public static string NameOf(DateTime local) => Semesters.NameOf(local);

    private static Semester Spring(int y, DateTime? today) =>
        new(new SemesterName(y, Spring: true).Name, DemoStart(FirstMonday(new DateTime(y, 2, 3)), today));

    private static Semester Autumn(int y, DateTime? today) =>
        new(new SemesterName(y, Spring: false).Name, DemoStart(FirstMonday(new DateTime(y, 9, 8)), today));

    /// <summary>
    /// The regular start, unless today lies past the regular 14 weeks: then the teaching period is
    /// moved so that today falls in its 13th week, and the demo timetable still shows classes.
    /// </summary>
    private static DateTime DemoStart(DateTime regular, DateTime? today)
    {
        if (today is not { } day || day < regular.AddDays(7 * Weeks)) return regular;
        var monday = day.AddDays(-(((int)day.DayOfWeek + 6) % 7));
        return monday.AddDays(-7 * 12);
    }

    private static DateTime FirstMonday(DateTime from) => from.AddDays((8 - (int)from.DayOfWeek) % 7);

    /// <summary>Every occasion of a weekly class (day 1 Monday … 7 Sunday) as "yyyy-MM-dd HH:mm:ss,", in time order.</summary>
    public string Dates(int weekday, string start)
    {
        var time = TimeSpan.ParseExact(start, @"hh\:mm", CultureInfo.InvariantCulture);
        return string.Concat(Enumerable.Range(0, Weeks).Select(w =>
            TeachingStart.AddDays(7 * w + weekday - 1).Add(time).ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture) + ","));
    }
}
