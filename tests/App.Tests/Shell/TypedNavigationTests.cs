/*
 * Checks the screen table and the state behind navigation in an app that AppHarness builds anew
 * for each test. The tests open screens by controller type and read the outcome by other routes,
 * such as Utils.currentMenu and the ActiveSelf of the named canvas. Static members like
 * Utils.currentMenu and MoveCamera.currentCamera show the newest scene's state, while
 * Navigation.Of and MapState.Of reach the state of the scene they are given. The last test
 * compares the campus model's lookups with the scene's own elements.
 */
using Campus.App.Map;
using Campus.App.Platform;
using Campus.App.Screens.Community;
using Campus.App.Screens.Dashboard;
using Campus.App.Screens.Search;
using Campus.App.Tests.Support;
using Campus.Engine;

namespace Campus.App.Tests.Shell;

/// <summary>The screen table's typed navigation, the entry kinds, the parts contract and the state kept with each scene.</summary>
public sealed class TypedNavigationTests : IDisposable
{
    private readonly AppHarness _app = new();
    public void Dispose() => _app.Dispose();

    [Theory]
    [InlineData(typeof(ControllerSocial), "42", "Canvas Social")]
    [InlineData(typeof(ControllerClassSearch), "all", "Canvas Class Search")]
    [InlineData(typeof(ControllerMap), "", "Canvas Map")]
    public void Open_makes_the_controllers_screen_current_with_the_mode_as_ActivateMenu_by_name_does(Type controller, string mode, string canvas)
    {
        // The controller type is known only at run time, so the generic method is closed by
        // reflection. The two string types pick the overload, and Invoke fills in no default
        // values, so the second argument is passed as an empty string.
        typeof(ScreenTable).GetMethod(nameof(ScreenTable.Open), new[] { typeof(string), typeof(string) })!
            .MakeGenericMethod(controller).Invoke(null, new object[] { mode, "" });
        Assert.Equal(canvas, Utils.currentMenu);
        Assert.True(_app.Find(canvas).ActiveSelf);
        Assert.Same(_app.Find(canvas), ScreenTable.Find(canvas)!.FindController()!.Element);
        // The mode text "42" must arrive as the number 42, the post to show.
        if (controller == typeof(ControllerSocial)) Assert.Equal(42, ScreenTable.Get<ControllerSocial>()!.currentPostId);
    }

    [Fact]
    public void A_dialog_opened_by_type_opens_over_the_screen_beneath()
    {
        ScreenTable.Open<ControllerSearch>();
        ScreenTable.Open<ControllerIdeaBoxDialog>("0");
        // The dialog becomes the current menu although the search screen stays active beneath it.
        Assert.Equal("Canvas Idea Box Dialog", Utils.currentMenu);
        Assert.True(_app.Find("Canvas Search").ActiveSelf);
        Assert.True(_app.Find("Canvas Idea Box Dialog").ActiveSelf);
    }

    [Theory]
    [InlineData("Canvas Main Menu", ScreenKind.Screen, true)]
    [InlineData("Canvas Comment Dialog", ScreenKind.Dialog, true)]
    [InlineData("Canvas Modal Dialog", ScreenKind.Overlay, true)]
    [InlineData("Canvas Picture Chooser", ScreenKind.Overlay, false)]
    [InlineData("Canvas Push", ScreenKind.Overlay, false)]
    [InlineData("Canvas Doorman Scan", ScreenKind.Switching, false)]
    public void Each_entry_has_its_kind_and_navigation_hides_it_or_not(string canvas, ScreenKind kind, bool hidden)
    {
        var entry = ScreenTable.Find(canvas)!;
        // The kind alone does not decide the hiding: the modal dialog and the picture chooser are
        // both overlays, yet navigation hides only the first.
        Assert.Equal((kind, hidden), (entry.Kind, entry.HiddenByNavigation));
        Assert.Equal(kind is ScreenKind.Dialog or ScreenKind.Overlay, entry.IsDialog);
        Assert.Equal(hidden, Utils.menus.Contains(canvas));
    }

    [Fact]
    public void Navigation_leaves_the_push_banner_and_a_dialogs_picture_chooser_where_they_are()
    {
        ScreenTable.Open<ControllerSocial>(-1);
        ScreenTable.Open<ControllerPostDialog>();
        ScreenTable.Open<ControllerPictureChooser>();
        ScreenTable.Open<ControllerMainMenu>();
        // Opening the main menu hides the post dialog but not the chooser that was opened over it.
        Assert.True(_app.Find("Canvas Picture Chooser").ActiveSelf);
        Assert.False(_app.Find("Canvas Post Dialog").ActiveSelf);
        // Nothing in this test opens the push canvas; it is active from the start and must stay
        // so.
        Assert.True(_app.Find("Canvas Push").ActiveSelf);
    }

    [Fact]
    public void A_design_binds_its_parts_once_and_a_second_binding_is_refused()
    {
        var dialog = ScreenTable.Get<ControllerCommentDialog>()!;
        Assert.True(dialog.IsBound);
        // Even the very parts it already holds are refused, so the check is on binding twice, not
        // on different parts.
        var error = Assert.Throws<InvalidOperationException>(() => dialog.Bind(dialog.parts));
        Assert.Contains("bound already", error.Message);
    }

    [Fact]
    public void A_controller_made_without_its_design_says_so_when_its_parts_are_read()
    {
        var scene = new Scene();
        ControllerModalDialog? dialog = null;
        // A bare element gets the controller directly, so no design ever calls Bind on it.
        scene.Load(() => dialog = scene.Create("Canvas Loose").AddComponent<ControllerModalDialog>());
        Assert.False(dialog!.IsBound);
        var error = Assert.Throws<InvalidOperationException>(() => dialog.Activate("OK", "text", null));
        Assert.Contains("before its design bound its parts", error.Message);
    }

    [Fact]
    public void Navigation_and_the_maps_state_belong_to_their_scene_and_a_new_scene_starts_them_afresh()
    {
        ScreenTable.Open<ControllerMap>();
        MoveCamera.currentCamera = "Camera Center";
        ClickControl.block = 3;
        // The first scene is kept in a variable because the static members stop showing it once a
        // second scene exists.
        var first = _app.Scene;
        Assert.Equal("Canvas Map", Navigation.Of(first).CurrentMenu);

        var second = new Scene();
        Assert.Equal(("", "", 0), (Utils.currentMenu, MoveCamera.currentCamera, ClickControl.block));
        Assert.Null(ScreenTable.Get<ControllerMap>());
        Assert.Equal(("Canvas Map", "Camera Center", 3),
            (Navigation.Of(first).CurrentMenu, MapState.Of(first).Flight.currentCamera, MapState.Of(first).Clicks.block));
        // Counts as a use of the second scene, so the garbage collector cannot take it while the
        // assertions above still run.
        GC.KeepAlive(second);
    }

    [Fact]
    public void The_campus_model_hands_the_map_its_rooms_slabs_stations_and_buildings()
    {
        var campus = CampusModel.Of(_app.Scene);
        Assert.Same(_app.Find("Main Camera").GetComponent<Camera>(), campus.MainCamera);
        Assert.Same(_app.Find("Place Of Interest"), campus.PlaceOfInterest);
        // The comparison covers order and count too, so the parts must come in the order of
        // Utils.campusModel.
        Assert.Equal(Utils.campusModel, campus.Parts().Select(e => e.Name));
        foreach (var slab in Utils.allFloors)
        {
            var e = campus.Slab(slab)!;
            Assert.Same(_app.Find(slab), e);
            // Each child of a slab is a room, found by its name alone, without naming the slab.
            foreach (var room in e.Transform.Children) Assert.Same(_app.Find(room.Name), campus.Room(room.Name));
        }
        Assert.Same(_app.Find("Camera Main Building Floor2").GetComponent<Camera>(), campus.Station("Camera Main Building Floor2"));
        Assert.NotNull(campus.Building<ClickFlooredBuilding>("New Building Group"));
        // An unknown name gives null and does not throw.
        Assert.Null(campus.Room("no such room"));
    }
}
