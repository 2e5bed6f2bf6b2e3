/*
 * Builds four separate screens that follow one pattern. Each Build gets a canvas and background
 * from AppScene.Screen, puts named items under the background, hands names of those items to the
 * pager, and then adds the header with its own controls. The names link the steps, so an item and
 * its entry in the pager's array must be renamed together.
 */
using Campus.Engine;
using GameUtils;
using static Campus.App.Design.UiKit;

namespace Campus.App.Design;

/// <summary>The general search screen.</summary>
public static class SearchDesign
{
    public static void Build(UiKit ui)
    {
        var (_, bg) = AppScene.Screen<ControllerSearch>(ui, "Canvas Search");
        var results = ui.Item("Search Items", bg, 325, 10);
        // The name must match the item made just above; the "Message Text" item is not in the
        // array.
        AppScene.Pager(bg, "Canvas Search", AppScene.PageY.Search, new[] { "Search Items" }, fromChildren: true);
        var msg = ui.Item("Message Text", bg, 325, 40);
        ui.Label("Text", msg, "", 14, FontStyle.Regular, Muted, TextAnchor.MiddleCenter);
        msg.AddComponent<Text>();
        _ = results;
        AppScene.WebViewPanel(ui, bg, 84);
        var header = AppScene.Header(ui, bg, "Keresés", 150);
        // Sits 12 above the header's bottom edge and reaches up to 58, within the 150 passed for
        // the header.
        ui.Input("Search Input", header, "Általános keresés...", BottomCenter, BottomCenter, V(0, 12), V(335, 46));
    }
}

/// <summary>The class search screen.</summary>
public static class ClassSearchDesign
{
    public static void Build(UiKit ui)
    {
        var (_, bg) = AppScene.Screen<ControllerClassSearch>(ui, "Canvas Class Search");
        ui.Item("Class Items", bg, 325, 10);
        AppScene.Pager(bg, "Canvas Class Search", AppScene.PageY.ClassSearch, new[] { "Class Items" }, fromChildren: true);
        var msg = ui.Item("Message Text", bg, 325, 40);
        msg.AddComponent<Text>().Color = Muted;
        AppScene.WebViewPanel(ui, bg, 84);
        var header = AppScene.Header(ui, bg, "Tantárgykereső", 236);
        // Placed at 70 to clear the tabs below, which end at 16 + 42 = 58, leaving a gap of 12.
        ui.Input("Class Search Input", header, "Tárgyak keresése...", BottomCenter, BottomCenter, V(0, 70), V(335, 46));
        // With a null handler TextButton adds no listener, so pressing either tab runs nothing
        // bound here.
        ui.TextButton("My Classes Tab", header, "TÁRGYAIM", Navy, Color.White, BottomLeft, BottomLeft, V(20, 16), V(160, 42), null);
        ui.TextButton("All Classes Tab", header, "Összes", Page, Ink, BottomRight, BottomRight, V(-20, 16), V(160, 42), null);
    }
}

/// <summary>The community feed screen.</summary>
public static class SocialDesign
{
    public static void Build(UiKit ui)
    {
        var (_, bg) = AppScene.Screen<ControllerSocial>(ui, "Canvas Social");
        ui.Item("Post Items", bg, 325, 10);
        AppScene.Pager(bg, "Canvas Social", AppScene.PageY.Social, new[] { "Post Items" }, fromChildren: true);
        var header = AppScene.Header(ui, bg, "Közösség", 150);
        // ControllerSocial.SetLook searches the header for "Hot Button" and "New Button" and
        // returns quietly when a name is not found, so a renamed button would fail without an
        // error. Hot spans 20 to 120 and New starts at 130.
        ui.TextButton("Hot Button", header, "Hot", Navy, Color.White, BottomLeft, BottomLeft, V(20, 16), V(100, 40), null);
        ui.TextButton("New Button", header, "New", Page, Ink, BottomLeft, BottomLeft, V(130, 16), V(100, 40), null);
    }
}

/// <summary>The profile screen.</summary>
public static class ProfileDesign
{
    public static void Build(UiKit ui)
    {
        var (canvas, bg) = AppScene.Screen<ControllerProfile>(ui, "Canvas Profile");
        var card = ui.Item("Profile Card", bg, 325, 150);
        ui.Fill(card, Card, 18, 6);
        ui.Item("Ticket Items", bg, 325, 10);
        // Unlike the other three screens, this one names two items and does not pass fromChildren.
        AppScene.Pager(bg, "Canvas Profile", AppScene.PageY.Profile, new[] { "Profile Card", "Ticket Items" });
        AppScene.WebViewPanel(ui, bg, 84);
        // The handler asks the canvas for its controller when pressed, so the component must still
        // be there then.
        AppScene.Header(ui, bg, "Profil", back: () => canvas.GetComponent<ControllerProfile>()!.BackButton());
    }
}
