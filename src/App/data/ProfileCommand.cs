using System.Text.Encodings.Web;
using System.Text.Json;

namespace GameUtils;

/// <summary>
/// The command "profile show PATH": prints a save file as indented JSON with the profile's field
/// names. Exit code 0 on success, 1 for a file that is missing or not a profile, 2 for wrong usage.
/// </summary>
public static class ProfileCommand
{
    private static readonly JsonSerializerOptions Json = new()
    {
        IncludeFields = true,
        WriteIndented = true,
        // Names and texts are shown as they are (accents included); the output goes to a terminal, not a page.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>True when the command line asks for this command (its first word is "profile").</summary>
    public static bool Matches(string[] args) => args.Length > 0 && args[0] == "profile";

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        if (args.Length != 3 || args[0] != "profile" || args[1] != "show")
        {
            stderr.WriteLine("usage: profile show PATH");
            return 2;
        }
        var path = args[2];
        if (!File.Exists(path))
        {
            stderr.WriteLine($"profile show: no such file: {path}");
            return 1;
        }

        UserProfile.SavedProfile profile;
        try
        {
            profile = SaveFile.Read(File.ReadAllBytes(path));
        }
        catch (Exception e) when (e is SaveFileException or IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"profile show: {path} is not a readable profile: {e.Message}");
            return 1;
        }

        stdout.WriteLine(JsonSerializer.Serialize(profile, Json));
        return 0;
    }
}
