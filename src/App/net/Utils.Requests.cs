using System.Collections;
using System.Globalization;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text;
using Campus.App.Data;
using Campus.App.Net;
using Campus.App.Platform;
using Campus.Engine;

// A part of Utils (its home: app/Utils.Navigation.cs), in the app's root namespace like every part.
namespace Campus.App;

/// <summary>The reply text of a GET: the body, the server's error page, or the empty text after a network failure.</summary>
public delegate void GetRequestCallback(string reply);

/// <summary>The picture that was shown and the raw image that shows it.</summary>
public delegate void DownloadImageCallback(Texture2D texture, RawImage destImage);

// The request layer: GETs with the app's headers and picture downloads.
public static partial class Utils
{
    /// <summary>
    /// A task that GETs <paramref name="uri"/> with the app's headers and hands the reply text to
    /// <paramref name="callback"/> once, on the main thread: the body for any status, or the empty
    /// text when the transfer failed. Start it on the calling screen's component.
    /// </summary>
    public static IEnumerator GetRequest(string uri, string language, GetRequestCallback callback)
    {
        uri ??= "";
        var transfer = FetchText(uri, language ?? "", AppClock.LocalNow, Limits);
        yield return transfer;
        // FetchText does not fail; should a transfer ever end faulted, its reply is the empty text all the same.
        var body = transfer.IsCompletedSuccessfully ? transfer.Result : "";
        Log(RequestName(uri) + ":\nReceived: " + body);
        callback(body);
    }

    /// <summary>
    /// A task like <see cref="GetRequest"/> whose reply is also read as a <typeparamref name="T"/> on the thread
    /// pool, so a long list's reading costs the main thread nothing; <paramref name="callback"/> gets both, once, on
    /// the main thread.
    /// </summary>
    public static IEnumerator GetRecord<T>(string uri, string language, Action<Reply<T>> callback) where T : class
    {
        uri ??= "";
        var transfer = FetchText(uri, language ?? "", AppClock.LocalNow, Limits)
            .ContinueWith(t => Reply<T>.Read(t.IsCompletedSuccessfully ? t.Result : ""), TaskScheduler.Default);
        yield return transfer;
        var reply = transfer.IsCompletedSuccessfully ? transfer.Result : Reply<T>.Read("");
        Log(RequestName(uri) + ":\nReceived: " + reply.Body);
        callback(reply);
    }

    private static void LogKept(string uri, DateTime storedUtc) =>
        PlatformLog.Info("kept reply shown: " + RequestName(uri).Split('?')[0] + CommandOf(uri) + " of " + storedUtc.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture) + " UTC");

    private static string CommandOf(string uri) => BackendCommandOf(uri) is { } command ? " " + command : "";

    /// <summary>
    /// A task like <see cref="GetRecord{T}"/> for a list the app keeps (<see cref="ReplyStore"/>): the reply kept from an
    /// earlier good one goes to <paramref name="callback"/> first, with the time it was received; then the fresh
    /// reply, with null, when <paramref name="good"/> takes it (it is kept in turn) or when none was kept. A fresh
    /// reply that is not good after a kept one was shown (no connection, an error page) changes nothing. The store is
    /// read and both replies are read as a <typeparamref name="T"/> on the thread pool; <paramref name="good"/> takes
    /// the reply read.
    /// </summary>
    public static IEnumerator GetKeptRecord<T>(string uri, string language, Func<Reply<T>, bool> good, Action<Reply<T>, DateTime?> callback) where T : class
    {
        uri ??= "";
        language ??= "";
        var stored = Task.Run(() => ReplyStore.TryGetReply(uri, language, out var body, out var at) ? (Reply<T>.Read(body), (DateTime?)at) : (null, null));
        var transfer = FetchText(uri, language, AppClock.LocalNow, Limits)
            .ContinueWith(t => Reply<T>.Read(t.IsCompletedSuccessfully ? t.Result : ""), TaskScheduler.Default);
        yield return stored;
        var (keptReply, keptAt) = stored.IsCompletedSuccessfully ? stored.Result : (null, null);
        bool kept = keptReply != null && good(keptReply);
        if (kept)
        {
            LogKept(uri, keptAt!.Value);
            callback(keptReply!, keptAt);
        }
        yield return transfer;
        var reply = transfer.IsCompletedSuccessfully ? transfer.Result : Reply<T>.Read("");
        Log(RequestName(uri) + ":\nReceived: " + reply.Body);
        if (good(reply))
        {
            _ = Task.Run(() => ReplyStore.PutReply(uri, language, reply.Body));
            callback(reply, null);
        }
        else if (!kept) callback(reply, null);
    }

    /// <summary>
    /// A task that downloads a PNG or JPEG picture into <paramref name="destImage"/> and then calls
    /// <paramref name="callback"/>, if given. A failed transfer, an error status, bytes that are no
    /// picture, or an image destroyed meanwhile: nothing is shown and the callback is not called.
    /// </summary>
    public static IEnumerator DownloadImage(string mediaUrl, RawImage destImage, DownloadImageCallback? callback)
    {
        Log("Download image: " + mediaUrl);
        var transfer = FetchImage(mediaUrl, Limits);
        yield return transfer;
        var texture = transfer.IsCompletedSuccessfully ? transfer.Result : null;
        if (texture is null || destImage is null || !Element.Exists(destImage.Element)) yield break;
        destImage.Texture = texture;
        callback?.Invoke(texture, destImage);
    }

    /// <summary>The bounds of every transfer, from the app's settings.</summary>
    internal static TransferLimits Limits => AppPlatform.Settings.Limits;

    /// <summary>
    /// The one client for every transfer of the app (uploads included): normal certificate
    /// validation, the connect time limit of the settings, no automatic retry, no cookies.
    /// Each transfer carries its own whole-transfer time limit, read from the settings when it starts.
    /// </summary>
    internal static HttpClient SharedHttp => SharedClient.Value;

    private static readonly Lazy<HttpClient> SharedClient = new(() => new HttpClient(
        new SocketsHttpHandler { UseCookies = false, AllowAutoRedirect = true, ConnectTimeout = Limits.Connect })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    });

    /// <summary>The MD5 digest of the text's characters as ASCII bytes, as 32 upper-case hexadecimal digits.</summary>
    public static string CreateMD5(string? input)
    {
        var hash = MD5.HashData(Encoding.ASCII.GetBytes(input ?? ""));
        return Convert.ToHexString(hash);
    }

    /// <summary>
    /// A value for the query of a request address, percent-encoded as UTF-8: letters, digits and
    /// "-._~" stay, everything else (space, "&amp;", "=", "+", "/", accents...) becomes %XX.
    /// </summary>
    public static string UrlEncode(string? value) => string.IsNullOrEmpty(value) ? "" : Uri.EscapeDataString(value);

    /// <summary>The daily "appAuth" value: MD5 of the local date "yyyy-MM-dd" followed by the app secret.</summary>
    internal static string AppAuth(DateTime localNow) =>
        CreateMD5(localNow.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture) + Settings.AppSecret);

    /// <summary>A GET for <paramref name="uri"/> with the three headers in their order.</summary>
    internal static HttpRequestMessage BuildGet(string uri, string language, DateTime localNow)
    {
        var request = new HttpRequestMessage(HttpMethod.Get, uri);
        AddAppHeaders(request, language, localNow);
        return request;
    }

    /// <summary>The app's headers of every request and upload, in their order.</summary>
    internal static void AddAppHeaders(HttpRequestMessage request, string language, DateTime localNow)
    {
        request.Headers.TryAddWithoutValidation("Accept-Language", language);
        request.Headers.Authorization = new AuthenticationHeaderValue("Basic",
            Convert.ToBase64String(Encoding.UTF8.GetBytes(Settings.ApiCredentials)));
        request.Headers.TryAddWithoutValidation("appAuth", AppAuth(localNow));
        AddSignInToken(request);
        AddDoormanKey(request);
    }

    /// <summary>
    /// The backend commands that act for the signed-in user, or answer with the user's own state (getPoll's vote):
    /// exactly these, and the picture upload, carry the user's sign-in token, with which the backend checks that
    /// the command is its owner's.
    /// </summary>
    public static readonly IReadOnlySet<string> UserCommands = new HashSet<string>(StringComparer.Ordinal)
    {
        "updateStudent", "getNeptunClasses", "getPoll", "getTicket", "deleteTicket", "pollVote",
        "submitPost", "submitComment", "submitIdea", "submitLike", "submitDislike", "token",
    };

    /// <summary>
    /// Adds the sign-in token header when the request is one of the user's commands or the upload to the app
    /// backend, and a token is stored. Requests built outside <see cref="AddAppHeaders"/> (the push
    /// registration) call it themselves.
    /// </summary>
    internal static void AddSignInToken(HttpRequestMessage request)
    {
        if (SignInToken.Current is { } token && request.RequestUri is { } uri && CarriesSignInToken(uri.OriginalString))
            request.Headers.TryAddWithoutValidation(Campus.Shared.UserTokens.Header, token);
    }

    /// <summary>Whether a request to the address acts for the signed-in user (see <see cref="UserCommands"/>).</summary>
    internal static bool CarriesSignInToken(string uri) =>
        uri == Settings.BackendBase + "/server/upload.php" || (BackendCommandOf(uri) is { } command && UserCommands.Contains(command));

    /// <summary>The door staff's commands: in doorman mode they carry the doorman key.</summary>
    public static readonly IReadOnlySet<string> DoormanCommands = new HashSet<string>(StringComparer.Ordinal) { "checkTicket", "punchTicket" };

    /// <summary>Adds the doorman key header to the door staff's commands when the app runs in doorman mode.</summary>
    internal static void AddDoormanKey(HttpRequestMessage request)
    {
        var settings = AppPlatform.Settings;
        if (settings.Doorman && settings.DoormanKey.Length > 0 && request.RequestUri is { } uri
            && BackendCommandOf(uri.OriginalString) is { } command && DoormanCommands.Contains(command))
            request.Headers.TryAddWithoutValidation(Campus.Shared.DoormanKeys.Header, settings.DoormanKey);
    }

    /// <summary>The command of an address of the backend's command endpoint, or null for any other address.</summary>
    private static string? BackendCommandOf(string uri)
    {
        var endpoint = Settings.BackendBase + "/server/backend.php?";
        if (!uri.StartsWith(endpoint, StringComparison.Ordinal)) return null;
        foreach (var pair in uri[endpoint.Length..].Split('&'))
            if (pair.StartsWith("command=", StringComparison.Ordinal))
                return Uri.UnescapeDataString(pair["command=".Length..]);
        return null;
    }

    /// <summary>
    /// Sends the GET and gives its body as text in every case: the body for any status, the
    /// empty text when the address is bad, the transfer fails, takes longer than the transfer
    /// time limit or the body is larger than the text limit. Never throws. Without
    /// <paramref name="appHeaders"/> it is a plain GET (the push controller's token registration), which
    /// carries only the sign-in token of a user command.
    /// </summary>
    internal static async Task<string> FetchText(string uri, string language, DateTime localNow, TransferLimits limits, bool appHeaders = true)
    {
        var connection = ConnectionState.Current;
        // Known not to answer: the request fails at once, as it would after the time limit.
        if (connection.IsOffline(uri)) return "";
        HttpRequestMessage request;
        try
        {
            request = appHeaders ? BuildGet(uri, language, localNow) : new HttpRequestMessage(HttpMethod.Get, uri);
            if (!appHeaders) AddSignInToken(request);
        }
        catch (Exception e) when (e is UriFormatException or InvalidOperationException or ArgumentException)
        {
            return "";
        }
        using (request)
        {
            try
            {
                using var within = CancellationTokenSource.CreateLinkedTokenSource(connection.Lost(uri));
                within.CancelAfter(limits.Transfer);
                using var response = await ReceiveBounded(request, limits, limits.MaxTextBytes, within.Token, connection).ConfigureAwait(false);
                return response is null ? "" : await response.Content.ReadAsStringAsync(within.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (IsTransferFailure(e))
            {
                return "";
            }
        }
    }

    /// <summary>
    /// Whether the server of <paramref name="uri"/> answers at all (any status), within the answer limit; an answer
    /// ends the connection state's "not answering". Never throws.
    /// </summary>
    internal static async Task<bool> Probe(string uri, TransferLimits limits)
    {
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, uri);
            using var within = new CancellationTokenSource(limits.Answer);
            using var response = await SharedHttp.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, within.Token).ConfigureAwait(false);
            return true;
        }
        catch (Exception e) when (IsTransferFailure(e) || e is UriFormatException or ArgumentException)
        {
            return false;
        }
    }

    /// <summary>
    /// Downloads and decodes a picture, off the main thread, or takes it from <see cref="PictureCache.Shared"/>
    /// (requests for the same address share one download and decode); null when the transfer fails or
    /// passes a limit, the server answers with an error status, the bytes are no PNG or JPEG, or
    /// the picture declares more pixels than the budget (refused before any pixel is decoded).
    /// Carries none of the request layer's headers. Never throws.
    /// </summary>
    /// <remarks>With <paramref name="shown"/>, the picture comes scaled down to the size it is shown at.</remarks>
    internal static Task<Texture2D?> FetchImage(string? mediaUrl, TransferLimits limits, ShownSize shown = default)
    {
        if (string.IsNullOrEmpty(mediaUrl) || !Uri.TryCreate(mediaUrl, UriKind.Absolute, out var uri)) return Task.FromResult<Texture2D?>(null);
        return PictureCache.Shared.Get(uri.AbsoluteUri, () => DownloadPicture(uri, limits), limits.MaxPicturePixels, shown);
    }

    /// <summary>
    /// The bytes of the picture at <paramref name="uri"/>, within the limits; null when the transfer fails, the servers
    /// are known not to answer, or they answer with an error status. The picture cache keeps what arrives on disk
    /// (<see cref="ReplyStore.Pictures"/>) and shows the kept copy when this fails.
    /// </summary>
    private static async Task<byte[]?> DownloadPicture(Uri uri, TransferLimits limits)
    {
        var connection = ConnectionState.Current;
        if (connection.IsOffline(uri.AbsoluteUri)) return null;
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, uri);
            using var within = CancellationTokenSource.CreateLinkedTokenSource(connection.Lost(uri.AbsoluteUri));
            within.CancelAfter(limits.Transfer);
            using var response = await ReceiveBounded(request, limits, limits.MaxPictureBytes, within.Token, connection, needSuccess: true).ConfigureAwait(false);
            if (response is null) return null;
            return await response.Content.ReadAsByteArrayAsync(within.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (IsTransferFailure(e))
        {
            return null;
        }
    }

    /// <summary>
    /// Sends a request and reads its body into memory, abandoning the transfer as soon as the body
    /// declares or reaches more than <paramref name="maxBytes"/>. With <paramref name="needSuccess"/>,
    /// an error status gives null before any of the body is read. The reply's headers must come within the answer
    /// limit (unless <paramref name="answerLimit"/> is off: an upload sends its body first); a request that gets none tells <paramref name="connection"/> that the servers do not answer.
    /// </summary>
    private static async Task<HttpResponseMessage?> ReceiveBounded(HttpRequestMessage request, TransferLimits limits, long maxBytes, CancellationToken within,
        ConnectionState connection, bool needSuccess = false, bool answerLimit = true)
    {
        HttpResponseMessage response;
        var address = request.RequestUri?.OriginalString ?? "";
        var lost = connection.Lost(address);
        using (var untilAnswer = CancellationTokenSource.CreateLinkedTokenSource(within))
        {
            if (answerLimit) untilAnswer.CancelAfter(limits.Answer);
            try
            {
                response = await SharedHttp.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, untilAnswer.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (IsTransferFailure(e))
            {
                if (!lost.IsCancellationRequested)
                    connection.Failed(address, untilAnswer.IsCancellationRequested ? "no answer in time" : e.GetType().Name);
                throw;
            }
        }
        connection.Answered(address);
        try
        {
            if (needSuccess && !response.IsSuccessStatusCode) { response.Dispose(); return null; }
            if (response.Content.Headers.ContentLength > maxBytes) throw new HttpRequestException("reply larger than the limit");
            await response.Content.LoadIntoBufferAsync(maxBytes, within).ConfigureAwait(false);
            return response;
        }
        catch
        {
            response.Dispose();
            throw;
        }
    }

    /// <summary>The ways a transfer fails that end as the empty text or no picture.</summary>
    private static bool IsTransferFailure(Exception e) =>
        e is HttpRequestException or OperationCanceledException or IOException or InvalidOperationException or NotSupportedException;

    /// <summary>The diagnostic name of a request: the part of the address after its last "/".</summary>
    internal static string RequestName(string uri)
    {
        int slash = uri.LastIndexOf('/');
        return slash >= 0 ? uri[(slash + 1)..] : uri;
    }
}
