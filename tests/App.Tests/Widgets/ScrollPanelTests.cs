/*
 * Checks the side-scroll strip inside a vertical page: which of the two takes a drag, where the
 * strip stops and how it coasts after release. Each test builds its own page, moves the pointer
 * over it and reads the strip's state or its local X, which falls as the row moves left. Drags are
 * spread over even frames because the strip coasts with the mean of its recent movement, so 100
 * units in 10 frames give 10 a frame.
 */
using System.Numerics;

namespace Campus.App.Tests.Widgets;

public class ScrollPanelTests
{
    // A long page whose second item is a strip of five cards 325 apart (bounds -1300 to 0).
    private static PanelScene StripPage(int cards = 5) =>
        new(new[] { 300f, 200f, 300f, 300f, 300f, 300f }, stripAt: 1, cards: cards);

    [Fact]
    public void A_horizontal_drag_on_the_strip_moves_it_and_leaves_the_page_still()
    {
        using var s = StripPage();
        s.DragLeft(s.At("Strip"), 100, 10, release: false);
        Assert.Equal(-100, s.X("Strip"), 3);
        Assert.Equal(322, s.Y("Item0"));
        Assert.False(s.Page.swipe);
        Assert.True(s.Strip!.IsMoving());

        s.Host.PointerUp();
        s.Host.Step();
        Assert.Equal(-110, s.X("Strip"), 3); // the mean movement carries on, unscaled
        Assert.True(s.StepUntilAtRest() < 60);
        Assert.Equal(322, s.Y("Item0"));
        Assert.False(s.Strip.IsMoving());
    }

    /// <summary>
    /// The drag is in pixels: 20 left and 200 up are 10 and 100 units, so the page goes from 322 to
    /// 422 and the strip keeps its 0.
    /// </summary>
    [Fact]
    public void A_mostly_vertical_drag_on_the_strip_belongs_to_the_page()
    {
        using var s = StripPage();
        s.Host.Drag(s.At("Strip"), s.At("Strip") + new Vector2(-20, 200), 10, release: false);
        Assert.Equal(0, s.X("Strip"));
        Assert.Equal(422, s.Y("Item0"), 3);
        Assert.Contains("SIDESWIPE CANCELLED ", s.Log);
        Assert.False(s.Strip!.IsMoving());
    }

    [Theory]
    [InlineData(0.5f, 1.02f, false)] // just above the strip
    [InlineData(0.5f, -0.02f, false)] // just below
    [InlineData(0.99f, 0.5f, true)]   // level with the strip, at the right screen edge: the x is not tested
    [InlineData(0.01f, 0.98f, true)]
    public void A_gesture_starts_only_on_a_press_level_with_the_strip(float screenX, float stripY, bool starts)
    {
        using var s = StripPage();
        // ScreenRect.Y is the strip's bottom edge, so a stripY of 0 to 1 spans its height; the
        // strip is 200 units or 400 pixels high, and 1.02 presses 8 pixels above it.
        var r = s.Find("Strip").RectTransform!.ScreenRect;
        s.Host.PointerDown(new Vector2(screenX * 750, r.Y + stripY * r.Height));
        s.Host.Step();
        Assert.Equal(starts, s.Strip!.swipe);
    }

    [Theory]
    [InlineData(0f, 0f, -300f, 0f)]   // one card: held at 0 however far it is dragged
    [InlineData(0f, 0f, 300f, 0f)]
    [InlineData(325f, 0f, -300f, 325f)] // no cards: the minimum wins and holds the row at 325
    [InlineData(-650f, 0f, -100f, -100f)]
    public void The_strip_stays_between_its_bounds(float min, float max, float dragUnits, float x)
    {
        using var s = StripPage();
        s.Strip!.SetBounds(min, max);
        // The sign is turned because DragLeft counts leftward units; ten held frames empty the
        // movement samples, so only the bounds decide where the row ends.
        s.DragLeft(s.At("Strip"), -dragUnits, 10, holdFrames: 10);
        s.StepUntilAtRest();
        Assert.Equal(x, s.X("Strip"), 3);
    }

    /// <summary>
    /// 80 units in 8 frames are 10 a frame. After nine still frames one moving sample is left among
    /// the ten, and zeros are not averaged in, so the release frame still adds 10 and ends at -90.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(9, true)]
    [InlineData(10, false)]
    public void Ten_still_frames_before_release_give_no_coasting(int stillFrames, bool coasts)
    {
        using var s = StripPage();
        s.DragLeft(s.At("Strip"), 80, 8, stillFrames);
        Assert.Equal(coasts, s.Strip!.speedX != 0);
        Assert.Equal(coasts ? -90 : -80, s.X("Strip"), 3);
    }

    [Fact]
    public void A_fast_flick_coasts_until_it_meets_the_bound_and_stays_there()
    {
        using var s = StripPage(cards: 3);
        s.Strip!.SetBounds(-650, 0);
        s.DragLeft(s.At("Strip"), 320, 8);
        Assert.True(s.Strip.IsMoving());
        s.StepUntilAtRest();
        Assert.Equal(-650, s.X("Strip"), 3);
        s.Host.Step(10);
        Assert.Equal(-650, s.X("Strip"), 3);
    }

    [Fact]
    public void A_tap_is_not_movement()
    {
        using var s = StripPage();
        s.Host.PointerDown(s.At("Strip"));
        s.Host.Step(3);
        Assert.True(s.Strip!.swipe);
        Assert.False(s.Strip.IsMoving());
        s.Host.PointerUp();
        s.Host.Step();
        Assert.False(s.Strip.IsMoving());
        Assert.Equal(0, s.X("Strip"));
    }

    [Fact]
    public void Bounds_from_the_last_child_let_its_right_edge_reach_the_canvas_width()
    {
        using var s = StripPage();
        s.Strip!.margin = 20;
        s.DragLeft(s.At("Strip"), 100, 5, holdFrames: 10);
        // The row goes back to 0 although it was dragged to -100, and the minimum becomes 375 -
        // 1660 = -1285.
        s.Strip.SetBoundsAuto();
        Assert.Equal(0, s.X("Strip"));
        // Card4's centre lies 1300 right of the canvas centre: its right edge 187.5 + 1300 + 152.5 from the left edge.
        Assert.Equal(375 - (1640 + 20), s.Strip.minPosX, 3);
        Assert.Equal(0, s.Strip.maxPosX);
    }
}
