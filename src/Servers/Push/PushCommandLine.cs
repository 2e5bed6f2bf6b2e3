using Campus.Servers.Data;
using Campus.Servers.Infrastructure;

namespace Campus.Servers.Push;

/// <summary>
/// The admin command line: "push --command news --param 12 [--device TOKEN] [--data DIR]" queues a
/// message in the servers' database; a running server streams it within a second.
/// </summary>
public static class PushCommandLine
{
    public static int Run(string[] args)
    {
        string? command = null, param = "", device = null, dataDir = ServerSettings.DefaultDataDir;
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--command": command = args[i + 1]; break;
                case "--param": param = args[i + 1]; break;
                case "--device": device = args[i + 1]; break;
                case "--data": dataDir = args[i + 1]; break;
                default: return Usage();
            }
        }
        if (args.Length % 2 != 0 || string.IsNullOrEmpty(command) || command.Length > 32 || param.Length > 2000 || (device is not null && !PushHub.IsToken(device)))
            return Usage();
        using var db = new Database(dataDir);
        var (id, recipients) = db.Write((c, tx) => PushHub.Queue(c, tx, command, param, device, Clock.Now(TimeProvider.System)));
        Console.WriteLine($"push message {id} ({command} {param}) queued for {recipients} device(s)");
        return recipients > 0 || device is null ? 0 : 2;
    }

    private static int Usage()
    {
        Console.Error.WriteLine("usage: push --command COMMAND [--param PARAM] [--device TOKEN] [--data DIR]");
        return 1;
    }
}
