using Campus.App.Data;
using Campus.Engine;

namespace Campus.App.Net;

/// <summary>
/// Whether the servers answer, for the whole app. A request that fails without an answer (refused, reset, no reply
/// headers within the answer limit) makes its server "not answering": the transfers to it under way end at once
/// (their screens show what is stored or their empty state) and new ones fail at once without being sent, so no
/// screen waits out a time limit again. Meanwhile a probe of that server's root is sent with back-off (2 s, doubling
/// up to a minute, or at once on <see cref="RetryNow"/>); any answer from it, to the probe or to a request, ends its
/// state and counts one more <see cref="Restorations"/>, on which the screens load again. The app is
/// <see cref="Offline"/> while any of its servers does not answer (the content API, the backend and the website may
/// live on different hosts; one that is gone does not stop the others). Safe on any thread.
/// </summary>
public sealed class ConnectionState
{
    public static readonly TimeSpan FirstRetry = TimeSpan.FromSeconds(2);
    public static readonly TimeSpan LongestRetry = TimeSpan.FromMinutes(1);

    private readonly object _lock = new();
    private readonly TimeProvider _clock;
    private readonly Dictionary<string, Server> _servers = new(StringComparer.OrdinalIgnoreCase);
    private int _restorations;

    private sealed class Server
    {
        public CancellationTokenSource Lost = new();
        public bool Offline, Probing, RetryNow, Held;
        public TimeSpan Backoff = FirstRetry;
        public long LastTry;
        public DateTime SinceUtc;
    }

    public ConnectionState(TimeProvider? clock = null) => _clock = clock ?? AppClock.Time;

    private sealed class Held { public ConnectionState state = new(); }

    // The app's run has one; each test's flow of work its own.
    private static readonly FlowLocal<Held> PerFlow = new(() => new Held());

    /// <summary>The app's state; a new one for each app put together (<see cref="Reset"/>).</summary>
    public static ConnectionState Current { get => PerFlow.Value.state; private set => PerFlow.Own.state = value; }

    /// <summary>A fresh state (every server answering) on the app's clock; the old one's transfers end.</summary>
    public static void Reset()
    {
        var old = Current;
        Current = new ConnectionState();
        old.EndAll();
    }

    /// <summary>Some server did not answer its last request and has not answered since.</summary>
    public bool Offline
    {
        get
        {
            // Read in every frame (the connection line): a plain loop, no enumerator object.
            lock (_lock)
            {
                foreach (var server in _servers.Values)
                    if (server.Offline) return true;
                return false;
            }
        }
    }

    /// <summary>Whether the server of <paramref name="uri"/> is known not to answer.</summary>
    public bool IsOffline(string uri)
    {
        lock (_lock) return _servers.TryGetValue(OriginOf(uri), out var server) && server.Offline;
    }

    /// <summary>How often a server came back after not answering.</summary>
    public int Restorations { get { lock (_lock) return _restorations; } }

    /// <summary>Ends, when the server of <paramref name="uri"/> stops answering, every transfer to it started before.</summary>
    public CancellationToken Lost(string uri)
    {
        lock (_lock) return Of(OriginOf(uri)).Lost.Token;
    }

    /// <summary>A reply (any status) came from the server of <paramref name="uri"/>: it answers.</summary>
    public void Answered(string uri)
    {
        var origin = OriginOf(uri);
        lock (_lock)
        {
            if (!_servers.TryGetValue(origin, out var server) || !server.Offline || server.Held) return;
            server.Offline = false;
            server.Backoff = FirstRetry;
            server.Lost = new CancellationTokenSource();
            _restorations++;
        }
        PlatformLog.Info("connection: " + origin + " answers again");
    }

    /// <summary>A request to <paramref name="uri"/> got no answer: from now on its server counts as not answering.</summary>
    public void Failed(string uri, string reason)
    {
        var origin = OriginOf(uri);
        CancellationTokenSource lost;
        lock (_lock)
        {
            var server = Of(origin);
            if (server.Offline) return;
            server.Offline = true;
            server.SinceUtc = _clock.GetUtcNow().UtcDateTime;
            server.Backoff = FirstRetry;
            server.LastTry = _clock.GetTimestamp();
            lost = server.Lost;
        }
        PlatformLog.Warning("connection: " + origin + " does not answer (" + reason + ")");
        lost.Cancel();
    }

    /// <summary>
    /// Counts the server of <paramref name="uri"/> as not answering, without probes, until released; released, it is
    /// probed at once. The tour's pictures of the app without its servers.
    /// </summary>
    public void Hold(string uri, bool held)
    {
        if (held) Failed(uri, "held");
        lock (_lock)
        {
            var server = Of(OriginOf(uri));
            server.Held = held;
            server.RetryNow = !held && server.Offline;
        }
    }

    /// <summary>Lets the next probes go at once (the user's retry).</summary>
    public void RetryNow()
    {
        lock (_lock)
            foreach (var server in _servers.Values) server.RetryNow = server.Offline;
    }

    /// <summary>The address (a server's root) to probe when a probe is due; the caller reports its end to <see cref="ProbeEnded"/>.</summary>
    public string? ProbeDue()
    {
        lock (_lock)
        {
            foreach (var (origin, server) in _servers)
            {
                if (!server.Offline || server.Probing || server.Held || origin.Length == 0) continue;
                if (!server.RetryNow && _clock.GetElapsedTime(server.LastTry) < server.Backoff) continue;
                server.Probing = true;
                server.RetryNow = false;
                return origin + "/";
            }
            return null;
        }
    }

    /// <summary>How long until <see cref="ProbeDue"/> has a probe to make (zero: one is due now); null while none waits.</summary>
    public TimeSpan? NextProbeIn()
    {
        lock (_lock)
        {
            TimeSpan? next = null;
            foreach (var (origin, server) in _servers)
            {
                if (!server.Offline || server.Probing || server.Held || origin.Length == 0) continue;
                var left = server.RetryNow ? TimeSpan.Zero : server.Backoff - _clock.GetElapsedTime(server.LastTry);
                if (left < TimeSpan.Zero) left = TimeSpan.Zero;
                if (next is null || left < next) next = left;
            }
            return next;
        }
    }

    /// <summary>The end of a probe of <paramref name="address"/>: an answer ends its server's state, no answer waits twice as long for the next.</summary>
    public void ProbeEnded(string address, bool answered)
    {
        if (answered) Answered(address);
        lock (_lock)
        {
            var server = Of(OriginOf(address));
            server.Probing = false;
            if (!server.Offline) return;
            server.LastTry = _clock.GetTimestamp();
            server.Backoff = TimeSpan.FromTicks(Math.Min(server.Backoff.Ticks * 2, LongestRetry.Ticks));
        }
    }

    /// <summary>The next wait between probes of the server of <paramref name="uri"/>.</summary>
    public TimeSpan Backoff(string uri)
    {
        lock (_lock) return Of(OriginOf(uri)).Backoff;
    }

    /// <summary>A server's origin ("http://host:port"); the empty text for an address that names none.</summary>
    public static string OriginOf(string uri) =>
        Uri.TryCreate(uri, UriKind.Absolute, out var address) && !address.IsFile ? address.GetLeftPart(UriPartial.Authority) : "";

    private Server Of(string origin)
    {
        if (!_servers.TryGetValue(origin, out var server)) _servers[origin] = server = new Server();
        return server;
    }

    /// <summary>Ends the transfers of an app that is put away (a test's app before the next one's).</summary>
    private void EndAll()
    {
        lock (_lock)
            foreach (var server in _servers.Values) server.Lost.Cancel();
    }
}
