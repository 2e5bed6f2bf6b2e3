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
    /// <summary>The faculty's logo per language, in the order of the language codes "hu", "en", "de".</summary>
    public static readonly string[] LogoNames = { "Logo Button Hu", "Logo Button En", "Logo Button De" };

    /// <summary>The parts of the screen the handlers use, set by the screen's design.</summary>
    public DashboardParts? parts;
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

    private static string Backend(string command) => Settings.BackendBase + "/server/backend.php?command=" + command;

    private ScrollPanelVertical? Page => parts?.Page;

    private void ArrangePage() => Page?.Arrange(true);

    /// <summary>Called each time the dashboard becomes the current screen; sends no requests.</summary>
    public void Activate()
    {
        var language = Utils.GetLanguage();
        if (parts != null)
            for (int i = 0; i < LanguageCodes.Length; i++) parts.Logos[i].SetActive(language == LanguageCodes[i]);
        Element.SetActive(true);
        UpdateMyClasses();
        UpdateDashboardItems();
    }

    /// <summary>Sends the five dashboard requests (they run side by side) and shows the current week again.</summary>
    public void RefreshDashboard()
    {
        classesDate = Utils.LocalClock();
        var api = Settings.ContentApiBase;
        Get<ServerNews>(api + "/fetch-news", NewsReceived);
        Get<ServerEvents>(api + EventsQuery, EventsReceived);
        Get<ServerEvents>(api + WellBeingQuery, WellBeingReceived);
        Get<ServerPostList>(Backend("getPosts&order=hot"), PostsReceived);
        hasPoll = false;
        parts?.Poll.Item.SetActive(false);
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
        // Replies for the page being closed fill nothing, and its event is no longer the one tickets go to.
        pages.Invalidate();
        ownEvent = null;
        WebPage.Close();
        parts?.Header.SetActive(true);
        parts?.SubHeader.SetActive(false);
    }

    // ---------------------------------------------------------------- strips

    internal void NewsReceived(string reply) => NewsReceived(Reply<ServerNews>.Read(reply));

    internal void NewsReceived(Reply<ServerNews> reply) => FillStrip(reply, parts?.News, r => r._embedded?.items, FillNewsCard);

    internal void EventsReceived(string reply) => EventsReceived(Reply<ServerEvents>.Read(reply));

    internal void EventsReceived(Reply<ServerEvents> reply) => FillStrip(reply, parts?.Events, r => r._embedded?.items, FillEventsCard);

    internal void WellBeingReceived(string reply) => WellBeingReceived(Reply<ServerEvents>.Read(reply));

    internal void WellBeingReceived(Reply<ServerEvents> reply) => FillStrip(reply, parts?.WellBeing, r => r._embedded?.items, FillEventsCard);

    internal void PostsReceived(string reply) => PostsReceived(Reply<ServerPostList>.Read(reply));

    internal void PostsReceived(Reply<ServerPostList> reply) => FillStrip(reply, parts?.Social, r => r.items, FillPostCard);

    /// <summary>
    /// Replaces a strip's cards with one card per entry of the reply, and sets its bounds from its first card to its
    /// last. A reply that is not the strip's record (no list in it, an error page, an empty body) changes nothing.
    /// The scroll offset stays; the strip's next frame clamps it into the new bounds.
    /// </summary>
    private static void FillStrip<TRecord, TItem>(Reply<TRecord> reply, ItemList? strip, Func<TRecord, TItem?[]?> list, Action<Element, TItem, int> fill)
        where TRecord : class where TItem : class
    {
        strip?.RebuildFromReply(reply, list, fill,
            count => strip.Container.GetComponent<ScrollPanel>()?.SetBounds((1 - count) * CardSpacing, 0));
    }

    /// <summary>The place of card <paramref name="index"/> along its strip.</summary>
    public static Vector3 CardPlace(int index) => new(CardSpacing * index, 0, 0);

    private void FillNewsCard(Element card, ServerNewsItem article, int index)
    {
        Cards.SetText(card, "Title", Utils.DecodeHtmlChars(article.title));
        Cards.SetText(card, "Continue Button", Utils.NiceDate(article.newsDate));
        int id = article.ID;
        Cards.OnClick(card, "Continue Button", () => OpenNewsItem(id));
        Cards.ShowPicture(Runner, article.img, card, NewsPictureHeight);
    }

    private void FillEventsCard(Element card, ServerEventsItem article, int index)
    {
        Cards.SetText(card, "Title", Utils.DecodeHtmlChars(article.title));
        Cards.SetText(card, "Event Info", article.place + "\n" + Utils.NiceDate(article.eventDate) + "   " + article.startTime + " - " + article.endTime);
        ShowDateBadge(card, article.eventDate);
        int id = article.ID;
        Cards.OnClick(card, "Continue Button", () => OpenEventsItem(id));
        Cards.ShowPicture(Runner, article.img, card, EventPictureHeight);
    }

    private void FillPostCard(Element card, ServerPostItem post, int index)
    {
        Cards.SetText(card, "Title", Utils.DecodeHtmlChars(post.name));
        Cards.SetText(card, "Icon Bar/Like Count", post.likeCount.ToString(CultureInfo.InvariantCulture));
        Cards.SetText(card, "Icon Bar/Dislike Count", post.dislikeCount.ToString(CultureInfo.InvariantCulture));
        Cards.SetText(card, "Icon Bar/Comment Count", post.commentCount.ToString(CultureInfo.InvariantCulture));
        int id = post.id;
        Cards.OnClick(card, "Continue Button", () => OpenPostItem(id));
        // A post without pictures keeps the template's picture.
        if (post.gallery is { Length: > 0 } gallery && gallery[0] != null) Cards.ShowPicture(Runner, gallery[0].imageUrl, card, EventPictureHeight);
    }

    /// <summary>The day and short month of the event on the card's corner badge; hidden for a date that cannot be read.</summary>
    private static void ShowDateBadge(Element card, string? eventDate)
    {
        var badge = card.Transform.Find("Date Badge")?.Element;
        if (badge == null) return;
        bool known = Utils.TryReadDate(eventDate, out var date);
        badge.SetActive(known);
        if (!known) return;
        Cards.SetText(card, "Date Badge/Day", date.Day.ToString(CultureInfo.InvariantCulture));
        Cards.SetText(card, "Date Badge/Month", Language.Find("SHORT_MONTH" + date.Month.ToString(CultureInfo.InvariantCulture)).ToUpperInvariant());
    }

    // ---------------------------------------------------------------- poll

    /// <summary>The getPoll reply: the open poll's card, or the card hidden for the error words and anything that is no poll.</summary>
    internal void PollReceived(string reply)
    {
        var item = parts?.Poll.Item;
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
        parts!.Poll.Title.Value = poll.name ?? "";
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
        if (parts == null || answer < 0 || answer >= MaxPollAnswers) return;
        int n = AnswerCount(poll);
        parts.Poll.Answers[answer].SetActive(answer < n);
        if (answer >= n) return;
        var button = parts.Poll.Answers[n - answer - 1];
        Cards.SetText(button, "Text", poll.answers![answer]?.label);
        int pollId = poll.id, index = answer;
        if (button.GetComponent<Button>() is { } b) Cards.OnClick(b, () => SubmitPollVote(pollId, index));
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
        if (parts?.Poll.Item.RectTransform is not { } rt) return;
        FitDescription();
        float description = parts.Poll.Description.Element.RectTransform?.Height ?? 0;
        rt.SetSize(rt.Width, description + 60 + 22 + 20 + 54 * answersCount);
    }

    /// <summary>The description's height follows its text.</summary>
    private void FitDescription()
    {
        if (parts?.Poll.Description is not { } text || text.Element.RectTransform is not { } rt) return;
        rt.SetSize(rt.Width, text.Value.Length == 0 ? 0 : MathF.Ceiling(text.PreferredHeight));
    }

    public void SubmitPollVote(int pollId, int answer)
    {
        if (Page?.IsMoving() == true || TapSlop.Exceeded) return;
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
                    parts?.Poll.Item.SetActive(false);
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
        if (classesDate == DateTime.MinValue || parts == null) return;
        var d0 = StartOfWeek(classesDate, DayOfWeek.Monday);
        var now = Utils.LocalClock();
        var semester = Utils.GetSemester(now);
        int week = Utils.GetSemesterWeek(classesDate);
        parts.Week.Value = week == 0 ? "" : week.ToString(CultureInfo.InvariantCulture) + "/14";
        var classes = SortClasses();

        for (int i = 0; i < 7; i++)
        {
            var day = d0.AddDays(i);
            var date = day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
            var card = parts.Days[i];
            Cards.SetText(card.Face, "Title Text", Language.Find("DAY" + (i + 1)).ToUpperInvariant());
            Cards.SetText(card.Face, "Date Text", Utils.NiceDate(date));
            card.Today.SetActive(day == now.Date);
            Cards.OnClick(card.Button, MyClassesButton);

            var rows = card.Rows.Rebuild(classes.Where(c => c.dates != null && c.dates.Contains(date, StringComparison.Ordinal)), (row, c, _) =>
            {
                Cards.SetText(row, "Name Clip/Class Name", c.className);
                Cards.SetText(row, "Class Time", c.start + "-" + c.end);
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
        if (Page?.IsMoving() == true || TapSlop.Exceeded) return;
        Utils.ActivateMenu("Canvas Class Search", UserProfile.CountClasses() > 0 ? "my" : "all", false, "");
    }
}

/// <summary>A day card of the week timetable, "My Class Day1" … "My Class Day7".</summary>
/// <param name="Card">The card, sized to its rows.</param>
/// <param name="Face">"Background": the card's face (a button), with "Title Text" and "Date Text".</param>
/// <param name="Today">The badge shown on today's card.</param>
/// <param name="Rows">"My Class Items": one row per class of the day, 20 apart.</param>
/// <param name="Message">"Message Text": no timetable, or no classes that day.</param>
public sealed record DayCard(Element Card, Element Face, Button Button, Element Today, ItemList Rows, Text Message);

/// <summary>The parts of the dashboard its controller uses, made by the screen's design.</summary>
/// <param name="Page">"Canvas Main Menu/Background": the page's vertical scroll panel.</param>
/// <param name="Header">"Header Menu"; hidden while a page is open.</param>
/// <param name="SubHeader">"Header Menu Sub"; shown while a page is open, with its title.</param>
/// <param name="Logos">The faculty's logo per language, in the order "hu", "en", "de".</param>
/// <param name="Strips">The four strips of cards, in the order news, events, well-being, community.</param>
/// <param name="Poll">"Poll Item" with its title, description and the ten answer buttons.</param>
/// <param name="Week">"My Classes Title/Week": the week of the semester.</param>
/// <param name="Days">The seven day cards, Monday first.</param>
public sealed record DashboardParts(ScrollPanelVertical Page, Element Header, Element SubHeader, Text SubTitle, Element[] Logos,
    ItemList[] Strips, PollParts Poll, Text Week, DayCard[] Days)
{
    public ItemList News => Strips[0];
    public ItemList Events => Strips[1];
    public ItemList WellBeing => Strips[2];
    public ItemList Social => Strips[3];
}

/// <summary>The poll card: "Poll Item", its "Poll Title" and "Poll Description", and "Poll Answer1" … "Poll Answer10".</summary>
public sealed record PollParts(Element Item, Text Title, Text Description, Element[] Answers);
