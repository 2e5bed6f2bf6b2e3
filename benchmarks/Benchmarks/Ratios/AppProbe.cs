using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;
using Campus.App.Data;
using Campus.App.Net;
using Campus.App.Platform;
using Campus.App.Screens.Dashboard;
using Campus.App;
using Campus.Engine;

namespace Campus.Benchmarks.Ratios;

/// <summary>
/// The app itself, composed and started the way its program starts it (settings, scene, shared web view, window),
/// with a probe component that watches its frames: "dashboard" (frames from the first one on, and the time from
/// process start to the dashboard filled from the servers), "map" (the map opened a second after the dashboard is
/// filled, as a user taps its button once the app has started: its opening flight included, and the frames of the
/// flight alone; the start's own work is the dashboard's figure), "feed" (the community feed opened at start) and "news"
/// (the news strip rebuilt from a reply of 10 items and then of 1000). The screens' runs report the process's CPU
/// time per frame beside the main thread's work, and write what their last frame drew (<see cref="FrameScript"/>)
/// for the peer that is compared with them.
/// </summary>
internal static class AppProbe
{
    public static Dictionary<string, double> Run(string mode, string servers, double seconds, string? scriptPath = null)
    {
        var storage = Directory.CreateTempSubdirectory("campus-ratio-app-").FullName;
        try
        {
            var settings = AppSettings.Load(["--Servers", servers, "--Storage", storage, "--Language", "en",
                "--WindowWidth", Probe.Width.ToString(CultureInfo.InvariantCulture), "--WindowHeight", Probe.Height.ToString(CultureInfo.InvariantCulture)]);
            var host = new WindowHost(new WindowHostOptions { Width = settings.WindowWidth, Height = settings.WindowHeight, Title = "probe" });
            var scene = AppRunner.OpenWhileComposing(host, settings);
            var webView = SharedWebView.AttachToScene(scene, settings);
            if (mode == "feed") AppRunner.OpenAfterStart(scene, "Canvas Social");
            var probeElement = scene.Create("Ratio Probe");
            probeElement.Internal = true;
            var probe = probeElement.AddComponent<ProbeDriver>();
            probe.Mode = mode;
            probe.Seconds = seconds;
            probe.Host = host;
            probe.ScriptPath = scriptPath;
            try
            {
                host.Run();
            }
            finally
            {
                webView?.Dispose();
                host.Dispose();
            }
            return probe.Figures;
        }
        finally
        {
            try { Directory.Delete(storage, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>True once the four strips show cards and the first news card shows its picture.</summary>
    private static bool DashboardFilled()
    {
        foreach (var strip in new[] { ControllerMainMenu.NewsStrip, ControllerMainMenu.EventsStrip, ControllerMainMenu.WellBeingStrip, ControllerMainMenu.SocialStrip })
            if (Utils.FindGo(strip) is not { } s || s.Transform.ChildCount == 0) return false;
        var first = Utils.FindGo(ControllerMainMenu.NewsStrip)!.Transform.GetChild(0);
        return first.Find("Mask/Image")?.Element.GetComponent<RawImage>()?.Texture != null;
    }

    /// <summary>Steps through the probe's phases in the scene's own step, where a reply's handler runs in the app.</summary>
    private sealed class ProbeDriver : Component
    {
        public string Mode = "";
        public double Seconds;
        public WindowHost Host = null!;
        public string? ScriptPath;
        public readonly Dictionary<string, double> Figures = new();
        private readonly Probe.Frames _flight = new();
        private readonly Probe.Frames _landed = new();
        private TimeSpan _cpuAtBegin;
        private int _framesAtBegin;

        private readonly Probe.Frames _frames = new();
        private int _lastNumber, _countFrom;
        private long _phaseStart;
        private int _phase;
        private bool _filled, _mapOpened;
        private int _censusFrame;
        private long _filledAt;
        private long _begin;
        private Task<string>? _newsReply;
        private Reply<ServerNews>[] _replies = [];
        private Task<Reply<ServerNews>[]>? _reading;

        protected override void Update()
        {
            long now = Stopwatch.GetTimestamp();
            if (_begin == 0) Begin(now);
            Collect();
            if (!_filled && DashboardFilled())
            {
                _filled = true;
                _filledAt = now;
                Figures["startToFilled"] = Probe.SinceProcessStart();
                _newsReply = Utils.FetchText(Settings.ContentApiBase + "/fetch-news", Utils.GetLanguage(), AppClock.LocalNow, Utils.Limits);
            }
            if (Mode == "map" && !_mapOpened)
            {
                if (!_filled || Stopwatch.GetElapsedTime(_filledAt, now).TotalSeconds < 1) return;
                // The map's figures count from the frame it opens in.
                _mapOpened = true;
                Utils.ActivateMenu("Canvas Map", "", false, "");
                ClearFrames();
                Begin(now);
                return;
            }
            double elapsed = Stopwatch.GetElapsedTime(_begin, now).TotalSeconds;
            if (Mode is "dashboard" or "map" or "feed")
            {
                if (elapsed < Seconds) return;
                // One more frame, counted by kind for the peer: the count is not part of the measured frames.
                if (_censusFrame == 0)
                {
                    TakeFigures();
                    _censusFrame = Time.FrameCount;
                    Host.Census(take: true);
                    return;
                }
                if (Time.FrameCount == _censusFrame) return;
                if (ScriptPath != null) WriteScript(ScriptPath);
                Figures["elements"] = Element.Scene.AllElements.Count;
                Figures["drawCalls"] = Host.LastFrame.DrawCalls;
                Host.RequestExit();
                return;
            }

            double inPhase = Stopwatch.GetElapsedTime(_phaseStart, now).TotalSeconds;
            switch (_phase)
            {
                case 0 when _filled && _newsReply is { IsCompleted: true } && elapsed > 3:
                    // Made and read on the pool, as the request layer reads a reply before it hands it over: the
                    // main thread only builds the cards.
                    _reading = Task.Run(() => new[] { Reply<ServerNews>.Read(MakeReply(10)), Reply<ServerNews>.Read(MakeReply(1000)) });
                    Next(now);
                    break;
                case 1 when _reading is { IsCompleted: true }:
                    _replies = _reading.Result;
                    Next(now);
                    break;
                case 2:
                    FillNews(_replies[0]);
                    Next(now);
                    break;
                case 3 when inPhase > 2:
                    ClearFrames();
                    Next(now);
                    break;
                case 4 when inPhase > Seconds / 2:
                    Take(10);
                    Next(now);
                    break;
                case 5:
                    // A frame of its own: the figures above are not the app's work.
                    FillNews(_replies[1]);
                    ClearFrames();
                    Next(now);
                    break;
                case 6 when inPhase > 4:
                    var build = _frames.Summary("");
                    Figures["buildMaxFrame"] = build["frameMax"];
                    Figures["buildMaxWork"] = build["workMax"];
                    ClearFrames();
                    Next(now);
                    break;
                case 7 when inPhase > Seconds / 2:
                    Take(1000);
                    Host.RequestExit();
                    break;
            }
        }

        private void Begin(long now)
        {
            _begin = now;
            _cpuAtBegin = Process.GetCurrentProcess().TotalProcessorTime;
            _framesAtBegin = Time.FrameCount;
        }

        /// <summary>The screen's frame times, CPU time per frame and (on the map) its flight's figures.</summary>
        private void TakeFigures()
        {
            foreach (var (k, v) in _frames.Summary("")) Figures[k] = v;
            Figures["cpuPerFrame"] = (Process.GetCurrentProcess().TotalProcessorTime - _cpuAtBegin).TotalMilliseconds / Math.Max(1, Time.FrameCount - _framesAtBegin);
            if (Mode != "map") return;
            var flight = _flight.Summary("");
            Figures["flightP99"] = flight["frameP99"];
            Figures["flightWorkAvg"] = flight["workAvg"];
            Figures["flightWorkP99"] = flight["workP99"];
            Figures["landedWorkP99"] = _landed.Summary("")["workP99"];
            Figures["flightFrames"] = _flight.Count;
        }

        private void Next(long now)
        {
            _phase++;
            _phaseStart = now;
        }

        /// <summary>The frame times and the scene's size with <paramref name="news"/> news cards.</summary>
        private void Take(int news)
        {
            foreach (var (k, v) in _frames.Summary($"news{news}.")) Figures[k] = v;
            Figures[$"elements{news}"] = Element.Scene.AllElements.Count;
        }

        /// <summary>Starts the figures afresh with the frame in progress (the frames before it are recorded later).</summary>
        private void ClearFrames()
        {
            _frames.Clear();
            _countFrom = Time.FrameCount;
        }

        // The host records a frame's times when the one after it ends; each new record is one frame, counted when it
        // is not older than the last clearing (so the probe's own work in the frames before is not counted).
        private void Collect()
        {
            var last = Host.Stats.Last;
            int number = Host.Stats.LastNumber;
            if (number == _lastNumber || number == 0) return;
            _lastNumber = number;
            if (Trace) TraceFrame(last, number);
            if (number < _countFrom) return;
            _frames.AddFrame(last.Frame);
            _frames.AddWork(last.Work);
            // The opening flight's frames: from the first frame the camera moves to its landing.
            if (Mode == "map" && Campus.App.Map.MoveCamera.IsMoving())
            {
                _flight.AddFrame(last.Frame);
                _flight.AddWork(last.Work);
            }
            else if (Mode == "map" && _flight.Count > 0) _landed.AddWork(last.Work);
        }

        /// <summary>What the last frame drew, the 3D boxes shown and the camera, for the peer.</summary>
        private void WriteScript(string path)
        {
            var census = Host.Census(take: false) ?? new FrameCensus();
            var boxes = new List<(System.Numerics.Matrix4x4, Raylib_cs.Color)>();
            var camera = census.Boxes > 0 ? Camera.Main : null;
            if (camera != null)
                foreach (var e in Element.Scene.AllElements)
                    if (e.ActiveInHierarchy && e.GetComponent<BoxMesh>() is { Enabled: true, Filled: true } box)
                    {
                        var t = e.Transform;
                        var world = System.Numerics.Matrix4x4.CreateScale(box.Size) * System.Numerics.Matrix4x4.CreateTranslation(box.Center)
                            * System.Numerics.Matrix4x4.CreateScale(t.LossyScale) * System.Numerics.Matrix4x4.CreateFromQuaternion(t.Rotation)
                            * System.Numerics.Matrix4x4.CreateTranslation(t.Position);
                        var c = box.Color;
                        boxes.Add((world, new Raylib_cs.Color((byte)(c.R * 255), (byte)(c.G * 255), (byte)(c.B * 255), (byte)(c.A * 255))));
                    }
            Figures["census.rectangles"] = census.Rectangles;
            Figures["census.rounded"] = census.RoundedRectangles;
            Figures["census.shadows"] = census.Shadows;
            Figures["census.pictures"] = census.Pictures;
            Figures["census.sprites"] = census.Sprites;
            Figures["census.texts"] = census.Texts;
            for (int f = 0; f < 3; f++) Figures["census.glyphs." + (FontStyle)f] = census.Glyphs[f];
            Figures["census.boxes"] = census.Boxes;
            var ct = camera?.Element.Transform;
            var script = camera == null || ct == null ? new FrameScript { Census = census, Boxes = boxes } : new FrameScript
            {
                Census = census, Boxes = boxes, CameraPosition = ct.Position,
                CameraTarget = ct.Position + Quat.Rotate(ct.Rotation, System.Numerics.Vector3.UnitZ) * 100, FieldOfView = camera.FieldOfView,
            };
            script.Write(path);
        }

        // With CAMPUS_RATIO_TRACE set, every frame over the budget is printed with its parts and the collections in it.
        private static readonly bool Trace = Environment.GetEnvironmentVariable("CAMPUS_RATIO_TRACE") is { Length: > 0 };
        private (int, int, int) _gcCounts;
        private TimeSpan _gcPause;

        private void TraceFrame((double Work, double Step, double Draw, double Frame) last, int number)
        {
            var counts = (GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2));
            var pause = GC.GetTotalPauseDuration();
            if (last.Frame > Probe.Budget + 0.3)
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"trace {Mode} phase {_phase} frame #{number} t {Probe.SinceProcessStart():0} frame {last.Frame:0.0} work {last.Work:0.0} step {last.Step:0.0} draw {last.Draw:0.0} " +
                    $"gc {counts.Item1 - _gcCounts.Item1}/{counts.Item2 - _gcCounts.Item2}/{counts.Item3 - _gcCounts.Item3} pause {(pause - _gcPause).TotalMilliseconds:0.0}"));
            _gcCounts = counts;
            _gcPause = pause;
        }

        /// <summary>Hands the dashboard's news handler a reply, as the request layer would once it arrived.</summary>
        private static void FillNews(Reply<ServerNews> reply) =>
            Utils.FindGo("Canvas Main Menu")!.GetComponent<ControllerMainMenu>()!.NewsReceived(reply);

        /// <summary>A reply of <paramref name="count"/> news made from the servers' own (made before the frame it is handed over in).</summary>
        private string MakeReply(int count)
        {
            var reply = JsonNode.Parse(_newsReply!.Result)!;
            var items = reply["_embedded"]!["items"]!.AsArray();
            var made = new JsonArray();
            for (int i = 0; i < count; i++)
            {
                var item = items[i % items.Count]!.DeepClone();
                item["ID"] = 100000 + i;
                made.Add(item);
            }
            reply["_embedded"]!["items"] = made;
            return reply.ToJsonString();
        }
    }
}
