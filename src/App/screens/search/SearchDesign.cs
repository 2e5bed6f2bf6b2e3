using Campus.Engine;
using static Campus.App.Design.UiKit;

namespace Campus.App.Design;

/// <summary>The designs of the general search and the class search: list pages with their fields in the header.</summary>
public static class SearchDesign
{
    /// <summary>"Canvas Search": the search field in the header.</summary>
    public static void Build(UiKit ui)
    {
        var page = ListPage.Build<ControllerSearch>(ui, "Canvas Search", "Keresés", "Search Items", 150);
        ui.Input("General Search Input", page.Header, "Általános keresés...", BottomCenter, BottomCenter, V(0, 12), V(335, 46));
    }

    /// <summary>"Canvas Class Search": the search field and the two tabs in the header.</summary>
    public static void BuildClassSearch(UiKit ui)
    {
        var header = ListPage.Build<ControllerClassSearch>(ui, "Canvas Class Search", "Tantárgykereső", "Class Items", 236).Header;
        ui.Input("Class Search Input", header, "Tárgyak keresése...", BottomCenter, BottomCenter, V(0, 70), V(335, 46));
        ui.TextButton("My Classes Tab", header, "TÁRGYAIM", Navy, Color.White, BottomLeft, BottomLeft, V(20, 16), V(160, 42), null);
        ui.TextButton("All Classes Tab", header, "Összes", Page, Ink, BottomRight, BottomRight, V(-20, 16), V(160, 42), null);
    }
}
