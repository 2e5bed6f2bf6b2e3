using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using System.Threading.Channels;
using Campus.Shared;
using PuppeteerSharp.Input;
using PuppeteerSharp;

namespace Campus.App.Platform;

/// <summary>
/// One headless Chromium with one page, driven over the DevTools protocol, started when it is first needed and
/// (with <see cref="IdleTimeout"/>) closed again once no page has been shown for that long; its profile folder goes
/// with it. Nothing here blocks the caller: the browser is launched in the background and every command is
/// queued and run in order on a worker. What the browser reports (page messages, finished loads,
/// close requests, frames, status changes) is queued too and handed out only by <see cref="Pump"/>,
/// so handlers run on the thread that pumps, the app's main thread.
/// </summary>
public sealed class ChromiumWebView : IDisposable
{
    /// <summary>Name of the page function the close request script calls.</summary>
    private const string CloseBinding = "__appWebViewClose";

    /// <summary>
    /// Runs in every document before its own scripts: links and forms aimed at another window, and
    /// window.open, load into this page; window.close asks the app instead of closing.
    /// </summary>
    private const string PageScript = """
        (() => {
          window.close = function () { try { window.__appWebViewClose(); } catch (e) { } };
          window.open = function (url) {
            if (url !== undefined && url !== null && String(url) !== '') location.href = new URL(String(url), location.href).href;
            return null;
          };
          const self = (el) => { if (el && el.target && el.target.toLowerCase() !== '_self') el.target = '_self'; };
          document.addEventListener('click', (e) => {
            const a = e.target && e.target.closest ? e.target.closest('a[target], area[target]') : null;
            self(a);
          }, true);
          document.addEventListener('submit', (e) => self(e.target), true);
        })();
        """;

    private readonly string storagePath;
    private readonly string? executableSetting;
    private readonly Action<string> log;
    private static readonly TimeSpan ScriptTimeout = TimeSpan.FromSeconds(10);
    private static readonly TimeSpan CommandTimeout = TimeSpan.FromSeconds(45);
    private readonly Channel<Command> commands = Channel.CreateUnbounded<Command>(new UnboundedChannelOptions { SingleReader = true });
    private readonly ConcurrentQueue<Action> events = new();
    private readonly object gate = new();
    private readonly CancellationTokenSource stopping = new();

    private Task? worker;
    private WebViewBrowserState state = WebViewBrowserState.Idle;
    private string? statusText;
    private int generation;

    // Touched on the worker only.
    private IBrowser? browser;
    private IPage? page;
    private ICDPSession? session;
    private double launchScale = 1;
    private bool screencasting;
    private bool screencastRetry;
    private int screencastAttempts;

    // Wanted settings, kept so that a relaunch brings them back. Guarded by gate.
    private int viewportWidth = 375, viewportHeight = 667;
    private double deviceScale = 1;
    private string? userAgent;
    private bool framesWanted = true;
    private string? lastAddress;
    private bool reloadAfterRestart;
    private readonly long maxPicturePixels;
    // Extra request headers by name, each sent on the requests under its address prefix.
    private readonly Dictionary<string, (string Prefix, string Value)> requestHeaders = new(StringComparer.OrdinalIgnoreCase);

    private Command? lastQueued;
    private WebViewFrame? pendingFrame;
    private WebViewFrame? undecodedFrame;
    private int decoding;
    private long frameSequence;
    private long documentStart;
    private volatile string pageAddress = "about:blank";
    private bool disposed;
    private bool shown;
    private ITimer? idleTimer;
    private object? idleToken;
    /// <summary>The running browser's profile folder: set and cleared on the worker, read on any thread (<see cref="ProfileFolder"/>, the exit's kill).</summary>
    private volatile string? profileFolder;
    /// <summary>Whether the browser's process is the watchdog script, which ends the browser on TERM.</summary>
    private volatile bool watched;

    public ChromiumWebView(string storagePath, string? executablePath = null, Action<string>? log = null, long maxPicturePixels = 4096L * 4096)
    {
        this.storagePath = storagePath;
        this.maxPicturePixels = maxPicturePixels;
        executableSetting = executablePath;
        this.log = log ?? (_ => { });
        // A browser must not outlive the app, also when it ends without disposing the view.
        AppDomain.CurrentDomain.ProcessExit += (_, _) => KillBrowser();
    }

    /// <summary>A page message arrived (path and named text arguments).</summary>
    public event Action<PageMessage>? PageMessageReceived;

    /// <summary>A page, "about:blank" included, finished loading; the argument is its address.</summary>
    public event Action<string>? PageFinished;

    /// <summary>
    /// A page's document has been read (its pictures may still be loading): from now on its frames are the page's
    /// own. The argument is its address. Not sent for the blank page or the browser's own pages.
    /// </summary>
    public event Action<string>? DocumentReady;

    /// <summary>
    /// A page could not be loaded (no connection, an unknown host): the browser would show its own error page
    /// instead. The arguments are the address and the browser's reason. No page-finished event follows for it.
    /// </summary>
    public event Action<string, string>? LoadFailed;

    /// <summary>The page asked to close its window (window.close).</summary>
    public event Action? CloseRequested;

    /// <summary>A new picture of the page; only the newest since the last pump is handed out.</summary>
    public event Action<WebViewFrame>? FrameReady;

    /// <summary>The status text changed: a short message while no browser is usable, else null.</summary>
    public event Action<string?>? StatusChanged;

    /// <summary>
    /// Turns a frame's encoded bytes into a picture on a worker thread (null: not a picture); the result
    /// arrives as <see cref="WebViewFrame.Decoded"/>. Without it frames arrive encoded only.
    /// </summary>
    public Func<byte[], object?>? FrameDecoder { get; set; }

    /// <summary>Logs page console lines, failed requests and navigations too.</summary>
    public bool VerboseLogging { get; set; }

    public WebViewBrowserState State { get { lock (gate) return state; } }

    /// <summary>A short text for the rectangle while no browser can be used; null otherwise.</summary>
    public string? StatusText { get { lock (gate) return statusText; } }

    /// <summary>Frames with a higher sequence number than this were painted after the current document came.</summary>
    public long DocumentStartSequence => Volatile.Read(ref documentStart);

    /// <summary>The address of the page asked for last (a local file as its file address).</summary>
    public string? LastRequestedAddress { get { lock (gate) return lastAddress; } }

    /// <summary>The address of the document the page shows.</summary>
    public string Url => pageAddress;

    /// <summary>The last frame handed out by <see cref="Pump"/>.</summary>
    public WebViewFrame? LatestFrame { get; private set; }

    /// <summary>Process id of the running browser, for tests that stop it.</summary>
    internal int? BrowserProcessId => browser?.Process?.Id;

    /// <summary>
    /// How long the browser may run without a shown page (see <see cref="SetShown"/>) before it is closed; it starts
    /// again with the next page, which loads the page shown last when none is asked for. Null: it runs on.
    /// </summary>
    public TimeSpan? IdleTimeout { get; set; }

    /// <summary>The clock of <see cref="IdleTimeout"/>.</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>The profile folder of the running browser, if one runs (tests check that it goes with it).</summary>
    public string? ProfileFolder => profileFolder;

    /// <summary>Whether a page of this browser is shown: while none is, the browser is closed after <see cref="IdleTimeout"/>.</summary>
    public void SetShown(bool isShown)
    {
        lock (gate)
        {
            shown = isShown;
            ArmIdleTimerLocked();
        }
    }

    /// <summary>Under the gate: (re)starts the idle timer while a browser runs unseen; stops it otherwise.</summary>
    private void ArmIdleTimerLocked()
    {
        idleTimer?.Dispose();
        idleTimer = null;
        idleToken = null;
        if (shown || disposed || IdleTimeout is not { } after || state is WebViewBrowserState.Idle or WebViewBrowserState.Failed) return;
        var token = idleToken = new object();
        idleTimer = Clock.CreateTimer(_ => CloseIdle(token), null, after, Timeout.InfiniteTimeSpan);
    }

    /// <summary>The idle time ran out: the browser is closed, and what was shown last is loaded by the next start.</summary>
    private void CloseIdle(object token)
    {
        lock (gate)
        {
            if (!ReferenceEquals(token, idleToken) || shown || disposed || state is WebViewBrowserState.Idle or WebViewBrowserState.Failed) return;
            log($"web view: no page shown for {IdleTimeout?.TotalSeconds:0} s: the browser is closed");
            // A newer generation: the closing browser's disconnection is no loss, and a start that is under way stops.
            generation++;
            reloadAfterRestart = lastAddress is not null;
            SetState(WebViewBrowserState.Idle, null);
            idleTimer?.Dispose();
            idleTimer = null;
            idleToken = null;
            lastQueued = null;
            commands.Writer.TryWrite(new Command(CommandKind.Close, null));
        }
    }

    /// <summary>The device scale the running browser renders with; frames are CSS size times this.</summary>
    public double RenderScale { get { lock (gate) return launchScale; } }

    /// <summary>Launches the browser in the background unless it runs or is starting already.</summary>
    public void Start()
    {
        lock (gate)
        {
            if (disposed || state is WebViewBrowserState.Starting or WebViewBrowserState.Ready) return;
            SetState(WebViewBrowserState.Starting, null);
            worker ??= Task.Run(WorkAsync);
            EnqueueLocked(new Command(CommandKind.Launch, null));
            ArmIdleTimerLocked();
        }
    }

    /// <summary>Loads a web address, "about:blank" or a local file path. Starts the browser again after a failure.</summary>
    public void Load(string addressOrPath)
    {
        var address = ToAddress(addressOrPath);
        lock (gate)
        {
            lastAddress = address;
            reloadAfterRestart = false;
        }
        Start();
        Enqueue(p => Navigate(p, address));
    }

    public void LoadAboutBlank() => Load("about:blank");

    /// <summary>The blank page, with no browser running: nothing to start for it, and a later start loads nothing of before.</summary>
    public void ForgetPage()
    {
        lock (gate)
        {
            lastAddress = "about:blank";
            reloadAfterRestart = false;
        }
        pageAddress = "about:blank";
    }

    /// <summary>
    /// The page's size in CSS pixels and the device pixels per CSS pixel. The scale is fixed when the
    /// browser launches; a later change keeps the launch scale and the frames are drawn scaled.
    /// </summary>
    public void SetViewport(int width, int height, double scale)
    {
        if (width < 1 || height < 1 || !(scale > 0)) return;
        scale = ChromiumLocator.RenderableScale(scale);
        lock (gate)
        {
            if (width == viewportWidth && height == viewportHeight && scale == deviceScale) return;
            viewportWidth = width;
            viewportHeight = height;
            deviceScale = scale;
        }
        Enqueue(ApplyViewportAsync);
    }

    public void SetUserAgent(string agent)
    {
        lock (gate) userAgent = agent;
        Enqueue(p => p.SetUserAgentAsync(agent));
    }

    /// <summary>
    /// Sends one header with every request to an address under the prefix, and with no other request; a
    /// null value stops it. Requests to other addresses are never held up for it.
    /// </summary>
    public void SetRequestHeader(string addressPrefix, string name, string? value)
    {
        lock (gate)
        {
            if (value is null || addressPrefix.Length == 0) requestHeaders.Remove(name);
            else requestHeaders[name] = (addressPrefix, value);
        }
        Enqueue(_ => EnableInterceptionAsync(session));
    }

    /// <summary>
    /// Pauses the requests the app must see or change: those to the page-message host, and those under the
    /// prefix of the wanted header.
    /// </summary>
    private async Task EnableInterceptionAsync(ICDPSession? target)
    {
        if (target is null) return;
        string[] prefixes;
        lock (gate) prefixes = requestHeaders.Values.Select(h => h.Prefix).Distinct(StringComparer.Ordinal).ToArray();
        var patterns = new List<object> { new { urlPattern = "*://" + PageMessages.Host + "/*" } };
        foreach (var prefix in prefixes) patterns.Add(new { urlPattern = EscapePattern(prefix) + "*" });
        await target.SendAsync("Fetch.enable", new { patterns = patterns.ToArray() });
    }

    /// <summary>An address as a literal request pattern: the pattern's wildcards and escape are escaped.</summary>
    private static string EscapePattern(string address) => address.Replace("\\", "\\\\").Replace("*", "\\*").Replace("?", "\\?");

    /// <summary>Frames are only produced while wanted (the view is shown).</summary>
    public void SetFramesEnabled(bool enabled)
    {
        lock (gate)
        {
            if (framesWanted == enabled) return;
            framesWanted = enabled;
        }
        Enqueue(_ => enabled ? StartScreencastAsync() : StopScreencastAsync());
    }

    /// <summary>
    /// Runs a script in the shown page. The optional handler gets the result as JSON text, or null
    /// when the script failed or gave nothing, on the pumping thread.
    /// </summary>
    public void EvaluateJavaScript(string script, Action<string?>? onResult = null)
    {
        Enqueue(p =>
        {
            // Not awaited: a script that waits on a promise must not hold up input and loads.
            _ = EvaluateAsync(p, script, onResult);
            return Task.CompletedTask;
        });
    }

    public void MouseMove(double x, double y)
    {
        lock (gate)
        {
            // Moves queued back to back collapse into the newest one.
            if (lastQueued is { Kind: CommandKind.Move, Taken: false } move)
            {
                move.X = x;
                move.Y = y;
                return;
            }
            var command = new Command(CommandKind.Move, null) { X = x, Y = y };
            command.Run = p => RunMoveAsync(p, command);
            EnqueueLocked(command);
        }
    }

    public void MouseDown(double x, double y, WebViewMouseButton button = WebViewMouseButton.Left) =>
        Enqueue(async p =>
        {
            await p.Mouse.MoveAsync((decimal)x, (decimal)y);
            await p.Mouse.DownAsync(new ClickOptions { Button = ToButton(button) });
        });

    public void MouseUp(double x, double y, WebViewMouseButton button = WebViewMouseButton.Left) =>
        Enqueue(async p =>
        {
            await p.Mouse.MoveAsync((decimal)x, (decimal)y);
            await p.Mouse.UpAsync(new ClickOptions { Button = ToButton(button) });
        });

    /// <summary>A wheel turn at a point, in CSS pixels to scroll (positive y scrolls down).</summary>
    public void MouseWheel(double x, double y, double deltaX, double deltaY)
    {
        lock (gate)
        {
            if (lastQueued is { Kind: CommandKind.Wheel, Taken: false } wheel)
            {
                wheel.X = x;
                wheel.Y = y;
                wheel.DeltaX += deltaX;
                wheel.DeltaY += deltaY;
                return;
            }
            var command = new Command(CommandKind.Wheel, null) { X = x, Y = y, DeltaX = deltaX, DeltaY = deltaY };
            command.Run = p => RunWheelAsync(p, command);
            EnqueueLocked(command);
        }
    }

    /// <summary>Types text into the focused element; line breaks press Enter and tabs press Tab.</summary>
    public void TypeText(string text)
    {
        if (string.IsNullOrEmpty(text)) return;
        Enqueue(async p =>
        {
            var elements = StringInfo.GetTextElementEnumerator(text);
            while (elements.MoveNext())
            {
                var element = elements.GetTextElement();
                switch (element)
                {
                    case "\r\n" or "\n" or "\r": await p.Keyboard.PressAsync("Enter"); break;
                    case "\t": await p.Keyboard.PressAsync("Tab"); break;
                    default: await p.Keyboard.SendCharacterAsync(element); break;
                }
            }
        });
    }

    public void PressKey(WebViewKey key) => Enqueue(p => p.Keyboard.PressAsync(key.ToString()));

    /// <summary>Queues a report for the next <see cref="Pump"/> and wakes the app's frame loop for it.</summary>
    private void Report(Action raise)
    {
        events.Enqueue(raise);
        Campus.Engine.FrameRequests.Wake();
    }

    /// <summary>Hands out, on the calling thread, everything the browser reported since the last call.</summary>
    public void Pump()
    {
        var count = events.Count;
        while (count-- > 0 && events.TryDequeue(out var raise))
        {
            try { raise(); }
            catch (Exception ex) { log("web view: a handler failed: " + ex); }
        }
        var frame = Interlocked.Exchange(ref pendingFrame, null);
        if (frame is null) return;
        LatestFrame = frame;
        FrameReady?.Invoke(frame);
    }

    public void Dispose()
    {
        lock (gate)
        {
            if (disposed) return;
            disposed = true;
            idleTimer?.Dispose();
            idleTimer = null;
        }
        commands.Writer.TryComplete();
        stopping.Cancel();
        try { worker?.Wait(TimeSpan.FromSeconds(5)); } catch (AggregateException) { }
        CloseBrowserAsync().Wait(TimeSpan.FromSeconds(5));
    }

    /// <summary>A web address as it is; anything else is taken as a local file path.</summary>
    public static string ToAddress(string addressOrPath)
    {
        if (addressOrPath.StartsWith("about:", StringComparison.OrdinalIgnoreCase)) return addressOrPath;
        if (Uri.TryCreate(addressOrPath, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https" or "file" or "data")
            return uri.AbsoluteUri;
        return new Uri(Path.GetFullPath(addressOrPath)).AbsoluteUri;
    }

    // ---- queue and worker ----

    private enum CommandKind { Launch, Close, Run, Move, Wheel }

    private sealed class Command(CommandKind kind, Func<IPage, Task>? run)
    {
        public CommandKind Kind { get; } = kind;
        public Func<IPage, Task>? Run { get; set; } = run;
        public bool Taken { get; set; }
        public double X { get; set; }
        public double Y { get; set; }
        public double DeltaX { get; set; }
        public double DeltaY { get; set; }
    }

    private void Enqueue(Func<IPage, Task> run)
    {
        lock (gate) EnqueueLocked(new Command(CommandKind.Run, run));
    }

    private void EnqueueLocked(Command command)
    {
        if (disposed) return;
        // Commands sent while no browser is running or starting would only act on a later page.
        if (command.Kind != CommandKind.Launch && state is WebViewBrowserState.Idle or WebViewBrowserState.Failed) return;
        lastQueued = command;
        commands.Writer.TryWrite(command);
    }

    private async Task WorkAsync()
    {
        var reader = commands.Reader;
        try
        {
            while (await reader.WaitToReadAsync(stopping.Token))
            {
                while (reader.TryRead(out var command))
                {
                    lock (gate)
                    {
                        command.Taken = true;
                        if (ReferenceEquals(lastQueued, command)) lastQueued = null;
                    }
                    if (command.Kind == CommandKind.Launch)
                    {
                        await LaunchAsync();
                        continue;
                    }
                    if (command.Kind == CommandKind.Close)
                    {
                        await CloseBrowserAsync();
                        continue;
                    }
                    var current = page;
                    if (current is null || State != WebViewBrowserState.Ready) continue;
                    // A command the browser never answers must not hold up every later one.
                    try { await command.Run!(current).WaitAsync(CommandTimeout, stopping.Token); }
                    catch (Exception ex) when (ex is not OperationCanceledException || !stopping.IsCancellationRequested)
                    {
                        if (VerboseLogging || State == WebViewBrowserState.Ready) log("web view: command failed: " + ex.Message);
                    }
                }
            }
        }
        catch (OperationCanceledException) { }
    }

    private async Task LaunchAsync()
    {
        await CloseBrowserAsync();
        var executable = ChromiumLocator.Find(executableSetting);
        if (executable is null)
        {
            Fail("No web browser is available.",
                "web view: no Chromium found " + (string.IsNullOrWhiteSpace(executableSetting)
                    ? "on PATH (" + string.Join(", ", ChromiumLocator.ExecutableNames) + ")"
                    : "at the configured path " + executableSetting));
            return;
        }

        int width, height, gen;
        double scale;
        string? agent, reload;
        bool frames;
        lock (gate)
        {
            width = viewportWidth;
            height = viewportHeight;
            scale = deviceScale;
            agent = userAgent;
            frames = framesWanted;
            reload = reloadAfterRestart ? lastAddress : null;
            reloadAfterRestart = false;
            gen = ++generation;
            launchScale = scale;
        }

        var started = Stopwatch.StartNew();
        try
        {
            profileFolder = NewProfileFolder();
            var watchdog = Watchdog(storagePath);
            watched = watchdog is not null;
            browser = await Puppeteer.LaunchAsync(new LaunchOptions
            {
                ExecutablePath = watchdog ?? executable,
                Headless = true,
                IgnoreDefaultArgs = true,
                // The profile is named on the command line: with the default arguments left out, PuppeteerSharp
                // would not pass the folder below and would make one of its own in the temporary folder instead,
                // left behind whenever the browser is killed.
                Args = (watchdog is null ? [] : new[] { executable })
                    .Concat(ChromiumLocator.Arguments(scale, ChromiumLocator.RunningAsRoot(), maxPicturePixels))
                    .Append("--user-data-dir=" + profileFolder).ToArray(),
                UserDataDir = profileFolder,
                DefaultViewport = null,
                Timeout = 30_000,
            });
            browser.Disconnected += (_, _) => OnBrowserLost(gen, "the browser closed its connection");
            var pages = await browser.PagesAsync();
            page = pages.FirstOrDefault() ?? await browser.NewPageAsync();
            WirePage(page, gen);

            session = await page.CreateCDPSessionAsync();
            session.MessageReceived += (_, e) => OnSessionMessage(gen, e);
            await EnableInterceptionAsync(session);
            await session.SendAsync("Emulation.setFocusEmulationEnabled", new { enabled = true });
            await page.ExposeFunctionAsync(CloseBinding, () => Report(() => CloseRequested?.Invoke()));
            await page.EvaluateExpressionOnNewDocumentAsync(PageScript);
            await ApplyViewportAsync(page);
            if (agent is not null) await page.SetUserAgentAsync(agent);
            screencasting = false;
            if (frames) await StartScreencastAsync();
            await ReportLoadsAfterTheFirstDocumentAsync(page);

            lock (gate)
            {
                if (gen != generation) return;
                SetState(WebViewBrowserState.Ready, null);
            }
            log($"web view: Chromium {await browser.GetVersionAsync()} ready in {started.ElapsedMilliseconds} ms ({executable})");
            if (reload is not null) await Navigate(page, reload);
        }
        catch (Exception ex)
        {
            Fail("The web page cannot be shown: the browser did not start.", "web view: Chromium did not start: " + ex.Message);
            await CloseBrowserAsync();
        }
    }

    private void WirePage(IPage target, int gen)
    {
        target.FrameNavigated += (_, e) =>
        {
            if (e.Frame.ParentFrame is not null) return;
            pageAddress = e.Frame.Url;
            Volatile.Write(ref documentStart, Volatile.Read(ref frameSequence));
            if (VerboseLogging) log("web view: navigated to " + LoggedAddress.Of(e.Frame.Url));
            // A screencast asked for while the page was between two documents starts once the new one is there.
            if (Volatile.Read(ref screencastRetry) && gen == Volatile.Read(ref generation)) Enqueue(_ => StartScreencastAsync());
        };
        target.Error += (_, e) => OnBrowserLost(gen, "the page crashed: " + e.Error);
        target.Close += (_, _) => OnBrowserLost(gen, "the page was closed");
        target.Dialog += async (_, e) =>
        {
            // A dialog would stall the page: nobody sees it. Accept it and note it in the log.
            log($"web view: page {e.Dialog.DialogType} dialog accepted: {e.Dialog.Message}");
            try { await e.Dialog.Accept(); } catch (Exception ex) { log("web view: dialog: " + ex.Message); }
        };
        target.Popup += async (_, e) => await FoldPopupAsync(e.PopupPage);
        target.Console += (_, e) => { if (VerboseLogging) log("web view console: " + e.Message.Text); };
        target.RequestFailed += (_, e) => { if (VerboseLogging) log($"web view: request failed {LoggedAddress.Of(e.Request.Url)}: {e.Request.FailureText}"); };
    }

    /// <summary>
    /// The blank document a new browser opens with is not a page anyone loaded: its load must not be
    /// reported. Once it is complete its load event has been sent, so later ones are real loads.
    /// </summary>
    private async Task ReportLoadsAfterTheFirstDocumentAsync(IPage target)
    {
        // Bounded in all: right after the page is made its first document may not answer at all, and a launch
        // must not wait on it for long (at worst one extra page-finished event for the blank page follows).
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(3))
        {
            try { if (await target.EvaluateExpressionAsync<string>("document.readyState").WaitAsync(TimeSpan.FromSeconds(1)) == "complete") break; }
            catch (Exception) { }
            await Task.Delay(20);
        }
        target.Load += (_, _) =>
        {
            var address = target.Url;
            // The browser's own error page is no page that was loaded; its failure was reported already.
            if (IsBrowserPage(address)) return;
            Report(() => PageFinished?.Invoke(address));
        };
        target.DOMContentLoaded += (_, _) =>
        {
            var address = target.Url;
            if (IsBrowserPage(address) || address is "" or "about:blank") return;
            Report(() => DocumentReady?.Invoke(address));
        };
    }

    /// <summary>A window the page script could not keep in the page (for example a plugin's): its address loads here.</summary>
    private async Task FoldPopupAsync(IPage popup)
    {
        try
        {
            var address = popup.Url;
            if (address is "" or "about:blank")
            {
                try { await popup.WaitForNavigationAsync(new NavigationOptions { Timeout = 2000, WaitUntil = [WaitUntilNavigation.Networkidle2] }); }
                catch (Exception) { }
                address = popup.Url;
            }
            await popup.CloseAsync();
            if (address is not ("" or "about:blank")) Enqueue(p => Navigate(p, address));
        }
        catch (Exception ex) { log("web view: popup: " + ex.Message); }
    }

    private void OnSessionMessage(int gen, MessageEventArgs e)
    {
        if (gen != Volatile.Read(ref generation)) return;
        switch (e.MessageID)
        {
            case "Page.screencastFrame":
                OnFrame(e.MessageData);
                break;
            case "Fetch.requestPaused":
                OnPausedRequest(e.MessageData);
                break;
        }
    }

    private void OnFrame(JsonElement data)
    {
        var sessionId = data.GetProperty("sessionId").GetInt32();
        _ = AckAsync(session, sessionId);
        var bytes = Convert.FromBase64String(data.GetProperty("data").GetString() ?? "");
        if (!WebViewImageSize.TryRead(bytes, out var width, out var height)) return;
        var frame = new WebViewFrame(bytes, "jpeg", width, height, Interlocked.Increment(ref frameSequence), Stopwatch.GetTimestamp());
        if (FrameDecoder is null)
        {
            // Only the newest frame matters: one not yet pumped is replaced.
            Interlocked.Exchange(ref pendingFrame, frame);
            Campus.Engine.FrameRequests.Wake();
            return;
        }
        Interlocked.Exchange(ref undecodedFrame, frame);
        if (Interlocked.CompareExchange(ref decoding, 1, 0) == 0) _ = Task.Run(DecodeFrames);
    }

    /// <summary>Decodes off the main thread, always the newest frame; older ones waiting are skipped.</summary>
    private void DecodeFrames()
    {
        while (true)
        {
            while (Interlocked.Exchange(ref undecodedFrame, null) is { } frame)
            {
                object? decoded = null;
                try { decoded = FrameDecoder?.Invoke(frame.Data); }
                catch (Exception ex) { log("web view: frame not decoded: " + ex.Message); }
                if (decoded is null) continue;
                Interlocked.Exchange(ref pendingFrame, frame with { Decoded = decoded });
                Campus.Engine.FrameRequests.Wake();
            }
            Volatile.Write(ref decoding, 0);
            if (Volatile.Read(ref undecodedFrame) is null || Interlocked.CompareExchange(ref decoding, 1, 0) != 0) return;
        }
    }

    private static async Task AckAsync(ICDPSession? target, int sessionId)
    {
        if (target is null) return;
        try { await target.SendAsync("Page.screencastFrameAck", new { sessionId }); }
        catch (Exception) { }
    }

    /// <summary>A paused request: a page message, or a request under the header's prefix that goes on with the header.</summary>
    private void OnPausedRequest(JsonElement data)
    {
        var requestId = data.GetProperty("requestId").GetString();
        var request = data.GetProperty("request");
        var address = request.GetProperty("url").GetString() ?? "";
        if (Uri.TryCreate(address, UriKind.Absolute, out var uri) && string.Equals(uri.Host, PageMessages.Host, StringComparison.OrdinalIgnoreCase))
        {
            OnMessageRequest(requestId, address);
            return;
        }
        KeyValuePair<string, (string Prefix, string Value)>[] wanted;
        lock (gate) wanted = requestHeaders.ToArray();
        var headers = new List<object>();
        // A page never sends one of the app's headers of its own: its value is the app's, or none.
        if (request.TryGetProperty("headers", out var given) && given.ValueKind == JsonValueKind.Object)
            foreach (var h in given.EnumerateObject())
                if (!wanted.Any(w => string.Equals(h.Name, w.Key, StringComparison.OrdinalIgnoreCase)))
                    headers.Add(new { name = h.Name, value = h.Value.GetString() ?? "" });
        foreach (var (name, (prefix, value)) in wanted)
            if (address.StartsWith(prefix, StringComparison.Ordinal)) headers.Add(new { name, value });
        _ = ContinueRequestAsync(session, requestId, headers);
    }

    private static async Task ContinueRequestAsync(ICDPSession? target, string? requestId, List<object> headers)
    {
        if (target is null || requestId is null) return;
        try { await target.SendAsync("Fetch.continueRequest", new { requestId, headers = headers.ToArray() }); }
        catch (Exception) { }
    }

    /// <summary>A request to the message host: never let it through, hand it to the app as a page message.</summary>
    private void OnMessageRequest(string? requestId, string address)
    {
        _ = FailRequestAsync(session, requestId);
        if (!PageMessages.TryParse(address, out var path, out var arguments)) return;
        var message = new PageMessage(path, arguments, address, pageAddress);
        // The path and the names only: a message's values can hold a sign-in token.
        if (VerboseLogging) log("web view: page message " + path + " (" + string.Join(", ", arguments.Keys) + ")");
        Report(() => PageMessageReceived?.Invoke(message));
    }

    private static async Task FailRequestAsync(ICDPSession? target, string? requestId)
    {
        if (target is null || requestId is null) return;
        try { await target.SendAsync("Fetch.failRequest", new { requestId, errorReason = "Aborted" }); }
        catch (Exception) { }
    }

    private Task Navigate(IPage target, string address)
    {
        // Not awaited: input keeps flowing while a page loads.
        _ = NavigateAsync(target, address);
        return Task.CompletedTask;
    }

    private async Task NavigateAsync(IPage target, string address)
    {
        try
        {
            // Page.navigate answers once the navigation has started; the load ends later in PageFinished.
            var reply = await target.Client.SendAsync<JsonElement>("Page.navigate", new { url = address });
            if (reply.ValueKind == JsonValueKind.Object && reply.TryGetProperty("errorText", out var error)
                && error.GetString() is { Length: > 0 } text && !address.Contains(PageMessages.Host, StringComparison.OrdinalIgnoreCase)
                // A navigation replaced by a newer one is no failure of the page.
                && text != "net::ERR_ABORTED")
                ReportLoadFailure(address, text);
        }
        catch (Exception ex) { ReportLoadFailure(address, ex.Message); }
    }

    private void ReportLoadFailure(string address, string reason)
    {
        log($"web view: loading {LoggedAddress.Of(address)} failed: {reason}");
        Report(() => LoadFailed?.Invoke(address, reason));
    }

    /// <summary>Pages of the browser itself (its new-tab and error pages), which the app never shows.</summary>
    public static bool IsBrowserPage(string address) =>
        address.StartsWith("chrome-error:", StringComparison.OrdinalIgnoreCase)
        || address.StartsWith("chrome:", StringComparison.OrdinalIgnoreCase)
        || address.StartsWith("chrome-search:", StringComparison.OrdinalIgnoreCase)
        || address.StartsWith("chrome-untrusted:", StringComparison.OrdinalIgnoreCase);

    private async Task EvaluateAsync(IPage target, string script, Action<string?>? onResult)
    {
        string? result = null;
        try
        {
            // A page that navigates while the script runs can leave the evaluation unanswered for good;
            // after the time-out the script counts as failed and its caller hears so.
            var value = await target.EvaluateExpressionAsync<JsonElement?>(script).WaitAsync(ScriptTimeout);
            if (value is { } element && element.ValueKind != JsonValueKind.Undefined) result = element.GetRawText();
        }
        catch (TimeoutException)
        {
            log($"web view: a script had no answer within {ScriptTimeout.TotalSeconds:0} s");
        }
        catch (Exception ex)
        {
            if (VerboseLogging) log("web view: script failed: " + ex.Message);
        }
        if (onResult is not null) Report(() => onResult(result));
    }

    private async Task RunMoveAsync(IPage target, Command move)
    {
        double x, y;
        lock (gate) { x = move.X; y = move.Y; }
        await target.Mouse.MoveAsync((decimal)x, (decimal)y);
    }

    private async Task RunWheelAsync(IPage target, Command wheel)
    {
        double x, y, dx, dy;
        lock (gate) { x = wheel.X; y = wheel.Y; dx = wheel.DeltaX; dy = wheel.DeltaY; }
        await target.Mouse.MoveAsync((decimal)x, (decimal)y);
        await target.Mouse.WheelAsync((decimal)dx, (decimal)dy);
    }

    private async Task ApplyViewportAsync(IPage target)
    {
        int width, height;
        double scale;
        lock (gate) { width = viewportWidth; height = viewportHeight; scale = launchScale; }
        await target.SetViewportAsync(new ViewPortOptions { Width = width, Height = height, DeviceScaleFactor = scale });
        if (screencasting)
        {
            // The screencast keeps its old bounds until it is started again.
            await StopScreencastAsync();
            await StartScreencastAsync();
        }
    }

    private async Task StartScreencastAsync()
    {
        if (session is null || screencasting) return;
        int width, height;
        double scale;
        bool wanted;
        lock (gate) { width = viewportWidth; height = viewportHeight; scale = launchScale; wanted = framesWanted; }
        if (!wanted)
        {
            Volatile.Write(ref screencastRetry, false);
            screencastAttempts = 0;
            return;
        }
        try
        {
            await session.SendAsync("Page.startScreencast", new
            {
                format = "jpeg",
                quality = 85,
                maxWidth = (int)Math.Ceiling(width * scale) + 2,
                maxHeight = (int)Math.Ceiling(height * scale) + 2,
                everyNthFrame = 1,
            });
        }
        catch (PuppeteerException ex)
        {
            // Sent while a navigation swaps the page's document (a page shown and loaded in the same frame), the
            // request finds no active page: it is asked again when the new document has arrived, and, since that
            // document may have arrived while this request was on its way, again shortly (for a few seconds).
            Volatile.Write(ref screencastRetry, true);
            if (VerboseLogging) log("web view: screencast waits for the next document: " + ex.Message);
            if (++screencastAttempts <= ScreencastRetries) _ = RetryScreencastSoonAsync(Volatile.Read(ref generation));
            else log("web view: the screencast could not be started: " + ex.Message);
            return;
        }
        Volatile.Write(ref screencastRetry, false);
        screencastAttempts = 0;
        screencasting = true;
    }

    /// <summary>How often a screencast refused between two documents is asked for again, 100 ms apart.</summary>
    private const int ScreencastRetries = 50;

    private async Task RetryScreencastSoonAsync(int gen)
    {
        await Task.Delay(100);
        if (Volatile.Read(ref screencastRetry) && gen == Volatile.Read(ref generation)) Enqueue(_ => StartScreencastAsync());
    }

    private async Task StopScreencastAsync()
    {
        if (session is null || !screencasting) return;
        screencasting = false;
        await session.SendAsync("Page.stopScreencast");
    }

    private void OnBrowserLost(int gen, string reason)
    {
        lock (gate)
        {
            if (gen != generation || disposed || state != WebViewBrowserState.Ready) return;
            reloadAfterRestart = lastAddress is not null;
            // As in Fail: the reason is logged before the failed state shows.
            log("web view: Chromium stopped: " + reason);
            SetState(WebViewBrowserState.Failed, "The web page cannot be shown: the browser stopped.");
        }
    }

    private void Fail(string status, string logLine)
    {
        // The reason is in the log before anyone can see the failed state.
        log(logLine);
        lock (gate) SetState(WebViewBrowserState.Failed, status);
    }

    /// <summary>Called under the gate.</summary>
    private void SetState(WebViewBrowserState next, string? status)
    {
        state = next;
        if (status == statusText) return;
        statusText = status;
        Report(() => StatusChanged?.Invoke(status));
    }

    private async Task CloseBrowserAsync()
    {
        var current = browser;
        var folder = profileFolder;
        browser = null;
        page = null;
        session = null;
        profileFolder = null;
        screencasting = false;
        if (current is not null)
        {
            try
            {
                var close = current.CloseAsync();
                if (await Task.WhenAny(close, Task.Delay(3000)) != close) current.Process?.Kill(true);
            }
            catch (Exception) { }
            try { if (current.Process is { HasExited: false } process) process.Kill(true); } catch (Exception) { }
        }
        if (folder is not null) DeleteFolder(folder);
    }

    /// <summary>
    /// Runs the browser (its path the first argument) and ends it when the app's process is gone, however the app
    /// ended (killed included): the browser's own helpers end with it, but the browser does not watch its parent.
    /// </summary>
    private const string WatchdogScript = """
        #!/bin/sh
        app=$PPID
        exe=$1
        shift
        "$exe" "$@" &
        browser=$!
        trap 'kill -TERM $browser 2>/dev/null' TERM INT HUP
        while kill -0 $browser 2>/dev/null; do
          kill -0 $app 2>/dev/null || { kill -TERM $browser 2>/dev/null; break; }
          sleep 1
        done
        wait $browser
        """;

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int SendSignal(int pid, int signal);

    /// <summary>Asks a process to end (SIGTERM); false where that cannot be sent.</summary>
    private static bool Terminate(int pid)
    {
        if (OperatingSystem.IsWindows()) return false;
        try { return SendSignal(pid, 15) == 0; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return false; }
    }

    /// <summary>The watchdog script in private storage; null where there is no POSIX shell.</summary>
    private static string? Watchdog(string storage)
    {
        if (OperatingSystem.IsWindows() || !File.Exists("/bin/sh")) return null;
        try
        {
            Directory.CreateDirectory(storage);
            var path = Path.Combine(storage, "browser-watchdog.sh");
            if (!File.Exists(path) || File.ReadAllText(path) != WatchdogScript + "\n")
            {
                File.WriteAllText(path, WatchdogScript + "\n");
                File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            }
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private void KillBrowser()
    {
        try
        {
            if (browser?.Process is { HasExited: false } process)
            {
                // The watchdog ends the browser on TERM. A tree kill stops every process before it kills it: cut
                // short by the end of this process (a test host ended from outside), it left a stopped watchdog
                // beside a live browser that nothing would end; a watchdog that was only asked goes on watching.
                if (!(watched && Terminate(process.Id) && process.WaitForExit(2000)))
                {
                    process.Kill(true);
                    process.WaitForExit(2000);
                }
            }
        }
        catch (Exception) { }
        if (profileFolder is { } folder) DeleteFolder(folder);
    }

    /// <summary>A fresh profile folder for this launch; folders of processes that are gone are removed.</summary>
    private string NewProfileFolder()
    {
        var root = Path.Combine(storagePath, "webview-profiles");
        Directory.CreateDirectory(root);
        foreach (var dir in Directory.GetDirectories(root))
        {
            var name = Path.GetFileName(dir);
            var dash = name.IndexOf('-');
            if (dash > 0 && int.TryParse(name[..dash], out var pid) && pid != Environment.ProcessId && !ProcessAlive(pid))
                DeleteFolder(dir);
        }
        var folder = Path.Combine(root, Environment.ProcessId + "-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        return folder;
    }

    private static bool ProcessAlive(int pid)
    {
        try { using var p = Process.GetProcessById(pid); return !p.HasExited; }
        catch (Exception) { return false; }
    }

    private static void DeleteFolder(string folder)
    {
        try { Directory.Delete(folder, true); } catch (Exception) { }
    }

    private static MouseButton ToButton(WebViewMouseButton button) => button switch
    {
        WebViewMouseButton.Right => MouseButton.Right,
        WebViewMouseButton.Middle => MouseButton.Middle,
        _ => MouseButton.Left,
    };
}
