using System.Globalization;
using System.Numerics;
using Campus.App.Data;
using Campus.App.Net;
using Campus.Engine;
using static Campus.App.Design.UiKit;

namespace Campus.App.Design;

/// <summary>A screen that loads its lists again when the servers answer after they did not (its own retry).</summary>
public interface IReloads
{
    void Reload();
}

/// <summary>
/// The one quiet line over every screen, above the bottom bar: "No connection" with a retry while the servers do not
/// answer (<see cref="ConnectionState"/>), and "from &lt;time&gt;" while the screen in front shows lists kept from an
/// earlier reply (<see cref="Mark"/>), with the time of the oldest of them. It also sends the connection state's
/// probes when they are due, and when the servers answer again has the screens that showed kept lists, and the one
/// in front, load them again.
/// </summary>
public sealed class ConnectionLine : Component
{
    public const string CanvasName = "Canvas Connection";
    public const string LineName = "Connection Line";
    /// <summary>Above the screens and the bottom bar, below the push banner and the dialogs.</summary>
    public const int Layer = 22;
    private const float Bottom = 89, Height = 30;

    public Element line = null!;
    public Text text = null!;
    public Button retry = null!;
    private int seenRestorations;
    private bool silent;

    /// <summary>The lists each screen shows from the store, by screen name, with the time each was received (UTC).</summary>
    private static Dictionary<string, Dictionary<string, DateTime>> Marks => PerFlow.Own.marks;

    /// <summary>Counts the changes of the marks, so the line is worked out again only after one.</summary>
    private static int marksVersion { get => PerFlow.Value.version; set => PerFlow.Own.version = value; }

    /// <summary>The marks of this flow of work (the app's run, one test).</summary>
    private sealed class MarkTable
    {
        public readonly Dictionary<string, Dictionary<string, DateTime>> marks = new(StringComparer.Ordinal);
        public int version;
    }

    private static readonly FlowLocal<MarkTable> PerFlow = new(() => new MarkTable());

    /// <summary>Forgets every mark (a new app).</summary>
    public static void ResetMarks()
    {
        Marks.Clear();
        marksVersion++;
    }

    /// <summary>
    /// Notes that <paramref name="list"/> of <paramref name="screen"/> shows a reply kept since <paramref name="storedUtc"/>,
    /// or, with null, a fresh reply (or nothing kept). Main thread.
    /// </summary>
    public static void Mark(Component screen, string list, DateTime? storedUtc)
    {
        var name = ScreenTable.Of(screen)?.Name ?? screen.GetType().Name;
        if (!Marks.TryGetValue(name, out var lists))
        {
            if (storedUtc == null) return;
            Marks[name] = lists = new Dictionary<string, DateTime>(StringComparer.Ordinal);
        }
        if (storedUtc is { } at) lists[list] = at;
        else if (!lists.Remove(list)) return;
        marksVersion++;
    }

    /// <summary>When the oldest kept list the screen <paramref name="screenName"/> shows was received (UTC); null when it shows none.</summary>
    public static DateTime? StoredSince(string screenName) =>
        Marks.TryGetValue(screenName, out var lists) && lists.Count > 0 ? lists.Values.Min() : null;

    /// <summary>The line's text for the current state of <paramref name="screenName"/>; empty: the line is hidden.</summary>
    public static string TextFor(string screenName, bool offline)
    {
        var since = StoredSince(screenName);
        var from = since is { } at ? string.Format(CultureInfo.InvariantCulture, Language.Find("CONNECTION_FROM"), TimeOfData(at)) : "";
        if (!offline) return from;
        var none = Language.Find("CONNECTION_NONE");
        return from.Length == 0 ? none : none + " · " + from;
    }

    /// <summary>A time of data in the user's zone: the time of day for today's, else the date and time ("2027.03.09 18:40").</summary>
    public static string TimeOfData(DateTime utc)
    {
        var local = TimeZoneInfo.ConvertTimeFromUtc(DateTime.SpecifyKind(utc, DateTimeKind.Utc), AppClock.Zone);
        var time = local.ToString("HH:mm", CultureInfo.InvariantCulture);
        return local.Date == AppClock.LocalNow.Date ? time : local.ToString("yyyy.MM.dd", CultureInfo.InvariantCulture) + " " + time;
    }

    /// <summary>The line's canvas, over every screen.</summary>
    public static Element Build(UiKit ui)
    {
        var canvas = ui.Canvas(CanvasName, Layer);
        var component = canvas.AddComponent<ConnectionLine>();
        var line = ui.Node(LineName, canvas, BottomCenter, BottomCenter, BottomCenter, V(0, Bottom), V(300, Height));
        ui.Fill(line, Card, Height / 2, 6);
        component.text = ui.LabelAt("Text", line, "", 12, FontStyle.Regular, Muted, TextAnchor.MiddleCenter, Center, Center, Vector2.Zero, V(280, Height));
        var retry = ui.TextButton("Retry Button", line, Language.FindIn("CONNECTION_RETRY", "hu"), Accent, Card, MiddleRight, MiddleRight, V(-4, 0), V(64, Height - 8),
            component.RetryButton, radius: (Height - 8) / 2, fontSize: 11);
        component.retry = retry;
        component.line = line;
        // Its texts are set in the user's language each time they change.
        line.AddComponent<FixedLanguage>();
        line.SetActive(false);
        // The doorman's app says what the door needs in its own messages; the probes still run.
        component.silent = Platform.AppPlatform.Settings.Doorman;
        return canvas;
    }

    /// <summary>Probes the servers at once and, should they answer, loads the screens again.</summary>
    public void RetryButton()
    {
        ConnectionState.Current.RetryNow();
        PlatformLog.Info("connection: retry");
    }

    protected override void Update()
    {
        var connection = ConnectionState.Current;
        if (connection.ProbeDue() is { } address) StartTask(Probe(connection, address));
        // A window that waits while nothing changes is woken for the next probe.
        if (connection.NextProbeIn() is { } wait) FrameRequests.In((float)wait.TotalSeconds + 0.01f);
        if (connection.Restorations != seenRestorations)
        {
            seenRestorations = connection.Restorations;
            ReloadScreens();
        }
    }

    // After the frame's tasks: a list shown from the store by a reply's handler has its line in the same frame.
    protected override void LateUpdate()
    {
        bool offline = ConnectionState.Current.Offline;
        bool hidden = silent || DoormanShown();
        var state = (offline, hidden, marksVersion, Utils.currentMenu, Utils.GetLanguage(), AppClock.LocalNow.Date);
        if (state == shownFor) return;
        shownFor = state;
        Show(TextFor(Utils.currentMenu, offline), offline, hidden);
    }

    /// <summary>What the line was last worked out for: the state, whether it is hidden, the marks, the screen in front, the language and the day.</summary>
    private (bool, bool, int, string, string, DateTime) shownFor;

    /// <summary>
    /// Whether one of the doorman's screens is shown (they switch among themselves outside navigation, so the screen
    /// named in navigation is the one beneath them): they say what the door needs in their own messages.
    /// </summary>
    private static bool DoormanShown()
    {
        doormanEntries ??= ScreenTable.All.Where(e => e.Kind == ScreenKind.Switching).ToArray();
        foreach (var entry in doormanEntries)
            if (entry.FindController() is { Element.ActiveSelf: true }) return true;
        return false;
    }

    /// <summary>The screen table's switching screens (the doorman's), looked at in every frame.</summary>
    private static ScreenEntry[]? doormanEntries;

    private static System.Collections.IEnumerator Probe(ConnectionState connection, string address)
    {
        var answer = Utils.Probe(address, Utils.Limits);
        yield return answer;
        connection.ProbeEnded(address, answer.IsCompletedSuccessfully && answer.Result);
    }

    /// <summary>Has the screen in front, and every screen that shows kept lists, load again.</summary>
    private static void ReloadScreens()
    {
        foreach (var entry in ScreenTable.All)
        {
            if (entry.FindController() is not IReloads screen) continue;
            if (entry.Name == Utils.currentMenu || StoredSince(entry.Name) != null) screen.Reload();
        }
    }

    private void Show(string value, bool offline, bool hidden)
    {
        line.SetActive(value.Length > 0 && !hidden);
        if (value.Length == 0 || hidden) return;
        text.Value = value;
        retry.Element.SetActive(offline);
        if (retry.Element.Transform.GetChild(0)?.Element.GetComponent<Text>() is { } caption) caption.Value = Language.Find("CONNECTION_RETRY");
        // The line fits its text; the retry button sits at its right end.
        float width = MathF.Min(355, MathF.Ceiling(text.PreferredWidth) + (offline ? 96 : 32));
        line.RectTransform!.SetSize(width, Height);
        var label = text.Element.RectTransform!;
        label.SetSize(width - (offline ? 84 : 20), Height);
        label.AnchoredPosition = new Vector2(offline ? -34 : 0, 0);
    }
}
