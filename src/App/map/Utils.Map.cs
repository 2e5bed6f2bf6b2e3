using System.Numerics;
using Campus.App.Data;
using Campus.App.Map;
using Campus.App.Net;
using Campus.App.Widgets;
using Campus.Engine;

// A part of Utils (its home: app/Utils.Navigation.cs), in the app's root namespace like every part.
namespace Campus.App;

// The map's shared operations: screen and canvas coordinates, the map title, the floor menus, the room marker,
// showing the campus model, the room-code check and sound effects.
public static partial class Utils
{
    public const string MapTitlePath = "Canvas Map/Background/Location Title";
    public const string MapTitleTextPath = "Canvas Map/Background/Location Title/Text";
    public const string PlaceOfInterestName = "Place Of Interest";

    /// <summary>The eleven elements of the campus model: the ten building groups and the rest of the campus.</summary>
    public static readonly string[] campusModel =
    {
        "Bioanalytics Building Group", "Physiology Building Group", "Animal House Group", "Immunology Building Group",
        "Clinic Building Group", "Biophysics Building Group", "Biochemistry Building Group", "Dental Clinic Building Group",
        "Main Building Group", "New Building Group", "University Model",
    };

    private static readonly Color MenuButtonColor = Color.Rgb(255, 255, 255);
    private static readonly Color MenuTextColor = Color.Rgb(10, 17, 42);
    private static readonly Color MenuSelectedColor = Color.Rgb(18, 29, 70);
    private static readonly Color MenuSelectedTextColor = Color.Rgb(255, 255, 255);

    // ---------------------------------------------------------------- coordinates

    /// <summary>The screen rectangle (pixels, origin bottom left) of a UI element of a screen-space canvas.</summary>
    public static Rect CanvasToScreenPosition(Transform transform)
    {
        if (transform is not RectTransform rt) return default;
        var scale = rt.LossyScale;
        var size = rt.Rect.Size * new Vector2(scale.X, scale.Y);
        var p = rt.Position;
        return new Rect(p.X - size.X * rt.Pivot.X, p.Y - size.Y * rt.Pivot.Y, size.X, size.Y);
    }

    /// <summary>A screen position in the canvas's units, relative to the canvas centre.</summary>
    public static Vector3 ScreenToCanvasPosition(Element canvas, Vector2 screenPosition) =>
        ViewportToCanvasPosition(canvas, new Vector2(
            Screen.Width == 0 ? 0 : screenPosition.X / Screen.Width,
            Screen.Height == 0 ? 0 : screenPosition.Y / Screen.Height));

    /// <summary>A viewport position (0…1 on both axes) in the canvas's units, relative to the canvas centre.</summary>
    public static Vector3 ViewportToCanvasPosition(Element canvas, Vector2 viewportPosition)
    {
        var size = canvas.RectTransform?.Rect.Size ?? Vector2.Zero;
        return new Vector3((viewportPosition.X - 0.5f) * size.X, (viewportPosition.Y - 0.5f) * size.Y, 0);
    }

    // ---------------------------------------------------------------- title and menus

    /// <summary>Shows <paramref name="text"/> in the map title, fading it in over 0.25 s.</summary>
    public static void ShowMapTitle(string text)
    {
        if (ScreenTable.Get<ControllerMap>()?.TitleParts is not ({ } title, { } label)) return;
        label.Value = text;
        title.SetActive(true);
        MoveObject.FadeIn(title, 0, 0.25f, () => { });
    }

    /// <summary>Fades the map title out over 0.25 s, then empties it.</summary>
    public static void HideMapTitle()
    {
        if (ScreenTable.Get<ControllerMap>()?.TitleParts is not ({ } title, { } label)) return;
        MoveObject.FadeOut(title, 0, 0.25f, () => label.Value = "");
    }

    /// <summary>Shows one floor menu (hiding the other) with button <paramref name="index"/> highlighted; "" hides both.</summary>
    public static void ActivateMapMenuButton(string menuName, int index)
    {
        var map = ScreenTable.Get<ControllerMap>();
        if (map == null) return;
        foreach (var name in mapMenus) map.FloorMenu(name)?.SetActive(name == menuName);
        if (menuName == "") return;
        var menu = map.FloorMenu(menuName);
        if (menu == null) return;
        var buttons = menu.Transform.Children;
        for (int i = 0; i < buttons.Count; i++) PaintMenuButton(buttons[i].Element, MenuButtonColor, MenuTextColor);
        if (index < 0 || index >= buttons.Count) return;
        PaintMenuButton(buttons[index].Element, MenuSelectedColor, MenuSelectedTextColor);
        BringIntoView(menu, buttons[index]);
    }

    /// <summary>Slides a floor menu sideways, within its bounds, until the given button lies wholly on screen.</summary>
    private static void BringIntoView(Element menu, Transform button)
    {
        if (menu.GetComponent<ScrollPanel>() is not { } panel || button is not RectTransform rt) return;
        float width = (panel.canvas ?? menu.GetComponentInParent<Canvas>()?.Element)?.RectTransform?.Rect.Width ?? 375;
        float left = rt.AnchoredPosition.X - rt.Pivot.X * rt.SizeDelta.X, right = left + rt.SizeDelta.X;
        float x = menu.Transform.LocalPosition.X;
        if (x + right > width - panel.margin) x = width - panel.margin - right;
        if (x + left < panel.margin) x = panel.margin - left;
        panel.scrollX = MathF.Max(panel.minPosX, MathF.Min(x, panel.maxPosX));
        var p = menu.Transform.LocalPosition;
        menu.Transform.LocalPosition = p with { X = panel.scrollX };
    }

    private static void PaintMenuButton(Element button, Color fill, Color text)
    {
        if (button.GetComponent<Image>() is { } image) image.Color = fill;
        if (button.Transform.ChildCount > 0 && button.Transform.GetChild(0).Element.GetComponent<Text>() is { } label) label.Color = text;
    }

    // ---------------------------------------------------------------- the room marker

    /// <summary>Moves the marker into a room (keeping its offset from the room's origin) and shows it.</summary>
    internal static bool PlaceMarker(string locationCode)
    {
        var campus = CampusModel.Current;
        var marker = campus.PlaceOfInterest;
        var room = campus.Room(locationCode);
        if (marker == null || room == null) return false;
        marker.Transform.SetParent(room.Transform, false);
        marker.SetActive(true);
        return true;
    }

    /// <summary>Marks the room and asks the backend for its name, shown as the map title when one place answers.</summary>
    public static void ShowLocation(string locationCode)
    {
        PlaceMarker(locationCode);
        var controller = ScreenTable.Get<ControllerMap>();
        if (controller == null) return;
        controller.StartTask(GetRequest(BackendCommand("searchLocation") + "&locationCode=" + UrlEncode(locationCode), "hu", reply =>
        {
            var name = SingleLocationName(reply);
            if (name != null) ShowMapTitle(name);
        }));
    }

    /// <summary>The address of a backend command, before its parameters.</summary>
    public static string BackendCommand(string command) => Settings.BackendBase + "/server/backend.php?command=" + command;

    /// <summary>The place's name in the user's language.</summary>
    public static string LocationName(ServerLocationItem item) => UserProfile.profile.user?.language switch
    {
        "en" => item.nameEn ?? "",
        "de" => item.nameDe ?? "",
        _ => item.name ?? "",
    };

    /// <summary>The name of the one place a searchLocation reply holds; null for none, several or an unreadable reply.</summary>
    public static string? SingleLocationName(string reply)
    {
        var list = Records.Read<ServerLocationList>(reply);
        if (list?.items is not { Length: 1 } items || items[0] == null) return null;
        return LocationName(items[0]);
    }

    // ---------------------------------------------------------------- the model

    /// <summary>Shows or hides the whole campus model.</summary>
    public static void ShowBuildings(bool show)
    {
        foreach (var part in CampusModel.Current.Parts()) part.SetActive(show);
    }

    /// <summary>The room codes of the model, in slab order, each followed by "|".</summary>
    public static string ModelLocations()
    {
        var sb = new System.Text.StringBuilder();
        var campus = CampusModel.Current;
        foreach (var slab in allFloors)
        {
            var e = campus.Slab(slab);
            if (e == null) continue;
            foreach (var room in e.Transform.Children) sb.Append(room.Name).Append('|');
        }
        return sb.ToString();
    }

    /// <summary>Sends every room code of the model to the backend and logs its answer.</summary>
    public static void ServerLocationsCheck()
    {
        var controller = ScreenTable.Get<ControllerMap>();
        if (controller == null) return;
        controller.StartTask(GetRequest(BackendCommand("checkLocations") + "&locations=" + UrlEncode(ModelLocations()), "hu",
            reply => PlatformLog.Info(reply)));
    }

    // ---------------------------------------------------------------- sounds

    private static AudioSource? Effect(string name)
    {
        foreach (var e in Scene.Current.ElementsNamed(name))
            if (e.ActiveInHierarchy && e.GetComponent<AudioSource>() is { } source) return source;
        return null;
    }

    public static void PlayEffect(string name)
    {
        var source = Effect(name);
        if (source == null) PlatformLog.Info("effect not found: " + name);
        else source.Play();
    }

    public static void StopEffect(string name) => Effect(name)?.TakePlayRequest();
}
