using Campus.Servers.Data;
using Campus.Servers.Infrastructure;

namespace Campus.Servers.Push;

/// <summary>
/// The admin command line: "push --command news --param 12 [--device TOKEN] [--data DIR]" queues a
/// message in the servers' database; a running server streams it within a second. The store is the
/// servers' own setting (environment variables Campus__Storage and Campus__Postgres, or
/// "--storage postgres --postgres CONNECTION").
/// </summary>
public static class PushCommandLine
{
    public static int Run(string[] args)
    {
        string? command = null, param = "", device = null, dataDir = ServerSettings.DefaultDataDir;
        var settings = new ServerSettings
        {
            Storage = Environment.GetEnvironmentVariable("Campus__Storage") ?? "sqlite",
            Postgres = Environment.GetEnvironmentVariable("Campus__Postgres") ?? "",
        };
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--command": command = args[i + 1]; break;
                case "--param": param = args[i + 1]; break;
                case "--device": device = args[i + 1]; break;
                case "--data": dataDir = args[i + 1]; break;
                case "--storage": settings.Storage = args[i + 1]; break;
                case "--postgres": settings.Postgres = args[i + 1]; break;
                default: return Usage();
            }
        }
        if (args.Length % 2 != 0 || string.IsNullOrEmpty(command) || command.Length > 32 || param.Length > 2000 || (device is not null && !PushHub.IsToken(device)))
            return Usage();
        using var db = new Database(dataDir, settings.StoreKind, settings.Postgres);
        var (id, recipients) = db.Write((c, tx) => PushHub.Queue(c, tx, command, param, device, Clock.Now(TimeProvider.System)));
        Console.WriteLine($"push message {id} ({command} {param}) queued for {recipients} device(s)");
        return recipients > 0 || device is null ? 0 : 2;
    }

    private static int Usage()
    {
        Console.Error.WriteLine("usage: push --command COMMAND [--param PARAM] [--device TOKEN] [--data DIR] [--storage sqlite|postgres] [--postgres CONNECTION]");
        return 1;
    }
}
