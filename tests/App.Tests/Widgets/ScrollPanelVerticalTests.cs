/*
 * Checks how a vertical page places its items, limits its travel and coasts after a drag or a
 * wheel turn. The first shown item's local Y serves as the scroll position: it is 322 at the top
 * and grows as the page moves up. The far bound is the extent of the items less 406, half the
 * canvas height, because the last item's bottom edge then meets the canvas bottom. Results of
 * Arrange are read after a further frame, while those of DoArrange can be read at once.
 */
using System.Numerics;
using Campus.App.Platform;
using Campus.App.Widgets;
using Campus.Engine;

namespace Campus.App.Tests.Widgets;

public class ScrollPanelVerticalTests
{
    // Ten items of 300 with 30 between: 3270 units, far taller than the 812-unit canvas.
    private static float[] Tall => Enumerable.Repeat(300f, 10).ToArray();

    /// <summary>
    /// Two items of 100 reach only 230 units, so extent less 406 gives -176, under the top position
    /// of 322; the top wins and the page does not move. Ten items already stand at 322, the lowest
    /// value allowed.
    /// </summary>
    [Theory]
    [InlineData(2, 150f)]   // a page shorter than the screen, dragged up
    [InlineData(10, -150f)] // a long page at its top, dragged down
    public void The_first_item_stays_at_the_top_when_the_page_cannot_go_that_way(int items, float units)
    {
        float height = items == 2 ? 100 : 300;
        using var s = new PanelScene(Enumerable.Repeat(height, items).ToArray());
        s.DragUp(s.At("Item0"), units, 10, release: false);
        Assert.Equal(322, s.Y("Item0"));
        Assert.Equal(322 - height - 30, s.Y("Item1"));
        s.Host.PointerUp();
        s.StepUntilAtRest();
        Assert.Equal(322, s.Y("Item0"));
    }

    [Fact]
    public void The_page_follows_the_finger_exactly_and_keeps_the_items_apart()
    {
        using var s = new PanelScene(Tall);
        s.DragUp(s.At("Item1"), 100, 7, release: false);
        Assert.Equal(422, s.Y("Item0"), 3);
        Assert.Equal(422 - 330, s.Y("Item1"), 3);
        Assert.True(s.Page.IsMoving());
    }

    [Theory]
    [InlineData(0, 12f)]  // 10 units a frame, carried on 1.2 times
    [InlineData(9, 12f)]  // still frames give zero samples, which are not counted
    [InlineData(10, 0f)]  // ten still frames fill the samples with zeros: no coasting
    [InlineData(15, 0f)]
    public void A_flick_coasts_with_1_2_times_the_mean_movement_and_stops_within_a_second(int stillFrames, float releaseSpeed)
    {
        using var s = new PanelScene(Tall);
        s.DragUp(s.At("Item1"), 80, 8, stillFrames, release: false);
        // The release is left to the test, so the position just before it is known and the first
        // coasting frame can be measured alone.
        float before = s.Y("Item0");
        s.Host.PointerUp();
        s.Host.Step();
        Assert.Equal(releaseSpeed, s.Y("Item0") - before, 3);

        int frames = s.StepUntilAtRest();
        Assert.True(frames < 60, $"still coasting after {frames} frames");
        float rest = s.Y("Item0");
        s.Host.Step(30);
        Assert.Equal(rest, s.Y("Item0"));
        // The samples stay until the next press, so clicks right after a moving gesture are still refused.
        Assert.Equal(releaseSpeed != 0, s.Page.IsMoving());
        s.Host.PointerDown(s.At("Item1"));
        s.Host.Step();
        Assert.False(s.Page.IsMoving());
    }

    [Fact]
    public void A_flick_towards_the_end_stops_at_the_far_bound_and_stays()
    {
        using var s = new PanelScene(Enumerable.Repeat(300f, 4).ToArray()); // 1290 units: max 1290 - 406
        Assert.Equal(884, s.Page.maxPosY);
        // The drag carries Item0 from 322 to 642; the last 242 units come from coasting, which
        // begins at 40 * 1.2 = 48 a frame and is cut off at the bound.
        s.DragUp(s.At("Item1"), 320, 8);
        s.StepUntilAtRest();
        Assert.Equal(884, s.Y("Item0"), 3);
        Assert.Equal(884 - 990, s.Y("Item3"), 3);
    }

    [Fact]
    public void Arranging_with_keepY_after_the_content_grew_keeps_the_first_item_and_moves_the_bound()
    {
        using var s = new PanelScene(Tall);
        s.DragUp(s.At("Item1"), 200, 10, holdFrames: 10);
        Assert.Equal(522, s.Y("Item0"), 3);
        float max = s.Page.maxPosY;

        s.Find("Item1").RectTransform!.SizeDelta = new Vector2(325, 500);
        // Item1 is 200 taller, so Item2 moves down by 200 and the far bound rises by 200, while
        // the dragged offset of 200 stays because keepY is true.
        s.Page.Arrange(true);
        s.Host.Step();
        Assert.Equal(522, s.Y("Item0"), 3);
        Assert.Equal(522 - 330 - 530, s.Y("Item2"), 3);
        Assert.Equal(max + 200, s.Page.maxPosY, 3);

        s.Page.Arrange(false);
        s.Host.Step();
        Assert.Equal(322, s.Y("Item0"));
    }

    [Theory]
    [InlineData(new[] { "Item0", "Item1" }, false, 0f, 624f)]     // 500 + 30 + 500 - 406
    [InlineData(new[] { "Item0", "Item1", "" }, false, 0f, 654f)] // the last slot is empty: one spacing more
    [InlineData(new[] { "Item0", "Item1", "Item2" }, true, 0f, 654f)] // the last item hidden: the same
    [InlineData(new[] { "Item0", "Item1" }, false, 48f, 672f)]    // a navigation bar adds its height
    public void The_far_bound_follows_the_extent_of_the_shown_items(string[] names, bool hideLast, float navigationBar, float max)
    {
        using var s = new PanelScene(new[] { 500f, 500f, 500f });
        // The bars are replaced after the constructor, which sets its own, and before DoArrange,
        // which works out the bound.
        AppPlatform.Bars = new DesktopSystemBars { NavigationBarHeight = navigationBar };
        if (hideLast) s.Find("Item2").SetActive(false);
        s.Page.SetMovedItems(names.Select(n => n.Length == 0 ? null : s.Find(n)).ToArray());
        s.Page.DoArrange(false);
        Assert.Equal(322, s.Page.minPosY);
        Assert.Equal(max, s.Page.maxPosY, 3);
    }

    [Fact]
    public void Hidden_items_take_no_room_and_are_not_moved()
    {
        using var s = new PanelScene(new[] { 100f, 100f, 100f });
        var hidden = s.Find("Item1");
        hidden.SetActive(false);
        // The arrangement would not give -999, so finding it unchanged shows that the hidden item
        // was passed over. Item2 takes the second place, 100 + 30 below the first.
        hidden.Transform.LocalPosition = new Vector3(0, -999, 0);
        s.Page.DoArrange(false);
        Assert.Equal(322 - 130, s.Y("Item2"));
        Assert.Equal(-999, s.Y("Item1"));
    }

    [Fact]
    public void A_hidden_first_entry_does_not_hold_the_page_off_its_top()
    {
        // As the dashboard with the news off and no poll open: the hidden poll card is listed first.
        using var s = new PanelScene(Tall);
        var hidden = s.Find("Item0");
        hidden.SetActive(false);
        // Item1 stood at 322 - 330 = -8 and the hidden Item0 is put at -400, both under the top;
        // whichever keepY starts from, the first shown item must come to 322.
        hidden.Transform.LocalPosition = new Vector3(0, -400, 0);
        s.Page.DoArrange(true);
        s.Host.Step(2);
        Assert.Equal(322, s.Y("Item1"));
        s.DragUp(s.At("Item1"), -150, 10);
        s.StepUntilAtRest();
        Assert.Equal(322, s.Y("Item1"));
        s.DragUp(s.At("Item1"), 150, 10, holdFrames: 10);
        Assert.Equal(472, s.Y("Item1"), 3);
    }

    [Theory]
    [InlineData(860, 1760)] // 430 × 880: a canvas of 767.4 units
    [InlineData(750, 1624)] // the design's 812
    [InlineData(750, 2000)] // a taller window
    public void With_a_page_origin_the_first_item_keeps_its_distance_to_the_top_on_any_window_height(int width, int height)
    {
        using var s = new PanelScene(Tall, bottomMargin: 120, screenWidth: width, screenHeight: height, pageOrigin: true);
        s.Host.Step();
        // The canvas is 375 units wide at any window size, so the scale comes from the width
        // alone: 860 / 375 is about 2.29, and the 84 units above Item0 become 192.6 pixels.
        float pixelsPerUnit = width / 375f;
        var top = s.Find("Item0").RectTransform!.ScreenRect;
        Assert.Equal(height - (406 - 322) * pixelsPerUnit, top.Y + top.Height, 1);
        Assert.Equal(322, s.Y("Item0"));

        // At the far end the page's bottom, margin included, meets the bottom screen edge.
        s.DragUp(s.At("Item1"), 4000, 10, holdFrames: 10);
        // DragUp converts with 2 pixels per unit, so at 860 wide the 4000 units are about 3488,
        // still more than the page can travel.
        var last = s.Find("Item9").RectTransform!.ScreenRect;
        Assert.Equal(120 * pixelsPerUnit, last.Y, 1);
    }

    [Fact]
    public void Children_mode_stacks_the_children_of_the_containers()
    {
        using var s = new PanelScene(new[] { 10f });
        var list = s.Find("Item0");
        foreach (var (name, height) in new[] { ("A", 100f), ("B", 50f), ("C", 900f) })
        {
            var child = s.Scene.CreateUI(name, list);
            child.RectTransform!.Pivot = new Vector2(0.5f, 1);
            child.RectTransform.SizeDelta = new Vector2(325, height);
        }
        s.Page.arrangeFromChildren = true;
        s.Page.DoArrange(false);
        // B lies 100 + 30 below A and C a further 50 + 30; the positions count from the container,
        // which itself shrinks to zero size.
        Assert.Equal(new[] { 0f, -130f, -210f }, new[] { s.Y("A"), s.Y("B"), s.Y("C") });
        Assert.Equal(Vector2.Zero, list.RectTransform!.Rect.Size);
        Assert.Equal(1140 - 406, s.Page.maxPosY); // 100 + 50 + 900 and three spacings
    }

    [Fact]
    public void The_wheel_scrolls_the_page_under_the_pointer_and_coasts_out()
    {
        using var s = new PanelScene(Tall);
        s.Host.MovePointer(s.At("Item1"));
        s.Host.Wheel(-1); // towards the user: show what lies below
        s.Host.Step();
        Assert.Equal(322 + ScrollPanelVertical.WheelSpeedPerNotch, s.Y("Item0"), 3);
        Assert.True(s.StepUntilAtRest() < 60);
        float down = s.Y("Item0") - 322;
        // The wheel gives a speed that dies away, so one notch travels ten to fifteen times its
        // first frame's step.
        Assert.InRange(down, 10 * ScrollPanelVertical.WheelSpeedPerNotch, 15 * ScrollPanelVertical.WheelSpeedPerNotch);
        Assert.False(s.Page.IsMoving()); // a wheel is no drag: clicks go through

        s.Host.Wheel(3);
        s.Host.Step();
        s.StepUntilAtRest();
        Assert.Equal(322, s.Y("Item0")); // back up, held at the top
    }

    [Fact]
    public void The_wheel_leaves_the_page_alone_under_a_dialog()
    {
        using var s = new PanelScene(Tall);
        var dialog = s.Scene.CreateUI("Canvas Dialog", null);
        dialog.AddComponent<Canvas>().SortingOrder = 10;
        var panel = s.Scene.CreateUI("Panel", dialog);
        panel.RectTransform!.Stretch();
        panel.AddComponent<Image>();
        // The pointer is over Item1, but the dialog's stretched image lies above it by sorting
        // order 10 and covers it.
        s.Host.MovePointer(s.At("Item1"));
        s.Host.Wheel(-2);
        s.Host.Step(10);
        Assert.Equal(322, s.Y("Item0"));
    }
}
