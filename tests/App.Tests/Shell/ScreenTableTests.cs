/*
 * Holds the screen table against the scene and the navigation built on it. The first tests compare
 * the table's order, controllers and bottom bar with the elements AppHarness built. The others
 * activate screens through Utils.ActivateMenu, send Escape, step a frame and read where the app
 * ended up, including when a dialog or a web page lies over the screen.
 */
using Campus.App.Map;
using Campus.App.Screens.Profile;
using Campus.App.Tests.Support;
using Campus.Engine;

namespace Campus.App.Tests.Shell;

/// <summary>Navigation, the back key, the bottom bar and the profile's return target, all read from the screen table.</summary>
public sealed class ScreenTableTests : IDisposable
{
    private readonly AppHarness _app = new();
    public void Dispose() => _app.Dispose();

    [Fact]
    public void Navigation_hides_the_ten_screens_and_dialogs_in_their_fixed_order_and_each_has_its_controller()
    {
        Assert.Equal(new[]
        {
            "Canvas Main Menu", "Canvas Class Search", "Canvas Social", "Canvas Comment Dialog", "Canvas Post Dialog",
            "Canvas Map", "Canvas Search", "Canvas Profile", "Canvas Modal Dialog", "Canvas Idea Box Dialog",
        }, Utils.menus);
        foreach (var entry in ScreenTable.All)
        {
            // Finding a controller is not enough: it must sit on the element that bears the
            // entry's name, or the entry would be steering another screen.
            var controller = entry.FindController();
            Assert.True(controller != null, entry.Name + " has no " + entry.Controller.Name);
            Assert.Same(_app.Find(entry.Name), controller.Element);
        }
    }

    [Fact]
    public void The_bottom_bar_has_one_button_per_main_screen_from_left_to_right()
    {
        // Only direct children whose names end in " Button" are taken, in child order, which the
        // test then compares with their positions on screen.
        var buttons = _app.Find("Floating Menu").Transform.Children.Select(t => t.Element).Where(e => e.Name.EndsWith(" Button")).ToArray();
        Assert.Equal(new[] { "Main Menu Button", "Map Button", "Social Button", "Search Button", "Class Search Button" }, buttons.Select(b => b.Name));
        var xs = buttons.Select(b => b.Transform.Position.X).ToArray();
        // Sorting by X must change nothing, so the child order is also the order from left to
        // right.
        Assert.Equal(xs.OrderBy(x => x), xs);
    }

    [Theory]
    [InlineData("Canvas Search", "", "Canvas Main Menu")]
    [InlineData("Canvas Class Search", "all", "Canvas Main Menu")]
    [InlineData("Canvas Social", "", "Canvas Main Menu")]
    [InlineData("Canvas Profile", "Canvas Social", "Canvas Social")]
    [InlineData("Canvas Profile", "", "Canvas Main Menu")]
    public void The_back_key_runs_the_current_screens_back_operation(string screen, string mode, string after)
    {
        // For the profile the mode names the screen to return to, and an empty one falls back to
        // the dashboard. For the class search the mode is its tab and has no influence on going
        // back.
        Utils.ActivateMenu(screen, mode, false, "");
        _app.Host.Step();
        _app.Host.PressKey(Key.Escape);
        _app.Host.Step();
        Assert.Equal(after, Utils.currentMenu);
        Assert.True(_app.Find(after).ActiveSelf);
    }

    [Fact]
    public void The_back_key_does_nothing_while_a_dialog_is_current()
    {
        Utils.ActivateMenu("Canvas Search", "", false, "");
        Utils.ActivateMenu("Canvas Comment Dialog", "", true, "");
        _app.Host.Step();
        _app.Host.PressKey(Key.Escape);
        _app.Host.Step();
        Assert.Equal("Canvas Comment Dialog", Utils.currentMenu);
        Assert.True(_app.Find("Canvas Search").ActiveSelf);
    }

    [Fact]
    public void The_profile_opened_over_a_dialog_returns_to_the_screen_beneath_not_the_dialog()
    {
        Utils.ActivateMenu("Canvas Map", "", false, "");
        Utils.ModalDialog("OK", "Saved", null);
        Assert.Equal("Canvas Modal Dialog", Utils.currentMenu);
        // The dialog is current at this moment, so passing on currentMenu would make the profile
        // return to a dialog. The button has to hand over the screen beneath it.
        _app.Get<ControllerMap>("Canvas Map").ProfileButton();
        Assert.Equal("Canvas Map", _app.Get<ControllerProfile>("Canvas Profile").returnMenu);
    }

    [Theory]
    [InlineData("Canvas Search", "Search")]
    [InlineData("Canvas Class Search", "Subject finder")]
    public void The_back_key_first_closes_a_shown_page_and_gives_the_header_its_title_back(string screen, string title)
    {
        Utils.ActivateMenu(screen, "", false, "");
        var header = _app.Get<Text>(screen + "/Background/Header Menu/Title");
        // A title set by hand stands in for the one a page would bring, so the check below can
        // tell that the screen's own title was put back.
        header.Value = "A page's title";
        _app.WebView.Show();
        _app.Host.Step();

        _app.Host.PressKey(Key.Escape);
        _app.Host.Step();
        Assert.False(_app.WebView.Visible);
        Assert.Equal("about:blank", _app.WebView.CurrentAddress);
        Assert.Equal(title, header.Value);
        Assert.Equal(screen, Utils.currentMenu);

        // The first press only closed the page; with it gone, the same key now leaves the screen.
        _app.Host.PressKey(Key.Escape);
        _app.Host.Step();
        Assert.Equal("Canvas Main Menu", Utils.currentMenu);
    }
}
