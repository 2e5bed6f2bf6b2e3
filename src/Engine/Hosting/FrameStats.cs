using System.Globalization;

namespace Campus.Engine;

/// <summary>Frame times over a span of frames, in milliseconds.</summary>
/// <param name="Frames">Frames measured.</param>
/// <param name="WorkAverage">Average work per frame: the scene's step, drawing and presenting, without the wait for the next frame.</param>
/// <param name="WorkP99">99th percentile of the work per frame.</param>
/// <param name="FrameAverage">Average full frame time, from one frame's start to the next one's (the wait included).</param>
/// <param name="FrameP99">99th percentile of the full frame time.</param>
/// <param name="StepAverage">Average time of the scene's step alone (every component's frame work).</param>
/// <param name="DrawAverage">Average time spent handing the frame's drawing to OpenGL (before presenting it).</param>
/// <param name="WorkMax">Longest work of a frame.</param>
public readonly record struct FrameTimes(int Frames, double WorkAverage, double WorkP99, double FrameAverage, double FrameP99,
    double StepAverage, double DrawAverage, double WorkMax)
{
    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"{Frames} frames: work avg {WorkAverage:0.00} ms, p99 {WorkP99:0.00} ms (step {StepAverage:0.00}, draw {DrawAverage:0.00}); frame avg {FrameAverage:0.00} ms, p99 {FrameP99:0.00} ms");
}

/// <summary>
/// Collects the window host's frame times: the current report period (printed every few seconds when the host's
/// frame statistics are on) and the whole run since the last <see cref="Reset"/>.
/// </summary>
public sealed class FrameStats
{
    private readonly Period _period = new();
    private readonly Period _total = new();

    /// <summary>The frames since the last report (or the start).</summary>
    public FrameTimes Current => _period.Summary();

    /// <summary>The frames since the start or the last <see cref="Reset"/>.</summary>
    public FrameTimes Total => _total.Summary();

    /// <summary>The last frame's work, step and full time, in milliseconds.</summary>
    public (double Work, double Step, double Draw, double Frame) Last { get; private set; }

    /// <summary>
    /// The number (<see cref="Time.FrameCount"/> in its step) of the frame <see cref="Last"/> describes: a frame is
    /// recorded when the next one ends, so a probe that changes something in a frame counts from that number on.
    /// </summary>
    public int LastNumber { get; private set; }

    /// <summary>Forgets every frame so far (a benchmark skipping its warm-up).</summary>
    public void Reset()
    {
        _period.Clear();
        _total.Clear();
    }

    internal void Add(double workMs, double stepMs, double drawMs, double frameMs, int number)
    {
        Last = (workMs, stepMs, drawMs, frameMs);
        LastNumber = number;
        _period.Add(workMs, stepMs, drawMs, frameMs);
        _total.Add(workMs, stepMs, drawMs, frameMs);
    }

    /// <summary>Ends a report period: returns its times and starts the next.</summary>
    internal FrameTimes TakePeriod()
    {
        var s = _period.Summary();
        _period.Clear();
        return s;
    }

    private sealed class Period
    {
        private readonly List<double> _work = new();
        private readonly List<double> _frame = new();
        private double _step, _draw;

        public void Add(double work, double step, double draw, double frame)
        {
            _work.Add(work);
            _frame.Add(frame);
            _step += step;
            _draw += draw;
        }

        public void Clear()
        {
            _work.Clear();
            _frame.Clear();
            _step = _draw = 0;
        }

        public FrameTimes Summary()
        {
            int n = _work.Count;
            if (n == 0) return new FrameTimes(0, 0, 0, 0, 0, 0, 0, 0);
            return new FrameTimes(n, _work.Average(), P99(_work), _frame.Average(), P99(_frame), _step / n, _draw / n, _work.Max());
        }

        private static double P99(List<double> values)
        {
            var sorted = values.ToArray();
            Array.Sort(sorted);
            int i = (int)Math.Ceiling(0.99 * sorted.Length) - 1;
            return sorted[Math.Clamp(i, 0, sorted.Length - 1)];
        }
    }
}
