using System.Diagnostics;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Campus.Benchmarks.Ratios;

/// <summary>
/// The bare ASP.NET Core minimal API the servers are compared with: one GET that answers the body the servers gave
/// for the news list, with the same content type, on Kestrel's defaults. And the load that is sent to both.
/// </summary>
internal static class PeerApi
{
    /// <summary>Serves <paramref name="bodyFile"/> at "/api/fetch-news" on a free port, prints the address, runs until stdin closes.</summary>
    public static int Serve(string bodyFile)
    {
        var body = File.ReadAllBytes(bodyFile);
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.SetMinimumLevel(LogLevel.Warning);
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        var app = builder.Build();
        app.MapGet("/api/fetch-news", () => Results.Bytes(body, "application/json; charset=utf-8"));
        app.StartAsync().GetAwaiter().GetResult();
        Console.WriteLine("peer api listening on " + app.Urls.First());
        Console.In.ReadToEnd();
        app.StopAsync().GetAwaiter().GetResult();
        return 0;
    }

    /// <summary>A client with the app's headers (the peer ignores them), as many connections as <paramref name="connections"/>.</summary>
    public static HttpClient Client(int connections)
    {
        var client = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = connections, PooledConnectionLifetime = TimeSpan.FromMinutes(10) })
        {
            Timeout = TimeSpan.FromSeconds(30),
        };
        client.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Basic", Convert.ToBase64String("campus:campus-demo"u8.ToArray()));
        client.DefaultRequestHeaders.Add("appAuth", Convert.ToHexString(MD5.HashData(Encoding.ASCII.GetBytes(
            DateTime.Now.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture) + "campus-app-secret-1"))));
        client.DefaultRequestHeaders.AcceptLanguage.ParseAdd("en");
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
