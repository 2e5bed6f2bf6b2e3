using System.Collections;
using System.Net.Http.Headers;
using Campus.App.Data;

// A part of Utils (its home: app/Utils.Navigation.cs), in the app's root namespace like every part.
namespace Campus.App;

/// <summary>
/// The answer to an upload: the reply text (the body for any status, the empty text when nothing was
/// sent or the transfer failed) and the error text ("" when the server answered with a success status).
/// </summary>
public delegate void UploadCallback(string reply, string error);

// The request layer's multipart picture upload, shared by the post dialog and the profile.
public static partial class Utils
{
    /// <summary>The largest picture file the app uploads (the picture limit of the settings); a larger one is not sent.</summary>
    public static long UploadPictureLimitBytes => Limits.MaxPictureBytes;

    /// <summary>
    /// A task that POSTs the picture at <paramref name="path"/> as a multipart form to
    /// <paramref name="uri"/>, with the app's headers: first the file field "file" under the file's
    /// own name (never its folder), then the text fields in their order. Only that file is sent, and
    /// only while it is a PNG or JPEG no larger than <see cref="UploadPictureLimitBytes"/>; otherwise
    /// nothing is sent. <paramref name="callback"/> runs once on the main thread.
    /// </summary>
    public static IEnumerator UploadPicture(string uri, string path, IReadOnlyList<(string Name, string Value)> fields, UploadCallback callback)
    {
        var transfer = SendPicture(uri ?? "", path ?? "", fields, "hu", AppClock.LocalNow);
        yield return transfer;
        var (reply, error) = transfer.IsCompletedSuccessfully ? transfer.Result : ("", "upload failed");
        Log(RequestName(uri ?? "") + ":\nReceived: " + reply);
        callback(reply, error);
    }

    /// <summary>The picture's bytes and media type, or null when the path holds no PNG or JPEG file within the limit.</summary>
    internal static (byte[] Bytes, string MediaType)? ReadPicture(string path)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists || info.Length == 0 || info.Length > UploadPictureLimitBytes) return null;
            var bytes = File.ReadAllBytes(path);
            var kind = PictureKind(bytes);
            return kind is null ? null : (bytes, kind);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return null;
        }
    }

    /// <summary>"image/png" or "image/jpeg" judged by the bytes' signature, null for anything else.</summary>
    internal static string? PictureKind(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length >= 8 && bytes[..8].SequenceEqual((ReadOnlySpan<byte>)[0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A])) return "image/png";
        if (bytes.Length >= 3 && bytes[0] == 0xFF && bytes[1] == 0xD8 && bytes[2] == 0xFF) return "image/jpeg";
        return null;
    }

    /// <summary>The multipart POST with the app's headers; the form as <see cref="UploadPicture"/> describes it.</summary>
    internal static HttpRequestMessage BuildUpload(string uri, string fileName, byte[] bytes, string mediaType,
        IReadOnlyList<(string Name, string Value)> fields, string language, DateTime localNow)
    {
        var form = new MultipartFormDataContent();
        var file = new ByteArrayContent(bytes);
        file.Headers.ContentType = new MediaTypeHeaderValue(mediaType);
        form.Add(file, "file", fileName);
        foreach (var (name, value) in fields) form.Add(new StringContent(value ?? ""), name);
        var request = new HttpRequestMessage(HttpMethod.Post, uri) { Content = form };
        AddAppHeaders(request, language, localNow);
        return request;
    }

    /// <summary>Reads the picture off the main thread and sends it; never throws.</summary>
    private static async Task<(string Reply, string Error)> SendPicture(string uri, string path,
        IReadOnlyList<(string Name, string Value)> fields, string language, DateTime localNow)
    {
        var picture = await Task.Run(() => ReadPicture(path)).ConfigureAwait(false);
        if (picture is not var (bytes, mediaType))
            return ("", "not a PNG or JPEG picture of at most " + UploadPictureLimitBytes / (1024 * 1024) + " MB: " + Path.GetFileName(path));
        HttpRequestMessage request;
        try
        {
            request = BuildUpload(uri, Path.GetFileName(path), bytes, mediaType, fields, language, localNow);
        }
        catch (Exception e) when (e is UriFormatException or InvalidOperationException or ArgumentException)
        {
            return ("", "bad upload address: " + e.Message);
        }
        using (request)
        {
            try
            {
                using var within = new CancellationTokenSource(Limits.Transfer);
                using var response = await ReceiveBounded(request, Limits, Limits.MaxTextBytes, within.Token, Campus.App.Net.ConnectionState.Current, answerLimit: false).ConfigureAwait(false);
                if (response is null) return ("", "no reply");
                var body = await response.Content.ReadAsStringAsync(within.Token).ConfigureAwait(false);
                return (body, response.IsSuccessStatusCode ? "" : "HTTP " + (int)response.StatusCode + " " + response.ReasonPhrase);
            }
            catch (Exception e) when (IsTransferFailure(e))
            {
                return ("", e.Message);
            }
        }
    }
}
