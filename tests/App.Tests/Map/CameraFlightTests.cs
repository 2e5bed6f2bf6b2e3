/*
 * Checks how MoveCamera flies the main camera between stored stations and what each flight does to
 * the click block, the orbit, the back button and the history. A flight of zero time finishes
 * inside MoveTo, so tests use it to reach a starting state at once. A timed flight needs frames
 * from the harness, through Run, Land or a single Step, before its arrival effects show.
 * AssertOnStation compares the camera with the pose captured for the named station.
 */
using System.Numerics;
using Campus.App.Map;
using Campus.Engine;

namespace Campus.App.Tests.Map;

public sealed class CameraFlightTests : IDisposable
{
    private readonly MapHarness _map = new();
    public void Dispose() => _map.Dispose();

    /// <summary>
    /// Single throws when the name is missing or held twice, so a lookup also proves that the
    /// station is unique.
    /// </summary>
    private StoredCamera Station(string name) => MoveCamera.cameras.Single(c => c.name == name);

    /// <summary>
    /// Position and field of view must match exactly, while the rotation is compared by angle with
    /// a small tolerance for rounding.
    /// </summary>
    private void AssertOnStation(string name)
    {
        var s = Station(name);
        Assert.Equal(s.position, _map.MainCamera.Transform.Position);
        Assert.Equal(s.fieldOfView, _map.MainCamera.FieldOfView);
        Assert.True(Quat.Angle(s.rotation, _map.MainCamera.Transform.Rotation) < 0.01f);
    }

    [Fact]
    public void Start_up_captures_every_station_and_switches_the_station_cameras_off()
    {
        var names = MoveCamera.cameras.Where(c => c.name != null).Select(c => c.name!).ToList();
        // The expected set is every LevelSettings row plus "Camera Intro From", which has a
        // station but no row. Both sides are sorted, so capture order does not matter, but a
        // missing or repeated name fails.
        Assert.Equal(LevelSettings.cameras.Select(r => r.name!).Append("Camera Intro From").Order(), names.Order());
        Assert.Single(MoveCamera.cameras, c => c.name == null); // the main camera's own entry stays empty
        Assert.All(MoveCamera.cameras.Where(c => c.original != null), c => Assert.False(c.original!.Enabled));
        Assert.Same(_map.MainCamera, Camera.Main);
        Assert.Contains("movecamera init", _map.Log);
    }

    [Fact]
    public void A_zero_time_flight_lands_exactly_and_runs_its_callback_before_returning()
    {
        bool ran = false;
        // Starts at -1, so the 0 checked below can only have been read inside the callback.
        float blockDuringCallback = -1;
        MoveCamera.MoveTo("Camera Main Building", 0, () => { ran = true; blockDuringCallback = ClickControl.block; }, false);

        Assert.True(ran);
        Assert.Equal(0, blockDuringCallback); // the block was given back before the callback
        Assert.False(MoveCamera.IsMoving());
        AssertOnStation("Camera Main Building");
        Assert.True(OrbitCamera.enabled);
        Assert.True(_map.BackButton.ActiveSelf);
        Assert.Equal("Camera Main Building", MoveCamera.currentCamera);
    }

    [Fact]
    public void A_flight_is_on_target_at_its_duration_and_arrives_on_the_first_frame_after_it()
    {
        MoveCamera.MoveTo("Camera Center", 0, null, false);
        int arrived = 0;
        MoveCamera.MoveTo("Camera Biophysics Building", 2, () => arrived++, false);
        var start = Time.Now;
        var from = _map.MainCamera.Transform.Position;

        _map.Run(1);
        var halfway = _map.MainCamera.Transform.Position;
        Assert.Equal(Vector3.Lerp(from, Station("Camera Biophysics Building").position, 0.5f).X, halfway.X, 2); // easeInOutQuad: half at half time

        _map.Run(1);
        Assert.Equal(2f, Time.Now - start); // exactly the duration
        // At exactly two seconds the pose is already on target but the flight is not over: the
        // callback has not run, the block is still held and the orbit is off. The single Step
        // below passes the duration and changes them all together.
        AssertOnStation("Camera Biophysics Building");
        Assert.Equal(0, arrived);
        Assert.True(MoveCamera.IsMoving());
        Assert.Equal(1, ClickControl.block);
        Assert.False(OrbitCamera.enabled);

        _map.Host.Step();
        Assert.Equal(1, arrived);
        Assert.False(MoveCamera.IsMoving());
        Assert.Equal(0, ClickControl.block);
        Assert.True(OrbitCamera.enabled);
    }

    /// <summary>
    /// Flying to a station already in the history cuts the list back to it: Center, Main, Floor2,
    /// Main leaves Center, Main. "back" drops the last entry, so Center, Main becomes Center. With
    /// one entry or none left it does nothing, which is why a second "back" still leaves Center.
    /// </summary>
    [Theory]
    [InlineData(new[] { "Camera Center", "Camera Main Building", "Camera Main Building Floor2", "Camera Main Building" }, new[] { "Camera Center", "Camera Main Building" })]
    [InlineData(new[] { "Camera Center", "Camera Main Building", "back" }, new[] { "Camera Center" })]
    [InlineData(new[] { "Camera Center", "Camera Main Building", "back", "back" }, new[] { "Camera Center" })]
    [InlineData(new[] { "Camera Center", "Camera Clinic Building", "Camera Dental Clinic Building", "Camera Center" }, new[] { "Camera Center" })]
    [InlineData(new[] { "back" }, new string[0])]
    public void The_history_holds_no_repeats_and_back_steps_to_the_previous_station(string[] flights, string[] history)
    {
        foreach (var f in flights) MoveCamera.MoveTo(f, 0, null, false);
        Assert.Equal(history, MoveCamera.history);
        // An empty history has no last entry to index, so the current camera is compared only when
        // there is one.
        if (history.Length > 0) Assert.Equal(history[^1], MoveCamera.currentCamera);
    }

    [Fact]
    public void Back_flies_to_the_previous_station_and_a_lone_back_changes_nothing()
    {
        MoveCamera.MoveTo("Camera Center", 0, null, false);
        MoveCamera.MoveTo("Camera Main Building", 0, null, false);
        MoveCamera.MoveTo("back", 0, null, false);
        AssertOnStation("Camera Center");

        // Block count and pose are noted first because a refused "back" must neither take a block
        // nor move the camera, even when given a flight time of one second.
        int blocks = ClickControl.block;
        var pose = _map.MainCamera.Transform.Position;
        MoveCamera.MoveTo("back", 1, null, false);
        Assert.False(MoveCamera.IsMoving());
        Assert.Equal(blocks, ClickControl.block);
        Assert.Equal(pose, _map.MainCamera.Transform.Position);
    }

    [Fact]
    public void Arrival_starts_the_orbit_about_the_rows_centre_with_its_limits()
    {
        MoveCamera.MoveTo("Camera Center", 0, null, false);
        var cam = _map.MainCamera.Transform;
        // At the overview the orbit centre lies only 0.1 from the camera, so orbiting is close to
        // turning on the spot. At the main building it lies 172 away, and the camera swings around
        // the building.
        Assert.Equal(0.1f, Vector3.Distance(cam.Position, OrbitCamera.currentCenter), 3);
        Assert.Equal((-115f, 115f, -20f, 15f, true), (OrbitCamera.minPan, OrbitCamera.maxPan, OrbitCamera.minTilt, OrbitCamera.maxTilt, OrbitCamera.reverse));

        MoveCamera.MoveTo("Camera Main Building", 0, null, false);
        Assert.Equal(172f, Vector3.Distance(cam.Position, OrbitCamera.currentCenter), 2);
        Assert.Equal((0f, 0f, -20f, 20f, false), (OrbitCamera.minPan, OrbitCamera.maxPan, OrbitCamera.minTilt, OrbitCamera.maxTilt, OrbitCamera.reverse));
        // The building is the centre the orbit circles.
        var group = _map.App.Find("Main Building Group");
        // Averages the collider positions and ignores height. Each box weighs the same whatever
        // its size, so the result is only a rough centre and has to come within 8 units of the
        // orbit's.
        var colliders = group.GetComponentsInChildren<BoxCollider>(true).Select(c => c.Transform.Position).ToList();
        var footprintCentre = new Vector2(colliders.Average(p => p.X), colliders.Average(p => p.Z));
        Assert.True(Vector2.Distance(footprintCentre, new Vector2(OrbitCamera.currentCenter.X, OrbitCamera.currentCenter.Z)) < 8);
    }

    [Fact]
    public void The_back_button_hides_at_once_towards_a_station_without_way_back_and_shows_on_arrival_elsewhere()
    {
        MoveCamera.MoveTo("Camera Main Building", 0, null, false);
        Assert.True(_map.BackButton.ActiveSelf);

        // The button must be gone straight after the call, before any frame of the two-second
        // flight has run, and must stay hidden on arrival.
        MoveCamera.MoveTo("Camera Center", 2, null, false);
        Assert.False(_map.BackButton.ActiveSelf);
        _map.Land();
        Assert.False(_map.BackButton.ActiveSelf);

        // While HideBackButton(true) holds, even an arrival at a station that normally shows the
        // button leaves it hidden. After the release, the next arrival shows it again.
        MoveCamera.HideBackButton(true);
        MoveCamera.MoveTo("Camera Main Building", 0, null, false);
        Assert.False(_map.BackButton.ActiveSelf);
        MoveCamera.HideBackButton(false);
        MoveCamera.MoveTo("Camera Clinic Building", 0, null, false);
        Assert.True(_map.BackButton.ActiveSelf);
    }

    [Fact]
    public void A_station_without_a_row_can_be_flown_to_and_ends_without_orbit_or_back_button()
    {
        // Starts where both orbit and back button are on, so that finding them off afterwards
        // shows that the second flight turned them off.
        MoveCamera.MoveTo("Camera Main Building", 0, null, false);
        MoveCamera.MoveTo("Camera Intro From", 0, null, false);
        AssertOnStation("Camera Intro From");
        Assert.False(OrbitCamera.enabled);
        Assert.False(_map.BackButton.ActiveSelf);
        Assert.Equal("Camera Intro From", MoveCamera.currentCamera);
    }

    [Fact]
    public void A_flight_to_an_unknown_name_heads_for_the_previous_target_and_keeps_the_station()
    {
        MoveCamera.MoveTo("Camera Center", 0, null, false);
        // The unknown name still starts a timed flight, but towards the last valid target, here
        // the station the camera is already on. The current camera keeps that name throughout.
        MoveCamera.MoveTo("Camera Nowhere", 1, null, false);
        Assert.True(MoveCamera.IsMoving());
        Assert.Equal("Camera Center", MoveCamera.currentCamera);
        _map.Land();
        AssertOnStation("Camera Center");
    }

    [Fact]
    public void A_flight_overtaken_by_another_drops_its_callback_and_leaves_a_block_until_reset()
    {
        _map.OpenMap();
        _map.Host.MovePointer(_map.PointOn("Main Building Group"));
        bool first = false, second = false;
        MoveCamera.MoveTo("Camera Main Building", 2, () => first = true, false);
        _map.Run(0.5f);
        // Each flight takes one block and an arrival gives one back. The overtaken flight never
        // arrives, so two taken and one returned leaves 1, and clicks stay blocked until
        // BlockReset.
        MoveCamera.MoveTo("Camera New Building", 2, () => second = true, false);
        _map.Land();
        Assert.False(first);
        Assert.True(second);
        Assert.Equal(1, ClickControl.block);
        Assert.True(ClickControl.IsBlocked());
        ClickControl.BlockReset();
        Assert.False(ClickControl.IsBlocked());
    }

    [Fact]
    public void Recalculated_angles_turn_the_remembered_pose_about_the_orbit_centre()
    {
        var cam = MoveCamera.GetCamera("Camera Main Building")!;
        var row = LevelSettings.GetCamera("Camera Main Building");
        // The orbit centre lies orbitDistance straight ahead of the station camera. It is worked
        // out before the recalculation, as the fixed point that the turned pose is measured
        // against.
        var centre = cam.Transform.Position + row.orbitDistance * cam.Transform.Forward;
        LevelSettings.RecalculateAngles("Camera Main Building", 90, 0);
        // The row is fetched again so that the checks see what LevelSettings hands out after the
        // recalculation. The arguments 90 and 0 are pan and tilt, in that order.
        var turned = LevelSettings.GetCamera("Camera Main Building");
        Assert.Equal((90f, 0f), (turned.storedPan, turned.storedTilt));
        Assert.Equal(row.orbitDistance, Vector3.Distance(turned.storedPosition, centre), 2);
        // A quarter turn about +y takes the offset from the centre from z towards x (left-handed).
        var before = cam.Transform.Position - centre;
        var after = turned.storedPosition - centre;
        // For example, an offset of X 3, Z 4 becomes X 4, Z -3, with the same length. A turn the
        // other way would flip both signs.
        Assert.Equal(before.Z, after.X, 2);
        Assert.Equal(-before.X, after.Z, 2);
    }
}
