/*
 * Builds the general search screen in code: a list page, the input field in its header and one
 * hidden sample of each kind of result item. Build runs the steps in order: it creates the page,
 * takes the controller from the page's canvas, makes the field and the samples, and hands them all
 * to the controller in one SearchParts. Each item builder creates an element, attaches its card
 * component and stores in it the labels, icons and buttons to be filled later, so texts start out
 * empty.
 */
using System.Numerics;
using Campus.App.Design;
using Campus.App.Screens.Dashboard;
using Campus.App.Widgets;
using Campus.Engine;
using static Campus.App.Design.UiKit;

namespace Campus.App.Screens.Search;

/// <summary>The general search's page, its search field and its item templates, as its design made them.</summary>
public sealed record SearchParts(ListPage Page, InputField Input, SearchTemplates Templates);

/// <summary>The general search's item templates, as its design made them.</summary>
public sealed record SearchTemplates(SearchTitleCard GroupTitle, SearchHitCard Plain, SearchHitCard WithIcon, SearchEventCard Event, StaffCard Staff);

/// <summary>The general search's design: a list page with its field in the header; its card and message helpers serve the class search too.</summary>
public static class SearchDesign
{
    /// <summary>
    /// Width shared by the items, and the base for other sizes: the message line is 325 - 20 = 305
    /// wide and the staff texts 325 - 100 - 12 = 213. It must stay a constant, because the constant
    /// left edge in StaffCard sits beside sums built on it.
    /// </summary>
    internal const float Width = 325;
    public const float StaffPhotoWidth = 72;

    /// <summary>"Canvas Search": the search field in the header, and the five item templates.</summary>
    public static void Build(UiKit ui)
    {
        // The type argument ties the page to ControllerSearch; the lookup on the next line relies
        // on finding that component on the canvas.
        var page = ListPage.Build<ControllerSearch>(ui, Canvases.Search, "Keresés", "Search Items", 150, backButton: true);
        var controller = page.Canvas.GetComponent<ControllerSearch>()!;
        Message(page);
        // SearchTour finds the field by this name, and finds hits by the item names "Search Result
        // Item" and "Search Business Card", so renaming any of them breaks its steps.
        var input = ui.Input("General Search Input", page.Header, "Általános keresés...", BottomCenter, BottomCenter, V(0, 12), V(335, 46));

        var templates = ui.Node("Search Templates", page.Canvas, Center, Center, Center, Vector2.Zero, V(Width, 10));
        controller.Bind(new SearchParts(page, input, new SearchTemplates(GroupTitle(ui, templates), Hit(ui, templates, "Search Result Item", false),
            Hit(ui, templates, "Search Result Icon Item", true), EventHit(ui, templates), StaffCard(ui, templates))));
        // Only the common parent is switched off; the templates' own active flags stay untouched.
        templates.SetActive(false);
    }

    /// <summary>Items close together; the message line with room for a few lines of help text, in the middle of the page.</summary>
    internal static void Message(ListPage page)
    {
        // Set before the null check, so a page without a message line still gets the spacing.
        page.Panel.spacing = 12;
        if (page.Message is not { } message) return;
        message.Wrap = true;
        message.Element.RectTransform!.SetSize(Width - 20, 110);
    }

    /// <summary>
    /// Common base of the hit, event and staff items: fixed width, caller's height, rounded
    /// background. Group titles bypass it and so have no background.
    /// </summary>
    internal static Element CardOf(UiKit ui, Element parent, string name, float height)
    {
        var card = ui.Item(name, parent, Width, height);
        ui.Fill(card, UiKit.Card, 16, 5);
        return card;
    }

    private static SearchTitleCard GroupTitle(UiKit ui, Element parent)
    {
        var row = ui.Item("Search Result Title", parent, Width, 34);
        var card = row.AddComponent<SearchTitleCard>();
        card.Title = ui.Label("Title", row, "", 13, FontStyle.Bold, Muted, TextAnchor.LowerLeft, 6, 4, 6, 0);
        return card;
    }

    /// <summary>A plain hit, or a hit with the nine link icons of which one is shown; the whole card is its button.</summary>
    private static SearchHitCard Hit(UiKit ui, Element parent, string name, bool icons)
    {
        var card = CardOf(ui, parent, name, 58);
        var hit = card.AddComponent<SearchHitCard>();
        // Title's left edge without an icon; the icon branch moves it to 62, which is the disc's
        // 12 + 38 plus a gap of 12.
        float left = 18;
        if (icons)
        {
            var disc = ui.Node("Icon Background", card, MiddleLeft, MiddleLeft, MiddleLeft, V(12, 0), V(38, 38));
            ui.Fill(disc, Page, 19).RaycastTarget = false;
            var links = Icons.SearchLinks;
            hit.Icons = new Element[links.Length];
            // Names count from 1 and slots from 0, so "Icon1" is in slot 0. The icons all lie on
            // one spot, centred in the disc (12 + (38 - 24) / 2 = 19), and none is hidden here. A
            // plain hit skips this block, leaving Icons unassigned by this method.
            for (int n = 1; n <= links.Length; n++)
            {
                var icon = hit.Icons[n - 1] = ui.Node("Icon" + n, card, MiddleLeft, MiddleLeft, MiddleLeft, V(19, 0), V(24, 24));
                var image = ui.Fill(icon, Accent);
                image.Sprite = links[n - 1];
                image.RaycastTarget = false;
            }
            left = 62;
        }
        // The right inset of 40 keeps long titles off the chevron, which takes up 14 + 16 = 30.
        hit.Title = ui.Label("Title", card, "", 14, FontStyle.SemiBold, Ink, TextAnchor.MiddleLeft, left, 4, 40, 4);
        hit.Title.Ellipsis = true;
        var chevron = ui.Node("Chevron", card, MiddleRight, MiddleRight, MiddleRight, V(-14, 0), V(16, 16));
        var arrow = ui.Fill(chevron, Muted);
        arrow.Sprite = Icons.Chevron;
        arrow.RaycastTarget = false;
        hit.Button = card.AddComponent<Button>();
        return hit;
    }

    private static SearchEventCard EventHit(UiKit ui, Element parent)
    {
        var card = CardOf(ui, parent, "Search Event Item", 66);
        var hit = card.AddComponent<SearchEventCard>();
        var calendar = ui.Node("Calendar", card, MiddleLeft, MiddleLeft, MiddleLeft, V(10, 0), V(46, 48));
        ui.Fill(calendar, Navy, 12).RaycastTarget = false;
        // Within the 48-high leaf the month spans 4 to 20 from the top and the day 19 to 45, so
        // there is no spare height for larger type.
        hit.Month = ui.LabelAt("Month", calendar, "", 11, FontStyle.Bold, Color.White, TextAnchor.MiddleCenter, TopCenter, TopCenter, V(0, -4), V(46, 16));
        hit.Day = ui.LabelAt("Day", calendar, "", 18, FontStyle.Bold, Color.White, TextAnchor.MiddleCenter, BottomCenter, BottomCenter, V(0, 3), V(46, 26));
        hit.Title = ui.Label("Title", card, "", 14, FontStyle.SemiBold, Ink, TextAnchor.MiddleLeft, 68, 4, 18, 4);
        hit.Title.Ellipsis = true;
        hit.Button = card.AddComponent<Button>();
        return hit;
    }

    private static StaffCard StaffCard(UiKit ui, Element parent)
    {
        var card = CardOf(ui, parent, "Search Business Card", 132);
        var staff = card.AddComponent<StaffCard>();
        // The mask clips the photo to this frame; the image hangs from its top centre, so a taller
        // one would lose its lower part.
        var mask = ui.Node("Image Mask", card, TopLeft, TopLeft, TopLeft, V(14, -16), V(StaffPhotoWidth, 100));
        ui.Fill(mask, Page, 12);
        mask.AddComponent<Mask>();
        var image = ui.Node("Image", mask, TopCenter, TopCenter, TopCenter, Vector2.Zero, V(StaffPhotoWidth, 100));
        var photo = staff.Photo = image.AddComponent<RawImage>();
        photo.Texture = DashboardArt.Placeholder;
        photo.RaycastTarget = false;
        // Text column starts at 14 + 72 + 14 = 100, following the photo's width.
        const float left = 14 + StaffPhotoWidth + 14;
        staff.FullName = ui.LabelAt("Name", card, "", 15, FontStyle.Bold, Ink, TextAnchor.UpperLeft, TopLeft, TopLeft, V(left, -14), V(Width - left - 12, 22));
        // Spans 40 to 98 from the top, exactly where the e-mail line begins (132 - 12 - 22 = 98);
        // more height would overlap it.
        var details = staff.Details = ui.LabelAt("Details", card, "", 12, FontStyle.Regular, Muted, TextAnchor.UpperLeft, TopLeft, TopLeft, V(left, -40), V(Width - left - 12, 58));
        details.Wrap = true;
        var email = staff.Email = ui.LabelAt("Email", card, "", 12, FontStyle.SemiBold, Accent, TextAnchor.MiddleLeft, BottomLeft, BottomLeft, V(left, 12),
            V(Width - left - 12, 22));
        // The button sits on the label's own element, so the label itself has to receive the
        // pointer; the card as a whole has no button.
        email.RaycastTarget = true;
        staff.EmailButton = email.Element.AddComponent<Button>();
        return staff;
    }
}
