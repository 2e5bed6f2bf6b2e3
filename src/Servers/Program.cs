using Campus.Servers;
using Campus.Servers.Data;
using Campus.Servers.Infrastructure;
using Microsoft.Extensions.Options;

// The servers, or "push --command news --param 12 [--device TOKEN] [--data DIR]", which queues a push message
// and exits; "--help" lists the options.
return ServerCommandLine.Run(args, Serve, Console.Out, Console.Error);

static int Serve(string[] args)
{
    try
    {
        var app = ServerApp.Build(args);
        app.StartAsync().GetAwaiter().GetResult();
        foreach (var line in StatusPage.StartupLines(ServerApp.Addresses(app))) Console.WriteLine(line);
        foreach (var line in app.Services.GetRequiredService<IOptions<ServerSettings>>().Value.StartupWarnings())
            Console.WriteLine("warning: " + line);
        app.WaitForShutdownAsync().GetAwaiter().GetResult();
        return 0;
    }
    catch (StartupRefusedException refused)
    {
        Console.Error.WriteLine(refused.Message);
        return 2;
    }
    catch (Exception e) when (StartupCheck.Find<DatabaseUnusableException>(e) is { } unusable)
    {
        // A database the servers cannot use is the operator's to mend: one line that says what, no stack trace.
        Console.Error.WriteLine("Campus servers cannot start: " + unusable.Message);
        return 3;
    }
}
