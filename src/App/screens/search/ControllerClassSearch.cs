using Campus.App.Platform;
using Campus.Engine;
using GameUtils;

namespace Campus.App;

/// <summary>The class search with the personal timetable.</summary>
public class ControllerClassSearch : Component
{
    public string tab = "";

    public void Activate(string tab)
    {
        this.tab = tab;
        Element.SetActive(true);
    }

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
