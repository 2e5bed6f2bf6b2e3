/*
 * Builds the dashboard's element tree in one Build call. Titles and strips go under the page
 * background first, and their names are collected along the way for the pager; the web view panel
 * and the header bars are added after them. The click handlers are closures that do their work
 * only when pressed.
 */
using Campus.Engine;
using GameUtils;
using static Campus.App.Design.UiKit;

namespace Campus.App.Design;

/// <summary>The dashboard: header, sub header of an open page, the strips, the poll and the week timetable.</summary>
public static class MainMenuDesign
{
    public static void Build(UiKit ui)
    {
        var (canvas, bg) = AppScene.Screen<ControllerMainMenu>(ui, "Canvas Main Menu");
        var items = new List<string>();
        foreach (var (title, strip) in new[] { ("News Title", "News Side Scroll"), ("Events Title", "Events Side Scroll"), ("Well Being Title", "Well Being Side Scroll"), ("Social Title", "Social Side Scroll") })
        {
            var t = ui.Item(title, bg, 325, 30);
            // The caption is cut from the element name, so "Well Being Title" shows "Well Being";
            // renaming the element changes the visible text too.
            ui.Label("Text", t, title.Replace(" Title", ""), 18, FontStyle.Bold, Ink, TextAnchor.MiddleLeft);
            var s = ui.Item(strip, bg, 325, 180);
            ui.Fill(s, Card, 18, 6);
            items.Add(title);
            items.Add(strip);
        }
        // Receives eight names, each title directly followed by its strip.
        AppScene.Pager(bg, "Canvas Main Menu", 322, items.ToArray());
        AppScene.WebViewPanel(ui, bg, 84);
        var header = AppScene.Header(ui, bg, "VIVORI", profile: () => Utils.ActivateMenu("Canvas Profile", Utils.currentMenu, false, ""));
        var sub = ui.TopBar("Header Menu Sub", bg, 84);
        ui.Fill(sub, Card, 0, 6);
        ui.LabelAt("Title", sub, "", 17, FontStyle.SemiBold, Ink, TextAnchor.MiddleLeft, BottomLeft, BottomLeft, V(60, 8), V(290, 44));
        // The controller is looked up at each click, not while building.
        ui.IconButton("Back Button", sub, Icons.Back, Ink, BottomLeft, BottomLeft, V(12, 10), 40, () => canvas.GetComponent<ControllerMainMenu>()!.BackButton());
        _ = header;
    }
}
