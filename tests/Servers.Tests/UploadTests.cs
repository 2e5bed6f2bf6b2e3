/*
 * Exercises the picture upload over HTTP: what is stored and answered for good pictures, and what
 * status is given and what is left behind for bad ones. Nearly all tests go through Upload, which
 * builds the form, adds the token the fixture finds for the target and returns status and body.
 * The refusal tests compare row counts from before and after the request, so nothing else may
 * write pictures in between. That holds because xUnit runs the tests of one class one after
 * another on the shared fixture.
 */
using Microsoft.Extensions.DependencyInjection;
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;
using Campus.Servers.Pictures;
using SkiaSharp;

namespace Campus.Servers.Tests;

public sealed class UploadTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    /// <summary>
    /// One flat colour, so the file stays small and only its dimensions matter to a test.
    /// </summary>
    private static byte[] Png(int width, int height)
    {
        using var bitmap = new SKBitmap(width, height);
        using (var canvas = new SKCanvas(bitmap)) canvas.Clear(new SKColor(0x20, 0x80, 0xc0));
        using var image = SKImage.FromBitmap(bitmap);
        return image.Encode(SKEncodedImageFormat.Png, 100).ToArray();
    }

    // Waits for the server's "100 Continue" (or its early refusal) however slow a loaded machine makes it: past the
    // default second the client would send the body anyway and meet the refusal's closed connection.
    private readonly Lazy<HttpClient> patientApp = new(() =>
    {
        // xUnit creates the class anew for each test, so Lazy builds this client only in tests
        // that upload with headers. The day in the headers is read from the server's clock, not
        // the machine's, so the two agree.
        var client = new HttpClient(new SocketsHttpHandler { Expect100ContinueTimeout = TimeSpan.FromSeconds(60) }) { BaseAddress = server.Origin };
        ServerFixture.AddAppHeaders(client.DefaultRequestHeaders,
            Campus.Servers.Infrastructure.Clock.LocalDay(server.Services.GetRequiredService<TimeProvider>()));
        return client;
    });

    /// <summary>
    /// The id means a user for profileImage and a post for postImage. With withHeaders false the
    /// request goes through the plain client, but the token is still added.
    /// </summary>
    private async Task<(HttpStatusCode Status, string Body)> Upload(byte[] file, string fileName, string command, int id, bool withHeaders = true)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, "/app/server/upload.php");
        // Waiting for "100 Continue" lets the server refuse a too large body before it is sent.
        request.Headers.ExpectContinue = true;
        using var form = new MultipartFormDataContent();
        var part = new ByteArrayContent(file);
        part.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
        form.Add(part, "file", fileName);
        form.Add(new StringContent(command), "command");
        form.Add(new StringContent(id.ToString()), "id");
        request.Content = form;
        // When the fixture finds no token for the target, the request goes out without the header.
        if (await server.TokenOfUpload(command, id) is { } token) request.Headers.Add(Campus.Shared.UserTokens.Header, token);
        using var response = await (withHeaders ? patientApp.Value : server.Plain).SendAsync(request);
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// Uploaded pictures are rows whose name starts with "uploads/", so pictures stored under other
    /// names do not disturb the count.
    /// </summary>
    private long StoredFiles() => server.Count("SELECT COUNT(*) FROM picture_files WHERE name LIKE 'uploads/%'");

    [Fact]
    public async Task A_profile_picture_upload_answers_the_user_with_the_picture_which_loads_without_headers()
    {
        var user = await server.NewUser("PIC-1");
        var (status, body) = await Upload(PictureMaker.Portrait(1, 600, 900), "me.jpg", "profileImage", user);
        Assert.Equal(HttpStatusCode.OK, status);
        var picture = JsonDocument.Parse(body).RootElement.GetProperty("profileImage")[0];
        Assert.Equal((600, 900), (picture.GetProperty("imageWidth").GetInt32(), picture.GetProperty("imageHeight").GetInt32()));
        Assert.Equal(PictureStore.ThumbSide, picture.GetProperty("thumbHeight").GetInt32());
        // The plain client sends no app headers, as an image view that only knows the address
        // would.
        using var download = await server.Plain.GetAsync(picture.GetProperty("thumbUrl").GetString());
        Assert.Equal("image/jpeg", download.Content.Headers.ContentType?.MediaType);
        // The name chosen by the sender must not turn up in the address of the stored picture.
        Assert.DoesNotContain("me.jpg", picture.GetProperty("imageUrl").GetString());
    }

    [Fact]
    public async Task A_post_picture_is_added_to_the_posts_gallery()
    {
        var user = server.UserId("QX7K2M");
        // submitPost answers with the bare id of the new post, which is then the target of the
        // upload.
        var post = int.Parse(await server.Word($"submitPost&userId={user}&name=Pic&description="));
        var (status, body) = await Upload(Png(1000, 500), "photo.png", "postImage", post);
        Assert.Equal((HttpStatusCode.OK, "ok"), (status, body));
        var gallery = (await server.CommandJson($"getPosts&order=new&postId={post}")).GetProperty("items")[0].GetProperty("gallery");
        Assert.Equal((1000, 500), (gallery[0].GetProperty("imageWidth").GetInt32(), gallery[0].GetProperty("imageHeight").GetInt32()));
        using var download = await server.Plain.GetAsync(gallery[0].GetProperty("imageUrl").GetString());
        Assert.Equal("image/png", download.Content.Headers.ContentType?.MediaType);
    }

    /// <summary>
    /// Each content fails differently: no picture signature, a signature with nothing usable behind
    /// it, a valid start followed by garbage, a picture format that is not accepted, and no bytes
    /// at all. They are sent as "picture.jpg", so a check of the name alone would let them through.
    /// </summary>
    public static TheoryData<string, byte[]> NotPictures => new()
    {
        { "renamed text file", "This is a plain text file, renamed to look like a picture.\n"u8.ToArray() },
        { "PNG signature and nothing else", [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 0] },
        { "JPEG start and garbage", [0xFF, 0xD8, 0xFF, 0xE0, 1, 2, 3, 4, 5, 6, 7, 8, 9] },
        { "GIF", "GIF89a\x01\x00\x01\x00\x00\x00\x00;"u8.ToArray() },
        { "empty", [] },
    };

    [Theory]
    [MemberData(nameof(NotPictures))]
    public async Task Files_that_are_no_PNG_or_JPEG_by_content_are_refused_and_nothing_is_stored(string what, byte[] file)
    {
        // The length of the label keeps the users of the cases apart: "GIF" gives PIC-BAD-3 and
        // "empty" PIC-BAD-5. A new case needs a label of another length, or it shares a user.
        var user = await server.NewUser("PIC-BAD-" + what.Length);
        var before = (StoredFiles(), server.Count("SELECT COUNT(*) FROM images"));
        var (status, body) = await Upload(file, "picture.jpg", "profileImage", user);
        Assert.Equal((HttpStatusCode.BadRequest, "error"), (status, body));
        Assert.Equal(before, (StoredFiles(), server.Count("SELECT COUNT(*) FROM images")));
        Assert.Equal(0, server.Count("SELECT COUNT(*) FROM users WHERE id = $u AND profile_image_id IS NOT NULL", ("$u", user)));
    }

    /// <summary>
    /// Random colours hardly compress, so a cut at 60 percent falls in the middle of the pixel
    /// data. The side is the seed, which gives the same picture on each run, and the OR sets the
    /// alpha byte so that the pixels are opaque.
    /// </summary>
    private static byte[] NoisyPng(int side)
    {
        using var bitmap = new SKBitmap(side, side);
        var random = new Random(side);
        for (int y = 0; y < side; y++)
            for (int x = 0; x < side; x++) bitmap.SetPixel(x, y, new SKColor((uint)random.Next() | 0xFF000000));
        using var image = SKImage.FromBitmap(bitmap);
        return image.Encode(SKEncodedImageFormat.Png, 100).ToArray();
    }

    /// <summary>
    /// Gray8 takes one byte a pixel, so 8000 x 8000 needs 64 MB here instead of 256 MB. The flat
    /// grey packs into a file below the upload limit, so such a picture is judged by its pixels and
    /// not answered with 413.
    /// </summary>
    private static byte[] GreyPng(int side)
    {
        using var bitmap = new SKBitmap(new SKImageInfo(side, side, SKColorType.Gray8, SKAlphaType.Opaque));
        bitmap.Erase(SKColors.Gray);
        using var image = SKImage.FromBitmap(bitmap);
        return image.Encode(SKEncodedImageFormat.Png, 100).ToArray();
    }

    public static TheoryData<string, byte[]> RefusedPictures()
    {
        // A PNG states its width and height at the very start, so even the first 623 bytes still
        // claim 8000 x 8000 pixels.
        var huge = GreyPng(8000);
        var png = NoisyPng(300);
        // The same portrait is accepted whole in the profile picture test, so only the cut can be
        // the reason for refusing it here.
        var jpeg = PictureMaker.Portrait(1, 600, 900);
        return new()
        {
            { "8000 x 8000 PNG", huge },
            { "the first 623 bytes of it", huge[..623] },
            { "truncated PNG", png[..(png.Length * 6 / 10)] },
            { "truncated JPEG", jpeg[..(jpeg.Length * 6 / 10)] },
        };
    }

    [Theory]
    [MemberData(nameof(RefusedPictures))]
    public async Task Pictures_over_the_pixel_budget_or_cut_short_are_refused_and_nothing_is_stored(string what, byte[] file)
    {
        var user = await server.NewUser("PIC-CUT-" + what.Length);
        var before = (StoredFiles(), server.Count("SELECT COUNT(*) FROM images"));

        var (status, body) = await Upload(file, "picture.png", "profileImage", user);

        Assert.Equal((HttpStatusCode.BadRequest, "error"), (status, body));
        Assert.Equal(before, (StoredFiles(), server.Count("SELECT COUNT(*) FROM images")));
    }

    [Fact]
    public async Task A_picture_of_the_whole_budget_is_taken()
    {
        var user = await server.NewUser("PIC-4096");
        // 4096 x 4096 is 16,777,216 pixels and has to pass, while the 64,000,000 of the refused
        // picture must not. Lowering the budget breaks this test first.
        var (status, _) = await Upload(GreyPng(4096), "big.png", "profileImage", user);
        Assert.Equal(HttpStatusCode.OK, status);
    }

    [Fact]
    public async Task Too_large_uploads_get_413()
    {
        var user = await server.NewUser("PIC-BIG");
        // 6 MiB that begin with a valid small PNG: the content looks like a picture, so the size
        // has to be what is refused, with 413 instead of 400.
        var big = new byte[6 * 1024 * 1024];
        Png(4, 4).CopyTo(big, 0);
        var (status, body) = await Upload(big, "big.png", "profileImage", user);
        Assert.Equal((HttpStatusCode.RequestEntityTooLarge, "error"), (status, body));
    }

    [Theory]
    [InlineData("profileImage", 999999)]
    [InlineData("postImage", 999999)]
    [InlineData("coverImage", 1)]
    public async Task Uploads_for_unknown_targets_or_commands_answer_error_and_leave_no_file(string command, int id)
    {
        var before = StoredFiles();
        // The status is ignored because only the answer "error" and the unchanged file count are
        // promised for these cases.
        var (_, body) = await Upload(Png(8, 8), "x.png", command, id);
        Assert.Equal("error", body);
        Assert.Equal(before, StoredFiles());
    }

    [Fact]
    public async Task Uploads_need_the_app_headers()
    {
        // The target is a seeded user and the picture is valid, which leaves the missing app
        // headers as the reason for the 401.
        var (status, body) = await Upload(Png(8, 8), "x.png", "profileImage", server.UserId("QX7K2M"), withHeaders: false);
        Assert.Equal((HttpStatusCode.Unauthorized, "error"), (status, body));
    }

    [Fact]
    public async Task A_non_multipart_post_is_a_bad_request()
    {
        // The text looks like form fields, but StringContent sends it as text/plain, so there is
        // no multipart form to read.
        using var response = await server.App.PostAsync("/app/server/upload.php", new StringContent("file=x&command=postImage&id=1"));
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
    }
}
