using System.Collections;
using System.Globalization;
using System.Numerics;
using Campus.App.Platform;
using Campus.Engine;
using GameUtils;

namespace Campus.App;

/// <summary>
/// The dashboard, "Canvas Main Menu": four strips of cards loaded from the servers (news, events, well-being,
/// community), the poll card, the week timetable of the user's marked classes, the panels shown and ordered as
/// the user's dashboard settings say, and the header buttons. The article and event pages opened from the cards
/// are in the other part of this class.
/// </summary>
public partial class ControllerMainMenu : Component
{
    public const float CardSpacing = 325;
    public const float NewsPictureHeight = 381;
    public const float EventPictureHeight = 281;
    public const float ClassRowSpacing = 20;
    public const float DayCardHeight = 90;
    public const int MaxPollAnswers = 10;

    public const string NewsStrip = "News Side Scroll";
    public const string EventsStrip = "Events Side Scroll";
    public const string WellBeingStrip = "Well Being Side Scroll";
    public const string SocialStrip = "Social Side Scroll";
    public const string PageName = "Canvas Main Menu/Background";

    /// <summary>Every topic but 10, which is the well-being strip's.</summary>
    public const string EventsQuery = "/fetch-events?topicID[]=1&topicID[]=2&topicID[]=3&topicID[]=4&topicID[]=5&topicID[]=6&topicID[]=7&topicID[]=8&topicID[]=9&topicID[]=11";
    public const string WellBeingQuery = "/fetch-events?topicID[]=10";

    private static readonly string[] LanguageCodes = { "hu", "en", "de" };
    private static readonly string[] LogoNames = { "Logo Button Hu", "Logo Button En", "Logo Button De" };

    // The item templates, set in the screen design.
    public Element? newsItemTemplate;
    public Element? eventsItemTemplate;
    public Element? postItemTemplate;
    public Element? classItemTemplate;
    /// <summary>Runs the dashboard's requests and downloads on an element that is never hidden.</summary>
    public Component? taskRunner;

    /// <summary>A moment of the week the timetable shows; the smallest date until the first refresh.</summary>
    public DateTime classesDate = DateTime.MinValue;
    /// <summary>A poll is open for this user.</summary>
    public bool hasPoll;
    /// <summary>The backend's record of the event whose page is open.</summary>
    public ServerOwnEventsItem? ownEvent;

    protected override void Start() => RefreshDashboard();

    private Component Runner => taskRunner is { Element.IsDestroyed: false } r ? r : this;

    private void Get(string uri, GetRequestCallback handler) =>
        Runner.StartTask(Utils.GetRequest(uri, Utils.GetLanguage(), handler));

    private static string Backend(string command) => Settings.BackendBase + "/server/backend.php?command=" + command;

    private static ScrollPanelVertical? Page => Utils.FindGo(PageName)?.GetComponent<ScrollPanelVertical>();

    private static void ArrangePage() => Page?.Arrange(true);

    /// <summary>Called each time the dashboard becomes the current screen; sends no requests.</summary>
    public void Activate()
    {
        var language = Utils.GetLanguage();
        for (int i = 0; i < LanguageCodes.Length; i++) Utils.FindGo(LogoNames[i])?.SetActive(language == LanguageCodes[i]);
        Element.SetActive(true);
        UpdateMyClasses();
        UpdateDashboardItems();
    }

    /// <summary>Sends the five dashboard requests (they run side by side) and shows the current week again.</summary>
    public void RefreshDashboard()
    {
        classesDate = Utils.LocalClock();
        var api = Settings.ContentApiBase;
        Get(api + "/fetch-news", NewsReceived);
        Get(api + EventsQuery, EventsReceived);
        Get(api + WellBeingQuery, WellBeingReceived);
        Get(Backend("getPosts&order=hot"), PostsReceived);
        hasPoll = false;
        Utils.FindGo("Poll Item")?.SetActive(false);
        Get(Backend("getPoll&userId=" + UserId), PollReceived);
        UpdateMyClasses();
    }

    private static string UserId => (UserProfile.profile.user?.id ?? 0).ToString(CultureInfo.InvariantCulture);

    /// <summary>Shows the panels the user switched on, in the user's order, and hides the others.</summary>
    public void UpdateDashboardItems()
    {
        var page = Page;
        if (page == null) return;
        var list = new string[page.GetMovedItems().Length];
        Array.Fill(list, "");
        int next = 0;
        foreach (var state in UserProfile.profile.dashboardState ?? Array.Empty<UserProfile.DashboardState>())
        {
            var names = UserProfile.GetDashboardItems(state.id);
            if (names == null) continue;
            foreach (var name in names)
            {
                var element = Utils.FindGo(name);
                element?.SetActive(state.state);
                if (name == "Poll Item" && !hasPoll) element?.SetActive(false);
                if (state.state && next < list.Length) list[next++] = name;
            }
        }
        page.SetMovedItems(list);
        // At once, so the panels do not show a frame at their old places; and again once new sizes are known.
        page.DoArrange(true);
        page.Arrange(true);
    }

    public void ProfileButton() => Utils.ActivateMenu("Canvas Profile", "", false, "");

    /// <summary>Closes an open article or event page; with none open nothing visible changes, and the app is never left.</summary>
    public void BackButton()
    {
        AppPlatform.WebView.Hide();
        AppPlatform.WebView.Load("about:blank");
        Utils.FindGo("Header Menu")?.SetActive(true);
        Utils.FindGo("Header Menu Sub")?.SetActive(false);
    }

    // ---------------------------------------------------------------- strips

    internal void NewsReceived(string reply) =>
        FillStrip<ServerNews, ServerNewsItem>(reply, NewsStrip, r => r._embedded?.items, CreateNewsItem);

    internal void EventsReceived(string reply) =>
        FillStrip<ServerEvents, ServerEventsItem>(reply, EventsStrip, r => r._embedded?.items, CreateEventsItem);

    internal void WellBeingReceived(string reply) =>
        FillStrip<ServerEvents, ServerEventsItem>(reply, WellBeingStrip, r => r._embedded?.items, CreateEventsItem);

    internal void PostsReceived(string reply) =>
        FillStrip<ServerPostList, ServerPostItem>(reply, SocialStrip, r => r.items, CreatePostItem);

    /// <summary>
    /// Replaces a strip's cards with one card per entry of the reply, and sets its bounds from its first card to its
    /// last. A reply that is not the strip's record (no list in it, an error page, an empty body) changes nothing.
    /// The scroll offset stays; the strip's next frame clamps it into the new bounds.
    /// </summary>
    private void FillStrip<TRecord, TItem>(string reply, string stripName, Func<TRecord, TItem?[]?> list, Func<int, TItem, string, Element?> create)
        where TRecord : class where TItem : class
    {
        if (!Records.TryRead<TRecord>(reply, out var record, out var failure) || list(record) is not { } entries)
        {
            Utils.Log(stripName + ": reply kept out: " + (failure.Length > 0 ? failure : "no list of items"));
            return;
        }
        var strip = Utils.FindGo(stripName);
        if (strip == null) return;
        var items = entries.Where(e => e != null).Select(e => e!).ToArray();
        strip.GetComponent<ScrollPanel>()?.SetBounds((1 - items.Length) * CardSpacing, 0);
        Utils.DestroyChildren(strip);
        for (int k = 0; k < items.Length; k++) create(k, items[k], stripName);
    }

    /// <summary>A copy of a card template under the named parent, 325 × index along it.</summary>
    private Element? PlaceCard(Element? template, int index, string parentName)
    {
        var parent = Utils.FindGo(parentName);
        if (template == null || parent == null) return null;
        var card = Element.Scene.Instantiate(template, parent);
        card.Transform.LocalRotation = Quaternion.Identity;
        card.Transform.LocalPosition = new Vector3(CardSpacing * index, 0, 0);
        return card;
    }

    public Element? CreateNewsItem(int index, ServerNewsItem article, string parentName)
    {
        var card = PlaceCard(newsItemTemplate, index, parentName);
        if (card == null) return null;
        SetText(card, "Title", Utils.DecodeHtmlChars(article.title));
        SetText(card, "Continue Button", Utils.NiceDate(article.newsDate));
        int id = article.ID;
        OnClick(card, "Continue Button", () => OpenNewsItem(id));
        DownloadPicture(article.img, card, NewsPictureHeight);
        return card;
    }

    public Element? CreateEventsItem(int index, ServerEventsItem article, string parentName)
    {
        var card = PlaceCard(eventsItemTemplate, index, parentName);
        if (card == null) return null;
        SetText(card, "Title", Utils.DecodeHtmlChars(article.title));
        SetText(card, "Event Info", article.place + "\n" + Utils.NiceDate(article.eventDate) + "   " + article.startTime + " - " + article.endTime);
        ShowDateBadge(card, article.eventDate);
        int id = article.ID;
        OnClick(card, "Continue Button", () => OpenEventsItem(id));
        DownloadPicture(article.img, card, EventPictureHeight);
        return card;
    }

    public Element? CreatePostItem(int index, ServerPostItem post, string parentName)
    {
        var card = PlaceCard(postItemTemplate, index, parentName);
        if (card == null) return null;
        SetText(card, "Title", Utils.DecodeHtmlChars(post.name));
        SetText(card, "Icon Bar/Like Count", post.likeCount.ToString(CultureInfo.InvariantCulture));
        SetText(card, "Icon Bar/Dislike Count", post.dislikeCount.ToString(CultureInfo.InvariantCulture));
        SetText(card, "Icon Bar/Comment Count", post.commentCount.ToString(CultureInfo.InvariantCulture));
        int id = post.id;
        OnClick(card, "Continue Button", () => OpenPostItem(id));
        // A post without pictures keeps the template's picture.
        if (post.gallery is { Length: > 0 } gallery && gallery[0] != null) DownloadPicture(gallery[0].imageUrl, card, EventPictureHeight);
        return card;
    }

    /// <summary>The day and short month of the event on the card's corner badge; hidden for a date that cannot be read.</summary>
    private static void ShowDateBadge(Element card, string? eventDate)
    {
        var badge = card.Transform.Find("Date Badge")?.Element;
        if (badge == null) return;
        bool known = Utils.TryReadDate(eventDate, out var date);
        badge.SetActive(known);
        if (!known) return;
        SetText(card, "Date Badge/Day", date.Day.ToString(CultureInfo.InvariantCulture));
        SetText(card, "Date Badge/Month", Language.Find("SHORT_MONTH" + date.Month.ToString(CultureInfo.InvariantCulture)).ToUpperInvariant());
    }

    /// <summary>Downloads a card's picture into "Mask/Image"; once shown, the image keeps the picture's aspect at the given height.</summary>
    private void DownloadPicture(string? url, Element card, float height)
    {
        if (string.IsNullOrEmpty(url) || card.Transform.Find("Mask/Image")?.Element.GetComponent<RawImage>() is not { } image) return;
        Runner.StartTask(Utils.DownloadImage(url, image, (picture, shown) =>
        {
            if (picture.Height <= 0) return;
            shown.RectTransform.SetSize(picture.Width * height / picture.Height, height);
        }));
    }

    private static void SetText(Element root, string path, string? value)
    {
        if (root.Transform.Find(path)?.Element.GetComponent<Text>() is { } text) text.Value = value ?? "";
    }

    private static void OnClick(Element root, string path, Action action)
    {
        if (root.Transform.Find(path)?.Element.GetComponent<Button>() is not { } button) return;
        button.RemoveAllListeners();
        button.AddListener(action);
    }

    // ---------------------------------------------------------------- poll

    /// <summary>The getPoll reply: the open poll's card, or the card hidden for the error words and anything that is no poll.</summary>
    internal void PollReceived(string reply)
    {
        var item = Utils.FindGo("Poll Item");
        if (reply == "error_no_poll" || reply == "error_already_voted"
            || !Records.TryRead<ServerPoll>(reply, out var poll) || poll.answers == null)
        {
            item?.SetActive(false);
            ArrangePage();
            return;
        }
        hasPoll = true;
        if (item == null) return;
        if (UserProfile.GetDashboardPanelState(1)) item.SetActive(true);
        SetText(item, "Poll Title", poll.name);
        SetText(item, "Poll Description", poll.description);
        FitDescription(item);
        for (int answer = 0; answer < MaxPollAnswers; answer++) UpdatePollAnswer(poll, answer);
        int n = AnswerCount(poll);
        SizePollItem(n);
        Runner.StartTask(UpdatePollItemHeight(n));
    }

    /// <summary>At most ten answers have buttons; the ones after the tenth are not offered.</summary>
    private static int AnswerCount(ServerPoll poll) => Math.Min(poll.answers?.Length ?? 0, MaxPollAnswers);

    /// <summary>Sets up answer button <paramref name="answer"/> + 1; answers go on the buttons in reverse, the first on button n.</summary>
    public void UpdatePollAnswer(ServerPoll poll, int answer)
    {
        int n = AnswerCount(poll);
        Utils.FindGo("Poll Item/Poll Answer" + (answer + 1))?.SetActive(answer < n);
        if (answer >= n) return;
        var button = Utils.FindGo("Poll Item/Poll Answer" + (n - answer));
        if (button == null) return;
        SetText(button, "Text", poll.answers![answer]?.label);
        int pollId = poll.id, index = answer;
        if (button.GetComponent<Button>() is { } b)
        {
            b.RemoveAllListeners();
            b.AddListener(() => SubmitPollVote(pollId, index));
        }
    }

    /// <summary>Sizes the card one frame later, when its texts are laid out, and arranges the page.</summary>
    public IEnumerator UpdatePollItemHeight(int answersCount)
    {
        yield return null;
        SizePollItem(answersCount);
        ArrangePage();
    }

    private static void SizePollItem(int answersCount)
    {
        var item = Utils.FindGo("Poll Item");
        if (item?.RectTransform is not { } rt) return;
        FitDescription(item);
        float description = item.Transform.Find("Poll Description")?.Element.RectTransform?.Height ?? 0;
        rt.SetSize(rt.Width, description + 60 + 22 + 20 + 54 * answersCount);
    }

    /// <summary>The description's height follows its text.</summary>
    private static void FitDescription(Element item)
    {
        var desc = item.Transform.Find("Poll Description")?.Element;
        if (desc?.GetComponent<Text>() is not { } text || desc.RectTransform is not { } rt) return;
        rt.SetSize(rt.Width, text.Value.Length == 0 ? 0 : MathF.Ceiling(text.PreferredHeight));
    }

    public void SubmitPollVote(int pollId, int answer)
    {
        if (Page?.IsMoving() == true) return;
        if (!UserProfile.profile.logged)
        {
            Utils.ActivateMenu("Canvas Profile", Utils.currentMenu, false, "");
            return;
        }
        PlatformLog.Info("POLLVOTE " + pollId + " " + answer);
        Utils.ModalDialog("OKCANCEL", Language.Find("POLL_VOTE_CONFIRM"), result =>
        {
            if (result != "OK") return;
            var user = UserProfile.profile.user;
            Get(Backend("pollVote&userId=" + UserId + "&studentId=" + Utils.UrlEncode(user?.studentId)
                + "&pollId=" + pollId.ToString(CultureInfo.InvariantCulture) + "&answer=" + answer.ToString(CultureInfo.InvariantCulture)),
                _ => Utils.ModalDialog("OK", Language.Find("POLL_VOTE_OK"), _ =>
                {
                    hasPoll = false;
                    Utils.FindGo("Poll Item")?.SetActive(false);
                    ArrangePage();
                }));
        });
    }

    // ---------------------------------------------------------------- week timetable

    /// <summary>The midnight that starts the week of <paramref name="dt"/>, weeks starting on <paramref name="startOfWeek"/>.</summary>
    public DateTime StartOfWeek(DateTime dt, DayOfWeek startOfWeek)
    {
        int back = ((int)dt.DayOfWeek - (int)startOfWeek + 7) % 7;
        return dt.Date.AddDays(-back);
    }

    public void NextWeek() => StepWeek(7);
    public void PreviousWeek() => StepWeek(-7);

    private void StepWeek(int days)
    {
        if (classesDate == DateTime.MinValue) return;
        // The calendar's ends are the only limit.
        if (days < 0 ? classesDate < DateTime.MinValue.AddDays(-days + 7) : classesDate > DateTime.MaxValue.AddDays(-days - 7)) return;
        classesDate = classesDate.AddDays(days);
        UpdateMyClasses();
    }

    /// <summary>Rebuilds the seven day cards for the week of <see cref="classesDate"/>.</summary>
    public void UpdateMyClasses()
    {
        if (classesDate == DateTime.MinValue) return;
        var d0 = StartOfWeek(classesDate, DayOfWeek.Monday);
        var now = Utils.LocalClock();
        var semester = Utils.GetSemester(now);
        int week = Utils.GetSemesterWeek(classesDate);
        var weekText = Utils.FindGo("My Classes Title/Week")?.GetComponent<Text>();
        if (weekText != null) weekText.Value = week == 0 ? "" : week.ToString(CultureInfo.InvariantCulture) + "/14";
        var classes = SortClasses();

        for (int i = 0; i < 7; i++)
        {
            var day = d0.AddDays(i);
            var date = day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
            var card = Utils.FindGo("My Class Day" + (i + 1));
            var face = card?.Transform.Find("Background")?.Element;
            if (card == null || face == null) continue;
            SetText(face, "Title Text", Language.Find("DAY" + (i + 1)).ToUpperInvariant());
            SetText(face, "Date Text", Utils.NiceDate(date));
            face.Transform.Find("Date Today")?.Element.SetActive(day == now.Date);
            OnClick(card, "Background", MyClassesButton);

            var rows = face.Transform.Find("My Class Items")?.Element;
            int n = 0;
            if (rows != null)
            {
                Utils.DestroyChildren(rows);
                foreach (var c in classes)
                {
                    if (c.dates == null || !c.dates.Contains(date, StringComparison.Ordinal) || classItemTemplate == null) continue;
                    var row = Element.Scene.Instantiate(classItemTemplate, rows);
                    row.Transform.LocalRotation = Quaternion.Identity;
                    row.Transform.LocalPosition = new Vector3(0, -ClassRowSpacing * n, 0);
                    SetText(row, "Name Clip/Class Name", c.className);
                    SetText(row, "Class Time", c.start + "-" + c.end);
                    n++;
                }
            }
            SetText(face, "Message Text", semester.Length == 0 ? Language.Find("MAIN_MENU_NO_TIMETABLE")
                : n > 0 ? "" : Language.Find("MAIN_MENU_NO_CLASSES_TODAY"));
            if (card.RectTransform is { } rt) rt.SetSize(rt.Width, MathF.Max(DayCardHeight, (n - 1) * ClassRowSpacing + DayCardHeight));
        }
        ArrangePage();
    }

    /// <summary>
    /// Sorts the profile's class list in place by start time (as texts): the marked classes first, in ascending
    /// order (equal times keep their order), the empty slots after them. Returns the marked classes.
    /// </summary>
    private static List<ServerClassItem> SortClasses()
    {
        var slots = UserProfile.profile.classes;
        if (slots == null) return new List<ServerClassItem>();
        var marked = slots.Where(c => c != null).Select(c => c!).OrderBy(c => c.start ?? "", StringComparer.Ordinal).ToList();
        for (int i = 0; i < slots.Length; i++) slots[i] = i < marked.Count ? marked[i] : null;
        return marked;
    }

    /// <summary>A day card opens the class search: the user's own classes when there are any.</summary>
    public void MyClassesButton()
    {
        if (Page?.IsMoving() == true) return;
        Utils.ActivateMenu("Canvas Class Search", UserProfile.CountClasses() > 0 ? "my" : "all", false, "");
    }
}

/// <summary>Owns the dashboard's requests and downloads; its element is never hidden.</summary>
public sealed class DashboardTasks : Component
{
}
