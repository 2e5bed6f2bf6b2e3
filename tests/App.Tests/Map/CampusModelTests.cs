/*
 * Checks the campus model against the places file, then checks that the camera stations really
 * show it and that its labels appear at the right moments. The framing tests share one path:
 * Corners turns an element's colliders into world points, and AssertFramed flies to the station
 * and projects those points onto the screen. They must fall inside the strip that Band measures
 * between menu and title. The theory data pairs each station with the building group or floor slab
 * it has to show.
 */
using System.Numerics;
using Campus.App.Data;
using Campus.App.Map;
using Campus.App.Net;
using Campus.Engine;
using Campus.Shared;

namespace Campus.App.Tests.Map;

public sealed class CampusModelTests : IDisposable
{
    private readonly MapHarness _map = new();
    private readonly CampusPlaces _places = CampusPlaces.Load();
    public void Dispose() => _map.Dispose();

    [Fact]
    public void Every_room_of_the_places_file_is_a_clickable_room_of_its_slab_and_the_slabs_hold_nothing_else()
    {
        var rooms = _places.Rooms.ToList();
        // Without this, an empty places file would let the loop below pass with nothing checked.
        Assert.NotEmpty(rooms);
        foreach (var place in rooms)
        {
            // Location codes double as element names, so a room is found by its code and its
            // parent must bear the name of its floor.
            var room = _map.App.Find(place.LocationCode);
            Assert.Equal(place.Floor, room.Parent!.Name);
            Assert.NotNull(room.GetComponent<BoxCollider>());
            Assert.True(room.GetComponent<BoxMesh>()!.Outline);
            Assert.Equal(Vector3.One, room.Transform.LocalScale);
        }
        // Lists the codes floor by floor in the order of Utils.allFloors, each followed by a bar,
        // so rooms A and B give "A|B|". Comparing whole strings also catches an extra room on a
        // slab or a changed order.
        var expected = string.Concat(Utils.allFloors.SelectMany(f => rooms.Where(r => r.Floor == f)).Select(r => r.LocationCode + "|"));
        Assert.Equal(expected, Utils.ModelLocations());
        // A place with an empty floor is no room, and no element may carry its code.
        Assert.All(_places.Places.Where(p => p.Floor == ""), p => Assert.Null(Utils.FindGo(p.LocationCode)));
    }

    [Fact]
    public void The_campus_is_eleven_parts_and_each_building_group_carries_its_component_and_colliders()
    {
        // Ten groups with the click component each must carry. The eleventh part, the grounds, is
        // checked at the end of the test for having no collider.
        var components = new Dictionary<string, Type>
        {
            ["Bioanalytics Building Group"] = typeof(ClickBioanalyticsBuilding), ["Physiology Building Group"] = typeof(ClickPhysiologyBuilding),
            ["Animal House Group"] = typeof(ClickAnimalHouse), ["Immunology Building Group"] = typeof(ClickImmunologyBuilding),
            ["Clinic Building Group"] = typeof(ClickClinicBuilding), ["Biophysics Building Group"] = typeof(ClickBiophysicsBuilding),
            ["Biochemistry Building Group"] = typeof(ClickBiochemistryBuilding), ["Dental Clinic Building Group"] = typeof(ClickDentalClinicBuilding),
            ["Main Building Group"] = typeof(ClickFlooredBuilding), ["New Building Group"] = typeof(ClickFlooredBuilding),
        };
        foreach (var (group, type) in components)
        {
            var g = _map.App.Find(group);
            Assert.NotNull(g.GetComponent<Body>());
            // Compares the exact type, so a component of a derived class would not count.
            Assert.Contains(g.Components, c => c.GetType() == type);
            Assert.True(g.GetComponentsInChildren<BoxCollider>(true).Count() >= 3);
            Assert.True(g.GetComponentsInChildren<BoxMesh>(true).Count() >= 8, group + " is more than a box");
        }
        var newBuilding = _map.NewBuilding;
        Assert.Equal(new[] { "0floor001", "1floor001", "2floor001", "3floor001", "top002" }, newBuilding.floorNames);
        Assert.Equal(("New Building", "NEW_BUILDING"), (newBuilding.buildingName, newBuilding.buildingNameSnail));
        foreach (var (slab, y) in ClickFlooredBuilding.RestHeights) Assert.Equal(y, _map.App.Find(slab).Transform.LocalPosition.Y);
        Assert.Null(_map.App.Find("University Model").GetComponentInChildren<BoxCollider>(true)); // the grounds never catch a click
    }

    /// <summary>The screen band the campus is seen in: between the floor menu's top and the title bar's bottom.</summary>
    private (float bottom, float top) Band()
    {
        // Both rectangles have Y at their lower edge. The menu's top is therefore Y plus Height,
        // while the title's Y is already its bottom.
        var menu = Utils.CanvasToScreenPosition(_map.App.Find("Canvas Map/Background/Main Building Menu").Transform);
        var title = Utils.CanvasToScreenPosition(_map.Title.Transform);
        return (menu.Y + menu.Height, title.Y);
    }

    /// <summary>
    /// Flies in zero time so that the camera is at rest before anything is projected. The points
    /// are computed lazily inside the loop, so they are read after the flight. The width share
    /// keeps a station from passing with a tiny subject: on a screen 1000 wide, points from X 200
    /// to 700 give 0.5.
    /// </summary>
    private void AssertFramed(string station, IEnumerable<Vector3> points, float minWidthShare)
    {
        MoveCamera.MoveTo(station, 0, null, false);
        var (bottom, top) = Band();
        var cam = _map.MainCamera;
        // Starting from opposite extremes lets the first point set both. With no points the spread
        // is negative, so the share check fails instead of passing an empty subject.
        float minX = float.MaxValue, maxX = float.MinValue;
        foreach (var p in points)
        {
            var s = cam.WorldToScreenPoint(p);
            // Depth comes first because a point behind the camera can still project to coordinates
            // inside the screen.
            Assert.True(s.Z > 0, $"{station}: {p} behind the camera");
            Assert.InRange(s.X, 0, _map.Host.Width);
            Assert.InRange(s.Y, bottom, top);
            minX = MathF.Min(minX, s.X);
            maxX = MathF.Max(maxX, s.X);
        }
        Assert.True((maxX - minX) / _map.Host.Width >= minWidthShare, $"{station}: subject only {(maxX - minX) / _map.Host.Width:P0} of the width");
    }

    /// <summary>
    /// The three low bits of i choose the sign on X, Y and Z, so 0 to 7 gives all eight corners: 5
    /// is binary 101 and gives +X, -Y, +Z. The corner is built in the collider's local space and
    /// then transformed, so turned or scaled boxes come out right.
    /// </summary>
    private static IEnumerable<Vector3> Corners(Element e) =>
        e.GetComponentsInChildren<BoxCollider>(true).SelectMany(c =>
            Enumerable.Range(0, 8).Select(i => c.Transform.TransformPoint(c.Center + c.Size / 2 * new Vector3((i & 1) == 0 ? -1 : 1, (i & 2) == 0 ? -1 : 1, (i & 4) == 0 ? -1 : 1))));

    public static TheoryData<string, string> BuildingStations => new()
    {
        { "Camera Main Building", "Main Building Group" }, { "Camera New Building", "New Building Group" },
        { "Camera Bioanalytics Building", "Bioanalytics Building Group" }, { "Camera Physiology Building", "Physiology Building Group" },
        { "Camera Animal House", "Animal House Group" }, { "Camera Immunology Building", "Immunology Building Group" },
        { "Camera Biophysics Building", "Biophysics Building Group" }, { "Camera Biochemistry Building", "Biochemistry Building Group" },
        { "Camera Clinic Building", "Clinic Building Group" }, { "Camera Dental Clinic Building", "Dental Clinic Building Group" },
    };

    [Theory]
    [MemberData(nameof(BuildingStations))]
    public void A_building_station_frames_its_whole_building(string station, string group)
    {
        _map.OpenMap();
        AssertFramed(station, Corners(_map.App.Find(group)), 0.45f);
    }

    public static TheoryData<string, string> FloorStations => new()
    {
        { "Camera Main Building Floor0", "fsz" }, { "Camera Main Building Floor2", "em02" }, { "Camera Main Building Floor4", "em04" },
        { "Camera New Building Floor0", "0floor001" }, { "Camera New Building Floor3", "3floor001" },
    };

    [Theory]
    [MemberData(nameof(FloorStations))]
    public void A_floor_station_shows_every_room_of_its_floor(string station, string slab)
    {
        _map.OpenMap();
        // The slab's direct children are its rooms, so the slab's own extent does not count
        // towards the framing.
        var rooms = _map.App.Find(slab).Transform.Children.Select(c => c.Element).ToList();
        AssertFramed(station, rooms.SelectMany(Corners), 0.6f);
    }

    [Fact]
    public void The_overview_shows_every_building()
    {
        _map.OpenMap();
        // Leaves out the grounds, which have no box colliders and so no corners to frame.
        AssertFramed("Camera Center", Utils.campusModel.Where(n => n != "University Model").SelectMany(n => Corners(_map.App.Find(n))), 0.5f);
    }

    [Fact]
    public void Room_labels_show_only_at_their_floors_station_in_the_users_language()
    {
        // The language is set before the map opens, and the label must then show the German room
        // name.
        UserProfile.profile.user!.language = "de";
        _map.OpenMap();
        var label = _map.App.Get<WorldLabel>("ET-203/Label");
        Assert.False(label.Enabled);
        _map.MainBuilding.TransitionToFloor(2, null);
        _map.Land();
        Assert.True(label.Enabled);
        Assert.Equal("Praktikumslabor\n2.03", label.Text);
        // A label on another floor must stay off while the station of floor 2 is current.
        Assert.False(_map.App.Get<WorldLabel>("ET-303/Label").Enabled);
    }

    [Fact]
    public void Building_names_float_over_every_building_once_the_camera_rests_at_the_overview()
    {
        UserProfile.profile.user!.language = "de";
        var labels = Utils.campusModel.Where(n => n != "University Model")
            .Select(n => _map.App.Find(n + "/Building Label").GetComponent<WorldLabel>()!).ToList();
        // Assert.All passes on an empty list, so the count makes sure that the checks below cover
        // ten labels.
        Assert.Equal(10, labels.Count);
        // Opens the map canvas directly and stops one second into the opening flight, to see the
        // labels while the camera is still moving.
        Utils.ActivateMenu("Canvas Map", "", false, "");
        _map.Run(1);
        Assert.All(labels, l => Assert.False(l.Enabled)); // not while the opening flight sweeps in
        _map.Land();
        Assert.All(labels, l => Assert.True(l.Enabled));
        // A single result row is enough to hide all the names, from the next frame on. Clearing
        // the search brings them back without another flight.
        _map.Map.CreateLocationItem(new ServerLocationItem { locationCode = "BF-02", name = "Gyakorló labor BF2" });
        _map.Host.Step();
        Assert.All(labels, l => Assert.False(l.Enabled)); // the result rows are not crossed by names behind them
        _map.Map.ResetSearch();
        _map.Host.Step(2);
        Assert.All(labels, l => Assert.True(l.Enabled));
        var biophysics = _map.App.Get<WorldLabel>("Biophysics Building Group/Building Label");
        Assert.Equal(RoomLabel.TwoLines(Language.Find("BIOPHYSICS_BUILDING")), biophysics.Text);
        // Leaving the overview hides every name, including that of the building being visited.
        _map.TapBuilding("Biophysics Building Group");
        _map.Land();
        Assert.All(labels, l => Assert.False(l.Enabled));
    }
}
