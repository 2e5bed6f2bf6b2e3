using System.Collections;
using System.Globalization;
using System.Numerics;
using Campus.App.Data;
using Campus.App.Design;
using Campus.App.Net;
using Campus.App.Screens.Profile;
using Campus.App.Screens.Search;
using Campus.App.Widgets;
using Campus.Engine;

namespace Campus.App.Screens.Dashboard;

/// <summary>
/// The dashboard, "Canvas Main Menu": four strips of cards loaded from the servers (news, events, well-being,
/// community), the poll card, the week timetable of the user's marked classes, the panels shown and ordered as
/// the user's dashboard settings say, and the header buttons. The article and event pages opened from the cards
/// are in the other part of this class.
/// </summary>
public partial class ControllerMainMenu : Screen<DashboardParts>, IReloads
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
    /// <summary>The faculty's logo per language, in the order of the language codes "hu", "en", "de".</summary>
    public static readonly string[] LogoNames = { "Logo Button Hu", "Logo Button En", "Logo Button De" };

    /// <summary>Runs the dashboard's requests and downloads on an element that is never hidden.</summary>
    public TaskHost? taskRunner;

    /// <summary>A moment of the week the timetable shows; the smallest date until the first refresh.</summary>
    public DateTime classesDate = DateTime.MinValue;
    /// <summary>A poll is open for this user.</summary>
    public bool hasPoll;
    /// <summary>The backend's record of the event whose page is open.</summary>
    public ServerOwnEventsItem? ownEvent;

    protected override void Start() => RefreshDashboard();

    private Component Runner => TaskHost.Or(taskRunner, this);

    private void Get(string uri, GetRequestCallback handler) =>
        Runner.StartTask(Utils.GetRequest(uri, Utils.GetLanguage(), handler));

    /// <summary>A GET whose reply is read as <typeparamref name="T"/> off the main thread (the strips' long lists).</summary>
    private void Get<T>(string uri, Action<Reply<T>> handler) where T : class =>
        Runner.StartTask(Utils.GetRecord(uri, Utils.GetLanguage(), handler));

    /// <summary>
    /// A strip's list: the reply kept from an earlier run is shown at once (the connection line gives its time) and
    /// the fresh one replaces it when it is the strip's record.
    /// </summary>
    private void GetKept<T>(string uri, string list, ItemList strip, Func<T, object?> items, Action<Reply<T>> handler) where T : class
    {
        var language = Utils.GetLanguage();
        Runner.StartTask(Utils.GetKeptRecord<T>(uri, language, r => r.Record is { } record && items(record) != null, (reply, storedUtc) =>
        {
            ConnectionLine.Mark(this, list, storedUtc);
            // The strip shows this run's last good reply in this language, which is what the store keeps: its cards stay.
            if (storedUtc != null && strip.Items.Count > 0 && filledIn.GetValueOrDefault(list) == language) return;
            if (reply.Record != null) filledIn[list] = language;
            handler(reply);
        }));
    }

    /// <summary>The language each strip was last filled in.</summary>
    private readonly Dictionary<string, string> filledIn = new(StringComparer.Ordinal);

    /// <summary>Loads the dashboard's lists again (the servers answer again).</summary>
    public void Reload() => RefreshDashboard();

    private static string Backend(string command) => Settings.BackendBase + "/server/backend.php?command=" + command;

    private ScrollPanelVertical Page => parts.Page;

    private void ArrangePage() => Page.Arrange(true);

    /// <summary>Called each time the dashboard becomes the current screen; sends no requests.</summary>
    public void Activate()
    {
        var language = Utils.GetLanguage();
        for (int i = 0; i < LanguageCodes.Length; i++) parts.Logos[i].SetActive(language == LanguageCodes[i]);
        Element.SetActive(true);
        UpdateMyClasses();
        UpdateDashboardItems();
    }

    /// <summary>Sends the five dashboard requests (they run side by side) and shows the current week again.</summary>
    public void RefreshDashboard()
    {
        classesDate = AppClock.LocalNow;
        var api = Settings.ContentApiBase;
        GetKept<ServerNews>(api + "/fetch-news", "news", parts.News, r => r._embedded?.items, NewsReceived);
        GetKept<ServerEvents>(api + EventsQuery, "events", parts.Events, r => r._embedded?.items, EventsReceived);
        GetKept<ServerEvents>(api + WellBeingQuery, "wellbeing", parts.WellBeing, r => r._embedded?.items, WellBeingReceived);
        GetKept<ServerPostList>(Backend("getPosts&order=hot"), "posts", parts.Social, r => r.items, PostsReceived);
        hasPoll = false;
        parts.Poll.Item.SetActive(false);
        // The poll's words ("error_no_poll", "error_already_voted") are good replies too: a vote is not shown again.
        Runner.StartTask(Utils.GetKeptRecord<ServerPoll>(Backend("getPoll&userId=" + UserId), Utils.GetLanguage(),
            reply => reply.Body is "error_no_poll" or "error_already_voted" || reply.Record?.answers != null,
            (reply, storedUtc) =>
            {
                ConnectionLine.Mark(this, "poll", storedUtc);
                PollReceived(reply);
            }));
        UpdateMyClasses();
    }

    private static string UserId => (UserProfile.profile.user?.id ?? 0).ToString(CultureInfo.InvariantCulture);

    /// <summary>Shows the panels the user switched on, in the user's order, and hides the others.</summary>
    public void UpdateDashboardItems()
    {
        var page = Page;
        var list = new Element?[page.movedItems.Length];
        int next = 0;
        foreach (var state in UserProfile.profile.dashboardState ?? Array.Empty<UserProfile.DashboardState>())
        {
            var names = UserProfile.GetDashboardItems(state.id);
            if (names == null) continue;
            foreach (var name in names)
            {
                var element = parts.Panels.GetValueOrDefault(name);
                element?.SetActive(state.state);
                if (name == "Poll Item" && !hasPoll) element?.SetActive(false);
                if (state.state && next < list.Length) list[next++] = element;
            }
        }
        page.SetMovedItems(list);
        // At once, so the panels do not show a frame at their old places; and again once new sizes are known.
        page.DoArrange(true);
        page.Arrange(true);
    }

    public void ProfileButton() => ScreenTable.Open<ControllerProfile>();

    /// <summary>"Canvas Main Menu/Background/WebView Reference Panel": what the shared web view covers.</summary>
    internal Element? WebViewPanel => parts.WebViewPanel;

    /// <summary>Closes an open article or event page; with none open nothing visible changes, and the app is never left.</summary>
    public void BackButton()
    {
        // Replies for the page being closed fill nothing, and its event is no longer the one tickets go to.
        pages.Invalidate();
        ownEvent = null;
        WebPage.Close();
        parts.Header.SetActive(true);
        parts.SubHeader.SetActive(false);
    }

    // ---------------------------------------------------------------- strips

    internal void NewsReceived(string reply) => NewsReceived(Reply<ServerNews>.Read(reply));

    internal void NewsReceived(Reply<ServerNews> reply) => FillStrip(reply, parts.News, r => r._embedded?.items, FillNewsCard);

    internal void EventsReceived(string reply) => EventsReceived(Reply<ServerEvents>.Read(reply));

    internal void EventsReceived(Reply<ServerEvents> reply) => FillStrip(reply, parts.Events, r => r._embedded?.items, FillEventsCard);

    internal void WellBeingReceived(string reply) => WellBeingReceived(Reply<ServerEvents>.Read(reply));

    internal void WellBeingReceived(Reply<ServerEvents> reply) => FillStrip(reply, parts.WellBeing, r => r._embedded?.items, FillEventsCard);

    internal void PostsReceived(string reply) => PostsReceived(Reply<ServerPostList>.Read(reply));

    internal void PostsReceived(Reply<ServerPostList> reply) => FillStrip(reply, parts.Social, r => r.items, FillPostCard);

    /// <summary>
    /// Replaces a strip's cards with one card per entry of the reply, and sets its bounds from its first card to its
    /// last. A reply that is not the strip's record (no list in it, an error page, an empty body) changes nothing.
    /// The scroll offset stays; the strip's next frame clamps it into the new bounds.
    /// </summary>
    private static void FillStrip<TRecord, TItem, TCard>(Reply<TRecord> reply, ItemList<TCard>? strip, Func<TRecord, TItem?[]?> list,
        Action<TCard, TItem, int> fill) where TRecord : class where TItem : class where TCard : Component
    {
        strip?.RebuildFromReply(reply, list, fill,
            count => strip.Container.GetComponent<ScrollPanel>()?.SetBounds((1 - count) * CardSpacing, 0));
    }

    /// <summary>The place of card <paramref name="index"/> along its strip.</summary>
    public static Vector3 CardPlace(int index) => new(CardSpacing * index, 0, 0);

    private void FillNewsCard(NewsCard card, ServerNewsItem article, int index)
    {
        Cards.SetText(card.Title, Utils.DecodeHtmlChars(article.title));
        Cards.SetText(card.Date, Utils.NiceDate(article.newsDate));
        int id = article.ID;
        Cards.OnClick(card.Open, () => OpenNewsItem(id));
        Cards.ShowPicture(Runner, article.img, card.Picture, NewsPictureHeight);
    }

    private void FillEventsCard(EventCard card, ServerEventsItem article, int index)
    {
        Cards.SetText(card.Title, Utils.DecodeHtmlChars(article.title));
        Cards.SetText(card.Info, article.place + "\n" + Utils.NiceDate(article.eventDate) + "   " + article.startTime + " - " + article.endTime);
        ShowDateBadge(card, article.eventDate);
        int id = article.ID;
        Cards.OnClick(card.Open, () => OpenEventsItem(id));
        Cards.ShowPicture(Runner, article.img, card.Picture, EventPictureHeight);
    }

    private void FillPostCard(PostStripCard card, ServerPostItem post, int index)
    {
        Cards.SetText(card.Title, Utils.DecodeHtmlChars(post.name));
        Cards.SetText(card.Likes, post.likeCount.ToString(CultureInfo.InvariantCulture));
        Cards.SetText(card.Dislikes, post.dislikeCount.ToString(CultureInfo.InvariantCulture));
        Cards.SetText(card.Comments, post.commentCount.ToString(CultureInfo.InvariantCulture));
        int id = post.id;
        Cards.OnClick(card.Open, () => OpenPostItem(id));
        // A post without pictures keeps the template's picture.
        if (post.gallery is { Length: > 0 } gallery && gallery[0] != null) Cards.ShowPicture(Runner, gallery[0].imageUrl, card.Picture, EventPictureHeight);
    }

    /// <summary>The day and short month of the event on the card's corner badge; hidden for a date that cannot be read.</summary>
    private static void ShowDateBadge(EventCard card, string? eventDate)
    {
        bool known = Utils.TryReadDate(eventDate, out var date);
        card.Badge.SetActive(known);
        if (!known) return;
        Cards.SetText(card.Day, date.Day.ToString(CultureInfo.InvariantCulture));
        Cards.SetText(card.Month, Language.Find("SHORT_MONTH" + date.Month.ToString(CultureInfo.InvariantCulture)).ToUpperInvariant());
    }

    // ---------------------------------------------------------------- poll

    internal void PollReceived(string reply) => PollReceived(Reply<ServerPoll>.Read(reply));

    /// <summary>The getPoll reply: the open poll's card, or the card hidden for the error words and anything that is no poll.</summary>
    internal void PollReceived(Reply<ServerPoll> reply)
    {
        var item = parts.Poll.Item;
        if (reply.Body is "error_no_poll" or "error_already_voted" || reply.Record is not { answers: not null } poll)
        {
            item?.SetActive(false);
            ArrangePage();
            return;
        }
        hasPoll = true;
        if (item == null) return;
        if (UserProfile.GetDashboardPanelState(1)) item.SetActive(true);
        parts.Poll.Title.Value = poll.name ?? "";
        parts.Poll.Description.Value = poll.description ?? "";
        FitDescription();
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
        if (answer < 0 || answer >= MaxPollAnswers) return;
        int n = AnswerCount(poll);
        parts.Poll.Answers[answer].Item.SetActive(answer < n);
        if (answer >= n) return;
        var button = parts.Poll.Answers[n - answer - 1];
        Cards.SetText(button.Label, poll.answers![answer]?.label);
        int pollId = poll.id, index = answer;
        Cards.OnClick(button.Button, () => SubmitPollVote(pollId, index));
    }

    /// <summary>Sizes the card one frame later, when its texts are laid out, and arranges the page.</summary>
    public IEnumerator UpdatePollItemHeight(int answersCount)
    {
        yield return null;
        SizePollItem(answersCount);
        ArrangePage();
    }

    private void SizePollItem(int answersCount)
    {
        if (parts.Poll.Item.RectTransform is not { } rt) return;
        FitDescription();
        float description = parts.Poll.Description.Element.RectTransform?.Height ?? 0;
        rt.SetSize(rt.Width, description + 60 + 22 + 20 + 54 * answersCount);
    }

    /// <summary>The description's height follows its text.</summary>
    private void FitDescription()
    {
        if (parts.Poll.Description is not { } text || text.Element.RectTransform is not { } rt) return;
        rt.SetSize(rt.Width, text.Value.Length == 0 ? 0 : MathF.Ceiling(text.PreferredHeight));
    }

    public void SubmitPollVote(int pollId, int answer)
    {
        if (Page.IsMoving() || TapSlop.Exceeded) return;
        if (!UserProfile.profile.logged)
        {
            ScreenTable.OpenProfileFrom(this);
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
                    parts.Poll.Item.SetActive(false);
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
        var now = AppClock.LocalNow;
        var semester = Utils.GetSemester(now);
        int week = Utils.GetSemesterWeek(classesDate);
        parts.Week.Value = week == 0 ? "" : week.ToString(CultureInfo.InvariantCulture) + "/14";
        var classes = SortClasses();

        for (int i = 0; i < 7; i++)
        {
            var day = d0.AddDays(i);
            var date = day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
            var card = parts.Days[i];
            Cards.SetText(card.Title, Language.Find("DAY" + (i + 1)).ToUpperInvariant());
            Cards.SetText(card.Date, Utils.NiceDate(date));
            card.Today.SetActive(day == now.Date);
            Cards.OnClick(card.Button, MyClassesButton);

            var rows = card.Rows.Rebuild(classes.Where(c => c.dates != null && c.dates.Contains(date, StringComparison.Ordinal)), (row, c, _) =>
            {
                Cards.SetText(row.ClassName, c.className);
                Cards.SetText(row.Hours, c.start + "-" + c.end);
            });
            int n = rows.Count;
            card.Message.Value = semester.Length == 0 ? Language.Find("MAIN_MENU_NO_TIMETABLE")
                : n > 0 ? "" : Language.Find("MAIN_MENU_NO_CLASSES_TODAY");
            if (card.Card.RectTransform is { } rt) rt.SetSize(rt.Width, MathF.Max(DayCardHeight, (n - 1) * ClassRowSpacing + DayCardHeight));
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
        if (Page.IsMoving() || TapSlop.Exceeded) return;
        ScreenTable.Open<ControllerClassSearch>(UserProfile.CountClasses() > 0 ? "my" : "all");
    }
}

/// <summary>A day card of the week timetable, "My Class Day1" … "My Class Day7".</summary>
/// <param name="Card">The card, sized to its rows.</param>
/// <param name="Title">"Background/Title Text": the day's name.</param>
/// <param name="Date">"Background/Date Text".</param>
/// <param name="Button">"Background": the card's face, a button.</param>
/// <param name="Today">The badge shown on today's card.</param>
/// <param name="Rows">"My Class Items": one row per class of the day, 20 apart.</param>
/// <param name="Message">"Message Text": no timetable, or no classes that day.</param>
public sealed record DayCard(Element Card, Text Title, Text Date, Button Button, Element Today, ItemList<ClassRowCard> Rows, Text Message);

/// <summary>The parts of the dashboard its controller uses, made by the screen's design.</summary>
/// <param name="Page">"Canvas Main Menu/Background": the page's vertical scroll panel.</param>
/// <param name="Panels">The elements the page stacks, by name (the names the dashboard settings list).</param>
/// <param name="WebViewPanel">"WebView Reference Panel": what the shared web view covers while a page is shown.</param>
/// <param name="Header">"Header Menu"; hidden while a page is open.</param>
/// <param name="SubHeader">"Header Menu Sub"; shown while a page is open, with its title.</param>
/// <param name="Logos">The faculty's logo per language, in the order "hu", "en", "de".</param>
/// <param name="News">The strips of cards: news, events, well-being, community.</param>
/// <param name="Poll">"Poll Item" with its title, description and the ten answer buttons.</param>
/// <param name="Week">"My Classes Title/Week": the week of the semester.</param>
/// <param name="Days">The seven day cards, Monday first.</param>
public sealed record DashboardParts(ScrollPanelVertical Page, IReadOnlyDictionary<string, Element> Panels, Element WebViewPanel, Element Header, Element SubHeader, Text SubTitle, Element[] Logos,
    ItemList<NewsCard> News, ItemList<EventCard> Events, ItemList<EventCard> WellBeing, ItemList<PostStripCard> Social, PollParts Poll,
    Text Week, DayCard[] Days)
{
    /// <summary>The four strips, in the order news, events, well-being, community.</summary>
    public ItemList[] Strips => new ItemList[] { News, Events, WellBeing, Social };
}

/// <summary>The poll card: "Poll Item", its "Poll Title" and "Poll Description", and "Poll Answer1" … "Poll Answer10".</summary>
public sealed record PollParts(Element Item, Text Title, Text Description, PollAnswer[] Answers);

/// <summary>An answer button of the poll, "Poll Answer1" …: the button's element, its label "Text" and its button.</summary>
public sealed record PollAnswer(Element Item, Text Label, Button Button);
