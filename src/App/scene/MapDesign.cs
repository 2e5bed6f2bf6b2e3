/*
 * Builds the map's overlay: a location title that starts hidden, and a header holding the search
 * input.
 */
using Campus.Engine;
using static Campus.App.Design.UiKit;

namespace Campus.App.Design;

/// <summary>The map screen's UI over the 3D campus.</summary>
public static class MapDesign
{
    public static void Build(UiKit ui)
    {
        var (canvas, bg) = AppScene.Screen<ControllerMap>(ui, "Canvas Map", pageColor: false);
        // The background must carry an Image even with pageColor false, or this line throws.
        bg.GetComponent<Image>()!.RaycastTarget = false;
        // Starts 96 below the top and is 40 narrower than the background, 20 on each side.
        var title = ui.TopBar("Location Title", bg, 64, 96, 20);
        ui.Fill(title, Card, 18, 6);
        ui.Label("Text", title, "", 16, FontStyle.SemiBold, Ink, TextAnchor.MiddleCenter, 12, 0, 12, 0);
        title.SetActive(false);
        var header = AppScene.Header(ui, bg, "", 84, back: () => canvas.GetComponent<ControllerMap>()!.BackButton());
        // Found by name, so the header must have made a "Back Button" by now; it keeps its handler
        // while hidden.
        header.Transform.Find("Back Button")!.Element.SetActive(false);
        ui.Input("Location Search Input", header, "…", BottomCenter, BottomCenter, V(0, 12), V(250, 44));
    }
}
