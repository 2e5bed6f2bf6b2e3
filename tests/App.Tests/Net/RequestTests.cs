/*
 * Checks the app's outgoing GET requests and picture downloads against a real socket server on the
 * local machine. A test tells TestHttpServer what to answer, starts the transfer as a task on a
 * component, then lets HeadlessHost run the scene until the transfers are over, which is when the
 * handlers have been called. The tests cover the headers on the wire, what a handler receives on
 * success and failure, and the limits on time, size and pixels. Clock, log capture and transfer
 * limits are static state, so a test that changes the limits registers an action that puts them
 * back.
 */
using Campus.App.Data;
using Campus.App.Net;
using Campus.App.Platform;
using Campus.App.Tests.Data;
using Campus.App.Tests.Support;
using Campus.Engine;

namespace Campus.App.Tests.Net;

/// <summary>
/// Tests in one xUnit collection do not run in parallel. These need that, because they change the
/// static clock, log and platform settings.
/// </summary>
[Collection(ProfileState.Name)]
public sealed class RequestTests : IDisposable
{
    /// <summary>
    /// An empty component, there because a task is started on a component.
    /// </summary>
    private sealed class Screen : Component;

    private readonly ProfileSandbox _box = new();
    private readonly TestHttpServer _server = new();
    private readonly Scene _scene = new();
    private readonly HeadlessHost _host;
    private readonly Screen _screen;
    private readonly LogLines _engineLog = new();

    public RequestTests()
    {
        _host = new HeadlessHost(_scene);
        _screen = _scene.Create("Canvas Test").AddComponent<Screen>();
        // Engine log lines go into a list the tests can search, and the console stays quiet until
        // Dispose switches both back.
        PlatformLog.Capture = _engineLog;
        PlatformLog.Console = false;
    }

    public void Dispose()
    {
        // Limits go back even when a test failed halfway. A test may have run these actions itself
        // already; a second run just writes the same old value again.
        _restore.ForEach(r => r());
        PlatformLog.Capture = null;
        PlatformLog.Console = true;
        _server.Dispose();
        _box.Dispose();
    }

    /// <summary>
    /// Starts the requests one after another and then waits for them together, so they overlap. The
    /// list is in the order the handlers ran, which need not be the order of the arguments.
    /// </summary>
    private List<string> Get(params (string Uri, string Language)[] requests)
    {
        var replies = new List<string>();
        foreach (var (uri, language) in requests)
            _screen.StartTask(Utils.GetRequest(uri, language, replies.Add));
        _host.WaitForTransfers();
        return replies;
    }

    [Fact]
    public void A_get_carries_exactly_the_three_headers_in_order()
    {
        // The appAuth value depends on the date, so the clock is fixed to make the expected hash
        // computable.
        AppClock.Time = TestClock.Fixed(new DateTime(2024, 3, 5, 10, 0, 0));
        _server.Answer("/fetch-news", 200, "{}");

        Assert.Equal(["{}"], Get((_server.Base + "/fetch-news", "de")));

        var request = Assert.Single(_server.Requests);
        Assert.StartsWith("GET /fetch-news HTTP/1.1\r\n", request);
        // Host is left out because it belongs to the HTTP client and changes with the server's
        // random port. The rest is compared as a list, so an extra header or another order fails.
        var headers = TestHttpServer.Headers(request).Where(h => h.Name != "Host").ToList();
        Assert.Equal(
            [
                ("Accept-Language", "de"),
                ("Authorization", "Basic " + Convert.ToBase64String(System.Text.Encoding.UTF8.GetBytes(Settings.ApiCredentials))),
                ("appAuth", Utils.CreateMD5("2024-03-05" + Settings.AppSecret)),
            ],
            headers);
    }

    [Fact]
    public void AppAuth_changes_at_local_midnight()
    {
        _server.Answer("/x", 200, "ok");
        // Two minutes apart but on different dates: 23:59 hashes "2024-03-05" and 00:01 hashes
        // "2024-03-06", each followed by the secret.
        AppClock.Time = TestClock.Fixed(new DateTime(2024, 3, 5, 23, 59, 0));
        Get((_server.Base + "/x", "hu"));
        AppClock.Time = TestClock.Fixed(new DateTime(2024, 3, 6, 0, 1, 0));
        Get((_server.Base + "/x", "hu"));

        var values = _server.Requests.Select(r => TestHttpServer.Headers(r).Single(h => h.Name == "appAuth").Value).ToList();
        Assert.Equal([Utils.CreateMD5("2024-03-05" + Settings.AppSecret), Utils.CreateMD5("2024-03-06" + Settings.AppSecret)], values);
        Assert.NotEqual(values[0], values[1]);
        Assert.Matches("^[0-9A-F]{32}$", values[0]);
    }

    [Theory]
    [InlineData(500, "error", "error")]
    [InlineData(404, "<html>missing</html>", "<html>missing</html>")]
    [InlineData(200, "Árvíztűrő tükörfúrógép", "Árvíztűrő tükörfúrógép")]
    [InlineData(200, "", "")]
    public void The_handler_gets_the_body_whatever_the_status(int status, string body, string expected)
    {
        // The query string is part of the key, since the server looks up the request target
        // exactly as it came over the wire.
        _server.Answer("/server/backend.php?command=getPoll&userId=0", status, body);

        Assert.Equal([expected], Get((_server.Base + "/server/backend.php?command=getPoll&userId=0", "hu")));
    }

    [Theory]
    [InlineData("closed port")]
    [InlineData("not an address")]
    [InlineData("")]
    public void A_failed_transfer_gives_the_handler_the_empty_text_once(string where)
    {
        // The closed port is found at run time and so cannot stand in the attribute. The other two
        // values are used as the address itself.
        var uri = where == "closed port" ? TestHttpServer.ClosedBase() + "/fetch-news" : where;

        // The one-element list proves two things: the handler ran although no reply came, and it
        // did not run twice.
        Assert.Equal([""], Get((uri, "hu")));
        Assert.DoesNotContain(_engineLog, l => l.StartsWith("error:"));
    }

    [Fact]
    public void Handlers_run_in_the_order_the_transfers_end()
    {
        // The slow request is started first and its reply is held back for 400 ms, so start order
        // and end order differ.
        _server.Answer("/slow", 200, "slow", delayMs: 400);
        _server.Answer("/fast", 200, "fast");

        Assert.Equal(["fast", "slow"], Get((_server.Base + "/slow", "hu"), (_server.Base + "/fast", "hu")));
    }

    [Theory]
    [InlineData(200, """{"items":[{"name":"a"},{"name":"b"}]}""", "a,b", "")]
    [InlineData(502, "<html>Bad Gateway</html>", null, "not a JSON object")]
    [InlineData(200, """{"items":"no list"}""", null, "cannot be read as ServerPostList")]
    public void A_record_request_hands_over_the_body_and_the_record_read_from_it(int status, string body, string? names, string failure)
    {
        _server.Answer("/getPosts", status, body);
        var replies = new List<Reply<ServerPostList>>();
        // The -1 is no valid thread id, so the comparison below also fails if the handler never
        // ran.
        int mainThread = Environment.CurrentManagedThreadId, handlerThread = -1;
        _screen.StartTask(Utils.GetRecord<ServerPostList>(_server.Base + "/getPosts", "en", r =>
        {
            handlerThread = Environment.CurrentManagedThreadId;
            replies.Add(r);
        }));
        _host.WaitForTransfers();

        var reply = Assert.Single(replies);
        Assert.Equal(mainThread, handlerThread);
        Assert.Equal(body, reply.Body);
        // A missing record becomes null names, which the failing rows expect. The body is checked
        // apart from it, because it is handed over even when it cannot be read.
        Assert.Equal(names, reply.Record is { } r ? string.Join(",", r.items!.Select(i => i!.name)) : null);
        Assert.StartsWith(failure, reply.Failure);
    }

    [Fact]
    public void Handlers_run_on_the_main_thread()
    {
        _server.Answer("/x", 200, "ok");
        int main = Environment.CurrentManagedThreadId;
        int? ran = null;

        _screen.StartTask(Utils.GetRequest(_server.Base + "/x", "hu", _ => ran = Environment.CurrentManagedThreadId));
        _host.WaitForTransfers();

        Assert.Equal(main, ran);
    }

    [Fact]
    public void Neither_credentials_nor_secret_reach_any_log()
    {
        _server.Answer("/x", 500, "error");
        // One request gets an error status and the other finds no listener, so the log lines of
        // both kinds of failure are searched.
        Get((_server.Base + "/x", "hu"), (TestHttpServer.ClosedBase() + "/y", "hu"));

        var credentials = Settings.ApiCredentials;
        // Looks for the secret parts in each form they could take: the whole pair, the part after
        // the colon, the Base64 text sent in the Authorization header, and the app secret.
        var secrets = new[] { credentials, credentials.Split(':')[1], Convert.ToBase64String(System.Text.Encoding.UTF8.GetBytes(credentials)), Settings.AppSecret };
        foreach (var line in _engineLog.Concat(_box.Log))
            foreach (var s in secrets) Assert.DoesNotContain(s, line);
    }

    // ---- pictures ----

    private static readonly byte[] Png = Convert.FromBase64String(
        "iVBORw0KGgoAAAANSUhEUgAAAAIAAAADCAIAAAA2iEnWAAAAEklEQVR4nGP4z8AARAwQCgMDADbjBPz5Ve8/AAAAAElFTkSuQmCC");

    /// <summary>
    /// Downloads into a fresh image and returns it with the textures the callback received. An
    /// empty list means the callback never ran.
    /// </summary>
    private (RawImage Image, List<Texture2D> Called) Download(string path, bool destroyFirst = false)
    {
        var element = _scene.CreateUI("Picture", null);
        var image = element.AddComponent<RawImage>();
        var called = new List<Texture2D>();
        _screen.StartTask(Utils.DownloadImage(_server.Base + path, image, (t, dest) => { Assert.Same(image, dest); called.Add(t); }));
        // The task has been started but the host has not run yet, so the image goes away while its
        // download is under way.
        if (destroyFirst) _scene.DestroyImmediate(element);
        _host.WaitForTransfers();
        return (image, called);
    }

    [Fact]
    public void A_picture_is_shown_and_handed_to_the_callback()
    {
        _server.Answer("/img/a.png", 200, Png, "image/png");

        var (image, called) = Download("/img/a.png");

        Assert.NotNull(image.Texture);
        Assert.Equal((2, 3), (image.Texture!.Width, image.Texture.Height));
        Assert.Same(image.Texture, Assert.Single(called));
        var headers = TestHttpServer.Headers(Assert.Single(_server.Requests)).Select(h => h.Name);
        // Picture requests go out without the app's credentials, unlike those built by GetRequest.
        Assert.DoesNotContain("Authorization", headers);
        Assert.DoesNotContain("appAuth", headers);
    }

    [Theory]
    [InlineData(404, true)]   // the picture's address answers with an error
    [InlineData(200, false)]  // bytes that are no picture
    public void A_failed_picture_leaves_the_image_unchanged(int status, bool png)
    {
        // The 404 row sends a valid PNG, so the status alone must stop it. The 200 row claims
        // image/png, so the bytes themselves must be found unreadable.
        _server.Answer("/img/b.png", status, png ? Png : "not a picture"u8.ToArray(), "image/png");

        var (image, called) = Download("/img/b.png");

        Assert.Null(image.Texture);
        Assert.Empty(called);
    }

    [Fact]
    public void A_picture_for_an_image_destroyed_meanwhile_does_nothing()
    {
        _server.Answer("/img/c.png", 200, Png, "image/png");

        var (image, called) = Download("/img/c.png", destroyFirst: true);

        Assert.Null(image.Texture);
        Assert.Empty(called);
        // The request did reach the server, so it is the arriving picture that was dropped, not
        // the download that was skipped.
        Assert.Single(_server.Requests);
    }

    // ---- bounds: no server can hold a transfer open forever or fill the app's memory ----

    private static readonly byte[] Head200 = System.Text.Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Type: text/plain\r\nContent-Length: 100\r\n\r\n");

    /// <summary>Raw replies of a misbehaving server, by name; each counts the body bytes it got out.</summary>
    private Func<Stream, CancellationToken, Task> Misbehaving(string kind, Action<long> sent) => kind switch
    {
        "never answers" => async (_, stop) => await Task.Delay(Timeout.Infinite, stop),
        "drips" => async (s, stop) =>
        {
            await s.WriteAsync(Head200, stop);
            // One byte each half second makes 100 bytes last about 50 seconds. Data keeps coming,
            // so a limit on idle time would not end this; a limit on the whole transfer does.
            for (int i = 0; i < 100; i++) { await s.WriteAsync("x"u8.ToArray(), stop); sent(1); await Task.Delay(500, stop); }
        },
        "50 MB declared" => (s, stop) => Flood(s, "Content-Length: " + (50 << 20) + "\r\n", sent, stop),
        "50 MB undeclared" => (s, stop) => Flood(s, "", sent, stop),
        _ => throw new ArgumentException(kind),
    };

    /// <summary>
    /// Writes zero bytes up to 50 MB behind a valid head. Without a length header the body ends
    /// when the connection closes, so the reader cannot know the size beforehand and has to count.
    /// </summary>
    private static async Task Flood(Stream s, string lengthHeader, Action<long> sent, CancellationToken stop)
    {
        await s.WriteAsync(System.Text.Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Type: image/png\r\n" + lengthHeader + "Connection: close\r\n\r\n"), stop);
        var chunk = new byte[64 * 1024];
        // The shift binds tighter than the comparison, so the bound is 52,428,800 bytes, or 800
        // chunks of 65,536. A chunk counts once its write has completed, which includes bytes
        // still sitting in socket buffers.
        for (long total = 0; total < 50 << 20; total += chunk.Length) { await s.WriteAsync(chunk, stop); sent(chunk.Length); }
    }

    /// <summary>
    /// Replaces the limits for the running test and notes how to put the old ones back.
    /// </summary>
    private TransferLimits UseLimits(TransferLimits limits)
    {
        var old = AppPlatform.Settings.Limits;
        AppPlatform.Settings.Limits = limits;
        _restore.Add(() => AppPlatform.Settings.Limits = old);
        return limits;
    }

    private readonly List<Action> _restore = new();

    [Theory]
    [InlineData("never answers")]
    [InlineData("drips")]
    [InlineData("50 MB declared")]
    [InlineData("50 MB undeclared")]
    public void A_transfer_past_its_time_or_size_limit_gives_the_empty_text_once(string kind)
    {
        // Two seconds is far below the 50 the dripping server needs, and keeps the silent server
        // from holding up the test run.
        UseLimits(new TransferLimits(TransferSeconds: 2));
        // The server's tasks add to this count while the test's thread reads it, hence the
        // Interlocked calls.
        long sent = 0;
        _server.AnswerRaw("/bad", Misbehaving(kind, n => Interlocked.Add(ref sent, n)));

        var replies = Get((_server.Base + "/bad", "hu"));
        _restore.ForEach(r => r());

        Assert.Equal([""], replies);
        // The reader gave up: a large reply was abandoned well before its end.
        Assert.True(Interlocked.Read(ref sent) < 40 << 20, $"{Interlocked.Read(ref sent)} bytes were sent");
    }

    [Fact]
    public void A_reply_just_under_the_text_limit_arrives_whole()
    {
        // The limit is inclusive: 1000 bytes arrive whole, 1001 give the empty text and not a
        // cut-off body.
        UseLimits(new TransferLimits(MaxTextBytes: 1000));
        var body = new string('a', 1000);
        _server.Answer("/full", 200, body);
        _server.Answer("/over", 200, body + "a");

        Assert.Equal([body, ""], Get((_server.Base + "/full", "hu")).Concat(Get((_server.Base + "/over", "hu"))).ToList());
    }

    /// <summary>A genuine PNG of <paramref name="side"/> × <paramref name="side"/> black one-bit pixels: tiny on the wire, huge decoded.</summary>
    internal static byte[] BlackPng(int side) => BlackPng(side, side);

    internal static byte[] BlackPng(int width, int height)
    {
        var raw = new MemoryStream();
        // The stream has to be disposed before raw is read, because that writes out the last
        // compressed data. leaveOpen keeps raw usable afterwards.
        using (var z = new System.IO.Compression.ZLibStream(raw, System.IO.Compression.CompressionLevel.Fastest, leaveOpen: true))
        {
            // A PNG row is one filter byte followed by the pixels packed eight to a byte, rounded
            // up: width 9 takes 1 + 2 bytes, width 20000 takes 1 + 2500. All zeros means no filter
            // and black pixels.
            var row = new byte[1 + (width + 7) / 8];
            for (int y = 0; y < height; y++) z.Write(row);
        }
        var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        // Width and height take the first eight bytes, big-endian. The bytes left at zero select
        // greyscale, the standard compression and filter methods, and no interlacing.
        var ihdr = new byte[13];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        ihdr[8] = 1; // one bit per pixel, greyscale
        Chunk(png, "IHDR", ihdr);
        Chunk(png, "IDAT", raw.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>
    /// Writes one PNG chunk: length, type, data, checksum. The length covers the data alone, so
    /// IEND has length 0.
    /// </summary>
    private static void Chunk(Stream png, string type, byte[] data)
    {
        Span<byte> word = stackalloc byte[4];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        png.Write(word);
        png.Write(System.Text.Encoding.ASCII.GetBytes(type));
        png.Write(data);
        png.Write([0, 0, 0, 0]);   // the checksum, which the decoder does not check
    }

    [Fact]
    public void A_picture_over_the_pixel_budget_is_refused_from_its_header()
    {
        // 20000 × 20000 is 400 million pixels, whose rows alone come to about 50 MB before
        // compression. The edge picture has 4096 × 4096, or 16,777,216 pixels.
        var bomb = BlackPng(20000);
        _server.Answer("/img/bomb.png", 200, bomb, "image/png");
        _server.Answer("/img/edge.png", 200, BlackPng(4096), "image/png");

        var (image, called) = Download("/img/bomb.png");
        var (edge, _) = Download("/img/edge.png");

        // The size can be read from the header, so the picture was refused for being too large and
        // not for being malformed.
        Assert.Equal((20000, 20000), Texture2D.DeclaredSize(bomb));
        Assert.Null(image.Texture);
        Assert.Empty(called);
        Assert.Equal((4096, 4096), (edge.Texture!.Width, edge.Texture.Height));   // the budget itself still fits
    }

    [Theory]
    [InlineData("never answers")]
    [InlineData("50 MB declared")]
    [InlineData("50 MB undeclared")]
    public void A_picture_past_its_time_or_size_limit_is_not_shown(string kind)
    {
        UseLimits(new TransferLimits(TransferSeconds: 2));
        long sent = 0;
        _server.AnswerRaw("/img/bad.png", Misbehaving(kind, n => Interlocked.Add(ref sent, n)));

        var (image, called) = Download("/img/bad.png");
        _restore.ForEach(r => r());

        Assert.Null(image.Texture);
        Assert.Empty(called);
        Assert.True(Interlocked.Read(ref sent) < 40 << 20, $"{Interlocked.Read(ref sent)} bytes were sent");
    }
}
