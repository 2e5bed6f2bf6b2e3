using System.Numerics;
using Campus.App.Design;
using Campus.App.Screens.Dashboard;
using Campus.App.Widgets;
using Campus.Engine;
using static Campus.App.Design.UiKit;

namespace Campus.App.Screens.Search;

/// <summary>The class search's tabs and templates, as its design made them.</summary>
public sealed record ClassSearchParts(ListPage Page, InputField Input, SearchTab MyTab, SearchTab AllTab, ClassItemCard ClassItem, ExportPanelCard ExportPanel);

/// <summary>A tab of the class search's header: the tab, its accent bar "Highlight" shown while it is current, its label "Text".</summary>
public sealed record SearchTab(Element Tab, Element Highlight, Text Label);

/// <summary>The class search's design: a list page with the search field and the two tabs in its header.</summary>
public static class ClassSearchDesign
{
    /// <summary>"Canvas Class Search": the search field and the two tabs in the header, the class element and the export panel.</summary>
    public static void Build(UiKit ui)
    {
        var page = ListPage.Build<ControllerClassSearch>(ui, Canvases.ClassSearch, "Tantárgykereső", "Class Items", 236, backButton: true);
        var controller = page.Canvas.GetComponent<ControllerClassSearch>()!;
        SearchDesign.Message(page);
        var header = page.Header;
        var input = ui.Input("Class Search Input", header, "Tárgyak keresése...", BottomCenter, BottomCenter, V(0, 70), V(335, 46));
        var my = Tab(ui, header, "My Classes Tab", "TÁRGYAIM", BottomLeft, V(20, 14), () => controller.ClickTab("my"));
        var all = Tab(ui, header, "All Classes Tab", "MINDEN TÁRGY", BottomRight, V(-20, 14), () => controller.ClickTab("all"));

        var templates = ui.Node("Class Search Templates", page.Canvas, Center, Center, Center, Vector2.Zero, V(SearchDesign.Width, 10));
        controller.Bind(new ClassSearchParts(page, input, my, all, ClassItem(ui, templates), ExportPanel(ui, templates)));
        templates.SetActive(false);
    }

    /// <summary>A tab: a light pill with its label and, while it is the current tab, an accent bar under the label.</summary>
    private static SearchTab Tab(UiKit ui, Element header, string name, string caption, Vector2 corner, Vector2 position, Action click)
    {
        var tab = ui.Node(name, header, corner, corner, corner, position, V(160, 42));
        ui.Fill(tab, Page, 14);
        var highlight = ui.Node("Highlight", tab, BottomCenter, BottomCenter, BottomCenter, V(0, 4), V(60, 4));
        ui.Fill(highlight, Accent, 2).RaycastTarget = false;
        var label = ui.Label("Text", tab, caption, 13, FontStyle.SemiBold, Ink, TextAnchor.MiddleCenter, 6, 4, 6, 0);
        tab.AddComponent<Button>().AddListener(click);
        return new SearchTab(tab, highlight, label);
    }

    private static ClassItemCard ClassItem(UiKit ui, Element parent)
    {
        var card = SearchDesign.CardOf(ui, parent, "Class Item", 226);
        var item = card.AddComponent<ClassItemCard>();
        var name = item.ClassName = ui.LabelAt("Class Name", card, "", 16, FontStyle.Bold, Ink, TextAnchor.UpperLeft, TopLeft, TopLeft, V(16, -14), V(240, 44));
        name.Wrap = true;
        name.Ellipsis = true;
        item.Code = ui.LabelAt("Class Code", card, "", 12, FontStyle.Regular, Muted, TextAnchor.UpperLeft, TopLeft, TopLeft, V(16, -62), V(250, 18));
        item.Add = ui.IconButton("Add Button", card, Icons.Plus, Color.White, TopRight, TopRight, V(-14, -14), 40, null, Accent);
        item.Remove = ui.IconButton("Remove Button", card, Icons.Check, Color.White, TopRight, TopRight, V(-14, -14), 40, null, Navy);

        float y = -88;
        var values = new List<Text>();
        Text? nextLabel = null;
        foreach (var (label, value) in new[] { ("Occasion Label", "Alkalmak:"), ("Duration Label", "Időtartam:"), ("Next Course Label", "Következő:"),
                     ("Language Label", "Nyelv:"), ("Location Label", "Helyszín:") })
        {
            var row = ui.LabelAt(label, card, value, 12, FontStyle.Regular, Muted, TextAnchor.MiddleLeft, TopLeft, TopLeft, V(16, y), V(96, 20));
            var text = ui.LabelAt(label.Replace("Label", "Text"), row.Element, "", 12, FontStyle.SemiBold, Ink,
                TextAnchor.MiddleLeft, MiddleRight, MiddleLeft, V(2, 0), V(190, 20));
            text.Wrap = false;
            text.Ellipsis = true;
            values.Add(text);
            if (label == "Next Course Label") nextLabel = row;
            y -= 22;
        }
        (item.Occasions, item.Duration, item.Next, item.Language, item.Location) = (values[0], values[1], values[2], values[3], values[4]);
        item.NextLabel = nextLabel!;
        item.Info = ui.LabelAt("Class Info", card, "", 11, FontStyle.Regular, Muted, TextAnchor.MiddleLeft, BottomLeft, BottomLeft, V(16, 14), V(200, 18));
        item.Wiki = ui.IconButton("VaroPedia Button", card, Icons.Book, Navy, BottomRight, BottomRight, V(-62, 10), 40, null, Page);
        item.ShowOnMap = ui.IconButton("Location Button", card, Icons.Pin, Navy, BottomRight, BottomRight, V(-14, 10), 40, null, Page);
        return item;
    }

    /// <summary>The export panel above the marked classes: a folder field (empty: Documents) and the export button.</summary>
    private static ExportPanelCard ExportPanel(UiKit ui, Element parent)
    {
        var panel = SearchDesign.CardOf(ui, parent, "Export Panel", 120);
        var card = panel.AddComponent<ExportPanelCard>();
        card.Folder = ui.Input("Export Folder Input", panel, "Mappa (üresen: Dokumentumok)", TopCenter, TopCenter, V(0, -12), V(SearchDesign.Width - 28, 44));
        card.Export = ui.TextButton("Export Button", panel, "Exportálás naptárba", Navy, Color.White, BottomCenter, BottomCenter, V(0, 12), V(SearchDesign.Width - 28, 44), null);
        return card;
    }
}
