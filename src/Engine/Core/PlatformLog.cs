namespace Campus.Engine;

/// <summary>The platform log: every line goes to the console and, once a file is set, to the log file.</summary>
public static class PlatformLog
{
    private static readonly object Gate = new();
    private static StreamWriter? _file;

    /// <summary>Lines logged so far are also kept here when set (tests read them).</summary>
    public static LogLines? Capture { get; set; }

    /// <summary>Whether lines go to the console (the tour and tests turn it down).</summary>
    public static bool Console { get; set; } = true;

    /// <summary>With <see cref="Console"/> off, whether error lines still go to the console (standard error).</summary>
    public static bool ConsoleErrors { get; set; }

    public static void OpenFile(string path)
    {
        lock (Gate)
        {
            _file?.Dispose();
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            _file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        }
    }

    public static void CloseFile()
    {
        lock (Gate) { _file?.Dispose(); _file = null; }
    }

    public static void Info(string line) => Write(line, error: false);

    public static void Error(string line) => Write("error: " + line, error: true);

    private static void Write(string line, bool error)
    {
        lock (Gate)
        {
            Capture?.Add(line);
            if (Console) System.Console.WriteLine(line);
            else if (error && ConsoleErrors) System.Console.Error.WriteLine(line);
            _file?.WriteLine($"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {line}");
        }
    }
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
