namespace GameUtils;

public static partial class Utils
{
    /// <summary>The app language as requests send it: the profile's language, or "hu" when it has none.</summary>
    public static string GetLanguage()
    {
        var language = UserProfile.profile?.user?.language;
        return string.IsNullOrEmpty(language) ? "hu" : language;
    }
}
