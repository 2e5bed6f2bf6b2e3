/*
 * Checks the platform log through the files it leaves on disk. The log is static, so its console
 * switch and open file outlive a test: the constructor silences the console, and Dispose closes
 * the file and puts the switch back. A test opens the log in its own temporary folder, writes, and
 * closes it before reading the lines back.
 */
using Microsoft.Extensions.Logging;

namespace Campus.Engine.Tests;

/// <summary>The platform log's file: levels, text kept as written, rolling over at its size and keeping a few files.</summary>
public sealed class PlatformLogTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("campus-log-").FullName;
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the switch as it was
    /// before being turned off.
    /// </summary>
    private readonly bool console = PlatformLog.Console;

    public PlatformLogTests() => PlatformLog.Console = false;

    public void Dispose()
    {
        PlatformLog.CloseFile();
        PlatformLog.Console = console;
        Directory.Delete(folder, true);
    }

    private string Log => Path.Combine(folder, "campus.log");

    /// <summary>
    /// Closes the log before reading, so a test that wants more lines must open it again.
    /// </summary>
    private string[] FileLines()
    {
        PlatformLog.CloseFile();
        return File.ReadAllLines(Log);
    }

    [Theory]
    [InlineData(LogLevel.Debug, new[] { "DBG detail", "INF started {0} {{x}}", "WRN slow", "ERR failed" })]
    [InlineData(LogLevel.Information, new[] { "INF started {0} {{x}}", "WRN slow", "ERR failed" })]
    [InlineData(LogLevel.Error, new[] { "ERR failed" })]
    public void The_file_keeps_the_lines_of_its_level_and_above_with_their_level_and_text_as_written(LogLevel level, string[] expected)
    {
        PlatformLog.OpenFile(Log, level);
        PlatformLog.Debug("detail");
        PlatformLog.Info("started {0} {{x}}");
        PlatformLog.Warning("slow");
        PlatformLog.Error("failed");
        // Each line: a time stamp of the day and time, the level, the text.
        Assert.Equal(expected, FileLines().Select(l => l[24..]).ToArray());
        // The prefix is 10 characters of date, a space, 12 of time and a space: the 24 cut off
        // above.
        Assert.All(FileLines(), l => Assert.Matches(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} ", l));
    }

    [Fact]
    public void An_exception_logs_one_error_line_and_its_stack_trace_only_at_the_debug_level()
    {
        Exception failure;
        // Thrown, not just constructed: throwing fills in the stack trace, which then names this
        // method for the last assertion.
        try { throw new InvalidOperationException("the disk is full"); }
        catch (InvalidOperationException e) { failure = e; }
        foreach (var level in new[] { LogLevel.Information, LogLevel.Debug })
        {
            // Does nothing on the first pass; on the second it removes the first pass's file, so
            // lines[0] belongs to the current level.
            File.Delete(Log);
            PlatformLog.OpenFile(Log, level);
            PlatformLog.Error("saving the profile", failure);
            var lines = FileLines();
            Assert.EndsWith("ERR saving the profile: InvalidOperationException: the disk is full", lines[0]);
            Assert.Equal(level == LogLevel.Debug, lines.Any(l => l.Contains(nameof(An_exception_logs_one_error_line_and_its_stack_trace_only_at_the_debug_level))));
        }
    }

    [Fact]
    public void The_file_rolls_over_at_its_size_and_only_the_last_few_files_are_kept()
    {
        const long limit = 16 * 1024;
        PlatformLog.OpenFile(Log, LogLevel.Information, limit);
        var line = new string('x', 100);
        // Ten files' worth of lines.
        for (int i = 0; i < 10 * limit / line.Length; i++) PlatformLog.Info($"{i:D6} {line}");
        PlatformLog.Info("the last line");
        PlatformLog.CloseFile();

        var files = Directory.GetFiles(folder).Select(f => new FileInfo(f)).OrderBy(f => f.Name).ToArray();
        Assert.Equal(PlatformLog.FilesKept, files.Length);
        // A line that starts below the limit ends the file.
        Assert.All(files, f => Assert.InRange(f.Length, 1, limit + 200));
        Assert.All(files, f => Assert.StartsWith("campus", f.Name));
        // Relies on name order putting the newest file last.
        Assert.EndsWith("the last line", File.ReadAllLines(files[^1].FullName)[^1]);
    }
}
