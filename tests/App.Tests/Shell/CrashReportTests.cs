/*
 * Writes a crash report for a caught exception while an AppHarness has its log file open, then
 * reads both files back. The report has to share the log's folder and hold the exception with its
 * trace, while the console and the log each name its path.
 */
using Campus.App.Tests.Support;
using Campus.Engine;

namespace Campus.App.Tests.Shell;

/// <summary>The app's log file in its storage and the crash report written beside it.</summary>
public sealed class CrashReportTests
{
    [Fact]
    public void A_crash_report_lies_beside_the_log_with_the_whole_exception_and_the_console_and_the_log_say_where()
    {
        using var app = new AppHarness(["--LogLevel", "Debug"]);
        Exception failure;
        // The exception is really thrown, not just created, because only a throw fills in the
        // stack trace in which this method's name is looked for below.
        try { throw new InvalidOperationException("the frame loop broke"); }
        catch (InvalidOperationException e) { failure = e; }

        var console = new StringWriter();
        var path = CrashReport.Report(failure, console);

        Assert.Equal(Path.Combine(app.Storage, "campus.log"), PlatformLog.FilePath);
        Assert.Equal(app.Storage, Path.GetDirectoryName(path));
        Assert.Matches(@"crash-\d{8}-\d{6}-\d{3}\.txt$", path);
        var report = File.ReadAllText(path!);
        Assert.Contains("InvalidOperationException: the frame loop broke", report);
        Assert.Contains(nameof(A_crash_report_lies_beside_the_log_with_the_whole_exception_and_the_console_and_the_log_say_where), report);
        Assert.Contains("a crash report is in " + path, console.ToString());
        // The log is closed before it is read, so that its lines are on disk and the file is free
        // to open.
        PlatformLog.CloseFile();
        var log = File.ReadAllText(Path.Combine(app.Storage, "campus.log"));
        Assert.Contains("settings: ", log);
        Assert.Contains("ERR the app failed; crash report: " + path, log);
        // The stack trace is in the file at the debug level the setting chose.
        Assert.Contains("DBG the app failed", log);
    }
}
