/*
 * Drives the command line without starting the app. Run builds a fresh AppCommandLine around a
 * callback that only records the RunOptions and settings handed to it, then parses the arguments
 * with output and error captured in two strings. Options that stay null therefore mean the
 * callback was not reached, which is how the help, refusal and profile tests show that no run
 * began.
 */
using Campus.Shared;

namespace Campus.App.Tests.Shell;

/// <summary>The app's command line: help and version, options and settings read, anything unknown refused before a run.</summary>
public sealed class CommandLineTests
{
    private static (int Code, string Out, string Err, RunOptions? Options, string[]? Settings) Run(params string[] args)
    {
        RunOptions? options = null;
        string[]? settings = null;
        var line = new AppCommandLine((o, s) => { (options, settings) = (o, s); return 0; });
        var (output, error) = (new StringWriter(), new StringWriter());
        var code = CommandLines.Run(line.Root, args, output, error);
        return (code, output.ToString(), error.ToString(), options, settings);
    }

    [Theory]
    [InlineData("--help", "--tour <DIR>")]
    [InlineData("-h", "WindowWidth")]
    [InlineData("--version", "1.0.0")]
    [InlineData("profile --help", "show")]
    public void Help_and_version_print_and_run_nothing(string args, string shown)
    {
        // Splitting at spaces means an inline case cannot hold a value with a space in it; such a
        // value has to be passed as its own argument, as "Canvas Map" is further down.
        var (code, output, error, options, _) = Run(args.Split(' '));
        Assert.Equal((0, ""), (code, error));
        Assert.Contains(shown, output);
        Assert.Null(options);
    }

    [Theory]
    [InlineData("--reseet", "'--reseet'")]
    [InlineData("--tour", "--tour")]
    [InlineData("--frames x", "'x'")]
    [InlineData("--WindowWidth", "--WindowWidth")]
    [InlineData("--help-me", "'--help-me'")]
    [InlineData("--tour /tmp/t --Servres http://127.0.0.1:1", "'--Servres'")]
    [InlineData("profile", "command")]
    [InlineData("profile show", "PATH")]
    [InlineData("profile show a b", "'b'")]
    public void An_unknown_option_or_a_missing_or_malformed_value_is_refused_with_its_name_and_runs_nothing(string args, string named)
    {
        var (code, output, error, options, _) = Run(args.Split(' '));
        Assert.Equal((CommandLines.UsageError, ""), (code, output));
        // The name must stand in the first error line, so a later usage text that happens to list
        // the option cannot satisfy the check.
        Assert.Contains(named, error.Split('\n')[0]);
        Assert.Contains("--help", error);
        Assert.Null(options);
    }

    [Fact]
    public void Run_options_and_every_setting_form_reach_the_run()
    {
        var (code, _, error, options, settings) = Run("--tour", "/tmp/tour", "--frames", "30", "--screen", "Canvas Map", "--headless", "--doorman",
            "--WindowWidth", "390", "--windowheight=700", "--servers", "http://127.0.0.1:7000/", "--ConnectTimeoutSeconds", "3", "--Pictures", "");
        Assert.Equal((0, ""), (code, error));
        // Only the second value has no option in the call above, so it keeps its false.
        Assert.Equal(new RunOptions("/tmp/tour", false, 30, true, "Canvas Map"), options);
        var s = AppSettings.Load(settings!, Path.GetTempPath());
        // The forms mixed here are a separate value, one joined by "=", names in another case, a
        // bare switch read as true and an empty value kept as empty. The server's closing slash is
        // not doubled before "api".
        Assert.Equal((390, 700, "http://127.0.0.1:7000/api", 3.0, true, ""), (s.WindowWidth, s.WindowHeight, s.ContentApi, s.Limits.ConnectSeconds, s.Doorman, s.Pictures));
    }

    [Fact]
    public void Profile_show_runs_the_save_file_command()
    {
        // The random part keeps the name from matching a file left in the temp folder.
        var missing = Path.Combine(Path.GetTempPath(), "campus-no-such-save-" + Guid.NewGuid().ToString("N"));
        var (code, _, error, options, _) = Run("profile", "show", missing);
        Assert.Equal(1, code);
        Assert.Contains("no such file", error);
        Assert.Null(options);
    }
}
