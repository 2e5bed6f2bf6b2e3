using System.Diagnostics;
using System.Globalization;
using Campus.App.Data;
using Campus.App.Net;
using Campus.App.Platform;
using Campus.App.Screens.Community;
using Campus.App.Screens.Dashboard;
using Campus.App.Screens.Profile;
using Campus.App.Widgets;
using Campus.Engine;

namespace Campus.App.Screens.Search;

/// <summary>
/// The general search: the faculty's web content by keyword in fixed groups, the nine recommended links while the
/// field is empty, hits opened in the shared web view, by e-mail or as the idea box, and the advising booking
/// page's form filled with the signed-in user's details.
/// </summary>
public class ControllerSearch : Screen<SearchParts>
{
    /// <summary>Quiet time after the last edit before a search starts, in seconds.</summary>
    public const float refreshDelay = 0.2f;
    /// <summary>Time between two pre-fill attempts, in seconds.</summary>
    public const float HackInterval = 0.1f;
    /// <summary>A finished page load starts this many attempts and one more.</summary>
    public const int MaxHackAttempts = 50;

    /// <summary>The screen's list page (set when it is built).</summary>
    internal ListPage Page => parts.Page;

    private readonly QuietTime typing;
    /// <summary>The search field's latest text.</summary>
    public string lastKeyword => typing.lastKeyword;
    public string lastTitle = "";
    public IWebView? webView;
    public float lastHack;
    public int hackAttempts;
    public ServerSearchResultItem[] defaultResultItems = SearchRules.DefaultResultItems(
        AppPlatform.Settings.ElearningWikiAddress, AppPlatform.Settings.FeedbackSiteAddress, AppPlatform.Settings.AdvisingPageAddress);

    private readonly RequestGeneration searches = new();
    private ItemList<SearchTitleCard> titles = null!;
    private ItemList<SearchHitCard> plain = null!, withIcon = null!;
    private ItemList<SearchEventCard> events = null!;
    private ItemList<StaffCard> staff = null!;
    private bool attached;

    public ControllerSearch() => typing = new QuietTime(refreshDelay, searches);

    private ScrollPanelVertical Panel => Page.Panel;
    private bool Moving => Panel.IsMoving();

    /// <summary>The search field's listener and the item lists, made from the design's templates.</summary>
    protected override void OnBound()
    {
        parts.Input.AddValueChangedListener(ValueChanged);
        var templates = parts.Templates;
        titles = new ItemList<SearchTitleCard>(Page.Items, templates.GroupTitle);
        plain = new ItemList<SearchHitCard>(Page.Items, templates.Plain);
        withIcon = new ItemList<SearchHitCard>(Page.Items, templates.WithIcon);
        events = new ItemList<SearchEventCard>(Page.Items, templates.Event);
        staff = new ItemList<StaffCard>(Page.Items, templates.Staff);
    }

    protected override void Start() => AttachWebView();

    /// <summary>Follows the web view the app runs (set after the scene is built), once; activation can come before the first frame.</summary>
    private void AttachWebView()
    {
        if (attached) return;
        attached = true;
        webView = AppPlatform.WebView;
        webView.PageFinished += PageFinished;
    }

    protected override void OnDestroy()
    {
        if (webView != null) webView.PageFinished -= PageFinished;
    }

    public void Activate()
    {
        Element.SetActive(true);
        AttachWebView();
        RefreshSearch(lastKeyword);
        lastHack = 0;
        lastTitle = "";
    }

    public void ValueChanged(string keyword) => typing.Changed(keyword);

    public void SetMessage(string text) => Page.SetMessage(text);

    protected override void Update()
    {
        if (typing.Due()) RefreshSearch(lastKeyword);
        float now = Time.Now;
        if (lastHack > 0 && now - lastHack > HackInterval)
        {
            PlatformLog.Info("hacking........" + hackAttempts + " " + lastTitle);
            lastHack = now;
            DoHack();
            hackAttempts++;
            if (hackAttempts > MaxHackAttempts) lastHack = hackAttempts = 0;
        }
        if (lastHack > 0) FrameRequests.At(lastHack + HackInterval + 0.001f);
    }

    // ---------------------------------------------------------------- searching

    public void RefreshSearch(string keyword)
    {
        Clear();
        searches.Invalidate();
        SetMessage("");
        if (string.IsNullOrEmpty(keyword))
        {
            RefreshResults(new ServerSearchResults { items = defaultResultItems });
            return;
        }
        if (keyword.Length < 3)
        {
            SetMessage(Language.Find("SEARCH_HELP"));
            return;
        }
        var t1 = Stopwatch.GetTimestamp();
        var generation = searches.Next();
        StartTask(Utils.GetRequest(Settings.ContentApiBase + "/search?keyword=" + Utils.UrlEncode(keyword), Utils.GetLanguage(),
            searches.Guard(generation, body => SearchReceived(body, t1))));
    }

    private void SearchReceived(string body, long t1)
    {
        PlatformLog.Info("RESULT Raw Length: " + body.Length);
        var t2 = Stopwatch.GetTimestamp();
        // The API answers a bare array of hits.
        if (!Records.TryRead<ServerSearchResults>("{\"items\":" + body + "}", out var results)) return;
        PlatformLog.Info("RESULT Array Length: " + (results.items?.Length ?? 0));
        var t3 = Stopwatch.GetTimestamp();
        RefreshResults(results);
        var t4 = Stopwatch.GetTimestamp();
        PlatformLog.Info("Search times: " + Seconds(t1, t2) + " " + Seconds(t2, t3) + " " + Seconds(t3, t4));
    }

    private static string Seconds(long from, long to) => Stopwatch.GetElapsedTime(from, to).TotalSeconds.ToString("0.###", CultureInfo.InvariantCulture);

    private void Clear() => titles.Clear();

    public void RefreshResults(ServerSearchResults results)
    {
        Clear();
        var items = results.items ?? [];
        if (!items.Any(i => i != null)) SetMessage(Language.Find("SEARCH_NOT_FOUND"));
        foreach (var group in SearchRules.Groups)
            PlatformLog.Info(group.TypeId + ": " + SearchRules.Count(items, group));
        foreach (var (group, hits) in SearchRules.Grouped(items))
        {
            CreateSearchResultTitle(SearchRules.GroupTitle(group), "Search Items");
            foreach (var hit in hits)
                _ = group.Kind switch
                {
                    SearchItemKind.Event => CreateEventResultItem(hit, "Search Items"),
                    SearchItemKind.Staff => CreateBusinessCardItem(hit, "Search Items"),
                    SearchItemKind.Link => CreateSearchResultItem(hit, "Search Items", true, hit.icon),
                    _ => CreateSearchResultItem(hit, "Search Items", false, 0),
                };
        }
        Panel.Arrange(false);
    }

    // ---------------------------------------------------------------- items (all under the page's items container)

    public Element? CreateSearchResultTitle(string title, string parentName)
    {
        var item = titles.Add();
        if (item != null) Cards.SetText(item.Title, title);
        return item?.Element;
    }

    public Element? CreateSearchResultItem(ServerSearchResultItem? resultItem, string parentName, bool translateTitle, int icon)
    {
        if (resultItem == null) return null;
        var item = (icon != 0 ? withIcon : plain)?.Add();
        if (item == null) return null;
        Cards.SetText(item.Title, Utils.DecodeHtmlChars(translateTitle ? Language.Find(resultItem.title) : resultItem.title));
        if (icon != 0)
            for (int n = 1; n <= item.Icons.Length; n++) item.Icons[n - 1].SetActive(n == icon);
        Cards.OnClick(item.Button, resultItem.url == SearchRules.BuiltIn ? () => OpenBuiltIn(resultItem) : () => OpenLink(resultItem));
        return item.Element;
    }

    public Element? CreateEventResultItem(ServerSearchResultItem? resultItem, string parentName)
    {
        if (resultItem == null) return null;
        var item = events.Add();
        if (item == null) return null;
        Cards.SetText(item.Title, Utils.DecodeHtmlChars(resultItem.title));
        var (month, day) = SearchRules.EventCalendar(resultItem.date);
        Cards.SetText(item.Month, month);
        Cards.SetText(item.Day, day);
        Cards.OnClick(item.Button, () => OpenLink(resultItem));
        return item.Element;
    }

    public Element? CreateBusinessCardItem(ServerSearchResultItem? businessCardItem, string parentName)
    {
        if (businessCardItem == null) return null;
        var item = staff.Add();
        if (item == null) return null;
        Cards.SetText(item.FullName, businessCardItem.title);
        Cards.SetText(item.Details, SearchRules.StaffDetails(businessCardItem.content));
        Cards.SetText(item.Email, businessCardItem.email);
        Cards.OnClick(item.EmailButton, () => OpenEmail(businessCardItem.email));
        Cards.ShowPicture(this, SearchRules.StaffPhotoAddress(Settings.WebsiteBase, businessCardItem.image), item.Photo, SearchDesign.StaffPhotoWidth,
            keepWidth: true);
        return item.Element;
    }

    // ---------------------------------------------------------------- opening hits

    /// <summary>Opens a hit's page in the shared web view; an address that is no absolute web address is not opened.</summary>
    public void OpenLink(ServerSearchResultItem resultItem)
    {
        if (Moving) return;
        var address = SearchRules.LinkAddress(resultItem, Utils.GetLanguage(), Settings.WebsiteBase);
        if (address == null)
        {
            PlatformLog.Info("search: not opened: " + resultItem.typeID + " " + resultItem.url);
            return;
        }
        var view = webView ?? AppPlatform.WebView;
        view.Show();
        if (Page.WebViewPanel is { } panel) view.SetReferenceRectangle(panel);
        // The translated title of a built-in link; a hit from the server shows its own title.
        var title = Language.Find(resultItem.title) is { Length: > 0 } translated ? translated : Utils.DecodeHtmlChars(resultItem.title);
        lastTitle = resultItem.title ?? "";
        WebViewOpen(title, address);
    }

    public void WebViewOpen(string title, string link)
    {
        Cards.SetOneLine(Page.Title, title);
        (webView ?? AppPlatform.WebView).Load(link);
    }

    /// <summary>Asks the system to write an e-mail to a staff address; anything but one plain address is not opened.</summary>
    public void OpenEmail(string? email)
    {
        if (SearchRules.MailtoAddress(email) is { } mailto) AppPlatform.Opener.Open(mailto);
        else PlatformLog.Info("search: not an e-mail address: " + email);
    }

    public void OpenBuiltIn(ServerSearchResultItem resultItem)
    {
        if (Moving) return;
        if (resultItem.title == "SEARCH_IDEABOX") ScreenTable.Open<ControllerIdeaBoxDialog>("0");
    }

    // ---------------------------------------------------------------- advising pre-fill

    private void PageFinished(IWebView view, string address)
    {
        lastHack = Time.Now;
        hackAttempts = 0;
    }

    /// <summary>
    /// One pre-fill attempt: only for a signed-in user, only while the advising link is open and the page shown is the
    /// booking page itself, never any other page the user has moved on to.
    /// </summary>
    public void DoHack()
    {
        if (lastTitle != "SEARCH_ADVISING") return;
        var view = webView ?? AppPlatform.WebView;
        var advising = AppPlatform.Settings.AdvisingPageAddress;
        if (!AdvisingPrefill.IsAdvisingPage(view.CurrentAddress, advising)) return;
        if (UserProfile.profile is not { logged: true, user: { } user }) return;
        view.EvaluateJavaScript(AdvisingPrefill.Script(user.name, user.email, user.studentId, advising));
    }

    public void BackButton()
    {
        if (!Page.ClosePage("Keresés")) ScreenTable.Open<ControllerMainMenu>();
        lastHack = 0;
    }

    public void ProfileButton() => ScreenTable.Open<ControllerProfile>(Utils.currentMenu);
}

/// <summary>A group's title between the hits, "Search Result Title".</summary>
public sealed class SearchTitleCard : Component
{
    public Text Title = null!;
}

/// <summary>A hit, "Search Result Item" or, with the link icons "Icon1" … "Icon9" of which one is shown, "Search Result Icon Item".</summary>
public sealed class SearchHitCard : Component
{
    public Text Title = null!;
    /// <summary>The whole card.</summary>
    public Button Button = null!;
    /// <summary>"Icon1" … "Icon9"; none on a plain hit.</summary>
    public Element[] Icons = Array.Empty<Element>();

    /// <summary>The copy's icons are the copies of the template's (the engine remaps single references, not arrays).</summary>
    protected override void OnCloned(CloneMap map) => Icons = Icons.Select(map.Remap<Element>).ToArray();
}

/// <summary>An event hit, "Search Event Item": its title and its calendar leaf "Calendar/Month", "Calendar/Day".</summary>
public sealed class SearchEventCard : Component
{
    public Text Title = null!, Month = null!, Day = null!;
    public Button Button = null!;
}

/// <summary>A staff member's business card, "Search Business Card": name, details, the e-mail address (a button) and the photo.</summary>
public sealed class StaffCard : Component
{
    public Text FullName = null!, Details = null!, Email = null!;
    public Button EmailButton = null!;
    /// <summary>"Image Mask/Image".</summary>
    public RawImage Photo = null!;
}
