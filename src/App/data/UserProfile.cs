using System.Globalization;
using Campus.App.Net;
using Campus.App.Platform;
using Campus.Engine;

namespace Campus.App.Data;

/// <summary>
/// The one profile the app keeps between runs, its save file and its operations. Main thread only.
/// The class operations save by themselves; callers of the dashboard operations save afterwards.
/// </summary>
public static class UserProfile
{
    [Serializable]
    public class SavedProfile
    {
        public bool logged;
        public ServerUser? user;
        public ServerClassItem?[]? classes;
        public string? token;
        public DashboardState[]? dashboardState;
    }

    [Serializable]
    public struct DashboardState
    {
        public int id;
        public bool state;
    }

    public const int ClassSlots = 1000;
    public const string SaveFileName = "/vivori.save";

    private sealed class Loaded { public SavedProfile? profile; }

    // The app's run has one profile; each test's flow of work has its own.
    private static readonly FlowLocal<Loaded> PerFlow = new(() => new Loaded());

    /// <summary>The profile; null until <see cref="Init"/> runs when the root component is enabled.</summary>
    public static SavedProfile profile { get => PerFlow.Value.profile!; set => PerFlow.Own.profile = value; }

    // ---- Platform seams, read from the app's platform services; tests replace them ----

    /// <summary>The app's private storage folder.</summary>
    internal static Func<string> StorageFolder = () => AppPlatform.PersistentDataPath;

    internal static Action<string> PlatformLog = Campus.Engine.PlatformLog.Info;

    /// <summary>The device's system language as a two-letter code ("de", "hu", "en", ...).</summary>
    internal static Func<string> DeviceLanguage = () => AppPlatform.Device.SystemLanguage;

    internal static Func<string> AppVersion = () => AppPlatform.Device.AppVersion;

    public static string SavePath => StorageFolder() + SaveFileName;

    /// <summary>Test hook: runs after the new file is complete in its temporary place, before it replaces the old one.</summary>
    internal static Action? BeforeReplace;

    // ---- Start-up, load and save ----

    public static void Init()
    {
        PlatformLog("User profile init - app version " + AppVersion());
        if (!Load())
        {
            PlatformLog("Not loaded, creating new...");
            var language = DetectLanguage();
            profile = NewProfile(language);
            PlatformLog("Detected language: " + language);
        }
        Save();
        SignInToken.Load();
    }

    /// <summary>
    /// Reads the save file into <see cref="profile"/>; false when there is none. A file that cannot
    /// be read is moved aside (kept, never deleted) and counts as none.
    /// </summary>
    public static bool Load()
    {
        var path = SavePath;
        PlatformLog("User profile load");
        PlatformLog(Path.GetFullPath(path));
        if (!File.Exists(path)) return false;

        SavedProfile loaded;
        try
        {
            loaded = SaveFile.ReadFile(path);
        }
        catch (Exception e) when (e is SaveFileException or IOException or UnauthorizedAccessException)
        {
            KeepUnreadable(path, e.Message);
            return false;
        }

        profile = loaded;
        // The app never runs without a user record; an old or damaged file may lack one.
        profile.user ??= new ServerUser { language = DetectLanguage() };

        var old = profile.classes;
        if (old is null || old.Length < ClassSlots)
        {
            profile.classes = new ServerClassItem?[ClassSlots];
            // The same rules as AddClass (no key, later duplicates dropped), with one save at the end.
            if (old is not null)
                foreach (var c in old)
                    if (c is not null) PutClass(c);
            Save();
        }

        PlatformLog("Loaded user id: " + profile.user.id);
        PlatformLog("Loaded user logged: " + (profile.logged ? "True" : "False"));

        if (profile.dashboardState is null || profile.dashboardState.Length != Settings.dashboardPanelNames.Length)
            CreateDefaultDashboardState();
        return true;
    }

    /// <summary>
    /// Writes the profile to a temporary file beside the save file and then puts it in the save
    /// file's place in one rename, so that a crash at any moment leaves the old or the new profile.
    /// </summary>
    public static void Save()
    {
        if (profile is null) return;
        var path = SavePath;
        var temp = path + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            var bytes = SaveFile.Write(profile);
            using (var fs = new FileStream(temp, OwnerOnly.NewFile()))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            BeforeReplace?.Invoke();
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The old file is untouched; the profile in memory stays and the next save tries again.
            PlatformLog("User profile save failed: " + e.Message);
            TryDelete(temp);
        }
    }

    /// <summary>"de" or "hu" on a German or Hungarian device, "en" on any other.</summary>
    private static string DetectLanguage()
    {
        var device = (DeviceLanguage() ?? "").ToLowerInvariant();
        return device.StartsWith("de", StringComparison.Ordinal) ? "de" : device.StartsWith("hu", StringComparison.Ordinal) ? "hu" : "en";
    }

    private static void KeepUnreadable(string path, string reason)
    {
        var aside = path + ".unreadable-" + AppClock.LocalNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        for (int n = 2; File.Exists(aside); n++)
            aside = path + ".unreadable-" + AppClock.LocalNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture) + "-" + n;
        try
        {
            File.Move(path, aside);
            PlatformLog($"User profile could not be read ({reason}); kept as {Path.GetFileName(aside)}, starting a new profile");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            PlatformLog($"User profile could not be read ({reason}) nor moved aside: {e.Message}");
        }
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    internal static SavedProfile NewProfile(string language) => new()
    {
        logged = false,
        token = null,
        user = new ServerUser { language = language },
        classes = new ServerClassItem?[ClassSlots],
        dashboardState = DefaultDashboardState(),
    };

    // ---- Dashboard panels ----

    private static DashboardState[] DefaultDashboardState()
    {
        var states = new DashboardState[Settings.dashboardPanelNames.Length];
        for (int i = 0; i < states.Length; i++) states[i] = new DashboardState { id = i, state = true };
        return states;
    }

    public static void CreateDefaultDashboardState() => profile.dashboardState = DefaultDashboardState();

    private static readonly string[][] DashboardItems =
    [
        ["News Title", "News Side Scroll"],
        ["Poll Item"],
        ["Events Title", "Events Side Scroll"],
        ["Well Being Title", "Well Being Side Scroll"],
        ["Social Title", "Social Side Scroll"],
        ["My Classes Title", "My Class Day1", "My Class Day2", "My Class Day3", "My Class Day4",
            "My Class Day5", "My Class Day6", "My Class Day7"],
    ];

    /// <summary>The dashboard element names of panel <paramref name="id"/>, or null for an unknown id.</summary>
    public static string[]? GetDashboardItems(int id) =>
        id >= 0 && id < DashboardItems.Length ? (string[])DashboardItems[id].Clone() : null;

    private static int IndexOfPanel(int id, int from, int to)
    {
        var states = profile.dashboardState;
        if (states is null) return -1;
        for (int i = from; i <= to && i < states.Length; i++)
            if (states[i].id == id) return i;
        return -1;
    }

    public static void ToggleDashboardPanel(int id)
    {
        int i = IndexOfPanel(id, 0, int.MaxValue - 1);
        if (i >= 0) profile.dashboardState![i].state = !profile.dashboardState[i].state;
    }

    public static void MoveUpDashboardPanel(int id)
    {
        int p = IndexOfPanel(id, 1, 5);
        if (p >= 1) Swap(p, p - 1);
    }

    public static void MoveDownDashboardPanel(int id)
    {
        var states = profile.dashboardState;
        int p = IndexOfPanel(id, 0, 4);
        if (p >= 0 && p + 1 < states!.Length) Swap(p, p + 1);
    }

    private static void Swap(int a, int b)
    {
        var s = profile.dashboardState!;
        (s[a], s[b]) = (s[b], s[a]);
    }

    public static bool GetDashboardPanelState(int id)
    {
        int i = IndexOfPanel(id, 0, int.MaxValue - 1);
        return i >= 0 && profile.dashboardState![i].state;
    }

    // ---- Marked classes ----

    public static int CountClasses()
    {
        int n = 0;
        foreach (var c in profile.classes ?? [])
            if (c?.classId is not null) n++;
        return n;
    }

    public static int FindClass(string? classKey)
    {
        var classes = profile.classes;
        if (classes is null) return -1;
        for (int i = 0; i < classes.Length; i++)
            if (classes[i] is { } c && c.classKey == classKey) return i;
        return -1;
    }

    public static void AddClass(ServerClassItem classItem)
    {
        if (PutClass(classItem)) Save();
    }

    private static bool PutClass(ServerClassItem classItem)
    {
        if (classItem.classKey is null || FindClass(classItem.classKey) >= 0) return false;
        var classes = profile.classes ??= new ServerClassItem?[ClassSlots];
        int free = Array.IndexOf(classes, null);
        if (free < 0)
        {
            PlatformLog("Could not add class " + classItem.classKey);
            return false;
        }
        classes[free] = classItem;
        return true;
    }

    public static void RemoveClass(ServerClassItem classItem)
    {
        int i = FindClass(classItem.classKey);
        if (i < 0) return;
        profile.classes![i] = null;
        Save();
    }

    public static void DeleteSemester(string? semester)
    {
        var classes = profile.classes;
        if (classes is not null)
            for (int i = 0; i < classes.Length; i++)
                if (classes[i] is { } c && c.semester == semester) classes[i] = null;
        Save();
    }

    public static string GetClassKeys()
    {
        var sb = new System.Text.StringBuilder();
        foreach (var c in profile.classes ?? [])
            if (c is not null) sb.Append(c.classKey).Append(',');
        return sb.ToString();
    }

    // ---- Reactions ----

    public static int GetLikeValue(int postId, int commentId)
    {
        var likes = profile.user?.likes;
        if (likes is null) return 0;
        foreach (var like in likes)
        {
            if (like is null || like.status != 1) continue;
            if (postId != 0 && like.post is not null && like.post.id == postId) return like.likeValue;
            if (commentId != 0 && like.comment is not null && like.comment.id == commentId) return like.likeValue;
        }
        return 0;
    }
}
