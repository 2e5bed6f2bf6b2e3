/*
 * Writes calendar files with TimetableExport.Write and reads them back with the calendar library,
 * so the checks concern what a calendar program would see and not the exact text. Class builds a
 * marked class with usual values, and each test changes only the ones it is about. Every test has
 * its own temporary folder, a sandboxed profile and a passed-in current time. The default
 * documents folder is a static setting of the exporter, so it is saved before and put back after
 * each test.
 */
using Campus.App.Data;
using Campus.App.Net;
using Campus.App.Screens.Search;
using Campus.App.Tests.Data;
using Campus.App.Tests.Support;
using Calendar = Ical.Net.Calendar;

namespace Campus.App.Tests.Search;

/// <summary>The calendar file of the marked classes, read back with the calendar library.</summary>
[Collection(ProfileState.Name)]
public sealed class TimetableExportTests : IDisposable
{
    private const string Semester = "2024/25/1";
    private static readonly DateTime Now = new(2024, 10, 1, 8, 0, 0, DateTimeKind.Utc);
    private readonly ProfileSandbox _sandbox = new();
    /// <summary>
    /// Read when the instance is made, before a test can replace it; Dispose puts this value back.
    /// </summary>
    private readonly Func<string> _oldDocuments = TimetableExport.DocumentsFolder;
    private readonly string _folder = Directory.CreateTempSubdirectory("campus-ics-").FullName;

    public void Dispose()
    {
        TimetableExport.DocumentsFolder = _oldDocuments;
        try { Directory.Delete(_folder, true); } catch (IOException) { }
        _sandbox.Dispose();
    }

    /// <summary>
    /// The key serves as class key, id and code, so "G1" turns up again in the event's summary. The
    /// dates are one comma-separated text, and start, end and duration are texts too, so that tests
    /// can pass unreadable ones.
    /// </summary>
    private static ServerClassItem Class(string key, string dates, string semester = Semester, string? start = "10:00", string? end = "11:30",
        string? duration = "90") => new()
    {
        classKey = key, classId = key, className = "Biokémia I.", courseCode = "BOK-101", classCode = key, semester = semester,
        dates = dates, start = start, end = end, duration = duration, location = "QOR-A101",
        locationName = "Nagyelőadó", locationNameEn = "Great Lecture Hall", locationNameDe = "Großer Hörsaal", tutor = "Dr. Kovács",
    };

    private static Calendar Read(string path) => Calendar.Load(File.ReadAllText(path))!;

    /// <summary>Weekly occasions across the night summer time begins (28 March 2027) and ends (31 October 2027) in Budapest.</summary>
    [Theory]
    [InlineData("2026/27/2", "2027-03-17 10:00:00,2027-03-24 10:00:00,2027-03-31 10:00:00,2027-04-07 10:00:00", 9, 8)]
    [InlineData("2027/28/1", "2027-10-20 10:00:00,2027-10-27 10:00:00,2027-11-03 10:00:00,2027-11-10 10:00:00", 8, 9)]
    public void Occasions_after_a_summer_time_change_keep_their_hour_when_read_back(string semester, string dates, int utcBefore, int utcAfter)
    {
        // A fixed clock makes the result independent of the day on which the test runs.
        using var clock = TestClock.Use(TestClock.Fixed(new DateTime(2027, 3, 10, 10, 0, 0)));
        var result = TimetableExport.Write([Class("G1", dates, semester)], semester, "en", _folder, AppClock.NowUtc);

        Assert.True(result.Written, result.Error);
        var events = Read(result.Path).Events.OrderBy(e => e.DtStart!.AsUtc).ToList();
        Assert.Equal(4, events.Count);
        Assert.All(events, e =>
        {
            // The stored instant is turned back into Budapest time: the class must begin at 10 and
            // end in the hour of 11 on either side of the change.
            Assert.Equal(10, TimeZoneInfo.ConvertTimeFromUtc(e.DtStart!.AsUtc, TestClock.Budapest).Hour);
            Assert.Equal(11, TimeZoneInfo.ConvertTimeFromUtc(e.DtEnd!.AsUtc, TestClock.Budapest).Hour);
        });
        // Two occasions lie before the change and two after it. Ten o'clock is 9 UTC in winter and
        // 8 UTC in summer, so the UTC hour has to move for the local hour to stay.
        Assert.Equal([utcBefore, utcBefore, utcAfter, utcAfter], events.Select(e => e.DtStart!.AsUtc.Hour));
    }

    [Fact]
    public void An_occasion_in_the_hour_summer_time_skips_is_written_at_the_hour_after_it()
    {
        using var clock = TestClock.Use(TestClock.Fixed(new DateTime(2027, 3, 10, 10, 0, 0)));
        // On this date Budapest clocks jump from 02:00 to 03:00, so the start at 02:30 does not
        // exist while the end at 03:30 does.
        var result = TimetableExport.Write([Class("N1", "2027-03-28 02:30:00", "2026/27/2", start: "02:30", end: "03:30")], "2026/27/2", "en", _folder,
            AppClock.NowUtc);

        var e = Read(result.Path).Events.Single();
        // The start moves on by the skipped hour to 03:30, which is 01:30 UTC. That is also the
        // given end, so the event has no length.
        Assert.Equal(new DateTime(2027, 3, 28, 1, 30, 0, DateTimeKind.Utc), e.DtStart!.AsUtc);  // 03:30 summer time
        Assert.Equal(new DateTime(2027, 3, 28, 1, 30, 0, DateTimeKind.Utc), e.DtEnd!.AsUtc);
    }

    [Fact]
    public void EveryOccasionOfTheSemestersClassesIsOneEventWithItsTimesNameAndRoom()
    {
        // The list has empty slots, a class of another semester and a trailing comma that must not
        // count as an occasion. That leaves three dates of G1 and two of G2, five events.
        var classes = new ServerClassItem?[]
        {
            null,
            Class("G1", "2024-09-09 10:00:00,2024-09-16 10:00:00,2024-09-23 10:00:00,"),
            Class("G2", "2024-09-10 14:00:00,2024-09-17 14:00:00", start: "14:00", end: "15:30"),
            Class("OLD", "2024-03-04 10:00:00,", semester: "2023/24/2"),
            null,
        };

        var result = TimetableExport.Write(classes, Semester, "en", _folder, Now);

        Assert.True(result.Written, result.Error);
        // The slashes of the semester become hyphens, because a file name cannot hold them.
        Assert.Equal(Path.Combine(_folder, "timetable-2024-25-1.ics"), result.Path);
        Assert.Equal(5, result.Events);
        var events = Read(result.Path).Events.OrderBy(e => e.DtStart!.AsUtc).ToList();
        Assert.Equal(5, events.Count);
        // A calendar program takes events with the same id for one, so every occasion needs its
        // own.
        Assert.Equal(5, events.Select(e => e.Uid).Distinct().Count());
        var first = events[0];
        Assert.Equal(new DateTime(2024, 9, 9, 10, 0, 0, DateTimeKind.Local).ToUniversalTime(), first.DtStart!.AsUtc);
        Assert.Equal(new DateTime(2024, 9, 9, 11, 30, 0, DateTimeKind.Local).ToUniversalTime(), first.DtEnd!.AsUtc);
        Assert.Equal("Biokémia I. (BOK-101 / G1)", first.Summary);
        // The room's English name is used, not its code "QOR-A101".
        Assert.Equal("Great Lecture Hall", first.Location);
        Assert.Contains("Dr. Kovács", first.Description);
        // In order of time the second event is G2 on 10 September, between the first two dates of
        // G1, and it ends at its own 15:30.
        Assert.Equal(new DateTime(2024, 9, 10, 15, 30, 0, DateTimeKind.Local).ToUniversalTime(), events[1].DtEnd!.AsUtc);
        Assert.DoesNotContain("\n", File.ReadAllText(result.Path).Replace("\r\n", ""));  // lines end in CRLF, as the standard asks
    }

    [Fact]
    public void TheLocationIsTheRoomNameInTheUsersLanguageAndExportingAgainKeepsTheIds()
    {
        var classes = new[] { Class("G1", "2024-09-09 10:00:00") };
        var german = TimetableExport.Write(classes, Semester, "de", _folder, Now);
        var uid = Read(german.Path).Events.Single().Uid;
        Assert.Equal("Großer Hörsaal", Read(german.Path).Events.Single().Location);

        // Neither a later time nor another language may change the ids, so that a second import
        // updates the events instead of doubling them.
        var again = TimetableExport.Write(classes, Semester, "hu", _folder, Now.AddDays(1));

        // The semester alone names the file, so the second export replaces the first.
        Assert.Equal(german.Path, again.Path);
        Assert.Equal("Nagyelőadó", Read(again.Path).Events.Single().Location);
        Assert.Equal(uid, Read(again.Path).Events.Single().Uid);
        Assert.Single(Directory.GetFiles(_folder));  // no temporary file is left behind
    }

    /// <summary>
    /// The last three values are the expected start hour, start minute and length. With start 23:30
    /// and end 00:30 the end falls on the next day, giving 60 minutes; a null length stands for an
    /// event without an end.
    /// </summary>
    [Theory]
    [InlineData("10:00", "", "45", 10, 0, 45)]     // no end time: start plus duration
    [InlineData("", "", "90", 9, 15, 90)]          // no start time: the entry's own time
    [InlineData("23:30", "00:30", "", 23, 30, 60)] // past midnight
    [InlineData("nonsense", "later", "soon", 9, 15, null)] // nothing readable: the entry's time and no end
    public void StartAndEndFallBackToWhatCanBeRead(string start, string end, string duration, int hour, int minute, int? minutes)
    {
        // The entry's own time is 09:15, different from every start time given, so the result
        // shows which of the two was used.
        var result = TimetableExport.Write([Class("G1", "2024-09-09 09:15:00,garbage,", start: start, end: end, duration: duration)],
            Semester, "en", _folder, Now);

        var e = Read(result.Path).Events.Single();  // the unreadable entry is left out
        var expected = new DateTime(2024, 9, 9, hour, minute, 0, DateTimeKind.Local);
        Assert.Equal(expected.ToUniversalTime(), e.DtStart!.AsUtc);
        // The expected end is counted from the expected start, which also covers the case that
        // runs past midnight.
        if (minutes is { } m) Assert.Equal(expected.AddMinutes(m).ToUniversalTime(), e.DtEnd!.AsUtc);
        else Assert.Null(e.DtEnd);
    }

    [Fact]
    public void WithoutAFolderTheFileGoesIntoTheDocumentsFolderWhichIsMadeWhenMissing()
    {
        // Two levels are missing, so the whole path has to be made and not just the last folder.
        var documents = Path.Combine(_folder, "home", "Documents");
        TimetableExport.DocumentsFolder = () => documents;

        // A folder of blanks counts as none given, and the default is used.
        var result = TimetableExport.Write([Class("G1", "2024-09-09 10:00:00")], Semester, "en", "  ", Now);

        Assert.True(result.Written, result.Error);
        Assert.Equal(Path.Combine(documents, "timetable-2024-25-1.ics"), result.Path);
        Assert.Single(Read(result.Path).Events);
    }

    [Fact]
    public void NothingIsWrittenWithoutClassesOfTheSemesterOrIntoAFolderThatIsNotThere()
    {
        // One class belongs to another semester and the other has no dates, so neither yields an
        // event.
        var classes = new[] { Class("OLD", "2024-03-04 10:00:00", semester: "2023/24/2"), Class("NODATES", "") };
        var none = TimetableExport.Write(classes, Semester, "en", _folder, Now);
        Assert.False(none.Written);
        Assert.Equal("You have no marked classes in this semester.", none.Error);

        // A folder named by the user is not made when missing, unlike the default one: the
        // mistyped name is reported back instead.
        var missing = Path.Combine(_folder, "typo");
        var noFolder = TimetableExport.Write([Class("G1", "2024-09-09 10:00:00")], Semester, "en", missing, Now);
        Assert.Equal("No such folder: " + missing, noFolder.Error);
        // A relative path would depend on the program's working directory; it is refused.
        var relative = TimetableExport.Write([Class("G1", "2024-09-09 10:00:00")], Semester, "en", "relative/folder", Now);
        Assert.False(relative.Written);

        // An empty semester gets its own message, even though the class has a date.
        var outside = TimetableExport.Write([Class("G1", "2024-09-09 10:00:00")], "", "en", _folder, Now);
        Assert.Equal("Timetable is not available currently.", outside.Error);
        // Checked after all four refusals: none of them left a file or a new folder behind.
        Assert.Empty(Directory.GetFileSystemEntries(_folder));
    }
}
