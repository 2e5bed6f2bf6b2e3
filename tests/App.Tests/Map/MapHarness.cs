using System.Numerics;
using Campus.App.Data;
using Campus.App.Map;
using Campus.App.Tests.Net;
using Campus.App.Tests.Support;
using Campus.Engine;

namespace Campus.App.Tests.Map;

/// <summary>
/// The whole app on the headless host with the map open, a backend stand-in on 127.0.0.1, a fresh profile in the
/// chosen language and frames of a chosen length; puts the shared settings back afterwards.
/// </summary>
public sealed class MapHarness : IDisposable
{
    private readonly UserProfile.SavedProfile _oldProfile = UserProfile.profile;

    public MapHarness(string language = "en", float frameTime = 1f / 64, TestHttpServer? backend = null, string? backendBase = null)
    {
        Server = backend ?? new TestHttpServer();
        App = new AppHarness(settings: ["--BackendBase", backendBase ?? Server.Base], start: false);
        UserProfile.profile = UserProfile.NewProfile(language);
        // Frames of a power-of-two length keep the frame clock exact, so times compare without rounding.
        Host.FrameTime = frameTime;
        Host.Step();
    }

    public AppHarness App { get; }
    public TestHttpServer Server { get; }
    public HeadlessHost Host => App.Host;
    public LogLines Log => App.Log;
    public Camera MainCamera => MoveCamera.MainCamera!;
    public ControllerMap Map => App.Get<ControllerMap>("Canvas Map");
    public ClickFlooredBuilding MainBuilding => App.Get<ClickFlooredBuilding>("Main Building Group");
    public ClickFlooredBuilding NewBuilding => App.Get<ClickFlooredBuilding>("New Building Group");
    public string TitleText => App.Get<Text>(Utils.MapTitleTextPath).Value;
    public Element Title => App.Find(Utils.MapTitlePath);
    public Element Marker => App.Find(Utils.PlaceOfInterestName);
    public Element BackButton => App.Find(MoveCamera.BackButtonPath);

    /// <summary>Opens the map from the floating menu's way in and waits until the intro flight has landed.</summary>
    public void OpenMap(string mode = "")
    {
        Utils.ActivateMenu("Canvas Map", mode, false, "");
        if (mode == "") Land();
    }

    /// <summary>Steps until no flight runs and nothing animates.</summary>
    public void Land(int maxFrames = 2000)
    {
        Host.RunUntil(() => !MoveCamera.IsMoving() && !MoveObject.IsAnyMoved(), maxFrames);
        Host.Step();
    }

    /// <summary>Steps frames until the frame clock has run the given seconds on.</summary>
    public void Run(float seconds)
    {
        var until = Time.Now + seconds;
        while (Time.Now < until - 1e-5f) Host.Step();
    }

    /// <summary>
    /// A screen point over the group whose nearest hit is the group itself and that no UI image covers: where a
    /// user would tap the building.
    /// </summary>
    public Vector2 PointOn(string groupName)
    {
        var group = App.Find(groupName);
        var cam = MainCamera;
        var colliders = group.GetComponentsInChildren<BoxCollider>().ToList();
        foreach (var c in colliders.OrderByDescending(c => c.Size.X * c.Size.Y * c.Size.Z))
        {
            var p = cam.WorldToScreenPoint(c.Transform.TransformPoint(c.Center));
            if (p.Z <= 0) continue;
            var point = new Vector2(p.X, p.Y);
            var hits = Physics.RaycastAll(cam.ScreenPointToRay(point), 10000);
            if (hits.Count == 0 || hits.MinBy(h => h.Distance).Element != group) continue;
            if (ClickControl.CheckUI(point)) continue;
            return point;
        }
        throw new InvalidOperationException($"no free point over '{groupName}' from {MoveCamera.currentCamera}");
    }

    /// <summary>The point on the screen where a room's origin is seen.</summary>
    public Vector2 PointOnRoom(string code)
    {
        var room = App.Find(code);
        var c = room.GetComponent<BoxCollider>()!;
        var p = MainCamera.WorldToScreenPoint(room.Transform.TransformPoint(c.Center));
        return new Vector2(p.X, p.Y);
    }

    /// <summary>The requests the map sent to the backend stand-in (the dashboard behind it sends its own).</summary>
    public List<string> MapRequests => Server.Requests.Where(r => r.Contains("command=searchLocation") || r.Contains("command=checkLocations")).ToList();

    public void TapBuilding(string groupName) => Host.Tap(PointOn(groupName));

    /// <summary>A searchLocation reply as the backend writes it.</summary>
    public static string Places(params (string code, string name, string nameEn, string nameDe, bool stored, string address)[] items) =>
        System.Text.Json.JsonSerializer.Serialize(new
        {
            items = items.Select((i, n) => new
            {
                id = n + 1, locationCode = i.code, name = i.name, nameEn = i.nameEn, nameDe = i.nameDe,
                appStored = i.stored, locationType = "room", address = i.address,
            }),
        });

    /// <summary>Answers the place search of <paramref name="code"/>; with <paramref name="after"/>, once that task has ended.</summary>
    public void AnswerCode(string code, string reply, Task? after = null) =>
        Server.Answer("/server/backend.php?command=searchLocation&locationCode=" + Uri.EscapeDataString(code), 200, reply, after: after);

    public void Dispose()
    {
        UserProfile.profile = _oldProfile;
        Server.Dispose();
        App.Dispose();
    }
}
