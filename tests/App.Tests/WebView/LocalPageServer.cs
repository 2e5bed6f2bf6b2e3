/*
 * Serves pages held in memory to a browser under test. The constructor finds a port, starts the
 * listener and runs ServeAsync on a background task, which answers one request at a time until
 * Dispose stops the listener. The test thread and that task share the dictionaries, hence the
 * concurrent ones.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Campus.App.Tests.WebView;

/// <summary>A small HTTP server on 127.0.0.1 with a free port that serves fixed pages and notes the requests.</summary>
public sealed class LocalPageServer : IDisposable
{
    private readonly HttpListener listener = new();
    private readonly ConcurrentDictionary<string, string> pages = new();
    private readonly Task loop;

    public LocalPageServer()
    {
        // The probe learns a free port, but another process can take it before the listener
        // starts. Attempts 0 to 4 then try a new port, and a sixth failure is thrown.
        for (var attempt = 0; ; attempt++)
        {
            var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            Port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            listener.Prefixes.Clear();
            listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
            try { listener.Start(); break; }
            catch (HttpListenerException) when (attempt < 5) { }
        }
        loop = Task.Run(ServeAsync);
    }

    public int Port { get; }

    public string Base => $"http://127.0.0.1:{Port}";

    /// <summary>User-Agent header of each request, by path.</summary>
    public ConcurrentDictionary<string, string> UserAgents { get; } = new();

    public string Add(string path, string html)
    {
        pages[path] = html;
        return Base + path;
    }

    private async Task ServeAsync()
    {
        while (listener.IsListening)
        {
            HttpListenerContext context;
            // Stopping the listener makes the pending wait throw, which is how the loop ends.
            try { context = await listener.GetContextAsync(); }
            catch (Exception) { return; }
            // AbsolutePath leaves out the query, so "/page?x=1" finds "/page".
            var path = context.Request.Url!.AbsolutePath;
            UserAgents[path] = context.Request.UserAgent ?? "";
            var found = pages.TryGetValue(path, out var html);
            var body = Encoding.UTF8.GetBytes(found ? html! : "not found");
            context.Response.StatusCode = found ? 200 : 404;
            context.Response.ContentType = "text/html; charset=utf-8";
            try { await context.Response.OutputStream.WriteAsync(body); context.Response.Close(); }
            catch (Exception) { }
        }
    }

    public void Dispose()
    {
        listener.Stop();
        listener.Close();
        try { loop.Wait(1000); } catch (Exception) { }
    }
}
