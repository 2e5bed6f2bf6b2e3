/*
 * Lays out the comment, post, idea box and modal message canvases, which stay hidden until other
 * code activates them. The first three go through Sheet, which docks a titled panel to the bottom
 * edge and returns it, so that the builder can add its inputs and a submit button. The modal
 * message centres its own panel on a higher layer, and its buttons call its controller directly.
 */
using Campus.Engine;
using static Campus.App.Design.UiKit;

namespace Campus.App.Design;

/// <summary>The dialogs: comment, post, idea box and the modal message.</summary>
public static class DialogDesigns
{
    /// <summary>
    /// Matches AppScene.DialogSheet except that the box is named "Floating Panel", so a lookup by
    /// name must use the right one of the two.
    /// </summary>
    private static (Element canvas, Element panel) Sheet<T>(UiKit ui, string name, string title, float height) where T : Component, new()
    {
        var (canvas, bg) = AppScene.Screen<T>(ui, name, AppScene.DialogLayer, pageColor: false);
        ui.Fill(bg, Shade);
        var panel = ui.Node("Floating Panel", bg, BottomCenter, BottomCenter, BottomCenter, V(0, 0), V(375, height));
        ui.Fill(panel, Card, 24, 12);
        ui.LabelAt("Title", panel, title, 18, FontStyle.Bold, Ink, TextAnchor.MiddleLeft, TopLeft, TopLeft, V(22, -16), V(280, 36));
        ui.IconButton("Close Button", panel, Icons.Close, Ink, TopRight, TopRight, V(-12, -12), 40, () => canvas.SetActive(false));
        return (canvas, panel);
    }

    public static void BuildCommentDialog(UiKit ui)
    {
        var (_, panel) = Sheet<ControllerCommentDialog>(ui, "Canvas Comment Dialog", "", 360);
        ui.Input("Comment Input", panel, "Írj hozzászólást...", TopCenter, TopCenter, V(0, -64), V(335, 180), multiLine: true);
        ui.TextButton("Submit Button", panel, "OK", Navy, Color.White, BottomCenter, BottomCenter, V(0, 40), V(335, 48), null);
    }

    public static void BuildPostDialog(UiKit ui)
    {
        var (_, panel) = Sheet<ControllerPostDialog>(ui, "Canvas Post Dialog", "", 520);
        ui.Input("Post Title Input", panel, "Adj címet a posztnak...", TopCenter, TopCenter, V(0, -64), V(335, 46));
        // Offsets run down from the panel's top: the title field fills 64 to 110, this one 122 to
        // 322, and the button starts at 432 (520 - 40 - 48).
        ui.Input("Post Input", panel, "", TopCenter, TopCenter, V(0, -122), V(335, 200), multiLine: true);
        ui.TextButton("Submit Button", panel, "OK", Navy, Color.White, BottomCenter, BottomCenter, V(0, 40), V(335, 48), null);
    }

    public static void BuildIdeaBoxDialog(UiKit ui)
    {
        var (_, panel) = Sheet<ControllerIdeaBoxDialog>(ui, "Canvas Idea Box Dialog", "", 420);
        ui.Input("Idea Input", panel, "Írd le az ötleted...", TopCenter, TopCenter, V(0, -64), V(335, 220), multiLine: true);
        ui.TextButton("Submit Button", panel, "OK", Navy, Color.White, BottomCenter, BottomCenter, V(0, 40), V(335, 48), null);
    }

    public static void BuildModalDialog(UiKit ui)
    {
        var (canvas, bg) = AppScene.Screen<ControllerModalDialog>(ui, "Canvas Modal Dialog", AppScene.ModalLayer, pageColor: false);
        ui.Fill(bg, Shade);
        // Screen adds the controller but returns only elements, so it is fetched here for the
        // buttons below.
        var controller = canvas.GetComponent<ControllerModalDialog>()!;
        var panel = ui.Node("Floating Panel", bg, Center, Center, Center, V(0, 0), V(315, 220));
        ui.Fill(panel, Card, 22, 14);
        var msg = ui.Label("Modal Message", panel, "", 15, FontStyle.Regular, Ink, TextAnchor.MiddleCenter, 24, 76, 24, 20);
        msg.LineSpacing = 1.05f;
        // The wide button and the small pair share one strip and overlap if both are active: 267
        // is 315 less two margins of 24, and two of 126 leave a gap of 15.
        ui.TextButton("Ok Button", panel, "OK", Navy, Color.White, BottomCenter, BottomCenter, V(0, 20), V(267, 46), controller.OkButton);
        ui.TextButton("Ok Button Small", panel, "OK", Navy, Color.White, BottomRight, BottomRight, V(-24, 20), V(126, 46), controller.OkButton);
        ui.TextButton("Cancel Button Small", panel, "Mégse", Page, Ink, BottomLeft, BottomLeft, V(24, 20), V(126, 46), controller.CancelButton);
    }
}
