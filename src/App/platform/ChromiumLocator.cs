using System.Globalization;

namespace Campus.App.Platform;

/// <summary>Finds the system's Chromium and builds the command line the web view starts it with.</summary>
public static class ChromiumLocator
{
    /// <summary>Executable names looked up on PATH, in this order.</summary>
    public static readonly IReadOnlyList<string> ExecutableNames = ["chromium", "chromium-browser", "google-chrome"];

    /// <summary>
    /// The configured executable when it exists, else the first of <see cref="ExecutableNames"/> on PATH;
    /// null when there is none.
    /// </summary>
    public static string? Find(string? configuredPath, string? pathVariable = null)
    {
        if (!string.IsNullOrWhiteSpace(configuredPath))
            return File.Exists(configuredPath) ? Path.GetFullPath(configuredPath) : null;
        pathVariable ??= Environment.GetEnvironmentVariable("PATH") ?? "";
        foreach (var name in ExecutableNames)
        {
            foreach (var dir in pathVariable.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
            {
                var candidate = Path.Combine(dir, name);
                if (File.Exists(candidate)) return candidate;
            }
        }
        return null;
    }

    /// <summary>
    /// Chromium's arguments. The sandbox is left on unless the app runs as root, where Chromium refuses
    /// to start with it. The device scale is fixed per launch: the screencast only delivers frames in
    /// device pixels when the scale is forced on the command line.
    /// </summary>
    public static IReadOnlyList<string> Arguments(double deviceScale, bool runningAsRoot)
    {
        var args = new List<string>
        {
            "--headless",
            "--disable-gpu",
            "--disable-quic",
            "--no-first-run",
            "--disable-background-networking",
            "--disable-component-update",
            "--disable-sync",
            "--hide-scrollbars",
            "--mute-audio",
            "--force-device-scale-factor=" + deviceScale.ToString("0.###", CultureInfo.InvariantCulture),
        };
        if (runningAsRoot) args.Add("--no-sandbox");
        return args;
    }

    /// <summary>True when the process runs with root rights.</summary>
    public static bool RunningAsRoot() => Environment.IsPrivilegedProcess;
}
