using Campus.App.Data;
using Campus.Engine;

namespace Campus.App.Map;

/// <summary>
/// A building that opens floor by floor. A click flies to it and shows its floor menu; choosing a floor lifts the
/// slabs above it out of the way and flies into it; a click on a room of the open floor marks the room, aims the
/// floor's camera at it and names it. Back lowers the slabs again, and from the building returns to the overview.
/// </summary>
public sealed class ClickFlooredBuilding : Component, IMouseUpAsButtonHandler
{
    /// <summary>Index into <see cref="floorNames"/> of the open floor; -1 when none is open.</summary>
    public int floorOpened = -1;
    /// <summary>The room flights asked for; a reply or a landing of an earlier one names nothing.</summary>
    private readonly Campus.App.Widgets.RequestGeneration locationFlights = new();
    /// <summary>The slabs, bottom first; the last is the roof, which cannot be opened.</summary>
    public string[] floorNames = { "fsz", "em01", "em02", "em03", "em04", "em05" };
    public string buildingName = "Main Building";
    public string buildingNameSnail = "MAIN_BUILDING";

    /// <summary>Every slab of both floored buildings at rest (local y).</summary>
    public static readonly (string slab, float y)[] RestHeights =
    {
        ("0floor001", 45.30971f), ("1floor001", 45.30971f), ("2floor001", 45.30971f), ("3floor001", 45.30971f), ("top002", 45.30971f),
        ("fsz", 28.03637f), ("em01", 32.03637f), ("em02", 36.03637f), ("em03", 40.03637f), ("em04", 44.03637f), ("em05", 48.03637f),
    };

    private const string Center = "Camera Center";

    public string BuildingStation => "Camera " + buildingName;
    public string FloorStation(int floor) => "Camera " + buildingName + " Floor" + floor;
    public string MenuName => buildingName + " Menu";
    public string FloorTitleKey(int floor) => buildingNameSnail + "_FLOOR" + floor;

    protected override void OnCloned(CloneMap map) => floorNames = (string[])floorNames.Clone();

    public void OnMouseUpAsButton()
    {
        if (ClickControl.IsBlocked())
        {
            PlatformLog.Info(MoveObject.IsAnyMoved() ? "True" : "False");
            return;
        }
        var current = MoveCamera.currentCamera;
        if (LevelSettings.GetCamera(current).main)
        {
            FlyToBuilding();
            return;
        }
        if (!current.StartsWith(BuildingStation + " Floor", StringComparison.Ordinal)) return;
        if (floorOpened < 0 || floorOpened >= floorNames.Length) return;
        var slab = CampusModel.Current.Slab(floorNames[floorOpened]);
        if (slab == null) return;
        foreach (var room in slab.Transform.Children.ToArray())
        {
            var code = room.Name;
            if (current.StartsWith(FloorStation(floorOpened), StringComparison.Ordinal) && FindClicked.findAny(code, ""))
            {
                TransitionToLocation(floorOpened, code);
                return;
            }
        }
    }

    /// <summary>Flies to the building's station, then names it and shows its floor menu (a click at an overview).</summary>
    public void FlyToBuilding() => MoveCamera.MoveTo(BuildingStation, 1, () =>
    {
        Utils.ShowMapTitle(Language.Find(buildingNameSnail));
        Utils.ActivateMapMenuButton(MenuName, -1);
    }, false);

    /// <summary>For the floor menu's buttons: opens the floor unless the camera flies or anything animates.</summary>
    public void ClickFloor(int floor)
    {
        if (MoveCamera.IsMoving() || MoveObject.IsAnyMoved()) return;
        TransitionToFloor(floor, null);
    }

    /// <summary>Closes the open floor, if any, then opens <paramref name="floor"/>; the callback runs once the camera is in it.</summary>
    public void TransitionToFloor(int floor, MoveObject.MoveEndedCallback? callback)
    {
        Utils.HideMapTitle();
        Utils.ActivateMapMenuButton(MenuName, -1);
        void Opened()
        {
            Utils.ActivateMapMenuButton(MenuName, floor);
            callback?.Invoke();
        }
        if (floorOpened != -1)
        {
            BackButton(() =>
            {
                ClickControl.BlockReset();
                OpenFloor(floor, Opened);
                floorOpened = floor;
            });
            return;
        }
        OpenFloor(floor, Opened);
        floorOpened = floor;
    }

    /// <summary>Lifts the slabs above <paramref name="floor"/> (higher ones farther and faster) and flies into it after 0.6 s.</summary>
    public void OpenFloor(int floor, MoveObject.MoveEndedCallback? callback)
    {
        MoveObject.Progress(0, 0.6f, null, () =>
        {
            MoveCamera.MoveTo(FloorStation(floor), 2, () => callback?.Invoke(), false);
            Utils.ShowMapTitle(Language.Find(FloorTitleKey(floor)));
        });
        for (int k = floor + 1; k < floorNames.Length; k++)
        {
            int j = k - floor;
            MoveObject.MoveRelY(floorNames[k], 25 * (j + 1), 1.6f - 0.2f * j, "easeInQuart", null);
        }
    }

    /// <summary>From a floor: lowers the slabs and flies back to the building. From the building: flies to the overview.</summary>
    public void BackButton(MoveObject.MoveEndedCallback? callback)
    {
        Utils.HideMapTitle();
        if (MoveCamera.currentCamera == BuildingStation)
        {
            MoveCamera.MoveTo(Center, 1, null, false);
            return;
        }
        MoveCamera.MoveTo(BuildingStation, 2, () => Utils.ShowMapTitle(Language.Find(buildingNameSnail)), false);
        CampusModel.Current.PlaceOfInterest?.SetActive(false);
        Utils.ActivateMapMenuButton(MenuName, -1);
        if (floorOpened < 0)
        {
            // Nothing is lifted: the slabs are already at rest.
            callback?.Invoke();
            return;
        }
        int last = floorNames.Length - 1;
        for (int k = floorOpened + 1; k <= last; k++)
        {
            int j = k - floorOpened;
            MoveObject.MoveRelY(floorNames[k], -25 * (j + 1), 0.8f + 0.2f * j, "easeInQuart", k == last ? callback : null);
        }
        floorOpened = -1;
    }

    /// <summary>The index of the floor whose slab is the direct parent of <paramref name="go"/>, or -1.</summary>
    public int FindFloor(Element go)
    {
        var parent = go.Parent;
        if (parent == null) return -1;
        return Array.IndexOf(floorNames, parent.Name);
    }

    /// <summary>Marks a room of the open floor, turns the floor's camera to it and flies there in 1 s; the room's name follows from the backend.</summary>
    public void TransitionToLocation(int floor, string locationCode)
    {
        // The room's name is shown once the camera has landed and the name has come, whichever is last: a reply
        // slower than the flight used to leave the title empty.
        string? title = null;
        bool landed = false;
        int flight = locationFlights.Next();
        var station = FloorStation(floor);
        Utils.HideMapTitle();
        StartTask(Utils.GetRequest(Utils.BackendCommand("searchLocation") + "&locationCode=" + Utils.UrlEncode(locationCode), "hu", locationFlights.Guard(flight, reply =>
        {
            title = Utils.SingleLocationName(reply) ?? "";
            // Only while the camera is still at the room's floor: the user may have flown on meanwhile.
            if (landed && MoveCamera.currentCamera.StartsWith(station, StringComparison.Ordinal) && !MoveCamera.IsMoving()) Utils.ShowMapTitle(title);
        })));
        Utils.PlaceMarker(locationCode);
        var campus = CampusModel.Current;
        var stationCamera = campus.Station(station)?.Element;
        var room = campus.Room(locationCode);
        if (stationCamera != null && room != null)
        {
            stationCamera.Transform.LookAt(room.Transform.Position);
            MoveCamera.ReinitCamera(station);
        }
        MoveCamera.MoveTo(station, 1, () =>
        {
            if (!locationFlights.IsCurrent(flight)) return;
            landed = true;
            if (title != null) Utils.ShowMapTitle(title);
        }, false);
    }

    /// <summary>Puts every slab of both buildings back at rest and forgets the open floor, in one go.</summary>
    public void ResetAll()
    {
        floorOpened = -1;
        Utils.ActivateMapMenuButton("", -1);
        foreach (var (slab, y) in RestHeights)
        {
            var e = CampusModel.Current.Slab(slab);
            if (e == null) continue;
            var p = e.Transform.LocalPosition;
            e.Transform.LocalPosition = new System.Numerics.Vector3(p.X, y, p.Z);
        }
    }
}
