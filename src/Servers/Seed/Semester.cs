using System.Globalization;

namespace Campus.Servers.Seed;

/// <summary>
/// The semester the demo classes belong to, computed from a day: the app's semester naming
/// (spring "2023/24/2" from February to July, autumn "2024/25/1" from September to December),
/// or, in January and August, the semester that comes next.
/// </summary>
public sealed record Semester(string Name, DateTime TeachingStart)
{
    public const int Weeks = 14;

    public DateTime TeachingEnd => TeachingStart.AddDays(7 * (Weeks - 1) + 4);

    public static Semester For(DateTime today)
    {
        var day = today.Date;
        var y = day.Year;
        if (day >= new DateTime(y, 2, 1) && day < new DateTime(y, 7, 31)) return Spring(y, day);
        if (day >= new DateTime(y, 9, 1) && day < new DateTime(y, 12, 31)) return Autumn(y, day);
        if (day.Month == 12) return Spring(y + 1, null);
        if (day.Month == 1) return Spring(y, null);
        return Autumn(y, null);
    }

    /// <summary>The name of the semester that holds the day, or "" outside the teaching half-years (the app's rule).</summary>
    public static string NameOf(DateTime moment)
    {
        var y = moment.Year;
        if (moment >= new DateTime(y, 2, 1) && moment <= new DateTime(y, 7, 31))
            return (y - 1).ToString(CultureInfo.InvariantCulture) + "/" + (y % 100).ToString("D2", CultureInfo.InvariantCulture) + "/2";
        if (moment >= new DateTime(y, 9, 1) && moment <= new DateTime(y, 12, 31))
            return y.ToString(CultureInfo.InvariantCulture) + "/" + ((y + 1) % 100).ToString("D2", CultureInfo.InvariantCulture) + "/1";
        return "";
    }

    private static Semester Spring(int y, DateTime? today) =>
        new(NameOf(new DateTime(y, 3, 1)), DemoStart(FirstMonday(new DateTime(y, 2, 3)), today));

    private static Semester Autumn(int y, DateTime? today) =>
        new(NameOf(new DateTime(y, 10, 1)), DemoStart(FirstMonday(new DateTime(y, 9, 8)), today));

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
