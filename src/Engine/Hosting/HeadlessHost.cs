using System.Numerics;

namespace Campus.Engine;

/// <summary>
/// Runs a scene without a window, for tests: frames are stepped with a controlled clock, and pointer presses,
/// releases, drags and keys are synthesised at element positions. Screenshots are recorded, not drawn.
/// </summary>
public sealed class HeadlessHost
{
    private readonly InputState _next = new();
    private readonly HashSet<Key> _keysHeld = new();
    private Vector2 _pointer;
    private bool _held;

    public HeadlessHost(Scene scene, int width = 750, int height = 1624)
    {
        Scene = scene;
        Width = width;
        Height = height;
    }

    public Scene Scene { get; }
    public int Width { get; set; }
    public int Height { get; set; }
    /// <summary>Seconds each frame advances the clock.</summary>
    public float FrameTime { get; set; } = 1f / 60f;
    /// <summary>Screenshot files requested so far.</summary>
    public List<string> Screenshots { get; } = new();

    /// <summary>Runs frames with the input queued since the last one.</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Scene.ScreenWidth = Width;
            Scene.ScreenHeight = Height;
            Canvas.FitAll(Scene, Width, Height);
            var input = new InputState
            {
                PointerPosition = _pointer,
                PointerHeld = _held,
                PointerDown = _next.PointerDown,
                PointerUp = _next.PointerUp,
                Wheel = _next.Wheel,
                WheelX = _next.WheelX,
                TypedText = _next.TypedText,
            };
            // As in the window: a press in the queue counts though the key may be up again by the frame.
            input.KeysDown.UnionWith(_next.KeysDown);
            input.KeysHeld.UnionWith(_keysHeld);
            input.DroppedFiles.AddRange(_next.DroppedFiles);
            _next.DroppedFiles.Clear();
            _next.PointerDown = _next.PointerUp = false;
            _next.Wheel = 0;
            _next.WheelX = 0;
            _next.TypedText = "";
            _next.KeysDown.Clear();
            Scene.Step(FrameTime, input);
            Screenshots.AddRange(ScreenCapture.TakePending(Scene));
            Scene.EndFrame();
        }
    }

    /// <summary>Steps frames until the condition holds (false when it did not within the limit). Waits for
    /// transfers on the thread pool in real time between frames.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 600, int realTimeoutMs = 10000)
    {
        var deadline = Environment.TickCount64 + realTimeoutMs;
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            if (Scene.Tasks.TransfersInFlight > 0 && Environment.TickCount64 < deadline) Thread.Sleep(2);
            Step();
        }
        return condition();
    }

    /// <summary>Steps until no transfer is under way or ending, so every reply has reached its handler.</summary>
    public void WaitForTransfers(int realTimeoutMs = 10000)
    {
        var deadline = Environment.TickCount64 + realTimeoutMs;
        while ((Scene.Tasks.TransfersInFlight > 0 || Scene.Tasks.TransfersEnded > 0) && Environment.TickCount64 < deadline)
        {
            if (Scene.Tasks.TransfersInFlight > 0) Thread.Sleep(2);
            Step();
        }
        Step();
    }

    // ---------------------------------------------------------------- pointer

    public Vector2 Pointer => _pointer;

    /// <summary>The centre of an element's screen rectangle, in pixels with the origin at the bottom left.</summary>
    public static Vector2 CenterOf(Element e)
    {
        var rt = e.RectTransform ?? throw new ArgumentException($"'{e.Name}' is not a UI element.");
        return rt.ScreenRect.Center;
    }

    public void MovePointer(Vector2 position) => _pointer = position;

    /// <summary>Presses at a point; the press is seen by the next frame.</summary>
    public void PointerDown(Vector2 position)
    {
        _pointer = position;
        _held = true;
        _next.PointerDown = true;
    }

    /// <summary>Releases at the current or the given point; seen by the next frame.</summary>
    public void PointerUp(Vector2? position = null)
    {
        if (position is { } p) _pointer = p;
        _held = false;
        _next.PointerUp = true;
    }

    /// <summary>A tap: press, one frame, release, one frame.</summary>
    public void Tap(Vector2 position)
    {
        PointerDown(position);
        Step();
        PointerUp();
        Step();
    }

    /// <summary>Taps the centre of an element.</summary>
    public void Click(Element e) => Tap(CenterOf(e));

    /// <summary>Presses at <paramref name="from"/>, moves evenly to <paramref name="to"/> over the frames, then optionally
    /// holds still for <paramref name="holdFrames"/> and releases.</summary>
    public void Drag(Vector2 from, Vector2 to, int frames, bool release = true, int holdFrames = 0)
    {
        PointerDown(from);
        Step();
        for (int i = 1; i <= frames; i++)
        {
            _pointer = Vector2.Lerp(from, to, i / (float)frames);
            Step();
        }
        if (holdFrames > 0) Step(holdFrames);
        if (release)
        {
            PointerUp();
            Step();
        }
    }

    public void Wheel(float notches) => _next.Wheel += notches;

    /// <summary>Turns the wheel sideways in the next frame (positive scrolls left).</summary>
    public void WheelSideways(float notches) => _next.WheelX += notches;

    // ---------------------------------------------------------------- keyboard

    /// <summary>A key goes down and up again before the next frame, which sees the press but not the key held.</summary>
    public void PressKey(Key key) => _next.KeysDown.Add(key);

    /// <summary>A key goes down before the next frame and stays held until <see cref="ReleaseKey"/>.</summary>
    public void HoldKey(Key key)
    {
        if (_keysHeld.Add(key)) _next.KeysDown.Add(key);
    }

    public void ReleaseKey(Key key) => _keysHeld.Remove(key);

    /// <summary>Characters typed in the next frame.</summary>
    public void Type(string text) => _next.TypedText += text;

    /// <summary>Files dropped onto the window in the next frame.</summary>
    public void DropFiles(params string[] paths) => _next.DroppedFiles.AddRange(paths);
}
