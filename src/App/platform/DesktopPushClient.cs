using System.Text;
using System.Text.Json;
using Campus.Engine;
using GameUtils;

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
    /// <summary>A stream silent this long is taken as dead (the channel writes a keep-alive every 15 s).</summary>
    public TimeSpan IdleTimeout { get; init; } = TimeSpan.FromSeconds(45);
    public TimeSpan FirstRetry { get; init; } = TimeSpan.FromSeconds(1);
    public TimeSpan LongestRetry { get; init; } = TimeSpan.FromSeconds(30);
}

/// <summary>
/// The push client of a desktop, over the local servers' push channel. The dependency check registers
/// the device (with the app headers): a channel that answers with a token is "available", anything else
/// "not available". Then a background task fetches the pending messages and keeps the server-sent stream
/// open, reconnecting with growing pauses after a dropped connection (pending messages come first on
/// every new stream). Nothing reaches the app from the background: answers, the token and the messages
/// wait in a queue that <see cref="Pump"/> hands out on the main thread, the token and the messages only
/// once a handler is subscribed, so none is lost before the app listens.
/// </summary>
public sealed class DesktopPushClient : IPushClient, IDisposable
{
    /// <summary>Largest message event or pending reply the client reads.</summary>
    public const int MaxEventChars = 64 * 1024;
    private const int MaxPendingBytes = 8 * 1024 * 1024;
    private const int RecentIds = 256;

    private readonly PushChannelOptions options;
    private readonly HttpClient http;
    private readonly CancellationTokenSource stopping = new();
    private readonly object gate = new();
    private readonly List<Delivery> queue = new();
    private readonly Queue<string> recentOrder = new();
    private readonly HashSet<string> recent = new();
    private Task? worker;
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
        }
    }

    private void Enqueue(Delivery d)
    {
        lock (gate) queue.Add(d);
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
        using var request = Utils.BuildGet(options.ChannelBase.TrimEnd('/') + "/stream?token=" + Utils.UrlEncode(Token), "hu", DateTime.Now);
        request.Headers.Accept.ParseAdd("text/event-stream");
        using var idle = CancellationTokenSource.CreateLinkedTokenSource(stopping.Token);
        idle.CancelAfter(options.ConnectTimeout + options.IdleTimeout);
        try
        {
            using var response = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, idle.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode) return false;
            await using var body = await response.Content.ReadAsStreamAsync(idle.Token).ConfigureAwait(false);
            Interlocked.Increment(ref connections);
            Volatile.Write(ref connected, 1);
            var reader = new EventReader(body, MaxEventChars);
            while (true)
            {
                idle.CancelAfter(options.IdleTimeout);
                var e = await reader.Next(idle.Token).ConfigureAwait(false);
                if (e is null) return true;
                if (e.Value.Event == "push" && e.Value.Data.Length > 0)
                {
                    try
                    {
                        using var doc = JsonDocument.Parse(e.Value.Data);
                        Accept(doc.RootElement);
                    }
                    catch (JsonException) { }
                }
            }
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
        }
        Enqueue(Delivery.OfMessage(from, id, data));
    }

    private static string Field(JsonElement o, string name) =>
        o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : "";

    /// <summary>A GET with the app headers within the time limit; the body of a success, else null.</summary>
    private async Task<string?> GetText(string address)
    {
        try
        {
            using var request = Utils.BuildGet(address, "hu", DateTime.Now);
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
        try { worker?.Wait(TimeSpan.FromSeconds(2)); } catch (AggregateException) { }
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

    /// <summary>Reads server-sent events ("event:", "data:" lines up to a blank line), each bounded in size.</summary>
    private sealed class EventReader(Stream stream, int maxChars)
    {
        private readonly StreamReader reader = new(stream, Encoding.UTF8, detectEncodingFromByteOrderMarks: false, bufferSize: 4096);
        private readonly StringBuilder line = new();
        private readonly char[] buffer = new char[4096];
        private int position, filled;

        /// <summary>The next event, or null at the end of the stream.</summary>
        public async Task<(string Event, string Data)?> Next(CancellationToken cancel)
        {
            string name = "message";
            var data = new StringBuilder();
            while (true)
            {
                var text = await ReadLine(cancel).ConfigureAwait(false);
                if (text is null) return null;
                if (text.Length == 0)
                {
                    if (data.Length > 0 || name != "message") return (name, data.ToString());
                    continue;
                }
                if (text[0] == ':') continue;
                int colon = text.IndexOf(':');
                var field = colon < 0 ? text : text[..colon];
                var value = colon < 0 ? "" : text[(colon + 1)..].TrimStart(' ');
                if (field == "event") name = value;
                else if (field == "data")
                {
                    if (data.Length > 0) data.Append('\n');
                    data.Append(value);
                    if (data.Length > maxChars) throw new InvalidDataException("push event too long");
                }
            }
        }

        private async Task<string?> ReadLine(CancellationToken cancel)
        {
            line.Clear();
            while (true)
            {
                if (position == filled)
                {
                    filled = await reader.ReadAsync(buffer.AsMemory(), cancel).ConfigureAwait(false);
                    position = 0;
                    if (filled == 0) return null;
                }
                while (position < filled)
                {
                    var c = buffer[position++];
                    if (c == '\n')
                    {
                        if (line.Length > 0 && line[^1] == '\r') line.Length--;
                        return line.ToString();
                    }
                    line.Append(c);
                    if (line.Length > maxChars) throw new InvalidDataException("push event line too long");
                }
            }
        }
    }
}

/// <summary>Hands the push client's queued events out on the main thread, once per frame.</summary>
public sealed class PushClientPump : Component
{
    public DesktopPushClient? Client;

    protected override void Update() => Client?.Pump();

    protected override void OnDestroy() => Client?.Dispose();
}
