using Campus.Engine;
using GameUtils;

namespace Campus.App;

/// <summary>The general search.</summary>
public class ControllerSearch : Component, IListScreen
{
    /// <summary>The screen's list page (set when it is built).</summary>
    public ListPage? Page { get; set; }

    public void Activate() => Element.SetActive(true);

    /// <summary>Closes the web view when it is shown, else goes to the dashboard.</summary>
    public void BackButton()
    {
        if (WebPage.CloseIfShown(Page?.Title, "Keresés")) return;
        Utils.ActivateMenu("Canvas Main Menu", "", false, "");
    }
}
