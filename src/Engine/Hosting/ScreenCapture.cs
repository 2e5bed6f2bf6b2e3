namespace Campus.Engine;

/// <summary>Screen capture: requests are taken by the host after the frame is drawn and saved as PNG.</summary>
public static class ScreenCapture
{
    private static readonly List<string> Pending = new();

    /// <summary>Saves the screen, as drawn at the end of this frame, to a PNG file (relative paths: the working folder).</summary>
    public static void CaptureScreenshot(string path)
    {
        lock (Pending) Pending.Add(path);
    }

    /// <summary>The host takes the requests of the frame.</summary>
    public static string[] TakePending()
    {
        lock (Pending)
        {
            var r = Pending.ToArray();
            Pending.Clear();
            return r;
        }
    }
}
