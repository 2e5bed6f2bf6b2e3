/*
 * Covers the map screen as a whole: the intro flight, the keyword search and its result rows,
 * jumps to a room, and the back and profile buttons. Each test gets its own MapHarness, whose
 * server returns replies prepared per request path, so an answer has to be registered before the
 * search that needs it. Searches start either by typing, which waits for a pause, or by calling
 * RefreshSearch directly. Results arrive through WaitForTransfers, and flights end through Land.
 */
using Campus.App.Data;
using Campus.App.Map;
using Campus.App.Platform;
using Campus.App.Screens.Profile;
using Campus.Engine;

namespace Campus.App.Tests.Map;

public sealed class MapScreenTests : IDisposable
{
    private readonly MapHarness _map = new();
    public void Dispose() => _map.Dispose();

    private HeadlessHost Host => _map.Host;
    private InputField Search => _map.App.Get<InputField>(ControllerMap.SearchInputName);
    private Element Items => _map.App.Find(ControllerMap.ItemsName);
    /// <summary>
    /// The keyword is escaped so that the path equals the request the map sends; otherwise a
    /// keyword such as Könyvtár would not meet its prepared answer.
    /// </summary>
    private static string KeywordPath(string keyword) => "/server/backend.php?command=searchLocation&keyword=" + Uri.EscapeDataString(keyword);

    private void Type(string text)
    {
        _map.App.Click(ControllerMap.SearchInputName);
        // One frame per character lets the input field handle each as an edit of its own.
        foreach (var ch in text) { Host.Type(ch.ToString()); Host.Step(); }
    }

    [Fact]
    public void Opening_the_map_jumps_to_the_intro_pose_and_sweeps_to_the_overview_with_clicks_ignored_until_it_lands()
    {
        Utils.ActivateMenu("Canvas Map", "", false, "");
        Assert.True(_map.App.Find("University Model").ActiveSelf);
        Assert.All(Utils.campusModel, n => Assert.True(_map.App.Find(n).ActiveSelf));
        Assert.Equal(new[] { "Camera Intro From", "Camera Center" }, MoveCamera.history);
        var intro = MoveCamera.cameras.Single(c => c.name == "Camera Intro From");
        // No frame has been stepped since the map was opened, so the camera must jump to the intro
        // pose within the call itself.
        Assert.Equal(intro.position, _map.MainCamera.Transform.Position);
        Assert.False(_map.Title.ActiveSelf);
        Assert.False(_map.Marker.ActiveSelf);

        _map.Run(1);
        Assert.Equal(1, ClickControl.block);
        // The tap hits the building but must have no effect while the block count is 1; the same
        // tap after landing works.
        Host.Tap(_map.PointOn("Main Building Group"));
        Assert.Equal("Camera Center", MoveCamera.currentCamera);
        _map.Land();
        Assert.Equal(0, ClickControl.block);
        _map.TapBuilding("Main Building Group");
        Assert.Equal("Camera Main Building", MoveCamera.currentCamera);
    }

    [Fact]
    public void Hiding_the_map_hides_the_campus_and_opening_it_again_puts_the_slabs_to_rest()
    {
        _map.OpenMap();
        _map.MainBuilding.TransitionToFloor(1, null);
        _map.Land();
        // The map is left with floor one still open, so the slabs are raised when it is opened
        // again.
        Utils.ActivateMenu("Canvas Main Menu", "", false, "");
        Assert.All(Utils.campusModel, n => Assert.False(_map.App.Find(n).ActiveSelf));
        _map.OpenMap();
        foreach (var (slab, y) in ClickFlooredBuilding.RestHeights) Assert.Equal(y, _map.App.Find(slab).Transform.LocalPosition.Y);
        Assert.Equal(-1, _map.MainBuilding.floorOpened);
    }

    [Fact]
    public void Typing_waits_for_a_quiet_fifth_of_a_second_and_needs_three_characters()
    {
        _map.Server.Answer(KeywordPath("abc"), 200, MapHarness.Places());
        _map.OpenMap();
        Type("ab");
        _map.Run(0.5f);
        // Two characters send nothing even after 0.5 s, well beyond the quiet time, so the length
        // rule alone holds the search back.
        Assert.Empty(_map.MapRequests);

        // The edits come at about 0, 0.1 and 0.25 s. At 0.4 s the last is only 0.15 s old, so
        // nothing is sent; 0.1 s later it is 0.25 s old and the search goes out once, with the
        // text as it then stands.
        Type("c");
        _map.Run(0.1f);
        Host.Type("d"); Host.Step();
        _map.Run(0.15f);
        Host.PressKey(Key.Backspace); Host.Step();
        _map.Run(0.15f);
        Assert.Empty(_map.MapRequests); // every edit postponed it
        _map.Run(0.1f);
        Host.WaitForTransfers();
        var request = Assert.Single(_map.MapRequests);
        Assert.StartsWith("GET " + KeywordPath("abc") + " ", request);
        Assert.Contains("Accept-Language: hu", request);
    }

    [Fact]
    public void A_reply_with_three_places_makes_three_rows_fifty_units_apart_in_the_users_language()
    {
        // The harness starts in English; the language is changed before the search because the
        // rows take their names from the profile.
        UserProfile.profile.user!.language = "de";
        _map.Server.Answer(KeywordPath("lab"), 200, MapHarness.Places(
            ("ET-103", "Gyakorló labor 1.03", "Practical Lab 1.03", "Praktikumslabor 1.03", true, ""),
            ("UT-104", "Gyakorló labor U1.04", "Practical Lab U1.04", "Praktikumslabor U1.04", true, ""),
            ("BA-02", "Gyakorló labor BA2", "Practical Lab BA2", "Praktikumslabor BA2", true, "")));
        _map.OpenMap();
        // An old message is set so that the test can see the results hide it.
        _map.Map.SetMessage("old");
        // Calling the search directly skips the wait for a pause in typing.
        _map.Map.RefreshSearch("lab");
        Host.WaitForTransfers();
        var rows = Items.Transform.Children.Select(c => c.Element).ToList();
        Assert.Equal(3, rows.Count);
        // Row n lies at -50 * n, so the third is at -100.
        Assert.Equal(new[] { 0f, -50f, -100f }, rows.Select(r => r.Transform.LocalPosition.Y));
        Assert.Equal("Praktikumslabor 1.03 <size=10>ET-103</size>", _map.App.Get<Text>("Location Row/Location Button/Location Name").Value);
        Assert.False(_map.App.Find("Search Message").ActiveSelf);
    }

    [Fact]
    public void A_search_without_results_says_so_and_an_unreadable_reply_counts_as_none()
    {
        _map.Server.Answer(KeywordPath("xyz"), 200, MapHarness.Places());
        // The status is 200 but the body is not JSON, so the failure shows up only when the reply
        // is parsed.
        _map.Server.Answer(KeywordPath("err"), 200, "error");
        _map.OpenMap();
        foreach (var keyword in new[] { "xyz", "err" })
        {
            _map.Map.RefreshSearch(keyword);
            Host.WaitForTransfers();
            Assert.True(_map.App.Find("Search Message").ActiveSelf);
            Assert.Equal(Language.Find("LOCATION_SEARCH_NOT_FOUND"), _map.App.Get<Text>("Search Message Text").Value);
            Assert.Equal(0, Items.Transform.ChildCount);
        }
    }

    [Fact]
    public void A_place_outside_the_model_opens_the_external_map_and_the_camera_stays()
    {
        // The false flag marks the place as not in the model, so its address is used instead of a
        // room.
        _map.Server.Answer(KeywordPath("sport"), 200, MapHarness.Places(("KULSO-SPORT", "Egyetemi Sportcsarnok", "University Sports Hall", "Universitätssporthalle", false, "Rákóczi út 12, Pécs")));
        _map.OpenMap();
        Type("sport");
        _map.Run(0.3f);
        Host.WaitForTransfers();
        var pose = _map.MainCamera.Transform.Position;
        _map.App.Click("Location Row/Location Button");
        var opener = (DesktopAddressOpener)AppPlatform.Opener;
        // The address goes into the query in form encoding: spaces become plus signs, the comma
        // %2C, and accented letters their UTF-8 bytes, such as %C3%A1 for á.
        Assert.Equal(AppPlatform.Settings.ExternalMapServiceAddress + "/maps?q=R%C3%A1k%C3%B3czi+%C3%BAt+12%2C+P%C3%A9cs", opener.Opened[^1]);
        Assert.Equal("", Search.Value);
        // The old rows are counted only after a further frame, as their removal need not be
        // complete within the click.
        Host.Step();
        Assert.Equal(0, Items.Transform.ChildCount);
        Assert.False(MoveCamera.IsMoving());
        Assert.Equal(pose, _map.MainCamera.Transform.Position);
        Assert.Contains("JUMP TO -> Egyetemi Sportcsarnok", _map.Log);
    }

    [Fact]
    public void A_result_in_the_model_flies_to_its_room()
    {
        _map.Server.Answer(KeywordPath("Könyvtár"), 200, MapHarness.Places(("UT-004", "Könyvtár U0.04", "Library U0.04", "Bibliothek U0.04", true, "")));
        // A second answer is needed because the jump asks for the place again by its code to get
        // the title, apart from the keyword search that filled the list.
        _map.AnswerCode("UT-004", MapHarness.Places(("UT-004", "Könyvtár U0.04", "Library U0.04", "Bibliothek U0.04", true, "")));
        _map.OpenMap();
        _map.Map.RefreshSearch("Könyvtár");
        Host.WaitForTransfers();
        _map.App.Click("Location Row/Location Button");
        _map.Land();
        Host.WaitForTransfers();
        _map.Land();
        Assert.Equal("Camera New Building Floor0", MoveCamera.currentCamera);
        Assert.Same(_map.App.Find("UT-004").Transform, _map.Marker.Transform.Parent);
        Assert.Equal("Library U0.04", _map.TitleText);
    }

    [Fact]
    public void From_the_class_search_the_map_opens_the_rooms_floor_turns_to_it_and_back_returns_there()
    {
        _map.AnswerCode("ET-204", MapHarness.Places(("ET-204", "Tanszéki iroda 2.04", "Department Office 2.04", "Institutssekretariat 2.04", true, "")));
        // The class search is opened first so that the map has it as the menu to return to.
        Utils.ActivateMenu("Canvas Class Search", "all", false, "");
        // With a code, OpenMap does not wait for a landing, so the next checks see the floor
        // already recorded while the camera is still on its way.
        _map.OpenMap("ET-204");
        Assert.True(_map.Map.activatedWithCode);
        Assert.Equal(2, _map.MainBuilding.floorOpened);
        _map.Land();
        Assert.Equal("Camera Main Building Floor2", MoveCamera.currentCamera);
        Host.WaitForTransfers();
        _map.Land();
        Assert.Equal("Department Office 2.04", _map.TitleText);
        Assert.Same(_map.App.Find("ET-204").Transform, _map.Marker.Transform.Parent);
        // Opened with a code, the map goes straight back to the class search and skips the
        // building and overview levels.
        _map.Map.BackButton();
        Assert.Equal("Canvas Class Search", Utils.currentMenu);
    }

    [Fact]
    public void Back_steps_out_one_level_at_a_time_and_is_ignored_while_anything_moves()
    {
        _map.OpenMap();
        _map.TapBuilding("Main Building Group");
        // Ignored because the flight to the building has not landed; otherwise the camera would
        // turn back to the overview.
        _map.Map.BackButton(); // flying
        Assert.Equal("Camera Main Building", MoveCamera.currentCamera);
        _map.Land();
        _map.MainBuilding.ClickFloor(4);
        _map.Land();

        _map.Map.BackButton();
        _map.Land();
        Assert.Equal("Camera Main Building", MoveCamera.currentCamera);
        Assert.True(_map.App.Find("Main Building Menu").ActiveSelf); // back at the building, its floors to choose from
        _map.Map.BackButton();
        _map.Land();
        Assert.Equal("Camera Center", MoveCamera.currentCamera);
        Assert.False(_map.BackButton.ActiveSelf);

        _map.TapBuilding("Clinic Building Group");
        _map.Land();
        // The marker is placed by hand, without a search, to show that going back hides it at once
        // and not on landing.
        Utils.PlaceMarker("KL-02");
        _map.Map.BackButton();
        Assert.False(_map.Marker.ActiveSelf);
        // The flight back to the overview must last longer than two seconds.
        _map.Run(2);
        Assert.True(MoveCamera.IsMoving());
        _map.Land();
        Assert.Equal("Camera Center", MoveCamera.currentCamera);

        _map.Map.BackButton();
        Assert.Equal("Canvas Main Menu", Utils.currentMenu);
    }

    [Fact]
    public void A_code_that_names_nothing_in_the_model_does_nothing()
    {
        _map.OpenMap();
        // One code matches no element at all; the other two name elements that exist but are not
        // rooms, so finding the element must not be enough to start a flight.
        foreach (var code in new[] { "NO-SUCH-ROOM", "Camera Stations", "em02" })
        {
            _map.Map.TransitionToLocation(code);
            Assert.False(MoveCamera.IsMoving());
            Assert.Equal("Camera Center", MoveCamera.currentCamera);
        }
    }

    [Fact]
    public void The_profile_button_opens_the_profile_returning_to_the_map()
    {
        _map.OpenMap();
        _map.App.Click("Canvas Map/Background/Header Menu/Profile Button");
        Assert.Equal("Canvas Profile", Utils.currentMenu);
        // The profile must remember the map as its return menu, or leaving it would lead
        // elsewhere.
        Assert.Equal("Canvas Map", _map.App.Get<ControllerProfile>("Canvas Profile").returnMenu);
    }
}
