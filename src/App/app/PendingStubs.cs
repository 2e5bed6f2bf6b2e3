// Stand-ins for the profile store and the translations until they land.
using Campus.Engine;

namespace GameUtils;

public static class UserProfile
{
    public sealed class SavedProfile { public string language = "en"; }
    public static SavedProfile? profile;
    public static void Init() => profile = new SavedProfile();
    public static int CountClasses() => 0;
}

public static class Language
{
    public static void Translate() { }
    public static string Find(string id) => id;
}
