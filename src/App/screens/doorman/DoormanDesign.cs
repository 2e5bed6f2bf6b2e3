/*
 * Builds the element trees of the PIN pad, the scanner and the ticket result, and wires each to
 * its controller. The three build methods take the same path: AppScene.Screen gives the canvas and
 * its background, the controller is taken from that canvas, the elements are laid out with their
 * buttons calling the controller, and Bind hands over the parts last. The controllers reach these
 * elements through the bound record, so a part left out of it is out of their reach. What happens
 * on a press, including the moves between screens, is decided in the controllers.
 */
using System.Numerics;
using Campus.App.Data;
using Campus.App.Design;
using Campus.App.Platform;
using Campus.Engine;
using static Campus.App.Design.UiKit;

namespace Campus.App.Screens.Doorman;

/// <summary>
/// The doorman's three screens, in Hungarian only: the PIN pad with its four markers, the scanner (a picture
/// dropped or picked, or a hash typed or pasted) and the ticket's result with the punch and retry buttons.
/// The three switch among themselves; the scene keeps them hidden until the doorman mode starts.
/// </summary>
public static class DoormanDesign
{
    public const string Login = Canvases.DoormanLogin, Scan = Canvases.DoormanScan, Result = Canvases.DoormanResult;

    /// <summary>
    /// The same green that ControllerDoormanResult.SetState gives the bar for state 1. The two are
    /// separate literals, so change them together to keep the punch button and the bar matching.
    /// </summary>
    private static readonly Color Valid = Color.Rgb(34, 160, 92);

    public static void BuildLogin(UiKit ui)
    {
        var (canvas, bg) = AppScene.Screen<ControllerDoormanLogin>(ui, Login);
        canvas.AddComponent<FixedLanguage>();
        var c = canvas.GetComponent<ControllerDoormanLogin>()!;
        AppScene.Header(ui, bg, "Jegyellenőrzés");
        var card = ui.Node("Pin Card", bg, TopCenter, TopCenter, TopCenter, V(0, -112), V(325, 484));
        ui.Fill(card, Card, 18, 6);
        ui.LabelAt("Pin Title", card, "Kapus belépés", 18, FontStyle.Bold, Ink, TextAnchor.MiddleCenter, TopCenter, TopCenter, V(0, -22), V(300, 30));
        var hint = ui.LabelAt("Pin Hint", card, "Írja be a négyjegyű PIN-kódot.", 13, FontStyle.Regular, Muted, TextAnchor.MiddleCenter, TopCenter, TopCenter, V(0, -52), V(300, 24));

        // Sized by PinLength because the controller lights marker number pin.Length, counted from
        // 1: the first digit turns on index 0, the fourth index 3.
        var markers = new Element[ControllerDoormanLogin.PinLength];
        for (int i = 0; i < markers.Length; i++)
        {
            // The 1.5 centres four markers: x runs -69, -23, 23, 69. Another PinLength needs
            // another middle value, (PinLength - 1) / 2.
            var star = ui.Node("Star" + (i + 1) + " Button", card, TopCenter, TopCenter, Center, V((i - 1.5f) * 46, -108), V(30, 30));
            var ring = ui.Fill(star, Card, 15);
            ring.Circle = true; ring.BorderWidth = 2; ring.BorderColor = Line;
            var icon = ui.Node("Icon", star, Center, Center, Center, Vector2.Zero, V(16, 16));
            ui.Fill(icon, Navy, 8).Circle = true;
            // Only the inner dot is handed over, not the star, so hiding a marker leaves its empty
            // ring on show.
            markers[i] = icon;
        }
        c.Bind(new DoormanLoginParts(markers, hint));

        // The pad: 1-9, then backspace, 0 and submit.
        const float key = 82, gap = 14, top = -150;
        var keys = new[] { "1", "2", "3", "4", "5", "6", "7", "8", "9", "<", "0", "OK" };
        for (int i = 0; i < keys.Length; i++)
        {
            // Column is i % 3 - 1 and row is i / 3 in whole numbers, so the order of the array is
            // the layout. For "0", i is 10: column 0, row 3, which gives x 0 and y -150 - 3 * 78 =
            // -384.
            var position = V((i % 3 - 1) * (key + gap), top - (i / 3) * (64 + gap));
            // A local of each pass, so every digit's lambda keeps its own label. A lambda reading
            // keys[i] would see i after the loop, when it is 12 and out of range.
            var label = keys[i];
            if (label == "<")
                ui.IconButton("Backspace Button", card, Icons.Back, Ink, TopCenter, TopCenter, position, 64, c.BackspaceButton, Page);
            else if (label == "OK")
                ui.TextButton("Submit Button", card, "OK", Accent, Card, TopCenter, TopCenter, position, V(key, 64), c.SubmitButton, 18, 18);
            else
                ui.TextButton("Digit " + label + " Button", card, label, Page, Ink, TopCenter, TopCenter, position, V(key, 64), () => c.DigitButton(label), 18, 22);
        }
    }

    public static void BuildScan(UiKit ui)
    {
        var (canvas, bg) = AppScene.Screen<ControllerDoormanScan>(ui, Scan);
        canvas.AddComponent<FixedLanguage>();
        var c = canvas.GetComponent<ControllerDoormanScan>()!;
        AppScene.Header(ui, bg, "Jegy beolvasása");

        var scanner = ui.Node("Scanner", bg, TopCenter, TopCenter, TopCenter, V(0, -104), V(325, 276));
        var frame = ui.Fill(scanner, Card, 18, 6);
        frame.BorderWidth = 2; frame.BorderColor = Color.Rgb(196, 210, 246);
        var qr = scanner.AddComponent<DesktopQrScanner>();
        var sample = ui.Node("Code Sample", scanner, TopCenter, TopCenter, TopCenter, V(0, -20), V(104, 104));
        var code = sample.AddComponent<RawImage>();
        // The sample's text is six characters long, so HashCheck would refuse it if it were ever
        // scanned as a ticket.
        code.Texture = Tinted(new QrEncoder().Encode("Vivori", 4)!, Color.Rgb(150, 166, 214));
        code.RaycastTarget = false;
        ui.LabelAt("Drop Hint", scanner, "Húzza ide a jegy QR-kódjáról készült képet\n(PNG vagy JPEG, fénykép vagy képernyőkép)", 13, FontStyle.Regular, Ink,
            TextAnchor.MiddleCenter, TopCenter, TopCenter, V(0, -134), V(300, 44));
        ui.TextButton("Pick Button", scanner, "Kép kiválasztása", Accent, Card, BottomCenter, BottomCenter, V(0, 20), V(200, 46), c.PickPictureButton, 14, 15);

        ui.LabelAt("Hash Label", bg, "Vagy írja be, illessze be a jegykódot (kézi olvasóval is):", 12, FontStyle.Regular, Muted, TextAnchor.MiddleLeft,
            TopCenter, TopCenter, V(0, -396), V(325, 22));
        // Field and check button share the 325 wide row: the field spans -162.5 to 52.5 and the
        // button 62.5 to 162.5, leaving a gap of 10.
        var hash = ui.Input("Hash Input", bg, "32 jegyű jegykód", TopCenter, TopLeft, V(-162.5f, -422), V(215, 48));
        // Wider than the 32 characters of a hash, so a text of, say, 40 stays 40 and is refused by
        // HashCheck instead of being cut down to one that passes.
        hash.CharacterLimit = 64;
        ui.TextButton("Check Button", bg, "Ellenőrzés", Navy, Card, TopCenter, TopRight, V(162.5f, -422), V(100, 48), c.CheckTypedHash, 14, 14);

        var status = ui.LabelAt("Scan Status", bg, "", 13, FontStyle.SemiBold, Color.Rgb(190, 60, 60), TextAnchor.UpperLeft,
            TopCenter, TopCenter, V(0, -480), V(325, 40));
        ui.LabelAt("Scanned Label", bg, "Utoljára beolvasva:", 12, FontStyle.Regular, Muted, TextAnchor.UpperLeft, TopCenter, TopCenter, V(0, -524), V(325, 20));
        var scanned = ui.LabelAt("Scanned Text", bg, "", 13, FontStyle.Regular, Ink, TextAnchor.UpperLeft, TopCenter, TopCenter, V(0, -546), V(325, 44));
        // Shows whatever was scanned, which can be any text, so markup in it must appear as plain
        // characters.
        scanned.RichText = false;
        var reset = ui.TextButton("Reset Button", bg, "Törlés", Card, Ink, TopCenter, TopCenter, V(0, -600), V(140, 42), c.Reset, 14, 14)
            .Element.GetComponent<Image>()!;
        reset.BorderWidth = 1; reset.BorderColor = Line;
        c.Bind(new DoormanScanParts(qr, hash, status, scanned));
    }

    public static void BuildResult(UiKit ui)
    {
        var (canvas, bg) = AppScene.Screen<ControllerDoormanResult>(ui, Result);
        canvas.AddComponent<FixedLanguage>();
        var c = canvas.GetComponent<ControllerDoormanResult>()!;
        AppScene.Header(ui, bg, "Jegy adatai");
        var card = ui.Node("Result Card", bg, TopCenter, TopCenter, TopCenter, V(0, -104), V(325, 390));
        ui.Fill(card, Card, 18, 6);
        var bar = ui.Node("State Bar", card, TopCenter, TopCenter, TopCenter, V(0, 0), V(325, 10));
        // The starting colour equals the one SetState uses for 0. SetState recolours the Image on
        // this element and leaves the bar alone if there is none.
        ui.Fill(bar, Line, 5);
        var message = ui.Label("Result Message", card, "", 16, FontStyle.Regular, Ink, TextAnchor.UpperLeft, 22, 18, 22, 32);
        var usedNote = ui.LabelAt("Used Note", card, "", 16, FontStyle.Bold, Color.Rgb(190, 60, 60), TextAnchor.LowerLeft, BottomCenter, BottomCenter,
            V(0, 18), V(281, 48));
        // Built without regard to any ticket; CheckHash hides it before each look-up, and only an
        // answer with state 1 brings it back.
        var punch = ui.TextButton("Punch Button", bg, "Jegy kezelése", Valid, Card, TopCenter, TopCenter, V(0, -518), V(325, 54), c.PunchButton, 16, 17);
        var retry = ui.TextButton("Retry Button", bg, "Új jegy beolvasása", Card, Navy, TopCenter, TopCenter, V(0, -586), V(325, 54), c.RetryButton, 16, 16)
            .Element.GetComponent<Image>()!;
        retry.BorderWidth = 1.5f; retry.BorderColor = Navy;
        c.Bind(new DoormanResultParts(bar, message, punch, usedNote));
    }

    /// <summary>The code picture with its dark modules in <paramref name="ink"/> and its light ones clear.</summary>
    private static Texture2D Tinted(Texture2D code, Color ink)
    {
        // Works on four bytes per pixel, alpha last, and changes the given texture itself,
        // returning that same object. Pass only a picture nobody else needs in its old colours.
        var px = code.Pixels;
        for (int i = 0; i < px.Length; i += 4)
        {
            // Read before the next line overwrites the red byte it tests. A red of 0 ends as
            // opaque ink, a red of 255 as ink with alpha 0.
            bool dark = px[i] < 128;
            px[i] = (byte)(ink.R * 255); px[i + 1] = (byte)(ink.G * 255); px[i + 2] = (byte)(ink.B * 255);
            px[i + 3] = dark ? (byte)255 : (byte)0;
        }
        code.SetPixels(px);
        return code;
    }
}
