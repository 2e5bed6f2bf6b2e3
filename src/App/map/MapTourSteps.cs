using System.Collections;
using System.Globalization;
using Campus.Engine;

namespace Campus.App.Map;

/// <summary>
/// The map's pictures: the overview after the opening flight, a single building, the main building with floor 2
/// open and a room marked, and a location search's results. In a window run with frame statistics on, the opening
/// flight and the floor opening also log their frame times.
/// </summary>
public sealed class MapTourSteps : ITourSteps
{
    public int Order => 10;

    public IEnumerable<TourStep> Steps()
    {
        yield return new TourStep("Canvas Map Overview.png", Overview);
        yield return new TourStep("Canvas Map Single Building.png", SingleBuilding);
        yield return new TourStep("Canvas Map Main Building Floor2.png", MainBuildingFloor2);
        yield return new TourStep("Canvas Map Search.png", Search);
    }

    private static ControllerMap? Map => ScreenTable.Get<ControllerMap>();

    private static bool Moving() => MoveCamera.IsMoving() || MoveObject.IsAnyMoved();

    private static IEnumerator Settle(float extra = 0.3f)
    {
        while (Moving()) yield return null;
        yield return new WaitSeconds(extra);
    }

    private static IEnumerator Overview()
    {
        Utils.FindGo("Canvas Modal Dialog")?.SetActive(false);
        Utils.ProgressEnd();
        // Opening a screen that is already current does nothing: come from the dashboard, as a user does.
        Utils.ActivateMenu("Canvas Main Menu", "", false, "");
        yield return null;
        using var probe = FrameProbe.Start("map opening flight");
        Utils.ActivateMenu("Canvas Map", "", false, "");
        while (Moving()) yield return null;
        probe.Stop();
        yield return new WaitSeconds(0.3f);
    }

    private static IEnumerator SingleBuilding()
    {
        yield return Overview();
        Utils.FindGo("Biophysics Building Group")?.GetComponent<ClickBiophysicsBuilding>()?.FlyToBuilding();
        yield return Settle(0.6f);
    }

    private static IEnumerator MainBuildingFloor2()
    {
        yield return Overview();
        var building = Utils.FindGo(ControllerMap.MainBuildingGroup)?.GetComponent<ClickFlooredBuilding>();
        if (building == null) yield break;
        building.FlyToBuilding();
        yield return Settle();
        using (var probe = FrameProbe.Start("map floor opening"))
        {
            building.ClickFloor(2);
            while (Moving()) yield return null;
            probe.Stop();
        }
        yield return new WaitSeconds(0.2f);
        building.TransitionToLocation(2, "ET-203");
        yield return Settle(0.8f);
    }

    private static IEnumerator Search()
    {
        yield return Overview();
        var input = Utils.FindGo(ControllerMap.SearchInputName)?.GetComponent<InputField>();
        if (input == null) yield break;
        input.Value = "Lab";
        // The quiet time before the search, then the reply.
        yield return new WaitSeconds(1.2f);
    }

    /// <summary>
    /// Frame times of the window host over a span of frames (the work of each frame and the full frame), logged
    /// when the span ends. Does nothing without a window or without frame statistics.
    /// </summary>
    private sealed class FrameProbe : IDisposable
    {
        private readonly string _what;
        private readonly WindowHost? _host;
        private readonly List<double> _work = new(), _frame = new();
        private int _boxes, _drawCalls;
        private bool _stopped;

        private FrameProbe(string what, WindowHost? host)
        {
            _what = what;
            _host = host;
            if (_host != null) _host.FrameEnded += Sample;
        }

        public static FrameProbe Start(string what) =>
            new(what, WindowHost.Current is { Options.FrameStats: true } host ? host : null);

        private void Sample(WindowHost host)
        {
            var last = host.Stats.Last;
            if (last.Frame <= 0) return;
            _work.Add(last.Work);
            _frame.Add(last.Frame);
            _boxes = Math.Max(_boxes, host.LastFrame.Boxes);
            _drawCalls = Math.Max(_drawCalls, host.LastFrame.DrawCalls);
        }

        public void Stop()
        {
            if (_stopped || _host == null) return;
            _stopped = true;
            _host.FrameEnded -= Sample;
            if (_frame.Count == 0) return;
            PlatformLog.Info(string.Create(CultureInfo.InvariantCulture,
                $"frame stats, {_what}: {_frame.Count} frames: work avg {_work.Average():0.00} ms, p99 {P99(_work):0.00} ms, max {_work.Max():0.00} ms; " +
                $"frame avg {_frame.Average():0.00} ms, p99 {P99(_frame):0.00} ms, max {_frame.Max():0.00} ms; " +
                $"over 16.7 ms: {_frame.Count(f => f > 1000.0 / 60 + 0.5)}; up to {_boxes} boxes in {_drawCalls} draw calls"));
        }

        private static double P99(List<double> values)
        {
            var sorted = values.Order().ToList();
            return sorted[Math.Min(sorted.Count - 1, (int)Math.Ceiling(sorted.Count * 0.99) - 1)];
        }

        public void Dispose() => Stop();
    }
}
