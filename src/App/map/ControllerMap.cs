using Campus.App.Data;
using Campus.App.Net;
using Campus.App.Platform;
using Campus.App.Screens.Dashboard;
using Campus.App.Screens.Search;
using Campus.App.Widgets;
using Campus.Engine;

namespace Campus.App.Map;

/// <summary>
/// The map screen: opens the campus with its intro flight or straight at a room, steps back out one level at a
/// time, and searches places by keyword, listing them as rows that fly to the room or open the external map.
/// </summary>
public class ControllerMap : Screen<MapParts>
{
    /// <summary>Quiet time after the last edit of the search field before a search starts.</summary>
    public const float refreshDelay = 0.2f;

    /// <summary>The search field's quiet time; the map never drops a reply, so nothing checks the generation it counts.</summary>
    private readonly QuietTime typing = new(refreshDelay, new RequestGeneration());
    public bool activatedWithCode;


    public const string SearchInputName = "Location Search Input";
    public const string ItemsName = "Location Items";
    public const string MainBuildingGroup = "Main Building Group";
    public const string NewBuildingGroup = "New Building Group";

    /// <summary>The single buildings' room slabs and the group element whose component each one belongs to.</summary>
    private static readonly (string floor, string group)[] SingleBuildingFloors =
    {
        ("Bioanalytics Floor", "Bioanalytics Building Group"), ("Physiology Floor", "Physiology Building Group"),
        ("Immunology Floor", "Immunology Building Group"), ("Clinic Floor", "Clinic Building Group"),
        ("Biophysics Floor", "Biophysics Building Group"), ("Biochemistry Floor", "Biochemistry Building Group"),
        ("Dental Clinic Floor", "Dental Clinic Building Group"),
    };

    protected override void Start()
    {
        parts.SearchInput.AddValueChangedListener(ValueChanged);
        Floored(NewBuildingGroup)?.ResetAll();
    }

    private static ClickFlooredBuilding? Floored(string group) => CampusModel.Current.Building<ClickFlooredBuilding>(group);

    /// <summary>"Location Title" and its text, where the map names the place shown.</summary>
    internal (Element Title, Text Text)? TitleParts => (parts.Title, parts.TitleText);

    /// <summary>A floor menu row by name ("Main Building Menu", "New Building Menu"), or none.</summary>
    internal Element? FloorMenu(string name) =>
        name == parts.MainBuildingMenu.Element.Name ? parts.MainBuildingMenu.Element
        : name == parts.NewBuildingMenu.Element.Name ? parts.NewBuildingMenu.Element : null;

    /// <summary>"Header Menu/Back Button": shown while the camera is away from the overview.</summary>
    internal Element? BackButtonElement => parts.BackButton;

    /// <summary>"Location Items": the rows of the place search.</summary>
    internal Element? LocationItems => parts.Locations.Container;

    /// <summary>Opens the map: without a code the intro flight to the overview, with one straight to the room.</summary>
    public void Activate(string locationCode)
    {
        Floored(NewBuildingGroup)?.ResetAll();
        Floored(MainBuildingGroup)?.ResetAll();
        Utils.ShowBuildings(true);
        Element.SetActive(true);

        var t = Utils.CanvasToScreenPosition(parts.Title.Transform);
        var m = Utils.CanvasToScreenPosition(parts.MainBuildingMenu.Element.Transform);
        OrbitCamera.SetFrame(0, Screen.Width, m.Y + m.Height, t.Y);
        foreach (var menu in new[] { parts.NewBuildingMenu, parts.MainBuildingMenu })
        {
            menu.SetBoundsAuto();
            menu.Element.SetActive(false);
        }
        parts.Title.SetActive(false);
        CampusModel.Current.PlaceOfInterest?.SetActive(false);

        if (locationCode == "")
        {
            activatedWithCode = false;
            MoveCamera.MoveTo("Camera Intro From", 0, null, false);
            MoveCamera.MoveTo("Camera Center", 2, ClickControl.BlockReset, false);
        }
        else
        {
            activatedWithCode = true;
            ClickControl.BlockReset();
            TransitionToLocation(locationCode);
        }
    }

    /// <summary>Steps out one level: floor to building, building to overview, overview to the dashboard.</summary>
    public void BackButton()
    {
        if (MoveCamera.IsMoving() || MoveObject.IsAnyMoved()) return;
        if (activatedWithCode)
        {
            ScreenTable.Open<ControllerClassSearch>();
            return;
        }
        var current = MoveCamera.currentCamera;
        if (current == "Camera Center")
        {
            ScreenTable.Open<ControllerMainMenu>();
            return;
        }
        Utils.HideMapTitle();
        Utils.ActivateMapMenuButton("", -1);
        ResetSearch();
        if (current.StartsWith("Camera New Building", StringComparison.Ordinal))
        {
            Floored(NewBuildingGroup)?.BackButton(null);
            return;
        }
        if (current.StartsWith("Camera Main Building", StringComparison.Ordinal))
        {
            Floored(MainBuildingGroup)?.BackButton(null);
            return;
        }
        CampusModel.Current.PlaceOfInterest?.SetActive(false);
        var row = LevelSettings.GetCamera(current);
        if (!string.IsNullOrEmpty(row.backName)) MoveCamera.MoveTo(row.backName, row.backTime, () => { }, false);
    }

    /// <summary>Opens the profile, which returns to the map.</summary>
    public void ProfileButton() => ScreenTable.OpenProfileFrom(this);

    public void ValueChanged(string keyword) => typing.Changed(keyword);

    protected override void Update()
    {
        if (typing.Due()) RefreshSearch(typing.lastKeyword);
    }

    /// <summary>Searches places by keyword (three characters at least) and lists them.</summary>
    public void RefreshSearch(string keyword)
    {
        ResetSearch();
        PlatformLog.Info(keyword);
        if (keyword.Length < 3) return;
        StartTask(Utils.GetRequest(Utils.BackendCommand("searchLocation") + "&keyword=" + Utils.UrlEncode(keyword), "hu", reply =>
        {
            var list = Records.Read<ServerLocationList>(reply);
            var items = list?.items ?? Array.Empty<ServerLocationItem>();
            SetMessage(items.Length > 0 ? "" : Language.Find("LOCATION_SEARCH_NOT_FOUND"));
            parts.Locations.Rebuild(items, FillLocationRow);
        }));
    }

    public void SetMessage(string text)
    {
        parts.SearchMessage.SetActive(text != "");
        parts.SearchMessageText.Value = text;
    }

    public void ResetSearch() => parts.Locations.Clear();

    /// <summary>One more result row, after the rows shown; none for a missing place.</summary>
    public Element? CreateLocationItem(ServerLocationItem? locationItem)
    {
        if (locationItem == null) return null;
        var row = parts.Locations.Add();
        FillLocationRow(row, locationItem, parts.Locations.Items.Count - 1);
        return row.Element;
    }

    /// <summary>A result row: the name in the user's language with the code in a small font; a click goes there.</summary>
    private void FillLocationRow(LocationRowCard row, ServerLocationItem locationItem, int index)
    {
        // The servers' name and code are shown as they are; only the small font is the app's own mark-up.
        row.Label.RichText = true;
        Cards.SetText(row.Label, TextMarkup.Literal(Utils.LocationName(locationItem)) + " <size=10>" + TextMarkup.Literal(locationItem.locationCode) + "</size>");
        row.Button.AddListener(() => ClickLocationItem(row.Element, locationItem));
    }

    public void ClickLocationItem(Element go, ServerLocationItem locationItem)
    {
        PlatformLog.Info("JUMP TO -> " + locationItem.name);
        ResetSearch();
        parts.SearchInput.Value = "";
        if (locationItem.appStored)
        {
            TransitionToLocation(locationItem.locationCode ?? "");
            return;
        }
        PlatformLog.Info(locationItem.address ?? "");
        var address = AppPlatform.Settings.ExternalMapServiceAddress + "/maps?q=" + System.Net.WebUtility.UrlEncode(locationItem.address ?? "");
        AppPlatform.Opener.Open(address);
    }

    /// <summary>From a location code to the place: opens the room's floor and turns to it, or flies to its single building.</summary>
    public void TransitionToLocation(string locationCode)
    {
        var campus = CampusModel.Current;
        var room = campus.Room(locationCode);
        if (room == null) return;
        ClickFlooredBuilding? building = null;
        int floor = -1;
        var newBuilding = Floored(NewBuildingGroup);
        if (newBuilding != null && (floor = newBuilding.FindFloor(room)) >= 0) building = newBuilding;
        else
        {
            var parentName = room.Parent?.Name;
            foreach (var (slab, group) in SingleBuildingFloors)
            {
                if (parentName != slab) continue;
                campus.Building<ClickSingleBuilding>(group)?.TransitionToLocation(locationCode);
                return;
            }
            var mainBuilding = Floored(MainBuildingGroup);
            if (mainBuilding == null || (floor = mainBuilding.FindFloor(room)) < 0) return;
            building = mainBuilding;
        }
        var target = building;
        int targetFloor = floor;
        target.TransitionToFloor(targetFloor, () => target.TransitionToLocation(targetFloor, locationCode));
    }
}

/// <summary>The parts of the map screen its controller uses, made by the screen's design.</summary>
/// <param name="Title">"Canvas Map/Background/Location Title": the name of the place shown.</param>
/// <param name="TitleText">"Location Title/Text".</param>
/// <param name="MainBuildingMenu">The main building's floor menu row.</param>
/// <param name="NewBuildingMenu">The new building's floor menu row.</param>
/// <param name="SearchMessage">"Search Message": shown when a search finds nothing, with its text.</param>
/// <param name="SearchInput">The location search field.</param>
/// <param name="Locations">"Location Items": one "Location Row" per place found, 50 apart.</param>
/// <param name="BackButton">"Header Menu/Back Button".</param>
public sealed record MapParts(Element Title, Text TitleText, ScrollPanel MainBuildingMenu, ScrollPanel NewBuildingMenu, Element SearchMessage,
    Text SearchMessageText, InputField SearchInput, ItemList<LocationRowCard> Locations, Element BackButton);

/// <summary>A row of the place search's results, "Location Row": its button and the place's name on it.</summary>
public sealed class LocationRowCard : Component
{
    /// <summary>"Location Button": goes to the place.</summary>
    public Button Button = null!;
    /// <summary>"Location Button/Location Name".</summary>
    public Text Label = null!;
}
