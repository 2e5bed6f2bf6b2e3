using System.Net.Http.Headers;
using System.Text;
using Campus.App.Map;
using Campus.App.Net;
using Campus.Engine;

namespace Campus.App;

/// <summary>
/// Work of the start that need not wait its turn on the main thread, begun on the thread pool while the window
/// opens: the fonts and the campus places file (composing takes them when it reaches them), the reading metadata
/// of the dashboard's reply records, the request layer's first use (a request with headers like the app's is
/// built and dropped; nothing is sent) and the date reader's first use (.NET builds its table of date words then,
/// about 15 ms, which would otherwise fall into the frame that fills the first event card). What the start does, and in which order, stays as it is.
/// </summary>
internal static class StartWarmUp
{
    /// <summary>The records the dashboard's first replies are read into.</summary>
    private static readonly Type[] FirstReplies = [typeof(ServerNews), typeof(ServerEvents), typeof(ServerPostList), typeof(ServerPoll)];

    public static void Begin()
    {
        _ = Task.Run(CampusApp.LoadFonts);
        CampusDesign.ReadPlacesAhead();
        _ = Task.Run(Quietly(() => Records.Prepare(FirstReplies)));
        _ = Task.Run(Quietly(BuildRequest));
        _ = Task.Run(Quietly(() => Utils.TryReadDate("2000-01-01 00:00:00", out _)));
    }

    private static void BuildRequest()
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, "http://127.0.0.1/warm-up?command=none");
        request.Headers.TryAddWithoutValidation("Accept-Language", "en");
        request.Headers.Authorization = new AuthenticationHeaderValue("Basic", Convert.ToBase64String(Encoding.UTF8.GetBytes("warm:up")));
        request.Headers.TryAddWithoutValidation("appAuth", Utils.CreateMD5("warm-up"));
        using var client = new HttpClient(new SocketsHttpHandler { UseCookies = false, AllowAutoRedirect = true });
    }

    /// <summary>A warm-up that fails costs only its head start: the real use does the work (and meets the fault) itself.</summary>
    private static Action Quietly(Action work) => () =>
    {
        try { work(); }
        catch (Exception ex) { PlatformLog.Info("start warm-up: " + ex.Message); }
    };
}
