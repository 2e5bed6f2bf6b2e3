using System.Diagnostics;
using Campus.Engine;
using Campus.Engine.Tests.Window;

namespace Campus.Benchmarks.Window;

/// <summary>
/// Frame times of the raylib window host on the probe scenes (run under xvfb-run for the software renderer):
/// "window-frames [dashboard|map|both] [frames] [boxes] [picture.png]". "dashboard" is a full UI page; "map" a campus of
/// boxes with labels under the map's overlay; "both" the page drawn over the campus. CAMPUS_MSAA=1 turns on
/// multisampling; CAMPUS_MOVING=1 moves a building every frame. Prints the window host's
/// frame statistics after a warm-up of 60 frames.
/// </summary>
public static class WindowFrames
{
    public static int Run(string[] args)
    {
        string which = args.Length > 0 ? args[0] : "both";
        int frames = args.Length > 1 && int.TryParse(args[1], out var f) ? f : 600;
        int boxes = args.Length > 2 && int.TryParse(args[2], out var b) ? b : 400;
        if (!WindowHost.DisplayAvailable)
        {
            Console.Error.WriteLine("no display: run under xvfb-run");
            return 2;
        }
        ProbeScene.LoadFonts();
        Time.Reset();
        var scene = new Scene();
        if (which is "map" or "both") ProbeScene.BuildCampus(scene, boxes);
        if (which is "map") ProbeScene.BuildMapOverlay(scene);
        if (which is "dashboard" or "both")
        {
            var page = ProbeScene.BuildPage(scene, background: which == "dashboard");
            page.Field.Value = "Anatómia";
            page.Field.Focus(); // the caret blinks
        }
        if (which is "map" or "both") scene.Create("Orbit").AddComponent<Orbit>();
        // CAMPUS_MOVING=1: one building moves every frame, so the cached world geometry is rebuilt every frame.
        if (Environment.GetEnvironmentVariable("CAMPUS_MOVING") == "1" && scene.Find("Building 0-0") is { } moving)
            moving.AddComponent<Bob>();

        using var host = new WindowHost(scene, new WindowHostOptions { Width = 430, Height = 880, Sound = false, Resizable = false, Multisample3D = Environment.GetEnvironmentVariable("CAMPUS_MSAA") == "1" });
        host.Run(60);
        host.Stats.Reset();
        var wall = Stopwatch.StartNew();
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        host.Run(frames);
        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
        if (args.Length > 3)
        {
            ScreenCapture.CaptureScreenshot(args[3]);
            host.Run(1);
            host.WaitForScreenshots();
        }
        var (drawCalls, drawnBoxes, ui) = host.LastFrame;
        Console.WriteLine($"window-frames {which}: {host.Stats.Total}; {frames / wall.Elapsed.TotalSeconds:0.0} fps over {wall.Elapsed.TotalSeconds:0.0} s; " +
                          $"{drawCalls} draw calls, {drawnBoxes} boxes, {ui} UI graphics per frame; " +
                          $"{allocated / (double)frames:0} bytes allocated per frame");
        return 0;
    }

    private sealed class Bob : Component
    {
        protected override void Update() => Transform.LocalPosition = Transform.LocalPosition with { Y = MathF.Sin(Time.Now * 3) * 2 };
    }

    /// <summary>Turns the main camera about the campus, so that every frame sees the world from a new pose.</summary>
    private sealed class Orbit : Component
    {
        protected override void Update()
        {
            if (Camera.Main is not { } cam) return;
            float a = Time.Now * 20f * MathF.PI / 180f;
            cam.Transform.Position = new System.Numerics.Vector3(MathF.Sin(a) * 220, 120, -MathF.Cos(a) * 220);
            cam.Transform.LookAt(System.Numerics.Vector3.Zero);
        }
    }
}
