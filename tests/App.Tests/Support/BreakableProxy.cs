using System.Collections.Concurrent;
using System.Net.Sockets;
using System.Net;
using System.Text;

namespace Campus.App.Tests.Support;

/// <summary>
/// A TCP relay on 127.0.0.1 in front of the local servers whose connections a test can cut at any moment
/// (<see cref="Break"/>): whatever is in flight then is lost, as on a network that drops a line. It also keeps
/// the text the clients sent, so a test can read the requests' headers.
/// </summary>
public sealed class BreakableProxy : IAsyncDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly Uri target;
    private readonly CancellationTokenSource stopping = new();
    private readonly ConcurrentDictionary<int, (TcpClient Client, TcpClient Server)> open = new();
    private readonly StringBuilder sent = new();
    private readonly Task accepting;
    private int next;

    private BreakableProxy(string targetOrigin)
    {
        target = new Uri(targetOrigin);
        listener.Start();
        accepting = Accept();
    }

    public static BreakableProxy Start(string targetOrigin) => new(targetOrigin);

    /// <summary>The origin the clients use instead of the servers'.</summary>
    public string Origin => "http://127.0.0.1:" + ((IPEndPoint)listener.LocalEndpoint).Port;

    /// <summary>Connections cut so far.</summary>
    public int Breaks => Volatile.Read(ref breaks);
    private int breaks;

    /// <summary>Everything the clients sent so far, as text.</summary>
    public string SentText
    {
        get { lock (sent) return sent.ToString(); }
    }

    /// <summary>Cuts every open connection at once with a reset; new connections are relayed as before.</summary>
    public void Break()
    {
        foreach (var (key, pair) in open)
        {
            if (!open.TryRemove(key, out _)) continue;
            Cut(pair.Client);
            Cut(pair.Server);
            Interlocked.Increment(ref breaks);
        }
    }

    private static void Cut(TcpClient side)
    {
        try
        {
            if (side.Client is { } socket) socket.LingerState = new LingerOption(true, 0);
            side.Close();
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
    }

    private async Task Accept()
    {
        while (!stopping.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await listener.AcceptTcpClientAsync(stopping.Token); }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException) { return; }
            _ = Relay(client);
        }
    }

    private async Task Relay(TcpClient client)
    {
        var server = new TcpClient();
        var key = Interlocked.Increment(ref next);
        try
        {
            await server.ConnectAsync(target.Host, target.Port, stopping.Token);
            open[key] = (client, server);
            var up = Copy(client.GetStream(), server.GetStream(), keep: true);
            var down = Copy(server.GetStream(), client.GetStream(), keep: false);
            await Task.WhenAny(up, down);
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException or InvalidOperationException) { }
        finally
        {
            open.TryRemove(key, out _);
            client.Dispose();
            server.Dispose();
        }
    }

    private async Task Copy(NetworkStream from, NetworkStream to, bool keep)
    {
        var buffer = new byte[16 * 1024];
        try
        {
            while (true)
            {
                var n = await from.ReadAsync(buffer, stopping.Token);
                if (n == 0) return;
                if (keep) lock (sent) sent.Append(Encoding.ASCII.GetString(buffer, 0, n));
                await to.WriteAsync(buffer.AsMemory(0, n), stopping.Token);
            }
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException) { }
    }

    public async ValueTask DisposeAsync()
    {
        stopping.Cancel();
        listener.Stop();
        Break();
        try { await accepting; } catch (OperationCanceledException) { }
        stopping.Dispose();
    }
}
