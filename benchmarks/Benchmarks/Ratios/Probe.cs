using System.Diagnostics;
using System.Globalization;

namespace Campus.Benchmarks.Ratios;

/// <summary>What the measuring children share: the window size, the frame pacing, the figures and how they are reported.</summary>
internal static class Probe
{
    public const int Width = 430;
    public const int Height = 880;
    public const double Budget = 1000.0 / 60;
    private const string ResultPrefix = "ratio-result ";

    /// <summary>Milliseconds since this process started (what a user waits from the click on the program).</summary>
    public static double SinceProcessStart() => (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;

    /// <summary>The window host's pacing at its target frame rate (60 per second), so both programs wait the same way.</summary>
    public static void Pace(long frameStart) => Campus.Engine.WindowHost.Pace(frameStart);

    public static void Report(Dictionary<string, double> figures) =>
        Console.WriteLine(ResultPrefix + string.Join(";", figures.Select(f => f.Key + "=" + f.Value.ToString("R", CultureInfo.InvariantCulture))));

    /// <summary>The figures a child printed, or null when it printed none.</summary>
    public static Dictionary<string, double>? Parse(string output)
    {
        var line = output.Split('\n').LastOrDefault(l => l.StartsWith(ResultPrefix, StringComparison.Ordinal));
        if (line == null) return null;
        var figures = new Dictionary<string, double>();
        foreach (var pair in line[ResultPrefix.Length..].Trim().Split(';', StringSplitOptions.RemoveEmptyEntries))
        {
            var kv = pair.Split('=', 2);
            if (kv.Length == 2 && double.TryParse(kv[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var v)) figures[kv[0]] = v;
        }
        return figures;
    }

    public static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        if (sorted.Length == 0) return double.NaN;
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
    }

    public static double Percentile(List<double> values, double p)
    {
        if (values.Count == 0) return 0;
        var sorted = values.ToArray();
        Array.Sort(sorted);
        return sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];
    }

    /// <summary>Full frame times (one frame's start to the next's) and work times (without the wait).</summary>
    public sealed class Frames
    {
        private readonly List<double> _frame = new();
        private readonly List<double> _work = new();

        public int Count => _frame.Count;
        public void AddFrame(double ms) => _frame.Add(ms);
        public void AddWork(double ms) => _work.Add(ms);

        public void Clear()
        {
            _frame.Clear();
            _work.Clear();
        }

        public Dictionary<string, double> Summary(string prefix) => new()
        {
            [prefix + "frameAvg"] = _frame.Count == 0 ? 0 : _frame.Average(),
            [prefix + "frameP99"] = Percentile(_frame, 0.99),
            [prefix + "frameMax"] = _frame.Count == 0 ? 0 : _frame.Max(),
            [prefix + "workAvg"] = _work.Count == 0 ? 0 : _work.Average(),
            [prefix + "workP99"] = Percentile(_work, 0.99),
            [prefix + "workMax"] = _work.Count == 0 ? 0 : _work.Max(),
        };
    }
}
