using System.Collections;
using Campus.App.Data;
using Campus.App.Net;
using Campus.App.Screens.Profile;
using Campus.App.Widgets;
using Campus.Engine;

namespace Campus.App.Screens.Dashboard;

/// <summary>
/// The dashboard's pictures: filled from the servers in each of the three languages, scrolled down to the poll
/// and the events, and scrolled down to the week timetable showing a demo student's classes (the backend's Neptun classes of "QX7K2M"). The language and
/// the classes are changed in memory only, never saved, and put back once the last picture is taken.
/// </summary>
public sealed class DashboardTourSteps : ITourSteps
{
    /// <summary>The demo student whose classes the timetable picture shows.</summary>
    public const string DemoStudentId = "QX7K2M";
    /// <summary>Longest wait for the replies and pictures of one refresh, in seconds of the frame clock.</summary>
    public const float MaxLoadSeconds = 8;

    private string? _language;
    private ServerClassItem?[]? _classes;

    public int Order => 10;

    public IEnumerable<TourStep> Steps()
    {
        foreach (var language in new[] { "hu", "en", "de" })
            yield return new TourStep("Canvas Main Menu - " + language + ".png", () => ShowIn(language));
        yield return new TourStep("Canvas Main Menu - feeds.png", () => ScrollDown("Poll Item"));
        yield return new TourStep("Canvas Main Menu - timetable.png", ShowTimetable);
    }

    private static ControllerMainMenu? Controller => ScreenTable.Get<ControllerMainMenu>();
    private static ScrollPanelVertical? Page => Utils.FindGo(ControllerMainMenu.PageName)?.GetComponent<ScrollPanelVertical>();

    /// <summary>The dashboard in front, at its top, refreshed in <paramref name="language"/> once every reply and picture has come.</summary>
    private IEnumerator ShowIn(string language)
    {
        var user = UserProfile.profile.user;
        if (user == null) yield break;
        _language ??= user.language;
        user.language = language;
        Language.Translate();
        // Whatever an earlier picture left open over the screen.
        Utils.ProgressEnd();
        Utils.FindGo("Canvas Modal Dialog")?.SetActive(false);
        Utils.ActivateMenu("Canvas Main Menu", "", false, "");
        var controller = Controller;
        if (controller == null) yield break;
        controller.RefreshDashboard();
        controller.Activate();
        yield return TourRunner.WaitForTransfers(MaxLoadSeconds);
        Page?.DoArrange(false);
        yield return new WaitSeconds(0.3f);
    }

    private static IEnumerator ScrollDown(string name)
    {
        ScrollTo(name);
        yield return new WaitSeconds(0.3f);
    }

    /// <summary>The timetable in the user's own language, with the demo student's classes.</summary>
    private IEnumerator ShowTimetable()
    {
        if (_language != null && UserProfile.profile.user != null) UserProfile.profile.user.language = _language;
        Language.Translate();
        Controller?.Activate();
        _classes ??= UserProfile.profile.classes;
        var semester = Utils.GetSemester(AppClock.LocalNow);
        ServerClassList? list = null;
        // Only the student herself may fetch her classes: the tour account (she) signs in for this one request.
        string? attr = null;
        yield return TourSignIn.Attributes(a => attr = a);
        var token = Records.Read<ServerLoginAttributes>(attr)?.userToken;
        var kept = SignInToken.Swap(token);
        yield return Utils.GetRequest(Settings.BackendBase + "/server/backend.php?command=getNeptunClasses&studentId=" + DemoStudentId
            + "&semester=" + Utils.UrlEncode(semester), "hu", reply => Records.TryRead(reply, out list));
        SignInToken.Swap(kept);
        // That one request was all the sign-in was for.
        if (token != null) yield return TourSignIn.Revoke(token);
        var slots = new ServerClassItem?[UserProfile.ClassSlots];
        var items = list?.items ?? Array.Empty<ServerClassItem>();
        for (int i = 0; i < items.Length && i < slots.Length; i++) slots[i] = items[i];
        UserProfile.profile.classes = slots;

        var controller = Controller;
        controller?.UpdateMyClasses();
        yield return null;
        yield return null;
        ScrollTo("My Classes Title");
        Controller?.StartTask(RestoreAfterCapture());
        yield return new WaitSeconds(0.3f);
    }

    /// <summary>Scrolls the dashboard so that the element stands at the page's top (below its leading gap), or as near as the far bound lets it.</summary>
    private static void ScrollTo(string name)
    {
        var page = Page;
        var target = Utils.FindGo(name);
        if (page == null || target == null) return;
        float delta = page.initialY - (target.GetComponent<LeadingGap>()?.Gap ?? 0) - target.Transform.LocalPosition.Y;
        foreach (var e in page.movedItems)
        {
            if (e is null || e.IsDestroyed) continue;
            var p = e.Transform.LocalPosition;
            e.Transform.LocalPosition = p with { Y = p.Y + delta };
        }
        // The page's next frame step holds it within its bounds.
    }

    /// <summary>Puts the user's own language and classes back a few frames after the last picture was taken.</summary>
    private IEnumerator RestoreAfterCapture()
    {
        yield return new WaitSeconds(1f);
        if (_classes != null || UserProfile.profile.classes != null) UserProfile.profile.classes = _classes;
        if (_language != null && UserProfile.profile.user != null) UserProfile.profile.user.language = _language;
        Language.Translate();
        Controller?.UpdateMyClasses();
    }
}
