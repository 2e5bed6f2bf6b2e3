using System.Numerics;
using System.Text.Json;
using Campus.App.Data;
using Campus.App.Screens.Dashboard;
using Campus.App.Tests.Support;
using Campus.App.Widgets;
using Campus.Engine;

namespace Campus.App.Tests.Dashboard;

/// <summary>
/// The whole app on the headless host with the dashboard in front, after the start-up requests have settled
/// (they go to a closed port unless a server is given). Replies can be handed to the dashboard's handlers
/// directly, and the local clock can be fixed.
/// </summary>
public sealed class DashboardApp : IDisposable
{
    private readonly TimeProvider _oldClock = AppClock.Time;

    public DashboardApp(string language = "en", string? servers = null, DateTime? now = null)
    {
        if (now is { } n) AppClock.Time = TestClock.Fixed(n);
        App = new AppHarness(servers == null ? null : new[] { "--Servers", servers }, language: language);
        App.Host.WaitForTransfers();
        App.Host.Step(2);
    }

    public AppHarness App { get; }
    public HeadlessHost Host => App.Host;
    public ControllerMainMenu Controller => App.Get<ControllerMainMenu>("Canvas Main Menu");
    public ScrollPanelVertical Page => App.Get<ScrollPanelVertical>("Canvas Main Menu/Background");
    public ScrollPanel Strip(string name) => App.Get<ScrollPanel>(name);
    public Element Find(string path) => App.Find(path);
    public string Text(string path) => App.Get<Text>(path).Value;
    public bool Shown(string path) => App.Find(path).ActiveInHierarchy;
    public float Y(string path) => Find(path).Transform.LocalPosition.Y;

    /// <summary>The cards of a strip once the frame has ended (replaced cards are gone by then).</summary>
    public Element[] Cards(string strip) => Find(strip).Transform.Children.Select(c => c.Element).Where(e => !e.IsDestroyed).ToArray();

    public Element Card(string strip, int index) => Cards(strip)[index];

    public T In<T>(Element root, string path) where T : class =>
        root.Transform.Find(path)?.Element.GetComponent<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} at {path}");

    /// <summary>Hands a reply to a handler and runs the frame that destroys the replaced cards and arranges.</summary>
    public void Reply(Action<string> handler, string body)
    {
        handler(body);
        Host.Step(2);
    }

    /// <summary>Leaves the dashboard and comes back, as the bottom bar does; the panel states apply on return.</summary>
    public void ComeBack()
    {
        Utils.ActivateMenu("Canvas Search", "", false, "");
        Host.Step();
        Utils.ActivateMenu("Canvas Main Menu", "", false, "");
        Host.Step(3);
    }

    public Vector2 CenterOf(Element e) => HeadlessHost.CenterOf(e);

    public void Dispose()
    {
        AppClock.Time = _oldClock;
        App.Dispose();
    }

    // ---------------------------------------------------------------- replies as the servers give them

    private static readonly JsonSerializerOptions Json = new() { IncludeFields = true };

    public static string News(int count, string? img = null) =>
        NewsOf(Enumerable.Range(1, count).Select(i => (i, "Article " + i, "2024-03-0" + (i % 9 + 1) + " 10:00:00", img)).ToArray());

    public static string NewsOf(params (int id, string title, string date, string? img)[] items) =>
        JsonSerializer.Serialize(new { _embedded = new { items = items.Select(i => new { ID = i.id, title = i.title, newsDate = i.date, img = i.img }) } }, Json);

    public static string Events(params (int id, string title, string place, string date, string start, string end, string? img)[] items) =>
        JsonSerializer.Serialize(new
        {
            _embedded = new
            {
                items = items.Select(i => new { ID = i.id, i.title, i.place, eventDate = i.date, startTime = i.start, endTime = i.end, i.img }),
            },
        }, Json);

    public static string Posts(params (int id, string name, int likes, int dislikes, int comments, string? picture)[] items) =>
        JsonSerializer.Serialize(new
        {
            items = items.Select(i => new
            {
                i.id, i.name, likeCount = i.likes, dislikeCount = i.dislikes, commentCount = i.comments,
                gallery = i.picture == null ? Array.Empty<object>() : new object[] { new { imageUrl = i.picture, imageWidth = 10, imageHeight = 10 } },
            }),
        }, Json);

    public static string Poll(int id, string name, string description, params string[] answers) =>
        JsonSerializer.Serialize(new { id, name, description, pollFrom = "2024-01-01", pollTo = "2030-01-01", answers = answers.Select(a => new { label = a, count = 0 }) }, Json);
}
