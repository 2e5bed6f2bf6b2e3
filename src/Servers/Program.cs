using Campus.Servers;
using Campus.Servers.Push;

// "push --command news --param 12 [--device TOKEN] [--data DIR]" queues a push message and exits;
// anything else starts the servers.
if (args.Length > 0 && args[0] == "push") return PushCommandLine.Run(args[1..]);

var app = ServerApp.Build(args);
await app.StartAsync();
foreach (var line in StatusPage.StartupLines(ServerApp.Addresses(app))) Console.WriteLine(line);
await app.WaitForShutdownAsync();
return 0;
