using Campus.App.Platform;
using Campus.Engine;
using GameUtils;

namespace Campus.App;

// The pages opened from the dashboard's cards. The article and event pages open the shared web view under the
// sub header; filling them from the content API comes with the page templates.
public partial class ControllerMainMenu
{
    /// <summary>Whether a strip or the page is moving, or the press went past the tap slop: the end of a drag is no tap on a card.</summary>
    public bool IsAnythingMoving()
    {
        if (TapSlop.Exceeded) return true;
        if (parts == null) return false;
        foreach (var strip in parts.Strips)
            if (strip.Container.GetComponent<ScrollPanel>()?.IsMoving() == true) return true;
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
    private void OpenPage(string hungarianTitle)
    {
        AppPlatform.WebView.Show();
        if (parts == null) return;
        parts.Header.SetActive(false);
        parts.SubHeader.SetActive(true);
        parts.SubTitle.Value = Language.FindHu(hungarianTitle);
    }
}
