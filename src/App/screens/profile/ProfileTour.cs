using System.Collections;
using System.Globalization;
using System.Text.Json;
using Campus.App.Data;
using Campus.App.Net;
using Campus.App.Platform;
using Campus.App.Screens.Dashboard;
using Campus.App.Widgets;
using Campus.Engine;
using Campus.Shared;

namespace Campus.App.Screens.Profile;

/// <summary>
/// The tour's sign-in: the tour account (setting "TourAccount") posted on the backend's sign-in page as its form
/// posts it, read back from the "login_ready" message of the answer page. Works with the local servers' demo accounts.
/// </summary>
public static class TourSignIn
{
    /// <summary>The "attr" text of a fresh sign-in, or null when the sign-in did not succeed.</summary>
    public static IEnumerator Attributes(Action<string?> done)
    {
        var account = AppPlatform.Settings.TourAccount ?? "";
        int colon = account.IndexOf(':');
        var form = new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["username"] = colon < 0 ? account : account[..colon],
            ["password"] = colon < 0 ? "" : account[(colon + 1)..],
        });
        var post = Post(Settings.SAML_URL + "?login=1", form);
        yield return post;
        done(post.IsCompletedSuccessfully ? AttributesOf(post.Result) : null);
    }

    private static async Task<string> Post(string uri, HttpContent form)
    {
        try
        {
            using var limit = new CancellationTokenSource(Utils.Limits.Transfer);
            using var response = await Utils.SharedHttp.PostAsync(uri, form, limit.Token).ConfigureAwait(false);
            return await response.Content.ReadAsStringAsync(limit.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException or InvalidOperationException)
        {
            return "";
        }
    }

    /// <summary>Revokes a sign-in token on the backend, as the sign-out page does for the web view's token.</summary>
    public static async Task Revoke(string token)
    {
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, Settings.SAML_URL + "?logout=1");
            request.Headers.TryAddWithoutValidation(UserTokens.Header, token);
            using var limit = new CancellationTokenSource(Utils.Limits.Transfer);
            using var response = await Utils.SharedHttp.SendAsync(request, limit.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode) PlatformLog.Error("tour: the tour account's sign-in could not be revoked");
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException or InvalidOperationException)
        {
            PlatformLog.Error("tour: the tour account's sign-in could not be revoked: " + e.Message);
        }
    }

    /// <summary>The attributes of the page message the sign-in's answer page goes to; null when it goes to none.</summary>
    public static string? AttributesOf(string page)
    {
        const string redirect = "location.replace(";
        int start = page.IndexOf(redirect, StringComparison.Ordinal);
        if (start < 0) return null;
        start += redirect.Length;
        int end = page.IndexOf(");", start, StringComparison.Ordinal);
        if (end < 0) return null;
        try
        {
            var address = JsonSerializer.Deserialize<string>(page[start..end]);
            return address != null && PageMessages.TryParse(address, out var path, out var arguments) && path == "login_ready"
                && arguments.TryGetValue("attr", out var attr) ? attr : null;
        }
        catch (JsonException) { return null; }
    }
}

/// <summary>
/// The profile's pictures and the dashboard's pages: the profile signed out, signed in with tickets (the tour
/// account), a ticket's QR code, an article and an event with its ticket button. The tour signs in inside a
/// private storage of its own, so the user's profile and sign-in are untouched and come back afterwards.
/// </summary>
public sealed class ProfileTourSteps : ITourSteps
{
    private Func<string>? _folder;
    private UserProfile.SavedProfile? _profile;
    private string? _sandbox;

    public int Order => 20;

    private static ControllerProfile? Profile => ScreenTable.Get<ControllerProfile>();
    private static ControllerMainMenu? Dashboard => ScreenTable.Get<ControllerMainMenu>();

    public IEnumerable<TourStep> Steps()
    {
        yield return new TourStep("Canvas Profile - signed out.png", SignedOut);
        yield return new TourStep("Canvas Profile - signed in.png", SignedIn);
        yield return new TourStep("Canvas Profile - qr.png", ShowQr, () => Profile?.HideQrCode());
        yield return new TourStep("Canvas Main Menu - article.png", Article, () => Dashboard?.BackButton());
        yield return new TourStep("Canvas Main Menu - event.png", Event, () => { Dashboard?.BackButton(); End(); });
    }

    /// <summary>The tour's own storage, a new profile in the user's language, nobody signed in.</summary>
    private void Begin()
    {
        if (_sandbox != null) return;
        _folder = UserProfile.StorageFolder;
        _profile = UserProfile.profile;
        _sandbox = Directory.CreateTempSubdirectory("campus-tour-").FullName;
        var sandbox = _sandbox;
        UserProfile.StorageFolder = () => sandbox;
        UserProfile.profile = UserProfile.NewProfile(_profile?.user?.language ?? "en");
        if (_profile?.dashboardState is { } panels) UserProfile.profile.dashboardState = (UserProfile.DashboardState[])panels.Clone();
        SignInToken.Load();
    }

    /// <summary>The user's own storage, profile and sign-in again; the tour account's sign-in is revoked.</summary>
    private void End()
    {
        if (_sandbox == null || _folder == null) return;
        if (SignInToken.Current is { } token) TourSignIn.Revoke(token).Wait(TimeSpan.FromSeconds(5));
        UserProfile.StorageFolder = _folder;
        if (_profile != null) UserProfile.profile = _profile;
        SignInToken.Load();
        try { Directory.Delete(_sandbox, true); } catch (IOException) { }
        _sandbox = null;
        Profile?.Refresh();
    }

    private IEnumerator SignedOut()
    {
        Begin();
        Utils.FindGo("Canvas Modal Dialog")?.SetActive(false);
        Utils.ActivateMenu("Canvas Main Menu", "", false, "");
        Utils.ActivateMenu("Canvas Profile", "", false, "");
        yield return new WaitSeconds(0.5f);
    }

    private IEnumerator SignedIn()
    {
        Begin();
        string? attr = null;
        yield return TourSignIn.Attributes(a => attr = a);
        if (attr == null)
        {
            PlatformLog.Error("tour: the tour account could not sign in");
            yield break;
        }
        Profile?.SignInWith(attr);
        yield return TourRunner.WaitForTransfers(DashboardTourSteps.MaxLoadSeconds);
        yield return new WaitSeconds(0.4f);
        if (Profile?.Page?.Panel is { } panel) ScrollToEnd(panel);
        yield return new WaitSeconds(0.2f);
    }

    /// <summary>Scrolls the page to its end, where the tickets are, as a drag to the bottom leaves it.</summary>
    private static void ScrollToEnd(ScrollPanelVertical panel)
    {
        panel.DoArrange(false);
        var items = panel.movedItems.Where(e => e is { ActiveSelf: true }).ToList();
        if (items.Count == 0) return;
        float shift = panel.maxPosY - items[0]!.Transform.LocalPosition.Y;
        foreach (var e in items)
        {
            var p = e!.Transform.LocalPosition;
            e.Transform.LocalPosition = p with { Y = p.Y + shift };
        }
    }

    private static IEnumerator ShowQr()
    {
        if (UserProfile.profile.user?.tickets?.FirstOrDefault(t => !string.IsNullOrEmpty(t?.hash)) is { } ticket) Profile?.ShowQrCode(ticket.hash!);
        yield return new WaitSeconds(0.3f);
    }

    private static IEnumerator Article()
    {
        Utils.ActivateMenu("Canvas Main Menu", "", false, "");
        ServerNews? news = null;
        yield return Utils.GetRequest(Settings.ContentApiBase + "/fetch-news", Utils.GetLanguage(), reply => Records.TryRead(reply, out news));
        if (news?._embedded?.items?.FirstOrDefault(n => n != null) is not { } first) yield break;
        Dashboard?.OpenNewsItem(first.ID);
        yield return WebViewTourSteps.WaitForPicture(PageTemplates.PageFile);
    }

    /// <summary>The first event the backend gives tickets for, with its ticket button (the tour account is signed in).</summary>
    private static IEnumerator Event()
    {
        Utils.ActivateMenu("Canvas Main Menu", "", false, "");
        ServerEvents? events = null;
        yield return Utils.GetRequest(Settings.ContentApiBase + ControllerMainMenu.EventsQuery, Utils.GetLanguage(), reply => Records.TryRead(reply, out events));
        foreach (var item in events?._embedded?.items ?? Array.Empty<ServerEventsItem?>())
        {
            if (item == null) continue;
            bool ticketed = false;
            yield return Utils.GetRequest(Settings.BackendBase + "/server/backend.php?command=checkEvent&id=" + item.ID.ToString(CultureInfo.InvariantCulture),
                "hu", reply => ticketed = Records.TryRead<ServerOwnEventsItem>(reply, out _));
            if (!ticketed) continue;
            Dashboard?.OpenEventsItem(item.ID);
            yield return WebViewTourSteps.WaitForPicture(PageTemplates.PageFile);
            yield break;
        }
    }

}
