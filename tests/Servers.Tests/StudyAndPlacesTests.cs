/*
 * Checks how a day maps to a semester and, through a running test server, the backend commands for
 * classes, places and students. The semester tests pass fixed days straight to Semester, while the
 * class tests ask for the semester of the server's own clock, because the seeded classes belong to
 * that one. A command test sends a query string and compares the JSON or the single word it gets
 * back with seeded data or the campus places file. The server is a class fixture, so what one test
 * writes stays there for the others.
 */
using System.Text.Json;
using Campus.Servers.Seed;
using Campus.Shared;
using Microsoft.Extensions.DependencyInjection;

namespace Campus.Servers.Tests;

public sealed class StudyAndPlacesTests(ClockedServer server) : IClassFixture<ClockedServer>
{
    // The semester the servers seeded, read with their own clock.
    private string CurrentSemester => Semester.For(server.Services.GetRequiredService<TimeProvider>().GetLocalNow().DateTime).Name;

    /// <summary>
    /// An answer without "items" makes GetProperty throw, so an error reply fails the test instead
    /// of passing for an empty list.
    /// </summary>
    private static List<JsonElement> Items(JsonElement list) => list.GetProperty("items").EnumerateArray().ToList();

    /// <summary>
    /// The cases sit on both sides of the switch: 2024-07-31 00:00:00 still gives 2023/24/2, and
    /// one second later it is 2024/25/1. A day after the autumn has ended, such as 2024-01-20,
    /// already gives the spring semester.
    /// </summary>
    [Theory]
    [InlineData("2024-03-05", "2023/24/2")]
    [InlineData("2023-10-10", "2023/24/1")]
    [InlineData("2024-01-20", "2023/24/2")]
    [InlineData("2024-08-15", "2024/25/1")]
    [InlineData("2024-12-31 00:00:00", "2024/25/1")]  // the last instant of autumn, as the app counts it
    [InlineData("2024-12-31 12:00:00", "2024/25/2")]
    [InlineData("2024-07-31 00:00:00", "2023/24/2")]
    [InlineData("2024-07-31 00:00:01", "2024/25/1")]
    public void The_demo_semester_is_the_current_one_or_the_next(string day, string name)
    {
        var semester = Semester.For(DateTime.Parse(day));
        Assert.Equal(name, semester.Name);
        Assert.Equal(DayOfWeek.Monday, semester.TeachingStart.DayOfWeek);
    }

    /// <summary>
    /// Only days inside a semester fit here. For a day in a break Semester.For moves on to the
    /// coming semester, whose teaching may start after that day, and the range check would fail.
    /// </summary>
    [Theory]
    [InlineData("2024-03-05")]
    [InlineData("2024-06-20")]
    [InlineData("2024-12-22")]
    public void Inside_a_semester_today_falls_in_the_teaching_weeks(string day)
    {
        var today = DateTime.Parse(day);
        var semester = Semester.For(today);
        Assert.Equal(semester.Name, Semester.NameOf(today));
        // InRange includes both ends, so midnight of the Monday after the last teaching week still
        // passes.
        Assert.InRange(today, semester.TeachingStart, semester.TeachingStart.AddDays(7 * Semester.Weeks));
        // If the list ends in a comma, Split without the trim would give a 15th, empty entry.
        Assert.Equal(14, semester.Dates(3, "10:00").TrimEnd(',').Split(',').Length);
    }

    [Fact]
    public async Task Class_search_finds_this_semesters_classes_in_rooms_of_the_campus_places_file()
    {
        var classes = Items(await server.CommandJson($"searchClass&semester={Uri.EscapeDataString(CurrentSemester)}&keyword=biof"));
        // An empty answer would let the loop below pass without checking anything.
        Assert.True(classes.Count >= 2);
        var places = CampusPlaces.Load().Places.Select(p => p.LocationCode).ToHashSet();
        foreach (var c in classes)
        {
            Assert.Equal(CurrentSemester, c.GetProperty("semester").GetString());
            Assert.Contains(c.GetProperty("location").GetString()!, places);
            // For course A and class 1 the key has to start with A{1}; what follows the brace is
            // left open.
            Assert.StartsWith(c.GetProperty("courseCode").GetString() + "{" + c.GetProperty("classCode").GetString() + "}", c.GetProperty("classKey").GetString());
            Assert.Equal(14, c.GetProperty("dates").GetString()!.TrimEnd(',').Split(',').Length);
            // Pins the number of fields: adding or dropping one in the class answer fails here
            // until the count is changed too.
            Assert.Equal(23, c.EnumerateObject().Count());
        }
        // First throws if no found class has a link, so the seed must keep at least one "biof"
        // class with a course page.
        var linked = classes.First(c => c.GetProperty("courseLink").GetString() != "");
        using var wiki = await server.Plain.GetAsync(linked.GetProperty("publicCourseLink").GetString());
        Assert.True(wiki.IsSuccessStatusCode);
    }

    /// <summary>
    /// "elettan" has to find "Élettan I.", so case and accents must not count. "ET-301" does not
    /// occur in "Anatomy I.", so that hit has to come from another field than the name.
    /// </summary>
    [Theory]
    [InlineData("elettan", "Élettan I.")]
    [InlineData("ET-301", "Anatomy I.")]
    [InlineData("physiologie", "Physiologie I.")]
    public async Task Class_search_matches_names_codes_and_rooms_folding_accents(string keyword, string className)
    {
        var classes = Items(await server.CommandJson($"searchClass&semester={Uri.EscapeDataString(CurrentSemester)}&keyword={Uri.EscapeDataString(keyword)}"));
        Assert.Contains(classes, c => c.GetProperty("className").GetString() == className);
    }

    [Fact]
    public async Task Study_system_download_gives_a_students_own_classes_of_the_semester()
    {
        var anna = Items(await server.CommandJson($"getNeptunClasses&studentId=QX7K2M&semester={Uri.EscapeDataString(CurrentSemester)}"));
        // The six classes come from the seed; a change to this student's timetable there changes
        // the number here.
        Assert.Equal(6, anna.Count);
        Assert.All(anna, c => Assert.Contains("QX7K2M", c.GetProperty("students").GetString()));
        Assert.Contains(anna, c => c.GetProperty("location").GetString() == "QOR-ONLINE");
        Assert.Contains(anna, c => c.GetProperty("locationAddress").GetString() != "");
        // A well-formed semester without classes answers an empty list, not the word "error".
        Assert.Empty(Items(await server.CommandJson("getNeptunClasses&studentId=QX7K2M&semester=1999/00/1")));
    }

    /// <summary>
    /// The queries fail for different reasons: a semester not written like 2024/25/1, a required
    /// parameter left out, a code and a keyword sent together, a language that is not accepted, an
    /// unknown command, and no command at all.
    /// </summary>
    [Theory]
    [InlineData("searchClass&semester=2024&keyword=bio")]
    [InlineData("searchClass&keyword=bio")]
    [InlineData("searchClass&semester=2024/25/1")]
    [InlineData("getNeptunClasses&semester=2024/25/1")]
    [InlineData("searchLocation")]
    [InlineData("searchLocation&locationCode=ET-001&keyword=x")]
    [InlineData("checkLocations")]
    [InlineData("updateStudent&name=x")]
    [InlineData("updateStudent&studentId=NEW1&language=fr")]
    [InlineData("nosuchcommand")]
    [InlineData("")]
    public async Task Missing_or_bad_parameters_answer_error(string query)
    {
        Assert.Equal("error", await server.Word(query));
    }

    [Fact]
    public async Task Location_search_by_code_gives_one_place_and_by_keyword_all_matches()
    {
        var room = Items(await server.CommandJson("searchLocation&locationCode=ET-001")).Single();
        Assert.Equal(("Előadóterem A1", "Lecture Hall A1", "Hörsaal A1", true),
            (room.GetProperty("name").GetString(), room.GetProperty("nameEn").GetString(), room.GetProperty("nameDe").GetString(), room.GetProperty("appStored").GetBoolean()));
        // An unknown code is a valid question with no result, so it gives an empty list; leaving
        // out both parameters is what gives "error".
        Assert.Empty(Items(await server.CommandJson("searchLocation&locationCode=NOPE")));
        var outside = Items(await server.CommandJson("searchLocation&keyword=" + Uri.EscapeDataString("sportcsarnok"))).Single();
        Assert.False(outside.GetProperty("appStored").GetBoolean());
        Assert.Equal("Ifjúság útja 6.", outside.GetProperty("address").GetString());
        Assert.True(Items(await server.CommandJson("searchLocation&keyword=lecture")).Count >= 5);
    }

    [Fact]
    public async Task Location_check_names_unknown_sent_codes_and_model_rooms_not_sent()
    {
        var rooms = CampusPlaces.Load().Rooms.Select(r => r.LocationCode).ToList();
        // Leaves out the first room and adds a code nobody knows, so one code is due on each side
        // of the report. With rooms R1, R2 and R3 the text is "R2|R3|ZZ-999|". The closing bar
        // must not be reported as an empty unknown code.
        var sent = string.Join("|", rooms.Skip(1).Append("ZZ-999")) + "|";
        var report = await server.CommandJson("checkLocations&locations=" + Uri.EscapeDataString(sent));
        Assert.Equal(["ZZ-999"], report.GetProperty("unknown").EnumerateArray().Select(e => e.GetString()));
        Assert.Equal([rooms[0]], report.GetProperty("missing").EnumerateArray().Select(e => e.GetString()));
    }

    [Fact]
    public async Task Update_student_creates_then_updates_the_user_and_keeps_fields_not_sent()
    {
        var created = await server.CommandJson("updateStudent&studentId=UPD-1&name=Elso%20Nev&language=de&email=a%40b.example&affiliation=student&classes=A%7B1%7Dx%2C&deviceId=dev");
        Assert.True(created.GetProperty("id").GetInt32() > 0);
        Assert.Equal(("UPD-1", "Elso Nev", "de"), (created.GetProperty("studentId").GetString(), created.GetProperty("name").GetString(), created.GetProperty("language").GetString()));
        Assert.Empty(created.GetProperty("tickets").EnumerateArray());
        var updated = await server.CommandJson("updateStudent&studentId=UPD-1&name=Masik&language=en");
        // The same id shows that the second call changed the row instead of adding another user.
        Assert.Equal(created.GetProperty("id").GetInt32(), updated.GetProperty("id").GetInt32());
        // The second call sent no email, so the value of the first one has to survive, while name
        // and language are replaced.
        Assert.Equal(("Masik", "en", "a@b.example"), (updated.GetProperty("name").GetString(), updated.GetProperty("language").GetString(), updated.GetProperty("email").GetString()));
        Assert.Equal("A{1}x,", server.Db.OpenRead().Using(c => Campus.Servers.Data.Sql.Scalar<string>(c, "SELECT class_keys FROM users WHERE student_id = 'UPD-1'", null)));
    }
}

internal static class ConnectionExtensions
{
    /// <summary>
    /// Takes over the connection: it is disposed after the read, also when the read throws, so the
    /// caller must not use it again. The result has to be complete by then; a lazy sequence or a
    /// reader would outlive its connection.
    /// </summary>
    public static T Using<T>(this System.Data.Common.DbConnection connection, Func<System.Data.Common.DbConnection, T> read)
    {
        using (connection) return read(connection);
    }
}
