using System.Numerics;
using Campus.Engine;
using GameUtils;

namespace Campus.App;

/// <summary>
/// Lets the user drag one element sideways (a strip of cards, a floor menu) and lets it coast on after release
/// with a speed that eases out within a second, always between two bounds. Only the element's local x is moved;
/// its y stays free for a vertical scroll panel that moves the same element. A gesture starts on a press level
/// with the element and is given up at its first movement when that is more vertical than horizontal.
/// </summary>
public class ScrollPanel : Component
{
    public const int Samples = 10;
    /// <summary>Below this speed (canvas units per frame) coasting stops.</summary>
    public const float RestSpeed = 0.3f;

    public string canvasName = "";
    public string scrollName = "";
    public float margin;

    public Element? canvas;
    public Element? scrollTransform;
    public float scrollX;
    public float startMouseX, startMouseY;
    public float lastMouseX;
    public float startPosX;
    public float minPosX, maxPosX;
    public float speedX;
    public float speedEaseStart;
    public float speedEaseFrom;
    public float[] statX = new float[Samples];
    public int currStatX;
    public bool swipe, swipe2;

    protected override void Start()
    {
        canvas = Utils.FindGo(canvasName);
        scrollTransform = Utils.FindGo(scrollName);
        if (scrollTransform != null) scrollX = scrollTransform.Transform.LocalPosition.X;
    }

    /// <summary>A hidden strip loses its gesture and its coasting.</summary>
    protected override void OnDisable()
    {
        swipe = swipe2 = false;
        speedX = 0;
    }

    public void SetBounds(float min, float max)
    {
        minPosX = min;
        maxPosX = max;
    }

    public void ResetPosition()
    {
        scrollX = 0;
        if (scrollTransform == null) return;
        var p = scrollTransform.Transform.LocalPosition;
        scrollTransform.Transform.LocalPosition = p with { X = 0 };
    }

    /// <summary>
    /// Bounds from the moved element's last child: the row may move left until that child's right edge, plus
    /// <see cref="margin"/>, reaches the canvas width. Positions are taken in canvas units from the canvas's left edge.
    /// </summary>
    public void SetBoundsAuto()
    {
        var canvasElement = Utils.FindGo(canvasName);
        float width = canvasElement?.RectTransform?.Rect.Width ?? 0;
        scrollTransform = Utils.FindGo(scrollName);
        if (scrollTransform == null) return;
        ResetPosition();
        var children = scrollTransform.Transform.Children;
        maxPosX = 0;
        if (children.Count == 0 || canvasElement?.RectTransform is not { } canvasRect)
        {
            minPosX = 0;
            return;
        }
        var last = children[^1];
        float w = (last as RectTransform)?.Rect.Width ?? 0;
        float pivotX = (last as RectTransform)?.Pivot.X ?? 0;
        var local = canvasRect.InverseTransformPoint(last.Position);
        float left = local.X - canvasRect.Rect.X - pivotX * w;
        minPosX = width - (left + w + margin);
    }

    /// <summary>During a gesture: whether the finger moved; otherwise: whether the element still coasts.</summary>
    public bool IsMoving() => swipe ? SpeedAvg() != 0 : speedX != 0;

    public float SpeedAvg()
    {
        float sum = 0; int n = 0;
        foreach (var v in statX) if (v != 0) { sum += v; n++; }
        return n == 0 ? 0 : sum / n;
    }

    /// <summary>Canvas units per screen pixel, horizontally.</summary>
    private static float UnitsPerPixel => 1f / Canvas.PixelsPerUnit;

    protected override void LateUpdate()
    {
        if (!Element.Exists(scrollTransform)) return;
        bool pressed = Input.GetMouseButtonDown(0);
        bool released = Input.GetMouseButtonUp(0);
        var pointer = Input.PointerPosition;
        float k = UnitsPerPixel;
        var moved = scrollTransform!.Transform;

        // The first movement decides: a more vertical one belongs to the page, not to this strip.
        if (swipe && !swipe2)
        {
            float dx = MathF.Abs(pointer.X - startMouseX), dy = MathF.Abs(pointer.Y - startMouseY);
            if (dx != dy)
            {
                swipe2 = true;
                if (dx < dy)
                {
                    PlatformLog.Info("SIDESWIPE CANCELLED ");
                    swipe = swipe2 = false;
                    speedX = 0;
                }
            }
        }

        if (pressed && moved is RectTransform rt)
        {
            var screen = rt.ScreenRect;
            float bottom = screen.Y;
            if (bottom < pointer.Y && pointer.Y < bottom + screen.Height)
            {
                swipe = true;
                swipe2 = false;
                statX = new float[Samples];
                currStatX = 0;
                lastMouseX = pointer.X;
                startPosX = moved.LocalPosition.X;
                startMouseX = pointer.X;
                startMouseY = pointer.Y;
            }
        }

        if (released && swipe)
        {
            swipe = swipe2 = false;
            speedX = SpeedAvg();
            speedEaseStart = Time.Now;
            speedEaseFrom = speedX;
        }

        // A sideways wheel, or the wheel with Shift, over the strip's row pushes the strip as a flick would.
        float sideways = Input.WheelX != 0 ? Input.WheelX : Input.GetKey(Key.Shift) ? Input.Wheel : 0;
        if (!swipe && sideways != 0 && moved is RectTransform row && PointerOnRow(row, pointer)) Push(sideways);

        if (swipe)
        {
            scrollX = startPosX + k * (pointer.X - startMouseX);
            statX[currStatX] = k * (pointer.X - lastMouseX);
            currStatX = (currStatX + 1) % Samples;
        }
        else if (speedX != 0)
        {
            scrollX += speedX;
            float t = Time.Now - speedEaseStart;
            // The curve falls to 0 at one second and would climb again after it (after a long frame).
            speedX = t >= 1f ? 0 : Utils.Ease(t, speedEaseFrom, -speedEaseFrom, 1, "easeOutQuart");
            if (MathF.Abs(speedX) < RestSpeed) speedX = 0;
        }

        // The minimum wins: bounds with min above max hold the element at min (an empty row at 325), also at rest.
        scrollX = MathF.Max(minPosX, MathF.Min(scrollX, maxPosX));

        var p = moved.LocalPosition;
        if (p.X != scrollX || p.Z != 0) moved.LocalPosition = new Vector3(scrollX, p.Y, 0);
        lastMouseX = pointer.X;
    }

    /// <summary>
    /// Whether the pointer is level with the strip (as a press must be to start a gesture) over its own page: the
    /// top-most element under it lies on the page the strip is on, not on a dialog, menu or web view above it.
    /// </summary>
    private bool PointerOnRow(RectTransform row, Vector2 pointer)
    {
        var screen = row.ScreenRect;
        if (!(screen.Y < pointer.Y && pointer.Y < screen.Y + screen.Height)) return false;
        var hit = Element.Scene.Events.RaycastUI(pointer);
        return hit != null && row.Parent is { } page && hit.Transform.IsChildOf(page);
    }

    /// <summary>Wheel notches sideways (positive to the left) as a push that eases out like a flick.</summary>
    private void Push(float notches)
    {
        float from = Math.Clamp(speedX + notches * ScrollPanelVertical.WheelSpeedPerNotch, -ScrollPanelVertical.MaxWheelSpeed, ScrollPanelVertical.MaxWheelSpeed);
        speedX = from;
        speedEaseFrom = from;
        speedEaseStart = Time.Now;
    }
}
