namespace Campus.Engine;

/// <summary>The frame clock: one time value for the whole frame, in seconds since start.</summary>
public static class Time
{
    /// <summary>Seconds of the frame clock at the start of this frame.</summary>
    public static float Now { get; private set; }
    public static float DeltaTime { get; private set; }
    /// <summary>Frames since start; the first frame is 1.</summary>
    public static int FrameCount { get; private set; }
    /// <summary>The frame rate the app asked for (the window host caps at it).</summary>
    public static int TargetFrameRate { get; set; } = 60;

    internal static void Advance(float dt)
    {
        DeltaTime = dt;
        Now += dt;
        FrameCount++;
    }

    /// <summary>Back to time 0 and frame 0 (a new scene in tests).</summary>
    public static void Reset()
    {
        Now = 0; DeltaTime = 0; FrameCount = 0; TargetFrameRate = 60;
    }
}

/// <summary>The window's size in pixels, set by the host before each frame.</summary>
public static class Screen
{
    public static int Width { get; set; } = 375;
    public static int Height { get; set; } = 812;
}
