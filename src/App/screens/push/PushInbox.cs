using System.Text.Json.Serialization;
using System.Text.Json;
using Campus.App.Data;
using Campus.Engine;

namespace Campus.App.Screens.Push;

/// <summary>One kept push message: what it opens, the title its banner showed, when it came and whether it was seen.</summary>
public sealed class PushInboxEntry
{
    public string id { get; set; } = "";
    public string command { get; set; } = "";
    public string param { get; set; } = "";
    public string title { get; set; } = "";
    /// <summary>When the message came, as the app's local time "yyyy-MM-dd HH:mm".</summary>
    public string received { get; set; } = "";
    public bool read { get; set; }
}

/// <summary>
/// The last <see cref="Capacity"/> push messages, newest first, kept across runs in one file in the storage folder that
/// only the user's account can read. A missing or unreadable file is an empty list (an unreadable one is set aside,
/// not overwritten). A message that is kept already (the same id, command and parameter) is not kept again: the
/// channel sends a message again until its acknowledgement arrives, also across runs. Main thread only.
/// </summary>
public static class PushInbox
{
    public const int Capacity = 50;
    public const string FileName = "/vivori.messages";
    private const int MaxFileBytes = 512 * 1024;
    private const int MaxTitle = 200;

    private static readonly JsonSerializerOptions Json = new() { DefaultIgnoreCondition = JsonIgnoreCondition.Never };
    private sealed class Kept
    {
        public List<PushInboxEntry>? entries;
        public string? loadedFrom;
        public Action? changed;
    }

    // The messages of this flow of work (the app's run, one test), with the screens that listen to them.
    private static readonly FlowLocal<Kept> PerFlow = new(() => new Kept());

    private static List<PushInboxEntry>? entries { get => PerFlow.Value.entries; set => PerFlow.Own.entries = value; }
    private static string? loadedFrom { get => PerFlow.Value.loadedFrom; set => PerFlow.Own.loadedFrom = value; }

    public static string FilePath => UserProfile.StorageFolder() + FileName;

    /// <summary>The kept messages, newest first (read from the file on first use in a storage folder).</summary>
    public static IReadOnlyList<PushInboxEntry> Entries => Loaded();

    /// <summary>Messages not yet seen in the list or opened.</summary>
    public static int Unread => Loaded().Count(e => !e.read);

    /// <summary>Raised after every change (a new message, a title, messages seen).</summary>
    public static event Action? Changed
    {
        add => PerFlow.Own.changed += value;
        remove => PerFlow.Own.changed -= value;
    }

    public static bool Contains(string id, string command, string param) =>
        id.Length > 0 && Loaded().Any(e => e.id == id && e.command == command && e.param == param);

    /// <summary>Keeps a new message at the top (the oldest beyond the capacity goes); null when it is kept already.</summary>
    public static PushInboxEntry? Add(string id, string command, string param, string title)
    {
        if (Contains(id, command, param)) return null;
        var list = Loaded();
        var entry = new PushInboxEntry
        {
            id = id, command = command, param = param, title = Clip(title),
            received = AppClock.LocalNow.ToString("yyyy-MM-dd HH:mm", System.Globalization.CultureInfo.InvariantCulture),
        };
        list.Insert(0, entry);
        if (list.Count > Capacity) list.RemoveRange(Capacity, list.Count - Capacity);
        Save();
        return entry;
    }

    /// <summary>Gives a kept message the title of the item it opens, once it is known.</summary>
    public static void SetTitle(PushInboxEntry entry, string title)
    {
        title = Clip(title);
        if (title.Length == 0 || entry.title == title || !Loaded().Contains(entry)) return;
        entry.title = title;
        Save();
    }

    public static void MarkRead(PushInboxEntry entry)
    {
        if (entry.read) return;
        entry.read = true;
        Save();
    }

    public static void MarkAllRead()
    {
        var list = Loaded();
        if (list.All(e => e.read)) return;
        foreach (var e in list) e.read = true;
        Save();
    }

    /// <summary>Forgets what is in memory, so the next use reads the file again (a restart, in tests).</summary>
    public static void Reset()
    {
        entries = null;
        loadedFrom = null;
        PerFlow.Value.changed?.Invoke();
    }

    private static string Clip(string text)
    {
        text = text.ReplaceLineEndings(" ").Trim();
        return text.Length > MaxTitle ? text[..MaxTitle] : text;
    }

    private static List<PushInboxEntry> Loaded()
    {
        var path = FilePath;
        if (entries != null && loadedFrom == path) return entries;
        loadedFrom = path;
        entries = Read(path);
        return entries;
    }

    private static List<PushInboxEntry> Read(string path)
    {
        try
        {
            if (!File.Exists(path)) return [];
            if (new FileInfo(path).Length > MaxFileBytes) throw new InvalidDataException("too large");
            var list = JsonSerializer.Deserialize<List<PushInboxEntry>>(File.ReadAllText(path), Json) ?? [];
            return list.Where(e => e is { id.Length: > 0, command.Length: > 0, param: not null, title: not null, received: not null })
                .Take(Capacity).ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidDataException)
        {
            PlatformLog.Error("push messages could not be read: " + e.GetType().Name);
            // Set aside, so the next save does not overwrite what may still be recovered by hand.
            try { File.Move(path, path + ".unreadable", overwrite: true); }
            catch (Exception m) when (m is IOException or UnauthorizedAccessException) { }
            return [];
        }
    }

    private static void Save()
    {
        var path = FilePath;
        var temp = path + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            // A left-over temporary file would keep its own mode: the new one is created afresh.
            File.Delete(temp);
            using (var stream = new FileStream(temp, OwnerOnly.NewFile()))
                JsonSerializer.Serialize(stream, entries ?? [], Json);
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The list still serves this run; the next change tries again.
            PlatformLog.Error("push messages could not be stored: " + e.GetType().Name);
            try { File.Delete(temp); } catch (Exception d) when (d is IOException or UnauthorizedAccessException) { }
        }
        PerFlow.Value.changed?.Invoke();
    }
}
