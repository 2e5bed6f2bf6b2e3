using Campus.App.Data;

// A part of Utils (its home: app/Utils.Navigation.cs), in the app's root namespace like every part.
namespace Campus.App;

public static partial class Utils
{
    /// <summary>The app language as requests send it: the profile's language, or "hu" when it has none.</summary>
    public static string GetLanguage()
    {
        var language = UserProfile.profile?.user?.language;
        return string.IsNullOrEmpty(language) ? "hu" : language;
    }
}
