using Campus.App.Platform;
using Campus.Engine;
using GameUtils;

namespace Campus.App;

/// <summary>The dashboard screen.</summary>
public class ControllerMainMenu : Component
{
    public void Activate()
    {
        Element.SetActive(true);
    }

    /// <summary>Closes an open article or event page; with none open nothing changes, and the app is never left.</summary>
    public void BackButton()
    {
        if (!AppPlatform.WebView.Visible) return;
        AppPlatform.WebView.Hide();
        AppPlatform.WebView.Load("about:blank");
        Utils.FindGo("Header Menu")?.SetActive(true);
        Utils.FindGo("Header Menu Sub")?.SetActive(false);
    }
}
