/*
 * Runs the whole comparison from a parent process and prints one table of ratios.
 * RatiosCommand.Run starts the servers, then launches this same program again as a child for each
 * window measurement, and the child's RunChild(string[]) prints its figures as a line that the
 * parent parses. An app child comes before its peer because the peer draws from the frame file
 * whose path the app child was given. HttpRatio and ProfileRatio add their figures after the
 * window rounds. Child wraps each process, collects its output and ends it, and the data folder
 * goes last, after the servers have stopped.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;

namespace Campus.Benchmarks.Ratios;

/// <summary>
/// "ratios": one interleaved run that prints the app's figures as ratios against its peers. It starts the local
/// servers on a free port with a fresh data folder, then for each round runs, one process after the other, the app
/// on its dashboard, on its map and on its feed, each followed by the bare raylib peer drawing what that screen's
/// last frame drew (with "peer" among the parts), and the app rebuilding its news strip (10 and 1000 items); then
/// the profile load against the classic serializer, and the servers' news list against a bare minimal API with the
/// same body, in alternating bursts. Medians of the rounds are printed.
/// Usage: ratios --servers-dll PATH [--rounds 3] [--seconds 8] [--connections 64] [--http-seconds 3]
/// [--parts peer,dashboard,map,feed,news,profile,http] (under xvfb-run: the window children need a display).
/// </summary>
public static class RatiosCommand
{
    /// <summary>
    /// Returns 0 once the table is printed, whatever the ratios are; 1 when the servers or a window
    /// child fail; and 2 for a missing servers file or display.
    /// </summary>
    public static int Run(string[] args)
    {
        var options = new Dictionary<string, string>
        {
            ["--rounds"] = "3", ["--seconds"] = "8", ["--connections"] = "64", ["--http-seconds"] = "3", ["--parts"] = "peer,dashboard,map,feed,news,profile,http",
        };
        // Arguments are read in pairs over the defaults; a last one without a partner is ignored,
        // so five arguments set two options.
        for (int i = 0; i + 1 < args.Length; i += 2) options[args[i]] = args[i + 1];
        if (!options.TryGetValue("--servers-dll", out var serversDll) || !File.Exists(serversDll))
        {
            Console.Error.WriteLine("usage: ratios --servers-dll PATH [--rounds N] [--seconds S] [--connections C] [--http-seconds S]");
            return 2;
        }
        if (!Campus.Engine.WindowHost.DisplayAvailable)
        {
            Console.Error.WriteLine("no display: run under xvfb-run");
            return 2;
        }
        int rounds = int.Parse(options["--rounds"], CultureInfo.InvariantCulture);
        // Stays text because it is handed on to the children, which parse it themselves.
        string seconds = options["--seconds"];
        int connections = int.Parse(options["--connections"], CultureInfo.InvariantCulture);
        double httpSeconds = double.Parse(options["--http-seconds"], CultureInfo.InvariantCulture);
        var parts = options["--parts"].Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries).ToHashSet();

        var data = Directory.CreateTempSubdirectory("campus-ratio-data-").FullName;
        // Port 0 lets the system choose a free port, so the real address is known only from the
        // line the servers print.
        using var servers = Child.Start("dotnet", [serversDll, "--urls", "http://127.0.0.1:0", "--data", data]);
        try
        {
            var url = servers.WaitForLine("Campus servers listening on ", TimeSpan.FromSeconds(60));
            if (url == null) { Console.Error.WriteLine("servers did not start:\n" + servers.Output); return 1; }
            Console.WriteLine($"servers at {url}; {rounds} rounds of {seconds} s per window run");

            var appConfig = AppRuntimeConfig(data);
            // For each mode, one set of figures per round.
            var runs = new Dictionary<string, List<Dictionary<string, double>>>();
            var modes = new List<string>();
            foreach (var screen in new[] { "dashboard", "map", "feed" }.Where(parts.Contains))
            {
                modes.Add(screen);
                // Added right after its screen, so that in each round the peer finds the frame of
                // the app run just before it. Asking for "peer" without a screen adds no run.
                if (parts.Contains("peer")) modes.Add("peer-" + screen);
            }
            if (parts.Contains("news")) modes.Add("news");
            for (int r = 1; r <= rounds; r++)
                foreach (var mode in modes)
                {
                    // Both runs of a screen arrive at the same file: "map" and "peer-map" both
                    // give map.frame.json.
                    var screen = mode.StartsWith("peer-", StringComparison.Ordinal) ? mode["peer-".Length..] : mode;
                    var script = Path.Combine(data, screen + ".frame.json");
                    // The app modes get the runtime configuration with the app's garbage
                    // collection settings; the peer runs with this program's own.
                    var figures = mode == screen ? RunChild([mode, url, seconds, script], appConfig) : RunChild(["peer", script, seconds], null);
                    if (figures == null) return 1;
                    (runs.TryGetValue(mode, out var list) ? list : runs[mode] = new()).Add(figures);
                    Console.WriteLine($"  round {r} {mode}: " + string.Join(", ", figures.Select(f => $"{f.Key} {f.Value:0.##}")));
                }
            // The median over the rounds. A part that was left out gives NaN, which passes through
            // the division in Row, so its rows still appear in the table.
            double M(string mode, string key) => runs.TryGetValue(mode, out var list) ? Probe.Median(list.Select(f => f.TryGetValue(key, out var v) ? v : double.NaN)) : double.NaN;

            var profile = parts.Contains("profile") ? ProfileRatio.Run() : new() { ["profileLoad"] = double.NaN, ["classicLoad"] = double.NaN };
            var http = parts.Contains("http") ? HttpRatio(url, connections, httpSeconds, rounds) : new();

            var table = new StringBuilder();
            table.AppendLine();
            table.AppendLine("figure                                              app        peer    ratio  goal");
            // The goal is printed for the reader and not compared with the ratio. An app figure of
            // 12.5 against the 16.67 ms budget shows 0.75.
            void Row(string what, double app, double peer, string goal, string unit = "ms") =>
                table.AppendLine(string.Create(CultureInfo.InvariantCulture, $"{what,-46} {app,9:0.00} {peer,9:0.00} {app / peer,8:0.00}  {goal}  ({unit})"));
            Row("dashboard frame p99 / 16.7 ms (all its frames)", M("dashboard", "frameP99"), Probe.Budget, "<= 1.0");
            Row("map frame p99 / 16.7 ms (opening flight in)", M("map", "frameP99"), Probe.Budget, "<= 1.0");
            Row("map frame p99 during the opening flight / 16.7", M("map", "flightP99"), Probe.Budget, "<= 1.0");
            foreach (var screen in new[] { "dashboard", "map", "feed" })
            {
                Row($"{screen} work avg / like-for-like peer work avg", M(screen, "workAvg"), M("peer-" + screen, "workAvg"), "<= 1.2");
                Row($"{screen} work p99 / like-for-like peer work p99", M(screen, "workP99"), M("peer-" + screen, "workP99"), "<= 1.2");
                Row($"{screen} process CPU per frame / peer's", M(screen, "cpuPerFrame"), M("peer-" + screen, "cpuPerFrame"), "");
            }
            Row("work avg with 1000 news / with 10", M("news", "news1000.workAvg"), M("news", "news10.workAvg"), "<= 1.2");
            Row("work p99 with 1000 news / with 10", M("news", "news1000.workP99"), M("news", "news10.workP99"), "<= 1.2");
            Row("longest frame while 1000 news built / 16.7", M("news", "buildMaxFrame"), Probe.Budget, "<= 1.0");
            Row("its longest work (the frame without its wait)", M("news", "buildMaxWork"), Probe.Budget, "<= 1.0");
            Row("start to filled dashboard / bare first frame", M("dashboard", "startToFilled"), M("peer-dashboard", "firstFrame"), "<= 3");
            Row("profile load / classic serializer", profile["profileLoad"], profile["classicLoad"], "<= 1.0");
            // The names are the keys under which HttpRatio stores its results; a missing one fills
            // its two rows with NaN.
            foreach (var (name, what) in new[] { ("news", "news list (kept reply)"), ("search", "place search (database)") })
            {
                var h = http.TryGetValue(name, out var v) ? v : (ServersRps: double.NaN, ServersP99: double.NaN, PeerRps: double.NaN, PeerP99: double.NaN);
                Row($"servers {what} req/s / bare API", h.ServersRps, h.PeerRps, ">= 0.6", "req/s");
                Row($"servers {what} p99 / bare API", h.ServersP99, h.PeerP99, "", "ms");
            }
            table.AppendLine(string.Create(CultureInfo.InvariantCulture,
                $"elements: dashboard {M("dashboard", "elements"):0}, with 10 news {M("news", "elements10"):0}, with 1000 news {M("news", "elements1000"):0}; " +
                $"draw calls: dashboard {M("dashboard", "drawCalls"):0}, map {M("map", "drawCalls"):0}, feed {M("feed", "drawCalls"):0}; " +
                $"map frames in its opening flight {M("map", "flightFrames"):0}"));
            Console.Write(table);
            return 0;
        }
        finally
        {
            // The servers use the data folder, so they stop before it is deleted. The early
            // returns above pass through here as well.
            servers.Stop();
            // A folder that cannot be removed must not replace the run's result with an exception.
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// A runtime configuration for the children that run the app in this program's process: this program's own (its
    /// frameworks) with the app's garbage collection settings from the app's own configuration, so that the app is
    /// measured as it runs. Written into <paramref name="folder"/>.
    /// </summary>
    private static string AppRuntimeConfig(string folder)
    {
        static JsonObject Properties(JsonNode config) =>
            config["runtimeOptions"]!["configProperties"] as JsonObject ?? throw new InvalidDataException("a runtime configuration without properties");
        var own = JsonNode.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Campus.Benchmarks.runtimeconfig.json")))!;
        var app = JsonNode.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Campus.App.runtimeconfig.json")))!;
        // This is the live node inside own, so settings placed in it are written out with own
        // below. Values are cloned because a JsonNode can have only one parent. GC settings that
        // only this program has stay as they are.
        var properties = Properties(own);
        foreach (var (name, value) in Properties(app))
            if (name.StartsWith("System.GC.", StringComparison.Ordinal)) properties[name] = value?.DeepClone();
        var path = Path.Combine(folder, "app-probe.runtimeconfig.json");
        File.WriteAllText(path, own.ToJsonString());
        return path;
    }

    /// <summary>
    /// Starts this assembly again in "ratios-child" mode and returns its figures, or null after
    /// reporting why there are none.
    /// </summary>
    private static Dictionary<string, double>? RunChild(string[] args, string? runtimeConfig)
    {
        var mode = args[0];
        var program = typeof(RatiosCommand).Assembly.Location;
        // Plain "dotnet program.dll" picks up the configuration beside the assembly. Replacing it
        // takes "dotnet exec", here with the dependency file named as well: X.dll goes with
        // X.deps.json.
        string[] host = runtimeConfig == null ? [program]
            : ["exec", "--runtimeconfig", runtimeConfig, "--depsfile", Path.ChangeExtension(program, ".deps.json"), program];
        using var child = Child.Start("dotnet", [.. host, "ratios-child", .. args]);
        // After three minutes the child has already been stopped by WaitForExit, so its output can
        // be shown and the run given up.
        if (!child.WaitForExit(TimeSpan.FromMinutes(3)))
        {
            Console.Error.WriteLine($"{mode} did not finish:\n{child.Output}");
            return null;
        }
        // The children's trace lines (CAMPUS_RATIO_TRACE) are shown with the run's own output.
        if (Environment.GetEnvironmentVariable("CAMPUS_RATIO_TRACE") is { Length: > 0 })
            foreach (var line in child.Output.Split('\n').Where(l => l.StartsWith("trace ", StringComparison.Ordinal))) Console.WriteLine("  " + line);
        // The figures line decides whether the child succeeded; its exit code is not looked at.
        var figures = Probe.Parse(child.Output);
        if (figures == null) Console.Error.WriteLine($"{mode} printed no figures:\n{child.Output}");
        return figures;
    }

    /// <summary>The servers and the bare API under the same load, in alternating bursts, for each read; medians of the rounds.</summary>
    private static Dictionary<string, (double ServersRps, double ServersP99, double PeerRps, double PeerP99)> HttpRatio(string url, int connections, double seconds, int rounds)
    {
        using var client = PeerApi.Client(connections);
        var reads = new Dictionary<string, string> { ["news"] = "/api/fetch-news", ["search"] = PeerApi.SearchPath };
        var files = new Dictionary<string, string>();
        foreach (var (name, path) in reads)
        {
            files[name] = Path.GetTempFileName();
            // The servers' real reply is saved and given to the bare API, so both sides send the
            // same body. The files must be complete before that process starts.
            File.WriteAllText(files[name], client.GetStringAsync(url.TrimEnd('/') + path).GetAwaiter().GetResult());
        }
        using var peer = Child.Start("dotnet", [typeof(RatiosCommand).Assembly.Location, "ratios-child", "api", files["news"], files["search"]]);
        try
        {
            var peerUrl = peer.WaitForLine("peer api listening on ", TimeSpan.FromSeconds(30)) ?? throw new InvalidOperationException("peer api did not start:\n" + peer.Output);
            // A one-second trial on one connection shows whether wrk can be used. The answer holds
            // for all bursts below, so both sides are loaded by the same client.
            bool wrk = PeerApi.Wrk(url.TrimEnd('/') + reads["news"], 1, 1) is not null;
            Console.WriteLine($"  {connections} connections, {seconds} s bursts, client: {(wrk ? "wrk" : "this program's own (wrk is missing)")}");
            (double Rps, double P99Ms, int Failures) Load(string target, double burst) => wrk
                ? PeerApi.Wrk(target, connections, burst)!.Value
                : PeerApi.Load(client, target, connections, burst).GetAwaiter().GetResult();
            var result = new Dictionary<string, (double ServersRps, double ServersP99, double PeerRps, double PeerP99)>();
            foreach (var (name, path) in reads)
            {
                string servers = url.TrimEnd('/') + path, bare = peerUrl.TrimEnd('/') + path;
                Console.WriteLine($"  {name}: body {new FileInfo(files[name]).Length} bytes");
                var s = new List<(double, double)>();
                var p = new List<(double, double)>();
                // An unmeasured burst on each side first, so that neither meets the measured ones cold.
                Load(servers, 1);
                Load(bare, 1);
                // The sides take turns within a round, so that drift in the machine's speed
                // reaches both.
                for (int r = 0; r < rounds; r++)
                {
                    var a = Load(servers, seconds);
                    var b = Load(bare, seconds);
                    Console.WriteLine($"  round {r + 1} http {name}: servers {a.Rps:0} req/s p99 {a.P99Ms:0.0} ms ({a.Failures} failed), peer {b.Rps:0} req/s p99 {b.P99Ms:0.0} ms ({b.Failures} failed)");
                    s.Add((a.Rps, a.P99Ms));
                    p.Add((b.Rps, b.P99Ms));
                }
                // The four medians are taken separately, so a rate and its p99 may come from
                // different rounds.
                result[name] = (Probe.Median(s.Select(x => x.Item1)), Probe.Median(s.Select(x => x.Item2)), Probe.Median(p.Select(x => x.Item1)), Probe.Median(p.Select(x => x.Item2)));
            }
            return result;
        }
        finally
        {
            // The peer was given these files, so it ends before they are deleted.
            peer.Stop();
            foreach (var f in files.Values) File.Delete(f);
        }
    }

    /// <summary>"ratios-child MODE ...": one measured program of the run.</summary>
    public static int RunChild(string[] args)
    {
        var mode = args[0];
        // This mode has no figures to report; its exit code is whatever Serve returns.
        if (mode == "api") return PeerApi.Serve(args[1], args[2]);
        // peer SCRIPT SECONDS, or MODE SERVERS SECONDS [SCRIPT]
        var figures = mode == "peer"
            ? PeerScene.Run(FrameScript.Read(args[1]), double.Parse(args[2], CultureInfo.InvariantCulture))
            : AppProbe.Run(mode, args[1], double.Parse(args[2], CultureInfo.InvariantCulture), args.Length > 3 ? args[3] : null);
        // The parent's Probe.Parse looks for the line written here.
        Probe.Report(figures);
        return 0;
    }

    /// <summary>A child process whose output is collected; stopped by closing its input, then by killing it.</summary>
    private sealed class Child : IDisposable
    {
        private readonly Process _process;
        /// <summary>
        /// Holds standard output and error together. The handlers append from other threads while
        /// the parent reads, so each access takes the lock on this object.
        /// </summary>
        private readonly StringBuilder _output = new();

        private Child(Process process) { _process = process; }

        public string Output { get { lock (_output) return _output.ToString(); } }

        public static Child Start(string file, string[] args)
        {
            // Input is redirected so that Stop can close it as a signal to finish. Both outputs
            // are redirected and have to be read all the time, or a child that fills a pipe would
            // block.
            var info = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true, UseShellExecute = false };
            foreach (var a in args) info.ArgumentList.Add(a);
            var process = Process.Start(info) ?? throw new InvalidOperationException("could not start " + file);
            var child = new Child(process);
            // A null Data marks the end of the stream and is not a line.
            process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (child._output) child._output.AppendLine(e.Data); };
            process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (child._output) child._output.AppendLine(e.Data); };
            // Reading starts after the handlers are attached, so that no line arrives without a
            // listener.
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            return child;
        }

        /// <summary>The rest of the first output line that starts with <paramref name="prefix"/>, or null when none came in time.</summary>
        public string? WaitForLine(string prefix, TimeSpan limit)
        {
            var watch = Stopwatch.StartNew();
            // Polls every 50 ms and gives up at the limit or once the process has exited. The
            // collected text is searched from its start each time, so a line printed before the
            // call is found too.
            while (watch.Elapsed < limit && !_process.HasExited)
            {
                var line = Output.Split('\n').FirstOrDefault(l => l.StartsWith(prefix, StringComparison.Ordinal));
                if (line != null) return line[prefix.Length..].Trim();
                Thread.Sleep(50);
            }
            return null;
        }

        public bool WaitForExit(TimeSpan limit)
        {
            if (!_process.WaitForExit(limit)) { Stop(); return false; }
            // The timed wait can return while output is still on its way; the wait without a limit
            // also lets the handlers finish, so that Output holds the last lines, the figures
            // among them.
            _process.WaitForExit();
            return true;
        }

        public void Stop()
        {
            if (_process.HasExited) return;
            // Closing the input asks the child to end by itself. The pipe may already be broken,
            // which is ignored; after three seconds the process and its descendants are killed.
            try { _process.StandardInput.Close(); } catch (IOException) { }
            if (!_process.WaitForExit(3000)) _process.Kill(entireProcessTree: true);
        }

        public void Dispose()
        {
            // Disposing a Process releases the handle but does not end the program, hence Stop
            // first. After an earlier Stop that saw the exit, it returns at once.
            Stop();
            _process.Dispose();
        }
    }
}
