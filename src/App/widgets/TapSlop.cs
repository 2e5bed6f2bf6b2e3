using Campus.Engine;

namespace Campus.App.Widgets;

/// <summary>
/// How far a tap may travel. A press whose pointer goes further than <see cref="Pixels"/> from where it went down,
/// at any time before its release, is a drag and never a tap on a button inside a scroll panel or strip, whether
/// or not the panel could move with it. The lists' click guard (<see cref="Cards.WhenStill"/>) and the dashboard's
/// ask <see cref="Exceeded"/>; a still tap, also right after a fling, stays a tap.
/// </summary>
public static class TapSlop
{
    private sealed class Slop { public float pixels = 10; }

    private static readonly FlowLocal<Slop> PerFlow = new(() => new Slop());

    /// <summary>Window pixels a tap may travel (the setting "TapSlop"), for the app's run or one test.</summary>
    public static float Pixels { get => PerFlow.Value.pixels; set => PerFlow.Own.pixels = value; }

    /// <summary>Whether the press held now, or released in this frame, has gone further than a tap may.</summary>
    public static bool Exceeded => Input.PressTravel > Pixels;
}
