using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Campus.App.Data;
using Campus.App.Net;
using Ical.Net.CalendarComponents;
using Ical.Net.DataTypes;
using Ical.Net.Serialization;
using Calendar = Ical.Net.Calendar;

namespace Campus.App.Screens.Search;

/// <summary>
/// Writes the marked classes of the current semester as an iCalendar file (RFC 5545): one event per occasion,
/// with the class's start and end, its name and codes, and the room's name in the user's language as the
/// location. Occasions are wall-clock times in the user's zone; they are written in UTC, each converted with the
/// zone's offset on its own day, so an occasion after a summer-time change keeps its hour in every calendar.
/// </summary>
public static class TimetableExport
{
    /// <summary>The outcome: the file written and its number of events, or why nothing was written.</summary>
    public sealed record Result(bool Written, string Path, int Events, string Error);

    /// <summary>The user's Documents folder; tests point it elsewhere.</summary>
    internal static Func<string> DocumentsFolder = DefaultDocumentsFolder;

    private static string DefaultDocumentsFolder()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var documents = Environment.GetFolderPath(Environment.SpecialFolder.MyDocuments);
        // On Linux the documents folder can come back as the home folder itself; the desktop's own is "Documents" in it.
        return string.IsNullOrEmpty(documents) || documents == home ? Path.Combine(home, "Documents") : documents;
    }

    /// <summary>"timetable-2024-25-1.ics".</summary>
    public static string FileName(string semester) => "timetable-" + semester.Replace('/', '-') + ".ics";

    /// <summary>
    /// The calendar of <paramref name="classes"/> that belong to <paramref name="semester"/>; the second value is
    /// its number of events. Occasions whose date cannot be read are left out.
    /// </summary>
    public static (Calendar Calendar, int Events) Build(IEnumerable<ServerClassItem?> classes, string semester, string? language, DateTime stampUtc,
        TimeZoneInfo? zone = null)
    {
        zone ??= AppClock.Zone;
        var calendar = new Calendar { ProductId = "-//Campus app//Timetable//EN" };
        calendar.AddProperty("X-WR-CALNAME", Language.FindHu("Órarend") is { Length: > 0 } name ? name + " " + semester : semester);
        int events = 0;
        foreach (var c in classes)
        {
            if (c is null || c.semester != semester) continue;
            foreach (var date in ClassItemRules.DateList(c.dates))
            {
                if (Occasion(c, date) is not var (start, end)) continue;
                var e = new CalendarEvent
                {
                    Uid = Uid(c.classKey, start),
                    Summary = (c.className ?? "") + " (" + c.courseCode + " / " + c.classCode + ")",
                    Location = ClassItemRules.RoomName(c, language),
                    Description = Description(c),
                    DtStamp = new CalDateTime(stampUtc),
                    DtStart = new CalDateTime(ToUtc(start, zone)),
                };
                if (end is { } until) e.DtEnd = new CalDateTime(ToUtc(until, zone));
                calendar.Events.Add(e);
                events++;
            }
        }
        return (calendar, events);
    }

    /// <summary>
    /// Writes the semester's marked classes into <paramref name="folder"/> (empty: the Documents folder, made when
    /// missing; a typed folder must exist). The file appears whole or not at all.
    /// </summary>
    public static Result Write(IEnumerable<ServerClassItem?> classes, string semester, string? language, string? folder, DateTime nowUtc)
    {
        if (semester.Length == 0) return Failed(Language.Find("CLASS_SEARCH_NO_TIMETABLE"));
        var (calendar, events) = Build(classes, semester, language, nowUtc);
        if (events == 0) return Failed(Language.Find("CLASS_EXPORT_NO_CLASSES"));

        string target;
        try
        {
            var typed = (folder ?? "").Trim();
            if (typed.Length == 0)
            {
                target = DocumentsFolder();
                Directory.CreateDirectory(target);
            }
            else
            {
                if (typed == "~" || typed.StartsWith("~/", StringComparison.Ordinal))
                    typed = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile) + typed[1..];
                if (!Path.IsPathFullyQualified(typed) || !Directory.Exists(typed))
                    return Failed(Language.Find("CLASS_EXPORT_NO_FOLDER") + typed);
                target = typed;
            }
            var path = Path.Combine(Path.GetFullPath(target), FileName(semester));
            var temp = path + ".tmp";
            File.WriteAllText(temp, new CalendarSerializer().SerializeToString(calendar), new UTF8Encoding(false));
            File.Move(temp, path, overwrite: true);
            return new Result(true, path, events, "");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return Failed(Language.Find("CLASS_EXPORT_FAILED") + e.Message);
        }
    }

    private static Result Failed(string error) => new(false, "", 0, error);

    /// <summary>
    /// A wall-clock time of <paramref name="zone"/> in UTC. A time the clocks skip when summer time begins is read
    /// as the same time after the change, as the zone's own clocks would show it.
    /// </summary>
    internal static DateTime ToUtc(DateTime local, TimeZoneInfo zone)
    {
        local = DateTime.SpecifyKind(local, DateTimeKind.Unspecified);
        if (zone.IsInvalidTime(local))
        {
            var rule = zone.GetAdjustmentRules().FirstOrDefault(r => r.DateStart <= local.Date && local.Date <= r.DateEnd);
            local = local.Add(rule?.DaylightDelta is { } delta && delta > TimeSpan.Zero ? delta : TimeSpan.FromHours(1));
        }
        return DateTime.SpecifyKind(TimeZoneInfo.ConvertTimeToUtc(local, zone), DateTimeKind.Utc);
    }

    /// <summary>
    /// An occasion's local start and end: the day of the date entry, at the class's start time (else the entry's
    /// own time) until its end time (else start plus duration; none when neither is known).
    /// </summary>
    internal static (DateTime Start, DateTime? End)? Occasion(ServerClassItem c, string date)
    {
        if (!Utils.TryReadDate(date, out var when)) return null;
        var start = TimeOfDay(c.start) is { } s ? when.Date + s : when;
        DateTime? end = null;
        if (TimeOfDay(c.end) is { } e)
        {
            end = when.Date + e;
            if (end <= start) end = end.Value.AddDays(1);
        }
        else if (int.TryParse(c.duration, NumberStyles.Integer, CultureInfo.InvariantCulture, out var minutes) && minutes > 0)
            end = start.AddMinutes(minutes);
        return (start, end);
    }

    private static TimeSpan? TimeOfDay(string? text) =>
        TimeSpan.TryParseExact(text?.Trim(), [@"h\:mm", @"hh\:mm", @"h\:mm\:ss", @"hh\:mm\:ss"], CultureInfo.InvariantCulture, out var t)
        && t >= TimeSpan.Zero && t < TimeSpan.FromDays(1) ? t : null;

    private static string Description(ServerClassItem c)
    {
        var lines = new List<string> { ClassItemRules.CodeLine(c) };
        if (!string.IsNullOrEmpty(c.tutor)) lines.Add(c.tutor);
        if (!string.IsNullOrEmpty(c.language)) lines.Add(c.language);
        if (!string.IsNullOrEmpty(c.locationAddress)) lines.Add(c.locationAddress);
        return string.Join("\n", lines);
    }

    /// <summary>The same class and occasion always get the same id, so a calendar that imports the file again updates instead of doubling.</summary>
    private static string Uid(string? classKey, DateTime start)
    {
        var hash = Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(classKey ?? ""))).ToLowerInvariant()[..16];
        return hash + "-" + start.ToString("yyyyMMdd'T'HHmm", CultureInfo.InvariantCulture) + "@campus-app";
    }
}
