/*
 * Checks what Utils.UploadPicture puts on the wire and what it reports back. UploadPeer is a small
 * web server that takes each multipart request apart and queues the result. The tests write a file
 * into a temporary folder, send it from a component in a headless scene, and compare the recorded
 * parts and headers. Files that must not be sent are recognised by an empty queue together with an
 * error text. The peer is shared by the tests of the class, so its queue is emptied before each
 * one.
 */
using System.Collections.Concurrent;
using Campus.App.Data;
using Campus.App.Tests.Data;
using Campus.App.Tests.Support;
using Campus.Engine;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.WebUtilities;
using Microsoft.Net.Http.Headers;

namespace Campus.App.Tests.Net;

/// <summary>
/// A Kestrel server on 127.0.0.1 that reads each multipart upload with ASP.NET Core's own reader and
/// keeps its headers and its parts in the order they came.
/// </summary>
public sealed class UploadPeer : IAsyncLifetime
{
    /// <summary>
    /// A plain form field has no file name, so FileName is null for it and set for the picture.
    /// </summary>
    public sealed record Part(string Name, string? FileName, string? ContentType, byte[] Bytes);
    public sealed record Upload(Dictionary<string, string> Headers, List<Part> Parts);

    private WebApplication? _app;
    /// <summary>
    /// Filled by the server's threads and read by the test's, hence a concurrent queue.
    /// </summary>
    public ConcurrentQueue<Upload> Uploads { get; } = new();
    public string Base { get; private set; } = "";

    public async Task InitializeAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        // Port 0 lets the system pick a free port. The real address is known once the server has
        // started, which is why Base is set last.
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        _app = builder.Build();
        _app.MapPost("/upload.php", async (HttpRequest request) =>
        {
            var parts = new List<Part>();
            // The boundary may stand in quotes in the Content-Type header, while the lines between
            // the parts carry it bare, so the quotes have to go.
            var boundary = HeaderUtilities.RemoveQuotes(MediaTypeHeaderValue.Parse(request.ContentType).Boundary).Value!;
            var reader = new MultipartReader(boundary, request.Body);
            // The reader moves forward through the request body, so each part is copied out before
            // the next one is asked for.
            while (await reader.ReadNextSectionAsync() is { } section)
            {
                var disposition = ContentDispositionHeaderValue.Parse(section.ContentDisposition);
                using var bytes = new MemoryStream();
                await section.Body.CopyToAsync(bytes);
                parts.Add(new Part(disposition.Name.Value!, disposition.FileName.Value, section.ContentType, bytes.ToArray()));
            }
            // Queued before the answer goes out, so a test that has its reply also finds the
            // upload.
            Uploads.Enqueue(new Upload(request.Headers.ToDictionary(h => h.Key, h => h.Value.ToString()), parts));
            return Results.Text("ok");
        });
        // Answers with an error and records nothing.
        _app.MapPost("/refuse.php", () => Results.Text("error", statusCode: 400));
        await _app.StartAsync();
        Base = _app.Urls.Single();
    }

    public async Task DisposeAsync()
    {
        // The field is still null if the server could not be built.
        if (_app != null) await _app.DisposeAsync();
    }
}

/// <summary>
/// The collection keeps these tests from running beside others that use the same static profile and
/// clock.
/// </summary>
[Collection(ProfileState.Name)]
public sealed class UploadTests : IClassFixture<UploadPeer>, IDisposable
{
    private sealed class Screen : Component;

    /// <summary>
    /// The eight signature bytes of a PNG and four bytes of filler. No decoder could show this, so
    /// the uploads that succeed with it rest on the leading bytes.
    /// </summary>
    private static readonly byte[] Png = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 1, 2, 3, 4];
    private static readonly byte[] Jpeg = [0xFF, 0xD8, 0xFF, 0xE0, 5, 6, 7, 8];

    private readonly UploadPeer _peer;
    private readonly ProfileSandbox _box = new();
    private readonly string _dir = Directory.CreateTempSubdirectory("campus-upload-").FullName;
    private readonly Scene _scene = new();
    private readonly HeadlessHost _host;
    private readonly Screen _screen;

    public UploadTests(UploadPeer peer)
    {
        _peer = peer;
        // xUnit makes a new instance of this class for each test but keeps the peer, so uploads
        // from an earlier test would upset the counts.
        while (_peer.Uploads.TryDequeue(out _)) { }
        _host = new HeadlessHost(_scene);
        _screen = _scene.Create("Canvas Test").AddComponent<Screen>();
    }

    public void Dispose()
    {
        _box.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// Inside this class the method's name hides the framework's File class, which is why the next
    /// lines spell out System.IO.
    /// </summary>
    private string File(string name, byte[] bytes)
    {
        var path = Path.Combine(_dir, name);
        System.IO.File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>
    /// Uploads one file and returns what the handler got, after checking that it was called exactly
    /// once.
    /// </summary>
    private (string Reply, string Error) Send(string uri, string path, params (string, string)[] fields)
    {
        (string, string)? answer = null;
        int calls = 0;
        _screen.StartTask(Utils.UploadPicture(uri, path, fields, (reply, error) => { answer = (reply, error); calls++; }));
        _host.WaitForTransfers();
        // A file that is refused before sending may involve no transfer to wait for, so frames go
        // on running until the answer is there.
        Assert.True(_host.RunUntil(() => answer != null));
        Assert.Equal(1, calls);
        return answer!.Value;
    }

    [Fact]
    public void A_picture_goes_first_under_its_own_name_then_the_fields_in_order_with_the_apps_headers()
    {
        AppClock.Time = TestClock.Fixed(new DateTime(2024, 3, 5, 10, 0, 0));
        var path = File("holiday photo.png", Png);

        Assert.Equal(("ok", ""), Send(_peer.Base + "/upload.php", path, ("command", "postImage"), ("id", "42")));

        var upload = Assert.Single(_peer.Uploads);
        // The list fixes the order of the parts as well as their content: the picture first, then
        // the fields as they were passed.
        Assert.Equal(
            [("file", "holiday photo.png", "image/png"), ("command", null, "text/plain; charset=utf-8"), ("id", null, "text/plain; charset=utf-8")],
            upload.Parts.Select(p => (p.Name, p.FileName, p.ContentType)).ToList());
        Assert.Equal(Png, upload.Parts[0].Bytes);
        Assert.Equal(["postImage", "42"], upload.Parts.Skip(1).Select(p => System.Text.Encoding.UTF8.GetString(p.Bytes)));
        Assert.Equal("hu", upload.Headers["Accept-Language"]);
        Assert.Equal("Basic " + Convert.ToBase64String(System.Text.Encoding.UTF8.GetBytes(Settings.ApiCredentials)), upload.Headers["Authorization"]);
        Assert.Equal(Utils.CreateMD5("2024-03-05" + Settings.AppSecret), upload.Headers["appAuth"]);
        // The part carries the bare file name, and the local folder shows up in no header either.
        Assert.DoesNotContain(_dir, string.Join("\n", upload.Headers.Values));
    }

    [Fact]
    public void A_jpeg_is_sent_as_a_jpeg_whatever_its_name_says()
    {
        // The name says PNG and the bytes say JPEG. The content type follows the bytes while the
        // name is sent unchanged.
        var path = File("picture.png", Jpeg);
        Assert.Equal(("ok", ""), Send(_peer.Base + "/upload.php", path, ("command", "profileImage"), ("id", "7")));
        var file = Assert.Single(_peer.Uploads).Parts[0];
        Assert.Equal(("picture.png", "image/jpeg"), (file.FileName, file.ContentType));
        Assert.Equal(Jpeg, file.Bytes);
    }

    /// <summary>
    /// Null bytes mean that no file is written; the text then tells the missing file from the
    /// folder.
    /// </summary>
    public static TheoryData<string, byte[]?> NotSent => new()
    {
        { "a text file named like a picture", "just some text, renamed\n"u8.ToArray() },
        { "an empty file", [] },
        { "a file that is gone", null },
        { "a folder", null },
    };

    [Theory]
    [MemberData(nameof(NotSent))]
    public void Anything_but_a_png_or_jpeg_file_is_not_sent_and_answers_the_empty_text_with_an_error(string what, byte[]? bytes)
    {
        // The folder's name ends in .jpg, so the name alone cannot give it away.
        var path = what == "a folder" ? Directory.CreateDirectory(Path.Combine(_dir, "album.jpg")).FullName
            : bytes is null ? Path.Combine(_dir, "gone.jpg") : File("picture.jpg", bytes);

        var (reply, error) = Send(_peer.Base + "/upload.php", path, ("command", "postImage"), ("id", "1"));

        Assert.Equal("", reply);
        Assert.NotEqual("", error);
        Assert.Empty(_peer.Uploads);
    }

    [Fact]
    public void A_picture_over_the_limit_is_not_sent()
    {
        // One byte over the limit, with a valid PNG signature in front, so the size is the one
        // reason left to refuse it.
        var big = new byte[Utils.UploadPictureLimitBytes + 1];
        Png.CopyTo(big, 0);
        var (reply, error) = Send(_peer.Base + "/upload.php", File("big.png", big), ("id", "1"));
        Assert.Equal("", reply);
        Assert.Contains("at most 16 MB", error);
        Assert.Empty(_peer.Uploads);
    }

    [Fact]
    public void An_error_status_hands_over_the_body_and_an_error_a_failed_transfer_the_empty_text()
    {
        var path = File("p.png", Png);

        var (reply, error) = Send(_peer.Base + "/refuse.php", path, ("id", "1"));
        // With an error status both values are filled: the server's body as the reply and the
        // status in the error.
        Assert.Equal("error", reply);
        Assert.StartsWith("HTTP 400", error);

        (reply, error) = Send(TestHttpServer.ClosedBase() + "/upload.php", path, ("id", "1"));
        // Without any answer from a server there is no body to pass on, so the error text is what
        // tells this from an empty reply.
        Assert.Equal("", reply);
        Assert.NotEqual("", error);

        (reply, error) = Send("not an address", path, ("id", "1"));
        Assert.Equal("", reply);
        Assert.NotEqual("", error);
    }
}
