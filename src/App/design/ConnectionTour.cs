using System.Collections;
using Campus.App.Data;
using Campus.App.Net;
using Campus.App.Screens.Community;
using Campus.App.Screens.Dashboard;
using Campus.Engine;

namespace Campus.App.Design;

/// <summary>
/// The app without its servers: the dashboard and the feed shown from the reply store (what the tour's earlier
/// pictures loaded), each with the connection line's "No connection", the time of the data and the retry. The servers
/// are only counted as not answering meanwhile (<see cref="ConnectionState.Hold"/>); released, they are probed and the
/// screens load again.
/// </summary>
public sealed class ConnectionTourSteps : ITourSteps
{
    // After every other picture: it leaves the screens reloading.
    public int Order => 90;

    private static string[] Servers => [Settings.ContentApiBase, Settings.BackendBase];

    public IEnumerable<TourStep> Steps()
    {
        yield return new TourStep("Canvas Main Menu - offline.png", Dashboard);
        yield return new TourStep("Canvas Social - offline.png", Feed, Release);
    }

    private static void Hold()
    {
        foreach (var server in Servers) ConnectionState.Current.Hold(server, true);
    }

    private static void Release()
    {
        foreach (var server in Servers) ConnectionState.Current.Hold(server, false);
    }

    private static IEnumerator Dashboard()
    {
        Utils.ProgressEnd();
        Utils.FindGo("Canvas Modal Dialog")?.SetActive(false);
        Hold();
        Utils.ActivateMenu(Canvases.MainMenu, "", false, "");
        if (ScreenTable.Get<ControllerMainMenu>() is { } dashboard)
        {
            dashboard.RefreshDashboard();
            dashboard.Activate();
        }
        yield return TourRunner.WaitForTransfers(3);
        if (Utils.FindGo(ControllerMainMenu.PageName)?.GetComponent<Widgets.ScrollPanelVertical>() is { } page) page.DoArrange(false);
        yield return new WaitSeconds(0.5f);
    }

    private static IEnumerator Feed()
    {
        Hold();
        Utils.ActivateMenu(Canvases.Social, "-1", false, "");
        ScreenTable.Get<ControllerSocial>()?.RefreshPosts(-1);
        yield return TourRunner.WaitForTransfers(3);
        yield return new WaitSeconds(0.8f);
    }
}
