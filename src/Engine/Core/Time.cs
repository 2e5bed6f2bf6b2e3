namespace Campus.Engine;

/// <summary>A scene's frame clock: one time value for the whole frame, in seconds since the scene's start.</summary>
public sealed class FrameClock
{
    /// <summary>Seconds of the frame clock at the start of this frame.</summary>
    public float Now { get; private set; }
    public float DeltaTime { get; private set; }
    /// <summary>Frames since start; the first frame is 1.</summary>
    public int FrameCount { get; private set; }

    internal void Advance(float dt)
    {
        DeltaTime = dt;
        Now += dt;
        FrameCount++;
    }

    /// <summary>Moves the clock on by time that passed without frames (a host that waited while nothing changed).</summary>
    internal void Skip(float seconds)
    {
        if (seconds > 0) Now += seconds;
    }

    internal void Reset()
    {
        Now = 0; DeltaTime = 0; FrameCount = 0;
    }
}

/// <summary>The current scene's frame clock (<see cref="Scene.Clock"/>); 0 before any scene is made.</summary>
public static class Time
{
    private static FrameClock? Clock => Scene.CurrentOrNone?.Clock;

    /// <summary>Seconds of the frame clock at the start of this frame.</summary>
    public static float Now => Clock?.Now ?? 0;
    public static float DeltaTime => Clock?.DeltaTime ?? 0;
    /// <summary>Frames since start; the first frame is 1.</summary>
    public static int FrameCount => Clock?.FrameCount ?? 0;
    /// <summary>The frame rate the app asked for (the window host caps at it; one window per process).</summary>
    public static int TargetFrameRate { get; set; } = 60;

    /// <summary>Back to time 0 and frame 0 for this flow's scene (a scene starts there by itself).</summary>
    public static void Reset()
    {
        Scene.OfThisFlow?.Clock.Reset();
        FrameRequests.Reset();
    }
}

/// <summary>The current scene's window size in pixels, set by the host before each frame.</summary>
public static class Screen
{
    internal const int DefaultWidth = 375, DefaultHeight = 812;

    public static int Width => Scene.CurrentOrNone?.ScreenWidth ?? DefaultWidth;

    public static int Height => Scene.CurrentOrNone?.ScreenHeight ?? DefaultHeight;
}
