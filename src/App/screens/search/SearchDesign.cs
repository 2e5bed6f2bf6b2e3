/*
 * Builds the element trees of the general search and the class search, with no search logic of its
 * own. Each public method makes a list page, takes the controller from its canvas and gives it the
 * search field and a set of item templates, kept under a holder that is switched off. The
 * controllers make their item lists from these templates and fill each item by looking up children
 * by name. Those name strings are therefore a contract with ControllerSearch and
 * ControllerClassSearch: a child renamed or moved to another parent here must be changed in their
 * lookup paths too.
 */
using System.Numerics;
using Campus.Engine;
using static Campus.App.Design.UiKit;

namespace Campus.App.Design;

/// <summary>The general search's item templates, as its design made them.</summary>
public sealed record SearchTemplates(Element GroupTitle, Element Plain, Element WithIcon, Element Event, Element Staff);

/// <summary>The class search's tabs and templates, as its design made them.</summary>
public sealed record ClassSearchParts(InputField Input, Element MyTab, Element AllTab, Element ClassItem, Element ExportPanel);

/// <summary>The designs of the general search and the class search: list pages with their fields in the header.</summary>
public static class SearchDesign
{
    private const float Width = 325;
    /// <summary>
    /// Public because ControllerSearch passes it to ShowPicture when it loads the photo. The mask,
    /// the image and the text column of the staff card derive from it as well, so they move
    /// together.
    /// </summary>
    public const float StaffPhotoWidth = 72;

    /// <summary>"Canvas Search": the search field in the header, and the five item templates.</summary>
    public static void Build(UiKit ui)
    {
        // BackButton passes this same title to ClosePage after OpenLink has overwritten the page's
        // title, so keep the two strings equal.
        var page = ListPage.Build<ControllerSearch>(ui, "Canvas Search", "Keresés", "Search Items", 150, backButton: true);
        var controller = page.Canvas.GetComponent<ControllerSearch>()!;
        Message(page);
        controller.input = ui.Input("General Search Input", page.Header, "Általános keresés...", BottomCenter, BottomCenter, V(0, 12), V(335, 46));

        var templates = ui.Node("Search Templates", page.Canvas, Center, Center, Center, Vector2.Zero, V(Width, 10));
        // All five record members are Elements, so the compiler accepts them in any order. They
        // must follow the record: group title, plain, with icon, event, staff.
        controller.templates = new SearchTemplates(GroupTitle(ui, templates), Hit(ui, templates, "Search Result Item", false),
            Hit(ui, templates, "Search Result Icon Item", true), EventHit(ui, templates), StaffCard(ui, templates));
        // Switching off the holder keeps all the templates off the screen at once; no template is
        // switched off itself.
        templates.SetActive(false);
    }

    /// <summary>"Canvas Class Search": the search field and the two tabs in the header, the class element and the export panel.</summary>
    public static void BuildClassSearch(UiKit ui)
    {
        var page = ListPage.Build<ControllerClassSearch>(ui, "Canvas Class Search", "Tantárgykereső", "Class Items", 236, backButton: true);
        var controller = page.Canvas.GetComponent<ControllerClassSearch>()!;
        Message(page);
        var header = page.Header;
        // The field sits above the tabs: they reach 14 + 42 = 56 from the header's bottom edge,
        // which leaves 14 below the field at 70.
        var input = ui.Input("Class Search Input", header, "Tárgyak keresése...", BottomCenter, BottomCenter, V(0, 70), V(335, 46));
        // The click runs only after the build, when the controller's parts are set. "my" and "all"
        // are the exact strings ClickTab and UpdateTab compare; another value would light no tab
        // and load no list. UpdateTabText later replaces this caption with one that includes the
        // number of marked classes.
        var my = Tab(ui, header, "My Classes Tab", "TÁRGYAIM", BottomLeft, V(20, 14), () => controller.ClickTab("my"));
        var all = Tab(ui, header, "All Classes Tab", "MINDEN TÁRGY", BottomRight, V(-20, 14), () => controller.ClickTab("all"));

        var templates = ui.Node("Class Search Templates", page.Canvas, Center, Center, Center, Vector2.Zero, V(Width, 10));
        // The controller's Bind does nothing until parts is set, so the field's listener and the
        // item lists depend on this assignment.
        controller.parts = new ClassSearchParts(input, my, all, ClassItem(ui, templates), ExportPanel(ui, templates));
        templates.SetActive(false);
    }

    /// <summary>Items close together; the message line with room for a few lines of help text, in the middle of the page.</summary>
    private static void Message(ListPage page)
    {
        page.Panel.spacing = 12;
        if (page.Message is not { } message) return;
        message.Wrap = true;
        message.Element.RectTransform!.SetSize(Width - 20, 110);
    }

    // ---------------------------------------------------------------- general search

    private static Element Card(UiKit ui, Element parent, string name, float height)
    {
        var card = ui.Item(name, parent, Width, height);
        // The colour needs its class name here, because plain Card means this method.
        ui.Fill(card, UiKit.Card, 16, 5);
        return card;
    }

    private static Element GroupTitle(UiKit ui, Element parent)
    {
        var row = ui.Item("Search Result Title", parent, Width, 34);
        ui.Label("Title", row, "", 13, FontStyle.Bold, Muted, TextAnchor.LowerLeft, 6, 4, 6, 0);
        return row;
    }

    /// <summary>A plain hit, or a hit with the nine link icons of which one is shown; the whole card is its button.</summary>
    private static Element Hit(UiKit ui, Element parent, string name, bool icons)
    {
        var card = Card(ui, parent, name, 58);
        // Left edge of the title. With icons it becomes 62: the disc spans 12 to 50, and 12 more
        // are left free.
        float left = 18;
        if (icons)
        {
            var disc = ui.Node("Icon Background", card, MiddleLeft, MiddleLeft, MiddleLeft, V(12, 0), V(38, 38));
            ui.Fill(disc, Page, 19).RaycastTarget = false;
            var links = Icons.SearchLinks;
            // Counts from 1 because the controller looks for "Icon1" to "Icon9" and uses icon 0
            // for the plain template. The icons lie on top of each other, centred on the disc (19
            // + 12 = 12 + 19 = 31), until the controller leaves one active. Its loop ends at 9, so
            // a longer icon list needs that loop changed too.
            for (int n = 1; n <= links.Length; n++)
            {
                var icon = ui.Node("Icon" + n, card, MiddleLeft, MiddleLeft, MiddleLeft, V(19, 0), V(24, 24));
                var image = ui.Fill(icon, Accent);
                image.Sprite = links[n - 1];
                image.RaycastTarget = false;
            }
            left = 62;
        }
        // The 40 on the right keeps a long title clear of the chevron, which takes up 14 + 16 =
        // 30.
        ui.Label("Title", card, "", 14, FontStyle.SemiBold, Ink, TextAnchor.MiddleLeft, left, 4, 40, 4);
        var chevron = ui.Node("Chevron", card, MiddleRight, MiddleRight, MiddleRight, V(-14, 0), V(16, 16));
        var arrow = ui.Fill(chevron, Muted);
        arrow.Sprite = Icons.Chevron;
        arrow.RaycastTarget = false;
        // The controller fetches the Button from the item's root and attaches the click per hit,
        // so it has to sit on the card and not on a child.
        card.AddComponent<Button>();
        return card;
    }

    private static Element EventHit(UiKit ui, Element parent)
    {
        var card = Card(ui, parent, "Search Event Item", 66);
        // Month and day must be children of this node, as the controller writes to
        // "Calendar/Month" and "Calendar/Day".
        var calendar = ui.Node("Calendar", card, MiddleLeft, MiddleLeft, MiddleLeft, V(10, 0), V(46, 48));
        ui.Fill(calendar, Navy, 12).RaycastTarget = false;
        ui.LabelAt("Month", calendar, "", 11, FontStyle.Bold, Color.White, TextAnchor.MiddleCenter, TopCenter, TopCenter, V(0, -4), V(46, 16));
        ui.LabelAt("Day", calendar, "", 18, FontStyle.Bold, Color.White, TextAnchor.MiddleCenter, BottomCenter, BottomCenter, V(0, 3), V(46, 26));
        ui.Label("Title", card, "", 14, FontStyle.SemiBold, Ink, TextAnchor.MiddleLeft, 68, 4, 18, 4);
        card.AddComponent<Button>();
        return card;
    }

    /// <summary>
    /// Unlike the other hits, the card itself has no button; only the e-mail line can be tapped.
    /// </summary>
    private static Element StaffCard(UiKit ui, Element parent)
    {
        var card = Card(ui, parent, "Search Business Card", 132);
        var mask = ui.Node("Image Mask", card, TopLeft, TopLeft, TopLeft, V(14, -16), V(StaffPhotoWidth, 100));
        ui.Fill(mask, Page, 12);
        mask.AddComponent<Mask>();
        var image = ui.Node("Image", mask, TopCenter, TopCenter, TopCenter, Vector2.Zero, V(StaffPhotoWidth, 100));
        var photo = image.AddComponent<RawImage>();
        photo.Texture = DashboardArt.Placeholder;
        photo.RaycastTarget = false;
        // Text starts at 14 + 72 + 14 = 100, which leaves 325 - 100 - 12 = 213 for its width.
        const float left = 14 + StaffPhotoWidth + 14;
        ui.LabelAt("Name", card, "", 15, FontStyle.Bold, Ink, TextAnchor.UpperLeft, TopLeft, TopLeft, V(left, -14), V(Width - left - 12, 22));
        // Ends at 40 + 58 = 98 from the top, exactly where the e-mail line begins (132 - 12 - 22),
        // so more lines of details need a taller card.
        var details = ui.LabelAt("Details", card, "", 12, FontStyle.Regular, Muted, TextAnchor.UpperLeft, TopLeft, TopLeft, V(left, -40), V(Width - left - 12, 58));
        details.Wrap = true;
        var email = ui.LabelAt("Email", card, "", 12, FontStyle.SemiBold, Accent, TextAnchor.MiddleLeft, BottomLeft, BottomLeft, V(left, 12),
            V(Width - left - 12, 22));
        email.RaycastTarget = true;
        email.Element.AddComponent<Button>();
        return card;
    }

    // ---------------------------------------------------------------- class search

    /// <summary>A tab: a light pill with its label and, while it is the current tab, an accent bar under the label.</summary>
    private static Element Tab(UiKit ui, Element header, string name, string caption, Vector2 corner, Vector2 position, Action click)
    {
        // The corner serves as anchor and pivot alike, so the position is an inset from it:
        // positive x for the left tab, negative for the right one.
        var tab = ui.Node(name, header, corner, corner, corner, position, V(160, 42));
        ui.Fill(tab, Page, 14);
        var highlight = ui.Node("Highlight", tab, BottomCenter, BottomCenter, BottomCenter, V(0, 4), V(60, 4));
        ui.Fill(highlight, Accent, 2).RaycastTarget = false;
        ui.Label("Text", tab, caption, 13, FontStyle.SemiBold, Ink, TextAnchor.MiddleCenter, 6, 4, 6, 0);
        tab.AddComponent<Button>().AddListener(click);
        return tab;
    }

    private static Element ClassItem(UiKit ui, Element parent)
    {
        var card = Card(ui, parent, "Class Item", 226);
        var name = ui.LabelAt("Class Name", card, "", 16, FontStyle.Bold, Ink, TextAnchor.UpperLeft, TopLeft, TopLeft, V(16, -14), V(240, 44));
        name.Wrap = true;
        ui.LabelAt("Class Code", card, "", 12, FontStyle.Regular, Muted, TextAnchor.UpperLeft, TopLeft, TopLeft, V(16, -62), V(250, 18));
        // Add and remove share one spot; UpdateButtons shows one of them, depending on whether the
        // class is marked. The listeners are null here because the controller attaches them for
        // each class.
        ui.IconButton("Add Button", card, Icons.Plus, Color.White, TopRight, TopRight, V(-14, -14), 40, null, Accent);
        ui.IconButton("Remove Button", card, Icons.Check, Color.White, TopRight, TopRight, V(-14, -14), 40, null, Navy);

        float y = -88;
        foreach (var (label, value) in new[] { ("Occasion Label", "Alkalmak:"), ("Duration Label", "Időtartam:"), ("Next Course Label", "Következő:"),
                     ("Language Label", "Nyelv:"), ("Location Label", "Helyszín:") })
        {
            var row = ui.LabelAt(label, card, value, 12, FontStyle.Regular, Muted, TextAnchor.MiddleLeft, TopLeft, TopLeft, V(16, y), V(96, 20));
            // The value is a child of its label and named after it, giving paths such as "Occasion
            // Label/Occasion Text". Anchored to the label's right edge, it starts at 16 + 96 + 2 =
            // 114 and ends at 304, inside the card's 325.
            var text = ui.LabelAt(label.Replace("Label", "Text"), row.Element, "", 12, FontStyle.SemiBold, Ink,
                TextAnchor.MiddleLeft, MiddleRight, MiddleLeft, V(2, 0), V(190, 20));
            // Rows are only 22 apart, so a wrapped value would run into the next one.
            text.Wrap = false;
            y -= 22;
        }
        ui.LabelAt("Class Info", card, "", 11, FontStyle.Regular, Muted, TextAnchor.MiddleLeft, BottomLeft, BottomLeft, V(16, 14), V(200, 18));
        // Stands 8 to the left of the location button, which covers 14 to 54 from the right edge.
        // The controller hides either button when the class has no wiki link or no location; the
        // other keeps its place.
        ui.IconButton("VaroPedia Button", card, Icons.Book, Navy, BottomRight, BottomRight, V(-62, 10), 40, null, Page);
        ui.IconButton("Location Button", card, Icons.Pin, Navy, BottomRight, BottomRight, V(-14, 10), 40, null, Page);
        return card;
    }

    /// <summary>The export panel above the marked classes: a folder field (empty: Documents) and the export button.</summary>
    private static Element ExportPanel(UiKit ui, Element parent)
    {
        var panel = Card(ui, parent, "Export Panel", 120);
        // ExportButton reads the folder from this child's InputField by name. Field and button
        // take 12 + 44 each of the 120, leaving 8 between them.
        ui.Input("Export Folder Input", panel, "Mappa (üresen: Dokumentumok)", TopCenter, TopCenter, V(0, -12), V(Width - 28, 44));
        ui.TextButton("Export Button", panel, "Exportálás naptárba", Navy, Color.White, BottomCenter, BottomCenter, V(0, 12), V(Width - 28, 44), null);
        return panel;
    }
}
