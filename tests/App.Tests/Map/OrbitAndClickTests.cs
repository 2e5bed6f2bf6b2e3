/*
 * Plays pointer input into a headless copy of the campus map and checks how the camera turns,
 * tilts and flies, and which taps reach a building. Each test opens the map, sends presses, moves
 * and releases through the host, and reads the static state of OrbitCamera, MoveCamera, MoveObject
 * and ClickControl. Where a test sets the pointer itself, it steps a frame before reading the
 * outcome. The two halves meet in ClickControl's block count: a drag or a tween holds it above
 * zero, and a release made meanwhile is not taken as a click.
 */
using System.Numerics;
using Campus.App.Map;
using Campus.Engine;

namespace Campus.App.Tests.Map;

public sealed class OrbitAndClickTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for every test and theory row, so each run has its
    /// own harness and disposes it afterwards.
    /// </summary>
    private readonly MapHarness _map = new();
    public void Dispose() => _map.Dispose();

    private HeadlessHost Host => _map.Host;

    /// <summary>A point in the middle of the orbit band, level with the screen's centre.</summary>
    private Vector2 BandPoint(float x) => new(x, (OrbitCamera.frameYMin + OrbitCamera.frameYMax) / 2);

    [Fact]
    public void A_drag_across_the_screen_turns_by_the_reference_angle_and_building_views_are_unlimited()
    {
        // The width enters the expected angle, so it is fixed here before the map opens.
        Host.Width = 1080;
        Host.Height = 2340;
        _map.OpenMap();
        MoveCamera.MoveTo("Camera Main Building", 0, null, false);

        // From 1 to 1081 the pointer travels exactly 1080 pixels, one full screen width.
        Host.Drag(BandPoint(1), BandPoint(1081), 20);
        Assert.Equal(125f, OrbitCamera.panAngle, 2); // 1080 / (3 × 1080 / 375)
        Host.Drag(BandPoint(1), BandPoint(1081), 20);
        Host.Drag(BandPoint(1), BandPoint(1081), 20);
        // Three sweeps add up to 3 × 125 = 375 degrees, more than a full turn, so no pan limit can
        // have cut in at this station.
        Assert.Equal(375f, OrbitCamera.panAngle, 1);
        // Panning moves the camera on a circle: after all three sweeps it is still 172 units from
        // the centre it looks at.
        Assert.Equal(172f, Vector3.Distance(_map.MainCamera.Transform.Position, OrbitCamera.currentCenter), 1);
    }

    [Fact]
    public void At_the_overview_dragging_right_turns_the_reversed_pan_down_to_its_limit()
    {
        _map.OpenMap();
        var w = Host.Width;
        // The pointer stays down so that the sign of the pan can be read in the middle of a drag.
        Host.Drag(BandPoint(w * 0.2f), BandPoint(w * 0.6f), 10, release: false);
        Assert.True(OrbitCamera.panAngle < 0);
        for (int i = 0; i < 6; i++)
        {
            // On the first pass this ends the drag held above, so that the next one begins with a
            // fresh press.
            Host.PointerUp();
            Host.Step();
            Host.Drag(BandPoint(w * 0.05f), BandPoint(w * 0.95f), 10);
        }
        // No tolerance is needed, because a clamped pan is the limit itself and not a sum of small
        // steps.
        Assert.Equal(-115f, OrbitCamera.panAngle);
        // The camera only turned: it stays where the overview put it.
        Assert.Equal(MoveCamera.cameras.Single(c => c.name == "Camera Center").position.X, _map.MainCamera.Transform.Position.X, 0);
    }

    /// <summary>
    /// Both the sign and the size of the limit depend on the station. Dragging up ends at -20 at
    /// the overview but at +20 at the main building, and the two directions of one station need not
    /// be equal, as -10 and 13 on the second floor show.
    /// </summary>
    [Theory]
    [InlineData("Camera Center", true, -20f)]
    [InlineData("Camera Center", false, 15f)]
    [InlineData("Camera Main Building", true, 20f)]
    [InlineData("Camera Main Building", false, -20f)]
    [InlineData("Camera Main Building Floor2", true, -10f)]
    [InlineData("Camera Main Building Floor2", false, 13f)]
    public void Vertical_drags_stop_the_tilt_at_the_stations_limit_reversed_where_the_row_says(string station, bool upward, float limit)
    {
        _map.OpenMap();
        MoveCamera.MoveTo(station, 0, null, false);
        var startForward = Quat.Rotate(_map.MainCamera.Transform.Rotation, Vector3.UnitZ);
        // Two pixels inside either edge keep the press within the band that accepts orbit drags.
        float low = OrbitCamera.frameYMin + 2, high = OrbitCamera.frameYMax - 2, x = Host.Width / 2f;
        for (int i = 0; i < 3; i++)
            Host.Drag(new Vector2(x, upward ? low : high), new Vector2(x, upward ? high : low), 10);

        Assert.Equal(limit, OrbitCamera.tiltAngle);
        Assert.Equal(0f, OrbitCamera.panAngle);
        // The camera looks at the centre from a pose tilted by exactly that angle.
        var forward = Quat.Rotate(_map.MainCamera.Transform.Rotation, Vector3.UnitZ);
        // The angle between the two view directions is the arc cosine of their dot product.
        // Rounding can push that product just past 1, where Acos returns NaN, hence the clamp. The
        // pan is zero, so the whole angle is tilt.
        var degrees = MathF.Acos(Math.Clamp(Vector3.Dot(startForward, forward), -1, 1)) * 180 / MathF.PI;
        Assert.Equal(MathF.Abs(limit), degrees, 0.5f);
    }

    [Fact]
    public void A_press_on_the_title_or_the_floor_menu_never_turns_the_camera_nor_blocks()
    {
        _map.OpenMap();
        // The floor menu is activated by the arrival callback, so the map has to land before the
        // menu's centre is looked up.
        MoveCamera.MoveTo("Camera Main Building", 0, () => Utils.ActivateMapMenuButton("Main Building Menu", -1), false);
        _map.Land();
        var menu = HeadlessHost.CenterOf(_map.App.Find("Main Building Menu"));
        var title = Utils.CanvasToScreenPosition(_map.Title.Transform);
        foreach (var from in new[] { menu with { X = 20 }, new Vector2(20, title.Y + title.Height / 2) })
        {
            var pose = _map.MainCamera.Transform.Position;
            // The drag is left held, because a block taken by it would be given back on release
            // and go unseen.
            Host.Drag(from, from + new Vector2(300, 0), 10, release: false);
            Assert.Equal(pose, _map.MainCamera.Transform.Position);
            Assert.Equal(0, ClickControl.block);
            Host.PointerUp();
            Host.Step();
        }
    }

    [Fact]
    public void A_tap_that_barely_moves_takes_no_block_and_reaches_the_building()
    {
        _map.OpenMap();
        var p = _map.PointOn("Biophysics Building Group");
        Host.PointerDown(p);
        Host.Step();
        // Four pixels are too few to turn the press into a drag, so the block count stays at zero
        // and the release still counts as a tap.
        Host.MovePointer(p + new Vector2(4, 0));
        Host.Step();
        Assert.Equal(0, ClickControl.block);
        Host.PointerUp();
        Host.Step();
        Assert.Equal("Camera Biophysics Building", MoveCamera.currentCamera);
    }

    [Fact]
    public void A_drag_released_over_a_building_is_no_click_though_its_block_is_given_back_in_that_frame()
    {
        _map.OpenMap();
        var p = _map.PointOn("Main Building Group");
        Host.PointerDown(p);
        Host.Step();
        // The pointer goes 200 pixels out and returns to where it began, so the pan cancels out
        // and the release lands on the building. Only the block held by the drag tells this from a
        // tap.
        for (int i = 1; i <= 10; i++) { Host.MovePointer(p + new Vector2(20 * i, 0)); Host.Step(); }
        for (int i = 9; i >= 0; i--) { Host.MovePointer(p + new Vector2(20 * i, 0)); Host.Step(); }
        Assert.Equal(1, ClickControl.block);
        Assert.Equal(0, OrbitCamera.panAngle, 2);
        Host.PointerUp();
        Host.Step();
        Assert.Equal("Camera Center", MoveCamera.currentCamera);
        Assert.False(MoveCamera.IsMoving());
        Assert.Equal(0, ClickControl.block);
    }

    [Fact]
    public void While_the_slabs_of_a_floor_rise_a_tap_on_another_building_is_ignored()
    {
        _map.OpenMap();
        _map.TapBuilding("Main Building Group");
        _map.Land();
        // The point is taken from the main building's station, where the camera still stands when
        // both taps are made.
        var other = _map.PointOn("New Building Group");
        _map.MainBuilding.OpenFloor(2, null);
        Assert.True(MoveObject.IsAnyMoved());
        // With the camera at rest, the block of the rising slabs is what has to stop the tap.
        Assert.False(MoveCamera.IsMoving());
        var start = Time.Now;
        Host.Tap(other);
        Assert.True(Time.Now - start < 0.6f); // still lifting, before the flight into the floor
        Assert.Equal("Camera Main Building", MoveCamera.currentCamera);
        Assert.False(MoveCamera.IsMoving());

        // Without the tweens' block the same tap flies to the other building at once.
        MoveObject.StopAll();
        // StopAll leaves the block count as it was, so without this reset the second tap would be
        // dropped too.
        ClickControl.BlockReset();
        Host.Tap(other);
        Assert.Equal("Camera New Building", MoveCamera.currentCamera);
    }

    [Fact]
    public void A_release_in_the_frame_a_flight_lands_still_counts_as_blocked()
    {
        _map.OpenMap();
        MoveCamera.MoveTo("Camera Biophysics Building", 2, null, false);
        // The loop below ends at 127/64 = 1.984375 s, so one more frame of 1/64 s reaches exactly
        // 2 s. The margin of 1e-6 keeps rounding from adding a frame.
        var start = Time.Now;
        while (Time.Now - start < 2 - 1f / 64 - 1e-6f) Host.Step(); // the next frame is the last at e ≤ 2
        var p = _map.PointOn("Biophysics Building Group");
        Host.PointerDown(p);
        Host.Step();                    // e = 2: on target, still flying
        Assert.True(MoveCamera.IsMoving());
        Host.PointerUp();
        Host.Step();                    // the release is handled before this frame's arrival
        Assert.False(MoveCamera.IsMoving());
        Assert.Equal(0, ClickControl.block);
        // A click on the building would have started a title tween and filled a slot of the table.
        Assert.Equal(0, MoveObject.objects.Count(o => o.moveType != MoveObject.OFF)); // no title: the click was dropped
        Assert.Equal("", _map.TitleText);
    }

    [Fact]
    public void A_press_during_a_flight_is_ignored_and_arrival_forgets_it()
    {
        _map.OpenMap();
        MoveCamera.MoveTo("Camera Main Building", 1, null, false);
        Host.PointerDown(BandPoint(Host.Width / 2f));
        Host.Step();
        _map.Land();
        var pose = _map.MainCamera.Transform.Position;
        // The pointer has been down since before the landing, yet moving it 200 pixels must not
        // turn the camera: a drag needs a press made after arrival.
        Host.MovePointer(BandPoint(Host.Width / 2f + 200));
        Host.Step(5);
        Assert.Equal(pose, _map.MainCamera.Transform.Position);
        Host.PointerUp();
        Host.Step();
    }

    [Fact]
    public void A_release_over_an_image_of_the_map_screen_is_blocked_even_when_nothing_moves()
    {
        _map.OpenMap();
        Host.MovePointer(HeadlessHost.CenterOf(_map.App.Find("Canvas Map/Background/Header Menu")));
        Host.Step();
        Assert.True(ClickControl.IsBlocked());
        Assert.Contains("CheckUI block", _map.Log);
        // Moving off the image is enough to lift the block, as it depends on what lies under the
        // pointer in that frame.
        Host.MovePointer(_map.PointOn("Main Building Group"));
        Host.Step();
        Assert.False(ClickControl.IsBlocked());
    }

    [Fact]
    public void The_orbit_band_holds_no_image_at_the_overview()
    {
        _map.OpenMap();
        // Samples the band on a grid of twelve by twelve points, since a press that lands on an
        // image does not turn the camera.
        for (float x = 2; x < Host.Width; x += Host.Width / 12f)
            for (float y = OrbitCamera.frameYMin + 2; y < OrbitCamera.frameYMax; y += (OrbitCamera.frameYMax - OrbitCamera.frameYMin) / 12f)
            {
                Assert.False(ClickControl.CheckUI(new Vector2(x, y)), $"image at {x}, {y}");
            }
    }

    [Fact]
    public void Unblock_never_goes_below_zero_and_a_one_frame_block_lasts_its_frame()
    {
        _map.OpenMap();
        // The pointer is parked over a building first, because an image beneath it would make
        // IsBlocked true by itself.
        Host.MovePointer(_map.PointOn("Main Building Group"));
        Host.Step();
        ClickControl.Unblock();
        Assert.Equal(0, ClickControl.block);
        ClickControl.BlockFrame();
        Assert.True(ClickControl.IsBlocked());
        Assert.False(ClickControl.IsBlocked()); // the first question in its frame used it
        // This time nobody asks during the frame, and the block still expires with the next step.
        ClickControl.BlockFrame();
        Host.Step();
        Assert.False(ClickControl.IsBlocked());
        ClickControl.LogBlock();
        Assert.Contains("LogBlock 0", _map.Log);
    }
}
