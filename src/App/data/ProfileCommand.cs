using System.Text.Encodings.Web;
using System.Text.Json;

namespace Campus.App.Data;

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
        // Arrays sit between the objects; the reader's own nesting bound stays well inside this.
        MaxDepth = 256,
    };

    /// <summary>Runs the command with the words after "profile" ("show", PATH).</summary>
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        if (args.Length != 2 || args[0] != "show")
        {
            stderr.WriteLine("usage: profile show PATH");
            return 2;
        }
        var path = args[1];
        if (!File.Exists(path))
        {
            stderr.WriteLine($"profile show: no such file: {path}");
            return 1;
        }

        string json;
        try
        {
            // The whole text is made before any of it is printed: a failure prints no half profile.
            json = JsonSerializer.Serialize(SaveFile.ReadFile(path), Json);
        }
        catch (Exception e) when (e is SaveFileException or IOException or UnauthorizedAccessException or JsonException)
        {
            stderr.WriteLine($"profile show: {path} is not a readable profile: {e.Message}");
            return 1;
        }

        stdout.WriteLine(json);
        return 0;
    }
}
