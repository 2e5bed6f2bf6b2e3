/*
 * Runs the map against real local servers to prove that model, backend and places data agree. The
 * class fixture shares one set of servers between the tests, while each test builds its own
 * MapHarness pointed at them and disposes it at the end. Expected values come from the
 * CampusPlaces data and not from literals, so changed names need no edit here. Actions that start
 * both a flight and a request go through Settle before anything is asserted.
 */
using System.Text.Json;
using Campus.App.Data;
using Campus.App.Map;
using Campus.App.Tests.Support;
using Campus.Engine;
using Campus.Shared;

namespace Campus.App.Tests.Map;

/// <summary>The map as a user meets it, against the real local servers on 127.0.0.1 and their places data.</summary>
[Collection(ServersAndBrowsers.Name)]
public sealed class MapLiveServersTests(LocalServers servers) : IClassFixture<LocalServers>
{
    private static readonly CampusPlaces Places = CampusPlaces.Load();
    /// <summary>
    /// Throws unless exactly one place has the code, so a missing or doubled entry in the data
    /// shows up here.
    /// </summary>
    private static CampusPlace Place(string code) => Places.Places.Single(p => p.LocationCode == code);

    /// <summary>
    /// The given base address takes the place of the harness's own test server as the app's
    /// backend, so no prepared answers apply in these tests.
    /// </summary>
    private MapHarness Map(string language = "en") => new(language, backendBase: servers.Origin + "/app");

    private static Element MenuButton(MapHarness map, string menu, int floor) => map.App.Find(menu).Transform.GetChild(floor).Element;

    /// <summary>Steps until the flights, tweens and the replies they asked for have all ended.</summary>
    private static void Settle(MapHarness map)
    {
        // Landing comes first because a flight's end may send a request, and again after the
        // transfers because a reply may start new movement.
        map.Land();
        map.Host.WaitForTransfers();
        map.Land();
    }

    [Fact]
    public void The_room_check_key_finds_no_difference_between_the_model_and_the_backend()
    {
        using var map = Map();
        map.OpenMap();
        map.Host.PressKey(Key.C);
        map.Host.Step();
        map.Host.WaitForTransfers();
        map.Host.Step();

        // The reply is picked out of the app's log by its "unknown" field; the text before the
        // first brace is the log's prefix and has to be cut off before parsing.
        var reply = map.Log.Last(l => l.Contains("\"unknown\""));
        using var doc = JsonDocument.Parse(reply[reply.IndexOf('{')..]);
        var root = doc.RootElement;
        Assert.Empty(root.GetProperty("unknown").EnumerateArray());
        Assert.Empty(root.GetProperty("missing").EnumerateArray());
        // The counts keep the two empty lists from passing for the wrong reason: a check that sent
        // no rooms would also report no difference.
        Assert.Equal(Places.Rooms.Count(), root.GetProperty("sent").GetInt32());
        Assert.Equal(Places.Rooms.Count(), root.GetProperty("known").GetInt32());
    }

    [Fact]
    public void From_the_dashboard_to_a_room_on_floor_two_and_back_out_one_level_at_a_time()
    {
        using var map = Map();
        var host = map.Host;
        map.App.Click("Map Button");
        host.Step();
        Assert.Equal("Canvas Map", Utils.currentMenu);
        // The first history entry is the intro pose, which shows that the dashboard button starts
        // the same sweep as opening the map directly.
        Assert.Equal("Camera Intro From", MoveCamera.history[0]);
        map.Land();
        Assert.Equal("Camera Center", MoveCamera.currentCamera);
        Assert.False(map.BackButton.ActiveSelf);

        map.TapBuilding("Main Building Group");
        map.Land();
        Assert.Equal("Camera Main Building", MoveCamera.currentCamera);
        Assert.Equal(Language.Find("MAIN_BUILDING"), map.TitleText);
        Assert.True(map.App.Find("Main Building Menu").ActiveInHierarchy);

        host.Click(MenuButton(map, "Main Building Menu", 2));
        map.Land();
        Assert.Equal("Camera Main Building Floor2", MoveCamera.currentCamera);
        Assert.Equal(2, map.MainBuilding.floorOpened);
        Assert.Equal(Language.Find("MAIN_BUILDING_FLOOR2"), map.TitleText);
        // Compares only with the rest height, as the exact lifts are covered by the building
        // tests.
        Assert.True(map.App.Find("em03").Transform.LocalPosition.Y > ClickFlooredBuilding.RestHeights.Single(r => r.slab == "em03").y);

        host.Tap(map.PointOnRoom("ET-203"));
        Settle(map);
        Assert.Same(map.App.Find("ET-203").Transform, map.Marker.Transform.Parent);
        Assert.True(map.Marker.ActiveInHierarchy);
        Assert.Equal(Place("ET-203").NameEn, map.TitleText);

        // Each press goes up one level, from floor to building to overview, and needs a landing
        // before the next, since presses during movement are ignored.
        map.Map.BackButton();
        map.Land();
        Assert.Equal("Camera Main Building", MoveCamera.currentCamera);
        Assert.Equal(-1, map.MainBuilding.floorOpened);
        map.Map.BackButton();
        map.Land();
        Assert.Equal("Camera Center", MoveCamera.currentCamera);
        Assert.Equal("Canvas Map", Utils.currentMenu);
        // From the overview there is no flight left to make, so the menu changes within the call
        // and no landing is needed.
        map.Map.BackButton();
        Assert.Equal("Canvas Main Menu", Utils.currentMenu);
    }

    [Theory]
    [InlineData("de")]
    [InlineData("hu")]
    public void A_keyword_search_lists_the_backends_places_and_a_click_flies_to_the_room(string language)
    {
        using var map = Map(language);
        var host = map.Host;
        map.OpenMap();
        map.App.Click(ControllerMap.SearchInputName);
        foreach (var ch in "U2.0") { host.Type(ch.ToString()); host.Step(); }
        // Longer than the fifth of a second without typing that the search waits for before it
        // sends its request.
        map.Run(0.25f);
        host.WaitForTransfers();
        host.Step();

        // The typed text is part of the room names, not of the codes: names write U2.0x where the
        // codes write UT-20x. The ordinal sort sets the order in which the backend must list the
        // rows.
        var expected = Places.Places.Where(p => p.LocationCode.StartsWith("UT-20")).OrderBy(p => p.LocationCode, StringComparer.Ordinal).ToList();
        // Destroyed rows may still hang under the list for a while and must not be counted.
        var rows = map.App.Find(ControllerMap.ItemsName).Transform.Children.Select(t => t.Element).Where(e => !e.IsDestroyed).ToList();
        Assert.Equal(expected.Count, rows.Count);
        string Name(CampusPlace p) => language == "de" ? p.NameDe : p.Name;
        Assert.Equal(expected.Select(p => Name(p) + " <size=10>" + p.LocationCode + "</size>"),
            rows.Select(r => r.Transform.Find("Location Button/Location Name")!.Element.GetComponent<Text>()!.Value));

        var target = expected.Single(p => p.LocationCode == "UT-203");
        // The rows were just shown to follow the order of the expected list, so the place's index
        // there also finds its row.
        host.Click(rows[expected.IndexOf(target)].Transform.Find("Location Button")!.Element);
        Settle(map);
        Assert.Equal("Camera New Building Floor2", MoveCamera.currentCamera);
        Assert.Same(map.App.Find("UT-203").Transform, map.Marker.Transform.Parent);
        Assert.Equal(Name(target), map.TitleText);
        Assert.Equal("", map.App.Get<InputField>(ControllerMap.SearchInputName).Value);
    }
}
