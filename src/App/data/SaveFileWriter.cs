/*
 * Turns a profile graph into bytes in two interleaved steps: writing a value emits its record and,
 * for each object or array it refers to, only an id, while the target joins a queue to be written
 * later. WriteStream emits the header and library records, writes the root, then drains the queue
 * until nothing new turns up. The static layouts describe the members of each class, and
 * WriteValue must emit the values in exactly that order, because the stream carries no tag in
 * front of ints and bools. Ids, queue and known layouts belong to one stream, so each call to
 * Write builds a new instance.
 */
using System.Text;
using Campus.App.Net;

namespace Campus.App.Data;

/// <summary>
/// Writes the saved profile as one [MS-NRBF] stream, the way the classic .NET binary serializer
/// lays it out: the root object first, then every referenced object and array in the order it was
/// first met; texts inline; the values of the dashboard panel structs inline in their array.
/// </summary>
internal sealed class SaveFileWriter
{
    /// <summary>
    /// Bool and Int share the primitive type tag in BeginClass and are told apart only by the extra
    /// type byte that follows the tags.
    /// </summary>
    private enum Kind : byte { Bool, Int, Str, Obj }

    /// <summary>
    /// ClassName is set only for Obj members, where BeginClass writes it as the type of the
    /// reference.
    /// </summary>
    private sealed record Member(string Name, Kind Kind, string? ClassName = null);

    private sealed record Layout(string Name, Member[] Members);

    // Record types and member types of the format that this writer uses.
    private const byte SerializedStreamHeader = 0, ClassWithId = 1, ClassWithMembersAndTypes = 5,
        BinaryObjectString = 6, BinaryArray = 7, MemberReference = 9, MessageEnd = 11, BinaryLibrary = 12,
        ObjectNull = 10, ObjectNullMultiple256 = 13, ObjectNullMultiple = 14;
    /// <summary>
    /// Typed as byte so that BinaryWriter.Write picks its one-byte overload; an int would take four
    /// bytes and shift everything after it.
    /// </summary>
    private const byte TypePrimitive = 0, TypeString = 1, TypeClass = 4;
    private const byte PrimitiveBoolean = 1, PrimitiveInt32 = 8;

    private const string Ns = "GameUtils.";

    private static Member B(string n) => new(n, Kind.Bool);
    private static Member I(string n) => new(n, Kind.Int);
    private static Member S(string n) => new(n, Kind.Str);
    /// <summary>
    /// Adds the namespace, so "ServerImage[]" is declared as "GameUtils.ServerImage[]".
    /// </summary>
    private static Member O(string n, string cls) => new(n, Kind.Obj, Ns + cls);

    /// <summary>
    /// Names, kinds and order here go into the stream as they stand. Adding, removing or moving a
    /// member needs the same change in the matching case of WriteValue.
    /// </summary>
    private static readonly Layout ProfileLayout = new(SaveFile.ProfileClass, [
        B("logged"), O("user", "ServerUser"), O("classes", "ServerClassItem[]"), S("token"),
        O("dashboardState", "UserProfile+DashboardState[]")]);

    private static readonly Layout DashboardLayout = new(Ns + "UserProfile+DashboardState", [I("id"), B("state")]);

    private static readonly Layout UserLayout = new(Ns + "ServerUser", [
        I("id"), S("studentId"), S("name"), S("email"), S("affiliation"), S("language"),
        O("profileImage", "ServerImage[]"), O("tickets", "ServerTicket[]"), O("likes", "ServerLike[]")]);

    private static readonly Layout ImageLayout = new(Ns + "ServerImage", [
        S("imageUrl"), I("imageWidth"), I("imageHeight"), S("thumbUrl"), I("thumbWidth"), I("thumbHeight")]);

    private static readonly Layout TicketLayout = new(Ns + "ServerTicket", [
        O("relatedEvent", "ServerEvent"), O("user", "ServerUser"), S("hash"), O("ticketState", "ServerKeyValue")]);

    private static readonly Layout EventLayout = new(Ns + "ServerEvent", [
        S("name"), S("start"), I("ticketTotal"), O("zrvEvent", "ServerKeyValue")]);

    private static readonly Layout KeyValueLayout = new(Ns + "ServerKeyValue", [I("id"), S("name")]);

    private static readonly Layout LikeLayout = new(Ns + "ServerLike", [
        O("user", "ServerKeyValue"), O("post", "ServerKeyValue"), O("comment", "ServerKeyValue"),
        I("likeValue"), I("status")]);

    private static readonly Layout ClassLayout = new(Ns + "ServerClassItem", [
        S("classCode"), S("classId"), S("courseCode"), S("courseId"), S("courseLink"), S("publicCourseLink"),
        S("semester"), S("timeTableStart"), S("timeTableEnd"), S("duration"), S("dates"), S("start"), S("end"),
        S("classKey"), S("className"), S("language"), S("location"), S("locationName"), S("locationNameEn"),
        S("locationNameDe"), S("locationAddress"), S("tutor"), S("students")]);

    private readonly BinaryWriter _w;
    private readonly int _libraryId;
    /// <summary>
    /// One counter serves objects, arrays, inline texts and panel structs, so no two of them share
    /// an id.
    /// </summary>
    private int _nextId;
    /// <summary>
    /// Compared by reference, so two separate objects with equal contents stay two objects, and one
    /// object met twice keeps its single id.
    /// </summary>
    private readonly Dictionary<object, int> _ids = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Holds objects whose id is already in the stream but whose record is not yet written.
    /// </summary>
    private readonly Queue<(int Id, object Value)> _pending = new();
    /// <summary>
    /// Maps a layout to the id of the first object written with it, which later objects of that
    /// class point to.
    /// </summary>
    private readonly Dictionary<Layout, int> _metadata = new(ReferenceEqualityComparer.Instance);

    private SaveFileWriter(BinaryWriter w)
    {
        _w = w;
        _libraryId = 2; // 1 is the root
        _nextId = 3;
    }

    /// <summary>The library name written into new files: this code library, version 0.0.0.0.</summary>
    public static readonly string LibraryName =
        (typeof(SaveFileWriter).Assembly.GetName().Name ?? "Campus.App") + ", Version=0.0.0.0, Culture=neutral, PublicKeyToken=null";

    /// <summary>
    /// The encoding writes no byte order mark and replaces invalid surrogates instead of throwing.
    /// </summary>
    public static byte[] Write(UserProfile.SavedProfile profile)
    {
        var ms = new MemoryStream(64 * 1024);
        using (var w = new BinaryWriter(ms, new UTF8Encoding(false, false), leaveOpen: true))
            new SaveFileWriter(w).WriteStream(profile);
        return ms.ToArray();
    }

    private void WriteStream(UserProfile.SavedProfile profile)
    {
        const int rootId = 1;
        _ids[profile] = rootId;
        _w.Write(SerializedStreamHeader);
        _w.Write(rootId);
        _w.Write(-1); // header id
        _w.Write(1);  // major version
        _w.Write(0);  // minor version

        _w.Write(BinaryLibrary);
        _w.Write(_libraryId);
        _w.Write(LibraryName);

        // With a user, classes, a token and panels all set, the root hands out user 3, classes 4,
        // token text 5 and panels 6. The token is written at once; the other three follow from the
        // queue.
        WriteValue(rootId, profile);
        // Writing a value may queue more. Cycles, such as a ticket that points back to its user,
        // still end, because Ref queues an object only on first sight.
        while (_pending.Count > 0)
        {
            var (id, value) = _pending.Dequeue();
            WriteValue(id, value);
        }
        _w.Write(MessageEnd);
    }

    private void WriteValue(int id, object value)
    {
        switch (value)
        {
            case UserProfile.SavedProfile p:
                BeginClass(id, ProfileLayout);
                _w.Write(p.logged); Ref(p.user); Ref(p.classes); Str(p.token); Ref(p.dashboardState);
                break;
            case ServerUser u:
                BeginClass(id, UserLayout);
                _w.Write(u.id); Str(u.studentId); Str(u.name); Str(u.email); Str(u.affiliation); Str(u.language);
                Ref(u.profileImage); Ref(u.tickets); Ref(u.likes);
                break;
            case ServerImage i:
                BeginClass(id, ImageLayout);
                Str(i.imageUrl); _w.Write(i.imageWidth); _w.Write(i.imageHeight);
                Str(i.thumbUrl); _w.Write(i.thumbWidth); _w.Write(i.thumbHeight);
                break;
            case ServerTicket t:
                BeginClass(id, TicketLayout);
                Ref(t.relatedEvent); Ref(t.user); Str(t.hash); Ref(t.ticketState);
                break;
            case ServerEvent e:
                BeginClass(id, EventLayout);
                Str(e.name); Str(e.start); _w.Write(e.ticketTotal); Ref(e.zrvEvent);
                break;
            case ServerKeyValue kv:
                BeginClass(id, KeyValueLayout);
                _w.Write(kv.id); Str(kv.name);
                break;
            case ServerLike l:
                BeginClass(id, LikeLayout);
                Ref(l.user); Ref(l.post); Ref(l.comment); _w.Write(l.likeValue); _w.Write(l.status);
                break;
            case ServerClassItem c:
                BeginClass(id, ClassLayout);
                Str(c.classCode); Str(c.classId); Str(c.courseCode); Str(c.courseId); Str(c.courseLink);
                Str(c.publicCourseLink); Str(c.semester); Str(c.timeTableStart); Str(c.timeTableEnd);
                Str(c.duration); Str(c.dates); Str(c.start); Str(c.end); Str(c.classKey); Str(c.className);
                Str(c.language); Str(c.location); Str(c.locationName); Str(c.locationNameEn);
                Str(c.locationNameDe); Str(c.locationAddress); Str(c.tutor); Str(c.students);
                break;
            case UserProfile.DashboardState[] states:
                BeginArray(id, DashboardLayout.Name, states.Length);
                foreach (var s in states)
                {
                    // Value types live inside their array, each with an id of its own.
                    BeginClass(_nextId++, DashboardLayout);
                    _w.Write(s.id); _w.Write(s.state);
                }
                break;
            case ServerClassItem[] a: RefArray(id, ClassLayout.Name, a); break;
            case ServerImage[] a: RefArray(id, ImageLayout.Name, a); break;
            case ServerTicket[] a: RefArray(id, TicketLayout.Name, a); break;
            case ServerLike[] a: RefArray(id, LikeLayout.Name, a); break;
            default:
                throw new InvalidOperationException("The save file has no place for a " + value.GetType().Name);
        }
    }

    private void BeginClass(int id, Layout layout)
    {
        // Names and types are written once per class; after that the new id and the id of the
        // first such object are enough.
        if (_metadata.TryGetValue(layout, out var metadataId))
        {
            _w.Write(ClassWithId);
            _w.Write(id);
            _w.Write(metadataId);
            return;
        }
        _metadata[layout] = id;
        _w.Write(ClassWithMembersAndTypes);
        _w.Write(id);
        _w.Write(layout.Name);
        _w.Write(layout.Members.Length);
        foreach (var m in layout.Members) _w.Write(m.Name);
        foreach (var m in layout.Members)
            _w.Write(m.Kind switch { Kind.Str => TypeString, Kind.Obj => TypeClass, _ => TypePrimitive });
        // Extra type information follows all the type tags, in member order. Texts have none.
        foreach (var m in layout.Members)
        {
            switch (m.Kind)
            {
                case Kind.Bool: _w.Write(PrimitiveBoolean); break;
                case Kind.Int: _w.Write(PrimitiveInt32); break;
                case Kind.Obj: _w.Write(m.ClassName!); _w.Write(_libraryId); break;
            }
        }
        _w.Write(_libraryId);
    }

    /// <summary>
    /// Writes only the array's head. The caller must follow it with elements that add up to length,
    /// counting each null in a run.
    /// </summary>
    private void BeginArray(int id, string elementClass, int length)
    {
        _w.Write(BinaryArray);
        _w.Write(id);
        _w.Write((byte)0); // single-dimensional
        _w.Write(1);       // rank
        _w.Write(length);
        _w.Write(TypeClass);
        _w.Write(elementClass);
        _w.Write(_libraryId);
    }

    /// <summary>
    /// Gathers neighbouring nulls into one record: [A, null, null, B] becomes a reference, a run of
    /// 2 and a reference.
    /// </summary>
    private void RefArray(int id, string elementClass, object?[] items)
    {
        BeginArray(id, elementClass, items.Length);
        int nulls = 0;
        foreach (var item in items)
        {
            if (item is null) { nulls++; continue; }
            FlushNulls(nulls);
            nulls = 0;
            Ref(item);
        }
        // Nulls at the end have no later item to flush them; without this the array would come up
        // short.
        FlushNulls(nulls);
    }

    private void FlushNulls(int count)
    {
        if (count == 0) return;
        if (count == 1) { _w.Write(ObjectNull); return; }
        // The count must fit one byte, so 255 is the longest run here. A 1000-slot class list with
        // three leading entries has a run of 997 and takes the four-byte form below.
        if (count < 256) { _w.Write(ObjectNullMultiple256); _w.Write((byte)count); return; }
        _w.Write(ObjectNullMultiple);
        _w.Write(count);
    }

    /// <summary>
    /// Texts are not entered in _ids, so the same text met twice is written twice, under two ids.
    /// </summary>
    private void Str(string? s)
    {
        if (s is null) { _w.Write(ObjectNull); return; }
        _w.Write(BinaryObjectString);
        _w.Write(_nextId++);
        _w.Write(s);
    }

    private void Ref(object? value)
    {
        if (value is null) { _w.Write(ObjectNull); return; }
        if (!_ids.TryGetValue(value, out var id))
        {
            // The id is recorded before the object is written, so references met in the meantime,
            // even from the object itself, find it and do not queue it again.
            id = _nextId++;
            _ids[value] = id;
            _pending.Enqueue((id, value));
        }
        _w.Write(MemberReference);
        _w.Write(id);
    }
}
