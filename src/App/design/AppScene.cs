using System.Numerics;
using Campus.App.Map;
using Campus.App.Widgets;
using Campus.Engine;
using static Campus.App.Design.UiKit;

namespace Campus.App.Design;

/// <summary>
/// Builds the app's one scene: the root with <see cref="Main"/>, the campus model and camera, every screen and
/// dialog (in the order of <see cref="ScreenTable"/>, so lookups by a plain name find the dashboard's elements
/// first), the bottom navigation bar, the progress overlay and the shared web view's element; and the parts every
/// screen shares: canvas, page, header, dialog sheet and web-view panel.
/// </summary>
public static class AppScene
{
    /// <summary>Sorting orders of the canvas layers.</summary>
    public const int ScreenLayer = 0, NavigationLayer = 20, DialogLayer = 30, ModalLayer = 40, WebViewLayer = 50, ProgressLayer = 60;

    public static void Build(Scene scene)
    {
        var ui = new UiKit(scene);
        scene.Load(() =>
        {
            CampusDesign.Build(scene);
            foreach (var screen in ScreenTable.All) screen.Build(ui);
            BuildNavigation(ui);
            ConnectionLine.Build(ui);
            BuildProgress(ui);
            BuildWebView(ui);
            // The root component last: it starts after every screen exists.
            scene.Create("Main").AddComponent<Main>();
        });
    }

    /// <summary>A screen canvas with its controller, its keyboard focus scope and its full-size "Background" page.</summary>
    public static (Element canvas, Element background) Screen<TController>(UiKit ui, string name, int layer = ScreenLayer, bool pageColor = true)
        where TController : Component, new()
    {
        var canvas = ui.Canvas(name, layer);
        var controller = canvas.AddComponent<TController>();
        canvas.AddComponent<FocusScope>();
        var bg = ui.Stretch("Background", canvas);
        Navigation.Of(ui.Scene).AddScreen(canvas, bg, controller);
        ui.Fill(bg, pageColor ? Page : Color.Clear).RaycastTarget = pageColor;
        canvas.SetActive(false);
        return (canvas, bg);
    }

    /// <summary>
    /// The vertical scroll panel of a list page; its first item's y comes from the screen's entry in the screen table
    /// (<see cref="ScreenEntry.PageY"/>).
    /// </summary>
    public static ScrollPanelVertical Pager(Element background, string canvasName, Element[] movedItems, float bottomMargin = 120, bool fromChildren = false)
    {
        var p = background.AddComponent<ScrollPanelVertical>();
        p.canvas = background.Transform.Parent?.Element;
        p.initialY = ScreenTable.Find(canvasName)?.PageY
            ?? throw new InvalidOperationException(canvasName + " has no page y in the screen table");
        p.movedItems = movedItems;
        p.bottomMargin = bottomMargin;
        p.arrangeFromChildren = fromChildren;
        // Pages are laid out for an 812-unit canvas; this keeps their first item under the header on any window.
        background.AddComponent<PageOrigin>();
        return p;
    }

    /// <summary>Height of a header's title row, and of a header without tabs or a search field.</summary>
    public const float HeaderRowHeight = 84;

    /// <summary>The header of a screen: a white bar across the top with a title, and optionally back and profile buttons.</summary>
    public static Element Header(UiKit ui, Element background, string title, float height = HeaderRowHeight, Action? back = null, Action? profile = null) =>
        Header(ui, background, title, out _, height, back, profile);

    /// <summary>The same, handing back the header's title text.</summary>
    public static Element Header(UiKit ui, Element background, string title, out Text titleText, float height = HeaderRowHeight, Action? back = null, Action? profile = null)
    {
        var header = ui.TopBar("Header Menu", background, height);
        ui.Fill(header, Card, 0, 6);
        // A taller header keeps its title row at the top, over the room for tabs or a search field.
        float row = height - HeaderRowHeight;
        titleText = ui.LabelAt("Title", header, title, 20, FontStyle.Bold, Ink, TextAnchor.MiddleLeft, BottomLeft, BottomLeft, V(back != null ? 60 : 22, row + 8), V(250, 44));
        if (back != null) ui.IconButton("Back Button", header, Icons.Back, Ink, BottomLeft, BottomLeft, V(12, row + 10), 40, back);
        if (profile != null) ui.IconButton("Profile Button", header, Icons.Profile, Navy, BottomRight, BottomRight, V(-14, row + 10), 40, profile, Page);
        return header;
    }

    /// <summary>
    /// A dialog sheet: the shaded canvas "Canvas …" with controller <typeparamref name="T"/> and, at the bottom, the
    /// rounded "Dialog Box" with its title and close button.
    /// </summary>
    public static (Element canvas, Element box) DialogSheet<T>(UiKit ui, string name, string title, float height) where T : Component, new()
    {
        var (canvas, bg) = Screen<T>(ui, name, DialogLayer, pageColor: false);
        // Typing goes to the dialog's first field from the moment it opens.
        canvas.GetComponent<FocusScope>()!.FocusFirstField = true;
        ui.Fill(bg, Shade);
        var box = ui.Node("Dialog Box", bg, BottomCenter, BottomCenter, BottomCenter, V(0, 0), V(375, height));
        ui.Fill(box, Card, 24, 12);
        ui.LabelAt("Title", box, title, 18, FontStyle.Bold, Ink, TextAnchor.MiddleLeft, TopLeft, TopLeft, V(22, -16), V(280, 36));
        ui.IconButton("Close Button", box, Icons.Close, Ink, TopRight, TopRight, V(-12, -12), 40, () => canvas.SetActive(false));
        return (canvas, box);
    }

    /// <summary>A panel the shared web view covers while a page is shown.</summary>
    public static Element WebViewPanel(UiKit ui, Element background, float top, float bottom = 0)
    {
        var panel = ui.Stretch("WebView Reference Panel", background, 0, bottom, 0, top);
        return panel;
    }

    private static void BuildNavigation(UiKit ui)
    {
        var navigation = Navigation.Of(ui.Scene);
        var canvas = ui.Canvas(Canvases.Navigation, NavigationLayer);
        var safe = ui.Stretch("Safe Zone", canvas);
        var bars = navigation.SystemBars = safe.AddComponent<SystemBarComponent>();
        // Stand-ins for the phone's bars, sized by the component to the bars' heights; they catch the pointer too.
        var statusBand = ui.TopBar(SystemBarComponent.StatusBandName, safe, 0);
        ui.Fill(statusBand, Card);
        var navigationBand = ui.Node(SystemBarComponent.NavigationBandName, safe, V(0, 0), V(1, 0), BottomCenter, V(0, 0), V(0, 0));
        ui.Fill(navigationBand, Card);
        (bars.statusBand, bars.navigationBand) = (statusBand.RectTransform, navigationBand.RectTransform);

        var menu = navigation.FloatingMenu = ui.Node("Floating Menu", canvas, BottomCenter, BottomCenter, BottomCenter, V(0, 17), V(345, 64));
        ui.Fill(menu, Card, 32, 10);
        var controller = menu.AddComponent<ControllerFloatingMenu>();
        int slot = 0;
        foreach (var screen in ScreenTable.BarScreens())
        {
            var entry = screen;
            var button = ui.IconButton(entry.BarButtonName, menu, entry.BarIcon!(), Navy, MiddleLeft, MiddleLeft, V(12 + slot++ * 65.2f, 0), 60, () => controller.Open(entry));
            navigation.AddBarButton(entry.Name, button.Element);
        }
        // The marker sits inside the current screen's button, below its icon.
        var marker = navigation.BarMarker = ui.Node("Current Main Menu", navigation.BarButton(Canvases.MainMenu)!, BottomCenter, BottomCenter, BottomCenter, V(0, 4), V(18, 4));
        ui.Fill(marker, Accent, 2).RaycastTarget = false;

        var fps = ui.LabelAt("Fps", canvas, "", 11, FontStyle.Regular, Muted, TextAnchor.UpperRight, TopRight, TopRight, V(-8, -4), V(120, 20));
        fps.Element.SetActive(false);
        navigation.Fps = fps.Element;
    }

    private static void BuildProgress(UiKit ui)
    {
        var canvas = Navigation.Of(ui.Scene).Progress = ui.Canvas(Canvases.Progress, ProgressLayer);
        ui.Fill(ui.Stretch("Shade", canvas), new Color(1, 1, 1, 0.55f));
        var progress = canvas.AddComponent<ControllerProgress>();
        var card = ui.Node("Progress Card", canvas, Center, Center, Center, Vector2.Zero, V(84, 84));
        ui.Fill(card, Card, 22, 12);
        var icon = ui.Node("Progress Icon", card, Center, Center, Center, Vector2.Zero, V(52, 52));
        var img = ui.Fill(icon, Accent);
        img.Sprite = Icons.Spinner;
        progress.icon = icon;
        canvas.SetActive(false);
    }

    private static void BuildWebView(UiKit ui)
    {
        var canvas = ui.Canvas(Canvases.WebView, WebViewLayer);
        var view = Navigation.Of(ui.Scene).WebViewElement = ui.Node(Main.WebViewElementName, canvas, Center, Center, Center, Vector2.Zero, V(375, 600));
        view.AddComponent<RawImage>().Color = Color.White;
    }
}
