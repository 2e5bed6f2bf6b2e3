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
    /// <param name="maxPicturePixels">
    /// The most pixels a picture may have decoded, as for the app's own pictures: Blink decodes a larger one at a
    /// smaller size, so a page whose picture declares 20000 × 20000 pixels cannot take gigabytes.
    /// </param>
    public static IReadOnlyList<string> Arguments(double deviceScale, bool runningAsRoot, long maxPicturePixels = 4096L * 4096)
    {
        var decodedMegabytes = Math.Max(1, (maxPicturePixels * 4 + (1 << 20) - 1) >> 20);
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
            "--force-device-scale-factor=" + deviceScale.ToString("R", CultureInfo.InvariantCulture),
            "--max-decoded-image-size-mb=" + decodedMegabytes.ToString(CultureInfo.InvariantCulture),
        };
        if (runningAsRoot) args.Add("--no-sandbox");
        // The first tab opens on a blank page, never on the browser's new-tab page.
        args.Add("about:blank");
        return args;
    }

    /// <summary>
    /// The scale Chromium is given: Chromium keeps it as a float and rounds pixel sizes up, so a float
    /// a hair above the true value (1.2 is stored as 1.20000005) makes a 375 pixel page 451 pixels
    /// wide instead of 450. The nearest float at or below the value keeps sizes exact.
    /// </summary>
    public static double RenderableScale(double scale)
    {
        // Five decimals, cut down, first: a scale that was a float already carries such a tail too.
        var cut = Math.Floor(scale * 100_000) / 100_000;
        var single = (float)cut;
        if (single > cut) single = MathF.BitDecrement(single);
        return single;
    }

    /// <summary>True when the process runs with root rights.</summary>
    public static bool RunningAsRoot() => Environment.IsPrivilegedProcess;
}
