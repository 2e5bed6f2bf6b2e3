namespace Campus.Engine;

/// <summary>Screen capture: requests are taken by the host after the frame is drawn and saved as PNG.</summary>
public static class ScreenCapture
{
    /// <summary>Saves the current scene's screen, as drawn at the end of this frame, to a PNG file (relative paths: the working folder).</summary>
    public static void CaptureScreenshot(string path)
    {
        if (Scene.CurrentOrNone is not { } scene) return;
        lock (scene.ScreenshotRequests) scene.ScreenshotRequests.Add(path);
    }

    /// <summary>The host takes the requests of its scene's frame.</summary>
    public static string[] TakePending(Scene scene)
    {
        lock (scene.ScreenshotRequests)
        {
            var r = scene.ScreenshotRequests.ToArray();
            scene.ScreenshotRequests.Clear();
            return r;
        }
    }
}
