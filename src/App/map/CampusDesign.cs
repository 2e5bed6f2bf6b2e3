/*
 * Creates the whole 3D campus in a scene from code and from the room list in the places file.
 * CampusDesign resets the shared click and camera state, obtains the places, read ahead or on the
 * spot, and runs a CampusBuilder once. The builder makes the grounds and the building groups
 * first, then measures the groups' colliders to place the name labels and to aim and fit the
 * station cameras. What other code needs to find, such as groups, slabs, rooms and stations, is
 * registered in the scene's CampusModel as it is made. Rooms and floor stations are tied together
 * by station name, so those strings must stay equal.
 */
using System.Numerics;
using Campus.Engine;
using Campus.Shared;

namespace Campus.App.Map;

/// <summary>
/// The 3D campus, built from boxes: the ground with its roads, paths, trees and landmarks ("University Model"),
/// the ten building groups with their colliders and click components, the two floored buildings stacked from their
/// slabs, every room made from the campus places file, the room marker, the main camera and the station cameras.
/// World units are metres; y is up, the campus runs north along +z from the entrance in the south.
/// </summary>
public static class CampusDesign
{
    /// <summary>The narrowest window (width ÷ height) the views are framed for.</summary>
    public const float FramingAspect = 0.46f;
    /// <summary>Part of the screen height (as ±NDC) a subject must stay within: the band between the floor menu and the title.</summary>
    public const float FramingBandY = 0.56f;
    /// <summary>Part of the screen width (as ±NDC) a subject must stay within.</summary>
    public const float FramingBandX = 0.92f;

    /// <summary>
    /// Blocks until the places are available: if a read started ahead is still running, this call
    /// waits for it, otherwise the file is read on the calling thread.
    /// </summary>
    public static void Build(Scene scene)
    {
        // A new scene starts the map's shared state afresh.
        ClickControl.ResetState();
        MoveCamera.ResetState();
        OrbitCamera.ResetState();
        new CampusBuilder(scene, TakePlaces()).Build();
    }

    /// <summary>
    /// The pending read, or null. It is swapped in and out with Interlocked.Exchange, so one read
    /// is taken by one Build at most; a later Build without another ReadPlacesAhead loads the file
    /// again. Starting a second read replaces the first, whose result is then dropped.
    /// </summary>
    private static Task<CampusPlaces>? _placesAhead;

    /// <summary>Starts reading the campus places file on the thread pool; the next <see cref="Build"/> takes what it read.</summary>
    public static void ReadPlacesAhead() => Interlocked.Exchange(ref _placesAhead, Task.Run(LoadPlaces));

    /// <summary>
    /// GetResult rethrows the task's own exception instead of an AggregateException, so a failure
    /// looks the same whether the file was read ahead or here.
    /// </summary>
    private static CampusPlaces TakePlaces() =>
        Interlocked.Exchange(ref _placesAhead, null) is { } ahead ? ahead.GetAwaiter().GetResult() : LoadPlaces();

    /// <summary>The campus places file; an unreadable file gives a campus without rooms, never a crash.</summary>
    public static CampusPlaces LoadPlaces()
    {
        // The filter covers file access and JSON errors, a missing file among them since
        // FileNotFoundException is an IOException. Other exception types pass through to the
        // caller of Build.
        try { return CampusPlaces.Load(); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or System.Text.Json.JsonException)
        {
            PlatformLog.Error("campus places not readable, the model has no rooms: " + ex.Message);
            return new CampusPlaces();
        }
    }
}

/// <summary>One floored building's shape: its slabs and how they stack.</summary>
internal sealed record FlooredShape(string Group, string BuildingName, string Snail, string[] Slabs, float RestY,
    bool SharedOrigin, Vector3 Centre, float Width, float Depth, float Storey, Color Plate, Color Roof);

/// <summary>
/// Builds one campus into one scene; make a new instance for each. The private methods share the
/// fields below and depend on the order in which Build calls them.
/// </summary>
internal sealed class CampusBuilder
{
    private readonly Scene _scene;
    private readonly CampusPlaces _places;
    /// <summary>
    /// The scene's registry, filled while building. An element that is created but not added here
    /// exists in the scene without being listed in the model.
    /// </summary>
    private readonly CampusModel _index;
    private Element _model = null!;
    /// <summary>
    /// The ten building groups, added by Group and BuildFloored. The labels, the overview fit and
    /// BuildingStation read this list, so a group added after them gets no label and no place in
    /// the framing.
    /// </summary>
    private readonly List<Element> _groups = new();
    /// <summary>
    /// Parent of the station cameras, set at the start of BuildStations. It stays at the origin
    /// without rotation, so the local positions given to its children are world positions too.
    /// </summary>
    private Element _stations = null!;

    // Palette: soft, sunny colours.
    private static readonly Color Grass = Color.Rgb(168, 201, 140);
    private static readonly Color Lawn = Color.Rgb(150, 190, 122);
    private static readonly Color Asphalt = Color.Rgb(118, 124, 134);
    private static readonly Color Kerb = Color.Rgb(206, 204, 198);
    private static readonly Color Paving = Color.Rgb(226, 220, 206);
    private static readonly Color Water = Color.Rgb(112, 170, 212);
    private static readonly Color Trunk = Color.Rgb(122, 94, 72);
    private static readonly Color Leaves = Color.Rgb(92, 150, 86);
    private static readonly Color LeavesLight = Color.Rgb(120, 172, 98);
    private static readonly Color White = Color.Rgb(242, 240, 234);
    private static readonly Color Concrete = Color.Rgb(206, 206, 200);
    private static readonly Color Brick = Color.Rgb(200, 130, 104);
    private static readonly Color Sand = Color.Rgb(226, 204, 156);
    private static readonly Color Glass = Color.Rgb(146, 186, 214);
    private static readonly Color GlassDark = Color.Rgb(96, 132, 166);
    private static readonly Color RoofGrey = Color.Rgb(112, 118, 128);
    private static readonly Color Teal = Color.Rgb(86, 168, 166);
    private static readonly Color SoftGreen = Color.Rgb(150, 178, 150);
    private static readonly Color ClinicRed = Color.Rgb(212, 70, 70);
    private static readonly Color Line = Color.Rgb(250, 250, 246);

    /// <summary>
    /// Slabs are listed from the ground up and the last one is the roof. SharedOrigin is false
    /// here: each slab's own rest height lifts it to its storey, and its mesh starts at the slab's
    /// origin.
    /// </summary>
    internal static readonly FlooredShape MainShape = new("Main Building Group", "Main Building", "MAIN_BUILDING",
        new[] { "fsz", "em01", "em02", "em03", "em04", "em05" }, 28.03637f, false,
        new Vector3(-42, 0, -50), 34, 56, 4f, Color.Rgb(236, 234, 228), Color.Rgb(104, 110, 122));

    /// <summary>
    /// SharedOrigin is true here: the storey offset is built into each slab's geometry instead. A
    /// slab whose rest height equals RestY has its origin at ground level and its mesh starting at
    /// k * Storey, so slab 2 begins at 2 * 4.5 = 9 m.
    /// </summary>
    internal static readonly FlooredShape NewShape = new("New Building Group", "New Building", "NEW_BUILDING",
        new[] { "0floor001", "1floor001", "2floor001", "3floor001", "top002" }, 45.30971f, true,
        new Vector3(44, 0, -52), 38, 60, 4.5f, Color.Rgb(226, 232, 238), Color.Rgb(96, 108, 124));

    public CampusBuilder(Scene scene, CampusPlaces places)
    {
        _scene = scene;
        _places = places;
        _index = CampusModel.Of(scene);
    }

    /// <summary>
    /// The order matters. Labels and stations measure the colliders of the finished groups, so they
    /// come after the last building. The labels carry no collider and therefore don't change the
    /// bounds that BuildStations measures next.
    /// </summary>
    public void Build()
    {
        var main = _scene.Create(MoveCamera.MainCameraName).AddComponent<Camera>();
        _index.MainCamera = main;
        _index.AddStation(main);
        main.IsMain = true;
        main.FieldOfView = 50;
        main.Background = Color.Rgb(200, 222, 242);

        BuildUniversityModel();
        BuildFloored(MainShape);
        BuildFloored(NewShape);
        BuildBioanalytics();
        BuildPhysiology();
        BuildImmunology();
        BuildBiophysics();
        BuildBiochemistry();
        BuildAnimalHouse();
        BuildClinic();
        BuildDentalClinic();
        BuildPlaceOfInterest();
        BuildBuildingLabels();
        BuildStations(main);
    }

    /// <summary>Each building's name floating over its roof, read at the overview.</summary>
    private void BuildBuildingLabels()
    {
        foreach (var group in _groups)
        {
            // Single buildings supply a TitleKey and floored ones their snail name. A group with
            // neither gets no label.
            var key = group.GetComponent<ClickSingleBuilding>()?.TitleKey ?? group.GetComponent<ClickFlooredBuilding>()?.buildingNameSnail;
            if (key == null) continue;
            var (min, max) = Bounds(group);
            // Four metres above the highest collider, over the middle of the footprint. For the
            // clinic the tower roof ends at 42.3 + 0.3 = 42.6, so the label floats at 46.6. The
            // point is in world space and has to be converted, because Node takes a position local
            // to the group.
            var top = new Vector3((min.X + max.X) / 2, max.Y + 4, (min.Z + max.Z) / 2);
            var e = Node("Building Label", group, group.Transform.InverseTransformPoint(top));
            var label = e.AddComponent<WorldLabel>();
            label.FontSize = 9;
            label.MaxDistance = 5000;
            e.AddComponent<BuildingLabel>().titleKey = key;
        }
    }

    // ================================================================ helpers

    private Element Node(string name, Element? parent, Vector3 localPosition)
    {
        var e = _scene.Create(name, parent);
        e.Transform.LocalPosition = localPosition;
        return e;
    }

    /// <summary>A box element: its mesh (and collider) centred on the element, sized in local units.</summary>
    private Element Box(string name, Element parent, Vector3 centre, Vector3 size, Color color, bool collider = false, bool outline = false)
    {
        var e = Node(name, parent, centre);
        var mesh = e.AddComponent<BoxMesh>();
        mesh.Size = size;
        mesh.Color = color;
        mesh.Outline = outline;
        // The collider also decides what Bounds sees: a box without one changes neither the label
        // height nor the camera framing of its building.
        if (collider) e.AddComponent<BoxCollider>().Size = size;
        return e;
    }

    /// <summary>A box resting on the ground (or on <paramref name="baseY"/>) by its footprint centre.</summary>
    private Element Block(string name, Element parent, float x, float z, float w, float h, float d, Color color, float baseY = 0, bool collider = true) =>
        Box(name, parent, new Vector3(x, baseY + h / 2, z), new Vector3(w, h, d), color, collider);

    /// <summary>
    /// Makes a root element for a single building with its click component T, and records it both
    /// in _groups, for the later steps here, and in the index. BuildFloored does the same by hand
    /// because it has to fill in its component's fields.
    /// </summary>
    private Element Group<T>(string name, Vector3 position) where T : Component, new()
    {
        var g = Node(name, null, position);
        g.AddComponent<Body>();
        g.AddComponent<T>();
        _groups.Add(g);
        _index.AddGroup(g);
        return g;
    }

    /// <summary>Window bands around a block: darker glass strips slightly proud of each storey's facade.</summary>
    private void Bands(Element parent, float x, float z, float w, float d, float baseY, int storeys, float storey, Color glass, float bandHeight = 1.6f)
    {
        for (int i = 0; i < storeys; i++)
        {
            // Each band is centred at 55% of its storey: with 4 m storeys from the ground that
            // gives 2.2, 6.2, 10.2 and 14.2. The box runs through the whole block and is 0.3
            // larger in width and depth, so 0.15 shows on each side.
            float y = baseY + i * storey + storey * 0.55f;
            Box("Windows", parent, new Vector3(x, y, z), new Vector3(w + 0.3f, bandHeight, d + 0.3f), glass);
        }
    }

    /// <summary>
    /// The match is exact and case-sensitive; a type that isn't listed gets light grey.
    /// </summary>
    private static Color RoomColor(string type) => type switch
    {
        "lecture hall" => Color.Rgb(178, 206, 232),
        "seminar room" => Color.Rgb(246, 210, 184),
        "lab" => Color.Rgb(190, 224, 186),
        "office" => Color.Rgb(248, 230, 168),
        "library" => Color.Rgb(210, 196, 234),
        "computer room" => Color.Rgb(170, 218, 212),
        _ => Color.Rgb(226, 226, 226),
    };

    /// <summary>
    /// The rooms of one slab from the places file: each an element named by its code, its origin on the top of the
    /// room's block (so the marker sits at the same height above every room), with an outline, a collider and a label.
    /// </summary>
    private void Rooms(Element slab, string slabName, float floorY, float width, float depth, float height, string station)
    {
        // Rooms belong to a slab by exact match of the file's Floor with the slab name. When
        // nothing matches, the slab simply stays without rooms.
        foreach (var place in _places.Rooms.Where(p => p.Floor == slabName))
        {
            // Positions and sizes in the file are fractions of the slab, measured from its low x
            // and z corner. The minimum of 0.5 m keeps a tiny or zero-sized room visible and gives
            // it a usable collider.
            float w = MathF.Max(0.5f, place.W * width), d = MathF.Max(0.5f, place.D * depth);
            // Moves from the room's corner to its centre, then from the slab's corner to its
            // middle. With a width of 34, X = 0.25 and W = 0.1 the room is 3.4 m wide and sits at
            // (0.25 + 0.05 - 0.5) * 34 = -6.8.
            float x = (place.X + place.W / 2 - 0.5f) * width;
            float z = (place.Z + place.D / 2 - 0.5f) * depth;
            var room = Node(place.LocationCode, slab, new Vector3(x, floorY + height, z));
            _index.AddRoom(room);
            var mesh = room.AddComponent<BoxMesh>();
            // The element's origin is the top of the block, so the mesh is shifted down by half
            // its height; the collider copies the same box.
            mesh.Center = new Vector3(0, -height / 2, 0);
            mesh.Size = new Vector3(w, height, d);
            mesh.Color = RoomColor(place.LocationType);
            mesh.Outline = true;
            mesh.OutlineColor = Color.Rgb(52, 70, 100);
            var collider = room.AddComponent<BoxCollider>();
            collider.Center = mesh.Center;
            collider.Size = mesh.Size;
            var labelElement = Node("Label", room, new Vector3(0, 0.6f, 0));
            var label = labelElement.AddComponent<WorldLabel>();
            label.FontSize = 10;
            label.MaxDistance = 250;
            var roomLabel = labelElement.AddComponent<RoomLabel>();
            // Must equal the name of a camera made in BuildStations, such as "Camera Main Building
            // Floor0" or "Camera Clinic Building".
            roomLabel.station = station;
            roomLabel.nameHu = place.Name;
            roomLabel.nameEn = place.NameEn;
            roomLabel.nameDe = place.NameDe;
        }
    }

    /// <summary>
    /// The scale applies to heights as well as sizes, so a tree of any scale stands on the ground:
    /// the trunk spans 0 to 3.2 * scale, and the crown begins at 3.1 * scale, just overlapping it.
    /// The light flag swaps the two greens.
    /// </summary>
    private void Tree(Element parent, float x, float z, float scale = 1f, bool light = false)
    {
        var tree = Node("Tree", parent, new Vector3(x, 0, z));
        Box("Trunk", tree, new Vector3(0, 1.6f * scale, 0), new Vector3(0.8f, 3.2f, 0.8f) * scale, Trunk);
        Box("Crown", tree, new Vector3(0, 5.2f * scale, 0), new Vector3(4.6f, 4.2f, 4.6f) * scale, light ? LeavesLight : Leaves);
        Box("Crown Top", tree, new Vector3(0, 7.8f * scale, 0), new Vector3(2.8f, 1.8f, 2.8f) * scale, light ? Leaves : LeavesLight);
    }

    // ================================================================ the grounds

    private void BuildUniversityModel()
    {
        _model = _index.Grounds = Node("University Model", null, Vector3.Zero);
        var m = _model;
        // Flat surfaces that overlap in different colours end at slightly different heights,
        // because coplanar faces would flicker: the ground ends at 0, the lawn at 0.04, roads at
        // 0.12, cross paths at 0.14, the boulevard at 0.16 and the plaza at 0.2. Keep such a step
        // when adding a surface.
        Box("Ground", m, new Vector3(0, -0.5f, 100), new Vector3(1600, 1, 1600), Grass);
        Box("Campus Lawn", m, new Vector3(0, 0.02f, 95), new Vector3(180, 0.04f, 410), Lawn);

        // Roads: the ring around the campus and the entrance road from the south.
        Box("Ring Road West", m, new Vector3(-98, 0.06f, 95), new Vector3(10, 0.12f, 430), Asphalt);
        Box("Ring Road East", m, new Vector3(98, 0.06f, 95), new Vector3(10, 0.12f, 430), Asphalt);
        Box("Ring Road South", m, new Vector3(0, 0.06f, -125), new Vector3(206, 0.12f, 10), Asphalt);
        Box("Ring Road North", m, new Vector3(0, 0.06f, 315), new Vector3(206, 0.12f, 10), Asphalt);
        Box("Entrance Road", m, new Vector3(0, 0.06f, -300), new Vector3(12, 0.12f, 340), Asphalt);
        Box("City Road", m, new Vector3(0, 0.06f, -260), new Vector3(900, 0.12f, 12), Asphalt);
        for (int i = 0; i < 12; i++)
            Box("Road Marking", m, new Vector3(0, 0.14f, -440 + i * 26), new Vector3(0.5f, 0.04f, 8), Line);

        // The boulevard through the campus, the cross paths between the rows and the plaza with its fountain.
        Box("Boulevard", m, new Vector3(0, 0.08f, 95), new Vector3(14, 0.16f, 430), Paving);
        foreach (var z in new[] { -8f, 65f, 133f, 204f, 282f })
            Box("Cross Path", m, new Vector3(0, 0.07f, z), new Vector3(186, 0.14f, 6), Paving);
        Box("Plaza", m, new Vector3(0, 0.1f, 65), new Vector3(34, 0.2f, 34), Color.Rgb(214, 206, 190));
        Box("Fountain Rim", m, new Vector3(0, 0.6f, 65), new Vector3(12, 1, 12), Concrete);
        // The water is narrower than the rim but ends higher, at 1.25 against 1.1, so it shows
        // inside the rim instead of being buried in it.
        Box("Fountain Water", m, new Vector3(0, 0.75f, 65), new Vector3(10.4f, 1, 10.4f), Water);
        Box("Fountain Pillar", m, new Vector3(0, 2.4f, 65), new Vector3(1.4f, 3.6f, 1.4f), White);
        // A second, lower square turned by 45 degrees makes the rim an eight-pointed shape.
        var turned = Box("Fountain Rim Turned", m, new Vector3(0, 0.5f, 65), new Vector3(12, 0.8f, 12), Concrete);
        turned.Transform.LocalRotation = Quat.AngleAxis(45, Vector3.UnitY);

        // The gate at the entrance.
        Box("Gate Pillar West", m, new Vector3(-11, 5, -125), new Vector3(2.4f, 10, 2.4f), Brick);
        Box("Gate Pillar East", m, new Vector3(11, 5, -125), new Vector3(2.4f, 10, 2.4f), Brick);
        Box("Gate Beam", m, new Vector3(0, 10.6f, -125), new Vector3(25, 1.6f, 2.6f), Color.Rgb(28, 48, 96));

        // Trees along the boulevard and around the grounds.
        for (float z = -112; z <= 305; z += 21)
        {
            // Skips the rows at z = 56 and 77; the neighbours at 35 and 98 lie outside the 22 m
            // limit and remain.
            if (MathF.Abs(z - 65) < 22) continue; // the plaza
            Tree(m, -10.5f, z, 1f, ((int)z / 21) % 2 == 0);
            Tree(m, 10.5f, z, 1f, ((int)z / 21) % 2 == 1);
        }
        foreach (var (x, z, s) in new (float, float, float)[]
        {
            (-84, -100, 1.3f), (84, -104, 1.2f), (-84, 20, 1.1f), (84, 88, 1.3f), (-86, 200, 1.2f), (86, 278, 1.1f),
            (-20, 300, 1.2f), (24, 296, 1.0f), (-120, -20, 1.4f), (122, 40, 1.3f), (-126, 260, 1.5f), (130, 300, 1.2f),
            (-28, -112, 1.0f), (30, -110, 1.1f), (-70, 282, 1.2f),
        })
            Tree(m, x, z, s, x > 0);

        // The parking lot west of the ring road, with cars.
        Box("Parking", m, new Vector3(-128, 0.07f, -30), new Vector3(42, 0.14f, 92), Color.Rgb(136, 140, 148));
        var carColours = new[] { Color.Rgb(196, 60, 56), Color.Rgb(236, 236, 236), Color.Rgb(52, 84, 148), Color.Rgb(60, 60, 66), Color.Rgb(232, 188, 70), Color.Rgb(128, 156, 172) };
        for (int i = 0; i < 9; i++)
        {
            // Bays are 9.5 m apart, with each line half a bay (4.75 m) before its car. The two
            // remainder tests leave gaps: the west row has no car in bays 3 and 7, the east row
            // none in bays 1, 4 and 7. The offset of 3 gives cars facing each other different
            // colours.
            float z = -68 + i * 9.5f;
            Box("Parking Line", m, new Vector3(-128, 0.16f, z - 4.75f), new Vector3(40, 0.04f, 0.3f), Line);
            if (i % 4 != 3) Box("Car", m, new Vector3(-140, 0.9f, z), new Vector3(4.4f, 1.5f, 2.0f), carColours[i % carColours.Length]);
            if (i % 3 != 1) Box("Car", m, new Vector3(-116, 0.9f, z), new Vector3(4.4f, 1.5f, 2.0f), carColours[(i + 3) % carColours.Length]);
        }

        // The sports ground with its running track, and the pond to the east.
        Box("Track", m, new Vector3(-150, 0.06f, 180), new Vector3(56, 0.12f, 96), Color.Rgb(198, 112, 90));
        Box("Sports Field", m, new Vector3(-150, 0.1f, 180), new Vector3(42, 0.14f, 80), Color.Rgb(112, 176, 96));
        Box("Field Line", m, new Vector3(-150, 0.2f, 180), new Vector3(42, 0.04f, 0.4f), Line);
        Box("Pond", m, new Vector3(150, 0.05f, 150), new Vector3(52, 0.1f, 38), Water);
        Box("Pond Shore", m, new Vector3(150, 0.02f, 150), new Vector3(58, 0.04f, 44), Sand);

        // The town beyond the campus, so that turning around shows a city, not an empty plain.
        var town = new (float x, float z, float w, float h, float d, Color c)[]
        {
            (-220, -200, 40, 18, 30, Concrete), (-160, -210, 30, 26, 24, Sand), (160, -205, 36, 22, 28, Brick), (230, -190, 30, 14, 40, White),
            (-260, 60, 40, 30, 40, Concrete), (-250, 200, 36, 20, 50, Sand), (250, 80, 44, 16, 36, White), (260, 230, 30, 34, 30, Concrete),
            (-120, 420, 60, 22, 30, Brick), (0, 440, 50, 40, 34, Concrete), (130, 420, 44, 24, 36, Sand), (-320, -60, 50, 12, 60, Brick),
        };
        // Block adds a collider by default, so it is turned off here: the grounds have no
        // colliders and are not in _groups, and nothing in them affects the framing.
        foreach (var (x, z, w, h, d, c) in town) Block("Town Block", m, x, z, w, h, d, c, collider: false);
    }

    // ================================================================ floored buildings

    private void BuildFloored(FlooredShape s)
    {
        // The group is sunk by RestY so that a slab with that local rest height ends up at world
        // height 0. This lets the slabs keep the absolute values from RestHeights as their local
        // heights.
        var group = Node(s.Group, null, new Vector3(s.Centre.X, -s.RestY, s.Centre.Z));
        group.AddComponent<Body>();
        var component = group.AddComponent<ClickFlooredBuilding>();
        // The component gets a copy, so a change to its array can't reach the static shape that
        // later builds use.
        component.floorNames = (string[])s.Slabs.Clone();
        component.buildingName = s.BuildingName;
        component.buildingNameSnail = s.Snail;
        _groups.Add(group);
        _index.AddGroup(group);

        const float plate = 1.1f;
        // Room height: the storey less the floor plate and a 0.3 m gap below the next slab. That
        // is 2.6 m in the main building and 3.1 m in the new one.
        float block = s.Storey - plate - 0.3f;
        for (int k = 0; k < s.Slabs.Length; k++)
        {
            // First throws when a slab name has no entry in RestHeights, so a slab added to a
            // shape needs its entry there as well.
            float restY = ClickFlooredBuilding.RestHeights.First(r => r.slab == s.Slabs[k]).y;
            float baseY = s.SharedOrigin ? k * s.Storey : 0;
            var slab = Node(s.Slabs[k], group, new Vector3(0, restY, 0));
            _index.AddSlab(slab);
            bool roof = k == s.Slabs.Length - 1;
            var mesh = slab.AddComponent<BoxMesh>();
            var collider = slab.AddComponent<BoxCollider>();
            if (roof)
            {
                mesh.Center = new Vector3(0, baseY + 0.8f, 0);
                mesh.Size = new Vector3(s.Width + 0.8f, 1.6f, s.Depth + 0.8f);
                mesh.Color = s.Roof;
                collider.Center = mesh.Center;
                collider.Size = mesh.Size;
                // Parapet, roof units and a lift housing; the roof is never opened, so its children are not rooms.
                Box("Parapet", slab, new Vector3(0, baseY + 2.0f, -s.Depth / 2), new Vector3(s.Width + 0.8f, 0.9f, 0.6f), s.Plate);
                Box("Parapet", slab, new Vector3(0, baseY + 2.0f, s.Depth / 2), new Vector3(s.Width + 0.8f, 0.9f, 0.6f), s.Plate);
                Box("Parapet", slab, new Vector3(-s.Width / 2, baseY + 2.0f, 0), new Vector3(0.6f, 0.9f, s.Depth + 0.8f), s.Plate);
                Box("Parapet", slab, new Vector3(s.Width / 2, baseY + 2.0f, 0), new Vector3(0.6f, 0.9f, s.Depth + 0.8f), s.Plate);
                Box("Roof Unit", slab, new Vector3(-s.Width * 0.2f, baseY + 2.6f, s.Depth * 0.15f), new Vector3(6, 2, 8), Concrete);
                Box("Roof Unit", slab, new Vector3(s.Width * 0.22f, baseY + 2.3f, -s.Depth * 0.2f), new Vector3(5, 1.4f, 5), Concrete);
                Box("Lift Housing", slab, new Vector3(0, baseY + 3.1f, s.Depth * 0.32f), new Vector3(7, 3, 5), s.Plate);
                continue;
            }
            mesh.Center = new Vector3(0, baseY + plate / 2, 0);
            mesh.Size = new Vector3(s.Width, plate, s.Depth);
            mesh.Color = s.Plate;
            // The mesh is only the 1.1 m plate, but the collider fills the whole storey, so Bounds
            // and hit tests treat the floor as a full-height block.
            collider.Center = new Vector3(0, baseY + s.Storey / 2, 0);
            collider.Size = new Vector3(s.Width, s.Storey, s.Depth);
            // Rooms start on top of the plate, so their tops are at baseY + Storey - 0.3, the
            // height FloorStation aims at. The station name here must match the one FloorStation
            // builds from the same building name and floor number.
            Rooms(slab, s.Slabs[k], baseY + plate, s.Width, s.Depth, block, "Camera " + s.BuildingName + " Floor" + k);
        }

        // The entrance hall in front stays on the ground while the floors open above it.
        float groundY = s.RestY;
        // These parts hang on the group and not on a slab, so they don't move with one. Local
        // height RestY is world height 0, because the group was sunk by that amount.
        Box("Entrance Hall", group, new Vector3(0, groundY + 2.2f, -s.Depth / 2 - 3.5f), new Vector3(14, 4.4f, 7), Glass, collider: true);
        Box("Entrance Canopy", group, new Vector3(0, groundY + 4.6f, -s.Depth / 2 - 4.5f), new Vector3(18, 0.5f, 10), White, collider: true);
        Box("Forecourt", group, new Vector3(0, groundY + 0.09f, -s.Depth / 2 - 14), new Vector3(30, 0.18f, 14), Paving);
    }

    // ================================================================ single buildings

    /// <summary>The room slab of a single building on its main roof: rooms drawn as a plan there, labelled at the building's station.</summary>
    private void RoofPlan(Element group, string floorName, float roofY, float width, float depth, float offsetX, float offsetZ, string station)
    {
        // The floor name has two uses: it names the slab and selects the rooms in the places file.
        // roofY has to be the top face of the roof box, for example 14.3 + 0.3 = 14.6. The factor
        // 0.96 leaves a 2% border on each side, and the rooms are flat tiles 0.35 high.
        var floor = Node(floorName, group, new Vector3(offsetX, roofY, offsetZ));
        _index.AddSlab(floor);
        Rooms(floor, floorName, 0, width * 0.96f, depth * 0.96f, 0.35f, station);
    }

    private void BuildBioanalytics()
    {
        var g = Group<ClickBioanalyticsBuilding>("Bioanalytics Building Group", new Vector3(-44, 0, 30));
        Block("Glass Body", g, 0, 0, 40, 14, 30, Glass);
        // The bands are centred at 4.3, 8.9 and 13.5; the last one ends at 13.9, just under the
        // roof's lower face at 14.
        for (int i = 1; i <= 3; i++)
            Box("Floor Band", g, new Vector3(0, i * 4.6f - 0.3f, 0), new Vector3(40.5f, 0.8f, 30.5f), White);
        Box("Roof", g, new Vector3(0, 14.3f, 0), new Vector3(41, 0.6f, 31), White, collider: true);
        Block("Entrance", g, 10, -17.5f, 10, 5, 5, GlassDark);
        Box("Entrance Roof", g, new Vector3(10, 5.3f, -18), new Vector3(12, 0.6f, 7), White, collider: true);
        for (int i = 0; i < 5; i++)
            Block("Fin", g, -19 + i * 4.5f, -15.3f, 0.6f, 14, 0.8f, White);
        RoofPlan(g, "Bioanalytics Floor", 14.6f, 40, 30, 0, 0, "Camera Bioanalytics Building");
    }

    private void BuildPhysiology()
    {
        var g = Group<ClickPhysiologyBuilding>("Physiology Building Group", new Vector3(46, 0, 30));
        Block("Main Wing", g, 0, 0, 42, 16, 34, Brick);
        Bands(g, 0, 0, 42, 34, 0, 4, 4, Color.Rgb(230, 226, 214), 1.4f);
        Box("Cornice", g, new Vector3(0, 16.3f, 0), new Vector3(43, 0.6f, 35), White, collider: true);
        Block("Side Wing", g, 28, 6, 14, 9, 20, Brick);
        Bands(g, 28, 6, 14, 20, 0, 2, 4, Color.Rgb(230, 226, 214), 1.4f);
        Box("Side Wing Roof", g, new Vector3(28, 9.3f, 6), new Vector3(14.6f, 0.6f, 20.6f), RoofGrey, collider: true);
        Block("Portico Step", g, 0, -19, 16, 1, 4, Concrete);
        // The final 1 is the base height: the columns stand on the 1 m step and reach 8 m, where
        // the portico roof begins (8.4 - 0.4).
        for (int i = 0; i < 4; i++) Block("Column", g, -6 + i * 4, -19.5f, 1, 7, 1, White, 1);
        Box("Portico Roof", g, new Vector3(0, 8.4f, -19), new Vector3(17, 0.8f, 5), White, collider: true);
        RoofPlan(g, "Physiology Floor", 16.6f, 42, 34, 0, 0, "Camera Physiology Building");
    }

    private void BuildImmunology()
    {
        var g = Group<ClickImmunologyBuilding>("Immunology Building Group", new Vector3(-46, 0, 100));
        Block("Main Block", g, 0, 0, 44, 12, 34, White);
        Bands(g, 0, 0, 44, 34, 0, 3, 4, Teal, 1.3f);
        Box("Roof", g, new Vector3(0, 12.3f, 0), new Vector3(44.6f, 0.6f, 34.6f), RoofGrey, collider: true);
        Block("Tower", g, 25, 12, 10, 28, 10, White);
        Block("Tower Glass", g, 25, 12, 10.4f, 20, 4, Teal, 4);
        // Sits on the 28 m tower and ends at 29.2. Being the highest collider, it, and not the
        // main roof, sets the height of the building's label.
        Block("Tower Top", g, 25, 12, 11, 1.2f, 11, Teal, 28);
        Block("Link", g, 19, 4, 4, 8, 8, Glass);
        RoofPlan(g, "Immunology Floor", 12.6f, 44, 34, 0, 0, "Camera Immunology Building");
    }

    private void BuildBiophysics()
    {
        var g = Group<ClickBiophysicsBuilding>("Biophysics Building Group", new Vector3(44, 0, 98));
        Block("Body", g, 0, 0, 36, 14, 30, Concrete);
        Bands(g, 0, 0, 36, 30, 0, 3, 4.6f, GlassDark, 2.0f);
        Box("Roof", g, new Vector3(0, 14.3f, 0), new Vector3(36.6f, 0.6f, 30.6f), RoofGrey, collider: true);
        for (int i = 0; i < 9; i++)
        {
            // Nine fins, 4 m apart from x = -16 to 16, on the south face; the next line repeats
            // them on the north face.
            Block("Fin", g, -16 + i * 4, -15.4f, 0.5f, 14, 1.0f, Color.Rgb(232, 176, 96));
            Block("Fin", g, -16 + i * 4, 15.4f, 0.5f, 14, 1.0f, Color.Rgb(232, 176, 96));
        }
        Block("Entrance", g, -8, -17, 8, 4.5f, 4, Glass);
        RoofPlan(g, "Biophysics Floor", 14.6f, 36, 30, 0, 0, "Camera Biophysics Building");
    }

    private void BuildBiochemistry()
    {
        var g = Group<ClickBiochemistryBuilding>("Biochemistry Building Group", new Vector3(-44, 0, 165));
        Block("Body", g, 0, 0, 36, 16, 30, Sand);
        Bands(g, 0, 0, 36, 30, 0, 4, 4, Color.Rgb(110, 140, 170), 1.5f);
        Box("Roof", g, new Vector3(0, 16.3f, 0), new Vector3(36.6f, 0.6f, 30.6f), RoofGrey, collider: true);
        // The stacks start at 16, the top of the body, and so pass through the 0.6 m roof. The
        // taller one ends at 28 and sets the label height.
        Block("Exhaust Stack", g, 15, 12, 2.6f, 12, 2.6f, Concrete, 16);
        Block("Exhaust Stack", g, 11, 12, 2.6f, 10, 2.6f, Concrete, 16);
        Block("Entrance", g, 0, -17, 12, 5, 4, White);
        RoofPlan(g, "Biochemistry Floor", 16.6f, 36, 30, 0, -1, "Camera Biochemistry Building");
    }

    /// <summary>
    /// This building has no RoofPlan, so it gets no slab and no rooms, but it still has a label and
    /// a station.
    /// </summary>
    private void BuildAnimalHouse()
    {
        var g = Group<ClickAnimalHouse>("Animal House Group", new Vector3(48, 0, 168));
        Block("Body", g, 0, 0, 50, 8, 30, SoftGreen);
        Bands(g, 0, 0, 50, 30, 0, 2, 3.8f, Color.Rgb(222, 228, 216), 1.0f);
        Box("Roof", g, new Vector3(0, 8.3f, 0), new Vector3(51, 0.6f, 31), RoofGrey, collider: true);
        Block("Greenhouse", g, -31, 6, 12, 5, 18, Color.Rgb(196, 226, 228));
        Box("Greenhouse Ridge", g, new Vector3(-31, 5.4f, 6), new Vector3(12.4f, 0.8f, 1), White, collider: true);
        Block("Service Yard Wall", g, 12, 20, 20, 2.4f, 0.6f, Concrete);
        Block("Loading Dock", g, 16, 17.5f, 12, 4, 5, Concrete);
    }

    private void BuildClinic()
    {
        var g = Group<ClickClinicBuilding>("Clinic Building Group", new Vector3(-40, 0, 245));
        Block("Podium", g, 0, 0, 60, 10, 46, White);
        Bands(g, 0, 0, 60, 46, 0, 2, 4.6f, Glass, 1.8f);
        Box("Podium Roof", g, new Vector3(0, 10.3f, 0), new Vector3(60.6f, 0.6f, 46.6f), Color.Rgb(150, 156, 164), collider: true);
        // The tower starts at 10, on top of the podium, and takes up its northern half, z = 0 to
        // 22. The southern half stays free for the room plan.
        Block("Tower", g, 0, 11, 30, 32, 22, White, 10);
        Bands(g, 0, 11, 30, 22, 10, 8, 4, Glass, 1.8f);
        Box("Tower Roof", g, new Vector3(0, 42.3f, 11), new Vector3(30.6f, 0.6f, 22.6f), RoofGrey, collider: true);
        Box("Helipad", g, new Vector3(0, 42.7f, 11), new Vector3(14, 0.2f, 14), Color.Rgb(70, 78, 88));
        Box("Helipad H", g, new Vector3(-2.5f, 42.85f, 11), new Vector3(1, 0.1f, 7), Line);
        Box("Helipad H", g, new Vector3(2.5f, 42.85f, 11), new Vector3(1, 0.1f, 7), Line);
        Box("Helipad H", g, new Vector3(0, 42.85f, 11), new Vector3(5, 0.1f, 1), Line);
        // Two crossed bars in front of the tower's south face. Their back is at z = -0.25, ahead
        // of the window bands, which stand out to -0.15.
        Box("Red Cross", g, new Vector3(0, 36, -0.4f), new Vector3(2.2f, 7, 0.3f), ClinicRed);
        Box("Red Cross", g, new Vector3(0, 36, -0.4f), new Vector3(7, 2.2f, 0.3f), ClinicRed);
        Block("Emergency Canopy", g, 22, -26, 14, 0.6f, 8, ClinicRed, 4.4f);
        for (int i = 0; i < 2; i++) Block("Canopy Post", g, 16 + i * 12, -29, 0.6f, 4.4f, 0.6f, White);
        // The plan lies on the podium roof, not on the tower: 20 * 0.96 = 19.2 deep around z =
        // -12, it covers -21.6 to -2.4 and stays clear of the tower face at z = 0.
        RoofPlan(g, "Clinic Floor", 10.6f, 58, 20, 0, -12, "Camera Clinic Building");
    }

    private void BuildDentalClinic()
    {
        var g = Group<ClickDentalClinicBuilding>("Dental Clinic Building Group", new Vector3(46, 0, 240));
        Block("Body", g, 0, 0, 40, 14, 32, White);
        Bands(g, 0, 0, 40, 32, 0, 3, 4.6f, Teal, 1.6f);
        Box("Roof", g, new Vector3(0, 14.3f, 0), new Vector3(40.6f, 0.6f, 32.6f), RoofGrey, collider: true);
        Block("Entrance Drum", g, -10, -17, 9, 7, 5, Glass);
        // The turned square with 7 m sides measures about 9.9 m across its corners, so it pokes
        // out of the 9 by 5 box and the two together read as a many-sided drum.
        var turned = Block("Entrance Drum", g, -10, -17, 7, 7.2f, 7, Glass);
        turned.Transform.LocalRotation = Quat.AngleAxis(45, Vector3.UnitY);
        Box("Drum Roof", g, new Vector3(-10, 7.4f, -17), new Vector3(10, 0.6f, 9), Teal, collider: true);
        RoofPlan(g, "Dental Clinic Floor", 14.6f, 40, 32, 0, 0, "Camera Dental Clinic Building");
    }

    // ================================================================ marker

    /// <summary>The room marker: a pin standing on the room's origin, its head turning, in a colour nothing else has.</summary>
    private void BuildPlaceOfInterest()
    {
        // Its origin is the foot of the pin. Room origins are on top of their blocks, so giving
        // the marker a room's position stands it on that room without any offset.
        var marker = _index.PlaceOfInterest = Node(Utils.PlaceOfInterestName, null, Vector3.Zero);
        var orange = Color.Rgb(255, 96, 40);
        Box("Marker Disc", marker, new Vector3(0, 0.15f, 0), new Vector3(5, 0.3f, 5), orange.WithAlpha(0.85f));
        Box("Marker Stem", marker, new Vector3(0, 4, 0), new Vector3(0.5f, 7.4f, 0.5f), Color.Rgb(40, 40, 48));
        var head = Node("Marker Head", marker, new Vector3(0, 9, 0));
        // The spin component is on a node of its own, so that the box and the diamond turn while
        // disc and stem stay still.
        head.AddComponent<MarkerSpin>();
        Box("Marker Head Box", head, Vector3.Zero, new Vector3(3.2f, 3.2f, 3.2f), orange, outline: true);
        var diamond = Box("Marker Head Diamond", head, Vector3.Zero, new Vector3(2.6f, 2.6f, 2.6f), Color.Rgb(255, 200, 60));
        diamond.Transform.LocalRotation = Quat.Euler(45, 0, 45);
        // Hidden until other code places it at a room and activates it.
        marker.SetActive(false);
    }

    // ================================================================ stations

    private void BuildStations(Camera main)
    {
        _stations = Node("Camera Stations", null, Vector3.Zero);
        // Eight box corners for each of the ten groups, 80 points in all, stand in for the
        // buildings when the overview is fitted.
        var allBuildings = _groups.SelectMany(g => Corners(Bounds(g))).ToList();

        // The overview from above the entrance, the whole campus ahead; the intro sweeps in from the south-west.
        var centrePos = new Vector3(0, 300, -250);
        // Aim where the campus needs the narrowest view, so that it sits centred and as large as it can.
        var centreLook = new Vector3(0, 0, 100);
        float narrowest = float.MaxValue;
        for (float z = -100; z <= 400; z += 5)
        {
            var look = new Vector3(0, 0, z);
            // Tries 101 aim points along the campus axis, from z = -100 to 400 in steps of 5.
            // Aiming too near or too far pushes one end of the campus towards the edge and needs a
            // wider view, so the smallest fitted angle marks the best centred aim.
            float fov = FitFieldOfView(centrePos, Quat.LookRotation(Vector3.Normalize(look - centrePos)), allBuildings);
            if (fov < narrowest) { narrowest = fov; centreLook = look; }
        }
        var centre = Station("Camera Center", centrePos, centreLook, allBuildings);
        var introPos = new Vector3(-260, 380, -560);
        // No subject is given, so nothing is fitted: the intro view is 6 degrees wider than the
        // overview, which must therefore be made first.
        Station("Camera Intro From", introPos, new Vector3(0, 0, 60), null, centre.FieldOfView + 6);
        // The main camera starts in the same position and direction as the intro station.
        main.Transform.Position = introPos;
        main.Transform.LookAt(new Vector3(0, 0, 60));

        // The arguments are distance, yaw and pitch. A positive yaw puts the camera west of its
        // building and a negative one east of it, so both rows are seen from the outer side. Here
        // the camera stands 172 * sin 24 * cos 30, about 61 m, west of the aim point and 172 * sin
        // 30 = 86 m above it.
        BuildingStation("Camera Main Building", "Main Building Group", 172, 24, 30);
        BuildingStation("Camera New Building", "New Building Group", 216, -24, 30);
        BuildingStation("Camera Bioanalytics Building", "Bioanalytics Building Group", 117.4f, 28, 30);
        BuildingStation("Camera Physiology Building", "Physiology Building Group", 115.2f, -28, 30);
        BuildingStation("Camera Animal House", "Animal House Group", 140.5f, -30, 32);
        BuildingStation("Camera Immunology Building", "Immunology Building Group", 130, 28, 28);
        BuildingStation("Camera Biophysics Building", "Biophysics Building Group", 106, -28, 32);
        BuildingStation("Camera Biochemistry Building", "Biochemistry Building Group", 107, 28, 32);
        BuildingStation("Camera Clinic Building", "Clinic Building Group", 156.8f, 24, 26);
        BuildingStation("Camera Dental Clinic Building", "Dental Clinic Building Group", 115, -28, 30);

        // The last slab is the roof, which has no rooms and gets no station. That leaves Floor0 to
        // Floor4 here and Floor0 to Floor3 for the new building.
        for (int k = 0; k < MainShape.Slabs.Length - 1; k++) FloorStation(MainShape, k);
        for (int k = 0; k < NewShape.Slabs.Length - 1; k++) FloorStation(NewShape, k);
    }

    /// <summary>A station camera looking at a point, its field of view fitted to the subject's points (or given).</summary>
    private Camera Station(string name, Vector3 position, Vector3 lookAt, IReadOnlyList<Vector3>? subject, float fieldOfView = 0)
    {
        var e = Node(name, _stations, position);
        // The camera has to be turned before the fit below, which reads the element's rotation.
        // When no subject is given, the passed angle is used, and its default of 0 is not a usable
        // view.
        e.Transform.LookAt(lookAt);
        var cam = e.AddComponent<Camera>();
        cam.FieldOfView = subject != null ? FitFieldOfView(position, e.Transform.Rotation, subject) : fieldOfView;
        _index.AddStation(cam);
        return cam;
    }

    /// <summary>
    /// A building's station: at the row's orbit distance from the building's centre, looking at it from the given
    /// bearing and height, with a field of view that keeps the building in frame wherever the orbit turns it.
    /// </summary>
    private void BuildingStation(string name, string groupName, float distance, float yawDegrees, float pitchDegrees)
    {
        // Throws when no group has this name, so the names in BuildStations must match those given
        // to the groups.
        var group = _groups.First(g => g.Name == groupName);
        var (min, max) = Bounds(group);
        // Aims at 40% of the height instead of the middle.
        var centre = new Vector3((min.X + max.X) / 2, min.Y + (max.Y - min.Y) * 0.4f, (min.Z + max.Z) / 2);
        float yaw = yawDegrees * Quat.Deg2Rad, pitch = pitchDegrees * Quat.Deg2Rad;
        // A unit vector from the yaw and pitch angles; the minus sign makes a positive pitch look
        // down. Stepping back along it by the distance gives the camera position.
        var forward = new Vector3(MathF.Sin(yaw) * MathF.Cos(pitch), -MathF.Sin(pitch), MathF.Cos(yaw) * MathF.Cos(pitch));
        var position = centre - forward * distance;
        var corners = Corners((min, max));

        float fov = 0;
        // A building's box looks wider from some sides than from others. The fit is repeated for
        // twelve bearings, 30 degrees apart, around the aim point and the widest result is kept,
        // so turning the orbit doesn't need a new field of view. The station itself keeps the
        // starting bearing.
        for (int pan = 0; pan < 360; pan += 30)
        {
            var pose = new CameraPose(position, Quat.LookRotation(forward));
            pose.RotateAround(centre, Vector3.UnitY, pan);
            pose.LookAt(centre);
            fov = MathF.Max(fov, FitFieldOfView(pose.Position, pose.Rotation, corners));
        }
        var e = Node(name, _stations, position);
        e.Transform.Rotation = Quat.LookRotation(forward);
        var cam = e.AddComponent<Camera>();
        cam.FieldOfView = fov;
        _index.AddStation(cam);
    }

    /// <summary>
    /// A floor's station: inside the gap the lifted slabs leave, above the floor's southern edge, looking down at the
    /// floor's middle, with a field of view that shows the whole floor.
    /// </summary>
    private void FloorStation(FlooredShape s, int floor)
    {
        // Both stacks start on the ground, one storey per slab; the slab above rises 50 units, so the camera fits
        // in the gap, a little below the lifted slab and outside the building's southern face.
        const float height = 44, outside = 20;
        // The height of the room tops when the stack is closed, the same as in BuildFloored: floor
        // 2 of the main building gives 8 + 4 - 0.3 = 11.7. It holds as long as slab k starts at k
        // * Storey.
        float top = floor * s.Storey + s.Storey - 0.3f;
        var c = new Vector3(s.Centre.X, top, s.Centre.Z);
        var position = c + new Vector3(0, height, -s.Depth / 2 - outside);
        // Aim between the nearest and the farthest edge of the floor, as seen from the camera.
        float near = MathF.Atan2(height, outside), far = MathF.Atan2(height, outside + s.Depth);
        // The middle of the two angles, so the near and far edges lie equally far from the centre
        // of the view. For the main building, 56 m deep, they are about 65.6 and 30.1 degrees
        // below the horizon, which gives a downward tilt of about 47.8.
        float down = (near + far) / 2;
        var forward = new Vector3(0, -MathF.Sin(down), MathF.Cos(down));
        var floorCorners = new List<Vector3>();
        foreach (var x in new[] { -s.Width / 2, s.Width / 2 })
            foreach (var z in new[] { -s.Depth / 2, s.Depth / 2 })
                floorCorners.Add(c + new Vector3(x, 0, z));
        var e = Node("Camera " + s.BuildingName + " Floor" + floor, _stations, position);
        e.Transform.Rotation = Quat.LookRotation(forward);
        var cam = e.AddComponent<Camera>();
        // The cap takes precedence over the fit: a floor needing more than 95 degrees would be cut
        // off at the edges. The present floors need roughly 84 and 91 degrees, so a larger
        // footprint could reach the limit.
        cam.FieldOfView = MathF.Min(95, FitFieldOfView(position, e.Transform.Rotation, floorCorners));
        _index.AddStation(cam);
    }

    /// <summary>The smallest vertical field of view (degrees, with a little margin) that keeps every point inside the framing band.</summary>
    internal static float FitFieldOfView(Vector3 position, Quaternion rotation, IReadOnlyList<Vector3> points)
    {
        // The largest tangent needed so far. In camera space |y / z| is the tangent of a point's
        // angle from the view axis; dividing by the band gives the tangent of the half angle that
        // puts the point on the band's edge. A point 10 up and 50 ahead needs 0.2 / 0.56 = 0.357,
        // and with the 4% margin a view of about 41 degrees.
        float need = 0;
        var inverse = Quaternion.Inverse(rotation);
        foreach (var p in points)
        {
            var v = Quat.Rotate(inverse, p - position);
            // Points behind the camera or almost level with it have no usable projection and would
            // give huge or mirrored values. They are left out, so an empty list, or one with no
            // point in front, yields 0.
            if (v.Z <= 0.1f) continue;
            need = MathF.Max(need, MathF.Abs(v.Y / v.Z) / CampusDesign.FramingBandY);
            // The field of view is vertical, so the horizontal tangent is also divided by the
            // aspect ratio. With the narrow FramingAspect the width often decides the result.
            need = MathF.Max(need, MathF.Abs(v.X / v.Z) / (CampusDesign.FramingAspect * CampusDesign.FramingBandX));
        }
        return 2 * MathF.Atan(need * 1.04f) * Quat.Rad2Deg;
    }

    /// <summary>World bounds of every collider under an element.</summary>
    internal static (Vector3 min, Vector3 max) Bounds(Element root)
    {
        // Starts inside out, so the first corner sets both ends. An element without colliders
        // returns this inverted range, which callers don't check for.
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var c in root.GetComponentsInChildren<BoxCollider>(true))
        {
            var half = c.Size / 2;
            for (int i = 0; i < 8; i++)
            {
                // The three low bits of i choose the side on x, y and z. All eight corners go
                // through the transform because a turned box, such as the clinic drum at 45
                // degrees, reaches further in world space than its own size suggests.
                var local = c.Center + new Vector3((i & 1) == 0 ? -half.X : half.X, (i & 2) == 0 ? -half.Y : half.Y, (i & 4) == 0 ? -half.Z : half.Z);
                var w = c.Transform.TransformPoint(local);
                min = Vector3.Min(min, w);
                max = Vector3.Max(max, w);
            }
        }
        return (min, max);
    }

    /// <summary>
    /// Expands world bounds into points for FitFieldOfView. It expects a valid range, so the
    /// element measured by Bounds must have at least one collider.
    /// </summary>
    internal static List<Vector3> Corners((Vector3 min, Vector3 max) b)
    {
        var list = new List<Vector3>(8);
        for (int i = 0; i < 8; i++)
            list.Add(new Vector3((i & 1) == 0 ? b.min.X : b.max.X, (i & 2) == 0 ? b.min.Y : b.max.Y, (i & 4) == 0 ? b.min.Z : b.max.Z));
        return list;
    }
}
