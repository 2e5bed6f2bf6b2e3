using System.Diagnostics;
using Campus.Engine.Rendering;
using Raylib_cs;

namespace Campus.Engine;

/// <summary>How the window host opens its window and what it reports.</summary>
public sealed class WindowHostOptions
{
    /// <summary>Window size in pixels (portrait, like a phone).</summary>
    public int Width { get; set; } = 430;
    public int Height { get; set; } = 860;
    public string Title { get; set; } = "Campus";
    public bool Resizable { get; set; } = true;
    /// <summary>Prints the frame times (average and 99th percentile) every <see cref="FrameStatsInterval"/> seconds and at exit.</summary>
    public bool FrameStats { get; set; }
    public double FrameStatsInterval { get; set; } = 5;
    /// <summary>Opens the sound device (it fails softly where there is none).</summary>
    public bool Sound { get; set; } = true;
    /// <summary>Multisampled edges for the 3D scene; the UI is anti-aliased either way.</summary>
    public bool Multisample3D { get; set; }
    /// <summary>A file that keeps the window's place and size between runs (none: the window opens centred at its size).</summary>
    public string? PlacementFile { get; set; }
    /// <summary>With a placement file, whether its size is restored too (false: only the place; the size is the one above).</summary>
    public bool RestoreSize { get; set; } = true;
    /// <summary>
    /// Draws a frame only when something changed (input, a frame that drew something new, a task or a request of
    /// <see cref="FrameRequests"/>) and otherwise waits for events, woken at the time the next timer is due or by
    /// <see cref="FrameRequests.Wake"/>. Off: a frame is drawn at every turn of the frame rate.
    /// </summary>
    public bool WaitWhenIdle { get; set; }
}

/// <summary>
/// Runs a scene in a raylib window. Each frame: the window size goes to <see cref="Screen"/> and the canvases,
/// raylib's mouse and keyboard become an <see cref="InputState"/>, the scene steps, the 3D world and the UI are
/// drawn, requested screenshots are saved, sounds are played, and the frame ends (pending destruction applies).
/// The frame rate is capped at <see cref="Time.TargetFrameRate"/> (0 or less: no cap).
/// </summary>
/// <example>
/// <code>
/// Fonts.Load(regular, semiBold, bold);
/// using var host = new WindowHost(scene, new WindowHostOptions { Title = "Campus", FrameStats = args.Contains("--frame-stats") });
/// host.Run();                 // until the window closes or something calls host.RequestExit()
/// </code>
/// </example>
public sealed class WindowHost : IDisposable
{
    private const float MaxDeltaTime = 0.25f;
    private readonly SoundPlayer _sound = new();
    private Renderer? _renderer;
    private long _lastFrameStart;
    private long _lastReport;
    private volatile bool _exitRequested;
    private IdleWaker? _waker;
    private int _lastSignature;
    private bool _waited;

    public WindowHost(Scene scene, WindowHostOptions? options = null)
    {
        _scene = scene;
        Options = options ?? new WindowHostOptions();
    }

    /// <summary>
    /// A host whose window can open before its scene exists, so that the window, its OpenGL context and its shaders
    /// are made while the scene is composed on another thread; <see cref="SetScene"/> gives it the scene before
    /// <see cref="Run"/>.
    /// </summary>
    public WindowHost(WindowHostOptions options) { Options = options; }

    private Scene? _scene;

    /// <summary>The host whose window is open, if any (raylib has one window per process).</summary>
    public static WindowHost? Current { get; private set; }

    /// <summary>Whether a window can open here: on Linux, a display (X11 or Wayland) is set.</summary>
    public static bool DisplayAvailable =>
        !OperatingSystem.IsLinux() ||
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ||
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    public Scene Scene => _scene ?? throw new InvalidOperationException("The window host has no scene yet (SetScene).");

    /// <summary>Gives a host made without a scene the scene it runs.</summary>
    public void SetScene(Scene scene)
    {
        if (_scene != null && _scene != scene) throw new InvalidOperationException("The window host runs a scene already.");
        _scene = scene;
    }
    public WindowHostOptions Options { get; }
    public FrameStats Stats { get; } = new();
    public bool IsOpen => _renderer != null;
    /// <summary>Frames run since the window opened.</summary>
    public int FrameCount { get; private set; }
    /// <summary>Whether sounds can play (false without a sound device).</summary>
    public bool SoundReady => _sound.Ready;
    /// <summary>Draw calls, boxes and UI graphics of the last frame.</summary>
    public (int DrawCalls, int Boxes, int UiGraphics) LastFrame => _renderer == null ? default : (_renderer.DrawCalls, _renderer.Boxes, _renderer.UiElements);

    /// <summary>
    /// What the last frame drew by kind (for the measuring probes), and whether the frames from now on count it
    /// (<paramref name="take"/>); none before the window opens.
    /// </summary>
    public FrameCensus? Census(bool take = true)
    {
        _takeCensus = take;
        if (_renderer == null) return null;
        var last = _renderer.Census.Copy();
        _renderer.TakeCensus = take;
        return last;
    }

    private bool _takeCensus;

    /// <summary>The window's top-left corner on the desktop, in pixels (where real pointer events must go).</summary>
    public System.Numerics.Vector2 ScreenPosition => IsOpen ? Raylib.GetWindowPosition() : default;

    /// <summary>Called after every frame (a tour or a test driving the real window).</summary>
    public event Action<WindowHost>? FrameEnded;

    /// <summary>Whether the window is the one the user works in: open, focused and not minimised.</summary>
    public bool InFront => IsOpen && Raylib.IsWindowFocused() && !Raylib.IsWindowMinimized();

    /// <summary>Brings the window to the front, restoring it when minimised. On the window's thread only.</summary>
    public void Raise()
    {
        if (!IsOpen) return;
        if (Raylib.IsWindowMinimized()) Raylib.RestoreWindow();
        Raylib.SetWindowFocused();
    }

    /// <summary>Asks the running loop to stop after the current frame (from any thread; a waiting window wakes).</summary>
    public void RequestExit()
    {
        _exitRequested = true;
        _waker?.Wake();
    }

    /// <summary>Frames after which the window waited for events since it opened.</summary>
    public int Waits { get; private set; }

    /// <summary>Whether the window is waiting for events now (read from any thread).</summary>
    public bool Waiting => _waiting;
    private volatile bool _waiting;

    /// <summary>Whether the window waits while nothing changes: asked for, and a way to wake it was found.</summary>
    public bool WaitsWhenIdle => _waker != null;

    /// <summary>Opens the window (Run opens it too). Throws when no window can be opened.</summary>
    public void Open()
    {
        if (IsOpen) return;
        if (Current != null) throw new InvalidOperationException("A window is already open.");
        ConfigFlags flags = 0;
        if (Options.Resizable) flags |= ConfigFlags.ResizableWindow;
        if (Options.Multisample3D) flags |= ConfigFlags.Msaa4xHint;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(Math.Max(1, Options.Width), Math.Max(1, Options.Height), Options.Title);
        if (!Raylib.IsWindowReady())
            throw new InvalidOperationException("The window could not be opened (no display, or no OpenGL 3.3).");
        Gpu.BeginContext();
        Raylib.SetExitKey(KeyboardKey.Null); // Escape is the app's back key
        Clipboard.Use(() => Raylib.GetClipboardText_() ?? "", text => Raylib.SetClipboardText(text));
        Raylib.SetWindowMinSize(240, 400);
        RestorePlacement();
        // The host paces frames itself (see Pace): raylib's own cap waits inside EndDrawing, where the work of a
        // frame could not be told apart from the wait.
        Raylib.SetTargetFPS(0);
        try { _renderer = new Renderer { TakeCensus = _takeCensus }; }
        catch
        {
            Clipboard.Use(null, null);
            Raylib.CloseWindow();
            throw;
        }
        if (Options.Sound) _sound.Open();
        if (Options.WaitWhenIdle)
        {
            _waker = IdleWaker.Open();
            if (_waker == null) PlatformLog.Info("window: no way to wake a waiting window here; every frame is drawn");
            else
            {
                FrameRequests.Waker = _waker.Wake;
                // Only a window that can wait compares one frame's signature with the last one's.
                _renderer!.TrackSignature = true;
            }
        }
        Current = this;
        FrameCount = 0;
        _lastFrameStart = 0;
        _lastReport = Stopwatch.GetTimestamp();
    }

    /// <summary>
    /// Runs frames until the window is closed, <see cref="RequestExit"/> is called or, when
    /// <paramref name="maxFrames"/> is above 0, that many frames have run. The window stays open afterwards
    /// (for another run) until <see cref="Dispose"/>. Returns the frames run.
    /// </summary>
    public int Run(int maxFrames = 0)
    {
        Open();
        _exitRequested = false;
        // A new run starts its own clock: time spent between runs is neither a frame nor a step.
        _lastFrameStart = 0;
        _pendingWork = -1;
        int frames = 0;
        while (!_exitRequested && (maxFrames <= 0 || frames < maxFrames))
        {
            if (Raylib.WindowShouldClose()) { _exitRequested = true; break; }
            RunFrame();
            frames++;
        }
        return frames;
    }

    private void RunFrame()
    {
        long start = Stopwatch.GetTimestamp();
        float nominal = 1f / Math.Max(1, Time.TargetFrameRate);
        float dt = _lastFrameStart == 0
            ? nominal
            : (float)Math.Min(MaxDeltaTime, Stopwatch.GetElapsedTime(_lastFrameStart, start).TotalSeconds);
        double frameMs = _lastFrameStart == 0 ? 0 : Stopwatch.GetElapsedTime(_lastFrameStart, start).TotalMilliseconds;
        if (_waited)
        {
            // After a wait the frame steps as one of a running animation would, and the clock moves on by the wait,
            // so that timers keep their time and what starts now starts smoothly.
            float gap = (float)Stopwatch.GetElapsedTime(_lastFrameStart, start).TotalSeconds;
            Scene.Clock.Skip(gap - nominal);
            dt = nominal;
            frameMs = Math.Max(_pendingWork, 1000.0 * nominal);
            _waited = false;
        }
        _lastFrameStart = start;

        int width = Math.Max(1, Raylib.GetScreenWidth()), height = Math.Max(1, Raylib.GetScreenHeight());
        Scene.ScreenWidth = width;
        Scene.ScreenHeight = height;
        Canvas.FitAll(Scene, width, height);
        var input = RaylibInput.Read(height);
        Scene.Step(dt, input);
        long stepped = Stopwatch.GetTimestamp();
        // The first step opened the first screen; its texts' atlases are rasterised beside this frame and the next.
        if (FrameCount == 0) _renderer!.PrepareText(Scene, width, height);

        Raylib.BeginDrawing();
        _renderer!.Draw(Scene, width, height);
        long drawn = Stopwatch.GetTimestamp();
        Scene.ServeSounds(_sound.Serve);
        foreach (var path in ScreenCapture.TakePending(Scene)) SaveScreenshot(path);
        bool wait = DecideWait(input);
        _waiting = wait;
        Raylib.EndDrawing(); // with event waiting on, returns once an event (input, a wake-up) has come
        _waiting = false;
        if (wait)
        {
            _waker!.Disarm();
            Raylib.DisableEventWaiting();
            _waited = true;
            Waits++;
        }
        Scene.EndFrame();
        FrameCount++;
        long done = Stopwatch.GetTimestamp();

        // Frame 1 carries the window's start-up (shaders, first atlases); the statistics begin after it.
        if (FrameCount > 1)
        {
            if (FrameCount > 2) RecordPrevious(frameMs);
            _pendingWork = Stopwatch.GetElapsedTime(start, done).TotalMilliseconds;
            _pendingStep = Stopwatch.GetElapsedTime(start, stepped).TotalMilliseconds;
            _pendingDraw = Stopwatch.GetElapsedTime(stepped, drawn).TotalMilliseconds;
            _pendingNumber = Time.FrameCount;
        }
        if (Options.FrameStats && Stopwatch.GetElapsedTime(_lastReport).TotalSeconds >= Options.FrameStatsInterval)
        {
            _lastReport = Stopwatch.GetTimestamp();
            var period = Stats.TakePeriod();
            if (period.Frames > 0) PlatformLog.Info("frame stats: " + period);
        }
        try { FrameEnded?.Invoke(this); }
        catch (Exception ex) { PlatformLog.Error("frame listener: " + ex); }
        Pace(start);
    }

    /// <summary>
    /// Whether the window may wait for events after this frame: nothing came in, the frame drew what the one before
    /// drew, no task resumes in the next frame and no request asks for it. Arms the waker for the earliest timer
    /// (a task's or a request's) and turns raylib's event waiting on, so that presenting the frame waits.
    /// </summary>
    private bool DecideWait(InputState input)
    {
        if (_waker == null) return false;
        int signature = _renderer!.Signature;
        bool same = signature == _lastSignature;
        _lastSignature = signature;
        _waker.Clear();
        var (asked, askedDue) = FrameRequests.Take();
        if (!same || asked || _exitRequested || FrameCount < 2 || input.HasActivity || Scene.HasPendingWork
            || Raylib.IsWindowResized()) return false;
        // The waiting tasks are walked only for a frame that could otherwise wait.
        var (tasks, tasksDue) = Scene.Tasks.Waits();
        if (tasks) return false;
        float due = MathF.Min(askedDue, tasksDue);
        long dueAt = long.MaxValue;
        if (!float.IsPositiveInfinity(due))
        {
            // The frame clock stands at this frame's start; a frame later is soon enough for anything due before it.
            double seconds = due - Time.Now - Stopwatch.GetElapsedTime(_lastFrameStart).TotalSeconds;
            if (seconds <= 1.0 / Math.Max(1, Time.TargetFrameRate)) return false;
            dueAt = Stopwatch.GetTimestamp() + (long)(seconds * Stopwatch.Frequency);
        }
        // A wait never outlasts MaxIdleWait: a wake-up lost on its way through the X server costs at most that long.
        _waker.Arm(Math.Min(dueAt, Stopwatch.GetTimestamp() + (long)(MaxIdleWait.TotalSeconds * Stopwatch.Frequency)));
        Raylib.EnableEventWaiting();
        return true;
    }

    /// <summary>The longest a window waits for events without a frame (one frame per this while idle).</summary>
    public static readonly TimeSpan MaxIdleWait = TimeSpan.FromSeconds(2);

    private double _pendingWork = -1, _pendingStep, _pendingDraw;
    private int _pendingNumber;

    // A frame's full time is known when the next one starts; its work was measured when it ended.
    private void RecordPrevious(double frameMs)
    {
        if (_pendingWork < 0) return;
        Stats.Add(_pendingWork, _pendingStep, _pendingDraw, frameMs, _pendingNumber);
        _pendingWork = -1;
    }

    /// <summary>Waits until a frame that started at <paramref name="frameStart"/> has lasted its share of the target frame rate.</summary>
    public static void Pace(long frameStart)
    {
        int fps = Time.TargetFrameRate;
        if (fps <= 0) return;
        long due = frameStart + Stopwatch.Frequency / fps;
        while (true)
        {
            long left = due - Stopwatch.GetTimestamp();
            if (left <= 0) return;
            double ms = left * 1000.0 / Stopwatch.Frequency;
            if (ms > 2) Thread.Sleep((int)(ms - 1.5));
            else Thread.SpinWait(64);
        }
    }

    private readonly List<Task> _screenshotWrites = new();

    /// <summary>
    /// Reads the drawn frame now (it must be read on the window's thread, before presenting) and encodes and writes
    /// the PNG on the thread pool, so that a screenshot does not stall the frame loop.
    /// </summary>
    private void SaveScreenshot(string path)
    {
        string full;
        Raylib_cs.Image image;
        try
        {
            full = Path.GetFullPath(path);
            image = Raylib.LoadImageFromScreen();
        }
        catch (Exception ex)
        {
            PlatformLog.Error($"screenshot '{path}': {ex.Message}");
            return;
        }
        _screenshotWrites.RemoveAll(static t => t.IsCompleted);
        _screenshotWrites.Add(Task.Run(() => WritePng(image, full, path)));
    }

    private static unsafe void WritePng(Raylib_cs.Image image, string full, string path)
    {
        try
        {
            if (Path.GetDirectoryName(full) is { Length: > 0 } dir) Directory.CreateDirectory(dir);
            int size = 0;
            byte* png;
            fixed (byte* type = ".png\0"u8) png = Raylib.ExportImageToMemory(image, (sbyte*)type, &size);
            if (png == null || size <= 0) throw new IOException("the picture could not be encoded");
            // Written beside the target and renamed into place, so a reader never sees half a picture.
            var temp = full + ".part";
            try { File.WriteAllBytes(temp, new ReadOnlySpan<byte>(png, size)); }
            finally { Raylib.MemFree(png); }
            File.Move(temp, full, overwrite: true);
        }
        catch (Exception ex)
        {
            PlatformLog.Error($"screenshot '{path}': {ex.Message}");
        }
        finally { Raylib.UnloadImage(image); }
    }

    /// <summary>Waits until every screenshot requested so far is written (or has failed).</summary>
    public void WaitForScreenshots()
    {
        Task.WaitAll(_screenshotWrites.ToArray());
        _screenshotWrites.Clear();
    }

    private void RestorePlacement()
    {
        if (Options.PlacementFile is not { } file || WindowPlacement.Read(file) is not { } saved) return;
        if (!Options.RestoreSize) saved = saved with { Width = Raylib.GetScreenWidth(), Height = Raylib.GetScreenHeight() };
        if (saved.OnScreen(WindowPlacement.Monitors()) is not { } place)
        {
            PlatformLog.Info("window placement off screen: not restored");
            return;
        }
        Raylib.SetWindowSize(place.Width, place.Height);
        Raylib.SetWindowPosition(place.X, place.Y);
    }

    /// <summary>The window's place and size now, as the placement file keeps them.</summary>
    public WindowPlacement Placement
    {
        get
        {
            var p = Raylib.GetWindowPosition();
            return new WindowPlacement((int)p.X, (int)p.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        }
    }

    /// <summary>Closes the window (printing the run's frame statistics when they are on), keeping its placement.</summary>
    public void Dispose()
    {
        if (!IsOpen) return;
        // A minimised window's place is no place to come back to.
        if (Options.PlacementFile is { } file && !Raylib.IsWindowMinimized()) Placement.Write(file);
        WaitForScreenshots();
        if (Options.FrameStats && Stats.Total.Frames > 0) PlatformLog.Info("frame stats (whole run): " + Stats.Total);
        if (_waker != null)
        {
            FrameRequests.Waker = null;
            _waker.Dispose();
            _waker = null;
        }
        _renderer!.Dispose();
        _renderer = null;
        _sound.Dispose();
        Clipboard.Use(null, null);
        Raylib.CloseWindow();
        if (Current == this) Current = null;
    }
}
