using System.Text.Json;
using Campus.App.Data;
using Campus.App.Net;
using Campus.App.Screens.Community;
using Campus.App.Tests.Net;
using Campus.App.Tests.Support;
using Campus.Engine;

namespace Campus.App.Tests.Community;

/// <summary>
/// The whole app on the headless host with a small HTTP server on 127.0.0.1 standing for the backend: each
/// command's reply is set by its query, and the requests the app sent are recorded in order.
/// </summary>
public sealed class SocialApp : IDisposable
{
    /// <summary>
    /// Common start of the backend's request targets. Answer puts it before a query and Sent cuts
    /// it off again, so tests write only what follows the equals sign.
    /// </summary>
    public const string Backend = "/app/server/backend.php?command=";
    private static readonly JsonSerializerOptions Json = new() { IncludeFields = true };

    /// <param name="settings">More settings of the app, as the command line gives them.</param>
    public SocialApp(bool signedIn = false, string[]? settings = null)
    {
        Server = new TestHttpServer();
        App = new AppHarness(["--Servers", Server.Base, .. settings ?? []]);
        App.Host.WaitForTransfers();
        _startRequests = Server.Requests.Count;
        if (signedIn)
        {
            UserProfile.profile.logged = true;
            UserProfile.profile.user = new ServerUser { id = 7, name = "Kovács Anna", language = "en", likes = [] };
        }
    }

    private readonly int _startRequests;

    public TestHttpServer Server { get; }
    public AppHarness App { get; }
    public HeadlessHost Host => App.Host;
    public ControllerSocial Social => App.Get<ControllerSocial>("Canvas Social");

    /// <summary>
    /// The status is 200 even for a failure; a test expresses that through the body, such as error.
    /// </summary>
    public void Answer(string query, string body, int delayMs = 0) => Server.Answer(Backend + query, 200, body, delayMs);

    /// <summary>Runs frames until every reply and picture has reached its handler and the layout has settled.</summary>
    public void Settle()
    {
        // The second wait is needed because handling a reply can start new transfers, for example
        // for comments or pictures, during the frames run in between. The last frames let the
        // layout follow.
        Host.WaitForTransfers();
        Host.Step(5);
        Host.WaitForTransfers();
        Host.Step(3);
    }

    /// <summary>
    /// The default -1 opens the feed; a post id as text opens that post alone.
    /// </summary>
    public void Open(string mode = "-1")
    {
        Utils.ActivateMenu("Canvas Social", mode, false, "");
        Settle();
    }

    /// <summary>The queries (after "command=") of the backend commands sent after start-up, in order.</summary>
    public List<string> Sent(string command) =>
        Server.Requests.Skip(_startRequests).Select(r => r.Split(' ')[1]).Where(t => t.StartsWith(Backend + command + "&", StringComparison.Ordinal) || t == Backend + command)
            .Select(t => t[Backend.Length..]).ToList();

    /// <summary>
    /// Destroyed elements are filtered out because they may still be found among the children.
    /// </summary>
    public Element[] Posts => App.Find("Post Items").Transform.Children.Select(c => c.Element).Where(e => !e.IsDestroyed).ToArray();

    /// <summary>
    /// Throws if the post is missing or present twice, so a duplicate item fails the test too.
    /// </summary>
    public Element Post(int id) => Posts.Single(p => p.Name == "Post Item " + id);

    /// <summary>
    /// A missing path and a missing component both end in an exception naming the type and path,
    /// which makes a failed lookup readable.
    /// </summary>
    public static T In<T>(Element root, string path) where T : class =>
        root.Transform.Find(path)?.Element.GetComponent<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} at {path}");

    public static string Text(Element root, string path) => In<Text>(root, path).Value;

    /// <summary>
    /// Takes hidden parents into account. A path that does not exist gives false and no exception.
    /// </summary>
    public static bool Shown(Element root, string path) => root.Transform.Find(path)?.Element.ActiveInHierarchy ?? false;

    /// <summary>
    /// Calls Click on the component itself, so position and overlapping elements play no part; use
    /// Host.Click or Host.Drag to test those.
    /// </summary>
    public static void Press(Element root, string path) => In<Button>(root, path).Click();

    public static float Height(Element e) => e.RectTransform!.Rect.Height;

    // ---------------------------------------------------------------- replies as the backend gives them

    public static string PostList(params object[] posts) => JsonSerializer.Serialize(new { items = posts }, Json);

    /// <summary>
    /// The gallery is empty only if there is no picture and both sizes are 0. With width 400 and
    /// height 300 alone it has one entry with an empty address.
    /// </summary>
    public static object PostOf(int id, string name = "Post", string description = "Text", int likes = 0, int dislikes = 0, int comments = 0,
        int width = 0, int height = 0, string? picture = null, string author = "Nagy Bence") => new
    {
        id, name, description, likeCount = likes, dislikeCount = dislikes, commentCount = comments, created = "2024-03-05 10:00:00",
        user = new { id = 3, name = author, profileImage = Array.Empty<object>() },
        gallery = picture == null && width == 0 && height == 0
            ? Array.Empty<object>()
            : new object[] { new { imageUrl = picture ?? "", imageWidth = width, imageHeight = height, thumbUrl = "" } },
    };

    /// <summary>
    /// The like count is taken from the id, so each comment has a predictable number: id 17 shows
    /// 17 likes.
    /// </summary>
    public static string CommentList(params (int id, int depth, string text)[] comments) =>
        JsonSerializer.Serialize(new
        {
            items = comments.Select(c => new
            {
                c.id, c.depth, comment = c.text, created = "2024-03-05 11:00:00", likeCount = c.id, dislikeCount = 0,
                user = new { id = 4, name = "Szabó Eszter", profileImage = Array.Empty<object>() },
            }),
        }, Json);

    /// <summary>A reaction reply: the result, the item's new counts and all of the user's reactions (post or comment id, value).</summary>
    public static string LikeReply(string result, int likeCount, int dislikeCount, params (int post, int comment, int value)[] likes) =>
        JsonSerializer.Serialize(new
        {
            result, likeCount, dislikeCount,
            likes = likes.Select(l => new { user = new { id = 7 }, post = new { id = l.post }, comment = new { id = l.comment }, likeValue = l.value, status = 1 }),
        }, Json);

    /// <summary>
    /// Builds the stored form of a reaction, as opposed to the JSON of LikeReply. The id that does
    /// not apply is 0: 42, 0, 1 likes a post and 0, 17, -1 dislikes a comment.
    /// </summary>
    public static ServerLike Like(int post, int comment, int value) =>
        new() { post = new ServerKeyValue { id = post }, comment = new ServerKeyValue { id = comment }, likeValue = value, status = 1 };

    public void Dispose()
    {
        // The app goes first, so that it is not left running against a server that has stopped.
        App.Dispose();
        Server.Dispose();
    }
}
