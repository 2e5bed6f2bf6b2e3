/*
 * Runs the "show" command in-process with string writers in place of the console and checks its
 * exit code, output and error text. Code 0 means the profile was printed, 1 that the file could
 * not be read as one, 2 that the arguments were wrong. The ProfileSandbox supplies the folder and
 * the profile that is saved there.
 */
using System.Text.Json;
using Campus.App.Data;

namespace Campus.App.Tests.Data;

[Collection(ProfileState.Name)]
public sealed class ProfileCommandTests : IDisposable
{
    private readonly ProfileSandbox _box = new();

    public void Dispose() => _box.Dispose();

    private static (int Code, string Out, string Err) Run(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = ProfileCommand.Run(args, stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }

    [Fact]
    public void Show_prints_the_save_file_as_json_with_the_profile_field_names()
    {
        // Rich also makes its profile the current one, which is what Save writes.
        ProfileFixtures.Rich();
        UserProfile.Save();

        var (code, output, err) = Run("show", _box.SavePath);

        Assert.Equal(0, code);
        Assert.Equal("", err);
        Assert.Contains("\"name\": \"Kovács Árvíztűrő\"", output);  // readable, accents as they are
        var json = JsonDocument.Parse(output).RootElement;
        Assert.True(json.GetProperty("logged").GetBoolean());
        Assert.Equal(4711, json.GetProperty("user").GetProperty("id").GetInt32());
        Assert.Equal("érvényes", json.GetProperty("user").GetProperty("tickets")[0].GetProperty("ticketState").GetProperty("name").GetString());
        Assert.Equal(1000, json.GetProperty("classes").GetArrayLength());
        Assert.Equal("AOK{1}a", json.GetProperty("classes")[0].GetProperty("classKey").GetString());
        // An empty slot is printed as null instead of being left out, so an index in the JSON is
        // the slot number.
        Assert.Equal(JsonValueKind.Null, json.GetProperty("classes")[1].ValueKind);
        // Rich moved panel 0 down one place, so id 1 comes first, and switched panel 4 off.
        Assert.Equal(1, json.GetProperty("dashboardState")[0].GetProperty("id").GetInt32());
        Assert.False(json.GetProperty("dashboardState")[4].GetProperty("state").GetBoolean());
    }

    [Theory]
    [InlineData("garbage", 1, "is not a readable profile")]
    [InlineData("missing", 1, "no such file")]
    public void Show_of_a_file_that_is_no_profile_fails_with_a_message(string kind, int expectedCode, string message)
    {
        var path = Path.Combine(_box.Folder, "x.save");
        // The "missing" case writes nothing. The garbage is valid JSON, which shows that the
        // printed form is not accepted as a save file.
        if (kind == "garbage") File.WriteAllText(path, "{\"logged\":true}");

        var (code, output, err) = Run("show", path);

        Assert.Equal(expectedCode, code);
        Assert.Equal("", output);
        Assert.Contains(message, err);
        Assert.Contains(path, err);
    }

    [Theory]
    [InlineData]
    [InlineData("show")]
    [InlineData("print", "x")]
    [InlineData("show", "a", "b")]
    public void Wrong_usage_says_how_to_call_it(params string[] args)
    {
        // The cases are no argument, no path, an unknown command and one argument too many.
        var (code, _, err) = Run(args);

        Assert.Equal(2, code);
        Assert.Contains("usage: profile show PATH", err);
    }
}
