using System.Numerics;
using Campus.Engine;

namespace Campus.App.Widgets;

/// <summary>
/// Lets the user drag one element sideways (a strip of cards, a floor menu) and lets it coast on after release
/// with a speed that eases out within a second, always between two bounds. Only the element's local x is moved;
/// its y stays free for a vertical scroll panel that moves the same element. A gesture starts on a press level
/// with the element and is given up at its first movement when that is more vertical than horizontal.
/// With <see cref="snap"/> set (a strip of cards that far apart), the row comes to rest with a card at its start:
/// a release glides to the card nearest to where the flick would have coasted, and each sideways wheel notch
/// glides one card on.
/// </summary>
public class ScrollPanel : Component
{
    public const int Samples = 10;
    /// <summary>Below this speed (canvas units per frame) coasting stops.</summary>
    public const float RestSpeed = 0.3f;
    /// <summary>Frames per second the coasting speed is counted in.</summary>
    private const float FrameRate = 60;
    /// <summary>A flick at least this fast (canvas units per frame) leaves its card even when it would coast back to it.</summary>
    public const float FlickToNext = 1.5f;
    /// <summary>Seconds a glide to a card takes: after a flick or wheel notch, and after a still release.</summary>
    public const float GlideSeconds = 0.6f, StillGlideSeconds = 0.3f;

    public float margin;
    /// <summary>Distance between the cards the row settles on (one at each multiple from x 0); 0 lets it stop anywhere.</summary>
    public float snap;

    /// <summary>The canvas the strip lies on; by default the nearest canvas above it.</summary>
    public Element? canvas;
    /// <summary>The element moved sideways; by default the panel's own.</summary>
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
    /// <summary>A glide to a card is under way, from <see cref="glideFrom"/> to <see cref="glideTo"/>.</summary>
    public bool gliding;
    public float glideFrom, glideTo, glideStart, glideSeconds;
    private float _wheelCarry;

    protected override void Start()
    {
        canvas ??= Element.GetComponentInParent<Canvas>()?.Element;
        scrollTransform ??= Element;
        scrollX = scrollTransform.Transform.LocalPosition.X;
    }

    /// <summary>A hidden strip loses its gesture and its coasting; one gliding to a card is put on that card.</summary>
    protected override void OnDisable()
    {
        swipe = swipe2 = false;
        speedX = 0;
        if (gliding && Element.Exists(scrollTransform))
        {
            scrollX = Clamp(glideTo);
            var p = scrollTransform!.Transform.LocalPosition;
            scrollTransform.Transform.LocalPosition = p with { X = scrollX };
        }
        gliding = false;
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
        var canvasElement = canvas ??= Element.GetComponentInParent<Canvas>()?.Element;
        float width = canvasElement?.RectTransform?.Rect.Width ?? 0;
        scrollTransform ??= Element;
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
    public bool IsMoving() => swipe ? SpeedAvg() != 0 : speedX != 0 || gliding;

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
        // While held or moving the strip steps every frame, also when nothing moves on the screen (a finger held
        // still): the speed it flings with follows the frames, as it always did.
        if (swipe || IsMoving()) FrameRequests.Next();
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
                // The finger takes the row where the glide had brought it.
                gliding = false;
                _wheelCarry = 0;
            }
        }

        if (released && swipe)
        {
            swipe = swipe2 = false;
            speedX = SpeedAvg();
            speedEaseStart = Time.Now;
            speedEaseFrom = speedX;
            if (snap > 0) GlideAfterRelease(moved.LocalPosition.X);
        }

        // A sideways wheel, or the wheel with Shift, over the strip's row pushes the strip as a flick would.
        float sideways = Input.WheelX != 0 ? Input.WheelX : Input.GetKey(Key.Shift) ? Input.Wheel : 0;
        if (!swipe && sideways != 0 && moved is RectTransform row && PointerOnRow(row, pointer))
        {
            if (snap > 0) GlideByNotches(sideways);
            else Push(sideways);
        }

        if (swipe)
        {
            scrollX = startPosX + k * (pointer.X - startMouseX);
            statX[currStatX] = k * (pointer.X - lastMouseX);
            currStatX = (currStatX + 1) % Samples;
        }
        else if (gliding)
        {
            float t = Time.Now - glideStart;
            float x = t >= glideSeconds ? glideTo : Utils.Ease(t, glideFrom, glideTo - glideFrom, glideSeconds, "easeOutQuart");
            speedX = x - scrollX;
            scrollX = x;
            if (t >= glideSeconds)
            {
                gliding = false;
                speedX = 0;
            }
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

    /// <summary>The x of the card nearest to <paramref name="x"/>, within the bounds.</summary>
    public float CardAt(float x) => Clamp(MathF.Round(x / snap) * snap);

    private float Clamp(float x) => MathF.Max(minPosX, MathF.Min(x, maxPosX));

    /// <summary>
    /// After a release: glides to the card nearest to where the release speed would coast the row (about 12 frames'
    /// worth of it, the ease's sum), and on to the next card for a flick that would not leave the card it began on.
    /// </summary>
    private void GlideAfterRelease(float x)
    {
        float v = speedX;
        float target = CardAt(x + v * FrameRate / 5);
        if (MathF.Abs(v) >= FlickToNext && target == CardAt(startPosX)) target = CardAt(target + MathF.Sign(v) * snap);
        Glide(x, target, v == 0 ? StillGlideSeconds : GlideSeconds);
    }

    /// <summary>Whole wheel notches (positive to the left) glide that many cards on from where a glide under way ends.</summary>
    private void GlideByNotches(float notches)
    {
        _wheelCarry += notches;
        float steps = MathF.Truncate(_wheelCarry);
        if (steps == 0) return;
        _wheelCarry -= steps;
        float x = scrollTransform!.Transform.LocalPosition.X;
        float from = gliding ? glideTo : CardAt(x);
        Glide(x, Clamp(from + steps * snap), GlideSeconds);
    }

    private void Glide(float from, float to, float seconds)
    {
        speedX = 0;
        if (from == to)
        {
            gliding = false;
            return;
        }
        gliding = true;
        glideFrom = from;
        glideTo = to;
        // Counted from the frame before, so the row moves in this frame already, as a coast does.
        glideStart = Time.Now - MathF.Min(Time.DeltaTime, 1f / FrameRate);
        glideSeconds = seconds;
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
