using Campus.App.Data;
using Campus.App.Net;
using Campus.App.Platform;
using Campus.App.Screens.Search;
using Campus.App.Tests.Support;
using Campus.Engine;

namespace Campus.App.Tests.Search;

/// <summary>
/// The whole app on the headless host with the search screens reachable: servers at a given root (a closed port
/// unless given), a recording address opener, and helpers that type, wait and read the list of a screen.
/// </summary>
public sealed class SearchApp : IDisposable
{
    private readonly IAddressOpener _oldOpener = AppPlatform.Opener;
    private readonly TimeProvider _oldClock = AppClock.Time;

    public SearchApp(string? servers = null, string language = "en", DateTime? now = null, string[]? settings = null)
    {
        if (now is { } n) AppClock.Time = TestClock.Fixed(n);
        var args = new List<string>();
        if (servers != null) args.AddRange(["--Servers", servers]);
        if (settings != null) args.AddRange(settings);
        App = new AppHarness(args.ToArray(), language: language);
        AppPlatform.Opener = Opener;
        App.Host.WaitForTransfers();
        App.Host.Step(2);
    }

    public AppHarness App { get; }
    public HeadlessHost Host => App.Host;
    public DesktopAddressOpener Opener { get; } = new();
    public RecordingWebView WebView => App.WebView;
    public ControllerSearch Search => App.Get<ControllerSearch>("Canvas Search");
    public ControllerClassSearch ClassSearch => App.Get<ControllerClassSearch>("Canvas Class Search");

    public void Open(string screen, string mode = "")
    {
        Utils.ActivateMenu(screen, mode, false, "");
        Host.Step(2);
    }

    /// <summary>Puts a text into a field as typing does (one change), then lets the quiet time pass and the replies arrive.</summary>
    public void Type(string field, string text, bool settle = true)
    {
        App.Get<InputField>(field).Value = text;
        if (!settle) return;
        Wait(0.25f);
        Host.WaitForTransfers();
        Host.Step(2);
    }

    public void Wait(float seconds) => Host.Step((int)MathF.Ceiling(seconds / Host.FrameTime));

    /// <summary>The items of a list container as they stand at the end of the frame.</summary>
    public Element[] Items(string container) =>
        App.Find(container).Transform.Children.Select(c => c.Element).Where(e => !e.IsDestroyed).ToArray();

    public static string TextOf(Element root, string path) =>
        root.Transform.Find(path)?.Element.GetComponent<Text>()?.Value ?? throw new InvalidOperationException("no text at " + path);

    public static bool Shown(Element root, string path) => root.Transform.Find(path)?.Element.ActiveSelf ?? false;

    public static System.Numerics.Vector2 Center(Element e) => HeadlessHost.CenterOf(e);

    public void Click(Element root, string path) => Host.Click(root.Transform.Find(path)!.Element);

    public string Message(string screen) => App.Get<Text>(screen + "/Background/Message Text").Value;
    public string Title(string screen) => App.Get<Text>(screen + "/Background/Header Menu/Title").Value;

    /// <summary>Signs a user in through the profile store (the backend is not asked).</summary>
    public static void SignIn(string studentId = "QX7K2M", string name = "Kovács Anna", string email = "anna.kovacs@campus.example")
    {
        UserProfile.profile.logged = true;
        UserProfile.profile.user = new ServerUser { id = 7, studentId = studentId, name = name, email = email, language = UserProfile.profile.user?.language ?? "en" };
        UserProfile.Save();
    }

    public void Dispose()
    {
        AppClock.Time = _oldClock;
        AppPlatform.Opener = _oldOpener;
        App.Dispose();
    }
}
