using Campus.App.Data;
using Campus.App.Design;
using Campus.Engine;
using static Campus.App.Design.UiKit;

namespace Campus.App.Screens.Push;

/// <summary>
/// The list of kept push messages, dropped down from the dashboard's bell over whatever is shown: the newest first,
/// a page of <see cref="RowsPerPage"/> at a time, each row opening what its banner opened. Opening the list counts
/// every message as seen; a message not yet seen keeps its dot until the list closes. A row still named only by its
/// kind (its message came while the servers did not answer) asks for its item's title again, once a run.
/// </summary>
public sealed class PushMessageList : Component
{
    public const string ListName = "Message List";
    public const int RowsPerPage = 7;
    /// <summary>About two lines of a row's title.</summary>
    public const int RowTitleChars = 64;
    private const float RowHeight = 68, PanelWidth = 345, Top = 96;

    public Element list = null!, panel = null!;
    public Text heading = null!, pageText = null!, empty = null!;
    public Button older = null!, newer = null!;
    public readonly List<Row> rows = new();
    /// <summary>Opens what a message names (the push controller's routing).</summary>
    public Func<string, string, bool>? open;
    /// <summary>Asks the servers for the title of a message's item (one that came while they did not answer).</summary>
    public Action<PushInboxEntry>? nameLater;
    private int page;
    private HashSet<PushInboxEntry> unseen = new();
    /// <summary>Messages whose title was asked for again in this run.</summary>
    private readonly HashSet<PushInboxEntry> asked = new();

    public sealed record Row(Element Element, Button Button, Image Icon, Text Title, Text Detail, Element Dot);

    public bool Visible => list.ActiveSelf;
    public int CurrentPage => page;

    /// <summary>Builds the list, hidden, on the push canvas.</summary>
    public static PushMessageList Build(UiKit ui, Element canvas)
    {
        var c = canvas.AddComponent<PushMessageList>();
        var list = c.list = ui.Stretch(ListName, canvas);
        var shade = ui.Stretch("Shade", list);
        ui.Fill(shade, new Color(0.05f, 0.08f, 0.16f, 0.35f));
        shade.AddComponent<Button>().AddListener(c.Close);
        var panel = c.panel = ui.Node("Panel", list, TopCenter, TopCenter, TopCenter, V(0, -Top), V(PanelWidth, 66 + RowsPerPage * RowHeight));
        ui.Fill(panel, UiKit.Card, 20, 12);
        // A click on the panel itself stays in the panel.
        panel.AddComponent<Button>();
        c.heading = ui.LabelAt("Title", panel, Language.Find("PUSH_MESSAGES"), 18, FontStyle.Bold, Ink, TextAnchor.MiddleLeft, TopLeft, TopLeft, V(20, -12), V(150, 36));
        ui.IconButton("Close Button", panel, Icons.Close, Ink, TopRight, TopRight, V(-10, -10), 40, c.Close);
        c.empty = ui.LabelAt("Empty", panel, Language.Find("PUSH_NO_MESSAGES"), 14, FontStyle.Regular, Muted, TextAnchor.MiddleCenter,
            TopCenter, TopCenter, V(0, -90), V(PanelWidth - 40, 40));
        for (int i = 0; i < RowsPerPage; i++)
        {
            var row = ui.Node("Row " + i, panel, TopLeft, TopLeft, TopLeft, V(10, -56 - i * RowHeight), V(PanelWidth - 20, RowHeight - 4));
            ui.Fill(row, Page, 12);
            var badge = ui.Node("Icon", row, MiddleLeft, MiddleLeft, MiddleLeft, V(10, 0), V(34, 34));
            ui.Fill(badge, Accent, 17).Circle = true;
            var glyph = ui.Node("Glyph", badge, Center, Center, Center, System.Numerics.Vector2.Zero, V(20, 20));
            var icon = ui.Fill(glyph, UiKit.Card);
            icon.RaycastTarget = false;
            var title = ui.LabelAt("Title", row, "", 13, FontStyle.SemiBold, Ink, TextAnchor.UpperLeft, TopLeft, TopLeft, V(54, -5), V(240, 36));
            var detail = ui.LabelAt("Detail", row, "", 11, FontStyle.Regular, Muted, TextAnchor.LowerLeft, BottomLeft, BottomLeft, V(54, 4), V(240, 16));
            var dot = ui.Node("Unread", row, MiddleRight, MiddleRight, MiddleRight, V(-12, 0), V(8, 8));
            ui.Fill(dot, Accent, 4).Circle = true;
            var index = i;
            var button = row.AddComponent<Button>();
            button.AddListener(() => c.Click(index));
            c.rows.Add(new Row(row, button, icon, title, detail, dot));
        }
        // The pages in the title row.
        c.older = ui.IconButton("Older Button", panel, Icons.Chevron, Ink, TopRight, TopRight, V(-54, -15), 30, () => c.Turn(1));
        c.pageText = ui.LabelAt("Pages", panel, "", 12, FontStyle.Regular, Muted, TextAnchor.MiddleCenter, TopRight, TopRight, V(-86, -17), V(72, 26));
        c.newer = ui.IconButton("Newer Button", panel, Icons.Back, Ink, TopRight, TopRight, V(-160, -15), 30, () => c.Turn(-1));
        list.SetActive(false);
        return c;
    }

    /// <summary>The list on the push canvas, wherever it is called from (the dashboard's bell).</summary>
    public static PushMessageList? Find() => ScreenTable.Get<PushMessageList>();

    public void Open()
    {
        page = 0;
        heading.Value = Language.Find("PUSH_MESSAGES");
        empty.Value = Language.Find("PUSH_NO_MESSAGES");
        unseen = PushInbox.Entries.Where(e => !e.read).ToHashSet();
        list.SetActive(true);
        Fill();
        PushInbox.MarkAllRead();
    }

    public void Close()
    {
        list.SetActive(false);
        unseen.Clear();
    }

    public void Turn(int by)
    {
        int pages = Math.Max(1, (PushInbox.Entries.Count + RowsPerPage - 1) / RowsPerPage);
        page = Math.Clamp(page + by, 0, pages - 1);
        Fill();
    }

    /// <summary>Opens the message of a row; the list closes first.</summary>
    public void Click(int row)
    {
        var entries = PushInbox.Entries;
        int index = page * RowsPerPage + row;
        if (index >= entries.Count) return;
        var entry = entries[index];
        Close();
        PushInbox.MarkRead(entry);
        open?.Invoke(entry.command, entry.param);
    }

    protected override void Start() => PushInbox.Changed += Refill;

    protected override void OnDestroy() => PushInbox.Changed -= Refill;

    private void Refill()
    {
        if (list.ActiveSelf) Fill();
    }

    private void Fill()
    {
        var entries = PushInbox.Entries;
        int pages = Math.Max(1, (entries.Count + RowsPerPage - 1) / RowsPerPage);
        page = Math.Clamp(page, 0, pages - 1);
        for (int i = 0; i < rows.Count; i++)
        {
            int index = page * RowsPerPage + i;
            var row = rows[i];
            row.Element.SetActive(index < entries.Count);
            if (index >= entries.Count) continue;
            var e = entries[index];
            row.Title.Value = PushBanner.Shorten(e.title, RowTitleChars);
            row.Detail.Value = PushBanner.TitleFor(e.command, e.param) + " · " + e.received;
            row.Icon.Sprite = PushBanner.IconFor(e.command, e.param);
            row.Dot.SetActive(unseen.Contains(e));
            if (!asked.Contains(e) && e.title == PushBanner.TitleFor(e.command, e.param) && FirebaseController.TitleRequest(e.command, e.param) != null)
            {
                asked.Add(e);
                nameLater?.Invoke(e);
            }
        }
        empty.Element.SetActive(entries.Count == 0);
        // The panel ends below its last row (a page's worth once there are more pages).
        int shown = pages > 1 ? RowsPerPage : Math.Max(1, entries.Count);
        panel.RectTransform!.SizeDelta = V(PanelWidth, 66 + shown * RowHeight);
        pageText.Value = entries.Count == 0 ? "" : $"{page * RowsPerPage + 1}–{Math.Min(entries.Count, (page + 1) * RowsPerPage)} / {entries.Count}";
        newer.Element.SetActive(page > 0);
        older.Element.SetActive(page < pages - 1);
    }
}

/// <summary>The dashboard header's bell: opens the message list and shows how many messages are unread.</summary>
public sealed class MessageBell : Component
{
    public const string ButtonName = "Messages Button";
    public Element badge = null!;
    public Text count = null!;

    public static MessageBell Build(UiKit ui, Element header, System.Numerics.Vector2 position)
    {
        var button = ui.IconButton(ButtonName, header, Icons.Bell, Navy, BottomRight, BottomRight, position, 40, () => PushMessageList.Find()?.Open(), UiKit.Page);
        var bell = button.Element.AddComponent<MessageBell>();
        bell.badge = ui.Node("Unread Badge", button.Element, TopRight, TopRight, Center, V(-4, -4), V(18, 18));
        ui.Fill(bell.badge, Accent, 9).Circle = true;
        bell.count = ui.LabelAt("Count", bell.badge, "", 10, FontStyle.Bold, UiKit.Card, TextAnchor.MiddleCenter, Center, Center, System.Numerics.Vector2.Zero, V(18, 18));
        bell.Show();
        return bell;
    }

    protected override void Start()
    {
        PushInbox.Changed += Show;
        Show();
    }

    protected override void OnDestroy() => PushInbox.Changed -= Show;

    private void Show()
    {
        var unread = PushInbox.Unread;
        badge.SetActive(unread > 0);
        count.Value = unread > 9 ? "9+" : unread.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
