using System.Collections;
using System.Text.Json;
using Campus.App.Data;
using Campus.App.Net;
using Campus.App.Platform;
using Campus.Engine;
using Campus.Shared;

namespace Campus.App.Screens.Doorman;

/// <summary>
/// The doorman's pictures: the PIN pad with two digits entered, the scanner, and the result of a valid and of a
/// used ticket. The tickets are a demo student's, read after a sign-in on the servers' sign-in page (in memory:
/// the app's own sign-in stays as it was); the look-ups run as in doorman mode, nothing is punched. Everything the
/// steps change is put back once the last picture is taken.
/// </summary>
public sealed class DoormanTourSteps : ITourSteps
{
    /// <summary>The demo student who holds a valid and a used ticket.</summary>
    public const string DemoLogin = "ben";

    private (string? Valid, string? Used)? tickets;

    public int Order => 90;

    public IEnumerable<TourStep> Steps()
    {
        yield return new TourStep(DoormanDesign.Login + ".png", ShowLogin);
        yield return new TourStep(DoormanDesign.Scan + ".png", () => Show(DoormanDesign.Scan));
        yield return new TourStep(DoormanDesign.Scan + " - typed.png", TypeHash);
        yield return new TourStep(DoormanDesign.Result + " - valid.png", () => ShowResult(valid: true));
        yield return new TourStep(DoormanDesign.Result + " - used.png", () => ShowResult(valid: false), Leave);
    }

    private static IEnumerator ShowLogin()
    {
        Enter();
        // The pad resets itself when it first starts.
        yield return null;
        var login = ScreenTable.Get<ControllerDoormanLogin>();
        login?.Reset();
        login?.DigitButton("4");
        login?.DigitButton("2");
        yield return new WaitSeconds(0.2f);
    }

    private static IEnumerator Show(string screen)
    {
        Enter();
        Utils.FindGo(DoormanDesign.Login)?.SetActive(false);
        Utils.FindGo(screen)?.SetActive(true);
        yield return new WaitSeconds(0.2f);
    }

    /// <summary>A whole hash typed into the field, scrolled to show its end beside the caret.</summary>
    private static IEnumerator TypeHash()
    {
        yield return Show(DoormanDesign.Scan);
        if (Utils.FindGo(DoormanDesign.Scan)?.GetComponent<ControllerDoormanScan>()?.hashField is not { } field) yield break;
        field.Focus();
        field.Value = "3F9A0C2D4B7E61F85A0D3C9B2E7F4A16";
        field.MoveCaret(field.Value.Length);
        yield return new WaitSeconds(0.3f);
        while (Time.Now % 1.0f > 0.3f) yield return null;
    }

    private IEnumerator ShowResult(bool valid)
    {
        if (tickets == null)
        {
            var fetch = DemoTickets();
            yield return fetch;
            tickets = fetch.IsCompletedSuccessfully ? fetch.Result : (null, null);
        }
        var hash = valid ? tickets.Value.Valid : tickets.Value.Used;
        yield return Show(DoormanDesign.Result);
        var result = ScreenTable.Get<ControllerDoormanResult>();
        if (result == null || hash == null)
        {
            PlatformLog.Error("tour: no demo ticket for the doorman's result");
            yield break;
        }
        AppPlatform.Settings.Doorman = true;
        result.CheckHash(hash);
        for (float waited = 0; result.shownState == 0 && waited < 8; waited += 0.1f) yield return new WaitSeconds(0.1f);
        AppPlatform.Settings.Doorman = false;
    }

    /// <summary>The doorman screens alone, as the doorman mode shows them.</summary>
    private static void Enter()
    {
        foreach (var m in Utils.menus) Utils.FindGo(m)?.SetActive(false);
        Utils.ShowBuildings(false);
        AppPlatform.WebView.Hide();
        Utils.FindGo("Floating Menu")?.SetActive(false);
        foreach (var s in new[] { DoormanDesign.Login, DoormanDesign.Scan, DoormanDesign.Result }) Utils.FindGo(s)?.SetActive(false);
        Utils.FindGo(DoormanDesign.Login)?.SetActive(true);
    }

    /// <summary>Back to the campus app on the dashboard.</summary>
    private static void Leave()
    {
        AppPlatform.Settings.Doorman = false;
        foreach (var s in new[] { DoormanDesign.Login, DoormanDesign.Scan, DoormanDesign.Result }) Utils.FindGo(s)?.SetActive(false);
        Utils.FindGo("Floating Menu")?.SetActive(true);
        var current = Utils.currentMenu;
        Utils.currentMenu = "";
        Utils.ActivateMenu(current is "" or "Canvas Modal Dialog" ? "Canvas Main Menu" : current, "", false, "");
    }

    /// <summary>The hashes of the demo student's first valid and first used ticket, read with a sign-in of that student.</summary>
    private static async Task<(string? Valid, string? Used)> DemoTickets()
    {
        using var limit = new CancellationTokenSource(Utils.Limits.Transfer);
        using var form = new HttpRequestMessage(HttpMethod.Post, Settings.SAML_URL + "?login=1")
        {
            Content = new FormUrlEncodedContent([new("username", DemoLogin), new("password", DemoLogin + "-demo")]),
        };
        using var signIn = await Utils.SharedHttp.SendAsync(form, limit.Token).ConfigureAwait(false);
        var page = await signIn.Content.ReadAsStringAsync(limit.Token).ConfigureAwait(false);
        const string redirect = "location.replace(";
        int start = page.IndexOf(redirect, StringComparison.Ordinal);
        if (start < 0) return (null, null);
        start += redirect.Length;
        var address = JsonSerializer.Deserialize<string>(page[start..page.IndexOf(");", start, StringComparison.Ordinal)]) ?? "";
        if (!PageMessages.TryParse(address, out var path, out var arguments) || path != "login_ready"
            || !Records.TryRead<ServerLoginAttributes>(arguments.GetValueOrDefault("attr"), out var who) || who.userToken == null)
            return (null, null);

        var sync = Settings.BackendBase + "/server/backend.php?command=updateStudent&studentId=" + Utils.UrlEncode(who.niifPersonOrgID)
                   + "&name=" + Utils.UrlEncode(who.displayName) + "&language=hu&email=" + Utils.UrlEncode(who.mail)
                   + "&affiliation=" + Utils.UrlEncode(who.eduPersonAffiliation) + "&classes=&deviceId=tour";
        using var request = Utils.BuildGet(sync, "hu", AppClock.LocalNow);
        request.Headers.Remove(UserTokens.Header);
        request.Headers.TryAddWithoutValidation(UserTokens.Header, who.userToken);
        using var reply = await Utils.SharedHttp.SendAsync(request, limit.Token).ConfigureAwait(false);
        if (!Records.TryRead<ServerUser>(await reply.Content.ReadAsStringAsync(limit.Token).ConfigureAwait(false), out var user) || user.tickets == null)
            return (null, null);
        return (user.tickets.FirstOrDefault(t => t.ticketState?.id == 1)?.hash, user.tickets.FirstOrDefault(t => t.ticketState?.id == 2)?.hash);
    }
}
