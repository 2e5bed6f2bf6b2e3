using System.Collections;
using System.Diagnostics;
using System.Numerics;

namespace Campus.Engine.Tests.Window;

/// <summary>
/// A window that waits while nothing changes: it stops drawing on a still scene, and input, a reply from another
/// thread, a timer and an animation bring frames back. The scenario runs on a thread of its own with real X events
/// while the test's thread runs the host's frame loop, as the app does.
/// </summary>
[Collection(RealWindow.Name)]
public sealed class IdleWindowTests : IDisposable
{
    private static readonly Color Page = Color.Rgb(236, 240, 246);
    private static readonly Color Blue = Color.Rgb(40, 80, 220);
    private readonly string _folder = Directory.CreateTempSubdirectory("campus-idle-").FullName;

    public IdleWindowTests()
    {
        Time.Reset();
        InputField.ResetFocus();
        PlatformLog.Console = false;
        ProbeScene.LoadFonts();
    }

    public void Dispose()
    {
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    private static WindowHost WaitingHost(Scene scene) =>
        new(scene, new WindowHostOptions { Width = 375, Height = 700, Resizable = false, Sound = false, WaitWhenIdle = true });

    /// <summary>Runs the host's frames on this thread while <paramref name="scenario"/> runs on another; it ends the run.</summary>
    private static void RunWith(WindowHost host, Action scenario)
    {
        Exception? failure = null;
        var driver = new Thread(() =>
        {
            try { scenario(); }
            catch (Exception e) { failure = e; }
            finally { host.RequestExit(); }
        });
        host.Open();
        Assert.True(host.WaitsWhenIdle, "the window found no way to wake itself");
        driver.Start();
        var limit = Stopwatch.StartNew();
        while (driver.IsAlive && limit.Elapsed < TimeSpan.FromSeconds(60)) host.Run();
        Assert.True(driver.Join(TimeSpan.FromSeconds(5)), "the scenario did not end");
        if (failure != null) throw new Xunit.Sdk.XunitException("scenario: " + failure);
    }

    private static void Until(Func<bool> condition, string what, double seconds = 20)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > seconds) throw new TimeoutException(what);
            Thread.Sleep(5);
        }
    }

    /// <summary>Frames the host runs over <paramref name="seconds"/> of the scenario's thread.</summary>
    private static int FramesOver(WindowHost host, double seconds)
    {
        int before = host.FrameCount;
        Thread.Sleep(TimeSpan.FromSeconds(seconds));
        return host.FrameCount - before;
    }

    [WindowFact]
    public void A_still_window_stops_drawing_and_answers_a_click_in_the_frame_after_it()
    {
        using var x = XServerInput.Open();
        Assert.NotNull(x);
        var scene = new Scene();
        var canvas = ProbeScene.Canvas(scene, "Canvas");
        var background = scene.CreateUI("Background", canvas);
        background.RectTransform!.Stretch();
        background.AddComponent<Image>().Color = Page;
        var buttonElement = ProbeScene.At(scene, "Button", canvas, 60, 100, 255, 80);
        buttonElement.AddComponent<Image>().Color = Blue;
        var button = buttonElement.AddComponent<Button>();
        var label = ProbeScene.Label(scene, canvas, "", 60, 300, 255, 40, 20);
        using var host = WaitingHost(scene);
        int pressedIn = -1, clickedIn = -1;
        button.AddListener(() =>
        {
            clickedIn = Time.FrameCount;
            label.Value = "clicked";
        });

        RunWith(host, () =>
        {
            Until(() => host.Waiting, "the still window never waited");
            Assert.True(FramesOver(host, 0.5) <= 1, "a still window kept drawing");
            float s = 375f / 375f;
            var origin = host.ScreenPosition;
            x!.MoveTo((int)(origin.X + 180 * s), (int)(origin.Y + 140 * s));
            Until(() => host.Waiting, "the window did not settle after the pointer moved");
            int waitingAt = host.FrameCount;
            x.Button(1, true);
            // The button must have taken the press before the release goes: raylib keeps no queue of mouse buttons,
            // so a press and release that reach the window together (a loaded X server) count as neither.
            Until(() => button.IsPressed && host.FrameCount > waitingAt && host.Waiting, "the press was not drawn");
            pressedIn = waitingAt + 1;
            // The frame clock's count is that of the frame that waits.
            int waitingFrame = Time.FrameCount;
            x.Button(1, false);
            Until(() => clickedIn > 0, "the click was not answered");
            Assert.Equal(waitingFrame + 1, clickedIn);
            Until(() => host.Waiting, "the window did not wait again after the click");
        });
        Assert.Equal("clicked", label.Value);
        Assert.True(pressedIn > 0);
    }

    /// <summary>Waits for a transfer, then shows its text and asks for a screenshot of the frame that shows it.</summary>
    private sealed class Reply : Component
    {
        public Task<string> Transfer = null!;
        public Text Label = null!;
        public string Shot = "";
        public int ShownIn;

        protected override void Start() => StartTask(Wait());

        private IEnumerator Wait()
        {
            yield return Transfer;
            Label.Value = Transfer.Result;
            ShownIn = Time.FrameCount;
            ScreenCapture.CaptureScreenshot(Shot);
        }
    }

    [WindowFact]
    public void A_reply_that_arrives_while_the_window_waits_is_drawn_in_the_next_frame()
    {
        var scene = new Scene();
        var canvas = ProbeScene.Canvas(scene, "Canvas");
        var background = scene.CreateUI("Background", canvas);
        background.RectTransform!.Stretch();
        background.AddComponent<Image>().Color = Page;
        var label = ProbeScene.Label(scene, canvas, "", 20, 100, 335, 60, 28);
        label.Color = Color.Black;
        var transfer = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        var shot = Path.Combine(_folder, "reply.png");
        var reply = scene.Create("Reply").AddComponent<Reply>();
        reply.Transfer = transfer.Task;
        reply.Label = label;
        reply.Shot = shot;
        using var host = WaitingHost(scene);
        int waitingAt = 0;

        RunWith(host, () =>
        {
            Until(() => host.Waiting, "the window never waited");
            waitingAt = Time.FrameCount;
            Thread.Sleep(300);
            Assert.Equal(waitingAt, Time.FrameCount);
            transfer.SetResult("Reply arrived");
            Until(() => reply.ShownIn > 0 && host.Waiting, "the reply was not shown");
        });
        host.WaitForScreenshots();
        Assert.Equal(waitingAt + 1, reply.ShownIn);
        var picture = Picture.Load(shot);
        Assert.True(picture.DarkPixels(20, 100, 355, 160) > 50, "the reply's text is not in the frame that showed it");
    }

    /// <summary>Moves its element for a second of the frame clock from its start, then after a pause (a timer) once more.</summary>
    private sealed class Slide : Component
    {
        public float Started = -1, Jumped = -1;

        protected override void Start()
        {
            Started = Time.Now;
            StartTask(JumpLater());
        }

        protected override void Update()
        {
            float t = Time.Now - Started;
            if (t <= 1) Element.RectTransform!.AnchoredPosition = new Vector2(100 * t, -200);
        }

        private IEnumerator JumpLater()
        {
            yield return new WaitSeconds(2.5f);
            Jumped = Time.Now;
            Element.RectTransform!.AnchoredPosition = new Vector2(0, -300);
        }
    }

    [WindowFact]
    public void An_animation_keeps_the_frames_coming_until_it_ends_and_a_timer_wakes_the_window_at_its_time()
    {
        var scene = new Scene();
        var canvas = ProbeScene.Canvas(scene, "Canvas");
        var box = ProbeScene.At(scene, "Box", canvas, 0, 200, 60, 60);
        box.AddComponent<Image>().Color = Blue;
        var slide = box.AddComponent<Slide>();
        using var host = WaitingHost(scene);
        int sliding = 0, still = 0, waitsBefore = 0;
        var started = Stopwatch.StartNew();

        RunWith(host, () =>
        {
            Until(() => slide.Started >= 0, "the slide did not start");
            started.Restart();
            sliding = FramesOver(host, 0.8);
            Until(() => host.Waiting, "the window did not wait once the slide ended");
            waitsBefore = host.Waits;
            still = FramesOver(host, 0.8);
            Until(() => slide.Jumped >= 0, "the timer did not wake the window", 10);
        });
        Assert.True(sliding >= 20, $"only {sliding} frames in 0.8 s of a running slide");
        Assert.True(still <= 2, $"{still} frames in 0.8 s after the slide ended");
        // The frame clock kept real time through the waits: the timer fired at its time, not frames later.
        Assert.InRange(slide.Jumped - slide.Started, 2.5f, 3.2f);
        Assert.True(started.Elapsed.TotalSeconds >= 2.3, $"the timer fired after {started.Elapsed.TotalSeconds:0.00} s");
        Assert.True(host.Waits > waitsBefore);
    }
}
