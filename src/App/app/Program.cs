using System.CommandLine;
using Campus.Engine;
using Campus.Shared;

namespace Campus.App;

/// <summary>The program's entry: the command line (see <see cref="AppCommandLine"/>) runs the app or a command.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        CrashReport.Install();
        try
        {
            return AppCommandLine.Run(args, Console.Out, Console.Error);
        }
        catch (Exception ex)
        {
            CrashReport.Report(ex);
            PlatformLog.CloseFile();
            return 1;
        }
    }
}

/// <summary>
/// The app's command line. Without arguments the app runs in its window. Options: "--tour DIR" saves a screenshot
/// of every screen and dialog into DIR and exits; "--frame-stats" prints frame times; "--frames N" stops after N
/// frames; "--screen NAME" opens that screen after start-up; "--headless" runs without a window; "--doorman" starts
/// the doorman's ticket check; every setting is "--Name value" (see <see cref="AppSettings"/>). The command
/// "profile show PATH" prints a save file as JSON. "--help" and "--version" as usual; anything else is refused.
/// </summary>
public sealed class AppCommandLine
{
    private readonly Option<string> tour = new("--tour") { Description = "Visit every screen and dialog, save a PNG of each into DIR, and exit", HelpName = "DIR" };
    private readonly Option<bool> frameStats = new("--frame-stats") { Description = "Print the frame times every 5 s and at exit" };
    private readonly Option<int> frames = new("--frames") { Description = "Stop after N frames", HelpName = "N" };
    private readonly Option<string> screen = new("--screen") { Description = "Open a screen after start-up, such as \"Canvas Map\"", HelpName = "NAME" };
    private readonly Option<bool> headless = new("--headless") { Description = "Run on the headless host, without a window" };
    private readonly Option<bool> doorman = new("--doorman") { Description = "Start the doorman's ticket check (the setting --Doorman true)" };
    private readonly List<Option<string>> settings;

    public RootCommand Root { get; }

    /// <param name="run">Runs the app with the options of the run and the settings' arguments ("--Name=value").</param>
    public AppCommandLine(Func<RunOptions, string[], int> run)
    {
        // "--doorman" is the short flag; the setting itself keeps its own name only.
        settings = CommandLines.SettingOptions(AppSettings.Names.Where(n => n != nameof(AppSettings.Doorman)));
        settings.Add(new Option<string>("--" + nameof(AppSettings.Doorman)) { Hidden = true });

        Root = new RootCommand("The campus app: news and events, community, search, timetable, campus map, profile, tickets and the doorman's ticket check.\n\n"
            + CommandLines.SettingsHelp(AppSettings.Names, "appsettings.json", "--WindowWidth 390"));
        CommandLines.VersionOf(Root, typeof(AppCommandLine).Assembly);
        foreach (var option in new Option[] { tour, frameStats, frames, screen, headless, doorman }) Root.Options.Add(option);
        foreach (var option in settings) Root.Options.Add(option);
        Root.SetAction(result =>
        {
            var settingArgs = CommandLines.SettingArguments(result, settings).ToList();
            // Doorman mode is a setting; the short option stands for "--Doorman true".
            if (result.GetValue(doorman)) settingArgs.Add("--Doorman=true");
            return run(Options(result), settingArgs.ToArray());
        });

        var path = new Argument<string>("PATH") { Description = "The save file (vivori.save)" };
        var show = new Command("show", "Print a save file as JSON") { path };
        show.SetAction(result => Data.ProfileCommand.Run(["show", result.GetValue(path)!], result.InvocationConfiguration.Output, result.InvocationConfiguration.Error));
        Root.Subcommands.Add(new Command("profile", "Commands on save files") { show });
    }

    private RunOptions Options(ParseResult result) =>
        new(result.GetValue(tour), result.GetValue(frameStats), result.GetValue(frames), result.GetValue(headless), result.GetValue(screen));

    /// <summary>Runs the command line: the app, a command, help or version; an unknown or malformed option is refused.</summary>
    public static int Run(string[] args, TextWriter output, TextWriter error) =>
        CommandLines.Run(new AppCommandLine((options, settingArgs) => AppRunner.Run(AppSettings.Load(settingArgs), options)).Root, args, output, error);
}

/// <summary>Options of a run that are not settings.</summary>
/// <param name="TourDir">"--tour DIR": the folder the tour's pictures go to.</param>
/// <param name="FrameStats">"--frame-stats": print frame times every few seconds and at exit.</param>
/// <param name="MaxFrames">"--frames N": stop after N frames (0: run until closed).</param>
/// <param name="Headless">"--headless": run on the headless host, without a window.</param>
/// <param name="Screen">"--screen NAME": the screen to open once start-up is done (such as "Canvas Map").</param>
public sealed record RunOptions(string? TourDir, bool FrameStats, int MaxFrames, bool Headless = false, string? Screen = null)
{
    /// <summary>The run's options and the settings' arguments of a command line that runs the app; an
    /// <see cref="ArgumentException"/> names what could not be read.</summary>
    public static (RunOptions, string[]) Parse(string[] args)
    {
        (RunOptions, string[])? parsed = null;
        var line = new AppCommandLine((options, settingArgs) => { parsed = (options, settingArgs); return 0; });
        var error = new StringWriter();
        if (CommandLines.Run(line.Root, args, TextWriter.Null, error) != 0 || parsed is null)
            throw new ArgumentException(error.ToString().Trim());
        return parsed.Value;
    }
}
