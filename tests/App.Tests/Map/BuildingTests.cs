/*
 * Taps buildings, asks for rooms and switches floor menus on a map run by MapHarness, then checks
 * the camera's target, the title and which elements are active. xUnit creates an instance per test
 * case, so each case gets its own harness and Dispose ends it. The usual path is to open the map,
 * tap or request a transition, let time run or land the flight, and then read MoveCamera's static
 * state and the harness. Server answers are registered on the harness before the step that sends
 * the search.
 */
using Campus.App.Data;
using Campus.App.Map;
using Campus.Engine;

namespace Campus.App.Tests.Map;

public sealed class BuildingTests : IDisposable
{
    private readonly MapHarness _map = new();
    public void Dispose() => _map.Dispose();

    private HeadlessHost Host => _map.Host;

    /// <summary>
    /// The key is turned into the expected title by Language.Find, and the station is the name
    /// MoveCamera must report after a tap on the building.
    /// </summary>
    private static readonly (string building, string key, string station)[] Singles =
    {
        ("Bioanalytics Building Group", "BIOANALYTICS_BUILDING", "Camera Bioanalytics Building"),
        ("Physiology Building Group", "PHYSIOLOGY_BUILDING", "Camera Physiology Building"),
        ("Animal House Group", "ANIMAL_HOUSE", "Camera Animal House"),
        ("Immunology Building Group", "IMMUNOLOGY_BUILDING", "Camera Immunology Building"),
        ("Biophysics Building Group", "BIOPHYSICS_BUILDING", "Camera Biophysics Building"),
        ("Biochemistry Building Group", "BIOCHEMISTRY_BUILDING", "Camera Biochemistry Building"),
        ("Clinic Building Group", "CLINIC_BUILDING", "Camera Clinic Building"),
        ("Dental Clinic Building Group", "DENTAL_CLINIC_BUILDING", "Camera Dental Clinic Building"),
    };

    /// <summary>
    /// Kept by hand in step with Singles: indexes 0 to 7 for its eight rows. A row added there is
    /// not clicked by the theory until its index is added here, and an index past the end throws.
    /// </summary>
    public static TheoryData<int> SingleIndexes => new() { 0, 1, 2, 3, 4, 5, 6, 7 };

    [Theory]
    [MemberData(nameof(SingleIndexes))]
    public void A_click_at_the_overview_flies_to_the_building_and_names_it_on_arrival(int index)
    {
        var (building, key, station) = Singles[index];
        _map.OpenMap();
        // Opens a floor menu first, so that finding both menus inactive after landing shows that
        // the click closed it.
        Utils.ActivateMapMenuButton("Main Building Menu", 1);
        _map.TapBuilding(building);
        Assert.True(MoveCamera.IsMoving());
        Assert.Equal(station, MoveCamera.currentCamera);
        // The title must still be hidden 1.9 seconds into the flight, as only the arrival may show
        // it.
        _map.Run(1.9f);
        Assert.False(_map.Title.ActiveSelf);
        _map.Land();
        Assert.True(_map.Title.ActiveSelf);
        Assert.Equal(Language.Find(key), _map.TitleText);
        // Without this, an empty translation matched by an empty title would pass the equality
        // above.
        Assert.NotEqual("", _map.TitleText);
        Assert.False(_map.App.Find("Main Building Menu").ActiveSelf);
        Assert.False(_map.App.Find("New Building Menu").ActiveSelf);
        Assert.True(_map.BackButton.ActiveSelf);
    }

    [Fact]
    public void From_one_building_a_click_on_its_neighbour_flies_straight_there_but_a_second_click_in_flight_is_ignored()
    {
        _map.OpenMap();
        _map.TapBuilding("Biophysics Building Group");
        _map.Run(0.5f);
        var target = MoveCamera.currentCamera;
        // Half a second in, the first flight is still under way, so this tap must leave the target
        // as it was. The same neighbour is accepted once the camera has landed.
        Host.Tap(_map.PointOn("Physiology Building Group"));
        Assert.Equal(target, MoveCamera.currentCamera);
        _map.Land();
        _map.TapBuilding("Physiology Building Group");
        Assert.Equal("Camera Physiology Building", MoveCamera.currentCamera);
    }

    [Fact]
    public void With_a_floor_open_clicks_on_single_buildings_are_ignored()
    {
        _map.OpenMap();
        _map.MainBuilding.TransitionToFloor(2, null);
        _map.Land();
        Assert.Equal("Camera Main Building Floor2", MoveCamera.currentCamera);
        // Takes the first single building that can be pointed at from the floor station. First
        // throws when there is none, so the test cannot pass without a real tap.
        var single = Singles.Select(s => s.building).First(b => TryPoint(b) != null);
        Host.Tap(TryPoint(single)!.Value);
        Assert.Equal("Camera Main Building Floor2", MoveCamera.currentCamera);
        Assert.False(MoveCamera.IsMoving());
    }

    /// <summary>
    /// Turns the InvalidOperationException of PointOn into null so that the search can go on to the
    /// next building. Other exceptions still fail the test.
    /// </summary>
    private System.Numerics.Vector2? TryPoint(string group)
    {
        try { return _map.PointOn(group); }
        catch (InvalidOperationException) { return null; }
    }

    [Fact]
    public void A_room_of_a_single_building_whose_search_answers_two_places_is_marked_but_the_title_stays()
    {
        _map.AnswerCode("BF-02", MapHarness.Places(("BF-02", "Gyakorló labor", "Practical Lab", "Praktikumslabor", true, ""),
            ("BF-02B", "Másik", "Other", "Andere", true, "")));
        _map.OpenMap();
        // Sets a known title beforehand, so that an unchanged title can be told from one set by
        // the search.
        Utils.ShowMapTitle("Overview");
        _map.Land();
        _map.App.Get<ClickBiophysicsBuilding>("Biophysics Building Group").TransitionToLocation("BF-02");
        // Checked before the transfers are awaited: the marker is placed on the room without
        // waiting for the search's answer.
        Assert.True(_map.Marker.ActiveSelf);
        Assert.Same(_map.App.Find("BF-02").Transform, _map.Marker.Transform.Parent);
        Host.WaitForTransfers();
        _map.Land();
        Assert.Equal("Camera Biophysics Building", MoveCamera.currentCamera);
        Assert.Equal("Overview", _map.TitleText);
        Assert.Single(_map.MapRequests);
    }

    [Theory]
    [InlineData("en", "Practical Lab BF2")]
    [InlineData("de", "Praktikumslabor BF2")]
    [InlineData("hu", "Gyakorló labor BF2")]
    public void A_room_whose_search_answers_one_place_is_named_in_the_users_language(string language, string title)
    {
        UserProfile.profile.user!.language = language;
        _map.AnswerCode("BF-02", MapHarness.Places(("BF-02", "Gyakorló labor BF2", "Practical Lab BF2", "Praktikumslabor BF2", true, "")));
        _map.OpenMap();
        Utils.ShowLocation("BF-02");
        Host.WaitForTransfers();
        _map.Land();
        Assert.Equal(title, _map.TitleText);
        var request = Assert.Single(_map.MapRequests);
        Assert.StartsWith("GET /server/backend.php?command=searchLocation&locationCode=BF-02 ", request);
        // The header is the same for all three languages, so the title's language comes from
        // picking among the names in the answer. The space that ends the expected URL above rules
        // out further parameters.
        Assert.Contains("Accept-Language: hu", request);
    }

    [Fact]
    public void The_floor_menu_highlights_one_button_and_hides_the_other_menu()
    {
        // Opens the other menu first, so that the next call has something to hide.
        Utils.ActivateMapMenuButton("New Building Menu", 0);
        Utils.ActivateMapMenuButton("Main Building Menu", 2);
        var menu = _map.App.Find("Main Building Menu");
        Assert.True(menu.ActiveSelf);
        Assert.False(_map.App.Find("New Building Menu").ActiveSelf);
        var blue = Color.Rgb(18, 29, 70);
        var ink = Color.Rgb(10, 17, 42);
        // Each child of the menu is a button whose own first child holds the text. Index 2 must be
        // blue with white text, the others white with ink text, so a second highlighted button
        // would fail.
        for (int i = 0; i < menu.Transform.ChildCount; i++)
        {
            var button = menu.Transform.GetChild(i).Element;
            var text = button.Transform.GetChild(0).Element.GetComponent<Text>()!;
            Assert.Equal(i == 2 ? blue : Color.White, button.GetComponent<Image>()!.Color);
            Assert.Equal(i == 2 ? Color.White : ink, text.Color);
        }
        // An empty name with index -1 matches no menu and closes the open one.
        Utils.ActivateMapMenuButton("", -1);
        Assert.False(menu.ActiveSelf);
    }
}
