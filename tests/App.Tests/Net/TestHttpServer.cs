using System.Collections.Concurrent;
using System.Net.Sockets;
using System.Net;
using System.Text;

namespace Campus.App.Tests.Net;

/// <summary>
/// A minimal HTTP/1.1 server on 127.0.0.1 with a free port that records each request's head as it
/// arrived on the wire (so header order shows) and answers each path as it was told.
/// </summary>
public sealed class TestHttpServer : IDisposable
{
    /// <summary>A reply; with <paramref name="After"/> it is sent once that task has ended (a reply held until the test lets it go).</summary>
    public sealed record Reply(int Status, byte[] Body, string ContentType = "text/plain; charset=utf-8", int DelayMs = 0, Task? After = null);

    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly ConcurrentDictionary<string, Reply> _replies = new();
    private readonly ConcurrentDictionary<string, Func<Stream, CancellationToken, Task>> _raw = new();

    public ConcurrentQueue<string> Requests { get; } = new();

    public TestHttpServer()
    {
        _listener.Start();
        _ = Task.Run(AcceptLoop);
    }

    public string Base => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}";

    public void Answer(string path, int status, string body, int delayMs = 0, Task? after = null) =>
        _replies[path] = new Reply(status, Encoding.UTF8.GetBytes(body), DelayMs: delayMs, After: after);

    public void Answer(string path, int status, byte[] body, string contentType) =>
        _replies[path] = new Reply(status, body, contentType);

    /// <summary>Answers a path by writing the raw reply (status line, headers, body) as <paramref name="write"/> pleases.</summary>
    public void AnswerRaw(string path, Func<Stream, CancellationToken, Task> write) => _raw[path] = write;

    /// <summary>Serves a page at a path; the page's full address.</summary>
    public string Page(string path, string html)
    {
        Answer(path, 200, Encoding.UTF8.GetBytes(html), "text/html; charset=utf-8");
        return Base + path;
    }

    /// <summary>The User-Agent header of the last request for a path ("" when none came).</summary>
    public string UserAgentOf(string path)
    {
        var agent = "";
        foreach (var head in Requests)
        {
            var lines = head.Split("\r\n");
            if (lines[0].Split(' ') is not [_, var target, ..] || target != path) continue;
            agent = lines.FirstOrDefault(l => l.StartsWith("User-Agent:", StringComparison.OrdinalIgnoreCase))?["User-Agent:".Length..].Trim() ?? "";
        }
        return agent;
    }

    /// <summary>A port on which nothing listens.</summary>
    public static string ClosedBase()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return $"http://127.0.0.1:{port}";
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var head = new StringBuilder();
                var buffer = new byte[1];
                while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
                {
                    if (await stream.ReadAsync(buffer, _stop.Token) == 0) return;
                    head.Append((char)buffer[0]);
                }
                var text = head.ToString();
                Requests.Enqueue(text);
                var path = text.Split(' ')[1];
                if (_raw.TryGetValue(path, out var raw))
                {
                    await raw(stream, _stop.Token);
                    return;
                }
                var reply = _replies.TryGetValue(path, out var r) ? r : new Reply(404, Encoding.UTF8.GetBytes("not found"));
                if (reply.After is { } after) await after.WaitAsync(_stop.Token);
                if (reply.DelayMs > 0) await Task.Delay(reply.DelayMs, _stop.Token);
                var status = $"HTTP/1.1 {reply.Status} X\r\nContent-Type: {reply.ContentType}\r\nContent-Length: {reply.Body.Length}\r\nConnection: close\r\n\r\n";
                await stream.WriteAsync(Encoding.ASCII.GetBytes(status), _stop.Token);
                await stream.WriteAsync(reply.Body, _stop.Token);
            }
            catch (Exception) { }
        }
    }

    /// <summary>The header lines of a recorded request, in arrival order.</summary>
    public static List<(string Name, string Value)> Headers(string request) =>
        request.Split("\r\n").Skip(1).Where(l => l.Length > 0)
            .Select(l => (l[..l.IndexOf(':')], l[(l.IndexOf(':') + 1)..].Trim())).ToList();

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }
}
