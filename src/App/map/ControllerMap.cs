using System.Numerics;
using Campus.App.Platform;
using Campus.Engine;
using GameUtils;

namespace Campus.App;

/// <summary>
/// The map screen: opens the campus with its intro flight or straight at a room, steps back out one level at a
/// time, and searches places by keyword, listing them as rows that fly to the room or open the external map.
/// </summary>
public class ControllerMap : Component
{
    /// <summary>Quiet time after the last edit of the search field before a search starts.</summary>
    public const float refreshDelay = 0.2f;

    public float lastChange;
    public string lastKeyword = "";
    public bool activatedWithCode;

    /// <summary>The location row every result is made from (part of the screen design).</summary>
    public Element? locationRowTemplate;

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
        Utils.FindGo(SearchInputName)?.GetComponent<InputField>()?.AddValueChangedListener(ValueChanged);
        Floored(NewBuildingGroup)?.ResetAll();
    }

    private static ClickFlooredBuilding? Floored(string group) => Utils.FindGo(group)?.GetComponent<ClickFlooredBuilding>();

    /// <summary>Opens the map: without a code the intro flight to the overview, with one straight to the room.</summary>
    public void Activate(string locationCode)
    {
        Floored(NewBuildingGroup)?.ResetAll();
        Floored(MainBuildingGroup)?.ResetAll();
        Utils.ShowBuildings(true);
        Element.SetActive(true);

        var title = Utils.FindGo(Utils.MapTitlePath);
        var menu = Utils.FindGo("Canvas Map/Background/Main Building Menu");
        if (title != null && menu != null)
        {
            var t = Utils.CanvasToScreenPosition(title.Transform);
            var m = Utils.CanvasToScreenPosition(menu.Transform);
            OrbitCamera.SetFrame(0, Screen.Width, m.Y + m.Height, t.Y);
        }
        foreach (var name in new[] { "New Building Menu", "Main Building Menu" })
            Utils.FindGo(name)?.GetComponent<ScrollPanel>()?.SetBoundsAuto();

        title?.SetActive(false);
        Utils.FindGo("Canvas Map/Background/Main Building Menu")?.SetActive(false);
        Utils.FindGo("Canvas Map/Background/New Building Menu")?.SetActive(false);
        Utils.FindGo(Utils.PlaceOfInterestName)?.SetActive(false);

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
            Utils.ActivateMenu("Canvas Class Search", "", false, "");
            return;
        }
        var current = MoveCamera.currentCamera;
        if (current == "Camera Center")
        {
            Utils.ActivateMenu("Canvas Main Menu", "", false, "");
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
        Utils.FindGo(Utils.PlaceOfInterestName)?.SetActive(false);
        var row = LevelSettings.GetCamera(current);
        if (!string.IsNullOrEmpty(row.backName)) MoveCamera.MoveTo(row.backName, row.backTime, () => { }, false);
    }

    /// <summary>Opens the profile, which returns to the map.</summary>
    public void ProfileButton() => ScreenTable.OpenProfileFrom(this);

    public void ValueChanged(string keyword)
    {
        lastChange = Time.Now;
        lastKeyword = keyword;
    }

    protected override void Update()
    {
        if (lastChange > 0 && Time.Now - lastChange > refreshDelay)
        {
            RefreshSearch(lastKeyword);
            lastChange = 0;
        }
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
            ResetSearch();
            int index = 0;
            foreach (var item in items)
                if (CreateLocationItem(index, item, ItemsName) != null) index++;
        }));
    }

    public void SetMessage(string text)
    {
        Utils.FindGo("Search Message")?.SetActive(text != "");
        var label = Utils.FindGo("Search Message Text")?.GetComponent<Text>();
        if (label != null) label.Value = text;
    }

    public void ResetSearch() => Utils.DestroyChildren(ItemsName);

    /// <summary>One result row: the name in the user's language with the code in a small font; a click goes there.</summary>
    public Element? CreateLocationItem(int index, ServerLocationItem? locationItem, string parentName)
    {
        if (locationItem == null) return null;
        var parent = Utils.FindGo(parentName);
        if (parent == null || locationRowTemplate == null) return null;
        var row = Element.Scene.Instantiate(locationRowTemplate, parent);
        row.Name = "Location Row";
        row.SetActive(true);
        row.Transform.LocalPosition = new Vector3(0, -50 * index, 0);
        var label = row.Transform.Find("Location Button/Location Name")?.Element.GetComponent<Text>();
        if (label != null) label.Value = Utils.LocationName(locationItem) + " <size=10>" + locationItem.locationCode + "</size>";
        row.Transform.Find("Location Button")?.Element.GetComponent<Button>()?.AddListener(() => ClickLocationItem(row, locationItem));
        return row;
    }

    public void ClickLocationItem(Element go, ServerLocationItem locationItem)
    {
        PlatformLog.Info("JUMP TO -> " + locationItem.name);
        ResetSearch();
        var input = Utils.FindGo(SearchInputName)?.GetComponent<InputField>();
        if (input != null) input.Value = "";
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
        var room = Utils.FindGo(locationCode);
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
                Utils.FindGo(group)?.GetComponent<ClickSingleBuilding>()?.TransitionToLocation(locationCode);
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
