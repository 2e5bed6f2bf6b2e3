/*
 * Checks how the two multi-storey buildings open, change and close their floors on the map. Each
 * test gets a fresh MapHarness, because xUnit builds a new instance per test, and Dispose puts the
 * shared profile back. A test usually opens the map and lands at a building, then triggers a floor
 * through a real tap or a direct call and steps frames while reading slab heights, camera name,
 * title and button colours. MoveCamera, MoveObject, ClickControl and Time are static, so the order
 * of steps matters: a floor click made before Land would be ignored.
 */
using Campus.App.Data;
using Campus.App.Map;
using Campus.App.Widgets;
using Campus.Engine;

namespace Campus.App.Tests.Map;

public sealed class FlooredBuildingTests : IDisposable
{
    private readonly MapHarness _map = new();
    public void Dispose() => _map.Dispose();

    private HeadlessHost Host => _map.Host;
    private float Y(string slab) => _map.App.Find(slab).Transform.LocalPosition.Y;
    /// <summary>
    /// Single throws when a slab is missing or listed twice, so a mistyped name fails the test
    /// instead of comparing with a default height.
    /// </summary>
    private static float Rest(string slab) => ClickFlooredBuilding.RestHeights.Single(r => r.slab == slab).y;
    /// <summary>
    /// The child index in the menu equals the floor number, so index 0 is the ground floor.
    /// </summary>
    private Element Button(string menu, int i) => _map.App.Find(menu).Transform.GetChild(i).Element;
    /// <summary>
    /// Highlighting has no flag here; it is read from the exact image colour, so a change of that
    /// colour in the menu must be repeated here.
    /// </summary>
    private bool Highlighted(string menu, int i) => Button(menu, i).GetComponent<Image>()!.Color == Color.Rgb(18, 29, 70);

    /// <summary>
    /// Leaves the camera landed and no tween running, which floor clicks need in order to be
    /// accepted.
    /// </summary>
    private void AtBuilding(string group)
    {
        _map.OpenMap();
        _map.TapBuilding(group);
        _map.Land();
    }

    [Fact]
    public void A_click_flies_to_the_building_in_one_second_and_shows_its_floor_menu()
    {
        _map.OpenMap();
        _map.TapBuilding("Main Building Group");
        // At 1/64 s a frame this is 64 steps, after which the flight must still be running.
        _map.Run(1);
        Assert.True(MoveCamera.IsMoving());
        Host.Step();
        // The camera name switches to the destination at take-off, so it alone does not prove
        // arrival.
        Assert.Equal("Camera Main Building", MoveCamera.currentCamera);
        Assert.True(_map.App.Find("Main Building Menu").ActiveSelf);
        Assert.False(_map.App.Find("New Building Menu").ActiveSelf);
        Assert.Equal(Language.Find("MAIN_BUILDING"), _map.TitleText);
        Assert.DoesNotContain(Enumerable.Range(0, 5), i => Highlighted("Main Building Menu", i));
    }

    [Fact]
    public void Opening_floor_two_fans_the_slabs_above_out_and_flies_in()
    {
        AtBuilding("Main Building Group");
        var start = Time.Now;
        Host.Click(Button("Main Building Menu", 2));
        var clicked = Time.Now; // the click is handled in the second frame of the tap
        // Floor two and the slabs below it must not move, so their heights are compared exactly,
        // without a tolerance.
        Assert.Equal(new[] { "fsz", "em01", "em02" }.Select(Rest), new[] { "fsz", "em01", "em02" }.Select(Y));

        // Each slab above rises farther and faster: 50 in 1.4 s, 75 in 1.2 s, 100 in 1.0 s.
        var lifts = new (string slab, float by, float seconds)[] { ("em03", 50, 1.4f), ("em04", 75, 1.2f), ("em05", 100, 1.0f) };
        float Elapsed() => Time.Now - clicked;
        // The loop ends on the first frame at or past 0.6 s: 39 frames, or 0.609 s, because 0.6 s
        // is 38.4 frames. Until then the slabs rise while the camera still waits at the building.
        while (Elapsed() < 0.6f - 1e-6f)
        {
            Assert.Equal("Camera Main Building", MoveCamera.currentCamera);
            Host.Step();
        }
        Assert.Equal("Camera Main Building Floor2", MoveCamera.currentCamera);
        Assert.True(MoveCamera.IsMoving());
        Assert.Equal(Language.Find("MAIN_BUILDING_FLOOR2"), _map.TitleText);
        // The 0.1 margin at both ends proves that a slab is under way: em03 must be between 0.1
        // and 49.9 above its rest height.
        foreach (var (slab, by, _) in lifts) Assert.InRange(Y(slab), Rest(slab) + 0.1f, Rest(slab) + by - 0.1f);
        // Reversed because time only runs forward: em05 ends first at 1.0 s, then em04 at 1.2 s
        // and em03 at 1.4 s. In listed order the first wait would already pass the other two end
        // times.
        foreach (var (slab, by, seconds) in lifts.Reverse())
        {
            while (Elapsed() < seconds - 1e-6f) Host.Step();
            Assert.Equal(Rest(slab) + by, Y(slab), 3);
        }
        // The camera left at 0.6 s and the highlight is due 2 s later, at 2.6 s. One more frame is
        // stepped after the loop before the button must be lit.
        while (Elapsed() < 2.6f - 1e-6f)
        {
            Assert.False(Highlighted("Main Building Menu", 2));
            Host.Step();
        }
        Host.Step();
        Assert.True(Highlighted("Main Building Menu", 2));
        Assert.Equal(2, _map.MainBuilding.floorOpened);
        _ = start;
    }

    [Fact]
    public void Opening_the_top_floor_of_the_new_building_lifts_only_its_roof()
    {
        AtBuilding("New Building Group");
        _map.NewBuilding.ClickFloor(3);
        _map.Land();
        // Only the roof lies above floor three, so it gets the lift of the nearest slab, 50, just
        // as em03 does above floor two of the main building.
        Assert.Equal(Rest("top002") + 50, Y("top002"), 3);
        foreach (var s in new[] { "0floor001", "1floor001", "2floor001", "3floor001" }) Assert.Equal(Rest(s), Y(s));
        Assert.Equal("Camera New Building Floor3", MoveCamera.currentCamera);
        Assert.True(Highlighted("New Building Menu", 3));
    }

    [Fact]
    public void Back_from_floor_two_lowers_the_slabs_roof_last_and_returns_to_the_building()
    {
        AtBuilding("Main Building Group");
        _map.MainBuilding.ClickFloor(2);
        _map.Land();
        // A marker is placed first so that there is something for the back step to hide.
        Utils.PlaceMarker("ET-203");
        bool called = false;
        var start = Time.Now;
        _map.MainBuilding.BackButton(() => called = true);
        // Marker and floor number are cleared within the call itself, before any frame; only the
        // slabs and the callback take time.
        Assert.False(_map.Marker.ActiveSelf);
        Assert.Equal(-1, _map.MainBuilding.floorOpened);
        // The durations mirror the opening: the nearest slab settles first and the roof last. The
        // waits share one start time, so they must be listed in rising order.
        foreach (var (slab, seconds) in new[] { ("em03", 1.0f), ("em04", 1.2f), ("em05", 1.4f) })
        {
            // Checking before each step proves that the callback does not come early; it has to
            // wait for the roof at 1.4 s.
            while (Time.Now - start < seconds - 1e-6f) { Assert.False(called); Host.Step(); }
            Assert.Equal(Rest(slab), Y(slab), 3);
        }
        Assert.True(called);
        _map.Land();
        Assert.Equal("Camera Main Building", MoveCamera.currentCamera);
        Assert.Equal(Language.Find("MAIN_BUILDING"), _map.TitleText);
    }

    [Fact]
    public void Back_from_the_building_flies_to_the_overview_and_leaves_the_slabs()
    {
        AtBuilding("Main Building Group");
        bool called = false;
        _map.MainBuilding.BackButton(() => called = true);
        // With no floor open, the same button starts the flight to the overview at once instead of
        // lowering slabs first.
        Assert.Equal("Camera Center", MoveCamera.currentCamera);
        _map.Run(1);
        Assert.True(MoveCamera.IsMoving());
        _map.Land();
        // On this path the callback is not called, even after landing, so a caller cannot rely on
        // it to learn that the overview was reached.
        Assert.False(called);
        Assert.DoesNotContain(MoveObject.objects, o => o.moveType == MoveObject.MOVY);
    }

    [Fact]
    public void Changing_floors_closes_the_old_one_first_and_highlights_the_new_one_only_on_arrival()
    {
        AtBuilding("Main Building Group");
        _map.MainBuilding.ClickFloor(3);
        _map.Land();
        _map.MainBuilding.TransitionToFloor(1, null);
        Assert.DoesNotContain(Enumerable.Range(0, 5), i => Highlighted("Main Building Menu", i));
        // Both conditions are needed: the camera name changes at take-off, and between closing one
        // floor and opening the next the camera may be at another station.
        while (MoveCamera.currentCamera != "Camera Main Building Floor1" || MoveCamera.IsMoving())
        {
            Assert.DoesNotContain(Enumerable.Range(0, 5), i => Highlighted("Main Building Menu", i));
            Host.Step();
            // Fails the test instead of looping for ever if the camera does not reach floor one.
            Assert.True(Time.Now < 60);
        }
        Assert.True(Highlighted("Main Building Menu", 1));
        Assert.Equal(1, _map.MainBuilding.floorOpened);
        // The nearest slab above the open floor rises 50 and each further one 25 more, so em05,
        // fourth above floor one, ends at 50 + 3 * 25 = 125. Heights count from rest, so nothing
        // of floor three's lift may remain.
        foreach (var (slab, up) in new[] { ("fsz", 0f), ("em01", 0f), ("em02", 50f), ("em03", 75f), ("em04", 100f), ("em05", 125f) })
            Assert.Equal(Rest(slab) + up, Y(slab), 3);
        // Blocks taken during the change must all be released, because taps on the map are ignored
        // while the count is above zero.
        Assert.Equal(0, ClickControl.block);
    }

    [Fact]
    public void The_floor_menu_swipes_sideways_to_its_last_floor_without_pressing_the_buttons_it_passes()
    {
        AtBuilding("Main Building Group");
        var menu = _map.App.Find("Main Building Menu");
        var last = Button("Main Building Menu", 4);
        Assert.True(last.RectTransform!.ScreenRect.Max.X > Host.Width); // the top floor starts off screen
        var row = HeadlessHost.CenterOf(Button("Main Building Menu", 1));
        // Three swipes of 0.6 screen widths ask for 1.8 widths in all, enough to run into the end
        // of the row, so the panel's limit decides where it stops.
        for (int i = 0; i < 3; i++) Host.Drag(row, row with { X = row.X - Host.Width * 0.6f }, 12);
        _map.Run(1.2f); // coasting ends

        var panel = menu.GetComponent<ScrollPanel>()!;
        Assert.Equal(panel.minPosX, menu.Transform.LocalPosition.X);
        // The layout is 375 units wide whatever the pixel width, so pixel edges are scaled before
        // they are compared with layout numbers.
        float unitsPerPixel = 375f / Host.Width;
        // At the end of the row the last button keeps a margin of 14 units, so its right edge is
        // at 361.
        Assert.Equal(375 - 14, last.RectTransform!.ScreenRect.Max.X * unitsPerPixel, 1);
        // The swipes, released over a button each time, opened no floor and never turned the camera.
        Assert.Equal(-1, _map.MainBuilding.floorOpened);
        Assert.Equal("Camera Main Building", MoveCamera.currentCamera);
        Assert.Equal(0f, OrbitCamera.panAngle);

        // A plain press must still work after the swipes and open the floor that was out of reach
        // before.
        Host.Click(last);
        _map.Land();
        Assert.Equal("Camera Main Building Floor4", MoveCamera.currentCamera);
        Assert.True(Highlighted("Main Building Menu", 4));
    }

    [Fact]
    public void A_floor_opened_from_the_search_slides_its_highlighted_button_into_view()
    {
        _map.OpenMap();
        // Called from the overview without visiting the building, as a search result would do, so
        // the menu has had no swipe to bring button 4 into view.
        _map.MainBuilding.TransitionToFloor(4, null);
        _map.Land();
        var button = Button("Main Building Menu", 4).RectTransform!.ScreenRect;
        Assert.True(Highlighted("Main Building Menu", 4));
        Assert.InRange(button.X, 0, Host.Width);
        Assert.InRange(button.Max.X, 0, Host.Width);
        _map.MainBuilding.TransitionToFloor(0, null);
        _map.Land();
        // Back at the row's home: the ground floor's button at the left margin.
        Assert.Equal(14, Button("Main Building Menu", 0).RectTransform!.ScreenRect.X * 375f / Host.Width, 1);
    }

    [Fact]
    public void A_rooms_name_that_comes_after_the_camera_has_landed_is_shown_then()
    {
        // Holds the server's reply back until SetResult, which makes the late arrival certain
        // instead of a matter of timing.
        var answer = new TaskCompletionSource();
        _map.AnswerCode("ET-203", MapHarness.Places(("ET-203", "Gyakorló labor 2.03", "Practical Lab 2.03", "Praktikumslabor 2.03", true, "")), answer.Task);
        AtBuilding("Main Building Group");
        _map.MainBuilding.ClickFloor(2);
        _map.Land();

        Host.Tap(_map.PointOnRoom("ET-203"));
        _map.Run(1.1f);
        _map.Land();
        // Until the name arrives the title is empty; the floor's own title must not stay over a
        // marked room.
        Assert.Equal("", _map.TitleText);
        answer.SetResult();
        Host.WaitForTransfers();
        Assert.Equal("Practical Lab 2.03", _map.TitleText);
    }

    [Fact]
    public void A_click_on_a_room_of_the_open_floor_marks_it_and_turns_the_floor_camera_to_it()
    {
        _map.AnswerCode("ET-203", MapHarness.Places(("ET-203", "Gyakorló labor 2.03", "Practical Lab 2.03", "Praktikumslabor 2.03", true, "")));
        AtBuilding("Main Building Group");
        _map.MainBuilding.ClickFloor(2);
        _map.Land();
        // Taken before the tap, because turning to a room changes the stored rotation of the
        // floor's camera station.
        var before = MoveCamera.cameras.Single(c => c.name == "Camera Main Building Floor2").rotation;

        Host.Tap(_map.PointOnRoom("ET-203"));
        Assert.True(_map.Marker.ActiveSelf);
        Assert.Same(_map.App.Find("ET-203").Transform, _map.Marker.Transform.Parent);
        Assert.True(MoveCamera.IsMoving());
        var aimed = MoveCamera.cameras.Single(c => c.name == "Camera Main Building Floor2");
        Assert.True(Quat.Angle(before, aimed.rotation) > 1);
        var room = _map.App.Find("ET-203").Transform.Position;
        var toRoom = System.Numerics.Vector3.Normalize(room - aimed.position);
        // The camera looks along its Z axis. A dot product above 0.9999 means that it points at
        // the room's origin to within about 0.8 degrees.
        Assert.True(System.Numerics.Vector3.Dot(toRoom, Quat.Rotate(aimed.rotation, System.Numerics.Vector3.UnitZ)) > 0.9999f);

        Host.WaitForTransfers();
        _map.Run(1.1f);
        _map.Land();
        // The room's place comes from the test server; a loaded machine may answer it after the camera landed.
        Host.RunUntil(() => _map.TitleText.Length > 0, realTimeoutMs: 20000);
        Assert.Equal("Practical Lab 2.03", _map.TitleText);
        Assert.Contains("findAny:ET-203", _map.Log);
    }

    [Fact]
    public void Floor_buttons_do_nothing_while_the_camera_flies_or_a_slab_moves()
    {
        AtBuilding("Main Building Group");
        // A flight to the station where the camera already stands keeps IsMoving true for a second
        // without leaving the building.
        MoveCamera.MoveTo("Camera Main Building", 1, null, false);
        _map.MainBuilding.ClickFloor(1);
        Assert.Equal(-1, _map.MainBuilding.floorOpened);
        _map.Land();
        MoveObject.MoveRelY("em05", 1, 1, "linear", null);
        _map.MainBuilding.ClickFloor(1);
        // Also shows that the click made during the flight was dropped and not kept for later,
        // since the camera has landed in between and still no floor is open.
        Assert.Equal(-1, _map.MainBuilding.floorOpened);
    }

    [Fact]
    public void Reset_all_puts_every_slab_of_both_buildings_to_rest_at_once()
    {
        AtBuilding("Main Building Group");
        _map.MainBuilding.ClickFloor(0);
        // OpenFloor on the second building leaves both with lifted slabs, so the reset has to
        // reach beyond its own instance.
        _map.NewBuilding.OpenFloor(1, null);
        _map.Land();
        Utils.ActivateMenu("Canvas Main Menu", "", false, "");
        // Hiding the map alone leaves the slabs raised; without this check the reset could pass
        // with nothing to do.
        Assert.NotEqual(Rest("em05"), Y("em05"));
        _map.NewBuilding.ResetAll();
        // No frame is stepped after the reset, so the heights must be set directly and not through
        // a tween.
        foreach (var (slab, y) in ClickFlooredBuilding.RestHeights) Assert.Equal(y, Y(slab));
        Assert.Equal(-1, _map.NewBuilding.floorOpened);
        Assert.Equal(0, _map.MainBuilding.floorOpened); // only the running instance forgets its floor
        Assert.False(_map.App.Find("Main Building Menu").ActiveSelf);
    }

    /// <summary>
    /// Only an element directly under a floor slab has a floor. The label inside ET-305 is one
    /// level too deep, and em02 is itself a slab, so both give -1, as does an element that belongs
    /// to no floor.
    /// </summary>
    [Theory]
    [InlineData("ET-305", "Main Building Group", 3)]
    [InlineData("UT-104", "New Building Group", 1)]
    [InlineData("BF-01", "Main Building Group", -1)]
    [InlineData("ET-305/Label", "Main Building Group", -1)]
    [InlineData("em02", "Main Building Group", -1)]
    [InlineData("Camera Stations", "Main Building Group", -1)]
    public void Find_floor_names_the_floor_whose_slab_is_the_direct_parent(string element, string group, int floor)
    {
        var building = _map.App.Get<ClickFlooredBuilding>(group);
        Assert.Equal(floor, building.FindFloor(_map.App.Find(element)));
    }
}
