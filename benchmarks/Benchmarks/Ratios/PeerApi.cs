using System.Diagnostics;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Campus.Benchmarks.Ratios;

/// <summary>
/// The bare ASP.NET Core minimal API the servers are compared with: GETs that answer the bodies the servers gave for
/// the news list (a reply they keep) and for a place search (one that reaches their database every time), with the
/// same content type, on Kestrel's defaults. And the loads that are sent to both: <c>wrk</c> (a client in C that is
/// not the bottleneck), or this program's own client where wrk is missing.
/// </summary>
internal static class PeerApi
{
    /// <summary>The uncached read measured: a place search, answered from the database on every request.</summary>
    public const string SearchPath = "/app/server/backend.php?command=searchLocation&keyword=lab";

    /// <summary>
    /// Serves <paramref name="bodyFile"/> at "/api/fetch-news" and <paramref name="searchFile"/> at the backend's
    /// address on a free port, prints the address, runs until stdin closes.
    /// </summary>
    public static int Serve(string bodyFile, string searchFile)
    {
        var body = File.ReadAllBytes(bodyFile);
        var search = File.ReadAllBytes(searchFile);
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.SetMinimumLevel(LogLevel.Warning);
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        var app = builder.Build();
        app.MapGet("/api/fetch-news", () => Results.Bytes(body, "application/json; charset=utf-8"));
        app.MapGet("/app/server/backend.php", () => Results.Bytes(search, "application/json; charset=utf-8"));
        app.StartAsync().GetAwaiter().GetResult();
        Console.WriteLine("peer api listening on " + app.Urls.First());
        Console.In.ReadToEnd();
        app.StopAsync().GetAwaiter().GetResult();
        return 0;
    }

    /// <summary>The app's headers (the peer ignores them), made by the app's own request code on its clock.</summary>
    public static (string Name, string Value)[] Headers()
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, "http://127.0.0.1/");
        Campus.App.Utils.AddAppHeaders(request, "en", Campus.App.Data.AppClock.LocalNow);
        return request.Headers.Select(h => (h.Key, string.Join(", ", h.Value))).ToArray();
    }

    /// <summary>
    /// Loads <paramref name="url"/> with wrk (two threads, <paramref name="connections"/> connections) for
    /// <paramref name="seconds"/>: requests per second, p99 latency and the non-2xx answers; null when wrk is missing.
    /// </summary>
    public static (double Rps, double P99Ms, int Failures)? Wrk(string url, int connections, double seconds)
    {
        var info = new ProcessStartInfo("wrk") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-t2", "-c" + connections, "-d" + Math.Max(1, (int)Math.Round(seconds)) + "s", "--latency" }) info.ArgumentList.Add(a);
        foreach (var (name, value) in Headers()) { info.ArgumentList.Add("-H"); info.ArgumentList.Add(name + ": " + value); }
        info.ArgumentList.Add(url);
        Process? wrk;
        try { wrk = Process.Start(info); }
        catch (System.ComponentModel.Win32Exception) { return null; }
        if (wrk == null) return null;
        var output = wrk.StandardOutput.ReadToEnd();
        wrk.WaitForExit();
        double rps = double.NaN, p99 = double.NaN;
        int failures = 0;
        foreach (var raw in output.Split('\n'))
        {
            var line = raw.Trim();
            var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (line.StartsWith("Requests/sec:", StringComparison.Ordinal)) rps = double.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture);
            else if (parts.Length == 2 && parts[0] == "99%") p99 = Milliseconds(parts[1]);
            else if (line.StartsWith("Non-2xx or 3xx responses:", StringComparison.Ordinal)) failures += int.Parse(parts[^1], System.Globalization.CultureInfo.InvariantCulture);
            else if (line.StartsWith("Socket errors:", StringComparison.Ordinal))
                failures += line.Split(',').Sum(p => int.TryParse(p.Trim().Split(' ')[^1], out var n) ? n : 0);
        }
        return (rps, p99, failures);
    }

    /// <summary>A wrk latency ("812.00us", "1.23ms", "2.01s") in milliseconds.</summary>
    private static double Milliseconds(string text)
    {
        double Number(int suffix) => double.Parse(text[..^suffix], System.Globalization.CultureInfo.InvariantCulture);
        if (text.EndsWith("us", StringComparison.Ordinal)) return Number(2) / 1000;
        if (text.EndsWith("ms", StringComparison.Ordinal)) return Number(2);
        if (text.EndsWith("m", StringComparison.Ordinal)) return Number(1) * 60000;
        if (text.EndsWith("s", StringComparison.Ordinal)) return Number(1) * 1000;
        return double.NaN;
    }

    /// <summary>A client with the app's headers (the peer ignores them), as many connections as <paramref name="connections"/>.</summary>
    public static HttpClient Client(int connections)
    {
        var client = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = connections, PooledConnectionLifetime = TimeSpan.FromMinutes(10) })
        {
            Timeout = TimeSpan.FromSeconds(30),
        };
        foreach (var (name, value) in Headers()) client.DefaultRequestHeaders.TryAddWithoutValidation(name, value);
        return client;
    }

    /// <summary>GETs <paramref name="url"/> from <paramref name="connections"/> loops for <paramref name="seconds"/>: requests per second and p99 latency.</summary>
    public static async Task<(double Rps, double P99Ms, int Failures)> Load(HttpClient client, string url, int connections, double seconds)
    {
        var latencies = new List<double>[connections];
        int failures = 0;
        var end = Stopwatch.GetTimestamp() + (long)(seconds * Stopwatch.Frequency);
        var wall = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, connections).Select(async i =>
        {
            var mine = latencies[i] = new List<double>();
            var buffer = new byte[64 * 1024];
            while (Stopwatch.GetTimestamp() < end)
            {
                long start = Stopwatch.GetTimestamp();
                try
                {
                    using var response = await client.GetAsync(url, HttpCompletionOption.ResponseHeadersRead);
                    await using var stream = await response.Content.ReadAsStreamAsync();
                    while (await stream.ReadAsync(buffer) > 0) { }
                    if (!response.IsSuccessStatusCode) Interlocked.Increment(ref failures);
                }
                catch (HttpRequestException) { Interlocked.Increment(ref failures); }
                mine.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            }
        }));
        var all = latencies.SelectMany(l => l).ToList();
        return (all.Count / wall.Elapsed.TotalSeconds, Probe.Percentile(all, 0.99), failures);
    }
}
