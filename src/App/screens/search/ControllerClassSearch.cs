using Campus.Engine;
using GameUtils;

namespace Campus.App;

/// <summary>The class search with the personal timetable.</summary>
public class ControllerClassSearch : Component, IListScreen
{
    /// <summary>The screen's list page (set when it is built).</summary>
    public ListPage? Page { get; set; }
    public string tab = "";

    public void Activate(string tab)
    {
        this.tab = tab;
        Element.SetActive(true);
    }

    /// <summary>Closes the web view when it is shown, else goes to the dashboard.</summary>
    public void BackButton()
    {
        if (WebPage.CloseIfShown(Page?.Title, "Tantárgykereső")) return;
        Utils.ActivateMenu("Canvas Main Menu", "", false, "");
    }
}
