/*
 * Reads the demo's content from an embedded JSON resource into plain mutable classes, which
 * DemoSeed then turns into pictures and database rows. Load is the entry point, and the nested
 * classes mirror the nesting of the JSON. Entries refer to one another by value, such as a student
 * id or a unit number, and nothing is checked here, so a wrong reference shows up only while
 * seeding. Dates are offsets in days or hours, which the seeder resolves against the moment it
 * runs.
 */
using System.Text.Json;

namespace Campus.Servers.Seed;

/// <summary>The demo content file (Seed/demo-content.json, embedded): texts in Hungarian, English and German.</summary>
public sealed class DemoContent
{
    public List<Person> People { get; set; } = [];
    public List<NewsEntry> News { get; set; } = [];
    public List<EventEntry> Events { get; set; } = [];
    public List<UnitEntry> Units { get; set; } = [];
    public List<MenuEntry> Menus { get; set; } = [];
    public List<StaffEntry> Staff { get; set; } = [];
    public List<LinkEntry> Links { get; set; } = [];
    public List<PollEntry> Polls { get; set; } = [];
    public List<PostEntry> Posts { get; set; } = [];
    public List<CourseEntry> Courses { get; set; } = [];

    /// <summary>
    /// Parses the resource anew on each call and returns a fresh object, so callers should keep the
    /// result.
    /// </summary>
    public static DemoContent Load()
    {
        // The name must match the embedded resource's name exactly, without a namespace prefix;
        // otherwise the stream is null and the exception is thrown.
        using var stream = typeof(DemoContent).Assembly.GetManifestResourceStream("demo-content.json")
            ?? throw new InvalidOperationException("demo-content.json is not embedded");
        // A key missing from the JSON keeps the property's initial value, so lists stay empty, not
        // null. The "!" only silences the compiler: a file holding just the literal null would
        // return null.
        return JsonSerializer.Deserialize<DemoContent>(stream, new JsonSerializerOptions { PropertyNameCaseInsensitive = true })!;
    }

    public sealed class Person
    {
        public string StudentId { get; set; } = "";
        public string Name { get; set; } = "";
        public string Email { get; set; } = "";
        public string Affiliation { get; set; } = "";
        public string Language { get; set; } = "hu";
    }

    /// <summary>
    /// One class serves every translated kind, and each kind fills only some fields: units use Name
    /// and Text, menus Title and Text. The rest stay empty.
    /// </summary>
    public sealed class Texts
    {
        public string Title { get; set; } = "";
        public string Name { get; set; } = "";
        public string Lead { get; set; } = "";
        public string Content { get; set; } = "";
        public string Topic { get; set; } = "";
        public string Place { get; set; } = "";
        public string Text { get; set; } = "";
        public string Description { get; set; } = "";
    }

    public abstract class Translated
    {
        public Texts Hu { get; set; } = new();
        public Texts En { get; set; } = new();
        public Texts De { get; set; } = new();
        /// <summary>
        /// Any code other than "en" or "de" gets Hungarian. The choice is by language only: an
        /// empty German text is returned empty and not replaced by the Hungarian one.
        /// </summary>
        public Texts In(string lang) => lang switch { "en" => En, "de" => De, _ => Hu };
    }

    public sealed class NewsEntry : Translated
    {
        /// <summary>The subject of the item's illustration (see Illustrations).</summary>
        public string Art { get; set; } = "";
        public int Topic { get; set; }
        public int DaysAgo { get; set; }
        /// <summary>
        /// When false, the seeder stores no image name for the item, although its illustration is
        /// still drawn.
        /// </summary>
        public bool Picture { get; set; }
    }

    public sealed class EventEntry : Translated
    {
        public string Art { get; set; } = "";
        public int Topic { get; set; }
        public int InDays { get; set; }
        public string Start { get; set; } = "";
        public string End { get; set; } = "";
        /// <summary>
        /// With 0 the seeder creates no ticketed event, and Holders and Punched are ignored.
        /// </summary>
        public int Tickets { get; set; }
        public List<string> Holders { get; set; } = [];
        /// <summary>
        /// Student ids that take effect only when they are also in Holders.
        /// </summary>
        public List<string> Punched { get; set; } = [];
    }

    public sealed class UnitEntry : Translated
    {
        public int Id { get; set; }
        public string Kind { get; set; } = "";
    }

    public sealed class MenuEntry : Translated
    {
        public int Id { get; set; }
        public int Unit { get; set; }
        public string Url { get; set; } = "";
    }

    public sealed class StaffEntry
    {
        public string Name { get; set; } = "";
        public int Unit { get; set; }
        public string Phone { get; set; } = "";
        public string Email { get; set; } = "";
        /// <summary>
        /// The file name without ".jpg", which the seeder adds when it writes the portrait.
        /// </summary>
        public string Photo { get; set; } = "";
        public string Hu { get; set; } = "";
        public string En { get; set; } = "";
        public string De { get; set; } = "";
    }

    public sealed class LinkEntry
    {
        public string Kind { get; set; } = "";
        public string Url { get; set; } = "";
        public string Hu { get; set; } = "";
        public string En { get; set; } = "";
        public string De { get; set; } = "";
    }

    public sealed class PollEntry : Translated
    {
        public int FromDays { get; set; }
        public int ToDays { get; set; }
        public List<AnswerEntry> Answers { get; set; } = [];
    }

    public sealed class AnswerEntry
    {
        public string Hu { get; set; } = "";
        public string En { get; set; } = "";
        public string De { get; set; } = "";
        /// <summary>
        /// Student ids; the length of the list becomes the answer's stored count.
        /// </summary>
        public List<string> Votes { get; set; } = [];
    }

    public sealed class PostEntry
    {
        public string Art { get; set; } = "";
        public string Author { get; set; } = "";
        public int HoursAgo { get; set; }
        public int Pictures { get; set; }
        public string Name { get; set; } = "";
        public string Description { get; set; } = "";
        public List<string> Likes { get; set; } = [];
        public List<string> Dislikes { get; set; } = [];
        public List<CommentEntry> Comments { get; set; } = [];
    }

    public sealed class CommentEntry
    {
        public string Author { get; set; } = "";
        public string Text { get; set; } = "";
        public List<CommentEntry> Replies { get; set; } = [];
    }

    public sealed class CourseEntry
    {
        public string Code { get; set; } = "";
        public string Name { get; set; } = "";
        public string Language { get; set; } = "";
        public string Tutor { get; set; } = "";
        public int Duration { get; set; }
        public bool Wiki { get; set; }
        public List<ClassEntry> Classes { get; set; } = [];
    }

    public sealed class ClassEntry
    {
        public string Code { get; set; } = "";
        public int Day { get; set; }
        /// <summary>
        /// Must be two-digit hours and minutes, such as "08:15"; the seeder's exact parse throws on
        /// "8:15".
        /// </summary>
        public string Start { get; set; } = "";
        public string Room { get; set; } = "";
        public List<string> Students { get; set; } = [];
    }
}
