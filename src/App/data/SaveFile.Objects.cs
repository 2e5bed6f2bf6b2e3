using System.Formats.Nrbf;
using System.Reflection.Metadata;
using System.Text;

namespace Campus.App.Data;

/// <summary>One object of a save file as the profile reader sees it: its class name and its members by name.</summary>
internal abstract class SaveObject
{
    public abstract string TypeName { get; }
    public abstract bool HasMember(string name);
    public abstract bool GetBoolean(string name);
    public abstract int GetInt32(string name);
    public abstract string? GetString(string name);

    /// <summary>A member holding an object (<see cref="SaveObject"/>), an array (<see cref="SaveArray"/>), nothing (null) or something else.</summary>
    public abstract object? GetObject(string name);
}

/// <summary>An array of a save file: its declared length (checked before anything is laid out) and its entries.</summary>
internal sealed record SaveArray(long Length, Func<object?[]> Items);

/// <summary>An object as the safe NRBF decoder gives it; one wrapper per record, so shared objects stay shared.</summary>
internal sealed class NrbfObject : SaveObject
{
    private readonly ClassRecord _record;
    private readonly Dictionary<ClassRecord, NrbfObject> _wrappers;

    private NrbfObject(ClassRecord record, Dictionary<ClassRecord, NrbfObject> wrappers) { _record = record; _wrappers = wrappers; }

    public static NrbfObject Of(ClassRecord root) => Wrap(root, new Dictionary<ClassRecord, NrbfObject>(ReferenceEqualityComparer.Instance));

    private static NrbfObject Wrap(ClassRecord r, Dictionary<ClassRecord, NrbfObject> wrappers)
    {
        if (!wrappers.TryGetValue(r, out var w)) wrappers[r] = w = new NrbfObject(r, wrappers);
        return w;
    }

    public override string TypeName => _record.TypeName.FullName;
    public override bool HasMember(string name) => _record.HasMember(name);
    public override bool GetBoolean(string name) => _record.GetBoolean(name);
    public override int GetInt32(string name) => _record.GetInt32(name);
    public override string? GetString(string name) => _record.GetString(name);

    public override object? GetObject(string name) => _record.GetSerializationRecord(name) switch
    {
        null => null,
        ClassRecord c => Wrap(c, _wrappers),
        SZArrayRecord<SerializationRecord> a => new SaveArray(a.Length, () => Array.ConvertAll(a.GetArray(), e => e is ClassRecord c ? Wrap(c, _wrappers) : (object?)e)),
        var other => other,
    };
}

/// <summary>
/// Reads a save file laid out exactly as <see cref="SaveFileWriter"/> writes it (the classic serializer's layout:
/// the root, then every referenced object and array in the order first met, texts inline, the panel structs inline
/// in their array), straight from its bytes into one small object per object of the file, without a record per
/// member. Anything else (another record kind, another member type, a length the file cannot hold, a truncated
/// file) is no such file: <see cref="TryParse"/> gives null and the safe decoder reads it instead.
/// </summary>
internal static class FastSaveFile
{
    private const byte SerializedStreamHeader = 0, ClassWithId = 1, ClassWithMembersAndTypes = 5, BinaryObjectString = 6,
        BinaryArray = 7, MemberReference = 9, ObjectNull = 10, MessageEnd = 11, BinaryLibrary = 12,
        ObjectNullMultiple256 = 13, ObjectNullMultiple = 14;
    private const byte TypePrimitive = 0, TypeString = 1, TypeClass = 4, PrimitiveBoolean = 1, PrimitiveInt32 = 8;

    /// <summary>The root object, or null when the bytes are not laid out as this app writes them.</summary>
    public static SaveObject? TryParse(byte[] bytes)
    {
        // Whatever stops the straight reading, the safe decoder reads the file after it and is the one that judges it.
        try { return new Parser(bytes).Root(); }
        catch (Exception e) when (e is not OutOfMemoryException) { return null; }
    }

    private sealed class Layout(string name, string[] members, byte[] types, byte[] primitives)
    {
        public readonly string Name = name;
        public readonly byte[] Types = types;
        public readonly byte[] Primitives = primitives;
        public readonly Dictionary<string, int> Index = members.Select((m, i) => (m, i)).ToDictionary(p => p.m, p => p.i, StringComparer.Ordinal);
    }

    private readonly record struct Ref(int Id);

    private sealed class Obj(Layout layout, object?[] values, Dictionary<int, object> objects) : SaveObject
    {
        public override string TypeName => layout.Name;
        public override bool HasMember(string name) => layout.Index.ContainsKey(name);
        public override bool GetBoolean(string name) => (bool)values[layout.Index[name]]!;
        public override int GetInt32(string name) => (int)values[layout.Index[name]]!;

        public override string? GetString(string name) => values[layout.Index[name]] switch
        {
            null => null,
            string s => s,
            var other => throw new InvalidOperationException($"member '{name}' is no text ({other.GetType().Name})"),
        };

        public override object? GetObject(string name) => Resolve(values[layout.Index[name]], objects);
    }

    private static object? Resolve(object? value, Dictionary<int, object> objects) => value switch
    {
        Ref r => objects[r.Id] switch
        {
            object?[] entries => new SaveArray(entries.Length, () => Array.ConvertAll(entries, e => Resolve(e, objects))),
            var o => o,
        },
        _ => value,
    };

    private sealed class Parser(byte[] bytes)
    {
        // Texts must be valid UTF-8, as the safe decoder requires.
        private readonly BinaryReader _r = new(new MemoryStream(bytes, writable: false), new UTF8Encoding(false, true));
        private readonly Dictionary<int, Layout> _layouts = new();
        private readonly HashSet<int> _libraries = new();
        // Every record's id, whatever its kind, is unique in a file.
        private readonly HashSet<int> _ids = new();
        private readonly Dictionary<int, object> _objects = new();

        private long Left => _r.BaseStream.Length - _r.BaseStream.Position;

        private static InvalidDataException Unlike(string what) => new("not laid out as written: " + what);

        public SaveObject? Root()
        {
            if (_r.ReadByte() != SerializedStreamHeader) throw Unlike("header");
            int rootId = _r.ReadInt32();
            _r.ReadInt32();
            if (_r.ReadInt32() != 1 || _r.ReadInt32() != 0) throw Unlike("version");
            while (true)
            {
                byte kind = _r.ReadByte();
                switch (kind)
                {
                    case MessageEnd:
                        return _objects.GetValueOrDefault(rootId) as SaveObject;
                    case BinaryLibrary:
                        int library = Id(_r.ReadInt32());
                        if (!AssemblyNameInfo.TryParse(_r.ReadString(), out _) || !_libraries.Add(library)) throw Unlike("library");
                        break;
                    case ClassWithMembersAndTypes or ClassWithId:
                        Class(kind);
                        break;
                    case BinaryArray:
                        Array();
                        break;
                    default:
                        throw Unlike("record " + kind);
                }
            }
        }

        /// <summary>A class name as the safe decoder accepts it, of a library declared before.</summary>
        private string ClassName()
        {
            var name = _r.ReadString();
            // The library comes from its own record: a name that carries one is refused as well.
            if (!TypeName.TryParse(name.AsSpan(), out var parsed) || parsed.AssemblyName != null) throw Unlike("class name");
            return name;
        }

        private void Library()
        {
            if (!_libraries.Contains(_r.ReadInt32())) throw Unlike("library id");
        }

        private int Id(int id) => id != 0 && _ids.Add(id) ? id : throw Unlike("record id " + id);

        private Ref Reference() => _r.ReadInt32() is var id and not 0 ? new Ref(id) : throw Unlike("reference to 0");

        private void Add(int id, object value)
        {
            if (!_objects.TryAdd(id, value)) throw Unlike("object id " + id + " twice");
        }

        private Obj Class(byte kind)
        {
            int id = Id(_r.ReadInt32());
            Layout layout;
            if (kind == ClassWithId) layout = _layouts[_r.ReadInt32()];
            else
            {
                string name = ClassName();
                int count = _r.ReadInt32();
                if (count < 0 || count > Left) throw Unlike("member count");
                var members = new string[count];
                for (int i = 0; i < count; i++) members[i] = _r.ReadString();
                var types = _r.ReadBytes(count);
                if (types.Length != count) throw new EndOfStreamException();
                var primitives = new byte[count];
                for (int i = 0; i < count; i++)
                {
                    switch (types[i])
                    {
                        case TypePrimitive:
                            primitives[i] = _r.ReadByte();
                            if (primitives[i] is not (PrimitiveBoolean or PrimitiveInt32)) throw Unlike("primitive " + primitives[i]);
                            break;
                        case TypeString:
                            break;
                        case TypeClass:
                            ClassName();
                            Library();
                            break;
                        default:
                            throw Unlike("member type " + types[i]);
                    }
                }
                Library();
                layout = new Layout(name, members, types, primitives);
                if (!_layouts.TryAdd(id, layout)) throw Unlike("class id " + id + " twice");
            }
            var values = new object?[layout.Types.Length];
            for (int i = 0; i < values.Length; i++)
            {
                if (layout.Types[i] == TypePrimitive)
                {
                    values[i] = layout.Primitives[i] == PrimitiveBoolean ? _r.ReadByte() switch
                    {
                        0 => false,
                        1 => true,
                        _ => throw Unlike("boolean"),
                    } : _r.ReadInt32();
                    continue;
                }
                byte value = _r.ReadByte();
                switch (value)
                {
                    case ObjectNull: values[i] = null; break;
                    case MemberReference: values[i] = Reference(); break;
                    case BinaryObjectString when layout.Types[i] == TypeString:
                        Id(_r.ReadInt32());
                        values[i] = _r.ReadString();
                        break;
                    default: throw Unlike("member value " + value);
                }
            }
            var obj = new Obj(layout, values, _objects);
            Add(id, obj);
            return obj;
        }

        private void Array()
        {
            int id = Id(_r.ReadInt32());
            if (_r.ReadByte() != 0 || _r.ReadInt32() != 1) throw Unlike("array shape");
            int length = _r.ReadInt32();
            // The written 1000 empty class slots take a few bytes; more than the bytes and that margin can hold is no such file.
            if (length < 0 || length > Left + 2048) throw Unlike("array length");
            if (_r.ReadByte() != TypeClass) throw Unlike("array of another kind");
            ClassName();
            Library();
            var entries = new object?[length];
            for (int i = 0; i < length;)
            {
                byte kind = _r.ReadByte();
                switch (kind)
                {
                    case ObjectNull: i++; break;
                    case ObjectNullMultiple256: i += Run(_r.ReadByte(), length - i); break;
                    case ObjectNullMultiple: i += Run(_r.ReadInt32(), length - i); break;
                    case MemberReference: entries[i++] = Reference(); break;
                    case ClassWithMembersAndTypes or ClassWithId: entries[i++] = Class(kind); break;
                    default: throw Unlike("array entry " + kind);
                }
            }
            Add(id, entries);
        }

        /// <summary>A run of empty entries: at least one, and no more than the array has left.</summary>
        private static int Run(int count, int left) => count >= 1 && count <= left ? count : throw Unlike("run of empty entries");
    }
}
