using System.Numerics;
using Campus.App.Data;
using Campus.App.Design;
using Campus.App.Platform;
using Campus.App.Screens.Dashboard;
using Campus.App.Widgets;
using Campus.Engine;
using static Campus.App.Design.UiKit;

namespace Campus.App.Screens.Profile;

/// <summary>
/// The profile screen: one page of cards under the header with the back button — the person (picture, name,
/// sign-in and sign-out, device id), the language, the dashboard's panels (shown or hidden, in order), the class
/// download and the tickets; over it, the QR code overlay of a ticket.
/// </summary>
public static class ProfileDesign
{
    public const float CardWidth = 325;
    public const float RowHeight = 64;
    public const float TicketHeight = 92;
    public const float TicketGap = 12;
    public const float QrSide = 170;
    /// <summary>Where the panel rows begin below the top of their card, under the card's title.</summary>
    public const float PanelRowsTop = 50;

    /// <summary>The label of each dashboard panel's row, by panel id (the Hungarian texts of their translation rows).</summary>
    public static readonly string[] PanelLabels = { "Hírek", "Szavazás", "Események", "Well Being", "Közösség", "Órarend" };

    public static void Build(UiKit ui)
    {
        ProfileParts? parts = null;
        var page = ListPage.Build<ControllerProfile>(ui, Canvases.Profile, "Profil", "Ticket Items", message: false, backButton: true,
            leadingItems: bg =>
            {
                parts = Cards(ui, bg);
                // The page stacks the five cards built on it: "Profile Card", "Language Card", "Dashboard Card",
                // "Classes Card", "Tickets Title".
                return bg.Transform.Children.Select(c => c.Element).ToArray();
            });
        var controller = page.Canvas.GetComponent<ControllerProfile>()!;
        var templates = ui.Node("Profile Templates", page.Canvas, Center, Center, TopCenter, Vector2.Zero, V(CardWidth, 10));
        var ticket = TicketTemplate(ui, templates);
        templates.SetActive(false);
        var (overlay, qrImage, qrText, qrTitle, encoder) = QrOverlay(ui, page.Canvas, controller);
        controller.Bind(parts! with
        {
            Tickets = new ItemList<TicketCard>(page.Items, ticket, page.Panel) { Place = i => new Vector3(0, -i * (TicketHeight + TicketGap), 0) },
            QrOverlay = overlay,
            QrText = qrText,
            QrTitle = qrTitle,
            Page = page,
            QrImage = qrImage,
            Encoder = encoder,
            Tasks = TaskHost.Create(ui.Scene, "Profile Tasks"),
        });
    }

    private static ProfileParts Cards(UiKit ui, Element bg)
    {
        // ---- the person
        var card = ui.Item("Profile Card", bg, CardWidth, 350);
        ui.Fill(card, Card, 20, 6);
        var frame = ui.Node("Profile Image", card, TopCenter, TopCenter, TopCenter, V(0, -22), V(104, 104));
        ui.Fill(frame, Page, 52).Circle = true;
        var picture = ui.Stretch("RawImage", frame, 4, 4, 4, 4).AddComponent<RawImage>();
        picture.CornerRadius = 48;
        picture.Texture = ProfileArt.Avatar;
        var pictureButton = frame.AddComponent<Button>();
        var badge = ui.Node("Profile Image Badge", frame, BottomRight, BottomRight, BottomRight, V(2, 2), V(32, 32));
        var badgeFill = ui.Fill(badge, Accent, 16);
        badgeFill.Circle = true;
        badgeFill.RaycastTarget = false;
        var plus = ui.Node("Icon", badge, Center, Center, Center, Vector2.Zero, V(16, 16));
        var plusImage = ui.Fill(plus, Color.White);
        plusImage.Sprite = DashboardArt.Cross;
        plusImage.RaycastTarget = false;
        var name = ui.Input("Profile Name Input", card, "Profilnév", TopCenter, TopCenter, V(0, -142), V(285, 46));
        name.CharacterLimit = 100;
        var login = ui.TextButton("Login Button", card, "Belépés EHA kóddal", Navy, Color.White, TopCenter, TopCenter, V(0, -202), V(285, 48), null, 16, 15);
        var logout = ui.TextButton("Logout Button", card, "Kijelentkezés", Card, Navy, TopCenter, TopCenter, V(0, -202), V(285, 48), null, 16, 15);
        var outline = logout.Element.GetComponent<Image>()!;
        outline.BorderWidth = 1.5f;
        outline.BorderColor = Navy;
        logout.Element.SetActive(false);
        // Ends the person's sign-in on every device, this one included (a lost or shared computer).
        var logoutEverywhere = ui.TextButton("Logout Everywhere Button", card, "Kijelentkezés minden eszközön", Card, Navy, TopCenter, TopCenter,
            V(0, -254), V(285, 30), null, 10, 13);
        logoutEverywhere.Element.SetActive(false);
        var deviceId = ui.LabelAt("Device Id Text", card, "", 12, FontStyle.Regular, Muted, TextAnchor.MiddleCenter, BottomCenter, BottomCenter, V(0, 14), V(285, 40));

        // ---- the language
        var languages = ui.Item("Language Card", bg, CardWidth, 124);
        ui.Fill(languages, Card, 20, 6);
        ui.LabelAt("Title", languages, "Nyelv:", 15, FontStyle.SemiBold, Ink, TextAnchor.MiddleLeft, TopLeft, TopLeft, V(20, -14), V(200, 30));
        var hu = LanguageButton(ui, languages, "Language Hu Button", "Magyar", 0);
        var en = LanguageButton(ui, languages, "Language En Button", "English", 1);
        var de = LanguageButton(ui, languages, "Language De Button", "Deutsch", 2);
        var languageButtons = new Dictionary<string, Button> { ["hu"] = hu, ["en"] = en, ["de"] = de };
        var marker = ui.Stretch("Current Language", hu.Element);
        var markerFill = ui.Fill(marker, new Color(Accent.R, Accent.G, Accent.B, 0.12f), 14);
        markerFill.BorderWidth = 2;
        markerFill.BorderColor = Accent;
        markerFill.RaycastTarget = false;
        marker.Transform.SetSiblingIndex(0);

        // ---- the dashboard's panels
        var panels = ui.Item("Dashboard Card", bg, CardWidth, PanelRowsTop + 6 + RowHeight * PanelLabels.Length);
        ui.Fill(panels, Card, 20, 6);
        ui.LabelAt("Title", panels, "Főoldal panelei:", 15, FontStyle.SemiBold, Ink, TextAnchor.MiddleLeft, TopLeft, TopLeft, V(20, -14), V(285, 30));
        var rows = ui.Node("Dashboard Panel Rows", panels, TopCenter, TopCenter, TopCenter, V(0, -PanelRowsTop), V(CardWidth, RowHeight * PanelLabels.Length));
        var panelRows = new PanelRow[PanelLabels.Length];
        for (int id = 0; id < PanelLabels.Length; id++) panelRows[id] = PanelRow(ui, rows, id);

        // ---- the class download
        var classes = ui.Item("Classes Card", bg, CardWidth, 80);
        ui.Fill(classes, Card, 20, 6);
        var download = ui.TextButton("Get Classes Button", classes, "Tárgyak szinkronizálása", Page, Navy, Center, Center, Vector2.Zero, V(285, 48), null, 16, 15);

        // ---- the tickets' heading, shown while there are tickets (the list follows it)
        // A low item whose text reaches down towards the first ticket, so the heading sits with the list it names.
        var ticketsTitle = ui.Item("Tickets Title", bg, CardWidth, 20);
        ui.LabelAt("Title", ticketsTitle, "Jegyeim:", 15, FontStyle.SemiBold, Ink, TextAnchor.MiddleLeft, BottomLeft, BottomLeft, V(20, -20), V(285, 30));
        ticketsTitle.SetActive(false);

        return new ProfileParts(name, picture, pictureButton, badge, login, logout, logoutEverywhere, languageButtons, marker, deviceId, panelRows, download, ticketsTitle,
            null!, null!, null!, null!, null!, null!, null!, null!);
    }

    /// <summary>
    /// Buttons are 89 wide at a step of 98, so they start at 20, 118 and 216; the last ends at 305
    /// and leaves the same margin of 20 on the right.
    /// </summary>
    private static Button LanguageButton(UiKit ui, Element card, string name, string label, int index)
    {
        var button = ui.TextButton(name, card, label, Page, Ink, TopLeft, TopLeft, V(20 + index * 98, -56), V(89, 48), null, 14, 14);
        return button;
    }

    /// <summary>A panel's row, named by the panel (its place set by the controller): check box, label, up and down, separator.</summary>
    private static PanelRow PanelRow(UiKit ui, Element rows, int id)
    {
        // The names array needs an entry for every index of PanelLabels, or building the screen
        // throws.
        var row = ui.Node(Settings.dashboardPanelNames[id], rows, TopCenter, TopCenter, TopCenter, V(0, -RowHeight * id), V(CardWidth, RowHeight));
        var check = ui.IconButton("Check Button", row, ProfileArt.Check, Color.White, MiddleLeft, MiddleLeft, V(16, 0), 36, null, Accent);
        check.Element.GetComponent<Image>()!.Circle = false;
        check.Element.GetComponent<Image>()!.CornerRadius = 10;
        // Lies exactly over the check button, with its icon made transparent so that an empty box
        // remains. The controller activates one of the two according to the panel's state, and
        // both run the same toggle.
        var uncheck = ui.IconButton("Uncheck Button", row, ProfileArt.Check, Color.Clear, MiddleLeft, MiddleLeft, V(16, 0), 36, null, Card);
        var box = uncheck.Element.GetComponent<Image>()!;
        box.Circle = false;
        box.CornerRadius = 10;
        box.BorderWidth = 2;
        box.BorderColor = Line;
        var label = ui.LabelAt("Label", row, PanelLabels[id], 15, FontStyle.Regular, Ink, TextAnchor.MiddleLeft, MiddleLeft, MiddleLeft, V(64, 0), V(160, 40));
        var up = ui.IconButton("Up Button", row, DashboardArt.Up, Navy, MiddleRight, MiddleRight, V(-60, 0), 40, null);
        var down = ui.IconButton("Down Button", row, DashboardArt.Down, Navy, MiddleRight, MiddleRight, V(-14, 0), 40, null);
        // The controller hides this line on whichever row is currently last.
        var separator = ui.Node("Separator", row, BottomCenter, BottomCenter, BottomCenter, Vector2.Zero, V(CardWidth - 32, 1));
        ui.Fill(separator, Line).RaycastTarget = false;
        return new PanelRow(row, check, uncheck, up, down, separator, label);
    }

    private static TicketCard TicketTemplate(UiKit ui, Element templates)
    {
        var item = ui.Node("Ticket Item", templates, TopCenter, TopCenter, TopCenter, Vector2.Zero, V(CardWidth, TicketHeight));
        ui.Fill(item, Card, 18, 6);
        var stripe = ui.Node("Stripe", item, MiddleLeft, MiddleLeft, MiddleLeft, V(0, 0), V(6, TicketHeight - 24));
        ui.Fill(stripe, Accent, 3).RaycastTarget = false;
        var card = item.AddComponent<TicketCard>();
        var eventName = card.EventName = ui.LabelAt("Event Name", item, "", 15, FontStyle.SemiBold, Ink, TextAnchor.UpperLeft, TopLeft, TopLeft, V(22, -12), V(225, 40));
        eventName.Wrap = true;
        card.EventInfo = ui.LabelAt("Event Info", item, "", 13, FontStyle.Regular, Muted, TextAnchor.LowerLeft, BottomLeft, BottomLeft, V(22, 10), V(225, 22));
        card.Qr = ui.IconButton("Event Qr Icon", item, ProfileArt.Qr, Navy, MiddleRight, MiddleRight, V(-14, 0), 52, null, Page);
        item.SetActive(false);
        return card;
    }

    private static (Element overlay, RawImage image, Text hash, Text title, QrEncodeController encoder) QrOverlay(UiKit ui, Element canvas, ControllerProfile controller)
    {
        var overlay = ui.Stretch("Qr Code Overlay", canvas);
        ui.Fill(overlay, Shade);
        overlay.AddComponent<Button>().AddListener(controller.HideQrCode);
        var card = ui.Node("Qr Code Card", overlay, Center, Center, Center, V(0, 20), V(310, 392));
        ui.Fill(card, Card, 24, 12);
        // The card takes its own taps: only the shade around it closes the overlay.
        card.AddComponent<Button>();
        var title = ui.LabelAt("Title", card, "", 16, FontStyle.Bold, Ink, TextAnchor.MiddleLeft, TopLeft, TopLeft, V(22, -14), V(230, 40));
        title.Wrap = true;
        ui.IconButton("Close Button", card, Icons.Close, Ink, TopRight, TopRight, V(-12, -12), 40, controller.HideQrCode);
        var frame = ui.Node("Qr Code Frame", card, TopCenter, TopCenter, TopCenter, V(0, -62), V(QrSide + 20, QrSide + 20));
        ui.Fill(frame, Color.White, 14).BorderWidth = 1;
        frame.GetComponent<Image>()!.BorderColor = Line;
        var image = ui.Node("Qr Code Image", frame, Center, Center, Center, Vector2.Zero, V(QrSide, QrSide)).AddComponent<RawImage>();
        var hash = ui.LabelAt("Hash Text", card, "", 11, FontStyle.Regular, Muted, TextAnchor.MiddleCenter, TopCenter, TopCenter, V(0, -262), V(280, 36));
        hash.Wrap = true;
        var delete = ui.TextButton("Delete Ticket Button", card, "Jegy törlése", Card, Color.Rgb(196, 43, 43), BottomCenter, BottomCenter, V(0, 22), V(266, 46),
            controller.DeleteTicketButton, 16, 15).Element.GetComponent<Image>()!;
        delete.BorderWidth = 1.5f;
        delete.BorderColor = Color.Rgb(196, 43, 43);
        var encoder = overlay.AddComponent<QrEncodeController>();
        overlay.SetActive(false);
        return (overlay, image, hash, title, encoder);
    }
}

/// <summary>One dashboard panel's row on the profile screen.</summary>
public sealed record PanelRow(Element Row, Button Check, Button Uncheck, Button Up, Button Down, Element Separator, Text Label);

/// <summary>The parts of the profile screen its controller uses, made by the screen's design.</summary>
/// <param name="PictureBadge">"Profile Image Badge": the plus on the picture, shown while signed in.</param>
/// <param name="Languages">The language buttons by language code ("hu", "en", "de").</param>
/// <param name="Page">The screen's list page.</param>
/// <param name="QrImage">The ticket code's picture in the QR overlay, drawn by <paramref name="Encoder"/>.</param>
/// <param name="Tasks">Runs the requests whose results are stored after the user leaves.</param>
public sealed record ProfileParts(InputField Name, RawImage Picture, Button PictureButton, Element PictureBadge, Button Login, Button Logout, Button LogoutEverywhere,
    IReadOnlyDictionary<string, Button> Languages, Element CurrentLanguage, Text DeviceId, PanelRow[] PanelRows, Button GetClasses,
    Element TicketsTitle, ItemList<TicketCard> Tickets, Element QrOverlay, Text QrText, Text QrTitle,
    ListPage Page, RawImage QrImage, QrEncodeController Encoder, TaskHost Tasks);

/// <summary>A ticket, "Ticket Item": the event's name and start, and the icon that opens the ticket's code.</summary>
public sealed class TicketCard : Component
{
    /// <summary>"Event Name", "Event Info".</summary>
    public Text EventName = null!, EventInfo = null!;
    /// <summary>"Event Qr Icon".</summary>
    public Button Qr = null!;
}

/// <summary>The profile screen's pictures: the default avatar and the row icons.</summary>
internal static class ProfileArt
{
    /// <summary>
    /// Filled on first use and then shared by everything that shows the icon, so their pixels
    /// should be treated as read-only.
    /// </summary>
    private static Texture2D? _avatar, _check, _qr;

    /// <summary>The picture shown until the user's own arrives: the profile figure on a light circle.</summary>
    public static Texture2D Avatar => _avatar ??= Tint(Icons.Profile, Color.Rgb(223, 229, 243), Navy);

    /// <summary>
    /// Subtracting 6 from the distance to the line turns it into a stroke 12 wide with rounded ends
    /// and joint.
    /// </summary>
    public static Texture2D Check => _check ??= Paint(96, (x, y) => Polyline(x, y, (26, 50), (42, 66), (72, 32)) - 6);

    /// <summary>Three finder squares and a few modules.</summary>
    public static Texture2D Qr => _qr ??= Paint(96, (x, y) =>
    {
        // The absolute value turns the square's edge into a ring from 11 to 17 around the centre,
        // and the second box fills the middle up to 5. At 8 to the side, the ring gives |8 - 14| -
        // 3 = 3 and the middle 8 - 5 = 3: both positive, so the gap stays empty.
        float Finder(float cx, float cy) => MathF.Min(MathF.Abs(Box(x, y, cx, cy, 14)) - 3, Box(x, y, cx, cy, 5));
        float d = MathF.Min(Finder(26, 26), MathF.Min(Finder(70, 26), Finder(26, 70)));
        // The smallest distance is the union of shapes; these modules, 8 wide each, fill the
        // corner that has no finder.
        foreach (var (mx, my) in new[] { (62f, 62f), (78f, 62f), (70f, 70f), (62f, 78f), (78f, 78f) }) d = MathF.Min(d, Box(x, y, mx, my, 4));
        return d;
    });

    /// <summary>
    /// Negative inside the square, zero on its edge: with half = 14, a point 10 across and 3 down
    /// from the centre gives -4.
    /// </summary>
    private static float Box(float x, float y, float cx, float cy, float half) => MathF.Max(MathF.Abs(x - cx), MathF.Abs(y - cy)) - half;

    /// <summary>
    /// The distance to the nearest segment, never negative, so callers subtract half a stroke width
    /// to get an inside. Neighbouring points must differ, since a segment of length zero divides
    /// zero by zero.
    /// </summary>
    private static float Polyline(float x, float y, params (float X, float Y)[] points)
    {
        float best = float.MaxValue;
        for (int i = 0; i + 1 < points.Length; i++)
        {
            var a = new Vector2(points[i].X, points[i].Y);
            var ba = new Vector2(points[i + 1].X, points[i + 1].Y) - a;
            var pa = new Vector2(x, y) - a;
            // The share of the segment at which the nearest point lies, clamped so that points
            // beyond an end measure to that end. For (42, 50) and the segment (26, 50) to (42, 66)
            // it is 256 / 512 = 0.5, so the nearest point is (34, 58), about 11.3 away.
            float h = Math.Clamp(Vector2.Dot(pa, ba) / Vector2.Dot(ba, ba), 0, 1);
            best = MathF.Min(best, (pa - ba * h).Length());
        }
        return best;
    }

    /// <summary>A white shape with soft edges from a signed distance (negative inside), to be tinted.</summary>
    private static Texture2D Paint(int size, Func<float, float, float> distance)
    {
        var px = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                int i = (y * size + x) * 4;
                // Transparent pixels are white too, so blending at the edges brings in no dark
                // fringe and a tint colours the shape evenly.
                px[i] = px[i + 1] = px[i + 2] = 255;
                // Measured at the pixel's centre, the edge fades over one pixel: a distance of
                // -0.5 or less gives 255, 0 gives 127, and 0.5 or more gives 0.
                px[i + 3] = (byte)(Math.Clamp(0.5f - distance(x + 0.5f, y + 0.5f), 0f, 1f) * 255);
            }
        return new Texture2D(size, size, px);
    }

    /// <summary>An icon's shape in <paramref name="ink"/> over <paramref name="ground"/>, opaque.</summary>
    private static Texture2D Tint(Texture2D icon, Color ground, Color ink)
    {
        // Written to a new array, because the source icon is shared and must keep its own pixels.
        var px = new byte[icon.Pixels.Length];
        for (int i = 0; i < px.Length; i += 4)
        {
            // Just the icon's alpha counts, as the share of ink; its own colours are ignored.
            float a = icon.Pixels[i + 3] / 255f;
            // Colour channels run from 0 to 1 and are scaled to bytes at the end. With ground 0.8,
            // ink 0.2 and alpha 51, a is 0.2, the mix is 0.68 and the byte 173.
            px[i] = (byte)((ground.R + (ink.R - ground.R) * a) * 255);
            px[i + 1] = (byte)((ground.G + (ink.G - ground.G) * a) * 255);
            px[i + 2] = (byte)((ground.B + (ink.B - ground.B) * a) * 255);
            // The ground fills the whole square, corners included; the round outline comes from
            // the corner radius of the image that shows it.
            px[i + 3] = 255;
        }
        return new Texture2D(icon.Width, icon.Height, px);
    }
}
