/*
 * Passes argument lists to ServerCommandLine.Run together with a start callback that only notes it
 * was called, so exit code, both outputs and the decision to start can be checked without a
 * listening server. A refused command line also goes to ServerCommandLine.Read, which has to throw
 * for it. The last test builds the real application and reads its bound ServerSettings back.
 */
using Campus.Servers.Infrastructure;
using Campus.Shared;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Options;

namespace Campus.Servers.Tests;

/// <summary>The servers' command line: help and version, settings in both forms, anything unknown refused before a start.</summary>
public sealed class CommandLineTests
{
    private static (int Code, string Out, string Err, bool Served) Run(params string[] args)
    {
        // Set only by the callback, so false proves that Run returned without trying to start.
        var served = false;
        var (output, error) = (new StringWriter(), new StringWriter());
        var code = ServerCommandLine.Run(args, _ => { served = true; return 0; }, output, error);
        return (code, output.ToString(), error.ToString(), served);
    }

    [Theory]
    [InlineData("--help", "--seed-posts <N>")]
    [InlineData("--help --urls http://127.0.0.1:1", "--reset")]
    [InlineData("--version", "1.0.0")]
    [InlineData("push --help", "--command <COMMAND>")]
    public void Help_and_version_print_and_start_nothing(string args, string shown)
    {
        // Split at spaces, "push --help" becomes two arguments; a case here cannot hold a value
        // with a space in it.
        var (code, output, error, served) = Run(args.Split(' '));
        Assert.Equal((0, "", false), (code, error, served));
        Assert.Contains(shown, output);
    }

    [Theory]
    [InlineData("--reseet", "'--reseet'")]
    [InlineData("--reset --urls", "--urls")]
    [InlineData("--seed-posts many", "--seed-posts")]
    [InlineData("--Campus:ApiPasword x", "'--Campus:ApiPasword'")]
    [InlineData("--unknown --urls http://127.0.0.1:1", "'--unknown'")]
    [InlineData("push --param 12", "--command")]
    [InlineData("push --command news --colour red", "'--colour'")]
    public void An_unknown_option_or_a_missing_value_is_refused_with_its_name_and_starts_nothing(string args, string named)
    {
        var (code, output, error, served) = Run(args.Split(' '));
        Assert.Equal((CommandLines.UsageError, "", false), (code, output, served));
        // The culprit must be named in the first line, so an option list further down cannot
        // satisfy the check by accident.
        Assert.Contains(named, error.Split('\n')[0]);
        Assert.Contains("--help", error);
        Assert.Throws<ArgumentException>(() => ServerCommandLine.Read(args.Split(' ')));
    }

    [Fact]
    public void Settings_in_both_forms_and_the_own_options_reach_the_application()
    {
        var data = Path.Combine(Path.GetTempPath(), "campus-servers-tests", Guid.NewGuid().ToString("N"));
        try
        {
            Assert.True(Run("--urls", "http://127.0.0.1:0", "--data", data, "--Campus:FeedSize", "7").Served);
            // Covers "--key value" and "--key=value". Configuration keys ignore case, so
            // "--campus:mailDomain" sets MailDomain, and only the first "=" separates:
            // "DoormanKey=a=b" gives "a=b".
            var app = ServerApp.Build(["--urls", "http://127.0.0.1:0", "--data", data, "--Campus:FeedSize", "7", "--campus:mailDomain=mail.example", "--Campus:DoormanKey=a=b"]);
            var s = app.Services.GetRequiredService<IOptions<ServerSettings>>().Value;
            Assert.Equal((7, "mail.example", "a=b", data), (s.FeedSize, s.MailDomain, s.DoormanKey, s.DataDir));
        }
        finally
        {
            // Pooled SQLite connections keep the database file open, which can block deleting the
            // folder.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            if (Directory.Exists(data)) Directory.Delete(data, true);
        }
    }
}
