namespace Campus.Engine;

/// <summary>
/// What the next frames are needed for. A window host that waits while nothing changes (see
/// <see cref="WindowHostOptions.WaitWhenIdle"/>) runs a frame on input, when the last frame drew something new, and
/// when asked here: from any thread by <see cref="Wake"/> (a reply, a picture, a message arrived), from the frame's
/// own code by <see cref="Next"/> (something runs that does not show yet, such as a delay before a tween) or
/// <see cref="At"/> (a timer, a blink). Requests made in a frame count for the wait after it; a step that still needs
/// them asks again.
/// </summary>
public static class FrameRequests
{
    private static int _woken;
    private static bool _next;
    private static float _due = float.PositiveInfinity;

    /// <summary>Called on a wake-up from another thread, to end a host's wait (set by the host).</summary>
    internal static Action? Waker;

    /// <summary>From any thread: runs a frame soon, also while the host waits.</summary>
    public static void Wake()
    {
        Interlocked.Exchange(ref _woken, 1);
        Waker?.Invoke();
    }

    /// <summary>On the frame's thread: the next frame is needed even if this one drew what the last one did.</summary>
    public static void Next() => _next = true;

    /// <summary>On the frame's thread: a frame is needed once the frame clock (<see cref="Time.Now"/>) reaches <paramref name="time"/>.</summary>
    public static void At(float time)
    {
        if (time < _due) _due = time;
    }

    /// <summary>A frame in <paramref name="seconds"/> of the frame clock from now.</summary>
    public static void In(float seconds) => At(Time.Now + Math.Max(0, seconds));

    /// <summary>The requests of the frame that ends (and whether a wake-up came since the last take); clears them.</summary>
    internal static (bool Next, float Due) Take()
    {
        bool woken = Interlocked.Exchange(ref _woken, 0) == 1;
        var taken = (_next || woken, _due);
        _next = false;
        _due = float.PositiveInfinity;
        return taken;
    }

    /// <summary>Forgets every request (a new scene in tests).</summary>
    internal static void Reset()
    {
        _next = false;
        _due = float.PositiveInfinity;
        Interlocked.Exchange(ref _woken, 0);
    }
}
