/*
 * Answers two read-only commands over the classes table: a keyword search within one semester, and
 * the classes a student is enrolled in. AddClassCommands puts both into the table that Dispatch
 * looks commands up in. The search names no user and so runs without a token check, while
 * getNeptunClasses reaches its handler only after the check for the named student. Both handlers
 * test the semester's form first, then open a read connection and turn each row into a reply item
 * through Read.
 */
using System.Text.RegularExpressions;
using Campus.Servers.Data;
using Campus.Servers.Infrastructure;
using Campus.Servers.Records;
using System.Data.Common;

namespace Campus.Servers.Backend;

/// <summary>The study system's classes: the class search and a student's own classes of a semester.</summary>
public static partial class Classes
{
    /// <summary>
    /// Caps the search only; a student's own classes are returned without a limit.
    /// </summary>
    public const int MaxResults = 50;

    public static CommandTable AddClassCommands(this CommandTable table) => table
        .Add("searchClass", SearchClass)
        .Add("getNeptunClasses", GetNeptunClasses, Naming.Student);

    /// <summary>
    /// Two slashes and a final 1 or 2 are required: "2024/25/1" passes, "2024/25/3" and "2024/1" do
    /// not.
    /// </summary>
    [GeneratedRegex(@"^\d{4}/\d{2}/[12]$")]
    private static partial Regex SemesterPattern();

    private static IResult SearchClass(CommandContext c)
    {
        var semester = c.Query["semester"];
        var keyword = c.Text("keyword", Limits.Keyword);
        if (semester is null || !SemesterPattern().IsMatch(semester) || keyword is null) return Replies.Word(Replies.Error);
        // The keyword is folded before it is matched against the search column, so that column has
        // to hold text folded the same way.
        var folded = TextFold.Fold(keyword.Trim());
        // A keyword of spaces passes the null check above but trims to nothing. It gets an empty
        // list, not an error, and the query is skipped because an empty text is contained in every
        // class.
        if (folded.Length == 0) return Replies.Object(new ServerClassList([]));
        using var db = c.Db.OpenRead();
        // The sort comes before the limit, so a broad keyword yields the first 50 classes by name
        // and then code.
        var items = db.List(
            "SELECT * FROM classes WHERE semester = $s AND search LIKE $k ESCAPE '\\' ORDER BY class_name, class_code LIMIT $n", null,
            r => Read(r, c.Urls), ("$s", semester), ("$k", Sql.LikeContains(folded)), ("$n", MaxResults));
        return Replies.Object(new ServerClassList(items));
    }

    private static IResult GetNeptunClasses(CommandContext c)
    {
        var studentId = c.Required("studentId", Limits.StudentId);
        var semester = c.Query["semester"];
        if (studentId is null || semester is null || !SemesterPattern().IsMatch(semester)) return Replies.Word(Replies.Error);
        using var db = c.Db.OpenRead();
        // Enrolments decide which classes appear; a student with none in the semester gets an
        // empty list, not an error.
        var items = db.List("""
            SELECT c.* FROM classes c JOIN enrolments e ON e.class_id = c.id
            WHERE e.student_id = $st AND c.semester = $s ORDER BY c.class_name, c.class_code
            """, null, r => Read(r, c.Urls), ("$st", studentId), ("$s", semester));
        return Replies.Object(new ServerClassList(items));
    }

    /// <summary>A class row as the app reads it; course links are stored relative to the wiki.</summary>
    public static ServerClassItem Read(DbDataReader r, Urls urls) => new()
    {
        classCode = r.Text("class_code"),
        classId = r.Text("class_id"),
        courseCode = r.Text("course_code"),
        courseId = r.Text("course_id"),
        courseLink = r.Text("course_link") is { Length: > 0 } link ? urls.Wiki(link) : "",
        publicCourseLink = r.Text("public_course_link") is { Length: > 0 } pub ? urls.Wiki(pub) : "",
        semester = r.Text("semester"),
        timeTableStart = r.Text("time_table_start"),
        timeTableEnd = r.Text("time_table_end"),
        duration = r.Text("duration"),
        dates = r.Text("dates"),
        start = r.Text("start"),
        end = r.Text("end"),
        classKey = r.Text("class_key"),
        className = r.Text("class_name"),
        language = r.Text("language"),
        location = r.Text("location"),
        locationName = r.Text("location_name"),
        locationNameEn = r.Text("location_name_en"),
        locationNameDe = r.Text("location_name_de"),
        locationAddress = r.Text("location_address"),
        tutor = r.Text("tutor"),
        students = r.Text("students"),
    };
}
