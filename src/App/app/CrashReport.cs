using System.Globalization;
using System.Runtime.InteropServices;
using Campus.App.Data;
using Campus.App.Platform;
using Campus.Engine;

namespace Campus.App;

/// <summary>
/// A failure nothing else caught: a report with the exception, the version and the system is written beside
/// the log (in the app's storage; the temporary folder where that cannot be written), and the console says where.
/// </summary>
public static class CrashReport
{
    private static int _installed;

    /// <summary>Writes a report for any exception that would end the process.</summary>
    public static void Install()
    {
        if (Interlocked.Exchange(ref _installed, 1) == 1) return;
        AppDomain.CurrentDomain.UnhandledException += (_, e) => Report(e.ExceptionObject as Exception ?? new Exception(e.ExceptionObject?.ToString()));
        // A task's failure that nobody awaited does not end the process, but is a fault worth a line.
        TaskScheduler.UnobservedTaskException += (_, e) => PlatformLog.Error("a background task failed", e.Exception);
    }

    /// <summary>Writes the report, logs and prints where it is; returns its path (null when nowhere could take it).</summary>
    public static string? Report(Exception exception, TextWriter? console = null)
    {
        console ??= Console.Error;
        var now = AppClock.Time.GetLocalNow();
        var name = "crash-" + now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture) + ".txt";
        var text = string.Join(Environment.NewLine,
            "Campus app crash report",
            "time: " + now.ToString("yyyy-MM-dd HH:mm:ss.fff zzz", CultureInfo.InvariantCulture),
            "version: " + typeof(CrashReport).Assembly.GetName().Version,
            "system: " + RuntimeInformation.OSDescription + ", " + RuntimeInformation.FrameworkDescription + ", " + RuntimeInformation.ProcessArchitecture,
            "",
            exception.ToString(),
            "");
        foreach (var folder in Folders())
        {
            try
            {
                Directory.CreateDirectory(folder);
                var path = Path.Combine(folder, name);
                File.WriteAllText(path, text);
                PlatformLog.Error("the app failed; crash report: " + path, exception);
                console.WriteLine($"error: the app failed ({exception.GetType().Name}: {exception.Message}); a crash report is in {path}");
                return path;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        console.WriteLine("error: the app failed and no crash report could be written: " + exception);
        return null;
    }

    /// <summary>The log file's folder, else the settings' storage, else the temporary folder.</summary>
    private static IEnumerable<string> Folders()
    {
        if (PlatformLog.FilePath is { } log && Path.GetDirectoryName(log) is { Length: > 0 } dir) yield return dir;
        if (!string.IsNullOrEmpty(AppPlatform.PersistentDataPath)) yield return AppPlatform.PersistentDataPath;
        yield return Path.GetTempPath();
    }
}
