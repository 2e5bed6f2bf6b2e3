using System.Globalization;
using Campus.App.Data;
using Campus.App.Net;

namespace Campus.App.Screens.Search;

/// <summary>
/// What one class element of the class search shows and where its buttons lead, as plain rules over a
/// <see cref="ServerClassItem"/>. None of them throws on server text it cannot read: a date, time or
/// duration that does not parse gives the same text as a missing one.
/// </summary>
public static class ClassItemRules
{
    /// <summary>Location codes without a place on the campus map (the empty code too).</summary>
    private static readonly string[] NoPlaceCodes = ["", "QOR-ONLINE", "QOR-TEREMIGENY", "QOR-KULSO"];

    /// <summary>The occasions: <paramref name="dates"/> without trailing commas, split at every comma; none for an empty text.</summary>
    public static string[] DateList(string? dates)
    {
        if (string.IsNullOrEmpty(dates)) return [];
        var trimmed = dates.TrimEnd(',');
        return trimmed.Length == 0 ? [] : trimmed.Split(',');
    }

    /// <summary>The first occasion later than <paramref name="now"/>; an empty entry ends the walk; "" when there is none.</summary>
    public static string GetNextDate(IReadOnlyList<string> dates, DateTime now)
    {
        foreach (var date in dates)
        {
            if (date.Length == 0) break;
            if (Utils.TryReadDate(date, out var when) && when > now) return date;
        }
        return "";
    }

    /// <summary>The last occasion, or "" for none.</summary>
    public static string GetLastDate(IReadOnlyList<string> dates) => dates.Count == 0 ? "" : dates[^1];

    /// <summary>"14 lessons"; 0 and 1 take the singular word.</summary>
    public static string OccasionText(int count) =>
        count.ToString(CultureInfo.InvariantCulture) + " " + Language.Find(count > 1 ? "CLASS_LESSONS" : "CLASS_LESSON");

    /// <summary>"90 minutes"; "-" for 0 or a text that is no whole number; "" when there is none.</summary>
    public static string DurationText(string? duration)
    {
        if (string.IsNullOrEmpty(duration)) return "";
        if (!int.TryParse(duration.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var minutes) || minutes == 0) return "-";
        return duration + " " + Language.Find("CLASS_MINUTES");
    }

    /// <summary>The next occasion's label ("Következő:" in the user's language) and line, or the last one's ("Utolsó:") when none is ahead.</summary>
    public static (string Label, string Text) NextOccasion(ServerClassItem c, DateTime now)
    {
        var dates = DateList(c.dates);
        var next = GetNextDate(dates, now);
        var (label, date) = next.Length == 0 ? (Language.FindHu("Utolsó:"), GetLastDate(dates)) : (Language.FindHu("Következő:"), next);
        return (label, Utils.NiceDate(date) + " " + c.start + "-" + c.end);
    }

    /// <summary>"BOK-101 / G1 (2024/25/1)".</summary>
    public static string CodeLine(ServerClassItem c) => c.courseCode + " / " + c.classCode + " (" + c.semester + ")";

    /// <summary>The room's name in <paramref name="language"/>, else its location code, else "".</summary>
    public static string RoomName(ServerClassItem c, string? language)
    {
        var name = language switch { "en" => c.locationNameEn, "de" => c.locationNameDe, _ => c.locationName };
        if (!string.IsNullOrEmpty(name)) return name;
        return c.location ?? "";
    }

    /// <summary>The location line: the room's name in the user's language, else its code, else "-".</summary>
    public static string LocationText(ServerClassItem c, string? language) => RoomName(c, language) is { Length: > 0 } room ? room : "-";

    /// <summary>Whether the class has a room on the campus map or an address outside it.</summary>
    public static bool HasLocation(ServerClassItem c) => Array.IndexOf(NoPlaceCodes, c.location ?? "") < 0;

    public static bool HasWikiLink(ServerClassItem c) => !string.IsNullOrEmpty(c.courseLink) || !string.IsNullOrEmpty(c.publicCourseLink);

    /// <summary>
    /// Whether <paramref name="studentId"/> is one entry of the class's student list (entries separated by
    /// commas, semicolons or white space); an empty id is nobody's.
    /// </summary>
    public static bool IsStudentOf(ServerClassItem c, string? studentId)
    {
        if (string.IsNullOrWhiteSpace(studentId) || string.IsNullOrEmpty(c.students)) return false;
        var id = studentId.Trim();
        foreach (var entry in c.students.Split([',', ';', ' ', '\t', '\r', '\n'], StringSplitOptions.RemoveEmptyEntries))
            if (string.Equals(entry, id, StringComparison.Ordinal)) return true;
        return false;
    }

    /// <summary>The e-learning wiki user: the student id with "@" and the institutional domain, unless it already ends with them.</summary>
    public static string WikiUser(string? studentId, string emailDomain)
    {
        var id = studentId ?? "";
        var suffix = "@" + emailDomain;
        return id.EndsWith(suffix, StringComparison.OrdinalIgnoreCase) ? id : id + suffix;
    }

    /// <summary>
    /// The backend's wiki login page for the class: the course page for its students, the public page for
    /// everybody else; with only one link, that one. Null when the class has no link.
    /// </summary>
    public static string? WikiLoginAddress(ServerClassItem c, string? studentId, string backendBase, string wikiBase, string emailDomain)
    {
        string? link = (string.IsNullOrEmpty(c.courseLink), string.IsNullOrEmpty(c.publicCourseLink)) switch
        {
            (false, false) => IsStudentOf(c, studentId) ? c.courseLink : c.publicCourseLink,
            (false, true) => c.courseLink,
            (true, false) => c.publicCourseLink,
            _ => null,
        };
        if (link is null) return null;
        if (wikiBase.Length > 0 && link.StartsWith(wikiBase, StringComparison.OrdinalIgnoreCase)) link = link[wikiBase.Length..];
        return backendBase + "/varoPediaLogin.php?user=" + Uri.EscapeDataString(WikiUser(studentId, emailDomain))
            + "&link=" + Uri.EscapeDataString(link);
    }

    /// <summary>The external map service's page for a street address, the address encoded as a form value.</summary>
    public static string ExternalMapAddress(string mapServiceBase, string streetAddress) =>
        mapServiceBase + "/maps?q=" + System.Net.WebUtility.UrlEncode(streetAddress);
}
