using System.Numerics;
using Campus.App.Design;
using Campus.App.Widgets;
using Campus.Engine;
using static Campus.App.Design.UiKit;

namespace Campus.App.Map;

/// <summary>
/// The map screen over the 3D campus: the header with the back button, the location search field and the profile
/// button; the title bar; the search message and the result rows; the two floor menus above the bottom bar. The
/// area between the title bar and the floor menus holds no image, so clicks there reach the buildings.
/// </summary>
public static class MapDesign
{
    /// <summary>Height of the floor menu row and its distance from the bottom of the screen, in canvas units.</summary>
    public const float MenuHeight = 44, MenuBottom = 94;
    public const float TitleTop = 96, TitleHeight = 52;

    private static readonly string[] FloorCaptions = { "Földszint", "1. emelet", "2. emelet", "3. emelet", "4. emelet" };

    public static void Build(UiKit ui)
    {
        var (canvas, bg) = AppScene.Screen<ControllerMap>(ui, Canvases.Map, pageColor: false);
        var controller = canvas.GetComponent<ControllerMap>()!;
        // The page itself draws nothing: any enabled image over the 3D view would take the clicks meant for the campus.
        bg.GetComponent<Image>()!.Enabled = false;

        var title = ui.TopBar("Location Title", bg, TitleHeight, TitleTop, 20);
        ui.Fill(title, Card, 18, 6);
        var titleText = ui.Label("Text", title, "", 15, FontStyle.SemiBold, Ink, TextAnchor.MiddleCenter, 16, 0, 16, 0);
        titleText.Wrap = true;
        title.SetActive(false);

        var mainMenu = BuildFloorMenu(ui, bg, "Main Building Menu", "Main Building Group", 5);
        var newMenu = BuildFloorMenu(ui, bg, "New Building Menu", "New Building Group", 4);

        var message = ui.TopBar("Search Message", bg, 48, 92, 20);
        ui.Fill(message, Card, 14, 6);
        var messageText = ui.Label("Search Message Text", message, "", 14, FontStyle.Regular, Muted, TextAnchor.MiddleCenter, 14, 0, 14, 0);
        message.SetActive(false);

        // The rows end above the floor menus' row and the bottom bar: the clip has no image, so it takes no clicks.
        var results = ui.Stretch("Location Results", bg, 0, MenuBottom, 0, 92);
        results.AddComponent<Mask>().ShowMaskGraphic = false;
        var items = ui.Node(ControllerMap.ItemsName, results, TopCenter, TopCenter, TopCenter, V(0, 0), V(335, 0));
        var locations = new ItemList<LocationRowCard>(items, BuildLocationRow(ui, bg)) { ItemName = "Location Row", Place = i => new Vector3(0, -50 * i, 0) };

        var header = ui.TopBar("Header Menu", bg, 84);
        ui.Fill(header, Card, 0, 6);
        var back = ui.IconButton("Back Button", header, Icons.Back, Ink, BottomLeft, BottomLeft, V(8, 12), 40, controller.BackButton);
        back.Element.SetActive(false);
        var input = ui.Input(ControllerMap.SearchInputName, header, "Helyszínek, termek keresése...", BottomCenter, BottomCenter, V(0, 12), V(263, 42));
        ui.IconButton("Profile Button", header, Icons.Profile, Navy, BottomRight, BottomRight, V(-10, 12), 40, controller.ProfileButton, Page);
        controller.Bind(new MapParts(title, titleText, mainMenu, newMenu, message, messageText, input, locations, back.Element));
    }

    /// <summary>
    /// A row of floor buttons above the bottom bar, moved sideways by its side-scroll panel; button i opens floor i.
    /// The row itself has no image, only its buttons do.
    /// </summary>
    private static ScrollPanel BuildFloorMenu(UiKit ui, Element bg, string name, string groupName, int floors)
    {
        // Centred on the screen, so that the side-scroll panel's rest position (local x 0) is the row's home.
        var menu = ui.Node(name, bg, BottomCenter, BottomCenter, BottomCenter, V(0, MenuBottom), V(375, MenuHeight));
        var building = CampusModel.Of(ui.Scene).Building<ClickFlooredBuilding>(groupName);
        const float width = 100, gap = 8;
        var panel = menu.AddComponent<ScrollPanel>();
        for (int i = 0; i < floors; i++)
        {
            int floor = i;
            // A release that ends a sideways swipe of the row is no press of the button under the finger.
            var button = ui.TextButton("Floor " + i, menu, FloorCaptions[i], Card, Ink, MiddleLeft, MiddleLeft,
                V(14 + i * (width + gap), 0), V(width, 38), Cards.WhenStill(panel.IsMoving, () => building?.ClickFloor(floor)), radius: 19, fontSize: 13);
            button.Element.GetComponent<Image>()!.ShadowSize = 5;
        }
        panel.margin = 14;
        menu.SetActive(false);
        return panel;
    }

    /// <summary>The location row every result is made from: a white button with the place's name and code.</summary>
    private static LocationRowCard BuildLocationRow(UiKit ui, Element bg)
    {
        var row = ui.Node("Location Row Template", bg, TopCenter, TopCenter, TopCenter, Vector2.Zero, V(335, 46));
        var button = ui.Stretch("Location Button", row);
        var fill = ui.Fill(button, Card, 12, 4);
        fill.BorderWidth = 1;
        fill.BorderColor = Line;
        var click = button.AddComponent<Button>();
        var label = ui.Label("Location Name", button, "", 14, FontStyle.SemiBold, Ink, TextAnchor.MiddleLeft, 16, 0, 16, 0);
        label.Wrap = false;
        label.Ellipsis = true;
        row.SetActive(false);
        var card = row.AddComponent<LocationRowCard>();
        (card.Button, card.Label) = (click, label);
        return card;
    }
}
