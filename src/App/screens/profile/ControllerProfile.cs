using Campus.Engine;
using GameUtils;

namespace Campus.App;

/// <summary>The profile screen; remembers the screen it was opened from.</summary>
public class ControllerProfile : Component, IListScreen
{
    /// <summary>The screen's list page (set when it is built).</summary>
    public ListPage? Page { get; set; }
    public string returnMenu = "";

    public void Activate(string mode)
    {
        returnMenu = mode;
        Element.SetActive(true);
    }

    /// <summary>Returns to the screen the profile was opened from (the dashboard when none) and closes the web view.</summary>
    public void BackButton()
    {
        WebPage.Close();
        Utils.ActivateMenu(string.IsNullOrEmpty(returnMenu) ? "Canvas Main Menu" : returnMenu, "", false, "");
    }
}
