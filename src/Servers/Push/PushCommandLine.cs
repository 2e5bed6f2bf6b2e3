using System.CommandLine;
using Campus.Servers.Data;
using Campus.Servers.Infrastructure;
using Campus.Shared;

namespace Campus.Servers.Push;

/// <summary>
/// The admin command line: "push --command news --param 12 [--device TOKEN] [--data DIR]" queues a
/// message in the servers' database; a running server streams it within a second. The store is the
/// servers' own setting (environment variables Campus__Storage and Campus__Postgres, or
/// "--storage postgres --postgres CONNECTION").
/// </summary>
public static class PushCommandLine
{
    /// <summary>The exit code of arguments that could not be read or checked.</summary>
    private const int UsageError = 1;

    /// <summary>The push command: its options and the action that queues the message.</summary>
    public static Command Command(string name) => Fill(new Command(name, "Queue a push message for every device or one"));

    private static T Fill<T>(T command) where T : Command
    {
        var commandName = new Option<string>("--command") { Description = "menu, post, news, event, wellbeing or link", HelpName = "COMMAND", Required = true };
        var param = new Option<string>("--param") { Description = "The command's parameter (an id, a menu, an address)", HelpName = "PARAM", DefaultValueFactory = _ => "" };
        var device = new Option<string>("--device") { Description = "Only this device's push token", HelpName = "TOKEN" };
        var data = new Option<string>("--data") { Description = "The servers' data folder", HelpName = "DIR", DefaultValueFactory = _ => ServerSettings.DefaultDataDir };
        var storage = new Option<string>("--storage") { Description = "sqlite or postgres (default: the setting Campus__Storage)", HelpName = "KIND" };
        var postgres = new Option<string>("--postgres") { Description = "The PostgreSQL connection string (default: the setting Campus__Postgres)", HelpName = "CONNECTION" };
        foreach (var option in new[] { commandName, param, device, data, storage, postgres }) command.Options.Add(option);
        command.SetAction(result =>
        {
            var settings = new ServerSettings
            {
                Storage = result.GetValue(storage) ?? Environment.GetEnvironmentVariable("Campus__Storage") ?? "sqlite",
                Postgres = result.GetValue(postgres) ?? Environment.GetEnvironmentVariable("Campus__Postgres") ?? "",
            };
            return Queue(result.GetValue(commandName)!, result.GetValue(param) ?? "", result.GetValue(device), result.GetValue(data)!, settings,
                result.InvocationConfiguration.Output, result.InvocationConfiguration.Error);
        });
        return command;
    }

    /// <summary>Runs the words after "push".</summary>
    public static int Run(string[] args) =>
        CommandLines.Run(Fill(new RootCommand("Queue a push message")), args, Console.Out, Console.Error, UsageError);

    private static int Queue(string command, string param, string? device, string dataDir, ServerSettings settings, TextWriter output, TextWriter error)
    {
        if (string.IsNullOrEmpty(command) || command.Length > 32 || param.Length > 2000 || (device is not null && !PushHub.IsToken(device)))
        {
            error.WriteLine("error: push takes a command of at most 32 characters, a parameter of at most 2000 and a device's push token");
            return UsageError;
        }
        using var db = new Database(dataDir, settings.StoreKind, settings.Postgres);
        var (id, recipients) = db.Write((c, tx) => PushHub.Queue(c, tx, command, param, device, Clock.Now(TimeProvider.System)));
        output.WriteLine($"push message {id} ({command} {param}) queued for {recipients} device(s)");
        return recipients > 0 || device is null ? 0 : 2;
    }
}
