using System.Globalization;
using Campus.App.Data;
using Campus.App.Net;
using Campus.App.Platform;
using Campus.App.Screens.Community;
using Campus.App.Widgets;
using Campus.Engine;

namespace Campus.App.Screens.Dashboard;

// The pages opened from the dashboard's cards: an article or an event filled into its template and shown in the
// shared web view under the sub header; from an event's page a signed-in user requests a ticket.
public partial class ControllerMainMenu
{
    /// <summary>Requests for the page being opened; closing or replacing the page makes older replies stale.</summary>
    private readonly RequestGeneration pages = new();
    /// <summary>A ticket request is under way; the page's button does not send a second one.</summary>
    private bool ticketRequested;
    private Action<IWebView, PageMessage>? messageHandler;

    /// <summary>Whether a strip or the page is moving, or the press went past the tap slop: the end of a drag is no tap on a card.</summary>
    public bool IsAnythingMoving()
    {
        if (TapSlop.Exceeded) return true;
        foreach (var strip in parts.Strips)
            if (strip.Container.GetComponent<ScrollPanel>()?.IsMoving() == true) return true;
        return Page.IsMoving();
    }

    private void GetIn(string uri, string language, GetRequestCallback handler) =>
        Runner.StartTask(Utils.GetRequest(uri, language, handler));

    public void OpenNewsItem(int id)
    {
        if (IsAnythingMoving()) return;
        OpenPage("Hírek");
        PlatformLog.Info("open article " + id);
        var generation = pages.Next();
        GetIn(Settings.ContentApiBase + "/fetch-news-details/" + id.ToString(CultureInfo.InvariantCulture), Utils.GetLanguage(),
            pages.Guard(generation, reply =>
            {
                if (!PageStillOpening || !Records.TryRead<ServerNewsItem>(reply, out var article) || PageTemplates.Template(PageTemplates.ArticleTemplate) is not { } template)
                    return;
                ShowPage(PageTemplates.Article(template, article));
            }));
    }

    public void OpenEventsItem(int id)
    {
        ownEvent = null;
        if (IsAnythingMoving()) return;
        OpenPage("Események");
        PlatformLog.Info("open event " + id);
        var generation = pages.Next();
        var key = id.ToString(CultureInfo.InvariantCulture);
        // One after the other, so the ticket element always follows the backend's answer for this event.
        GetIn(Backend("checkEvent&id=" + key), "hu", pages.Guard(generation, checkReply =>
        {
            if (!PageStillOpening) return;
            ownEvent = Records.TryRead<ServerOwnEventsItem>(checkReply, out var own) ? own : null;
            GetIn(Settings.ContentApiBase + "/fetch-event-details/" + key, Utils.GetLanguage(), pages.Guard(generation, reply =>
            {
                if (!PageStillOpening || !Records.TryRead<ServerEventsItem>(reply, out var item) || !Utils.TryReadDate(item.eventDate, out var date)
                    || PageTemplates.Template(PageTemplates.EventTemplate) is not { } template)
                    return;
                var page = PageTemplates.Event(template, item, date, ownEvent != null && UserProfile.profile.logged);
                // Registered once: a handler of an earlier event page is replaced, not doubled.
                messageHandler ??= ReceiveWebViewMessage;
                AppPlatform.WebView.RemovePageMessageHandler(messageHandler);
                AppPlatform.WebView.AddPageMessageHandler(messageHandler);
                ShowPage(page);
            }));
        }));
    }

    /// <summary>A community card opens its post in the community feed.</summary>
    public void OpenPostItem(int id)
    {
        if (IsAnythingMoving()) return;
        ScreenTable.Open<ControllerSocial>(id);
    }

    /// <summary>Shows the shared web view under the sub header, titled in the user's language.</summary>
    private void OpenPage(string hungarianTitle)
    {
        AppPlatform.WebView.Show();
        parts.Header.SetActive(false);
        parts.SubHeader.SetActive(true);
        parts.SubTitle.Value = Language.FindHu(hungarianTitle);
    }

    /// <summary>
    /// Whether the page being opened is still wanted: the dashboard in front with the shared web view shown. A reply
    /// that comes after the user went to another screen must not take the web view from that screen.
    /// </summary>
    private bool PageStillOpening => Element.ActiveInHierarchy && AppPlatform.WebView.Visible;

    /// <summary>Writes the filled page to "index.html" and loads it over the dashboard's reference panel.</summary>
    private void ShowPage(string page)
    {
        if (!PageTemplates.Write(page)) return;
        if (WebViewPanel is { } panel) AppPlatform.WebView.SetReferenceRectangle(panel);
        AppPlatform.WebView.LoadLocalFile(PageTemplates.PagePath);
    }

    /// <summary>Whether the shared web view shows the filled page (an event's page loaded by this screen).</summary>
    private bool ShowsFilledPage(IWebView view, PageMessage message) =>
        view.Visible && Element.ActiveInHierarchy
        && string.Equals(message.Sender, PageTemplates.PageAddress, StringComparison.Ordinal);

    /// <summary>
    /// The event page's ticket request ("get_ticket"): sent to the backend for the signed-in user and the event
    /// whose page is open; the page closes and a dialog tells the outcome. Only a message from the filled page
    /// while it is shown counts, and only while the event is one the backend gives tickets for.
    /// </summary>
    public void ReceiveWebViewMessage(IWebView view, PageMessage message)
    {
        PlatformLog.Info("WEBVIEW MESSAGE ---------------------------------------------");
        // Other pages' messages (a sign-in's attributes) are not written to the log.
        if (message.Path == "get_ticket") PlatformLog.Info(message.RawUrl);
        PlatformLog.Info("Path: " + message.Path);
        if (message.Path != "get_ticket" || ownEvent is not { } own) return;
        if (!ShowsFilledPage(view, message))
        {
            PlatformLog.Info("get_ticket ignored: not from the event page shown");
            return;
        }
        if (ticketRequested || !UserProfile.profile.logged) return;
        ticketRequested = true;
        var user = UserProfile.profile.user;
        GetIn(Backend("getTicket&userId=" + UserId + "&studentId=" + Utils.UrlEncode(user?.studentId)
            + "&eventId=" + own.id.ToString(CultureInfo.InvariantCulture)), "hu", TicketReceived);
    }

    /// <summary>The getTicket reply: the page closes, then the outcome shows in a dialog.</summary>
    internal void TicketReceived(string reply)
    {
        ticketRequested = false;
        var key = TicketReplyKey(reply);
        // The reply holds the ticket's hash, which stays out of the log.
        PlatformLog.Info("ticket reply: " + (key == "TICKET_SUCCESS" ? "a ticket" : reply.Length > 64 ? reply[..64] : reply));
        BackButton();
        Utils.ModalDialog("OK", Language.Find(key), null);
    }

    /// <summary>
    /// The dialog text of a getTicket reply: the three error words have their own; a ticket record with a hash is a
    /// success; anything else ("error", another word, an empty reply after a failed request) is an unknown error.
    /// </summary>
    public static string TicketReplyKey(string? reply) => reply switch
    {
        "error_event_full" => "TICKET_ERROR_EVENT_FULL",
        "error_unknown" => "TICKET_ERROR_UNKNOWN",
        "error_already_required" => "TICKET_ERROR_ALREADY_REQUIRED",
        _ when Records.TryRead<ServerTicket>(reply, out var ticket) && !string.IsNullOrEmpty(ticket.hash) => "TICKET_SUCCESS",
        _ => "TICKET_ERROR_UNKNOWN",
    };
}
