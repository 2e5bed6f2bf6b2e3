/*
 * Builds the modal dialog's screen: a shaded backdrop, a centred card, a message and two
 * alternative button layouts, whose elements ControllerModalDialog receives through Bind.
 */
using Campus.Engine;
using static Campus.App.Design.UiKit;

namespace Campus.App.Design;

/// <summary>The modal dialog: a message in the "Floating Panel" with an OK button, or OK and Cancel.</summary>
public static class ModalDialogDesign
{
    public static void Build(UiKit ui)
    {
        var (canvas, bg) = AppScene.Screen<ControllerModalDialog>(ui, Canvases.ModalDialog, AppScene.ModalLayer, pageColor: false);
        ui.Fill(bg, Shade);
        var controller = canvas.GetComponent<ControllerModalDialog>()!;
        var panel = ui.Node("Floating Panel", bg, Center, Center, Center, V(0, 0), V(315, 220));
        ui.Fill(panel, Card, 22, 14);
        // The bottom inset of 76 keeps the message clear of the buttons, whose top edge is at 20 +
        // 46 = 66.
        var msg = ui.Label("Modal Message", panel, "", 15, FontStyle.Regular, Ink, TextAnchor.MiddleCenter, 24, 76, 24, 20);
        msg.LineSpacing = 1.05f;
        // Both layouts fill the same strip of the 315-wide panel: the wide OK is 315 - 2 * 24 =
        // 267, the small pair leaves a gap of 315 - 48 - 252 = 15.
        var ok = ui.TextButton("Ok Button", panel, "OK", Navy, Color.White, BottomCenter, BottomCenter, V(0, 20), V(267, 46), controller.OkButton);
        var okSmall = ui.TextButton("Ok Button Small", panel, "OK", Navy, Color.White, BottomRight, BottomRight, V(-24, 20), V(126, 46), controller.OkButton);
        var cancel = ui.TextButton("Cancel Button Small", panel, "Mégsem", Page, Ink, BottomLeft, BottomLeft, V(24, 20), V(126, 46), controller.CancelButton);
        controller.Bind(new ModalDialogParts(msg, ok.Element, okSmall.Element, cancel.Element));
    }
}
