using System.Numerics;
using Campus.App.Screens.Dashboard;
using Campus.App.Widgets;
using Campus.Engine;

namespace Campus.App.Tests.Dashboard;

/// <summary>A strip of five news cards comes to rest with a card at its start, whatever moved it.</summary>
public class StripSettleTests : IDisposable
{
    private readonly DashboardApp _d = new();
    public void Dispose() => _d.Dispose();

    public StripSettleTests() => _d.Reply(_d.Controller.NewsReceived, DashboardApp.News(5));

    private ScrollPanel Strip => _d.Strip(ControllerMainMenu.NewsStrip);
    private float X => _d.Find(ControllerMainMenu.NewsStrip).Transform.LocalPosition.X;
    private Vector2 OnStrip => _d.CenterOf(_d.Card(ControllerMainMenu.NewsStrip, 0));

    /// <summary>Drags by <paramref name="units"/> canvas units over <paramref name="frames"/> frames, holds still, and lets go.</summary>
    private void Drag(float units, int frames, int stillFrames)
    {
        float pixels = units * Canvas.PixelsPerUnit;
        _d.Host.Drag(OnStrip, OnStrip + new Vector2(pixels, 0), frames, holdFrames: stillFrames);
    }

    [Theory]
    [InlineData("shift wheel", -1, 1)]
    [InlineData("shift wheel", 1, 0)] // already at the first card
    [InlineData("shift wheel twice", -1, 2)] // the second notch goes on from where the first one's glide ends
    [InlineData("shift wheel", -10, 4)] // held at the last card
    [InlineData("sideways wheel", -1, 1)]
    [InlineData("slow drag", -100, 0)] // less than half a card: back to where it was
    [InlineData("slow drag", -200, 1)]
    [InlineData("slow drag", -800, 2)]
    [InlineData("flick", -60, 1)] // a short fast flick leaves its card
    [InlineData("flick", -120, 2)] // a faster one coasts on past the next
    [InlineData("flick", -300, 4)] // and a very fast one to the last
    public void The_strip_comes_to_rest_on_a_card(string gesture, float amount, int card)
    {
        switch (gesture)
        {
            case "shift wheel" or "shift wheel twice":
                _d.Host.MovePointer(OnStrip);
                _d.Host.HoldKey(Key.Shift);
                _d.Host.Wheel(amount);
                _d.Host.Step();
                if (gesture == "shift wheel twice")
                {
                    _d.Host.Step(3);
                    Assert.True(Strip.IsMoving());
                    _d.Host.Wheel(amount);
                    _d.Host.Step();
                }
                _d.Host.ReleaseKey(Key.Shift);
                break;
            case "sideways wheel":
                _d.Host.MovePointer(OnStrip);
                _d.Host.WheelSideways(amount);
                _d.Host.Step();
                break;
            case "slow drag":
                Drag(amount, 20, 12);
                break;
            default:
                Drag(amount, 3, 0);
                break;
        }
        _d.Host.Step(90);
        Assert.False(Strip.IsMoving());
        Assert.Equal(-card * ControllerMainMenu.CardSpacing, X, 3);
        Assert.Equal(322, _d.Y("News Title"));
    }

    [Fact]
    public void A_strip_hidden_while_it_glides_is_on_its_card_when_shown_again()
    {
        _d.Host.MovePointer(OnStrip);
        _d.Host.WheelSideways(-1);
        _d.Host.Step(3);
        Assert.True(Strip.IsMoving());
        _d.ComeBack();
        Assert.Equal(-ControllerMainMenu.CardSpacing, X, 3);
        Assert.False(Strip.IsMoving());
    }

    [Fact]
    public void A_card_tapped_while_the_strip_glides_opens_nothing_and_the_tap_lets_it_settle()
    {
        _d.Host.MovePointer(OnStrip);
        _d.Host.WheelSideways(-1);
        _d.Host.Step(3);
        Assert.True(Strip.IsMoving());
        _d.Controller.OpenNewsItem(1);
        Assert.False(_d.App.WebView.Visible);
        // A still press and release mid-glide takes the row where it is; it then settles on the nearest card.
        _d.Host.Tap(OnStrip);
        _d.Host.Step(60);
        Assert.Equal(0, X % ControllerMainMenu.CardSpacing, 3);
        Assert.False(Strip.IsMoving());
    }
}
