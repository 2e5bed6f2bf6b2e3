/*
 * Takes in pictures that signed-in users upload and serves stored ones back by name. MapUploads
 * registers both routes. Upload works from cheap checks to costly ones: headers and declared
 * length, sign-in token, form fields, ownership through UserCheck, and only then decoding by
 * PictureStore. The last step stores the picture and links it to its post or user in one database
 * write, so a refused request changes nothing.
 */
using System.Text.RegularExpressions;
using Campus.Servers.Data;
using Campus.Servers.Infrastructure;
using Campus.Servers.Pictures;
using Campus.Servers.SignIn;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.Options;

namespace Campus.Servers.Backend;

/// <summary>
/// Picture uploads ("/server/upload.php", multipart: "file", "command" = "postImage" or "profileImage", "id")
/// and the uploaded pictures themselves ("/uploads/" + generated name, opened without headers). An upload
/// needs the sign-in token of the user it changes: the profile's owner, or the post's author.
/// </summary>
public static partial class Uploads
{
    public const int MaxPicturesPerPost = 10;
    /// <summary>
    /// Room for the multipart framing and text fields, so a picture of exactly the limit still fits
    /// in the body. The picture itself is measured against the bare limit after parsing.
    /// </summary>
    private const long FormSlack = 64 * 1024;

    /// <summary>
    /// Lower-case hex only, with an optional "-t". A slash cannot match, so the path ServeFile
    /// joins stays inside its folder.
    /// </summary>
    [GeneratedRegex("^[0-9a-f]{32}(-t)?\\.(jpg|png)$")]
    private static partial Regex StoredName();

    public static IEndpointRouteBuilder MapUploads(this IEndpointRouteBuilder app)
    {
        // Read once while mapping: changing the setting later does not affect routes already
        // mapped.
        var requireHeaders = app.ServiceProvider.GetRequiredService<IOptions<ServerSettings>>().Value.UploadRequiresAppHeaders;
        app.MapPost(Bases.Backend + "/server/upload.php", Upload).RequireAppHeaders(exempt: _ => !requireHeaders);
        app.MapGet(Bases.Backend + "/uploads/{file}", (string file, Database db) => ServeFile(db, "uploads", file));
        return app;
    }

    /// <summary>A stored picture by its generated name; any other name is not found.</summary>
    public static IResult ServeFile(Database db, string folder, string file) =>
        StoredName().IsMatch(file) ? PictureFiles.Serve(db, folder + "/" + file) : Results.NotFound();

    private static async Task<IResult> Upload(HttpContext http, Database db, PictureStore pictures, IOptions<ServerSettings> options, TimeProvider time)
    {
        var limit = options.Value.UploadLimitBytes;
        var tooLarge = Replies.Word(Replies.Error, StatusCodes.Status413PayloadTooLarge);
        if (!http.Request.HasFormContentType || !(http.Request.ContentType ?? "").StartsWith("multipart/form-data", StringComparison.OrdinalIgnoreCase))
            return Replies.Word(Replies.Error, StatusCodes.Status400BadRequest);
        // A chunked request has no declared length, so the comparison is false and the limits set
        // below stop it during reading.
        if (http.Request.ContentLength > limit + FormSlack) return tooLarge;
        // Every upload changes a signed-in user's picture or post: a request without a known token is refused
        // before its body is read, so nobody can make the servers decode pictures for free.
        string? owner;
        // The connection closes before the body is read, so a slow upload does not hold it.
        using (var read = db.OpenRead())
            owner = SignInTokens.StudentOf(read, http.Request);
        if (owner is null) return UserCheck.Refusal();
        var size = http.Features.Get<IHttpMaxRequestBodySizeFeature>();
        // The server locks this limit once reading has begun, and setting it then throws.
        if (size is { IsReadOnly: false }) size.MaxRequestBodySize = limit + FormSlack;
        // Must be in place before ReadFormAsync, which parses through this feature.
        http.Features.Set<IFormFeature>(new FormFeature(http.Request, new FormOptions
        {
            MultipartBodyLengthLimit = limit + FormSlack,
            ValueCountLimit = 16,
            ValueLengthLimit = 1024,
            KeyLengthLimit = 64,
            MemoryBufferThreshold = 1024 * 1024,
        }));
        IFormCollection form;
        // The 413 clause must stay ahead of the last one, which would otherwise answer the same
        // exception with 400.
        try
        {
            form = await http.Request.ReadFormAsync(http.RequestAborted);
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge) { return tooLarge; }
        catch (InvalidDataException) { return tooLarge; }
        catch (Exception e) when (e is BadHttpRequestException or IOException) { return Replies.Word(Replies.Error, StatusCodes.Status400BadRequest); }

        var file = form.Files["file"];
        var command = form["command"].ToString();
        var idText = form["id"].ToString();
        // Nine digits give at most 999999999, which fits an int, so the later int.Parse cannot
        // overflow.
        if (file is null || command is not ("postImage" or "profileImage") || idText.Length is 0 or > 9 || !idText.All(char.IsAsciiDigit))
            return Replies.Word(Replies.Error, StatusCodes.Status400BadRequest);
        UserCheck.Named named;
        using (var read = db.OpenRead())
            named = UserCheck.NamedByUpload(read, command, idText);
        // An id that names nobody (0) or nothing that exists is refused before decoding, as one of another user is.
        if (!named.Anybody) return Replies.Word(Replies.Error);
        // A missing user or post has a null Student, which never equals the non-null owner, so it
        // gets the same 401 as someone else's.
        if (!string.Equals(named.Student, owner, StringComparison.Ordinal)) return UserCheck.Refusal();
        if (file.Length > limit) return tooLarge;
        var bytes = new byte[file.Length];
        await using (var stream = file.OpenReadStream()) await stream.ReadExactlyAsync(bytes, http.RequestAborted);
        // Decoding finishes before the write begins, keeping that slow work out of the
        // transaction.
        var prepared = await pictures.PrepareUpload(bytes, http.RequestAborted);
        if (prepared is null) return Replies.Word(Replies.Error, StatusCodes.Status400BadRequest);
        var id = int.Parse(idText, System.Globalization.CultureInfo.InvariantCulture);

        var urls = new Urls(http.Request);
        // Existence is checked again because the post or user may have gone since the ownership
        // check. Each null returns before anything is stored and becomes the error word.
        var reply = await db.WriteAsync<IResult?>((c, tx) =>
        {
            if (command == "postImage")
            {
                if (c.Scalar<long>("SELECT COUNT(*) FROM posts WHERE id = $p", tx, ("$p", id)) == 0) return null;
                // The count doubles as the next position: with 3 pictures at 0 to 2 the new one
                // gets 3, and at 10 it is refused. This relies on positions having no gaps.
                var position = c.Scalar<long>("SELECT COUNT(*) FROM post_images WHERE post_id = $p", tx, ("$p", id));
                if (position >= MaxPicturesPerPost) return null;
                var imageId = PictureStore.Insert(c, tx, PictureStore.Save(c, tx, prepared, "uploads"));
                c.Execute("INSERT INTO post_images (post_id, position, image_id) VALUES ($p, $pos, $i)", tx, ("$p", id), ("$pos", position), ("$i", imageId));
                return Replies.Word(Replies.Ok);
            }
            if (!Users.Exists(c, tx, id)) return null;
            var pictureId = PictureStore.Insert(c, tx, PictureStore.Save(c, tx, prepared, "uploads"));
            c.Execute("UPDATE users SET profile_image_id = $i WHERE id = $u", tx, ("$i", pictureId), ("$u", id));
            // Read in the same transaction after the update, so the reply already shows the new
            // picture.
            return Replies.Object(Users.Full(c, tx, id, urls));
        });
        return reply ?? Replies.Word(Replies.Error);
    }
}
