using System.Collections;
using System.Numerics;
using Campus.App.Platform;
using Campus.Engine;

namespace Campus.App.Widgets;

/// <summary>
/// Lays out and scrolls the page of a list screen: stacks the moved items from <see cref="initialY"/> downwards
/// (or, in children mode, the children of the listed containers) and keeps the first item between two bounds.
/// The page follows the finger (the left mouse button), coasts after release with a speed that eases out within
/// a second, and gives a gesture up to a side-scroll strip when its first movement is more horizontal than
/// vertical. The mouse wheel over the page gives it a push of <see cref="WheelSpeedPerNotch"/> per notch, which
/// coasts out like a flick.
/// </summary>
public class ScrollPanelVertical : Component
{
    /// <summary>Number of per-frame pointer movements kept for the release speed.</summary>
    public const int Samples = 10;
    /// <summary>Release speed over the mean per-frame movement: a flick carries a little further than the finger.</summary>
    public const float FlickFactor = 1.2f;
    /// <summary>Below this speed (canvas units per frame) coasting stops.</summary>
    public const float RestSpeed = 0.3f;
    /// <summary>Speed (canvas units per frame) one wheel notch adds; it coasts out to about 12 times as far.</summary>
    public const float WheelSpeedPerNotch = 9f;
    /// <summary>Fastest the wheel drives the page, however fast it spins.</summary>
    public const float MaxWheelSpeed = 120f;

    /// <summary>The elements the page stacks, in order; an empty slot (none) takes one spacing.</summary>
    public Element?[] movedItems = Array.Empty<Element?>();
    public float initialY = 322;
    public float spacing = 30;
    public float bottomMargin;
    public bool arrangeFromChildren;

    /// <summary>The canvas the page lies on; by default the nearest canvas above it.</summary>
    public Element? canvas;
    public float startMouseX, startMouseY, lastMouseY;
    public float minPosY, maxPosY;
    public float speedY, speedEaseStart, speedEaseFrom;
    public float[] startPosY = Array.Empty<float>();
    public float[] newY = Array.Empty<float>();
    public float[] statY = new float[Samples];
    public int currStatY;
    public bool swipe, swipe2;

    private bool _lookedUp;

    protected override void Start()
    {
        canvas ??= Element.GetComponentInParent<Canvas>()?.Element;
        newY = new float[movedItems.Length];
        _lookedUp = true;
        DoArrange(false);
    }

    /// <summary>A page that is hidden loses its gesture and its coasting: nothing moves it while it is not seen.</summary>
    protected override void OnDisable()
    {
        swipe = swipe2 = false;
        speedY = 0;
    }

    public void SetMovedItems(Element?[] items)
    {
        movedItems = items;
        if (newY.Length < items.Length) Array.Resize(ref newY, items.Length);
    }

    /// <summary>The names of the stacked elements, in order; "" for an empty slot.</summary>
    public string[] GetMovedItems() => movedItems.Select(e => e?.Name ?? "").ToArray();

    public void SetBounds(float min, float max)
    {
        minPosY = min;
        maxPosY = max;
    }

    /// <summary>Arranges in the next frame, once elements created or changed in this frame have their sizes.</summary>
    public void Arrange(bool keepY) => StartTask(ArrangeNextFrame(keepY));

    /// <summary>The task of <see cref="Arrange"/>, for a task of its own that goes on once the page is arranged.</summary>
    internal IEnumerator ArrangeNextFrame(bool keepY)
    {
        // A task started in a click handler can resume within the same frame, before the items the click
        // replaced have left at the frame's end; arranged then, they would still take room at the top.
        int frame = Time.FrameCount;
        do yield return null;
        while (Time.FrameCount == frame);
        DoArrange(keepY);
    }

    /// <summary>Half the canvas height: the canvas y of the top screen edge.</summary>
    protected float HalfCanvasHeight => (canvas?.RectTransform?.Rect.Height ?? 0) / 2f;

    /// <summary>
    /// How far the bottom screen edge lies below the items' origin: half the canvas height for a page centred on
    /// its canvas, and correspondingly more or less for a page whose origin was moved (see <see cref="PageOrigin"/>).
    /// </summary>
    protected float BottomEdge
    {
        get
        {
            var rt = Element.RectTransform;
            return rt == null ? HalfCanvasHeight : HalfCanvasHeight + (rt.Pivot.Y - 0.5f) * rt.Rect.Height;
        }
    }

    /// <summary>Canvas units per screen pixel, vertically.</summary>
    protected float UnitsPerPixel => Screen.Height == 0 ? 1 : (canvas?.RectTransform?.Rect.Height ?? Screen.Height) / Screen.Height;

    public void DoArrange(bool keepY)
    {
        if (!_lookedUp) return;
        int anchor = Anchor();
        var first = anchor < 0 ? null : Item(anchor);
        float a = first?.Transform.LocalPosition.Y ?? 0;
        float extent, lead = 0;
        if (!arrangeFromChildren)
        {
            lead = anchor < 0 || first == null || !first.ActiveSelf ? 0 : first.GetComponent<LeadingGap>()?.Gap ?? 0;
            float y = initialY - lead;
            for (int i = 0; i < movedItems.Length; i++)
            {
                var e = Item(i);
                if (e == null || !e.ActiveSelf) continue;
                var p = e.Transform.LocalPosition;
                e.Transform.LocalPosition = new Vector3(p.X, y, 0);
                y -= e.RectTransform?.Rect.Height ?? 0;
                if (i != movedItems.Length - 1) y -= spacing;
            }
            extent = initialY - y + bottomMargin;
        }
        else
        {
            float s = 0;
            for (int i = 0; i < movedItems.Length; i++)
            {
                var container = Item(i);
                if (container == null) continue;
                container.RectTransform?.SetSize(0, 0);
                // Back to the top: the containers carry the scroll position, so they return to the first item's place.
                if (!keepY)
                {
                    var at = container.Transform.LocalPosition;
                    container.Transform.LocalPosition = at with { Y = initialY };
                }
                var children = container.Transform.Children;
                for (int c = 0; c < children.Count; c++)
                {
                    var child = children[c];
                    child.LocalPosition = new Vector3(container.Transform.LocalPosition.X, s, 0);
                    s -= (child as RectTransform)?.Rect.Height ?? 0;
                    if (c != children.Count - 1) s -= spacing;
                }
                s -= spacing;
            }
            extent = bottomMargin - s;
            if (!keepY) speedY = 0;
        }

        float h = BottomEdge;
        // The bounds hold the first shown item, which stands its leading gap below the first item's place.
        minPosY = initialY - lead;
        if (initialY - extent > -h) maxPosY = minPosY;
        else maxPosY = extent - h + AppPlatform.Bars.StatusBarHeight + AppPlatform.Bars.NavigationBarHeight - lead;

        if (keepY && first != null)
        {
            // The page keeps how far it was scrolled, measured on the item that was on top at the last arrange while
            // it is still shown: an item that has just appeared above it (the poll's reply) has a stale y of its own.
            float scrolled = !arrangeFromChildren && Element.Exists(_top) && _top!.ActiveSelf && !ReferenceEquals(_top, first) ? _top.Transform.LocalPosition.Y - _topBase : a - (initialY - lead);
            ShiftItems(scrolled - (first.Transform.LocalPosition.Y - (initialY - lead)));
        }
        _top = first;
        _topBase = initialY - lead;
    }

    /// <summary>The first shown item at the last arrange and the y it was laid out at, before any scroll.</summary>
    private Element? _top;
    private float _topBase;

    /// <summary>
    /// Scrolls the page so that <paramref name="e"/>, an element on it, lies between the first item's place (under the
    /// header) and the bottom margin's room above the lower edge (over the bottom bar); a taller element shows its
    /// top. The frame step then holds the page within its bounds, and any coasting stops.
    /// </summary>
    public void BringIntoView(Element e)
    {
        if (e.RectTransform is not { } rt || Element.RectTransform is not { } page) return;
        float scale = page.LossyScale.Y;
        if (scale <= 0) return;
        var r = rt.ScreenRect;
        float origin = page.Position.Y;
        float bottom = (r.Y - origin) / scale, top = (r.Y + r.Height - origin) / scale;
        float visibleBottom = -BottomEdge + bottomMargin;
        float dy = bottom < visibleBottom ? visibleBottom - bottom : 0;
        if (top + dy > initialY) dy = initialY - top;
        ShiftItems(dy);
        speedY = 0;
    }

    /// <summary>Moves the element of every listed entry, shown or hidden, by <paramref name="dy"/> in y.</summary>
    public void ShiftItems(float dy)
    {
        if (dy == 0) return;
        for (int i = 0; i < movedItems.Length; i++)
        {
            var el = Item(i);
            if (el == null) continue;
            var p = el.Transform.LocalPosition;
            el.Transform.LocalPosition = p with { Y = p.Y + dy };
        }
    }

    /// <summary>
    /// The frame step, after every click handler of the frame: a click handler that asks <see cref="IsMoving"/>
    /// at a release still sees the samples of the gesture that is ending.
    /// </summary>
    protected override void LateUpdate()
    {
        if (!_lookedUp) return;
        // While held or moving the page steps every frame, also when nothing moves on the screen (a finger held
        // still, a coast against an end): the speed it flings with follows the frames, as it always did.
        if (swipe || IsMoving()) FrameRequests.Next();
        bool pressed = Input.GetMouseButtonDown(0);
        bool released = Input.GetMouseButtonUp(0);
        var pointer = Input.PointerPosition;
        float k = UnitsPerPixel;
        int n = movedItems.Length;
        if (newY.Length < n) Array.Resize(ref newY, n);

        // The first movement decides between this page and a side-scroll strip: the larger distance wins.
        if (swipe && !swipe2)
        {
            float dx = MathF.Abs(pointer.X - startMouseX), dy = MathF.Abs(pointer.Y - startMouseY);
            if (dx != dy)
            {
                swipe2 = true;
                if (dx > dy)
                {
                    swipe = swipe2 = false;
                    speedY = 0;
                }
            }
        }

        // A press on something drawn over the page (a dialog, the progress overlay, the bottom bar) is not a
        // gesture of the page: dragging inside a dialog must not scroll the screen under it.
        if (pressed && PointerOverOther(pointer)) pressed = false;

        if (pressed)
        {
            swipe = true;
            swipe2 = false;
            statY = new float[Samples];
            currStatY = 0;
            lastMouseY = pointer.Y;
            startPosY = new float[n];
            for (int i = 0; i < n; i++)
                if (Item(i) is { } e) startPosY[i] = e.Transform.LocalPosition.Y;
            startMouseY = pointer.Y;
            startMouseX = pointer.X;
        }

        if (released && swipe)
        {
            swipe = swipe2 = false;
            speedY = SpeedAvg() * FlickFactor;
            speedEaseStart = Time.Now;
            speedEaseFrom = speedY;
        }

        // Shift turns the wheel sideways: it is the strips' then, not the page's.
        if (!swipe && Input.Wheel != 0 && !Input.GetKey(Key.Shift) && PointerOverPage(pointer)) Wheel(Input.Wheel);

        if (swipe)
        {
            statY[currStatY] = k * (pointer.Y - lastMouseY);
            currStatY = (currStatY + 1) % Samples;
        }

        for (int i = 0; i < n; i++)
        {
            if (Item(i) is not { } e) continue;
            newY[i] = swipe && i < startPosY.Length ? startPosY[i] + k * (pointer.Y - startMouseY) : e.Transform.LocalPosition.Y + speedY;
        }

        // Bound the first shown item; the others keep their distances to it. No overscroll, also at rest.
        int anchor = Anchor();
        if (anchor >= 0)
        {
            float y0 = newY[anchor];
            float over = y0 < minPosY ? y0 - minPosY : y0 > maxPosY ? y0 - maxPosY : 0;
            if (over != 0)
                for (int i = 0; i < n; i++)
                    if (Item(i) != null) newY[i] -= over;
        }

        for (int i = 0; i < n; i++)
        {
            if (Item(i) is not { } e) continue;
            var p = e.Transform.LocalPosition;
            if (p.Y != newY[i] || p.Z != 0) e.Transform.LocalPosition = new Vector3(p.X, newY[i], 0);
        }

        if (!swipe && speedY != 0)
        {
            float t = Time.Now - speedEaseStart;
            // The curve falls to 0 at one second and would climb again after it (after a long frame).
            speedY = t >= 1f ? 0 : Utils.Ease(t, speedEaseFrom, -speedEaseFrom, 1, "easeOutQuart");
            if (MathF.Abs(speedY) < RestSpeed) speedY = 0;
        }

        lastMouseY = pointer.Y;
    }

    /// <summary>
    /// The wheel as a push: each notch turned towards the user adds <see cref="WheelSpeedPerNotch"/> to the speed
    /// that moves the page up (showing what lies below), and the push eases out from the wheel's frame as a flick does.
    /// </summary>
    private void Wheel(float notches)
    {
        float from = Math.Clamp(speedY - notches * WheelSpeedPerNotch, -MaxWheelSpeed, MaxWheelSpeed);
        speedY = from;
        speedEaseFrom = from;
        speedEaseStart = Time.Now;
    }

    /// <summary>Whether the top-most UI under the pointer belongs to this page (not a dialog, menu or web view above it).</summary>
    private bool PointerOverPage(Vector2 pointer)
    {
        var hit = Element.Scene.Events.RaycastUI(pointer);
        return hit != null && hit.Transform.IsChildOf(Element.Transform);
    }

    /// <summary>Whether the pointer is over an element that is not part of this page (nothing at all is not).</summary>
    private bool PointerOverOther(Vector2 pointer)
    {
        var hit = Element.Scene.Events.RaycastUI(pointer);
        return hit != null && !hit.Transform.IsChildOf(Element.Transform);
    }

    /// <summary>
    /// The entry that stands for the page's top: the first one whose element is shown, else the first listed one.
    /// A hidden element keeps whatever y it last had (arranging skips it), so bounding on it would shift the
    /// whole page by that stale distance; the dashboard lists a hidden poll card first when the news are off.
    /// </summary>
    private int Anchor()
    {
        int listed = -1;
        for (int i = 0; i < movedItems.Length; i++)
        {
            if (Item(i) is not { } e) continue;
            if (e.ActiveSelf) return i;
            if (listed < 0) listed = i;
        }
        return listed;
    }

    /// <summary>The element of entry <paramref name="i"/>; none for an empty slot or an element that has gone.</summary>
    private Element? Item(int i) => i < movedItems.Length && Element.Exists(movedItems[i]) ? movedItems[i] : null;

    public float SpeedAvg()
    {
        float sum = 0; int n = 0;
        foreach (var v in statY) if (v != 0) { sum += v; n++; }
        return n == 0 ? 0 : sum / n;
    }

    public bool IsMoving() => SpeedAvg() != 0;
}
