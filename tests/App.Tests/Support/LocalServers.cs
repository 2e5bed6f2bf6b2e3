using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Campus.App.Tests.Support;

/// <summary>
/// The local servers (content API, backend with the sign-in pages, website) as the run script starts them: their
/// own process on 127.0.0.1, here with a free port and a fresh data folder, seeded as on a first start.
/// A process rather than in-process: the servers' settings file and framework must not mix with the app's.
/// </summary>
public sealed partial class LocalServers : IDisposable
{
    private static readonly TimeSpan StartPatience = TimeSpan.FromSeconds(60);
    private readonly Process process;
    private readonly List<string> output = [];

    public LocalServers()
    {
        DataDir = Directory.CreateTempSubdirectory("campus-servers-").FullName;
        var dll = ServersAssembly();
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var a in new[] { dll, "--urls", "http://127.0.0.1:0", "--data", DataDir }) start.ArgumentList.Add(a);
        var listening = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        process = new Process { StartInfo = start };
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            lock (output) output.Add(e.Data);
            if (Listening().Match(e.Data) is { Success: true } m) listening.TrySetResult(m.Groups[1].Value);
        };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.Add(e.Data); };
        process.Exited += (_, _) => listening.TrySetException(new InvalidOperationException("the servers ended:\n" + Output));
        process.EnableRaisingEvents = true;
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!listening.Task.Wait(StartPatience))
        {
            Dispose();
            throw new InvalidOperationException("the servers did not start:\n" + Output);
        }
        Origin = listening.Task.Result.TrimEnd('/');
    }

    /// <summary>Where they listen, as "http://127.0.0.1:PORT".</summary>
    public string Origin { get; }
    public string DataDir { get; }
    public string Output { get { lock (output) return string.Join("\n", output); } }

    [GeneratedRegex(@"^Campus servers listening on (http\S+)$")]
    private static partial Regex Listening();

    /// <summary>The servers' program built beside this test's (same configuration); built now when it is missing.</summary>
    private static string ServersAssembly()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Campus.slnx"))) dir = dir.Parent;
        if (dir == null) throw new InvalidOperationException("the repository (Campus.slnx) is not above " + AppContext.BaseDirectory);
        var configuration = AppContext.BaseDirectory.Contains($"{Path.DirectorySeparatorChar}Debug{Path.DirectorySeparatorChar}") ? "Debug" : "Release";
        var project = Path.Combine(dir.FullName, "src", "Servers");
        var dll = Path.Combine(project, "bin", configuration, "net10.0", "Campus.Servers.dll");
        if (File.Exists(dll)) return dll;
        var build = Process.Start(new ProcessStartInfo("dotnet", ["build", project, "-c", configuration, "-nologo", "-v", "quiet"]) { UseShellExecute = false })!;
        build.WaitForExit();
        if (!File.Exists(dll)) throw new InvalidOperationException($"the servers are not built ({dll})");
        return dll;
    }

    public void Dispose()
    {
        try
        {
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
                process.WaitForExit(10_000);
            }
        }
        catch (InvalidOperationException) { }
        process.Dispose();
        try { Directory.Delete(DataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
