/*
 * Covers moving between screens, modal dialogs, the progress overlay and the scene lookups of
 * Utils, on a real scene built by AppHarness for each test. Utils.ActivateMenu and
 * Utils.ModalDialog change which canvases are active and what Utils.currentMenu names, and the
 * tests compare both. Clicks go through the harness to the actual buttons, so their wiring is
 * tested too. Shown lists the active canvases and so reveals one that was wrongly left open.
 */
using Campus.App.Screens.Community;
using Campus.App.Screens.Search;
using Campus.App.Tests.Support;
using Campus.Engine;

namespace Campus.App.Tests.Shell;

public class NavigationTests : IDisposable
{
    private readonly AppHarness _app = new();
    public void Dispose() => _app.Dispose();

    private static readonly string[] Screens = Utils.menus;

    /// <summary>
    /// The result follows the order of Utils.menus and not the order of opening, so expected lists
    /// with more than one name must be written in that order.
    /// </summary>
    private string[] Shown() => Screens.Where(s => _app.Find(s).ActiveSelf).ToArray();

    [Fact]
    public void Start_up_shows_the_dashboard_and_copies_the_packed_files()
    {
        Assert.Equal("Canvas Main Menu", Utils.currentMenu);
        Assert.Equal(new[] { "Canvas Main Menu" }, Shown());
        Assert.False(_app.Find("Header Menu Sub").ActiveSelf);
        Assert.False(_app.Find("Fps").ActiveSelf);
        Assert.False(_app.WebView.Visible);
        foreach (var f in Main.PackedFiles) Assert.True(File.Exists(Path.Combine(_app.Storage, f)), f);
        Assert.Equal("vivori-unknown", _app.WebView.UserAgent);
        Assert.Contains("user agent: vivori-unknown", _app.Log);
        Assert.False(_app.WebView.RequestClose());
        Assert.Same(_app.Find("Canvas Main Menu/Background/WebView Reference Panel"), _app.WebView.ReferenceRectangle);
    }

    [Theory]
    [InlineData("Map Button", "Canvas Map")]
    [InlineData("Social Button", "Canvas Social")]
    [InlineData("Search Button", "Canvas Search")]
    [InlineData("Class Search Button", "Canvas Class Search")]
    public void Floating_menu_buttons_switch_screens_and_move_the_marker(string button, string screen)
    {
        var marker = _app.Find("Current Main Menu");
        // The marker is moved by giving it a new parent. Its local position has to survive that,
        // or it would sit at a different offset on each button.
        var local = marker.Transform.LocalPosition;
        _app.Click(button);
        Assert.Equal(screen, Utils.currentMenu);
        Assert.Equal(new[] { screen }, Shown());
        Assert.Same(_app.Find(button).Transform, marker.Transform.Parent);
        Assert.Equal(local, marker.Transform.LocalPosition);
        _app.Click("Main Menu Button");
        Assert.Equal(new[] { "Canvas Main Menu" }, Shown());
    }

    [Fact]
    public void Class_search_opens_on_all_classes_without_marked_ones()
    {
        _app.Click("Class Search Button");
        Assert.Equal("all", _app.Get<ControllerClassSearch>("Canvas Class Search").tab);
    }

    [Fact]
    public void Activating_the_current_screen_again_changes_nothing()
    {
        Utils.ActivateMenu("Canvas Search", "", false, "");
        var search = _app.Find("Canvas Search");
        // Hiding it by hand leaves currentMenu unchanged, which makes a skipped activation
        // visible.
        search.SetActive(false); // would be shown again by a second activation
        Utils.ActivateMenu("Canvas Search", "", false, "");
        Assert.False(search.ActiveSelf);
    }

    [Theory]
    [InlineData("", -1)]
    [InlineData("-1", -1)]
    [InlineData("42", 42)]
    public void Social_mode_is_read_as_the_post_id(string mode, int expected)
    {
        // The mode string carries the post id: "42" becomes 42, while an empty string and "-1"
        // both give -1.
        Utils.ActivateMenu("Canvas Social", mode, false, "");
        Assert.Equal(expected, _app.Get<ControllerSocial>("Canvas Social").currentPostId);
    }

    [Fact]
    public void A_dialog_opens_over_the_current_screen_and_becomes_current()
    {
        Utils.ActivateMenu("Canvas Search", "", false, "");
        Utils.ActivateMenu("Canvas Modal Dialog", "OK", true, "Saved");
        Assert.Equal("Canvas Modal Dialog", Utils.currentMenu);
        Assert.Equal(new[] { "Canvas Search", "Canvas Modal Dialog" }, Shown());
        Assert.Equal("Saved", _app.Get<Text>("Floating Panel/Modal Message").Value);
        Assert.True(_app.Find("Floating Panel/Ok Button").ActiveSelf);
        Assert.False(_app.Find("Floating Panel/Ok Button Small").ActiveSelf);
        Assert.False(_app.Find("Floating Panel/Cancel Button Small").ActiveSelf);

        _app.Find("Canvas Search").SetActive(false);
        Utils.ActivateMenu("Canvas Search", "", false, "");
        Assert.True(_app.Find("Canvas Search").ActiveSelf); // not skipped: a dialog was current
    }

    /// <summary>
    /// WAIT offers no button at all, OK only the large one, and OKCANCEL the two small ones in its
    /// place.
    /// </summary>
    [Theory]
    [InlineData("OK", true, false)]
    [InlineData("OKCANCEL", false, true)]
    [InlineData("WAIT", false, false)]
    public void Modal_mode_chooses_the_buttons(string mode, bool ok, bool okCancel)
    {
        Utils.ModalDialog(mode, "text", null);
        Assert.Equal(ok, _app.Find("Floating Panel/Ok Button").ActiveSelf);
        Assert.Equal(okCancel, _app.Find("Floating Panel/Ok Button Small").ActiveSelf);
        Assert.Equal(okCancel, _app.Find("Floating Panel/Cancel Button Small").ActiveSelf);
    }

    [Theory]
    [InlineData("Floating Panel/Cancel Button Small", "CANCEL")]
    [InlineData("Floating Panel/Ok Button Small", "OK")]
    public void Modal_buttons_close_the_dialog_and_answer_once(string button, string answer)
    {
        var answers = new List<string>();
        Utils.ModalDialog("OKCANCEL", "Delete?", answers.Add);
        _app.Host.Step();
        _app.Click(button);
        // Comparing the whole list also catches a callback that runs twice, which a check of the
        // last answer would miss.
        Assert.Equal(new[] { answer }, answers);
        Assert.False(_app.Find("Canvas Modal Dialog").ActiveSelf);
        // Closing hides the dialog but does not set currentMenu back, so code that needs the
        // screen beneath cannot take it from there.
        Assert.Equal("Canvas Modal Dialog", Utils.currentMenu);
    }

    [Fact]
    public void A_modal_without_callback_just_closes()
    {
        Utils.ModalDialog("OK", "Hi", null);
        _app.Host.Step();
        _app.Click("Floating Panel/Ok Button");
        Assert.False(_app.Find("Canvas Modal Dialog").ActiveSelf);
    }

    [Fact]
    public void One_progress_end_hides_the_overlay_after_two_starts_and_the_icon_turns_clockwise()
    {
        Utils.ProgressStart();
        // Starts are not counted: the second one needs no end of its own, and a single ProgressEnd
        // hides the overlay.
        Utils.ProgressStart();
        _app.Host.Step(30);
        var angle = Quat.ToEuler(_app.Find("Progress Icon").Transform.LocalRotation).Z;
        // The icon turns 90 degrees a second, and clockwise means a falling Z angle, read here as
        // 0 to 360: at half a second it is 360 - 45 = 315. The formula has no wrap-around, so it
        // holds only while Time.Now is below four seconds.
        Assert.Equal(360 - Time.Now * 90, angle, 1);
        Utils.ProgressEnd();
        Assert.False(_app.Find("Canvas Progress").ActiveSelf);
    }

    [Fact]
    public void Find_go_follows_nearest_ancestors_in_the_real_scene()
    {
        // A plain path matches the first screen built; a longer one picks the screen.
        Assert.Same(_app.Find("Canvas Main Menu"), Utils.FindGo("Background/Header Menu/Title")!.Transform.Parent!.Parent!.Parent!.Element);
        // Three parents up from the title lie the header, the background and then the canvas,
        // which tells whose title was found.
        Assert.Same(_app.Find("Canvas Search"), Utils.FindGo("Canvas Search/Background/Header Menu/Title")!.Transform.Parent!.Parent!.Parent!.Element);
        Assert.NotNull(Utils.FindGo("Canvas Search/Background/Header Menu/Title"));
        Assert.NotNull(Utils.FindGo("Floating Panel/Ok Button"));
        // The panel exists, as the line above shows, but not below this screen; a path must match
        // the ancestors and not just the last name.
        Assert.Null(Utils.FindGo("Canvas Search/Floating Panel"));
    }

    [Fact]
    public void Destroy_children_takes_effect_at_the_end_of_the_frame()
    {
        var list = _app.Find("Canvas Search/Background/Search Items");
        for (int i = 0; i < 3; i++) _app.Scene.CreateUI("Row " + i, list);
        Utils.DestroyChildren("Canvas Search/Background/Search Items");
        // The rows still count as children until the frame ends, so code that refills a list in
        // the same frame sees old and new rows together.
        Assert.Equal(3, list.Transform.ChildCount);
        _app.Host.Step();
        Assert.Equal(0, list.Transform.ChildCount);
    }
}
