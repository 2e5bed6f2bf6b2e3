using System.Collections;
using System.Diagnostics;
using System.Globalization;
using Campus.App.Data;
using Campus.App.Map;
using Campus.App.Net;
using Campus.App.Platform;
using Campus.App.Screens.Community;
using Campus.App.Screens.Dashboard;
using Campus.App.Screens.Profile;
using Campus.App.Screens.Search;
using Campus.Engine;

namespace Campus.App.Screens.Push;

/// <summary>
/// Push messages, on an element that stays active for the whole run. At start it asks the platform's push client
/// for its readiness; when available it subscribes to the token and message events and asks for the permission.
/// A token is kept in the profile and registered with the backend. A message within the first 10 seconds after
/// start is routed at once (the notification that started the app); a later one shows the banner, whose click
/// routes it the same way. Every message that opens something is kept in the message list, named after the item
/// it opens once the servers tell its title; a message kept already (sent again after a lost acknowledgement) is
/// dropped.
/// </summary>
public sealed class FirebaseController : Component
{
    /// <summary>Messages within this many seconds after start are routed at once.</summary>
    public const double StartWindowSeconds = 10;

    public string firebaseToken = "";
    /// <summary>The client's readiness; "unavailable for another reason" until the check answers.</summary>
    public PushDependencyStatus dependencyStatus = PushDependencyStatus.UnavailableOther;
    public bool isFirebaseInitialized;

    /// <summary>When the app started (a <see cref="Stopwatch"/> timestamp), taken when the scene is built.</summary>
    public long appStartTimestamp = Stopwatch.GetTimestamp();

    /// <summary>The banner that shows a message arriving after the start window; none in a scene without it.</summary>
    public PushBanner? banner;

    public double SecondsSinceStart => Stopwatch.GetElapsedTime(appStartTimestamp).TotalSeconds;

    protected override void Start() => CheckFireBase();

    public void CheckFireBase()
    {
        AppPlatform.Push.CheckDependencies(status =>
        {
            dependencyStatus = status;
            if (status == PushDependencyStatus.Available) InitializeFirebase();
            else PlatformLog.Error("Could not resolve all Firebase dependencies: " + status);
        });
    }

    public void InitializeFirebase()
    {
        var push = AppPlatform.Push;
        push.MessageReceived += OnFirebaseMessageReceived;
        push.TokenReceived += OnFirebaseTokenReceived;
        PlatformLog.Info("Firebase Messaging Initialized");
        push.RequestPermission((outcome, errors) => LogTaskCompletion(new PushTaskResult(outcome, errors), "RequestPermissionAsync"));
        isFirebaseInitialized = true;
    }

    /// <summary>Logs how an operation of the push client ended; true when it completed.</summary>
    public static bool LogTaskCompletion(PushTaskResult task, string operation)
    {
        switch (task.Outcome)
        {
            case PermissionOutcome.Cancelled:
                PlatformLog.Info(operation + " canceled.");
                return false;
            case PermissionOutcome.Failed:
                PlatformLog.Info(operation + " encounted an error.");
                foreach (var error in task.Errors)
                    PlatformLog.Info((error.Code is { } code ? "Error." + code + ": " : "") + error.Message);
                return false;
            case PermissionOutcome.Completed:
                PlatformLog.Info(operation + " completed");
                return true;
            default:
                return false;
        }
    }

    public void OnFirebaseTokenReceived(object sender, string token)
    {
        // The token itself is a credential of this device: it is never written to the log.
        PlatformLog.Info("Received Registration Token");
        firebaseToken = token;
        UserProfile.profile.token = token;
        UserProfile.Save();
        StartTask(GetRequest(TokenRegistrationAddress(token)));
    }

    /// <summary>The backend's "token" command for this device, the signed-in student (or none) and the language.</summary>
    public static string TokenRegistrationAddress(string token)
    {
        var device = AppPlatform.Device;
        var profile = UserProfile.profile;
        var studentId = profile.logged ? profile.user?.studentId ?? "" : "";
        return Settings.BackendBase + "/server/backend.php?command=token&app=qorapp"
               + "&deviceId=" + Utils.UrlEncode(device.DeviceId)
               + "&deviceName=" + Utils.UrlEncode(device.DeviceKind + "_" + device.DeviceModel + "_" + device.DeviceName)
               + "&token=" + Utils.UrlEncode(token)
               + "&studentId=" + Utils.UrlEncode(studentId)
               + "&language=" + Utils.UrlEncode(profile.user?.language ?? "");
    }

    public void OnFirebaseMessageReceived(object sender, string messageId, IReadOnlyDictionary<string, string> data)
    {
        PlatformLog.Info("Received a new message from: " + sender);
        var command = data.GetValueOrDefault("command") ?? "";
        var param = data.GetValueOrDefault("param") ?? "";
        PlatformLog.Info("Message ID: " + messageId);
        PlatformLog.Info("Message command/param: " + command + " / " + param);
        if (PushInbox.Contains(messageId, command, param))
        {
            PlatformLog.Info("Message " + messageId + " was shown already");
            return;
        }
        var entry = RouteFor(command, param) != null ? PushInbox.Add(messageId, command, param, PushBanner.TitleFor(command, param)) : null;
        if (entry != null && TitleRequest(command, param) != null) StartTask(FetchTitle(entry));
        if (SecondsSinceStart > StartWindowSeconds)
        {
            // Later messages are not acted on by themselves; the banner offers them.
            if (banner != null && entry != null)
            {
                bannerEntry = entry;
                banner.Show(entry.title, () => { PushInbox.MarkRead(entry); Route(command, param); }, PushBanner.IconFor(command, param));
                // Behind other windows or minimised, the desktop tells of it too; its click brings the app forward
                // and opens what the banner opens (on the next frame: the click comes on another thread).
                if (WindowHost.Current is { InFront: false })
                    AppPlatform.Notifier.Show(entry.title, PushBanner.TitleFor(command, param), () =>
                    {
                        desktopClick = () =>
                        {
                            WindowHost.Current?.Raise();
                            banner.Hide();
                            PushInbox.MarkRead(entry);
                            Route(command, param);
                        };
                        FrameRequests.Wake();
                    });
            }
            return;
        }
        if (entry != null) PushInbox.MarkRead(entry);
        Route(command, param);
    }

    /// <summary>The kept message the banner shows (its title follows when it arrives).</summary>
    private PushInboxEntry? bannerEntry;

    /// <summary>What a click on a desktop notification asked for, done on the next frame.</summary>
    private volatile Action? desktopClick;

    protected override void Update()
    {
        if (Interlocked.Exchange(ref desktopClick, null) is { } click) click();
    }

    /// <summary>
    /// Where the title of what a message opens is read, with the language of the request: an article, an event or a
    /// post; null for a screen or a link, whose name the banner has already.
    /// </summary>
    public static (string Uri, string Language)? TitleRequest(string command, string param)
    {
        if (Decimal(param) is not { } id) return null;
        var key = id.ToString(CultureInfo.InvariantCulture);
        return command switch
        {
            "news" => (Settings.ContentApiBase + "/fetch-news-details/" + key, Utils.GetLanguage()),
            "event" or "wellbeing" => (Settings.ContentApiBase + "/fetch-event-details/" + key, Utils.GetLanguage()),
            "post" => (Settings.BackendBase + "/server/backend.php?command=getPosts&order=new&postId=" + key, "hu"),
            _ => null,
        };
    }

    /// <summary>The item's title in a reply to <see cref="TitleRequest"/>; "" when the reply holds none.</summary>
    public static string TitleIn(string command, string param, string reply)
    {
        switch (command)
        {
            case "news":
                return Records.TryRead<ServerNewsItem>(reply, out var article) ? article.title ?? "" : "";
            case "event" or "wellbeing":
                return Records.TryRead<ServerEventsItem>(reply, out var ev) ? ev.title ?? "" : "";
            case "post":
                var id = Decimal(param);
                return Records.TryRead<ServerPostList>(reply, out var posts) ? posts.items?.FirstOrDefault(p => p?.id == id)?.name ?? "" : "";
            default:
                return "";
        }
    }

    /// <summary>Reads the title of what a kept message opens and names the message (and the banner showing it) after it.</summary>
    public IEnumerator FetchTitle(PushInboxEntry entry)
    {
        if (TitleRequest(entry.command, entry.param) is not { } request) yield break;
        var reply = "";
        yield return Utils.GetRequest(request.Uri, request.Language, r => reply = r);
        var title = TitleIn(entry.command, entry.param, reply).Trim();
        if (title.Length == 0) yield break;
        PushInbox.SetTitle(entry, title);
        if (bannerEntry == entry) banner?.Retitle(entry.title);
    }

    /// <summary>Opens what a message names; false when the routing table has nothing for it.</summary>
    public bool Route(string command, string param)
    {
        var action = RouteFor(command, param);
        action?.Invoke();
        return action != null;
    }

    /// <summary>The routing table: what a command and its param open, or null for nothing.</summary>
    public Action? RouteFor(string command, string param)
    {
        switch (command)
        {
            case "menu":
                return param switch
                {
                    "map" => () => ScreenTable.Open<ControllerMap>(),
                    "social" => () => ScreenTable.Open<ControllerSocial>("-1"),
                    "search" => () => ScreenTable.Open<ControllerSearch>("-1"),
                    "class" => () => ScreenTable.Open<ControllerClassSearch>("all"),
                    "profile" => () => ScreenTable.Open<ControllerProfile>(ReturnScreen()),
                    _ => null, // "", "main" (the dashboard is shown at start) and anything else
                };
            case "link":
                return IsWebAddress(param) ? () => StartTask(OpenExternalLink(param)) : null;
            case "post":
                return Decimal(param) is { } post ? () => ScreenTable.Open<ControllerSocial>(post) : null;
            case "news":
                return Decimal(param) is { } news ? () => Dashboard()?.OpenNewsItem(news) : null;
            case "event":
            case "wellbeing":
                return Decimal(param) is { } ev ? () => Dashboard()?.OpenEventsItem(ev) : null;
            default:
                return null;
        }
    }

    /// <summary>The screen the profile returns to: the current one; a dialog (which navigation leaves behind) gives the dashboard.</summary>
    private static string ReturnScreen() => ScreenTable.Find(Utils.currentMenu) is { IsDialog: false } ? Utils.currentMenu : "";

    /// <summary>The dashboard, made the current screen first (a later message may come while another is shown).</summary>
    private static ControllerMainMenu? Dashboard()
    {
        ScreenTable.Open<ControllerMainMenu>();
        return ScreenTable.Get<ControllerMainMenu>();
    }

    /// <summary>A decimal id (ASCII digits only, within int32), or null.</summary>
    public static int? Decimal(string text) =>
        text.Length is > 0 and <= 10 && text.All(char.IsAsciiDigit) && int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var id)
            ? id : null;

    /// <summary>Only absolute http and https addresses are opened from a message.</summary>
    public static bool IsWebAddress(string link) =>
        Uri.TryCreate(link, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
        && !string.IsNullOrEmpty(uri.Host) && link == link.Trim();

    /// <summary>Opens a web address in the search screen's web view, one frame after the search screen.</summary>
    public IEnumerator OpenExternalLink(string link)
    {
        if (!IsWebAddress(link)) yield break;
        ScreenTable.Open<ControllerSearch>("-1");
        yield return null;
        var hit = new ServerSearchResultItem { typeID = "LINK", title = "VARO+", url = link };
        ScreenTable.Get<ControllerSearch>()?.OpenLink(hit);
    }

    /// <summary>A plain GET (without the request layer's headers) whose answer is only logged.</summary>
    public IEnumerator GetRequest(string uri)
    {
        var transfer = Utils.FetchText(uri, "", AppClock.LocalNow, Utils.Limits, appHeaders: false);
        yield return transfer;
        var body = transfer.IsCompletedSuccessfully ? transfer.Result : "";
        PlatformLog.Info(Redacted(Utils.RequestName(uri)) + ":\nReceived: " + body);
    }

    /// <summary>The request's name with the token and the student id left out, for the log.</summary>
    public static string Redacted(string requestName)
    {
        int q = requestName.IndexOf('?');
        if (q < 0) return requestName;
        var parts = requestName[(q + 1)..].Split('&');
        for (int i = 0; i < parts.Length; i++)
        {
            int eq = parts[i].IndexOf('=');
            var name = eq < 0 ? parts[i] : parts[i][..eq];
            if (name is "token" or "studentId" && eq >= 0 && eq < parts[i].Length - 1) parts[i] = name + "=(hidden)";
        }
        return requestName[..(q + 1)] + string.Join('&', parts);
    }

    protected override void OnDestroy()
    {
        if (!isFirebaseInitialized) return;
        AppPlatform.Push.MessageReceived -= OnFirebaseMessageReceived;
        AppPlatform.Push.TokenReceived -= OnFirebaseTokenReceived;
    }
}

/// <summary>How an asynchronous operation of the push client ended, with its errors.</summary>
public sealed record PushTaskResult(PermissionOutcome Outcome, IReadOnlyList<PushError> Errors);
