using Campus.App.Platform;
using Campus.Engine;
using GameUtils;

namespace Campus.App;

/// <summary>The general search.</summary>
public class ControllerSearch : Component
{
    public void Activate() => Element.SetActive(true);

    /// <summary>Closes the web view when it is shown, else goes to the dashboard.</summary>
    public void BackButton()
    {
        if (AppPlatform.WebView.Visible)
        {
            AppPlatform.WebView.Hide();
            AppPlatform.WebView.Load("about:blank");
            return;
        }
        Utils.ActivateMenu("Canvas Main Menu", "", false, "");
    }
}
