using Campus.App.Platform;
using Campus.Engine;
using GameUtils;

namespace Campus.App;

// The pages opened from the dashboard's cards. The article and event pages open the shared web view under the
// sub header; filling them from the content API comes with the page templates.
public partial class ControllerMainMenu
{
    private static readonly string[] Strips = { NewsStrip, EventsStrip, WellBeingStrip, SocialStrip };

    /// <summary>Whether a strip or the page is moving: the end of a drag is no tap on a card.</summary>
    public bool IsAnythingMoving()
    {
        foreach (var strip in Strips)
            if (Utils.FindGo(PageName + "/" + strip)?.GetComponent<ScrollPanel>()?.IsMoving() == true) return true;
        return Page?.IsMoving() == true;
    }

    public void OpenNewsItem(int id)
    {
        if (IsAnythingMoving()) return;
        OpenPage("Hírek");
        PlatformLog.Info("open article " + id);
    }

    public void OpenEventsItem(int id)
    {
        ownEvent = null;
        if (IsAnythingMoving()) return;
        OpenPage("Események");
        PlatformLog.Info("open event " + id);
    }

    /// <summary>A community card opens its post in the community feed.</summary>
    public void OpenPostItem(int id)
    {
        if (IsAnythingMoving()) return;
        Utils.ActivateMenu("Canvas Social", id, false);
    }

    /// <summary>Shows the shared web view under the sub header, titled in the user's language.</summary>
    private static void OpenPage(string hungarianTitle)
    {
        AppPlatform.WebView.Show();
        Utils.FindGo("Header Menu")?.SetActive(false);
        Utils.FindGo("Header Menu Sub")?.SetActive(true);
        if (Utils.FindGo("Header Menu Sub/Title")?.GetComponent<Text>() is { } title) title.Value = Language.FindHu(hungarianTitle);
    }
}
