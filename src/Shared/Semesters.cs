using System.Globalization;

namespace Campus.Shared;

/// <summary>
/// The university's semesters, one rule for the app and the servers. Spring ("2023/24/2") runs from the first
/// instant of 1 February to the first instant of 31 July, autumn ("2024/25/1") from the first instant of
/// 1 September to the first instant of 31 December, both bounds included; the moments are local wall-clock time
/// (the caller's zone). Between them there is no semester.
/// </summary>
public static class Semesters
{
    /// <summary>The name of the semester that holds <paramref name="local"/>, or "" outside both teaching half-years.</summary>
    public static string NameOf(DateTime local) => Holding(local) is { } s ? s.Name : "";

    /// <summary>The semester that holds <paramref name="local"/>, or none outside both teaching half-years.</summary>
    public static SemesterName? Holding(DateTime local)
    {
        int y = local.Year;
        if (new DateTime(y, 2, 1) <= local && local <= new DateTime(y, 7, 31)) return new SemesterName(y, Spring: true);
        if (new DateTime(y, 9, 1) <= local && local <= new DateTime(y, 12, 31)) return new SemesterName(y, Spring: false);
        return null;
    }

    /// <summary>
    /// The semester that holds <paramref name="local"/> or, outside the teaching half-years, the one that comes
    /// next: spring of the same year in January, autumn from 31 July through August, spring of the next year on
    /// 31 December.
    /// </summary>
    public static SemesterName HoldingOrNext(DateTime local)
    {
        if (Holding(local) is { } s) return s;
        return local.Month switch
        {
            1 => new SemesterName(local.Year, Spring: true),
            12 => new SemesterName(local.Year + 1, Spring: true),
            _ => new SemesterName(local.Year, Spring: false),
        };
    }
}

/// <summary>A semester by its calendar year and half: spring 2024 is "2023/24/2", autumn 2024 is "2024/25/1".</summary>
public readonly record struct SemesterName(int Year, bool Spring)
{
    public string Name => Spring
        ? Text(Year - 1) + "/" + TwoDigits(Year) + "/2"
        : Text(Year) + "/" + TwoDigits(Year + 1) + "/1";

    private static string Text(int year) => year.ToString(CultureInfo.InvariantCulture);
    private static string TwoDigits(int year) => (year % 100).ToString("00", CultureInfo.InvariantCulture);

    public override string ToString() => Name;
}
