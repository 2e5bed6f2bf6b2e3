using Microsoft.Extensions.Logging;
using Serilog;
using Serilog.Events;
using ILogger = Microsoft.Extensions.Logging.ILogger;

namespace Campus.Engine;

/// <summary>
/// The platform log. Every line of <see cref="LogLevel.Information"/> and above goes to the console; once a file
/// is opened, every line of the file's level and above goes through Microsoft.Extensions.Logging to a log file
/// that rolls over at <see cref="FileSizeLimit"/> bytes, keeping the last <see cref="FilesKept"/> files.
/// </summary>
public static class PlatformLog
{
    /// <summary>Bytes one log file grows to before the next one starts.</summary>
    public const long FileSizeLimit = 1024 * 1024;
    /// <summary>Log files kept: the current one and the three before it.</summary>
    public const int FilesKept = 4;

    private static readonly object Gate = new();

    /// <summary>The capture, the clock and the open file of one flow of work (the app's run, one test).</summary>
    private sealed class Sink
    {
        public LogLines? Capture;
        public TimeProvider Clock = TimeProvider.System;
        public ILoggerFactory? Factory;
        public ILogger? File;
        public string? FilePath;
    }

    private static readonly FlowLocal<Sink> Sinks = new(() => new Sink());

    /// <summary>Lines logged so far are also kept here when set (tests read them); debug lines too.</summary>
    public static LogLines? Capture { get => Sinks.Value.Capture; set => Sinks.Own.Capture = value; }

    /// <summary>The clock of the file's time stamps; the app hands it its own clock at start-up.</summary>
    public static TimeProvider Clock { get => Sinks.Value.Clock; set => Sinks.Own.Clock = value; }

    /// <summary>Whether lines go to the console (the tour and tests turn it down).</summary>
    public static bool Console { get; set; } = true;

    /// <summary>With <see cref="Console"/> off, whether error lines still go to the console (standard error).</summary>
    public static bool ConsoleErrors { get; set; }

    /// <summary>The log file open now, if any.</summary>
    public static string? FilePath => Sinks.Value.FilePath;

    /// <summary>Opens (or reopens) the log file at <paramref name="path"/>; lines below <paramref name="level"/> stay out of it.</summary>
    public static void OpenFile(string path, LogLevel level = LogLevel.Information, long fileSizeLimit = FileSizeLimit)
    {
        lock (Gate)
        {
            var sink = Sinks.Own;
            CloseLocked(sink);
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            var serilog = new LoggerConfiguration()
                .MinimumLevel.Is(ToSerilog(level))
                .Enrich.With(new ClockTime(sink))
                // Shared: a second copy of the app on the same storage writes to the same file rather than losing its lines.
                .WriteTo.File(path, outputTemplate: "{Time:yyyy-MM-dd HH:mm:ss.fff} {Level:u3} {Message:lj}{NewLine}{Exception}",
                    fileSizeLimitBytes: fileSizeLimit, rollOnFileSizeLimit: true, retainedFileCountLimit: FilesKept, shared: true)
                .CreateLogger();
            sink.Factory = LoggerFactory.Create(b => b.SetMinimumLevel(level).AddSerilog(serilog, dispose: true));
            sink.File = sink.Factory.CreateLogger("Campus");
            sink.FilePath = Path.GetFullPath(path);
        }
    }

    public static void CloseFile()
    {
        lock (Gate) CloseLocked(Sinks.Value);
    }

    private static void CloseLocked(Sink sink)
    {
        sink.Factory?.Dispose();
        sink.Factory = null;
        sink.File = null;
        sink.FilePath = null;
    }

    /// <summary>A detail for finding a fault: in the file at the debug level only, never on the console.</summary>
    public static void Debug(string line) => Write(LogLevel.Debug, line, null);

    public static void Info(string line) => Write(LogLevel.Information, line, null);

    public static void Warning(string line) => Write(LogLevel.Warning, line, null);

    public static void Error(string line) => Write(LogLevel.Error, line, null);

    /// <summary>An error's line with the exception's message; its stack trace goes to the file at the debug level.</summary>
    public static void Error(string line, Exception exception)
    {
        Write(LogLevel.Error, $"{line}: {exception.GetType().Name}: {exception.Message}", null);
        Write(LogLevel.Debug, line, exception);
    }

    private static void Write(LogLevel level, string line, Exception? exception)
    {
        // The console and the captured lines name the level in front; the file has a column for it.
        var shown = level switch
        {
            LogLevel.Debug => "debug: " + line + (exception is null ? "" : "\n" + exception),
            LogLevel.Warning => "warning: " + line,
            LogLevel.Error => "error: " + line,
            _ => line,
        };
        var sink = Sinks.Value;
        lock (Gate)
        {
            sink.Capture?.Add(shown);
            if (level >= LogLevel.Information)
            {
                if (Console) System.Console.WriteLine(shown);
                else if (level >= LogLevel.Error && ConsoleErrors) System.Console.Error.WriteLine(shown);
            }
            // The line is the message's one value, so braces in it are text, not placeholders.
            sink.File?.Log(level, exception, "{Line}", line);
        }
    }

    /// <summary>Stamps each line with the time of <see cref="Clock"/> (Serilog's own stamp is the system's).</summary>
    private sealed class ClockTime(Sink sink) : Serilog.Core.ILogEventEnricher
    {
        public void Enrich(LogEvent logEvent, Serilog.Core.ILogEventPropertyFactory factory) =>
            logEvent.AddPropertyIfAbsent(factory.CreateProperty("Time", sink.Clock.GetLocalNow()));
    }

    private static LogEventLevel ToSerilog(LogLevel level) => level switch
    {
        LogLevel.Trace => LogEventLevel.Verbose,
        LogLevel.Debug => LogEventLevel.Debug,
        LogLevel.Information => LogEventLevel.Information,
        LogLevel.Warning => LogEventLevel.Warning,
        LogLevel.Error => LogEventLevel.Error,
        _ => LogEventLevel.Fatal,
    };
}

/// <summary>
/// Captured log lines. Lines arrive from any thread (the browser, transfers), so every read takes a copy
/// under the same lock the writers hold.
/// </summary>
public sealed class LogLines : IEnumerable<string>
{
    private readonly List<string> _lines = new();

    public void Add(string line) { lock (_lines) _lines.Add(line); }
    public void Clear() { lock (_lines) _lines.Clear(); }
    public int Count { get { lock (_lines) return _lines.Count; } }
    public string this[int index] { get { lock (_lines) return _lines[index]; } }
    public string[] ToArray() { lock (_lines) return _lines.ToArray(); }
    public override string ToString() => string.Join("\n", ToArray());

    public IEnumerator<string> GetEnumerator() => ((IEnumerable<string>)ToArray()).GetEnumerator();
    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
}
