/*
 * Builds the scroll page that the widget tests drive and gives them helpers to find, drag and
 * measure it. The constructor resets the shared clock, bars and log, builds the elements inside
 * the scene's load callback, then steps a headless host once, so a test starts with an arranged
 * page. Tests work in canvas units with Y up and the origin at the canvas centre; the drag helpers
 * turn units into screen pixels and pass them to the host. Dispose the scene after use, since the
 * log capture is set statically.
 */
using System.Numerics;
using Campus.App.Platform;
using Campus.App.Widgets;
using Campus.Engine;

namespace Campus.App.Tests.Widgets;

/// <summary>
/// A page of stacked items on a 375 × 812 canvas drawn 750 × 1624 pixels (2 pixels per unit), with a vertical
/// scroll panel on "Background" and, optionally, a side-scroll strip of cards 325 apart among the items.
/// </summary>
public sealed class PanelScene : IDisposable
{
    /// <summary>
    /// Holds for a screen 750 pixels wide: a canvas of 375 units drawn 860 wide has about 2.29
    /// pixels per unit, so a drag given in units then moves the page by fewer.
    /// </summary>
    public const float PixelsPerUnit = 2;

    private readonly LogLines _log = new();

    public PanelScene(float[] heights, int stripAt = -1, int cards = 5, float initialY = 322, float bottomMargin = 0,
        int screenWidth = 750, int screenHeight = 1624, bool pageOrigin = false)
    {
        Time.Reset();
        AppPlatform.Bars = new DesktopSystemBars();
        PlatformLog.Console = false;
        PlatformLog.Capture = _log;
        Scene = new Scene();
        Scene.Load(() =>
        {
            var canvas = Scene.CreateUI("Canvas Test", null);
            canvas.AddComponent<Canvas>();
            Background = Scene.CreateUI("Background", canvas);
            Background.RectTransform!.Stretch();
            Background.AddComponent<Image>();
            var items = new List<Element>();
            for (int i = 0; i < heights.Length; i++)
            {
                var name = i == stripAt ? "Strip" : "Item" + i;
                var item = Scene.CreateUI(name, Background);
                var rt = item.RectTransform!;
                rt.Pivot = new Vector2(0.5f, 1);
                rt.SizeDelta = new Vector2(325, heights[i]);
                item.AddComponent<Image>();
                items.Add(item);
                if (i != stripAt) continue;
                for (int c = 0; c < cards; c++)
                {
                    var card = Scene.CreateUI("Card" + c, item);
                    card.RectTransform!.Pivot = new Vector2(0.5f, 1);
                    card.RectTransform.SizeDelta = new Vector2(305, heights[i]);
                    card.AddComponent<Image>();
                    card.Transform.LocalPosition = new Vector3(325 * c, 0, 0);
                }
                Strip = item.AddComponent<ScrollPanel>();
                // At x = (1 - cards) * 325 the last card stands where the first one began: five
                // cards give -1300, and one card gives 0, so the row cannot move.
                Strip.SetBounds((1 - cards) * 325, 0);
            }
            Page = Background.AddComponent<ScrollPanelVertical>();
            Page.initialY = initialY;
            Page.bottomMargin = bottomMargin;
            Page.movedItems = items.ToArray();
            if (pageOrigin) Background.AddComponent<PageOrigin>();
        });
        Host = new HeadlessHost(Scene, screenWidth, screenHeight);
        // One frame lets the page place its items and work out its bounds; tests read maxPosY
        // straight after construction.
        Host.Step();
    }

    public Scene Scene { get; }
    public HeadlessHost Host { get; }
    public Element Background { get; private set; } = null!;
    public ScrollPanelVertical Page { get; private set; } = null!;
    public ScrollPanel? Strip { get; private set; }
    public LogLines Log => _log;

    public Element Find(string name) => Scene.Find(name) ?? throw new InvalidOperationException(name);
    public float Y(string name) => Find(name).Transform.LocalPosition.Y;
    public float X(string name) => Find(name).Transform.LocalPosition.X;

    /// <summary>The screen point of an element's centre.</summary>
    public Vector2 At(string name) => HeadlessHost.CenterOf(Find(name));

    /// <summary>A vertical drag by <paramref name="units"/> canvas units (positive: the finger moves up) in even frames.</summary>
    public void DragUp(Vector2 from, float units, int frames, int holdFrames = 0, bool release = true) =>
        Host.Drag(from, from + new Vector2(0, units * PixelsPerUnit), frames, release, holdFrames);

    public void DragLeft(Vector2 from, float units, int frames, int holdFrames = 0, bool release = true) =>
        Host.Drag(from, from - new Vector2(units * PixelsPerUnit, 0), frames, release, holdFrames);

    /// <summary>Steps until the page and the strip are at rest; the number of frames it took.</summary>
    public int StepUntilAtRest(int limit = 600)
    {
        // A panel that does not settle ends the loop at the limit, so a result equal to the limit
        // can mean it is still moving. On a page without a strip the strip's speed counts as 0.
        int frames = 0;
        while ((Page.speedY != 0 || (Strip?.speedX ?? 0) != 0) && frames < limit) { Host.Step(); frames++; }
        return frames;
    }

    public void Dispose()
    {
        PlatformLog.Capture = null;
    }
}
