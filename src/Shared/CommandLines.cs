using System.CommandLine;
using System.CommandLine.Invocation;
using System.Reflection;

namespace Campus.Shared;

/// <summary>
/// What the app's and the servers' command lines share: settings as options ("--Name value", "--Name=value"),
/// and a run that refuses what it does not know with a clear message before anything starts.
/// </summary>
public static class CommandLines
{
    /// <summary>The exit code of a command line that could not be read.</summary>
    public const int UsageError = 2;

    /// <summary>
    /// One option per setting, "--Name value" (any case: see <see cref="Normalize"/>). Values are taken as text: the settings' own
    /// reader checks them, as it does for the settings file and the environment.
    /// </summary>
    public static List<Option<string>> SettingOptions(IEnumerable<string> names, string prefix = "")
    {
        var options = new List<Option<string>>();
        foreach (var name in names)
        {
            var option = new Option<string>("--" + prefix + name);
            // Listed together in the command's description rather than one help line each.
            option.Hidden = true;
            options.Add(option);
        }
        return options;
    }

    /// <summary>"--version" prints the version of <paramref name="program"/> (by default it is the process's entry,
    /// which under a test host is the host's).</summary>
    public static void VersionOf(RootCommand root, Assembly program)
    {
        var version = program.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
            ?? program.GetName().Version?.ToString() ?? "";
        foreach (var option in root.Options.OfType<VersionOption>()) option.Action = new PrintVersion(version);
    }

    private sealed class PrintVersion(string version) : SynchronousCommandLineAction
    {
        public override int Invoke(ParseResult parseResult)
        {
            parseResult.InvocationConfiguration.Output.WriteLine(version);
            return 0;
        }
    }

    /// <summary>The paragraph of a command's help that names its settings.</summary>
    public static string SettingsHelp(IEnumerable<string> names, string file, string example, string prefix = "") =>
        $"Every setting of {file} is also an option, \"--{prefix}Name value\" or \"--{prefix}Name=value\" (such as \"{example}\"): "
        + string.Join(", ", names) + ".";

    /// <summary>The settings given on the command line, as "--Name=value" for a configuration reader.</summary>
    public static IEnumerable<string> SettingArguments(ParseResult result, IEnumerable<Option<string>> options)
    {
        foreach (var option in options)
            if (result.GetResult(option) is { Implicit: false }) yield return option.Name + "=" + result.GetValue(option);
    }

    /// <summary>
    /// The words with option names in the command's own spelling (settings are read without regard to case, as
    /// the settings file and the environment are) and "--Name=value" split into "--Name" "value" (the parser
    /// would split a name with a colon in it at the colon). Words that name no option of the command or of its
    /// subcommands are left as they are, for the parser to refuse.
    /// </summary>
    public static string[] Normalize(IEnumerable<string> args, Command command)
    {
        var exact = new HashSet<string>(StringComparer.Ordinal);
        var anyCase = new Dictionary<string, string?>(StringComparer.OrdinalIgnoreCase);
        void Add(Command c)
        {
            foreach (var option in c.Options)
                foreach (var name in option.Aliases.Prepend(option.Name))
                {
                    exact.Add(name);
                    // A spelling that two options share apart from case must be typed exactly.
                    anyCase[name] = anyCase.TryGetValue(name, out var other) && other != option.Name ? null : option.Name;
                }
            foreach (var sub in c.Subcommands) Add(sub);
        }
        Add(command);
        var words = new List<string>();
        foreach (var arg in args)
        {
            var equals = arg.IndexOf('=');
            var name = equals > 2 ? arg[..equals] : arg;
            var canonical = !arg.StartsWith("--", StringComparison.Ordinal) ? null
                : exact.Contains(name) ? name
                : anyCase.GetValueOrDefault(name);
            if (canonical is null) { words.Add(arg); continue; }
            words.Add(canonical);
            if (equals > 2) words.Add(arg[(equals + 1)..]);
        }
        return words.ToArray();
    }

    /// <summary>
    /// Parses and runs the command: a command line with errors prints them and "--help" and exits with
    /// <paramref name="usageError"/>, running nothing; otherwise the chosen command's action (or help or version)
    /// runs, and its failures reach the caller.
    /// </summary>
    public static int Run(RootCommand root, string[] args, TextWriter output, TextWriter error, int usageError = UsageError)
    {
        var result = root.Parse(Normalize(args, root));
        return Run(result, root, output, error, usageError);
    }

    public static int Run(ParseResult result, Command command, TextWriter output, TextWriter error, int usageError = UsageError)
    {
        if (result.Errors.Count > 0)
        {
            foreach (var e in result.Errors) error.WriteLine("error: " + e.Message);
            error.WriteLine($"Run '{CommandPath(result)} --help' to see the options.");
            return usageError;
        }
        return result.Invoke(new InvocationConfiguration { EnableDefaultExceptionHandler = false, Output = output, Error = error });
    }

    private static string CommandPath(ParseResult result)
    {
        var names = new List<string>();
        for (var c = result.CommandResult; c is not null; c = c.Parent as System.CommandLine.Parsing.CommandResult)
            names.Insert(0, c.Command is RootCommand root ? root.Name : c.Command.Name);
        return string.Join(' ', names);
    }
}
