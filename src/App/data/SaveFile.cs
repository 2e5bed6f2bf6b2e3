using System.Formats.Nrbf;
using Campus.App.Net;

namespace Campus.App.Data;

/// <summary>A save file that is not a readable profile; the message says why.</summary>
public sealed class SaveFileException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>
/// Reads the saved profile from an [MS-NRBF] stream with the safe NRBF decoder. Classes are known
/// by their names alone, so files written under another library name load too. Members that an
/// older file lacks keep their defaults; anything else that does not fit is a <see cref="SaveFileException"/>.
/// </summary>
internal static class SaveFile
{
    public const string ProfileClass = "GameUtils.UserProfile+SavedProfile";

    // Deeper nesting than this is no profile but a damaged or hostile file; the limit keeps the
    // recursive reading well inside the stack.
    private const int MaxDepth = 64;

    /// <summary>
    /// The largest save file read at all. A profile with its 1000 class slots filled is well under a megabyte;
    /// anything this large is not a profile.
    /// </summary>
    public const long MaxFileBytes = 16 * 1024 * 1024;

    // The entries that a file may declare in its arrays together, beyond one per byte of the file: the written
    // format holds its 1000 empty class slots in a few bytes, a foreign file as many as its bytes can describe.
    private const int FreeEntries = 2048;

    public static byte[] Write(UserProfile.SavedProfile profile) => SaveFileWriter.Write(profile);

    /// <summary>Reads a save file from disk, refusing one that is too large before reading it.</summary>
    public static UserProfile.SavedProfile ReadFile(string path)
    {
        if (new FileInfo(path).Length > MaxFileBytes)
            throw new SaveFileException($"not a save file: larger than {MaxFileBytes / (1024 * 1024)} MB");
        return Read(File.ReadAllBytes(path));
    }

    /// <summary>
    /// Reads a save file's bytes: a file laid out as this app writes it is read straight from its bytes
    /// (<see cref="FastSaveFile"/>); any other file, and any file the straight reading does not take whole, goes
    /// through the safe NRBF decoder, which also says what is wrong with a damaged one.
    /// </summary>
    public static UserProfile.SavedProfile Read(byte[] bytes)
    {
        if (bytes.Length <= MaxFileBytes && FastSaveFile.TryParse(bytes) is { TypeName: ProfileClass } root)
        {
            try { return new Reader(FreeEntries + bytes.Length).Profile(root); }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // The safe decoder reads it below and reports.
            }
        }
        using var ms = new MemoryStream(bytes, writable: false);
        return Read(ms);
    }

    public static UserProfile.SavedProfile Read(Stream stream)
    {
        if (stream.CanSeek && stream.Length - stream.Position > MaxFileBytes)
            throw new SaveFileException($"not a save file: larger than {MaxFileBytes / (1024 * 1024)} MB");
        long size = stream.CanSeek ? stream.Length - stream.Position : MaxFileBytes;
        ClassRecord root;
        try
        {
            if (!NrbfDecoder.StartsWithPayloadHeader(stream))
                throw new SaveFileException("not a save file: no binary serialization header");
            root = NrbfDecoder.DecodeClassRecord(stream, leaveOpen: true);
        }
        catch (SaveFileException) { throw; }
        catch (Exception e)
        {
            throw new SaveFileException("damaged save file: " + e.Message, e);
        }

        if (root.TypeName.FullName != ProfileClass)
            throw new SaveFileException($"not a profile: the file holds a {root.TypeName.FullName}");
        try
        {
            return new Reader(FreeEntries + size).Profile(NrbfObject.Of(root));
        }
        catch (SaveFileException) { throw; }
        catch (Exception e)
        {
            throw new SaveFileException("damaged profile: " + e.Message, e);
        }
    }

    private sealed class Reader(long entryBudget)
    {
        // One object per record: shared records stay shared. An object met again while it is still
        // being filled is a reference cycle, which no profile has.
        private readonly Dictionary<SaveObject, object> _made = new(ReferenceEqualityComparer.Instance);
        private readonly HashSet<SaveObject> _filling = new(ReferenceEqualityComparer.Instance);
        private int _depth;
        private long _entriesLeft = entryBudget;

        public UserProfile.SavedProfile Profile(SaveObject r)
        {
            var p = new UserProfile.SavedProfile
            {
                logged = Bool(r, "logged"),
                user = Obj<ServerUser>(r, "user", User),
                classes = Arr<ServerClassItem>(r, "classes", ClassItem),
                token = Str(r, "token"),
                dashboardState = States(r, "dashboardState"),
            };
            return p;
        }

        private ServerUser User(SaveObject r, ServerUser u)
        {
            u.id = Int(r, "id");
            u.studentId = Str(r, "studentId");
            u.name = Str(r, "name");
            u.email = Str(r, "email");
            u.affiliation = Str(r, "affiliation");
            u.language = Str(r, "language");
            u.profileImage = Arr<ServerImage>(r, "profileImage", Image);
            u.tickets = Arr<ServerTicket>(r, "tickets", Ticket);
            u.likes = Arr<ServerLike>(r, "likes", Like);
            return u;
        }

        private ServerImage Image(SaveObject r, ServerImage i)
        {
            i.imageUrl = Str(r, "imageUrl");
            i.imageWidth = Int(r, "imageWidth");
            i.imageHeight = Int(r, "imageHeight");
            i.thumbUrl = Str(r, "thumbUrl");
            i.thumbWidth = Int(r, "thumbWidth");
            i.thumbHeight = Int(r, "thumbHeight");
            return i;
        }

        private ServerTicket Ticket(SaveObject r, ServerTicket t)
        {
            t.relatedEvent = Obj<ServerEvent>(r, "relatedEvent", Event);
            t.user = Obj<ServerUser>(r, "user", User);
            t.hash = Str(r, "hash");
            t.ticketState = Obj<ServerKeyValue>(r, "ticketState", KeyValue);
            return t;
        }

        private ServerEvent Event(SaveObject r, ServerEvent e)
        {
            e.name = Str(r, "name");
            e.start = Str(r, "start");
            e.ticketTotal = Int(r, "ticketTotal");
            e.zrvEvent = Obj<ServerKeyValue>(r, "zrvEvent", KeyValue);
            return e;
        }

        private ServerKeyValue KeyValue(SaveObject r, ServerKeyValue kv)
        {
            kv.id = Int(r, "id");
            kv.name = Str(r, "name");
            return kv;
        }

        private ServerLike Like(SaveObject r, ServerLike l)
        {
            l.user = Obj<ServerKeyValue>(r, "user", KeyValue);
            l.post = Obj<ServerKeyValue>(r, "post", KeyValue);
            l.comment = Obj<ServerKeyValue>(r, "comment", KeyValue);
            l.likeValue = Int(r, "likeValue");
            l.status = Int(r, "status");
            return l;
        }

        private ServerClassItem ClassItem(SaveObject r, ServerClassItem c)
        {
            c.classCode = Str(r, "classCode");
            c.classId = Str(r, "classId");
            c.courseCode = Str(r, "courseCode");
            c.courseId = Str(r, "courseId");
            c.courseLink = Str(r, "courseLink");
            c.publicCourseLink = Str(r, "publicCourseLink");
            c.semester = Str(r, "semester");
            c.timeTableStart = Str(r, "timeTableStart");
            c.timeTableEnd = Str(r, "timeTableEnd");
            c.duration = Str(r, "duration");
            c.dates = Str(r, "dates");
            c.start = Str(r, "start");
            c.end = Str(r, "end");
            c.classKey = Str(r, "classKey");
            c.className = Str(r, "className");
            c.language = Str(r, "language");
            c.location = Str(r, "location");
            c.locationName = Str(r, "locationName");
            c.locationNameEn = Str(r, "locationNameEn");
            c.locationNameDe = Str(r, "locationNameDe");
            c.locationAddress = Str(r, "locationAddress");
            c.tutor = Str(r, "tutor");
            c.students = Str(r, "students");
            return c;
        }

        private UserProfile.DashboardState[]? States(SaveObject r, string member)
        {
            var items = Records(r, member);
            if (items is null) return null;
            var states = new UserProfile.DashboardState[items.Length];
            for (int i = 0; i < items.Length; i++)
            {
                if (items[i] is null) continue;
                var s = AsClass(items[i]!, member);
                states[i] = new UserProfile.DashboardState { id = Int(s, "id"), state = Bool(s, "state") };
            }
            return states;
        }

        private static bool Bool(SaveObject r, string member) => r.HasMember(member) && r.GetBoolean(member);

        private static int Int(SaveObject r, string member) => r.HasMember(member) ? r.GetInt32(member) : 0;

        private static string? Str(SaveObject r, string member) => r.HasMember(member) ? r.GetString(member) : null;

        private T? Obj<T>(SaveObject r, string member, Func<SaveObject, T, T> fill) where T : class, new()
        {
            if (!r.HasMember(member)) return null;
            var value = r.GetObject(member);
            return value is null ? null : Make(AsClass(value, member), fill);
        }

        // Records declare their arrays without empty entries; a file may still hold them, and they
        // are kept so that nothing read is lost. Users of these arrays skip null entries.
        private T[]? Arr<T>(SaveObject r, string member, Func<SaveObject, T, T> fill) where T : class, new()
        {
            var items = Records(r, member);
            if (items is null) return null;
            var result = new T[items.Length];
            for (int i = 0; i < items.Length; i++)
                if (items[i] is { } item) result[i] = Make(AsClass(item, member), fill);
            return result;
        }

        // An array's declared length is checked against what the file can hold before its entries are
        // laid out: a few bytes can declare a hundred million empty slots.
        private object?[]? Records(SaveObject r, string member)
        {
            if (!r.HasMember(member)) return null;
            switch (r.GetObject(member))
            {
                case null:
                    return null;
                case SaveArray a:
                    _entriesLeft -= a.Length;
                    if (a.Length < 0 || _entriesLeft < 0)
                        throw new SaveFileException($"damaged profile: '{member}' declares more entries ({a.Length}) than the file can hold");
                    return a.Items();
                default:
                    throw new SaveFileException($"damaged profile: member '{member}' is not an array of objects");
            }
        }

        private static SaveObject AsClass(object value, string member) =>
            value as SaveObject ?? throw new SaveFileException($"damaged profile: member '{member}' is not an object");

        private T Make<T>(SaveObject r, Func<SaveObject, T, T> fill) where T : class, new()
        {
            if (_filling.Contains(r))
                throw new SaveFileException($"damaged profile: objects refer to each other in a cycle ({r.TypeName})");
            if (_made.TryGetValue(r, out var existing))
                return existing as T ?? throw new SaveFileException($"damaged profile: one object read as two kinds ({r.TypeName})");
            if (++_depth > MaxDepth) throw new SaveFileException("damaged profile: objects nested too deeply");
            var made = new T();
            _made[r] = made;
            _filling.Add(r);
            fill(r, made);
            _filling.Remove(r);
            _depth--;
            return made;
        }
    }
}
