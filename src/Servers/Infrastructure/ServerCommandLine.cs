using System.CommandLine;
using System.Globalization;
using Campus.Servers.Push;
using Campus.Servers.Seed;
using Campus.Shared;

namespace Campus.Servers.Infrastructure;

/// <summary>
/// The servers' command line: "--urls", "--data DIR", "--reset", "--seed-posts N", every setting as
/// "--Campus:Name value", and the command "push …" (see <see cref="PushCommandLine"/>). "--help" and "--version"
/// as usual; an unknown option or a malformed value is refused before anything starts.
/// </summary>
public sealed class ServerCommandLine
{
    /// <summary>The settings the command line has options of its own for.</summary>
    private static readonly string[] OwnOptions = [nameof(ServerSettings.DataDir), nameof(ServerSettings.Reset), nameof(ServerSettings.SeedPosts)];

    private readonly Option<string> urls = new("--urls") { Description = "The addresses to listen on (default " + ServerApp.DefaultUrl + ")", HelpName = "URLS" };
    private readonly Option<string> data = new("--data") { Description = "The data folder (default " + ServerSettings.DefaultDataDir + ")", HelpName = "DIR" };
    private readonly Option<bool> reset = new("--reset") { Description = "Delete the database and pictures and seed the demo anew" };
    private readonly Option<string> seedPosts = new("--seed-posts") { Description = "On a first start or with --reset, seed N older posts with pictures after the demo's own", HelpName = "N" };
    private readonly Option<string> logLevel = new("--log-level") { Description = "The least level logged: Debug (with failed requests' stack traces), Information, Warning or Error", HelpName = "LEVEL" };
    private readonly List<Option<string>> settings = CommandLines.SettingOptions(SettingNames, ServerSettings.Section + ":");

    public RootCommand Root { get; }

    /// <summary>The names of the settings (the section "Campus" of appsettings.json) other than those above.</summary>
    public static IEnumerable<string> SettingNames =>
        typeof(ServerSettings).GetProperties().Where(p => p.CanWrite && !OwnOptions.Contains(p.Name)).Select(p => p.Name);

    public ServerCommandLine(Func<ParseResult, int> serve)
    {
        seedPosts.Validators.Add(r =>
        {
            if (SeedCount(r.GetValueOrDefault<string>()) is null) r.AddError("--seed-posts takes a number from 0 to " + DemoSeed.MaxExtraPosts);
        });
        Root = new RootCommand("The local campus servers: content API, app backend, faculty website, sign-in pages and push channel.\n\n"
            + CommandLines.SettingsHelp(SettingNames, "the section Campus of appsettings.json", "--Campus:FeedSize 50", ServerSettings.Section + ":"));
        CommandLines.VersionOf(Root, typeof(ServerCommandLine).Assembly);
        logLevel.AcceptOnlyFromAmong("Trace", "Debug", "Information", "Warning", "Error", "Critical", "None");
        foreach (var option in new Option[] { urls, data, reset, seedPosts, logLevel }) Root.Options.Add(option);
        foreach (var option in settings) Root.Options.Add(option);
        Root.Subcommands.Add(PushCommandLine.Command("push"));
        Root.SetAction(serve);
    }

    /// <summary>
    /// What a server start takes from a command line: the configuration arguments ("--Name=value") and its own
    /// options. An <see cref="ArgumentException"/> names what could not be read.
    /// </summary>
    public static (string[] Configuration, string? DataDir, bool Reset, string? SeedPosts) Read(string[] args)
    {
        var line = new ServerCommandLine(_ => 0);
        var result = line.Root.Parse(CommandLines.Normalize(args, line.Root));
        if (result.Errors.Count > 0) throw new ArgumentException(string.Join("; ", result.Errors.Select(e => e.Message)));
        if (result.CommandResult.Command != line.Root) throw new ArgumentException("a command is not a server start: " + result.CommandResult.Command.Name);
        var configuration = CommandLines.SettingArguments(result, line.settings).ToList();
        if (result.GetValue(line.urls) is { } u) configuration.Add("--urls=" + u);
        if (result.GetValue(line.logLevel) is { } level) configuration.Add("--Logging:LogLevel:Default=" + level);
        return (configuration.ToArray(), result.GetValue(line.data), result.GetValue(line.reset),
            SeedCount(result.GetValue(line.seedPosts))?.ToString(CultureInfo.InvariantCulture));
    }

    private static int? SeedCount(string? text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n <= DemoSeed.MaxExtraPosts ? n : null;

    /// <summary>Runs the command line: the servers (<paramref name="serve"/>, given the arguments), a command, help or version.</summary>
    public static int Run(string[] args, Func<string[], int> serve, TextWriter output, TextWriter error) =>
        CommandLines.Run(new ServerCommandLine(_ => serve(args)).Root, args, output, error);
}
