/*
 * Exercises what the app does frame by frame with system bars, the screenshot key and the back
 * key. Each test gets its own AppHarness; it changes a bar height, queues a key or activates a
 * screen, and the effect is looked for after Host.Step has run a frame. The bar tests compare
 * rectangles and scroll positions, and the back key tests read Utils.currentMenu, which names the
 * screen or dialog activated last.
 */
using System.Numerics;
using Campus.App.Map;
using Campus.App.Platform;
using Campus.App.Tests.Support;
using Campus.App.Widgets;
using Campus.Engine;

namespace Campus.App.Tests.Shell;

public class FrameStepTests : IDisposable
{
    private readonly AppHarness _app;
    /// <summary>
    /// The harness holds this same object, so a height set on it in a test is what the app finds in
    /// the next frame.
    /// </summary>
    private readonly DesktopSystemBars _bars = new();

    public FrameStepTests() { _app = new AppHarness(bars: _bars); }
    public void Dispose() => _app.Dispose();

    private float InitialY(string screen) => _app.Get<ScrollPanelVertical>(screen + "/Background").initialY;

    [Fact]
    public void A_status_bar_moves_every_screen_down_and_refits_the_five_pages()
    {
        // Measured before the bar appears, since the check below needs the old top edge to compare
        // with.
        var before = _app.Find("Canvas Main Menu/Background").RectTransform!.ScreenRect;
        _bars.StatusBarHeight = 24;
        _app.Host.Step();
        foreach (var s in new[] { "Map", "Main Menu", "Social", "Post Dialog", "Comment Dialog", "Idea Box Dialog", "Search", "Profile", "Class Search" })
            Assert.Equal(new Vector2(0, -24), _app.Find($"Canvas {s}/Background").RectTransform!.OffsetMax);
        var after = _app.Find("Canvas Main Menu/Background").RectTransform!.ScreenRect;
        // Y grows upward, so Y plus Height is the top edge. A bar of 24 units lowers it by 48
        // pixels.
        Assert.Equal(before.Y + before.Height - 24 * 2, after.Y + after.Height, 3); // 2 pixels per unit at 750 wide
        Assert.Equal(298, InitialY("Canvas Main Menu"));
        Assert.Equal(214, InitialY("Canvas Social"));
        Assert.Equal(228, InitialY("Canvas Search"));
        Assert.Equal(278, InitialY("Canvas Profile"));
        Assert.Equal(140, InitialY("Canvas Class Search"));
    }

    /// <summary>
    /// Bars reported from the start (as on a phone, or with the bar settings): the first arrangement keeps each page
    /// at its top, its first shown item whole below the header that the status bar moved down.
    /// </summary>
    [Theory]
    [InlineData(24f, 0f)]
    [InlineData(44f, 34f)]
    public void With_bars_from_the_start_every_pages_first_item_lies_below_its_header(float status, float navigation)
    {
        using var app = new AppHarness(bars: new DesktopSystemBars { StatusBarHeight = status, NavigationBarHeight = navigation });
        // Entries without a PageY have no starting position to compare with, so they are passed
        // over.
        foreach (var entry in ScreenTable.All.Where(e => e.PageY.HasValue))
        {
            Utils.ActivateMenu(entry.Name, entry.TourOver, false, "");
            app.Host.Step(3);
            var page = app.Get<ScrollPanelVertical>(entry.Name + "/Background");
            // The status bar alone shifts the start: in the second case a page starts 44 below its
            // PageY, and the 34 of the navigation bar plays no part.
            Assert.Equal(entry.PageY!.Value - status, page.initialY);
            var header = app.Scene.Find(entry.Name)!.SelfAndDescendants().First(e => e.Name == "Header Menu").RectTransform!.ScreenRect;
            // Blank names in the list are skipped, and the pattern drops names that find nothing
            // as well as hidden elements, so this is the first item a user would see.
            var first = page.GetMovedItems().Where(n => n.Length > 0).Select(n => Utils.FindGo(n)).First(e => e is { ActiveSelf: true })!;
            var top = first.RectTransform!.ScreenRect;
            // The item's top edge may not pass the header's lower edge, which is header.Y; half a
            // pixel is allowed for rounding.
            Assert.True(top.Y + top.Height <= header.Y + 0.5f, $"{entry.Name}: {first.Name} reaches {top.Y + top.Height}, under the header from {header.Y}");
        }
    }

    [Fact]
    public void A_navigation_bar_lifts_only_the_floating_menu()
    {
        _bars.StatusBarHeight = 24;
        _app.Host.Step();
        // The status bar has had its own frame already, so this frame brings only the change of
        // the navigation bar.
        _bars.NavigationBarHeight = 48;
        _app.Host.Step();
        Assert.Equal(new Vector2(0, 65), _app.Find("Floating Menu").RectTransform!.AnchoredPosition);
        Assert.Equal(Vector2.Zero, _app.Find("Canvas Social/Background").RectTransform!.OffsetMin); // bottom inset kept
        Assert.True(_bars.ShowCalls > 0);
    }

    [Fact]
    public void The_s_key_captures_numbered_screenshots_but_not_while_typing()
    {
        // One frame per press makes each press count as a separate capture.
        for (int i = 0; i < 3; i++) { _app.Host.PressKey(Key.S); _app.Host.Step(); }
        Assert.Equal(new[] { "vivori_shot_1.png", "vivori_shot_2.png", "vivori_shot_3.png" }, _app.Host.Screenshots);
        Assert.Contains("screenshot captured (3)", _app.Log);

        Utils.ActivateMenu("Canvas Search", "", false, "");
        _app.Host.Step();
        _app.Click("General Search Input");
        // The click gave the field the focus, so the character lands in its text while the key
        // press that comes with it in the same frame must not add a fourth screenshot.
        _app.Host.Type("s"); _app.Host.PressKey(Key.S); _app.Host.Step();
        Assert.Equal(3, _app.Host.Screenshots.Count);
        Assert.Equal("s", _app.Get<InputField>("General Search Input").Value);
    }

    [Theory]
    [InlineData("Canvas Social", "Canvas Main Menu")]
    [InlineData("Canvas Search", "Canvas Main Menu")]
    [InlineData("Canvas Class Search", "Canvas Main Menu")]
    [InlineData("Canvas Map", "Canvas Main Menu")]
    public void The_back_key_runs_the_current_screens_back_operation(string screen, string after)
    {
        Utils.ActivateMenu(screen, "", false, "");
        _app.Host.Step();
        // The map ignores back while its opening flight runs.
        _app.Host.RunUntil(() => !MoveCamera.IsMoving() && !MoveObject.IsAnyMoved());
        _app.Host.PressKey(Key.Escape);
        _app.Host.Step();
        Assert.Equal(after, Utils.currentMenu);
        Assert.Contains("AndroidBackButton", _app.Log);
    }

    [Fact]
    public void The_back_key_closes_the_search_page_first()
    {
        Utils.ActivateMenu("Canvas Search", "", false, "");
        AppPlatform.WebView.Show();
        // Backspace also counts as the back key here, where no input field has been given the
        // focus.
        _app.Host.PressKey(Key.Backspace);
        _app.Host.Step();
        Assert.False(_app.WebView.Visible);
        Assert.Equal("about:blank", _app.WebView.CurrentAddress);
        // The press was used up by closing the page, so the screen beneath stays current; a
        // further press would be needed to leave it.
        Assert.Equal("Canvas Search", Utils.currentMenu);
    }

    [Fact]
    public void The_back_key_is_ignored_on_dialogs_and_on_the_plain_dashboard()
    {
        // The dashboard is the start screen and has nowhere to go back to, so the press must leave
        // it shown and current.
        _app.Host.PressKey(Key.Escape);
        _app.Host.Step();
        Assert.Equal("Canvas Main Menu", Utils.currentMenu);
        Assert.True(_app.Find("Canvas Main Menu").ActiveSelf);

        Utils.ActivateMenu("Canvas Social", "", false, "");
        Utils.ActivateMenu("Canvas Post Dialog", "", true, "");
        _app.Host.PressKey(Key.Escape);
        _app.Host.Step();
        Assert.Equal("Canvas Post Dialog", Utils.currentMenu);
        Assert.True(_app.Find("Canvas Social").ActiveSelf);
    }

    [Fact]
    public void The_profile_returns_to_the_screen_it_was_opened_from()
    {
        Utils.ActivateMenu("Canvas Search", "", false, "");
        // The second argument is evaluated before the call changes currentMenu, so the profile
        // receives "Canvas Search" as the screen to return to.
        Utils.ActivateMenu("Canvas Profile", Utils.currentMenu, false, "");
        _app.Host.PressKey(Key.Escape);
        _app.Host.Step();
        Assert.Equal("Canvas Search", Utils.currentMenu);
    }
}
