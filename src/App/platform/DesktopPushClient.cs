using System.Globalization;
using System.Net.ServerSentEvents;
using System.Text.Json;
using System.Text;
using Campus.App.Data;
using Campus.Engine;

namespace Campus.App.Platform;

/// <summary>Where and as whom the desktop push client connects.</summary>
/// <param name="ChannelBase">The push channel's base address ("…/push"); empty: no channel.</param>
/// <param name="DeviceId">The device's unique identifier.</param>
/// <param name="SavedToken">The token kept from an earlier run ("" for none); the channel keeps a well-formed one.</param>
public sealed record PushChannelOptions(string ChannelBase, string DeviceId, string SavedToken = "")
{
    /// <summary>Reads the saved token when the dependency check starts (instead of <see cref="SavedToken"/>).</summary>
    public Func<string?>? ReadSavedToken { get; init; }
    public TimeSpan ConnectTimeout { get; init; } = TimeSpan.FromSeconds(10);
    /// <summary>Whole-transfer limit of the registration and the pending fetch.</summary>
    public TimeSpan RequestTimeout { get; init; } = TimeSpan.FromSeconds(30);
    /// <summary>A stream that sends nothing this long, not even a keep-alive (every 15 s), is taken as dead.</summary>
    public TimeSpan IdleTimeout { get; init; } = TimeSpan.FromSeconds(45);
    public TimeSpan FirstRetry { get; init; } = TimeSpan.FromSeconds(1);
    public TimeSpan LongestRetry { get; init; } = TimeSpan.FromSeconds(30);
}

/// <summary>
/// The push client of a desktop, over the local servers' push channel. The dependency check registers
/// the device (with the app headers): a channel that answers with a token is "available", anything else
/// "not available". Then a background task fetches the unacknowledged messages and keeps the server-sent
/// stream open, reconnecting with growing pauses after a dropped connection and resuming after the last
/// message it has (Last-Event-ID). Any bytes on the stream, keep-alives too, count as life. Nothing reaches
/// the app from the background: answers, the token and the messages wait in a queue that <see cref="Pump"/>
/// hands out on the main thread, the token and the messages only once a handler is subscribed, so none is
/// lost before the app listens. A message is acknowledged to the channel only once it has been handed out;
/// until then the channel sends it again on every new stream, and a message that came already is dropped.
/// </summary>
public sealed class DesktopPushClient : IPushClient, IDisposable
{
    /// <summary>Largest message event the client reads, in bytes.</summary>
    public const int MaxEventBytes = 256 * 1024;
    private const int MaxPendingBytes = 8 * 1024 * 1024;
    private const int RecentIds = 4096;
    /// <summary>Most message ids one acknowledgement carries (the channel's own limit).</summary>
    private const int AckBatch = 200;

    private readonly PushChannelOptions options;
    private readonly HttpClient http;
    private readonly CancellationTokenSource stopping = new();
    private readonly object gate = new();
    private readonly List<Delivery> queue = new();
    private readonly Queue<string> recentOrder = new();
    private readonly HashSet<string> recent = new();
    /// <summary>Ids handed out and not yet acknowledged to the channel.</summary>
    private readonly List<long> toAcknowledge = new();
    private readonly SemaphoreSlim acknowledgeSignal = new(0);
    /// <summary>The largest message id received, sent as Last-Event-ID when a stream opens again.</summary>
    private long lastEventId;
    private Task? worker, acknowledger;
    private string deliveredToken = "";

    public DesktopPushClient(PushChannelOptions options)
    {
        this.options = options;
        http = new HttpClient(new SocketsHttpHandler { UseCookies = false, ConnectTimeout = options.ConnectTimeout, AllowAutoRedirect = false })
        {
            Timeout = Timeout.InfiniteTimeSpan,
            MaxResponseContentBufferSize = MaxPendingBytes,
        };
    }

    /// <summary>
    /// A client for the scene: an internal element pumps it every frame and disposes it with the scene;
    /// it becomes the app's push client.
    /// </summary>
    public static DesktopPushClient AttachToScene(Scene scene, PushChannelOptions options)
    {
        var client = new DesktopPushClient(options);
        var element = scene.Create("Push Client");
        element.Internal = true;
        element.AddComponent<PushClientPump>().Client = client;
        AppPlatform.Push = client;
        return client;
    }

    public event Action<object, string>? TokenReceived;
    public event Action<object, string, IReadOnlyDictionary<string, string>>? MessageReceived;

    /// <summary>The token the channel gave this device; "" until registered.</summary>
    public string Token { get; private set; } = "";

    /// <summary>Streams opened so far (a test waits for the reconnection).</summary>
    public int Connections => Volatile.Read(ref connections);
    private int connections;

    /// <summary>Whether a stream is open right now.</summary>
    public bool Connected => Volatile.Read(ref connected) == 1;
    private int connected;

    public void CheckDependencies(Action<PushDependencyStatus> answer)
    {
        if (string.IsNullOrWhiteSpace(options.ChannelBase) || !Uri.TryCreate(options.ChannelBase, UriKind.Absolute, out _))
        {
            Enqueue(Delivery.Answer(() => answer(PushDependencyStatus.UnavailableMissing)));
            return;
        }
        if (worker != null) return;
        var saved = options.ReadSavedToken?.Invoke() ?? options.SavedToken;
        worker = Task.Run(() => Run(answer, saved));
    }

    /// <summary>A desktop shows its messages inside the app: nothing to ask.</summary>
    public void RequestPermission(Action<PermissionOutcome, IReadOnlyList<PushError>> answer) =>
        Enqueue(Delivery.Answer(() => answer(PermissionOutcome.Completed, [])));

    /// <summary>Hands out on the calling (main) thread what the background task queued, in order.</summary>
    public void Pump()
    {
        List<Delivery> ready;
        lock (gate)
        {
            if (queue.Count == 0) return;
            ready = new List<Delivery>(queue.Count);
            queue.RemoveAll(d =>
            {
                var deliverable = d.Kind switch
                {
                    DeliveryKind.Token => TokenReceived != null,
                    DeliveryKind.Message => MessageReceived != null,
                    _ => true,
                };
                if (deliverable) ready.Add(d);
                return deliverable;
            });
        }
        foreach (var d in ready)
        {
            try
            {
                switch (d.Kind)
                {
                    case DeliveryKind.Answer: d.Run!(); break;
                    case DeliveryKind.Token: TokenReceived?.Invoke(this, d.Token!); break;
                    case DeliveryKind.Message: MessageReceived?.Invoke(d.Sender!, d.MessageId!, d.Data!); break;
                }
            }
            catch (Exception ex) { PlatformLog.Error("push delivery: " + ex); }
            if (d.Kind == DeliveryKind.Message && long.TryParse(d.MessageId, NumberStyles.None, CultureInfo.InvariantCulture, out var id))
            {
                lock (gate) toAcknowledge.Add(id);
                acknowledgeSignal.Release();
            }
        }
    }

    private void Enqueue(Delivery d)
    {
        lock (gate) queue.Add(d);
        FrameRequests.Wake();
    }

    private async Task Run(Action<PushDependencyStatus> answer, string saved)
    {
        var token = await Register(saved).ConfigureAwait(false);
        if (token is null)
        {
            Enqueue(Delivery.Answer(() => answer(PushDependencyStatus.UnavailableOther)));
            return;
        }
        Enqueue(Delivery.Answer(() => answer(PushDependencyStatus.Available)));
        OfferToken(token);
        acknowledger = Task.Run(Acknowledge);

        var pause = options.FirstRetry;
        var first = true;
        while (!stopping.IsCancellationRequested)
        {
            if (!first)
            {
                try { await Task.Delay(pause, stopping.Token).ConfigureAwait(false); }
                catch (OperationCanceledException) { return; }
                pause = TimeSpan.FromTicks(Math.Min(pause.Ticks * 2, options.LongestRetry.Ticks));
                // The channel may have lost the device (a reset): registering again is cheap and keeps the token.
                var again = await Register(Token).ConfigureAwait(false);
                if (again is null) continue;
                OfferToken(again);
            }
            first = false;
            if (!await FetchPending().ConfigureAwait(false)) continue;
            if (await ReadStream().ConfigureAwait(false)) pause = options.FirstRetry;
        }
    }

    private void OfferToken(string token)
    {
        Token = token;
        if (token == deliveredToken) return;
        deliveredToken = token;
        Enqueue(Delivery.OfToken(token));
    }

    /// <summary>The channel's token for this device, or null when the channel cannot be reached or refuses.</summary>
    private async Task<string?> Register(string savedToken)
    {
        var address = options.ChannelBase.TrimEnd('/') + "/register?deviceId=" + Utils.UrlEncode(options.DeviceId)
                      + (string.IsNullOrEmpty(savedToken) ? "" : "&token=" + Utils.UrlEncode(savedToken));
        var body = await GetText(address).ConfigureAwait(false);
        if (body is null) return null;
        try
        {
            using var doc = JsonDocument.Parse(body);
            return doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("token", out var t)
                   && t.ValueKind == JsonValueKind.String && t.GetString() is { Length: > 0 } s ? s : null;
        }
        catch (JsonException) { return null; }
    }

    /// <summary>Queues the messages that waited while the device was away; false when the channel did not answer.</summary>
    private async Task<bool> FetchPending()
    {
        var body = await GetText(options.ChannelBase.TrimEnd('/') + "/pending?token=" + Utils.UrlEncode(Token)).ConfigureAwait(false);
        if (body is null) return false;
        try
        {
            using var doc = JsonDocument.Parse(body);
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("items", out var items) || items.ValueKind != JsonValueKind.Array)
                return false;
            foreach (var item in items.EnumerateArray()) Accept(item);
            return true;
        }
        catch (JsonException) { return false; }
    }

    /// <summary>Reads the server-sent stream until it ends or falls silent; true when it was open.</summary>
    private async Task<bool> ReadStream()
    {
        using var request = Utils.BuildGet(options.ChannelBase.TrimEnd('/') + "/stream?token=" + Utils.UrlEncode(Token), "hu", AppClock.LocalNow);
        request.Headers.Accept.ParseAdd("text/event-stream");
        var resumeAfter = Interlocked.Read(ref lastEventId);
        if (resumeAfter > 0) request.Headers.TryAddWithoutValidation("Last-Event-ID", resumeAfter.ToString(CultureInfo.InvariantCulture));
        using var idle = CancellationTokenSource.CreateLinkedTokenSource(stopping.Token);
        idle.CancelAfter(options.ConnectTimeout + options.IdleTimeout);
        try
        {
            using var response = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, idle.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode) return false;
            await using var body = await response.Content.ReadAsStreamAsync(idle.Token).ConfigureAwait(false);
            Interlocked.Increment(ref connections);
            Volatile.Write(ref connected, 1);
            idle.CancelAfter(options.IdleTimeout);
            // Every read that brings bytes (an event, a keep-alive, a comment) puts the idle limit off again.
            var live = new LivenessStream(body, () => idle.CancelAfter(options.IdleTimeout), MaxEventBytes);
            var parser = SseParser.Create(live, (type, data) => type == "push" ? Encoding.UTF8.GetString(data) : "");
            await foreach (var item in parser.EnumerateAsync(idle.Token).ConfigureAwait(false))
            {
                live.EventEnded();
                if (item.EventType != "push" || item.Data.Length == 0) continue;
                try
                {
                    using var doc = JsonDocument.Parse(item.Data);
                    Accept(doc.RootElement);
                }
                catch (JsonException) { }
            }
            return true;
        }
        catch (Exception ex) when (ex is HttpRequestException or IOException or OperationCanceledException or InvalidDataException)
        {
            return Connected;
        }
        finally
        {
            Volatile.Write(ref connected, 0);
        }
    }

    /// <summary>
    /// Sends the acknowledgements of the messages handed out, in batches, until the client stops; a batch the channel
    /// did not take is sent again after a growing pause.
    /// </summary>
    private async Task Acknowledge()
    {
        var pause = options.FirstRetry;
        while (!stopping.IsCancellationRequested)
        {
            try { await acknowledgeSignal.WaitAsync(stopping.Token).ConfigureAwait(false); }
            catch (OperationCanceledException) { return; }
            while (!stopping.IsCancellationRequested)
            {
                List<long> batch;
                lock (gate)
                {
                    if (toAcknowledge.Count == 0) break;
                    batch = toAcknowledge.Take(AckBatch).ToList();
                }
                var address = options.ChannelBase.TrimEnd('/') + "/ack?token=" + Utils.UrlEncode(Token) + "&ids="
                              + string.Join(',', batch.Select(i => i.ToString(CultureInfo.InvariantCulture)));
                if (await Send(HttpMethod.Post, address).ConfigureAwait(false) is not null)
                {
                    lock (gate) toAcknowledge.RemoveRange(0, batch.Count);
                    pause = options.FirstRetry;
                    continue;
                }
                try { await Task.Delay(pause, stopping.Token).ConfigureAwait(false); }
                catch (OperationCanceledException) { return; }
                pause = TimeSpan.FromTicks(Math.Min(pause.Ticks * 2, options.LongestRetry.Ticks));
            }
        }
    }

    /// <summary>Queues one message object (id, sender, data map of texts) unless it came already.</summary>
    private void Accept(JsonElement message)
    {
        if (message.ValueKind != JsonValueKind.Object) return;
        var id = Field(message, "messageId");
        var from = Field(message, "from");
        var data = new Dictionary<string, string>(StringComparer.Ordinal);
        if (message.TryGetProperty("data", out var map) && map.ValueKind == JsonValueKind.Object)
            foreach (var p in map.EnumerateObject())
                if (p.Value.ValueKind == JsonValueKind.String) data[p.Name] = p.Value.GetString()!;
        if (id.Length > 0)
        {
            lock (gate)
            {
                if (!recent.Add(id)) return;
                recentOrder.Enqueue(id);
                if (recentOrder.Count > RecentIds) recent.Remove(recentOrder.Dequeue());
            }
            if (long.TryParse(id, NumberStyles.None, CultureInfo.InvariantCulture, out var number) && number > Interlocked.Read(ref lastEventId))
                Interlocked.Exchange(ref lastEventId, number);
        }
        Enqueue(Delivery.OfMessage(from, id, data));
    }

    private static string Field(JsonElement o, string name) =>
        o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : "";

    /// <summary>A GET with the app headers within the time limit; the body of a success, else null.</summary>
    private Task<string?> GetText(string address) => Send(HttpMethod.Get, address);

    /// <summary>A request with the app headers within the time limit; the body of a success, else null.</summary>
    private async Task<string?> Send(HttpMethod method, string address)
    {
        try
        {
            using var request = Utils.BuildGet(address, "hu", AppClock.LocalNow);
            request.Method = method;
            using var limit = CancellationTokenSource.CreateLinkedTokenSource(stopping.Token);
            limit.CancelAfter(options.RequestTimeout);
            using var response = await http.SendAsync(request, HttpCompletionOption.ResponseContentRead, limit.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode) return null;
            return await response.Content.ReadAsStringAsync(limit.Token).ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is HttpRequestException or IOException or OperationCanceledException or UriFormatException or InvalidOperationException)
        {
            return null;
        }
    }

    public void Dispose()
    {
        if (stopping.IsCancellationRequested) return;
        stopping.Cancel();
        try { Task.WaitAll([worker ?? Task.CompletedTask, acknowledger ?? Task.CompletedTask], TimeSpan.FromSeconds(2)); } catch (AggregateException) { }
        http.Dispose();
    }

    private enum DeliveryKind { Answer, Token, Message }

    /// <summary>What waits for the main thread; a message comes with its sender (the channel's "from").</summary>
    private sealed record Delivery(DeliveryKind Kind, Action? Run = null, string? Token = null, string? Sender = null, string? MessageId = null,
        IReadOnlyDictionary<string, string>? Data = null)
    {
        public static Delivery Answer(Action run) => new(DeliveryKind.Answer, Run: run);
        public static Delivery OfToken(string token) => new(DeliveryKind.Token, Token: token);
        public static Delivery OfMessage(string from, string id, IReadOnlyDictionary<string, string> data) =>
            new(DeliveryKind.Message, Sender: from, MessageId: id, Data: data);
    }

    /// <summary>
    /// The stream's body as the parser reads it: each read that brings bytes tells <paramref name="alive"/>, and an
    /// event that grows past <paramref name="maxEventBytes"/> ends the stream.
    /// </summary>
    private sealed class LivenessStream(Stream inner, Action alive, int maxEventBytes) : Stream
    {
        private long sinceEvent;

        /// <summary>The parser gave an event: the size limit counts from here.</summary>
        public void EventEnded() => sinceEvent = 0;

        public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
        {
            var n = await inner.ReadAsync(buffer, cancellationToken).ConfigureAwait(false);
            Count(n);
            return n;
        }

        public override int Read(byte[] buffer, int offset, int count)
        {
            var n = inner.Read(buffer, offset, count);
            Count(n);
            return n;
        }

        private void Count(int n)
        {
            if (n <= 0) return;
            alive();
            sinceEvent += n;
            if (sinceEvent > maxEventBytes) throw new InvalidDataException("push event too long");
        }

        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}

/// <summary>Hands the push client's queued events out on the main thread, once per frame.</summary>
public sealed class PushClientPump : Component
{
    public DesktopPushClient? Client;

    protected override void Update() => Client?.Pump();

    protected override void OnDestroy() => Client?.Dispose();
}
